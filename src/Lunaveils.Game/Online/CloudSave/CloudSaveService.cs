using Lunaveils.Engine.Logging;
using Newtonsoft.Json;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using R3;

namespace Orvani.Lunaveils.Online;

/// <summary>
/// The player's data in the cloud back-end's per-gamer store: one write at a time (a request made meanwhile is
/// refused, not queued), the conflict check of the cloud copy against the local data, and the log-in version record.
/// </summary>
public sealed class CloudSaveService : ICloudSaveService, IDisposable
{
    public const string CLOUD_SAVE_JSON_KEY = "CloudSave";
    public const string CLOUD_SAVE_EMPTY_VALUE = "Empty value";
    public const string CLOUD_SAVE_LOGIN_VERSION_KEY = "LoginVersion";
    public const string CLOUD_SAVE_SOCIAL_KEY = "SocialData";
    public const string KeyNotFoundError = "Key not found";
    public const string HeldForNewerVersionError = "held: the cloud copy is from a newer version";
    public const string HeldUntilCheckedError = "held: the cloud copy has not been compared yet";

    private readonly PlayerDataManager playerDataManager;
    private readonly BookKeepingLoadData bookKeepingLoadData;
    private readonly AppEnvironmentData environment;
    private readonly IApplicationVersion application;
    private readonly ILoginStatus login;
    private readonly CotcLoginEvents loginEvents;
    private readonly ILogger log;
    private readonly global::Lunaveils.Engine.Core.World world;
    private readonly CotcCloudSave cloudSave;
    private bool isSavingToCloud;
    private bool isResumeSession;
    // Set when the cloud copy came from a newer version of the game: an upload would overwrite progress made there.
    private bool holdPlayerDataUploads;
    // Set when the start-up resumed a linked account: the cloud copy may hold another device's progress, which an
    // upload made before the conflict check (a reward credited at start-up) would overwrite unseen.
    private bool awaitingConflictCheck;

    public CloudSaveService(PlayerDataManager playerDataManager, BookKeepingLoadData bookKeepingLoadData, AppEnvironmentData environment,
        IApplicationVersion application, ILoginStatus login, CotcLoginEvents loginEvents, global::Lunaveils.Engine.Reactive.MainThreadDispatcher dispatcher,
        ILogger log, global::Lunaveils.Engine.Core.World world)
    {
        this.world = world;
        this.playerDataManager = playerDataManager;
        this.bookKeepingLoadData = bookKeepingLoadData;
        this.environment = environment;
        this.application = application;
        this.login = login;
        this.loginEvents = loginEvents;
        this.log = log;
        cloudSave = new CotcCloudSave(dispatcher, log);
        loginEvents.OnLoggedIn += OnCotcLoggedIn;
    }

    public bool IsUploading => isSavingToCloud;

    private void OnCotcLoggedIn(Gamer gamer, bool resumed)
    {
        cloudSave.Init(gamer);
        isResumeSession = resumed;
        if (resumed) awaitingConflictCheck = gamer.Network == LoginNetwork.Facebook;
    }

    public void SaveToCloud(string key, string value, Action<CloudSaveResult> callback) => Upload(key, value, callback, respectCheck: true);

