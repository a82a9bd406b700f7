using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Physics;
using Lunaveils.Engine.Rendering;
using Orvani.Lunaveils.Foundation.Style;
using Lunaveils.Engine.Scenes;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Audio;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Cutscenes;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Localisation;
using Orvani.Lunaveils.Story;
using Orvani.Lunaveils.UI;
using R3;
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

/// <summary>
/// The footer's level button: shows the player's level (kept up to date with the level and the language) and, while
/// the estate is idle, opens the pre-level window for it, the lives window when no life is left, or coming-soon
/// after the last level.
/// </summary>
public sealed class EnvironmentViewController : Component
{
    [Inject] private SignalBus _signals = null!;
    [Inject] private LocalizationSystem _localization = null!;
    [Inject] private PlayerLevelProgressSystem _levels = null!;
    [Inject] private Level.UIOpenLoadout _loadoutOpener = null!;
    [Inject] private EnvironmentStateHandler _states = null!;

    private readonly CompositeDisposable _listening = new();

    public Text? levelText { get; set; }
    public Button? playButton { get; set; }

    protected override void OnEnable()
    {
        _listening.Add(_levels.GetLevel().Subscribe(_ => Refresh()));
        _listening.Add(_signals.Subscribe<OnLocalizeSignal>(_ => Refresh()));
        // The estate's own buttons go with the main canvas, which a cutscene hides while it plays.
        _listening.Add(_signals.Subscribe<SetMainCanvasVisibilitySignal>(s => SetVisible(s.IsVisible)));
        playButton?.OnClick.AddListener(Play);
    }

    protected override void OnDisable()
    {
        _listening.Clear();
        playButton?.OnClick.RemoveListener(Play);
    }

    protected override void Update()
    {
        if (playButton is not null) playButton.Interactable = CanPlay;
    }

    private void SetVisible(bool visible)
    {
        var group = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        group.Alpha = visible ? 1f : 0f;
        group.BlocksRaycasts = visible;
        group.Interactable = visible;
    }

    // Past the last level the button stays live: pressed, it tells the player more levels are coming.
    private bool CanPlay => _states is { CurrentState: not null, CurrentStateEnum: EnvironmentStates.Default };

    public void Refresh()
    {
        if (levelText is not null) levelText.Value = _localization.ParseLevelCount(EnvironmentScene.LevelTerm);
        if (playButton is not null) playButton.Interactable = CanPlay;
    }

    /// <summary>Opens the pre-level window for the current level of the main progression (whose Play leaves for the level scene).</summary>
    public void Play()
    {
        if (!CanPlay) return;
        _loadoutOpener.OpenLoadoutWindow();
    }
}

/// <summary>The night sky behind the estate, with its stars and moon and the glow over the islands.</summary>
public static class EstateBackdrop
{
    // The sky stays put on screen whatever the camera does: its still layers are one cached picture of the design
    // area, so a frame draws one screen of them instead of three overlapping gradients.
    private static readonly object StillSky = new();

    public static CustomDrawable Build(SceneBuildContext context)
    {
        var sky = context.CreateObject("Backdrop").AddComponent<CustomDrawable>();
        sky.SortingLayerName = "Background";
        var world = context.World;
        sky.Painter = (c, _) =>
        {
            var b = c.Backend;
            var view = c.Camera.Viewport;
            var time = (float)world.Time.UnscaledTime;
            LookCache.For(b).Draw(StillSky, view, view.Width / DesignResolution.Default.X, 0f, 1f, 0, static (pen, r, _) => PaintStill(pen, r));
            for (var i = 0; i < 90; i++)
            {
                var p = new Vector2(view.X + EstateArt.Hash(i * 3 + 1, 7) * view.Width, view.Y + EstateArt.Hash(i * 3 + 2, 7) * view.Height);
                var twinkle = 0.55f + 0.45f * MathF.Sin(time * (1f + EstateArt.Hash(i * 5, 7) * 2f) + i);
                b.FillCircle(p, 1.5f + EstateArt.Hash(i * 7, 7) * 3f, Palette.TextCream.WithAlpha(0.2f + 0.45f * twinkle));
            }
        };
        return sky;
    }

