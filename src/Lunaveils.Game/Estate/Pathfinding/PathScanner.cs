using Lunaveils.Engine.Core;
using Lunaveils.Engine.Iso;

namespace Orvani.Lunaveils.Estate;

/// <summary>Collects the walkable iso objects of one scene group into the walk grid and rebuilds it.</summary>
public sealed class PathScanner : Component
{
    /// <summary>The group whose hierarchy holds the walkable objects; the scanner's own object when not set.</summary>
    public Transform? PathGroup { get; set; }

    /// <summary>The controller to fill; the first one in the scene when not set.</summary>
    public PathfindingController? PathfindingController { get; set; }

    public bool ScanOnStart { get; set; } = true;

    protected override void Awake()
    {
        PathGroup ??= Transform;
        PathfindingController ??= World.FindFirst<PathfindingController>();
    }

    protected override void Start()
    {
        if (ScanOnStart) ScanTiles();
    }

    /// <summary>Hands every active iso object of the group (the group's own included) to the controller, then rebuilds the grid.</summary>
    public void ScanTiles()
    {
        var controller = PathfindingController ?? throw new InvalidOperationException($"The path scanner on '{Name}' has no path-finding controller.");
        var group = PathGroup ?? Transform;
        controller.AddWalkables(group.GameObject.GetComponentsInChildren<IsoTransform>());
        controller.Scan();
    }
}
