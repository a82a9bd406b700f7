/*
 * Checks the tile path search from two sides: as a plain step loop and as a queued request. In the
 * first, a search is given its ends by Init, advanced with Next until that returns false, and read
 * with CopyPath; Run wraps that order, and Format turns the result into text that the tests
 * compare. In the second, SearchPath queues its answer on the world's EventProcessor, and the
 * callbacks run when the host steps a frame. Expected ways are written out by hand or come from
 * ReferenceSearch, and tie-breaking counts, so the order in which tiles are added to a grid is
 * part of several tests.
 */
using System.Numerics;
using Lunaveils.Engine.Iso;
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Estate;
using static Orvani.Lunaveils.Tests.Estate.EstateFixture;

namespace Orvani.Lunaveils.Tests.Estate;

public class AstarTests
{
    public static TheoryData<string> Heuristics => ["Euclidian", "MaxAlongAxis", "Manhattan", "AvoidVerticalSteeps"];

    /// <summary>
    /// Attribute arguments must be constants, so the theories pass a heuristic by name and look the
    /// delegate up here. The last arm catches every other string, so a misspelt name would silently
    /// test AvoidVerticalSteeps.
    /// </summary>
    private static Astar.Heuristic ByName(string name) => name switch
    {
        "Euclidian" => Astar.EuclidianHeuristic,
        "MaxAlongAxis" => Astar.MaxAlongAxisHeuristic,
        "Manhattan" => Astar.ManhattanHeuristic,
        _ => Astar.AvoidVerticalSteepsHeuristic,
    };

    /// <summary>A 4 x 4 garden with steps and two holes, added column by column: (x, z, top).</summary>
    private static readonly float[] Garden =
    [
        0, 0, 0, 0, 1, 0.5f, 0, 3, 0.5f, 1, 0, 0, 1, 1, 0.5f, 1, 2, 0, 1, 3, 0, 2, 0, 0.5f, 2, 1, 0,
        2, 3, 1, 3, 0, 0, 3, 1, 0.5f, 3, 2, 0, 3, 3, 0.5f,
    ];

    [Theory]
    [InlineData("Euclidian", "0,0,0 1,0,0 2,0,1 3,0.5,1 3,0,2 3,0.5,3")]
    [InlineData("MaxAlongAxis", "0,0,0 1,0,0 2,0,1 3,0.5,1 3,0,2 3,0.5,3")]
    [InlineData("Manhattan", "0,0,0 1,0.5,1 2,0,1 3,0.5,1 3,0,2 3,0.5,3")]
    [InlineData("AvoidVerticalSteeps", "0,0,0 1,0,0 2,0.5,0 3,0.5,1 3,0,2 3,0.5,3")]
    public void Each_heuristic_finds_its_own_way_across_a_garden(string heuristic, string expected)
    {
        using var f = new EstateFixture();
        var tiles = new List<IIsoObject>();
        // Garden is read three numbers at a time, so its length must stay a multiple of three. The
        // cells (0, 2) and (2, 2) are absent and form the two holes.
        for (var i = 0; i < Garden.Length; i += 3) tiles.Add(Tile((int)Garden[i], (int)Garden[i + 1], Garden[i + 2]));
        var grid = f.LoadGrid([.. tiles]);

        // The goal is asked for at height 0 although its tile is 0.5 high: that tile is 0.5 away,
        // while the next nearest, (3, 0, 2), is 1 away. The jump height of 1 allows every step on
        // the expected ways.
        var path = Run(grid.ClosestNode(Vector3.Zero)!, grid.ClosestNode(new Vector3(3, 0, 3))!, 1f, ByName(heuristic));

        Assert.Equal(expected, Format(path));
    }

