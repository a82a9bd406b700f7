/*
 * Turns the registry's JSON text into a TileDataCenter in two passes. Load fetches the text and
 * hands it to Parse, which parses it and gives the root object to a fresh Builder. The Builder
 * first reads the border sets and all five asset lists, filling its name tables, and only then
 * replaces names by objects, so an asset may refer to one that stands later in the data. Grid
 * decoration chains and the default assets come last, as they need the finished tables. The first
 * problem found in the data ends the build with an AssetRegistryException that says where it lies.
 */
using Lunaveils.Engine.Content;
using Lunaveils.Engine.Json;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Board;

/// <summary>Registry data that cannot be used: what is wrong and where in the data.</summary>
public sealed class AssetRegistryException(string sourceName, string where, string problem, Exception? inner = null)
    : Exception($"Asset registry '{sourceName}': {where}: {problem}", inner)
{
    public string SourceName { get; } = sourceName;
    public string Where { get; } = where;
}

/// <summary>
/// Builds the registry from its data file: the five dictionaries as lists of assets, each with an "assetClass"
/// from a fixed table, the border sets, and the names of the default assets. Asset references inside the data
/// are names, resolved to the objects once every asset is read. Unknown members are errors: the data is ours.
/// </summary>
public static class TileDataCenterLoader
{
    /// <summary>
    /// One row per asset list: the JSON member that holds it, the folder and record class used when
    /// an asset names none, the base its record class must fit, and the values allowed for
    /// "assetClass".
    /// </summary>
    private sealed record Kind(
        string Member,
        string DefaultFolder,
        Type RecordBase,
        string DefaultRecord,
        Dictionary<string, Type> Classes);

    /// <summary>
    /// The order of the rows matters: Build passes the lists to the TileDataCenter constructor by
    /// position and takes index 3 as the grid decorations, so moving a row means changing Build
    /// too.
    /// </summary>
    private static readonly Kind[] Kinds =
    [
        new("GridDatas", AbstractAssetDataLoader.PATH_GRID_DATA, typeof(GridEntityData), nameof(GridEntityData), Table(typeof(GridData))),
        new("TileDatas", AbstractAssetDataLoader.PATH_TILE_DATA, typeof(TileEntityData), nameof(TileEntityData), Table(
            typeof(TileData), typeof(ColoredTileData), typeof(MultiLayerTileData), typeof(TileBombBlockerData),
            typeof(TileProducerData), typeof(ExplosiveData), typeof(StripeExplosiveData))),
        new("TileDecorationDatas", AbstractAssetDataLoader.PATH_TILE_DECORATION_DATA, typeof(TileDecorationEntityData), nameof(TileDecorationEntityData), Table(typeof(TileDecorationData))),
        new("GridDecorationDatas", AbstractAssetDataLoader.PATH_GRID_DECORATION_DATA, typeof(GridDecorationEntityData), nameof(GridDecorationEntityData), Table(typeof(GridDecorationData))),
        new("SpecialDatas", AbstractAssetDataLoader.PATH_SPECIAL_DATA, typeof(EntityBehaviourData), nameof(EntityBehaviourData), Table(typeof(SpritedAssetData), typeof(SpriteAdjustedAssetData))),
    ];

    /// <summary>
    /// Wider than the default folders of the rows above: the coloured tile folder is no row's
    /// default, so an asset has it only if its folder is already set when ReadKind looks.
    /// </summary>
    private static readonly HashSet<string> Folders =
    [
        AbstractAssetDataLoader.PATH_GRID_DATA, AbstractAssetDataLoader.PATH_TILE_DATA, AbstractAssetDataLoader.PATH_COLORED_TILE_DATA,
        AbstractAssetDataLoader.PATH_EXPLOSIVE_DATA, AbstractAssetDataLoader.PATH_TILE_DECORATION_DATA,
        AbstractAssetDataLoader.PATH_GRID_DECORATION_DATA, AbstractAssetDataLoader.PATH_SPECIAL_DATA,
    ];

    /// <summary>
    /// Must stay below Kinds: static initializers run in textual order, and above it Kinds would
    /// still be null here.
    /// </summary>
    private static readonly string[] TopMembers =
        ["defaultGridData", "emptyGridData", "defaultTileData", "emptyTileData", "borderDatas", .. Kinds.Select(k => k.Member)];

    /// <summary>The registry of the built-in resource "ScriptableObject/TileDataCenter 1".</summary>
    /// <exception cref="AssetRegistryException">The resource is missing or its data cannot be used.</exception>
    public static TileDataCenter Load(ResourceStore resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        var text = resources.LoadText(TileDataCenter.RESOURCE_PATH)
            ?? throw new AssetRegistryException(TileDataCenter.RESOURCE_PATH, "resource", "the resource does not exist");
        return Parse(text, TileDataCenter.RESOURCE_PATH);
    }

