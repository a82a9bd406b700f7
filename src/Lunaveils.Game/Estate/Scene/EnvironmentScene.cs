using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Physics;
using Lunaveils.Engine.Scenes;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Audio;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Cutscenes;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Story;
using Orvani.Lunaveils.UI;
using NpcId = Orvani.Lunaveils.Foundation.GameConstants.NpcId;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Orvani.Lunaveils.Estate;

/// <summary>
/// "04-Environment", the estate: its areas from their stored maps under the night sky, seen through the 2D camera
/// that the player drags and zooms within the estate's bounds, the player's character and the fairy in the area
/// unlocked last, taps on the ground, the estate's sounds, and the main menu over it. Once its UI is built the main
/// menu's pop-up queue enters the estate's first state (the first launch at level 1, otherwise Default) and opens
/// the windows that greet the player.
/// </summary>
public sealed class EnvironmentScene : SceneDefinition
{
    public const string LevelTerm = "UI-new/environment/text/level";
    public const string PlayTerm = "UI-new/environment/button/play";

    public const string EditViewModelTemplate = DecorateViews.EditLayer;
    public const string EditButtonTemplate = DecorateViews.EditButton;
    public const string PoolManagerTemplate = "Estate Pool Manager";

    /// <summary>The camera's orthographic size by aspect ratio: about the same width of estate on every screen.</summary>
    public static readonly IReadOnlyList<OrthographicResolutionData> AspectTable =
    [
        new(8.6f, 0.45f),
        new(7.2f, 0.5625f),
        new(5.6f, 0.75f),
    ];

    /// <summary>How far the player may zoom in (smallest size) and out (largest, where the view still fits the bounds).</summary>
    public const float MinZoomSize = 4f;
    public const float MaxZoomSize = 9f;

    /// <summary>The line the camera's view stays inside: the estate's two islands with the sky around them.</summary>
    public static readonly Vector2[] CameraBounds = [new(-9.5f, -10.5f), new(17.5f, -10.5f), new(17.5f, 8.5f), new(-9.5f, 8.5f)];

    public override string Name => Productions.ENVIRONMENT;

    public override IEnumerable<Installer> GetInstallers() =>
    [
        new Level.LoadoutWindowsInstaller(Productions.ENVIRONMENT,
            extraStates: [.. LiveOps.LiveOpsWindowViews.LivesStates(), .. Online.FriendsLivesViews.States(), .. StoryUI.States(), .. MainMenuViews.States(), .. Level.LiveEventViews.MenuStates(), .. Level.ChallengeViews.MenuStates(), .. DecorateViews.States(),
                Shop.OfferWindowViews.SpecialOfferState(), .. LiveOps.DailyWindowViews.States(), .. AnnouncementViews.States(), .. Online.SocialAccountViews.EstateStates()],
            extraWindows: [.. LiveOps.LiveOpsWindowViews.LivesWindows(), .. Online.FriendsLivesViews.Windows(), .. StoryUI.Windows(), .. Level.LiveEventViews.MenuWindows(), .. Level.ChallengeViews.MenuWindows(), .. DecorateViews.Windows(),
                Shop.OfferWindowViews.SpecialOfferWindow(79), .. LiveOps.DailyWindowViews.Windows(), .. AnnouncementViews.Windows(), .. Online.SocialAccountViews.EstateWindows()],
            extraBackKeys: new Dictionary<EnumState, Action<Context>>(StoryUI.BackKeyRoutes) { [EnumState.IAP_SpecialOffer] = Shop.OfferWindowViews.BackKey },
            mainWindows: MainMenuViews.MainWindows, extraGroups: [MainMenuViews.Group()], liveEvents: true),
        new EnvironmentInstaller(SceneSettings()),
        new EnvironmentSettingsInstaller(SettingsData()),
        new EnvironmentAudioInstaller(),
        new Online.FriendsLivesInstaller(),
        new Online.SocialAccountInstaller(),
        new ActionInstaller(BindSceneObjects),
        new Analytics.AnalyticsInstaller(),
        new Analytics.AnalyticsDecorationInstaller(),
    ];

    private static EnvironmentInstaller.Settings SceneSettings() => new()
    {
        AreaManagerSceneSettings = EstateWorldInstaller.AreaContainers,
        DecorationsManagerSceneSettings = _ => new DecorationsManager.SceneSettings(),
        StateDecorateSceneSettings = _ => new EnvironmentStateDecorate.SceneSettings(null),
        CinematicsControllerSceneSettings = c => new NewCinematicsController.SceneSettings(BuildCamera(c.Resolve<Scene>())),
        SceneParticlesControllerSettings = _ => new ParticlesController.SceneSettings(),
        EnvironmentTutorialControllerSceneSettings = EstateTutorials.SceneSettings,
        EnvironmentBoosterTutorialListenerSceneSettings = EstateTutorials.BoosterSettings,
    };

    private static EnvironmentSettingsInstaller.Data SettingsData()
    {
        var templates = new List<NpcsController.NpcTemplate>();
        foreach (var id in Enum.GetValues<NpcId>()) templates.Add(new NpcsController.NpcTemplate(id, EstateCast.NpcTemplate(id)));
        return new EnvironmentSettingsInstaller.Data
        {
            databaseSettings = new EnvironmentSettingsInstaller.DatabaseSettings { particleDatabase = c => new ParticleDatabase(c.Resolve<World>()) },
            mapDataSettings = c => EstateWorldInstaller.AreaList(c),
            tutorialDataSettings = EstateTutorials.Data,
            npcsControllerSettings = new NpcsController.DataSettings(templates),
            environmentStateDecorateEditSettings = new EnvironmentStateDecorateEdit.DataSettings(EditViewModelTemplate, EditButtonTemplate, PoolManagerTemplate),
        };
    }

