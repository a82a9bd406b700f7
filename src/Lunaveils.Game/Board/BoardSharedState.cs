using Lunaveils.Engine.Core;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Board;

/// <summary>
/// What element kinds share across the whole board of one level: the active explosion blasts, the cells flying
/// rockets aim at, the tile producers' fill state and the one losing-bomb slot. One instance per level, emptied
/// again whenever the board is built, so nothing of a previous level carries over.
/// </summary>
public sealed class BoardSharedState
{
    public List<Component> activeExplosionRadii { get; } = new();

    // Room for the rockets of several archers in flight at once, so the first ones in play grow nothing.
    private const int RocketTargetRoom = 16;

    public List<GridTile> rocketTargets { get; private set; } = new(RocketTargetRoom);

    public bool producerFill { get; set; }

    public int expectedProducerCount { get; set; }

    public Dictionary<TileData, List<Tile>> producersByKind { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>The bomb whose count-down ran out this level, if any.</summary>
    public Tile? loserBomb { get; set; }

    /// <summary>Room, sized from the built board, for the explosions that can run at once and the cells rockets aim at.</summary>
    public void ReserveRoom(int explosions, int targets)
    {
        activeExplosionRadii.EnsureCapacity(explosions);
        rocketTargets.EnsureCapacity(targets);
    }

    public void Reset()
    {
        activeExplosionRadii.Clear();
        rocketTargets = new List<GridTile>(RocketTargetRoom);
        producerFill = false;
        expectedProducerCount = 0;
        producersByKind.Clear();
        loserBomb = null;
    }
}
