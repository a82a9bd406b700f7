/*
 * Paints the estate's characters from simple shapes and packs them into looping picture clips.
 * Clips goes through the five views and asks Clip for a walking and a standing loop of each; Clip
 * wraps the given paint callback in one sprite per frame, with a phase from 0 up to but not
 * including 1. Person and Fairy paint one such picture: they build a Pen for the rectangle and
 * draw through it in character units. Later shapes cover earlier ones, so the order of calls is
 * the layering, starting with the shadow. Nothing is remembered between pictures.
 */
using System.Numerics;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Rendering;
using Orvani.Lunaveils.Foundation.Style;

namespace Orvani.Lunaveils.Estate;

/// <summary>The five drawn views of a character; the right-facing views are these mirrored.</summary>
internal enum CharacterView
{
    Front,
    Back,
    /// <summary>
    /// Faces the viewer's left: the nose and toes lie at negative x, the back of the head at
    /// positive x.
    /// </summary>
    Side,
    DiagonalFront,
    DiagonalBack,
}

/// <summary>
/// Selects the extra shapes in BackHair and FrontHair. Short has no branch of its own and gets just
/// the common hair, as would a new value added without one.
/// </summary>
internal enum HairStyle
{
    Short,
    Spiky,
    Bob,
    Ponytail,
    Long,
    Bun,
}

/// <summary>
/// Trousers colour the whole leg, Shorts lay a wider piece over a bare leg, and Dress puts a skirt
/// over bare legs.
/// </summary>
internal enum LegWear
{
    Trousers,
    Shorts,
    Dress,
}

/// <summary>How one character looks: colours, hair, clothes and small extras.</summary>
internal sealed record CharacterLook
{
    public required Color Skin { get; init; }
    public required Color Hair { get; init; }
    public required HairStyle HairStyle { get; init; }
    public required Color Top { get; init; }
    public required Color Bottom { get; init; }
    public required LegWear Legs { get; init; }
    public Color Shoes { get; init; } = Color.FromHex("#5A3A2A");

    /// <summary>Height relative to a grown-up.</summary>
    public float Scale { get; init; } = 1f;

    /// <summary>
    /// Multiplies the width of the torso and legs; heights and the head stay the same. A girth of
    /// 1.2 widens the front torso from 0.31 to 0.372.
    /// </summary>
    public float Girth { get; init; } = 1f;
    public bool Mustache { get; init; }
    public bool Glasses { get; init; }
    public bool Freckles { get; init; }
    public Color? Cap { get; init; }
    public Color? Bow { get; init; }
    public Color? Shawl { get; init; }
    /// <summary>
    /// Drawn in the front, diagonal front and side views; the necklace leaves out the side view
    /// too.
    /// </summary>
    public Color? Collar { get; init; }
    public Color? Necklace { get; init; }
}

/// <summary>
/// Characters of the estate drawn in the game's sticker style: a big head on a small body, every part outlined in the
/// night outline colour, soft shading, a round shadow at the feet. Drawn facing the viewer's left where a view has a
/// side; the animator mirrors the right-facing ones.
/// </summary>
internal static partial class CharacterArt
{
    /// <summary>Frames of the walking and standing loops.</summary>
    public const int WalkFrames = 6;
    /// <summary>
    /// The phases are 0, 0.25, 0.5 and 0.75, and the blink window lies between 0.7 and 0.8, so the
    /// last frame is the blink. Five frames would give 0.6 and 0.8 and miss it, as both bounds are
    /// exclusive.
    /// </summary>
    public const int IdleFrames = 4;
    public const float WalkFps = 10f;
    public const float IdleFps = 3f;

    /// <summary>Picture size in iso tile widths, and the feet's height in it.</summary>
    public static readonly Vector2 SpriteSize = new(0.95f, 1.2f);
    /// <summary>
    /// Share of the width from the left and of the height from the bottom. The pen puts the feet at
    /// the same point that the sprite receives as its pivot, so the two stay together.
    /// </summary>
    public static readonly Vector2 Pivot = new(0.5f, 0.08f);
    private static readonly Vector2 CachePixels = new(128, 162);

    /// <summary>
    /// Outline width in character units, added outside a shape's own size.
    /// </summary>
    private const float O = 0.018f;
    /// <summary>
    /// Height of a person's head centre above the feet, before the bob. BackHair writes the same
    /// 0.745 as a number, so a change here needs one there.
    /// </summary>
    private const float HeadY = 0.745f;
    /// <summary>
    /// Share of the picture's height that one character unit takes at scale 1. With the pivot, a
    /// height of 1 lands at 0.08 + 0.8 = 0.88 of the picture, which leaves 0.12 above it.
    /// </summary>
    private const float UnitShare = 0.8f;

    /// <summary>Where a person's head centre is, as a share of the picture's height from its bottom.</summary>
    public static float HeadHeight(float scale) => Pivot.Y + HeadY * UnitShare * scale;

    /// <summary>The same for the fairy.</summary>
    public const float FairyHeadHeight = 0.08f + 0.86f * 0.8f * 0.8f;

    /// <summary>The walk and idle clips of every view, named as the animator plays them.</summary>
    public static IEnumerable<FlipBookClip> Clips(string name, Action<IRenderBackend, Rect, CharacterView, bool, float> paint)
    {
        // An iterator: nothing is built until the caller enumerates, and a second enumeration
        // builds new clips. It yields ten, walk before idle for each view.
        foreach (var (view, suffix) in Views)
        {
            yield return Clip(name, CharacterAnimator.WalkPrefix + suffix, WalkFrames, WalkFps, (b, r, f) => paint(b, r, view, true, f));
            yield return Clip(name, CharacterAnimator.IdlePrefix + suffix, IdleFrames, IdleFps, (b, r, f) => paint(b, r, view, false, f));
        }
    }

