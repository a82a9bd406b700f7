using Lunaveils.Engine.Content;
using Lunaveils.Engine.Json;
using Newtonsoft.Json;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Config;

/// <summary>
/// Reads and writes level files, and holds the built-in levels "Data/LevelData/Level n". Records carry "$type"
/// only where their class differs from the declared one, and only the classes of <see cref="LevelRecordTypes"/>
/// are admitted. A level is handed out whole or not at all: any fault raises a <see cref="LevelDataException"/>
/// that names the level and the cell or JSON position.
/// </summary>
public sealed class LevelDataContainer
{
    public const string LEVEL_FOLDER = "Data/LevelData/";
    public const string LEVEL_PREFIX = LEVEL_FOLDER + "Level ";

    // One set of settings for every call: the contract cache behind it is what makes reading fast.
    private static readonly JsonSerializerSettings Settings = CreateSettings();

    private readonly Lazy<TileDataCenter> _registry;
    private readonly ResourceStore? _resources;
    private int _lastCachedLevelIndex = -1;
    private LevelData? _lastCachedLevelData;

    public LevelDataContainer(TileDataCenter registry, ResourceStore? resources = null)
    {
        ArgumentNullException.ThrowIfNull(registry);
        _registry = new Lazy<TileDataCenter>(registry);
        _resources = resources;
    }

    /// <summary>The registry is read when it is first needed (a level read), not when the container is made.</summary>
    public LevelDataContainer(Func<TileDataCenter> registry, ResourceStore? resources = null)
    {
        ArgumentNullException.ThrowIfNull(registry);
        _registry = new Lazy<TileDataCenter>(registry, LazyThreadSafetyMode.ExecutionAndPublication);
        _resources = resources;
    }

    public TileDataCenter Registry => _registry.Value;

    /// <summary>The built-in level resources, filled by <see cref="ReloadLevel"/>.</summary>
    public List<ResourceText> levelDatas { get; } = new();

    /// <summary>The built-in level of number n as a resource, or none.</summary>
    public ResourceText? GetLevelTextFromLevelNumber(int levelNumber)
    {
        var path = LEVEL_PREFIX + levelNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Resources.LoadText(path) is { } text ? new ResourceText(path, text) : null;
    }

    /// <summary>The built-in level n, parsed and named by its resource; the last one parsed is kept and handed out again.</summary>
    public LevelData? GetLevelFromLevelNumber(int levelNumber)
    {
        if (_lastCachedLevelData is not null && _lastCachedLevelIndex == levelNumber) return _lastCachedLevelData;
        if (GetLevelTextFromLevelNumber(levelNumber) is not { } resource) return null;
        var level = GetLevelData(resource);
        _lastCachedLevelIndex = levelNumber;
        _lastCachedLevelData = level;
        return level;
    }

    /// <summary>The level of a text resource, named by the resource's own name.</summary>
    public LevelData? GetLevelData(ResourceText resource) => GetLevelData(NameOf(resource), resource.Text);

    /// <summary>Every text resource under "Data/LevelData/", in the order the resources give them.</summary>
    public void ReloadLevel()
    {
        levelDatas.Clear();
        levelDatas.AddRange(Resources.LoadAllTexts(LEVEL_FOLDER));
    }

    /// <summary>The name a resource is known by: the last part of its path ("Level 12").</summary>
    public static string NameOf(ResourceText resource) => resource.Path[(resource.Path.LastIndexOf('/') + 1)..];

    private ResourceStore Resources => _resources ?? throw new InvalidOperationException("This level container has no built-in resources.");

    /// <summary>The level read from <paramref name="json"/>; none for an empty text.</summary>
    /// <exception cref="LevelDataException">The text is not a usable level.</exception>
    public LevelData? GetLevelData(string json) => Read(json, null);

    /// <summary>As <see cref="GetLevelData(string)"/>, then named <paramref name="name"/>.</summary>
    public LevelData? GetLevelData(string name, string json) => Read(json, name ?? throw new ArgumentNullException(nameof(name)));

