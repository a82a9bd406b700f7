/*
 * Drives tweens, the animator and the gesture detector through a test world whose clock moves only
 * when the host is advanced or stepped. Each test builds its own host, sets up its subject,
 * advances by chosen amounts and then reads the values or the callbacks collected so far. Advance
 * covers a span of time, while StepSeconds is used where the exact frame length matters. Most
 * expected numbers follow from elapsed time divided by duration.
 */
using System.Numerics;
using Lunaveils.Engine.Animation;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Input;
using Lunaveils.Engine.Tests.Core;

namespace Lunaveils.Engine.Tests.Animation;

public class TweenAndAnimatorTests
{
    [Fact]
    public void A_sequence_completes_in_its_summed_time_and_runs_its_parts_in_order()
    {
        using var host = TestWorld.Create();
        var tweens = host.World.Tweens;
        float a = 0, b = 0;
        var log = new List<string>();
        var seq = tweens.Sequence();
        // The parts take 0.5 + 0.25 + 0 + 0.25 = 1 s, as the callback has no length. Values and
        // callbacks go to separate places, so the log shows order alone.
        seq.Append(tweens.To(() => a, v => a = v, 10, 0.5f).SetEase(Ease.Linear).OnComplete(() => log.Add("a")))
           .AppendInterval(0.25f)
           .AppendCallback(() => log.Add("cb"))
           .Append(tweens.To(() => b, v => b = v, 4, 0.25f).SetEase(Ease.Linear));
        seq.OnComplete(() => log.Add("seq"));
        Assert.Equal(1.0f, seq.Duration, 3);

        host.Advance(0.25);
        // Half of the 0.5 s tween gives 5. The margin of 0.5 equals 0.025 s of movement and allows
        // for time arriving in whole frames.
        Assert.InRange(a, 4.5f, 5.5f);
        Assert.Equal(0, b);
        host.Advance(0.55); // 0.8 s in: the interval and the callback are behind
        Assert.Equal(["a", "cb"], log);
        Assert.Equal(10, a);
        // This reaches 0.95 s, just short of the end, and the next advance reaches 1.05 s.
        // Together they pin completion to the summed second.
        host.Advance(0.15);
        Assert.False(seq.IsComplete);
        host.Advance(0.1);
        Assert.True(seq.IsComplete);
        Assert.Equal(4, b);
        Assert.Equal(["a", "cb", "seq"], log);
    }

    [Fact]
    public void A_killed_tween_never_completes_and_tweens_die_with_their_object()
    {
        using var host = TestWorld.Create();
        var completed = 0;
        float x = 0;
        var t = host.World.Tweens.To(() => x, v => x = v, 1, 1f).OnComplete(() => completed++);
        host.Advance(0.5);
        t.Kill();
        // The tween had half a second left, so a full second more would have completed it had the
        // kill not held.
        host.Advance(1);
        Assert.Equal(0, completed);
        Assert.False(t.IsComplete);

        var go = host.World.CreateObject("moving");
        var move = go.Transform.TweenPosition(new Vector3(100, 0, 0), 1f);
        host.Advance(0.3);
        // The object goes while its one-second move is only 0.3 s in, so the move must end as
        // killed and not by running out.
        host.World.DestroyImmediate(go);
        host.Advance(1);
        Assert.True(move.IsKilled);
    }

    /// <summary>
    /// The count is the total number of passes, not the extra ones. Two yoyo passes run 0 to 1 to 0
    /// and end at 0, while a third ends at 1.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 2, 1f)]
    [InlineData(LoopType.Yoyo, 2, 0f)]
    [InlineData(LoopType.Yoyo, 3, 1f)]
    public void Loops_and_yoyo_end_where_they_should(LoopType type, int loops, float end)
    {
        using var host = TestWorld.Create();
        float x = 0;
        var t = host.World.Tweens.To(() => x, v => x = v, 1, 0.2f).SetLoops(loops, type);
        // The extra 0.05 s carries the clock past the last pass, for example 0.65 s for three
        // passes of 0.2 s.
        host.Advance(0.2 * loops + 0.05);
        Assert.True(t.IsComplete);
        Assert.Equal(end, x, 3);
    }

