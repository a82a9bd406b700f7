/*
 * Exercises walk requests on small tile grids, from the request through the search to the frame in
 * which the walk ends. A test loads a grid into an EstateFixture, places a walker, attaches a
 * Journal and calls Ask, whose list of answers fills while the host steps frames. The Journal must
 * be attached before the walk starts, because it records events as they are raised. The expected
 * positions and frame counts rest on a speed of 2 units a second and frames of 1/16 s, which makes
 * 0.125 units of travel a frame.
 */
using System.Numerics;
using Lunaveils.Engine.Iso;
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Estate;
using R3;
using static Orvani.Lunaveils.Tests.Estate.EstateFixture;

namespace Orvani.Lunaveils.Tests.Estate;

public class PathfindingAgentTests
{
    /// <summary>What an agent did: its events with the frame each came in, and the answers of its walk requests.</summary>
    private sealed class Journal
    {
        /// <summary>
        /// Kept in the order raised, so a test can compare the whole sequence as well as single
        /// frame numbers.
        /// </summary>
        public readonly List<(string What, long Frame)> Events = new();
        public readonly List<(Vector2 From, Vector2 To)> Steps = new();

        /// <summary>
        /// The frame count is read from the agent's world when an event fires, so two events with
        /// the same number happened in the same frame.
        /// </summary>
        public Journal(PathfindingAgent agent)
        {
            agent.OnMoveStartedEvent += () => Events.Add(("started", agent.World.Time.FrameCount));
            agent.OnMoveCompletedEvent += () => Events.Add(("completed", agent.World.Time.FrameCount));
            agent.OnUpdateNextStepEvent += (from, to) =>
            {
                Events.Add(("step", agent.World.Time.FrameCount));
                Steps.Add((from, to));
            };
        }

        public int Count(string what) => Events.Count(e => e.What == what);
        /// <summary>
        /// `nth` counts from zero among the events of that name. ElementAt throws when there were
        /// fewer, which fails the test at that point.
        /// </summary>
        public long Frame(string what, int nth = 0) => Events.Where(e => e.What == what).ElementAt(nth).Frame;
    }

    /// <summary>
    /// The returned list is live: it may still be empty here and gains its answer while frames are
    /// stepped. A request that completes with a failure adds no answer; its exception reaches
    /// `failures` if a list was passed.
    /// </summary>
    private static List<bool> Ask(PathfindingAgent agent, Vector3 destination, List<Exception>? failures = null)
    {
        var answers = new List<bool>();
        agent.MoveTo(destination).Subscribe(answers.Add, r =>
        {
            if (r.IsFailure) failures?.Add(r.Exception);
        });
        return answers;
    }

    /// <summary>
    /// Tiles lie at x = 0 to length - 1 with z = 0, so a row of 6 ends at x = 5.
    /// </summary>
    private static GridGraph Row(EstateFixture f, int length) => f.LoadGrid([.. Enumerable.Range(0, length).Select(x => Tile(x, 0))]);

    [Fact]
    public void A_walk_request_on_an_empty_grid_answers_false_at_once_without_a_search()
    {
        using var f = new EstateFixture();
        // The position in the message is the walker's own, not the destination: the request
        // already fails at finding a node to start from.
        f.ExpectError("Invalid position, no node found close enough to (0.5, 0, 0)");
        f.LoadGrid();
        var agent = f.Walker(new Vector3(0.5f, 0, 0));
        var journal = new Journal(agent);

        var answers = Ask(agent, new Vector3(3, 0, 0));

        Assert.Equal([false], answers);
        // Checked before any frame is stepped, so the false answer cannot have come from a search
        // that was queued and finished later.
        Assert.Equal(0, EventProcessor.For(f.World).PendingCount);
        Assert.Empty(journal.Events);
        Assert.Contains(f.Lines(LogLevel.Error), l => l.StartsWith("Invalid position, no node found close enough to (0.5, 0, 0)"));
    }

