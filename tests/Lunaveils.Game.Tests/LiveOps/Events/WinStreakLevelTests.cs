/*
 * Drives the win-streak event through levels of a whole headless game and reads the result from
 * the saved player values. Each test builds a LiveEventRoad, gives it event rows of streak, reward
 * type and amount, sets the two streak counters, and only then calls Play, because the bonus is
 * worked out as the level starts. Wins, swaps, quits and taps follow, and the counters, the move
 * count and the sent signals are checked. The event streak and the general win streak are separate
 * values that follow different rules, so several tests check both.
 */
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.UI;
using static Orvani.Lunaveils.Contracts.WinStreakRewardType;
using static Orvani.Lunaveils.Board.MatchThreeSignal.EndPlaySignal.EndPlaySource;

namespace Orvani.Lunaveils.Tests.LiveEvents;

/// <summary>The win-streak event in a level of the whole game: counting, the level-start bonus and the lose confirmation.</summary>
public sealed class WinStreakLevelTests
{
    /// <summary>
    /// Level 17 is the gate: a win there leaves the streak at the 0 that the first move set, while
    /// one level higher a win lifts it from 0 to 1. Without a live event the streak stays at 2 even
    /// at level 40.
    /// </summary>
    [Theory]
    // level, event live, streak before, streak after a win (the first move clears it; the win at the gate level adds nothing)
    [InlineData(40, true, 2, 3)]
    [InlineData(40, false, 2, 2)]
    [InlineData(17, true, 2, 0)]
    [InlineData(18, true, 0, 1)]
    public void A_win_raises_the_event_streak_only_above_the_gate_and_while_an_event_runs(int level, bool live, int before, int after)
    {
        using var e = new LiveEventRoad(level);
        if (live) e.SetStreakEvent((9, ADD_MOVE, 1));
        e.Player.playerWinStreakResetableCount.Value = before;
        // The general streak starts from a different number than the event streak, so the two
        // can't be mistaken for each other. It goes from 5 to 6 in all four rows, with or without
        // an event and on either side of the gate.
        e.Player.playerWinStreakCount.Value = 5;
        e.Play();

        e.Win();

        Assert.Equal(after, e.Player.playerWinStreakResetableCount.Value);
        Assert.Equal(6, e.Player.playerWinStreakCount.Value);
    }

    [Fact]
    public void A_started_level_that_is_quit_ends_the_streak_a_level_quit_before_its_first_move_keeps_it()
    {
        using (var untouched = new LiveEventRoad())
        {
            untouched.SetStreakEvent((9, ADD_MOVE, 1));
            untouched.Player.playerWinStreakResetableCount.Value = 3;
            untouched.Play(goals: "{\"TileRed\":30}", moves: 5);
            untouched.Level.Resolve<QuitSystem>().TryToQuit();
            // A few frames run after the quit request, so that a change to the streak caused by
            // the quit would show before the check.
            untouched.Road.Host.Step(3);
            Assert.Equal(3, untouched.Player.playerWinStreakResetableCount.Value);
        }

        using var moved = new LiveEventRoad();
        moved.SetStreakEvent((9, ADD_MOVE, 1));
        moved.Player.playerWinStreakResetableCount.Value = 3;
        moved.Player.playerWinStreakCount.Value = 3;
        moved.Play(goals: "{\"TileRed\":30}", moves: 5);
        // The swap spends the first move, but a goal of 30 red tiles keeps the level open. Both
        // counters are already zero once this turn has settled, with no quit call needed.
        moved.WinningSwap();
        Assert.True(Level.HeadlessPlay.SettleTurn(moved.Road.Host, () => moved.Game.currentGameState, 3000));

        Assert.Equal(0, moved.Player.playerWinStreakResetableCount.Value);
        Assert.Equal(0, moved.Player.playerWinStreakCount.Value);
    }

