/*
 * Starts a back-end per test and checks over HTTP what friends, the level board and friend events
 * answer. Social holds the server, its settable clock, one HTTP caller and the credentials of
 * three gamers; tests send through As, SendEvent and Pending, then assert on status codes and
 * JSON. The clock is the instance the server was started with, so setting Now turns the server day
 * without waiting. Answers are often collected first and asserted together, so the order of the
 * sends is part of the case.
 */
using System.Diagnostics;
using System.Net;
using Newtonsoft.Json.Linq;

namespace Orvani.Lunaveils.Tests.Online;

/// <summary>Friends, the level board and friend events as the back-end serves them over HTTP, on each storage.</summary>
[LongRunning]
public sealed class SocialBackendTests
{
    // 12:00 UTC is 07:00 of the same server day; the next server day starts at 05:00 UTC. A date ahead of the
    // system clock: the store sweeps stub tokens by the system clock, so one issued in the past would go at once.
    private static readonly DateTimeOffset Noon = new(DateTime.UtcNow.Year + 1, 3, 2, 12, 0, 0, TimeSpan.Zero);

    /// <summary>Ana and Ben are friends with accounts; Cid has an account but is nobody's friend; Dan is Ana's friend without one.</summary>
    private sealed class Social : IAsyncDisposable
    {
        public required TestBackend Backend { get; init; }
        public required ServerClock Clock { get; init; }
        public required BackendCaller Http { get; init; }
        public required (string Id, string Secret) Ana { get; init; }
        public required (string Id, string Secret) Ben { get; init; }
        public required (string Id, string Secret) Cid { get; init; }
        public required string BenNetworkId { get; init; }

        /// <summary>
        /// A login gives an identity its account, so Dan, who is befriended but not logged in,
        /// stays without one. The friendships are in place before a test sends anything, as life
        /// events are accepted only between friends. Ben's network id is kept apart from his gamer
        /// id because the friends answer carries both.
        /// </summary>
        public static async Task<Social> StartAsync(TestStorage storage)
        {
            var clock = new ServerClock(Noon);
            var backend = await TestBackend.StartAsync(storage, clock: clock);
            var http = new BackendCaller(backend.Address);
            var (benNetworkId, _) = await http.IdentityToken("ben");
            foreach (var friend in new[] { "ben", "dan" }) await http.Befriend("ana", friend);
            return new Social
            {
                Backend = backend,
                Clock = clock,
                Http = http,
                Ana = await http.NetworkLogin("ana"),
                Ben = await http.NetworkLogin("ben"),
                Cid = await http.NetworkLogin("cid"),
                BenNetworkId = benNetworkId,
            };
        }

        public Task<(HttpStatusCode Status, JObject? Body)> As((string Id, string Secret) gamer, HttpMethod method, string path, string? body = null)
            => Http.Send(method, path, body, gamer.Id, gamer.Secret);

        /// <summary>
        /// Returns the raw status, so that refused sends can be asserted too. The extra text lands
        /// after the closed event object, at the top level of the body, and so must begin with a
        /// comma. The time stamp is fixed text and does not follow the clock.
        /// </summary>
        public Task<(HttpStatusCode Status, JObject? Body)> SendEvent((string Id, string Secret) from, string to, string type, string extra = "")
            => As(from, HttpMethod.Post, "v1/gamer/friend-events", $$"""{"to":"{{to}}","event":{"type":"{{type}}","timeStamp":"3/2/2026 12:00:00 PM"}{{extra}}}""");

        /// <summary>
        /// Reads the stored events whose id is above the given one, without removing them. With
        /// wait=0 the server answers at once; having nothing, it sends 204, which becomes an empty
        /// array here so that callers can count.
        /// </summary>
        public async Task<JArray> Pending((string Id, string Secret) gamer, long after = 0)
        {
            var (status, body) = await As(gamer, HttpMethod.Get, $"v1/gamer/friend-events?after={after}&wait=0");
            return status == HttpStatusCode.NoContent ? [] : (JArray)body!["events"]!;
        }

