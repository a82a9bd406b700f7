namespace Orvani.Lunaveils.Config;

/// <summary>The live economy sections. Until a document is applied every section holds its record defaults.</summary>
public sealed class GameEconomyConfig
{
    public GameplayRow GamePlayCurrencyConstant { get; internal set; } = new();
    public BoostersRow BoosterCurrencyConstant { get; internal set; } = new();
    public MiscRow MiscCurrencyConstant { get; internal set; } = new();
    public AdsRow AdsCurrencyConstant { get; internal set; } = new();
    public List<RewardedAdsRow> RewardedAdsCurrencyConstant { get; internal set; } = new();
    public RewardedAdsPlayOnRow RewardAdsPlayOnConstant { get; internal set; } = new();
    public RewardedAdsLoadoutRow RewardAdsLoadoutConstant { get; internal set; } = new();
    public RewardsRow RewardsConstant { get; internal set; } = new();
    public IAPRow iapConstant { get; internal set; } = new();
    public PlayOnConfigData playOnConfigData { get; internal set; } = new();
}

/// <summary>The live analytics section.</summary>
public sealed class GameAnalyticsConfig
{
    public AnalyticsRow analyticsRow { get; internal set; } = new();
}

/// <summary>Holds the two live records for the project container.</summary>
public sealed class GameSettingManager(GameEconomyConfig gameEconomyConfig, GameAnalyticsConfig gameAnalyticsConfig)
{
    public GameEconomyConfig gameEconomyConfig { get; } = gameEconomyConfig;
    public GameAnalyticsConfig gameAnalyticsConfig { get; } = gameAnalyticsConfig;
}
