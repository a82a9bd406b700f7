/*
 * Drives the unlimited-lives timer of LifeSystem inside a LivesWorld whose clock moves only when a
 * test tells it to. A grant starts a live countdown, while the player's state holds the stored
 * seconds and a stamp saying when they were last true. Focus signals, further grants and restarts
 * bring the two together, so the tests check seconds and stamp side by side. InFrame applies an
 * action within a frame, Run lets time pass with the game open, and Restart lets it pass with the
 * game closed.
 */
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.LiveOps;

namespace Lunaveils.Game.Tests.LiveOps.Lives;

public sealed class UnlimitedLivesTests
{
    /// <summary>
    /// Writes a moment in the game's own date text, from its UTC side, so a record can be seeded
    /// with a stamp the game reads back.
    /// </summary>
    private static string Stamp(DateTimeOffset time) => DateTimeUtility.ToDateTimeText(time.UtcDateTime);

    /// <summary>
    /// DateTime equality compares ticks and ignores the kind, so the parsed stamp is brought to UTC
    /// before it is compared with the world's UtcNow. The stamp must already be set, as a null
    /// value is not handled here.
    /// </summary>
    private static DateTime Stamped(LivesWorld w) => DateTimeUtility.ParseDateTimeText(w.State.unlimitedLifeLastUpdate.Value!).ToUniversalTime();

    [Fact]
    public void A_grant_fills_the_lives_and_counts_down_to_the_full_text()
    {
        using var w = new LivesWorld(LivesWorld.Record(2));

        w.InFrame(() => w.Lives.AddUnlimitedLifeRemainingTime("", 3600));

        Assert.Equal(5, w.State.life.Value);
        Assert.Equal("59:59", w.Lives.TimeUntilRegenString().CurrentValue);
        Assert.True(w.Lives.IsPlayerLifeUnlimited(""));
        Assert.True(w.Lives.IsUnlimitedTimerOn(""));
        // RemainingTime still gives the full 3600 in this frame, although the countdown text is
        // already made from 3599.75.
        Assert.Equal(3600, w.Lives.RemainingTime());

        w.Run(600);
        Assert.Equal("49:59", w.Lives.TimeUntilRegenString().CurrentValue);
        // 3600 less the grant frame's quarter second and the 600 run leaves 2999.75, which the
        // text cuts down to 49:59.
        Assert.Equal(2999.75, w.Lives.UnlimitedLifeRemaining, 6);

        w.Run(3000);
        Assert.False(w.Lives.IsPlayerLifeUnlimited(""));
        Assert.False(w.Lives.IsUnlimitedTimerOn(""));
        Assert.Equal(0, w.State.unlimitedLifeRemainingTime.Value);
        // The live count may end slightly below zero, as 2999.75 less 3000 does, so only its sign
        // is checked. The stored seconds must be exactly 0.
        Assert.True(w.Lives.UnlimitedLifeRemaining <= 0);
        Assert.Equal(LifeSystem.LIFE_FULL_KEY, w.Lives.TimeUntilRegenString().CurrentValue);
        Assert.Equal(w.UtcNow, Stamped(w));
    }

    [Theory]
    // Granted seconds -> the countdown text in the frame of the grant (a quarter second already counted).
    [InlineData(45, "00:44")]
    [InlineData(3600, "59:59")]
    [InlineData(7200, "01:59:59")]
    [InlineData(86400, "23:59:59")]
    [InlineData(90000, "24:59:59")]
    public void The_unlimited_countdown_shows_minutes_below_an_hour_and_whole_hours_above(double seconds, string text)
    {
        using var w = new LivesWorld(LivesWorld.Record(5));

        w.InFrame(() => w.Lives.AddUnlimitedLifeRemainingTime("", seconds));

        Assert.Equal(text, w.Lives.TimeUntilRegenString().CurrentValue);
    }

    [Fact]
    public void While_unlimited_no_life_is_taken_and_nothing_is_left_to_wait_for()
    {
        // Below the maximum with unlimited time, as a restored save can be.
        using var w = new LivesWorld(LivesWorld.Record(2, unlimitedSeconds: 1000, unlimitedStamp: Stamp(LivesWorld.Start)));

        // The return value is the number of lives really taken: 0 here, and the count stays at 2
        // although it is below the maximum.
        Assert.Equal(0, w.Lives.DecreaseLife(1, notifyCooldown: true));
        Assert.Equal(2, w.State.life.Value);
        Assert.Equal(0, w.Lives.TimeUntilLifeFull());
        Assert.Equal(1000, w.Lives.RemainingTime());
        // No frame has run since the start, so no quarter second is missing: 1000 seconds are 16
        // minutes and 40 seconds.
        Assert.Equal("16:40", w.Lives.TimeUntilRegenString().CurrentValue);
    }