    [Fact]
    public void A_new_event_id_at_start_up_starts_the_streak_from_zero_the_same_id_keeps_it_across_a_restart()
    {
        // Both roads use this one folder, which is what carries the saved streak from the first
        // run to the second.
        var folder = Directory.CreateTempSubdirectory("lunaveils-streak-").FullName;
        try
        {
            // The block closes the first road before the second one opens the same folder, as a
            // real restart would.
            using (var first = new LiveEventRoad(dataFolder: folder))
            {
                first.SetStreakEvent((1, ADD_MOVE, 1));
                first.Play();
                first.Win();
                Assert.Equal(1, first.Player.playerWinStreakResetableCount.Value);
            }
            using (var again = new LiveEventRoad(dataFolder: folder))
            {
                again.SetStreakEvent((1, ADD_MOVE, 1));
                Assert.Equal(1, again.Player.playerWinStreakResetableCount.Value);
                // Only the id changes here, and the refresh is then run by hand. It finds an id
                // other than the saved one, sets the event streak to 0, leaves the general streak
                // at 1 and saves the new id.
                again.Load.currentBloomTheFlowerWinStreakId = "streak-2";
                again.Road.Resolve<GlobalWinStreakRewardSystem>().RefreshWinStreak();
                Assert.Equal(0, again.Player.playerWinStreakResetableCount.Value);
                Assert.Equal(1, again.Player.playerWinStreakCount.Value);
                Assert.Equal("streak-2", again.Player.playerWinStreakLastEventId.Value);
            }
        }
        finally
        {
            // Runs even when a check fails. Both roads are disposed by then, since their using
            // blocks end inside the try.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_row_for_the_streak_adds_its_moves_once_and_places_its_specials_on_the_board()
    {
        using var e = new LiveEventRoad();
        // Two rows share streak 2, so both apply: 10 moves become 13, and two stripes are placed.
        // The row for streak 1 is passed over; were the rows added up, the count would be 14.
        e.SetStreakEvent((1, ADD_MOVE, 1), (2, ADD_MOVE, 3), (2, EXPLOSIVE_STRIPE, 2));
        e.Player.playerWinStreakResetableCount.Value = 2;
        e.Play(goals: "{\"TileRed\":30}", moves: 10);

        Assert.Equal(13f, e.Level.Resolve<GameRule>().currentProgress);
        Assert.Equal([new MatchThreeSignal.AddBonusMoveSignal(MatchThreeSignal.AddBonusMoveSource.BLOOM_THE_FLOWER, 3)], e.BonusMoves);
        var hook = e.Level.Resolve<MatchThreeWinStreakRewardSystem>();
        Assert.Equal(2, hook.explosivesCreated.Count);
        Assert.All(hook.explosivesCreated, t => Assert.Equal(ExplosiveType.STRIPE, t.explosiveType));
        Assert.NotNull(hook.confirmWindow);
    }

    [Theory]
    // streak, the moves the chosen row adds (each row adds its own count in moves), rows given out of order
    [InlineData(5, 3)]
    [InlineData(2, 2)]
    [InlineData(0, 0)]
    public void The_bonus_is_the_last_row_reached_whatever_the_rows_order_and_none_below_the_first(int streak, int added)
    {
        using var e = new LiveEventRoad();
        // The rows are deliberately out of order. Streak 5 is past all of them and takes the row
        // for 3, streak 2 takes the row for 2 although it stands last, and streak 0 reaches none,
        // so no window is made either.
        e.SetStreakEvent((3, ADD_MOVE, 3), (1, ADD_MOVE, 1), (2, ADD_MOVE, 2));
        e.Player.playerWinStreakResetableCount.Value = streak;
        e.Play(goals: "{\"TileRed\":30}", moves: 10);

        Assert.Equal(10f + added, e.Level.Resolve<GameRule>().currentProgress);
        Assert.Equal(added > 0, e.Level.Resolve<MatchThreeWinStreakRewardSystem>().confirmWindow is not null);
    }

    /// <summary>
    /// The bonus starts at level 17 itself, whereas a win raises the streak only from level 18.
    /// </summary>
    [Theory]
    [InlineData(17, true)]
    [InlineData(16, false)]
    public void The_bonus_is_given_from_the_gate_level_on(int level, bool given)
    {
        using var e = new LiveEventRoad(level);
        e.SetStreakEvent((1, ADD_MOVE, 4));
        e.Player.playerWinStreakResetableCount.Value = 1;
        e.Play(goals: "{\"TileRed\":30}", moves: 10);

        Assert.Equal(given ? 14f : 10f, e.Level.Resolve<GameRule>().currentProgress);
    }

    [Fact]
    public void An_expired_event_gives_no_bonus()
    {
        using var e = new LiveEventRoad();
        e.SetStreakEvent((1, ADD_MOVE, 4));
        // The expiry is moved behind the world's clock after the event data exists and before
        // Play, which is when the bonus would be given.
        e.Load.bloomTheFlowerWinStreakData!.expiryDate = LiveEventRoad.In(e.World, -1);
        e.Player.playerWinStreakResetableCount.Value = 1;
        e.Play(goals: "{\"TileRed\":30}", moves: 10);

        Assert.Equal(10f, e.Level.Resolve<GameRule>().currentProgress);
        Assert.Empty(e.BonusMoves);
    }

    [Fact]
    public void Giving_up_the_play_on_asks_first_keep_playing_goes_back_and_give_up_loses_the_level_and_the_streak()
    {
        using var e = new LiveEventRoad();
        // A row that adds nothing still counts as a bonus given: the one move is the match that does not finish the goal.
        e.SetStreakEvent((2, ADD_MOVE, 0));
        e.Player.playerWinStreakResetableCount.Value = 2;
        e.Play(goals: "{\"TileRed\":30}", moves: 1);
        e.WinningSwap();
        var playOn = e.Level.Resolve<GUIPanelPlayOn>();
        // The only move is spent without reaching the goal, so the play-on panel opens by itself.
        // It has to settle before its buttons are tapped.
        e.Road.Until(() => playOn.IsOpen);
        e.Road.Settle();
        // The first move has already cleared the streak, so the confirmation shows its flower
        // while the saved value is 0.
        Assert.Equal(0, e.Player.playerWinStreakResetableCount.Value);
        var confirm = e.World.FindFirst<WinStreakLoseConfirmationWindowView>()!;
        var flower = confirm.flowerElement!;
        Assert.True(flower.winStreakFlowerObject!.ActiveSelf);

        var ui = e.Level.Resolve<UIModel>();
        // Closing the panel does not give up yet; it puts the confirmation on top. Keep playing
        // removes only that layer, so the panel below is still open and no surrender has been
        // sent.
        e.Tap(playOn.buttonClose);
        Assert.Equal(EnumState.MatchThree_Confirm_PlayOn, ui.TopModalStackState.Name);
        e.Tap(confirm.buttonKeepPlaying);
        Assert.NotEqual(EnumState.MatchThree_Confirm_PlayOn, ui.TopModalStackState.Name);
        Assert.True(playOn.IsOpen);
        Assert.DoesNotContain(SURRENDER_PLAY_ON, e.EndPlays);

        // The same way is taken again, this time closing the confirmation itself, and that sends
        // the surrender.
        e.Tap(playOn.buttonClose);
        e.Tap(confirm.buttonClose);
        Assert.Contains(SURRENDER_PLAY_ON, e.EndPlays);
        Assert.Equal(0, e.Player.playerWinStreakResetableCount.Value);
    }
}
