using System.Collections;
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Foundation.Style;

namespace Orvani.Lunaveils.Story;

/// <summary>Where a tutorial arrow points.</summary>
public enum ArrowDirection
{
    Left = 0,
    Up = 1,
    Right = 2,
    Down = 3,
    None = 4,
}

/// <summary>What a passed click works on.</summary>
public enum InteractableType
{
    BUTTON = 0,
    TOGGLE = 1,
}

/// <summary>How the tutorials' pointers find their targets: by the object's name, or by its <see cref="GameObjectIdentifier"/>.</summary>
public static class TutorialTargets
{
    /// <summary>The end of an id that names the first shown object whose id starts with what comes before it.</summary>
    public const char AnyEnding = '*';

    /// <summary>
    /// The object a tutorial points at, by id or by name. An id ending in <see cref="AnyEnding"/> takes the first
    /// shown object of that kind (the first task's finish button: whichever tasks the player has).
    /// </summary>
    public static GameObject? Find(World world, bool findById, string? name, string? id)
    {
        if (findById)
        {
            if (string.IsNullOrEmpty(id)) return null;
            if (id[^1] == AnyEnding)
                return world.FindFirst<GameObjectIdentifier, string>(id[..^1], static (g, prefix) => g.Id.StartsWith(prefix, StringComparison.Ordinal) && g.GameObject.ActiveInHierarchy)?.GameObject;
            return world.FindFirst<GameObjectIdentifier, string>(id, static (g, id) => g.Id == id)?.GameObject;
        }
        return string.IsNullOrEmpty(name) ? null : world.FindObject(name);
    }

    /// <summary>The rectangle of a UI element's parent, the space a pointer is laid out in.</summary>
    internal static Rect ParentRect(GameObject go)
        => go.Parent is { } parent ? UIGeometry.Resolve(parent).Rect : new Rect(Vector2.Zero, DesignResolution.Default);

    /// <summary>Puts a top-left anchored element over a screen rectangle.</summary>
    internal static void Cover(RectTransform rect, Rect screen)
    {
        var parent = ParentRect(rect.GameObject);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(screen.X - parent.X, screen.Y - parent.Y);
        rect.SizeDelta = screen.Size;
    }

    /// <summary>Moves an element far out of view while its target is unknown.</summary>
    internal static void Park(RectTransform rect)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(10000f, 10000f);
    }
}

/// <summary>A see-through mask over a scene object: the object's position (plus an offset) is taken once, when it is first found.</summary>
[Kept]
public class MaskPositionAdjusterExtended : MaskPositionAdjuster
{
    private SequenceHandle? _search;

    public bool findById { get; set; }
    public Vector2 offset { get; set; }
    public string gameObjectName { get; set; } = "";
    public string gameObjectId { get; set; } = "";
    public GameObject? targetGameObject { get; set; }

    public bool found { get; private set; }

    protected override void OnEnable()
    {
        if (!found) _search = StartSequence(Search());
    }

    protected override void OnDisable() => StopSequence(_search);

    private IEnumerator Search()
    {
        yield return Wait.EndOfFrame;
        while (true)
        {
            if (targetGameObject is { IsDestroyed: false } target)
            {
                var p = target.Transform.Position;
                found = true;
                SetWorldPos(new Vector2(p.X, p.Y) + offset);
                yield break;
            }
            targetGameObject = TutorialTargets.Find(World, findById, gameObjectName, gameObjectId);
            if (targetGameObject is null) yield return null;
        }
    }
}

/// <summary>
/// A UI element laid over a target element once it shows up, and kept over it every frame (it follows the target).
/// Until then it waits out of view.
/// </summary>
public class AdjustUIToGameObject : Component
{
    private RectTransform? _rect;
    private SequenceHandle? _search;
    private RectTransform? _target;

    public bool findById { get; set; }
    public GameObject? targetGameObject { get; set; }
    public string gameObjectName { get; set; } = "";
    public string gameObjectId { get; set; } = "";

    public RectTransform Rect => _rect ??= GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>The target's rectangle, once it was found and while it is shown.</summary>
    public bool HasTarget => _target is { IsDestroyed: false } target && target.GameObject.ActiveInHierarchy;

