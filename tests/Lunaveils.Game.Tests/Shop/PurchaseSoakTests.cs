using System.Diagnostics;
using Newtonsoft.Json;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.DevTools;
using Orvani.Lunaveils.Shop;
using Orvani.Lunaveils.Shop.IAP;
using Orvani.Lunaveils.Tests.Window;

namespace Orvani.Lunaveils.Tests.Shop;

[LongRunning]
public class PurchaseSoakTests
{
    private const int Purchases = 200;

    // However fast a loaded machine lets the orders come, the program dies at least this often.
    private const int Kills = 8;

    private static Dictionary<IAPPrizeType, int> Boosters(ShopRoad road)
    {
        var boosters = road.Resolve<PlayerBoosterDataMutator>();
        return new Dictionary<IAPPrizeType, int>
        {
            [IAPPrizeType.BOOSTER_RAINBOW] = boosters.GetBoosterAmount(BoosterType.RAINBOW),
            [IAPPrizeType.BOOSTER_STRIPE_AREA] = boosters.GetBoosterAmount(BoosterType.STRIPE_AREA),
            [IAPPrizeType.BOOSTER_DOUBLE_FLYING] = boosters.GetBoosterAmount(BoosterType.DOUBLE_FLYING),
            [IAPPrizeType.BOOSTER_SHOVEL] = boosters.GetBoosterAmount(BoosterType.SHOVEL),
        };
    }

    private static StoreLedger? ReadStore(string folder)
    {
        var path = Path.Combine(folder, SimulatedStore.LedgerFileName);
        return File.Exists(path) ? JsonConvert.DeserializeObject<StoreLedger>(File.ReadAllText(path)) : null;
    }

    [Fact]
    public void Killed_at_random_points_of_200_purchases_of_products_and_offers_every_paid_purchase_is_credited_exactly_once_as_it_was_bought()
    {
        var folder = Directory.CreateTempSubdirectory("lunaveils-soak-").FullName;
        var random = new Random(38);
        var clock = Stopwatch.StartNew();
        var kills = 0;
        try
        {
            // The developer shop scene buys coin products and an offer one after another, paying at the checkout; the
            // program is killed at a random moment, then started again over the same data, until the store has taken
            // 200 orders.
            while ((ReadStore(folder)?.transactions.Count ?? 0) < Purchases || kills < Kills)
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(150), $"only {ReadStore(folder)?.transactions.Count ?? 0} orders after {kills} kills");
                var before = ReadStore(folder)?.transactions.Count ?? 0;
                var target = before + random.Next(1, 30);
                using var child = ProgramRunner.Start(folder, new Dictionary<string, string> { ["LUNAVEILS_DEV_SHOP"] = "soak" },
                    "--headless", "--dev", "--scene", "Shop", "--frames", "10000000");
                // Killed after a random number of orders and a random moment more, whatever the start-up took.
                var wait = Stopwatch.StartNew();
                while ((ReadStore(folder)?.transactions.Count ?? 0) < target && !child.HasExited && wait.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(5);
                Thread.Sleep(random.Next(0, 40));
                child.Kill(entireProcessTree: true);
                child.WaitForExit();
                kills++;
            }

            var orders = ReadStore(folder)!.transactions;
            int freshCoins;
            Dictionary<IAPPrizeType, int> freshBoosters;
            using (var fresh = new ShopRoad()) (freshCoins, freshBoosters) = (fresh.Player.coin.Value, Boosters(fresh));

            // The next start hands over what the store still holds as paid and not confirmed.
            using var s = new ShopRoad(dataFolder: folder);
            s.Road.Until(() => s.Simulated!.Transactions.All(t => t.state == StoreTransactionState.Finished));
            var store = s.Simulated!.Transactions;
            Assert.Equal(orders.Count, store.Count);
            Assert.All(store, t => Assert.Equal(StoreTransactionState.Finished, t.state));
            Assert.Equal(store.Count, s.Purchases.totalIapTransactionCount);
            // The offer's orders bring the offer's own rewards and count toward its cap, however their credit was cut off.
            var offer = OfferTable.Parse(s.Resolve<global::Lunaveils.Engine.Content.ResourceStore>().LoadText(OfferTable.RESOURCE_PATH)!)
                .Single(o => o.ID == ShopDevHook.SoakOffer);
            var offerOrders = store.Count(t => t.productId == offer.iapID);
            Assert.True(offerOrders > 0, "no offer was bought");
            var coins = store.Where(t => t.productId != offer.iapID).Sum(t => s.Service.GetIAPPrize(t.productId)![0].amount);
            Assert.Equal(freshCoins + coins, s.Player.coin.Value);
            Assert.Equal(freshBoosters.ToDictionary(b => b.Key, b => b.Value + offerOrders * offer.rewards.Where(r => r.rewardType == b.Key).Sum(r => r.amount)),
                Boosters(s));
            Assert.Equal(offerOrders, s.Purchases.buyIAPCountList[offer.ID]);
            var dollars = store.Sum(t => IAPHelper.ConvertLocalizedPriceToDolarPrice(t.currency, (float)t.price));
            Assert.InRange(s.Purchases.sumIapTransaction, dollars - 0.5f, dollars + 0.5f);
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
