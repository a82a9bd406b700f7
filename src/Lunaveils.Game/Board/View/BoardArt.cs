/*
 * Turns an asset's shape name and key into drawing calls on the render backend, keeping nothing
 * from one draw to the next. Paint is the way in for sprites: it gets a base colour from ColorFor,
 * multiplies it by the tint and switches on the shape to one painter. Shapes it does not list go
 * to ElementArt, and to Block when ElementArt declines. Gem and Block lay silhouettes from Shape
 * over their bodies, while frame pieces learn their orientation from the key through Side. Within
 * a painter the order of calls is the stacking order, so shadows and outlines come first and
 * highlights last.
 */
using System.Numerics;
using Lunaveils.Engine.Rendering;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation.Style;

namespace Orvani.Lunaveils.Board.View;

/// <summary>
/// Draws the board's pictures in code: candy-like gems for the tile colours, cell squares, frame pieces, tile and
/// grid decorations. Each painter fills the destination rectangle it is given (screen units, y down).
/// </summary>
public static class BoardArt
{
    /// <summary>Frame thickness as a share of a cell.</summary>
    public const float FrameShare = 0.16f;

    /// <summary>Inner bevel line as a share of a cell.</summary>
    public const float BevelShare = 0.045f;

    /// <summary>
    /// Shared by FrameSide and FrameCorner, so the dark outer line keeps one colour where strips
    /// and corners meet.
    /// </summary>
    private static readonly Color FrameOutline = Color.FromHex("#5A3A18");
    private static readonly Color CellLight = Color.FromHex("#3A2A86");
    private static readonly Color CellDark = Color.FromHex("#2E2170");

    /// <summary>The palette's candy colour for the colour a key names ("tile.red", "special.wizard.blue"), else the asset's own.</summary>
    public static Color ColorFor(AssetSprite sprite)
    {
        // The two cell keys must match exactly. The colour words are compared with the bare
        // ending, case-sensitive and with no dot required, so a new key that happens to end in one
        // takes the palette colour and its own colour field goes unread.
        var key = sprite.key;
        if (key == "cell.light") return CellLight;
        if (key == "cell.dark") return CellDark;
        if (key.EndsWith("red", StringComparison.Ordinal)) return Palette.TileRed;
        if (key.EndsWith("orange", StringComparison.Ordinal)) return Palette.TileOrange;
        if (key.EndsWith("yellow", StringComparison.Ordinal)) return Palette.TileYellow;
        if (key.EndsWith("green", StringComparison.Ordinal)) return Palette.TileGreen;
        if (key.EndsWith("blue", StringComparison.Ordinal)) return Palette.TileBlue;
        if (key.EndsWith("purple", StringComparison.Ordinal)) return Palette.TilePurple;
        return Color.FromHex(sprite.color);
    }

    /// <summary>Paints an asset's picture into <paramref name="dest"/>.</summary>
    public static void Paint(IRenderBackend b, Rect dest, Color tint, AssetSprite sprite)
    {
        // A white, opaque tint leaves the colour as it is; a tint with lower alpha fades it.
        var color = Multiply(ColorFor(sprite), tint);
        var center = dest.Center;
        // The shorter side sets the size, so gems, blocks and bubbles keep their proportions in a
        // rectangle that is not square; painters that take dest work from the rectangle itself.
        var size = MathF.Min(dest.Width, dest.Height);
        switch (sprite.shape)
        {
            case "heart" or "drop" or "leaf" or "star" or "diamond" or "sun":
                Gem(b, sprite.shape, center, size, color);
                break;
            case "roundedSquare":
                Cell(b, dest, color);
                break;
            case "edge":
                FrameSide(b, dest, color, Side(sprite.key));
                break;
            case "corner":
                FrameCorner(b, dest, color, Side(sprite.key));
                break;
            case "innerEdge":
                // The bevel is a fixed faint white, the same as in InnerCorner; the computed
                // colour plays no part in either of them, nor in Ice.
                b.FillRect(dest, Color.White.WithAlpha(0.16f));
                break;
            case "innerCorner":
                InnerCorner(b, dest, Side(sprite.key));
                break;
            case "ice1" or "ice2":
                Ice(b, dest, sprite.shape == "ice2");
                break;
            case "chain":
                Chains(b, dest, color);
                break;
            case "crate1" or "crate2" or "crate3":
                // The last character is the layer count: for "crate3", '3' - '0' gives 3. This
                // holds for a single digit only.
                Crate(b, dest, color, sprite.shape[^1] - '0');
                break;
            case "bubble":
                Bubble(b, center, size, color);
                break;
            case "jelly" or "jelly2":
                Jelly(b, dest, color, sprite.shape == "jelly2");
                break;
            case "net":
                Net(b, dest, color);
                break;
            default:
                // TryPaint must run first, because Block accepts any shape name and would hide the
                // more specific picture.
                if (!ElementArt.TryPaint(b, dest, color, sprite)) Block(b, center, size, color, sprite.shape);
                break;
        }
    }

