using Lunaveils.Engine.DI;
using R3;

namespace Orvani.Lunaveils.LiveOps;

/// <summary>
/// The server-side daily reward. Without the cloud back-end there is no server to ask: the start-up claim answers
/// at once, offline, with nothing claimed.
/// </summary>
public sealed class DailyRewardService
{
    /// <summary>One value, then completion.</summary>
    public Observable<Unit> ClaimDailyRewardStream() => Observable.Return(Unit.Default);

    /// <summary>Answers at once with an empty text: nothing is claimed.</summary>
    public void ClaimDailyReward(Action<string>? onSuccess, Action<string>? onError) => onSuccess?.Invoke("");
}

/// <summary>Binds the daily reward in the project container.</summary>
public sealed class DailyRewardSystemInstaller : Installer
{
    public override void InstallBindings(Binder binder) => binder.BindInterfacesAndSelfTo<DailyRewardService>();
}
