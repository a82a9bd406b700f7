using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Localisation;
using R3;
using Steps = Orvani.Lunaveils.Foundation.InitialLoadConstant.CheckLoginEnum;

namespace Orvani.Lunaveils.Online;

/// <summary>
/// The log-in check stage of the start-up. Until the cloud back-end is built there is nothing to log in to: the
/// stage reports its two steps and succeeds at once, and the game plays offline.
/// </summary>
public sealed class CheckLoginSystem(SignalBus signals, LocalizationWrapper texts, TimeProvider clock)
{
    /// <summary>One value once the check has ended well; its progress and end go out on the check's stage signals.</summary>
    public Observable<Unit> CheckLogin()
        => InitialLoadStage.Run<Steps, Unit>(signals, InitialLoadSignal.CheckLoginSystemSignal.Family, texts, stage =>
        {
            stage.ReportStep(Steps.CHECK_LOGIN_COMPLETE);
            return Observable.Return(Unit.Default);
        }, clock);
}

/// <summary>The log-in check's part of the splash scene: its five stage signals and the stage.</summary>
public sealed class CheckLoginSystemInstaller : Installer
{
    public override void InstallBindings(Binder binder)
    {
        InitialLoadSignal.CheckLoginSystemSignal.Family.Declare(binder);
        binder.BindInterfacesAndSelfTo<CheckLoginSystem>();
    }
}
