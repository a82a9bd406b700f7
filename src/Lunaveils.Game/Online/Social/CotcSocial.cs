using System.Globalization;
using System.Text;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Reactive;
using Lunaveils.Protocol;
using Newtonsoft.Json.Linq;
using Orvani.Lunaveils.Foundation;
using R3;

namespace Orvani.Lunaveils.Online;

/// <summary>What the cloud back-end's social adapter works with besides the gamer and the records.</summary>
public sealed record CotcSocialContext(
    FacebookService Facebook,
    ImageDownloader Images,
    MainThreadDispatcher Dispatcher,
    TimeProvider Clock,
    ILogger Log,
    FriendEventLoopSettings LoopSettings);

/// <summary>
/// The social service's link to the cloud back-end: the player's social-network friends that have accounts, the
/// level board, the friends' pictures, life events to friends, and the friend-event loop whose messages are
/// written into the social records. Every callback, and every message of the loop, runs on the main thread, so
/// the records are only ever touched there.
/// </summary>
public sealed class CotcSocial : IDisposable
{
    public const string CLOUD_SAVE_SCORE_LEVEL_KEY = "ZOR_Level";
    public const string ZOR_SOCIAL_EVENT_ASK_LIFE = "life.ask";
    public const string ZOR_SOCIAL_EVENT_SEND_LIFE = "life.send";
    public const string Domain = "private";
    public const string ScoreInfo = "Saved score with forceSave";

    /// <summary>Longest sender name kept; the name is shown in the lives windows.</summary>
    public const int MaxSenderNameLength = 64;

    private readonly CotcSocialContext _context;
    // Messages stored into the records and not yet acknowledged: they are acknowledged once a save holds them.
    private readonly List<long> _storedEventIds = [];
    private Gamer? gamer;
    private BookKeepingSocialData? bookKeepingSocialData;
    private bool _disposed;

    public CotcSocial(CotcSocialContext context)
    {
        _context = context;
    }

    public bool Initialized { get; private set; }

    /// <summary>The loop started by <see cref="FetchRequests"/>; none before.</summary>
    public FriendEventLoop? gamerLoop { get; private set; }

    private ILogger Log => _context.Log;

    /// <summary>Takes the logged-in gamer and the records; the loop polls for this gamer from now on.</summary>
    public void Init(Gamer loggedIn, BookKeepingSocialData records)
    {
        ArgumentNullException.ThrowIfNull(loggedIn);
        ArgumentNullException.ThrowIfNull(records);
        // What was stored for another gamer can only be acknowledged by that gamer; it comes again in its next run.
        if (gamer is not null && gamer.GamerId != loggedIn.GamerId) _storedEventIds.Clear();
        Volatile.Write(ref gamer, loggedIn);
        bookKeepingSocialData = records;
        Initialized = true;
        gamerLoop?.Wake();
    }

    /// <summary>The friends that have accounts, by gamer id; a friend without an account is left out.</summary>
    public void FetchCotcFacebookFriends(Action<Dictionary<string, FriendInfo>> onSuccess, Action<Exception> onError)
    {
        if (NotLoggedIn(onError) is not { } player) return;
        var pictures = new Dictionary<string, string>(StringComparer.Ordinal);
        // The listing is answered by main-thread work of its own.
        MainThreadCalls.StreamOfMainThreadWork(_context.Dispatcher, () => _context.Facebook.FetchFacebookFriendsWithPagination(pictures)).SubscribeOnce(friends =>
        {
            Log.Info("Current time before ListNetworkFriends: " + _context.Clock.GetUtcNow().UtcDateTime.ToString(CultureInfo.InvariantCulture));
            Call(() => player.ListNetworkFriendsAsync(Domain, CloudClient.SocialNetworkName, friends)).SubscribeOnce(matches =>
            {
                var map = new Dictionary<string, FriendInfo>(StringComparer.Ordinal);
                foreach (var match in matches)
                {
                    if (match.Account is not { } account)
                    {
                        // The network's id, not the name: friends' names stay out of the log.
                        Log.Warning("Fetched Developer friend, should not happen to normal users... User: " + match.Friend.Id);
                        continue;
                    }
                    map[account.Id!] = new FriendInfo
                    {
                        firstName = account.Profile?.FirstName ?? "",
                        displayName = account.Profile?.DisplayName ?? "",
                        avatarUrl = pictures.GetValueOrDefault(match.Friend.Id, ""),
                    };
                }
                onSuccess(map);
            }, onError);
        }, error =>
        {
            Log.Exception(error);
            onError(error);
        });
    }

