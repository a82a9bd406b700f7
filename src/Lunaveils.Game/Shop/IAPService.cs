using System.Diagnostics;
using System.Globalization;
using Lunaveils.Engine.Content;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Shop.IAP;
using R3;

namespace Orvani.Lunaveils.Shop;

/// <summary>
/// The game side of the shop: the products it sells with their store prices, discounts, purchases and restores
/// through the kit's front, and the crediting of what was bought.
/// </summary>
/// <remarks>
/// Every store purchase the kit records is credited here, once, whoever asked for it and whenever it comes: a
/// purchase of the shop window, one the store delivers again at start, one that answers after its stream has timed
/// out, one whose window has closed. Crediting adds the price to the player's totals, credits the prizes, fires
/// <see cref="IAPSuccessSignal"/> (which saves) and records the transaction in the ledger; the store is told to
/// finish the transaction only once all of that is stored. A product without a definition credits nothing and is
/// left pending with the store. Callers of <c>Purchase</c> therefore only show the outcome. A purchase made
/// for an offer credits the offer's own rewards in place of the product's prizes, and its buyer's records are made
/// in the same step (see <see cref="IAPPurchaseClaim"/>).
/// The front starts once the player's data has loaded (or at the first purchase); nothing is credited before that.
/// </remarks>
public sealed class IAPService : ITickable, IDisposable
{
    public const string PrizeNotFoundError = "IAP Prize Not Found";
    public const string NoItemError = "No Item found with specified ID";
    public const string UnknownCurrencyLog = "No dollar rate for the currency ";

    private readonly World _world;
    private readonly SignalBus _signals;
    private readonly IAPPrizeClaimer _iapPrizeClaimer;
    private readonly GameConfigGetter _gameConfigGetter;
    private readonly ResourceStore _resources;
    private readonly PlayerIAPDataMutator _playerIAPDataMutator;
    private readonly BookKeepingLoadData _bookKeepingLoadData;
    private readonly IPurchaseLedger _ledger;
    private readonly ILogger _log;
    private readonly Dictionary<string, int> _awaited = new(StringComparer.Ordinal);
    private readonly List<IAPReceipt> _early = new();
    private readonly Dictionary<string, IAPPurchaseClaim> _claims = new(StringComparer.Ordinal);
    private IAPPrizeData[]? _iapPrizeData;
    private List<IAPShopItemViewModel>? _iapShopItemViewModels;
    private List<IAPShopItemViewModel>? _standard, _bundle, _vip, _pack;
    private OVIAP? _front;

    public IAPService(World world, SignalBus signals, IAPPrizeClaimer iapPrizeClaimer, GameConfigGetter gameConfigGetter, ResourceStore resources,
        PlayerIAPDataMutator playerIAPDataMutator, BookKeepingLoadData bookKeepingLoadData, IPurchaseLedger ledger, ILogger log)
    {
        _bookKeepingLoadData = bookKeepingLoadData;
        _world = world;
        _signals = signals;
        _iapPrizeClaimer = iapPrizeClaimer;
        _gameConfigGetter = gameConfigGetter;
        _resources = resources;
        _playerIAPDataMutator = playerIAPDataMutator;
        _ledger = ledger;
        _log = log;
    }

    /// <summary>A purchase was credited.</summary>
    public event Action<IAPCreditedPurchase>? OnPurchaseCredited;

    /// <summary>The store's catalogue has arrived.</summary>
    public bool HasCatalog => Catalog() is not null;

    /// <summary>The kit's front, once started.</summary>
    public OVIAP? Front => _front;

    public void Tick()
    {
        if (!_ledger.IsReady) return;
        if (_front is null) StartFront();
        if (_early.Count == 0) return;
        var early = _early.ToArray();
        _early.Clear();
        foreach (var receipt in early) Credit(receipt);
    }

    public void Dispose()
    {
        if (_front is { IsDestroyed: false }) _front.OnPurchase -= Credit;
    }

    /// <summary>Starts the store again when its last start failed (when the shop opens).</summary>
    public void RetryStoreIfFailed()
    {
        // A start still under way refuses the second one.
        if (_front is { Module.IsInitialized: false }) _front.Init(null);
    }

    public bool InitIAP()
    {
        DebugLog("Lunaveil IAP Init");
        return true;
    }

    // Item models.

