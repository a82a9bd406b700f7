/*
 * Draws the short-lived and looping visuals of matches and specials directly through the render
 * backend, with sizes given as multiples of the draw context's scale. The one-shot effects share a
 * clock in their base class: enabling sets Age to zero, Update advances it, and Draw turns
 * Progress into sizes, offsets and opacity. The looping ones keep a private clock and draw for as
 * long as they are enabled. Nothing here removes its own object; a finished one-shot simply stops
 * drawing until something else takes it away. Spawning code may set tint, reach or combo on an
 * effect, and values set before OnEnable can be lost where that method resets them.
 */
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Rendering;
using Orvani.Lunaveils.Foundation.Style;

namespace Orvani.Lunaveils.Specials;

/// <summary>A drawn effect that plays once from when it is shown: <see cref="Progress"/> runs from 0 to 1 over its duration.</summary>
public abstract class TimedEffect : WorldDrawable
{
    public float Duration { get; set; } = 0.4f;

    /// <summary>
    /// Keeps growing past Duration while the object stays enabled; only Progress is clamped.
    /// </summary>
    public float Age { get; private set; }

    /// <summary>
    /// The first test avoids dividing by zero: a Duration of zero or less counts as already
    /// finished.
    /// </summary>
    public float Progress => Duration <= 0f ? 1f : Math.Clamp(Age / Duration, 0f, 1f);

    protected override void Awake()
    {
        // Replaces only the default layer, so a layer already chosen by the time Awake runs is
        // kept.
        if (SortingLayerName == "Default") SortingLayerName = "Effects";
    }

    /// <summary>
    /// Restarts the effect each time a pooled object is shown again. An override must call the
    /// base, or a reused effect would start at its old age and might draw nothing.
    /// </summary>
    protected override void OnEnable() => Age = 0f;

    protected override void Update() => Age += Time.DeltaTime;

    protected Vector2 Centre(in WorldDrawContext c) => c.ToScreen(Transform.Position);
}

/// <summary>Where a tile went: a flash, a widening ring and a spray of candy sparks in its colour.</summary>
public sealed class BurstEffect : TimedEffect
{
    public Color Tint { get; set; } = Palette.GoldLight;

    /// <summary>Larger for a special.</summary>
    public float Size { get; set; } = 1f;

    public int Sparks { get; set; } = 7;

    /// <summary>
    /// A reused burst would otherwise keep the colour of the last tile. ExplosionEffectSpawner sets
    /// Tint after spawning, and only when the tile has a sprite, so gold remains for the rest.
    /// </summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        Tint = Palette.GoldLight;
    }

    public override void Draw(in WorldDrawContext c)
    {
        // Covers the time between the end of the effect and the removal of its object.
        if (Age >= Duration) return;
        var b = c.Backend;
        var t = Progress;
        var s = c.Scale * Size;
        var centre = Centre(c);
        var fade = 1f - t;
        // Fast at first, then slowing: halfway through, at t = 0.5, the burst has already made
        // 0.75 of its growth.
        var eased = 1f - (1f - t) * (1f - t);
        b.FillRadialGradient(centre, s * (0.22f + 0.3f * eased), Tint.Lighten(0.6f).WithAlpha(0.75f * fade), Tint.WithAlpha(0f));
        // Only a special's burst rings out; a plain tile's stays small so a cascade reads clearly.
        if (Size > 1.2f) b.FillRing(centre, s * (0.3f + 0.5f * eased), s * (0.33f + 0.5f * eased), 0f, 360f, Color.White.WithAlpha(0.55f * fade));
        // Turns the spray by an angle taken from the position, so bursts in different places look
        // different while each stays steady from frame to frame. A fresh random number here would
        // make the sparks jump.
        var seed = Transform.Position.X * 3.1f + Transform.Position.Y * 1.7f;
        for (var k = 0; k < Sparks; k++)
        {
            var a = k / (float)Sparks * MathF.Tau + seed;
            // The sine varies the distance by angle, between 0.8 and 1.2 times the base, so the
            // sparks don't form an even circle.
            var reach = s * (0.2f + 0.55f * eased) * (0.8f + 0.4f * MathF.Abs(MathF.Sin(a * 3f)));
            // Screen Y grows downwards, so the last term makes the sparks sink, slowly at first
            // and then faster because of t squared.
            var p = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * reach + new Vector2(0f, s * 0.35f * t * t);
            SpecialArt.Spark(b, p, s * 0.13f * fade + 1f, (k % 2 == 0 ? Tint.Lighten(0.35f) : Color.White).WithAlpha(fade));
        }
    }
}

