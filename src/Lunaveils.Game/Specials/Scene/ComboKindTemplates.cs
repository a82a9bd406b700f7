/*
 * Fills a template registry with callbacks that assemble a game object from components. Every
 * callback makes the object poolable through Pooled and then adds behaviour; the hand-drawn kinds
 * also pass a painter to Paint, which leaves it on a CustomDrawable to be called with the draw
 * context. The painters are static and keep nothing between calls: they read position, rotation,
 * time and components from the drawable they get, so one painter serves every copy. Their sizes
 * are fractions of the context's scale.
 */
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Rendering;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Foundation.Style;

namespace Orvani.Lunaveils.Specials;

/// <summary>
/// Builds the templates of <see cref="ComboTemplates"/>: the archer and the clown, their rockets, trails and markers,
/// the tools' explosions and the bonus phase's flying specials and coins. Registered after the specials' own
/// templates, so the archer's and the clown's explosions replace the plain ones.
/// </summary>
public static class ComboKindTemplates
{
    public static void Register(TemplateRegistry templates)
    {
        // The name is already in the registry from SpecialTemplates.Register, as is the rainbow
        // one below, so LevelTemplates has to call this method second.
        templates.Register(SpecialTemplates.FLYING_EXPLOSION, go => WithParticle(Pooled(go).AddComponent<FlyingBombRadius>()));
        templates.Register(SpecialTemplates.RAINBOW_EXPLOSION, go => WithParticle(Pooled(go).AddComponent<RainbowRadius>()));
        templates.Register(ComboTemplates.PLAIN_EXPLOSION, go => WithParticle(Pooled(go).AddComponent<ExplosionRadius>()));
        templates.Register(ComboTemplates.FLYING_ROCKET, BuildRocket);
        templates.Register(ComboTemplates.ROCKET_TARGET, go => Paint(Pooled(go), "Effects", DrawTarget));
        templates.Register(ComboTemplates.RAINBOW_TRAIL, BuildTrail);
        templates.Register(ComboTemplates.RAINBOW_LINE, BuildLine);
        templates.Register(ComboTemplates.SHOVEL_STRIPE_EXPLOSION, go => Pooled(go).AddComponent<ShovelStripeRadius>());
        templates.Register(ComboTemplates.SHOVEL_AREA_EXPLOSION, go => Pooled(go).AddComponent<ShovelAreaRadius>());
        templates.Register(ComboTemplates.BONUS_BOMB_PARTICLE, go =>
        {
            Pooled(go).AddComponent<BonusBombParticle>();
            Paint(go, "Effects", DrawBonusBomb);
        });
        templates.Register(ComboTemplates.BONUS_COIN, go =>
        {
            Pooled(go).AddComponent<BonusCoinCollectParticle>();
            Paint(go, "Overlay", DrawCoin);
        });
    }

    /// <summary>
    /// Hands back the same object, so a build can go on in one expression or keep using go
    /// afterwards.
    /// </summary>
    private static GameObject Pooled(GameObject go)
    {
        go.AddComponent<DynamicPoolObject>();
        return go;
    }

    /// <summary>
    /// Takes the base class, so it serves the plain, flying and rainbow explosions alike.
    /// </summary>
    private static void WithParticle(ExplosionRadius radius)
    {
        var particle = radius.GameObject.CreateChild("Particle");
        particle.AddComponent<RingEffect>().Duration = 0.5f;
        // Switched off last, once it is set up: the ring stays hidden until the child is
        // activated.
        particle.SetActive(false);
    }

    private static void Paint(GameObject go, string layer, Action<WorldDrawContext, CustomDrawable> painter)
    {
        var drawable = go.AddComponent<CustomDrawable>();
        drawable.SortingLayerName = layer;
        drawable.SortingOrder = 15;
        drawable.Painter = painter;
    }

    private static void BuildRocket(GameObject go)
    {
        Pooled(go).AddComponent<FlyingBombRocket>();
        Paint(go, "Effects", DrawRocket);
        // The trail sits on a child and not behind DrawRocket's check, so it has its own component
        // to switch it off.
        var travel = go.CreateChild("Trail");
        var trail = travel.AddComponent<TrailRenderer>();
        trail.SortingLayerName = "Effects";
        trail.Lifetime = 0.3f;
        trail.StartWidth = 0.3f;
        trail.EndWidth = 0.02f;
        trail.Color = Palette.GoldLight.WithAlpha(0.8f);
        travel.AddComponent<TrailRendererDisabler>();
    }

