/*
 * Turns linear progress into eased progress for a chosen curve. Evaluate limits the progress to
 * 0..1 and picks one formula by ease kind; the three bounce kinds share Bounce, which computes the
 * out form, and the in and in-out forms mirror or halve it. Nothing is stored between calls, so a
 * result depends only on the two arguments.
 */
namespace Lunaveils.Engine.Core;

/// <summary>The ease kinds, numbered as authored files give them (linear 0, then each family in, out and in-out).</summary>
public enum Ease
{
    Linear = 0,
    InQuad = 1, OutQuad = 2, InOutQuad = 3,
    InQuart = 4, OutQuart = 5, InOutQuart = 6,
    InQuint = 7, OutQuint = 8, InOutQuint = 9,
    InCubic = 10, OutCubic = 11, InOutCubic = 12,
    InExpo = 13, OutExpo = 14, InOutExpo = 15,
    InCirc = 16, OutCirc = 17, InOutCirc = 18,
    InSine = 19, OutSine = 20, InOutSine = 21,
    InElastic = 22, OutElastic = 23, InOutElastic = 24,
    InBounce = 25, OutBounce = 26, InOutBounce = 27,
    InBack = 28, OutBack = 29, InOutBack = 30,
}

public static class Easing
{
    /// <summary>Maps linear progress 0..1 to eased progress (which may overshoot for back and elastic).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // The formulas rely on this range: the circ roots would go negative past 1, and the expo
        // and elastic cases test for exactly 0 or 1 to hit the ends, since 2^-10 alone would leave
        // them about 0.001 off. NaN passes through the clamp.
        t = Math.Clamp(t, 0f, 1f);
        // c3 is c1 + 1 so that InBack ends at c3 - c1 = 1. With c4 the elastic sine repeats every
        // 0.3 of progress; with c5, at 20 * t, every 0.225.
        const float c1 = 1.70158f, c2 = c1 * 1.525f, c3 = c1 + 1f, c4 = 2f * MathF.PI / 3f, c5 = 2f * MathF.PI / 4.5f;
        // In-out kinds squeeze the in curve into the first half and its mirror into the second:
        // InOutQuad gives 0.125 at 0.25 and 0.875 at 0.75. A number outside the enum falls through
        // to linear.
        return ease switch
        {
            Ease.Linear => t,
            Ease.InQuad => t * t,
            Ease.OutQuad => 1 - (1 - t) * (1 - t),
            Ease.InOutQuad => t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2,
            Ease.InQuart => t * t * t * t,
            Ease.OutQuart => 1 - MathF.Pow(1 - t, 4),
            Ease.InOutQuart => t < 0.5f ? 8 * t * t * t * t : 1 - MathF.Pow(-2 * t + 2, 4) / 2,
            Ease.InQuint => t * t * t * t * t,
            Ease.OutQuint => 1 - MathF.Pow(1 - t, 5),
            Ease.InOutQuint => t < 0.5f ? 16 * t * t * t * t * t : 1 - MathF.Pow(-2 * t + 2, 5) / 2,
            Ease.InCubic => t * t * t,
            Ease.OutCubic => 1 - MathF.Pow(1 - t, 3),
            Ease.InOutCubic => t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2,
            Ease.InSine => 1 - MathF.Cos(t * MathF.PI / 2),
            Ease.OutSine => MathF.Sin(t * MathF.PI / 2),
            Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1) / 2,
            Ease.InExpo => t == 0 ? 0 : MathF.Pow(2, 10 * t - 10),
            Ease.OutExpo => t == 1 ? 1 : 1 - MathF.Pow(2, -10 * t),
            Ease.InOutExpo => t == 0 ? 0 : t == 1 ? 1 : t < 0.5f ? MathF.Pow(2, 20 * t - 10) / 2 : (2 - MathF.Pow(2, -20 * t + 10)) / 2,
            Ease.InCirc => 1 - MathF.Sqrt(1 - t * t),
            Ease.OutCirc => MathF.Sqrt(1 - (t - 1) * (t - 1)),
            Ease.InOutCirc => t < 0.5f ? (1 - MathF.Sqrt(1 - 4 * t * t)) / 2 : (MathF.Sqrt(1 - MathF.Pow(-2 * t + 2, 2)) + 1) / 2,
            Ease.InBack => c3 * t * t * t - c1 * t * t,
            Ease.OutBack => 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2),
            Ease.InOutBack => t < 0.5f
                ? MathF.Pow(2 * t, 2) * ((c2 + 1) * 2 * t - c2) / 2
                : (MathF.Pow(2 * t - 2, 2) * ((c2 + 1) * (t * 2 - 2) + c2) + 2) / 2,
            Ease.InElastic => t == 0 ? 0 : t == 1 ? 1 : -MathF.Pow(2, 10 * t - 10) * MathF.Sin((t * 10 - 10.75f) * c4),
            Ease.OutElastic => t == 0 ? 0 : t == 1 ? 1 : MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * c4) + 1,
            Ease.InOutElastic => t == 0 ? 0 : t == 1 ? 1 : t < 0.5f
                ? -(MathF.Pow(2, 20 * t - 10) * MathF.Sin((20 * t - 11.125f) * c5)) / 2
                : MathF.Pow(2, -20 * t + 10) * MathF.Sin((20 * t - 11.125f) * c5) / 2 + 1,
            Ease.OutBounce => Bounce(t),
            Ease.InBounce => 1 - Bounce(1 - t),
            Ease.InOutBounce => t < 0.5f ? (1 - Bounce(1 - 2 * t)) / 2 : (1 + Bounce(2 * t - 1)) / 2,
            _ => t,
        };
    }

    private static float Bounce(float t)
    {
        // n1 is d1 squared, so the first arc reaches exactly 1 at t = 1 / d1.
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1 / d1) return n1 * t * t;
        // The assignment runs before the last factor is read, so the shifted t is squared. This
        // arc dips to 0.75 at 1.5 / d1 and is back at 1 at 2 / d1, where the next begins.
        if (t < 2 / d1) return n1 * (t -= 1.5f / d1) * t + 0.75f;
        if (t < 2.5 / d1) return n1 * (t -= 2.25f / d1) * t + 0.9375f;
        // At t = 1 the shifted value is 0.125 / d1, giving 0.015625 + 0.984375 = 1.
        return n1 * (t -= 2.625f / d1) * t + 0.984375f;
    }
}
