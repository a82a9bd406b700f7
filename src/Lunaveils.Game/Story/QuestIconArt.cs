/*
 * Paints the quest icons as sprites from shapes and colours, with no image files. The lazy table
 * pairs each name with a sprite whose painter, made by Icon, draws the round badge and then calls
 * one emblem method with the badge's centre and a unit length. Emblems place their shapes through
 * P and R in that unit, so they scale with the rectangle drawn into, and use Outlined, Dot, Bar
 * and Box for shapes with an ink rim. Later shapes cover earlier ones, so the order of calls
 * within an emblem is part of the picture. QuestDatabase takes the names from LoadIcons to check
 * the icons that quests name.
 */
using System.Numerics;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Rendering;
using Orvani.Lunaveils.Foundation.Style;

namespace Orvani.Lunaveils.Story;

/// <summary>
/// The quest icons, drawn in code: a round badge in the icon's own colour with an outlined emblem of what the quest
/// restores, and the goals' fallbacks (decorate, fix, a new day, a talk, a video).
/// </summary>
public sealed class QuestIconArt : IQuestIconSource
{
    private static readonly Vector2 CachePixels = new(160, 160);

    /// <summary>
    /// The array is built on the first read of Value and reused afterwards, so the sprites are made
    /// once. Each row gives the name, the light colour of the badge's middle, the dark colour of
    /// its edge, and the emblem. QuestDatabase compares names ordinally, so a quest's icon text
    /// must match a name exactly, case included.
    /// </summary>
    private static readonly Lazy<(string Name, Sprite Sprite)[]> All = new(() =>
    [
        Icon(QuestSystem.IconDecorate, "#FF9BD2", "#C2408F", Decorate),
        Icon(QuestSystem.IconFix, "#9FD4FF", "#2F6FD0", Fix),
        Icon(QuestSystem.IconNewDay, "#FFE07A", "#E58A1E", NewDay),
        Icon(QuestSystem.IconDialogue, "#D3B2FF", "#7D42C9", Talk),
        Icon(QuestSystem.IconWatchAds, "#FFB36B", "#E0561F", Video),
        Icon("icon_fountain", "#9FE3FF", "#2C86C9", Fountain),
        Icon("icon_bench", "#F7C98E", "#B0672A", Bench),
        Icon("icon_flowerbed", "#FFB3C8", "#D64A7A", Flowers),
        Icon("icon_lamp", "#FFE9A0", "#C7861C", Lamp),
        Icon("icon_gazebo", "#F3E4FF", "#8E63D6", Gazebo),
        Icon("icon_hedge", "#A8EFA0", "#2F9A4A", Hedge),
        Icon("icon_rubble", "#D6CFC6", "#7C6E62", Rubble),
        Icon("icon_statue", "#E8E6F2", "#7E7AA0", Statue),
        Icon("icon_bridge", "#C9F0FF", "#2E8FB8", Bridge),
        Icon("icon_greenhouse", "#C8F7E4", "#2C9E78", Greenhouse),
        Icon("icon_well", "#E2D6C8", "#8A6A4E", Well),
        Icon("icon_fruittree", "#C7F0A8", "#4C9A2A", FruitTree),
        Icon("icon_beehive", "#FFE28A", "#D08A12", Beehive),
        Icon("icon_scarecrow", "#FFD9A0", "#C0702A", Scarecrow),
        Icon("icon_vegpatch", "#FFC890", "#D0651C", Carrot),
    ]);

    /// <summary>Every icon's name.</summary>
    public static IEnumerable<string> Names => All.Value.Select(i => i.Name);

    /// <summary>
    /// Hands out the shared table itself, so repeated calls give the same sprite objects.
    /// </summary>
    public IEnumerable<(string Name, Sprite Sprite)> LoadIcons() => All.Value;

