using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Scenes;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.Online;
using Orvani.Lunaveils.Shop;
using R3;

namespace Orvani.Lunaveils.App;

/// <summary>
/// The splash scene's start-up pipeline: one chain of stages (platform sign-in, offers, remote configuration,
/// log-in check, announcements, daily reward, daily deal), each started when the one before has answered, the
/// first failure ending the chain. It relays every stage's progress and errors to the top-level start-up
/// signals and raises the error windows of a player-data load that fails or finds a corrupt value. Loading the
/// local player data is its separate operation, which the splash runs first when the data has not loaded properly.
/// </summary>
public sealed class InitialLoadSystem : IInitializable, IDisposable
{
    public const string LogErrorPrefix = "[Init Load] Error : ";
    public const string RestartAppMessageKey = "UI-new/modal/info-restart-app";
    public const string CorruptFileMessageKey = "UI-new/modal/info-corrupt-file";
    public const string SaveFileResetMessageKey = "UI-new/modal/info-save-file-reset";
    public const string FilesResetMessageKey = "UI-new/modal/info-files-reset";
    public const string ResetPartTermPrefix = "UI-new/modal/reset-part/";
    public const string ResetPartsPlaceholder = "{[PARTS]}";
    public const string ReportButtonKey = "UI-new/general/button/report";
    public const string ContinueButtonKey = "UI-new/quit/button/continue";

    /// <summary>How long a stage may stay silent before the chain gives up on it; longer than a download's own time-out.</summary>
    public static readonly TimeSpan StageTimeOut = TimeSpan.FromSeconds(45);

    private readonly CheckLoginSystem checkLoginSystem;
    private readonly PatchSystem patchSystem;
    private readonly AnnouncementService announcementService;
    private readonly AppStoreServices appStoreServices;
    private readonly AppEnvironmentData appEnvironmentData;
    private readonly PlayerStateData playerStateData;
    private readonly PlayerStateDataMutator playerStateDataMutator;
    private readonly PlayerDataManager playerDataManager;
    private readonly BookKeepingLoadData bookKeepingLoadData;
    private readonly SegmentedOfferSystem segmentedOfferSystem;
    private readonly DailyRewardService dailyRewardService;
    private readonly DailyDealService dailyDealService;
    private readonly SignalBus signals;
    private readonly World world;
    private readonly ILogger log;
    private readonly TimeProvider clock;
    private readonly EmailHelpSupport support;
    private readonly DamagedFileNotices damagedFiles;
    private readonly CompositeDisposable relays = new();
    private string? corruptDataText;

    public InitialLoadSystem(CheckLoginSystem checkLoginSystem, PatchSystem patchSystem, AnnouncementService announcementService,
        AppStoreServices appStoreServices, AppEnvironmentData appEnvironmentData, PlayerStateData playerStateData,
        PlayerStateDataMutator playerStateDataMutator, PlayerDataManager playerDataManager, BookKeepingLoadData bookKeepingLoadData,
        SegmentedOfferSystem segmentedOfferSystem, DailyRewardService dailyRewardService, DailyDealService dailyDealService,
        SignalBus signals, World world, TimeProvider clock, EmailHelpSupport support, LocalizationWrapper texts, DamagedFileNotices damagedFiles)
    {
        this.damagedFiles = damagedFiles;
        Texts = texts;
        this.checkLoginSystem = checkLoginSystem;
        this.patchSystem = patchSystem;
        this.announcementService = announcementService;
        this.appStoreServices = appStoreServices;
        this.appEnvironmentData = appEnvironmentData;
        this.playerStateData = playerStateData;
        this.playerStateDataMutator = playerStateDataMutator;
        this.playerDataManager = playerDataManager;
        this.bookKeepingLoadData = bookKeepingLoadData;
        this.segmentedOfferSystem = segmentedOfferSystem;
        this.dailyRewardService = dailyRewardService;
        this.dailyDealService = dailyDealService;
        this.signals = signals;
        this.world = world;
        this.log = world.Log;
        this.clock = clock;
        this.support = support;
    }

    private LocalizationWrapper Texts { get; }

    public void Initialize()
    {
        foreach (var family in InitialLoadSignal.RelayedFamilies)
        {
            relays.Add(family.SubscribeProgress(signals, notifier => InitialLoadSignal.TopLevel.FireProgress(signals, notifier)));
            relays.Add(family.SubscribeError(signals, RelayError));
        }
        relays.Add(signals.Subscribe<GlobalSignal.SaveDataCorruptSignal>(_ => RaiseCorruptDataError()));
    }

    public void Dispose() => relays.Clear();