    /// <summary>The friends' scores on the level board, without the player's own.</summary>
    public void FetchFriendScores(Action<List<BoardScore>> onSuccess, Action<Exception> onError)
    {
        if (NotLoggedIn(onError) is not { } player) return;
        Call(() => player.ListFriendScoresAsync(CLOUD_SAVE_SCORE_LEVEL_KEY)).SubscribeOnce(scores =>
        {
            var list = new List<BoardScore>(scores.Count);
            foreach (var score in scores)
            {
                if (score.GamerId == player.GamerId)
                {
                    Log.Warning("Fetched own score, removing from the list");
                    continue;
                }
                list.Add(score);
            }
            Log.Info("Fetch friends score successful. Result: " + string.Join(", ", list));
            onSuccess(list);
        }, error =>
        {
            Log.Exception(error);
            onError(error);
        });
    }

    /// <summary>Downloads the friends' pictures one after another; the first failure stops the rest.</summary>
    public void FetchFriendAvatars(IReadOnlyDictionary<string, FriendInfo> friends, Action onSuccess, Action<Exception> onError)
    {
        var queue = new List<FriendInfo>(friends.Values);
        Observable<Unit> chain = Observable.Return(Unit.Default);
        foreach (var friend in queue) chain = chain.Bind(_ => FetchFriendAvatar(friend));
        chain.SubscribeOnce(_ =>
        {
            Log.Info("Successfully fetched all friend avatars");
            onSuccess();
        }, error =>
        {
            Log.Exception(error);
            onError(error);
        });
    }

    /// <summary>
    /// The friend's picture into <see cref="FriendInfo.avatarTexture"/>, through the picture cache. Only an https
    /// address, or plain http on this machine, is downloaded.
    /// </summary>
    public Observable<Unit> FetchFriendAvatar(FriendInfo friend) => SingleValueStreams.Deferred(() =>
    {
        if (!IsAllowedPictureAddress(friend.avatarUrl))
        {
            var refused = new InvalidOperationException("A friend's picture is only downloaded from an https address (http only on this machine).");
            Log.Exception(refused);
            return Observable.Throw<Unit>(refused);
        }
        return _context.Images.LoadSpriteFromCacheOrDownload(friend.avatarUrl).Bind(sprite =>
        {
            friend.avatarTexture = sprite;
            return Observable.Return(Unit.Default);
        }).Rescue<Unit, Exception>(error =>
        {
            Log.Exception(error);
            return Observable.Throw<Unit>(error);
        });
    });