    /// <summary>
    /// The colours are parsed once, here; the painter captures them and works out its sizes anew
    /// from the rectangle it is given.
    /// </summary>
    private static (string, Sprite) Icon(string name, string light, string dark, Action<IRenderBackend, Vector2, float> emblem)
    {
        var top = Color.FromHex(light);
        var bottom = Color.FromHex(dark);
        return (name, Sprite.FromPainter(name, Vector2.One, (b, r, _) =>
        {
            var c = r.Center;
            // The shorter side sets the size, so the badge stays round in an oblong rectangle. The
            // factor 0.47 leaves room for the shadow: on a side of 160 the radius is 75.2 and the
            // shadow sits 4.5 lower, reaching 79.7 of the 80 available.
            var radius = MathF.Min(r.Width, r.Height) * 0.47f;
            b.FillCircle(c + new Vector2(0, radius * 0.06f), radius, Palette.Shadow.WithAlpha(0.35f));
            b.FillCircle(c, radius, Palette.Outline);
            // Covers the ink disc except for an outer ring 0.08 of the radius wide, which remains
            // as the outline.
            b.FillCircle(c, radius * 0.92f, bottom);
            // Shifted up by 0.16 with a radius of 0.74, the gradient reaches 0.90 at the top and
            // so stays within the 0.92 disc. It ends in the disc's own colour, which hides its
            // edge.
            b.FillRadialGradient(c - new Vector2(0, radius * 0.16f), radius * 0.74f, top, bottom);
            b.StrokeCircle(c, radius * 0.86f, radius * 0.05f, Color.White.WithAlpha(0.35f));
            b.FillEllipse(c + new Vector2(-radius * 0.3f, -radius * 0.55f), new Vector2(radius * 0.35f, radius * 0.14f), Color.White.WithAlpha(0.3f));
            // The emblem's unit is 0.62 of the badge radius. A point at (1, 1) in units then lies
            // about 0.88 of the radius from the centre, still on the coloured disc, so emblem
            // coordinates should stay within -1 to 1.
            emblem(b, c, radius * 0.62f);
        }, CachePixels));
    }

    // Emblems: drawn around c within a radius u, outlined like the rest of the game.
    private static readonly Color Ink = Palette.Outline;
    /// <summary>
    /// Width of the ink rim as a share of the emblem unit, so rims thicken in step with the icon.
    /// </summary>
    private const float Line = 0.09f;

    /// <summary>
    /// Strokes the edges at twice the rim width and then fills on top: the fill hides the inner
    /// half, leaving a rim of u * Line outside. The points must run in order around the shape.
    /// </summary>
    private static void Outlined(IRenderBackend b, ReadOnlySpan<Vector2> points, Color fill, float u)
    {
        // The remainder joins the last point back to the first: with three points, i = 2 gives the
        // edge from 2 to 0.
        for (var i = 0; i < points.Length; i++) b.DrawLine(points[i], points[(i + 1) % points.Length], u * Line * 2f, Ink);
        // Discs at the corners close the notches left between the ends of two strokes.
        for (var i = 0; i < points.Length; i++) b.FillCircle(points[i], u * Line, Ink);
        b.FillPolygon(points, fill);
    }

    /// <summary>
    /// The rim lies outside the given radius: a dot of 0.45u takes up 0.54u.
    /// </summary>
    private static void Dot(IRenderBackend b, Vector2 at, float radius, Color fill, float u)
    {
        b.FillCircle(at, radius + u * Line, Ink);
        b.FillCircle(at, radius, fill);
    }

    /// <summary>
    /// A line with a disc on both ends. The ink pass is finished before the fill pass, otherwise
    /// the ink discs would cut into the filled line. The ends reach past the given points by half
    /// the width plus the rim: 0.22u for a width of 0.26u.
    /// </summary>
    private static void Bar(IRenderBackend b, Vector2 from, Vector2 to, float width, Color fill, float u)
    {
        b.DrawLine(from, to, width + u * Line * 2f, Ink);
        b.FillCircle(from, width / 2f + u * Line, Ink);
        b.FillCircle(to, width / 2f + u * Line, Ink);
        b.DrawLine(from, to, width, fill);
        b.FillCircle(from, width / 2f, fill);
        b.FillCircle(to, width / 2f, fill);
    }

    private static void Box(IRenderBackend b, Rect rect, float radius, Color fill, float u)
    {
        // A negative inset grows the rectangle by the rim on all sides; the corner radius grows by
        // the same amount to keep the rim even round the corners.
        b.FillRoundedRect(rect.Inset(-u * Line), radius + u * Line, Ink);
        b.FillRoundedRect(rect, radius, fill);
    }

