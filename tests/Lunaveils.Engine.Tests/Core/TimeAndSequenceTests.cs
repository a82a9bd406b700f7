/*
 * Pins down when things run as a headless host steps a world: fixed steps, timed waits, sequences
 * and their handles, posted callbacks and stream timers. A typical test starts sequences or adds
 * components, moves loop time with Step, StepSeconds or Advance, and compares a list or counter
 * filled on the way. Steps and Held are reusable routine objects that count their own progress,
 * and Owner gives a sequence a component to live and end with. A sequence runs up to its first
 * wait inside the call that starts it, so expected counts include one step taken before the next
 * frame.
 */
using System.Collections;
using Lunaveils.Engine.Core;
using R3;

namespace Lunaveils.Engine.Tests.Core;

public class TimeAndSequenceTests
{
    private sealed class Counter : Component
    {
        public int Fixed;
        protected internal override void FixedUpdate() => Fixed++;
    }

    /// <summary>
    /// Time left over from a frame carries into the next. In the second case 0.05 gives two steps
    /// and leaves 0.01, adding 0.01 makes exactly one step, and 0.03 gives one and leaves 0.01. The
    /// first and third cases also land on the interval only as a sum of floats, so rounding must
    /// not lose a step. The stall of 2 s counts as about 0.333 s, which holds 16 whole steps.
    /// </summary>
    [Theory]
    // frame lengths, expected fixed steps per frame (0.02 s interval)
    [InlineData(new[] { 0.016f, 0.016f, 0.016f, 0.016f, 0.016f }, new[] { 0, 1, 1, 1, 1 })]
    [InlineData(new[] { 0.05f, 0.01f, 0.03f }, new[] { 2, 1, 1 })]
    [InlineData(new[] { 0.01f, 0.009f, 0.001f }, new[] { 0, 0, 1 })]
    [InlineData(new[] { 0.02f, 0.02f, 0.02f }, new[] { 1, 1, 1 })]
    [InlineData(new[] { 2f }, new[] { 16 })] // a stall is cut to a third of a second
    public void Fixed_steps_follow_the_accumulator_at_uneven_frame_times(float[] frames, int[] expected)
    {
        using var host = TestWorld.Create();
        var c = host.World.CreateObject("c").AddComponent<Counter>();
        host.StepSeconds(0); // Start runs without time passing
        var counts = new List<int>();
        foreach (var f in frames)
        {
            // Counts are taken as differences around the step, so whatever the zero-length step
            // did stays out of the first frame's figure.
            var n = c.Fixed;
            host.StepSeconds(f);
            counts.Add(c.Fixed - n);
        }
        Assert.Equal(expected, counts);
    }

    [Fact]
    public void Time_scale_zero_stops_scaled_waits_but_not_real_ones()
    {
        using var host = TestWorld.Create();
        var log = new List<string>();
        IEnumerator Scaled() { yield return Wait.Seconds(1); log.Add("scaled"); }
        IEnumerator Real() { yield return Wait.RealSeconds(1); log.Add("real"); }
        // The scale is set before either sequence starts, so the scaled wait gains nothing during
        // the 1.5 s while the real one passes its second. Once the scale is 1 again, the scaled
        // wait still needs its full second, and 1.1 s covers it with a little to spare for frame
        // lengths.
        host.World.Time.TimeScale = 0;
        var s = host.World.Sequences.Start(Scaled());
        var r = host.World.Sequences.Start(Real());
        host.Advance(1.5);
        Assert.Equal(["real"], log);
        Assert.True(s.IsRunning);
        Assert.True(r.IsCompleted);
        host.World.Time.TimeScale = 1;
        host.Advance(1.1);
        Assert.Equal(["real", "scaled"], log);
    }

