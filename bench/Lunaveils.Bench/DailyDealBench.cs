/*
 * Runs the daily deal service in a headless world against an in-memory server and measures its
 * frames in batches of 60. Setup binds the player state, the config and the server, installs the
 * deal system, and has the service fetch its deals once before any measuring. OneSecond then only
 * steps the shared host, so the countdown carries on from one call to the next and is never set
 * back.
 */
using BenchmarkDotNet.Attributes;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Hosting;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Randomness;
using Orvani.Lunaveils.App;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.LiveOps;

namespace Lunaveils.Bench;

/// <summary>
/// One second (60 frames) of the daily deal's countdown: the service ticks the record every frame, and the
/// countdown text, which the deal window and its widget show, follows it.
/// </summary>
[MemoryDiagnoser]
public class DailyDealBench
{
    private HeadlessHost _host = null!;

    /// <summary>Answers every fetch with three deals that end in a day.</summary>
    private sealed class Server : IDailyDealServer
    {
        /// <summary>
        /// The remaining time is in seconds: 86400 is 24 * 60 * 60, one day. The three deals differ
        /// in price (0, 300 and 900 coins) and reward type, and none is purchased.
        /// </summary>
        private const string List = "{\"created\":\"2026-03-02T12:00:00Z\",\"remainingTime\":86400,\"dailyDealData\":["
            + "{\"id\":\"a\",\"isPurchased\":false,\"purchaseDate\":\"\",\"dealData\":{\"coinCost\":0,\"isHot\":false,\"dailyDealRewardList\":[{\"rewardType\":\"COIN\",\"amount\":50}]}},"
            + "{\"id\":\"b\",\"isPurchased\":false,\"purchaseDate\":\"\",\"dealData\":{\"coinCost\":300,\"isHot\":false,\"dailyDealRewardList\":[{\"rewardType\":\"BOOSTER_RAINBOW\",\"amount\":2}]}},"
            + "{\"id\":\"c\",\"isPurchased\":false,\"purchaseDate\":\"\",\"dealData\":{\"coinCost\":900,\"isHot\":true,\"dailyDealRewardList\":[{\"rewardType\":\"LIFE\",\"amount\":1}]}}]}";

        /// <summary>
        /// The callback is invoked inside the call itself, so no network wait enters the figures,
        /// and the error callback is never used.
        /// </summary>
        public void GetDailyDeal(Action<string>? OnSuccess, Action<string>? OnError) => OnSuccess?.Invoke(List);
        public void GetCustomDailyDeal(Action<string>? OnSuccess, Action<string>? OnError) => OnSuccess?.Invoke(List);
        /// <summary>
        /// Answers with the unchanged list, so a purchase would leave each deal marked as not
        /// purchased.
        /// </summary>
        public void PurchaseDailyDeal(string dealId, Action<string>? OnSuccess, Action<string>? OnError) => OnSuccess?.Invoke(List);
    }

    [GlobalSetup]
    public void Setup()
    {
        var world = new World(new WorldOptions { Logger = new Logger() });
        _host = new HeadlessHost(world);
        // Takes its time from the world's provider, so the player state shares the world's clock.
        var state = new PlayerStateData(world.TimeProvider);
        var config = new GameConfigGetter(new GameEconomyConfig(), new GameAnalyticsConfig(), new SeededRandom(1), world.Log);
        world.CreateProjectContext([
            new GlobalSignalsInstaller(),
            new ActionInstaller(b =>
            {
                b.BindInstance(state).BindInstance(config).BindInstance<IDailyDealServer>(new Server());
                b.Install(new DailyDealSystemInstaller());
            }),
        ]);
        // The fetch must come after the project context is created, since the service is resolved
        // from it. The 60 steps that follow take the first frames with deals out of the
        // measurement.
        world.ProjectContext.Resolve<DailyDealService>().GetDailyDeal(null, null);
        _host.Step(60);
    }

    [Benchmark]
    public void OneSecond() => _host.Step(60);

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
