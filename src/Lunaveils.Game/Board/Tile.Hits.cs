using Lunaveils.Match3;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Board;

/// <summary>A hit on the tile: the board's rules decide what happens, the tile plays it (effects, pooling, signals).</summary>
public partial class Tile
{
    /// <summary>What a hit meets on this tile, read for the rules.</summary>
    public TileFacts HitFacts()
    {
        var kind = tileData;
        var top = tileDecorations.Count > 0 ? tileDecorations[^1] : null;
        var topKind = top?.tileDecorationData;
        return new TileFacts
        {
            Exploded = isExploded,
            OnCell = grid is not null,
            NoneKind = IsNone,
            KindDestroyable = kind is { destroyAble: true },
            KindBreaksByAdjacency = kind is { destroyByAdjacent: true },
            KindMatchable = kind is { matchable: true },
            Immortal = immortal,
            Explosive = IsExplosive,
            Hidden = IsTileHidden,
            Decorations = tileDecorations.Count,
            TopHp = topKind is null ? 0 : top!.hp,
            TopMatchable = topKind is { matchable: true },
            TopBlastProof = topKind is not { destroyableByExplosive: true },
        };
    }

    protected static HitCall HitCallOf(TileEntityData? despawner, bool selfOnly, bool force, bool disappear)
        => new() { ByBlast = despawner is ExplosiveTileEntityData, SelfOnly = selfOnly, Force = force, Disappear = disappear };

    /// <summary>
    /// Plays a hit the rules resolved: the top decoration loses a point, or the tile refuses, or it goes (its cell
    /// takes a hit, a special explodes, a plain match hurts the neighbours that break by adjacency, then it disappears).
    /// </summary>
    protected void PlayHit(in TileHit hit, TileEntityData? despawner, bool disappear, Tile? swapPair)
    {
        switch (hit.Step)
        {
            case TileHitStep.TopLayer:
                RemoveDecoration(despawner);
                if (hit.NoneTileGoes)
                {
                    RecordHit(hit);
                    Disappear(disappear, fromDespawned: true);
                }
                return;
            case TileHitStep.Refused:
                _tileSelectable?.Deselect(force: false);
                return;
            case TileHitStep.Goes:
                var cell = grid!;
                _tileSelectable?.Deselect(force: false);
                isExploded = true;
                RecordHit(hit);
                OnDespawnEvent?.Invoke();
                if (hit.HitsCell) cell.Despawn(gridOnly: hit.CellOnly);
                if (hit.Explodes) Explode(despawner, swapPair, null);
                else if (hit.HurtsNeighbours) DespawnNeighbourTile(despawner);
                Disappear(disappear, fromDespawned: true);
                tileInjectContainer.signals.Fire(new MatchThreeSignal.TileDespawnedSignal(this, despawner));
                return;
            default:
                return;
        }
    }

    protected void RecordHit(in TileHit hit) => Board.Record(hit, column, row, tileData?.ScanKind ?? -1);

    /// <summary>The top decoration lost a point (or went) on this tile's cell; a gone one counted for the goals.</summary>
    private void RecordDecorationHit(TileDecoration top, int hpBefore, bool removed)
    {
        if (top.hp == hpBefore && !removed) return;
        Board.Emit(BoardEventKind.Hit, column, row, tileData?.ScanKind ?? -1, top.hp, BoardPart.TileLayer);
        if (removed) Board.EmitGoal(column, row);
    }

    /// <summary>The tile takes part in a match of <paramref name="size"/> tiles.</summary>
    internal void RecordMatched(int size) => Board.Emit(BoardEventKind.Matched, column, row, tileData?.ScanKind ?? -1, size);

    /// <summary>A layered tile lost one of its own layers; the tile plays it.</summary>
    protected void RecordLayer()
    {
        var board = Board;
        board.Emit(new BoardEvent(BoardEventKind.Hit, board.StateIndex(column, row), TileKind: tileData?.ScanKind ?? -1, Amount: Math.Max(HpOfLayers, 0), Part: BoardPart.TileHp), this);
    }

    /// <summary>Plays a change the board recorded for this tile, as it happens; the plain tile shows none of them itself.</summary>
    public virtual void PlayEvent(in BoardEvent e)
    {
    }

    /// <summary>The layers a layered tile has left; 0 for others.</summary>
    protected virtual int HpOfLayers => 0;

    /// <summary>The tile's kind counted for the goals at its cell.</summary>
    protected void RecordGoal(TileData kind) => Board.EmitGoal(column, row, kind.ScanKind);
}
