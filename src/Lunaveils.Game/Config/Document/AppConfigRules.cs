/*
 * Decides whether a parsed configuration document may be used, by walking its sections in a fixed
 * order and throwing ConfigDocumentException at the first value that breaks a rule.
 * AppConfigRules.Check makes a Checker that carries the source name; its section methods pass
 * values with their dotted paths to a few primitives such as Range, Text, Kind and Entries.
 * Nothing is returned or altered, so a normal return is the sign of acceptance. The required
 * sections must be non-null beforehand, which is why AppConfigParser.ParseJson calls
 * FillMissingSections first; ver, iap and playOnConfigData may be null.
 */
using System.Globalization;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Config;

/// <summary>A configuration document whose values the game cannot use; nothing of it is stored or applied.</summary>
public sealed class ConfigDocumentException(string sourceName, string member, string problem)
    : FormatException($"Configuration '{sourceName}': {member}: {problem}")
{
    /// <summary>
    /// The same name that stands in the message, readable without taking the text apart.
    /// </summary>
    public string SourceName { get; } = sourceName;

    /// <summary>"misc.lifeMaximum", "levels[3].levelID" and the like.</summary>
    public string Member { get; } = member;
}

/// <summary>
/// The values a configuration document may hold. The remote copy is outside input and steers prices, rewards, lives
/// and the level list, so a document with any value out of range is refused whole.
/// </summary>
public static class AppConfigRules
{
    /// <summary>The largest price, reward, amount or number of seconds.</summary>
    public const int MAX_AMOUNT = 1_000_000_000;

    /// <summary>The largest number of entries of any list of the document.</summary>
    public const int MAX_LIST_ENTRIES = 10_000;

    /// <summary>The largest reward multiplier.</summary>
    public const float MAX_MULTIPLIER = 1000f;

    /// <exception cref="ConfigDocumentException">The first value out of range, by member.</exception>
    public static void Check(AppConfigUnified document, string sourceName = AppConfigParser.SOURCE_NAME)
    {
        ArgumentNullException.ThrowIfNull(document);
        // A new Checker for each call, so the source name it holds is not shared between two
        // checks.
        new Checker(sourceName).Document(document);
    }

    /// <summary>
    /// Holds the source name so that Fail can build the exception without each method handing it
    /// on. The first failure ends the whole walk, so a document with several bad values reports
    /// just the earliest one in the order of Document.
    /// </summary>
    private sealed class Checker(string source)
    {
        /// <summary>
        /// The order of the calls decides which problem is reported when there are several. The "!"
        /// marks rely on FillMissingSections having run: a null record there would end in a
        /// NullReferenceException, while a null list would be passed over by Entries.
        /// </summary>
        public void Document(AppConfigUnified d)
        {
            // A document without ver passes here; it is refused when
            // AppConfigUnifiedUtil.ParseConfigVersion is asked for its version.
            if (d.ver is { } ver)
            {
                // Checks presence, not form: "abc" passes here and fails in ParseConfigVersion.
                Text(ver.configVersion, "ver.configVersion");
                Text(ver.liveAppVersion, "ver.liveAppVersion");
                Text(ver.clientCompatibilityVersion, "ver.clientCompatibilityVersion");
                Text(ver.configTag, "ver.configTag");
            }
            Amount(d.ads!.interstitialAdsInterval, "ads.interstitialAdsInterval");
            RewardedAds(d.rewardedAds!);
            PlayOnAds(d.rewardsAdsPlayOn!);
            Loadout(d.rewardsAdsLoadout!);
            Analytics(d.analytics!);
            Boosters(d.boosters!);
            Gameplay(d.gameplay!);
            Misc(d.misc!);
            // The list may be null, as RewardsRow leaves it when the document has none; Entries
            // then has nothing to check.
            Rewards(d.rewards!.firstFacebookLinkRewardList, "rewards.firstFacebookLinkRewardList");
            Multipliers(d.multiplier!);
            Levels(d.levels!);
            // An optional section is checked when present and skipped when null, not filled with
            // defaults.
            if (d.iap is { } iap)
            {
                Ids(iap.normalViewStandardIds, "iap.normalViewStandardIds");
                Ids(iap.normalViewBundleIds, "iap.normalViewBundleIds");
                Ids(iap.moreViewStandardIds, "iap.moreViewStandardIds");
                Ids(iap.moreViewBundleIds, "iap.moreViewBundleIds");
            }
            // Each coin offer goes through the same check as the ad offer; a bad price in the
            // third one is reported as "playOnConfigData.playOnRewardDataList[2].playOnCost".
            if (d.playOnConfigData is { } playOn) Entries(playOn.playOnRewardDataList, "playOnConfigData.playOnRewardDataList", PlayOnOffer);
        }