    [Fact]
    public void Each_step_takes_its_length_over_the_speed_and_is_announced_once()
    {
        using var f = new EstateFixture();
        Row(f, 2);
        var agent = f.Walker(new Vector3(0, 0, -0.5f));
        var journal = new Journal(agent);

        var answers = Ask(agent, new Vector3(1, 0, 0));
        Assert.True(f.StepUntil(() => journal.Count("started") == 1, 200));
        var start = journal.Frame("started");
        // The walker already moves in the frame that raises "started", so two more frames make
        // three moves: -0.5 + 3 × 0.125 = -0.125.
        f.Host.Step(2);

        // Three frames of 1/16 s into a step of 0.5 / 2 = 0.25 s.
        Assert.Equal(new Vector3(0, 0, -0.125f), agent.AgentIsoTransform!.Position);
        Assert.True(f.StepUntil(() => answers.Count == 1, 100));
        Assert.Equal([true], answers);
        Assert.Equal(["started", "step", "step", "completed"], journal.Events.Select(e => e.What));
        // The first step runs over four frames, its starting one included: 0.25 s.
        Assert.Equal(start, journal.Frame("step", 0));
        // The fourth frame uses up the 0.25 s of the first step and begins the second one in the
        // same frame, without a move onto the node.
        Assert.Equal(start + 3, journal.Frame("step", 1));
        var iso = agent.AgentIsoTransform!;
        Assert.Equal((iso.ToWorld(new Vector3(0, 0, -0.5f)), iso.ToWorld(Vector3.Zero)), journal.Steps[0]);
        // It stopped short by a frame's travel; the second step starts from there, and so lasts a little over 0.5 s.
        var secondFrom = new Vector3(0, 0, -0.125f);
        Assert.Equal((iso.ToWorld(secondFrom), iso.ToWorld(new Vector3(1, 0, 0))), journal.Steps[1]);
        // Both end frames count, hence the + 1. The step is about 1.0078 long, which is 0.504 s or
        // 8.06 frames, rounded up to 9. Eight moves of 0.125 cover 1.0 and leave about 0.008,
        // within the range checked below.
        var secondFrames = journal.Frame("completed") - journal.Frame("step", 1) + 1;
        Assert.Equal((int)MathF.Ceiling(Vector3.Distance(secondFrom, new Vector3(1, 0, 0)) / 2f / Frame), secondFrames);
        // The walk ends within one frame's travel of the end, not on it.
        Assert.InRange(Vector3.Distance(iso.Position, new Vector3(1, 0, 0)), 0.001f, 2f * Frame);
        Assert.False(agent.IsMoving);
    }

    [Fact]
    public void A_newer_path_stops_the_walk_under_way()
    {
        using var f = new EstateFixture();
        Row(f, 6);
        var agent = f.Walker(Vector3.Zero);
        var journal = new Journal(agent);

        var first = Ask(agent, new Vector3(5, 0, 0));
        Assert.True(f.StepUntil(() => agent.IsMoving, 200));
        // Takes the walker up to 13 × 0.125 = 1.625 units out, so the request back to the origin
        // needs a real walk.
        f.Host.Step(12);
        var second = Ask(agent, Vector3.Zero);
        Assert.True(f.StepUntil(() => second.Count == 1, 400));

        Assert.Equal([false], first);
        Assert.Equal([true], second);
        // The replaced walk raises no "completed" of its own: two starts are followed by one end,
        // and the loser is told only through its false answer.
        Assert.Equal(["started", "started", "completed"], journal.Events.Where(e => e.What != "step").Select(e => e.What));
        Assert.True(agent.AgentIsoTransform!.Position.X < 0.2f);
    }

    /// <summary>
    /// Two requests asked before either has answered each search on their own and both answer: whichever path comes
    /// second (the searches run side by side) replaces the walk of the first. Then the agent's kept requests serve the
    /// next one.
    /// </summary>
    [Fact]
    public void Requests_in_flight_together_each_answer_and_the_later_path_replaces_the_walk()
    {
        using var f = new EstateFixture();
        Row(f, 6);
        var agent = f.Walker(Vector3.Zero);
        var journal = new Journal(agent);

        var first = Ask(agent, new Vector3(5, 0, 0));
        var second = Ask(agent, new Vector3(3, 0, 0));
        Assert.True(f.StepUntil(() => first.Count == 1 && second.Count == 1, 400));
        // Ordering puts false before true, so the check holds whichever request won. The winner
        // then decides which end the position is measured against.
        Assert.Equal([false, true], new[] { first[0], second[0] }.Order());
        var reached = first[0] ? 5f : 3f;
        Assert.InRange(agent.AgentIsoTransform!.Position.X, reached - 2f * Frame, reached);
        var third = Ask(agent, new Vector3(1, 0, 0));
        Assert.True(f.StepUntil(() => third.Count == 1, 400));

        Assert.Equal([true], third);
        // The first two starts belong to the rival requests, of which one completes; the last pair
        // is the third request, walking back to x = 1.
        Assert.Equal(["started", "started", "completed", "started", "completed"], journal.Events.Where(e => e.What != "step").Select(e => e.What));
        Assert.InRange(Vector3.Distance(agent.AgentIsoTransform!.Position, new Vector3(1, 0, 0)), 0f, 2f * Frame);
    }

