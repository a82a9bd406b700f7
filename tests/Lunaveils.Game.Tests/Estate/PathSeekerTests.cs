/*
 * Tests the timing and the stopping rules of PathSeeker, which picks destinations for a wandering
 * character. Wanderer builds a scene with six tiles, a pathfinding controller and a walker, and
 * records every OnNextPathUpdated event with the world time. The tests then step the world and
 * compare those times and destinations with the walks that PathfindingAgent reports. Times are
 * checked against a window of a few frames, because events fall on frame boundaries.
 */
using System.Numerics;
using Lunaveils.Engine.Iso;
using Orvani.Lunaveils.Estate;
using static Orvani.Lunaveils.Tests.Estate.EstateFixture;

namespace Orvani.Lunaveils.Tests.Estate;

public class PathSeekerTests
{
    /// <summary>A row of tiles, a controller over them, and one wandering character; the draws are kept with their times.</summary>
    private static (PathSeeker Seeker, PathfindingAgent Agent, List<(Vector3 Destination, double Time)> Draws) Wanderer(EstateFixture f, bool withController = true, float delay = 3f)
    {
        PathSeeker seeker = null!;
        f.Load(ctx =>
        {
            var pathfinding = ctx.CreateObject("Pathfinding");
            pathfinding.AddComponent<GridGraph>();
            var controller = pathfinding.AddComponent<PathfindingController>();
            var nodes = pathfinding.AddComponent<PathScanner>();
            var group = ctx.CreateObject("Nodes");
            nodes.PathGroup = group.Transform;
            for (var x = 0; x < 6; x++) group.CreateChild("Tile " + x).AddComponent<IsoTransform>().Position = Tile(x, 0).IsoPosition;
            var walker = ctx.CreateObject("Walker");
            walker.AddComponent<IsoTransform>();
            walker.AddComponent<PathfindingAgent>();
            seeker = walker.AddComponent<PathSeeker>();
            seeker.IsAutoSearch = true;
            seeker.DelayPerMove = delay;
            // Leaving the controller unset is a case of its own: the seeker keeps announcing
            // destinations, but they are Vector3.Zero and no walk starts.
            if (withController) seeker.PathfindingController = controller;
        });
        var draws = new List<(Vector3, double)>();
        // The handler is attached after the scene has loaded, which is early enough because the
        // first draw comes at least two seconds later.
        seeker.OnNextPathUpdated += d => draws.Add((d, f.World.Time.Time));
        return (seeker, seeker.PathAgent!, draws);
    }

    [Fact]
    public void The_first_destination_comes_two_plus_the_delay_seconds_after_enabling_and_the_next_the_delay_after_a_walk()
    {
        using var f = new EstateFixture(seed: 3);
        var (_, agent, draws) = Wanderer(f);
        var walkEnds = new List<double>();
        agent.OnMoveCompletedEvent += () => walkEnds.Add(f.World.Time.Time);

        Assert.True(f.StepUntil(() => draws.Count == 1, 200));
        // With the default delay of 3 the first draw is due at 2 + 3 = 5 seconds. The extra two
        // seconds apply to the start of wandering, not to later draws.
        Assert.InRange(draws[0].Time, 5.0, 5.0 + 2 * Frame);
        Assert.True(f.StepUntil(() => draws.Count == 2, 400));

        // The second wait runs from the end of a walk, not from the previous draw, so the latest
        // walk end before the second draw is the reference.
        var lastEnd = walkEnds.Last(t => t < draws[1].Time);
        Assert.InRange(draws[1].Time - lastEnd, 3.0, 3.0 + 3 * Frame);
        Assert.All(draws, d => Assert.Contains(d.Destination, Enumerable.Range(0, 6).Select(x => Tile(x, 0).IsoPosition)));
    }

    [Fact]
    public void Without_a_controller_every_destination_is_none_and_the_character_stays()
    {
        using var f = new EstateFixture();
        var (_, agent, draws) = Wanderer(f, withController: false, delay: 1f);
        var started = 0;
        agent.OnMoveStartedEvent += () => started++;

        // Waiting for three draws shows that the cycle goes on even though no walk ever completes
        // to trigger the next one.
        Assert.True(f.StepUntil(() => draws.Count == 3, 400));

        Assert.All(draws, d => Assert.Equal(Vector3.Zero, d.Destination));
        Assert.Equal(0, started);
    }

    [Fact]
    public void Cancelling_stops_wandering_and_resetting_brings_back_the_authored_value()
    {
        using var f = new EstateFixture();
        var (seeker, agent, draws) = Wanderer(f, delay: 1f);
        seeker.CancelSearch();

        // With a delay of 1 the first draw would have come after 2 + 1 = 3 seconds, so this wait
        // has to outlast that.
        f.Host.Advance(6);
        Assert.Empty(draws);
        Assert.False(seeker.IsAutoSearch);

        seeker.ResetSearch();
        Assert.True(seeker.IsAutoSearch);
        var reset = f.World.Time.Time;
        Assert.True(f.StepUntil(() => draws.Count == 1, 200));
        // Resetting starts the full initial wait again, 2 + 1 = 3 seconds counted from the reset,
        // not just the delay between moves.
        Assert.InRange(draws[0].Time - reset, 3.0, 3.0 + 2 * Frame);
    }

    [Fact]
    public void A_barred_agent_is_not_sent_anywhere_until_it_is_activated()
    {
        using var f = new EstateFixture();
        var (_, agent, draws) = Wanderer(f, delay: 1f);
        agent.Deactivate();

        f.Host.Advance(5);
        // A deactivated agent holds back the draw itself, not merely the walk, so no event is
        // recorded until Activate lets the seeker go on.
        Assert.Empty(draws);

        agent.Activate();
        Assert.True(f.StepUntil(() => draws.Count == 1, 100));
    }

    [Fact]
    public void Disabling_the_seeker_ends_wandering_without_stopping_the_walk()
    {
        using var f = new EstateFixture();
        var (seeker, agent, draws) = Wanderer(f, delay: 0.5f);
        Assert.True(f.StepUntil(() => agent.IsMoving, 200));

        seeker.Enabled = false;
        f.Host.Step();

        // Disabling switches IsAutoSearch off as cancelling does, but the agent owns the walk
        // under way and carries on with it.
        Assert.False(seeker.IsAutoSearch);
        Assert.True(agent.IsMoving);
        // Counted after the disabling step, so the draw that started the current walk is included
        // and a later one would show as a difference.
        var count = draws.Count;
        f.Host.Advance(8);
        Assert.Equal(count, draws.Count);
    }
}
