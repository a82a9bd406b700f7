using System.Numerics;
using Lunaveils.Engine.Rendering;

namespace Lunaveils.Engine.Graphics;

/// <summary>Draws a picture into a destination rectangle on screen (design units) with a tint.</summary>
public delegate void SpritePainter(IRenderBackend backend, Rect destination, Color tint);

/// <summary>
/// A picture: a region of a texture, or a shape drawn in code. Code-drawn sprites can be cached into a
/// render texture the first time they are drawn, which is faster when the shape is costly.
/// </summary>
public sealed class Sprite
{
    private Sprite(string name, Vector2 size)
    {
        Name = name;
        Size = size;
    }

    public string Name { get; }

    /// <summary>Size in world units when drawn by a sprite renderer at scale 1.</summary>
    public Vector2 Size { get; }

    /// <summary>Point of the sprite (0..1, from its bottom-left) placed at the object's position.</summary>
    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);

    public TextureHandle Texture { get; private init; }
    public Rect Source { get; private init; }
    public SpritePainter? Painter { get; private init; }

    /// <summary>Pixel size of the cache texture of a code-drawn sprite; none when zero.</summary>
    public Vector2 CacheSize { get; private init; }

    public bool IsCached => Painter is not null && CacheSize.X > 0 && CacheSize.Y > 0;

    public static Sprite FromTexture(string name, TextureHandle texture, Rect source, Vector2 size)
        => new(name, size) { Texture = texture, Source = source };

    /// <summary>A shape drawn in code each time, or once into a cache of <paramref name="cachePixels"/>.</summary>
    public static Sprite FromPainter(string name, Vector2 size, SpritePainter painter, Vector2? cachePixels = null, Vector2? pivot = null)
        => new(name, size) { Painter = painter, CacheSize = cachePixels ?? Vector2.Zero, Pivot = pivot ?? new Vector2(0.5f, 0.5f) };

    /// <summary>Draws the sprite into a screen rectangle.</summary>
    public void Draw(IRenderBackend backend, Rect destination, Color tint, float rotation = 0f, SpriteFlip flip = SpriteFlip.None)
    {
        if (Painter is not null && !IsCached && rotation == 0f && flip == SpriteFlip.None)
        {
            Painter(backend, destination, tint);
            return;
        }
        TextureHandle tex;
        Rect src;
        if (Painter is not null)
        {
            var rt = SpriteCache.For(backend).Get(this);
            tex = rt.Texture;
            src = tex.Bounds;
        }
        else
        {
            tex = Texture;
            src = Source;
        }
        var origin = new Vector2(destination.Width / 2f, destination.Height / 2f);
        var centered = new Rect(destination.X + origin.X, destination.Y + origin.Y, destination.Width, destination.Height);
        backend.DrawTexture(tex, src, centered, origin, rotation, tint, flip);
    }

    public override string ToString() => Name;
}

/// <summary>Render textures of cached code-drawn sprites, one set per backend.</summary>
public sealed class SpriteCache
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<IRenderBackend, SpriteCache> Caches = new();
    private readonly IRenderBackend _backend;
    private readonly Dictionary<Sprite, RenderTextureHandle> _textures = new(ReferenceEqualityComparer.Instance);

    private SpriteCache(IRenderBackend backend) => _backend = backend;

    public static SpriteCache For(IRenderBackend backend) => Caches.GetValue(backend, b => new SpriteCache(b));

    public int Count => _textures.Count;

    public RenderTextureHandle Get(Sprite sprite)
    {
        if (_textures.TryGetValue(sprite, out var rt)) return rt;
        var size = sprite.IsCached ? sprite.CacheSize : new Vector2(128, 128);
        rt = _backend.CreateRenderTexture((int)size.X, (int)size.Y);
        _backend.BeginRenderTexture(rt, Color.Transparent);
        sprite.Painter!(_backend, new Rect(0, 0, size.X, size.Y), Color.White);
        _backend.EndRenderTexture();
        _textures[sprite] = rt;
        return rt;
    }

    /// <summary>Forgets a sprite's cache (after its look changed).</summary>
    public void Invalidate(Sprite sprite)
    {
        if (_textures.Remove(sprite, out var rt)) _backend.ReleaseTexture(rt.Texture);
    }
}
