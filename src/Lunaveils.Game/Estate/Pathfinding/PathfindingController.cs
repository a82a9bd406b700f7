using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Iso;
using Lunaveils.Engine.Randomness;

namespace Orvani.Lunaveils.Estate;

/// <summary>The estate's front to the walk grid: walkable objects go in, the graph is rebuilt, random destinations come out.</summary>
public sealed class PathfindingController : Component
{
    [Inject] private IRandom _random = null!;

    /// <summary>The grid; the one on the same object when not set.</summary>
    public GridGraph? Graph { get; set; }

    protected override void Awake() => Graph ??= GetComponent<GridGraph>();

    public void Scan() => RequireGraph().UpdateGraph();

    /// <summary>Adds each object in turn (an object already there is skipped); no rebuild.</summary>
    public void AddWalkables(IEnumerable<IIsoObject> walkables)
    {
        foreach (var walkable in walkables) AddWalkables(walkable);
    }

    public void AddWalkables(IIsoObject walkable) => RequireGraph().AddWalkable(walkable);

    /// <summary>
    /// The iso position of a walkable object drawn uniformly; the zero vector, which callers read as "no destination",
    /// when there is none or the draw fails.
    /// </summary>
    public Vector3 SearchNewPath()
    {
        try
        {
            var walkables = RequireGraph().Walkables;
            if (walkables.Count == 0) return Vector3.Zero;
            return walkables[_random.Next(walkables.Count)].IsoPosition;
        }
        catch (Exception e)
        {
            World.Log.Exception(e, "Drawing a walkable destination");
            return Vector3.Zero;
        }
    }

    private GridGraph RequireGraph()
        => Graph ?? throw new InvalidOperationException($"The path-finding controller on '{Name}' has no walk grid.");
}
