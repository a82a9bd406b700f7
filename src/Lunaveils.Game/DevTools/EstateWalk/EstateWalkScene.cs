/*
 * Builds a garden in which the story characters, the player and the fairy stroll, with a title
 * above and a roster of portraits below. The installer registers a template for each character,
 * and Build resolves the controller bound there to place them according to the Cast table.
 * BuildCell turns map cells into tiles and props, and BuildBackdrop paints the sky and the
 * floating rock; EstateCameraScene uses both as well. The backdrop and portraits are painter
 * callbacks that run at each drawing, with positions taken from hashes of an index, so the picture
 * stays steady while time drives its motion.
 */
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Iso;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.Scenes;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Estate;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Foundation.Style;
using NpcId = Orvani.Lunaveils.Foundation.GameConstants.NpcId;

namespace Orvani.Lunaveils.DevTools;

/// <summary>
/// A developer scene of the estate's walking: the test garden as a walk grid, the six story characters, the player and
/// the fairy wandering between its walkable cells with their walk and idle animations.
/// </summary>
public sealed class EstateWalkScene : SceneDefinition
{
    public const string SceneName = "Estate Walk";

    public override string Name => SceneName;

    /// <summary>Where each character starts, which way it faces and how long it idles between walks.</summary>
    private static readonly (NpcId Id, int X, int Z, Direction Facing, float Delay)[] Cast =
    [
        (NpcId.Hector, 3, 1, Direction.SouthWest, 2.5f),
        (NpcId.Natalie, 5, 3, Direction.South, 1.5f),
        (NpcId.Alex, 1, 3, Direction.SouthEast, 2f),
        (NpcId.Amelia, 4, 5, Direction.SouthWest, 3f),
        (NpcId.Tommy, 6, 2, Direction.West, 1f),
        (NpcId.Gracia, 2, 0, Direction.SouthEast, 3.5f),
    ];

    public override IEnumerable<Installer> GetInstallers() => [new EstateWalkInstaller()];

    public override void Build(SceneBuildContext context)
    {
        var world = context.World;
        // Comes before any character is made, since the player, the fairy and the story characters
        // all come from the cast's templates.
        EstateCast.Register(world);
        var projection = IsoProjection.Default;

        var camera = context.CreateObject("Main Camera").AddComponent<CameraView>();
        camera.OrthographicSize = 7.1f;
        // Cells are centred on whole coordinates from 0 to Size - 1, so the middle is half of Size
        // - 1. A map of size 7 would have its middle at 3 and its outer edges at -0.5 and 6.5.
        var centre = projection.IsoToWorld(new Vector3((TestWalkMap.Size - 1) / 2f, 0.2f, (TestWalkMap.Size - 1) / 2f));
        // The island a little above the middle, its rock reaching down towards the roster.
        camera.Transform.Position = new Vector3(centre.X, centre.Y - 0.7f, 0);

        BuildBackdrop(context, projection);

        var pathfinding = context.CreateObject("Pathfinding");
        pathfinding.AddComponent<GridGraph>();
        pathfinding.AddComponent<PathfindingController>();
        var nodes = context.CreateObject("Path Nodes");
        var scanner = pathfinding.AddComponent<PathScanner>();
        scanner.PathGroup = nodes.Transform;
        var scenery = context.CreateObject("Scenery");
        // Walkable cells become children of the scanner's PathGroup, while blocked ones are kept
        // out of it under scenery.
        foreach (var cell in TestWalkMap.Cells()) BuildCell(cell, cell.IsWalkable ? nodes : scenery, projection);

        // The id must match the one the installer binds the controller with.
        var npcs = context.Context.ResolveId<NpcsController>(NpcsController.GameId);
        foreach (var (id, x, z, facing, delay) in Cast)
        {
            var world3 = projection.IsoToWorld(new Vector3(x, 0, z));
            // SetupNpc is given a projected world position, whereas the player below is placed in
            // isometric coordinates through its IsoTransform. It also has to come before
            // GetNpcInstance, which looks up the character it set up.
            npcs.SetupNpc(id, new Vector3(world3, 0), facing, show: true);
            npcs.GetNpcInstance(id).GetComponent<PathSeeker>()!.DelayPerMove = delay;
        }
        var player = context.Instantiate(EstateCast.PlayerTemplate);
        player.GetComponent<IsoTransform>()!.Position = new Vector3(3, 0, 3);
        player.GetComponentInChildren<PlayerAnimator>()!.SetAnimationDirection(Direction.South);
        EstateCast.PlaceFairy(context.Scene, player);

        BuildTitle(context);
        BuildRoster(context);
    }

