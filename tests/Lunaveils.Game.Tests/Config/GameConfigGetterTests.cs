/*
 * Checks how an applied configuration document reaches the values the game reads. The constructor
 * hands one GameEconomyConfig and one GameAnalyticsConfig to both the mutator and the getter;
 * Apply parses JSON and passes it to the mutator, and the getter then answers from those shared
 * records. xUnit builds a new instance for each test case, so a case starts from the record
 * defaults and an empty log. Dispose ends a case with the log's error check, so a test that
 * provokes an error line names it through ExpectError before it returns.
 */
using EngineLogger = Lunaveils.Engine.Logging.Logger;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Randomness;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;

namespace Orvani.Lunaveils.Tests.Config;

public class GameConfigGetterTests : IDisposable
{
    private readonly GameEconomyConfig _economy = new();
    private readonly GameAnalyticsConfig _analytics = new();
    private readonly MemoryLogSink _log = new();

    public void Dispose() => _log.CheckErrors();
    private readonly GameConfigGetter _getter;
    private readonly GameConfigMutator _mutator;

    public GameConfigGetterTests()
    {
        var logger = new EngineLogger(_log);
        // The getter and the mutator must receive the same two record objects: with separate ones
        // an applied document would not show up in the getters. The fixed seed keeps the bonus
        // coin draws the same from run to run.
        _getter = new GameConfigGetter(_economy, _analytics, new SeededRandom(7), logger);
        _mutator = new GameConfigMutator(_economy, _analytics, logger);
    }

    private void Apply(string json) => _mutator.SetGameConfig(AppConfigParser.ParseJson(json));

    [Fact]
    public void Before_a_document_is_applied_the_getters_answer_with_the_record_defaults()
    {
        IPlayerDataConfig player = _getter;

        Assert.Equal(5, _getter.GameConfig_Misc_GetLifeMaximum().Value);
        Assert.Equal(1000, _getter.GameConfig_Misc_GetInitialCoin().Value);
        // Through IPlayerDataConfig the value comes as a plain number, while the getter's own
        // method returns a wrapper that has to be opened with Value.
        Assert.Equal(5, player.GameConfig_Misc_GetLifeMaximum());
        Assert.Equal(50, player.GameConfig_Gameplay_GetMaxPlayableLevelLimit());
        Assert.Equal(16, player.GameConfig_Misc_GetPeriodicChallengeUILevel());
        Assert.Equal(float.PositiveInfinity, _getter.GameConfig_Analytics_GetPlayerIdleThreshold());
        Assert.Empty(_getter.GameConfig_IAP_GetNormalViewStandardIds());
        Assert.Empty(_getter.GameConfig_Rewards_GetFirstFacebookLinkRewards());
    }

    [Fact]
    public void The_player_values_follow_the_applied_document()
    {
        Apply("""{"misc":{"lifeMaximum":8,"lifeRefreshSeconds":600,"coinForReplenishLife":300,"winStreakLiveOpsLevel":3,"forcedAdsUILevel":4,"winLevelGownLiveOpsLevel":6},"gameplay":{"maxPlayableLevelLimit":20},"rewardedAds":[{"ID":"LIVES","maxWatch":4,"cooldown":60}]}""");
        IPlayerDataConfig player = _getter;

        Assert.Equal(8, player.GameConfig_Misc_GetLifeMaximum());
        Assert.Equal(600, player.GameConfig_Misc_GetLifeRefreshSeconds());
        Assert.Equal(300, player.GameConfig_Misc_GetCoinForReplenishLife());
        Assert.Equal(3, player.GameConfig_Misc_GetWinStreakLiveOpsLevel());
        Assert.Equal(4, player.GameConfig_Misc_GetForcedAdsUILevel());
        Assert.Equal(6, player.GameConfig_Misc_GetWinLevelGownLiveOpsLevel());
        Assert.Equal(20, player.GameConfig_Gameplay_GetMaxPlayableLevelLimit());
        Assert.Equal(4, player.GameConfig_RewardedAds_GetMaxWatch("LIVES"));
        Assert.Equal(60, player.GameConfig_RewardedAds_GetCooldown("LIVES"));
        // Both lookups below ask for a placement that has no row. Their answers, 1 and 3600, are
        // the maxWatch and cooldown of the default row checked further down.
        _log.ExpectError("[ZOR:Rewarded Ads] Rewarded Ads ID Not Found");
        Assert.Equal(1, player.GameConfig_RewardedAds_GetMaxWatch("NONE"));
        Assert.Equal(3600, player.GameConfig_RewardedAds_GetCooldown("NONE"));
    }

