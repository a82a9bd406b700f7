/*
 * Plays the intro story the way a player does, through taps and the back key, and checks what the
 * view shows and which signals it raises. OpenIntro brings a RoadWorld to the menu, starts
 * listening, taps Play and returns the shown view with a live list of signals. The tests then
 * drive that view and poll it frame by frame through Until. The list keeps filling after OpenIntro
 * returns, so later assertions on it cover the whole story.
 */
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Cutscenes;
using Orvani.Lunaveils.Foundation;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Orvani.Lunaveils.Tests.Startup;

/// <summary>The intro story a new save shows after Play: its pages, lines, fades, skip and end, through the splash's window.</summary>
public sealed class IntroStoryTests
{
    private static (ViewIntroCutscene Intro, List<string> Signals) OpenIntro(RoadWorld road)
    {
        road.RunToPlay();
        var signals = new List<string>();
        // Both subscriptions must precede the tap on Play, since the begin signal is raised while
        // the intro opens and would otherwise be missed.
        road.World.ProjectContext.Signals.Subscribe<GlobalSignal.IntroCutsceneBeginSignal>(_ => signals.Add("begin"));
        road.World.ProjectContext.Signals.Subscribe<GlobalSignal.IntroCutsceneFinishedSignal>(s => signals.Add("finished skipped=" + s.Skipped));
        road.Tap(road.Menu.playButton!);
        road.Until(() => road.ShownIntro is not null);
        road.Settle();
        return (road.ShownIntro!, signals);
    }

    private static Text Line(ViewIntroCutscene intro) => intro.textDialogueAnimator!.textDialogue!;

    private static void TapText(RoadWorld road, ViewIntroCutscene intro) => road.Tap(intro.textDialogueAnimator!.buttonHitArea!);

    /// <summary>
    /// The polled condition taps as a side effect, one tap per poll. It is tested before tapping,
    /// so no extra tap lands once the goal is reached, and taps are withheld while a page change
    /// runs.
    /// </summary>
    private static void TapUntil(RoadWorld road, ViewIntroCutscene intro, Func<bool> condition) => road.Until(() =>
    {
        if (!condition() && !intro.isChangingStory) TapText(road, intro);
        return condition();
    });

    [Fact]
    public void Lines_type_a_tap_shows_a_typing_line_whole_and_a_tap_on_a_whole_line_goes_on_through_black_to_the_next_page()
    {
        using var road = new RoadWorld();
        var (intro, signals) = OpenIntro(road);
        var pages = intro.storyIntroCutsceneDatas;
        Assert.Equal(["begin"], signals);
        Assert.True(intro.GameObject.GetComponent<Canvas>()!.Enabled);
        Assert.Equal([2, 1, 2, 1], pages.Select(p => p.cutsceneDialogues.Count));
        Assert.Same(pages[0].cutsceneSprite, intro.storyImage!.Sprite);

        // The first line types letter by letter; a tap shows it whole and stays on it.
        var first = pages[0].cutsceneDialogues[0];
        // Ten frames must show at least one letter but not the whole line, and what shows must be
        // a prefix of it.
        road.Host.Step(10);
        Assert.InRange(Line(intro).Value.Length, 1, first.Length - 1);
        Assert.StartsWith(Line(intro).Value, first, StringComparison.Ordinal);
        TapText(road, intro);
        Assert.Equal(first, Line(intro).Value);
        // Both indexes still at zero show that the tap only completed the line and did not move
        // on.
        Assert.Equal((0, 0), (intro.currPage, intro.currTextPage));

        // A tap on the whole line types the page's second line.
        TapText(road, intro);
        Assert.Equal(1, intro.currTextPage);
        road.Until(() => !intro.textDialogueAnimator!.animating);
        Assert.Equal(pages[0].cutsceneDialogues[1], Line(intro).Value);

        // The last line of a page: the next page through black, with the next button off meanwhile.
        var fader = intro.darkFader!;
        var next = intro.buttonNext!;
        TapText(road, intro);
        Assert.True(intro.isChangingStory);
        var started = road.World.Time.UnscaledTime;
        var darkest = 0f;
        var nextWasOff = true;
        // This runs on every poll of the fade. It keeps the highest alpha seen, and &= makes a
        // single interactable moment stick as false. The guard leaves out the last poll, when the
        // change is over and the button is on again.
        road.Until(() =>
        {
            darkest = Math.Max(darkest, fader.Color.A / 255f);
            if (intro.isChangingStory) nextWasOff &= !next.Interactable;
            return !intro.isChangingStory;
        });
        Assert.InRange(road.World.Time.UnscaledTime - started, 0.55, 0.7);
        // Alpha 255 divided by 255 gives exactly 1, so at least one sampled frame was fully black.
        Assert.Equal(1f, darkest);
        Assert.True(nextWasOff);
        Assert.Equal(0, fader.Color.A);
        Assert.True(next.Interactable);
        // Indexes count from zero, so (1, 0) is the first line of the second page.
        Assert.Equal((1, 0), (intro.currPage, intro.currTextPage));
        Assert.Same(pages[1].cutsceneSprite, intro.storyImage.Sprite);

        // The next button does what a tap on the text does.
        road.Until(() => !intro.textDialogueAnimator!.animating);
        road.Tap(next);
        Assert.True(intro.isChangingStory);
        road.Until(() => intro.currPage == 2 && !intro.isChangingStory);

        // Reading on to the end: the story finishes once, unskipped, and the estate loads.
        road.ReadThroughIntro();
        Assert.Equal(["begin", "finished skipped=False"], signals);
        road.Until(() => road.Active == Productions.ENVIRONMENT);
    }

