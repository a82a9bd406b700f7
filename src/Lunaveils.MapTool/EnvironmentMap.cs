using System.Globalization;
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Iso;
using Lunaveils.Engine.Rendering;

namespace Orvani.Lunaveils.MapTool;

/// <summary>A cell of an estate map: column x, row y; its text form is "(x, y)".</summary>
public readonly record struct MapCell(int x, int y)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"({x}, {y})");
}

/// <summary>
/// The authoring scene of one estate map: its layers with their tile objects by cell, its size in cells and the grid
/// drawn over it. Tiles move cell by cell within the map, never onto a taken cell.
/// </summary>
public sealed class EnvironmentMap : Component
{
    public const int Ppu = 100;
    public const float IsometricScale = 0.703125f;

    /// <summary>The colour of the grid drawn over the map.</summary>
    public static readonly Color GridColor = Color.FromFloats(1f, 0.92f, 0.016f, 0.25f);

    private GridOverlay? _grid;

    /// <summary>The parent of the layers' containers.</summary>
    public Transform? LayersContainer { get; set; }

    public Dictionary<string, MapLayer> MapLayersDictionary { get; } = new(StringComparer.Ordinal);

    /// <summary>The map's characters by key, which the characters manager shows for the quests that list them.</summary>
    public Dictionary<string, GameObject> StringGameObjectDictionary { get; } = new(StringComparer.Ordinal);

    public float TileSize { get; set; } = 64f;
    public int Columns { get; set; }
    public int Rows { get; set; }

    /// <summary>Draws the grid over the map while set.</summary>
    public bool ShowGrid
    {
        get => _grid is { Enabled: true };
        set
        {
            if (value) (_grid ??= GameObject.AddComponent<GridOverlay>()).Enabled = true;
            else if (_grid is not null) _grid.Enabled = false;
        }
    }

    public float IsometricTileSize => TileSize * IsometricScale;

    /// <summary>World units per cell.</summary>
    public float GetIsoScale => TileSize * IsometricScale / Ppu;

    /// <summary>The first map of the open scenes.</summary>
    public static EnvironmentMap? Instance(World world) => world.FindFirst<EnvironmentMap>();

    /// <summary>
    /// Moves a tile object of one of the map's layers by whole cells; a move off the map or onto a taken cell (the
    /// tile's own, for a move by nothing) is refused with a warning and changes nothing.
    /// </summary>
    public void MoveTileObject(IsoTransform tile, int columns, int rows)
    {
        ArgumentNullException.ThrowIfNull(tile);
        foreach (var layer in MapLayersDictionary.Values)
        {
            if (!layer.TryGetCell(tile, out var cell)) continue;
            var to = new MapCell(cell.x + columns, cell.y + rows);
            if (to.x < 0 || to.x >= Columns || to.y < 0 || to.y >= Rows)
            {
                World.Log.Warning("Out of boundaries");
                return;
            }
            if (layer.NewIsoTransforms.TryGetValue(to, out var there))
            {
                World.Log.Warning(to + " is already occupied by " + there.GameObject.Name);
                return;
            }
            var s = GetIsoScale;
            tile.Position = new Vector3(s * to.x, 0, s * to.y);
            layer.NewIsoTransforms.Remove(cell);
            layer.NewIsoTransforms[to] = tile;
            return;
        }
    }

    /// <summary>
    /// The grid's lines as iso end points: one along each column boundary and one along each row boundary, half a cell
    /// off the map's own iso position.
    /// </summary>
    public IEnumerable<(Vector3 From, Vector3 To)> GridLines()
    {
        var s = GetIsoScale;
        var o = GetComponent<IsoTransform>()?.Position ?? Vector3.Zero;
        for (var i = 0; i <= Columns; i++)
            yield return (new Vector3(o.X - s / 2 + i * s, 0, o.Z - s / 2 + Rows * s), new Vector3(o.X - s / 2 + i * s, 0, o.Z - s / 2));
        for (var j = 0; j <= Rows; j++)
            yield return (new Vector3(o.X - s / 2 + Columns * s, 0, o.Z - s / 2 + j * s), new Vector3(o.X - s / 2, 0, o.Z - s / 2 + j * s));
    }