    [Fact]
    public void Unscaled_tweens_run_through_time_scale_zero_and_scaled_ones_wait()
    {
        using var host = TestWorld.Create();
        float scaled = 0, real = 0;
        host.World.Tweens.To(() => scaled, v => scaled = v, 1, 0.5f);
        host.World.Tweens.To(() => real, v => real = v, 1, 0.5f).SetUnscaled();
        // The scale is changed after both tweens exist, so each must look at its own clock while
        // running and not only when created.
        host.World.Time.TimeScale = 0;
        host.Advance(1);
        Assert.Equal(0, scaled);
        Assert.Equal(1, real);
    }

    [Fact]
    public void A_fixed_step_tween_moves_only_on_fixed_steps_by_their_interval()
    {
        using var host = TestWorld.Create();
        float x = 0;
        // A linear run of 0.1 s over steps of 0.02 s moves x by 0.2 per step, so x counts the
        // steps taken.
        host.World.Tweens.To(() => x, v => x = v, 1, 0.1f).SetEase(Ease.Linear).SetFixedStep();
        // Frames of 0.015 s against steps of 0.02 s: the first frame holds no step, the second one.
        host.StepSeconds(0.015f);
        Assert.Equal(0, x);
        host.StepSeconds(0.015f);
        Assert.Equal(0.2f, x, 4);
        // The clock now stands at 0.08 s in total, which holds four steps, so this one frame has
        // to run three of them.
        host.StepSeconds(0.05f);
        Assert.Equal(0.8f, x, 4);
        host.World.Time.TimeScale = 0;
        host.StepSeconds(0.05f);
        Assert.Equal(0.8f, x, 4);
    }

    [Fact]
    public void Animator_normalised_time_passes_one_and_the_clip_end_fires_once()
    {
        using var host = TestWorld.Create();
        var go = host.World.CreateObject("window");
        var animator = go.AddComponent<Animator>();
        var samples = new List<float>();
        // Event times are fractions of the clip: 0.5 of the half-second Enter clip falls at 0.25
        // s, which is why 0.3 s is enough to fire it.
        animator.Controller = new AnimatorController("Idle",
                new AnimationClipState("Idle", 1f, loop: true),
                new AnimationClipState("Enter", 0.5f) { Sample = (_, n) => samples.Add(n), Events = { (0.5f, "half") } })
            .AddTransition(new AnimatorTransition { To = "Enter", Trigger = "open", Duration = 0.1f });
        var ended = new List<string>();
        var events = new List<string>();
        animator.ClipEnded += ended.Add;
        animator.EventFired += events.Add;

        animator.SetTrigger("open");
        // No frame has run since the trigger was set. The transition starts at once, and the state
        // info already names the target instead of Idle.
        Assert.True(animator.IsInTransition());
        Assert.Equal("Enter", animator.GetCurrentAnimatorStateInfo().Name);
        host.Advance(0.3);
        Assert.False(animator.IsInTransition());
        Assert.Equal(["half"], events);
        // About 0.8 s of a 0.5 s clip gives a normalised time near 1.6. The count runs on past the
        // end, but the value handed to Sample stops at 1.
        host.Advance(0.5);
        var info = animator.GetCurrentAnimatorStateInfo();
        Assert.True(info.NormalizedTime > 1);
        Assert.Equal(["Enter"], ended);
        Assert.Equal(1f, samples[^1]);
    }

    [Fact]
    public void Gestures_tell_tap_long_press_and_drag_apart()
    {
        using var host = TestWorld.Create();
        var detector = new GestureDetector();
        var seen = new List<GestureKind>();
        var world = host.World;
        // Events are gathered after each update because a gesture such as a drag spreads over
        // several frames. Unscaled time measures how long a press is held.
        world.AddLateUpdater(t =>
        {
            detector.Update(world.Input, t.UnscaledTime);
            seen.AddRange(detector.Events.Select(e => e.Kind));
        });
        host.Tap(new Vector2(10, 10));
        Assert.Equal([GestureKind.Tap], seen);
        seen.Clear();
        host.PointerDown(new Vector2(10, 10));
        host.Advance(0.6);
        host.PointerUp();
        // The release needs a frame of its own before the detector can see it. The single entry
        // expected below shows that letting go after a long press adds no tap.
        host.Step();
        Assert.Equal([GestureKind.LongPress], seen);
        seen.Clear();
        host.Drag(new Vector2(0, 0), new Vector2(200, 0));
        Assert.Equal(GestureKind.DragBegan, seen[0]);
        Assert.Contains(GestureKind.Dragging, seen);
        Assert.Equal(GestureKind.DragEnded, seen[^1]);
    }
}
