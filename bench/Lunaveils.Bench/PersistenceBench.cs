/*
 * Times the player data's save and start-up load against a real file in a temporary folder. Setup
 * composes a project context from the game's own installers plus services with fixed answers,
 * fills the records as a player far into the game would have them, then saves and flushes the
 * queue. Both benchmarks share that one manager and queue and rely on the complete file Setup
 * leaves behind; the save benchmark writes the same values again each time. Cleanup disposes the
 * world and deletes the folder.
 */
using BenchmarkDotNet.Attributes;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Storage;
using Orvani.Lunaveils.App;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Online;

namespace Lunaveils.Bench;

/// <summary>
/// The player data against the real save file: the whole save (every player value, one transaction, as on every
/// scene load, pause and quit) and the start-up load of every key, for a late-game player.
/// </summary>
[MemoryDiagnoser]
public class PersistenceBench
{
    /// <summary>
    /// The answers are constants, so reading a real config never enters the timings. The ad id is
    /// ignored: any rewarded ad gets 3 watches and a cooldown of 3600.
    /// </summary>
    private sealed class Config : IPlayerDataConfig
    {
        public int GameConfig_Misc_GetInitialCoin() => 500;
        public int GameConfig_Misc_GetLifeMaximum() => 5;
        public int GameConfig_Misc_GetLifeRefreshSeconds() => 1800;
        public int GameConfig_Misc_GetCoinForReplenishLife() => 900;
        public int GameConfig_RewardedAds_GetMaxWatch(string rewardedAdsId) => 3;
        public int GameConfig_RewardedAds_GetCooldown(string rewardedAdsId) => 3600;
        public int GameConfig_Misc_GetPeriodicChallengeUILevel() => 10;
        public int GameConfig_Misc_GetAnnouncementRewardUILevel() => 10;
        public int GameConfig_Misc_GetAnnouncementUILevel() => 10;
        public int GameConfig_Misc_GetRemoteIAPUILevel() => 10;
        public int GameConfig_Misc_GetForcedAdsUILevel() => 10;
        public int GameConfig_Misc_GetWinStreakLiveOpsLevel() => 10;
        public int GameConfig_Misc_GetWinLevelGownLiveOpsLevel() => 10;
        public int GameConfig_Gameplay_GetMaxPlayableLevelLimit() => 1000;
    }

    /// <summary>
    /// One instance answers for five interfaces, each bound separately in Setup, so their users see
    /// the same challenge catalogue.
    /// </summary>
    private sealed class Services : IQuestTotals, ILevelAvailability, IPlayerLifeStatus, IApplicationVersion, IPeriodicChallengeCatalog
    {
        private readonly Dictionary<string, PeriodicChallengeActionData> _challenges = new();

        public Services()
        {
            // Ids run from PC-000 to PC-011 and are stored both as dictionary key and inside the
            // config data. Setup asks for the same twelve ids, so a change of count or format must
            // be made in both places.
            for (var i = 0; i < 12; i++)
            {
                var challenge = new PeriodicChallengeActionData();
                challenge.periodicChallengeData.configData.periodicChallengeId = $"PC-{i:000}";
                challenge.periodicChallengeData.configData.maxTryCountAmount = 3;
                _challenges[$"PC-{i:000}"] = challenge;
            }
        }

        public int FinishedQuestCount => 0;
        public int TotalQuestCount => 480;
        public string AppVersion => "1.4.0";
        public IReadOnlyDictionary<string, PeriodicChallengeActionData> periodicChallengeData => _challenges;
        public bool HasLevel(int levelNumber) => true;
        public bool IsPlayerLifeMaximum(string poolId) => false;
        public bool IsPlayerLifeUnlimited(string poolId) => false;
    }

