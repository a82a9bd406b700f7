/*
 * Drives the game's log-in end to end: an OnlineWorld holds the client side, and a TestBackend or
 * a raw HTTP server answers it over a real connection. A device is represented by its
 * MemoryPreferences and MemoryGamerSecretStore, so building a second world on the same two objects
 * plays the next start of that device, and leaving them out plays another device. Listeners are
 * attached before the call under test, because Login can raise its events before it returns. Work
 * that finishes later is awaited with Until, and retry waits pass only when the test steps the
 * game's clock. The offline tests at the end feed the client broken, missing or late answers and
 * expect a log-in without a user id.
 */
using System.Text;
using Lunaveils.Engine.Tests.Web;
using Newtonsoft.Json.Linq;
using Orvani.Lunaveils.Online;
using Orvani.Lunaveils.Tests.Localisation;

namespace Orvani.Lunaveils.Tests.Online;

/// <summary>The player's log-in through the front, against a real back-end on SQLite and on PostgreSQL.</summary>
[LongRunning]
public sealed class CloudLoginTests
{
    /// <summary>
    /// LoginResultsBefore is how many log-in results had been delivered when the event fired; 0
    /// shows that the event came first. Being a record, it compares by value, so whole lists can be
    /// asserted at once.
    /// </summary>
    private sealed record Heard(string Gamer, bool IsResume, int LoginResultsBefore);

    /// <summary>
    /// The handler reads results.Count when the event fires, not when it is attached, so the caller
    /// must pass the same list that it registers with OnLogin.
    /// </summary>
    private static List<Heard> ListenToLogIns(OnlineWorld world, List<IAuthResult> results)
    {
        var heard = new List<Heard>();
        world.Events.OnLoggedIn += (gamer, resume) => heard.Add(new Heard(gamer.GamerId, resume, results.Count));
        return heard;
    }

    [Theory]
    [InlineData(TestStorage.Sqlite)]
    [OnPostgres]
    public async Task The_first_start_creates_an_anonymous_gamer_and_the_next_start_resumes_it(TestStorage storage)
    {
        await using var backend = await TestBackend.StartAsync(storage);
        var preferences = new MemoryPreferences();
        var secrets = new MemoryGamerSecretStore();
        string firstId;
        using (var first = new OnlineWorld(backend.Address, preferences, secrets))
        {
            var results = new List<IAuthResult>();
            var heard = ListenToLogIns(first, results);
            // Fills the list that the log-in listener counts: had the result gone out before the
            // event, the entry would hold 1 instead of 0.
            first.Service.OnLogin.Add(results.Add);

            var result = first.Login();

            firstId = result.UserId;
            Assert.True(result.IsSuccess);
            Assert.Equal(firstId, preferences.GetString(CotcService.GAMER_ID_SAVE_KEY));
            // The secret belongs in the secret store and must not also appear in the preferences,
            // where only the gamer id is kept.
            Assert.False(preferences.HasKey(CotcService.DEFAULT_GAMER_SECRET));
            Assert.NotNull(secrets.Read());
            // The listeners have the gamer before the log-in result goes out.
            Assert.Equal([new Heard(firstId, false, 0)], heard);
            Assert.Equal(firstId, first.Front.PrimaryUserId);
            Assert.True(first.Front.IsPrimaryLoggedIn);
            Assert.False(first.Front.IsFacebookLoggedIn);
            Assert.DoesNotContain(secrets.Read()!, first.AllLog);
        }
        // Reads the save straight from the back-end's store, past the client. The value is kept as
        // JSON, so the quotation marks are part of the expected text.
        var save = await backend.Store.GetValueAsync(firstId, "private", "CloudSave", CancellationToken.None);
        Assert.Equal("\"Empty value\"", save!.Json);

        // Nothing but the preferences and the secret store carries over from the first world,
        // which is already disposed, so the resume has to come from those two.
        using var second = new OnlineWorld(backend.Address, preferences, secrets);
        var again = new List<IAuthResult>();
        var resumed = ListenToLogIns(second, again);
        Assert.Equal(firstId, second.Login().UserId);
        Assert.Equal([new Heard(firstId, true, 0)], resumed);
    }