    [Fact]
    public void Sequences_wait_frames_conditions_nested_routines_and_end_of_frame()
    {
        using var host = TestWorld.Create();
        var log = new List<string>();
        var flag = false;
        IEnumerator Inner() { log.Add("inner"); yield return null; log.Add("inner-done"); }
        IEnumerator Outer()
        {
            log.Add("start");
            yield return null;
            log.Add($"frame{host.World.Time.FrameCount}");
            yield return Wait.Until(() => flag);
            log.Add("flag");
            yield return Inner();
            log.Add("after-inner");
            yield return Wait.EndOfFrame;
            log.Add("eof");
        }
        var h = host.World.Sequences.Start(Outer());
        Assert.Equal(["start"], log); // runs at once up to its first wait
        host.Step();
        Assert.Equal("frame0", log[1]);
        // The condition is still false, so three frames add nothing to the two entries.
        host.Step(3);
        Assert.Equal(2, log.Count);
        flag = true;
        // One frame carries the sequence through the condition and into the nested routine, which
        // runs to its own first wait without costing a further frame.
        host.Step();
        Assert.Equal(["start", "frame0", "flag", "inner"], log);
        // The nested routine ends, the outer one goes on in the same frame, and an end-of-frame
        // wait reached during a frame is over at the end of that same frame, so three entries come
        // from one step.
        host.Step();
        Assert.Equal(["start", "frame0", "flag", "inner", "inner-done", "after-inner", "eof"], log);
        Assert.True(h.IsCompleted);
    }

    private sealed class Owner : Component;

    [Fact]
    public void Sequences_stop_by_handle_and_with_their_owner()
    {
        using var host = TestWorld.Create();
        var ticks = 0;
        IEnumerator Loop() { while (true) { ticks++; yield return null; } }
        var owner = host.World.CreateObject("o").AddComponent<Owner>();
        var owned = owner.StartSequence(Loop());
        var free = host.World.Sequences.Start(Loop());
        host.Step(2);
        free.Stop();
        Assert.False(free.IsRunning);
        owner.GameObject.SetActive(false);
        Assert.False(owned.IsRunning);
        // Read after both loops have been stopped, one by its handle and one by switching its
        // owner off, so a tick from either in the next three frames would change the count.
        var t = ticks;
        host.Step(3);
        Assert.Equal(t, ticks);
    }

    /// <summary>A routine object that counts its steps and ends after <see cref="Length"/> of them; started again by <see cref="Begin"/>.</summary>
    private sealed class Steps : IEnumerator
    {
        public int Length = 2;
        public int Count;
        private int _left;

        /// <summary>
        /// Refills the count and hands back this same object, so starting it again allocates
        /// nothing. It holds one run's state only, and Length has to be set before the call.
        /// </summary>
        public IEnumerator Begin()
        {
            _left = Length;
            return this;
        }

        public object? Current => null;

        public bool MoveNext()
        {
            // The test reads the value before lowering it: with Length 2 the calls return true,
            // true, false, and Count ends at 2. Later calls stay false until the count is
            // refilled.
            if (_left-- <= 0) return false;
            Count++;
            return true;
        }

        public void Reset() => _left = Length;
    }

