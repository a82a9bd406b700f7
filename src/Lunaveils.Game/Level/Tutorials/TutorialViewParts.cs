using System.Numerics;
using Lunaveils.Engine.Animation;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Foundation.Style;
using Orvani.Lunaveils.Story;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Level;

/// <summary>The templates of the level tutorials' views.</summary>
public static class LevelTutorialTemplates
{
    public const string HAND = "Tutorial/Hand";
    public const string CELL_MASK = "Tutorial/Mask/Cell";
    public const string HOW_TO_PLAY_WINDOW = "Level/Window/How To Play";

    /// <summary>Draw order of the step view; the hand draws just above it, the how-to-play window above all level windows.</summary>
    public const int STEP_SORT_ORDER = 40;
    public const int HAND_SORT_ORDER = 45;
    public const int HOW_TO_PLAY_SORT_ORDER = 70;

    public static void Register(TemplateRegistry templates)
    {
        templates.Register(HAND, BuildHand);
        templates.Register(CELL_MASK, BuildCellMask);
        templates.Register(HOW_TO_PLAY_WINDOW, CanvasGUITutorial.Build);
    }

    private static void BuildCellMask(GameObject go)
    {
        go.AddComponent<RectTransform>();
        go.AddComponent<MaskPositionAdjuster>();
        go.AddComponent<TutorialCellMask>().RaycastTarget = false;
    }

    /// <summary>
    /// The hand: a root object that moves in the world between the two cells, pressing at the start, sliding over and
    /// lifting at the end, over and over; its picture follows on a canvas of its own.
    /// </summary>
    private static void BuildHand(GameObject go)
    {
        go.AddComponent<Canvas>().SortOrder = HAND_SORT_ORDER;
        var move = go.AddComponent<AnimateMoveToPoint>();
        move.loopCount = -1;
        move.animationTime = 1.9f;
        move.animationCurve = HandCurve;
        var picture = go.UIChild("Hand").Place(Vector2.Zero, new Vector2(176, 176), Vector2.Zero, new Vector2(0.5f, 0.5f));
        picture.GameObject.AddComponent<TutorialHandView>().RaycastTarget = false;
    }

    /// <summary>Holds at the first cell, eases over, holds at the second.</summary>
    public static float HandCurve(float t)
    {
        const float hold = 0.24f;
        if (t <= hold) return 0f;
        if (t >= 1f - hold) return 1f;
        return Easing.Evaluate(Ease.InOutQuad, (t - hold) / (1f - 2f * hold));
    }
}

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

/// <summary>The hand's picture: follows its root's world position on the screen, presses, slides and lifts.</summary>
public sealed class TutorialHandView : UIElement
{
    private AnimateMoveToPoint? _move;
    private CameraView? _camera;

    protected override void Start() => Follow();

    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        _move ??= GameObject.Parent?.GetComponent<AnimateMoveToPoint>();
        _camera ??= World.FindAll<CameraView>().FirstOrDefault(c => c.IsMain);
        if (_move is null || _camera is null) return;
        var p = _move.Transform.Position;
        RectTransform.AnchoredPosition = _camera.WorldToScreen(new Vector2(p.X, p.Y));
    }

    public override void Draw(in UIDrawContext ctx)
    {
        var b = ctx.Backend;
        var t = _move?.timer ?? 0f;
        var size = ctx.Rect.Width;
        var tip = ctx.Rect.Center;
        // Fades in while pressing, fades out after lifting.
        var alpha = t < 0.08f ? t / 0.08f : t > 0.86f ? MathF.Max(0f, (1f - t) / 0.14f) : 1f;
        var press = t < 0.24f ? Easing.Evaluate(Ease.OutQuad, t / 0.24f) : t > 0.76f ? 1f - Easing.Evaluate(Ease.OutQuad, (t - 0.76f) / 0.24f) : 1f;
        if (t < 0.3f)
        {
            var ripple = t / 0.3f;
            b.StrokeCircle(tip, size * (0.12f + 0.32f * ripple), 6f, Palette.TextLight.WithAlpha(0.7f * (1f - ripple) * alpha));
        }
        var scale = 1.12f - 0.14f * press;
        var glyph = size * scale;
        var centre = tip + new Vector2(glyph * 0.03f, glyph * 0.41f);
        b.FillEllipse(centre + new Vector2(glyph * 0.05f, glyph * 0.1f), new Vector2(glyph * 0.34f, glyph * 0.4f), new Color(8, 4, 28, (byte)(70 * alpha)));
        Icons.Hand(b, centre, glyph, Color.White.WithAlpha(alpha), Palette.Outline.WithAlpha(alpha));
    }
}

/// <summary>A see-through window over a UI element found by its scene path ("Level HUD/Top Bar/Goals"), kept over it.</summary>
public sealed class TutorialTargetMask : Component
{
    [Inject] private global::Lunaveils.Engine.Scenes.Scene _scene = null!;