    [Fact]
    public void A_focus_change_writes_the_count_back_and_a_restart_takes_the_closed_time_off()
    {
        // The variable is later replaced by the world that Restart returns. A using variable
        // cannot be reassigned, so the last world is disposed by hand at the end.
        var w = new LivesWorld(LivesWorld.Record(5));
        var granted = w.Now;
        w.InFrame(() => w.Lives.AddUnlimitedLifeRemainingTime("", 3600));
        w.Run(600);

        w.Signals.Fire(new GlobalSignal.OnApplicationFocusSignal(false));
        // Measured from the clock rather than typed in, so it includes the grant's own frame:
        // 600.25 seconds here, leaving 2999.75 stored.
        var used = w.Now - granted;
        Assert.Equal(3600 - used, w.State.unlimitedLifeRemainingTime.Value, 6);
        Assert.Equal(w.UtcNow, Stamped(w));

        w = w.Restart(1000);
        // The 1000 closed seconds come off what the focus change stored, 2999.75 to 1999.75.
        // Without the new stamp written then, the 600 seconds already counted would be taken off
        // again.
        Assert.Equal(2600 - used, w.State.unlimitedLifeRemainingTime.Value, 6);
        Assert.Equal(w.UtcNow, Stamped(w));
        Assert.True(w.Lives.IsUnlimitedTimerOn(""));
        w.Run(1);
        Assert.Equal(DateTimeUtility.ToTimeString(TimeSpan.FromSeconds(2599 - used)), w.Lives.TimeUntilRegenString().CurrentValue);
        w.Dispose();
    }

    [Fact]
    public void A_grant_while_the_count_runs_keeps_the_stored_seconds_true()
    {
        var w = new LivesWorld(LivesWorld.Record(5));
        var granted = w.Now;
        w.InFrame(() => w.Lives.AddUnlimitedLifeRemainingTime("", 3600));
        w.Run(600);

        w.Lives.AddUnlimitedLifeRemainingTime("", 1000);
        // Both grants less the time used so far: 4600 - 600.25 = 3999.75. Adding 1000 to the
        // stored 3600 without first settling the used time would leave 4600 in the state.
        var left = 4600 - (w.Now - granted);
        Assert.Equal(left, w.State.unlimitedLifeRemainingTime.Value, 6);
        Assert.Equal(left, w.Lives.UnlimitedLifeRemaining, 6);

        w.Run(100);
        w.Signals.Fire(new GlobalSignal.OnApplicationFocusSignal(true));
        Assert.Equal(left - 100, w.State.unlimitedLifeRemainingTime.Value, 6);

        w = w.Restart(200);
        // 100 seconds run and 200 closed are each taken off once, giving 3699.75.
        Assert.Equal(left - 300, w.State.unlimitedLifeRemainingTime.Value, 6);
        w.Dispose();
    }

    [Fact]
    public void Unlimited_time_that_ran_out_while_closed_is_gone_at_the_next_start()
    {
        var w = new LivesWorld(LivesWorld.Record(5));
        w.InFrame(() => w.Lives.AddUnlimitedLifeRemainingTime("", 600));
        w.Run(100);
        w.Signals.Fire(new GlobalSignal.OnApplicationFocusSignal(false));

        w = w.Restart(1000);

        // About 500 seconds were left and 1000 passed, so the result stops at 0 instead of going
        // negative, and the next loss takes a life again.
        Assert.Equal(0, w.State.unlimitedLifeRemainingTime.Value);
        Assert.False(w.Lives.IsPlayerLifeUnlimited(""));
        Assert.False(w.Lives.IsUnlimitedTimerOn(""));
        Assert.Equal(1, w.Lives.DecreaseLife(1, notifyCooldown: true));
        w.Dispose();
    }

    [Fact]
    public void A_focus_change_without_unlimited_lives_only_moves_the_stamp()
    {
        using var w = new LivesWorld(LivesWorld.Record(5));
        w.Run(100);

        w.Signals.Fire(new GlobalSignal.OnApplicationFocusSignal(true));

        // The 100 seconds since the last stamp must not be subtracted from an empty balance.
        Assert.Equal(0, w.State.unlimitedLifeRemainingTime.Value);
        Assert.Equal(w.UtcNow, Stamped(w));
    }

    /// <summary>
    /// The rows with 11:50 lose 600 seconds because the world starts at 12:00 UTC. The form without
    /// a zone must be read as UTC too, or the machine's time zone would shift the result.
    /// </summary>
    [Theory]
    // stored stamp -> unlimited seconds left of 1000 at the start
    [InlineData("2026-03-01T11:50:00.0000000Z", 400)]
    [InlineData("2026-03-01 11:50:00", 400)]
    [InlineData("", 1000)]
    public void The_start_reads_the_stamp_in_the_stored_forms(string stamp, double left)
    {
        using var w = new LivesWorld(LivesWorld.Record(5, unlimitedSeconds: 1000, unlimitedStamp: stamp));

        Assert.Equal(left, w.State.unlimitedLifeRemainingTime.Value, 6);
        Assert.Equal(w.UtcNow, Stamped(w));
    }

    [Fact]
    public void An_unreadable_stamp_is_reported_and_restarted_from_now()
    {
        using var w = new LivesWorld(LivesWorld.Record(5, unlimitedSeconds: 500, unlimitedStamp: "not a date"));

        // With no readable stamp the closed time is unknown, so nothing is deducted and all 500
        // seconds stay.
        Assert.Equal(500, w.State.unlimitedLifeRemainingTime.Value);
        Assert.Equal(w.UtcNow, Stamped(w));
        Assert.Contains(w.Lines(LogLevel.Warning), l => l.StartsWith("[ZOR:LifeSystem] ", StringComparison.Ordinal) && l.Contains("not a date"));
    }
}
