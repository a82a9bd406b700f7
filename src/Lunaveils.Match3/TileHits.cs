namespace Lunaveils.Match3;

/// <summary>What a hit meets on a tile: its own flags and those of its top decoration.</summary>
public struct TileFacts
{
    /// <summary>The tile's own removal has begun; later hits pass it by.</summary>
    public bool Exploded;

    /// <summary>The tile lies in a cell of the board.</summary>
    public bool OnCell;

    /// <summary>The tile is of the none kind, there only to carry decorations.</summary>
    public bool NoneKind;

    public bool KindDestroyable;
    public bool KindBreaksByAdjacency;
    public bool KindMatchable;
    public bool Immortal;
    public bool Explosive;

    /// <summary>Some decoration on the tile (not only the top one) does not match.</summary>
    public bool Hidden;

    /// <summary>Decorations on the tile; the top one takes every hit.</summary>
    public int Decorations;

    /// <summary>The top decoration's hit points; 0 without one, or for one of no known kind.</summary>
    public int TopHp;

    public bool TopMatchable;

    /// <summary>The top decoration ignores blasts (or is of no known kind).</summary>
    public bool TopBlastProof;

    /// <summary>A tile of its own layers (a layered cake), with <see cref="Layers"/> of them left.</summary>
    public bool Layered;

    public int Layers;

    /// <summary>A blast can take it: its top decoration, or the tile itself when undecorated and mortal.</summary>
    public readonly bool Destroyable => Decorations > 0 ? !TopBlastProof : KindDestroyable && !Immortal;

    /// <summary>A match beside it hits it: a decoration that does not match, or an undecorated kind that breaks so.</summary>
    public readonly bool BreaksByAdjacency => Decorations > 0 ? !TopMatchable : KindBreaksByAdjacency;

    public readonly bool Matchable => KindMatchable && !Hidden;
}

/// <summary>How a tile is hit.</summary>
public struct HitCall
{
    /// <summary>The hit comes from a special's blast (decorations that resist blasts ignore it).</summary>
    public bool ByBlast;

    /// <summary>The tile goes alone: a plain tile does not hurt its neighbours.</summary>
    public bool SelfOnly;

    /// <summary>Goes even when its kind is not destroyable (an immortal tile still stays).</summary>
    public bool Force;

    /// <summary>The tile leaves with its pop and counts for the goals; otherwise the cell keeps its decoration under it.</summary>
    public bool Disappear;
}

/// <summary>One hit on a layer with hit points.</summary>
public readonly record struct LayerHit(bool Taken, int HpLeft, bool Removed);

public enum TileHitStep : byte
{
    /// <summary>Nothing happens: the tile is already going, or lies in no cell.</summary>
    Ignored,

    /// <summary>The top decoration takes the hit (see <see cref="TileHit.Layer"/>); the tile stays.</summary>
    TopLayer,

    /// <summary>The tile stays: not destroyable and not forced, or immortal. It is deselected and may go later.</summary>
    Refused,

    /// <summary>A layered tile lost a layer and keeps the rest.</summary>
    Stays,

    /// <summary>The tile goes.</summary>
    Goes,
}

/// <summary>The outcome of one hit on a tile, in the order the board plays it.</summary>
public struct TileHit
{
    public TileHitStep Step;

    /// <summary>With <see cref="TileHitStep.TopLayer"/>: what the top decoration did.</summary>
    public LayerHit Layer;

    /// <summary>A none tile whose last decoration went goes with it.</summary>
    public bool NoneTileGoes;

    /// <summary>A layered tile lost one of its own layers (before any further step).</summary>
    public bool LosesLayer;

    public int LayersLeft;

    /// <summary>With <see cref="TileHitStep.Goes"/>: the cell under it takes a hit (not for tiles that break by adjacency).</summary>
    public bool HitsCell;

    /// <summary>The cell keeps the tile until the tile lets it go itself (a hit without <see cref="HitCall.Disappear"/>).</summary>
    public bool CellOnly;

    public bool Explodes;

