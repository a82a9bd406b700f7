/*
 * Draws close-up portraits of a person or the fairy by placement: the rectangle's height sets the
 * size of one character unit, and the feet go below the rectangle so that the upper body fills it.
 * Both entry methods hand a pen to the full-figure painters of the same class, in the front view
 * and with a mood. The mood makes those painters call MoodFace in place of the ordinary face,
 * after the head and before the front hair. No state is kept between calls, so the caller supplies
 * phase and hop for each picture.
 */
using System.Numerics;
using Lunaveils.Engine.Rendering;
using Orvani.Lunaveils.Foundation.Style;

namespace Orvani.Lunaveils.Estate;

/// <summary>What a portrait's face shows.</summary>
internal enum PortraitMood
{
    /// <summary>
    /// Has no case of its own in MoodFace; the default branch draws it, along with any value that
    /// has no case.
    /// </summary>
    Normal,
    Annoyed,
    Concerned,
    Happy,
    Hyped,
    Idle,
    Sad,
    Shocked,
    Thinking,
}

internal static partial class CharacterArt
{
    /// <summary>Share of a grown-up's height a person's portrait shows, from the chest up, and where its bottom edge is.</summary>
    private const float BustSpan = 0.72f;
    /// <summary>
    /// In character units. With BustSpan the rectangle covers heights 0.3 to 1.02; the head,
    /// centred at 0.745 with radius 0.2, ends at 0.945, which leaves the rest for hair.
    /// </summary>
    private const float BustBottom = 0.3f;

    /// <summary>
    /// A person from the chest up, facing the viewer, with a mood on the face: <paramref name="phase"/> runs the
    /// breathing loop, and <paramref name="hop"/> (0 to 1 and back) lifts the portrait when a new mood starts.
    /// </summary>
    public static void Portrait(IRenderBackend b, Rect r, CharacterLook look, PortraitMood mood, float phase, float hop)
    {
        // A rectangle 360 pixels high gives a unit of 500 pixels. The look's Scale plays no part,
        // so a child fills the portrait like a grown-up.
        var unit = r.Height / BustSpan;
        // Screen y grows downwards, so adding puts the feet below the rectangle, 150 pixels for a
        // unit of 500. Subtracting the hop raises the figure, by 12.5 pixels at a hop of 1. The
        // legs are still drawn down there; nothing here clips them.
        var feet = new Vector2(r.Center.X, r.Bottom + BustBottom * unit - hop * 0.025f * unit);
        Person(new Pen(b, feet, unit, 1f), look with { Scale = 1f }, CharacterView.Front, walking: false, phase, mood);
    }

    /// <summary>The fairy from her dress up, hovering, with a mood on her face.</summary>
    public static void FairyPortrait(IRenderBackend b, Rect r, PortraitMood mood, float phase, float hop)
    {
        // The fairy's crop runs from 0.47 to 1.09 units. Her head centre hovers around 0.86, and
        // her shadow, at height 0, falls below the rectangle.
        var unit = r.Height / 0.62f;
        var feet = new Vector2(r.Center.X, r.Bottom + 0.47f * unit - hop * 0.025f * unit);
        Fairy(new Pen(b, feet, unit, 1f), CharacterView.Front, flying: false, phase, mood);
    }

