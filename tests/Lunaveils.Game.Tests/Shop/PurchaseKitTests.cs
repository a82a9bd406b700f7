/*
 * Drives real purchases through the game's shop service over a ScriptedStore, whose answers the
 * test gives by hand. Building a ShopRoad opens the shop scene and starts the store, so products,
 * failures and expected log errors must be set up first. A purchase then runs from
 * Service.Purchase to the store's Purchases list, comes back through Deliver or Fail, and is
 * credited while the road settles. The tests compare the coin balance, the purchase record and the
 * store's Confirmed list, and restart over the same data folder where the outcome must outlive the
 * program.
 */
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Shop;
using Orvani.Lunaveils.Shop.IAP;
using R3;

namespace Orvani.Lunaveils.Tests.Shop;

/// <summary>The kit and the shop service over a store the test drives, in the whole game.</summary>
public class PurchaseKitTests
{
    /// <summary>
    /// Steps the host once after subscribing and hands back whatever has arrived by then. A refusal
    /// by the kit comes back as a result; null means the request is still waiting, since the
    /// scripted store merely records it.
    /// </summary>
    private static IAPPurchaseResult? Buy(ShopRoad s, string productId)
    {
        IAPPurchaseResult? result = null;
        s.Service.Purchase(productId).Subscribe(r => result = r);
        s.Road.Host.Step();
        return result;
    }

    [Theory]
    [InlineData(PurchaseFailureReason.PurchasingUnavailable)]
    [InlineData(PurchaseFailureReason.ExistingPurchasePending)]
    [InlineData(PurchaseFailureReason.ProductUnavailable)]
    [InlineData(PurchaseFailureReason.SignatureInvalid)]
    [InlineData(PurchaseFailureReason.UserCancelled)]
    [InlineData(PurchaseFailureReason.PaymentDeclined)]
    [InlineData(PurchaseFailureReason.DuplicateTransaction)]
    [InlineData(PurchaseFailureReason.Unknown)]
    public void Every_store_failure_reaches_the_caller_by_its_name_and_credits_nothing(PurchaseFailureReason reason)
    {
        var store = new ScriptedStore();
        using var s = new ShopRoad(store: _ => store);
        var coins = s.Player.coin.Value;

        IAPPurchaseResult? result = null;
        s.Service.Purchase("coins_small").Subscribe(r => result = r);
        // The request reaches the store inside Subscribe, with no frame stepped, so the test can
        // fail it straight away.
        Assert.Equal(["coins_small"], store.Purchases);
        store.Fail("coins_small", reason);

        Assert.NotNull(result);
        Assert.False(result!.IsSuccess);
        Assert.Equal(reason.ToString(), result.Error!.Message);
        // A cancel by the user is flagged apart from the other failures: PaymentDeclined, for
        // instance, gives that name as its message and leaves Cancelled false.
        Assert.Equal(reason == PurchaseFailureReason.UserCancelled, result.Cancelled);
        Assert.Equal("USD", result.CurrencyCode);
        Assert.Equal((coins, 0), (s.Player.coin.Value, s.Purchases.totalIapTransactionCount));
        // The kit is free again: the next purchase goes to the store.
        Assert.Null(Buy(s, "coins_small"));
        // Null from Buy shows just that no answer came; the second entry proves that the request
        // went through to the store.
        Assert.Equal(2, store.Purchases.Count);
    }

