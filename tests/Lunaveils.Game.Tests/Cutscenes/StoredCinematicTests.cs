/*
 * Tests the stored decoration cinematics from generation to playback. CinematicSerializer turns
 * quest data and scene objects into a timeline, StoredCinematicJson writes and reads it,
 * EnvironmentCinematicDatabase looks it up by quest id, and CinematicDeserializer splits it into
 * IUpdatable pieces that EnvironmentCinematicPlayer or the controller drives. Pieces report
 * through per-world signals, so the tests subscribe before starting playback and then advance time
 * by hand with Tick or StepSeconds. The tests share a TestWorld, whose log must be told of
 * expected errors beforehand, and a temporary folder that serves as the resource root when a test
 * writes its own files.
 */
using System.Numerics;
using Lunaveils.Engine.Content;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.CinematicTool;
using Orvani.Lunaveils.Cutscenes;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Tests.Foundation.Objects;
using R3;

namespace Orvani.Lunaveils.Tests.Cutscenes;

/// <summary>The stored decoration cinematics: the generator, the shipped files, checked reading, and the player's pieces on the fake clock.</summary>
public sealed class StoredCinematicTests : IDisposable
{
    private readonly TestWorld _t = new();
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case gets its own
    /// empty folder and Dispose removes it with whatever the case wrote. Nothing may still hold a
    /// file open there by then, or the delete fails.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("lunaveils-cinematics-").FullName;

