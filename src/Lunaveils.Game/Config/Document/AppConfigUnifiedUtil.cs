using System.Globalization;

namespace Orvani.Lunaveils.Config;

public static class AppConfigUnifiedUtil
{
    /// <summary>
    /// <paramref name="second"/> unless <paramref name="first"/> has the strictly greater configVersion; ties go to the second.
    /// </summary>
    /// <exception cref="FormatException">Either document has no ver section or no valid configVersion.</exception>
    public static AppConfigUnified GetNewerAppConfig(AppConfigUnified first, AppConfigUnified second)
    {
        ArgumentNullException.ThrowIfNull(first);
        ArgumentNullException.ThrowIfNull(second);
        var a = ParseConfigVersion(first.ver?.configVersion);
        var b = ParseConfigVersion(second.ver?.configVersion);
        return a.CompareTo(b) > 0 ? first : second;
    }

    /// <summary>
    /// Two to four dot-separated non-negative decimal integers. A missing component is lower than any value
    /// (1.2 &lt; 1.2.0 &lt; 1.2.0.0), as <see cref="Version"/> compares them.
    /// </summary>
    /// <exception cref="FormatException">Anything else: one component, more than four, letters, signs, blanks, empty or missing text.</exception>
    public static Version ParseConfigVersion(string? text)
    {
        if (string.IsNullOrEmpty(text)) throw new FormatException("The configuration has no configVersion.");
        var parts = text.Split('.');
        if (parts.Length is < 2 or > 4) throw NotAVersion(text);
        var numbers = new int[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            var part = parts[i];
            if (part.Length == 0 || !part.All(char.IsAsciiDigit)
                || !int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out numbers[i]))
                throw NotAVersion(text);
        }
        return numbers.Length switch
        {
            2 => new Version(numbers[0], numbers[1]),
            3 => new Version(numbers[0], numbers[1], numbers[2]),
            _ => new Version(numbers[0], numbers[1], numbers[2], numbers[3]),
        };
    }

    private static FormatException NotAVersion(string text) => new($"Not a configuration version: '{text}'.");
}