    public string targetPath { get; set; } = "";
    public float padding { get; set; } = 16f;

    public static void Build(GameObject go, string targetPath, float padding)
    {
        go.AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var mask = go.AddComponent<TutorialTargetMask>();
        mask.targetPath = targetPath;
        mask.padding = padding;
        go.AddComponent<TutorialCellMask>().taught = true;
        go.GetComponent<TutorialCellMask>()!.RaycastTarget = false;
    }

    protected override void Start() => Follow();

    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        var rect = GetComponent<RectTransform>()!;
        var target = _scene?.Find(targetPath) ?? GameObject.Scene.Find(targetPath);
        if (target?.GetComponent<RectTransform>() is not { } targetRect || !target.ActiveInHierarchy)
        {
            rect.SizeDelta = Vector2.Zero;
            return;
        }
        var parent = GameObject.Parent is { } p ? UIGeometry.Resolve(p).Rect : new Rect(Vector2.Zero, DesignResolution.Default);
        var area = targetRect.ScreenRect.Inset(-padding);
        rect.AnchoredPosition = new Vector2(area.X - parent.X, area.Y - parent.Y);
        rect.SizeDelta = area.Size;
    }
}

/// <summary>Where a step's text sits: next to the step's see-through parts, or in the middle.</summary>
public enum TutorialGraphicPlacement
{
    auto,
    above,
    below,
    center,
}

/// <summary>The authored look of a step's text bubble.</summary>
public sealed class TutorialGraphicData
{
    /// <summary>The term of the text.</summary>
    public string text { get; init; } = "";

    /// <summary>The term of the continue button's caption; no button when none.</summary>
    public string? continueText { get; init; }

    public TutorialGraphicPlacement placement { get; init; }
    public bool hideOnPlayerAction { get; init; }
    public bool hideOnBoosterUse { get; init; }
}

/// <summary>
/// A step's text in a paper bubble that points at the step's see-through parts; it sits above them when there is room,
/// otherwise below. With a continue caption it carries the button that moves the tutorial on.
/// </summary>
public sealed class TutorialStepGraphic : Component
{
    public const float Width = 940f;
    private const float Margin = 46f;
    private const float ScreenMargin = 36f;

    [Inject] private LocalizationWrapper _texts = null!;

    private RectTransform _bubble = null!;
    private Text _text = null!;
    private float _pointerX;
    private bool _pointerUp;
    private bool _hasTarget;
    private float _shownAt = -1f;

    public TutorialGraphicData look { get; private set; } = new();
    public Button? continueButton { get; private set; }
    public string text => _text.Value;
    public Rect bubbleRect => _bubble.ScreenRect;