    /// <summary>
    /// One model per product definition, with store prices. Before the store's catalogue has arrived the list is
    /// empty and not kept, so a shop opened early shows its products once the catalogue is there.
    /// </summary>
    public List<IAPShopItemViewModel> IapShopItemViewModels
    {
        get
        {
            if (Catalog() is null) return new List<IAPShopItemViewModel>();
            if (_iapShopItemViewModels is not null) return _iapShopItemViewModels;
            _iapPrizeData = LoadIapPrizeData();
            var models = new List<IAPShopItemViewModel>(_iapPrizeData.Length);
            foreach (var d in _iapPrizeData)
            {
                models.Add(new IAPShopItemViewModel
                {
                    IapID = d.productId,
                    IapPrizes = d.iapPrizes,
                    parentIap = new ParentIAPViewModel(d.parentProductId, GetLocalizedPriceFromIAPCatalog(d.parentProductId)),
                    LocalPrice = GetLocalizedPriceFromIAPCatalog(d.productId),
                    BannerText = d.bannerText,
                    Type = d.type,
                    Image = d.image,
                    BannerPanelImage = d.bannerImage,
                });
            }
            return _iapShopItemViewModels = models;
        }
    }

    public List<IAPShopItemViewModel> StandardIapViewModels => OfType(ref _standard, IAPPrizeDataType.STANDARD);
    public List<IAPShopItemViewModel> BundleIapViewModels => OfType(ref _bundle, IAPPrizeDataType.BUNDLE);
    public List<IAPShopItemViewModel> VipIapViewModels => OfType(ref _vip, IAPPrizeDataType.VIP);
    public List<IAPShopItemViewModel> PackIapViewModels => OfType(ref _pack, IAPPrizeDataType.PACK);

    private List<IAPShopItemViewModel> OfType(ref List<IAPShopItemViewModel>? kept, IAPPrizeDataType type)
    {
        if (kept is not null) return kept;
        var list = IapShopItemViewModels.Where(m => m.Type == type).ToList();
        // Kept only once the full list is kept: an early, empty answer must not stick.
        if (_iapShopItemViewModels is not null) kept = list;
        return list;
    }

    // Prices and discounts.

    /// <summary>The store's price text of the product; none when the catalogue lacks it or has not arrived.</summary>
    public string? GetLocalizedPriceFromIAPCatalog(string? productId)
    {
        if (string.IsNullOrEmpty(productId)) return "";
        return Entry(productId)?.LocalPrice;
    }

