using Lunaveils.Engine.Randomness;
using Newtonsoft.Json;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Config;

/// <summary>
/// One match-three level: the board as [column][row] (row 0 on top), its goals, the kinds that random cells
/// and refills draw from, the special entities, the rule and its limit. Every placement record refers to the
/// registry's own asset objects.
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class LevelData
{
    public const string DEFAULT_LEVEL_NAME = "DefaultLevel";
    private const string NO_TILE_DATA = "No TileData available to get";

    [JsonProperty("LevelName")] public string LevelName { get; set; } = DEFAULT_LEVEL_NAME;
    [JsonProperty("TilePropertiesArray")] public TileProperties[][]? TilePropertiesArray { get; set; }
    [JsonProperty("RuleType")] public RuleType Rule { get; set; } = RuleType.LIMITED_MOVE;

    /// <summary>Carried with the level; nothing depends on it.</summary>
    [JsonProperty("GoalType")] public GoalType Goal { get; set; }

    /// <summary>Moves for a move limit, the time budget for a time limit.</summary>
    [JsonProperty("RuleLimit")] public int RuleLimit { get; set; } = 20;

    [JsonProperty("IsHardLevel")] public bool IsHardLevel { get; set; }
    [JsonProperty("IsSpecialLevel")] public bool IsSpecialLevel { get; set; }

    /// <summary>Designer's note; never shown.</summary>
    [JsonProperty("Description")] public string? Description { get; set; }

    /// <summary>The goals: goal asset name to the number to collect, in goal order.</summary>
    [JsonProperty("ToMatchTileIds")] internal OrderedDictionary<string, int> toMatchTileIdDict { get; set; } = new(StringComparer.Ordinal);

    [JsonProperty("RandomTileDatas")] internal List<RandomTileData> randomTileDatas { get; set; } = new();

    /// <summary>Entities placed outside the cells; none until read or <see cref="InitSpecialTiles"/>.</summary>
    [JsonProperty("SpecialEntities")] public List<EntityBehaviourData>? specialEntities { get; set; }

    /// <summary>Consulted for special levels only: without it a won special level skips the bonus phase.</summary>
    [JsonProperty("HasSugarRush")] public bool HasSugarRush { get; set; } = true;

    /// <summary>Difficulty weight; carried, nothing depends on it.</summary>
    [JsonProperty("Threat")] public float threatLevel { get; set; } = 1.0f;

    public int Column => TilePropertiesArray?.Length ?? 0;
    public int Row => TilePropertiesArray is { Length: > 0 } board ? board[0].Length : 0;

    public OrderedDictionary<string, int> ToMatchTileIdDict => toMatchTileIdDict;

    public List<RandomTileData> RandomTilesList => randomTileDatas;

    public List<RandomTileData> GetAllTileDataLimit() => randomTileDatas;

    public void InitSpecialTiles() => specialEntities = new List<EntityBehaviourData>();

    /// <summary>The goal assets in goal order, looked up in the registry (any asset type); none for a name it lacks.</summary>
    public IReadOnlyList<AbstractAssetData?> TilesToMatch(TileDataCenter registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        return toMatchTileIdDict.Keys.Select(registry.GetData<AbstractAssetData>).ToArray();
    }

    /// <summary>
    /// How many times the level places that very asset object: cells for a tile or cell kind, records for a
    /// decoration, special entities for anything else; 0 for a board without cells.
    /// </summary>
    public int GetInitialCount(AbstractAssetData? asset)
    {
        if (TilePropertiesArray is not { Length: > 0 } board) return 0;
        var count = 0;
        switch (asset)
        {
            case TileData:
                foreach (var cell in Cells(board)) if (ReferenceEquals(cell.TileEntityData?.entityData, asset)) count++;
                break;
            case GridData:
                foreach (var cell in Cells(board)) if (ReferenceEquals(cell.GridEntityData?.entityData, asset)) count++;
                break;
            case TileDecorationData:
                foreach (var cell in Cells(board)) count += cell.TileDecorationDatas.Count(d => ReferenceEquals(d.entityData, asset));
                break;
            case GridDecorationData:
                foreach (var cell in Cells(board)) count += cell.GridDecorationDatas.Count(d => ReferenceEquals(d.entityData, asset));
                break;
            default:
                count = specialEntities?.Count(e => ReferenceEquals(e.entityData, asset)) ?? 0;
                break;
        }
        return count;
    }

    /// <summary>A new board of random cells of one tile and one cell kind; row 0 spawns. For the level-editing tool.</summary>
    public void GenerateNewBoard(int columns, int rows, TileData? tileData, GridData? gridData)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(columns);
        ArgumentOutOfRangeException.ThrowIfNegative(rows);
        var board = new TileProperties[columns][];
        for (var c = 0; c < columns; c++)
        {
            board[c] = new TileProperties[rows];
            for (var r = 0; r < rows; r++)
            {
                board[c][r] = new TileProperties
                {
                    TileEntityData = new TileEntityData(tileData) { col = c, row = r },
                    GridEntityData = new GridEntityData(gridData) { col = c, row = r },
                    Position = new LevelCellPosition(c, r),
                    IsRandom = true,
                    IsSpawner = r == 0,
                };
            }
        }
        TilePropertiesArray = board;
    }

    // The random-tile list, as board building, refill and element kinds use it.

    /// <summary>The limit of the first entry of that kind; -1 when no entry has it.</summary>
    public int GetTileDataLimit(TileData? tileData)
    {
        var entry = FindEntry(tileData);
        return entry?.Limit ?? -1;
    }

    public bool RandomContainTileData(TileData? tileData) => FindEntry(tileData) is not null;

    /// <exception cref="InvalidOperationException">No entry has that kind.</exception>
    public void SetTileDataLimit(TileData? tileData, int limit)
        => (FindEntry(tileData) ?? throw new InvalidOperationException($"'{tileData?.dataName}' is not among the level's random tiles.")).Limit = limit;

    /// <summary>Raises a limit (never an unlimited one) or lowers one that is at least 1.</summary>
    public void AddTileDataLimit(TileData? tileData, int delta)
    {
        if (FindEntry(tileData) is not { } entry) return;
        if (delta >= 0)
        {
            if (entry.Limit != -1) entry.Limit += delta;
        }
        else if (entry.Limit >= 1)
        {
            entry.Limit += delta;
        }
    }

    /// <summary>
    /// The entries that may be drawn: without sugar-rush-only ones outside a win, without limited ones during the
    /// first fill or at a limit of 0 or below, minus one entry per excluded kind, and only matchable ones unless asked.
    /// </summary>
    /// <exception cref="InvalidOperationException">The level has no random tiles.</exception>
    public List<RandomTileData> GetRandomTileDataList(bool init, IReadOnlyList<TileData?>? excluded, bool isWin, bool includeNotMatchable)
    {
        var kept = new List<RandomTileData>(randomTileDatas.Count);
        FillCandidates(kept, init, excluded, isWin, includeNotMatchable);
        return kept;
    }

    // Refills draw on the frame, so the draws reuse one candidate list.
    private readonly List<RandomTileData> _drawCandidates = new();

    private void FillCandidates(List<RandomTileData> kept, bool init, IReadOnlyList<TileData?>? excluded, bool isWin, bool includeNotMatchable)
    {
        if (randomTileDatas.Count == 0) throw new InvalidOperationException(NO_TILE_DATA);
        kept.Clear();
        for (var i = 0; i < randomTileDatas.Count; i++)
        {
            var entry = randomTileDatas[i];
            if (!isWin && entry.SugarRushOnly) continue;
            var limit = GetTileDataLimit(entry.TileData);
            if (limit != -1 && (limit <= 0 || init)) continue;
            kept.Add(entry);
        }
        if (excluded is not null)
        {
            for (var k = 0; k < excluded.Count; k++)
            {
                for (var i = 0; i < kept.Count; i++)
                {
                    if (!TileData.Equals(kept[i].TileData, excluded[k])) continue;
                    kept.RemoveAt(i);
                    break;
                }
            }
        }
        if (!includeNotMatchable) RemoveNotMatchable(kept);
    }

    private static void RemoveNotMatchable(List<RandomTileData> kept)
    {
        for (var i = kept.Count - 1; i >= 0; i--)
        {
            if (kept[i].TileData is not { matchable: true }) kept.RemoveAt(i);
        }
    }

    /// <summary>A uniform draw from the candidates, or none when there are none.</summary>
    public TileData? GetRandomTileData(IRandom random, bool init, IReadOnlyList<TileData?>? excluded, bool isWin, bool includeNotMatchable)
    {
        FillCandidates(_drawCandidates, init, excluded, isWin, includeNotMatchable);
        try { return Draw(random, _drawCandidates); }
        finally { _drawCandidates.Clear(); }
    }

    /// <summary>As <see cref="GetRandomTileData"/>, from the matchable candidates only.</summary>
    public TileData? GetRandomMatchableTileData(IRandom random, bool init, IReadOnlyList<TileData?>? excluded, bool isWin, bool includeNotMatchable)
    {
        FillCandidates(_drawCandidates, init, excluded, isWin, includeNotMatchable);
        RemoveNotMatchable(_drawCandidates);
        try { return Draw(random, _drawCandidates); }
        finally { _drawCandidates.Clear(); }
    }

    private static TileData? Draw(IRandom random, List<RandomTileData> candidates)
    {
        ArgumentNullException.ThrowIfNull(random);
        if (candidates.Count == 0) return null;
        return candidates[random.NextInclusive(0, candidates.Count - 1)].TileData ?? throw new InvalidOperationException(NO_TILE_DATA);
    }

    private RandomTileData? FindEntry(TileData? tileData)
    {
        foreach (var entry in randomTileDatas)
        {
            if (TileData.Equals(entry.TileData, tileData)) return entry;
        }
        return null;
    }

    internal static IEnumerable<TileProperties> Cells(TileProperties[][] board)
    {
        foreach (var column in board)
        {
            foreach (var cell in column) yield return cell;
        }
    }
}