    /// <summary>The scene's own objects the services above need: the player, the cameras by id, the walk grid, the level to play.</summary>
    private static void BindSceneObjects(Binder binder)
    {
        StoryUI.Bind(binder);
        binder.BindInstance(new DecorateWindowController());
        binder.Bind<Level.ChallengeBannerSource>();
        EstateTutorials.Bind(binder);
        EstateWorldInstaller.BindCinematicTarget(binder);
        EstateWorldInstaller.BindWalkGrid(binder);
        binder.BindFactory(c =>
        {
            var scene = c.Resolve<Scene>();
            // The walk grid first: the character's agent walks on the grid that exists when it wakes.
            c.Resolve<PathScanner>();
            EstateCast.Register(scene.World);
            var player = scene.World.Templates.Instantiate(EstateCast.PlayerTemplate, scene, scene.Context);
            return player.GetComponent<PlayerMovementController>()!;
        });
        binder.BindFactoryWithId(EnvironmentController.UICameraId, c => c.Resolve<NewCinematicsController.SceneSettings>().gameCamera);
        binder.BindFactoryWithId(EnvironmentController.CameraHelperId, c => c.Resolve<Scene>().World.FindFirst<CanvasCameraAssignHelper>()
            ?? throw new InvalidOperationException("The estate's UI has no camera assigner."));
        // The level the first launch plays: the player's current one.
        binder.BindFactory(c => c.Resolve<LevelGoalModelLoader>().GetLevelFromLevelNumber(c.Resolve<PlayerLevelProgressSystem>().GetLevelValue())
            ?? throw new InvalidOperationException("The player's level has no level file."));
    }

    /// <summary>
    /// The estate camera: its view, the 2D camera with its targets, cinematics, the player's pan and zoom and the bounds, the full-screen fade
    /// (covering the scene until the estate fades it in) and the size by aspect ratio.
    /// </summary>
    private static CameraView BuildCamera(Scene scene)
    {
        var go = scene.CreateObject("Main Camera");
        go.Tag = ActorSetter.CAMERA_ACTOR;
        var camera = go.AddComponent<CameraView>();
        camera.OrthographicSize = AspectTable[1].orthographicSize;
        go.AddComponent<Camera2DRig>();
        go.AddComponent<Camera2DTargets>();
        go.AddComponent<Camera2DCinematics>();
        var panAndZoom = go.AddComponent<Camera2DPanAndZoom>();
        panAndZoom.MinOrthographicSize = MinZoomSize;
        panAndZoom.MaxOrthographicSize = MaxZoomSize;
        go.AddComponent<CameraGeometryColliderPositionOverrider>().ColliderLayer = EstateLayers.CameraBoundsMask;
        go.AddComponent<Camera2DTransitions>().Cover = 1f;
        go.AddComponent<CameraResolutionOrthographicResolver>().orthographicResolutionData = [.. AspectTable];
        return camera;
    }

    public override void Build(SceneBuildContext context)
    {
        var world = context.World;
        var container = context.Context;
        RegisterTemplates(world);
        EstateBackdrop.Build(context);

        var bounds = context.CreateObject("Camera Bounds").AddComponent<EdgeCollider2D>();
        bounds.Points = CameraBounds;
        bounds.Loop = true;
        bounds.Layer = EstateLayers.CameraBounds;

        EstateCast.PlaceFairy(context.Scene, container.Resolve<PlayerMovementController>().GameObject);

        context.CreateObject(CameraPanTarget.Name);
        var cutscenes = context.CreateObject("Cutscenes").AddComponent<SlateCutsceneManager>();
        cutscenes.Kinds = GameCutsceneKinds.Create(EstateCutsceneKinds.Add);
        cutscenes.PrepareInstance = director => CutsceneWindow.Prepare(director, world);

        var ui = Level.LoadoutWindowsInstaller.Build(context);
        StoryUI.Build(context, ui);
        var tap = context.CreateObject("Tap Controller").AddComponent<TapPlayerController>();
        tap.dialogueController = container.Resolve<DialogueUIController>();
        tap.mainCamera = container.Resolve<NewCinematicsController.SceneSettings>().gameCamera;
        var cameraObject = tap.mainCamera.GameObject;
        var cinematics = cameraObject.AddComponent<CinematicsController>();
        cinematics._ameliaPathAgent = container.Resolve<PlayerMovementController>().GetComponent<PathfindingAgent>();
        cinematics.camera2D = cameraObject.GetComponent<Camera2DRig>();
        cinematics.cinematicsModel = cameraObject.AddComponent<CinematicsModel>();
        tap.cinematicsPlaying = () => cinematics.IsPlaying;
        BuildUI(context);
        EstateTutorials.Build(context);
    }

    private static void RegisterTemplates(World world)
    {
        EstateCast.Register(world);
        EstateSounds.Register(world);
        StoryUI.Register(world);
        DecorateViews.Register(world.Templates);
        world.Templates.Register(PoolManagerTemplate, root => root.AddComponent<DynamicPoolManager>());
        MainMenuViews.Register(world.Templates);
        AnnouncementViews.Register(world.Templates);
    }

    /// <summary>
    /// The estate's own canvas, which the estate gives the UI camera once it has faded in. The main menu (header,
    /// footer with the level button, widgets) is a window group of the UI hierarchy.
    /// </summary>
    private static void BuildUI(SceneBuildContext context)
    {
        var canvas = context.CreateObject("Canvas Environment").AddComponent<Canvas>();
        canvas.GameObject.AddComponent<CanvasCameraAssignHelper>();
    }
}
