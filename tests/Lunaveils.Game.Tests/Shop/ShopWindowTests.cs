/*
 * Drives the coin shop from the player's side: each test builds a ShopRoad, opens the shop, taps a
 * cell's button and then answers the checkout by hand, so the test decides when and how the store
 * replies. Nothing moves by itself; after an action the road must be settled, stepped or advanced
 * before its effects are asserted. Balances are read before the purchase and compared as
 * differences, so the player's starting coins do not matter. Tests about saving open a second
 * ShopRoad over the same data folder, which stands for a restart of the game. The second class
 * scrolls the longer "more" list and checks that real pointer input reaches each price button.
 */
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.Shop;
using Orvani.Lunaveils.Shop.IAP;
using Orvani.Lunaveils.UI;
using R3;

namespace Orvani.Lunaveils.Tests.Shop;

public class ShopWindowTests
{
    /// <summary>
    /// Replaces the multiplier data with one coin entry whose value is the added share, not the
    /// factor: 0.5 turns 1 000 coins into 1 500 and the badge into 50. Tests pass it through the
    /// `before` callback, so the bonus is in place by the time the shop is opened.
    /// </summary>
    private static void CoinBonus(ShopRoad s, float fraction)
        => s.Resolve<MultiplierSystem>().SetMultiplierData(new global::Orvani.Lunaveils.Config.AppConfigUnified
        {
            multiplier = [new MultiplierData { ID = "coin-bonus", multiplierTargetKey = "IAP_COIN", multiplierValue = fraction }],
        });

    [Fact]
    public void The_shop_shows_the_configured_cells_with_prices_and_under_a_coin_bonus_the_badge_and_the_bonus_amounts()
    {
        using var s = new ShopRoad(before: s => CoinBonus(s, 0.5f));
        s.OpenShop();
        var window = s.Window;

        // The comparison is of sequences, so the order of the cells is checked along with their
        // number.
        Assert.Equal(["bundle_starter", "coins_small", "coins_medium", "coins_large"], window.coinShopItemsNormal.Select(c => c.IapID));
        var small = s.Cell("coins_small");
        Assert.Equal("$0.99", small.iapPriceText!.Value);
        Assert.Equal(("1 000", "1 500"), (small.iapOriginRewardText!.Value, small.iapBonusRewardText!.Value));
        Assert.True(small.specialPanel!.ActiveSelf);
        Assert.Equal("50", window.textBonusPercentage!.Value);
        Assert.True(window.specialBanner!.ActiveSelf);

        // A bundle shows its prizes other than coins as elements.
        window.ShowMore();
        // The extra cells are looked up only after settling, and through `s.Window` again.
        s.Road.Settle();
        var booster = (BundleShopViewController)s.Window.coinShopItemsMore.First(c => c.IapID == "bundle_booster");
        Assert.Equal(3, booster.rewardParent!.Children.Count);
        // With the bonus of one half, 7 500 means a bundle of 5 000 coins; the coins are shown
        // here and not among the three reward elements.
        Assert.Equal("7 500", booster.iapBonusRewardText!.Value);

        // Opened again, each product has one cell.
        window.Close();
        s.Road.Settle();
        s.OpenShop();
        // Four again, not eight: cells from the first opening must not be left in the list when
        // the second one fills it.
        Assert.Equal(4, s.Window.coinShopItemsNormal.Count);
    }

