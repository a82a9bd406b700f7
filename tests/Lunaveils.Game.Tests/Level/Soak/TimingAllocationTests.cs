using Lunaveils.Engine.Core;
using Orvani.Lunaveils.Tests.Foundation.Objects;

namespace Orvani.Lunaveils.Tests.Level.Soak;

/// <summary>
/// A count says which pieces of the frames allocated, and stays exact: the probe's own bookkeeping is not counted.
/// </summary>
[Collection(AllocationCollection.Name)]
public class TimingAllocationTests : AllocationCountTest
{
    private sealed class Hungry : Component
    {
        public int Size;
        public byte[]? Kept;

        protected override void Update() => Kept = Size > 0 ? new byte[Size] : null;
    }

    [Theory]
    [InlineData(0, 5)]
    [InlineData(100, 1)]
    [InlineData(3000, 7)]
    public void A_count_is_exact_and_names_the_piece_that_allocated(int size, int frames)
    {
        using var t = new TestWorld();
        var scene = t.LoadEmptyScene("Scene");
        Hungry hungry;
        using (t.World.BeginConstruction(null)) hungry = scene.CreateObject("Hungry").AddComponent<Hungry>();
        hungry.Size = size;
        t.Host.Step(3);
        var one = GC.GetAllocatedBytesForCurrentThread();
        hungry.Kept = size > 0 ? new byte[size] : null;
        one = GC.GetAllocatedBytesForCurrentThread() - one;
        var plain = GC.GetAllocatedBytesForCurrentThread();
        t.Host.Step(frames);
        plain = GC.GetAllocatedBytesForCurrentThread() - plain;
        Assert.Equal(frames * one, plain);

        var meter = Count(t.World, () => "the test's own state");
        t.Host.Step(frames);
        var allocated = meter.Stop();

        Assert.Equal(plain, allocated);
        Assert.Null(t.World.Probe);
        if (size == 0)
        {
            AssertNothingAllocated(allocated);
            return;
        }
        var failure = Assert.ThrowsAny<Xunit.Sdk.XunitException>(() => AssertNothingAllocated(allocated));
        Assert.Contains($"{allocated} B allocated", failure.Message);
        Assert.Matches($@"\b{allocated} B +{frames}x +Update +TimingAllocationTests\+Hungry +\[the test's own state\]", failure.Message);
        Assert.Contains("outside any piece 0 B", failure.Message);
    }
}
