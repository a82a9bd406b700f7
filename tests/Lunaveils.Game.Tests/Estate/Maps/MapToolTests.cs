/*
 * Tests the path from authored tile maps to the estate the game loads. MapToolTests writes small
 * JSON maps and tilesets into a temporary content root, runs EnvironmentBuilder.Build on them, and
 * checks the resulting records or the TileMapException that stops the build. One test passes the
 * built area through EnvironmentBuilder.Write and back in through AreaMapReader, and another
 * compares freshly built text with the stored areas. ShippedEstateTests starts at the other end:
 * it loads the content beside the test binaries into a running world and steps it until the
 * decorations have their sprites.
 */
using System.Numerics;
using Lunaveils.Engine.Iso;
using Orvani.Lunaveils.Estate;
using Orvani.Lunaveils.MapTool;

namespace Orvani.Lunaveils.Tests.Estate.Maps;

public class MapToolTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every fact and theory row
    /// gets its own root, and Dispose removes it with whatever the case wrote there.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("lunaveils-maptool-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private void Write(string relative, string text)
    {
        var path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>A 1 x 2 map: grass and a path tile of the first tileset, a tree (local tile 5 of the second, gid 106), an invisible walk layer and the objects.</summary>
    private void Fixture(string secondSource = "sets/props.tsj")
    {
        // This tileset stores its tiles as an object keyed by local id, while props.tsj uses an
        // array whose entries carry an id. The builder has to read both shapes, so keep them
        // different.
        Write("sets/ground.tsj", """{"tiles": {"0": {"image": "../img/Ground_Grass.png"}, "1": {"image": "../img/Path_Stone.png"}, "2": {"image": "../img/Unknown.png"}}}""");
        Write("sets/props.tsj", """{"tiles": [{"id": 5, "image": "../img/Tree_Oak.png"}, {"id": 6, "image": "../img/Fountain_Broken.png"}]}""");
        // A cell's gid is the tileset's firstgid plus the local tile id: 106 is 101 + 5, the oak,
        // and 107 is 101 + 6, the broken fountain; 0 leaves the cell empty. Layer and object
        // properties likewise appear in two forms, a plain object and a name/value array. The $$
        // prefix makes single braces literal JSON, so that {{secondSource}} alone is substituted.
        Write("maps/garden.tmj", $$"""
            {"tileheight": 32, "tilewidth": 64,
             "tilesets": [{"firstgid": 1, "source": "../sets/ground.tsj"}, {"firstgid": 101, "source": "../{{secondSource}}"}],
             "layers": [
               {"name": "ground", "width": 2, "height": 1, "x": 0, "y": 0, "visible": true, "data": [1, 2]},
               {"name": "hidden", "width": 2, "height": 1, "visible": false, "data": [1, 1]},
               {"name": "scenery", "width": 2, "height": 1, "x": -3, "y": 0, "visible": true, "properties": [{"name": "standing", "type": "bool", "value": true}], "data": [0, 106]},
               {"name": "walk", "width": 2, "height": 1, "visible": false, "properties": {"walkHeight": 0.5}, "data": [1, 0]},
               {"name": "objects", "visible": true, "properties": {"layerType": 1}, "objects": [
                 {"id": 1, "name": "Fountain", "type": "Decoration", "gid": 107, "x": 16, "y": 16, "properties": [
                   {"name": "decorationId", "value": "D1"}, {"name": "quests", "value": "Q1:Main; Q2:Alt"}]},
                 {"id": 2, "type": "Spawn", "x": 48, "y": 16},
                 {"id": 3, "type": "CameraFocus", "x": 16, "y": 16},
                 {"id": 4, "type": "Npc", "x": 48, "y": 16, "properties": [{"name": "npc", "value": "Tommy"}, {"name": "direction", "value": "West"}]},
                 {"id": 5, "type": "Particles", "x": 16, "y": 16, "properties": [{"name": "particle", "value": "fireflies"}, {"name": "height", "value": 1.5}]}]}]}
            """);
    }

    [Fact]
    public void A_tile_map_becomes_the_stored_records_of_its_tiles_objects_walk_tiles_and_effects()
    {
        Fixture();
        var builder = new EnvironmentBuilder(_root);
        var area = builder.Build("maps/garden.tmj", "Garden");
        var map = area.Area.map;

        Assert.Equal("Tree_Oak", builder.Sprites[106]);
        // Local tile 2 of the first tileset would be gid 1 + 2 = 3. No cell uses it, and the
        // sprite table has no entry for it.
        Assert.False(builder.Sprites.ContainsKey(3));
        // Records follow layer order, with the object last, and a tile's name ends in its row and
        // column. The hidden layer adds nothing here, and neither does the walk layer, whose tile
        // turns up in area.Nodes instead.
        Assert.Equal(["Ground_Grass(0,0)", "Path_Stone(0,1)", "Tree_Oak(0,1)", "Fountain"], map.goStructs.Select(g => g.Name));
        // Cell (0, 1) is iso (0, 0, -1); the scenery layer is offset by -3 rows, so its tree stands at iso (3, 0, -1).
        Assert.Equal(IsoProjection.Default.IsoToWorld(new Vector3(0, 0, -1)), new Vector2(map.goStructs[1].transform.Position.x, map.goStructs[1].transform.Position.y));
        Assert.Equal(IsoProjection.Default.IsoToWorld(new Vector3(3, 0, -1)), new Vector2(map.goStructs[2].transform.Position.x, map.goStructs[2].transform.Position.y));
        // Sorting depends on the layer: plain layers get the flat ground order of their cell,
        // while the layer with the "standing" property gets the standing order of its shifted
        // position.
        Assert.Equal((IsoSorting.Ground(0, 0), IsoSorting.Ground(0, -1)), (map.goStructs[0].sprite.Order, map.goStructs[1].sprite.Order));
        Assert.Equal(IsoSorting.Standing(new Vector3(3, 0, -1)), map.goStructs[2].sprite.Order);
        Assert.False(map.goStructs[0].IsDecoration);

        var fountain = map.goStructs[3];
        Assert.Equal("Fountain_Broken", fountain.sprite.TextureName);
        Assert.Equal("D1", fountain.decorationObject!.ID);
        // The quests text is split at semicolons into entries and at the colon into quest id and
        // group. The sorting order is the entry's index, so "Q1:Main; Q2:Alt" gives 0 and 1, and
        // the first entry is the active state.
        Assert.Equal([("Q1", "Main", 0), ("Q2", "Alt", 1)], fountain.decorationObject.QuestStates.Select(s => (s.QuestId, s.Group, s.GroupSortingOrder)));
        Assert.Equal("Q1", fountain.decorationObject.ActiveQuestState!.QuestId);

        // Object positions are in pixels, with 32 to a cell on both axes. The spawn's x of 48 lies
        // in the second cell (32 to 64), hence iso z = -1, while 16 lies in the first, hence 0 for
        // the camera focus.
        Assert.Equal(new Vector3(0, 0, -1), map.IsoSpawnPoint.ToVector3());
        Assert.Equal(Vector3.Zero, map.CameraFocusPoint.ToVector3());
        var npc = Assert.Single(map.npcData!);
        // The names in the file are stored as numbers: "Tommy" becomes id 9 and "West" becomes
        // direction 2.
        Assert.Equal((9, new Vector3(0, 0, -1), 2), (npc.Id, npc.InitPosition.ToVector3(), npc.Direction));
        // The walk layer counts although it is invisible, because it has a walkHeight. Its one
        // filled cell with height 0.5 yields a unit block at y = 0.
        Assert.Equal([new IsoBlock(new Vector3(0, 0, 0), Vector3.One)], area.Nodes);
        Assert.Equal([("fireflies", new Vector3(0, 1.5f, 0))], area.Particles);

        // What the tool writes is what the game reads.
        var (text, _, _) = EnvironmentBuilder.Write(area);
        var read = AreaMapReader.ParseMap(Newtonsoft.Json.Linq.JObject.Parse(text)["map"]!.ToString(), "garden");
        Assert.Equal(map.goStructs.Select(g => g.Name), read.goStructs.Select(g => g.Name));
    }

    /// <summary>
    /// Each row gives the second tileset's path, then the file and JSON path the error must name.
    /// The first row leaves the root through the tileset reference, so the map is blamed. The
    /// second tileset lies inside the root but its image climbs out, so the tileset file is blamed.
    /// </summary>
    public static TheoryData<string, string, string> Refused => new()
    {
        { "../../outside.tsj", "maps/garden.tmj", "tilesets[1].source" },
        { "sets/escape.tsj", "sets/escape.tsj", "tiles.0.image" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_tileset_or_image_path_that_leaves_the_content_root_is_refused(string source, string file, string at)
    {
        Fixture(source);
        Write("sets/escape.tsj", """{"tiles": {"0": {"image": "../../../etc/passwd.png"}}}""");

        var error = Assert.Throws<TileMapException>(() => new EnvironmentBuilder(_root).Build("maps/garden.tmj", "Garden"));

        // Fixture puts "../" before the source, so from maps/ the first row resolves to two levels
        // above the root. outside.tsj is not written by the test, and the message must still be
        // about leaving the root, not about a file that can't be found.
        Assert.Equal((file, at), (error.File, error.JsonPath));
        Assert.Contains("leaves the content root", error.Message);
    }

    [Fact]
    public void A_malformed_map_names_the_file_and_the_json_path()
    {
        Fixture();
        // The second cell holds a string where a gid belongs; the error path must reach down to
        // that array element, data[1], not stop at the layer.
        Write("maps/bad.tmj", """{"tileheight": 32, "tilesets": [], "layers": [{"name": "ground", "width": 2, "height": 1, "data": [1, "x"]}]}""");

        var error = Assert.Throws<TileMapException>(() => new EnvironmentBuilder(_root).Build("maps/bad.tmj", "Bad"));

        Assert.Equal("maps/bad.tmj", error.File);
        Assert.Equal("layers[0].data[1]", error.JsonPath);
    }

    [Fact]
    public void The_shipped_stored_maps_are_what_the_tool_makes_of_the_shipped_tile_maps()
    {
        var repo = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(repo, "Lunaveils.sln"))) repo = Path.GetDirectoryName(repo) ?? throw new InvalidOperationException("No repository above the tests.");
        var shipped = Path.Combine(repo, "content", "Resources", "Estate", "Areas");
        foreach (var id in new[] { "Area01", "Area02" })
        {
            var area = new EnvironmentBuilder(Path.Combine(repo, "authoring")).Build($"estate/{id}.tmj", id);
            var (map, nodes, particles) = EnvironmentBuilder.Write(area);
            // The comparison is of exact text, so a change to the builder's formatting, number
            // output or record order fails here until the stored files are written again, even if
            // the game would read them the same way.
            Assert.Equal(map, File.ReadAllText(Path.Combine(shipped, id + ".json")));
            Assert.Equal(nodes, File.ReadAllText(Path.Combine(shipped, id + "_Nodes.json")));
            Assert.Equal(particles, File.ReadAllText(Path.Combine(shipped, id + "_Particles.json")));
            Assert.True(area.Area.map.goStructs.Count(g => g.IsDecoration) >= 12, $"{id} has fewer than 12 decorations");
        }
    }
}

