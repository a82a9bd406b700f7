/*
 * Checks the director's clock and the order in which it calls tracks and clips. Recording clips
 * and tracks write label, hook, clip times and director time to a journal on the director's
 * object, and the tests compare those lines exactly. Time moves by 0.25-second frames, by setting
 * CurrentTime, or by SkipAll and Stop. Clearing the journal, or slicing off lines already checked,
 * keeps a comparison to what the last move caused. The remaining tests cover pausing, the stop
 * callback, the per-world events and destruction in mid-play.
 */
using Lunaveils.Engine.Cutscenes;
using Lunaveils.Engine.Tests.Core;
using static Lunaveils.Engine.Tests.Cutscenes.CutsceneTestKit;

namespace Lunaveils.Engine.Tests.Cutscenes;

public class CutsceneDirectorTests
{
    // Track T holds a (0-0.25), b (0.5-1.0), c (1.0-1.1) and d (1.3-1.35, inside a single frame); the cutscene lasts 1.5 s.
    private const string FourClips = """
        {
          "length": 1.5,
          "director": { "tracks": [ { "kind": "RecTrack", "params": { "Label": "T" }, "clips": [
            { "kind": "Rec", "start": 0.5, "length": 0.5, "params": { "Label": "b" } },
            { "kind": "Rec", "start": 0, "length": 0.25, "params": { "Label": "a" } },
            { "kind": "Rec", "start": 1.0, "length": 0.1, "params": { "Label": "c" } },
            { "kind": "Rec", "start": 1.3, "length": 0.05, "params": { "Label": "d" } }
          ] } ] }
        }
        """;

    [Fact]
    public void Clips_enter_update_and_exit_at_their_times_on_the_frame_clock()
    {
        using var host = Host(out var log);
        var director = Director(host, log, FourClips);
        var stopped = 0;
        director.Play(() => stopped++);
        // Play samples time 0 before it returns, with the track entered ahead of its clip.
        Assert.Equal(["T.enter@0", "a.enter@0", "a.update(0,0)@0"], director.Journal());

        host.Step();
        Assert.Equal(0.25f, director.CurrentTime);
        // A clip that reaches its end gets a last update at its full length before its exit. The
        // slice skips the three lines checked above.
        Assert.Equal(["a.update(0.25,0)@0.25", "a.exit@0.25"], director.Journal()[3..]);

        host.Step(3);
        Assert.Equal(1.0f, director.CurrentTime);
        // The update arguments are clip time and previous clip time: at 1.0, b is at 1.0 - 0.5 =
        // 0.5 and was at 0.25. Where b ends and c begins in the same frame, b exits first.
        Assert.Equal(
            ["b.enter@0.5", "b.update(0,0)@0.5", "b.update(0.25,0)@0.75", "b.update(0.5,0.25)@1", "b.exit@1", "c.enter@1", "c.update(0,0)@1"],
            director.Journal()[5..]);

        host.Step(2);
        // Clip time is cut at the clip's length: c would be at 0.25 but gets 0.1. Clip d lies
        // wholly between the frames at 1.25 and 1.5 and still gets enter, update and exit, all
        // stamped with the frame's time. The track exits last.
        Assert.Equal(
            ["c.update(0.1,0)@1.25", "c.exit@1.25", "d.enter@1.5", "d.update(0.05,0)@1.5", "d.exit@1.5", "T.exit@1.5"],
            director.Journal()[12..]);
        Assert.False(director.IsActive);
        Assert.Equal(1, stopped);

        var lines = director.Journal().Count;
        host.Step(4);
        Assert.Equal(lines, director.Journal().Count);
        Assert.Empty(log.Errors());
    }

    [Fact]
    public void Play_called_inside_a_frame_starts_counting_from_the_next_frame()
    {
        using var host = Host(out var log);
        var director = Director(host, log, FourClips);
        // The component calls Play from its own Update, in the middle of a frame. That frame's
        // 0.25 s must not count, or the cutscene would lose its beginning.
        host.World.CreateObject("starter").AddComponent(new PlayOnUpdate(director));
        host.Step();
        Assert.True(director.IsActive);
        Assert.Equal(0f, director.CurrentTime);
        host.Step();
        Assert.Equal(0.25f, director.CurrentTime);
    }