    protected override void OnEnable()
    {
        _target = null;
        TutorialTargets.Park(Rect);
        _search = StartSequence(Search());
    }

    protected override void OnDisable() => StopSequence(_search);

    protected override void LateUpdate()
    {
        if (_target is not null) Place();
    }

    private IEnumerator Search()
    {
        yield return Wait.EndOfFrame;
        while (true)
        {
            if (targetGameObject is { IsDestroyed: false } target && target.GetComponent<RectTransform>() is { } rect)
            {
                _target = rect;
                Place();
                yield break;
            }
            targetGameObject = FindTarget();
            if (targetGameObject is null) yield return null;
        }
    }

    /// <summary>Looks the target up in the scene; called once per frame until it is found.</summary>
    protected virtual GameObject? FindTarget() => TutorialTargets.Find(World, findById, gameObjectName, gameObjectId);

    /// <summary>Covers the target; a hidden target takes the element out of view.</summary>
    public void Place()
    {
        if (!HasTarget)
        {
            TutorialTargets.Park(Rect);
            return;
        }
        PlaceOver(_target!.ScreenRect);
    }

    protected virtual void PlaceOver(Rect target)
    {
        TutorialTargets.Cover(Rect, target);
        Transform.LocalScale = Vector3.One;
    }
}

/// <summary>
/// An arrow beside a target element, pointing at it and bouncing towards and away from it. <see cref="ArrowDirection.None"/>
/// puts it on the target's centre without turning it.
/// </summary>
public class AdjustArrowToGameObject : AdjustUIToGameObject
{
    private float _bounceStart = -1f;

    public ArrowDirection arrowPosition { get; set; } = ArrowDirection.None;
    public TutorialArrowView? arrowSprite { get; set; }
    public float offsetDistance { get; set; }
    public bool is3d { get; set; }

    /// <summary>The arrow's size, kept from before it was first placed.</summary>
    public Vector2 size { get; set; } = new(130f, 130f);

    /// <summary>Places the arrow again now.</summary>
    public void Readjust() => Place();

    protected override void PlaceOver(Rect target)
    {
        var (w, h) = (size.X, size.Y);
        var centre = target.Center + arrowPosition switch
        {
            ArrowDirection.Left => new Vector2(target.Width / 2f + w / 2f + offsetDistance, 0f),
            ArrowDirection.Up => new Vector2(0f, -(target.Height / 2f + h / 2f + offsetDistance)),
            ArrowDirection.Right => new Vector2(-(target.Width / 2f + w / 2f + offsetDistance), 0f),
            ArrowDirection.Down => new Vector2(0f, target.Height / 2f + h / 2f + offsetDistance),
            _ => Vector2.Zero,
        };
        TutorialTargets.Cover(Rect, new Rect(centre.X - w / 2f, centre.Y - h / 2f, w, h));
        Transform.LocalScale = Vector3.One;
        if (arrowSprite is not { } image) return;
        if (arrowPosition != ArrowDirection.None) image.angle = TutorialArrowView.AngleOf(arrowPosition);
        if (_bounceStart < 0f) _bounceStart = (float)World.Time.UnscaledTime;
        image.bounce = BounceOf(arrowPosition, w, h) * Yoyo((float)World.Time.UnscaledTime - _bounceStart);
    }

    /// <summary>Where the bounce takes the picture: away from the target by a tenth of the arrow.</summary>
    public static Vector2 BounceOf(ArrowDirection direction, float w, float h) => direction switch
    {
        ArrowDirection.Left => new Vector2(0.1f * w, 0f),
        ArrowDirection.Up => new Vector2(0f, -0.1f * h),
        ArrowDirection.Right => new Vector2(-0.1f * w, 0f),
        ArrowDirection.Down => new Vector2(0f, 0.1f * h),
        _ => Vector2.Zero,
    };

    /// <summary>0 → 1 → 0 over a second, for ever: half a second each way, eased.</summary>
    public static float Yoyo(float seconds)
    {
        var t = seconds % 1f;
        var way = t < 0.5f ? t / 0.5f : (1f - t) / 0.5f;
        return way * way * (3f - 2f * way);
    }
}

/// <summary>An arrow on its own: moved beside where it stands, turned towards that point and bouncing, from its start.</summary>
[Kept]
public class TutorialArrow : Component
{
    private float _started = -1f;

