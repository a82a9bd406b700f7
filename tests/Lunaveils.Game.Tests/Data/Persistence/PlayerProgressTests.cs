/*
 * Checks PlayerProgress against two save files, a current and a legacy one, with a fixed clock and
 * a log kept in memory. A test seeds a store or changes the progress, then reads the stores
 * directly. No frame has to be stepped in between, because this class does not go through the save
 * queue.
 */
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;

namespace Lunaveils.Game.Tests.Data.Persistence;

/// <summary>The older progress: every access goes to the store at once, under the keys the records use.</summary>
public sealed class PlayerProgressTests : IDisposable
{
    private readonly TempDataFolder _folder = new();
    private readonly TempDataFolder _legacyFolder = new();
    private readonly PlayerSaveStores _stores;
    private readonly MemoryLogSink _log = new();
    private readonly PlayerProgress _progress;

    public PlayerProgressTests()
    {
        _stores = new PlayerSaveStores(SaveFileSql.Open(_folder.Paths), SaveFileSql.Open(_legacyFolder.Paths));
        _progress = new PlayerProgress(_stores, new Foundation.FakeClock(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc), 0),
            new global::Lunaveils.Engine.Logging.Logger(_log));
    }

    public void Dispose()
    {
        // The stores close before their folders are removed, and the log check comes last so that
        // a failure there cannot skip the clean-up.
        _stores.Dispose();
        _folder.Dispose();
        _legacyFolder.Dispose();
        _log.CheckErrors();
    }

    [Fact]
    public void A_read_takes_the_current_value_else_the_legacy_one_else_the_default_and_stores_what_it_took()
    {
        // Star exists only in the legacy store, level only in the current one and coin in neither,
        // so the three reads below take the three different routes.
        _stores.Legacy.Save(PlayerProgress.starKey, 30);
        _stores.Current.Save(PlayerProgress.levelKey, 9);

        Assert.Equal(9, _progress.level);
        Assert.Equal(30, _progress.star);
        Assert.Equal(PlayerProgress.INITIAL_COIN, _progress.coin);

        // Reading alone has copied the legacy 30 and the default 1000 into the current store,
        // while the legacy value stays where it was.
        Assert.Equal(30, _stores.Current.Load<int>(PlayerProgress.starKey));
        Assert.Equal(1000, _stores.Current.Load<int>(PlayerProgress.coinKey));
        Assert.Equal(30, _stores.Legacy.Load<int>(PlayerProgress.starKey));
    }

    [Fact]
    public void Lives_are_stored_between_zero_and_five_and_changes_are_announced()
    {
        var changed = new List<CurrencyEnum>();
        _progress.currencyChangedSignal = changed.Add;

        // Nine is above the limit whatever the starting number, so the result is cut to 5. The -3
        // below is raised to 0 in the same way.
        _progress.AddLife(9);
        Assert.Equal(5, _progress.life);
        _progress.life = -3;
        _progress.UseCoin(250);
        _progress.SaveBoosterData(1, 2);

        Assert.Equal(0, _stores.Current.Load<int>(PlayerProgress.lifeKey));
        Assert.Equal(750, _progress.coin);
        // LIFE is expected once, although lives are written twice before the coins change.
        Assert.Equal([CurrencyEnum.LIFE, CurrencyEnum.COIN, CurrencyEnum.BOOSTER], changed);
    }

    [Fact]
    public void Boosters_and_tutorials_share_the_keys_of_the_current_records()
    {
        _stores.Current.Save("PlayerGameBoosterUnlock1", true);
        _stores.Current.Save("PlayerGameBooster2", 4);

        Assert.True(_progress.IsBoosterUnlock(BoosterType.RAINBOW));
        Assert.False(_progress.IsBoosterUnlock(BoosterType.SHOVEL_AREA));
        // The first argument is the number in the key and the second the amount to add, so the
        // stored 4 becomes 5.
        _progress.AddBoosterAmount(2, 1);
        _progress.ClearTutorial("swap");

        Assert.Equal(5, _stores.Current.Load<int>("PlayerGameBooster2"));
        Assert.True(_stores.Current.Load<bool>("TutorClearswap"));
    }

    [Fact]
    public void A_decoration_is_bought_once_and_its_index_defaults_to_zero()
    {
        _progress.SavePurchasedDecoration("A01-D01-01", "2");
        // The repeat logs a message and leaves the set with its one entry, "A01-D01-01-2", made of
        // both arguments.
        _progress.SavePurchasedDecoration("A01-D01-01", "2");

        // An unknown decoration answers 0, logs that it was not found and stores the 0, which is
        // why the dictionary below has two entries.
        Assert.Equal(0, _progress.GetDecorationIndex("A01-D01-01"));
        _progress.SaveDecorationIndex("A01-D01-02", 3);

        Assert.Equal(["A01-D01-01-2"], _stores.Current.Load<HashSet<string>>(PlayerProgress.PurchasedDecorationsKey));
        Assert.Equal(new Dictionary<string, int> { ["A01-D01-01"] = 0, ["A01-D01-02"] = 3 },
            _stores.Current.Load<Dictionary<string, int>>(PlayerProgress.DecorationsKey));
        Assert.Equal(["Decoration already purchased", "Decoration index for A01-D01-01 not found"], _log.Lines.Select(l => l.Message));
    }

    [Fact]
    public void Resetting_the_progress_stores_the_starting_values()
    {
        _progress.level = 40;
        _progress.SaveBoosterData(0, 7);

        _progress.ResetPlayerProgress();

        // Level goes from 40 back to 1 and booster 0 from 7 back to 0. The other values must read
        // as their starting ones too.
        Assert.Equal((1, 1000, 5, 0, 0, 0), (_progress.level, _progress.coin, _progress.life, _progress.star, _progress.shovel, _progress.GetBoosterAmount(0)));
    }
}