    /// <summary>
    /// A ring of eight cells round a hole gives two ways of equal length; every value ties, so the neighbour of the start
    /// that became open first wins: the start's own links come in side order (north first), a neighbour processed
    /// before the start puts its link ahead of them.
    /// </summary>
    [Theory]
    [InlineData("Euclidian", false, "0,0,0 1,0,0 2,0,0 2,0,1 2,0,2")]
    [InlineData("MaxAlongAxis", false, "0,0,0 1,0,0 2,0,0 2,0,1 2,0,2")]
    [InlineData("Manhattan", false, "0,0,0 1,0,0 2,0,0 2,0,1 2,0,2")]
    [InlineData("AvoidVerticalSteeps", false, "0,0,0 1,0,0 2,0,0 2,0,1 2,0,2")]
    [InlineData("Euclidian", true, "0,0,0 0,0,1 0,0,2 1,0,2 2,0,2")]
    [InlineData("MaxAlongAxis", true, "0,0,0 0,0,1 0,0,2 1,0,2 2,0,2")]
    [InlineData("Manhattan", true, "0,0,0 0,0,1 0,0,2 1,0,2 2,0,2")]
    [InlineData("AvoidVerticalSteeps", true, "0,0,0 0,0,1 0,0,2 1,0,2 2,0,2")]
    public void On_equal_values_the_node_opened_first_is_expanded_first(string heuristic, bool westFirst, string expected)
    {
        using var f = new EstateFixture();
        // The order matters: the start comes first and its neighbour (0, 1) sits at index 5. The
        // hole at (1, 1) leaves two ways of four moves each, and neither expected way cuts a
        // corner diagonally past it.
        IsoBlock[] ring = [Tile(0, 0), Tile(1, 0), Tile(2, 0), Tile(2, 1), Tile(2, 2), Tile(0, 1), Tile(0, 2), Tile(1, 2)];
        // With westFirst the tiles load as (0,1), (0,0), (1,0), (2,0), (2,1), (2,2), (0,2), (1,2).
        // Only the loading order differs from the other case, so a changed result can come only
        // from the tie-break.
        var grid = f.LoadGrid(westFirst ? [ring[5], .. ring[..5], .. ring[6..]] : ring);

        var path = Run(grid.ClosestNode(Vector3.Zero)!, grid.ClosestNode(new Vector3(2, 0, 2))!, 1f, ByName(heuristic));

        Assert.Equal(expected, Format(path));
    }

    /// <summary>Seeded gardens of steps, holes and blocked gaps: the search finds exactly the way its written rules give.</summary>
    [Fact]
    public void The_search_follows_its_rules_on_many_gardens()
    {
        // The fixed seed makes every run build the same gardens. All draws share this one
        // generator, so adding, removing or moving a draw changes every garden and search after
        // it.
        var random = new Random(2024);
        // Zero is listed twice, so a third of the tiles are level ground. A tile at 3 can be
        // climbed only from 1.5 with the largest jump of 1.5, or as the first step out of the
        // start.
        float[] tops = [0, 0, 0.5f, 1, 1.5f, 3];
        // Twice the straight distance overestimates what is left, so the search may settle for a
        // way that is not the shortest. The result then hangs on the exact order of expansion,
        // which checking path length alone would not reveal.
        Astar.Heuristic doubled = (n, t) => 2f * Vector3.Distance(n.Position, t.Position);
        Astar.Heuristic[] heuristics = [Astar.EuclidianHeuristic, Astar.MaxAlongAxisHeuristic, Astar.ManhattanHeuristic, Astar.AvoidVerticalSteepsHeuristic, doubled];
        var found = 0;
        for (var garden = 0; garden < 60; garden++)
        {
            using var f = new EstateFixture();
            var tiles = new List<IIsoObject>();
            for (var x = 0; x < 7; x++)
                for (var z = 0; z < 7; z++)
                    if (random.Next(7) != 0) tiles.Add(Tile(x, z, tops[random.Next(tops.Length)]));
            // Shuffles the list's own storage in place, which is valid only while the list does
            // not grow. The loading order decides ties, so a shuffled garden also tests
            // tie-breaking away from the regular column order.
            random.Shuffle(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(tiles));
            var grid = f.LoadGrid([.. tiles]);
            // Gaps are blocked after loading, about one in ten. The start and end are drawn from
            // the same gaps, so either may be a blocked one, and the reference must agree there
            // too.
            foreach (var gap in grid.Gaps) gap.Passable = random.Next(10) != 0;
            // One search object serves all six pairs of a garden, so anything left over from an
            // earlier request would show up as a difference from the reference.
            var search = new Astar(heuristics[garden % heuristics.Length], null);
            for (var pair = 0; pair < 6; pair++)
            {
                var start = grid.Gaps[random.Next(grid.Gaps.Count)];
                var end = grid.Gaps[random.Next(grid.Gaps.Count)];
                // Gives a jump height of 0.5, 1 or 1.5. The tops are multiples of 0.5, so steps of
                // exactly the jump height occur often.
                var jump = random.Next(3) * 0.5f + 0.5f;
                var expected = ReferenceSearch.Find(start, end, jump, heuristics[garden % heuristics.Length]);
                var actual = Run(start, end, jump, search);
                Assert.Equal(Format(expected), Format(actual));
                // The list includes the start, so more than two positions means at least one node
                // lies between the ends. Neighbouring pairs, equal ends and failed searches are
                // not counted.
                if (expected is { Count: > 2 }) found++;
            }
        }
        // Two empty answers also compare equal, so this keeps the test from passing on failures
        // alone: over 100 of the 360 searches must give a real way.
        Assert.True(found > 100, $"only {found} searches found a way of three steps or more");
    }

