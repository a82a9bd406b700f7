using System.Text;

namespace Quenlo.Extension;

public static partial class GameObjectExtensions
{
    /// <summary>Appends the value when it is not empty, then that many line breaks.</summary>
    public static StringBuilder AppendLines(this StringBuilder builder, int lines, string? value)
    {
        if (!string.IsNullOrEmpty(value)) builder.Append(value);
        for (var i = 0; i < lines; i++) builder.AppendLine();
        return builder;
    }

    /// <summary>The member named by the text, ignoring case (a number selects that value); the default for an empty text.</summary>
    public static T ToEnum<T>(this string? value, T defaultValue) where T : struct, Enum
        => string.IsNullOrEmpty(value) ? defaultValue : Enum.Parse<T>(value, ignoreCase: true);

    /// <summary>True when both hold the same distinct elements, ignoring order and repeats.</summary>
    public static bool SetEquals<T>(this IEnumerable<T> first, IEnumerable<T> second, IEqualityComparer<T>? comparer = null)
        => new HashSet<T>(first, comparer).SetEquals(second);
}
