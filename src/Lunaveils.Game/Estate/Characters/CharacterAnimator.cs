using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Graphics;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Estate;

/// <summary>
/// Turns a facing and a walking flag into the character's animation: "walk_" or "idle_" followed by the view of the
/// facing, the picture mirrored by a negative horizontal scale where the view is drawn the other way round.
/// </summary>
public class CharacterAnimator : Component
{
    public const string WalkPrefix = "walk_";
    public const string IdlePrefix = "idle_";

    private FlipBookAnimation? _skeletonAnimation;

    /// <summary>The object's local scale when the component was created.</summary>
    protected Vector3 baseLocalScale { get; private set; } = Vector3.One;

    /// <summary>The character's animation on the same object.</summary>
    public FlipBookAnimation? SkeletonAnimation => _skeletonAnimation ??= GetComponent<FlipBookAnimation>();

    /// <summary>Chooses walking or standing at the next <see cref="SetAnimationDirection"/>.</summary>
    public bool IsWalking { get; set; }

    public virtual void SetAnimationDirection(Direction direction) { }

    protected override void Awake()
    {
        baseLocalScale = Transform.LocalScale;
        _skeletonAnimation = GetComponent<FlipBookAnimation>();
    }

    /// <summary>Plays prefix + <paramref name="view"/>, mirrored or plain; without a view, the bare prefix with the scale left alone.</summary>
    protected void Play(string? view, bool mirrored)
    {
        var prefix = IsWalking ? WalkPrefix : IdlePrefix;
        if (view is not null)
            Transform.LocalScale = mirrored ? new Vector3(-baseLocalScale.X, baseLocalScale.Y, baseLocalScale.Z) : baseLocalScale;
        if (SkeletonAnimation is { } animation) animation.AnimationName = view is null ? prefix : prefix + view;
    }
}

/// <summary>Eight facings over five drawn views; the right-facing ones mirror the left-facing drawings.</summary>
public sealed class CharacterAnimatorEightDirection : CharacterAnimator
{
    public override void SetAnimationDirection(Direction direction)
    {
        switch (direction)
        {
            case Direction.North: Play("back", mirrored: false); break;
            case Direction.South: Play("front", mirrored: false); break;
            case Direction.West: Play("side", mirrored: false); break;
            case Direction.East: Play("side", mirrored: true); break;
            case Direction.NorthEast: Play("diagonal_back", mirrored: true); break;
            case Direction.NorthWest: Play("diagonal_back", mirrored: false); break;
            case Direction.SouthEast: Play("diagonal_front", mirrored: true); break;
            case Direction.SouthWest: Play("diagonal_front", mirrored: false); break;
            default: Play(null, mirrored: false); break;
        }
    }
}

/// <summary>Four facings over the back and front views; a diagonal facing plays the bare prefix.</summary>
public sealed class CharacterAnimatorFourDirection : CharacterAnimator
{
    public override void SetAnimationDirection(Direction direction)
    {
        switch (direction)
        {
            case Direction.North: Play("back", mirrored: false); break;
            case Direction.South: Play("front", mirrored: true); break;
            case Direction.West: Play("front", mirrored: false); break;
            case Direction.East: Play("back", mirrored: true); break;
            default: Play(null, mirrored: false); break;
        }
    }
}
