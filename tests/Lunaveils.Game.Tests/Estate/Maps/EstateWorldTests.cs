/*
 * Checks how stored maps become areas in the estate world, from parsing and building through
 * culling and variant loading to unlocking areas. Fixture writes the variants and quests and loads
 * a scene with the camera at a chosen place, and Build turns the stored map into an area with two
 * decorations. The camera matters because a decoration gets its sprite holder only when it comes
 * into view. Variants load off the main thread, so tests step frames until a sprite or an answer
 * arrives. Finished quests, saved choices and saved progress have to be set before the area is
 * built or the world is started.
 */
using System.Numerics;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Iso;
using Lunaveils.Engine.Rendering;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Estate;

namespace Orvani.Lunaveils.Tests.Estate.Maps;

public class EstateWorldTests
{
    /// <summary>
    /// A small stored map: a plain tile with no sprite, a plain tile with a sprite, a decoration of quest A near the
    /// origin, a plain tile, and a decoration of quests A then B far away (its second binding stored as active).
    /// </summary>
    private const string MapJson = """
        {
          "IsoSpawnPoint": {"x": 2, "y": 0, "z": 1},
          "CameraFocusPoint": {"x": 0.5, "y": 1.5, "z": 0},
          "goStructs": [
            {"Name": "Hole", "transform": {"Position": {"x": 0, "y": 0, "z": 0}, "Scale": {"x": 1, "y": 1, "z": 1}, "Rotation": {"x": 0, "y": 0, "z": 0, "w": 1}},
             "sprite": {"TextureName": "Empty", "Order": 4}, "childTransform": {"Position": {"x": 0, "y": 0, "z": 0}, "Scale": {"x": 1, "y": 1, "z": 1}, "Rotation": {"x": 0, "y": 0, "z": 0, "w": 1}}},
            {"Name": "Lawn", "transform": {"Position": {"x": 1, "y": 0, "z": 0}, "Scale": {"x": 1, "y": 1, "z": 1}, "Rotation": {"x": 0, "y": 0, "z": 0, "w": 1}},
             "sprite": {"TextureName": "Lawn", "Order": 5}, "childTransform": {"Position": {"x": 1, "y": 0, "z": 0}, "Scale": {"x": 1, "y": 1, "z": 1}, "Rotation": {"x": 0, "y": 0, "z": 0, "w": 1}},
             "decorationObject": {"ID": "", "QuestStates": []}},
            {"Name": "Fountain", "transform": {"Position": {"x": 0, "y": 1, "z": 0}, "Scale": {"x": 1, "y": 1, "z": 1}, "Rotation": {"x": 0, "y": 0, "z": 0, "w": 1}},
             "sprite": {"TextureName": "Broken", "Order": 30}, "childTransform": {"Position": {"x": 0, "y": 1.25, "z": 0}, "Scale": {"x": 2, "y": 2, "z": 1}, "Rotation": {"x": 0, "y": 0, "z": 0, "w": 1}},
             "decorationObject": {"ID": "D-Fountain", "QuestStates": [{"Group": "Main", "QuestId": "A", "GroupSortingOrder": 0}]}},
            {"Name": "Path", "transform": {"Position": {"x": 2, "y": 0, "z": 0}, "Scale": {"x": 1, "y": 1, "z": 1}, "Rotation": {"x": 0, "y": 0, "z": 0, "w": 1}},
             "sprite": {"TextureName": "Lawn", "Order": 6}, "childTransform": {"Position": {"x": 2, "y": 0, "z": 0}, "Scale": {"x": 1, "y": 1, "z": 1}, "Rotation": {"x": 0, "y": 0, "z": 0, "w": 1}}},
            {"Name": "Gazebo", "transform": {"Position": {"x": 40, "y": 0, "z": 0}, "Scale": {"x": 1, "y": 1, "z": 1}, "Rotation": {"x": 0, "y": 0, "z": 0, "w": 1}},
             "sprite": {"TextureName": "Broken", "Order": 31}, "childTransform": {"Position": {"x": 40, "y": 0.5, "z": 0}, "Scale": {"x": 1, "y": 1, "z": 1}, "Rotation": {"x": 0, "y": 0, "z": 0, "w": 1}},
             "decorationObject": {"ID": "D-Gazebo", "QuestStates": [{"Group": "Main", "QuestId": "A", "GroupSortingOrder": 0}, {"Group": "Main", "QuestId": "B", "GroupSortingOrder": 1}],
                                  "ActiveQuestState": {"Group": "Main", "QuestId": "B", "GroupSortingOrder": 1}}}
          ],
          "npcData": [{"Id": 8, "InitPosition": {"x": 1, "y": 0, "z": 2}, "Direction": 7}]
        }
        """;

