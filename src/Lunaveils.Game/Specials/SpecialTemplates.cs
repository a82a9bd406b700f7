/*
 * Names the templates of the specials and registers the callbacks that build them, and supplies
 * the data rows that refer to those names. Most effects go through Timed, which ties an effect's
 * length to its object's removal; Burst and ComboText add their own values on top. Explosions and
 * the projectile are put together directly. AddTileViewParts stands apart from the registry:
 * LevelTemplates calls it to give a tile its view children. FixedTint recolours a burst when it is
 * enabled.
 */
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Rendering;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Board.View;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Foundation.Style;

namespace Orvani.Lunaveils.Specials;

/// <summary>The templates of the specials: explosion objects, projectiles, effects, and the animated parts of every tile.</summary>
public static class SpecialTemplates
{
    /// <summary>
    /// Registry keys. SpecialPools.Spawn logs an error and returns null for a name that is not
    /// registered, so a new name needs a Register call as well.
    /// </summary>
    public const string STRIPE_EXPLOSION = "Explosions/Stripe";
    public const string STRIPE_PROJECTILE = "Explosions/StripeProjectile";
    public const string AREA_EXPLOSION = "Explosions/Area";
    public const string FLYING_EXPLOSION = "Explosions/Flying";
    public const string RAINBOW_EXPLOSION = "Explosions/Rainbow";

    public const string TILE_MATCH = "Effects/TileMatch";
    public const string SPECIAL_MATCH = "Effects/SpecialMatch";
    public const string BLOCKER_BREAK = "Effects/BlockerBreak";
    public const string DECORATION_BREAK = "Effects/DecorationBreak";
    public const string JELLY_BREAK = "Effects/JellyBreak";
    public const string CAKE_LAYER = "Effects/CakeLayer";
    public const string PANCAKE_LAYER = "Effects/PancakeLayer";
    public const string WAFFLE_LAYER = "Effects/WaffleLayer";
    public const string SPECIAL_IDLE = "Effects/SpecialIdle";
    public const string AREA_WAVE = "Effects/AreaWave";
    public const string COMBO_FLASH = "Effects/ComboFlash";
    public const string RULE_PARTICLE = "Effects/RuleParticle";
    public const string INIT_BOOSTER_SPAWN = "Effects/InitBoosterSpawn";
    public const string COMBO_TEXT_SWEET = "Effects/ComboText/Sweet";
    public const string COMBO_TEXT_DELICIOUS = "Effects/ComboText/Delicious";
    public const string COMBO_TEXT_DIVINE = "Effects/ComboText/Divine";

    /// <summary>
    /// Child names in a tile's view, nested in this order: the tile holds Body, Body holds Frame,
    /// and Frame holds the hint on explosive tiles.
    /// </summary>
    public const string BODY = "Body";
    public const string FRAME = "Frame";
    public const string COMBO_HINT = "Combo Hint";

    /// <summary>
    /// Shared by the tile picture and both staffs, so that the overlays match the picture's size.
    /// </summary>
    private const float TileSize = 0.9f;

