using System.Globalization;
using System.Text;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Tests.Board;

namespace Orvani.Lunaveils.Tests.Level.Soak;

/// <summary>
/// One seeded play and what it came to: the swaps in order (column, row of both cells) and the level's state after
/// them. <see cref="Board"/> hashes every cell's kind and decorations; <see cref="Goals"/> lists each goal's count.
/// </summary>
internal sealed record RecordedPlay(
    int Level, PlayStyle Style, int Seed, bool Ok, int Moves, GameState State, long Frames, int Coins, string Left,
    string Goals, string Board, IReadOnlyList<(int FromColumn, int FromRow, int ToColumn, int ToRow)> Swaps);

/// <summary>
/// The recording of the soak's seeded plays (every shipped level, each kind of player, the bench soak's seeds 1 and 2)
/// kept as one text line per play, and the plays that make or check it.
/// </summary>
internal static class RecordedPlays
{
    /// <summary>Enough moves for specials, cascades and some ended levels, few enough to keep the check cheap.</summary>
    public const int MovesPerPlay = 12;

    public const int TurnFrames = 3600;

    public static readonly int[] Seeds = [1, 2];

    public const string FileName = "plays.txt";

    /// <summary>Where the test reads the recording: the copy beside the test assembly.</summary>
    public static string CopiedPath => Path.Combine(AppContext.BaseDirectory, "Fixtures", "Soak", FileName);

    /// <summary>The kept recording in the source tree, found from <paramref name="start"/> upwards.</summary>
    public static string SourcePath(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Lunaveils.sln")))
                return Path.Combine(dir.FullName, "tests", "Lunaveils.Game.Tests", "Fixtures", "Soak", FileName);
        throw new DirectoryNotFoundException($"no Lunaveils.sln above {start}");
    }

    /// <summary>Every play of the recording, in its order: the seed formula is the bench soak's.</summary>
    public static List<(int Level, PlayStyle Style, int Seed)> Runs(int levels = 60)
    {
        var runs = new List<(int, PlayStyle, int)>();
        foreach (var seed in Seeds)
            foreach (var style in Enum.GetValues<PlayStyle>())
                for (var level = 1; level <= levels; level++) runs.Add((level, style, seed * 10_000 + (int)style * 100 + level));
        return runs;
    }

