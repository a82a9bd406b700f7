/*
 * Tests the main player state record and its mutator: lives, coins, unlimited life time, rewarded
 * ads per placement, language and streaks. The fixture joins one record, a changeable
 * configuration, a fixed clock and a signal log to one mutator. Tests set the configuration or a
 * start value, call the mutator, then read the record or the fired signals. The limits under test
 * are enforced by the mutator, so code that writes to the record directly bypasses them.
 */
using Lunaveils.Game.Tests.Foundation;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using R3;

namespace Lunaveils.Game.Tests.Data;

public sealed class PlayerStateDataTests : IDisposable
{
    private static readonly DateTime Now = new(2024, 3, 9, 15, 4, 5, DateTimeKind.Utc);

    private readonly SignalLog _signals = new();
    private readonly FakePlayerDataConfig _config = new();
    private readonly FakeClock _clock = new(Now, 2);
    private readonly PlayerStateData _data;
    private readonly PlayerStateDataMutator _mutator;

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so record, configuration and
    /// signal log start fresh and no state passes between tests.
    /// </summary>
    public PlayerStateDataTests()
    {
        _data = new PlayerStateData(_clock);
        _mutator = new PlayerStateDataMutator(_data, _config, _signals.Bus, _clock);
    }

    public void Dispose() => _signals.Dispose();

    [Fact]
    public void A_new_record_starts_at_level_one_with_every_count_zero_and_no_language()
    {
        var data = new PlayerStateData(_clock);

        Assert.Equal(1, data.level.Value);
        Assert.All(new[] { data.coin, data.life, data.star, data.currentAreaProgress, data.playerLoseStreakCount,
            data.playerWinStreakCount, data.playerWinStreakResetableCount, data.playerGownWinLevelCount }, p => Assert.Equal(0, p.Value));
        Assert.All(new[] { data.lifeLastChanged, data.unlimitedLifeRemainingTime, data.lastPlayOnAds, data.lastLoadoutAds }, p => Assert.Equal(0d, p.Value));
        Assert.All(new[] { data.playerEverPlayOn, data.isEverSignOutGoogleServices, data.isFirstTime }, p => Assert.False(p.Value));
        Assert.All(new[] { data.currentLanguage, data.playerWinStreakLastEventId, data.playerGownWinLevelLastEventId,
            data.playerGownWinLevelLastClearedEventId }, p => Assert.Equal("", p.Value));
        Assert.Empty(data.validWatchAds);
        Assert.Empty(data.watchRewardAdsTryCount);
        Assert.Empty(data.watchRewardAdsLastChanged);
        // The initial empty language counts as not saved, so a new player can be told apart from
        // one who has chosen a language.
        Assert.False(_mutator.IsLanguageSaved());
    }

    [Fact]
    public void The_unlimited_life_stamp_starts_as_the_current_utc_time_in_the_invariant_form()
    {
        var text = new PlayerStateData(_clock).unlimitedLifeLastUpdate.Value!;

        Assert.Equal(DateTimeUtility.ToDateTimeText(Now), text);
        // Parsing the text gives back the same moment, so the stored form loses nothing at
        // whole-second precision.
        Assert.Equal(Now, DateTimeUtility.ParseDateTimeText(text));
    }

    [Fact]
    public void Changing_a_dictionary_entry_notifies_nobody_while_coins_notify_once_per_different_value()
    {
        var coins = new List<int>();
        // Subscribing delivers the current value first, which accounts for the 0 at the head of
        // the expected list.
        using var _ = _data.coin.Subscribe(coins.Add);

        _mutator.SetValidWatchAdsTime("coins", "x");
        _mutator.SetCoin(10);
        // Setting the same amount again, or adding 0 as on the next line, leaves the value equal,
        // so subscribers hear nothing.
        _mutator.SetCoin(10);
        _mutator.AddCoin(0);
        _mutator.AddCoin(5);

        Assert.Equal([0, 10, 15], coins);
    }

