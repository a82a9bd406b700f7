/*
 * Checks ray and point queries against flat colliders and against isometric boxes. Each test
 * creates a host, places colliders in its world, calls Step, and then queries through Physics2D or
 * IsoPhysics. Expected distances follow from the geometry set up in the test, so moving or
 * resizing a collider means recomputing them. Some tests also change a collider between queries to
 * see which changes take effect without another Step.
 */
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Iso;
using Lunaveils.Engine.Physics;
using Lunaveils.Engine.Tests.Core;

namespace Lunaveils.Engine.Tests.Physics;

public class PhysicsTests
{
    /// <summary>
    /// Position is the box's centre and size its full extent: a width of 2 at x = 5 covers 4 to 6.
    /// </summary>
    private static BoxCollider2D Box(World world, Vector2 at, Vector2 size, int layer = 0)
    {
        var go = world.CreateObject("Box");
        go.Transform.Position = new Vector3(at, 0);
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.Layer = layer;
        return box;
    }

    [Theory]
    // origin, direction, length: distance to the nearest wall, or -1 for none
    [InlineData(0f, 0f, 1f, 0f, 10f, 4f)] // the right wall's face is at x = 4
    [InlineData(0f, 0f, -1f, 0f, 10f, 4f)]
    [InlineData(0f, 0f, 1f, 0f, 3.9f, -1f)] // too short
    [InlineData(0f, 0f, 0f, 1f, 10f, -1f)] // nothing above
    [InlineData(4.5f, 0f, 1f, 0f, 10f, -1f)] // starts inside the wall: the wall is not met
    public void A_ray_meets_the_nearest_wall_within_its_length(float ox, float oy, float dx, float dy, float length, float expected)
    {
        using var host = TestWorld.Create();
        Box(host.World, new Vector2(5, 0), new Vector2(2, 4));
        Box(host.World, new Vector2(-5, 0), new Vector2(2, 4));
        host.Step();

        var met = Physics2D.Raycast(host.World, new Vector2(ox, oy), new Vector2(dx, dy), length, LayerMask.Everything, out var hit);

        // A negative expected value demands a miss, and the distance is compared only after a hit.
        Assert.Equal(expected >= 0, met);
        if (met) Assert.Equal(expected, hit.Distance, 4);
    }

    [Fact]
    public void Layers_choose_the_colliders_and_a_disabled_or_destroyed_one_is_not_met()
    {
        using var host = TestWorld.Create();
        // near covers x from 1.5 to 2.5 and far from 5.5 to 6.5, so a ray along +X reaches near
        // first unless the mask leaves out layer 3.
        var near = Box(host.World, new Vector2(2, 0), Vector2.One, layer: 3);
        var far = Box(host.World, new Vector2(6, 0), Vector2.One, layer: 4);
        host.Step();

        Assert.True(Physics2D.Raycast(host.World, Vector2.Zero, Vector2.UnitX, 100f, LayerMask.Of(4), out var hit));
        Assert.Same(far, hit.Collider);
        Assert.True(Physics2D.Raycast(host.World, Vector2.Zero, Vector2.UnitX, 100f, LayerMask.Of(3, 4), out hit));
        Assert.Same(near, hit.Collider);

        // No Step follows, so disabling has to affect the very next query. The destroyed object
        // below gets a Step before it is expected to be gone.
        near.Enabled = false;
        Assert.True(Physics2D.Raycast(host.World, Vector2.Zero, Vector2.UnitX, 100f, LayerMask.Of(3, 4), out hit));
        Assert.Same(far, hit.Collider);
        host.World.Destroy(far.GameObject);
        host.Step();
        Assert.False(Physics2D.Raycast(host.World, Vector2.Zero, Vector2.UnitX, 100f, LayerMask.Everything, out _));
    }

