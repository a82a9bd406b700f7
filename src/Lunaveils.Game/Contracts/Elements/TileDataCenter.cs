namespace Orvani.Lunaveils.Contracts;

/// <summary>
/// The registry of every board asset by name, in five dictionaries kept in insertion order. One instance is
/// shared by the whole run; every name in a level file resolves to its objects.
/// </summary>
public sealed class TileDataCenter
{
    public const string RESOURCE_PATH = "ScriptableObject/TileDataCenter 1";

    private readonly OrderedDictionary<string, AbstractAssetData> _grids;
    private readonly OrderedDictionary<string, AbstractAssetData> _tiles;
    private readonly OrderedDictionary<string, AbstractAssetData> _tileDecorations;
    private readonly OrderedDictionary<string, AbstractAssetData> _gridDecorations;
    private readonly OrderedDictionary<string, AbstractAssetData> _specials;

    /// <summary>Each dictionary takes its assets under their <see cref="AbstractAssetData.TileId"/>; the first asset with a name wins.</summary>
    public TileDataCenter(
        IEnumerable<AbstractAssetData> gridDatas,
        IEnumerable<AbstractAssetData> tileDatas,
        IEnumerable<AbstractAssetData> tileDecorationDatas,
        IEnumerable<AbstractAssetData> gridDecorationDatas,
        IEnumerable<AbstractAssetData> specialDatas)
    {
        _grids = Fill(gridDatas);
        _tiles = Fill(tileDatas);
        _tileDecorations = Fill(tileDecorationDatas);
        _gridDecorations = Fill(gridDecorationDatas);
        _specials = Fill(specialDatas);
    }

    public IReadOnlyDictionary<string, AbstractAssetData> GridDatas => _grids;
    public IReadOnlyDictionary<string, AbstractAssetData> TileDatas => _tiles;
    public IReadOnlyDictionary<string, AbstractAssetData> TileDecorationDatas => _tileDecorations;
    public IReadOnlyDictionary<string, AbstractAssetData> GridDecorationDatas => _gridDecorations;
    public IReadOnlyDictionary<string, AbstractAssetData> SpecialDatas => _specials;

    public GridData? defaultGridData { get; init; }
    public GridData? emptyGridData { get; init; }
    public TileData? defaultTileData { get; init; }
    public TileData? emptyTileData { get; init; }

    /// <summary>Every asset of the five dictionaries, in their search order for the base asset type.</summary>
    public IEnumerable<AbstractAssetData> AllAssets => _specials.Values.Concat(_tiles.Values).Concat(_tileDecorations.Values).Concat(_grids.Values).Concat(_gridDecorations.Values);

    /// <summary>Raised by <see cref="Refresh"/>, for the tools.</summary>
    public event Action? OnDataChanged;

    public void Refresh() => OnDataChanged?.Invoke();

    /// <summary>
    /// The asset of that name as a <typeparamref name="T"/>, or none. The four generic kinds look in their own
    /// dictionary; any other asset type searches specials, tiles, tile decorations, cells and grid decorations in
    /// that order and takes the first dictionary that has the name.
    /// </summary>
    public T? GetData<T>(string? name) where T : AbstractAssetData
    {
        if (name is null) return null;
        var found = (typeof(T) == typeof(GridData) ? _grids.GetValueOrDefault(name)
            : typeof(T) == typeof(TileData) ? _tiles.GetValueOrDefault(name)
            : typeof(T) == typeof(TileDecorationData) ? _tileDecorations.GetValueOrDefault(name)
            : typeof(T) == typeof(GridDecorationData) ? _gridDecorations.GetValueOrDefault(name)
            : null) ?? (IsGenericKind(typeof(T)) ? null : Search(name));
        return found as T;
    }

    /// <summary>Every value of <see cref="TileDatas"/> as a tile kind, in order (none for an entry that is not one).</summary>
    public List<TileData?> GetTileDataList() => _tiles.Values.Select(asset => asset as TileData).ToList();

    /// <summary>The tile kinds whose <see cref="TileData.matchable"/> is set, in order.</summary>
    public List<TileData> GetMatchableTileDataList() => _tiles.Values.OfType<TileData>().Where(t => t.matchable).ToList();

    private AbstractAssetData? Search(string name)
        => _specials.GetValueOrDefault(name) ?? _tiles.GetValueOrDefault(name) ?? _tileDecorations.GetValueOrDefault(name)
           ?? _grids.GetValueOrDefault(name) ?? _gridDecorations.GetValueOrDefault(name);

    private static bool IsGenericKind(Type type)
        => type == typeof(GridData) || type == typeof(TileData) || type == typeof(TileDecorationData) || type == typeof(GridDecorationData);

    private static OrderedDictionary<string, AbstractAssetData> Fill(IEnumerable<AbstractAssetData> assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        var dictionary = new OrderedDictionary<string, AbstractAssetData>(StringComparer.Ordinal);
        foreach (var asset in assets) dictionary.TryAdd(asset.TileId, asset);
        return dictionary;
    }
}
