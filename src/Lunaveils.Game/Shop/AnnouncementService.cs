/*
 * Runs the announcement stage of the splash loading and leaves its results in the shared load
 * data, the offer system and the challenge system. StartDownloadAnnouncements hands a Run to the
 * stage helper, or completes at once when announcement data is already there. A Run goes from the
 * local announcements to the manifest, the day's entry, its texts, Build, Apply and last the
 * challenge levels, each asynchronous step continuing from its callback. Guard turns an exception
 * in a step into a failed completion, and the _ended flag lets a run end a single time.
 */
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.LiveOps;
using R3;
using Steps = Orvani.Lunaveils.Foundation.InitialLoadConstant.AnnouncementLoadProgressEnum;

namespace Orvani.Lunaveils.Shop;

/// <summary>
/// The announcement stage of the start-up: queues the built-in announcements not yet seen, downloads the day's
/// announcements from the content host, applies their payloads (online offer, reward and live-event widgets,
/// periodic challenges, the win-streak and win-level events), queues the ones shown as pop-ups, and last fetches
/// the level files of the announced challenges.
/// </summary>
public sealed class AnnouncementService
{
    /// <summary>
    /// Placeholder 0 takes the announcement id and 1 the error message; it is formatted with the
    /// invariant culture.
    /// </summary>
    public const string FetchErrorLog = "Fetch Announcement Error [{0}] : {1}";
    public const string SkippedLog = "Announcement skipped: ";

    private readonly SignalBus _signals;
    private readonly LocalizationWrapper _texts;
    private readonly TimeProvider _clock;
    private readonly ILogger _log;
    private readonly Deps _deps;
    /// <summary>
    /// Replaced when the stage helper starts a new run, so a reader of Notifier sees the progress
    /// of the latest one.
    /// </summary>
    private ProgressNotifier? _notifier;

    public AnnouncementService(BookKeepingLoadData bookKeepingLoadData, BookKeepingAnalyticsData bookKeepingAnalyticsData,
        BookKeepingPlayerData bookKeepingPlayerData, PlayerDataManager playerDataManager, PlayerIAPDataMutator playerIAPDataMutator,
        RemoteAssetsConfig remoteAssetsConfig, ZorCrypto zorCrypto, AnnouncementDateData announcementDateData, AppEnvironmentData appEnvironmentData,
        PeriodicChallengeSystem periodicChallengeSystem, PatchLevelDataManifestSystem patchLevelDataManifestSystem,
        GlobalWinStreakRewardSystem globalWinStreakRewardSystem, GlobalWinLevelRewardSystem globalWinLevelRewardSystem,
        SegmentedOfferSystem segmentedOfferSystem, IRemoteTextSource web, IServerTime serverTime, AssetLoader assetLoader,
        ITitleNewsSource titleNews, SignalBus signals, LocalizationWrapper texts, TimeProvider clock, ILogger log)
    {
        _signals = signals;
        _texts = texts;
        _clock = clock;
        _log = log;
        _deps = new Deps(bookKeepingLoadData, bookKeepingAnalyticsData, bookKeepingPlayerData, playerDataManager, playerIAPDataMutator,
            remoteAssetsConfig, zorCrypto, announcementDateData, appEnvironmentData, periodicChallengeSystem, patchLevelDataManifestSystem,
            globalWinStreakRewardSystem, globalWinLevelRewardSystem, segmentedOfferSystem, web, serverTime, assetLoader, titleNews);
    }

    /// <summary>
    /// Bundles the collaborators so that Run can reach them through one field. The arguments are
    /// positional, but each has its own type, so two swapped by mistake do not compile.
    /// </summary>
    private sealed record Deps(BookKeepingLoadData Load, BookKeepingAnalyticsData Analytics, BookKeepingPlayerData Player,
        PlayerDataManager PlayerData, PlayerIAPDataMutator Iap, RemoteAssetsConfig Remote, ZorCrypto Crypto, AnnouncementDateData Date,
        AppEnvironmentData Environment, PeriodicChallengeSystem Challenges, PatchLevelDataManifestSystem Levels,
        GlobalWinStreakRewardSystem WinStreak, GlobalWinLevelRewardSystem WinLevel, SegmentedOfferSystem Offers, IRemoteTextSource Web,
        IServerTime ServerTime, AssetLoader Assets, ITitleNewsSource TitleNews);

