/*
 * Keeps the player's friends and the lives exchanged with them in step with the back-end, and
 * saves the social record to the cloud. Initialize makes the adapter and listens for log-ins; a
 * log-in hands the adapter the gamer and the shared BookKeepingSocialData, and a log-out resets
 * that object. Operations return observables that report one value and then success, or a failure.
 * Friends have to be fetched before scores, pictures and new requests, because those steps look up
 * or filter by friendInfos. Tick turns a rise of the new-request flag into a save.
 */
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Logging;
using Newtonsoft.Json;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;
using R3;

namespace Orvani.Lunaveils.Online;

/// <summary>What the social service works with besides its records, the cloud save and its two signals.</summary>
public sealed record SocialServiceContext(
    ILoginStatus Login,
    IServerTime ServerTime,
    CotcLoginEvents LoginEvents,
    CotcSocialContext Adapter,
    TimeProvider Clock,
    ILogger Log);

/// <summary>A cloud save of the social data that the cloud-save service refused or that failed; the message is the service's.</summary>
public sealed class SocialDataSaveException(string message) : Exception(message);

/// <summary>The server time could not be read; the message is the time request's.</summary>
public sealed class ServerTimeException(string message, Exception? inner) : Exception(message, inner);

/// <summary>
/// The player's friends, their level scores and the lives requests between friends, over the cloud back-end's
/// social adapter. Works once the player has logged in to the back-end; without a social-network link most
/// operations complete at once. Requests that arrive are saved under "SocialData" on the frame after they came.
/// </summary>
public sealed class SocialService : ISocialService, IInitializable, ITickable, IDisposable
{
    private readonly BookKeepingSocialData _bookKeepingSocialData;
    private readonly ICloudSaveService _cloudSaveService;
    private readonly SignalBus _signals;
    private readonly SocialServiceContext _context;
    /// <summary>
    /// Null until Initialize has run; the methods that write Adapter! rely on that call having come
    /// first.
    /// </summary>
    private CotcSocial? cotcSocial;
    /// <summary>
    /// Turned on by the first successful FetchNewRequests; from then on that method completes at
    /// once without asking the adapter again.
    /// </summary>
    private bool isFetchRequestLoopOn;
    // The watch of new requests: set up at the first log-in, kept for the run.
    private bool _watching;
    /// <summary>
    /// The flag's value at the last look. Tick compares against it, so it reacts to a change and
    /// not to a flag that merely stays up.
    /// </summary>
    private bool _lastSeenRequestFlag;
    // Set while the last read of the saved record failed (not for a missing key): saving the record held now would
    // overwrite the saved asks, gifts and lists unseen.
    private bool _savedRecordUnread;

    /// <summary>The failure of a save made while the saved record could not be read.</summary>
    public const string SavedRecordUnreadError = "The saved social data could not be read, so it is not overwritten";

    public SocialService(BookKeepingSocialData bookKeepingSocialData, ICloudSaveService cloudSaveService, SignalBus signals, SocialServiceContext context)
    {
        _bookKeepingSocialData = bookKeepingSocialData;
        _cloudSaveService = cloudSaveService;
        _signals = signals;
        _context = context;
    }

    /// <summary>The adapter; made by <see cref="Initialize"/>.</summary>
    public CotcSocial? Adapter => cotcSocial;

    public bool IsFetchRequestLoopOn => isFetchRequestLoopOn;

    private ILogger Log => _context.Log;

    private bool IsLinked => _context.Login.IsFacebookLoggedIn;

    /// <summary>
    /// Read afresh on each use, because a load and a log-out both put a new object in its place. A
    /// reference kept across an asynchronous call may point to a record that is no longer the
    /// current one.
    /// </summary>
    private PlayerSocialData Social => _bookKeepingSocialData.playerSocialData;

    public void Initialize()
    {
        cotcSocial = new CotcSocial(_context.Adapter);
        _context.LoginEvents.OnLoggedIn += CotcService_OnLoggedIn;
        _context.LoginEvents.OnLoggedOut += CotcService_OnLoggedOut;
    }

    /// <summary>
    /// The adapter is disposed here because Initialize made it; the social records were handed in
    /// and have a Dispose of their own. If Initialize never ran, removing the handlers does nothing
    /// and there is no adapter to dispose.
    /// </summary>
    public void Dispose()
    {
        _context.LoginEvents.OnLoggedIn -= CotcService_OnLoggedIn;
        _context.LoginEvents.OnLoggedOut -= CotcService_OnLoggedOut;
        cotcSocial?.Dispose();
    }

