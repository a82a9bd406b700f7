using System.Diagnostics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Shop.IAP;

/// <summary>What the kit's front tells analytics of each successful purchase.</summary>
public interface IIAPAnalytics
{
    void SendIAPEvent(string storeName, string productId, decimal price, string currencyCode, string transactionId, string signature, bool flag);
}

/// <summary>
/// The front of the purchase kit, the only way the game reaches the store: the catalogue, purchases, restores, the
/// purchase history and the confirmation of credited purchases. On start it makes its module from its template,
/// keeps it across scene changes and initialises it. One per world.
/// </summary>
public sealed class OVIAP : Singleton<OVIAP>
{
    /// <summary>The template carrying the module the game uses.</summary>
    public const string ModuleTemplate = "Services/OVIAP/UIAP";

    [Inject] private IIAPAnalytics _analytics = null!;

    /// <summary>The template carrying the module; none: the front runs without one and nothing can be bought.</summary>
    public string? iapPrefab { get; set; } = ModuleTemplate;

    public IAPBase? Module { get; private set; }

    /// <summary>The module template's name; it names the store in analytics.</summary>
    public string DefaultModuleName { get; private set; } = "";

    /// <summary>Raised with the record of every successful purchase the module records.</summary>
    public event Action<IAPReceipt>? OnPurchase;

    public IAPPrice[]? Catalog => Module?.Catalog?.ToArray();

    public IAPReceipt[]? PurchaseHistory => Module?.PurchaseHistory.Values.ToArray();

    public bool IsInitialized => Module?.IsInitialized ?? false;

    protected override void Awake()
    {
        World.ProjectContext.Inject(this);
        if (iapPrefab is null || !World.Templates.IsRegistered(iapPrefab)) return;
        var copy = World.Templates.Instantiate(iapPrefab, World.Scenes.PersistentScene, World.ProjectContext);
        World.DontDestroyOnLoad(copy);
        DefaultModuleName = iapPrefab[(iapPrefab.LastIndexOf('/') + 1)..];
        DebugLog("OVIAP: Initializing IAP..");
        Module = copy.GetComponent<IAPBase>() ?? throw new InvalidOperationException($"The template '{iapPrefab}' carries no purchase module.");
        Module.OnPurchase += receipt => OnPurchase?.Invoke(receipt);
        Init(null);
    }

    /// <summary>Initialises the module (again, after a failure); the handler hears the outcome.</summary>
    public void Init(Action<IAPResult, List<IAPPrice>?>? handler)
    {
        if (Module is null)
        {
            handler?.Invoke(IAPResult.Failed(UIAP.NotInitializedError), null);
            return;
        }
        Module.Init((result, catalog) =>
        {
            if (result.IsSuccess) DebugLog("OVIAP: Initialization successful!");
            else DebugLog("OVIAP: Initialization failed: " + result.Error?.Message);
            handler?.Invoke(result, catalog);
        });
    }

    public void Purchase(string productId, Action<IAPResult, IAPReceipt?> handler)
    {
        DebugLog("OVIAP: Initiating purchase " + productId);
        if (Module is null)
        {
            handler(IAPResult.Failed(UIAP.NotInitializedError), null);
            return;
        }
        Module.Purchase(productId, (result, receipt) =>
        {
            if (!result.IsSuccess || receipt is null)
            {
                handler(result, receipt);
                return;
            }
            _analytics.SendIAPEvent(DefaultModuleName, productId, receipt.Price, receipt.CurrencyCode, receipt.TransactionId, receipt.Signature, true);
            handler(IAPResult.Succeeded(), receipt);
        });
    }

    public void Restore(Action<IAPResult, List<IAPReceipt>>? handler)
    {
        DebugLog("OVIAP: Restoring purchases..");
        if (Module is null)
        {
            handler?.Invoke(IAPResult.Failed(UIAP.NotInitializedError), []);
            return;
        }
        Module.Restore((result, history) => handler?.Invoke(result, history is null ? [] : history.Values.ToList()));
    }

    /// <summary>The purchase has been credited: the store may finish it.</summary>
    public void ConfirmPurchase(IAPReceipt receipt) => Module?.ConfirmPurchase(receipt);

    [Conditional("DEBUG")]
    private void DebugLog(string line) => World.Log.Info(line);
}
