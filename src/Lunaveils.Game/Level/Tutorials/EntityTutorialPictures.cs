/*
 * Paints how-to-play icons and pictures in code from the board's own art. Picture wraps Paint in a
 * sprite painter; Paint lays out either one 3 x 3 board or a before and an after board with an
 * arrow between, all sized from the destination rect. LookOf and Weaker choose which sprite stands
 * for the element now and after a hit, and Element and Look put it on a cell. Nothing is kept
 * between calls and later drawing covers earlier drawing, so the order of the paint calls decides
 * what lies on top.
 */
using System.Numerics;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Rendering;
using Orvani.Lunaveils.Board.View;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation.Style;
using Orvani.Lunaveils.Specials;

namespace Orvani.Lunaveils.Level;

/// <summary>What a how-to-play picture shows of its element kind.</summary>
public enum EntityTutorialPicture
{
    /// <summary>The kind alone on a little board.</summary>
    generic,

    /// <summary>A match on the kind's cell takes a layer off (covers and layers of cells and tiles).</summary>
    matchOn,

    /// <summary>A match next to it breaks it (blockers).</summary>
    matchBeside,

    /// <summary>Brought down to the bottom of the board it is collected.</summary>
    bringDown,

    /// <summary>Swapped or matched, the special goes off.</summary>
    special,
}

/// <summary>The icons and pictures of the how-to-play pages, drawn from the board's own pictures: a before and an after.</summary>
public static class EntityTutorialPictures
{
    /// <summary>Picture size in design units (the page shows it at this proportion).</summary>
    public static readonly Vector2 PictureSize = new(760, 380);

    private static readonly AssetSprite RedGem = new("tile.red", "heart", "#FF4458");
    private static readonly AssetSprite BlueGem = new("tile.blue", "drop", "#35A6FF");
    private static readonly AssetSprite GreenGem = new("tile.green", "leaf", "#52D35A");
    private static readonly Color CellColor = Color.FromHex("#3A2A86");

    /// <summary>The kind's own picture as the page's icon; none when the kind has no picture.</summary>
    public static Sprite? Icon(AbstractAssetData asset, BoardSprites? sprites)
    {
        // Without a look there is no icon, and the caller gets null.
        if (LookOf(asset) is not { } look) return null;
        // Specials go to SpecialArt and skip the shared board sprites; other kinds try those first
        // and get a painter of their own only if none is found.
        if (asset is ExplosiveData) return Sprite.FromPainter("tutorial.icon." + asset.dataName, Vector2.One, (b, r, t) => SpecialArt.Paint(b, r, t, look));
        return sprites?.Get(look) ?? Sprite.FromPainter("tutorial.icon." + asset.dataName, Vector2.One, (b, r, t) => BoardArt.Paint(b, r, t, look));
    }

    /// <summary>
    /// The sprite name joins the asset's dataName and the enum value's name, so renaming a value of
    /// EntityTutorialPicture changes it. The painter's third argument, which Icon passes on as a
    /// tint, is ignored here.
    /// </summary>
    public static Sprite Picture(AbstractAssetData asset, EntityTutorialPicture kind, TileDataCenter? registry = null)
        => Sprite.FromPainter("tutorial.picture." + asset.dataName + "." + kind, PictureSize, (b, r, _) => Paint(b, r, asset, kind, registry));

