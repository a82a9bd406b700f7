/*
 * Tests the component order that the world keeps between changes, along with the active flags and
 * the stage lists that depend on it. One test makes long runs of random changes and after each
 * compares the kept order with a rebuild through OrderMatchesRebuild. Another changes the
 * hierarchy from a second thread while the order is being walked. The last group uses PoolFixture
 * to move tiles in and out of a switched-off parent and reads from a journal what ran. The private
 * component kinds supply the mix of stages, and Meddler makes changes from inside callbacks.
 */
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Hosting;
using Lunaveils.Engine.Scenes;

namespace Lunaveils.Engine.Tests.Core;

/// <summary>
/// The world keeps its component order (and the loop's stage lists) up to date as objects move, gain components
/// and go: the kept order must always be what a full walk of the loaded scenes gives, and each object's active flag
/// what its parents' give.
/// </summary>
public class ComponentOrderTests
{
    private abstract class Staged : Component
    {
        /// <summary>
        /// Left null in the random test, where Note then records nothing. In the pool tests all
        /// tiles share one list, so its order is the order in which they ran.
        /// </summary>
        public List<string>? Journal;
        public string Label = "";
        /// <summary>
        /// Writes the stage, a space and the label; the pool test takes the lines apart by that
        /// form.
        /// </summary>
        protected void Note(string stage) => Journal?.Add($"{stage} {Label}");
    }

    // Each kind takes part in a different set of the loop's stages.
    private sealed class EveryStage : Staged
    {
        protected internal override void FixedUpdate() => Note("fixed");
        protected internal override void Update() => Note("update");
        protected internal override void LateUpdate() => Note("late");
    }

    private sealed class UpdateOnly : Staged
    {
        protected internal override void Update() => Note("update");
    }

    private sealed class LateOnly : Staged
    {
        protected internal override void LateUpdate() => Note("late");
    }

    private sealed class FixedOnly : Staged
    {
        protected internal override void FixedUpdate() => Note("fixed");
    }

    private sealed class FixedAndLate : Staged
    {
        protected internal override void FixedUpdate() => Note("fixed");
        protected internal override void LateUpdate() => Note("late");
    }

    private sealed class NoStage : Staged;

    // Kept in a list of its own, as the UI's canvases are, and in no stage.
    private sealed class Kept : Staged, IKeptInOrder;

    /// <summary>Changes the hierarchy from its own callbacks, as pooled views do when they are switched off or go.</summary>
    private sealed class Meddler : Staged
    {
        /// <summary>
        /// Both may have been destroyed by the time a callback runs, so Meddle checks them then.
        /// </summary>
        public GameObject? Target;
        public GameObject? NewParent;

        protected internal override void OnDisable() => Meddle();
        protected internal override void OnDestroy() => Meddle();

        /// <summary>
        /// Runs on disable and on destroy, so one Meddler can act several times. It does nothing
        /// once its target is gone. The move is skipped if the new parent is gone or lies under the
        /// target, which would close a loop in the tree, but the component is added either way.
        /// </summary>
        private void Meddle()
        {
            if (Target is not { IsDestroyed: false } target) return;
            if (NewParent is { IsDestroyed: false } parent && !IsAncestorOrSelf(target, parent)) target.SetParent(parent);
            target.AddComponent<UpdateOnly>();
        }
    }

    /// <summary>
    /// Climbs from go to its root and reports whether ancestor is met on the way, go itself
    /// included. Callers use it to avoid putting an object under itself or one of its descendants.
    /// </summary>
    private static bool IsAncestorOrSelf(GameObject ancestor, GameObject go)
    {
        for (var node = go; node is not null; node = node.Parent)
            if (node == ancestor) return true;
        return false;
    }