    private sealed class PlayOnUpdate(CutsceneDirector director) : Lunaveils.Engine.Core.Component
    {
        protected internal override void Update()
        {
            if (!director.IsActive && director.CurrentTime == 0) director.Play();
            // Switching itself off after one Update keeps the component from starting the cutscene
            // again.
            Enabled = false;
        }
    }

    [Fact]
    public void Setting_the_time_back_runs_the_reverse_hooks_and_forward_again_the_enter_hooks()
    {
        using var host = Host(out var log);
        var director = Director(host, log, FourClips);
        director.Play();
        host.Step(5); // 1.25: a, b and c are done
        director.Pause();
        director.Journal().Clear();

        director.CurrentTime = 0.75f;
        // Going back runs the latest clip first. Clip c is passed completely: re-entered from its
        // end, updated from 0.1 to 0, then reversed. Clip b is re-entered and stays inside at 0.75
        // - 0.5 = 0.25, coming from its end at 0.5.
        Assert.Equal(["c.reverseEnter@0.75", "c.update(0,0.1)@0.75", "c.reverse@0.75", "b.reverseEnter@0.75", "b.update(0.25,0.5)@0.75"], director.Journal());

        director.Journal().Clear();
        director.CurrentTime = 0.25f; // a ends at 0.25 and so stays done
        // 0.25 is before b's start, so its clip time is cut at 0 rather than going to -0.25.
        Assert.Equal(["b.update(0,0.25)@0.25", "b.reverse@0.25"], director.Journal());

        director.Journal().Clear();
        director.CurrentTime = 0.2f;
        Assert.Equal(["a.reverseEnter@0.2", "a.update(0.2,0.25)@0.2"], director.Journal());

        director.Journal().Clear();
        director.CurrentTime = 0.5f;
        // Forward again, a is finished before b enters. A start time equal to the new time already
        // counts as inside, so b gets its first update at 0.
        Assert.Equal(["a.update(0.25,0.2)@0.5", "a.exit@0.5", "b.enter@0.5", "b.update(0,0)@0.5"], director.Journal());
        Assert.Empty(log.Errors());
    }

    [Fact]
    public void Stopping_in_rewind_mode_reverses_everything_that_ran()
    {
        using var host = Host(out var log);
        var director = Director(host, log, FourClips);
        director.StopMode = CutsceneStopMode.Rewind;
        director.Play();
        host.Step(3); // 0.75: a done, b inside
        director.Journal().Clear();

        director.Stop();
        // Rewinding uses the reverse hooks, with no exit. Clip a was done, so it is re-entered
        // from its end first; it starts at 0 and is still reversed, and the track is unwound last.
        Assert.Equal(["b.update(0,0.25)@0", "b.reverse@0", "a.reverseEnter@0", "a.update(0,0.25)@0", "a.reverse@0", "T.reverse@0"], director.Journal());
        Assert.False(director.IsActive);
    }

    [Fact]
    public void A_paused_cutscene_holds_its_time_until_played_again_and_stands_still_at_time_scale_zero()
    {
        using var host = Host(out var log);
        var director = Director(host, log, FourClips);
        director.Play();
        host.Step(2);
        director.Pause();
        host.Step(4);
        Assert.True(director.IsPaused);
        Assert.Equal(0.5f, director.CurrentTime);

        // Play without a callback resumes a paused cutscene from the time it held, 0.5, instead of
        // starting over.
        director.Play();
        Assert.False(director.IsPaused);
        host.Step();
        Assert.Equal(0.75f, director.CurrentTime);

        host.World.Time.TimeScale = 0;
        host.Step(4);
        Assert.Equal(0.75f, director.CurrentTime);
        // At scale 2 a 0.25 s frame counts as 0.5 s: 0.75 + 0.5 = 1.25.
        host.World.Time.TimeScale = 2;
        host.Step();
        Assert.Equal(1.25f, director.CurrentTime);
        // A callback cannot be added to a cutscene that is already playing.
        Assert.Throws<InvalidOperationException>(() => director.Play(() => { }));
    }

