/*
 * Builds a TestWorld with a project context and registers scenes in it, so that scene changes can
 * be tested without real scene content. The constructor installs signals, then the shared
 * services, then the asset loader and localisation, and registers the scenes last. Callers can add
 * bindings through extra and swap the scene list through standIns. Afterwards they drive the world
 * through T and Switcher and read the outcome from Loaded, Errors and LoadingCanvas. Disposing it
 * disposes the TestWorld.
 */
using Lunaveils.Engine.Content;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Randomness;
using Lunaveils.Engine.Scenes;
using Lunaveils.Engine.Storage;
using Lunaveils.Engine.Web;
using Lunaveils.Game.Tests.Data;
using Orvani.Lunaveils.App;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Localisation;
using Orvani.Lunaveils.Tests.Foundation.Objects;
using Orvani.Lunaveils.Tests.Localisation;

namespace Orvani.Lunaveils.Tests.Startup;

/// <summary>
/// A headless world with the project services the start-up scenes use (resources, localisation, run environment),
/// the loading scene and an empty stand-in for every other scene, each holding one object named after it.
/// </summary>
internal sealed class StartupWorld : IDisposable
{
    /// <summary>
    /// LOADING is left out because the constructor registers the real loading scene itself. "Other"
    /// is a plain name outside the scene constants.
    /// </summary>
    public static readonly string[] StandInScenes =
    [
        ZORConstants.Scenes.Productions.DISCLAIMER, ZORConstants.Scenes.Productions.SPLASH, ZORConstants.Scenes.Productions.ENVIRONMENT,
        ZORConstants.Scenes.Productions.GAMEPLAY, ZORConstants.Scenes.Productions.MAIN_MENU_EVENT, ZORConstants.Scenes.Productions.GAMEPLAY_EVENT,
        ZORConstants.Scenes.Developments.CHOOSE_LEVEL, "Other",
    ];

    public StartupWorld(string? resourcesRoot = null, Action<Binder>? extra = null, IEnumerable<string>? standIns = null)
    {
        // T can be used here because property initialisers run before the constructor body; the
        // same holds for Random below.
        var resources = new ResourceStore(T.World.Log, resourcesRoot);
        T.World.CreateProjectContext(
        [
            new GlobalSignalsInstaller(),
            new ActionInstaller(b =>
            {
                b.BindInstance(resources);
                b.BindInstance<IWebRequests>(new WebRequests());
                // This class never creates the folder, so the store is pointed at a place where
                // the tests put no bundles.
                b.BindInstance(new AssetBundleStore(Path.Combine(Path.GetTempPath(), "lunaveils-no-bundles")));
                b.BindInstance<IPreferences>(new MemoryPreferences());
                b.BindInstance<IDeviceLanguage>(new FixedDeviceLanguage("English"));
                b.BindInstance<IRandom>(Random);
                // The language service keeps the chosen language in the player's state and reads the level progress.
                b.BindInstance(new PlayerStateData(T.World.TimeProvider));
                b.BindInstance<IPlayerDataConfig>(new FakePlayerDataConfig());
                b.Bind<PlayerStateDataMutator>();
                b.BindInstance(new PlayerPeriodicChallengeDataContainer());
                b.BindInstance<IPeriodicChallengeCatalog>(new FakePeriodicChallengeCatalog());
                b.Bind<PlayerPeriodicChallengeDataMutator>();
                b.Bind<PlayerLevelProgressSystem>();
                b.Bind<AppEnvironmentData>();
                b.Bind<AnnouncementDateData>();
                // Runs after the default bindings of this installer and before the asset loader
                // and localisation installers.
                extra?.Invoke(b);
            }),
            new AssetLoaderInstaller(),
            new LocalizationInstaller(),
        ]);
        T.World.Scenes.Register(new LoadingScene());
        foreach (var name in standIns ?? StandInScenes)
            T.World.Scenes.Register(new DelegateSceneDefinition(name, ctx => ctx.CreateObject(name)));
    }

    public TestWorld T { get; } = new();
    /// <summary>
    /// The fixed seed makes the random draws repeat from run to run.
    /// </summary>
    public SeededRandom Random { get; } = new(7);
    public SceneLoaderWrapper Switcher => SceneLoaderWrapper.For(T.World);
    public SceneManager Scenes => T.World.Scenes;

    /// <summary>
    /// A lazy query: each enumeration reads the scenes loaded at that moment, so a kept reference
    /// does not freeze the list.
    /// </summary>
    public IEnumerable<string> Loaded => Scenes.LoadedScenes.Select(s => s.Name);
    public IEnumerable<string> Errors => T.Lines(LogLevel.Error);

    /// <summary>The loading canvas, wherever it is (it outlives its scene).</summary>
    public GameObject? LoadingCanvas => T.World.FindAll<LoadingViewController>().SingleOrDefault()?.GameObject;

    public void Dispose() => T.Dispose();
}