    private static StageSignalFamily Family => InitialLoadSignal.AnnouncementSystemSignal.Family;

    /// <summary>The notifier of the last run; none before the first.</summary>
    public ProgressNotifier? Notifier => _notifier;

    /// <summary>One value once the run has ended; progress, success, error and end go out on the stage's signals.</summary>
    public Observable<Unit> StartDownloadAnnouncements() => StartDownloadAnnouncements(fromTitleNews: false);

    /// <summary>
    /// The same run; with <paramref name="fromTitleNews"/> the remote announcements are the bodies of the second
    /// back-end's title news instead of the day's files of the content host. The start-up never asks for that source.
    /// </summary>
    public Observable<Unit> StartDownloadAnnouncements(bool fromTitleNews)
    {
        if (_deps.Load.IsAnnouncementDataExists)
        {
            // Ran before in this application run and its pop-ups are still waiting: nothing to do again.
            Family.FireStart(_signals);
            // Null when this instance has not run the stage itself, for example a new service
            // working on load data that was filled earlier. Complete then brings the notifier to
            // its end, so the listeners see a finished stage.
            _notifier ??= new ProgressNotifier(InitialLoadConstant.Count<Steps>(), 0, nameof(Steps.INIT_LOAD_ANNOUNCEMENT));
            _notifier.Complete(_texts.GetSplashTranslation(nameof(Steps.INIT_LOAD_ANNOUNCEMENT_COMPLETE), parse: true));
            Family.FireProgress(_signals, _notifier);
            Family.FireEnd(_signals);
            return Observable.Return(Unit.Default);
        }
        // Both step names are translation keys for the splash text. A failure is wrapped with
        // shouldShowErrorWindow false, so the error itself says that no window is wanted for it.
        return InitialLoadStage.Run<Unit>(_signals, Family, _texts, InitialLoadConstant.Count<Steps>(), nameof(Steps.INIT_LOAD_ANNOUNCEMENT),
            nameof(Steps.INIT_LOAD_ANNOUNCEMENT_COMPLETE), stage =>
            {
                _notifier = stage.Notifier;
                // The Run is built for the observer that subscribes, so its flag and its
                // subscriptions belong to that one run.
                return new StageObservable<Unit>(observer => new Run(this, stage, observer, fromTitleNews).Start());
            }, errorFor: static e => new InitialLoadError(e, shouldShowErrorWindow: false));
    }

    /// <summary>The calendar day whose manifest entry is today's: the server's UTC day moved by the device's offset, or the developer's date.</summary>
    public static DateTime TodayFromServerTime(DateTime serverUtc, TimeProvider clock) => DateTimeUtility.UTCToLocalTime(serverUtc.Date, clock).Date;

    /// <summary>The first entry of that day, or none.</summary>
    public static AnnouncementManifestData? EntryOf(IEnumerable<AnnouncementManifestData> manifest, DateTime today)
    {
        // Compares whole days, so an entry stamped 14:00 matches a day given at 09:00. When two
        // entries share a day, the earlier one in the list is returned and the later one is
        // ignored.
        foreach (var entry in manifest)
            if (entry.date.Date.Ticks == today.Date.Ticks) return entry;
        return null;
    }

    /// <summary>One run of the stage, each step started when the one before has delivered.</summary>
    private sealed class Run(AnnouncementService owner, InitialLoadStage stage, Observer<Unit> observer, bool fromTitleNews) : IDisposable
    {
        private readonly Deps _d = owner._deps;
        private readonly ILogger _log = owner._log;
        /// <summary>
        /// Holds the web and level subscriptions. Something added after disposal is disposed at
        /// once, which covers a download that fails while Subscribe is still running.
        /// </summary>
        private readonly CompositeDisposable _running = new();
        /// <summary>
        /// Set by success, failure or disposal, and then final. The server time and title news
        /// requests return no handle to cancel here, so this flag is what makes their late answers
        /// do nothing.
        /// </summary>
        private bool _ended;