    public static void Build(GameObject go, TutorialGraphicData look)
    {
        go.AddComponent<RectTransform>().Stretch();
        var graphic = go.AddComponent<TutorialStepGraphic>();
        graphic.look = look;
        var height = look.continueText is null ? 250f : 400f;
        graphic._bubble = UIKit.Child(go, "Bubble").Place(Vector2.Zero, new Vector2(Width, height), Vector2.Zero, Vector2.Zero);
        var art = graphic._bubble.GameObject.AddComponent<Image>();
        art.RaycastTarget = true;
        art.Painter = graphic.PaintBubble;
        var badge = UIKit.Child(graphic._bubble.GameObject, "Badge").Place(Vector2.Zero, new Vector2(118, 118), new Vector2(-26, -34), Vector2.Zero).GameObject.AddComponent<Image>();
        badge.RaycastTarget = false;
        badge.Painter = static (b, r, _) =>
        {
            b.FillShadow(r.Offset(0f, 6f), r.Width / 2f, 14f, Palette.Shadow);
            b.FillCircle(r.Center, r.Width / 2f, Palette.GoldDeep);
            b.FillCircle(r.Center, r.Width / 2f - 6f, Palette.Gold);
            b.FillRadialGradient(r.Center - new Vector2(0, r.Height * 0.15f), r.Width * 0.4f, Palette.GoldLight, Palette.GoldLight.WithAlpha(0f));
            Icons.Star(b, r.Center, r.Width * 0.62f, Palette.TextLight, Palette.GoldDeep);
        };
        graphic._text = UIKit.Label(graphic._bubble.GameObject, "Text", "", TextStyle.Body with { Size = 54f, Color = Palette.TextDark, Shadow = default });
        graphic._text.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(Width - 150f, 200f), new Vector2(20, 26), new Vector2(0.5f, 0));
        graphic._text.Wrap = true;
        graphic._text.BestFit = true;
        graphic._text.MinFontSize = 30f;
        graphic._text.Shadow = null;
        if (look.continueText is not null)
        {
            var button = UIKit.Button(graphic._bubble.GameObject, "Continue", ButtonStyle.Primary);
            button.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(420, 130), new Vector2(0, -34), new Vector2(0.5f, 1));
            graphic.continueButton = button;
            UIKit.FaceLabel(button, 58f);
            button.GameObject.AddComponent<ContinueTutorialOnClick>();
        }
        if (look.hideOnPlayerAction) go.AddComponent<HideTutorialAfterPlayerAction>();
        if (look.hideOnBoosterUse) go.AddComponent<HideTutorialAfterPlayerUseHammer>();
    }

    protected override void Start() => Prepare();

    /// <summary>
    /// Gives the bubble its texts and its place. The step view calls it as soon as the bubble is in place in the step,
    /// so the frame the bubble is made in already shows it where it belongs and filled in.
    /// </summary>
    public void Prepare()
    {
        if (_prepared) return;
        _prepared = true;
        var texts = _texts;
        _text.Value = texts.GetTranslation(look.text, parse: true);
        if (continueButton?.GameObject.FindChild("Label")?.GetComponent<Text>() is { } caption)
            caption.Value = texts.GetTranslation(look.continueText!, parse: true);
        Place();
    }

    private bool _prepared;

    protected override void LateUpdate() => Place();

    /// <summary>Puts the bubble next to the step's see-through parts (their bounding box), inside the screen.</summary>
    public void Place()
    {
        var screen = GameObject.Parent is { } parent ? UIGeometry.Resolve(parent).Rect : new Rect(Vector2.Zero, DesignResolution.Default);
        var view = GameObject.GetComponentInParent<CanvasTutorialStep>();
        var holes = view?.HoleRects() ?? [];
        var size = _bubble.SizeDelta;
        float top;
        var centreX = screen.Center.X;
        _hasTarget = holes.Count > 0 && look.placement != TutorialGraphicPlacement.center;
        if (!_hasTarget)
        {
            top = screen.Center.Y - size.Y / 2f;
        }
        else
        {
            var union = holes[0];
            foreach (var hole in holes) union = Union(union, hole);
            var above = union.Y - Margin - size.Y;
            var below = union.Bottom + Margin;
            var goAbove = look.placement switch
            {
                TutorialGraphicPlacement.above => true,
                TutorialGraphicPlacement.below => false,
                _ => above >= screen.Y + ScreenMargin || below + size.Y > screen.Bottom - ScreenMargin,
            };
            top = goAbove ? above : below;
            _pointerUp = !goAbove;
            centreX = union.Center.X;
            _pointerX = view?.FocusRect() is { } focus ? focus.Center.X : union.Center.X;
        }
        top = Math.Clamp(top, screen.Y + ScreenMargin, screen.Bottom - ScreenMargin - size.Y);
        var left = Math.Clamp(centreX - size.X / 2f, screen.X + ScreenMargin, screen.Right - ScreenMargin - size.X);
        _bubble.AnchoredPosition = new Vector2(left - screen.X, top - screen.Y);
        if (_shownAt < 0f) _shownAt = (float)World.Time.UnscaledTime;
        var t = Math.Clamp(((float)World.Time.UnscaledTime - _shownAt) / 0.3f, 0f, 1f);
        var s = 0.8f + 0.2f * Easing.Evaluate(Ease.OutBack, t);
        _bubble.GameObject.Transform.LocalScale = new Vector3(s, s, 1f);
    }

    private void PaintBubble(IRenderBackend b, Rect r, Color tint)
    {
        var fade = tint.A / 255f;
        if (_hasTarget)
        {
            var x = Math.Clamp(_pointerX, r.X + 70f, r.Right - 70f);
            var baseY = _pointerUp ? r.Y + 8f : r.Bottom - 8f;
            var tipY = _pointerUp ? r.Y - 40f : r.Bottom + 40f;
            b.FillTriangle(new Vector2(x - 44f, baseY), new Vector2(x + 44f, baseY), new Vector2(x, tipY + (_pointerUp ? -7f : 7f)), Palette.PaperBorder.Fade(fade));
            b.FillTriangle(new Vector2(x - 36f, baseY), new Vector2(x + 36f, baseY), new Vector2(x, tipY), (_pointerUp ? Palette.PaperTop : Palette.PaperBottom).Fade(fade));
        }
        StyleKit.DrawPanel(b, r, PanelStyle.Paper);
        if (_hasTarget)
        {
            var x = Math.Clamp(_pointerX, r.X + 70f, r.Right - 70f);
            var edge = _pointerUp ? r.Y + 3f : r.Bottom - 11f;
            b.FillRect(new Rect(x - 34f, edge, 68f, 8f), (_pointerUp ? Palette.PaperTop : Palette.PaperBottom).Fade(fade));
        }
    }

    private static Rect Union(Rect a, Rect b)
    {
        var x = MathF.Min(a.X, b.X);
        var y = MathF.Min(a.Y, b.Y);
        return new Rect(x, y, MathF.Max(a.Right, b.Right) - x, MathF.Max(a.Bottom, b.Bottom) - y);
    }
}
