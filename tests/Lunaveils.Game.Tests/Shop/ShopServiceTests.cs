/*
 * Checks the shop service's answers around a purchase: discounts, bonus amounts, prize definitions
 * and restores. Each test builds the whole game over a scripted store with three extra priced
 * products, then asks the service or the prize getter directly. The restore test first delivers
 * purchases to create a history, and later leaves one purchase unanswered to keep the kit busy.
 */
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.Shop;
using Orvani.Lunaveils.Shop.IAP;
using R3;

namespace Orvani.Lunaveils.Tests.Shop;

public class ShopServiceTests
{
    /// <summary>
    /// The nested braces add to the list ScriptedStore already fills, so coins_small and
    /// coins_large stay available beside these three.
    /// </summary>
    private static ScriptedStore Store() => new()
    {
        Products =
        {
            new StoreProduct("base", ProductType.Consumable, true, "Base", "", 9.99m, "$9.99", "USD"),
            new StoreProduct("half", ProductType.Consumable, true, "Half", "", 4.99m, "$4.99", "USD"),
            new StoreProduct("dear", ProductType.Consumable, true, "Dear", "", 12.49m, "$12.49", "USD"),
        },
    };

    /// <summary>
    /// Half against base saves 1 - 4.99 / 9.99, about 50.05 percent, shown as 50. A dearer product
    /// gives a negative figure: 12.49 / 9.99 is about 1.25, hence -25. A missing discounted product
    /// counts as fully saved, while a missing base gives an empty text, as there is nothing to
    /// compare with.
    /// </summary>
    [Theory]
    [InlineData("base", "half", "50")]
    [InlineData("base", "base", "0")]
    [InlineData("base", "missing", "100")]
    [InlineData("base", "dear", "-25")]
    [InlineData("missing", "half", "")]
    [InlineData("", "half", "")]
    public void The_discount_is_the_whole_percent_saved_on_the_base_price(string baseId, string discountedId, string expected)
    {
        var store = Store();
        using var s = new ShopRoad(store: _ => store);
        Assert.Equal(expected, s.Service.GetDiscountValueString(baseId, discountedId));
    }

    /// <summary>
    /// The bonus is a share added on top, cut to whole coins: 1000 * 1.5 is 1500, and 7 * 1.15 is
    /// 8.05, credited as 8. Boosters and lives map to NONE, so the same bonus leaves them
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(IAPPrizeType.COIN, 1000, 0.5f, 1500, MultiplierTargetKey.IAP_COIN)]
    [InlineData(IAPPrizeType.COIN, 7, 0.15f, 8, MultiplierTargetKey.IAP_COIN)]
    [InlineData(IAPPrizeType.BOOSTER_RAINBOW, 2, 0.5f, 2, MultiplierTargetKey.NONE)]
    [InlineData(IAPPrizeType.LIFE, 5, 0.5f, 5, MultiplierTargetKey.NONE)]
    public void Purchased_coins_follow_the_coin_bonus_and_other_prizes_do_not(IAPPrizeType type, int amount, float bonus, int credited, MultiplierTargetKey key)
    {
        var store = Store();
        using var s = new ShopRoad(store: _ => store);
        s.Resolve<MultiplierSystem>().SetMultiplierData(new global::Orvani.Lunaveils.Config.AppConfigUnified
        {
            multiplier = [new MultiplierData { ID = "coin-bonus", multiplierTargetKey = "IAP_COIN", multiplierValue = bonus }],
        });
        var getter = s.Resolve<IAPPrizeGetter>();
        Assert.Equal(credited, getter.GetAmount(new IAPPrize(type, amount)));
        Assert.Equal(key, getter.GetTargetKey(type));
    }

    [Fact]
    public void Definitions_by_name_follow_the_list_when_sorted_and_the_load_order_otherwise()
    {
        var store = Store();
        using var s = new ShopRoad(store: _ => store);
        // The files load in name order: large before small.
        string[] ids = ["coins_small", "missing", "coins_large", "coins_small"];
        // The unknown name is skipped and the repeated one yields a single definition, placed
        // where it first occurs.
        Assert.Equal(["coins_small", "coins_large"], s.Service.GetIAPPrizeDataFromNames(ids, true).Select(d => d.productId));
        Assert.Equal(["coins_large", "coins_small"], s.Service.GetIAPPrizeDataFromNames(ids, false).Select(d => d.productId));
        // A null list is accepted and gives an empty result.
        Assert.Empty(s.Service.GetIAPPrizeDataFromNames(null, true));
    }

    [Fact]
    public void A_restore_hands_back_the_saved_history_is_never_a_success_and_waits_for_a_purchase_under_way()
    {
        var store = Store();
        using var s = new ShopRoad(store: _ => store);
        store.Deliver("coins_small", "T1");
        store.Deliver("coins_small", "T2");
        s.Road.Settle();

        List<IAPReceipt>? restored = null;
        s.Service.Front!.Restore((result, records) =>
        {
            Assert.True(result.IsSuccess);
            restored = records;
        });
        // The history holds one record per product, so the later T2 has replaced T1. No frame is
        // stepped before this check: the callback runs within Restore.
        Assert.Equal("T2", Assert.Single(restored!).TransactionId);

        IAPRestoreResult? game = null;
        s.Service.RestrorePurchase("coins_small").Subscribe(r => game = r);
        // The service reports neither success nor an error here, although the kit's own restore
        // above succeeded; callers must not read a missing error as success.
        Assert.False(game!.IsSuccess);
        Assert.Null(game.Error);

        // The scripted store leaves this purchase unanswered, which keeps it under way so that the
        // following restore is refused.
        s.Service.Purchase("coins_small").Subscribe(_ => { });
        s.Service.RestrorePurchase("").Subscribe(r => game = r);
        Assert.Equal(UIAP.RestorePendingError, game!.Error!.Message);
    }
}