    /// <summary>
    /// The adapter gets the gamer at each log-in, but the watch is set up only at the first. The
    /// flag's value at that moment is taken as already seen, so only a later change makes Tick
    /// save.
    /// </summary>
    public void CotcService_OnLoggedIn(Gamer gamer, bool isResumeSession)
    {
        Adapter!.Init(gamer, _bookKeepingSocialData);
        if (_watching) return;
        _watching = true;
        _lastSeenRequestFlag = _bookKeepingSocialData.isReceivingNewRequest.Value;
    }

    /// <summary>
    /// The records are emptied and the flag is lowered, but the watch stays on, so Tick also serves
    /// the next log-in.
    /// </summary>
    public void CotcService_OnLoggedOut() => _bookKeepingSocialData.Reset();

    /// <summary>The once-a-frame read of the new-request flag: a change to true saves the social data.</summary>
    public void Tick()
    {
        if (!_watching) return;
        var flag = _bookKeepingSocialData.isReceivingNewRequest.Value;
        if (flag == _lastSeenRequestFlag) return;
        _lastSeenRequestFlag = flag;
        // Only the rise saves. The fall that follows a finished save is just noted above, which
        // lets the next rise show up as a change.
        if (flag) SaveReceivedRequests();
    }

    private void SaveReceivedRequests()
        => SavePlayerSocialData().SubscribeOnce(_ =>
        {
            Log.Info("Successfully saved social data due to change in received data list");
            _bookKeepingSocialData.isReceivingNewRequest.Value = false;
        }, error =>
        {
            Log.Exception(error);
            // Lowered after a failure too: a flag left up would look unchanged to Tick, and later
            // requests would no longer start a save.
            _bookKeepingSocialData.isReceivingNewRequest.Value = false;
        });

    /// <summary>
    /// Does not ask for a social-network link. The record is turned into JSON before the request
    /// goes out, so anything changed while the save is under way has to wait for the next one.
    /// </summary>
    public Observable<Unit> SavePlayerSocialData() => new StageObservable<Unit>(observer =>
    {
        if (_savedRecordUnread)
        {
            Log.Error(SavedRecordUnreadError);
            observer.OnCompleted(Result.Failure(new SocialDataSaveException(SavedRecordUnreadError)));
            return Disposable.Empty;
        }
        var json = JsonConvert.SerializeObject(Social, new JsonSerializerSettings());
        // The messages this document holds; the back-end may forget them once it is saved.
        var covered = Adapter?.StoredEventIds() ?? [];
        _cloudSaveService.SaveToCloud(PlayerSocialData.CloudKey, json, result =>
        {
            if (result.IsSuccess)
            {
                Log.Info("Save Social data to Cloud successful");
                // Uses the ids gathered next to the JSON and does not read them again here: a
                // message stored during the save is not in the saved document, and acknowledging
                // it could lose it. A failed save acknowledges nothing.
                Adapter?.AcknowledgeEvents(covered);
                observer.OnNext(Unit.Default);
                observer.OnCompleted();
                return;
            }
            Log.Error(result.ErrorMessage);
            observer.OnCompleted(Result.Failure(new SocialDataSaveException(result.ErrorMessage)));
        });
        return Disposable.Empty;
    });

