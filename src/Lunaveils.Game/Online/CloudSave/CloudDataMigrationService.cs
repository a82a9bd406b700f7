using Lunaveils.Engine.DI;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Reactive;

namespace Orvani.Lunaveils.Online;

/// <summary>The gamer that was logged in before the current one; empty until the second cloud log-in of the run.</summary>
public sealed class BookKeepingCloudDataMigration
{
    public string lastLoggedInUserId { get; set; } = "";

    public bool IsUserLoggedIn => lastLoggedInUserId.Length > 0;
}

/// <summary>
/// Asks the server to move the previous gamer's data into the current one: after a social-network log-out that a
/// social-network log-in follows, and when the player keeps the local data in the conflict window.
/// </summary>
public sealed class CloudDataMigrationService : IDisposable
{
    private readonly BookKeepingCloudDataMigration bookKeepingCloudDataMigration;
    private readonly CotcLoginEvents loginEvents;
    private readonly global::Lunaveils.Engine.Core.World world;
    private readonly CotcCloudDataMigration cotcCloudDataMigration;
    private Gamer? boundGamer;
    private OVAuth? front;
    private bool isLogout;

    public CloudDataMigrationService(BookKeepingCloudDataMigration bookKeepingCloudDataMigration, CotcLoginEvents loginEvents,
        global::Lunaveils.Engine.Core.World world, MainThreadDispatcher dispatcher, ILogger log)
    {
        this.bookKeepingCloudDataMigration = bookKeepingCloudDataMigration;
        this.loginEvents = loginEvents;
        this.world = world;
        cotcCloudDataMigration = new CotcCloudDataMigration(dispatcher, log);
        loginEvents.OnLoggedIn += CotcService_OnLoggedIn;
    }

    public bool IsInitialized => cotcCloudDataMigration.Initialized;

    private void CotcService_OnLoggedIn(Gamer gamer, bool isResumeSession)
    {
        if (boundGamer is not null) bookKeepingCloudDataMigration.lastLoggedInUserId = boundGamer.GamerId;
        boundGamer = gamer;
        cotcCloudDataMigration.Init(gamer);
        // The front exists by the first cloud log-in, which it started; its social-network events are heard from then on.
        if (front is null && OVAuth.Instance(world) is { } auth)
        {
            front = auth;
            front.OnLoginE += OVAuth_OnLoginE;
            front.OnLogoutE += OVAuth_OnLoggedOut;
        }
    }

    private void OVAuth_OnLoggedOut() => isLogout = true;

    private void OVAuth_OnLoginE()
    {
        if (!isLogout) return;
        MigrateUserData(null, null);
        isLogout = false;
    }

    public void MigrateUserData(Action<string>? onSuccess, Action<string>? onError)
        => cotcCloudDataMigration.MigrateUserData(bookKeepingCloudDataMigration.lastLoggedInUserId, onSuccess, onError);

    public void Dispose()
    {
        loginEvents.OnLoggedIn -= CotcService_OnLoggedIn;
        if (front is null) return;
        front.OnLoginE -= OVAuth_OnLoginE;
        front.OnLogoutE -= OVAuth_OnLoggedOut;
    }
}

/// <summary>Binds the account data migration.</summary>
public sealed class CloudDataMigrationInstaller : Installer
{
    public override void InstallBindings(Binder binder)
    {
        binder.BindInterfacesAndSelfTo<BookKeepingCloudDataMigration>();
        binder.BindInterfacesAndSelfTo<CloudDataMigrationService>();
    }
}
