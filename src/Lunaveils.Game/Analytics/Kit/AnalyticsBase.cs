using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Online;

namespace Orvani.Lunaveils.Analytics;

/// <summary>
/// One analytics back-end: holds each event back until the back-end is initialised (tested once per frame, never
/// inside the call), adds the advertising id under "AAID" and hands the event to its adapter, in call order.
/// </summary>
public abstract class AnalyticsBase : Component
{
    public const string AAID_KEY = "AAID";

    private readonly Queue<Pending> _pending = new();
    private string? _aaid;

    [Inject] protected AnalyticsKitSettings Settings = null!;
    [Inject] protected DeviceInfo Device = null!;
    [Inject] protected ILogger Log = null!;

    public bool IsInitialized { get; protected set; }

    protected IAnalyticsService? _analyticsService;

    public IAnalyticsService? Adapter => _analyticsService;

    /// <summary>Where this back-end's adapter writes on the desktop; flushed once per frame in which events went out.</summary>
    protected AnalyticsSink? Sink { get; set; }

    /// <summary>Events that wait for the back-end.</summary>
    public int PendingCount => _pending.Count;

    /// <summary>The advertising id, read once per back-end; a failed read is asked again next time.</summary>
    public string AAID
    {
        get
        {
            if (string.IsNullOrEmpty(_aaid)) _aaid = Device.GetAdvertisingID();
            return _aaid;
        }
    }

    public abstract void Init();

    public virtual void SendCustomEvent(string eventName, AnalyticsEventData? eventData)
        => _pending.Enqueue(new Pending(eventName, eventData ?? new AnalyticsEventData(), null));

    public virtual void SendIAPEvent(string storeName, string productId, decimal price, string currency, string transactionId, string signature)
        => _pending.Enqueue(new Pending(productId, null, new Purchase(storeName, productId, price, currency, transactionId, signature)));

    protected override void Update()
    {
        if (!IsInitialized || _analyticsService is not { } adapter || _pending.Count == 0) return;
        // Events queued while sending wait for the next frame, like any other.
        for (var n = _pending.Count; n > 0; n--)
        {
            var item = _pending.Dequeue();
            try
            {
                if (item.Purchase is { } p)
                {
                    var extra = new AnalyticsEventData { [AAID_KEY] = AAID };
                    adapter.SendIAPEvent(p.Store, p.Product, p.Price, p.Currency, p.Transaction, p.Signature, extra);
                }
                else
                {
                    var data = item.Data!;
                    if (!data.ContainsKey(AAID_KEY)) data[AAID_KEY] = AAID;
                    adapter.SendCustomEvent(item.Name, data);
                }
            }
            catch (DeviceInfoException e)
            {
                // Without the advertising id the event is not sent; the next event asks again.
                Log.Warning("[Analytics] " + GetType().Name + " dropped '" + item.Name + "': " + e.Message);
            }
        }
        Sink?.Flush();
    }

    protected override void OnDestroy() => Sink?.Dispose();

    private sealed record Purchase(string Store, string Product, decimal Price, string Currency, string Transaction, string Signature);

    private readonly record struct Pending(string Name, AnalyticsEventData? Data, Purchase? Purchase);
}
