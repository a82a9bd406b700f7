/*
 * Runs the social service in a test container with its surroundings replaced by fakes. SocialWorld
 * binds the fakes, creates the container and logs a gamer in; that gamer's cloud client sends its
 * HTTP calls into ScriptedSocialBackend, which records them and answers from tables the test
 * fills. The cloud save and server time fakes call back before they return, whereas polls and
 * picture downloads take a moment, so tests run frames with Until for those. Results are read from
 * the fakes' recorded lists, from Heard for signals, and from the service's own records.
 */
using System.Net;
using System.Text;
using Lunaveils.Engine.Content;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Storage;
using Lunaveils.Engine.Web;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Online;
using Orvani.Lunaveils.Tests.Foundation.Objects;
using R3;

namespace Orvani.Lunaveils.Tests.Online;

/// <summary>
/// The back-end's social calls answered from tables: friends with accounts, board scores, friend events (a send
/// to a listed recipient fails), the poll (answered from a queue, or failing) and the acknowledgements.
/// </summary>
internal sealed class ScriptedSocialBackend : HttpMessageHandler
{
    /// <summary>
    /// Guards the tables and records while a request is answered, since calls can arrive from
    /// several threads. It is not held across an await, which the language forbids inside a lock.
    /// </summary>
    private readonly object _gate = new();

    /// <summary>Accounts by social-network id: (gamer id, first name, display name).</summary>
    public Dictionary<string, (string GamerId, string First, string Display)> Accounts { get; } = [];

    public List<(string GamerId, long Value)> Scores { get; } = [];

    /// <summary>Recipients a send to fails for (as a refused send does).</summary>
    public HashSet<string> Refused { get; } = [];

    public List<(string To, JObject Event)> Sent { get; } = [];
    public List<(string Method, string Path)> Requests { get; } = [];
    public List<long> Acknowledged { get; } = [];
    public Queue<JArray> Polls { get; } = new();

    /// <summary>Polls that fail before the queue answers.</summary>
    public int FailingPolls { get; set; }

    public List<DateTimeOffset> PollTimes { get; } = [];

    public bool FailScores { get; set; }

    /// <summary>
    /// The address is never contacted: the back-end is passed in as the client's message handler
    /// and answers in process. The default id is the one SwitchableLogin reports as the primary
    /// user.
    /// </summary>
    public static Gamer GamerOf(ScriptedSocialBackend backend, string id = "me")
        => new(new CloudClient(new Uri("http://127.0.0.1:9/"), TestCloud.For(null), backend), id, "secret", LoginNetwork.Facebook);

    /// <summary>
    /// Matches by prefix, on paths kept without their leading slash but with their query. Counting
    /// POST on v1/gamer/friend-events therefore includes the acknowledgements, whose path goes on
    /// with /ack.
    /// </summary>
    public int Count(string method, string pathStart)
    {
        lock (_gate) return Requests.Count(r => r.Method == method && r.Path.StartsWith(pathStart, StringComparison.Ordinal));
    }

