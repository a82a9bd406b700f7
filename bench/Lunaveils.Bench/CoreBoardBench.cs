using BenchmarkDotNet.Attributes;
using Lunaveils.Match3;

namespace Lunaveils.Bench;

/// <summary>
/// The match scan and the move search on the core's board state alone, no scene behind it: the same three boards
/// as <see cref="MatchBench"/> (settled random with no match, striped with a group in every 3 x 3 block, and a board
/// without any move), on 9 x 9 and 12 x 12.
/// </summary>
[MemoryDiagnoser]
public class CoreBoardBench
{
    [Params(9, 12)]
    public int Size { get; set; }

    private readonly MatchScanner _settled = new();
    private readonly MatchScanner _striped = new();
    private readonly MatchScanner _stuck = new();

    [GlobalSetup]
    public void Setup()
    {
        _settled.Use(Settled(Size, new Random(11)));
        _striped.Use(Fill(Size, (c, r) => (c / 3 + r / 3 * 2) % 4));
        _stuck.Use(Fill(Size, (c, r) => (r % 2 == 0 ? new[] { 0, 1, 2, 3 } : new[] { 2, 3, 0, 1 })[c % 4]));
        if (_settled.HasMatch() || _settled.FindBestSwap(true, out _, out _) <= 1) throw new InvalidOperationException("The settled board is not settled or has no move.");
        if (_striped.Scan() == 0) throw new InvalidOperationException("The striped board has no group.");
        if (_stuck.HasMatch() || _stuck.FindBestSwap(true, out _, out _) > 1) throw new InvalidOperationException("The stuck board has a move.");
    }

    [Benchmark]
    public int ScanSettled() => _settled.Scan();

    [Benchmark]
    public int ScanStriped() => _striped.Scan();

    [Benchmark]
    public int MoveSearchFirst() => _settled.FindBestSwap(true, out _, out _);

    [Benchmark]
    public int MoveSearchBest() => _settled.FindBestSwap(false, out _, out _);

    [Benchmark]
    public int MoveSearchNoMove() => _stuck.FindBestSwap(true, out _, out _);

    private static BoardState Fill(int size, Func<int, int, int> kind)
    {
        var state = new BoardState();
        state.Reset(size, size);
        for (var c = 0; c < size; c++)
        for (var r = 0; r < size; r++) Put(state, c, r, kind(c, r));
        return state;
    }

    /// <summary>Four kinds at random, each cell drawn again while it would close a line of three or a 2 x 2 square.</summary>
    private static BoardState Settled(int size, Random random)
    {
        var kinds = new int[size, size];
        for (var c = 0; c < size; c++)
        for (var r = 0; r < size; r++)
        {
            int k;
            do k = random.Next(4);
            while ((c >= 2 && kinds[c - 1, r] == k && kinds[c - 2, r] == k)
                   || (r >= 2 && kinds[c, r - 1] == k && kinds[c, r - 2] == k)
                   || (c >= 1 && r >= 1 && kinds[c - 1, r] == k && kinds[c, r - 1] == k && kinds[c - 1, r - 1] == k));
            kinds[c, r] = k;
        }
        return Fill(size, (c, r) => kinds[c, r]);
    }

    private static void Put(BoardState state, int c, int r, int kind)
        => state.Set(state.Index(c, r), new BoardCell { HasCell = true, Kind = kind, MatchKind = kind, Interactable = true, Free = true, Movable = true });
}
