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
[LongRunning]
public class LevelWinRateTests(ITestOutputHelper output)
{
    public const int FirstLevel = 1;
    public const int LastLevel = 60;
    public const int Seeds = 12;

    /// <summary>The last of the early levels, which must be won at least <see cref="EarlyWinRate"/> of the time.</summary>
    public const int LastEarlyLevel = 20;

    public const double EarlyWinRate = 0.4;

    /// <summary>One play of a level by the greedy player: the moves left when it was won, none when it was lost.</summary>
    public static float? Play(int level, int seed)
    {
        using var f = new PlayFixture(FixtureLevels.BuiltIn(level), seed, level: level);
        var player = new GreedyPlayer(f, new SeededRandom(seed * 31 + level));
        return player.PlayToEnd() ? player.leftAtWin : null;
    }

    /// <summary>The built-in level, read and checked as the level scene does.</summary>
    private static LevelData LoadLevel(int level)
    {
        var data = new LevelDataContainer(ContentFixture.Registry, ContentFixture.Resources).GetLevelFromLevelNumber(level)
                   ?? throw new InvalidOperationException($"Level {level} is missing");
        LevelBoardValidator.Validate(data);
        return data;
    }

    /// <summary>The levels that teach the game, whose goals must still ask for most of their moves.</summary>
    public const int LastTeachingLevel = 10;

    // The goal-avoiding plays of the teaching levels, in three classes of about equal play time (level 9 alone is the
    // longest), so the three run beside each other instead of one after another.
    private static readonly int[][] AvoidingGroups = [[9], [8, 5, 1, 2, 3, 4, 10], [6, 7]];

    public static TheoryData<int> AvoidingGroup(int group) => new(AvoidingGroups[group]);

    /// <summary>
    /// A player who plays away from the goals (other colours, far from the goal pieces) still meets them only by
    /// cascades and refills, so the first levels must not fall to such play with more than half their moves left.
    /// </summary>
    private static void NotWonInAFewMovesAvoidingTheGoals(int level)
    {
        var limit = LoadLevel(level).RuleLimit;
        // The seeds are played side by side: the cases of one theory run one after another.
        var wins = new ConcurrentDictionary<int, float>();
        Parallel.For(1, 4, HeavyPlay.Options, seed =>
        {
            using var f = new PlayFixture(FixtureLevels.BuiltIn(level), seed, level: level);
            var player = new GreedyPlayer(f, new SeededRandom(seed), avoidGoals: true);
            if (player.PlayToEnd()) wins[seed] = player.leftAtWin;
        });
        Assert.All(wins.OrderBy(w => w.Key), w => Assert.True(w.Value <= limit / 2f, $"seed {w.Key}: won with {w.Value} of {limit} moves left"));
    }

    /// <summary>The play that avoids the goals, in classes of their own so that they run beside the greedy player's and each other.</summary>
    [LongRunning]
    public sealed class AvoidingTheGoalsOnLevel9
    {
        [Theory]
        [MemberData(nameof(AvoidingGroup), 0, MemberType = typeof(LevelWinRateTests))]
        public void The_first_levels_are_not_won_in_a_few_moves_by_a_player_who_avoids_the_goals(int level) => NotWonInAFewMovesAvoidingTheGoals(level);
    }

    [LongRunning]
    public sealed class AvoidingTheGoalsOnTheOtherLevels
    {
        [Theory]
        [MemberData(nameof(AvoidingGroup), 1, MemberType = typeof(LevelWinRateTests))]
        public void The_first_levels_are_not_won_in_a_few_moves_by_a_player_who_avoids_the_goals(int level) => NotWonInAFewMovesAvoidingTheGoals(level);
    }

    [LongRunning]
    public sealed class AvoidingTheGoalsOnLevels6And7
    {
        [Theory]
        [MemberData(nameof(AvoidingGroup), 2, MemberType = typeof(LevelWinRateTests))]
        public void The_first_levels_are_not_won_in_a_few_moves_by_a_player_who_avoids_the_goals(int level) => NotWonInAFewMovesAvoidingTheGoals(level);
    }

    /// <summary>The three groups together are the teaching levels, each once.</summary>
    [Fact]
    public void The_goal_avoiding_groups_cover_each_teaching_level_once()
        => Assert.Equal(Enumerable.Range(FirstLevel, LastTeachingLevel), AvoidingGroups.SelectMany(g => g).Order());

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
        var clock = Stopwatch.StartNew();
        var (first, last) = Range();
        foreach (var level in Enumerable.Range(first, last - first + 1)) LoadLevel(level);
        // Each play on its own, so that no core waits at the end for a level's last seeds.
        var outcomes = new ConcurrentDictionary<(int Level, int Seed), float?>();
        var pairs = Enumerable.Range(first, last - first + 1).SelectMany(level => Enumerable.Range(1, Seeds).Select(seed => (level, seed))).ToArray();
        Parallel.ForEach(Partitioner.Create(pairs, EnumerablePartitionerOptions.NoBuffering), HeavyPlay.Options,
            p => outcomes[p] = Play(p.level, p.seed));
        var results = outcomes.GroupBy(p => p.Key.Level).ToDictionary(g => g.Key, g =>
        {
            var won = g.Where(p => p.Value is not null).Select(p => (double)p.Value!.Value).ToArray();
            return (Wins: won.Length, Plays: Seeds, MovesLeft: won.Length == 0 ? 0 : won.Sum() / won.Length);
        });
        output.WriteLine($"Greedy player, {Seeds} seeds per level ({clock.Elapsed.TotalSeconds:0} s):");
        output.WriteLine("level | wins | rate | moves left on a win");
        foreach (var (level, (wins, plays, movesLeft)) in results.OrderBy(r => r.Key))
            output.WriteLine($"{level,5} | {wins,2}/{plays} | {100.0 * wins / plays,3:0}% | {movesLeft:0.0}");
        Assert.All(results, r => Assert.True(r.Value.Wins > 0, $"Level {r.Key} was never won"));
        Assert.All(results.Where(r => r.Key <= LastEarlyLevel),
            r => Assert.True(r.Value.Wins >= EarlyWinRate * r.Value.Plays, $"Early level {r.Key} was won {r.Value.Wins} times in {r.Value.Plays}"));
        // The first levels' goals take most of their moves even when the player plays for them.
        Assert.All(results.Where(r => r.Key <= LastTeachingLevel),
            r => Assert.True(r.Value.MovesLeft <= LoadLevel(r.Key).RuleLimit / 2f, $"Level {r.Key} was won with {r.Value.MovesLeft:0.0} moves left on average"));
    }
}