    /// <summary>
    /// The suffix follows the walk or idle prefix to form a clip's name, so changing one renames
    /// two clips. Right-facing views have no entry because they are mirrored.
    /// </summary>
    public static readonly (CharacterView View, string Suffix)[] Views =
    [
        (CharacterView.Back, "back"),
        (CharacterView.Front, "front"),
        (CharacterView.Side, "side"),
        (CharacterView.DiagonalBack, "diagonal_back"),
        (CharacterView.DiagonalFront, "diagonal_front"),
    ];

    private static FlipBookClip Clip(string who, string name, int count, float fps, Action<IRenderBackend, Rect, float> paint)
    {
        var frames = new Sprite[count];
        for (var i = 0; i < count; i++)
        {
            // Dividing by count, not count - 1, keeps phase 1 out: it would repeat phase 0 and
            // hold the loop for a frame. The variable is declared inside the loop, so each painter
            // keeps its own phase.
            var phase = i / (float)count;
            frames[i] = Sprite.FromPainter($"{who} {name} {i}", SpriteSize, (b, r, _) => paint(b, r, phase), CachePixels, Pivot);
        }
        return new FlipBookClip(name, frames, fps);
    }

    /// <summary>A person at a point of its walk or idle loop (phase 0 to 1).</summary>
    public static void Person(IRenderBackend b, Rect r, CharacterLook look, CharacterView view, bool walking, float phase)
        => Person(new Pen(b, r, look.Scale), look, view, walking, phase, null);

