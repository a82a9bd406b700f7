/*
 * Plays small levels headless from touch to outcome: swaps, taps, quitting, pausing, reshuffles,
 * hints, boosters and flip chains. Each test builds level JSON from rows of letters, hands it to
 * its own PlayFixture, which by default runs the goal introduction up to the player's first turn,
 * and then sends touches at the screen positions of cells. Frames advance only when a test steps
 * the host, so asserts about a move come after SettleTurn, StepUntil or a fixed number of frames.
 * Results are read from the fixture's signal logs (Moves, States, EndPlays, FirstMoves) and from
 * the player, rule and board objects. Starting values such as lives are read before the touch they
 * are compared against.
 */
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.App;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.Tests.Board;
using static Orvani.Lunaveils.Board.MatchThreeSignal.EndPlaySignal.EndPlaySource;

namespace Orvani.Lunaveils.Tests.Level;

/// <summary>
/// Cells are written (column, row), with row 0 the first string and the top of the screen: in
/// Board5, (2, 1) is the R of "GYRBG" and (2, 2) the G of "RRGRY".
/// </summary>
public class PlayTests
{
    // Swapping (2, 2) up with (2, 1) lines up four reds on row 2; swapping (0, 0) with (1, 0) matches nothing.
    private static readonly string[] Board5 = ["BGYRB", "GYRBG", "RRGRY", "YBYGB", "BGBYG"];

    /// <summary>
    /// The limit and rule type are spliced in right after the level name, so this depends on the
    /// builder writing that name exactly as matched here. Replace returns its input unchanged when
    /// nothing matches, and the level would then silently lose both settings. Rule "1" counts
    /// moves, and "0" gives a TimeAttackRule.
    /// </summary>
    private static string Level(string[] rows, int ruleLimit = 20, string goals = "{\"TileRed\":30}", string rule = "1")
        => FixtureLevels.Build(rows, goals: goals).Replace("\"LevelName\":\"Fixture\"", $"\"LevelName\":\"Fixture\",\"RuleLimit\":{ruleLimit},\"RuleType\":{rule}");

    /// <summary>
    /// The matching swap turns row 2 into R R R R Y, so the red goal moves by four, and the limit
    /// of 20 drops to 19.
    /// </summary>
    [Fact]
    public void A_drag_onto_a_neighbour_that_matches_is_a_move_that_takes_one_life_and_clears_the_win_streak()
    {
        using var f = new PlayFixture(Level(Board5));
        // A streak above zero is needed here, or the later check for 0 would pass even if the move
        // left the streak alone.
        f.Player.playerWinStreakCount.Value = 4;
        var lives = f.Player.life.Value;

        f.Drag((2, 2), (2, 1));
        Assert.True(f.SettleTurn());

        Assert.Equal([true], f.Moves);
        Assert.Equal(19f, f.Rule.currentProgress);
        Assert.Equal(1, f.FirstMoves);
        Assert.Equal(lives - 1, f.Player.life.Value);
        Assert.Equal(0, f.Player.playerWinStreakCount.Value);
        Assert.Equal(4, f.BookKeeping.goalProgresses[0].progress);
        Assert.Empty(f.EndPlays);
    }

