/*
 * Holds three reactive properties for each booster kind: a player amount, a system amount and an
 * unlock flag. GetAmountProperty and GetUnlockProperty map a BoosterType to the live property, and
 * PlayerBoosterDataMutator reads or writes through what they return. Both return null for a kind
 * they don't list, which the mutator turns into a read of 0 or false and a write that does
 * nothing. A new kind therefore needs its properties and an arm in both switches, or its changes
 * are silently lost.
 */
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
    /// <summary>
    /// The plain shovel has three complete keys of its own, while the other kinds share the PREFIX_
    /// families below. A changed text no longer matches data stored under the old one.
    /// </summary>
    public const string PLAYER_BOOSTER_SHOVEL_KEY = "PlayerGameShovel";
    public const string PLAYER_SYSTEM_BOOSTER_SHOVEL_KEY = "PlayerGameSystemShovel";
    public const string PLAYER_BOOSTER_SHOVEL_UNLOCKED_KEY = "PlayerGameShovelUnlock";
    public const string PREFIX_PLAYER_BOOSTER_NEW_SHOVEL_KEY = "PlayerGameShovelNew";
    public const string PREFIX_PLAYER_SYSTEM_BOOSTER_NEW_SHOVEL_KEY = "PlayerGameSystemShovelNew";
    public const string PREFIX_PLAYER_BOOSTER_NEW_SHOVEL_UNLOCK_KEY = "PlayerGameShovelNewUnlock";
    public const string PREFIX_PLAYER_BOOSTER_KEY = "PlayerGameBooster";
    public const string PREFIX_PLAYER_SYSTEM_BOOSTER_KEY = "PlayerGameSystemBooster";
    public const string PREFIX_PLAYER_BOOSTER_UNLOCK_KEY = "PlayerGameBoosterUnlock";

    /// <summary>
    /// An index tells kinds apart only within its own family: "1" is both BOOSTER_RAINBOW_IDX and
    /// SHOVEL_STRIPE_IDX, so it means nothing without knowing whether a booster or a shovel is
    /// meant.
    /// </summary>
    public const string BOOSTER_STRIPE_AREA_IDX = "0";
    public const string BOOSTER_RAINBOW_IDX = "1";
    public const string BOOSTER_DOUBLE_FLYING_IDX = "2";
    public const string SHOVEL_STRIPE_IDX = "1";
    public const string SHOVEL_AREA_IDX = "2";

    /// <summary>
    /// The attribute numbers run from 1 to 18 without a gap, three to a kind: player amount, system
    /// amount, unlock flag. This class never replaces a property after its initializer; changes go
    /// through Value, so code holding the property keeps seeing the current amount.
    /// </summary>
    [SavedBooster(1, BoosterType.SHOVEL, PlayerBoosterSource.PLAYER)] public ObscuredIntReactiveProperty shovel { get; private set; } = new();
    [SavedBooster(2, BoosterType.SHOVEL, PlayerBoosterSource.SYSTEM)] public ObscuredIntReactiveProperty systemShovel { get; private set; } = new();
    /// <summary>
    /// The attribute names no source here because the flag covers the whole kind, whichever source
    /// its boosters came from. The flag and the amounts are independent: the mutator changes
    /// amounts without looking at it, so a locked kind can hold stock.
    /// </summary>
    [SavedBooster(3, BoosterType.SHOVEL)] public ObscuredBoolReactiveProperty shovelUnlocked { get; private set; } = new();
    [SavedBooster(4, BoosterType.SHOVEL_STRIPE, PlayerBoosterSource.PLAYER)] public ObscuredIntReactiveProperty shovelStripe { get; private set; } = new();
    [SavedBooster(5, BoosterType.SHOVEL_STRIPE, PlayerBoosterSource.SYSTEM)] public ObscuredIntReactiveProperty systemShovelStripe { get; private set; } = new();
    [SavedBooster(6, BoosterType.SHOVEL_STRIPE)] public ObscuredBoolReactiveProperty shovelStripeUnlocked { get; private set; } = new();
    [SavedBooster(7, BoosterType.SHOVEL_AREA, PlayerBoosterSource.PLAYER)] public ObscuredIntReactiveProperty shovelArea { get; private set; } = new();
    [SavedBooster(8, BoosterType.SHOVEL_AREA, PlayerBoosterSource.SYSTEM)] public ObscuredIntReactiveProperty systemShovelArea { get; private set; } = new();
    [SavedBooster(9, BoosterType.SHOVEL_AREA)] public ObscuredBoolReactiveProperty shovelAreaUnlocked { get; private set; } = new();
    [SavedBooster(10, BoosterType.STRIPE_AREA, PlayerBoosterSource.PLAYER)] public ObscuredIntReactiveProperty boosterStripeArea { get; private set; } = new();
    [SavedBooster(11, BoosterType.STRIPE_AREA, PlayerBoosterSource.SYSTEM)] public ObscuredIntReactiveProperty systemBoosterStripeArea { get; private set; } = new();
    [SavedBooster(12, BoosterType.STRIPE_AREA)] public ObscuredBoolReactiveProperty boosterStripeAreaUnlocked { get; private set; } = new();
    [SavedBooster(13, BoosterType.RAINBOW, PlayerBoosterSource.PLAYER)] public ObscuredIntReactiveProperty boosterRainbow { get; private set; } = new();
    [SavedBooster(14, BoosterType.RAINBOW, PlayerBoosterSource.SYSTEM)] public ObscuredIntReactiveProperty systemBoosterRainbow { get; private set; } = new();
    [SavedBooster(15, BoosterType.RAINBOW)] public ObscuredBoolReactiveProperty boosterRainbowUnlocked { get; private set; } = new();
    [SavedBooster(16, BoosterType.DOUBLE_FLYING, PlayerBoosterSource.PLAYER)] public ObscuredIntReactiveProperty boosterDoubleFlying { get; private set; } = new();
    [SavedBooster(17, BoosterType.DOUBLE_FLYING, PlayerBoosterSource.SYSTEM)] public ObscuredIntReactiveProperty systemBoosterDoubleFlying { get; private set; } = new();
    [SavedBooster(18, BoosterType.DOUBLE_FLYING)] public ObscuredBoolReactiveProperty boosterDoubleFlyingUnlocked { get; private set; } = new();

    /// <summary>The amount of a kind and source, or none for a kind outside RAINBOW to SHOVEL_AREA.</summary>
    internal ObscuredIntReactiveProperty? GetAmountProperty(BoosterType boosterType, PlayerBoosterSource source)
    {
        // Just SYSTEM selects the granted amount; PLAYER and any undefined source number fall
        // through to the player's amount.
        var system = source == PlayerBoosterSource.SYSTEM;
        // Returns the property itself, not its number, so a write to Value lands in this record.
        // For example, with systemBoosterRainbow at 2 and boosterRainbow at 5, spending 3 RAINBOW
        // through the mutator fetches the SYSTEM property and takes 2, then the PLAYER property
        // and takes 1, leaving 0 and 4.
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
