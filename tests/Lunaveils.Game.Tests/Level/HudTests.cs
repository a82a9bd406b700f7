/*
 * Checks what the player sees around a level in play: the goal introduction, move counter, goal
 * panels, notices, tile bursts, tools and the back event. Each test builds a PlayFixture from
 * Level's JSON, changes a record, fires a signal or drags a tile, and then reads the view's state.
 * Several views lag behind the records on purpose, so the tests compare both before and after
 * stepping the host or advancing its time.
 */
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.Tests.Board;

namespace Orvani.Lunaveils.Tests.Level;

public class HudTests
{
    /// <summary>
    /// Cells are (column, row) with row 0 the first string. Row 2 reads RRGRY: swapping its G at
    /// (2, 2) with the red at (3, 2) gives three reds in a row, while swapping it with the red
    /// above at (2, 1) gives four. The drags below rely on this, so changing a letter can change
    /// what they make.
    /// </summary>
    private static readonly string[] Board5 = ["BGYRB", "GYRBG", "RRGRY", "YBYGB", "BGBYG"];

    /// <summary>
    /// The move limit is spliced in behind the level name by text replacement. If the builder wrote
    /// that name in another form, nothing would be replaced and the limit would be missing without
    /// an error.
    /// </summary>
    private static string Level(int ruleLimit = 20, string goals = "{\"TileRed\":30,\"TileBlue\":7}")
        => FixtureLevels.Build(Board5, goals: goals).Replace("\"LevelName\":\"Fixture\"", $"\"LevelName\":\"Fixture\",\"RuleLimit\":{ruleLimit}");

    [Fact]
    public void The_goal_introduction_ends_two_and_a_half_seconds_after_the_start_with_one_panel_per_goal()
    {
        // With start: false the fixture leaves the introduction still running, so its panels and
        // its end can be observed.
        using var f = new PlayFixture(Level(), start: false);
        var intro = f.Board.World.FindFirst<CanvasGUIGoalIntroduction>()!;
        Assert.Equal(["×30", "×7"], intro.panels.Select(p => p.text));
        Assert.DoesNotContain(GameState.ON_AFTER_START, f.States);
        // 2.4 seconds and then 0.2 more bracket the 2.5 second mark from both sides.
        f.Host.Advance(2.4);
        Assert.DoesNotContain(GameState.ON_AFTER_START, f.States);
        f.Host.Advance(0.2);
        Assert.Contains(GameState.ON_AFTER_START, f.States);
    }

    /// <summary>
    /// Below three moves the speed grows by two thirds a move: 1 + (3 - left) × 2/3 gives 1.667 at
    /// 2, 2.333 at 1 and 3 at 0. Four moves left is the first count at which the pulse is off.
    /// </summary>
    [Theory]
    [InlineData(4, false, 1f)]
    [InlineData(3, true, 1f)]
    [InlineData(2, true, 1.667f)]
    [InlineData(1, true, 2.333f)]
    [InlineData(0, true, 3f)]
    public void The_counter_pulses_faster_as_the_last_moves_go(int left, bool on, float speed)
    {
        using var f = new PlayFixture(Level());
        var hud = f.Context.Resolve<CanvasGUIGame>();
        f.Rule.currentProgress = left;
        Assert.Equal(on, hud.rulePulse.On);
        Assert.Equal(speed, hud.rulePulse.Speed, 0.001f);
    }

    [Fact]
    public void Extra_moves_count_up_one_step_at_a_time()
    {
        using var f = new PlayFixture(Level());
        var hud = f.Context.Resolve<CanvasGUIGame>();
        f.Rule.currentProgress = 2;
        f.Host.Step(30);
        // The rise from 2 to 7 shows 3 at once, 4 after 0.35 seconds and 7 by 1.85 seconds. The
        // pulse follows the real count, so it is off already while the text still reads 3.
        f.Rule.currentProgress = 7;
        Assert.Equal("3", hud.ruleLimitText);
        Assert.False(hud.rulePulse.On);
        f.Host.Advance(0.35);
        Assert.Equal("4", hud.ruleLimitText);
        f.Host.Advance(1.5);
        Assert.Equal("7", hud.ruleLimitText);
    }