    /// <summary>
    /// x and y are the top left corner measured from the centre, not the rectangle's middle: x -0.8
    /// with w 1.6 spans -0.8 to 0.8.
    /// </summary>
    private static Rect R(Vector2 c, float u, float x, float y, float w, float h) => new(c.X + x * u, c.Y + y * u, w * u, h * u);

    /// <summary>
    /// A point in emblem units from the centre; positive y is down.
    /// </summary>
    private static Vector2 P(Vector2 c, float u, float x, float y) => c + new Vector2(x * u, y * u);

    /// <summary>
    /// Two thin crossed diamonds, s long from the middle to a tip and 0.28s to the side, without an
    /// ink rim.
    /// </summary>
    private static void Sparkle(IRenderBackend b, Vector2 at, float s, Color colour)
    {
        b.FillPolygon([at + new Vector2(0, -s), at + new Vector2(s * 0.28f, 0), at + new Vector2(0, s), at + new Vector2(-s * 0.28f, 0)], colour);
        b.FillPolygon([at + new Vector2(-s, 0), at + new Vector2(0, s * 0.28f), at + new Vector2(s, 0), at + new Vector2(0, -s * 0.28f)], colour);
    }

    private static void Decorate(IRenderBackend b, Vector2 c, float u)
    {
        // A paint brush across the badge with sparkles.
        Bar(b, P(c, u, -0.7f, 0.7f), P(c, u, 0.15f, -0.15f), u * 0.26f, Color.FromHex("#B0672A"), u);
        // The bristles come after the handle and cover its rounded upper end. Their tip and the
        // middle of their base lie on the handle's own diagonal.
        Outlined(b, [P(c, u, 0.05f, -0.35f), P(c, u, 0.35f, -0.05f), P(c, u, 0.75f, -0.75f)], Color.FromHex("#FF5FA2"), u);
        Sparkle(b, P(c, u, -0.45f, -0.45f), u * 0.3f, Color.White);
        Sparkle(b, P(c, u, 0.6f, 0.45f), u * 0.22f, Palette.GoldLight);
    }

    private static void Fix(IRenderBackend b, Vector2 c, float u)
    {
        // A hammer.
        Bar(b, P(c, u, -0.55f, 0.65f), P(c, u, 0.2f, -0.1f), u * 0.24f, Color.FromHex("#C98A4E"), u);
        Outlined(b, [P(c, u, -0.05f, -0.6f), P(c, u, 0.3f, -0.95f), P(c, u, 0.85f, -0.4f), P(c, u, 0.5f, -0.05f)], Color.FromHex("#D8DCEB"), u);
        // A half-transparent sheen without a rim, kept inside the head's corners.
        b.FillPolygon([P(c, u, 0.08f, -0.6f), P(c, u, 0.3f, -0.82f), P(c, u, 0.55f, -0.57f), P(c, u, 0.33f, -0.35f)], Color.White.WithAlpha(0.5f));
    }

    private static void NewDay(IRenderBackend b, Vector2 c, float u)
    {
        // The sun rising over a hill.
        for (var i = 0; i < 8; i++)
        {
            // Eight rays leave seven gaps, hence the division by 7: the angle runs from pi to 2
            // pi, where the sine is zero or negative, so the rays fan over the upper half. The
            // first lies flat to the left, the last flat to the right.
            var a = MathF.PI + i * MathF.PI / 7f;
            Bar(b, P(c, u, MathF.Cos(a) * 0.62f, 0.1f + MathF.Sin(a) * 0.62f), P(c, u, MathF.Cos(a) * 0.85f, 0.1f + MathF.Sin(a) * 0.85f), u * 0.1f, Palette.GoldLight, u);
        }
        // The sun with its rim reaches 0.54 and covers the rays' inner ends, which come in to
        // 0.48.
        Dot(b, P(c, u, 0, 0.1f), u * 0.45f, Palette.Gold, u);
        // Drawn last, so the hill hides the sun below y 0.25.
        Box(b, R(c, u, -0.95f, 0.25f, 1.9f, 0.55f), u * 0.25f, Color.FromHex("#52C255"), u);
    }