    /// <summary>
    /// The texture names of the stored map are variants too, so "Lawn" and "Broken" need documents
    /// like the others. Variants written here all show the same sprite, so a test that must tell
    /// them apart looks at the model's name.
    /// </summary>
    private static EstateWorldFixture Fixture(Vector2 cameraAt)
    {
        var f = new EstateWorldFixture();
        foreach (var name in new[] { "Lawn", "Broken", "A0", "A1", "B0", "B1", "B2" }) f.Variant(name);
        f.Quest("A", "A0", "A1");
        f.Quest("B", "B0", "B1", "B2");
        f.Load(cameraAt);
        return f;
    }

    /// <summary>
    /// The list holds decorations only, in stored order. The lawn's record has an empty id and does
    /// not count, which leaves the fountain at 0 and the gazebo at 1.
    /// </summary>
    private static (Area Area, DecorationObjectRuntime Fountain, DecorationObjectRuntime Gazebo) Build(EstateWorldFixture f, string json = MapJson)
    {
        var root = f.Context.Resolve<AreaDeserializer>().DeserializeArea(json, "fixture");
        var area = root.GetComponent<Area>()!;
        return (area, area.decorationObjectList[0], area.decorationObjectList[1]);
    }

    [Fact]
    public void An_area_is_built_from_a_stored_map_with_plain_sprites_at_once_and_decorations_bound_to_their_quests()
    {
        // From (100, 100) neither decoration is in view, so both must still lack a holder at the
        // end.
        using var f = Fixture(new Vector2(100, 100));
        var (area, fountain, gazebo) = Build(f);
        // Waiting for the lawn's sprite shows that plain tiles load although the camera is far
        // from them.
        Assert.True(f.StepUntil(() => area.GameObject.FindChild("Lawn")!.GetComponentInChildren<SpriteRenderer>()!.Sprite is not null));

        Assert.Equal(["Hole", "Lawn", "Fountain", "Path", "Gazebo"], area.GameObject.Children.Select(c => c.Name));
        Assert.Equal(new Vector3(2, 0, 1), area.PlayerSpawnPoint);
        Assert.Equal(new Vector3(0.5f, 1.5f, 0), area.CameraFocusPoint);
        var npc = Assert.Single(area.NpcDatas);
        // The stored numbers 8 and 7 are read as enum values. An NPC the map does not list is
        // answered with null.
        Assert.Equal((Orvani.Lunaveils.Foundation.GameConstants.NpcId.Amelia, new Vector3(1, 0, 2), Orvani.Lunaveils.Foundation.Direction.SouthWest), (npc.Id, npc.InitPosition, npc.Direction));
        Assert.Null(area.GetNpcData(Orvani.Lunaveils.Foundation.GameConstants.NpcId.Hector));

        // Plain objects: a holder each, "Empty" without a sprite, a decoration record with an empty id is plain too.
        var hole = area.GameObject.FindChild("Hole")!.GetComponentInChildren<SpriteRenderer>()!;
        var lawn = area.GameObject.FindChild("Lawn")!.GetComponentInChildren<SpriteRenderer>()!;
        Assert.Null(hole.Sprite);
        Assert.Equal(4, hole.SortingOrder);
        Assert.Equal("Fountain_Marble", lawn.Sprite?.Name);
        Assert.Equal(5, lawn.SortingOrder);

        // Decorations: no holder until seen, their ids and bindings restored, the first binding active before any quest is finished.
        Assert.Equal(2, area.decorationObjectList.Count);
        Assert.Null(fountain.SpriteHolder);
        Assert.Equal(("D-Fountain", "D-Gazebo"), (fountain.ID, gazebo.ID));
        Assert.Equal(["A", "B"], gazebo.QuestStates.Select(s => s.QuestId));
        // The map stores B as the active quest, but with no quest finished the first binding is
        // used.
        Assert.Equal("A", gazebo.ActiveQuestState.QuestId);
        Assert.False(gazebo.IsSetWithoutView);
        // B is not active, yet its model is already resolved.
        Assert.NotNull(gazebo.QuestStates[1].QuestModel);
    }

