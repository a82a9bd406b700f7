/*
 * Checks how the player's own lives are taken, regenerated, capped and shown, using a LivesWorld
 * over one player record. Time counts in two ways: set-up adds the periods that passed while the
 * game was closed, and a step once per second of game time does the rest while the pool is
 * counting. The saved last-change time is the start of the running period, so most tests follow
 * that value beside the number of lives. World time moves only through Run or Restart, which makes
 * the expected seconds exact.
 */
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.LiveOps;

namespace Lunaveils.Game.Tests.LiveOps.Lives;

/// <summary>The player's own pool: 5 lives at most, one back every 1800 s.</summary>
public sealed class PlayerLivesTests
{
    private static readonly double StartUnix = LivesWorld.Unix(LivesWorld.Start);

    /// <summary>
    /// An absence is split into whole periods and a rest. 3000 s is one period and 1200 s, so 2
    /// lives become 3 and the rest is kept; 5401 s is three periods and 1 s. 7800 s would give four
    /// lives to a pool of 1, which fills it, so the rest is dropped and the stamp becomes the
    /// present. A pool that is already full gets the present as its stamp too.
    /// </summary>
    [Theory]
    // lives, last change (s ago) -> lives, last change (s ago) after set-up, counting
    [InlineData(2, 3000, 3, 1200, true)]
    [InlineData(1, 7800, 5, 0, false)]
    [InlineData(0, 5401, 3, 1, true)]
    [InlineData(4, 1799, 4, 1799, true)]
    [InlineData(5, 100, 5, 0, false)]
    public void Set_up_adds_the_periods_passed_since_the_last_change(int life, double ago, int lifeAfter, double agoAfter, bool counting)
    {
        using var w = new LivesWorld(LivesWorld.Record(life, ago));

        Assert.Equal(lifeAfter, w.State.life.Value);
        Assert.Equal(StartUnix - agoAfter, w.State.lifeLastChanged.Value, 6);
        Assert.Equal(counting, w.Lives.IsCountDown());
        Assert.Equal(counting ? "00:00" : LifeSystem.LIFE_FULL_KEY, w.Lives.TimeUntilRegenString().CurrentValue);
    }

    [Fact]
    public void The_first_step_one_second_after_set_up_writes_the_time_to_the_next_life()
    {
        using var w = new LivesWorld(LivesWorld.Record(2, 3000));

        // Three frames of a quarter second are not yet a step, so the text from set-up stands. The
        // fourth completes the second: 1200 s of the period were gone at set-up, which leaves 599
        // s, or 09:59.
        w.Run(0.75);
        Assert.Equal("00:00", w.Lives.TimeUntilRegenString().CurrentValue);
        w.Run(0.25);
        Assert.Equal("09:59", w.Lives.TimeUntilRegenString().CurrentValue);
        w.Run(1);
        Assert.Equal("09:58", w.Lives.TimeUntilRegenString().CurrentValue);
    }

    [Fact]
    public void Lives_regenerate_across_a_restart_up_to_the_maximum()
    {
        var w = new LivesWorld(LivesWorld.Record(5));
        w.Lives.DecreaseLife(3, notifyCooldown: true);
        var dropped = w.Now;
        w.Run(100);
        Assert.Equal(2, w.State.life.Value);

        // Closed for 2000 s: one period has passed in all, the next one counts from its end.
        w = w.Restart(2000);
        Assert.Equal(3, w.State.life.Value);
        Assert.Equal(dropped + 1800, w.State.lifeLastChanged.Value, 6);
        Assert.True(w.Lives.IsCountDown());

        // Closed for a day: full, and no further than the maximum.
        w = w.Restart(86400);
        Assert.Equal(5, w.State.life.Value);
        Assert.False(w.Lives.IsCountDown());
        Assert.Equal(w.Now, w.State.lifeLastChanged.Value, 6);
        Assert.Equal(LifeSystem.LIFE_FULL_KEY, w.Lives.TimeUntilRegenString().CurrentValue);
        w.Dispose();
    }

    [Fact]
    public void A_pool_below_its_maximum_steps_every_second_and_fills_at_the_end_of_the_period()
    {
        using var w = new LivesWorld(LivesWorld.Record(5));
        w.Lives.DecreaseLife(1, notifyCooldown: true);
        var dropped = w.Now;
        Assert.True(w.Lives.IsCountDown());
        Assert.Equal(dropped, w.State.lifeLastChanged.Value, 6);

        var texts = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            w.Run(1);
            texts.Add(w.Lives.TimeUntilRegenString().CurrentValue);
        }
        Assert.Equal(["29:59", "29:58", "29:57"], texts);

