using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Physics;
using Lunaveils.Engine.Scenes;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Story;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Estate;

/// <summary>One recognised gesture: the object under the touch (none when nothing pickable lies there) and where it was.</summary>
public sealed record Gesture(GameObject? pickedObject, Vector2 position);

public interface ISimpleTapHandler
{
    void OnSimpleTap(Gesture gesture);
}

public interface ILongTapStartHandler
{
    void OnLongTapStart(Gesture gesture);
}

/// <summary>
/// Recognises the estate's touch gestures from the pointer: a simple tap (raised once the double-tap time has passed
/// without a second tap), a double tap, and the start and end of a long tap; each names the 2D collider of the
/// valid layers under the touch. A touch that moves further than the stationary tolerance is a drag, not a gesture;
/// a touch over the UI is the UI's.
/// </summary>
public sealed class EstateGestureManager : Component
{
    private Vector2 _pressedAt;
    private double _pressedTime;
    private bool _tracking;
    private bool _moved;
    private bool _longStarted;
    private GameObject? _pressedObject;
    private (Vector2 Position, double Time, GameObject? Picked)? _pendingTap;

    public float StationaryTolerance { get; set; } = 15f;
    public float DoubleTapDetectionTime { get; set; } = 0.3f;
    public float LongTapDetectionTime { get; set; } = 0.25f;
    public LayerMask ValidLayers { get; set; }

    /// <summary>The camera touches are seen through.</summary>
    public CameraView? camera { get; set; }

    public event Action<Gesture>? OnSimpleTap;
    public event Action<Gesture>? OnLongTapStart;
    public event Action<Gesture>? OnLongTapEnd;
    public event Action<Gesture>? OnDoubleTap;

    protected override void Update()
    {
        var now = Time.UnscaledTime;
        if (_pendingTap is { } pending && now - pending.Time > DoubleTapDetectionTime)
        {
            _pendingTap = null;
            OnSimpleTap?.Invoke(new Gesture(pending.Picked, pending.Position));
        }
        if (Input.PointerPressedThisFrame && !Input.PointerOverUI)
        {
            _tracking = true;
            _moved = false;
            _longStarted = false;
            _pressedAt = Input.PointerPosition;
            _pressedTime = now;
            _pressedObject = Pick(_pressedAt);
            return;
        }
        if (!_tracking) return;
        if (Vector2.Distance(Input.PointerPosition, _pressedAt) > StationaryTolerance) _moved = true;
        if (Input.PointerReleasedThisFrame)
        {
            _tracking = false;
            Released(now);
            return;
        }
        if (!_moved && !_longStarted && now - _pressedTime >= LongTapDetectionTime)
        {
            _longStarted = true;
            OnLongTapStart?.Invoke(new Gesture(_pressedObject, _pressedAt));
        }
    }

    private void Released(double now)
    {
        if (_longStarted)
        {
            OnLongTapEnd?.Invoke(new Gesture(_pressedObject, _pressedAt));
            return;
        }
        if (_moved) return;
        if (_pendingTap is { } first && now - first.Time <= DoubleTapDetectionTime && Vector2.Distance(first.Position, _pressedAt) <= StationaryTolerance)
        {
            _pendingTap = null;
            OnDoubleTap?.Invoke(new Gesture(_pressedObject, _pressedAt));
            return;
        }
        _pendingTap = (_pressedAt, now, _pressedObject);
    }

    /// <summary>The object of the first collider of the valid layers under a screen point.</summary>
    public GameObject? Pick(Vector2 screen)
    {
        if ((camera ?? World.FindFirst<CameraView>()) is not { } view) return null;
        var world = view.ScreenToWorld(screen);
        return Physics2D.OverlapPoint(World, world, ValidLayers)?.GameObject;
    }
}