    public void Dispose()
    {
        _t.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private ILogger Log => _t.World.Log;

    /// <summary>
    /// Gives the object exactly one quest and group membership, which is what the generator filters
    /// on. The defaults match the "Q" and "Main" used throughout, so a test names them only for an
    /// object that must be left out.
    /// </summary>
    private static CinematicSourceObject Obj(string id, float x, float y, string quest = "Q", string group = "Main")
        => new(id, new Vector3(x, y, 0f), [(quest, group)]);

    /// <summary>
    /// Builds a single "Scale" curve whose keys all have flat tangents. Between (0, 0) and (1, 1)
    /// the curve is therefore a symmetric ease that passes through exactly 0.5 at the halfway time,
    /// a value the pivot test relies on.
    /// </summary>
    private static CinematicAnimationData Template(params (float Time, float Value)[] keys)
    {
        var p = new AnimatedParameter { Name = "Scale" };
        foreach (var (time, value) in keys) p.Keys.Add(new CurveKey(time, value, 0f, 0f));
        return new CinematicAnimationData { Parameters = { p } };
    }

    /// <summary>
    /// With a delay of 0.3 the object at index i has every time moved by 0.3 * i. For "c" at index
    /// 2 the keys run from 0.6 to 1.6, the switch comes at 0.5 + 0.6 = 1.1 and the dust at 0.1 +
    /// 0.6 = 0.7. The index counts only objects that belong to the group.
    /// </summary>
    [Fact]
    public void Generator_delays_each_object_by_its_index_and_sets_change_times_and_lengths()
    {
        var data = new CinematicQuestData
        {
            QuestId = "Q",
            GroupWithDefaultCutscenes =
            {
                new QuestGroupDefaultCutscenePair
                {
                    GroupKey = "Main", DefaultCutscene = Template((0f, 0f), (1f, 1f)), DelayPerIndex = 0.3f, DecorationObjectChangeTime = 0.5f,
                    CinematicParticleOffsetList = { new CinematicParticleOffset { ParticleId = "dust", PositionOffset = new Vector3(0, 1, 0), TimeOffset = 0.1f } },
                },
                new QuestGroupDefaultCutscenePair { GroupKey = "Nobody" },
            },
            GlobalParticle = { new CinematicParticleOffset { ParticleId = "sparkles", PositionOffset = new Vector3(2, 3, 0), TimeOffset = 0.4f } },
        };
        // Another quest's object and another group's object are left out.
        var objects = new[] { Obj("a", 0, 0), Obj("b", 1, 0), Obj("c", 2, 0), Obj("other", 3, 0, quest: "R"), Obj("side", 4, 0, group: "Side") };

        var cinematic = new CinematicSerializer(Log).SerializeCutscene("Q", data, objects);

        var main = cinematic.SubCutscenesData[0];
        Assert.Equal(["a", "b", "c"], main.GroupData.Select(g => g.DecorationObjectId));
        Assert.Equal([(0f, 1f), (0.3f, 1.3f), (0.6f, 1.6f)], main.GroupData.Select(g => (Round(g.AnimationData!.EarliestKeyTime()), Round(g.AnimationData.LatestKeyTime()))));
        Assert.Equal([0.5f, 0.8f, 1.1f], main.GroupData.Select(g => Round(g.DecorationChangeTime)));
        Assert.Equal([0f, 0.3f, 0.6f], main.GroupData.Select(g => Round(g.StartTime)));
        // The particle position is the object's position plus the offset, so "b" at (1, 0, 0) with
        // offset (0, 1, 0) gives (1, 1, 0).
        Assert.Equal([(new Vector3(0, 1, 0), 0.1f), (new Vector3(1, 1, 0), 0.4f), (new Vector3(2, 1, 0), 0.7f)],
            main.ParticleData.Select(p => (p.Position, Round(p.StartTime))));
        // The part lasts until its latest event, here the last key of "c" at 1.6, which is later
        // than the last switch at 1.1 and the last particle at 0.7.
        Assert.Equal((1.6f, "Main"), (Round(main.Length), main.GroupName));
        // A group that matches no object still yields an empty part of zero length, so the parts
        // keep the same indexes as the configured groups.
        Assert.Equal((0, 0, 0f, "Nobody"), (cinematic.SubCutscenesData[1].GroupData.Count, cinematic.SubCutscenesData[1].ParticleData.Count, cinematic.SubCutscenesData[1].Length, cinematic.SubCutscenesData[1].GroupName));
        Assert.Equal((0f, 1.6f), (cinematic.StartTime, Round(cinematic.Length)));
        var global = cinematic.GlobalParticle!;
        // Global particles belong to no object, so position and time offset come through
        // unchanged, without any index delay.
        Assert.Equal((0f, 5f, "sparkles", new Vector3(2, 3, 0), 0.4f), (global.StartTime, global.Length, global.ParticleData![0].ParticleId, global.ParticleData[0].Position, global.ParticleData[0].StartTime));
        // The cast only gives the tuple's null a type to compare with. Generation leaves the sound
        // list null, not empty, so readers of the record have to accept null.
        Assert.Equal((null, 0f, 1f), ((List<SlateAudioData>?)cinematic.AudioData.Audios, cinematic.AudioData.StartTime, cinematic.AudioData.Length));
    }

    /// <summary>
    /// Without a template the animation stays null and the switch time stays 0 even for index 1, so
    /// the index delay reaches the particles alone: 0.25 and 0.25 + 0.5 = 0.75. The later of these
    /// then sets the length of the part.
    /// </summary>
    [Fact]
    public void Generator_without_a_template_delays_particles_only_and_regenerates_a_part_of_its_own_group()
    {
        var pair = new QuestGroupDefaultCutscenePair
        {
            GroupKey = "Main", DelayPerIndex = 0.5f,
            CinematicParticleOffsetList = { new CinematicParticleOffset { ParticleId = "dust", TimeOffset = 0.25f } },
        };
        var serializer = new CinematicSerializer(Log);
        var cinematic = serializer.SerializeCutscene("Q", new CinematicQuestData { GroupWithDefaultCutscenes = { pair } }, [Obj("a", 0, 0), Obj("b", 1, 0)]);

        var part = cinematic.SubCutscenesData[0];
        Assert.All(part.GroupData, g => Assert.Equal((null, 0f), (g.AnimationData, g.DecorationChangeTime)));
        Assert.Equal([0.25f, 0.75f], part.ParticleData.Select(p => p.StartTime));
        Assert.Equal(0.75f, part.Length);

        // The group key must match that of the part at the given index. With "Other" the call
        // changes nothing and the same instance stays in the list; with "Main" the part is rebuilt
        // from the objects passed in, so "b" disappears.
        serializer.RegenerateSubCutscene(cinematic, 0, new QuestGroupDefaultCutscenePair { GroupKey = "Other" }, "Q", [Obj("a", 0, 0)]);
        Assert.Same(part, cinematic.SubCutscenesData[0]);
        serializer.RegenerateSubCutscene(cinematic, 0, new QuestGroupDefaultCutscenePair { GroupKey = "Main" }, "Q", [Obj("a", 0, 0)]);
        Assert.Equal(["a"], cinematic.SubCutscenesData[0].GroupData.Select(g => g.DecorationObjectId));
    }

    /// <summary>
    /// The objects' coordinates differ slightly on both axes, for example x = 0 for "n" and 0.1 for
    /// "s", so no direction has a tie and each has just one right answer. None keeps the order in
    /// which the objects were passed.
    /// </summary>
    [Theory]
    [InlineData(SortDirection.None, "w,e,n,s")]
    [InlineData(SortDirection.WestToEast, "w,n,s,e")]
    [InlineData(SortDirection.EastToWest, "e,s,n,w")]
    [InlineData(SortDirection.NorthToSouth, "n,e,w,s")]
    [InlineData(SortDirection.SouthToNorth, "s,w,e,n")]
    [InlineData(SortDirection.CircularOut, "n,w,e,s")]
    [InlineData(SortDirection.CircularIn, "s,e,w,n")]
    public void Generator_orders_a_group_by_its_sort_direction(SortDirection direction, string expected)
    {
        // The focus sits just above the middle, nearest the north object and farthest from the south one.
        var objects = new[] { Obj("w", -2, 0), Obj("e", 2, 0.1f), Obj("n", 0, 2), Obj("s", 0.1f, -2) };
        // Distances from the focus are about 1.0 for "n", 2.15 for "w", 2.29 for "e" and 3.0 for
        // "s". CircularOut sorts them nearest first and CircularIn is the exact reverse.
        var pair = new QuestGroupDefaultCutscenePair { GroupKey = "Main", SortingDirection = direction, FocusPoint = new Vector3(-0.1f, 1, 0) };

        var part = new CinematicSerializer(Log).SerializeSubCutscene(pair, "Q", objects);

        Assert.Equal(expected, string.Join(",", part.GroupData.Select(g => g.DecorationObjectId)));
    }

    /// <summary>
    /// Compares text exactly, so a change to the generator, its input content or the JSON layout
    /// fails here until the shipped files are generated again.
    /// </summary>
    [Fact]
    public void The_shipped_cinematics_are_what_the_tool_generates_and_read_back_to_the_same_bytes()
    {
        var resources = new ResourceStore(Log);
        var folder = Path.Combine(resources.RootFolder, EnvironmentCinematicDatabase.Folder);
        // Directory.GetFiles promises no order, so both sides are sorted ordinally before the
        // names are compared.
        var shipped = Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal).ToArray();

        var generated = new CinematicContentBuilder(resources, Log).Build();

        Assert.Equal(shipped.Select(Path.GetFileNameWithoutExtension), generated.Select(c => c.questId).Order(StringComparer.Ordinal));
        // Matching text alone would also accept a cinematic that is empty on both sides, so each
        // one must contain at least one object.
        Assert.All(generated, c => Assert.NotEmpty(c.cinematic.SubCutscenesData.SelectMany(p => p.GroupData)));
        foreach (var c in generated)
        {
            var path = Path.Combine(folder, c.questId + ".json");
            var text = File.ReadAllText(path);
            Assert.Equal(text, StoredCinematicJson.Write(c));
            // Reading and writing again has to reproduce the text, which shows that the reader
            // drops or alters nothing the writer puts out.
            Assert.Equal(text, StoredCinematicJson.Write(StoredCinematicJson.Read(text, path)));
        }
        var sounds = new EnvironmentCinematicAudioDatabase(resources);
        // Checks that each listed sound has a database entry and that the entry's audio exists as
        // a resource. The clip name is there only as the failure message.
        Assert.All(CinematicContentBuilder.Sounds, s => Assert.True(resources.Exists(sounds.GetItemById(s.Id)!.audio), s.Clip));
    }