    [Fact]
    public void Applying_puts_the_document_sections_themselves_in_force()
    {
        var document = AppConfigParser.ParseJson("""{"misc":{"lifeMaximum":9},"analytics":{"levelFinishTriggerList":[3,7]}}""");

        _mutator.SetGameConfig(document);

        // Same, not Equal: the live records point at the document's own section objects instead of
        // copying their fields. A later change to the document object would therefore show through
        // the getters.
        Assert.Same(document.misc, _economy.MiscCurrencyConstant);
        Assert.Same(document.rewardedAds, _economy.RewardedAdsCurrencyConstant);
        Assert.Same(document.analytics, _analytics.analyticsRow);
        Assert.True(_getter.GameConfig_Analytics_CurrentLevelTriggerFinishLevel(7));
        Assert.False(_getter.GameConfig_Analytics_CurrentLevelTriggerFinishLevel(4));
    }

    [Fact]
    public void A_document_without_iap_or_play_on_offers_keeps_those_in_force()
    {
        Apply("""{"iap":{"normalViewStandardIds":["a","b"]},"playOnConfigData":{"playOnRewardDataList":[{"playOnCost":900}]}}""");
        // The references are taken before the second document, so the Same checks below can tell a
        // section that was kept from one rebuilt with equal content.
        var heldIap = _economy.iapConstant;
        var heldPlayOn = _economy.playOnConfigData;

        Apply("""{"misc":{"lifeMaximum":6}}""");

        Assert.Same(heldIap, _economy.iapConstant);
        Assert.Same(heldPlayOn, _economy.playOnConfigData);
        Assert.Equal(["a", "b"], _getter.GameConfig_IAP_GetNormalViewStandardIds());
        Assert.Equal(6, _getter.GameConfig_Misc_GetLifeMaximum().Value);
    }

