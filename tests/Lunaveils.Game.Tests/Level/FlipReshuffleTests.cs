/*
 * Sets up small boards where no single flip makes a line, runs the reshuffle and checks that a
 * move exists afterwards. Flip builds the board and its partner pairs, the test confirms that the
 * checker finds nothing, and RunReshuffle waits for the end. The two tests cover the two outcomes:
 * moving existing tiles, or recolouring some when no partners are on the board.
 */
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.Tests.Board;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Tests.Level;

/// <summary>The chain mechanic's reshuffle, on boards where no single flip lines up three.</summary>
public class FlipReshuffleTests
{
    /// <summary>
    /// Without spawners no new tiles fall in, and a goal of 99 red tiles is more than the 25 cells
    /// can supply, so the level is not won during the test.
    /// </summary>
    private static PlayFixture Flip(string[] rows, string randomKinds, params (string From, string To)[] pairs)
    {
        var f = new PlayFixture(FixtureLevels.Build(rows, randomKinds, spawners: (_, _) => false, goals: "{\"TileRed\":99}"));
        var setting = f.Context.Resolve<MatchThreeSetting>();
        // The mechanic and pairs are set on the resolved settings after the fixture is built, so
        // this must happen before the checker or the reshuffle is asked for anything.
        setting.mechanicType = MechanicType.FLIP;
        foreach (var (from, to) in pairs)
            setting.flipPairs.Add(new FlipPair { tileDataOrigin = f.Board.Registry.GetData<TileData>(from), tileDataFlip = f.Board.Registry.GetData<TileData>(to) });
        return f;
    }

    /// <summary>
    /// Waits in two stages, as the shuffle flag and the board's own movement end separately;
    /// reading tiles earlier could catch them in motion.
    /// </summary>
    private static void RunReshuffle(PlayFixture f)
    {
        var reshuffle = f.Context.Resolve<ReshuffleSystem>();
        reshuffle.Reshuffle();
        Assert.True(f.Host.StepUntil(() => !reshuffle.isShuffling, 600), "the reshuffle never ended");
        Assert.True(f.Board.Settle(), "the board did not settle after the reshuffle");
    }

    [Fact]
    public void Partners_are_planted_beside_tiles_of_their_kind_so_that_one_flip_lines_up_three()
    {
        // Red flips to blue and back; no red or blue stands between two of its partner.
        using var f = Flip(["RGYGR", "YRGRY", "GYBYG", "YBGBY", "RGYGR"], "RGYB", ("TileRed", "TileBlue"));
        var checker = f.Context.Resolve<SolutionCheckerSystem>();
        // The precondition of the test: if a flip were already available, the check at the end
        // would prove nothing.
        Assert.Null(checker.GetBestTile());
        // Sorted names of all tiles form a count per kind that ignores position, to be compared
        // after the reshuffle.
        var kinds = f.Board.Board.Columns.SelectMany(c => c).Select(c => c.tile!.tileData!.dataName).Order().ToList();

        RunReshuffle(f);

        var reshuffle = f.Context.Resolve<ReshuffleSystem>();
        Assert.InRange(reshuffle.plantedCount, 1, 2);
        Assert.Contains("Reshuffle Move : 2", f.Board.Lines(LogLevel.Info));
        Assert.NotNull(checker.GetBestTile());
        // Only places change: every tile is still there.
        Assert.Equal(kinds, f.Board.Board.Columns.SelectMany(c => c).Select(c => c.tile!.tileData!.dataName).Order());
    }

    [Fact]
    public void Without_two_tiles_of_any_partner_two_tiles_beside_one_take_its_partners_kind()
    {
        // Red flips to purple and blue to orange, and neither purple nor orange is on the board.
        using var f = Flip(["RBRBR", "BRBRB", "RBRBR", "BRBRB", "RBRBR"], "RB", ("TileRed", "TilePurple"), ("TileBlue", "TileOrange"));
        var checker = f.Context.Resolve<SolutionCheckerSystem>();
        Assert.Null(checker.GetBestTile());

        RunReshuffle(f);

        Assert.Contains("Reshuffle Magic!!", f.Board.Lines(LogLevel.Info));
        // Neither kind was on the board, so each one found was recoloured. At least two are
        // needed: a red between two purples makes three purples once it flips.
        var recoloured = f.Board.Board.Columns.SelectMany(c => c).Count(c => c.tile!.tileData!.dataName is "TilePurple" or "TileOrange");
        Assert.InRange(recoloured, 2, 4);
        Assert.NotNull(checker.GetBestTile());
    }
}
