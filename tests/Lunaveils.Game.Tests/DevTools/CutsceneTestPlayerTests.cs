/*
 * Plays the shipped quest cutscenes in the developer test scenes by key press and checks that they
 * start, end and are cleaned up. The numbered scenes split the shipped list into runs of PerScene
 * names, and CutsceneManager gives the names of one scene the keys A, S and D. SceneNumbers and
 * the slices in the tests repeat that split, so they must stay in step with CutsceneTestScenes.
 * The later tests cover the binding of cast members, the single loader and the actor player with
 * its pause, resume and skip.
 */
using Lunaveils.Engine.Content;
using Lunaveils.Engine.Cutscenes;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Scenes;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.DevTools;
using Orvani.Lunaveils.Tests.Startup;

namespace Orvani.Lunaveils.Tests.DevTools;

/// <summary>The cutscene test scenes of the developer build, driven by keys and taps.</summary>
public sealed class CutsceneTestPlayerTests : IDisposable
{
    private readonly RoadWorld _w = new(new RoadOptions { Developer = true });

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Static and read from its own resource store, because the theory's rows are worked out before
    /// any test instance, and so any world, exists.
    /// </summary>
    private static readonly List<string> Shipped = CutsceneTestScenes.ShippedCutscenes(new ResourceStore(new global::Lunaveils.Engine.Logging.Logger()));

    private static IEnumerable<int> SceneNumbers()
    {
        // Scene i exists while at least one name is left for it, so a partly filled last scene
        // counts. With 3 a scene, 21 names give scenes 1 to 7, since 7 * 3 < 21 is false; a 22nd
        // name would add scene 8.
        for (var i = 1; (i - 1) * CutsceneTestScenes.PerScene < Shipped.Count; i++) yield return i;
    }

    public static TheoryData<int> Scenes() => new(SceneNumbers());

    private void Open(string scene)
    {
        _w.Open(scene);
        _w.Settle();
    }

    private void Press(string keys)
    {
        // The step after typing lets the scene see the key in a frame before the test looks at the
        // result.
        _w.Host.Type(keys);
        _w.Host.Step();
    }

    private int Logged(string message) => _w.Lines(LogLevel.Info).Count(l => l == message);