    // ---- tiles --------------------------------------------------------------------------------

    /// <summary>A glossy candy in the silhouette of its colour, with an outline, a lighter core and highlights.</summary>
    public static void Gem(IRenderBackend b, string shape, Vector2 center, float size, Color color)
    {
        // One outline is stacked at shrinking radii. For size 100 the dark outline has radius 46
        // and the body 39.56, which leaves the rim; the lighter core has 27.6 and sits up and to
        // the left, on the side of the two white highlights.
        var r = size * 0.46f;
        Shape(b, shape, center + new Vector2(0f, size * 0.05f), r, new Color(20, 8, 40, 90));
        Shape(b, shape, center, r, color.Darken(0.42f));
        Shape(b, shape, center, r * 0.86f, color);
        Shape(b, shape, center + new Vector2(-size * 0.03f, -size * 0.06f), r * 0.6f, color.Lighten(0.25f));
        b.FillEllipse(center + new Vector2(-size * 0.16f, -size * 0.2f), new Vector2(size * 0.11f, size * 0.065f), new Color(255, 255, 255, 175));
        b.FillEllipse(center + new Vector2(size * 0.02f, -size * 0.25f), new Vector2(size * 0.035f, size * 0.03f), new Color(255, 255, 255, 140));
    }

    /// <summary>A special or blocker: a rounded candy block with a darker emblem.</summary>
    public static void Block(IRenderBackend b, Vector2 center, float size, Color color, string shape)
    {
        // For size 100 the body is 86 wide with corner radius 20; the gradient inset by 5 leaves
        // the darker rounded rectangle visible as a rim.
        var body = Rect.FromCenter(center, new Vector2(size * 0.86f));
        var radius = size * 0.2f;
        b.FillShadow(body.Offset(0f, size * 0.04f), radius, size * 0.08f, new Color(20, 8, 40, 90));
        b.FillRoundedRect(body, radius, color.Darken(0.42f));
        b.FillRoundedRectGradient(body.Inset(size * 0.05f), radius * 0.8f, color.Lighten(0.2f), color.Darken(0.1f));
        // Several shapes share an emblem, and a name not listed gets the heart, so a new shape
        // still draws without a change here.
        var mark = shape switch
        {
            "wizardHat" or "arrow" or "note" or "clownFace" => "star",
            "bomb" or "boulder" or "cherry" => "sun",
            "shield" or "box" or "box4" or "chest" => "diamond",
            _ => "heart",
        };
        Shape(b, mark, center + new Vector2(0f, size * 0.02f), size * 0.24f, color.Darken(0.35f).WithAlpha(0.8f));
        // The uneven insets keep the gloss in the upper part: for size 100 the body is 86 high,
        // and taking off 8 and 50 leaves a strip of 28.
        b.FillRoundedRectGradient(body.Inset(size * 0.12f, size * 0.08f, size * 0.12f, size * 0.5f), radius * 0.5f,
            new Color(255, 255, 255, 120), new Color(255, 255, 255, 10));
    }

