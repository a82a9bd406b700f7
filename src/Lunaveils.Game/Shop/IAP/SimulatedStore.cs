using Orvani.Lunaveils.Contracts;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Lunaveils.Engine.Json;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Reactive;
using Lunaveils.Engine.Storage;
using Newtonsoft.Json;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Shop.IAP;

/// <summary>The player's answer at the store's checkout.</summary>
public enum CheckoutAnswer
{
    Buy = 0,
    Cancel = 1,
    /// <summary>The payment does not go through.</summary>
    Fail = 2,

    /// <summary>The payment waits for someone else's approval (ask to buy): the store defers the purchase.</summary>
    AskToBuy = 3,
}

/// <summary>Where the simulated store asks the player to pay; the answers may come later, on the main thread.</summary>
public interface IStoreCheckout
{
    void Ask(StoreProduct product, Action<CheckoutAnswer> answer);

    /// <summary>The approver's decision on a deferred purchase: true approves (and pays), false declines.</summary>
    void AskApproval(StoreProduct product, Action<bool> approved);
}

/// <summary>
/// The desktop build's store: it sells the products of the product catalogue at their prices in one currency
/// (the player's region's when the catalogue has it, else US dollars) and asks at its checkout. It keeps its own
/// ledger, "SimulatedStore.json" in the data folder, as a real store keeps its orders: a paid purchase is recorded
/// before it is delivered and stays pending until it is confirmed, and every pending one is delivered again when the
/// store next starts. A purchase the player asks someone to approve is deferred: it is kept in the ledger unpaid, the
/// listener hears <see cref="IStoreListener.OnDeferred"/>, and the approver's decision (asked again at every start
/// until it is given) pays and delivers it or fails it as declined. Receipts are signed with a key of this
/// installation, kept in the ledger. Every answer comes through the main-thread dispatcher, never inside the call that
/// asked.
/// </summary>
public sealed class SimulatedStore : IStorePurchasing
{
    public const string LedgerFileName = "SimulatedStore.json";
    public const string CorruptCopyPrefix = "SimulatedStore-corrupt-";
    public const string StoreName = "SimulatedStore";
    public const string DefaultCurrency = "USD";

    private readonly MainThreadDispatcher _dispatcher;
    private readonly ProductCatalog _catalog;
    private readonly StoragePaths _paths;
    private readonly IStoreCheckout _checkout;
    private readonly TimeProvider _clock;
    private readonly ILogger _log;
    private readonly DamagedFileNotices _damagedFiles;
    private readonly string? _preferredCurrency;
    private StoreLedger? _ledger;
    private IStoreListener? _listener;
    private Dictionary<string, StoreProduct>? _products;
    private bool _checkoutOpen;

    public SimulatedStore(MainThreadDispatcher dispatcher, ProductCatalog catalog, StoragePaths paths, IStoreCheckout checkout,
        TimeProvider clock, ILogger log, DamagedFileNotices damagedFiles, string? currency = null)
    {
        _damagedFiles = damagedFiles;
        _dispatcher = dispatcher;
        _catalog = catalog;
        _paths = paths;
        _checkout = checkout;
        _clock = clock;
        _log = log;
        _preferredCurrency = currency;
    }

    public PlatformAppStore appStore => PlatformAppStore.SimulatedStore;

    /// <summary>The currency the store prices in.</summary>
    public string Currency => _preferredCurrency ?? RegionCurrency() ?? DefaultCurrency;

    /// <summary>Every order the store has taken, paid and not yet confirmed ones included, oldest first.</summary>
    public IReadOnlyList<StoreTransaction> Transactions => Ledger.transactions;