    /// <summary>The front face in a mood: eyes, brows, mouth and the small signs of the mood around the head.</summary>
    private static void MoodFace(Pen pen, CharacterLook look, Vector2 head, float r, PortraitMood mood, float phase)
    {
        // Offsets below are written for a person's head radius of 0.2. The fairy's 0.15 gives k =
        // 0.75, so a new shape needs the factor on its position and on its size.
        var k = r / 0.2f;
        Vector2 At(float x, float y) => head + new Vector2(x * k, y * k);
        var ink = Palette.Outline;
        var brow = look.Hair.Darken(0.35f);
        var blink = mood is PortraitMood.Normal or PortraitMood.Idle && phase is > 0.7f and < 0.8f;
        pen.Ellipse(At(0, -0.045f), new Vector2(0.17f, 0.12f) * k, look.Skin, outline: false);

        var left = At(-0.075f, -0.03f);
        var right = At(0.075f, -0.03f);
        // The look parameter hides the character's look inside this function: here it shifts the
        // white highlight, which sits up and to the left by default.
        void Eye(Vector2 at, float w, float h, Vector2 look)
        {
            pen.Ellipse(at, new Vector2(w, h) * k, ink, outline: false);
            pen.Ellipse(at + new Vector2(-0.007f + look.X, 0.012f + look.Y) * k, new Vector2(0.009f, 0.011f) * k, Color.White, outline: false);
        }
        // Lifts are added to height: innerLift at the ends near the nose, outerLift at the far
        // ends. Annoyed, with -0.02 and 0.012, puts them at 0.03 and 0.062, slanting down to the
        // middle; Sad slants the other way.
        void Brows(float innerLift, float outerLift, float height = 0.05f)
        {
            pen.Line(At(-0.11f, height + outerLift), At(-0.04f, height + innerLift), 0.016f * k, brow);
            pen.Line(At(0.04f, height + innerLift), At(0.11f, height + outerLift), 0.016f * k, brow);
        }
        void Cheeks(float strength)
        {
            var pink = Color.FromHex("#FF7F9E").WithAlpha(strength);
            pen.Ellipse(At(-0.125f, -0.085f), new Vector2(0.034f, 0.018f) * k, pink, outline: false);
            pen.Ellipse(At(0.125f, -0.085f), new Vector2(0.034f, 0.018f) * k, pink, outline: false);
        }
        void Drop(Vector2 at, float size, Color colour)
        {
            pen.Polygon([at + new Vector2(0, size * 1.6f) * k, at + new Vector2(size * 0.8f, 0) * k, at + new Vector2(-size * 0.8f, 0) * k], colour, outline: false);
            pen.Ellipse(at, new Vector2(size, size) * k, colour, outline: false);
        }

        switch (mood)
        {
            case PortraitMood.Happy:
                // Angles run clockwise from the right on screen, so 200 to 340 is the upper part
                // of the circle: each eye becomes an arch, closed in a smile.
                pen.Arc(left, 0.03f * k, 0.014f * k, 200f, 340f);
                pen.Arc(right, 0.03f * k, 0.014f * k, 200f, 340f);
                Brows(0.012f, 0.004f, 0.065f);
                pen.Ellipse(At(0, -0.095f), new Vector2(0.05f, 0.032f) * k, ink, outline: false);
                // A skin-coloured ellipse covers the upper part of the dark mouth and leaves a
                // bowl-shaped open smile, so it must follow the dark ellipse.
                pen.Ellipse(At(0, -0.08f), new Vector2(0.052f, 0.016f) * k, look.Skin, outline: false);
                pen.Ellipse(At(0, -0.112f), new Vector2(0.024f, 0.012f) * k, Color.FromHex("#FF7F9E"), outline: false);
                Cheeks(0.6f);
                break;
            case PortraitMood.Hyped:
                Eye(left, 0.03f, 0.042f, Vector2.Zero);
                Eye(right, 0.03f, 0.042f, Vector2.Zero);
                pen.Sparkle(left + new Vector2(0.006f, -0.008f) * k, 0.016f * k, Color.White);
                pen.Sparkle(right + new Vector2(0.006f, -0.008f) * k, 0.016f * k, Color.White);
                Brows(0.025f, 0.01f, 0.07f);
                pen.Ellipse(At(0, -0.1f), new Vector2(0.06f, 0.042f) * k, ink, outline: false);
                pen.Ellipse(At(0, -0.078f), new Vector2(0.062f, 0.02f) * k, look.Skin, outline: false);
                pen.Ellipse(At(0, -0.12f), new Vector2(0.03f, 0.014f) * k, Color.FromHex("#FF7F9E"), outline: false);
                Cheeks(0.65f);
                pen.Sparkle(At(-0.27f, 0.16f + phase * 0.02f), 0.04f * k, Palette.GoldLight);
                pen.Sparkle(At(0.28f, 0.08f - phase * 0.02f), 0.03f * k, Palette.GoldLight);
                break;
            case PortraitMood.Sad:
                Eye(left + new Vector2(0, -0.006f) * k, 0.022f, 0.028f, new Vector2(0, -0.006f));
                Eye(right + new Vector2(0, -0.006f) * k, 0.022f, 0.028f, new Vector2(0, -0.006f));
                Brows(0.03f, -0.008f);
                pen.Arc(At(0, -0.135f), 0.03f * k, 0.012f * k, 215f, 325f);
                Drop(At(-0.1f, -0.075f - phase * 0.02f), 0.014f, Color.FromHex("#8FD8FF"));
                break;
            case PortraitMood.Shocked:
                // Three nested ellipses per eye, largest first: dark rim, white, small pupil.
                // Another order would hide a smaller one.
                pen.Ellipse(left, new Vector2(0.03f, 0.036f) * k, ink, outline: false);
                pen.Ellipse(right, new Vector2(0.03f, 0.036f) * k, ink, outline: false);
                pen.Ellipse(left, new Vector2(0.022f, 0.028f) * k, Color.White, outline: false);
                pen.Ellipse(right, new Vector2(0.022f, 0.028f) * k, Color.White, outline: false);
                pen.Ellipse(left, new Vector2(0.011f, 0.013f) * k, ink, outline: false);
                pen.Ellipse(right, new Vector2(0.011f, 0.013f) * k, ink, outline: false);
                Brows(0.03f, 0.03f, 0.08f);
                pen.Ellipse(At(0, -0.115f), new Vector2(0.026f, 0.032f) * k, ink, outline: false);
                Drop(At(0.19f, 0.06f), 0.018f, Color.FromHex("#8FD8FF"));
                break;
            case PortraitMood.Annoyed:
                Eye(left, 0.024f, 0.026f, Vector2.Zero);
                Eye(right, 0.024f, 0.026f, Vector2.Zero);
                // A line in darker skin over the top of each eye works as a half-closed lid, so it
                // has to come after the eyes.
                pen.Line(At(-0.105f, -0.01f), At(-0.045f, -0.012f), 0.018f * k, look.Skin.Darken(0.08f));
                pen.Line(At(0.045f, -0.012f), At(0.105f, -0.01f), 0.018f * k, look.Skin.Darken(0.08f));
                Brows(-0.02f, 0.012f);
                pen.Line(At(-0.03f, -0.115f), At(0.03f, -0.108f), 0.012f * k, ink);
                var mark = At(0.13f, 0.13f);
                var red = Color.FromHex("#FF4D5E");
                pen.Arc(mark + new Vector2(-0.02f, 0.02f) * k, 0.018f * k, 0.01f * k, 0f, 90f, red);
                pen.Arc(mark + new Vector2(0.02f, 0.02f) * k, 0.018f * k, 0.01f * k, 90f, 180f, red);
                pen.Arc(mark + new Vector2(0.02f, -0.02f) * k, 0.018f * k, 0.01f * k, 180f, 270f, red);
                pen.Arc(mark + new Vector2(-0.02f, -0.02f) * k, 0.018f * k, 0.01f * k, 270f, 360f, red);
                break;
            case PortraitMood.Concerned:
                Eye(left, 0.024f, 0.032f, Vector2.Zero);
                Eye(right, 0.024f, 0.032f, Vector2.Zero);
                Brows(0.025f, -0.004f);
                // The first arc bends up and the second down; they meet near x = 0 and form one
                // wavy mouth.
                pen.Arc(At(-0.015f, -0.118f), 0.016f * k, 0.011f * k, 200f, 340f);
                pen.Arc(At(0.015f, -0.104f), 0.016f * k, 0.011f * k, 20f, 160f);
                Drop(At(-0.2f, 0.04f - phase * 0.015f), 0.018f, Color.FromHex("#8FD8FF"));
                break;
            case PortraitMood.Thinking:
                Eye(left, 0.024f, 0.034f, new Vector2(0.01f, 0.01f));
                Eye(right, 0.024f, 0.034f, new Vector2(0.01f, 0.01f));
                pen.Line(At(-0.11f, 0.05f), At(-0.04f, 0.05f), 0.016f * k, brow);
                pen.Line(At(0.04f, 0.065f), At(0.11f, 0.08f), 0.016f * k, brow);
                pen.Line(At(0.0f, -0.11f), At(0.05f, -0.105f), 0.012f * k, ink);
                for (var i = 0; i < 3; i++)
                {
                    // At phase 0 the bubbles stand at heights 0.17, 0.22 and 0.27; by phase 1 each
                    // has risen 0.05, to where the next one began.
                    var lift = (i + phase) * 0.05f;
                    pen.Circle(At(0.22f + i * 0.045f, 0.17f + lift), (0.014f + i * 0.008f) * k, Color.White);
                }
                break;
            case PortraitMood.Idle:
                if (blink)
                {
                    pen.Line(left + new Vector2(-0.022f, 0) * k, left + new Vector2(0.022f, 0) * k, 0.012f * k, ink);
                    pen.Line(right + new Vector2(-0.022f, 0) * k, right + new Vector2(0.022f, 0) * k, 0.012f * k, ink);
                }
                else
                {
                    Eye(left, 0.024f, 0.03f, Vector2.Zero);
                    Eye(right, 0.024f, 0.03f, Vector2.Zero);
                }
                Brows(0.004f, 0.004f);
                // The range 40 to 140 degrees gives a shorter smile than the default 20 to 160.
                pen.Arc(At(0, -0.098f), 0.026f * k, 0.011f * k, 40f, 140f);
                Cheeks(0.4f);
                break;
            default:
                if (blink)
                {
                    pen.Line(left + new Vector2(-0.022f, 0) * k, left + new Vector2(0.022f, 0) * k, 0.012f * k, ink);
                    pen.Line(right + new Vector2(-0.022f, 0) * k, right + new Vector2(0.022f, 0) * k, 0.012f * k, ink);
                }
                else
                {
                    Eye(left, 0.024f, 0.034f, Vector2.Zero);
                    Eye(right, 0.024f, 0.034f, Vector2.Zero);
                }
                Brows(0.006f, 0f);
                pen.Arc(At(0, -0.1f), 0.035f * k, 0.012f * k);
                Cheeks(0.45f);
                break;
        }
        // Freckles draws dots of a fixed size that k does not scale. That fits people, whose k is
        // 1, and the fairy's look has none.
        if (look.Freckles && mood is not PortraitMood.Shocked) Freckles(pen, At(-0.1f, -0.07f), At(0.1f, -0.07f));
    }
}
