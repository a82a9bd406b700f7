/*
 * Checks which level tutorials are taken for a player, how the taken ones run, and what happens
 * when their assets are faulty or absent. The tests of the choice write sequences to a temporary
 * folder and let TutorialFixture load them with the scene, so files and done flags come first; the
 * manager and the bookkeeping then show the result. The last two tests read the shipped content
 * instead and compare it with the registry, the built-in levels and the term table, so they fail
 * when a content change leaves a page or a term out.
 */
using System.Text.RegularExpressions;
using Lunaveils.Engine.Content;
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Level;
using static Orvani.Lunaveils.Tests.Level.Tutorials.TutorialContent;

namespace Orvani.Lunaveils.Tests.Level.Tutorials;

public class LevelTutorialChoiceTests
{
    /// <summary>
    /// The comparer argument is raw JSON, so the names carry their own quotes and 7 goes in as a
    /// number. S4_UNKNOWN_COMPARER is set for level 1, yet the level 1 row of Choices expects
    /// nothing to be taken.
    /// </summary>
    private static TutorialContent Content() => new TutorialContent()
        .Sequence("S1_EQUAL_3", Info(3))
        .Sequence("S2_FROM_5", Info(5, "\"EQUAL_OR_GREATER_THAN\""))
        .Sequence("S3_AFTER_5", Info(5, "\"GREATER_THAN\""))
        .Sequence("S4_UNKNOWN_COMPARER", Info(1, "7"));

