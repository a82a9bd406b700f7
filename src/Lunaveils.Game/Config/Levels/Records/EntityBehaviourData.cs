using System.ComponentModel;
using Newtonsoft.Json;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Config;

/// <summary>Anything with hit points that a blast or a goal can ask about.</summary>
public interface IHealth
{
    int Health { get; }
}

/// <summary>
/// A placement record: which board asset stands where. The file stores the asset's name ("edn"); reading
/// resolves it through the registry with the look-up of the record's class, so the record holds the asset itself.
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public class EntityBehaviourData
{
    private string? _unresolvedName;

    /// <summary>The asset of the record's kind.</summary>
    public AbstractAssetData? entityData { get; set; }

    [JsonProperty("edn", Order = -10)]
    private string? EdnMember
    {
        get => entityData?.TileId ?? _unresolvedName;
        set => _unresolvedName = value;
    }

    /// <summary>Row of the top-left cell covered.</summary>
    [JsonProperty("y", Order = -9)] public int row;

    /// <summary>Column of the top-left cell covered.</summary>
    [JsonProperty("x", Order = -8)] public int col;

    [JsonProperty("width", Order = -7, DefaultValueHandling = DefaultValueHandling.Ignore), DefaultValue(1)]
    public int width = 1;

    [JsonProperty("height", Order = -6, DefaultValueHandling = DefaultValueHandling.Ignore), DefaultValue(1)]
    public int height = 1;

    public virtual string? EntityDataName => entityData?.TileId;

    /// <summary>Looks the name up the way this record's class does; none when no asset has it.</summary>
    public virtual void SetEntityDataName(TileDataCenter registry, string? name)
    {
        ArgumentNullException.ThrowIfNull(registry);
        _unresolvedName = null;
        entityData = name is null ? null : LookUp(registry, name);
    }

    public virtual AssetSprite? Sprite => entityData?.Sprite;

    /// <summary>Whether the board position (column <paramref name="x"/>, row <paramref name="y"/>) lies on the record's area.</summary>
    public virtual bool IsOnSelection(int x, int y) => col <= x && x < col + width && row <= y && y < row + height;

    public virtual BoardSelectionType GetBoardSelectionType(int x, int y)
        => x == col && y == row ? BoardSelectionType.SELF
            : IsOnSelection(x, y) ? BoardSelectionType.PART
            : BoardSelectionType.NONE;

    /// <summary>The asset class a record of this class must refer to.</summary>
    protected internal virtual Type AssetType => typeof(AbstractAssetData);

    /// <summary>Any board asset: specials, tiles, tile decorations, cells, grid decorations, in that order.</summary>
    protected internal virtual AbstractAssetData? LookUp(TileDataCenter registry, string name) => registry.GetData<AbstractAssetData>(name);

    /// <summary>Back to a fresh record's placement: no asset, the first cell, one cell wide and high (and no colour for a record that names one).</summary>
    internal virtual void ResetPlacement()
    {
        entityData = null;
        _unresolvedName = null;
        row = col = 0;
        width = height = 1;
    }

    /// <summary>The name read from the file that is still to be looked up.</summary>
    internal string? UnresolvedName => entityData is null ? _unresolvedName : null;

    internal void Resolved(AbstractAssetData asset)
    {
        entityData = asset;
        _unresolvedName = null;
    }

    /// <summary>Resolves the names this record carries besides its own asset (colours).</summary>
    internal virtual void ResolveOtherNames(LevelReadContext context, string where)
    {
    }

    /// <summary>Refuses a size or count past what a level may hold, naming the member.</summary>
    internal virtual void CheckValues(LevelReadContext context, string where)
    {
        context.Check(width, 1, LevelLimits.MAX_COLUMNS, where + ".width");
        context.Check(height, 1, LevelLimits.MAX_ROWS, where + ".height");
    }
}

/// <summary>The record of a tile.</summary>
[JsonObject(MemberSerialization.OptIn)]
public class TileEntityData : EntityBehaviourData, IHealth
{
    public TileEntityData()
    {
    }

    public TileEntityData(TileData? tileData)
    {
        Init(tileData);
    }

    public TileData? TileData => entityData as TileData;

    public virtual int Health => 1;

    public virtual void Init(TileData? tileData) => entityData = tileData;

    public override AssetSprite? Sprite => TileData?.Sprite;

    /// <summary>Template of the kind's match effect.</summary>
    public virtual string? ExplosionPrefab => TileData?.matchExplosionPrefab;

    protected internal override Type AssetType => typeof(TileData);

    protected internal override AbstractAssetData? LookUp(TileDataCenter registry, string name) => registry.GetData<TileData>(name);
}

/// <summary>The record of a cell.</summary>
[JsonObject(MemberSerialization.OptIn)]
public class GridEntityData : EntityBehaviourData
{
    public GridEntityData()
    {
    }

    public GridEntityData(GridData? gridData)
    {
        Init(gridData);
    }

    public GridData? GridData => entityData as GridData;

    public void Init(GridData? gridData) => entityData = gridData;

    public override AssetSprite? Sprite => GridData?.Sprite;

    protected internal override Type AssetType => typeof(GridData);

    protected internal override AbstractAssetData? LookUp(TileDataCenter registry, string name) => registry.GetData<GridData>(name);
}

/// <summary>The record of one layer on a tile, with its hit points left.</summary>
[JsonObject(MemberSerialization.OptIn)]
public class TileDecorationEntityData : EntityBehaviourData, IHealth
{
    [JsonProperty("Hp")] public int Hp;

    public TileDecorationEntityData()
    {
    }

    public TileDecorationEntityData(TileDecorationData? tileDecorationData, int hp)
    {
        Init(tileDecorationData, hp);
    }

    public void Init(TileDecorationData? tileDecorationData, int hp)
    {
        entityData = tileDecorationData;
        Hp = hp;
    }

    public TileDecorationData? TileDecorationData => entityData as TileDecorationData;

    public int Health => Hp;

    internal override void CheckValues(LevelReadContext context, string where)
    {
        base.CheckValues(context, where);
        context.Check(Hp, 1, LevelLimits.MAX_HIT_POINTS, where + ".Hp");
    }

    public override AssetSprite? Sprite => TileDecorationData?.GetSpriteForHp(Hp);

    protected internal override Type AssetType => typeof(TileDecorationData);

    protected internal override AbstractAssetData? LookUp(TileDataCenter registry, string name) => registry.GetData<TileDecorationData>(name);
}

/// <summary>The record of a cover on a cell.</summary>
[JsonObject(MemberSerialization.OptIn)]
public class GridDecorationEntityData : EntityBehaviourData, IHealth
{
    public GridDecorationEntityData()
    {
    }

    public GridDecorationEntityData(GridDecorationData? gridDecorationData)
    {
        Init(gridDecorationData);
    }

    public GridDecorationData? GridDecorationData => entityData as GridDecorationData;

    public void Init(GridDecorationData? gridDecorationData) => entityData = gridDecorationData;

    /// <summary>The length of the decoration's chain.</summary>
    public virtual int Health => GridDecorationData?.GetHp() ?? 0;

    public virtual string? ExplosionPrefab => GridDecorationData?.particleExplosionPrefab;

    public virtual string? DisplayName => entityData?.dataName;

    protected internal override Type AssetType => typeof(GridDecorationData);

    protected internal override AbstractAssetData? LookUp(TileDataCenter registry, string name) => registry.GetData<GridDecorationData>(name);
}