    /// <summary>The box the map covers, from its first cell to its last, when it has an iso collider.</summary>
    public void FitCollider()
    {
        if (GetComponent<IsoCollider>() is not { } collider) return;
        var s = GetIsoScale;
        collider.Size = new Vector3(Columns * s, 0, Rows * s);
        collider.Center = new Vector3(s / 2 * (Columns - 1), 0, s / 2 * (Rows - 1));
    }

    /// <summary>The grid over the map, in its colour.</summary>
    public sealed class GridOverlay : WorldDrawable
    {
        public IsoProjection Projection { get; set; } = IsoProjection.Default;

        protected override void Awake() => SortingLayerName = "Overlay";

        public override void Draw(in WorldDrawContext context)
        {
            if (GetComponent<EnvironmentMap>() is not { } map) return;
            map.FitCollider();
            foreach (var (from, to) in map.GridLines())
                context.Backend.DrawLine(context.ToScreen(Projection.IsoToWorld(from)), context.ToScreen(Projection.IsoToWorld(to)), 2f, GridColor);
        }
    }
}

/// <summary>One layer of a map: its container and its tile objects by cell.</summary>
public sealed class MapLayer
{
    private string layerName = "";
    private int sortingOrder;

    public bool Active { get; set; } = true;
    public Transform? Container { get; set; }
    public Dictionary<MapCell, IsoTransform> NewIsoTransforms { get; } = new();

    /// <summary>The layer's name; its container's object takes it too.</summary>
    public string LayerName
    {
        get => layerName;
        set
        {
            layerName = value;
            if (Container is not null) Container.GameObject.Name = value;
        }
    }

    /// <summary>The layer's sorting order; every active sprite under its container takes it.</summary>
    public int SortingOrder
    {
        get => sortingOrder;
        set
        {
            sortingOrder = value;
            if (Container is null) return;
            foreach (var sprite in Container.GameObject.GetComponentsInChildren<SpriteRenderer>())
                if (sprite.GameObject != Container.GameObject) sprite.SortingOrder = value;
        }
    }

    public bool TryGetCell(IsoTransform tile, out MapCell cell)
    {
        foreach (var (at, t) in NewIsoTransforms)
        {
            if (t != tile) continue;
            cell = at;
            return true;
        }
        cell = default;
        return false;
    }
}

/// <summary>
/// Nudges a tile's picture: its first child follows <see cref="pivot"/>; it also moves the tile by whole cells on the
/// map and clears the child's sprite.
/// </summary>
public sealed class TileObjectHelper : Component
{
    private Vector3 lastPivot;

    /// <summary>The atlas the tile's picture comes from, for applying changes to its template.</summary>
    public string? SourceAtlas { get; set; }
    public bool affectInstances { get; set; }
    public Vector3 pivot { get; set; }
    public int moveX { get; set; }
    public int moveY { get; set; }
    public Transform? child { get; private set; }

    protected override void Awake()
    {
        if (GameObject.Children.Count == 0) return;
        child = GameObject.Children[0].Transform;
        lastPivot = pivot = child.LocalPosition;
    }

    protected override void Update()
    {
        if (child is null || pivot == lastPivot) return;
        child.LocalPosition = pivot;
        lastPivot = pivot;
    }

    private bool InScene => GameObject.ActiveInHierarchy && GameObject.Scene is not null;

    public void Move()
    {
        if (!InScene || GetComponent<IsoTransform>() is not { } iso) return;
        EnvironmentMap.Instance(World)?.MoveTileObject(iso, moveX, moveY);
    }

    /// <summary>Template changes are the scene editor's; this tool has none, so only the atlas is checked.</summary>
    public void Apply()
    {
        if (InScene && SourceAtlas is { Length: > 0 }) return;
        World.Log.Warning("Assign texture atlas !");
    }

    public void SetChildEmpty()
    {
        if (InScene && child?.GameObject.GetComponent<SpriteRenderer>() is { } sprite) sprite.Sprite = null;
    }
}

/// <summary>Copies the path nodes of several maps into one container, one plain object per node at its place.</summary>
public sealed class EnvironmentSceneBuildHelper : Component
{
    public const string NodesContainerName = "NodesContainer";

