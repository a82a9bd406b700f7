/*
 * Tests how Singleton finds, creates and withholds its one instance per world. Instance takes the
 * world as its argument: it answers with a component already there, or else makes a named object
 * that outlives scene loads. After that world quits it answers null. Each test works in a fresh
 * TestWorld, so nothing found or quit in one test reaches the next.
 */
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Tests.Foundation.Objects;

public sealed class SingletonTests : IDisposable
{
    private sealed class Front : Singleton<Front>
    {
        /// <summary>
        /// Counts Awake calls, so a test can see that creation runs it exactly once.
        /// </summary>
        public int Awakened { get; private set; }

        protected override void Awake() => Awakened++;
    }

    /// <summary>
    /// The type's full name joins a nested class to its outer class with "+", so renaming or moving
    /// Front means changing this text too.
    /// </summary>
    private const string QuitWarning = "[Singleton] Instance 'Orvani.Lunaveils.Tests.Foundation.Objects.SingletonTests+Front' already destroyed on application quit. Won't create again - returning null.";

    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    private World World => _t.World;

    [Fact]
    public void First_use_creates_one_named_object_kept_across_scene_loads()
    {
        _t.LoadEmptyScene("A");

        var first = Singleton<Front>.Instance(World);

        Assert.NotNull(first);
        Assert.Equal("(singleton) " + typeof(Front).FullName, first.GameObject.Name);
        Assert.Equal(1, first.Awakened);
        Assert.Same(first, Singleton<Front>.Instance(World));

        // Loading B replaces A. The created object must survive that, whereas one placed in scene
        // A by hand is destroyed with it, as the next test shows.
        _t.LoadEmptyScene("B");

        Assert.False(first.IsDestroyed);
        Assert.Same(first, Singleton<Front>.Instance(World));
        Assert.Single(World.FindAll<Front>());
    }

    [Fact]
    public void An_instance_in_the_scene_is_used_and_not_kept_across_scene_loads()
    {
        var scene = _t.LoadEmptyScene("A");
        var placed = scene.CreateObject("Placed").AddComponent<Front>();

        Assert.Same(placed, Singleton<Front>.Instance(World));
        Assert.Same(scene, placed.GameObject.Scene);

        _t.LoadEmptyScene("B");

        Assert.True(placed.IsDestroyed);
        var created = Singleton<Front>.Instance(World);
        Assert.NotNull(created);
        Assert.NotSame(placed, created);
    }

    [Fact]
    public void Two_instances_in_the_scene_log_an_error_and_no_third_is_made()
    {
        var scene = _t.LoadEmptyScene("A");
        var a = scene.CreateObject("A").AddComponent<Front>();
        var b = scene.CreateObject("B").AddComponent<Front>();

        var found = Singleton<Front>.Instance(World);

        // Which of the two is returned is left open; the rule is that an existing one is used and
        // no third is added.
        Assert.True(found == a || found == b);
        Assert.Equal(2, World.FindAll<Front>().Count);
        _t.Log.ExpectError("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopenning the scene might fix it.");
    }

    [Fact]
    public void A_destroyed_instance_does_not_end_the_service()
    {
        var scene = _t.LoadEmptyScene("A");
        var duplicate = scene.CreateObject("Duplicate").AddComponent<Front>();
        var kept = scene.CreateObject("Kept").AddComponent<Front>();
        // The destroyed duplicate must neither be returned nor be taken for a quitting
        // application, which would make Instance answer null and log QuitWarning.
        World.DestroyImmediate(duplicate.GameObject);

        Assert.Same(kept, Singleton<Front>.Instance(World));

        World.DestroyImmediate(kept.GameObject);

        var created = Singleton<Front>.Instance(World);
        Assert.NotNull(created);
        Assert.StartsWith("(singleton) ", created.GameObject.Name);
        Assert.DoesNotContain(QuitWarning, _t.Lines(LogLevel.Warning));
    }

    [Fact]
    public void Once_the_application_quits_nothing_is_answered_or_created()
    {
        _t.LoadEmptyScene("A");
        var live = Singleton<Front>.Instance(World);

        World.Quit();

        Assert.Null(Singleton<Front>.Instance(World));
        Assert.Null(Singleton<Front>.Instance(World));
        // Each refused call logs its own warning, so two calls give two lines.
        Assert.Equal(2, _t.Lines(LogLevel.Warning).Count(l => l == QuitWarning));
        // Quitting leaves the live object in the world; it is just no longer handed out.
        Assert.Same(live, Assert.Single(World.FindAll<Front>()));
    }

    [Fact]
    public void Each_world_has_its_own_instance()
    {
        using var other = new TestWorld();

        var mine = Singleton<Front>.Instance(World);
        var theirs = Singleton<Front>.Instance(other.World);

        Assert.NotNull(mine);
        Assert.NotNull(theirs);
        Assert.NotSame(mine, theirs);
        Assert.Same(other.World, theirs.World);

        // The quit state belongs to one world, so ending the other leaves this one answering.
        other.World.Quit();
        Assert.Same(mine, Singleton<Front>.Instance(World));
    }
}
