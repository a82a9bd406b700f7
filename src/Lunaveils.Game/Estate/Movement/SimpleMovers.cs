using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Input;
using Lunaveils.Engine.Iso;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Estate;

/// <summary>
/// Follows the object whose identifier carries <see cref="targetId"/>, at <see cref="offset"/>, after every update;
/// until such an object exists it stays where it is and looks again the next frame.
/// </summary>
[Kept]
public sealed class FollowTransform : Component
{
    private Transform? target;

    public string targetId { get; set; } = "";
    public Vector2 offset { get; set; }

    public Transform? Target => target ??= World.FindFirst<GameObjectIdentifier, string>(targetId, static (g, id) => g.Id == id)?.Transform;

    protected override void LateUpdate()
    {
        if (target is { GameObject.IsDestroyed: true }) target = null;
        if (Target is not { } t) return;
        var p = t.Position;
        Transform.Position = new Vector3(p.X + offset.X, p.Y + offset.Y, p.Z);
    }
}

/// <summary>A click-to-move prototype: a press sets where to go; the object moves there in a straight line.</summary>
[Kept]
public sealed class CharacterMoveOnClick : Component, ICharacterWalk
{
    public CameraView? mainCamera { get; set; }
    public Vector3 targetPos { get; set; }
    public float moveSpeed { get; set; } = 5f;
    public float stopDistanceThreshold { get; set; } = 0.15f;
    public UIAction OnBeginMoveEvent { get; set; } = new();
    public UIAction OnEndMoveEvent { get; set; } = new();

    public UIAction OnWalkBegin
    {
        get => OnBeginMoveEvent;
        set => OnBeginMoveEvent = value;
    }

    public UIAction OnWalkEnd
    {
        get => OnEndMoveEvent;
        set => OnEndMoveEvent = value;
    }

    protected override void Start()
    {
        mainCamera ??= World.FindFirst<CameraView>();
        targetPos = Transform.Position;
    }

    protected override void Update()
    {
        var p = Transform.Position;
        if (Input.PointerPressedThisFrame && mainCamera is { } camera)
        {
            var world = camera.ScreenToWorld(Input.PointerPosition);
            targetPos = new Vector3(world, p.Z);
            OnBeginMoveEvent.Invoke();
        }
        var to = targetPos - p;
        var step = moveSpeed * Time.DeltaTime;
        p = to.Length() <= step ? targetPos : p + Vector3.Normalize(to) * step;
        Transform.Position = p;
        if (Vector3.Distance(p, targetPos) > stopDistanceThreshold) return;
        Transform.Position = targetPos;
        OnEndMoveEvent.Invoke();
    }
}

/// <summary>
/// The development mover: the arrow keys walk the iso object across the ground, <see cref="moveSpeed"/> iso units a
/// second along each axis (right and left on iso x, up and down on iso z).
/// </summary>
public sealed class SimplePlayerController : Component
{
    public float moveSpeed { get; set; } = 2f;

    public IsoTransform? isoTransform { get; private set; }

    protected override void Awake() => isoTransform = GetComponent<IsoTransform>();

    protected override void Update()
    {
        if (isoTransform is null) return;
        var horizontal = Axis(Keys.Right, Keys.Left);
        var vertical = Axis(Keys.Up, Keys.Down);
        if (horizontal == 0f && vertical == 0f) return;
        var step = moveSpeed * Time.DeltaTime;
        isoTransform.Translate(new Vector3(horizontal * step, 0f, vertical * step));
    }

    // A raw axis: 1, -1 or 0 (both keys held cancel out).
    private float Axis(Keys positive, Keys negative)
        => (Input.KeyHeld(positive) ? 1f : 0f) - (Input.KeyHeld(negative) ? 1f : 0f);
}
