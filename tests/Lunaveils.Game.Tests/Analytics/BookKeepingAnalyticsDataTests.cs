/*
 * Checks how the day number follows from the stored first play date: an empty date is stamped with
 * the time asked about, and later times count whole days from it. Create returns the player data
 * along with the record, so that a test can see the date written.
 */
using Lunaveils.Game.Tests.Data;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;

namespace Lunaveils.Game.Tests.Analytics;

public sealed class BookKeepingAnalyticsDataTests
{
    private static readonly DateTime First = new(2024, 1, 10, 12, 0, 0, DateTimeKind.Utc);

    private static (BookKeepingAnalyticsData DayCount, PlayerAnalyticsData Data) Create(string firstPlayDate)
    {
        var data = new PlayerAnalyticsData();
        data.firstPlayDate.Value = firstPlayDate;
        return (AnalyticsBookKeeping.Over(data, TimeProvider.System), data);
    }

    [Fact]
    public void The_first_call_of_a_new_player_records_the_first_play_and_answers_day_zero()
    {
        var (dayCount, data) = Create("");

        Assert.Equal(0, dayCount.GetDayCount(First));
        Assert.Equal(DateTimeUtility.ToDateTimeText(First), data.firstPlayDate.Value);
        Assert.Equal(2, dayCount.GetDayCount(First.AddDays(2)));
    }

    /// <summary>
    /// The negative cases tell truncation from rounding down: -1.5 days gives -1, where rounding
    /// down would give -2.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0)]
    [InlineData(0.99, 0)]
    [InlineData(1.0, 1)]
    [InlineData(6.5, 6)]
    [InlineData(-0.5, 0)]
    [InlineData(-1.5, -1)]
    public void Day_numbers_drop_the_fraction_toward_zero(double daysLater, int expected)
    {
        var (dayCount, _) = Create(DateTimeUtility.ToDateTimeText(First));

        Assert.Equal(expected, dayCount.GetDayCount(First.AddDays(daysLater)));
    }
}
