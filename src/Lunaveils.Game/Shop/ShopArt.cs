/*
 * Draws the shop's product pictures from simple shapes and hands them out as cached sprites.
 * SpriteOf looks an asset up by its key and, on a miss, builds a sprite whose painter calls Paint,
 * which picks one private drawing method by the shape name. Those methods share small helpers for
 * glow, floor shadow, coins, gems and sparkles. Nearly all sizes are shares of the rectangle's
 * shorter side, y grows downwards, and later calls cover earlier ones, so the order of the drawing
 * calls is the depth order. The only shared state is the cache, which SpriteOf reads and fills
 * under a lock.
 */
using System.Numerics;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Rendering;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation.Style;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Shop;

/// <summary>
/// The shop's pictures, drawn in code and cached by key: the coin cells' treasures (a pouch, stacks, a sack, a
/// chest, a hoard), the bundles' boxes and the banner ribbons. A product names its picture by shape and tints it
/// with its colour; an unknown shape draws a single coin.
/// </summary>
public static class ShopArt
{
    /// <summary>
    /// Pixel size given to the sprite of each shape except the ribbon, which gets its own wide one.
    /// </summary>
    private static readonly Vector2 CachePixels = new(420, 420);
    /// <summary>
    /// Shared by all callers and touched only under its own lock. Entries are never removed, so a
    /// sprite stays referenced for the life of the process.
    /// </summary>
    private static readonly Dictionary<string, Sprite> Cache = new(StringComparer.Ordinal);

    /// <summary>The cached picture of a product's sprite; none for none.</summary>
    public static Sprite? SpriteOf(AssetSprite? asset)
    {
        if (asset is null) return null;
        lock (Cache)
        {
            // Only the key is compared. Two assets with the same key but another shape or colour
            // both get the picture made for the first, so a changed look needs a changed key.
            if (Cache.TryGetValue(asset.key, out var sprite)) return sprite;
            // Shape and tint are read into locals here, so the painter keeps these values even if
            // the asset changes later.
            var shape = asset.shape;
            var tint = Color.FromHex(asset.color);
            // The ribbon is a banner, so it is painted at 560 by 150; in a square its band would
            // lose the long proportions that Ribbon derives from the height.
            var pixels = shape == "ribbon" ? new Vector2(560, 150) : CachePixels;
            // The global:: prefix is needed: inside this namespace a plain Lunaveils would bind to
            // Orvani.Lunaveils and the engine's type would not be found.
            sprite = global::Lunaveils.Engine.Graphics.Sprite.FromPainter("shop." + asset.key, Vector2.One, (b, r, _) => Paint(b, r, shape, tint), pixels);
            // Stored only once the sprite exists, so a colour or sprite call that throws leaves no
            // entry and the next request tries again.
            Cache[asset.key] = sprite;
            return sprite;
        }
    }

    /// <summary>
    /// Draws straight into the given rectangle without the cache. Shape names are matched by exact
    /// case; a null or unknown one falls to the default coin, which ignores the tint, as the coin
    /// stacks do.
    /// </summary>
    public static void Paint(IRenderBackend b, Rect r, string shape, Color tint)
    {
        switch (shape)
        {
            case "coinPouch": Pouch(b, r, tint); break;
            case "coinStacks": Stacks(b, r); break;
            case "coinSack": Sack(b, r, tint); break;
            case "coinChest": Chest(b, r, tint, gems: false); break;
            case "coinHoard": Hoard(b, r, tint); break;
            case "giftBox": GiftBox(b, r, tint); break;
            case "boosterCrate": BoosterCrate(b, r, tint); break;
            case "treasureChest": Chest(b, r, tint, gems: true); break;
            case "ribbon": Ribbon(b, r, tint); break;
            default: Icons.Coin(b, r.Center, MathF.Min(r.Width, r.Height) * 0.6f, Palette.Gold, Palette.Outline); break;
        }
    }

    /// <summary>
    /// The unit for the drawings: the shorter side, so a picture keeps its proportions in an oblong
    /// rectangle. A 560 by 420 rectangle gives 420, and a share of 0.3 is then 126.
    /// </summary>
    private static float S(Rect r) => MathF.Min(r.Width, r.Height);

