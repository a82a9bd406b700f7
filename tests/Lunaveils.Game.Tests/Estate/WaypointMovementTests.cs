/*
 * Covers the components that move characters around the estate: the two waypoint agents, the
 * automatic patrol and the manager that gathers path nodes. Scenes are built inside the fixture's
 * Load callback, and time passes only through the host's Step and Advance. The patrol tests share
 * the Patrol helper, which subscribes to SignalPlayerMovement before any time passes and hands
 * back the list of announced positions.
 */
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Iso;
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Estate;

namespace Orvani.Lunaveils.Tests.Estate;

public class WaypointMovementTests
{
    /// <summary>
    /// Given to Load so that the signal is declared in the scene's container before anything there
    /// subscribes to it or fires it.
    /// </summary>
    private static readonly Action<Binder> Signals = b => b.DeclareSignal<SignalPlayerMovement>();

    [Theory]
    [InlineData(2f, -1f)]   // level with the agent
    [InlineData(2.5f, -1f)]
    [InlineData(1.5f, 1f)]
    public void The_fairy_faces_right_when_the_target_is_level_or_to_the_right(float targetX, float scaleX)
    {
        using var f = new EstateFixture();
        WaypointAgent agent = null!;
        f.Load(ctx =>
        {
            var go = ctx.CreateObject("Player");
            go.AddComponent<IsoTransform>();
            agent = go.AddComponent<WaypointAgent>();
            agent.FairyPivot = ctx.CreateObject("Fairy Pivot").Transform;
        });
        agent.Transform.Position = new Vector3(2, 5, 0);

        // The target's height differs from the agent's on purpose, as only x decides. With the
        // agent at x 2, targets at 2 and 2.5 give a scale of -1, and 1.5 gives 1.
        agent.SetFairyPivot(new Vector3(targetX, -3, 0));

        Assert.Equal(new Vector3(scaleX, 1, 1), agent.FairyPivot!.LocalScale);
    }

    [Fact]
    public void The_newer_waypoint_agent_follows_its_scene_position_and_stands_still_on_arrival()
    {
        using var f = new EstateFixture();
        WaypointAgentNew agent = null!;
        f.Load(ctx =>
        {
            var go = ctx.CreateObject("Player");
            go.AddComponent<IsoTransform>().Position = new Vector3(0, 1, 0);
            go.AddComponent<FlipBookAnimation>();
            go.AddComponent<CharacterAnimatorEightDirection>();
            agent = go.AddComponent<WaypointAgentNew>();
        }, Signals);
        var ends = 0;
        agent.OnWalkEnd.AddListener(() => ends++);
        // Set by hand because no path is walked here; reaching the target has to clear it again.
        agent.IsMoving = true;
        var iso = agent.GetComponent<IsoTransform>()!;

        // A flat scene position cannot fix three iso coordinates, so the target uses height 1, the
        // height the iso transform already has, and x and z are worked out from it.
        agent.Transform.Position = new Vector3(iso.ToWorld(new Vector3(2, 1, 3)), 0);
        f.Host.Step();
        agent.OnTargetReached();

        // Compared to four decimals because the value has been through the projection and back.
        Assert.Equal(2f, iso.Position.X, 4);
        Assert.Equal(1f, iso.Position.Y, 4);
        Assert.Equal(3f, iso.Position.Z, 4);
        Assert.False(agent.IsMoving);
        Assert.Equal(1, ends);
        Assert.Equal("idle_side", agent.GetComponent<FlipBookAnimation>()!.AnimationName);
        Assert.True(agent.Transform.LocalScale.X < 0);
    }

    /// <summary>A patrol on a character at the origin with the given points; the positions it announces are kept.</summary>
    private static (AI_AutoPatrol Patrol, List<Vector3> Fired) Patrol(EstateFixture f, float minDistance, params Vector3[] points)
    {
        AI_AutoPatrol patrol = null!;
        f.Load(ctx =>
        {
            patrol = ctx.CreateObject("Gardener").AddComponent<AI_AutoPatrol>();
            // With this value the tests expect silence for the first 0.9 seconds and an
            // announcement within 2.
            patrol.RecoverySpeed = 1f;
            patrol.MinDistance = minDistance;
            patrol.PointNodes.AddRange(points);
        }, Signals);
        var fired = new List<Vector3>();
        f.World.Scenes.ActiveScene!.Context!.Signals.Subscribe<SignalPlayerMovement>(s => fired.Add(s.Position));
        return (patrol, fired);
    }

