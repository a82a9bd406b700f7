/*
 * Draws the garden decorations of the estate in code and adds one sprite per kind and look to the
 * shared sprite dictionary. A table gives the looks of each kind, and a look's position in its
 * array is the number its painter branches on, so reordering names there changes which drawing
 * each name gets. Most painters choose colours, draw the parts common to all looks, then finish
 * the worn look 0 in an early branch and return, leaving the rest to the restored looks. Shapes
 * are laid down in painter's order, later ones covering earlier ones, so the order of calls is
 * part of each picture.
 */
using System.Numerics;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Rendering;
using Orvani.Lunaveils.Foundation.Style;

namespace Orvani.Lunaveils.Estate;

public static partial class EstateSprites
{
    /// <summary>Every decoration kind and its looks, the broken (or bare) look first.</summary>
    public static readonly IReadOnlyDictionary<string, string[]> DecorationLooks = new Dictionary<string, string[]>(StringComparer.Ordinal)
    {
        ["Fountain"] = ["Broken", "Marble", "Gilded", "Lily"],
        ["Bench"] = ["Broken", "Oak", "Iron", "Painted"],
        ["FlowerBed"] = ["Weeds", "Roses", "Tulips", "Sunflowers"],
        ["VegPatch"] = ["Weeds", "Carrots", "Cabbages", "Pumpkins"],
        ["Lamp"] = ["Broken", "Lantern", "Globe", "Crystal"],
        ["Gazebo"] = ["Ruined", "White", "Rose", "Blue"],
        ["Hedge"] = ["Overgrown", "Box", "Spiral", "Heart"],
        ["Rubble"] = ["Pile"],
        ["Statue"] = ["Toppled", "Angel", "Lion"],
        ["Bridge"] = ["Broken", "Repaired"],
        ["Greenhouse"] = ["Broken", "Glass", "Painted", "Flower"],
        ["Well"] = ["Broken", "Stone", "Wooden", "Flower"],
        ["FruitTree"] = ["Bare", "Apple", "Pear", "Cherry"],
        ["Beehive"] = ["Broken", "Straw", "Painted", "Cottage"],
        ["Scarecrow"] = ["Fallen", "Farmer", "Witch", "Pumpkin"],
    };

    /// <summary>
    /// Shared by the worn fountain, statue and well and by the rubble, so a change here recolours
    /// all four. The other worn looks carry their own faded colours.
    /// </summary>
    private static readonly Color Grey = Color.FromHex("#9C93A8");

    /// <summary>
    /// Walks the table and stores each picture under kind, underscore and look, for example
    /// "Fountain_Broken" for look 0 and "Fountain_Lily" for look 3. Assigning through the indexer
    /// means a name already in the dictionary is replaced, not rejected. A kind that is in the
    /// table but has no arm in the switch throws with the kind as its message, so a new kind needs
    /// both.
    /// </summary>
    static partial void AddDecorations(Dictionary<string, Sprite> sprites)
    {
        foreach (var (kind, looks) in DecorationLooks)
        {
            for (var i = 0; i < looks.Length; i++)
            {
                // The painters capture this copy because a for loop has a single variable for all
                // its rounds. A lambda that captured i and ran after the loop would see
                // looks.Length, which is no valid look.
                var look = i;
                var name = kind + "_" + looks[i];
                sprites[name] = kind switch
                {
                    "Fountain" => Picture(name, 2.3f, 2.3f, 0.35f, pen => Fountain(pen, look)),
                    "Bench" => Picture(name, 1.2f, 1.1f, 0.3f, pen => Bench(pen, look)),
                    "FlowerBed" => Picture(name, 1.1f, 1.0f, 0.3f, pen => Bed(pen, look, vegetables: false)),
                    "VegPatch" => Picture(name, 1.1f, 1.0f, 0.3f, pen => Bed(pen, look, vegetables: true)),
                    "Lamp" => Picture(name, 0.9f, 2.2f, 0.3f, pen => Lamp(pen, look)),
                    "Gazebo" => Picture(name, 2.3f, 3.0f, 0.35f, pen => Gazebo(pen, look)),
                    "Hedge" => Picture(name, 1.1f, 1.7f, 0.3f, pen => Hedge(pen, look)),
                    "Rubble" => Picture(name, 1.2f, 0.9f, 0.3f, Rubble),
                    "Statue" => Picture(name, 1.2f, 2.0f, 0.3f, pen => Statue(pen, look)),
                    "Bridge" => Picture(name, 2.3f, 1.9f, 0.95f, pen => Bridge(pen, look)),
                    "Greenhouse" => Picture(name, 2.3f, 2.6f, 0.35f, pen => Greenhouse(pen, look)),
                    "Well" => Picture(name, 1.2f, 1.8f, 0.3f, pen => Well(pen, look)),
                    "FruitTree" => Picture(name, 1.5f, 2.2f, 0.3f, pen => FruitTree(pen, look)),
                    "Beehive" => Picture(name, 1.0f, 1.3f, 0.3f, pen => Beehive(pen, look)),
                    "Scarecrow" => Picture(name, 1.2f, 1.9f, 0.3f, pen => Scarecrow(pen, look)),
                    _ => throw new InvalidOperationException(kind),
                };
            }
        }
    }

