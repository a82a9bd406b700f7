/*
 * Checks when objects and components get their callbacks, when destruction takes effect, and how
 * transforms behave in a hierarchy. The lifecycle tests give Recorder components a journal, act on
 * the world, step or advance the host and compare the entries in order. The journal is cleared
 * between stages, so each check sees only what the latest action caused.
 */
namespace Lunaveils.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Component_lifecycle_runs_in_order_and_start_precedes_first_update()
    {
        using var host = TestWorld.Create();
        var journal = new List<string>();
        var go = host.World.CreateObject("a");
        var r = go.AddComponent<Recorder>();
        r.Journal = journal;
        // Awake and OnEnable ran at once, before the journal was attached.
        Assert.Empty(journal);

        // The initializer sets the journal before AddComponent runs, so this recorder's Awake and
        // OnEnable are captured.
        var b = host.World.CreateObject("b").AddComponent(new Recorder { Journal = journal, Label = "b" });
        Assert.Equal(["b.Awake", "b.OnEnable"], journal);
        journal.Clear();

        host.Step();
        // All Starts come before the first Update, and all Updates before the first LateUpdate.
        // FixedUpdate entries are filtered out, so the check does not depend on how many fixed
        // steps fell into the frame.
        Assert.Equal(["r.Start", "b.Start", "r.Update", "b.Update", "r.LateUpdate", "b.LateUpdate"],
            journal.Where(l => !l.EndsWith("FixedUpdate")).ToList());

        journal.Clear();
        go.SetActive(false);
        host.Step();
        Assert.Equal("r.OnDisable", journal[0]);
        Assert.DoesNotContain("r.Update", journal);

        journal.Clear();
        host.World.Destroy(b.GameObject);
        // Destroy does not act at once: b hears nothing until the next step, which ends with its
        // OnDestroy.
        Assert.DoesNotContain(journal, l => l.StartsWith("b.On"));
        host.Step();
        Assert.Contains("b.OnDisable", journal);
        Assert.Equal("b.OnDestroy", journal.Last());
        Assert.True(b.GameObject.IsDestroyed);
    }

    [Fact]
    public void Awake_waits_until_an_inactive_object_is_first_activated()
    {
        using var host = TestWorld.Create();
        var journal = new List<string>();
        var parent = host.World.CreateObject("p");
        parent.SetActive(false);
        var child = parent.CreateChild("c");
        child.AddComponent(new Recorder { Journal = journal });
        // The child sits under an inactive parent, so even its Awake is held back until the parent
        // is activated.
        Assert.Empty(journal);
        parent.SetActive(true);
        Assert.Equal(["r.Awake", "r.OnEnable"], journal);
    }

    [Fact]
    public void Delayed_destroy_uses_scaled_time()
    {
        using var host = TestWorld.Create();
        var go = host.World.CreateObject("x");
        host.World.Destroy(go, 0.5f);
        // The 0.5 delay has 0.4 behind it here. The 2 seconds at time scale 0 add nothing, and the
        // last 0.2 brings it to 0.6, past the delay.
        host.Advance(0.4);
        Assert.False(go.IsDestroyed);
        host.World.Time.TimeScale = 0;
        host.Advance(2);
        Assert.False(go.IsDestroyed);
        host.World.Time.TimeScale = 1;
        host.Advance(0.2);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void Application_callbacks_reach_active_components()
    {
        using var host = TestWorld.Create();
        var journal = new List<string>();
        host.World.CreateObject("a").AddComponent(new Recorder { Journal = journal });
        journal.Clear();
        host.World.SetFocus(false);
        host.World.SetPaused(true);
        // Repeating the current state sends no second callback, so the journal holds a single
        // Pause entry.
        host.World.SetPaused(true);
        host.World.Quit();
        Assert.Equal(["r.Focus(False)", "r.Pause(True)", "r.Quit"], journal);
    }

    [Fact]
    public void Hierarchy_finds_by_name_and_path_and_keeps_world_position_when_reparented()
    {
        using var host = TestWorld.Create();
        var root = host.World.CreateObject("Root");
        root.Transform.Position = new(100, 50, 0);
        var panel = root.CreateChild("Panel");
        var title = panel.CreateChild("Title");
        title.Transform.LocalPosition = new(10, 0, 0);
        Assert.Same(title, root.FindByPath("Panel/Title"));
        Assert.Same(title, root.Transform.Find("Panel/Title")!.GameObject);
        Assert.Null(root.FindByPath("Panel/Missing"));
        Assert.Same(title, root.FindDescendant("Title"));
        Assert.Equal(new System.Numerics.Vector3(110, 50, 0), title.Transform.Position);

        // Without a parent the local position is the world position, so it has to change from (10,
        // 0, 0) to (110, 50, 0) for the title to stay in place.
        title.SetParent(null);
        Assert.Equal(new System.Numerics.Vector3(110, 50, 0), title.Transform.Position);
        // The root is an ancestor of the panel, so this move would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(panel));
    }

    [Fact]
    public void Transform_round_trips_points_through_rotation_and_scale()
    {
        using var host = TestWorld.Create();
        var parent = host.World.CreateObject("p");
        parent.Transform.Position = new(5, -3, 0);
        parent.Transform.LocalRotation = 90;
        parent.Transform.LocalScale = new(2, 2, 1);
        var local = new System.Numerics.Vector3(1, 0, 0);
        // Scale applies first, then rotation, then position: (1, 0, 0) becomes (2, 0, 0), turns by
        // 90 degrees to (0, 2, 0) and lands at (5, -1, 0).
        var world = parent.Transform.TransformPoint(local);
        Assert.Equal(5f, world.X, 3);
        Assert.Equal(-1f, world.Y, 3);
        var back = parent.Transform.InverseTransformPoint(world);
        Assert.Equal(local.X, back.X, 3);
        Assert.Equal(local.Y, back.Y, 3);
    }
}