        private void RewardedAds(List<RewardedAdsRow> rows)
        {
            // Ordinal, to agree with the case-sensitive lookup in GameConfigGetter: "COINS" and
            // "coins" count as two placements.
            var ids = new HashSet<string>(StringComparer.Ordinal);
            Entries(rows, "rewardedAds", (row, at) =>
            {
                // Each row becomes a watch-budget pool under its id; the empty id is the player's own lives.
                if (string.IsNullOrEmpty(row.ID)) throw Fail(at + ".ID", "a placement needs an id");
                // Add answers false for an id already held. The lookup by id returns the first
                // match, so a second row with that id could not be reached.
                if (!ids.Add(row.ID)) throw Fail(at + ".ID", $"'{row.ID}' is the id of an earlier row too");
                Kind(row.rewardType, at + ".rewardType");
                Amount(row.rewardMin, at + ".rewardMin");
                Amount(row.rewardMax, at + ".rewardMax");
                // Equal bounds pass and mean a fixed reward: 100 and 100 is accepted, 201 and 200
                // is not.
                if (row.rewardMin > row.rewardMax) throw Fail(at + ".rewardMin", $"{row.rewardMin} is above rewardMax {row.rewardMax}");
                // Unlike the other numbers of the row, the cooldown may not be 0.
                Range(row.cooldown, 1, MAX_AMOUNT, at + ".cooldown");
                Amount(row.unlockedAtLevel, at + ".unlockedAtLevel");
                Amount(row.maxWatch, at + ".maxWatch");
            });
        }

        private void PlayOnAds(RewardedAdsPlayOnRow row)
        {
            Amount(row.offerIntervalInSeconds, "rewardsAdsPlayOn.offerIntervalInSeconds");
            var share = row.goalRequirementForPlayOnAds;
            // Written as "not inside the range" so that NaN fails too: both comparisons are false
            // for it, and a test for below 0 or above 1 would let it through. Exactly 0 and
            // exactly 1 pass.
            if (!(share >= 0f && share <= 1f)) throw Fail("rewardsAdsPlayOn.goalRequirementForPlayOnAds", $"{Show(share)} is not a share from 0 to 1");
            // The field is nullable and PlayOnOffer reads its members at once, so null has to be
            // refused first. This holds even when isPlayOnAdsEnabled is false.
            if (row.adsPlayOnRewardData is null) throw Fail("rewardsAdsPlayOn.adsPlayOnRewardData", "the offer is missing");
            PlayOnOffer(row.adsPlayOnRewardData, "rewardsAdsPlayOn.adsPlayOnRewardData");
        }

        /// <summary>
        /// Shared by the ad offer and the coin offers; the path in "at" is what tells them apart in
        /// the error.
        /// </summary>
        private void PlayOnOffer(PlayOnRewardData offer, string at)
        {
            Amount(offer.moveRuleExtend, at + ".moveRuleExtend");
            Amount(offer.timeRuleExtend, at + ".timeRuleExtend");
            Amount(offer.playOnCost, at + ".playOnCost");
            // A null explosives list is accepted as an offer without explosives, but a null entry
            // inside the list is not.
            Entries(offer.explosives, at + ".explosives", (e, where) =>
            {
                Kind(e.explosiveType, where + ".explosiveType");
                Amount(e.amount, where + ".amount");
            });
        }

        private void Loadout(RewardedAdsLoadoutRow row)
        {
            Amount(row.moveAddedAmount, "rewardsAdsLoadout.moveAddedAmount");
            Amount(row.offerIntervalInSeconds, "rewardsAdsLoadout.offerIntervalInSeconds");
            Amount(row.offerIntervalInLoseCount, "rewardsAdsLoadout.offerIntervalInLoseCount");
            Amount(row.minimumLevelRequirement, "rewardsAdsLoadout.minimumLevelRequirement");
        }

