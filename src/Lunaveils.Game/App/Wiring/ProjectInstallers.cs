using Lunaveils.Engine.Audio;
using Lunaveils.Engine.Content;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Json;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Randomness;
using Lunaveils.Engine.Storage;
using Lunaveils.Engine.Web;
using Orvani.Lunaveils.Analytics;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.Localisation;
using Orvani.Lunaveils.Online;
using Orvani.Lunaveils.Shop;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.App;

/// <summary>
/// The platform services the project container stands on: resources, bundles, web, preferences, the random
/// source, the application's version, the device's language, the log-in status and the audio toolkit over the
/// sound device the host opened (a silent one when it opened none).
/// </summary>
public sealed class PlatformInstaller(ProjectSetup setup, IAudioBackend? audioDevice = null) : Installer
{
    public override void InstallBindings(Binder binder)
    {
        binder.BindFactory(c => new ResourceStore(c.Resolve<ILogger>(), setup.ResourcesRoot));
        binder.BindFactory(c => AudioController.FromResources(new AudioMixer(audioDevice ?? new NullAudioBackend()), c.Resolve<ResourceStore>(), c.Resolve<ILogger>()));
        binder.BindInterfacesTo<AudioControllerClock>();
        binder.BindInstance(new AssetBundleStore(setup.BundlesRoot));
        binder.BindInstance(setup.Web ?? new WebRequests());
        // Every kept file found damaged reports here; the splash tells the player what was reset.
        var damagedFiles = new DamagedFileNotices();
        binder.BindInstance(damagedFiles);
        // Preferences the container opens it also closes; the caller's stay the caller's.
        if (setup.Preferences is { } preferences) binder.BindInstance(preferences);
        else
        {
            var opened = Preferences.Open(setup.Storage ?? GameStorage.FromEnvironment(),
                copy => damagedFiles.Report(KeptFilePart.Settings, StoragePaths.PreferencesFileName, copy));
            // Made and checked on a pool thread while the rest is set up; the kept language is its first read.
            opened.OpenAhead();
            binder.BindInstanceAndInterfaces<IPreferences>(opened);
        }
        binder.BindInstance(setup.Random ?? new SeededRandom());
        binder.BindInstance(setup.AppVersion ?? new EntryAssemblyVersion());
        binder.BindInstance(setup.DeviceLanguage ?? new CultureDeviceLanguage());
        if (setup.Login is { } login) binder.BindInstance(login);
        else binder.BindFactory<ILoginStatus>(c => new OVAuthLoginStatus(c.Resolve<global::Lunaveils.Engine.Core.World>()));
        binder.BindInstance(new RemoteContentDownloadSettings(setup.RemoteContentTimeOutSeconds));
        binder.BindInstance(setup.ContentRoot ?? RemoteContentRoot.None);
        if (setup.UrlOpener is { } opener) binder.BindInstance(opener);
        else binder.BindFactory<IUrlOpener>(c => new SystemUrlOpener(c.Resolve<ILogger>(), c.Resolve<global::Lunaveils.Engine.Core.World>().Dispatcher));
        binder.BindInstance<global::Lunaveils.Engine.Input.IClipboard>(setup.Clipboard ?? new global::Lunaveils.Engine.Input.MemoryClipboard());
        binder.Bind<OpenStoreUtility>();
        binder.Bind<EmailHelpSupport>();
    }
}

/// <summary>
/// The first project-wide installer: the game's start hook, the lives services, asset loading, the 63
/// application-wide signals, localisation and the win-streak and win-level events.
/// </summary>
public sealed class GlobalInitInstaller : Installer
{
    public override void InstallBindings(Binder binder)
    {
        binder.BindInterfacesAndSelfTo<GameIniator>();
        // On while the engine log is on; the production switch of the start-up chain turns it off.
        binder.BindFactory(c =>
        {
            var log = c.Resolve<ILogger>();
            return new ProjectLogger(log) { IsEnabled = log.Enabled };
        });
        binder.Install(new LifeSystemInstaller());
        // The level's life cost reaches the lives through this adapter.
        binder.Bind<Contracts.ILevelLives, LiveOps.LifeSystemLevelLives>();
        binder.BindInterfacesAndSelfTo<AdsLifeSystem>();
        binder.Install(new AssetLoaderInstaller());
        InstallGlobalSignals(binder);
        binder.Install(new LocalizationInstaller());
        binder.Install(new LiveOps.GlobalWinStreakInstaller());
        binder.Install(new LiveOps.GlobalWinLevelRewardInstaller());
    }

