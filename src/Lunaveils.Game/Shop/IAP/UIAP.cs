using Orvani.Lunaveils.Contracts;
using System.Diagnostics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;

namespace Orvani.Lunaveils.Shop.IAP;

/// <summary>The kit's module behind its front: the catalogue, the purchase history and one purchase or restore at a time.</summary>
public abstract class IAPBase : Component
{
    public bool IsInitialized { get; protected set; }

    /// <summary>A purchase or a restore is under way.</summary>
    public bool IsProcessing { get; protected set; }

    /// <summary>None until the store has answered its initialisation.</summary>
    public List<IAPPrice>? Catalog { get; protected set; }

    /// <summary>The latest successful purchase of each product, by product id.</summary>
    public Dictionary<string, IAPReceipt> PurchaseHistory { get; protected set; } = new(StringComparer.Ordinal);

    /// <summary>Raised with the record of every successful purchase the module records, its own or one the store delivers again.</summary>
    public event Action<IAPReceipt>? OnPurchase;

    public IIAPService? Service { get; protected set; }

    public abstract void Init(Action<IAPResult, List<IAPPrice>?>? handler);

    public abstract void Purchase(string productId, Action<IAPResult, IAPReceipt?>? handler);

    public abstract void Restore(Action<IAPResult, Dictionary<string, IAPReceipt>?>? handler);

    public abstract void GetLocalizedPrice(string productId, Action<IAPResult, IAPPrice?>? handler);

    /// <summary>Tells the store the purchase has been credited, so it finishes the transaction.</summary>
    public abstract void ConfirmPurchase(IAPReceipt receipt);

    protected void RaisePurchase(IAPReceipt receipt) => OnPurchase?.Invoke(receipt);
}

/// <summary>
/// The module the game uses, over <see cref="UIAPService"/>. Its history lives in "OVIAP-UIAP.dat", read at each
/// initialisation and written after it and after each successful purchase. A purchase stays under way until the
/// store answers for that product; a caller's own time-out does not end it. A failed initialisation is tried
/// again when asked again.
/// </summary>
public sealed class UIAP : IAPBase
{
    public const string savedPurchaseFile = PurchaseHistoryFile.FileName;
    public const string AlreadyInitializedError = "IAP is already initialized.";
    public const string InitPendingError = "Another initialization process is still pending.";
    public const string NotInitializedError = "IAP is not initialized. Please initialize the store first.";
    public const string PurchasePendingError = "Another purchase is still pending.";
    public const string RestorePendingError = "Another restore is still pending.";

    [Inject] private IStorePurchasing _store = null!;
    [Inject] private ProductCatalog _catalog = null!;
    [Inject] private PurchaseHistoryFile _historyFile = null!;

    private readonly Dictionary<string, Action<IAPResult, IAPReceipt?>> purchaseQueue = new(StringComparer.Ordinal);
    private bool isInitializing;
    private string? lastItemId;
    private Action<IAPResult, Dictionary<string, IAPReceipt>?>? restoreCallback;

    /// <summary>The product of the purchase under way; none when there is none.</summary>
    public string? LastItemId => lastItemId;

    public override void Init(Action<IAPResult, List<IAPPrice>?>? handler)
    {
        if (IsInitialized && !isInitializing)
        {
            handler?.Invoke(IAPResult.Failed(AlreadyInitializedError, cancelled: true), Catalog);
            return;
        }
        if (isInitializing)
        {
            handler?.Invoke(IAPResult.Failed(InitPendingError, cancelled: true), null);
            return;
        }
        isInitializing = true;
        PurchaseHistory = _historyFile.Load() ?? new Dictionary<string, IAPReceipt>(StringComparer.Ordinal);
        DebugLog("UIAP: Loaded " + PurchaseHistory.Count + " purchased IAP!");
        var service = new UIAPService(_store, _catalog, World.Log);
        service.onPurchaseComplete += OnPurchaseComplete;
        service.onRestoreComplete += OnRestoreComplete;
        service.onInit += (result, catalog) =>
        {
            if (result.IsSuccess)
            {
                IsInitialized = true;
                Catalog = catalog;
                _historyFile.Save(PurchaseHistory);
            }
            isInitializing = false;
            handler?.Invoke(result, result.IsSuccess ? catalog : null);
        };
        Service = service;
        service.Init();
    }

    public override void Purchase(string productId, Action<IAPResult, IAPReceipt?>? handler)
    {
        if (!IsInitialized)
        {
            handler?.Invoke(IAPResult.Failed(NotInitializedError), null);
            return;
        }
        if (IsProcessing)
        {
            handler?.Invoke(IAPResult.Failed(PurchasePendingError), null);
            return;
        }
        IsProcessing = true;
        lastItemId = productId;
        // Kept before the store is asked: a store may answer before the request returns.
        if (handler is not null) purchaseQueue[productId] = handler;
        else purchaseQueue.Remove(productId);
        Service!.Purchase(productId);
    }

    public override void Restore(Action<IAPResult, Dictionary<string, IAPReceipt>?>? handler)
    {
        if (!IsInitialized && !IsProcessing)
        {
            handler?.Invoke(IAPResult.Failed(NotInitializedError), null);
            return;
        }
        if (IsProcessing)
        {
            handler?.Invoke(IAPResult.Failed(RestorePendingError), null);
            return;
        }
        IsProcessing = true;
        restoreCallback = handler;
        Service!.Restore();
    }

    public override void GetLocalizedPrice(string productId, Action<IAPResult, IAPPrice?>? handler)
    {
        if (!IsInitialized)
        {
            handler?.Invoke(IAPResult.Failed(NotInitializedError), null);
            return;
        }
        if (Catalog?.Find(p => p.ItemId == productId) is { } entry) handler?.Invoke(IAPResult.Succeeded(), entry);
    }

    public override void ConfirmPurchase(IAPReceipt receipt)
    {
        if (receipt.TransactionId.Length == 0) return;
        Service?.ConfirmPendingPurchase(receipt);
    }

    private void OnPurchaseComplete(IAPResult result, IAPReceipt receipt)
    {
        if (result.IsSuccess)
        {
            PurchaseHistory[receipt.ItemId] = receipt;
            _historyFile.Save(PurchaseHistory);
            RaisePurchase(receipt);
        }
        // An answer for another product (a purchase delivered again at start) leaves the purchase under way as it is.
        if (!IsProcessing || receipt.ItemId != lastItemId) return;
        purchaseQueue.Remove(lastItemId, out var handler);
        // Free before the caller hears: its handler may start the next purchase.
        IsProcessing = false;
        lastItemId = null;
        handler?.Invoke(result, receipt);
    }

    private void OnRestoreComplete(IAPResult result, List<IAPReceipt>? _)
    {
        var callback = restoreCallback;
        restoreCallback = null;
        IsProcessing = false;
        callback?.Invoke(result, PurchaseHistory);
    }

    [Conditional("DEBUG")]
    private void DebugLog(string line) => World.Log.Info(line);
}
