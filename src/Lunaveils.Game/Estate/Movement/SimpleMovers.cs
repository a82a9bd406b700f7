using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Estate;

/// <summary>
/// Follows the object whose identifier carries <see cref="targetId"/>, at <see cref="offset"/>, after every update;
/// until such an object exists it stays where it is and looks again the next frame.
/// </summary>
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
