using Lunaveils.Engine.Audio;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.App;

/// <summary>
/// The project set-up: the project container, filled by the two project-wide installers, and the scene object
/// that turns the application's callbacks into signals. It lives as long as the world.
/// </summary>
public static class GameProject
{
    public const string LifecycleObjectName = "App Lifecycle";

    /// <summary>The installers of the project container, in binding (and so initialise) order.</summary>
    public static IEnumerable<Installer> Installers(ProjectSetup setup, IAudioBackend? audioDevice = null) =>
    [
        new PlatformInstaller(setup, audioDevice),
        new Online.CloudBackendInstaller(setup),
        new Online.DeviceServicesInstaller(setup),
        new AppBuildIdentifierInstaller(setup.BuildIdentifier),
        // The data installer comes first: the player data is loaded before the lives catch up from it.
        new GlobalDataInstaller(setup),
        new GlobalInitInstaller(),
        new Analytics.AnalyticsProjectInstaller(setup.Analytics
            ?? new Analytics.AnalyticsKitSettings((setup.Storage ?? Foundation.GameStorage.FromEnvironment()).DataDirectory)),
    ];

    /// <summary>
    /// Builds and starts the project container of <paramref name="world"/>, points the static log and text facades
    /// at its objects, then places the lifecycle object.
    /// </summary>
    public static Context Create(World world, ProjectSetup? setup = null, IAudioBackend? audioDevice = null)
    {
        // Lines written while the container is built reach the engine log too.
        Logger.Current = new ProjectLogger(world.Log) { IsEnabled = world.Log.Enabled };
        var project = world.CreateProjectContext(Installers(setup ?? new ProjectSetup(), audioDevice));
        Logger.Current = project.Resolve<ProjectLogger>();
        LocalizationWrapper.Current = project.Resolve<LocalizationWrapper>();
        using (world.BeginConstruction(project))
            world.Scenes.PersistentScene.CreateObject(LifecycleObjectName).AddComponent<AppLifecycleEmitter>();
        Online.DeviceServicesInstaller.PlaceToast(world);
        return project;
    }
}
