/*
 * Builds the game objects of the board's special tiles, special entities and grid decoration, one
 * builder per template id, and holds the small components that make some of them pulse or bounce.
 * Register hands the builders to a TemplateRegistry, which runs them when objects are needed, so
 * nothing is built during registration. Kinds whose parts or look come from an asset are
 * registered only when an asset names their id. Builders and behaviours are tied together by child
 * names: a behaviour finds its counter, sparkle or mark by searching for the name given here.
 * Pictures of digits, box parts and portals sit in static fields and are shared between the built
 * objects.
 */
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Rendering;
using Orvani.Lunaveils.Board.View;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Board;

/// <summary>
/// The templates of the board's element kinds, by the template ids their assets name. Registered before the plain
/// board templates, so each kind gets its own class and parts.
/// </summary>
public static class ElementTemplates
{
    /// <summary>
    /// Register compares the box, teleporter, receiver and hoppler ids with an asset's dataPrefab
    /// as exact text, so changing one here means changing the assets that name it.
    /// </summary>
    public const string CHOCOLATE = "Board/Tile/Chocolate";
    public const string COLORED = "Board/Tile/Colored";
    public const string COLORED_BOMB = "Board/Tile/ColoredBomb";
    public const string COLOR_BOX = "Board/Tile/ColorBox";
    public const string FOUR_COLOR_BOX = "Board/Tile/FourColorBox";
    public const string MULTI_LAYER = "Board/Tile/MultiLayer";
    public const string CLOVER = "Board/Tile/Clover";
    public const string PRODUCER = "Board/Tile/Producer";
    public const string PRODUCED = "Board/Tile/Produced";
    public const string BOMB_BLOCKER = "Board/Tile/BombBlocker";
    public const string RULE_LIMIT = "Board/Tile/RuleLimit";
    public const string TELEPORTER = "Board/Special/Teleporter";
    public const string WATER_STREAM = "Board/Special/WaterStream";
    public const string COLOR_SWITCHER = "Board/Special/ColorSwitcher";
    public const string CLOVER_RECEIVER = "Board/Special/CloverReceiver";
    public const string HOPPLER = "Board/Special/Hoppler";
    public const string GNOME = "Board/Special/Gnome";
    public const string LOTUS = "Board/GridDecoration/Lotus";
    public const string DIGIT = "Board/Digit";

    /// <summary>The prefix of a box asset's template assets that name its parts: "part.1", or "part.TOP" for a side.</summary>
    public const string PART_PREFIX = "part.";

    /// <summary>
    /// Sorting layer for the portal marks, switcher ring, basket, bee and the produced tile's peek
    /// child.
    /// </summary>
    public const string SPECIALS_LAYER = "Specials";

    /// <summary>
    /// Filled once when the class is initialised. Static initialisers run from top to bottom, so
    /// MakeDigits must not read PartSprites or PortalSprites, which are still null at that moment.
    /// </summary>
    private static readonly Sprite?[] Digits = MakeDigits();