    [Fact]
    public void A_search_whose_start_is_its_end_succeeds_with_that_one_position()
    {
        using var f = new EstateFixture();
        var grid = f.LoadGrid(Tile(0, 0), Tile(1, 0));
        var gap = grid.Gaps[0];

        Assert.Equal("0,0,0", Format(Run(gap, gap, 1f, Astar.EuclidianHeuristic)));
    }

    [Fact]
    public void A_start_without_links_finds_no_way()
    {
        using var f = new EstateFixture();
        // The tiles lie too far apart to be linked, so the search runs out of nodes at once and
        // CopyPath returns false, which Run turns into null.
        var grid = f.LoadGrid(Tile(0, 0), Tile(5, 5));

        Assert.Null(Run(grid.Gaps[0], grid.Gaps[1], 1f, Astar.EuclidianHeuristic));
    }

    /// <summary>The first steps out of the start are taken whatever their height; every later step keeps to the jump height, a step of exactly that height included.</summary>
    [Theory]
    [InlineData(new[] { 0f, 3f, 3f }, 1f, "0,0,0 1,3,0 2,3,0")]
    [InlineData(new[] { 0f, 0f, 3f, 3f }, 1f, "none")]
    [InlineData(new[] { 0f, 1f, 2f }, 1f, "0,0,0 1,1,0 2,2,0")]
    [InlineData(new[] { 0f, 1f, 2.5f }, 1f, "none")]
    [InlineData(new[] { 0f, 0f, 1.5f }, 1.5f, "0,0,0 1,0,0 2,1.5,0")]
    public void Steps_keep_to_the_jump_height_after_the_first(float[] tops, float jump, string expected)
    {
        using var f = new EstateFixture();
        // Each height becomes a tile in a single row, its index being x, so there is no way round
        // a high step. With 0, 1, 2.5 and a jump of 1 the second step rises 1.5 and fails; with 0,
        // 3, 3 the rise of 3 is the free first step and the next is level.
        var grid = f.LoadGrid([.. tops.Select((top, x) => Tile(x, 0, top))]);

        Assert.Equal(expected, Format(Run(grid.Gaps[0], grid.Gaps[^1], jump, Astar.EuclidianHeuristic)));
    }

    [Fact]
    public void Blocked_gaps_are_never_entered()
    {
        using var f = new EstateFixture();
        var grid = f.LoadGrid(Tile(0, 0), Tile(1, 0), Tile(2, 0), Tile(3, 0));
        // The row is one tile wide, so this gap closes the only way. It is blocked after loading,
        // so the search has to respect the change without a reload.
        grid.Gaps[2].Passable = false;

        Assert.Null(Run(grid.Gaps[0], grid.Gaps[3], 1f, Astar.EuclidianHeuristic));
    }

    [Fact]
    public void Missing_or_foreign_nodes_are_refused_by_name()
    {
        using var f = new EstateFixture();
        var grid = f.LoadGrid(Tile(0, 0));
        // A second grid with a tile at the same place: its node matches in position but belongs
        // elsewhere, so the refusal must rest on the grid and not on coordinates.
        var other = f.LoadGrid(Tile(0, 0));
        var search = new Astar(Astar.EuclidianHeuristic, null);

        Assert.Equal("start", Assert.Throws<ArgumentNullException>(() => search.Init(null!, grid.Gaps[0], 1f)).ParamName);
        Assert.Equal("end", Assert.Throws<ArgumentNullException>(() => search.Init(grid.Gaps[0], null!, 1f)).ParamName);
        Assert.Equal("end", Assert.Throws<ArgumentException>(() => search.Init(grid.Gaps[0], other.Gaps[0], 1f)).ParamName);
    }