    public static TheoryData<int, bool> SkipMoments => new()
    {
        { 0, false }, // right after Play: nothing has exited yet
        { 1, false }, // a has just exited
        { 3, true },  // b is inside, the cutscene paused
        { 5, false }, // c is done, d not yet begun
    };

    [Theory]
    [MemberData(nameof(SkipMoments))]
    public void Skipping_from_any_moment_exits_every_clip_once_and_reports_the_stop_once(int frames, bool paused)
    {
        using var host = Host(out var log);
        var director = Director(host, log, FourClips);
        var callbacks = 0;
        var events = 0;
        // An event for another director would add 100, so a total of 1 rules out both a repeat and
        // a wrong sender.
        CutsceneEvents.Of(host.World).CutsceneStopped += d => events += d == director ? 1 : 100;
        director.Play(() => callbacks++);
        host.Step(frames);
        if (paused) director.Pause();

        director.SkipAll();
        // The second skip finds the cutscene stopped and must add no exit, callback or event.
        director.SkipAll();
        host.Step(3);

        // Clips not yet begun at the skip are still entered and exited, so whatever they set up or
        // leave behind takes place.
        foreach (var label in new[] { "a", "b", "c", "d", "T" })
            Assert.Single(director.Journal(), l => l.StartsWith(label + ".exit@", StringComparison.Ordinal));
        Assert.Equal("T.exit@1.5", director.Journal()[^1]);
        Assert.Equal(1.5f, director.CurrentTime);
        Assert.False(director.IsActive);
        Assert.Equal(1, callbacks);
        Assert.Equal(1, events);
        Assert.Empty(log.Errors());
    }

    // The hold clip b (0-1.0) moves the play head to 0.99 and pauses when it passes 0.85, as a dialogue line does.
    private const string HeldLine = """
        { "director": { "tracks": [ { "kind": "RecTrack", "params": { "Label": "T" }, "clips": [
            { "kind": "Hold", "start": 0, "length": 1.0, "params": { "Label": "b" } },
            { "kind": "Rec", "start": 1.0, "length": 0.5, "params": { "Label": "next" } } ] } ] } }
        """;

    [Fact]
    public void A_clip_that_moves_the_time_and_pauses_is_held_open_even_across_its_end_until_resumed()
    {
        using var host = Host(out var log);
        var director = Director(host, log, HeldLine);
        director.Play();
        host.Step(3);
        // At 0.75 the clip is not yet past 0.85, and a hold clip writes nothing when it enters.
        Assert.DoesNotContain(director.Journal(), l => l.StartsWith("b.", StringComparison.Ordinal));

        host.StepSeconds(0.3f); // a long frame runs to 1.05, past the clip's end: the hold wins over the exit
        // The hold line is written before the clip moves the time, hence 1.05. The move back to
        // 0.99 also keeps "next" from entering, though the frame had passed its start at 1.0.
        Assert.Equal(["T.enter@0", "b.hold@1.05"], director.Journal());
        Assert.True(director.IsPaused);
        Assert.Equal(0.99f, director.CurrentTime, 5);

        host.Step(8);
        Assert.Equal(0.99f, director.CurrentTime, 5);
        Assert.Equal(2, director.Journal().Count);

        director.Play();
        host.Step();
        // The resumed frame runs from 0.99 to 1.24. The clip holds once per run, so it now exits,
        // and "next" begins at 1.24 - 1.0 = 0.24.
        Assert.Equal(["b.exit@1.24", "next.enter@1.24", "next.update(0.24,0)@1.24"], director.Journal()[2..]);
        Assert.Empty(log.Errors());
    }

