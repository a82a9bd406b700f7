using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Orvani.Lunaveils.Tests.Board;
using Orvani.Lunaveils.Tests.Level.Soak;

namespace Lunaveils.Bench;

/// <summary>
/// Single frames of levels played headless by the hint player: one measured frame per iteration, so the
/// percentiles are those of frames. The busy frames rotate over levels with cascades, specials and element kinds
/// (ice, locks, crates, jelly, cakes, chocolate, hopplers, producers, teleporters), each made endless; the idle frame
/// is the player's turn with the hint showing. Choosing a move is not measured; the touch it makes is.
/// </summary>
[Config(typeof(FrameConfig))]
public class BusyLevelBench
{
    private static readonly int[] BusyLevels = [20, 43, 52, 59];
    private const int MovesPerVisit = 8;

    /// <summary>Frames a move may take before the level is counted as locked up and played afresh.</summary>
    private const int LockUpFrames = 1800;

    private readonly List<LevelPlayer> _players = new();
    private readonly List<int> _levelOf = new();
    private int _waited;
    private int _lockUps;
    private LevelPlayer _idle = null!;
    private int _current;
    private int _visitStart;
    private readonly FrameStats _stats = new();

    private sealed class FrameConfig : ManualConfig
    {
        public FrameConfig()
        {
            // No forced collection between iterations: with one frame per iteration, a full collection before each
            // frame would leave its caches cold, several times slower than a frame of play that follows a frame.
            AddJob(Job.Default.WithInvocationCount(1).WithUnrollFactor(1).WithWarmupCount(300).WithIterationCount(4000)
                .WithStrategy(RunStrategy.Throughput).WithOutlierMode(Perfolizer.Mathematics.OutlierDetection.OutlierMode.DontRemove)
                .WithGcForce(false));
            AddColumn(StatisticColumn.Median, StatisticColumn.P95, new PercentileColumn(99), StatisticColumn.Max);
            AddDiagnoser(BenchmarkDotNet.Diagnosers.MemoryDiagnoser.Default);
        }
    }

    /// <summary>A percentile of the measured iterations (here single frames).</summary>
    private sealed class PercentileColumn(int percentile) : IColumn
    {
        public string Id => "P" + percentile;
        public string ColumnName => "P" + percentile;
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Statistics;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Time;
        public string Legend => $"{percentile}th percentile of the frames";
        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var stats = summary[benchmarkCase]?.ResultStatistics;
            if (stats is null) return "NA";
            var ns = stats.Percentiles.Percentile(percentile);
            return (ns / 1000.0).ToString("0.0") + " us";
        }
    }

    /// <summary>A shipped level made endless (see <see cref="FixtureLevels.Endless"/>).</summary>
    public static string Endless(int level) => FixtureLevels.Endless(level);

    [GlobalSetup(Target = nameof(BusyFrame))]
    public void SetupBusy()
    {
        foreach (var level in BusyLevels)
        {
            _players.Add(WarmedUp(level, level));
            _levelOf.Add(level);
        }
        _stats.Clear();
    }

    /// <summary>A hint player on the level, with the board's rule checks off as in the player's build (the test fixture turns them on).</summary>
    internal static LevelPlayer NewPlayer(string levelJson, int seed, string name) => new(levelJson, seed, PlayStyle.Hint, name, checkRules: false);

    /// <summary>A level played for a while, so the pools of tiles and effects have grown to what it needs.</summary>
    private static LevelPlayer WarmedUp(int level, int seed)
    {
        var player = NewPlayer(Endless(level), seed, $"Level {level}");
        player.WaitForTurn(5000, out _);
        for (var frame = 0; frame < 30 * LockUpFrames / 4 && player.MovesMade < 30 && player.PrepareFrame(); frame++) player.Board.Host.Step();
        return player;
    }

    [GlobalSetup(Target = nameof(IdleFrame))]
    public void SetupIdle()
    {
        _idle = NewPlayer(Endless(20), 20, "Level 20");
        _idle.WaitForTurn(5000, out _);
        // The hint shows after five idle seconds.
        _idle.Board.Host.Step(600);
        _stats.Clear();
    }

    [IterationSetup(Target = nameof(BusyFrame))]
    public void NextBusyInput()
    {
        var player = _players[_current];
        _waited = player.IsTurn ? 0 : _waited + 1;
        if (_waited > LockUpFrames)
        {
            // A board that never settles again: counted, and the level starts afresh.
            _lockUps++;
            _waited = 0;
            player.Dispose();
            player = _players[_current] = WarmedUp(_levelOf[_current], _levelOf[_current] + 100 * _lockUps);
            _visitStart = player.MovesMade;
        }
        if (player.MovesMade - _visitStart >= MovesPerVisit && player.IsTurn || !player.PrepareFrame())
        {
            _current = (_current + 1) % _players.Count;
            _visitStart = _players[_current].MovesMade;
            _players[_current].PrepareFrame();
        }
    }

    [Benchmark]
    public void BusyFrame()
    {
        _stats.Begin();
        _players[_current].Board.Host.Step();
        _stats.End();
    }

    [Benchmark]
    public void IdleFrame()
    {
        _stats.Begin();
        _idle.Board.Host.Step();
        _stats.End();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine("// " + _stats.Report() + $"; {_lockUps} lock-ups");
        foreach (var player in _players) player.Dispose();
        _players.Clear();
        _idle?.Dispose();
    }
}