    private string _folder = "";
    private World _world = null!;
    private PlayerDataManager _manager = null!;
    private PlayerDataSaveQueueManager _queue = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The new GUID gives each Setup its own folder, so no run starts from another's save and
        // Cleanup can delete the folder whole.
        _folder = Path.Combine(Path.GetTempPath(), "lunaveils-persistence-bench-" + Guid.NewGuid().ToString("N"));
        var paths = new StoragePaths(_folder);
        _world = new World(new WorldOptions { Logger = new Logger() });
        var services = new Services();
        var project = _world.CreateProjectContext([new GlobalSignalsInstaller(), new PlayerDataInstaller(paths)], b =>
        {
            b.BindInstance<IPlayerDataConfig>(new Config());
            b.BindInstance<IApplicationVersion>(services);
            b.BindInstance<IPeriodicChallengeCatalog>(services);
            b.BindInstance<IQuestTotals>(services);
            b.BindInstance<ILevelAvailability>(services);
            b.BindInstance<IPlayerLifeStatus>(services);
            b.BindInstance<ICloudSaveService>(new OfflineCloudSaveService());
            b.BindInstance<ISocialService>(new OfflineSocialService());
            b.Bind<BookKeepingAnalyticsData>().Bind<BookKeepingPlayerData>().Bind<BookKeepingLoadData>();
        });
        _manager = project.Resolve<PlayerDataManager>();
        _queue = project.Resolve<PlayerDataSaveQueueManager>();

        var quests = project.Resolve<PlayerQuestData>();
        var decorations = project.Resolve<PlayerDecorationData>();
        // 6 areas x 10 days x 8 quests give 480 ids, A01-D01-01 to A06-D10-08, the same number as
        // TotalQuestCount. Each adds a finished quest, a purchased decoration and an index that
        // goes 1, 2, 0 with the quest number.
        for (var area = 1; area <= 6; area++)
        for (var day = 1; day <= 10; day++)
        for (var quest = 1; quest <= 8; quest++)
        {
            var id = $"A{area:00}-D{day:00}-{quest:00}";
            quests.finishedQuest.Add(id);
            decorations.purchasedDecorations.Add(id + "-1");
            decorations.DecorationsIndexes[id] = quest % 3;
        }
        var tutorials = project.Resolve<PlayerTutorialData>();
        for (var i = 0; i < 60; i++) tutorials.tutorialMatchThreeDoneKeys["tutorial-" + i] = true;
        var challenges = project.Resolve<PlayerPeriodicChallengeDataMutator>();
        for (var i = 0; i < 12; i++)
        {
            var challenge = challenges.GetPeriodicChallengeData($"PC-{i:000}");
            for (var level = 1; level <= 20; level++) challenge.claimRewardList.Add($"PC-{i:000}-{level}");
        }

        // Every key of the start-up load is stored, so a load queues nothing.
        _manager.SavePlayerData();
        _manager.SavePlayerUnlimitedLifeRemainingTime();
        _manager.SavePlayerUnlimitedLifeLastUpdate();
        _manager.SaveEverRateUsData();
        _manager.SaveGameData(PlayerSaveMetaData.PLAYER_META_DATA_LAST_UPDATE_TIME_KEY, "2026-01-01 00:00:00 GMT+00:00");
        _queue.Flush();
        // The load runs first, and the queue is looked at only if it succeeds. The queue was
        // flushed just before, so a save pending now was queued by the load itself, which means a
        // key was missing from the file.
        if (!_manager.LoadLocalPlayerData() || _queue.HasPendingSaves)
            throw new InvalidOperationException("The benchmark's save file is incomplete.");
    }

    /// <summary>Every saved player value (79 writes) committed in one transaction.</summary>
    [Benchmark]
    public void SaveAllPlayerValues()
    {
        // The save leaves its writes in the queue, so Flush has to stay inside the measured
        // method; without it the commit would go untimed.
        _manager.SavePlayerData();
        _queue.Flush();
    }

    /// <summary>The synchronous load of the 77 keys into the records at start.</summary>
    [Benchmark]
    public bool LoadAllKeysAtStart() => _manager.LoadLocalPlayerData();

    [GlobalCleanup]
    public void Cleanup()
    {
        // The world goes first, since Windows refuses to delete a folder while a file in it is
        // open.
        _world.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
