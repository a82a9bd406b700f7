/*
 * Checks how a single window is shown and hidden through UIWindowGroup, and the animator rules
 * this rests on. The Window helper builds a window with its canvas off and, if asked, clips of
 * given lengths. A test then calls ShowWindow, HideWindow or ShowWindowStream, advances the host
 * and reads the canvas, the animator and the order of the callbacks. Without a clip of its own the
 * window finishes within the call; with one, the callback waits until the clip has played. Clip
 * lengths and advances therefore belong together, and changing one means checking the other.
 */
using Lunaveils.Engine.Animation;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Hosting;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.UI;
using R3;

namespace Orvani.Lunaveils.Tests.UI;

public class UIWindowTests
{
    /// <summary>
    /// A length of 0 passes null, which keeps the placeholder for that state, while animator: false
    /// skips UseAnimations altogether. The canvas starts off, so finding it on proves that a show
    /// took place.
    /// </summary>
    private static UIWindowBehaviour Window(HeadlessHost host, float enter = 0, float exit = 0, bool animator = true)
    {
        var go = host.World.CreateObject("window");
        var window = go.AddComponent<UIWindowBehaviour>();
        window.canvas = go.AddComponent<Canvas>();
        window.canvas.Enabled = false;
        if (animator)
            window.UseAnimations(go,
                enter > 0 ? new WindowClip("W@Enter", enter, static (_, _) => { }) : null,
                exit > 0 ? new WindowClip("W@Exit", exit, static (_, _) => { }) : null);
        return window;
    }

    [Fact]
    public void A_window_keeping_the_placeholder_clip_shows_at_once_frozen_at_its_end_pose()
    {
        using var host = UIFixture.NewHost(out _);
        var window = Window(host, enter: 0, exit: 0.3f);
        var shown = 0;

        UIWindowGroup.ShowWindow(window, () => shown++);

        // No frame has run yet, so the callback came from inside ShowWindow.
        Assert.Equal(1, shown);
        Assert.True(window.IsCanvasEnabled);
        Assert.True(window.windowTweenable!.GetCurrentAnimatorStateInfo().IsName(UIWindowBehaviour.ENTER_ANIMATOR_STATE));
        // Speed 0 is what holds the window in its pose after the show.
        Assert.Equal(0f, window.windowTweenable.Speed);
        Assert.False(window.isPlayingAnimation);

        // A clip of its own plays, then rests frozen at its end pose.
        var animated = Window(host, enter: 0.2f);
        // The callback is optional; a null one must not disturb the show.
        UIWindowGroup.ShowWindow(animated, null);
        Assert.True(animated.isPlayingAnimation);
        // 0.3 seconds covers the 0.2-second clip with some to spare.
        host.Advance(0.3);
        var info = animated.windowTweenable!.GetCurrentAnimatorStateInfo();
        Assert.True(info.IsName(UIWindowBehaviour.ENTER_ANIMATOR_STATE));
        // The window rests at 0.99 of the clip, just short of the end at 1. The 3 is the number of
        // decimal places compared.
        Assert.Equal(0.99f, info.NormalizedTime, 3);
        Assert.Equal(0f, animated.windowTweenable.Speed);
        Assert.False(animated.isPlayingAnimation);
    }

    [Fact]
    public void A_window_without_an_animator_shows_and_hides_at_once()
    {
        using var host = UIFixture.NewHost(out _);
        var window = Window(host, animator: false);
        var done = new List<string>();

        UIWindowGroup.ShowWindow(window, () => done.Add("shown"));
        Assert.True(window.IsCanvasEnabled);
        UIWindowGroup.HideWindow(window, () => done.Add("hidden"));
        Assert.False(window.IsCanvasEnabled);
        // Hiding no window still calls back, so a caller waiting for the hide to end can go on.
        UIWindowGroup.HideWindow(null, () => done.Add("nothing"));

        Assert.Equal(["shown", "hidden", "nothing"], done);
    }

    [Fact]
    public void Hiding_raises_the_inactive_event_at_once_and_switches_the_canvas_off_when_the_exit_has_played()
    {
        using var host = UIFixture.NewHost(out _);
        var window = Window(host, enter: 0.2f, exit: 0.3f);
        var journal = new List<string>();
        window.OnWindowActive_Evt += () => journal.Add("active");
        window.OnWindowBeforeInactive_Evt += () => journal.Add("before inactive");
        window.OnWindowInactive_Evt += () => journal.Add("inactive");
        UIWindowGroup.ShowWindow(window, () => journal.Add("shown"));
        // The active event marks the start of the show; the callback follows only when the
        // 0.2-second enter clip has played.
        Assert.Equal(["active"], journal);
        host.Advance(0.3);
        Assert.Equal(["active", "shown"], journal);

        UIWindowGroup.HideWindow(window, () => journal.Add("hidden"));
        // Both inactive events come within HideWindow, before the exit clip has played, so a
        // listener to them may still find the canvas on.
        Assert.Equal(["active", "shown", "before inactive", "inactive"], journal);
        // 0.25 of the 0.3-second exit leaves the canvas on; the next 0.1 makes 0.35 and it goes
        // off.
        host.Advance(0.25);
        Assert.True(window.IsCanvasEnabled);
        host.Advance(0.1);
        Assert.False(window.IsCanvasEnabled);
        Assert.Equal("hidden", journal[^1]);
    }