    /// <summary>
    /// Builds the fountain from the ground up: basin, water, pedestal, upper bowl, spout. The
    /// restored looks share one shape and differ in stone, trim and the lilies.
    /// </summary>
    private static void Fountain(IsoPen pen, int look)
    {
        // Both ground axes are centred on 0.5 instead of 0, so the basin of radius 0.95 spans
        // -0.45 to 1.45. The gazebo and the greenhouse use the same shift.
        const float c = 0.5f;
        var stone = look switch { 0 => Grey, 2 => Color.FromHex("#F4E3B5"), _ => Stone };
        var trim = look == 2 ? Gold : stone.Darken(0.15f);
        pen.Shadow(1.1f, c, c);
        pen.Cylinder(c, c, 0.95f, 0, 0.38f, stone.Lighten(0.05f), stone);
        // The water lies level with the basin's top at 0.38 and has radius 0.8 against the basin's
        // 0.95, which leaves a stone rim of 0.15 showing. Look 0 gets a murky colour here, before
        // its own branch begins.
        pen.Disc(c, c, 0.38f, 0.8f, look == 0 ? Color.FromHex("#6F7A5C") : Color.FromHex("#4FAEF0"));
        if (look == 0)
        {
            // Dry, cracked and mossy, its top piece lying on the ground.
            pen.B.DrawLine(pen.P(c - 0.6f, c - 0.6f, 0.35f), pen.P(c - 0.3f, c - 0.75f, 0.05f), pen.U * 0.03f, Palette.Outline);
            pen.B.FillEllipse(pen.P(c - 0.1f, c + 0.1f, 0.4f), new Vector2(pen.U * 0.25f, pen.U * 0.08f), Color.FromHex("#7FA35A"));
            pen.Cylinder(c, c, 0.12f, 0.38f, 0.8f, stone, stone.Darken(0.1f));
            pen.Cylinder(c + 0.85f, c - 0.7f, 0.14f, 0, 0.22f, stone, stone.Darken(0.1f));
            return;
        }
        pen.B.FillEllipse(pen.P(c - 0.2f, c - 0.1f, 0.39f), new Vector2(pen.U * 0.3f, pen.U * 0.05f), Color.FromHex("#A9DCFF"));
        pen.Cylinder(c, c, 0.14f, 0.38f, 1.1f, trim, stone.Darken(0.05f));
        pen.Cylinder(c, c, 0.42f, 1.1f, 1.25f, stone.Lighten(0.08f), trim);
        pen.Disc(c, c, 1.25f, 0.33f, Color.FromHex("#6FC0F5"), outline: false);
        if (look == 3)
        {
            // Three pads at x 0.05, 0.45 and 0.85, each also moved 0.15 along z, at height 0.4 so
            // they sit just above the water at 0.38. The blossom is lifted in picture coordinates,
            // where a negative Y goes up.
            for (var i = 0; i < 3; i++)
            {
                var p = pen.P(c - 0.45f + i * 0.4f, c - 0.1f - i * 0.15f, 0.4f);
                pen.B.FillEllipse(p, new Vector2(pen.U * 0.13f, pen.U * 0.06f), Color.FromHex("#4FB865"));
                pen.B.FillCircle(p + new Vector2(0, -pen.U * 0.03f), pen.U * 0.05f, Color.FromHex("#FF9CC4"));
            }
        }
        pen.Cylinder(c, c, 0.08f, 1.25f, 1.6f, trim, stone);
        pen.B.FillCircle(pen.P(c, c, 1.66f), pen.U * 0.09f, look == 2 ? Palette.GoldLight : Stone.Lighten(0.1f));
    }

    /// <summary>
    /// The worn bench keeps the legs of the others but loses part of its seat and back. Oak, iron
    /// and painted share one shape, with iron changing the legs and adding a top rail.
    /// </summary>
    private static void Bench(IsoPen pen, int look)
    {
        var wood = look switch { 0 => Color.FromHex("#8C7A6B"), 1 => Wood, 2 => Color.FromHex("#C98B54"), _ => Color.FromHex("#5FA8E8") };
        var legs = look == 2 ? Color.FromHex("#3E3552") : wood.Darken(0.25f);
        pen.Shadow(0.5f);
        foreach (var x in new[] { -0.32f, 0.32f })
        {
            // The legs at z -0.12 stop at 0.32, just inside the seat that starts at 0.3. Those at
            // z 0.16 run up to 0.62 to carry the backrest, except that look 0 snaps the one on the
            // positive x side at 0.2.
            pen.Box(x, -0.12f, 0.04f, 0.04f, 0, 0.32f, legs, legs);
            pen.Box(x, 0.16f, 0.04f, 0.04f, 0, look == 0 && x > 0 ? 0.2f : 0.62f, legs, legs);
        }
        if (look == 0)
        {
            // This seat covers x from -0.38 to 0.18 instead of the full -0.4 to 0.4, so one end is
            // missing. A slanting plank stands in for the back and a loose piece lies on the
            // ground.
            pen.Box(-0.1f, 0f, 0.28f, 0.17f, 0.3f, 0.36f, wood.Lighten(0.1f), wood);
            pen.Stroke(pen.P(-0.38f, 0.16f, 0.55f), pen.P(0.1f, 0.16f, 0.2f), pen.U * 0.06f, wood);
            pen.Box(0.38f, -0.35f, 0.14f, 0.05f, 0, 0.05f, wood, wood.Darken(0.1f));
            return;
        }
        pen.Box(0, 0, 0.4f, 0.18f, 0.3f, 0.37f, wood.Lighten(0.12f), wood);
        pen.Box(0, 0.17f, 0.4f, 0.03f, 0.42f, 0.62f, wood.Lighten(0.08f), wood);
        if (look == 3)
            for (var i = 0; i < 3; i++) pen.B.FillCircle(pen.P(-0.25f + i * 0.25f, 0.14f, 0.52f), pen.U * 0.035f, Color.White);
        if (look == 2) pen.Stroke(pen.P(-0.4f, 0.17f, 0.66f), pen.P(0.4f, 0.17f, 0.66f), pen.U * 0.03f, legs);
    }