    /// <summary>
    /// Fades to the same colour at zero alpha, so no edge shows. A share of 0.5 just reaches the
    /// nearer sides; Chest's 0.56 runs past them, 235 against 210 in a 420 square. Call it first,
    /// or it veils the picture.
    /// </summary>
    private static void Glow(IRenderBackend b, Rect r, float share = 0.5f)
        => b.FillRadialGradient(r.Center, S(r) * share, Palette.GoldLight.WithAlpha(0.55f), Palette.GoldLight.WithAlpha(0f));

    /// <summary>
    /// The height comes from the rectangle's full height, not from the shorter side. In a square
    /// the shadow lies 0.36 of the side below the centre, where the drawings end; in a tall
    /// rectangle it moves away from them.
    /// </summary>
    private static void Floor(IRenderBackend b, Rect r, float width)
        => b.FillEllipse(new Vector2(r.Center.X, r.Y + r.Height * 0.86f), new Vector2(S(r) * width, S(r) * 0.07f), Palette.Shadow.Fade(0.7f));

    private static void Sparkle(IRenderBackend b, Vector2 c, float size)
    {
        // Four thin triangles share the centre, each with its base across it, and together make a
        // four-pointed star. All list their corners clockwise on screen; keep that order when
        // changing one.
        b.FillTriangle(c + new Vector2(0, -size), c + new Vector2(size * 0.22f, 0), c + new Vector2(-size * 0.22f, 0), Palette.TextLight);
        b.FillTriangle(c + new Vector2(0, size), c + new Vector2(-size * 0.22f, 0), c + new Vector2(size * 0.22f, 0), Palette.TextLight);
        b.FillTriangle(c + new Vector2(-size, 0), c + new Vector2(0, -size * 0.22f), c + new Vector2(0, size * 0.22f), Palette.TextLight);
        b.FillTriangle(c + new Vector2(size, 0), c + new Vector2(0, size * 0.22f), c + new Vector2(0, -size * 0.22f), Palette.TextLight);
    }

    /// <summary>A coin lying flat, seen from above at a slant: its rim, then its face with a ring and a star.</summary>
    private static void FlatCoin(IRenderBackend b, Vector2 c, float rx)
    {
        // The flattening that gives the slanted view. With rx 100 the face is 42 high from its
        // centre and the rim 22 deep.
        var ry = rx * 0.42f;
        var rim = rx * 0.22f;
        // The rim is an ellipse lowered by the rim depth plus a rectangle that joins it to the
        // face. The dark pair, 4 units wider, goes first so that only its border stays visible.
        b.FillEllipse(c + new Vector2(0, rim), new Vector2(rx + 4f, ry + 4f), Palette.Outline);
        b.FillRect(new Rect(c.X - rx - 4f, c.Y, rx * 2f + 8f, rim), Palette.Outline);
        b.FillEllipse(c + new Vector2(0, rim), new Vector2(rx, ry), Palette.GoldDark);
        b.FillRect(new Rect(c.X - rx, c.Y, rx * 2f, rim), Palette.GoldDark);
        // The face comes after the rim and hides the rectangle's straight upper edge.
        b.FillEllipse(c, new Vector2(rx + 4f, ry + 4f), Palette.Outline);
        b.FillEllipse(c, new Vector2(rx, ry), Palette.Gold);
        b.FillEllipse(c, new Vector2(rx * 0.7f, ry * 0.7f), Palette.GoldDark.Lighten(0.3f));
        b.FillEllipse(c - new Vector2(0, ry * 0.08f), new Vector2(rx * 0.62f, ry * 0.6f), Palette.GoldLight);
        b.FillEllipse(c + new Vector2(-rx * 0.35f, -ry * 0.35f), new Vector2(rx * 0.2f, ry * 0.14f), new Color(255, 255, 255, 170));
    }

    private static void Stack(IRenderBackend b, Vector2 bottom, float rx, int coins)
    {
        // Slightly more than the rim depth of 0.22, so a thin line of the coin below shows between
        // two rims. With rx 100 and 6 coins the top face lies 120 above the lowest.
        var step = rx * 0.24f;
        // Built from the bottom up, since each coin must cover the one beneath it. The given point
        // is the centre of the lowest coin's face, not its lower edge; a count of zero draws
        // nothing.
        for (var i = 0; i < coins; i++) FlatCoin(b, bottom - new Vector2(0, i * step), rx);
    }

