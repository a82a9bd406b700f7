using BenchmarkDotNet.Attributes;
using Lunaveils.Engine.Content;
using Orvani.Lunaveils.Foundation;
using EngineLogger = Lunaveils.Engine.Logging.Logger;

namespace Lunaveils.Bench;

/// <summary>Text look-ups that every view makes on every language change, and reading a shipped term file.</summary>
[MemoryDiagnoser]
public class LocalisationBench
{
    private LocalizationManager _package = null!;
    private string _englishFile = "";

    [GlobalSetup]
    public void Setup()
    {
        var resources = new ResourceStore(new EngineLogger());
        _package = new LocalizationManager(resources, new EngineLogger());
        _package.SetCurrentLanguage("id");
        LocalizationManager.Current = _package;
        _englishFile = resources.LoadText("Localization/en-US") ?? throw new InvalidOperationException("No shipped en-US term file.");
    }

    private static void RequirePackage()
    {
        if (LocalizationManager.Current is null) throw new InvalidOperationException("The package did not reach the benchmark.");
    }

    [Benchmark]
    public string Translation()
    {
        RequirePackage();
        return LocalizationWrapper.Current.GetTranslation("Tips/tip-05");
    }

    [Benchmark]
    public string TranslationFromEnglishFallback()
    {
        RequirePackage();
        return LocalizationWrapper.Current.GetTranslation("UI-new/environment/text/level");
    }

    [Benchmark]
    public string ParseTwoEmbeddedTerms()
    {
        RequirePackage();
        return LocalizationWrapper.Current.ParseTranslation("{UI-new/splash/button/play} or {UI-new/quit/button/quit}?");
    }

    [Benchmark]
    public string ParseWithoutBraces()
    {
        RequirePackage();
        return LocalizationWrapper.Current.ParseTranslation("Match three or more tiles of the same colour to clear them.");
    }

    [Benchmark]
    public int ReadShippedTermFile() => TermTable.Parse("en-US", _englishFile).Count;
}
