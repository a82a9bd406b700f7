using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Config;

namespace Orvani.Lunaveils.Specials;

/// <summary>The tile of every special: it has a colour and explodes instead of simply disappearing.</summary>
public class ExplosiveTile : Tile
{
    /// <summary>The colour kind; none for a colourless special.</summary>
    public TileData? tileColor { get; private set; }

    public ExplosiveData? explosiveData => tileData as ExplosiveData;

    public override bool IsExplosive => true;

    /// <summary>Gives the special its colour and the picture of that colour.</summary>
    public void SetColorTile(TileData? color)
    {
        tileColor = color;
        if (tileEntityData is ExplosiveTileEntityData record) record.tileColor = color;
        SetTileData(tileData, spriteOnly: true);
    }

    public override void SetTileEntityData(TileEntityData record, bool spriteOnly)
    {
        if (record is ExplosiveTileEntityData special) tileColor = special.tileColor;
        base.SetTileEntityData(record, spriteOnly);
    }

    protected override AssetSprite? SpriteForKind(TileData? kind)
        => kind is ExplosiveData { requireColor: true } special && tileColor is not null ? special.GetSpriteForColor(tileColor) ?? special.Sprite : kind?.Sprite;
}