    [Theory]
    [InlineData("ended", true)]
    [InlineData("stopped", true)]
    [InlineData("running", false)]
    [InlineData("another owner's", false)]
    public void A_sequence_restarts_on_its_owners_ended_handle_and_never_on_a_live_or_foreign_one(string handle, bool reused)
    {
        using var host = TestWorld.Create();
        var owner = host.World.CreateObject("o").AddComponent<Owner>();
        var other = host.World.CreateObject("p").AddComponent<Owner>();
        // A length of 100 outlasts the six frames stepped here, so the running handle is still
        // live at the last check. Two steps are over well within the first three frames.
        var first = new Steps { Length = handle == "running" ? 100 : 2 };
        var old = (handle == "another owner's" ? other : owner).StartSequence(first.Begin());
        if (handle == "stopped") old.Stop();
        else host.Step(3);
        Assert.Equal(handle == "running", old.IsRunning);

        var second = new Steps();
        var restarted = owner.RestartSequence(old, second.Begin());

        Assert.Equal(reused, ReferenceEquals(old, restarted));
        Assert.True(restarted.IsRunning);
        Assert.Same(owner, restarted.Owner);
        host.Step(3);
        Assert.True(restarted.IsCompleted);
        Assert.Equal(2, second.Count);
        // A live sequence must go on undisturbed when the restart had to take another handle.
        Assert.Equal(handle == "running", old.IsRunning);
        if (reused)
        {
            // The routine object and the handle serve a third start without allocating.
            var before = GC.GetAllocatedBytesForCurrentThread();
            owner.RestartSequence(restarted, second.Begin());
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
    }

    /// <summary>Three steps a frame apart; what it holds is counted out when a run ends.</summary>
    private sealed class Held : Routine
    {
        public int Holding;
        public int Released;
        public int Stepped;

        public Routine Start()
        {
            // Begin throws while a run is still going, so it comes before the count is raised: a
            // refused start leaves Holding as it was.
            var routine = Begin();
            Holding++;
            return routine;
        }

        protected override bool Advance(out object? wait)
        {
            wait = null;
            Stepped++;
            // Counting from 0, the calls make Step 1, 2 and 3 and return true, true, false, so a
            // full run adds 3 to Stepped. The null wait resumes it on the next frame.
            return ++Step < 3;
        }

        protected override void OnEnd()
        {
            Holding--;
            Released++;
        }
    }

    [Theory]
    [InlineData("finished")]
    [InlineData("stopped by handle")]
    [InlineData("owner deactivated")]
    [InlineData("owner destroyed")]
    public void A_routine_lets_go_once_however_it_ends_and_runs_again_on_its_reserved_handle_without_allocating(string ending)
    {
        using var host = TestWorld.Create();
        var owner = host.World.CreateObject("o").AddComponent<Owner>();
        var routine = new Held();
        var reserved = owner.ReserveSequence();
        Assert.False(reserved.IsRunning);

        var handle = owner.RestartSequence(reserved, routine.Start());
        Assert.Same(reserved, handle);
        Assert.Throws<InvalidOperationException>(() => routine.Start());
        switch (ending)
        {
            case "finished": host.Step(3); break;
            case "stopped by handle": handle.Stop(); break;
            case "owner deactivated": owner.GameObject.SetActive(false); break;
            case "owner destroyed": host.World.DestroyImmediate(owner.GameObject); break;
        }
        // One more frame after the ending would expose a late extra step or a second release.
        host.Step();

        Assert.False(handle.IsRunning);
        Assert.Equal(ending == "finished", handle.IsCompleted);
        // Both numbers are needed: a missed release would leave (1, 0), and a doubled one (-1, 2).
        Assert.Equal((0, 1), (routine.Holding, routine.Released));
        // A run cut short has taken only the step made inside RestartSequence.
        Assert.Equal(ending == "finished" ? 3 : 1, routine.Stepped);
        if (ending is "owner deactivated" or "owner destroyed") return;

        var before = GC.GetAllocatedBytesForCurrentThread();
        var again = owner.RestartSequence(handle, routine.Start());
        // Taken before the frames are stepped, so the figure covers only starting the routine
        // again.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        host.Step(3);
        Assert.Same(handle, again);
        Assert.Equal(0, allocated);
        Assert.Equal((0, 2), (routine.Holding, routine.Released));
    }

    [Fact]
    public void Equal_waits_stay_one_object_after_many_computed_lengths()
    {
        // Lengths computed from distances, say, each asked for once.
        for (var i = 0; i < 3000; i++) Wait.Seconds(7.0 + i * 1e-4);

        Assert.Same(Wait.Seconds(0.123), Wait.Seconds(0.123));
        Assert.Same(Wait.RealSeconds(0.123), Wait.RealSeconds(0.123));
        Assert.NotSame(Wait.Seconds(0.123), Wait.RealSeconds(0.123));
    }

    [Theory]
    [InlineData("stopped by handle")]
    [InlineData("stopped from its own step")]
    [InlineData("owner deactivated")]
    [InlineData("owner destroyed")]
    [InlineData("world disposed")]
    [InlineData("step threw")]
    public void A_sequence_ended_before_its_end_runs_the_finally_blocks_of_every_routine_once(string ending)
    {
        // Held without a using because one ending disposes the host itself; the others dispose it
        // near the end of the test.
        var host = TestWorld.Create(out var log);
        var released = new List<string>();
        var owner = host.World.CreateObject("o").AddComponent<Owner>();
        SequenceHandle? handle = null;
        var stopNow = false;
        IEnumerator Inner()
        {
            try
            {
                while (true)
                {
                    // The handle is null during the first step, which runs inside StartSequence,
                    // but stopNow turns true only after the assignment. Stop is called here while
                    // Inner is executing, so Inner still goes on to its yield before its finally
                    // block can run.
                    if (stopNow) handle!.Stop();
                    // The first two frames are numbered 0 and 1, so in the two frames stepped for
                    // this ending, number 2 passes and number 3 throws.
                    if (ending == "step threw" && host.World.Time.FrameCount > 2) throw new InvalidOperationException("boom");
                    yield return null;
                }
            }
            finally { released.Add("inner"); }
        }
        IEnumerator Outer()
        {
            // Inner is only a value yielded by Outer, so disposing Outer's iterator would not run
            // Inner's finally block. The sequence has to end both, the innermost first.
            try { yield return Inner(); }
            finally { released.Add("outer"); }
        }
        handle = owner.StartSequence(Outer());
        host.Step(2);
        switch (ending)
        {
            case "stopped by handle": handle.Stop(); break;
            case "stopped from its own step": stopNow = true; host.Step(); break;
            case "owner deactivated": owner.GameObject.SetActive(false); break;
            case "owner destroyed": host.World.DestroyImmediate(owner.GameObject); break;
            case "world disposed": host.Dispose(); break;
            case "step threw": Assert.Throws<InvalidOperationException>(() => host.Step(2)); break;
        }
        if (ending != "world disposed") host.Step();

        Assert.False(handle.IsRunning);
        Assert.Equal(["inner", "outer"], released);
        // The thrown exception reaches the caller of Step and is not also logged as an error.
        Assert.DoesNotContain(log.Lines, l => l.Level == Logging.LogLevel.Error);
        if (ending != "world disposed") host.Dispose();
        Assert.Equal(2, released.Count);
    }

    [Fact]
    public async Task A_host_waiting_for_a_post_wakes_when_another_thread_posts_and_gives_up_at_its_time_out_without_one()
    {
        using var host = TestWorld.Create();
        var dispatcher = host.World.Dispatcher;
        // Read before any post can happen. WaitForPost compares against this number, so a post
        // that lands before the wait begins still counts.
        var seen = dispatcher.PostedCount;
        Assert.False(dispatcher.WaitForPost(seen, TimeSpan.FromMilliseconds(20)));

        using var posted = new ManualResetEventSlim();
        var worker = Task.Run(() =>
        {
            // Holds the worker back until Await has been called, so the awaited post cannot arrive
            // ahead of it.
            posted.Wait();
            dispatcher.PostAwaited(() => { });
        });
        dispatcher.Await();
        posted.Set();
        // Far longer than the post takes: a wake that missed the post would fail the test by its time-out, not pass it.
        Assert.True(dispatcher.WaitForPost(seen, TimeSpan.FromSeconds(60)));
        // The wait may wake before PostAwaited has returned, so the worker is finished before the
        // counts are read.
        await worker;
        Assert.Equal(seen + 1, dispatcher.PostedCount);
        Assert.True(dispatcher.WaitForPost(seen, TimeSpan.Zero));
        // No frame has been stepped, so the awaited count is back at 0 through the post itself,
        // without the queue being drained.
        Assert.Equal(0, dispatcher.AwaitedCount);
    }

    [Fact]
    public void Dispatcher_posts_run_next_frame_in_order_and_stream_timers_follow_the_loop_clock()
    {
        using var host = TestWorld.Create();
        var log = new List<string>();
        host.World.Dispatcher.Post(() =>
        {
            log.Add("a");
            host.World.Dispatcher.Post(() => log.Add("c")); // posted while draining: next frame
        });
        host.World.Dispatcher.Post(() => log.Add("b"));
        Assert.Empty(log);
        host.Step();
        Assert.Equal(["a", "b"], log);
        host.Step();
        Assert.Equal(["a", "b", "c"], log);

        var fired = 0;
        // The second is counted from this subscription on the world's clock: 0.9 s is too short,
        // and 1.1 s in all fires it once.
        using var sub = Observable.Timer(TimeSpan.FromSeconds(1), host.World.TimeProvider).Subscribe(_ => fired++);
        host.Advance(0.9);
        Assert.Equal(0, fired);
        host.Advance(0.2);
        Assert.Equal(1, fired);

        var frames = 0;
        using var everyFrame = Observable.EveryUpdate(host.World.FrameProvider).Subscribe(_ => frames++);
        // Subscribing gives no value by itself, so five frames give exactly five.
        host.Step(5);
        Assert.Equal(5, frames);
    }
}
