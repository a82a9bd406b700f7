using System.Numerics;

namespace Lunaveils.Engine.Rendering;

/// <summary>Text measuring, separate so layout code can depend on it alone.</summary>
public interface IFontMetrics
{
    /// <summary>
    /// Width of the widest line and total height of <paramref name="text"/> at <paramref name="size"/> design units.
    /// One line is <paramref name="size"/> high; every further line ('\n') adds <see cref="TextLayout.LineHeight"/>.
    /// </summary>
    Vector2 MeasureText(FontHandle font, string text, float size);
}

/// <summary>
/// What the engine's render pass draws through, once per frame between <see cref="BeginFrame"/> and
/// <see cref="EndFrame"/>. Everything is in design units (Y down, origin top-left) of the current target: the
/// design screen, or a render texture while one is begun. Angles are degrees, clockwise on screen, 0 pointing right.
/// Colours are not premultiplied.
/// </summary>
public interface IRenderBackend : IFontMetrics
{
    /// <summary>The design resolution, letter-boxed into the window by the host.</summary>
    Vector2 DesignSize { get; }

    /// <summary>Target pixels per design unit on the screen (pictures cached for the screen are made at this density).</summary>
    float PixelsPerUnit => 1f;

    void BeginFrame(Color clear);

    /// <summary>Presents the frame. Every push must have been popped and every render texture ended.</summary>
    void EndFrame();

    void FillRect(Rect rect, Color color);

    /// <summary>Outlines are drawn inside the rectangle's edge.</summary>
    void StrokeRect(Rect rect, float thickness, Color color);
    void FillRoundedRect(Rect rect, float radius, Color color);
    void StrokeRoundedRect(Rect rect, float radius, float thickness, Color color);

    /// <summary>A rounded rectangle whose edge fades out over a band <paramref name="softness"/> units wide centred on it: soft shadows and glows.</summary>
    void FillShadow(Rect rect, float radius, float softness, Color color);

    /// <summary>Circles are ellipses with equal radii.</summary>
    void FillEllipse(Vector2 center, Vector2 radii, Color color);

    /// <summary>A ring (or arc of one) between two radii; inner radius 0 gives a pie slice.</summary>
    void FillRing(Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color color);

    void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color);

    /// <summary>A convex polygon (drawn as a fan from its first point), either winding.</summary>
    void FillPolygon(ReadOnlySpan<Vector2> points, Color color);

    void DrawLine(Vector2 from, Vector2 to, float thickness, Color color);

    /// <summary>Four corner colours, blended across the rectangle.</summary>
    void FillRectGradient(Rect rect, Color topLeft, Color topRight, Color bottomRight, Color bottomLeft);

    /// <summary>A rounded rectangle shaded from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    void FillRoundedRectGradient(Rect rect, float radius, Color top, Color bottom);

    /// <summary>A disc shaded from <paramref name="inner"/> at the centre to <paramref name="outer"/> at the rim.</summary>
    void FillRadialGradient(Vector2 center, float radius, Color inner, Color outer);

    /// <summary>
    /// Draws <paramref name="source"/> (texture pixels) into <paramref name="destination"/>. The point
    /// <paramref name="origin"/> (from the destination's top-left, in destination units) is placed at the
    /// destination's position and is the pivot of <paramref name="rotation"/>. An invalid or released handle draws the placeholder.
    /// </summary>
    void DrawTexture(TextureHandle texture, Rect source, Rect destination, Vector2 origin, float rotation, Color tint, SpriteFlip flip = SpriteFlip.None);

    /// <summary>Text with its top-left at <paramref name="position"/>; '\n' starts a new line.</summary>
    void DrawText(FontHandle font, string text, Vector2 position, float size, Color color);

    /// <summary>Limits drawing to <paramref name="rect"/> (intersected with the enclosing clip). Clips are in target units, not moved by cameras.</summary>
    void PushClip(Rect rect);
    void PopClip();

    /// <summary>Applies a view transform to what follows; nested ones compose.</summary>
    void PushCamera(in CameraTransform camera);
    void PopCamera();

    RenderTextureHandle CreateRenderTexture(int width, int height);

    /// <summary>Redirects drawing into <paramref name="target"/> (cleared to <paramref name="clear"/>) until <see cref="EndRenderTexture"/>; allowed inside or outside a frame.</summary>
    void BeginRenderTexture(RenderTextureHandle target, Color clear);

    /// <summary>As <see cref="BeginRenderTexture"/>, keeping what <paramref name="target"/> already holds (to add a picture to a shared page).</summary>
    void ResumeRenderTexture(RenderTextureHandle target);
    void EndRenderTexture();

    /// <summary>Loads an image file; when it is missing or unreadable, logs one line and returns the placeholder texture.</summary>
    TextureHandle LoadTexture(string path);

    /// <summary>Decodes an encoded image (fileType like ".png"); false when the bytes are not a picture.</summary>
    bool TryLoadTexture(byte[] encoded, string fileType, out TextureHandle texture);

    /// <summary>Frees a texture or render texture; the placeholder and unknown handles are ignored.</summary>
    void ReleaseTexture(TextureHandle texture);

    /// <summary>Loads a TrueType font; when it cannot, logs one line and returns <see cref="FontHandle.Builtin"/>.</summary>
    FontHandle LoadFont(string path);
}

