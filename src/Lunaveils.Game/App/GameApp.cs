using Lunaveils.Engine.Audio;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Audio;
using Orvani.Lunaveils.DevTools;
using Orvani.Lunaveils.Foundation.Style;
using Scenes = Orvani.Lunaveils.Foundation.ZORConstants.Scenes;

namespace Orvani.Lunaveils.App;

/// <summary>How the program was asked to start.</summary>
public sealed record GameLaunchOptions
{
    /// <summary>The developer build: developer scenes are offered.</summary>
    public bool Developer { get; init; }

    /// <summary>A scene to open instead of the normal first scene.</summary>
    public string? StartScene { get; init; }

    /// <summary>The level a level scene opened on its own plays; the environment variable LUNAVEILS_LEVEL when unset.</summary>
    public int? Level { get; init; }
}

/// <summary>What the host hands the game: devices it opened, and the platform the project container stands on.</summary>
public sealed record GameHostServices(IAudioBackend Audio)
{
    /// <summary>Where the save files and content are and which devices to use; the program's own when unset.</summary>
    public ProjectSetup Project { get; init; } = new();

    public static GameHostServices Headless() => new(new NullAudioBackend());
}

/// <summary>Registers the game's scenes with a world and tells which scene the program starts in.</summary>
public static class GameApp
{
    public static void Register(World world, GameLaunchOptions options, GameHostServices? services = null)
    {
        services ??= GameHostServices.Headless();
        UIContext.For(world).Theme = LunaveilsTheme.Instance;
        world.SortingLayers = GameSortingLayers.Order;
        if (!world.HasProjectContext) GameProject.Create(world, services.Project, services.Audio);
        Online.OnlineTemplates.Register(world);
        Analytics.AnalyticsTemplates.Register(world);
        using (world.BeginConstruction(world.ProjectContext))
            world.Scenes.PersistentScene.CreateObject("Bug Tracking").AddComponent<Analytics.OVBugTracking>();
        AudioControlManager.Register(world.Templates);
        world.Scenes.Register(new SandboxScene());
        UI.UITestScene.Register(world);
        world.Scenes.Register(new MatchThreeScene(world, chosenLevel: options.Level ?? LevelFromEnvironment()));
        world.Scenes.Register(new MatchThreeScene(world, sceneName: Foundation.ZORConstants.Scenes.Productions.GAMEPLAY_EVENT));
        world.Scenes.Register(new PeriodicChallengeMenuScene());
        world.Scenes.Register(new LoadingScene());
        DisclaimerScene.Register(world);
        SplashTemplates.Register(world);
        world.Scenes.Register(new SplashScene());
        world.Scenes.Register(new Estate.EnvironmentScene());
        if (options.Developer)
        {
            world.Scenes.Register(new AppDevSetupScene());
            DebugOverlays.Register(world);
            world.Scenes.Register(new AnnouncementDateSetterScene());
            world.Scenes.Register(new ChooseLevelScene());
            CutsceneTestScenes.Register(world);
            TestBenchScenes.Register(world);
            PrototypeHudScene.Register(world);
            AstarSandbox.Register(world);
            world.Scenes.Register(new EstateWalkScene());
            world.Scenes.Register(new EstateCameraScene());
            world.Scenes.Register(new EstateWorldScene(tour: false));
            world.Scenes.Register(new EstateWorldScene(tour: true));
            world.Scenes.Register(new ShopDevScene());
            foreach (var showing in Enum.GetValues<StoryShowcaseScene.Showing>()) world.Scenes.Register(new StoryShowcaseScene(showing));
            foreach (var showing in Enum.GetValues<EstateGoalShowcaseScene.Showing>()) world.Scenes.Register(new EstateGoalShowcaseScene(showing));
            foreach (var showing in Enum.GetValues<LiveEventShowcaseScene.Showing>()) world.Scenes.Register(new LiveEventShowcaseScene(showing));
            foreach (var showing in Enum.GetValues<FriendsLivesShowcaseScene.Showing>()) world.Scenes.Register(new FriendsLivesShowcaseScene(showing));
            foreach (var showing in Enum.GetValues<ChallengeShowcaseScene.Showing>()) world.Scenes.Register(new ChallengeShowcaseScene(showing));
            foreach (var showing in Enum.GetValues<AnnouncementShowcaseScene.Showing>()) world.Scenes.Register(new AnnouncementShowcaseScene(showing));
        }
        InitAudio(world);
    }

    /// <summary>
    /// The game initialiser's audio step: the audio root is found or made (its music and effects managers injected
    /// from the project container as it is made) and started, before the first scene loads. A world whose project
    /// container has no audio toolkit stays silent.
    /// </summary>
    private static void InitAudio(World world)
    {
        if (!world.ProjectContext.IsBound<AudioController>()) return;
        AudioControlManager.Instance(world).Init();
    }

    private static int? LevelFromEnvironment()
        => int.TryParse(Environment.GetEnvironmentVariable("LUNAVEILS_LEVEL"), out var level) && level > 0 ? level : null;

    /// <summary>The player's build starts at the disclaimer (in production); the developer build by choosing the run environment.</summary>
    public static string FirstScene(GameLaunchOptions options)
        => options.StartScene ?? (options.Developer ? Scenes.Developments.APP_SETUP : Scenes.Productions.DISCLAIMER);
}
