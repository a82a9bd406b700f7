using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Newtonsoft.Json;
using Lunaveils.Protocol;
using Newtonsoft.Json.Linq;

namespace Orvani.Lunaveils.Online;

/// <summary>How a gamer logged in: anonymously or with the social network.</summary>
public enum LoginNetwork
{
    Anonymous,
    Facebook,
}

/// <summary>
/// The entry object of the cloud back-end's client library: log-ins, log-out and ping against one back-end
/// address. Every request has the settings' time-out; a request that gets no answer fails with
/// <see cref="CloudException.NetworkError"/>, an answer that is not JSON with <see cref="CloudException.MalformedReply"/>.
/// Tasks complete on pool threads; the game's service moves their outcomes to the main thread.
/// </summary>
public sealed class CloudClient : IDisposable
{
    public const string SocialNetworkName = "facebook";
    public const string AnonymousNetworkName = "anonymous";

    private readonly HttpClient _http;
    private readonly CloudClientSettings _settings;

    public CloudClient(Uri baseAddress, CloudClientSettings settings, HttpMessageHandler? handler = null)
    {
        BaseAddress = baseAddress;
        _settings = settings;
        _http = new HttpClient(handler ?? new SocketsHttpHandler
        {
            UseProxy = false,
            UseCookies = false,
            AllowAutoRedirect = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            ConnectTimeout = settings.RequestTimeOut,
        })
        {
            BaseAddress = baseAddress,
            Timeout = Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = settings.MaxResponseBytes,
        };
    }

    public Uri BaseAddress { get; }

    public Task<Gamer> LoginAnonymousAsync(JObject? options, CancellationToken ct = default)
        => LoginAsync("v1/login/anonymous", CloudWire.ToJson(new AnonymousLogin<JObject> { Options = options }), null, ct);

    /// <summary>The stored account again; refused when the id or secret is not the back-end's.</summary>
    public Task<Gamer> ResumeSessionAsync(string gamerId, string gamerSecret, CancellationToken ct = default)
        => LoginAsync("v1/login/resume", null, new GamerCredentials(gamerId, gamerSecret), ct);

    /// <summary>
    /// The gamer owning the network identity, created when new unless <paramref name="preventRegistration"/>. The
    /// account the device held until now (<paramref name="previous"/>) is shown to the back-end, which lets the new
    /// gamer migrate that account's data later.
    /// </summary>
    public Task<Gamer> LoginNetworkAsync(string network, string networkId, string networkSecret, bool preventRegistration, JObject? options,
        Gamer? previous = null, CancellationToken ct = default)
        => LoginAsync("v1/login/network", CloudWire.ToJson(new NetworkLogin<JObject>
        {
            Network = network,
            NetworkId = networkId,
            NetworkSecret = networkSecret,
            PreventRegistration = preventRegistration,
            Options = options,
        }), previous?.Credentials, ct);

    /// <summary>Ends the gamer's session on the back-end: its secret is no longer valid there.</summary>
    public Task LogoutAsync(Gamer gamer, CancellationToken ct = default) => SendAsync(HttpMethod.Post, "v1/gamer/logout", null, gamer.Credentials, ct);

    /// <summary>
    /// The back-end's answer to a ping: an object whose "utc" is its current time. A logged-in gamer's ping carries
    /// its credentials, so the back-end counts it against that gamer's budget rather than the shared address's.
    /// </summary>
    public Task<JObject> PingAsync(Gamer? gamer = null, CancellationToken ct = default) => SendAsync(HttpMethod.Get, "v1/ping", null, gamer?.Credentials, ct);

    private async Task<Gamer> LoginAsync(string path, JToken? body, GamerCredentials? credentials, CancellationToken ct)
    {
        var reply = CloudWire.Read<GamerReply>(await SendAsync(HttpMethod.Post, path, body, credentials, ct).ConfigureAwait(false));
        var id = reply.GamerId;
        var secret = reply.GamerSecret ?? credentials?.Secret;
        if (string.IsNullOrEmpty(id) || string.IsNullOrEmpty(secret)) throw Malformed();
        var network = reply.Network switch
        {
            SocialNetworkName => LoginNetwork.Facebook,
            AnonymousNetworkName => LoginNetwork.Anonymous,
            _ => throw Malformed(),
        };
        return new Gamer(this, id, secret, network);
    }