/// <summary>The soft light of a cell where a special acted.</summary>
public sealed class GridGlowEffect : TimedEffect
{
    public override void Draw(in WorldDrawContext c)
    {
        if (Age >= Duration) return;
        var t = Progress;
        var s = c.Scale;
        // Starts at about 0.59, peaks at t = 0.25 and reaches zero at t = 2/3. The Min holds it
        // there; without it the sine would turn negative for the last third.
        var fade = MathF.Sin(MathF.PI * MathF.Min(1f, t * 1.2f + 0.2f));
        var centre = Centre(c);
        c.Backend.FillRadialGradient(centre, s * (0.55f + 0.2f * t), Palette.GoldLight.WithAlpha(0.5f * fade), Palette.Gold.WithAlpha(0f));
        c.Backend.FillRoundedRect(Rect.FromCenter(centre, new Vector2(s * 0.9f)), s * 0.2f, Color.White.WithAlpha(0.12f * fade));
    }
}

/// <summary>The marker of a picked tile's cell: a breathing golden frame.</summary>
public sealed class SelectionMarkerEffect : WorldDrawable
{
    private float _clock;

    protected override void Awake()
    {
        SortingLayerName = "Board";
        SortingOrder = 5;
    }

    protected override void OnEnable() => _clock = 0f;

    protected override void Update() => _clock += Time.DeltaTime;

    public override void Draw(in WorldDrawContext c)
    {
        var s = c.Scale;
        // Swings between 0 and 1, about once every 0.9 seconds.
        var pulse = 0.5f + 0.5f * MathF.Sin(_clock * 7f);
        var rect = Rect.FromCenter(c.ToScreen(Transform.Position), new Vector2(s * (0.98f + 0.04f * pulse)));
        c.Backend.FillRoundedRect(rect, s * 0.18f, Palette.GoldLight.WithAlpha(0.25f + 0.15f * pulse));
        c.Backend.StrokeRoundedRect(rect, s * 0.18f, s * 0.06f, Palette.Gold.WithAlpha(0.9f));
    }
}

/// <summary>The musician's shock wave: a diamond of light that widens to the explosion's reach, with notes flying out.</summary>
public sealed class AreaWaveEffect : TimedEffect, IReachEffect
{
    public int Reach { get; private set; } = 3;

    /// <summary>
    /// Lengthens the wave with its reach so that it spreads at a similar pace: a reach of 3 lasts
    /// 0.71 seconds. A reach below 1 is raised to 1. The value survives disabling, so a reused wave
    /// keeps its last reach until this is called again.
    /// </summary>
    public void SetReach(int reach)
    {
        Reach = Math.Max(1, reach);
        Duration = 0.12f * Reach + 0.35f;
    }

    public override void Draw(in WorldDrawContext c)
    {
        if (Age >= Duration) return;
        var b = c.Backend;
        var t = Progress;
        var s = c.Scale;
        var centre = Centre(c);
        // Grows from 0.5 to Reach + 0.5, so with a reach of 3 the corners end 3.5 out from the
        // centre.
        var r = s * (0.5f + Reach * t);
        var fade = 1f - t * t;
        b.FillRadialGradient(centre, r * 1.05f, Palette.Glow.Lighten(0.5f).WithAlpha(0.32f * fade), Palette.Glow.WithAlpha(0f));
        // The corners go round in order, top, right, bottom, left, so joining each to the next,
        // modulo 4, closes the diamond.
        Span<Vector2> outer = [centre + new Vector2(0, -r), centre + new Vector2(r, 0), centre + new Vector2(0, r), centre + new Vector2(-r, 0)];
        for (var i = 0; i < 4; i++) b.DrawLine(outer[i], outer[(i + 1) % 4], s * 0.12f * fade + 1f, Color.White.WithAlpha(0.9f * fade));
        for (var i = 0; i < 4; i++) b.DrawLine(outer[i], outer[(i + 1) % 4], s * 0.28f * fade + 1f, Palette.GoldLight.WithAlpha(0.3f * fade));
        for (var k = 0; k < 8; k++)
        {
            var a = k / 8f * MathF.Tau + t * 2f;
            var p = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (r * 0.8f);
            Note(b, p, s * 0.22f, Palette.TextCream.WithAlpha(fade));
        }
    }