    /// <summary>The plays the player chooses itself, over half the cores unless <paramref name="options"/> says otherwise, in the order of <see cref="Runs"/>.</summary>
    public static RecordedPlay[] PlayAll(IReadOnlyList<(int Level, PlayStyle Style, int Seed)> runs, ParallelOptions? options = null)
    {
        var plays = new RecordedPlay[runs.Count];
        Parallel.For(0, runs.Count, options ?? new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) },
            i => plays[i] = Play(runs[i].Level, runs[i].Style, runs[i].Seed));
        return plays;
    }

    public static RecordedPlay Play(int level, PlayStyle style, int seed)
    {
        using var player = new LevelPlayer(FixtureLevels.BuiltIn(level), seed, style, $"Level {level}");
        return Capture(level, style, seed, player, player.Play(MovesPerPlay, TurnFrames));
    }

    /// <summary>The recorded swaps fed to the level as they are: the player chooses nothing.</summary>
    public static RecordedPlay Replay(RecordedPlay recorded)
    {
        using var player = new LevelPlayer(FixtureLevels.BuiltIn(recorded.Level), recorded.Seed, recorded.Style, $"Level {recorded.Level}");
        var rows = player.Board.Board.Row;
        var swaps = recorded.Swaps.Select(s => (s.FromColumn * rows + s.FromRow, s.ToColumn * rows + s.ToRow)).ToList();
        return Capture(recorded.Level, recorded.Style, recorded.Seed, player, player.Replay(swaps, TurnFrames));
    }

    private static RecordedPlay Capture(int level, PlayStyle style, int seed, LevelPlayer player, PlayOutcome outcome)
    {
        var fixture = player.Board;
        var rows = fixture.Board.Row;
        var books = fixture.BookKeeping;
        var goals = string.Join(";", books.goalProgresses.Select(g => $"{g.goal.dataTarget.dataName}:{g.progress}/{g.Target}"));
        var left = fixture.Context.Resolve<GameRule>().currentProgress.ToString("0.###", CultureInfo.InvariantCulture);
        var swaps = player.Played.Select(m => (m.From / rows, m.From % rows, m.To / rows, m.To % rows)).ToList();
        return new RecordedPlay(level, style, seed, outcome.Ok, outcome.Moves, outcome.State, player.Frame, books.collectedCoin.Value,
            left, goals.Length == 0 ? "-" : goals, BoardHash(fixture.Board), swaps);
    }

    /// <summary>FNV-1a over every cell's kind and its tile's and cell's decoration counts, column by column.</summary>
    private static string BoardHash(MatchThreeBoard board)
    {
        var text = new StringBuilder();
        foreach (var column in board.Columns)
        {
            foreach (var cell in column)
            {
                text.Append(cell.IsNone ? "#" : cell.tile?.tileData?.dataName ?? "_");
                text.Append('/').Append(cell.tile?.tileDecorations.Count ?? 0).Append('/').Append(cell.gridDecorationList.Count).Append(' ');
            }
            text.Append('|');
        }
        var hash = 2166136261u;
        foreach (var ch in text.ToString()) hash = (hash ^ ch) * 16777619u;
        return hash.ToString("x8", CultureInfo.InvariantCulture);
    }

    public static string Format(RecordedPlay p)
    {
        var swaps = string.Join(" ", p.Swaps.Select(s => $"{s.FromColumn},{s.FromRow}>{s.ToColumn},{s.ToRow}"));
        return $"level={p.Level} style={p.Style} seed={p.Seed} ok={(p.Ok ? "yes" : "no")} moves={p.Moves} state={p.State} frames={p.Frames} "
            + $"coins={p.Coins} left={p.Left} goals={p.Goals} board={p.Board} swaps={swaps}";
    }

    public static RecordedPlay Parse(string line)
    {
        var at = line.IndexOf(" swaps=", StringComparison.Ordinal);
        if (at < 0) throw new FormatException($"no swaps in \"{line}\"");
        var fields = line[..at].Split(' ').Select(f => f.Split('=', 2)).ToDictionary(f => f[0], f => f.Length == 2 ? f[1] : throw new FormatException($"\"{f[0]}\" has no value in \"{line}\""));
        var swaps = line[(at + " swaps=".Length)..].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(s =>
        {
            var cells = s.Split('>');
            var from = cells[0].Split(',');
            var to = cells[1].Split(',');
            return (int.Parse(from[0], CultureInfo.InvariantCulture), int.Parse(from[1], CultureInfo.InvariantCulture),
                int.Parse(to[0], CultureInfo.InvariantCulture), int.Parse(to[1], CultureInfo.InvariantCulture));
        }).ToList();
        int Int(string key) => int.Parse(fields[key], CultureInfo.InvariantCulture);
        return new RecordedPlay(Int("level"), Enum.Parse<PlayStyle>(fields["style"]), Int("seed"), fields["ok"] == "yes", Int("moves"),
            Enum.Parse<GameState>(fields["state"]), long.Parse(fields["frames"], CultureInfo.InvariantCulture), Int("coins"), fields["left"],
            fields["goals"], fields["board"], swaps);
    }

    /// <summary>The first move or field where a play went otherwise than recorded, or null.</summary>
    public static string? FirstDifference(RecordedPlay recorded, RecordedPlay played)
    {
        var name = $"level {recorded.Level} ({recorded.Style}, seed {recorded.Seed})";
        for (var i = 0; i < Math.Max(recorded.Swaps.Count, played.Swaps.Count); i++)
        {
            string Move(RecordedPlay p) => i < p.Swaps.Count ? $"{p.Swaps[i].FromColumn},{p.Swaps[i].FromRow}>{p.Swaps[i].ToColumn},{p.Swaps[i].ToRow}" : "none";
            if (Move(recorded) != Move(played)) return $"{name}: move {i + 1} was {Move(recorded)}, now {Move(played)}";
        }
        var expected = Fields(recorded);
        var actual = Fields(played);
        foreach (var (field, value) in expected)
            if (actual[field] != value) return $"{name}: {field} was {value}, now {actual[field]}";
        return null;
    }

    private static Dictionary<string, string> Fields(RecordedPlay p) => new()
    {
        ["ok"] = p.Ok.ToString(), ["moves"] = p.Moves.ToString(CultureInfo.InvariantCulture), ["state"] = p.State.ToString(),
        ["frames"] = p.Frames.ToString(CultureInfo.InvariantCulture), ["coins"] = p.Coins.ToString(CultureInfo.InvariantCulture),
        ["left"] = p.Left, ["goals"] = p.Goals, ["board"] = p.Board,
    };

    /// <summary>Every difference between the recording and the plays, one line each, in the recording's order.</summary>
    public static List<string> Differences(IReadOnlyList<RecordedPlay> recorded, IReadOnlyList<RecordedPlay> played)
    {
        var differences = new List<string>();
        for (var i = 0; i < recorded.Count; i++)
            if (FirstDifference(recorded[i], played[i]) is { } difference) differences.Add(difference);
        return differences;
    }
}
