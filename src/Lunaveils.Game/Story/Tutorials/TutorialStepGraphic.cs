using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Foundation.Style;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Story;

/// <summary>A view that shows tutorial steps: where its see-through parts are now, and where the step points.</summary>
public interface ITutorialStepView
{
    IReadOnlyList<Rect> HoleRects();

    Rect? FocusRect();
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
        }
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
    private AdjustArrowToGameObject? _arrow;

    /// <summary>The name of the step's arrow beside the bubble.</summary>
    public const string ArrowChild = "Arrow";

    protected override void LateUpdate() => Place();

    /// <summary>Puts the bubble next to the step's see-through parts (their bounding box), inside the screen.</summary>
    public void Place()
    {
        var screen = GameObject.Parent is { } parent ? UIGeometry.Resolve(parent).Rect : new Rect(Vector2.Zero, DesignResolution.Default);
        var view = GameObject.GetComponentInParent<ITutorialStepView>();
        var holes = view?.HoleRects() ?? [];
        var size = _bubble.SizeDelta;
        float top;
        var edge = ScreenMargin;
        var centreX = screen.Center.X;
        _hasTarget = holes.Count > 0 && look.placement != TutorialGraphicPlacement.center;
        if (!_hasTarget)
        {
            top = screen.Center.Y - size.Y / 2f;
        }
        else
        {
            var union = holes[0];
            for (var i = 1; i < holes.Count; i++) union = Union(union, holes[i]);
            // The step's arrow stands between the bubble and what it points at, never under the bubble's text.
            _arrow ??= GameObject.FindChild(ArrowChild)?.GetComponent<AdjustArrowToGameObject>();
            if (_arrow is { HasTarget: true } arrow) union = Union(union, arrow.Rect.ScreenRect);
            // The spare room on each side once the bubble is in it, between what it points at and the screen's edge.
            var spareAbove = union.Y - screen.Y - size.Y;
            var spareBelow = screen.Bottom - union.Bottom - size.Y;
            // An authored side is kept unless the bubble only fits on the other one.
            var goAbove = look.placement switch
            {
                TutorialGraphicPlacement.above => spareAbove >= 0f || spareBelow < 0f,
                TutorialGraphicPlacement.below => spareBelow < 0f && spareAbove >= 0f,
                _ => spareAbove >= Margin + ScreenMargin || spareBelow < Margin + ScreenMargin,
            };
            // Where room is short the gap and the edge share it, rather than the bubble sliding over what it points at.
            var spare = goAbove ? spareAbove : spareBelow;
            var gap = spare >= Margin + ScreenMargin ? Margin : Math.Clamp(spare / 2f, 0f, Margin);
            top = goAbove ? union.Y - gap - size.Y : union.Bottom + gap;
            edge = Math.Clamp(spare - gap, 0f, ScreenMargin);
            _pointerUp = !goAbove;
            centreX = union.Center.X;
            _pointerX = view?.FocusRect() is { } focus ? focus.Center.X : union.Center.X;
        }
        top = Math.Clamp(top, screen.Y + edge, screen.Bottom - edge - size.Y);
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
