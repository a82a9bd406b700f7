using Newtonsoft.Json;

namespace Orvani.Lunaveils.Contracts;

/// <summary>The asset of a tile kind.</summary>
[JsonObject(MemberSerialization.OptIn)]
public class TileData : SpritedAssetData
{
    /// <summary>Template of the effect shown when a tile of this kind is matched.</summary>
    [JsonProperty] public string? matchExplosionPrefab { get; init; }
    [JsonProperty] public bool moveable { get; init; } = true;
    [JsonProperty] public bool interactable { get; init; } = true;
    [JsonProperty] public bool matchable { get; init; } = true;
    [JsonProperty] public bool destroyByAdjacent { get; init; }
    [JsonProperty] public bool destroyAble { get; init; } = true;
    [JsonProperty] public bool immortal { get; init; }

    /// <summary>Slides diagonally past blocked cells.</summary>
    [JsonProperty] public bool isPrecious { get; init; }

    /// <summary>Id of the tile's frame animation, or none.</summary>
    [JsonProperty] public string? frameAnimator { get; init; }

    public bool IsUseFrame => frameAnimator is not null;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> ScanKinds = new(StringComparer.Ordinal);
    private static int _lastScanKind;
    private int _scanKind = -1;

    /// <summary>A number for the kind, the same for kinds of equal names (the sameness of <see cref="Equals(TileData?, TileData?)"/>), for the match scan.</summary>
    public int ScanKind => _scanKind >= 0 ? _scanKind : _scanKind = ScanKinds.GetOrAdd(dataName ?? "", static _ => Interlocked.Increment(ref _lastScanKind));

    /// <summary>
    /// Same kind: both absent, or equal names. Board code compares kinds this way; anything else that
    /// compares assets compares the objects.
    /// </summary>
    public static bool Equals(TileData? tileData, TileData? other)
        => other is null ? tileData is null : tileData is not null && string.Equals(tileData.dataName, other.dataName, StringComparison.Ordinal);

    /// <summary>Same kind as <paramref name="other"/> (equal names).</summary>
    public bool Equals(TileData? other) => Equals(this, other);
}

/// <summary>One colour of a coloured asset: the colour kind, the look in that colour and its frame animation.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class ExplosiveColorPair
{
    [JsonProperty("explosiveColorKey")] internal string? explosiveColorKeyName { get; init; }

    private TileData? _explosiveColorKey;

    /// <summary>The matchable tile kind that gives the colour.</summary>
    public TileData? explosiveColorKey { get => _explosiveColorKey; init => _explosiveColorKey = value; }

    [JsonProperty] public AssetSprite? explosiveColorSprite { get; init; }
    [JsonProperty] public string? frameAnimator { get; init; }

    internal static void Resolve(string field, IReadOnlyList<ExplosiveColorPair>? pairs, AssetResolver resolver)
    {
        if (pairs is null) return;
        for (var i = 0; i < pairs.Count; i++)
        {
            if (pairs[i].explosiveColorKeyName is { } name)
                pairs[i]._explosiveColorKey = resolver.Get<TileData>($"{field}[{i}].explosiveColorKey", name);
        }
    }

    internal static ExplosiveColorPair? Find(IReadOnlyList<ExplosiveColorPair>? pairs, TileData? color)
    {
        if (pairs is null) return null;
        for (var i = 0; i < pairs.Count; i++)
        {
            if (TileData.Equals(pairs[i].explosiveColorKey, color)) return pairs[i];
        }
        return null;
    }
}

/// <summary>A tile that plays as one of the level's colours while its look and goal identity are its own.</summary>
[JsonObject(MemberSerialization.OptIn)]
public class ColoredTileData : TileData
{
    [JsonProperty] public IReadOnlyList<ExplosiveColorPair>? explosiveColorSprite { get; init; }

    public AssetSprite? GetSpriteForColor(TileData? color) => ExplosiveColorPair.Find(explosiveColorSprite, color)?.explosiveColorSprite;

    public string? GetFrameAnimatorForColor(TileData? color) => ExplosiveColorPair.Find(explosiveColorSprite, color)?.frameAnimator;

    internal override void ResolveReferences(AssetResolver resolver)
        => ExplosiveColorPair.Resolve(nameof(explosiveColorSprite), explosiveColorSprite, resolver);
}

/// <summary>A tile with layers: each hit takes one and shows the look of the layers left.</summary>
[JsonObject(MemberSerialization.OptIn)]
public class MultiLayerTileData : TileData
{
    /// <summary>Entry k - 1 is the look with k layers left.</summary>
    [JsonProperty] public IReadOnlyList<AssetSprite>? tileLayerSprites { get; init; }

    /// <summary>Entry k is the effect when the layer shown by sprite k goes.</summary>
    [JsonProperty] public IReadOnlyList<string>? explosionPrefabs { get; init; }