    /// <summary>
    /// Records the request before choosing an answer, so refused, failed and unknown calls are
    /// counted as well. The switch compares the whole path and query, so a call with an unexpected
    /// query string falls through to the 404. A body that is not a JSON object throws instead of
    /// getting an answer.
    /// </summary>
    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var path = request.RequestUri!.PathAndQuery.TrimStart('/');
        var body = request.Content is null ? null : JObject.Parse(await request.Content.ReadAsStringAsync(cancellationToken));
        var method = request.Method.Method;
        lock (_gate) Requests.Add((method, path));
        // Matched by prefix because its query varies, and handled before the lock is taken because
        // it may wait.
        if (method == "GET" && path.StartsWith("v1/gamer/friend-events", StringComparison.Ordinal)) return await Poll(cancellationToken);
        lock (_gate)
        {
            switch (method, path)
            {
                case ("GET", "v1/gamer/friends"):
                    return Json(new JObject
                    {
                        ["friends"] = new JArray(Accounts.Select(a => new JObject
                        {
                            ["network_id"] = a.Key,
                            ["_id"] = a.Value.GamerId,
                            ["profile"] = new JObject { ["firstName"] = a.Value.First, ["displayName"] = a.Value.Display },
                        })),
                    });
                case ("GET", "v1/gamer/scores/ZOR_Level/friends") when FailScores:
                    return Json(new JObject { ["message"] = "Unavailable" }, HttpStatusCode.ServiceUnavailable);
                case ("GET", "v1/gamer/scores/ZOR_Level/friends"):
                    return Json(new JObject { ["scores"] = new JArray(Scores.Select(s => new JObject { ["gamer_id"] = s.GamerId, ["value"] = s.Value })) });
                // Accepts the level without putting it in Scores; a test sees the post in
                // Requests, and the board changes only when the test changes it.
                case ("PUT", "v1/gamer/scores/ZOR_Level"):
                    return Json(new JObject { ["done"] = true });
                case ("POST", "v1/gamer/friend-events"):
                    var to = body!.Value<string>("to")!;
                    if (Refused.Contains(to)) return Json(new JObject { ["message"] = "NotAFriend" }, HttpStatusCode.Forbidden);
                    Sent.Add((to, (JObject)body["event"]!));
                    // The count after adding serves as the id, so the first accepted send gets 1.
                    // Refused sends return earlier and appear only in Requests.
                    return Json(new JObject { ["id"] = Sent.Count });
                case ("POST", "v1/gamer/friend-events/ack"):
                    Acknowledged.AddRange(body!["ids"]!.Values<long>());
                    // The count is fixed: acknowledging ids 1 and 2 still answers 1. The ids
                    // themselves are in Acknowledged.
                    return Json(new JObject { ["removed"] = 1 });
            }
        }
        return Json(new JObject { ["message"] = "NotFound" }, HttpStatusCode.NotFound);
    }

    /// <summary>
    /// Failures come before queued batches: with FailingPolls at 2 and one batch queued, the first
    /// two polls get 503, the third gets the batch, and later ones 204. The time is noted in each
    /// case, so a test can measure the pauses between polls. Cancellation ends the short wait with
    /// an exception.
    /// </summary>
    private async Task<HttpResponseMessage> Poll(CancellationToken ct)
    {
        lock (_gate)
        {
            PollTimes.Add(DateTimeOffset.UtcNow);
            if (FailingPolls > 0)
            {
                FailingPolls--;
                return Json(new JObject { ["message"] = "Unavailable" }, HttpStatusCode.ServiceUnavailable);
            }
            if (Polls.TryDequeue(out var events)) return Json(new JObject { ["events"] = events });
        }
        // Nothing pending: held as the back-end holds it, briefly.
        await Task.Delay(50, ct);
        return new HttpResponseMessage(HttpStatusCode.NoContent) { Content = new StringContent("") };
    }

    private static HttpResponseMessage Json(JObject body, HttpStatusCode status = HttpStatusCode.OK)
        => new(status) { Content = new StringContent(body.ToString(Formatting.None), Encoding.UTF8, "application/json") };
}

/// <summary>A logged-in social network whose friends are one page of the given (id, name) pairs.</summary>
internal sealed class ScriptedNetwork(params (string Id, string Name, string Picture)[] friends) : ISocialNetworkSdk
{
    public bool IsInitialized => true;
    public Task InitAsync() => Task.CompletedTask;
    public bool IsLoggedIn => true;
    public SocialAccessToken? CurrentAccessToken { get; } = new("10001", "token");

    public Task<SocialLoginOutcome> LogInWithReadPermissionsAsync(IReadOnlyList<string> permissions) => Task.FromResult(new SocialLoginOutcome(CurrentAccessToken, null));

    /// <summary>
    /// Answers the same page whatever is requested; the empty paging object gives no next page to
    /// follow. The first name is the part before the first space, so "Ben Brook" gives "Ben" and a
    /// name without a space is used whole.
    /// </summary>
    public Task<SocialGraphReply> GetAsync(string request)
    {
        var data = new JArray(friends.Select(f => new JObject
        {
            ["id"] = f.Id,
            ["name"] = f.Name,
            ["first_name"] = f.Name.Split(' ')[0],
            ["last_name"] = "",
            ["picture"] = new JObject { ["data"] = new JObject { ["url"] = f.Picture } },
        }));
        return Task.FromResult(new SocialGraphReply(new JObject { ["data"] = data, ["paging"] = new JObject() }.ToString(Formatting.None), null));
    }

    public Task<SocialGraphReply> PostAsync(string request, string jsonBody) => Task.FromResult(new SocialGraphReply(null, "not scripted"));

    public void LogOut()
    {
    }
}

/// <summary>The cloud save as the social service sees it: saves recorded (or refused with a message), one loadable document.</summary>
internal sealed class SocialCloudSave : ICloudSaveService
{
    public List<(string Key, string Value)> Saved { get; } = [];

