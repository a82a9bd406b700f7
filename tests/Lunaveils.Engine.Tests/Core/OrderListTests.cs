/*
 * Drives an OrderList through long random runs of inserts, removals, live-mark changes and walks,
 * repeats each change on a plain model list, and compares the two at intervals. Pieces pass
 * between the outside pool and the list, so a piece is never inserted twice. The seeds are fixed,
 * so a failing run can be repeated.
 */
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
        // Holds how many blocks the pool had made when the list last reached a new greatest
        // length.
        var madeAtLongest = 0;
        var longest = 0;
        var model = new List<Component>();
        var outside = Enumerable.Range(0, size).Select(_ => (Component)new Piece()).ToList();

        for (var step = 0; step < 20_000; step++)
        {
            // Grows towards the size, then churns around it, now and then draining to a few.
            var draining = step % 5000 > 4000;
            // Outside a drain, two draws in three insert; in a drain, the last 999 steps of each
            // 5000, pieces are removed. An empty model forces an insert and an empty pool forces a
            // removal, so neither branch picks from nothing.
            if (outside.Count > 0 && (model.Count == 0 || (!draining && random.Next(3) > 0)))
            {
                var c = outside[^1];
                outside.RemoveAt(outside.Count - 1);
                var at = random.Next(model.Count + 1);
                // A null neighbour stands for the end of the list.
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
            // A component's slot for this list must point to the very block that holds it, even
            // after blocks have been split or joined, and must be null once the component is out.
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
        // Clearing must also reset the block slot of each component that was still in the list.
        Assert.Empty(list.Blocks);
        Assert.All(model, c => Assert.Null(c.Blocks[World.UpdateList]));
    }

    [Theory]
    [InlineData(4, 400)]
    [InlineData(5, 3000)]
    [InlineData(6, 40)]
    public void Live_marks_follow_their_entries_and_a_walk_copies_the_live_ones_with_their_places(int seed, int size)
    {
        var random = new Random(seed);
        var list = new OrderList(World.LateList, new OrderList.BlockPool());
        var model = new List<(Component C, bool Live)>();
        var outside = Enumerable.Range(0, size).Select(_ => (Component)new Piece()).ToList();
        Walked[] walked = [];

        for (var step = 0; step < 20_000; step++)
        {
            var draining = step % 5000 > 4000;
            // Outside a drain, 2 and 3 insert, 1 removes and 0 flips a live mark. With the pool
            // empty, 2 and 3 flip a mark as well.
            var op = random.Next(4);
            if (outside.Count > 0 && (model.Count == 0 || (!draining && op > 1)))
            {
                var c = outside[^1];
                outside.RemoveAt(outside.Count - 1);
                var at = random.Next(model.Count + 1);
                var live = random.Next(3) == 0;
                list.InsertBefore(c, at < model.Count ? model[at].C : null, live);
                model.Insert(at, (c, live));
            }
            else if (op == 1 || draining)
            {
                var at = random.Next(model.Count);
                list.Remove(model[at].C);
                outside.Add(model[at].C);
                model.RemoveAt(at);
            }
            else
            {
                var at = random.Next(model.Count);
                var live = !model[at].Live;
                list.SetLive(model[at].C, live);
                model[at] = (model[at].C, live);
            }
            if (step % 89 != 0) continue;
            // Bit i of Live belongs to entry i of the same block, so Live 0b101 in a block of
            // three marks the first and third entries.
            Assert.Equal(model, list.Blocks.SelectMany(b => b.Items.Take(b.Count).Select((c, i) => (c, (b.Live & (1UL << i)) != 0))));
            // No mark outlives its entry: the bits past each block's count are clear.
            Assert.All(list.Blocks, b => Assert.Equal(0UL, b.Count == 64 ? 0 : b.Live >> b.Count));
            // The array goes in by reference and starts out empty, so BeginWalk can replace it
            // with one that is long enough. Each walk gets a higher number than the one before.
            var taken = list.BeginWalk(step + 1, ref walked);
            list.EndWalk();
            var expected = model.Select((e, i) => (e, i)).Where(x => x.e.Live).ToList();
            Assert.Equal(expected.Select(x => x.e.C), walked.Take(taken).Select(w => w.Component));
            // Places count the entries that are not live too: if only the first and third entries
            // are live, their places are 0 and 2.
            Assert.Equal(expected.Select(x => x.i), walked.Take(taken).Select(w => w.Place));
        }
    }

    [Theory]
    [InlineData(7, 300)]
    [InlineData(8, 2000)]
    [InlineData(9, 30)]
    public void During_a_walk_each_component_still_tells_where_it_stood_when_the_walk_began(int seed, int size)
    {
        var random = new Random(seed);
        var list = new OrderList(World.FixedList, new OrderList.BlockPool());
        var model = new List<Component>();
        var all = Enumerable.Range(0, size).Select(_ => (Component)new Piece()).ToList();
        var outside = all.ToList();
        Walked[] walked = [];
        for (var walk = 1; walk <= 20; walk++)
        {
            // Grow towards the size between walks, then walk while the list is churned: moves, arrivals, departures.
            while (model.Count < size * 3 / 4 && outside.Count > 0) Insert();
            list.BeginWalk(walk, ref walked);
            // Keeps each component's place as the walk begins, the answer PlaceInWalk must go on
            // giving however the list changes.
            var began = model.Select((c, i) => (c, i)).ToDictionary(x => x.c, x => x.i);
            for (var step = 0; step < size; step++)
            {
                if (outside.Count > 0 && (model.Count == 0 || random.Next(2) == 0)) Insert();
                else
                {
                    var at = random.Next(model.Count);
                    var c = model[at];
                    list.Remove(c);
                    model.RemoveAt(at);
                    // Half the removed come straight back elsewhere, as a moved subtree does.
                    if (random.Next(2) == 0) Insert(c);
                    else outside.Add(c);
                }
                if (step % 13 != 0 && step != size - 1) continue;
                // Pieces removed since the start must still give their old place, and those that
                // came in later must give -1, the default for a piece missing from the snapshot.
                foreach (var c in all) Assert.Equal(began.GetValueOrDefault(c, -1), list.PlaceInWalk(c));
            }
            list.EndWalk();
            // Once the walk has ended there is no place to tell, even for components still in the
            // list.
            Assert.All(all, c => Assert.Equal(-1, list.PlaceInWalk(c)));
        }

        // A component passed in has just been removed and is not in the pool. Without one, the
        // last piece outside is taken, so callers first check that there is one.
        void Insert(Component? c = null)
        {
            if (c is null)
            {
                c = outside[^1];
                outside.RemoveAt(outside.Count - 1);
            }
            var at = random.Next(model.Count + 1);
            list.InsertBefore(c, at < model.Count ? model[at] : null);
            model.Insert(at, c);
        }
    }

    [Fact]
    public void A_place_outside_the_list_puts_the_component_at_the_end_and_says_so()
    {
        var list = new OrderList(World.AllList, new OrderList.BlockPool());
        var (a, b, stranger) = (new Piece(), new Piece(), new Piece());
        Assert.True(list.InsertBefore(a, null));
        // The stranger was never inserted, so it marks no place. The component is still added, and
        // only the false result tells the caller that the wanted place was not found.
        Assert.False(list.InsertBefore(b, stranger));
        Assert.Equal([a, b], list.Blocks.SelectMany(x => x.Items.Take(x.Count)));
    }
}
