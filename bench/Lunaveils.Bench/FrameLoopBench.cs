/*
 * Times a single frame step over a large object tree that Setup builds once and that all measured
 * frames share.
 */
using BenchmarkDotNet.Attributes;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Hosting;
using Lunaveils.Engine.Logging;

namespace Lunaveils.Bench;

/// <summary>One frame of the loop with 10,000 active components that each do a little work.</summary>
[MemoryDiagnoser]
public class FrameLoopBench
{
    private HeadlessHost _host = null!;

    private sealed class Spinner : Component
    {
        private float _angle;
        protected internal override void Update() => _angle += Time.DeltaTime;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new World(new WorldOptions { Logger = new Logger() }));
        // 100 parents with 100 children each give the 10,000 spinners, one per child.
        for (var i = 0; i < 100; i++)
        {
            var parent = _host.World.CreateObject("group" + i);
            for (var j = 0; j < 100; j++) parent.CreateChild("c" + j).AddComponent<Spinner>();
        }
        // Two frames run here so that first-frame work stays out of the measurement.
        _host.Step(2);
    }

    [Benchmark]
    public void OneFrame() => _host.Step();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