    /// <summary>
    /// Serves two kinds that share the soil box and the weeds. The vegetables flag only matters
    /// from look 1 on, so both "Weeds" pictures are painted by the same calls.
    /// </summary>
    private static void Bed(IsoPen pen, int look, bool vegetables)
    {
        var rim = look == 0 ? Color.FromHex("#8C7A6B") : (vegetables ? Wood : Stone);
        pen.Box(0, 0, 0.42f, 0.42f, 0, 0.16f, Color.FromHex("#7A5234"), rim);
        if (look == 0)
        {
            for (var i = 0; i < 6; i++)
            {
                // The offsets 3 and 8 give the two axes different Hash inputs, so the weeds do not
                // line up on a diagonal. The blades below lean right for even i and left for odd
                // i.
                var p = pen.P(-0.3f + Hash(i + 3) * 0.6f, -0.3f + Hash(i + 8) * 0.6f, 0.16f);
                pen.Stroke(p, p + new Vector2(pen.U * 0.05f * (i % 2 == 0 ? 1 : -1), -pen.U * 0.18f), pen.U * 0.025f, Color.FromHex("#7E9A4A"));
            }
            return;
        }
        for (var i = 0; i < 9; i++)
        {
            // Nine plants in a three by three grid, with the remainder giving x and the
            // whole-number quotient giving z. For i = 5 that is x = -0.26 + 2 * 0.26 = 0.26 and z
            // = -0.26 + 1 * 0.26 = 0.
            var x = -0.26f + (i % 3) * 0.26f;
            var z = -0.26f + (i / 3) * 0.26f;
            var p = pen.P(x, z, 0.16f);
            if (!vegetables)
            {
                // The stem length decides both where the stroke ends and where the head sits, so
                // the two stay joined. Tulips alternate by i, which puts yellow on the corners and
                // the centre and orange on the four places between.
                var (stem, head) = look switch { 1 => (0.16f, Color.FromHex("#FF5C7A")), 2 => (0.2f, Color.FromHex(i % 2 == 0 ? "#FFD84D" : "#FF8C42")), _ => (0.36f, Color.FromHex("#FFC93A")) };
                pen.Stroke(p, p + new Vector2(0, -pen.U * stem), pen.U * 0.025f, Color.FromHex("#3F8F47"));
                pen.Blob(p + new Vector2(0, -pen.U * stem), pen.U * (look == 3 ? 0.08f : 0.06f), head);
                if (look == 3) pen.B.FillCircle(p + new Vector2(0, -pen.U * stem), pen.U * 0.03f, Color.FromHex("#7A4A2C"));
            }
            else
            {
                switch (look)
                {
                    case 1:
                        pen.Stroke(p, p + new Vector2(0, -pen.U * 0.14f), pen.U * 0.04f, Color.FromHex("#54B04A"));
                        pen.B.FillCircle(p, pen.U * 0.035f, Color.FromHex("#FF8A2A"));
                        break;
                    case 2:
                        pen.Blob(p + new Vector2(0, -pen.U * 0.05f), pen.U * 0.08f, Color.FromHex("#8FD45E"));
                        break;
                    default:
                        // Pumpkins take the even places, the four corners and the centre, and
                        // short vines fill the odd ones, leaving room for the larger fruit.
                        if (i % 2 == 0) pen.Blob(p + new Vector2(0, -pen.U * 0.05f), pen.U * 0.09f, Color.FromHex("#FF9A2E"));
                        else pen.Stroke(p, p + new Vector2(pen.U * 0.05f, -pen.U * 0.08f), pen.U * 0.03f, Color.FromHex("#54B04A"));
                        break;
                }
            }
        }
    }

    /// <summary>
    /// Restored lamps share foot, post and glow, and the look only picks the head. Everything about
    /// the head is placed relative to one point at height 1.55, so moving that point moves the
    /// whole lamp top with the end of the post.
    /// </summary>
    private static void Lamp(IsoPen pen, int look)
    {
        var post = look == 0 ? Color.FromHex("#6F6680") : Color.FromHex("#3E3552");
        pen.Shadow(0.3f);
        pen.Box(0, 0, 0.1f, 0.1f, 0, 0.12f, post.Lighten(0.2f), post);
        if (look == 0)
        {
            // The post leans by ending 0.18 to the side and stops at 1.2 instead of 1.55. The two
            // pale triangles are shards on the ground, and no glow is drawn for this look.
            pen.Stroke(pen.W(0, 0.15f), pen.W(0.18f, 1.2f), pen.U * 0.06f, post);
            pen.B.FillPolygon([pen.W(0.3f, 0.05f), pen.W(0.45f, 0.1f), pen.W(0.38f, 0.2f)], Color.FromHex("#BFC7D9"));
            pen.B.FillPolygon([pen.W(-0.35f, 0.04f), pen.W(-0.2f, 0.06f), pen.W(-0.3f, 0.16f)], Color.FromHex("#BFC7D9"));
            return;
        }
        var head = pen.W(0, 1.55f);
        pen.Stroke(pen.W(0, 0.12f), head, pen.U * 0.06f, post);
        var glow = look == 3 ? Color.FromHex("#9BE8FF") : Palette.GoldLight;
        // Painted before the head so that the light spreads behind it. Both ends use the same
        // colour and only the opacity falls, from 0.45 to 0, so the edge fades out without a tint.
        pen.B.FillRadialGradient(head, pen.U * 0.42f, glow.WithAlpha(0.45f), glow.WithAlpha(0f));
        switch (look)
        {
            case 1:
                pen.Poly([head + new Vector2(-pen.U * 0.12f, -pen.U * 0.14f), head + new Vector2(pen.U * 0.12f, -pen.U * 0.14f), head + new Vector2(pen.U * 0.09f, pen.U * 0.14f), head + new Vector2(-pen.U * 0.09f, pen.U * 0.14f)], glow);
                pen.Poly([head + new Vector2(-pen.U * 0.16f, -pen.U * 0.14f), head + new Vector2(pen.U * 0.16f, -pen.U * 0.14f), head + new Vector2(0, -pen.U * 0.3f)], post);
                break;
            case 2:
                pen.Blob(head, pen.U * 0.15f, glow);
                break;
            default:
                pen.Poly([head + new Vector2(0, -pen.U * 0.24f), head + new Vector2(pen.U * 0.12f, 0), head + new Vector2(0, pen.U * 0.16f), head + new Vector2(-pen.U * 0.12f, 0)], glow);
                pen.B.FillPolygon([head + new Vector2(0, -pen.U * 0.2f), head + new Vector2(pen.U * 0.06f, 0), head + new Vector2(0, pen.U * 0.05f)], Color.White.WithAlpha(0.8f));
                break;
        }
    }

