using System.Globalization;
using System.Text;
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.DevTools;

/// <summary>The hit points a level's board holds, per board asset, with its random and fillable cells.</summary>
public sealed class LevelDataCrawlerResult
{
    public int randomCount { get; set; }

    public int fillableCount { get; set; }

    /// <summary>Summed hit points per asset name, in the order the assets were first met.</summary>
    public OrderedDictionary<string, int> levelDataBoardData { get; } = new();

    public bool ContainData(AbstractAssetData asset) => levelDataBoardData.ContainsKey(asset.dataName);

    public void Add(AbstractAssetData asset, int hitPoints)
    {
        levelDataBoardData.TryGetValue(asset.dataName, out var sum);
        levelDataBoardData[asset.dataName] = sum + hitPoints;
    }

    public int TotalHP
    {
        get
        {
            var total = randomCount + fillableCount;
            foreach (var (_, hitPoints) in levelDataBoardData) total += hitPoints;
            return total;
        }
    }
}

/// <summary>The crawl over a level's board and the threat table it is weighed with.</summary>
public static class LevelDataCrawlerUtility
{
    /// <summary>The name of the tile kind of a cell without a fixed tile.</summary>
    public const string NONE_TILE = "TileNone";

    /// <summary>
    /// Every cell, column by column and each column top to bottom: random cells and fixed tiles (their health when
    /// their cell lets tiles move, else the cell counts as fillable); then one point per tile decoration; then each
    /// grid decoration's health; last the special entities, at their health or 1.
    /// </summary>
    public static LevelDataCrawlerResult GetLevelDataOverview(LevelData level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var result = new LevelDataCrawlerResult();
        // Three passes, so the tiles come first in the board's order, then the tile and then the grid decorations.
        foreach (var cell in Cells(level))
        {
            if (cell.IsRandom) result.randomCount++;
            else if (cell.TileEntityData is not { TileData: { } tile } record || tile.dataName == NONE_TILE) result.fillableCount++;
            else if (cell.GridData is { moveable: true }) result.Add(tile, record.Health);
            else result.fillableCount++;
        }
        foreach (var cell in Cells(level))
            foreach (var decoration in cell.TileDecorationDatas)
                if (decoration.entityData is { } asset) result.Add(asset, 1);
        foreach (var cell in Cells(level))
            foreach (var decoration in cell.GridDecorationDatas)
                if (decoration.entityData is { } asset) result.Add(asset, decoration.Health);
        if (level.specialEntities is { } specials)
            foreach (var special in specials)
                if (special.entityData is { } asset) result.Add(asset, special is IHealth health ? health.Health : 1);
        return result;
    }

    /// <summary>The table by id; an id listed again keeps its first row.</summary>
    public static Dictionary<string, int> PopulateThreatData(IEnumerable<ThreatData> rows)
    {
        var table = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var row in rows) table.TryAdd(row.ID, row.threat);
        return table;
    }

    /// <summary>The level's cells in crawl order: column by column, each from the top; missing cells are skipped.</summary>
    internal static IEnumerable<TileProperties> Cells(LevelData level)
    {
        if (level.TilePropertiesArray is not { } columns) yield break;
        foreach (var column in columns)
        {
            if (column is null) continue;
            foreach (var cell in column)
                if (cell is not null) yield return cell;
        }
    }
}

/// <summary>One level's totals for balancing: the weighted threat, the hit points, its first goal and its limits.</summary>
public sealed class LevelDataOverviewResult
{
    public const string RandomKeyNotFound = "Level Data Crawler Random Key Not Found";
    public const string FillableKeyNotFound = "Level Data Crawler Fillable Key Not Found";

    public int level { get; init; }
    public int totalThreat { get; init; }
    public int totalHP { get; init; }
    public string goalType { get; init; } = "";
    public int goalAmount { get; init; }
    public int maxRule { get; init; }
    public bool isHard { get; init; }
    public int variation { get; init; }

    /// <summary>The totals of built-in level <paramref name="levelNumber"/>; none when there is no such level.</summary>
    public static LevelDataOverviewResult? GetDataFromLevel(LevelDataContainer levels, int levelNumber, IEnumerable<ThreatData> rows, ILogger log)
    {
        ArgumentNullException.ThrowIfNull(levels);
        ArgumentNullException.ThrowIfNull(log);
        return levels.GetLevelFromLevelNumber(levelNumber) is { } data ? FromLevel(levelNumber, data, levels.Registry, rows, log) : null;
    }

