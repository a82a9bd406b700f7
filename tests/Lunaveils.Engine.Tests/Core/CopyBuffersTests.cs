/*
 * Checks pooled copies of a list: two copies held at once are different arrays, a returned copy
 * keeps no references, and repeated copying allocates nothing. Each test pairs Copy with Return
 * and hands back the count that Copy gave out.
 */
using Lunaveils.Engine.Core;

namespace Lunaveils.Engine.Tests.Core;

public class CopyBuffersTests
{
    [Fact]
    public void A_walk_nested_in_another_gets_its_own_copy_and_a_returned_copy_holds_nothing()
    {
        var outerList = new List<object> { "a", "b", "c" };
        var innerList = new List<object> { "x" };
        var outer = CopyBuffers<object>.Copy(outerList, out var outerCount);
        var inner = CopyBuffers<object>.Copy(innerList, out var innerCount);

        Assert.NotSame(outer, inner);
        // Only the first outerCount entries belong to the copy, so the rest of the array is left
        // out of the comparison.
        Assert.Equal(["a", "b", "c"], outer.Take(outerCount));
        Assert.Equal(["x"], inner.Take(innerCount));

        CopyBuffers<object>.Return(inner, innerCount);
        CopyBuffers<object>.Return(outer, outerCount);
        Assert.All(outer, item => Assert.Null(item));
        Assert.All(inner, item => Assert.Null(item));
    }

    [Fact]
    public void Copies_allocate_nothing_once_warmed_up_even_after_full_collections()
    {
        var list = Enumerable.Range(0, 40).Select(i => (object)i).ToList();
        var warm = CopyBuffers<object>.Copy(list, out var count);
        CopyBuffers<object>.Return(warm, count);

        var allocated = 0L;
        for (var round = 0; round < 3; round++)
        {
            // A full blocking collection would clear a buffer held only by a weak reference, and
            // the next Copy would then allocate and show up in the sum.
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
            var before = GC.GetAllocatedBytesForCurrentThread();
            var copy = CopyBuffers<object>.Copy(list, out count);
            CopyBuffers<object>.Return(copy, count);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.Equal(0, allocated);
    }
}