    [Fact]
    public void A_goal_panel_shows_what_is_left_and_a_tick_once_met()
    {
        using var f = new PlayFixture(Level(goals: "{\"TileRed\":30,\"TileYellow\":1}"));
        var hud = f.Context.Resolve<CanvasGUIGame>();
        var red = hud.panelGoals[0];
        Assert.Equal("30", red.progressText);

        // Progress alone does not touch the panel; its text moves on a refresh signal for its own
        // goal. The signal for the yellow goal therefore leaves red at 30.
        f.BookKeeping.goalProgresses[0].AddProgress(12);
        f.Signals.Fire(new MatchThreeSignal.GoalRefreshSignal(f.BookKeeping.goalProgresses[1].goal.dataTarget));
        Assert.Equal("30", red.progressText);
        // One step per piece that arrives, down to what is left and no further.
        f.Signals.Fire(new MatchThreeSignal.GoalRefreshSignal(f.BookKeeping.goalProgresses[0].goal.dataTarget));
        Assert.Equal("29", red.progressText);
        // With the one above, these make 13 signals for 12 collected pieces. The text stops at 30
        // - 12 = 18, and the surplus signal adds no nudge.
        for (var i = 0; i < 12; i++) f.Signals.Fire(new MatchThreeSignal.GoalRefreshSignal(f.BookKeeping.goalProgresses[0].goal.dataTarget));
        Assert.Equal("18", red.progressText);
        Assert.Equal(12, red.nudgeCount);

        f.BookKeeping.goalProgresses[1].AddProgress(1);
        f.Signals.Fire(new MatchThreeSignal.GoalRefreshSignal(f.BookKeeping.goalProgresses[1].goal.dataTarget));
        Assert.True(hud.panelGoals[1].successShown);
    }

    [Fact]
    public void Matched_goal_tiles_count_at_once_and_their_panel_follows_when_their_pops_arrive()
    {
        using var f = new PlayFixture(Level());
        var red = f.Context.Resolve<CanvasGUIGame>().panelGoals[0];
        var pops = f.Board.World.FindFirst<Orvani.Lunaveils.Specials.GoalObjectPool>()!;
        // Exactly three reds in a row (four would make a special, whose tiles count as they gather).
        f.Drag((3, 2), (2, 2));
        f.Host.StepUntil(() => pops.flying.Count > 0, 120);
        Assert.Equal(3, pops.flying.Count);
        // The record already holds all three while the pops are in flight, so the panel's 30 is
        // older than the record until they land and bring it to 27.
        Assert.Equal(3, f.BookKeeping.goalProgresses[0].progress);
        Assert.Equal("30", red.progressText);
        Assert.True(f.Host.StepUntil(() => pops.flying.Count == 0, 300));
        Assert.Equal("27", red.progressText);
    }

