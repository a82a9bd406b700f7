using Newtonsoft.Json;

namespace Orvani.Lunaveils.Data;

[JsonObject(MemberSerialization.OptIn)]
public sealed class PlayerDecorationData
{
    public const string PLAYER_PURCHASED_DECORATION_KEY = "PurchasedDecorations";
    public const string PLAYER_DECORATIONS_INDEXES_KEY = "DecorationsIndexes";

    /// <summary>Confirmed decoration variants, each the quest id, "-" and the variant index; chosen again without paying.</summary>
    [Saved(1, PLAYER_PURCHASED_DECORATION_KEY, AsSet = true)] public ObscuredStringReactiveCollection purchasedDecorations { get; internal set; } = new();

    /// <summary>Per quest id, the index of the chosen decoration variant.</summary>
    [Saved(2, PLAYER_DECORATIONS_INDEXES_KEY)] public Dictionary<string, int> DecorationsIndexes { get; internal set; } = new();
}
