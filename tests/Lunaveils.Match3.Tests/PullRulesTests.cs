/*
 * Checks the two questions PullRules answers about a board: where an empty cell gets its next tile
 * (Decide) and whether a tile has come to rest (Grounded). A case draws a small board with
 * PullPicture, and Arrange then writes in what letters cannot show, such as blockers, numbness,
 * last sides and spawn sources. The order matters: the picture fills the pull cells, Arrange
 * overwrites some of their fields, and only then is Decide called, once, with a draw that counts
 * how often it is asked. The decision is compared by act, source, lock, side and numbness.
 */
namespace Lunaveils.Match3.Tests;

public class PullRulesTests
{
    /// <summary>
    /// Changes that Arrange makes on top of a drawn board. Keeping the picture and changing only
    /// this value isolates one rule: "A#" over "B." is used with four of them and gives a diagonal
    /// take in one case and a numb failure in the other three.
    /// </summary>
    public enum Setup
    {
        /// <summary>
        /// Has no case in Arrange, so the board is tested just as drawn.
        /// </summary>
        Plain,
        BlockerAbove,
        BlockerOnDiagonalLeg,
        TopLockPull,
        SelfNumbTopLockPull,
        TopNumb,
        /// <summary>
        /// Marks the pulling cell (LastPull), while SourceLastPulledLeft marks the giving cell
        /// (LastPulled). The first makes above-right go before above-left; the second makes the
        /// source hold its tile back for the cell on its left.
        /// </summary>
        LastPulledLeft,
        SourceNeverDiagonal,
        SourceCloverOfItsKind,
        SourceCloverOfOtherKind,
        Spawner,
        SpawnerWithoutKind,
        LinkFromLeft,
        SourceLastPulledLeft,
        LinkEntranceNumb,
        WayoutOfKindA,
        WayoutOfKindB,
        WayoutShut,
    }

    /// <summary>The pulling cell is always the bottom cell of the middle column (or the only column).</summary>
    public static TheoryData<string, string[], Setup, PullAct, int, int, bool, PullSide, bool> Cases => new()
    {
        { "straight from above", ["A", "."], Setup.Plain, PullAct.Take, 0, 0, false, PullSide.None, false },
        { "a free tile falling into the cell above", ["v", "."], Setup.Plain, PullAct.TakeIncoming, 0, 0, false, PullSide.None, false },
        { "a locked tile falling into the cell above waits", ["l", "."], Setup.Plain, PullAct.Wait, -1, -1, false, PullSide.None, false },
        { "an empty live cell above waits", [".", "."], Setup.Plain, PullAct.Wait, -1, -1, false, PullSide.None, false },
        { "a fixed cell above, nothing beside: numb", ["#", "."], Setup.Plain, PullAct.Fail, -1, -1, false, PullSide.None, true },
        { "an unmovable tile above: numb", ["x", "."], Setup.Plain, PullAct.Fail, -1, -1, false, PullSide.None, true },
        { "a blocker under the tile above: numb", ["A", "."], Setup.BlockerAbove, PullAct.Fail, -1, -1, false, PullSide.None, true },
        { "a cell above whose tile is not to be taken: not numb", ["A", "."], Setup.TopLockPull, PullAct.Fail, -1, -1, false, PullSide.None, false },
        { "a numb cell stays numb when the tile above is not to be taken", ["A", "."], Setup.SelfNumbTopLockPull, PullAct.Fail, -1, -1, false, PullSide.None, true },
        { "a numb cell above: numb", [".", "."], Setup.TopNumb, PullAct.Fail, -1, -1, false, PullSide.None, true },
        { "above-left past a fixed cell, locked", ["A#.", "B.C"], Setup.Plain, PullAct.Take, 0, 0, true, PullSide.Left, false },
        { "above-right when above-left was last", ["A#C", "B.D"], Setup.LastPulledLeft, PullAct.Take, 2, 0, true, PullSide.Right, false },
        { "an empty live cell above-left waits", [".#", "B."], Setup.Plain, PullAct.Wait, -1, -1, false, PullSide.None, false },
        { "above-left waits while its tile can fall straight", ["A#.", "..C"], Setup.Plain, PullAct.Wait, -1, -1, false, PullSide.None, false },
        { "above-left waits for its last side's empty, unsupplied cell", ["#A##.", ".B..."], Setup.SourceLastPulledLeft, PullAct.Wait, -1, -1, false, PullSide.None, false },
        { "above-left takes when its last pull went the other way", ["#A##.", ".B..."], Setup.Plain, PullAct.Take, 1, 0, true, PullSide.Left, false },
        { "a blocker on the diagonal's leg: numb", ["A#", "B."], Setup.BlockerOnDiagonalLeg, PullAct.Fail, -1, -1, false, PullSide.None, true },
        { "a precious tile slides past a fixed side cell", ["P#", "#."], Setup.Plain, PullAct.Take, 0, 0, true, PullSide.None, false },
        { "a plain tile there comes as a diagonal pull", ["A#", "#."], Setup.Plain, PullAct.Take, 0, 0, true, PullSide.Left, false },
        { "a source that never gives diagonally: numb", ["A#", "B."], Setup.SourceNeverDiagonal, PullAct.Fail, -1, -1, false, PullSide.None, true },
        { "a clover on its receiver stays", ["A#", "B."], Setup.SourceCloverOfItsKind, PullAct.Fail, -1, -1, false, PullSide.None, true },
        { "another kind on a clover receiver goes", ["A#", "B."], Setup.SourceCloverOfOtherKind, PullAct.Take, 0, 0, true, PullSide.Left, false },
        { "a spawner drops a drawn kind, locked", ["."], Setup.Spawner, PullAct.Spawn, -1, -1, true, PullSide.None, false },
        { "a spawner without a kind to draw: numb", ["."], Setup.SpawnerWithoutKind, PullAct.Fail, -1, -1, false, PullSide.None, true },
        { "a link sends the entrance's tile", ["##", "A."], Setup.LinkFromLeft, PullAct.Link, 0, 1, true, PullSide.None, false },
        { "a link waits for a live, empty entrance", ["##", ".."], Setup.LinkFromLeft, PullAct.Wait, -1, -1, false, PullSide.None, false },
        { "a link from a numb entrance: numb", ["##", ".."], Setup.LinkEntranceNumb, PullAct.Fail, -1, -1, false, PullSide.None, true },
        { "a link from an entrance whose tile cannot move: numb", ["##", "x."], Setup.LinkFromLeft, PullAct.Fail, -1, -1, false, PullSide.None, true },
        { "a way out takes its kind from above", ["A", "."], Setup.WayoutOfKindA, PullAct.Take, 0, 0, false, PullSide.None, false },
        { "a way out leaves other kinds and stays as it is", ["A", "."], Setup.WayoutOfKindB, PullAct.None, -1, -1, false, PullSide.None, false },
        { "a shut way out does not pull", ["A", "."], Setup.WayoutShut, PullAct.None, -1, -1, false, PullSide.None, false },
        { "a cell with a tile given to it does not pull", ["A", "v"], Setup.Plain, PullAct.None, -1, -1, false, PullSide.None, false },
        { "a fixed cell does not pull", ["A", "#"], Setup.Plain, PullAct.None, -1, -1, false, PullSide.None, false },
    };

