namespace Orvani.Lunaveils.Foundation;

/// <summary>
/// The terms of one language, read from a term file of our own format:
/// <code>
/// # a comment
/// [Splash]                      (a section: the keys below are prefixed with "Splash/")
/// INIT_GAME_CONFIG = Checking the game settings
/// []                            (no prefix again)
/// UI-new/general/button/retry = Retry
/// </code>
/// One term a line, "key = text", split at the first '='. In a text "\n" is a line break and "\\" a backslash;
/// spaces around key and text are dropped.
/// </summary>
public sealed class TermTable
{
    private readonly Dictionary<string, string> _terms;

    private TermTable(string languageCode, Dictionary<string, string> terms)
    {
        LanguageCode = languageCode;
        _terms = terms;
    }

    public string LanguageCode { get; }

    public int Count => _terms.Count;

    public IReadOnlyDictionary<string, string> Terms => _terms;

    public bool TryGet(string term, out string text) => _terms.TryGetValue(term, out text!);

    public static TermTable Empty(string languageCode) => new(languageCode, new Dictionary<string, string>(StringComparer.Ordinal));

    /// <summary>Reads a term file; a line that is not a term is reported to <paramref name="warn"/> and skipped.</summary>
    public static TermTable Parse(string languageCode, string text, Action<string>? warn = null)
    {
        var terms = new Dictionary<string, string>(StringComparer.Ordinal);
        var prefix = "";
        var lineNumber = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNumber++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            if (line[0] == '[')
            {
                if (line[^1] != ']')
                {
                    warn?.Invoke($"{languageCode} line {lineNumber}: a section needs a closing ']'");
                    continue;
                }
                var section = line[1..^1].Trim().TrimEnd('/');
                prefix = section.Length == 0 ? "" : section + "/";
                continue;
            }
            var equals = line.IndexOf('=');
            if (equals <= 0)
            {
                warn?.Invoke($"{languageCode} line {lineNumber}: expected 'key = text'");
                continue;
            }
            var key = prefix + line[..equals].Trim();
            var value = Unescape(line[(equals + 1)..].Trim());
            if (!terms.TryAdd(key, value))
            {
                warn?.Invoke($"{languageCode} line {lineNumber}: '{key}' is given twice; the later text is kept");
                terms[key] = value;
            }
        }
        return new TermTable(languageCode, terms);
    }

    private static string Unescape(string value)
    {
        if (value.IndexOf('\\') < 0) return value;
        var sb = new System.Text.StringBuilder(value.Length);
        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            if (c == '\\' && i + 1 < value.Length)
            {
                var next = value[i + 1];
                if (next == 'n') { sb.Append('\n'); i++; continue; }
                if (next == '\\') { sb.Append('\\'); i++; continue; }
            }
            sb.Append(c);
        }
        return sb.ToString();
    }
}