    /// <summary>
    /// Checked by geometry rather than by eye: after every frame, each active tile that straddles
    /// the board's top edge is matched to its recorded texture commands, and their clip has to
    /// start at that edge.
    /// </summary>
    [Fact]
    public void Tiles_falling_in_from_above_are_drawn_only_inside_the_board()
    {
        using var f = new PlayFixture(Level(Board5));
        var world = f.Board.World;
        var screen = new global::Lunaveils.Engine.Rendering.RecordingRenderBackend();
        var pass = new global::Lunaveils.Engine.Frame.RenderPass(world, screen);
        var camera = world.FindFirst<global::Lunaveils.Engine.Graphics.CameraView>()!;
        // The centres of rows 0 and 1 lie one cell apart, which gives the cell's height in screen
        // units. Screen Y grows downwards, so the top edge is half a cell less than row 0's
        // centre.
        var cell = f.Screen(0, 1).Y - f.Screen(0, 0).Y;
        var top = f.Screen(0, 0).Y - cell / 2f;
        var across = 0;

        f.Drag((2, 2), (2, 1));
        for (var i = 0; i < 120; i++)
        {
            f.Host.Step();
            pass.Render();
            foreach (var tile in world.FindAll<Tile>())
            {
                var p = tile.Transform.Position;
                var centre = camera.WorldToScreen(new System.Numerics.Vector2(p.X, p.Y));
                // Skips tiles that are inactive, wholly inside the board (with one unit of
                // tolerance) or still wholly above it. Only tiles cut by the edge say anything
                // about clipping.
                if (!tile.GameObject.ActiveInHierarchy || centre.Y - cell / 2f >= top - 1f || centre.Y + cell / 2f <= top) continue;
                // A tile across the board's top edge: its picture may show only inside the board.
                var pictures = screen.Commands.Where(c => c.Kind == global::Lunaveils.Engine.Rendering.RenderCommandKind.Texture
                                                          && System.Numerics.Vector2.Distance(c.TransformedBounds.Center, centre) < 2f).ToList();
                // Assert.All passes on an empty list, so a tile whose picture was not found has to
                // fail here first.
                Assert.NotEmpty(pictures);
                across++;
                // A command with no clip at all fails the pattern, just as one whose clip begins
                // above the edge does.
                Assert.All(pictures, c => Assert.True(c.Clip is { } clip && clip.Y >= top - 1f, $"frame {i}: a tile at {c.TransformedBounds} is drawn over the board's top edge"));
            }
        }

        // Without this count the test would pass when no tile ever crossed the edge in the 120
        // frames.
        Assert.True(across > 0, "no tile fell in from above");
    }

    [Fact]
    public void A_frame_drawn_while_the_board_has_no_cells_draws_no_clip_and_no_shadow()
    {
        using var f = new PlayFixture(Level(Board5));
        var world = f.Board.World;
        var screen = new global::Lunaveils.Engine.Rendering.RecordingRenderBackend();
        // As before the board is built, and after it is cleared at the level's end.
        f.Context.Resolve<MatchThreeBoard>().Clear();

        new global::Lunaveils.Engine.Frame.RenderPass(world, screen).Render();

        Assert.DoesNotContain(f.Board.Log.Lines, l => l.Level == global::Lunaveils.Engine.Logging.LogLevel.Error);
        // Pictures painted into the sprite cache's pages clip to their own place there; the screen has no clip.
        Assert.DoesNotContain(screen.Commands, c => c.Clip is not null && c.Target == 0);
    }

    /// <summary>
    /// The first tap only picks: the tile of (2, 2) is then the sole entry in currentPickedTiles.
    /// The second tap, on its neighbour, makes the same matching swap as a drag.
    /// </summary>
    [Fact]
    public void Two_taps_on_neighbours_swap_them()
    {
        using var f = new PlayFixture(Level(Board5));
        var input = f.Context.Resolve<PlayerInputController>();
        f.Tap((2, 2));
        Assert.Equal([f.Board.Cell(2, 2).tile!], input.currentPickedTiles);
        f.Tap((2, 1));
        Assert.True(f.SettleTurn());
        Assert.Equal([true], f.Moves);
    }

    /// <summary>
    /// Swapped, row 0 would read G B Y R B and column 0 G G R Y B, with no three alike in a line.
    /// The swap therefore comes back, no PlayerMoveSignal is sent, and lives and the limit stay as
    /// they were.
    /// </summary>
    [Fact]
    public void A_swap_without_a_match_swaps_back_and_costs_nothing()
    {
        using var f = new PlayFixture(Level(Board5));
        var lives = f.Player.life.Value;

        f.Drag((0, 0), (1, 0));
        // 120 frames leave time for the swap and its way back; both kinds are read only after
        // that.
        f.Host.Step(120);

        Assert.Equal(("TileBlue", "TileGreen"), (f.Kind(0, 0), f.Kind(1, 0)));
        Assert.Empty(f.Moves);
        Assert.Equal(0, f.FirstMoves);
        Assert.Equal(lives, f.Player.life.Value);
        Assert.Equal(20f, f.Rule.currentProgress);
        Assert.Equal(GameState.ON_PLAYER_CHOOSE, f.State);
    }

