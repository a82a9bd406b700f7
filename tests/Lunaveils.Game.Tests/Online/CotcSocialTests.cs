using Lunaveils.Engine.Logging;
using Newtonsoft.Json.Linq;
using Orvani.Lunaveils.Online;

namespace Orvani.Lunaveils.Tests.Online;

/// <summary>The back-end's social adapter over scripted answers: friends, scores, pictures, sends and the received messages.</summary>
public sealed class CotcSocialTests
{
    private const string Ask = CotcSocial.ZOR_SOCIAL_EVENT_ASK_LIFE;
    private const string Gift = CotcSocial.ZOR_SOCIAL_EVENT_SEND_LIFE;

    public static TheoryData<string, JToken[], string, string, bool, long[]> Messages => new()
    {
        { "a gift replaces the friend's uncollected gift", [SocialWorld.UserEvent("ben", Gift, stamp: "one"), SocialWorld.UserEvent("ben", Gift, stamp: "two")], "", "ben=two", true, [] },
        { "two asks of one friend leave the later", [SocialWorld.UserEvent("ben", Ask, stamp: "one"), SocialWorld.UserEvent("ben", Ask, stamp: "two")], "ben=two", "", true, [] },
        { "an ask and a gift of one friend are kept apart", [SocialWorld.UserEvent("ben", Ask), SocialWorld.UserEvent("ben", Gift)], "ben=3/2/2026 12:00:00 PM", "ben=3/2/2026 12:00:00 PM", true, [] },
        { "another event type changes nothing", [SocialWorld.UserEvent("ben", "life.steal")], "", "", false, [1] },
        { "an ask of someone not a friend is dropped", [SocialWorld.UserEvent("cid", Ask)], "", "", false, [1] },
        { "another message kind is only logged", [new JObject { ["type"] = "system", ["event"] = new JObject { ["type"] = Ask } }], "", "", false, [1] },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void Received_life_events_of_friends_are_kept_one_per_sender_and_everything_else_is_dropped(string _, JToken[] messages, string asks,
        string gifts, bool flagged, long[] acknowledged)
    {
        using var w = new SocialWorld();
        w.AddFriend("ben", "Ben");
        w.Adapter.FetchRequests(() => { }, e => throw e);
        for (var i = 0; i < messages.Length; i++) w.Adapter.Loop_ReceivedEvent(w.Adapter.gamerLoop!, w.Message(i + 1, messages[i]));

        Assert.Equal(asks, Describe(w.Social.receivedAskLifeDatas!));
        Assert.Equal(gifts, Describe(w.Social.receivedSendLifeDatas!));
        Assert.Equal(flagged, w.Records.isReceivingNewRequest.Value);
        // Dropped messages leave the back-end at once; kept ones wait for the save that holds them.
        w.Until(() => w.Backend.Acknowledged.Count >= acknowledged.Length);
        Thread.Sleep(50);
        Assert.Equal(acknowledged, w.Backend.Acknowledged);
        Assert.Equal(flagged ? messages.Length : 0, w.Adapter.StoredEventIds().Count);
    }

    [Fact]
    public void A_message_from_someone_not_a_friend_is_dropped_with_a_warning_naming_the_sender_by_id_not_by_name()
    {
        using var w = new SocialWorld();
        w.AddFriend("ben");
        w.Adapter.Loop_ReceivedEvent(null!, w.Message(1, SocialWorld.UserEvent("cid", Ask, name: "Cid Crane")));
        Assert.Contains("Received friend event from someone not in friend list. Sender: cid", w.T.Lines(LogLevel.Warning));
        Assert.DoesNotContain(w.T.Log.Lines, l => l.Message.Contains("Cid Crane", StringComparison.Ordinal));
        Assert.Empty(w.Social.receivedAskLifeDatas!);
    }

    public static TheoryData<string, JToken> Malformed => new()
    {
        { "not an object", new JValue("life.ask") },
        { "a kind that is no text", JObject.Parse("""{"type":5}""") },
        { "an event that is no object", JObject.Parse("""{"type":"user","event":"life.ask","from":"ben"}""") },
        { "no sender", JObject.Parse("""{"type":"user","event":{"type":"life.ask","timeStamp":"t"},"name":"Ben"}""") },
        { "a sender that is no text", JObject.Parse("""{"type":"user","event":{"type":"life.ask","timeStamp":"t"},"from":7}""") },
        { "no time stamp", JObject.Parse("""{"type":"user","event":{"type":"life.send"},"from":"ben"}""") },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_message_is_skipped_with_a_log_line_and_acknowledged(string _, JToken message)
    {
        using var w = new SocialWorld();
        w.AddFriend("ben");
        w.Adapter.FetchRequests(() => { }, e => throw e);
        w.Adapter.Loop_ReceivedEvent(w.Adapter.gamerLoop!, w.Message(7, message));

        Assert.Contains(w.T.Lines(LogLevel.Warning), l => l.Contains("Skipped a malformed friend event (7)", StringComparison.Ordinal));
        Assert.Empty(w.Social.receivedAskLifeDatas!);
        Assert.Empty(w.Social.receivedSendLifeDatas!);
        Assert.False(w.Records.isReceivingNewRequest.Value);
        w.Until(() => w.Backend.Acknowledged.Contains(7));
    }

    [Fact]
    public void A_sender_name_loses_its_control_characters_and_is_cut_to_its_limit()
    {
        using var w = new SocialWorld();
        w.AddFriend("ben");
        w.Adapter.Loop_ReceivedEvent(null!, w.Message(1, SocialWorld.UserEvent("ben", Ask, name: "Ben\n\u0007" + new string('x', 100))));
        var name = w.Social.receivedAskLifeDatas!["ben"].senderName;
        Assert.Equal("Ben" + new string('x', CotcSocial.MaxSenderNameLength - 3), name);
    }

    [Fact]
    public void A_message_polled_for_a_gamer_who_logged_out_since_is_left_for_that_gamer()
    {
        using var w = new SocialWorld();
        w.AddFriend("ben");
        w.Adapter.FetchRequests(() => { }, e => throw e);
        w.Adapter.Loop_ReceivedEvent(w.Adapter.gamerLoop!, new FriendEventArgs(1, "someone-else", SocialWorld.UserEvent("ben", Ask)));
        Thread.Sleep(100);
        Assert.Empty(w.Social.receivedAskLifeDatas!);
        Assert.Empty(w.Backend.Acknowledged);
    }

    [Fact]
    public void The_friend_map_holds_the_friends_that_have_accounts_with_their_profile_names_and_pictures()
    {
        using var w = new SocialWorld(new ScriptedNetwork(("n-ben", "Ben Brook", "https://pictures.example/ben.png"), ("n-dan", "Dan Dale", "https://pictures.example/dan.png")));
        w.Backend.Accounts["n-ben"] = ("g-ben", "Benny", "Ben B.");
        // The back-end never names a friend the player's own list does not hold.
        w.Backend.Accounts["n-eve"] = ("g-eve", "Eve", "Eve E.");

        Dictionary<string, FriendInfo>? map = null;
        w.Adapter.FetchCotcFacebookFriends(m => map = m, e => throw e);
        w.Until(() => map is not null);

        var ben = Assert.Single(map!);
        Assert.Equal("g-ben", ben.Key);
        Assert.Equal(("Benny", "Ben B.", "https://pictures.example/ben.png", 1L), (ben.Value.firstName, ben.Value.displayName, ben.Value.avatarUrl, ben.Value.lastClearedLevel));
        Assert.Contains("Fetched Developer friend, should not happen to normal users... User: n-dan", w.T.Lines(LogLevel.Warning));
        // Counts and ids only: no friend's name is written to the log.
        Assert.DoesNotContain(w.T.Log.Lines, l => new[] { "Ben Brook", "Dan Dale", "Benny", "Ben B." }.Any(n => l.Message.Contains(n, StringComparison.Ordinal)));
        Assert.Contains("FB response: 2 friends", w.T.Lines(LogLevel.Info));
    }

    public static TheoryData<string, (string, long)[], (string, long)[]> ScoreLists => new()
    {
        { "the player's own entry is removed", [("ben", 9), ("me", 7), ("cid", 3)], [("ben", 9), ("cid", 3)] },
        { "a list without it is passed on unchanged", [("ben", 9), ("cid", 3)], [("ben", 9), ("cid", 3)] },
        { "an empty list", [], [] },
    };

    [Theory]
    [MemberData(nameof(ScoreLists))]
    public void Friend_scores_come_without_the_players_own(string _, (string, long)[] board, (string, long)[] expected)
    {
        using var w = new SocialWorld();
        w.Backend.Scores.AddRange(board);
        List<BoardScore>? scores = null;
        w.Adapter.FetchFriendScores(s => scores = s, e => throw e);
        w.Until(() => scores is not null);
        Assert.Equal(expected, scores!.Select(s => (s.GamerId, s.Value)));
        Assert.Equal(board.Any(b => b.Item1 == "me"), w.T.Lines(LogLevel.Warning).Contains("Fetched own score, removing from the list"));
    }

    [Fact]
    public void Sending_to_nobody_succeeds_at_once_with_nobody_reached_and_sends_nothing()
    {
        using var w = new SocialWorld();
        List<string>? reached = null;
        w.Adapter.SendEvents([], Ask, r => reached = r, e => throw e);
        w.Until(() => reached is not null);
        Assert.Empty(reached!);
        Assert.Equal(0, w.Backend.Count("POST", "v1/gamer/friend-events"));
    }

    [Fact]
    public void One_event_body_goes_to_each_recipient_in_order()
    {
        using var w = new SocialWorld();
        List<string>? reached = null;
        w.Adapter.SendEvents(["ben", "cid"], Gift, r => reached = r, e => throw e);
        w.Until(() => reached is not null);
        Assert.Equal(["ben", "cid"], reached!);
        Assert.Equal(["ben", "cid"], w.Backend.Sent.Select(s => s.To));
        Assert.All(w.Backend.Sent, s => Assert.Equal(Gift, s.Event.Value<string>("type")));
        Assert.Equal(w.Backend.Sent[0].Event.ToString(), w.Backend.Sent[1].Event.ToString());
        Assert.Contains("Successfully sent event to all recipients! EventType: life.send", w.T.Lines(LogLevel.Info));
    }

    [Fact]
    public void Three_pictures_download_one_after_another_and_the_success_comes_once_after_the_third()
    {
        using var w = new SocialWorld();
        var friends = new Dictionary<string, FriendInfo>();
        foreach (var name in new[] { "a", "b", "c" }) friends[name] = new FriendInfo { avatarUrl = $"https://pictures.example/{name}.png" };
        var successes = 0;
        w.Adapter.FetchFriendAvatars(friends, () => successes++, e => throw e);
        w.Until(() => successes > 0);
        w.T.Host.Step(3);

        Assert.Equal(1, successes);
        Assert.Equal(1, w.Pictures.MostAtOnce);
        Assert.Equal(friends.Values.Select(f => f.avatarUrl), w.Pictures.Fetched);
        Assert.All(friends.Values, f => Assert.NotNull(f.avatarTexture));
        Assert.Contains("Successfully fetched all friend avatars", w.T.Lines(LogLevel.Info));
    }

    [Theory]
    [InlineData("http://pictures.example/a.png")]
    [InlineData("file:///etc/passwd")]
    [InlineData("https://user:key@pictures.example/a.png")]
    [InlineData("")]
    public void A_picture_address_other_than_https_or_this_machine_is_refused_without_a_download(string url)
    {
        using var w = new SocialWorld();
        w.T.Log.ExpectError("only downloaded from an https address");
        var friends = new Dictionary<string, FriendInfo>
        {
            ["a"] = new() { avatarUrl = "https://pictures.example/a.png" },
            ["b"] = new() { avatarUrl = url },
            ["c"] = new() { avatarUrl = "https://pictures.example/c.png" },
        };
        Exception? error = null;
        w.Adapter.FetchFriendAvatars(friends, () => throw new InvalidOperationException("succeeded"), e => error = e);
        w.Until(() => error is not null);

        Assert.IsType<InvalidOperationException>(error);
        // The first failure stops the rest.
        Assert.Equal(["https://pictures.example/a.png"], w.Pictures.Fetched);
        Assert.Null(friends["c"].avatarTexture);
    }

    [Theory]
    [InlineData("http://127.0.0.1:8080/a.png", true)]
    [InlineData("http://localhost/a.png", true)]
    [InlineData("https://pictures.example/a.png", true)]
    [InlineData("http://192.168.1.2/a.png", false)]
    [InlineData("ftp://pictures.example/a.png", false)]
    public void Pictures_come_only_over_https_or_from_this_machine(string url, bool allowed)
        => Assert.Equal(allowed, CotcSocial.IsAllowedPictureAddress(url));

    [Fact]
    public void The_loop_backs_off_doubling_after_failures_up_to_its_longest_and_delivers_each_message_once_in_order()
    {
        var settings = new FriendEventLoopSettings { PollWait = TimeSpan.FromSeconds(1), FirstBackOff = TimeSpan.FromMilliseconds(40), MaxBackOff = TimeSpan.FromMilliseconds(100) };
        using var w = new SocialWorld(loop: settings);
        w.T.Log.AllowError("NotFound");
        w.AddFriend("ben");
        w.Backend.FailingPolls = 4;
        w.Backend.Polls.Enqueue(new JArray(Envelope(1, SocialWorld.UserEvent("ben", Ask)), Envelope(2, SocialWorld.UserEvent("ben", Gift))));
        // The back-end answers again with one it sent already: it is not handed on a second time.
        w.Backend.Polls.Enqueue(new JArray(Envelope(2, SocialWorld.UserEvent("ben", Gift)), Envelope(3, SocialWorld.UserEvent("ben", Ask, stamp: "three"))));
        var received = new List<long>();
        var threads = new HashSet<int>();
        w.Adapter.FetchRequests(() => { }, e => throw e);
        w.Adapter.gamerLoop!.ReceivedEvent += (_, args) =>
        {
            received.Add(args.Id);
            threads.Add(Environment.CurrentManagedThreadId);
        };

        w.Until(() => received.Count >= 3);
        w.T.Host.Step(2);

        Assert.Equal([1, 2, 3], received);
        // Handed over on the main thread (the one running the frames), where the records are read.
        Assert.Equal([Environment.CurrentManagedThreadId], threads);
        Assert.Equal("three", w.Social.receivedAskLifeDatas!["ben"].lastSendTimestamp);
        Assert.Equal(0, w.Adapter.gamerLoop.FailuresInARow);
        var times = w.Backend.PollTimes;
        var gaps = Enumerable.Range(1, 4).Select(i => (times[i] - times[i - 1]).TotalMilliseconds).ToArray();
        // 40, 80, then the longest, 100, twice (a little slack for the timer's grain).
        Assert.All(gaps.Zip(new[] { 40, 80, 100, 100 }), g => Assert.True(g.First >= g.Second - 5, $"waited {g.First} ms, not {g.Second}"));
        Assert.Equal(4, w.T.Lines(LogLevel.Warning).Count(l => l.Contains("The friend-event loop lost its connection", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_poll_entry_without_an_id_is_skipped_with_a_log_line_and_the_rest_come_through()
    {
        using var w = new SocialWorld();
        w.AddFriend("ben");
        w.Backend.Polls.Enqueue(new JArray(new JObject { ["message"] = SocialWorld.UserEvent("ben", Gift) }, new JObject { ["id"] = "two" }, "junk",
            Envelope(3, SocialWorld.UserEvent("ben", Ask))));
        w.Adapter.FetchRequests(() => { }, e => throw e);

        w.Until(() => w.Social.receivedAskLifeDatas!.ContainsKey("ben"));

        Assert.Empty(w.Social.receivedSendLifeDatas!);
        Assert.Equal(3, w.T.Lines(LogLevel.Warning).Count(l => l.StartsWith("[Social] Skipped a friend event without an id", StringComparison.Ordinal)));
        Assert.Equal(0, w.Adapter.gamerLoop!.FailuresInARow);
    }

    private static JObject Envelope(long id, JObject message) => new() { ["id"] = id, ["message"] = message };

    private static string Describe(Dictionary<string, ReceivedFriendEventData> received)
        => string.Join(",", received.OrderBy(r => r.Key, StringComparer.Ordinal).Select(r => r.Key + "=" + r.Value.lastSendTimestamp));
}