    /// <summary>
    /// A seed fixes the whole run, so the seed and step in a failure message are enough to repeat
    /// it.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void The_kept_order_matches_a_full_walk_after_every_change(int seed)
    {
        using var host = TestWorld.Create();
        var world = host.World;
        // The scenes build nothing themselves, and loading them additively keeps both open, so the
        // objects come from the steps below.
        world.Scenes.Register(new DelegateSceneDefinition("A", _ => { }));
        world.Scenes.Register(new DelegateSceneDefinition("B", _ => { }));
        var scenes = new List<Scene> { world.Scenes.LoadScene("A", LoadSceneMode.Additive), world.Scenes.LoadScene("B", LoadSceneMode.Additive) };
        var random = new Random(seed);
        var objects = new List<GameObject>();
        var components = new List<Component>();

        // Needs a non-empty list, which the choice of op guarantees by creating roots while there
        // are fewer than four objects.
        GameObject Pick() => objects[random.Next(objects.Count)];

        for (var step = 0; step < 1500; step++)
        {
            // One step can destroy whole subtrees or a whole scene, so both lists are cleared of
            // dead entries before anything is picked.
            objects.RemoveAll(o => o.IsDestroyed);
            components.RemoveAll(c => c.IsDestroyed);
            // Draws 0 to 14. Adding, moving and switching have two numbers each and so come up
            // twice as often; 14 falls to the default, a plain frame.
            var op = objects.Count < 4 ? 0 : random.Next(15);
            string what;
            switch (op)
            {
                case 0:
                    var scene = scenes[random.Next(scenes.Count)];
                    objects.Add(scene.CreateObject($"root{step}"));
                    what = "a root is created";
                    break;
                case 1:
                    objects.Add(Pick().CreateChild($"child{step}"));
                    what = "a child is created";
                    break;
                case 2:
                case 3:
                    var owner = Pick();
                    Component added = random.Next(8) switch
                    {
                        0 => owner.AddComponent<EveryStage>(),
                        1 => owner.AddComponent<UpdateOnly>(),
                        2 => owner.AddComponent<LateOnly>(),
                        3 => owner.AddComponent<FixedOnly>(),
                        4 => owner.AddComponent<NoStage>(),
                        5 => owner.AddComponent<FixedAndLate>(),
                        6 => owner.AddComponent<Kept>(),
                        _ => owner.AddComponent(new Meddler { Target = Pick(), NewParent = random.Next(2) == 0 ? Pick() : null }),
                    };
                    components.Add(added);
                    what = $"a {added.GetType().Name} is added to {owner}";
                    break;
                case 4:
                    // Leaving the step here skips the checks below, which is fine because nothing
                    // has changed.
                    if (components.Count == 0) continue;
                    var removed = components[random.Next(components.Count)];
                    what = $"a {removed.GetType().Name} of {removed.GameObject} is destroyed";
                    // No frame is run after this, unlike in case 10, so the order is checked
                    // straight after the request.
                    world.Destroy(removed);
                    break;
                case 5:
                case 6:
                    var moved = Pick();
                    // One move in five goes to no parent, which makes the object a root of its
                    // scene.
                    var parent = random.Next(5) == 0 ? null : Pick();
                    if (parent is not null && IsAncestorOrSelf(moved, parent)) continue;
                    // The text is put together before the move, since afterwards the callbacks may
                    // have changed the objects it names.
                    what = $"{moved} is moved under {parent?.Name ?? "its scene"}";
                    moved.SetParent(parent, worldPositionStays: random.Next(2) == 0);
                    break;
                case 7:
                case 8:
                    var toggled = Pick();
                    what = $"{toggled} is switched {(toggled.ActiveSelf ? "off" : "on")}";
                    toggled.SetActive(!toggled.ActiveSelf);
                    break;
                case 9:
                    var doomed = Pick();
                    what = $"{doomed} is destroyed at once";
                    // The callbacks of any Meddler in the subtree run inside this call, so the
                    // hierarchy can change in the middle of the destruction.
                    world.DestroyImmediate(doomed);
                    break;
                case 10:
                    var later = Pick();
                    world.Destroy(later);
                    // Destroy only asks for the removal; the frame carries it out.
                    host.Step();
                    what = $"{later} is destroyed at the end of a frame";
                    break;
                case 11:
                    var shifted = Pick();
                    var first = random.Next(2) == 0;
                    what = $"{shifted} is made its parent's {(first ? "first" : "last")} child";
                    if (first) shifted.Transform.SetAsFirstSibling();
                    else shifted.Transform.SetAsLastSibling();
                    break;
                case 12:
                    var kept = Pick();
                    what = $"{kept} is kept across scene loads";
                    world.DontDestroyOnLoad(kept);
                    break;
                case 13:
                    // Occasionally the second scene goes with everything in it, and comes back empty.
                    if (random.Next(10) != 0) continue;
                    world.Scenes.UnloadScene("B");
                    // The old Scene went with the unload, so its place in the list must be
                    // refilled or later roots would be created in a dead scene.
                    scenes[1] = world.Scenes.LoadScene("B", LoadSceneMode.Additive);
                    what = "the second scene is loaded again";
                    break;
                default:
                    host.Step();
                    what = "a frame runs";
                    break;
            }
            // Checked after every change and not only at the end, so the message names the very
            // step that broke the order.
            Assert.True(world.OrderMatchesRebuild(), $"seed {seed}, step {step}: the order went wrong when {what}");
            // The list can still hold objects destroyed in this step. For those the expected flag
            // is false, so a destroyed object must not claim to be active.
            foreach (var o in objects)
                Assert.True(o.ActiveInHierarchy == IsActiveUpTheTree(o), $"seed {seed}, step {step}: {o} has the wrong active flag when {what}");
        }
    }