    /// <summary>Fills a silhouette of radius <paramref name="r"/> about <paramref name="c"/>.</summary>
    public static void Shape(IRenderBackend b, string shape, Vector2 c, float r, Color color)
    {
        // Offsets are in units of r with y down, so a negative y lies above the centre.
        switch (shape)
        {
            case "heart":
                // The lobes reach 0.46 + 0.52 = 0.98 of r to each side and cross the middle line
                // by 0.06, so no gap opens between them.
                b.FillCircle(c + new Vector2(-0.46f, -0.28f) * r, 0.52f * r, color);
                b.FillCircle(c + new Vector2(0.46f, -0.28f) * r, 0.52f * r, color);
                b.FillTriangle(c + new Vector2(-0.96f, -0.12f) * r, c + new Vector2(0.96f, -0.12f) * r, c + new Vector2(0f, 0.95f) * r, color);
                b.FillCircle(c + new Vector2(0f, -0.05f) * r, 0.4f * r, color);
                break;
            case "drop":
                b.FillCircle(c + new Vector2(0f, 0.28f) * r, 0.66f * r, color);
                // At the triangle's base, y = 0.12, the circle is about 0.64 wide to each side, so
                // the base corners at 0.62 lie inside it and the outline shows no step.
                b.FillTriangle(c + new Vector2(-0.62f, 0.12f) * r, c + new Vector2(0.62f, 0.12f) * r, c + new Vector2(0f, -0.98f) * r, color);
                break;
            case "leaf":
                Polygon(b, c, r, color, Leaf);
                break;
            case "star":
                Star(b, c, r, color);
                break;
            case "diamond":
                Polygon(b, c, r, color, Diamond);
                break;
            case "sun":
                for (var i = 0; i < 8; i++)
                {
                    // Eight rays stand 45 degrees apart. Their base corners lie about 0.61 of r
                    // from the centre, so the disc of 0.7 drawn afterwards hides them and only the
                    // points stick out.
                    var a = i * MathF.Tau / 8f;
                    var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    var side = new Vector2(-dir.Y, dir.X);
                    b.FillTriangle(c + dir * r, c + dir * (0.55f * r) + side * (0.26f * r), c + dir * (0.55f * r) - side * (0.26f * r), color);
                }
                b.FillCircle(c, 0.7f * r, color);
                break;
            default:
                // An unknown name still draws something: a rounded square with sides of 1.7 r.
                b.FillRoundedRect(Rect.FromCenter(c, new Vector2(1.7f * r)), 0.4f * r, color);
                break;
        }
    }

    /// <summary>
    /// A cut stone with a flat top, widest at y = -0.18 and pointed at the bottom. The points must
    /// stay in order around the outline, since Polygon hands them on in the order given.
    /// </summary>
    private static readonly Vector2[] Diamond = [new(-0.56f, -0.72f), new(0.56f, -0.72f), new(0.98f, -0.18f), new(0f, 0.96f), new(-0.98f, -0.18f)];

    /// <summary>
    /// Built once with the type, since the outline depends on neither size nor place; Polygon
    /// scales and moves it for each draw.
    /// </summary>
    private static readonly Vector2[] Leaf = MakeLeaf();

    private static Vector2[] MakeLeaf()
    {
        const int n = 24;
        var points = new Vector2[n];
        var rotation = Matrix3x2.CreateRotation(-MathF.PI / 4f);
        for (var i = 0; i < n; i++)
        {
            // An ellipse whose height is pinched toward its ends: the factor is 1 at the middle
            // (cos 0) and falls to 0.65 at the tips (cos 1 or -1). With y down, the turn of -45
            // degrees points the first tip, at i = 0, to the upper right.
            var t = i * MathF.Tau / n;
            var p = new Vector2(MathF.Cos(t) * 1.05f, MathF.Sin(t) * 0.62f * (1f - 0.35f * MathF.Abs(MathF.Cos(t))));
            points[i] = Vector2.Transform(p, rotation);
        }
        return points;
    }

