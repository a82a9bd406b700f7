/*
 * Runs challenge levels through the whole game, from the stored load data to the event level scene
 * and back to the challenge menu or the estate. Challenge registers a challenge of four levels,
 * PlayChallengeLevel puts the player on one of them and starts play, and Record reads the player's
 * level, tries and claims. The order matters: the challenge must be added and made current before
 * a level is played, because both the record and the level's windows are found through its id. The
 * tests then make one swap, which wins or loses according to the goal, and follow the try from
 * being spent to being given back or lost.
 */
using Lunaveils.Game.Tests.Analytics;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.Tests.Board;
using Orvani.Lunaveils.Tests.Level;
using Orvani.Lunaveils.Tests.LiveEvents;
using Orvani.Lunaveils.UI;
using static Orvani.Lunaveils.Board.MatchThreeSignal.EndPlaySignal.EndPlaySource;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Orvani.Lunaveils.Tests.Challenges;

/// <summary>Levels of a periodic challenge in the whole game: tries, check-points, milestones and the challenge's level windows.</summary>
public sealed class ChallengeLevelTests
{
    /// <summary>
    /// Also the state id the level is played under, and the stem of the milestone id sent to
    /// analytics ("PC-T-1").
    /// </summary>
    private const string Id = "PC-T";

    /// <summary>A challenge of four fixture levels "pc-t-1".."pc-t-4": milestones at 2 (60 coins) and 4, check-points 1, 1, 3, 3, three tries.</summary>
    private static PeriodicChallengeActionData Challenge(LiveEventRoad e)
    {
        var challenge = new PeriodicChallengeActionData
        {
            expiryDate = e.World.TimeProvider.GetUtcNow().UtcDateTime.AddDays(2),
            periodicChallengeData = new PeriodicChallengeData
            {
                configData = new PeriodicChallengeConfigData { periodicChallengeId = Id, maxTryCountAmount = 3, tryCountRegenAmount = 1, tryCountRegenThreshold = 2, tryCountRegenTime = 900, tryCountCost = 100 },
            },
        };
        // Indexed from 0 while level ids count from 1: i = 1 gives "pc-t-2" with check-point 1 and
        // 60 coins, i = 3 gives "pc-t-4" with check-point 3 and the rainbow booster. Levels 1 and
        // 3 have no rewards.
        int[] checkpoints = [1, 1, 3, 3];
        for (var i = 0; i < 4; i++)
            challenge.periodicChallengeData.levelRewardData.Add(new LevelRewardData
            {
                levelID = "pc-t-" + (i + 1),
                checkpointLevel = checkpoints[i],
                rewards = i == 1 ? [new(IAPPrizeType.COIN, 60)] : i == 3 ? [new(IAPPrizeType.BOOSTER_RAINBOW, 1)] : null,
            });
        // Added first and then made current, because the second call names the challenge by its id
        // only.
        e.Road.Resolve<PeriodicChallengeSystem>().AddPeriodicChallengeData(challenge);
        e.Road.Resolve<PeriodicChallengeSystem>().SetCurrentPeriodicChallengeData(Id);
        // The level files are stored, as the challenge window's level check leaves them.
        foreach (var row in challenge.periodicChallengeData.levelRewardData) e.Road.Resolve<Orvani.Lunaveils.Config.LevelConfigManager>().SaveLevelData(row.levelID, Level(row.levelID));
        return challenge;
    }

    /// <summary>
    /// Looked up anew at every use, so a check reads the record as the game has left it by then.
    /// </summary>
    private static PlayerPeriodicChallengeData Record(LiveEventRoad e) => e.Road.Resolve<PlayerPeriodicChallengeDataMutator>().GetPeriodicChallengeData(Id);