    [Fact]
    public void Every_shipped_quest_cutscene_has_a_key_in_one_of_the_test_scenes()
    {
        Assert.True(Shipped.Count >= 21, string.Join(", ", Shipped));
        Assert.Contains("Area 01/Day 01/Cutscene_A01-D01-01-0", Shipped);
        var offered = SceneNumbers().SelectMany(n => Shipped.Skip((n - 1) * CutsceneTestScenes.PerScene).Take(CutsceneTestScenes.PerScene));
        // Putting the slices together again must give the same list in the same order, so no
        // cutscene is left out or offered twice.
        Assert.Equal(Shipped, offered);
        Assert.All(SceneNumbers(), n => Assert.True(_w.World.Scenes.IsRegistered(CutsceneTestScenes.ScenePrefix + n)));
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Each_key_plays_its_cutscene_to_the_end_and_then_removes_it(int scene)
    {
        Open(CutsceneTestScenes.ScenePrefix + scene);
        var manager = _w.Find<CutsceneManager>();
        var names = Shipped.Skip((scene - 1) * CutsceneTestScenes.PerScene).Take(CutsceneTestScenes.PerScene).ToList();
        Assert.Equal(names.Count, manager.totalCutscene);

        for (var i = 0; i < names.Count; i++)
        {
            // Kept in a local because the manager's slot becomes null once the cutscene has ended,
            // and the destroyed object is still to be checked.
            var director = manager._cutscenePrefab![i]!;
            // The slot's index picks the key: 0 is A, 1 is S, 2 is D. More than three cutscenes in
            // a scene would run past this string.
            Press("asd"[i].ToString());
            Assert.True(director.IsActive);
            _w.UntilTappingThroughCutscenes(() => manager._cutscenePrefab[i] is null, 120);
            Assert.True(director.GameObject.IsDestroyed);
            // The manager records the bare name, which is the part after the last slash: "Area
            // 01/Day 01/Cutscene_A01-D01-01-0" becomes "Cutscene_A01-D01-01-0".
            Assert.Equal(names[i][(names[i].LastIndexOf('/') + 1)..], manager.played[i]);
        }
        Assert.Equal(names.Count, Logged(CutsceneManager.DestroyedMessage));
        Assert.Contains("----- total cutscene : " + names.Count, _w.Lines(LogLevel.Info));
    }

    [Fact]
    public void With_two_cutscenes_A_and_S_play_and_D_does_nothing()
    {
        _w.World.Scenes.Register(new DelegateSceneDefinition("Two Cutscenes", ctx =>
        {
            var host = ctx.CreateObject("Cutscene Manager");
            // The names are set before the manager is added, so it finds two cutscenes and its
            // third key has nothing to play.
            host.AddComponent<CutsceneDatabase>().cutsceneName = [Shipped[1], Shipped[2]];
            host.AddComponent<CutsceneManager>();
        }));
        Open("Two Cutscenes");
        var manager = _w.Find<CutsceneManager>();

        // D is tried both before anything has played and after both cutscenes are gone, so neither
        // an empty slot nor a used-up list may start or break anything.
        Press("d");
        Assert.DoesNotContain(_w.World.FindAll<CutsceneDirector>(), d => d.IsActive);
        Press("a");
        _w.UntilTappingThroughCutscenes(() => manager._cutscenePrefab![0] is null);
        Press("s");
        _w.UntilTappingThroughCutscenes(() => manager._cutscenePrefab![1] is null);
        Press("d");
        _w.Settle();

        Assert.Equal(2, manager.played.Count);
        Assert.Empty(_w.World.FindAll<CutsceneDirector>());
    }

    [Fact]
    public void Space_bind_gives_each_group_the_cast_member_of_its_name()
    {
        Open(CutsceneTestScenes.ScenePrefix + 1);
        var manager = _w.Find<CutsceneManager>();
        var director = manager._cutscenePrefab![0]!;

        Press(" ");

        Assert.Equal(_w.World.FindObject("MainCamera"), director.GetGroup("MainCamera")!.Actor);
    }

    [Fact]
    public void Space_twice_on_the_loader_while_it_plays_starts_one_play()
    {
        Open(CutsceneTestScenes.LoaderScene);
        var loader = _w.Find<CutsceneLoader>();

        Press(" ");
        Press(" ");
        // The second press falls within the running play and is ignored, so the count is still 1
        // and the finish is logged once.
        Assert.Equal((1, true), (loader.playCount, loader.isCutsceneRunning));
        _w.UntilTappingThroughCutscenes(() => !loader.isCutsceneRunning);

        Assert.Equal(1, loader.playCount);
        Assert.Equal(1, Logged(CutsceneLoader.FinishedMessage));
    }

    [Fact]
    public void The_actor_player_binds_its_actors_a_test_button_pauses_it_and_a_click_resumes_past_the_section()
    {
        Open(CutsceneTestScenes.ActorScene);
        var player = _w.Find<TestSlateCinematic>();
        var director = player._cutscene!;
        Assert.Equal(["sections"], player.eventName);
        Assert.All(player.actor, a => Assert.NotNull(a));

        Press(" ");
        Assert.True(director.IsActive);
        Assert.Same(player.actor[0], director.GetGroup("Hero")!.Actor);
        // One second in, the play head is well inside the first section, which the comparison with
        // 3.4 s below depends on.
        _w.Host.StepSeconds(1f);

        _w.Tap(_w.World.FindObject("Button Pause")!.GetComponent<Button>()!);
        Assert.True(director.IsPaused);
        Assert.Equal(1, Logged("----- Pause"));
        // Read while paused, so it is the exact time the resuming click starts from.
        var before = director.CurrentTime;

        // A click on a bare screen position, not on a button, is what resumes the play.
        _w.Host.Tap(new System.Numerics.Vector2(540, 1500));
        _w.Host.Step();

        Assert.Equal(1, Logged("----- Resume"));
        Assert.False(director.IsPaused);
        // The first section ends at 3.4 s; the play head is past it.
        Assert.True(before < 3.4f && director.CurrentTime >= 3.4f, $"{before} -> {director.CurrentTime}");

        Press("s");
        Assert.Equal(1, Logged("----- Skip"));
        // The skip is logged at once, but the end is waited for, since "Finished" must appear
        // exactly once after the director stops.
        _w.UntilTappingThroughCutscenes(() => !director.IsActive);
        Assert.Equal(1, Logged("Finished"));
    }
}
