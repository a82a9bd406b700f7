using System.Collections.Concurrent;
using System.Globalization;

namespace Orvani.Lunaveils.Foundation;

/// <summary>
/// Server time (UTC+7), Unix seconds, range tests and countdown texts. Every reading of the clock or of the
/// device's time zone goes through a <see cref="TimeProvider"/> (the system one when none is given).
/// </summary>
public static class DateTimeUtility
{
    public static readonly DateTime UNIX_EPOCH = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>The server's offset from UTC, in hours.</summary>
    public const double MULTIPLIER_SERVER_UTC = 7.0;

    /// <summary>
    /// The device time zone's offset from UTC at <paramref name="now"/>, in hours. Offsets with minutes are
    /// exact fractions (UTC+5:30 gives 5.5), so the server time stays exactly UTC+7 in every zone.
    /// </summary>
    public static float DateTime_GetCurrentUTC(DateTime now, TimeProvider? clock = null)
        => (float)(clock ?? TimeProvider.System).LocalTimeZone.GetUtcOffset(now).TotalHours;

    /// <summary>Server time: the device's local time moved to UTC+7.</summary>
    public static DateTime NowUTC(TimeProvider? clock = null)
    {
        // Local time minus the device offset is UTC; the result is server wall-clock time, neither UTC nor device-local.
        var utc = (clock ?? TimeProvider.System).GetUtcNow().UtcDateTime;
        return DateTime.SpecifyKind(utc, DateTimeKind.Unspecified).AddHours(MULTIPLIER_SERVER_UTC);
    }

    /// <summary><paramref name="utcTime"/> plus the device's offset from UTC at the current moment.</summary>
    public static DateTime UTCToLocalTime(DateTime utcTime, TimeProvider? clock = null)
        => utcTime + (clock ?? TimeProvider.System).GetLocalNow().Offset;

    /// <summary>Seconds, with fraction, from <see cref="UNIX_EPOCH"/> to now.</summary>
    public static double GetUnixTimestampNow(TimeProvider? clock = null)
        => ((clock ?? TimeProvider.System).GetUtcNow().UtcDateTime - UNIX_EPOCH).TotalSeconds;

    /// <summary>start ≤ time ≤ end, by ticks only (the kind is not looked at).</summary>
    public static bool InclusiveBetween(DateTime time, DateTime start, DateTime end)
        => start.Ticks <= time.Ticks && time.Ticks <= end.Ticks;

    /// <summary>start &lt; time &lt; end, by ticks only.</summary>
    public static bool ExclusiveBetween(DateTime time, DateTime start, DateTime end)
        => start.Ticks < time.Ticks && time.Ticks < end.Ticks;

    /// <summary>"mm:ss" below one hour, otherwise "h:mm:ss" with the total hours (not wrapped at 24).</summary>
    public static string ToTimeString(TimeSpan span)
    {
        var hours = (int)span.TotalHours;
        var minutes = HourToStringOptimizer.GetStringNumber(span.Minutes);
        var seconds = HourToStringOptimizer.GetStringNumber(span.Seconds);
        return hours <= 0
            ? string.Concat(minutes, ":", seconds)
            : string.Concat(HourToStringOptimizer.GetStringNumber(hours), ":", minutes, ":", seconds);
    }

    /// <summary>The term of a countdown of a day or more: days, then hours.</summary>
    public const string DaysHoursTerm = "UI-new/general/time_days_hours";

    /// <summary>
    /// The countdown of an event that runs for weeks: from one day up its days and hours in the player's language
    /// (a clock of a thousand hours reads as nothing), below a day as <see cref="ToTimeString"/>.
    /// </summary>
    public static string ToCountdownString(TimeSpan span)
    {
        if (span.TotalDays < 1) return ToTimeString(span);
        var format = LocalizationWrapper.Current.TryGetTranslation(DaysHoursTerm, out var text) ? text : "{0}d {1}h";
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, format, (int)span.TotalDays, span.Hours);
    }

    /// <summary>Whole seconds (halves to even) as "mm:ss"; minutes are not wrapped (3600 gives 60:00).</summary>
    public static string ToMMSS(double seconds)
    {
        var total = (int)Math.Round(seconds, MidpointRounding.ToEven);
        // Countdowns write this once a second: the texts of the first hour are made once.
        if (total >= 0 && total < MMSSCacheSize) return (_mmss ??= MakeMMSS())[total];
        return FormatMMSS(total);
    }

    private const int MMSSCacheSize = 3600;
    private static string[]? _mmss;

    private static string[] MakeMMSS()
    {
        var texts = new string[MMSSCacheSize];
        for (var i = 0; i < texts.Length; i++) texts[i] = FormatMMSS(i);
        return texts;
    }

    private static string FormatMMSS(int total)
        => string.Concat(HourToStringOptimizer.GetStringNumber(total / 60), ":", HourToStringOptimizer.GetStringNumber(total % 60));

    /// <summary>The text form in which date-times are stored: invariant round-trip ("o"), whatever the device's culture.</summary>
    public static string ToDateTimeText(DateTime time) => time.ToString("o", CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads a stored date-time: the invariant round-trip form first, then the current culture's forms, so texts
    /// written before the round-trip form was used still read.
    /// </summary>
    public static bool TryParseDateTimeText(string? text, out DateTime time)
    {
        if (string.IsNullOrEmpty(text))
        {
            time = default;
            return false;
        }
        return DateTime.TryParseExact(text, "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out time)
               || DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out time);
    }

    /// <summary>As <see cref="TryParseDateTimeText"/>; a text in neither form is a <see cref="FormatException"/>.</summary>
    public static DateTime ParseDateTimeText(string text)
        => TryParseDateTimeText(text, out var time) ? time : throw new FormatException($"'{text}' is not a date and time.");

    /// <summary>
    /// Formats with the invariant culture so that a zone specifier ("zzz") shows the time's own offset: +00:00 for
    /// a UTC time, the device's offset for a local one. Unspecified times are taken as UTC. (A plain DateTime
    /// always prints the machine's own offset for "zzz".)
    /// </summary>
    public static string ToZonedText(DateTime time, string format)
    {
        var withOffset = time.Kind == DateTimeKind.Local
            ? new DateTimeOffset(time)
            : new DateTimeOffset(DateTime.SpecifyKind(time, DateTimeKind.Utc));
        return withOffset.ToString(format, CultureInfo.InvariantCulture);
    }
}

/// <summary>Two-digit number texts for the countdowns, made once per number so per-frame timers do not allocate.</summary>
public static class HourToStringOptimizer
{
    private static readonly ConcurrentDictionary<int, string> IntToStringLookup = new();

    /// <summary>n with at least two digits: 5 gives "05", 123 gives "123", -5 gives "-05".</summary>
    public static string GetStringNumber(int n)
        => IntToStringLookup.GetOrAdd(n, static v => v.ToString("00", CultureInfo.InvariantCulture));
}
