using System.Collections;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Reactive;
using Orvani.Lunaveils.Foundation;
using R3;

namespace Orvani.Lunaveils.Online;

/// <summary>One item instance of the player's inventory on the second back-end.</summary>
public sealed record EconomyItemInstance(string ItemId, string ItemInstanceId, int? RemainingUses = null);

/// <summary>One item of the second back-end's catalog.</summary>
public sealed record EconomyCatalogItem(string ItemId, string DisplayName);

/// <summary>A way to pay for an order.</summary>
public sealed record EconomyPaymentOption(string Currency, string ProviderName, int Price);

/// <summary>The second back-end's error record.</summary>
public sealed record EconomyErrorRecord(string ErrorMessage);

/// <summary>What opening a container granted: items, and amounts per currency (none when it granted no currency).</summary>
public sealed record UnlockedContainer(List<EconomyItemInstance> GrantedItems, Dictionary<string, uint>? VirtualCurrency);

/// <summary>A request the second back-end refused.</summary>
public sealed class EconomyBackEndException(EconomyErrorRecord error) : Exception(error.ErrorMessage)
{
    public EconomyErrorRecord Error { get; } = error;
}

/// <summary>The second back-end's client library, as far as the economy kit calls it.</summary>
public interface IEconomyBackEnd
{
    Task<List<EconomyItemInstance>> PurchaseItemAsync(string itemId, int price, string currencyCode, string? storeId);
    Task<UnlockedContainer> UnlockContainerItemAsync(string containerItemId);
    Task<int> ConsumeItemAsync(string itemInstanceId, int count);
    Task<int> AddUserVirtualCurrencyAsync(string currencyCode, int amount);
    Task<int> SubtractUserVirtualCurrencyAsync(string currencyCode, int amount);
    Task<List<EconomyItemInstance>> RedeemCouponAsync(string couponCode);
    Task<List<EconomyCatalogItem>> GetCatalogItemsAsync(string? catalogVersion);
    Task<(List<EconomyItemInstance> Items, Dictionary<string, int> Currencies)> GetUserInventoryAsync();
}

/// <summary>The desktop has no second back-end: every request is refused.</summary>
public sealed class UnconfiguredEconomyBackEnd : IEconomyBackEnd
{
    private static Task<T> Refused<T>() => Task.FromException<T>(new EconomyBackEndException(new EconomyErrorRecord("No second back-end is configured.")));

    public Task<List<EconomyItemInstance>> PurchaseItemAsync(string itemId, int price, string currencyCode, string? storeId) => Refused<List<EconomyItemInstance>>();
    public Task<UnlockedContainer> UnlockContainerItemAsync(string containerItemId) => Refused<UnlockedContainer>();
    public Task<int> ConsumeItemAsync(string itemInstanceId, int count) => Refused<int>();
    public Task<int> AddUserVirtualCurrencyAsync(string currencyCode, int amount) => Refused<int>();
    public Task<int> SubtractUserVirtualCurrencyAsync(string currencyCode, int amount) => Refused<int>();
    public Task<List<EconomyItemInstance>> RedeemCouponAsync(string couponCode) => Refused<List<EconomyItemInstance>>();
    public Task<List<EconomyCatalogItem>> GetCatalogItemsAsync(string? catalogVersion) => Refused<List<EconomyCatalogItem>>();
    public Task<(List<EconomyItemInstance> Items, Dictionary<string, int> Currencies)> GetUserInventoryAsync() => Refused<(List<EconomyItemInstance>, Dictionary<string, int>)>();
}

/// <summary>The player's items and currency balances.</summary>
public sealed class PFInventory(List<EconomyItemInstance> items, Dictionary<string, int> virtualCurrencies)
{
    public List<EconomyItemInstance> Items { get; } = items;
    public Dictionary<string, int> VirtualCurrencies { get; } = virtualCurrencies;
}

/// <summary>A failed request of the economy kit, with the back-end's error record.</summary>
public sealed class PFError : Exception
{
    public PFError(EconomyErrorRecord errorData) : base(errorData.ErrorMessage) => ErrorData = errorData;

    public PFError(string message, EconomyErrorRecord errorData) : base(message) => ErrorData = errorData;

    public EconomyErrorRecord ErrorData { get; }
}