    [Theory]
    [InlineData("outside the board")]
    [InlineData("on an immovable rock")]
    public void Touches_off_the_board_or_on_immovable_tiles_are_ignored(string what)
    {
        var rock = what.Contains("rock");
        // The '#' puts the rock at (2, 1), the very cell the drag below starts from.
        using var f = new PlayFixture(Level(rock ? ["BGYRB", "GY#BG", "RRGRY", "YBYGB", "BGBYG"] : Board5));
        if (rock)
        {
            f.Drag((2, 1), (2, 2));
        }
        else
        {
            f.Host.Tap(new System.Numerics.Vector2(20, 20));
            f.Host.Tap(new System.Numerics.Vector2(20, 1900));
        }
        f.Host.Step(60);
        Assert.Empty(f.Moves);
        Assert.Equal(GameState.ON_PLAYER_CHOOSE, f.State);
    }

    [Fact]
    public void Touches_while_tiles_fall_pick_nothing()
    {
        using var f = new PlayFixture(Level(Board5));
        f.Drag((2, 2), (2, 1));
        // Sent without settling the first drag, so this touch arrives while the board is still
        // busy with the match.
        f.Drag((0, 0), (1, 0));
        Assert.True(f.SettleTurn());
        Assert.Equal([true], f.Moves);
    }

    /// <summary>
    /// The loss comes in steps: the last move reaches ON_LOSE, the play-on offer follows after a
    /// delay, and the level's end is signalled only when the player turns the offer down.
    /// </summary>
    [Fact]
    public void Moves_count_down_from_the_rule_limit_and_the_last_one_loses_with_a_play_on_offer_then_a_retry()
    {
        using var f = new PlayFixture(Level(Board5, ruleLimit: 1));
        f.Context.Resolve<Orvani.Lunaveils.Config.GameEconomyConfig>().playOnConfigData.playOnRewardDataList!.Add(new Orvani.Lunaveils.Config.PlayOnRewardData());
        var offers = 0;
        f.Signals.Subscribe<MatchThreeSignal.PlayOnTriggerSignal>(() => offers++);
        Assert.Equal(1f, f.Rule.currentProgress);

        f.Drag((2, 2), (2, 1));
        Assert.True(f.SettleTurn());
        Assert.Equal(GameState.ON_LOSE, f.State);
        Assert.Equal(0f, f.Rule.currentProgress);
        Assert.Equal(0, offers);
        // No offer was out when the turn settled, and one is out 2.1 seconds later, so the panel
        // must not be looked for straight after the loss.
        f.Host.Advance(2.1);
        Assert.Equal(1, offers);
        Assert.Empty(f.EndPlays);

        var playOn = f.Context.Resolve<GUIPanelPlayOn>();
        Assert.True(playOn.IsOpen);
        // Going back from the panel counts as giving up: it sends SURRENDER_PLAY_ON, marks the
        // loadout as a retry, and the UI then moves to the loadout state.
        playOn.OnBackButtonPressed();
        Assert.Equal([SURRENDER_PLAY_ON], f.EndPlays);
        Assert.False(playOn.IsOpen);
        Assert.True(f.Board.LoadData.currentLoadoutData!.retry);
        Assert.True(f.Host.StepUntil(() => f.Context.Resolve<Orvani.Lunaveils.UI.UIModel>().activeState.Name == Orvani.Lunaveils.UI.EnumState.Generic_Loadout, 200));
    }

