/*
 * Gives each test a world without a display, a host to advance its time and a log to inspect, and
 * releases them through the host on Dispose.
 */
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Hosting;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Scenes;

namespace Orvani.Lunaveils.Tests.Foundation.Objects;

/// <summary>A headless world of its own per test, with its log kept in memory.</summary>
internal sealed class TestWorld : IDisposable
{
    public TestWorld()
    {
        // The log comes first because the world's logger and the host's CheckedLog must share this
        // one sink. The fixed start time keeps runs repeatable.
        Log = new MemoryLogSink();
        Host = new HeadlessHost(new World(new WorldOptions
        {
            Logger = new global::Lunaveils.Engine.Logging.Logger(Log),
            StartTime = new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero),
        })) { CheckedLog = Log };
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public MemoryLogSink Log { get; }

    public IEnumerable<string> Lines(LogLevel level) => Log.Lines.Where(l => l.Level == level).Select(l => l.Message);

    /// <summary>Loads an empty scene of this name (single).</summary>
    public Scene LoadEmptyScene(string name)
    {
        // Registering only unknown names lets a test load the same scene name again.
        if (!World.Scenes.IsRegistered(name))
            World.Scenes.Register(new DelegateSceneDefinition(name, _ => { }));
        return World.Scenes.LoadScene(name);
    }

    public void Dispose() => Host.Dispose();
}