    private static void Note(IRenderBackend b, Vector2 p, float size, Color color)
    {
        b.FillEllipse(p, new Vector2(size * 0.35f, size * 0.26f), color);
        b.FillRect(new Rect(p.X + size * 0.24f, p.Y - size * 0.9f, size * 0.12f, size * 0.9f), color);
        b.FillTriangle(new Vector2(p.X + size * 0.36f, p.Y - size * 0.9f), new Vector2(p.X + size * 0.75f, p.Y - size * 0.55f),
            new Vector2(p.X + size * 0.36f, p.Y - size * 0.55f), color);
    }
}

/// <summary>The head of a wizard's projectile: a bright comet in the direction it flies.</summary>
public sealed class ProjectileHeadEffect : WorldDrawable
{
    private float _clock;
    private StripeBombRadius? _projectile;

    protected override void Awake()
    {
        SortingLayerName = "Effects";
        SortingOrder = 10;
        _projectile = GameObject.GetComponentInParent<StripeBombRadius>();
    }

    protected override void Update() => _clock += Time.DeltaTime;

    public override void Draw(in WorldDrawContext c)
    {
        var b = c.Backend;
        var s = c.Scale;
        var centre = c.ToScreen(Transform.Position);
        var v = _projectile?.velocity ?? Vector2.Zero;
        // World Y points up and screen Y down, hence the flipped sign: a velocity of (0, 5) gives
        // (0, -1). Normalizing a zero vector would give NaN, so a projectile at rest, or none at
        // all, points right.
        var dir = v == Vector2.Zero ? new Vector2(1f, 0f) : Vector2.Normalize(new Vector2(v.X, -v.Y));
        var flicker = 0.85f + 0.15f * MathF.Sin(_clock * 40f);
        b.FillRadialGradient(centre, s * 0.75f * flicker, Palette.GoldLight.WithAlpha(0.55f), Palette.Glow.WithAlpha(0f));
        b.DrawLine(centre - dir * (s * 0.9f), centre, s * 0.22f, Palette.Gold.WithAlpha(0.55f));
        b.DrawLine(centre - dir * (s * 0.55f), centre, s * 0.12f, Color.White.WithAlpha(0.9f));
        b.FillCircle(centre, s * 0.17f * flicker, Color.White);
        SpecialArt.Spark(b, centre, s * 0.42f * flicker, Color.White.WithAlpha(0.85f));
    }
}

/// <summary>The shimmer a special carries while it lies on the board: a few sparkles orbiting it.</summary>
public sealed class SpecialIdleEffect : WorldDrawable
{
    private float _clock;

    protected override void Awake()
    {
        SortingLayerName = "Effects";
        // Starts the clock at a point that depends on the position, so neighbouring specials don't
        // twinkle in step.
        _clock = (Transform.Position.X * 0.37f + Transform.Position.Y * 0.61f) % 1f;
    }

    protected override void Update() => _clock += Time.DeltaTime;

    public override void Draw(in WorldDrawContext c)
    {
        var b = c.Backend;
        var s = c.Scale;
        var centre = c.ToScreen(Transform.Position);
        for (var k = 0; k < 3; k++)
        {
            var a = _clock * 1.6f + k * MathF.Tau / 3f;
            var twinkle = 0.5f + 0.5f * MathF.Sin(_clock * 5f + k * 2.1f);
            var p = centre + new Vector2(MathF.Cos(a) * s * 0.42f, MathF.Sin(a) * s * 0.34f);
            SpecialArt.Spark(b, p, s * (0.06f + 0.06f * twinkle), Color.White.WithAlpha(0.4f + 0.5f * twinkle));
        }
    }
}

/// <summary>The praise at the end of a turn with a large combo, in the player's language: it pops in, rises and fades.</summary>
public sealed class ComboTextEffect : TimedEffect
{
    [Inject] private Foundation.LocalizationWrapper _texts = null!;

    /// <summary>The term of the praise; its text is looked up each time the effect shows.</summary>
    public string Term { get; set; } = "";

    public string Text { get; private set; } = "";

    public Color Fill { get; set; } = Palette.GoldLight;