    private static void Polygon(IRenderBackend b, Vector2 c, float r, Color color, Vector2[] unit)
    {
        // The scaled points live on the stack, so a draw allocates no array; unit outlines should
        // therefore stay short.
        Span<Vector2> points = stackalloc Vector2[unit.Length];
        for (var i = 0; i < unit.Length; i++) points[i] = c + unit[i] * r;
        b.FillPolygon(points, color);
    }

    private static void Star(IRenderBackend b, Vector2 c, float r, Color color)
    {
        // All inner points are computed before any arm is drawn, because the first arm already
        // needs the last of them.
        Span<Vector2> inner = stackalloc Vector2[5];
        for (var i = 0; i < 5; i++)
        {
            // Starting at -90 degrees points the first tip up, as y runs down. Each inner point
            // follows its tip by 36 degrees, half the step of 72.
            var outerAngle = -MathF.PI / 2f + i * MathF.Tau / 5f;
            var innerAngle = outerAngle + MathF.PI / 5f;
            inner[i] = c + new Vector2(MathF.Cos(innerAngle), MathF.Sin(innerAngle)) * (0.48f * r);
        }
        for (var i = 0; i < 5; i++)
        {
            var outerAngle = -MathF.PI / 2f + i * MathF.Tau / 5f;
            var tip = c + new Vector2(MathF.Cos(outerAngle), MathF.Sin(outerAngle)) * r;
            // Tip i stands between inner points i - 1 and i; adding 4 modulo 5 steps back by one
            // without going negative, so tip 0 uses inner[4] and inner[0].
            b.FillTriangle(inner[(i + 4) % 5], tip, inner[i], color);
        }
        b.FillPolygon(inner, color);
        // The pentagon's edges lie 0.48 * cos 36° ≈ 0.388 of r from the centre, so this disc of
        // 0.4 reaches just past them and overlaps the seams with the arms.
        b.FillCircle(c, 0.4f * r, color);
    }

    // ---- cells and frame ----------------------------------------------------------------------

    /// <summary>A cell square of the board panel with a faint top light.</summary>
    public static void Cell(IRenderBackend b, Rect dest, Color color)
    {
        b.FillRectGradientV(dest, color.Lighten(0.06f), color.Darken(0.06f));
        b.FillRect(new Rect(dest.X, dest.Y, dest.Width, dest.Height * 0.06f), new Color(255, 255, 255, 14));
    }

    /// <summary>
    /// Strips use the first four values and corners the last four. Side serves both, and each
    /// painter's default arm takes the one value of its group that it does not name.
    /// </summary>
    private enum Sides
    {
        Top,
        Bottom,
        Left,
        Right,
        TopLeft,
        TopRight,
        BottomLeft,
        BottomRight,
    }

    /// <summary>
    /// Takes the orientation from the text after the key's last dot. Without a dot LastIndexOf
    /// gives -1, so the slice starts at 0 and the whole key is read.
    /// </summary>
    private static Sides Side(string key)
    {
        // Read on every draw of a frame piece: compared in place, without a lower-cased copy.
        var name = key.AsSpan(key.LastIndexOf('.') + 1);
        // Corners must be tested before plain sides: "topleft" also starts with "top" and would
        // otherwise come out as Top.
        if (name.StartsWith("topleft", StringComparison.OrdinalIgnoreCase)) return Sides.TopLeft;
        if (name.StartsWith("topright", StringComparison.OrdinalIgnoreCase)) return Sides.TopRight;
        if (name.StartsWith("bottomleft", StringComparison.OrdinalIgnoreCase)) return Sides.BottomLeft;
        if (name.StartsWith("bottomright", StringComparison.OrdinalIgnoreCase)) return Sides.BottomRight;
        if (name.StartsWith("top", StringComparison.OrdinalIgnoreCase)) return Sides.Top;
        if (name.StartsWith("bottom", StringComparison.OrdinalIgnoreCase)) return Sides.Bottom;
        if (name.StartsWith("left", StringComparison.OrdinalIgnoreCase)) return Sides.Left;
        // Anything unrecognised ends here too, not just names that start with "right".
        return Sides.Right;
    }