    /// <summary>
    /// Makes one tile and, where the cell has one, its prop. The caller picks the parent and so
    /// decides whether the cell belongs to the path nodes.
    /// </summary>
    internal static void BuildCell(TestWalkMap.Cell cell, GameObject parent, IsoProjection projection)
    {
        var tile = parent.CreateChild($"Cell {cell.X},{cell.Z}");
        var iso = tile.AddComponent<IsoTransform>();
        iso.Projection = projection;
        iso.Size = cell.Box.IsoSize;
        iso.Position = cell.Box.IsoPosition;
        var view = tile.AddComponent<GardenTileView>();
        view.Ground = cell.Ground;
        // Read from the transform only after its projection, size and position are set, so that
        // the view gets the finished box.
        view.Box = iso.Box;
        view.Projection = projection;
        // The seed depends on the cell alone, so a tile gets the same one on each run: cell (2, 3)
        // gives 26 + 21 = 47. Its prop reuses the value.
        view.Seed = cell.X * 13 + cell.Z * 7;
        view.SortingOrder = IsoSorting.Ground(cell.X, cell.Z);
        if (cell.Prop == TestWalkMap.Prop.None) return;
        var prop = tile.CreateChild("Prop").AddComponent<GardenPropView>();
        prop.Prop = cell.Prop;
        prop.Stand = cell.Stand;
        prop.Projection = projection;
        prop.Seed = view.Seed;
        // A prop sorts as a standing thing at its own foot point, unlike the tile, which sorts as
        // ground.
        prop.SortingOrder = IsoSorting.Standing(cell.Stand);
    }

    /// <summary>The night sky behind the garden, and the rock the garden floats on.</summary>
    internal static void BuildBackdrop(SceneBuildContext context, IsoProjection projection)
    {
        var sky = context.CreateObject("Backdrop").AddComponent<CustomDrawable>();
        sky.SortingLayerName = "Background";
        var world = context.World;
        // Cells reach half a unit beyond their centres, so the island runs from -0.5 to Size -
        // 0.5. The three points below are its left, front and right corners at the underside; the
        // back one is hidden and not needed.
        const float edge = TestWalkMap.Size - 0.5f;
        var left = projection.IsoToWorld(new Vector3(-0.5f, TestWalkMap.Bottom, edge));
        var front = projection.IsoToWorld(new Vector3(-0.5f, TestWalkMap.Bottom, -0.5f));
        var right = projection.IsoToWorld(new Vector3(edge, TestWalkMap.Bottom, -0.5f));
        // The corners are worked out once in world space and captured, then converted to the
        // screen at each drawing, so the rock moves with the camera. The sky is laid out in shares
        // of the viewport and stays fixed to the view.
        sky.Painter = (c, _) =>
        {
            var b = c.Backend;
            var view = c.Camera.Viewport;
            // Unscaled time keeps the twinkling and swaying independent of the game's time scale.
            var time = (float)world.Time.UnscaledTime;
            b.FillRectGradientV(view, Palette.NightTop, Palette.NightBottom);
            for (var i = 0; i < 80; i++)
            {
                // Hashing the star's index instead of drawing random numbers keeps each star in
                // its place from one drawing to the next. Different multipliers give position,
                // speed and size separate values.
                var p = new Vector2(view.X + Hashes.Unit(i * 3 + 1) * view.Width, view.Y + Hashes.Unit(i * 3 + 2) * view.Height);
                // Swings between 0.1 and 1, so the alpha below runs from 0.245 to 0.65 and a star
                // never goes out entirely. Adding the index shifts the phase, which stops the
                // stars pulsing together.
                var twinkle = 0.55f + 0.45f * MathF.Sin(time * (1f + Hashes.Unit(i * 5) * 2f) + i);
                b.FillCircle(p, 1.5f + Hashes.Unit(i * 7) * 3f, Palette.TextCream.WithAlpha(0.2f + 0.45f * twinkle));
            }
            var moon = new Vector2(view.X + view.Width * 0.8f, view.Y + view.Height * 0.2f);
            b.FillRadialGradient(moon, view.Width * 0.2f, Palette.GoldLight.WithAlpha(0.3f), Palette.GoldLight.WithAlpha(0f));
            b.FillCircle(moon, view.Width * 0.05f, Color.FromHex("#FFF4C7"));
            b.FillCircle(moon + new Vector2(-view.Width * 0.016f, -view.Width * 0.01f), view.Width * 0.011f, Color.FromHex("#F1DE9C"));

            var s = c.Scale;
            var l = c.ToScreen(left);
            var f = c.ToScreen(front);
            var r = c.ToScreen(right);
            b.FillRadialGradient(f + new Vector2(0, -s * 1.6f), s * 6.2f, Palette.Glow.WithAlpha(0.3f), Palette.Glow.WithAlpha(0f));
            // Drawn last, so that the rock covers the sky and the glow behind it.
            FloatingRock(b, l, f, r, s, time);
        };
    }