    /// <summary>Draws the picture into <paramref name="dest"/>: the before board, an arrow, the after board.</summary>
    public static void Paint(IRenderBackend b, Rect dest, AbstractAssetData asset, EntityTutorialPicture kind, TileDataCenter? registry = null)
    {
        if (kind == EntityTutorialPicture.generic)
        {
            // The tighter side sets the cell size. At 760 x 380 that is the height: 380 / 3.3 is
            // about 115, against 146 from the width. The divisor is just above the 3.24 cells that
            // the board takes with its frame.
            var size = MathF.Min(dest.Width / 5.2f, dest.Height / 3.3f);
            var board = Board(b, dest.Center, 3, 3, size);
            var gems = new[] { RedGem, BlueGem, GreenGem };
            for (var c = 0; c < 3; c++)
            {
                for (var r = 0; r < 3; r++)
                {
                    // The middle is left free for the element, which is painted last, on top of
                    // its glow.
                    if (c == 1 && r == 1) continue;
                    // Picking by column plus row puts equal gems on diagonals, so no line of three
                    // shows a match.
                    BoardArt.Paint(b, CellRect(board, c, r, size).Inset(size * 0.08f), Color.White.WithAlpha(0.55f), gems[(c + r) % 3]);
                }
            }
            var middle = CellRect(board, 1, 1, size);
            b.FillRadialGradient(middle.Center, size * 1.1f, Palette.GoldLight.WithAlpha(0.45f), Palette.GoldLight.WithAlpha(0f));
            Element(b, middle, asset, withGem: true);
            return;
        }

        // Each board gets 42% of the width. At 760 that is about 319, with centres near x = 167
        // and x = 593, which leaves about 106 between them for the arrow of 76.
        var half = dest.Width * 0.42f;
        var left = new Vector2(dest.X + half / 2f + dest.Width * 0.01f, dest.Center.Y);
        var right = new Vector2(dest.Right - half / 2f - dest.Width * 0.01f, dest.Center.Y);
        // At 760 x 380 the width decides here: 319 / 3.25 is about 98, against 113 from the
        // height.
        var cell = MathF.Min(half / 3.25f, dest.Height / 3.35f);
        var before = Board(b, left, 3, 3, cell);
        var after = Board(b, right, 3, 3, cell);
        // The generic kind has returned by now, so the cases below can all count on two empty
        // boards being drawn already.
        switch (kind)
        {
            case EntityTutorialPicture.matchOn:
            {
                // The middle row is the match; the kind sits on its middle cell.
                Filler(b, before, cell, 0);
                Filler(b, before, cell, 2);
                Filler(b, after, cell, 0);
                Filler(b, after, cell, 2);
                for (var c = 0; c < 3; c++)
                {
                    var rect = CellRect(before, c, 1, cell);
                    MatchGlow(b, rect);
                    // Element adds the red gem itself for a cover that does not hide its tile, so
                    // the row still reads as three reds.
                    if (c == 1) Element(b, rect, asset, withGem: true);
                    else BoardArt.Paint(b, rect.Inset(cell * 0.08f), Color.White, RedGem);
                }
                var left1 = CellRect(after, 1, 1, cell);
                // Weaker gives the next decoration's sprite for a cell cover, and for a tile cover
                // with more than one layer the sprite for one hit point less: three layers give
                // the look for 2. With none left, the cell stays empty under its sparkle.
                if (Weaker(asset, registry) is { } next) Look(b, left1, next, asset is GridDecorationData ? Layer.Under : Layer.Over);
                // The middle sparkle is the largest, as that is where the layer comes off.
                for (var c = 0; c < 3; c++) Sparkle(b, CellRect(after, c, 1, cell).Center, cell * (c == 1 ? 0.42f : 0.26f));
                break;
            }
            case EntityTutorialPicture.matchBeside:
            {
                // The kind in the middle, the match right below it.
                Filler(b, before, cell, 0);
                Filler(b, after, cell, 0);
                // The middle row is not filled by Filler because its centre must stay free for the
                // blocker; its two neighbours look the same before and after, so only the hit cell
                // changes.
                foreach (var board in new[] { before, after })
                {
                    BoardArt.Paint(b, CellRect(board, 0, 1, cell).Inset(cell * 0.08f), Color.White.WithAlpha(0.6f), BlueGem);
                    BoardArt.Paint(b, CellRect(board, 2, 1, cell).Inset(cell * 0.08f), Color.White.WithAlpha(0.6f), GreenGem);
                }
                Element(b, CellRect(before, 1, 1, cell), asset, withGem: true);
                for (var c = 0; c < 3; c++)
                {
                    // The red match lies in row 2, directly below the blocker, to show that a
                    // neighbouring match is enough.
                    var rect = CellRect(before, c, 2, cell);
                    MatchGlow(b, rect);
                    BoardArt.Paint(b, rect.Inset(cell * 0.08f), Color.White, RedGem);
                }
                var broken = CellRect(after, 1, 1, cell);
                // Painted as a tile of its own, slightly inset, since a blocker fills its cell and
                // has no gem to cover.
                if (Weaker(asset, registry) is { } next) Look(b, broken, next, Layer.Instead);
                Sparkle(b, broken.Center, cell * 0.42f);
                for (var c = 0; c < 3; c++) Sparkle(b, CellRect(after, c, 2, cell).Center, cell * 0.24f);
                break;
            }
            case EntityTutorialPicture.bringDown:
            {
                // Down the middle column to the bottom edge.
                foreach (var board in new[] { before, after })
                {
                    for (var r = 0; r < 3; r++)
                    {
                        // The side columns alternate in opposite order, green-red-green against
                        // red-green-red, so neither forms a match.
                        BoardArt.Paint(b, CellRect(board, 0, r, cell).Inset(cell * 0.08f), Color.White.WithAlpha(0.6f), r % 2 == 0 ? GreenGem : RedGem);
                        BoardArt.Paint(b, CellRect(board, 2, r, cell).Inset(cell * 0.08f), Color.White.WithAlpha(0.6f), r % 2 == 0 ? RedGem : GreenGem);
                    }
                }
                // Before, the element is in row 0 with two blue gems below it; after, the same two
                // gems are above and it has reached row 2.
                Element(b, CellRect(before, 1, 0, cell), asset, withGem: true);
                BoardArt.Paint(b, CellRect(before, 1, 1, cell).Inset(cell * 0.08f), Color.White, BlueGem);
                BoardArt.Paint(b, CellRect(before, 1, 2, cell).Inset(cell * 0.08f), Color.White, BlueGem);
                var bottom = CellRect(after, 1, 2, cell);
                BoardArt.Paint(b, CellRect(after, 1, 0, cell).Inset(cell * 0.08f), Color.White, BlueGem);
                BoardArt.Paint(b, CellRect(after, 1, 1, cell).Inset(cell * 0.08f), Color.White, BlueGem);
                // The glow goes down before the element so that it stays behind it.
                b.FillRadialGradient(bottom.Center, cell, Palette.GoldLight.WithAlpha(0.5f), Palette.GoldLight.WithAlpha(0f));
                Element(b, bottom, asset, withGem: true);
                Icons.Arrow(b, new Vector2(bottom.Center.X, bottom.Bottom + cell * 0.1f), cell * 0.42f, 90f, Palette.Gold, Palette.Outline);
                break;
            }
            case EntityTutorialPicture.special:
            {
                for (var c = 0; c < 3; c++)
                {
                    for (var r = 0; r < 3; r++)
                    {
                        var rect = CellRect(before, c, r, cell).Inset(cell * 0.08f);
                        // The special takes the centre. Around it the parity of column plus row
                        // puts blue on the corners and green on the sides.
                        if (c == 1 && r == 1) Element(b, CellRect(before, c, r, cell), asset, withGem: true);
                        else BoardArt.Paint(b, rect, Color.White.WithAlpha(0.7f), (c + r) % 2 == 0 ? BlueGem : GreenGem);
                    }
                }
                var centre = CellRect(after, 1, 1, cell).Center;
                // No gems are painted on the after board, so it reads as cleared, with only the
                // burst and sparkles on it.
                b.FillRadialGradient(centre, cell * 1.9f, Palette.GoldLight.WithAlpha(0.65f), Palette.GoldLight.WithAlpha(0f));
                for (var i = 0; i < 8; i++)
                {
                    // Eight rays, 45 degrees apart. Each ends 1.45 cells from the centre, just
                    // inside the board's half width of 1.5.
                    var a = i / 8f * MathF.Tau;
                    var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    b.DrawLine(centre + dir * cell * 0.35f, centre + dir * cell * 1.45f, cell * 0.09f, Palette.GoldLight.WithAlpha(0.85f));
                }
                for (var c = 0; c < 3; c++)
                {
                    for (var r = 0; r < 3; r++) Sparkle(b, CellRect(after, c, r, cell).Center, cell * 0.2f);
                }
                break;
            }
        }
        // Reached by every kind with two boards; it sits in the gap between them.
        Icons.Arrow(b, dest.Center, dest.Width * 0.1f, 0f, Palette.Gold, Palette.Outline);
    }