    /// <summary>The time-out of every request.</summary>
    public TimeSpan RequestTimeOut => _settings.RequestTimeOut;

    /// <summary>Sends one request; <paramref name="timeOut"/> replaces the settings' time-out (a long poll waits longer).</summary>
    internal async Task<JObject> SendAsync(HttpMethod method, string path, JToken? body, GamerCredentials? credentials, CancellationToken ct,
        TimeSpan? timeOut = null, Action<HttpRequestMessage>? prepare = null)
    {
        var limit = timeOut ?? _settings.RequestTimeOut;
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(limit);
        using var request = new HttpRequestMessage(method, path);
        prepare?.Invoke(request);
        if (credentials is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Basic",
                Convert.ToBase64String(Encoding.UTF8.GetBytes(credentials.Id + ":" + credentials.Secret)));
        if (body is not null) request.Content = new StringContent(body.ToString(Formatting.None), Encoding.UTF8, "application/json");
        string text;
        HttpStatusCode status;
        try
        {
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseContentRead, timeout.Token).ConfigureAwait(false);
            status = response.StatusCode;
            text = await response.Content.ReadAsStringAsync(timeout.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            if (ct.IsCancellationRequested) throw;
            var what = timeout.IsCancellationRequested ? "no answer within " + limit.TotalSeconds + " s" : "back-end unreachable";
            throw new CloudException(CloudException.NetworkError, $"Network error ({what}) on {method} {path}", 0, null, e);
        }

        var code = (int)status;
        if (code is >= 200 and < 300)
        {
            if (text.Length == 0) return new JObject();
            return Parse(text) ?? throw Malformed(code);
        }
        var data = Parse(text);
        var message = (data is null ? null : CloudWire.TryRead<ErrorReply>(data))?.Message ?? status.ToString();
        throw new CloudException(CloudException.ServerRefused, $"{method} {path} refused: {message}", code, data);
    }

