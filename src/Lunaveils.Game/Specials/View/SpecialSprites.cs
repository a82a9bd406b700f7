using System.Numerics;
using Lunaveils.Engine.Graphics;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Specials;

/// <summary>The engine sprites of the specials' pictures, made once per picture of a level and cached into textures.</summary>
public sealed class SpecialSprites
{
    private static readonly Vector2 CachePixels = new(160, 160);

    public static readonly AssetSprite HorizontalStaff = new("special.staff.horizontal", "staffH", "#FFE98A");
    public static readonly AssetSprite VerticalStaff = new("special.staff.vertical", "staffV", "#FFE98A");

    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    public Sprite? Get(AssetSprite? look)
    {
        if (look is null) return null;
        var key = look.key + "|" + look.shape + "|" + look.color;
        if (_sprites.TryGetValue(key, out var sprite)) return sprite;
        sprite = Sprite.FromPainter(look.key, Vector2.One, (b, dest, tint) => SpecialArt.Paint(b, dest, tint, look), CachePixels);
        _sprites[key] = sprite;
        return sprite;
    }
}