    private static void Coin(IRenderBackend b, Vector2 c, float size) => Icons.Coin(b, c, size, Palette.Gold, Palette.Outline);

    private static void Pouch(IRenderBackend b, Rect r, Color tint)
    {
        var s = S(r);
        var c = r.Center;
        Glow(b, r, 0.46f);
        Floor(b, r, 0.36f);
        // Moved left and down from the centre, which leaves room for the neck above and the loose
        // coins at the right.
        var body = new Vector2(c.X - s * 0.05f, c.Y + s * 0.1f);
        // Outlines are a fixed 6 units wide and do not scale with the picture, so they look
        // heavier in a small rectangle.
        b.FillEllipse(body, new Vector2(s * 0.3f + 6f, s * 0.27f + 6f), Palette.Outline);
        b.FillEllipse(body, new Vector2(s * 0.3f, s * 0.27f), tint.Darken(0.25f));
        b.FillEllipse(body - new Vector2(s * 0.03f, s * 0.03f), new Vector2(s * 0.26f, s * 0.23f), tint);
        b.FillEllipse(body + new Vector2(-s * 0.1f, -s * 0.1f), new Vector2(s * 0.08f, s * 0.05f), tint.Lighten(0.4f));
        // The neck widens upwards from a lower edge that lies inside the body. The gold tie, drawn
        // next, spans 0.195 to 0.265 above the body's centre and so hides that edge at 0.22.
        Span<Vector2> neck = [new(body.X - s * 0.12f, body.Y - s * 0.22f), new(body.X + s * 0.12f, body.Y - s * 0.22f),
            new(body.X + s * 0.2f, body.Y - s * 0.36f), new(body.X - s * 0.2f, body.Y - s * 0.36f)];
        b.FillPolygon(neck, tint.Darken(0.15f));
        b.FillRoundedRect(Rect.FromCenter(new Vector2(body.X, body.Y - s * 0.23f), new Vector2(s * 0.3f, s * 0.07f)), s * 0.03f, Palette.GoldDark);
        Coin(b, c + new Vector2(s * 0.26f, s * 0.2f), s * 0.26f);
        Coin(b, c + new Vector2(s * 0.08f, s * 0.28f), s * 0.22f);
        Sparkle(b, c + new Vector2(s * 0.3f, -s * 0.24f), s * 0.06f);
    }

    private static void Stacks(IRenderBackend b, Rect r)
    {
        var s = S(r);
        var c = r.Center;
        Glow(b, r, 0.48f);
        Floor(b, r, 0.42f);
        // From back to front: each stack stands lower than the one before (0.26, 0.3, 0.36) and
        // may overlap it.
        Stack(b, new Vector2(c.X - s * 0.16f, c.Y + s * 0.26f), s * 0.17f, 6);
        Stack(b, new Vector2(c.X + s * 0.18f, c.Y + s * 0.3f), s * 0.17f, 4);
        Stack(b, new Vector2(c.X + s * 0.02f, c.Y + s * 0.36f), s * 0.15f, 2);
        Coin(b, c + new Vector2(-s * 0.33f, s * 0.3f), s * 0.18f);
        Sparkle(b, c + new Vector2(-s * 0.28f, -s * 0.24f), s * 0.06f);
        Sparkle(b, c + new Vector2(s * 0.3f, -s * 0.08f), s * 0.045f);
    }

