using System.Collections;
using Lunaveils.Engine.Core;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Level;

namespace Orvani.Lunaveils.Specials;

/// <summary>An in-level tool: used on a tile, it calls <see cref="OnAnimationSmash"/> when its blow lands.</summary>
public interface IInGameBooster
{
    BoosterType Type { get; }

    /// <summary>The tile the tool was used on.</summary>
    Tile? SmashedTile { get; }

    /// <summary>Called when the blow lands: false when the hit tile was an undecorated special that fires by itself, true when the board must resolve.</summary>
    Action<bool>? OnAnimationSmash { get; set; }

    void Use(Tile tile);
}

/// <summary>
/// The shovels: after a short swing the blow hits the tapped tile, its row, or the 3 x 3 square around it. Each hit
/// is a despawn of the tile as a match would make it.
/// </summary>
public sealed class ShovelTool(BoosterType type, MatchThreeBoard board, Lazy<CoroutineManager> coroutineManager) : IInGameBooster
{
    /// <summary>Seconds from the tap to the blow.</summary>
    public const float SwingSeconds = 0.25f;

    public BoosterType Type => type;
    public Tile? SmashedTile { get; private set; }
    public Action<bool>? OnAnimationSmash { get; set; }

    public void Use(Tile tile)
    {
        SmashedTile = tile;
        coroutineManager.Value.StartSequence(Swing(tile));
    }

    private IEnumerator Swing(Tile tile)
    {
        yield return Wait.Seconds(SwingSeconds);
        var firesItself = tile.IsExplosive && !tile.HasDecoration;
        foreach (var target in Targets(tile))
            target.Despawn(target.tileEntityData, selfOnly: true, force: false, disappear: true, NeighbourDirection.SELF, null);
        OnAnimationSmash?.Invoke(!firesItself);
    }

    private IEnumerable<Tile> Targets(Tile tile)
    {
        var (column, row) = (tile.column, tile.row);
        var list = new List<Tile>();
        switch (type)
        {
            case BoosterType.SHOVEL_STRIPE:
                for (var c = 0; c < board.Column; c++) Add(c, row);
                break;
            case BoosterType.SHOVEL_AREA:
                for (var c = column - 1; c <= column + 1; c++)
                for (var r = row - 1; r <= row + 1; r++)
                    Add(c, r);
                break;
            default:
                list.Add(tile);
                break;
        }
        return list;

        void Add(int c, int r)
        {
            if (board.GetTileOn(c, r) is { } t && !list.Contains(t)) list.Add(t);
        }
    }
}
