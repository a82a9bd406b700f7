/*
 * Sets up the test garden with a camera that fades in, glides to a lamp and then follows the
 * player. The installer's factory makes the camera with its helper components, and Build takes it
 * from the container and borrows the backdrop and cell builders of EstateWalkScene. Control then
 * passes between components: EstateCameraFadeIn uncovers the view on start, the focus component
 * runs the glide, and its arrival event gives the follow component its target.
 */
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Iso;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.Scenes;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Cutscenes;
using Orvani.Lunaveils.Estate;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Foundation.Style;

namespace Orvani.Lunaveils.DevTools;

/// <summary>
/// A developer scene of the estate's camera and touch helpers on the test garden: the view fades in and glides to the
/// far lamp, then follows the player, whom the arrow keys walk; a drag pushes the crate against the pointer, two
/// fingers zoom, and a mark keeps to the middle of the view.
/// </summary>
public sealed class EstateCameraScene : SceneDefinition
{
    public const string SceneName = "Estate Camera";

    /// <summary>Where the camera glides first: the lamp at the garden's far corner.</summary>
    public static readonly Vector3 FocusIso = new(6, 0, 6);

    /// <summary>
    /// Read by Build for the player and by the installer for the camera, so the view opens over the
    /// player.
    /// </summary>
    public static readonly Vector3 PlayerStart = new(3, 0, 3);
    public static readonly Vector3 CrateStart = new(1, 0, 5);

    public override string Name => SceneName;

    public override IEnumerable<Installer> GetInstallers() => [new EstateCameraInstaller()];

    public override void Build(SceneBuildContext context)
    {
        var world = context.World;
        // Comes before the player and the fairy are made, as both are built from the cast's
        // templates.
        EstateCast.Register(world);
        var projection = IsoProjection.Default;
        // The camera is not created here: the installer's factory builds it with its helpers,
        // which is why the GetComponent calls on it further down can expect SmoothCamera2d and
        // TransitionsController.
        var camera = context.Context.Resolve<NewCinematicsController.SceneSettings>().gameCamera;
        EstateWalkScene.BuildBackdrop(context, projection);

        var pathfinding = context.CreateObject("Pathfinding");
        pathfinding.AddComponent<GridGraph>();
        pathfinding.AddComponent<PathfindingController>();
        var nodes = context.CreateObject("Path Nodes");
        pathfinding.AddComponent<PathScanner>().PathGroup = nodes.Transform;
        var scenery = context.CreateObject("Scenery");
        // The parent sorts the cells: walkable ones go under the object that the scanner has as
        // its PathGroup, the others under scenery, outside that group.
        foreach (var cell in TestWalkMap.Cells()) EstateWalkScene.BuildCell(cell, cell.IsWalkable ? nodes : scenery, projection);

        var player = context.Instantiate(EstateCast.PlayerTemplate);
        player.GetComponent<IsoTransform>()!.Position = PlayerStart;
        player.AddComponent<SimplePlayerController>();
        player.GetComponentInChildren<PlayerAnimator>()!.SetAnimationDirection(Direction.South);
        EstateCast.PlaceFairy(context.Scene, player);

        var crate = context.CreateObject("Crate");
        var iso = crate.AddComponent<IsoTransform>();
        iso.Size = new Vector3(0.6f, 0.6f, 0.6f);
        // The lift of 0.3 is half the crate's height of 0.6, so the two numbers change together.
        iso.Position = CrateStart + new Vector3(0, 0.3f, 0);
        crate.AddComponent<TouchController>().speed = 0.01f;
        var look = crate.AddComponent<CustomDrawable>();
        look.SortingOrder = IsoSorting.Standing(CrateStart);
        // The box is read inside the painter, at each drawing, so the crate is drawn where a drag
        // has moved it.
        look.Painter = (c, _) => Crate(c, iso.Box, projection);

        var follow = camera.GetComponent<SmoothCamera2d>()!;
        var focus = context.CreateObject("Focus Lamp").AddComponent<FocusCameraOnGameObject>();
        focus.Transform.Position = new Vector3(projection.IsoToWorld(FocusIso), 0);
        focus.newCinematicsController = context.Context.Resolve<NewCinematicsController>();
        focus.duration = 1.5f;
        focus.triggerOnStart = true;
        focus.eventOnCameraArrive = new UIAction();
        // The follow component has no target until the glide arrives. Setting it earlier would
        // have two components moving the camera at once.
        focus.eventOnCameraArrive.AddListener(() => follow.target = player.Transform);

        var mark = context.CreateObject("Centre Mark");
        mark.AddComponent<AdjustPositionToCenterCamera>().camera = camera;
        var cross = mark.AddComponent<CustomDrawable>();
        cross.SortingLayerName = "Overlay";
        cross.Painter = static (c, self) =>
        {
            var p = c.ToScreen(self.Transform.Position);
            c.Backend.FillCircle(p, 10f, Palette.Outline.WithAlpha(0.6f));
            c.Backend.DrawLine(p - new Vector2(26, 0), p + new Vector2(26, 0), 5f, Palette.GoldLight);
            c.Backend.DrawLine(p - new Vector2(0, 26), p + new Vector2(0, 26), 5f, Palette.GoldLight);
        };

        CutsceneTestScenes.KeyCard(context, "Camera Helpers", ["Arrows  walk the player", "Drag  push the crate", "Two fingers  zoom"]);
        // Transitions is assigned after AddComponent, which works because Start runs later. If the
        // camera had no such component, the value would be null and the fade would not begin.
        context.CreateObject("Fade In").AddComponent<EstateCameraFadeIn>().Transitions = camera.GetComponent<TransitionsController>();
    }