    /// <summary>The level as compact JSON with the same conventions as reading.</summary>
    public string SerializeLevelData(LevelData level)
    {
        ArgumentNullException.ThrowIfNull(level);
        return Json.Serialize(level, Settings);
    }

    private LevelData? Read(string json, string? name)
    {
        ArgumentNullException.ThrowIfNull(json);
        if (json.Length == 0) return null;
        var label = name ?? "(unnamed level)";
        if (json.Length > LevelLimits.MAX_TEXT_LENGTH)
            throw new LevelDataException(label, "document", $"the file holds {json.Length} characters, more than the {LevelLimits.MAX_TEXT_LENGTH} a level may have");
        LevelData? level;
        try
        {
            level = Json.Parse<LevelData>(json, label, Settings);
        }
        catch (JsonDocumentException error)
        {
            throw LevelDataException.FromJson(label, error);
        }
        if (level is null) throw new LevelDataException(label, "document", "the text holds no level");
        if (name is not null) level.LevelName = name;
        try
        {
            new LevelReadContext(_registry.Value, level.LevelName).Complete(level);
        }
        catch (Exception error) when (error is not LevelDataException)
        {
            // Whatever a hostile file provokes while it is checked is still the file's fault, not a crash.
            throw new LevelDataException(level.LevelName, "document", "the level cannot be read: " + error.Message, error);
        }
        return level;
    }

    private static JsonSerializerSettings CreateSettings()
    {
        var settings = JsonSettings.CreateWithTypeNames(new AllowListSerializationBinder());
        settings.SerializationBinder = LevelRecordTypes.CreateBinder();
        return settings;
    }
}

/// <summary>Checks a level just read and turns every asset name in it into the registry's object.</summary>
internal sealed class LevelReadContext(TileDataCenter registry, string levelName)
{
    public T Resolve<T>(string name, string where) where T : AbstractAssetData
        => registry.GetData<T>(name) ?? throw Fail(where, NoAsset(typeof(T), name));

    public void Complete(LevelData level)
    {
        if (!Enum.IsDefined(level.Rule)) throw Fail("RuleType", $"{(int)level.Rule} is not a rule type");
        Check(level.RuleLimit, 1, LevelLimits.MAX_RULE_LIMIT, "RuleLimit");
        CompleteBoard(level);
        level.randomTileDatas ??= new List<RandomTileData>();
        Check(level.randomTileDatas.Count, 0, LevelLimits.MAX_RANDOM_TILE_KINDS, "RandomTileDatas (entries)");
        for (var i = 0; i < level.randomTileDatas.Count; i++)
        {
            var where = $"RandomTileDatas[{i}]";
            var entry = level.randomTileDatas[i] ?? throw Fail(where, "the entry is null");
            if (entry.UnresolvedName is { } name) entry.Resolved(Resolve<TileData>(name, where + ".TileDataName"));
            else if (entry.TileData is null) throw Fail(where, "the entry names no tile kind");
            if (entry.Limit != -1) Check(entry.Limit, 0, LevelLimits.MAX_CELLS, where + ".Limit (-1 for none)");
        }
        CheckRandomSupply(level);
        level.toMatchTileIdDict ??= new OrderedDictionary<string, int>(StringComparer.Ordinal);
        Check(level.toMatchTileIdDict.Count, 0, LevelLimits.MAX_GOALS, "ToMatchTileIds (goals)");
        foreach (var (goal, count) in level.toMatchTileIdDict)
        {
            if (registry.GetData<AbstractAssetData>(goal) is null) throw Fail($"ToMatchTileIds.{goal}", NoAsset(typeof(AbstractAssetData), goal));
            Check(count, 0, LevelLimits.MAX_GOAL_COUNT, $"ToMatchTileIds.{goal}");
        }
        level.specialEntities ??= new List<EntityBehaviourData>();
        Check(level.specialEntities.Count, 0, LevelLimits.MAX_SPECIAL_ENTITIES, "SpecialEntities (entries)");
        for (var i = 0; i < level.specialEntities.Count; i++)
            CompleteRecord(level.specialEntities[i], $"SpecialEntities[{i}]");
    }