        public async ValueTask DisposeAsync()
        {
            Http.Dispose();
            await Backend.DisposeAsync();
        }
    }

    [Theory]
    [InlineData(TestStorage.Sqlite)]
    [OnPostgres]
    public async Task Friends_are_the_providers_friends_of_the_linked_identity_that_have_an_account(TestStorage storage)
    {
        await using var s = await Social.StartAsync(storage);
        var anonymous = await s.Http.Anonymous();

        var (status, ana) = await s.As(s.Ana, HttpMethod.Get, "v1/gamer/friends");
        var (_, ben) = await s.As(s.Ben, HttpMethod.Get, "v1/gamer/friends");
        var (_, cid) = await s.As(s.Cid, HttpMethod.Get, "v1/gamer/friends");
        var (_, none) = await s.As(anonymous, HttpMethod.Get, "v1/gamer/friends");

        Assert.Equal(HttpStatusCode.OK, status);
        // Leaves Dan out: Ana has two friends at the network, but only Ben has an account.
        var friend = Assert.Single((JArray)ana!["friends"]!);
        Assert.Equal(s.Ben.Id, (string)friend["_id"]!);
        Assert.Equal(s.BenNetworkId, (string)friend["network_id"]!);
        Assert.Equal(new JObject { ["firstName"] = "ben", ["displayName"] = "ben" }, friend["profile"]);
        // Befriend was called from Ana's side alone, yet Ben's list has her: a friendship counts
        // both ways.
        Assert.Equal(s.Ana.Id, (string)Assert.Single((JArray)ben!["friends"]!)["_id"]!);
        Assert.Empty((JArray)cid!["friends"]!);
        Assert.Empty((JArray)none!["friends"]!);
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.Http.Send(HttpMethod.Get, "v1/gamer/friends")).Status);
    }

    [Theory]
    [InlineData(TestStorage.Sqlite)]
    [OnPostgres]
    public async Task The_level_board_keeps_each_players_last_posted_level_and_lists_only_friends(TestStorage storage)
    {
        await using var s = await Social.StartAsync(storage);
        // Ana posts 12 and then 9 to tell the last level from the highest: 9 must remain. Cid's 99
        // would head the board if it were not limited to friends. The asking player is listed too,
        // highest level first: Ben 30, Ana 9.
        foreach (var (gamer, level) in new[] { (s.Ana, 12), (s.Ana, 9), (s.Ben, 30), (s.Cid, 99) })
            Assert.Equal(HttpStatusCode.OK, (await s.As(gamer, HttpMethod.Put, "v1/gamer/scores/ZOR_Level", $$"""{"score":{{level}}}""")).Status);

        var (_, board) = await s.As(s.Ana, HttpMethod.Get, "v1/gamer/scores/ZOR_Level/friends");
        var (_, other) = await s.As(s.Ana, HttpMethod.Get, "v1/gamer/scores/Other_Board/friends");

        Assert.Equal([(s.Ben.Id, 30L), (s.Ana.Id, 9L)], ((JArray)board!["scores"]!).Select(e => ((string)e["gamer_id"]!, (long)e["value"]!)));
        Assert.Empty((JArray)other!["scores"]!);
        Assert.Equal(HttpStatusCode.BadRequest, (await s.As(s.Ana, HttpMethod.Put, "v1/gamer/scores/ZOR_Level", """{"score":"high"}""")).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await s.As(s.Ana, HttpMethod.Put, "v1/gamer/scores/bad%20board", """{"score":1}""")).Status);
    }

    [Theory]
    [InlineData(TestStorage.Sqlite)]
    [OnPostgres]
    public async Task A_life_event_goes_once_per_friend_type_and_server_day_with_the_sender_from_the_credentials(TestStorage storage)
    {
        await using var s = await Social.StartAsync(storage);

        // The body claims Cid as the sender, under another name; the stored message must show Ana
        // all the same. The space before the closing quotes keeps the JSON's last quote apart from
        // the raw string's delimiter.
        var first = await s.SendEvent(s.Ana, s.Ben.Id, "life.ask", $$""","from":"{{s.Cid.Id}}","name":"Mallory" """);
        var again = await s.SendEvent(s.Ana, s.Ben.Id, "life.ask");
        var gift = await s.SendEvent(s.Ana, s.Ben.Id, "life.send");
        var answer = await s.SendEvent(s.Ben, s.Ana.Id, "life.ask");
        // 16.98 hours after noon is 04:58:48 UTC, still the same server day, so the ask is a
        // repeat. 17 hours is exactly 05:00, which already counts as the next day.
        s.Clock.Now = Noon.AddHours(16.98);
        var stillToday = await s.SendEvent(s.Ana, s.Ben.Id, "life.ask");
        s.Clock.Now = Noon.AddHours(17);
        var tomorrow = await s.SendEvent(s.Ana, s.Ben.Id, "life.ask");

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.Conflict, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.Conflict, HttpStatusCode.OK],
            new[] { first, again, gift, answer, stillToday, tomorrow }.Select(r => r.Status));
        Assert.Equal("AlreadySentToday", (string)again.Body!["message"]!);
        var pending = await s.Pending(s.Ben);
        // The two conflicts stored nothing and used up no id. Ben's ask to Ana was stored between
        // Ben's events 2 and 3 without taking a number from them, so ids are counted for each
        // recipient separately.
        Assert.Equal([1L, 2L, 3L], pending.Select(e => (long)e["id"]!));
        Assert.Equal(JObject.Parse($$"""{"type":"user","event":{"type":"life.ask","timeStamp":"3/2/2026 12:00:00 PM"},"from":"{{s.Ana.Id}}","name":"ana"}"""),
            pending[0]["message"]);
        Assert.Equal(["life.ask", "life.send", "life.ask"], pending.Select(e => (string)e["message"]!["event"]!["type"]!));
        Assert.Equal(s.Ben.Id, (string)Assert.Single(await s.Pending(s.Ana))["message"]!["from"]!);
    }

    /// <summary>
    /// CID, ANA and BEN are placeholders: gamer ids exist only once the accounts do, so the test
    /// swaps them in. Forbidden answers a well-formed event to the wrong recipient, BadRequest a
    /// body that is itself unacceptable. The first text only labels the case.
    /// </summary>
    public static TheoryData<string, string, HttpStatusCode> Refusals => new()
    {
        { "to a gamer who is not a friend", """{"to":"CID","event":{"type":"life.ask","timeStamp":"t"}}""", HttpStatusCode.Forbidden },
        { "to oneself", """{"to":"ANA","event":{"type":"life.ask","timeStamp":"t"}}""", HttpStatusCode.Forbidden },
        { "an event type of no meaning", """{"to":"BEN","event":{"type":"coins.send","timeStamp":"t"}}""", HttpStatusCode.BadRequest },
        { "no event body", """{"to":"BEN"}""", HttpStatusCode.BadRequest },
        { "a time stamp too long to be one", $$$"""{"to":"BEN","event":{"type":"life.ask","timeStamp":"{{{new string('9', 65)}}}"}}""", HttpStatusCode.BadRequest },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_friend_event_that_is_not_a_life_for_a_friend_is_refused_and_stores_nothing(string _, string body, HttpStatusCode expected)
    {
        await using var s = await Social.StartAsync(TestStorage.Sqlite);

        var (status, _) = await s.As(s.Ana, HttpMethod.Post, "v1/gamer/friend-events",
            body.Replace("CID", s.Cid.Id).Replace("ANA", s.Ana.Id).Replace("BEN", s.Ben.Id));

        Assert.Equal(expected, status);
        Assert.Empty(await s.Pending(s.Ben));
        Assert.Empty(await s.Pending(s.Cid));
        Assert.Empty(await s.Pending(s.Ana));
        // A valid ask still passes, so a refusal does not use up the day's one ask to that friend.
        Assert.Equal(HttpStatusCode.OK, (await s.SendEvent(s.Ana, s.Ben.Id, "life.ask")).Status);
    }

    [Theory]
    [InlineData(TestStorage.Sqlite)]
    [OnPostgres]
    public async Task A_waiting_poll_answers_as_soon_as_an_event_arrives_and_empty_when_none_came(TestStorage storage)
    {
        await using var s = await Social.StartAsync(storage);
        var quiet = Stopwatch.StartNew();
        var (emptyStatus, _) = await s.As(s.Ben, HttpMethod.Get, "v1/gamer/friend-events?after=0&wait=1");
        quiet.Stop();

        var waiting = Stopwatch.StartNew();
        var poll = s.As(s.Ben, HttpMethod.Get, "v1/gamer/friend-events?after=0&wait=20");
        // Gives the poll time to reach the server. An event stored before the poll arrived would
        // be answered at once and prove nothing about waking a held request.
        await Task.Delay(300);
        await s.SendEvent(s.Ana, s.Ben.Id, "life.send");
        var (status, body) = await poll;
        waiting.Stop();

        Assert.Equal(HttpStatusCode.NoContent, emptyStatus);
        Assert.InRange(quiet.Elapsed, TimeSpan.FromSeconds(0.9), TimeSpan.FromSeconds(10));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("life.send", (string)Assert.Single((JArray)body!["events"]!)["message"]!["event"]!["type"]!);
        // Far below the 20 seconds asked for, so it was the event that ended the wait and not the
        // time limit.
        Assert.True(waiting.Elapsed < TimeSpan.FromSeconds(5), $"the poll took {waiting.Elapsed}");
        Assert.Equal(HttpStatusCode.BadRequest, (await s.As(s.Ben, HttpMethod.Get, "v1/gamer/friend-events?after=0&wait=31")).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await s.As(s.Ben, HttpMethod.Get, "v1/gamer/friend-events?after=-1")).Status);
    }

    [Theory]
    [InlineData(TestStorage.Sqlite)]
    [OnPostgres]
    public async Task Events_stay_through_a_restart_until_their_recipient_acknowledges_them_and_ids_never_come_back(TestStorage storage)
    {
        await using var s = await Social.StartAsync(storage);
        await s.SendEvent(s.Ana, s.Ben.Id, "life.ask");
        await s.SendEvent(s.Ana, s.Ben.Id, "life.send");

        await s.Backend.RestartAsync();
        var afterRestart = await s.Pending(s.Ben);
        // An acknowledgement reaches only the caller's own events, so Ana naming id 1 removes
        // nothing of Ben's. Ben names three ids and holds two: 7 is passed over without an error
        // and the count is 2. Repeating id 1 gives 0.
        var (_, byOther) = await s.As(s.Ana, HttpMethod.Post, "v1/gamer/friend-events/ack", """{"ids":[1]}""");
        var (_, byOwner) = await s.As(s.Ben, HttpMethod.Post, "v1/gamer/friend-events/ack", """{"ids":[1,2,7]}""");
        var (_, twice) = await s.As(s.Ben, HttpMethod.Post, "v1/gamer/friend-events/ack", """{"ids":[1]}""");
        s.Clock.Now = Noon.AddDays(1);
        await s.SendEvent(s.Ana, s.Ben.Id, "life.ask");

        Assert.Equal([1L, 2L], afterRestart.Select(e => (long)e["id"]!));
        Assert.Equal(0, (int)byOther!["removed"]!);
        Assert.Equal(2, (int)byOwner!["removed"]!);
        Assert.Equal(0, (int)twice!["removed"]!);
        // Ben's inbox was empty when this event came, yet it gets 3 and not 1: numbering goes on
        // past removed events. The after bound is exclusive, so after 3 leaves out event 3.
        Assert.Equal([3L], (await s.Pending(s.Ben)).Select(e => (long)e["id"]!));
        Assert.Empty(await s.Pending(s.Ben, after: 3));
        Assert.Equal(HttpStatusCode.BadRequest, (await s.As(s.Ben, HttpMethod.Post, "v1/gamer/friend-events/ack", """{"ids":["one"]}""")).Status);
    }
}
