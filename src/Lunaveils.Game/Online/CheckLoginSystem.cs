using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;
using R3;
using Steps = Orvani.Lunaveils.Foundation.InitialLoadConstant.CheckLoginEnum;

namespace Orvani.Lunaveils.Online;

/// <summary>
/// The log-in check stage of the start-up: logs the player in to the cloud back-end through the front, then
/// migrates the account's cloud data or records this log-in's versions, then fetches the friends, the social
/// data and the friends' scores. A failed log-in does not fail the stage: the front passes it on as a success
/// without a user id and the game plays offline. Progress and errors go out on the stage's own signals.
/// </summary>
public sealed class CheckLoginSystem(SignalBus signals, LocalizationWrapper texts, TimeProvider clock, ICloudSaveService cloudSaveService,
    ISocialService socialService, AppEnvironmentData envData, World world)
{
    public const string SavedLoginVersionLog = "Successfully saved login version data on loading login";

    /// <summary>One value once the check has ended well; its progress and end go out on the check's stage signals.</summary>
    public Observable<Unit> CheckLogin()
        => InitialLoadStage.Run<Steps, Unit>(signals, InitialLoadSignal.CheckLoginSystemSignal.Family, texts, ClientStream, clock);

    /// <summary>The stage's work, as <see cref="CheckLoginStatus"/> gives it.</summary>
    public Observable<Unit> ClientStream(InitialLoadStage stage) => CheckLoginStatus(stage);

    /// <summary>The same work; no caller.</summary>
    public Observable<Unit> EditorStream(InitialLoadStage stage) => CheckLoginStatus(stage);

    /// <summary>Log-in, then migration or the version record, then the three social fetches, each after the one before.</summary>
    public Observable<Unit> CheckLoginStatus(InitialLoadStage stage)
    {
        // The first step ("CHECK_LOGIN") is reported by the stage as it starts.
        var front = OVAuth.Instance(world);
        if (front is null) return Observable.Throw<Unit>(new InvalidOperationException("The log-in front is gone: the application is quitting."));
        front.SetAppEnvData(envData);
        var query = front.LoginStream().Bind(_ => cloudSaveService.IsAccountNeedingDataMigration());
        return new StageObservable<Unit>(observer => query.SubscribeOnce(
            needsMigration =>
            {
                var record = needsMigration ? cloudSaveService.MigrateCloudData() : cloudSaveService.SaveLoginVersionData();
                record.Bind(_ => socialService.FetchFriendData())
                    .Bind(_ => socialService.FetchPlayerSocialData())
                    .Bind(_ => socialService.FetchFriendScores())
                    .SubscribeOnce(_ =>
                    {
                        world.Log.Info(SavedLoginVersionLog);
                        stage.ReportStep(Steps.CHECK_LOGIN_COMPLETE);
                        observer.OnNext(Unit.Default);
                        observer.OnCompleted();
                    }, error => observer.OnCompleted(Result.Failure(error)));
            },
            error =>
            {
                world.Log.Exception(error);
                observer.OnCompleted(Result.Failure(error));
            }));
    }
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
