using System.Text.RegularExpressions;
using Lunaveils.Engine.Content;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Rendering;
using Orvani.Lunaveils.Foundation;
using EngineLogger = Lunaveils.Engine.Logging.Logger;

namespace Orvani.Lunaveils.Tests.Localisation;

/// <summary>
/// What a player reads, checked against the term tables: every word drawn on a screen must be a word of that
/// language's terms. Numbers and signs need no term, nor the splash's version line (versions and the run
/// environment's letter).
/// </summary>
internal sealed partial class VisibleTexts(string language)
{
    private static readonly Dictionary<string, HashSet<string>> Vocabularies = new();

    public string Language { get; } = language;

    public List<string> Problems { get; } = new();

    public List<string> Screens { get; } = new();

    /// <summary>Every word of every term of a language, in lower case.</summary>
    public static HashSet<string> Vocabulary(string language)
    {
        lock (Vocabularies)
        {
            if (Vocabularies.TryGetValue(language, out var known)) return known;
            var resources = new ResourceStore(new EngineLogger());
            var file = resources.LoadText(LocalizationManager.TermsFolder + "/" + language) ?? throw new InvalidOperationException("No terms for " + language);
            var table = TermTable.Parse(language, file);
            known = new HashSet<string>(StringComparer.Ordinal);
            foreach (var text in table.Terms.Values)
                foreach (Match word in Words().Matches(Placeholder().Replace(text, " ")))
                    known.Add(word.Value.ToLowerInvariant());
            Vocabularies[language] = known;
            return known;
        }
    }

    /// <summary>Draws the world's frame as the player would see it and checks every line of text drawn.</summary>
    public void Check(World world, string screen)
    {
        // A backend of its own: pictures kept by another are painted afresh, with their texts.
        var backend = new RecordingRenderBackend();
        new RenderPass(world, backend).Render();
        var vocabulary = Vocabulary(Language);
        var lines = backend.Texts.Where(t => !string.IsNullOrWhiteSpace(t) && !VersionLine().IsMatch(t)).Distinct().ToList();
        Screens.Add(screen + " (" + lines.Count + " lines)");
        foreach (var line in lines)
        {
            var unknown = Words().Matches(line).Select(m => m.Value).Where(w => !vocabulary.Contains(w.ToLowerInvariant())).ToList();
            if (unknown.Count > 0) Problems.Add($"{Language} {screen}: \"{line}\" ({string.Join(", ", unknown)})");
        }
    }

    public void AssertClean()
        => Assert.True(Problems.Count == 0, "Texts that are no term of " + Language + ":\n" + string.Join("\n", Problems.Distinct()) + "\nScreens: " + string.Join(", ", Screens));

    [GeneratedRegex(@"\p{L}+")]
    private static partial Regex Words();

    [GeneratedRegex(@"^\d+(\.\d+)*-\d+(\.\d+)*-[A-Z]$")]
    private static partial Regex VersionLine();

    [GeneratedRegex(@"\{[^}]*\}")]
    private static partial Regex Placeholder();
}

/// <summary>The player's road through every screen of the game, in each language, reading every text on the way.</summary>
[Collection(Orvani.Lunaveils.Tests.Startup.RoadCollection.Name)]
public class VisibleTextRoadTests
{
    [Theory]
    [InlineData("en-US")]
    [InlineData("id")]
    public void Every_text_on_the_road_from_the_first_run_to_a_level_is_a_term_of_the_language(string language)
    {
        using var road = new Orvani.Lunaveils.Tests.Startup.RoadWorld(new Orvani.Lunaveils.Tests.Startup.RoadOptions { DeviceLanguage = "French" });
        var texts = new VisibleTexts("en-US");
        road.Open();
        road.Host.Step(30);
        var disclaimer = road.Find<Orvani.Lunaveils.App.DisclaimerSceneController>();
        texts.Check(road.World, "first-run language window");
        texts.AssertClean();

        texts = new VisibleTexts(language);
        var window = disclaimer.changeLanguageWindow!;
        road.Tap(window.Rows.Single(r => r.languageData!.languageCode == language).toggleLanguage!);
        road.Tap(window.buttonOK!);
        road.Until(() => road.PlayReady);
        road.Settle();
        texts.Check(road.World, "splash");
        road.Host.PressBack();
        road.Settle();
        texts.Check(road.World, "splash quit dialog");
        road.Host.PressBack();
        road.Settle();

        // Level 1: the intro story first, then the estate through the loading screen.
        road.Tap(road.Menu.playButton!);
        road.Until(() => road.TryFind<Orvani.Lunaveils.Cutscenes.ViewIntroCutscene>() is not null || road.Active == Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions.ENVIRONMENT);
        road.Settle();
        texts.Check(road.World, "intro story");
        road.Until(() => road.TryFind<Orvani.Lunaveils.App.LoadingViewController>() is { } l && l.GameObject.GetComponent<global::Lunaveils.Engine.UI.CanvasGroup>()!.Alpha >= 1f);
        road.Host.Step(30);
        texts.Check(road.World, "loading screen");
        road.Until(() => road.Active == Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions.ENVIRONMENT);
        road.Settle();
        road.Settle();
        road.Settle();
        texts.Check(road.World, "estate");
        road.Host.PressBack();
        road.Settle();
        texts.Check(road.World, "estate quit dialog");
        road.Host.PressBack();
        road.Settle();

        road.Tap(road.Find<Orvani.Lunaveils.Estate.EnvironmentViewController>().playButton!);
        road.Settle();
        texts.Check(road.World, "pre-level window");
        road.Tap(road.Find<Orvani.Lunaveils.Level.CanvasGUILoadoutBooster>().buttonPlay!);
        road.Until(() => road.Active == Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions.GAMEPLAY);
        road.Until(() => road.TryFind<Orvani.Lunaveils.Level.CanvasGUIGoalIntroduction>() is { IsShowing: true });
        road.Host.Step(20);
        texts.Check(road.World, "goal introduction");
        road.Until(() => road.World.Scenes.ActiveScene!.Context!.Resolve<Orvani.Lunaveils.Level.GameplayTutorialManager>().currentStep is not null);
        road.Settle();
        texts.Check(road.World, "level tutorial step");

        texts.AssertClean();
    }
}