        /// <summary>
        /// Returns the run itself as the subscription: disposing it stops the downloads and
        /// silences the callbacks still to come.
        /// </summary>
        public IDisposable Start()
        {
            // An exception thrown before the first request therefore reaches the observer as a
            // failed completion and does not escape from Subscribe.
            Guard(() =>
            {
                // Comes before the remote work, so the built-in announcements are queued even when
                // the manifest cannot be downloaded afterwards.
                LoadLocal();
                var env = _d.Environment.ENV;
                if (env is AppENV.PRODUCTION or AppENV.STAGING or AppENV.SANDBOX)
                {
                    if (fromTitleNews) FetchTitleNews();
                    else FetchManifest();
                    return;
                }
                // Other environments make no manifest or news request. An empty set still goes
                // through Apply, because the refreshes, the analytics and the completion of the
                // run hang on it.
                Report(Steps.LOAD_FROM_LOCAL_ANNOUNCEMENT);
                Apply(new AnnouncementData());
            });
            return this;
        }

        public void Dispose()
        {
            _ended = true;
            _running.Dispose();
        }

        private void Report(Steps step)
        {
            // The remote road reports one step more than the stage has: the count stops at the total.
            var n = stage.Notifier;
            // A run makes 11 reports with the manifest (3 local, 5 up to the chosen entry, 3 in
            // Build and Apply), 9 with the title news and 5 without a remote source.
            n.Update(Math.Min(n.Current + 1, n.Total), owner._texts.GetSplashTranslation(step.ToString()));
            Family.FireProgress(owner._signals, n);
        }

        /// <summary>
        /// Wraps the work of callbacks as well as of Start. A callback may run after Start has
        /// returned, when the outer Guard can no longer catch its exceptions, so each one needs its
        /// own.
        /// </summary>
        private void Guard(Action step)
        {
            if (_ended) return;
            try
            {
                step();
            }
            catch (Exception e)
            {
                Fail(e);
            }
        }

        /// <summary>
        /// The flag is set before the downloads are disposed and the observer is told, so a
        /// callback set off by either of them finds the run already ended. What was queued or
        /// applied earlier stays in the load data.
        /// </summary>
        private void Fail(Exception e)
        {
            if (_ended) return;
            _ended = true;
            _running.Dispose();
            observer.OnCompleted(Result.Failure(e));
        }

        /// <summary>
        /// Delivers the one value before the completion. Every road to success comes through here,
        /// after the level step has ended or has been left out.
        /// </summary>
        private void Succeed()
        {
            if (_ended) return;
            _ended = true;
            observer.OnNext(Unit.Default);
            observer.OnCompleted();
        }

        // ---- local announcements --------------------------------------------------------------

        private void LoadLocal()
        {
            var texts = _d.Assets.LoadAllResources<string>(LocalAnnouncement.ResourceFolder);
            var local = new List<LocalAnnouncement>(texts.Length);
            foreach (var text in texts)
            {
                // The try stands inside the loop so that a malformed text costs one announcement
                // and the others are still read.
                try
                {
                    local.Add(new LocalAnnouncement(text));
                }
                catch (AnnouncementFormatException e)
                {
                    _log.Error(SkippedLog + e.Message);
                }
            }
            Report(Steps.LOAD_FROM_LOCAL_ANNOUNCEMENT);
            Report(Steps.FILTER_ANNOUNCEMENT);
            var kept = new List<LocalAnnouncement>(local.Count);
            // The player data decides by id which built-in announcements are still to be shown;
            // the rest are dropped before the queue.
            foreach (var announcement in local)
                if (_d.PlayerData.LocalAnnouncement_ShouldShown(announcement.GetId())) kept.Add(announcement);
            Report(Steps.APPLY_ANNOUNCEMENT_CACHE);
            _d.Load.localAnnouncementData.AddRange(kept);
            _log.Info("Local Announcement : " + _d.Load.localAnnouncementData.Count);
        }

