using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.Tests.Board;
using Orvani.Lunaveils.Tests.Specials;
using static Orvani.Lunaveils.Tests.Board.Elements.ElementLevels;

namespace Orvani.Lunaveils.Tests.Level.Soak;

/// <summary>
/// What a level grows into in play is made at its load: effects for a whole board breaking at once, the pieces that
/// spread, and the level elements' own work at the end of every turn allocate nothing once they have acted once.
/// </summary>
[Collection(AllocationCollection.Name)]
public class PoolGrowthAllocationTests : AllocationCountTest
{
    /// <summary>
    /// An area special in a corner breaks a few tiles; one in the middle then breaks far more at once, each with its
    /// match effect, than the first asked of the effects' pool: a pool growing by half the board makes tens of KB.
    /// </summary>
    [Fact]
    public void A_large_burst_after_a_small_one_grows_no_pool()
    {
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine, spawners: true);
        var running = f.Shared.activeExplosionRadii;
        var removed = 0;
        using var counting = f.Context.Signals.Subscribe<MatchThreeSignal.TileDespawnedSignal>(_ => removed++);
        long SetOff(int column, int row)
        {
            var special = f.Place(column, row, ExplosiveType.AREA);
            removed = 0;
            var meter = Count(f.Host.World, () => f.Controller.currentGameState);
            f.SetOff(special);
            for (var frame = 0; frame < 2000 && running.Count > 0; frame++) f.Host.Step();
            var bytes = meter.Stop();
            Assert.Empty(running);
            Assert.True(f.Host.StepUntil(() => f.Controller.currentGameState == GameState.ON_PLAYER_CHOOSE, 2000), "the turn never came back");
            return bytes;
        }

        SetOff(0, 0);
        var small = removed;
        var allocated = SetOff(4, 4);

        Assert.True(removed >= 2 * small && removed > 20, $"the corner took {small} tiles, the middle {removed}");
        AssertNothingAllocated(allocated);
    }

    /// <summary>
    /// The boards of the end-of-turn elements, every other cell a random tile, and the most their three turns may
    /// allocate. Nothing hits the chocolate, so it eats a neighbour every turn, each piece a copy from the pool taken
    /// for the first time.
    /// </summary>
    public static TheoryData<string, string[], string, long> EndOfTurnElements => new()
    {
        // Four streams turning a square like a conveyor.
        { "streams", ["oooo", "oooo", "oooo", "oooo"], List(Stream(1, 1, 2, 1), Stream(2, 1, 2, 2), Stream(2, 2, 1, 2), Stream(1, 2, 1, 1)), 0 },
        { "colour switcher", ["oooo", "oooo", "oooo", "oooo"], List(Special("ColorSwitcher", 1, 2)), 0 },
        { "hoppler", ["oooo", "oooo", "aooa"], List(Special("Hoppler", 0, 2)), 0 },
        { "chocolate", ["oooo", "oooo", "ooco", "oooo"], "[]", 0 },
    };

    /// <summary>
    /// The board's end-of-turn actors act as the turn loop has them act, until each has finished; after two turns have
    /// warmed them, three more allocate nothing and each changes the board.
    /// </summary>
    [Theory]
    [MemberData(nameof(EndOfTurnElements))]
    public void An_element_acting_at_the_end_of_the_turn_allocates_nothing_once_warmed_up(string element, string[] rows, string specials, long mostBytes)
    {
        using var f = new BoardFixture(Build(rows, specials: specials, goals: "{\"TileRed\":999}"));
        var actors = f.Pool.specialEndTurns.Values.SelectMany(group => group).ToList();
        Assert.NotEmpty(actors);
        var signals = f.Context.Signals;
        long Turn()
        {
            signals.Fire(new GameStateBeforeSignal(GameState.ON_ANIMATION, GameState.ON_SPECIAL_EFFECT));
            signals.Fire(new GameStateSignal(GameState.ON_SPECIAL_EFFECT));
            var meter = Count(f.Host.World);
            for (var i = 0; i < actors.Count; i++) actors[i].OnSpecialEndTurn();
            for (var frame = 0; frame < 600 && !AllFinished(actors); frame++) f.Host.Step();
            // What the element set going (pops, sparkles) plays out.
            f.Host.Step(60);
            var bytes = meter.Stop();
            Assert.True(AllFinished(actors), $"the {element} never finished");
            signals.Fire(new GameStateBeforeSignal(GameState.ON_SPECIAL_EFFECT, GameState.ON_ANIMATION));
            signals.Fire(new GameStateSignal(GameState.ON_ANIMATION));
            Assert.True(f.Settle(), "the board did not settle");
            signals.Fire(new EndTurnSignal());
            signals.Fire(new GameStateBeforeSignal(GameState.ON_ANIMATION, GameState.ON_PLAYER_CHOOSE));
            signals.Fire(new GameStateSignal(GameState.ON_PLAYER_CHOOSE));
            return bytes;
        }

        // Past the level's opening and the idle board's first hint and blink.
        f.Host.Step(900);
        Turn();
        Turn();
        var allocated = 0L;
        for (var turn = 0; turn < 3; turn++)
        {
            var picture = Picture(f);
            allocated += Turn();
            Assert.NotEqual(picture, Picture(f));
        }

        AssertAllocatedAtMost(mostBytes, allocated);
    }
    /// <summary>A level against the clock shows its time on every frame of the player's turn once the first move is made.</summary>
    [Fact]
    public void The_clock_of_a_timed_level_allocates_nothing_while_it_runs()
    {
        var level = Build(["oooo", "oooo", "oooo", "oooo"], goals: "{\"TileRed\":999}", ruleLimit: 90).Replace("{\"LevelName\":\"Fixture\",", "{\"LevelName\":\"Fixture\",\"RuleType\":0,");
        using var f = new PlayFixture(level);
        var rule = Assert.IsType<TimeAttackRule>(f.Rule);
        Board.Elements.ElementPlayTests.Move(f);
        f.Host.Step(60);

        var shown = f.Context.Resolve<CanvasGUIGame>();
        var first = shown.ruleLimitText;
        var meter = Count(f.Host.World, () => f.State);
        f.Host.Step(180);
        var allocated = meter.Stop();

        Assert.Equal(GameState.ON_PLAYER_CHOOSE, f.State);
        Assert.NotEqual(first, shown.ruleLimitText);
        Assert.True(rule.currentProgress < 90 - 3, $"{rule.currentProgress} s left");
        AssertNothingAllocated(allocated);
    }

    private static bool AllFinished(List<ISpecialEndTurn> actors)
    {
        for (var i = 0; i < actors.Count; i++)
        {
            if (!actors[i].finishSpecial) return false;
        }
        return true;
    }

    /// <summary>The kinds on the board and where the elements stand.</summary>
    private static string Picture(BoardFixture f)
        => string.Join("|", f.Board.Columns.Select(column => string.Join(",", column.Select(cell => cell.tile?.tileData?.dataName ?? "-"))))
           + string.Join(";", f.Pool.specialTiles.Select(element => element.Transform.Position));
}