/// <summary>
/// Lets the player redecorate a finished decoration by touching it: a tap is handed to every tap handler of the
/// touched object, and the configured gesture (a tap, a double tap, or a long press that fills a ring) opens the
/// decorate state for the object's quest when it may be redecorated. The estate's wiring does not bind it; a scene
/// that wants touch redecoration adds it.
/// </summary>
[Kept]
public sealed class InteractableController(InteractableController.DataSettings dataSettings, EnvironmentStateHandler stateHandler,
    BookKeepingDecorationData decorationData, DecorationsManager decorationsManager, DecorationsManager.SceneSettings decorations,
    NewDecorateFillBar decorateFillBar, IQuestDataProvider questDatabase, Scene scene, Cutscenes.NewCinematicsController.SceneSettings cameras)
    : IInitializable, IActivatable, IDeactivatable, IDisposable
{
    public const string GestureManagerName = "Gesture Manager";

    public enum Trigger
    {
        None = 0,
        SimpleTap = 1,
        LongTap = 2,
        DoubleTap = 3,
    }

    public sealed class GestureSettings
    {
        public float StationaryTolerance { get; init; } = 15f;
        public float DoubleTapDetectionTime { get; init; } = 0.3f;
        public float LongTapDetectionTime { get; init; } = 0.25f;
        public float LongTapHoldTime { get; init; } = 1f;
        public LayerMask ValidLayers { get; init; }
    }

    /// <summary>Where the long-press ring stands from the touch, as fractions of the screen's width and height.</summary>
    public sealed class LongTapCircleSettings
    {
        public float XDistance { get; init; }
        public float YDistance { get; init; }
    }

    public sealed class DataSettings
    {
        public Trigger decorateTrigger { get; init; }
        public GestureSettings gestureSettings { get; init; } = new();
        public LongTapCircleSettings longTapCircleSettings { get; init; } = new();
        public Trigger DecorateTrigger => decorateTrigger;
        public GestureSettings GestureSettings => gestureSettings;
        public LongTapCircleSettings LongTapCircleSettings => longTapCircleSettings;
    }

    private EstateGestureManager? _gestures;
    private bool _active;

    public BookKeepingDecorationData DecorationData => decorationData;
    public EstateGestureManager? Gestures => _gestures;

    /// <summary>Replaces any gesture manager in the scene with a fresh one made from the settings.</summary>
    public void Initialize()
    {
        var world = scene.World;
        foreach (var existing in world.FindAll<EstateGestureManager>())
            if (!existing.GameObject.IsDestroyed) world.DestroyImmediate(existing.GameObject);
        var settings = dataSettings.GestureSettings;
        var manager = scene.CreateObject(GestureManagerName).AddComponent<EstateGestureManager>();
        manager.ValidLayers = settings.ValidLayers;
        manager.StationaryTolerance = settings.StationaryTolerance;
        manager.DoubleTapDetectionTime = settings.DoubleTapDetectionTime;
        manager.LongTapDetectionTime = settings.LongTapDetectionTime;
        manager.camera = cameras.gameCamera;
        var wasActive = _active;
        Deactivate();
        _gestures = manager;
        if (wasActive) Activate();
    }

    public void Activate()
    {
        if (_active || _gestures is not { } g) return;
        g.OnSimpleTap += OnSimpleTap;
        g.OnLongTapStart += OnLongTapStart;
        g.OnLongTapEnd += OnLongTapEnd;
        g.OnDoubleTap += OnDoubleTap;
        _active = true;
    }

    public void Deactivate()
    {
        if (!_active || _gestures is not { } g) return;
        g.OnSimpleTap -= OnSimpleTap;
        g.OnLongTapStart -= OnLongTapStart;
        g.OnLongTapEnd -= OnLongTapEnd;
        g.OnDoubleTap -= OnDoubleTap;
        _active = false;
    }

    public void Dispose() => Deactivate();

    public void OnSimpleTap(Gesture gesture)
    {
        Logger.LogTemp("On Simple Tap");
        if (gesture.pickedObject is not { } picked) return;
        foreach (var component in picked.Components)
            if (component is ISimpleTapHandler handler) handler.OnSimpleTap(gesture);
        if (dataSettings.DecorateTrigger == Trigger.SimpleTap) Decorate(DecorationOf(picked));
    }

    public void OnLongTapStart(Gesture gesture)
    {
        if (dataSettings.DecorateTrigger != Trigger.LongTap) return;
        if (gesture.pickedObject is not { } picked)
        {
            Logger.LogTemp("OnLongTapStart Fail, gesture.pickedObject == null");
            return;
        }
        Logger.LogTemp("OnLongTapStart Success");
        ShowCircularUI(DecorationOf(picked), gesture.position);
    }

    public void OnLongTapEnd(Gesture gesture)
    {
        if (dataSettings.DecorateTrigger == Trigger.LongTap && gesture.pickedObject is not null) decorateFillBar.Activate(false);
    }

    public void OnDoubleTap(Gesture gesture)
    {
        if (dataSettings.DecorateTrigger == Trigger.DoubleTap && gesture.pickedObject is { } picked) Decorate(DecorationOf(picked));
    }

    /// <summary>Starts the long-press ring by the touch; when it is full, the decoration is redecorated.</summary>
    public void ShowCircularUI(IDecorationObject? decorationObject, Vector2 pointer)
    {
        if (decorationObject is null)
        {
            Logger.LogTemp("ShowCircularUI fail, decorationObject == null");
            return;
        }
        if (decorationObject.QuestStates.Count == 0) return;
        if (!decorationsManager.CanRedecorate(decorationObject.ActiveQuestState))
        {
            scene.World.Log.Warning("Can't redecorate, quest not yet finished");
            return;
        }
        decorateFillBar.Activate(true);
        var screen = global::Lunaveils.Engine.Rendering.DesignResolution.Default;
        var circle = dataSettings.LongTapCircleSettings;
        decorateFillBar.SetPosition(pointer + new Vector2(circle.XDistance * screen.X, circle.YDistance * screen.Y));
        decorateFillBar.TweenSlider(dataSettings.GestureSettings.LongTapHoldTime, () =>
        {
            decorateFillBar.Activate(false);
            Decorate(decorationObject);
        });
    }

    /// <summary>Opens the decorate state for the decoration's quest when it is a finished decorate quest.</summary>
    public void Decorate(IDecorationObject? decorationObject)
    {
        if (decorationObject is null || decorationObject.QuestStates.Count == 0) return;
        var state = decorationObject.ActiveQuestState;
        if (!decorationsManager.CanRedecorate(state))
        {
            scene.World.Log.Warning("Can't redecorate, quest not yet finished");
            return;
        }
        if (questDatabase.GetItemById(state.QuestId) is not { Goal: Quest.GoalType.Decorate }) return;
        stateHandler.ChangeState(EnvironmentStates.Decorate, state.QuestId, false);
    }

    /// <summary>The decoration of the object or of its nearest parent that is one.</summary>
    public IDecorationObject? DecorationOf(GameObject picked)
    {
        for (var node = picked; node is not null; node = node.Parent)
            foreach (var obj in decorations.DecorationObjects)
                if (obj.sceneObject == node) return obj;
        return null;
    }
}

