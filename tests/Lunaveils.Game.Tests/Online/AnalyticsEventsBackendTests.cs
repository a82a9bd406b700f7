/*
 * Checks analytics events from both ends: raw HTTP posts to v1/gamer/events, and a purchase raised
 * through the game's own analytics front. Each test starts its own back-end on SQLite, creates its
 * gamers there, and afterwards reads the back-end's store directly, so the assertions rest on what
 * was kept and not just on the answer. The raw tests log in anonymously first, because the id and
 * secret from that log-in are the credentials the post is sent with.
 */
using System.Net;
using Newtonsoft.Json.Linq;
using Orvani.Lunaveils.Analytics;

namespace Orvani.Lunaveils.Tests.Online;

public sealed class AnalyticsEventsBackendTests
{
    [Fact]
    public async Task Events_are_filed_under_the_gamer_the_credentials_name_whatever_player_they_claim()
    {
        await using var backend = await TestBackend.StartAsync(TestStorage.Sqlite);
        using var call = new BackendCaller(backend.Address);
        var sender = await call.Anonymous();
        var other = await call.Anonymous();

        // The credentials are the sender's while the body names the other gamer, so the two
        // disagree and the store shows which one counted.
        var stored = await call.Send(HttpMethod.Post, "v1/gamer/events",
            new JObject
            {
                ["events"] = new JArray(new JObject { ["name"] = "iap_purchase", ["body"] = new JObject { ["product_id"] = "coins_1", ["player"] = other.Id } }),
            }.ToString(), sender.Id, sender.Secret);

        Assert.Equal(HttpStatusCode.OK, stored.Status);
        var events = await backend.Store.ListPlayerEventsAsync(sender.Id, CancellationToken.None);
        var e = Assert.Single(events);
        Assert.Equal("iap_purchase", e.Name);
        // Comparing the whole object also proves that the claimed player was removed and not kept
        // beside product_id.
        Assert.Equal(new JObject { ["product_id"] = "coins_1" }, JObject.Parse(e.Json));
        Assert.Empty(await backend.Store.ListPlayerEventsAsync(other.Id, CancellationToken.None));
    }

    /// <summary>
    /// The bodies break at different depths: a list without events, a name holding a space and an
    /// exclamation mark, and an event body that is text where an object is needed.
    /// </summary>
    [Theory]
    [InlineData("""{"events":[]}""")]
    [InlineData("""{"events":[{"name":"bad name!","body":{}}]}""")]
    [InlineData("""{"events":[{"name":"iap_purchase","body":"text"}]}""")]
    public async Task A_batch_that_is_not_a_list_of_named_events_is_refused_and_nothing_is_stored(string body)
    {
        await using var backend = await TestBackend.StartAsync(TestStorage.Sqlite);
        using var call = new BackendCaller(backend.Address);
        var (id, secret) = await call.Anonymous();

        Assert.Equal(HttpStatusCode.BadRequest, (await call.Send(HttpMethod.Post, "v1/gamer/events", body, id, secret)).Status);
        Assert.Empty(await backend.Store.ListPlayerEventsAsync(id, CancellationToken.None));
    }

    [Fact]
    public async Task A_purchase_reaches_the_back_end_as_the_logged_in_players_event_once_the_player_is_logged_in()
    {
        await using var backend = await TestBackend.StartAsync(TestStorage.Sqlite);
        var folder = Directory.CreateTempSubdirectory("lunaveils-analytics-online-").FullName;
        using var online = new OnlineWorld(backend.Address, project: b =>
            b.BindInstance(new AnalyticsKitSettings(folder) { analyticsPrefabs = [AnalyticsTemplates.SecondBackEnd] }));
        AnalyticsTemplates.Register(online.T.World);
        var front = OVAnalytics.Instance(online.T.World)!;

        // Made before the log-in, the purchase waits for it.
        front.SendIAPEvent("Store", "coins_1", 1.99m, "USD", "tx-9", "SIGNATURE-SECRET");
        online.T.Host.Step();
        // The settings list a single analytics template, so index 0 is the service under test; a
        // count of 1 after a step means the event is held, not sent.
        Assert.Equal(1, front.Services[0].PendingCount);
        online.Login();
        var gamer = online.Service.currentGamer!.GamerId;

        IReadOnlyList<global::Lunaveils.Server.Cloud.PlayerEvent> events = [];
        // The event arrives some time after the log-in, so the store is polled; each pass
        // reassigns the list, and the assertions use the last read.
        online.Until(() => (events = backend.Store.ListPlayerEventsAsync(gamer, CancellationToken.None).GetAwaiter().GetResult()).Count > 0);

        var stored = JObject.Parse(Assert.Single(events).Json);
        Assert.Equal(("coins_1", "tx-9", "Store"), (stored.Value<string>("product_id"), stored.Value<string>("transaction_id"), stored.Value<string>("store")));
        Assert.Null(stored["signature"]);
        // The receipt's signature must stay out of the local sink file as well as the stored
        // event.
        Assert.DoesNotContain("SIGNATURE-SECRET", File.ReadAllText(Path.Combine(folder, AnalyticsKitSettings.SinkFolderName, AnalyticsTemplates.SecondBackEndSink)));
        Directory.Delete(folder, recursive: true);
    }
}
