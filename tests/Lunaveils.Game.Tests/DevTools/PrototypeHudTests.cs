/*
 * Checks the prototype level HUD in two ways: opened through its developer scene, and built by
 * hand into a running level. Both use level 17, whose goals are 32, 32 and 16 tiles, and read the
 * HUD through its canvases and panels. In the second class the constructor brings the level up and
 * adds the HUD, and the tests then change goals or the game state in the level's own context and
 * watch the HUD follow.
 */
using Lunaveils.Engine.DI;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.DevTools;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.Tests.Startup;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Orvani.Lunaveils.Tests.DevTools;

/// <summary>The developer scene "Prototype HUD": its level button plays that level with the prototype HUD over it.</summary>
public sealed class PrototypeHudSceneTests
{
    [Fact]
    public void The_scenes_level_button_plays_the_level_with_the_prototype_hud_and_its_Play_sets_it_going()
    {
        using var w = new RoadWorld(new RoadOptions { Developer = true });
        w.Open(PrototypeHudScene.Name);
        w.Settle();

        w.Tap(w.World.FindObject("Button Level 17")!.GetComponent<Button>()!);
        // The scene can be active before its HUD exists, so both conditions are waited for; Find
        // below would otherwise run too early.
        w.Until(() => w.Active == Productions.GAMEPLAY && w.TryFind<CanvasGame>() is not null);
        w.Host.Step(2);

        var level = w.World.Scenes.ActiveScene!.Context!;
        var intro = w.Find<CanvasGame>().GetComponentInChildren<CanvasGoalIntroduction>(includeInactive: true)!;
        Assert.Equal(["X 32", "X 32", "X 16"], intro.panels.Select(p => p.textGoal!.Value));
        Assert.Equal(3, w.Find<PrototypeGoalBar>().panels.Count);
        w.Tap(intro.GameObject.FindByPath("Panel/Button Play")!.GetComponent<Button>()!);
        Assert.False(intro.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_level_opened_without_the_scene_has_no_prototype_hud()
    {
        // A developer build on the same level, so the only difference from the test above is that
        // the prototype scene was not used to get there.
        using var w = new RoadWorld(new RoadOptions { Developer = true, Level = 17 });
        w.Open(Productions.GAMEPLAY);
        w.Until(() => w.Active == Productions.GAMEPLAY && w.TryFind<CanvasGUIGame>() is { levelText.Length: > 0 });
        // The level text shows that the normal HUD is ready; the further frames leave time for a
        // prototype HUD to appear if one were going to.
        w.Host.Step(5);
        Assert.Null(w.TryFind<CanvasGame>());
    }
}

/// <summary>The prototype level HUD built into a running level of three goals (32, 32 and 16 tiles).</summary>
public sealed class PrototypeHudTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one gets its own world and
    /// level, and Dispose ends it.
    /// </summary>
    private readonly RoadWorld _w = new(new RoadOptions { Level = 17 });
    private readonly CanvasGame _hud;

    public PrototypeHudTests()
    {
        _w.Open(Productions.GAMEPLAY);
        _w.Until(() => _w.Active == Productions.GAMEPLAY && _w.TryFind<CanvasGUIGame>() is { levelText.Length: > 0 });
        var scene = _w.World.Scenes.ActiveScene!;
        // The HUD is built in the level's context, the same one that Level returns, so it works
        // with the goals, controller and signals that the tests change.
        using (_w.World.BeginConstruction(scene.Context!))
            _hud = PrototypeHud.Build(scene.CreateObject("Prototype HUD").AddComponent<Canvas>().GameObject);
        _w.Host.Step(2);
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Looked up afresh at each use, so it follows the active scene and needs one to be running.
    /// </summary>
    private Context Level => _w.World.Scenes.ActiveScene!.Context!;
    private List<GoalProgress> Goals => Level.Resolve<BookKeepingMatchThreeData>().goalProgresses;
    private GameController Controller => Level.Resolve<GameController>();
    /// <summary>
    /// Inactive objects are included because the introduction hides itself once Play is pressed.
    /// </summary>
    private CanvasGoalIntroduction Intro => _hud.GetComponentInChildren<CanvasGoalIntroduction>(includeInactive: true)!;
    private Button Play => Intro.GameObject.FindByPath("Panel/Button Play")!.GetComponent<Button>()!;

    [Fact]
    public void The_introduction_shows_a_panel_per_goal_in_the_levels_order()
    {
        Assert.Equal(Goals, Intro.panels.Select(p => p._goal));
        Assert.Equal(["X 32", "X 32", "X 16"], Intro.panels.Select(p => p.textGoal!.Value));
        Assert.All(Intro.panels, p => Assert.NotNull(p.iconGoal!.Sprite));
    }

    [Fact]
    public void A_goal_panel_shows_progress_against_target_until_the_goal_is_met_and_then_only_the_check()
    {
        var bar = _hud.GetComponentInChildren<PrototypeGoalBar>()!;
        var panel = bar.panels[2];
        Assert.Equal("0/16", panel.textProgress!.Value);

        // Progress is set before the signal is fired: the signal names only the target, so the
        // panel has to read the new amount from the goal. No frame is stepped, so the text must
        // change within the call.
        Goals[2].SetProgress(3);
        Level.Signals.Fire(new MatchThreeSignal.GoalRefreshSignal(Goals[2].goal.dataTarget));
        Assert.Equal(("3/16", false), (panel.textProgress.Value, panel.imageCheck!.ActiveSelf));

        // Reaching 16 of 16 swaps the text for the check mark. The first panel still reads 0/32,
        // as the signal was for another target.
        Goals[2].SetProgress(16);
        Level.Signals.Fire(new MatchThreeSignal.GoalRefreshSignal(Goals[2].goal.dataTarget));
        Assert.Equal((false, true), (panel.textProgress.GameObject.ActiveSelf, panel.imageCheck.ActiveSelf));
        Assert.Equal("0/32", bar.panels[0].textProgress!.Value);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Play_sets_the_level_going_and_opens_an_unseen_element_tutorial_but_a_won_level_stays_won(bool won, bool unseenTutorial)
    {
        // The win is set before the listener below is added, so ON_WIN itself never appears in the
        // recorded states.
        if (won) Controller.ChangeGameState(GameState.ON_WIN);
        Level.Resolve<BookKeepingMatchThreeData>().hasUnseenEntityTutorial = unseenTutorial;

        var states = new List<GameState>();
        // The subscription covers the tap alone. For a won level the list must stay empty, because
        // a single state change here would take the level out of its win.
        using (Level.Signals.Subscribe<GameStateSignal>(s => states.Add(s.state)))
            _w.Tap(Play);

        // The board, already settled, hands the turn straight back to the player.
        Assert.Equal(won ? [] : [GameState.ON_ANIMATION, GameState.ON_PLAYER_CHOOSE], states);
        Assert.Equal(unseenTutorial, Intro.canvasTutorial!.ActiveSelf);
    }

    [Fact]
    public void The_success_message_shows_on_success_and_its_end_finishes_the_level()
    {
        var message = _hud.GetComponentInChildren<SuccessMessage>()!;
        var banner = message.GameObject.FindByPath("Banner")!;
        _w.Tap(Play);
        Assert.False(message.successMessageEffect!.ActiveSelf);
        // Before the level is won its banner shows nothing, not even an outline.
        Assert.False(banner.ActiveSelf);

        Controller.ChangeGameState(GameState.ON_SUCCESS);
        // The effect and the animator's flag are set within the state change itself, but the
        // banner is checked only after a few frames have run.
        Assert.True(message.successMessageEffect.ActiveSelf);
        Assert.True(message.animator!.GetBool(SuccessMessage.CompleteParameter));
        _w.Host.Step(3);
        Assert.True(banner.ActiveSelf);

        var states = new List<GameState>();
        // Subscribed after ON_SUCCESS has been sent, so the first state recorded is the one that
        // follows when the effect ends.
        using var listening = Level.Signals.Subscribe<GameStateSignal>(s => states.Add(s.state));
        _w.Until(() => !message.successMessageEffect.ActiveSelf, 5);
        Assert.Equal(GameState.ON_FINISHING, states[0]);
        Assert.False(message.canvasReshuffle!.IsShowing);
    }
}
