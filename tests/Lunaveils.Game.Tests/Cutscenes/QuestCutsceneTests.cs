using System.Numerics;
using Lunaveils.Engine.Animation;
using Lunaveils.Engine.Content;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Cutscenes;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Story;
using Newtonsoft.Json.Linq;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Cutscenes;
using Orvani.Lunaveils.Estate;
using Orvani.Lunaveils.Tests.Estate.Screen;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Tests.Cutscenes;

/// <summary>
/// Quest cutscenes in the idle estate, read from a folder of small cutscene files: the director's chain, skip and
/// errors, the dialogue lines and the player's taps, the balloon, the camera and the actors.
/// </summary>
[LongRunning]
public sealed class QuestCutsceneTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("lunaveils-quest-cutscenes-").FullName;
    private readonly EstateScreen _estate;
    private readonly List<bool> _canvas = new();
    private int _finished;

    public QuestCutsceneTests()
    {
        _estate = new EstateScreen(level: 3);
        _estate.Settle();
        Manager.Resources = new ResourceStore(_estate.World.Log, _folder);
        _estate.Context.Resolve<SignalBus>().Subscribe<SetMainCanvasVisibilitySignal>(s => _canvas.Add(s.IsVisible));
        Hub.OnCutsceneFinishedEvent += () => _finished++;
    }

    public void Dispose()
    {
        _estate.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private SlateCutsceneManager Manager => _estate.Road.Find<SlateCutsceneManager>();
    private SlateCutsceneEvent Hub => SlateCutsceneEvent.Of(_estate.World);
    private CutsceneDirector? Playing => _estate.World.FindFirst<CutsceneDirector, int>(0, static (d, _) => d.IsActive);

    private void Write(string questId, CutsceneType type, JObject doc)
    {
        var path = Path.Combine(_folder, DecorateCinematicManager.CutscenePath(questId, type)! + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, doc.ToString());
    }

    private static JObject Doc(float length, bool autoPlay = false, CutsceneType type = CutsceneType.PreDecorate, JArray? directorTracks = null, JArray? groups = null)
        => new()
        {
            ["length"] = length,
            ["properties"] = new JObject { ["cutsceneType"] = (int)type, ["isAutoPlay"] = autoPlay },
            ["director"] = new JObject { ["tracks"] = directorTracks ?? new JArray() },
            ["groups"] = groups ?? new JArray(),
        };

    private static JArray Line(float start, float length, string id)
        => new(new JObject { ["kind"] = "DialogueTrack", ["clips"] = new JArray(new JObject { ["kind"] = "ShowDialogueClip", ["start"] = start, ["length"] = length, ["params"] = new JObject { ["TextToShow"] = id } }) });

    private static JObject Group(string name, string trackKind, params JObject[] clips)
        => new() { ["name"] = name, ["tracks"] = new JArray(new JObject { ["kind"] = trackKind, ["clips"] = new JArray(clips) }) };

    private static JObject Clip(string kind, float start, float length, JObject? parameters = null)
        => new() { ["kind"] = kind, ["start"] = start, ["length"] = length, ["params"] = parameters ?? new JObject() };

    private static JObject V(Vector3 v) => new() { ["X"] = v.X, ["Y"] = v.Y, ["Z"] = v.Z };

    private void Tap()
    {
        var animator = _estate.World.FindFirst<TextDialogueAnimator>()!;
        _estate.Road.Tap(animator.buttonHitArea!);
    }

    /// <summary>Two frames: the load waits for the end of its frame twice.</summary>
    private void Load(string questId, CutsceneType type)
    {
        Hub.Fire_OnLoadCutscene(questId, type);
        _estate.Host.Step(2);
    }

    [Theory]
    [InlineData("A01-D01-01", CutsceneType.PreDecorate, "Cutscene/Area 01/Day 01/Cutscene_A01-D01-01-0")]
    [InlineData("A12-D03-07", CutsceneType.PostDecorate, "Cutscene/Area 12/Day 03/Cutscene_A12-D03-07-1")]
    [InlineData("../../A01-D01-01", CutsceneType.PreDecorate, null)]
    [InlineData("A01-D01-01/../x", CutsceneType.PreDecorate, null)]
    public void A_quest_id_names_its_cutscene_path_only_when_it_has_the_quest_id_form(string questId, CutsceneType type, string? path)
        => Assert.Equal(path, DecorateCinematicManager.CutscenePath(questId, type));

    [Fact]
    public void Pre_decorate_cutscenes_loaded_together_wait_and_then_play_one_after_another_once_another_cutscene_ends()
    {
        foreach (var id in new[] { "A01-D01-02", "A01-D01-03", "A01-D01-05" }) Write(id, CutsceneType.PreDecorate, Doc(0.5f));
        Write("A01-D01-01", CutsceneType.PostDecorate, Doc(0.5f, type: CutsceneType.PostDecorate));

        foreach (var id in new[] { "A01-D01-02", "A01-D01-03", "A01-D01-05" }) DecorateCinematicManager.CallPreCutscene(_estate.World, id);
        _estate.Host.Step(3);
        Assert.Null(Playing);
        Assert.Equal(3, Manager.cutsceneContainer.Children.Count);
        Assert.Equal(3, _estate.Road.Lines(LogLevel.Warning).Count(l => l.Contains("none is playing", StringComparison.Ordinal)));

        DecorateCinematicManager.CallPostCutscene(_estate.World, "A01-D01-01");
        _estate.Host.Step(2);
        Assert.Equal("Cutscene_A01-D01-01-1", Playing?.Name);
        var order = new List<string>();
        CutsceneEvents.Of(_estate.World).CutsceneStarted += d => order.Add(d.Name);
        _estate.Road.Until(() => Manager.cutsceneContainer.Children.Count == 0 && _canvas[^1], 10);

        Assert.Equal(["Cutscene_A01-D01-02-0", "Cutscene_A01-D01-03-0", "Cutscene_A01-D01-05-0"], order);
        Assert.Equal(4, _finished);
        Assert.True(_estate.PanAndZoom.Enabled);
    }

    [Fact]
    public void The_skip_button_ends_the_cutscene_once_and_the_back_key_and_the_camera_are_the_players_again()
    {
        Write("A01-D01-02", CutsceneType.PreDecorate, Doc(30f, autoPlay: true, directorTracks: Line(0.5f, 20f, "Cutscene_A01-D01-02-0_01")));
        Load("A01-D01-02", CutsceneType.PreDecorate);
        _estate.Host.Advance(1);
        Assert.NotNull(Playing);
        Assert.False(_estate.PanAndZoom.Enabled);
        Assert.False(_canvas[^1]);

        var skip = _estate.World.FindFirst<SkipCutsceneButtonHandler>()!;
        _estate.Road.Tap(skip);
        _estate.Host.Step(3);

        Assert.Null(Playing);
        Assert.Equal(1, _finished);
        Assert.Empty(Manager.cutsceneContainer.Children);
        Assert.True(_canvas[^1]);
        Assert.True(_estate.PanAndZoom.Enabled);
        Assert.True(_estate.Context.Resolve<BookKeepingUiData>().IsInteractable);
    }

    [Theory]
    [InlineData(null, "Cutscene not found!!! Cutscene/Area 01/Day 01/Cutscene_A01-D01-02-0")]
    [InlineData("{ \"length\": 1, \"groups\": [ { \"name\": \"Player\", \"tracks\": [ { \"kind\": \"Track\", \"clips\": [ { \"kind\": \"ShowDialogueClip\", \"start\": -1 } ] } ] } ] }",
        "at groups[0].tracks[0].clips[0].start")]
    [InlineData("{ \"length\": 1, \"propertes\": {} }", "Cutscene 'Cutscene/Area 01/Day 01/Cutscene_A01-D01-02-0'")]
    public void A_missing_or_malformed_cutscene_logs_once_per_request_and_changes_nothing(string? text, string expected)
    {
        if (text is not null)
        {
            var path = Path.Combine(_folder, "Cutscene", "Area 01", "Day 01");
            Directory.CreateDirectory(path);
            File.WriteAllText(Path.Combine(path, "Cutscene_A01-D01-02-0.json"), text);
        }
        _estate.ExpectError("Cutscene not found!!!");
        Load("A01-D01-02", CutsceneType.PreDecorate);
        Load("A01-D01-02", CutsceneType.PreDecorate);

        var errors = _estate.Road.Lines(LogLevel.Error).Where(l => l.StartsWith("Cutscene not found!!!", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.Contains(expected, e));
        Assert.Empty(Manager.cutsceneContainer.Children);
        Assert.Null(Manager.cutscene);
    }

    [Fact]
    public void A_line_waits_just_before_its_end_for_a_tap_and_a_tap_on_a_typing_line_shows_it_whole_and_holds()
    {
        // Two lines of 3 s, the second typed slowly enough to be tapped while typing.
        var tracks = new JArray(new JObject
        {
            ["kind"] = "DialogueTrack",
            ["clips"] = new JArray(
                new JObject { ["kind"] = "ShowDialogueClip", ["start"] = 0, ["length"] = 3, ["params"] = new JObject { ["TextToShow"] = "Cutscene_A01-D01-02-0_01" } },
                new JObject { ["kind"] = "ShowDialogueClip", ["start"] = 3, ["length"] = 3, ["params"] = new JObject { ["TextToShow"] = "Cutscene_A01-D01-02-0_02" } }),
        });
        Write("A01-D01-02", CutsceneType.PreDecorate, Doc(6f, autoPlay: true, directorTracks: tracks));
        Load("A01-D01-02", CutsceneType.PreDecorate);
        var director = Playing!;
        var balloon = _estate.World.FindFirst<CutsceneBalloonView>()!;
        var animator = _estate.World.FindFirst<TextDialogueAnimator>()!;
        Assert.True(balloon.IsBalloonShown);
        Assert.StartsWith("These benches", animator.reservedText, StringComparison.Ordinal);

        _estate.Host.Advance(2.7);
        Assert.False(director.IsPaused);
        _estate.Host.Advance(0.3);
        Assert.True(director.IsPaused);
        Assert.Equal(2.99f, director.CurrentTime, 3);
        _estate.Host.Advance(5);
        Assert.Equal(2.99f, director.CurrentTime, 3);

        Tap();
        _estate.Host.Step(2);
        Assert.True(director.CurrentTime > 3f);
        Assert.StartsWith("We will put", animator.reservedText, StringComparison.Ordinal);
        Assert.True(animator.animating);

        Tap();
        Assert.True(director.IsPaused);
        Assert.Equal(5.99f, director.CurrentTime, 3);
        Assert.False(animator.animating);
        Assert.True(balloon.IsBalloonShown);

        Tap();
        Assert.False(balloon.IsBalloonShown);
        _estate.Road.Until(() => Playing is null, 2);
    }

    [Fact]
    public void A_tap_on_a_whole_line_before_its_wait_goes_on_at_once_rather_than_being_asked_for_again()
    {
        Write("A01-D01-02", CutsceneType.PreDecorate, Doc(12f, autoPlay: true, directorTracks: Line(0, 10f, "Cutscene_A01-D01-02-0_02")));
        Load("A01-D01-02", CutsceneType.PreDecorate);
        var director = Playing!;
        _estate.Host.Advance(2);
        Assert.False(_estate.World.FindFirst<TextDialogueAnimator>()!.animating);

        Tap();
        _estate.Host.Step();
        Assert.True(director.CurrentTime >= 9.99f);
        Assert.False(director.IsPaused);
    }

    [Fact]
    public void The_balloon_follows_the_speaker_it_is_pointed_at_with_its_pointer_towards_them()
    {
        var directorTracks = Line(0, 5f, "Cutscene_A01-D01-02-0_01");
        directorTracks.Add(new JObject { ["kind"] = "Track", ["clips"] = new JArray(Clip("TalkballoonClip", 0, 0, new JObject { ["targetId"] = "Player" })) });
        var speaker = new JArray(new JObject
        {
            ["name"] = "Speaker",
            ["actorName"] = CutsceneWindow.WindowName + "/Balloon/Name Plate",
            ["tracks"] = new JArray(new JObject { ["kind"] = "DialogueNameTrack", ["clips"] = new JArray(Clip("DialogueNameClip", 0, 0, new JObject { ["nameToShow"] = "Actors/Player" })) }),
        });
        Write("A01-D01-02", CutsceneType.PreDecorate, Doc(6f, autoPlay: true, directorTracks: directorTracks, groups: speaker));
        Load("A01-D01-02", CutsceneType.PreDecorate);
        _estate.Host.Step();

        var plate = Manager.cutsceneContainer.Children[0].FindByPath(CutsceneWindow.WindowName + "/Balloon/Name Plate")!;
        Assert.Equal("You", plate.GetComponentInChildren<global::Lunaveils.Engine.UI.Text>(includeInactive: true)!.Value);
        var tracker = _estate.World.FindFirst<DialogueBoxPointerTracker>()!;
        var player = _estate.World.FindWithTag(ActorSetter.PLAYER_ACTOR)!;
        Assert.Same(player.Transform, tracker.TargetToFollow);
        Assert.Equal(DialogueBoxPointerTracker.Direction.UP, tracker.Vertical);
        Assert.True(tracker.pointerDown.ActiveSelf);
        Assert.False(tracker.pointerUp.ActiveSelf);
        var head = _estate.ScreenOf(new Vector2(player.Transform.Position.X, player.Transform.Position.Y));
        var box = tracker.box.GetComponent<global::Lunaveils.Engine.UI.RectTransform>()!.ScreenRect;
        Assert.True(box.Bottom < head.Y, "the balloon stands over the speaker");
    }

    [Fact]
    public void Groups_named_after_the_camera_the_player_and_the_fairy_act_on_those_objects()
    {
        var groups = new JArray(
            Group("MainCamera", "IsometricCameraTrack", Clip("CameraMovementClip", 0, 0, new JObject { ["EndPosition"] = V(new Vector3(2, -3, 0)) })),
            Group("Player", "PathfindingTrack", Clip("TeleportToClip", 0, 0, new JObject { ["TargetPosition"] = V(new Vector3(-9, 0, -8)) })),
            Group("Fairy", "Track"));
        Write("A01-D01-02", CutsceneType.PreDecorate, Doc(2f, autoPlay: true, groups: groups));
        Load("A01-D01-02", CutsceneType.PreDecorate);
        var director = Playing!;

        Assert.Same(_estate.World.FindWithTag("MainCamera"), director.GetGroup("MainCamera")!.Actor);
        Assert.Same(_estate.Player.GameObject, director.GetGroup("Player")!.Actor);
        Assert.Same(_estate.World.FindWithTag("Fairy"), director.GetGroup("Fairy")!.Actor);
        _estate.Host.Step();
        Assert.Equal(new Vector2(2, -3), new Vector2(_estate.Camera.Transform.Position.X, _estate.Camera.Transform.Position.Y));
        Assert.Equal(new Vector3(-9, 0, -8), _estate.Player.GetComponent<PathfindingAgent>()!.AgentIsoTransform!.Position);
    }

    [Fact]
    public void After_a_camera_follow_the_pan_target_stands_where_the_camera_is_and_is_its_only_target()
    {
        var groups = new JArray(Group("MainCamera", "IsometricCameraTrack", Clip("CameraFollowClip", 0, 1f, new JObject { ["TargetObjectName"] = "Player" })));
        Write("A01-D01-02", CutsceneType.PreDecorate, Doc(1.5f, autoPlay: true, groups: groups));
        Load("A01-D01-02", CutsceneType.PreDecorate);
        var targets = _estate.Camera.GetComponent<Camera2DTargets>()!;
        _estate.Host.Advance(0.5);
        Assert.Same(_estate.Player.Transform, Assert.Single(targets.Targets).Transform);
        Assert.Equal(CameraFollowClip.FollowOffset, targets.Targets[0].Offset);

        _estate.Host.Advance(0.6);
        var pan = Assert.Single(targets.Targets);
        Assert.Equal(CameraPanTarget.Name, pan.Transform.GameObject.Name);
        var camera = _estate.Camera.Transform.Position;
        Assert.Equal(new Vector2(camera.X, camera.Y), new Vector2(pan.Transform.Position.X, pan.Transform.Position.Y));
    }

    [Fact]
    public void The_add_new_task_clip_announces_the_quest_of_the_cutscene_that_plays()
    {
        var tracks = new JArray(new JObject { ["kind"] = "Track", ["clips"] = new JArray(Clip("AddNewTaskClip", 0.2f, 0)) });
        Write("A03-D02-05", CutsceneType.PostDecorate, Doc(0.5f, type: CutsceneType.PostDecorate, directorTracks: tracks));
        var announced = new List<string>();
        Hub.OnAddNewTaskEvent += announced.Add;
        Load("A03-D02-05", CutsceneType.PostDecorate);
        _estate.Host.Advance(0.5);
        Assert.Equal(["A03-D02-05"], announced);
    }

    [Fact]
    public void Wandering_characters_stand_still_while_a_cutscene_plays_and_wander_again_after()
    {
        var seekers = _estate.World.FindAll<PathSeeker>().Where(s => s.GetComponent<PathfindingCutsceneListener>() is not null).ToList();
        Assert.NotEmpty(seekers);
        Write("A01-D01-02", CutsceneType.PreDecorate, Doc(1f, autoPlay: true));
        Load("A01-D01-02", CutsceneType.PreDecorate);
        Assert.All(seekers, s => Assert.False(s.IsAutoSearch));
        Assert.All(seekers, s => Assert.False(s.PathAgent!.IsMoving));

        _estate.Road.Until(() => Playing is null, 3);
        Assert.All(seekers, s => Assert.Equal(s.DefaultSearchValue, s.IsAutoSearch));
    }

    /// <summary>The estate effects that are playing now under the scene's particle manager.</summary>
    private static string[] PlayingEffects(EstateScreen estate)
        => estate.Context.Resolve<ParticleManager>().GameObject.Children
            .Where(c => c.ActiveSelf && c.GetComponent<ParticlesContainer>() is not null).Select(c => c.GetComponent<ParticlesContainer>()!.Id).ToArray();

    [Fact]
    public void An_effect_from_a_cutscene_or_a_cinematic_plays_only_in_the_estate_of_its_own_world()
    {
        using var other = new EstateScreen(level: 3);
        other.Settle();
        var effects = new JArray(new JObject
        {
            ["kind"] = "Track",
            ["clips"] = new JArray(Clip("PlayCustomParticle", 0.1f, 0.1f, new JObject { ["ParticleId"] = "sparkles", ["Position"] = V(new Vector3(1, 2, 0)) })),
        });
        Write("A01-D01-02", CutsceneType.PreDecorate, Doc(0.5f, autoPlay: true, directorTracks: effects));

        Load("A01-D01-02", CutsceneType.PreDecorate);
        _estate.Road.Until(() => Playing is null && _finished == 1, 3);
        other.Host.Step();
        Assert.Equal(["sparkles"], PlayingEffects(_estate));
        Assert.Equal(new Vector3(1, 2, 0), _estate.Context.Resolve<ParticleManager>().GameObject.Children.Single(c => c.ActiveSelf).Transform.Position);
        Assert.Empty(PlayingEffects(other));

        CinematicEffects.Of(other.World).PlayParticle("dust", Vector3.Zero);
        other.Host.Step();
        _estate.Host.Step();
        Assert.Equal(["dust"], PlayingEffects(other));
        Assert.Equal(["sparkles"], PlayingEffects(_estate));
    }

    [Theory]
    [InlineData("Track", "ZORAudioClip", "{\"audioName\":\"No Such Sound\"}", "no sound item 'No Such Sound'")]
    [InlineData("SpineAnimationTrack", "PlaySpineAnimationClip", "{\"animationName\":\"cartwheel\"}", "has no animation 'cartwheel'")]
    [InlineData("Track", "NoSuchClip", "{}", "unknown clip kind 'NoSuchClip'")]
    [InlineData("SpineUIAnimationTrack", "PlaySpineUIAnimationClip", "{\"animationName\":\"happy\"}", "finds no portrait (DialoguePortrait)", LogLevel.Error)]
    public void Unknown_names_in_a_cutscene_are_skipped_with_a_log_line_and_it_plays_on(string track, string clip, string parameters, string logged, LogLevel level = LogLevel.Warning)
    {
        if (level == LogLevel.Error) _estate.Road.Log.ExpectError(logged);
        var groups = new JArray(new JObject
        {
            ["name"] = "Amelia",
            ["actorName"] = _estate.World.FindFirst<Npc>()!.Name,
            ["tracks"] = new JArray(new JObject { ["kind"] = track, ["clips"] = new JArray(Clip(clip, 0.1f, 0.1f, JObject.Parse(parameters))) }),
        }, new JObject { ["name"] = "Nobody", ["actorName"] = "No Such Object", ["tracks"] = new JArray(new JObject { ["kind"] = "Track" }) });
        Write("A01-D01-02", CutsceneType.PreDecorate, Doc(0.5f, autoPlay: true, groups: groups));
        Load("A01-D01-02", CutsceneType.PreDecorate);
        _estate.Road.Until(() => Playing is null && _finished == 1, 3);

        var lines = _estate.Road.Lines(LogLevel.Warning).ToList();
        Assert.Contains(_estate.Road.Lines(level), l => l.Contains(logged, StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("group 'Nobody' has no actor", StringComparison.Ordinal));
    }

    private GameObject Portrait(string name)
    {
        var go = _estate.Scene.CreateObject(name);
        go.AddComponent<Animator>().Controller = new AnimatorController("NotFocus", new AnimationClipState("NotFocus", 1f, loop: true), new AnimationClipState("Focus", 1f, loop: true));
        go.AddComponent<ConversationCharacter>();
        return go;
    }

    [Fact]
    public void The_focus_clip_puts_its_portrait_in_focus_and_the_others_out_of_it_until_it_ends()
    {
        var first = Portrait("Portrait One");
        var second = Portrait("Portrait Two");
        var groups = new JArray(new JObject
        {
            ["name"] = "One",
            ["actorName"] = "Portrait One",
            ["tracks"] = new JArray(new JObject { ["kind"] = "Track", ["clips"] = new JArray(Clip("SetCharacterFocusClip", 0.2f, 0.5f, new JObject { ["state"] = "Focus" })) }),
        });
        Write("A01-D01-02", CutsceneType.PreDecorate, Doc(1.5f, autoPlay: true, groups: groups));
        Load("A01-D01-02", CutsceneType.PreDecorate);
        string State(GameObject go) => go.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo().Name;

        _estate.Host.Advance(0.4);
        Assert.Equal(("Focus", "NotFocus"), (State(first), State(second)));
        _estate.Host.Advance(0.5);
        Assert.Equal(("NotFocus", "NotFocus"), (State(first), State(second)));
    }

    [Fact]
    public void A_portrait_clip_changes_its_skeleton_plays_its_animation_puts_its_speaker_in_focus_and_its_canvas_at_its_order_in_the_cutscene()
    {
        EstatePortraits.Register();
        var root = _estate.Scene.CreateObject("Conversation").AddComponent<Canvas>().GameObject;
        var frame = root.CreateChild("Amelia Frame");
        frame.AddComponent<RectTransform>().Stretch();
        frame.AddComponent<Animator>().Controller = new AnimatorController("NotFocus", new AnimationClipState("NotFocus", 1f, loop: true), new AnimationClipState("Focus", 1f, loop: true));
        frame.AddComponent<ConversationCharacter>();
        var portraitObject = frame.CreateChild("Mount").CreateChild("Amelia Portrait");
        portraitObject.AddComponent<RectTransform>().Stretch();
        var portrait = portraitObject.AddComponent<DialoguePortrait>();
        PortraitLibrary.TryGet(EstatePortraits.PathPrefix + "Amelia", out var amelia);
        portrait.skeletonDataAsset = amelia;
        var picture = root.CreateChild("Task Picture");
        picture.AddComponent<RectTransform>();
        var image = picture.AddComponent<Image>();
        var groups = new JArray(
            new JObject
            {
                ["name"] = "Speaker",
                ["actorName"] = "Amelia Portrait",
                ["tracks"] = new JArray(new JObject
                {
                    ["kind"] = "SpineUIAnimationTrack",
                    ["params"] = new JObject { ["baseAnimationName"] = "normal" },
                    ["clips"] = new JArray(Clip("PlaySpineUIAnimationClip", 0.2f, 0.5f, new JObject
                    {
                        ["_skeletonDataAssetToChange"] = EstatePortraits.PathPrefix + "Hector", ["skinName"] = "default", ["animationName"] = "happy", ["isLoop"] = true, ["sortingIndex"] = 3,
                    })),
                }),
            },
            new JObject
            {
                ["name"] = "Picture",
                ["actorName"] = "Task Picture",
                ["tracks"] = new JArray(new JObject { ["kind"] = "Track", ["clips"] = new JArray(Clip("ChangeImageClip", 0.2f, 0.5f, new JObject { ["_sprite"] = "icon_fountain" })) }),
            });
        Write("A01-D01-02", CutsceneType.PreDecorate, Doc(1.5f, autoPlay: true, groups: groups));
        Load("A01-D01-02", CutsceneType.PreDecorate);

        _estate.Host.Advance(0.4);

        PortraitLibrary.TryGet(EstatePortraits.PathPrefix + "Hector", out var hector);
        Assert.Same(hector, portrait.skeletonDataAsset);
        Assert.Equal(("default", "happy", true), (portrait.Skin, portrait.AnimationName, portrait.Loop));
        Assert.Equal("Focus", frame.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo().Name);
        var canvas = portraitObject.GetComponent<Canvas>()!;
        Assert.Equal((true, ActorSetter.CutsceneSortOrder + 3), (canvas.OverrideSorting, canvas.SortOrder));
        Assert.Equal("icon_fountain", image.Sprite?.Name);
    }

    [Fact]
    public void A_play_animator_clip_on_the_first_left_character_puts_its_inner_canvas_over_the_cutscene_window_and_others_leave_theirs()
    {
        GameObject Character(string slot)
        {
            var character = _estate.Scene.CreateObject(slot).CreateChild(slot + " Character");
            character.AddComponent<Animator>().Controller = new AnimatorController("Idle", new AnimationClipState("Idle", 1f, loop: true), new AnimationClipState("Talk", 1f, loop: true));
            character.CreateChild("Body").CreateChild("Face").AddComponent<Canvas>();
            return character;
        }
        var left = Character(SlatePlayAnimatorClip.LeftCharacterSlot);
        var right = Character("Character.Right1");
        var talk = new JObject { ["state"] = "Talk" };
        var groups = new JArray(
            new JObject { ["name"] = "Left", ["actorName"] = left.Name, ["tracks"] = new JArray(new JObject { ["kind"] = "Track", ["clips"] = new JArray(Clip("PlayAnimator", 0.2f, 0.5f, talk)) }) },
            new JObject { ["name"] = "Right", ["actorName"] = right.Name, ["tracks"] = new JArray(new JObject { ["kind"] = "Track", ["clips"] = new JArray(Clip("SetCharacterFocusClip", 0.2f, 0.5f, talk)) }) });
        Write("A01-D01-02", CutsceneType.PreDecorate, Doc(1.5f, autoPlay: true, groups: groups));
        Load("A01-D01-02", CutsceneType.PreDecorate);

        _estate.Host.Advance(0.4);

        Canvas Face(GameObject character) => character.Children[0].Children[0].GetComponent<Canvas>()!;
        Assert.Equal("Talk", left.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo().Name);
        Assert.Equal((true, ActorSetter.CutsceneSortOrder + 1), (Face(left).OverrideSorting, Face(left).SortOrder));
        Assert.Equal("Talk", right.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo().Name);
        Assert.False(Face(right).OverrideSorting);
    }

    [Fact]
    public void An_environment_audio_clip_plays_its_sound_item_through_the_cinematic_sounds()
    {
        var played = new List<string>();
        CinematicEffects.Of(_estate.World).PlayAudioE += played.Add;
        var audio = new JArray(new JObject
        {
            ["kind"] = "Track",
            ["clips"] = new JArray(Clip("PlayEnvironmentAudio", 0.2f, 0.1f, new JObject { ["audio"] = new JObject { ["audioId"] = Orvani.Lunaveils.CinematicTool.CinematicContentBuilder.PopSound } })),
        });
        Write("A01-D01-02", CutsceneType.PreDecorate, Doc(1f, autoPlay: true, directorTracks: audio));
        Load("A01-D01-02", CutsceneType.PreDecorate);

        _estate.Host.Advance(0.5);

        Assert.Equal([Orvani.Lunaveils.CinematicTool.CinematicContentBuilder.PopSound], played);
    }

    [Fact]
    public void The_estates_begin_event_hides_the_characters_drawings_and_shows_them_again()
    {
        var npcs = _estate.World.FindAll<PathfindingCutsceneListener>();
        Assert.NotEmpty(npcs);
        Hub.Fire_CutsceneBegin(false);
        Assert.All(npcs, n => Assert.False(n.GetComponent<FlipBookAnimation>()!.Enabled));
        Hub.Fire_CutsceneBegin(true);
        Assert.All(npcs, n => Assert.True(n.GetComponent<FlipBookAnimation>()!.Enabled));
    }

    [Fact]
    public void Components_only_in_children_leave_out_the_objects_own()
    {
        var root = _estate.Scene.CreateObject("Root");
        var own = root.AddComponent<IsometricIdentifier>();
        var a = root.CreateChild("A").AddComponent<IsometricIdentifier>();
        var b = root.CreateChild("B").CreateChild("B1").AddComponent<IsometricIdentifier>();
        Assert.Equal([a, b], own.GetComponentsOnlyInChildren<IsometricIdentifier>());
    }
}