    /// <summary>
    /// Collects the id of the account now in use and whether it is the linked one found again
    /// (true) or a new one in its place (false).
    /// </summary>
    private static List<(string Gamer, bool Relinked)> ListenToReplacements(OnlineWorld world)
    {
        var replaced = new List<(string, bool)>();
        world.Events.OnAccountReplaced += (gamer, relinked) => replaced.Add((gamer.GamerId, relinked));
        return replaced;
    }

    [Fact]
    public async Task A_refused_secret_makes_a_new_account_in_its_place_which_the_next_start_resumes_and_never_reaches_the_log()
    {
        await using var backend = await TestBackend.StartAsync(TestStorage.Sqlite);
        var preferences = new MemoryPreferences();
        var secrets = new MemoryGamerSecretStore();
        // Disposed at once: this start only serves to leave a valid id and secret in the two
        // stores.
        using (var first = new OnlineWorld(backend.Address, preferences, secrets)) first.Login();
        var id = preferences.GetString(CotcService.GAMER_ID_SAVE_KEY);
        const string wrong = "not-the-secret-0123456789";
        // Only the secret is spoilt. The stored id stays that of an existing account, so the
        // back-end has something to refuse.
        secrets.Write(wrong);

        string replacement;
        using (var second = new OnlineWorld(backend.Address, preferences, secrets))
        {
            var replaced = ListenToReplacements(second);
            var result = second.Login();

            replacement = result.UserId;
            Assert.True(result.IsSuccess);
            Assert.NotEqual("", replacement);
            Assert.NotEqual(id, replacement);
            // One event, with false because this account was anonymous and there was no social
            // link through which to find it again.
            Assert.Equal([(replacement, false)], replaced);
            Assert.Equal(replacement, second.Front.PrimaryUserId);
            Assert.True(second.Front.IsPrimaryLoggedIn);
            // Id and secret must both be rewritten: a new id beside the old secret would be
            // refused again at the next start.
            Assert.Equal(replacement, preferences.GetString(CotcService.GAMER_ID_SAVE_KEY));
            Assert.NotEqual(wrong, secrets.Read());
            Assert.Contains("refused the stored account", second.AllLog);
            // Neither the refused secret nor the newly stored one may be written to the log, even
            // though the refusal itself is logged.
            Assert.DoesNotContain(wrong, second.AllLog);
            Assert.DoesNotContain(secrets.Read()!, second.AllLog);
        }

        using var third = new OnlineWorld(backend.Address, preferences, secrets);
        var again = ListenToReplacements(third);
        Assert.Equal(replacement, third.Login().UserId);
        // An empty list shows that the third start resumed the replacement; matching ids alone
        // would not show that no replacement event was raised.
        Assert.Empty(again);
    }

    /// <summary>What the device still has of the social network's session when the linked account's secret is refused.</summary>
    public enum KeptSession
    {
        /// <summary>
        /// The session store is left as the first start filled it.
        /// </summary>
        Valid,
        /// <summary>
        /// The session is still on the device, but the back-end's clock has passed the token's
        /// lifetime, so only the back-end can tell that it is void.
        /// </summary>
        VoidAtTheBackEnd,
        /// <summary>
        /// The session store is cleared before the second start.
        /// </summary>
        None,
    }

    /// <summary>The kept session, and the player's answer when asked to sign in (none: never asked).</summary>
    public static TheoryData<KeptSession, bool?> LinkedRecoveries => new()
    {
        // A session still good signs the player in again without a word.
        { KeptSession.Valid, null },
        // Otherwise the player is asked: signed in, the linked account comes back; cancelled, a new one takes its place.
        { KeptSession.VoidAtTheBackEnd, true },
        { KeptSession.None, true },
        { KeptSession.None, false },
    };