    private static void Sack(IRenderBackend b, Rect r, Color tint)
    {
        var s = S(r);
        var c = r.Center;
        Glow(b, r, 0.5f);
        Floor(b, r, 0.44f);
        var body = c + new Vector2(0, s * 0.06f);
        b.FillEllipse(body, new Vector2(s * 0.35f + 6f, s * 0.32f + 6f), Palette.Outline);
        b.FillEllipse(body, new Vector2(s * 0.35f, s * 0.32f), tint.Darken(0.25f));
        b.FillEllipse(body - new Vector2(s * 0.03f, s * 0.03f), new Vector2(s * 0.31f, s * 0.28f), tint);
        // Built like the pouch's neck: the lower edge at 0.26 lies within the tie, which spans
        // 0.23 to 0.31 above the body's centre.
        Span<Vector2> top = [new(body.X - s * 0.16f, body.Y - s * 0.26f), new(body.X + s * 0.16f, body.Y - s * 0.26f),
            new(body.X + s * 0.26f, body.Y - s * 0.42f), new(body.X - s * 0.26f, body.Y - s * 0.42f)];
        b.FillPolygon(top, tint.Darken(0.12f));
        b.FillRoundedRect(Rect.FromCenter(new Vector2(body.X, body.Y - s * 0.27f), new Vector2(s * 0.38f, s * 0.08f)), s * 0.04f, Palette.GoldDark);
        Icons.Star(b, body + new Vector2(0, s * 0.04f), s * 0.26f, Palette.GoldLight, Palette.GoldDeep);
        Stack(b, new Vector2(c.X - s * 0.32f, c.Y + s * 0.34f), s * 0.12f, 3);
        Coin(b, c + new Vector2(s * 0.33f, s * 0.28f), s * 0.22f);
        Coin(b, c + new Vector2(-s * 0.05f, -s * 0.4f), s * 0.2f);
        Sparkle(b, c + new Vector2(s * 0.34f, -s * 0.28f), s * 0.06f);
    }

    /// <summary>
    /// The chest's front alone. Chest calls it after the lid and the treasure, so that it hides
    /// their lower parts.
    /// </summary>
    private static void ChestBody(IRenderBackend b, Vector2 c, float s, Color wood)
    {
        var body = Rect.FromCenter(c + new Vector2(0, s * 0.17f), new Vector2(s * 0.74f, s * 0.36f));
        // A negative inset grows the rectangle. The corner radius grows by the same 6 units, which
        // keeps the border even around the corners.
        b.FillRoundedRect(body.Inset(-6f), s * 0.05f + 6f, Palette.Outline);
        b.FillRoundedRectGradient(body, s * 0.05f, wood.Lighten(0.1f), wood.Darken(0.25f));
        foreach (var x in new[] { body.X + body.Width * 0.18f, body.Right - body.Width * 0.18f })
            b.FillRect(new Rect(x - s * 0.035f, body.Y, s * 0.07f, body.Height), Palette.GoldDark);
        // Drawn after the two upright bands so that the gold lip runs across them.
        b.FillRect(new Rect(body.X, body.Y, body.Width, s * 0.05f), Palette.Gold);
        // Its centre lies half its own height (0.07 of 0.14) below the body's top, so the lock
        // hangs exactly from the upper edge.
        var lockRect = Rect.FromCenter(new Vector2(body.Center.X, body.Y + s * 0.07f), new Vector2(s * 0.12f, s * 0.14f));
        b.FillRoundedRect(lockRect.Inset(-4f), s * 0.03f, Palette.Outline);
        b.FillRoundedRect(lockRect, s * 0.03f, Palette.GoldLight);
        b.FillCircle(lockRect.Center, s * 0.022f, Palette.GoldDeep);
    }

