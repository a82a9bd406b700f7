/*
 * Plays the social features end to end with two game clients and one real back-end.
 * Friends.StartAsync makes the friendship, brings both devices to play with linked accounts and
 * runs the first fetches, so a test begins with both friend-event loops on. A test then acts
 * through one player's SocialService, drives the other player's host with Until, and compares the
 * client's records with what the back-end store holds. The store is read directly, so a save or an
 * acknowledgement is seen where it lands and not only in the client's memory.
 */
using System.Diagnostics;
using System.Net;
using Lunaveils.Engine.Logging;
using Newtonsoft.Json;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Online;
using Orvani.Lunaveils.Tests.Startup;
using R3;

namespace Orvani.Lunaveils.Tests.Online;

/// <summary>
/// Two players on two game clients against one real back-end: Ana and Ben are friends at the identity provider and
/// both link their accounts; asks and gifts travel between them through the friend-event loop.
/// </summary>
public sealed class SocialRoadTests
{
    private const string Ask = CotcSocial.ZOR_SOCIAL_EVENT_ASK_LIFE;
    private const string Gift = CotcSocial.ZOR_SOCIAL_EVENT_SEND_LIFE;

    /// <summary>
    /// One device and short ways into its container. The properties look their target up at each
    /// use, which matters for Social: a load or a reset replaces the record, and a kept reference
    /// would go stale.
    /// </summary>
    private sealed class Player(RoadWorld road) : IDisposable
    {
        public RoadWorld Road { get; } = road;
        public SocialService Service => Road.Resolve<SocialService>();
        public BookKeepingSocialData Records => Road.Resolve<BookKeepingSocialData>();
        public PlayerSocialData Social => Records.playerSocialData;
        public string Id => OVAuth.Instance(Road.World)!.PrimaryUserId!;

        /// <summary>
        /// Drives this player's host only; the other player's frames need their own call.
        /// </summary>
        public void Until(Func<bool> condition, double? maxSeconds = null)
            => Road.Host.Until(condition, hangGuard: maxSeconds is { } seconds ? TimeSpan.FromSeconds(seconds) : null);

        /// <summary>Subscribes and waits for the stream's end: null on success, the error otherwise.</summary>
        public Exception? Run(Observable<Unit> stream) => Road.Host.RunToEnd(stream);

        /// <summary>What the lives windows fetch on their first opening, then the loop.</summary>
        public void FetchAll()
        {
            // The order matters. Friends come first, because scores and held requests are matched
            // against the friend map, and the saved record is read before the loop starts, because
            // that start saves. Holding functions instead of streams delays each call until the
            // step before it has ended.
            foreach (var step in new Func<Observable<Unit>>[] { Service.FetchFriendData, Service.FetchPlayerSocialData, Service.FetchFriendScores, Service.FetchNewRequests })
                Assert.Null(Run(step()));
        }

        /// <summary>
        /// Counts log lines, not records, so an event that is later dropped still counts and a
        /// second delivery of the same event would show.
        /// </summary>
        public int Received => Road.Lines(LogLevel.Info).Count(l => l.StartsWith("Received event of type", StringComparison.Ordinal));

        public void Dispose() => Road.Dispose();
    }

    /// <summary>
    /// Owns the back-end, the HTTP caller and both players. The fields are filled by StartAsync, so
    /// an instance made any other way is not usable.
    /// </summary>
    private sealed class Friends : IAsyncDisposable
    {
        public TestBackend Backend = null!;
        public BackendCaller Http = null!;
        public Player Ana = null!;
        public Player Ben = null!;

        public static async Task<Friends> StartAsync()
        {
            var f = new Friends { Backend = await TestBackend.StartAsync(TestStorage.Sqlite) };
            f.Http = new BackendCaller(f.Backend.Address);
            await f.Http.Befriend("ana", "ben");
            f.Ana = f.Device("ana");
            f.Ben = f.Device("ben");
            // Both accounts are linked before either player fetches, so each finds the other in
            // the first friend fetch.
            f.Ana.FetchAll();
            f.Ben.FetchAll();
            return f;
        }