    /// <summary>
    /// Draws floor, posts and then the roof, which has to come last to cover the post tops. The
    /// worn look replaces the whole roof with torn pieces and a lower peak.
    /// </summary>
    private static void Gazebo(IsoPen pen, int look)
    {
        const float c = 0.5f;
        var wood = look == 0 ? Color.FromHex("#8C7A6B") : look == 3 ? Color.White : Color.FromHex("#FFF8F0");
        var roof = look switch { 0 => Color.FromHex("#6D6378"), 1 => Color.FromHex("#F1ECF7"), 2 => Color.FromHex("#E36A8E"), _ => Color.FromHex("#4F8FE0") };
        pen.Shadow(1.1f, c, c);
        pen.Box(c, c, 0.95f, 0.95f, 0, 0.15f, Stone, Stone.Darken(0.2f));
        foreach (var (x, z) in new[] { (c - 0.8f, c + 0.8f), (c + 0.8f, c + 0.8f), (c - 0.8f, c - 0.8f), (c + 0.8f, c - 0.8f) })
        {
            // Only the post at x 1.3 and z -0.3 meets both conditions, and in look 0 it breaks off
            // at 0.7. The torn roof further down is open above the same corner.
            var top = look == 0 && x > c && z < c ? 0.7f : 1.55f;
            pen.Box(x, z, 0.06f, 0.06f, 0.15f, top, wood, wood.Darken(0.1f));
        }
        var eave = 1.55f;
        // The four eave corners lie 1.05 from the centre while the posts stand at 0.8, which gives
        // the roof an overhang of 0.25 on each axis. They sit at 1.55, where the whole posts end.
        var f = pen.P(c - 1.05f, c - 1.05f, eave);
        var r = pen.P(c + 1.05f, c - 1.05f, eave);
        var l = pen.P(c - 1.05f, c + 1.05f, eave);
        var k = pen.P(c + 1.05f, c + 1.05f, eave);
        var peak = pen.P(c, c, look == 0 ? 2.0f : 2.5f);
        if (look == 0)
        {
            pen.Poly([l, f, peak], roof);
            // This face stops at c + 0.3 instead of reaching the corner at c + 1.05. The piece
            // after it hangs from that corner and sags by up to 0.4, as if broken loose.
            pen.Poly([f, pen.P(c + 0.3f, c - 1.05f, eave), peak], roof.Darken(0.2f));
            pen.B.FillPolygon([pen.P(c + 0.4f, c - 1.0f, eave - 0.05f), r, pen.P(c + 0.9f, c - 0.6f, eave - 0.4f)], roof.Darken(0.3f));
            return;
        }
        // The rear face goes first and without an outline, so the two nearer faces drawn next can
        // cover it without a stray edge showing.
        pen.Poly([k, l, peak], roof.Lighten(0.1f), outline: false);
        pen.Poly([l, f, peak], roof);
        pen.Poly([f, r, peak], roof.Darken(0.18f));
        pen.B.FillCircle(peak + new Vector2(0, -pen.U * 0.06f), pen.U * 0.07f, Palette.GoldLight);
        if (look == 2)
            for (var i = 0; i < 8; i++)
            {
                // Places run from corner l to corner r and are pulled towards corner f, so the
                // garland bends with the eaves instead of cutting straight across. The pull is 0
                // at i = 0 and i = 7 and about 0.43 at i = 3 and i = 4, since 0.5 * (1 - 0.5 /
                // 3.5) = 0.43.
                var p = Vector2.Lerp(l, r, i / 7f) + new Vector2(0, pen.U * 0.06f);
                pen.Blob(Vector2.Lerp(p, f, 0.5f * (1 - MathF.Abs(i - 3.5f) / 3.5f)), pen.U * 0.07f, i % 2 == 0 ? Color.FromHex("#FF7FA8") : Color.FromHex("#4FB865"));
            }
        if (look == 3) pen.B.DrawLine(Vector2.Lerp(f, peak, 0.5f), Vector2.Lerp(r, peak, 0.5f), pen.U * 0.03f, Color.White);
    }

