using System.Globalization;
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

    /// <summary>The default of the time-based variant's dates.</summary>
    public const string MULTIPLIER_DEFAULT_DATE_STRING = "1970-01-01T00:00:00Z";

    public string ID = "";

    /// <summary>The target's text ("NORMAL_WIN_DUST", "IAP_COIN"), compared exactly.</summary>
    public string multiplierTargetKey = "";

    /// <summary>The extra fraction: the factor applied is this value plus one.</summary>
    public float multiplierValue = MULTIPLIER_DEFAULT_VALUE;
}

/// <summary>
/// A multiplier row with a time window. The multiplier service reads only its target and value, like any row; the
/// window is this variant's own test.
/// </summary>
[Kept]
public class TimeBasedMultiplierData : MultiplierData
{
    /// <summary>Hours after an encounter during which the multiplier does not apply yet.</summary>
    public float multiplierDuration;

    public string multiplierStartDate = MULTIPLIER_DEFAULT_DATE_STRING;
    public string multiplierEndDate = MULTIPLIER_DEFAULT_DATE_STRING;

    /// <summary>True when the start date is at or before <paramref name="now"/> and the end date at or after it; a date that does not read as one is never in force.</summary>
    public bool IsInTimeWindow(DateTime now)
        => TryRead(multiplierStartDate, out var start) && TryRead(multiplierEndDate, out var end)
            && start <= now.ToUniversalTime() && now.ToUniversalTime() <= end;

    /// <summary>
    /// The row's value at <paramref name="now"/> for an encounter at <paramref name="encounterTime"/>: 1 outside the
    /// window, and 1 while the encounter plus <see cref="multiplierDuration"/> hours is at or after now.
    /// </summary>
    public float GetMultiplierValue(DateTime now, DateTime encounterTime)
    {
        if (!IsInTimeWindow(now)) return 1f;
        // Encounter plus the duration at or after now, measured as a span so no date runs off the calendar.
        return (now.ToUniversalTime() - encounterTime.ToUniversalTime()).TotalHours <= multiplierDuration ? 1f : multiplierValue;
    }

    private static bool TryRead(string text, out DateTime date)
        => DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out date);
}