    public static void InstallGlobalSignals(Binder binder) => GlobalSignalsInstaller.DeclareSignals(binder);
}

/// <summary>
/// The second project-wide installer: the save queue and stores, the game settings, the player records and
/// their manager, the book-keeping records, the mutators, the save triggers, the level services, the run
/// environment and the online data services.
/// </summary>
public sealed class GlobalDataInstaller(ProjectSetup setup) : Installer
{
    public override void InstallBindings(Binder binder)
    {
        // The built-in configuration first, then the player data: a new player's defaults come from the shipped
        // document, and the load runs before anything that reads the values.
        binder.BindInterfacesAndSelfTo<BuiltInConfiguration>();
        binder.Install(setup.SaveStores is { } stores ? new PlayerDataInstaller(stores) : new PlayerDataInstaller(setup.Storage));
        binder.BindFactory(c =>
        {
            var saves = c.Resolve<PlayerSaveStores>();
            return new ConfigStoreLocations(saves.Current, saves.Legacy);
        });
        InstallGlobalData(binder);
        binder.Bind<AppEnvironmentData>();
        binder.BindInterfacesTo<AppEnvironmentStage>();
        binder.Bind<AnnouncementDateData>();
        binder.BindFactory<Contracts.IServerTime>(c => new OVAuthServerTime(c.Resolve<global::Lunaveils.Engine.Core.World>()));
        // Pictures that content gives relative to the content root load from the run environment's root (or the
        // program's own host), as the scenes' remote-content settings read it.
        binder.BindFactory(c =>
        {
            var remote = new RemoteAssetsConfig(c.Resolve<IConfigStageEnvironment>(), c.Resolve<ResourceStore>(), c.Resolve<ILogger>(), c.Resolve<RemoteContentRoot>());
            return new ContentAddresses(() => remote.RootURL);
        });
        binder.BindFactory(c => new ImageDownloader(c.Resolve<AssetLoader>(), setup.Storage ?? GameStorage.FromEnvironment(), c.Resolve<ContentAddresses>(), c.Resolve<ILogger>()));
        binder.Install(new CloudSaveInstaller());
        binder.Install(new DailyRewardSystemInstaller());
        binder.Install(new SocialSystemInstaller());
        binder.Install(new DailyDealSystemInstaller());
        binder.Install(new CloudDataMigrationInstaller());
        binder.BindInterfacesAndSelfTo<CloudLoginFollowUp>();
        binder.Install(new IAPKitInstaller(setup.Storage ?? GameStorage.FromEnvironment(), setup.Store));
        binder.Bind<IPurchaseLedger, SavedPurchaseLedger>();
        binder.Install(new IAPInstaller());
        binder.Install(new AdsInstaller());
        binder.Install(new SegmentedOfferInstaller());
        binder.Install(new IAPScheduleInstaller());
        // Purchases reach the analytics kit; the scenes' analytics listeners count and report them.
        binder.BindInterfacesTo<KitIAPAnalytics>();
    }

    public static void InstallGlobalData(Binder binder)
    {
        InstallGameSetting(binder);
        InstallBookKeepingData(binder);
        InstallLevelServices(binder);
        binder.Install(new Story.QuestDialogInstaller());
    }

    public static void InstallGameSetting(Binder binder)
    {
        binder.Bind<GameEconomyConfig>();
        binder.Bind<GameAnalyticsConfig>();
        binder.Bind<GameSettingManager>();
        binder.Install(new MultiplierSystemInstaller());
        binder.BindInterfacesAndSelfTo<GameConfigGetter>();
        binder.Install(new RewardInstaller());
        binder.Install(new PeriodicChallengeGlobalInstaller());
        binder.BindInterfacesAndSelfTo<NoRemoteSettings>();
    }

