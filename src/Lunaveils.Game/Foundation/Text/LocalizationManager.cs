using Lunaveils.Engine.Content;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Storage;

namespace Orvani.Lunaveils.Foundation;

/// <summary>
/// The localisation package: one term table per language (a term file under "Localization/" named by its
/// language code), the current language, kept in the preferences and selected again at the next start,
/// and the localise event raised whenever a language is made current. A term that the current language
/// lacks is taken from "en-US"; a term that neither has is missing.
/// </summary>
public sealed class LocalizationManager
{
    public const string DefaultLanguage = "en-US";
    public const string TermsFolder = "Localization";
    public const string CurrentLanguagePreferenceKey = "Localization/CurrentLanguage";

    private readonly ResourceStore _resources;
    private readonly IPreferences _preferences;
    private readonly AreaLogger _log;
    private readonly Dictionary<string, TermTable> _tables = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<string> _languages = new();
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);
    private TermTable _current = TermTable.Empty(DefaultLanguage);
    private TermTable _fallback = TermTable.Empty(DefaultLanguage);
    private bool _loaded;
    private LocalizationWrapper? _wrapper;

    public LocalizationManager(ResourceStore resources, ILogger log, IPreferences preferences)
    {
        _resources = resources;
        _preferences = preferences;
        _log = new AreaLogger(log, LogPrefix.Localization);
    }

    /// <summary>The text facade over this package.</summary>
    public LocalizationWrapper Wrapper => _wrapper ??= new LocalizationWrapper(this);

    /// <summary>Raised after a language has been made current (views re-read their texts).</summary>
    public event Action? LocalizeEvent;

    /// <summary>Codes of the languages that have a term file, in file-name order.</summary>
    public IReadOnlyList<string> Languages
    {
        get
        {
            EnsureLoaded();
            return _languages;
        }
    }

    public string CurrentLanguage
    {
        get
        {
            EnsureLoaded();
            return _current.LanguageCode;
        }
    }

    /// <summary>
    /// Finds the package's language for a code: the same code (any letter case), else the first language
    /// whose language part (before '-') is the code's, so "en-GB" and "en" find "en-US".
    /// </summary>
    public bool TryFindLanguage(string? code, out string languageCode)
    {
        EnsureLoaded();
        languageCode = "";
        if (string.IsNullOrWhiteSpace(code)) return false;
        foreach (var known in _languages)
        {
            if (!string.Equals(known, code, StringComparison.OrdinalIgnoreCase)) continue;
            languageCode = known;
            return true;
        }
        var part = LanguagePart(code);
        foreach (var known in _languages)
        {
            if (!string.Equals(LanguagePart(known), part, StringComparison.OrdinalIgnoreCase)) continue;
            languageCode = known;
            return true;
        }
        return false;
    }

    public bool HasLanguage(string? code) => TryFindLanguage(code, out _);

    /// <summary>
    /// Makes a language current, keeps it in the preferences and raises the localise event; false (and no
    /// change) when the package has no such language.
    /// </summary>
    public bool SetCurrentLanguage(string code)
    {
        if (!TryFindLanguage(code, out var found)) return false;
        _current = _tables[found];
        try
        {
            _preferences.SetString(CurrentLanguagePreferenceKey, found);
        }
        catch (StorageException e)
        {
            _log.Exception(e, "Keeping the current language");
        }
        LocalizeEvent?.Invoke();
        return true;
    }

    /// <summary>The term's text in the current language (else in "en-US"); false when neither has it.</summary>
    public bool TryGetTranslation(string term, out string translation)
    {
        EnsureLoaded();
        if (_current.TryGet(term, out translation)) return true;
        return _fallback.TryGet(term, out translation);
    }

    /// <summary>
    /// The names of the terms directly or further under <paramref name="category"/> ("Dialogues/A01-D01-01-0" holds
    /// "Dialogues/A01-D01-01-0/01"), in the current language or in "en-US", in ordinal order.
    /// </summary>
    public List<string> GetTermsInCategory(string category)
    {
        EnsureLoaded();
        var prefix = category.EndsWith('/') ? category : category + "/";
        var terms = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var term in _current.Terms.Keys)
            if (term.StartsWith(prefix, StringComparison.Ordinal)) terms.Add(term);
        foreach (var term in _fallback.Terms.Keys)
            if (term.StartsWith(prefix, StringComparison.Ordinal)) terms.Add(term);
        return [.. terms];
    }

    /// <summary>The term's text; a missing term shows its key, and is logged the first time it is asked for.</summary>
    public string GetTranslation(string term)
    {
        if (TryGetTranslation(term, out var text)) return text;
        if (_reportedMissing.Add(term)) _log.Warning($"Term not found: '{term}' ({CurrentLanguage})");
        return term;
    }

    private static string LanguagePart(string code)
    {
        var dash = code.IndexOf('-');
        return dash < 0 ? code : code[..dash];
    }

    private void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        foreach (var file in _resources.LoadAllTexts(TermsFolder))
        {
            var code = file.Path[(file.Path.LastIndexOf('/') + 1)..];
            _tables[code] = TermTable.Parse(code, file.Text, _log.Warning);
            _languages.Add(code);
        }
        if (_tables.TryGetValue(DefaultLanguage, out var english)) _fallback = english;
        else _log.Error($"No term file for {DefaultLanguage}; every text shows its key");
        _current = _fallback;
        var kept = ReadKeptLanguage();
        if (kept is not null && TryFindLanguage(kept, out var found)) _current = _tables[found];
    }

    private string? ReadKeptLanguage()
    {
        try
        {
            return _preferences.GetString(CurrentLanguagePreferenceKey, "") is { Length: > 0 } kept ? kept : null;
        }
        catch (StorageException e)
        {
            _log.Exception(e, "Reading the kept language");
            return null;
        }
    }
}