    /// <summary>A linked player's account is found again through the social network; a player who does not sign in there gets a new one.</summary>
    [Theory]
    [MemberData(nameof(LinkedRecoveries))]
    public async Task A_linked_account_whose_secret_is_refused_comes_back_through_the_social_network(KeptSession kept, bool? signsIn)
    {
        // The back-end takes its time from this object, so the test can age a token by moving Now
        // instead of waiting.
        var clock = new ServerClock(new DateTimeOffset(2026, 3, 2, 12, 0, 0, TimeSpan.Zero));
        await using var backend = await TestBackend.StartAsync(TestStorage.Sqlite, clock: clock);
        var preferences = new MemoryPreferences();
        var secrets = new MemoryGamerSecretStore();
        // A second store of the same type, kept apart from the gamer's secret so that each can be
        // spoilt without touching the other.
        var session = new MemoryGamerSecretStore();
        string linkedId;
        using (var first = new OnlineWorld(backend.Address, preferences, secrets, socialSession: session))
        {
            linkedId = first.Login().UserId;
            first.SignInAs("alice");
            // IsFirstLogin is true because the identity had no account yet, so the link attaches
            // it to the anonymous account and linkedId stays valid.
            Assert.True(first.LinkSocial()!.IsFirstLogin);
        }
        secrets.Write("not-the-secret-0123456789");
        // One day beyond the lifetime puts the token clearly past its end.
        if (kept == KeptSession.VoidAtTheBackEnd) clock.Now += backend.Options.StubTokenLifetime + TimeSpan.FromDays(1);
        if (kept == KeptSession.None) session.Clear();

        using var second = new OnlineWorld(backend.Address, preferences, secrets, socialSession: session);
        // Attached before Login, since with a valid session the replacement event is raised during
        // that call.
        var replaced = ListenToReplacements(second);
        var late = new List<string>();
        second.Events.OnLoggedInAfterRetry += gamer => late.Add(gamer.GamerId);
        var signIn = second.T.World.ProjectContext.Resolve<LinkedAccountSignIn>();
        var result = second.Login();

        // The pattern fails only for null, the case where the player is never asked. In the other
        // branch answer holds the plain true or false.
        if (signsIn is not { } answer)
        {
            Assert.Equal(linkedId, result.UserId);
            Assert.False(signIn.IsWaiting);
            Assert.Empty(late);
        }
        else
        {
            // Offline until the player answers, with no new try of its own: only the player can bring the account back.
            Assert.Equal("", result.UserId);
            Assert.True(signIn.IsWaiting);
            Assert.False(second.Service.IsRetryPending);
            Assert.Empty(replaced);
            // The linked id stays stored while the question is open; the preferences change only
            // once the player's answer has led to a log-in.
            Assert.Equal(linkedId, preferences.GetString(CotcService.GAMER_ID_SAVE_KEY));
            // The answer has to be set up before Ask. Without SignInAs the sign-in ends as
            // cancelled, which is expected to log an error.
            var prompt = answer ? second.SignInAs("alice") : null;
            if (!answer) second.T.Log.ExpectError(FacebookService.LoginCanceled);

            // Ask returns true because a sign-in is waiting. The outcome arrives afterwards, hence
            // the wait for the replacement event.
            Assert.True(signIn.Ask());
            second.Until(() => replaced.Count > 0);

            // On a cancelled run prompt is null and the expression gives 0; on a signed-in run the
            // player must have been asked exactly once.
            Assert.Equal(answer ? 1 : 0, prompt?.Asked ?? 0);
            // With the answer given, nothing waits any more, so a further Ask is turned down.
            Assert.False(signIn.Ask());
            // The services that wait on the log-in have the turn the start-up would have given them.
            Assert.Equal([second.Front.PrimaryUserId!], late);
        }
        // No question counts as relinked: null gives true, as does a sign-in, and only a cancelled
        // one gives false. The checks below then use this one value, so for false the id must
        // differ from linkedId and the social log-in must be off.
        var relinked = signsIn ?? true;
        var id = second.Front.PrimaryUserId!;
        Assert.Equal([(id, relinked)], replaced);
        Assert.Equal(relinked, id == linkedId);
        Assert.NotEqual("", id);
        Assert.Equal(relinked, second.Front.IsFacebookLoggedIn);
        Assert.Equal(id, preferences.GetString(CotcService.GAMER_ID_SAVE_KEY));
        Assert.Equal(relinked, second.Social.IsLoggedIn);
    }

