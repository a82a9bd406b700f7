/*
 * Times 60 frame steps of a world whose project context holds the life system and the few bindings
 * made for it. Setup builds the player state, installs the bindings, registers the extra pools and
 * grants unlimited time, in that order, since the life system can only be resolved once the
 * context exists. The world is kept between calls, so each measured second carries on from where
 * the last one ended.
 */
using BenchmarkDotNet.Attributes;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Hosting;
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.App;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.LiveOps;

namespace Lunaveils.Bench;

/// <summary>
/// One second (60 frames) of the lives system in a world that holds nothing else: the player's pool and 20
/// registered pools counting, and unlimited lives counting down every frame. Periods are long enough that
/// nothing fills up while the benchmark runs.
/// </summary>
[MemoryDiagnoser]
public class LivesBench
{
    private HeadlessHost _host = null!;

    private sealed class Config : IPlayerDataConfig
    {
        public int GameConfig_Misc_GetInitialCoin() => 1000;
        public int GameConfig_Misc_GetLifeMaximum() => 5;
        /// <summary>
        /// A billion seconds is more than 31 years, so no life is refilled during a run.
        /// </summary>
        public int GameConfig_Misc_GetLifeRefreshSeconds() => 1_000_000_000;
        public int GameConfig_Misc_GetCoinForReplenishLife() => 900;
        public int GameConfig_RewardedAds_GetMaxWatch(string rewardedAdsId) => 1;
        public int GameConfig_RewardedAds_GetCooldown(string rewardedAdsId) => 3600;
        public int GameConfig_Misc_GetPeriodicChallengeUILevel() => 16;
        public int GameConfig_Misc_GetAnnouncementRewardUILevel() => 12;
        public int GameConfig_Misc_GetAnnouncementUILevel() => 12;
        public int GameConfig_Misc_GetRemoteIAPUILevel() => 28;
        public int GameConfig_Misc_GetForcedAdsUILevel() => 12;
        public int GameConfig_Misc_GetWinStreakLiveOpsLevel() => 17;
        public int GameConfig_Misc_GetWinLevelGownLiveOpsLevel() => 32;
        public int GameConfig_Gameplay_GetMaxPlayableLevelLimit() => 50;
    }

    [GlobalSetup]
    public void Setup()
    {
        var world = new World(new WorldOptions { Logger = new Logger() });
        _host = new HeadlessHost(world);
        var state = new PlayerStateData(world.TimeProvider);
        // Two lives of a maximum of five leave the pool unfilled, so its refill countdown has
        // something to do.
        state.life.Value = 2;
        // Starting from the current time means no time has already passed towards a refill.
        state.lifeLastChanged.Value = DateTimeUtility.GetUnixTimestampNow(world.TimeProvider);
        world.CreateProjectContext([
            new GlobalSignalsInstaller(),
            new ActionInstaller(b => b.BindInstance<IPlayerDataConfig>(new Config()).BindInstance(state).BindInstance(new LocalizationWrapper()).Bind<PlayerStateDataMutator>()),
            new LifeSystemInstaller(),
        ]);
        var lives = world.ProjectContext.Resolve<LifeSystem>();
        for (var i = 0; i < 20; i++)
        {
            // Each extra pool holds 1 life and takes the player's starting timestamp, so they all
            // count from the same moment.
            var model = new LifeModel(new ObscuredIntReactiveProperty(1), new ObscuredDoubleReactiveProperty(state.lifeLastChanged.Value))
                .WithConstant(5, 1_000_000_000, 1, 4, 0);
            // The callbacks write straight back to the model: the first sets the life count, the
            // second adds a change to it, the third stores the timestamp. Nothing goes to a save
            // file.
            model.WithSaveAction((_, v) => model.currentLife.Value = v, (_, d) => model.currentLife.Value += d, (_, t) => model.lifeLastChanged.Value = t);
            lives.RegisterLifeModel("pool" + i, model);
        }
        // Large enough that the countdown is still running when the benchmark ends.
        lives.AddUnlimitedLifeRemainingTime("", 1e9);
        // One second runs unmeasured, keeping first-frame work out of the results.
        _host.Step(60);
    }

    [Benchmark]
    public void OneSecond() => _host.Step(60);

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