/// <summary>
/// A touchable estate object: a tap plays its scale bump (when it has a tweener), and the tap detector of the ground
/// leaves it alone.
/// </summary>
public class InteractablePicker : Component, ISimpleTapHandler, ILongTapStartHandler, IInteractablePicker
{
    public DecorationTweener? decorationTweener { get; private set; }

    protected override void Awake() => decorationTweener = GetComponentInChildren<DecorationTweener>(includeInactive: true);

    public virtual void OnSimpleTap(Gesture gesture) => AnimateScale();

    public virtual void OnLongTapStart(Gesture gesture) { }

    public void AnimateScale() => decorationTweener?.TweenScale();

    public void SetAsInteractable() => InteractableLayer.Set(GameObject);

    public bool IsNotInteractable() => InteractableLayer.IsNot(GameObject);

    public bool HasNoCollider() => InteractableLayer.HasNoCollider(GameObject);

    public void UpdateCollider() { }
}

/// <summary>
/// Marks a decoration as one that can be tapped; the gesture's long-tap start reaches it and does nothing. The
/// checks serve authoring.
/// </summary>
[Kept]
public sealed class DecoratablePicker : Component, ILongTapStartHandler
{
    public void SetAsInteractable() => InteractableLayer.Set(GameObject);

    public bool IsNotInteractable() => InteractableLayer.IsNot(GameObject);

    public bool HasNoCollider() => InteractableLayer.HasNoCollider(GameObject);

    public void AddCollider() { }

    public void OnLongTapStart(Gesture gesture) { }
}

/// <summary>An object is on the "Interactable" layer when its outlines are.</summary>
internal static class InteractableLayer
{
    public static void Set(GameObject go)
    {
        foreach (var collider in go.GetComponents<Collider2D>()) collider.Layer = EstateLayers.Interactable;
    }

    public static bool IsNot(GameObject go)
    {
        foreach (var collider in go.GetComponents<Collider2D>())
            if (collider.Layer == EstateLayers.Interactable) return false;
        return true;
    }

    public static bool HasNoCollider(GameObject go) => go.GetComponent<Collider2D>() is null;
}

/// <summary>The fairy's picker: a tap bumps her and opens a random dialogue.</summary>
[Kept]
public sealed class FairyInteractablePicker : InteractablePicker
{
    public DialogueUIController? dialogueUiController { get; set; }

    public override void OnSimpleTap(Gesture gesture)
    {
        base.OnSimpleTap(gesture);
        dialogueUiController?.ShowRandomDialogue();
    }
}