    /// <summary>
    /// Works out the active flag the slow way: an object is active only if it and all its parents
    /// are switched on and not destroyed. The world's stored flag is compared with this.
    /// </summary>
    private static bool IsActiveUpTheTree(GameObject go)
    {
        for (var node = go; node is not null; node = node.Parent)
            if (!node.ActiveSelf || node.IsDestroyed) return false;
        return true;
    }

    [Fact]
    public void A_change_made_off_the_loops_thread_leaves_a_walk_of_the_order_on_the_loops_thread_alone()
    {
        using var host = TestWorld.Create();
        var world = host.World;
        var board = world.CreateObject("board");
        var tile = world.CreateObject("tile");
        // The tile gets its component before the board does, so the order of adding differs from
        // the order of the hierarchy.
        tile.AddComponent<UpdateOnly>();
        board.AddComponent<UpdateOnly>();
        host.Step();

        // Holds a walk open halfway, at its first component, while the other thread makes its
        // changes.
        var walk = world.EnsureOrder().GetEnumerator();
        Assert.True(walk.MoveNext());
        var other = new Thread(() =>
        {
            tile.SetParent(board);
            tile.AddComponent<LateOnly>();
        });
        other.Start();
        // Waiting here means that the two threads never run side by side; what matters is only
        // that the change comes from a thread other than the loop's.
        other.Join();

        // The walk goes on: the change only asked for a rebuild, which the next read makes.
        walk.MoveNext();
        // The two UpdateOnly components and the new LateOnly one. This read comes after the
        // change, so it must already see the rebuilt order.
        Assert.Equal(3, world.FindAll<Staged>().Count);
        Assert.True(world.OrderMatchesRebuild());
        // The tile is now the board's child and follows it with both its components.
        Assert.Equal([board, tile, tile], world.EnsureOrder().Select(c => c.GameObject));
    }

    /// <summary>A board with two tiles and a switched-off pool holding a parked one.</summary>
    public sealed class PoolFixture
    {
        /// <summary>
        /// The fixture does not dispose its host; the test that creates the fixture does.
        /// </summary>
        public readonly HeadlessHost Host = TestWorld.Create();
        public readonly List<string> Journal = new();
        public readonly GameObject Board, Pool, A, B, Parked;

        public PoolFixture()
        {
            // The board is created before the pool, so the starting order is a, b, p.
            Board = Host.World.CreateObject("board");
            Pool = Host.World.CreateObject("pool");
            A = Tile(Board, "a");
            B = Tile(Board, "b");
            Parked = Tile(Pool, "p");
            // Every tile has run once, as pooled objects have by the time they are parked.
            Host.StepSeconds(0.025f);
            // Switched off only after the tiles have run, so the parked tile has been started and
            // then disabled, not left unstarted.
            Pool.SetActive(false);
            // Drops the lines of the warm-up frame and keeps the list itself, which the tiles
            // refer to.
            Journal.Clear();
        }

