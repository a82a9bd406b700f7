/*
 * Follows the ways through a level's windows: every kind of loss, the back key, queued window
 * requests, scenes that lack some windows, and components that react to the game state. Each test
 * loads a level in a LevelWindowsFixture, plays or quits with drags, clicks and back presses, and
 * lets the UI settle before reading the state. The outcome is read from the UI state, the active
 * scene and the fixture's list of end-of-play signals. What the fixture's Get returns comes from
 * the active scene, so windows needed later are fetched while the level is still open.
 */
using Lunaveils.Engine.Animation;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.UI;
using R3;
using static Orvani.Lunaveils.Board.MatchThreeSignal.EndPlaySignal.EndPlaySource;

namespace Orvani.Lunaveils.Tests.Level.Windows;

public class LevelUIRoadTests
{
    /// <summary>
    /// Crosses the three ways of opening a level with four ways of losing it, giving 12 cases.
    /// </summary>
    public static TheoryData<LevelStart, string> LoseRoads()
    {
        var data = new TheoryData<LevelStart, string>();
        foreach (var start in Enum.GetValues<LevelStart>())
            foreach (var road in new[] { "play-on declined", "play-on left by the back key", "no play-on offered", "quit after moving" })
                data.Add(start, road);
        return data;
    }

    [Theory]
    [MemberData(nameof(LoseRoads))]
    public void Every_lost_level_ends_in_the_retry_window_whose_close_leaves_the_level_however_the_level_was_opened(LevelStart start, string road)
    {
        // Quitting needs a move that does not end the level, hence 10 moves; on the other roads
        // the first move is also the last. The titles are bound so that the level number can be
        // read from the retry window.
        using var f = new LevelWindowsFixture(ruleLimit: road == "quit after moving" ? 10 : 1, start: start, project: LevelWindowsFixture.LevelTitles);
        f.NoAdPlayOn();
        // The offer is five moves for 0 coins, which suits a player who has none. Calling it
        // without arguments leaves an empty list, so nothing can be offered.
        if (road != "no play-on offered") f.OfferPlayOns((5, 0, []));
        else f.OfferPlayOns();
        var playOn = f.Get<GUIPanelPlayOn>();

        switch (road)
        {
            case "play-on declined":
                // LoseLastMove itself checks the loss and waits for the offer, then returns the
                // open window.
                f.Click(f.LoseLastMove().buttonClose);
                break;
            case "play-on left by the back key":
                f.LoseLastMove();
                f.Host.PressBack();
                f.SettleUI();
                break;
            case "no play-on offered":
                f.MatchFour();
                // LoseLastMove cannot be used here because it insists on an offer, so the wait
                // before the loss window is run by hand.
                f.Host.Advance(2.5);
                f.SettleUI();
                break;
            default:
                f.MatchFour();
                var hud = f.Get<CanvasGUIGame>();
                f.Host.PressBack(); // opens the settings with the quit button
                f.SettleUI();
                Assert.True(hud.IsSettingsOn);
                f.Click(hud.quitButton);
                f.Click(f.Get<CanvasGUIQuitMatchThree>().buttonQuit);
                f.Host.Advance(2.5);
                f.SettleUI();
                break;
        }

        // From here on all roads must look the same: no play-on window left over and the retry
        // window opened exactly once.
        Assert.False(playOn.IsOpen);
        Assert.False(f.UI.windowDict[EnumWindowName.MatchThree_OutOfMoves].IsCanvasEnabled);
        Assert.Equal(EnumState.Generic_Loadout, f.UIState);
        var retry = f.Get<CanvasGUILoadoutBooster>();
        Assert.Equal(1, retry.openCount);
        // A requested level is titled 1, while one opened on its own carries the number of the
        // built-in level, 45.
        Assert.Equal(start == LevelStart.Request ? "Level 1" : "Level " + LevelWindowsFixture.OwnLevel, retry.textLevelName!.Value);
        Assert.Single(retry.goalPanels);
        Assert.True(retry.textTryAgain!.GameObject.ActiveSelf);
        // Opening a level on its own leaves no load request behind, and the retry window must cope
        // with that without logging this warning.
        Assert.False(f.LogHas(LogLevel.Warning, "without a request"));

        f.Click(retry.buttonClose);
        Assert.True(f.Host.StepUntil(() => f.World.Scenes.ActiveScene?.Name == LevelWindowsFixture.Menu, 600), "the level was never left");
    }