    /// <summary>
    /// All looks grow from the same planter, drawn first so the leaves overlap its rim. Each case
    /// is then a separate shape, and the last one, the heart, is reached through default.
    /// </summary>
    private static void Hedge(IsoPen pen, int look)
    {
        var green = look == 0 ? Color.FromHex("#5E8A48") : Color.FromHex("#3BA55C");
        pen.Shadow(0.5f);
        pen.Box(0, 0, 0.16f, 0.16f, 0, 0.2f, Color.FromHex("#C9A97E"), Color.FromHex("#9C7350"));
        switch (look)
        {
            case 0:
                for (var i = 0; i < 6; i++) pen.Blob(pen.W(-0.28f + Hash(i) * 0.56f, 0.35f + Hash(i + 4) * 0.6f), pen.U * (0.16f + Hash(i + 7) * 0.08f), green);
                // The twigs start 0.13 apart and end 0.2 apart, so they fan outwards: the first
                // goes from x -0.2 to -0.3 and the last from 0.19 to 0.3.
                for (var i = 0; i < 4; i++) pen.Stroke(pen.W(-0.2f + i * 0.13f, 0.8f), pen.W(-0.3f + i * 0.2f, 1.15f), pen.U * 0.02f, Color.FromHex("#6B4A2C"));
                break;
            case 1:
                pen.Box(0, 0, 0.32f, 0.32f, 0.2f, 0.85f, green.Lighten(0.12f), green);
                break;
            case 2:
                // Three balls shrink as they rise, with radii 0.27, 0.21 and 0.15 at heights 0.45,
                // 0.78 and 1.11, each a little lighter than the one below.
                for (var i = 0; i < 3; i++) pen.Blob(pen.W(0, 0.45f + i * 0.33f), pen.U * (0.27f - i * 0.06f), green.Lighten(i * 0.05f));
                pen.B.FillCircle(pen.W(0, 1.32f), pen.U * 0.05f, Color.FromHex("#FF6F7F"));
                break;
            default:
                var h = pen.W(0, 0.75f);
                pen.Blob(h + new Vector2(-pen.U * 0.15f, -pen.U * 0.12f), pen.U * 0.2f, green);
                pen.Blob(h + new Vector2(pen.U * 0.15f, -pen.U * 0.12f), pen.U * 0.2f, green);
                // The heart is two round lobes and this downward triangle, which comes after them
                // so that it covers the place where they meet.
                pen.Poly([h + new Vector2(-pen.U * 0.33f, -pen.U * 0.05f), h + new Vector2(pen.U * 0.33f, -pen.U * 0.05f), h + new Vector2(0, pen.U * 0.32f)], green);
                pen.B.FillCircle(h + new Vector2(-pen.U * 0.17f, -pen.U * 0.2f), pen.U * 0.06f, green.Lighten(0.3f));
                break;
        }
    }

    /// <summary>
    /// The kind has a single look, so this painter takes no look number and is handed over directly
    /// as a method.
    /// </summary>
    private static void Rubble(IsoPen pen)
    {
        pen.Shadow(0.55f);
        pen.Box(-0.15f, -0.05f, 0.18f, 0.14f, 0, 0.2f, Grey.Lighten(0.1f), Grey);
        pen.Box(0.2f, 0.15f, 0.16f, 0.16f, 0, 0.16f, Grey, Grey.Darken(0.1f));
        // This block starts at 0.18, about where the first two end (0.2 and 0.16), so it has to
        // follow them to appear stacked on top.
        pen.Box(0.05f, 0.05f, 0.12f, 0.1f, 0.18f, 0.32f, Color.FromHex("#B3A7C2"), Grey.Darken(0.05f));
        pen.Stroke(pen.P(-0.35f, 0.3f, 0.1f), pen.P(0.1f, 0.35f, 0.45f), pen.U * 0.05f, Color.FromHex("#8A5A3C"));
        pen.B.FillEllipse(pen.P(0.3f, -0.3f), new Vector2(pen.U * 0.06f, pen.U * 0.03f), Grey.Darken(0.2f));
    }

    /// <summary>
    /// The plinth is common to all looks. Look 0 leaves the figure lying beside it, look 1 is the
    /// angel and anything else falls through to the lion.
    /// </summary>
    private static void Statue(IsoPen pen, int look)
    {
        var marble = look == 0 ? Grey : Color.FromHex("#F4F0FA");
        pen.Shadow(0.5f);
        pen.Box(0, 0, 0.3f, 0.3f, 0, 0.45f, marble.Lighten(0.05f), marble.Darken(0.12f));
        if (look == 0)
        {
            pen.B.FillEllipse(pen.P(0.45f, -0.2f, 0.08f), new Vector2(pen.U * 0.3f, pen.U * 0.1f), Grey.Darken(0.1f));
            pen.Blob(pen.P(0.65f, -0.35f, 0.12f), pen.U * 0.1f, Grey);
            pen.B.DrawLine(pen.P(-0.3f, -0.3f, 0.4f), pen.P(-0.1f, -0.3f, 0.05f), pen.U * 0.025f, Palette.Outline);
            return;
        }
        // Both figures are built from picture offsets relative to the plinth's top at 0.45. If the
        // plinth's height changes, this value must change with it or the figure will float or
        // sink.
        var top = pen.P(0, 0, 0.45f);
        if (look == 1)
        {
            pen.Poly([top + new Vector2(-pen.U * 0.16f, 0), top + new Vector2(pen.U * 0.16f, 0), top + new Vector2(pen.U * 0.08f, -pen.U * 0.6f), top + new Vector2(-pen.U * 0.08f, -pen.U * 0.6f)], marble);
            pen.Poly([top + new Vector2(-pen.U * 0.08f, -pen.U * 0.45f), top + new Vector2(-pen.U * 0.42f, -pen.U * 0.8f), top + new Vector2(-pen.U * 0.12f, -pen.U * 0.62f)], marble.Darken(0.05f));
            pen.Poly([top + new Vector2(pen.U * 0.08f, -pen.U * 0.45f), top + new Vector2(pen.U * 0.42f, -pen.U * 0.8f), top + new Vector2(pen.U * 0.12f, -pen.U * 0.62f)], marble.Darken(0.1f));
            pen.Blob(top + new Vector2(0, -pen.U * 0.72f), pen.U * 0.11f, marble);
            pen.B.FillRing(top + new Vector2(0, -pen.U * 0.9f), pen.U * 0.07f, pen.U * 0.1f, 0, 360, Palette.GoldLight);
        }
        else
        {
            pen.Blob(top + new Vector2(0, -pen.U * 0.22f), pen.U * 0.24f, marble);
            // The mane is a larger ball placed slightly behind the face, so it must be drawn
            // before the face for a rim of 0.08 or so to remain visible.
            pen.Blob(top + new Vector2(-pen.U * 0.12f, -pen.U * 0.5f), pen.U * 0.2f, Color.FromHex("#F0D9A8"));
            pen.Blob(top + new Vector2(-pen.U * 0.14f, -pen.U * 0.52f), pen.U * 0.12f, marble);
            pen.B.FillCircle(top + new Vector2(-pen.U * 0.18f, -pen.U * 0.55f), pen.U * 0.02f, Palette.Outline);
        }
    }

