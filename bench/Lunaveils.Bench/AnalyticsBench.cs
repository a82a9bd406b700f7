/*
 * Measures analytics in two separate headless worlds that share one temporary data folder. The
 * first runs the kit's default back-ends and serves the header benchmark and the frame that sends
 * a backlog. The second lists DroppingBackEnd four times, so its figures hold the cost of building
 * and queueing without that of a sink. Setup loads a scene in each world, steps it once and only
 * then resolves the service that the benchmarks call; Cleanup disposes both worlds before it
 * deletes the folder.
 */
using BenchmarkDotNet.Attributes;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Hosting;
using Lunaveils.Engine.Scenes;
using Lunaveils.Engine.Storage;
using Orvani.Lunaveils.Analytics;
using Orvani.Lunaveils.App;
using Orvani.Lunaveils.Contracts;

namespace Lunaveils.Bench;

/// <summary>
/// One analytics event built with its 22-entry header and queued on four back-ends (the level's end sends a burst of
/// these; back-ends whose adapters drop the event, so the queues are emptied by a frame every 256 events), and one
/// frame of the kit's real four back-ends with 500 events waiting, which writes them to the sinks.
/// </summary>
[MemoryDiagnoser]
public class AnalyticsBench
{
    private HeadlessHost _host = null!;
    private string _data = null!;
    private AnalyticsService _service = null!;
    private OVAnalytics _front = null!;
    private HeadlessHost _queueHost = null!;
    private AnalyticsService _queueService = null!;

    [GlobalSetup]
    public void Setup()
    {
        _data = Directory.CreateTempSubdirectory("lunaveils-bench-analytics-").FullName;
        _host = new HeadlessHost(new World(new WorldOptions { Logger = new Lunaveils.Engine.Logging.Logger() }), 1f / 60f);
        GameProject.Create(_host.World, new ProjectSetup { Storage = new StoragePaths(_data) });
        AnalyticsTemplates.Register(_host.World);
        _host.World.Scenes.Register(new DelegateSceneDefinition("Analytics bench", _ => { }, () => [new AnalyticsInstaller()]));
        _host.World.Scenes.LoadScene("Analytics bench");
        _host.Step();
        _service = _host.World.Scenes.ActiveScene!.Context!.Resolve<AnalyticsService>();
        _front = OVAnalytics.Instance(_host.World)!;
        // A first batch is queued and sent here, so first-use costs fall in the setup and not in a
        // measured frame.
        for (var i = 0; i < 100; i++) _service.Trigger_BombUsed(AnalyticsConst.BombType.CLOWN_WIZARD, 1);
        _host.Step();

        _queueHost = new HeadlessHost(new World(new WorldOptions { Logger = new Lunaveils.Engine.Logging.Logger() }), 1f / 60f);
        // The settings below name the back-end by this template key, so it is registered before
        // the scene that uses them loads.
        _queueHost.World.Templates.Register(DroppingBackEnd.Template, root => root.AddComponent<DroppingBackEnd>());
        GameProject.Create(_queueHost.World, new ProjectSetup
        {
            Storage = new StoragePaths(_data),
            Analytics = new AnalyticsKitSettings(_data) { analyticsPrefabs = [.. Enumerable.Repeat(DroppingBackEnd.Template, 4)] },
        });
        _queueHost.World.Scenes.Register(new DelegateSceneDefinition("Analytics queue bench", _ => { }, () => [new AnalyticsInstaller()]));
        _queueHost.World.Scenes.LoadScene("Analytics queue bench");
        _queueHost.Step();
        _queueService = _queueHost.World.Scenes.ActiveScene!.Context!.Resolve<AnalyticsService>();
        BuildAndQueueOneEvent();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _queueHost.Dispose();
        // A folder that can't be deleted because of an I/O error is left behind rather than
        // failing the run.
        try { Directory.Delete(_data, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// The result is divided by 256, so each reported event also carries 1/256 of the frame that
    /// empties the queues.
    /// </summary>
    [Benchmark(OperationsPerInvoke = 256)]
    public void BuildAndQueueOneEvent()
    {
        for (var i = 0; i < 256; i++) _queueService.Trigger_BombUsed(AnalyticsConst.BombType.CLOWN_WIZARD, 1);
        _queueHost.Step();
    }

    [Benchmark]
    public AnalyticsEventData BuildTheHeader() => _service.CreateAnalyticsEvent();

    /// <summary>
    /// With an iteration setup BenchmarkDotNet by default invokes the benchmark once per iteration,
    /// so each measured frame finds 500 newly queued events, and queueing them is not timed.
    /// </summary>
    [IterationSetup(Target = nameof(OneFrameSendsFiveHundredWaitingEvents))]
    public void Queue()
    {
        for (var i = 0; i < 500; i++) _service.Trigger_ShovelUsed();
    }

    [Benchmark]
    public int OneFrameSendsFiveHundredWaitingEvents()
    {
        _host.Step();
        // Only the first back-end's count is returned; it gives the benchmark a result to hand
        // back and is not checked against zero.
        return _front.Services[0].PendingCount;
    }
}

/// <summary>A back-end that is ready at once and whose adapter drops every event.</summary>
public sealed class DroppingBackEnd : AnalyticsBase
{
    public const string Template = "Bench/DroppingBackEnd";

    public override void Init()
    {
        // The adapter is set before the flag, so a back-end that reports itself initialized
        // already has one.
        _analyticsService = new Dropping();
        IsInitialized = true;
    }

    private sealed class Dropping : IAnalyticsService
    {
        public void SendCustomEvent(string eventName, AnalyticsEventData eventData)
        {
        }

        public void SendIAPEvent(string storeName, string productId, decimal price, string currency, string transactionId, string signature,
            AnalyticsEventData extraData)
        {
        }
    }
}
