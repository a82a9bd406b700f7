/*
 * Draws an animated moon face entirely from vector shapes and forwards one row layout call to
 * UIKit. Create builds a child object holding both the component and an Image, whose painter calls
 * back into Draw. Play chooses the animation name and restarts the clock, Update advances that
 * clock, and Draw derives the whole pose from the name, the loop flag and the elapsed time. No
 * pose is stored between frames, so a change to the timing only has to be made in Draw.
 */
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Foundation.Style;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Level;

/// <summary>
/// The windows' character, a little moon drawn in code. It plays named animations on one track: the idle loop
/// bobs, the sad start droops with a tear, the happy loop bounces with a grin.
/// </summary>
public sealed class MoonCharacter : Component
{
    public const string IdleAnimation = "anim_idle_loop";
    public const string SadAnimation = "anim_sad_start";
    public const string HappyAnimation = "anim_happy_02_loop";

    /// <summary>
    /// Seconds since the last Play, or since creation if Play has not been called.
    /// </summary>
    private float _time;

    /// <summary>The animation playing on track 0.</summary>
    public string currentAnimation { get; private set; } = IdleAnimation;

    /// <summary>
    /// When false, Draw stops the clock's effect at 0.6 s and holds that pose.
    /// </summary>
    public bool loop { get; private set; } = true;

    public static MoonCharacter Create(GameObject parent, Vector2 anchor, Vector2 size, Vector2 offset)
    {
        var rect = UIKit.Child(parent, "Character").Place(anchor, size, offset);
        var character = rect.GameObject.AddComponent<MoonCharacter>();
        var image = rect.GameObject.AddComponent<Image>();
        image.RaycastTarget = false;
        image.Painter = (b, r, _) => character.Draw(b, r);
        return character;
    }

    /// <summary>
    /// Calling it again with the same name restarts the motion. Any name other than the sad or
    /// happy one is drawn as idle, because Draw tests only for those two.
    /// </summary>
    public void Play(string animationName, bool loop)
    {
        currentAnimation = animationName;
        this.loop = loop;
        _time = 0f;
    }

    /// <summary>
    /// Unscaled time keeps the face moving while the game's time scale is slowed or zero.
    /// </summary>
    protected override void Update() => _time += Time.UnscaledDeltaTime;

    private void Draw(IRenderBackend b, Rect r)
    {
        var sad = currentAnimation == SadAnimation;
        var happy = currentAnimation == HappyAnimation;
        var t = loop ? _time : MathF.Min(_time, 0.6f);
        var size = MathF.Min(r.Width, r.Height);
        // Y grows downwards, so the happy bounce only goes up, by at most 8% of size, with a hop
        // about every 0.52 s. Sad sinks 5% over 0.6 s and stays there even when looped. Idle sways
        // 2.5% either way. Happy without loop freezes at t = 0.6, where |sin 3.6| is about 0.44,
        // so the moon rests roughly 3.5% up.
        var bob = happy ? -MathF.Abs(MathF.Sin(t * 6f)) * size * 0.08f : sad ? MathF.Min(t / 0.6f, 1f) * size * 0.05f : MathF.Sin(t * 2f) * size * 0.025f;
        var c = r.Center + new Vector2(0, bob);
        var radius = size * 0.4f;

        b.FillRadialGradient(c, radius * 1.7f, Palette.GoldLight.WithAlpha(happy ? 0.5f : 0.3f), Palette.GoldLight.WithAlpha(0f));
        // Anchored to the rectangle instead of c, so the shadow stays on the ground while the moon
        // bobs.
        b.FillEllipse(new Vector2(r.Center.X, r.Bottom - size * 0.04f), new Vector2(radius * 0.8f, radius * 0.12f), Palette.Shadow.Fade(0.6f));
        // Must come before the body, which covers all but a rim 6 units wide; that rim does not
        // scale with size.
        b.FillCircle(c, radius + 6f, Palette.Outline);
        b.FillRadialGradient(c, radius, Palette.GoldLight, Palette.Gold);
        // Craters, a soft cheek blush and the night's bite out of the top right.
        b.FillCircle(c + new Vector2(radius * 0.42f, radius * 0.35f), radius * 0.13f, Palette.Gold.Darken(0.08f));
        b.FillCircle(c + new Vector2(-radius * 0.5f, -radius * 0.42f), radius * 0.09f, Palette.Gold.Darken(0.08f));
        b.FillEllipse(c + new Vector2(-radius * 0.52f, radius * 0.18f), new Vector2(radius * 0.16f, radius * 0.1f), Palette.Heart.WithAlpha(0.35f));
        b.FillEllipse(c + new Vector2(radius * 0.52f, radius * 0.18f), new Vector2(radius * 0.16f, radius * 0.1f), Palette.Heart.WithAlpha(0.35f));

        var eyeY = c.Y - radius * 0.12f;
        foreach (var side in new[] { -1f, 1f })
        {
            var eye = new Vector2(c.X + side * radius * 0.32f, eyeY);
            if (happy)
            {
                b.FillRing(eye, radius * 0.08f, radius * 0.15f, 180f, 360f, Palette.Outline);
            }
            else
            {
                b.FillEllipse(eye, new Vector2(radius * 0.1f, radius * 0.14f), Palette.Outline);
                b.FillCircle(eye + new Vector2(-radius * 0.03f, -radius * 0.05f), radius * 0.04f, Color.White);
                // Mirrored by side: the end nearer the nose is the higher one, which gives both
                // brows a worried slant.
                if (sad) b.DrawLine(eye + new Vector2(-side * radius * 0.16f, -radius * 0.3f), eye + new Vector2(side * radius * 0.12f, -radius * 0.22f), radius * 0.05f, Palette.Outline);
            }
        }
        var mouth = new Vector2(c.X, c.Y + radius * 0.32f);
        if (sad)
        {
            b.FillRing(mouth + new Vector2(0, radius * 0.12f), radius * 0.14f, radius * 0.2f, 200f, 340f, Palette.Outline);
            // Slides down by a fifth of the radius over 0.6 s, then hangs there; being based on c,
            // it also follows the droop.
            var tear = new Vector2(c.X + radius * 0.38f, eyeY + radius * 0.22f + MathF.Min(t / 0.6f, 1f) * radius * 0.2f);
            b.FillCircle(tear, radius * 0.07f, Palette.TileBlue.Lighten(0.3f));
            b.FillTriangle(tear + new Vector2(-radius * 0.065f, 0), tear + new Vector2(radius * 0.065f, 0), tear + new Vector2(0, -radius * 0.14f), Palette.TileBlue.Lighten(0.3f));
        }
        else if (happy)
        {
            // An inner radius of 0 makes a filled half disc; the smaller one in the heart colour
            // has to follow to show on top.
            b.FillRing(mouth - new Vector2(0, radius * 0.1f), 0f, radius * 0.26f, 0f, 180f, Palette.Outline);
            b.FillRing(mouth - new Vector2(0, radius * 0.02f), 0f, radius * 0.14f, 20f, 160f, Palette.Heart);
        }
        else
        {
            b.FillRing(mouth - new Vector2(0, radius * 0.12f), radius * 0.13f, radius * 0.19f, 20f, 160f, Palette.Outline);
        }
    }
}

/// <summary>Small layout helpers of the level windows.</summary>
public static class LevelWindowLayout
{
    /// <summary>Centres the entries side by side in their parent, each at most <paramref name="width"/> wide, all within <paramref name="maxWidth"/>.</summary>
    public static void Row(IEnumerable<GameObject> entries, float width, float height, float maxWidth) => UIKit.Row(entries.ToList(), width, height, maxWidth);
}