    [Fact]
    public void The_patrol_announces_one_point_far_enough_away_after_its_wait()
    {
        using var f = new EstateFixture();
        var near = new Vector3(0.5f, 0, 0);
        // From the origin the points are 0.5, 4, 1 and 6 away, so a minimum of 2 leaves two
        // candidates. Either may be chosen, which is why the check below accepts both.
        var (_, fired) = Patrol(f, 2f, near, new Vector3(4, 0, 0), new Vector3(0, -1, 0), new Vector3(0, 6, 0));

        f.Host.Advance(0.9);
        Assert.Empty(fired);
        f.Host.Advance(3);

        // The clock has run to 3.9 seconds by now, so this also shows that no second point follows
        // the first.
        var point = Assert.Single(fired);
        Assert.Contains(point, new[] { new Vector3(4, 0, 0), new Vector3(0, 6, 0) });
    }

    [Fact]
    public void A_patrol_disabled_during_its_wait_announces_nothing_and_waits_again_when_enabled()
    {
        using var f = new EstateFixture();
        var (patrol, fired) = Patrol(f, 1f, new Vector3(3, 0, 0), new Vector3(5, 0, 0));

        f.Host.Advance(0.5);
        patrol.Enabled = false;
        f.Host.Advance(2);
        Assert.Empty(fired);
        Assert.False(patrol.CanMove.Value);

        patrol.Enabled = true;
        // Had the wait carried on from the 0.5 seconds already spent, 1.4 would have passed and
        // the patrol would have spoken; silence shows that it starts over.
        f.Host.Advance(0.9);
        Assert.Empty(fired);
        f.Host.Advance(2);
        Assert.Single(fired);
    }

    /// <summary>With no point far enough (or fewer than two points, which stand for the character's own place) the patrol gives up for this enabling.</summary>
    [Theory]
    [InlineData(3f, 2)]
    [InlineData(1f, 1)]
    [InlineData(1f, 0)]
    public void A_patrol_with_no_point_far_enough_gives_up(float minDistance, int points)
    {
        using var f = new EstateFixture();
        // The points lie at x 0.5 and 1.5, both short of a minimum of 3. With one point or none
        // the character's own place is used, at distance 0, which is short of 1.
        var (_, fired) = Patrol(f, minDistance, [.. Enumerable.Range(0, points).Select(i => new Vector3(i + 0.5f, 0, 0))]);

        f.Host.Advance(3);

        Assert.Empty(fired);
        Assert.Contains(f.Lines(LogLevel.Warning), l => l.Contains("No patrol point"));
    }

    [Fact]
    public void A_patrol_of_fewer_than_two_points_announces_the_character_s_own_place_when_that_is_far_enough()
    {
        using var f = new EstateFixture();
        // The single point is ignored in favour of the character's place. Its distance of 0 meets
        // the minimum of 0, so the limit itself counts as far enough.
        var (patrol, fired) = Patrol(f, 0f, new Vector3(9, 9, 0));
        patrol.Transform.Position = new Vector3(1, 2, 0);

        f.Host.Advance(2);

        Assert.Equal([new Vector3(1, 2, 0)], fired);
    }

    [Fact]
    public void The_nodes_of_the_first_areas_are_gathered_under_one_group_where_they_stood()
    {
        using var f = new EstateFixture();
        Transform[] groups = null!;
        Transform target = null!;
        f.Load(ctx =>
        {
            groups = Enumerable.Range(0, 4).Select(i =>
            {
                var group = ctx.CreateObject("Area " + i);
                group.Transform.Position = new Vector3(i * 10, 0, 0);
                for (var k = 0; k < 2; k++) group.CreateChild($"Node {i}.{k}").Transform.LocalPosition = new Vector3(k, 1, 0);
                return group.Transform;
            }).ToArray();
            target = ctx.CreateObject("Nodes A*").Transform;
            // An offset target tells kept world positions from kept local ones: Node 1.1 must stay
            // at (11, 1, 0), while keeping its local position would put it at (-4, -4, 0).
            target.Position = new Vector3(-5, -5, 0);
            var manager = ctx.CreateObject("Nodes Manager").AddComponent<NodesManager>();
            manager.NodesContainer = groups;
            manager.NodesContainerAStar = target;
            // Only the first two of the four areas are gathered; the others must keep both of
            // their nodes.
            manager.AreaCount = 2;
        });
        f.Host.Step();

        Assert.Equal(["Node 0.0", "Node 0.1", "Node 1.0", "Node 1.1"], target.GameObject.Children.Select(c => c.Name));
        Assert.Equal(new Vector3(11, 1, 0), target.GameObject.Children[3].Transform.Position);
        Assert.Equal(0, groups[0].ChildCount);
        Assert.Equal(2, groups[2].ChildCount);
        Assert.Equal(2, groups[3].ChildCount);
    }
}
