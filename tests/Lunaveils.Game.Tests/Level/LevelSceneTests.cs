/*
 * Covers how a level is loaded, refused and left again, and the records kept around that.
 * BoardFixture loads a level from JSON, and the tests then read the scene's refusal, the load
 * data's origin scene or the goal record. Scenes that a test loads or expects to return to are
 * registered through beforeLoad, ahead of the level's own load.
 */
using Lunaveils.Engine.Scenes;
using Orvani.Lunaveils.App;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Tests.Board;

namespace Orvani.Lunaveils.Tests.Level;

public class LevelSceneTests
{
    /// <summary>
    /// A row holds a label, a broken level and a fragment the refusal must contain. Most rows break
    /// a good level by replacing text, so they depend on the exact JSON the builder writes; a
    /// replacement that matched nothing would leave the level playable and fail the test. The place
    /// is counted from zero: in "RB" the blue tile is column 1, row 0. The $type rows expect a line
    /// number, not a cell.
    /// </summary>
    public static TheoryData<string, string, string> BadLevels() => new()
    {
        { "missing cell", FixtureLevels.Build(["RB", "GY"]).Replace("[{\"ted\":{\"edn\":\"TileRed\"", "[null,{\"ted\":{\"edn\":\"TileRed\""), "column 0" },
        { "unknown asset", FixtureLevels.Build(["RB", "GY"]).Replace("\"TileBlue\",\"y\":0", "\"TileMystery\",\"y\":0"), "cell (column 1, row 0) ted" },
        { "entity off the board", FixtureLevels.Build(["RB", "GY"], specials: "[{\"edn\":\"ColorSwitcher\",\"y\":0,\"x\":5}]"), "SpecialEntities[0]" },
        { "null type name", FixtureLevels.Build(["RB", "GY"]).Replace("{\"ted\":{\"edn\":\"TileBlue\"", "{\"ted\":{\"$type\":null,\"edn\":\"TileBlue\""), "line 1" },
        { "list as type name", FixtureLevels.Build(["RB", "GY"]).Replace("{\"ted\":{\"edn\":\"TileBlue\"", "{\"ted\":{\"$type\":[],\"edn\":\"TileBlue\""), "line 1" },
        { "object as type name", FixtureLevels.Build(["RB", "GY"]).Replace("{\"ted\":{\"edn\":\"TileBlue\"", "{\"ted\":{\"$type\":{},\"edn\":\"TileBlue\""), "line 1" },
        { "random cells, no kinds", FixtureLevels.Build(["oo", "oo"], randomKinds: ""), "cell (column 0, row 0) rnd" },
        { "huge decoration", FixtureLevels.Build(["RI", "GY"]).Replace("\"Hp\":1", "\"Hp\":2147483647"), "cell (column 1, row 0) tdd[0].Hp" },
    };

    [Theory]
    [MemberData(nameof(BadLevels))]
    public void A_level_that_cannot_be_played_is_refused_naming_the_level_and_the_place_and_the_player_goes_back(string what, string json, string where)
    {
        using var f = new BoardFixture(json, levelName: "Level 42", build: false,
            beforeLoad: w => w.Scenes.Register(new DelegateSceneDefinition("04-Environment", _ => { })));

        Assert.NotNull(f.Scene.Refusal);
        Assert.Contains("Level 42", f.Scene.Refusal);
        Assert.Contains(where, f.Scene.Refusal);
        f.Log.ExpectError("Level refused: " + f.Scene.Refusal);
        f.Host.Step(1);
        // The texts are compared with the terms themselves, not with translations. A missing
        // canvas gives null here, which fails the comparison below.
        var shown = f.World.FindObject("Refusal Canvas")?.GetComponentsInChildren<global::Lunaveils.Engine.UI.Text>().Select(t => t.Value).ToArray();
        // The player reads what the level is and the way back; the reason is the log's.
        Assert.Equal([MatchThreeScene.RefusalTitleTerm, MatchThreeScene.RefusalMessageTerm, MatchThreeScene.RefusalBackTerm], shown!);

        // Nothing is tapped, so this shows that the return also happens by itself once
        // RefusalSeconds have passed.
        f.Host.Advance(MatchThreeScene.RefusalSeconds + 0.5);
        Assert.Equal("04-Environment", f.World.Scenes.ActiveScene?.Name);
        // The label serves to tell the rows apart in the results; the assertion just puts the
        // parameter to use.
        Assert.NotEmpty(what);
    }

