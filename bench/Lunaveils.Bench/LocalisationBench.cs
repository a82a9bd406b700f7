/*
 * Times text look-ups, the expansion of terms in braces and the parsing of a term file. Setup
 * loads everything once with the language set to "id", and the look-up and expansion benchmarks
 * share the resulting wrapper.
 */
using BenchmarkDotNet.Attributes;
using Lunaveils.Engine.Content;
using Orvani.Lunaveils.Foundation;
using EngineLogger = Lunaveils.Engine.Logging.Logger;

namespace Lunaveils.Bench;

/// <summary>Text look-ups that every view makes on every language change, and reading a shipped term file.</summary>
[MemoryDiagnoser]
public class LocalisationBench
{
    private LocalizationWrapper _texts = null!;
    private string _englishFile = "";

    [GlobalSetup]
    public void Setup()
    {
        var resources = new ResourceStore(new EngineLogger());
        var package = new LocalizationManager(resources, new EngineLogger(), new Orvani.Lunaveils.Tests.Localisation.MemoryPreferences());
        package.SetCurrentLanguage("id");
        _texts = package.Wrapper;
        // A missing file stops the setup with a clear message instead of handing null to the
        // parser.
        _englishFile = resources.LoadText("Localization/en-US") ?? throw new InvalidOperationException("No shipped en-US term file.");
    }

    [Benchmark]
    public string Translation()
    {
        return _texts.GetTranslation("Tips/tip-05");
    }

    [Benchmark]
    public string TranslationFromEnglishFallback()
    {
        return _texts.GetTranslation("UI-new/environment/text/level");
    }

    [Benchmark]
    public string ParseTwoEmbeddedTerms()
    {
        return _texts.ExpandEmbeddedTerms("{UI-new/splash/button/play} or {UI-new/quit/button/quit}?");
    }

    /// <summary>
    /// With no brace in the text there is no term to replace, which shows the cost for plain text.
    /// </summary>
    [Benchmark]
    public string ParseWithoutBraces()
    {
        return _texts.ExpandEmbeddedTerms("Match three or more tiles of the same colour to clear them.");
    }

    /// <summary>
    /// Parses text already in memory, so disk access is not counted.
    /// </summary>
    [Benchmark]
    public int ReadShippedTermFile() => TermTable.Parse("en-US", _englishFile).Count;
}
