using Lunaveils.Engine.DI;
using Lunaveils.Engine.Storage;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Shop;
using Orvani.Lunaveils.Shop.IAP;

namespace Orvani.Lunaveils.Tests.Shop;

/// <summary>
/// A checkout the test answers: each question waits in <see cref="Asked"/> until the test answers it (or never,
/// for a store that does not come back).
/// </summary>
internal sealed class ScriptedCheckout : IStoreCheckout
{
    public List<(StoreProduct Product, Action<CheckoutAnswer> Answer)> Asked { get; } = new();

    /// <summary>Answers every question at once with this, instead of waiting for the test.</summary>
    public CheckoutAnswer? AutoAnswer { get; set; }

    public void Ask(StoreProduct product, Action<CheckoutAnswer> answer)
    {
        if (AutoAnswer is { } auto)
        {
            answer(auto);
            return;
        }
        Asked.Add((product, answer));
    }

    /// <summary>Answers the oldest open question.</summary>
    public void Answer(CheckoutAnswer answer)
    {
        Assert.NotEmpty(Asked);
        var (_, reply) = Asked[0];
        Asked.RemoveAt(0);
        reply(answer);
    }

    /// <summary>Deferred purchases waiting for their approver, oldest first.</summary>
    public List<(StoreProduct Product, Action<bool> Approved)> Approvals { get; } = new();

    public void AskApproval(StoreProduct product, Action<bool> approved) => Approvals.Add((product, approved));

    /// <summary>The approver decides on the oldest deferred purchase.</summary>
    public void Approve(bool approved)
    {
        Assert.NotEmpty(Approvals);
        var (_, reply) = Approvals[0];
        Approvals.RemoveAt(0);
        reply(approved);
    }
}

/// <summary>
/// A platform store the test drives directly: it initialises with the given products (or fails), records what the
/// kit asks, and lets the test deliver purchases and failures with any receipt.
/// </summary>
internal sealed class ScriptedStore : IStorePurchasing
{
    public const string GoodSignature = "signed-by-the-store";

    public IStoreListener? Listener { get; private set; }
    public List<string> Purchases { get; } = new();
    public List<string> Confirmed { get; } = new();

    /// <summary>None: initialise with <see cref="Products"/>; otherwise fail with this reason.</summary>
    public InitializationFailureReason? InitFailure { get; set; }

    /// <summary>False: the store keeps quiet until the test calls <see cref="AnswerInit"/>.</summary>
    public bool AnswerInitAtOnce { get; set; } = true;

    public List<StoreProduct> Products { get; } = new()
    {
        new StoreProduct("coins_small", ProductType.Consumable, true, "Pouch", "", 0.99m, "$0.99", "USD"),
        new StoreProduct("coins_large", ProductType.Consumable, true, "Sack", "", 9.99m, "€9.99", "EUR"),
    };

    public PlatformAppStore appStore { get; set; } = PlatformAppStore.GooglePlay;

    public void Initialize(IStoreListener listener, IReadOnlyList<ProductDefinition> products)
    {
        Listener = listener;
        if (AnswerInitAtOnce) AnswerInit();
    }

    public void AnswerInit()
    {
        if (InitFailure is { } reason) Listener!.OnInitializeFailed(reason);
        else Listener!.OnInitialized(Products);
    }

    public void InitiatePurchase(string productId) => Purchases.Add(productId);

    public void ConfirmPendingPurchase(string productId, string transactionId) => Confirmed.Add(transactionId);

    public bool IsSignatureValid(string purchaseData, string signature) => signature == GoodSignature;

    public void RestoreTransactions(Action<bool> done) => done(true);

    public StoreProduct Product(string id) => Products.Find(p => p.id == id) ?? new StoreProduct(id, ProductType.Consumable, true, id, "", 1m, "$1.00", "USD");

    public static string Receipt(string transactionId, string signature = GoodSignature)
        => Newtonsoft.Json.JsonConvert.SerializeObject(new PurchaseReceipt
        {
            Store = "Scripted", TransactionId = transactionId,
            Payload = Newtonsoft.Json.JsonConvert.SerializeObject(new GooglePayloadData { json = "{\"orderId\":\"" + transactionId + "\"}", signature = signature }),
        });

    /// <summary>The store delivers a paid purchase.</summary>
    public PurchaseProcessingResult Deliver(string productId, string transactionId, string signature = GoodSignature)
        => Listener!.ProcessPurchase(Product(productId), Receipt(transactionId, signature));

    public void Fail(string productId, PurchaseFailureReason reason) => Listener!.OnPurchaseFailed(Product(productId), reason);
}

/// <summary>A ledger kept in memory, ready at once, for containers without the player's save.</summary>
internal sealed class MemoryPurchaseLedger : IPurchaseLedger
{
    public HashSet<string> Credited { get; } = new(StringComparer.Ordinal);

    public bool IsReady => true;

    public bool IsCredited(string transactionId) => Credited.Contains(transactionId);

    public void RecordCredited(string transactionId, Action whenStored)
    {
        Credited.Add(transactionId);
        whenStored();
    }

    public void Forget(string transactionId) => Credited.Remove(transactionId);

    public Dictionary<string, string> Claims { get; } = new(StringComparer.Ordinal);

    public string? PendingClaim(string productId) => Claims.GetValueOrDefault(productId);

    public bool KeepClaim(string productId, string? claim, Action whenStored)
    {
        if (claim is null) Claims.Remove(productId);
        else Claims[productId] = claim;
        whenStored();
        return true;
    }
}

/// <summary>
/// The shop for a project container built from the level fallback: the multipliers and the reward claimer, the kit over a store of the test's (a scripted
/// store that never answers unless given), the service, the purchase record and a ledger in memory.
/// </summary>
internal sealed class ShopFallbackInstaller(StoragePaths paths, IStorePurchasing? store = null) : Installer
{
    public override void InstallBindings(Binder binder)
    {
        binder.Install(new Orvani.Lunaveils.LiveOps.MultiplierSystemInstaller());
        binder.Install(new Orvani.Lunaveils.LiveOps.RewardInstaller());
        binder.Bind<BookKeepingAnalyticsData>();
        binder.Bind<PlayerIAPData>();
        binder.Bind<PlayerIAPDataMutator>();
        binder.Bind<BookKeepingLoadData>();
        binder.Bind<Orvani.Lunaveils.Foundation.DamagedFileNotices>();
        binder.Install(new IAPKitInstaller(paths, _ => store ?? new ScriptedStore { AnswerInitAtOnce = false }));
        binder.BindInstance<IPurchaseLedger>(new MemoryPurchaseLedger());
        binder.Install(new IAPInstaller());
        binder.BindInterfacesTo<Orvani.Lunaveils.Analytics.KitIAPAnalytics>();
        binder.BindInterfacesAndSelfTo<AdsLifeSystem>();
        binder.Install(new AdsInstaller());
    }
}