    /// <summary>
    /// With a maximum of 5, 4 + 3 = 7 is cut to 5 and 1 - 2 = -1 is raised to 0. The int.MaxValue
    /// row guards the order of work: 3 + int.MaxValue wraps to a negative number in plain int
    /// arithmetic, and limiting that would give 0 instead of 5.
    /// </summary>
    [Theory]
    [InlineData(0, "set", 7, 5)]
    [InlineData(4, "add", 3, 5)]
    [InlineData(1, "add", -2, 0)]
    [InlineData(3, "set", -1, 0)]
    [InlineData(3, "add", int.MaxValue, 5)]
    [InlineData(3, "add", int.MinValue, 0)]
    [InlineData(2, "add", 1, 3)]
    public void Lives_stay_between_zero_and_the_configured_maximum(int start, string operation, int n, int expected)
    {
        _config.LifeMaximum = 5;
        // The start value goes straight into the record, so the one call under test is the only
        // mutator step.
        _data.life.Value = start;

        if (operation == "set") _mutator.SetLife(n);
        else _mutator.AddLife(n);

        Assert.Equal(expected, _data.life.Value);
    }

    [Fact]
    public void The_lives_maximum_is_read_on_every_call()
    {
        _config.LifeMaximum = 5;
        _mutator.SetLife(5);
        _config.LifeMaximum = 3;

        // Adding nothing still applies the limit again. The 5 stored lives drop to 3 because the
        // maximum was lowered in between, which a limit remembered at construction would miss.
        _mutator.AddLife(0);

        Assert.Equal(3, _data.life.Value);
    }

    [Fact]
    public void Spending_coins_fires_the_usage_signal_with_the_positive_cost_after_the_change()
    {
        _mutator.SetCoin(100);
        // A value that the coin balance cannot have in this test, so a handler that never ran
        // would be noticed.
        var seenInside = -1;
        using var _ = _signals.Bus.Subscribe<GlobalSignal.CoinUseSignal>(_ => seenInside = _data.coin.Value);

        _mutator.UseCoin(30, AnalyticsConst.CoinUsageGoal.ADD_MOVE);

        Assert.Equal(70, _data.coin.Value);
        // The handler already saw 70, so the balance is updated before the signal goes out and
        // listeners may read it.
        Assert.Equal(70, seenInside);
        Assert.Equal([new GlobalSignal.CoinUseSignal(30, AnalyticsConst.CoinUsageGoal.ADD_MOVE)], _signals.Fired);
        // The comparison includes equality: exactly 70 coins are enough for a price of 70.
        Assert.True(_mutator.IsCoinEnough(70));
        Assert.False(_mutator.IsCoinEnough(71));
    }

    [Fact]
    public void Only_the_coin_operations_with_a_source_or_goal_fire_signals()
    {
        _mutator.AddCoin(10);
        // Calls without a source or goal change the balance silently, which matters to code that
        // relies on the signals for reporting.
        _mutator.UseCoin(3);
        Assert.Empty(_signals.Fired);

        _mutator.AddCoin(10, AnalyticsConst.CoinSource.COMPLETE_LEVEL);

        Assert.Equal([new GlobalSignal.CoinGetSignal(10, AnalyticsConst.CoinSource.COMPLETE_LEVEL)], _signals.Fired);
        // The silent calls count as well: 10 - 3 + 10 = 17.
        Assert.Equal(17, _data.coin.Value);
    }

    /// <summary>
    /// Results beyond the int range stop at its ends. The row that spends int.MinValue is the
    /// awkward one: negating that number in int gives the same number again, so the cost cannot
    /// simply be negated and added. The true result, 5 + 2147483648, is too large and becomes
    /// int.MaxValue. Unlike lives, coins may be negative.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 5, "add", 10, int.MaxValue)]
    [InlineData(int.MinValue + 5, "add", -10, int.MinValue)]
    [InlineData(int.MinValue + 5, "use", 10, int.MinValue)]
    [InlineData(5, "use", int.MinValue, int.MaxValue)]
    [InlineData(100, "use", 30, 70)]
    public void Coin_sums_saturate_instead_of_overflowing(int start, string operation, int n, int expected)
    {
        _mutator.SetCoin(start);

        if (operation == "add") _mutator.AddCoin(n);
        else _mutator.UseCoin(n);

        Assert.Equal(expected, _data.coin.Value);
    }