    [Fact]
    public void Two_searches_asked_in_one_frame_answer_on_the_main_thread_in_the_order_they_were_queued()
    {
        using var f = new EstateFixture();
        var tiles = new List<IIsoObject>();
        for (var x = 0; x < 30; x++) for (var z = 0; z < 30; z++) tiles.Add(Tile(x, z));
        var grid = f.LoadGrid([.. tiles]);
        var processor = EventProcessor.For(f.World);
        var mainThread = Environment.CurrentManagedThreadId;
        var answers = new List<(string Who, int Thread, int Points)>();

        new Astar(Astar.EuclidianHeuristic, processor).SearchPath(grid.Gaps[0], grid.Gaps[^1], 1f, p => answers.Add(("long", Environment.CurrentManagedThreadId, p.Count)), null);
        // Waits for the long search to queue its result before the short one is asked; otherwise
        // the short one could finish first and the order below would be chance. No frame is
        // stepped here, so the callback has not run yet.
        Assert.True(SpinWait.SpinUntil(() => processor.PendingCount == 1, 5000));
        new Astar(Astar.EuclidianHeuristic, processor).SearchPath(grid.Gaps[0], grid.Gaps[1], 1f, p => answers.Add(("short", Environment.CurrentManagedThreadId, p.Count)), null);
        Assert.True(SpinWait.SpinUntil(() => processor.PendingCount == 2, 5000));
        Assert.Empty(answers);

        f.Host.Step();

        // The long way goes from corner to corner of the 30 x 30 field along the diagonal: 29
        // moves, 30 positions. The short one has just the start and its neighbour.
        Assert.Equal([("long", mainThread, 30), ("short", mainThread, 2)], answers);
    }

    /// <summary>
    /// A search object kept for request after request (as the walkers keep theirs) refuses a second request while one
    /// runs, and hands every success its own list, refilled by the next search; a failure leaves it free as well.
    /// </summary>
    [Fact]
    public void A_kept_search_answers_one_request_at_a_time_into_its_own_list()
    {
        using var f = new EstateFixture();
        var grid = f.LoadGrid(Tile(0, 0), Tile(1, 0), Tile(2, 0), Tile(5, 5));
        var processor = EventProcessor.For(f.World);
        var search = new Astar(Astar.EuclidianHeuristic, processor);
        var answers = new List<(List<Vector3>? List, string Path)>();
        // The text is made inside the callback because later searches refill the same list;
        // formatting it at the end would show only the last way.
        Action<List<Vector3>> found = p => answers.Add((p, Format(p)));
        Action none = () => answers.Add((null, "none"));
        // Asks and then steps frames until the answer arrives. The wait is needed between
        // requests, since the search throws if asked again while one is still running.
        void Ask(int from, int to)
        {
            var count = answers.Count;
            search.SearchPath(grid.Gaps[from], grid.Gaps[to], 1f, found, none);
            Assert.True(f.StepUntil(() => answers.Count > count));
        }

        // Called directly and not through Ask, so that no frame passes before the second request
        // and the first is still unanswered when that one is refused.
        search.SearchPath(grid.Gaps[0], grid.Gaps[2], 1f, found, none);
        Assert.Throws<InvalidOperationException>(() => search.SearchPath(grid.Gaps[2], grid.Gaps[0], 1f, found, none));
        Assert.True(f.StepUntil(() => answers.Count == 1));
        Ask(2, 1);
        // Tile (5, 5) is out of reach, so this request fails. The next one succeeding shows that a
        // failure frees the search too.
        Ask(0, 3);
        Ask(1, 0);

        Assert.Equal(["0,0,0 1,0,0 2,0,0", "2,0,0 1,0,0", "none", "1,0,0 0,0,0"], answers.Select(a => a.Path));
        Assert.Same(answers[0].List, answers[3].List);
    }

    [Fact]
    public void A_search_without_a_way_runs_its_failure_action_or_nothing()
    {
        using var f = new EstateFixture();
        var grid = f.LoadGrid(Tile(0, 0), Tile(4, 4));
        var processor = EventProcessor.For(f.World);
        var failures = 0;

        new Astar(Astar.EuclidianHeuristic, processor).SearchPath(grid.Gaps[0], grid.Gaps[1], 1f, _ => Assert.Fail("no way exists"), () => failures++);
        new Astar(Astar.EuclidianHeuristic, processor).SearchPath(grid.Gaps[0], grid.Gaps[1], 1f, _ => Assert.Fail("no way exists"), null);
        // Only the first search has something to run on failure, so exactly one action is expected
        // in the queue.
        Assert.True(SpinWait.SpinUntil(() => processor.PendingCount == 1, 5000));
        // That the second search queues nothing cannot be waited for, so it gets a moment to
        // finish; a wrongly queued action would then show in the counts below.
        Thread.Sleep(50);
        f.Host.Step();

        Assert.Equal(1, failures);
        Assert.Equal(0, processor.PendingCount);
    }