    /// <summary>A strip of the frame: a gold-cream band, darker on its outer edge.</summary>
    private static void FrameSide(IRenderBackend b, Rect dest, Color color, Sides side)
    {
        var light = color.Lighten(0.25f);
        var dark = color.Darken(0.25f);
        switch (side)
        {
            // The dark end of each gradient faces away from the board: first for Top and Left,
            // last for Bottom and Right.
            case Sides.Top: b.FillRectGradientV(dest, dark, light); break;
            case Sides.Bottom: b.FillRectGradientV(dest, light, dark); break;
            case Sides.Left: b.FillRectGradientH(dest, dark, light); break;
            default: b.FillRectGradientH(dest, light, dark); break;
        }
        // The outer line takes 22% of the strip's thickness but at least one unit: a strip 10
        // thick gets 2.2, one 3 thick gets 1 instead of 0.66.
        var edge = MathF.Max(1f, MathF.Min(dest.Width, dest.Height) * 0.22f);
        var outer = side switch
        {
            Sides.Top => new Rect(dest.X, dest.Y, dest.Width, edge),
            Sides.Bottom => new Rect(dest.X, dest.Bottom - edge, dest.Width, edge),
            Sides.Left => new Rect(dest.X, dest.Y, edge, dest.Height),
            _ => new Rect(dest.Right - edge, dest.Y, edge, dest.Height),
        };
        b.FillRect(outer, FrameOutline);
    }

    /// <summary>A rounded outer corner of the frame: a quarter disc about the cell's corner.</summary>
    private static void FrameCorner(IRenderBackend b, Rect dest, Color color, Sides side)
    {
        // The pivot is the corner of dest opposite the one named, and the quarter opens from it
        // toward the named corner. Angles are in degrees and run clockwise on screen from the
        // right, so TopLeft sweeps from left (180) to up (270).
        var (pivot, start) = side switch
        {
            Sides.TopLeft => (new Vector2(dest.Right, dest.Bottom), 180f),
            Sides.TopRight => (new Vector2(dest.X, dest.Bottom), 270f),
            Sides.BottomLeft => (new Vector2(dest.Right, dest.Y), 90f),
            _ => (new Vector2(dest.X, dest.Y), 0f),
        };
        var r = MathF.Min(dest.Width, dest.Height);
        // An inner radius of 0 makes the ring a solid sector. The second one covers 78% of it,
        // leaving a 22% outline that matches the share FrameSide uses.
        b.FillRing(pivot, 0f, r, start, start + 90f, FrameOutline);
        b.FillRing(pivot, 0f, r * 0.78f, start, start + 90f, color.Lighten(0.05f));
    }

    private static void InnerCorner(IRenderBackend b, Rect dest, Sides side)
    {
        // Here the pivot is the named corner itself, the reverse of FrameCorner.
        var pivot = side switch
        {
            Sides.TopLeft => new Vector2(dest.X, dest.Y),
            Sides.TopRight => new Vector2(dest.Right, dest.Y),
            Sides.BottomLeft => new Vector2(dest.X, dest.Bottom),
            _ => new Vector2(dest.Right, dest.Bottom),
        };
        b.FillCircle(pivot, MathF.Min(dest.Width, dest.Height), Color.White.WithAlpha(0.16f));
    }

    // ---- decorations --------------------------------------------------------------------------

