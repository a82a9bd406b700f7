/*
 * Moves the world's clock back or forward, either under a running lives system or across a
 * restart, and checks what becomes of the saved time stamps. A stamp that lies in the future is
 * pulled back to the present, so waiting starts afresh instead of lasting until the clock catches
 * up. A forward jump is treated as elapsed time.
 */
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.LiveOps;

namespace Lunaveils.Game.Tests.LiveOps.Lives;

/// <summary>
/// A device clock set back must not stall the lives until the clock catches up again; one set forward counts as
/// time gone by.
/// </summary>
public sealed class ClockSetBackTests
{
    private static readonly TimeSpan Day = TimeSpan.FromDays(1);

    [Fact]
    public void A_counting_pool_restarts_its_period_from_the_new_time()
    {
        using var w = new LivesWorld(LivesWorld.Record(5));
        w.Lives.DecreaseLife(1, notifyCooldown: true);
        w.Run(100);

        // The saved period start now lies almost a day ahead. One step rewrites it to the new
        // time, so a whole period of 30:00 is shown and the 100 s already waited are lost.
        w.World.TimeProvider.SetUtcNow(w.World.TimeProvider.GetUtcNow() - Day);
        w.Run(1);
        Assert.Equal(w.Now, w.State.lifeLastChanged.Value, 6);
        Assert.Equal("30:00", w.Lives.TimeUntilRegenString().CurrentValue);

        w.Run(1800);
        Assert.Equal(5, w.State.life.Value);
    }

    [Fact]
    public void A_period_start_in_the_future_at_start_up_counts_from_the_start()
    {
        var w = new LivesWorld(LivesWorld.Record(5));
        w.Lives.DecreaseLife(2, notifyCooldown: true);

        w = w.Restart(0, clock: LivesWorld.Start - Day);
        Assert.Equal(3, w.State.life.Value);
        Assert.Equal(w.Now, w.State.lifeLastChanged.Value, 6);
        Assert.True(w.Lives.IsCountDown());
        // Two lives are missing, and the period starts anew: 2 × 1800 s.
        Assert.Equal(3600, w.Lives.TimeUntilLifeFull(), 6);

        w.Run(1800);
        Assert.Equal(4, w.State.life.Value);
        w.Dispose();
    }

    [Fact]
    public void An_unlimited_stamp_in_the_future_moves_back_so_later_closed_time_is_taken_off()
    {
        var w = new LivesWorld(LivesWorld.Record(5, unlimitedSeconds: 3000,
            unlimitedStamp: DateTimeUtility.ToDateTimeText((LivesWorld.Start + Day).UtcDateTime)));
        Assert.Equal(3000, w.State.unlimitedLifeRemainingTime.Value);
        Assert.Equal(DateTimeUtility.ToDateTimeText(w.UtcNow), w.State.unlimitedLifeLastUpdate.Value);

        // The stamp was pulled back at start-up, so these 1000 closed seconds count: 3000 − 1000 =
        // 2000.
        w = w.Restart(1000);
        Assert.Equal(2000, w.State.unlimitedLifeRemainingTime.Value, 6);
        w.Dispose();
    }

    [Fact]
    public void A_clock_set_forward_while_counting_fills_the_lives_at_the_next_step()
    {
        using var w = new LivesWorld(LivesWorld.Record(5));
        w.Lives.DecreaseLife(3, notifyCooldown: true);
        w.Run(10);
        Assert.Equal(2, w.State.life.Value);

        // Two hours hold four periods of 1800 s, more than the three missing lives, and a single
        // step adds them together.
        w.World.TimeProvider.SetUtcNow(w.World.TimeProvider.GetUtcNow().AddHours(2));
        w.Run(1);

        Assert.Equal(5, w.State.life.Value);
        Assert.False(w.Lives.IsCountDown());
        Assert.Equal(LifeSystem.LIFE_FULL_KEY, w.Lives.TimeUntilRegenString().CurrentValue);
    }
}
