using Newtonsoft.Json;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Data;

/// <summary>
/// The player's stock of the six boosters: per kind the player's amount, the amount the game granted, and
/// whether the kind is unlocked. Written only through <see cref="PlayerBoosterDataMutator"/>.
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class PlayerBoosterData
{
    public const string PLAYER_BOOSTER_SHOVEL_KEY = "PlayerGameShovel";
    public const string PLAYER_SYSTEM_BOOSTER_SHOVEL_KEY = "PlayerGameSystemShovel";
    public const string PLAYER_BOOSTER_SHOVEL_UNLOCKED_KEY = "PlayerGameShovelUnlock";
    public const string PREFIX_PLAYER_BOOSTER_NEW_SHOVEL_KEY = "PlayerGameShovelNew";
    public const string PREFIX_PLAYER_SYSTEM_BOOSTER_NEW_SHOVEL_KEY = "PlayerGameSystemShovelNew";
    public const string PREFIX_PLAYER_BOOSTER_NEW_SHOVEL_UNLOCK_KEY = "PlayerGameShovelNewUnlock";
    public const string PREFIX_PLAYER_BOOSTER_KEY = "PlayerGameBooster";
    public const string PREFIX_PLAYER_SYSTEM_BOOSTER_KEY = "PlayerGameSystemBooster";
    public const string PREFIX_PLAYER_BOOSTER_UNLOCK_KEY = "PlayerGameBoosterUnlock";

    public const string BOOSTER_STRIPE_AREA_IDX = "0";
    public const string BOOSTER_RAINBOW_IDX = "1";
    public const string BOOSTER_DOUBLE_FLYING_IDX = "2";
    public const string SHOVEL_STRIPE_IDX = "1";
    public const string SHOVEL_AREA_IDX = "2";

    [JsonProperty(Order = 1)] public ObscuredIntReactiveProperty shovel { get; private set; } = new();
    [JsonProperty(Order = 2)] public ObscuredIntReactiveProperty systemShovel { get; private set; } = new();
    [JsonProperty(Order = 3)] public ObscuredBoolReactiveProperty shovelUnlocked { get; private set; } = new();
    [JsonProperty(Order = 4)] public ObscuredIntReactiveProperty shovelStripe { get; private set; } = new();
    [JsonProperty(Order = 5)] public ObscuredIntReactiveProperty systemShovelStripe { get; private set; } = new();
    [JsonProperty(Order = 6)] public ObscuredBoolReactiveProperty shovelStripeUnlocked { get; private set; } = new();
    [JsonProperty(Order = 7)] public ObscuredIntReactiveProperty shovelArea { get; private set; } = new();
    [JsonProperty(Order = 8)] public ObscuredIntReactiveProperty systemShovelArea { get; private set; } = new();
    [JsonProperty(Order = 9)] public ObscuredBoolReactiveProperty shovelAreaUnlocked { get; private set; } = new();
    [JsonProperty(Order = 10)] public ObscuredIntReactiveProperty boosterStripeArea { get; private set; } = new();
    [JsonProperty(Order = 11)] public ObscuredIntReactiveProperty systemBoosterStripeArea { get; private set; } = new();
    [JsonProperty(Order = 12)] public ObscuredBoolReactiveProperty boosterStripeAreaUnlocked { get; private set; } = new();
    [JsonProperty(Order = 13)] public ObscuredIntReactiveProperty boosterRainbow { get; private set; } = new();
    [JsonProperty(Order = 14)] public ObscuredIntReactiveProperty systemBoosterRainbow { get; private set; } = new();
    [JsonProperty(Order = 15)] public ObscuredBoolReactiveProperty boosterRainbowUnlocked { get; private set; } = new();
    [JsonProperty(Order = 16)] public ObscuredIntReactiveProperty boosterDoubleFlying { get; private set; } = new();
    [JsonProperty(Order = 17)] public ObscuredIntReactiveProperty systemBoosterDoubleFlying { get; private set; } = new();
    [JsonProperty(Order = 18)] public ObscuredBoolReactiveProperty boosterDoubleFlyingUnlocked { get; private set; } = new();

    /// <summary>The amount of a kind and source, or none for a kind outside RAINBOW to SHOVEL_AREA.</summary>
    internal ObscuredIntReactiveProperty? GetAmountProperty(BoosterType boosterType, PlayerBoosterSource source)
    {
        var system = source == PlayerBoosterSource.SYSTEM;
        return boosterType switch
        {
            BoosterType.RAINBOW => system ? systemBoosterRainbow : boosterRainbow,
            BoosterType.STRIPE_AREA => system ? systemBoosterStripeArea : boosterStripeArea,
            BoosterType.DOUBLE_FLYING => system ? systemBoosterDoubleFlying : boosterDoubleFlying,
            BoosterType.SHOVEL => system ? systemShovel : shovel,
            BoosterType.SHOVEL_STRIPE => system ? systemShovelStripe : shovelStripe,
            BoosterType.SHOVEL_AREA => system ? systemShovelArea : shovelArea,
            _ => null,
        };
    }

    /// <summary>The unlock flag of a kind, or none for a kind outside RAINBOW to SHOVEL_AREA.</summary>
    internal ObscuredBoolReactiveProperty? GetUnlockProperty(BoosterType boosterType) => boosterType switch
    {
        BoosterType.RAINBOW => boosterRainbowUnlocked,
        BoosterType.STRIPE_AREA => boosterStripeAreaUnlocked,
        BoosterType.DOUBLE_FLYING => boosterDoubleFlyingUnlocked,
        BoosterType.SHOVEL => shovelUnlocked,
        BoosterType.SHOVEL_STRIPE => shovelStripeUnlocked,
        BoosterType.SHOVEL_AREA => shovelAreaUnlocked,
        _ => null,
    };
}
