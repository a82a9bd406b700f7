using Lunaveils.Engine.Logging;
using Newtonsoft.Json.Linq;
using Orvani.Lunaveils.Analytics;

namespace Lunaveils.Game.Tests.Analytics;

public sealed class AnalyticsKitTests
{
    private static AnalyticsEventData Map(params (string Key, AnalyticsValue Value)[] entries)
    {
        var map = new AnalyticsEventData();
        foreach (var (key, value) in entries) map.Add(key, value);
        return map;
    }

    [Fact]
    public void Events_are_sent_at_the_next_frame_in_the_order_they_were_made_with_one_advertising_id_added_to_the_shared_map()
    {
        using var w = new AnalyticsWorld(load: false);
        var front = OVAnalytics.Instance(w.World)!;
        var first = Map(("a", 1));
        var second = Map(("b", "x"), (AnalyticsBase.AAID_KEY, "kept"));

        front.SendCustomEvent("first", first);
        front.SendCustomEvent("second", second);

        Assert.Empty(w.Attribution());
        Assert.All(front.Services, s => Assert.Equal(2, s.PendingCount));
        w.Host.Step();

        Assert.Equal(["first", "second"], w.Attribution().Select(e => e.Name));
        Assert.Equal(["first", "second"], w.Sink(AnalyticsTemplates.MobileAnalyticsSink).Select(l => (string)l["event"]!));
        // The first back-end to send adds the id; the others find it in the same map. A map that has one keeps it.
        Assert.Equal(front.Services[0].AAID, first[AnalyticsBase.AAID_KEY].AsText);
        Assert.Equal(first[AnalyticsBase.AAID_KEY].AsText, (string)w.Sink(AnalyticsTemplates.MobileAnalyticsSink)[0]["attributes"]![AnalyticsBase.AAID_KEY]!);
        Assert.Equal("kept", second[AnalyticsBase.AAID_KEY].AsText);
        // The second back-end waits for its player's log-in; the others do not wait for it.
        Assert.Equal(2, front.Services.Single(s => s is PFAnalytics).PendingCount);
        Assert.Empty(w.Sink(AnalyticsTemplates.SecondBackEndSink));
    }

    [Fact]
    public void Each_back_end_translates_the_value_kinds_its_own_way()
    {
        using var w = new AnalyticsWorld(load: false);
        OVAnalytics.Instance(w.World)!.SendCustomEvent("kinds", Map(("UTC", 5.45f), ("n", 7), ("flag", true), ("facebookId", AnalyticsValue.None), ("t", "text")));
        w.Host.Step();

        var values = w.Attribution().Single().Values;
        Assert.Equal(["session_id", "UTC", "n", "flag", "facebookId", "t", AnalyticsBase.AAID_KEY], values.Properties().Select(p => p.Name));
        Assert.Equal(("5.45", "7", "True", "", "text"), ((string)values["UTC"]!, (string)values["n"]!, (string)values["flag"]!, (string)values["facebookId"]!, (string)values["t"]!));
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", (string)values["session_id"]!);

        var mobile = w.Sink(AnalyticsTemplates.MobileAnalyticsSink).Single();
        var metrics = (JObject)mobile["metrics"]!;
        var attributes = (JObject)mobile["attributes"]!;
        Assert.Equal((5.45, 7.0, 0.0), (Math.Round((double)metrics["UTC"]!, 5), (double)metrics["n"]!, (double)metrics["facebookId"]!));
        Assert.Equal(("True", "text", "1.2.3"), ((string)attributes["flag"]!, (string)attributes["t"]!, (string)attributes["gameVer"]!));
        Assert.Equal(w.Resolve<Orvani.Lunaveils.Online.DeviceInfo>().GetDeviceID(), (string)attributes["deviceId"]!);
    }

    [Theory]
    [InlineData(300, false)]
    [InlineData(301, true)]
    public void The_attribution_visit_changes_only_after_a_pause_longer_than_five_minutes(int pausedSeconds, bool renewed)
    {
        using var w = new AnalyticsWorld(load: false);
        var front = OVAnalytics.Instance(w.World)!;
        var af = front.Services.OfType<AFAnalytics>().Single();
        var visit = af.Service!.sessionId;

        w.World.SetPaused(true);
        w.World.TimeProvider.Advance(TimeSpan.FromSeconds(pausedSeconds));
        w.World.SetPaused(false);

        Assert.Equal(renewed, af.Service.sessionId != visit);
    }

    [Theory]
    [InlineData("usd", "tx-1", true)]
    [InlineData("eur", "", false)]
    public void A_purchase_is_reported_to_the_attribution_and_second_back_end_without_its_signature(string currency, string transaction, bool hasReceiptId)
    {
        using var w = new AnalyticsWorld(load: false);
        OVAnalytics.Instance(w.World)!.SendIAPEvent("Store", "coins_1", 0.99m, currency, transaction, "SIGNATURE-SECRET");
        w.Host.Step();

        var purchase = w.Attribution().Single();
        Assert.Equal("ov_purchase", purchase.Name);
        Assert.Equal(("coins_1", "IAP", currency.ToUpperInvariant(), "0.99", "1", "True", "Store"),
            ((string)purchase.Values["ov_content_id"]!, (string)purchase.Values["ov_content_type"]!, (string)purchase.Values["ov_currency"]!,
                (string)purchase.Values["ov_revenue"]!, (string)purchase.Values["ov_quantity"]!, (string)purchase.Values["ov_sandbox"]!,
                (string)purchase.Values["ov_store_name"]!));
        Assert.Equal(hasReceiptId, purchase.Values.ContainsKey("ov_receipt_id"));

        var sink = new AnalyticsSink(Path.Combine(w.SinkFolder, "second.jsonl"), w.World.Log);
        new PFAnalyticsService(sink, "gamer-1", null, w.World.Log).SendIAPEvent("Store", "coins_1", 0.99m, currency, transaction, "SIGNATURE-SECRET",
            new AnalyticsEventData { [AnalyticsBase.AAID_KEY] = "ad" });
        sink.Dispose();
        var line = w.Sink("second.jsonl").Single();
        Assert.Equal(("iap_purchase", "gamer-1"), ((string)line["event"]!, (string)line["player"]!));
        Assert.Equal(hasReceiptId ? ["product_id", "price", "currency", "transaction_id", "store", "AAID"] : ["product_id", "price", "currency", "store", "AAID"],
            ((JObject)line["body"]!).Properties().Select(p => p.Name));
        Assert.All(Directory.GetFiles(w.SinkFolder), f => Assert.DoesNotContain("SIGNATURE-SECRET", File.ReadAllText(f)));
    }

    [Fact]
    public void A_sink_that_cannot_be_written_logs_one_error_and_drops_its_events_while_the_others_go_on()
    {
        using var w = new AnalyticsWorld(load: false);
        Directory.CreateDirectory(w.SinkFolder);
        // A folder where the attribution file should be: it cannot be opened for writing.
        Directory.CreateDirectory(Path.Combine(w.SinkFolder, AnalyticsTemplates.AttributionSink));
        w.Log.ExpectError("cannot be written");
        var front = OVAnalytics.Instance(w.World)!;

        front.SendCustomEvent("one", Map());
        front.SendCustomEvent("two", Map());
        w.Host.Step();

        Assert.Single(w.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(AnalyticsTemplates.AttributionSink, StringComparison.Ordinal));
        Assert.Equal(["one", "two"], w.Sink(AnalyticsTemplates.MobileAnalyticsSink).Select(l => (string)l["event"]!));
        Assert.True(front.Services.OfType<AFAnalytics>().Single().Service!.Sink.IsBroken);
    }
}
