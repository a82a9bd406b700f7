using System.Numerics;
using Lunaveils.Engine.Animation;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Graphics;

namespace Orvani.Lunaveils.Board.View;

/// <summary>
/// The animated picture of a framed tile: idle variation, a landing bounce, the selected pose and the match
/// animation that plays before the tile is really removed. While the match animation runs, the tile's cell takes no
/// falling tile; the cell is released when the tile is gone, or when this part is switched off before that.
/// </summary>
public class TileFrameAnimator : Component
{
    public const string MATCH = "Match";
    public const string DROP = "Drop";
    public const string IDLE_2 = "Idle 2";
    public const string SELECTED = "Selected";
    public const string MATCH_IDLE = "Match Idle";

    [Inject] public MatchThreeSetting matchThreeSetting = null!;

    private PullHold _cellHold;
    private bool _matching;

    public bool _disappear { get; private set; }
    public bool _fromDespawned { get; private set; }

    /// <summary>The rest position of the picture, taken when it starts.</summary>
    public Vector3 originLocalPosition { get; private set; }

    public Animator? _animator { get; private set; }
    public SpriteRenderer? _spriteRenderer { get; private set; }

    public Tile? tile { get; set; }

    /// <summary>A match animation runs and the tile is not yet removed.</summary>
    public bool IsMatching => _matching;

    protected override void Awake()
    {
        _animator ??= GetComponent<Animator>();
        _spriteRenderer ??= GetComponent<SpriteRenderer>();
        tile ??= GameObject.GetComponentInParent<Tile>();
        if (tile is not null) tile.Landed += _ => Drop();
    }

    protected override void Start() => originLocalPosition = Transform.LocalPosition;

    protected override void OnDisable()
    {
        StopBounceDrop();
        Transform.LocalPosition = originLocalPosition;
        // Switched off before the pop ended (the tile was taken away): the hold goes with it.
        _matching = false;
        _cellHold.Dispose();
    }

    /// <summary>The tile is being removed: with either flag set the match animation plays first.</summary>
    public void Match(bool disappear, bool fromDespawned)
    {
        if (_matching) return;
        _matching = true;
        _cellHold = tile?.grid?.HoldPull(this) ?? default;
        _disappear = disappear;
        _fromDespawned = fromDespawned;
        if (!disappear && !fromDespawned)
        {
            Disappear();
            return;
        }
        // A tile without its animation goes at once, so its cell is released.
        if (_animator?.Controller is null || !_animator.HasState(MATCH))
        {
            Disappear();
            return;
        }
        if (tile is { IsDestroyByAdjacent: true }) _fromDespawned = false;
        StopBounceDrop();
        _animator.SetTrigger(MATCH);
    }

    /// <summary>The end of the removal: the tile goes for real and its cell takes tiles again.</summary>
    public void Disappear()
    {
        if (!_matching) return;
        _matching = false;
        tile?.RealDisappear(_disappear, _fromDespawned);
        _cellHold.Dispose();
    }

    /// <summary>Landing: the picture squashes and bounces.</summary>
    public void Drop()
    {
        if (_animator?.Controller is null || _matching) return;
        _animator.SetTrigger(DROP);
        _animator.ResetTrigger(DROP);
        StopBounceDrop();
        if (matchThreeSetting is null || !GameObject.ActiveInHierarchy) return;
        // Every landing bounces, so the bounce runs in this part's own update instead of a timed sequence.
        _bounce = Bounce.Down;
        _bounceT = 0f;
        _bounceFrom = originLocalPosition;
        _bounceTo = originLocalPosition - new Vector3(0f, matchThreeSetting.tileBounceDownDistance, 0f);
        StepBounce(Time.DeltaTime);
    }

    /// <summary>A landing bounce is under way.</summary>
    public bool IsBouncing => _bounce != Bounce.None;

    public void StopBounceDrop() => _bounce = Bounce.None;

    protected override void Update()
    {
        if (_bounce != Bounce.None) StepBounce(Time.DeltaTime);
    }

