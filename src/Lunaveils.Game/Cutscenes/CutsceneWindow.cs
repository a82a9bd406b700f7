using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Cutscenes;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation.Style;
using Orvani.Lunaveils.Localisation;
using Orvani.Lunaveils.Story;
using Orvani.Lunaveils.UI;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Cutscenes;

/// <summary>
/// The talk balloon: a box that floats over the speaker it was last pointed at, kept on the screen, with its pointer
/// under it (or over it, when the speaker stands above) aimed at the speaker. It shows only while a line does.
/// </summary>
public sealed class DialogueBoxPointerTracker : Component
{
    public enum Direction
    {
        UP = 0,
        DOWN = 1,
        LEFT = 2,
        RIGHT = 3,
    }

    /// <summary>Room kept between the box and the screen's edges, in design units.</summary>
    public const float ScreenMargin = 24f;

    private CameraView? _camera;

    public GameObject pointerUp { get; set; } = null!;
    public GameObject pointerDown { get; set; } = null!;
    public GameObject box { get; set; } = null!;
    public RectTransform boxImage { get; set; } = null!;

    public Transform? TargetToFollow { get; private set; }
    public Vector3 targetPos { get; private set; }
    public float offsetY { get; private set; }

    /// <summary>The way the pointer was last switched (up or down).</summary>
    public Direction Vertical { get; private set; } = Direction.UP;

    protected override void OnEnable() => TalkballoonEvent.Of(World).OnTargetSetTransform_Event += SetTarget;

    protected override void OnDisable() => TalkballoonEvent.Of(World).OnTargetSetTransform_Event -= SetTarget;

    public void SetTarget(Transform target, float offset)
    {
        TargetToFollow = target;
        offsetY = offset;
        UpdateFollow();
    }

    protected override void LateUpdate() => UpdateFollow();

    public void UpdateFollow()
    {
        if (TargetToFollow is not { } target || target.GameObject.IsDestroyed) return;
        if ((_camera ??= FindCamera()) is not { } camera) return;
        var rect = box.GetComponent<RectTransform>()!;
        var size = rect.SizeDelta;
        var world = target.Position;
        var anchor = camera.WorldToScreen(new Vector2(world.X, world.Y + offsetY));
        var speaker = camera.WorldToScreen(new Vector2(world.X, world.Y));
        var screen = DesignResolution.Default;
        // The box's pivot is its bottom middle; it stays whole on the screen.
        var x = Math.Clamp(anchor.X, ScreenMargin + size.X / 2f, screen.X - ScreenMargin - size.X / 2f);
        var y = Math.Clamp(anchor.Y, ScreenMargin + size.Y + 60f, screen.Y - ScreenMargin - 60f);
        rect.AnchoredPosition = new Vector2(x, y);
        SetPointerDirectionFromDistance(speaker - new Vector2(x, y - size.Y / 2f));
        // The pointer slides along the box towards the speaker, never past its rounded corners.
        var reach = size.X / 2f - 70f;
        var along = Math.Clamp(speaker.X - x, -reach, reach);
        targetPos = new Vector3(world.X, world.Y, world.Z);
        Slide(pointerDown, along);
        Slide(pointerUp, along);
    }

    private static void Slide(GameObject pointer, float x)
    {
        var rect = pointer.GetComponent<RectTransform>()!;
        rect.AnchoredPosition = new Vector2(x, rect.AnchoredPosition.Y);
    }

    /// <summary>Screen distance from the box to the speaker: below it (y grows downwards) the pointer hangs under the box.</summary>
    public void SetPointerDirectionFromDistance(Vector2 distance)
    {
        SwitchDirection(distance.Y > 0 ? Direction.UP : Direction.DOWN);
        SwitchDirection(distance.X < 0 ? Direction.LEFT : Direction.RIGHT);
    }

    public void SwitchDirection(Direction direction)
    {
        switch (direction)
        {
            case Direction.UP:
                Vertical = direction;
                pointerUp.SetActive(false);
                pointerDown.SetActive(true);
                break;
            case Direction.DOWN:
                Vertical = direction;
                pointerUp.SetActive(true);
                pointerDown.SetActive(false);
                break;
            case Direction.LEFT:
                pointerUp.Transform.LocalScale = Vector3.One;
                pointerDown.Transform.LocalScale = Vector3.One;
                break;
            case Direction.RIGHT:
                pointerUp.Transform.LocalScale = new Vector3(-1, 1, 1);
                pointerDown.Transform.LocalScale = new Vector3(-1, 1, 1);
                break;
        }
    }

