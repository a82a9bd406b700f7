/*
 * Covers isometric projection, the boxes that stand for objects, the back-to-front draw order, and
 * the component that ties an object to an isometric position. In these coordinates y is height,
 * and larger x or z lies further back. The comparer decides which of two boxes is behind, and the
 * sorter turns a list of boxes into a list of indexes in drawing order. The component projects its
 * isometric position onto the object's transform.
 */
using System.Numerics;
using Lunaveils.Engine.Iso;

namespace Lunaveils.Engine.Tests.Iso;

public class IsoProjectionTests
{
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(3f, 0f, 5f)]
    [InlineData(-2.5f, 1.5f, 7.25f)]
    [InlineData(10f, -1f, -4f)]
    public void Iso_points_round_trip_at_their_height(float x, float y, float z)
    {
        var p = new IsoProjection(tileWidth: 0.9f);
        var iso = new Vector3(x, y, z);

        // A flat world point fits many heights, so the height must be given to get the original
        // point back.
        var back = p.WorldToIso(p.IsoToWorld(iso), y);

        Assert.Equal(x, back.X, 4);
        Assert.Equal(y, back.Y, 4);
        Assert.Equal(z, back.Z, 4);
    }

    [Fact]
    public void Cells_are_two_to_one_diamonds_and_height_lifts()
    {
        var p = new IsoProjection(tileWidth: 2f, heightUnit: 1f);

        // With a tile width of 2, one unit of x goes right by 1 and up by 0.5, one of z goes left
        // by 1 and up by 0.5, and height goes straight up.
        Assert.Equal(new Vector2(1f, 0.5f), p.IsoToWorld(new Vector3(1f, 0f, 0f)));
        Assert.Equal(new Vector2(-1f, 0.5f), p.IsoToWorld(new Vector3(0f, 0f, 1f)));
        Assert.Equal(new Vector2(0f, 1f), p.IsoToWorld(new Vector3(0f, 1f, 0f)));
        // A flat one-by-one cell: its corners project to x from -1 to 1 and y from 0 to 1, so it
        // is 2 wide and 1 high.
        var cell = p.WorldBounds(new IsoBox(new Vector3(0.5f, 0f, 0.5f), new Vector3(1f, 0f, 1f)));
        Assert.Equal(2f * cell.Height, cell.Width, 4);
    }

    [Fact]
    public void Boxes_translate_and_know_their_bottom_and_top()
    {
        // The centre moves from (1, 2, 0.5) to (2, 2, 0.5), so the box now spans x from 1 to 3 and
        // no longer holds x = 0.5.
        var box = IsoBox.FromMinMax(new Vector3(0f, 1f, 0f), new Vector3(2f, 3f, 1f)).Translate(new Vector3(1f, 0f, 0f));

        Assert.Equal(new Vector3(2f, 2f, 0.5f), box.Center);
        Assert.Equal(1f, box.Bottom);
        Assert.Equal(3f, box.Top);
        Assert.True(box.Contains(new Vector3(1.5f, 2f, 0.5f)));
        Assert.False(box.Contains(new Vector3(0.5f, 2f, 0.5f)));
    }
}

public class IsoDepthTests
{
    /// <summary>
    /// Takes the lowest corner, not the centre, and gives the box a one-by-one footprint.
    /// </summary>
    private static IsoBox Cell(float x, float z, float y = 0f, float height = 1f)
        => IsoBox.FromMinMax(new Vector3(x, y, z), new Vector3(x + 1f, y + height, z + 1f));

    /// <summary>
    /// Each row holds a label, the box behind and the box in front. In the last row the boxes
    /// overlap, so their centres decide: 0.8 on x and z lies deeper than 0.5.
    /// </summary>
    public static TheoryData<string, IsoBox, IsoBox> BehindFirst => new()
    {
        { "further along x", Cell(3f, 0f), Cell(2f, 0f) },
        { "further along z", Cell(0f, 4f), Cell(0f, 1f) },
        { "the floor under a crate", Cell(0f, 0f, -0.2f, 0.2f), Cell(0f, 0f, 0f, 1f) },
        { "wide wall behind a pot", IsoBox.FromMinMax(new Vector3(0f, 0f, 3f), new Vector3(5f, 2f, 3.2f)), Cell(2f, 1f) },
        { "overlapping, deeper centre", IsoBox.FromMinMax(new Vector3(0.2f, 0f, 0.2f), new Vector3(1.4f, 1f, 1.4f)), Cell(0f, 0f) },
    };

