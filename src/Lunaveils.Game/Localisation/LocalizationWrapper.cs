using System.Text.RegularExpressions;

namespace Orvani.Lunaveils.Localisation;

/// <summary>
/// Term-based texts. Until a language table is loaded every term reads as itself, so a missing text
/// shows its term rather than nothing.
/// </summary>
public sealed partial class LocalizationWrapper
{
    private const int MaxNesting = 8;
    private IReadOnlyDictionary<string, string>? _table;

    public LocalizationWrapper(IReadOnlyDictionary<string, string>? table = null)
    {
        _table = table;
    }

    public bool HasTable => _table is not null;

    public void SetTable(IReadOnlyDictionary<string, string>? table) => _table = table;

    /// <summary>
    /// The text of a term in the current language, or the term itself when it has none. With
    /// <paramref name="parse"/> and a translation present, terms embedded as "{[term]}" are resolved too.
    /// </summary>
    public string GetTranslation(string term, bool parse = false) => Translate(term, parse, 0);

    private string Translate(string term, bool parse, int depth)
    {
        if (_table is null || !_table.TryGetValue(term, out var text)) return term;
        if (!parse || depth >= MaxNesting) return text;
        return EmbeddedTerm().Replace(text, m => Translate(m.Groups[1].Value, parse, depth + 1));
    }

    [GeneratedRegex(@"\{\[([^\[\]{}]+)\]\}")]
    private static partial Regex EmbeddedTerm();
}
