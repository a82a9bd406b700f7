using System.Numerics;
using Lunaveils.Engine.Graphics;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Board.View;

/// <summary>The engine sprites of the board's asset pictures, made once per picture and cached into textures when drawn.</summary>
public sealed class BoardSprites
{
    /// <summary>Pixels of a cached picture; the board is never drawn with cells much larger.</summary>
    private static readonly Vector2 CachePixels = new(160, 160);

    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    /// <summary>The sprite of an asset picture, one unit square; none for no picture.</summary>
    public Sprite? Get(AssetSprite? look)
    {
        if (look is null) return null;
        var key = look.key + "|" + look.shape + "|" + look.color;
        if (_sprites.TryGetValue(key, out var sprite)) return sprite;
        // Thin frame pieces are drawn every time: a square cache would blur them.
        var cached = look.shape is not ("edge" or "corner" or "innerEdge" or "innerCorner" or "roundedSquare");
        sprite = Sprite.FromPainter(look.key, Vector2.One, (b, dest, tint) => BoardArt.Paint(b, dest, tint, look), cached ? CachePixels : null);
        _sprites[key] = sprite;
        return sprite;
    }
}