        // ---- manifest and today's entry -------------------------------------------------------

        private void FetchManifest()
        {
            Report(Steps.START_DOWNLOAD_TITLE_NEWS);
            var url = _d.Remote.AnnouncementManifestURL;
            // An error fails the run here, unlike in FetchAnnouncements, since without a manifest
            // there is no day to choose. A failed completion is wrapped in an exception that says
            // which download it was and keeps the cause inside.
            _running.Add(_d.Web.GetText(url).Subscribe(text => Guard(() => ReadManifest(text)), e => Fail(e), result =>
            {
                if (result.IsFailure) Fail(new InvalidOperationException("The announcement manifest cannot be downloaded: " + result.Exception.Message, result.Exception));
            }));
        }

        private void ReadManifest(string text)
        {
            Report(Steps.START_DOWNLOAD_TITLE_NEWS);
            // Blank text skips the deciphering and goes to the parser as it is.
            if (_d.Remote.IsUsingEncryption && !string.IsNullOrWhiteSpace(text)) text = Decipher(text);
            Report(Steps.EXTRACT_TITLE_NEWS);
            var manifest = AnnouncementManifestData.ParseManifest(text);
            Report(Steps.EXTRACT_TITLE_NEWS);
            // No entries, no day to choose: the stage succeeds without asking the server its time.
            if (manifest.Count == 0)
            {
                FetchAnnouncements(null);
                return;
            }
            // The custom date needs no server time, so this road goes on in the same call. Both
            // roads end in FetchAnnouncements, which accepts a null entry.
            if (_d.Date.announcementDateType == AnnouncementDateType.CUSTOM)
            {
                FetchAnnouncements(EntryOf(manifest, _d.Date.announcementCustomDate.Date));
                return;
            }
            // The day comes from the server, not from the device clock. TodayFromServerTime drops
            // the time of day before it converts: with an offset of +2 hours midnight becomes
            // 02:00 of the same day, with -5 hours it becomes 19:00 of the day before. Throwing
            // here ends the run, because the callback is guarded.
            _d.ServerTime.GetServerTime(result => Guard(() =>
            {
                if (!result.IsSuccess)
                    throw new InvalidOperationException("The server time cannot be read: " + (result.Error?.Message ?? "no answer"), result.Error);
                FetchAnnouncements(EntryOf(manifest, TodayFromServerTime(result.Time, owner._clock)));
            }));
        }

        private string Decipher(string text)
        {
            try
            {
                // Trimmed first, so blanks or a line break around the text are not part of what is
                // decoded. The three expected kinds of exception are rethrown as one that names
                // the manifest; others reach Guard unchanged.
                return _d.Crypto.DecryptFromBase64String(text.Trim());
            }
            catch (Exception e) when (e is FormatException or System.Security.Cryptography.CryptographicException or ArgumentException)
            {
                throw new FormatException("The announcement manifest is not Base64 cipher text of the content key: " + e.Message, e);
            }
        }

        // ---- the title news, a second source of remote texts ----------------------------------

        private void FetchTitleNews()
        {
            Report(Steps.START_DOWNLOAD_TITLE_NEWS);
            // Takes the place of the manifest and of the single downloads: the answer already
            // carries the texts, so no day is chosen and Build follows directly.
            _d.TitleNews.GetTitleNews(result => Guard(() =>
            {
                if (result.Error is { } error) throw new InvalidOperationException(error.Message, error);
                Report(Steps.COMPLETE_DOWNLOAD_TITLE_NEWS);
                Report(Steps.EXTRACT_TITLE_NEWS);
                var items = result.Items ?? [];
                // Both lists come from the same items in the same order, which Build relies on
                // when it names a broken text by its index. An item with a null body is passed
                // over there.
                Build(items.Select(n => n.Id).ToList(), items.Select(n => (string?)n.Body).ToArray());
            }));
        }