    /// <summary>
    /// The rupee case works out at 6.88466 / 499, about 0.0138 dollars to the rupee. An expected 0
    /// also marks the case in which the unknown-currency line must be logged.
    /// </summary>
    [Theory]
    [InlineData("INR", "499", 6.88466f)]
    [InlineData("XYZ", "10", 0f)]
    public void A_purchase_in_another_currency_adds_its_dollar_worth_and_one_in_an_unknown_currency_adds_none(string currency, string price, float dollars)
    {
        var store = new ScriptedStore();
        // Added before the road is built, because the store answers its initialisation with this
        // list during that construction.
        store.Products.Add(new StoreProduct("coins_medium", ProductType.Consumable, true, "Stacks", "", decimal.Parse(price, System.Globalization.CultureInfo.InvariantCulture), price, currency));
        using var s = new ShopRoad(store: _ => store);
        var coins = s.Player.coin.Value;

        IAPPurchaseResult? result = null;
        s.Service.Purchase("coins_medium").Subscribe(r => result = r);
        store.Deliver("coins_medium", "T1");
        s.Road.Settle();

        Assert.True(result!.IsSuccess);
        // The coins come from the product's definition, so an unknown currency costs the player
        // nothing: just the dollar sum stays at zero.
        Assert.Equal(coins + 2800, s.Player.coin.Value);
        Assert.Equal(1, s.Purchases.totalIapTransactionCount);
        Assert.Equal(dollars, s.Purchases.sumIapTransaction, 0.0001f);
        // Compares both ways: the warning must appear for XYZ and must be absent for INR.
        Assert.Equal(dollars == 0f, s.Road.Log.Lines.Any(l => l.Message.Contains(IAPService.UnknownCurrencyLog + "'" + currency + "'", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_second_purchase_while_one_is_under_way_is_refused_and_the_first_completes()
    {
        var store = new ScriptedStore();
        using var s = new ShopRoad(store: _ => store);
        var coins = s.Player.coin.Value;

        IAPPurchaseResult? first = null;
        s.Service.Purchase("coins_small").Subscribe(r => first = r);
        var second = Buy(s, "coins_small");
        Assert.Equal(UIAP.PurchasePendingError, second!.Error!.Message);
        // One entry shows that the refused purchase was stopped before it reached the store.
        Assert.Single(store.Purchases);

        // Pending tells the store to keep the purchase until it is confirmed. The confirmation for
        // T1 follows during Settle, together with the credit.
        Assert.Equal(PurchaseProcessingResult.Pending, store.Deliver("coins_small", "T1"));
        s.Road.Settle();
        Assert.True(first!.IsSuccess);
        Assert.Equal((0.99m, "USD"), (first.Price, first.CurrencyCode));
        Assert.Equal(coins + 1000, s.Player.coin.Value);
        Assert.Equal(["T1"], store.Confirmed);
    }

    [Fact]
    public void A_purchase_delivered_twice_or_again_after_a_restart_is_credited_once_by_its_transaction()
    {
        var store = new ScriptedStore();
        string folder;
        int coins;
        // Passing a folder in leaves its ownership with the test, so disposing this road keeps the
        // data for the second run.
        using (var s = new ShopRoad(store: _ => store, dataFolder: Directory.CreateTempSubdirectory("lunaveils-shop-").FullName))
        {
            folder = s.DataFolder;
            coins = s.Player.coin.Value;
            // Delivered by the store on its own (a purchase of an earlier run), twice before it hears back.
            store.Deliver("coins_small", "T1");
            store.Deliver("coins_small", "T1");
            s.Road.Settle();
            Assert.Equal(coins + 1000, s.Player.coin.Value);
            // Checks for presence and not for an exact list, so confirming T1 once per delivery is
            // also accepted.
            Assert.Contains("T1", store.Confirmed);

            // A credit that was stored while the program ended before the store heard of it.
            s.Resolve<IPurchaseLedger>().RecordCredited("T2", () => { });
            s.Road.Settle();
        }

        var again = new ScriptedStore();
        // The new store knows nothing of the first run; what was credited can be known solely from
        // the folder.
        using (var s = new ShopRoad(store: _ => again, dataFolder: folder))
        {
            again.Deliver("coins_small", "T2");
            s.Road.Settle();
            // T2 was entered in the ledger without a prize, so the balance still holds T1's 1000
            // coins alone, and the transaction count stays at 1.
            Assert.Equal(coins + 1000, s.Player.coin.Value);
            Assert.Equal(1, s.Purchases.totalIapTransactionCount);
            // A delivery that is already credited must still be confirmed, or the store would go
            // on holding it.
            Assert.Equal(["T2"], again.Confirmed);
        }
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// The first case has a good signature but no prize definition; the second has a known product
    /// but a signature that fails the store's check.
    /// </summary>
    [Theory]
    [InlineData("nope", ScriptedStore.GoodSignature, IAPService.PrizeNotFoundError)]
    [InlineData("coins_small", "forged", "does not carry the store's signature")]
    public void An_unknown_product_or_a_forged_receipt_credits_nothing_and_stays_with_the_store(string productId, string signature, string error)
    {
        var store = new ScriptedStore();
        using var s = new ShopRoad(store: _ => store);
        s.Road.Log.ExpectError(error);
        var coins = s.Player.coin.Value;

        store.Deliver(productId, "T7", signature);
        s.Road.Settle();

        Assert.Equal((coins, 0), (s.Player.coin.Value, s.Purchases.totalIapTransactionCount));
        // Without a confirmation the purchase stays open at the store, so it is not lost to the
        // player.
        Assert.Empty(store.Confirmed);
        // Neither the whole receipt nor its signature may appear in the log, even though the
        // refusal itself is logged.
        Assert.DoesNotContain(s.Road.Log.Lines, l => l.Message.Contains(ScriptedStore.Receipt("T7", signature)) || l.Message.Contains(signature == "forged" ? "forged" : ScriptedStore.GoodSignature));
    }

    [Fact]
    public void A_corrupt_history_file_is_kept_aside_and_the_history_starts_empty()
    {
        var folder = Directory.CreateTempSubdirectory("lunaveils-shop-").FullName;
        // The JSON stops in the middle of a value, so it cannot be parsed.
        File.WriteAllText(Path.Combine(folder, PurchaseHistoryFile.FileName), "{\"coins_small\": {\"ItemId\": ");
        var store = new ScriptedStore();
        // The error is announced through the before callback because the history is read while the
        // road is still being built.
        using (var s = new ShopRoad(store: _ => store, dataFolder: folder, before: s => s.Road.Log.ExpectError("The purchase history cannot be read")))
        {
            Assert.Empty(s.Service.Front!.PurchaseHistory!);
            Assert.Single(Directory.GetFiles(folder, PurchaseHistoryFile.CorruptCopyPrefix + "*"));
            store.Deliver("coins_small", "T1");
            s.Road.Settle();
        }
        // The new history is written and read back after a restart.
        var again = new ScriptedStore();
        // No error is announced this time: the file written by the first run must load, with T1 as
        // its one record.
        using (var s = new ShopRoad(store: _ => again, dataFolder: folder))
            Assert.Equal("T1", Assert.Single(s.Service.Front!.PurchaseHistory!).TransactionId);
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void A_shop_opened_before_the_catalogue_fills_once_it_arrives_and_a_failed_start_is_tried_again_at_the_next_opening()
    {
        var store = new ScriptedStore { InitFailure = InitializationFailureReason.PurchasingUnavailable };
        using var s = new ShopRoad(store: _ => store, before: s => s.Road.Log.ExpectError("The store's initialisation failed"));
        s.OpenShop();
        Assert.Empty(s.Window.coinShopItemsNormal);
        // With the store not initialised the kit answers at once with an error, so Buy returns a
        // result here and not null.
        Assert.Equal(UIAP.NotInitializedError, Buy(s, "coins_small")!.Error!.Message);

        store.InitFailure = null;
        // Keeps the store silent on the second try, so that the shop is open and empty when the
        // catalogue arrives.
        store.AnswerInitAtOnce = false;
        // Closing matters because the failed start is tried again when the shop is next opened.
        s.Window.Close();
        s.Road.Settle();
        s.OpenShop();
        Assert.Empty(s.Window.coinShopItemsNormal);

        store.AnswerInit();
        s.Road.Settle();
        // The scripted store lists just coins_small and coins_large, so the four cells also
        // include products that the game defines and the store did not return.
        Assert.Equal(["bundle_starter", "coins_small", "coins_medium", "coins_large"], s.Window.coinShopItemsNormal.Select(c => c.IapID));
        // The cell shows the store's own price text, euro sign included, and not a converted
        // amount.
        Assert.Equal("€9.99", s.Cell("coins_large").iapPriceText!.Value);
    }
}