    [Fact]
    public async Task A_back_end_that_is_away_is_no_refusal_the_credentials_stay_and_the_log_in_is_tried_again_later_and_later()
    {
        await using var backend = await TestBackend.StartAsync(TestStorage.Sqlite);
        var preferences = new MemoryPreferences();
        var secrets = new MemoryGamerSecretStore();
        using (var first = new OnlineWorld(backend.Address, preferences, secrets)) first.Login();
        var id = preferences.GetString(CotcService.GAMER_ID_SAVE_KEY);
        var secret = secrets.Read();
        // Stopped rather than disposed, so that the same back-end, with its accounts, can be
        // started again further down.
        await backend.StopAsync();

        using var second = new OnlineWorld(backend.Address, preferences, secrets);
        var replaced = ListenToReplacements(second);
        var retried = new List<string>();
        second.Events.OnLoggedInAfterRetry += gamer => retried.Add(gamer.GamerId);
        var resumed = new List<bool>();
        second.Events.OnLoggedIn += (_, resume) => resumed.Add(resume);

        Assert.Equal("", second.Login().UserId);
        Assert.Equal(id, preferences.GetString(CotcService.GAMER_ID_SAVE_KEY));
        Assert.Equal(secret, secrets.Read());
        // This is what sets an unreachable back-end apart from a refusal: a retry is scheduled,
        // and the stored id and secret are untouched.
        Assert.True(second.Service.IsRetryPending);

        // Each new try waits twice as long as the one before; the clock of the game moves them, nothing else.
        second.T.Host.StepSeconds(4.9f);
        // The first wait is 5 s. After 4.9 s no second try has been made, so the next wait of 10 s
        // is not announced yet; the further 0.2 s brings the total to 5.1 s and sets off the try.
        Assert.DoesNotContain("tried again in 10 s", second.AllLog);
        second.T.Host.StepSeconds(0.2f);
        // Stepping the clock only starts the try. Its failure comes back from the network later,
        // so the log has to be awaited.
        second.Until(() => second.AllLog.Contains("tried again in 10 s", StringComparison.Ordinal));
        Assert.Equal("", second.Front.PrimaryUserId);

        await backend.StartAgainAsync();
        // Covers the second wait of 10 s, with the back-end already listening again.
        second.T.Host.StepSeconds(10f);
        second.Until(() => second.Front.PrimaryUserId == id);

        // A single entry: the failed tries raise no log-in event, and the one that succeeds is a
        // resume of the stored account.
        Assert.Equal([true], resumed);
        Assert.Equal([id], retried);
        Assert.Empty(replaced);
        Assert.Equal(secret, secrets.Read());
        Assert.False(second.Service.IsRetryPending);
    }

    [Fact]
    public async Task A_stored_account_without_its_secret_is_replaced_only_once_the_new_log_in_has_succeeded()
    {
        await using var backend = await TestBackend.StartAsync(TestStorage.Sqlite);
        var preferences = new MemoryPreferences();
        // An id with no secret beside it: no secret store is handed to the world below, so the
        // account cannot be resumed.
        preferences.SetString(CotcService.GAMER_ID_SAVE_KEY, "lost-gamer-id");
        await backend.StopAsync();
        using var world = new OnlineWorld(backend.Address, preferences);
        var replaced = ListenToReplacements(world);

        Assert.Equal("", world.Login().UserId);
        // While no log-in has succeeded the old id must survive, or a failed start would lose it
        // with nothing to put in its place.
        Assert.Equal("lost-gamer-id", preferences.GetString(CotcService.GAMER_ID_SAVE_KEY));
        Assert.Empty(replaced);

        await backend.StartAgainAsync();
        // Exactly the first retry wait, which is enough to set off the second try.
        world.T.Host.StepSeconds(5f);
        world.Until(() => replaced.Count > 0);

        var id = Assert.Single(replaced).Gamer;
        Assert.Equal(id, world.Front.PrimaryUserId);
        Assert.Equal(id, preferences.GetString(CotcService.GAMER_ID_SAVE_KEY));
        Assert.NotNull(world.Secrets.Read());
    }

    [Fact]
    public async Task A_plain_secret_of_an_older_install_is_read_once_then_kept_protected()
    {
        await using var backend = await TestBackend.StartAsync(TestStorage.Sqlite);
        var preferences = new MemoryPreferences();
        var secrets = new MemoryGamerSecretStore();
        using (var first = new OnlineWorld(backend.Address, preferences, secrets)) first.Login();
        // Older installs kept the bare secret in the preferences.
        var secret = GamerCredential.FromText(secrets.Read())!.Secret;
        // Moves the secret from the store to the preferences, so that the next start finds it only
        // in the older place.
        secrets.Clear();
        preferences.SetString(CotcService.DEFAULT_GAMER_SECRET, secret);

        using var second = new OnlineWorld(backend.Address, preferences, secrets);
        var id = preferences.GetString(CotcService.GAMER_ID_SAVE_KEY);
        Assert.Equal(id, second.Login().UserId);

        // The plain copy must be gone after the log-in, and the store must hold the same secret
        // together with its gamer id and network.
        Assert.False(preferences.HasKey(CotcService.DEFAULT_GAMER_SECRET));
        Assert.Equal(new GamerCredential(secret, id, "anonymous"), GamerCredential.FromText(secrets.Read()));
    }