    /// <summary>
    /// Paints only the railings, not the deck between them. The side at z 0.48 is finished before
    /// the one at z -1.48, so the second overlaps the first.
    /// </summary>
    private static void Bridge(IsoPen pen, int look)
    {
        var wood = look == 0 ? Color.FromHex("#8C7A6B") : Wood;
        // Railings along both sides of the two-cell deck, which runs from this cell towards the front.
        foreach (var z in new[] { 0.48f, -1.48f })
        {
            for (var i = 0; i < 3; i++)
            {
                var x = 0.45f - i * 0.95f;
                // Shifting the parity by one on the second side staggers the damage: posts 0 and 2
                // are stumps at z 0.48, while only post 1 is at z -1.48. Posts stand at x 0.45,
                // -0.5 and -1.45.
                var broken = look == 0 && (i + (z > 0 ? 0 : 1)) % 2 == 0;
                pen.Box(x, z, 0.05f, 0.05f, 0, broken ? 0.25f : 0.6f, wood.Lighten(0.1f), wood);
            }
            if (look == 0) pen.Stroke(pen.P(0.45f, z, 0.5f), pen.P(-0.2f, z, 0.2f), pen.U * 0.05f, wood);
            else
            {
                pen.Stroke(pen.P(0.45f, z, 0.55f), pen.P(-1.45f, z, 0.55f), pen.U * 0.06f, wood.Lighten(0.08f));
                pen.Stroke(pen.P(0.45f, z, 0.3f), pen.P(-1.45f, z, 0.3f), pen.U * 0.04f, wood);
            }
        }
        if (look == 1)
            foreach (var z in new[] { 0.48f, -1.48f })
                pen.B.FillCircle(pen.P(0.45f, z, 0.68f), pen.U * 0.05f, Palette.GoldLight);
    }

    /// <summary>
    /// Layers a stone base, see-through walls, two roof faces and then the frame. Glass is
    /// translucent, so what was painted earlier shows through it and changing the order changes the
    /// colours.
    /// </summary>
    private static void Greenhouse(IsoPen pen, int look)
    {
        const float c = 0.5f;
        var frame = look switch { 0 => Color.FromHex("#7A6E86"), 2 => Color.FromHex("#4FA86A"), _ => Color.White };
        var glass = look == 0 ? Color.FromHex("#9FB4C2").WithAlpha(0.55f) : Color.FromHex("#BFF0FF").WithAlpha(0.7f);
        pen.Shadow(1.1f, c, c);
        pen.Box(c, c, 0.9f, 0.9f, 0, 0.2f, Stone, Stone.Darken(0.2f));
        pen.Box(c, c, 0.85f, 0.85f, 0.2f, 1.2f, glass, glass);
        var f = pen.P(c - 0.85f, c - 0.85f, 1.2f);
        var r = pen.P(c + 0.85f, c - 0.85f, 1.2f);
        var l = pen.P(c - 0.85f, c + 0.85f, 1.2f);
        var k = pen.P(c + 0.85f, c + 0.85f, 1.2f);
        // The two ends of the ridge lie on the centre line z = c at height 1.85. With the eave
        // corners at 1.2 they give the gable and the slope below their shared edge.
        var ra = pen.P(c - 0.85f, c, 1.85f);
        var rb = pen.P(c + 0.85f, c, 1.85f);
        pen.Poly([l, f, ra], glass.Darken(0.05f));
        pen.Poly([f, r, rb, ra], glass.Lighten(0.1f));
        _ = k;
        // Counting up to and including 4 gives five bars at t = 0, 0.25, 0.5, 0.75 and 1, so both
        // ends of each face are framed. Using the same t on the lower and upper edge keeps a bar
        // upright, and the roof bars start where the wall bars end.
        for (var i = 0; i <= 4; i++)
        {
            var t = i / 4f;
            pen.B.DrawLine(Vector2.Lerp(pen.P(c - 0.85f, c - 0.85f, 0.2f), pen.P(c + 0.85f, c - 0.85f, 0.2f), t), Vector2.Lerp(f, r, t), pen.U * 0.025f, frame);
            pen.B.DrawLine(Vector2.Lerp(f, r, t), Vector2.Lerp(ra, rb, t), pen.U * 0.025f, frame);
            pen.B.DrawLine(Vector2.Lerp(pen.P(c - 0.85f, c - 0.85f, 0.2f), pen.P(c - 0.85f, c + 0.85f, 0.2f), t), Vector2.Lerp(f, l, t), pen.U * 0.025f, frame);
        }
        pen.B.DrawLine(ra, rb, pen.U * 0.04f, frame);
        if (look == 0)
        {
            pen.B.FillPolygon([Vector2.Lerp(f, r, 0.3f), Vector2.Lerp(f, r, 0.55f), Vector2.Lerp(ra, rb, 0.4f)], Color.FromHex("#3E3552").WithAlpha(0.6f));
            // The creepers are placed at c - 0.86, just outside the wall at c - 0.85, and each
            // leans 0.1 along z as it climbs.
            for (var i = 0; i < 4; i++) pen.Stroke(pen.P(c - 0.86f, c - 0.5f + i * 0.3f, 0.2f), pen.P(c - 0.86f, c - 0.4f + i * 0.3f, 0.9f), pen.U * 0.025f, Color.FromHex("#6E9A4A"));
            return;
        }
        // The plants stand inside the walls but are painted after glass and frame, which keeps
        // their colours at full strength. Only look 3 alternates pink and yellow.
        for (var i = 0; i < 4; i++)
            pen.Blob(pen.P(c - 0.5f + i * 0.35f, c - 0.6f, 0.45f), pen.U * 0.11f, look == 3 ? (i % 2 == 0 ? Color.FromHex("#FF7FA8") : Color.FromHex("#FFD84D")) : Color.FromHex("#4FB865"));
        if (look == 3) pen.B.FillCircle(rb + new Vector2(0, -pen.U * 0.05f), pen.U * 0.06f, Palette.GoldLight);
    }

