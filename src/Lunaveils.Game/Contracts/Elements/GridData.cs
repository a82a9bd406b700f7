using Newtonsoft.Json;

namespace Orvani.Lunaveils.Contracts;

/// <summary>The asset of a cell kind.</summary>
[JsonObject(MemberSerialization.OptIn)]
public class GridData : SpritedAssetData
{
    [JsonProperty("borderData")] internal string? borderDataName { get; init; }

    private BorderData? _borderData;

    /// <summary>Alternative cell looks, chosen by <see cref="GetSprite"/> from the cell's place.</summary>
    [JsonProperty] public IReadOnlyList<AssetSprite>? gridAdditionalSprites { get; init; }

    [JsonProperty] public int sortingIndex { get; init; }

    /// <summary>The border looks drawn around cells of this kind.</summary>
    public BorderData? borderData { get => _borderData; init => _borderData = value; }

    [JsonProperty] public bool moveable { get; init; }
    [JsonProperty] public bool interactable { get; init; }
    [JsonProperty] public bool isBordered { get; init; } = true;

    /// <summary>
    /// n = number modulo (count + 1), signed: n &gt; 0 gives additional sprite n - 1, anything else
    /// (and an empty or absent list) the kind's own sprite.
    /// </summary>
    public AssetSprite? GetSprite(int number)
    {
        if (gridAdditionalSprites is not { Count: > 0 } extra) return dataSprite;
        var n = number % (extra.Count + 1);
        return n > 0 ? extra[n - 1] : dataSprite;
    }

    internal void ResolveBorder(Func<string, BorderData> borders)
    {
        if (borderDataName is not null) _borderData = borders(borderDataName);
    }
}

/// <summary>The sixteen border looks of a cell kind.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class BorderData
{
    /// <summary>The set's name in the registry data.</summary>
    public string name { get; internal set; } = "";

    [JsonProperty] public AssetSprite? topBorder { get; init; }
    [JsonProperty] public AssetSprite? bottomBorder { get; init; }
    [JsonProperty] public AssetSprite? leftBorder { get; init; }
    [JsonProperty] public AssetSprite? rightBorder { get; init; }
    [JsonProperty] public AssetSprite? topLeftBorder { get; init; }
    [JsonProperty] public AssetSprite? topRightBorder { get; init; }
    [JsonProperty] public AssetSprite? bottomLeftBorder { get; init; }
    [JsonProperty] public AssetSprite? bottomRightBorder { get; init; }
    [JsonProperty] public AssetSprite? topInnerBorder { get; init; }
    [JsonProperty] public AssetSprite? bottomInnerBorder { get; init; }
    [JsonProperty] public AssetSprite? LeftInnerBorder { get; init; }
    [JsonProperty] public AssetSprite? RightInnerBorder { get; init; }
    [JsonProperty] public AssetSprite? topLeftInnerBorder { get; init; }
    [JsonProperty] public AssetSprite? topRightInnerBorder { get; init; }
    [JsonProperty] public AssetSprite? bottomLeftInnerBorder { get; init; }
    [JsonProperty] public AssetSprite? bottomRightInnerBorder { get; init; }

    public override string ToString() => nameof(BorderData) + " " + name;
}
