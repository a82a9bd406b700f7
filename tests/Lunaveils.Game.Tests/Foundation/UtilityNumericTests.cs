/*
 * Pins down the numeric helpers: vector copies, range tests, remapping, random ranges, angles,
 * layer masks, integer vectors and the clamping attribute. Most cases sit on an edge, such as a
 * bound itself, NaN, int.MaxValue or a reversed range, because those are where a rewrite would
 * change behaviour unnoticed. The tests are independent of one another. ThrowingRandom at the end
 * serves the one case where no random number may be drawn.
 */
using System.Numerics;
using Quenlo;
using Quenlo.Extension;
using Quenlo.Utilities;

namespace Lunaveils.Game.Tests.Foundation;

public sealed class UtilityNumericTests
{
    [Fact]
    public void Vector_copies_change_one_coordinate_and_leave_the_argument()
    {
        var v3 = new Vector3(1, 2, 3);
        var v2 = new Vector2(1, 2);

        // The With methods replace a coordinate and the By methods add to it: ByY(-1) turns 2 into
        // 1. WithZ on a two-dimensional vector is the odd one, since it returns a Vector3.
        Assert.Equal(new Vector2(1, 2), v3.xy());
        Assert.Equal(new Vector3(9, 2, 3), v3.WithX(9));
        Assert.Equal(new Vector3(1, 9, 3), v3.WithY(9));
        Assert.Equal(new Vector3(1, 2, 9), v3.WithZ(9));
        Assert.Equal(new Vector3(1.5f, 2, 3), v3.ByX(0.5f));
        Assert.Equal(new Vector3(1, 1, 3), v3.ByY(-1));
        Assert.Equal(new Vector3(1, 2, 6), v3.ByZ(3));
        Assert.Equal(new Vector2(9, 2), v2.WithX(9));
        Assert.Equal(new Vector2(1, 9), v2.WithY(9));
        Assert.Equal(new Vector3(1, 2, 9), v2.WithZ(9));
        Assert.Equal(new Vector2(3, 2), v2.ByX(2));
        Assert.Equal(new Vector2(1, 0), v2.ByY(-2));
        // Repeats the starting value to show that none of the calls above altered it.
        Assert.Equal(new Vector3(1, 2, 3), v3);
    }

    /// <summary>
    /// Both bounds belong to the box. A comparison with NaN is false, so a NaN coordinate puts the
    /// point outside, unless it is z and z is left out of the test.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, true, true)]       // on the lower bound
    [InlineData(1f, 1f, 1f, true, true)]       // on the upper bound
    [InlineData(0.5f, 0.5f, 5f, false, true)]  // z ignored
    [InlineData(0.5f, 0.5f, 5f, true, false)]
    [InlineData(1.01f, 0.5f, 0.5f, false, false)]
    [InlineData(0.5f, -0.01f, 0.5f, false, false)]
    [InlineData(float.NaN, 0.5f, 0.5f, false, false)]
    [InlineData(0.5f, 0.5f, float.NaN, true, false)]
    public void IsBetween_is_an_inclusive_box_test(float x, float y, float z, bool includeZ, bool expected)
        => Assert.Equal(expected, new Vector3(x, y, z).IsBetween(Vector3.Zero, Vector3.One, includeZ));

    /// <summary>
    /// The result is from2 + (value - from1) * (to2 - from2) / (to1 - from1). For 15 in 0..10 onto
    /// 0..100 that is 150, beyond the target; for 2 in 0..4 onto 1..0 it is 1 - 0.5 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 10f, 0f, 100f, 50f)]
    [InlineData(15f, 0f, 10f, 0f, 100f, 150f)] // not clamped
    [InlineData(0f, -1f, 1f, 10f, 20f, 15f)]
    [InlineData(2f, 0f, 4f, 1f, 0f, 0.5f)]     // reversed target range
    public void Remap_maps_linearly(float value, float from1, float to1, float from2, float to2, float expected)
        => Assert.Equal(expected, value.Remap(from1, to1, from2, to2), 5);

    /// <summary>
    /// The random source throws on a draw, so a result of 3 proves that equal bounds return early
    /// and leave the generator's sequence untouched.
    /// </summary>
    [Fact]
    public void RandomRange_of_equal_bounds_draws_nothing()
        => Assert.Equal(3, MathUtils.RandomRange(3, 3, new ThrowingRandom()));

    [Fact]
    public void RandomRange_includes_both_bounds()
    {
        // The fixed seed keeps the draws the same from run to run on one runtime; 300 draws over
        // three values make it practically certain that each turns up.
        var random = new Random(1234);
        var seen = Enumerable.Range(0, 300).Select(_ => MathUtils.RandomRange(0, 2, random)).ToHashSet();
        Assert.Equal(new HashSet<int> { 0, 1, 2 }, seen);

        // Random.Next excludes its upper bound, so an inclusive range needs max + 1, which does
        // not fit an int when max is int.MaxValue. This case guards against that overflow.
        var top = Enumerable.Range(0, 100).Select(_ => MathUtils.RandomRange(int.MaxValue - 1, int.MaxValue, random)).ToHashSet();
        Assert.Equal(new HashSet<int> { int.MaxValue - 1, int.MaxValue }, top);
    }