    [Theory]
    [InlineData("skip button")]
    [InlineData("back key")]
    public void Skipping_on_the_first_page_ends_the_story_as_skipped_and_loads_the_estate(string how)
    {
        using var road = new RoadWorld();
        var (intro, signals) = OpenIntro(road);

        if (how == "skip button") road.Tap(intro.buttonSkip!);
        else
        {
            road.Host.PressBack();
            // The back press takes effect when a frame runs, so one step is needed before the
            // signals are read.
            road.Host.Step();
        }

        Assert.Equal(["begin", "finished skipped=True"], signals);
        road.Until(() => road.Active == Productions.ENVIRONMENT);
        // Checked again after the estate has loaded, to show that the change of scene does not
        // finish the story a second time.
        Assert.Equal(["begin", "finished skipped=True"], signals);
    }

    [Fact]
    public void Terms_go_to_the_page_their_number_names_and_terms_without_a_page_of_the_story_are_left_out()
    {
        // The number after "Page-" counts from one, so Page-3-01 lands at index 2. The story has
        // four pages, which puts 0 and 9 out of range, and "x", an empty number and a missing one
        // name no page.
        var table = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["IntroCutscene/Page-1-01"] = "One",
            ["IntroCutscene/Page-1-02"] = "One again",
            ["IntroCutscene/Page-3-01"] = "Three",
            ["IntroCutscene/Page-x-01"] = "Not a number",
            ["IntroCutscene/Page-0-01"] = "Zero",
            ["IntroCutscene/Page-9-01"] = "Beyond the last page",
            ["IntroCutscene/Page"] = "No page at all",
            ["IntroCutscene/Page--01"] = "Empty page number",
        };
        using var road = new RoadWorld(new RoadOptions { SplashBindings = b => b.BindInstance(new LocalizationWrapper(table)) });
        var (intro, _) = OpenIntro(road);

        Assert.Equal([["One", "One again"], [], ["Three"], []], intro.storyIntroCutsceneDatas.Select(p => p.cutsceneDialogues.ToArray()));

        // A page without lines shows none, and a tap goes on from it.
        TapUntil(road, intro, () => intro.currPage == 1 && !intro.isChangingStory);
        Assert.Equal("", Line(intro).Value);
        TapText(road, intro);
        road.Until(() => intro.currPage == 2 && !intro.isChangingStory);
        road.Until(() => Line(intro).Value == "Three");
    }
}
