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
            (tex, src) = SpriteCache.For(backend).Get(this);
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

/// <summary>
/// Pictures of cached code-drawn sprites, one set per backend, packed side by side into shared pages: sprites drawn
/// one after another from one page need no change of texture, so a software renderer draws a whole run of them in one
/// call instead of one call each.
/// </summary>
public sealed class SpriteCache
{
    /// <summary>Side of a page in pixels; a sprite larger than a page gets a texture of its own.</summary>
    public const int PageSize = 2048;

    /// <summary>Transparent pixels around each picture, so filtering at its edge never reads a neighbour.</summary>
    private const int Gap = 2;

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<IRenderBackend, SpriteCache> Caches = new();
    private readonly IRenderBackend _backend;
    private readonly Dictionary<Sprite, (TextureHandle Texture, Rect Source)> _pictures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Sprite, RenderTextureHandle> _own = new(ReferenceEqualityComparer.Instance);
    private readonly List<RenderTextureHandle> _pages = new();
    // The open shelf of the last page: pictures go left to right, then a new shelf starts below the tallest.
    private int _x;
    private int _y;
    private int _shelf;

    private SpriteCache(IRenderBackend backend) => _backend = backend;

    public static SpriteCache For(IRenderBackend backend) => Caches.GetValue(backend, b => new SpriteCache(b));

    /// <summary>Sprites kept.</summary>
    public int Count => _pictures.Count;

    /// <summary>Shared pages made so far.</summary>
    public int PageCount => _pages.Count;

    /// <summary>The texture and the pixel rectangle that hold the sprite's picture, painting it first when needed.</summary>
    public (TextureHandle Texture, Rect Source) Get(Sprite sprite)
    {
        if (_pictures.TryGetValue(sprite, out var picture)) return picture;
        var size = sprite.IsCached ? sprite.CacheSize : new Vector2(128, 128);
        var w = Math.Max(1, (int)size.X);
        var h = Math.Max(1, (int)size.Y);
        picture = w + 2 * Gap > PageSize || h + 2 * Gap > PageSize ? PaintOwn(sprite, w, h) : PaintOnPage(sprite, w, h);
        _pictures[sprite] = picture;
        return picture;
    }

    /// <summary>Forgets a sprite's cache (after its look changed); its place on a page is not used again.</summary>
    public void Invalidate(Sprite sprite)
    {
        _pictures.Remove(sprite);
        if (_own.Remove(sprite, out var rt)) _backend.ReleaseTexture(rt.Texture);
    }

    private (TextureHandle, Rect) PaintOwn(Sprite sprite, int w, int h)
    {
        var rt = _backend.CreateRenderTexture(w, h);
        _backend.BeginRenderTexture(rt, Color.Transparent);
        sprite.Painter!(_backend, new Rect(0, 0, w, h), Color.White);
        _backend.EndRenderTexture();
        _own[sprite] = rt;
        return (rt.Texture, rt.Texture.Bounds);
    }

    private (TextureHandle, Rect) PaintOnPage(Sprite sprite, int w, int h)
    {
        var cellW = w + 2 * Gap;
        var cellH = h + 2 * Gap;
        if (_pages.Count > 0 && _x + cellW > PageSize)
        {
            _y += _shelf;
            _x = 0;
            _shelf = 0;
        }
        if (_pages.Count == 0 || _y + cellH > PageSize)
        {
            var fresh = _backend.CreateRenderTexture(PageSize, PageSize);
            _backend.BeginRenderTexture(fresh, Color.Transparent);
            _backend.EndRenderTexture();
            _pages.Add(fresh);
            _x = _y = _shelf = 0;
        }
        var page = _pages[^1];
        var area = new Rect(_x + Gap, _y + Gap, w, h);
        _x += cellW;
        _shelf = Math.Max(_shelf, cellH);

        _backend.ResumeRenderTexture(page);
        // A painter may reach past its rectangle (shadows, outlines): the clip keeps that off the neighbours.
        _backend.PushClip(area);
        _backend.PushCamera(new CameraTransform(area.Min, Vector2.Zero));
        sprite.Painter!(_backend, new Rect(0, 0, w, h), Color.White);
        _backend.PopCamera();
        _backend.PopClip();
        _backend.EndRenderTexture();
        return (page.Texture, area);
    }
}