    /// <summary>
    /// The name, the move limit and the special flag are put in by replacing the builder's
    /// "LevelName":"Fixture" text. Replace does nothing when that text is absent, so a change of
    /// the builder's format would leave the level unnamed and without its limit.
    /// </summary>
    private static string Level(string name, string goals = "{\"TileRed\":4}", int moves = 1)
        => FixtureLevels.Build(LiveEventRoad.Board5, goals: goals)
            .Replace("\"LevelName\":\"Fixture\"", $"\"LevelName\":\"{name}\",\"RuleLimit\":{moves},\"RuleType\":1,\"IsSpecialLevel\":true");

    /// <summary>Plays challenge level <paramref name="level"/> as the challenge menu's Play would: the fixture board under the level's id, in the event level scene.</summary>
    private static void PlayChallengeLevel(LiveEventRoad e, int level, string goals = "{\"TileRed\":4}", int moves = 1)
    {
        // The record has to stand on the level being played: the result, the check-point and the
        // progress bar are worked out from it and not from the level's name alone.
        Record(e).level.Value = level;
        var name = "pc-t-" + level;
        var json = Level(name, goals, moves);
        // The load data and the scene to return to are filled in before the level scene opens,
        // since the scene takes its level from them. The challenge's id goes along as the state
        // id.
        e.Road.Resolve<BookKeepingMatchThreeLoadData>().HandlePlayMatchThree(new GlobalSignal.PlayerPlayMatchThreeSignal(
            new LevelContentData { levelName = name, levelContent = json }, [], Id));
        e.Road.Resolve<BookKeepingMatchThreeLoadData>().SetOriginSceneName(Productions.MAIN_MENU_EVENT);
        e.Road.Open(Productions.GAMEPLAY_EVENT);
        // An active scene may not have its context yet, and the next line resolves services from
        // that context.
        e.Road.Until(() => e.Road.Active == Productions.GAMEPLAY_EVENT && e.World.Scenes.GetScene(Productions.GAMEPLAY_EVENT)?.Context is not null);
        // Subscribed before play starts, so that no end of play is missed.
        e.EventLevel.Signals.Subscribe<MatchThreeSignal.EndPlaySignal>(s => e.EndPlays.Add(s.Source));
        Assert.True(HeadlessPlay.StartPlay(e.Road.Host, () => e.EventLevel.Resolve<GameController>().currentGameState, 3000), "play never started");
    }

    [Fact]
    public void A_won_milestone_level_credits_once_gives_the_try_back_moves_on_and_fills_the_result_bar_by_one()
    {
        using var e = new LiveEventRoad();
        Challenge(e);
        var coins = e.Player.coin.Value;
        PlayChallengeLevel(e, 2);
        var result = e.Road.Find<CanvasGUIResultEvent>();
        Assert.True(result.hasReward);
        // The bar counts levels won, which is one less than the level being played: level 2 starts
        // at 1 and fills to 2 after the win.
        Assert.Equal(1f, result.progressBarWCheckPoints!.Value);

        e.WinningSwap();
        e.Road.Until(() => e.EventLevel.Resolve<MatchThreeCostController>().costPaid);
        // The first move has already taken a try, 3 down to 2. The win gives it back, so the
        // record reads 3 again below.
        Assert.Equal(2, Record(e).life.Value);
        e.Road.Until(() => result.resultWindowContainer!.ActiveSelf);

        Assert.Equal((3, 3), (Record(e).level.Value, Record(e).life.Value));
        Assert.Equal(["pc-t-2"], Record(e).claimRewardList);
        Assert.Equal(coins + 60, e.Player.coin.Value);
        // The claim reached the challenge's first milestone.
        e.Road.Host.Step();
        Assert.Equal([Id + "-1"], e.Road.AnalyticsSent("periodicMilestone", "milestoneID"));
        Assert.Single(result.rewardContainer!.Children);
        Assert.False(result.buttonBackToEnvironment!.Interactable);
        // Runs past the opening, increment and finish animations with half a second to spare. The
        // button stays locked until they end.
        e.Road.Host.Advance(result.openingAnimationDuration + result.incrementAnimationTime + result.finishAnimationDuration + 0.5);
        Assert.Equal(2f, result.progressBarWCheckPoints.Value);
        Assert.True(result.buttonBackToEnvironment.Interactable);
        Assert.True(result.progressBarWCheckPoints.checkPointList[0].completedObject!.ActiveSelf);

        e.Tap(result.buttonBackToEnvironment);
        e.Road.Until(() => e.Road.Active == Productions.MAIN_MENU_EVENT, 60);
        // Unchanged since the win: going back to the menu must not credit the milestone a second
        // time.
        Assert.Equal(coins + 60, e.Player.coin.Value);
    }

