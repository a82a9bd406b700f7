/*
 * Builds a small tiled garden in code and lets a walker find its way over it. Build creates the
 * camera, the floor, the grid graph with its controller, the walker and a hint, and shares one
 * list of tiles between the floor's painter and SandboxGridSetup. When the scene starts,
 * SandboxGridSetup hands those tiles to the controller and scans them into the walk grid. From
 * then on AstarTestScript turns each pointer press into a point on the ground and passes it to the
 * walker's agent, whose IsoTransform the walker's painter reads to draw the figure.
 */
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Iso;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.Scenes;
using Orvani.Lunaveils.Estate;
using Orvani.Lunaveils.Foundation.Style;

namespace Orvani.Lunaveils.DevTools;

/// <summary>
/// Sends an A* walker where the pointer is pressed on the ground. The pointer's point of the screen is taken down to
/// the floor of the iso world; a point over a cell of the walk grid is a hit. G shows and hides the walk graph.
/// </summary>
public sealed class AstarTestScript : Component
{
    /// <summary>
    /// Set by Build after the component is added; without an agent or its graph, Update does
    /// nothing.
    /// </summary>
    public AstarAgent? AstarAgent { get; set; }

    protected override void Update()
    {
        // The key is handled ahead of the pointer check, so the graph can be switched in a frame
        // without a press.
        if (AstarAgent?.Graph is { } shown && TestKeys.Pressed(World, 'g')) shown.ShowGraph = !shown.ShowGraph;
        if (!Input.PointerPressedThisFrame || AstarAgent?.Graph is not { } graph) return;
        if (World.FindFirst<CameraView>() is not { } camera) return;
        var world = camera.ScreenToWorld(Input.PointerPosition);
        var ground = IsoProjection.Default.WorldToIso(world);
        // The height is set to 0, the level of the tiles' top faces, so only X and Z decide the
        // target.
        var hit = new Vector3(ground.X, 0f, ground.Z);
        // A hit is a point inside a cell of the grid; the closest node of a point off the grid is no hit.
        if (graph.ClosestNode(hit) is not { } node || MathF.Abs(node.Position.X - hit.X) > 0.5f || MathF.Abs(node.Position.Z - hit.Z) > 0.5f) return;
        World.Log.Info("Moving to " + hit);
        AstarAgent.MoveTo(hit);
    }
}

/// <summary>The A* sandbox: a small walk grid of garden tiles and a walker that goes where the ground is tapped.</summary>
public static class AstarSandbox
{
    public const string SceneName = "Sandbox A Star";
    public const int Size = 7;

    public static void Register(World world) => world.Scenes.Register(new DelegateSceneDefinition(SceneName, Build));

