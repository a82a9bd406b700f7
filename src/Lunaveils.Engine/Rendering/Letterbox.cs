using System.Numerics;

namespace Lunaveils.Engine.Rendering;

/// <summary>
/// The design resolution fitted whole into a window: uniform scale, centred, bars on the spare sides.
/// The offset is snapped to whole pixels so the picture never sits on a half pixel.
/// </summary>
public readonly struct Letterbox
{
    public readonly Vector2 DesignSize;
    public readonly Vector2 WindowSize;
    /// <summary>Window pixels per design unit; 0 for a window of no size (minimised).</summary>
    public readonly float Scale;
    /// <summary>Window pixel of the design area's top-left corner.</summary>
    public readonly Vector2 Offset;

    private Letterbox(Vector2 designSize, Vector2 windowSize, float scale, Vector2 offset)
    {
        DesignSize = designSize;
        WindowSize = windowSize;
        Scale = scale;
        Offset = offset;
    }

    public static Letterbox Fit(Vector2 designSize, Vector2 windowSize)
    {
        if (!(designSize.X > 0f && designSize.Y > 0f)) throw new ArgumentOutOfRangeException(nameof(designSize), designSize, "Design size must be positive.");
        if (!(windowSize.X > 0f && windowSize.Y > 0f)) return new Letterbox(designSize, windowSize, 0f, Vector2.Zero);
        var scale = MathF.Min(windowSize.X / designSize.X, windowSize.Y / designSize.Y);
        var offset = new Vector2(MathF.Floor((windowSize.X - designSize.X * scale) / 2f), MathF.Floor((windowSize.Y - designSize.Y * scale) / 2f));
        return new Letterbox(designSize, windowSize, scale, offset);
    }

    /// <summary>Where the design area is drawn, in window pixels.</summary>
    public Rect Destination => new(Offset, DesignSize * Scale);

    /// <summary>
    /// A window pixel in design units. Points on the bars map outside 0..design size; with no window at all
    /// the answer is (-1, -1), outside everything.
    /// </summary>
    public Vector2 WindowToDesign(Vector2 window) => Scale > 0f ? (window - Offset) / Scale : new Vector2(-1f, -1f);

    public Vector2 DesignToWindow(Vector2 design) => Offset + design * Scale;

    public bool IsInsideDesign(Vector2 window) => Scale > 0f && new Rect(Vector2.Zero, DesignSize).Contains(WindowToDesign(window));
}
