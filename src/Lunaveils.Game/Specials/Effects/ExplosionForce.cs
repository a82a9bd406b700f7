using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Board;

namespace Orvani.Lunaveils.Specials;

/// <summary>Fires a push from code; the explosions fire theirs themselves.</summary>
public sealed class ExplosionForce(SignalBus explosionForceSignal)
{
    public void ApplyForce(float range, Vector2 forcePosition) => explosionForceSignal.Fire(new ExplosionForceSignal(new ExplosionForceData(range, forcePosition)));
}

/// <summary>
/// The moving part of a tile: pushed away from an explosion, farther tiles later and less, then back to rest. It
/// only shows the push; the tile stays on its cell. The push runs in the part's own update, so the many tiles an
/// explosion shakes allocate nothing.
/// </summary>
public sealed class ExplosionForceRigidBody : Component
{
    [Inject] public MatchThreeSetting matchThreeSetting = null!;
    [Inject] public SignalBus explosionForceSignal = null!;

    private IDisposable? _subscription;
    private Action<ExplosionForceSignal>? _onForce;
    private PushPhase _phase;
    private float _wait;
    private float _t;
    private Vector2 _start;
    private Vector2 _target;

    private enum PushPhase
    {
        None,
        Waiting,
        Out,
        Back,
    }

    public Tile? tile { get; private set; }

    /// <summary>A push is under way (waiting for its turn, going out or coming back).</summary>
    public bool IsPushing => _phase != PushPhase.None;

    public Vector2 originalPosition { get; private set; }

    protected override void Awake()
    {
        tile = GameObject.GetComponentInParent<Tile>();
        Init();
        if (tile is not null) tile.Landed += _ => Init();
    }

    protected override void OnEnable()
    {
        // A container without the push signal: the part never moves. The part listens from its first enabling to its
        // destruction (pooled tiles are switched on and off all the time); while switched off it ignores the pushes.
        if (explosionForceSignal is null || _subscription is not null || !explosionForceSignal.IsDeclared<ExplosionForceSignal>()) return;
        _subscription = explosionForceSignal.Subscribe(_onForce ??= s =>
        {
            if (IsActiveAndEnabled) ApplyForce(s.data);
        });
    }

    protected override void OnDisable()
    {
        StopPush();
        Init();
    }

    protected override void OnDestroy()
    {
        _subscription?.Dispose();
        _subscription = null;
    }

    /// <summary>Back at rest, and that is the rest position.</summary>
    public void Init()
    {
        Transform.LocalPosition = Vector3.Zero;
        originalPosition = Vector2.Zero;
    }

    public void StopPush() => _phase = PushPhase.None;

    public void ApplyForce(ExplosionForceData data)
    {
        if (tile is null || !tile.IsAlive || matchThreeSetting is null) return;
        var p = new Vector2(tile.column, tile.row);
        var d = Vector2.Distance(data.forcePosition, p);
        if (d > data.range || data.range <= 0f) return;
        Vector2 direction;
        if (data.UseDirection)
        {
            direction = data.direction;
        }
        else
        {
            var away = p - data.forcePosition;
            direction = away == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(away);
            direction.Y = -direction.Y;
        }
        var power = ((data.range - d) / data.range + 1f) * data.basePower;
        // One pause for every whole step of distance beyond the first.
        var steps = d > 1f ? (int)MathF.Ceiling(d) - 1 : 0;
        _wait = steps * matchThreeSetting.forceExplosionAnimationDelay;
        _target = PushTarget(originalPosition, power, direction, matchThreeSetting.maxExplosionForceMagnitude);
        _phase = _wait > 0f ? PushPhase.Waiting : PushPhase.Out;
        if (_phase == PushPhase.Out) BeginOut();
        else Step(0f);
    }

    /// <summary>The offset a push reaches before it comes back: power along the direction, no longer than the setting allows.</summary>
    public static Vector2 PushTarget(Vector2 rest, float power, Vector2 direction, float maxMagnitude)
    {
        var offset = power * direction;
        if (offset.Length() > maxMagnitude) offset = Vector2.Normalize(offset) * maxMagnitude;
        return rest + offset;
    }

    protected override void Update()
    {
        if (_phase != PushPhase.None) Step(Time.DeltaTime);
    }

    private void BeginOut()
    {
        _start = new Vector2(Transform.LocalPosition.X, Transform.LocalPosition.Y);
        _t = 0f;
        // The first step of the push shows at once, as the farther pushes begin the frame their pause ends.
        Step(Time.DeltaTime);
    }

    private void Step(float dt)
    {
        var setting = matchThreeSetting!;
        var duration = MathF.Max(1e-4f, setting.forceExplosionAnimationDuration);
        switch (_phase)
        {
            case PushPhase.Waiting:
                _wait -= dt;
                if (_wait > 1e-6f) return;
                _phase = PushPhase.Out;
                BeginOut();
                return;
            case PushPhase.Out:
                _t = MathF.Min(1f, _t + dt / duration);
                Transform.LocalPosition = new Vector3(Vector2.Lerp(_start, _target, MathF.Sin(_t * MathF.PI / 2f)), 0f);
                if (_t < 1f) return;
                _phase = PushPhase.Back;
                _t = 0f;
                return;
            case PushPhase.Back:
                _t = MathF.Min(1f, _t + dt / duration);
                Transform.LocalPosition = new Vector3(Vector2.Lerp(_target, originalPosition, _t * _t), 0f);
                if (_t >= 1f) _phase = PushPhase.None;
                return;
        }
    }
}