    [Fact]
    public void The_back_key_in_the_level_opens_the_settings_and_closes_the_quit_window_and_the_retry_window()
    {
        using var f = new LevelWindowsFixture(ruleLimit: 10);
        var hud = f.Get<CanvasGUIGame>();
        var quit = f.Get<CanvasGUIQuitMatchThree>();

        f.Host.PressBack();
        f.SettleUI();
        Assert.True(hud.IsSettingsOn);

        f.MatchFour();
        f.Get<QuitSystem>().TryToQuit();
        f.SettleUI();
        Assert.Equal(EnumState.MatchThree_Quit, f.UIState);
        // Back on the quit window only takes the question away; the level goes on as before.
        f.Host.PressBack();
        f.SettleUI();
        Assert.False(quit.IsOpen);
        Assert.Equal(EnumState.MatchThree_InGame, f.UIState);

        // Quitting after a move is a loss; back on the retry window closes it, and the player goes back to the estate.
        f.Get<QuitSystem>().TryToQuit();
        f.SettleUI();
        f.Click(quit.buttonQuit);
        Assert.Equal(EnumState.Generic_Loadout, f.UIState);
        f.Host.PressBack();
        f.SettleUI();
        Assert.Equal(LevelWindowsFixture.Menu, f.World.Scenes.ActiveScene?.Name);
    }

    [Fact]
    public void A_scene_without_the_play_on_window_makes_an_offered_play_on_a_final_loss()
    {
        // Clearing one flag from the full set removes just that window. The play-on is still
        // configured, so the missing window is the only reason it is not offered.
        using var f = new LevelWindowsFixture(windows: LevelWindowSet.All & ~LevelWindowSet.PlayOn);
        f.OfferPlayOns((5, 0, []));
        var offers = 0;
        f.Signals.Subscribe<MatchThreeSignal.PlayOnTriggerSignal>(() => offers++);

        f.MatchFour();
        f.Host.Advance(2.5);
        f.SettleUI();

        // The trigger signal must not fire at all, or the game would wait for an answer that no
        // window can give.
        Assert.Equal(0, offers);
        Assert.Equal([LOSE], f.EndPlays);
        Assert.Equal(EnumState.Generic_Loadout, f.UIState);
    }

    /// <summary>
    /// The first row lacks only the two windows that can follow a loss; the second has no windows
    /// at all.
    /// </summary>
    [Theory]
    [InlineData(LevelWindowSet.All & ~(LevelWindowSet.Loadout | LevelWindowSet.Advice))]
    [InlineData(LevelWindowSet.None)]
    public void A_scene_without_the_retry_windows_leaves_a_lost_level(LevelWindowSet windows)
    {
        using var f = new LevelWindowsFixture(windows: windows);
        f.NoAdPlayOn();

        // The scene may already change while this turn settles; MatchFour accepts leaving the
        // level as an end of the wait.
        f.MatchFour();
        f.Host.Step(3);

        Assert.Equal(LevelWindowsFixture.Menu, f.World.Scenes.ActiveScene?.Name);
        // The list is filled from the project's signals and kept by the fixture, so it can still
        // be read after the level scene is gone.
        Assert.Equal([LOSE], f.EndPlays);
    }

    [Fact]
    public void A_scene_without_a_result_window_leaves_a_won_level()
    {
        // The goal of four reds is exactly what MatchFour clears, so the first of the three moves
        // wins.
        using var f = new LevelWindowsFixture(ruleLimit: 3, goals: "{\"TileRed\":4}", windows: LevelWindowSet.All & ~LevelWindowSet.Result);

        f.MatchFour();
        f.Host.Step(3);

        Assert.Equal([WIN], f.EndPlays);
        Assert.Equal(LevelWindowsFixture.Menu, f.World.Scenes.ActiveScene?.Name);
    }

    [Fact]
    public void A_quit_in_a_scene_without_the_quit_window_surrenders_at_once()
    {
        using var f = new LevelWindowsFixture(ruleLimit: 10, windows: LevelWindowSet.All & ~LevelWindowSet.Quit);
        f.MatchFour();

        f.Get<QuitSystem>().TryToQuit();
        f.SettleUI();

        // The end is recorded as QUIT and not LOSE, yet it leads to the same retry window.
        Assert.Equal([QUIT], f.EndPlays);
        Assert.Equal(EnumState.Generic_Loadout, f.UIState);
    }

    [Fact]
    public void A_window_asked_for_while_another_transition_runs_waits_its_turn()
    {
        using var f = new LevelWindowsFixture(ruleLimit: 10);
        var requests = f.Get<LevelUIRequests>();
        var changes = new List<EnumState>();
        f.Signals.Subscribe<UIModelStateChangedSignal>(s => changes.Add(s.State));

        // No frame runs between the three calls. The first starts its transition at once and the
        // other two have to queue, which the count of 2 confirms.
        requests.GoToState(EnumState.MatchThree_Quit);
        requests.GoToState(EnumState.IAP_Shop);
        requests.PopState();

        Assert.Equal([EnumState.MatchThree_Quit], changes);
        Assert.Equal(2, requests.waitingCount);
        f.SettleUI();
        // The requests run in the order they were made. The pop is announced as None and not as
        // the state it uncovers, so the active state is checked separately.
        Assert.Equal([EnumState.MatchThree_Quit, EnumState.IAP_Shop, EnumState.None], changes);
        Assert.Equal(EnumState.MatchThree_Quit, f.UIState);
        // Of the windows belonging to both states, only the quit window may still be visible; a
        // shop canvas left on would cover it.
        Assert.All(f.UI.stateList.Where(s => s.Name is EnumState.MatchThree_Quit or EnumState.IAP_Shop).SelectMany(s => s.WindowBehaviours),
            w => Assert.Equal(w.name == EnumWindowName.MatchThree_Quit, w.IsCanvasEnabled));
    }

