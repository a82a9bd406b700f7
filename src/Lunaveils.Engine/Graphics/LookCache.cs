using System.Numerics;
using Lunaveils.Engine.Rendering;

namespace Lunaveils.Engine.Graphics;

/// <summary>
/// Pictures that look the same from one frame to the next (a panel, a button, a line of outlined text at one size),
/// painted once into a render texture at the frame's pixel density and then drawn from it: one textured quad instead
/// of their layers. A picture is known by a key its drawer gives (everything its look depends on) and its unscaled
/// size, so a window that grows in on a scale tween keeps one texture. The least recently drawn go beyond a budget.
/// </summary>
public sealed class LookCache
{
    /// <summary>Pictures kept per backend.</summary>
    public const int Budget = 160;

    /// <summary>Pixels of all kept pictures together (four bytes each).</summary>
    public const long PixelBudget = 24L * 1024 * 1024;

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<IRenderBackend, LookCache> Caches = new();

    private readonly IRenderBackend _backend;
    // Room for the whole budget from the start: new pictures (a counter's next value) then allocate nothing.
    private readonly Dictionary<Key, Entry> _entries = new(Budget + 1);
    private readonly List<(long LastUsed, Key Key)> _evict = new(Budget + 1);
    private long _clock;
    private long _frameStart;
    private long _pixels;

    private readonly record struct Key(object Look, string? Variant, int Width, int Height);

    // Kept by value in the table, so painting a new picture allocates nothing once the table has room.
    private struct Entry(RenderTextureHandle texture, float density)
    {
        public readonly RenderTextureHandle Texture = texture;
        public readonly float Density = density;
        public long LastUsed;
    }

    private LookCache(IRenderBackend backend) => _backend = backend;

    public static LookCache For(IRenderBackend backend) => Caches.GetValue(backend, b => new LookCache(b));

    public int Count => _entries.Count;

    /// <summary>
    /// Draws the picture of <paramref name="look"/> into <paramref name="rect"/>, painting it first when it is not
    /// kept yet. <paramref name="paint"/> draws it into a rectangle of the unscaled size (<paramref name="rect"/>
    /// divided by <paramref name="scale"/>), and may draw up to <paramref name="margin"/> units outside it (shadows,
    /// outlines). The whole picture is faded by <paramref name="alpha"/>.
    /// </summary>
    public void Draw<TState>(object look, Rect rect, float scale, float margin, float alpha, TState state, Action<IRenderBackend, Rect, TState> paint)
        => Draw(look, null, rect, scale, margin, alpha, state, paint);

    /// <summary>
    /// As <see cref="Draw{TState}(object, Rect, float, float, float, TState, Action{IRenderBackend, Rect, TState})"/>,
    /// for a look that shows one of many texts (a counter): each text is a picture of its own under the same look, so
    /// a changing text needs no new look object.
    /// </summary>
    public void Draw<TState>(object look, string? variant, Rect rect, float scale, float margin, float alpha, TState state, Action<IRenderBackend, Rect, TState> paint)
    {
        if (scale <= 0f || rect.Width <= 0f || rect.Height <= 0f) return;
        var size = rect.Size / scale;
        var key = new Key(look, variant, (int)MathF.Round(size.X), (int)MathF.Round(size.Y));
        var density = Math.Clamp(_backend.PixelsPerUnit, 0.25f, 2f);
        var found = _entries.TryGetValue(key, out var entry);
        if (!found || entry.Density != density)
        {
            if (found) Release(key, entry);
            entry = Paint(key, size, margin, density, state, paint);
        }
        entry.LastUsed = ++_clock;
        _entries[key] = entry;
        var m = margin * scale;
        var dest = new Rect(rect.X - m, rect.Y - m, rect.Width + 2f * m, rect.Height + 2f * m);
        _backend.DrawTexture(entry.Texture, dest, Color.White.Fade(alpha));
        if (_entries.Count > Budget || _pixels > PixelBudget) Trim();
    }

    /// <summary>A new frame begins: pictures drawn from here on stay at least until the next one (the frame may still use them).</summary>
    public void BeginFrame() => _frameStart = _clock + 1;

    /// <summary>Lets every kept picture go (the looks changed, or the backend is going).</summary>
    public void Clear()
    {
        foreach (var (key, entry) in _entries) _backend.ReleaseTexture(entry.Texture.Texture);
        _entries.Clear();
        _pixels = 0;
    }

    private Entry Paint<TState>(Key key, Vector2 size, float margin, float density, TState state, Action<IRenderBackend, Rect, TState> paint)
    {
        var pixels = (size + new Vector2(2f * margin)) * density;
        var texture = _backend.CreateRenderTexture(Math.Max(1, (int)MathF.Ceiling(pixels.X)), Math.Max(1, (int)MathF.Ceiling(pixels.Y)));
        _backend.BeginRenderTexture(texture, Color.Transparent);
        _backend.PushCamera(new CameraTransform(Vector2.Zero, Vector2.Zero, 0f, density));
        paint(_backend, new Rect(margin, margin, size.X, size.Y), state);
        _backend.PopCamera();
        _backend.EndRenderTexture();
        var entry = new Entry(texture, density);
        _pixels += (long)texture.Width * texture.Height;
        return entry;
    }

    private void Release(Key key, Entry entry)
    {
        _entries.Remove(key);
        _pixels -= (long)entry.Texture.Width * entry.Texture.Height;
        _backend.ReleaseTexture(entry.Texture.Texture);
    }

    private void Trim()
    {
        // Half the budget goes at once, the least recently drawn first, so trimming is rare.
        _evict.Clear();
        foreach (var (key, entry) in _entries) _evict.Add((entry.LastUsed, key));
        _evict.Sort(static (a, b) => a.LastUsed.CompareTo(b.LastUsed));
        for (var i = 0; i < _evict.Count && (_entries.Count > Budget / 2 || _pixels > PixelBudget / 2); i++)
        {
            var (lastUsed, key) = _evict[i];
            if (lastUsed >= _frameStart) break;
            Release(key, _entries[key]);
        }
    }
}
