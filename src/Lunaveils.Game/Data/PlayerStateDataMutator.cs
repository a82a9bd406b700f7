using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Data;

/// <summary>
/// The one writer of <see cref="PlayerStateData"/>. "Set" assigns (subscribers run only when the value differs),
/// "Add" adds a possibly negative number. It applies the rules that belong to the values themselves (lives
/// between 0 and the maximum, watch counts up to the placement's maximum, unlimited-life time never below 0,
/// coin sums that saturate) and fires the two coin signals after the value has changed. It never saves.
/// </summary>
public sealed class PlayerStateDataMutator(PlayerStateData playerStateData, IPlayerDataConfig config, SignalBus signals, TimeProvider clock)
{
    public const string DefaultLanguage = "en-US";

    private PlayerStateData Data => playerStateData;

    // Level, coins, stars, area progress.

    public void SetLevel(int n) => Data.level.Value = n;

    public void AddLevel(int n) => Data.level.Value += n;

    public void SetCoin(int n) => Data.coin.Value = n;

    public void AddCoin(int n) => Data.coin.Value = SaturatingAdd(Data.coin.Value, n);

    public void AddCoin(int n, AnalyticsConst.CoinSource source)
    {
        AddCoin(n);
        signals.Fire(new GlobalSignal.CoinGetSignal(n, source));
    }

    /// <summary>Takes the price off without checking; callers test <see cref="IsCoinEnough"/> first.</summary>
    public void UseCoin(int cost) => Data.coin.Value = SaturatingAdd(Data.coin.Value, -(long)cost);

    public void UseCoin(int cost, AnalyticsConst.CoinUsageGoal goal)
    {
        UseCoin(cost);
        signals.Fire(new GlobalSignal.CoinUseSignal(cost, goal));
    }

    public bool IsCoinEnough(int cost) => Data.coin.Value >= cost;

    public void SetStar(int n) => Data.star.Value = n;

    public void AddStar(int n) => Data.star.Value += n;

    public void SetAreaProgress(int n) => Data.currentAreaProgress.Value = n;

    public void AddAreaProgress(int n) => Data.currentAreaProgress.Value += n;

    // Lives and unlimited lives.

    public void SetLife(int n) => Data.life.Value = ClampLife(n);

    public void AddLife(int n) => Data.life.Value = ClampLife((long)Data.life.Value + n);

    public void SetLifeLastChanged(double unixSeconds) => Data.lifeLastChanged.Value = unixSeconds;

    public void SetUnlimitedLifeRemainingTime(double seconds) => Data.unlimitedLifeRemainingTime.Value = seconds;

    /// <summary>Adds to the unlimited-life time; the result is never below 0, and a negative stored time counts as 0.</summary>
    public void AddUnlimitedLifeRemaningTime(double seconds)
    {
        var remaining = Data.unlimitedLifeRemainingTime.Value;
        if (remaining < 0)
        {
            Data.unlimitedLifeRemainingTime.Value = 0;
            remaining = 0;
        }
        Data.unlimitedLifeRemainingTime.Value = seconds < 0 && remaining + seconds <= 0 ? 0 : remaining + seconds;
    }

    public void SetUnlimitedLifeLastUpdate(string? text) => Data.unlimitedLifeLastUpdate.Value = text;

    // Play-on and loadout ads, first-run flags, language.

    public void SetEverPlayOn(bool value) => Data.playerEverPlayOn.Value = value;

    public void SetLastPlayOnAdsTime(double unixSeconds) => Data.lastPlayOnAds.Value = unixSeconds;

    public void SetLastLoadoutAdsTime(double unixSeconds) => Data.lastLoadoutAds.Value = unixSeconds;

    public void SetSignOutGoogleServiceValue(bool value) => Data.isEverSignOutGoogleServices.Value = value;

    public void SetIsFirstTime(bool value) => Data.isFirstTime.Value = value;

    public void SetCurrentLanguage(string? code) => Data.currentLanguage.Value = code;

    public bool IsLanguageSaved() => !string.IsNullOrEmpty(Data.currentLanguage.Value);

    /// <summary>The chosen language, or "en-US" when none is chosen (nothing is stored).</summary>
    public string GetSafeCurrentLanguage()
    {
        var code = Data.currentLanguage.Value;
        return string.IsNullOrEmpty(code) ? DefaultLanguage : code;
    }

    // Rewarded-ad placements, keyed by placement id.