    private enum Layer
    {
        Under,
        Over,
        Instead,
    }

    /// <summary>The look the kind leaves after one hit: the next layer of a cover or block; none when it goes at once.</summary>
    private static AssetSprite? Weaker(AbstractAssetData asset, TileDataCenter? registry) => asset switch
    {
        GridDecorationData { nextGridDecoration: { } next } => next.Sprite,
        TileDecorationData { tileDecorationAssetData.Count: > 1 } deco => deco.GetSpriteForHp(deco.tileDecorationAssetData!.Count - 1),
        _ => null,
    };

    /// <summary>The kind as it sits on a cell: a cover under a gem, a cover over a gem, or a tile of its own.</summary>
    private static void Element(IRenderBackend b, Rect cell, AbstractAssetData asset, bool withGem)
    {
        // For a special this is the first entry of its colour sprites, or the asset's own sprite
        // if there is no such entry.
        var look = LookOf(asset);
        // A special replaces the tile, so withGem has no effect on it.
        if (asset is ExplosiveData && look is not null)
        {
            SpecialArt.Paint(b, cell.Inset(cell.Width * 0.04f), Color.White, look);
            return;
        }
        switch (asset)
        {
            case GridDecorationData:
                // Cover first, gem second: the gem hides part of it, as it belongs under the tile.
                if (look is not null) Look(b, cell, look, Layer.Under);
                if (withGem) BoardArt.Paint(b, cell.Inset(cell.Width * 0.08f), Color.White, RedGem);
                break;
            case TileDecorationData deco:
                // The reverse order, so the cover lies over the gem. When hideTile is set, no gem
                // is drawn at all.
                if (withGem && !deco.hideTile) BoardArt.Paint(b, cell.Inset(cell.Width * 0.08f), Color.White, RedGem);
                if (look is not null) Look(b, cell, look, Layer.Over);
                break;
            default:
                // A kind without a picture gets a gold star, so its cell is not left blank.
                if (look is not null) Look(b, cell, look, Layer.Instead);
                else Icons.Star(b, cell.Center, cell.Width * 0.7f, Palette.Gold, Palette.Outline);
                break;
        }
    }

