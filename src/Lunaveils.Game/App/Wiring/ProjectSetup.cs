using Lunaveils.Engine.Randomness;
using Lunaveils.Engine.Storage;
using Lunaveils.Engine.Web;
using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Localisation;
using Orvani.Lunaveils.Online;

namespace Orvani.Lunaveils.App;

/// <summary>
/// The platform the project container runs on: where the save files and the built-in content are, and the
/// devices the host opened. Anything left unset takes the program's own (the user's data folder, the content
/// next to the program, real web requests, the process's language and version).
/// </summary>
public sealed class ProjectSetup : ICloudBackendSetup, IDeviceServicesSetup
{
    /// <summary>The folder of the save files and preferences; the user's data folder (or its environment variable) when unset.</summary>
    public StoragePaths? Storage { get; init; }

    /// <summary>Save stores made by the caller (tests that script failures); the container disposes them.</summary>
    public PlayerSaveStores? SaveStores { get; init; }

    /// <summary>The preferences; opened in <see cref="Storage"/> when unset.</summary>
    public IPreferences? Preferences { get; init; }

    /// <summary>The built-in resources' folder; the program's content when unset.</summary>
    public string? ResourcesRoot { get; init; }

    /// <summary>The asset bundles' folder; the program's content when unset.</summary>
    public string? BundlesRoot { get; init; }

    public IWebRequests? Web { get; init; }

    public IDeviceLanguage? DeviceLanguage { get; init; }

    public IApplicationVersion? AppVersion { get; init; }

    public IRandom? Random { get; init; }

    /// <summary>What the start-up screens read of the log-in; the log-in front's when unset.</summary>
    public ILoginStatus? Login { get; init; }

    /// <summary>The cloud back-end's environments; from the environment variable when unset (none: the in-process back-end).</summary>
    public CloudClientSettings? CloudBackend { get; init; }

    /// <summary>Starts the back-end in-process when no address is configured; without one, such a run plays offline.</summary>
    public ICloudBackendLauncher? CloudLauncher { get; init; }

    /// <summary>Where the gamer secret is kept; a protected file in <see cref="Storage"/> when unset.</summary>
    public IGamerSecretStore? GamerSecrets { get; init; }

    /// <summary>The social network; the back-end's identity provider when unset.</summary>
    public ISocialNetworkSdk? SocialNetwork { get; init; }

    /// <summary>Where the social network's signed-in session is kept; protected like the gamer secret, in <see cref="Storage"/>, when unset.</summary>
    public IGamerSecretStore? SocialSession { get; init; }

    /// <summary>The platform game service; the local profile in <see cref="Storage"/> when unset.</summary>
    public IGameServicePlatform? GameService { get; init; }

    /// <summary>Opens store and mail links; the system's URL handler when unset.</summary>
    public IUrlOpener? UrlOpener { get; init; }

    /// <summary>The device clipboard; none: one of the program's own.</summary>
    public global::Lunaveils.Engine.Input.IClipboard? Clipboard { get; init; }

    /// <summary>A content host of the program's own in place of the run environment's; none when unset.</summary>
    public Config.RemoteContentRoot? ContentRoot { get; init; }

    /// <summary>Seconds every remote-content GET may take.</summary>
    public float RemoteContentTimeOutSeconds { get; init; } = Config.RemoteContentDownloadSettings.DEFAULT_TIME_OUT_SECONDS;

    /// <summary>The authored build identity.</summary>
    public AppBuildIdentifier BuildIdentifier { get; init; } = new();

    /// <summary>The analytics kit's back-ends and sink folder; the "analytics" folder of <see cref="Storage"/> when unset.</summary>
    public Analytics.AnalyticsKitSettings? Analytics { get; init; }

    /// <summary>The platform's store; the simulated store with its checkout sheet when unset.</summary>
    public Func<Resolver, Shop.IAP.IStorePurchasing>? Store { get; init; }
}
