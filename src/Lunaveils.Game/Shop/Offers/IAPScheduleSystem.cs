using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Foundation;
using R3;
using Steps = Orvani.Lunaveils.Foundation.InitialLoadConstant.IAPLocalScheduleLoadProgressEnum;

namespace Orvani.Lunaveils.Shop;

/// <summary>
/// The offer-schedule stage: a progress of four steps around a level-based schedule that has nothing to load. No
/// start-up stage runs it; the local offer table is loaded by <see cref="SegmentedOfferSystem.InitSystem"/>.
/// </summary>
public sealed class IAPScheduleSystem(LocalizationWrapper texts)
{
    public const string overrideIAPLevelSchedule = "IAPLevelScheduleB";

    /// <summary>The progress of the last <see cref="LoadLocalIAPSchedule"/>; none before the first.</summary>
    public ProgressNotifier? Progress { get; private set; }

    /// <summary>One value once the schedule is ready, the progress then complete; an error of the schedule is passed on.</summary>
    public Observable<Unit> LoadLocalIAPSchedule()
    {
        var progress = new ProgressNotifier(InitialLoadConstant.Count<Steps>(), 0, nameof(Steps.INIT_LOCAL_IAP_SCHEDULE));
        Progress = progress;
        progress.Increment(1, texts.GetSplashTranslation(nameof(Steps.INIT_LOCAL_IAP_SCHEDULE)));
        return Observable.Create<Unit>(observer => InitLevelBasedIAPSchedule().Subscribe(_ => { }, observer.OnErrorResume, result =>
        {
            if (result.IsFailure)
            {
                observer.OnCompleted(result);
                return;
            }
            progress.Complete(texts.GetSplashTranslation(nameof(Steps.INIT_LOCAL_IAP_SCHEDULE_COMPLETED), parse: true));
            observer.OnNext(Unit.Default);
            observer.OnCompleted();
        }));
    }

    /// <summary>The level-based schedule: nothing to prepare, one value at once.</summary>
    public Observable<Unit> InitLevelBasedIAPSchedule() => Observable.Return(Unit.Default);
}

/// <summary>The offer-schedule stage, one for the whole run.</summary>
public sealed class IAPScheduleInstaller : Installer
{
    public override void InstallBindings(Binder binder) => binder.BindInterfacesAndSelfTo<IAPScheduleSystem>();
}
