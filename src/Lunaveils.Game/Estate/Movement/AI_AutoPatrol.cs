using System.Collections;
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Randomness;
using R3;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Estate;

/// <summary>
/// Once per enabling, after a wait, picks one of the authored points that lies far enough from the character and
/// announces it with <see cref="SignalPlayerMovement"/>. When no point is far enough it gives up for this enabling.
/// </summary>
[Kept]
public sealed class AI_AutoPatrol : Component
{
    [Inject] private SignalBus _signals = null!;
    [Inject] private IRandom _random = null!;
    private IDisposable? _watching;
    private SequenceHandle? _search;

    /// <summary>Seconds to wait before picking a position.</summary>
    public float RecoverySpeed { get; set; }

    /// <summary>The smallest distance between the character and a picked position.</summary>
    public float MinDistance { get; set; }

    /// <summary>Candidate world positions.</summary>
    public List<Vector3> PointNodes { get; } = new();

    /// <summary>The character that patrols; the component's own object when not set.</summary>
    public GameObject? Character { get; set; }

    public ReactiveProperty<bool> CanMove { get; } = new(false);

    protected override void Awake() => Character ??= GameObject;

    protected override void OnEnable() => CanMove.Value = true;

    protected override void OnDisable() => CanMove.Value = false;

    protected override void Start() => _watching = CanMove.Subscribe(this, static (canMove, self) =>
    {
        if (canMove) self._search = self.StartSequence(self.TrySearchNewPos());
        else self._search?.Stop();
    });

    protected override void OnDestroy()
    {
        _watching?.Dispose();
        CanMove.Dispose();
    }

    /// <summary>Starts a pick when the object is active.</summary>
    public void SearchNewPos()
    {
        if (GameObject.ActiveSelf) _search = StartSequence(TrySearchNewPos());
    }

    /// <summary>A point drawn uniformly; the character's own position when fewer than two points are authored.</summary>
    public Vector3 SearchRandomPosition()
        => PointNodes.Count < 2 ? CharacterPosition : PointNodes[_random.Next(PointNodes.Count)];

    public float getNextDistance(Vector3 position) => Vector3.Distance(CharacterPosition, position);

    private Vector3 CharacterPosition => (Character ?? GameObject).Transform.Position;

    private IEnumerator TrySearchNewPos()
    {
        yield return Wait.Seconds(RecoverySpeed);
        if (!CanMove.Value) yield break;
        if (TryPick(out var position)) _signals.Fire(new SignalPlayerMovement(position));
        else World.Log.Warning($"No patrol point of '{Name}' lies {MinDistance} or farther from the character.");
    }

    /// <summary>
    /// A uniform pick among the points far enough away, which is what drawing until one is far enough gives, without
    /// drawing for ever when none is.
    /// </summary>
    private bool TryPick(out Vector3 position)
    {
        position = default;
        if (PointNodes.Count < 2)
        {
            position = CharacterPosition;
            return getNextDistance(position) >= MinDistance;
        }
        var far = 0;
        foreach (var p in PointNodes) if (getNextDistance(p) >= MinDistance) far++;
        if (far == 0) return false;
        var k = _random.Next(far);
        foreach (var p in PointNodes)
        {
            if (getNextDistance(p) < MinDistance) continue;
            if (k-- == 0)
            {
                position = p;
                return true;
            }
        }
        return false;
    }
}