    private static void Chest(IRenderBackend b, Rect r, Color wood, bool gems)
    {
        var s = S(r);
        var c = r.Center;
        Glow(b, r, 0.56f);
        Floor(b, r, 0.46f);
        // The lid's lower edge meets the body's upper edge: -0.12 + 0.11 and 0.17 - 0.18 both give
        // -0.01. Move one and the other must follow.
        var lid = Rect.FromCenter(c + new Vector2(0, -s * 0.12f), new Vector2(s * 0.7f, s * 0.22f));
        b.FillRoundedRect(lid.Inset(-6f), s * 0.09f, Palette.Outline);
        b.FillRoundedRectGradient(lid, s * 0.08f, wood.Darken(0.1f), wood.Darken(0.4f));
        b.FillRect(new Rect(lid.X, lid.Bottom - s * 0.04f, lid.Width, s * 0.04f), Palette.GoldDark);
        // The treasure heaped in the open chest.
        b.FillEllipse(c + new Vector2(0, s * 0.02f), new Vector2(s * 0.34f, s * 0.12f), Palette.GoldDark);
        // Seven coins from -0.27 to 0.27 across. The y term is negative, so the outer coins sit
        // 0.075 higher than the middle one, and the two coins after the loop fill the dip.
        for (var i = 0; i < 7; i++)
        {
            var x = (i - 3) * s * 0.09f;
            var y = -MathF.Abs(i - 3) * s * 0.025f;
            Coin(b, c + new Vector2(x, s * 0.0f + y - s * 0.02f), s * 0.17f);
        }
        Coin(b, c + new Vector2(-s * 0.06f, -s * 0.1f), s * 0.18f);
        Coin(b, c + new Vector2(s * 0.1f, -s * 0.09f), s * 0.16f);
        // The only difference between the treasure chest and the coin chest. The gems must come
        // before the front, like the rest of the treasure.
        if (gems)
        {
            Gem(b, c + new Vector2(-s * 0.2f, -s * 0.07f), s * 0.09f, Palette.TileBlue);
            Gem(b, c + new Vector2(s * 0.24f, -s * 0.05f), s * 0.08f, Palette.TileRed);
            Gem(b, c + new Vector2(s * 0.02f, -s * 0.19f), s * 0.08f, Palette.TileGreen);
        }
        ChestBody(b, c, s, wood);
        Sparkle(b, c + new Vector2(-s * 0.32f, -s * 0.3f), s * 0.06f);
        Sparkle(b, c + new Vector2(s * 0.36f, -s * 0.22f), s * 0.05f);
    }

    private static void Hoard(IRenderBackend b, Rect r, Color tint)
    {
        var s = S(r);
        var c = r.Center;
        // Drawn directly instead of through Glow, because it is stronger: alpha 0.7 where Glow has
        // a fixed 0.55.
        b.FillRadialGradient(c, s * 0.6f, Palette.GoldLight.WithAlpha(0.7f), Palette.GoldLight.WithAlpha(0f));
        Floor(b, r, 0.5f);
        // A dark gold mound behind the coins, so that gaps between them show gold and not the
        // background.
        Span<Vector2> heap = [new(c.X - s * 0.44f, c.Y + s * 0.34f), new(c.X - s * 0.2f, c.Y - s * 0.02f), new(c.X, c.Y - s * 0.1f),
            new(c.X + s * 0.2f, c.Y - s * 0.02f), new(c.X + s * 0.44f, c.Y + s * 0.34f)];
        b.FillPolygon(heap, Palette.GoldDark);
        // Rows of 5, 4, 3 and 2 coins, from 0.28 below the centre up to 0.05 above it; each higher
        // row overlaps the one under it.
        for (var row = 0; row < 4; row++)
        {
            var count = 5 - row;
            for (var i = 0; i < count; i++)
            {
                // Centres the row. Dividing by 2f matters: four coins lie at -1.5, -0.5, 0.5 and
                // 1.5 steps, while a whole-number division would shift them by half a step.
                var x = (i - (count - 1) / 2f) * s * 0.16f;
                Coin(b, c + new Vector2(x, s * (0.28f - row * 0.11f)), s * 0.2f);
            }
        }
        Gem(b, c + new Vector2(-s * 0.22f, s * 0.12f), s * 0.09f, Palette.TileBlue);
        Gem(b, c + new Vector2(s * 0.2f, s * 0.16f), s * 0.1f, Palette.TileRed);
        // A crown on top of the heap.
        var crown = c + new Vector2(0, -s * 0.2f);
        Span<Vector2> points = [new(crown.X - s * 0.16f, crown.Y + s * 0.08f), new(crown.X - s * 0.18f, crown.Y - s * 0.1f),
            new(crown.X - s * 0.08f, crown.Y - s * 0.02f), new(crown.X, crown.Y - s * 0.14f), new(crown.X + s * 0.08f, crown.Y - s * 0.02f),
            new(crown.X + s * 0.18f, crown.Y - s * 0.1f), new(crown.X + s * 0.16f, crown.Y + s * 0.08f)];
        // The same points serve twice: moved down 5 units for the dark shape, then moved back for
        // the tinted one, so the outline shows only along the lower edges. The tint colours
        // nothing but this crown.
        for (var i = 0; i < points.Length; i++) points[i] += new Vector2(0, 5f);
        b.FillPolygon(points, Palette.Outline);
        for (var i = 0; i < points.Length; i++) points[i] -= new Vector2(0, 5f);
        b.FillPolygon(points, tint);
        b.FillCircle(new Vector2(crown.X, crown.Y - s * 0.14f), s * 0.025f, Palette.TileRed);
        Sparkle(b, c + new Vector2(-s * 0.34f, -s * 0.26f), s * 0.07f);
        Sparkle(b, c + new Vector2(s * 0.34f, -s * 0.18f), s * 0.05f);
    }