    [Fact]
    public void The_nth_decoration_gets_the_nth_stored_holder_transform_and_sprite_when_first_seen()
    {
        // The camera stands at the gazebo, 40 units from the fountain, so only one holder may
        // appear.
        using var f = Fixture(new Vector2(40, 0));
        var (_, fountain, gazebo) = Build(f);
        Assert.True(f.StepUntil(() => gazebo.SpriteHolder?.Sprite is not null));

        Assert.Null(fountain.SpriteHolder);
        var holder = gazebo.SpriteHolder!;
        // The gazebo is the fifth stored object but the second decoration. It must get its own
        // child transform and order 31, not those of the plain tiles or the fountain.
        Assert.Equal(new Vector3(40, 0.5f, 0), holder.Transform.Position);
        Assert.Equal(31, holder.SortingOrder);
        Assert.Equal("Fountain_Marble", holder.Sprite?.Name);
        Assert.True(gazebo.IsSpriteInitialized);
    }

    /// <summary>
    /// With A and B finished in that order and saved choices 1 and 2, B came last and the gazebo
    /// shows B2; finished the other way round it shows A1. Quest B has three variants, so 7 and -1
    /// are out of range and give index 0, as does a missing choice. "Z" is a quest the gazebo is
    /// not bound to.
    /// </summary>
    public static TheoryData<string[], (string Quest, int Index)[], string, int?> VariantCases => new()
    {
        // finished quests in order, saved choices, then the gazebo's (quests A and B) active quest and its index (none: stored look)
        { [], [], "A", null },
        { ["A"], [("A", 1)], "A", 1 },
        { ["B", "A"], [("A", 1), ("B", 2)], "A", 1 },
        { ["A", "B"], [("A", 1), ("B", 2)], "B", 2 },
        { ["B"], [], "B", 0 },
        { ["B"], [("B", 7)], "B", 0 },
        { ["B"], [("B", -1)], "B", 0 },
        { ["Z", "A"], [("A", 0)], "A", 0 },
    };

    [Theory]
    [MemberData(nameof(VariantCases))]
    public void The_quest_finished_last_decides_the_group_and_its_saved_index_the_variant(string[] finished, (string Quest, int Index)[] saved, string activeQuest, int? index)
    {
        using var f = Fixture(new Vector2(40, 0));
        var quests = f.Project<PlayerQuestData>();
        // The order of adding is the order of finishing, which is what picks the quest.
        foreach (var id in finished) quests.finishedQuest.Add(id);
        var indexes = f.Project<PlayerDecorationData>().DecorationsIndexes;
        foreach (var (quest, i) in saved) indexes[quest] = i;

        // The fountain stays out of view here, so its selected index checked below is set without
        // any holder.
        var (_, fountain, gazebo) = Build(f);
        Assert.True(f.StepUntil(() => gazebo.SpriteHolder?.Sprite is not null));

        Assert.Equal(activeQuest, gazebo.ActiveQuestState.QuestId);
        // The flag is true just when a finished quest chose the variant; with the stored look it
        // stays false.
        Assert.Equal(index is not null, gazebo.IsSetWithoutView);
        // Variant names are the quest's id and the index, such as B2. Without a finished quest
        // there is no model, and the stored texture "Broken" stands in for its name.
        var expected = index is { } shown ? $"{activeQuest}{shown}" : "Broken";
        Assert.Equal(expected, gazebo.Model?.Name ?? "Broken");
        Assert.Equal("Fountain_Marble", gazebo.SpriteHolder?.Sprite?.Name);
        // An object of the same quest shows the same saved index; saved values out of range are left as they were.
        if (activeQuest == "A" && index is { } a) Assert.Equal(a, fountain.SelectedIndex);
        // A saved 7 or -1 shows variant 0, but the fallback is not written back to the player's
        // data.
        foreach (var (quest, i) in saved) Assert.Equal(i, indexes[quest]);
    }