    private CameraView? FindCamera()
    {
        foreach (var camera in World.FindAll<CameraView>())
            if (camera.IsMain) return camera;
        return null;
    }
}

/// <summary>Skips the cutscene three levels above the button when it is tapped.</summary>
public sealed class SkipCutsceneButtonHandler : Component
{
    public const string NotFoundMessage = "Cutscene not found!";

    public Button? skipButton { get; private set; }
    public CutsceneDirector? thisCutscene { get; private set; }

    protected override void Awake()
    {
        skipButton = GetComponent<Button>();
        thisCutscene = GameObject.Parent?.Parent?.Parent?.GetComponent<CutsceneDirector>();
    }

    protected override void OnEnable() => skipButton?.OnClick.AddListener(SkipCurrentCutscene);

    protected override void OnDisable() => skipButton?.OnClick.RemoveListener(SkipCurrentCutscene);

    public void SkipCurrentCutscene()
    {
        if (thisCutscene is null)
        {
            World.Log.Error(NotFoundMessage);
            return;
        }
        SlateCutsceneEvent.Of(World).Fire_OnSkipCutscene(thisCutscene);
    }
}

/// <summary>
/// Binds a cutscene's camera, player and fairy groups to the estate's objects of the same tags when the cutscene is
/// made, and puts its dialogue window over the estate's screens.
/// </summary>
public sealed class ActorSetter : Component
{
    public const string CAMERA_ACTOR = "MainCamera";
    public const string PLAYER_ACTOR = "Player";
    public const string FAIRY_ACTOR = "Fairy";

    /// <summary>Where the cutscene's window draws among the canvases: over the estate's own, under the new-task banner.</summary>
    public const int CutsceneSortOrder = 90;

    public CutsceneDirector? cutscene { get; private set; }
    public GameObject? player { get; private set; }
    public GameObject? fairy { get; private set; }
    public GameObject? camera2D { get; private set; }

    protected override void Awake()
    {
        cutscene = GameObject.GetComponentInParent<CutsceneDirector>();
        player = GetGameObject(PLAYER_ACTOR);
        camera2D = GetGameObject(CAMERA_ACTOR);
        fairy = GetGameObject(FAIRY_ACTOR);
        SetActor();
        SetSortingLayer();
    }

    public GameObject? GetGameObject(string tag) => World.FindWithTag(tag);

    public void SetActor()
    {
        if (cutscene is null) return;
        if (cutscene.GetGroup(CAMERA_ACTOR) is not null) cutscene.SetGroupActor(CAMERA_ACTOR, camera2D);
        if (cutscene.GetGroup(PLAYER_ACTOR) is not null) cutscene.SetGroupActor(PLAYER_ACTOR, player);
        if (cutscene.GetGroup(FAIRY_ACTOR) is not null) cutscene.SetGroupActor(FAIRY_ACTOR, fairy);
    }

    public void SetSortingLayer()
    {
        if (GameObject.Parent?.FindChild(CutsceneWindow.WindowName) is not { } window) return;
        if (window.GetComponent<Canvas>() is { } canvas) canvas.SortOrder = CutsceneSortOrder;
    }
}

/// <summary>
/// The screen every quest cutscene brings: a tap area over the whole screen, the cinema bars, the talk balloon that
/// types the lines, and the skip button.
/// </summary>
public static class CutsceneWindow
{
    public const string WindowName = "ConversationCinematic-Window";
    public const string SkipTerm = StoryTemplates.SkipTerm;

    /// <summary>Letters a second the lines type at, as in the estate's dialogue screen.</summary>
    public const float LettersPerSecond = 45f;

    private static readonly Vector2 BalloonSize = new(860, 250);
    private const float BarHeight = 120f;