    /// <exception cref="AssetRegistryException">Malformed JSON, an unknown class or member, a duplicate name, a dangling reference.</exception>
    public static TileDataCenter Parse(string json, string sourceName)
    {
        ArgumentNullException.ThrowIfNull(json);
        JObject root;
        try
        {
            // A root that is not an object, such as a list, raises JsonReaderException as well, so
            // it is reported like malformed text.
            root = JObject.Parse(json);
        }
        catch (JsonReaderException ex)
        {
            throw new AssetRegistryException(sourceName, $"line {ex.LineNumber}, position {ex.LinePosition}", ex.Message, ex);
        }
        return new Builder(sourceName).Build(root);
    }

    /// <summary>
    /// Keys are the short class names, so typeof(GridData) is found under "GridData"; the
    /// comparison is ordinal, so case counts.
    /// </summary>
    private static Dictionary<string, Type> Table(params Type[] types) => types.ToDictionary(t => t.Name, StringComparer.Ordinal);

    private sealed class Builder(string sourceName) : AssetResolver
    {
        private readonly JsonSerializer _serializer = CreateSerializer();
        /// <summary>
        /// Shared by all five lists, so a tile and a grid cannot have the same dataName. ReadKind
        /// fills it and Get reads it.
        /// </summary>
        private readonly Dictionary<string, AbstractAssetData> _byName = new(StringComparer.Ordinal);
        /// <summary>
        /// Kept apart from the assets, so a border set may bear the name of an asset.
        /// </summary>
        private readonly Dictionary<string, BorderData> _borders = new(StringComparer.Ordinal);
        /// <summary>
        /// Start of the location in errors raised by Get, which is called back without knowing
        /// whose reference it resolves; set it before each round of lookups.
        /// </summary>
        private string _where = "";

        public TileDataCenter Build(JObject root)
        {
            // The root is never deserialized as a whole, so the serializer's strictness does not
            // reach it and its members are checked by hand.
            foreach (var member in root.Properties())
            {
                if (!TopMembers.Contains(member.Name)) throw Fail(member.Name, "unknown member");
            }
            ReadBorders(root["borderDatas"]);
            // ToArray forces every list to be read now. Left lazy, the loop below would resolve
            // the first list before the second was read, and references to later lists would fail.
            var lists = Kinds.Select(kind => ReadKind(root, kind)).ToArray();
            foreach (var (kind, assets) in Kinds.Zip(lists))
            {
                for (var i = 0; i < assets.Count; i++) ResolveAsset(assets[i], $"{kind.Member}[{i}] ({assets[i].dataName})");
            }
            foreach (var decoration in lists[3].OfType<GridDecorationData>()) CheckChain(decoration);

            _where = "defaults";
            return new TileDataCenter(lists[0], lists[1], lists[2], lists[3], lists[4])
            {
                defaultGridData = Default<GridData>(root, "defaultGridData"),
                emptyGridData = Default<GridData>(root, "emptyGridData"),
                defaultTileData = Default<TileData>(root, "defaultTileData"),
                emptyTileData = Default<TileData>(root, "emptyTileData"),
            };
        }

        /// <summary>
        /// Called back by the assets during ResolveReferences as well as from this class. An object
        /// of a class derived from T passes the type test.
        /// </summary>
        public override T Get<T>(string field, string name)
        {
            if (!_byName.TryGetValue(name, out var asset)) throw Fail($"{_where}.{field}", $"no asset is named '{name}'");
            return asset as T ?? throw Fail($"{_where}.{field}", $"'{name}' is a {asset.GetType().Name}, not a {typeof(T).Name}");
        }

        private void ReadBorders(JToken? token)
        {
            if (token is null || token.Type == JTokenType.Null) return;
            if (token is not JArray array) throw Fail("borderDatas", "must be a list");
            for (var i = 0; i < array.Count; i++)
            {
                var where = $"borderDatas[{i}]";
                if (array[i] is not JObject item) throw Fail(where, "must be an object");
                // TakeName removes the name from the object, so the strict conversion never meets
                // it; it is put on the border by hand afterwards.
                var name = TakeName(item, "name", where);
                var border = Convert<BorderData>(item, where);
                border.name = name;
                if (!_borders.TryAdd(name, border)) throw Fail(where, $"a border set named '{name}' exists already");
            }
        }