    private void RelayError(InitialLoadError error)
    {
        log.Error(LogErrorPrefix + error.Message);
        InitialLoadSignal.TopLevel.FireError(signals, error);
    }

    /// <summary>
    /// One value and completion when the whole chain has run, or the error of the first failing stage. Each
    /// subscription runs the chain again from the start; ending the subscription does not stop a running chain.
    /// </summary>
    public Observable<Unit> StartLoadData() => new StageObservable<Unit>(observer =>
    {
        InitLoadStream().Subscribe(static _ => { }, result =>
        {
            if (result.IsFailure) observer.OnCompleted(result);
            signals.Fire(new GlobalSignal.LevelCheckResultSignal());
            signals.Fire(new GlobalSignal.LevelUpdateResultSignal());
            if (result.IsFailure) return;
            observer.OnNext(Unit.Default);
            observer.OnCompleted();
        });
        return Disposable.Empty;
    });

    /// <summary>The chain of stages; each starts when the one before has answered, the first failure ends it.</summary>
    public Observable<Unit> InitLoadStream()
    {
        // Logs only help development: the player's build writes nothing from here on.
        log.Enabled = appEnvironmentData.ENV != AppENV.PRODUCTION;
        Logger.IsEnabled = log.Enabled;
        return Observable.Concat(
            Stage("platform sign-in", SignInStoreServices),
            OfferStage(),
            Stage("remote configuration", patchSystem.StartPatchProcess, InitialLoadSignal.PatchSystemSignal.Family),
            Stage("log-in check", checkLoginSystem.CheckLogin, InitialLoadSignal.CheckLoginSystemSignal.Family),
            CheckOnlineData());
    }

    /// <summary>
    /// The local offer table. A malformed table fails this stage only: the error is logged and the start-up goes on
    /// without local offers, since offers are not needed to play.
    /// </summary>
    public Observable<Unit> OfferStage() => Stage("offers", segmentedOfferSystem.InitSystem).Catch<Unit, Exception>(e =>
    {
        log.Error(LogPrefix.Zor("Offers") + "The offer stage failed: " + e.Message);
        return Observable.Return(Unit.Default);
    });

    /// <summary>
    /// The announcements, then the daily reward, then the daily deal. The two daily stages log their own failure
    /// and never end the chain: a failed claim must not cost the player the day's deals, and playing offline is no
    /// fault of the start-up.
    /// </summary>
    public Observable<Unit> CheckOnlineData() => Observable.Concat(
        Stage("announcements", announcementService.StartDownloadAnnouncements, InitialLoadSignal.AnnouncementSystemSignal.Family),
        GoingOn(Stage("daily reward", dailyRewardService.ClaimDailyRewardStream)),
        GoingOn(Stage("daily deal", dailyDealService.GetDailyDealStream)));

    /// <summary>The stage's failure ends only the stage; a time-out, which the stage itself did not see, is logged here.</summary>
    private Observable<Unit> GoingOn(Observable<Unit> stage) => stage.Catch<Unit, Exception>(e =>
    {
        if (e is TimeoutException) log.Error(LogErrorPrefix + e.Message);
        return Observable.Return(Unit.Default);
    });

    /// <summary>
    /// The platform sign-in, skipped once the player has signed out (or a sign-in was refused); a refusal is
    /// remembered. Nothing turns the first-time mark off, so only the signed-out mark decides.
    /// </summary>
    public Observable<bool> SignInStoreServices()
    {
        if (playerStateData.isEverSignOutGoogleServices.Value) return Observable.Return(true);
        return appStoreServices.SignIn().Do(signedIn =>
        {
            if (!signedIn) playerStateDataMutator.SetSignOutGoogleServiceValue(true);
        });
    }

    private Observable<Unit> Stage<T>(string name, Func<Observable<T>> start, StageSignalFamily? family = null)
        => StageWatchdog.Guard(name, () => start().Select(static _ => Unit.Default), clock, StageTimeOut, signals, family);

    /// <summary>
    /// The recovering load of the player data with its progress (half, then full), the error window when it fails,
    /// and the loaded-properly mark when it completes. Its values and error pass through unchanged.
    /// </summary>
    public Observable<Unit> LoadLocalPlayerData()
    {
        var message = Texts.GetSplashTranslation(InitialLoadConstant.INIT_LOAD_PLAYER_DATA);
        var notifier = new ProgressNotifier(2, 1, message);
        var family = InitialLoadSignal.LoadPlayerDataSignal.Family;
        family.FireProgress(signals, notifier);
        return StageWatchdog.Guard("player data", playerDataManager.LoadLocalPlayerDataStream, clock, StageTimeOut)
            .Do(onErrorResume: RaiseLoadError, onCompleted: result =>
            {
                if (result.IsFailure)
                {
                    RaiseLoadError(result.Exception);
                    return;
                }
                bookKeepingLoadData.playerDataLoadedProperly = true;
                notifier.Update(2, message);
                family.FireProgress(signals, notifier);
            });
    }

