/*
 * Tests flip-book animation: which clip a name selects, which picture shows at a given time, and
 * how a mirrored object is drawn. Clips are built from sprites whose painters draw nothing, since
 * mostly the frame index matters. The last test needs a real picture, so it renders through a
 * recording backend and reads the flip of the texture command.
 */
using System.Numerics;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.Tests.Core;
using Lunaveils.Engine.Frame;

namespace Lunaveils.Engine.Tests.Graphics;

public class FlipBookAnimationTests
{
    /// <summary>
    /// Clips run at 4 pictures a second, so each picture lasts 0.25 s.
    /// </summary>
    private static FlipBookClip Clip(string name, int frames, bool loop = true)
        => new(name, [.. Enumerable.Range(0, frames).Select(i => Sprite.FromPainter($"{name} {i}", Vector2.One, static (_, _, _) => { }))], 4f, loop);

    /// <summary>
    /// Works out the index from the current clip and its time, so a clip must have been started
    /// first.
    /// </summary>
    private static int FrameShown(FlipBookAnimation animation) => animation.CurrentClip!.FrameAt(animation.ClipTime);

    [Fact]
    public void Naming_another_clip_starts_it_from_its_first_frame_and_the_same_name_keeps_it_running()
    {
        using var host = TestWorld.Create();
        var animation = host.World.CreateObject("Walker").AddComponent<FlipBookAnimation>();
        animation.AddClip(Clip("walk_side", 4));
        animation.AddClip(Clip("idle_side", 2));
        animation.AnimationName = "walk_side";
        // One host step now lasts as long as one picture, so each step moves the animation on by
        // one.
        host.FrameSeconds = 0.25f;

        host.Step(3);
        Assert.Equal(3, FrameShown(animation));
        // Must not restart the clip: running on, the next step wraps from 3 to 0, while a restart
        // would show 1.
        animation.AnimationName = "walk_side";
        host.Step();
        Assert.Equal(0, FrameShown(animation));  // looped round after four frames

        animation.AnimationName = "idle_side";
        // The change takes effect at the assignment, before any step.
        Assert.Equal(0, FrameShown(animation));
        host.Step();
        Assert.Equal(1, FrameShown(animation));
    }

    [Fact]
    public void A_name_without_a_clip_is_kept_while_the_last_clip_plays_on()
    {
        using var host = TestWorld.Create();
        var animation = host.World.CreateObject("Walker").AddComponent<FlipBookAnimation>();
        animation.AddClip(Clip("idle_front", 2));
        animation.AnimationName = "idle_front";

        animation.AnimationName = "walk_";

        Assert.Equal("walk_", animation.AnimationName);
        Assert.Equal("idle_front", animation.CurrentClip!.Name);
    }

    /// <summary>
    /// Ten seconds at 4 pictures a second is far past the end, so the index stays at the last of
    /// three, which is 2.
    /// </summary>
    [Fact]
    public void A_clip_that_does_not_loop_holds_its_last_frame()
        => Assert.Equal(2, Clip("wave", 3, loop: false).FrameAt(10f));

    [Fact]
    public void A_negative_horizontal_scale_draws_the_picture_mirrored()
    {
        using var host = TestWorld.Create();
        var go = host.World.CreateObject("Walker");
        go.AddComponent<CameraView>();
        var animation = go.AddComponent<FlipBookAnimation>();
        animation.AddClip(new FlipBookClip("idle_side", [Sprite.FromPainter("side", Vector2.One, static (b, r, _) => b.FillRect(r, Color.White), new Vector2(8, 8))], 1f));
        animation.AnimationName = "idle_side";
        var backend = new RecordingRenderBackend();
        var pass = new RenderPass(host.World, backend);

        pass.Render();
        var plain = backend.OfKind(RenderCommandKind.Texture).Single().Flip;
        go.Transform.LocalScale = new Vector3(-1, 1, 1);
        pass.Render();
        // Single also demands that the second pass leaves one texture command, not one added to
        // the first pass's.
        var mirrored = backend.OfKind(RenderCommandKind.Texture).Single().Flip;

        Assert.Equal(SpriteFlip.None, plain);
        Assert.Equal(SpriteFlip.Horizontal, mirrored);
    }
}
