/*
 * Provides four analytics back-ends, each a component that opens a sink and a service that turns
 * events into that sink's own record shape. Register binds a template name to each component, and
 * Init makes the service, except in PFAnalytics, which waits in Update until a player is logged
 * in. The attribution and mobile services record custom events and purchases, the other two
 * purchases only. PFAnalyticsService also posts each purchase to the game's back-end when it was
 * given a way to do so.
 */
using System.Globalization;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Logging;
using Lunaveils.Protocol;
using Newtonsoft.Json;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Online;

namespace Orvani.Lunaveils.Analytics;

/// <summary>The templates of the kit's back-ends and the files their desktop sinks write.</summary>
public static class AnalyticsTemplates
{
    public const string Attribution = "Services/Analytics/AFAnalytics";
    public const string MobileAnalytics = "Services/Analytics/AWSAnalytics";
    public const string SecondBackEnd = "Services/Analytics/PFAnalytics";
    public const string EngineAnalytics = "Services/Analytics/UAnalytics";

    public const string AttributionSink = "attribution.jsonl";
    public const string MobileAnalyticsSink = "mobile-analytics.jsonl";
    public const string SecondBackEndSink = "second-backend.jsonl";
    public const string EngineAnalyticsSink = "engine-analytics.jsonl";
    public const string CrashLog = "crash.log";

    public const string ApplicationIdentifier = "com.orvani.lunaveils";

    /// <summary>
    /// The same names that Register binds; a name listed here without a registration would have no
    /// template to create.
    /// </summary>
    public static readonly IReadOnlyList<string> DefaultBackEnds = [Attribution, MobileAnalytics, SecondBackEnd, EngineAnalytics];

    /// <summary>
    /// Has to run for a world before one of these templates is instantiated there.
    /// </summary>
    public static void Register(global::Lunaveils.Engine.Core.World world)
    {
        world.Templates.Register(Attribution, root => root.AddComponent<AFAnalytics>());
        world.Templates.Register(MobileAnalytics, root => root.AddComponent<AWSAnalytics>());
        world.Templates.Register(SecondBackEnd, root => root.AddComponent<PFAnalytics>());
        world.Templates.Register(EngineAnalytics, root => root.AddComponent<UAnalytics>());
    }

    /// <summary>
    /// Writes a point as the decimal mark whatever the device language, so 4.99 is never sent as
    /// "4,99".
    /// </summary>
    internal static string Text(decimal price) => price.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The attribution back-end; a visit lasts until a pause longer than five minutes.</summary>
public sealed class AFAnalytics : AnalyticsBase
{
    public static readonly TimeSpan VisitGap = TimeSpan.FromMinutes(5);

    /// <summary>
    /// Local time of the last pause, compared on the next resume.
    /// </summary>
    private DateTime lastFocusApp;

    /// <summary>
    /// Null until Init has run, since the service is made there.
    /// </summary>
    public AFAnalyticsService? Service => _analyticsService as AFAnalyticsService;

    public override void Init()
    {
        Sink = Settings.OpenSink(AnalyticsTemplates.AttributionSink, Log);
        var service = new AFAnalyticsService(Sink, Settings.isSandbox,
            Device.GetDeviceID(), Log);
        // The visit id is set before the service is published, so no event can go out with the
        // empty default.
        service.sessionId = NewVisitId();
        _analyticsService = service;
        IsInitialized = true;
    }

    /// <summary>
    /// Format "D" gives 32 hexadecimal digits in five groups joined by hyphens.
    /// </summary>
    public static string NewVisitId() => Guid.NewGuid().ToString("D");

    protected override void OnApplicationPause(bool paused)
    {
        // A pause may arrive before Init, when there is no service whose visit could change.
        if (!IsInitialized || Service is not { } service) return;
        var now = Settings.Clock.GetLocalNow().DateTime;
        // On resume, a gap of exactly five minutes keeps the visit and only a longer one starts a
        // new id: 4:59 away continues, 5:01 does not.
        if (paused) lastFocusApp = now;
        else if (now - lastFocusApp > VisitGap) service.sessionId = NewVisitId();
    }

}

/// <summary>Translates into the attribution service's text maps, the visit id first.</summary>
public sealed class AFAnalyticsService(AnalyticsSink sink, bool isSandbox, string customerUserId, ILogger log) : IAnalyticsService
{
    public string sessionId { get; set; } = "";

    public bool isSandbox { get; } = isSandbox;

    public AnalyticsSink Sink => sink;

    public void SendCustomEvent(string eventName, AnalyticsEventData eventData)
    {
        var values = new Dictionary<string, string>(eventData.Count + 1) { ["session_id"] = sessionId };
        // Every value goes out as text. An event value named session_id would replace the visit
        // id, because it is written later.
        foreach (var (key, value) in eventData) values[key] = value.ToString();
        log.Info("AFAnalyticsService: Sending custom event " + eventName);
        sink.Write(new { user = customerUserId, @event = eventName, values });
    }

