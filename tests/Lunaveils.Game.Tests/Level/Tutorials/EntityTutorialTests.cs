/*
 * Checks the how-to-play pages for element kinds: which of them a level collects from its board,
 * when the window opens by itself, and how it pages. Each test writes page assets to a temporary
 * content folder, picks a board with known covers and starts a TutorialFixture, which loads the
 * level in its constructor. Assets and seen flags must therefore be in place before the fixture is
 * made. The tests then step the headless host and read the manager, the bookkeeping and the
 * window.
 */
using Orvani.Lunaveils.Contracts;
using static Orvani.Lunaveils.Tests.Level.Tutorials.TutorialContent;

namespace Orvani.Lunaveils.Tests.Level.Tutorials;

public class EntityTutorialTests
{
    // A jelly under (0, 0), ice on the random tile of (0, 0), and, when asked, a crate on (1, 0).
    private static readonly string[] Covered = ["IBGYR", "GYRBG", "RRGYB", "YBYRG", "BGBGY"];

    /// <summary>
    /// The Covered board holds no clover, and it holds a crate only when one is asked for, so these
    /// four assets yield two pages without the crate and three with it.
    /// </summary>
    private static TutorialContent Pages() => new TutorialContent()
        .Entity("E1_JELLY", "GridDecoJelly", "matchOn")
        .Entity("E2_ICE", "TileDecoIce", "matchOn")
        .Entity("E3_CRATE", "TileDecoCrate", "matchBeside")
        .Entity("E4_CLOVER", "TileClover", "bringDown");

    [Fact]
    public void The_pages_of_the_kinds_on_the_board_are_collected_and_the_unseen_one_opens_the_paused_window()
    {
        using var content = Pages();
        var store = new RecordingTutorialStore();
        // The jelly page counts as seen, so of the collected pages 0 (jelly) and 1 (ice) the first
        // unseen one is index 1.
        store.OlderFlags["E1_JELLY"] = true;
        using var f = new TutorialFixture(TutorialBoards.WithCovers(Covered), 9, content.Root, store);

        Assert.Equal(["E1_JELLY", "E2_ICE"], f.Manager.entitySpecficTutorialDataList.Select(p => p.name));
        Assert.True(f.BookKeeping.hasUnseenEntityTutorial);
        Assert.Equal(1, f.BookKeeping.unseenTutorialIndex);
        // The page is already saved as seen while its index still waits for the window; a missing
        // key would throw here.
        Assert.True(f.Store.Saved["E2_ICE"]);

        Assert.True(f.Host.StepUntil(() => f.State == GameState.ON_PAUSE, 3000));
        Assert.True(f.Window.IsOpen);
        Assert.Equal(1, f.Window.currPage);
        Assert.Equal(-1, f.BookKeeping.unseenTutorialIndex);
        Assert.Equal(0f, f.World.Time.TimeScale);
        // Frames go on at time scale zero, so these 120 show that the pause does not end by
        // itself.
        f.Host.Step(120);
        Assert.Equal(GameState.ON_PAUSE, f.State);

        f.Window.buttonOK.Click();
        Assert.Equal(1f, f.World.Time.TimeScale);
        Assert.True(f.StartPlay());
        f.Host.Step(30);
        Assert.False(f.Window.IsOpen);
    }

    public static TheoryData<string, bool, bool> Openings() => new()
    {
        // What else runs, whether the page is new, whether the window opens by itself.
        { "nothing", true, true },
        { "nothing", false, false },
        { "a level tutorial", true, false },
    };

