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
/// One analytics event built with its 22-entry header and queued on the kit's four back-ends (the level's end sends
/// a burst of these), and one frame of the back-ends with 500 events waiting, which writes them to the sinks.
/// </summary>
[MemoryDiagnoser]
public class AnalyticsBench
{
    private HeadlessHost _host = null!;
    private string _data = null!;
    private AnalyticsService _service = null!;
    private OVAnalytics _front = null!;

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
        for (var i = 0; i < 100; i++) _service.Trigger_BombUsed(AnalyticsConst.BombType.CLOWN_WIZARD, 1);
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_data, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>The events queued by the last iterations go out with a frame that is not measured.</summary>
    [IterationCleanup(Target = nameof(BuildAndQueueOneEvent))]
    public void Flush() => _host.Step();

    [Benchmark]
    public void BuildAndQueueOneEvent() => _service.Trigger_BombUsed(AnalyticsConst.BombType.CLOWN_WIZARD, 1);

    [Benchmark]
    public AnalyticsEventData BuildTheHeader() => _service.CreateAnalyticsEvent();

    [IterationSetup(Target = nameof(OneFrameSendsFiveHundredWaitingEvents))]
    public void Queue()
    {
        for (var i = 0; i < 500; i++) _service.Trigger_ShovelUsed();
    }

    [Benchmark]
    public int OneFrameSendsFiveHundredWaitingEvents()
    {
        _host.Step();
        return _front.Services[0].PendingCount;
    }
}