    private static void Ice(IRenderBackend b, Rect dest, bool thick)
    {
        // Vertical offsets of the glints and cracks are also measured in widths, so the picture
        // keeps its look only in a square cell.
        var body = dest.Inset(dest.Width * 0.04f);
        var radius = dest.Width * 0.16f;
        b.FillRoundedRectGradient(body, radius, new Color(225, 245, 255, thick ? (byte)190 : (byte)140), new Color(140, 200, 245, thick ? (byte)200 : (byte)150));
        b.StrokeRoundedRect(body, radius, dest.Width * 0.035f, new Color(255, 255, 255, 210));
        var w = dest.Width;
        b.DrawLine(new Vector2(dest.X + w * 0.22f, dest.Y + w * 0.42f), new Vector2(dest.X + w * 0.42f, dest.Y + w * 0.22f), w * 0.05f, new Color(255, 255, 255, 200));
        b.DrawLine(new Vector2(dest.X + w * 0.3f, dest.Y + w * 0.56f), new Vector2(dest.X + w * 0.56f, dest.Y + w * 0.3f), w * 0.03f, new Color(255, 255, 255, 150));
        // Thick ice differs by its higher opacity above and by the two cracks below, which fork
        // from one shared point.
        if (!thick) return;
        var crack = new Color(120, 180, 230, 220);
        b.DrawLine(new Vector2(dest.X + w * 0.62f, dest.Y + w * 0.55f), new Vector2(dest.X + w * 0.78f, dest.Y + w * 0.72f), w * 0.025f, crack);
        b.DrawLine(new Vector2(dest.X + w * 0.62f, dest.Y + w * 0.55f), new Vector2(dest.X + w * 0.55f, dest.Y + w * 0.8f), w * 0.025f, crack);
    }

    private static void Chains(IRenderBackend b, Rect dest, Color color)
    {
        var w = dest.Width;
        var steel = color.Lighten(0.2f);
        for (var diagonal = 0; diagonal < 2; diagonal++)
        {
            for (var i = 0; i < 5; i++)
            {
                // Link centres fall at t = 0.1, 0.3, 0.5, 0.7 and 0.9, which is 0.164 to 0.836 of
                // the width. In a square cell the middle links of both diagonals coincide at the
                // centre, where the lock is drawn over them.
                var t = (i + 0.5f) / 5f;
                var p = diagonal == 0
                    ? new Vector2(dest.X + w * (0.08f + 0.84f * t), dest.Y + w * (0.08f + 0.84f * t))
                    : new Vector2(dest.X + w * (0.92f - 0.84f * t), dest.Y + w * (0.08f + 0.84f * t));
                // The dark ring is slightly wider on both sides than the steel one laid over it,
                // which outlines each link inside and out.
                b.FillRing(p, w * 0.05f, w * 0.1f, 0f, 360f, color.Darken(0.45f));
                b.FillRing(p, w * 0.055f, w * 0.085f, 0f, 360f, steel);
            }
        }
        Icons.Lock(b, dest.Center, w * 0.42f, Palette.Gold, Palette.Outline);
    }

