/*
 * Covers pools that other features hand to the lives system under an id of their own. The system
 * reads and counts such a pool but changes it only through the actions given with the model, which
 * TestPool records. Unlike the player's pool in its default set-up, these start counting at a
 * threshold that can lie well below the maximum, so a pool can be at rest without being full.
 * Registration makes up for an absence, steps carry on from there, and unregistering ends both the
 * watching and the stepping.
 */
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.LiveOps;

namespace Lunaveils.Game.Tests.LiveOps.Lives;

/// <summary>Pools registered by other features: maximum 5, one back every 600 s while at or below 2.</summary>
public sealed class RegisteredPoolTests
{
    private const string Id = "PC-001";

    [Fact]
    public void A_pool_above_its_threshold_after_a_period_stops_counting_and_shows_the_full_text()
    {
        using var w = new LivesWorld(LivesWorld.Record(5));
        var pool = new TestPool(w.Now, 2, 0);
        w.Lives.RegisterLifeModel(Id, pool.Model);
        Assert.True(pool.Model.isCountdown);

        // One period lifts the pool from 2 to 3. That is above the threshold of 2, so counting
        // stops and the full text appears although the maximum is 5. The signal carries the pool's
        // id, and the player's refill signal is not sent.
        w.Run(600);

        Assert.Equal(3, pool.Life);
        Assert.False(w.Lives.IsCountDown(Id));
        Assert.Equal(w.Now, pool.LastChanged, 6);
        Assert.Equal(LifeSystem.LIFE_FULL_KEY, w.Lives.TimeUntilRegenString(Id).CurrentValue);
        Assert.Equal([new PeriodicChallengeSignal.LifeChangedSignal(Id)], w.Fired);

        w.Run(3000);
        Assert.Equal(3, pool.Life);
    }

    /// <summary>
    /// The threshold decides only whether the absence counts at all. From 2, five periods would
    /// give 7 and are cut to 5, running past the threshold on the way; from 3 nothing is added. The
    /// pools that end at 1 and 2 are still at or below the threshold and go on counting.
    /// </summary>
    [Theory]
    // value, periods away -> value after registration, counting
    [InlineData(2, 5, 5, false)]
    [InlineData(0, 1, 1, true)]
    [InlineData(1, 1, 2, true)]
    [InlineData(3, 5, 3, false)]
    public void Registration_adds_every_period_of_an_absence_once_the_pool_may_regenerate(int value, int periods, int after, bool counting)
    {
        using var w = new LivesWorld(LivesWorld.Record(5));
        // The 30 s on top keep the absence off the exact end of a period.
        var pool = new TestPool(w.Now, value, periods * 600 + 30);

        w.Lives.RegisterLifeModel(Id, pool.Model);

        Assert.Equal(after, pool.Life);
        Assert.Equal(counting, w.Lives.IsCountDown(Id));
        Assert.Equal(counting ? "00:00" : LifeSystem.LIFE_FULL_KEY, pool.Model.timeUntilRegenString.CurrentValue);
    }

    [Fact]
    public void A_second_registration_of_an_id_is_refused_with_an_error()
    {
        using var w = new LivesWorld(LivesWorld.Record(5));
        var first = new TestPool(w.Now, 4, 0);
        // The other maximum makes a replaced model visible: the answer has to stay 5, not 9.
        var second = new TestPool(w.Now, 1, 0, max: 9);

        w.Lives.RegisterLifeModel(Id, first.Model);
        w.Lives.RegisterLifeModel(Id, second.Model);

        w.Log.ExpectError("[ZOR:LifeSystem] Life Pool Already Have Life Id : " + Id);
        Assert.Same(first.Model.currentLife, w.Lives.CurrentLife(Id));
        Assert.Equal(5, w.Lives.LifeAmountMax(Id));
    }

