/*
 * Turns a fixed table of presets into particle templates, registered in a world on first request.
 * Register maps an effect id to a template id; ParticleDatabase calls it for effects played from
 * the pool, and InstantiateLooping calls it before placing an endless one. The template's builder
 * adds one emitter child, and gives the root a ParticlesContainer only for a one-shot, because
 * that container starts the effect, switches it off and hands it back to the pool. The table and
 * its sprites are static, while templates belong to the world passed in.
 */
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

    /// <summary>
    /// One effect's emitter: a burst when played (one-shot) or a steady rate (endless), and how its particles move,
    /// grow and fade. What a preset leaves out keeps the emitter's own default.
    /// </summary>
    private sealed record Preset(string Name, Color StartColor, Color EndColor, float StartSize, float EndSize, (float Min, float Max) Speed,
        (float Min, float Max) Life, Vector2 Gravity)
    {
        public int Burst { get; init; }
        public float Rate { get; init; }
        public ParticleShape Shape { get; init; } = ParticleShape.Circle;
        public Sprite? Sprite { get; init; }
        public float Direction { get; init; } = 90f;
        public float Spread { get; init; } = 360f;

        /// <summary>
        /// Rate alone decides the kind: fireflies at 2.2 loop, while dust leaves Rate at 0 and
        /// relies on its Burst of 22. A preset given both would count as endless and get no
        /// container.
        /// </summary>
        public bool Looping => Rate > 0;
    }

    /// <summary>A soft round puff.</summary>
    private static readonly Sprite Soft = Sprite.FromPainter("Particle Soft", Vector2.One, static (b, r, tint) =>
        b.FillRadialGradient(r.Center, r.Width / 2f, tint, tint.WithAlpha(0f)), new Vector2(64, 64));

    private static readonly Color Clear = Color.White.WithAlpha(0f);

    /// <summary>
    /// Static initialisers run in textual order, so Soft and Clear must stay above this table;
    /// below it, the presets would capture a null sprite and a default colour. Keys compare
    /// ordinally, so "Dust" does not find "dust".
    /// </summary>
    private static readonly Dictionary<string, Preset> Effects = new(StringComparer.Ordinal)
    {
        ["dust"] = new("Dust", Color.FromHex("#E9D3AE").WithAlpha(0.85f), Color.FromHex("#C9A57A").WithAlpha(0f), 0.22f, 0.6f, (0.5f, 1.6f), (0.6f, 1.2f),
            new Vector2(0, 0.4f)) { Burst = 22, Sprite = Soft },
        ["sparkles"] = new("Sparkles", Palette.GoldLight, Clear, 0.22f, 0.04f, (1.2f, 2.8f), (0.6f, 1.3f), new Vector2(0, -1.2f))
            { Burst = 26, Shape = ParticleShape.Sparkle },
        ["leaves"] = new("Leaves", Color.White, Clear, 0.28f, 0.22f, (0.8f, 2.2f), (1.0f, 1.8f), new Vector2(0, -1.6f))
            { Burst = 14, Sprite = Leaf(Color.FromHex("#6CC24A")), Spread = 150f },
        ["fountain_spray"] = new("Spray", Color.FromHex("#E8F8FF").WithAlpha(0.95f), Color.FromHex("#7FC8FF").WithAlpha(0f), 0.09f, 0.05f, (1.5f, 2.1f),
            (0.45f, 0.65f), new Vector2(0, -5f)) { Rate = 38f, Spread = 38f },
        ["fireflies"] = new("Fireflies", Color.White, Clear, 0.26f, 0.14f, (0.1f, 0.45f), (2.5f, 4f), new Vector2(0, 0.05f))
            { Rate = 2.2f, Sprite = Glow(Color.FromHex("#F6FF8A")) },
        ["lamp_glow"] = new("Motes", Color.White, Clear, 0.14f, 0.05f, (0.15f, 0.35f), (1.2f, 2f), Vector2.Zero)
            { Rate = 3f, Sprite = Glow(Palette.GoldLight), Spread = 70f },
        ["chimney_smoke"] = new("Smoke", Color.FromHex("#F3EEF8").WithAlpha(0.75f), Color.FromHex("#C9C2DA").WithAlpha(0f), 0.28f, 0.85f, (0.35f, 0.55f),
            (2.4f, 3.2f), new Vector2(0.12f, 0f)) { Rate = 1.6f, Sprite = Soft, Direction = 80f, Spread = 20f },
        ["falling_leaves"] = new("Drifting Leaves", Color.White, Clear, 0.3f, 0.26f, (0.3f, 0.8f), (4f, 6f), new Vector2(-0.05f, -0.12f))
            { Rate = 0.9f, Sprite = Leaf(Color.FromHex("#F0A33A")), Direction = -60f, Spread = 70f },
        ["petals"] = new("Petals", Color.White, Clear, 0.2f, 0.18f, (0.3f, 0.7f), (4f, 6f), new Vector2(-0.04f, -0.1f))
            { Rate = 1.1f, Sprite = Leaf(Color.FromHex("#FFB3CF")), Direction = -50f, Spread = 80f },
    };

    /// <summary>
    /// Ids already reported by InstantiateLooping, kept for the whole process, so a second world
    /// asking for the same bad id logs nothing.
    /// </summary>
    private static readonly HashSet<string> Reported = new(StringComparer.Ordinal);

    /// <summary>Every effect id the estate draws.</summary>
    public static IEnumerable<string> Ids => Effects.Keys;

    public static bool IsLooping(string id) => Effects.TryGetValue(id, out var e) && e.Looping;

    /// <summary>Registers the effect's template with the world (once) and returns its template id; none for an unknown id.</summary>
    public static string? Register(World world, string id)
    {
        if (!AssetNames.IsValid(id) || !Effects.TryGetValue(id, out var preset)) return null;
        var templateId = TemplatePrefix + id;
        // The check is against this world's templates, so each world gets its own registration and
        // a repeated call ends here.
        if (world.Templates.IsRegistered(templateId)) return templateId;
        world.Templates.Register(templateId, root =>
        {
            if (!preset.Looping)
            {
                // ParticlePool throws for a template without this container, so ids played through
                // it must be one-shots. Its activeTime stays at the default 2 seconds, which
                // outlasts the longest one-shot life, 1.8 for leaves; a longer-lived preset would
                // be cut off unless activeTime is raised too.
                root.AddComponent<ParticlesContainer>();
                // A one-shot effect may also be played from a pool.
                root.AddComponent<DynamicPoolObject>();
            }
            Emitter(root, preset);
        });
        return templateId;
    }

    /// <summary>An endless effect made under <paramref name="parent"/>; none, reported once, for an unknown id.</summary>
    public static GameObject? InstantiateLooping(World world, string id, GameObject parent)
    {
        // Register accepts one-shot ids as well, so "dust" gets its template and is then refused
        // by IsLooping; callers must expect null for it just as for an unknown id.
        if (Register(world, id) is not { } template || !IsLooping(id))
        {
            lock (Reported)
                if (Reported.Add(id)) Logger.LogTempError("There is no looping particle with id = " + id);
            return null;
        }
        return world.Templates.Instantiate(template, parent);
    }

    /// <summary>
    /// Values a preset leaves out are assigned too, so the defaults declared in Preset (circle, 90,
    /// 360) replace the emitter's own.
    /// </summary>
    private static void Emitter(GameObject root, Preset preset)
    {
        var e = root.CreateChild(preset.Name).AddComponent<ParticleEmitter>();
        e.SortingLayerName = "Effects";
        e.BurstOnPlay = preset.Burst;
        e.Rate = preset.Rate;
        e.Shape = preset.Shape;
        e.Sprite = preset.Sprite;
        (e.StartColor, e.EndColor) = (preset.StartColor, preset.EndColor);
        (e.StartSize, e.EndSize) = (preset.StartSize, preset.EndSize);
        (e.MinSpeed, e.MaxSpeed) = preset.Speed;
        (e.MinLife, e.MaxLife) = preset.Life;
        (e.Direction, e.Spread) = (preset.Direction, preset.Spread);
        e.Gravity = preset.Gravity;
        // The name's length gives the same seed on every run and for every instance. Names of
        // equal length share it: Spray, Motes and Smoke all get 5 * 7919 = 39595.
        e.Seed(preset.Name.Length * 7919);
        // One-shots must not start by themselves; ParticlesContainer.Play starts them.
        if (preset.Looping) e.PlayOnAwake = true;
    }

    private static Sprite Glow(Color core) => Sprite.FromPainter("Particle Glow " + core, Vector2.One, (b, r, tint) =>
    {
        // Only the tint's alpha is used, scaled from 0-255 to 0-1: a full 255 gives the halo 0.55
        // at its centre. The hue comes from core.
        b.FillRadialGradient(r.Center, r.Width / 2f, core.WithAlpha(0.55f * tint.A / 255f), core.WithAlpha(0f));
        b.FillCircle(r.Center, r.Width * 0.12f, Color.Lerp(core, Color.White, 0.6f).WithAlpha(tint.A / 255f));
    }, new Vector2(64, 64));

    private static Sprite Leaf(Color colour) => Sprite.FromPainter("Particle Leaf " + colour, Vector2.One, (b, r, tint) =>
    {
        var c = r.Center;
        var w = r.Width;
        // Points are fractions of the width, so the leaf scales with its rectangle. The darker
        // blade reaches 0.28 sideways and the inner one 0.2, which leaves a dark rim of 0.08.
        Span<Vector2> blade = [c + new Vector2(0, -w * 0.45f), c + new Vector2(w * 0.28f, -w * 0.05f), c + new Vector2(0, w * 0.45f), c + new Vector2(-w * 0.28f, -w * 0.05f)];
        b.FillPolygon(blade, colour.Darken(0.25f));
        Span<Vector2> inner = [c + new Vector2(0, -w * 0.36f), c + new Vector2(w * 0.2f, -w * 0.04f), c + new Vector2(0, w * 0.36f), c + new Vector2(-w * 0.2f, -w * 0.04f)];
        b.FillPolygon(inner, colour);
        b.DrawLine(c + new Vector2(0, -w * 0.36f), c + new Vector2(0, w * 0.4f), w * 0.04f, colour.Darken(0.35f));
    }, new Vector2(48, 48));
}
