using Lunaveils.Engine.Json;
using Newtonsoft.Json.Serialization;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Config;

/// <summary>
/// The fixed table of placement-record classes by the names level files and assets use for them
/// ("Orvani.Lunaveils.ColoredTileEntityData"). It is the only source of "$type" values and of the
/// classes an asset's desiredEntityClass may name.
/// </summary>
public static class LevelRecordTypes
{
    public const string NAMESPACE = "Orvani.Lunaveils";

    /// <summary>The module name that completes a "$type" value.</summary>
    public const string MODULE = "Lunaveils";

    private static readonly (Type Type, Func<EntityBehaviourData> Create)[] Records =
    [
        (typeof(EntityBehaviourData), () => new EntityBehaviourData()),
        (typeof(TileEntityData), () => new TileEntityData()),
        (typeof(GridEntityData), () => new GridEntityData()),
        (typeof(TileDecorationEntityData), () => new TileDecorationEntityData()),
        (typeof(GridDecorationEntityData), () => new GridDecorationEntityData()),
        (typeof(ColoredTileEntityData), () => new ColoredTileEntityData()),
        (typeof(ColoredBombTileEntityData), () => new ColoredBombTileEntityData()),
        (typeof(MultiLayerTileEntityData), () => new MultiLayerTileEntityData()),
        (typeof(RuleLimitManipulatorEntityData), () => new RuleLimitManipulatorEntityData()),
        (typeof(TileProducerEntityData), () => new TileProducerEntityData()),
        (typeof(ExplosiveTileEntityData), () => new ExplosiveTileEntityData()),
        (typeof(StripeExplosiveEntityData), () => new StripeExplosiveEntityData()),
        (typeof(LotusEntityData), () => new LotusEntityData()),
        (typeof(TeleporterData), () => new TeleporterData()),
        (typeof(WaterStreamEntityData), () => new WaterStreamEntityData()),
        (typeof(GnomeEntityData), () => new GnomeEntityData()),
    ];

    private static readonly Dictionary<string, (Type Type, Func<EntityBehaviourData> Create)> ByName =
        Records.ToDictionary(r => NameOf(r.Type), StringComparer.Ordinal);

    public static IEnumerable<string> Names => ByName.Keys;

    /// <summary>The file name of a record class ("Orvani.Lunaveils." + class name).</summary>
    public static string NameOf(Type recordType) => NAMESPACE + "." + recordType.Name;

    public static Type? Find(string? name) => name is not null && ByName.TryGetValue(name, out var entry) ? entry.Type : null;

    /// <summary>A new record of the named class with its defaults, or none for a name outside the table.</summary>
    public static EntityBehaviourData? Create(string? name) => name is not null && ByName.TryGetValue(name, out var entry) ? entry.Create() : null;

    /// <summary>
    /// The record factory: a new record of the class the kind's desiredEntityClass names, set up for the kind.
    /// </summary>
    /// <exception cref="InvalidOperationException">The kind names no tile-record class of the table.</exception>
    public static TileEntityData CreateForTileKind(TileData kind) => CreateForTileKind(kind, null);

    /// <summary>
    /// As <see cref="CreateForTileKind(TileData)"/>, but a record that nothing else holds is reset and reused when the
    /// kind names its class too and the class has no state beyond its asset, placement, colour and what
    /// <see cref="TileEntityData.Init"/> sets: plain tiles and specials.
    /// </summary>
    public static TileEntityData CreateForTileKind(TileData kind, TileEntityData? reusable)
    {
        ArgumentNullException.ThrowIfNull(kind);
        if (reusable is not null && IsReusable(reusable.GetType()) && Find(kind.desiredEntityClass) == reusable.GetType())
        {
            reusable.ResetPlacement();
            reusable.Init(kind);
            return reusable;
        }
        if (Create(kind.desiredEntityClass) is not TileEntityData record)
            throw new InvalidOperationException($"Tile kind '{kind.dataName}' names no tile record class: '{kind.desiredEntityClass}'.");
        record.Init(kind);
        return record;
    }

    private static bool IsReusable(Type record)
        => record == typeof(TileEntityData) || record == typeof(ExplosiveTileEntityData) || record == typeof(StripeExplosiveEntityData);

    /// <summary>A binder that admits exactly the table and writes "Namespace.Class, Lunaveils".</summary>
    internal static ISerializationBinder CreateBinder() => new RecordBinder();

    private sealed class RecordBinder : ISerializationBinder
    {
        private readonly AllowListSerializationBinder _allowed = new();

        public RecordBinder()
        {
            foreach (var (type, _) in Records) _allowed.Allow(type, NameOf(type));
        }

        public Type BindToType(string? assemblyName, string typeName) => _allowed.BindToType(assemblyName, typeName);

        public void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
        {
            _allowed.BindToName(serializedType, out _, out typeName);
            assemblyName = MODULE;
        }
    }
}