    /// <summary>None below 1 layer or without sprites; otherwise entry hp - 1, clamped.</summary>
    public AssetSprite? GetSpriteForHp(int hp) => hp < 1 ? null : AssetLists.Clamped(tileLayerSprites, hp - 1);

    /// <summary>Entry hp, clamped; none without effects.</summary>
    public string? GetExplosionPrefabForHp(int hp) => AssetLists.Clamped(explosionPrefabs, hp);
}

/// <summary>A tile that stops the blasts of the listed specials.</summary>
[JsonObject(MemberSerialization.OptIn)]
public class TileBombBlockerData : TileData
{
    [JsonProperty("bombBlock")] internal IReadOnlyList<string>? bombBlockNames { get; init; }

    private IReadOnlyList<ExplosiveData>? _bombBlock;

    public IReadOnlyList<ExplosiveData>? bombBlock { get => _bombBlock; init => _bombBlock = value; }

    public bool CanBlock(ExplosiveData? special) => bombBlock is not null && special is not null && bombBlock.Contains(special);

    internal override void ResolveReferences(AssetResolver resolver)
    {
        if (bombBlockNames is null) return;
        _bombBlock = bombBlockNames.Select((name, i) => resolver.Get<ExplosiveData>($"bombBlock[{i}]", name)).ToArray();
    }
}

/// <summary>A tile with hit points that may hide an item of another kind.</summary>
[JsonObject(MemberSerialization.OptIn)]
public class TileProducerData : TileData
{
    [JsonProperty("tileToBeProduced")] internal string? tileToBeProducedName { get; init; }

    private TileData? _tileToBeProduced;

    /// <summary>The hidden item's tile kind.</summary>
    public TileData? tileToBeProduced { get => _tileToBeProduced; init => _tileToBeProduced = value; }

    /// <summary>Entry hp - 1 is the look with hp hit points left.</summary>
    [JsonProperty] public IReadOnlyList<AssetSprite>? producerSprites { get; init; }

    /// <summary>Entry hp is the effect for hp hit points left.</summary>
    [JsonProperty] public IReadOnlyList<string>? explosionPrefabs { get; init; }

    /// <summary>None below 1 hit point; otherwise entry hp - 1, clamped.</summary>
    public AssetSprite? GetSpriteForHp(int hp) => hp < 1 ? null : AssetLists.Clamped(producerSprites, hp - 1);

    /// <summary>Entry hp, clamped (hp 0 gives the first, beyond the array the last).</summary>
    public string? GetExplosionPrefabForHp(int hp) => AssetLists.Clamped(explosionPrefabs, hp);

    internal override void ResolveReferences(AssetResolver resolver)
    {
        if (tileToBeProducedName is not null) _tileToBeProduced = resolver.Get<TileData>("tileToBeProduced", tileToBeProducedName);
    }
}

/// <summary>The asset of a special: a tile that explodes instead of simply disappearing.</summary>
[JsonObject(MemberSerialization.OptIn)]
public class ExplosiveData : TileData
{
    /// <summary>Size of the blast; the base blast reaches 2^range - 1 cells.</summary>
    [JsonProperty] public int range { get; init; }

    /// <summary>Match size from which the level's asset set offers this special.</summary>
    [JsonProperty] public int requiredTile { get; init; }

    [JsonProperty] public ExplosiveType explosiveType { get; init; }

    /// <summary>The special has a colour of its own (not the rainbow).</summary>
    [JsonProperty] public bool requireColor { get; init; } = true;

    [JsonProperty] public string? explosiveRadiusPrefab { get; init; }
    [JsonProperty] public string? explosiveIdleEffectPrefab { get; init; }
    [JsonProperty] public bool immediateDisappear { get; init; } = true;
    [JsonProperty] public IReadOnlyList<ExplosiveColorPair>? explosiveColorSprite { get; init; }

    public int MaxDistance => (int)Math.Pow(2, range) - 1;

    public AssetSprite? GetSpriteForColor(TileData? color) => ExplosiveColorPair.Find(explosiveColorSprite, color)?.explosiveColorSprite;

    public string? GetFrameAnimatorForColor(TileData? color) => ExplosiveColorPair.Find(explosiveColorSprite, color)?.frameAnimator;

    internal override void ResolveReferences(AssetResolver resolver)
        => ExplosiveColorPair.Resolve(nameof(explosiveColorSprite), explosiveColorSprite, resolver);
}

[JsonObject(MemberSerialization.OptIn)]
public class StripeExplosiveData : ExplosiveData
{
    [JsonProperty] public IReadOnlyList<ExplosiveColorPair>? additionalExplosiveColorSprite { get; init; }

    internal override void ResolveReferences(AssetResolver resolver)
    {
        base.ResolveReferences(resolver);
        ExplosiveColorPair.Resolve(nameof(additionalExplosiveColorSprite), additionalExplosiveColorSprite, resolver);
    }
}
