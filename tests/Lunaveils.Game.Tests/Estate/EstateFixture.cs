using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Hosting;
using Lunaveils.Engine.Iso;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Randomness;
using Lunaveils.Engine.Scenes;
using Orvani.Lunaveils.Estate;
using EventProcessor = Orvani.Lunaveils.Estate.EventProcessor;

namespace Orvani.Lunaveils.Tests.Estate;

/// <summary>
/// A headless world for the estate's walkers: frames of 1/16 s (exact in binary, so step times add up), a seeded
/// random, and a log that fails the test on any error it did not say it expected.
/// </summary>
internal sealed class EstateFixture : IDisposable
{
    public const float Frame = 1f / 16f;
    private int _scenes;

    public EstateFixture(int seed = 7)
    {
        Log = new MemoryLogSink();
        Host = new HeadlessHost(new World(new WorldOptions { Logger = new global::Lunaveils.Engine.Logging.Logger(Log), StartTime = new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero) }), Frame)
        {
            CheckedLog = Log,
        };
        World.CreateProjectContext([], b => b.BindInstance<IRandom>(new SeededRandom(seed)));
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public MemoryLogSink Log { get; }

    public IEnumerable<string> Lines(LogLevel level) => Log.Lines.Where(l => l.Level == level).Select(l => l.Message);

    /// <summary>
    /// Runs frames until the condition holds. Searches run on worker threads, so while nothing has been handed back the
    /// test waits in real time (up to <paramref name="seconds"/>) rather than racing through frames.
    /// </summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 2000, double seconds = 10)
    {
        var processor = EventProcessor.For(World);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var limit = TimeSpan.FromSeconds(seconds);
        for (var frames = 0; frames < maxFrames; frames++)
        {
            if (condition()) return true;
            var left = limit - clock.Elapsed;
            if (left > TimeSpan.Zero) World.WaitOffMainThread(() => processor.PendingCount > 0 || processor.Running == 0, left);
            Host.Step();
        }
        return condition();
    }

    /// <summary>An error line containing this text is part of what the test checks.</summary>
    public void ExpectError(string contains) => Log.ExpectError(contains);

    /// <summary>Loads a scene built by <paramref name="build"/> (objects made there are injected from its container).</summary>
    public Scene Load(Action<SceneBuildContext> build, Action<Binder>? bindings = null)
    {
        var name = "Estate test " + ++_scenes;
        World.Scenes.Register(new DelegateSceneDefinition(name, build, () => bindings is null ? [] : [new ActionInstaller(bindings)]));
        return World.Scenes.LoadScene(name);
    }

    /// <summary>A scene with a walk grid over the given boxes, built and published.</summary>
    public GridGraph LoadGrid(params IIsoObject[] walkables)
    {
        GridGraph grid = null!;
        Load(ctx =>
        {
            var go = ctx.CreateObject("Pathfinding");
            grid = go.AddComponent<GridGraph>();
            go.AddComponent<PathfindingController>();
        });
        var controller = grid.GetComponent<PathfindingController>()!;
        controller.AddWalkables(walkables);
        controller.Scan();
        return grid;
    }

    /// <summary>A walker in the current scene: an iso box, an agent, an animator and its animation, made in a construction scope.</summary>
    public PathfindingAgent Walker(Vector3 at, string name = "Walker")
    {
        var scene = World.Scenes.ActiveScene!;
        PathfindingAgent agent;
        using (World.BeginConstruction(scene.Context))
        {
            var go = scene.CreateObject(name);
            go.AddComponent<IsoTransform>();
            agent = go.AddComponent<PathfindingAgent>();
        }
        agent.AgentIsoTransform!.Position = at;
        return agent;
    }

    public void Dispose() => Host.Dispose();

    /// <summary>A flat walk tile of one cell whose top is at <paramref name="top"/>.</summary>
    public static IsoBlock Tile(int x, int z, float top = 0f) => new(new Vector3(x, top - 0.5f, z), Vector3.One);

    /// <summary>A box in one cell from <paramref name="bottom"/> to <paramref name="top"/>.</summary>
    public static IsoBlock Box(int x, int z, float bottom, float top) => new(new Vector3(x, (bottom + top) / 2f, z), new Vector3(1, top - bottom, 1));
}