    private static void Talk(IRenderBackend b, Vector2 c, float u)
    {
        Box(b, R(c, u, -0.8f, -0.65f, 1.6f, 1.05f), u * 0.4f, Color.White, u);
        Outlined(b, [P(c, u, -0.35f, 0.32f), P(c, u, 0.05f, 0.32f), P(c, u, -0.45f, 0.8f)], Color.White, u);
        // The rim of the tail's upper edge would cross the bubble from y 0.23; this white patch
        // without ink, reaching down to 0.3, paints out most of it and joins tail and bubble.
        b.FillRoundedRect(R(c, u, -0.7f, -0.55f, 1.4f, 0.85f), u * 0.35f, Color.White);
        for (var i = -1; i <= 1; i++) b.FillCircle(P(c, u, i * 0.4f, -0.12f), u * 0.12f, Color.FromHex("#7D42C9"));
    }

    private static void Video(IRenderBackend b, Vector2 c, float u)
    {
        Box(b, R(c, u, -0.85f, -0.6f, 1.7f, 1.2f), u * 0.22f, Color.FromHex("#3B2A66"), u);
        b.FillPolygon([P(c, u, -0.25f, -0.35f), P(c, u, 0.45f, 0), P(c, u, -0.25f, 0.35f)], Color.White);
    }

    private static void Fountain(IRenderBackend b, Vector2 c, float u)
    {
        Bar(b, P(c, u, 0, -0.85f), P(c, u, 0, -0.1f), u * 0.16f, Color.FromHex("#BFEFFF"), u);
        b.FillCircle(P(c, u, -0.3f, -0.55f), u * 0.09f, Color.White);
        b.FillCircle(P(c, u, 0.32f, -0.45f), u * 0.07f, Color.White);
        // The basin follows the jet and covers its lower end; the water is then laid over the
        // basin's upper edge.
        Outlined(b, [P(c, u, -0.85f, 0.05f), P(c, u, 0.85f, 0.05f), P(c, u, 0.6f, 0.55f), P(c, u, -0.6f, 0.55f)], Color.FromHex("#E8E4F2"), u);
        b.FillEllipse(P(c, u, 0, 0.08f), new Vector2(u * 0.72f, u * 0.12f), Color.FromHex("#5CC8FF"));
        Box(b, R(c, u, -0.2f, 0.55f, 0.4f, 0.3f), u * 0.05f, Color.FromHex("#C9C3DA"), u);
    }

    private static void Bench(IRenderBackend b, Vector2 c, float u)
    {
        var wood = Color.FromHex("#D99A5B");
        Box(b, R(c, u, -0.85f, -0.55f, 1.7f, 0.28f), u * 0.08f, wood, u);
        Box(b, R(c, u, -0.85f, -0.15f, 1.7f, 0.28f), u * 0.08f, wood, u);
        // The legs come after the planks, so their rounded tops overlap the lower plank and stand
        // in front of it.
        Bar(b, P(c, u, -0.6f, 0.15f), P(c, u, -0.6f, 0.75f), u * 0.16f, Color.FromHex("#4C4766"), u);
        Bar(b, P(c, u, 0.6f, 0.15f), P(c, u, 0.6f, 0.75f), u * 0.16f, Color.FromHex("#4C4766"), u);
    }

    private static void Flowers(IRenderBackend b, Vector2 c, float u)
    {
        Bar(b, P(c, u, 0, -0.1f), P(c, u, 0, 0.75f), u * 0.12f, Color.FromHex("#3DB02E"), u);
        Outlined(b, [P(c, u, 0, 0.45f), P(c, u, 0.45f, 0.15f), P(c, u, 0.5f, 0.4f)], Color.FromHex("#52C255"), u);
        for (var i = 0; i < 5; i++)
        {
            // Steps of 72 degrees; taking off a quarter turn puts the first petal straight up.
            var a = i * MathF.Tau / 5f - MathF.PI / 2f;
            Dot(b, P(c, u, MathF.Cos(a) * 0.3f, -0.35f + MathF.Sin(a) * 0.3f), u * 0.22f, Color.FromHex("#FF5F8F"), u);
        }
        // Hides the middle where the petals and their rims run together.
        b.FillCircle(P(c, u, 0, -0.35f), u * 0.2f, Palette.Gold);
    }

