using System.Globalization;
using Lunaveils.Engine.Content;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using R3;

namespace Orvani.Lunaveils.Config;

/// <summary>
/// Keeps the level store and the level list in force in step with the configuration: copies listed levels from the
/// built-in files, and downloads the ones still missing, one file at a time, with retries and a retry window.
/// </summary>
public sealed class PatchLevelDataManifestSystem
{
    public const int MAX_RETRY_FETCH = 10;

    /// <summary>Seconds before each new attempt at a level file.</summary>
    public const float INTERVAL_RETRY_FETCH = 0.1f;

    public const string RETRY_MESSAGE_KEY = "UI-new/system/window/info_retry_connection";
    public const string RETRY_BUTTON_KEY = "UI-new/general/button/retry";
    public const string DOWNLOAD_PROGRESS_TERM = "Splash/INIT_DOWNLOAD_LEVEL_UPDATE";

    private const string LogTag = "[ZOR: Level Patch] ";

    private readonly RemoteAssetsConfig _remote;
    private readonly LevelConfigManager _levelStore;
    private readonly LevelDataContainer _levelReader;
    private readonly BookKeepingPlayerData _player;
    private readonly BookKeepingLoadData _load;
    private readonly IConfigCheckAnalytics _analytics;
    private readonly IConfigStageReport _report;
    private readonly SignalBus _signals;
    private readonly IRemoteTextSource _web;
    private readonly ResourceStore _resources;
    private readonly LocalizationWrapper _localization;
    private readonly TimeProvider _clock;
    private readonly ILogger _log;

    public PatchLevelDataManifestSystem(RemoteAssetsConfig remote, LevelConfigManager levelStore, LevelDataContainer levelReader,
        BookKeepingPlayerData player, BookKeepingLoadData load, IConfigCheckAnalytics analytics, IConfigStageReport report, SignalBus signals,
        IRemoteTextSource web, ResourceStore resources, LocalizationWrapper localization, TimeProvider clock, ILogger log)
    {
        _remote = remote;
        _levelStore = levelStore;
        _levelReader = levelReader;
        _player = player;
        _load = load;
        _analytics = analytics;
        _report = report;
        _signals = signals;
        _web = web;
        _resources = resources;
        _localization = localization;
        _clock = clock;
        _log = log;
    }

    /// <summary>The progress record shared by every download run.</summary>
    public ConfigStageProgress Progress { get; private set; } = new(0, 100, "");

    /// <summary>
    /// Stores, from the built-in files, every listed level the store lacks (an id without a built-in file is left
    /// for the download), then puts the document's list in force.
    /// </summary>
    /// <exception cref="ArgumentException">The document lists an id that is not a plain level id.</exception>
    public void SaveMissingLevelDataFromResources(AppConfigUnified document)
    {
        ArgumentNullException.ThrowIfNull(document);
        foreach (var entry in document.levels ?? [])
        {
            if (_levelStore.LevelDataExists(entry.levelID)) continue;
            if (_resources.LoadText(ZORConstants.RuntimeRes.HashedDefaultLevelFolder + entry.levelID) is { } text)
                _levelStore.SaveLevelData(entry.levelID, text);
        }
        ApplyLevelConfig(document);
    }

    /// <summary>Puts the document's level list in force.</summary>
    public void ApplyLevelConfig(AppConfigUnified document)
    {
        ArgumentNullException.ThrowIfNull(document);
        _load.levelDataManifestContainer = document.levels ?? new List<LevelDataManifestModel>();
        _log.Info(LogTag + "Apply level data manifest to bookkeeping");
    }

    public Observable<Unit> ApplyLevelConfigStream(AppConfigUnified document) => Observable.Defer(() =>
    {
        ApplyLevelConfig(document);
        return Observable.Return(Unit.Default);
    });