    [Fact]
    public void A_closed_line_bounds_from_inside_and_answers_point_queries_for_its_inside()
    {
        using var host = TestWorld.Create();
        var go = host.World.CreateObject("Bounds");
        go.Transform.Position = new Vector3(1, 1, 0);
        var edge = go.AddComponent<EdgeCollider2D>();
        // Points are relative to the object at (1, 1), so the square covers -1 to 3 on both axes.
        // The left side, from the last point back to the first, exists only while Loop is true.
        edge.Points = [new(-2, -2), new(2, -2), new(2, 2), new(-2, 2)];
        edge.Loop = true;
        host.Step();

        // The direction has length 5, yet the distance is 2, from y = 1 to y = 3: distances are in
        // world units, not multiples of the direction. The normal points back towards the ray's
        // start.
        Assert.True(Physics2D.Raycast(host.World, new Vector2(1, 1), new Vector2(0, 5), 10f, LayerMask.Everything, out var up));
        Assert.Equal(2f, up.Distance, 4);
        Assert.Equal(new Vector2(0, -1), up.Normal);
        // Aims exactly at the corner (-1, -1), where two sides join, so a gap there would show.
        // The distance is the square root of 2² + 2², about 2.83.
        Assert.True(Physics2D.Raycast(host.World, new Vector2(1, 1), new Vector2(-1, -1), 10f, LayerMask.Everything, out var corner));
        Assert.Equal(MathF.Sqrt(8f), corner.Distance, 3);
        Assert.NotNull(Physics2D.OverlapPoint(host.World, new Vector2(2.5f, -0.5f), LayerMask.Everything));
        Assert.Null(Physics2D.OverlapPoint(host.World, new Vector2(3.5f, 1f), LayerMask.Everything));
        // A zero direction asks what lies under the point.
        Assert.True(Physics2D.Raycast(host.World, new Vector2(0, 0), Vector2.Zero, float.PositiveInfinity, LayerMask.Everything, out var under));
        Assert.Same(edge, under.Collider);

        // An open line has no inside, so the point query finds nothing, and a ray to the left
        // leaves through the missing side.
        edge.Loop = false;
        Assert.Null(Physics2D.OverlapPoint(host.World, new Vector2(1, 1), LayerMask.Everything));
        Assert.False(Physics2D.Raycast(host.World, new Vector2(1, 1), new Vector2(-1, 0), 10f, LayerMask.Everything, out _)); // the open side
    }

    [Fact]
    public void The_line_of_sight_through_a_screen_point_meets_the_box_nearest_the_viewer_first()
    {
        using var host = TestWorld.Create();
        IsoCollider Block(string name, Vector3 at, Vector3 size, Vector3 centre = default)
        {
            var iso = host.World.CreateObject(name).AddComponent<IsoTransform>();
            iso.Position = at;
            iso.Size = size;
            var c = iso.GameObject.AddComponent<IsoCollider>();
            c.Center = centre;
            return c;
        }
        var back = Block("back tile", new Vector3(1, -0.5f, 1), Vector3.One);
        var front = Block("front tile", new Vector3(0, -0.5f, 0), Vector3.One);
        // A tall box standing on the back tile: seen from the front, its side hides part of the front tile's top.
        var tower = Block("tower", new Vector3(1, 0, 1), new Vector3(1, 3, 1), new Vector3(0, 1.5f, 0));
        host.Step();
        var projection = IsoProjection.Default;

        Hit(projection.IsoToWorld(new Vector3(0, 0, 0)), front);
        Hit(projection.IsoToWorld(new Vector3(1, 2.5f, 1)), tower);
        // The point queried next is the middle of the back tile's top, right under the tower's
        // base, so the tile can be met only once the tower is out of the way.
        tower.Enabled = false;
        Hit(projection.IsoToWorld(new Vector3(1, 0, 1)), back);
        Assert.False(IsoPhysics.Raycast(host.World, IsoRay.FromWorldPoint(new Vector2(20, 20), projection), float.PositiveInfinity, LayerMask.Everything, out _));

        // Turns a projected point into a line of sight of unlimited length and requires the first
        // box met to be the expected one.
        void Hit(Vector2 world, IsoCollider expected)
        {
            Assert.True(IsoPhysics.Raycast(host.World, IsoRay.FromWorldPoint(world, projection), float.PositiveInfinity, LayerMask.Everything, out var hit));
            Assert.Same(expected, hit.Collider);
        }
    }
}