/// <summary>An order and how it is paid; nothing in the kit uses it.</summary>
[Kept]
public sealed record PFPayment(string OrderId, EconomyPaymentOption PaymentOption);

/// <summary>
/// Each economy operation as one request of the back-end's client library, answered on the main thread with one
/// value, or a <see cref="PFError"/> after the back-end's message went to the error log.
/// </summary>
public sealed class PFEconomyService(IEconomyBackEnd backEnd, MainThreadDispatcher dispatcher, ILogger log)
{
    private Observable<T> Request<T>(Func<Task<T>> send) => new StageObservable<T>(observer =>
    {
        Task<T> task;
        try
        {
            task = send();
        }
        catch (Exception e)
        {
            Fail(observer, e);
            return Disposable.Empty;
        }
        task.ContinueWith(done => dispatcher.Post(() =>
        {
            if (!done.IsCompletedSuccessfully)
            {
                Fail(observer, done.Exception?.InnerException);
                return;
            }
            observer.OnNext(done.Result);
            observer.OnCompleted();
        }), TaskScheduler.Default);
        return Disposable.Empty;
    });

    private void Fail<T>(Observer<T> observer, Exception? error)
    {
        var record = (error as EconomyBackEndException)?.Error ?? new EconomyErrorRecord(error?.Message ?? "The request failed.");
        log.Error(record.ErrorMessage);
        observer.OnCompleted(Result.Failure(new PFError(record)));
    }

    public Observable<EconomyItemInstance[]> PurchaseItem(string itemId, int price, string currencyCode, string? storeId)
        => Request(() => backEnd.PurchaseItemAsync(itemId, price, currencyCode, storeId)).Select(static items => items.ToArray());

    public Observable<PFInventory> UnlockContainer(string containerItemId)
        => Request(() => backEnd.UnlockContainerItemAsync(containerItemId)).Select(static r =>
            new PFInventory(r.GrantedItems, r.VirtualCurrency?.ToDictionary(static p => p.Key, static p => (int)p.Value) ?? new Dictionary<string, int>()));

    public Observable<int> ConsumeItem(string itemInstanceId, int count) => Request(() => backEnd.ConsumeItemAsync(itemInstanceId, count));

    /// <summary>A quantity below 0 is sent as a subtraction of its opposite, any other as an addition.</summary>
    public Observable<int> ModifyCurrency(string currencyCode, int quantity)
        => quantity < 0
            ? Request(() => backEnd.SubtractUserVirtualCurrencyAsync(currencyCode, -quantity))
            : Request(() => backEnd.AddUserVirtualCurrencyAsync(currencyCode, quantity));

    public Observable<EconomyItemInstance[]> RedeemCoupon(string couponCode)
        => Request(() => backEnd.RedeemCouponAsync(couponCode)).Select(static items => items.ToArray());

    public Observable<EconomyCatalogItem[]> GetCatalogItems() => Request(() => backEnd.GetCatalogItemsAsync(null)).Select(static items => items.ToArray());

    public Observable<PFInventory> GetPlayerInventory()
        => Request(() => backEnd.GetUserInventoryAsync()).Select(static r => new PFInventory(r.Items, r.Currencies));
}

/// <summary>
/// The economy kit's front, for games whose catalog, inventory and currencies live on the second back-end. Nothing of
/// this game creates or calls it; placed in a scene, it fetches the catalog and the inventory once when it starts.
/// Every operation waits for the log-in first and answers through its callback: none or -1 when it failed.
/// </summary>
[Kept]
public sealed class OVEconomy : Singleton<OVEconomy>
{
    private PFEconomyService? _economyService;

    public PFInventory? PlayerInventory { get; private set; }

    public EconomyCatalogItem[]? Catalog { get; private set; }

    protected override void Awake()
        => _economyService = new PFEconomyService(World.ProjectContext.Resolve<IEconomyBackEnd>(), World.Dispatcher, World.Log);

    protected override void Start()
    {
        GetCatalog(null);
        GetPlayerInventory(null);
    }

    private PFEconomyService Service => _economyService ?? throw new InvalidOperationException("OVEconomy has not woken.");

    private void AfterLogIn(Action next)
    {
        if (OVAuth.Instance(World) is not { } auth)
        {
            next();
            return;
        }
        auth.LoginStream().Take(1).Subscribe(_ => next());
    }

