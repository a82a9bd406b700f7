/*
 * Exercises the cache that paints sprites into shared pages on a recording backend, checking where
 * each picture lands and what was drawn. Square makes a code-drawn sprite of a chosen size. Each
 * test gets a cache for its own backend with SpriteCache.For, asks for places with Get and
 * compares their textures and source rectangles.
 */
using System.Numerics;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Rendering;

namespace Lunaveils.Engine.Tests.Graphics;

/// <summary>Cached code-drawn sprites share atlas pages, each picture in a place of its own.</summary>
public sealed class SpriteCacheTests
{
    /// <summary>
    /// A positive reach makes the inset negative, so the painter fills that much beyond its
    /// rectangle on each side.
    /// </summary>
    private static Sprite Square(string name, float pixels, float reach = 0f)
        => Sprite.FromPainter(name, Vector2.One, (b, r, tint) => b.FillRect(r.Inset(-reach), tint), new Vector2(pixels, pixels));

    [Fact]
    public void Sprites_drawn_in_a_row_come_from_one_page_in_places_that_do_not_touch()
    {
        var b = new RecordingRenderBackend();
        var cache = SpriteCache.For(b);
        // Sizes run from 100 to 373 pixels, so the page has to pack pictures that differ in both
        // width and height.
        var sprites = Enumerable.Range(0, 40).Select(i => Square("s" + i, 100 + i * 7)).ToArray();

        var places = sprites.Select(cache.Get).ToArray();

        Assert.Equal(1, cache.PageCount);
        Assert.Single(places.Select(p => p.Texture.Id).Distinct());
        for (var i = 0; i < places.Length; i++)
        {
            // Growing one rectangle by a pixel before the overlap test also catches neighbours
            // that merely share an edge, where filtering could mix their colours.
            Assert.Equal(sprites[i].CacheSize, places[i].Source.Size);
            for (var j = i + 1; j < places.Length; j++)
                Assert.False(places[i].Source.Inset(-1f).Intersects(places[j].Source), $"sprites {i} and {j} touch");
        }
        // Asking again paints nothing new.
        b.BeginFrame(Color.Black);
        Assert.Equal(places[3], cache.Get(sprites[3]));
        // Painting into a page again would record this command, so zero means the stored picture
        // was used.
        Assert.Equal(0, b.Count(RenderCommandKind.ResumeRenderTexture));
        b.EndFrame();
    }

    [Fact]
    public void A_painter_that_reaches_past_its_rectangle_is_clipped_to_its_own_place()
    {
        var b = new RecordingRenderBackend();
        var (_, place) = SpriteCache.For(b).Get(Square("shadowed", 64, reach: 20f));
        var fill = b.Commands.Single(c => c.Kind == RenderCommandKind.FillRect);
        // The fill reaches 20 pixels past the place on each side, so only the clip keeps it off
        // its neighbours.
        Assert.Equal(place, fill.Clip);
    }

    [Fact]
    public void Full_pages_open_new_ones_and_a_sprite_larger_than_a_page_gets_a_texture_of_its_own()
    {
        var b = new RecordingRenderBackend();
        var cache = SpriteCache.For(b);
        var big = Enumerable.Range(0, 5).Select(i => cache.Get(Square("big" + i, 1000))).ToArray();
        // Five squares of 1000 do not fit on one page, so a second opens, and the textures in use
        // are those two pages.
        Assert.Equal(2, cache.PageCount);
        Assert.Equal(2, big.Select(p => p.Texture.Id).Distinct().Count());

        // Even a sprite of exactly the page size gets its own texture, with its picture starting
        // at the corner.
        var huge = cache.Get(Square("huge", SpriteCache.PageSize));
        Assert.Equal(new Rect(0, 0, SpriteCache.PageSize, SpriteCache.PageSize), huge.Source);
        Assert.DoesNotContain(big, p => p.Texture.Id == huge.Texture.Id);
    }

    [Fact]
    public void An_invalidated_sprite_is_painted_again_in_a_new_place()
    {
        var b = new RecordingRenderBackend();
        var cache = SpriteCache.For(b);
        var sprite = Square("changing", 50);
        var first = cache.Get(sprite);
        cache.Invalidate(sprite);
        var second = cache.Get(sprite);
        Assert.NotEqual(first.Source, second.Source);
        // The new entry replaces the old one, so the cache does not grow with each repaint.
        Assert.Equal(1, cache.Count);
    }
}