/// <summary>
/// Per-frame time and allocation, measured around each frame on the benchmark's own thread: wall time, and the
/// thread's own CPU time, which a loaded machine's other work does not inflate.
/// </summary>
internal sealed class FrameStats
{
    private readonly List<double> _micros = new(100_000);
    private readonly List<double> _cpuMicros = new(100_000);
    private readonly List<long> _bytes = new(100_000);
    private long _startTicks;
    private long _startCpu;
    private long _startBytes;

    public FrameStats()
    {
        // The first call binds the native clock; that must not count as a frame's allocation.
        ThreadCpu.Nanoseconds();
    }

    public void Clear()
    {
        _micros.Clear();
        _cpuMicros.Clear();
        _bytes.Clear();
    }

    public void Begin()
    {
        _startBytes = GC.GetAllocatedBytesForCurrentThread();
        _startCpu = ThreadCpu.Nanoseconds();
        _startTicks = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    /// <summary>Ends the frame's count; returns the bytes it allocated.</summary>
    public long End()
    {
        var ticks = System.Diagnostics.Stopwatch.GetTimestamp() - _startTicks;
        var cpu = ThreadCpu.Nanoseconds() - _startCpu;
        var bytes = GC.GetAllocatedBytesForCurrentThread() - _startBytes;
        _micros.Add(ticks * 1e6 / System.Diagnostics.Stopwatch.Frequency);
        _cpuMicros.Add(cpu / 1000.0);
        _bytes.Add(bytes);
        return bytes;
    }

    /// <summary>The share of frames that allocate, their mean and the most in one frame.</summary>
    public string AllocationReport()
        => _bytes.Count == 0 ? "no frames" : $"{100.0 * _bytes.Count(b => b > 0) / _bytes.Count:0.0} % of frames allocate, mean {_bytes.Average():0} B, max {_bytes.Max()} B";

    public string Report()
    {
        if (_micros.Count == 0) return "no frames";
        var allocating = _bytes.Count(b => b > 0);
        return $"frames {_micros.Count}: {Spread(_micros)}; main-thread CPU {Spread(_cpuMicros)}; "
               + $"{100.0 * allocating / _bytes.Count:0.0} % of frames allocate, mean {_bytes.Average():0} B per frame, max {_bytes.Max()} B";
    }

    private static string Spread(List<double> micros)
    {
        var sorted = micros.OrderBy(x => x).ToArray();
        double P(double p) => sorted[Math.Min(sorted.Length - 1, (int)(p / 100.0 * sorted.Length))];
        return $"mean {sorted.Average():0.0} us, median {P(50):0.0} us, p95 {P(95):0.0} us, p99 {P(99):0.0} us, max {sorted[^1]:0.0} us";
    }
}

/// <summary>The calling thread's CPU time (Linux and macOS; zero elsewhere, where the wall time stands alone).</summary>
internal static class ThreadCpu
{
    private const int ThreadCpuClock = 3; // CLOCK_THREAD_CPUTIME_ID

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private static readonly bool Available = !OperatingSystem.IsWindows();

    public static long Nanoseconds()
    {
        if (!Available || ClockGetTime(ThreadCpuClock, out var t) != 0) return 0;
        return t.Seconds * 1_000_000_000 + t.Nanoseconds;
    }
}
