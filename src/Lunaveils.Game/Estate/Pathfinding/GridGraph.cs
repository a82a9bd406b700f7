using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Iso;

namespace Orvani.Lunaveils.Estate;

/// <summary>
/// The estate's walk graph. The walkable iso boxes are reduced to unit cells on the ground (floor of iso x and z); in
/// each cell the free spans above the boxes are the gaps, and a gap links to the gaps of neighbouring cells with which
/// it shares at least half a unit of free height. Every rebuild publishes a new graph and never changes an earlier
/// one, so searches running on worker threads keep a consistent graph.
/// </summary>
public sealed partial class GridGraph : Component
{
    /// <summary>Offsets in cell coordinates (x, z).</summary>
    public static readonly Vector2 North = new(1, 0);
    public static readonly Vector2 South = new(-1, 0);
    public static readonly Vector2 East = new(0, -1);
    public static readonly Vector2 West = new(0, 1);
    public static readonly Vector2 NorthEast = North + East;
    public static readonly Vector2 NorthWest = North + West;
    public static readonly Vector2 SouthEast = South + East;
    public static readonly Vector2 SouthWest = South + West;

    /// <summary>
    /// The four sides, then the diagonals: the diagonal at index i (4 to 7) lies between the sides at i mod 4 and
    /// (i - 3) mod 4.
    /// </summary>
    public static IReadOnlyList<Vector2> AdjacentPositions { get; } = [North, East, South, West, NorthEast, SouthEast, SouthWest, NorthWest];

    /// <summary>Free height two neighbouring gaps must share to be linked.</summary>
    public const float MinSharedHeight = 0.5f;

    /// <summary>A free span lower than this is no gap.</summary>
    public const float SmallestGap = 0.1f;

    private readonly List<IIsoObject> _walkables = new();
    private readonly HashSet<IIsoObject> _walkableSet = new(ReferenceEqualityComparer.Instance);
    private volatile WalkGraph _graph = WalkGraph.Empty;
    private GridGraphView? _view;

    /// <summary>The ceiling of the topmost gap of every cell.</summary>
    public float MaxScanHeight { get; set; } = 20f;

    /// <summary>Draws the graph over the scene: each gap's free span as a box, each link as an arrow.</summary>
    public bool ShowGraph
    {
        get => _view is { Enabled: true };
        set
        {
            if (value) (_view ??= GameObject.AddComponent<GridGraphView>()).Enabled = true;
            else if (_view is not null) _view.Enabled = false;
        }
    }

    /// <summary>The objects of the walkable ground in the order they were added; objects are never removed.</summary>
    public IReadOnlyList<IIsoObject> Walkables => _walkables;

    /// <summary>Every gap of the current graph, in cell order and, within a cell, lowest first.</summary>
    public IReadOnlyList<Gap> Gaps => _graph.Gaps;

    internal WalkGraph Current => _graph;

    protected override void Start() => UpdateGraph();

    /// <summary>Adds an object unless it is already there; false when it was.</summary>
    internal bool AddWalkable(IIsoObject walkable)
    {
        if (!_walkableSet.Add(walkable)) return false;
        _walkables.Add(walkable);
        return true;
    }

    /// <summary>Rebuilds the graph from the walkables (objects destroyed since they were added are left out) and publishes it.</summary>
    public void UpdateGraph() => _graph = WalkGraph.Build(_walkables, MaxScanHeight);

    /// <summary>
    /// The gap whose position is nearest to an iso point, over every gap; on equal distances the first in cell order,
    /// then lowest first. None when the graph has no gap.
    /// </summary>
    public Gap? ClosestNode(Vector3 isoPosition) => _graph.Closest(isoPosition);

    public static Vector2 NodePosToGridPos(Vector3 isoPosition) => new(MathF.Floor(isoPosition.X), MathF.Floor(isoPosition.Z));

    /// <summary>One free vertical span of one cell.</summary>
    public sealed class Gap : INode
    {
        private INode[] _next = [];

        internal Gap(Vector2 cell, float minY, float maxY)
        {
            _gridPos = cell;
            MinY = minY;
            MaxY = maxY;
            Position = new Vector3(cell.X, minY, cell.Y);
        }

        /// <summary>Set while the graph is built, once the gap's own links are made.</summary>
        internal bool Visited;

        internal List<INode>? BuildLinks = new();

        /// <summary>The gap's place in its graph's arrays.</summary>
        internal int Index;

        internal WalkGraph Graph = null!;

        public IReadOnlyCollection<INode> NextNodes => _next;

        public bool Passable
        {
            get => Graph.Passable[Index];
            set => Graph.Passable[Index] = value;
        }

        /// <summary>The floor of the span: the top of the object below.</summary>
        public float MinY { get; }

        /// <summary>The ceiling: the bottom of the next object above, or the scan height.</summary>
        public float MaxY { get; }

        /// <summary>The cell.</summary>
        public Vector2 _gridPos { get; }

        /// <summary>The whole-number corner of the cell at floor height.</summary>
        public Vector3 Position { get; }

        /// <summary>Height of the free span both gaps share; zero or less when they do not overlap.</summary>
        public float Intersect(Gap other) => MathF.Min(MaxY, other.MaxY) - MathF.Max(MinY, other.MinY);

        internal void Freeze()
        {
            _next = BuildLinks!.ToArray();
            BuildLinks = null;
        }

        public override string ToString() => $"Gap {_gridPos} [{MinY}, {MaxY}]";
    }
}
