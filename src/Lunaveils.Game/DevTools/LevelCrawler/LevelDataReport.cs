/*
 * Turns the shipped levels into a tab-separated table for balancing. Write loads the tile
 * registry, the levels and the threat rows, prints the header, then takes the levels in the order
 * Numbered gives. Each level is parsed once, and that data feeds both the weighted totals and the
 * overview columns, which Row joins into one line. A level that fails with one of the expected
 * exceptions is logged and named in the outcome, and the run goes on.
 */
using System.Globalization;
using Lunaveils.Engine.Content;
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Config;

namespace Orvani.Lunaveils.DevTools;

/// <summary>
/// The level-balancing report over the shipped levels: one tab-separated row per level with its totals and its
/// overview columns, in level order, weighed by the authored threat table.
/// </summary>
public static class LevelDataReport
{
    public const string ThreatTablePath = "Global Settings/LevelThreatTable";

    /// <summary>
    /// Row lists its cells in this same order, so a column added, moved or removed here needs the
    /// same change there.
    /// </summary>
    public static readonly string[] Columns =
    [
        "level", "totalThreat", "totalHP", "goalType", "goalAmount", "maxRule", "isHard", "variation",
        "ID", "isHardLevel", "ruleLimit", "ruleType", "goalIds", "goalAmounts", "randomIds", "randomLimits",
        "piecesIds", "piecesAmounts", "tileBuffIds", "tileBuffHps", "groundBuffIds", "groundBuffAmounts",
    ];

    /// <summary>What a run wrote: the rows, and the levels that could not be read or summarised.</summary>
    public sealed record Outcome(int Rows, IReadOnlyList<string> Refused);

    /// <summary>Writes the header and a row for every shipped level that can be summarised; the others are logged and named.</summary>
    public static Outcome Write(ResourceStore resources, TextWriter output, ILogger log)
    {
        ArgumentNullException.ThrowIfNull(resources);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(log);
        var registry = TileDataCenterLoader.Load(resources);
        var levels = new LevelDataContainer(registry, resources);
        // A null table becomes an empty one: levels still get their rows, but with totalThreat 0
        // and two errors logged for each, as neither the random nor the fillable key is found.
        var threats = resources.LoadJson<List<ThreatData>>(ThreatTablePath) ?? [];
        levels.ReloadLevel();

        output.WriteLine(string.Join('\t', Columns));
        var rows = 0;
        var refused = new List<string>();
        foreach (var (number, resource) in Numbered(levels))
        {
            var name = LevelDataContainer.NameOf(resource);
            try
            {
                // Thrown inside the try, so an empty level is refused like an unreadable one. The
                // line is written only after both summaries succeed, which keeps a refused level
                // from leaving half a row.
                var data = levels.GetLevelData(resource) ?? throw new LevelDataException(name, "the file", "it is empty");
                var totals = LevelDataOverviewResult.FromLevel(number, data, registry, threats, log);
                var overview = new LevelDataOverview(data);
                output.WriteLine(Row(totals, overview));
                rows++;
            }
            catch (Exception e) when (e is LevelDataException or ArgumentException or InvalidOperationException)
            {
                log.Error($"The level report leaves out {name}: {e.Message}");
                refused.Add(name);
            }
        }
        return new Outcome(rows, refused);
    }

    public static string Row(LevelDataOverviewResult totals, LevelDataOverview overview) => string.Join('\t',
    [
        Text(totals.level), Text(totals.totalThreat), Text(totals.totalHP), totals.goalType, Text(totals.goalAmount), Text(totals.maxRule),
        totals.isHard ? "true" : "false", Text(totals.variation),
        overview.ID, overview.isHardLevel ? "true" : "false", Text(overview.ruleLimit), overview.ruleType.ToString(),
        overview.goalIds, overview.goalAmounts, overview.randomIds, overview.randomLimits, overview.piecesIds, overview.piecesAmounts,
        overview.tileBuffIds, overview.tileBuffHps, overview.groundBuffIds, overview.groundBuffAmounts,
    ]);

    /// <summary>The level files named "Level N", by N.</summary>
    private static IEnumerable<(int Number, ResourceText Resource)> Numbered(LevelDataContainer levels)
    {
        var numbered = new List<(int, ResourceText)>();
        foreach (var resource in levels.levelDatas)
        {
            var name = LevelDataContainer.NameOf(resource);
            // Skips the six characters of "Level " and accepts digits only: "Level 12" gives 12,
            // while "Level 12b" or "Level -3" is passed over without being logged or counted as
            // refused.
            if (name.StartsWith("Level ", StringComparison.Ordinal) && int.TryParse(name.AsSpan(6), NumberStyles.None, CultureInfo.InvariantCulture, out var n))
                numbered.Add((n, resource));
        }
        numbered.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return numbered;
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