    /// <summary>Refuses a value outside min to max, naming the member.</summary>
    public void Check(int value, int min, int max, string where)
    {
        if (value < min || value > max) throw Fail(where, $"{value} is outside the allowed {min} to {max}");
    }

    /// <summary>Refuses an enumeration value that has no member.</summary>
    public void CheckDefined<TEnum>(TEnum value, string where) where TEnum : struct, Enum
    {
        if (!Enum.IsDefined(value)) throw Fail(where, $"{Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture)} is not a {typeof(TEnum).Name}");
    }

    /// <summary>Random cells need a kind the first fill may draw, and spawners a kind at all.</summary>
    private void CheckRandomSupply(LevelData level)
    {
        var board = level.TilePropertiesArray!;
        string? randomCell = null;
        string? spawner = null;
        for (var c = 0; c < board.Length; c++)
        {
            for (var r = 0; r < board[c].Length; r++)
            {
                var cell = board[c][r];
                // The random kind only marks a cell to draw for; standing on the board it is a tile nothing can match.
                if (!cell.IsRandom && registry.defaultTileData is { } placeholder && TileData.Equals(cell.TileData, placeholder))
                    throw Fail(LevelDataException.Cell(c, r, "ted"), $"the placeholder kind '{placeholder.dataName}' stands on a cell that is not random (\"rnd\")");
                if (randomCell is null && cell.IsRandom && !TileData.Equals(cell.TileData, registry.emptyTileData)) randomCell = LevelDataException.Cell(c, r, "rnd");
                if (spawner is null && cell.IsSpawner) spawner = LevelDataException.Cell(c, r, "spw");
                CheckWayOut(cell, c, r);
            }
        }
        var entries = level.randomTileDatas;
        if (randomCell is not null && !entries.Exists(e => !e.SugarRushOnly && e.Limit == -1))
            throw Fail(randomCell, "the cell is random but \"RandomTileDatas\" has no kind without a limit to draw it from");
        if (spawner is not null && entries.Count == 0)
            throw Fail(spawner, "the cell spawns tiles but \"RandomTileDatas\" names no tile kind");
    }

    /// <summary>
    /// A way-out cell takes in only its own kind, so it starts empty or holding that kind: anything else standing on it
    /// would, once cleared, leave a gap the board never fills.
    /// </summary>
    // The way-out cell's template field naming the kind it lets out.
    private const string WayOutKindField = "desiredTileData";

    private void CheckWayOut(TileProperties cell, int c, int r)
    {
        if (cell.GridData?.GetTemplateAsset<TileData>(WayOutKindField) is not { } desired) return;
        var held = cell.TileData;
        if (TileData.Equals(held, registry.emptyTileData) || (!cell.IsRandom && TileData.Equals(held, desired))) return;
        throw Fail(LevelDataException.Cell(c, r, cell.IsRandom ? "rnd" : "ted"),
            $"the way-out cell holds {(cell.IsRandom ? "a random kind" : $"'{held?.dataName}'")}, but it lets in only '{desired.dataName}' and must start empty or holding it");
    }

