/*
 * Plays fixture levels to a win or up to the quit window, and checks what the player then sees and
 * what is credited or charged. A test builds a LevelWindowsFixture, makes a move by a drag or by
 * MatchFour, and steps the headless host until the GameState it waits for arrives. Screen changes
 * need SettleUI before windows and UIState are read, because the state machine and the UI stack
 * move separately. The fixture also collects the end-of-play sources in EndPlays, which shows
 * whether a level ended once, and by which road. Level state, time scale, player data and the UI
 * stack are checked together, since a window can look right while the level behind it is still
 * paused.
 */
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.UI;
using static Orvani.Lunaveils.Board.MatchThreeSignal.EndPlaySignal.EndPlaySource;

namespace Orvani.Lunaveils.Tests.Level.Windows;

public class ResultAndQuitWindowTests
{
    [Fact]
    public void A_win_shows_the_banner_for_three_seconds_then_the_bonus_phase_then_the_result_whose_continue_returns_to_the_origin()
    {
        // The goal of four reds is met by the single drag below, so the level is won with moves to
        // spare out of the limit of 3. Without moves left over, the bonus phase would have nothing
        // to pay for.
        using var f = new LevelWindowsFixture(ruleLimit: 3, goals: "{\"TileRed\":4}");
        var sugarRush = 0;
        f.Signals.Subscribe<MatchThreeSignal.SugarRushBeginSignal>(() => sugarRush++);
        var banner = f.World.FindFirst<GUISuccessMessage>()!;

        f.Host.Drag(f.Screen(2, 2), f.Screen(2, 1));
        Assert.True(f.Host.StepUntil(() => f.State == GameState.ON_SUCCESS, 600));
        Assert.True(banner.IsShowing);
        Assert.Equal(MoonCharacter.HappyAnimation, banner.skeletonGraphic!.currentAnimation);
        // The two advances straddle the banner's end: 0.1 seconds before it the bonus phase must
        // not have begun (counter 0), and 0.1 seconds after it the phase must have begun once
        // (counter 1). Both limits come from the banner's own constants, so a change of its timing
        // moves the test along.
        f.Host.Advance(GUISuccessMessage.EnterSeconds + GUISuccessMessage.ExitSeconds - 0.1);
        Assert.Equal(GameState.ON_SUCCESS, f.State);
        Assert.Equal(0, sugarRush);
        f.Host.Advance(0.2);
        Assert.Equal(1, sugarRush);
        Assert.False(banner.IsShowing);

        Assert.True(f.Host.StepUntil(() => f.State == GameState.ON_WIN, 600));
        f.SettleUI();
        var result = f.Get<CanvasGUIResult>();
        Assert.Equal(EnumState.MatchThree_Result, f.UIState);
        Assert.True(result.resultWindowContainer!.ActiveSelf);
        // The base coins and what the bonus phase paid for the moves left, credited before the header shows them.
        var coins = f.BookKeeping.collectedCoin.Value;
        // Strictly greater: a total equal to the base coins would mean that the bonus phase paid
        // nothing.
        Assert.True(coins > f.Config.GameConfig_Gameplay_GetBaseCoinPerNormalLevel().Value);
        Assert.Equal(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), result.textCollectedCoin!.Value);
        Assert.Equal(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), result.textCoin!.Value);
        Assert.Equal(coins, f.Player.coin.Value);
        Assert.Equal([WIN], f.EndPlays);

        // Continue waits for its delay; then one press leaves, and a second press changes nothing.
        Assert.False(result.buttonBackToEnvironment!.Interactable);
        f.Host.Advance(result.tapToContinueInteractableDelay + 0.1);
        // Two clicks with no frame between them: the first has to disable the button at once, or
        // the second would leave the level again. EndPlays still holding a single WIN afterwards
        // shows that leaving adds no second end.
        result.buttonBackToEnvironment.Click();
        result.buttonBackToEnvironment.Click();
        Assert.True(result.animatedWin);
        Assert.False(result.buttonBackToEnvironment.Interactable);
        f.Host.Step(3);
        Assert.Equal(LevelWindowsFixture.Menu, f.World.Scenes.ActiveScene?.Name);
        Assert.Equal([WIN], f.EndPlays);
    }

    [Fact]
    public void Tap_to_skip_tapped_as_soon_as_it_shows_skips_the_bonus_phase_once_its_first_pass_is_over()
    {
        using var f = new LevelWindowsFixture(ruleLimit: 3, goals: "{\"TileRed\":3}");
        // Four reds: three are the goal, the fourth becomes a special that the bonus phase sets off first.
        f.Host.Drag(f.Screen(2, 2), f.Screen(2, 1));
        var hud = f.Get<CanvasGUIGame>();
        Assert.True(f.Host.StepUntil(() => hud.tapToSkipShown, 600), "tap to skip never showed");
        // Single fails on no match as well as on several, so exactly one active object of that
        // name must be on screen when the tap is aimed.
        var skip = f.World.FindAll<global::Lunaveils.Engine.UI.Button>().Single(b => b.GameObject.Name == "Skip" && b.GameObject.ActiveInHierarchy);
        // Neither bonus step has started yet, so the tap lands while the first pass is still
        // running and has to be remembered until that pass is over.
        Assert.False(f.BookKeeping.bombSpawnerStart || f.BookKeeping.despawnBombStarted);

        f.Host.Tap(skip.RectTransform.ScreenRect.Center);
        Assert.True(f.Host.StepUntil(() => f.State == GameState.ON_WIN, 600), "the tap did not skip the bonus phase");

        // Nothing was sent out by the spawner, so its part of the phase was left out and not
        // merely played faster.
        Assert.Empty(f.Get<Orvani.Lunaveils.Specials.BonusBombSpawner>().sentIndexes);
        // Skipping costs the player nothing: the collected coins equal the sum calculated for the
        // whole bonus phase.
        Assert.Equal(f.BookKeeping.sugarRushCalculatedCoin, f.BookKeeping.collectedCoin.Value);
        f.SettleUI();
        Assert.Equal(EnumState.MatchThree_Result, f.UIState);
    }

    /// <summary>
    /// The columns are how the level was started, the player's own level before it, the level
    /// number shown, and the player's level afterwards. In the second row a player at 3 wins
    /// another level, OwnLevel, and stays at 3; in the other two rows the level played is the
    /// player's own, so 3 becomes 4 and OwnLevel goes up by one.
    /// </summary>
    [Theory]
    [InlineData(LevelStart.Request, 3, 3, 4)]
    [InlineData(LevelStart.Launched, 3, LevelWindowsFixture.OwnLevel, 3)]
    [InlineData(LevelStart.PlayersNext, LevelWindowsFixture.OwnLevel, LevelWindowsFixture.OwnLevel, LevelWindowsFixture.OwnLevel + 1)]
    public void A_won_level_names_the_level_played_and_only_the_players_own_level_moves_the_progress(LevelStart start, int playerLevel, int shown, int after)
    {
        // The player's level is written before the level scene loads, because the level number
        // shown in the HUD is read right after construction.
        using var f = new LevelWindowsFixture(ruleLimit: 3, goals: "{\"TileRed\":4}", start: start, project: LevelWindowsFixture.LevelTitles,
            beforeLoad: w => w.ProjectContext.Resolve<Orvani.Lunaveils.Data.PlayerStateData>().level.Value = playerLevel);

        Assert.Equal("Level " + shown, f.Get<CanvasGUIGame>().levelText);
        f.MatchFour();
        Assert.True(f.Host.StepUntil(() => f.State == GameState.ON_WIN, 1200));
        f.SettleUI();

        Assert.Equal("Level " + shown + " complete", f.Get<CanvasGUIResult>().textLevel!.Value);
        Assert.Equal(after, f.Player.level.Value);
    }

    [Fact]
    public void The_settings_opened_while_the_winning_move_plays_out_close_when_the_level_is_won()
    {
        using var f = new LevelWindowsFixture(ruleLimit: 3, goals: "{\"TileRed\":4}");
        var hud = f.Get<CanvasGUIGame>();

        f.Host.Drag(f.Screen(2, 2), f.Screen(2, 1));
        // Waits for the move to leave ON_PLAYER_CHOOSE, so that the settings open while the board
        // is still resolving the winning match.
        Assert.True(f.Host.StepUntil(() => f.State != GameState.ON_PLAYER_CHOOSE, 60));
        f.Click(hud.settingsButton);
        Assert.True(hud.IsSettingsOn);
        Assert.True(f.Host.StepUntil(() => f.State == GameState.ON_SUCCESS, 3000), "the level was never won");

        Assert.False(hud.IsSettingsOn);
        Assert.False(hud.quitButton!.IsInteractable);
        Assert.True(f.Host.StepUntil(() => f.State == GameState.ON_WIN, 3000));
        f.SettleUI();
        // Checked a second time after the result has settled: the settings must not come back once
        // the win sequence is over.
        Assert.False(hud.IsSettingsOn);
        Assert.Equal(EnumState.MatchThree_Result, f.UIState);
    }

    [Fact]
    public void The_quit_window_pauses_the_level_shows_the_missing_goals_and_continue_resumes()
    {
        using var f = new LevelWindowsFixture(ruleLimit: 10);
        f.MatchFour();
        var quit = f.Get<CanvasGUIQuitMatchThree>();

        f.Get<QuitSystem>().TryToQuit();
        f.SettleUI();
        Assert.True(quit.IsOpen);
        Assert.Equal(EnumState.MatchThree_Quit, f.UIState);
        // Pausing has two halves, the game state and a time scale of 0. Continue has to undo both,
        // as the matching check further down shows.
        Assert.Equal((GameState.ON_PAUSE, 0f), (f.State, f.World.Time.TimeScale));
        Assert.Equal(["×26"], quit.GUIPanelGoalIntroList.Select(p => p.text));
        Assert.Equal(CanvasGUIQuitMatchThree.InfoTerm, quit.textInfoLocalization!.Term);

        f.Click(quit.buttonContinue);
        Assert.False(quit.IsOpen);
        Assert.Equal(EnumState.MatchThree_InGame, f.UIState);
        Assert.Equal((GameState.ON_PLAYER_CHOOSE, 1f), (f.State, f.World.Time.TimeScale));

        // A second opening refreshes the same entries.
        f.BookKeeping.goalProgresses[0].AddProgress(6);
        f.Get<QuitSystem>().TryToQuit();
        f.SettleUI();
        // 26 were missing at the first opening and 6 more were made since, so the same row must
        // now read 20.
        Assert.Equal(["×20"], quit.GUIPanelGoalIntroList.Select(p => p.text));
        // One child after two openings: the row is reused, and a second one is not added under it.
        Assert.Single(quit.goalPanelListContainer!.Children);
        f.Click(quit.buttonClose);
        Assert.Empty(f.EndPlays);
    }

    [Fact]
    public void Quitting_after_moving_takes_the_loss_road_once_with_no_play_on_and_offers_the_retry()
    {
        using var f = new LevelWindowsFixture(ruleLimit: 10);
        // A play-on is on offer here on purpose. Only then does a count of 0 offers show that
        // quitting passes it by, and not that there was none to make.
        f.OfferPlayOns((5, 0, []));
        var lives = f.Player.life.Value;
        var offers = 0;
        f.Signals.Subscribe<MatchThreeSignal.PlayOnTriggerSignal>(() => offers++);
        f.MatchFour();
        f.Get<QuitSystem>().TryToQuit();
        f.SettleUI();

        f.Click(f.Get<CanvasGUIQuitMatchThree>().buttonQuit);
        f.Host.Advance(2.5);
        f.SettleUI();

        Assert.Equal([QUIT], f.EndPlays);
        Assert.Equal(0, offers);
        Assert.Equal(GameState.ON_LOSE, f.State);
        Assert.Equal(1f, f.World.Time.TimeScale);
        // The life count was read before the first move, so the move and the quit together may
        // cost one life, not two.
        Assert.Equal(lives - 1, f.Player.life.Value);
        Assert.Equal(EnumState.Generic_Loadout, f.UIState);
        Assert.True(f.LoadData.currentLoadoutData!.retry);
    }

    /// <summary>
    /// The wording follows the state id of the load data: a level played under a challenge's id
    /// gets the event term.
    /// </summary>
    [Theory]
    [InlineData("", CanvasGUIQuitMatchThree.InfoTerm)]
    [InlineData("challenge-7", CanvasGUIQuitMatchThree.InfoEventTerm)]
    public void The_quit_windows_info_line_names_what_giving_up_costs(string stateId, string term)
    {
        using var f = new LevelWindowsFixture(ruleLimit: 10);
        f.LoadData.currentStateId = stateId;
        var quit = f.Get<CanvasGUIQuitMatchThree>();

        // Opens the canvas directly, without QuitSystem, since the info line is chosen when the
        // window becomes active.
        quit.SetCanvasActive(true);

        Assert.Equal(term, quit.textInfoLocalization!.Term);
    }

    [Theory]
    [InlineData("en-US", false, "costs you a life")]
    [InlineData("en-US", true, "no life is used")]
    [InlineData("id", false, "memakan satu nyawa")]
    [InlineData("id", true, "tidak ada nyawa terpakai")]
    public void The_quit_window_opened_by_the_players_taps_says_a_life_is_lost_only_when_one_was_taken(string language, bool unlimited, string says)
    {
        // A real localisation package with its log and preferences kept in memory replaces the
        // fixture's own, so that the final words are tested and not only the term.
        var log = new global::Lunaveils.Engine.Logging.Logger(new global::Lunaveils.Engine.Logging.MemoryLogSink());
        var package = new LocalizationManager(new global::Lunaveils.Engine.Content.ResourceStore(log), log, new Orvani.Lunaveils.Tests.Localisation.MemoryPreferences());
        Assert.True(package.SetCurrentLanguage(language));
        // Unlimited lives are set before the level loads, so they already hold at the first move,
        // where the life would be taken.
        using var f = new LevelWindowsFixture(ruleLimit: 10, project: b => b.BindInstance(new LocalizationWrapper(package)),
            beforeLoad: w => w.ProjectContext.Resolve<Orvani.Lunaveils.Data.PlayerStateDataMutator>().SetUnlimitedLifeRemainingTime(unlimited ? 3600 : 0));
        var lives = f.Player.life.Value;
        f.MatchFour();
        var hud = f.Get<CanvasGUIGame>();
        // Taps at the buttons' places on the screen, so the buttons must be reachable as well as
        // present.
        f.Host.Tap(hud.settingsButton!.RectTransform.ScreenRect.Center);
        f.SettleUI();
        f.Host.Tap(hud.quitButton!.RectTransform.ScreenRect.Center);
        f.SettleUI();

        var quit = f.Get<CanvasGUIQuitMatchThree>();
        Assert.True(quit.IsOpen);
        // Read while the quit window is only open: the life is already gone through the move made,
        // and quitting is not what takes it.
        Assert.Equal(unlimited ? lives : lives - 1, f.Player.life.Value);
        Assert.Contains(says, quit.textInfoLocalization!.GetComponent<global::Lunaveils.Engine.UI.Text>()!.Value);
    }

    [Fact]
    public void Closing_the_quit_window_under_another_screen_resumes_without_popping_that_screen()
    {
        using var f = new LevelWindowsFixture(ruleLimit: 10);
        var quit = f.Get<CanvasGUIQuitMatchThree>();
        quit.SetCanvasActive(true);
        f.SettleUI();
        // Puts the shop on top of the open quit window. Closing the window must then resume the
        // level without popping the top state, which now belongs to the shop.
        f.Get<LevelUIRequests>().GoToState(EnumState.IAP_Shop);
        f.SettleUI();

        quit.Close();
        f.SettleUI();

        Assert.Equal(EnumState.IAP_Shop, f.UIState);
        Assert.Equal(1f, f.World.Time.TimeScale);
        Assert.NotEqual(GameState.ON_PAUSE, f.State);
    }
}