    public int Combo { get; private set; }

    public void Show(int combo) => Combo = combo;

    protected override void OnEnable()
    {
        base.OnEnable();
        // Looking the text up on each showing lets a pooled effect follow a change of language. An
        // empty term skips the lookup.
        Text = Term.Length == 0 ? "" : _texts.GetTranslation(Term);
    }

    public override void Draw(in WorldDrawContext c)
    {
        if (Age >= Duration) return;
        var b = c.Backend;
        var t = Progress;
        var s = c.Scale;
        // Over the first 18% of the duration the text grows from nothing, slightly overshoots full
        // size and settles.
        var pop = t < 0.18f ? global::Lunaveils.Engine.Core.Easing.Evaluate(global::Lunaveils.Engine.Core.Ease.OutBack, t / 0.18f) : 1f;
        // Opaque until t = 0.7, then falls evenly: 0.5 at t = 0.85.
        var fade = t > 0.7f ? 1f - (t - 0.7f) / 0.3f : 1f;
        var size = s * 1.25f * pop;
        // At the very start of the pop the size is zero, which leaves nothing to measure or draw.
        if (size < 1f) return;
        var centre = Centre(c) + new Vector2(0f, -s * 0.8f * t);
        var font = global::Lunaveils.Engine.UI.UIContext.For(World).TitleFont;
        // Measured at the current size, so the text stays centred while it pops.
        var width = b.MeasureText(font, Text, size).X;
        var pos = centre - new Vector2(width / 2f, size / 2f);
        b.FillRadialGradient(centre, width * 0.7f, Palette.Glow.WithAlpha(0.45f * fade), Palette.Glow.WithAlpha(0f));
        var outline = Palette.Outline.WithAlpha(fade);
        // Eight copies, 45 degrees apart, form the outline. They must come before the fill, which
        // would otherwise be covered.
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4f;
            b.DrawText(font, Text, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (size * 0.07f), size, outline);
        }
        b.DrawText(font, Text, pos, size, Fill.WithAlpha(fade));
    }
}

/// <summary>A flash of light and stars where two specials combined.</summary>
public sealed class ComboFlashEffect : TimedEffect
{
    public override void Draw(in WorldDrawContext c)
    {
        if (Age >= Duration) return;
        var b = c.Backend;
        var t = Progress;
        var s = c.Scale;
        var centre = Centre(c);
        var fade = 1f - t;
        b.FillRadialGradient(centre, s * (1.2f + 2.2f * t), Color.White.WithAlpha(0.75f * fade), Palette.GoldLight.WithAlpha(0f));
        for (var k = 0; k < 10; k++)
        {
            // Adding t turns the ring of stars by one radian as it spreads from 0.4 to 2.8 times
            // the scale.
            var a = k / 10f * MathF.Tau + t;
            var p = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (s * (0.4f + 2.4f * t));
            Icons.Star(b, p, s * 0.36f * fade + 1f, Palette.GoldLight.WithAlpha(fade), Palette.Outline.WithAlpha(fade));
        }
    }
}

/// <summary>A plain explosion's ring: the reach of a special whose own explosion shows nothing else.</summary>
public sealed class RingEffect : TimedEffect
{
    public override void Draw(in WorldDrawContext c)
    {
        if (Age >= Duration) return;
        var t = Progress;
        var s = c.Scale;
        // The radius runs from 0.4 to 3 times the scale whatever the explosion's reach, since this
        // effect takes no reach.
        var r = s * (0.4f + 2.6f * t);
        var fade = 1f - t;
        c.Backend.FillRing(Centre(c), r, r + s * 0.18f * fade + 1f, 0f, 360f, Palette.GoldLight.WithAlpha(0.8f * fade));
    }
}

/// <summary>A spark that rises from the move counter when moves are added.</summary>
public sealed class RuleParticleView : TimedEffect
{
    public override void Draw(in WorldDrawContext c)
    {
        if (Age >= Duration) return;
        var t = Progress;
        var s = c.Scale;
        // Subtracting from screen Y moves the spark up, by 1.2 times the scale over its life.
        var p = Centre(c) + new Vector2(0f, -s * 1.2f * t);
        SpecialArt.Spark(c.Backend, p, s * 0.4f * (1f - t) + 1f, Palette.GoldLight.WithAlpha(1f - t));
    }
}