        private GameObject Tile(GameObject parent, string label)
        {
            var go = parent.CreateChild(label);
            go.AddComponent(new EveryStage { Journal = Journal, Label = label });
            return go;
        }
    }

    /// <summary>
    /// Each case gives a description, the change, the labels that must run in each stage and the
    /// labels a full search must find. Parking tile a gives b and b p a: a sits under a
    /// switched-off parent and no longer runs, and SetParent has put it behind p. For the same
    /// reason a tile taken back comes after b.
    /// </summary>
    public static TheoryData<string, Action<PoolFixture>, string, string> PoolCases => new()
    {
        { "the pool is switched on", f => f.Pool.SetActive(true), "a b p", "a b p" },
        { "the parked tile is moved onto the board", f => f.Parked.SetParent(f.Board), "a b p", "a b p" },
        { "the parked tile is moved onto the board first", f => { f.Parked.SetParent(f.Board); f.Parked.Transform.SetAsFirstSibling(); }, "p a b", "p a b" },
        { "a tile is parked", f => f.A.SetParent(f.Pool), "b", "b p a" },
        { "a tile is parked and taken back", f => { f.A.SetParent(f.Pool); f.A.SetParent(f.Board); }, "b a", "b a p" },
        { "a tile is switched off", f => f.B.SetActive(false), "a", "a b p" },
        { "the board is moved into the pool", f => f.Board.SetParent(f.Pool), "", "p a b" },
        { "the parked tile is destroyed and the pool switched on", f => { f.Host.World.DestroyImmediate(f.Parked); f.Pool.SetActive(true); }, "a b", "a b" },
        { "a tile is parked and destroyed there", f => { f.A.SetParent(f.Pool); f.Host.World.DestroyImmediate(f.A); f.Pool.SetActive(true); }, "b p", "b p" },
        { "a tile gets a second part while parked", f => { f.A.SetParent(f.Pool); f.A.AddComponent(new EveryStage { Journal = f.Journal, Label = "a2" }); f.A.SetParent(f.Board); }, "b a a2", "b a a2 p" },
    };

    [Theory]
    [MemberData(nameof(PoolCases))]
    public void Moves_in_and_out_of_a_switched_off_parent_run_the_right_components_in_hierarchy_order(
        string change, Action<PoolFixture> act, string runs, string found)
    {
        var f = new PoolFixture();
        // Takes over disposal of the fixture's host.
        using var host = f.Host;
        act(f);
        // One frame starts what is new; the next shows what runs, and in which order.
        host.StepSeconds(0.025f);
        // What ran in the first frame is dropped, so only one settled frame is judged.
        f.Journal.Clear();
        host.StepSeconds(0.025f);

        foreach (var stage in new[] { "fixed", "update", "late" })
        {
            // Picks the lines of one stage and cuts off the stage name and the space, leaving the
            // labels in the order they ran.
            var ran = f.Journal.Where(l => l.StartsWith(stage + " ")).Select(l => l[(stage.Length + 1)..]);
            // Comparing the joined text catches a missing tile, a wrong order and one that ran
            // twice.
            Assert.True(string.Join(" ", ran) == runs, $"{change}: the {stage} stage ran [{string.Join(" ", ran)}], not [{runs}]");
        }
        // A whole search still finds what sits switched off, in hierarchy order; a search for what runs does not.
        Assert.Equal(found, string.Join(" ", host.World.FindAll<EveryStage>().Select(c => c.Label)));
        // FindFirst must return the first component that runs. When nothing runs, the split gives
        // no entries, so the expected label is null and the search must find nothing.
        Assert.Equal(runs.Split(' ', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault(), host.World.FindFirst<EveryStage>()?.Label);
        Assert.True(host.World.OrderMatchesRebuild(), change);
    }
}
