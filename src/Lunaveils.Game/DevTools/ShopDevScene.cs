using Lunaveils.Engine.Core;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.LiveOps;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.Scenes;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.Shop;
using Orvani.Lunaveils.UI;
using R3;

namespace Orvani.Lunaveils.DevTools;

/// <summary>
/// A developer scene of the coin shop over a night sky: the shop opens as soon as the store has its catalogue. The
/// environment variable LUNAVEILS_DEV_SHOP asks for more, its words split by commas: "bonus" gives a coin bonus of
/// 50 %, "starter" opens the starter pack instead of the shop, "more" opens the more view, "buy" taps a product (the store's checkout comes up), "pay" then pays at the checkout, "ask" asks for approval there instead (the approver's sheet comes up), "soak" buys coin
/// products and, every third time, the offer "booster_refill" one after another for as long as the program runs,
/// paying at the checkout each time; "ads" opens the
/// watch-ads window for coins instead, and "watch" with it starts the video; "loadout" opens the pre-level window
/// instead, the player taken up to the level from which its move bonus is offered, "booster" with it picks the
/// bonus (the booster watch-ads window opens) and "watch" then starts the video; "check" checks the product ids of
/// the shipped product definitions and of the shop's configured lists against the store catalogue and logs each one
/// that names no product of it.
/// </summary>
public sealed class ShopDevScene : SceneDefinition
{
    public const string SceneName = "Shop";
    public const string VARIABLE = "LUNAVEILS_DEV_SHOP";

    public override string Name => SceneName;

    public static bool Asked(string word) => (Environment.GetEnvironmentVariable(VARIABLE) ?? "").Split(',').Contains(word);

    public override IEnumerable<Installer> GetInstallers() =>
        [new LoadoutWindowsInstaller(SceneName), new ActionInstaller(b => b.BindInterfacesTo<ShopDevMultipliers>())];

    public override void Build(SceneBuildContext context)
    {
        var backdrop = context.CreateObject("Canvas Backdrop").AddComponent<Canvas>().GameObject.UIChild("Estate").Stretch().GameObject.AddComponent<Image>();
        backdrop.RaycastTarget = false;
        backdrop.Painter = static (b, r, _) => b.FillRoundedRectGradient(r, 0f, Color.FromHex("#2B2450"), Color.FromHex("#14122B"));
        LoadoutWindowsInstaller.Build(context);
        context.CreateObject("Shop Dev Hook").AddComponent<ShopDevHook>();
    }
}

/// <summary>With "bonus" asked for, a coin bonus of 50 % applies, as a configuration with that multiplier would give.</summary>
public sealed class ShopDevMultipliers(MultiplierSystem multipliers) : IInitializable
{
    public void Initialize()
    {
        if (!ShopDevScene.Asked("bonus")) return;
        multipliers.SetMultiplierData(new AppConfigUnified { multiplier = [new MultiplierData { ID = "dev-coin", multiplierTargetKey = "IAP_COIN", multiplierValue = 0.5f }] });
    }
}

/// <summary>Opens the shop once the catalogue is there, then takes the asked step.</summary>
public sealed class ShopDevHook : Component
{
    [Inject] private IAPService _shop = null!;
    [Inject] private LevelUIRequests _ui = null!;
    [Inject] private BookKeepingAdsData _ads = null!;
    [Inject] private GameConfigGetter _config = null!;
    [Inject] private Data.PlayerStateData _player = null!;
    [Inject] private global::Lunaveils.Engine.Content.ResourceStore _resources = null!;

    private static readonly string[] SoakProducts = ["coins_small", "coins_medium", "coins_large"];

    /// <summary>The offer the soak buys every third time, as the offer window buys it.</summary>
    public const string SoakOffer = "booster_refill";

    private OfferBundle? _soakOffer;

    private int _shownFrames = -1;
    private int _soakCount;
    private int _soakCoinCount;
    private bool _soakWaiting;

    protected override void Start()
    {
        if (ShopDevScene.Asked("check")) CheckProductIds();
    }