    private static void Lamp(IRenderBackend b, Vector2 c, float u)
    {
        // The glow goes first so that the post and lantern stand on top of it. It fades to the
        // same colour at zero alpha, leaving no visible edge.
        b.FillRadialGradient(P(c, u, 0, -0.35f), u * 0.9f, Palette.GoldLight.WithAlpha(0.8f), Palette.GoldLight.WithAlpha(0f));
        Bar(b, P(c, u, 0, -0.05f), P(c, u, 0, 0.8f), u * 0.14f, Color.FromHex("#3D3656"), u);
        Outlined(b, [P(c, u, -0.35f, -0.6f), P(c, u, 0.35f, -0.6f), P(c, u, 0.25f, -0.05f), P(c, u, -0.25f, -0.05f)], Palette.GoldLight, u);
        // The roof shares its lower edge with the glass's upper edge and, drawn later, covers the
        // rim there.
        Outlined(b, [P(c, u, -0.45f, -0.6f), P(c, u, 0, -0.9f), P(c, u, 0.45f, -0.6f)], Color.FromHex("#3D3656"), u);
    }

    private static void Gazebo(IRenderBackend b, Vector2 c, float u)
    {
        Outlined(b, [P(c, u, -0.9f, -0.2f), P(c, u, 0, -0.85f), P(c, u, 0.9f, -0.2f)], Color.FromHex("#A467EC"), u);
        // The posts' tops overlap the roof's lower edge, and their rounded feet are covered by the
        // floor drawn next.
        foreach (var x in (ReadOnlySpan<float>)[-0.65f, 0f, 0.65f]) Bar(b, P(c, u, x, -0.15f), P(c, u, x, 0.6f), u * 0.14f, Color.White, u);
        Box(b, R(c, u, -0.85f, 0.6f, 1.7f, 0.22f), u * 0.06f, Color.FromHex("#E8E4F2"), u);
    }

    private static void Hedge(IRenderBackend b, Vector2 c, float u)
    {
        var green = Color.FromHex("#46A86B");
        Dot(b, P(c, u, -0.45f, 0.15f), u * 0.42f, green, u);
        Dot(b, P(c, u, 0.45f, 0.15f), u * 0.42f, green, u);
        // Drawn after the two side bushes so that it stands in front, lightened to set it apart.
        Dot(b, P(c, u, 0, -0.2f), u * 0.5f, green.Lighten(0.1f), u);
        b.FillEllipse(P(c, u, -0.15f, -0.45f), new Vector2(u * 0.22f, u * 0.1f), Color.White.WithAlpha(0.45f));
        // Covers the bottoms of the bushes, which with their rims reach y 0.66.
        Box(b, R(c, u, -0.75f, 0.5f, 1.5f, 0.3f), u * 0.1f, Color.FromHex("#2F8A55"), u);
    }

    private static void Rubble(IRenderBackend b, Vector2 c, float u)
    {
        var stone = Color.FromHex("#B7AEA4");
        Outlined(b, [P(c, u, -0.9f, 0.6f), P(c, u, -0.6f, 0.05f), P(c, u, -0.1f, 0.15f), P(c, u, 0.05f, 0.6f)], stone, u);
        // Overlaps the first stone between x -0.1 and 0.05; the darker shade keeps the two apart.
        Outlined(b, [P(c, u, -0.1f, 0.6f), P(c, u, 0.2f, -0.1f), P(c, u, 0.7f, 0f), P(c, u, 0.9f, 0.6f)], stone.Darken(0.1f), u);
        Bar(b, P(c, u, -0.5f, -0.75f), P(c, u, 0.15f, -0.15f), u * 0.12f, Color.FromHex("#C98A4E"), u);
        Outlined(b, [P(c, u, -0.75f, -0.45f), P(c, u, -0.2f, -0.95f), P(c, u, -0.35f, -0.55f)], Color.FromHex("#D8DCEB"), u);
    }