    /// <summary>The message every save is refused with; none: saves succeed.</summary>
    public string? RefuseWith { get; set; }

    public ICloudSaveResult<string>? Stored { get; set; }

    public bool IsUploading => false;

    /// <summary>
    /// Calls back before returning. A refused save is not recorded, and a successful one does not
    /// change Stored, so a later load still gives what the test put there.
    /// </summary>
    public void SaveToCloud(string key, string value, Action<CloudSaveResult> callback)
    {
        if (RefuseWith is { } message)
        {
            callback(CloudSaveResult.Failure(message));
            return;
        }
        Saved.Add((key, value));
        callback(CloudSaveResult.Success);
    }

    /// <summary>
    /// The key is not compared with Stored: a document set there answers a load of whichever key.
    /// With none set, the load fails as a missing key does.
    /// </summary>
    public void LoadFromCloud(string key, Action<ICloudSaveResult<string>> resultCallback)
        => resultCallback(Stored ?? new CloudReadFailure(key, CloudSaveService.KeyNotFoundError));

    public void CheckDataConflict(Action<CloudSaveErrorType> callback)
    {
    }
}

/// <summary>
/// Starts out linked; a test clears the flag to play an unlinked player. The primary user id stays
/// the same either way.
/// </summary>
internal sealed class SwitchableLogin : ILoginStatus
{
    public bool IsFacebookLoggedIn { get; set; } = true;
    public bool CanLoginWithFacebook => false;
    public string? PrimaryUserId => "me";
}

/// <summary>
/// Answers at once and counts the requests, so a test can tell whether the time was asked for
/// again. The default answer is a success at the same moment UserEvent stamps by default.
/// </summary>
internal sealed class ScriptedServerTime : IServerTime
{
    public ServerTimeResult Answer { get; set; } = new(true, new DateTime(2026, 3, 2, 12, 0, 0, DateTimeKind.Utc), null);
    public int Calls { get; private set; }

    public void GetServerTime(Action<ServerTimeResult> callback)
    {
        Calls++;
        callback(Answer);
    }
}

/// <summary>Picture downloads that take a moment each, counting how many run at once.</summary>
internal sealed class CountingPictures : IWebRequests
{
    // The smallest bytes the picture check takes for a PNG: the signature and an IHDR with a size.
    public static readonly byte[] Png = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 8, 0, 0, 0, 8];

    /// <summary>
    /// Downloads under way now, changed only under the lock on Fetched. MostAtOnce keeps its peak:
    /// three overlapping downloads give 3, while three in a row give 1.
    /// </summary>
    private int _running;
    public int MostAtOnce { get; private set; }
    public List<string> Fetched { get; } = [];

    public async Task<byte[]> GetBytesAsync(Uri uri, WebRequestOptions? options = null, IProgress<float>? progress = null, CancellationToken cancellationToken = default)
    {
        lock (Fetched)
        {
            MostAtOnce = Math.Max(MostAtOnce, ++_running);
            Fetched.Add(uri.AbsoluteUri);
        }
        // Waits outside the lock, so that other downloads can start meanwhile; without the pause
        // they would hardly overlap and the peak would say little.
        await Task.Delay(30, cancellationToken);
        lock (Fetched) _running--;
        return Png;
    }

    public Task<string> GetTextAsync(Uri uri, WebRequestOptions? options = null, IProgress<float>? progress = null, CancellationToken cancellationToken = default)
        => throw new NotSupportedException();
}