        /// <summary>
        /// NaN is refused because every ordered comparison with it is false, so no threshold could
        /// be read from it.
        /// </summary>
        private void Analytics(AnalyticsRow row)
        {
            // Positive infinity is the default (the idle rule never fires); 0 or less switches it off.
            if (float.IsNaN(row.playerIdleThreshold)) throw Fail("analytics.playerIdleThreshold", "NaN is not a number of seconds");
            // The empty lambda accepts any level number; Entries still applies the limit on the
            // list's length.
            Entries(row.levelFinishTriggerList, "analytics.levelFinishTriggerList", static (_, _) => { });
        }

        private void Boosters(BoostersRow row)
        {
            Amount(row.shovelCoinCost, "boosters.shovelCoinCost");
            Amount(row.shovelStripeCoinCost, "boosters.shovelStripeCoinCost");
            Amount(row.shovelAreaCoinCost, "boosters.shovelAreaCoinCost");
            // A purchase has to hand over at least one booster, whereas the prices around it may
            // be 0.
            Range(row.boosterAmountPerPurchase, 1, MAX_AMOUNT, "boosters.boosterAmountPerPurchase");
            Amount(row.booster1CoinCost, "boosters.booster1CoinCost");
            Amount(row.booster2CoinCost, "boosters.booster2CoinCost");
            Amount(row.booster3CoinCost, "boosters.booster3CoinCost");
        }

        private void Gameplay(GameplayRow row)
        {
            Amount(row.baseCoinPerNormalLevel, "gameplay.baseCoinPerNormalLevel");
            Amount(row.baseCoinPerHardLevel, "gameplay.baseCoinPerHardLevel");
            Amount(row.sugarRushCoinPerBomb, "gameplay.sugarRushCoinPerBomb");
            Amount(row.addTurnPerContinue, "gameplay.addTurnPerContinue");
            Amount(row.starPerNormalLevel, "gameplay.starPerNormalLevel");
            Amount(row.starPerHardLevel, "gameplay.starPerHardLevel");
            Range(row.maxPlayableLevelLimit, 1, MAX_AMOUNT, "gameplay.maxPlayableLevelLimit");
            Amount(row.sugarRushCoinPerBombMin, "gameplay.sugarRushCoinPerBombMin");
            Amount(row.sugarRushCoinPerBombMax, "gameplay.sugarRushCoinPerBombMax");
            // Both bounds have passed Amount by now, so just their order is left to check. Equal
            // bounds are allowed and make the draw in GameConfigGetter a fixed number.
            if (row.sugarRushCoinPerBombMin > row.sugarRushCoinPerBombMax)
                throw Fail("gameplay.sugarRushCoinPerBombMin", $"{row.sugarRushCoinPerBombMin} is above sugarRushCoinPerBombMax {row.sugarRushCoinPerBombMax}");
            // Two entries for the same explosiveType pass; the getter uses the first of them.
            Entries(row.sugarRushCoinData, "gameplay.sugarRushCoinData", (e, at) =>
            {
                Kind(e.explosiveType, at + ".explosiveType");
                Amount(e.coin, at + ".coin");
            });
        }

        /// <summary>
        /// The refresh time, the life maximum and the time-out must be at least 1; the other
        /// numbers here may be 0.
        /// </summary>
        private void Misc(MiscRow row)
        {
            Range(row.lifeRefreshSeconds, 1, MAX_AMOUNT, "misc.lifeRefreshSeconds");
            Range(row.lifeMaximum, 1, MAX_AMOUNT, "misc.lifeMaximum");
            Amount(row.coinForReplenishLife, "misc.coinForReplenishLife");
            Amount(row.coinPerQuestWaitSeconds, "misc.coinPerQuestWaitSeconds");
            Amount(row.coinChangeDecor, "misc.coinChangeDecor");
            Amount(row.coinConnectFB, "misc.coinConnectFB");
            Amount(row.initialCoin, "misc.initialCoin");
            Amount(row.rateUsStartLevel, "misc.rateUsStartLevel");
            Amount(row.rateUsRepeatLevel, "misc.rateUsRepeatLevel");
            Amount(row.dailyRewardUILevel, "misc.dailyRewardUILevel");
            Amount(row.announcementUILevel, "misc.announcementUILevel");
            Amount(row.remoteIAPUILevel, "misc.remoteIAPUILevel");
            Amount(row.forcedAdsUILevel, "misc.forcedAdsUILevel");
            Amount(row.winStreakLiveOpsLevel, "misc.winStreakLiveOpsLevel");
            Amount(row.periodicChallengeLevel, "misc.periodicChallengeLevel");
            Range(row.timeOutOperationDuration, 1, MAX_AMOUNT, "misc.timeOutOperationDuration");
            Amount(row.winLevelGownLiveOpsLevel, "misc.winLevelGownLiveOpsLevel");
            Amount(row.announcementRewardLevel, "misc.announcementRewardLevel");
            Amount(row.dailyDealLevel, "misc.dailyDealLevel");
        }