    private static void Build(SceneBuildContext ctx)
    {
        var camera = ctx.CreateObject("Main Camera").AddComponent<CameraView>();
        camera.OrthographicSize = 7f;
        // Tiles lie at 0 to 6 on both axes, so the middle is 7 / 2 - 0.5 = 3. Only the Y of that
        // projected point is used; the camera's X stays 0.
        camera.Transform.Position = new Vector3(0, IsoProjection.Default.IsoToWorld(new Vector3(Size / 2f - 0.5f, 0, Size / 2f - 0.5f)).Y, 0);
        var sky = ctx.CreateObject("Backdrop").AddComponent<CustomDrawable>();
        sky.SortingLayerName = "Background";
        sky.Painter = static (c, _) => c.Backend.FillRectGradientV(c.Camera.Viewport, Palette.NightTop, Palette.NightBottom);

        var grid = ctx.CreateObject("Pathfinding");
        var graph = grid.AddComponent<GridGraph>();
        var controller = grid.AddComponent<PathfindingController>();
        var tiles = new List<IIsoObject>();
        // Leaves out the four cells at x 3 with z from 1 to 4, so 45 of 49 tiles remain. The floor
        // joins its two halves only at z 0, 5 and 6, which forces a detour on the walker. Each
        // block's centre is at -0.5, which puts its top at height 0.
        for (var x = 0; x < Size; x++)
            for (var z = 0; z < Size; z++)
                if (!(x == 3 && z is >= 1 and <= 4)) tiles.Add(new IsoBlock(new Vector3(x, -0.5f, z), Vector3.One));
        var floor = grid.AddComponent<CustomDrawable>();
        floor.SortingLayerName = "Board";
        floor.Painter = (c, _) =>
        {
            // Neighbouring tiles alternate by the parity of x + z: (0, 0) is light and (1, 0) is
            // dark. The casts hold because the loop above adds nothing but IsoBlock.
            foreach (var tile in tiles) Diamond(c, ((IsoBlock)tile).IsoPosition + new Vector3(0, 0.5f, 0), ((int)((IsoBlock)tile).IsoPosition.X + (int)((IsoBlock)tile).IsoPosition.Z) % 2 == 0);
        };

        var walker = ctx.CreateObject("Walker");
        var iso = walker.AddComponent<IsoTransform>();
        iso.Size = new Vector3(0.45f, 1f, 0.45f);
        iso.Position = new Vector3(0, 0, 0);
        var agent = walker.AddComponent<AstarAgent>();
        agent.Graph = graph;
        agent.IsoTransform = iso;
        var look = walker.AddComponent<CustomDrawable>();
        look.SortingLayerName = "Effects";
        look.Painter = (c, self) =>
        {
            var feet = c.ToScreen(IsoProjection.Default.IsoToWorld(iso.Position));
            var size = CharacterArt.SpriteSize * c.Scale * 1.4f;
            // Places the sprite so that its pivot falls on the feet: with a Pivot.Y of 0.1, the
            // rectangle would begin 0.9 of its height before feet.Y.
            var rect = new Rect(feet.X - size.X / 2f, feet.Y - size.Y * (1f - CharacterArt.Pivot.Y), size.X, size.Y);
            c.Backend.FillEllipse(feet, new Vector2(size.X * 0.3f, size.X * 0.09f), Palette.Shadow);
            // The remainder gives a phase from 0 up to 1 that repeats every second, so 12.25
            // seconds gives 0.25. It is taken before the cast to float, which keeps it exact in
            // long runs.
            CharacterArt.Person(c.Backend, rect, EstateCast.PlayerLook, CharacterView.Front, false, (float)(self.World.Time.UnscaledTime % 1.0));
        };
        ctx.CreateObject("A Star Test").AddComponent<AstarTestScript>().AstarAgent = agent;
        var canvas = ctx.CreateObject("Canvas Hint").AddComponent<global::Lunaveils.Engine.UI.Canvas>();
        var hint = Orvani.Lunaveils.UI.UIKit.Label(canvas.GameObject, "Hint", "Tap the garden to walk there, G shows the graph", TextStyle.Heading with { Size = 56f, Color = Palette.GoldLight }, title: true);
        hint.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(980, 100), new Vector2(0, 160), new Vector2(0.5f, 0));
        hint.RaycastTarget = false;
        var setup = grid.AddComponent<SandboxGridSetup>();
        setup.controller = controller;
        setup.tiles = tiles;
    }

    /// <summary>
    /// Draws the top face of one tile, with top as the centre of that face. The corners run around
    /// the edge in order, so the last outline, from corner 3, closes at corner 0.
    /// </summary>
    private static void Diamond(WorldDrawContext c, Vector3 top, bool light)
    {
        var p = IsoProjection.Default;
        Vector2 P(float dx, float dz) => c.ToScreen(p.IsoToWorld(top + new Vector3(dx, 0, dz)));
        Span<Vector2> face = [P(-0.5f, -0.5f), P(0.5f, -0.5f), P(0.5f, 0.5f), P(-0.5f, 0.5f)];
        c.Backend.FillPolygon(face, light ? Color.FromHex("#63B874") : Color.FromHex("#57A868"));
        for (var i = 0; i < 4; i++) c.Backend.DrawLine(face[i], face[(i + 1) % 4], 2f, Color.FromHex("#3E8E5A"));
    }
}

/// <summary>Scans the sandbox's walk grid once its components have woken.</summary>
public sealed class SandboxGridSetup : Component
{
    public PathfindingController? controller { get; set; }
    public List<IIsoObject> tiles { get; set; } = new();

    protected override void Start()
    {
        if (controller is null) return;
        // The tiles go in before the scan, since the scan is what builds the grid from them.
        controller.AddWalkables(tiles);
        controller.Scan();
    }
}