    [Fact]
    public void Skipping_a_held_line_ignores_its_hold_and_ends_the_cutscene()
    {
        using var host = Host(out var log);
        var director = Director(host, log, HeldLine);
        var stopped = 0;
        director.Play(() => stopped++);
        director.SkipAll();
        // The skip samples the end at 1.5. The clip still tries to move the time and pause, but
        // the lines after it keep 1.5 and run through to the track's exit.
        Assert.Equal(["T.enter@0", "b.hold@1.5", "b.exit@1.5", "next.enter@1.5", "next.update(0.5,0)@1.5", "next.exit@1.5", "T.exit@1.5"], director.Journal());
        Assert.False(director.IsActive);
        Assert.Equal(1, stopped);
    }

    [Fact]
    public void Started_comes_before_the_first_clip_and_stopped_after_the_callback_in_each_world_alone()
    {
        using var host = Host(out var log);
        using var other = TestWorld.Create();
        var director = Director(host, log, FourClips);
        var order = new List<string>();
        // The line count at this moment shows whether the event comes before the track's enter: it
        // must be 0.
        CutsceneEvents.Of(host.World).CutsceneStarted += d => order.Add($"started {d.Name} after {d.Journal().Count} lines");
        CutsceneEvents.Of(host.World).CutsceneStopped += d => order.Add("stopped " + d.Name);
        CutsceneEvents.Of(other.World).CutsceneStarted += _ => order.Add("other world");
        CutsceneEvents.Of(other.World).CutsceneStopped += _ => order.Add("other world");

        director.Play(() => order.Add("callback"));
        director.Stop();
        Assert.Equal(["started Test after 0 lines", "callback", "stopped Test"], order);
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_others_still_hear()
    {
        using var host = Host(out var log);
        var director = Director(host, log, FourClips);
        var heard = 0;
        // The faulty listener is added first, so the second one is heard only if the exception is
        // caught between them.
        CutsceneEvents.Of(host.World).CutsceneStarted += _ => throw new InvalidOperationException("listener fault");
        CutsceneEvents.Of(host.World).CutsceneStarted += _ => heard++;
        director.Play();
        Assert.Equal(1, heard);
        log.ExpectError("listener fault");
        Assert.True(director.IsActive);
    }

    [Fact]
    public void Destroying_a_playing_cutscene_exits_what_is_inside_and_reports_the_stop_once()
    {
        using var host = Host(out var log);
        var director = Director(host, log, FourClips);
        var stopped = 0;
        CutsceneEvents.Of(host.World).CutsceneStopped += _ => stopped++;
        director.Play();
        host.Step(3); // b inside
        director.Journal().Clear();
        // Fetched before the destruction, because Journal() looks up a component on the object
        // about to go.
        var journal = director.Journal();

        host.World.DestroyImmediate(director.GameObject);
        // Clip a exited earlier and must not exit again. The others exit at the time reached,
        // without a jump to the end.
        Assert.Equal(["b.exit@0.75", "T.exit@0.75"], journal);
        Assert.Equal(1, stopped);
        Assert.Empty(log.Errors());
    }

    [Fact]
    public void A_clip_that_destroys_its_cutscene_ends_the_sample_there()
    {
        using var host = Host(out var log);
        var director = Director(host, log, """
            { "director": { "tracks": [ { "kind": "RecTrack", "params": { "Label": "T" }, "clips": [
                { "kind": "Rec", "start": 0, "length": 1, "params": { "Label": "a" } },
                { "kind": "Destroy", "start": 0.5, "length": 1 },
                { "kind": "Rec", "start": 0.5, "length": 1, "params": { "Label": "late" } } ] } ] } }
            """);
        var journal = director.Journal();
        var stopped = 0;
        director.Play(() => stopped++);
        host.Step(4);
        // At 0.5 the destroying clip tears the cutscene down from inside its own enter hook. The
        // teardown exits a and T, and "late", due at the same time, is not entered.
        Assert.Equal(["T.enter@0", "a.enter@0", "a.update(0,0)@0", "a.update(0.25,0)@0.25", "a.update(0.5,0.25)@0.5", "a.exit@0.5", "T.exit@0.5"], journal);
        Assert.Equal(1, stopped);
        Assert.Empty(log.Errors());
    }
}