    private static void Gem(IRenderBackend b, Vector2 c, float size, Color color)
    {
        // The outline's corners lie 4 units further out, which makes a border of about 2.8 units
        // measured across the slanted sides.
        Span<Vector2> outline = [c + new Vector2(0, -size - 4f), c + new Vector2(size + 4f, 0), c + new Vector2(0, size + 4f), c + new Vector2(-size - 4f, 0)];
        b.FillPolygon(outline, Palette.Outline);
        Span<Vector2> gem = [c + new Vector2(0, -size), c + new Vector2(size, 0), c + new Vector2(0, size), c + new Vector2(-size, 0)];
        b.FillPolygon(gem, color);
        // The light upper facet stays inside the stone: at that height the gem is 0.9 of its size
        // wide to each side, the facet 0.5.
        b.FillTriangle(c + new Vector2(0, -size), c + new Vector2(size * 0.5f, -size * 0.1f), c + new Vector2(-size * 0.5f, -size * 0.1f), color.Lighten(0.45f));
    }

    private static void GiftBox(IRenderBackend b, Rect r, Color tint)
    {
        var s = S(r);
        var c = r.Center;
        Glow(b, r, 0.5f);
        Floor(b, r, 0.42f);
        var box = Rect.FromCenter(c + new Vector2(0, s * 0.12f), new Vector2(s * 0.6f, s * 0.42f));
        b.FillRoundedRect(box.Inset(-6f), s * 0.05f + 6f, Palette.Outline);
        b.FillRoundedRectGradient(box, s * 0.05f, tint.Lighten(0.1f), tint.Darken(0.25f));
        // Centred on the box's top edge, so half of the lid overlaps the box, and wider than the
        // box by 0.04 on each side.
        var lid = Rect.FromCenter(new Vector2(c.X, box.Y), new Vector2(s * 0.68f, s * 0.13f));
        b.FillRoundedRect(lid.Inset(-6f), s * 0.04f + 6f, Palette.Outline);
        b.FillRoundedRectGradient(lid, s * 0.04f, tint.Lighten(0.25f), tint.Darken(0.05f));
        // One strip from the lid's top to the box's bottom, drawn after both so that it runs over
        // the joint unbroken.
        b.FillRect(new Rect(c.X - s * 0.055f, lid.Y, s * 0.11f, box.Bottom - lid.Y), Palette.GoldLight);
        b.FillRect(new Rect(c.X - s * 0.02f, lid.Y, s * 0.04f, box.Bottom - lid.Y), Palette.Gold);
        var knot = new Vector2(c.X, lid.Y - s * 0.02f);
        foreach (var side in new[] { -1f, 1f })
        {
            var loop = knot + new Vector2(side * s * 0.12f, -s * 0.07f);
            b.FillEllipse(loop, new Vector2(s * 0.12f + 5f, s * 0.08f + 5f), Palette.Outline);
            b.FillEllipse(loop, new Vector2(s * 0.12f, s * 0.08f), Palette.GoldLight);
            b.FillEllipse(loop, new Vector2(s * 0.05f, s * 0.03f), Palette.GoldDark);
        }
        // Comes after both loops, whose inner ends meet here, and covers the place where they
        // join.
        b.FillCircle(knot, s * 0.05f, Palette.Gold);
        Coin(b, c + new Vector2(s * 0.34f, s * 0.28f), s * 0.2f);
        Sparkle(b, c + new Vector2(-s * 0.34f, -s * 0.2f), s * 0.06f);
    }