    [Fact]
    public void Buy_shows_the_store_then_the_reward_and_the_coins_dollars_and_count_are_saved()
    {
        using var s = new ShopRoad(before: s => CoinBonus(s, 0.5f));
        var coins = s.Player.coin.Value;
        s.OpenShop();

        s.Tap(s.Cell("coins_small").button);
        // The purchase counts as under way from the tap, before the store has answered.
        Assert.True(s.Window.isPurchasing);
        // `Single` also proves that one tap makes one request to the store.
        var (product, _) = Assert.Single(s.Checkout.Asked);
        Assert.Equal(("coins_small", 0.99m), (product.id, product.localizedPrice));
        s.Checkout.Answer(CheckoutAnswer.Buy);
        s.Road.Settle();

        Assert.Equal(EnumState.MainMenu_Reward, s.UIState);
        var shown = Assert.Single(s.Resolve<BookKeepingRewardData>().rewardViewData);
        // The reward window gives the amount without the thousands gap that the shop cell uses, so
        // "1500" here and "1 500" there are the same sum. The bonus has to be in the credit too,
        // not just on the label.
        Assert.Equal("1500", shown.RewardAmount);
        Assert.Equal(coins + 1500, s.Player.coin.Value);
        Assert.Equal((0.99f, 1), (s.Purchases.sumIapTransaction, s.Purchases.totalIapTransactionCount));
        // The back button must work again after every outcome of a purchase; the failure, time-out
        // and approval tests check the same thing.
        Assert.True(s.Resolve<BookKeepingUiData>().IsBackButtonEnabled);
        Assert.All(s.Simulated!.Transactions, t => Assert.Equal(StoreTransactionState.Finished, t.state));

        // The path is taken while the first road is still open, because the restart needs it after
        // that road is gone. The first run has to end before the second reads its files.
        var folder = s.DataFolder;
        s.Road.Dispose();
        using var again = new ShopRoad(dataFolder: folder);
        Assert.Equal(coins + 1500, again.Player.coin.Value);
        Assert.Equal((0.99f, 1), (again.Purchases.sumIapTransaction, again.Purchases.totalIapTransactionCount));
        // The player counts as a payer: no more interstitials.
        Assert.Equal(1, again.Resolve<PlayerAnalyticsData>().iapCount.Value);
        Assert.Equal("coins_small", Assert.Single(again.Service.Front!.PurchaseHistory!).ItemId);
        Directory.Delete(folder, recursive: true);
    }

    [Theory]
    [InlineData(CheckoutAnswer.Cancel, "UserCancelled")]
    [InlineData(CheckoutAnswer.Fail, "PaymentDeclined")]
    public void A_cancelled_or_failed_payment_shows_the_failure_notice_and_credits_nothing(CheckoutAnswer answer, string reason)
    {
        // No coin bonus is set here. The expected error is registered before the payment is
        // answered, and its ending is the store's reason, which differs between the two rows.
        using var s = new ShopRoad();
        s.Road.Log.ExpectError(IAPShopWindowViewController.ErrorLog + ": " + reason);
        var coins = s.Player.coin.Value;
        s.OpenShop();

        s.Tap(s.Cell("coins_medium").button);
        s.Checkout.Answer(answer);
        s.Road.Settle();

        Assert.Equal(EnumState.Modal, s.UIState);
        Assert.Equal(IAPShopWindowViewController.PurchaseFailedModalId, s.Modal);
        // The balance, the number of purchases and the money spent are checked together, so a
        // failure that credits nothing but still counts as a payment would be caught.
        Assert.Equal((coins, 0, 0f), (s.Player.coin.Value, s.Purchases.totalIapTransactionCount, s.Purchases.sumIapTransaction));
        Assert.True(s.Resolve<BookKeepingUiData>().IsBackButtonEnabled);
        // The prizes chosen for this purchase are dropped on failure, so they cannot be carried
        // into the next one.
        Assert.Null(s.Window.selectedIAPPrizes);
    }

