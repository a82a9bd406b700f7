using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Foundation.Style;

namespace Orvani.Lunaveils.Story;

/// <summary>How a see-through cell looks: the cells of the taught swap glow in gold.</summary>
public sealed class TutorialCellMask : UIElement
{
    public bool taught { get; set; }

    public override void Draw(in UIDrawContext ctx)
    {
        if (!taught) return;
        var b = ctx.Backend;
        var rect = ctx.Rect.Inset(3f);
        var pulse = 0.5f + 0.5f * MathF.Sin((float)World.Time.UnscaledTime * 5f);
        var radius = MathF.Min(rect.Width, rect.Height) * 0.2f;
        b.StrokeRoundedRect(rect.Inset(-6f), radius + 6f, 10f, ctx.Fade(Palette.GoldLight.WithAlpha(0.18f + 0.22f * pulse)));
        b.StrokeRoundedRect(rect, radius, 6f, ctx.Fade(Palette.Gold.WithAlpha(0.75f + 0.25f * pulse)));
    }
}

/// <summary>A part of the screen that the pointer cannot pass; draws nothing.</summary>
public sealed class TutorialBlocker : UIElement
{
    public override void Draw(in UIDrawContext ctx)
    {
    }
}

/// <summary>
/// The darkness over the screen with see-through holes. The holes are the rectangles the step view reports; the dark
/// part is made of rectangles around them (holes get rounded outer corners), and each of those rectangles also stops
/// the pointer, so only the holes let a touch through to the board.
/// </summary>
public sealed class TutorialShade : UIElement
{
    public static readonly Color ShadeColor = new(8, 4, 30, 178);

    private readonly List<Rect> _pieces = new();
    private readonly List<Rect> _holes = new();
    private readonly List<GameObject> _blockers = new();

    [ThreadStatic] private static List<float>? _edges;
    [ThreadStatic] private static List<(float From, float To)>? _spans;

    public float cornerRadius { get; set; } = 24f;

    /// <summary>Where the holes are now; none for a fully dark screen.</summary>
    public Func<IReadOnlyList<Rect>>? holes { get; set; }

    public IReadOnlyList<Rect> pieces => _pieces;

    protected override void LateUpdate() => Refresh();

    /// <summary>Recomputes the dark rectangles and places a pointer blocker on each.</summary>
    public void Refresh()
    {
        var screen = ScreenRect;
        _holes.Clear();
        if (holes?.Invoke() is { } current)
        {
            foreach (var hole in current)
            {
                if (hole.Width > 0f && hole.Height > 0f) _holes.Add(hole);
            }
        }
        Cover(screen, _holes, _pieces);
        while (_blockers.Count < _pieces.Count)
        {
            var blocker = GameObject.UIChild("Blocker " + _blockers.Count).GameObject;
            blocker.AddComponent<TutorialBlocker>();
            _blockers.Add(blocker);
        }
        for (var i = 0; i < _blockers.Count; i++)
        {
            var active = i < _pieces.Count;
            _blockers[i].SetActive(active);
            if (!active) continue;
            var piece = _pieces[i];
            _blockers[i].GetComponent<RectTransform>()!.Place(Vector2.Zero, piece.Size, new Vector2(piece.X - screen.X, piece.Y - screen.Y), Vector2.Zero);
        }
    }

    /// <summary>The rectangles that cover <paramref name="screen"/> except the holes, band by band from the top.</summary>
    public static void Cover(Rect screen, IReadOnlyList<Rect> holes, List<Rect> result)
    {
        result.Clear();
        // The shade recomputes every frame: the scratch lists are kept, one pair per thread.
        var edges = _edges ??= new List<float>();
        var spans = _spans ??= new List<(float From, float To)>();
        edges.Clear();
        edges.Add(screen.Y);
        edges.Add(screen.Bottom);
        for (var h = 0; h < holes.Count; h++)
        {
            var hole = holes[h];
            edges.Add(Math.Clamp(hole.Y, screen.Y, screen.Bottom));
            edges.Add(Math.Clamp(hole.Bottom, screen.Y, screen.Bottom));
        }
        edges.Sort();
        for (var i = 0; i + 1 < edges.Count; i++)
        {
            var top = edges[i];
            var bottom = edges[i + 1];
            if (bottom - top <= 0f) continue;
            spans.Clear();
            for (var h = 0; h < holes.Count; h++)
            {
                var hole = holes[h];
                if (hole.Y < bottom && hole.Bottom > top) spans.Add((Math.Max(hole.X, screen.X), Math.Min(hole.Right, screen.Right)));
            }
            spans.Sort(static (a, b) => a.From.CompareTo(b.From));
            var x = screen.X;
            foreach (var (from, to) in spans)
            {
                if (from > x) result.Add(new Rect(x, top, from - x, bottom - top));
                x = Math.Max(x, to);
            }
            if (x < screen.Right) result.Add(new Rect(x, top, screen.Right - x, bottom - top));
        }
    }

    public override void Draw(in UIDrawContext ctx)
    {
        var b = ctx.Backend;
        var color = ctx.Fade(ShadeColor);
        foreach (var piece in _pieces) b.FillRect(piece, color);
        foreach (var hole in _holes) RoundCorners(b, hole, color);
    }

    /// <summary>Darkens the square corners of a hole that no other hole continues, leaving a rounded window.</summary>
    private void RoundCorners(IRenderBackend b, Rect hole, Color color)
    {
        var r = MathF.Min(cornerRadius, MathF.Min(hole.Width, hole.Height) / 2f);
        if (r <= 1f) return;
        Corner(b, new Vector2(hole.X, hole.Y), new Vector2(hole.X + r, hole.Y + r), 180f, -1, -1, r, color);
        Corner(b, new Vector2(hole.Right, hole.Y), new Vector2(hole.Right - r, hole.Y + r), 270f, 1, -1, r, color);
        Corner(b, new Vector2(hole.Right, hole.Bottom), new Vector2(hole.Right - r, hole.Bottom - r), 0f, 1, 1, r, color);
        Corner(b, new Vector2(hole.X, hole.Bottom), new Vector2(hole.X + r, hole.Bottom - r), 90f, -1, 1, r, color);
    }

    private void Corner(IRenderBackend b, Vector2 corner, Vector2 centre, float startDegrees, int dx, int dy, float r, Color color)
    {
        const float e = 2f;
        if (InAnyHole(corner + new Vector2(dx * e, -dy * e)) || InAnyHole(corner + new Vector2(-dx * e, dy * e)) || InAnyHole(corner + new Vector2(dx * e, dy * e))) return;
        const int segments = 6;
        var previous = centre + Direction(startDegrees) * r;
        for (var i = 1; i <= segments; i++)
        {
            var next = centre + Direction(startDegrees + 90f * i / segments) * r;
            b.FillTriangle(corner, previous, next, color);
            previous = next;
        }
    }

    private static Vector2 Direction(float degrees)
    {
        var a = degrees * MathF.PI / 180f;
        return new Vector2(MathF.Cos(a), MathF.Sin(a));
    }

    private bool InAnyHole(Vector2 point)
    {
        foreach (var hole in _holes)
        {
            if (hole.Contains(point)) return true;
        }
        return false;
    }
}
