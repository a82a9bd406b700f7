using Lunaveils.Engine.DI;
using R3;

namespace Orvani.Lunaveils.LiveOps;

/// <summary>
/// The server-side daily deal. Without the cloud back-end there is no deal to fetch: the start-up fetch answers at
/// once, offline, with no deal.
/// </summary>
public sealed class DailyDealService
{
    /// <summary>One value, then completion.</summary>
    public Observable<Unit> GetDailyDealStream() => Observable.Return(Unit.Default);
}

/// <summary>Binds the daily deal in the project container.</summary>
public sealed class DailyDealSystemInstaller : Installer
{
    public override void InstallBindings(Binder binder) => binder.BindInterfacesAndSelfTo<DailyDealService>();
}
