using Lunaveils.Engine.Json;
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Config;

/// <summary>Puts an applied document in force: the live records become the document's own section objects.</summary>
public sealed class GameConfigMutator(GameEconomyConfig economy, GameAnalyticsConfig analytics, ILogger log)
{
    public void SetGameConfig(AppConfigUnified document)
    {
        ArgumentNullException.ThrowIfNull(document);
        // A document built in code may skip the parser; a null section must never replace a live one.
        var filled = document.FillMissingSections();
        if (filled.Count > 0)
            log.Warning(LogPrefix.Config + "applied document lacks sections filled from defaults: " + string.Join(", ", filled));

        economy.AdsCurrencyConstant = document.ads!;
        economy.BoosterCurrencyConstant = document.boosters!;
        economy.MiscCurrencyConstant = document.misc!;
        economy.GamePlayCurrencyConstant = document.gameplay!;
        economy.RewardedAdsCurrencyConstant = document.rewardedAds!;
        economy.RewardAdsPlayOnConstant = document.rewardsAdsPlayOn!;
        economy.RewardAdsLoadoutConstant = document.rewardsAdsLoadout!;
        economy.RewardsConstant = document.rewards!;
        if (document.iap is not null) economy.iapConstant = document.iap;
        if (document.playOnConfigData is not null) economy.playOnConfigData = document.playOnConfigData;
        analytics.analyticsRow = document.analytics!;
    }

    /// <summary>Any record read with the document's settings.</summary>
    public T? DeserializeConfig<T>(string text) => Json.Parse<T>(text, typeof(T).Name, AppConfigParser.CreateSettings());
}