    [Fact]
    public void Increase_decrease_and_refill_go_through_the_pool_actions()
    {
        using var w = new LivesWorld(LivesWorld.Record(5));
        var pool = new TestPool(w.Now, 4, 0);
        w.Lives.RegisterLifeModel(Id, pool.Model);

        Assert.Equal(1, w.Lives.DecreaseLife(Id, 1, notifyCooldown: true));
        w.Lives.IncreaseLife(Id, 1);
        w.Lives.ReplenishLife(Id);

        // Taking and giving pass a difference to the add action, while a refill passes the final
        // value to the set action.
        Assert.Equal([$"add {Id} -1", $"add {Id} 1", $"set {Id} 5"], pool.Calls);
        Assert.Equal(2, w.Fired.Count(s => s is PeriodicChallengeSignal.LifeChangedSignal));
        Assert.Equal(5, w.State.life.Value);
    }

    [Fact]
    public void A_pool_is_never_taken_below_zero()
    {
        using var w = new LivesWorld(LivesWorld.Record(5));
        var pool = new TestPool(w.Now, 1, 0);
        w.Lives.RegisterLifeModel(Id, pool.Model);

        // Three are asked for but one is there, so one is taken and reported.
        Assert.Equal(1, w.Lives.DecreaseLife(Id, 3, notifyCooldown: true));
        Assert.Equal(0, w.Lives.DecreaseLife(Id, 1, notifyCooldown: true));

        Assert.Equal(0, pool.Life);
    }

    [Fact]
    public void A_challenge_level_holds_the_countdown_from_its_first_move_and_a_loss_restarts_it()
    {
        using var w = new LivesWorld(LivesWorld.Record(5));
        // With a maximum of 3 and a threshold of 2, the full pool is at rest and a single loss is
        // enough to make it count.
        var pool = new TestPool(w.Now, 3, 0, max: 3);
        w.Lives.RegisterLifeModel(Id, pool.Model);
        Assert.False(w.Lives.IsCountDown(Id));
        // Time passes first, so that the stamp set by the next call differs from the one made at
        // registration.
        w.Run(50);

        // First move: the try that reaches the threshold starts the period now, and the countdown is held.
        w.Lives.TryResetLastChangedToNow(Id);
        Assert.Equal(w.Now, pool.LastChanged, 6);
        // Without the cooldown notice the drop to 2 does not start the countdown, though the pool
        // is now at its threshold. That is why the 700 s below, longer than a period, bring
        // nothing back.
        w.Lives.DecreaseLife(Id, 1, notifyCooldown: false);
        Assert.Equal(2, pool.Life);
        Assert.False(w.Lives.IsCountDown(Id));

        w.Run(700);
        Assert.Equal(2, pool.Life);

        // Loss: the period starts at the end of the level and the countdown runs again.
        w.Lives.TrySaveLifeLastChangedToNow(Id);
        var lost = w.Now;
        w.Lives.CheckLifeCountdown(Id);
        Assert.True(w.Lives.IsCountDown(Id));
        Assert.Equal(lost, pool.LastChanged, 6);

        w.Run(600);
        Assert.Equal(3, pool.Life);
    }

    [Fact]
    public void A_cleared_flag_ends_the_loop_after_one_more_step()
    {
        using var w = new LivesWorld(LivesWorld.Record(5));
        var pool = new TestPool(w.Now, 1, 0);
        w.Lives.RegisterLifeModel(Id, pool.Model);
        w.Run(1);
        Assert.Equal("09:59", pool.Model.timeUntilRegenString.CurrentValue);

        // Clearing the flag does not stop the loop on the spot. The next step writes 00:00 and
        // ends it, and the three periods and more that follow add nothing.
        w.Lives.SetIsCountDown(Id, false);
        w.Run(1);
        Assert.Equal("00:00", pool.Model.timeUntilRegenString.CurrentValue);
        w.Run(2000);

        Assert.Equal(1, pool.Life);
        Assert.Equal("00:00", pool.Model.timeUntilRegenString.CurrentValue);
    }

