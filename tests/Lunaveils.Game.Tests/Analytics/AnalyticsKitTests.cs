/*
 * Runs the analytics front end against real files in a temporary world and checks what each
 * back-end writes. Events given to OVAnalytics wait in every service until the host steps a frame,
 * so a test sends, steps, and only then parses the JSON lines of the sinks. The later tests put a
 * full device, a folder or a small size limit in a sink's way and check that the loss stays within
 * that sink. The crash log, which is rotated in a similar way, is tested without a world.
 */
using Lunaveils.Engine.Logging;
using Newtonsoft.Json.Linq;
using Orvani.Lunaveils.Analytics;

namespace Lunaveils.Game.Tests.Analytics;

public sealed class AnalyticsKitTests
{
    /// <summary>
    /// Adds the entries one by one in the order given, which lets a test compare the order of the
    /// written properties as well as their values.
    /// </summary>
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
        // This map already has an advertising id, so it shows that sending does not overwrite one;
        // the first map has none and receives it.
        var second = Map(("b", "x"), (AnalyticsBase.AAID_KEY, "kept"));

        front.SendCustomEvent("first", first);
        front.SendCustomEvent("second", second);

        // Sending only queues: before the frame no file has a line, and each service holds both
        // events on its own.
        Assert.Empty(w.Attribution());
        Assert.All(front.Services, s => Assert.Equal(2, s.PendingCount));
        w.Host.Step();

        Assert.Equal(["first", "second"], w.Attribution().Select(e => e.Name));
        Assert.Equal(["first", "second"], w.Sink(AnalyticsTemplates.MobileAnalyticsSink).Select(l => (string)l["event"]!));
        // The first back-end to send adds the id; the others find it in the same map. A map that has one keeps it.
        Assert.Equal(front.Services[0].AAID, first[AnalyticsBase.AAID_KEY].AsText);
        // The id found in the file is the one now in the caller's own map, which proves that the
        // back-ends share that map and do not each fill a private one.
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
        // One entry of each kind: float, integer, boolean, no value and text.
        OVAnalytics.Instance(w.World)!.SendCustomEvent("kinds", Map(("UTC", 5.45f), ("n", 7), ("flag", true), ("facebookId", AnalyticsValue.None), ("t", "text")));
        w.Host.Step();

        var values = w.Attribution().Single().Values;
        // The order follows from when each key is added: session_id leads, the caller's keys keep
        // their order, and the advertising id comes last because it joins the map at sending.
        Assert.Equal(["session_id", "UTC", "n", "flag", "facebookId", "t", AnalyticsBase.AAID_KEY], values.Properties().Select(p => p.Name));
        // This back-end writes every value as text; a value of kind None becomes the empty text
        // and its key stays.
        Assert.Equal(("5.45", "7", "True", "", "text"), ((string)values["UTC"]!, (string)values["n"]!, (string)values["flag"]!, (string)values["facebookId"]!, (string)values["t"]!));
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", (string)values["session_id"]!);

        var mobile = w.Sink(AnalyticsTemplates.MobileAnalyticsSink).Single();
        var metrics = (JObject)mobile["metrics"]!;
        var attributes = (JObject)mobile["attributes"]!;
        // Numbers go to the metrics, and here None counts as 0. The rounding is needed because
        // 5.45f widened to a double is about 5.4499998.
        Assert.Equal((5.45, 7.0, 0.0), (Math.Round((double)metrics["UTC"]!, 5), (double)metrics["n"]!, (double)metrics["facebookId"]!));
        // Booleans and texts go to the attributes, next to the game version and device id that the
        // back-end adds itself.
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

        // The clock is moved between pausing and resuming, so the whole advance counts as pause.
        // At 300 seconds, exactly five minutes, the visit is kept; at 301 it gets a new id.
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
        // The last argument is the signature, a recognisable text that the end of the test looks
        // for in the written files.
        OVAnalytics.Instance(w.World)!.SendIAPEvent("Store", "coins_1", 0.99m, currency, transaction, "SIGNATURE-SECRET");
        w.Host.Step();

        var purchase = w.Attribution().Single();
        Assert.Equal("ov_purchase", purchase.Name);
        // The currency goes out in upper case, so usd becomes USD, and the price 0.99 is written
        // as text with a quantity of 1.
        Assert.Equal(("coins_1", "IAP", currency.ToUpperInvariant(), "0.99", "1", "True", "Store"),
            ((string)purchase.Values["ov_content_id"]!, (string)purchase.Values["ov_content_type"]!, (string)purchase.Values["ov_currency"]!,
                (string)purchase.Values["ov_revenue"]!, (string)purchase.Values["ov_quantity"]!, (string)purchase.Values["ov_sandbox"]!,
                (string)purchase.Values["ov_store_name"]!));
        // An empty transaction id leaves the key out altogether; it is not written with an empty
        // value.
        Assert.Equal(hasReceiptId, purchase.Values.ContainsKey("ov_receipt_id"));