    private void WhenInventoryCached(Action next) => AfterLogIn(() => StartSequence(WaitForInventory(next)));

    private IEnumerator WaitForInventory(Action next)
    {
        while (PlayerInventory is null) yield return null;
        next();
    }

    private static void On<T>(Observable<T> request, Action<T> success, Action failure)
        => request.Subscribe(success, result =>
        {
            if (result.IsFailure) failure();
        });

    public void GetCatalog(Action<EconomyCatalogItem[]?>? callback) => AfterLogIn(() => On(Service.GetCatalogItems(), items =>
    {
        Catalog = items;
        callback?.Invoke(items);
    }, () =>
    {
        World.Log.Warning("OVEconomy: Failed at getting existing catalog items");
        callback?.Invoke(null);
    }));

    public void GetPlayerInventory(Action<PFInventory?>? callback) => AfterLogIn(() => On(Service.GetPlayerInventory(), inventory =>
    {
        PlayerInventory = inventory;
        callback?.Invoke(inventory);
    }, () =>
    {
        World.Log.Warning("OVEconomy: Failed at refreshing player inventory");
        callback?.Invoke(null);
    }));

    /// <summary>Buys a container with virtual currency and opens it; a failed opening answers none too.</summary>
    public void BuyContainer(string containerId, int price, string currencyCode, string? storeId = null, Action<PFInventory?>? callback = null)
        => WhenInventoryCached(() => On(Service.PurchaseItem(containerId, price, currencyCode, storeId),
            _ => On(Service.UnlockContainer(containerId), unlocked =>
            {
                Merge(unlocked);
                callback?.Invoke(unlocked);
            }, () =>
            {
                World.Log.Warning("OVEconomy: Failed at opening the bought container " + containerId);
                callback?.Invoke(null);
            }),
            () =>
            {
                World.Log.Warning("OVEconomy: Failed at unlocking container " + containerId);
                callback?.Invoke(null);
            }));

    /// <summary>Uses up item uses, then fetches the inventory again before answering with the uses left.</summary>
    public void ConsumeItem(string itemInstanceId, int count = 1, Action<int>? callback = null)
        => AfterLogIn(() => On(Service.ConsumeItem(itemInstanceId, count),
            left => GetPlayerInventory(_ => callback?.Invoke(left)),
            () =>
            {
                World.Log.Warning("OVEconomy: Failed at consuming item, please try again next time");
                callback?.Invoke(-1);
            }));

    /// <summary>Changes a balance; the cached inventory, when there is one, takes the new balance.</summary>
    public void ModifyCurrency(string currencyCode, int modifier, Action<int>? callback = null)
        => AfterLogIn(() => On(Service.ModifyCurrency(currencyCode, modifier), balance =>
        {
            if (PlayerInventory is { } cached) cached.VirtualCurrencies[currencyCode] = balance;
            callback?.Invoke(balance);
        }, () =>
        {
            World.Log.Warning("OVEconomy: Failed at modifying currency");
            callback?.Invoke(-1);
        }));

    /// <summary>Redeems a coupon for a container and opens the first item it grants.</summary>
    public void RedeemContainerCoupon(string couponCode, Action<PFInventory?>? callback = null)
    {
        void Failed()
        {
            World.Log.Warning("OVEconomy: Error in redeeming coupon code " + couponCode);
            callback?.Invoke(null);
        }

        WhenInventoryCached(() => On(Service.RedeemCoupon(couponCode), granted =>
        {
            if (granted.Length == 0)
            {
                Failed();
                return;
            }
            On(Service.UnlockContainer(granted[0].ItemId), unlocked =>
            {
                Merge(unlocked);
                callback?.Invoke(unlocked);
            }, Failed);
        }, Failed));
    }

    /// <summary>Adds the items, and the amounts of currencies the cache already holds; a new currency waits for the next fetch.</summary>
    private void Merge(PFInventory unlocked)
    {
        if (PlayerInventory is not { } cached) return;
        cached.Items.AddRange(unlocked.Items);
        foreach (var (code, amount) in unlocked.VirtualCurrencies)
            if (cached.VirtualCurrencies.ContainsKey(code)) cached.VirtualCurrencies[code] += amount;
    }
}
