/*
 * Opens the windows of the estate, a level and the splash by driving the UI state machine
 * directly, and checks what is drawn. Each test brings its scene up in one language and hands it
 * to ReadEveryWindow with the state to return to. VisibleTexts gathers the problems on the way,
 * and AssertClean reports them together at the end.
 */
using Lunaveils.Game.Tests.LiveOps.Windows;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Tests.Startup;
using Orvani.Lunaveils.UI;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Orvani.Lunaveils.Tests.Localisation;

/// <summary>Every window a scene can open, drawn in each language, with each of its texts filled in.</summary>
public sealed class WindowTextTests
{
    /// <summary>Opens each state of the scene's UI in turn (the dialog with each message the scene has) and reads it, back home between.</summary>
    private static void ReadEveryWindow(RoadWorld road, VisibleTexts texts, EnumState home)
    {
        // The scene under test must already be active, because its context supplies the events,
        // the list of states and the modal messages.
        var context = road.World.Scenes.ActiveScene!.Context!;
        var events = context.Resolve<UIEvent>();
        void Open(EnumState state, ModalStruct? modal, string screen)
        {
            if (modal is { } m) events.TriggerChangeActiveState(EnumButtonBehavior.GoToState, state, m);
            else events.TriggerChangeActiveState(EnumButtonBehavior.GoToState, state);
            // Lets the window settle, then gives it one more second before its texts are read.
            road.Settle();
            road.Host.Advance(1);
            texts.Check(road.World, screen);
            // Going home after each window makes each one open from the same state, not on top of
            // the last.
            events.TriggerChangeActiveState(EnumButtonBehavior.GoToState, home);
            road.Settle();
        }
        // The names are copied to a list first, so opening windows can't disturb the loop.
        foreach (var state in context.Resolve<UIModel>().stateList.Select(s => s.Name).ToList())
        {
            if (state != EnumState.Modal)
            {
                Open(state, null, state.ToString());
                continue;
            }
            // The modal state is one dialog with many messages, so it is opened once for each id.
            // The other ModalStruct arguments are null, so what is drawn comes without anything
            // supplied by a caller.
            foreach (var id in context.Resolve<UIModalSettings>().modalWindowDict.Keys.ToList())
                Open(state, new ModalStruct(id, null, null, null), "Modal " + id);
        }
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("id")]
    public void Every_window_of_the_estate_shows_its_texts_filled_in(string language)
    {
        using var e = new EstateLivesRoad(e =>
        {
            e.Resolve<PlayerStateDataMutator>().SetLevel(40);
            e.Resolve<PlayerStateDataMutator>().SetCoin(1234);
        });
        e.Resolve<Orvani.Lunaveils.Localisation.LocalizationSystem>().SetLanguage(language);
        // With words set to false only leftover braces such as "{0}" count as problems; words
        // missing from the language's terms are let through.
        var texts = new VisibleTexts(language, words: false);
        ReadEveryWindow(e.Road, texts, EnumState.MainMenu);
        texts.AssertClean();
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("id")]
    public void Every_window_of_a_level_shows_its_texts_filled_in(string language)
    {
        using var road = new RoadWorld(new RoadOptions { Level = 12 });
        // The language is set before the scene opens, so its texts are built in that language from
        // the start.
        road.Resolve<Orvani.Lunaveils.Localisation.LocalizationSystem>().SetLanguage(language);
        road.Open(Productions.GAMEPLAY);
        // An active scene is not enough: the "Level" text must be filled in too, or the reading
        // could begin before the level's interface is set up.
        road.Until(() => road.Active == Productions.GAMEPLAY
                         && road.World.FindAll<global::Lunaveils.Engine.UI.Text>().Any(t => t.GameObject.Name == "Level" && t.Value.Length > 0));
        road.Host.Step(30);
        var texts = new VisibleTexts(language, words: false);
        ReadEveryWindow(road, texts, EnumState.MatchThree_InGame);
        texts.AssertClean();
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("id")]
    public void Every_window_of_the_splash_shows_its_texts_filled_in(string language)
    {
        using var road = new RoadWorld();
        road.Resolve<Orvani.Lunaveils.Localisation.LocalizationSystem>().SetLanguage(language);
        // Runs the start-up through to the play button first, so the splash menu is there to
        // return to between windows.
        road.RunToPlay();
        road.Settle();
        var texts = new VisibleTexts(language, words: false);
        ReadEveryWindow(road, texts, EnumState.Splash_MainMenu);
        texts.AssertClean();
    }
}
