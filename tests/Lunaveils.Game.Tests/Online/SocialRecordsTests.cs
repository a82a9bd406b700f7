/*
 * Checks the social records on their own, with no back-end and no container. Each test builds a
 * fresh BookKeepingSocialData, usually through WithFriends, puts lists or flags into it by hand,
 * and then reads an answer, a log line or the JSON text. The friend map decides who counts, while
 * the record inside the holder carries the lists that are saved. The captured log is a second
 * output here, since the logged counts are checked as well.
 */
using Lunaveils.Engine.Logging;
using Newtonsoft.Json;
using Orvani.Lunaveils.Online;

namespace Orvani.Lunaveils.Tests.Online;

/// <summary>The social records: the daily ask and send limits over the current friends, the inbox badge, the reset.</summary>
public sealed class SocialRecordsTests
{
    /// <summary>
    /// Fills the friend map directly, so no fetch is involved, and uses each id as the display name
    /// too. The caller owns the holder and disposes it.
    /// </summary>
    private static BookKeepingSocialData WithFriends(MemoryLogSink log, params string[] friends)
    {
        var data = new BookKeepingSocialData(new global::Lunaveils.Engine.Logging.Logger(log));
        foreach (var id in friends) data.friendInfos[id] = new FriendInfo { displayName = id };
        return data;
    }

    /// <summary>Friends, then the ids already asked (or given a life); whether one more may be.</summary>
    public static TheoryData<string, string[], string[], bool> Limits => new()
    {
        { "no friends: nobody to ask", [], [], false },
        { "no friends, whatever the list holds", [], ["a"], false },
        { "a friend not yet listed", ["a", "b"], ["a"], true },
        { "every friend listed", ["a", "b"], ["b", "a"], false },
        { "ids of former friends do not count", ["a", "b"], ["a", "x", "y"], true },
        { "an id listed twice counts once", ["a", "b"], ["a", "a"], true },
    };

    /// <summary>
    /// Every row runs against both limits. With friends a and b and the list a, x, y, one more is
    /// allowed because b is not listed, although three ids stand against two friends: comparing the
    /// two counts would answer wrongly.
    /// </summary>
    [Theory]
    [MemberData(nameof(Limits))]
    public void Asking_and_sending_are_allowed_while_some_current_friend_is_not_listed(string _, string[] friends, string[] listed, bool allowed)
    {
        // Both holders write to this one log, so a single error check at the end covers them.
        var log = new MemoryLogSink();
        using var ask = WithFriends(log, friends);
        ask.playerSocialData.askedLifeFriendList = [.. listed];
        using var send = WithFriends(log, friends);
        send.playerSocialData.sentLifeFriendList = [.. listed];

        Assert.Equal(allowed, ask.CanAskLife());
        Assert.Equal(allowed, send.CanSendLife());
        log.CheckErrors();
    }

    [Fact]
    public void The_limits_log_the_friend_count_with_the_lists()
    {
        var log = new MemoryLogSink();
        using var data = WithFriends(log, "a", "b");
        data.playerSocialData.askedLifeFriendList = ["a", "x", "y"];
        data.playerSocialData.sentLifeFriendList = ["a", "x", "y"];

        data.CanAskLife();
        data.CanSendLife();

        Assert.Contains(log.Lines, l => l.Message == "Friend count: 2, AskLifeFriendsList: 3");
        Assert.Contains(log.Lines, l => l.Message == "Friend count: 2, SendLifeFriendList: 1");
    }

    [Fact]
    public void A_loaded_record_without_its_lists_gets_empty_ones_and_shows_the_badge_only_with_requests()
    {
        // One list is null in the JSON, two are absent and the fourth is set to null by hand, so
        // each way of lacking a list is covered.
        var loaded = JsonConvert.DeserializeObject<PlayerSocialData>("""{"lastAskLifeTime":"2026-03-02T10:00:00Z","receivedAskLifeDatas":null}""")!;
        loaded.receivedSendLifeDatas = null;

        loaded.InitializeListsIfNull();

        Assert.NotNull(loaded.receivedAskLifeDatas);
        Assert.NotNull(loaded.receivedSendLifeDatas);
        Assert.NotNull(loaded.askedLifeFriendList);
        Assert.NotNull(loaded.sentLifeFriendList);
        Assert.False(loaded.ShouldShowInboxWidgetIndicator());
        // The badge needs only an entry: a timestamp that is no date does not hide it.
        loaded.receivedSendLifeDatas!["f1"] = new ReceivedFriendEventData { senderName = "Ana", lastSendTimestamp = "whenever" };
        Assert.True(loaded.ShouldShowInboxWidgetIndicator());
        Assert.Equal(DateTime.MinValue, new PlayerSocialData().lastSendLifeTime);
    }

    [Fact]
    public void The_saved_record_holds_its_six_fields_and_comes_back_whole()
    {
        var data = new PlayerSocialData { lastAskLifeTime = new DateTime(2026, 3, 2, 10, 0, 0, DateTimeKind.Utc) };
        data.receivedSendLifeDatas!["f1"] = new ReceivedFriendEventData { senderName = "Ana", lastSendTimestamp = "3/2/2026 10:00:00 AM" };
        data.sentLifeFriendList!.Add("f1");

        var json = JsonConvert.SerializeObject(data);
        var back = JsonConvert.DeserializeObject<PlayerSocialData>(json)!;

        // Compared in order, so an added, renamed or moved property fails here. A rename would
        // also stop records already saved from being read back.
        Assert.Equal(["lastAskLifeTime", "lastSendLifeTime", "receivedAskLifeDatas", "receivedSendLifeDatas", "askedLifeFriendList", "sentLifeFriendList"],
            Newtonsoft.Json.Linq.JObject.Parse(json).Properties().Select(p => p.Name));
        Assert.Equal(data.lastAskLifeTime, back.lastAskLifeTime);
        Assert.Equal("3/2/2026 10:00:00 AM", back.receivedSendLifeDatas!["f1"].lastSendTimestamp);
        Assert.Equal(["f1"], back.sentLifeFriendList!);
    }

    [Fact]
    public void Reset_clears_friends_records_and_flags()
    {
        using var data = WithFriends(new MemoryLogSink(), "a");
        data.playerSocialData.askedLifeFriendList!.Add("a");
        data.hasFetchedSocialData = true;
        data.isReceivingNewRequest.Value = true;
        // Reset puts a new record in place of the old one, so a reference taken before it no
        // longer shows the current lists.
        var old = data.playerSocialData;

        data.Reset();

        Assert.Empty(data.friendInfos);
        Assert.NotSame(old, data.playerSocialData);
        Assert.Empty(data.playerSocialData.askedLifeFriendList!);
        Assert.False(data.hasFetchedSocialData);
        Assert.False(data.isReceivingNewRequest.Value);
    }
}