    public void Initialize(IStoreListener listener, IReadOnlyList<ProductDefinition> products)
    {
        _listener = listener;
        _dispatcher.Post(() =>
        {
            if (!ReferenceEquals(_listener, listener)) return;
            var sold = new List<StoreProduct>();
            foreach (var definition in products)
                if (Product(definition.id) is { } product) sold.Add(product);
            if (sold.Count == 0)
            {
                listener.OnInitializeFailed(InitializationFailureReason.NoProductsAvailable);
                return;
            }
            _products = sold.ToDictionary(p => p.id, StringComparer.Ordinal);
            listener.OnInitialized(sold);
            // Orders paid before and never confirmed are handed over again; deferred ones wait for their approver again.
            foreach (var order in Ledger.transactions.Where(t => t.state == StoreTransactionState.Pending).ToArray())
                Deliver(listener, order);
            foreach (var order in Ledger.transactions.Where(t => t.state == StoreTransactionState.Deferred).ToArray())
                AskApproval(listener, order);
        });
    }

    public void InitiatePurchase(string productId)
    {
        var listener = _listener;
        if (listener is null) return;
        var product = _products?.GetValueOrDefault(productId) ?? Product(productId) ?? Unknown(productId);
        if (_products is null || !_products.ContainsKey(productId) || _checkoutOpen)
        {
            var reason = _products is null ? PurchaseFailureReason.PurchasingUnavailable
                : _checkoutOpen ? PurchaseFailureReason.ExistingPurchasePending
                : PurchaseFailureReason.ProductUnavailable;
            _dispatcher.Post(() => listener.OnPurchaseFailed(product, reason));
            return;
        }
        _checkoutOpen = true;
        _checkout.Ask(product, answer => _dispatcher.Post(() =>
        {
            _checkoutOpen = false;
            switch (answer)
            {
                case CheckoutAnswer.Buy:
                    Deliver(listener, Record(product, StoreTransactionState.Pending));
                    break;
                case CheckoutAnswer.AskToBuy:
                    var deferred = Record(product, StoreTransactionState.Deferred);
                    listener.OnDeferred(product);
                    AskApproval(listener, deferred);
                    break;
                case CheckoutAnswer.Cancel:
                    listener.OnPurchaseFailed(product, PurchaseFailureReason.UserCancelled);
                    break;
                default:
                    listener.OnPurchaseFailed(product, PurchaseFailureReason.PaymentDeclined);
                    break;
            }
        }));
    }

    public void ConfirmPendingPurchase(string productId, string transactionId)
    {
        var order = Ledger.transactions.Find(t => t.transactionId == transactionId && t.productId == productId);
        if (order is not { state: StoreTransactionState.Pending }) return;
        order.state = StoreTransactionState.Finished;
        SaveLedger();
    }

