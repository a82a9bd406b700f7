/*
 * Exercises four scene helpers, three of them as components on objects in a TestWorld that is
 * built per test and disposed after it. The tests drive them by direct calls or by moving the
 * host's clock, then read the animator state, the local scale or the active and destroyed flags.
 * The stopwatch is reached through static methods and uses no object of that world.
 */
using System.Numerics;
using Lunaveils.Engine.Animation;
using Lunaveils.Engine.Graphics;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Tests.Foundation.Objects;

public sealed class SceneBehaviourTests : IDisposable
{
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void AnimatorOnOff_fires_each_trigger_once_per_change()
    {
        var go = _t.World.CreateObject("window");
        var animator = go.AddComponent<Animator>();
        var entered = new List<string>();
        animator.Controller = new AnimatorController("Idle",
                new AnimationClipState("Idle", 1), new AnimationClipState("Open", 1), new AnimationClipState("Closed", 1))
            .AddTransition(new AnimatorTransition { To = "Open", Trigger = "On" })
            .AddTransition(new AnimatorTransition { To = "Closed", Trigger = "Off" });
        var onOff = go.AddComponent<AnimatorOnOff>();
        void Record() => entered.Add(animator.GetCurrentAnimatorStateInfo().Name);
        onOff.Animate(true); Record();
        animator.Play("Idle");
        onOff.Animate(true); Record(); // already on: no trigger, the state stays where Play put it
        // The animator still stands in Idle here, so reaching Closed shows that the change from on
        // to off fired the Off trigger.
        onOff.Animate(false); Record();
        Assert.Equal(["Open", "Idle", "Closed"], entered);
        Assert.Equal(AnimatorOnOff.AnimatorOnOffState.OFF, onOff.currentState);
    }

    [Fact]
    public void SimpleStopwatch_refuses_a_second_start_and_a_second_stop()
    {
        // Stopwatches are looked up by id through static methods, so a fresh GUID keeps this one
        // apart from others in the process.
        var id = "load-" + Guid.NewGuid();
        SimpleStopwatch.Start(id);
        Assert.Equal("StopWatch with id '" + id + "' already exists", Assert.Throws<InvalidOperationException>(() => SimpleStopwatch.Start(id)).Message);
        Assert.True(SimpleStopwatch.Stop(id) >= TimeSpan.Zero);
        Assert.Equal("StopWatch with id '" + id + "' not found", Assert.Throws<InvalidOperationException>(() => SimpleStopwatch.Stop(id)).Message);
    }

    [Theory]
    [InlineData(1920f, 1080f, 2f, 1f, true, 9.6f, 9.6f)] // landscape: both take the width scale
    [InlineData(1080f, 1920f, 2f, 1f, true, 10.8f, 10.8f)]  // portrait: both take the height scale
    [InlineData(1080f, 1920f, 2f, 1f, false, 3.0375f, 10.8f)]
    public void SpriteScaler_fits_the_sprite_to_the_view(float vw, float vh, float w, float h, bool keep, float sx, float sy)
    {
        var cam = _t.World.CreateObject("camera").AddComponent<CameraView>();
        cam.Camera.Viewport = new global::Lunaveils.Engine.Rendering.Rect(0, 0, vw, vh);
        // This is half the view height: 10.8 units high, and 10.8 * 1920 / 1080 = 19.2 wide in
        // landscape. A 2 by 1 sprite then needs 9.6 and 10.8; in portrait it needs 6.075 / 2 =
        // 3.0375 and 10.8. With keepAspect the orientation picks the scale, not the larger or
        // smaller value.
        cam.OrthographicSize = 5.4f;
        var go = _t.World.CreateObject("bg");
        go.AddComponent<SpriteRenderer>().Sprite = Sprite.FromPainter("bg", new Vector2(w, h), (_, _, _) => { });
        var scaler = go.AddComponent<SpriteScaler>();
        scaler.keepAspect = keep;
        scaler.Resize();
        Assert.Equal(sx, go.Transform.LocalScale.X, 0.001f);
        Assert.Equal(sy, go.Transform.LocalScale.Y, 0.001f);
    }

    [Fact]
    public void Delayed_activation_and_destroy_on_start_follow_scaled_time()
    {
        var target = _t.World.CreateObject("target");
        var delayed = _t.World.CreateObject("delay").AddComponent<DelayedSetActiveGameObject>();
        delayed.target = target;
        delayed.frameBased = false;
        delayed.delayTime = 0.5f;
        var doomed = _t.World.CreateObject("doomed").AddComponent<DestroyGameObjectOnStart>();
        doomed.destroyDelay = 0.3f;
        _t.Host.Step();
        Assert.False(target.ActiveSelf);
        // This passes the 0.3 destroy delay but not the 0.5 activation delay; the later 0.2 brings
        // the total to at least 0.55.
        _t.Host.Advance(0.35);
        Assert.True(doomed.GameObject.IsDestroyed);
        Assert.False(target.ActiveSelf);
        _t.Host.Advance(0.2);
        Assert.True(target.ActiveSelf);
    }
}
