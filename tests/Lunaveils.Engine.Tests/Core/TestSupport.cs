/*
 * Builds the headless world that engine tests step, and a component that notes its own lifecycle
 * calls. The world starts from a set UTC time, so its start does not depend on the machine's
 * clock. One in-memory log is both the sink of the world's logger and the host's CheckedLog, so a
 * test that takes it through the out parameter reads the same lines the host holds.
 */
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Hosting;
using Lunaveils.Engine.Logging;

namespace Lunaveils.Engine.Tests.Core;

internal static class TestWorld
{
    public static HeadlessHost Create(out MemoryLogSink log)
    {
        log = new MemoryLogSink();
        return new HeadlessHost(new World(new WorldOptions { Logger = new Logger(log), StartTime = new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero) }))
        {
            CheckedLog = log,
        };
    }

    public static HeadlessHost Create() => Create(out _);
}

/// <summary>Writes every lifecycle call it receives into a shared journal.</summary>
internal sealed class Recorder : Component
{
    /// <summary>
    /// Recorders given the same list write into it in call order, so a test can compare order
    /// across components, with Label telling them apart. Left unset, a recorder fills a list of its
    /// own.
    /// </summary>
    public List<string> Journal { get; set; } = new();
    public string Label { get; set; } = "r";

    protected internal override void Awake() => Journal.Add($"{Label}.Awake");
    protected internal override void OnEnable() => Journal.Add($"{Label}.OnEnable");
    protected internal override void Start() => Journal.Add($"{Label}.Start");
    protected internal override void Update() => Journal.Add($"{Label}.Update");
    protected internal override void FixedUpdate() => Journal.Add($"{Label}.FixedUpdate");
    protected internal override void LateUpdate() => Journal.Add($"{Label}.LateUpdate");
    protected internal override void OnDisable() => Journal.Add($"{Label}.OnDisable");
    protected internal override void OnDestroy() => Journal.Add($"{Label}.OnDestroy");
    protected internal override void OnApplicationFocus(bool hasFocus) => Journal.Add($"{Label}.Focus({hasFocus})");
    protected internal override void OnApplicationPause(bool paused) => Journal.Add($"{Label}.Pause({paused})");
    protected internal override void OnApplicationQuit() => Journal.Add($"{Label}.Quit");
}
