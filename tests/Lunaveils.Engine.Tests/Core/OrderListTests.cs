using Lunaveils.Engine.Core;

namespace Lunaveils.Engine.Tests.Core;

/// <summary>The blocked list behind the world's orders, against a plain list doing the same inserts and removals.</summary>
public class OrderListTests
{
    private sealed class Piece : Component;

    [Theory]
    [InlineData(1, 300)]
    [InlineData(2, 3000)]
    [InlineData(3, 20)]
    public void Inserts_and_removals_keep_the_order_and_each_components_block(int seed, int size)
    {
        var random = new Random(seed);
        var pool = new OrderList.BlockPool();
        var list = new OrderList(World.UpdateList, pool);
        var madeAtLongest = 0;
        var longest = 0;
        var model = new List<Component>();
        var outside = Enumerable.Range(0, size).Select(_ => (Component)new Piece()).ToList();

        for (var step = 0; step < 20_000; step++)
        {
            // Grows towards the size, then churns around it, now and then draining to a few.
            var draining = step % 5000 > 4000;
            if (outside.Count > 0 && (model.Count == 0 || (!draining && random.Next(3) > 0)))
            {
                var c = outside[^1];
                outside.RemoveAt(outside.Count - 1);
                var at = random.Next(model.Count + 1);
                var next = at < model.Count ? model[at] : null;
                Assert.True(list.InsertBefore(c, next));
                model.Insert(at, c);
                if (model.Count > longest) (longest, madeAtLongest) = (model.Count, pool.Made);
            }
            else
            {
                var at = random.Next(model.Count);
                list.Remove(model[at]);
                outside.Add(model[at]);
                model.RemoveAt(at);
            }
            if (step % 97 != 0) continue;
            Assert.Equal(model, list.Blocks.SelectMany(b => b.Items.Take(b.Count)));
            Assert.Equal(model.Count, list.Count);
            Assert.All(list.Blocks, b => Assert.All(b.Items.Take(b.Count), c => Assert.Same(b, c.Blocks[World.UpdateList])));
            Assert.All(outside, c => Assert.Null(c.Blocks[World.UpdateList]));
            // Neighbouring blocks hold more than half a block between them, so the count stays bounded.
            Assert.True(list.Blocks.Count() <= 1 + model.Count / 16, $"step {step}: {list.Blocks.Count()} blocks for {model.Count}");
            // Blocks are made only as the list grows longer than it has been: churn below that makes none.
            Assert.Equal(madeAtLongest, pool.Made);
        }
        var copy = new Component[model.Count];
        list.CopyTo(copy);
        Assert.Equal(model, copy);
        list.Clear();
        Assert.Empty(list.Blocks);
        Assert.All(model, c => Assert.Null(c.Blocks[World.UpdateList]));
    }

    [Fact]
    public void A_place_outside_the_list_puts_the_component_at_the_end_and_says_so()
    {
        var list = new OrderList(World.AllList, new OrderList.BlockPool());
        var (a, b, stranger) = (new Piece(), new Piece(), new Piece());
        Assert.True(list.InsertBefore(a, null));
        Assert.False(list.InsertBefore(b, stranger));
        Assert.Equal([a, b], list.Blocks.SelectMany(x => x.Items.Take(x.Count)));
    }
}