    /// <summary>The kind's picture; a special shows its red variant, as one made from red tiles would look.</summary>
    private static AssetSprite? LookOf(AbstractAssetData asset)
        => asset is ExplosiveData special ? special.explosiveColorSprite?.FirstOrDefault()?.explosiveColorSprite ?? asset.Sprite : asset.Sprite;

    private static void Look(IRenderBackend b, Rect cell, AssetSprite look, Layer layer)
    {
        // Under and Over give the same full-cell rect; which one ends on top depends on when the
        // caller paints the gem. Only Instead shrinks the picture, by 6% of the cell on each side.
        var rect = layer == Layer.Instead ? cell.Inset(cell.Width * 0.06f) : cell;
        BoardArt.Paint(b, rect, Color.White, look);
    }

    /// <summary>A small board panel of columns x rows cells centred on <paramref name="center"/>; returns its cell area.</summary>
    private static Rect Board(IRenderBackend b, Vector2 center, int columns, int rows, float cell)
    {
        var area = Rect.FromCenter(center, new Vector2(columns * cell, rows * cell));
        // The negative inset grows the rect: with cells of 100 the area is 300 wide and the frame
        // 324.
        var frame = area.Inset(-cell * 0.12f);
        b.FillShadow(frame.Offset(0f, cell * 0.08f), cell * 0.2f, cell * 0.25f, Palette.Shadow);
        b.FillRoundedRect(frame, cell * 0.18f, Palette.PaperBorder);
        // The paper is a little smaller than the border shape beneath it, which leaves a rim of
        // 0.04 cells showing.
        b.FillRoundedRect(frame.Inset(cell * 0.04f), cell * 0.15f, Palette.PaperTop);
        for (var c = 0; c < columns; c++)
        {
            for (var r = 0; r < rows; r++) BoardArt.Cell(b, CellRect(area, c, r, cell), (c + r) % 2 == 0 ? CellColor : CellColor.Darken(0.12f));
        }
        // The area without the frame is returned, so CellRect can count cells straight from its
        // corner.
        return area;
    }

    /// <summary>A row of dimmed gems that only fill the little board.</summary>
    private static void Filler(IRenderBackend b, Rect board, float cell, int row)
    {
        var gems = new[] { BlueGem, GreenGem, BlueGem };
        // Red is left out, so filler cannot be taken for part of the red match. Row 0 comes out
        // blue, green, blue and row 2 blue, blue, green.
        for (var c = 0; c < 3; c++) BoardArt.Paint(b, CellRect(board, c, row, cell).Inset(cell * 0.08f), Color.White.WithAlpha(0.5f), gems[(c + row) % 3]);
    }

    /// <summary>
    /// Rows grow with Y, so row 2 is the bottom one. An area at (10, 20) with cells of 50 puts
    /// column 2, row 1 at (110, 70).
    /// </summary>
    private static Rect CellRect(Rect area, int column, int row, float cell) => new(area.X + column * cell, area.Y + row * cell, cell, cell);

    /// <summary>
    /// Has to be painted before the gem of the same cell, or it would tint the gem.
    /// </summary>
    private static void MatchGlow(IRenderBackend b, Rect cell)
        => b.FillRoundedRect(cell.Inset(cell.Width * 0.04f), cell.Width * 0.2f, Palette.GoldLight.WithAlpha(0.28f));

    private static void Sparkle(IRenderBackend b, Vector2 center, float size)
    {
        b.FillRadialGradient(center, size * 1.3f, Palette.GoldLight.WithAlpha(0.55f), Palette.GoldLight.WithAlpha(0f));
        Span<Vector2> star = stackalloc Vector2[8];
        for (var i = 0; i < 8; i++)
        {
            // The quarter turn back makes the first point face up.
            var a = i / 8f * MathF.Tau - MathF.PI / 2f;
            // Even points lie at the full size and odd ones at 28% of it, which makes a star with
            // four tips.
            var r = i % 2 == 0 ? size : size * 0.28f;
            star[i] = center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        // Fills the star as a fan of triangles around the centre; the modulo joins point 7 back to
        // point 0.
        for (var i = 0; i < 8; i++) b.FillTriangle(center, star[i], star[(i + 1) % 8], Palette.TextLight);
    }
}
