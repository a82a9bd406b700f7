using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Hosting;
using Lunaveils.Engine.Logging;
using Lunaveils.Game.Tests.Data;
using Orvani.Lunaveils.App;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.LiveOps;
using EngineLogger = Lunaveils.Engine.Logging.Logger;

namespace Lunaveils.Game.Tests.LiveOps.Lives;

/// <summary>
/// A headless world whose project container holds the lives system over one player record. Frames are a
/// quarter second, so four frames are exactly one second of game time.
/// </summary>
internal sealed class LivesWorld : IDisposable
{
    public static readonly DateTimeOffset Start = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);

    public LivesWorld(PlayerStateData state, FakePlayerDataConfig? config = null, DateTimeOffset? start = null, LocalizationWrapper? texts = null)
    {
        State = state;
        Config = config ?? new FakePlayerDataConfig();
        Host = new HeadlessHost(new World(new WorldOptions
        {
            Logger = new EngineLogger(Log),
            StartTime = start ?? Start,
        }), frameSeconds: 0.25f) { CheckedLog = Log };
        World.CreateProjectContext([
            new GlobalSignalsInstaller(),
            new ActionInstaller(b =>
            {
                b.BindInstance<IPlayerDataConfig>(Config);
                b.BindInstance(State);
                b.Bind<PlayerStateDataMutator>();
                b.BindInstance(texts ?? new LocalizationWrapper());
            }),
            new LifeSystemInstaller(),
        ]);
        Lives = World.ProjectContext.Resolve<LifeSystem>();
        Signals.Subscribe<GlobalSignal.RefillLiveSignal>(Fired.Add);
        Signals.Subscribe<PeriodicChallengeSignal.LifeChangedSignal>(Fired.Add);
    }

    public PlayerStateData State { get; }
    public FakePlayerDataConfig Config { get; }
    public HeadlessHost Host { get; }
    public World World => Host.World;
    public MemoryLogSink Log { get; } = new();
    public LifeSystem Lives { get; }
    public SignalBus Signals => World.ProjectContext.Signals;
    public List<object> Fired { get; } = new();

    public PlayerStateDataMutator Mutator => World.ProjectContext.Resolve<PlayerStateDataMutator>();

    /// <summary>Unix seconds of the world's clock.</summary>
    public double Now => DateTimeUtility.GetUnixTimestampNow(World.TimeProvider);

    public DateTime UtcNow => World.TimeProvider.GetUtcNow().UtcDateTime;

    public static double Unix(DateTimeOffset time) => (time.UtcDateTime - DateTimeUtility.UNIX_EPOCH).TotalSeconds;

    /// <summary>A player record as loaded at <see cref="Start"/>: lives, and the last change that many seconds before.</summary>
    public static PlayerStateData Record(int life, double lastChangedSecondsAgo = 0, double unlimitedSeconds = 0, string? unlimitedStamp = null)
    {
        var state = new PlayerStateData(new FixedClock(Start));
        state.life.Value = life;
        state.lifeLastChanged.Value = Unix(Start) - lastChangedSecondsAgo;
        state.unlimitedLifeRemainingTime.Value = unlimitedSeconds;
        if (unlimitedStamp is not null) state.unlimitedLifeLastUpdate.Value = unlimitedStamp;
        return state;
    }

    /// <summary>Runs whole frames for this many seconds of real (and, at time scale 1, game) time.</summary>
    public void Run(double seconds) => Host.Advance(seconds);

    /// <summary>Runs one frame inside which the action happens, as a button press or a signal handler would.</summary>
    public void InFrame(Action action)
    {
        World.Dispatcher.Post(action);
        Host.Step();
    }

    /// <summary>
    /// Quits, and starts the game again this many seconds later over the saved values of the lives (the
    /// record's other values play no part here).
    /// </summary>
    public LivesWorld Restart(double closedSeconds, DateTimeOffset? clock = null)
    {
        var saved = new PlayerStateData(new FixedClock(Start));
        saved.life.Value = State.life.Value;
        saved.lifeLastChanged.Value = State.lifeLastChanged.Value;
        saved.unlimitedLifeRemainingTime.Value = State.unlimitedLifeRemainingTime.Value;
        saved.unlimitedLifeLastUpdate.Value = State.unlimitedLifeLastUpdate.Value;
        var startAgain = clock ?? World.TimeProvider.GetUtcNow().AddSeconds(closedSeconds);
        Dispose();
        return new LivesWorld(saved, Config, startAgain);
    }

    public IEnumerable<string> Lines(LogLevel level) => Log.Lines.Where(l => l.Level == level).Select(l => l.Message);

    public void Dispose() => Host.Dispose();

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}

/// <summary>A feature's pool of its own: the value and last-changed time it keeps, and the calls it received.</summary>
internal sealed class TestPool
{
    public TestPool(double nowUnix, int life, double lastChangedSecondsAgo, int max = 5, int refreshSeconds = 600, int perRefresh = 1, int threshold = 2, int cost = 0)
    {
        Model = new LifeModel(new ObscuredIntReactiveProperty(life), new ObscuredDoubleReactiveProperty(nowUnix - lastChangedSecondsAgo))
            .WithConstant(max, refreshSeconds, perRefresh, threshold, cost)
            .WithSaveAction(
                (id, value) => { Calls.Add($"set {id} {value}"); Model!.currentLife.Value = value; },
                (id, delta) => { Calls.Add($"add {id} {delta}"); Model!.currentLife.Value += delta; },
                (id, time) => { Saves++; Model!.lifeLastChanged.Value = time; });
    }

    public LifeModel Model { get; }
    public List<string> Calls { get; } = new();
    public int Saves { get; private set; }

    public int Life => Model.currentLife.Value;
    public double LastChanged => Model.lifeLastChanged.Value;
}