    [Fact]
    public void The_processor_runs_its_actions_once_per_frame_in_order_and_logs_a_failing_one()
    {
        using var f = new EstateFixture();
        f.ExpectError("a broken result");
        var processor = EventProcessor.For(f.World);
        var ran = new List<string>();

        processor.QueueEvent(() => ran.Add("first"));
        processor.QueueEvent(() => throw new InvalidOperationException("a broken result"));
        // An action queued by a running action waits for the next frame, so the processor must not
        // keep draining until the queue is empty. This one also runs after the throwing one, which
        // shows that a failure does not stop the rest.
        processor.QueueEvent(() =>
        {
            ran.Add("third");
            processor.QueueEvent(() => ran.Add("queued while running"));
        });
        f.Host.Step();

        Assert.Equal(["first", "third"], ran);
        Assert.Contains(f.Lines(LogLevel.Error), l => l.Contains("a broken result"));
        f.Host.Step();
        Assert.Equal(["first", "third", "queued while running"], ran);
        Assert.Same(processor, EventProcessor.For(f.World));
    }

    [Fact]
    public void A_node_states_previous_carries_the_cost_of_the_way_to_it()
    {
        using var f = new EstateFixture();
        var grid = f.LoadGrid(Tile(0, 0), Tile(3, 0, top: 4), Tile(6, 0));
        var start = new Astar.NodeState(grid.Gaps[0]) { Cost = 2f };
        var state = new Astar.NodeState(grid.Gaps[1]);

        state.Previous = start;
        Assert.Equal(7f, state.Cost); // 2 to the start, then 5 up and across to (3, 4, 0)

        // A cost that the link would not give: if setting the same state recalculated it, the
        // value would go back to 7.
        state.Cost = 1f;
        state.Previous = start; // the same state again changes nothing
        Assert.Equal(1f, state.Cost);

        state.Previous = null; // none clears the cost and keeps the link
        Assert.Equal(0f, state.Cost);
        Assert.Same(start, state.Previous);

        // This state has cost 0 and lies at (6, 0, 0), 3 across and 4 down from the middle node,
        // so linking to it gives 0 + 5.
        var other = new Astar.NodeState(grid.Gaps[2]);
        state.Previous = other;
        Assert.Same(other, state.Previous);
        Assert.Equal(5f, state.Cost);
    }

    [Fact]
    public void The_final_state_of_a_search_leads_back_to_the_start_with_the_cost_of_each_step()
    {
        using var f = new EstateFixture();
        var grid = f.LoadGrid(Tile(0, 0), Tile(1, 0, top: 0.5f), Tile(2, 0), Tile(5, 5));
        var search = new Astar(Astar.EuclidianHeuristic, null);

        search.Init(grid.Gaps[0], grid.Gaps[2], 1f);
        Assert.Null(search._finalState); // not chosen yet
        while (search.Next()) { }

        // Each move goes 1 across and 0.5 up or down, so it costs the root of 1 + 0.25, about
        // 1.118, and the end costs twice that.
        var step = MathF.Sqrt(1.25f);
        var chain = new List<(Vector3 Position, float Cost)>();
        // The links run from the end back to the start, so the expected positions and costs are
        // listed in reverse. The start has no previous state, which ends the loop.
        for (var state = search._finalState; state is not null; state = state.Previous) chain.Add((state.Node.Position, state.Cost));
        Assert.Equal([new Vector3(2, 0, 0), new Vector3(1, 0.5f, 0), Vector3.Zero], chain.Select(c => c.Position));
        Assert.Equal([2 * step, step, 0f], chain.Select(c => c.Cost), new FloatComparer(1e-5f));

        // The same search is used again, so the final state of the first request must be gone and
        // stay null once the nodes run out.
        search.Init(grid.Gaps[0], grid.Gaps[3], 1f); // an island: no way there
        while (search.Next()) { }
        Assert.Null(search._finalState);
    }

    private sealed class FloatComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;
        /// <summary>
        /// Values within the tolerance count as equal and must then share a hash code. Rounding
        /// could put two close values in different groups, so all get the same one.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }

    private static List<Vector3>? Run(INode start, INode end, float jump, Astar.Heuristic heuristic)
        => Run(start, end, jump, new Astar(heuristic, null));

    /// <summary>
    /// Drives one search to its end on the calling thread. Null means no way was found; a start
    /// that is its own end gives a list of one position.
    /// </summary>
    private static List<Vector3>? Run(INode start, INode end, float jump, Astar search)
    {
        search.Init(start, end, jump);
        while (search.Next()) { }
        var path = new List<Vector3>();
        return search.CopyPath(path) ? path : null;
    }

    /// <summary>
    /// The invariant culture keeps 0.5 written with a point on any machine, where a decimal comma
    /// would clash with the separators. A missing way becomes "none", so theories can expect it as
    /// text.
    /// </summary>
    private static string Format(List<Vector3>? path)
        => path is null ? "none" : string.Join(" ", path.Select(p => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{p.X},{p.Y},{p.Z}")));
}