    /// <summary>
    /// After the setup, a row of data holds the expected act, the source's column and row (-1, -1
    /// for no source), whether the tile is locked, the side remembered for a diagonal pull, and
    /// whether the cell ends up numb.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void An_empty_cell_chooses_its_supplier_and_numbness(string name, string[] rows, Setup setup, PullAct act, int sourceColumn, int sourceRow,
        bool lockTile, PullSide side, bool numb)
    {
        var board = new PullPicture(rows);
        // Integer division picks the column: 1 column gives 0, 2 give 1, 3 give 1 and 5 give 2.
        // With two columns the pulling cell is therefore the right one, and (0, 0) lies above-left
        // of it.
        var cell = board[board.State.Columns / 2, board.State.Rows - 1];
        // Kind 40 lies outside the letters' 0 to 25 and differs from the 99 of an unmovable tile,
        // so a spawned 40 can only have come from this draw.
        var draw = new CountingDraw(40, empty: setup == Setup.SpawnerWithoutKind);
        Arrange(board, cell, setup);

        // The draw is a struct, so it has to go in by reference; otherwise Asked and LastCell
        // would change on a copy and the checks below would read their starting values.
        var d = board.Rules.Decide(cell, ref draw);

        Assert.True(act == d.Act, $"{name}: {d}");
        // Source is an index into the board, so the expected column and row are converted through
        // the picture first; a negative column stands for no source.
        Assert.Equal(sourceColumn < 0 ? -1 : board[sourceColumn, sourceRow], d.Source);
        Assert.Equal((lockTile, side, numb), (d.LockTile, d.Side, d.Numb));
        // One spawn must ask exactly once and name the pulling cell, since a draw moves on to the
        // next kind with each call.
        if (act == PullAct.Spawn) Assert.Equal((40, 1, cell), (d.Kind, draw.Asked, draw.LastCell));
        // A cell that is no spawner must not touch the draw at all, even when it fails or waits,
        // or kinds would be used up for nothing.
        if (setup is not (Setup.Spawner or Setup.SpawnerWithoutKind)) Assert.Equal(0, draw.Asked);
    }

    /// <summary>
    /// Runs after the picture is complete, because it changes single fields of pull cells that the
    /// picture has already filled.
    /// </summary>
    private static void Arrange(PullPicture board, int cell, Setup setup)
    {
        // A reference into the state's array, so that both the field writes and the whole-cell
        // replacements through p below reach the board that Decide reads.
        ref var p = ref board.State.Pull[cell];
        switch (setup)
        {
            case Setup.BlockerAbove: board.Blockers.AddBlocker(0, 0, 0, 1); break;
            // The same blocker as above, between (0, 0) and (0, 1). Here the pulling cell is (1,
            // 1), so it cuts the side column that the diagonal passes through instead of the way
            // straight down.
            case Setup.BlockerOnDiagonalLeg: board.Blockers.AddBlocker(0, 0, 0, 1); break;
            case Setup.TopLockPull: board.Pull(0, 0).LockPull = true; break;
            case Setup.SelfNumbTopLockPull:
                board.Pull(0, 0).LockPull = true;
                p.Numb = true;
                break;
            case Setup.TopNumb: board.Pull(0, 0).Numb = true; break;
            case Setup.LastPulledLeft: p.LastPull = PullSide.Left; break;
            case Setup.SourceNeverDiagonal: board.Pull(0, 0).Diagonal = DiagonalRule.Never; break;
            // Kind 0 is A, the tile standing on (0, 0), so the source keeps it; the next case
            // names kind 5 instead, and the A may go.
            case Setup.SourceCloverOfItsKind: board.Pull(0, 0) = board.Pull(0, 0) with { Diagonal = DiagonalRule.UnlessKind, DiagonalKind = 0 }; break;
            case Setup.SourceCloverOfOtherKind: board.Pull(0, 0) = board.Pull(0, 0) with { Diagonal = DiagonalRule.UnlessKind, DiagonalKind = 5 }; break;
            // Both setups arrange the cell alike; they differ only in whether the draw has a kind
            // to give.
            case Setup.Spawner or Setup.SpawnerWithoutKind: p.Spawn = SpawnSource.Draw; break;
            case Setup.LinkFromLeft or Setup.LinkEntranceNumb:
                // The entrance is (0, 1), directly left of the pulling cell (1, 1) in the
                // two-column link pictures.
                p = p with { Spawn = SpawnSource.Link, SpawnFrom = board[0, 1] };
                board.Pull(0, 1).Numb = setup == Setup.LinkEntranceNumb;
                break;
            case Setup.SourceLastPulledLeft: board.Pull(1, 0).LastPulled = PullSide.Left; break;
            case Setup.WayoutOfKindA: p = p with { WayoutKind = 0, WayoutOpen = true }; break;
            case Setup.WayoutOfKindB: p = p with { WayoutKind = 1, WayoutOpen = true }; break;
            // Asks for kind 0, which the A above would satisfy, but does not open the way out, so
            // the refusal can only come from its being shut.
            case Setup.WayoutShut: p = p with { WayoutKind = 0 }; break;
        }
    }

    /// <summary>
    /// Picture, column and row of the tile, and whether it is at rest. An empty cell below is not
    /// enough to decide: in a single column the tile over it counts as grounded, while with open
    /// columns beside it the tile does not.
    /// </summary>
    public static TheoryData<string, string[], int, int, bool> Landings => new()
    {
        { "on the bottom row", ["A", "B"], 0, 1, true },
        { "in one column over an empty cell: both sides are closed", ["A", "."], 0, 0, true },
        { "over an empty movable cell with open sides", [".A.", "..."], 1, 0, false },
        { "over a full cell", [".A.", ".B."], 1, 0, true },
        { "over a fixed cell", [".A.", ".#."], 1, 0, true },
        { "over a cell off the shape", [".A.", ". ."], 1, 0, true },
        { "over an empty cell whose tile is on its way", [".A.", ".v."], 1, 0, false },
        { "a fixed side over an empty cell", ["#A.", "..."], 1, 0, false },
        { "a fixed side over a fixed cell, the other side open", ["#A.", "#.."], 1, 0, true },
        { "a fixed side over a full cell", [".A#", "..B"], 1, 0, true },
    };

    [Theory]
    [MemberData(nameof(Landings))]
    public void A_landing_tile_comes_to_rest_when_nothing_lies_below_it_to_fall_into(string name, string[] rows, int column, int row, bool grounded)
    {
        var board = new PullPicture(rows);
        Assert.True(grounded == board.Rules.Grounded(board[column, row]), name);
    }
}