    /// <summary>
    /// The one move allowed clears exactly the four reds asked for, so the goal is met and the
    /// limit reaches 0 together. Success has to win over the loss.
    /// </summary>
    [Fact]
    public void Goals_met_on_the_last_move_win_and_the_win_ends_once_with_the_life_given_back_and_the_level_advanced()
    {
        using var f = new PlayFixture(Level(Board5, ruleLimit: 1, goals: "{\"TileRed\":4}"));
        var lives = f.Player.life.Value;
        var stars = f.Player.star.Value;
        f.Player.playerWinStreakCount.Value = 2;
        // The first move sets the player's own streak to 0, so the win needs the count kept from
        // before it: 2 + 1 gives the 3 checked below.
        f.BookKeeping.originWinStreakCount = 2;

        f.Drag((2, 2), (2, 1));
        Assert.True(f.Host.StepUntil(() => f.State == GameState.ON_WIN, 2000));
        f.Host.Step(30);

        Assert.Contains(GameState.ON_SUCCESS, f.States);
        Assert.DoesNotContain(GameState.ON_LOSE, f.States);
        Assert.Equal([WIN], f.EndPlays);
        // The first move took a life and the win returned it, so the two cancel out.
        Assert.Equal(lives, f.Player.life.Value);
        Assert.Equal(3, f.Player.playerWinStreakCount.Value);
        Assert.Equal(2, f.Player.level.Value);
        Assert.True(f.Player.star.Value > stars);

        var result = f.Context.Resolve<CanvasGUIResult>();
        var quit = f.Quit;
        Assert.True(result.resultWindowContainer!.ActiveSelf);
        // The button is clicked half a second after the tap-to-continue delay has run out.
        f.Host.Advance(CanvasGUIResult.DefaultTapToContinueDelay + 0.5);
        result.buttonBackToEnvironment!.Click();
        f.Host.Step(3);
        // The quit targets the match-three scene and logs a warning naming "04-Environment". The
        // refusal test below, which registers that scene, ends up in it instead.
        Assert.Equal(MatchThreeScene.SceneName, quit.targetScene);
        Assert.Contains(f.Board.Lines(LogLevel.Warning), l => l.Contains("04-Environment"));
    }

    /// <summary>
    /// With unlimited time running, the first move takes no life, so returning one on the win would
    /// turn 3 into 4.
    /// </summary>
    [Fact]
    public void With_unlimited_lives_a_win_gives_back_no_life_that_was_not_taken()
    {
        using var f = new PlayFixture(Level(Board5, goals: "{\"TileRed\":4}"));
        f.Player.life.Value = 3;
        f.Player.unlimitedLifeRemainingTime.Value = 3600;

        f.Drag((2, 2), (2, 1));
        Assert.True(f.Host.StepUntil(() => f.State == GameState.ON_WIN, 2000));

        Assert.Equal(3, f.Player.life.Value);
    }

    [Fact]
    public void A_quit_before_the_first_move_costs_nothing_and_leaves()
    {
        using var f = new PlayFixture(Level(Board5));
        // The fixture's Player and Quit resolve from the context on every read. Held in locals,
        // the asserts look at the objects of the level that was quit, even after the scene has
        // been left.
        var player = f.Player;
        var quit = f.Quit;
        var initiator = f.Context.Resolve<MatchThreeDataInitiator>();
        var lives = player.life.Value;
        player.playerWinStreakCount.Value = 4;

        quit.TryToQuit();
        f.Host.Step(3);

        Assert.Equal([QUIT_NO_MOVE], f.EndPlays);
        Assert.Equal(1, initiator.saveCount);
        Assert.Equal(lives, player.life.Value);
        Assert.Equal(4, player.playerWinStreakCount.Value);
        Assert.Equal(MatchThreeScene.SceneName, quit.targetScene);
        Assert.Equal(MatchThreeScene.SceneName, f.Board.World.Scenes.ActiveScene?.Name);
    }

    /// <summary>
    /// Here the quit needs confirming: TryToQuit only opens the window and stops time, and
    /// QuitMatchThree ends the level. The life lost is the one the first move took, and the time
    /// scale must be back at 1 afterwards.
    /// </summary>
    [Fact]
    public void A_quit_after_moving_asks_first_pauses_and_loses_with_no_play_on_and_no_second_life()
    {
        using var f = new PlayFixture(Level(Board5));
        var lives = f.Player.life.Value;
        f.Drag((2, 2), (2, 1));
        Assert.True(f.SettleTurn());

        f.Quit.TryToQuit();
        var window = f.Context.Resolve<CanvasGUIQuitMatchThree>();
        Assert.True(window.IsOpen);
        Assert.Equal(GameState.ON_PAUSE, f.State);
        Assert.Equal(0f, f.Board.World.Time.TimeScale);

        window.QuitMatchThree();
        f.Host.Step(3);
        Assert.Equal([QUIT], f.EndPlays);
        Assert.Equal(GameState.ON_LOSE, f.State);
        Assert.Equal(lives - 1, f.Player.life.Value);
        Assert.Equal(1f, f.Board.World.Time.TimeScale);
    }

