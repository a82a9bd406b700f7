using System.Text.RegularExpressions;

namespace Orvani.Lunaveils.Config;

/// <summary>
/// Level and announcement ids come from downloaded documents and become URLs, save keys and resource paths,
/// so only plain ids are let through.
/// </summary>
public static partial class ContentIds
{
    public const string PATTERN = "^[A-Za-z0-9_-]{1,64}$";

    // \z, not $: in .NET "$" also matches before a final line break, which would let "id\n" through.
    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}\\z", RegexOptions.CultureInvariant)]
    private static partial Regex IdPattern();

    public static bool IsValid(string? id) => id is not null && IdPattern().IsMatch(id);

    /// <exception cref="ArgumentException">The id does not match <see cref="PATTERN"/>.</exception>
    public static string Require(string? id, string what)
    {
        if (IsValid(id)) return id!;
        throw new ArgumentException($"Not a valid {what} id: {Show(id)}; an id is 1 to 64 letters, digits, '_' or '-'.", what + "Id");
    }

    private static string Show(string? id)
    {
        if (id is null) return "none";
        var shown = new string(id.Take(64).Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return "'" + shown + (id.Length > 64 ? "...'" : "'");
    }
}