    /// <summary>Adds the window and the actor binding to a new cutscene instance.</summary>
    public static void Prepare(CutsceneDirector director, World world)
    {
        var root = director.GameObject;
        if (!world.Templates.IsRegistered(WindowName)) world.Templates.Register(WindowName, Build);
        var window = world.Templates.Instantiate(WindowName, root);
        // A cutscene that waits its turn shows nothing and hears no line of the one playing.
        window.SetActive(false);
        root.AddComponent<CutsceneWindowSwitch>().Window = window;
        root.CreateChild("Actor Setter").AddComponent<ActorSetter>();
    }

    /// <summary>Builds the window into its root, a child of the cutscene.</summary>
    public static void Build(GameObject window)
    {
        window.AddComponent<RectTransform>().Stretch();
        window.AddComponent<Canvas>().SortOrder = ActorSetter.CutsceneSortOrder;
        var windowGroup = window.AddComponent<CanvasGroup>();

        var tap = UIKit.Child(window, "Tap Area").Stretch().GameObject;
        tap.AddComponent<Image>().Color = Color.White.WithAlpha(0f);
        var tapButton = tap.AddComponent<Button>();

        var tweenable = UIKit.Child(window, "Tweenable").Stretch().GameObject;
        var bars = UIKit.Child(tweenable, "DialogueBackground").Stretch().GameObject.AddComponent<Image>();
        bars.RaycastTarget = false;
        bars.Painter = static (b, r, tint) =>
        {
            var fade = tint.A / 255f;
            var bar = Palette.NightDeep.Fade(0.92f * fade);
            b.FillRect(new Rect(r.X, r.Y, r.Width, BarHeight), bar);
            b.FillRectGradientV(new Rect(r.X, r.Y + BarHeight, r.Width, 40f), bar, bar.WithAlpha(0f));
            b.FillRect(new Rect(r.X, r.Bottom - BarHeight, r.Width, BarHeight), bar);
            b.FillRectGradientV(new Rect(r.X, r.Bottom - BarHeight - 40f, r.Width, 40f), bar.WithAlpha(0f), bar);
            b.FillRect(new Rect(r.X, r.Y + BarHeight - 3f, r.Width, 3f), Palette.GoldDark.Fade(0.7f * fade));
            b.FillRect(new Rect(r.X, r.Bottom - BarHeight, r.Width, 3f), Palette.GoldDark.Fade(0.7f * fade));
        };

        var balloon = UIKit.Child(window, "Balloon").Place(new Vector2(0, 0), BalloonSize, new Vector2(540, 800), new Vector2(0.5f, 1)).GameObject;
        var tracker = window.AddComponent<DialogueBoxPointerTracker>();
        var balloonGroup = balloon.AddComponent<CanvasGroup>();
        balloonGroup.BlocksRaycasts = false;
        var pointerDown = Pointer(balloon, "Pointer Down", down: true);
        var pointerUp = Pointer(balloon, "Pointer Up", down: false);
        var box = UIKit.Child(balloon, "Box").Stretch().GameObject;
        var boxImage = box.AddComponent<Image>();
        boxImage.RaycastTarget = false;
        boxImage.Painter = static (b, r, tint) => BalloonBox(b, r, tint.A / 255f);
        var line = UIKit.Child(box, "Line").Stretch(44, 58, 44, 40).GameObject.AddComponent<Text>();
        line.Styled(TextStyle.Body with { Size = 44f, Color = Palette.TextDark, Shadow = default });
        line.Wrap = true;
        line.BestFit = true;
        line.MinFontSize = 28f;
        line.Alignment = TextAlign.Left;
        line.VerticalAlignment = VerticalAlign.Top;
        var animated = line.GameObject.AddComponent<AnimatedText>();
        animated.TextAnimated = line;

        var plate = UIKit.Child(balloon, "Name Plate").Place(new Vector2(0, 0), new Vector2(300, 78), new Vector2(36, -40), new Vector2(0, 0)).GameObject;
        var plateImage = plate.AddComponent<Image>();
        plateImage.RaycastTarget = false;
        plateImage.Painter = static (b, r, tint) =>
        {
            var fade = tint.A / 255f;
            b.FillShadow(r.Offset(0, 6f), r.Height / 2f, 10f, Palette.Shadow.Fade(fade));
            b.FillRoundedRect(r, r.Height / 2f, Palette.Outline.Fade(fade));
            b.FillRoundedRectGradient(r.Inset(5f), r.Height / 2f - 5f, Palette.GoldLight.Fade(fade), Palette.GoldDark.Fade(fade));
        };
        var name = UIKit.Label(plate, "Name", "", TextStyle.Title with { Size = 44f, Outline = Palette.GoldDeep, Shadow = Palette.GoldDeep.WithAlpha(0.6f) }, title: true);
        name.RectTransform.Stretch(20, 4, 20, 8);
        name.BestFit = true;
        var more = UIKit.Picture(box, "Continue", new Vector2(1, 1), new Vector2(44, 36), new Vector2(-34, -24), static (b, r, tint) =>
        {
            var fade = tint.A / 255f;
            Span<Vector2> arrow = [new(r.X, r.Y), new(r.Right, r.Y), new(r.Center.X, r.Bottom)];
            b.FillPolygon(arrow, Palette.Outline.Fade(fade));
            Span<Vector2> inner = [new(r.X + 8f, r.Y + 4f), new(r.Right - 8f, r.Y + 4f), new(r.Center.X, r.Bottom - 8f)];
            b.FillPolygon(inner, Palette.Gold.Fade(fade));
        }, new Vector2(1, 1));
        more.RaycastTarget = false;

        tracker.box = balloon;
        tracker.boxImage = box.GetComponent<RectTransform>()!;
        tracker.pointerDown = pointerDown;
        tracker.pointerUp = pointerUp;
        tracker.SwitchDirection(DialogueBoxPointerTracker.Direction.UP);

        var skipHolder = UIKit.Child(window, "Skip Holder").Stretch().GameObject;
        var skip = UIKit.Button(skipHolder, "Skip", ButtonStyle.Secondary, null, IconKind.Play, 46f);
        skip.RectTransform.Place(new Vector2(1, 0), new Vector2(240, 96), new Vector2(-30, 12), new Vector2(1, 0));
        skip.IconShare = 0.42f;
        skip.GameObject.AddComponent<Localize>().Term = SkipTerm;
        skip.GameObject.AddComponent<SkipCutsceneButtonHandler>();

        var animator = window.AddComponent<TextDialogueAnimator>();
        animator.textDialogue = [animated];
        animator.buttonHitArea = tapButton;
        animator.textDialogueDelay = 1f / LettersPerSecond;
        var view = window.AddComponent<CutsceneBalloonView>();
        view.Balloon = balloon;
        view.BalloonGroup = balloonGroup;
        view.ContinueMark = more.GameObject;
        view.Line = animated;
        view.WindowGroup = windowGroup;
        animator.eventOnFinishedDialogue.Add(view.HideBalloon);
        animator.LineChanged += view.ShowBalloon;
    }