    [Theory]
    [InlineData(TestStorage.Sqlite)]
    [OnPostgres]
    public async Task A_social_link_converts_the_account_and_an_identity_already_used_switches_to_its_account(TestStorage storage)
    {
        await using var backend = await TestBackend.StartAsync(storage);
        var firstDevice = new MemoryPreferences();
        var firstSecrets = new MemoryGamerSecretStore();
        string linkedId;
        using (var world = new OnlineWorld(backend.Address, firstDevice, firstSecrets))
        {
            linkedId = world.Login().UserId;
            var logins = 0;
            world.Front.OnLoginE += () => logins++;
            world.SignInAs("alice");

            var link = world.LinkSocial();

            Assert.True(link!.IsSuccess);
            Assert.True(link.IsFirstLogin);
            // The handler was attached after Login, so the count of 1 comes from the link alone.
            Assert.Equal(1, logins);
            Assert.Equal(linkedId, world.Front.PrimaryUserId);
            Assert.True(world.Front.IsFacebookLoggedIn);
            Assert.Equal("alice@stub.invalid", world.Front.FacebookId);
            Assert.DoesNotContain(link.AccessToken, world.AllLog);
        }

        // Another device plays anonymously, then links the same identity: it moves to the identity's account.
        using var other = new OnlineWorld(backend.Address);
        // No stores are passed, so this world shares nothing with the first device and gets an
        // account of its own.
        var anonymousId = other.Login().UserId;
        Assert.NotEqual(linkedId, anonymousId);
        var switched = new List<(string, bool)>();
        other.Events.OnLoggedIn += (gamer, resume) => switched.Add((gamer.GamerId, resume));
        other.SignInAs("alice");

        var result = other.LinkSocial();

        Assert.True(result!.IsSuccess);
        // The identity already has an account, so the link does not convert this one. The device
        // is logged in to linkedId, reported as a log-in that is not a resume.
        Assert.False(result.IsFirstLogin);
        Assert.Equal([(linkedId, false)], switched);
        Assert.Equal(linkedId, other.Front.PrimaryUserId);
        // The stored id has to follow the switch, or the next start would go back to the anonymous
        // account.
        Assert.Equal(linkedId, other.Preferences.GetString(CotcService.GAMER_ID_SAVE_KEY));

        // The first device's next start resumes the linked account, which knows it is linked.
        using var again = new OnlineWorld(backend.Address, firstDevice, firstSecrets);
        Assert.Equal(linkedId, again.Login().UserId);
        Assert.True(again.Front.IsFacebookLoggedIn);
    }

    [Fact]
    public async Task A_cancelled_social_log_in_is_a_failure_that_changes_nothing()
    {
        await using var backend = await TestBackend.StartAsync(TestStorage.Sqlite);
        using var world = new OnlineWorld(backend.Address);
        var id = world.Login().UserId;
        var events = new List<string>();
        // Joins user and token with a bar, so a call with both empty is recorded as a lone bar.
        world.T.World.ProjectContext.Resolve<FacebookService>().OnLoggedInE += (user, token) => events.Add(user + "|" + token);
        var raised = 0;
        world.Front.OnLoginE += () => raised++;

        // SignInAs was not called, so the sign-in is cancelled and no link result comes back. The
        // front still raises its log-in event once, so a listener must check the state and not
        // take the event as success.
        Assert.Null(world.LinkSocial());
        Assert.Equal(["|"], events);
        Assert.Equal(1, raised);
        Assert.Equal(id, world.Front.PrimaryUserId);
        Assert.False(world.Front.IsFacebookLoggedIn);
        world.T.Log.ExpectError("Login FB stream error");
        world.T.Log.ExpectError("FB token is null");
        world.T.Log.ExpectError(FacebookService.LoginCanceled);
    }