    private static JObject? Parse(string text)
    {
        try
        {
            using var reader = new JsonTextReader(new StringReader(text)) { DateParseHandling = DateParseHandling.None, MaxDepth = 64 };
            var token = JToken.ReadFrom(reader);
            // Nothing may follow the one value.
            return reader.Read() ? null : token as JObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    internal static CloudException Malformed(int status = 200) => new(CloudException.MalformedReply, CloudException.MalformedReplyMessage, status);

    public void Dispose() => _http.Dispose();
}

/// <summary>A social-network friend and the back-end account that holds the friend's identity; none when the friend has none.</summary>
public sealed record NetworkFriendMatch(SocialNetworkFriend Friend, FriendAccount? Account);

/// <summary>One gamer's score on a board.</summary>
public sealed record BoardScore(string GamerId, long Value);

/// <summary>Which scores rank first on a board.</summary>
public enum ScoreOrder
{
    HighToLow,
    LowToHigh,
}

/// <summary>A friend event as the back-end keeps it until acknowledged: its id and the message (an object; either may be missing when malformed).</summary>
public sealed record FriendEventEnvelope(long? Id, JToken Message);

/// <summary>A gamer's id and secret; its text form leaves the secret out.</summary>
internal sealed record GamerCredentials(string Id, string Secret)
{
    public override string ToString() => $"{nameof(GamerCredentials)} {{ Id = {Id} }}";
}

/// <summary>
/// The logged-in gamer (the gamer handle): its id, secret and log-in network, and the calls made in its name.
/// Its text form leaves the secret out.
/// </summary>
public sealed class Gamer
{
    private readonly CloudClient _cloud;

    internal Gamer(CloudClient cloud, string gamerId, string gamerSecret, LoginNetwork network)
    {
        _cloud = cloud;
        GamerId = gamerId;
        GamerSecret = gamerSecret;
        Network = network;
        Credentials = new GamerCredentials(gamerId, gamerSecret);
    }

    public string GamerId { get; }

    public string GamerSecret { get; }

    public LoginNetwork Network { get; }

    internal GamerCredentials Credentials { get; }

    /// <summary>Links a network identity to this gamer's account; refused with "UserExists" when it has an account of its own.</summary>
    public Task ConvertAsync(string network, string networkId, string networkSecret, CancellationToken ct = default)
        => _cloud.SendAsync(HttpMethod.Post, "v1/gamer/convert",
            CloudWire.ToJson(new IdentityLink { Network = network, NetworkId = networkId, NetworkSecret = networkSecret }), Credentials, ct);

    public Task UnlinkAsync(string network, CancellationToken ct = default)
        => _cloud.SendAsync(HttpMethod.Post, "v1/gamer/unlink", CloudWire.ToJson(new NetworkUnlink { Network = network }), Credentials, ct);

    /// <summary>An <see cref="OutlineReply"/>: the gamer's name and, for a linked gamer, e-mail address.</summary>
    public Task<JObject> OutlineAsync(CancellationToken ct = default) => _cloud.SendAsync(HttpMethod.Get, "v1/gamer/profile/outline", null, Credentials, ct);

    /// <summary>The gamer's profile, a <see cref="ProfileReply"/>: the address of its picture (empty when it has none).</summary>
    public Task<JObject> ProfileAsync(CancellationToken ct = default) => _cloud.SendAsync(HttpMethod.Get, "v1/gamer/profile", null, Credentials, ct);

    /// <summary>Runs a server batch; its answer's "result" (a JSON value, or null).</summary>
    public async Task<JToken?> RunBatchAsync(string domain, string name, JObject? parameters, CancellationToken ct = default)
    {
        var reply = await _cloud.SendAsync(HttpMethod.Post, $"v1/gamer/batch/{Uri.EscapeDataString(domain)}/{Uri.EscapeDataString(name)}",
            parameters ?? new JObject(), Credentials, ct).ConfigureAwait(false);
        return CloudWire.Read<BatchReply<JToken>>(reply).Result;
    }

    /// <summary>Sends analytics events of this gamer; the server files them under the gamer these credentials name.</summary>
    public async Task<StoredReply> PostEventsAsync(IReadOnlyList<AnalyticsEvent<JObject>> events, CancellationToken ct = default)
        => CloudWire.Read<StoredReply>(await _cloud.SendAsync(HttpMethod.Post, "v1/gamer/events", CloudWire.ToJson(new AnalyticsEvents<JObject> { Events = events }),
            Credentials, ct).ConfigureAwait(false));

    /// <summary>Stores a JSON value under the key of the gamer's domain.</summary>
    public Task SetValueAsync(string domain, string key, JToken value, CancellationToken ct = default)
        => _cloud.SendAsync(HttpMethod.Put, KeyPath(domain, key), value, Credentials, ct);

    /// <summary>
    /// Stores the value only while the key is still at <paramref name="revision"/> (0: while it holds nothing; none:
    /// whatever it holds), and answers the new revision. A key written since is refused with <see cref="CloudException.ServerRefused"/> and
    /// HTTP 412 (<see cref="IsStaleWrite"/>).
    /// </summary>
    public async Task<long> ReplaceValueAsync(string domain, string key, JToken value, long? revision, CancellationToken ct = default)
    {
        if (revision < 0) throw new ArgumentOutOfRangeException(nameof(revision));
        var reply = await _cloud.SendAsync(HttpMethod.Put, KeyPath(domain, key), value, Credentials, ct, prepare: request =>
        {
            if (revision == 0) request.Headers.IfNoneMatch.Add(EntityTagHeaderValue.Any);
            else if (revision is { } replaced)
                request.Headers.IfMatch.Add(new EntityTagHeaderValue("\"" + replaced.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\""));
        }).ConfigureAwait(false);
        return CloudWire.Read<RevisionReply>(reply).Revision ?? throw CloudClient.Malformed();
    }

    /// <summary>The refusal of a conditional write whose revision is no longer the stored one.</summary>
    public static bool IsStaleWrite(Exception e) => e is CloudException { ErrorCode: CloudException.ServerRefused, HttpStatus: 412 };

    /// <summary>The value stored under the key; none when the key holds nothing.</summary>
    public async Task<JToken?> GetValueAsync(string domain, string key, CancellationToken ct = default)
        => (await GetRevisedValueAsync(domain, key, ct).ConfigureAwait(false)).Value;

    /// <summary>The value stored under the key (none when it holds nothing) with its revision (0 then).</summary>
    public async Task<(JToken? Value, long Revision)> GetRevisedValueAsync(string domain, string key, CancellationToken ct = default)
    {
        var reply = await _cloud.SendAsync(HttpMethod.Get, KeyPath(domain, key), null, Credentials, ct).ConfigureAwait(false);
        var stored = CloudWire.Read<ValueReply<JObject>>(reply);
        if (stored.Result is not { } result) throw CloudClient.Malformed();
        return (result[key], stored.Revision ?? 0);
    }

    /// <summary>
    /// Matches the player's social-network friends with back-end accounts: for each friend, in the given order, the
    /// account (its gamer id and names) or none when the friend has no account. The
    /// back-end takes friendships from the identity provider's graph: a friend the list names who is not a friend
    /// there gets no account, whatever the list says.
    /// </summary>
    public async Task<IReadOnlyList<NetworkFriendMatch>> ListNetworkFriendsAsync(string domain, string network, IReadOnlyList<SocialNetworkFriend> friends,
        CancellationToken ct = default)
    {
        CheckDomain(domain);
        if (network != CloudClient.SocialNetworkName) throw new ArgumentException("Only the social network's friends can be matched.", nameof(network));
        var reply = await _cloud.SendAsync(HttpMethod.Get, "v1/gamer/friends", null, Credentials, ct).ConfigureAwait(false);
        if (CloudWire.Read<FriendsReply>(reply).Friends is not { } list) throw CloudClient.Malformed();
        var accounts = new Dictionary<string, FriendAccount>(StringComparer.Ordinal);
        foreach (var account in list)
        {
            if (account is not { NetworkId: { } networkId, Id: not null }) throw CloudClient.Malformed();
            accounts[networkId] = account;
        }
        var matches = new List<NetworkFriendMatch>(friends.Count);
        foreach (var friend in friends) matches.Add(new NetworkFriendMatch(friend, accounts.GetValueOrDefault(friend.Id)));
        return matches;
    }

    /// <summary>Posts a score on the board; the newest score of a gamer replaces the earlier one.</summary>
    public Task PostScoreAsync(string board, long score, ScoreOrder order, string scoreInfo, bool forceSave, CancellationToken ct = default)
        => _cloud.SendAsync(HttpMethod.Put, $"v1/gamer/scores/{Uri.EscapeDataString(board)}", CloudWire.ToJson(new ScorePost
        {
            Score = score,
            Order = order == ScoreOrder.HighToLow ? "hightolow" : "lowtohigh",
            Info = scoreInfo,
            Force = forceSave,
        }), Credentials, ct);

    /// <summary>The scores on the board of this gamer and its friends, highest first.</summary>
    public async Task<IReadOnlyList<BoardScore>> ListFriendScoresAsync(string board, CancellationToken ct = default)
    {
        var reply = await _cloud.SendAsync(HttpMethod.Get, $"v1/gamer/scores/{Uri.EscapeDataString(board)}/friends", null, Credentials, ct).ConfigureAwait(false);
        if (CloudWire.Read<ScoresReply>(reply).Scores is not { } list) throw CloudClient.Malformed();
        var scores = new List<BoardScore>(list.Count);
        foreach (var score in list)
        {
            if (score is not { GamerId: { } id, Value: { } value }) throw CloudClient.Malformed();
            scores.Add(new BoardScore(id, value));
        }
        return scores;
    }

    /// <summary>Sends an event to another gamer; refused when the recipient is no friend, or when this kind was sent to them today.</summary>
    public async Task<long> SendFriendEventAsync(string domain, string recipientId, JObject eventBody, CancellationToken ct = default)
    {
        CheckDomain(domain);
        var reply = await _cloud.SendAsync(HttpMethod.Post, "v1/gamer/friend-events",
            CloudWire.ToJson(new FriendEventPost<JObject> { To = recipientId, Event = eventBody }), Credentials, ct).ConfigureAwait(false);
        return CloudWire.Read<IdReply>(reply).Id ?? throw CloudClient.Malformed();
    }

    /// <summary>
    /// The events after <paramref name="after"/> that are not acknowledged yet, in ascending id order, as soon as
    /// there is one; none when none came within <paramref name="wait"/> (at most 30 s). A malformed entry (no id, or
    /// a message that is no object) is handed on as it came: the caller skips it.
    /// </summary>
    public async Task<IReadOnlyList<FriendEventEnvelope>> PollFriendEventsAsync(string domain, long after, TimeSpan wait, CancellationToken ct = default)
    {
        CheckDomain(domain);
        var seconds = (long)Math.Clamp(wait.TotalSeconds, 0, MaxEventWait.TotalSeconds);
        var reply = await _cloud.SendAsync(HttpMethod.Get, $"v1/gamer/friend-events?after={after.ToString(System.Globalization.CultureInfo.InvariantCulture)}&wait={seconds}",
            null, Credentials, ct, TimeSpan.FromSeconds(seconds) + _cloud.RequestTimeOut).ConfigureAwait(false);
        // 204: nothing came.
        if (!reply.HasValues) return [];
        // Entries are read one by one: a malformed one is handed on for the caller to skip, the others still count.
        if (reply[WireName.Events] is not JArray list) throw CloudClient.Malformed();
        var events = new List<FriendEventEnvelope>(list.Count);
        foreach (var item in list)
        {
            // An entry without an id cannot be acknowledged or passed: it is handed on without one, to be skipped.
            var entry = item is JObject ? CloudWire.TryRead<FriendEventEntry<JToken>>(item) : null;
            events.Add(new FriendEventEnvelope(entry?.Id, (item as JObject)?[WireName.Message] ?? item));
        }
        return events;
    }

    /// <summary>Removes this gamer's events of the ids from the back-end; they are never delivered again.</summary>
    public async Task AcknowledgeFriendEventsAsync(IReadOnlyList<long> ids, CancellationToken ct = default)
    {
        for (var start = 0; start < ids.Count; start += MaxAcknowledgedPerCall)
        {
            var chunk = new List<long>(Math.Min(MaxAcknowledgedPerCall, ids.Count - start));
            for (var i = start; i < ids.Count && i < start + MaxAcknowledgedPerCall; i++) chunk.Add(ids[i]);
            await _cloud.SendAsync(HttpMethod.Post, "v1/gamer/friend-events/ack", CloudWire.ToJson(new EventAcknowledgement { Ids = chunk }), Credentials, ct)
                .ConfigureAwait(false);
        }
    }

    /// <summary>The longest the back-end holds a poll for friend events.</summary>
    public static readonly TimeSpan MaxEventWait = TimeSpan.FromSeconds(30);

    private const int MaxAcknowledgedPerCall = 100;

    // Friends, scores and events live in the gamer's one domain.
    private static void CheckDomain(string domain)
    {
        if (domain != "private") throw new ArgumentException("Friends and friend events belong to the domain \"private\".", nameof(domain));
    }

    private static string KeyPath(string domain, string key) => $"v1/gamer/kv/{Uri.EscapeDataString(domain)}/{Uri.EscapeDataString(key)}";

    public override string ToString() => $"Gamer {{ GamerId = {GamerId}, Network = {Network} }}";
}
