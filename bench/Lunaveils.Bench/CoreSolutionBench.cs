using BenchmarkDotNet.Attributes;
using Lunaveils.Match3;

namespace Lunaveils.Bench;

/// <summary>
/// The solution checker's, the hint's and the reshuffle's rules on the core, without a world: the move search with
/// its copy from plain arrays, the chain move search, and a whole SWAP reshuffle plan on a board without a move.
/// <see cref="MatchBench"/> measures the same on the scene.
/// </summary>
[MemoryDiagnoser]
[MinColumn]
public class CoreSolutionBench
{
    [Params(9, 12)]
    public int Size { get; set; }

    private readonly SolutionSearch _search = new();
    private readonly FlipSearch _flip = new();
    private readonly ReshufflePlanner _planner = new();
    private readonly XorShift _random = new();
    private readonly Kinds _kinds = new();
    private int[] _randomKinds = [];
    private int[] _stuckKinds = [];

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(11);
        _randomKinds = new int[Size * Size];
        _stuckKinds = new int[Size * Size];
        for (var c = 0; c < Size; c++)
        for (var r = 0; r < Size; r++)
        {
            _randomKinds[c * Size + r] = random.Next(4);
            // Rows of four kinds, every other row shifted by two: no match and no move.
            _stuckKinds[c * Size + r] = (c + (r % 2 == 0 ? 0 : 2)) % 4;
        }
        _planner.Reserve(Size, Size, 4);
        PlanReshuffle();
    }

    /// <summary>The best move (the hint) with the copy of the board into the search.</summary>
    [Benchmark]
    public int MoveSearchBestWithCopy()
    {
        _search.Reset(Size, Size);
        for (var c = 0; c < Size; c++)
        for (var r = 0; r < Size; r++)
        {
            var kind = _randomKinds[c * Size + r];
            _search.Scanner.SetCell(c, r, kind, kind, interactable: true, movable: true);
        }
        return _search.FindSwap(false, _kinds, out _, out _);
    }

    /// <summary>The chain mechanic's move with the copy of the board into the search; each kind flips to the next.</summary>
    [Benchmark]
    public int FlipBestWithCopy()
    {
        _flip.Reset(Size, Size);
        for (var c = 0; c < Size; c++)
        for (var r = 0; r < Size; r++)
        {
            var kind = _randomKinds[c * Size + r];
            _flip.SetCell(c, r, c * Size + r, kind, (kind + 1) % 4, matchable: true, decorated: false, FlipSearch.NoSpecial);
        }
        return _flip.BestCell();
    }

    /// <summary>A whole SWAP reshuffle plan (shuffle, planting, match removal) on a board without a move, with its copy.</summary>
    [Benchmark]
    public int PlanReshuffle()
    {
        _planner.Reset(Size, Size, Size, Size);
        const ReshuffleTile plain = ReshuffleTile.Free | ReshuffleTile.EntityMatchable | ReshuffleTile.Matchable | ReshuffleTile.Interactable;
        for (var c = 0; c < Size; c++)
        for (var r = 0; r < Size; r++)
        {
            var kind = _stuckKinds[c * Size + r];
            _planner.SetCell(c, r, _planner.AddTile(c, r, kind, kind, plain), none: false);
        }
        _random.Seed(7);
        _planner.PlanSwap(_random, _kinds);
        return _planner.PlantedCount;
    }

    private sealed class XorShift : IPlanRandom
    {
        private uint _state = 1;

        public void Seed(uint seed) => _state = seed == 0 ? 1 : seed;

        public int Next(int maxExclusive)
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return maxExclusive <= 0 ? 0 : (int)(_state % (uint)maxExclusive);
        }

        public int NextInclusive(int minInclusive, int maxInclusive) => minInclusive + Next(maxInclusive - minInclusive + 1);
    }

    private sealed class Kinds : IReshuffleKinds, ISpecialSwaps
    {
        public int DrawKindOtherThan(int tile, out ReshuffleTile facts, out int matchKind)
        {
            facts = ReshuffleTile.Free | ReshuffleTile.EntityMatchable | ReshuffleTile.Matchable | ReshuffleTile.Interactable;
            matchKind = 4;
            return 4;
        }

        public int BestSwapOf(int cell, out int partnerCell)
        {
            partnerCell = -1;
            return 0;
        }
    }
}