    /// <summary>A person drawn with a pen; with a mood, the face shows it (portraits) in place of the walking face.</summary>
    private static void Person(Pen pen, CharacterLook look, CharacterView view, bool walking, float phase, PortraitMood? mood)
    {
        // Runs through 0, 1, 0, -1 over one loop and drives the bob, the legs and the arms.
        var wave = MathF.Sin(phase * MathF.Tau);
        // Walking bounces twice per loop, up to 0.022, since the absolute value has two peaks;
        // standing breathes once, between 0 and 0.01.
        var bob = walking ? MathF.Abs(wave) * 0.022f : (0.5f + 0.5f * wave) * 0.01f;
        var blink = !walking && phase is > 0.7f and < 0.8f;
        var side = view is CharacterView.Side;
        var diagonal = view is CharacterView.DiagonalFront or CharacterView.DiagonalBack;
        var facesViewer = view is CharacterView.Front or CharacterView.DiagonalFront or CharacterView.Side;
        // Negative x is the way the figure faces, so the upper body tips forward, half as far in
        // the diagonal views.
        var lean = view switch { CharacterView.Side => -0.03f, CharacterView.DiagonalFront or CharacterView.DiagonalBack => -0.015f, _ => 0f };

        pen.Shadow(new Vector2(0, 0), new Vector2(0.2f, 0.055f));

        // Hair that falls behind the body.
        if (view is CharacterView.Front or CharacterView.DiagonalFront or CharacterView.Side) BackHair(pen, look, view, bob);

        // Legs and shoes.
        var hip = 0.27f + bob;
        var legWidth = 0.04f * look.Girth;
        var spread = side ? 0.025f : diagonal ? 0.05f : 0.065f;
        for (var leg = 0; leg < 2; leg++)
        {
            var sign = leg == 0 ? -1f : 1f;
            float x, lift;
            if (side || diagonal)
            {
                // In these views a step is a swing along x, opposite for the two legs. At phase
                // 0.25 in the side view the first leg is 0.085 forward and the second as far back.
                var swing = walking ? wave * sign * (side ? 0.085f : 0.06f) : 0f;
                x = sign * spread + swing;
                // A foot leaves the ground while it is on the forward side of its swing: at phase
                // 0.25 the first one is 0.03 up and the second stays down.
                lift = walking ? MathF.Max(0f, -wave * sign) * 0.03f : 0f;
            }
            else
            {
                x = sign * spread;
                // From the front or back the feet do not swing but rise in turn: at phase 0.25 the
                // right-hand one is 0.035 up.
                lift = walking ? MathF.Max(0f, wave * sign) * 0.035f : 0f;
            }
            var foot = new Vector2(x, 0.04f + lift);
            var legColour = look.Legs == LegWear.Trousers ? look.Bottom : look.Skin;
            pen.Capsule(new Vector2(sign * spread * 0.8f, hip), foot, legWidth, legColour);
            // The lower end follows 40 percent of the foot's swing, so the shorts move with the
            // leg: a swing of 0.085 shifts it by 0.034. The 1.35 times wider shape covers the leg
            // inside it.
            if (look.Legs == LegWear.Shorts) pen.Capsule(new Vector2(sign * spread * 0.8f, hip), new Vector2(sign * spread * 0.9f + (x - sign * spread) * 0.4f, hip - 0.08f), legWidth * 1.35f, look.Bottom);
            // The shoes point to the left in the side view and in both diagonal views, the one
            // from behind included.
            var toe = side || diagonal ? new Vector2(-0.035f, 0f) : new Vector2(0f, -0.005f);
            pen.Ellipse(foot + toe + new Vector2(0, -0.01f), new Vector2(side ? 0.055f : 0.045f, 0.03f), look.Shoes);
        }

        // Body.
        var torsoWidth = (side ? 0.22f : diagonal ? 0.28f : 0.31f) * look.Girth;
        var waist = hip - 0.01f;
        var shoulder = 0.53f + bob;
        var top = look.Top;
        if (look.Legs == LegWear.Dress)
        {
            var hem = 0.13f + bob * 0.5f;
            // Half the hem's width. For a front torso of 0.31 it is about 0.242, against about
            // 0.130 at the waist.
            var flare = torsoWidth * 0.78f;
            Span<Vector2> skirt = [new(-torsoWidth * 0.42f + lean, waist + 0.06f), new(torsoWidth * 0.42f + lean, waist + 0.06f), new(flare, hem), new(-flare, hem)];
            pen.Polygon(skirt, look.Bottom);
            pen.Polygon([new(-flare * 0.92f, hem + 0.02f), new(flare * 0.92f, hem + 0.02f), new(flare * 0.8f, hem + 0.05f), new(-flare * 0.8f, hem + 0.05f)], look.Bottom.Lighten(0.18f), outline: false);
        }
        else
        {
            pen.RoundedBox(new Vector2(lean * 0.5f, waist + 0.02f), new Vector2(torsoWidth * 0.9f, 0.07f), 0.03f, look.Bottom);
        }
        // At a bob of 0 this box runs from 0.29 to 0.54. It overlaps the upper edge of the
        // waistband (0.315) or skirt (0.32), so it must be drawn after them to leave no gap or
        // seam.
        pen.RoundedBox(new Vector2(lean, (waist + 0.04f + shoulder) / 2f), new Vector2(torsoWidth, shoulder - waist - 0.02f), 0.07f, top);
        // Soft light on the torso's lit side.
        pen.Ellipse(new Vector2(lean - torsoWidth * 0.18f, shoulder - 0.07f), new Vector2(torsoWidth * 0.2f, 0.05f), top.Lighten(0.22f).WithAlpha(0.8f), outline: false);
        if (look.Collar is { } collar && facesViewer)
            pen.Polygon([new(lean - 0.07f, shoulder - 0.005f), new(lean + (side ? -0.01f : 0.07f), shoulder - 0.005f), new(lean + (side ? -0.04f : 0f), shoulder - 0.08f)], collar);
        if (look.Shawl is { } shawl)
            pen.RoundedBox(new Vector2(lean, shoulder - 0.04f), new Vector2(torsoWidth * 1.12f, 0.11f), 0.05f, shawl);
        if (look.Necklace is { } necklace && facesViewer && !side)
        {
            pen.Ellipse(new Vector2(lean - (diagonal ? 0.03f : 0f), shoulder - 0.05f), new Vector2(0.022f, 0.022f), necklace);
        }

        // Arms swing against the legs.
        var armSwing = walking ? wave * 0.05f : 0f;
        // The side view shows one arm; when walking, its hand swings up to 0.07 either way around
        // a point slightly in front of the shoulder.
        if (side)
        {
            var sh = new Vector2(lean + 0.01f, shoulder - 0.04f);
            pen.Capsule(sh, sh + new Vector2(armSwing * 1.4f - 0.01f, -0.19f), 0.034f, top.Darken(0.08f));
            pen.Circle(sh + new Vector2(armSwing * 1.4f - 0.01f, -0.2f), 0.035f, look.Skin);
        }
        else
        {
            for (var arm = 0; arm < 2; arm++)
            {
                var sign = arm == 0 ? -1f : 1f;
                var sh = new Vector2(lean + sign * torsoWidth * 0.48f, shoulder - 0.045f);
                var swing = diagonal ? armSwing * sign * 1.2f : 0f;
                // In the diagonal views the hand swings sideways by up to 0.06; from the front or
                // back it rises and falls by up to 0.0175.
                var hand = sh + new Vector2(sign * 0.035f + swing, -0.18f + (diagonal ? 0f : armSwing * sign * 0.35f));
                pen.Capsule(sh, hand, 0.033f, top.Darken(0.08f));
                pen.Circle(hand, 0.034f, look.Skin);
            }
        }

        // Head.
        var head = new Vector2(lean * 0.6f, HeadY + bob);
        const float headR = 0.2f;
        // The neck: the head, drawn next, covers all but its lower part.
        pen.Circle(head + new Vector2(0, -0.19f), 0.04f, look.Skin);
        pen.Circle(head, headR, look.Skin);
        // MoodFace knows no view and draws a front face, so a mood belongs with the Front view.
        if (mood is { } m) MoodFace(pen, look, head, headR, m, phase);
        else Face(pen, look, view, head, headR, blink);
        // Hair comes after the face so that the locks lie on the forehead. The extras come last so
        // that a cap covers the hair and the lenses cover the eyes.
        FrontHair(pen, look, view, head, headR);
        Extras(pen, look, view, head, headR);
    }