    /// <summary>A wooden crate: its three visible faces, lit from the left.</summary>
    private static void Crate(WorldDrawContext c, IsoBox box, IsoProjection projection)
    {
        var min = box.Min;
        var max = box.Max;
        // Projects one corner of the box from isometric space through world space to the screen.
        Vector2 P(float x, float y, float z) => c.ToScreen(projection.IsoToWorld(new Vector3(x, y, z)));
        var wood = Color.FromHex("#B07A45");
        // The viewer looks from the low X and low Z side, so the visible sides are the one at
        // min.X, on the left, and the one at min.Z, on the right. They share the front edge at
        // min.X, min.Z.
        ReadOnlySpan<Vector2> top = [P(min.X, max.Y, min.Z), P(max.X, max.Y, min.Z), P(max.X, max.Y, max.Z), P(min.X, max.Y, max.Z)];
        ReadOnlySpan<Vector2> left = [P(min.X, min.Y, min.Z), P(min.X, max.Y, min.Z), P(min.X, max.Y, max.Z), P(min.X, min.Y, max.Z)];
        ReadOnlySpan<Vector2> right = [P(min.X, min.Y, min.Z), P(max.X, min.Y, min.Z), P(max.X, max.Y, min.Z), P(min.X, max.Y, min.Z)];
        c.Backend.FillPolygon(left, wood.Lighten(0.05f));
        c.Backend.FillPolygon(right, wood.Darken(0.25f));
        c.Backend.FillPolygon(top, wood.Lighten(0.25f));
        Outline(c, top);
        Outline(c, left);
        Outline(c, right);
    }

    private static void Outline(WorldDrawContext c, ReadOnlySpan<Vector2> face)
    {
        // The remainder closes the loop: with four corners, the last step joins corner 3 to corner
        // 0.
        for (var i = 0; i < face.Length; i++) c.Backend.DrawLine(face[i], face[(i + 1) % face.Length], 3f, Palette.Outline);
    }
}

/// <summary>Uncovers the scene through the camera's transitions component once the scene has started.</summary>
public sealed class EstateCameraFadeIn : Component
{
    public TransitionsController? Transitions { get; set; }

    /// <summary>Whether the fade-in has ended.</summary>
    public bool Entered { get; private set; }

    /// <summary>
    /// Entered turns true only in the callback that Enter runs. With no transitions component
    /// nothing happens and it stays false.
    /// </summary>
    protected override void Start() => Transitions?.Enter(() => Entered = true);
}

/// <summary>The scene's camera with its helpers and the camera mover they use.</summary>
internal sealed class EstateCameraInstaller : Installer
{
    public override void InstallBindings(Binder binder)
    {
        // The camera is a side effect of resolving the settings: the factory creates the object in
        // the resolved scene and wraps its view in SceneSettings, from which Build picks it up.
        binder.BindFactory(c =>
        {
            var go = c.Resolve<Scene>().CreateObject("Main Camera");
            var camera = go.AddComponent<CameraView>();
            camera.OrthographicSize = 5f;
            camera.Transform.Position = new Vector3(IsoProjection.Default.IsoToWorld(EstateCameraScene.PlayerStart), 0);
            // The view starts covered, so nothing shows until EstateCameraFadeIn calls Enter on
            // the transitions component added next.
            go.AddComponent<Camera2DTransitions>().Cover = 1f;
            go.AddComponent<TransitionsController>();
            go.AddComponent<SmoothCamera2d>();
            go.AddComponent<PinchZoom>();
            return new NewCinematicsController.SceneSettings(camera);
        });
        binder.BindInterfacesAndSelfTo<NewCinematicsController>();
    }
}
