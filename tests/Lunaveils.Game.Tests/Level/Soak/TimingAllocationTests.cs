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

    private sealed class Waiter;

    private static System.Collections.IEnumerator Forever()
    {
        while (true) yield return null;
    }

    private static System.Collections.IEnumerator StartMany(SequenceRunner runner, object owner, int count)
    {
        for (var i = 0; i < count; i++) runner.Start(Forever(), owner);
        yield return null;
    }

    /// <summary>
    /// As many sequences running at once as ever before cost nothing, however they first came: started inside another
    /// sequence's step (as pops set flying by an explosion are), the copy of the running list the frame walks never saw
    /// them, and it grew on whichever later frame first held that many (by how many depended on the pops' flights).
    /// </summary>
    [Theory]
    [InlineData(40)]
    [InlineData(300)]
    public void Sequences_running_at_once_as_many_as_before_allocate_nothing(int count)
    {
        using var t = new TestWorld();
        t.LoadEmptyScene("Scene");
        var runner = t.World.Sequences;
        var owner = new Waiter();
        // Started from another sequence's step and stopped again before any walk of the running ones copied them.
        runner.Start(StartMany(runner, owner, count), owner);
        Assert.Equal(count + 1, runner.RunningCount);
        runner.StopOwnedBy(owner);
        t.Host.Step(2);
        Assert.Equal(0, runner.RunningCount);

        for (var i = 0; i < count; i++) runner.Start(Forever(), owner);
        var meter = Count(t.World);
        t.Host.Step();
        var allocated = meter.Stop();

        Assert.Equal(count, runner.RunningCount);
        AssertNothingAllocated(allocated);
    }
}
