/*
 * Plays the starter pack purchase through the running game and checks the window, the player's
 * coins and the transaction count. Three tests reach the window through Open, which fires the
 * state change itself; the last builds an estate screen and gets there by tapping the footer
 * button. A purchase takes two steps: a tap on the buy button leaves a request with the scripted
 * checkout, and the test then answers it and settles the game before looking at the result. Values
 * to compare against, such as the coins, are read before the tap.
 */
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Storage;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Shop;
using Orvani.Lunaveils.Shop.IAP;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Tests.Shop;

public sealed class StarterPackWindowTests
{
    /// <summary>
    /// Needs an active scene with a context, because the UIEvent is resolved from there. The state
    /// change is only requested by the trigger, so the game is settled before the state is checked
    /// and the controller is looked up.
    /// </summary>
    private static StarterPackViewController Open(ShopRoad s)
    {
        s.World.Scenes.ActiveScene!.Context!.Resolve<UIEvent>().TriggerChangeActiveState(EnumButtonBehavior.GoToState, EnumState.IAP_StarterPack);
        s.Road.Settle();
        Assert.Equal(EnumState.IAP_StarterPack, s.UIState);
        return s.Road.Find<StarterPackViewController>();
    }

    [Fact]
    public void The_starter_pack_shows_the_first_bundle_and_one_tap_buys_it_once_and_closes()
    {
        using var s = new ShopRoad();
        var coins = s.Player.coin.Value;
        var views = new List<IAPOfferData>();
        // Subscribed before the first Open, so the view signal of that opening is collected too.
        using var _ = s.Resolve<global::Lunaveils.Engine.DI.SignalBus>().Subscribe<GlobalSignal.IAPOfferSignal>(e => views.Add(e.Offer));
        var window = Open(s);

        // Opened, closed and opened again: still one listener, so one tap starts one purchase.
        s.Tap(window.closeButton);
        Assert.NotEqual(EnumState.IAP_StarterPack, s.UIState);
        window = Open(s);

        var first = s.Service.BundleIapViewModels[0];
        Assert.Equal(first.IapID, window.product?.IapID);
        Assert.Equal(first.LocalPrice, window.discountedPriceText!.Value);
        Assert.Equal(first.parentIap.LocalPrice, window.basePriceText!.Value);
        // The first bundle has no base product: no usual price and no discount seal.
        Assert.Equal("", first.parentIap.IapID);
        Assert.False(window.basePriceText.GameObject.ActiveSelf);
        Assert.False(window.discountSeal!.ActiveSelf);
        Assert.NotEqual("", window.coinAmountText!.Value);
        // Two openings give two view entries for the same bundle, and the close between them adds
        // none. The comparison is exact, so a third signal or another offer type before the
        // purchase fails it.
        Assert.Equal([(AnalyticsConst.IAPOfferType.OFFER_VIEW, first.IapID), (AnalyticsConst.IAPOfferType.OFFER_VIEW, first.IapID)],
            views.Select(v => (v.iapOfferType, v.bundleId)));

        s.Tap(window.buyButton);
        // Single fails on no request as well as on two, so this is where a listener doubled by
        // reopening the window would show.
        var (product, _) = Assert.Single(s.Checkout.Asked);
        Assert.Equal(first.IapID, product.id);
        s.Checkout.Answer(CheckoutAnswer.Buy);
        s.Road.Settle();

        Assert.NotEqual(EnumState.IAP_StarterPack, s.UIState);
        var prize = first.IapPrizes.First(p => p.RewardType == IAPPrizeType.COIN);
        Assert.Equal(coins + prize.Amount, s.Player.coin.Value);
        Assert.Equal(1, s.Purchases.totalIapTransactionCount);
    }

    [Fact]
    public void A_refused_purchase_logs_the_error_and_the_window_stays()
    {
        using var s = new ShopRoad();
        var coins = s.Player.coin.Value;
        var window = Open(s);
        // The error is announced before the tap and the cancel that lead to it.
        s.Road.Log.ExpectError("[ZOR:IAP] " + StarterPackViewController.ErrorLog);

        s.Tap(window.buyButton);
        s.Checkout.Answer(CheckoutAnswer.Cancel);
        s.Road.Settle();

        Assert.Equal(EnumState.IAP_StarterPack, s.UIState);
        Assert.Equal(coins, s.Player.coin.Value);
    }

    [Fact]
    public void Without_a_bundle_in_the_catalogue_there_is_nothing_to_buy()
    {
        // The store holds back its answer to initialisation, so the window opens while there is no
        // bundle to show.
        var store = new ScriptedStore { AnswerInitAtOnce = false };
        using var s = new ShopRoad(store: _ => store);
        var window = Open(s);

        Assert.Null(window.product);
        Assert.False(window.buyButton!.Interactable);
        Assert.Equal(("", ""), (window.discountedPriceText!.Value, window.discountText!.Value));
        // The click goes straight to the button, not through a tap on the screen, and must still
        // start no purchase while the button is not interactable.
        window.buyButton.Click();
        Assert.Empty(store.Purchases);
    }

    [Fact]
    public void On_the_estate_the_footers_starter_pack_opens_the_pack_and_goes_once_the_player_has_bought_something()
    {
        // The same folder serves the store's paths and the estate's data.
        var folder = Directory.CreateTempSubdirectory("lunaveils-starter-").FullName;
        var checkout = new ScriptedCheckout();
        var options = new Startup.RoadOptions
        {
            Store = c => new SimulatedStore(c.Resolve<World>().Dispatcher, c.Resolve<ProductCatalog>(), new StoragePaths(folder), checkout,
                c.Resolve<TimeProvider>(), c.Resolve<global::Lunaveils.Engine.Logging.ILogger>(), c.Resolve<Orvani.Lunaveils.Foundation.DamagedFileNotices>(), currency: "USD"),
        };
        using var estate = new Estate.Screen.EstateScreen(level: 10, options, dataFolder: folder);
        estate.Settle();
        var ui = estate.Context.Resolve<UIModel>();
        // Presses back until the main menu is the active state. Ten presses are the bound, so a
        // menu that never comes ends in a failed check further down and not in an endless loop.
        for (var i = 0; i < 10 && ui.activeState.Name != EnumState.MainMenu; i++)
        {
            estate.Host.PressBack();
            estate.Road.Settle();
        }
        var slot = estate.Road.Find<StarterPackButton>();
        var button = slot.button!.GetComponent<Button>()!;
        Assert.True(button.GameObject.ActiveInHierarchy);

        estate.Road.Tap(button);
        estate.Road.Settle();
        Assert.Equal(EnumState.IAP_StarterPack, ui.activeState.Name);
        var window = estate.Road.Find<StarterPackViewController>();
        estate.Road.Tap(window.buyButton!);
        estate.Road.Settle();
        checkout.Answer(CheckoutAnswer.Buy);
        estate.Road.Settle();

        Assert.NotEqual(EnumState.IAP_StarterPack, ui.activeState.Name);
        Assert.Equal(1, estate.Road.Resolve<Orvani.Lunaveils.Data.PlayerIAPData>().totalIapTransactionCount);
        // The button was looked up before the purchase, so the same object is checked after it.
        // ActiveInHierarchy also turns false when a parent of the button is switched off.
        Assert.False(button.GameObject.ActiveInHierarchy);
    }
}