    /// <summary>
    /// A negative remainder counts as zero before the new time is added, so -20 plus 100 gives 100
    /// and not 80. The sum is then kept at zero or above, as 30 - 50 shows.
    /// </summary>
    [Theory]
    [InlineData(30, -50, 0)]
    [InlineData(-20, 100, 100)]
    [InlineData(-20, -5, 0)]
    [InlineData(30, -30, 0)]
    [InlineData(30, -10, 20)]
    [InlineData(0, 60, 60)]
    public void Unlimited_life_time_never_drops_below_zero(double start, double added, double expected)
    {
        _mutator.SetUnlimitedLifeRemainingTime(start);

        _mutator.AddUnlimitedLifeRemaningTime(added);

        Assert.Equal(expected, _data.unlimitedLifeRemainingTime.Value);
    }

    [Fact]
    public void A_new_placement_starts_at_its_watch_maximum_and_stays_within_it()
    {
        // The pair holds the watch maximum, then the cooldown in seconds. Here that is 3 watches
        // and 600 seconds.
        _config.Placements["coins"] = (3, 600);

        Assert.Equal(3, _mutator.GetWatchRewardAdsTryCount("coins"));
        // Reading the count created the entry, so a getter call alone changes the record.
        Assert.Equal(3, _data.watchRewardAdsTryCount["coins"]);
        _mutator.AddWatchRewardAdsTryCount("coins", -1);
        Assert.Equal(2, _data.watchRewardAdsTryCount["coins"]);
        // Limits apply on each step: 3 - 1 = 2, then 2 + 10 is cut to 3, then 3 - 10 is raised to
        // 0, and a direct set to 9 is cut to 3 as well.
        _mutator.AddWatchRewardAdsTryCount("coins", 10);
        Assert.Equal(3, _data.watchRewardAdsTryCount["coins"]);
        _mutator.AddWatchRewardAdsTryCount("coins", -10);
        Assert.Equal(0, _data.watchRewardAdsTryCount["coins"]);
        _mutator.SetWatchRewardAdsTryCount("coins", 9);
        Assert.Equal(3, _data.watchRewardAdsTryCount["coins"]);
    }

    [Fact]
    public void Adding_to_a_placement_without_an_entry_starts_from_its_maximum_not_from_the_added_number()
    {
        _config.Placements["lives"] = (3, 600);

        // With no entry yet, the sum starts from the maximum: 3 - 1 = 2. Starting from zero would
        // give -1, limited to 0, and would block the placement after its first watch.
        _mutator.AddWatchRewardAdsTryCount("lives", -1);

        Assert.Equal(2, _data.watchRewardAdsTryCount["lives"]);
        Assert.True(_mutator.IsValidToWatchRewardAds("lives"));
    }

    [Fact]
    public void A_placement_may_be_watched_until_its_count_reaches_zero()
    {
        // A placement missing from the configuration and the record may still be watched. It is
        // refused once a count of 0 is stored for it.
        Assert.True(_mutator.IsValidToWatchRewardAds("unknown"));
        _mutator.SetWatchRewardAdsTryCount("unknown", 0);
        Assert.False(_mutator.IsValidToWatchRewardAds("unknown"));
    }

    [Fact]
    public void The_watch_time_of_a_placement_starts_at_zero_and_is_stored()
    {
        Assert.Equal(0d, _mutator.GetWatchRewardAdsLastChanged("coins"));
        // As with the watch count, asking for the time stores an entry, here with 0.
        Assert.True(_data.watchRewardAdsLastChanged.ContainsKey("coins"));

        _mutator.SetWatchRewardAdsLastChanged("coins", 1234.5);

        Assert.Equal(1234.5, _mutator.GetWatchRewardAdsLastChanged("coins"));
    }