    /// <summary>
    /// Hair that hangs behind the body in the views that show the face, hence the call before the
    /// legs and torso. The back views get theirs from FrontHair, where it lies over the body.
    /// </summary>
    private static void BackHair(Pen pen, CharacterLook look, CharacterView view, float bob)
    {
        var head = new Vector2(0, 0.745f + bob);
        var shift = view is CharacterView.Side ? 0.07f : view is CharacterView.DiagonalFront ? 0.04f : 0f;
        switch (look.HairStyle)
        {
            case HairStyle.Long:
                pen.RoundedBox(head + new Vector2(shift, -0.15f), new Vector2(0.38f, 0.34f), 0.12f, look.Hair);
                break;
            case HairStyle.Bob:
                pen.Ellipse(head + new Vector2(shift, -0.06f), new Vector2(0.23f, 0.17f), look.Hair);
                break;
            case HairStyle.Ponytail when view is CharacterView.Side or CharacterView.DiagonalFront:
                pen.Capsule(head + new Vector2(0.17f, 0.04f), head + new Vector2(0.22f, -0.2f), 0.06f, look.Hair);
                break;
        }
    }

    /// <summary>
    /// The features move with the turn of the head: the middle between the eyes goes from 0 in
    /// front to -0.045 in the diagonal view. Extras centres its lenses on the same eye positions,
    /// so move both together.
    /// </summary>
    private static void Face(Pen pen, CharacterLook look, CharacterView view, Vector2 head, float r, bool blink)
    {
        var eye = Palette.Outline;
        switch (view)
        {
            case CharacterView.Front:
                pen.Ellipse(head + new Vector2(0, -0.045f), new Vector2(0.17f, 0.12f), look.Skin, outline: false);
                Eyes(pen, head + new Vector2(-0.075f, -0.03f), head + new Vector2(0.075f, -0.03f), 1f, 1f, blink, eye);
                Blush(pen, head + new Vector2(-0.125f, -0.085f), head + new Vector2(0.125f, -0.085f));
                pen.Arc(head + new Vector2(0, -0.1f), 0.035f, 0.012f);
                if (look.Freckles) Freckles(pen, head + new Vector2(-0.1f, -0.07f), head + new Vector2(0.1f, -0.07f));
                break;
            case CharacterView.DiagonalFront:
                pen.Ellipse(head + new Vector2(-0.04f, -0.045f), new Vector2(0.155f, 0.12f), look.Skin, outline: false);
                Eyes(pen, head + new Vector2(-0.115f, -0.03f), head + new Vector2(0.025f, -0.03f), 0.85f, 1f, blink, eye);
                Blush(pen, head + new Vector2(-0.15f, -0.085f), head + new Vector2(0.07f, -0.09f));
                pen.Arc(head + new Vector2(-0.06f, -0.1f), 0.03f, 0.012f);
                if (look.Freckles) Freckles(pen, head + new Vector2(-0.13f, -0.07f), head + new Vector2(0.05f, -0.075f));
                break;
            case CharacterView.Side:
                pen.Circle(head + new Vector2(-r * 0.98f, -0.04f), 0.032f, look.Skin);
                // The nose circle brings its own outline, part of which lies inside the face. This
                // patch of skin without an outline covers that part, so the nose joins the face;
                // it must follow the nose.
                pen.Ellipse(head + new Vector2(-0.07f, -0.05f), new Vector2(0.12f, 0.11f), look.Skin, outline: false);
                Eyes(pen, head + new Vector2(-0.12f, -0.03f), null, 0.85f, 1f, blink, eye);
                Blush(pen, head + new Vector2(-0.12f, -0.09f), null);
                pen.Arc(head + new Vector2(-0.15f, -0.105f), 0.022f, 0.011f);
                if (look.Freckles) Freckles(pen, head + new Vector2(-0.1f, -0.075f), null);
                break;
            default:
                // Back views: an ear at the edge.
                if (view is CharacterView.DiagonalBack) pen.Circle(head + new Vector2(-r * 0.9f, -0.04f), 0.04f, look.Skin);
                break;
        }
    }

    /// <summary>
    /// A null right eye leaves just the left one, as in profile. The scales change an eye's width
    /// but not its height, which narrows the far eye of a turned head.
    /// </summary>
    private static void Eyes(Pen pen, Vector2 left, Vector2? right, float leftScale, float rightScale, bool blink, Color colour)
    {
        void One(Vector2 at, float s)
        {
            if (blink)
            {
                pen.Line(at + new Vector2(-0.022f * s, 0), at + new Vector2(0.022f * s, 0), 0.012f, colour);
                return;
            }
            pen.Ellipse(at, new Vector2(0.024f * s, 0.034f), colour, outline: false);
            pen.Ellipse(at + new Vector2(-0.007f * s, 0.012f), new Vector2(0.009f * s, 0.011f), Color.White, outline: false);
        }
        One(left, leftScale);
        if (right is { } r) One(r, rightScale);
    }

    private static void Blush(Pen pen, Vector2 a, Vector2? b)
    {
        var pink = Color.FromHex("#FF7F9E").WithAlpha(0.45f);
        pen.Ellipse(a, new Vector2(0.03f, 0.016f), pink, outline: false);
        if (b is { } c) pen.Ellipse(c, new Vector2(0.03f, 0.016f), pink, outline: false);
    }

    private static void Freckles(Pen pen, Vector2 a, Vector2? b)
    {
        var dot = Color.FromHex("#B0603A").WithAlpha(0.7f);
        foreach (var o in (ReadOnlySpan<Vector2>)[new(-0.012f, 0.004f), new(0.01f, 0.008f), new(0f, -0.01f)])
        {
            pen.Ellipse(a + o, new Vector2(0.006f, 0.006f), dot, outline: false);
            if (b is { } c) pen.Ellipse(c + o, new Vector2(0.006f, 0.006f), dot, outline: false);
        }
    }

