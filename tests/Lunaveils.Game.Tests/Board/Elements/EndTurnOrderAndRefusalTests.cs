/*
 * Two things are checked as a level loads: which end-of-turn group each element kind joins, along
 * with the scene's tuning, and which misplaced elements make the scene refuse the level. Loading
 * happens while the BoardFixture is constructed, so the tests play no turns and only inspect the
 * pool, the container or the scene's refusal text.
 */
using Orvani.Lunaveils.Board;
using static Orvani.Lunaveils.Tests.Board.Elements.ElementLevels;

namespace Orvani.Lunaveils.Tests.Board.Elements;

public class EndTurnOrderTests
{
    [Fact]
    public void The_element_kinds_register_as_end_of_turn_actors_in_their_order_groups()
    {
        var specials = List(Stream(0, 1, 1, 1), Stream(1, 1, 0, 1), Special("ColorSwitcher", 2, 1), Special("CloverReceiver", 3, 2),
            Special("Hoppler", 0, 2));
        // The hoppler at column 0, row 2 stands on a cake, as the loader demands, and the
        // chocolate in row 1 is what brings in the controller expected in group 2.
        using var f = new BoardFixture(Build(["oooo", "ooco", "aoak"], specials: specials));
        var groups = f.Pool.specialEndTurns;

        // Compares the keys as a sequence, so the groups must also be enumerated in ascending
        // order.
        Assert.Equal([0, 1, 2, 3], groups.Keys);
        Assert.All(groups[0], a => Assert.IsType<WaterStream>(a));
        Assert.IsType<ColorSwitcher>(Assert.Single(groups[1]));
        Assert.IsType<ChocolateTileController>(Assert.Single(groups[2]));
        // Two kinds share group 3, so it is searched for each of them, whereas groups 1 and 2 must
        // hold a single actor.
        Assert.Contains(groups[3], a => a is CloverReceiver);
        Assert.Contains(groups[3], a => a is HopplerController);
    }

    [Fact]
    public void The_level_scene_plays_the_kinds_with_their_own_tuning_and_its_tutorials_on()
    {
        using var f = new BoardFixture(Build(["oooo", "oooo"]));
        var setting = f.Context.Resolve<Orvani.Lunaveils.Board.MatchThreeSpecialSetting>();
        // Comparing with a freshly created setting and not with literal numbers lets the durations
        // be retuned without touching this test.
        var tuned = MatchThreeSpecialEntityInstaller.CreateSetting();

        Assert.True(setting.enableTutorial);
        Assert.Equal(tuned.beeFlyingDuration, setting.beeFlyingDuration);
        Assert.Equal(tuned.beeStartAnimationDuration, setting.beeStartAnimationDuration);
    }
}

public class ElementRefusalTests
{
    /// <summary>
    /// Each row holds a level, the text naming the cell and the text naming the problem. The boards
    /// are 2 by 2, so valid indexes are 0 and 1 and a link to column 2 or row 5 falls outside.
    /// Where two elements clash, the later one is blamed: both streams feed (1, 0), and the message
    /// names the second stream's own cell, (1, 1).
    /// </summary>
    public static TheoryData<string, string, string> BadLevels => new()
    {
        {
            Build(["ov", "oo"], tiles: new Dictionary<char, string> { ['v'] = Record("ColoredTileEntityData", "TileRed") }),
            "cell (column 1, row 0) ted", "needs a ColoredTileData"
        },
        { Build(["oo", "oo"], specials: List(Teleporter(0, 0, 2, 1))), "at (column 0, row 0)", "linked cell (column 2, row 1) lies outside" },
        { Build(["oo", "oo"], specials: List(Stream(1, 1, 1, 5))), "at (column 1, row 1)", "linked cell (column 1, row 5) lies outside" },
        { Build(["oa", "oo"], specials: List(Special("Hoppler", 0, 1))), "at (column 0, row 1)", "not on its cake" },
        { Build(["oa", "oo"], specials: List(Special("Hoppler", 1, 0), Special("Hoppler", 1, 0))), "at (column 1, row 0)", "second hoppler" },
        { Build(["oo", "oo"], specials: List(Stream(0, 0, 0, 0))), "at (column 0, row 0)", "feeds its own cell" },
        { Build(["oo", "oo"], specials: List(Stream(0, 0, 1, 0), Stream(1, 1, 1, 0))), "at (column 1, row 1)", "fed by a second stream" },
    };

    [Theory]
    [MemberData(nameof(BadLevels))]
    public void A_level_with_a_misplaced_element_is_refused_when_it_loads_naming_the_cell(string level, string where, string problem)
    {
        using var f = new BoardFixture(level);

        // A refused level does not throw out of the fixture: the scene keeps the reason and has no
        // level.
        Assert.NotNull(f.Scene.Refusal);
        Assert.Contains(where, f.Scene.Refusal);
        Assert.Contains(problem, f.Scene.Refusal);
        Assert.Null(f.Scene.Level);
        // The refusal is logged as an error too, with the same text after a prefix, so changing
        // that prefix breaks this test.
        f.Log.ExpectError("Level refused: " + f.Scene.Refusal);
    }
}
