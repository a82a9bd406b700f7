/*
 * Pins down the date and time helpers: device offset, server time, Unix time, range tests, display
 * texts and stored date texts. A FakeClock supplies the moment and the device offset, so those
 * results do not depend on the machine's zone. InCulture runs a piece of code under a named
 * culture, to show which texts may vary with it and which may not.
 */
using System.Globalization;
using Orvani.Lunaveils.Foundation;

namespace Lunaveils.Game.Tests.Foundation;

public sealed class DateTimeUtilityTests
{
    private static readonly DateTime Noon = new(2024, 3, 10, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The result is the offset in hours, not a time. Hours and minutes are summed by TimeSpan, so
    /// a negative zone needs both parts negative: -3 and -30 give -3.5.
    /// </summary>
    [Theory]
    [InlineData(7, 0, 7.0)]
    [InlineData(-5, 0, -5.0)]
    [InlineData(0, 0, 0.0)]
    [InlineData(5, 30, 5.5)]
    [InlineData(5, 45, 5.75)]
    [InlineData(-3, -30, -3.5)]
    public void Device_offset_is_its_exact_number_of_hours(int hours, int minutes, double expected)
    {
        var clock = new FakeClock(Noon, new TimeSpan(hours, minutes, 0));
        Assert.Equal(expected, DateTimeUtility.DateTime_GetCurrentUTC(Noon, clock), 5);
    }

    /// <summary>
    /// The device zone must cancel out: 12:00 UTC plus seven hours is 19:00 in every row.
    /// </summary>
    [Theory]
    [InlineData(7, 0)]
    [InlineData(0, 0)]
    [InlineData(-5, 0)]
    [InlineData(5, 30)]
    [InlineData(5, 45)]
    [InlineData(-9, -30)]
    public void Server_time_is_utc_plus_seven_in_every_device_zone(int hours, int minutes)
    {
        var clock = new FakeClock(Noon, new TimeSpan(hours, minutes, 0));
        Assert.Equal(new DateTime(2024, 3, 10, 19, 0, 0), DateTimeUtility.NowUTC(clock));
    }

    [Fact]
    public void Server_time_on_a_device_at_utc_plus_seven_is_its_local_time()
    {
        var clock = new FakeClock(Noon, 7);
        Assert.Equal(clock.GetLocalNow().DateTime, DateTimeUtility.NowUTC(clock));
    }

    [Theory]
    [InlineData(5, 30, "2024-03-10T15:30:00")]
    [InlineData(-5, 0, "2024-03-10T05:00:00")]
    public void UTCToLocalTime_adds_the_device_offset(int hours, int minutes, string expected)
    {
        var clock = new FakeClock(Noon, new TimeSpan(hours, minutes, 0));
        var local = DateTimeUtility.UTCToLocalTime(new DateTime(2024, 3, 10, 10, 0, 0, DateTimeKind.Utc), clock);
        // A tolerance of zero demands the exact tick: 10:00 plus 5:30 is 15:30.
        Assert.Equal(DateTime.Parse(expected, CultureInfo.InvariantCulture), local, TimeSpan.Zero);
    }

    [Theory]
    [InlineData("1970-01-01T00:00:10", 10.0)]
    [InlineData("1970-01-01T00:00:10.5", 10.5)]
    [InlineData("2001-09-09T01:46:40", 1_000_000_000.0)]
    public void Unix_timestamp_counts_seconds_from_the_epoch(string utc, double expected)
    {
        // The device is three hours ahead, yet the expected count starts from the UTC time, so the
        // offset must not leak into it.
        var clock = new FakeClock(DateTime.Parse(utc, CultureInfo.InvariantCulture), 3);
        Assert.Equal(expected, DateTimeUtility.GetUnixTimestampNow(clock), 6);
    }

    [Fact]
    public void Range_tests_differ_only_at_the_ends_and_ignore_the_kind()
    {
        var start = new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        var end = new DateTime(2024, 1, 2, 0, 0, 0, DateTimeKind.Utc);
        // Local on purpose: DateTime comparison looks only at ticks, so this lies between the UTC
        // ends in any machine zone.
        var middle = new DateTime(2024, 1, 1, 12, 0, 0, DateTimeKind.Local);

        Assert.True(DateTimeUtility.InclusiveBetween(start, start, end));
        Assert.True(DateTimeUtility.InclusiveBetween(end, start, end));
        Assert.False(DateTimeUtility.ExclusiveBetween(start, start, end));
        Assert.False(DateTimeUtility.ExclusiveBetween(end, start, end));
        Assert.True(DateTimeUtility.ExclusiveBetween(middle, start, end));
        // One tick past the end is already outside.
        Assert.False(DateTimeUtility.InclusiveBetween(end.AddTicks(1), start, end));
    }

    /// <summary>
    /// Hours are the total and do not roll over into days, so 27 hours read "27:00:01". Fractions
    /// of a second are cut off, not rounded: 3.9 shows as 03.
    /// </summary>
    [Theory]
    [InlineData(0, 59, 59.0, "59:59")]
    [InlineData(1, 0, 0.0, "01:00:00")]
    [InlineData(100, 5, 0.0, "100:05:00")]
    [InlineData(0, 0, 5.0, "00:05")]
    [InlineData(0, 2, 3.9, "02:03")]
    [InlineData(27, 0, 1.0, "27:00:01")]
    [InlineData(0, 0, 0.0, "00:00")]
    public void ToTimeString_shows_hours_from_one_hour_up(int hours, int minutes, double seconds, string expected)
        => Assert.Equal(expected, DateTimeUtility.ToTimeString(new TimeSpan(hours, minutes, 0) + TimeSpan.FromSeconds(seconds)));

    /// <summary>
    /// The seconds are fixed at 2. From one day up, minutes and seconds are dropped and hours are
    /// not padded: 62 days 4:16:02 reads "62d 4h".
    /// </summary>
    [Theory]
    [InlineData(0, 23, 59, "23:59:02")]
    [InlineData(1, 0, 0, "1d 0h")]
    [InlineData(62, 4, 16, "62d 4h")]
    public void ToCountdownString_reads_days_then_hours_from_one_day_up(int days, int hours, int minutes, string expected)
        => Assert.Equal(expected, DateTimeUtility.ToCountdownString(new TimeSpan(days, hours, minutes, 2)));

    /// <summary>
    /// 59.5 rounds to the even 60 and carries into "01:00", while 58.5 rounds down to the even 58.
    /// An hour stays in the minutes as "60:00".
    /// </summary>
    [Theory]
    [InlineData(59.5, "01:00")]
    [InlineData(58.5, "00:58")]
    [InlineData(0.0, "00:00")]
    [InlineData(3600.0, "60:00")]
    [InlineData(125.4, "02:05")]
    public void ToMMSS_rounds_halves_to_even_and_does_not_wrap_minutes(double seconds, string expected)
        => Assert.Equal(expected, DateTimeUtility.ToMMSS(seconds));

    /// <summary>
    /// Padding applies to the digits and not to the sign, so -5 becomes "-05". Assert.Same requires
    /// a repeated call to return the very same string object.
    /// </summary>
    [Theory]
    [InlineData(5, "05")]
    [InlineData(0, "00")]
    [InlineData(123, "123")]
    [InlineData(-5, "-05")]
    public void Number_texts_have_at_least_two_digits_and_are_made_once(int n, string expected)
    {
        Assert.Equal(expected, HourToStringOptimizer.GetStringNumber(n));
        Assert.Same(HourToStringOptimizer.GetStringNumber(n), HourToStringOptimizer.GetStringNumber(n));
    }

    [Theory]
    [InlineData(DateTimeKind.Utc)]
    [InlineData(DateTimeKind.Unspecified)]
    [InlineData(DateTimeKind.Local)]
    public void Stored_date_texts_do_not_depend_on_the_device_culture(DateTimeKind kind)
    {
        // The added ticks of 100 nanoseconds become the fraction .1234567, so a format that loses
        // precision fails the comparison.
        var time = new DateTime(2024, 12, 27, 18, 30, 15, kind).AddTicks(1234567);
        var text = InCulture("th-TH", () => DateTimeUtility.ToDateTimeText(time)); // Buddhist calendar, year 2567

        Assert.StartsWith("2024-12-27T18:30:15.1234567", text);
        var read = InCulture("de-DE", () => DateTimeUtility.ParseDateTimeText(text));
        Assert.Equal(time, read);
        // Checked separately because DateTime equality ignores the kind.
        Assert.Equal(kind, read.Kind);
    }

    [Fact]
    public void Texts_written_in_the_device_culture_still_read()
    {
        // Whole seconds only, since the general culture format used below writes no fraction.
        var time = new DateTime(2024, 12, 27, 18, 30, 0);
        // German text puts the day first, and 27 cannot be a month, so it reads back correctly
        // only if the device culture is tried.
        var legacy = InCulture("de-DE", () => time.ToString(CultureInfo.CurrentCulture));

        Assert.Equal(time, InCulture("de-DE", () => DateTimeUtility.ParseDateTimeText(legacy)));
        // Unreadable or empty text makes the Try form return false, while the plain form throws.
        Assert.False(DateTimeUtility.TryParseDateTimeText("not a date", out _));
        Assert.False(DateTimeUtility.TryParseDateTimeText("", out _));
        Assert.Throws<FormatException>(() => DateTimeUtility.ParseDateTimeText("not a date"));
    }

    [Fact]
    public void Zone_suffix_of_a_utc_time_is_zero_whatever_the_machine_zone()
    {
        const string format = "yyyy-MM-dd HH:mm:ss \"GMT\"zzz";
        var utc = new DateTime(2024, 12, 27, 21, 30, 0, DateTimeKind.Utc);
        var local = new DateTime(2024, 12, 27, 21, 30, 0, DateTimeKind.Local);

        // In a custom format the colon stands for the culture's time separator, a full stop in
        // Finnish, so colons in the result show that the device culture is not used.
        Assert.Equal("2024-12-27 21:30:00 GMT+00:00", InCulture("fi-FI", () => DateTimeUtility.ToZonedText(utc, format)));
        // A local time carries the machine's own offset, so the expected text is computed rather
        // than written out.
        Assert.Equal(new DateTimeOffset(local).ToString(format, CultureInfo.InvariantCulture), DateTimeUtility.ToZonedText(local, format));
    }

    private static T InCulture<T>(string name, Func<T> action)
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
        // The culture is restored even if the action throws; otherwise it would stay set for
        // whatever runs next in this context.
        try { return action(); }
        finally { CultureInfo.CurrentCulture = saved; }
    }
}