    [Fact]
    public void The_how_to_play_window_is_a_screen_of_the_levels_UI_that_pauses_while_open()
    {
        using var f = new LevelWindowsFixture(ruleLimit: 10);
        var howToPlay = Assert.IsType<CanvasGUITutorial>(f.Get<IHowToPlayWindow>());
        // The interface and the UI's window table must lead to the same object, or opening the
        // state would show a different window from the one tested here.
        Assert.Same(f.UI.windowDict[EnumWindowName.MatchThree_HowToPlay].GameObject, howToPlay.GameObject);

        f.Get<LevelUIRequests>().GoToState(EnumState.MatchThree_HowToPlay);
        f.SettleUI();
        Assert.True(howToPlay.IsOpen);
        Assert.Equal(GameState.ON_PAUSE, f.State);

        f.Click(howToPlay.buttonClose);
        Assert.False(howToPlay.IsOpen);
        Assert.Equal(EnumState.MatchThree_InGame, f.UIState);
        Assert.Equal(GameState.ON_PLAYER_CHOOSE, f.State);
    }

    [Fact]
    public void The_state_driven_components_follow_the_level_state()
    {
        using var f = new LevelWindowsFixture(ruleLimit: 10);
        var scene = f.World.Scenes.ActiveScene!;
        var entered = 0;
        var left = 0;
        var events = scene.CreateObject("Events").AddComponent<EventOnGameState>();
        events.gameStateEnterList = [GameState.ON_PLAYER_CHOOSE];
        events.gameStateExitList = [GameState.ON_PLAYER_CHOOSE];
        events.eventOnStateEnter = () => entered++;
        events.eventOnStateExit = () => left++;
        f.Context.Inject(events);
        var shown = scene.CreateObject("Shown");
        var canvas = shown.AddComponent<Canvas>();
        var show = shown.AddComponent<ShowCanvasOnGameState>();
        show.desiredGameState = [GameState.ON_PLAYER_CHOOSE];
        f.Context.Inject(show);
        // Components that listen while enabled are injected before their object is switched on.
        var animated = scene.CreateObject("Animated");
        animated.SetActive(false);
        var animator = animated.AddComponent<Animator>();
        // A speed other than 1 shows that resuming restores the animator's own speed and does not
        // just reset it to 1.
        animator.Speed = 1.5f;
        var animation = animated.AddComponent<AnimationGameState>();
        animation.desiredGameStates = [GameState.ON_PLAYER_CHOOSE];
        f.Context.Inject(animation);
        animated.SetActive(true);
        var toolsObject = scene.CreateObject("Tools");
        toolsObject.SetActive(false);
        var tools = toolsObject.AddComponent<ToggleBoosterUsed>();
        var picked = new List<bool>();
        tools.eventOnBoosterActivated += () => picked.Add(true);
        tools.eventOnBoosterDeactivated += () => picked.Add(false);
        f.Context.Inject(tools);
        toolsObject.SetActive(true);
        // The components get two frames to start while the level is already in the player's turn,
        // before the first change of state.
        f.Host.Step(2);

        // No frame is stepped between pausing and the checks, so the components must react to the
        // state change itself and not by polling.
        f.Game.PauseGame();
        Assert.False(canvas.Enabled);
        Assert.Equal(0f, animator.Speed);
        Assert.Equal(1, left);
        f.Game.UnPauseGame();
        Assert.True(canvas.Enabled);
        Assert.Equal(1.5f, animator.Speed);
        // The count is 1 and not 2, because the state that was already active when the component
        // joined does not count as entered.
        Assert.Equal(1, entered);

        f.Get<InGameBoosterController>().SetActiveBooster(BoosterType.SHOVEL);
        // Choosing NONE is how a picked tool is put down, so the pair of calls gives one
        // activation and one deactivation.
        f.Get<InGameBoosterController>().SetActiveBooster(BoosterType.NONE);
        Assert.Equal([true, false], picked);

        // The object is inactive during injection, so the pause begins only when it is switched
        // on. Switching it off again must restore both the game state and the time scale.
        var pauser = scene.CreateObject("Pauser");
        pauser.SetActive(false);
        f.Context.Inject(pauser.AddComponent<PauseOnEnabled>());
        pauser.SetActive(true);
        Assert.Equal((GameState.ON_PAUSE, 0f), (f.State, f.World.Time.TimeScale));
        pauser.SetActive(false);
        Assert.Equal((GameState.ON_PLAYER_CHOOSE, 1f), (f.State, f.World.Time.TimeScale));
    }
}