    private void CompleteBoard(LevelData level)
    {
        var board = level.TilePropertiesArray;
        if (board is null || board.Length == 0) throw Fail("TilePropertiesArray", "the level has no board");
        Check(board.Length, 1, LevelLimits.MAX_COLUMNS, "TilePropertiesArray (columns)");
        var rows = board[0]?.Length ?? 0;
        if (rows == 0) throw Fail("TilePropertiesArray[0]", "the first column has no cells");
        Check(rows, 1, LevelLimits.MAX_ROWS, "TilePropertiesArray[0] (rows)");
        for (var c = 0; c < board.Length; c++)
        {
            var column = board[c] ?? throw Fail($"TilePropertiesArray[{c}]", "the column is null");
            if (column.Length != rows)
                throw Fail($"TilePropertiesArray[{c}]", $"column {c} has {column.Length} rows but column 0 has {rows}; every column must have the same number of rows");
            for (var r = 0; r < rows; r++)
            {
                var cell = column[r] ?? throw Fail(LevelDataException.Cell(c, r, ""), "the cell is null");
                CompleteRecord(cell.TileEntityData, LevelDataException.Cell(c, r, "ted"));
                CompleteRecord(cell.GridEntityData, LevelDataException.Cell(c, r, "ged"));
                cell.TileDecorationDatas ??= new List<TileDecorationEntityData>();
                Check(cell.TileDecorationDatas.Count, 0, LevelLimits.MAX_DECORATIONS_PER_CELL, LevelDataException.Cell(c, r, "tdd (entries)"));
                for (var i = 0; i < cell.TileDecorationDatas.Count; i++)
                    CompleteRecord(cell.TileDecorationDatas[i], LevelDataException.Cell(c, r, $"tdd[{i}]"));
                cell.GridDecorationDatas ??= new List<GridDecorationEntityData>();
                Check(cell.GridDecorationDatas.Count, 0, LevelLimits.MAX_DECORATIONS_PER_CELL, LevelDataException.Cell(c, r, "gdd (entries)"));
                for (var i = 0; i < cell.GridDecorationDatas.Count; i++)
                    CompleteRecord(cell.GridDecorationDatas[i], LevelDataException.Cell(c, r, $"gdd[{i}]"));
            }
        }
        CheckTileAreas(board, rows);
    }

    /// <summary>
    /// A tile covering more than one cell lies wholly on the board, and every other cell it covers is an empty slot
    /// that no other tile covers.
    /// </summary>
    private void CheckTileAreas(TileProperties[][] board, int rows)
    {
        var columns = board.Length;
        (int Column, int Row)?[,]? owners = null;
        for (var c = 0; c < columns; c++)
        {
            for (var r = 0; r < rows; r++)
            {
                var tile = board[c][r].TileEntityData!;
                if ((tile.width == 1 && tile.height == 1) || TileData.Equals(tile.TileData, registry.emptyTileData)) continue;
                var where = LevelDataException.Cell(c, r, "ted");
                if (c + tile.width > columns || r + tile.height > rows)
                    throw Fail(where, $"the {tile.width} x {tile.height} tile runs off the {columns} x {rows} board");
                owners ??= new (int, int)?[columns, rows];
                for (var x = c; x < c + tile.width; x++)
                {
                    for (var y = r; y < r + tile.height; y++)
                    {
                        if (owners[x, y] is { } other)
                            throw Fail(where, $"the {tile.width} x {tile.height} tile overlaps the tile of cell (column {other.Column}, row {other.Row}) at (column {x}, row {y})");
                        owners[x, y] = (c, r);
                        if (x == c && y == r) continue;
                        var covered = board[x][y];
                        if (!TileData.Equals(covered.TileData, registry.emptyTileData) || covered.TileDecorationDatas.Count > 0)
                            throw Fail(where, $"the {tile.width} x {tile.height} tile overlaps cell (column {x}, row {y}), which holds a tile of its own");
                    }
                }
            }
        }
    }

    private void CompleteRecord(EntityBehaviourData? record, string where)
    {
        if (record is null) throw Fail(where, "the record is missing");
        if (record.UnresolvedName is not { } name)
        {
            if (record.entityData is null) throw Fail(where, "the record names no asset (\"edn\")");
            record.CheckValues(this, where);
            return;
        }
        var asset = record.LookUp(registry, name) ?? throw Fail(where, NoAsset(record.AssetType, name));
        if (!record.AssetType.IsInstanceOfType(asset))
            throw Fail(where, $"'{name}' is a {asset.GetType().Name}, but a {record.GetType().Name} needs a {record.AssetType.Name}");
        record.Resolved(asset);
        record.ResolveOtherNames(this, where);
        record.CheckValues(this, where);
    }

    private static string NoAsset(Type kind, string name)
        => kind == typeof(AbstractAssetData) ? $"no board asset is named '{name}'" : $"no {kind.Name} asset is named '{name}'";

    private LevelDataException Fail(string where, string problem) => new(levelName, where.TrimEnd(), problem);
}
