/*
 * Runs the identity provider and the cloud log-in on a real test backend and talks to them over
 * HTTP through BackendCaller. Each test starts a backend of its own, registers identities by name,
 * and then checks both the status codes and what the server has kept. The guessing tests set the
 * server's clock by hand and call from two loopback addresses, so waits pass without sleeping and
 * callers are counted apart. The friend tests look at the same friendship twice, from the
 * provider's side with a bearer token and from the cloud's side with the gamer's id and secret.
 */
using System.Net;
using System.Text;
using Microsoft.Data.Sqlite;
using Newtonsoft.Json.Linq;

namespace Orvani.Lunaveils.Tests.Online;

/// <summary>
/// The stand-in social network's identities over HTTP: a token only for the right password, passwords kept only as
/// salted hashes, guessing slowed without locking the owner out, and friends only once the other side accepts.
/// </summary>
[LongRunning]
public sealed class IdentityProviderTests
{
    private const string Password = BackendCaller.TestPassword;

    // A date ahead of the system clock: the store sweeps expired tokens by the system clock.
    private static readonly DateTimeOffset Noon = new(DateTime.UtcNow.Year + 1, 3, 2, 12, 0, 0, TimeSpan.Zero);

    private static string Body(string name, string password) => BackendCaller.Credentials(name, password);

    /// <summary>
    /// Each row holds a label, a path, a body and the status expected. Incomplete or too short
    /// input gives 400, a taken name 409 in any letter case, and a wrong password gets the same 401
    /// as an unknown name, so the status does not tell which names exist.
    /// </summary>
    public static TheoryData<string, string, string, HttpStatusCode> TokenRefusals => new()
    {
        { "a name alone, as the provider once took it", "idp/v1/token", """{"identity":"ana"}""", HttpStatusCode.BadRequest },
        { "a name without a password", "idp/v1/token", """{"name":"ana"}""", HttpStatusCode.BadRequest },
        { "a wrong password", "idp/v1/token", Body("ana", "not-anas-password"), HttpStatusCode.Unauthorized },
        { "the password in other letters", "idp/v1/token", Body("ana", Password.ToUpperInvariant()), HttpStatusCode.Unauthorized },
        { "a name nobody has", "idp/v1/token", Body("nobody", Password), HttpStatusCode.Unauthorized },
        { "registering the name again", "idp/v1/register", Body("ana", "imposters-password"), HttpStatusCode.Conflict },
        { "registering it in capitals", "idp/v1/register", Body("ANA", "imposters-password"), HttpStatusCode.Conflict },
        { "a password too short to register", "idp/v1/register", Body("newcomer", "short"), HttpStatusCode.BadRequest },
    };

    [Theory]
    [MemberData(nameof(TokenRefusals))]
    public async Task No_call_gives_a_token_without_the_identitys_own_password_and_the_owner_keeps_the_name(string why, string path, string body,
        HttpStatusCode expected)
    {
        // Every refusal is tried on a loopback-only server and on one open to all interfaces, so
        // none may depend on how the server is bound.
        foreach (var bind in new[] { IPAddress.Loopback, IPAddress.Any })
        {
            await using var backend = await TestBackend.StartAsync(TestStorage.Sqlite, o => o with { BindAddress = bind });
            // A server bound to all interfaces is still called through loopback; the builder swaps
            // the host and keeps the port.
            using var call = new BackendCaller(new UriBuilder(backend.Address) { Host = "127.0.0.1" }.Uri);
            var (anaId, _) = await call.IdentityToken("ana");

            var (status, reply) = await call.Send(HttpMethod.Post, path, body);

            // Assert.True is used for its message, which names the row and the binding that
            // failed.
            Assert.True(expected == status, $"{why} (bound to {bind}): {status}");
            Assert.Null(reply?["access_token"]);
            var (ownStatus, own) = await call.Send(HttpMethod.Post, "idp/v1/token", Body("ana", Password));
            Assert.Equal(HttpStatusCode.OK, ownStatus);
            Assert.Equal(anaId, own!.Value<string>("user_id"));
            // Shows that the refused registration did not put its password in place of Ana's or
            // beside it.
            Assert.Equal(HttpStatusCode.Unauthorized, (await call.Send(HttpMethod.Post, "idp/v1/token", Body("ana", "imposters-password"))).Status);
        }
    }