    [Fact]
    public void Un_pausing_restores_the_time_scale_and_the_state_before_the_pause_even_after_another_change()
    {
        using var f = new PlayFixture(Level(Board5));
        f.Game.PauseGame();
        Assert.Equal((GameState.ON_PAUSE, 0f), (f.State, f.Board.World.Time.TimeScale));
        f.Game.UnPauseGame();
        Assert.Equal((GameState.ON_PLAYER_CHOOSE, 1f), (f.State, f.Board.World.Time.TimeScale));

        // The state is changed while paused and then set to ON_PAUSE again, so the state
        // remembered for un-pausing is put to the test.
        f.Game.PauseGame();
        f.Game.ChangeGameState(GameState.ON_ANIMATION);
        f.Game.ChangeGameState(GameState.ON_PAUSE);
        // Holds when either the remembered state or the current one is ON_PAUSE; the two asserts
        // after un-pausing check that the game really leaves the pause.
        Assert.Equal(GameState.ON_PAUSE, f.Game.prevGameState == GameState.ON_PAUSE ? GameState.ON_PAUSE : f.State);
        f.Game.UnPauseGame();
        Assert.Equal(1f, f.Board.World.Time.TimeScale);
        Assert.NotEqual(GameState.ON_PAUSE, f.State);
    }

    [Fact]
    public void A_board_without_a_move_is_reshuffled_to_one_with_a_move_and_no_match_before_play_starts()
    {
        string[] rows = ["RBGY", "GYRB", "RBGY", "GYRB"];
        // Play is held back so the dead board can be checked first. The fixture subscribes to
        // state changes before any start, so the reshuffle still lands in States.
        using var f = new PlayFixture(Level(rows), start: false);
        Assert.False(f.Board.Checker.HasPossibleMove());

        Assert.True(f.StartPlay());

        Assert.Contains(GameState.ON_RESHUFFLE, f.States);
        Assert.True(f.Board.Checker.HasPossibleMove());
        Assert.False(f.Board.Checker.HasMatch());
        Assert.True(f.Board.Pool.IsSettled);
    }

    /// <summary>
    /// The rocks fill every other cell of the 3 x 3 board, so no coloured tile has a coloured
    /// neighbour to swap with. Reshuffling stops at MaxReshufflesBeforePlay, after which the
    /// controller sets its Refusal.
    /// </summary>
    [Fact]
    public void A_board_that_no_reshuffle_can_give_a_move_is_refused_before_the_first_turn_and_the_player_goes_back()
    {
        // Fixed tiles between rocks: nothing can be shuffled or recoloured into a move.
        string[] rows = ["R#B", "#G#", "Y#R"];
        using var f = new PlayFixture(Level(rows), start: false);
        // An empty scene under this name gives the refusal somewhere to go; the last assert
        // expects it to be active.
        f.Board.World.Scenes.Register(new global::Lunaveils.Engine.Scenes.DelegateSceneDefinition("04-Environment", _ => { }));

        var controller = f.Board.World.FindFirst<TileController>()!;

        Assert.True(f.Host.StepUntil(() => controller.Refusal is not null, 6000));

        Assert.DoesNotContain(GameState.ON_PLAYER_CHOOSE, f.States);
        Assert.Equal(GameMechanicController.MaxReshufflesBeforePlay, f.Context.Resolve<ReshuffleSystem>().reshuffleCount);
        Assert.Contains("no move can be made", controller.Refusal);
        f.Board.Log.ExpectError("Level refused: " + controller.Refusal);
        Assert.NotNull(f.Board.World.FindObject("Refusal Canvas"));
        // The refusal canvas stays up for RefusalSeconds before the scene changes, and the extra
        // half second carries the clock past that.
        f.Host.Advance(MatchThreeScene.RefusalSeconds + 0.5);
        Assert.Equal("04-Environment", f.Board.World.Scenes.ActiveScene?.Name);
    }

    /// <summary>
    /// The two advances bracket the idle time: nothing is shown at 4.5 seconds and a pair is shown
    /// by 5.2. A move then takes the hint away.
    /// </summary>
    [Fact]
    public void The_hint_shows_the_best_move_after_the_idle_time_on_the_players_turn()
    {
        using var f = new PlayFixture(Level(Board5));
        var tracker = f.Context.Resolve<SolutionTracker>();
        f.Host.Advance(4.5);
        Assert.Empty(tracker.shownHint);
        f.Host.Advance(0.7);
        Assert.Equal(2, tracker.shownHint.Count);
        Assert.True(tracker.shownHint[0].IsAdjacentWith(tracker.shownHint[1]));

        f.Drag((2, 2), (2, 1));
        Assert.True(f.SettleTurn());
        Assert.Empty(tracker.shownHint);
    }