        private List<AbstractAssetData> ReadKind(JObject root, Kind kind)
        {
            var list = new List<AbstractAssetData>();
            var token = root[kind.Member];
            // A missing or null list counts as empty, which keeps the five positions that Build
            // relies on.
            if (token is null || token.Type == JTokenType.Null) return list;
            if (token is not JArray array) throw Fail(kind.Member, "must be a list");
            for (var i = 0; i < array.Count; i++)
            {
                var where = $"{kind.Member}[{i}]";
                if (array[i] is not JObject item) throw Fail(where, "must be an object");
                var className = TakeName(item, "assetClass", where);
                if (!kind.Classes.TryGetValue(className, out var type))
                    throw Fail(where, $"'{className}' is not an asset class of {kind.Member} (allowed: {string.Join(", ", kind.Classes.Keys)})");
                var asset = (AbstractAssetData)Convert(item, type, where);
                where = $"{where} ({asset.dataName})";
                if (string.IsNullOrWhiteSpace(asset.dataName)) throw Fail(where, "the asset has no dataName");
                if (!_byName.TryAdd(asset.dataName, asset)) throw Fail(where, $"the name '{asset.dataName}' is used twice");

                // Only a null folder is filled in. Explosives stand in the TileDatas list but get
                // their own folder, so the class is asked before the row's default.
                asset.AssetFolder ??= asset is ExplosiveData ? AbstractAssetDataLoader.PATH_EXPLOSIVE_DATA : kind.DefaultFolder;
                if (!Folders.Contains(asset.AssetFolder)) throw Fail(where, $"'{asset.AssetFolder}' is not an asset folder");
                asset.desiredEntityClass ??= LevelRecordTypes.NAMESPACE + "." + kind.DefaultRecord;
                // The class name must lead to a level record type that is, or derives from, the
                // row's RecordBase; the default filled in above goes through the same test.
                var record = LevelRecordTypes.Find(asset.desiredEntityClass);
                if (record is null || !kind.RecordBase.IsAssignableFrom(record))
                    throw Fail(where, $"desiredEntityClass '{asset.desiredEntityClass}' is not a {kind.RecordBase.Name} class of the level records");
                list.Add(asset);
            }
            return list;
        }

        private void ResolveAsset(AbstractAssetData asset, string where)
        {
            _where = where;
            asset.ResolveReferences(this);
            if (asset is GridData grid)
            {
                // Border sets are not assets and so are not found by Get; the grid is handed a
                // lookup into their own table instead.
                grid.ResolveBorder(name => _borders.TryGetValue(name, out var border) ? border : throw Fail(where + ".borderData", $"no border set is named '{name}'"));
            }
            if (asset.templateAssetNames is { Count: > 0 } names)
            {
                var resolved = new Dictionary<string, AbstractAssetData>(StringComparer.Ordinal);
                // A field "a" is reported as "templateAssets.a" behind the asset's own location
                // when its name cannot be resolved.
                foreach (var (field, name) in names) resolved[field] = Get<AbstractAssetData>("templateAssets." + field, name);
                asset.SetTemplateAssets(resolved);
            }
        }

        /// <summary>
        /// Follows the links from one decoration until null. With A to B to A, the second A is
        /// already in the set and fails; A to C and B to C is fine, since each start has its own
        /// set. Identity is compared, so two distinct but equal decorations are no circle.
        /// </summary>
        private void CheckChain(GridDecorationData start)
        {
            var seen = new HashSet<GridDecorationData>(ReferenceEqualityComparer.Instance);
            for (var link = start; link is not null; link = link.nextGridDecoration)
            {
                if (!seen.Add(link)) throw Fail($"GridDecorationDatas ({start.dataName})", "its chain of next decorations runs in a circle");
            }
        }

        private T? Default<T>(JObject root, string member) where T : AbstractAssetData
        {
            // Only a JSON string is looked up, and it must then name an asset of type T; an absent
            // member or another kind of value gives null.
            var name = root[member]?.Type == JTokenType.String ? (string?)root[member] : null;
            return name is null ? null : Get<T>(member, name);
        }

        /// <summary>
        /// Takes the member out of the object as well as reading it, because Convert rejects
        /// members the target class does not have. The text is returned untrimmed, so blanks around
        /// a name are part of it.
        /// </summary>
        private string TakeName(JObject item, string member, string where)
        {
            var token = item[member];
            if (token?.Type != JTokenType.String || string.IsNullOrWhiteSpace((string?)token)) throw Fail(where, $"\"{member}\" must be a text");
            item.Remove(member);
            return (string)token!;
        }

        private T Convert<T>(JObject item, string where) => (T)Convert(item, typeof(T), where);

        private object Convert(JObject item, Type type, string where)
        {
            try
            {
                // The Fail thrown here is neither a JsonException nor an ArgumentException, so the
                // filter below lets it through unwrapped.
                return item.ToObject(type, _serializer) ?? throw Fail(where, "the asset is empty");
            }
            catch (Exception ex) when (ex is JsonException or ArgumentException)
            {
                // When the serializer has wrapped an ArgumentException, its message is the one
                // shown; the whole exception stays attached as the inner one.
                throw Fail(where, ex.InnerException is ArgumentException inner ? inner.Message : ex.Message, ex);
            }
        }

        /// <summary>
        /// Returns the exception instead of throwing it, so callers can write "throw Fail(...)"
        /// inside ?? and conditional expressions and the compiler sees that the path ends.
        /// </summary>
        private AssetRegistryException Fail(string where, string problem, Exception? inner = null) => new(sourceName, where, problem, inner);

        private static JsonSerializer CreateSerializer()
        {
            var settings = JsonSettings.Create();
            // Makes a JSON member without a counterpart in the class an error, which Convert
            // reports with the asset's location.
            settings.MissingMemberHandling = MissingMemberHandling.Error;
            return JsonSerializer.Create(settings);
        }
    }
}