    /// <summary>
    /// Has to run before ComboKindTemplates.Register, which registers two of these names again.
    /// </summary>
    public static void Register(TemplateRegistry templates)
    {
        templates.Register(STRIPE_EXPLOSION, go => Pooled(go).AddComponent<StripeBombController>());
        templates.Register(STRIPE_PROJECTILE, BuildProjectile);
        templates.Register(AREA_EXPLOSION, go => Pooled(go).AddComponent<AreaBombRadius>());
        // Kinds whose own explosions this build does not have go off with the plain ring-by-ring explosion.
        templates.Register(FLYING_EXPLOSION, BuildPlainExplosion);
        // Together with the flying one above, this build stands only until ComboKindTemplates puts
        // its own under the same name.
        templates.Register(RAINBOW_EXPLOSION, BuildPlainExplosion);

        // A null tint adds no FixedTint, so the colour of this burst and the next is not set by
        // the template. The breaking and layer bursts below pass a fixed colour.
        templates.Register(TILE_MATCH, go => Burst(go, 1f, 7, 0.42f, null));
        templates.Register(SPECIAL_MATCH, go => Burst(go, 1.7f, 12, 0.55f, null));
        templates.Register(BLOCKER_BREAK, go => Burst(go, 1.1f, 6, 0.42f, Color.FromHex("#C9B79C")));
        templates.Register(DECORATION_BREAK, go => Burst(go, 1.1f, 8, 0.42f, Color.FromHex("#D6F1FF")));
        templates.Register(JELLY_BREAK, go => Burst(go, 1.1f, 8, 0.42f, Color.FromHex("#FF8FC8")));
        templates.Register(CAKE_LAYER, go => Burst(go, 1f, 6, 0.4f, Color.FromHex("#FFE3B3")));
        templates.Register(PANCAKE_LAYER, go => Burst(go, 1f, 6, 0.4f, Color.FromHex("#F2B56B")));
        templates.Register(WAFFLE_LAYER, go => Burst(go, 1f, 6, 0.4f, Color.FromHex("#D99A4E")));
        // Gets neither a DynamicPoolObject nor a destroy delay, so nothing in this template ends
        // the effect by time.
        templates.Register(SPECIAL_IDLE, go =>
        {
            go.AddComponent<SpecialIdleEffect>();
            go.AddComponent<MatchThreeTileViewComponent>();
        });
        // The key is declared by MatchThreeAssets, which the board's side shares; only the build
        // is given here.
        templates.Register(MatchThreeAssets.GRID_GLOW, go => Timed<GridGlowEffect>(go, 0.45f));
        templates.Register(MatchThreeAssets.SELECTION_MARKER, go => Pooled(go).AddComponent<SelectionMarkerEffect>());
        templates.Register(AREA_WAVE, go => Timed<AreaWaveEffect>(go, 0.8f));
        templates.Register(COMBO_FLASH, go => Timed<ComboFlashEffect>(go, 0.6f));
        templates.Register(RULE_PARTICLE, go => Timed<RuleParticleView>(go, 0.5f));
        templates.Register(INIT_BOOSTER_SPAWN, go => Burst(go, 2.2f, 14, 0.7f, Palette.GoldLight));
        templates.Register(GoalObjectAnimators.POP_TEMPLATE, go =>
        {
            // The global:: prefix is needed: inside this namespace a bare Lunaveils means
            // Orvani.Lunaveils, which would hide the engine's namespace.
            Pooled(go).AddComponent<global::Lunaveils.Engine.Animation.Animator>();
            go.CreateChild(GoalObjectAnimators.ADDITIONAL_CHILD).AddComponent<global::Lunaveils.Engine.Animation.Animator>();
            // Added after both animators, the object's own and the child's, so they exist when it
            // is attached.
            go.AddComponent<GoalObjectPop>();
        });
        templates.Register(COMBO_TEXT_SWEET, go => ComboText(go, "UI-new/combo/sweet", Palette.GoldLight));
        templates.Register(COMBO_TEXT_DELICIOUS, go => ComboText(go, "UI-new/combo/delicious", Color.FromHex("#FF9BD2")));
        templates.Register(COMBO_TEXT_DIVINE, go => ComboText(go, "UI-new/combo/divine", Color.FromHex("#9BE7FF")));
    }

    /// <summary>The combo-text rows of the level, smallest combo first.</summary>
    public static List<MatchThreeComboTextEffectData> ComboTextRows() =>
    [
        new(3, COMBO_TEXT_SWEET),
        new(5, COMBO_TEXT_DELICIOUS),
        new(8, COMBO_TEXT_DIVINE),
    ];

    /// <summary>The combination effects of the pairs whose explosions announce them.</summary>
    public static List<MatchThreeBombComboData> ComboEffectRows() =>
    [
        new(ExplosiveType.STRIPE, ExplosiveType.AREA, COMBO_FLASH, ExplosionComboPosition.CENTER_TILE),
        new(ExplosiveType.AREA, ExplosiveType.AREA, COMBO_FLASH, ExplosionComboPosition.CENTER_TILE),
        new(ExplosiveType.RAINBOW, ExplosiveType.RAINBOW, COMBO_FLASH, ExplosionComboPosition.CENTER_SCREEN),
    ];

    /// <summary>
    /// The animated parts of a tile template: a moving body that explosions push, holding the framed picture (with the
    /// staffs and combo hint of a special); the view switches and the tile's explosion effect.
    /// </summary>
    public static void AddTileViewParts(GameObject tile, bool explosive)
    {
        // The force body is on a child, so a push shifts the picture and leaves the tile object
        // itself where it is.
        var body = tile.CreateChild(BODY);
        body.AddComponent<ExplosionForceRigidBody>();
        var frame = body.CreateChild(FRAME);
        var renderer = frame.AddComponent<SpriteRenderer>();
        renderer.SortingLayerName = BoardTemplates.TILE_LAYER;
        renderer.Size = new Vector2(TileSize);
        // Starts disabled, so a new tile shows no picture until the renderer is enabled.
        renderer.Enabled = false;
        frame.AddComponent<global::Lunaveils.Engine.Animation.Animator>();
        // LevelTemplates passes true when the tile class is ExplosiveTile or derives from it;
        // exactly one of the two frame animators is added.
        if (explosive) frame.AddComponent<ExplosiveTileFrameAnimator>();
        else frame.AddComponent<TileFrameAnimator>();
        frame.AddComponent<TileFrameFinishMatchAnimationBehavior>();
        // Names the renderer as the component this view switch acts on.
        frame.AddComponent<MatchThreeTileViewComponent>().component = renderer;
        if (explosive)
        {
            // The flag does not tell the kinds apart, so every explosive tile gets both staffs,
            // not just the stripes. They start disabled like the picture.
            foreach (var name in new[] { StripeExplosiveTile.H_STAFF, StripeExplosiveTile.V_STAFF })
            {
                var staff = frame.CreateChild(name).AddComponent<SpriteRenderer>();
                staff.SortingLayerName = BoardTemplates.TILE_LAYER;
                staff.Size = new Vector2(TileSize);
                staff.Enabled = false;
            }
            frame.CreateChild(COMBO_HINT).AddComponent<ExplosionComboSuggester>();
        }
        // The controllers go on the tile itself, and last, when the whole Body and Frame tree is
        // in place.
        tile.AddComponent<MatchThreeBaseTileViewController>();
        tile.AddComponent<ExplosionEffectSpawner>();
    }