    public static bool IsAllowedPictureAddress(string? url)
        => Uri.TryCreate(url, UriKind.Absolute, out var uri)
           && (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback))
           && uri.UserInfo.Length == 0;

    /// <summary>Posts the player's level on the level board.</summary>
    public void SavePlayerScore(int score, Action<bool> onSuccess, Action<Exception> onError)
    {
        if (NotLoggedIn(onError) is not { } player) return;
        Call(() => player.PostScoreAsync(CLOUD_SAVE_SCORE_LEVEL_KEY, score, ScoreOrder.HighToLow, ScoreInfo, forceSave: true)).SubscribeOnce(_ =>
        {
            Log.Info("Successfully saved player level to leaderboard. Score: " + score.ToString(CultureInfo.InvariantCulture));
            onSuccess(true);
        }, error =>
        {
            Log.Exception(error);
            onError(error);
        });
    }

    /// <summary>
    /// One event of the type to each recipient, one after another in list order; the recipients reached, in that
    /// order. The first failure stops the rest; those reached before it keep their event.
    /// </summary>
    public void SendEvents(IReadOnlyList<string> recipientIds, string eventType, Action<List<string>> onSuccess, Action<Exception> onError)
    {
        if (NotLoggedIn(onError) is null) return;
        var body = new JObject
        {
            [WireName.TimeStamp] = _context.Clock.GetUtcNow().UtcDateTime.ToString(CultureInfo.CurrentCulture),
            [WireName.Type] = eventType,
        };
        var reached = new List<string>(recipientIds.Count);
        Observable<Unit> chain = Observable.Return(Unit.Default);
        foreach (var recipient in recipientIds.ToArray()) chain = chain.Bind(_ => SendEvent(recipient, body, reached));
        chain.SubscribeOnce(_ =>
        {
            Log.Info("Successfully sent event to all recipients! EventType: " + eventType);
            onSuccess(reached);
        }, error =>
        {
            Log.Exception(error);
            onError(error);
        });
    }

    /// <summary>Sends the body to the recipient; on success the recipient joins <paramref name="reached"/>.</summary>
    public Observable<Unit> SendEvent(string recipientId, JObject body, List<string> reached) => SingleValueStreams.Deferred(() =>
    {
        if (gamer is not { } player) return Observable.Throw<Unit>(new InvalidOperationException(NoGamerMessage));
        return Call(() => player.SendFriendEventAsync(Domain, recipientId, body)).Then(_ =>
        {
            reached.Add(recipientId);
            Log.Info("Send event successful");
            return Unit.Default;
        }).Rescue<Unit, Exception>(error =>
        {
            Log.Exception(error);
            return Observable.Throw<Unit>(error);
        });
    });

    /// <summary>Starts the friend-event loop (a new one in place of any earlier) and answers at once.</summary>
    public void FetchRequests(Action onSuccess, Action<Exception> onError)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (gamerLoop is { } earlier)
        {
            earlier.ReceivedEvent -= Loop_ReceivedEvent;
            earlier.Dispose();
        }
        // The loop reads the gamer from its own thread.
        var loop = new FriendEventLoop(() => Volatile.Read(ref gamer), _context.Dispatcher, Log, _context.LoopSettings);
        loop.ReceivedEvent += Loop_ReceivedEvent;
        gamerLoop = loop;
        loop.Start();
        onSuccess();
    }

    /// <summary>Waits two seconds, then stops the loop.</summary>
    public Observable<Unit> WaitUntilLoopEnds()
        => Observable.Timer(TimeSpan.FromSeconds(2), _context.Clock).Select(_ =>
        {
            gamerLoop?.Stop();
            return Unit.Default;
        });

    /// <summary>Every message the loop delivers, on the main thread.</summary>
    public void Loop_ReceivedEvent(FriendEventLoop loop, FriendEventArgs args)
    {
        // The message carries the sender's name; the log keeps to its kind and id.
        Log.Info("Received event of type " + args.Message.Type + ": " + args.Id.ToString(CultureInfo.InvariantCulture) + "\n");
        // A message polled for a gamer who has logged out since: it stays for that gamer.
        if (gamer is null || args.GamerId != gamer.GamerId || bookKeepingSocialData is null) return;
        // Only the kind is read here: a message of another kind is dropped whatever else it holds.
        if (args.Message is not JObject message || message[WireName.Type] is not JValue { Type: JTokenType.String } kind)
        {
            Skip(args, "the message is not an object with a type");
            return;
        }
        if ((string)kind! != FriendMessage.UserType)
        {
            Drop(args);
            return;
        }
        OnCustomEventReceived(args);
    }

    /// <summary>A message another gamer sent: only the two life events are kept.</summary>
    public void OnCustomEventReceived(FriendEventArgs args)
    {
        if (ReadMessage(args)?.Event is not { Type: { } eventType })
        {
            Skip(args, "the event has no type");
            return;
        }
        if (eventType is not (ZOR_SOCIAL_EVENT_ASK_LIFE or ZOR_SOCIAL_EVENT_SEND_LIFE))
        {
            Drop(args);
            return;
        }
        OnFriendEventReceived(args, eventType);
    }

    /// <summary>Stores a friend's life event under the sender, replacing an earlier one, and raises the new-request flag.</summary>
    public void OnFriendEventReceived(FriendEventArgs args, string eventType)
    {
        var records = bookKeepingSocialData!;
        if (ReadMessage(args) is not { From: { } senderId, Event.TimeStamp: { } stamp } message)
        {
            Skip(args, "the sender or the time stamp is missing");
            return;
        }
        var name = message.Name is { } n ? CleanName(n) : "";
        if (!records.friendInfos.ContainsKey(senderId))
        {
            Log.Warning("Received friend event from someone not in friend list. Sender: " + senderId);
            Drop(args);
            return;
        }
        var data = new ReceivedFriendEventData { senderName = name, lastSendTimestamp = stamp };
        var social = records.playerSocialData;
        social.InitializeListsIfNull();
        var map = eventType == ZOR_SOCIAL_EVENT_ASK_LIFE ? social.receivedAskLifeDatas! : social.receivedSendLifeDatas!;
        map[senderId] = data;
        _storedEventIds.Add(args.Id);
        records.isReceivingNewRequest.Value = true;
    }

    /// <summary>The messages stored into the records so far and not yet acknowledged.</summary>
    public IReadOnlyList<long> StoredEventIds() => _storedEventIds.ToArray();

    /// <summary>A save holds these messages now: they may leave the back-end.</summary>
    public void AcknowledgeEvents(IReadOnlyList<long> ids)
    {
        if (ids.Count == 0 || gamer is not { } player) return;
        var acknowledged = new List<long>(ids.Count);
        foreach (var id in ids)
            if (_storedEventIds.Remove(id)) acknowledged.Add(id);
        gamerLoop?.Acknowledge(player, acknowledged);
    }

    private void Drop(FriendEventArgs args) => gamerLoop?.Acknowledge(gamer!, [args.Id]);

    private void Skip(FriendEventArgs args, string why)
    {
        Log.Warning($"[Social] Skipped a malformed friend event ({args.Id}): {why}.");
        Drop(args);
    }

    // The name is another player's text, shown in the lives windows: no control characters, and bounded.
    private static string CleanName(string name)
    {
        var clean = new StringBuilder(Math.Min(name.Length, MaxSenderNameLength));
        foreach (var c in name)
        {
            if (clean.Length == MaxSenderNameLength) break;
            if (!char.IsControl(c)) clean.Append(c);
        }
        return clean.ToString();
    }

    /// <summary>The message as a friend message; none when it has another shape.</summary>
    private static FriendMessage? ReadMessage(FriendEventArgs args) => args.Message is JObject ? CloudWire.TryRead<FriendMessage>(args.Message) : null;

    private const string NoGamerMessage = "The social adapter has no logged-in gamer.";

    private Gamer? NotLoggedIn(Action<Exception> onError)
    {
        if (gamer is { } player) return player;
        var error = new InvalidOperationException(NoGamerMessage);
        Log.Exception(error);
        onError(error);
        return null;
    }

    private Observable<T> Call<T>(Func<Task<T>> work) => MainThreadCalls.Stream(_context.Dispatcher, work);

    private Observable<Unit> Call(Func<Task> work) => MainThreadCalls.Stream(_context.Dispatcher, work);


    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (gamerLoop is { } loop)
        {
            loop.ReceivedEvent -= Loop_ReceivedEvent;
            loop.Dispose();
        }
    }
}