    [Fact]
    public void The_goal_count_comes_down_one_piece_at_a_time_and_a_special_made_of_goal_tiles_adds_nothing_to_collect()
    {
        using var f = new PlayFixture(Level(goals: "{\"TileRed\":30}"));
        var red = f.Context.Resolve<CanvasGUIGame>().panelGoals[0];
        var shown = new List<string> { red.progressText };
        // Heard after the panel, so the panel has taken each arrival in.
        f.Signals.Subscribe<MatchThreeSignal.GoalRefreshSignal>(_ =>
        {
            // Only changes of the text are kept, so a signal that leaves it as it was adds no
            // duplicate to the list.
            if (red.progressText != shown[^1]) shown.Add(red.progressText);
        });

        // Four reds in a row: three go, the fourth becomes a red special.
        f.Drag((2, 2), (2, 1));
        Assert.True(f.SettleTurn());
        var pops = f.Board.World.FindFirst<Orvani.Lunaveils.Specials.GoalObjectPool>()!;
        Assert.True(f.Host.StepUntil(() => pops.flying.Count == 0, 300));

        var goal = f.BookKeeping.goalProgresses[0];
        Assert.Equal(30, goal.Target);
        Assert.True(goal.progress > 0);
        // Builds the countdown from 30 to what is left, without a gap: a progress of 4 would give
        // 30, 29, 28, 27, 26. A jump of two in the panel would leave a number out and fail.
        Assert.Equal(Enumerable.Range(30 - goal.progress, goal.progress + 1).Reverse().Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)), shown);
    }

    [Fact]
    public void The_few_moves_notice_shows_once_on_the_players_turn()
    {
        using var f = new PlayFixture(Level(ruleLimit: 4));
        var notice = f.Board.World.FindFirst<CanvasGUIRemainingMove>()!;
        Assert.False(notice.uiShown);
        f.Drag((2, 2), (2, 1));
        Assert.True(f.SettleTurn());
        // Four moves at the start do not bring the notice up; it is there once the first swap has
        // settled, and it is gone again within 2.1 seconds.
        Assert.True(notice.uiShown);
        Assert.True(notice.IsShowing);
        f.Host.Advance(2.1);
        Assert.False(notice.IsShowing);
    }

    /// <summary>
    /// Both cases have three moves and differ by one goal item, 3 against 2, so they mark the edge
    /// of the rule. It is read before any move is played.
    /// </summary>
    [Theory]
    [InlineData(3, "{\"TileRed\":3}", true)]
    [InlineData(3, "{\"TileRed\":2}", false)]
    public void The_shovel_is_suggested_when_as_many_goal_items_as_moves_are_left(int moves, string goals, bool shown)
    {
        using var f = new PlayFixture(Level(ruleLimit: moves, goals: goals));
        Assert.Equal(shown, f.Context.Resolve<CanvasGUIGame>().hammerSuggestion);
    }

    [Fact]
    public void A_tile_without_an_explosion_effect_of_its_own_bursts_where_it_stood()
    {
        using var f = new PlayFixture(Level());
        var effects = f.Board.World.FindFirst<BoardEffectsView>()!;
        var tiles = Enumerable.Range(0, 3).Select(c => f.Board.Cell(c, 2).tile!).ToList();
        // The places are noted before the despawn calls, and both lists are sorted by X because
        // the order of the bursts is not part of the rule. The tiles share a row, so their X
        // values differ.
        var cells = tiles.Select(t => new System.Numerics.Vector2(t.Transform.Position.X, t.Transform.Position.Y)).ToList();
        foreach (var t in tiles) effects.OnTileDespawned(new MatchThreeSignal.TileDespawnedSignal(t, null));
        Assert.Equal(cells.OrderBy(p => p.X), effects.burstPositions.OrderBy(p => p.X));
        f.Host.Advance(BoardEffectsView.BurstSeconds + 0.1);
        Assert.Equal(0, effects.activeBursts);
    }

    [Fact]
    public void Tapping_a_tool_records_the_tool_dialog_unless_another_dialog_is_recorded()
    {
        using var f = new PlayFixture(Level());
        var hud = f.Context.Resolve<CanvasGUIGame>();
        var ui = f.Context.Resolve<GameplayUIStateManager>();
        var boosters = f.Context.Resolve<PlayerBoosterDataMutator>();
        // The unlock and the amount are written before the refresh, so the tap meets a shovel that
        // is unlocked with one in stock.
        boosters.SetBoosterUnlock(BoosterType.SHOVEL, true);
        boosters.SetBoosterAmount(BoosterType.SHOVEL, 1, PlayerBoosterSource.PLAYER, true);
        hud.RefreshToggleHammer();
        var shovel = hud.tools.Single(t => t.boosterType == BoosterType.SHOVEL);

        f.Host.Tap(shovel.toggle.RectTransform.ScreenRect.Center);
        Assert.True(shovel.toggle.IsOn);
        Assert.Equal(GameModal.DIALOG_HAMMER, ui.currentModal);

        // The shovel is on from the first tap, so the second turns it off. That must leave a
        // record belonging to another dialog as it is.
        ui.currentModal = GameModal.DIALOG_PLAYON;
        f.Host.Tap(shovel.toggle.RectTransform.ScreenRect.Center);
        Assert.False(shovel.toggle.IsOn);
        Assert.Equal(GameModal.DIALOG_PLAYON, ui.currentModal);
    }

    /// <summary>
    /// The last case is the limit of the toggle: a different dialog already recorded is neither
    /// closed nor replaced.
    /// </summary>
    [Theory]
    [InlineData(GameModal.NONE, GameModal.DIALOG_SURRENDER)]
    [InlineData(GameModal.DIALOG_SURRENDER, GameModal.NONE)]
    [InlineData(GameModal.DIALOG_PLAYON, GameModal.DIALOG_PLAYON)]
    public void The_levels_back_event_toggles_the_surrender_dialog_record(GameModal before, GameModal after)
    {
        using var f = new PlayFixture(Level());
        var ui = f.Context.Resolve<GameplayUIStateManager>();
        ui.currentModal = before;

        ui.OnBackButtonPressed();

        Assert.Equal(after, ui.currentModal);
    }
}