    [Fact]
    public void The_last_try_falls_back_to_the_check_point_at_the_first_move_and_giving_up_shows_the_lose_window()
    {
        using var e = new LiveEventRoad();
        Challenge(e);
        // Down to the last try, the case in which the check-point counts.
        Record(e).life.Value = 1;
        // Thirty reds cannot be made in one move, so the swap below, despite its name, uses up the
        // move and loses the level.
        PlayChallengeLevel(e, 4, goals: "{\"TileRed\":30}");
        e.WinningSwap();
        e.Road.Until(() => e.EventLevel.Resolve<MatchThreeCostController>().costPaid);
        // Spending the last try at the first move takes the tries to 0 and moves the record from
        // level 4 to that level's check-point, 3. This happens before the level is lost, so
        // leaving early cannot avoid it.
        Assert.Equal((3, 0), (Record(e).level.Value, Record(e).life.Value));
        var playOn = e.EventLevel.Resolve<GUIPanelPlayOn>();
        e.Road.Until(() => playOn.IsOpen);
        e.Road.Settle();
        var confirm = e.World.FindFirst<CanvasGUIConfirmPlayOnEventView>()!;

        e.Tap(playOn.buttonClose);
        var ui = e.EventLevel.Resolve<UIModel>();
        Assert.Equal(EnumState.MatchThree_Confirm_PlayOn, ui.TopModalStackState.Name);
        // Three flags for the challenge's three tries, built before the level was played: the one lit is the try at stake.
        Assert.Equal(3, confirm.layoutElementContainer!.Children.Count);
        Assert.Single(confirm.lifebars);
        // Closing the play-on offer only leads to this confirmation; closing the confirmation as
        // well is what gives the level up.
        e.Tap(confirm.buttonClose);

        Assert.Contains(SURRENDER_PLAY_ON, e.EndPlays);
        e.Road.Until(() => e.UIState == EnumState.MatchThree_Lose);
        var lose = e.World.FindFirst<CanvasGUILoseEventView>()!;
        var controller = e.World.FindFirst<CanvasGUILoseEventViewController>()!;
        Assert.True(controller.shown);
        e.Road.Host.Advance(controller.startAnimationTime + controller.decrementAnimationTime + controller.finishAnimationTime + 0.5);
        // From the level played (4) back to the check-point (3): the bar shows levels won, 3 down to 2.
        Assert.Equal(2f, lose.progressBarWCheckPoints!.Value);
        Assert.True(lose.buttonBackToEnvironment!.Interactable);
        // The same pair as after the first move: the loss itself takes no further try or level.
        Assert.Equal((3, 0), (Record(e).level.Value, Record(e).life.Value));

        e.Tap(lose.buttonBackToEnvironment);
        e.Road.Until(() => e.Road.Active == Productions.MAIN_MENU_EVENT, 60);
    }

