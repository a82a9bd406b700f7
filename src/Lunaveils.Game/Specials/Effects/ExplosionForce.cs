using System.Collections;
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Board;

namespace Orvani.Lunaveils.Specials;

/// <summary>The push of the tiles around an explosion: reach in cells, the source's column and row, an optional direction and a base power.</summary>
public readonly record struct ExplosionForceData
{
    public ExplosionForceData(float range, Vector2 forcePosition) : this(range, forcePosition, Vector2.Zero, 1f)
    {
    }

    public ExplosionForceData(float range, int column, int row) : this(range, new Vector2(column, row), Vector2.Zero, 1f)
    {
    }

    public ExplosionForceData(float range, int column, int row, float basePower) : this(range, new Vector2(column, row), Vector2.Zero, basePower)
    {
    }

    public ExplosionForceData(float range, Vector2 forcePosition, Vector2 direction) : this(range, forcePosition, direction, 1f)
    {
    }

    public ExplosionForceData(float range, int column, int row, Vector2 direction) : this(range, new Vector2(column, row), direction, 1f)
    {
    }

    private ExplosionForceData(float range, Vector2 forcePosition, Vector2 direction, float basePower)
    {
        this.range = range;
        this.forcePosition = forcePosition;
        this.direction = direction;
        this.basePower = basePower;
    }

    public float range { get; }
    public Vector2 forcePosition { get; }

    /// <summary>Zero: away from the source.</summary>
    public Vector2 direction { get; }

    public float basePower { get; }

    public bool UseDirection => direction != Vector2.Zero;
}

public sealed record ExplosionForceSignal(ExplosionForceData data);

/// <summary>Fires a push from code; the explosions fire theirs themselves.</summary>
public sealed class ExplosionForce(SignalBus explosionForceSignal)
{
    public void ApplyForce(float range, Vector2 forcePosition) => explosionForceSignal.Fire(new ExplosionForceSignal(new ExplosionForceData(range, forcePosition)));
}

/// <summary>
/// The moving part of a tile: pushed away from an explosion, farther tiles later and less, then back to rest. It
/// only shows the push; the tile stays on its cell.
/// </summary>
public sealed class ExplosionForceRigidBody : Component
{
    [Inject] public MatchThreeSetting matchThreeSetting = null!;
    [Inject] public SignalBus explosionForceSignal = null!;

    private IDisposable? _subscription;

    public Tile? tile { get; private set; }

    public SequenceHandle? coroutineApplyForce { get; private set; }

    public Vector2 originalPosition { get; private set; }

    protected override void Awake()
    {
        tile = GameObject.GetComponentInParent<Tile>();
        Init();
        if (tile is not null) tile.Landed += _ => Init();
    }

    protected override void OnEnable()
    {
        // A container without the push signal: the part never moves.
        if (explosionForceSignal is null || _subscription is not null || !explosionForceSignal.IsDeclared<ExplosionForceSignal>()) return;
        _subscription = explosionForceSignal.Subscribe<ExplosionForceSignal>(s => ApplyForce(s.data));
    }

    protected override void OnDisable()
    {
        _subscription?.Dispose();
        _subscription = null;
        StopApplyForceCoroutine();
        Init();
    }

    /// <summary>Back at rest, and that is the rest position.</summary>
    public void Init()
    {
        Transform.LocalPosition = Vector3.Zero;
        originalPosition = Vector2.Zero;
    }

    public void StopApplyForceCoroutine()
    {
        coroutineApplyForce?.Stop();
        coroutineApplyForce = null;
    }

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
        StopApplyForceCoroutine();
        coroutineApplyForce = StartSequence(Push(d, power, direction, matchThreeSetting));
    }

    /// <summary>The offset a push reaches before it comes back: power along the direction, no longer than the setting allows.</summary>
    public static Vector2 PushTarget(Vector2 rest, float power, Vector2 direction, float maxMagnitude)
    {
        var offset = power * direction;
        if (offset.Length() > maxMagnitude) offset = Vector2.Normalize(offset) * maxMagnitude;
        return rest + offset;
    }

    private IEnumerator Push(float distance, float power, Vector2 direction, MatchThreeSetting setting)
    {
        for (var i = 1; i < distance; i++) yield return Wait.Seconds(setting.forceExplosionAnimationDelay);
        var start = new Vector2(Transform.LocalPosition.X, Transform.LocalPosition.Y);
        var target = PushTarget(originalPosition, power, direction, setting.maxExplosionForceMagnitude);
        var t = 0f;
        while (t < 1f)
        {
            t += Time.DeltaTime / MathF.Max(1e-4f, setting.forceExplosionAnimationDuration);
            var eased = MathF.Sin(MathF.Min(t, 1f) * MathF.PI / 2f);
            t = MathF.Min(t, 1f);
            Transform.LocalPosition = new Vector3(Vector2.Lerp(start, target, eased), 0f);
            yield return null;
        }
        t = 0f;
        while (t < 1f)
        {
            t += Time.DeltaTime / MathF.Max(1e-4f, setting.forceExplosionAnimationDuration);
            t = MathF.Min(t, 1f);
            Transform.LocalPosition = new Vector3(Vector2.Lerp(target, originalPosition, t * t), 0f);
            yield return null;
        }
        coroutineApplyForce = null;
    }
}