        /// <summary>
        /// Signs the identity in before the run to play, then links the account. The player is
        /// wrapped before the link because its host must be driven until the answer arrives.
        /// </summary>
        private Player Device(string identity)
        {
            var road = new RoadWorld(new RoadOptions { Cloud = TestCloud.For(Backend.Address), FrontLoginStatus = true });
            road.World.ProjectContext.SignInAs(identity);
            LoginRoadTests.RunToPlay(road);
            // A player build's start-up turns the log off; these tests read it.
            ((global::Lunaveils.Engine.Logging.Logger)road.World.Log).Enabled = true;
            // A new player has no saved social data yet.
            road.Log.AllowError("Load SocialData from Cloud is not successful");
            var player = new Player(road);
            var answered = false;
            // The answer comes through a callback, so a flag carries it to the wait below.
            OVAuth.Instance(road.World)!.LoginWithFacebook(r =>
            {
                Assert.True(r is { IsSuccess: true });
                answered = true;
            });
            player.Until(() => answered);
            return player;
        }

        /// <summary>
        /// Counts the events the store still holds for the player, reading at most 100. It reaches
        /// zero once the client has acknowledged them.
        /// </summary>
        public async Task<int> PendingFor(Player player)
            => (await Backend.Store.ListFriendEventsAsync(player.Id, 0, 100, CancellationToken.None)).Count;

        /// <summary>
        /// Gives null when nothing has been saved. Otherwise two decodes take off the two layers of
        /// text and the third reads the record; with one fewer, the last would meet a quoted text
        /// instead of an object.
        /// </summary>
        public async Task<PlayerSocialData?> SavedSocialOf(Player player)
        {
            var stored = await Backend.Store.GetValueAsync(player.Id, "private", PlayerSocialData.CloudKey, CancellationToken.None);
            // The document is kept as a text, which the store keeps as a JSON text value.
            return stored is null ? null : JsonConvert.DeserializeObject<PlayerSocialData>(JsonConvert.DeserializeObject<string>(JsonConvert.DeserializeObject<string>(stored.Json)!)!);
        }