        // ---- the day's announcements ----------------------------------------------------------

        private void FetchAnnouncements(AnnouncementManifestData? entry)
        {
            Report(Steps.COMPLETE_DOWNLOAD_TITLE_NEWS);
            var ids = entry?.announcementIds;
            // Covers a day without an entry, an entry without an id list and an empty list. Build
            // still runs, so the stage goes through its remaining steps and succeeds.
            if (ids is not { Count: > 0 })
            {
                Build([], []);
                return;
            }
            // Kept in manifest order, whatever order the answers arrive in: the last live event of the list wins.
            var texts = new string?[ids.Count];
            // Starts at the full count, not at the number of requests made so far, so answers
            // arriving during the loop cannot set off Build early. With three ids and a refused
            // second one it goes 3, 2 in the loop, and reaches 0 with the last download.
            var pending = ids.Count;
            void Done()
            {
                if (--pending == 0) Guard(() => Build(ids, texts));
            }
            for (var i = 0; i < ids.Count; i++)
            {
                var index = i;
                var id = ids[i] ?? "";
                string url;
                try
                {
                    // An id that gives no address is logged and counted as done, with its text
                    // left null. Without that Done call the count would never reach zero and the
                    // run would not end.
                    url = _d.Remote.GetAnnouncementDataURL(id);
                }
                catch (ArgumentException e)
                {
                    _log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, FetchErrorLog, Shown(id), e.Message));
                    Done();
                    continue;
                }
                // The error handler writes to the log and does not count down, because in R3 an
                // error passed on this way does not end the stream. The completion, failed or not,
                // is the one place where a request is counted.
                _running.Add(_d.Web.GetText(url).Subscribe(text => texts[index] = text, e =>
                {
                    _log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, FetchErrorLog, id, e.Message));
                }, result =>
                {
                    if (result.IsFailure)
                        _log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, FetchErrorLog, id, result.Exception.Message));
                    Done();
                }));
            }
        }

        private void Build(IReadOnlyList<string> ids, string?[] texts)
        {
            Report(Steps.CREATE_ANNOUNCEMENT_DATA);
            var remote = new AnnouncementData();
            for (var i = 0; i < texts.Length; i++)
            {
                // Null marks an announcement whose download or address failed, which has been
                // logged already.
                if (texts[i] is not { } text) continue;
                try
                {
                    var announcement = new Announcement(text);
                    // Checks the id inside the text, which can differ from the id it was requested
                    // under. The exception is caught just below, so the log line shows both.
                    if (!ContentIds.IsValid(announcement.GetId()))
                        throw new AnnouncementFormatException(null, $"the id {Shown(announcement.GetId())} is not 1 to 64 letters, digits, '_' or '-'");
                    remote.Add(announcement);
                }
                catch (AnnouncementFormatException e)
                {
                    // One broken file costs only itself: the rest of the day's announcements still apply.
                    _log.Error(SkippedLog + "[" + Shown(ids[i]) + "] " + e.Message);
                }
            }
            Report(Steps.FILTER_ANNOUNCEMENT);
            Apply(remote);
        }

        /// <summary>
        /// Makes an id from remote text fit for one log line: at most 64 characters and then three
        /// dots, with control characters such as line breaks shown as '?'. An id of 70 characters
        /// comes out 67 long.
        /// </summary>
        private static string Shown(string? id)
        {
            if (id is null) return "none";
            var cut = id.Length > 64 ? id[..64] + "..." : id;
            return string.Create(cut.Length, cut, static (span, s) =>
            {
                for (var i = 0; i < s.Length; i++) span[i] = char.IsControl(s[i]) ? '?' : s[i];
            });
        }

        // ---- apply ----------------------------------------------------------------------------

        private void Apply(AnnouncementData remote)
        {
            _log.Warning("ApplyAnnouncementData");
            Report(Steps.APPLY_ANNOUNCEMENT_CACHE);
            var clock = owner._clock;
            // Read once, so the whole set is judged against the same day even if midnight passes
            // during the loop.
            var day = _d.Analytics.GetDayCount(clock.GetUtcNow().UtcDateTime);
            foreach (var announcement in remote)
            {
                var id = announcement.GetId();
                var shownToday = _d.PlayerData.Announcement_ShouldShownToday(id, day);
                // Stays false for offers, periodic challenges and win-level events, which are
                // passed to their systems and not queued as pop-ups. The other cases set it from
                // shownToday.
                var queue = false;
                switch (announcement.GetAction().actionData)
                {
                    case OpenIAPActionData:
                        var offer = OfferBundle.CreateOnlineOffer(announcement);
                        // An offer has to be within its dates and under its purchase limit;
                        // otherwise it is left out without a log line.
                        if (_d.Iap.IapOfferBundle_CheckIsIapDateStillValid(offer) && _d.Iap.IsBuyIAPCountValid(offer)) _d.Offers.AddOnlineOffers(offer);
                        break;
                    case GetRewardActionData:
                        // A claimed reward gets neither widget nor pop-up. An unclaimed one keeps
                        // its widget even on a day when its pop-up is not due.
                        if (!_d.Iap.IsRewardClaimed(id))
                        {
                            _d.Load.AddRewardWidget(announcement);
                            queue = shownToday;
                        }
                        break;
                    case PeriodicChallengeActionData challenge:
                        if (challenge.IsDateValid(clock))
                        {
                            _d.Challenges.AddPeriodicChallengeData(challenge);
                            _d.Load.AddPeriodicChallengeWidget(announcement);
                        }
                        break;
                    case WinStreakRewardActionData streak:
                        if (streak.IsDateValid(clock))
                        {
                            // There is one slot for this event, so a later valid announcement
                            // overwrites the id and data of an earlier one, while a widget is
                            // added for each.
                            _d.Load.currentBloomTheFlowerWinStreakId = id;
                            _d.Load.bloomTheFlowerWinStreakData = streak;
                            _d.Load.AddWinStreakWidget(announcement);
                            queue = shownToday;
                        }
                        break;
                    case WinLevelRewardActionData gown:
                        if (gown.IsDateValid(clock))
                        {
                            // Also a single slot, where the last valid event in the list stays.
                            _d.Load.currentGownEventId = id;
                            _d.Load.gownEventData = gown;
                        }
                        break;
                    default:
                        // A redirect, or an action without payload: a plain pop-up.
                        queue = shownToday;
                        break;
                }
                if (queue) _d.Load.announcementData.Add(announcement);
            }
            // Both refreshes wait until the loop has ended, when the ids and data of the events
            // that stay are in place.
            _d.WinStreak.RefreshWinStreak();
            _d.WinLevel.RefreshWinLevelReward();
            _log.Info("Total Announcement : " + remote.Count);
            _log.Info("Announcement : " + _d.Load.announcementData.Count);
            _log.Info("Online IAP : " + _d.Load.iapOnlineScheduleQueueData.Count);
            _log.Info("Periodic Challenge : " + _d.Challenges.periodicChallengeData.Count);
            DownloadAndSavePeriodicChallengeLevel(remote);
        }

        // ---- challenge levels -----------------------------------------------------------------

        private void DownloadAndSavePeriodicChallengeLevel(AnnouncementData remote)
        {
            var analytics = _d.Analytics;
            // When the levels are not to be fetched the stage still succeeds; the FAIL condition
            // is recorded for analytics and does not fail the run. The field is set before the
            // signal, so a listener reading it sees the new value.
            if (!_d.Player.ShouldDownloadMissingLevels)
            {
                analytics.periodicLevelUpdateCondition = AnalyticsConst.PeriodicLevelUpdateCondition.FAIL;
                owner._signals.Fire(new PeriodicChallengeSignal.PeriodicLevelUpdateConditionSignal());
                Succeed();
                return;
            }
            analytics.periodicLevelUpdateCondition = AnalyticsConst.PeriodicLevelUpdateCondition.SUCCESS;
            owner._signals.Fire(new PeriodicChallengeSignal.PeriodicLevelUpdateConditionSignal());
            var challenges = new List<PeriodicChallengeActionData>();
            // Goes through the remote list again, not through the challenges accepted by Apply, so
            // one left out there for its dates still has its levels fetched.
            foreach (var announcement in remote)
                if (announcement.GetAction().type == AnnouncementAction.PERIODIC_CHALLENGE && announcement.GetAction().actionData is PeriodicChallengeActionData c)
                    challenges.Add(c);
            if (challenges.Count == 0)
            {
                Succeed();
                return;
            }
            analytics.periodicLevelCheckSource = AnalyticsConst.PeriodicLevelCheckSource.LOADING;
            owner._signals.Fire(new PeriodicChallengeSignal.PeriodicLevelCheckSignal());
            DownloadLevels(challenges, 0, false);
        }

        /// <summary>
        /// Fetches one challenge at a time: the completion of one download calls the method with
        /// the next index, until the index equals the count. The parameter last is the answer of
        /// the download just finished, so answers of true and then false end with NO_UPDATE.
        /// </summary>
        private void DownloadLevels(List<PeriodicChallengeActionData> challenges, int index, bool last)
        {
            if (index == challenges.Count)
            {
                _d.Analytics.periodicLevelCheckResult = last ? AnalyticsConst.PeriodicLevelCheckResult.SUCCESS : AnalyticsConst.PeriodicLevelCheckResult.NO_UPDATE;
                owner._signals.Fire(new PeriodicChallengeSignal.PeriodicLevelCheckResultSignal());
                Succeed();
                return;
            }
            Observable<bool> download;
            // Caught here and not left to Guard, which would fail the run without recording the
            // ERROR result and firing its signal.
            try
            {
                download = _d.Levels.DownloadAndSaveMissingLevels(challenges[index].periodicChallengeData.levelRewardData);
            }
            catch (Exception e)
            {
                LevelError(e);
                return;
            }
            // Keeps the latest value of the download, and stays false when it completes without
            // one.
            var saved = false;
            _running.Add(download.Subscribe(value => saved = value, LevelError, result =>
            {
                if (result.IsFailure) LevelError(result.Exception);
                else Guard(() => DownloadLevels(challenges, index + 1, saved));
            }));
        }

        /// <summary>
        /// Records the result before failing the run, so analytics has it when the observer is
        /// told. The announcements applied before remain in place.
        /// </summary>
        private void LevelError(Exception e)
        {
            _d.Analytics.periodicLevelCheckResult = AnalyticsConst.PeriodicLevelCheckResult.ERROR;
            owner._signals.Fire(new PeriodicChallengeSignal.PeriodicLevelCheckResultSignal());
            Fail(e);
        }
    }
}

/// <summary>The announcements' part of the splash scene: the five stage signals, the stage logger, the locator and the service.</summary>
public sealed class AnnouncementInstaller : Installer
{
    public override void InstallBindings(Binder binder)
    {
        // Declares the signals ahead of the classes that use them: the service fires this family
        // and the debugger is built on it.
        InitialLoadSignal.AnnouncementSystemSignal.Family.Declare(binder);
        binder.BindInterfacesAndSelfTo<AnnouncementSystemDebugger>();
        binder.BindInterfacesAndSelfTo<AnnouncementConfigUtil>();
        binder.BindInterfacesAndSelfTo<AnnouncementService>();
    }
}

/// <summary>Writes the announcement stage's start, success, error and end signals to the log (in a development build) while the splash lives.</summary>
public sealed class AnnouncementSystemDebugger(SignalBus signals, ILogger log, World world)
    : StartupStageDebugger(signals, log, world, InitialLoadSignal.AnnouncementSystemSignal.Family, Tag)
{
    /// <summary>
    /// Passed to the base constructor, where no instance member can be used yet, so it has to stay
    /// constant or static.
    /// </summary>
    public const string Tag = "[Announcement Setup] ";
}
