using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Rendering;
using Orvani.Lunaveils.Foundation.Style;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Level;

/// <summary>The views of the chosen pre-level boosters, one template per booster kind.</summary>
public static class BoosterViewTemplates
{
    public const string PREFIX = "Level/BoosterView/";

    public static readonly BoosterType[] Kinds = [BoosterType.RAINBOW, BoosterType.DOUBLE_FLYING, BoosterType.STRIPE_AREA];

    public static string For(BoosterType type) => PREFIX + type;

    public static void Register(TemplateRegistry templates)
    {
        foreach (var type in Kinds)
        {
            var id = For(type);
            if (!templates.IsRegistered(id)) templates.Register(id, go => go.AddComponent<BoosterArrivalView>().boosterType = type);
        }
    }
}

/// <summary>
/// A chosen pre-level booster arriving at the board before play starts: its badge pops up over the board's centre,
/// glows for a moment, then shrinks into the board in a shower of sparks, and the view removes itself.
/// </summary>
public sealed class BoosterArrivalView : WorldDrawable
{
    public const float PopSeconds = 0.35f;
    public const float HoldSeconds = 0.55f;
    public const float LeaveSeconds = 0.4f;
    public const float Seconds = PopSeconds + HoldSeconds + LeaveSeconds;

    /// <summary>Seconds the view waits before it shows, so several boosters arrive one after another.</summary>
    public float delay { get; set; }

    public BoosterType boosterType { get; set; }

    /// <summary>Seconds since the view was made.</summary>
    public float age { get; private set; }

    protected override void Awake()
    {
        SortingLayerName = "Overlay";
        SortingOrder = 30;
    }

    protected override void Update()
    {
        age += Time.DeltaTime;
        if (age >= delay + Seconds) World.Destroy(GameObject);
    }

    public override void Draw(in WorldDrawContext c)
    {
        var t = age - delay;
        if (t < 0f || t >= Seconds) return;
        var b = c.Backend;
        var s = c.Scale;
        float scale;
        float lift;
        if (t < PopSeconds)
        {
            scale = Easing.Evaluate(Ease.OutBack, t / PopSeconds);
            lift = 0f;
        }
        else if (t < PopSeconds + HoldSeconds)
        {
            scale = 1f + 0.04f * MathF.Sin((t - PopSeconds) * 9f);
            lift = 0f;
        }
        else
        {
            var k = (t - PopSeconds - HoldSeconds) / LeaveSeconds;
            scale = 1f - Easing.Evaluate(Ease.InQuad, k);
            lift = -k * 0.5f;
        }
        var centre = c.ToScreen(Transform.Position) + new Vector2(0f, lift * s);
        var size = s * 2.6f * MathF.Max(scale, 0f);
        if (size < 1f) return;
        var colour = UI.BoosterArt.ColorOf(boosterType);
        b.FillRadialGradient(centre, size * 0.95f, colour.WithAlpha(0.55f), colour.WithAlpha(0f));
        b.FillCircle(centre, size * 0.5f, Palette.Outline);
        b.FillCircle(centre, size * 0.46f, Palette.PanelInset);
        UI.BoosterArt.Paint(b, Rect.FromCenter(centre, new Vector2(size * 0.8f, size * 0.8f)), boosterType);
        // Sparks circle the badge while it holds and scatter as it goes.
        var spread = t < PopSeconds + HoldSeconds ? 0.62f : 0.62f + (t - PopSeconds - HoldSeconds) / LeaveSeconds;
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.Tau / 8f + t * 2.2f;
            var p = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (s * 2.6f * spread * 0.5f);
            var twinkle = 0.5f + 0.5f * MathF.Sin(t * 12f + i);
            Specials.SpecialArt.Spark(b, p, s * (0.08f + 0.06f * twinkle), Color.White.WithAlpha(0.5f + 0.5f * twinkle));
        }
    }
}
