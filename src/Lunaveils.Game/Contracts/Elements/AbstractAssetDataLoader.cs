namespace Orvani.Lunaveils.Contracts;

/// <summary>
/// Single assets by resource folder and name. The folders are those the registry's assets live in, so a look-up
/// here gives the very objects the level's records hold.
/// </summary>
public sealed class AbstractAssetDataLoader(TileDataCenter registry)
{
    public const string PATH_GRID_DATA = "ScriptableObject/Grid Data/";
    public const string PATH_TILE_DATA = "ScriptableObject/Tile Data/";
    public const string PATH_COLORED_TILE_DATA = "ScriptableObject/Tile Data/!Colored Tile/";
    public const string PATH_EXPLOSIVE_DATA = "ScriptableObject/Explosive Data/";
    public const string PATH_TILE_DECORATION_DATA = "ScriptableObject/Tile Decoration/";
    public const string PATH_GRID_DECORATION_DATA = "ScriptableObject/Grid Decoration Data/";
    public const string PATH_SPECIAL_DATA = "ScriptableObject/Special Data/";

    private static readonly string[] SearchOrder =
    [
        PATH_SPECIAL_DATA, PATH_GRID_DATA, PATH_TILE_DATA, PATH_COLORED_TILE_DATA,
        PATH_EXPLOSIVE_DATA, PATH_TILE_DECORATION_DATA, PATH_GRID_DECORATION_DATA,
    ];

    private readonly Dictionary<string, AbstractAssetData> _byPath = BuildPaths(registry);

    /// <summary>The asset at folder + name as a <typeparamref name="T"/>, or none.</summary>
    public T? GetDataObject<T>(string folder, string name) where T : AbstractAssetData
        => _byPath.GetValueOrDefault(folder + name) as T;

    /// <summary>The first asset of that name found in the folders, specials first.</summary>
    public T? GetData<T>(string name) where T : AbstractAssetData
    {
        foreach (var folder in SearchOrder)
        {
            if (GetDataObject<T>(folder, name) is { } found) return found;
        }
        return null;
    }

    /// <summary>The asset from the folders of its kind: tile kinds from the three tile folders, others from their own.</summary>
    public T? GetAssetData<T>(string name) where T : AbstractAssetData
    {
        if (typeof(T) == typeof(TileData))
            return GetDataObject<T>(PATH_TILE_DATA, name) ?? GetDataObject<T>(PATH_COLORED_TILE_DATA, name) ?? GetDataObject<T>(PATH_EXPLOSIVE_DATA, name);
        if (typeof(T) == typeof(GridDecorationData)) return GetDataObject<T>(PATH_GRID_DECORATION_DATA, name);
        if (typeof(T) == typeof(TileDecorationData)) return GetDataObject<T>(PATH_TILE_DECORATION_DATA, name);
        if (typeof(T) == typeof(GridData)) return GetDataObject<T>(PATH_GRID_DATA, name);
        return GetDataObject<T>("", name);
    }

    private static Dictionary<string, AbstractAssetData> BuildPaths(TileDataCenter registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        var paths = new Dictionary<string, AbstractAssetData>(StringComparer.Ordinal);
        foreach (var asset in registry.AllAssets)
        {
            if (asset.AssetFolder is { } folder) paths.TryAdd(folder + asset.dataName, asset);
        }
        return paths;
    }
}
