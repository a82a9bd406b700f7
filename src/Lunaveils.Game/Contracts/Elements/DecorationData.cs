using Newtonsoft.Json;

namespace Orvani.Lunaveils.Contracts;

/// <summary>The look of a tile decoration at one number of hit points.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class TileDecorationAssetData
{
    [JsonProperty] public AssetSprite? tileDecorationFrontSprite { get; init; }
    [JsonProperty] public AssetSprite? tileDecorationBackSprite { get; init; }
    [JsonProperty] public string? particleExplosionPrefab { get; init; }
}

/// <summary>The asset of a layer that sits on a tile.</summary>
[JsonObject(MemberSerialization.OptIn)]
public class TileDecorationData : AbstractAssetData
{
    /// <summary>Entry k - 1 is the look with k hit points left.</summary>
    [JsonProperty] public IReadOnlyList<TileDecorationAssetData>? tileDecorationAssetData { get; init; }

    [JsonProperty] public bool moveable { get; init; }
    [JsonProperty] public bool interactable { get; init; }
    [JsonProperty] public bool matchable { get; init; }
    [JsonProperty] public bool destroyableByExplosive { get; init; } = true;
    [JsonProperty] public bool hideTile { get; init; }
    [JsonProperty] public string? tileDecorationAnimator { get; init; }

    /// <summary>The front look of the last entry.</summary>
    public override AssetSprite? Sprite => tileDecorationAssetData is { Count: > 0 } entries ? entries[^1].tileDecorationFrontSprite : null;

    /// <summary>The front look of entry hp - 1, clamped into the array.</summary>
    public AssetSprite? GetSpriteForHp(int hp) => AssetLists.Clamped(tileDecorationAssetData, hp - 1)?.tileDecorationFrontSprite;

    public string? GetExplosionForHp(int hp) => AssetLists.Clamped(tileDecorationAssetData, hp - 1)?.particleExplosionPrefab;
}

/// <summary>The asset of a cover lying on a cell; a hit leaves its next decoration.</summary>
[JsonObject(MemberSerialization.OptIn)]
public class GridDecorationData : AbstractAssetData
{
    [JsonProperty("nextGridDecoration")] internal string? nextGridDecorationName { get; init; }

    private GridDecorationData? _nextGridDecoration;

    [JsonProperty] public AssetSprite? gridDecorationSprite { get; init; }
    [JsonProperty] public bool interactable { get; init; } = true;
    [JsonProperty] public bool moveable { get; init; } = true;
    [JsonProperty] public bool destroyable { get; init; } = true;

    /// <summary>The decoration left when this one is hit; none for the last layer.</summary>
    public GridDecorationData? nextGridDecoration { get => _nextGridDecoration; init => _nextGridDecoration = value; }

    [JsonProperty] public string? particleExplosionPrefab { get; init; }
    [JsonProperty] public string? desiredClassType { get; init; }

    public override AssetSprite? Sprite => gridDecorationSprite;

    public bool HasNextDecoration => nextGridDecoration is not null;

    /// <summary>Links on the chain that starts here: 1 without a next decoration.</summary>
    public int GetHp()
    {
        var hp = 0;
        for (var link = this; link is not null; link = link.nextGridDecoration) hp++;
        return hp;
    }

    /// <summary>Whether <paramref name="other"/> is this decoration or one further down its chain (by identity).</summary>
    public bool IsSameGridDecoration(GridDecorationData? other)
    {
        if (other is null) return false;
        for (var link = this; link is not null; link = link.nextGridDecoration)
        {
            if (ReferenceEquals(link, other)) return true;
        }
        return false;
    }

    internal override void ResolveReferences(AssetResolver resolver)
    {
        if (nextGridDecorationName is not null)
            _nextGridDecoration = resolver.Get<GridDecorationData>("nextGridDecoration", nextGridDecorationName);
    }
}
