using System.Globalization;
using System.Numerics;
using System.Text;

namespace Quenlo.Utilities;

public static class StringUtils
{
    /// <summary>The most shared count texts there can be; a count past it is made each time it is asked for.</summary>
    public const int MaxSharedCounts = 1 << 16;

    // Replaced by a larger copy when a level prepares counts past its end; readers take the field once, so a
    // reader on another thread sees the old table or the new one, both right.
    private static string?[] _countTexts = new string?[1024];
    private static readonly object CountTextsGrowing = new();

    /// <summary>
    /// The invariant text of a whole number; those from 0 to 1023, and up to what a level prepared, are made once and
    /// shared, so a counter shown on every move allocates nothing.
    /// </summary>
    public static string CountText(int n)
    {
        var texts = _countTexts;
        if ((uint)n >= (uint)texts.Length) return n.ToString(CultureInfo.InvariantCulture);
        return texts[n] ??= n.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Makes the shared texts from 0 to <paramref name="upTo"/> now (at a level's load, say) instead of when first
    /// shown, making room for them first (up to <see cref="MaxSharedCounts"/>).
    /// </summary>
    public static void PrepareCountTexts(int upTo)
    {
        if (upTo >= _countTexts.Length && _countTexts.Length < MaxSharedCounts)
        {
            lock (CountTextsGrowing)
            {
                var old = _countTexts;
                if (upTo >= old.Length)
                {
                    var grown = new string?[(int)Math.Min(MaxSharedCounts, (long)upTo + 1)];
                    Array.Copy(old, grown, old.Length);
                    _countTexts = grown;
                }
            }
        }
        for (var n = 0; n <= upTo && n < _countTexts.Length; n++) CountText(n);
    }

    private static readonly string?[] ClockTexts = new string?[4096];

    /// <summary>
    /// Whole seconds as minutes and seconds, 125 reading "2:05"; those under 4096 are made once and shared, so a
    /// clock shown on every frame allocates nothing.
    /// </summary>
    public static string ClockText(int seconds)
    {
        if ((uint)seconds >= (uint)ClockTexts.Length) return FormatClock(seconds);
        return ClockTexts[seconds] ??= FormatClock(seconds);
    }

    /// <summary>Makes the shared clock texts from 0 to <paramref name="upTo"/> seconds now instead of when first shown.</summary>
    public static void PrepareClockTexts(int upTo)
    {
        for (var n = 0; n <= upTo && n < ClockTexts.Length; n++) ClockText(n);
    }

    private static string FormatClock(int seconds) => string.Format(CultureInfo.InvariantCulture, "{0:0}:{1:00}", seconds / 60, seconds % 60);

    /// <summary>"PlayerName" becomes "Player name": each later capital turns into a blank and its lower-case form.</summary>
    public static string DisplayCamelCaseString(string camelCase)
    {
        ArgumentNullException.ThrowIfNull(camelCase);
        if (camelCase.Length == 0) throw new ArgumentOutOfRangeException(nameof(camelCase), "The text is empty.");
        var sb = new StringBuilder(camelCase.Length * 2);
        sb.Append(camelCase[0]);
        for (var i = 1; i < camelCase.Length; i++)
        {
            var c = camelCase[i];
            if (char.IsUpper(c)) sb.Append(' ').Append(char.ToLowerInvariant(c));
            else sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>Rich-text colour markup; the colour is (r, g, b, a) in 0..1, alpha ignored.</summary>
    public static string GetColorizedString(string text, Vector4 color) => "<color=#" + ToHexRgb(color) + ">" + text + "</color>";

    /// <summary>Bracket colour markup.</summary>
    public static string GetNguiColoriedString(string text, Vector4 color) => "[" + ToHexRgb(color) + "]" + text + "[-]";

    public static string GetTimeFormattedString(int hours, int minutes, int seconds)
        => string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", hours, minutes, seconds);

    public static string GetTimeFormattedString(int minutes, int seconds)
        => string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, seconds);

    /// <summary>Seconds rounded up, as minutes and seconds with at least two digits each ("01:00" for 59.2).</summary>
    public static string GetMinutesConversion(float seconds)
    {
        var total = Math.Ceiling((double)seconds);
        var minutes = Math.Floor(total / 60);
        var rest = Math.Floor(total - minutes * 60);
        return TwoDigits(minutes) + ":" + TwoDigits(rest);
    }

    /// <summary>RRGGBB: each channel clamped to 0..1, times 255, rounded.</summary>
    public static string ToHexRgb(Vector4 color)
        => string.Concat(Channel(color.X).ToString("X2", CultureInfo.InvariantCulture),
            Channel(color.Y).ToString("X2", CultureInfo.InvariantCulture),
            Channel(color.Z).ToString("X2", CultureInfo.InvariantCulture));

    private static int Channel(float value) => float.IsNaN(value) ? 0 : (int)Math.Round(Math.Clamp(value, 0f, 1f) * 255f);

    private static string TwoDigits(double value)
    {
        var text = value.ToString("0", CultureInfo.InvariantCulture);
        return text.Length == 1 ? "0" + text : text;
    }
}