    /// <summary>Neighbours that break by adjacency are hit (a plain matchable tile, not alone).</summary>
    public bool HurtsNeighbours;

    /// <summary>The goals count the tile's kind.</summary>
    public bool CountsTile;

    /// <summary>Pieces counted for the goals by this hit (a removed decoration, the tile itself).</summary>
    public readonly int Goals => (Layer.Removed ? 1 : 0) + (CountsTile ? 1 : 0);
}

/// <summary>What a hit does to a tile, its decorations and its neighbours: rules only, on values.</summary>
public static class TileHits
{
    /// <summary>
    /// One hit on a decoration with <paramref name="hp"/> points left: one that resists blasts ignores a blast, one
    /// with no points left ignores everything; the last point removes it.
    /// </summary>
    public static LayerHit OnDecoration(int hp, bool blastProof, bool byBlast)
    {
        if ((byBlast && blastProof) || hp <= 0) return new LayerHit(false, Math.Max(hp, 0), false);
        var left = hp - 1;
        return new LayerHit(true, left, left <= 0);
    }

    public static TileHit On(in TileFacts tile, in HitCall call)
    {
        var hit = new TileHit();
        if (tile.Exploded) return hit;
        if (tile.Decorations > 0)
        {
            hit.Step = TileHitStep.TopLayer;
            // An undecorated-looking top of no known kind still counts as a hit, taking nothing.
            hit.Layer = OnDecoration(tile.TopHp, tile.TopBlastProof, call.ByBlast);
            hit.NoneTileGoes = !tile.Layered && tile.NoneKind && hit.Layer.Removed && tile.Decorations == 1;
            return hit;
        }
        if (tile.Layered)
        {
            hit.LosesLayer = true;
            hit.LayersLeft = tile.Layers - 1;
            if (hit.LayersLeft > 0)
            {
                hit.Step = TileHitStep.Stays;
                return hit;
            }
        }
        if (!tile.OnCell) return hit;
        if (!(tile.KindDestroyable || call.Force) || tile.Immortal)
        {
            hit.Step = TileHitStep.Refused;
            return hit;
        }
        hit.Step = TileHitStep.Goes;
        hit.HitsCell = !tile.KindBreaksByAdjacency;
        hit.CellOnly = !call.Disappear;
        hit.Explodes = tile.Explosive;
        hit.HurtsNeighbours = !tile.Explosive && tile.KindMatchable && !call.SelfOnly;
        hit.CountsTile = call.Disappear;
        return hit;
    }

    /// <summary>
    /// Whether a tile that goes in a match hits this neighbour, and how: alone, with its pop, forced when it could not
    /// otherwise go. The blast flag is the cause's, passed on.
    /// </summary>
    public static bool OnNeighbour(in TileFacts neighbour, bool byBlast, out HitCall call)
    {
        call = new HitCall { ByBlast = byBlast, SelfOnly = true, Force = !neighbour.Destroyable, Disappear = true };
        return neighbour.BreaksByAdjacency;
    }

    /// <summary>The layer of a cell's decorations (bottom first) that takes a hit: the topmost destroyable one, or -1.</summary>
    public static int CellLayer(ReadOnlySpan<bool> destroyable)
    {
        for (var i = destroyable.Length - 1; i >= 0; i--)
        {
            if (destroyable[i]) return i;
        }
        return -1;
    }

    /// <summary>
    /// Records the tile's own part of a hit as events of <paramref name="step"/>: the tile going, and its blast. A
    /// decoration's point, a layer of a layered tile, neighbours' hits and goal counts are recorded where they happen.
    /// </summary>
    public static void Record(BoardState state, long step, int cell, int kind, in TileHit hit)
    {
        if (hit.Step == TileHitStep.Goes || hit.NoneTileGoes)
            state.Emit(step, new BoardEvent(BoardEventKind.Hit, cell, TileKind: kind));
        if (hit.Explodes) state.Emit(step, new BoardEvent(BoardEventKind.Exploded, cell, TileKind: kind));
    }
}
