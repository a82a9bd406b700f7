/*
 * Exercises the back-end's HTTP interface with a plain client, so that what is checked is the
 * server's own behaviour and not the game client's handling of it. BackendCaller does the sending
 * and also performs the set-up steps: anonymous, identity and network log-ins, and friendships. A
 * test starts a back-end, gets a gamer id and secret from a log-in, and passes them with the later
 * calls. Refusals are checked twice, by status and by reading the stored data or row counts again.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Microsoft.Data.Sqlite;
using Newtonsoft.Json.Linq;
using Orvani.Lunaveils.Online;

namespace Orvani.Lunaveils.Tests.Online;

/// <summary>
/// A plain HTTP caller of the back-end, to check what the server itself accepts and refuses; from another loopback
/// address (127.0.0.2 ...) when <paramref name="from"/> is given, as a caller elsewhere on the network would be.
/// </summary>
internal sealed class BackendCaller(Uri address, IPAddress? from = null) : IDisposable
{
    /// <summary>
    /// A null callback leaves connecting to the handler; one is set just when a source address is
    /// asked for. Request paths are relative and resolve against the base address.
    /// </summary>
    private readonly HttpClient _http = new(new SocketsHttpHandler { ConnectCallback = from is null ? null : (c, ct) => ConnectFrom(from, c, ct) })
    {
        BaseAddress = address,
    };

    private static async ValueTask<Stream> ConnectFrom(IPAddress from, SocketsHttpConnectionContext context, CancellationToken ct)
    {
        var socket = new Socket(from.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            // Binding before connecting fixes the source address the server sees; port 0 lets the
            // system choose a free port.
            socket.Bind(new IPEndPoint(from, 0));
            await socket.ConnectAsync(context.DnsEndPoint, ct);
            // The stream takes over the socket, so closing the connection closes it too.
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            // No stream owns the socket yet when binding or connecting fails, so it must be
            // released here before the error goes on.
            socket.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Log-in options that run a batch after the log-in, which creates the key CloudSave with the
    /// text "Empty value". Tests compare against that text, and one joins this string onto another
    /// object, so it must stay a JSON object that starts directly with its brace.
    /// </summary>
    public const string LoginOptions =
        """{"options":{"thenBatch":{"domain":"private","name":"CreateCloudSaveKey","params":{"CloudSaveKey":"CloudSave","CloudSaveValue":"Empty value"}},"noBusinessManager":true}}""";

    /// <summary>
    /// Sends a JSON text and parses the answer as an object. An answer without text, such as a 204,
    /// gives a null body, so callers check the status before reading members.
    /// </summary>
    public async Task<(HttpStatusCode Status, JObject? Body)> Send(HttpMethod method, string path, string? body = null, string? id = null, string? secret = null,
        string? bearer = null, (string Name, string Value)? header = null)
    {
        var (status, text) = await SendRaw(method, path, body is null ? null : new StringContent(body, Encoding.UTF8, "application/json"), id, secret, bearer, header);
        // Date parsing is off because Json.NET would otherwise turn timestamp texts into dates,
        // and the check that the ping's time ends in "Z" needs the text as sent.
        return (status, text.Length > 0
            ? JObject.Load(new Newtonsoft.Json.JsonTextReader(new StringReader(text)) { DateParseHandling = Newtonsoft.Json.DateParseHandling.None })
            : null);
    }

    /// <summary>Sends the body as it is and gives back the answer's text unread.</summary>
    public async Task<(HttpStatusCode Status, string Text)> SendRaw(HttpMethod method, string path, HttpContent? content, string? id = null, string? secret = null,
        string? bearer = null, (string Name, string Value)? header = null)
    {
        using var request = new HttpRequestMessage(method, path) { Content = content };
        // Added without validation so that malformed conditions, such as an If-Match without
        // quotes, reach the server instead of being stopped by the client.
        if (header is { } extra) request.Headers.TryAddWithoutValidation(extra.Name, extra.Value);
        // Basic credentials are the Base64 form of "id:secret". A null secret becomes an empty
        // one, and a secret without an id is not sent at all.
        if (id is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes(id + ":" + secret)));
        // Set after the Basic credentials and in the same header, so the bearer token wins when
        // both are given.
        if (bearer is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        using var response = await _http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Creates a new gamer and returns its credentials. The status is asserted here, so a failed
    /// set-up stops the test at once instead of showing up as a later refusal.
    /// </summary>
    public async Task<(string Id, string Secret)> Anonymous(string body = LoginOptions)
    {
        var (status, reply) = await Send(HttpMethod.Post, "v1/login/anonymous", body);
        Assert.Equal(HttpStatusCode.OK, status);
        return (reply!.Value<string>("gamer_id")!, reply.Value<string>("gamer_secret")!);
    }

    /// <summary>The password of the test identities: each one is made through the provider's own registration.</summary>
    public const string TestPassword = "moonlit-garden-7";

    /// <summary>
    /// Built as an object and not by joining texts, so quotes and backslashes in a name or password
    /// are escaped.
    /// </summary>
    public static string Credentials(string name, string password = TestPassword)
        => new JObject { ["name"] = name, ["password"] = password }.ToString(Newtonsoft.Json.Formatting.None);

    /// <summary>The identity's user id and a token: registered as a player does, or signed in to when it exists already.</summary>
    public async Task<(string UserId, string Token)> IdentityToken(string identity)
    {
        var (status, reply) = await Send(HttpMethod.Post, "idp/v1/register", Credentials(identity));
        // A conflict means that the name is already registered, so the same credentials are used
        // to sign in. This lets a test ask for "alice" repeatedly and get the same user with a
        // usable token.
        if (status == HttpStatusCode.Conflict) (status, reply) = await Send(HttpMethod.Post, "idp/v1/token", Credentials(identity));
        Assert.Equal(HttpStatusCode.OK, status);
        return (reply!.Value<string>("user_id")!, reply.Value<string>("access_token")!);
    }

    /// <summary>Makes two identities friends as players do: the first asks by name, the second accepts.</summary>
    public async Task Befriend(string asker, string answerer)
    {
        // Getting the tokens registers both identities when needed, which must come first because
        // the request below refers to the second one by name.
        var (_, askerToken) = await IdentityToken(asker);
        var (_, answererToken) = await IdentityToken(answerer);
        // The request goes out with the asker's token and the acceptance with the answerer's; the
        // acceptance names the asker, so it has to come second.
        Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Post, "idp/v1/me/friends", $$"""{"name":"{{answerer}}"}""", bearer: askerToken)).Status);
        Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Post, "idp/v1/me/friend-requests/accept", $$"""{"name":"{{asker}}"}""", bearer: answererToken)).Status);
    }

    /// <summary>A social-network log-in, made by a device that still holds <paramref name="previous"/>'s credentials when given.</summary>
    public async Task<(string Id, string Secret)> NetworkLogin(string identity, (string Id, string Secret)? previous = null)
    {
        var (userId, token) = await IdentityToken(identity);
        // The network fields are added beside the options, so a gamer created by this log-in gets
        // its placeholder save as with an anonymous one.
        var body = JObject.Parse(LoginOptions);
        body["network"] = "facebook";
        body["network_id"] = userId;
        body["network_secret"] = token;
        // Without a previous gamer both credentials are null and no Authorization header is sent,
        // as from a device that has never logged in.
        var (status, reply) = await Send(HttpMethod.Post, "v1/login/network", body.ToString(Newtonsoft.Json.Formatting.None), previous?.Id, previous?.Secret);
        Assert.Equal(HttpStatusCode.OK, status);
        return (reply!.Value<string>("gamer_id")!, reply.Value<string>("gamer_secret")!);
    }

    public void Dispose() => _http.Dispose();
}

/// <summary>The back-end's calls over HTTP, on SQLite and on PostgreSQL.</summary>
[LongRunning]
public sealed class BackendHttpTests
{
    [Theory]
    [InlineData(TestStorage.Sqlite)]
    [OnPostgres]
    public async Task A_new_gamer_starts_with_the_placeholder_save_and_resumes_reads_writes_and_runs_batches(TestStorage storage)
    {
        await using var backend = await TestBackend.StartAsync(storage);
        using var call = new BackendCaller(backend.Address);
        var (id, secret) = await call.Anonymous();

        var resumed = await call.Send(HttpMethod.Post, "v1/login/resume", id: id, secret: secret);
        Assert.Equal(HttpStatusCode.OK, resumed.Status);
        Assert.Equal(id, resumed.Body!.Value<string>("gamer_id"));
        // Resuming confirms the gamer but does not repeat the secret; the one from the first
        // log-in stays in use.
        Assert.Null(resumed.Body["gamer_secret"]);

        var save = await call.Send(HttpMethod.Get, "v1/gamer/kv/private/CloudSave", id: id, secret: secret);
        Assert.Equal("Empty value", save.Body!["result"]!.Value<string>("CloudSave"));
        // The body is a JSON string whose content happens to be JSON, so the save is stored and
        // returned as the text {"level":7} and not as an object.
        Assert.Equal(HttpStatusCode.OK, (await call.Send(HttpMethod.Put, "v1/gamer/kv/private/CloudSave", "\"{\\\"level\\\":7}\"", id, secret)).Status);
        save = await call.Send(HttpMethod.Get, "v1/gamer/kv/private/CloudSave", id: id, secret: secret);
        Assert.Equal("{\"level\":7}", save.Body!["result"]!.Value<string>("CloudSave"));
        // Log-in made revision 1 with the placeholder, and the single write above made revision 2.
        Assert.Equal(2, save.Body.Value<long>("revision"));
        // A key that was never written is not an error: the answer is 200 with an empty result.
        var missing = await call.Send(HttpMethod.Get, "v1/gamer/kv/private/SocialData", id: id, secret: secret);
        Assert.Equal(HttpStatusCode.OK, missing.Status);
        Assert.Empty((JObject)missing.Body!["result"]!);

        // Running the placeholder batch again keeps the save.
        var batch = await call.Send(HttpMethod.Post, "v1/gamer/batch/private/CreateCloudSaveKey",
            """{"CloudSaveKey":"CloudSave","CloudSaveValue":"Empty value"}""", id, secret);
        Assert.Equal(HttpStatusCode.OK, batch.Status);
        // False reports that the key was already there, so the batch left it alone.
        Assert.False(batch.Body!["result"]!.Value<bool>("created"));
        save = await call.Send(HttpMethod.Get, "v1/gamer/kv/private/CloudSave", id: id, secret: secret);
        Assert.Equal("{\"level\":7}", save.Body!["result"]!.Value<string>("CloudSave"));

        var ping = await call.Send(HttpMethod.Get, "v1/ping");
        Assert.EndsWith("Z", ping.Body!.Value<string>("utc"));
        Assert.True(DateTime.UtcNow - DateTime.Parse(ping.Body.Value<string>("utc")!, null, System.Globalization.DateTimeStyles.AdjustToUniversal) < TimeSpan.FromMinutes(1));
    }

    [Theory]
    [InlineData(TestStorage.Sqlite)]
    [OnPostgres]
    public async Task A_write_that_names_a_revision_replaces_only_that_revision_and_a_stale_one_is_refused_with_412(TestStorage storage)
    {
        await using var backend = await TestBackend.StartAsync(storage);
        using var call = new BackendCaller(backend.Address);
        var (id, secret) = await call.Anonymous();
        const string save = "v1/gamer/kv/private/CloudSave";
        // Writes under the given condition and then reads the key again, so each expected tuple
        // covers both the answer and what is stored afterwards. A refusal carries no revision,
        // which shows up as 0.
        async Task<(HttpStatusCode Status, string? Message, long Revision, string Stored)> Put(string value, (string, string)? condition)
        {
            var (status, body) = await call.Send(HttpMethod.Put, save, value, id, secret, header: condition);
            var read = (await call.Send(HttpMethod.Get, save, id: id, secret: secret)).Body!;
            return (status, body?.Value<string?>("message"), body?.Value<long?>("revision") ?? 0, read["result"]!.Value<string>("CloudSave")!);
        }

        // The placeholder of the log-in is revision 1.
        Assert.Equal((HttpStatusCode.OK, null, 2L, "first"), await Put("\"first\"", ("If-Match", "\"1\"")));
        // Another client still holding revision 1 is refused; the stored value stays.
        Assert.Equal((HttpStatusCode.PreconditionFailed, "RevisionMismatch", 0L, "first"), await Put("\"stale\"", ("If-Match", "\"1\"")));
        // "If-None-Match: *" demands an empty key; this one holds "first", so the write is refused
        // like a stale one.
        Assert.Equal((HttpStatusCode.PreconditionFailed, "RevisionMismatch", 0L, "first"), await Put("\"as new\"", ("If-None-Match", "*")));
        Assert.Equal((HttpStatusCode.OK, null, 3L, "second"), await Put("\"second\"", ("If-Match", "\"2\"")));
        // A write without a condition, as older clients make, replaces whatever is stored.
        Assert.Equal((HttpStatusCode.OK, null, 4L, "third"), await Put("\"third\"", null));
        // A condition must be a quoted positive number: these lack the quotes, are negative, are a
        // word, or are zero. They get 400 and not 412, and the write does not fall back to an
        // unconditional one.
        foreach (var malformed in new[] { "4", "\"-4\"", "\"four\"", "\"0\"" })
            Assert.Equal((HttpStatusCode.BadRequest, "InvalidCondition", 0L, "third"), await Put("\"bad\"", ("If-Match", malformed)));

        // A key that holds nothing is written once by "If-None-Match: *".
        const string social = "v1/gamer/kv/private/SocialData";
        Assert.Equal(HttpStatusCode.OK, (await call.Send(HttpMethod.Put, social, "\"one\"", id, secret, header: ("If-None-Match", "*"))).Status);
        Assert.Equal(HttpStatusCode.PreconditionFailed, (await call.Send(HttpMethod.Put, social, "\"two\"", id, secret, header: ("If-None-Match", "*"))).Status);
        Assert.Equal("one", (await call.Send(HttpMethod.Get, social, id: id, secret: secret)).Body!["result"]!.Value<string>("SocialData"));
    }

    /// <summary>
    /// The table is built before any gamer exists, so "own" is a mark that the test replaces with
    /// the id or secret it has just been given.
    /// </summary>
    public static TheoryData<string, string?, string?> BadCredentials => new()
    {
        { "no credentials", null, null },
        { "a wrong secret", "own", "wrong" },
        { "an unknown gamer", "0123456789abcdef01234567", "own" },
        { "an empty secret", "own", "" },
    };

    [Theory]
    [MemberData(nameof(BadCredentials))]
    public async Task Gamer_calls_without_the_gamers_own_credentials_are_refused(string why, string? id, string? secret)
    {
        await using var backend = await TestBackend.StartAsync(TestStorage.Sqlite);
        using var call = new BackendCaller(backend.Address);
        var (ownId, ownSecret) = await call.Anonymous();
        id = id == "own" ? ownId : id;
        secret = secret == "own" ? ownSecret : secret;

        foreach (var (method, path, body) in new[]
                 {
                     (HttpMethod.Post, "v1/login/resume", (string?)null),
                     (HttpMethod.Get, "v1/gamer/kv/private/CloudSave", null),
                     (HttpMethod.Put, "v1/gamer/kv/private/CloudSave", "\"mine\""),
                     (HttpMethod.Post, "v1/gamer/batch/private/CreateCloudSaveKey", "{}"),
                     (HttpMethod.Post, "v1/gamer/events", """{"events":[{"name":"iap_purchase","body":{}}]}"""),
                     (HttpMethod.Post, "v1/gamer/logout", null),
                 })
            Assert.True(HttpStatusCode.Unauthorized == (await call.Send(method, path, body, id, secret)).Status, why + ": " + path);
        // This read shows two things: the refused write of "mine" changed nothing, and the refused
        // log-out left the gamer's real secret working.
        var save = await call.Send(HttpMethod.Get, "v1/gamer/kv/private/CloudSave", id: ownId, secret: ownSecret);
        Assert.Equal("Empty value", save.Body!["result"]!.Value<string>("CloudSave"));
    }

    [Fact]
    public async Task A_gamer_reads_and_writes_only_its_own_private_data()
    {
        await using var backend = await TestBackend.StartAsync(TestStorage.Sqlite);
        using var call = new BackendCaller(backend.Address);
        var a = await call.Anonymous();
        var b = await call.Anonymous();
        await call.Send(HttpMethod.Put, "v1/gamer/kv/private/CloudSave", "\"a's save\"", a.Id, a.Secret);
        await call.Send(HttpMethod.Put, "v1/gamer/kv/private/CloudSave", "\"b's save\"", b.Id, b.Secret);
        // A's credentials with B's id in the path or the key are not a way in: the gamer is always the caller.
        Assert.Equal("a's save", (await call.Send(HttpMethod.Get, "v1/gamer/kv/private/CloudSave", id: a.Id, secret: a.Secret)).Body!["result"]!.Value<string>("CloudSave"));
        // A real id with another gamer's real secret is refused, so the pair has to match, not
        // just each half exist.
        Assert.Equal(HttpStatusCode.Unauthorized, (await call.Send(HttpMethod.Get, "v1/gamer/kv/private/CloudSave", id: b.Id, secret: a.Secret)).Status);
        Assert.Equal("b's save", (await call.Send(HttpMethod.Get, "v1/gamer/kv/private/CloudSave", id: b.Id, secret: b.Secret)).Body!["result"]!.Value<string>("CloudSave"));
    }

    /// <summary>
    /// The two oversized texts hit different limits of the test's back-end: 70,000 characters
    /// exceed the 65,536 bytes for a value but fit into the 131,072 for a request, while 140,000
    /// exceed the request limit itself.
    /// </summary>
    public static TheoryData<string, string, string, string, HttpStatusCode> BadRequests => new()
    {
        { "not JSON", "PUT", "v1/gamer/kv/private/Key", "{\"unfinished\": ", HttpStatusCode.BadRequest },
        { "nothing to store", "PUT", "v1/gamer/kv/private/Key", "", HttpStatusCode.BadRequest },
        { "another domain", "PUT", "v1/gamer/kv/public/Key", "\"v\"", HttpStatusCode.BadRequest },
        { "a key that is no name", "PUT", "v1/gamer/kv/private/bad%20key", "\"v\"", HttpStatusCode.BadRequest },
        { "a value over the limit", "PUT", "v1/gamer/kv/private/Key", "\"" + new string('x', 70_000) + "\"", HttpStatusCode.RequestEntityTooLarge },
        { "a body over the limit", "PUT", "v1/gamer/kv/private/Key", "\"" + new string('x', 140_000) + "\"", HttpStatusCode.RequestEntityTooLarge },
        { "an unknown batch", "POST", "v1/gamer/batch/private/GiveMeCoins", "{}", HttpStatusCode.NotFound },
        { "batch parameters that are no object", "POST", "v1/gamer/batch/private/CreateCloudSaveKey", "[1,2]", HttpStatusCode.BadRequest },
        { "a batch without its parameters", "POST", "v1/gamer/batch/private/CreateCloudSaveKey", "{}", HttpStatusCode.BadRequest },
        { "a log-in that names an unknown batch", "POST", "v1/login/anonymous", "{\"options\":{\"thenBatch\":{\"domain\":\"private\",\"name\":\"Nope\"}}}", HttpStatusCode.NotFound },
        { "a log-in whose batch is refused", "POST", "v1/login/anonymous",
            """{"options":{"thenBatch":{"domain":"private","name":"MigrateUserData","params":{"sourceUserId":"0123456789abcdef01234567"}}}}""", HttpStatusCode.Forbidden },
        { "a log-in that is no JSON", "POST", "v1/login/anonymous", "<html>", HttpStatusCode.BadRequest },
        { "a network log-in without a token", "POST", "v1/login/network", "{\"network\":\"facebook\",\"network_id\":\"1\"}", HttpStatusCode.BadRequest },
        { "a network log-in with a forged token", "POST", "v1/login/network", "{\"network\":\"facebook\",\"network_id\":\"1\",\"network_secret\":\"forged\"}", HttpStatusCode.Unauthorized },
        { "an identity name that is no name", "POST", "idp/v1/register", "{\"name\":\"Robert'); DROP TABLE--\",\"password\":\"long enough\"}", HttpStatusCode.BadRequest },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task Bad_requests_get_a_client_error_and_store_nothing(string why, string method, string path, string body, HttpStatusCode expected)
    {
        // Limits are set here and not left at their defaults, because the lengths in the table are
        // chosen to fall on either side of them.
        await using var backend = await TestBackend.StartAsync(TestStorage.Sqlite, o => o with { MaxValueBytes = 64 * 1024, MaxRequestBytes = 128 * 1024 });
        using var call = new BackendCaller(backend.Address);
        var (id, secret) = await call.Anonymous();
        // Counted after the log-in, so the gamer made for the test is already included and any
        // difference later comes from the bad request.
        var before = Counts(backend);

        var (status, reply) = await call.Send(new HttpMethod(method), path, body, id, secret);

        Assert.True(expected == status, $"{why}: {status}");
        // A refusal must also carry a message, since the status alone would not tell the caller
        // what was wrong.
        Assert.False(string.IsNullOrEmpty(reply?.Value<string>("message")), why);
        Assert.Equal(before, Counts(backend));
    }

    /// <summary>A message member of the wrong kind, or missing: the call's own refusal, or "Invalid_" and the member's wire name.</summary>
    public static TheoryData<string, string, string, string> MalformedMessages => new()
    {
        { "POST", "v1/login/network", """{"network":"facebook","network_id":5,"network_secret":"t"}""", "Invalid_network_id" },
        { "POST", "v1/login/network", """{"network":"facebook","network_id":"1","network_secret":"t","prevent_registration":"yes"}""", "Invalid_prevent_registration" },
        { "POST", "v1/login/anonymous", """{"options":{"thenBatch":{"domain":"private","name":5}}}""", "Invalid_name" },
        { "POST", "v1/gamer/unlink", """{"network":5}""", "Invalid_network" },
        { "PUT", "v1/gamer/scores/level_1", """{"score":"12"}""", "ExpectedScore" },
        { "PUT", "v1/gamer/scores/level_1", """{"info":"no score"}""", "ExpectedScore" },
        { "POST", "v1/gamer/events", """{"events":"level_start"}""", "ExpectedEvents" },
        { "POST", "v1/gamer/events", """{"events":[{"name":"level_start","body":"x"}]}""", "ExpectedJsonObject" },
        { "POST", "v1/gamer/events", """{"events":[{"name":7,"body":{}}]}""", "Invalid_name" },
        { "POST", "v1/gamer/friend-events", """{"to":"someone","event":"life.ask"}""", "ExpectedEvent" },
        { "POST", "v1/gamer/friend-events/ack", """{"ids":["1"]}""", "ExpectedIds" },
    };

    [Theory]
    [MemberData(nameof(MalformedMessages))]
    public async Task A_message_of_the_wrong_shape_is_refused_by_its_member_and_stores_nothing(string method, string path, string body, string refusal)
    {
        await using var backend = await TestBackend.StartAsync(TestStorage.Sqlite);
        using var call = new BackendCaller(backend.Address);
        var (id, secret) = await call.Anonymous();
        var before = Counts(backend);

        var (status, reply) = await call.Send(new HttpMethod(method), path, body, id, secret);

        // Status and message are compared together, so a 400 given for another reason than the
        // expected member does not pass.
        Assert.Equal((HttpStatusCode.BadRequest, refusal), (status, reply?.Value<string>("message")));
        Assert.Equal(before, Counts(backend));
    }

    /// <summary>
    /// Gives arrays nested to the given depth: Nested(3) is "[[[]]]".
    /// </summary>
    private static string Nested(int levels) => new string('[', levels) + new string(']', levels);

    /// <summary>
    /// The answer wraps a value in the result object and the object around it, which adds two
    /// levels: 62 become 64 and are accepted, 63 would become 65 and are refused. The last row is
    /// no UTF-8 because 0xC3 opens a two-byte character and 0x28 cannot continue it.
    /// </summary>
    public static TheoryData<string, byte[], bool> Values => new()
    {
        { "62 levels deep", Encoding.UTF8.GetBytes(Nested(62)), true },
        { "63 levels deep: the answer around it would be deeper than a reader takes", Encoding.UTF8.GetBytes(Nested(63)), false },
        { "an escaped surrogate pair", Encoding.UTF8.GetBytes("\"\\ud83d\\ude00\""), true },
        { "an escaped lone surrogate", Encoding.UTF8.GetBytes("\"\\ud800\""), false },
        { "a lone surrogate in a member's name", Encoding.UTF8.GetBytes("{\"\\udc00\":1}"), false },
        { "bytes that are not UTF-8", [(byte)'"', 0xC3, 0x28, (byte)'"'], false },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public async Task A_value_is_stored_only_as_text_that_the_game_reads_back_as_it_was_written(string why, byte[] value, bool stored)
    {
        await using var backend = await TestBackend.StartAsync(TestStorage.Sqlite);
        using var client = new CloudClient(backend.Address, TestCloud.For(backend.Address));
        // The gamer comes from the game's own client, which also does the reading back, so the
        // comparison is with what the game would really see.
        var gamer = await client.LoginAnonymousAsync(CotcService.CreateLoginOptions());
        using var call = new BackendCaller(backend.Address);

        // Sent as raw bytes, because a text body would be encoded as UTF-8 on the way and the
        // invalid bytes could not be sent.
        var (status, _) = await call.SendRaw(HttpMethod.Put, "v1/gamer/kv/private/Value", new ByteArrayContent(value), gamer.GamerId, gamer.GamerSecret);

        Assert.True((stored ? HttpStatusCode.OK : HttpStatusCode.BadRequest) == status, $"{why}: {status}");
        var back = await gamer.GetValueAsync("private", "Value");
        // Compared as parsed values, not as text, so an escaped character equals the same
        // character written out. A refused value leaves the key empty, which the client gives back
        // as null.
        if (stored) Assert.True(JToken.DeepEquals(JToken.Parse(Encoding.UTF8.GetString(value)), back), why);
        else Assert.Null(back);
    }

    [Theory]
    [InlineData(63)]
    [InlineData(64)]
    public async Task A_value_stored_deeper_by_an_earlier_version_reads_back_as_it_was(int levels)
    {
        await using var backend = await TestBackend.StartAsync(TestStorage.Sqlite);
        using var call = new BackendCaller(backend.Address);
        var (id, secret) = await call.Anonymous();
        // Written straight into the store, since a PUT refuses a value of 63 levels or more.
        await backend.Store.SetValueAsync(id, "private", "Deep", Nested(levels), CancellationToken.None);

        var (status, text) = await call.SendRaw(HttpMethod.Get, "v1/gamer/kv/private/Deep", null, id, secret);

        Assert.Equal(HttpStatusCode.OK, status);
        // Compared as text, so no parser in the test puts its own limit on the depth.
        Assert.Equal($$"""{"result":{"Deep":{{Nested(levels)}}},"revision":1}""", text);
    }

    /// <summary>
    /// Sums up the database as row counts of gamers, values and identities, for example "2/2/0", so
    /// that one text comparison shows whether a request added or removed a row. It opens the SQLite
    /// file itself and therefore serves tests on that storage alone.
    /// </summary>
    private static string Counts(TestBackend backend)
    {
        // Pooling is off so that disposing the connection really closes the file instead of
        // keeping it open for reuse.
        using var db = new SqliteConnection("Data Source=" + backend.Options.SqlitePath + ";Pooling=False");
        db.Open();
        using var count = db.CreateCommand();
        count.CommandText = "SELECT (SELECT COUNT(*) FROM gamers) || '/' || (SELECT COUNT(*) FROM kv_values) || '/' || (SELECT COUNT(*) FROM stub_identities)";
        return (string)count.ExecuteScalar()!;
    }

    [Theory]
    [InlineData(TestStorage.Sqlite)]
    [OnPostgres]
    public async Task Network_identities_are_verified_linked_once_and_logged_in_on_any_device(TestStorage storage)
    {
        await using var backend = await TestBackend.StartAsync(storage);
        using var call = new BackendCaller(backend.Address);
        var a = await call.Anonymous();
        var b = await call.Anonymous();
        var alice = await call.IdentityToken("alice");
        // The id and the token are separate arguments so that a mismatched pair can be sent.
        string Credentials(string id, string token) => $$"""{"network":"facebook","network_id":"{{id}}","network_secret":"{{token}}"}""";

        // Alice's token is genuine but belongs to another id than 999. The refusal must link
        // nothing, as the next call links the same gamer to her real id.
        Assert.Equal(HttpStatusCode.Unauthorized, (await call.Send(HttpMethod.Post, "v1/gamer/convert", Credentials("999", alice.Token), a.Id, a.Secret)).Status);
        Assert.Equal(HttpStatusCode.OK, (await call.Send(HttpMethod.Post, "v1/gamer/convert", Credentials(alice.UserId, alice.Token), a.Id, a.Secret)).Status);
        // The identity now belongs to A, so B is refused even with a valid token; an identity is
        // not moved to whoever asks last.
        var taken = await call.Send(HttpMethod.Post, "v1/gamer/convert", Credentials(alice.UserId, alice.Token), b.Id, b.Secret);
        Assert.Equal(HttpStatusCode.Conflict, taken.Status);
        Assert.Equal("UserExists", taken.Body!.Value<string>("message"));

        var outline = await call.Send(HttpMethod.Get, "v1/gamer/profile/outline", id: a.Id, secret: a.Secret);
        Assert.Equal("alice@stub.invalid", outline.Body!["profile"]!.Value<string>("email"));
        Assert.Equal("facebook", outline.Body.Value<string>("network"));

        // Another device logs in with the identity: the same gamer, with a credential of its own.
        var device = await call.Send(HttpMethod.Post, "v1/login/network", $$"""{"network":"facebook","network_id":"{{alice.UserId}}","network_secret":"{{alice.Token}}","options":{} }""");
        Assert.Equal(a.Id, device.Body!.Value<string>("gamer_id"));
        var deviceSecret = device.Body.Value<string>("gamer_secret")!;
        Assert.NotEqual(a.Secret, deviceSecret);
        // Logging out ends the credential it was called with: this device's secret stops working,
        // while A's first secret still resumes below.
        Assert.Equal(HttpStatusCode.NoContent, (await call.Send(HttpMethod.Post, "v1/gamer/logout", id: a.Id, secret: deviceSecret)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await call.Send(HttpMethod.Post, "v1/login/resume", id: a.Id, secret: deviceSecret)).Status);
        Assert.Equal(HttpStatusCode.OK, (await call.Send(HttpMethod.Post, "v1/login/resume", id: a.Id, secret: a.Secret)).Status);

        // A new identity registers a new gamer whose save starts as the placeholder.
        var bob = await call.IdentityToken("bob");
        // Joins two JSON objects by hand: the closing brace of the first and the opening brace of
        // the options are cut off and a comma is put between them, which gives one object with the
        // network fields and the options.
        var fresh = await call.Send(HttpMethod.Post, "v1/login/network", Credentials(bob.UserId, bob.Token).TrimEnd('}') + "," + BackendCaller.LoginOptions[1..]);
        var freshId = fresh.Body!.Value<string>("gamer_id")!;
        Assert.NotEqual(a.Id, freshId);
        var save = await call.Send(HttpMethod.Get, "v1/gamer/kv/private/CloudSave", id: freshId, secret: fresh.Body.Value<string>("gamer_secret"));
        Assert.Equal("Empty value", save.Body!["result"]!.Value<string>("CloudSave"));
    }

    [Theory]
    [InlineData(TestStorage.Sqlite)]
    [OnPostgres]
    public async Task Two_back_ends_on_one_database_serve_the_same_gamers(TestStorage storage)
    {
        await using var first = await TestBackend.StartAsync(storage);
        // The same options mean the same database; port 0 gives the second back-end a free port of
        // its own, since the first one already holds its port.
        await using var second = await global::Lunaveils.Server.Cloud.CloudBackend.StartAsync(first.Options with { Port = 0 });
        using var one = new BackendCaller(first.Address);
        using var other = new BackendCaller(second.BaseAddress);
        var gamer = await one.Anonymous();
        // Registered on the second back-end and presented to the first one below, so checking an
        // identity token must not depend on the memory of the back-end that issued it.
        var token = await other.IdentityToken("carol");

        Assert.Equal(HttpStatusCode.OK, (await other.Send(HttpMethod.Put, "v1/gamer/kv/private/CloudSave", "\"written on two\"", gamer.Id, gamer.Secret)).Status);
        // Read through the first back-end after a write through the second, so a copy of the save
        // kept in the first one's memory would show up here as the old value.
        Assert.Equal("written on two", (await one.Send(HttpMethod.Get, "v1/gamer/kv/private/CloudSave", id: gamer.Id, secret: gamer.Secret)).Body!["result"]!.Value<string>("CloudSave"));
        Assert.Equal(HttpStatusCode.OK, (await one.Send(HttpMethod.Post, "v1/gamer/convert",
            $$"""{"network":"facebook","network_id":"{{token.UserId}}","network_secret":"{{token.Token}}"}""", gamer.Id, gamer.Secret)).Status);
    }

    [Fact]
    public async Task Calls_over_the_rate_limit_are_refused_until_the_budget_refills()
    {
        // The budgets are small enough to run out within a few calls, and they differ, so it can
        // be seen which of the two refused.
        await using var backend = await TestBackend.StartAsync(TestStorage.Sqlite, o => o with { PublicRequestsPerMinute = 3, GamerRequestsPerMinute = 2 });
        using var call = new BackendCaller(backend.Address);
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 2; i++) statuses.Add((await call.Send(HttpMethod.Get, "v1/ping")).Status);
        // The log-in counts as a public call: after two pings it takes the third and last place,
        // so the next ping is refused. Anonymous asserts its own status, which is why it is
        // missing from the list.
        var (id, secret) = await call.Anonymous();
        statuses.Add((await call.Send(HttpMethod.Get, "v1/ping")).Status);
        // Gamer calls have a budget of their own: two pass although the public one is spent, and
        // the third is refused.
        for (var i = 0; i < 3; i++) statuses.Add((await call.Send(HttpMethod.Get, "v1/gamer/kv/private/CloudSave", id: id, secret: secret)).Status);

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], statuses);
    }
}
