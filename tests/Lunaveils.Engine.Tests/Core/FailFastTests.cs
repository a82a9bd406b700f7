/*
 * Checks what becomes of an exception thrown in a component callback, a sequence, a stream, a
 * posted callback or a tick: a fail-fast world rethrows it out of the step, any other world logs
 * it with its place and plays on. Arrange puts a component that breaks in one named phase beside a
 * healthy one, and Phases feeds the same cases to both theories. The remaining tests cover faults
 * during unloading and disposal, and the log sink's check of expected and unexpected error lines.
 */
using System.Collections;
using System.Text.RegularExpressions;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Hosting;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Scenes;
using R3;

namespace Lunaveils.Engine.Tests.Core;

public class FailFastTests
{
    /// <summary>Throws in one chosen phase and counts its updates otherwise.</summary>
    private sealed class Faulty : Component
    {
        public string Phase { get; set; } = "";
        public int Updates { get; private set; }

        private void Break(string phase)
        {
            // The tests compare the message with the phase name plus " broke", so every fault
            // source here keeps to that wording.
            if (Phase == phase) throw new InvalidOperationException(phase + " broke");
        }

        protected internal override void Start()
        {
            Break("Start");
            if (Phase == "Sequence") StartSequence(Routine());
        }

        private readonly ReactiveProperty<int> _value = new();

        protected internal override void Awake() => _value.Subscribe(v =>
        {
            // Subscribing delivers the current value, 0, at once during Awake, and the guard lets
            // that pass. The first Update raises the value to 1, so the break happens inside the
            // setter, within Update.
            if (v > 0) Break("Stream");
        });

        protected internal override void Update()
        {
            Updates++;
            Break("Update");
            if (Phase == "Stream") _value.Value++;
        }

        protected internal override void FixedUpdate() => Break("FixedUpdate");
        protected internal override void LateUpdate() => Break("LateUpdate");
        protected internal override void OnDestroy() => Break("OnDestroy");

        private IEnumerator Routine()
        {
            // The yield moves the throw to a later step of the sequence, so it breaks outside
            // Start, which only started it.
            yield return null;
            throw new InvalidOperationException("Sequence broke");
        }
    }

    private sealed class FaultyTick : ITickable
    {
        public void Tick() => throw new InvalidOperationException("Tick broke");
    }

    private sealed class Disposed : IDisposable
    {
        public bool Done { get; private set; }
        public void Dispose() => Done = true;
    }

    private static HeadlessHost Host(bool failFast, out MemoryLogSink log)
    {
        log = new MemoryLogSink();
        // The same sink is the world's logger and the host's CheckedLog, so a test that provokes a
        // logged fault declares it with ExpectError first.
        return new HeadlessHost(new World(new WorldOptions { Logger = new Logger(log), FailFast = failFast })) { CheckedLog = log };
    }

    /// <summary>A faulty object of the phase and a healthy one beside it.</summary>
    private static (Faulty Broken, Faulty Healthy) Arrange(HeadlessHost host, string phase)
    {
        var world = host.World;
        // Tick and Post break outside the components. Faulty has no Break call for either name, so
        // in those two cases the "broken" object runs just like the healthy one.
        if (phase == "Tick") world.CreateProjectContext([new ActionInstaller(b => b.BindInterfacesTo<FaultyTick>())]);
        if (phase == "Post") world.Dispatcher.Post(() => throw new InvalidOperationException("Post broke"));
        var broken = world.CreateObject("broken").AddComponent(new Faulty { Phase = phase });
        var healthy = world.CreateObject("healthy").AddComponent(new Faulty());
        return (broken, healthy);
    }

    /// <summary>
    /// Each row pairs a phase with the place that the log line must name. Stream is reported as
    /// Update because its subscriber runs inside the property setter that Update calls.
    /// </summary>
    public static TheoryData<string, string> Phases => new()
    {
        { "Start", "Start of broken (Faulty)" },
        { "Update", "Update of broken (Faulty)" },
        { "FixedUpdate", "FixedUpdate of broken (Faulty)" },
        { "LateUpdate", "LateUpdate of broken (Faulty)" },
        { "Sequence", "Timed sequence of broken (Faulty) failed" },
        { "Stream", "Update of broken (Faulty)" },
        { "Post", "Frame callback" },
        { "Tick", "Frame callback" },
    };

    [Theory]
    [MemberData(nameof(Phases))]
    public void A_fail_fast_world_rethrows_the_fault_out_of_the_frame(string phase, string _)
    {
        using var host = Host(failFast: true, out var log);
        Arrange(host, phase);
        // Three steps leave room for the sequence, which breaks only after its first yield.
        var e = Assert.Throws<InvalidOperationException>(() => host.Step(3));
        Assert.Equal(phase + " broke", e.Message);
        // A rethrown fault must not be logged as well.
        Assert.Empty(log.Lines);
    }

