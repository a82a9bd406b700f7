using System.Collections;
using System.Numerics;
using Lunaveils.Engine.Core;
using R3;

namespace Orvani.Lunaveils.Estate;

/// <summary>
/// Makes its agent wander: 2 seconds after it is enabled, and then whenever the agent stands idle and free, it waits
/// <see cref="DelayPerMove"/> seconds, draws a random walkable destination and sends the agent there.
/// </summary>
public sealed class PathSeeker : Component
{
    public delegate void NextPathUpdated(Vector3 destination);

    private WaitInstruction _delay = Wait.Seconds(3);

    /// <summary>Where random destinations come from; without one every destination is the zero vector (none).</summary>
    public PathfindingController? PathfindingController { get; set; }

    /// <summary>The agent to send; the one on the same object when not set.</summary>
    public PathfindingAgent? PathAgent { get; set; }

    /// <summary>Whether the wander loop sends the agent anywhere.</summary>
    public bool IsAutoSearch { get; set; }

    /// <summary>The authored value of <see cref="IsAutoSearch"/>, which resets and cutscene ends restore.</summary>
    public bool DefaultSearchValue { get; private set; }

    /// <summary>Seconds of idling before each wander step, read when the loop starts.</summary>
    public float DelayPerMove { get; set; } = 3f;

    /// <summary>Raised with every destination drawn, the zero vector included.</summary>
    public event NextPathUpdated? OnNextPathUpdated;

    protected override void Awake()
    {
        PathAgent ??= GetComponent<PathfindingAgent>();
        DefaultSearchValue = IsAutoSearch;
    }

    protected override void OnEnable() => StartSequence(StartSearch());

    protected override void OnDisable() => CancelSearch();

    /// <summary>Stops wandering: the loop stops and <see cref="IsAutoSearch"/> is cleared; a walk under way goes on.</summary>
    public void CancelSearch()
    {
        IsAutoSearch = false;
        StopAllSequences();
    }

    /// <summary>Restores the authored <see cref="IsAutoSearch"/> and starts the loop again (a running loop is left as it is).</summary>
    public void ResetSearch()
    {
        IsAutoSearch = DefaultSearchValue;
        StartSequence(StartSearch());
    }

    /// <summary>Waits 2 seconds, then runs the wander loop.</summary>
    public IEnumerator StartSearch()
    {
        _delay = Wait.Seconds(DelayPerMove);
        yield return Wait.Seconds(2);
        yield return TryMove();
    }

    /// <summary>One random destination (the zero vector when there is none), announced before it is handed on.</summary>
    public Observable<Vector3> SearchNewPath() => new DestinationDraw(this);

    private IEnumerator TryMove()
    {
        while (true)
        {
            if (!IsAutoSearch)
            {
                yield return Wait.EndOfFrame;
                continue;
            }
            if (PathAgent is { IsMoving: false, CanMove: true } agent)
            {
                yield return _delay;
                // What SearchNewPath's stream and MoveTo's would do, without making either: nothing waits for the walk.
                var destination = Draw();
                if (destination != Vector3.Zero) agent.WalkTo(destination);
            }
            yield return Wait.EndOfFrame;
            yield return Wait.EndOfFrame;
        }
    }

    private Vector3 Draw()
    {
        var destination = PathfindingController?.SearchNewPath() ?? Vector3.Zero;
        OnNextPathUpdated?.Invoke(destination);
        return destination;
    }

    private sealed class DestinationDraw(PathSeeker seeker) : Observable<Vector3>
    {
        protected override IDisposable SubscribeCore(Observer<Vector3> observer)
        {
            observer.OnNext(seeker.Draw());
            observer.OnCompleted();
            return Disposable.Empty;
        }
    }
}