    public bool IsSignatureValid(string purchaseData, string signature)
        => purchaseData.Length > 0 && signature.Length > 0
           && CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Sign(purchaseData)), Encoding.ASCII.GetBytes(signature));

    public void RestoreTransactions(Action<bool> done) => _dispatcher.Post(() => done(true));

    private void Deliver(IStoreListener listener, StoreTransaction order)
    {
        var product = _products?.GetValueOrDefault(order.productId) ?? Product(order.productId) ?? Unknown(order.productId);
        if (listener.ProcessPurchase(product, order.receipt) != PurchaseProcessingResult.Complete) return;
        order.state = StoreTransactionState.Finished;
        SaveLedger();
    }

    // The order is on record before anyone hears of it: a crash after this point leaves a paid, pending order (or a
    // deferred one, which is asked about again).
    private StoreTransaction Record(StoreProduct product, StoreTransactionState state)
    {
        var order = new StoreTransaction
        {
            transactionId = "SIM." + Guid.NewGuid().ToString("N"), productId = product.id, price = product.localizedPrice,
            currency = product.isoCurrencyCode, purchaseTime = _clock.GetUtcNow().ToUnixTimeMilliseconds(), state = state,
        };
        if (state == StoreTransactionState.Pending) order.receipt = Receipt(order);
        Ledger.transactions.Add(order);
        SaveLedger();
        return order;
    }

    private string Receipt(StoreTransaction order)
    {
        var data = JsonConvert.SerializeObject(new { orderId = order.transactionId, productId = order.productId, purchaseTime = order.purchaseTime, price = order.price, currency = order.currency });
        var payload = JsonConvert.SerializeObject(new GooglePayloadData { json = data, signature = Sign(data) });
        return JsonConvert.SerializeObject(new PurchaseReceipt { Store = StoreName, TransactionId = order.transactionId, Payload = payload });
    }

    private void AskApproval(IStoreListener listener, StoreTransaction order)
    {
        var product = _products?.GetValueOrDefault(order.productId) ?? Product(order.productId) ?? Unknown(order.productId);
        _checkout.AskApproval(product, approved => _dispatcher.Post(() =>
        {
            if (order.state != StoreTransactionState.Deferred || !ReferenceEquals(_listener, listener)) return;
            if (approved)
            {
                // Paid now, at the price it was asked at.
                order.receipt = Receipt(order);
                order.state = StoreTransactionState.Pending;
                SaveLedger();
                Deliver(listener, order);
                return;
            }
            Ledger.transactions.Remove(order);
            SaveLedger();
            listener.OnPurchaseFailed(product, PurchaseFailureReason.PaymentDeclined);
        }));
    }

    private StoreProduct? Product(string productId)
    {
        if (_catalog.Find(productId) is not { } item) return null;
        var currency = Currency;
        var price = item.prices.Find(p => p.currency == currency) ?? item.prices.Find(p => p.currency == DefaultCurrency) ?? item.prices.FirstOrDefault();
        if (price is null) return null;
        return new StoreProduct(item.id, item.type, true, item.defaultDescription.title, item.defaultDescription.description,
            price.price, price.text, price.currency);
    }

    private static StoreProduct Unknown(string productId) => new(productId, ProductType.Consumable, false, "", "", 0m, "", "");

    private string Sign(string data)
    {
        using var hmac = new HMACSHA256(Convert.FromBase64String(Ledger.key));
        return Convert.ToBase64String(hmac.ComputeHash(Encoding.UTF8.GetBytes(data)));
    }

    private StoreLedger Ledger => _ledger ??= LoadLedger();

    private StoreLedger LoadLedger()
    {
        StoreLedger? ledger = null;
        try
        {
            ledger = BinarySave<StoreLedger>.Load(LedgerFileName, _paths);
        }
        catch (JsonDocumentException e)
        {
            KeepAside("line " + e.LineNumber);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KeepAside(e.Message);
        }
        if (ledger is { key.Length: > 0 })
        {
            ledger.transactions.RemoveAll(t => t is null || t.transactionId.Length == 0);
            return ledger;
        }
        ledger = new StoreLedger { key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)) };
        _ledger = ledger;
        SaveLedger();
        return ledger;
    }

    private void SaveLedger() => BinarySave<StoreLedger>.Save(Ledger, LedgerFileName, _paths);

    // The ledger's paid orders not yet delivered are in the copy: the player is told to ask for them.
    private void KeepAside(string why)
    {
        var kept = _damagedFiles.SetAside(Path.Combine(_paths.DataDirectory, LedgerFileName), KeptFilePart.Purchases, _clock, _log, why);
        _log.Error("[ZOR:SimulatedStore] The store's ledger cannot be read (" + why + "); it is kept as " + (kept?.CopyName ?? "(not moved)")
                   + " and the store starts a new one");
    }

    private static string? RegionCurrency()
    {
        try
        {
            var code = RegionInfo.CurrentRegion.ISOCurrencySymbol;
            return code.Length == 3 ? code : null;
        }
        catch (ArgumentException)
        {
            return null;
        }
    }
}

public enum StoreTransactionState
{
    /// <summary>Paid, not yet confirmed by the listener.</summary>
    Pending = 0,
    Finished = 1,

    /// <summary>Waiting for its approver; not paid.</summary>
    Deferred = 2,
}

/// <summary>One order of the simulated store.</summary>
public sealed class StoreTransaction
{
    public string transactionId { get; set; } = "";
    public string productId { get; set; } = "";
    public decimal price { get; set; }
    public string currency { get; set; } = "";
    public long purchaseTime { get; set; }
    public string receipt { get; set; } = "";
    public StoreTransactionState state { get; set; }
}

/// <summary>The simulated store's ledger file: its signing key and its orders.</summary>
public sealed class StoreLedger
{
    public string key { get; set; } = "";
    public List<StoreTransaction> transactions { get; set; } = new();
}
