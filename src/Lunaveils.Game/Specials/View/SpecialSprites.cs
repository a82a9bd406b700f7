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

    private readonly Dictionary<(string Key, string Shape, string Color), Sprite> _sprites = new();

    public Sprite? Get(AssetSprite? look)
    {
        if (look is null) return null;
        // Asked for on every tile spawn: the lookup itself must not allocate.
        var key = (look.key, look.shape, look.color);
        return _sprites.TryGetValue(key, out var sprite) ? sprite : _sprites[key] = Make(look);
    }

    /// <summary>Makes the special's pictures, plain and in each of its colours, at the level's load: a special first shown in a colour in play makes none.</summary>
    public void Prepare(ExplosiveData special)
    {
        Get(special.Sprite);
        if (special.explosiveColorSprite is not { } pairs) return;
        foreach (var pair in pairs) Get(pair.explosiveColorSprite);
    }

    private static Sprite Make(AssetSprite look)
    {
        return Sprite.FromPainter(look.key, Vector2.One, (b, dest, tint) => SpecialArt.Paint(b, dest, tint, look), CachePixels);
    }
}