    [Fact]
    public void Losing_with_tries_left_offers_the_challenge_pre_level_window_again_where_the_challenge_stands()
    {
        using var e = new LiveEventRoad();
        var challenge = Challenge(e);
        var model = Orvani.Lunaveils.Config.LevelGoalModelParser.ParseLevelGoalModel("pc-t-4", Level("pc-t-4"));
        // The pre-level window's request is normally left by the challenge menu, which this test
        // does not pass through. It has to be there for the loss to have an event request to offer
        // again.
        e.Road.Resolve<BookKeepingMatchThreeLoadData>().currentLoadoutData = new LoadoutEventData(model)
            .WithRewardedLevelList(0, challenge.periodicChallengeData.levelRewardData, []);
        PlayChallengeLevel(e, 4, goals: "{\"TileRed\":30}");
        e.WinningSwap();
        var playOn = e.EventLevel.Resolve<GUIPanelPlayOn>();
        e.Road.Until(() => playOn.IsOpen);
        e.Road.Settle();
        e.Tap(playOn.buttonClose);
        e.Tap(e.World.FindFirst<CanvasGUIConfirmPlayOnEventView>()!.buttonClose);
        e.Road.Until(() => e.UIState == EnumState.Generic_Loadout);
        e.Road.Settle();

        var request = Assert.IsType<LoadoutEventData>(e.Road.Resolve<BookKeepingMatchThreeLoadData>().currentLoadoutData);
        Assert.True(request.retry);
        // One of three tries is gone and the level stays at 4: the fall to check-point 3 comes
        // only with the last try.
        Assert.Equal((4, 2), (Record(e).level.Value, Record(e).life.Value));
        // Three levels won before level 4, the same count the window's bar shows.
        Assert.Equal(3, request.progressCheckPointData.levelProgress);
        Assert.Equal(3f, e.World.FindFirst<CanvasGUILoadoutEvent>()!.progressBarPlayerProgress!.Value);
    }

    [Fact]
    public void Winning_the_last_level_finishes_the_challenge_and_returns_to_the_estate_which_shows_it_finished()
    {
        using var e = new LiveEventRoad();
        var challenge = Challenge(e);
        var load = e.Road.Resolve<Data.BookKeepingLoadData>();
        // The widget is added by hand so that its removal by the win can be seen below.
        load.AddPeriodicChallengeWidget(new Announcement(Id, new AnnouncementAction("PERIODIC_CHALLENGE", challenge)));
        var rainbows = e.Rainbows;
        PlayChallengeLevel(e, 4);

        e.WinningSwap();
        var result = e.Road.Find<CanvasGUIResultEvent>();
        e.Road.Until(() => result.resultWindowContainer!.ActiveSelf);
        var system = e.Road.Resolve<PeriodicChallengeSystem>();
        // One past the fourth and last level, which is how a finished challenge stands in the
        // record.
        Assert.Equal(5, Record(e).level.Value);
        Assert.Same(challenge, system.lastWinPeriodicChallengeData.Value);
        Assert.Empty(load.widgetPeriodicChallengeList);
        Assert.Equal(rainbows + 1, e.Rainbows);

        e.Road.Host.Advance(5);
        e.Tap(result.buttonBackToEnvironment);
        // The loading scene has to be gone as well, or settling would look at an estate still
        // covered by it.
        e.Road.Until(() => e.Road.Active == Productions.ENVIRONMENT && !e.Road.Loaded.Contains(Productions.LOADING), 90);
        e.Road.Settle();
        // After a win the day's quest window greets the player first; the challenge's window follows it.
        Assert.Equal(EnumState.Encyclopedia_Quest, e.UIState);
        // The win is still waiting to be shown: the quest window in front has not used it up.
        // Showing the challenge's window clears it, as the last check confirms.
        Assert.True(system.HasWinPeriodicChallenge);
        e.Road.Host.PressBack();
        e.Road.Settle();
        Assert.Equal(EnumState.PeriodicChallengeMenu, e.UIState);
        var window = e.World.FindFirst<PeriodicChallengeWindowView>()!;
        Assert.Equal((false, true, true), (window.buttonLetsGo!.GameObject.ActiveSelf, window.buttonOK!.GameObject.ActiveSelf, window.textFinishChallenge!.ActiveSelf));
        Assert.Same(challenge, system.CurrentPeriodicChallengeData);
        Assert.False(system.HasWinPeriodicChallenge);
    }
}