    [Fact]
    public void A_state_counts_as_finished_only_past_its_end_and_out_of_any_transition()
    {
        using var host = UIFixture.NewHost(out _);
        var animator = host.World.CreateObject("a").AddComponent<Animator>();
        // The blend of 0.5 is longer than the 0.2 Enter clip on purpose, so Enter can run past its
        // end while the transition is still going on.
        animator.Controller = new AnimatorController("Idle", new AnimationClipState("Idle", 1), new AnimationClipState("Enter", 0.2f))
            .AddTransition(new AnimatorTransition { To = "Enter", Trigger = "go", Duration = 0.5f });

        animator.Play("Enter");
        animator.Advance(0.2f);
        Assert.False(AnimatorStateExtension.CheckAnimatorStateIsCompleted(animator, "Enter")); // exactly 1 is not past the end
        animator.Advance(0.01f);
        Assert.True(AnimatorStateExtension.CheckAnimatorStateIsCompleted(animator, "Enter"));
        // The question is asked by state name: the animator is in Enter, so Idle does not count as
        // finished.
        Assert.False(AnimatorStateExtension.CheckAnimatorStateIsCompleted(animator, "Idle"));

        animator.Play("Idle");
        animator.SetTrigger("go");
        // Enter stands at 0.3 / 0.2 = 1.5, past its end, but only 0.3 of the 0.5 blend is done.
        animator.Advance(0.3f);
        Assert.False(AnimatorStateExtension.CheckAnimatorStateIsCompleted(animator, "Enter")); // past its end, still blending in
        // 0.6 in all is past the blend, so both conditions now hold.
        animator.Advance(0.3f);
        Assert.True(AnimatorStateExtension.CheckAnimatorStateIsCompleted(animator, "Enter"));
    }

    [Fact]
    public void Only_clips_of_its_own_animate_a_state()
    {
        using var host = UIFixture.NewHost(out _);
        var bare = Window(host, animator: false);
        // Without an animator there are no clips to look at, and both questions answer false.
        Assert.False(bare.HasCustomAnimationClip("Enter"));
        Assert.False(bare.CanPlayAnimation("Enter"));

        var window = Window(host, enter: 0.2f);
        // The own clip takes the place of the Enter placeholder, while Default and Exit keep
        // theirs. A state counts as having its own clip when its placeholder's name is not in this
        // list.
        Assert.Equal(["Window@Default", "W@Enter", "Window@Exit"], window.animationClips);
        Assert.True(window.CanPlayAnimation("Enter"));
        Assert.False(window.HasCustomAnimationClip("Exit"));
        Assert.False(window.HasCustomAnimationClip("Default"));
        Assert.True(window.HasCustomAnimationClip("Wobble")); // no placeholder of that name
    }

    [Fact]
    public void A_window_stream_does_nothing_until_run_and_emits_once_when_the_window_has_shown()
    {
        using var host = UIFixture.NewHost(out _);
        var window = Window(host, enter: 0.2f);
        // Creating the stream starts nothing, and the frame below confirms that the canvas stays
        // off until something subscribes.
        var stream = UIWindowGroup.ShowWindowStream(window);
        host.Step();
        Assert.False(window.IsCanvasEnabled);

        var values = 0;
        var completed = false;
        // Subscribing is what runs the show, and the canvas is on as soon as it returns. The value
        // and the completion wait for the enter clip.
        using var run = stream.Subscribe(_ => values++, _ => completed = true);
        Assert.True(window.IsCanvasEnabled);
        Assert.False(completed);
        host.Advance(0.3);
        Assert.Equal(1, values);
        Assert.True(completed);
    }

    [Fact]
    public void A_window_taken_away_mid_animation_still_reports_the_end()
    {
        using var host = UIFixture.NewHost(out _);
        var window = Window(host, enter: 1f);
        var shown = 0;
        UIWindowGroup.ShowWindow(window, () => shown++);
        // Three frames are far less than the one-second clip, so the window is still animating
        // when it is switched off.
        host.Step(3);

        // An inactive window cannot play its clip to the end, so switching it off has to call back
        // there and then, or whoever waits for the show would wait for ever.
        window.GameObject.SetActive(false);

        Assert.Equal(1, shown);
    }

    [Fact]
    public void Particles_of_a_window_follow_it_in_and_out()
    {
        using var host = UIFixture.NewHost(out _);
        var window = Window(host, animator: false);
        var sparkles = window.GameObject.CreateChild("Sparkles");
        sparkles.AddComponent<ParticleEmitter>();

        // The child starts active, so hiding comes first to make a visible change. With no
        // animator, both the hide and the show take effect within the call.
        UIWindowGroup.HideWindow(window, null);
        Assert.False(sparkles.ActiveSelf);
        UIWindowGroup.ShowWindow(window, null);
        Assert.True(sparkles.ActiveSelf);
    }
}