    /// <summary>
    /// Call this before anything else that registers the same ids, because an id that is already
    /// taken is skipped. The fixed kinds need no asset data and go first; the loop then adds the
    /// kinds that do.
    /// </summary>
    public static void Register(TemplateRegistry templates, TileDataCenter registry, ISpecialTemplates specials)
    {
        Add(templates, DIGIT, BuildDigit);
        Add(templates, CHOCOLATE, go => BoardTemplates.BuildTile<ChocolateTile>(go, specials));
        Add(templates, COLORED, go => BoardTemplates.BuildTile<ColoredBaseTile>(go, specials));
        Add(templates, COLORED_BOMB, go => BuildBomb(go, specials));
        Add(templates, MULTI_LAYER, go => BoardTemplates.BuildTile<MultiLayerTileEntityBehaviour>(go, specials));
        Add(templates, CLOVER, go => BoardTemplates.BuildTile<CloverTile>(go, specials));
        Add(templates, PRODUCER, go => BuildProducer(go, specials));
        Add(templates, PRODUCED, go => BuildProduced(go, specials));
        Add(templates, BOMB_BLOCKER, go => BoardTemplates.BuildTile<BombBlockerTile>(go, specials));
        Add(templates, RULE_LIMIT, go => BuildRuleLimit(go, specials));
        Add(templates, WATER_STREAM, BuildStream);
        Add(templates, COLOR_SWITCHER, BuildSwitcher);
        Add(templates, GNOME, BuildGnome);
        Add(templates, LOTUS, BuildLotus);
        // An id gets one template, built from the first asset in AllAssets that names it. If two
        // assets both name the teleporter id, the first one's colour is used and the second
        // changes nothing.
        foreach (var asset in registry.AllAssets)
        {
            switch (asset.dataPrefab)
            {
                // Both box kinds share BuildBox. The lambda runs later and keeps this pass's own
                // asset and flag, since both variables are new in each turn of the loop.
                case COLOR_BOX or FOUR_COLOR_BOX:
                    var four = asset.dataPrefab == FOUR_COLOR_BOX;
                    Add(templates, asset.dataPrefab, go => BuildBox(go, asset, four, specials));
                    break;
                case TELEPORTER:
                    Add(templates, TELEPORTER, go => BuildTeleporter(go, asset));
                    break;
                case CLOVER_RECEIVER:
                    Add(templates, CLOVER_RECEIVER, go => BuildReceiver(go, asset));
                    break;
                case HOPPLER:
                    Add(templates, HOPPLER, go => BuildHoppler(go, asset));
                    break;
            }
        }
    }

    /// <summary>
    /// The first builder of an id wins and later ones are dropped without an error. Calling
    /// Register again on the same registry therefore leaves its templates as they were.
    /// </summary>
    private static void Add(TemplateRegistry templates, string id, Action<GameObject> build)
    {
        if (!templates.IsRegistered(id)) templates.Register(id, build);
    }

    /// <summary>
    /// Leaves Sprite unset: the caller assigns one, or the behaviour does so later, as
    /// ColoredBaseTile does in RefreshColorTile.
    /// </summary>
    private static SpriteRenderer Renderer(GameObject go, string layer, int order, Vector2 size)
    {
        var renderer = go.AddComponent<SpriteRenderer>();
        renderer.SortingLayerName = layer;
        renderer.SortingOrder = order;
        renderer.Size = size;
        return renderer;
    }

    /// <summary>
    /// Adds the renderer ahead of the behaviour, so it is already on the object when the behaviour
    /// arrives.
    /// </summary>
    private static T BuildSpecial<T>(GameObject go, string layer, int order) where T : SpecialEntity, new()
    {
        Renderer(go, layer, order, Vector2.One);
        return go.AddComponent<T>();
    }

    // ---- tiles --------------------------------------------------------------------------------

    private static void BuildBomb(GameObject go, ISpecialTemplates specials)
    {
        // ColoredBombTile.Awake looks this child up by name once and keeps its NumberRenderer, so
        // it must exist before the tile is added. Without it the countdown would still run and
        // lose the level, but no number would show.
        var count = go.CreateChild(ColoredBombTile.COUNT_CHILD);
        count.Transform.LocalPosition = new Vector3(0f, -0.05f, 0f);
        // The number is given a template id, not a picture: each digit it shows comes from the
        // template that BuildDigit fills.
        count.AddComponent<NumberRenderer>().genaricNumber = DIGIT;
        count.AddComponent<BombCountView>();
        BoardTemplates.BuildTile<ColoredBombTile>(go, specials);
    }

    private static void BuildDigit(GameObject go)
    {
        // The size equals the one MakeDigits gives its sprites, so change both together or the
        // digits are stretched.
        Renderer(go, BoardTemplates.TILE_LAYER, 0, new Vector2(0.18f, 0.28f));
        go.AddComponent<SpriteDigitRenderer>().numbers = Digits;
        go.AddComponent<SpriteNumber>();
    }

