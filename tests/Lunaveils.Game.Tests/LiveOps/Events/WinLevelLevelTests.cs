/*
 * Plays real levels with a gown event running and checks the win count, the rainbow boosters
 * credited and the reward window that follows. A test sets the event, then the count, notes the
 * boosters, and wins the fixture board. Credit is expected at the moment of the win, so the later
 * reward window must leave the total unchanged. That order is also what lets a restart straight
 * after the win keep the reward without giving it twice.
 */
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.UI;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Orvani.Lunaveils.Tests.LiveEvents;

/// <summary>The win-level (gown) event in levels of the whole game: counting, crediting each check-point once and its reward window.</summary>
public sealed class WinLevelLevelTests
{
    /// <summary>
    /// The button is tapped half a second after the delay the result window puts before its
    /// continue step; the time after the tap lets the leaving transition run.
    /// </summary>
    private static void LeaveResult(LiveEventRoad e)
    {
        var result = e.Road.Find<CanvasGUIResult>();
        e.Road.Host.Advance(CanvasGUIResult.DefaultTapToContinueDelay + 0.5);
        e.Tap(result.buttonBackToEnvironment);
        e.Road.Host.Advance(1.5);
        e.Road.Settle();
    }

    [Fact]
    public void A_win_that_reaches_a_check_point_credits_it_at_once_shows_it_when_the_result_window_is_left_and_its_button_goes_back_to_the_estate()
    {
        using var e = new LiveEventRoad();
        e.SetGownEvent(2, 24, 3, 5, 10);
        // Two wins stored and one played make 3, the first check-point, which gives 2 rainbows.
        e.Player.playerGownWinLevelCount.Value = 2;
        var rainbows = e.Rainbows;
        e.Play();

        e.Win();
        Assert.Equal(3, e.Player.playerGownWinLevelCount.Value);
        // Checked while the result window is still open, so the credit cannot depend on the player
        // leaving it.
        Assert.Equal(rainbows + 2, e.Rainbows);
        // The result window animates the count up to the check-point reached.
        e.Road.Host.Advance(2);
        Assert.Equal(3f, e.Road.Resolve<BookKeepingUIWinLevelData>().playerWinLevelProgress.Value);

        LeaveResult(e);
        Assert.Equal(EnumState.MainMenu_Reward, e.UIState);
        Assert.Equal(MatchThreeWinLevelRewardSystem.RewardTitleTerm, e.Road.Resolve<BookKeepingRewardData>().rewardTitleKey.Value);
        Assert.Equal(rainbows + 2, e.Rainbows);

        // A player with a mouse only: the reward window's own button is the way on, and it leaves the level.
        e.Tap(e.Road.Find<RewardWindowView>().buttonTapToContinue);
        // Waits for the level scene to unload as well, since the estate can be active while the
        // level is still loaded.
        e.Road.Until(() => e.Road.Active == Productions.ENVIRONMENT && !e.Road.Loaded.Contains(Productions.GAMEPLAY));
        Assert.Equal(rainbows + 2, e.Rainbows);
    }

    [Fact]
    public void A_win_between_check_points_counts_and_credits_nothing()
    {
        using var e = new LiveEventRoad();
        e.SetGownEvent(2, 24, 3, 5, 10);
        // Starting on the check-point at 3, the win makes 4, short of 5. The reward at 3 must not
        // be given again.
        e.Player.playerGownWinLevelCount.Value = 3;
        var rainbows = e.Rainbows;
        e.Play();

        e.Win();

        Assert.Equal(4, e.Player.playerGownWinLevelCount.Value);
        Assert.Equal(rainbows, e.Rainbows);
        Assert.Null(e.Level.Resolve<MatchThreeWinLevelRewardSystem>().currReward);
    }

    /// <summary>
    /// The rows break one condition each: a count of 10 equals the last check-point, -1 hours puts
    /// the expiry in the past, and level 31 is too low where 40 counts.
    /// </summary>
    [Theory]
    // level, hours left, count at start: the last check-point reached, the event over, the level below the gate
    [InlineData(40, 24, 10)]
    [InlineData(40, -1, 2)]
    [InlineData(31, 24, 2)]
    public void No_counting_once_the_gown_is_finished_the_event_has_ended_or_below_the_gate(int level, double hours, int count)
    {
        using var e = new LiveEventRoad(level);
        e.SetGownEvent(2, hours, 3, 5, 10);
        e.Player.playerGownWinLevelCount.Value = count;
        var rainbows = e.Rainbows;
        e.Play();

        e.Win();

        Assert.Equal(count, e.Player.playerGownWinLevelCount.Value);
        Assert.Equal(rainbows, e.Rainbows);
        // The level's reward system does not register at all in these cases, so the win has
        // nothing to count it.
        Assert.False(e.Level.Resolve<MatchThreeWinLevelRewardSystem>().isRegistered);
    }

    [Fact]
    public void A_restart_between_the_win_and_the_reward_window_neither_loses_nor_repeats_the_check_point()
    {
        var folder = Directory.CreateTempSubdirectory("lunaveils-gown-").FullName;
        try
        {
            int rainbows;
            // Leaving this block ends the first game with the result window still open, before the
            // reward window has been shown.
            using (var first = new LiveEventRoad(dataFolder: folder))
            {
                first.SetGownEvent(2, 24, 3, 5, 10);
                first.Player.playerGownWinLevelCount.Value = 2;
                rainbows = first.Rainbows;
                first.Play();
                first.Win();
                Assert.Equal(rainbows + 2, first.Rainbows);
            }

            using var again = new LiveEventRoad(dataFolder: folder);
            // The event is set again under the same id, and the saved count must survive it: 3
            // stays 3 instead of starting over.
            again.SetGownEvent(2, 24, 3, 5, 10);
            Assert.Equal(3, again.Player.playerGownWinLevelCount.Value);
            Assert.Equal(rainbows + 2, again.Rainbows);
            again.Play();
            again.Win();
            // The second win makes 4, between check-points, so the total stays at the 2 rainbows
            // credited before the restart.
            Assert.Equal(4, again.Player.playerGownWinLevelCount.Value);
            Assert.Equal(rainbows + 2, again.Rainbows);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