        /// <summary>
        /// The players go first, so their loops have ended before the back-end they poll is taken
        /// away.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            Ana.Dispose();
            Ben.Dispose();
            Http.Dispose();
            await Backend.DisposeAsync();
        }
    }

    [Fact]
    public async Task An_ask_reaches_the_friend_within_about_a_second_is_saved_and_acknowledged_and_a_second_ask_that_day_is_refused()
    {
        await using var f = await Friends.StartAsync();
        Assert.Equal([f.Ben.Id], f.Ana.Records.friendInfos.Keys);
        Assert.Equal([f.Ana.Id], f.Ben.Records.friendInfos.Keys);

        Assert.Null(f.Ana.Run(f.Ana.Service.SendEvents([f.Ben.Id], Ask)));
        // Started after the send and its save have ended, so only the delivery is timed.
        var clock = Stopwatch.StartNew();
        f.Ben.Until(() => f.Ben.Social.ShouldShowInboxWidgetIndicator());
        // About a second: the poll answers as the event is stored; the bound is loose for a loaded machine.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"the ask took {clock.Elapsed.TotalSeconds:0.0} s");
        Assert.Equal(f.Ben.Records.friendInfos[f.Ana.Id].displayName, f.Ben.Social.receivedAskLifeDatas![f.Ana.Id].senderName);
        // Saved on the next frames, then gone from the back-end.
        f.Ben.Until(() => f.PendingFor(f.Ben).Result == 0 && !f.Ben.Records.isReceivingNewRequest.Value);
        Assert.Contains(f.Ana.Id, (await f.SavedSocialOf(f.Ben))!.receivedAskLifeDatas!.Keys);
        Assert.Contains(f.Ben.Id, (await f.SavedSocialOf(f.Ana))!.askedLifeFriendList!);

        f.Ana.Road.Log.ExpectError("AlreadySentToday");
        var asked = f.Ana.Social.lastAskLifeTime;
        // Kept as text, since two reads give two different objects; comparing the texts compares
        // the whole record.
        var saved = JsonConvert.SerializeObject(await f.SavedSocialOf(f.Ana));
        // The client does not hold the second ask back, though its list already names the friend:
        // the back-end refuses it with 409. The time, the list and the saved record must then all
        // stay as they were.
        var again = f.Ana.Run(f.Ana.Service.SendEvents([f.Ben.Id], Ask));
        Assert.Equal(409, Assert.IsType<CloudException>(again).HttpStatus);
        Assert.Equal(asked, f.Ana.Social.lastAskLifeTime);
        Assert.Equal([f.Ben.Id], f.Ana.Social.askedLifeFriendList);
        Assert.Equal(saved, JsonConvert.SerializeObject(await f.SavedSocialOf(f.Ana)));

        // The friend list shows the friend's last cleared level.
        Assert.Null(f.Ben.Run(f.Ben.Service.SaveScore(14)));
        Assert.Null(f.Ana.Run(f.Ana.Service.FetchFriendScores()));
        Assert.Equal(14, f.Ana.Records.friendInfos[f.Ben.Id].lastClearedLevel);
    }

    [Fact]
    public async Task The_loop_reconnects_after_the_back_end_restarts_and_no_event_is_lost_or_delivered_twice()
    {
        await using var f = await Friends.StartAsync();
        Assert.Null(f.Ana.Run(f.Ana.Service.SendEvents([f.Ben.Id], Ask)));
        f.Ben.Until(() => f.Ben.Received == 1);

        // The second event is a gift because another ask on the same day would be refused.
        await f.Backend.RestartAsync();
        // Sent while the friend's loop is still waiting to reconnect.
        Assert.Null(f.Ana.Run(f.Ana.Service.SendEvents([f.Ben.Id], Gift)));
        // The loop waits before it connects again, so this wait gets a longer limit of 40 seconds.
        f.Ben.Until(() => f.Ben.Social.receivedSendLifeDatas!.ContainsKey(f.Ana.Id), 40);
        f.Ben.Until(() => f.PendingFor(f.Ben).Result == 0);
        // A few more steps after the store is empty give a repeated delivery the chance to show
        // up.
        f.Ben.Road.Host.Step(5);

        // One ask before the restart and one gift after it; a lost event would give 1 and a
        // repeated one 3.
        Assert.Equal(2, f.Ben.Received);
        Assert.Contains(f.Ana.Id, f.Ben.Social.receivedAskLifeDatas!.Keys);
        Assert.Contains(f.Ben.Road.Lines(LogLevel.Warning), l => l.Contains("The friend-event loop lost its connection", StringComparison.Ordinal));
        // A successful poll sets the failure count back to zero.
        Assert.Equal(0, f.Ben.Service.Adapter!.gamerLoop!.FailuresInARow);
        var saved = (await f.SavedSocialOf(f.Ben))!;
        Assert.Contains(f.Ana.Id, saved.receivedSendLifeDatas!.Keys);
    }

    [Fact]
    public async Task An_event_from_someone_not_a_friend_is_refused_by_the_back_end_and_dropped_by_the_client()
    {
        await using var f = await Friends.StartAsync();
        var cid = await f.Http.NetworkLogin("cid");
        // Posted over plain HTTP, so that no client check stands in front of the back-end's own
        // refusal.
        var (status, _) = await f.Http.Send(HttpMethod.Post, "v1/gamer/friend-events",
            $$$"""{"to":"{{{f.Ben.Id}}}","event":{"type":"life.ask","timeStamp":"now"}}""", cid.Id, cid.Secret);
        Assert.Equal(HttpStatusCode.Forbidden, status);

        // One that reached the store all the same (sent before a friendship ended): the client drops it.
        await f.Backend.Store.AddFriendEventAsync(cid.Id, f.Ben.Id, Ask, "2000-01-01",
            $$$"""{"type":"user","event":{"type":"life.ask","timeStamp":"now"},"from":"{{{cid.Id}}}","name":"Cid"}""", CancellationToken.None);
        f.Ben.Until(() => f.Ben.Received == 1);
        // A dropped event is acknowledged too; otherwise it would stay in the store and come
        // again.
        f.Ben.Until(() => f.PendingFor(f.Ben).Result == 0);

        Assert.Contains("Received friend event from someone not in friend list. Sender: " + cid.Id, f.Ben.Road.Lines(LogLevel.Warning));
        Assert.Empty(f.Ben.Social.receivedAskLifeDatas!);
        Assert.False(f.Ben.Records.isReceivingNewRequest.Value);
    }

    [Fact]
    public async Task A_save_refused_while_another_upload_runs_fails_and_the_change_goes_with_the_next_save()
    {
        await using var f = await Friends.StartAsync();
        f.Ben.Road.Log.ExpectError(ICloudSaveService.UploadRunningError);
        var cloud = f.Ben.Road.Resolve<ICloudSaveService>();
        CloudSaveResult? upload = null;
        // Starts an upload and does not wait for its answer, so it is still running when the
        // social save is tried.
        cloud.SaveToCloud(CloudSaveService.CLOUD_SAVE_LOGIN_VERSION_KEY, """{"currentAppVersion":"1.0.0","currentConfigVersion":"1"}""", r => upload = r);
        f.Ben.Social.sentLifeFriendList!.Add(f.Ana.Id);

        var refused = f.Ben.Run(f.Ben.Service.SavePlayerSocialData());

        Assert.Equal(ICloudSaveService.UploadRunningError, Assert.IsType<SocialDataSaveException>(refused).Message);
        // A refused save does not take the change back; the record in memory keeps it for the next
        // save.
        Assert.Equal([f.Ana.Id], f.Ben.Social.sentLifeFriendList);
        // The first upload has to be answered before a second save can be accepted.
        f.Ben.Until(() => upload is not null);
        Assert.Null(f.Ben.Run(f.Ben.Service.SavePlayerSocialData()));
        Assert.Equal([f.Ana.Id], (await f.SavedSocialOf(f.Ben))!.sentLifeFriendList);
    }

    [Fact]
    public async Task A_failed_server_time_call_fails_the_refresh_and_leaves_the_lists_unchanged()
    {
        await using var f = await Friends.StartAsync();
        Assert.Null(f.Ana.Run(f.Ana.Service.SendEvents([f.Ben.Id], Ask)));
        // This makes the last ask older than any server day, so the list would be cleared if the
        // time were known. Only the failed call can be what keeps it.
        f.Ana.Social.lastAskLifeTime = DateTime.MinValue;
        f.Ana.Road.Log.AllowError("Error: ");
        // Ends the server alone and keeps its wrapper, so that it can be started again below.
        await f.Backend.Backend.DisposeAsync();

        var error = f.Ana.Run(f.Ana.Service.RefreshSendEventListsIfDayChanged());

        Assert.IsType<ServerTimeException>(error);
        Assert.Equal([f.Ben.Id], f.Ana.Social.askedLifeFriendList);
        await f.Backend.RestartAsync();
        // The same refresh now clears the list, which shows that the failure left nothing behind
        // that blocks a later try.
        Assert.Null(f.Ana.Run(f.Ana.Service.RefreshSendEventListsIfDayChanged()));
        Assert.Empty(f.Ana.Social.askedLifeFriendList!);
    }
}
