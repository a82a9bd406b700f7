using System.Collections;
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Iso;

namespace Orvani.Lunaveils.Estate;

/// <summary>
/// A bare walker for developer tests: it searches like <see cref="PathfindingAgent"/> and walks the path with the
/// centre of its box on the floor, without events, flags or result.
/// </summary>
public sealed class AstarAgent : Component
{
    public enum Heuristic
    {
        EuclidianDistance = 0,
        MaxAlongAxis = 1,
        ManhattenDistance = 2,
        AvoidVerticalSteeps = 3,
    }

    private SequenceHandle? _walk;

    public float JumpHeight { get; set; } = 1f;
    public float Speed { get; set; } = 2f;
    public GridGraph? Graph { get; set; }
    public Heuristic SearchHeuristic { get; set; } = Heuristic.EuclidianDistance;

    /// <summary>The agent's own iso box, taken from its object when not set.</summary>
    public IsoTransform? IsoTransform { get; set; }

    protected override void Awake()
    {
        Graph ??= World.FindFirst<GridGraph>();
        IsoTransform ??= GetComponent<IsoTransform>();
    }

    public void MoveTo(Vector3 destination)
    {
        var iso = IsoTransform ?? throw new InvalidOperationException($"The A* agent on '{Name}' has no iso transform.");
        var search = new Astar(PathfindingAgent.GetFromEnum((PathfindingAgent.Heuristic)(int)SearchHeuristic), EventProcessor.For(World));
        var start = Graph?.ClosestNode(iso.Position);
        if (start is null)
        {
            World.Log.Error("Invalid position, no node found close enough to " + PathfindingAgent.Format(iso.Position));
            return;
        }
        var end = Graph!.ClosestNode(destination);
        if (end is null)
        {
            World.Log.Error("Invalid position, no node found close enough to " + PathfindingAgent.Format(destination));
            return;
        }
        search.SearchPath(start, end, JumpHeight, path =>
        {
            if (IsDestroyed) return;
            _walk?.Stop();
            World.Log.Info("Start Move");
            _walk = StartSequence(Walk(iso, path));
        }, () =>
        {
            if (!IsDestroyed) World.Log.Warning("No path found");
        });
    }

    private IEnumerator Walk(IsoTransform iso, List<Vector3> path)
    {
        var lift = new Vector3(0, iso.Size.Y / 2f, 0);
        foreach (var point in path) yield return Step(iso, point + lift, Speed);
        World.Log.Info("Move Completed");
    }

    /// <summary>A straight step from where the agent stands, ending on the frame whose time would reach its end, without moving on that frame.</summary>
    private IEnumerator Step(IsoTransform iso, Vector3 to, float speed)
    {
        var from = iso.Position;
        var duration = Vector3.Distance(from, to) / speed;
        var t = 0f;
        while (true)
        {
            var dt = Time.DeltaTime;
            if (!(t + dt < duration)) yield break;
            t += dt;
            iso.Position = from + (to - from) * (t / duration);
            yield return null;
        }
    }
}
