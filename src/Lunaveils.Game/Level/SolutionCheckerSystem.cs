using Orvani.Lunaveils.Board;

namespace Orvani.Lunaveils.Level;

/// <summary>One match group: an ordered list of tiles without repeats.</summary>
public sealed class Solution : List<Tile>
{
    public void TryToAddTile(Tile tile)
    {
        if (!Contains(tile)) Add(tile);
    }

    public void Combine(Solution? other)
    {
        if (other is null) return;
        foreach (var tile in other) TryToAddTile(tile);
    }

    public bool Intersect(Solution other)
    {
        foreach (var tile in this)
        {
            if (other.Contains(tile)) return true;
        }
        return false;
    }

    /// <summary>The tile belongs here when it is the same as an adjacent tile of the group, or its line match shares a tile with the group.</summary>
    public bool ValidForCombine(Tile tile)
    {
        if (Count == 0) return false;
        var line = tile.CheckMatch(false);
        if (line is null) return false;
        foreach (var member in this)
        {
            if (member.IsTileSame(tile) && member.IsAdjacentWith(tile)) return true;
        }
        if (Contains(tile)) return true;
        foreach (var other in line)
        {
            if (Contains(other)) return true;
        }
        return false;
    }
}

/// <summary>The match groups of one board scan.</summary>
public sealed class SolutionList : List<Solution>
{
    public bool ContainsTile(Tile tile)
    {
        foreach (var group in this)
        {
            if (group.Contains(tile)) return true;
        }
        return false;
    }

    /// <summary>Into the first group that holds it or takes it; otherwise a new group.</summary>
    public void AddTile(Tile tile)
    {
        foreach (var group in this)
        {
            if (group.Contains(tile)) return;
        }
        foreach (var group in this)
        {
            if (!group.ValidForCombine(tile)) continue;
            group.Add(tile);
            return;
        }
        Add(new Solution { tile });
    }
}

/// <summary>
/// Finds the board's matches, merging touching ones into groups, and answers whether a move exists. Resolving
/// matches (removal, specials) belongs to the turn loop's match handling.
/// </summary>
public sealed class SolutionCheckerSystem : BaseSystem
{
    private readonly MatchThreeBoard _grids;

    public SolutionCheckerSystem(MatchThreeBoard grids)
    {
        _grids = grids;
        grids.onExplosiveDespawned = () => solutionHasExplosion = true;
    }

    /// <summary>The current resolution involved a special.</summary>
    public bool solutionHasExplosion { get; set; }

    protected override void ExecuteSystem()
    {
    }

    /// <summary>Every match on the board, touching and crossing matches in one group, in column order.</summary>
    public SolutionList GetAllMatch()
    {
        solutionHasExplosion = false;
        var list = new SolutionList();
        foreach (var column in _grids.Columns)
        {
            foreach (var cell in column)
            {
                var tile = cell.tile;
                if (tile is not null && tile.IsExplosive && tile.tileData is { immortal: false }) tile.immortal = false;
                if (tile is null || list.ContainsTile(tile)) continue;
                var match = cell.CheckMatch(true);
                if (match is not { Count: > 1 }) continue;
                list.AddTile(tile);
                foreach (var other in match) list.AddTile(other);
            }
        }
        return list;
    }

    /// <summary>The swap that makes the largest match (the earliest on ties), or with <paramref name="checkOnly"/> the first found; none without a move.</summary>
    public SwapTilePair? GetBestSwapTile(bool checkOnly)
    {
        SwapTilePair? best = null;
        var bestSize = 0;
        foreach (var column in _grids.Columns)
        {
            foreach (var cell in column)
            {
                if (cell.tile is not { } tile || cell.HasTileDecoration()) continue;
                var size = tile.GetSwapSolutionAvailable(out var partner);
                if (size <= 1 || partner is null) continue;
                if (checkOnly) return new SwapTilePair(tile, partner);
                if (best is null || size > bestSize)
                {
                    best = new SwapTilePair(tile, partner);
                    bestSize = size;
                }
            }
        }
        return best;
    }

    /// <summary>The flip mechanic's move: the tile with the most flip-matching neighbours, else the widest special, else none.</summary>
    public Tile? GetBestTile()
    {
        Tile? bestTile = null;
        var bestCount = 0;
        Tile? bestSpecial = null;
        foreach (var column in _grids.Columns)
        {
            foreach (var cell in column)
            {
                if (cell.tile is not { } tile || cell.HasTileDecoration()) continue;
                if (tile.tileData is ExplosiveData special)
                {
                    if (bestSpecial is null || special.range > ((ExplosiveData)bestSpecial.tileData!).range) bestSpecial = tile;
                    continue;
                }
                var count = tile.GetSolutionAvailable();
                if (count > 1 && (bestTile is null || count > bestCount))
                {
                    bestTile = tile;
                    bestCount = count;
                }
            }
        }
        return bestTile ?? bestSpecial;
    }
}