    [Fact]
    public void Choosing_an_empty_variant_clears_the_sprite_and_choosing_another_shows_it_again()
    {
        using var f = Fixture(new Vector2(40, 0));
        f.Write("Bundles/decorationdata/None.json", """{"Category":"EMPTY","SubCategory":"None"}""");
        // Replaces the list of B from the fixture. It comes before Build, which binds the quests
        // to the decorations.
        f.Quest("B", "B0", "None", "B2");
        var (_, _, gazebo) = Build(f);
        Assert.True(f.StepUntil(() => gazebo.SpriteHolder?.Sprite is not null));

        gazebo.SetActiveQuestState("B");
        gazebo.SetSelectedIndex(1);
        // Only the sprite is cleared; the holder stays and takes the next variant.
        Assert.Null(gazebo.SpriteHolder!.Sprite);
        gazebo.SetSelectedIndex(2);
        Assert.Equal("Fountain_Marble", gazebo.SpriteHolder.Sprite?.Name);
        // The chosen variant's own offset of 0.5 is applied to the holder, relative to the gazebo.
        Assert.Equal(new Vector3(0, 0.5f, 0), gazebo.SpriteHolder.Transform.LocalPosition);
        Assert.Throws<KeyNotFoundException>(() => gazebo.SetActiveQuestState("Nope"));
        // The failed call must leave the active quest as it was.
        Assert.Equal("B", gazebo.ActiveQuestState.QuestId);
    }

    [Fact]
    public void Culling_makes_an_objects_holder_once_when_it_first_comes_into_view_and_never_again()
    {
        using var f = Fixture(new Vector2(0, 0));
        var (_, fountain, gazebo) = Build(f);
        // Holders are made by the culling while frames run, not by the build itself.
        f.Host.Step(3);
        var culling = f.Context.Resolve<AreaDeserializer>().CullingGroups[0];

        Assert.NotNull(fountain.SpriteHolder);
        Assert.Null(gazebo.SpriteHolder);
        Assert.Equal(1, culling.HoldersMade);

        // Pan until the gazebo's 4-unit sphere touches the view (half width 3 x 1080 / 1920), away, and back.
        f.Camera.Transform.Position = new Vector3(40 - 4 - 1.6875f + 0.1f, 0, 0);
        // The right edge of the view is now at 34.4125 + 1.6875 = 36.1, just past the sphere's
        // left edge at 40 - 4 = 36. The gazebo's centre is still out of view, so touching the
        // sphere is enough.
        f.Host.Step(2);
        Assert.NotNull(gazebo.SpriteHolder);
        f.Camera.Transform.Position = new Vector3(0, 0, 0);
        f.Host.Step(2);
        f.Camera.Transform.Position = new Vector3(40, 0, 0);
        f.Host.Step(2);

        // The count stays at 2 after the pan away and back: one holder for each decoration, kept
        // while out of view.
        Assert.Equal(2, culling.HoldersMade);
        Assert.Single(gazebo.sceneObject.GetComponentsInChildren<SpriteRenderer>());
        Assert.Single(fountain.sceneObject.GetComponentsInChildren<SpriteRenderer>());
    }

    [Fact]
    public void A_missing_variant_answers_every_waiting_request_with_none_once_and_clears_its_pending_entry()
    {
        using var f = Fixture(new Vector2(100, 100));
        // Both lines are errors, which would fail the test if they were not announced.
        f.ExpectError("There is no decoration with id = Ghost");
        f.ExpectError("Decoration name refused (not a plain name): '../questdata/A'");
        var gateway = f.Context.Resolve<DecorationGateway>();
        var answers = new List<(int Request, DecorationModel? Model)>();
        for (var i = 0; i < 3; i++)
        {
            // The lambda needs its own copy, since the loop variable is shared by all three passes
            // and would read 3 when the answers arrive.
            var request = i;
            gateway.GetDecorationByFileNameAsync("Ghost", m => answers.Add((request, m)));
        }
        gateway.GetDecorationByFileNameAsync("../questdata/A", m => answers.Add((9, m)));
        // The three requests for "Ghost" add one to the counter and the refused name adds the
        // other.
        Assert.Equal(2, gateway.BundleLoads);
        Assert.True(f.StepUntil(() => answers.Count == 4));

        // Waiting requests are answered in the order they were made.
        Assert.Equal([(0, null), (1, null), (2, null), (9, null)], answers);
        Assert.Empty(gateway.ModelRequesterDictionary);
        gateway.GetDecorationByFileNameAsync("Ghost", m => answers.Add((3, m)));
        // No frame is stepped before this check: a variant known to be missing is answered during
        // the call, with no new load and no second error line.
        Assert.Equal((3, null), answers[^1]);
        Assert.Equal(2, gateway.BundleLoads);
        Assert.Single(f.Log.Lines, l => l.Message.Contains("id = Ghost"));
    }

