using System.Text;

namespace Orvani.Lunaveils.Localisation;

/// <summary>
/// The one way the game's texts are looked up, with the game's term prefixes and the expansion of terms
/// embedded between braces. It holds no state: the language and the terms are the package's
/// (<see cref="LocalizationManager.Current"/>). Before the package exists every text is its key.
/// </summary>
public static class LocalizationWrapper
{
    public const string SplashPrefix = "Splash/";
    public const string DialoguePrefix = "Dialogues/";
    public const string IAPTitlePrefix = "IAP/title/";

    /// <summary>
    /// The term's text in the current language; with <paramref name="parse"/>, each term written between
    /// braces inside it is replaced by its own text (one level). A missing term shows its key.
    /// </summary>
    public static string GetTranslation(string term, bool parse = false)
    {
        var package = LocalizationManager.Current;
        if (package is null) return term;
        if (!package.TryGetTranslation(term, out var text)) return package.GetTranslation(term);
        return parse ? ParseTranslation(text) : text;
    }

    public static string GetLanguage() => LocalizationManager.Current?.CurrentLanguage ?? LocalizationManager.DefaultLanguage;

    public static string GetSplashTranslation(string term, bool parse = false) => GetTranslation(SplashPrefix + term, parse);

    public static string GetDialogueTranslation(string dialogueId, bool parse = false) => GetTranslation(DialoguePrefix + dialogueId, parse);

    public static string GetIAPTitleTranslation(string productId, bool parse = false) => GetTranslation(IAPTitlePrefix + productId, parse);

    /// <summary>
    /// Cuts the text at every '{' and '}' (both separators, neither kept, empty pieces counted) and replaces
    /// every odd-numbered, non-empty piece by that term's plain text. Braces need not balance. The inserted
    /// texts are not parsed again.
    /// </summary>
    public static string ParseTranslation(string text)
    {
        if (text.IndexOfAny(Braces) < 0) return text;
        var package = LocalizationManager.Current;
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
                sb.Append(package?.GetTranslation(term) ?? term);
            }
            index++;
            start = i + 1;
        }
        return sb.ToString();
    }

    private static readonly char[] Braces = ['{', '}'];
}
