using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Board;

/// <summary>
/// A cell through which one tile kind leaves the board: it pulls only that kind, only from straight above and
/// only while tiles are animating, and removes each such tile as it arrives.
/// </summary>
public sealed class WayoutGrid : GridTile
{
    private GameState _state = GameState.ON_BEFORE_START;

    /// <summary>The only tile kind this cell takes.</summary>
    public TileData? desiredTileData
    {
        get => _desiredTileData ?? gridData?.GetTemplateAsset<TileData>(nameof(desiredTileData));
        set
        {
            _desiredTileData = value;
            Board.WritePull(this);
        }
    }

    private TileData? _desiredTileData;

    public override bool IsValidToPull(GridTile other)
        => base.IsValidToPull(other) && other.tile is { } candidate && TileData.Equals(candidate.tileData, desiredTileData);

    /// <summary>The cell pulls only while tiles are animating.</summary>
    public bool IsOpen => _state == GameState.ON_ANIMATION;

    /// <summary>The desired kind is taken off the board at once; the cell itself never holds a landed tile.</summary>
    public override void AssignTile(Tile? newTile)
    {
        if (newTile is not null && TileData.Equals(newTile.tileData, desiredTileData)) newTile.ForceDespawnImmortal(true);
    }

    protected override void OnGameStateChanged(GameStateSignal change)
    {
        _state = change.state;
        Board.WritePull(this);
        base.OnGameStateChanged(change);
    }
}