/// <summary>
/// A project container holding the social service over scripted fakes: the back-end's social calls, the social
/// network, the cloud save, the link, the server time and picture downloads. Its gamer is logged in.
/// </summary>
internal sealed class SocialWorld : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("lunaveils-social-").FullName;

    /// <summary>
    /// The order matters: the container must exist before its signals can be subscribed to, and the
    /// subscriptions come before the login so that signals raised by it are heard. The fakes are
    /// property initialisers, which have run before this body starts. Image downloads go through
    /// the real loader over Pictures, with files kept in the temporary folder.
    /// </summary>
    public SocialWorld(ScriptedNetwork? network = null, FriendEventLoopSettings? loop = null)
    {
        Network = network ?? new ScriptedNetwork();
        var loader = new AssetLoader(T.World, new ResourceStore(T.World.Log, _folder), Pictures, new AssetBundleStore(_folder));
        var images = new ImageDownloader(loader, new StoragePaths(Path.Combine(_folder, "data")), ContentAddresses.None, T.World.Log);
        T.World.CreateProjectContext(
        [
            new ActionInstaller(b =>
            {
                b.DeclareSignal<GlobalSignal.SendSocialEventSignal>();
                b.DeclareSignal<GlobalSignal.ReceiveSocialEventSignal>();
                b.BindInstance<ILoginStatus>(Login);
                b.BindInstance<IServerTime>(Time);
                b.BindInstance<ICloudSaveService>(Cloud);
                b.BindInstance<ISocialNetworkSdk>(Network);
                b.Bind<FacebookService>();
                b.Bind<CotcLoginEvents>();
                b.BindInstance(images);
            }),
            new SocialSystemInstaller(),
        ], b =>
        {
            // Only a test that passes loop settings gets its context built here, with those
            // settings; otherwise nothing is bound at this step.
            if (loop is not null)
                b.BindFactory(c => new CotcSocialContext(c.Resolve<FacebookService>(), c.Resolve<ImageDownloader>(),
                    c.Resolve<global::Lunaveils.Engine.Reactive.MainThreadDispatcher>(), c.Resolve<TimeProvider>(),
                    c.Resolve<global::Lunaveils.Engine.Logging.ILogger>(), loop));
        });
        var signals = T.World.ProjectContext.Signals;
        signals.Subscribe<GlobalSignal.SendSocialEventSignal>(s => Heard.Add("send " + s.EventType + " " + s.FriendCount));
        signals.Subscribe<GlobalSignal.ReceiveSocialEventSignal>(s => Heard.Add("receive " + s.EventType + " " + s.Count));
        T.World.ProjectContext.Resolve<CotcLoginEvents>().RaiseLoggedIn(Gamer, false);
    }

    public TestWorld T { get; } = new();
    public ScriptedSocialBackend Backend { get; } = new();
    public ScriptedNetwork Network { get; }
    public SocialCloudSave Cloud { get; } = new();
    public SwitchableLogin Login { get; } = new();
    public ScriptedServerTime Time { get; } = new();
    public CountingPictures Pictures { get; } = new();
    public List<string> Heard { get; } = [];
    /// <summary>
    /// Made on first use and then kept, so the login and the messages built by Message share one
    /// gamer. An initialiser could not read Backend, which is an instance member.
    /// </summary>
    public Gamer Gamer => _gamer ??= ScriptedSocialBackend.GamerOf(Backend);
    private Gamer? _gamer;

    public SocialService Service => T.World.ProjectContext.Resolve<SocialService>();
    public CotcSocial Adapter => Service.Adapter!;
    public BookKeepingSocialData Records => T.World.ProjectContext.Resolve<BookKeepingSocialData>();
    public PlayerSocialData Social => Records.playerSocialData;

    /// <summary>
    /// Writes the record directly, without a call to the back-end; adding the same id again
    /// replaces the earlier friend.
    /// </summary>
    public void AddFriend(string gamerId, string name = "Friend")
        => Records.friendInfos[gamerId] = new FriendInfo { firstName = name, displayName = name };

    /// <summary>Runs frames until the condition holds, letting answers from other threads come in between.</summary>
    public void Until(Func<bool> condition, double? maxSeconds = null)
        => T.Host.Until(condition, hangGuard: maxSeconds is { } seconds ? TimeSpan.FromSeconds(seconds) : null);

    /// <summary>Subscribes and waits for the stream's end: null on success, the error otherwise.</summary>
    public Exception? Run(Observable<Unit> stream) => T.Host.RunToEnd(stream);

    /// <summary>A message as the loop hands it over, polled for this world's gamer.</summary>
    public FriendEventArgs Message(long id, JToken message) => new(id, Gamer.GamerId, message);

    /// <summary>
    /// Has the shape in which the back-end delivers a friend event: the type and stamp inside
    /// event, the sender's id and name beside it.
    /// </summary>
    public static JObject UserEvent(string from, string type, string name = "Ben Brook", string stamp = "3/2/2026 12:00:00 PM")
        => new() { ["type"] = "user", ["event"] = new JObject { ["type"] = type, ["timeStamp"] = stamp }, ["from"] = from, ["name"] = name };

    /// <summary>
    /// The container goes first, so that nothing in it still calls the back-end or uses the folder
    /// when those are removed.
    /// </summary>
    public void Dispose()
    {
        T.Dispose();
        Backend.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