    /// <summary>
    /// Completes with success even when nothing could be loaded, so a start-up chain goes on;
    /// hasFetchedSocialData tells whether a record really came. After a failed read, saves are
    /// refused until a later load gets an answer. After a missing key or unreadable JSON they are
    /// allowed, and the next save writes over what was there.
    /// </summary>
    public Observable<Unit> FetchPlayerSocialData() => new StageObservable<Unit>(observer =>
    {
        if (!IsLinked) return Done(observer);
        _cloudSaveService.LoadFromCloud(PlayerSocialData.CloudKey, result =>
        {
            PlayerSocialData? loaded = null;
            // A missing record is a new player's; an unreadable one is not worth keeping. A failed read is neither.
            _savedRecordUnread = !result.IsSuccess && result.ErrorMessage != CloudSaveService.KeyNotFoundError;
            if (result is { IsSuccess: true, Value: { } text })
            {
                try
                {
                    loaded = JsonConvert.DeserializeObject<PlayerSocialData>(text, new JsonSerializerSettings());
                }
                catch (JsonException e)
                {
                    Log.Warning("[Social] The saved social data is not readable: " + e.Message);
                }
            }
            // Also null when the stored text is the JSON word null. The record already in memory
            // then stays in use and hasFetchedSocialData keeps its value.
            if (loaded is null)
            {
                Log.Error("Load SocialData from Cloud is not successful");
            }
            else
            {
                loaded.InitializeListsIfNull();
                _bookKeepingSocialData.playerSocialData = loaded;
                _bookKeepingSocialData.hasFetchedSocialData = true;
                // Counts only: the record holds friends' names.
                Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Successfully loaded player social data: {0} asks, {1} gifts",
                    loaded.receivedAskLifeDatas!.Count, loaded.receivedSendLifeDatas!.Count));
            }
            observer.OnNext(Unit.Default);
            observer.OnCompleted();
        });
        return Disposable.Empty;
    });

    /// <summary>
    /// The link is checked when the method is called, outside the StageObservable delegate, whereas
    /// the fetches check it inside theirs. The adapter's answer is dropped, since callers only
    /// learn that the score was saved or why it was not.
    /// </summary>
    public Observable<Unit> SaveScore(int score)
    {
        if (!IsLinked) return Observable.Return(Unit.Default);
        return new StageObservable<Unit>(observer =>
        {
            Adapter!.SavePlayerScore(score, _ =>
            {
                observer.OnNext(Unit.Default);
                observer.OnCompleted();
            }, error => observer.OnCompleted(Result.Failure(error)));
            return Disposable.Empty;
        });
    }

    /// <summary>
    /// The friends are replaced only when the fetch succeeds, so a failure leaves the previous ones
    /// in place. The dictionary is emptied and refilled, not exchanged, because other code holds
    /// the same instance.
    /// </summary>
    public Observable<Unit> FetchFriendData() => new StageObservable<Unit>(observer =>
    {
        if (!IsLinked) return Done(observer);
        Adapter!.FetchCotcFacebookFriends(friends =>
        {
            _bookKeepingSocialData.friendInfos.Clear();
            foreach (var (id, friend) in friends) _bookKeepingSocialData.friendInfos[id] = friend;
            observer.OnNext(Unit.Default);
            observer.OnCompleted();
        }, error => observer.OnCompleted(Result.Failure(error)));
        return Disposable.Empty;
    });

    /// <summary>
    /// A failure is logged and then reported as success: levels are an extra, and the friends stay
    /// usable with the level they had, 1 if none was ever read. Scores of gamers who are not in
    /// friendInfos are skipped.
    /// </summary>
    public Observable<Unit> FetchFriendScores() => new StageObservable<Unit>(observer =>
    {
        if (!IsLinked) return Done(observer);
        Adapter!.FetchFriendScores(scores =>
        {
            foreach (var score in scores)
                if (_bookKeepingSocialData.friendInfos.TryGetValue(score.GamerId, out var friend)) friend.lastClearedLevel = score.Value;
            observer.OnNext(Unit.Default);
            observer.OnCompleted();
        }, error =>
        {
            Log.Exception(error);
            observer.OnNext(Unit.Default);
            observer.OnCompleted();
        });
        return Disposable.Empty;
    });

    /// <summary>Downloads every current friend's picture, one at a time.</summary>
    public Observable<Unit> FetchFriendAvatars() => new StageObservable<Unit>(observer =>
    {
        // The adapter works on the live dictionary, the one FetchFriendData empties and refills,
        // and not on a copy.
        Adapter!.FetchFriendAvatars(_bookKeepingSocialData.friendInfos, () =>
        {
            observer.OnNext(Unit.Default);
            observer.OnCompleted();
        }, error => observer.OnCompleted(Result.Failure(error)));
        return Disposable.Empty;
    });

    /// <summary>
    /// Runs until it has succeeded once. The friends must be loaded before it: with friendInfos
    /// empty, the filter clears both received dictionaries, and the save that follows writes them
    /// to the cloud that way.
    /// </summary>
    public Observable<Unit> FetchNewRequests() => new StageObservable<Unit>(observer =>
    {
        if (!IsLinked || isFetchRequestLoopOn) return Done(observer);
        // Handed back before the adapter answers; the callback later puts the save's subscription
        // into it, so the caller's one handle covers both stages.
        var inner = new SingleValueStreams.InnerSubscription();
        Adapter!.FetchRequests(() =>
        {
            // Set only in the success callback, so a call that failed can be repeated.
            isFetchRequestLoopOn = true;
            Social.InitializeListsIfNull();
            // The counts are taken before the filter. With three asks, one of them from a former
            // friend, the signal says 3 while 2 are kept.
            _signals.Fire(new GlobalSignal.ReceiveSocialEventSignal(AnalyticsConst.SocialEventType.ASK_LIFE, Social.receivedAskLifeDatas!.Count));
            _signals.Fire(new GlobalSignal.ReceiveSocialEventSignal(AnalyticsConst.SocialEventType.SEND_LIFE, Social.receivedSendLifeDatas!.Count));
            FilterSocialDataBasedOnFriendList();
            inner.Set(Forward(SavePlayerSocialData(), observer));
        }, error => observer.OnCompleted(Result.Failure(error)));
        return inner;
    });

    /// <summary>
    /// Succeeds only when the record has been saved as well. If the save fails, the caller sees a
    /// failure although the adapter had reported the events as sent, and the lists in memory
    /// already name the recipients.
    /// </summary>
    public Observable<Unit> SendEvents(IReadOnlyList<string> recipientIds, string eventType) => new StageObservable<Unit>(observer =>
    {
        var inner = new SingleValueStreams.InnerSubscription();
        Adapter!.SendEvents(recipientIds, eventType, reached =>
        {
            Record(reached, eventType);
            inner.Set(Forward(SavePlayerSocialData(), observer));
        }, error =>
        {
            Log.Exception(error);
            observer.OnCompleted(Result.Failure(error));
        });
        return inner;
    });

    /// <summary>
    /// Notes only the ids the adapter reports as reached, so the others still count as not yet
    /// asked or given a life. The time is set and the signal fired even when that list is empty. An
    /// unknown event type changes nothing here, but SendEvents still saves.
    /// </summary>
    private void Record(List<string> reached, string eventType)
    {
        var social = Social;
        social.InitializeListsIfNull();
        switch (eventType)
        {
            case CotcSocial.ZOR_SOCIAL_EVENT_ASK_LIFE:
                social.lastAskLifeTime = DateTimeUtility.NowUTC(_context.Clock);
                _signals.Fire(new GlobalSignal.SendSocialEventSignal(AnalyticsConst.SocialEventType.ASK_LIFE, reached.Count));
                AddMissing(social.askedLifeFriendList!, reached);
                break;
            case CotcSocial.ZOR_SOCIAL_EVENT_SEND_LIFE:
                social.lastSendLifeTime = DateTimeUtility.NowUTC(_context.Clock);
                _signals.Fire(new GlobalSignal.SendSocialEventSignal(AnalyticsConst.SocialEventType.SEND_LIFE, reached.Count));
                AddMissing(social.sentLifeFriendList!, reached);
                // A life sent answers that friend's request. With asks from A and B and a life
                // sent to A, only B's remains.
                foreach (var id in reached) social.receivedAskLifeDatas!.Remove(id);
                break;
        }
    }

    /// <summary>
    /// Keeps an id from being added twice, even when it occurs twice in ids.
    /// </summary>
    private static void AddMissing(List<string> list, List<string> ids)
    {
        foreach (var id in ids)
            if (!list.Contains(id)) list.Add(id);
    }

    /// <summary>
    /// Empties the asked and sent lists once the server's day is later than the last action, so
    /// friends can be asked and given lives again. It does not save: the emptied lists reach the
    /// cloud with the next save. Without a server time it fails and leaves both lists alone.
    /// </summary>
    public Observable<Unit> RefreshSendEventListsIfDayChanged() => new StageObservable<Unit>(observer =>
    {
        var social = Social;
        Log.Warning("Last ask life time: " + social.lastAskLifeTime.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
        Log.Warning("Last send life time: " + social.lastSendLifeTime.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
        _context.ServerTime.GetServerTime(result =>
        {
            if (!result.IsSuccess)
            {
                var message = result.Error?.Message ?? "The server time could not be read.";
                observer.OnCompleted(Result.Failure(new ServerTimeException(message, result.Error)));
                return;
            }
            var dayStart = result.Time.Date;
            // The record may have been replaced meanwhile: the rule applies to the one held now.
            var current = Social;
            current.InitializeListsIfNull();
            // Compares with the server's midnight, not with a span of 24 hours. An ask at 23:50 is
            // ten minutes before the new day's start, about 0.007 days, so the list is cleared; an
            // ask at 00:05 that same day gives a negative value and the list stays.
            if ((dayStart - current.lastAskLifeTime).TotalDays > 0)
            {
                Log.Info("Resetting askLifeFriendList because a day has passed since last action");
                current.askedLifeFriendList!.Clear();
            }
            if ((dayStart - current.lastSendLifeTime).TotalDays > 0)
            {
                Log.Info("Resetting sendLifeFriendList because a day has passed since last action");
                current.sentLifeFriendList!.Clear();
            }
            observer.OnNext(Unit.Default);
            observer.OnCompleted();
        });
        return Disposable.Empty;
    });

    /// <summary>Forgets received requests whose sender is no longer a friend.</summary>
    public void FilterSocialDataBasedOnFriendList()
    {
        var social = Social;
        social.InitializeListsIfNull();
        var friends = _bookKeepingSocialData.friendInfos;
        // Same outcome as removing sender by sender, without a warning for each. The asked and
        // sent lists are not filtered, as counting them ignores former friends anyway.
        if (friends.Count == 0)
        {
            social.receivedAskLifeDatas!.Clear();
            social.receivedSendLifeDatas!.Clear();
            return;
        }
        RemoveStrangers(social.receivedAskLifeDatas!, friends, "Removing ask life data from someone not in friend list. ");
        RemoveStrangers(social.receivedSendLifeDatas!, friends, "Removing send life data from someone not in friend list. ");
    }

    private void RemoveStrangers(Dictionary<string, ReceivedFriendEventData> received, Dictionary<string, FriendInfo> friends, string warning)
    {
        // Walks a copy of the keys, so that removing an entry does not alter the sequence being
        // walked.
        foreach (var sender in received.Keys.ToArray())
        {
            if (friends.ContainsKey(sender)) continue;
            Log.Warning(warning + sender);
            received.Remove(sender);
        }
    }

    /// <summary>
    /// The way out for an operation with nothing to do: it still gives its one value, so a chain
    /// waiting for it goes on.
    /// </summary>
    private static IDisposable Done(Observer<Unit> observer)
    {
        observer.OnNext(Unit.Default);
        observer.OnCompleted();
        return Disposable.Empty;
    }

    /// <summary>
    /// Makes the end of an inner save the end of the whole operation, passing on its value or its
    /// failure.
    /// </summary>
    private static IDisposable Forward(Observable<Unit> source, Observer<Unit> observer)
        => source.SubscribeOnce(_ =>
        {
            observer.OnNext(Unit.Default);
            observer.OnCompleted();
        }, error => observer.OnCompleted(Result.Failure(error)));
}

/// <summary>Binds the run's social records and the social service (with its initialise, tick and dispose hooks).</summary>
public sealed class SocialSystemInstaller : Installer
{
    /// <summary>
    /// The two contexts are built by factories because they gather several services, and the second
    /// resolves the first. The cloud save, the signal bus and the services the factories resolve
    /// are not bound here and must be bound by other installers.
    /// </summary>
    public override void InstallBindings(Binder binder)
    {
        binder.BindInterfacesAndSelfTo<BookKeepingSocialData>();
        binder.BindFactory(c => new CotcSocialContext(c.Resolve<FacebookService>(), c.Resolve<ImageDownloader>(),
            c.Resolve<global::Lunaveils.Engine.Reactive.MainThreadDispatcher>(), c.Resolve<TimeProvider>(), c.Resolve<ILogger>(),
            FriendEventLoopSettings.Default));
        binder.BindFactory(c => new SocialServiceContext(c.Resolve<ILoginStatus>(), c.Resolve<IServerTime>(), c.Resolve<CotcLoginEvents>(),
            c.Resolve<CotcSocialContext>(), c.Resolve<TimeProvider>(), c.Resolve<ILogger>()));
        binder.BindInterfacesAndSelfTo<SocialService>();
    }
}
