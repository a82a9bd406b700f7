namespace Orvani.Lunaveils.Board;

// What a touch does to a tile beyond picking it, and the special made from a settings index.
public partial class Tile
{
    /// <summary>Raised when a flippable tile flips (or flips back); its sound listens.</summary>
    public event Action<Tile>? Flipped;

    /// <summary>
    /// The chain mechanic's touch: a special despawns itself; any other tile flips. The change of kind itself is the
    /// input's.
    /// </summary>
    public virtual void Interact(bool firstPick)
    {
        if (IsExplosive)
        {
            Despawn(tileEntityData, selfOnly: true, force: false, disappear: true, NeighbourDirection.SELF, null);
            return;
        }
        Flip(firstPick);
    }

    /// <summary>Plays the flip when the tile is flippable.</summary>
    public void Flip(bool firstFlip)
    {
        if (IsFlipAble) Flipped?.Invoke(this);
    }

    /// <summary>
    /// A special of the settings' special kind number <paramref name="index"/> takes the tile's cell, in the tile's
    /// colour when it is matchable, otherwise in a random matchable colour of the board; no spawn is announced. With
    /// <paramref name="wasDespawned"/> the tile counts as collected. The caller removes this tile; none when the index
    /// names no special kind.
    /// </summary>
    public Tile? TurnToExplosiveIndex(int index, SmartBomb? smartBomb, bool wasDespawned)
    {
        if (wasDespawned && tileData is { } kind)
        {
            tileInjectContainer.signals.Fire(new GoalObjectSignal(kind));
            RecordGoal(kind);
            tileInjectContainer.signals.Fire(new MatchThreeSignal.MatchThreeObjectDespawnedSignal(kind));
        }
        if (tileInjectContainer._asset.GetExplosiveDataIndex(index) is not { } explosive) return null;
        var colour = tileData is { matchable: true } ? tileData : tileInjectContainer._boardPool.GetRandomMatchable();
        var special = tileInjectContainer._tileSpawnerSystem.SpawnTileOn(column, row, explosive, assignGrid: true);
        if (special is ISpecialTile made) made.TakeMatch(colour, smartBomb);
        return special;
    }
}