    /// <summary>
    /// The cases are a null list entry, an audio id holding a relative path, a negative length, an
    /// unknown curve name and text where a number belongs. The reported place is the property path
    /// with zero-based indexes, so a mistake deep in a file can be found directly.
    /// </summary>
    [Theory]
    [InlineData("""{"questId":"Q","cinematic":{"SubCutscenesData":[{"GroupData":[null],"ParticleData":[]}],"AudioData":{}}}""", "cinematic.SubCutscenesData[0].GroupData[0]")]
    [InlineData("""{"questId":"Q","cinematic":{"SubCutscenesData":[],"AudioData":{"Audios":[{"AudioId":"../x"}]}}}""", "cinematic.AudioData.Audios[0].AudioId")]
    [InlineData("""{"questId":"Q","cinematic":{"SubCutscenesData":[],"Length":-1,"AudioData":{}}}""", "cinematic.Length")]
    [InlineData("""{"questId":"Q","cinematic":{"SubCutscenesData":[{"GroupData":[{"DecorationObjectId":"a","AnimationData":{"Parameters":[{"Name":"Colour","Keys":[]}]}}],"ParticleData":[]}],"AudioData":{}}}""", "cinematic.SubCutscenesData[0].GroupData[0].AnimationData.Parameters[0].Name")]
    [InlineData("""{"questId":"Q","cinematic":{"SubCutscenesData":[{"StartTime":"soon"}]}}""", "cinematic.SubCutscenesData[0].StartTime")]
    public void A_malformed_stored_cinematic_names_its_file_and_place_and_is_skipped(string text, string at)
    {
        Directory.CreateDirectory(Path.Combine(_folder, EnvironmentCinematicDatabase.Folder));
        File.WriteAllText(Path.Combine(_folder, EnvironmentCinematicDatabase.Folder, "Q.json"), text);
        // Announced before the database exists, so the expectation is in place whether the file is
        // read on construction or on lookup. The message names the resource as folder and id,
        // without the .json extension.
        _t.Log.ExpectError($"Stored cinematic '{EnvironmentCinematicDatabase.Folder}/Q' at '{at}'");

        var database = new EnvironmentCinematicDatabase(new ResourceStore(Log, _folder), Log);

        Assert.Null(database.GetItemById("Q"));
    }

