using System.Globalization;
using Newtonsoft.Json;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Config;

/// <summary>A tile record that names a colour, a tile kind, besides its own asset; the file keeps the colour by name.</summary>
[JsonObject(MemberSerialization.OptIn)]
public abstract class ColorNamedTileEntityData : TileEntityData
{
    private string? _unresolvedColor;

    protected ColorNamedTileEntityData()
    {
    }

    protected ColorNamedTileEntityData(TileData? tileData) : base(tileData)
    {
    }

    public TileData? tileColor { get; set; }

    [JsonProperty("TileColorDataName")]
    private string? ColorMember
    {
        get => tileColor?.TileId ?? _unresolvedColor;
        set => _unresolvedColor = value;
    }

    public string? TileColorDataName => tileColor?.TileId;

    internal override void ResetPlacement()
    {
        base.ResetPlacement();
        tileColor = null;
        _unresolvedColor = null;
    }

    internal override void ResolveOtherNames(LevelReadContext context, string where)
    {
        if (_unresolvedColor is null) return;
        tileColor = context.Resolve<TileData>(_unresolvedColor, where + ".TileColorDataName");
        _unresolvedColor = null;
    }
}

/// <summary>
/// A tile that plays as a colour while its look and goal identity come from its own asset; no colour draws a random
/// one when the tile is set up.
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public class ColoredTileEntityData : ColorNamedTileEntityData
{
    public ColoredTileEntityData()
    {
    }

    public ColoredTileEntityData(TileData? tileData) : base(tileData)
    {
    }

    /// <summary>The asset as a coloured asset; another kind of asset is a data error.</summary>
    public ColoredTileData? ColoredTileData => entityData is null ? null : (ColoredTileData)entityData;

    public override AssetSprite? Sprite => tileColor is not null ? ColoredTileData?.GetSpriteForColor(tileColor) : base.Sprite;

    protected internal override Type AssetType => typeof(ColoredTileData);
}

/// <summary>A coloured tile with a turn counter.</summary>
[JsonObject(MemberSerialization.OptIn)]
public class ColoredBombTileEntityData : ColoredTileEntityData
{
    [JsonProperty("countDown")] public int countDown = 10;

    internal override void CheckValues(LevelReadContext context, string where)
    {
        base.CheckValues(context, where);
        context.Check(countDown, 0, LevelLimits.MAX_COUNT_DOWN, where + ".countDown");
    }

    public ColoredBombTileEntityData()
    {
    }

    public ColoredBombTileEntityData(TileData? tileData) : base(tileData)
    {
    }
}

/// <summary>A layered tile with its layers at the start.</summary>
[JsonObject(MemberSerialization.OptIn)]
public class MultiLayerTileEntityData : TileEntityData
{
    [JsonProperty("Hp")] public int Hp = 1;

    internal override void CheckValues(LevelReadContext context, string where)
    {
        base.CheckValues(context, where);
        context.Check(Hp, 1, LevelLimits.MAX_HIT_POINTS, where + ".Hp");
    }

    public MultiLayerTileEntityData()
    {
    }

    public MultiLayerTileEntityData(TileData? tileData) : base(tileData)
    {
    }

    public MultiLayerTileData? MultiLayerTileData => entityData as MultiLayerTileData;

    public override int Health => Hp;

    public override AssetSprite? Sprite => MultiLayerTileData?.GetSpriteForHp(Hp);

    public override string? ExplosionPrefab => MultiLayerTileData?.GetExplosionPrefabForHp(Hp);

    protected internal override Type AssetType => typeof(MultiLayerTileData);
}

/// <summary>A tile that adds moves or seconds to the level's limit when it is removed.</summary>
[JsonObject(MemberSerialization.OptIn)]
public class RuleLimitManipulatorEntityData : TileEntityData
{
    [JsonProperty("limitAdd")] public int limitAdd = 1;

    internal override void CheckValues(LevelReadContext context, string where)
    {
        base.CheckValues(context, where);
        context.Check(limitAdd, 0, LevelLimits.MAX_LIMIT_ADD, where + ".limitAdd");
    }

    public RuleLimitManipulatorEntityData()
    {
    }

    public RuleLimitManipulatorEntityData(TileData? tileData) : base(tileData)
    {
    }
}

/// <summary>A tile producer with its hit points and whether it holds its item.</summary>
[JsonObject(MemberSerialization.OptIn)]
public class TileProducerEntityData : TileEntityData
{
    [JsonProperty("Hp")] public int Hp = 1;
    [JsonProperty("fillType")] public ProducerFillType fillType = ProducerFillType.NOT_FILLED;

