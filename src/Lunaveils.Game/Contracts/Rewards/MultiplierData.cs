namespace Orvani.Lunaveils.Contracts;

/// <summary>One reward multiplier row of the configuration.</summary>
public class MultiplierData
{
    public string ID = "";

    /// <summary>"NORMAL_WIN_DUST" (stars of a won level) or "IAP_COIN" (coins of a shop product).</summary>
    public string multiplierTargetKey = "";

    public float multiplierValue = 1.0f;
}