    private void CheckProductIds()
    {
        var row = new IAPRow
        {
            normalViewStandardIds = [.. _config.GameConfig_IAP_GetNormalViewStandardIds()],
            normalViewBundleIds = [.. _config.GameConfig_IAP_GetNormalViewBundleIds()],
            moreViewStandardIds = [.. _config.GameConfig_IAP_GetMoreViewStandardIds()],
            moreViewBundleIds = [.. _config.GameConfig_IAP_GetMoreViewBundleIds()],
        };
        var problems = IAPProductCatalogCheck.CheckShipped(_resources, World.Log, row);
        foreach (var problem in problems) World.Log.Error("[ZOR:IAP] Product id check: " + problem);
        World.Log.Info("[ZOR:IAP] Product id check: " + (problems.Count == 0 ? "every product id names a product of the store catalogue" : problems.Count + " problems"));
    }

    protected override void Update()
    {
        if (ShopDevScene.Asked("soak"))
        {
            Soak();
            return;
        }
        if (_shownFrames < 0 && ShopDevScene.Asked("ads"))
        {
            OpenWatchAds();
            return;
        }
        if (_shownFrames < 0 && ShopDevScene.Asked("loadout"))
        {
            OpenLoadout();
            return;
        }
        if (_shownFrames < 0)
        {
            if (!_shop.HasCatalog) return;
            _ui.GoToState(ShopDevScene.Asked("starter") ? EnumState.IAP_StarterPack : EnumState.IAP_Shop);
            _shownFrames = 0;
            return;
        }
        ++_shownFrames;
        if (_loadout)
        {
            if (_shownFrames == 40 && ShopDevScene.Asked("booster")) World.FindFirst<CanvasGUILoadoutBooster>()?.buttonBonus?.Click();
            if (_shownFrames == 80 && ShopDevScene.Asked("booster") && ShopDevScene.Asked("watch")) World.FindFirst<WatchAdsBoosterWindowView>()?.buttonOK?.Click();
            return;
        }
        if (_watchAds)
        {
            if (_shownFrames == 40 && ShopDevScene.Asked("watch")) World.FindFirst<WatchAdsWindowView>()?.buttonOK?.Click();
            return;
        }
        if (_shownFrames == 70 && ShopDevScene.Asked("pay")) World.FindFirst<Shop.IAP.StoreCheckoutDialog>()?.Answer(Shop.IAP.CheckoutAnswer.Buy);
        if (_shownFrames == 70 && ShopDevScene.Asked("ask")) World.FindFirst<Shop.IAP.StoreCheckoutDialog>()?.Answer(Shop.IAP.CheckoutAnswer.AskToBuy);
        if (_shownFrames != 40) return;
        var window = World.FindFirst<IAPShopWindowViewController>();
        if (window is null) return;
        if (ShopDevScene.Asked("more")) window.ShowMore();
        if (ShopDevScene.Asked("buy") && window.coinShopItemsNormal.Count > 0) window.coinShopItemsNormal[^1].button?.Click();
    }

    private void OpenWatchAds()
    {
        _ads.incentAds_currentRewardData.Value = _config.GameConfig_RewardedAds_GetRewardAdsData(BookKeepingAdsData.REWARD_ADS_ID_COINS);
        _ui.GoToState(EnumState.WatchAds);
        _shownFrames = 0;
        _watchAds = true;
    }

    private bool _watchAds;
    private bool _loadout;

    private void OpenLoadout()
    {
        var level = _config.GameConfig_LoadoutRewardedAds_GetMinimumLevelRequirement().Value;
        if (_player.level.Value < level) _player.level.Value = level;
        World.FindFirst<UIOpenLoadout>()?.OpenLoadoutWindow();
        _shownFrames = 0;
        _loadout = true;
    }

    private void Soak()
    {
        if (World.FindFirst<Shop.IAP.StoreCheckoutDialog>() is { } checkout)
        {
            checkout.Answer(Shop.IAP.CheckoutAnswer.Buy);
            return;
        }
        if (_soakWaiting || !_shop.HasCatalog) return;
        _soakWaiting = true;
        if (_soakCount++ % 3 == 2)
        {
            _soakOffer ??= OfferTable.Parse(_resources.LoadText(OfferTable.RESOURCE_PATH)!).First(o => o.ID == SoakOffer);
            _shop.Purchase(_soakOffer.iapID, new IAPPurchaseClaim(_soakOffer)).Subscribe(_ => _soakWaiting = false, _ => _soakWaiting = false);
            return;
        }
        _shop.Purchase(SoakProducts[_soakCoinCount++ % SoakProducts.Length]).Subscribe(_ => _soakWaiting = false, _ => _soakWaiting = false);
    }
}