    /// <summary>
    /// Times outside the keys return the nearest end value. Between them a cubic Hermite curve
    /// applies: at 0.5 the value part gives 0.5 and the first key's outgoing tangent adds 2 * 0.125
    /// = 0.25, which makes 0.75.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(3f, 1f)]
    [InlineData(0.5f, 0.75f)]
    public void A_curve_holds_its_ends_and_follows_its_tangents_between_keys(float t, float expected)
    {
        var p = new AnimatedParameter { Name = "Scale", Keys = { new CurveKey(0f, 0f, 0f, 2f), new CurveKey(1f, 1f, 0f, 0f) } };

        Assert.Equal(expected, p.Evaluate(t), 5);
    }

    /// <summary>
    /// Selects the updatable that a case builds. It has to be public because it is a parameter type
    /// of a public test method.
    /// </summary>
    public enum Piece { Decoration, Particle, Sound }

    /// <summary>
    /// A piece is due at groupStart + playTime, and the player updates at 0, 0.5, 1 and so on. A
    /// sound due at 1.2 therefore fires at 1.5. Negative times tell the kinds apart: a decoration
    /// switch due at -0.1 still fires in the first update, while a particle due at -0.1 never does.
    /// Null stands for no firing, as for the particle at 3, past the 2.2 length.
    /// </summary>
    [Theory]
    [InlineData(Piece.Sound, 1.2f, 0f, 1.5f)]
    [InlineData(Piece.Sound, 0.2f, 1f, 1.5f)]
    [InlineData(Piece.Particle, 0f, 0f, 0f)]
    [InlineData(Piece.Particle, -0.1f, 0f, null)]
    [InlineData(Piece.Particle, 3f, 0f, null)]
    [InlineData(Piece.Decoration, -0.1f, 0f, 0f)]
    [InlineData(Piece.Decoration, 0.8f, 0f, 1f)]
    [InlineData(Piece.Decoration, 0.8f, 1f, 2f)]
    public void Each_piece_fires_once_in_the_update_that_reaches_its_time(Piece kind, float playTime, float groupStart, float? firesAt)
    {
        var world = _t.World;
        IUpdatable piece = kind switch
        {
            Piece.Decoration => new DecorationSignalUpdatable(world, "deco", playTime, groupStart),
            Piece.Particle => new ParticleUpdatable(world, "dust", Vector3.One, playTime, groupStart),
            _ => new SFXUpdatable(world, "pop", playTime, groupStart),
        };
        var player = new EnvironmentCinematicPlayer([piece], 2.2f);
        var fired = new List<float>();
        // Subscribed before Play because Play itself runs the update at time 0, and pieces due by
        // then would otherwise go unseen. The handlers record player.currentTime, which already
        // holds the new time while the pieces run.
        CinematicDecorationChange.Of(world).OnChangeDecoration += _ => fired.Add(player.currentTime);
        CinematicEffects.Of(world).PlayParticleE += (_, _) => fired.Add(player.currentTime);
        CinematicEffects.Of(world).PlayAudioE += _ => fired.Add(player.currentTime);

        player.Play(null);
        while (player.isPlaying) player.Tick(0.5f);

        // Comparing the whole list also catches a piece that fires a second time in a later
        // update.
        Assert.Equal(firesAt is { } at ? [at] : [], fired);
    }