    /// <summary>The whole percent the discounted product saves on the base product, as digits; empty when either is unknown.</summary>
    public string GetDiscountValueString(string? baseProductId, string? discountedProductId)
    {
        if (string.IsNullOrEmpty(baseProductId) || string.IsNullOrEmpty(discountedProductId)) return "";
        var basePrice = Entry(baseProductId)?.Price ?? 0m;
        var discounted = Entry(discountedProductId)?.Price ?? 0m;
        if (basePrice == 0m) return "";
        return GetDiscountValueInt(basePrice, discounted).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>(base − discounted) ÷ base × 100, rounded to the nearest whole number (a half to the even one).</summary>
    public static int GetDiscountValueInt(decimal basePrice, decimal discountedPrice)
        => (int)Math.Round((basePrice - discountedPrice) / basePrice * 100m, MidpointRounding.ToEven);

    public Observable<IAPLocalizedPriceResult> GetLocalizedPrice(string productId)
    {
        DebugLog("Lunaveil IAP Localized Price");
        var entry = Entry(productId);
        var result = entry is null
            ? new IAPLocalizedPriceResult(new InvalidOperationException(NoItemError), true, "", "", "")
            : new IAPLocalizedPriceResult(null, false, entry.CurrencyCode, entry.Price.ToString(CultureInfo.CurrentCulture), entry.LocalPrice);
        return Observable.Return(result);
    }

    // Purchases.

    /// <summary>
    /// A stream of one purchase result, started on each subscription. It fails with <see cref="TimeoutException"/>
    /// when the store has not answered within the configured time; the purchase itself goes on, and a late success
    /// is still credited (see the class remarks). Ending a subscription cancels nothing.
    /// </summary>
    public Observable<IAPPurchaseResult> Purchase(string productId) => Purchase(productId, null);

    /// <summary>
    /// As <see cref="Purchase(string)"/>; with a claim, the purchase credits the claim's rewards in place of the
    /// product's prizes and records the claim's offer, whenever it is credited (late answers, and an order the store
    /// delivers again after a crash, included): the claim is stored before the store is asked. The claim is dropped
    /// when the store refuses.
    /// </summary>
    public Observable<IAPPurchaseResult> Purchase(string productId, IAPPurchaseClaim? claim)
    {
        DebugLog("Lunaveil IAP Purchase");
        var seconds = Math.Max(1, (int)_gameConfigGetter.GameConfig_Misc_GetTimeOutOperationDuration().Value);
        var timeOut = TimeSpan.FromSeconds(seconds);
        return Observable.Create<IAPPurchaseResult>(observer =>
        {
            var waiting = true;
            ITimer? timer = null;
            Await(productId, true);
            void Done()
            {
                if (!waiting) return;
                waiting = false;
                timer?.Dispose();
                Await(productId, false);
            }
            // Counted from the subscription on the world's clock; only the wait ends, the purchase goes on.
            timer = _world.TimeProvider.CreateTimer(_ =>
            {
                if (!waiting) return;
                Done();
                observer.OnCompleted(Result.Failure(new TimeoutException("The store did not answer within " + seconds + " s.")));
            }, null, timeOut, Timeout.InfiniteTimeSpan);
            var front = StartFront();
            void Ask() => front.Purchase(productId, (result, receipt) =>
            {
                // A success has been credited (and its claim used) before this answer; a refusal drops the claim.
                if (claim is not null && _claims.TryGetValue(productId, out var kept) && ReferenceEquals(kept, claim))
                {
                    _claims.Remove(productId);
                    _ledger.KeepClaim(productId, null, static () => { });
                }
                if (!waiting) return;
                Done();
                observer.OnNext(receipt is null
                    ? new IAPPurchaseResult(result.Error, result.IsCancelled, 0m, null, null)
                    : new IAPPurchaseResult(result.Error, result.IsCancelled, receipt.Price, receipt.CurrencyCode, receipt.ItemId));
                observer.OnCompleted();
            });
            // One purchase at a time: a claim already waiting belongs to the purchase under way, which refuses this one.
            if (front.Module is { IsProcessing: true } || _claims.ContainsKey(productId))
            {
                Ask();
                return Disposable.Create(Done);
            }
            if (claim is not null) _claims[productId] = claim;
            // The claim goes with the order: stored before the store can take the payment, and a claim left by an order
            // never paid is cleared before this product's next order.
            var text = claim?.ToStoredText();
            if (_ledger.PendingClaim(productId) == text || !_ledger.KeepClaim(productId, text, Ask)) Ask();
            return Disposable.Create(Done);
        });
    }

    /// <summary>A stream of one restore result; the restored records are not passed on. No time-out.</summary>
    public Observable<IAPRestoreResult> RestrorePurchase(string productId)
    {
        DebugLog("Lunaveil IAP Restore Purchase");
        return Observable.Create<IAPRestoreResult>(observer =>
        {
            StartFront().Restore((result, _) =>
            {
                observer.OnNext(new IAPRestoreResult(result.Error, result.IsCancelled));
                observer.OnCompleted();
            });
            return Disposable.Empty;
        });
    }

    // Definitions and crediting.

    public IAPPrizeData[] LoadIapPrizeData() => IAPPrizeDataLoader.Load(_resources, _log);

    /// <summary>The definitions of the listed products (loaded afresh); with <paramref name="sort"/> in the list's order, otherwise in load order.</summary>
    public List<IAPPrizeData> GetIAPPrizeDataFromNames(IReadOnlyList<string>? ids, bool sort)
    {
        if (ids is null) return new List<IAPPrizeData>();
        var listed = LoadIapPrizeData().Where(d => ids.Contains(d.productId)).ToList();
        if (sort) listed = listed.OrderBy(d => IndexOf(ids, d.productId)).ToList();
        return listed;
    }

    public IAPPrize[]? GetIAPPrize(string productId) => Definition(productId)?.iapPrizes;

    /// <summary>
    /// Credits the product's prizes and fires <see cref="IAPSuccessSignal"/>. Store purchases are credited by the
    /// service itself; this is for prizes given for a product without a store purchase.
    /// </summary>
    public void ClaimIapReward(string productId)
    {
        if (Definition(productId) is not { } definition)
        {
            _log.Error("[ZOR:IAP] " + PrizeNotFoundError + ": " + productId);
            return;
        }
        ClaimIapReward(definition);
    }

    private void ClaimIapReward(IAPPrizeData definition)
    {
        _iapPrizeClaimer.ClaimPrize(definition);
        _signals.Fire(new IAPSuccessSignal(definition));
        DebugLog("Success claim prizes");
    }

    private void Credit(IAPReceipt receipt)
    {
        if (!_ledger.IsReady)
        {
            // The player's values are not loaded yet: credited into them, the purchase would be overwritten.
            _early.Add(receipt);
            return;
        }
        var front = _front!;
        var transaction = receipt.TransactionId;
        if (transaction.Length > 0 && _ledger.IsCredited(transaction))
        {
            // Credited before the store heard of it (the program ended in between): it only needs finishing.
            _log.Info("[ZOR:IAP] Purchase " + receipt + " was credited before; the store is told again");
            front.ConfirmPurchase(receipt);
            return;
        }
        if (Definition(receipt.ItemId) is not { } definition)
        {
            _log.Error("[ZOR:IAP] " + PrizeNotFoundError + ": " + receipt + "; nothing is credited and the store keeps the purchase");
            return;
        }
        if (!_playerIAPDataMutator.AddPlayerIapTransactionSum(receipt.CurrencyCode, (float)receipt.Price))
            _log.Warning("[ZOR:IAP] " + UnknownCurrencyLog + "'" + receipt.CurrencyCode + "' (" + receipt.Price.ToString(CultureInfo.InvariantCulture)
                         + " for " + receipt + "): the price is not added to the dollars spent");
        _playerIAPDataMutator.AddPlayerTotalIapTransactionCount();
        List<GenericReward> credited;
        // The claim of this run's purchase, or the one stored with an order delivered again after a crash; its store
        // entry goes in the same save as the credit.
        _claims.Remove(receipt.ItemId, out var claim);
        if (_ledger.PendingClaim(receipt.ItemId) is { } stored)
        {
            claim ??= IAPPurchaseClaim.FromStoredText(stored);
            _ledger.KeepClaim(receipt.ItemId, null, static () => { });
        }
        if (claim is not null)
        {
            RecordOfferPurchase(claim.Offer);
            // An offer's rewards as listed: no purchase bonus on its coins.
            _iapPrizeClaimer.ClaimRewards(claim.Rewards);
            credited = new List<GenericReward>(claim.Rewards);
            definition = claim.AsDefinition(definition);
            _signals.Fire(new IAPSuccessSignal(definition));
        }
        else
        {
            credited = _iapPrizeClaimer.Credited(definition.iapPrizes);
            ClaimIapReward(definition);
        }
        if (transaction.Length > 0)
        {
            _ledger.RecordCredited(transaction, () =>
            {
                front.ConfirmPurchase(receipt);
                _ledger.Forget(transaction);
            });
        }
        OnPurchaseCredited?.Invoke(new IAPCreditedPurchase(definition, transaction, _awaited.ContainsKey(receipt.ItemId)) { Rewards = credited });
    }

    /// <summary>The offer's purchase is recorded just before its rewards are credited, so both are saved together.</summary>
    private void RecordOfferPurchase(OfferBundle offer)
    {
        _signals.Fire(new GlobalSignal.IAPOfferSignal(new IAPOfferData(AnalyticsConst.IAPOfferType.OFFER_TAKEN, offer.iapID, offer.ID)));
        _playerIAPDataMutator.RecordIapOfferTransaction(offer);
        _bookKeepingLoadData.RevalidateIAPWidget(offer);
    }

    private IAPPrizeData? Definition(string productId)
    {
        _iapPrizeData ??= LoadIapPrizeData();
        foreach (var d in _iapPrizeData)
            if (d.productId == productId) return d;
        return null;
    }

    private OVIAP StartFront()
    {
        if (_front is { IsDestroyed: false }) return _front;
        IAPTemplates.Register(_world.Templates);
        _front = OVIAP.Instance(_world) ?? throw new InvalidOperationException("The purchase kit's front is gone: the application is quitting.");
        _front.OnPurchase -= Credit;
        _front.OnPurchase += Credit;
        return _front;
    }

    private IAPPrice? Entry(string productId)
    {
        var catalog = Catalog();
        if (catalog is null) return null;
        foreach (var entry in catalog)
            if (entry.ItemId == productId) return entry;
        return null;
    }

    private List<IAPPrice>? Catalog() => _front?.Module?.Catalog;

    private void Await(string productId, bool on)
    {
        var count = _awaited.GetValueOrDefault(productId) + (on ? 1 : -1);
        if (count > 0) _awaited[productId] = count;
        else _awaited.Remove(productId);
    }

    private static int IndexOf(IReadOnlyList<string> ids, string id)
    {
        for (var i = 0; i < ids.Count; i++)
            if (ids[i] == id) return i;
        return -1;
    }

    [Conditional("DEBUG")]
    private void DebugLog(string line) => _log.Info(line);
}
