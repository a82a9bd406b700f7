/*
 * Drives SocialService and its adapter inside a SocialWorld, whose login, server time, cloud save
 * and back-end are fakes that a test sets before acting. Run gives null when a stream completes
 * and the error otherwise; afterwards the tests read the records, the requests made, the signals
 * in Heard and the texts in Cloud.Saved. A received event passes through several of these: it goes
 * into the record and raises a flag, the flag leads to a save on a later frame, and the event is
 * acknowledged only once a save holds it. Several tests depend on that order.
 */
using Lunaveils.Engine.Logging;
using Newtonsoft.Json;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Online;

namespace Orvani.Lunaveils.Tests.Online;

/// <summary>The social service in its project container over scripted fakes: the link rule, the day rule, sends, saves and the watch.</summary>
public sealed class SocialServiceTests
{
    private const string Ask = CotcSocial.ZOR_SOCIAL_EVENT_ASK_LIFE;
    private const string Gift = CotcSocial.ZOR_SOCIAL_EVENT_SEND_LIFE;

    [Fact]
    public void Without_a_link_the_fetches_complete_at_once_without_a_back_end_call_and_nobody_can_be_asked()
    {
        using var w = new SocialWorld();
        // Cleared before any stream is made, because a score post reads the link at the call.
        w.Login.IsFacebookLoggedIn = false;
        var s = w.Service;
        foreach (var fetch in new[] { s.FetchFriendData(), s.FetchPlayerSocialData(), s.FetchFriendScores(), s.FetchNewRequests(), s.SaveScore(12) })
        {
            var done = false;
            // No frame is run between this and the check, so the stream has to complete during the
            // subscription itself. An error is thrown on, so that it shows as itself and not as a
            // missing completion.
            fetch.SubscribeOnce(_ => done = true, e => throw e);
            Assert.True(done);
        }
        Assert.Empty(w.Backend.Requests);
        Assert.Empty(w.Records.friendInfos);
        Assert.Null(w.Adapter.gamerLoop);
        // Without a link no friends are loaded, and with an empty friend map both limits answer
        // no.
        Assert.False(w.Records.CanAskLife());
        Assert.False(w.Records.CanSendLife());
    }

    [Fact]
    public void The_link_test_of_a_score_post_is_made_at_the_call_not_at_the_subscription()
    {
        using var w = new SocialWorld();
        w.Login.IsFacebookLoggedIn = false;
        // Made while unlinked and run after the link is there: the stream still posts nothing. A
        // caller therefore has to make a new stream after linking and cannot reuse an earlier one.
        var post = w.Service.SaveScore(12);
        w.Login.IsFacebookLoggedIn = true;
        Assert.Null(w.Run(post));
        Assert.Equal(0, w.Backend.Count("PUT", "v1/gamer/scores"));

        Assert.Null(w.Run(w.Service.SaveScore(13)));
        Assert.Equal(1, w.Backend.Count("PUT", "v1/gamer/scores/ZOR_Level"));
        Assert.Contains("Successfully saved player level to leaderboard. Score: 13", w.T.Lines(LogLevel.Info));
    }

