using Lunaveils.Engine.DI;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Reactive;
using Lunaveils.Engine.Scenes;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;
using R3;

namespace Orvani.Lunaveils.Data;

/// <summary>What the save triggers hear of the quest service: a quest was added or removed (by quest id).</summary>
public interface IPlayerQuestEvents
{
    event Action<string>? onQuestAdded;
    event Action<string>? onQuestRemoved;
}

/// <summary>
/// Makes the player data save itself: every change of a saved record value queues that value's save, game
/// events save what they change, loaded scenes (other than the loading scene) and every pause or resume save
/// everything, and the events that matter most (and every change of the coins or the player's booster
/// amounts) upload the whole player data to the cloud. Started and stopped by the game's start hook.
/// </summary>
public sealed class PlayerDataEventListener
{
    /// <summary>The cloud key of the uploaded player data.</summary>
    public const string CLOUD_SAVE_KEY = "CloudSave";

    private readonly PlayerDataManager playerDataManager;
    private readonly PlayerStateData playerStateData;
    private readonly BookKeepingLoadData bookKeepingLoadData;
    private readonly ICloudSaveService cloudSaveService;
    private readonly ISocialService socialService;
    private readonly SignalBus signals;
    private readonly SceneManager scenes;
    private readonly LoopFrameProvider frames;
    private readonly ILogger log;
    private readonly TimeProvider clock;
    private readonly IPlayerQuestEvents questSystem;

    private readonly List<IDisposable> signalSubscriptions = new();
    private readonly List<IDisposable> watches = new();
    private CompositeDisposable? disposables;
    private bool isInited;
    private bool uploadPending;
    // The last upload asked for was dropped because the game was not logged in: a late log-in sends the newest save.
    private bool droppedWhileLoggedOut;
    // An upload the back-end failed is made again with the newest data after a pause that grows with each failure.
    private DateTimeOffset? retryAt;
    private TimeSpan retryDelay = FirstRetryDelay;

    /// <summary>The pause before an upload the back-end failed is made again; it doubles with every failure, up to <see cref="LongestRetryDelay"/>.</summary>
    public static readonly TimeSpan FirstRetryDelay = TimeSpan.FromSeconds(2);

    public static readonly TimeSpan LongestRetryDelay = TimeSpan.FromSeconds(16);

    public PlayerDataEventListener(
        PlayerDataManager playerDataManager,
        PlayerStateData playerStateData,
        BookKeepingLoadData bookKeepingLoadData,
        ICloudSaveService cloudSaveService,
        ISocialService socialService,
        SignalBus signals,
        SceneManager scenes,
        LoopFrameProvider frames,
        ILogger log,
        TimeProvider clock,
        IPlayerQuestEvents questSystem)
    {
        this.clock = clock;
        this.playerDataManager = playerDataManager;
        this.playerStateData = playerStateData;
        this.bookKeepingLoadData = bookKeepingLoadData;
        this.cloudSaveService = cloudSaveService;
        this.socialService = socialService;
        this.signals = signals;
        this.scenes = scenes;
        this.frames = frames;
        this.log = log;
        this.questSystem = questSystem;
    }

    public bool IsInited => isInited;