    /// <summary>
    /// Look 0 keeps the ring, the water and the two posts, one of them broken, and ends before the
    /// roof, crossbar and bucket.
    /// </summary>
    private static void Well(IsoPen pen, int look)
    {
        var stone = look == 0 ? Grey : look == 2 ? Color.FromHex("#C98B54") : Stone;
        pen.Shadow(0.55f);
        pen.Cylinder(0, 0, 0.42f, 0, 0.45f, stone.Lighten(0.05f), stone);
        pen.Disc(0, 0, 0.45f, 0.3f, Color.FromHex("#2A4E7A"));
        var wood = look == 0 ? Color.FromHex("#7A6E66") : Wood;
        // The posts stand on opposite corners of the ground square, so the view places them left
        // and right of the shaft. Both begin at 0.4, below the rim at 0.45, so no gap shows at
        // their feet.
        pen.Box(-0.32f, 0.32f, 0.04f, 0.04f, 0.4f, 1.25f, wood, wood.Darken(0.1f));
        pen.Box(0.32f, -0.32f, 0.04f, 0.04f, 0.4f, look == 0 ? 0.75f : 1.25f, wood, wood.Darken(0.1f));
        if (look == 0) return;
        var roof = look == 3 ? Color.FromHex("#E36A8E") : Color.FromHex("#D9644A");
        var a = pen.P(-0.45f, 0.45f, 1.2f);
        var bb = pen.P(0.45f, -0.45f, 1.2f);
        var top = pen.P(0, 0, 1.6f);
        // One four-sided shape stands for the two visible roof faces. Its front corner is at 1.15
        // against 1.2 for the sides, which makes the eaves dip towards the viewer.
        pen.Poly([a, pen.P(-0.45f, -0.45f, 1.15f), bb, top], roof);
        pen.Stroke(pen.P(-0.3f, 0.3f, 1.0f), pen.P(0.3f, -0.3f, 1.0f), pen.U * 0.03f, wood.Darken(0.2f));
        pen.Box(0, 0, 0.06f, 0.06f, 0.6f, 0.78f, Color.FromHex("#9C6A3C"), Color.FromHex("#7A4A2C"));
        if (look == 3)
            for (var i = 0; i < 4; i++) pen.Blob(pen.P(-0.35f + i * 0.2f, -0.3f + i * 0.05f, 0.45f), pen.U * 0.06f, i % 2 == 0 ? Color.FromHex("#FF7FA8") : Color.White);
    }

    /// <summary>
    /// The trunk comes first so that the crown hides its upper end. The bare look adds branches and
    /// one withered tuft instead of a crown.
    /// </summary>
    private static void FruitTree(IsoPen pen, int look)
    {
        pen.Shadow(0.6f);
        var bark = Color.FromHex("#7A4A2C");
        pen.Stroke(pen.W(0, 0.02f), pen.W(0, 0.85f), pen.U * 0.13f, bark);
        if (look == 0)
        {
            pen.Stroke(pen.W(0, 0.7f), pen.W(-0.35f, 1.25f), pen.U * 0.06f, bark);
            pen.Stroke(pen.W(0, 0.75f), pen.W(0.3f, 1.35f), pen.U * 0.06f, bark);
            pen.Stroke(pen.W(-0.2f, 1.0f), pen.W(-0.05f, 1.45f), pen.U * 0.04f, bark);
            pen.Blob(pen.W(0.3f, 1.35f), pen.U * 0.07f, Color.FromHex("#9A8A4A"));
            return;
        }
        var leaf = look == 3 ? Color.FromHex("#F7A6C8") : Color.FromHex("#3FA85E");
        var fruit = look switch { 1 => Color.FromHex("#F2473F"), 2 => Color.FromHex("#D6E05A"), _ => Color.FromHex("#C4203F") };
        // Each entry packs the position in X and Y and the radius in Z, so these are not points in
        // space. The radius is scaled by pen.U when drawn.
        ReadOnlySpan<Vector3> blobs = [new(-0.3f, 1.05f, 0.3f), new(0.3f, 1.08f, 0.3f), new(0f, 1.35f, 0.36f), new(0f, 0.98f, 0.28f)];
        foreach (var blob in blobs) pen.Blob(pen.W(blob.X, blob.Y), blob.Z * pen.U, leaf);
        for (var i = 0; i < 7; i++)
            pen.Blob(pen.W(-0.38f + Hash(i + 21) * 0.76f, 0.92f + Hash(i + 44) * 0.6f), pen.U * 0.05f, fruit);
    }

