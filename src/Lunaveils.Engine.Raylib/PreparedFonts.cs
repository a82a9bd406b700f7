using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Rendering;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Lunaveils.Engine.Raylib;

/// <summary>
/// One TrueType face rasterised and packed into its atlas image, as raylib's own font load does, but without the
/// window: none of it touches the graphics context, so it runs on a pool thread while the window opens. The window's
/// backend then only uploads the atlas and its smaller levels (<see cref="RaylibRenderBackend.LoadFont(PreparedFont)"/>).
/// </summary>
public sealed unsafe class PreparedFont : IDisposable
{
    // raylib's padding around each glyph of a TrueType atlas.
    private const int GlyphPadding = 4;

    private Font _font;
    private Image _atlas;

    private PreparedFont(string path, Font font, Image atlas)
    {
        Path = path;
        _font = font;
        _atlas = atlas;
    }

    public string Path { get; }

    public int GlyphCount => _font.GlyphCount;

    /// <summary>The face at <paramref name="path"/> at the backend's base size; none when the file cannot be read as a font.</summary>
    public static PreparedFont? Prepare(string path)
    {
        if (!File.Exists(path)) return null;
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var codepoints = RaylibRenderBackend.FontCodepoints();
        var font = new Font { BaseSize = RaylibRenderBackend.FontBaseSize, GlyphCount = codepoints.Length };
        fixed (byte* bytes = data)
        fixed (int* points = codepoints)
        {
            font.Glyphs = Rl.LoadFontData(bytes, data.Length, font.BaseSize, points, codepoints.Length, FontType.Default);
        }
        if (font.Glyphs == null) return null;
        font.GlyphPadding = GlyphPadding;
        Rectangle* recs = null;
        var atlas = Rl.GenImageFontAtlas(font.Glyphs, &recs, font.GlyphCount, font.BaseSize, font.GlyphPadding, 0);
        font.Recs = recs;
        // Each glyph keeps its own image cut from the atlas, as raylib's load leaves it.
        for (var i = 0; i < font.GlyphCount; i++)
        {
            Rl.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = Rl.ImageFromImage(atlas, recs[i]);
        }
        // The smaller levels too, which the graphics driver would otherwise make on the main thread.
        Rl.ImageMipmaps(&atlas);
        return new PreparedFont(path, font, atlas);
    }

    /// <summary>Hands the face over with its atlas image; the caller uploads the image and then frees it.</summary>
    internal bool Take(out Font font, out Image atlas)
    {
        font = _font;
        atlas = _atlas;
        var had = _font.Glyphs != null;
        _font = default;
        _atlas = default;
        return had;
    }

    public void Dispose()
    {
        if (!Take(out var font, out var atlas)) return;
        Rl.UnloadImage(atlas);
        Rl.UnloadFontData(font.Glyphs, font.GlyphCount);
        Rl.MemFree(font.Recs);
    }
}

/// <summary>
/// The game's regular and bold faces, found and rasterised on a pool thread from the moment the program starts, so
/// the window only waits for them when it is open and they are not done yet.
/// </summary>
public sealed class PreparedFontSet : IDisposable
{
    private readonly PreparedFont? _regular;
    private readonly PreparedFont? _bold;

    private PreparedFontSet(PreparedFont? regular, PreparedFont? bold, string? missing)
    {
        _regular = regular;
        _bold = bold;
        Missing = missing;
    }

    /// <summary>The faces that could not be found or read, for the log; none when both are there.</summary>
    public string? Missing { get; }

    public static Task<PreparedFontSet> Start(FontLocator? locator = null) => Task.Run(() => Prepare(locator ?? new FontLocator()));

    public static PreparedFontSet Prepare(FontLocator locator)
    {
        var regularPath = locator.Find(FontWeight.Regular);
        var boldPath = locator.Find(FontWeight.Bold);
        // Both at once: each face is a few hundred glyphs at the base size.
        var bold = boldPath is null || boldPath == regularPath ? null : Task.Run(() => PreparedFont.Prepare(boldPath));
        var regular = regularPath is null ? null : PreparedFont.Prepare(regularPath);
        var boldFace = bold?.GetAwaiter().GetResult();
        var missing = regularPath is null && boldPath is null ? "no TrueType font found on this system"
            : (regularPath is not null && regular is null) || (bold is not null && boldFace is null) ? "a font could not be read" : null;
        return new PreparedFontSet(regular, boldFace, missing);
    }

    /// <summary>
    /// Uploads the faces into <paramref name="backend"/>. A missing bold face falls back to the regular one and the
    /// other way round; no face at all gives the built-in font and one log line.
    /// </summary>
    public FontSet Load(RaylibRenderBackend backend, ILogger log)
    {
        var regular = _regular is null ? FontHandle.Builtin : backend.LoadFont(_regular);
        var bold = _bold is null ? FontHandle.Builtin : backend.LoadFont(_bold);
        if (regular.IsBuiltin) regular = bold;
        if (bold.IsBuiltin) bold = regular;
        if (regular.IsBuiltin) log.Warning($"{Missing ?? "no font could be loaded"}; text uses the built-in font.");
        return new FontSet(regular, bold);
    }

    public void Dispose()
    {
        _regular?.Dispose();
        _bold?.Dispose();
    }
}