    /// <summary>Each way of stopping a walk: the completion event, the flags it leaves, and the character left where it was.</summary>
    [Theory]
    [InlineData("StopProccess", true, true)]
    [InlineData("Activate", false, true)]
    [InlineData("Deactivate", false, false)]
    [InlineData("Reset", false, true)]
    [InlineData("TeleportTo", false, true)]
    public void Stopping_a_walk_raises_its_end_and_sets_the_flags(string how, bool movingAfter, bool canMoveAfter)
    {
        using var f = new EstateFixture();
        Row(f, 6);
        var agent = f.Walker(Vector3.Zero);
        var journal = new Journal(agent);
        var answers = Ask(agent, new Vector3(5, 0, 0));
        Assert.True(f.StepUntil(() => agent.IsMoving, 200));
        // The stop has to hit a walk that is well under way, so that a character moved or snapped
        // to a node by the stop would show up in the position check.
        f.Host.Step(6);

        switch (how)
        {
            case "StopProccess": agent.StopProccess(); break;
            case "Activate": agent.Activate(); break;
            case "Deactivate": agent.Deactivate(); break;
            case "Reset": agent.Reset(); break;
            default: agent.TeleportTo(new Vector3(2, 0, 0)); break;
        }
        // Read straight after the stop and compared again ten frames later, so a walk that quietly
        // went on would be caught. TeleportTo is the one case with a position of its own, (2, 0,
        // 0).
        var left = agent.AgentIsoTransform!.Position;
        f.Host.Step(10);

        Assert.Equal(1, journal.Count("completed"));
        Assert.Equal([false], answers);
        Assert.Equal(movingAfter, agent.IsMoving);
        Assert.Equal(canMoveAfter, agent.CanMove);
        Assert.Equal(how == "TeleportTo" ? new Vector3(2, 0, 0) : left, agent.AgentIsoTransform.Position);
    }

    [Fact]
    public void An_inactive_character_ends_its_walk_at_once_without_moving()
    {
        using var f = new EstateFixture();
        Row(f, 3);
        var agent = f.Walker(new Vector3(0, 0, 0.2f));
        var journal = new Journal(agent);

        var answers = Ask(agent, new Vector3(2, 0, 0));
        // Switched off while the search is still pending. The walk then starts and completes
        // without a step, yet answers true, so a true answer does not prove that the character
        // reached the destination.
        agent.GameObject.SetActive(false);
        Assert.True(f.StepUntil(() => answers.Count == 1, 200));

        Assert.Equal([true], answers);
        Assert.Equal(["started", "completed"], journal.Events.Select(e => e.What));
        Assert.Equal(new Vector3(0, 0, 0.2f), agent.AgentIsoTransform!.Position);
    }

