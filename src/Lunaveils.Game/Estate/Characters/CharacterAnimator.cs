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

    /// <summary>Plays prefix + the view's name, mirrored or plain; without a view, the bare prefix with the scale left alone.</summary>
    protected void Play(View? view, bool mirrored)
    {
        if (view is not null)
            Transform.LocalScale = mirrored ? new Vector3(-baseLocalScale.X, baseLocalScale.Y, baseLocalScale.Z) : baseLocalScale;
        if (SkeletonAnimation is { } animation)
            animation.AnimationName = view is null ? IsWalking ? WalkPrefix : IdlePrefix : IsWalking ? view.Walk : view.Idle;
    }

    /// <summary>A drawn view with its two animation names, made once: every step of a walk plays one.</summary>
    protected sealed class View(string name)
    {
        public static readonly View Back = new("back");
        public static readonly View Front = new("front");
        public static readonly View Side = new("side");
        public static readonly View DiagonalBack = new("diagonal_back");
        public static readonly View DiagonalFront = new("diagonal_front");

        public string Walk { get; } = WalkPrefix + name;
        public string Idle { get; } = IdlePrefix + name;
    }
}

/// <summary>Eight facings over five drawn views; the right-facing ones mirror the left-facing drawings.</summary>
public sealed class CharacterAnimatorEightDirection : CharacterAnimator
{
    public override void SetAnimationDirection(Direction direction)
    {
        switch (direction)
        {
            case Direction.North: Play(View.Back, mirrored: false); break;
            case Direction.South: Play(View.Front, mirrored: false); break;
            case Direction.West: Play(View.Side, mirrored: false); break;
            case Direction.East: Play(View.Side, mirrored: true); break;
            case Direction.NorthEast: Play(View.DiagonalBack, mirrored: true); break;
            case Direction.NorthWest: Play(View.DiagonalBack, mirrored: false); break;
            case Direction.SouthEast: Play(View.DiagonalFront, mirrored: true); break;
            case Direction.SouthWest: Play(View.DiagonalFront, mirrored: false); break;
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
            case Direction.North: Play(View.Back, mirrored: false); break;
            case Direction.South: Play(View.Front, mirrored: true); break;
            case Direction.West: Play(View.Front, mirrored: false); break;
            case Direction.East: Play(View.Back, mirrored: true); break;
            default: Play(null, mirrored: false); break;
        }
    }
}