    private static readonly DateTime ServerNoon = new(2026, 3, 2, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// What counts is the start of the server's day, not the hours gone by. With the server at noon
    /// on 2 March, 23:59:59 on 1 March is only about twelve hours old and still clears the list,
    /// while 00:00:00 on 2 March belongs to the same day and keeps it.
    /// </summary>
    public static TheoryData<string, DateTime, bool> StoredTimes => new()
    {
        { "one second before the server day began", new DateTime(2026, 3, 1, 23, 59, 59), true },
        { "exactly when the server day began", new DateTime(2026, 3, 2, 0, 0, 0), false },
        { "later that day", new DateTime(2026, 3, 2, 11, 0, 0), false },
        { "a new record", DateTime.MinValue, true },
    };

    [Theory]
    [MemberData(nameof(StoredTimes))]
    public void The_ask_and_send_lists_are_cleared_once_the_server_day_has_turned_since_the_last_action(string _, DateTime stored, bool cleared)
    {
        using var w = new SocialWorld();
        w.Time.Answer = new ServerTimeResult(true, ServerNoon, null);
        w.Social.lastAskLifeTime = stored;
        w.Social.askedLifeFriendList!.Add("ben");
        // The send list follows its own time: it stays unless that one is old.
        w.Social.lastSendLifeTime = new DateTime(2026, 3, 2, 6, 0, 0);
        w.Social.sentLifeFriendList!.Add("cid");

        Assert.Null(w.Run(w.Service.RefreshSendEventListsIfDayChanged()));

        Assert.Equal(cleared ? [] : ["ben"], w.Social.askedLifeFriendList);
        Assert.Equal(["cid"], w.Social.sentLifeFriendList);
        // The reset line is logged only when the list is really cleared.
        Assert.Equal(cleared, w.T.Lines(LogLevel.Info).Contains("Resetting askLifeFriendList because a day has passed since last action"));
        // The refresh changes the record in memory only; the cleared list reaches the cloud with a
        // later save.
        Assert.Empty(w.Cloud.Saved);
    }

    [Fact]
    public void A_new_record_clears_both_lists_on_the_first_refresh()
    {
        using var w = new SocialWorld();
        // Both times of a new record are DateTime.MinValue, which is before any server day, so
        // even ids just added are cleared.
        w.Social.askedLifeFriendList!.Add("ben");
        w.Social.sentLifeFriendList!.Add("ben");
        Assert.Null(w.Run(w.Service.RefreshSendEventListsIfDayChanged()));
        Assert.Empty(w.Social.askedLifeFriendList);
        Assert.Empty(w.Social.sentLifeFriendList);
    }

    [Fact]
    public void A_failed_server_time_fails_the_refresh_with_its_message_and_leaves_the_lists()
    {
        using var w = new SocialWorld();
        // The inner message has to come through in the exception the refresh fails with, as the
        // caller sees only that one.
        w.Time.Answer = new ServerTimeResult(false, default, new CloudException(CloudException.NetworkError, "back-end unreachable"));
        // The times are still DateTime.MinValue, so a known server time would clear both lists.
        // That they stay shows that the refresh stops before it touches them.
        w.Social.askedLifeFriendList!.Add("ben");
        w.Social.sentLifeFriendList!.Add("cid");

        var error = w.Run(w.Service.RefreshSendEventListsIfDayChanged());

        Assert.IsType<ServerTimeException>(error);
        Assert.Contains("back-end unreachable", error.Message, StringComparison.Ordinal);
        Assert.Equal(["ben"], w.Social.askedLifeFriendList);
        Assert.Equal(["cid"], w.Social.sentLifeFriendList);
        Assert.Contains(w.T.Lines(LogLevel.Warning), l => l.StartsWith("Last ask life time: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Asking_records_the_time_the_recipients_once_each_and_the_signal_then_saves()
    {
        using var w = new SocialWorld();
        // Already listed before the ask, to show that asking again adds no second entry: the
        // result is ben, cid and not ben, ben, cid.
        w.Social.askedLifeFriendList!.Add("ben");

        Assert.Null(w.Run(w.Service.SendEvents(["ben", "cid"], Ask)));

        Assert.Equal(["ben", "cid"], w.Social.askedLifeFriendList);
        Assert.Equal(new DateTime(2026, 1, 1, 7, 0, 0), w.Social.lastAskLifeTime);
        // Each kind of event moves its own time only, as each list is cleared by its own day.
        Assert.Equal(DateTime.MinValue, w.Social.lastSendLifeTime);
        // The signal carries the number of recipients of this call, 2, and not the one id that was
        // new to the list.
        Assert.Equal(["send ASK_LIFE 2"], w.Heard);
        // One save covers the whole call, however many friends were asked.
        var saved = Assert.Single(w.Cloud.Saved);
        Assert.Equal(PlayerSocialData.CloudKey, saved.Key);
        Assert.Equal(["ben", "cid"], JsonConvert.DeserializeObject<PlayerSocialData>(saved.Value)!.askedLifeFriendList);
    }

    [Fact]
    public void Giving_to_a_friend_who_never_asked_removes_no_ask_and_still_lists_the_friend()
    {
        using var w = new SocialWorld();
        // Three cases in one gift: cid asked and is given a life, dan asked and is not, and ben is
        // given one without having asked.
        w.Social.receivedAskLifeDatas!["cid"] = new ReceivedFriendEventData { senderName = "Cid" };
        w.Social.receivedAskLifeDatas!["dan"] = new ReceivedFriendEventData { senderName = "Dan" };

        Assert.Null(w.Run(w.Service.SendEvents(["ben", "cid"], Gift)));

        // The ask of the friend given a life is answered; the others stay.
        Assert.Equal(["dan"], w.Social.receivedAskLifeDatas.Keys);
        Assert.Equal(["ben", "cid"], w.Social.sentLifeFriendList);
        Assert.Equal(["send SEND_LIFE 2"], w.Heard);
    }

    [Fact]
    public void When_the_second_of_three_sends_fails_nothing_is_recorded_or_saved_and_the_first_friend_has_the_event()
    {
        using var w = new SocialWorld();
        w.T.Log.AllowError("NotAFriend");
        w.Backend.Refused.Add("cid");
        w.Social.receivedAskLifeDatas!["ben"] = new ReceivedFriendEventData { senderName = "Ben" };

        // The sends go out one after another in the order given: ben's is accepted, cid's is
        // refused and dan's is never tried. The record is written only after all have succeeded,
        // so ben has the event while nothing here lists him.
        var error = w.Run(w.Service.SendEvents(["ben", "cid", "dan"], Gift));

        Assert.IsType<CloudException>(error);
        Assert.Equal(["ben"], w.Backend.Sent.Select(s => s.To));
        Assert.Empty(w.Social.sentLifeFriendList!);
        Assert.Equal(DateTime.MinValue, w.Social.lastSendLifeTime);
        // Ben's ask stays open as well, since asks are removed in the same step that lists the
        // gifts.
        Assert.Equal(["ben"], w.Social.receivedAskLifeDatas.Keys);
        Assert.Empty(w.Heard);
        Assert.Empty(w.Cloud.Saved);
    }

    [Fact]
    public void Another_event_type_records_nothing_but_still_saves()
    {
        using var w = new SocialWorld();
        // An unknown type is sent like the others but belongs to neither list, so only the save
        // that follows each send is left to see.
        Assert.Null(w.Run(w.Service.SendEvents(["ben"], "life.other")));
        Assert.Empty(w.Social.askedLifeFriendList!);
        Assert.Empty(w.Social.sentLifeFriendList!);
        Assert.Empty(w.Heard);
        Assert.Single(w.Cloud.Saved);
    }

    [Theory]
    [InlineData(ICloudSaveService.UploadRunningError)]
    [InlineData(ICloudSaveService.NotLoggedInError)]
    public void A_refused_save_fails_with_the_services_message_and_the_change_waits_for_the_next_save(string message)
    {
        using var w = new SocialWorld();
        w.T.Log.ExpectError(message);
        w.Cloud.RefuseWith = message;

        // The send itself succeeds and only the save after it fails, yet the whole stream ends
        // with the save's error. A failure here therefore does not mean that the friend got
        // nothing.
        var error = w.Run(w.Service.SendEvents(["ben"], Ask));

        Assert.IsType<SocialDataSaveException>(error);
        Assert.Equal(message, error.Message);
        // The list keeps the friend, because the event has already gone out; the save below then
        // writes it.
        Assert.Equal(["ben"], w.Social.askedLifeFriendList);
        w.Cloud.RefuseWith = null;
        Assert.Null(w.Run(w.Service.SavePlayerSocialData()));
        Assert.Equal(["ben"], JsonConvert.DeserializeObject<PlayerSocialData>(Assert.Single(w.Cloud.Saved).Value)!.askedLifeFriendList);
        Assert.Contains("Save Social data to Cloud successful", w.T.Lines(LogLevel.Info));
    }

    [Fact]
    public void Filtering_with_no_friends_empties_both_received_maps_and_otherwise_removes_only_strangers()
    {
        using var w = new SocialWorld();
        w.Social.receivedAskLifeDatas!["ben"] = new ReceivedFriendEventData { senderName = "Ben" };
        w.Social.receivedSendLifeDatas!["cid"] = new ReceivedFriendEventData { senderName = "Cid" };
        // With an empty friend map everyone is a stranger, so the filter must run only after the
        // friends have been fetched, or it forgets real requests.
        w.Service.FilterSocialDataBasedOnFriendList();
        Assert.Empty(w.Social.receivedAskLifeDatas);
        Assert.Empty(w.Social.receivedSendLifeDatas);

        w.AddFriend("ben");
        w.Social.receivedAskLifeDatas["ben"] = new ReceivedFriendEventData { senderName = "Ben" };
        w.Social.receivedAskLifeDatas["eve"] = new ReceivedFriendEventData { senderName = "Eve" };
        w.Social.receivedSendLifeDatas["cid"] = new ReceivedFriendEventData { senderName = "Cid" };
        w.Service.FilterSocialDataBasedOnFriendList();
        Assert.Equal(["ben"], w.Social.receivedAskLifeDatas.Keys);
        Assert.Empty(w.Social.receivedSendLifeDatas);
        // By gamer id: other players' names stay out of the log.
        Assert.Contains("Removing ask life data from someone not in friend list. eve", w.T.Lines(LogLevel.Warning));
        Assert.Contains("Removing send life data from someone not in friend list. cid", w.T.Lines(LogLevel.Warning));
        // Ids here are in lower case and names start with a capital, so the case-sensitive search
        // tells the name Eve from the id eve, which may be logged.
        Assert.DoesNotContain(w.T.Log.Lines, l => l.Message.Contains("Eve", StringComparison.Ordinal) || l.Message.Contains("Cid", StringComparison.Ordinal));
    }

    [Fact]
    public void Scores_reach_only_current_friends_and_a_friend_without_one_keeps_level_one()
    {
        using var w = new SocialWorld();
        w.AddFriend("ben");
        w.AddFriend("cid");
        // One friend, one stranger and the player's own score; the last two must not add entries
        // to the friend map.
        w.Backend.Scores.AddRange([("ben", 42), ("eve", 99), ("me", 7)]);

        Assert.Null(w.Run(w.Service.FetchFriendScores()));

        Assert.Equal(42, w.Records.friendInfos["ben"].lastClearedLevel);
        // No score came for this friend, so the level a new entry starts with remains.
        Assert.Equal(1, w.Records.friendInfos["cid"].lastClearedLevel);
        Assert.Equal(["ben", "cid"], w.Records.friendInfos.Keys.Order());
    }

    [Fact]
    public void A_failed_score_fetch_is_logged_and_still_completes_with_the_levels_as_they_were()
    {
        using var w = new SocialWorld();
        w.T.Log.ExpectError("Unavailable");
        w.AddFriend("ben");
        // Differs from the starting level of 1, so a level put back to its start would be noticed.
        w.Records.friendInfos["ben"].lastClearedLevel = 8;
        w.Backend.FailScores = true;

        // Null means completed: the failure goes to the log only, so the steps a window runs after
        // this one still follow.
        Assert.Null(w.Run(w.Service.FetchFriendScores()));
        Assert.Equal(8, w.Records.friendInfos["ben"].lastClearedLevel);
    }

    [Fact]
    public void Starting_the_loop_reports_what_is_held_forgets_strangers_and_saves_and_a_second_start_does_nothing()
    {
        using var w = new SocialWorld();
        w.AddFriend("ben");
        w.Social.receivedAskLifeDatas!["ben"] = new ReceivedFriendEventData { senderName = "Ben" };
        w.Social.receivedAskLifeDatas!["eve"] = new ReceivedFriendEventData { senderName = "Eve" };
        w.Social.receivedSendLifeDatas!["ben"] = new ReceivedFriendEventData { senderName = "Ben" };

        Assert.Null(w.Run(w.Service.FetchNewRequests()));
        Assert.True(w.Service.IsFetchRequestLoopOn);
        // The counts are reported before strangers are removed: 2 asks include eve's, although she
        // is gone from the map right after.
        Assert.Equal(["receive ASK_LIFE 2", "receive SEND_LIFE 1"], w.Heard);
        Assert.Equal(["ben"], w.Social.receivedAskLifeDatas.Keys);
        // A single save follows the filter, so the saved record no longer holds the stranger
        // either.
        Assert.Single(w.Cloud.Saved);
        var loop = w.Adapter.gamerLoop;

        // The loop is already on, so this must complete without new signals, a new save or a
        // second loop.
        Assert.Null(w.Run(w.Service.FetchNewRequests()));
        Assert.Equal(2, w.Heard.Count);
        Assert.Single(w.Cloud.Saved);
        Assert.Same(loop, w.Adapter.gamerLoop);
    }

    [Fact]
    public void A_received_request_is_saved_on_the_next_frame_once_and_acknowledged_after_that_save()
    {
        using var w = new SocialWorld();
        w.AddFriend("ben");
        // Starts the loop through the adapter and not the service, whose own start saves; the list
        // of saves is thus empty before the event.
        w.Adapter.FetchRequests(() => { }, e => throw e);
        // A second log-in of the run (a social-network link) watches the same flag: still one save per request.
        w.T.World.ProjectContext.Resolve<CotcLoginEvents>().RaiseLoggedIn(w.Gamer, true);

        // Delivers the event by hand. That alone only records it and raises the flag: the save
        // waits for the next frame.
        w.Adapter.Loop_ReceivedEvent(w.Adapter.gamerLoop!, w.Message(5, SocialWorld.UserEvent("ben", Ask)));
        Assert.Empty(w.Cloud.Saved);
        Assert.Empty(w.Backend.Acknowledged);
        w.T.Host.StepSeconds(0);

        var saved = Assert.Single(w.Cloud.Saved);
        Assert.Contains("ben", JsonConvert.DeserializeObject<PlayerSocialData>(saved.Value)!.receivedAskLifeDatas!.Keys);
        Assert.False(w.Records.isReceivingNewRequest.Value);
        Assert.Contains("Successfully saved social data due to change in received data list", w.T.Lines(LogLevel.Info));
        // The acknowledgement is not there the moment the save is, so it is waited for.
        w.Until(() => w.Backend.Acknowledged.Contains(5));
        // Three more steps give a second watcher the chance to save again, which would make two
        // saves.
        w.T.Host.Step(3);
        Assert.Single(w.Cloud.Saved);
    }

    [Fact]
    public void A_received_request_whose_save_is_refused_stays_unacknowledged_until_a_later_save_holds_it()
    {
        using var w = new SocialWorld();
        w.T.Log.ExpectError(ICloudSaveService.UploadRunningError);
        w.AddFriend("ben");
        w.Adapter.FetchRequests(() => { }, e => throw e);
        w.Cloud.RefuseWith = ICloudSaveService.UploadRunningError;

        w.Adapter.Loop_ReceivedEvent(w.Adapter.gamerLoop!, w.Message(5, SocialWorld.UserEvent("ben", Gift)));
        w.T.Host.Step(2);
        // That something does not happen cannot be waited for with a condition, so a short pause
        // gives a wrong acknowledgement time to arrive.
        Thread.Sleep(100);

        // The flag drops even though the save failed, so it does not tell whether a request is
        // still unsaved. The missing acknowledgement does: the back-end goes on holding the event.
        Assert.False(w.Records.isReceivingNewRequest.Value);
        Assert.Empty(w.Backend.Acknowledged);
        Assert.Contains("ben", w.Social.receivedSendLifeDatas!.Keys);

        w.Cloud.RefuseWith = null;
        // Any later save releases the acknowledgement, not only one started by a received request.
        Assert.Null(w.Run(w.Service.SavePlayerSocialData()));
        w.Until(() => w.Backend.Acknowledged.Contains(5));
    }

    [Fact]
    public void A_log_out_resets_the_run_records_but_keeps_the_loop()
    {
        using var w = new SocialWorld();
        w.AddFriend("ben");
        w.Social.askedLifeFriendList!.Add("ben");
        w.Records.hasFetchedSocialData = true;
        Assert.Null(w.Run(w.Service.FetchNewRequests()));
        var loop = w.Adapter.gamerLoop!;

        // Only the records are reset. The loop taken above must be the one still running
        // afterwards, so code that runs after a log-out cannot take an empty friend map to mean
        // that the loop has ended.
        w.T.World.ProjectContext.Resolve<CotcLoginEvents>().RaiseLoggedOut();

        Assert.Empty(w.Records.friendInfos);
        Assert.Empty(w.Social.askedLifeFriendList!);
        Assert.False(w.Records.hasFetchedSocialData);
        Assert.True(loop.IsRunning);
        Assert.True(w.Service.IsFetchRequestLoopOn);
    }

    [Fact]
    public void Loading_the_saved_record_replaces_it_and_a_missing_or_unreadable_one_leaves_it()
    {
        using var w = new SocialWorld();
        w.T.Log.ExpectError("Load SocialData from Cloud is not successful");
        w.Social.askedLifeFriendList!.Add("kept");

        // Nothing is stored yet. The load logs its error but still completes, and the fetched flag
        // stays false, so callers have to read the flag to know whether a record came.
        Assert.Null(w.Run(w.Service.FetchPlayerSocialData()));
        Assert.Equal(["kept"], w.Social.askedLifeFriendList);
        Assert.False(w.Records.hasFetchedSocialData);

        // Well-formed JSON of the wrong shape: the record is replaced only after the whole text
        // has been read, so nothing is half loaded.
        w.Cloud.Stored = new CloudReadSuccess("""{"askedLifeFriendList":"not a list"}""");
        Assert.Null(w.Run(w.Service.FetchPlayerSocialData()));
        Assert.Equal(["kept"], w.Social.askedLifeFriendList);

        // Leaves out the ask list and both received maps. The loaded record replaces the old one
        // instead of being merged into it, so the kept entry goes and the missing lists come back
        // empty.
        w.Cloud.Stored = new CloudReadSuccess("""{"lastAskLifeTime":"2026-03-01T08:00:00","sentLifeFriendList":["ben"]}""");
        Assert.Null(w.Run(w.Service.FetchPlayerSocialData()));
        Assert.True(w.Records.hasFetchedSocialData);
        Assert.Equal(["ben"], w.Social.sentLifeFriendList);
        Assert.Empty(w.Social.askedLifeFriendList!);
        Assert.Empty(w.Social.receivedAskLifeDatas!);
        Assert.Equal(new DateTime(2026, 3, 1, 8, 0, 0), w.Social.lastAskLifeTime);
    }

    [Fact]
    public void After_a_failed_read_of_the_saved_record_nothing_overwrites_it_until_a_read_succeeds()
    {
        using var w = new SocialWorld();
        w.T.Log.AllowError("Load SocialData from Cloud is not successful");
        w.T.Log.ExpectError(SocialService.SavedRecordUnreadError);
        w.AddFriend("ben");
        // A failed read is not the same as no record: a saved one may exist that the client has
        // not seen. Until a read gives an answer, every save is refused.
        w.Cloud.Stored = new CloudReadFailure(PlayerSocialData.CloudKey, "Network error (back-end unreachable)");
        Assert.Null(w.Run(w.Service.FetchPlayerSocialData()));

        // The lives windows go on to start the loop, whose save would write the empty record over the saved one.
        Assert.IsType<SocialDataSaveException>(w.Run(w.Service.FetchNewRequests()));
        // The event is taken in as usual, but its save is refused too, so it has to stay
        // unacknowledged.
        w.Adapter.Loop_ReceivedEvent(w.Adapter.gamerLoop!, w.Message(4, SocialWorld.UserEvent("ben", Gift)));
        w.T.Host.Step(2);
        Assert.Empty(w.Cloud.Saved);
        Assert.Empty(w.Backend.Acknowledged);

        // A missing record is a new player's: saving is right then.
        w.Cloud.Stored = null;
        // A null answer settles that nothing is saved, and that lifts the block.
        Assert.Null(w.Run(w.Service.FetchPlayerSocialData()));
        Assert.Null(w.Run(w.Service.SavePlayerSocialData()));
        Assert.Single(w.Cloud.Saved);
        // The event that came during the block is held by this save and can now be acknowledged.
        w.Until(() => w.Backend.Acknowledged.Contains(4));
    }

    [Fact]
    public void Fetching_friends_replaces_the_friend_map()
    {
        using var w = new SocialWorld(new ScriptedNetwork(("n-ben", "Ben Brook", "")));
        // Ties the network's id to a gamer id. The friend map is keyed by the gamer id, so the
        // result is g-ben and not n-ben.
        w.Backend.Accounts["n-ben"] = ("g-ben", "Ben", "Ben B.");
        // Not on the network's list, so this entry would survive if the fetch merged instead of
        // replacing.
        w.AddFriend("former");

        Assert.Null(w.Run(w.Service.FetchFriendData()));

        Assert.Equal(["g-ben"], w.Records.friendInfos.Keys);
    }

    [Fact]
    public async Task The_loop_ends_when_the_project_container_goes()
    {
        // No using here: disposing the world is the act under test and has to come before the
        // wait.
        var w = new SocialWorld();
        Assert.Null(w.Run(w.Service.FetchNewRequests()));
        var loop = w.Adapter.gamerLoop!;
        Assert.True(loop.IsRunning);
        w.Dispose();
        // Throws if the loop has not ended within five seconds, so a loop that outlives its
        // container fails the test instead of hanging it.
        await loop.Completion.WaitAsync(TimeSpan.FromSeconds(5));
    }

    /// <summary>
    /// A successful read with a text of the test's choosing; the key matches the one under which
    /// the social record is saved.
    /// </summary>
    private sealed record CloudReadSuccess(string Value) : ICloudSaveResult<string>
    {
        public int DataVersion => 0;
        public bool IsSuccess => true;
        public string Key => PlayerSocialData.CloudKey;
        public string ErrorMessage => "";
        public CloudSaveErrorType ErrorType => CloudSaveErrorType.None;
    }
}
