using System.Collections.Concurrent;
using System.Diagnostics;
using Lunaveils.Engine.Randomness;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Tests.Config;
using Orvani.Lunaveils.Tests.Level;
using Xunit.Abstractions;

namespace Orvani.Lunaveils.Tests.Board.Elements;

/// <summary>
/// Every built-in level played by the greedy player over many seeds, with the win rates reported. Every level must be
/// won at least once, and none of the first twenty, where the player learns the game, may be won less than two times
/// in five.
/// </summary>
public class LevelWinRateTests(ITestOutputHelper output)
{
    public const int FirstLevel = 1;
    public const int LastLevel = 60;
    public const int Seeds = 12;

    /// <summary>The last of the early levels, which must be won at least <see cref="EarlyWinRate"/> of the time.</summary>
    public const int LastEarlyLevel = 20;

    public const double EarlyWinRate = 0.4;

    /// <summary>Wins out of the seeds for one level.</summary>
    public static (int Wins, int Plays, double MovesLeft) Play(int level, int seeds)
    {
        var text = FixtureLevels.BuiltIn(level);
        LoadLevel(level);
        var wins = 0;
        var left = 0.0;
        for (var seed = 1; seed <= seeds; seed++)
        {
            using var f = new PlayFixture(text, seed, level: level);
            var player = new GreedyPlayer(f, new SeededRandom(seed * 31 + level));
            if (!player.PlayToEnd()) continue;
            wins++;
            left += player.leftAtWin;
        }
        return (wins, seeds, wins == 0 ? 0 : left / wins);
    }

    /// <summary>The built-in level, read and checked as the level scene does.</summary>
    private static void LoadLevel(int level)
    {
        var data = new LevelDataContainer(ContentFixture.Registry, ContentFixture.Resources).GetLevelFromLevelNumber(level)
                   ?? throw new InvalidOperationException($"Level {level} is missing");
        LevelBoardValidator.Validate(data);
    }

    [Fact]
    public void Every_built_in_level_loads_and_passes_the_board_checks()
    {
        for (var level = FirstLevel; level <= LastLevel; level++) LoadLevel(level);
    }

    /// <summary>The levels to play: all of them, or "first-last" from LUNAVEILS_WINRATE_LEVELS while a level is tuned.</summary>
    private static (int First, int Last) Range()
    {
        var text = Environment.GetEnvironmentVariable("LUNAVEILS_WINRATE_LEVELS");
        var parts = text?.Split('-');
        return parts is { Length: 2 } && int.TryParse(parts[0], out var a) && int.TryParse(parts[1], out var b) ? (a, b) : (FirstLevel, LastLevel);
    }

    [Fact]
    public void Every_level_is_won_by_a_greedy_player_for_some_seed()
    {
        var results = new ConcurrentDictionary<int, (int Wins, int Plays, double MovesLeft)>();
        var clock = Stopwatch.StartNew();
        var (first, last) = Range();
        Parallel.For(first, last + 1, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, level => results[level] = Play(level, Seeds));
        output.WriteLine($"Greedy player, {Seeds} seeds per level ({clock.Elapsed.TotalSeconds:0} s):");
        output.WriteLine("level | wins | rate | moves left on a win");
        foreach (var (level, (wins, plays, movesLeft)) in results.OrderBy(r => r.Key))
            output.WriteLine($"{level,5} | {wins,2}/{plays} | {100.0 * wins / plays,3:0}% | {movesLeft:0.0}");
        Assert.All(results, r => Assert.True(r.Value.Wins > 0, $"Level {r.Key} was never won"));
        Assert.All(results.Where(r => r.Key <= LastEarlyLevel),
            r => Assert.True(r.Value.Wins >= EarlyWinRate * r.Value.Plays, $"Early level {r.Key} was won {r.Value.Wins} times in {r.Value.Plays}"));
    }
}