    /// <summary>
    /// The index is the digit: entry 7 holds the picture with key "digit.7" and shape "digit7". The
    /// look is declared inside the loop so that each painter keeps its own; one shared variable
    /// would make all ten paint the last digit.
    /// </summary>
    private static Sprite?[] MakeDigits()
    {
        var digits = new Sprite?[10];
        for (var d = 0; d < 10; d++)
        {
            var look = new AssetSprite("digit." + d, "digit" + d, "#3A1F66");
            digits[d] = Sprite.FromPainter(look.key, new Vector2(0.18f, 0.28f), (b, dest, tint) => BoardArt.Paint(b, dest, tint, look), new Vector2(64, 96));
        }
        return digits;
    }

    private static void BuildProducer(GameObject go, ISpecialTemplates specials)
    {
        // The topping sits on whichever layer is now on top of the stack.
        var positions = new Transform[3];
        // Gives heights of -0.1, 0.07 and 0.24, from the lowest place to the highest. The array
        // keeps that order, so an index stands for a height in the stack.
        for (var i = 0; i < positions.Length; i++)
        {
            var place = go.CreateChild("Topping " + (i + 1));
            place.Transform.LocalPosition = new Vector3(0f, -0.1f + i * 0.17f, 0f);
            positions[i] = place.Transform;
        }
        var produced = go.CreateChild(TileProducerEntityBehaviour.PRODUCED_CHILD);
        // Starts hidden, with no sprite; it shows only after other code enables the renderer.
        Renderer(produced, BoardTemplates.TILE_LAYER, 0, new Vector2(0.42f)).Enabled = false;
        BoardTemplates.BuildTile<TileProducerEntityBehaviour>(go, specials);
        // Takes the transforms made above, so the places and the produced child have to be created
        // first.
        var topping = go.AddComponent<PancakeCherryAdjuster>();
        topping.producedTile = produced.Transform;
        topping.toppingPositions = positions;
    }

    private static void BuildProduced(GameObject go, ISpecialTemplates specials)
    {
        // Sits up and to the right of the tile's centre and starts hidden, on the specials layer
        // instead of the tile layer.
        var peek = go.CreateChild(ProducedTile.PEEK_CHILD);
        peek.Transform.LocalPosition = new Vector3(0.26f, 0.26f, 0f);
        Renderer(peek, SPECIALS_LAYER, 0, new Vector2(0.42f)).Enabled = false;
        BoardTemplates.BuildTile<ProducedTile>(go, specials);
    }

