/*
 * Stands in for the game's configuration, challenge table and analytics surroundings in
 * player-data tests. The configuration double answers its getters from settable properties, so a
 * value changed in mid-test shows at the next call. The signal recorder owns a root container and
 * has to be disposed by the test that creates it. The analytics helper wires its records by hand
 * over fresh player state, so only the clock, the passed analytics data and an optional load
 * record tie it to the test.
 */
using Lunaveils.Engine.DI;
using Orvani.Lunaveils.App;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;

namespace Lunaveils.Game.Tests.Data;

/// <summary>Fixed configuration values; placements not listed answer the configuration's own defaults (1 watch, 3600 s).</summary>
internal sealed class FakePlayerDataConfig : IPlayerDataConfig
{
    public int InitialCoin { get; set; } = 500;
    public int LifeMaximum { get; set; } = 5;
    public int LifeRefreshSeconds { get; set; } = 1800;
    public int CoinForReplenishLife { get; set; } = 900;
    /// <summary>
    /// An entry supplies both numbers at once, so a test that cares only about the cooldown must
    /// still give a watch limit: ["coins"] = (3, 60) answers 3 and 60. Ids match case-sensitively,
    /// so "Coins" would miss that entry and fall back to the defaults.
    /// </summary>
    public Dictionary<string, (int MaxWatch, int Cooldown)> Placements { get; } = new();
    public int PeriodicChallengeUILevel { get; set; } = 10;
    public int AnnouncementRewardUILevel { get; set; } = 11;
    public int AnnouncementUILevel { get; set; } = 12;
    public int RemoteIAPUILevel { get; set; } = 13;
    public int ForcedAdsUILevel { get; set; } = 14;
    public int WinStreakLiveOpsLevel { get; set; } = 17;
    public int WinLevelGownLiveOpsLevel { get; set; } = 20;
    public int MaxPlayableLevelLimit { get; set; } = 100;

    public int GameConfig_Misc_GetInitialCoin() => InitialCoin;
    public int GameConfig_Misc_GetLifeMaximum() => LifeMaximum;
    public int GameConfig_Misc_GetLifeRefreshSeconds() => LifeRefreshSeconds;
    public int GameConfig_Misc_GetCoinForReplenishLife() => CoinForReplenishLife;
    public int GameConfig_RewardedAds_GetMaxWatch(string rewardedAdsId) => Placements.TryGetValue(rewardedAdsId, out var p) ? p.MaxWatch : 1;
    public int GameConfig_RewardedAds_GetCooldown(string rewardedAdsId) => Placements.TryGetValue(rewardedAdsId, out var p) ? p.Cooldown : 3600;
    public int GameConfig_Misc_GetPeriodicChallengeUILevel() => PeriodicChallengeUILevel;
    public int GameConfig_Misc_GetAnnouncementRewardUILevel() => AnnouncementRewardUILevel;
    public int GameConfig_Misc_GetAnnouncementUILevel() => AnnouncementUILevel;
    public int GameConfig_Misc_GetRemoteIAPUILevel() => RemoteIAPUILevel;
    public int GameConfig_Misc_GetForcedAdsUILevel() => ForcedAdsUILevel;
    public int GameConfig_Misc_GetWinStreakLiveOpsLevel() => WinStreakLiveOpsLevel;
    public int GameConfig_Misc_GetWinLevelGownLiveOpsLevel() => WinLevelGownLiveOpsLevel;
    public int GameConfig_Gameplay_GetMaxPlayableLevelLimit() => MaxPlayableLevelLimit;
}

/// <summary>A project container with the global signals declared, recording the signals the data layer fires.</summary>
internal sealed class SignalLog : IDisposable
{
    private readonly Context _project = Context.CreateRoot("project", [new GlobalSignalsInstaller()]);

    public SignalLog()
    {
        // The list's own Add serves as handler for the different signal types, so they land in one
        // list in the order the bus delivers them. Fired is already set here because property
        // initialisers run before the constructor body. A signal type without a subscription here
        // leaves no trace, so an empty list does not prove that nothing was fired.
        _project.Signals.Subscribe<GlobalSignal.CoinGetSignal>(Fired.Add);
        _project.Signals.Subscribe<GlobalSignal.CoinUseSignal>(Fired.Add);
        _project.Signals.Subscribe<GlobalSignal.BoosterGetSignal>(Fired.Add);
        _project.Signals.Subscribe<PeriodicChallengeSignal.LevelChangedSignal>(Fired.Add);
    }

    public SignalBus Bus => _project.Signals;

    public List<object> Fired { get; } = new();

    public void Dispose() => _project.Dispose();
}

/// <summary>A table of loaded periodic challenges.</summary>
internal sealed class FakePeriodicChallengeCatalog : IPeriodicChallengeCatalog
{
    public Dictionary<string, PeriodicChallengeActionData> Challenges { get; } = new();

    /// <summary>
    /// Hands out the live dictionary, so challenges added after the catalog was passed on are seen
    /// too.
    /// </summary>
    public IReadOnlyDictionary<string, PeriodicChallengeActionData> periodicChallengeData => Challenges;

    /// <summary>
    /// Level ids count from 1: With("PC-001", 2) adds "PC-001-1" and "PC-001-2", and zero levels
    /// add no rewards. Returning the same catalog allows chained calls, and a repeated id replaces
    /// the earlier challenge.
    /// </summary>
    public FakePeriodicChallengeCatalog With(string id, int levels, int tries = 3)
    {
        var challenge = new PeriodicChallengeActionData();
        challenge.periodicChallengeData.configData.periodicChallengeId = id;
        challenge.periodicChallengeData.configData.maxTryCountAmount = tries;
        for (var i = 0; i < levels; i++) challenge.periodicChallengeData.levelRewardData.Add(new LevelRewardData { levelID = id + "-" + (i + 1) });
        Challenges[id] = challenge;
        return this;
    }
}

/// <summary>The analytics book-keeping record over a player's analytics data, outside a container.</summary>
internal static class AnalyticsBookKeeping
{
    private static readonly SignalBus Signals = Context.CreateRoot("project", [new GlobalSignalsInstaller()]).Signals;

    /// <summary>
    /// The mutator gets the same data instance as the record, so changes made through either show
    /// in the caller's object. The Lazy wraps a finished value: without a load argument, LoadData
    /// runs during this call and not at the first read.
    /// </summary>
    public static BookKeepingAnalyticsData Over(PlayerAnalyticsData data, TimeProvider clock, BookKeepingLoadData? load = null)
        => new(data, new PlayerAnalyticsDataMutator(data, clock), new Lazy<BookKeepingLoadData>(load ?? LoadData(clock)));

    /// <summary>Load data of a player with no live event.</summary>
    public static BookKeepingLoadData LoadData(TimeProvider clock)
        => new(new PlayerIAPDataMutator(new PlayerIAPData(), clock, Signals),
            new BookKeepingPlayerData(new PlayerStateData(clock), new FakePlayerDataConfig(), NoStory.Instance, NoStory.Instance, NoStory.Instance));

    /// <summary>
    /// One stateless object fills three roles. Its quest total is zero, so no finished-to-total
    /// ratio can be taken from it.
    /// </summary>
    private sealed class NoStory : IQuestTotals, ILevelAvailability, IPlayerLifeStatus
    {
        public static readonly NoStory Instance = new();
        public int FinishedQuestCount => 0;
        public int TotalQuestCount => 0;
        public bool HasLevel(int levelNumber) => true;
        public bool IsPlayerLifeMaximum(string poolId) => true;
        public bool IsPlayerLifeUnlimited(string poolId) => false;
    }
}
