using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Iso;
using Lunaveils.Engine.Physics;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Story;

namespace Orvani.Lunaveils.Estate;

/// <summary>Anything that walks: foot-step sounds listen to the start and the end of its walks.</summary>
public interface ICharacterWalk
{
    UIAction OnWalkBegin { get; set; }
    UIAction OnWalkEnd { get; set; }
}

/// <summary>A new position for the player's character to go to.</summary>
public sealed record SignalPlayerMovement(Vector3 Position);

/// <summary>Marks an object that handles a touch itself, so a tap on it is not a tap on the ground.</summary>
public interface IInteractablePicker;

/// <summary>
/// Turns a tap on the estate into an event that names the iso object tapped. A press whose release follows within
/// <see cref="ReleaseTimeout"/> seconds, without the pointer having moved further than <see cref="MoveTolerance"/> (a
/// longer move is a drag of the camera), is a tap; it is dropped over the UI, during camera cinematics, and on an
/// object that handles touches itself (or on anything interactable while a dialogue is open).
/// </summary>
public sealed class TapPlayerController : Component
{
    public const float ReleaseTimeout = 0.25f;

    private SequenceHandle? _releaseWait;

    /// <summary>The layers of the iso colliders a tap can name.</summary>
    public LayerMask layerMask { get; set; } = EstateLayers.GroundMask;

    /// <summary>The most the pointer may move between press and release, in screen units.</summary>
    public float MoveTolerance { get; set; } = 24f;

    public DialogueUIController? dialogueController { get; set; }

    /// <summary>Whether the older camera cinematics are playing; none plays without one.</summary>
    public Func<bool>? cinematicsPlaying { get; set; }

    /// <summary>The camera taps are seen through; the main one when not set.</summary>
    public CameraView? mainCamera { get; set; }

    public event Action<IsoTransform>? OnIsoTransformClicked;

    protected override void Update()
    {
        if (Input.PointerPressedThisFrame) Press(Input.PointerPosition);
    }

    protected override void OnDestroy() => _releaseWait?.Stop();

    private ReleaseWait? _release;

    private void Press(Vector2 position)
    {
        _releaseWait?.Stop();
        // Every touch waits for its release: one kept routine on one kept handle.
        if (_release is not { Running: false }) _release = new ReleaseWait(this);
        _releaseWait = RestartSequence(_releaseWait, _release.Begin(position));
    }

    /// <summary>
    /// From the press to its release, checked each frame: a release within the time-out and near the press is a tap,
    /// unless the UI had the touch at the press or at the release.
    /// </summary>
    private sealed class ReleaseWait(TapPlayerController tap) : Routine
    {
        private Vector2 _pressedAt;
        private double _until;
        private bool _overUI;

        public Routine Begin(Vector2 pressedAt)
        {
            _pressedAt = pressedAt;
            return base.Begin();
        }

        protected override bool Advance(out object? wait)
        {
            wait = null;
            var input = tap.Input;
            var time = tap.Time;
            if (Step == 0)
            {
                _until = time.UnscaledTime + ReleaseTimeout;
                _overUI = input.PointerOverUI;
                Step = 1;
                return true;
            }
            if (tap.IsDestroyed) return false;
            _overUI |= input.PointerOverUI;
            if (input.PointerReleasedThisFrame)
            {
                var at = input.GetTouch(0).Position;
                if (time.UnscaledTime <= _until + 1e-6 && Vector2.Distance(at, _pressedAt) <= tap.MoveTolerance) tap.Tap(at, _overUI);
                return false;
            }
            return time.UnscaledTime <= _until + 1e-6;
        }
    }

    private void Tap(Vector2 screen, bool overUI)
    {
        if (overUI) return;
        if (cinematicsPlaying?.Invoke() == true) return;
        if ((mainCamera ?? World.FindFirst<CameraView>()) is not { } camera) return;
        var world = camera.ScreenToWorld(screen);
        if (Physics2D.Raycast(World, world, Vector2.Zero, float.PositiveInfinity, EstateLayers.InteractableMask, out var hit))
        {
            if (dialogueController?.IsDialogueOpen() == true) return;
            if (hit.Collider.GameObject.GetComponent<IInteractablePicker>() is not null) return;
        }
        var ray = IsoRay.FromWorldPoint(world, IsoProjection.Default);
        if (IsoPhysics.Raycast(World, ray, float.PositiveInfinity, layerMask, out var isoHit)) IsoTransformClicked(isoHit.Collider.IsoTransform);
    }

    public void IsoTransformClicked(IsoTransform tapped) => OnIsoTransformClicked?.Invoke(tapped);
}
