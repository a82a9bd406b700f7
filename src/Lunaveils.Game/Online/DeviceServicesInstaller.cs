using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Storage;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Online;

/// <summary>What the host may give the device services in place of the program's own (the project's setup).</summary>
public interface IDeviceServicesSetup
{
    /// <summary>The folder of the save files; the game-service profile and the notifications are kept there.</summary>
    StoragePaths? Storage { get; }

    /// <summary>The platform game service; the local profile in <see cref="Storage"/> when unset.</summary>
    IGameServicePlatform? GameService { get; }
}

/// <summary>
/// The project's device services: the platform game service (on the desktop a local profile), the device's local
/// notifications (on the desktop a store of pending ones shown as toasts while the program runs), and the
/// daily-reward calendar the reminders read; and the unconfigured platforms of the push and economy kits.
/// </summary>
public sealed class DeviceServicesInstaller(IDeviceServicesSetup setup) : Installer
{
    public override void InstallBindings(Binder binder)
    {
        var folder = (setup.Storage ?? GameStorage.FromEnvironment()).DataDirectory;
        if (setup.GameService is { } service) binder.BindInstance(service);
        else
            binder.BindFactory<IGameServicePlatform>(c => new LocalGameServiceProfile(Path.Combine(folder, LocalGameServiceProfile.FileName),
                c.Resolve<ILogger>(), c.Resolve<TimeProvider>(), c.Resolve<Foundation.DamagedFileNotices>()));
        binder.BindFactory(c => new DesktopLocalNotifications(Path.Combine(folder, DesktopLocalNotifications.FileName), c.Resolve<TimeProvider>(),
            c.Resolve<ILogger>(), c.Resolve<Foundation.DamagedFileNotices>()));
        binder.BindFactory<ILocalNotificationPlugin>(c => c.Resolve<DesktopLocalNotifications>());
        binder.BindInterfacesAndSelfTo<BookKeepingDailyRewardDays>();
        // The push and economy kits are never placed by the game; their platforms stay unconfigured here.
        binder.BindInterfacesAndSelfTo<UnconfiguredHostedPushSdk>();
        binder.BindInterfacesAndSelfTo<UnconfiguredPushPlatform>();
        binder.BindInterfacesAndSelfTo<UnconfiguredEconomyBackEnd>();
    }

    /// <summary>Places the notifications' toast in the application's scene, kept for the whole run.</summary>
    public static void PlaceToast(World world)
    {
        using (world.BeginConstruction(world.ProjectContext))
            world.Scenes.PersistentScene.CreateObject("Notification Toast").AddComponent<LocalNotificationToast>();
    }
}