    [Fact]
    public async Task An_existing_name_cannot_be_taken_over_through_the_cloud_log_in()
    {
        await using var backend = await TestBackend.StartAsync(TestStorage.Sqlite);
        using var call = new BackendCaller(backend.Address);
        var ana = await call.NetworkLogin("ana");
        var (anaUserId, _) = await call.IdentityToken("ana");
        // Gives Ana's gamer some stored progress, so there is something a wrong log-in could
        // reach.
        await call.Send(HttpMethod.Put, "v1/gamer/kv/private/CloudSave", "\"ana's progress\"", ana.Id, ana.Secret);

        // Without a token the provider gave, a log-in naming Ana's identity gets nothing of hers.
        var (_, mallory) = await call.IdentityToken("mallory");
        // Three kinds of secret: a valid token that belongs to someone else, a string never
        // issued, and an empty one. The first matters most, as it passes any check that only asks
        // whether the token is genuine.
        foreach (var secret in new[] { mallory, "forged", "" })
        {
            var (status, reply) = await call.Send(HttpMethod.Post, "v1/login/network",
                new JObject { ["network"] = "facebook", ["network_id"] = anaUserId, ["network_secret"] = secret }.ToString());
            Assert.NotEqual(HttpStatusCode.OK, status);
            Assert.Null(reply?["gamer_secret"]);
        }
    }

    [Fact]
    public async Task Passwords_are_kept_only_as_salted_hashes_and_a_session_outlives_the_process()
    {
        await using var backend = await TestBackend.StartAsync(TestStorage.Sqlite);
        using var call = new BackendCaller(backend.Address);
        // Both identities use the same words, so equal hashes would reveal a missing salt.
        const string shared = "the same secret words";
        Assert.Equal(HttpStatusCode.OK, (await call.Send(HttpMethod.Post, "idp/v1/register", Body("ana", shared))).Status);
        var (_, ben) = await call.Send(HttpMethod.Post, "idp/v1/register", Body("ben", shared));
        var token = ben!.Value<string>("access_token")!;

        string[] hashes;
        // Read directly while the backend runs. Without pooling, the connection lets go of the
        // database file as soon as it is disposed.
        using (var db = new SqliteConnection("Data Source=" + backend.Options.SqlitePath + ";Pooling=False"))
        {
            db.Open();
            using var read = db.CreateCommand();
            read.CommandText = "SELECT password_hash FROM stub_identities ORDER BY name";
            using var rows = read.ExecuteReader();
            var list = new List<string>();
            while (rows.Read()) list.Add(rows.GetString(0));
            hashes = [.. list];
        }
        Assert.Equal(2, hashes.Length);
        Assert.NotEqual(hashes[0], hashes[1]);
        // The standard hasher's own format: a version mark, then PBKDF2 with its salt and count.
        Assert.All(hashes, h => Assert.Equal(0x01, Convert.FromBase64String(h)[0]));
        // Looks through the whole folder and not just the database file, so a secret left in a
        // journal or log file beside it is found too. Ben's session token is searched for along
        // with the password.
        foreach (var file in Directory.GetFiles(Path.GetDirectoryName(backend.Options.SqlitePath)!))
        {
            var bytes = await File.ReadAllBytesAsync(file);
            foreach (var secret in new[] { shared, token })
                Assert.True(bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(secret)) < 0, $"{Path.GetFileName(file)} holds a secret in clear");
        }

