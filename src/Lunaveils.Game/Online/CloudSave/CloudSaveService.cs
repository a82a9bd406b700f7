using System.Globalization;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Storage;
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
/// <remarks>
/// The save ("CloudSave") is never replaced unseen. After each log-in the first upload reads the cloud copy and
/// compares it first, as the conflict check does; every upload then names the revision it replaces, and the back-end
/// refuses it when another client has written since. A cloud copy further on than the local data, one written
/// elsewhere that holds more coins or boosters (which the table does not compare), or one another client wrote
/// while this one played, holds the uploads until the player has chosen between the two copies in the
/// synchronisation window; the last is remembered on the device, so the next conflict check offers it again.
/// </remarks>
public sealed class CloudSaveService : ICloudSaveService, IDisposable
{
    public const string CLOUD_SAVE_JSON_KEY = "CloudSave";
    public const string CLOUD_SAVE_EMPTY_VALUE = ICloudSaveService.EmptyValue;
    public const string CLOUD_SAVE_LOGIN_VERSION_KEY = "LoginVersion";
    public const string CLOUD_SAVE_SOCIAL_KEY = "SocialData";
    public const string KeyNotFoundError = "Key not found";
    public const string HeldForNewerVersionError = ICloudSaveService.HeldError + ": the cloud copy is from a newer version";
    public const string HeldUntilChosenError = ICloudSaveService.HeldError + ": the cloud copy differs from the local data; the player chooses which to keep";

    /// <summary>
    /// The preference that keeps, until the next conflict check, a cloud copy another client wrote while this one
    /// played: the gamer id and the copy's revision.
    /// </summary>
    public const string ConflictPreferenceKey = "CloudSaveConflict";

    /// <summary>The preference that keeps the revision this device last wrote, with the gamer id: a copy at another revision was written elsewhere.</summary>
    public const string SyncedPreferenceKey = "CloudSaveRevision";

    private readonly PlayerDataManager playerDataManager;
    private readonly BookKeepingLoadData bookKeepingLoadData;
    private readonly AppEnvironmentData environment;
    private readonly IApplicationVersion application;
    private readonly ILoginStatus login;
    private readonly CotcLoginEvents loginEvents;
    private readonly IPreferences preferences;
    private readonly ILogger log;
    private readonly global::Lunaveils.Engine.Core.World world;
    private readonly CotcCloudSave cloudSave;
    private readonly global::Lunaveils.Engine.Reactive.MainThreadDispatcher dispatcher;
    private bool isSavingToCloud;
    private bool isResumeSession;
    // The revision of the save as this client last read or wrote it since the log-in (0: none stored); none while
    // the cloud copy has not been read yet.
    private long? cloudRevision;
    // Set when the cloud copy came from a newer version of the game: an upload would overwrite progress made there.
    private bool holdPlayerDataUploads;
    // Set while the cloud copy is further on than the local data, or was written by another client meanwhile: only
    // the player's choice settles it.
    private bool awaitingChoice;
    // A local value was reset to its default because it was damaged: the cloud copy may be the only one left.
    private bool resetFromDamage;
    private readonly IDisposable damageWatch;

    public CloudSaveService(PlayerDataManager playerDataManager, BookKeepingLoadData bookKeepingLoadData, AppEnvironmentData environment,
        IApplicationVersion application, ILoginStatus login, CotcLoginEvents loginEvents, global::Lunaveils.Engine.Reactive.MainThreadDispatcher dispatcher,
        IPreferences preferences, global::Lunaveils.Engine.DI.SignalBus signals, ImageDownloader images, ILogger log, global::Lunaveils.Engine.Core.World world)
    {
        damageWatch = signals.Subscribe<GlobalSignal.SaveDataCorruptSignal>(_ => resetFromDamage = true);
        this.world = world;
        this.playerDataManager = playerDataManager;
        this.bookKeepingLoadData = bookKeepingLoadData;
        this.environment = environment;
        this.application = application;
        this.login = login;
        this.loginEvents = loginEvents;
        this.preferences = preferences;
        this.log = log;
        this.dispatcher = dispatcher;
        cloudSave = new CotcCloudSave(dispatcher, images, log);
        loginEvents.OnLoggedIn += OnCotcLoggedIn;
    }

    public bool IsUploading => isSavingToCloud;

    /// <summary>
    /// Logged in, and the cloud copy waits for the player's choice (found by an upload, or remembered from an earlier
    /// run), or a local value was reset from damage and the cloud copy has not been read since.
    /// </summary>
    public bool IsConflictCheckDue => cloudSave.Initialized && (awaitingChoice || IsConflictRemembered() || (resetFromDamage && cloudRevision is null));

