using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Data;

/// <summary>Run-time book-keeping of analytics: the day count that every day number comes from, and where boosters gained now come from.</summary>
public sealed class BookKeepingAnalyticsData(PlayerAnalyticsData playerAnalyticsData, PlayerAnalyticsDataMutator playerAnalyticsDataMutator)
{
    /// <summary>The source the booster-gain event reports for boosters credited from now on.</summary>
    public AnalyticsConst.BoosterFrom boosterFrom { get; set; }

    /// <summary>
    /// Whole days (fraction dropped) from the first play to <paramref name="now"/>. The first call of a new player
    /// records <paramref name="now"/> as the first play and answers 0.
    /// </summary>
    public int GetDayCount(DateTime now)
    {
        var text = playerAnalyticsData.firstPlayDate.Value;
        if (string.IsNullOrEmpty(text))
        {
            playerAnalyticsDataMutator.SetFirstPlayDate(DateTimeUtility.ToDateTimeText(now));
            return 0;
        }
        var first = DateTimeUtility.ParseDateTimeText(text);
        if (first.Kind == DateTimeKind.Local && now.Kind != DateTimeKind.Local) first = first.ToUniversalTime();
        return (int)(now - first).TotalDays;
    }
}
