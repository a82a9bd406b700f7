using System.Collections.Concurrent;
using System.Diagnostics;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Tests.Board;
using Orvani.Lunaveils.Tests.Level.Soak;

namespace Lunaveils.Bench;

/// <summary>
/// The long soak: every shipped level played by each kind of player with several seeds for many moves, in parallel.
/// Prints every failure (lock-up or logged error) and the totals. Run with
/// <c>dotnet run -c Release --project bench/Lunaveils.Bench -- soak [moves per level] [seeds] [first seed] [endless]</c>;
/// "endless" plays the levels with goals that cannot be met and moves that never run out.
/// <c>-- soak replay LEVEL STYLE SEED [moves] [endless]</c> plays one of those runs again, as a failure names it.
/// <c>-- soak record [file]</c> rewrites the recording of seeded plays the replay test checks (by default the kept one
/// in the test project's fixtures); only run it when the game is meant to play differently.
/// </summary>
public static class SoakRun
{
    /// <summary>
    /// Frames a turn may take before it counts as a lock-up: a minute of play. Endless levels let a greedy player stack
    /// specials whose chained combinations (rainbow trails to a dozen tiles each) run past half a minute.
    /// </summary>
    private const int TurnFrames = 3600;

    public static int Run(string[] args)
    {
        if (args.Length > 1 && args[1] == "replay") return Replay(args);
        if (args.Length > 1 && args[1] == "record") return Record(args.Length > 2 ? args[2] : RecordedPlays.SourcePath(AppContext.BaseDirectory));
        var moves = args.Length > 1 ? int.Parse(args[1]) : 100;
        var seeds = args.Length > 2 ? int.Parse(args[2]) : 3;
        var firstSeed = args.Length > 3 ? int.Parse(args[3]) : 1;
        var endless = args.Length > 4 && args[4] == "endless";
        var runs = new List<(int Level, PlayStyle Style, int Seed)>();
        for (var seed = firstSeed; seed < firstSeed + seeds; seed++)
            foreach (var style in Enum.GetValues<PlayStyle>())
                for (var level = 1; level <= 60; level++) runs.Add((level, style, seed * 10_000 + (int)style * 100 + level));
        var failures = new ConcurrentBag<string>();
        long frames = 0, played = 0;
        var covered = 0;
        var longest = 0;
        var clock = Stopwatch.StartNew();
        Parallel.ForEach(runs, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, run =>
        {
            using var player = new LevelPlayer(endless ? BusyLevelBench.Endless(run.Level) : FixtureLevels.BuiltIn(run.Level), run.Seed, run.Style, $"Level {run.Level}");
            var outcome = player.Play(moves, TurnFrames);
            Interlocked.Add(ref frames, player.Frame);
            Interlocked.Add(ref played, outcome.Moves);
            int seen;
            while ((seen = longest) < outcome.LongestTurnFrames && Interlocked.CompareExchange(ref longest, outcome.LongestTurnFrames, seen) != seen) { }
            // A board that chocolate has covered leaves no tile to shuffle: the turn loop shuffles again and again.
            if (!outcome.Ok && outcome.Failure!.Contains("No shufflable tile")) Interlocked.Increment(ref covered);
            else if (!outcome.Ok) failures.Add($"level {run.Level} ({run.Style}, seed {run.Seed}): {outcome}");
        });
        foreach (var failure in failures.OrderBy(f => f)) Console.WriteLine(failure);
        Console.WriteLine($"{runs.Count} plays, {played} moves, {frames} frames in {clock.Elapsed.TotalSeconds:0.0} s; longest turn {longest} frames; {failures.Count} failed; {covered} boards left without a free tile");
        return failures.IsEmpty ? 0 : 1;
    }

    private static int Replay(string[] args)
    {
        var level = int.Parse(args[2]);
        var style = Enum.Parse<PlayStyle>(args[3], ignoreCase: true);
        var seed = int.Parse(args[4]);
        var moves = args.Length > 5 ? int.Parse(args[5]) : 100;
        var endless = args.Length > 6 && args[6] == "endless";
        using var player = new LevelPlayer(endless ? BusyLevelBench.Endless(level) : FixtureLevels.BuiltIn(level), seed, style, $"Level {level}");
        var outcome = player.Play(moves, TurnFrames);
        Console.WriteLine($"level {level} ({style}, seed {seed}): {outcome}");
        return outcome.Ok ? 0 : 1;
    }

    private static int Record(string file)
    {
        var clock = Stopwatch.StartNew();
        var plays = RecordedPlays.PlayAll(RecordedPlays.Runs());
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        File.WriteAllLines(file, plays.Select(RecordedPlays.Format));
        var ended = plays.Count(p => p.State is GameState.ON_WIN or GameState.ON_LOSE);
        Console.WriteLine($"{plays.Length} plays ({ended} ended, {plays.Count(p => !p.Ok)} failed) recorded in {clock.Elapsed.TotalSeconds:0.0} s to {file}");
        return 0;
    }
}
