/*
 * Drives the whole game through RoadWorld to check when the HUD offers the how-to-play button and
 * what the pages behind it show. The tests pick a level through RoadOptions, let Open bring its
 * scene into play, then read the UIModel's active state to learn whether the pages are up. Order
 * matters: the state must be MatchThree_HowToPlay and a further 60 steps must pass before a page
 * takes a click or a tap.
 */
using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.Tests.Startup;
using Orvani.Lunaveils.UI;
using static Orvani.Lunaveils.Foundation.ZORConstants.Scenes;

namespace Orvani.Lunaveils.Tests.Level;

/// <summary>The HUD's how-to-play button in the whole game: there for a level with how-to-play pages, and it reopens them.</summary>
public class HowToPlayButtonTests
{
    private static Context Open(RoadWorld road)
    {
        road.Open(Productions.GAMEPLAY);
        // A how-to-play page holds the level before play, so the filled-in HUD is the sign the level has started.
        road.Until(() => road.Active == Productions.GAMEPLAY
                         && road.World.FindAll<global::Lunaveils.Engine.UI.Text>().Any(t => t.GameObject.Name == "Level" && t.Value.Length > 0));
        road.Host.Step(30);
        // Taken after the waits, so this is the container of the scene then active, and what the
        // tests resolve from it belongs to the running level.
        return road.World.Scenes.ActiveScene!.Context!;
    }

    [Fact]
    public void A_level_with_pages_offers_the_button_and_it_opens_the_pages_again_after_they_were_closed()
    {
        using var road = new RoadWorld(new RoadOptions { Level = 45 });
        var context = Open(road);
        var pages = road.World.FindFirst<CanvasGUITutorial>()!;
        var ui = context.Resolve<UIModel>();
        road.Until(() => ui.activeState.Name == EnumState.MatchThree_HowToPlay);
        // A tap while the window is still coming in is not taken.
        road.Host.Step(60);
        pages.buttonOK.Click();
        // Waiting for the state to leave MatchThree_HowToPlay matters: without it the later wait
        // for the same state would be met by the first showing, and the button would prove
        // nothing.
        road.Until(() => ui.activeState.Name != EnumState.MatchThree_HowToPlay);

        var hud = road.World.FindFirst<CanvasGUIGame>()!;
        hud.ToggleSettings();
        Assert.True(hud.tutorialButton!.GameObject.ActiveInHierarchy);
        hud.tutorialButton.Click();
        road.Until(() => ui.activeState.Name == EnumState.MatchThree_HowToPlay);
        // Opening the pages from the settings must also close the settings.
        Assert.False(hud.IsSettingsOn);
    }

    [Fact]
    public void A_level_with_several_new_kinds_opens_its_how_to_play_at_the_first_new_page_and_next_walks_through_them_all()
    {
        using var road = new RoadWorld(new RoadOptions { Level = 20 });
        var context = Open(road);
        var pages = road.World.FindFirst<CanvasGUITutorial>()!;
        var ui = context.Resolve<UIModel>();
        road.Until(() => ui.activeState.Name == EnumState.MatchThree_HowToPlay);
        road.Host.Step(60);
        // The expected order is the order of the manager's own list, so the test holds no piece
        // names itself.
        var kinds = context.Resolve<GameplayTutorialManager>().entitySpecficTutorialDataList.Select(p => p.expectedEntityData!.dataName).ToList();
        Assert.True(kinds.Count > 1, "level 20 shows a single kind");

        var shown = new List<string> { pages.tutorialNameText.Value };
        // The first page is read before any tap, so Next is tapped once less than there are kinds:
        // three kinds take two taps and give three names.
        for (var i = 1; i < kinds.Count; i++)
        {
            road.Tap(pages.buttonNext);
            shown.Add(pages.tutorialNameText.Value);
        }

        var texts = road.Resolve<Orvani.Lunaveils.Foundation.LocalizationWrapper>();
        Assert.Equal(kinds.Select(k => texts.GetTranslation("Pieces/" + k, parse: true)), shown);
    }

    [Fact]
    public void A_level_without_pages_has_no_button()
    {
        using var road = new RoadWorld(new RoadOptions { Level = 1 });
        Open(road);
        var hud = road.World.FindFirst<CanvasGUIGame>()!;
        hud.ToggleSettings();
        // ActiveSelf reads the button's own flag, so a closed parent panel cannot make this pass.
        Assert.False(hud.tutorialButton!.GameObject.ActiveSelf);
    }
}