    public void Initialize()
    {
        if (disposables is not null) return;
        scenes.SceneLoaded += OnSceneLoaded;
        questSystem.onQuestAdded += HandleOnQuestAdded;
        questSystem.onQuestRemoved += HandleOnQuestRemoved;

        Listen<GlobalSignal.QuestFinishedSignal>(_ => HandleOnQuestFinished());
        Listen<IAPSuccessSignal>(_ => HandleIAPSuccessSignal());
        Listen<EnvironmentSignal.ChangeDecorationSignal>(_ => HandleChangeDecoration());
        Listen<GlobalSignal.ClaimAnnouncementRewardSignal>(_ => HandleClaimDailyReward());
        Listen<GlobalSignal.GetRewardSignal>(_ => SaveToCloud());
        Listen<GlobalSignal.EncounterIAPSignal>(_ => SaveToCloud());
        Listen<GlobalSignal.IncentAdsShowSignal>(_ => HandleOnIncentAdsFinished());

        // Once per frame, a change of the coins or of a player booster amount uploads the player data.
        foreach (var value in PlayerDataManager.SavedValues)
        {
            if (value.UploadsOnChange) watches.Add(value.EveryFrameChanges(playerDataManager, frames).Subscribe(_ => SaveToCloud()));
        }
        // An upload refused while another ran is made once more when that one has ended, one the back-end failed
        // after a pause.
        watches.Add(Observable.EveryUpdate(frames).Subscribe(this, static (_, self) => self.RetryRefusedUpload()));

        Listen<MatchThreeSignal.EndPlaySignal>(HandleEndMatchThree);

        disposables = new CompositeDisposable();
        // Every saved value that the save table watches saves itself (or its record) when it changes.
        Func<bool> started = () => isInited;
        foreach (var value in PlayerDataManager.SavedValues)
        {
            if (value.SubscribeSave(playerDataManager, started, frames) is { } subscription) disposables.Add(subscription);
        }
        // Once per frame, any saved value that changed without a trigger saving it is saved.
        disposables.Add(Observable.EveryUpdate(frames).Subscribe(this, static (_, self) =>
        {
            if (self.isInited) self.playerDataManager.SaveChangedValues();
        }));
        Listen<PeriodicChallengeSignal.LifeChangedSignal>(_ => HandleLifeChanged());
        Listen<PeriodicChallengeSignal.LevelChangedSignal>(_ => HandleLevelChanged());

        Listen<GlobalSignal.OnApplicationPauseSignal>(_ => HandleApplicationPauseSignal());
        isInited = true;
    }

    /// <summary>Stops every subscription except the per-frame upload watches, which last as long as the application.</summary>
    public void Dispose()
    {
        scenes.SceneLoaded -= OnSceneLoaded;
        if (questSystem is not null)
        {
            questSystem.onQuestAdded -= HandleOnQuestAdded;
            questSystem.onQuestRemoved -= HandleOnQuestRemoved;
        }
        foreach (var subscription in signalSubscriptions) subscription.Dispose();
        signalSubscriptions.Clear();
        disposables?.Clear();
    }

    /// <summary>Uploads the whole player data, unless it has not loaded properly (a default must never replace the cloud copy).</summary>
    public void SaveToCloud() => SaveToCloud(null);

    private void SaveToCloud(Action? answered)
    {
        if (!bookKeepingLoadData.playerDataLoadedProperly)
        {
            log.Info("Save To Cloud skipped: the player data has not loaded properly");
            answered?.Invoke();
            return;
        }
        var document = playerDataManager.LoadLocalPlayerDataJSON();
        // The watches' first reports, while the triggers start, are no change of the player's.
        var asked = isInited;
        cloudSaveService.SaveToCloud(CLOUD_SAVE_KEY, document, result =>
        {
            // Any other answer leaves the upload to the service: done, held for the player's choice, or made again.
            if (result.IsSuccess || result.ErrorMessage != ICloudSaveService.NotLoggedInError) droppedWhileLoggedOut = false;
            else if (asked) droppedWhileLoggedOut = true;
            Answered(result);
            answered?.Invoke();
        });
    }

    private void Answered(CloudSaveResult result)
    {
        if (result.IsSuccess)
        {
            _offlineTold = false;
            retryAt = null;
            retryDelay = FirstRetryDelay;
            log.Info("Save To Cloud Done");
            return;
        }
        var error = result.ErrorMessage;
        if (error == ICloudSaveService.NotLoggedInError)
        {
            // Not being logged in is the expected state of a game played offline: said once, not at every upload.
            if (_offlineTold) return;
            _offlineTold = true;
        }
        log.Info("Save To Cloud Error : " + error);
        if (error == ICloudSaveService.UploadRunningError) uploadPending = true;
        else if (error != ICloudSaveService.NotLoggedInError && !error.StartsWith(ICloudSaveService.HeldError, StringComparison.Ordinal)) RetryLater();
    }