    private static void BuildRuleLimit(GameObject go, ISpecialTemplates specials)
    {
        var number = go.CreateChild(RuleLimitManipulator.NUMBER_CHILD);
        number.Transform.LocalPosition = new Vector3(0.02f, -0.27f, 0f);
        number.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1f);
        number.AddComponent<NumberRenderer>().genaricNumber = DIGIT;
        // The tile itself is a plain Tile; what sets this kind apart is the RuleLimitManipulator
        // added beside it, which has its number child ready by then.
        BoardTemplates.BuildTile<Tile>(go, specials);
        go.AddComponent<RuleLimitManipulator>();
    }

    /// <summary>A box with the parts its asset names: side parts for the four-colour box, a row or square for a plain one.</summary>
    private static void BuildBox(GameObject go, AbstractAssetData asset, bool four, ISpecialTemplates specials)
    {
        // Keeps only entries whose key starts with the prefix and whose value is a tile kind;
        // other template assets are ignored. The order matters twice: PartPlace lays parts out by
        // index, and ColoredTile.FindPart takes the first part that fits.
        var parts = asset.TemplateAssets.Where(p => p.Key.StartsWith(PART_PREFIX, StringComparison.Ordinal) && p.Value is TileData).ToList();
        if (four) BoardTemplates.BuildTile<TileFourColoredBox>(go, specials);
        else BoardTemplates.BuildTile<ColoredTile>(go, specials);
        // Finds either class, because TileFourColoredBox derives from ColoredTile. The box has to
        // be added before the loop, which hands each part to it.
        var box = go.GetComponent<ColoredTile>()!;
        for (var i = 0; i < parts.Count; i++)
        {
            var (key, value) = (parts[i].Key, (TileData)parts[i].Value);
            var child = go.CreateChild("Part " + key[PART_PREFIX.Length..]);
            var part = child.AddComponent<SingleColorTile>();
            part.expectedTileData = value;
            Vector2 at;
            // Only the four-colour box reads a side from the key, and the name must match the
            // enum's spelling and case. In a plain box even "part.TOP" is placed by its index.
            if (four && Enum.TryParse<NeighbourDirection>(key[PART_PREFIX.Length..], out var side))
            {
                // A part on the box's top side is matched from above: the box lies below the matched tile.
                part.expectedMatchDirection = side switch
                {
                    NeighbourDirection.TOP => NeighbourDirection.BOTTOM,
                    NeighbourDirection.BOTTOM => NeighbourDirection.TOP,
                    NeighbourDirection.LEFT => NeighbourDirection.RIGHT,
                    _ => NeighbourDirection.LEFT,
                };
                // Turns a column and row step into an offset from the box's centre, with the row's
                // sign flipped for y. A step of (0, -1) puts the part at (0, 0.28), and (1, 0)
                // puts it at (0.28, 0).
                var (dc, dr) = NeighbourDirections.Step(side);
                at = new Vector2(dc * 0.28f, -dr * 0.28f);
            }
            else
            {
                at = PartPlace(i, parts.Count);
            }
            child.Transform.LocalPosition = new Vector3(at, 0f);
            // Order 1 is only the starting value; ColoredTile.ReadjustDecorationsSortingIndex
            // later sets each remaining part to one above the box's own index.
            var renderer = Renderer(child, BoardTemplates.TILE_LAYER, 1, new Vector2(four ? 0.34f : 0.36f));
            renderer.Sprite = PartSprite(value);
            // Goes through AddPart so that the box also remembers the part as authored.
            // SetTileEntityData clears colorTiles and refills it from that list, so a part put
            // straight into colorTiles would vanish on the first set-up.
            box.AddPart(part);
        }
    }

    /// <summary>
    /// One part is centred, two sit side by side, and three form a triangle with the first on top.
    /// Otherwise the parts fill a two-by-two square row by row: index 1 gives (0.16, 0.16) and
    /// index 2 gives (-0.16, -0.16).
    /// </summary>
    private static Vector2 PartPlace(int index, int count) => count switch
    {
        1 => Vector2.Zero,
        2 => new Vector2(index == 0 ? -0.17f : 0.17f, 0f),
        3 => index == 0 ? new Vector2(0f, 0.15f) : new Vector2(index == 1 ? -0.17f : 0.17f, -0.14f),
        _ => new Vector2(index % 2 == 0 ? -0.16f : 0.16f, index / 2 == 0 ? 0.16f : -0.16f),
    };

    /// <summary>
    /// Keyed by dataName alone, so kinds with the same dataName share one picture.
    /// </summary>
    private static readonly Dictionary<string, Sprite> PartSprites = new(StringComparer.Ordinal);

    /// <summary>The part's candy on a cream plate, in its colour's silhouette.</summary>
    private static Sprite PartSprite(TileData color)
    {
        // The lock covers both the lookup and the creation, so two threads asking for the same
        // colour cannot each make a sprite.
        lock (PartSprites)
        {
            if (PartSprites.TryGetValue(color.dataName, out var sprite)) return sprite;
            // Read once, when the picture is first made. A kind without a sprite gets the bare
            // plate.
            var gem = color.Sprite;
            sprite = Sprite.FromPainter("part." + color.dataName, Vector2.One, (b, dest, tint) =>
            {
                // Everything scales with the shorter side, so the plate stays round in any
                // rectangle. At a side of 100 the brown disc has radius 48 and the cream one 42,
                // which leaves a rim of 6 showing; the gem is painted last, at 78.
                var c = dest.Center;
                var s = MathF.Min(dest.Width, dest.Height);
                b.FillCircle(c, s * 0.48f, Color.FromHex("#7A5A32"));
                b.FillCircle(c, s * 0.42f, Color.FromHex("#FFF4DC"));
                if (gem is not null) BoardArt.Gem(b, gem.shape, c, s * 0.78f, BoardArt.ColorFor(gem));
            }, new Vector2(64, 64));
            PartSprites[color.dataName] = sprite;
            return sprite;
        }
    }

    // ---- special entities ---------------------------------------------------------------------

    private static void BuildTeleporter(GameObject go, AbstractAssetData asset)
    {
        // Only the colour is taken from the asset's sprite; the shapes are fixed to the two portal
        // pictures.
        var colour = asset.Sprite?.color ?? "#7E57C2";
        var entrance = go.CreateChild(Teleporter.RECEIVER_CHILD);
        var exit = go.CreateChild(Teleporter.SPAWNER_CHILD);
        PortalMark(entrance, new AssetSprite("special.teleporter.in", "portalIn", colour), -0.47f);
        PortalMark(exit, new AssetSprite("special.teleporter.out", "portalOut", colour), 0.47f);
        entrance.AddComponent<TeleportReceiver>();
        exit.AddComponent<TeleportSpawner>();
        go.AddComponent<Teleporter>();
        // Listens to the receiver and spawner through the Teleporter on this same object, so it
        // belongs on the root and not on a mark.
        go.AddComponent<PortalPulse>();
    }

    private static void PortalMark(GameObject part, AssetSprite look, float y)
    {
        var mark = part.CreateChild(PORTAL_MARK);
        mark.Transform.LocalPosition = new Vector3(0f, y, 0f);
        var renderer = Renderer(mark, SPECIALS_LAYER, 0, new Vector2(0.8f, 0.34f));
        // Only the shape and colour of the look are used here; PortalSprite makes its own key from
        // them.
        renderer.Sprite = PortalSprite(look.shape == "portalIn", look.color);
        // PortalPulse calls Kick on this SpinView, so a mark without one would not swell when a
        // tile passes.
        mark.AddComponent<SpinView>().breathe = 0.06f;
    }

    /// <summary>
    /// PortalPulse.Kick searches for the same name as a literal, so change both together.
    /// </summary>
    public const string PORTAL_MARK = "Mark";

    /// <summary>The colours that tell the teleporter pairs of a level apart.</summary>
    public static readonly string[] PortalColours = ["#9C6BFF", "#2EC4B6", "#FF9F1C", "#FF5D8F", "#7BD151", "#4D96FF", "#FFD23F"];

    private static readonly Dictionary<string, Sprite> PortalSprites = new(StringComparer.Ordinal);

    /// <summary>The picture of a portal's entrance or exit in one colour.</summary>
    public static Sprite PortalSprite(bool entrance, string colour)
    {
        // The key joins direction and colour, as in "special.teleporter.in.#9C6BFF", so an
        // entrance and an exit of one colour stay separate. Keys compare as exact text: the same
        // colour in lower case makes a second entry.
        var key = (entrance ? "special.teleporter.in." : "special.teleporter.out.") + colour;
        lock (PortalSprites)
        {
            if (PortalSprites.TryGetValue(key, out var sprite)) return sprite;
            var look = new AssetSprite(key, entrance ? "portalIn" : "portalOut", colour);
            sprite = Sprite.FromPainter(key, Vector2.One, (b, dest, tint) => BoardArt.Paint(b, dest, tint, look), new Vector2(160, 68));
            PortalSprites[key] = sprite;
            return sprite;
        }
    }

    private static void BuildGnome(GameObject go)
    {
        // The frame is a child of its own with its own view, apart from the renderer that
        // BuildSpecial puts on the root.
        go.CreateChild("Frame").AddComponent<GnomeFrameView>();
        BuildSpecial<Gnome>(go, BoardTemplates.BOARD_LAYER, 1);
    }

    private static void BuildStream(GameObject go)
    {
        go.AddComponent<StreamView>();
        go.AddComponent<WaterStream>();
    }

    private static void BuildSwitcher(GameObject go)
    {
        // SwitcherPulse finds the ring by this literal name, and it needs the SpinView added below
        // to have something to kick.
        var ring = go.CreateChild("Ring");
        var renderer = Renderer(ring, SPECIALS_LAYER, 0, new Vector2(1.02f));
        renderer.Sprite = Sprite.FromPainter("special.colorswitcher", Vector2.One,
            (b, dest, tint) => BoardArt.Paint(b, dest, tint, new AssetSprite("special.colorswitcher", "prism", "#FFFFFF")), new Vector2(160, 160));
        var spin = ring.AddComponent<SpinView>();
        spin.degreesPerSecond = 24f;
        // Made before the ColorSwitcher because its Awake looks the emitter up by name and keeps
        // it. No Rate is set here: the sparkles come from the Emit call when a colour changes.
        var sparkle = go.CreateChild(ColorSwitcher.SPARKLE_CHILD).AddComponent<ParticleEmitter>();
        sparkle.SortingLayerName = "Effects";
        sparkle.StartColor = Color.White;
        sparkle.EndColor = Color.FromHex("#FFD83A").WithAlpha(0f);
        sparkle.StartSize = 0.12f;
        sparkle.EndSize = 0.02f;
        sparkle.MinSpeed = 1f;
        sparkle.MaxSpeed = 2.4f;
        sparkle.Gravity = Vector2.Zero;
        sparkle.MinLife = 0.3f;
        sparkle.MaxLife = 0.6f;
        // Reserves as many particles as one switch emits, so raising SPARKLES raises both.
        sparkle.ReserveParticles(ColorSwitcher.SPARKLES);
        go.AddComponent<ColorSwitcher>();
        go.AddComponent<SwitcherPulse>();
    }

    private static void BuildReceiver(GameObject go, AbstractAssetData asset)
    {
        var basket = go.CreateChild(CloverReceiver.RECEIVER_CHILD);
        basket.Transform.LocalPosition = new Vector3(0f, -0.62f, 0f);
        var renderer = Renderer(basket, SPECIALS_LAYER, 0, new Vector2(0.78f, 0.56f));
        // An asset with its own sprite replaces key, shape and colour together; the basket look
        // serves only when it has none.
        var look = asset.Sprite ?? new AssetSprite("special.cloverreceiver", "basket", "#8D6E63");
        renderer.Sprite = Sprite.FromPainter(look.key, Vector2.One, (b, dest, tint) => BoardArt.Paint(b, dest, tint, look), new Vector2(156, 112));
        // Sits on the basket and not on the root, because ReceiverBounce searches the child for
        // it; the bounce then moves the basket alone.
        basket.AddComponent<BounceView>();
        go.AddComponent<CloverReceiver>();
        go.AddComponent<ReceiverBounce>();
    }

    private static void BuildHoppler(GameObject go, AbstractAssetData asset)
    {
        // The picture and its HopplerView are on the child, so the view can work on the bee apart
        // from the root that holds the Hoppler.
        var bee = go.CreateChild(Hoppler.BEE_CHILD);
        var renderer = Renderer(bee, SPECIALS_LAYER, 0, new Vector2(0.62f));
        var look = asset.Sprite ?? new AssetSprite("special.hoppler", "bee", "#F5C542");
        renderer.Sprite = Sprite.FromPainter(look.key, Vector2.One, (b, dest, tint) => BoardArt.Paint(b, dest, tint, look), new Vector2(120, 120));
        bee.AddComponent<HopplerView>();
        go.AddComponent<Hoppler>();
    }

    private static void BuildLotus(GameObject go)
    {
        var renderer = go.AddComponent<SpriteRenderer>();
        renderer.SortingLayerName = BoardTemplates.BOARD_LAYER;
        renderer.SortingOrder = BoardTemplates.GRID_DECORATION_ORDER;
        renderer.Size = Vector2.One;
        var ripple = go.CreateChild(Lotus.EFFECT_CHILD).AddComponent<ParticleEmitter>();
        ripple.SortingLayerName = BoardTemplates.BOARD_LAYER;
        ripple.SortingOrder = 1;
        ripple.Shape = ParticleShape.Circle;
        ripple.StartColor = Color.White.WithAlpha(0.7f);
        ripple.EndColor = Color.FromHex("#B3E5FC").WithAlpha(0f);
        ripple.StartSize = 0.08f;
        ripple.EndSize = 0.3f;
        ripple.MinSpeed = 0.3f;
        ripple.MaxSpeed = 0.8f;
        ripple.Spread = 50f;
        ripple.Gravity = Vector2.Zero;
        // Sets a steady Rate, unlike the switcher's sparkle, which emits only in bursts.
        ripple.Rate = 18f;
        ripple.MinLife = 0.4f;
        ripple.MaxLife = 0.7f;
        go.AddComponent<Lotus>();
    }
}

