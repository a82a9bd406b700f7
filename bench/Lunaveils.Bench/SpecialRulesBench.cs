using BenchmarkDotNet.Attributes;
using Lunaveils.Match3;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Specials;
using Orvani.Lunaveils.Tests.Board;

namespace Lunaveils.Bench;

/// <summary>
/// The specials' rules on the match-three core alone (shapes of a group, a blast's rings, two rainbows' board clear,
/// a stripe's sweep plan, a rainbow's colour), and the same questions asked through the game's specials on a built
/// 9 x 9 board, for comparison.
/// </summary>
[MemoryDiagnoser]
public class SpecialRulesBench
{
    private const int Side = 9;

    private readonly SpecialShapes _shapes = new();
    private readonly bool[] _touchable = Enumerable.Repeat(true, Side * Side).ToArray();
    private readonly int[] _cells = new int[Side * Side];
    private readonly int[] _ringEnds = new int[2 * Side];
    private readonly StripeLine[] _lines = new StripeLine[StripeLines.Most];
    private readonly int[] _kinds = Enumerable.Range(0, Side * Side).Select(i => i * 7 % 5).ToArray();
    private readonly int[] _seen = new int[Side * Side];
    private readonly bool[] _allSides = [true, true, true, true];
    private readonly Draw _draw = new(new Random(5));

    // A line of nine (a rainbow and a stripe), an L of 3 + 3 (an area special), a line of three (nothing).
    private static readonly (int[] Columns, int[] Rows) LineOfNine = (Enumerable.Range(0, 9).ToArray(), new int[9]);
    private static readonly (int[] Columns, int[] Rows) LShape = ([0, 0, 0, 1, 2], [0, 1, 2, 2, 2]);
    private static readonly (int[] Columns, int[] Rows) LineOfThree = ([3, 4, 5], [4, 4, 4]);

    private BoardFixture _board = null!;
    private SmartBombController _controller = null!;
    private MatchThreeBoard _grids = null!;
    private GridTile _middle = null!;
    private readonly BlastRings _rings = new();
    private readonly List<Tile> _tilesOfNine = new();
    private readonly List<Tile> _tilesOfL = new();
    private readonly List<Tile> _tilesOfThree = new();

    private sealed class Draw(Random random) : IDraw
    {
        public int Next(int maxExclusive) => random.Next(maxExclusive);
    }

    [GlobalSetup]
    public void Setup()
    {
        _shapes.Reserve(Side * Side);
        // A settled board without a match: the tiles only lend their cells.
        _board = new BoardFixture(FixtureLevels.Build(["RRBRGYRBG", "GYRBGYRBG", "RBGYRBGYR", "GYRBGYRBG", "RBGYRBGYR", "GYRBGYRBG", "RBGYRBGYR", "GYRBGYRBG", "RBGYRBGYR"]));
        _controller = _board.Context.Resolve<SmartBombController>();
        _controller.Reserve(Side, Side);
        _grids = _board.Board;
        _middle = _board.Cell(4, 4);
        Fill(_tilesOfNine, LineOfNine);
        Fill(_tilesOfL, LShape);
        Fill(_tilesOfThree, LineOfThree);
        _rings.Reserve(_grids);
    }

    private void Fill(List<Tile> tiles, (int[] Columns, int[] Rows) group)
    {
        for (var i = 0; i < group.Columns.Length; i++)
            tiles.Add(_board.Cell(group.Columns[i], group.Rows[i]).tile ?? throw new InvalidOperationException("The bench board has a hole."));
    }

    [GlobalCleanup]
    public void Cleanup() => _board.Dispose();

    [Benchmark]
    public int CoreShapesLineOfNine() => _shapes.Find(LineOfNine.Columns, LineOfNine.Rows);

    [Benchmark]
    public int CoreShapesL() => _shapes.Find(LShape.Columns, LShape.Rows);

    [Benchmark]
    public int CoreShapesNone() => _shapes.Find(LineOfThree.Columns, LineOfThree.Rows);

    /// <summary>The base blast of range 3 in the middle: the whole 7 x 7 square, seven rings.</summary>
    [Benchmark]
    public int CoreRingsRange3() => BlastReach.Rings(Side, Side, _touchable, 4, 4, 3, 7, false, _cells, _ringEnds);

    [Benchmark]
    public int CoreBoardRings() => BlastReach.BoardRings(Side, Side, 40, 41, _cells, _ringEnds);

    [Benchmark]
    public int CoreStripeSweepPlan() => StripeLines.Plan(StripeBlast.Sweep, true, _allSides, _lines);

    [Benchmark]
    public int CoreRainbowColour() => RainbowColours.Draw(_kinds, _seen, _draw);

    /// <summary>The game's question for the line of nine: the tiles' cells to the core, records of tiles back.</summary>
    [Benchmark]
    public int SceneShapesLineOfNine() => Recycle(_controller.GetBestExplosiveForSolution(_tilesOfNine, null));

    [Benchmark]
    public int SceneShapesL() => Recycle(_controller.GetBestExplosiveForSolution(_tilesOfL, null));

    [Benchmark]
    public int SceneShapesNone() => Recycle(_controller.GetBestExplosiveForSolution(_tilesOfThree, null));

    /// <summary>The game's rings of a range 3 blast: the board's touchable cells read into the mask, then the core.</summary>
    [Benchmark]
    public int SceneRingsRange3()
    {
        _rings.Measure(_grids, _middle, 3, 7, withCentre: false);
        return _rings.RingCount;
    }

    private int Recycle(SmartBombList records)
    {
        var count = records.Count;
        foreach (var record in records) _controller.Recycle(record);
        return count;
    }
}
