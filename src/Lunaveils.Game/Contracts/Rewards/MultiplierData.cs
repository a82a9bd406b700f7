using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Contracts;

/// <summary>What a multiplier row boosts, by the text its row names.</summary>
public enum MultiplierTargetKey
{
    NONE = 0,

    /// <summary>The stars of a won level; declared, not asked for by the game.</summary>
    [StringValue("NORMAL_WIN_DUST")] NORMAL_WIN_DUST = 1,

    /// <summary>The coins of a shop product.</summary>
    [StringValue("IAP_COIN")] IAP_COIN = 2,
}

/// <summary>One reward multiplier row of the configuration.</summary>
public class MultiplierData
{
    public const float MULTIPLIER_DEFAULT_VALUE = 1.0f;

    public string ID = "";

    /// <summary>The target's text ("NORMAL_WIN_DUST", "IAP_COIN"), compared exactly.</summary>
    public string multiplierTargetKey = "";

    /// <summary>The extra fraction: the factor applied is this value plus one.</summary>
    public float multiplierValue = MULTIPLIER_DEFAULT_VALUE;
}