    private static void BoosterCrate(IRenderBackend b, Rect r, Color tint)
    {
        var s = S(r);
        var c = r.Center;
        Glow(b, r, 0.52f);
        Floor(b, r, 0.44f);
        // The boosters peek out of the crate.
        BoosterArt.Paint(b, Rect.FromCenter(c + new Vector2(-s * 0.2f, -s * 0.08f), new Vector2(s * 0.3f, s * 0.3f)), BoosterType.RAINBOW);
        BoosterArt.Paint(b, Rect.FromCenter(c + new Vector2(s * 0.2f, -s * 0.1f), new Vector2(s * 0.3f, s * 0.3f)), BoosterType.DOUBLE_FLYING);
        BoosterArt.Paint(b, Rect.FromCenter(c + new Vector2(0, -s * 0.2f), new Vector2(s * 0.32f, s * 0.32f)), BoosterType.STRIPE_AREA);
        // Drawn after the boosters to hide their feet: the left one's rectangle reaches 0.07 below
        // the centre, while the crate begins at 0.01.
        var crate = Rect.FromCenter(c + new Vector2(0, s * 0.18f), new Vector2(s * 0.7f, s * 0.34f));
        b.FillRoundedRect(crate.Inset(-6f), s * 0.04f + 6f, Palette.Outline);
        b.FillRoundedRectGradient(crate, s * 0.04f, tint.Lighten(0.1f), tint.Darken(0.3f));
        // Two seams at one and two thirds of the height; the 2 units taken off centre each 4-unit
        // strip on its third.
        for (var i = 1; i < 3; i++)
            b.FillRect(new Rect(crate.X, crate.Y + crate.Height * i / 3f - 2f, crate.Width, 4f), tint.Darken(0.45f));
        b.DrawLine(new Vector2(crate.X + 10f, crate.Y + 10f), new Vector2(crate.Right - 10f, crate.Bottom - 10f), s * 0.03f, tint.Darken(0.4f));
        b.FillRect(new Rect(crate.X, crate.Y, crate.Width, s * 0.04f), Palette.GoldDark);
        Sparkle(b, c + new Vector2(s * 0.36f, -s * 0.3f), s * 0.06f);
    }

    /// <summary>A banner ribbon across the top of a cell, with folded tails.</summary>
    private static void Ribbon(IRenderBackend b, Rect r, Color tint)
    {
        var tail = tint.Darken(0.35f);
        // Leaves 0.3 of the height free at each side and 14 units below, of which the tails use
        // 12. At 560 by 150 the band starts at 45, 4 and measures 470 by 132.
        var band = new Rect(r.X + r.Height * 0.3f, r.Y + 4f, r.Width - r.Height * 0.6f, r.Height - 18f);
        foreach (var side in new[] { -1f, 1f })
        {
            var x = side < 0 ? band.X : band.Right;
            Span<Vector2> end = [new(x, band.Y + band.Height * 0.3f), new(x - side * r.Height * 0.3f, band.Y + band.Height * 0.3f),
                new(x - side * r.Height * 0.12f, band.Y + band.Height * 0.7f), new(x - side * r.Height * 0.3f, band.Bottom + 12f), new(x, band.Bottom + 12f)];
            // Each tail is three triangles that meet at the notch point end[2]: points 0 to 2,
            // points 2 to 4, and the piece between them. All come before the band, which covers
            // their upper part.
            b.FillPolygon(end[..3], tail);
            b.FillPolygon(end[2..], tail);
            b.FillPolygon([end[0], end[2], end[4]], tail);
        }
        // After the tails and before the band, so the shadow falls on the tails and the band stays
        // clear of it.
        b.FillShadow(band.Offset(0, 6f), band.Height * 0.3f, 10f, Palette.Shadow);
        b.FillRoundedRect(band.Inset(-4f), band.Height * 0.3f, Palette.Outline);
        b.FillRoundedRectGradient(band, band.Height * 0.26f, tint.Lighten(0.2f), tint.Darken(0.12f));
        // White at both ends with only the alpha falling from 110 to 0, so the gloss fades out
        // without greying the tint.
        b.FillRoundedRectGradient(band.Inset(10f, 6f, 10f, band.Height * 0.5f), band.Height * 0.2f, new Color(255, 255, 255, 110), new Color(255, 255, 255, 0));
    }
}
