using System.Text.RegularExpressions;
using Lunaveils.Engine.Content;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.Randomness;
using Lunaveils.Engine.Frame;
using Orvani.Lunaveils.Story;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.Tests.Level;
using EngineLogger = Lunaveils.Engine.Logging.Logger;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Orvani.Lunaveils.Tests.Localisation;

/// <summary>
/// What a player reads, checked against the term tables: every word drawn on a screen must be a word of that
/// language's terms. Numbers and signs need no term, nor the splash's version line (versions and the run
/// environment's letter).
/// </summary>
internal sealed partial class VisibleTexts(string language, bool words = true)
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
            var table = Table(language);
            known = new HashSet<string>(StringComparer.Ordinal);
            foreach (var text in table.Terms.Values)
                foreach (Match word in Words().Matches(Placeholder().Replace(text, " ")))
                    known.Add(word.Value.ToLowerInvariant());
            Vocabularies[language] = known;
            return known;
        }
    }

    /// <summary>A language's shipped terms.</summary>
    public static TermTable Table(string language)
    {
        var resources = new ResourceStore(new EngineLogger());
        var file = resources.LoadText(LocalizationManager.TermsFolder + "/" + language) ?? throw new InvalidOperationException("No terms for " + language);
        return TermTable.Parse(language, file);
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
            // A format's or a term's place left unfilled ("{0}", "{[NAME]}") is never a text for the player.
            if (Placeholder().IsMatch(line)) Problems.Add($"{Language} {screen}: \"{line}\" (unfilled placeholder)");
            if (!words) continue;
            var unknown = Words().Matches(line).Select(m => m.Value).Where(w => !vocabulary.Contains(w.ToLowerInvariant())).ToList();
            if (unknown.Count > 0) Problems.Add($"{Language} {screen}: \"{line}\" ({string.Join(", ", unknown)})");
        }
    }

    public void AssertClean()
        => Assert.True(Problems.Count == 0, "Texts that are no term of " + Language + " or not filled in:\n" + string.Join("\n", Problems.Distinct()) + "\nScreens: " + string.Join(", ", Screens));

    [GeneratedRegex(@"\p{L}+")]
    private static partial Regex Words();

    [GeneratedRegex(@"^\d+(\.\d+)*-\d+(\.\d+)*-[A-Z]$")]
    private static partial Regex VersionLine();

    [GeneratedRegex(@"\{[^}]*\}")]
    private static partial Regex Placeholder();
}

/// <summary>The player's road through every screen of the game, in each language, reading every text on the way.</summary>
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
        CheckWithItsQuitDialog(road, texts, "splash");

        // Level 1: the intro story first, then the estate through the loading screen.
        road.Tap(road.Menu.playButton!);
        road.Until(() => road.ShownIntro is not null);
        road.Settle();
        texts.Check(road.World, "intro story");
        road.ReadThroughIntro();
        road.Until(() => road.TryFind<Orvani.Lunaveils.App.LoadingViewController>() is { } l && l.GameObject.GetComponent<global::Lunaveils.Engine.UI.CanvasGroup>()!.Alpha >= 1f);
        road.Host.Step(30);
        texts.Check(road.World, "loading screen");
        // The estate's first launch goes on into level 1 by itself.
        road.Until(() => road.Active == Productions.ENVIRONMENT);
        road.Host.Step(5);
        texts.Check(road.World, "estate, first launch");
        road.UntilTappingThroughCutscenes(() => road.Active == Productions.GAMEPLAY);
        road.Until(() => road.TryFind<CanvasGUIGoalIntroduction>() is { IsShowing: true });
        road.Host.Step(20);
        texts.Check(road.World, "goal introduction");

        var level = road.World.Scenes.GetScene(Productions.GAMEPLAY)!.Context!;
        var game = level.Resolve<GameController>();
        Assert.True(HeadlessPlay.StartPlay(road.Host, () => game.currentGameState, 3000), "level 1 never started");
        var tutorial = level.Resolve<GameplayTutorialManager>();
        road.Settle();
        texts.Check(road.World, "level tutorial step");
        var swap = Assert.IsType<SwapTutorialData>(tutorial.currentStep);
        var board = level.Resolve<Orvani.Lunaveils.Board.MatchThreeBoard>();
        var (from, to) = (SwapTutorialData.Cell(swap.swapTile1), SwapTutorialData.Cell(swap.swapTile2));
        road.Host.Drag(HeadlessPlay.OnScreen(road.World, board[from.Column][from.Row]), HeadlessPlay.OnScreen(road.World, board[to.Column][to.Row]));
        road.Until(() => game.currentGameState == GameState.ON_PLAYER_CHOOSE && tutorial.currentStep is not SwapTutorialData);
        road.Host.Step(2);
        texts.Check(road.World, "level tutorial, closing step");
        level.Resolve<CanvasTutorialStep>().additionalGraphicsContainer.GetComponentInChildren<TutorialStepGraphic>()!.continueButton!.Click();
        road.Settle();

        var hud = road.Find<CanvasGUIGame>();
        road.Tap(hud.settingsButton!);
        road.Settle();
        texts.Check(road.World, "level settings");
        road.Tap(hud.settingsButton!);
        road.Settle();

        new Orvani.Lunaveils.Tests.Board.Elements.GreedyPlayer(level, road.Host, new SeededRandom(1)).PlayToEnd();
        road.Until(() => road.TryFind<CanvasGUIResult>() is { resultWindowContainer.ActiveSelf: true });
        road.Settle();
        texts.Check(road.World, "result window");
        road.Host.Advance(CanvasGUIResult.DefaultTapToContinueDelay + 0.5);
        road.Tap(road.Find<CanvasGUIResult>().buttonBackToEnvironment!);
        road.Until(() => road.Active == Productions.ENVIRONMENT && !road.Loaded.Contains(Productions.GAMEPLAY));
        road.Settle();
        road.Settle();
        CheckWithItsQuitDialog(road, texts, "estate");
        road.Tap(road.Find<Orvani.Lunaveils.Estate.EnvironmentViewController>().playButton!);
        road.Settle();
        texts.Check(road.World, "pre-level window");

        texts.AssertClean();
    }

    /// <summary>Reads the screen, then its quit dialog (opened and closed with the back key).</summary>
    private static void CheckWithItsQuitDialog(Orvani.Lunaveils.Tests.Startup.RoadWorld road, VisibleTexts texts, string screen)
    {
        texts.Check(road.World, screen);
        road.Host.PressBack();
        road.Settle();
        texts.Check(road.World, screen + " quit dialog");
        road.Host.PressBack();
        road.Settle();
    }
}
