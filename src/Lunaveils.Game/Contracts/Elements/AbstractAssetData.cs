using Newtonsoft.Json;

namespace Orvani.Lunaveils.Contracts;

/// <summary>
/// The base of every board asset. Assets are shared by every level: a level's placement records refer to
/// these very objects, so goals and registries may compare them by identity.
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public abstract class AbstractAssetData : ITileData, IGoalObject
{
    private IReadOnlyDictionary<string, AbstractAssetData> _templateAssets = EmptyTemplateAssets;
    private static readonly IReadOnlyDictionary<string, AbstractAssetData> EmptyTemplateAssets = new Dictionary<string, AbstractAssetData>();

    /// <summary>Unique name; the key of every look-up and what level files store.</summary>
    [JsonProperty] public string dataName { get; init; } = "";
    [JsonProperty] public string? displayName { get; init; }

    /// <summary>Id of the template instantiated for a thing of this kind.</summary>
    [JsonProperty] public string? dataPrefab { get; init; }

    [JsonProperty] public GoalType dataGoalType { get; set; }

    /// <summary>Namespace-qualified name of the placement-record class a thing of this kind uses.</summary>
    [JsonProperty] public string? desiredEntityClass { get; internal set; }

    /// <summary>Asset references the kind's template is authored with (a hoppler's cake kind, a receiver's clover kind).</summary>
    [JsonProperty("templateAssets")] internal Dictionary<string, string>? templateAssetNames { get; init; }

    /// <summary>Resource folder the asset lives in, for the folder look-ups of <see cref="AbstractAssetDataLoader"/>.</summary>
    [JsonProperty("folder")] public string? AssetFolder { get; internal set; }

    public virtual AssetSprite? Sprite => null;
    public virtual string TileId => dataName;

    public virtual GoalType goalType
    {
        get => dataGoalType;
        set => dataGoalType = value;
    }

    public IReadOnlyDictionary<string, AbstractAssetData> TemplateAssets => _templateAssets;

    /// <summary>The template's asset of that field when it is a <typeparamref name="T"/>, else none.</summary>
    public T? GetTemplateAsset<T>(string field) where T : AbstractAssetData
        => _templateAssets.TryGetValue(field, out var asset) ? asset as T : null;

    public string GetAssetPath() => "";

    internal void SetTemplateAssets(IReadOnlyDictionary<string, AbstractAssetData> assets) => _templateAssets = assets;

    /// <summary>Turns the names of other assets in this one's data into the registry's objects, once all assets are read.</summary>
    internal virtual void ResolveReferences(AssetResolver resolver)
    {
    }

    public override string ToString() => GetType().Name + " " + dataName;
}

[JsonObject(MemberSerialization.OptIn)]
public class SpritedAssetData : AbstractAssetData
{
    [JsonProperty] public AssetSprite? dataSprite { get; init; }

    public override AssetSprite? Sprite => dataSprite;
}

/// <summary>An asset with a look for each orientation (a gnome lying or standing).</summary>
[JsonObject(MemberSerialization.OptIn)]
public class SpriteAdjustedAssetData : AbstractAssetData
{
    [JsonProperty] public AssetSprite? verticalSprite { get; init; }
    [JsonProperty] public AssetSprite? horizontalSprite { get; init; }

    public override AssetSprite? Sprite => horizontalSprite;
}

internal static class AssetLists
{
    /// <summary>The entry at <paramref name="index"/> clamped into the list; none for an empty or absent list.</summary>
    public static T? Clamped<T>(IReadOnlyList<T>? items, int index) where T : class
        => items is null || items.Count == 0 ? null : items[Math.Clamp(index, 0, items.Count - 1)];
}