    [Fact]
    public void A_store_silent_past_the_time_out_shows_no_connection_and_its_late_answer_is_credited_once_after_the_shop_closed()
    {
        using var s = new ShopRoad();
        s.Road.Log.ExpectError("the store did not answer in time");
        var coins = s.Player.coin.Value;
        s.OpenShop();

        s.Tap(s.Cell("coins_small").button);
        Assert.True(s.Window.isPurchasing);
        Assert.Single(s.Checkout.Asked);
        // 31 seconds take the purchase past its time-out while the checkout is still unanswered.
        s.Road.Host.Advance(31);
        s.Road.Settle();
        Assert.Equal(IAPShopWindowViewController.NoConnectionModalId, s.Modal);
        Assert.True(s.Resolve<BookKeepingUiData>().IsBackButtonEnabled);

        // The kit keeps the purchase under way: a second one is refused until the store answers.
        IAPPurchaseResult? second = null;
        // The refusal arrives as a result with an error, not as an exception, and one step of the
        // host is enough to deliver it. The message shows that the time-out ended only the
        // window's wait, not the purchase itself.
        s.Service.Purchase("coins_large").Subscribe(r => second = r);
        s.Road.Host.Step();
        Assert.Equal(UIAP.PurchasePendingError, second!.Error!.Message);

        // The player leaves the shop; the store answers afterwards.
        s.World.Scenes.ActiveScene!.Context!.Resolve<UIEvent>().TriggerChangeActiveState(EnumButtonBehavior.GoToState, EnumState.MainMenu);
        s.Road.Settle();
        s.Checkout.Answer(CheckoutAnswer.Buy);
        s.Road.Settle();
        s.Road.Settle();

        // Plain 1 000, as no bonus is set in this test. The count of one and the single finished
        // transaction show that the late answer was credited once, though the shop window that
        // asked for it had been left.
        Assert.Equal(coins + 1000, s.Player.coin.Value);
        Assert.Equal(1, s.Purchases.totalIapTransactionCount);
        Assert.Equal(StoreTransactionState.Finished, Assert.Single(s.Simulated!.Transactions).state);
        // The player sees what arrived.
        Assert.Equal(EnumState.MainMenu_Reward, s.UIState);
        Assert.Equal("1000", Assert.Single(s.Resolve<BookKeepingRewardData>().rewardViewData).RewardAmount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_purchase_asked_for_approval_is_deferred_keeps_the_kit_busy_and_is_credited_once_approved_or_fails_when_declined(bool approved)
    {
        using var s = new ShopRoad();
        // Only the declined row ends in a logged error, so only that row expects one.
        if (!approved) s.Road.Log.ExpectError(IAPShopWindowViewController.ErrorLog + ": PaymentDeclined");
        var coins = s.Player.coin.Value;
        s.OpenShop();

        s.Tap(s.Cell("coins_small").button);
        s.Checkout.Answer(CheckoutAnswer.AskToBuy);
        s.Road.Settle();

        Assert.Contains(s.Road.Log.Lines, l => l.Message == "UIAPService: Apple purchase deferred: coins_small");
        Assert.Equal(StoreTransactionState.Deferred, Assert.Single(s.Simulated!.Transactions).state);
        Assert.Equal("coins_small", Assert.Single(s.Checkout.Approvals).Product.id);
        // A deferral is not an answer: the window goes on treating the purchase as under way,
        // unlike after a cancel or a time-out.
        Assert.True(s.Window.isPurchasing);
        // Nothing is paid yet, and the kit waits for the outcome.
        Assert.Equal((coins, 0), (s.Player.coin.Value, s.Purchases.totalIapTransactionCount));
        IAPPurchaseResult? second = null;
        s.Service.Purchase("coins_large").Subscribe(r => second = r);
        s.Road.Host.Step();
        Assert.Equal(UIAP.PurchasePendingError, second!.Error!.Message);

        s.Checkout.Approve(approved);
        s.Road.Settle();

        if (approved)
        {
            Assert.Equal(EnumState.MainMenu_Reward, s.UIState);
            Assert.Equal((coins + 1000, 1), (s.Player.coin.Value, s.Purchases.totalIapTransactionCount));
            // An approved purchase stays on the store's record as finished, while a declined one
            // is removed from it, which the other branch checks with an empty list.
            Assert.Equal(StoreTransactionState.Finished, Assert.Single(s.Simulated.Transactions).state);
        }
        else
        {
            Assert.Equal(IAPShopWindowViewController.PurchaseFailedModalId, s.Modal);
            Assert.Equal((coins, 0), (s.Player.coin.Value, s.Purchases.totalIapTransactionCount));
            Assert.Empty(s.Simulated.Transactions);
        }
        Assert.True(s.Resolve<BookKeepingUiData>().IsBackButtonEnabled);
    }

    [Fact]
    public void A_purchase_still_awaiting_approval_when_the_game_closes_is_asked_about_again_and_credited_at_the_next_start()
    {
        // The folder is made by the test so that both runs use the same save and the same store
        // record.
        var folder = Directory.CreateTempSubdirectory("lunaveils-shop-").FullName;
        int coins;
        // The block ends the first run with the approval still open; `coins` is declared outside
        // it because the second run compares against it.
        using (var s = new ShopRoad(dataFolder: folder))
        {
            coins = s.Player.coin.Value;
            s.OpenShop();
            s.Tap(s.Cell("coins_medium").button);
            s.Checkout.Answer(CheckoutAnswer.AskToBuy);
            s.Road.Settle();
            Assert.Single(s.Checkout.Approvals);
        }

        using var again = new ShopRoad(dataFolder: folder);
        // The deferred transaction is back before anything is tapped, so it came from the saved
        // record, and the approval is asked for again without the player's doing.
        Assert.Equal(StoreTransactionState.Deferred, Assert.Single(again.Simulated!.Transactions).state);
        Assert.Equal("coins_medium", Assert.Single(again.Checkout.Approvals).Product.id);
        again.Checkout.Approve(true);
        again.Road.Settle();

        Assert.Equal(coins + 2800, again.Player.coin.Value);
        Assert.Equal(StoreTransactionState.Finished, Assert.Single(again.Simulated.Transactions).state);
        // Closed by hand so that the folder is deleted only after the run using it has ended.
        again.Road.Dispose();
        Directory.Delete(folder, recursive: true);
    }
}

/// <summary>
/// Covers reaching and buying the packs of the "more" view, where a button may start outside the
/// visible part of the list.
/// </summary>
public class ShopMoreViewTests
{
    /// <summary>Scrolls the list by <paramref name="move"/> until the button's middle is on screen and answers a tap there.</summary>
    private static void BringIntoReach(ShopRoad s, global::Lunaveils.Engine.UI.ScrollList list, global::Lunaveils.Engine.Core.Component button, Action move)
    {
        var events = global::Lunaveils.Engine.UI.UIContext.For(s.World).Events;
        // The check comes before the move, so a button already in reach is not scrolled away. The
        // limit of 40 turns an unreachable button into a failed test instead of an endless loop.
        for (var i = 0; i < 40; i++)
        {
            // Read anew on each pass, since scrolling moves the button on screen.
            var centre = button.GetComponent<global::Lunaveils.Engine.UI.RectTransform>()!.ScreenRect.Center;
            // Being inside the list's rectangle is not enough, as something may lie on top; the
            // handler found at that point must sit on the button's own game object. Objects are
            // compared, not components, because the handler may be another component of the same
            // object.
            if (list.ScreenRect.Contains(centre) && events.HandlerAt(centre) is global::Lunaveils.Engine.Core.Component handler && ReferenceEquals(handler.GameObject, button.GameObject)) return;
            move();
            s.Road.Settle();
        }
        Assert.Fail($"'{button.GameObject.Name}' of the more view never comes under the pointer");
    }

    [Theory]
    [InlineData("wheel")]
    [InlineData("drag")]
    public void Every_pack_of_the_more_view_is_reached_by_scrolling_and_its_price_button_buys_it(string how)
    {
        using var s = new ShopRoad();
        s.OpenShop();
        s.Tap(s.Window.buttonShowMore);
        Assert.True(s.Window.isMoreShown);
        var list = s.Window.scrollRectMore!;
        var ids = s.Resolve<Orvani.Lunaveils.Config.GameConfigGetter>();
        var expected = ids.GameConfig_IAP_GetMoreViewBundleIds().Concat(ids.GameConfig_IAP_GetMoreViewStandardIds()).ToList();
        // Both sides are sorted: the test asks that each configured pack is there, not in which
        // order.
        Assert.Equal(expected.Order(), s.Window.coinShopItemsMore.Select(c => c.IapID).Order());

        var view = list.ScreenRect;
        // Walks a copy, so the loop does not depend on the window leaving its list untouched
        // during the purchases.
        foreach (var cell in s.Window.coinShopItemsMore.ToList())
        {
            var button = cell.button!;
            // Down the list first, then back up for the cells above.
            var down = button.GetComponent<global::Lunaveils.Engine.UI.RectTransform>()!.ScreenRect.Center.Y > view.Center.Y;
            // The direction is fixed once per cell. A button below the middle of the view gets
            // wheel steps of -1 or drags of 200 upwards, both of which bring lower cells up; one
            // above it gets the opposite.
            BringIntoReach(s, list, button, how == "wheel"
                ? () => s.Road.Host.Scroll(down ? -1 : 1)
                : () => s.Road.Host.Drag(view.Center, view.Center + new System.Numerics.Vector2(0, down ? -200 : 200)));
            s.Road.Log.ExpectError(IAPShopWindowViewController.ErrorLog + ": UserCancelled");
            s.Tap(button);
            var (product, _) = Assert.Single(s.Checkout.Asked);
            Assert.Equal(cell.IapID, product.id);
            s.Checkout.Answer(CheckoutAnswer.Cancel);
            // Emptied for each cell, otherwise the `Single` above would fail from the second cell
            // on.
            s.Checkout.Asked.Clear();
            s.Road.Settle();
            // The failure notice goes; the shop stays on its more view.
            while (s.UIState != EnumState.IAP_Shop && s.Modal is not null)
            {
                // Back is pressed only while a notice is up and the shop is not the current state;
                // one press too many could leave the shop and spoil the next cell.
                s.Road.Host.PressBack();
                s.Road.Settle();
            }
            Assert.Equal(EnumState.IAP_Shop, s.UIState);
        }
    }
}
