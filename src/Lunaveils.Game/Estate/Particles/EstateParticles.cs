using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Rendering;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Foundation.Style;

namespace Orvani.Lunaveils.Estate;

/// <summary>
/// The estate's effects drawn in code: the short ones played by id when decorations change (dust, sparkles, leaves)
/// and the endless ones attached to variants and areas (fountain spray, fireflies, lamp motes, chimney smoke, drifting
/// leaves and petals). Each is a template registered on first use.
/// </summary>
public static class EstateParticles
{
    public const string TemplatePrefix = "Estate Particles/";

    private sealed record Effect(bool Looping, Action<GameObject> Build);

    private static readonly Dictionary<string, Effect> Effects = new(StringComparer.Ordinal)
    {
        ["dust"] = new(false, root => Emitter(root, "Dust", e =>
        {
            e.BurstOnPlay = 22;
            e.StartColor = Color.FromHex("#E9D3AE").WithAlpha(0.85f);
            e.EndColor = Color.FromHex("#C9A57A").WithAlpha(0f);
            e.StartSize = 0.22f;
            e.EndSize = 0.6f;
            (e.MinSpeed, e.MaxSpeed) = (0.5f, 1.6f);
            (e.MinLife, e.MaxLife) = (0.6f, 1.2f);
            e.Gravity = new Vector2(0, 0.4f);
            e.Sprite = Soft;
        })),
        ["sparkles"] = new(false, root => Emitter(root, "Sparkles", e =>
        {
            e.BurstOnPlay = 26;
            e.Shape = ParticleShape.Sparkle;
            e.StartColor = Palette.GoldLight;
            e.EndColor = Color.White.WithAlpha(0f);
            e.StartSize = 0.22f;
            e.EndSize = 0.04f;
            (e.MinSpeed, e.MaxSpeed) = (1.2f, 2.8f);
            (e.MinLife, e.MaxLife) = (0.6f, 1.3f);
            e.Gravity = new Vector2(0, -1.2f);
        })),
        ["leaves"] = new(false, root => Emitter(root, "Leaves", e =>
        {
            e.BurstOnPlay = 14;
            e.Sprite = Leaf(Color.FromHex("#6CC24A"));
            e.StartColor = Color.White;
            e.EndColor = Color.White.WithAlpha(0f);
            e.StartSize = 0.28f;
            e.EndSize = 0.22f;
            (e.MinSpeed, e.MaxSpeed) = (0.8f, 2.2f);
            e.Direction = 90f;
            e.Spread = 150f;
            (e.MinLife, e.MaxLife) = (1.0f, 1.8f);
            e.Gravity = new Vector2(0, -1.6f);
        })),
        ["fountain_spray"] = new(true, root => Emitter(root, "Spray", e =>
        {
            e.Rate = 38f;
            e.StartColor = Color.FromHex("#E8F8FF").WithAlpha(0.95f);
            e.EndColor = Color.FromHex("#7FC8FF").WithAlpha(0f);
            e.StartSize = 0.09f;
            e.EndSize = 0.05f;
            (e.MinSpeed, e.MaxSpeed) = (1.5f, 2.1f);
            e.Direction = 90f;
            e.Spread = 38f;
            (e.MinLife, e.MaxLife) = (0.45f, 0.65f);
            e.Gravity = new Vector2(0, -5f);
        })),
        ["fireflies"] = new(true, root => Emitter(root, "Fireflies", e =>
        {
            e.Rate = 2.2f;
            e.Sprite = Glow(Color.FromHex("#F6FF8A"));
            e.StartColor = Color.White;
            e.EndColor = Color.White.WithAlpha(0f);
            e.StartSize = 0.26f;
            e.EndSize = 0.14f;
            (e.MinSpeed, e.MaxSpeed) = (0.1f, 0.45f);
            (e.MinLife, e.MaxLife) = (2.5f, 4f);
            e.Gravity = new Vector2(0, 0.05f);
        })),
        ["lamp_glow"] = new(true, root => Emitter(root, "Motes", e =>
        {
            e.Rate = 3f;
            e.Sprite = Glow(Palette.GoldLight);
            e.StartColor = Color.White;
            e.EndColor = Color.White.WithAlpha(0f);
            e.StartSize = 0.14f;
            e.EndSize = 0.05f;
            (e.MinSpeed, e.MaxSpeed) = (0.15f, 0.35f);
            e.Direction = 90f;
            e.Spread = 70f;
            (e.MinLife, e.MaxLife) = (1.2f, 2f);
            e.Gravity = Vector2.Zero;
        })),
        ["chimney_smoke"] = new(true, root => Emitter(root, "Smoke", e =>
        {
            e.Rate = 1.6f;
            e.Sprite = Soft;
            e.StartColor = Color.FromHex("#F3EEF8").WithAlpha(0.75f);
            e.EndColor = Color.FromHex("#C9C2DA").WithAlpha(0f);
            e.StartSize = 0.28f;
            e.EndSize = 0.85f;
            (e.MinSpeed, e.MaxSpeed) = (0.35f, 0.55f);
            e.Direction = 80f;
            e.Spread = 20f;
            (e.MinLife, e.MaxLife) = (2.4f, 3.2f);
            e.Gravity = new Vector2(0.12f, 0f);
        })),
        ["falling_leaves"] = new(true, root => Emitter(root, "Drifting Leaves", e =>
        {
            e.Rate = 0.9f;
            e.Sprite = Leaf(Color.FromHex("#F0A33A"));
            e.StartColor = Color.White;
            e.EndColor = Color.White.WithAlpha(0f);
            e.StartSize = 0.3f;
            e.EndSize = 0.26f;
            (e.MinSpeed, e.MaxSpeed) = (0.3f, 0.8f);
            e.Direction = -60f;
            e.Spread = 70f;
            (e.MinLife, e.MaxLife) = (4f, 6f);
            e.Gravity = new Vector2(-0.05f, -0.12f);
        })),
        ["petals"] = new(true, root => Emitter(root, "Petals", e =>
        {
            e.Rate = 1.1f;
            e.Sprite = Leaf(Color.FromHex("#FFB3CF"));
            e.StartColor = Color.White;
            e.EndColor = Color.White.WithAlpha(0f);
            e.StartSize = 0.2f;
            e.EndSize = 0.18f;
            (e.MinSpeed, e.MaxSpeed) = (0.3f, 0.7f);
            e.Direction = -50f;
            e.Spread = 80f;
            (e.MinLife, e.MaxLife) = (4f, 6f);
            e.Gravity = new Vector2(-0.04f, -0.1f);
        })),
    };