    public Transform? nodesContainerTarget { get; set; }
    public List<Transform> mapSources { get; set; } = new();
    public IsoProjection Projection { get; set; } = IsoProjection.Default;

    public void Move()
    {
        if (nodesContainerTarget is not { } target) return;
        foreach (var old in target.GameObject.Children.ToArray()) World.DestroyImmediate(old);
        foreach (var source in mapSources)
        {
            if (source.GameObject.FindChild(NodesContainerName) is not { } nodes) continue;
            foreach (var node in nodes.Children)
            {
                var p = node.GetComponent<IsoTransform>()?.Position ?? Vector3.Zero;
                var copy = World.CreateObject("Node " + string.Create(CultureInfo.InvariantCulture, $"({p.X:0.0}, {p.Y:0.0}, {p.Z:0.0})"));
                copy.Transform.Position = new Vector3(Projection.IsoToWorld(p), 0);
                copy.SetParent(target.GameObject, worldPositionStays: true);
            }
        }
    }
}

/// <summary>Moves or copies one layer of a map into another map.</summary>
public sealed class EnvironmentReferenceFixer : Component
{
    public EnvironmentMap? mapReference { get; set; }
    public EnvironmentMap? mapTarget { get; set; }
    public string layerName { get; set; } = "";
    public bool overwriteExistingLayer { get; set; }

    /// <summary>The layer leaves the reference for the target (replacing one of its name there, which the reference then keeps too).</summary>
    public void MoveLayer()
    {
        if (!Check(out var from, out var to, out var layer)) return;
        if (to.MapLayersDictionary.ContainsKey(layerName))
        {
            World.Log.Info("Map target already contains key " + layerName + ", overwriting");
            to.MapLayersDictionary[layerName] = layer;
        }
        else
        {
            World.Log.Info("No MapLayer found with key " + layerName + ", adding new one");
            to.MapLayersDictionary[layerName] = layer;
            from.MapLayersDictionary.Remove(layerName);
        }
        if (layer.Container is not null && to.LayersContainer is not null) layer.Container.GameObject.SetParent(to.LayersContainer.GameObject, worldPositionStays: true);
    }

    /// <summary>The reference layer's tiles join the target's layer of that name: free cells always, taken ones only when overwriting.</summary>
    public void CopyExistingLayer() => CopyInto(layerName, skipCellsOf: null);

    /// <summary>The reference layer's tiles whose cells the target's "objects" layer lacks go into its "objects_castle_04" layer.</summary>
    public void TempFunction()
    {
        if (!Check(out _, out var to, out _)) return;
        to.MapLayersDictionary.TryGetValue("objects", out var objects);
        CopyInto("objects_castle_04", objects);
    }

    private void CopyInto(string targetLayer, MapLayer? skipCellsOf)
    {
        if (!Check(out _, out var to, out var layer)) return;
        if (!to.MapLayersDictionary.TryGetValue(targetLayer, out var into))
        {
            World.Log.Error("Map Target doesn't contain key: " + targetLayer);
            return;
        }
        foreach (var (cell, tile) in layer.NewIsoTransforms.ToArray())
        {
            if (skipCellsOf is not null && skipCellsOf.NewIsoTransforms.ContainsKey(cell)) continue;
            if (!into.NewIsoTransforms.ContainsKey(cell) || overwriteExistingLayer) into.NewIsoTransforms[cell] = tile;
            if (into.Container is not null) tile.GameObject.SetParent(into.Container.GameObject, worldPositionStays: true);
        }
    }

    private bool Check(out EnvironmentMap from, out EnvironmentMap to, out MapLayer layer)
    {
        from = to = null!;
        layer = null!;
        if (mapReference is null)
        {
            World.Log.Error("Assign Map Reference (From) !");
            return false;
        }
        if (!mapReference.MapLayersDictionary.TryGetValue(layerName, out var found))
        {
            World.Log.Error("No key found with layer name: " + layerName);
            return false;
        }
        if (mapTarget is null)
        {
            World.Log.Error("Assign Map Target (To) !");
            return false;
        }
        (from, to, layer) = (mapReference, mapTarget, found);
        return true;
    }
}