        // Together with the three seconds above this makes 1799, the last second before the life
        // is due. No signal may have been sent until then.
        w.Run(1796);
        Assert.Equal(4, w.State.life.Value);
        Assert.Equal("00:01", w.Lives.TimeUntilRegenString().CurrentValue);
        Assert.Empty(w.Fired);

        w.Run(1);
        Assert.Equal(5, w.State.life.Value);
        Assert.False(w.Lives.IsCountDown());
        Assert.Equal(LifeSystem.LIFE_FULL_KEY, w.Lives.TimeUntilRegenString().CurrentValue);
        Assert.Equal(w.Now, w.State.lifeLastChanged.Value, 6);
        Assert.Single(w.Fired.OfType<GlobalSignal.RefillLiveSignal>());

        // The full pool has stopped counting, so almost three more periods bring no second signal.
        w.Run(5000);
        Assert.Single(w.Fired.OfType<GlobalSignal.RefillLiveSignal>());
    }

    [Fact]
    public void A_step_that_leaves_the_pool_below_its_maximum_starts_the_next_period_at_the_step()
    {
        // Set-up finds no whole period in 1799.5 s. The step one second later finds 1800.5 s, adds
        // the life and starts the next period at its own time, so the extra half second is not
        // carried over as it would be at set-up.
        using var w = new LivesWorld(LivesWorld.Record(3, 1799.5));

        w.Run(1);

        Assert.Equal(4, w.State.life.Value);
        Assert.Equal(w.Now, w.State.lifeLastChanged.Value, 6);
        Assert.True(w.Lives.IsCountDown());
        Assert.Single(w.Fired.OfType<GlobalSignal.RefillLiveSignal>());
    }

    [Fact]
    public void A_drop_at_rest_starts_a_period_and_a_drop_while_counting_keeps_it()
    {
        using var w = new LivesWorld(LivesWorld.Record(5));
        w.Run(10);
        w.Lives.DecreaseLife(1, notifyCooldown: true);
        var periodStart = w.Now;

        // The second drop finds a period already running and leaves its start alone: 1800 − 500 =
        // 1300 s remain. Restarting it would make every lost life delay the next one.
        w.Run(500);
        w.Lives.DecreaseLife(1, notifyCooldown: true);

        Assert.Equal(3, w.State.life.Value);
        Assert.Equal(periodStart, w.State.lifeLastChanged.Value, 6);
        Assert.Equal(1300, w.Lives.RemainingTime(), 6);
    }

    [Fact]
    public void Paused_game_time_holds_the_steps_but_the_wall_clock_still_counts()
    {
        using var w = new LivesWorld(LivesWorld.Record(5));
        w.Lives.DecreaseLife(1, notifyCooldown: true);
        w.Run(1);
        // At time scale 0 the frames go on but no step falls due, so lives and text stand still.
        // The world's clock still moves, and the first step afterwards sees about 2000 s gone and
        // adds the life.
        w.World.Time.TimeScale = 0;

        w.Run(2000);
        Assert.Equal(4, w.State.life.Value);
        Assert.Equal("29:59", w.Lives.TimeUntilRegenString().CurrentValue);

        w.World.Time.TimeScale = 1;
        w.Run(1);
        Assert.Equal(5, w.State.life.Value);
    }

    [Fact]
    public void Time_until_full_counts_the_running_period_and_the_whole_ones_after_it()
    {
        using var w = new LivesWorld(LivesWorld.Record(2, 1200));

        // 1800 − 1200 = 600 s are left of the running period. Three lives are missing, so two
        // whole periods follow it: 600 + 2 × 1800 = 4200.
        Assert.Equal(600, w.Lives.RemainingTime(), 6);
        Assert.Equal(4200, w.Lives.TimeUntilLifeFull(), 6);

        w.Lives.ReplenishLife();
        Assert.Equal(0, w.Lives.TimeUntilLifeFull());
    }

    [Fact]
    public void The_pool_follows_the_configured_maximum_and_refresh_time_at_every_use()
    {
        using var w = new LivesWorld(LivesWorld.Record(5));
        Assert.True(w.Lives.IsPlayerLifeMaximum(""));

        // The values change after set-up, and the next calls already use them. The threshold
        // follows as one below the maximum, here 6, and the same 5 lives no longer count as full.
        w.Config.LifeMaximum = 7;
        w.Config.LifeRefreshSeconds = 60;
        w.Config.CoinForReplenishLife = 450;
        Assert.False(w.Lives.IsPlayerLifeMaximum(""));
        Assert.Equal(7, w.Lives.LifeAmountMax());
        Assert.Equal(6, w.Lives.LifeRegenThreshold());
        Assert.Equal(450, w.Lives.ReplenishCost());
        Assert.Equal(LifeSystem.LIFE_PER_REFRESH, w.Lives.LifePerRefresh());

        // 5 + 10 is cut to the maximum of 7. Taking 2 leaves 5, and 61 s cover one of the new 60 s
        // periods, which gives 6.
        w.Lives.IncreaseLife(10);
        Assert.Equal(7, w.State.life.Value);
        w.Lives.DecreaseLife(2, notifyCooldown: true);
        w.Run(61);
        Assert.Equal(6, w.State.life.Value);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(4, true)]
    [InlineData(5, false)]
    public void Regeneration_is_allowed_exactly_below_the_maximum(int life, bool valid)
    {
        using var w = new LivesWorld(LivesWorld.Record(life));
        Assert.Equal(valid, w.Lives.IsValidToRegen(""));
        Assert.Equal(life < 1, w.Lives.IsPlayerLifeEmpty());
    }

    [Fact]
    public void Lives_never_go_below_zero_and_a_decrease_reports_what_it_took()
    {
        using var w = new LivesWorld(LivesWorld.Record(1));

        // The return value is what was really taken, so a caller can tell a spent life from an
        // empty pool.
        Assert.Equal(1, w.Lives.DecreaseLife(1, notifyCooldown: true));
        Assert.Equal(0, w.Lives.DecreaseLife(1, notifyCooldown: true));
        Assert.Equal(0, w.State.life.Value);
    }

    [Fact]
    public void Book_keeping_reads_the_player_pool_through_the_life_status()
    {
        using var w = new LivesWorld(LivesWorld.Record(5));
        var status = w.World.ProjectContext.Resolve<IPlayerLifeStatus>();

        Assert.Same(w.Lives, status);
        Assert.True(status.IsPlayerLifeMaximum(""));
        Assert.False(status.IsPlayerLifeUnlimited(""));
    }

    [Fact]
    public void A_language_change_rewrites_the_full_text_and_a_counting_pool_follows_at_its_next_step()
    {
        var texts = new LocalizationWrapper(new Dictionary<string, string> { [LifeSystem.LIFE_FULL_KEY] = "Full" });
        using var w = new LivesWorld(LivesWorld.Record(5), texts: texts);
        var pool = new TestPool(w.Now, 1, 0);
        w.Lives.RegisterLifeModel("PC-1", pool.Model);
        Assert.Equal("Full", w.Lives.TimeUntilRegenString().CurrentValue);

        // The full text is rewritten by the handler, while the counting pool keeps its 00:00 until
        // a step writes the time left, 600 − 1 s.
        texts.SetTable(new Dictionary<string, string> { [LifeSystem.LIFE_FULL_KEY] = "Penuh" });
        w.Lives.HandleOnLocalized();

        Assert.Equal("Penuh", w.Lives.TimeUntilRegenString().CurrentValue);
        Assert.Equal("00:00", w.Lives.TimeUntilRegenString("PC-1").CurrentValue);
        w.Run(1);
        Assert.Equal("09:59", w.Lives.TimeUntilRegenString("PC-1").CurrentValue);
    }

    [Fact]
    public void After_the_container_goes_nothing_is_watched_or_stepped()
    {
        var w = new LivesWorld(LivesWorld.Record(4));
        var lives = w.Lives;
        var state = w.State;
        var before = state.lifeLastChanged.Value;
        // Only the container is disposed; the world stays until the end. The record and the system
        // were taken out before, so a change of lives and a direct Tick can show that neither
        // moves the stamp any more.
        w.World.ProjectContext.Dispose();

        state.life.Value = 3;
        lives.Tick();

        Assert.Equal(before, state.lifeLastChanged.Value);
        w.Dispose();
    }
}