    private static void Statue(IRenderBackend b, Vector2 c, float u)
    {
        var marble = Color.FromHex("#F4F2FA");
        Box(b, R(c, u, -0.5f, 0.4f, 1f, 0.45f), u * 0.06f, Color.FromHex("#C9C3DA"), u);
        Outlined(b, [P(c, u, -0.3f, 0.4f), P(c, u, 0.3f, 0.4f), P(c, u, 0.2f, -0.3f), P(c, u, -0.2f, -0.3f)], marble, u);
        Dot(b, P(c, u, 0, -0.55f), u * 0.24f, marble, u);
        Outlined(b, [P(c, u, 0.2f, -0.25f), P(c, u, 0.75f, -0.7f), P(c, u, 0.6f, -0.1f)], marble, u);
        // The shape above mirrored: the same points with x negated, so a change to one needs the
        // same change in the other.
        Outlined(b, [P(c, u, -0.2f, -0.25f), P(c, u, -0.75f, -0.7f), P(c, u, -0.6f, -0.1f)], marble, u);
    }

    private static void Bridge(IRenderBackend b, Vector2 c, float u)
    {
        // The water has no rim and comes first, so the deck lies over it.
        b.FillEllipse(P(c, u, 0, 0.6f), new Vector2(u * 0.9f, u * 0.25f), Color.FromHex("#5CC8FF"));
        Outlined(b, [P(c, u, -0.95f, 0.1f), P(c, u, -0.5f, -0.3f), P(c, u, 0.5f, -0.3f), P(c, u, 0.95f, 0.1f), P(c, u, 0.95f, 0.35f), P(c, u, -0.95f, 0.35f)], Color.FromHex("#C98A4E"), u);
        foreach (var x in (ReadOnlySpan<float>)[-0.6f, 0f, 0.6f]) Bar(b, P(c, u, x, -0.65f), P(c, u, x, -0.3f), u * 0.1f, Color.FromHex("#8A5A3A"), u);
        // The rail goes last and ties the post tops together; at y -0.6 it lies just below their
        // ends.
        Bar(b, P(c, u, -0.7f, -0.6f), P(c, u, 0.7f, -0.6f), u * 0.1f, Color.FromHex("#8A5A3A"), u);
    }

    private static void Greenhouse(IRenderBackend b, Vector2 c, float u)
    {
        var glass = Color.FromHex("#C8F3FF");
        Outlined(b, [P(c, u, -0.8f, 0.75f), P(c, u, -0.8f, -0.1f), P(c, u, 0, -0.8f), P(c, u, 0.8f, -0.1f), P(c, u, 0.8f, 0.75f)], glass, u);
        b.DrawLine(P(c, u, 0, -0.75f), P(c, u, 0, 0.75f), u * 0.1f, Ink);
        b.DrawLine(P(c, u, -0.8f, 0.2f), P(c, u, 0.8f, 0.2f), u * 0.1f, Ink);
        // The plants fit their panes: with its rim a plant spans 0.25 around its centre, from the
        // lower edge of the crossbar at y 0.25 to the floor line at 0.75.
        Dot(b, P(c, u, -0.4f, 0.5f), u * 0.16f, Color.FromHex("#52C255"), u);
        Dot(b, P(c, u, 0.4f, 0.5f), u * 0.16f, Color.FromHex("#FF5F8F"), u);
    }

    private static void Well(IRenderBackend b, Vector2 c, float u)
    {
        Outlined(b, [P(c, u, -0.8f, -0.35f), P(c, u, 0, -0.9f), P(c, u, 0.8f, -0.35f)], Color.FromHex("#E0563F"), u);
        Bar(b, P(c, u, -0.55f, -0.35f), P(c, u, -0.55f, 0.3f), u * 0.12f, Color.FromHex("#8A5A3A"), u);
        Bar(b, P(c, u, 0.55f, -0.35f), P(c, u, 0.55f, 0.3f), u * 0.12f, Color.FromHex("#8A5A3A"), u);
        // The wall follows the posts and hides their feet, which end at y 0.3, below its top at
        // 0.25.
        Box(b, R(c, u, -0.75f, 0.25f, 1.5f, 0.55f), u * 0.12f, Color.FromHex("#B7AEA4"), u);
        Box(b, R(c, u, -0.15f, -0.2f, 0.3f, 0.3f), u * 0.05f, Color.FromHex("#C98A4E"), u);
    }