    public ArrowDirection arrowDirection { get; set; } = ArrowDirection.None;
    public float offsetDistance { get; set; }

    protected override void Start()
    {
        var rect = GetComponent<RectTransform>();
        var size = rect?.SizeDelta ?? Vector2.Zero;
        if (rect is not null)
        {
            rect.AnchoredPosition += arrowDirection switch
            {
                ArrowDirection.Left => new Vector2(size.X + offsetDistance, 0f),
                ArrowDirection.Up => new Vector2(0f, -size.Y - offsetDistance),
                ArrowDirection.Right => new Vector2(-size.X - offsetDistance, 0f),
                ArrowDirection.Down => new Vector2(0f, size.Y + offsetDistance),
                _ => Vector2.Zero,
            };
        }
        if (GetComponent<TutorialArrowView>() is { } view && arrowDirection != ArrowDirection.None) view.angle = TutorialArrowView.AngleOf(arrowDirection);
        _started = (float)World.Time.UnscaledTime;
    }

    protected override void Update()
    {
        if (_started < 0f || GetComponent<TutorialArrowView>() is not { } view) return;
        var size = GetComponent<RectTransform>()?.SizeDelta ?? Vector2.Zero;
        view.bounce = AdjustArrowToGameObject.BounceOf(arrowDirection, size.X, size.Y) * AdjustArrowToGameObject.Yoyo((float)World.Time.UnscaledTime - _started);
    }
}

/// <summary>The tutorial arrow's picture: a gold arrow with a soft glow, turned to <see cref="angle"/> and moved by <see cref="bounce"/>.</summary>
public sealed class TutorialArrowView : UIElement
{
    /// <summary>Degrees on the screen; 0 points right, 90 down.</summary>
    public float angle { get; set; }

    public Vector2 bounce { get; set; }

    /// <summary>The turn that points an arrow placed on this side at its target.</summary>
    public static float AngleOf(ArrowDirection direction) => direction switch
    {
        ArrowDirection.Left => 180f,
        ArrowDirection.Up => 90f,
        ArrowDirection.Right => 0f,
        ArrowDirection.Down => -90f,
        _ => 0f,
    };

    public override void Draw(in UIDrawContext ctx)
    {
        var b = ctx.Backend;
        var centre = ctx.Rect.Center + bounce * ctx.Scale;
        var size = MathF.Min(ctx.Rect.Width, ctx.Rect.Height);
        b.FillRadialGradient(centre, size * 0.6f, ctx.Fade(Palette.GoldLight.WithAlpha(0.45f)), ctx.Fade(Palette.GoldLight.WithAlpha(0f)));
        Icons.Arrow(b, centre, size * 0.95f, angle, ctx.Fade(Palette.Gold), ctx.Fade(Palette.Outline));
    }
}

/// <summary>
/// The overlay's button over a control: its click is passed to the real control underneath, a button's click or a
/// toggle switched on. A target that is not there takes nothing.
/// </summary>
public class PassClickEventOnClick : Component
{
    public Button? buttonPasser { get; set; }
    public InteractableType interactableType { get; set; }
    public bool findById { get; set; }
    public string interactableName { get; set; } = "";
    public string interactableId { get; set; } = "";

    protected override void Start()
    {
        buttonPasser ??= GetComponent<Button>();
        buttonPasser?.OnClick.AddListener(Pass);
    }

    protected override void OnDestroy() => buttonPasser?.OnClick.RemoveListener(Pass);

    public void Pass() => PassTo(FindTarget(), interactableType);

    protected virtual GameObject? FindTarget() => TutorialTargets.Find(World, findById, interactableName, interactableId);

    /// <summary>Works the target's control: its own, or the first among its children.</summary>
    public static void PassTo(GameObject? target, InteractableType type)
    {
        if (target is null) return;
        if (type == InteractableType.TOGGLE)
        {
            if ((target.GetComponent<Toggle>() ?? target.GetComponentInChildren<Toggle>()) is { } toggle) toggle.IsOn = true;
            return;
        }
        if ((target.GetComponent<Button>() ?? target.GetComponentInChildren<Button>()) is { } button) button.Click();
    }
}