    /// <summary>
    /// A row holds the player's level, the sequences already done and those expected, in order.
    /// Level 5 meets EQUAL_OR_GREATER_THAN 5 but not GREATER_THAN 5; level 6 meets both, and with
    /// S2_FROM_5 done only S3_AFTER_5 is left.
    /// </summary>
    public static TheoryData<int, string[], string[]> Choices() => new()
    {
        { 1, [], [] },
        { 3, [], ["S1_EQUAL_3"] },
        { 4, [], [] },
        { 5, [], ["S2_FROM_5"] },
        { 6, [], ["S2_FROM_5", "S3_AFTER_5"] },
        { 6, ["S2_FROM_5"], ["S3_AFTER_5"] },
        { 3, ["S1_EQUAL_3"], [] },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_sequences_taken_are_those_for_the_players_level_that_are_not_done(int level, string[] done, string[] taken)
    {
        using var content = Content();
        var store = new RecordingTutorialStore();
        foreach (var name in done) store.OlderFlags[name] = true;
        using var f = new TutorialFixture(TutorialBoards.Level(TutorialBoards.Taught), level, content.Root, store);

        Assert.Equal(taken, f.Manager.takenSequences.Select(s => s.name));
        // When several sequences are taken, the last one stands for the tutorial; with none, both
        // sides are null.
        Assert.Equal(taken.LastOrDefault(), f.Manager.leveledTutorialSequence?.name);
        Assert.Equal(taken.Length > 0, f.BookKeeping.hasLevelTutorial);
        Assert.Equal(taken.Length == 0, f.BookKeeping.tutorialEnd);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void No_level_tutorial_runs_in_a_special_level_nor_without_the_players_tutorial_record(bool special, bool withRecord)
    {
        using var content = Content();
        // Level 3 would take S1_EQUAL_3, so the empty list below comes from the special level in
        // one case and from the absent record in the other.
        using var f = new TutorialFixture(TutorialBoards.Level(TutorialBoards.Taught, special), 3, content.Root, withRecord: withRecord);

        Assert.Equal(withRecord, f.Manager.enableTutorial);
        Assert.Empty(f.Manager.takenSequences);
        Assert.True(f.BookKeeping.tutorialEnd);
        Assert.True(f.StartPlay());
        Assert.False(f.View.IsShown);
    }

    [Fact]
    public void Two_sequences_run_as_one_tutorial_and_both_are_marked_done()
    {
        // At level 6 both are taken: one step from S2_FROM_5 and two from S3_AFTER_5 make the
        // three steps counted from 1 in the loop.
        using var content = new TutorialContent()
            .Sequence("S2_FROM_5", Info(5, "\"EQUAL_OR_GREATER_THAN\""))
            .Sequence("S3_AFTER_5", Info(5, "\"GREATER_THAN\"", steps: 2));
        using var f = new TutorialFixture(TutorialBoards.Level(TutorialBoards.Taught), 6, content.Root);

        Assert.True(f.StartPlay());
        // The start and finish signals name just the last taken sequence, although both are saved
        // as done at the end.
        Assert.Equal(["S3_AFTER_5"], f.Started);
        for (var step = 1; step <= 3; step++)
        {
            Assert.Equal(step, f.Manager.currentStepCount);
            Assert.True(f.View.IsShown);
            // A text step locks the whole board; the 25 tiles of the 5 by 5 board can be picked
            // again once the last step is continued.
            Assert.Empty(f.SelectableCells());
            f.Continue();
        }

        Assert.True(f.BookKeeping.tutorialEnd);
        Assert.False(f.View.IsShown);
        Assert.Equal(1, f.TutorialEnds);
        Assert.Equal(["S3_AFTER_5"], f.Finished);
        Assert.Equal(Contracts.AnalyticsConst.TutorialResult.YES, f.TutorialBookKeeping.tutorial_result);
        Assert.True(f.Store.Saved["S2_FROM_5"]);
        Assert.True(f.Store.Saved["S3_AFTER_5"]);
        Assert.Equal(25, f.SelectableCells().Count);
    }

    public static TheoryData<string, string> BadDocuments() => new()
    {
        { "not json", "{ this is not" },
        { "no steps", "{\"levelNumber\":1,\"tutorialDataList\":[]}" },
        { "no level", "{\"tutorialDataList\":[{\"id\":\"A\"}]}" },
        { "unknown tile kind", Swap(1, (2, 3), (2, 2), "", expected1: "TileMystery") },
        { "swap without its second cell", "{\"levelNumber\":1,\"tutorialDataList\":[{\"stepType\":\"SwapTutorialData\",\"swapTile1\":{\"x\":1,\"y\":1}}]}" },
        { "unknown step type", "{\"levelNumber\":1,\"tutorialDataList\":[{\"stepType\":\"Dance\"}]}" },
        { "unknown template", "{\"levelNumber\":1,\"tutorialDataList\":[{\"additionalGraphicPrefabScaled\":\"Nowhere/Template\"}]}" },
        { "unknown comparer", Info(1, "\"SOMETIMES\"") },
    };

    [Theory]
    [MemberData(nameof(BadDocuments))]
    public void A_tutorial_whose_data_is_missing_is_skipped_and_the_others_still_run(string what, string json)
    {
        // B_GOOD is meant for level 1, the fixture's level, so it must be taken although the
        // document loaded beside it is rejected.
        using var content = new TutorialContent().Sequence("A_BAD", json).Sequence("B_GOOD", Info(1));
        using var f = new TutorialFixture(TutorialBoards.Level(TutorialBoards.Taught), 1, content.Root);

        Assert.Contains(f.Lines(LogLevel.Warning), l => l.Contains("'A_BAD' is skipped"));
        Assert.Equal(["B_GOOD"], f.Manager.takenSequences.Select(s => s.name));
        // The label only tells the cases apart in the test's name and has no part in the result.
        Assert.NotEmpty(what);
    }

    [Fact]
    public void Without_tutorial_assets_the_level_plays_without_a_tutorial()
    {
        using var content = new TutorialContent();
        // Only the asset folder goes; the root stays, so the fixture still gets a content root and
        // Dispose still has a folder to delete.
        Directory.Delete(Path.Combine(content.Root, "ScriptableObject"), recursive: true);
        using var f = new TutorialFixture(TutorialBoards.Level(TutorialBoards.Taught), 1, content.Root);

        Assert.True(f.StartPlay());
        Assert.True(f.BookKeeping.tutorialEnd);
        Assert.Empty(f.Manager.entitySpecficTutorialDataList);
        Assert.Equal(25, f.SelectableCells().Count);
    }

    [Fact]
    public void The_shipped_level_tutorials_teach_the_swap_on_levels_one_to_three_and_the_flip_on_its_level_and_load_without_a_warning()
    {
        // Without a content root the fixture reads the shipped content. The library is asked
        // directly below, so the player's level 9 does not filter the list.
        using var f = new TutorialFixture(TutorialBoards.Level(TutorialBoards.Taught), 9);
        var library = f.Context.Resolve<LevelTutorialLibrary>();

        var sequences = library.LoadLeveledTutorials();
        var pages = library.LoadEntityTutorials();

        Assert.Equal([1, 2, 3, 34], sequences.Select(s => s.levelNumber));
        Assert.All(sequences.Take(3), s => Assert.IsType<SwapTutorialData>(s.tutorialDataList[0]));
        Assert.Equal("LEVEL_34_FLIP", sequences[3].tutorialDataList.Single().id);
        // This reads the log gathered so far, so it has to come after both loads; lines without
        // the tutorial tag are ignored.
        Assert.DoesNotContain(f.Lines(LogLevel.Warning), l => l.Contains("[ZOR:Tutorial]"));
        // Two pages for the same kind would make the distinct count smaller than the page count.
        Assert.Equal(pages.Count, pages.Select(p => p.expectedEntityData.dataName).Distinct().Count());
        Assert.All(pages, p => Assert.NotNull(p.tutorialSprite));
    }

    [Fact]
    public void Every_element_kind_a_built_in_level_places_has_a_how_to_play_page_with_its_terms()
    {
        using var f = new TutorialFixture(TutorialBoards.Level(TutorialBoards.Taught), 9);
        var registry = f.Context.Resolve<TileDataCenter>();
        var pages = f.Context.Resolve<LevelTutorialLibrary>().LoadEntityTutorials().Select(p => p.expectedEntityData.dataName).ToHashSet();
        // Plain kinds need no page. The type test is exact, so a matchable tile of a class derived
        // from TileData still needs one; the default and empty grid and tile are left out by name.
        var plain = registry.GetMatchableTileDataList().Where(t => t.GetType() == typeof(TileData)).Select(t => t.dataName)
            .Concat([registry.defaultGridData!.dataName, registry.emptyGridData!.dataName, registry.defaultTileData!.dataName, registry.emptyTileData!.dataName])
            .ToHashSet();
        // The level files are searched as text, so tiles, grids and their decorations are caught
        // alike wherever they are nested. The pattern allows no space after the colon, so a
        // reformatted file would yield no kinds.
        var placed = Directory.GetFiles(Path.Combine(ResourceStore.DefaultRootFolder, "Data", "LevelData"), "Level *.json")
            .SelectMany(file => Regex.Matches(File.ReadAllText(file), "\"edn\":\"([^\"]+)\"").Select(m => m.Groups[1].Value))
            .Where(kind => !plain.Contains(kind))
            .ToHashSet();
        var terms = TermTable.Parse("en-US", File.ReadAllText(Path.Combine(ResourceStore.DefaultRootFolder, "Localization", "en-US.txt")));

        // Guards the next check, which would pass on an empty set if the search found nothing.
        Assert.NotEmpty(placed);
        Assert.Empty(placed.Except(pages));
        Assert.All(pages, kind =>
        {
            Assert.True(terms.TryGet(CanvasGUITutorial.PIECES_PREFIX + kind, out _), kind);
            Assert.True(terms.TryGet(CanvasGUITutorial.HOW_TO_PLAY_PREFIX + kind, out _), kind);
        });
    }
}