    private static GameObject Pointer(GameObject balloon, string name, bool down)
    {
        var pointer = UIKit.Picture(balloon, name, new Vector2(0.5f, down ? 1 : 0), new Vector2(72, 56), new Vector2(0, down ? -8 : 8), (b, r, tint) =>
        {
            var fade = tint.A / 255f;
            // Drawn leaning to one side; the tracker mirrors it towards the speaker.
            var tip = down ? new Vector2(r.X + r.Width * 0.25f, r.Bottom) : new Vector2(r.X + r.Width * 0.25f, r.Y);
            var baseY = down ? r.Y : r.Bottom;
            Span<Vector2> outer = [new(r.X, baseY), new(r.Right, baseY), tip];
            b.FillPolygon(outer, Palette.PaperBorder.Fade(fade));
            var inset = down ? new Vector2(0, -9f) : new Vector2(0, 9f);
            Span<Vector2> inner = [new(r.X + 10f, baseY), new(r.Right - 10f, baseY), tip + inset];
            b.FillPolygon(inner, (down ? Palette.PaperBottom : Palette.PaperTop).Fade(fade));
        }, new Vector2(0.5f, down ? 0 : 1));
        pointer.RaycastTarget = false;
        return pointer.GameObject;
    }

    private static void BalloonBox(IRenderBackend b, Rect r, float fade)
    {
        var radius = 46f;
        b.FillShadow(r.Offset(0, 12f), radius, 22f, Palette.Shadow.Fade(fade));
        b.FillRoundedRect(r, radius, Palette.PaperBorder.Fade(fade));
        b.FillRoundedRectGradient(r.Inset(6f), radius - 6f, Palette.PaperTop.Fade(fade), Palette.PaperBottom.Fade(fade));
        b.FillRoundedRectGradient(r.Inset(16f, 12f, 16f, r.Height * 0.6f), radius - 16f, Color.White.WithAlpha(0.5f * fade), Color.White.WithAlpha(0f));
    }
}

