/*
 * Checks the easing curves through Easing.Evaluate and the numbering of the Ease enum. One test
 * fixes each kind's number, one the curve ends, one selected points worked out by hand, and one
 * the mirror symmetry of in-out kinds. The tests share no state.
 */
using Lunaveils.Engine.Core;
namespace Lunaveils.Engine.Tests.Animation;

public class EasingTests
{
    [Fact]
    public void The_thirty_one_kinds_are_numbered_linear_then_each_family_in_out_and_in_out()
    {
        // The array order is the enum's order, so inserting or moving a family shifts the later
        // numbers. Sine has index 6 and must therefore hold 19, 20 and 21.
        string[] families = ["Quad", "Quart", "Quint", "Cubic", "Expo", "Circ", "Sine", "Elastic", "Bounce", "Back"];
        Assert.Equal(31, Enum.GetValues<Ease>().Length);
        Assert.Equal(0, (int)Ease.Linear);
        for (var f = 0; f < families.Length; f++)
        {
            Assert.Equal(1 + f * 3, (int)Enum.Parse<Ease>("In" + families[f]));
            Assert.Equal(2 + f * 3, (int)Enum.Parse<Ease>("Out" + families[f]));
            Assert.Equal(3 + f * 3, (int)Enum.Parse<Ease>("InOut" + families[f]));
        }
    }

    [Fact]
    public void Every_kind_starts_at_zero_and_ends_at_one()
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f), 4);
            Assert.Equal(1f, Easing.Evaluate(ease, 1f), 4);
        }
    }

    /// <summary>
    /// For example, InOutQuart at 0.25 is 8 * 0.25^4 = 0.03125, and InCirc at 0.6 is 1 - sqrt(1 -
    /// 0.36) = 0.2.
    /// </summary>
    [Theory]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InOutQuart, 0.25f, 0.03125f)]
    [InlineData(Ease.InOutQuart, 0.75f, 0.96875f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutQuint, 0.25f, 0.015625f)]
    [InlineData(Ease.InCirc, 0.6f, 0.2f)]
    [InlineData(Ease.OutCirc, 0.4f, 0.8f)]
    [InlineData(Ease.InOutCirc, 0.3f, 0.1f)]
    [InlineData(Ease.InOutCirc, 0.7f, 0.9f)]
    [InlineData(Ease.InOutBounce, 0.5f, 0.5f)]
    [InlineData(Ease.InOutBounce, 0.25f, 0.1171875f)]
    [InlineData(Ease.InOutElastic, 0.5f, 0.5f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    public void Kinds_give_their_hand_computed_values(Ease ease, float t, float expected)
        => Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Theory]
    [InlineData(Ease.InOutQuart)]
    [InlineData(Ease.InOutQuint)]
    [InlineData(Ease.InOutCirc)]
    [InlineData(Ease.InOutBounce)]
    [InlineData(Ease.InOutElastic)]
    public void The_in_out_kinds_are_symmetric_about_the_middle(Ease ease)
    {
        // Each early point is compared with its mirror, such as 0.1 with 0.9, so a half that is
        // scaled or shifted wrongly shows up.
        foreach (var t in new[] { 0.1f, 0.2f, 0.35f, 0.45f })
            Assert.Equal(1f - Easing.Evaluate(ease, 1f - t), Easing.Evaluate(ease, t), 1e-4f);
    }
}