    public void SetValidWatchAdsObject(Dictionary<string, string>? value) => Data.validWatchAds = value ?? new();

    public void SetValidWatchAdsTime(string id, string text) => Data.validWatchAds[id] = text;

    /// <summary>The placement may be offered again once its cooldown has passed from now (UTC).</summary>
    public void SetValidWatchAdsTimeToNow(string id)
    {
        var cooldown = config.GameConfig_RewardedAds_GetCooldown(id);
        var validFrom = clock.GetUtcNow().UtcDateTime.AddSeconds(cooldown);
        SetValidWatchAdsTime(id, DateTimeUtility.ToDateTimeText(validFrom));
    }

    public void SetWatchRewardAdsTryCountObject(Dictionary<string, int>? value) => Data.watchRewardAdsTryCount = value ?? new();

    /// <summary>The watches left; a placement seen for the first time starts at its maximum, which is stored.</summary>
    public int GetWatchRewardAdsTryCount(string id)
    {
        if (!Data.watchRewardAdsTryCount.TryGetValue(id, out var count))
        {
            count = config.GameConfig_RewardedAds_GetMaxWatch(id);
            Data.watchRewardAdsTryCount[id] = count;
        }
        return count;
    }

    /// <summary>Stores at most the placement's maximum; no lower bound.</summary>
    public void SetWatchRewardAdsTryCount(string id, int n)
        => Data.watchRewardAdsTryCount[id] = Math.Min(n, config.GameConfig_RewardedAds_GetMaxWatch(id));

    /// <summary>Adds to the watches left, kept between 0 and the maximum; a new placement starts from its maximum.</summary>
    public void AddWatchRewardAdsTryCount(string id, int n)
    {
        var max = config.GameConfig_RewardedAds_GetMaxWatch(id);
        var current = Data.watchRewardAdsTryCount.TryGetValue(id, out var stored) ? stored : max;
        Data.watchRewardAdsTryCount[id] = (int)Math.Clamp((long)current + n, 0, Math.Max(0, max));
    }

    public bool IsValidToWatchRewardAds(string id)
        => !Data.watchRewardAdsTryCount.TryGetValue(id, out var count) || count > 0;

    public void SetWatchRewardAdsLastChangedObject(Dictionary<string, double>? value) => Data.watchRewardAdsLastChanged = value ?? new();

    public double GetWatchRewardAdsLastChanged(string id)
    {
        if (!Data.watchRewardAdsLastChanged.TryGetValue(id, out var time))
        {
            time = 0;
            Data.watchRewardAdsLastChanged[id] = time;
        }
        return time;
    }

    public void SetWatchRewardAdsLastChanged(string id, double unixSeconds) => Data.watchRewardAdsLastChanged[id] = unixSeconds;

    // Streaks and event ids.

    public void SetWinStreakCount(int n) => Data.playerWinStreakCount.Value = n;

    public void AddWinStreakCount(int n) => Data.playerWinStreakCount.Value += n;

    public void SetWinStreakResetableCount(int n) => Data.playerWinStreakResetableCount.Value = n;

    public void AddWinStreakResetableCount(int n) => Data.playerWinStreakResetableCount.Value += n;

    public void ResetWinStreakResetableCount() => SetWinStreakResetableCount(0);

    public void SetWinStreakLastEventId(string? id) => Data.playerWinStreakLastEventId.Value = id;

    public void SetPlayerGownWinLevelCount(int n) => Data.playerGownWinLevelCount.Value = n;

    public void AddPlayerGownWinLevelCount(int n) => Data.playerGownWinLevelCount.Value += n;

    public void ResetPlayerGownWinLevelCount() => SetPlayerGownWinLevelCount(0);

    public void SetPlayerGownWinLevelLastEventId(string? id) => Data.playerGownWinLevelLastEventId.Value = id;

    public void SetPlayerGownWinLevelLastClearedEventId(string? id) => Data.playerGownWinLevelLastClearedEventId.Value = id;

    public void SetPlayerLoseStreakCount(int n) => Data.playerLoseStreakCount.Value = n;

    public void AddPlayerLoseStreakCount(int n) => Data.playerLoseStreakCount.Value += n;

    private int ClampLife(long lives)
    {
        var max = config.GameConfig_Misc_GetLifeMaximum();
        if (lives > max) lives = max;
        return (int)Math.Max(0, lives);
    }

    private static int SaturatingAdd(int value, long delta) => (int)Math.Clamp(value + delta, int.MinValue, int.MaxValue);
}