    private void Upload(string key, string value, Action<CloudSaveResult> callback, bool respectCheck)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!cloudSave.Initialized)
        {
            callback(CloudSaveResult.Failure(ICloudSaveService.NotLoggedInError));
            return;
        }
        if (isSavingToCloud)
        {
            callback(CloudSaveResult.Failure(ICloudSaveService.UploadRunningError));
            return;
        }
        if (holdPlayerDataUploads && key == CLOUD_SAVE_JSON_KEY)
        {
            callback(CloudSaveResult.Failure(HeldForNewerVersionError));
            return;
        }
        if (respectCheck && awaitingConflictCheck && key == CLOUD_SAVE_JSON_KEY)
        {
            callback(CloudSaveResult.Failure(HeldUntilCheckedError));
            return;
        }
        isSavingToCloud = true;
        log.Warning("Save TO CLOUD");
        cloudSave.SaveToCloud(key, value, result =>
        {
            isSavingToCloud = false;
            callback(result.IsSuccess ? CloudSaveResult.Success : CloudSaveResult.Failure(result.ErrorMessage));
        });
    }

    /// <summary>The stored text of a key; a missing key, a failed read and the server's placeholder fail with "Empty value".</summary>
    public void LoadFromCloud(string key, Action<ICloudSaveResult<string>> resultCallback)
    {
        ArgumentNullException.ThrowIfNull(resultCallback);
        if (!cloudSave.Initialized)
        {
            resultCallback(Failed(key, ICloudSaveService.NotLoggedInError, CloudSaveErrorType.None));
            return;
        }
        cloudSave.LoadFromCloud<string>(key, result =>
        {
            if (result.Value is null || result.Value == CLOUD_SAVE_EMPTY_VALUE)
            {
                // A failed read keeps its error type, so the conflict check never takes a network fault for an empty cloud.
                resultCallback(Failed(key, result.IsSuccess ? KeyNotFoundError : result.ErrorMessage, result.ErrorType));
                return;
            }
            string unwrapped;
            try
            {
                unwrapped = JsonConvert.DeserializeObject<string>(result.Value) ?? throw new JsonSerializationException("null");
            }
            catch (JsonException)
            {
                resultCallback(new CotcCloudSaveResult<string>(0, false, key, result.Value, "The stored value is not a text", CloudSaveErrorType.ServiceError));
                return;
            }
            resultCallback(new CotcCloudSaveResult<string>(result.DataVersion, result.IsSuccess, key, unwrapped, result.ErrorMessage, CloudSaveErrorType.None));
        });
    }

    private static CotcCloudSaveResult<string> Failed(string key, string message, CloudSaveErrorType type)
        => new(0, false, key, CLOUD_SAVE_EMPTY_VALUE, message, type);

    /// <summary>
    /// Reads the cloud copy and compares it with the local data. Unlike an empty cloud, a failed read or a copy that
    /// is no player-data document reports ServiceError: uploading over it could destroy progress kept there.
    /// </summary>
    public void CheckDataConflict(Action<CloudSaveErrorType> callback)
    {
        LoadFromCloud(CLOUD_SAVE_JSON_KEY, result =>
        {
            if (!result.IsSuccess)
            {
                var empty = result.ErrorType != CloudSaveErrorType.ServiceError;
                if (empty) awaitingConflictCheck = false;
                callback?.Invoke(empty ? CloudSaveErrorType.CloudSaveEmpty : CloudSaveErrorType.ServiceError);
                return;
            }
            PlayerData cloud;
            try
            {
                cloud = playerDataManager.LoadPlayerDataFromJSON(result.Value!);
            }
            catch (Exception e) when (e is JsonException or global::Lunaveils.Engine.Json.JsonDocumentException)
            {
                log.Error("CS Save : the cloud copy is not a player-data document (" + e.Message + ")");
                callback?.Invoke(CloudSaveErrorType.ServiceError);
                return;
            }
            bookKeepingLoadData.cloudPlayerData = cloud;
            var local = playerDataManager.LoadLocalPlayerDataObject();
            if (PlayerDataUtility.PlayerData_CompareAppVersion(local, cloud) == ResultCompare.OLDER)
            {
                log.Error("CS Save : Invalidated Due To Older Current App Version");
                holdPlayerDataUploads = true;
                callback?.Invoke(CloudSaveErrorType.InvalidVersion);
                return;
            }
            holdPlayerDataUploads = false;
            // From here on the player's choice (or the plain upload of no conflict) settles the two copies.
            awaitingConflictCheck = false;
            callback?.Invoke(GetCloudSaveDataConflictResult(local, cloud));
        });
    }

    /// <summary>DataConflict when the cloud copy is ahead of the local data in any of the rows, tested in order.</summary>
    public CloudSaveErrorType GetCloudSaveDataConflictResult(PlayerData localData, PlayerData cloudData)
    {
        var localState = localData.playerStateData;
        var cloudState = cloudData.playerStateData;
        if (cloudState.level.Value > localState.level.Value || cloudState.currentAreaProgress.Value > localState.currentAreaProgress.Value)
            return LevelConflict(cloudState.currentAreaProgress.Value, localState.currentAreaProgress.Value);
        if (bookKeepingLoadData.IsWinStreakExists && cloudState.playerWinStreakCount.Value > localState.playerWinStreakCount.Value)
            return LevelConflict(cloudState.playerWinStreakCount.Value, localState.playerWinStreakCount.Value);
        if (cloudData.playerIAPData.claimRewardList.Count > localData.playerIAPData.claimRewardList.Count) return CloudSaveErrorType.DataConflict;
        var localChallenges = localData.playerPeriodicChallengeDataContainer.playerPeriodicChallengeDataList;
        var cloudChallenges = cloudData.playerPeriodicChallengeDataContainer.playerPeriodicChallengeDataList;
        if (localChallenges.Count != cloudChallenges.Count) return LevelConflict(cloudChallenges.Count, localChallenges.Count);
        for (var i = 0; i < cloudChallenges.Count; i++)
        {
            if (cloudChallenges[i].challengeID.Value != localChallenges[i].challengeID.Value) return CloudSaveErrorType.DataConflict;
            if (cloudChallenges[i].level.Value > localChallenges[i].level.Value) return CloudSaveErrorType.DataConflict;
        }
        var cloudQuests = cloudData.playerQuestData.finishedQuest.Count;
        var localQuests = localData.playerQuestData.finishedQuest.Count;
        if (cloudQuests > localQuests) return LevelConflict(cloudQuests, localQuests);
        var cloudDecorations = cloudData.playerDecorationData.purchasedDecorations.Count;
        var localDecorations = localData.playerDecorationData.purchasedDecorations.Count;
        if (cloudDecorations > localDecorations) return LevelConflict(cloudDecorations, localDecorations);
        return cloudData.playerAnalyticsData.iapCount.Value > localData.playerAnalyticsData.iapCount.Value
            ? CloudSaveErrorType.DataConflict
            : CloudSaveErrorType.None;
    }

    private CloudSaveErrorType LevelConflict(int cloud, int local)
    {
        log.Warning($"level conflict: cloud = {cloud}, local {local}");
        return CloudSaveErrorType.DataConflict;
    }

    /// <summary>A resumed account linked to the social network without a log-in version record needs its data migrated.</summary>
    public Observable<bool> IsAccountNeedingDataMigration() => SingleValueStreams.Deferred(() =>
    {
        if (!login.IsFacebookLoggedIn || !isResumeSession) return Observable.Return(false);
        return Observable.Create<bool>(observer =>
        {
            LoadFromCloud(CLOUD_SAVE_LOGIN_VERSION_KEY, result =>
            {
                observer.OnNext(result.Value is null || result.Value == CLOUD_SAVE_EMPTY_VALUE);
                observer.OnCompleted();
            });
            return Disposable.Empty;
        });
    });

    public const string ReLoginFailedError = "Re-Login to facebook (as part of migration process) unsuccessful";
    public const string MigrationSaveFailedError = "Cloud data migration failed";

    /// <summary>
    /// Moves the cloud save of a resumed social-network account to the account a fresh social-network log-in gives:
    /// the save is read, the player logged out of and back in to the social network, the save written to the
    /// account now logged in, then the log-in version record. A read that failed does nothing, so the next start
    /// tries again; a cloud that holds no save writes only the record. A failed write fails the stream without the
    /// record, so the migration is not taken as done.
    /// </summary>
    public Observable<Unit> MigrateCloudData() => SingleValueStreams.Deferred(() => Observable.Create<ICloudSaveResult<string>>(observer =>
        {
            LoadFromCloud(CLOUD_SAVE_JSON_KEY, result =>
            {
                observer.OnNext(result);
                observer.OnCompleted();
            });
            return Disposable.Empty;
        }).Bind(cached =>
        {
            if (!cached.IsSuccess && cached.ErrorType == CloudSaveErrorType.ServiceError)
            {
                log.Error("Load PlayerData from Cloud is not successful: " + cached.ErrorMessage);
                return Observable.Return(Unit.Default);
            }
            if (!cached.IsSuccess) log.Warning("Loaded PlayerData from cloud is null or empty");
            var document = cached.IsSuccess ? cached.Value : null;
            return ReLogin().Bind(_ => document is null ? Observable.Return(Unit.Default) : SaveCachedCloudPlayerData(document))
                .Bind(_ => SaveLoginVersionData())
                .Then(_ =>
                {
                    log.Info("Successfully saved login version on account migration");
                    return Unit.Default;
                });
        }));

    private Observable<Unit> ReLogin() => new global::Orvani.Lunaveils.Foundation.StageObservable<Unit>(observer =>
    {
        if (OVAuth.Instance(world) is not { } front)
        {
            observer.OnCompleted(Result.Failure(new InvalidOperationException(ReLoginFailedError)));
            return Disposable.Empty;
        }
        // The log-in's cloud event hands the adapter the new gamer before the front answers.
        front.LogoutFacebook(_ => front.LoginWithFacebook(result =>
        {
            if (result is { IsSuccess: true })
            {
                observer.OnNext(Unit.Default);
                observer.OnCompleted();
                return;
            }
            log.Error(ReLoginFailedError + (result?.Error is { } e ? ": " + e.Message : ""));
            observer.OnCompleted(Result.Failure(new InvalidOperationException(ReLoginFailedError)));
        }));
        return Disposable.Empty;
    });

    /// <summary>
    /// Writes a cached save document under "CloudSave"; a refused or failed write fails the stream. It puts the
    /// cloud's own copy back, so it need not wait for the conflict check.
    /// </summary>
    public Observable<Unit> SaveCachedCloudPlayerData(string cachedPlayerDataJson) => SingleValueStreams.Deferred(() => Observable.Create<Unit>(observer =>
    {
        Upload(CLOUD_SAVE_JSON_KEY, cachedPlayerDataJson, result =>
        {
            if (!result.IsSuccess)
            {
                log.Error(MigrationSaveFailedError + ": " + result.ErrorMessage);
                observer.OnCompleted(Result.Failure(new InvalidOperationException(MigrationSaveFailedError)));
                return;
            }
            log.Info("Cloud data migration finished successfully.");
            observer.OnNext(Unit.Default);
            observer.OnCompleted();
        }, respectCheck: false);
        return Disposable.Empty;
    }));

    public Observable<Unit> SaveLoginVersionData() => SingleValueStreams.Deferred(() => Observable.Create<Unit>(observer =>
    {
        var record = new CloudLoginVersionData { currentAppVersion = application.AppVersion, currentConfigVersion = environment.configVersion };
        SaveToCloud(CLOUD_SAVE_LOGIN_VERSION_KEY, JsonConvert.SerializeObject(record), result =>
        {
            if (result.IsSuccess) log.Info("Successfully saved login version to cloud");
            else log.Warning("Failed to save login version to cloud: " + result.ErrorMessage);
            observer.OnNext(Unit.Default);
            observer.OnCompleted();
        });
        return Disposable.Empty;
    }));

    public void Dispose() => loginEvents.OnLoggedIn -= OnCotcLoggedIn;

    public sealed class CloudLoginVersionData
    {
        [JsonProperty(Order = 1)] public string currentAppVersion = "";
        [JsonProperty(Order = 2)] public string currentConfigVersion = "";
    }
}