    /// <summary>
    /// All looks stand on the same wooden block. Look 3 is a small house, while the other restored
    /// looks are a rounded hive in different colours.
    /// </summary>
    private static void Beehive(IsoPen pen, int look)
    {
        pen.Shadow(0.4f);
        pen.Box(0, 0, 0.22f, 0.22f, 0, 0.25f, Wood.Lighten(0.1f), Wood);
        if (look == 0)
        {
            pen.Blob(pen.W(0.05f, 0.45f), pen.U * 0.2f, Color.FromHex("#9C8A66"));
            pen.B.FillEllipse(pen.P(0.4f, -0.2f), new Vector2(pen.U * 0.14f, pen.U * 0.06f), Color.FromHex("#9C8A66"));
            return;
        }
        var body = look switch { 1 => Color.FromHex("#F2C14E"), 2 => Color.FromHex("#8FC8F2"), _ => Color.FromHex("#F6E7C4") };
        if (look == 3)
        {
            pen.Box(0, 0, 0.2f, 0.2f, 0.25f, 0.65f, body, body.Darken(0.08f));
            pen.Poly([pen.P(-0.25f, 0.25f, 0.62f), pen.P(-0.25f, -0.25f, 0.62f), pen.P(0.25f, -0.25f, 0.62f), pen.P(0, 0, 0.95f)], Color.FromHex("#D9644A"));
        }
        else
        {
            // Three overlapping balls taper upwards, with radii 0.22, 0.18 and 0.14 at heights
            // 0.42, 0.58 and 0.74, and each one is slightly darker to set the rings apart.
            for (var i = 0; i < 3; i++) pen.Blob(pen.W(0, 0.42f + i * 0.16f), pen.U * (0.22f - i * 0.04f), body.Darken(i * 0.04f));
        }
        // The entrance follows the body in both shapes, otherwise the body would cover it.
        pen.B.FillCircle(pen.W(-0.06f, 0.36f), pen.U * 0.04f, Palette.Outline);
        for (var i = 0; i < 2; i++)
        {
            var bee = pen.W(-0.25f + i * 0.45f, 0.85f + i * 0.1f);
            pen.B.FillEllipse(bee, new Vector2(pen.U * 0.04f, pen.U * 0.03f), Color.FromHex("#FFD84D"));
            pen.B.FillEllipse(bee + new Vector2(0, -pen.U * 0.03f), new Vector2(pen.U * 0.03f, pen.U * 0.02f), Color.White.WithAlpha(0.8f));
        }
    }

    /// <summary>
    /// Restored looks share the pole, the crossbar, the cut of the shirt and the face, and differ
    /// in colours and headgear. Shirt and head follow the poles so that they hide the crossing.
    /// </summary>
    private static void Scarecrow(IsoPen pen, int look)
    {
        pen.Shadow(0.45f);
        var wood = Color.FromHex("#8A5A3C");
        if (look == 0)
        {
            pen.Stroke(pen.W(-0.4f, 0.08f), pen.W(0.35f, 0.25f), pen.U * 0.07f, wood);
            pen.Blob(pen.W(0.38f, 0.3f), pen.U * 0.12f, Color.FromHex("#E3C27A"));
            pen.B.FillEllipse(pen.W(-0.1f, 0.15f), new Vector2(pen.U * 0.2f, pen.U * 0.07f), Color.FromHex("#8C7A6B"));
            return;
        }
        pen.Stroke(pen.W(0, 0.02f), pen.W(0, 1.4f), pen.U * 0.06f, wood);
        pen.Stroke(pen.W(-0.38f, 1.0f), pen.W(0.38f, 1.0f), pen.U * 0.05f, wood);
        var shirt = look switch { 1 => Color.FromHex("#D9644A"), 2 => Color.FromHex("#6A3F9A"), _ => Color.FromHex("#4FA86A") };
        pen.Poly([pen.W(-0.22f, 1.05f), pen.W(0.22f, 1.05f), pen.W(0.18f, 0.55f), pen.W(-0.18f, 0.55f)], shirt);
        var headColour = look == 3 ? Color.FromHex("#FF9A2E") : Color.FromHex("#F2DDA4");
        pen.Blob(pen.W(0, 1.28f), pen.U * 0.16f, headColour);
        pen.B.FillCircle(pen.W(-0.05f, 1.3f), pen.U * 0.02f, Palette.Outline);
        pen.B.FillCircle(pen.W(0.06f, 1.3f), pen.U * 0.02f, Palette.Outline);
        // The headgear is last because it begins at 1.4 to 1.43, within the head centred on 1.28
        // with radius 0.16, and must overlap it. Look 3 gets a green stem, which with its orange
        // head makes the pumpkin.
        switch (look)
        {
            case 1:
                pen.Poly([pen.W(-0.28f, 1.4f), pen.W(0.28f, 1.4f), pen.W(0.14f, 1.52f), pen.W(-0.14f, 1.52f)], Color.FromHex("#E3C27A"));
                break;
            case 2:
                pen.Poly([pen.W(-0.3f, 1.4f), pen.W(0.3f, 1.4f), pen.W(0.05f, 1.85f)], Color.FromHex("#3E3552"));
                break;
            default:
                pen.Stroke(pen.W(0, 1.43f), pen.W(0.04f, 1.55f), pen.U * 0.04f, Color.FromHex("#4FA86A"));
                break;
        }
    }
}