    [Fact]
    public void Requests_for_one_variant_share_one_load_and_a_loaded_variant_is_answered_from_the_cache()
    {
        using var f = Fixture(new Vector2(100, 100));
        var gateway = f.Context.Resolve<DecorationGateway>();
        var answers = new List<DecorationModel?>();
        for (var i = 0; i < 3; i++) gateway.GetDecorationByFileNameAsync("A1", answers.Add);
        // Nothing is answered during the call while the variant still has to be loaded.
        Assert.Empty(answers);
        Assert.True(f.StepUntil(() => answers.Count == 3));
        gateway.GetDecorationByFileNameAsync("A1", answers.Add);

        Assert.Equal(4, answers.Count);
        // All requesters get the same model instance, so a change made to it by one would be seen
        // by the others.
        Assert.All(answers, m => Assert.Same(answers[0], m));
        Assert.Equal("A1", answers[0]!.Name);
        Assert.Equal(1, gateway.BundleLoads);
    }

    /// <summary>
    /// Spawn point, camera focus and tile all lie at x, so the player's and the camera's positions
    /// tell which area was used.
    /// </summary>
    private static string TileMap(float x)
    {
        var t = "{\"Position\":{\"x\":" + x + ",\"y\":0,\"z\":0},\"Scale\":{\"x\":1,\"y\":1,\"z\":1},\"Rotation\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1}}";
        return "{\"IsoSpawnPoint\":{\"x\":" + x + ",\"y\":0,\"z\":0},\"CameraFocusPoint\":{\"x\":" + x + ",\"y\":0,\"z\":0},\"goStructs\":[{\"Name\":\"Tile\",\"sprite\":{\"TextureName\":\"Lawn\",\"Order\":1},\"transform\":" + t + ",\"childTransform\":" + t + "}]}";
    }

    /// <summary>Two areas of one tile each, with a node each, far apart.</summary>
    private static AreaModel TwoAreas()
    {
        // Each area gets a single walk node at its own x, which lets the tests count areas by
        // counting nodes.
        static AreaModel.AreaData Data(float x) => new()
        {
            AreaScriptable = new AreaScriptable { map = AreaMapReader.ParseMap(TileMap(x), "area") },
            PathfindingNode = new AreaWalkNodes { Nodes = [new IsoBlock(new Vector3(x, -0.5f, 0), Vector3.One)] },
        };
        return new AreaModel { AreaDatas = [Data(0), Data(30)] };
    }

    /// <summary>
    /// Two areas allow the indexes 0 and 1, so -3 counts as 0 and 5 as 1. Areas up to that index
    /// are open.
    /// </summary>
    public static TheoryData<int, bool[], int> UnlockCases => new()
    {
        { -3, [true, false], 0 },
        { 0, [true, false], 0 },
        { 1, [true, true], 1 },
        { 5, [true, true], 1 },
    };