    public void SendIAPEvent(string storeName, string productId, decimal price, string currency, string transactionId, string signature,
        AnalyticsEventData extraData)
    {
        var values = new Dictionary<string, string>
        {
            ["session_id"] = sessionId,
            ["ov_content_id"] = productId,
            ["ov_content_type"] = "IAP",
            ["ov_currency"] = currency.ToUpperInvariant(),
            ["ov_revenue"] = AnalyticsTemplates.Text(price),
            ["ov_quantity"] = "1",
            ["ov_sandbox"] = isSandbox ? "True" : "False",
            ["ov_store_name"] = storeName,
        };
        // Left out when there is no transaction, so the record holds no empty receipt id.
        if (!string.IsNullOrEmpty(transactionId)) values["ov_receipt_id"] = transactionId;
        // Added last, so an extra value with the same key replaces the one set above.
        foreach (var (key, value) in extraData) values[key] = value.ToString();
        log.Info("AFAnalyticsService: Sending IAP additionalParam " + JsonConvert.SerializeObject(values));
        log.Info("AFAnalyticsService: Sending IAP event " + productId);
        // The signature is not sent.
        sink.Write(new { user = customerUserId, @event = "ov_purchase", values });
    }
}

/// <summary>The mobile-analytics back-end.</summary>
public sealed class AWSAnalytics : AnalyticsBase
{
    /// <summary>
    /// Indexed by the number of Settings.awsRegion, so the order must match that enum; with these
    /// 16 entries, a number outside 0 to 15 makes Init throw.
    /// </summary>
    public static readonly string[] _awsRegionsString =
    [
        "us-east-1", "ca-central-1", "cn-north-1", "us-gov-cloud-west-1", "sa-east-1", "ap-southeast-1", "ap-south-1", "ap-northeast-2",
        "ap-southeast-2", "eu-central-1", "eu-west-2", "eu-west-1", "us-west-2", "us-west-1", "us-east-2", "ap-northeast-1",
    ];

    /// <summary>
    /// Supplied by injection, and needed by the time Init reads the version from it.
    /// </summary>
    [Inject] private IApplicationVersion _version = null!;

    public AWSAnalyticsService? Service => _analyticsService as AWSAnalyticsService;

    public override void Init()
    {
        Sink = Settings.OpenSink(AnalyticsTemplates.MobileAnalyticsSink, Log);
        _analyticsService = new AWSAnalyticsService(Sink,
            _awsRegionsString[(int)Settings.awsRegion], _version.AppVersion, Device.GetDeviceID(), Log);
        IsInitialized = true;
    }

}

/// <summary>Texts and booleans become attributes, every other value a metric; two global attributes go with every event.</summary>
public sealed class AWSAnalyticsService(AnalyticsSink sink, string region, string appVersion, string deviceId, ILogger log) : IAnalyticsService
{
    public const string GlobalEventName = "playerMembership";

    public AnalyticsSink Sink => sink;

    public string Region { get; } = region;

    /// <summary>
    /// A new dictionary for each call, because the callers add the event's own values to it.
    /// </summary>
    private Dictionary<string, string> Globals() => new() { ["deviceId"] = deviceId, ["gameVer"] = appVersion };

    public void SendCustomEvent(string eventName, AnalyticsEventData eventData)
    {
        log.Info("AWSAnalyticsService: Sending custom event " + eventName);
        var attributes = Globals();
        var metrics = new Dictionary<string, double>();
        foreach (var (key, value) in eventData)
        {
            // A text level and a flag end up in attributes and a count of 3 in metrics as 3.0, so
            // changing a value's kind moves it to the other map.
            switch (value.Kind)
            {
                case AnalyticsValueKind.Text:
                case AnalyticsValueKind.Bool:
                    attributes[key] = value.ToString();
                    break;
                default:
                    // A value without a number is logged and left out, and the rest of the event
                    // is still written.
                    if (value.AsNumber is { } number) metrics[key] = number;
                    else log.Warning("AWSAnalyticsService: Cannot parse this event value " + value);
                    break;
            }
        }
        sink.Write(new { region = Region, @event = eventName, attributes, metrics });
    }

    public void SendIAPEvent(string storeName, string productId, decimal price, string currency, string transactionId, string signature,
        AnalyticsEventData extraData)
    {
        var attributes = Globals();
        // Unlike in custom events, the extra values all become attributes, numbers included, since
        // this record has no metrics.
        foreach (var (key, value) in extraData) attributes[key] = value.ToString();
        log.Info("AWSAnalyticsService: Sending IAP event " + productId);
        sink.Write(new
        {
            region = Region,
            monetization = new { quantity = 1.0, itemPrice = (double)price, productId, currency, transactionId, store = storeName },
            attributes,
        });
    }
}

/// <summary>
/// The second game back-end: starts once the player is logged in to the game's back-end, and reports purchases
/// as the player's "iap_purchase" events.
/// </summary>
public sealed class PFAnalytics : AnalyticsBase
{
    private bool _waiting;