    /// <summary>
    /// From behind, the hair covers the head; in the other views it is a cap that leaves the face
    /// clear. The bun is added after the switch because it shows in each view.
    /// </summary>
    private static void FrontHair(Pen pen, CharacterLook look, CharacterView view, Vector2 head, float r)
    {
        var hair = look.Hair;
        var shine = hair.Lighten(0.28f);
        switch (view)
        {
            case CharacterView.Back:
                pen.Circle(head, r * 1.03f, hair);
                if (look.HairStyle == HairStyle.Long) pen.RoundedBox(head + new Vector2(0, -0.15f), new Vector2(0.4f, 0.32f), 0.13f, hair);
                if (look.HairStyle == HairStyle.Bob) pen.Ellipse(head + new Vector2(0, -0.07f), new Vector2(0.235f, 0.16f), hair);
                if (look.HairStyle == HairStyle.Ponytail) pen.Capsule(head + new Vector2(0, -0.02f), head + new Vector2(0.01f, -0.24f), 0.062f, hair);
                pen.Ellipse(head + new Vector2(-0.07f, 0.09f), new Vector2(0.07f, 0.035f), shine.WithAlpha(0.75f), outline: false);
                break;
            case CharacterView.DiagonalBack:
                // The shift to the right leaves the ear that Face drew at the left edge partly
                // uncovered.
                pen.Circle(head + new Vector2(0.025f, 0.01f), r * 1.0f, hair);
                if (look.HairStyle == HairStyle.Long) pen.RoundedBox(head + new Vector2(0.03f, -0.15f), new Vector2(0.36f, 0.32f), 0.12f, hair);
                if (look.HairStyle == HairStyle.Bob) pen.Ellipse(head + new Vector2(0.02f, -0.07f), new Vector2(0.22f, 0.16f), hair);
                if (look.HairStyle == HairStyle.Ponytail) pen.Capsule(head + new Vector2(0.05f, -0.01f), head + new Vector2(0.08f, -0.23f), 0.06f, hair);
                pen.Ellipse(head + new Vector2(-0.04f, 0.09f), new Vector2(0.065f, 0.033f), shine.WithAlpha(0.75f), outline: false);
                break;
            default:
            {
                var dx = view switch { CharacterView.Side => 0.055f, CharacterView.DiagonalFront => 0.03f, _ => 0f };
                // A cap of hair over the top of the head; the face stays clear below it.
                Span<Vector2> fringe = stackalloc Vector2[9];
                // Nine points on a half circle, 22.5 degrees apart, from the right over the top to
                // the left. For a head radius of 0.2 the middle one sits 0.01 + 0.208 = 0.218
                // above the head's centre.
                for (var i = 0; i < fringe.Length; i++)
                {
                    var a = MathF.PI * (i / (float)(fringe.Length - 1));
                    fringe[i] = head + new Vector2(dx + MathF.Cos(a) * r * 1.05f, 0.01f + MathF.Sin(a) * r * 1.04f);
                }
                // Open leaves out the outline on the straight edge from the last point back to the
                // first, which would otherwise cross the forehead.
                pen.Polygon(fringe, hair, open: true);
                // Locks along the brow.
                var brow = head.Y + 0.015f;
                var from = view == CharacterView.Side ? -0.12f : view == CharacterView.DiagonalFront ? -0.16f : -0.19f;
                var to = view == CharacterView.Side ? 0.21f : 0.2f;
                var locks = look.HairStyle == HairStyle.Spiky ? 5 : 4;
                for (var i = 0; i < locks; i++)
                {
                    // Splits the brow into equal parts: in front, -0.19 to 0.2 over four locks
                    // gives 0.0975 each, so the first runs from -0.19 to -0.0925.
                    var x0 = from + (to - from) * i / locks;
                    var x1 = from + (to - from) * (i + 1) / locks;
                    var dip = look.HairStyle == HairStyle.Spiky ? 0.06f : 0.045f;
                    // The triangles start above the cap's lower edge and have no outline, so they
                    // merge with it into one fringe.
                    pen.Polygon([new(head.X + dx * 0.3f + x0, brow + 0.03f), new(head.X + dx * 0.3f + x1, brow + 0.03f), new(head.X + dx * 0.3f + (x0 + x1) / 2f, brow - dip)], hair, outline: false);
                }
                // Three outlined spikes whose tips reach 0.25 above the head's centre at a radius
                // of 0.2, past the cap's 0.218.
                if (look.HairStyle == HairStyle.Spiky)
                    for (var i = 0; i < 3; i++)
                        pen.Polygon([new(head.X - 0.1f + i * 0.1f, head.Y + r * 0.9f), new(head.X - 0.03f + i * 0.1f, head.Y + r * 0.95f), new(head.X - 0.06f + i * 0.1f, head.Y + r * 1.25f)], hair);
                if (view == CharacterView.Side)
                    pen.Ellipse(head + new Vector2(0.09f, -0.03f), new Vector2(0.1f, 0.13f), hair, outline: false);
                pen.Ellipse(head + new Vector2(-0.06f + dx, 0.12f), new Vector2(0.075f, 0.03f), shine.WithAlpha(0.8f), outline: false);
                break;
            }
        }
        if (look.HairStyle == HairStyle.Bun)
        {
            var bun = view switch { CharacterView.Side => new Vector2(0.12f, 0.17f), CharacterView.DiagonalFront => new Vector2(0.05f, 0.2f), CharacterView.DiagonalBack => new Vector2(0.04f, 0.19f), _ => new Vector2(0, 0.2f) };
            pen.Circle(head + bun, 0.08f, hair);
            pen.Ellipse(head + bun + new Vector2(-0.02f, 0.025f), new Vector2(0.03f, 0.015f), shine, outline: false);
        }
    }