    private void RaiseLoadError(Exception error)
    {
        var text = Texts.GetTranslation(RestartAppMessageKey);
        if (error is ZORException coded) text = coded.ParseErrorMessage(text);
        var window = new InitialLoadError(error, shouldShowErrorWindow: true).WithCustomMessage(text)
            .AddButton(ReportButtonKey, world.Quit, InitialLoadErrorButtonData.ButtonType.NO)
            .AddButton(ContinueButtonKey, null, InitialLoadErrorButtonData.ButtonType.YES);
        InitialLoadSignal.LoadPlayerDataSignal.Family.FireError(signals, window);
    }

    private void RaiseCorruptDataError()
    {
        // A save file that could not be read at all was set aside whole: none of the progress was kept.
        var term = damagedFiles.Has(KeptFilePart.SavedProgress) ? SaveFileResetMessageKey : CorruptFileMessageKey;
        corruptDataText = Texts.GetTranslation(term);
        RaiseDamageWindow(corruptDataText);
    }

    /// <summary>
    /// Tells the player, once, which of the other kept files were found damaged and started afresh: one window, after
    /// what the save's own damage told in this chain, if anything.
    /// </summary>
    public void TellDamagedFiles()
    {
        var told = corruptDataText;
        corruptDataText = null;
        var parts = damagedFiles.TakeUntold().Select(r => r.Part).Where(p => p != KeptFilePart.SavedProgress).Distinct().Order().ToList();
        if (parts.Count == 0) return;
        var list = string.Join(", ", parts.Select(p => Texts.GetTranslation(ResetPartTermPrefix + PartTerm(p))));
        var text = Texts.GetTranslation(FilesResetMessageKey).Replace(ResetPartsPlaceholder, list, StringComparison.Ordinal);
        RaiseDamageWindow(told is null ? text : told + "\n\n" + text);
    }

    /// <summary>The term of a part's name under <see cref="ResetPartTermPrefix"/>.</summary>
    public static string PartTerm(KeptFilePart part) => part switch
    {
        KeptFilePart.Settings => "settings",
        KeptFilePart.Purchases => "purchases",
        KeptFilePart.Reminders => "reminders",
        KeptFilePart.Achievements => "achievements",
        _ => throw new ArgumentOutOfRangeException(nameof(part), part, null),
    };

    private void RaiseDamageWindow(string message)
    {
        var corrupt = new ZORException.CorruptedDataException();
        var window = new InitialLoadError(corrupt, shouldShowErrorWindow: true).WithCustomMessage(corrupt.ParseErrorMessage(message))
            .AddButton(ReportButtonKey, () => support.SendSupportEmail(), InitialLoadErrorButtonData.ButtonType.NO)
            .AddButton(ContinueButtonKey, null, InitialLoadErrorButtonData.ButtonType.YES);
        InitialLoadSignal.LoadPlayerDataSignal.Family.FireError(signals, window);
    }
}

/// <summary>
/// The start-up pipeline's part of the splash scene: the log-in check with its signals, the player-data load
/// signals, the configuration stage with its signals, the announcements with theirs, the top-level signals and
/// the pipeline itself.
/// </summary>
public sealed class InitialLoadInstaller : Installer
{
    public override void InstallBindings(Binder binder)
    {
        binder.Install(new CheckLoginSystemInstaller());
        InitialLoadSignal.LoadPlayerDataSignal.Family.Declare(binder);
        binder.Install(new PatchSystemInstaller());
        binder.Install(new AnnouncementInstaller());
        InitialLoadSignal.TopLevel.Declare(binder);
        binder.Install(new AppStoreServicesInstaller());
        LocalNotificationInstaller.Install(binder);
        binder.BindInterfacesAndSelfTo<InitialLoadSystem>();
    }
}

/// <summary>Loads one scene in place of the open ones when its object starts, and ends when the load has finished.</summary>
[Kept]
public sealed class StartupLoader : Component
{
    private SceneOperation? _operation;

    public string SceneToLoad { get; set; } = "";

    protected override void Start()
    {
        if (SceneToLoad.Length == 0) return;
        _operation = World.Scenes.LoadSceneAsync(SceneToLoad, LoadSceneMode.Single);
        StartSequence(WaitUntilLoaded());
    }

    private System.Collections.IEnumerator WaitUntilLoaded()
    {
        while (_operation is { IsDone: false }) yield return null;
    }
}