public static class TextLayout
{
    /// <summary>Distance between the tops of two lines, as a multiple of the text size.</summary>
    public const float LineHeight = 1.2f;

    /// <summary>Height of a block of <paramref name="lineCount"/> lines of text at <paramref name="size"/>.</summary>
    public static float BlockHeight(int lineCount, float size) => size + (lineCount - 1) * size * LineHeight;
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>Conveniences built on the primitives, the same for every backend.</summary>
public static class RenderBackendExtensions
{
    public static void FillCircle(this IRenderBackend b, Vector2 center, float radius, Color color)
        => b.FillEllipse(center, new Vector2(radius, radius), color);

    /// <summary>A circle outline centred on <paramref name="radius"/>.</summary>
    public static void StrokeCircle(this IRenderBackend b, Vector2 center, float radius, float thickness, Color color)
        => b.FillRing(center, MathF.Max(0f, radius - thickness / 2f), radius + thickness / 2f, 0f, 360f, color);

    public static void FillRectGradientV(this IRenderBackend b, Rect rect, Color top, Color bottom)
        => b.FillRectGradient(rect, top, top, bottom, bottom);

    public static void FillRectGradientH(this IRenderBackend b, Rect rect, Color left, Color right)
        => b.FillRectGradient(rect, left, right, right, left);

    /// <summary>The whole texture stretched over <paramref name="destination"/>.</summary>
    public static void DrawTexture(this IRenderBackend b, TextureHandle texture, Rect destination, Color tint)
        => b.DrawTexture(texture, texture.Bounds, destination, Vector2.Zero, 0f, tint);

    public static void DrawTexture(this IRenderBackend b, RenderTextureHandle texture, Rect destination, Color tint)
        => b.DrawTexture(texture.Texture, texture.Texture.Bounds, destination, Vector2.Zero, 0f, tint);

    /// <summary>Text centred on <paramref name="center"/>.</summary>
    public static void DrawTextCentered(this IRenderBackend b, FontHandle font, string text, Vector2 center, float size, Color color)
    {
        var m = b.MeasureText(font, text, size);
        b.DrawText(font, text, center - m / 2f, size, color);
    }

    /// <summary>Text placed in <paramref name="box"/>: aligned horizontally, centred vertically.</summary>
    public static void DrawTextInBox(this IRenderBackend b, FontHandle font, string text, Rect box, float size, Color color, TextAlign align = TextAlign.Center)
        => b.DrawText(font, text, TextPosition(b, font, text, box, size, align), size, color);

    /// <summary>Top-left point that puts <paramref name="text"/> in <paramref name="box"/> as <see cref="DrawTextInBox"/> does.</summary>
    public static Vector2 TextPosition(this IFontMetrics metrics, FontHandle font, string text, Rect box, float size, TextAlign align)
    {
        var m = metrics.MeasureText(font, text, size);
        var x = align switch
        {
            TextAlign.Left => box.X,
            TextAlign.Right => box.Right - m.X,
            _ => box.X + (box.Width - m.X) / 2f,
        };
        return new Vector2(x, box.Y + (box.Height - m.Y) / 2f);
    }
}