    private static void Crate(IRenderBackend b, Rect dest, Color color, int layers)
    {
        // For a width of 100 the body is 94 wide and the inner panel 84; the 5 between them on
        // each side is the dark border.
        var body = dest.Inset(dest.Width * 0.03f);
        var radius = dest.Width * 0.1f;
        var w = dest.Width;
        b.FillRoundedRect(body, radius, color.Darken(0.5f));
        var inner = body.Inset(w * 0.05f);
        b.FillRoundedRectGradient(inner, radius * 0.7f, color.Lighten(0.15f), color.Darken(0.15f));
        for (var i = 1; i < 3; i++)
        {
            // Two seams split the panel into three planks. The bar is 0.03 w thick and moved up by
            // half of that, so it is centred on the third.
            var y = inner.Y + inner.Height * i / 3f;
            b.FillRect(new Rect(inner.X, y - w * 0.015f, inner.Width, w * 0.03f), color.Darken(0.4f));
        }
        b.DrawLine(new Vector2(inner.X + w * 0.06f, inner.Y + w * 0.06f), new Vector2(inner.Right - w * 0.06f, inner.Bottom - w * 0.06f), w * 0.07f, color.Darken(0.3f));
        // Layers add up: 2 brings the metal bands, 3 keeps the bands and adds the bolts.
        if (layers >= 2)
        {
            var band = Color.FromHex("#9AA3B5");
            b.FillRect(new Rect(inner.X, inner.Y + inner.Height * 0.08f, inner.Width, w * 0.06f), band);
            // A rectangle is placed by its top edge, so the band's own thickness is subtracted as
            // well to mirror the upper band.
            b.FillRect(new Rect(inner.X, inner.Bottom - inner.Height * 0.08f - w * 0.06f, inner.Width, w * 0.06f), band);
        }
        if (layers >= 3)
        {
            var bolt = Color.FromHex("#D8DEE9");
            // Each bolt sits 14% of the way from a panel corner to the centre: in a panel of 84
            // that is 5.88 in from both edges, for a bolt of radius 5.
            foreach (var p in new[] { inner.Min, new Vector2(inner.Right, inner.Y), new Vector2(inner.X, inner.Bottom), inner.Max })
                b.FillCircle(Vector2.Lerp(p, inner.Center, 0.14f), w * 0.05f, bolt);
        }
    }

    private static void Bubble(IRenderBackend b, Vector2 center, float size, Color color)
    {
        // The fill is mostly transparent, so what lies beneath the bubble stays visible; the rim
        // and the glint are white whatever the colour.
        b.FillCircle(center, size * 0.47f, color.WithAlpha(0.35f));
        b.StrokeCircle(center, size * 0.45f, size * 0.035f, Color.White.WithAlpha(0.8f));
        b.FillEllipse(center + new Vector2(-size * 0.18f, -size * 0.2f), new Vector2(size * 0.1f, size * 0.06f), Color.White.WithAlpha(0.8f));
    }

    private static void Jelly(IRenderBackend b, Rect dest, Color color, bool doubled)
    {
        var body = dest.Inset(dest.Width * 0.05f);
        var radius = dest.Width * 0.2f;
        // The double layer first paints a darker slab, then shrinks body, so the slab shows as a
        // rim and the gloss below follows the smaller shape. For a width of 100 the body goes from
        // 90 to 78.
        if (doubled)
        {
            b.FillRoundedRect(body, radius, color.Darken(0.25f));
            body = body.Inset(dest.Width * 0.06f);
        }
        b.FillRoundedRectGradient(body, radius, color.Lighten(0.2f), color.Darken(0.05f));
        b.FillRoundedRectGradient(body.Inset(dest.Width * 0.1f, dest.Width * 0.07f, dest.Width * 0.1f, body.Height * 0.55f), radius * 0.5f,
            new Color(255, 255, 255, 110), new Color(255, 255, 255, 0));
    }

    private static void Net(IRenderBackend b, Rect dest, Color color)
    {
        var w = dest.Width;
        for (var i = 1; i < 4; i++)
        {
            // Lines fall at a quarter, half and three quarters, none on the border. The same
            // distance, taken from the width, spaces the horizontal lines too, so an even mesh
            // needs a square cell.
            var d = w * i / 4f;
            b.DrawLine(new Vector2(dest.X + d, dest.Y), new Vector2(dest.X + d, dest.Bottom), w * 0.04f, color);
            b.DrawLine(new Vector2(dest.X, dest.Y + d), new Vector2(dest.Right, dest.Y + d), w * 0.04f, color);
        }
    }

    /// <summary>
    /// Scales each channel, alpha included, as a share of 255 and rounds down: 200 and 128 give
    /// 25600 / 255 = 100. A product of two channels is at most 255 * 255, so the quotient fits a
    /// byte again.
    /// </summary>
    private static Color Multiply(Color a, Color b)
        => new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));
}