    private static readonly HashSet<string> Reported = new(StringComparer.Ordinal);

    /// <summary>Every effect id the estate draws.</summary>
    public static IEnumerable<string> Ids => Effects.Keys;

    public static bool IsLooping(string id) => Effects.TryGetValue(id, out var e) && e.Looping;

    /// <summary>Registers the effect's template with the world (once) and returns its template id; none for an unknown id.</summary>
    public static string? Register(World world, string id)
    {
        if (!AssetNames.IsValid(id) || !Effects.TryGetValue(id, out var effect)) return null;
        var templateId = TemplatePrefix + id;
        if (world.Templates.IsRegistered(templateId)) return templateId;
        world.Templates.Register(templateId, root =>
        {
            if (!effect.Looping)
            {
                root.AddComponent<ParticlesContainer>();
                // A one-shot effect may also be played from a pool.
                root.AddComponent<DynamicPoolObject>();
            }
            effect.Build(root);
        });
        return templateId;
    }

    /// <summary>An endless effect made under <paramref name="parent"/>; none, reported once, for an unknown id.</summary>
    public static GameObject? InstantiateLooping(World world, string id, GameObject parent)
    {
        if (Register(world, id) is not { } template || !IsLooping(id))
        {
            lock (Reported)
                if (Reported.Add(id)) Logger.LogTempError("There is no looping particle with id = " + id);
            return null;
        }
        return world.Templates.Instantiate(template, parent);
    }

    private static void Emitter(GameObject root, string name, Action<ParticleEmitter> setup)
    {
        var emitter = root.CreateChild(name).AddComponent<ParticleEmitter>();
        emitter.SortingLayerName = "Effects";
        setup(emitter);
        emitter.Seed(name.Length * 7919);
        if (emitter.Rate > 0) emitter.PlayOnAwake = true;
    }

    /// <summary>A soft round puff.</summary>
    private static readonly Sprite Soft = Sprite.FromPainter("Particle Soft", Vector2.One, static (b, r, tint) =>
        b.FillRadialGradient(r.Center, r.Width / 2f, tint, tint.WithAlpha(0f)), new Vector2(64, 64));

    private static Sprite Glow(Color core) => Sprite.FromPainter("Particle Glow " + core, Vector2.One, (b, r, tint) =>
    {
        b.FillRadialGradient(r.Center, r.Width / 2f, core.WithAlpha(0.55f * tint.A / 255f), core.WithAlpha(0f));
        b.FillCircle(r.Center, r.Width * 0.12f, Color.Lerp(core, Color.White, 0.6f).WithAlpha(tint.A / 255f));
    }, new Vector2(64, 64));

    private static Sprite Leaf(Color colour) => Sprite.FromPainter("Particle Leaf " + colour, Vector2.One, (b, r, tint) =>
    {
        var c = r.Center;
        var w = r.Width;
        Span<Vector2> blade = [c + new Vector2(0, -w * 0.45f), c + new Vector2(w * 0.28f, -w * 0.05f), c + new Vector2(0, w * 0.45f), c + new Vector2(-w * 0.28f, -w * 0.05f)];
        b.FillPolygon(blade, colour.Darken(0.25f));
        Span<Vector2> inner = [c + new Vector2(0, -w * 0.36f), c + new Vector2(w * 0.2f, -w * 0.04f), c + new Vector2(0, w * 0.36f), c + new Vector2(-w * 0.2f, -w * 0.04f)];
        b.FillPolygon(inner, colour);
        b.DrawLine(c + new Vector2(0, -w * 0.36f), c + new Vector2(0, w * 0.4f), w * 0.04f, colour.Darken(0.35f));
    }, new Vector2(48, 48));
}