    /// <summary>Stone tapering under the island, a band of earth under the grass, roots and a few glowing crystals.</summary>
    private static void FloatingRock(IRenderBackend b, Vector2 l, Vector2 f, Vector2 r, float s, float time)
    {
        // Everything here is painted back to front: stone, strata, soil, pebbles, roots, crystals.
        // Lengths are multiples of s, which keeps the proportions when the zoom changes, and
        // positive Y points down the screen.
        var soil = Color.FromHex("#6E4A3A");
        var rock = Color.FromHex("#55407A");
        var band = new Vector2(0, s * 0.42f);
        var shoulderL = l + new Vector2(s * 0.35f, s * 0.35f);
        var shoulderR = r + new Vector2(-s * 0.35f, s * 0.35f);
        var top = (shoulderL + shoulderR) / 2f;
        var tip = f + new Vector2(s * 0.15f, s * 3.1f);
        // Lit and shaded halves of the stone, then its strata.
        b.FillPolygon([shoulderL, top, tip, shoulderL + new Vector2(s * 0.9f, s * 1.2f)], rock);
        b.FillPolygon([top, shoulderR, shoulderR + new Vector2(-s * 0.9f, s * 1.2f), tip], rock.Darken(0.28f));
        b.FillPolygon([shoulderL, top, f + new Vector2(-s * 0.1f, s * 0.9f)], rock.Lighten(0.08f));
        for (var k = 1; k <= 3; k++)
        {
            // The three strata lie 1.1, 1.65 and 2.2 times s below the edge, and their ends move
            // 28, 56 and 84 percent of the way towards the front corner, following the taper of
            // the stone.
            var d = new Vector2(0, s * (0.55f + 0.55f * k));
            var narrow = 0.28f * k;
            var a = Vector2.Lerp(l, f, narrow) + d;
            var c = Vector2.Lerp(r, f, narrow) + d;
            b.DrawLine(a, f + d, s * 0.03f, rock.Darken(0.35f).WithAlpha(0.7f));
            b.DrawLine(f + d, c, s * 0.03f, rock.Darken(0.5f).WithAlpha(0.7f));
        }
        // The earth right under the grass, following the island's edge.
        b.FillPolygon([l, f, f + band, l + band * 0.8f], soil);
        // The band is full depth at the front corner and 0.8 of it at the sides. Both soil pieces
        // use the same two front points, so they meet without a seam.
        b.FillPolygon([f, r, r + band * 0.8f, f + band], soil.Darken(0.2f));
        for (var i = 0; i < 10; i++)
        {
            var u = Hashes.Unit(i * 11 + 3);
            // Even indices go on the left edge and odd ones on the right, which shares the pebbles
            // equally.
            var along = i % 2 == 0 ? Vector2.Lerp(l, f, u) : Vector2.Lerp(f, r, u);
            // The depth lies between 0.35 and 0.75 of the band, so the centre of a pebble stays in
            // the soil even at the sides, where the band is only 0.8 deep.
            var p = along + band * (0.35f + 0.4f * Hashes.Unit(i * 5 + 1));
            b.FillEllipse(p, new Vector2(s * (0.07f + Hashes.Unit(i) * 0.06f), s * 0.035f), soil.Darken(0.3f));
        }
        var root = Color.FromHex("#8A5E3C");
        for (var i = 0; i < 6; i++)
        {
            // Between 0.15 and 0.85 of the edge, which keeps roots away from the island's corners.
            var u = 0.15f + 0.7f * Hashes.Unit(i * 13 + 7);
            var start = (i % 2 == 0 ? Vector2.Lerp(l, f, u) : Vector2.Lerp(f, r, u)) + band * 0.9f;
            // The start of a root stays fixed while the middle moves by the sway and the end by
            // 2.5 times the sway: once through mid and 1.5 times more of its own. It therefore
            // swings like something hanging.
            var sway = MathF.Sin(time * 0.8f + i) * s * 0.04f;
            var mid = start + new Vector2(sway, s * (0.35f + 0.25f * Hashes.Unit(i + 3)));
            // The term i % 3 - 1 gives -1, 0 or 1, so the tips lean left, hang straight or lean
            // right in turn.
            var end = mid + new Vector2(sway * 1.5f + s * 0.08f * (i % 3 - 1), s * (0.2f + 0.2f * Hashes.Unit(i + 9)));
            b.DrawLine(start, mid, s * 0.04f, root);
            b.DrawLine(mid, end, s * 0.028f, root);
            // The radius is half the width of the upper line, which rounds off the joint between
            // the two segments.
            b.FillCircle(mid, s * 0.02f, root);
        }
        // Offsets from the front corner in units of s, with X to the right and Y downwards. They
        // have to stay within the stone's outline for the crystals to look set in it.
        ReadOnlySpan<Vector2> crystals = [new(-1.5f, 1.15f), new(1.2f, 1.0f), new(0.25f, 2.2f), new(-0.55f, 1.65f), new(0.8f, 1.7f)];
        for (var i = 0; i < crystals.Length; i++)
        {
            var p = f + crystals[i] * s;
            // Swings between 0.3 and 1, with a phase step of 1.7 so that neighbouring crystals
            // pulse out of time.
            var glow = 0.65f + 0.35f * MathF.Sin(time * 1.6f + i * 1.7f);
            var cyan = Color.FromHex("#7FF0FF");
            b.FillRadialGradient(p, s * 0.45f, cyan.WithAlpha(0.35f * glow), cyan.WithAlpha(0f));
            b.FillPolygon([p + new Vector2(0, -s * 0.16f), p + new Vector2(s * 0.07f, 0), p + new Vector2(0, s * 0.08f), p + new Vector2(-s * 0.07f, 0)], cyan.Lighten(0.3f * glow));
            // A pale facet over the right half of the crystal, so it must follow the full shape.
            b.FillPolygon([p + new Vector2(0, -s * 0.16f), p + new Vector2(s * 0.07f, 0), p + new Vector2(0, s * 0.02f)], Color.White.WithAlpha(0.7f));
        }
    }