        // The second back-end is driven directly, with a player id given to it, because inside the
        // world it holds its events until its player has logged in.
        var sink = new AnalyticsSink(Path.Combine(w.SinkFolder, "second.jsonl"), w.World.Log);
        new PFAnalyticsService(sink, "gamer-1", null, w.World.Log).SendIAPEvent("Store", "coins_1", 0.99m, currency, transaction, "SIGNATURE-SECRET",
            new AnalyticsEventData { [AnalyticsBase.AAID_KEY] = "ad" });
        sink.Dispose();
        var line = w.Sink("second.jsonl").Single();
        Assert.Equal(("iap_purchase", "gamer-1"), ((string)line["event"]!, (string)line["player"]!));
        // As with the attribution event, transaction_id is missing when the transaction is empty,
        // while the other keys keep their places.
        Assert.Equal(hasReceiptId ? ["product_id", "price", "currency", "transaction_id", "store", "AAID"] : ["product_id", "price", "currency", "store", "AAID"],
            ((JObject)line["body"]!).Properties().Select(p => p.Name));
        // Searches every file in the folder, the sinks that were not parsed above included.
        Assert.All(Directory.GetFiles(w.SinkFolder), f => Assert.DoesNotContain("SIGNATURE-SECRET", File.ReadAllText(f)));
    }

    [Fact]
    public void A_sink_that_cannot_be_written_logs_one_error_and_drops_its_events_while_the_others_go_on()
    {
        using var w = new AnalyticsWorld(load: false);
        // The folder and the link must exist before the front end is created, so that the sink
        // meets the full device when it writes to that path. The test needs a system that has
        // /dev/full.
        Directory.CreateDirectory(w.SinkFolder);
        // The attribution file leads to a device that is always full: nothing written to it ever arrives.
        File.CreateSymbolicLink(Path.Combine(w.SinkFolder, AnalyticsTemplates.AttributionSink), "/dev/full");
        w.Log.ExpectError("cannot be written");
        var front = OVAnalytics.Instance(w.World)!;

        front.SendCustomEvent("one", Map());
        front.SendCustomEvent("two", Map());
        w.Host.Step();

        // Two events were lost but only one error is logged: after the first failure the sink
        // counts as broken and stays quiet about the rest.
        Assert.Single(w.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(AnalyticsTemplates.AttributionSink, StringComparison.Ordinal));
        Assert.Equal(["one", "two"], w.Sink(AnalyticsTemplates.MobileAnalyticsSink).Select(l => (string)l["event"]!));
        Assert.True(front.Services.OfType<AFAnalytics>().Single().Service!.Sink.IsBroken);
    }

    [Fact]
    public void A_sink_file_that_reaches_its_limit_becomes_an_older_file_and_only_the_newest_few_are_kept()
    {
        // Two kept files mean three in total: the current one and the older ones numbered 1 and 2.
        const long limit = 4096;
        using var w = new AnalyticsWorld(folder => new AnalyticsKitSettings(folder) { SinkMaxFileBytes = limit, SinkKeptFiles = 2 }, load: false);
        var front = OVAnalytics.Instance(w.World)!;

        for (var i = 0; i < 200; i++)
        {
            front.SendCustomEvent("event-" + i, Map(("n", i)));
            // Steps after every event, so the lines arrive in 200 separate sends and the limit is
            // met between them.
            w.Host.Step();
        }

        var path = Path.Combine(w.SinkFolder, AnalyticsTemplates.MobileAnalyticsSink);
        // A higher number means an older file, so this order reads from the oldest line to the
        // newest.
        string[] files = [AnalyticsSink.OlderFile(path, 2), AnalyticsSink.OlderFile(path, 1), path];
        // The limit itself is allowed but never passed, and no file is left empty.
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, limit));
        Assert.False(File.Exists(AnalyticsSink.OlderFile(path, 3)));
        // Whole lines only, oldest first across the files, ending with the last event; the earliest are gone.
        var events = files.SelectMany(File.ReadAllLines).Select(l => (string)JObject.Parse(l)["event"]!).ToList();
        // The survivors must be an unbroken run up to the last event. If 30 lines were left, the
        // range would start at 170 and expect event-170 to event-199.
        Assert.Equal(Enumerable.Range(200 - events.Count, events.Count).Select(i => "event-" + i), events);
        Assert.True(events.Count < 200);
    }

    [Fact]
    public void A_folder_in_the_place_of_a_sink_file_is_kept_aside_and_the_sink_writes_a_new_file()
    {
        using var w = new AnalyticsWorld(load: false);
        var path = Path.Combine(w.SinkFolder, AnalyticsTemplates.AttributionSink);
        // Makes a folder where the sink expects its file, before the front end exists.
        Directory.CreateDirectory(path);
        var front = OVAnalytics.Instance(w.World)!;

        front.SendCustomEvent("one", Map());
        w.Host.Step();

        Assert.Equal(["one"], w.Attribution().Select(e => e.Name));
        // The obstacle is renamed and not deleted, so whatever it held can still be found; the
        // sink then works as usual.
        Assert.Single(Directory.GetDirectories(w.SinkFolder, "attribution-corrupt-*.jsonl"));
        Assert.False(front.Services.OfType<AFAnalytics>().Single().Service!.Sink.IsBroken);
    }

    [Fact]
    public void The_crash_log_is_set_aside_as_an_older_file_once_it_reaches_its_limit()
    {
        var folder = Directory.CreateTempSubdirectory("lunaveils-crash-").FullName;
        try
        {
            var path = Path.Combine(folder, AnalyticsTemplates.CrashLog);
            // With a limit of 100 bytes a single report is enough to fill the file, since each
            // message below has 100 exclamation marks besides its word.
            var reporter = new CrashReporter(path, "", maxFileBytes: 100, keptFiles: 1);

            foreach (var crash in new[] { "first", "second", "third" }) reporter.Report(new InvalidOperationException(crash + new string('!', 100)));

            // Each new report pushes the previous one aside: third is in the current file, second
            // in older file 1, and first is gone because only one older file is kept.
            Assert.Contains("third", File.ReadAllText(path), StringComparison.Ordinal);
            Assert.Contains("second", File.ReadAllText(AnalyticsSink.OlderFile(path, 1)), StringComparison.Ordinal);
            Assert.Equal(2, Directory.GetFiles(folder).Length);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
