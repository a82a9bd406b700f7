using System.Collections.Concurrent;
using Orvani.Lunaveils.Tests.Board;
using Xunit.Abstractions;

namespace Orvani.Lunaveils.Tests.Level.Soak;

/// <summary>
/// Every shipped level played headless by each kind of player for a bounded number of moves: the turn must come back
/// within a bound after every move, and nothing may be logged as an error.
/// </summary>
public class SoakTests(ITestOutputHelper output)
{
    public const int ShippedLevels = 60;
    private const int MovesPerLevel = 30;
    private const int TurnFrames = 1800;

    [Theory]
    [InlineData(PlayStyle.Hint)]
    [InlineData(PlayStyle.Random)]
    [InlineData(PlayStyle.Greedy)]
    public void Every_shipped_level_keeps_giving_the_turn_back(PlayStyle style)
    {
        var failures = new ConcurrentBag<string>();
        var longest = new ConcurrentBag<int>();
        var bonus = new ConcurrentBag<int>();
        Parallel.For(1, ShippedLevels + 1, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 3) }, level =>
        {
            var seed = 1000 * (int)style + level;
            using var player = new LevelPlayer(FixtureLevels.BuiltIn(level), seed, style, $"Level {level}");
            var outcome = player.Play(MovesPerLevel, TurnFrames);
            longest.Add(outcome.LongestTurnFrames);
            bonus.Add(player.BonusPhaseFrames);
            if (!outcome.Ok) failures.Add($"level {level} (seed {seed}, {style}): {outcome}");
        });
        output.WriteLine($"longest turn: {longest.Max()} frames, longest bonus phase {bonus.Max()} frames");
        Assert.True(failures.IsEmpty, string.Join("\n", failures.OrderBy(f => f)));
    }
}