    /// <summary>
    /// Play makes one update at time 0 and each tick adds one, so four ticks of 0.5 give five
    /// updates and stand exactly at 2. Reaching the length is not enough: the fifth tick, to 2.5,
    /// is the one that finishes.
    /// </summary>
    [Fact]
    public void The_player_finishes_after_the_update_that_passes_its_length_and_starts_over_when_played_again()
    {
        var piece = new CountingPiece();
        var player = new EnvironmentCinematicPlayer([piece], 2f);
        var finished = 0;

        player.Play(() => finished++);
        for (var i = 0; i < 4; i++) player.Tick(0.5f);
        Assert.Equal((true, 0, 5), (player.isPlaying, finished, piece.Updates));
        player.Tick(0.5f);
        // The finishing tick still updates the pieces before they are finished once, and
        // currentTime stays at 2.5 instead of being cut back to the length.
        Assert.Equal((false, 1, 6, 1, 2.5f), (player.isPlaying, finished, piece.Updates, piece.Finishes, player.currentTime));

        // Played again it runs its whole length once more instead of finishing on its first frame.
        player.Play(() => finished++);
        // Play has to reset the time left at 2.5. Otherwise this tick would already lie past the
        // length and finished would become 2.
        player.Tick(0.5f);
        Assert.Equal((true, 0.5f, 1), (player.isPlaying, player.currentTime, finished));
    }

    /// <summary>
    /// Counts the player's calls and ignores the times, so the test sees how often the player calls
    /// a piece, whatever that piece would do.
    /// </summary>
    private sealed class CountingPiece : IUpdatable
    {
        public int Updates;
        public int Finishes;

        public void Update(float currentTime, float previousTime) => Updates++;

        public void Finish() => Finishes++;
    }