    private void OnCotcLoggedIn(Gamer gamer, bool resumed)
    {
        cloudSave.Init(gamer);
        isResumeSession = resumed;
        // Another account, or the same one again: what its cloud copy holds is read afresh.
        cloudRevision = null;
        holdPlayerDataUploads = false;
        awaitingChoice = false;
    }

    public void SaveToCloud(string key, string value, Action<CloudSaveResult> callback) => Upload(key, value, callback, respectCheck: true);

    /// <summary>The player keeps the local data over the cloud copy: uploaded whatever the cloud holds, and uploads go on.</summary>
    public void KeepLocalCopy(string value, Action<CloudSaveResult> callback)
    {
        awaitingChoice = false;
        Upload(CLOUD_SAVE_JSON_KEY, value, callback, respectCheck: false);
    }

    private void Upload(string key, string value, Action<CloudSaveResult> callback, bool respectCheck)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!cloudSave.Initialized)
        {
            callback(CloudSaveResult.Refused(key, ICloudSaveService.NotLoggedInError));
            return;
        }
        if (isSavingToCloud)
        {
            callback(CloudSaveResult.Refused(key, ICloudSaveService.UploadRunningError));
            return;
        }
        if (HeldBack(key, respectCheck) is { } held)
        {
            callback(CloudSaveResult.Refused(key, held));
            return;
        }
        // Accepted: the write starts on the next frame, and a request made meanwhile is refused.
        isSavingToCloud = true;
        dispatcher.Post(() => StartUpload(key, value, callback, respectCheck));
    }

    /// <summary>Why an upload of the save waits for the player; none when it may go.</summary>
    private string? HeldBack(string key, bool respectCheck)
    {
        if (key != CLOUD_SAVE_JSON_KEY || !respectCheck) return null;
        if (holdPlayerDataUploads) return HeldForNewerVersionError;
        return awaitingChoice ? HeldUntilChosenError : null;
    }

    private void StartUpload(string key, string value, Action<CloudSaveResult> callback, bool respectCheck)
    {
        // A conflict check may have answered since the request was accepted.
        if (HeldBack(key, respectCheck) is { } held)
        {
            isSavingToCloud = false;
            callback(CloudSaveResult.Refused(key, held));
            return;
        }
        log.Warning("Save TO CLOUD");
        if (key != CLOUD_SAVE_JSON_KEY)
        {
            cloudSave.SaveToCloud(key, value, result =>
            {
                isSavingToCloud = false;
                callback(CloudSaveResult.Of(result));
            });
            return;
        }
        if (!respectCheck || cloudRevision is not null)
        {
            WriteSave(value, respectCheck ? cloudRevision : null, callback);
            return;
        }
        // The first upload since the log-in: the cloud copy is compared before anything replaces it.
        cloudSave.LoadRevised(CLOUD_SAVE_JSON_KEY, (read, revision) =>
        {
            var outcome = Compare(read, revision, shown: false);
            if (outcome is CloudSaveErrorType.None or CloudSaveErrorType.CloudSaveEmpty)
            {
                // A check shown to the player while this read was on its way put the two copies to the player's choice.
                if (HeldBack(CLOUD_SAVE_JSON_KEY, respectCheck: true) is { } held)
                {
                    isSavingToCloud = false;
                    callback(CloudSaveResult.Refused(CLOUD_SAVE_JSON_KEY, held));
                    return;
                }
                WriteSave(value, cloudRevision, callback);
                return;
            }
            isSavingToCloud = false;
            // Asked at the next conflict check, in this run or the next.
            if (outcome == CloudSaveErrorType.DataConflict) RememberConflict(revision);
            callback(CloudSaveResult.Refused(CLOUD_SAVE_JSON_KEY, outcome switch
            {
                CloudSaveErrorType.InvalidVersion => HeldForNewerVersionError,
                CloudSaveErrorType.DataConflict => HeldUntilChosenError,
                _ => read.IsSuccess ? "The cloud copy is not a player-data document" : read.ErrorMessage,
            }));
        });
    }

    private void WriteSave(string value, long? revision, Action<CloudSaveResult> callback)
        => cloudSave.Replace(CLOUD_SAVE_JSON_KEY, value, revision, (result, written, stale) =>
        {
            if (result.IsSuccess)
            {
                isSavingToCloud = false;
                Synced(written);
                ForgetConflict();
                callback(CloudSaveResult.Of(result));
                return;
            }
            if (!stale)
            {
                isSavingToCloud = false;
                callback(CloudSaveResult.Of(result));
                return;
            }
            // Written since this client read it: by this client itself when an answer was lost on the way, otherwise
            // by another one, and then neither copy replaces the other until the player has chosen.
            cloudSave.LoadRevised(CLOUD_SAVE_JSON_KEY, (read, current) =>
            {
                isSavingToCloud = false;
                var copy = read.IsSuccess ? Unwrap(CLOUD_SAVE_JSON_KEY, read) : null;
                if (copy is { IsSuccess: true } && copy.Value == value)
                {
                    Synced(current);
                    callback(CloudSaveResult.Of(result) with { IsSuccess = true, ErrorMessage = "", ErrorType = CloudSaveErrorType.None });
                    return;
                }
                log.Warning("CS Save : the cloud copy was written by another client since revision " + revision + "; uploads wait for the player's choice");
                awaitingChoice = true;
                cloudRevision = null;
                if (copy is { IsSuccess: true } && ParseCloudCopy(copy) is { } cloud)
                {
                    bookKeepingLoadData.cloudPlayerData = cloud;
                    RememberConflict(current);
                }
                callback(CloudSaveResult.Refused(CLOUD_SAVE_JSON_KEY, HeldUntilChosenError));
            });
        });

    /// <summary>The stored text of a key; a missing key, a failed read and the server's placeholder fail with "Empty value".</summary>
    public void LoadFromCloud(string key, Action<ICloudSaveResult<string>> resultCallback)
    {
        ArgumentNullException.ThrowIfNull(resultCallback);
        if (!cloudSave.Initialized)
        {
            resultCallback(Failed(key, ICloudSaveService.NotLoggedInError, CloudSaveErrorType.None));
            return;
        }
        cloudSave.LoadFromCloud<string>(key, result => resultCallback(Unwrap(key, result)));
    }

    private static ICloudSaveResult<string> Unwrap(string key, ICloudSaveResult<string> result)
    {
        if (result.Value is null || result.Value == CLOUD_SAVE_EMPTY_VALUE)
        {
            // A failed read keeps its error type, so the conflict check never takes a network fault for an empty cloud.
            return Failed(key, result.IsSuccess ? KeyNotFoundError : result.ErrorMessage, result.ErrorType);
        }
        string unwrapped;
        try
        {
            unwrapped = JsonConvert.DeserializeObject<string>(result.Value) ?? throw new JsonSerializationException("null");
        }
        catch (JsonException)
        {
            return new CotcCloudSaveResult<string>(0, false, key, result.Value, "The stored value is not a text", CloudSaveErrorType.ServiceError);
        }
        return new CotcCloudSaveResult<string>(result.DataVersion, result.IsSuccess, key, unwrapped, result.ErrorMessage, CloudSaveErrorType.None);
    }

    private static CotcCloudSaveResult<string> Failed(string key, string message, CloudSaveErrorType type)
        => new(0, false, key, CLOUD_SAVE_EMPTY_VALUE, message, type);

    /// <summary>
    /// Reads the cloud copy and compares it with the local data. Unlike an empty cloud, a failed read or a copy that
    /// is no player-data document reports ServiceError: uploading over it could destroy progress kept there.
    /// </summary>
    public void CheckDataConflict(Action<CloudSaveErrorType> callback)
    {
        if (!cloudSave.Initialized)
        {
            callback?.Invoke(CloudSaveErrorType.CloudSaveEmpty);
            return;
        }
        cloudSave.LoadRevised(CLOUD_SAVE_JSON_KEY, (read, revision) => callback?.Invoke(Compare(read, revision, shown: true)));
    }

    // What the cloud copy read at the revision means for the uploads; it becomes the copy the windows show. A copy
    // another client wrote while this one played stays remembered until a check's answer is shown to the player.
    private CloudSaveErrorType Compare(ICloudSaveResult<string> read, long revision, bool shown)
    {
        var result = Unwrap(CLOUD_SAVE_JSON_KEY, read);
        if (!result.IsSuccess && result.ErrorType == CloudSaveErrorType.ServiceError) return CloudSaveErrorType.ServiceError;
        // A read older than this client's own last write tells nothing new.
        if (cloudRevision is { } known && revision < known) return CloudSaveErrorType.None;
        if (!result.IsSuccess)
        {
            cloudRevision = revision;
            if (shown) awaitingChoice = false;
            return CloudSaveErrorType.CloudSaveEmpty;
        }
        if (ParseCloudCopy(result) is not { } cloud) return CloudSaveErrorType.ServiceError;
        bookKeepingLoadData.cloudPlayerData = cloud;
        cloudRevision = revision;
        var local = playerDataManager.LoadLocalPlayerDataObject();
        if (PlayerDataUtility.PlayerData_CompareAppVersion(local, cloud) == ResultCompare.OLDER)
        {
            log.Error("CS Save : Invalidated Due To Older Current App Version");
            holdPlayerDataUploads = true;
            return CloudSaveErrorType.InvalidVersion;
        }
        holdPlayerDataUploads = false;
        var outcome = GetCloudSaveDataConflictResult(local, cloud);
        if (outcome == CloudSaveErrorType.None && IsRememberedConflict(revision))
        {
            log.Warning("CS Save : the cloud copy was written by another client while this one played");
            outcome = CloudSaveErrorType.DataConflict;
        }
        // Coins and booster amounts are not in the table: a copy written elsewhere that holds more of them is not
        // replaced unseen either.
        if (outcome == CloudSaveErrorType.None && !IsSyncedHere(revision) && HasMoreToSpend(cloud, local))
        {
            log.Warning("CS Save : the cloud copy, written elsewhere, holds more coins or boosters");
            outcome = CloudSaveErrorType.DataConflict;
        }
        // From here on the player's choice (or the plain upload of no conflict) settles the two copies.
        if (shown) ForgetConflict();
        // Only an answer the player sees releases a choice put to the player; an upload's own read never does.
        awaitingChoice = outcome == CloudSaveErrorType.DataConflict || (!shown && awaitingChoice);
        return outcome;
    }

    private PlayerData? ParseCloudCopy(ICloudSaveResult<string> result)
    {
        try
        {
            return playerDataManager.LoadPlayerDataFromJSON(result.Value!);
        }
        catch (Exception e) when (e is JsonException or global::Lunaveils.Engine.Json.JsonDocumentException)
        {
            log.Error("CS Save : the cloud copy is not a player-data document (" + e.Message + ")");
            return null;
        }
    }

    private static bool HasMoreToSpend(PlayerData cloud, PlayerData local)
    {
        if (cloud.playerStateData.coin.Value > local.playerStateData.coin.Value) return true;
        var c = cloud.playerBoosterData;
        var l = local.playerBoosterData;
        return c.shovel.Value > l.shovel.Value || c.shovelStripe.Value > l.shovelStripe.Value || c.shovelArea.Value > l.shovelArea.Value
               || c.boosterStripeArea.Value > l.boosterStripeArea.Value || c.boosterRainbow.Value > l.boosterRainbow.Value
               || c.boosterDoubleFlying.Value > l.boosterDoubleFlying.Value;
    }

    private void Synced(long revision)
    {
        cloudRevision = revision;
        if (GamerRevision(revision) is { } entry) preferences.SetString(SyncedPreferenceKey, entry);
    }

    private bool IsSyncedHere(long revision)
        => GamerRevision(revision) is { } entry && preferences.HasKey(SyncedPreferenceKey) && preferences.GetString(SyncedPreferenceKey) == entry;

    private string? GamerRevision(long revision) => cloudSave.GamerId is { } gamer ? gamer + " " + revision.ToString(CultureInfo.InvariantCulture) : null;

    private void RememberConflict(long revision)
    {
        if (GamerRevision(revision) is { } entry) preferences.SetString(ConflictPreferenceKey, entry);
    }

    // The remembered copy, or one written after it.
    private bool IsRememberedConflict(long revision)
    {
        if (cloudSave.GamerId is not { } gamer || !preferences.HasKey(ConflictPreferenceKey)) return false;
        var entry = preferences.GetString(ConflictPreferenceKey);
        return entry.StartsWith(gamer + " ", StringComparison.Ordinal)
               && long.TryParse(entry.AsSpan(gamer.Length + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var remembered) && revision >= remembered;
    }

    private bool IsConflictRemembered()
        => cloudSave.GamerId is { } gamer && preferences.HasKey(ConflictPreferenceKey)
           && preferences.GetString(ConflictPreferenceKey).StartsWith(gamer + " ", StringComparison.Ordinal);

    private void ForgetConflict()
    {
        if (preferences.HasKey(ConflictPreferenceKey)) preferences.DeleteKey(ConflictPreferenceKey);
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

    public void Dispose()
    {
        loginEvents.OnLoggedIn -= OnCotcLoggedIn;
        damageWatch.Dispose();
    }

    public sealed class CloudLoginVersionData
    {
        [JsonProperty(Order = 1)] public string currentAppVersion = "";
        [JsonProperty(Order = 2)] public string currentConfigVersion = "";
    }
}