    [Fact]
    public void A_level_opened_without_a_request_plays_the_launch_level()
    {
        using var f = new BoardFixture(FixtureLevels.Build(["RB"]), build: false);
        // The request is cleared and the scene loaded again. The fixture's level is two columns
        // wide, so a width of 7 shows that the level came from elsewhere.
        f.LoadData.levelContentData = null;

        f.World.Scenes.LoadScene(MatchThreeScene.SceneName);
        f.Host.Step(2);

        Assert.Equal("Level 1", f.Level.LevelName);
        Assert.Equal(7, f.Level.Column);
    }

    /// <summary>
    /// The first two scenes are recorded as they are; a scene that is not a known origin, here
    /// Sandbox, falls back to the environment.
    /// </summary>
    [Theory]
    [InlineData("04-Environment", "04-Environment")]
    [InlineData("06-Periodic-Challenge-Menu", "06-Periodic-Challenge-Menu")]
    [InlineData("Sandbox", "04-Environment")]
    public void The_origin_is_the_scene_a_level_was_asked_from(string from, string origin)
    {
        using var f = new BoardFixture(FixtureLevels.Build(["RB"]), build: false,
            beforeLoad: w => w.Scenes.Register(new DelegateSceneDefinition(from, _ => { })));
        f.World.Scenes.LoadScene(from);

        f.LoadData.HandlePlayMatchThree(new GlobalSignal.PlayerPlayMatchThreeSignal(new LevelContentData(), null, ""));

        Assert.Equal(origin, f.LoadData.originScene);
    }

    [Fact]
    public void A_retry_from_inside_the_level_keeps_the_first_origin_and_the_loading_scene_changes_nothing()
    {
        using var f = new BoardFixture(FixtureLevels.Build(["RB", "GY"]));
        f.LoadData.SetOriginSceneName("06-Periodic-Challenge-Menu");

        // The level scene itself is active during this call, yet it must not become the origin, or
        // leaving the level would lead back into it. The challenge id passed here is what makes
        // the level no normal one.
        f.LoadData.HandlePlayMatchThree(new GlobalSignal.PlayerPlayMatchThreeSignal(new LevelContentData(), null, "challenge-7"));
        f.LoadData.SetOriginSceneName("03-Loading");

        Assert.Equal("06-Periodic-Challenge-Menu", f.LoadData.originScene);
        Assert.False(f.LoadData.IsCurrentStateNormalLevel);
    }

    [Fact]
    public void The_level_start_resets_the_record_and_lists_the_goals_in_order()
    {
        using var f = new BoardFixture(FixtureLevels.Build(["RB", "GY"], goals: "{\"TileRed\":10,\"GridDecoJelly\":5}"), build: false);
        var bk = f.BookKeeping;

        Assert.Equal(["TileRed", "GridDecoJelly"], bk.goalProgresses.Select(g => g.goal.dataTarget.dataName));
        Assert.False(bk.Win);
        Assert.Equal(0, bk.totalPullStack);

        bk.goalProgresses[0].SetProgress(10);
        // AddTarget adds to the goal's 5 and makes it 20. Over both goals 15 of 30 are then done,
        // which leaves 50 percent; averaging the goals one by one would give 37.5. The first goal
        // is complete at 10 of 10, so a single goal stays open.
        bk.goalProgresses[1].AddTarget(15);
        bk.goalProgresses[1].SetProgress(5);
        Assert.Equal(50, bk.GetGoalLeftPercentage());
        Assert.Single(bk.GetAllUncompletedGoals());
    }

    [Fact]
    public void Goal_percentage_of_goals_without_targets_is_zero()
    {
        // A fresh record has no goals and so no total to divide by; the answer must still be a
        // plain 0.
        var bk = new BookKeepingMatchThreeData();

        Assert.Equal(0, bk.GetGoalLeftPercentage());
    }
}