    /// <summary>
    /// The start-up download: when the player's level allows it, fetches every listed level the store lacks, stores
    /// them, puts the document's list in force and emits the document. Below that level it emits the document at
    /// once and the list in force stays as it was. Ten failed attempts in a row at one file report an error with a
    /// Retry button; the stream then waits until a retry gets through.
    /// </summary>
    public Observable<AppConfigUnified> DownloadAndSaveMissingLevels(AppConfigUnified document)
    {
        ArgumentNullException.ThrowIfNull(document);
        return Guarded<AppConfigUnified>(observer =>
        {
            _signals.Fire(new GlobalSignal.LevelCheckStartSignal());
            if (!_player.ShouldDownloadMissingLevels)
            {
                _analytics.levelUpdateCondition = AnalyticsConst.LevelUpdateCondition.FAIL;
                _signals.Fire(new GlobalSignal.LevelUpdateConditionSignal());
                observer.OnNext(document);
                observer.OnCompleted();
                return Disposable.Empty;
            }
            _analytics.levelUpdateCondition = AnalyticsConst.LevelUpdateCondition.SUCCESS;
            _signals.Fire(new GlobalSignal.LevelUpdateConditionSignal());

            var ids = (document.levels ?? []).Select(l => l.levelID).ToList();
            return StartRun(ids, waitForRetry: true, received =>
            {
                SaveNewLevelFiles(received);
                ApplyLevelConfig(document);
                _analytics.SetLevelUpdateResult(true);
                observer.OnNext(document);
                observer.OnCompleted();
            }, error => observer.OnCompleted(Result.Failure(error)));
        });
    }

    /// <summary>
    /// A periodic challenge's levels that the store lacks: true when at least one was stored, false when none was
    /// missing. The list in force is left alone. Ten failed attempts in a row report the error and fail the stream.
    /// </summary>
    public Observable<bool> DownloadAndSaveMissingLevels(IEnumerable<LevelRewardData> levels)
    {
        ArgumentNullException.ThrowIfNull(levels);
        return Guarded<bool>(observer =>
        {
            var ids = levels.Select(l => l.levelID).ToList();
            _signals.Fire(new GlobalSignal.LevelCheckStartSignal());
            return StartRun(ids, waitForRetry: false, received =>
            {
                observer.OnNext(SaveNewLevelFiles(received));
                observer.OnCompleted();
            }, error => observer.OnCompleted(Result.Failure(error)));
        });
    }

    /// <summary>A stream whose start may throw: the error then fails the stream instead of escaping the subscriber.</summary>
    private static Observable<T> Guarded<T>(Func<Observer<T>, IDisposable> start) => Observable.Create<T>(observer =>
    {
        try
        {
            return start(observer);
        }
        catch (Exception error)
        {
            observer.OnCompleted(Result.Failure(error));
            return Disposable.Empty;
        }
    });

    /// <summary>Removes from the store the levels of the old list that the new list no longer holds.</summary>
    public Observable<Unit> CleanUpUnusedLevelObjectStream(AppConfigUnified oldDocument, AppConfigUnified newDocument) => Observable.Defer(() =>
    {
        _log.Info(LogTag + "Clean Up Unused Level");
        var kept = (newDocument.levels ?? []).Select(l => l.levelID).ToHashSet(StringComparer.Ordinal);
        foreach (var entry in oldDocument.levels ?? [])
            if (!kept.Contains(entry.levelID)) _levelStore.RemoveLevelData(entry.levelID);
        return Observable.Return(Unit.Default);
    });

    public void UpdateProgress(int value, int total, string message)
    {
        Progress = new ConfigStageProgress(value, total, message);
        _report.ReportProgress(Progress);
    }

    private IDisposable StartRun(List<string> ids, bool waitForRetry, Action<IReadOnlyList<(string Id, string Text)>> onDone, Action<Exception> onFail)
    {
        var run = new DownloadRun(this, waitForRetry, onDone, onFail);
        run.Start(ids);
        return run;
    }

    /// <summary>Stores the received files in arrival order; true when there was at least one.</summary>
    private bool SaveNewLevelFiles(IReadOnlyList<(string Id, string Text)> received)
    {
        _log.Info(LogTag + "Saving New Level");
        foreach (var (id, text) in received) _levelStore.SaveLevelData(id, text);
        return received.Count > 0;
    }

