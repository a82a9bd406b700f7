/*
 * Exercises the map tool's authoring scene by building small maps from JSON files in a temporary
 * folder and editing them through the scene's components. The constructor writes one shared tile
 * set, and Build writes a map file that refers to it, loads it and fills an EnvironmentMap with
 * tiles. Tests then call the map, the tile helper, the scene build helper or the reference fixer,
 * and check the layer dictionaries, object parents, positions and logged lines together, because
 * an edit has to keep them in step. World and log belong to one test, since xUnit makes a new
 * instance for each.
 */
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Hosting;
using Lunaveils.Engine.Iso;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Rendering;
using Orvani.Lunaveils.Estate;
using Orvani.Lunaveils.MapTool;
using Lunaveils.Engine.Frame;

namespace Orvani.Lunaveils.Tests.Estate.Maps;

/// <summary>The map tool's authoring scene of an estate map: its tile objects by layer and cell, and the tools that edit it.</summary>
public sealed class AuthoringSceneTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("lunaveils-authoring-").FullName;
    private readonly MemoryLogSink _log = new();
    private readonly HeadlessHost _host;

    public AuthoringSceneTests()
    {
        // The checked log is the same sink the world logs to, so an error line counts against the
        // test unless ExpectError announced it beforehand.
        _host = new HeadlessHost(new World(new WorldOptions { Logger = new global::Lunaveils.Engine.Logging.Logger(_log) })) { CheckedLog = _log };
        // With the map's firstgid of 1, the tile ids 0, 1 and 5 are written in layer data as 1, 2
        // and 6; a 0 in the data is an empty cell.
        File.WriteAllText(Path.Combine(_root, "set.tsj"), """{"tiles": {"0": {"image": "Ground_Grass.png"}, "1": {"image": "Path_Stone.png"}, "5": {"image": "Tree_Oak.png"}}}""");
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    private World World => _host.World;

    /// <summary>
    /// The query is lazy and reads the log again at each use, so an assertion sees the lines
    /// written up to that moment.
    /// </summary>
    private IEnumerable<string> Lines(LogLevel level) => _log.Lines.Where(l => l.Level == level).Select(l => l.Message);

    /// <summary>Reads a map of the given layers (each "name:visible:x:gid,gid,..." on one row) and builds its scene.</summary>
    private (EnvironmentMap Map, GameObject View, GameObject Objects) Build(int tileHeight, params string[] layers)
    {
        var json = string.Join(",", layers.Select(l =>
        {
            var p = l.Split(':');
            // This name has to be caught first: it has no colons, so p[3] would be out of range
            // further down.
            if (p[0] == "objects") return """{"name": "objects", "properties": {"layerType": 1}, "objects": []}""";
            var data = p[3].Split(',');
            // For "scenery:true:-3:0,6" this gives a visible layer with x -3, width 2, height 1
            // and data [0,6]. The doubled braces mark values, and the single ones are plain JSON.
            return $$"""{"name": "{{p[0]}}", "visible": {{p[1]}}, "x": {{p[2]}}, "width": {{data.Length}}, "height": 1, "data": [{{p[3]}}]}""";
        }));
        // A second Build in the same test overwrites this file, which is harmless because the
        // earlier map has already been loaded and built from it.
        File.WriteAllText(Path.Combine(_root, "map.tmj"), $$"""{"tileheight": {{tileHeight}}, "tilewidth": 64, "tilesets": [{"firstgid": 1, "source": "set.tsj"}], "layers": [{{json}}]}""");
        var builder = new EnvironmentBuilder(_root);
        builder.LoadMapData("map.tmj");
        var root = World.CreateObject("Map");
        var map = root.AddComponent<EnvironmentMap>();
        map.LayersContainer = root.Transform;
        var view = root.CreateChild("View");
        var objects = root.CreateChild("Objects");
        builder.BuildMap(view.Transform, objects.Transform, map);
        return (map, view, objects);
    }

    /// <summary>
    /// Grid ends and sizes come from float sums of 0.45 and its half, so they are compared within a
    /// small distance and not exactly.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{expected} != {actual}");

    /// <summary>
    /// Tile names carry row then column, while MapCell takes column then row: "Path_Stone(0,1)"
    /// sits at MapCell(1, 0). A wrong layer or tile name fails here with a null reference.
    /// </summary>
    private static IsoTransform Tile(GameObject view, string layer, string name) => view.FindChild(layer)!.FindChild(name)!.GetComponent<IsoTransform>()!;

    [Fact]
    public void Visible_view_layers_become_tiles_spaced_by_the_tile_height_and_object_layers_empty_objects()
    {
        // The four layers cover a plain one, a hidden one that must be left out, one with an
        // offset and an empty cell, and an object layer.
        var (map, view, objects) = Build(32, "ground:true:0:1,2", "hidden:false:0:1,1", "scenery:true:-3:0,6", "objects");

        Assert.Equal(["ground", "scenery"], view.Children.Select(c => c.Name));
        Assert.Equal(["objects"], objects.Children.Select(c => c.Name));
        // 32-pixel tiles are 0.45 apart; the scenery layer is offset by -3 rows.
        Assert.Equal(Vector3.Zero, Tile(view, "ground", "Ground_Grass(0,0)").Position);
        Assert.Equal(new Vector3(0, 0, -0.45f), Tile(view, "ground", "Path_Stone(0,1)").Position);
        var tree = Tile(view, "scenery", "Tree_Oak(0,1)");
        Assert.Equal(1.35f, tree.Position.X, 4);
        // It is 2 because the hidden layer still takes index 1, so leaving a layer out does not
        // shift the drawing order of those after it.
        Assert.Equal(2, tree.GameObject.GetComponentInChildren<SpriteRenderer>()!.SortingOrder); // the layer's index
        Assert.Equal("Tree_Oak", tree.GameObject.GetComponentInChildren<SpriteRenderer>()!.Sprite!.Name);
        Assert.Same(tree, map.MapLayersDictionary["scenery"].NewIsoTransforms[new MapCell(1, 0)]);
        Assert.Empty(view.GetComponentsInChildren<InteractablePicker>()); // the last layer holds objects, not tiles
    }

    [Fact]
    public void The_tiles_of_the_maps_last_layer_can_be_tapped_and_64_pixel_tiles_are_0_9_apart()
    {
        var (_, view, _) = Build(64, "ground:true:2:1,1", "top:true:0:2,0,2");

        // The offset of 2 times 0.9 a cell gives 1.8, with the sign turned round as for the
        // scenery layer's -3 above.
        Assert.Equal(new Vector3(-1.8f, 0, 0), Tile(view, "ground", "Ground_Grass(0,0)").Position);
        Assert.Empty(view.FindChild("ground")!.GetComponentsInChildren<InteractablePicker>());
        var top = view.FindChild("top")!;
        // Three cells but two tiles, since the middle one is 0. Each tile gets its own picker and
        // collider.
        Assert.Equal(2, top.GetComponentsInChildren<InteractablePicker>().Count);
        Assert.Equal(2, top.GetComponentsInChildren<IsoCollider>().Count);
    }

    [Fact]
    public void A_tile_without_a_sprite_stops_the_build_there_keeping_the_tiles_before_it()
    {
        // Id 9 less the firstgid is tile 8, which the set lacks. The tile before it is already
        // built, and the 2 after it is not reached.
        var error = Assert.Throws<TileMapException>(() => Build(32, "ground:true:0:1,9,2"));
        Assert.Contains("tile 9 of layer 'ground' at cell (0, 1)", error.Message);
        // Build threw before returning its objects, so the layer is looked up by name in the
        // world.
        Assert.Single(World.FindObject("ground")!.Children);
    }

    [Fact]
    public void A_tile_moves_by_whole_cells_within_the_map_and_never_onto_a_taken_cell()
    {
        // The data fills only one row; the size of 3 by 2 set below adds an empty second row to
        // move into.
        var (map, view, _) = Build(32, "ground:true:0:1,2,1");
        map.Columns = 3;
        map.Rows = 2;
        var first = Tile(view, "ground", "Ground_Grass(0,0)");
        var last = Tile(view, "ground", "Ground_Grass(0,2)");

        // The tile is in column 2 and the columns run from 0 to 2, so one step further leaves the
        // map.
        map.MoveTileObject(last, 1, 0);
        Assert.Contains("Out of boundaries", Lines(LogLevel.Warning));
        map.MoveTileObject(first, 1, 0);
        Assert.Contains("(1, 0) is already occupied by Path_Stone(0,1)", Lines(LogLevel.Warning));
        // A move by nothing is refused as well, because the tile itself occupies the cell it would
        // go to.
        map.MoveTileObject(first, 0, 0);
        Assert.Contains("(0, 0) is already occupied by Ground_Grass(0,0)", Lines(LogLevel.Warning));
        Assert.Equal(Vector3.Zero, first.Position);

        map.MoveTileObject(first, 0, 1);
        Assert.Equal(new Vector3(0, 0, 0.45f), first.Position); // 64 x 0.703125 / 100 a cell
        // The dictionary decides which cells are taken, so a move must add the new key and drop
        // the old one; a key left behind would keep blocking an empty cell.
        var layer = map.MapLayersDictionary["ground"].NewIsoTransforms;
        Assert.Same(first, layer[new MapCell(0, 1)]);
        Assert.False(layer.ContainsKey(new MapCell(0, 0)));
    }

    [Fact]
    public void The_grid_runs_along_every_cell_boundary_and_is_drawn_while_shown()
    {
        var (map, _, _) = Build(32, "ground:true:0:1");
        map.Columns = 3;
        map.Rows = 2;
        World.CreateObject("Camera").AddComponent<CameraView>();
        map.GameObject.AddComponent<IsoCollider>();

        // Three columns need four boundaries and two rows need three. The first four lines have a
        // fixed X and are two rows long (0.9); the last three have a fixed Z and are three columns
        // long (1.35).
        var lines = map.GridLines().ToList();
        Assert.Equal(4 + 3, lines.Count);
        // Half a cell (0.225) off the map's own place, round the three columns and two rows.
        Near(new Vector3(-0.225f, 0, 0.675f), lines[0].From);
        Near(new Vector3(-0.225f, 0, -0.225f), lines[0].To);
        Near(new Vector3(1.125f, 0, -0.225f), lines[4].From);
        Near(new Vector3(-0.225f, 0, -0.225f), lines[4].To);

        // Renders the world into a fresh recorder, so the count belongs to one pass, and filters
        // by the grid's colour to leave out other lines.
        int Drawn()
        {
            var screen = new RecordingRenderBackend();
            new RenderPass(World, screen).Render();
            return screen.OfKind(RenderCommandKind.Line).Count(c => c.Color == EnvironmentMap.GridColor);
        }
        Assert.Equal(0, Drawn());
        map.ShowGrid = true;
        Assert.Equal(7, Drawn());
        // Showing the grid also sizes the map's collider to the whole grid: 3 x 0.45 by 2 x 0.45.
        Near(new Vector3(1.35f, 0, 0.9f), map.GetComponent<IsoCollider>()!.Size!.Value);
        map.ShowGrid = false;
        Assert.Equal(0, Drawn());
    }

    [Fact]
    public void The_tile_helper_nudges_its_picture_moves_its_tile_and_clears_its_sprite()
    {
        var (map, view, _) = Build(32, "ground:true:0:1,0");
        map.Columns = 2;
        map.Rows = 1;
        var tile = Tile(view, "ground", "Ground_Grass(0,0)");
        var helper = tile.GameObject.AddComponent<TileObjectHelper>();
        var picture = tile.GameObject.GetComponentInChildren<SpriteRenderer>()!;

        // The pivot is only a field, and it reaches the picture when the next frame runs; Move
        // below acts during the call.
        helper.pivot = new Vector3(0.1f, 0.2f, 0);
        _host.Step();
        Assert.Equal(new Vector3(0.1f, 0.2f, 0), picture.Transform.LocalPosition);

        helper.moveX = 1;
        helper.Move();
        Assert.Same(tile, map.MapLayersDictionary["ground"].NewIsoTransforms[new MapCell(1, 0)]);
        // No atlas was assigned, so Apply only warns.
        helper.Apply();
        Assert.Contains("Assign texture atlas !", Lines(LogLevel.Warning));
        helper.SetChildEmpty();
        Assert.Null(picture.Sprite);
    }

    [Fact]
    public void The_build_helper_copies_the_path_nodes_of_every_map_into_one_container()
    {
        var target = World.CreateObject("All Nodes");
        // This child must be gone afterwards: the target is emptied before the copies go in.
        target.CreateChild("Old");
        var helper = World.CreateObject("Helper").AddComponent<EnvironmentSceneBuildHelper>();
        helper.nodesContainerTarget = target.Transform;
        foreach (var at in new[] { new Vector3(1, 0, 2), new Vector3(3.25f, 0.5f, 0) })
        {
            var source = World.CreateObject("Map");
            source.CreateChild(EnvironmentSceneBuildHelper.NodesContainerName).CreateChild("Tile").AddComponent<IsoTransform>().Position = at;
            helper.mapSources.Add(source.Transform);
        }

        helper.Move();

        Assert.Equal(["Node (1.0, 0.0, 2.0)", "Node (3.3, 0.5, 0.0)"], target.Children.Select(c => c.Name));
        // A copy stands at the node's iso position projected to the flat world, with Z 0, and not
        // at the iso coordinates themselves.
        Assert.Equal(new Vector3(IsoProjection.Default.IsoToWorld(new Vector3(1, 0, 2)), 0), target.Children[0].Transform.Position);
    }

    [Fact]
    public void The_layer_tools_name_what_they_lack_and_change_nothing()
    {
        var (from, _, _) = Build(32, "ground:true:0:1,2");
        var fixer = World.CreateObject("Fixer").AddComponent<EnvironmentReferenceFixer>();
        // The messages stand in the order in which the tool checks. Each call below supplies what
        // the last one lacked and so gets one check further, which gives one error a call.
        string[] expected = ["Assign Map Reference (From) !", "No key found with layer name: ground", "Assign Map Target (To) !", "Map Target doesn't contain key: ground"];
        foreach (var line in expected) _log.ExpectError(line);

        fixer.layerName = "ground";
        fixer.CopyExistingLayer();
        fixer.mapReference = World.CreateObject("Empty Map").AddComponent<EnvironmentMap>();
        fixer.CopyExistingLayer();
        fixer.mapReference = from;
        fixer.CopyExistingLayer();
        fixer.mapTarget = World.CreateObject("Other Empty Map").AddComponent<EnvironmentMap>();
        fixer.CopyExistingLayer();

        Assert.Equal(expected, Lines(LogLevel.Error));
        // The reference keeps both its tiles, so the failed calls took nothing from it.
        Assert.Equal(2, from.MapLayersDictionary["ground"].NewIsoTransforms.Count);
    }

    [Fact]
    public void The_layer_tools_copy_tiles_into_the_other_maps_layer_and_move_a_layer_over()
    {
        var (from, fromView, _) = Build(32, "ground:true:0:1,2", "objects");
        var (to, _, _) = Build(32, "ground:true:0:0,1", "objects_castle_04:true:0:0,0");
        var fixer = World.CreateObject("Fixer").AddComponent<EnvironmentReferenceFixer>();
        fixer.mapReference = from;
        fixer.mapTarget = to;
        fixer.layerName = "ground";

        // Copying keeps the target's tile where both have one, but the reference's tile object moves over all the same.
        var grass = Tile(fromView, "ground", "Ground_Grass(0,0)");
        var stone = Tile(fromView, "ground", "Path_Stone(0,1)");
        var into = to.MapLayersDictionary["ground"];
        // The target has a tile in column 1 only, so the first copy meets one free cell and one
        // taken cell.
        var theirs = into.NewIsoTransforms[new MapCell(1, 0)];
        fixer.CopyExistingLayer();
        Assert.Same(grass, into.NewIsoTransforms[new MapCell(0, 0)]);
        Assert.Same(theirs, into.NewIsoTransforms[new MapCell(1, 0)]);
        Assert.Same(into.Container!.GameObject, stone.GameObject.Parent);
        fixer.overwriteExistingLayer = true;
        // A second copy can still find the stone tile, because the reference's dictionary kept its
        // entry although the object now hangs under the target.
        fixer.CopyExistingLayer();
        Assert.Same(stone, into.NewIsoTransforms[new MapCell(1, 0)]);

        // The cells the target's "objects" layer lacks (it has none) go into its castle layer.
        fixer.TempFunction();
        // The castle layer was built from two zeros, so both entries come from this call.
        Assert.Equal(2, to.MapLayersDictionary["objects_castle_04"].NewIsoTransforms.Count);

        // A layer the target has is replaced there and kept by the reference; a new one leaves the reference.
        var layer = from.MapLayersDictionary["ground"];
        fixer.MoveLayer();
        // Both maps now hold the very same MapLayer, so a change made through one shows in the
        // other.
        Assert.Same(layer, to.MapLayersDictionary["ground"]);
        Assert.Same(layer, from.MapLayersDictionary["ground"]);
        Assert.Contains("Map target already contains key ground, overwriting", Lines(LogLevel.Info));
        from.MapLayersDictionary["extra"] = new MapLayer { Container = fromView.CreateChild("extra").Transform };
        fixer.layerName = "extra";
        fixer.MoveLayer();
        Assert.False(from.MapLayersDictionary.ContainsKey("extra"));
        Assert.Same(to.LayersContainer!.GameObject, to.MapLayersDictionary["extra"].Container!.GameObject.Parent);
        Assert.Contains("No MapLayer found with key extra, adding new one", Lines(LogLevel.Info));
    }
}