    [Fact]
    public void An_unregistered_pool_is_no_longer_watched_nor_stepped()
    {
        using var w = new LivesWorld(LivesWorld.Record(5));
        var pool = new TestPool(w.Now, 1, 0);
        w.Lives.RegisterLifeModel(Id, pool.Model);
        w.Run(100);

        w.Lives.UnregisterLifeModel(Id);
        // The count is taken after unregistering, so only later saves could raise it. Setting the
        // value to 0 is the change a remaining watcher would answer.
        var saves = pool.Saves;
        pool.Model.currentLife.Value = 0;
        w.Run(1000);

        Assert.Equal(saves, pool.Saves);
        Assert.Equal(0, pool.Life);
        Assert.Null(w.Lives.CurrentLife(Id));
        Assert.Equal(LifeSystem.LIFE_FULL_KEY, pool.Model.timeUntilRegenString.CurrentValue);

        // The id may be registered again, as a challenge restored from the cloud does.
        var again = new TestPool(w.Now, 2, 0);
        w.Lives.RegisterLifeModel(Id, again.Model);
        w.Run(600);
        Assert.Equal(3, again.Life);
    }

    [Fact]
    public void Unknown_ids_change_nothing_and_cannot_be_read()
    {
        using var w = new LivesWorld(LivesWorld.Record(5));

        // Calls that change a pool pass over an unknown id, and a decrease reports 0 taken.
        // Reading differs: the current life is null, but asking for the maximum throws.
        w.Lives.IncreaseLife("nope", 1);
        Assert.Equal(0, w.Lives.DecreaseLife("nope", 1, notifyCooldown: false));
        w.Lives.ReplenishLife("nope");
        w.Lives.CheckLifeCountdown("nope");
        w.Lives.TrySaveLifeLastChangedToNow("nope");
        w.Lives.TryResetLastChangedToNow("nope");
        w.Lives.UnregisterLifeModel("nope");

        Assert.Empty(w.Fired);
        Assert.Null(w.Lives.CurrentLife("nope"));
        Assert.Throws<KeyNotFoundException>(() => w.Lives.LifeAmountMax("nope"));
        Assert.False(w.Lives.IsPlayerLifeUnlimited("nope"));
    }

    [Fact]
    public void The_player_pool_ignores_the_registered_pool_helpers()
    {
        // The stamp is 100 s old, so a helper that wrote the present time would be noticed.
        using var w = new LivesWorld(LivesWorld.Record(4, 100));
        var before = w.State.lifeLastChanged.Value;

        w.Lives.TrySaveLifeLastChangedToNow("");
        w.Lives.TryResetLastChangedToNow("");

        Assert.Equal(before, w.State.lifeLastChanged.Value);
    }

    [Fact]
    public void A_pool_without_a_positive_refresh_time_does_not_regenerate()
    {
        using var w = new LivesWorld(LivesWorld.Record(5));
        // A long absence and a value below the threshold would normally add lives. A refresh time
        // of 0 gives no period to count, and the elapsed part of the cycle is 0 as well.
        var pool = new TestPool(w.Now, 1, 10_000, refreshSeconds: 0);

        w.Lives.RegisterLifeModel(Id, pool.Model);
        w.Run(100);

        Assert.Equal(1, pool.Life);
        Assert.Empty(w.Fired);
        Assert.Equal(0, w.Lives.GetCycleElapsed(Id, w.Now, 0));
    }

    [Fact]
    public void A_pool_without_actions_is_read_but_never_changed()
    {
        using var w = new LivesWorld(LivesWorld.Record(5));
        // 5000 s hold eight periods and 2 is below the threshold of 4, so lives would be due. With
        // no save actions on the model, neither registration, direct calls nor steps can write
        // them.
        var model = new LifeModel(new(2), new(w.Now - 5000)).WithConstant(5, 600, 1, 4, 0).WithLifeFullString("custom");

        w.Lives.RegisterLifeModel(Id, model);
        w.Lives.IncreaseLife(Id, 1);
        w.Lives.ReplenishLife(Id);
        w.Run(10);

        Assert.Equal(2, model.currentLife.Value);
        Assert.Equal("custom", model.lifeFullStringKey);
        Assert.Empty(w.Fired);
    }
}