    /// <summary>
    /// The configured placement uses its own 600 seconds. The unconfigured one gets the 3600 that
    /// the fake configuration supplies, so its ad becomes valid one hour after now.
    /// </summary>
    [Theory]
    [InlineData("coins", 600)]
    [InlineData("not-configured", 3600)]
    public void A_placement_is_valid_again_its_cooldown_after_now_in_utc(string id, int cooldown)
    {
        _config.Placements["coins"] = (2, 600);

        _mutator.SetValidWatchAdsTimeToNow(id);

        var validFrom = DateTimeUtility.ParseDateTimeText(_data.validWatchAds[id]);
        Assert.Equal(Now.AddSeconds(cooldown), validFrom);
        // Checked separately because DateTime equality compares the ticks and ignores Kind, so a
        // local or unspecified time would pass the line above.
        Assert.Equal(DateTimeKind.Utc, validFrom.Kind);
    }

    [Fact]
    public void Replacing_a_dictionary_with_none_gives_an_empty_one()
    {
        var mine = new Dictionary<string, int> { ["a"] = 1 };
        _mutator.SetWatchRewardAdsTryCountObject(mine);
        // The dictionary passed in is adopted, not copied, so later changes by the caller reach
        // the record.
        Assert.Same(mine, _data.watchRewardAdsTryCount);

        // Null becomes an empty dictionary in all three setters, so the reading methods can rely
        // on one being there.
        _mutator.SetWatchRewardAdsTryCountObject(null);
        _mutator.SetValidWatchAdsObject(null);
        _mutator.SetWatchRewardAdsLastChangedObject(null);

        Assert.Empty(_data.watchRewardAdsTryCount);
        Assert.NotNull(_data.validWatchAds);
        Assert.NotNull(_data.watchRewardAdsLastChanged);
    }

    /// <summary>
    /// An empty and a null language both mean none was chosen and yield en-US, while a stored de-DE
    /// is returned as it is.
    /// </summary>
    [Theory]
    [InlineData("", "en-US", false)]
    [InlineData(null, "en-US", false)]
    [InlineData("de-DE", "de-DE", true)]
    public void The_safe_language_falls_back_to_english_without_storing_it(string? stored, string safe, bool saved)
    {
        _mutator.SetCurrentLanguage(stored);

        Assert.Equal(safe, _mutator.GetSafeCurrentLanguage());
        Assert.Equal(saved, _mutator.IsLanguageSaved());
        // Checked after the safe language was read, so writing the fallback into the record would
        // fail here, and IsLanguageSaved would start to report a choice nobody made.
        Assert.Equal(stored, _data.currentLanguage.Value);
    }

    [Fact]
    public void Streak_and_event_operations_reach_their_own_members()
    {
        _mutator.SetWinStreakCount(2);
        _mutator.AddWinStreakCount(3);
        _mutator.SetWinStreakResetableCount(4);
        _mutator.AddWinStreakResetableCount(1);
        _mutator.SetPlayerGownWinLevelCount(6);
        _mutator.AddPlayerGownWinLevelCount(1);
        _mutator.SetPlayerLoseStreakCount(1);
        _mutator.AddPlayerLoseStreakCount(1);
        _mutator.SetWinStreakLastEventId("ws");
        _mutator.SetPlayerGownWinLevelLastEventId("g");
        _mutator.SetPlayerGownWinLevelLastClearedEventId("gc");

        // The expected values are 2 + 3, 4 + 1, 6 + 1 and 1 + 1. The first two are equal, and the
        // reset below is what tells those two counters apart.
        Assert.Equal((5, 5, 7, 2), (_data.playerWinStreakCount.Value, _data.playerWinStreakResetableCount.Value,
            _data.playerGownWinLevelCount.Value, _data.playerLoseStreakCount.Value));
        Assert.Equal(("ws", "g", "gc"), (_data.playerWinStreakLastEventId.Value, _data.playerGownWinLevelLastEventId.Value,
            _data.playerGownWinLevelLastClearedEventId.Value));

        // Resetting clears the resetable streak and the gown count, while playerWinStreakCount
        // stays at 5.
        _mutator.ResetWinStreakResetableCount();
        _mutator.ResetPlayerGownWinLevelCount();

        Assert.Equal((5, 0, 0), (_data.playerWinStreakCount.Value, _data.playerWinStreakResetableCount.Value, _data.playerGownWinLevelCount.Value));
    }
}
