using System.Text;

namespace Orvani.Lunaveils.Foundation;

/// <summary>
/// The one way the game's texts are looked up, with the game's term prefixes and the expansion of terms
/// embedded between braces. The running game's facade is bound in the project container (code with a container
/// injects it); its language and terms are the localisation package's. A facade made over a fixed table serves
/// a scene shown on its own and tests. A missing term shows its key.
/// </summary>
public sealed class LocalizationWrapper
{
    public const string SplashPrefix = "Splash/";
    public const string DialoguePrefix = "Dialogues/";
    public const string IAPTitlePrefix = "IAP/title/";

    private static readonly char[] Braces = ['{', '}'];

    // The project container's facade. It follows the flow of execution, so each test's world keeps its own.
    private static readonly AsyncLocal<LocalizationWrapper?> Ambient = new();

    private readonly LocalizationManager? _package;
    private IReadOnlyDictionary<string, string>? _table;

    /// <summary>A facade over a fixed table of one language; without one every term reads as itself.</summary>
    public LocalizationWrapper(IReadOnlyDictionary<string, string>? table = null)
    {
        _table = table;
    }

    /// <summary>The facade of a localisation package.</summary>
    public LocalizationWrapper(LocalizationManager package)
    {
        _package = package;
    }

    /// <summary>
    /// The static way to the project container's facade, for code without a container (authored data); set once by
    /// the project start. Before that, a facade without terms.
    /// </summary>
    public static LocalizationWrapper Current
    {
        get => Ambient.Value ?? new LocalizationWrapper();
        set => Ambient.Value = value;
    }

    /// <summary>The localisation package behind this facade; none for a facade over a fixed table.</summary>
    public LocalizationManager? Package => _package;

    /// <summary>Whether any text can be looked up (a package, or a table).</summary>
    public bool HasTable => _package is not null || _table is not null;

    /// <summary>Replaces the fixed table of a facade made over one.</summary>
    public void SetTable(IReadOnlyDictionary<string, string>? table)
    {
        if (_package is not null) throw new InvalidOperationException("The facade of the localisation package takes its terms from the package.");
        _table = table;
    }

    /// <summary>
    /// The term's text in the current language; with <paramref name="parse"/>, each term written between
    /// braces inside it is replaced by its own text (one level). A missing term shows its key.
    /// </summary>
    public string GetTranslation(string term, bool parse = false)
    {
        if (!TryGetTranslation(term, out var text)) return Missing(term);
        return parse ? ExpandEmbeddedTerms(text) : text;
    }

    /// <summary>The language code this facade's package has current.</summary>
    public string CurrentLanguage => _package?.CurrentLanguage ?? LocalizationManager.DefaultLanguage;

    /// <summary>The current language code of the project's facade (<see cref="Current"/>).</summary>
    public static string GetLanguage() => Current.CurrentLanguage;

    /// <summary>The text with its embedded terms expanded by the project's facade (<see cref="Current"/>).</summary>
    public static string ParseTranslation(string text) => Current.ExpandEmbeddedTerms(text);

    public string GetSplashTranslation(string term, bool parse = false) => GetTranslation(SplashPrefix + term, parse);

    public string GetDialogueTranslation(string dialogueId, bool parse = false) => GetTranslation(DialoguePrefix + dialogueId, parse);

    public string GetIAPTitleTranslation(string productId, bool parse = false) => GetTranslation(IAPTitlePrefix + productId, parse);

    /// <summary>
    /// Cuts the text at every '{' and '}' (both separators, neither kept, empty pieces counted) and replaces
    /// every odd-numbered, non-empty piece by that term's plain text. Braces need not balance. The inserted
    /// texts are not parsed again.
    /// </summary>
    public string ExpandEmbeddedTerms(string text)
    {
        if (text.IndexOfAny(Braces) < 0) return text;
        var sb = new StringBuilder(text.Length + 16);
        var index = 0;
        var start = 0;
        for (var i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '{' && text[i] != '}') continue;
            var segment = text.AsSpan(start, i - start);
            if (index % 2 == 0) sb.Append(segment);
            else if (segment.Length > 0)
            {
                var term = segment.ToString();
                sb.Append(TryGetTranslation(term, out var inserted) ? inserted : Missing(term));
            }
            index++;
            start = i + 1;
        }
        return sb.ToString();
    }

    /// <summary>The names of the terms under a category ("Dialogues/" + a dialogue id), in ordinal order.</summary>
    public List<string> GetTermsInCategory(string category)
    {
        if (_package is not null) return _package.GetTermsInCategory(category);
        var prefix = category.EndsWith('/') ? category : category + "/";
        var terms = new List<string>();
        if (_table is not null)
            foreach (var term in _table.Keys)
                if (term.StartsWith(prefix, StringComparison.Ordinal)) terms.Add(term);
        terms.Sort(StringComparer.Ordinal);
        return terms;
    }

    /// <summary>The term's text, and whether there is one (a package also looks in "en-US").</summary>
    public bool TryGetTranslation(string term, out string text)
    {
        if (_package is not null) return _package.TryGetTranslation(term, out text);
        if (_table is not null && _table.TryGetValue(term, out var found))
        {
            text = found;
            return true;
        }
        text = "";
        return false;
    }

    private string Missing(string term) => _package?.GetTranslation(term) ?? term;
}
