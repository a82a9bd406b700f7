using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Board;

/// <summary>The level's board assets: the plain tile template, the empty tile and cell kinds and the special kinds.</summary>
public sealed class MatchThreeAssets
{
    public const string TILE_PREFAB = "Board/Tile";

    /// <summary>The default templates of the selection marker and the cell glow, which the specials' effects register.</summary>
    public const string SELECTION_MARKER = "Effects/Selection";
    public const string GRID_GLOW = "Effects/GridGlow";

    public string tilePrefab { get; init; } = TILE_PREFAB;

    /// <summary>The tile kind of an empty tile slot.</summary>
    public required TileData noneTileData { get; init; }

    /// <summary>The cell kind of a missing cell.</summary>
    public required GridData gridNone { get; init; }

    /// <summary>Template of the marker on a picked tile's cell, and how many are made at once.</summary>
    public string? particleSelectionPrefab { get; init; } = SELECTION_MARKER;
    public int particleSelectionInitPoolSize { get; init; } = 10;

    /// <summary>Template of the glow of a cell where a special acted.</summary>
    public string? particleGridGlowPrefab { get; init; } = GRID_GLOW;

    /// <summary>The special kinds, in ascending order of <see cref="ExplosiveData.requiredTile"/>.</summary>
    public IReadOnlyList<ExplosiveData> explosives { get; init; } = [];

    /// <summary>The registry's empty kinds and every special kind it holds, ordered by the match size that makes them.</summary>
    /// <exception cref="InvalidOperationException">The registry names no empty tile or cell kind.</exception>
    public static MatchThreeAssets FromRegistry(TileDataCenter registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        return new MatchThreeAssets
        {
            noneTileData = registry.emptyTileData ?? throw new InvalidOperationException("The asset registry names no empty tile kind."),
            gridNone = registry.emptyGridData ?? throw new InvalidOperationException("The asset registry names no empty cell kind."),
            explosives = registry.TileDatas.Values.OfType<ExplosiveData>().OrderBy(e => e.requiredTile).ToArray(),
        };
    }

    /// <summary>The special a match of <paramref name="tileCount"/> tiles makes: the last whose required count it reaches, else the first.</summary>
    public ExplosiveData? GetExplosiveData(int tileCount)
    {
        if (explosives.Count == 0) return null;
        var index = 0;
        for (var i = 0; i < explosives.Count; i++)
        {
            if (explosives[i].requiredTile <= tileCount) index = i;
        }
        return explosives[index];
    }

    public ExplosiveData? GetExplosiveData(ExplosiveType type)
    {
        // Asked for every special made: an index loop, as a foreach over the read-only list would box its enumerator.
        for (var i = 0; i < explosives.Count; i++)
        {
            if (explosives[i].explosiveType == type) return explosives[i];
        }
        return null;
    }

    public ExplosiveData? GetExplosiveDataIndex(int index) => index >= 0 && index < explosives.Count ? explosives[index] : null;
}
