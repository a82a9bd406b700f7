using System.Numerics;
using Lunaveils.Engine.Content;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Graphics;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Story;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Estate;

/// <summary>The names the export of a stored area map uses for the parts of a scene object.</summary>
public static class AreaSerializationConfig
{
    public const string PARENT_TRANSFORM_STRING = "Transform";
    public const string SPRITE_CONTAINER_STRING = "SpriteContainer";
    public const string SPRITE_RENDERER_STRING = nameof(SpriteRenderer);
    public const string SPRITE_TRANSFORM_STRING = "SpriteTransform";
    public const string DECORATION_ARRAY_NAME = "Decorations";
    public const string EMPTY_SPRITE_STRING = SpriteRendererSurrogate.EmptyTextureName;
    public const string NAME_STRING = "Name";
    public const string DECORATION_OBJECT_COMPONENT_STRING = nameof(DecorationObject);
}

/// <summary>A tile of an area map; it carries nothing.</summary>
[Kept]
public sealed record MapTileData;

/// <summary>A marker of the objects an area scan starts from; it has no fields and no behaviour.</summary>
[Kept]
public sealed class AreaScanHelper : Component;

/// <summary>
/// The authors' table of decoration variants: the variants of one folder of the decoration bundle, the valid names of
/// their categories, sub-categories and parts, and the variants filed by name for look-ups.
/// </summary>
public sealed class DecorationDatabase(AssetBundleStore bundles, DecorationModelStore store) : IDecorationGateway
{
    public const string Empty = DecorationModel.EmptyCategory;

    private List<DecorationModel>? decorationModels;

    /// <summary>The variants filed by their file names.</summary>
    public Dictionary<string, DecorationModel> decorationDictionary { get; } = new(StringComparer.Ordinal);

    public List<string> validCategories { get; set; } = new();
    public List<string> validSubcategories { get; set; } = new();
    public List<string> validParts { get; set; } = new();

    /// <summary>The bundle holding the variants.</summary>
    public string ResourceFolder { get; set; } = DecorationModelStore.BundleName;

    public IReadOnlyList<string> ValidCategories => validCategories;
    public IReadOnlyList<string> ValidSubCategories => validSubcategories;
    public IReadOnlyList<string> ValidParts => validParts;

    /// <summary>Every variant of <see cref="ResourceFolder"/> in name order, read once; none for a folder that is not a plain name.</summary>
    public IReadOnlyList<DecorationModel> DecorationModels => decorationModels ??= LoadModels();

    private List<DecorationModel> LoadModels()
    {
        var models = new List<DecorationModel>();
        if (!AssetNames.IsValid(ResourceFolder)) return models;
        var folder = Path.Combine(bundles.RootFolder, ResourceFolder);
        if (!Directory.Exists(folder)) return models;
        foreach (var file in Directory.EnumerateFiles(folder, "*.json").Order(StringComparer.Ordinal))
            if (store.Load(Path.GetFileNameWithoutExtension(file)) is { } model) models.Add(model);
        return models;
    }

    public DecorationModel? GetDecorationByFileName(string fileName) => decorationDictionary.GetValueOrDefault(fileName);

    public void GetDecorationByFileNameAsync(string fileName, Action<DecorationModel?>? callback) => callback?.Invoke(GetDecorationByFileName(fileName));

    /// <summary>The names in ascending order with "EMPTY" first.</summary>
    public static void SortList(List<string> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        names.RemoveAll(n => n == Empty);
        names.Sort(StringComparer.Ordinal);
        names.Insert(0, Empty);
    }
}

/// <summary>A named outline: the points of a decoration's tap shape.</summary>
public readonly record struct StringVector2(string key, Vector2[] points);

/// <summary>The authors' table of decoration outlines by key.</summary>
[Kept]
public sealed class DecorationColliderDatabase
{
    public List<StringVector2> CollidersData { get; set; } = new();
    public DecorationDatabase? decorationDatabase { get; set; }
    public IQuestDataProvider? questDatabase { get; set; }

    /// <summary>The points of the first outline with that key; none, with a warning, when there is no such outline.</summary>
    public Vector2[]? GetColliderPoints(string key)
    {
        foreach (var entry in CollidersData)
            if (entry.key == key) return entry.points;
        Logger.LogTempWarning("Collider with key: " + key + " not found in database");
        return null;
    }
}