    /// <summary>The gradient, the moon and the glows, in <paramref name="view"/>.</summary>
    private static void PaintStill(IRenderBackend b, Rect view)
    {
        b.FillRectGradientV(view, Palette.NightTop, Palette.NightBottom);
        var moon = new Vector2(view.X + view.Width * 0.18f, view.Y + view.Height * 0.16f);
        b.FillRadialGradient(moon, view.Width * 0.22f, Palette.GoldLight.WithAlpha(0.28f), Palette.GoldLight.WithAlpha(0f));
        b.FillCircle(moon, view.Width * 0.05f, Color.FromHex("#FFF4C7"));
        b.FillCircle(moon + new Vector2(view.Width * 0.015f, view.Width * 0.012f), view.Width * 0.01f, Color.FromHex("#F1DE9C"));
        b.FillRadialGradient(view.Center + new Vector2(0, view.Height * 0.1f), view.Width * 0.9f, Palette.Glow.WithAlpha(0.22f), Palette.Glow.WithAlpha(0f));
    }
}

/// <summary>The estate screen's own pictures.</summary>
internal static class EstateArt
{
    public static float Hash(int i, int salt)
    {
        var h = (uint)(i * 374761393 + salt * 668265263);
        h = (h ^ (h >> 13)) * 1274126177;
        return (h ^ (h >> 16)) / (float)uint.MaxValue;
    }

    /// <summary>The level badge: a gold star on a night pill with a gold rim.</summary>
    public static SpritePainter LevelBadge => static (b, r, _) =>
    {
        b.FillShadow(r.Offset(0, 12f), r.Height / 2f, 24f, Palette.Shadow);
        b.FillRoundedRect(r, r.Height / 2f, Palette.Outline);
        b.FillRoundedRectGradient(r.Inset(7f), r.Height / 2f - 7f, Palette.GoldLight, Palette.GoldDark);
        b.FillRoundedRectGradient(r.Inset(16f), r.Height / 2f - 16f, Palette.PanelTop, Palette.PanelBottom);
        Icons.Star(b, new Vector2(r.X + r.Height * 0.55f, r.Center.Y), r.Height * 0.8f, Palette.Gold, Palette.Outline);
    };
}

/// <summary>
/// The estate's sound objects, made when the estate loads: the footstep map of its built areas, and the night's
/// ambience and the fountain, attached under a low-pass filter that muffles them as the camera zooms out. The
/// fountain is still until its quest restores it.
/// </summary>
public static class EstateSounds
{
    /// <summary>The quest that mends the fountain of area 1.</summary>
    public const string FountainQuestId = "A01-D01-01";

    public static void Register(World world)
    {
        world.Templates.Register(EnvironmentAudioInitializer.FOOT_STEP_MAP, root => root.AddComponent<EstateFootStepMap>());
        world.Templates.Register(EnvironmentAudioInitializer.ENVIRONMENT_OBJECTS, BuildAmbience);
    }

    private static void BuildAmbience(GameObject root)
    {
        root.AddComponent<global::Lunaveils.Engine.Audio.AudioLowPassFilter>();
        var volume = root.AddComponent<AudioOrthographicVolume>();
        // The player's pan and zoom may be held off while the estate opens: look for it whatever its state.
        if (Camera2DPanAndZoom.Find(root.World) is { } zoom)
        {
            volume.mainCamera = zoom.Rig.View;
            volume.minOrthographicSize = zoom.MinOrthographicSize;
            volume.maxOrthographicSize = zoom.MaxOrthographicSize;
        }
        Player(root.CreateChild("Night"), AudioNames.Clips.GardenNight, 0.55f);
        var fountain = root.CreateChild("Fountain");
        if (root.World.FindObject("A01_Fountain") is { } stone) fountain.Transform.Position = stone.Transform.Position;
        var water = Player(fountain, AudioNames.Clips.Fountain, 0.45f);
        water.triggerEvent = AudioTriggerEvent.OnDemand;
        var quest = fountain.AddComponent<EnvironmentAudioQuest>();
        quest.questId = FountainQuestId;
        quest.audioPostQuest = water;
    }

    private static EnvironmentAudioPlayer Player(GameObject go, AudioClip clip, float volume)
    {
        var player = go.AddComponent<EnvironmentAudioPlayer>();
        player.audioClip = clip;
        player.playPosition = PlayPosition.ChildObject;
        player.volume = volume;
        player.loop = true;
        return player;
    }
}