    [Theory]
    [MemberData(nameof(BehindFirst))]
    public void The_box_behind_is_drawn_first(string what, IsoBox behind, IsoBox front)
    {
        Assert.True(IsoDepthComparer.Instance.Compare(behind, front) < 0, what);
        // Swapping the boxes must swap the sign, or the order would depend on which box came
        // first.
        Assert.True(IsoDepthComparer.Instance.Compare(front, behind) > 0, what);
    }

    [Fact]
    public void The_sorter_respects_every_overlapping_pair()
    {
        var boxes = new List<IsoBox>();
        for (var x = 0; x < 4; x++)
        for (var z = 0; z < 4; z++)
            boxes.Add(Cell(x, z, -0.1f, 0.1f));
        // On top of the 16 floor tiles come two stacked crates, a wall along the back and a thin
        // post, so the sorter faces height, width and depth at once.
        boxes.Add(Cell(1f, 1f));
        boxes.Add(Cell(1f, 1f, 1f));
        boxes.Add(IsoBox.FromMinMax(new Vector3(0f, 0f, 3f), new Vector3(4f, 2.5f, 3.3f)));
        boxes.Add(IsoBox.FromMinMax(new Vector3(2.2f, 0f, 0.2f), new Vector3(2.8f, 1.8f, 0.8f)));
        var projection = new IsoProjection();
        var order = new List<int>();

        IsoDepthSorter.Sort(boxes, projection, order);

        // The result must hold each index exactly once, with no box lost or repeated.
        Assert.Equal(Enumerable.Range(0, boxes.Count), order.Order());
        var rank = new int[boxes.Count];
        // Turns the order round: order gives the box at a position, rank the position of a box.
        for (var i = 0; i < order.Count; i++) rank[order[i]] = i;
        for (var i = 0; i < boxes.Count; i++)
        for (var j = 0; j < boxes.Count; j++)
        {
            // Boxes that do not overlap on screen cannot hide each other, so their relative order
            // is left free.
            if (i == j || !projection.WorldBounds(boxes[i]).Intersects(projection.WorldBounds(boxes[j]))) continue;
            if (IsoDepthComparer.Instance.Compare(boxes[i], boxes[j]) < 0) Assert.True(rank[i] < rank[j], $"{i} must come before {j}");
        }
    }

    [Fact]
    public void A_cycle_still_gives_every_box_once_in_a_stable_order()
    {
        // Three long boxes lapping each other like a pinwheel: each is behind the next.
        var boxes = new List<IsoBox>
        {
            IsoBox.FromMinMax(new Vector3(0f, 0f, 0f), new Vector3(3f, 1f, 1f)),
            IsoBox.FromMinMax(new Vector3(3f, 0.5f, 0f), new Vector3(4f, 1.5f, 3f)),
            IsoBox.FromMinMax(new Vector3(1f, 1f, 3f), new Vector3(4f, 2f, 4f)),
        };
        var first = new List<int>();
        var second = new List<int>();

        IsoDepthSorter.Sort(boxes, new IsoProjection(), first);
        IsoDepthSorter.Sort(boxes, new IsoProjection(), second);

        // No order can satisfy a cycle, so only completeness is checked here, and below that a
        // second run gives the same result.
        Assert.Equal([0, 1, 2], first.Order());
        Assert.Equal(first, second);
    }
}

public class IsoTransformTests
{
    [Fact]
    public void Setting_the_iso_position_moves_the_object_to_its_projection_and_keeps_its_depth()
    {
        using var host = Lunaveils.Engine.Tests.Core.TestWorld.Create();
        var go = host.World.CreateObject("Tile");
        // The x and y are arbitrary and get overwritten by the projection, while the depth of 4
        // must survive.
        go.Transform.Position = new Vector3(9, 9, 4);
        var iso = go.AddComponent<IsoTransform>();
        iso.Projection = new IsoProjection(tileWidth: 2f, heightUnit: 1f);
        iso.Size = new Vector3(1, 2, 1);

        iso.Position = new Vector3(1, 0.5f, 0);
        iso.Translate(new Vector3(0, 0, 1));

        // The final iso position is (1, 0.5, 1): x gives 1 - 1 = 0, and y gives 0.5 + 0.5 from the
        // ground plus 0.5 of height, 1.5 in all.
        Assert.Equal(new Vector3(0, 1.5f, 4), go.Transform.Position);
        // The box is centred on the iso position, so it moves with Translate while its size stays
        // as set.
        Assert.Equal(new IsoBox(new Vector3(1, 0.5f, 1), new Vector3(1, 2, 1)), iso.Box);
        Assert.True(iso.IsAlive);
        host.World.DestroyImmediate(go);
        Assert.False(iso.IsAlive);
    }
}