    [Fact]
    public async Task Log_out_resets_the_stored_credentials_and_the_next_log_in_is_a_new_anonymous_gamer()
    {
        await using var backend = await TestBackend.StartAsync(TestStorage.Sqlite);
        var secrets = new MemoryGamerSecretStore();
        using var world = new OnlineWorld(backend.Address, secrets: secrets);
        var id = world.Login().UserId;
        // Kept in a local because the log-out clears the store, and the value is needed below to
        // ask the back-end whether it still matches.
        var secret = secrets.Read()!;
        var loggedOut = 0;
        world.Events.OnLoggedOut += () => loggedOut++;
        var outs = 0;
        world.Front.OnLogoutE += () => outs++;
        IFacebookLogoutResult? result = null;

        world.Front.LogoutFacebook(r => result = r);
        world.Until(() => outs == 1);

        Assert.True(result!.IsSuccess);
        Assert.Equal(1, loggedOut);
        // The id is set back to its default value instead of being removed.
        Assert.Equal(CotcService.DEFAULT_GAMER_ID, world.Preferences.GetString(CotcService.GAMER_ID_SAVE_KEY));
        Assert.Null(secrets.Read());
        Assert.Null(world.Front.PrimaryUserId);
        // The log-out must also end the secret at the back-end, not just on the device. The global
        // prefix is needed because inside this namespace the bare name Lunaveils means
        // Orvani.Lunaveils.
        Assert.Null(global::Lunaveils.Server.Cloud.Secrets.Match(await backend.Store.FindSecretsAsync(id, CancellationToken.None), secret));

        // Logged out, a second log-out is refused at once; a new log-in makes a new anonymous gamer.
        IFacebookLogoutResult? second = new CotcFacebookLogoutResult(true, null);
        // The variable starts out non-null, so finding null afterwards proves that the callback
        // ran and passed null.
        world.Front.LogoutFacebook(r => second = r);
        Assert.Null(second);
        // The refused log-out raises the front's event too, taking the count from 1 to 2.
        Assert.Equal(2, outs);
        var fresh = world.Login().UserId;
        Assert.NotEqual(id, fresh);
        Assert.NotEqual("", fresh);
    }

    [Fact]
    public async Task The_server_time_is_read_and_a_restarted_server_answers_the_next_call()
    {
        await using var backend = await TestBackend.StartAsync(TestStorage.Sqlite);
        using var world = new OnlineWorld(backend.Address);
        world.Login();

        IGetTimeResult? time = null;
        world.Front.GetServerTime(r => time = r);
        world.Until(() => time is not null);
        Assert.True(time!.IsSuccess);
        // Checked before the subtraction below, which ignores Kind and would give a wrong
        // difference for a local time.
        Assert.Equal(DateTimeKind.Utc, time.Time.Kind);
        // Duration drops the sign, so a server clock ahead or behind by a minute or more fails
        // alike.
        Assert.True((DateTime.UtcNow - time.Time).Duration() < TimeSpan.FromMinutes(1));

        await backend.RestartAsync();
        // Must be cleared, or the wait below would end at once on the answer from before the
        // restart.
        time = null;
        world.Front.GetServerTime(r => time = r);
        world.Until(() => time is not null);
        Assert.True(time!.IsSuccess);
        var gamer = world.Service.currentGamer!;
        // A write and a read through the gamer obtained before the restart show that its log-in is
        // still accepted, without a new Login.
        await gamer.SetValueAsync("private", "CloudSave", new JValue("after the restart"));
        Assert.Equal("after the restart", (await gamer.GetValueAsync("private", "CloudSave"))!.Value<string>());
    }
}

