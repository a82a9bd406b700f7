using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Foundation.Style;
using Orvani.Lunaveils.Story;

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
