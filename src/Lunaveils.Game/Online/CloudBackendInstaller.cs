using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Reactive;
using Lunaveils.Engine.Storage;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Online;

/// <summary>What the host may give the cloud back-end's link in place of the program's own (the project's setup).</summary>
public interface ICloudBackendSetup
{
    /// <summary>The folder of the save files; the gamer secret is kept there.</summary>
    StoragePaths? Storage { get; }

    /// <summary>The back-end's environments; from the environment variable when unset.</summary>
    CloudClientSettings? CloudBackend { get; }

    /// <summary>Starts the back-end in-process when no address is configured.</summary>
    ICloudBackendLauncher? CloudLauncher { get; }

    IGamerSecretStore? GamerSecrets { get; }

    ISocialNetworkSdk? SocialNetwork { get; }

    /// <summary>Where the social network's session is kept; a protected file beside the gamer secret's when unset.</summary>
    IGamerSecretStore? SocialSession { get; }
}

/// <summary>
/// The project's link to the cloud back-end: the client library's settings and address, the protected store of
/// the gamer secret, the social network, the log-in events and everything the log-in service works with.
/// </summary>
public sealed class CloudBackendInstaller(ICloudBackendSetup setup) : Installer
{
    /// <summary>The folder of the data folder where the social network's session is kept.</summary>
    public const string SocialSessionFolder = "social-session";

    public override void InstallBindings(Binder binder)
    {
        binder.BindFactory(c => setup.CloudBackend ?? SettingsFromEnvironment(c.Resolve<ILogger>()));
        binder.BindFactory(c => new CloudAddressResolver(c.Resolve<CloudClientSettings>(), setup.CloudLauncher));
        if (setup.GamerSecrets is { } secrets) binder.BindInstance(secrets);
        else
            binder.BindFactory<IGamerSecretStore>(c =>
                new ProtectedGamerSecretStore((setup.Storage ?? GameStorage.FromEnvironment()).DataDirectory, c.Resolve<ILogger>(), c.Resolve<TimeProvider>()));
        binder.Bind<SocialSignInHost>();
        if (setup.SocialNetwork is { } social) binder.BindInstance(social);
        else
            binder.BindFactory<ISocialNetworkSdk>(c => new BackendSocialNetworkSdk(c.Resolve<CloudAddressResolver>(), c.Resolve<SocialSignInHost>(),
                setup.SocialSession ?? new ProtectedGamerSecretStore(Path.Combine((setup.Storage ?? GameStorage.FromEnvironment()).DataDirectory, SocialSessionFolder),
                    c.Resolve<ILogger>(), c.Resolve<TimeProvider>(), "social session"),
                c.Resolve<ILogger>()));
        binder.Bind<FacebookService>();
        binder.Bind<CotcLoginEvents>();
        binder.Bind<LinkedAccountSignIn>();
        binder.BindFactory(c => new CotcServiceContext(c.Resolve<World>(), c.Resolve<CloudAddressResolver>(), c.Resolve<IPreferences>(),
            c.Resolve<IGamerSecretStore>(), c.Resolve<FacebookService>(), c.Resolve<CotcLoginEvents>(), c.Resolve<LinkedAccountSignIn>(),
            c.Resolve<Foundation.ImageDownloader>(), c.Resolve<MainThreadDispatcher>(), c.Resolve<ILogger>()));
        binder.Bind<DeviceInfo>();
        // The desktop has no second back-end: its log-in and news answer with errors.
        binder.BindInstance<ISecondBackEnd>(new UnconfiguredSecondBackEnd());
        binder.BindInterfacesAndSelfTo<UnconfiguredSecondBackEnd>();
        binder.BindFactory<Contracts.ITitleNewsSource>(c => new Orvani.News.SecondBackEndTitleNews(c.Resolve<ISecondBackEnd>(), c.Resolve<MainThreadDispatcher>()));
        DailyServerLogin.Bind(binder);
    }

    private static CloudClientSettings SettingsFromEnvironment(ILogger log)
    {
        try
        {
            return CloudClientSettings.FromEnvironment(Environment.GetEnvironmentVariable);
        }
        catch (ArgumentException e)
        {
            // A mistyped address must not stop the game: it plays on the built-in back-end and says why.
            log.Error("[Cloud] " + e.Message + " The built-in back-end is used.");
            return CloudClientSettings.For(null);
        }
    }
}

/// <summary>The templates of the online services: the front's primary auth is the cloud back-end's; the leaderboard kit's one component.</summary>
public static class OnlineTemplates
{
    public const string CloudClientTemplate = "Services/Cotc/CloudClient";
    public const string SocialNetworkTemplate = "Services/Cotc/SocialNetwork";

    public static void Register(World world)
    {
        world.Templates.Register(OVAuth.PrimaryAuthTemplate, root => root.AddComponent<CotcAuth>());
        world.Templates.Register(CloudClientTemplate, root => root.AddComponent<CloudClientComponent>());
        world.Templates.Register(SocialNetworkTemplate, _ => { });
        world.Templates.Register(Orvani.News.OVNews.NewsModuleTemplate, root => root.AddComponent<Orvani.News.PFNews>());
        world.Templates.Register(OVLeaderboard.LeaderboardTemplate, root => root.AddComponent<ULeaderboard>());
    }
}