    private static void BuildTitle(SceneBuildContext context)
    {
        var canvas = context.CreateObject("Canvas Estate Walk").AddComponent<Canvas>();
        var root = canvas.GameObject;
        var badge = root.UIChild("Title").Place(new Vector2(0.5f, 0), new Vector2(640, 170), new Vector2(0, 90), new Vector2(0.5f, 0)).GameObject;
        var plate = badge.AddComponent<Image>();
        plate.RaycastTarget = false;
        plate.Painter = EstateArt.LevelBadge;
        var title = badge.UIChild("Text").Stretch(140, 16, 40, 24).GameObject.AddComponent<Text>();
        title.Title = true;
        title.Value = "Garden Stroll";
        title.Styled(TextStyle.Title with { Size = 80f, Color = Palette.GoldLight, OutlineWidth = 6f });
        title.BestFit = true;
    }

    /// <summary>A card at the foot of the screen with everyone out in the garden.</summary>
    private static void BuildRoster(SceneBuildContext context)
    {
        var canvas = context.CreateObject("Canvas Roster").AddComponent<Canvas>();
        var panel = canvas.GameObject.UIChild("Roster").Place(new Vector2(0.5f, 1), new Vector2(1000, 300), new Vector2(0, -70), new Vector2(0.5f, 1)).GameObject;
        panel.AddComponent<Image>().Panel = PanelStyle.Night;
        var heading = panel.UIChild("Heading").Place(new Vector2(0.5f, 0), new Vector2(900, 64), new Vector2(0, 22), new Vector2(0.5f, 0)).GameObject.AddComponent<Text>();
        heading.Value = "Out for a stroll";
        heading.Title = true;
        heading.Styled(TextStyle.Heading with { Size = 44f, Color = Palette.GoldLight });
        (string Name, string Template, float Head)[] walkers =
        [
            ("You", EstateCast.PlayerTemplate, CharacterArt.HeadHeight(1f)), ("Fairy", EstateCast.FairyTemplate, CharacterArt.FairyHeadHeight),
            .. Cast.Select(c => (c.Id.ToString(), EstateCast.NpcTemplate(c.Id), CharacterArt.HeadHeight(EstateCast.NpcLooks[c.Id].Scale))),
        ];
        // Eight walkers take 8 × 116 = 928 of the panel's 1000. A ninth would need 1044 and
        // overflow, so a longer cast calls for a narrower cell or a wider panel.
        const float cell = 116f;
        for (var i = 0; i < walkers.Length; i++)
        {
            var (name, template, head) = walkers[i];
            // Centres the row whatever its length: with eight walkers the offsets run from -3.5 ×
            // 116 = -406 to 406.
            var x = (i - (walkers.Length - 1) / 2f) * cell;
            var portrait = panel.UIChild(name).Place(new Vector2(0.5f, 0), new Vector2(100, 100), new Vector2(x, 104), new Vector2(0.5f, 0)).GameObject.AddComponent<Image>();
            portrait.RaycastTarget = false;
            portrait.Painter = Portrait(EstateCast.ClipsOf(template), head);
            var label = panel.UIChild(name + " Name").Place(new Vector2(0.5f, 0), new Vector2(cell, 40), new Vector2(x, 214), new Vector2(0.5f, 0)).GameObject.AddComponent<Text>();
            label.Value = name;
            label.Styled(TextStyle.Body with { Size = 28f });
            label.BestFit = true;
        }
    }