    /// <summary>
    /// After a log-in that came late (the back-end was away at the start, an account was recovered): uploads the
    /// newest save when an upload was asked for and dropped while not logged in, and nothing otherwise. The upload
    /// goes through the cloud save's rules like any other: the first after a log-in never replaces a cloud copy
    /// that is further on. <paramref name="answered"/> runs once the back-end has answered, at once when nothing goes.
    /// </summary>
    public void UploadDroppedWhileLoggedOut(Action? answered = null)
    {
        if (!droppedWhileLoggedOut)
        {
            answered?.Invoke();
            return;
        }
        log.Info("Save To Cloud: the save asked for while not logged in goes now");
        SaveToCloud(answered);
    }

    // The back-end failed the upload: the newest data goes once it answers again.
    private void RetryLater()
    {
        if (retryAt is not null) return;
        retryAt = clock.GetUtcNow() + retryDelay;
        retryDelay = retryDelay * 2 < LongestRetryDelay ? retryDelay * 2 : LongestRetryDelay;
    }

    private bool _offlineTold;

    public void SavePlayerData()
    {
        if (isInited) playerDataManager.SavePlayerData();
    }

    public void SaveLastClearedLevel()
        => socialService.SaveScore(playerStateData.level.Value).Subscribe(
            _ => log.Info("Successfully saved player level to leaderboard"),
            result =>
            {
                if (result.IsFailure) log.Error("Error saving data to leaderboard " + result.Exception.Message);
            });

    public void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (scene.Name != ZORConstants.Scenes.Productions.LOADING) SavePlayerData();
    }

    public void HandleOnQuestAdded(string questId)
    {
        playerDataManager.SaveActiveQuestData();
        playerDataManager.SaveUnseenNewQuestData();
    }

    public void HandleOnQuestRemoved(string questId)
    {
        playerDataManager.SavePlayerStarData();
        playerDataManager.SavePlayerQuestData();
    }

    public void HandleOnQuestFinished()
    {
        playerDataManager.SavePlayerQuestData();
        playerDataManager.SavePlayerCoinData();
        playerDataManager.SavePlayerPurchasedDecorationData();
        playerDataManager.SavePlayerDecorationIndexesData();
        playerDataManager.SavePlayerStarData();
        playerDataManager.SavePlayerAreaProgressData();
    }

    public void HandleIAPSuccessSignal()
    {
        playerDataManager.SavePlayerStateData();
        playerDataManager.SavePlayerIAPData();
        playerDataManager.SavePlayerBoosterData();
        playerDataManager.SavePlayerAnalyticsData();
        SaveToCloud();
    }

    public void HandleChangeDecoration()
    {
        playerDataManager.SavePlayerCoinData();
        playerDataManager.SavePlayerPurchasedDecorationData();
        playerDataManager.SavePlayerDecorationIndexesData();
        playerDataManager.SavePlayerStarData();
        playerDataManager.SavePlayerQuestData();
        SaveToCloud();
    }

    public void HandleClaimDailyReward() => playerDataManager.SavePlayerClaimReward();

    public void HandleOnIncentAdsFinished()
    {
        playerDataManager.SaveValidWatchAdsTime();
        playerDataManager.SaveWatchRewardAdsTryCount();
        playerDataManager.SaveWatchRewardAdsLastChanged();
    }

    public void HandleEndMatchThree(MatchThreeSignal.EndPlaySignal signal)
    {
        SaveToCloud();
        if (signal.Source == MatchThreeSignal.EndPlaySignal.EndPlaySource.WIN) SaveLastClearedLevel();
    }

    public void HandleLifeChanged()
    {
        playerDataManager.SavePeriodicChallengeList();
        playerDataManager.SaveValidWatchAdsTime();
        playerDataManager.SaveWatchRewardAdsTryCount();
        playerDataManager.SaveWatchRewardAdsLastChanged();
    }

    public void HandleLevelChanged() => playerDataManager.SavePeriodicChallengeList();

    public void HandleApplicationPauseSignal() => SavePlayerData();

    private void Listen<T>(Action<T> handler) => signalSubscriptions.Add(signals.Subscribe(handler));

    private void RetryRefusedUpload()
    {
        if (cloudSaveService.IsUploading) return;
        if (uploadPending)
        {
            uploadPending = false;
            SaveToCloud();
            return;
        }
        if (retryAt is not { } at || clock.GetUtcNow() < at) return;
        retryAt = null;
        SaveToCloud();
    }
}