    public static void InstallBookKeepingData(Binder binder)
    {
        binder.Bind<BookKeepingPlayerData>();
        binder.Install(new MatchThreeBookKeepingInstaller());
        binder.Bind<Data.BookKeepingMatchThreeAnalyticsData>();
        binder.BindInterfacesAndSelfTo<BookKeepingAnalyticsData>();
        binder.Bind<Analytics.BookKeepingMiscData>();
        binder.Bind<BookKeepingLoadData>();
        binder.Bind<Story.BookKeepingDecorationData>();
        binder.Install(new UIProjectInstaller());
        binder.BindInterfacesAndSelfTo<Story.BookKeepingQuestData>();
        binder.Bind<Story.BookKeepingTutorialData>();
    }

    public static void InstallLevelServices(Binder binder)
    {
        binder.BindFactory(c => new LevelConfigManager(c.Resolve<PlayerSaveStores>().Current, c.Resolve<ILogger>()));
        // The board registry is read when a level is first looked for, not at start.
        binder.BindFactory(c =>
        {
            var resources = c.Resolve<ResourceStore>();
            return new LevelDataContainer(() => TileDataCenterLoader.Load(resources), resources);
        });
        binder.BindInterfacesAndSelfTo<BookKeepingLevelManifest>();
        binder.Bind<LevelDataLoader>();
        binder.BindInterfacesTo<LevelAvailability>();
        binder.Bind<LevelGoalModelLoader>();
        binder.Bind<PlayerLevelProgressSystem>();
    }
}

/// <summary>
/// Puts the shipped configuration document in force when the project starts, so the player's defaults and every
/// getter read it until the configuration stage applies a newer one, and still do when that stage fails.
/// </summary>
public sealed class BuiltInConfiguration(ResourceStore resources, GameEconomyConfig economy, GameAnalyticsConfig analytics,
    AppEnvironmentData environment, ILogger log) : IInitializable
{
    public void Initialize()
    {
        var text = resources.LoadText(LocalConfigManager.DEFAULT_CONFIG_PATH);
        if (text is null)
        {
            log.Error(LogPrefix.Config + "The built-in configuration is missing; the record defaults are in force");
            return;
        }
        try
        {
            var document = AppConfigParser.ParseJson(text, log, LocalConfigManager.DEFAULT_CONFIG_PATH);
            new GameConfigMutator(economy, analytics, log).SetGameConfig(document);
            if (document.ver?.configVersion is { Length: > 0 } version) environment.configVersion = version;
        }
        catch (JsonDocumentException e)
        {
            log.Exception(e, LogPrefix.Config + "The built-in configuration is unreadable; the record defaults are in force");
        }
    }
}

/// <summary>Binds the authored build identity.</summary>
public sealed class AppBuildIdentifierInstaller(AppBuildIdentifier identifier) : Installer
{
    public override void InstallBindings(Binder binder) => binder.BindInstance(identifier);
}

/// <summary>
/// The project-wide start hook: from its start on, changes of the player records queue saves; when the
/// application ends the save triggers stop. (The save store opens on first use; there is no audio root yet.)
/// </summary>
public sealed class GameIniator(PlayerDataEventListener playerDataEventListener) : IInitializable, IDisposable
{
    public void Initialize() => playerDataEventListener.Initialize();

    public void Dispose() => playerDataEventListener.Dispose();
}

/// <summary>The run environment as the configuration stage reads and writes it.</summary>
public sealed class AppEnvironmentStage(AppEnvironmentData data) : IConfigStageEnvironment
{
    public AppENV ENV => data.ENV;

    public string patchConfigPath => data.patchConfigPath;

    public string configVersion
    {
        get => data.configVersion;
        set => data.configVersion = value;
    }
}

/// <summary>
/// Whether a level has a file, asked of the level loader when first needed: the loader reads the load
/// book-keeping, which reads the player book-keeping, which asks this.
/// </summary>
public sealed class LevelAvailability(Lazy<LevelDataLoader> loader) : ILevelAvailability
{
    public bool HasLevel(int levelNumber) => loader.Value.HasLevel(levelNumber);
}