    /// <summary>The totals of one parsed level, weighed by the threat rows.</summary>
    public static LevelDataOverviewResult FromLevel(int levelNumber, LevelData data, TileDataCenter registry, IEnumerable<ThreatData> rows, ILogger log)
    {
        var table = LevelDataCrawlerUtility.PopulateThreatData(rows);
        var crawl = LevelDataCrawlerUtility.GetLevelDataOverview(data);
        var threat = 0;
        foreach (var (name, hitPoints) in crawl.levelDataBoardData)
            if (table.TryGetValue(name, out var weight)) threat += weight * hitPoints;
        if (table.TryGetValue(ThreatData.RANDOM_KEY, out var random)) threat += random * crawl.randomCount;
        else log.Error(RandomKeyNotFound);
        if (table.TryGetValue(ThreatData.FILLABLE_KEY, out var fillable)) threat += fillable * crawl.fillableCount;
        else log.Error(FillableKeyNotFound);

        var goals = data.GetGoals(registry);
        return new LevelDataOverviewResult
        {
            level = levelNumber,
            totalThreat = threat,
            totalHP = crawl.TotalHP,
            goalType = goals.Count > 0 ? goals[0].dataTarget.dataName : "",
            goalAmount = goals.Count > 0 ? goals[0].target : 0,
            maxRule = data.RuleLimit,
            isHard = data.IsHardLevel,
            variation = data.RandomTilesList.Count,
        };
    }
}

/// <summary>One level's identifiers and amounts as pipe-separated columns, for a spreadsheet.</summary>
public sealed class LevelDataOverview
{
    /// <summary>The name of the plain cell kind, whose empty cells the pieces count as fillable.</summary>
    public const string NORMAL_GRID = "Grid";

    public string ID { get; }
    public bool isHardLevel { get; }
    public int ruleLimit { get; }
    public RuleType ruleType { get; }
    public string goalIds { get; }
    public string goalAmounts { get; }
    public string randomIds { get; }
    public string randomLimits { get; }
    public string piecesIds { get; }
    public string piecesAmounts { get; }
    public string tileBuffIds { get; }
    public string tileBuffHps { get; }
    public string groundBuffIds { get; }
    public string groundBuffAmounts { get; }

    /// <exception cref="ArgumentException">The level lists one random tile kind twice.</exception>
    public LevelDataOverview(LevelData level)
    {
        ArgumentNullException.ThrowIfNull(level);
        ID = level.LevelName;
        isHardLevel = level.IsHardLevel;
        ruleLimit = level.RuleLimit;
        ruleType = level.Rule;

        (goalIds, goalAmounts) = AssignToStringOfKeysValues(level.ToMatchTileIdDict);

        var randoms = new OrderedDictionary<string, int>();
        foreach (var entry in level.RandomTilesList)
        {
            var name = entry.TileData?.dataName ?? "";
            if (!randoms.TryAdd(name, entry.Limit)) throw new ArgumentException($"Level '{level.LevelName}' lists the random tile '{name}' twice.", nameof(level));
        }
        (randomIds, randomLimits) = AssignToStringOfKeysValues(randoms);

        var cells = LevelDataCrawlerUtility.Cells(level).ToList();
        var pieces = new OrderedDictionary<string, int>();
        foreach (var name in cells.Select(c => c.TileEntityData?.EntityDataName ?? LevelDataCrawlerUtility.NONE_TILE).Distinct())
        {
            if (name == LevelDataCrawlerUtility.NONE_TILE) continue;
            var count = cells.Count(c => !c.IsRandom && c.TileEntityData?.EntityDataName == name);
            if (count != 0) pieces[name] = count;
        }
        var randomCells = cells.Count(c => c.IsRandom);
        if (randomCells != 0) pieces[ThreatData.RANDOM_KEY] = randomCells;
        var fillable = cells.Count(c => (c.TileEntityData?.EntityDataName ?? LevelDataCrawlerUtility.NONE_TILE) == LevelDataCrawlerUtility.NONE_TILE
                                        && c.GridEntityData?.EntityDataName == NORMAL_GRID);
        if (fillable != 0) pieces[ThreatData.FILLABLE_KEY] = fillable;
        (piecesIds, piecesAmounts) = AssignToStringOfKeysValues(pieces);

        var tileBuffs = new OrderedDictionary<string, int>();
        foreach (var decoration in cells.SelectMany(c => c.TileDecorationDatas))
        {
            var name = decoration.EntityDataName ?? "";
            tileBuffs.TryGetValue(name, out var hp);
            tileBuffs[name] = hp + decoration.Hp;
        }
        (tileBuffIds, tileBuffHps) = AssignToStringOfKeysValues(tileBuffs);

        var groundBuffs = new OrderedDictionary<string, int>();
        foreach (var decoration in cells.SelectMany(c => c.GridDecorationDatas))
        {
            var name = decoration.EntityDataName ?? "";
            groundBuffs.TryGetValue(name, out var count);
            groundBuffs[name] = count + 1;
        }
        (groundBuffIds, groundBuffAmounts) = AssignToStringOfKeysValues(groundBuffs);
    }

    /// <summary>Each key and each value in order, every one followed by "|": A with 20 and B with 15 give "A|B|" and "20|15|".</summary>
    public static (string Keys, string Values) AssignToStringOfKeysValues<TKey, TValue>(IEnumerable<KeyValuePair<TKey, TValue>> dictionary)
    {
        var keys = new StringBuilder();
        var values = new StringBuilder();
        foreach (var (key, value) in dictionary)
        {
            keys.Append(Text(key)).Append('|');
            values.Append(Text(value)).Append('|');
        }
        return (keys.ToString(), values.ToString());
    }

    private static string Text<T>(T value) => value is IFormattable formattable ? formattable.ToString(null, CultureInfo.InvariantCulture) : value?.ToString() ?? "";
}