    private string DownloadProgressMessage(int percent)
        => _localization.GetTranslation(DOWNLOAD_PROGRESS_TERM).Replace("{0}", percent.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

    /// <summary>One download run: the missing files, fetched in list order, one at a time.</summary>
    private sealed class DownloadRun(PatchLevelDataManifestSystem owner, bool waitForRetry,
        Action<IReadOnlyList<(string Id, string Text)>> onDone, Action<Exception> onFail) : IDisposable
    {
        private readonly Queue<string> _pending = new();
        private readonly List<(string Id, string Text)> _received = new();
        private readonly HashSet<string> _receivedIds = new(StringComparer.Ordinal);
        private int _maxIteration;
        private int _operationCount;
        private int _retryCount;
        private IDisposable? _inFlight;
        private int _attempt;
        private bool _waitingForRetry;
        private bool _ended;

        public void Start(List<string> ids)
        {
            List<string> missing;
            try
            {
                missing = ids.Where(id => !owner._levelStore.LevelDataExists(id)).ToList();
            }
            catch (Exception error)
            {
                Fail(error);
                return;
            }
            owner._analytics.SetLevelUpdateAvailable(missing.Count > 0, false);
            owner._log.Info("Download New Levels " + missing.Count);
            _maxIteration = missing.Count;
            if (missing.Count == 0)
            {
                Finish();
                return;
            }
            foreach (var id in missing) _pending.Enqueue(id);
            Fetch();
        }

        private void Fetch()
        {
            if (_ended) return;
            var id = _pending.Peek();
            Observable<string> request;
            try
            {
                request = owner._web.GetText(owner._remote.GetLevelDataURL(id));
            }
            catch (Exception error)
            {
                Fail(error);
                return;
            }
            // A source may answer inside Subscribe; the attempt number tells a stale subscription from the current one.
            var attempt = ++_attempt;
            var subscription = request.Take(1).Subscribe(
                text =>
                {
                    if (attempt == _attempt) Delivered(id, text);
                },
                error =>
                {
                    if (attempt == _attempt) AttemptFailed(error);
                },
                result =>
                {
                    if (result.IsFailure && attempt == _attempt) AttemptFailed(result.Exception);
                });
            if (attempt == _attempt && !_ended) _inFlight = subscription;
            else subscription.Dispose();
        }

        private void Delivered(string id, string text)
        {
            if (_ended) return;
            // A body that is no level (a portal's page, a cut-off file) is not kept: kept, it would never be fetched again.
            try
            {
                if (owner._levelReader.GetLevelData(id, text) is null) throw new LevelDataException(id, "document", "the download is empty");
            }
            catch (LevelDataException error)
            {
                AttemptFailed(error);
                return;
            }

            _pending.Dequeue();
            _operationCount++;
            _retryCount = 0;
            if (!_receivedIds.Add(id))
            {
                owner._log.Error($"<color=yellow>[ZOR:Level]</color> Level Data Key Error [{id}] : Duplicate Level Detected");
            }
            else
            {
                var percent = _operationCount * 100 / _maxIteration;
                owner.UpdateProgress(_operationCount, _maxIteration, owner.DownloadProgressMessage(percent));
                _received.Add((id, text));
            }
            if (_operationCount >= _maxIteration) Finish();
            else Fetch();
        }

        private void AttemptFailed(Exception error)
        {
            if (_ended) return;
            _inFlight?.Dispose();
            _inFlight = null;
            _attempt++;
            _retryCount++;
            owner._log.Warning($"[ZOR:Level] Level download failed ({_retryCount}/{MAX_RETRY_FETCH}): {error.Message}");
            if (_retryCount < MAX_RETRY_FETCH)
            {
                _inFlight = Observable.Timer(TimeSpan.FromSeconds(INTERVAL_RETRY_FETCH), owner._clock).Subscribe(_ => Fetch());
                return;
            }

            var report = new ConfigStageError(error, showWindow: true)
                .WithCustomMessage(owner._localization.GetTranslation(RETRY_MESSAGE_KEY))
                .AddButton(RETRY_BUTTON_KEY, Retry, ConfigStageButtonType.YES);
            owner._report.ReportError(report);
            if (waitForRetry) _waitingForRetry = true;
            else Fail(error);
        }

        /// <summary>The window's Retry: the pending files again, each with a fresh count of attempts.</summary>
        private void Retry()
        {
            if (_ended || !_waitingForRetry) return;
            _waitingForRetry = false;
            owner._signals.Fire(new GlobalSignal.LevelUpdateRetrySignal());
            _retryCount = 0;
            Fetch();
        }

        private void Finish()
        {
            if (_ended) return;
            _ended = true;
            try
            {
                onDone(_received);
            }
            catch (Exception error)
            {
                onFail(error);
            }
        }

        private void Fail(Exception error)
        {
            if (_ended) return;
            _ended = true;
            onFail(error);
        }

        public void Dispose()
        {
            _ended = true;
            _inFlight?.Dispose();
            _inFlight = null;
        }
    }
}