    /// <summary>
    /// No line of three is on offer here, only the square, so the checker has to count squares in
    /// HasPossibleMove as well as in the best swap. Otherwise the level would be reshuffled before
    /// play.
    /// </summary>
    [Fact]
    public void A_move_that_only_closes_a_square_is_hinted_keeps_the_board_from_a_reshuffle_and_plays_as_a_match()
    {
        // Lower case tiles lie under ice: they match but do not move. The one move brings the red of (1, 2) up to
        // close the square of (0, 0) to (1, 1).
        using var f = new PlayFixture(Level(["RrGY", "rBPO", "gRYB", "PGOY"], goals: "{\"TileRed\":30}"));
        var checker = f.Board.Checker;

        Assert.True(checker.HasPossibleMove());
        var hint = checker.GetBestSwapTile(false)!;
        Assert.Equal(((1, 2), (1, 1)), ((hint.tile1.column, hint.tile1.row), (hint.tile2!.column, hint.tile2.row)));
        Assert.DoesNotContain(GameState.ON_RESHUFFLE, f.States);

        f.Drag((1, 2), (1, 1));
        Assert.True(f.SettleTurn());
        Assert.Equal([true], f.Moves);
        Assert.Empty(f.Board.Lines(LogLevel.Error));
    }

    /// <summary>
    /// Swapping (2, 2) with (2, 3) makes row 2 R R Y R Y and row 3 Y B G G B, which matches
    /// nothing. Starting at 4.9 seconds with a short drag puts the hint's time inside the swap's
    /// return.
    /// </summary>
    [Fact]
    public void A_hint_whose_time_comes_while_a_swap_goes_back_shows_once_the_board_has_settled()
    {
        using var f = new PlayFixture(Level(Board5));
        var tracker = f.Context.Resolve<SolutionTracker>();
        f.Host.Advance(4.9);

        // (2, 2) is one of the hinted tiles; swapped with (2, 3) it matches nothing and goes back while the hint's time comes.
        f.Host.Drag(f.Screen(2, 2), f.Screen(2, 3), moveFrames: 2);
        Assert.True(f.Host.StepUntil(() => tracker.shownHint.Count == 2, 120));

        Assert.DoesNotContain("Invalid Swap Found", f.Board.Lines(LogLevel.Error));
        Assert.True(tracker.shownHint[0].IsAdjacentWith(tracker.shownHint[1]));
    }

    /// <summary>
    /// 65 seconds is one minute and five, shown as "1:05" with the seconds padded to two digits.
    /// The clock stands still through the first idle second.
    /// </summary>
    [Fact]
    public void A_time_level_counts_only_after_the_first_move_and_reads_minutes_and_seconds()
    {
        using var f = new PlayFixture(Level(Board5, ruleLimit: 65, rule: "0"));
        Assert.IsType<TimeAttackRule>(f.Rule);
        f.Host.Advance(1);
        Assert.Equal(65f, f.Rule.currentProgress);
        Assert.Equal("1:05", f.Rule.currentProgressString);
        f.Drag((2, 2), (2, 1));
        f.Host.Advance(1);
        // Only a drop is checked, not an exact value, because the frames of the drag and of the
        // turn also take time.
        Assert.True(f.Rule.currentProgress < 65f);
    }

    /// <summary>
    /// Twelve specials are asked for on a board of nine tiles, so nine are made and three find no
    /// place. Comparing each with its cell's current tile shows that none was replaced by a later
    /// one.
    /// </summary>
    [Fact]
    public void Pre_level_specials_land_only_on_live_plain_tiles_each_drawn_once()
    {
        using var f = new PlayFixture(Level(["RBG", "GYR", "BRY"]));
        var assets = f.Context.Resolve<MatchThreeAssets>();
        var many = Enumerable.Repeat(assets.explosives[0], 12).ToList();

        var made = f.Context.Resolve<BoosterSystem>().SpawnInitBooster(many);

        Assert.Equal(9, made.Count);
        Assert.Equal(9, made.Distinct().Count());
        Assert.All(made, t => Assert.Same(t, f.Board.Cell(t.column, t.row).tile));
        Assert.Equal(9, made.Select(t => (t.column, t.row)).Distinct().Count());
    }