    [Theory]
    [MemberData(nameof(UnlockCases))]
    public void The_saved_progress_clamped_to_the_areas_decides_which_are_open(int progress, bool[] open, int last)
    {
        using var f = new EstateWorldFixture();
        f.Variant("Lawn");
        // The progress has to be stored before the world starts, because the start reads it to
        // decide which areas to open.
        f.Project<PlayerStateDataMutator>().SetAreaProgress(progress);
        f.Load(Vector2.Zero, _ => TwoAreas());
        var areas = EstateWorld.Start(f.Context);
        f.Host.Step(2);

        Assert.Equal(["Area 1", "Area 2"], areas.Areas.Select(a => a.Name));
        Assert.Equal(open, areas.Areas.Select(a => a.IsRevealed));
        Assert.Equal(last, areas.AreaLockController.LastUnlockedAreaIndex);
        for (var i = 0; i < 2; i++)
        {
            var tint = areas.Areas[i].GetComponentInChildren<SpriteRenderer>()!.Color;
            Assert.Equal(open[i] ? Color.White : Area.DarkenColor, tint);
            // An open area has handed its node to the walk grid and keeps none; a closed one still
            // holds its node and is darkened.
            Assert.Equal(open[i] ? 0 : 1, areas.Areas[i].GetNodes().Count);
        }
        var grid = f.Context.Resolve<PathScanner>().PathfindingController!.Graph!;
        // One gap in the grid for each open area, as each has one node.
        Assert.Equal(open.Count(o => o), grid.Gaps.Count);
        // The clamping applies to the value in use only: a stored 5 is still 5 afterwards.
        Assert.Equal(progress, f.Project<PlayerStateData>().currentAreaProgress.Value);
        // Player and camera go to the last open area, at x 0 or 30.
        Assert.Equal(new Vector3(last * 30, 0, 0), f.World.FindObject("Player")!.GetComponent<IsoTransform>()!.Position);
        Assert.Equal(last * 30f, f.Camera.Transform.Position.X);
    }

    [Fact]
    public void Unlocking_the_next_area_reveals_it_two_frames_later_and_its_tiles_join_the_walk_grid()
    {
        using var f = new EstateWorldFixture();
        f.Variant("Lawn");
        f.Load(Vector2.Zero, _ => TwoAreas());
        var areas = EstateWorld.Start(f.Context);
        var second = areas.Areas[1];

        areas.AreaLockController.UnlockArea(1, save: true, reveal: true);
        var tint = second.GetComponentInChildren<SpriteRenderer>()!;
        // The call returns with the tile still dark; the reveal happens in the frames that follow.
        Assert.Equal(Area.DarkenColor, tint.Color);
        f.Host.Step(3);

        Assert.Equal(Color.White, tint.Color);
        // The node has left the area and is counted in the grid on the next line.
        Assert.Empty(second.GetNodes());
        Assert.Equal(2, f.Context.Resolve<PathScanner>().PathfindingController!.Graph!.Gaps.Count);
        // There is no third area, so the request changes nothing and the last index stays at 1.
        areas.AreaLockController.UnlockArea(2, save: false, reveal: true);
        Assert.Equal(1, areas.AreaLockController.LastUnlockedAreaIndex);
    }

    /// <summary>
    /// Each map breaks one rule: an order that is not a number, an empty name, a decoration with an
    /// id but no quest states, and an NPC id that is not accepted. The path gives the array index
    /// and the field.
    /// </summary>
    public static TheoryData<string, string> MalformedMaps => new()
    {
        { """{"goStructs": [{"Name": "A", "sprite": {"TextureName": "Lawn", "Order": "x"}}]}""", "goStructs[0].sprite.Order" },
        { """{"goStructs": [{"Name": "", "sprite": {"TextureName": "Lawn"}}]}""", "goStructs[0].Name" },
        { """{"goStructs": [{"Name": "D", "sprite": {"TextureName": "Lawn"}, "decorationObject": {"ID": "d", "QuestStates": []}}]}""", "goStructs[0].decorationObject.QuestStates" },
        { """{"goStructs": [], "npcData": [{"Id": 5, "Direction": 0}]}""", "npcData[0].Id" },
    };

    [Theory]
    [MemberData(nameof(MalformedMaps))]
    public void A_malformed_stored_map_names_its_file_and_the_json_path_and_builds_nothing(string json, string path)
    {
        using var f = Fixture(Vector2.Zero);
        var error = Assert.Throws<AreaMapException>(() => f.Context.Resolve<AreaDeserializer>().DeserializeArea(json, "Estate/Areas/Broken"));

        Assert.Equal("Estate/Areas/Broken", error.File);
        Assert.Equal(path, error.JsonPath);
        Assert.Contains("Estate/Areas/Broken", error.Message);
        // No area may be left in the world by the failed read.
        Assert.Null(f.World.FindFirst<Area>());
    }
}