/// <summary>Swells a teleporter's marks whenever a tile goes in or comes out.</summary>
public sealed class PortalPulse : Component
{
    private Teleporter? _teleporter;

    /// <summary>
    /// A missing teleporter, entrance or exit is passed over, and that side simply gets no pulse.
    /// </summary>
    protected override void Start()
    {
        _teleporter = GetComponent<Teleporter>();
        if (_teleporter?.teleportReceiver is { } entrance) entrance.Sent += KickEntrance;
        if (_teleporter?.teleportSpawner is { } exit) exit.Received += KickExit;
    }

    /// <summary>
    /// A named method and not a lambda, so that OnDestroy can remove the very handler that Start
    /// added.
    /// </summary>
    private void KickEntrance() => Kick(_teleporter?.teleportReceiver);

    private void KickExit() => Kick(_teleporter?.teleportSpawner);

    /// <summary>
    /// Each step may be null, so a part without a mark or SpinView does nothing.
    /// </summary>
    private static void Kick(Component? part) => part?.GameObject.FindChild("Mark")?.GetComponent<SpinView>()?.Kick();

    /// <summary>
    /// Undoes Start's subscriptions, so the two ends do not keep calling a destroyed pulse. If
    /// Start has not run, the field is null and nothing happens.
    /// </summary>
    protected override void OnDestroy()
    {
        if (_teleporter?.teleportReceiver is { } entrance) entrance.Sent -= KickEntrance;
        if (_teleporter?.teleportSpawner is { } exit) exit.Received -= KickExit;
    }
}