    private static void FruitTree(IRenderBackend b, Vector2 c, float u)
    {
        Bar(b, P(c, u, 0, 0.2f), P(c, u, 0, 0.8f), u * 0.22f, Color.FromHex("#8A5A3A"), u);
        Dot(b, P(c, u, 0, -0.25f), u * 0.62f, Color.FromHex("#46A86B"), u);
        // The fruit stay within the crown: the farthest, at (-0.25, 0.1), lies 0.43 from the
        // crown's centre and reaches 0.64 with its rim, against the crown's 0.71.
        foreach (var (x, y) in (ReadOnlySpan<(float, float)>)[(-0.3f, -0.35f), (0.28f, -0.45f), (0.1f, 0.05f), (-0.25f, 0.1f)])
            Dot(b, P(c, u, x, y), u * 0.12f, Color.FromHex("#FF4458"), u);
    }

    private static void Beehive(IRenderBackend b, Vector2 c, float u)
    {
        var straw = Color.FromHex("#F2B93A");
        for (var i = 0; i < 4; i++)
        {
            // Half the ring's width: 0.45, 0.59, 0.73 and 0.87 from top to bottom. The step of
            // 0.36 equals a ring's height, so the rings touch, and each later rim covers the foot
            // of the ring above.
            var w = 0.45f + i * 0.14f;
            Box(b, R(c, u, -w, -0.7f + i * 0.36f, 2f * w, 0.36f), u * 0.18f, i % 2 == 0 ? straw : straw.Darken(0.08f), u);
        }
        // Filled with the rim's own colour, so it shows as one solid disc of 0.23u.
        Dot(b, P(c, u, 0, 0.55f), u * 0.14f, Ink, u);
        Dot(b, P(c, u, 0.7f, -0.55f), u * 0.12f, Palette.GoldLight, u);
    }

    private static void Scarecrow(IRenderBackend b, Vector2 c, float u)
    {
        Bar(b, P(c, u, 0, -0.2f), P(c, u, 0, 0.85f), u * 0.14f, Color.FromHex("#8A5A3A"), u);
        Bar(b, P(c, u, -0.75f, 0.05f), P(c, u, 0.75f, 0.05f), u * 0.14f, Color.FromHex("#8A5A3A"), u);
        // The shirt covers the crossing of the two poles, leaving the arms' ends and the foot of
        // the upright showing.
        Outlined(b, [P(c, u, -0.35f, -0.1f), P(c, u, 0.35f, -0.1f), P(c, u, 0.45f, 0.55f), P(c, u, -0.45f, 0.55f)], Color.FromHex("#3B86E6"), u);
        Dot(b, P(c, u, 0, -0.4f), u * 0.24f, Color.FromHex("#F7D9A6"), u);
        // After the head, so the brim covers its top.
        Outlined(b, [P(c, u, -0.5f, -0.55f), P(c, u, 0.5f, -0.55f), P(c, u, 0, -0.95f)], Color.FromHex("#B0672A"), u);
    }

    private static void Carrot(IRenderBackend b, Vector2 c, float u)
    {
        Outlined(b, [P(c, u, -0.45f, -0.35f), P(c, u, 0.45f, -0.35f), P(c, u, 0, 0.85f)], Color.FromHex("#FF8A1F"), u);
        // The marks follow the taper: half the carrot's width is about 0.34 at y -0.05 and 0.21 at
        // y 0.3, and both lines stay inside it.
        b.DrawLine(P(c, u, -0.2f, -0.05f), P(c, u, 0.05f, -0.05f), u * 0.07f, Ink);
        b.DrawLine(P(c, u, -0.05f, 0.3f), P(c, u, 0.15f, 0.3f), u * 0.07f, Ink);
        // The leaves follow the body so that their lower points cover its top edge.
        Outlined(b, [P(c, u, -0.1f, -0.35f), P(c, u, -0.45f, -0.85f), P(c, u, 0.05f, -0.45f)], Color.FromHex("#52C255"), u);
        Outlined(b, [P(c, u, 0.1f, -0.35f), P(c, u, 0.4f, -0.9f), P(c, u, -0.05f, -0.45f)], Color.FromHex("#3DB02E"), u);
    }
}
