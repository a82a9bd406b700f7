using Lunaveils.Engine.Content;
using Xunit.Abstractions;

namespace Orvani.Lunaveils.Tests.Level.Soak;

/// <summary>
/// The same seeds give the same games: the recorded plays of every shipped level, by each kind of player, played
/// again must make the same swaps and end the same way (moves, state, frames, coins, limit left, goals, board). The
/// recording is only rewritten on purpose, with the bench tool "soak record".
/// </summary>
[LongRunning]
public class RecordedPlayTests(ITestOutputHelper output)
{
    private static readonly Lazy<RecordedPlay[]> Recorded = new(() => File.ReadAllLines(RecordedPlays.CopiedPath)
        .Where(line => line.Length > 0).Select(RecordedPlays.Parse).ToArray());

    [Fact]
    public void The_recording_holds_every_shipped_level_by_each_player_and_seed()
    {
        var levels = Directory.GetFiles(Path.Combine(ResourceStore.DefaultRootFolder, "Data", "LevelData"), "Level *.json").Length;
        var expected = RecordedPlays.Runs(levels);
        Assert.Equal(expected, Recorded.Value.Select(p => (p.Level, p.Style, p.Seed)).ToList());
        // A recording of plays that all stop on the first move, or never end, would check little.
        Assert.All(Recorded.Value, p => Assert.True(p.Ok, $"level {p.Level} ({p.Style}, seed {p.Seed}) was recorded as failed"));
        Assert.Contains(Recorded.Value, p => p.State == Contracts.GameState.ON_WIN);
        Assert.Contains(Recorded.Value, p => p.State == Contracts.GameState.ON_LOSE);
    }

    [Fact]
    public void The_players_make_the_recorded_moves_and_outcomes_again()
    {
        var recorded = Recorded.Value;
        var played = RecordedPlays.PlayAll(recorded.Select(p => (p.Level, p.Style, p.Seed)).ToList(), HeavyPlay.Options);
        var differences = RecordedPlays.Differences(recorded, played);
        foreach (var difference in differences) output.WriteLine(difference);
        Assert.True(differences.Count == 0, $"{differences.Count} of {recorded.Length} plays differ:\n" + string.Join("\n", differences.Take(20)));
    }

    [Fact]
    public void The_recorded_moves_fed_to_a_level_give_the_recorded_outcome()
    {
        // A sample across levels, players and both seeds: every seventh play.
        var sample = Recorded.Value.Where((_, i) => i % 7 == 3).ToList();
        var replayed = new RecordedPlay[sample.Count];
        Parallel.For(0, sample.Count, HeavyPlay.Options,
            i => replayed[i] = RecordedPlays.Replay(sample[i]));
        var differences = RecordedPlays.Differences(sample, replayed);
        Assert.True(differences.Count == 0, string.Join("\n", differences));
    }
}