public class ShippedEstateTests
{
    [Fact]
    public void The_shipped_estate_builds_both_areas_with_every_sprite_variant_and_quest_it_names()
    {
        using var f = new EstateWorldFixture(Path.Combine(AppContext.BaseDirectory, "content"));
        // The showcase quests are marked finished before the world is loaded and started, so that
        // the areas start up with that progress already in place.
        foreach (var (quest, index) in Orvani.Lunaveils.DevTools.EstateWorldScene.Showcase) f.Project<Orvani.Lunaveils.Data.PlayerQuestData>().finishedQuest.Add(quest);
        f.Load(System.Numerics.Vector2.Zero);
        var areas = EstateWorld.Start(f.Context);
        var decorations = areas.GetDecorationObjects();
        foreach (var d in decorations)
        {
            // The camera visits every decoration, so each one makes its holder.
            f.Camera.Transform.Position = d.transform.Position;
            f.Host.Step();
        }

        Assert.Equal(2, areas.Areas.Count);
        Assert.All(areas.Areas, a => Assert.True(a.decorationObjectList.Count >= 12));
        // Sprites arrive over several steps after a decoration has been visited, so the test waits
        // for them, and then for the gateway's table of model requesters to empty, which shows
        // that no request is left hanging.
        Assert.True(f.StepUntil(() => areas.Areas.SelectMany(a => a.decorationObjectList).All(d => d.IsSpriteInitialized)));
        Assert.True(f.StepUntil(() => f.Context.Resolve<DecorationGateway>().ModelRequesterDictionary.Count == 0));
    }
}