    private static void Extras(Pen pen, CharacterLook look, CharacterView view, Vector2 head, float r)
    {
        var back = view is CharacterView.Back or CharacterView.DiagonalBack;
        if (look.Cap is { } cap)
        {
            var dx = view switch { CharacterView.Side => 0.02f, CharacterView.DiagonalFront or CharacterView.DiagonalBack => 0.01f, _ => 0f };
            Span<Vector2> dome = stackalloc Vector2[9];
            for (var i = 0; i < dome.Length; i++)
            {
                var a = MathF.PI * (i / (float)(dome.Length - 1));
                // Slightly wider than the hair (1.06 against 1.05) and, at a head radius of 0.2,
                // higher (0.23 against 0.218), so the crown of the hair stays hidden under the
                // cap.
                dome[i] = head + new Vector2(dx + MathF.Cos(a) * r * 1.06f, 0.04f + MathF.Sin(a) * r * 0.95f);
            }
            pen.Polygon(dome, cap, open: true);
            if (!back)
            {
                var brim = view switch { CharacterView.Side => new Vector2(-0.17f, 0.04f), CharacterView.DiagonalFront => new Vector2(-0.08f, 0.03f), _ => new Vector2(0, 0.025f) };
                pen.Ellipse(head + brim, new Vector2(view == CharacterView.Front ? 0.17f : 0.13f, 0.035f), cap.Darken(0.15f));
            }
            pen.Circle(head + new Vector2(dx, 0.04f + r * 0.95f), 0.025f, cap.Lighten(0.3f));
        }
        if (look.Bow is { } bow)
        {
            var at = head + (view switch { CharacterView.Side => new Vector2(0.1f, 0.16f), CharacterView.Back => new Vector2(0.12f, 0.14f), CharacterView.DiagonalBack => new Vector2(0.1f, 0.15f), _ => new Vector2(0.13f, 0.14f) });
            pen.Polygon([at, at + new Vector2(0.06f, 0.035f), at + new Vector2(0.06f, -0.035f)], bow);
            pen.Polygon([at, at + new Vector2(-0.06f, 0.035f), at + new Vector2(-0.06f, -0.035f)], bow);
            pen.Circle(at, 0.022f, bow.Lighten(0.2f));
        }
        // Moustache and glasses sit on the face, so the back views stop here; the cap and bow
        // above show from behind as well.
        if (back) return;
        if (look.Mustache)
        {
            var at = head + (view switch { CharacterView.Side => new Vector2(-0.15f, -0.08f), CharacterView.DiagonalFront => new Vector2(-0.06f, -0.08f), _ => new Vector2(0, -0.075f) });
            var w = view == CharacterView.Side ? 0.045f : 0.06f;
            pen.Ellipse(at + new Vector2(-w * 0.55f, 0), new Vector2(w * 0.6f, 0.022f), look.Hair);
            if (view != CharacterView.Side) pen.Ellipse(at + new Vector2(w * 0.55f, 0), new Vector2(w * 0.6f, 0.022f), look.Hair);
        }
        if (look.Glasses)
        {
            var rim = Palette.Outline;
            var glass = Color.FromHex("#DDF3FF").WithAlpha(0.35f);
            void Lens(Vector2 c)
            {
                pen.Ring(c, 0.037f, 0.01f, rim);
                pen.Ellipse(c, new Vector2(0.03f, 0.03f), glass, outline: false);
            }
            switch (view)
            {
                case CharacterView.Front:
                    Lens(head + new Vector2(-0.075f, -0.03f));
                    Lens(head + new Vector2(0.075f, -0.03f));
                    pen.Line(head + new Vector2(-0.038f, -0.025f), head + new Vector2(0.038f, -0.025f), 0.01f, rim);
                    break;
                case CharacterView.DiagonalFront:
                    Lens(head + new Vector2(-0.115f, -0.03f));
                    Lens(head + new Vector2(0.025f, -0.03f));
                    pen.Line(head + new Vector2(-0.078f, -0.025f), head + new Vector2(-0.012f, -0.025f), 0.01f, rim);
                    break;
                default:
                    // The back views have already returned, so this is the side view: one lens and
                    // the arm that runs back from its rim.
                    Lens(head + new Vector2(-0.12f, -0.03f));
                    pen.Line(head + new Vector2(-0.083f, -0.025f), head + new Vector2(0.05f, -0.01f), 0.01f, rim);
                    break;
            }
        }
    }

    /// <summary>The fairy: a small glowing figure on fluttering wings, hovering above its shadow.</summary>
    public static void Fairy(IRenderBackend b, Rect r, CharacterView view, bool flying, float phase)
        => Fairy(new Pen(b, r, 0.8f), view, flying, phase, null);