    private void StepBounce(float dt)
    {
        var setting = matchThreeSetting!;
        switch (_bounce)
        {
            case Bounce.Down:
                _bounceT = MathF.Min(1f, _bounceT + dt / MathF.Max(1e-4f, setting.tileBounceDownDuration));
                Transform.LocalPosition = Slerp(_bounceFrom, _bounceTo, _bounceT);
                if (_bounceT < 1f) return;
                _bounce = Bounce.Up;
                _bounceT = 0f;
                _bounceFrom = Transform.LocalPosition;
                _bounceTo = _bounceFrom + new Vector3(0f, setting.tileBounceUpDistance, 0f);
                return;
            case Bounce.Up:
                // The way up starts on the frame after the bottom, as one step each.
                _bounceT = MathF.Min(1f, _bounceT + dt / MathF.Max(1e-4f, setting.tileBounceUpDuration));
                Transform.LocalPosition = Slerp(_bounceFrom, _bounceTo, _bounceT);
                if (_bounceT < 1f) return;
                Transform.LocalPosition = originLocalPosition;
                _bounce = Bounce.None;
                return;
        }
    }

    private enum Bounce
    {
        None,
        Down,
        Up,
    }

    private Bounce _bounce;
    private float _bounceT;
    private Vector3 _bounceFrom;
    private Vector3 _bounceTo;

    /// <summary>Spherical interpolation of two position vectors; a straight line when either is at the origin.</summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        var la = a.Length();
        var lb = b.Length();
        if (la < 1e-5f || lb < 1e-5f) return Vector3.Lerp(a, b, t);
        var na = a / la;
        var nb = b / lb;
        var dot = Math.Clamp(Vector3.Dot(na, nb), -1f, 1f);
        var angle = MathF.Acos(dot);
        if (angle < 1e-4f) return Vector3.Lerp(a, b, t);
        var s = MathF.Sin(angle);
        var dir = na * (MathF.Sin((1f - t) * angle) / s) + nb * (MathF.Sin(t * angle) / s);
        return dir * (la + (lb - la) * t);
    }

    public void Idle2()
    {
        if (_animator?.Controller is null || _matching) return;
        _animator.SetTrigger(IDLE_2);
        _animator.ResetTrigger(IDLE_2);
    }

    public void SetSelected(bool selected) => _animator?.SetBool(SELECTED, selected);

    /// <summary>The looping pose of a special that waits to go off; plain tiles have none.</summary>
    public virtual void SetMatchIdleAnimation(bool on)
    {
    }

    /// <summary>
    /// Installs the animation and shows its first pose at once. A pop that was running starts again in the new
    /// animation (a stripe turned while it goes off), or, without one, the tile goes at once, so it always ends.
    /// </summary>
    public void SetRuntimeAnimator(AnimatorController? controller)
    {
        if (_animator is null) return;
        _animator.Controller = controller;
        _animator.SetBool(SELECTED, false);
        if (_matching)
        {
            if (controller is null || !_animator.HasState(MATCH))
            {
                Disappear();
                return;
            }
            _animator.Play(MATCH);
        }
        _animator.Advance(Time.DeltaTime);
    }

    public void SetSprite(Sprite? sprite)
    {
        if (_spriteRenderer is not null) _spriteRenderer.Sprite = sprite;
    }

    public void SetRenderer(bool on)
    {
        if (_spriteRenderer is not null) _spriteRenderer.Enabled = on;
    }

    public void SetSortingIndex(int index)
    {
        if (_spriteRenderer is not null) _spriteRenderer.SortingOrder = index;
    }

    public int GetSortingIndex() => _spriteRenderer?.SortingOrder ?? 0;
}

/// <summary>The framed picture of a special: it also has the looping pose of a special waiting to go off.</summary>
public sealed class ExplosiveTileFrameAnimator : TileFrameAnimator
{
    public override void SetMatchIdleAnimation(bool on) => _animator?.SetBool(MATCH_IDLE, on);
}

/// <summary>Sits with the animator of a framed tile: when the match animation ends, the tile is removed.</summary>
public sealed class TileFrameFinishMatchAnimationBehavior : Component
{
    private Animator? _animator;

    protected override void Awake()
    {
        _animator = GetComponent<Animator>();
        if (_animator is not null) _animator.ClipEnded += OnStateExit;
    }

    protected override void OnDestroy()
    {
        if (_animator is not null) _animator.ClipEnded -= OnStateExit;
    }

    private void OnStateExit(string state)
    {
        if (state == TileFrameAnimator.MATCH) GetComponent<TileFrameAnimator>()?.Disappear();
    }
}