/// <summary>
/// Shows the balloon with each new line (popping it in) and hides it when the line is closed. Hidden, it stays active
/// but clear, so its labels take what the clips write into them between lines.
/// </summary>
public sealed class CutsceneBalloonView : Component
{
    private float _shown = -1f;

    public GameObject Balloon { get; set; } = null!;
    public CanvasGroup BalloonGroup { get; set; } = null!;
    public CanvasGroup? WindowGroup { get; set; }
    public GameObject? ContinueMark { get; set; }
    public AnimatedText? Line { get; set; }

    public bool IsBalloonShown => _shown >= 0f;

    protected override void Start()
    {
        if (_shown < 0f) BalloonGroup.Alpha = 0f;
    }

    public void ShowBalloon(string line)
    {
        _shown = 0f;
        BalloonGroup.Alpha = 0f;
    }

    public void HideBalloon()
    {
        _shown = -1f;
        BalloonGroup.Alpha = 0f;
    }

    protected override void Update()
    {
        if (ContinueMark is { } mark) mark.SetActive(Line is { IsTyping: false });
        if (_shown < 0f || _shown >= 1f) return;
        _shown = Math.Min(1f, _shown + Time.DeltaTime / 0.22f);
        BalloonGroup.Alpha = Math.Min(1f, _shown * 1.6f);
        var scale = 0.85f + 0.15f * Easing.Evaluate(Ease.OutBack, _shown);
        Balloon.Transform.LocalScale = new Vector3(scale, scale, 1f);
    }
}

/// <summary>Shows a cutscene's window while that cutscene plays.</summary>
public sealed class CutsceneWindowSwitch : Component
{
    public GameObject? Window { get; set; }

    protected override void OnEnable()
    {
        var events = CutsceneEvents.Of(World);
        events.CutsceneStarted += Started;
        events.CutsceneStopped += Stopped;
    }

    protected override void OnDisable()
    {
        var events = CutsceneEvents.Of(World);
        events.CutsceneStarted -= Started;
        events.CutsceneStopped -= Stopped;
    }

    private void Started(CutsceneDirector director)
    {
        if (director.GameObject == GameObject) Window?.SetActive(true);
    }

    private void Stopped(CutsceneDirector director)
    {
        if (director.GameObject == GameObject) Window?.SetActive(false);
    }
}

/// <summary>
/// A scene object that reacts when any cutscene starts or stops; it listens while it is active. The kinds that
/// derive from it do their own work in the two handlers and then call <see cref="OnCutsceneStarted"/> or
/// <see cref="OnCutsceneStopped"/>.
/// </summary>
public abstract class CutsceneEventListener : Component
{
    protected override void OnEnable()
    {
        var events = CutsceneEvents.Of(World);
        events.CutsceneStopped += CutsceneOnOnCutsceneStopped;
        events.CutsceneStarted += CutsceneOnOnCutsceneStarted;
    }

    protected override void OnDisable()
    {
        var events = CutsceneEvents.Of(World);
        events.CutsceneStopped -= CutsceneOnOnCutsceneStopped;
        events.CutsceneStarted -= CutsceneOnOnCutsceneStarted;
    }

    protected virtual void CutsceneOnOnCutsceneStarted(CutsceneDirector cutscene) { }

    protected virtual void CutsceneOnOnCutsceneStopped(CutsceneDirector cutscene) { }

    protected virtual void OnCutsceneStopped() { }

    protected virtual void OnCutsceneStarted() { }
}

[Kept]
public static class GetComponentExtension
{
    /// <summary>The components of a kind in the subtree below the component's object, not on the object itself, in subtree order.</summary>
    public static List<T> GetComponentsOnlyInChildren<T>(this Component component, bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        foreach (var child in component.GameObject.Children) found.AddRange(child.GetComponentsInChildren<T>(includeInactive));
        return found;
    }
}