    [Fact]
    public void A_path_for_a_character_destroyed_meanwhile_is_dropped()
    {
        using var f = new EstateFixture();
        Row(f, 20);
        var agent = f.Walker(Vector3.Zero);
        var journal = new Journal(agent);

        var answers = Ask(agent, new Vector3(19, 0, 0));
        // The request outlives its character: it must still answer, with false, or a subscriber
        // would wait for ever. It must also raise no events and log nothing above Info.
        f.World.DestroyImmediate(agent.GameObject);
        Assert.True(f.StepUntil(() => answers.Count == 1, 200));
        f.Host.Step(5);

        Assert.Equal([false], answers);
        Assert.Empty(journal.Events);
        Assert.DoesNotContain(f.Log.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void A_character_already_at_its_destination_steps_onto_the_node_and_succeeds()
    {
        using var f = new EstateFixture();
        Row(f, 3);
        var agent = f.Walker(new Vector3(1, 0, 0.25f));
        var journal = new Journal(agent);

        // The node at (1, 0, 0) serves as both start and end, since 1.2 is nearest to it too. The
        // path is that one node, and the step runs along z alone, so X stays exactly 1.
        var answers = Ask(agent, new Vector3(1.2f, 0, 0));
        Assert.True(f.StepUntil(() => answers.Count == 1, 200));

        Assert.Equal([true], answers);
        Assert.Equal(["started", "step", "completed"], journal.Events.Select(e => e.What));
        Assert.Equal(1f, agent.AgentIsoTransform!.Position.X);
    }

    [Fact]
    public void A_heuristic_out_of_range_is_an_argument_error_naming_it()
    {
        using var f = new EstateFixture();
        Row(f, 3);
        var agent = f.Walker(Vector3.Zero);
        agent.SearchHeuristic = (PathfindingAgent.Heuristic)7;
        var failures = new List<Exception>();

        // MoveTo does not throw here. The error arrives as the failed completion of the request,
        // before a frame is stepped, while GetFromEnum called directly does throw.
        var answers = Ask(agent, new Vector3(2, 0, 0), failures);

        Assert.Equal("heuristic", Assert.Throws<ArgumentOutOfRangeException>(() => PathfindingAgent.GetFromEnum((PathfindingAgent.Heuristic)4)).ParamName);
        Assert.Empty(answers);
        Assert.Equal("heuristic", Assert.IsType<ArgumentOutOfRangeException>(Assert.Single(failures)).ParamName);
    }

    [Fact]
    public void A_walk_request_returns_before_its_search_has_run()
    {
        using var f = new EstateFixture();
        var tiles = new List<IIsoObject>();
        // 60 × 60 makes 3600 tiles, and the walk goes from corner to corner, so the search is
        // large enough to show that the caller does not wait for it.
        for (var x = 0; x < 60; x++) for (var z = 0; z < 60; z++) tiles.Add(Tile(x, z));
        f.LoadGrid([.. tiles]);
        var agent = f.Walker(Vector3.Zero);

        var answers = Ask(agent, new Vector3(59, 0, 59));

        Assert.Empty(answers);
        Assert.False(agent.IsMoving);
        Assert.True(f.StepUntil(() => agent.IsMoving, 2000));
    }

    [Fact]
    public void The_bare_agent_walks_with_the_centre_of_its_box_on_the_floor()
    {
        using var f = new EstateFixture();
        f.ExpectError("Invalid position, no node found close enough to (9, 9, 9)");
        f.LoadGrid(Tile(0, 0), Tile(1, 0, top: 0.5f), Tile(2, 0, top: 0.5f));
        var go = f.World.CreateObject("Developer walker");
        var iso = go.AddComponent<IsoTransform>();
        iso.Size = new Vector3(0.5f, 2f, 0.5f);
        // The box is 2 high, so a centre at y = 1 puts its underside on the first tile at 0.
        iso.Position = new Vector3(0, 1, 0);
        var agent = go.AddComponent<AstarAgent>();

        agent.MoveTo(new Vector3(2, 0.5f, 0));
        Assert.True(f.StepUntil(() => f.Lines(LogLevel.Info).Contains("Move Completed")));

        Assert.Equal(["Start Move", "Move Completed"], f.Lines(LogLevel.Info).Where(l => l is "Start Move" or "Move Completed"));
        // The floor at the destination is 0.5 high and half the box is 1, which puts the centre at
        // 1.5.
        Assert.InRange(Vector3.Distance(iso.Position, new Vector3(2, 1.5f, 0)), 0f, 2f * Frame);

        // Replaces the grid with an empty one, so the second walker finds no start node and logs
        // the error announced at the top of the test.
        f.LoadGrid();
        var lost = f.World.CreateObject("Lost walker");
        lost.AddComponent<IsoTransform>().Position = new Vector3(9, 9, 9);
        lost.AddComponent<AstarAgent>().MoveTo(Vector3.Zero);
        Assert.Contains(f.Lines(LogLevel.Error), l => l.StartsWith("Invalid position"));
    }
}
