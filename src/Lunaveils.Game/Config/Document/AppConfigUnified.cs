using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Config;

/// <summary>
/// The configuration document. Member names are the JSON names; fields are written in declaration order.
/// A section left out reads as null; <see cref="AppConfigParser"/> then fills the required ones from their defaults.
/// </summary>
public class AppConfigUnified
{
    public ConfigVersionContainer? ver;
    public string? appBundleId;
    public AppStoreURL? appStoreURL;
    public AdsRow? ads;
    public List<RewardedAdsRow>? rewardedAds;
    public RewardedAdsPlayOnRow? rewardsAdsPlayOn;
    public RewardedAdsLoadoutRow? rewardsAdsLoadout;
    public AnalyticsRow? analytics;
    public BoostersRow? boosters;
    public GameplayRow? gameplay;
    public MiscRow? misc;
    public RewardsRow? rewards;
    public List<Contracts.MultiplierData>? multiplier;
    public List<LevelDataManifestModel>? levels;

    /// <summary>Optional: a document without it leaves the shop lists that were in force.</summary>
    public IAPRow? iap;

    /// <summary>Optional: a document without it leaves the coin play-on offers that were in force.</summary>
    public PlayOnConfigData? playOnConfigData;

    /// <summary>
    /// Gives every required section that is missing or null a record with its defaults, and answers the
    /// names of the sections it filled. <see cref="ver"/> is left alone: a document without a version
    /// cannot be compared and must fail there, not pass as the oldest.
    /// </summary>
    public IReadOnlyList<string> FillMissingSections()
    {
        var filled = new List<string>();
        ads ??= Fill(new AdsRow(), nameof(ads), filled);
        rewardedAds ??= Fill(new List<RewardedAdsRow>(), nameof(rewardedAds), filled);
        rewardsAdsPlayOn ??= Fill(new RewardedAdsPlayOnRow(), nameof(rewardsAdsPlayOn), filled);
        rewardsAdsLoadout ??= Fill(new RewardedAdsLoadoutRow(), nameof(rewardsAdsLoadout), filled);
        analytics ??= Fill(new AnalyticsRow(), nameof(analytics), filled);
        boosters ??= Fill(new BoostersRow(), nameof(boosters), filled);
        gameplay ??= Fill(new GameplayRow(), nameof(gameplay), filled);
        misc ??= Fill(new MiscRow(), nameof(misc), filled);
        rewards ??= Fill(new RewardsRow(), nameof(rewards), filled);
        multiplier ??= Fill(new List<Contracts.MultiplierData>(), nameof(multiplier), filled);
        levels ??= Fill(new List<LevelDataManifestModel>(), nameof(levels), filled);
        return filled;
    }

    private static T Fill<T>(T value, string name, List<string> filled)
    {
        filled.Add(name);
        return value;
    }
}

public class AppStoreURL
{
    public string? android;
    public string? iOS;
}
