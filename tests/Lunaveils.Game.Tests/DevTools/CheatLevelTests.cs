/*
 * Runs the level cheats against a playable fixture level. Level builds the board and its goals,
 * and Mediator puts a cheat mediator into that level's world and hands it the fixture's
 * book-keeping, whose goal progress the goal cheats change. The reshuffle and win tests read the
 * outcome from the game state.
 */
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.DevTools;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.Tests.Board;
using Orvani.Lunaveils.Tests.Level;

namespace Orvani.Lunaveils.Tests.DevTools;

/// <summary>The cheats on a running level: its goals, the reshuffle and the win.</summary>
public sealed class CheatLevelTests
{
    private static readonly string[] Board5 = ["BGYRB", "GYRBG", "RRGRY", "YBYGB", "BGBYG"];

    /// <summary>
    /// The rule fields are added by replacing text in the built JSON. If FixtureLevels wrote the
    /// name differently, the replacement would find nothing and the level would silently lack them.
    /// </summary>
    private static PlayFixture Level() => new(FixtureLevels.Build(Board5, goals: "{\"TileRed\":30,\"TileBlue\":5}")
        .Replace("\"LevelName\":\"Fixture\"", "\"LevelName\":\"Fixture\",\"RuleLimit\":20,\"RuleType\":1"));

    /// <summary>A mediator in the level's world, holding the level's record as the project's would.</summary>
    private static SRDebuggerCheatMediator Mediator(PlayFixture f)
    {
        // The level fixture has no texts for the analytics log's buttons: the mediator makes a bare log here.
        f.Board.World.Templates.Register(Analytics.CanvasAnalytics.Template, go => go.AddComponent<Analytics.CanvasAnalytics>());
        var mediator = f.Board.World.Scenes.PersistentScene.CreateObject("Mediator").AddComponent<SRDebuggerCheatMediator>();
        mediator.bookKeepingMatchThreeData = f.BookKeeping;
        return mediator;
    }

    /// <summary>
    /// The amount is counted in what is still missing, so progress moves the other way. Adding 2
    /// takes red from 10 of 30 to 8 and leaves the finished blue goal at 5; setting 4 gives 30 - 4
    /// = 26 and 5 - 4 = 1.
    /// </summary>
    [Theory]
    [InlineData("add", 2, 8, 5)]
    [InlineData("set", 0, 30, 5)]
    [InlineData("set", 4, 26, 1)]
    public void The_goal_cheats_change_what_each_goal_still_needs_and_refresh_every_panel(string action, int amount, int red, int blue)
    {
        using var f = Level();
        var mediator = Mediator(f);
        var goals = f.BookKeeping.goalProgresses;
        goals[0].SetProgress(10);
        goals[1].SetProgress(5); // the blue goal is already done
        var refreshed = new List<string>();
        using var _ = f.Signals.Subscribe<MatchThreeSignal.GoalRefreshSignal>(s => refreshed.Add(s.target.dataName));

        if (action == "add") mediator.AddGoalMethod(amount);
        else mediator.SetGoalMethod(amount);

        Assert.Equal((red, blue), (goals[0].progress, goals[1].progress));
        Assert.Equal(["TileRed", "TileBlue"], refreshed);
    }

    [Fact]
    public void Reshuffle_runs_only_while_the_player_may_move()
    {
        using var f = Level();
        var mediator = Mediator(f);
        var reshuffle = f.Context.Resolve<ReshuffleSystem>();

        // The request made during the animation is dropped, not queued: after the second call the
        // count is 1, not 2.
        f.Game.ChangeGameState(GameState.ON_ANIMATION);
        mediator.ReshuffleMatchThree();
        Assert.Equal(0, reshuffle.reshuffleCount);

        f.Game.ChangeGameState(GameState.ON_PLAYER_CHOOSE);
        mediator.ReshuffleMatchThree();
        Assert.Equal(1, reshuffle.reshuffleCount);
        Assert.Equal(GameState.ON_RESHUFFLE, f.State);
    }

    [Fact]
    public void The_cheat_script_wins_the_running_level()
    {
        using var f = Level();
        var script = f.Board.World.Scenes.PersistentScene.CreateObject("Cheat Script").AddComponent<TempCheatScript>();

        script.WinMatch();

        // The win shows in the state straight after the call, with no step of the world in
        // between.
        Assert.Equal(GameState.ON_WIN, f.State);
    }
}