        private void Rewards(List<GenericReward>? rewards, string at)
            => Entries(rewards, at, (r, where) =>
            {
                Kind(r.rewardType, where + ".rewardType");
                Amount(r.amount, where + ".amount");
            });

        private void Multipliers(List<MultiplierData> rows)
            => Entries(rows, "multiplier", (row, at) =>
            {
                // An empty ID or target key passes; null does not.
                Text(row.ID, at + ".ID");
                Text(row.multiplierTargetKey, at + ".multiplierTargetKey");
                var value = row.multiplierValue;
                // The negated form refuses NaN as well, as for the play-on share. 1000 itself is
                // still accepted.
                if (!(value >= 0f && value <= MAX_MULTIPLIER))
                    throw Fail(at + ".multiplierValue", $"{Show(value)} is not a multiplier from 0 to {Show(MAX_MULTIPLIER)}");
            });

        private void Levels(List<LevelDataManifestModel> levels)
            => Entries(levels, "levels", (entry, at) =>
            {
                // IsValid answers false for null too, so a missing id is reported here in the same
                // way as a malformed one.
                if (!ContentIds.IsValid(entry.levelID))
                    throw Fail(at + ".levelID", "not a level id: an id is 1 to 64 letters, digits, '_' or '-'");
            });

        /// <summary>
        /// Checks the list's length and that no id is null; whether the shop knows the id is not
        /// tested here.
        /// </summary>
        private void Ids(List<string>? ids, string at) => Entries(ids, at, static (_, _) => { });

        /// <summary>A list that may be absent, but whose entries are all present and each pass <paramref name="check"/>.</summary>
        private void Entries<T>(List<T>? list, string at, Action<T, string> check)
        {
            // Null counts as "nothing to check", so a caller that needs the list has to test for
            // null itself.
            if (list is null) return;
            // Tested before the loop, so an oversized list is refused without visiting its
            // entries. Exactly 10,000 entries pass.
            if (list.Count > MAX_LIST_ENTRIES) throw Fail(at, $"{list.Count} entries, more than the {MAX_LIST_ENTRIES} a list may hold");
            for (var i = 0; i < list.Count; i++)
            {
                // Makes paths such as "levels[3]", counted from 0; the checks append the member
                // name to them.
                var where = at + "[" + i.ToString(CultureInfo.InvariantCulture) + "]";
                // For reference types this catches a null in the list, so the check always gets an
                // entry it can read. For value types such as int the pattern always matches.
                if (list[i] is not { } entry) throw Fail(where, "the entry is missing");
                check(entry, where);
            }
        }

        private void Text(string? value, string at)
        {
            if (value is null) throw Fail(at, "the text is missing");
        }

        private void Kind<TEnum>(TEnum value, string at) where TEnum : struct, Enum
        {
            // An enum variable can hold a number that has no named member, and such a value would
            // fit no case of the code that switches on it.
            if (!Enum.IsDefined(value)) throw Fail(at, $"{Convert.ToInt64(value, CultureInfo.InvariantCulture)} is not a {typeof(TEnum).Name}");
        }

        /// <summary>
        /// From 0 to 1,000,000,000, both included. The top stays well below int.MaxValue
        /// (2,147,483,647), so adding 1 to an amount, or two amounts together, cannot overflow.
        /// </summary>
        private void Amount(int value, string at) => Range(value, 0, MAX_AMOUNT, at);

        /// <summary>
        /// Both ends belong to the range: with min 1, the value 1 passes and 0 fails.
        /// </summary>
        private void Range(int value, int min, int max, string at)
        {
            if (value < min || value > max) throw Fail(at, $"{value} is outside the allowed {min} to {max}");
        }

        /// <summary>
        /// Invariant culture keeps messages alike on every device: 1.5 is not written "1,5".
        /// </summary>
        private static string Show(float value) => value.ToString(CultureInfo.InvariantCulture);

        /// <summary>
        /// Returns the exception instead of throwing it, so that callers write "throw Fail(...)"
        /// and the compiler knows that the code after it runs with the value present.
        /// </summary>
        private ConfigDocumentException Fail(string member, string problem) => new(source, member, problem);
    }
}