    /// <summary>Head and shoulders of a character's standing front view on a gold-rimmed plate.</summary>
    private static SpritePainter Portrait(IReadOnlyList<FlipBookClip> clips, float head)
    {
        // The frame is looked up once, outside the painter. First throws if the character has no
        // front idle clip, so a missing one shows up while the scene is being built.
        var frame = clips.First(c => c.Name == CharacterAnimator.IdlePrefix + "front").Frames[0];
        return (b, r, tint) =>
        {
            b.FillRoundedRect(r.Offset(0, 6f), 26f, Palette.Shadow);
            b.FillRoundedRect(r, 26f, Palette.GoldDark);
            b.FillRoundedRectGradient(r.Inset(5f), 22f, Palette.PanelTop.Lighten(0.15f), Palette.PanelInset);
            var inner = r.Inset(5f);
            // Cuts off the body, which hangs below the plate. Each push needs the matching
            // PopClip, or later drawing would be clipped too.
            b.PushClip(inner);
            // The picture is drawn larger than the plate so that only head and shoulders fit. On a
            // plate 100 high it is 190 high; with a head value of 0.8 the head lies 38 below the
            // picture's top, so the top goes to 46 - 38 = 8 and the head lands at 46.
            var h = r.Height * 1.9f;
            var w = h * CharacterArt.SpriteSize.X / CharacterArt.SpriteSize.Y;
            // The head's centre (a share of the picture's height from its bottom) a little above the plate's middle.
            frame.Draw(b, new Rect(r.Center.X - w / 2f, r.Y + r.Height * 0.46f - h * (1f - head), w, h), tint);
            b.PopClip();
        };
    }
}

/// <summary>The walking characters' registry of the scene, from the cast's templates.</summary>
internal sealed class EstateWalkInstaller : Installer
{
    public override void InstallBindings(Binder binder)
    {
        var templates = new List<NpcsController.NpcTemplate>();
        // Covers each NpcId value and not just those in Cast, so the scene's table can change
        // without touching the bindings.
        foreach (var id in Enum.GetValues<NpcId>()) templates.Add(new NpcsController.NpcTemplate(id, EstateCast.NpcTemplate(id)));
        binder.BindInstance(new NpcsController.DataSettings(templates));
        binder.BindWithId<NpcsController>(NpcsController.GameId);
    }
}