    /// <summary>
    /// Opens nothing yet: IsInitialized is set only in Start, once there is a player to report for.
    /// </summary>
    public override void Init() => _waiting = true;

    protected override void Update()
    {
        // Matches only when each link is present: an auth object, a primary auth of the type
        // CotcAuth and a current gamer. Otherwise the test is repeated on the next frame.
        if (_waiting && OVAuth.Instance(World)?._primaryAuth is CotcAuth { Service.currentGamer: { } gamer }) Start(gamer);
        base.Update();
    }

    // Apart from the frame's check: the post's closure over the gamer would otherwise be made on every frame.
    private void Start(Gamer gamer)
    {
        // Cleared first, so that later frames do not start the back-end a second time.
        _waiting = false;
        Sink = Settings.OpenSink(AnalyticsTemplates.SecondBackEndSink, Log);
        // The service keeps this gamer for its id and its posts; a later change of the current
        // gamer is not picked up here.
        _analyticsService = new PFAnalyticsService(Sink, gamer.GamerId, events => gamer.PostEventsAsync(events), Log);
        IsInitialized = true;
    }

}

/// <summary>
/// Writes each purchase to its sink and posts it to the game's back-end as the logged-in player's event; the
/// back-end files it under the player its credentials name.
/// </summary>
public sealed class PFAnalyticsService(AnalyticsSink sink, string playerId,
    Func<IReadOnlyList<AnalyticsEvent<Newtonsoft.Json.Linq.JObject>>, Task<StoredReply>>? post,
    ILogger log) : IAnalyticsService
{
    public AnalyticsSink Sink => sink;

    /// <summary>
    /// Custom events are dropped: this back-end takes purchases only.
    /// </summary>
    public void SendCustomEvent(string eventName, AnalyticsEventData eventData)
    {
    }

    public void SendIAPEvent(string storeName, string productId, decimal price, string currency, string transactionId, string signature,
        AnalyticsEventData extraData)
    {
        var body = new Dictionary<string, object>
        {
            ["product_id"] = productId,
            ["price"] = (double)price,
            ["currency"] = currency,
        };
        if (!string.IsNullOrEmpty(transactionId)) body["transaction_id"] = transactionId;
        // The store's receipt signature stays on the device: it is a receipt, not an analytics value.
        if (!string.IsNullOrEmpty(storeName)) body["store"] = storeName;
        // Extra values are added as text and replace a key of the same name, so an extra "price"
        // would turn the number into a string.
        foreach (var (key, value) in extraData) body[key] = value.ToString();
        log.Info("PFAnalyticsService: Sending IAP event " + productId);
        // Written before the post, so the local record exists whether or not the back-end accepts
        // the event.
        sink.Write(new { player = playerId, @event = "iap_purchase", body });
        // Without a post function the sink is the only destination.
        if (post is null) return;
        // The post takes a list, so the single purchase is wrapped in an array, with its body
        // converted to JSON.
        AnalyticsEvent<Newtonsoft.Json.Linq.JObject>[] events = [new() { Name = "iap_purchase", Body = Newtonsoft.Json.Linq.JObject.FromObject(body) }];
        // Nothing is retried: a failed write is only a warning.
        _ = post(events).ContinueWith(t =>
        {
            // Runs on the thread pool after the post, without holding up the caller. A cancelled
            // task has no exception, hence the fallback text.
            if (t.IsCompletedSuccessfully) log.Info("PFAnalyticsService: Stored IAP event " + productId);
            else log.Warning("PFAnalyticsService: The IAP event was not stored: " + (t.Exception?.GetBaseException().Message ?? "cancelled"));
        }, TaskScheduler.Default);
    }
}

/// <summary>The engine's analytics: device statistics on, purchases as transactions.</summary>
public sealed class UAnalytics : AnalyticsBase
{
    /// <summary>
    /// Needs no login, so the service is ready as soon as this returns.
    /// </summary>
    public override void Init()
    {
        Sink = Settings.OpenSink(AnalyticsTemplates.EngineAnalyticsSink, Log);
        _analyticsService = new UAnalyticsService(Sink,
            Device.GetDeviceID(), Log);
        IsInitialized = true;
    }

}

/// <summary>
/// Records purchases only. The transaction id goes out as the receipt, while the store name,
/// signature and extra data are not written.
/// </summary>
public sealed class UAnalyticsService(AnalyticsSink sink, string userId, ILogger log) : IAnalyticsService
{
    public AnalyticsSink Sink => sink;

    /// <summary>
    /// Custom events are dropped here as well, so nothing reaches the sink for them.
    /// </summary>
    public void SendCustomEvent(string eventName, AnalyticsEventData eventData)
    {
    }

    public void SendIAPEvent(string storeName, string productId, decimal price, string currency, string transactionId, string signature,
        AnalyticsEventData extraData)
    {
        log.Info("UAnalyticsService: Sending IAP event " + productId);
        sink.Write(new { user = userId, transaction = new { productId, price, currency, receipt = transactionId, viaStore = true } });
    }
}