/// <summary>Swells the switcher's ring when it changes a colour.</summary>
public sealed class SwitcherPulse : Component
{
    private ColorSwitcher? _switcher;

    protected override void Start()
    {
        _switcher = GetComponent<ColorSwitcher>();
        if (_switcher is not null) _switcher.Switched += OnSwitched;
    }

    /// <summary>
    /// Runs after the tile has its new colour. A turn with no matchable tile, a tile that left
    /// during the wait or no colour to draw raises no event, so the ring stays still.
    /// </summary>
    private void OnSwitched(Tile tile) => GameObject.FindChild("Ring")?.GetComponent<SpinView>()?.Kick();

    protected override void OnDestroy()
    {
        if (_switcher is not null) _switcher.Switched -= OnSwitched;
    }
}

/// <summary>Bounces the basket when a clover goes in.</summary>
public sealed class ReceiverBounce : Component
{
    private CloverReceiver? _receiver;

    protected override void Start()
    {
        _receiver = GetComponent<CloverReceiver>();
        if (_receiver is not null) _receiver.Absorbed += OnAbsorbed;
    }

    /// <summary>
    /// The basket is looked up at each clover, by the same constant BuildReceiver names it with,
    /// and nothing happens if it is absent.
    /// </summary>
    private void OnAbsorbed(Tile clover) => GameObject.FindChild(CloverReceiver.RECEIVER_CHILD)?.GetComponent<BounceView>()?.Bounce();

    protected override void OnDestroy()
    {
        if (_receiver is not null) _receiver.Absorbed -= OnAbsorbed;
    }
}