/// <summary>The log-in when the back-end is gone, slow or speaks nonsense: the game goes on offline.</summary>
public sealed class CloudOfflineTests
{
    /// <summary>
    /// Builds a handler that ignores the request and sends the same answer to every call.
    /// Content-Length counts encoded bytes, not characters; for the body [1, 2, 3] it is 9.
    /// </summary>
    private static RawHttpServer.Handler Reply(string contentType, string body) => async (_, stream, _) =>
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        var head = $"HTTP/1.1 200 OK\r\nContent-Type: {contentType}\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        await stream.WriteAsync(bytes);
    };

    /// <summary>
    /// In turn: no JSON at all, an object cut off before its end, valid JSON that is not an object,
    /// a full set of fields with an unknown network, and two documents in one body.
    /// </summary>
    public static TheoryData<string> Replies => new()
    {
        "<html><body>Log in to the hotel Wi-Fi</body></html>",
        "{\"gamer_id\": \"abc\"",
        "[1, 2, 3]",
        "{\"gamer_id\":\"abc\",\"gamer_secret\":\"s\",\"network\":\"carrier pigeon\"}",
        "{} {}",
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public async Task A_reply_that_is_not_the_back_ends_is_a_malformed_reply_rejection(string reply)
    {
        // Sent as JSON even when the body is a web page, so the rejection has to come from the
        // body and not from the content type.
        await using var server = new RawHttpServer(Reply("application/json", reply));
        using var cloud = new CloudClient(server.Url("/"), TestCloud.For(server.Url("/")));

        var error = await Assert.ThrowsAsync<CloudException>(() => cloud.LoginAnonymousAsync(CotcService.CreateLoginOptions()));

        Assert.Equal(CloudException.MalformedReply, error.ErrorCode);
        Assert.Equal("malformed reply from back-end", error.Message);
    }

    [Fact]
    public async Task A_malformed_reply_fails_the_log_in_and_the_server_time_without_a_crash()
    {
        await using var server = new RawHttpServer(Reply("text/html", "<html>maintenance</html>"));
        using var world = new OnlineWorld(server.Url("/"));
        world.T.Log.ExpectError("malformed reply from back-end");

        // The malformed reply does not surface as an exception: Login still returns a result, with
        // an empty id.
        Assert.Equal("", world.Login().UserId);
        IGetTimeResult? time = null;
        world.Service.GetServerTime(r => time = r);
        world.Until(() => time is not null);
        Assert.False(time!.IsSuccess);
        Assert.Equal("malformed reply from back-end", time.Error!.Message);
    }

    [Fact]
    public async Task A_ping_time_with_an_offset_is_that_instant_in_utc()
    {
        await using var server = new RawHttpServer(Reply("application/json", "{\"utc\":\"2026-03-02T17:00:00+07:00\"}"));
        using var world = new OnlineWorld(server.Url("/"));
        IGetTimeResult? time = null;

        world.Service.GetServerTime(r => time = r);
        world.Until(() => time is not null);

        // 17:00 at an offset of +07:00 is 10:00 in UTC. DateTime equality compares only the clock
        // value, so Kind needs the check that follows.
        Assert.Equal(new DateTime(2026, 3, 2, 10, 0, 0, DateTimeKind.Utc), time!.Time);
        Assert.Equal(DateTimeKind.Utc, time.Time.Kind);
    }

    [Fact]
    public void With_nobody_listening_the_log_in_succeeds_at_once_without_a_user_id()
    {
        using var world = new OnlineWorld(new Uri($"http://127.0.0.1:{RawHttpServer.ClosedPort()}/"));
        var clock = System.Diagnostics.Stopwatch.StartNew();

        var result = world.Login();

        // Success with an empty id is how an offline start looks, so code that needs an account
        // must test UserId and not IsSuccess.
        Assert.True(result.IsSuccess);
        Assert.Equal("", result.UserId);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), clock.Elapsed.ToString());
    }

    [Fact]
    public async Task A_back_end_that_never_answers_lets_the_log_in_succeed_without_an_id_at_the_request_time_out()
    {
        await using var server = new RawHttpServer(RawHttpServer.Silent);
        using var world = new OnlineWorld(server.Url("/"), timeOut: TimeSpan.FromSeconds(1));
        var clock = System.Diagnostics.Stopwatch.StartNew();

        var result = world.Login();

        Assert.Equal("", result.UserId);
        // The lower bound shows that the log-in did wait for the time-out of 1 s instead of
        // failing early; the upper one leaves room for a slow machine.
        Assert.InRange(clock.Elapsed, TimeSpan.FromSeconds(0.9), TimeSpan.FromSeconds(8));
        // The time-out is reported under the network error code, looked for in the log as
        // culture-independent digits.
        Assert.Contains(CloudException.NetworkError.ToString(System.Globalization.CultureInfo.InvariantCulture), world.AllLog);
    }

    [Fact]
    public void Without_a_back_end_address_or_an_in_process_back_end_the_game_plays_offline()
    {
        // A null address stands for a game with no back-end configured. Login still returns, and
        // the log gives the reason.
        using var world = new OnlineWorld(null);
        Assert.Equal("", world.Login().UserId);
        Assert.Contains("No back-end address", world.AllLog);
    }
}