    private static void Fairy(Pen pen, CharacterView view, bool flying, float phase, PortraitMood? mood)
    {
        var wave = MathF.Sin(phase * MathF.Tau);
        // The body parts are measured from this height while the shadow stays at 0, so she seems
        // to float: between 0.395 and 0.445 in flight, and between 0.38 and 0.46 at rest.
        var hover = 0.42f + wave * (flying ? 0.025f : 0.04f);
        // In flight the wings beat four times per loop, between 0.55 and 1, as this absolute
        // cosine has four peaks; at rest they open and close once, between 0.6 and 1.
        var flap = flying ? 0.55f + 0.45f * MathF.Abs(MathF.Cos(phase * MathF.Tau * 2f)) : 0.8f + 0.2f * wave;
        var skin = Color.FromHex("#FFE1CF");
        var hair = Color.FromHex("#FF8FD1");
        var dress = Color.FromHex("#9EE8FF");
        var wing = Color.FromHex("#C9F3FF").WithAlpha(0.85f);
        var back = view is CharacterView.Back or CharacterView.DiagonalBack;
        var side = view is CharacterView.Side;

        pen.Shadow(new Vector2(0, 0), new Vector2(0.13f, 0.04f));
        pen.Glow(new Vector2(0, hover + 0.16f), 0.42f, Palette.GoldLight.WithAlpha(0.45f));

        void Wings()
        {
            var root = new Vector2(side ? 0.05f : 0f, hover + 0.25f);
            for (var k = 0; k < 2; k++)
            {
                var sign = k == 0 ? -1f : 1f;
                // In profile just the wing on the right is drawn, behind the back of a fairy who
                // faces left.
                if (side && k == 0) continue;
                var spread = side ? 0.16f : 0.2f;
                // Flap scales the wing's distance and width but not its height, so the wings fold
                // in towards the body.
                pen.Ellipse(root + new Vector2(sign * spread * 0.8f * flap, -0.06f), new Vector2(0.11f * flap, 0.09f), wing.Lighten(0.1f));
                pen.Ellipse(root + new Vector2(sign * spread * flap, 0.11f), new Vector2(0.16f * flap, 0.14f), wing);
                pen.Ellipse(root + new Vector2(sign * spread * flap, 0.11f), new Vector2(0.1f * flap, 0.085f), Color.FromHex("#FFC8EC").WithAlpha(0.7f), outline: false);
                pen.Ellipse(root + new Vector2(sign * spread * flap - sign * 0.03f, 0.16f), new Vector2(0.05f * flap, 0.03f), Color.White.WithAlpha(0.85f), outline: false);
            }
        }

        // The wings go behind the body when her face shows and over it when her back is turned, so
        // one of the two calls runs per picture.
        if (!back) Wings();
        // Dress like a flower bell, tiny legs below it.
        pen.Capsule(new Vector2(-0.03f, hover + 0.1f), new Vector2(-0.035f, hover + 0.02f), 0.022f, skin);
        pen.Capsule(new Vector2(0.03f, hover + 0.1f), new Vector2(0.04f, hover + 0.03f + (flying ? wave * 0.015f : 0f)), 0.022f, skin);
        // The middle of the hem hangs 0.03 below its ends, which keeps the shape convex, as
        // Polygon needs. The legs come first so that the dress covers their tops.
        pen.Polygon([new(-0.07f, hover + 0.3f), new(0.07f, hover + 0.3f), new(0.14f, hover + 0.09f), new(0f, hover + 0.06f), new(-0.14f, hover + 0.09f)], dress);
        pen.Ellipse(new Vector2(-0.04f, hover + 0.22f), new Vector2(0.035f, 0.05f), dress.Lighten(0.35f), outline: false);
        var head = new Vector2(side ? -0.02f : 0f, hover + 0.44f);
        pen.Circle(head, 0.15f, skin);
        // The shared face and hair methods read the skin, hair, style and freckles from a look.
        // Top, Bottom and Legs are set because they are required; her dress is drawn above.
        var look = new CharacterLook { Skin = skin, Hair = hair, HairStyle = HairStyle.Bun, Top = dress, Bottom = dress, Legs = LegWear.Dress };
        if (mood is { } m) MoodFace(pen, look, head, 0.15f, m, phase);
        else Face(pen, look, view, head, 0.15f, blink: !flying && phase is > 0.7f and < 0.8f);
        FrontHair(pen, look, view, head, 0.15f);
        if (back) Wings();
        // A sparkle that circles her.
        var a = phase * MathF.Tau;
        // One turn per loop on a flat ellipse, 0.24 to the sides and 0.1 up and down. As the last
        // shape drawn, it passes in front of her all the way round.
        pen.Sparkle(head + new Vector2(MathF.Cos(a) * 0.24f, MathF.Sin(a) * 0.1f + 0.05f), 0.04f, Palette.GoldLight);
    }