    private static GameObject Pooled(GameObject go)
    {
        go.AddComponent<DynamicPoolObject>();
        return go;
    }

    /// <summary>
    /// The ring child stays active here, while WithParticle in ComboKindTemplates switches its ring
    /// off.
    /// </summary>
    private static void BuildPlainExplosion(GameObject go)
    {
        Pooled(go).AddComponent<ExplosionRadius>();
        var particle = go.CreateChild("Particle");
        particle.AddComponent<RingEffect>().Duration = 0.5f;
    }

    /// <summary>
    /// Builds two children, the head and the travelling trail with its sparks, then adds the
    /// component that drives them and hides both.
    /// </summary>
    private static void BuildProjectile(GameObject go)
    {
        Pooled(go);
        var head = go.CreateChild("Particle");
        head.AddComponent<ProjectileHeadEffect>();
        // The name comes from StripeBombRadius, so the two classes agree on which child is the
        // trail.
        var travel = go.CreateChild(StripeBombRadius.TRAVEL_PARTICLE);
        var trail = travel.AddComponent<TrailRenderer>();
        trail.Lifetime = 0.22f;
        trail.StartWidth = 0.42f;
        trail.EndWidth = 0.02f;
        trail.Color = Palette.GoldLight.WithAlpha(0.85f);
        travel.AddComponent<TrailRendererDisabler>();
        travel.AddComponent<ExplosionTrailSortingResolver>();
        var sparks = travel.AddComponent<ParticleEmitter>();
        sparks.SortingLayerName = "Effects";
        sparks.Shape = ParticleShape.Sparkle;
        sparks.Rate = 70f;
        sparks.StartSize = 0.22f;
        sparks.EndSize = 0.02f;
        sparks.MinSpeed = 0.4f;
        sparks.MaxSpeed = 1.6f;
        sparks.MinLife = 0.2f;
        sparks.MaxLife = 0.45f;
        sparks.Gravity = new Vector2(0f, -2f);
        sparks.StartColor = Color.White;
        // The end colour is fully transparent, so the sparks fade away instead of vanishing at
        // once.
        sparks.EndColor = Palette.Gold.WithAlpha(0f);
        sparks.PlayOnAwake = true;
        go.AddComponent<StripeBombRadius>();
        // Switched off only after everything is set up: a fresh projectile shows neither head nor
        // trail until the children are activated.
        head.SetActive(false);
        travel.SetActive(false);
    }

    private static void Burst(GameObject go, float size, int sparks, float seconds, Color? tint)
    {
        var burst = Timed<BurstEffect>(go, seconds);
        burst.Size = size;
        burst.Sparks = sparks;
        // BLOCKER_BREAK, for example, gets a FixedTint of its own; TILE_MATCH passes null and gets
        // none.
        if (tint is { } fixedTint) go.AddComponent<FixedTint>().Tint = fixedTint;
    }

    /// <summary>
    /// Returns the effect so that the caller can set the fields of its own kind, as Burst does with
    /// Size and Sparks.
    /// </summary>
    private static T Timed<T>(GameObject go, float seconds) where T : TimedEffect, new()
    {
        Pooled(go);
        var effect = go.AddComponent<T>();
        effect.Duration = seconds;
        // The same number as the effect's duration, so the object is not removed before the
        // animation ends and does not linger after it. A caller that changes one later must change
        // both.
        go.AddComponent<ExplosionEffect>().destroyDelay = seconds;
        return effect;
    }

    /// <summary>
    /// All combo texts last 1.3 seconds and are moved to the Overlay layer; they differ only in
    /// term and fill.
    /// </summary>
    private static void ComboText(GameObject go, string term, Color fill)
    {
        var effect = Timed<ComboTextEffect>(go, 1.3f);
        effect.Term = term;
        effect.Fill = fill;
        effect.SortingLayerName = "Overlay";
    }
}

/// <summary>An effect of a fixed colour, whatever broke.</summary>
public sealed class FixedTint : Component
{
    public Color Tint { get; set; }

    /// <summary>
    /// Sets the colour at every enabling, so a reused copy gets it back even if something changed
    /// the burst's tint meanwhile. Tint is read only here: a value set while the component is
    /// enabled shows from the next enabling. Without a BurstEffect on the object nothing happens.
    /// </summary>
    protected override void OnEnable()
    {
        if (GetComponent<BurstEffect>() is { } burst) burst.Tint = Tint;
    }
}
