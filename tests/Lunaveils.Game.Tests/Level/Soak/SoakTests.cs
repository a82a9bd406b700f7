using System.Collections.Concurrent;
using Lunaveils.Engine.Content;
using Orvani.Lunaveils.Tests.Board;
using Xunit.Abstractions;

namespace Orvani.Lunaveils.Tests.Level.Soak;

/// <summary>
/// Every shipped level played headless by each kind of player, seeded, for a bounded number of moves: the turn must
/// come back within a bound after every move (a won level's bonus phase within its own), no board rule may break (the
/// board checks them every frame and turn under test) and nothing may be logged as an error. Half a minute or so on
/// eight cores; the longer run is the bench tool "soak". One class per kind of player, so that the three run side by side.
/// </summary>
public abstract class SoakTests(ITestOutputHelper output)
{
    private const int MovesPerLevel = 30;
    private const int TurnFrames = 1800;

    private static int ShippedLevels() => Directory.GetFiles(Path.Combine(ResourceStore.DefaultRootFolder, "Data", "LevelData"), "Level *.json").Length;

    protected void PlayEveryLevel(PlayStyle style)
    {
        var levels = ShippedLevels();
        Assert.True(levels >= 60, $"only {levels} shipped levels were found");
        var failures = new ConcurrentBag<string>();
        var longest = new ConcurrentBag<int>();
        Parallel.For(1, levels + 1, HeavyPlay.Options, level =>
        {
            var seed = 1000 * (int)style + level;
            using var player = new LevelPlayer(FixtureLevels.BuiltIn(level), seed, style, $"Level {level}");
            var outcome = player.Play(MovesPerLevel, TurnFrames);
            longest.Add(outcome.LongestTurnFrames);
            if (!outcome.Ok) failures.Add($"level {level} (seed {seed}, {style}): {outcome}");
        });
        output.WriteLine($"longest turn: {longest.Max()} frames");
        Assert.True(failures.IsEmpty, string.Join("\n", failures.OrderBy(f => f)));
    }

    [LongRunning]
    public sealed class ByHint(ITestOutputHelper output) : SoakTests(output)
    {
        [Fact]
        public void Every_shipped_level_keeps_giving_the_turn_back() => PlayEveryLevel(PlayStyle.Hint);
    }

    [LongRunning]
    public sealed class AtRandom(ITestOutputHelper output) : SoakTests(output)
    {
        [Fact]
        public void Every_shipped_level_keeps_giving_the_turn_back() => PlayEveryLevel(PlayStyle.Random);
    }

    [LongRunning]
    public sealed class Greedily(ITestOutputHelper output) : SoakTests(output)
    {
        [Fact]
        public void Every_shipped_level_keeps_giving_the_turn_back() => PlayEveryLevel(PlayStyle.Greedy);
    }
}