    internal override void CheckValues(LevelReadContext context, string where)
    {
        base.CheckValues(context, where);
        context.Check(Hp, 1, LevelLimits.MAX_HIT_POINTS, where + ".Hp");
        context.CheckDefined(fillType, where + ".fillType");
    }

    public TileProducerEntityData()
    {
    }

    public TileProducerEntityData(TileData? tileData) : base(tileData)
    {
    }

    public TileProducerData? TileProducerData => entityData as TileProducerData;

    public override int Health => Hp;

    public override AssetSprite? Sprite => TileProducerData?.GetSpriteForHp(Hp);

    public override string? ExplosionPrefab => TileProducerData?.GetExplosionPrefabForHp(Hp);

    protected internal override Type AssetType => typeof(TileProducerData);
}

/// <summary>A special placed on a cell, with its colour (none for a colourless special).</summary>
[JsonObject(MemberSerialization.OptIn)]
public class ExplosiveTileEntityData : ColorNamedTileEntityData
{
    public ExplosiveTileEntityData()
    {
    }

    public ExplosiveTileEntityData(TileData? tileData) : base(tileData)
    {
    }

    public ExplosiveData? ExplosiveData => entityData as ExplosiveData;

    public override AssetSprite? Sprite
        => ExplosiveData is { requireColor: true } special && tileColor is not null ? special.GetSpriteForColor(tileColor) : base.Sprite;

    protected internal override Type AssetType => typeof(ExplosiveData);

    protected internal override AbstractAssetData? LookUp(TileDataCenter registry, string name) => registry.GetData<ExplosiveData>(name);
}

[JsonObject(MemberSerialization.OptIn)]
public class StripeExplosiveEntityData : ExplosiveTileEntityData
{
    [JsonProperty("stripeDirection")] public StripeDirection stripeDirection = StripeDirection.VERTICAL;

    internal override void CheckValues(LevelReadContext context, string where)
    {
        base.CheckValues(context, where);
        context.CheckDefined(stripeDirection, where + ".stripeDirection");
    }

    public StripeExplosiveEntityData()
    {
    }

    public StripeExplosiveEntityData(TileData? tileData) : base(tileData)
    {
    }

    public override void Init(TileData? tileData)
    {
        base.Init(tileData);
        stripeDirection = StripeDirection.VERTICAL;
    }
}

/// <summary>A floating cover that rides on water streams.</summary>
[JsonObject(MemberSerialization.OptIn)]
public class LotusEntityData : GridDecorationEntityData
{
    /// <summary>Carried and shown in the display name; nothing moves by it.</summary>
    [JsonProperty("movePerTurn")] public LevelVector2 movePerTurn;

    public LotusEntityData()
    {
    }

    public LotusEntityData(GridDecorationData? gridDecorationData) : base(gridDecorationData)
    {
    }

    public override string? DisplayName
        => string.Format(CultureInfo.InvariantCulture, "{0} {1}-{2}", EntityDataName, movePerTurn.x, movePerTurn.y);
}

/// <summary>A teleporter from the record's cell (entrance) to the spawner cell (exit).</summary>
[JsonObject(MemberSerialization.OptIn)]
public class TeleporterData : EntityBehaviourData
{
    [JsonProperty("spawnerColumn")] public int spawnerColumn;
    [JsonProperty("spawnerRow")] public int spawnerRow;

    public override bool IsOnSelection(int x, int y)
        => base.IsOnSelection(x, y)
           || (spawnerColumn <= x && x < spawnerColumn + width && spawnerRow <= y && y < spawnerRow + height);
}

/// <summary>A water stream from the record's cell to its next cell.</summary>
[JsonObject(MemberSerialization.OptIn)]
public class WaterStreamEntityData : EntityBehaviourData
{
    [JsonProperty("nextColumn")] public int nextColumn;
    [JsonProperty("nextRow")] public int nextRow;

    public override bool IsOnSelection(int x, int y) => base.IsOnSelection(x, y) || (x == nextColumn && y == nextRow);
}

/// <summary>A gnome lying under the covers of the rectangle it spans.</summary>
[JsonObject(MemberSerialization.OptIn)]
public class GnomeEntityData : EntityBehaviourData
{
    /// <summary>The asset as a sprite-adjusted asset; another kind of asset is a data error.</summary>
    public SpriteAdjustedAssetData? GnomeAssetData => entityData is null ? null : (SpriteAdjustedAssetData)entityData;

    public override AssetSprite? Sprite => width < height ? GnomeAssetData?.verticalSprite : GnomeAssetData?.horizontalSprite;

    protected internal override Type AssetType => typeof(SpriteAdjustedAssetData);
}