    /// <summary>
    /// The angle is in degrees, taken from the difference 'to' minus 'from'. From (2, 3) to (2, 8)
    /// the difference is (0, 5), which gives 90; a negative vertical difference gives a negative
    /// angle, and two equal points give 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, -1f, -90f)]
    [InlineData(0f, 0f, -1f, 0f, 180f)]
    [InlineData(0f, 0f, 1f, 0f, 0f)]
    [InlineData(0f, 0f, 1f, 1f, 45f)]
    [InlineData(0f, 0f, -1f, -1f, -135f)]
    [InlineData(2f, 3f, 2f, 3f, 0f)]  // same point
    [InlineData(2f, 3f, 2f, 8f, 90f)] // measured from 'from', not from the origin
    public void AngleBetweenVector2_is_signed_by_the_vertical_direction(float fx, float fy, float tx, float ty, float expected)
        => Assert.Equal(expected, MathUtils.AngleBetweenVector2(new Vector2(fx, fy), new Vector2(tx, ty)), 3);

    /// <summary>
    /// C# masks an int shift count to five bits, so layer 35 acts as 35 - 32 = 3 and matches
    /// 0b1000. Layer 31 is the sign bit, so its mask is int.MinValue.
    /// </summary>
    [Theory]
    [InlineData(3, 0b1000, true)]
    [InlineData(35, 0b1000, true)] // only the low five bits of the layer count
    [InlineData(4, 0b1000, false)]
    [InlineData(31, int.MinValue, true)]
    public void CompareLayer_tests_the_layer_bit_of_the_mask(int layer, int mask, bool expected)
        => Assert.Equal(expected, HelperMethod.CompareLayer(layer, mask));

    [Fact]
    public void Integer_vectors_compare_by_coordinates()
    {
        Assert.Equal(new Vector2Int(1, -2), new Vector2Int(1, -2));
        Assert.NotEqual(new Vector2Int(1, 2), new Vector2Int(2, 1));
        Assert.Equal(new Vector2Int(), new Vector2Int(0, 0));
        Assert.Equal("Vector2Int(1,-2)", new Vector2Int(1, -2).ToString());
        // int.MaxValue + 1 wraps to int.MinValue, so hashing must stay unchecked: a checked sum
        // would throw for large coordinates.
        Assert.Equal(int.MinValue, new Vector2Int(int.MaxValue, 1).GetHashCode()); // wraps

        var a = new Vector3Int { x = 1, y = 2, z = 3 };
        var b = new Vector3Int { x = 1, y = 2, z = 3 };
        Assert.Equal(a, b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.NotEqual(a, new Vector3Int { x = 1, y = 2, z = 4 });
        // The text is compared letter by letter, including the small i that differs from the
        // two-dimensional type's output.
        Assert.Equal("Vector3int(1,2,3)", a.ToString());
        // A different type must compare as unequal, not fail on a cast.
        Assert.False(a.Equals(new Vector2Int(1, 2)));
    }

    [Fact]
    public void Unbounded_plus_minus_keeps_the_value()
    {
        var unbounded = new IntPlusMinusAttribute();
        Assert.Equal(int.MinValue, unbounded.ReValidateValue(int.MinValue));
        Assert.Equal(int.MaxValue, unbounded.ReValidateValue(int.MaxValue));
    }

    /// <summary>
    /// MIN makes the gap a lower bound, so 3 rises to 5 and 7 stays; MAX makes it an upper bound,
    /// so 7 drops to 5 and -3 stays.
    /// </summary>
    [Theory]
    [InlineData(5, IntPlusMinusAttribute.GapType.MIN, 3, 5)]
    [InlineData(5, IntPlusMinusAttribute.GapType.MIN, 7, 7)]
    [InlineData(5, IntPlusMinusAttribute.GapType.MAX, 7, 5)]
    [InlineData(5, IntPlusMinusAttribute.GapType.MAX, -3, -3)]
    [InlineData(5, (IntPlusMinusAttribute.GapType)7, -3, -3)] // unknown gap type sets no bound
    public void One_sided_plus_minus_clamps_one_side(int gap, IntPlusMinusAttribute.GapType type, int value, int expected)
        => Assert.Equal(expected, new IntPlusMinusAttribute(gap, type).ReValidateValue(value));

    /// <summary>
    /// The order of the two clamps shows only when the bounds are crossed: with minimum 10 and
    /// maximum 5, the value 3 is first raised to 10 and then cut to 5.
    /// </summary>
    [Theory]
    [InlineData(0, 10, -1, 0)]
    [InlineData(0, 10, 11, 10)]
    [InlineData(0, 10, 4, 4)]
    [InlineData(10, 5, 3, 5)] // minimum above maximum: the maximum wins
    [InlineData(10, 5, 7, 5)]
    public void Two_sided_plus_minus_clamps_minimum_first(int min, int max, int value, int expected)
        => Assert.Equal(expected, new IntPlusMinusAttribute(min, max).ReValidateValue(value));

    /// <summary>
    /// Overrides the ways of drawing a number that a range helper could use, so that a draw fails
    /// the test loudly instead of passing by luck.
    /// </summary>
    private sealed class ThrowingRandom : Random
    {
        public override int Next() => throw new InvalidOperationException("drawn");
        public override int Next(int maxValue) => throw new InvalidOperationException("drawn");
        public override int Next(int minValue, int maxValue) => throw new InvalidOperationException("drawn");
        public override long NextInt64(long minValue, long maxValue) => throw new InvalidOperationException("drawn");
        public override double NextDouble() => throw new InvalidOperationException("drawn");
    }
}
