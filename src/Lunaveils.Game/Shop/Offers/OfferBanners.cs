/*
 * Supplies banner sprites for shop offers, either scenes drawn in code and chosen by name, or
 * pictures built from downloaded bytes. For and Downloaded both wrap a paint callback in a sprite
 * and share one locked dictionary, so a repeated request gets the same sprite back. For a built-in
 * banner the callback is Paint, which works from back to front: card, rays, glow, the named scene,
 * sparkles and sheen. For a download it is DownloadedPicture.Draw, which turns the bytes into a
 * texture the first time it runs.
 */
using System.Numerics;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Rendering;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation.Style;

namespace Orvani.Lunaveils.Shop;

public static class OfferBundleExtensions
{
    /// <summary>A local offer's banner: the built-in banner "IAP Schedule Banner/" + its <see cref="OfferBundle.imagePath"/>.</summary>
    public static Sprite LoadLocalOfferBundleBannerSpriteFromResources(this OfferBundle offer) => OfferBanners.For(offer.imagePath);
}

/// <summary>
/// The offers' banners: the built-in ones drawn in code and cached by name (a local offer names its banner), and
/// the pictures online offers download, decoded on first draw and kept by address for the run.
/// </summary>
public static class OfferBanners
{
    /// <summary>
    /// Used here only as a key prefix: the art comes from Paint, not from a file. It also keeps
    /// built-in names apart from the "url:" keys.
    /// </summary>
    public const string FolderName = "IAP Schedule Banner/";

    /// <summary>The banner's size in design units, and the pixels of its cache.</summary>
    public static readonly Vector2 Size = new(780, 430);

    /// <summary>
    /// Holds both kinds of sprite, so each access takes the lock on it. Keys are case-sensitive, as
    /// is the name switch in Paint.
    /// </summary>
    private static readonly Dictionary<string, Sprite> Cache = new(StringComparer.Ordinal);

    /// <summary>The built-in banner "IAP Schedule Banner/" + name; an unknown name draws the plain gift banner.</summary>
    public static Sprite For(string name)
    {
        lock (Cache)
        {
            var key = FolderName + name;
            if (Cache.TryGetValue(key, out var sprite)) return sprite;
            // The painter captures the name, so each unknown name gets its own entry even though
            // they all draw the gift box. The third painter argument, the tint, is ignored here,
            // while downloaded pictures apply it.
            sprite = Sprite.FromPainter("offer." + name, Vector2.One, (b, r, _) => Paint(b, r, name), Size);
            Cache[key] = sprite;
            return sprite;
        }
    }

    /// <summary>A downloaded picture; none when the bytes are not a PNG, JPEG, GIF or BMP file.</summary>
    public static Sprite? Downloaded(byte[] bytes, string url)
    {
        // Checked before the cache, so unrecognised bytes give null even for a known address.
        // Nothing is stored then, and a later call with good bytes can still succeed.
        var type = FileType(bytes);
        if (type is null) return null;
        lock (Cache)
        {
            var key = "url:" + url;
            // The first picture accepted for an address wins; later bytes for it are ignored.
            if (Cache.TryGetValue(key, out var kept)) return kept;
            var picture = new DownloadedPicture(bytes, type);
            var sprite = Sprite.FromPainter("offer.online", Vector2.One, picture.Draw);
            Cache[key] = sprite;
            return sprite;
        }
    }