    /// <summary>
    /// Curves drive an inserted pivot instead of the sprite container, so the container's own local
    /// offset survives the animation and needs no recalculation when it is put back.
    /// </summary>
    [Fact]
    public void An_object_is_animated_on_a_pivot_under_it_and_put_back_when_the_cinematic_finishes()
    {
        var scene = _t.LoadEmptyScene("Cinematic");
        var deco = scene.CreateObject("Deco");
        deco.Transform.Position = new Vector3(5, 6, 0);
        var sprite = deco.CreateChild(GameObjectUpdatable.SpriteContainerName);
        sprite.AddComponent<SpriteRenderer>();
        sprite.Transform.LocalPosition = new Vector3(0.3f, 0.4f, 0);
        var animation = Template((0f, 0f), (1f, 1f));
        animation.Parameters.Add(new AnimatedParameter { Name = "PositionY", Keys = { new CurveKey(0f, 1f, 0f, 0f) } });

        // The constructor already inserts the pivot and moves the container under it, before any
        // update. From then on Finish has to be called to restore the hierarchy.
        var piece = new GameObjectUpdatable(animation, deco, groupStartTime: 0.5f);
        var pivot = piece.Pivot;
        Assert.Same(deco, pivot.GameObject.Parent);
        Assert.Same(pivot.GameObject, sprite.Parent);
        Assert.Equal(new Vector3(0.3f, 0.4f, 0), sprite.Transform.LocalPosition);

        // At time 1 with a group start of 0.5 the curves are read at 0.5. The flat eased scale
        // gives 0.5 on x and y while z stays 1, and the single PositionY key holds its value of 1
        // at every time.
        piece.Update(1f, 0.5f);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1f), pivot.LocalScale);
        Assert.Equal(new Vector3(0, 1, 0), pivot.LocalPosition);

        piece.Finish();
        Assert.Same(deco, sprite.Parent);
        Assert.Equal(new Vector3(0.3f, 0.4f, 0), sprite.Transform.LocalPosition);
        Assert.Equal([sprite], deco.Children.ToArray());
        Assert.True(pivot.GameObject.IsDestroyed);
    }

    /// <summary>
    /// Covers the whole path from a file on disk to the completion signal. "here" has a scene
    /// object and a curve; "gone" has no scene object, which logs an error but must not stop its
    /// switch signal, since listeners depend on it.
    /// </summary>
    [Fact]
    public void The_controller_plays_a_stored_cinematic_on_the_frame_loop_and_a_missing_object_still_switches()
    {
        var folder = Path.Combine(_folder, EnvironmentCinematicDatabase.Folder);
        Directory.CreateDirectory(folder);
        var stored = new SerializedCinematicData();
        stored.SetData("Q", new SlateDirectorCutscene
        {
            Length = 1f,
            SubCutscenesData =
            {
                new SlateSubCutsceneData
                {
                    GroupName = "Main", Length = 1f,
                    GroupData =
                    {
                        new SlateActorGroupData { DecorationObjectId = "here", AnimationData = Template((0f, 0f), (0.5f, 1f)), DecorationChangeTime = 0.25f },
                        new SlateActorGroupData { DecorationObjectId = "gone", DecorationChangeTime = 0.5f },
                    },
                },
            },
            AudioData = new SlateAudioSubCutscene { Audios = [new SlateAudioData { AudioId = "pop", PlayTime = 0.25f }] },
        });
        File.WriteAllText(Path.Combine(folder, "Q.json"), StoredCinematicJson.Write(stored));
        var scene = _t.LoadEmptyScene("Cinematic");
        var deco = scene.CreateObject("Deco");
        deco.CreateChild(GameObjectUpdatable.SpriteContainerName).AddComponent<SpriteRenderer>();
        var controller = new EnvironmentCinematicController(new EnvironmentCinematicDatabase(new ResourceStore(Log, _folder), Log),
            scene.CreateObject("Host").AddComponent<AsyncProcessor>(), Log);
        var events = new List<string>();
        CinematicDecorationChange.Of(_t.World).OnChangeDecoration += id => events.Add("change " + id);
        CinematicEffects.Of(_t.World).PlayAudioE += id => events.Add("sound " + id);
        _t.Log.ExpectError("null error of object with id : gone");
        var done = 0;

        // Playback may start only once caching has delivered its result, hence SelectMany. The
        // done counter goes up when the play stream emits at the end of the cinematic.
        controller.CacheCinematic("Q", [new CinematicObject("here", deco), new CinematicObject("gone", null)])
            .SelectMany(_ => controller.PlayCachedCinematic())
            .Subscribe(_ => done++);
        // The container now sits under the pivot, so the pivot is the decoration's only direct
        // child while the cinematic runs.
        Assert.Equal([GameObjectUpdatable.PivotName], deco.Children.ToArray().Select(c => c.Name));
        _t.Host.StepSeconds(0.3f);
        // Both events are due at 0.25 and fall within the first 0.3 seconds. The switch comes
        // first because pieces run in list order and sounds are placed last.
        Assert.Equal(["change here", "sound pop"], events);
        _t.Host.StepSeconds(0.3f);
        _t.Host.StepSeconds(0.3f);
        // At 0.9 seconds the third event, the switch of "gone" at 0.5, has fired, but the length
        // of 1 has not been passed. The next step reaches 1.2 and completes the stream.
        Assert.Equal((0, 3), (done, events.Count));
        _t.Host.StepSeconds(0.3f);

        Assert.Equal(1, done);
        Assert.Equal([GameObjectUpdatable.SpriteContainerName], deco.Children.ToArray().Select(c => c.Name));
    }

    /// <summary>
    /// Order follows the structure of the record, not the time: the switch of "b", due at 1.3,
    /// precedes the sparkles, due at 0.65. Each piece keeps its own time and its group's start
    /// separately and adds them only when it runs. "b" has no animation data and so gets no curves
    /// piece.
    /// </summary>
    [Fact]
    public void A_record_becomes_per_group_its_objects_curves_and_switches_then_its_effects_then_the_global_effects_then_the_sounds()
    {
        var scene = _t.LoadEmptyScene("Pieces");
        var deco = scene.CreateObject("Deco");
        var cinematic = new SlateDirectorCutscene
        {
            Length = 2f,
            SubCutscenesData =
            {
                new SlateSubCutsceneData
                {
                    StartTime = 0.5f, GroupName = "Main",
                    GroupData = { new SlateActorGroupData { DecorationObjectId = "a", AnimationData = Template((0f, 0f), (0.5f, 1f)), DecorationChangeTime = 0.2f } },
                    ParticleData = { new SlateEnvironmentParticleData { DecorationObjectId = "a", ParticleId = "dust", Position = Vector3.One, StartTime = 0.1f } },
                },
                new SlateSubCutsceneData { StartTime = 1f, GroupName = "Side", GroupData = { new SlateActorGroupData { DecorationObjectId = "b", DecorationChangeTime = 0.3f } } },
            },
            GlobalParticle = new SlateGlobalParticleSubCutscene { StartTime = 0.25f, ParticleData = [new SlateGlobalParticleData { ParticleId = "sparkles", StartTime = 0.4f }] },
            AudioData = new SlateAudioSubCutscene { StartTime = 0.75f, Audios = [new SlateAudioData { AudioId = "pop", PlayTime = 0.6f }] },
        };

        var pieces = CinematicDeserializer.DeserializeToUpdatables(_t.World, cinematic, [new CinematicObject("a", deco), new CinematicObject("b", deco)], Log);

        // Invariant formatting keeps the decimal point in these strings whatever the culture of
        // the machine.
        Assert.Equal(
            ["curves", "switch a 0.2 @0.5", "effect dust 0.1 @0.5", "switch b 0.3 @1", "effect sparkles 0.4 @0.25", "sound pop 0.6 @0.75"],
            pieces.Select(p => p switch
            {
                GameObjectUpdatable => "curves",
                DecorationSignalUpdatable s => FormattableString.Invariant($"switch {s.id} {s.playTime} @{s.groupStartTime}"),
                ParticleUpdatable e => FormattableString.Invariant($"effect {e.id} {e.playTime} @{e.groupStartTime}"),
                SFXUpdatable a => FormattableString.Invariant($"sound {a.audioID} {a.playTime} @{a.groupStartTime}"),
                _ => p.GetType().Name,
            }));
        var player = new EnvironmentCinematicPlayer(pieces, cinematic.Length);
        Assert.Same(pieces[1], player.updatables[1]);
        player.Play(null);
        var switchA = (DecorationSignalUpdatable)pieces[1];
        // The update made by Play is at time 0, before the switch of "a" is due at 0.5 + 0.2 =
        // 0.7. The tick to 1 passes that time and marks it played.
        Assert.Equal((false, true), (switchA.isPlayed, player.isPlaying));
        player.Tick(1f);
        Assert.True(switchA.isPlayed);
        // Once a tick is over previousTime has caught up with currentTime, ready to be the lower
        // bound of the next update.
        Assert.Equal((1f, 1f), (player.currentTime, player.previousTime));
        player.Finish();
    }

    /// <summary>
    /// No frame is stepped here, so both caching and playing must complete synchronously during
    /// Subscribe. A caller waiting on the stream is thus never held up by a quest without a file,
    /// which counts as a warning and not an error.
    /// </summary>
    [Fact]
    public void A_quest_without_a_stored_cinematic_completes_at_once_with_a_warning()
    {
        var scene = _t.LoadEmptyScene("Cinematic");
        var controller = new EnvironmentCinematicController(new EnvironmentCinematicDatabase(new ResourceStore(Log, _folder), Log),
            scene.CreateObject("Host").AddComponent<AsyncProcessor>(), Log);
        var done = 0;

        controller.CacheCinematic("A09-D09-09", []).SelectMany(_ => controller.PlayCachedCinematic()).Subscribe(_ => done++);

        Assert.Equal(1, done);
        Assert.Contains(_t.Lines(LogLevel.Warning), l => l.Contains("No stored cinematic for quest 'A09-D09-09'", StringComparison.Ordinal));
    }

    /// <summary>
    /// Float sums such as 0.1 + 0.3 * 2 can miss the literal 0.7 in the last bits. Four places hide
    /// that and still tell the tested times apart.
    /// </summary>
    private static float Round(float value) => MathF.Round(value, 4);
}
