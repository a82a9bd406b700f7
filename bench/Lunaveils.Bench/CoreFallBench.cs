using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lunaveils.Match3;

namespace Lunaveils.Bench;

/// <summary>
/// The pull and the fall on the core's board state alone, beside <see cref="BoardBench"/>'s scene figures: a settled
/// 9 x 9 board with a spawner over every column loses a row of three in the middle, and fixed steps of 1/60 s run until
/// nothing pulls, moves or lands. Each run first puts the settled board back (<see cref="RestoreOnly"/> is that part).
/// </summary>
[MemoryDiagnoser]
public class CoreFallBench
{
    private const int Size = 9;

    private readonly BoardState _state = new();
    private readonly BoardBlockers _blockers = new();
    private BoardFall _fall = null!;
    private BoardCell[] _cells = [];
    private PullCell[] _pulls = [];

    [GlobalSetup]
    public void Setup()
    {
        _state.Reset(Size, Size);
        _blockers.Reset(Size, Size);
        _cells = new BoardCell[Size * Size];
        _pulls = new PullCell[Size * Size];
        for (var c = 0; c < Size; c++)
        for (var r = 0; r < Size; r++)
        {
            var i = _state.Index(c, r);
            var kind = (c * 2 + r) % 5;
            _cells[i] = new BoardCell { HasCell = true, Kind = kind, MatchKind = kind, Interactable = true, Free = true, Movable = true };
            _pulls[i] = PullCell.Empty with { HasTile = true, TileKind = kind, CellMovable = true, Spawn = r == 0 ? SpawnSource.Draw : SpawnSource.None };
        }
        _fall = new BoardFall(_state, _blockers, new FallSettings(2f, 1f, 10f), new Vector2(1f, -1f), 1f);
        Restore();
        var steps = CollapseAfterMatch9x9();
        if (steps is < 10 or > 1000) throw new InvalidOperationException($"The collapse took {steps} steps.");
    }

    [Benchmark]
    public int RestoreOnly()
    {
        Restore();
        return _state.Count;
    }

    /// <summary>From a 3-match's tiles going to the settled board, in fixed steps of 1/60 s; the steps taken.</summary>
    [Benchmark]
    public int CollapseAfterMatch9x9()
    {
        Restore();
        for (var c = 3; c < 6; c++) _fall.Remove(_state.Index(c, 4));
        var draw = new ShiftDraw(7);
        var steps = 0;
        while (_fall.Step(1f / 60f, ref draw) && steps < 5000) steps++;
        return steps;
    }

    private void Restore()
    {
        for (var i = 0; i < _cells.Length; i++) _state.Set(i, _cells[i]);
        Array.Copy(_pulls, _state.Pull, _pulls.Length);
        _fall.Settle();
    }

    /// <summary>Five kinds from a small shift register.</summary>
    private struct ShiftDraw(uint seed) : ITileDraw
    {
        private uint _x = seed;

        public int Draw(int cell)
        {
            _x ^= _x << 13;
            _x ^= _x >> 17;
            _x ^= _x << 5;
            return (int)(_x % 5);
        }
    }
}