    /// <summary>The file type by the bytes' signature.</summary>
    public static string? FileType(ReadOnlySpan<byte> bytes)
    {
        // Only the leading bytes are compared, so a damaged file can pass here and still fail to
        // load in Draw. Input shorter than a signature, or empty, matches none.
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G'])) return ".png";
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF])) return ".jpg";
        if (bytes.StartsWith("GIF8"u8)) return ".gif";
        // Two letters are a weak signature, so the data must also be longer than the 14-byte BMP
        // file header.
        if (bytes.StartsWith("BM"u8) && bytes.Length > 14) return ".bmp";
        return null;
    }

    /// <summary>
    /// Keeps the encoded bytes until a render backend is at hand, which is first the case in Draw.
    /// </summary>
    private sealed class DownloadedPicture(byte[] bytes, string type)
    {
        private TextureHandle _texture;
        private bool _tried;

        public void Draw(IRenderBackend b, Rect r, Color tint)
        {
            if (!_tried)
            {
                // Set before the attempt, so a picture that cannot be decoded is tried once and
                // not again on every draw.
                _tried = true;
                if (!b.TryLoadTexture(bytes, type, out _texture)) _texture = default;
            }
            if (_texture.IsValid) b.DrawTexture(_texture, r, tint);
        }
    }

    // ---- the built-in banners -------------------------------------------------------------------

    private static void Paint(IRenderBackend b, Rect r, string name)
    {
        // These names must match the cases of the scene switch below. A new banner needs an entry
        // in both, or it gets the default colours or the gift box.
        var (top, bottom, glow) = name switch
        {
            "starter" => (Palette.PanelTop.Lighten(0.1f), Palette.NightBottom, Palette.GoldLight),
            "boosters" => (Palette.TileBlue.Darken(0.1f), Palette.NightBottom, Palette.TextLight),
            "lives" => (Palette.Heart.Darken(0.1f), Palette.PanelBottom.Darken(0.2f), Palette.GoldLight),
            "mega" => (Palette.GoldDark, Palette.GoldDeep.Darken(0.35f), Palette.GoldLight),
            _ => (Palette.TilePurple.Darken(0.1f), Palette.NightBottom, Palette.GoldLight),
        };
        // The outline colour fills the whole rect and the card covers all but a 4-unit rim; the
        // radius drops from 44 to 40 to keep the rim even round the corners.
        var card = r.Inset(4f);
        b.FillRoundedRect(r, 44f, Palette.Outline);
        b.FillRoundedRectGradient(card, 40f, top, bottom);
        var c = new Vector2(card.Center.X, card.Y + card.Height * 0.54f);
        Rays(b, c, card, glow);
        b.FillRadialGradient(c, card.Height * 0.62f, glow.WithAlpha(0.55f), glow.WithAlpha(0f));
        // Scene offsets and sizes are fractions of the card height, so the art scales with the
        // banner. In a 430-high rect the card is 422 high and the chest square about 363.
        var s = card.Height;
        switch (name)
        {
            case "starter":
                ShopArt.Paint(b, Rect.FromCenter(c + new Vector2(0, s * 0.02f), new Vector2(s * 0.86f, s * 0.86f)), "treasureChest", Palette.TileOrange.Darken(0.2f));
                Icons.Heart(b, c + new Vector2(-s * 0.62f, s * 0.12f), s * 0.24f, Palette.Heart, Palette.Outline);
                Icons.Star(b, c + new Vector2(s * 0.6f, -s * 0.2f), s * 0.22f, Palette.GoldLight, Palette.Outline);
                Icons.Coin(b, c + new Vector2(s * 0.66f, s * 0.18f), s * 0.2f, Palette.Gold, Palette.Outline);
                break;
            case "boosters":
                ShopArt.Paint(b, Rect.FromCenter(c, new Vector2(s * 0.84f, s * 0.84f)), "boosterCrate", Palette.TileOrange.Darken(0.25f));
                Icons.Star(b, c + new Vector2(-s * 0.6f, -s * 0.18f), s * 0.2f, Palette.GoldLight, Palette.Outline);
                Icons.Star(b, c + new Vector2(s * 0.62f, s * 0.1f), s * 0.24f, Palette.GoldLight, Palette.Outline);
                break;
            case "lives":
                // The large heart goes first so that the side hearts and the loops lie over it.
                Icons.Heart(b, c + new Vector2(0, s * 0.02f), s * 0.62f, Palette.Heart, Palette.Outline);
                Icons.Heart(b, c + new Vector2(-s * 0.5f, s * 0.14f), s * 0.3f, Palette.Heart.Lighten(0.15f), Palette.Outline);
                Icons.Heart(b, c + new Vector2(s * 0.5f, s * 0.14f), s * 0.3f, Palette.Heart.Lighten(0.15f), Palette.Outline);
                Infinity(b, c + new Vector2(0, -s * 0.01f), s * 0.2f);
                break;
            case "mega":
                // Measured from the centre in card heights, the squares span -0.76 to 0.04 and
                // 0.05 to 0.75, so they stand side by side without overlapping.
                ShopArt.Paint(b, Rect.FromCenter(c + new Vector2(-s * 0.36f, s * 0.04f), new Vector2(s * 0.8f, s * 0.8f)), "coinHoard", Palette.Gold);
                ShopArt.Paint(b, Rect.FromCenter(c + new Vector2(s * 0.4f, s * 0.06f), new Vector2(s * 0.7f, s * 0.7f)), "giftBox", Palette.TilePurple);
                break;
            default:
                ShopArt.Paint(b, Rect.FromCenter(c, new Vector2(s * 0.8f, s * 0.8f)), "giftBox", Palette.TileRed);
                break;
        }
        Sparkles(b, card);
        // A soft sheen over the top third.
        b.FillRoundedRectGradient(card.Inset(10f, 8f, 10f, card.Height * 0.66f), 32f, new Color(255, 255, 255, 46), new Color(255, 255, 255, 0));
    }

    /// <summary>
    /// Fourteen rays start about 25.7 degrees apart and are 9 degrees wide, leaving gaps of about
    /// 16.7. On a 772 by 422 card their length is 579, more than the 448 or so to the farthest
    /// corner, so they reach the edge at any angle.
    /// </summary>
    private static void Rays(IRenderBackend b, Vector2 c, Rect card, Color glow)
    {
        var length = card.Width * 0.75f;
        for (var i = 0; i < 14; i++)
        {
            var a0 = i * MathF.Tau / 14f;
            var a1 = a0 + MathF.Tau / 40f;
            var p0 = c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * length;
            var p1 = c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * length;
            b.FillTriangle(c, p0, p1, glow.WithAlpha(0.12f));
        }
    }

    private static void Sparkles(IRenderBackend b, Rect card)
    {
        // X and Y are fractions of the card, and Z is the arm length in fixed units that do not
        // scale with it.
        ReadOnlySpan<Vector3> points = [new(0.12f, 0.2f, 14f), new(0.86f, 0.16f, 18f), new(0.08f, 0.78f, 10f), new(0.92f, 0.72f, 12f), new(0.3f, 0.1f, 9f), new(0.7f, 0.88f, 9f)];
        foreach (var p in points)
        {
            var at = new Vector2(card.X + card.Width * p.X, card.Y + card.Height * p.Y);
            // Four thin triangles form a star, each with its tip Z from the centre and a base half
            // as wide as Z. All four list their corners in the same turning direction; keep that
            // when editing.
            b.FillTriangle(at + new Vector2(0, -p.Z), at + new Vector2(p.Z * 0.25f, 0), at + new Vector2(-p.Z * 0.25f, 0), Palette.TextLight);
            b.FillTriangle(at + new Vector2(0, p.Z), at + new Vector2(-p.Z * 0.25f, 0), at + new Vector2(p.Z * 0.25f, 0), Palette.TextLight);
            b.FillTriangle(at + new Vector2(-p.Z, 0), at + new Vector2(0, -p.Z * 0.25f), at + new Vector2(0, p.Z * 0.25f), Palette.TextLight);
            b.FillTriangle(at + new Vector2(p.Z, 0), at + new Vector2(0, p.Z * 0.25f), at + new Vector2(0, -p.Z * 0.25f), Palette.TextLight);
        }
    }

    /// <summary>The unlimited-lives mark: two loops side by side.</summary>
    private static void Infinity(IRenderBackend b, Vector2 c, float size)
    {
        // For a size of 84.4 the radius is about 25.3 and the centres lie 24 to each side, so the
        // loops overlap slightly. The right loop is drawn second, and its outline crosses the left
        // one at the join.
        var r = size * 0.3f;
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var at = c + new Vector2(side * r * 0.95f, 0);
            b.FillRing(at, r * 0.5f, r + 5f, 0f, 360f, Palette.Outline);
            b.FillRing(at, r * 0.62f, r, 0f, 360f, Palette.TextLight);
        }
    }
}
