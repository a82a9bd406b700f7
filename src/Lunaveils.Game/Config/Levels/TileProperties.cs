using Newtonsoft.Json;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Config;

/// <summary>One cell of a level: the cell kind, the tile and the layers on both.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class TileProperties
{
    /// <summary>The tile; an empty slot holds a record of the none tile kind.</summary>
    [JsonProperty("ted")] public TileEntityData? TileEntityData { get; set; }

    [JsonProperty("ged")] public GridEntityData? GridEntityData { get; set; }

    /// <summary>Layers on the tile, in the order they are put on.</summary>
    [JsonProperty("tdd")] public List<TileDecorationEntityData> TileDecorationDatas { get; set; } = new();

    /// <summary>Covers on the cell, in the order they are put on.</summary>
    [JsonProperty("gdd")] public List<GridDecorationEntityData> GridDecorationDatas { get; set; } = new();

    [JsonProperty("spw")] public bool IsSpawner { get; set; }

    /// <summary>The tile kind is drawn when the board is built; "ted" names a placeholder.</summary>
    [JsonProperty("rnd")] public bool IsRandom { get; set; }

    /// <summary>Written by the level-editing tool; the cell's place is its place in the array.</summary>
    [JsonProperty("pos")] public LevelCellPosition Position { get; set; }

    public TileData? TileData
    {
        get => TileEntityData?.TileData;
        set
        {
            TileEntityData ??= new TileEntityData();
            TileEntityData.entityData = value;
        }
    }

    public GridData? GridData
    {
        get => GridEntityData?.GridData;
        set
        {
            GridEntityData ??= new GridEntityData();
            GridEntityData.entityData = value;
        }
    }

    public string? TileDataName => TileEntityData?.EntityDataName;
    public string? GridDataName => GridEntityData?.EntityDataName;

    public void SetTileDataName(TileDataCenter registry, string? name) => TileData = name is null ? null : registry.GetData<TileData>(name);

    public void SetGridDataName(TileDataCenter registry, string? name) => GridData = name is null ? null : registry.GetData<GridData>(name);

    public bool HasTileDecoration(TileDecorationData? decoration)
    {
        foreach (var record in TileDecorationDatas)
        {
            if (ReferenceEquals(record.entityData, decoration)) return true;
        }
        return false;
    }

    /// <summary>
    /// Index of the first grid-decoration record that matches, or -1. With <paramref name="checkChild"/> a record
    /// matches when either decoration lies on the other's chain of next decorations.
    /// </summary>
    public int HasGridDecoration(GridDecorationData? decoration, bool checkChild)
    {
        for (var i = 0; i < GridDecorationDatas.Count; i++)
        {
            var asset = GridDecorationDatas[i].GridDecorationData;
            var match = checkChild
                ? asset is not null && decoration is not null && (asset.IsSameGridDecoration(decoration) || decoration.IsSameGridDecoration(asset))
                : ReferenceEquals(GridDecorationDatas[i].entityData, decoration);
            if (match) return i;
        }
        return -1;
    }
}

/// <summary>A tile kind that random cells and refills draw from, with its limit.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class RandomTileData
{
    private string? _unresolvedName;

    public TileData? TileData { get; set; }

    [JsonProperty("TileDataName")]
    private string? NameMember
    {
        get => TileData?.TileId ?? _unresolvedName;
        set => _unresolvedName = value;
    }

    /// <summary>-1: no limit; otherwise the most tiles of this kind on the board at once.</summary>
    [JsonProperty("Limit")] public int Limit { get; set; } = -1;

    /// <summary>Drawn only in the bonus phase after a win.</summary>
    [JsonProperty("SugarRushOnly")] public bool SugarRushOnly { get; set; }

    internal string? UnresolvedName => TileData is null ? _unresolvedName : null;

    internal void Resolved(TileData kind)
    {
        TileData = kind;
        _unresolvedName = null;
    }
}
