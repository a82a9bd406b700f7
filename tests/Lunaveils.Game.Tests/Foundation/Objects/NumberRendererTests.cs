/*
 * Checks how NumberRenderer turns a number into a row of digit objects made from a template.
 * RenderNumber adds or destroys digits to fit the number, shows a value on each and places them by
 * their widths, centred or from the left. The first class uses a fake digit with known widths to
 * test this logic; the second repeats the layout with real sprites.
 */
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Graphics;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Tests.Foundation.Objects;

public sealed class NumberRendererTests : IDisposable
{
    /// <summary>Proportional digits: a "1" is half as wide as the others.</summary>
    private sealed class FakeDigit : Component, IDigitRenderer
    {
        /// <summary>
        /// Starts at -1 so that a digit never shown can be told from one showing 0.
        /// </summary>
        public int Shown { get; private set; } = -1;
        public void ShowDigit(int digit) => Shown = digit;
        /// <summary>
        /// The width follows the digit shown, so a row can be laid out correctly only after
        /// ShowDigit has been called on its digits.
        /// </summary>
        public float Width => Shown == 1 ? 0.5f : 1f;
        public int SortingOrder { get; set; }
    }

    private readonly TestWorld _t = new();
    private readonly NumberRenderer _renderer;

    public NumberRendererTests()
    {
        _t.World.Templates.Register("Digit", go =>
        {
            go.AddComponent<FakeDigit>();
            go.AddComponent<SpriteNumber>();
        });
        var go = _t.LoadEmptyScene("Board").CreateObject("Bomb");
        // A position off the origin on all three axes shows whether the digits take their place
        // from the renderer.
        go.Transform.Position = new Vector3(10, 3, 2);
        _renderer = go.AddComponent<NumberRenderer>();
        _renderer.genaricNumber = "Digit";
    }

    public void Dispose() => _t.Dispose();

    private int[] Shown => _renderer.numbers.Select(d => d.GetComponent<FakeDigit>()!.Shown).ToArray();

    private float[] Xs => _renderer.numbers.Select(d => d.Transform.Position.X).ToArray();

    [Fact]
    public void Digits_are_added_for_longer_numbers_and_destroyed_for_shorter_ones()
    {
        // Zero must still give one digit; splitting the number by dividing until nothing is left
        // would give none.
        _renderer.RenderNumber(0);
        Assert.Equal([0], Shown);

        _renderer.RenderNumber(5);
        var kept = _renderer.numbers[0];
        _renderer.RenderNumber(120);
        Assert.Equal([1, 2, 0], Shown);
        Assert.Same(kept, _renderer.numbers[0]);
        // The surplus digits are copied out before the next call takes them off the list, so that
        // their destruction can be checked afterwards.
        var surplus = _renderer.numbers.Skip(1).ToArray();

        _renderer.RenderNumber(7);
        Assert.Equal([7], Shown);
        Assert.All(surplus, d => Assert.True(d.GameObject.IsDestroyed));
        Assert.Single(_renderer.GameObject.Children);
    }

    [Fact]
    public void Centred_digits_of_equal_width_sit_on_the_renderer()
    {
        _renderer.RenderNumber(888);

        // The total width is 3 and half the middle digit is 0.5, so the row starts at 10 - 1.5 +
        // 0.5 = 9 and moves on by 1.
        Assert.Equal([9f, 10f, 11f], Xs);
        Assert.All(_renderer.numbers, d => Assert.Equal(new Vector2(3, 2), new Vector2(d.Transform.Position.Y, d.Transform.Position.Z)));
    }

    [Fact]
    public void Centring_offsets_the_row_by_the_middle_digit_width()
    {
        // Two digits of widths 0.5 and 1: total 1.5, middle (index 1) 1, so the first sits at 10 - 0.75 + 0.5.
        _renderer.RenderNumber(18);

        // The second digit stands one width of the first further on: 9.75 + 0.5 = 10.25.
        Assert.Equal([9.75f, 10.25f], Xs);
    }

    [Fact]
    public void Left_aligned_digits_start_at_the_renderer_one_width_apart()
    {
        _renderer.numberAlignment = NumberRenderer.NumberAlignment.LEFT;
        // Rendering 5 first makes the row grow from one digit, which must move neither the start
        // nor the spacing.
        _renderer.RenderNumber(5);
        _renderer.RenderNumber(888);

        Assert.Equal([10f, 11f, 12f], Xs);
        Assert.All(_renderer.numbers, d => Assert.Same(_renderer.GameObject, d.GameObject.Parent));
    }

    /// <summary>
    /// The refusal is logged, not thrown, and it happens before any digit is changed.
    /// </summary>
    [Fact]
    public void A_negative_number_is_refused_and_the_digits_keep_their_value()
    {
        _renderer.RenderNumber(42);

        _renderer.RenderNumber(-3);

        Assert.Equal([4, 2], Shown);
        _t.Log.ExpectError("Can not submit negative numbers! yet!");
    }

    /// <summary>
    /// The order is set after rendering, so it has to reach digits that already exist.
    /// </summary>
    [Fact]
    public void Sorting_order_reaches_every_digit()
    {
        _renderer.RenderNumber(123);

        _renderer.SetSortingOrder(7);

        Assert.All(_renderer.numbers, d => Assert.Equal(7, d.GetComponent<FakeDigit>()!.SortingOrder));
    }
}

/// <summary>
/// Runs the same layout with SpriteDigitRenderer, which picks a sprite by digit and takes the width
/// from it.
/// </summary>
public sealed class SpriteDigitRendererTests : IDisposable
{
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Digits_show_their_sprites_and_are_laid_out_by_the_sprite_widths()
    {
        // The array index is the digit. Only the sprite for 1 is half as wide, matching the fake
        // digit above; the painter draws nothing because just names and sizes are read.
        var sprites = Enumerable.Range(0, 10)
            .Select(d => Sprite.FromPainter("digit-" + d, new Vector2(d == 1 ? 0.5f : 1f, 1f), (_, _, _) => { }))
            .ToArray();
        _t.World.Templates.Register("Digit", go =>
        {
            go.AddComponent<SpriteNumber>();
            go.AddComponent<SpriteDigitRenderer>().numbers = sprites;
            // Added last, so the digit renderer has to cope with its SpriteRenderer not being
            // there yet when it is added itself.
            go.AddComponent<SpriteRenderer>();
        });
        var renderer = _t.LoadEmptyScene("Board").CreateObject("Limit").AddComponent<NumberRenderer>();
        renderer.genaricNumber = "Digit";

        renderer.RenderNumber(18);
        renderer.SetSortingOrder(4);

        var drawn = renderer.numbers.Select(d => d.GetComponent<SpriteRenderer>()!).ToArray();
        Assert.Equal(["digit-1", "digit-8"], drawn.Select(r => r.Sprite!.Name));
        // With the renderer at the origin the row starts at 0 - 0.75 + 0.5 = -0.25, and the next
        // digit is 0.5 further on.
        Assert.Equal([-0.25f, 0.25f], renderer.numbers.Select(d => d.Transform.Position.X));
        Assert.All(drawn, r => Assert.Equal(4, r.SortingOrder));
    }
}