    /// <summary>Draws in character units: x right and y up from the feet, one unit a grown-up's height.</summary>
    private readonly struct Pen
    {
        private readonly IRenderBackend b;
        private readonly float scale;
        private readonly Vector2 _feet;
        /// <summary>
        /// Pixels per character unit. A picture 162 pixels high gives 129.6 at scale 1, with the
        /// feet 12.96 pixels above its bottom edge.
        /// </summary>
        private readonly float _unit;

        public Pen(IRenderBackend backend, Rect r, float scale)
            : this(backend, new Vector2(r.X + r.Width * Pivot.X, r.Bottom - r.Height * Pivot.Y), r.Height * UnitShare * scale, scale)
        {
        }

        /// <summary>A pen whose feet stand at a point and whose grown-up is <paramref name="unit"/> pixels tall.</summary>
        public Pen(IRenderBackend backend, Vector2 feet, float unit, float scale)
        {
            b = backend;
            this.scale = scale;
            _feet = feet;
            _unit = unit;
        }

        /// <summary>
        /// Character y grows upwards and screen y downwards, hence the minus. Lengths go through L,
        /// which has no direction to turn.
        /// </summary>
        private Vector2 P(Vector2 p) => new(_feet.X + p.X * _unit, _feet.Y - p.Y * _unit);
        private float L(float v) => v * _unit;

        /// <summary>
        /// For a pen made from a rectangle the unit already contains the scale, and dividing takes
        /// it out again: a child's shadow is as wide as a grown-up's.
        /// </summary>
        public void Shadow(Vector2 at, Vector2 radii) => b.FillEllipse(P(at), new Vector2(L(radii.X), L(radii.Y)) / scale, Palette.Shadow.WithAlpha(0.35f));

        public void Glow(Vector2 at, float radius, Color colour) => b.FillRadialGradient(P(at), L(radius), colour, colour.WithAlpha(0f));

        public void Circle(Vector2 at, float radius, Color fill) => Ellipse(at, new Vector2(radius, radius), fill);

        /// <summary>
        /// The outline is a larger ellipse under the fill, so it lies outside the given radii and
        /// draws a dark edge over earlier shapes. Details that should blend in turn it off.
        /// </summary>
        public void Ellipse(Vector2 at, Vector2 radii, Color fill, bool outline = true)
        {
            if (outline) b.FillEllipse(P(at), new Vector2(L(radii.X + O), L(radii.Y + O)), Palette.Outline);
            b.FillEllipse(P(at), new Vector2(L(radii.X), L(radii.Y)), fill);
        }

        public void Ring(Vector2 at, float radius, float thickness, Color colour)
            => b.FillRing(P(at), L(radius - thickness / 2f), L(radius + thickness / 2f), 0f, 360f, colour);

        public void Line(Vector2 from, Vector2 to, float thickness, Color colour) => b.DrawLine(P(from), P(to), L(thickness), colour);

        public void Capsule(Vector2 from, Vector2 to, float radius, Color fill)
        {
            // The whole outline is drawn before any fill. Finishing one part at a time would leave
            // dark rings where the round ends meet the bar.
            b.DrawLine(P(from), P(to), L(2f * (radius + O)), Palette.Outline);
            b.FillCircle(P(from), L(radius + O), Palette.Outline);
            b.FillCircle(P(to), L(radius + O), Palette.Outline);
            b.DrawLine(P(from), P(to), L(2f * radius), fill);
            b.FillCircle(P(from), L(radius), fill);
            b.FillCircle(P(to), L(radius), fill);
        }

        public void RoundedBox(Vector2 centre, Vector2 size, float radius, Color fill)
        {
            var c = P(centre);
            var w = L(size.X);
            var h = L(size.Y);
            var o = L(O);
            // The corner radius grows by the outline's width too, so the border stays equally
            // thick around the corners.
            b.FillRoundedRect(new Rect(c.X - w / 2f - o, c.Y - h / 2f - o, w + 2f * o, h + 2f * o), L(radius) + o, Palette.Outline);
            b.FillRoundedRect(new Rect(c.X - w / 2f, c.Y - h / 2f, w, h), L(radius), fill);
        }

        /// <summary>A convex shape, outlined along its edges (all but the closing one when <paramref name="open"/>).</summary>
        public void Polygon(ReadOnlySpan<Vector2> points, Color fill, bool outline = true, bool open = false)
        {
            Span<Vector2> screen = stackalloc Vector2[points.Length];
            for (var i = 0; i < points.Length; i++) screen[i] = P(points[i]);
            if (outline)
            {
                var o = L(O);
                var edges = open ? screen.Length - 1 : screen.Length;
                // Lines twice the outline's width run along the edges; the fill drawn later hides
                // their inner half. The circles close the gaps at the corners. Nine open points
                // give eight edges, so the wrap back to the first point is not reached.
                for (var i = 0; i < edges; i++) b.DrawLine(screen[i], screen[(i + 1) % screen.Length], 2f * o, Palette.Outline);
                for (var i = 0; i < screen.Length; i++) b.FillCircle(screen[i], o, Palette.Outline);
            }
            b.FillPolygon(screen, fill);
        }

        /// <summary>
        /// Without angles the arc covers the lower part of the circle, 20 to 160 degrees, which
        /// makes a smile.
        /// </summary>
        public void Arc(Vector2 centre, float radius, float thickness)
            => b.FillRing(P(centre), L(radius - thickness / 2f), L(radius + thickness / 2f), 20f, 160f, Palette.Outline);

        /// <summary>An outline-coloured arc between two angles (degrees, clockwise from the right on screen).</summary>
        public void Arc(Vector2 centre, float radius, float thickness, float from, float to, Color? colour = null)
            => b.FillRing(P(centre), L(radius - thickness / 2f), L(radius + thickness / 2f), from, to, colour ?? Palette.Outline);

        /// <summary>
        /// The colour tints just the soft glow, 2.2 times as wide as the star. The star itself is
        /// two thin white diamonds crossed, each a quarter as thick as it is long.
        /// </summary>
        public void Sparkle(Vector2 at, float size, Color colour)
        {
            var c = P(at);
            var s = L(size);
            b.FillRadialGradient(c, s * 2.2f, colour.WithAlpha(0.6f), colour.WithAlpha(0f));
            b.FillPolygon([c + new Vector2(0, -s), c + new Vector2(s * 0.25f, 0), c + new Vector2(0, s), c + new Vector2(-s * 0.25f, 0)], Color.White);
            b.FillPolygon([c + new Vector2(-s, 0), c + new Vector2(0, s * 0.25f), c + new Vector2(s, 0), c + new Vector2(0, -s * 0.25f)], Color.White);
        }
    }
}