    [Theory]
    [MemberData(nameof(Phases))]
    public void The_players_world_logs_the_fault_with_its_place_and_plays_on(string phase, string where)
    {
        using var host = Host(failFast: false, out var log);
        // The pattern is anchored at the start, so the line must open with the place. Escaping is
        // needed because places such as "Start of broken (Faulty)" contain parentheses, which
        // would otherwise form a group.
        log.ExpectError(new Regex("^" + Regex.Escape(where) + ": System.InvalidOperationException: " + phase + " broke"));
        var (_, healthy) = Arrange(host, phase);
        host.Step(3);
        // One update for each of the three steps: the fault beside it must not cost the healthy
        // component a frame.
        Assert.Equal(3, healthy.Updates);
    }

    [Fact]
    public void A_fault_while_a_scene_unloads_is_rethrown_once_the_scene_is_gone()
    {
        using var host = Host(failFast: true, out _);
        var world = host.World;
        var disposed = new Disposed();
        Faulty? healthy = null;
        // The installer binds the disposable into the scene, so its Done flag shows whether the
        // unload went on to dispose the scene's bindings after the component broke.
        world.Scenes.Register(new DelegateSceneDefinition("Level", ctx =>
        {
            ctx.CreateObject("broken").AddComponent(new Faulty { Phase = "OnDestroy" });
            healthy = ctx.CreateObject("healthy").AddComponent(new Faulty());
        }, () => [new ActionInstaller(b => b.BindInstanceAndInterfaces(disposed))]));
        world.Scenes.LoadScene("Level");

        var e = Assert.Throws<InvalidOperationException>(() => world.Scenes.UnloadScene("Level"));
        Assert.Equal("OnDestroy broke", e.Message);
        Assert.True(healthy!.IsDestroyed);
        Assert.True(disposed.Done);
        Assert.Empty(world.Scenes.LoadedScenes);
    }

    [Fact]
    public void Shutting_down_a_fail_fast_world_finishes_before_the_fault_comes_out()
    {
        // There is no using here, because Dispose is the call under test and is expected to throw.
        var host = Host(failFast: true, out _);
        var broken = host.World.CreateObject("broken").AddComponent(new Faulty { Phase = "OnDestroy" });
        var kept = host.World.CreateObject("kept");
        // An object kept across scene loads does not go with a scene, so its destruction below
        // shows that the shutdown reached past the scenes.
        host.World.DontDestroyOnLoad(kept);
        var e = Assert.Throws<InvalidOperationException>(host.Dispose);
        Assert.Equal("OnDestroy broke", e.Message);
        Assert.True(broken.IsDestroyed);
        Assert.True(kept.IsDestroyed);
        Assert.True(host.World.IsDisposed);
    }

    [Fact]
    public void A_host_made_without_a_world_fails_fast_and_checks_its_own_log()
    {
        var host = new HeadlessHost();
        Assert.True(host.World.FailFast);
        host.World.Log.Warning("a warning is no fault");
        host.World.Log.Error("nobody expected this");
        var e = Assert.Throws<UnexpectedLogErrorException>(host.Dispose);
        Assert.Contains("nobody expected this", e.Message);
        Assert.DoesNotContain("a warning", e.Message);
    }

    /// <summary>
    /// One declaration may cover several lines: "fault" accounts for both "first fault" and "second
    /// fault". The last row shows that declared text is matched literally, since as a pattern "a
    /// (b) c" would match only "a b c".
    /// </summary>
    public static TheoryData<string[], string[], string[]> ErrorChecks => new()
    {
        // error lines logged, declarations (text), what the failure names (none: the check passes)
        { [], [], [] },
        { ["Loading scene 'A' failed: boom"], ["scene 'A' failed"], [] },
        { ["first fault", "second fault"], ["fault"], [] },
        { ["Loading scene 'A' failed"], [], ["1 error line(s) nobody expected", "Loading scene 'A' failed"] },
        { ["expected one", "stray one"], ["expected"], ["1 error line(s) nobody expected", "stray one"] },
        { [], ["never logged"], ["1 expected error(s) never logged", "never logged"] },
        { ["a (b) c"], ["a (b) c"], [] },
    };

    [Fact]
    public void An_allowed_error_passes_the_check_and_need_not_come()
    {
        var log = new MemoryLogSink();
        log.AllowError("Give Up!");
        // An allowance that nothing has used yet passes, unlike an unmet ExpectError.
        log.CheckErrors();
        log.Write(LogLevel.Error, "Cannot reshuffle. Give Up!");
        log.CheckErrors();
        log.Write(LogLevel.Error, "something else");
        Assert.Contains("something else", Assert.Throws<UnexpectedLogErrorException>(log.CheckErrors).Message);
    }

    [Theory]
    [MemberData(nameof(ErrorChecks))]
    public void The_error_check_fails_on_undeclared_errors_and_unmet_declarations(string[] errors, string[] declared, string[] named)
    {
        var log = new MemoryLogSink();
        foreach (var text in declared) log.ExpectError(text);
        // This warning holds the text that one row declares but never logs as an error. That row
        // must still fail, so a warning cannot meet a declaration, and the rows that pass show it
        // is not counted as a stray error.
        log.Write(LogLevel.Warning, "never logged, but only a warning");
        foreach (var line in errors) log.Write(LogLevel.Error, line);

        if (named.Length == 0)
        {
            log.CheckErrors();
            return;
        }
        var e = Assert.Throws<UnexpectedLogErrorException>(log.CheckErrors);
        foreach (var part in named) Assert.Contains(part, e.Message);
    }
}
