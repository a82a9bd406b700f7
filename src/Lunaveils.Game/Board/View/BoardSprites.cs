using System.Numerics;
using Lunaveils.Engine.Graphics;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Board.View;

/// <summary>The engine sprites of the board's asset pictures, made once per picture and cached into textures when drawn.</summary>
public sealed class BoardSprites
{
    /// <summary>Pixels of a cached picture; the board is never drawn with cells much larger.</summary>
    private static readonly Vector2 CachePixels = new(160, 160);

    private readonly Dictionary<(string Key, string Shape, string Color), Sprite> _sprites = new();

    /// <summary>The sprite of an asset picture, one unit square; none for no picture.</summary>
    public Sprite? Get(AssetSprite? look)
    {
        if (look is null) return null;
        // Asked for on every tile spawn: the lookup itself must not allocate.
        var key = (look.key, look.shape, look.color);
        return _sprites.TryGetValue(key, out var sprite) ? sprite : _sprites[key] = Make(look);
    }

    private static Sprite Make(AssetSprite look)
    {
        // Thin frame pieces are drawn every time: a square cache would blur them.
        var cached = look.shape is not ("edge" or "corner" or "innerEdge" or "innerCorner" or "roundedSquare");
        return Sprite.FromPainter(look.key, Vector2.One, (b, dest, tint) => BoardArt.Paint(b, dest, tint, look), cached ? CachePixels : null);
    }
}