    private static void BuildTrail(GameObject go)
    {
        Pooled(go).AddComponent<RainbowTrailEffect>();
        Paint(go, "Effects", (c, d) => SpecialArt.Spark(c.Backend, c.ToScreen(d.Transform.Position), c.Scale * 0.3f, Color.White));
        var travel = go.CreateChild("Trail");
        var trail = travel.AddComponent<TrailRenderer>();
        trail.Lifetime = 0.35f;
        trail.StartWidth = 0.35f;
        trail.EndWidth = 0.02f;
        trail.Color = Color.FromHex("#FF9BD2").WithAlpha(0.85f);
    }

    private static void BuildLine(GameObject go)
    {
        Pooled(go);
        var line = go.CreateChild("Line").AddComponent<LineRenderer>();
        line.Width = 0.12f;
        line.StartColor = Color.White.WithAlpha(0.95f);
        line.EndColor = Color.FromHex("#FF9BD2").WithAlpha(0.8f);
        // Gives the line its full number of points, all at zero, before RainbowLine is attached.
        line.SetPositions(new Vector3[RainbowLine.DefaultPointCount]);
        go.AddComponent<RainbowLine>();
    }

    private static void DrawRocket(WorldDrawContext c, CustomDrawable d)
    {
        var rocket = d.GetComponent<FlyingBombRocket>();
        // Drawn only in flight: nothing shows before isExploded is set, nor once isArrive is.
        if (rocket is null || !rocket.isExploded || rocket.isArrive) return;
        var b = c.Backend;
        var s = c.Scale;
        var centre = c.ToScreen(d.Transform.Position);
        // Degrees become radians, negated because screen Y grows downwards. Rotation 0 gives up =
        // (0, -1), the top of the screen; rotation 90 gives (-1, 0), a quarter turn anticlockwise.
        var angle = -d.Transform.Rotation * MathF.PI / 180f;
        var up = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
        var side = new Vector2(-up.Y, up.X);
        // The shaft is 0.9 of the scale long; with its 0.15 nose the rocket reaches 0.6 ahead of
        // the centre, just the radius of the glow.
        var tip = centre + up * (s * 0.45f);
        var tail = centre - up * (s * 0.45f);
        b.FillRadialGradient(centre, s * 0.6f, Palette.GoldLight.WithAlpha(0.4f), Palette.GoldLight.WithAlpha(0f));
        b.DrawLine(tail, tip, s * 0.08f, Palette.GoldDeep);
        b.FillTriangle(tip + up * (s * 0.15f), tip + side * (s * 0.14f), tip - side * (s * 0.14f), Color.White);
        b.FillTriangle(tail, tail + side * (s * 0.18f) - up * (s * 0.15f), tail - side * (s * 0.18f) - up * (s * 0.15f), Palette.Gold);
    }

    private static void DrawTarget(WorldDrawContext c, CustomDrawable d)
    {
        var s = c.Scale;
        var centre = c.ToScreen(d.Transform.Position);
        // Swings between 0.7 and 1.0, about once every 0.63 seconds. At its smallest the outer
        // ring's inner edge is 0.34 * 0.7 = 0.238, still clear of the fixed inner ring, which ends
        // at 0.17.
        var pulse = 0.85f + 0.15f * MathF.Sin((float)d.World.Time.Time * 10f);
        c.Backend.FillRing(centre, s * 0.34f * pulse, s * 0.42f * pulse, 0f, 360f, Palette.GoldLight.WithAlpha(0.85f));
        c.Backend.FillRing(centre, s * 0.12f, s * 0.17f, 0f, 360f, Palette.GoldLight.WithAlpha(0.85f));
    }

    private static void DrawBonusBomb(WorldDrawContext c, CustomDrawable d)
    {
        var s = c.Scale;
        var centre = c.ToScreen(d.Transform.Position);
        c.Backend.FillRadialGradient(centre, s * 0.7f, Palette.GoldLight.WithAlpha(0.6f), Palette.Glow.WithAlpha(0f));
        SpecialArt.Spark(c.Backend, centre, s * 0.35f, Color.White);
    }

    private static void DrawCoin(WorldDrawContext c, CustomDrawable d)
    {
        var s = c.Scale;
        var centre = c.ToScreen(d.Transform.Position);
        c.Backend.FillCircle(centre, s * 0.24f, Palette.GoldDeep);
        c.Backend.FillCircle(centre, s * 0.2f, Palette.Gold);
        // Shifted up and left. Its farthest point is about 0.07 + 0.07 = 0.14 from the centre, so
        // it stays within the 0.2 face.
        c.Backend.FillCircle(centre - new Vector2(s * 0.05f, s * 0.05f), s * 0.07f, Palette.GoldLight);
    }
}
