using System.Collections;
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Iso;
using Lunaveils.Engine.Physics;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Story;
using Orvani.Lunaveils.UI;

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

    private void Press(Vector2 position)
    {
        _releaseWait?.Stop();
        _releaseWait = World.Sequences.Start(WaitForRelease(position), this);
    }

    private IEnumerator WaitForRelease(Vector2 pressedAt)
    {
        var until = Time.UnscaledTime + ReleaseTimeout;
        var overUI = Input.PointerOverUI;
        while (true)
        {
            yield return null;
            if (IsDestroyed) yield break;
            // Over the UI at the press or at the release: the UI has the touch.
            overUI |= Input.PointerOverUI;
            if (Input.PointerReleasedThisFrame)
            {
                var at = Input.GetTouch(0).Position;
                if (Time.UnscaledTime <= until + 1e-6 && Vector2.Distance(at, pressedAt) <= MoveTolerance) Tap(at, overUI);
                yield break;
            }
            if (Time.UnscaledTime > until + 1e-6) yield break;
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