        await backend.RestartAsync();
        // The token still works after the restart although no file holds it in clear, so the
        // server must recognise it from something derived that it stored.
        Assert.Equal(HttpStatusCode.OK, (await call.Send(HttpMethod.Get, "idp/v1/me", bearer: token)).Status);
        Assert.Equal(HttpStatusCode.OK, (await call.Send(HttpMethod.Post, "idp/v1/token", Body("ana", shared))).Status);
    }

    [Theory]
    [InlineData(TestStorage.Sqlite)]
    [OnPostgres]
    public async Task Guesses_wait_longer_after_a_few_while_the_owner_elsewhere_signs_in_as_ever(TestStorage storage)
    {
        // The clock moves only when the test sets it, so all requests between two settings happen
        // at the same instant for the server.
        var clock = new ServerClock(Noon);
        await using var backend = await TestBackend.StartAsync(storage, clock: clock);
        using var owner = new BackendCaller(backend.Address, IPAddress.Loopback);
        // Another address in the loopback range makes this caller a different client to the server
        // than the owner.
        using var guesser = new BackendCaller(backend.Address, IPAddress.Parse("127.0.0.2"));
        await owner.IdentityToken("ana");
        async Task<HttpStatusCode> Guess(string password = "a wrong guess") => (await guesser.Send(HttpMethod.Post, "idp/v1/token", Body("ana", password))).Status;

        var guesses = new List<HttpStatusCode>();
        // Six wrong guesses are judged and answered 401; the seventh is turned away with 429
        // before its password counts.
        for (var i = 0; i < 7; i++) guesses.Add(await Guess());
        // Even the right password is refused during the wait. Otherwise a guesser could go on
        // trying and learn from the one answer that differs.
        var (refused, refusal) = await guesser.Send(HttpMethod.Post, "idp/v1/token", Body("ana", Password));
        // Same name and same moment, but from the owner's address: the wait belongs to the pair of
        // name and address, so the owner is not shut out.
        var ownerMeanwhile = (await owner.Send(HttpMethod.Post, "idp/v1/token", Body("ana", Password))).Status;
        // After 31 seconds the first wait is over. One more wrong guess is judged and at once
        // starts a longer wait of about a minute, so the guess after it is refused.
        clock.Now = Noon.AddSeconds(31);
        var afterFirstWait = await Guess();
        var (tooSoon, soonReply) = await guesser.Send(HttpMethod.Post, "idp/v1/token", Body("ana", "another guess"));
        // Counted from Noon, this is 61 seconds after the last setting, just past the second wait.
        clock.Now = Noon.AddSeconds(31 + 61);
        var afterSecondWait = await Guess(Password);
        var afterSignIn = await Guess();

        Assert.Equal([.. Enumerable.Repeat(HttpStatusCode.Unauthorized, 6), HttpStatusCode.TooManyRequests], guesses);
        Assert.Equal(HttpStatusCode.TooManyRequests, refused);
        Assert.Equal("TooManyAttempts", refusal!.Value<string>("message"));
        Assert.Equal(HttpStatusCode.OK, ownerMeanwhile);
        Assert.Equal(HttpStatusCode.Unauthorized, afterFirstWait);
        Assert.Equal(HttpStatusCode.TooManyRequests, tooSoon);
        Assert.InRange(soonReply!.Value<long>("retry_after"), 55, 60);
        // The right password after the wait signs in, and the guesser's count for the name starts again.
        Assert.Equal(HttpStatusCode.OK, afterSecondWait);
        Assert.Equal(HttpStatusCode.Unauthorized, afterSignIn);
    }

    [Fact]
    public async Task One_address_guessing_at_many_names_waits_too_and_a_day_later_starts_afresh()
    {
        var clock = new ServerClock(Noon);
        await using var backend = await TestBackend.StartAsync(TestStorage.Sqlite, clock: clock);
        using var guesser = new BackendCaller(backend.Address, IPAddress.Parse("127.0.0.2"));
        using var owner = new BackendCaller(backend.Address, IPAddress.Loopback);
        await owner.IdentityToken("ana");

        var statuses = new List<HttpStatusCode>();
        // Runs from 0 to 31, so 32 names are tried once each. No single name collects enough
        // failures to cause a wait, so the 429 at the last one must come from the count kept for
        // the address.
        for (var i = 0; i <= 31; i++) statuses.Add((await guesser.Send(HttpMethod.Post, "idp/v1/token", Body("name" + i, Password))).Status);
        // The address is held back for every name now, even for one it has not tried before and
        // with the right password.
        var forAna = (await guesser.Send(HttpMethod.Post, "idp/v1/token", Body("ana", Password))).Status;
        // A day and twenty minutes later the same address signs in at its first attempt, so its
        // failures are no longer held against it.
        clock.Now = Noon.AddDays(1).AddMinutes(20);
        var nextDay = (await guesser.Send(HttpMethod.Post, "idp/v1/token", Body("ana", Password))).Status;

        Assert.Equal([.. Enumerable.Repeat(HttpStatusCode.Unauthorized, 31), HttpStatusCode.TooManyRequests], statuses);
        Assert.Equal(HttpStatusCode.TooManyRequests, forAna);
        Assert.Equal(HttpStatusCode.OK, nextDay);
        Assert.Equal(HttpStatusCode.OK, (await owner.Send(HttpMethod.Post, "idp/v1/token", Body("ana", Password))).Status);
    }

    [Theory]
    [InlineData(TestStorage.Sqlite)]
    [OnPostgres]
    public async Task A_friend_request_makes_friends_only_once_the_other_side_accepts_and_a_declined_one_stays_declined(TestStorage storage)
    {
        await using var backend = await TestBackend.StartAsync(storage);
        using var call = new BackendCaller(backend.Address);
        var tokens = new Dictionary<string, string>();
        var gamers = new Dictionary<string, (string Id, string Secret)>();
        foreach (var name in new[] { "ana", "ben", "cid" })
        {
            // NetworkLogin gives the cloud gamer's id and secret, IdentityToken the provider's
            // bearer token for the same name; the helpers below need one or the other.
            gamers[name] = await call.NetworkLogin(name);
            tokens[name] = (await call.IdentityToken(name)).Token;
        }
        // Gives the reply's own status word on success and the HTTP status name otherwise, so a
        // refusal shows up plainly in a failed comparison.
        async Task<string?> Ask(string from, string to)
        {
            var (status, reply) = await call.Send(HttpMethod.Post, "idp/v1/me/friends", $$"""{"name":"{{to}}"}""", bearer: tokens[from]);
            return status == HttpStatusCode.OK ? reply!.Value<string>("status") : status.ToString();
        }
        // Lists the names whose requests wait for this identity's answer, not the requests it has
        // sent.
        async Task<string[]> Waiting(string who)
            => ((JArray)(await call.Send(HttpMethod.Get, "idp/v1/me/friend-requests", bearer: tokens[who])).Body!["requests"]!).Select(r => (string)r["name"]!).ToArray();
        async Task<string[]> Friends(string who)
            => ((JArray)(await call.Send(HttpMethod.Get, "idp/v1/me/friends", bearer: tokens[who])).Body!["data"]!).Select(f => (string)f["name"]!).ToArray();
        // Asks the cloud and not the provider, to check that an accepted friendship also reaches
        // the game's own friend list.
        async Task<int> CloudFriends(string who)
            => ((JArray)(await call.Send(HttpMethod.Get, "v1/gamer/friends", id: gamers[who].Id, secret: gamers[who].Secret)).Body!["friends"]!).Count;
        // The last path segment is the answer, accept or decline, and the name in the body is the
        // one who asked.
        Task<HttpStatusCode> Answer(string who, string from, string how)
            => call.Send(HttpMethod.Post, "idp/v1/me/friend-requests/" + how, $$"""{"name":"{{from}}"}""", bearer: tokens[who]).ContinueWith(t => t.Result.Status);

        Assert.Equal("requested", await Ask("ana", "ben"));
        // The same request in capitals is answered alike but adds no second entry: Ben's list
        // below holds Ana once.
        Assert.Equal("requested", await Ask("ana", "BEN"));
        Assert.Equal("requested", await Ask("cid", "ben"));
        Assert.Empty(await Friends("ana"));
        Assert.Equal(0, await CloudFriends("ana"));
        Assert.Equal(["ana", "cid"], await Waiting("ben"));
        Assert.Empty(await Waiting("ana"));

        Assert.Equal(HttpStatusCode.OK, await Answer("ben", "cid", "decline"));
        // Cid gets the same word as at first, so the answer does not give the decline away, while
        // Ben's list shows that the request does not come back.
        Assert.Equal("requested", await Ask("cid", "ben"));
        Assert.Equal(["ana"], await Waiting("ben"));
        // A declined request cannot be accepted later, and an accepted one cannot be accepted
        // twice; both answer 404 because nothing is waiting.
        Assert.Equal(HttpStatusCode.NotFound, await Answer("ben", "cid", "accept"));
        Assert.Equal(HttpStatusCode.OK, await Answer("ben", "ana", "accept"));
        Assert.Equal(HttpStatusCode.NotFound, await Answer("ben", "ana", "accept"));

        Assert.Equal(["ben"], await Friends("ana"));
        Assert.Equal(["ana"], await Friends("ben"));
        Assert.Equal(1, await CloudFriends("ana"));
        Assert.Equal(1, await CloudFriends("ben"));
        Assert.Empty(await Waiting("ben"));
        // Asking someone who is already a friend reports the friendship and opens no new request.
        Assert.Equal("friends", await Ask("ben", "ana"));
        // Ben asking Cid, who asked him once, is Ben's own choice: the two are friends.
        Assert.Equal("friends", await Ask("ben", "cid"));
        Assert.Equal(["ana", "cid"], await Friends("ben"));
    }

    /// <summary>
    /// The third value says who asks: "ana" is exchanged for her real token in the test, null sends
    /// no token, and anything else is sent as it stands.
    /// </summary>
    public static TheoryData<string, string, string?, HttpStatusCode> RequestRefusals => new()
    {
        { "a name nobody has", """{"name":"nobody"}""", "ana", HttpStatusCode.NotFound },
        { "oneself", """{"name":"ana"}""", "ana", HttpStatusCode.BadRequest },
        { "a name that is no name", """{"name":"x'; DROP TABLE stub_identities;--"}""", "ana", HttpStatusCode.BadRequest },
        { "no name", "{}", "ana", HttpStatusCode.BadRequest },
        { "no token", """{"name":"ben"}""", null, HttpStatusCode.Unauthorized },
        { "a token nobody was given", """{"name":"ben"}""", "forged", HttpStatusCode.Unauthorized },
    };

    [Theory]
    [MemberData(nameof(RequestRefusals))]
    public async Task A_friend_request_to_no_one_or_without_a_session_is_refused_and_stores_nothing(string why, string body, string? asker, HttpStatusCode expected)
    {
        await using var backend = await TestBackend.StartAsync(TestStorage.Sqlite);
        using var call = new BackendCaller(backend.Address);
        var (_, ana) = await call.IdentityToken("ana");
        // Ben must exist, so that the rows without a valid token fail because of the token and not
        // because the name is unknown.
        var (_, ben) = await call.IdentityToken("ben");

        var (status, reply) = await call.Send(HttpMethod.Post, "idp/v1/me/friends", body, bearer: asker == "ana" ? ana : asker);

        Assert.True(expected == status, $"{why}: {status}");
        // Each refusal must also carry a message, not just a status code.
        Assert.False(string.IsNullOrEmpty(reply?.Value<string>("message")), why);
        // Both sides are checked: nothing waits for Ben and Ana has gained no friend, so a refused
        // call leaves no trace with either.
        Assert.Empty((JArray)(await call.Send(HttpMethod.Get, "idp/v1/me/friend-requests", bearer: ben)).Body!["requests"]!);
        Assert.Empty((JArray)(await call.Send(HttpMethod.Get, "idp/v1/me/friends", bearer: ana)).Body!["data"]!);
    }
}