    [Fact]
    public void A_document_built_in_code_with_a_null_section_does_not_blank_the_live_one()
    {
        _mutator.SetGameConfig(new AppConfigUnified { ver = new ConfigVersionContainer() });

        // The section stays at its default of 5 and the skip is reported as a warning naming misc.
        // It is no error line, so no ExpectError is needed.
        Assert.Equal(5, _getter.GameConfig_Misc_GetLifeMaximum().Value);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("misc"));
    }

    /// <summary>
    /// The lose count is an index into the coin offers, held inside the list at both ends. With two
    /// offers, 0 gives 900 and 1 gives 1500; 2 and 9 stop at the last offer, and -1 falls back to
    /// the first. With the ad flag set the count plays no part, so 0 and 5 both give the ad offer
    /// at cost 0.
    /// </summary>
    [Theory]
    [InlineData(0, false, 900)]
    [InlineData(1, false, 1500)]
    [InlineData(2, false, 1500)]
    [InlineData(9, false, 1500)]
    [InlineData(-1, false, 900)]
    [InlineData(0, true, 0)]
    [InlineData(5, true, 0)]
    public void The_play_on_offer_follows_the_lose_count_and_the_ad_flag(int loseCount, bool useAds, int expectedCost)
    {
        Apply("""{"rewardsAdsPlayOn":{"adsPlayOnRewardData":{"moveRuleExtend":3,"playOnCost":0}},"playOnConfigData":{"playOnRewardDataList":[{"playOnCost":900},{"playOnCost":1500}]}}""");

        var offer = _getter.GameConfig_PlayOn_GetPlayOnRewardData(loseCount, useAds);

        Assert.Equal(expectedCost, offer!.playOnCost);
        if (useAds) Assert.Same(_economy.RewardAdsPlayOnConstant.adsPlayOnRewardData, offer);
    }

    [Fact]
    public void Without_coin_offers_there_is_no_play_on_unless_the_ad_offer_is_enabled_and_asked_for()
    {
        // This document has no rewardsAdsPlayOn section, and the ad offer is still given: it is
        // enabled by default. Only the explicit false in the second document takes it away.
        Apply("""{"playOnConfigData":{"playOnRewardDataList":[]}}""");
        Assert.Null(_getter.GameConfig_PlayOn_GetPlayOnRewardData(0, useAds: false));
        Assert.NotNull(_getter.GameConfig_PlayOn_GetPlayOnRewardData(0, useAds: true));

        Apply("""{"rewardsAdsPlayOn":{"isPlayOnAdsEnabled":false},"playOnConfigData":{"playOnRewardDataList":[]}}""");
        Assert.Null(_getter.GameConfig_PlayOn_GetPlayOnRewardData(0, useAds: true));
    }

    [Fact]
    public void A_placement_without_a_row_gets_a_fresh_default_row_and_an_error_line_per_lookup()
    {
        Apply("""{"rewardedAds":[{"ID":"COINS","rewardMin":10,"rewardMax":20}]}""");

        // The lower-case "coins" does not find the row "COINS": placement ids are compared with
        // case.
        var row = _getter.GameConfig_RewardedAds_GetRewardAdsData("coins");
        var again = _getter.GameConfig_RewardedAds_GetRewardAdsData("coins");

        Assert.NotSame(row, again);
        Assert.Equal((100, 200, 3600, 5, 1), (row.rewardMin, row.rewardMax, row.cooldown, row.unlockedAtLevel, row.maxWatch));
        // The default row is handed out without being added to the live list, which is why the
        // second lookup misses again and logs a second line.
        Assert.Single(_economy.RewardedAdsCurrencyConstant);
        Assert.Equal(2, _log.Lines.Count(l => l.Level == LogLevel.Error && l.Message == "[ZOR:Rewarded Ads] Rewarded Ads ID Not Found"));
        // Registered after the count above, yet in time for the check in Dispose. The two reads
        // that follow find their row, so the log stays at two lines.
        _log.ExpectError("[ZOR:Rewarded Ads] Rewarded Ads ID Not Found");
        Assert.Equal(10, _getter.GameConfig_RewardedAds_GetRewardMin("COINS").Value);
        Assert.Equal(20, _getter.GameConfig_RewardedAds_GetRewardMax(_economy.RewardedAdsCurrencyConstant[0]).Value);
        Assert.Equal(2, _log.Lines.Count);
    }

    [Fact]
    public void Bonus_bomb_coins_by_kind_take_the_first_entry_and_pay_one_without_an_entry()
    {
        // Kind 1 is STRIPE and kind 3 is AREA. STRIPE has two entries and pays 4, the first, not 9
        // or a sum; RAINBOW has none and pays 1.
        Apply("""{"gameplay":{"sugarRushCoinData":[{"explosiveType":1,"coin":4},{"explosiveType":1,"coin":9},{"explosiveType":3,"coin":6}]}}""");

        Assert.Equal(4, _getter.GameConfig_Gameplay_GetSugarRushCoinPerBomb(ExplosiveType.STRIPE).Value);
        Assert.Equal(6, _getter.GameConfig_Gameplay_GetSugarRushCoinPerBomb(ExplosiveType.AREA).Value);
        Assert.Equal(1, _getter.GameConfig_Gameplay_GetSugarRushCoinPerBomb(ExplosiveType.RAINBOW).Value);
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(1, 3)]
    [InlineData(5, 2)]
    public void Bonus_bomb_coins_without_a_kind_are_drawn_from_min_to_max_inclusive(int min, int max)
    {
        // Set on the live record: a document with min above max is refused when it is read.
        _economy.GamePlayCurrencyConstant.sugarRushCoinPerBombMin = min;
        _economy.GamePlayCurrencyConstant.sugarRushCoinPerBombMax = max;

        // With three possible values, 200 draws make it practically certain that each turns up, so
        // the set shows both that the upper end is included and that nothing lies outside the
        // range.
        var seen = Enumerable.Range(0, 200).Select(_ => _getter.GameConfig_Gameplay_GetSugarRushCoinPerBomb().Value).ToHashSet();

        // An equal or reversed pair yields only min: 5 and 2 give 5. For 1 and 3 the range starts
        // at 1 and holds 3 - 1 + 1 = 3 values.
        var expected = max <= min ? [min] : Enumerable.Range(min, max - min + 1).ToArray();
        Assert.Equal(expected.Order(), seen.Order());
    }

    /// <summary>
    /// A float holds whole numbers exactly only up to 2^24 = 16,777,216, so 16,777,217 comes back
    /// one lower even with a multiplier of 1. The product 7 x 1.5 = 10.5 becomes 10 and -10.5
    /// becomes -10, where rounding down would give -11.
    /// </summary>
    [Theory]
    [InlineData(16_777_216, 1.0f, 16_777_216)]
    [InlineData(16_777_217, 1.0f, 16_777_216)]
    [InlineData(-7, 1.0f, -7)]
    [InlineData(7, 1.5f, 10)]
    [InlineData(-7, 1.5f, -10)]
    public void A_multiplied_int_goes_through_single_precision_and_truncates_toward_zero(int origin, float multiplier, int expected)
    {
        Assert.Equal(expected, new MultipliedObscuredInt(multiplier, origin).Value);
    }

    [Fact]
    public void A_configured_integer_beyond_single_precision_reads_back_rounded()
    {
        Apply("""{"misc":{"initialCoin":16777217}}""");

        Assert.Equal(16_777_216, _getter.GameConfig_Misc_GetInitialCoin().Value);
        // The rounding happens when Value is read; originValue still holds the configured number.
        Assert.Equal(16_777_217, _getter.GameConfig_Misc_GetInitialCoin().originValue);
    }

    /// <summary>
    /// Six different prices make a swapped mapping visible. The last three kinds take the numbered
    /// members: STRIPE_AREA reads booster1CoinCost, RAINBOW booster2CoinCost and DOUBLE_FLYING
    /// booster3CoinCost.
    /// </summary>
    [Theory]
    [InlineData(BoosterType.SHOVEL, 11)]
    [InlineData(BoosterType.SHOVEL_STRIPE, 12)]
    [InlineData(BoosterType.SHOVEL_AREA, 13)]
    [InlineData(BoosterType.STRIPE_AREA, 14)]
    [InlineData(BoosterType.RAINBOW, 15)]
    [InlineData(BoosterType.DOUBLE_FLYING, 16)]
    public void Booster_kinds_map_to_their_price_getters(BoosterType booster, int price)
    {
        Apply("""{"boosters":{"shovelCoinCost":11,"shovelStripeCoinCost":12,"shovelAreaCoinCost":13,"booster1CoinCost":14,"booster2CoinCost":15,"booster3CoinCost":16}}""");

        Assert.Equal(price, _getter.GameConfig_Booster_GetCoinCost(booster).Value);
    }

    [Fact]
    public void The_booster_kind_none_has_no_price()
    {
        // NONE throws instead of answering 0, so a caller has to rule it out before asking for a
        // price.
        Assert.Throws<ArgumentOutOfRangeException>(() => _getter.GameConfig_Booster_GetCoinCost(BoosterType.NONE));
    }
}