    [Theory]
    [MemberData(nameof(Openings))]
    public void The_window_opens_by_itself_only_for_an_unseen_page_when_no_level_tutorial_runs(string besides, bool unseen, bool opens)
    {
        using var content = new TutorialContent().Entity("E1_JELLY", "GridDecoJelly");
        if (besides == "a level tutorial") content.Sequence("LEVEL_9", Info(9));
        var store = new RecordingTutorialStore();
        if (!unseen) store.OlderFlags["E1_JELLY"] = true;
        using var f = new TutorialFixture(TutorialBoards.WithCovers(TutorialBoards.Taught), 9, content.Root, store);

        // Either state ends the wait, so a case whose window must stay shut stops at the player's
        // turn instead of using up all the frames.
        f.Host.StepUntil(() => f.State is GameState.ON_PAUSE or GameState.ON_PLAYER_CHOOSE, 3000);

        Assert.Equal(opens, f.Window.IsOpen);
        Assert.Equal(opens ? GameState.ON_PAUSE : GameState.ON_PLAYER_CHOOSE, f.State);
        Assert.Single(f.Manager.entitySpecficTutorialDataList);
        // An unseen page must be saved as seen even when a level tutorial keeps the window shut;
        // the seen case passes through !unseen.
        Assert.True(f.Store.Saved.GetValueOrDefault("E1_JELLY") || !unseen);
    }

    [Fact]
    public void The_window_pages_back_and_forth_showing_only_the_arrows_that_lead_somewhere()
    {
        using var content = Pages();
        // The crate lands only because Covered has a blue tile at (1, 0), the text that WithCovers
        // replaces; another colour there would leave two pages.
        using var f = new TutorialFixture(TutorialBoards.WithCovers(Covered, crate: true), 9, content.Root);
        Assert.True(f.Host.StepUntil(() => f.Window.IsOpen, 3000));
        var w = f.Window;
        Assert.Equal(3, f.Manager.entitySpecficTutorialDataList.Count);
        Assert.Equal(0, w.currPage);

        (bool Prev, bool Next) Arrows() => (w.buttonPrev.GameObject.ActiveSelf, w.buttonNext.GameObject.ActiveSelf);
        f.Host.Step(2);
        Assert.Equal((false, true), Arrows());
        Assert.Equal("Pieces/GridDecoJelly", w.tutorialNameText.Value);
        Assert.Same(f.Manager.entitySpecficTutorialDataList[0].tutorialSprite, w.tutorialImage.Sprite);

        // Paging stops at both ends: back from page 0 stays on 0, and forward from page 2 stays on
        // 2.
        w.PrevPage();
        Assert.Equal(0, w.currPage);
        w.NextPage();
        w.NextPage();
        Assert.Equal(2, w.currPage);
        // No frame is stepped after paging, so the arrows must be right as soon as NextPage
        // returns.
        Assert.Equal((true, false), Arrows());
        Assert.Equal("Pieces/TileDecoCrate", w.tutorialNameText.Value);
        Assert.Equal("How to Play/TileDecoCrate", w.tutorialDescriptionText.Value);

        w.NextPage();
        Assert.Equal(2, w.currPage);
        w.PrevPage();
        Assert.Equal((true, true), Arrows());
    }

    [Fact]
    public void A_single_page_shows_neither_arrow()
    {
        using var content = new TutorialContent().Entity("E1_JELLY", "GridDecoJelly");
        using var f = new TutorialFixture(TutorialBoards.WithCovers(TutorialBoards.Taught), 9, content.Root);
        Assert.True(f.Host.StepUntil(() => f.Window.IsOpen, 3000));
        f.Host.Step(2);

        Assert.False(f.Window.buttonPrev.GameObject.ActiveSelf);
        Assert.False(f.Window.buttonNext.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_page_for_a_kind_the_registry_does_not_know_is_skipped()
    {
        using var content = new TutorialContent().Entity("E0_MYSTERY", "TileMystery").Entity("E1_JELLY", "GridDecoJelly");
        using var f = new TutorialFixture(TutorialBoards.WithCovers(TutorialBoards.Taught), 9, content.Root);

        Assert.Equal(["E1_JELLY"], f.Manager.entitySpecficTutorialDataList.Select(p => p.name));
        Assert.Contains(f.Lines(global::Lunaveils.Engine.Logging.LogLevel.Warning), l => l.Contains("'E0_MYSTERY' is skipped"));
    }
}