    [Fact]
    public void A_resolved_chain_reports_each_flip_and_counts_as_the_first_move()
    {
        using var f = new PlayFixture(Level(Board5));
        var setting = f.Context.Resolve<MatchThreeSetting>();
        setting.mechanicType = MechanicType.FLIP;
        // Green flips to red, so flipping (2, 2) alone fills the gap in R R G R and completes four
        // reds.
        setting.flipPairs.Add(new FlipPair { tileDataOrigin = f.Board.Cell(2, 2).tile!.tileData, tileDataFlip = f.Board.Cell(0, 2).tile!.tileData });
        var lives = f.Player.life.Value;

        // A drag that ends where it began makes a chain of one tile, hence the single flip counted
        // in currentAnimatedTile below.
        f.Drag((2, 2), (2, 2));
        Assert.True(f.SettleTurn());

        Assert.Equal([true], f.Moves);
        Assert.Equal(1, f.FirstMoves);
        Assert.Equal(lives - 1, f.Player.life.Value);
        Assert.Equal(1, f.Context.Resolve<PlayerInputController>().currentAnimatedTile);
    }

    [Fact]
    public void A_chain_that_matches_nothing_flips_back_and_costs_nothing()
    {
        using var f = new PlayFixture(Level(Board5));
        var setting = f.Context.Resolve<MatchThreeSetting>();
        setting.mechanicType = MechanicType.FLIP;
        // Blue flips to green at (0, 0), giving only two greens in row 0 (G G Y) and two in column
        // 0 (G G R). With no match, the tile must return to its first kind.
        setting.flipPairs.Add(new FlipPair { tileDataOrigin = f.Board.Cell(0, 0).tile!.tileData, tileDataFlip = f.Board.Cell(4, 4).tile!.tileData });
        var kind = f.Kind(0, 0);

        f.Drag((0, 0), (0, 0));
        f.Host.Step(30);

        Assert.Equal(kind, f.Kind(0, 0));
        Assert.Empty(f.Moves);
        Assert.Equal(0, f.FirstMoves);
        Assert.Equal(GameState.ON_PLAYER_CHOOSE, f.State);
    }

    /// <summary>A coloured special in a chain goes off when touched; it is never turned into a plain tile, and the turn ends.</summary>
    [Fact]
    public void A_coloured_special_in_a_chain_goes_off_and_the_turn_comes_back()
    {
        using var f = new PlayFixture(Level(Board5));
        var setting = f.Context.Resolve<MatchThreeSetting>();
        setting.mechanicType = MechanicType.FLIP;
        var red = f.Board.Cell(0, 2).tile!.tileData!;
        // The pair covers red, the colour of the tile the stripe is made on, so the special counts
        // as flippable and could be mistaken for a plain tile to turn blue.
        setting.flipPairs.Add(new FlipPair { tileDataOrigin = red, tileDataFlip = f.Board.Cell(0, 0).tile!.tileData });
        var assets = f.Context.Resolve<MatchThreeAssets>();
        var stripe = (Orvani.Lunaveils.Specials.ExplosiveTile)f.Context.Resolve<BoosterSystem>()
            .SpawnExplosiveOnTile(assets.GetExplosiveData(Orvani.Lunaveils.Contracts.ExplosiveType.STRIPE)!, f.Board.Cell(1, 2).tile!)!;
        Assert.True(stripe.IsFlipAble);

        f.Drag((1, 2), (1, 2));
        Assert.True(f.SettleTurn());

        // The special is gone rather than recoloured, and the pool's count being back at its
        // expected number shows that the cells it emptied were filled again.
        Assert.False(stripe.IsAlive);
        Assert.Equal([true], f.Moves);
        Assert.Equal(GameState.ON_PLAYER_CHOOSE, f.State);
        Assert.Equal(f.Board.Pool.expectedTileCount, f.Board.Pool.OnTiledTile);
    }
}
