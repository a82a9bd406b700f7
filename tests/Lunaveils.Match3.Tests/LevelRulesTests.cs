/*
 * Checks the rules of a level as plain calculations. GoalTests covers a single GoalTally and the
 * GoalSet that passes removed and spawned objects on to its goals; LevelLimitTests covers the
 * clock, the moves and the bonus explosives they buy; LevelCostTests covers what a first move
 * takes and a win gives back; LevelEndTests covers winning, losing and quitting. LevelLimit and
 * LevelEnd work from their arguments alone, while GoalSet and LevelCost keep state, so the order
 * of calls matters for those two.
 */
namespace Lunaveils.Match3.Tests;

public class GoalTests
{
    /// <summary>
    /// Add keeps progress between 0 and the target: 4 + 3 stops at 5, 2 - 4 stops at 0, and a
    /// target of 0 leaves no room to grow.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 1, 1)]
    [InlineData(4, 5, 3, 5)]
    [InlineData(5, 5, 1, 5)]
    [InlineData(0, 0, 1, 0)]
    [InlineData(2, 5, -4, 0)]
    public void Progress_grows_up_to_the_target_and_never_below_zero(int progress, int target, int add, int expected)
        => Assert.Equal(expected, new GoalTally(progress, target).Add(add).Progress);

    [Fact]
    public void A_growing_target_reopens_a_completed_goal()
    {
        var tally = new GoalTally(0, 2).Add(2);
        Assert.True(tally.IsCompleted);
        // The goal stood at 2 of 2 and is now 2 of 3, so one is left, and adding 5 stops at 3.
        tally = tally.GrowTarget(1);
        Assert.False(tally.IsCompleted);
        Assert.Equal(1, tally.Left);
        Assert.Equal(3, tally.Add(5).Progress);
    }

    /// <summary>
    /// Two ids that only need to differ; 42 and Ice + 1 below belong to no goal.
    /// </summary>
    private const int Red = 7, Ice = 9;

    [Fact]
    public void A_removed_object_counts_for_every_goal_on_it_and_a_spawned_tile_grows_only_exact_clear_all_goals()
    {
        // The three lists run in parallel: position g gives goal g its id, kind and target. Red
        // appears with ClearTile, with CheckTile and with both flags, so the test can tell which
        // kinds each call touches.
        var goals = new GoalSet([Red, Red, Ice, Red], [GoalKind.ClearTile, GoalKind.CheckTile, GoalKind.ClearTile, GoalKind.ClearTile | GoalKind.CheckTile], [2, 3, 1, 4]);

        // Collect returns how many goals the object counted for, whatever their kind, and 0 for an
        // id that no goal has.
        Assert.Equal(3, goals.Collect(Red));
        Assert.Equal(0, goals.Collect(42));
        Assert.Equal([1, 1, 0, 1], Enumerable.Range(0, goals.Count).Select(g => goals[g].Progress));

        // Only the first goal is on Red and exactly ClearTile, so its target alone grows, from 2
        // to 3. The goal with both flags keeps its 4.
        Assert.Equal(1, goals.Spawned(Red));
        Assert.Equal([3, 3, 1, 4], Enumerable.Range(0, goals.Count).Select(g => goals[g].Target));
        Assert.Equal(0, goals.Spawned(Ice + 1));
    }

    [Fact]
    public void The_level_is_won_when_every_goal_is_complete_and_at_once_without_goals()
    {
        // With no goals there is nothing left to complete, so an empty set counts as completed.
        Assert.True(new GoalSet([], [], []).AllCompleted);

        var goals = new GoalSet([Red, Ice], [GoalKind.ClearTile, GoalKind.ClearTile], [1, 2]);
        goals.Collect(Red);
        goals.Collect(Ice);
        Assert.False(goals.AllCompleted);
        goals.Collect(Ice);
        Assert.True(goals.AllCompleted);
        Assert.Equal(0, goals.LeftCount);
    }

    [Fact]
    public void What_is_left_is_summed_over_the_goals_and_as_a_share_of_all_targets()
    {
        var goals = new GoalSet([Red, Ice], [GoalKind.ClearTile, GoalKind.ClearTile], [10, 20]);
        for (var i = 0; i < 10; i++) goals.Collect(Red);
        for (var i = 0; i < 5; i++) goals.Collect(Ice);

        // Red is full at 10 of 10 and Ice stands at 5 of 20, so 15 of 30 are left, which is 50 %.
        Assert.Equal(15, goals.LeftCount);
        Assert.Equal(50, goals.LeftPercentage);
        // One of three is 33.3 %, given as a whole 33. Targets that sum to zero give 0 instead of
        // a division by zero.
        Assert.Equal(33, GoalShare.LeftPercentage(1, 3));
        Assert.Equal(0, GoalShare.LeftPercentage(0, 0));
    }

    [Fact]
    public void Goals_need_a_kind_and_a_count_for_each_target()
        => Assert.Throws<ArgumentException>(() => new GoalSet([Red, Ice], [GoalKind.ClearTile], [1, 2]));
}

public class LevelLimitTests
{
    /// <summary>
    /// Each row gives whether a move was made, the state, the time left and the expected tick. Time
    /// at or below zero loses only in ON_PLAYER_CHOOSE; in ON_ANIMATION or ON_LOSE the clock just
    /// holds.
    /// </summary>
    public static TheoryData<bool, LevelState, float, ClockTick> Clocks() => new()
    {
        { false, LevelState.ON_PLAYER_CHOOSE, 30f, ClockTick.Hold },
        { true, LevelState.ON_PLAYER_CHOOSE, 30f, ClockTick.Run },
        { true, LevelState.ON_ANIMATION, 0.01f, ClockTick.Run },
        { true, LevelState.ON_EXPLODE, 30f, ClockTick.Hold },
        { true, LevelState.ON_RESHUFFLE, 30f, ClockTick.Hold },
        { true, LevelState.ON_PAUSE, 30f, ClockTick.Hold },
        { true, LevelState.ON_SPECIAL_EFFECT, 30f, ClockTick.Hold },
        { true, LevelState.ON_FINISHING, 30f, ClockTick.Hold },
        { true, LevelState.ON_PLAYER_CHOOSE, 0f, ClockTick.Lose },
        { true, LevelState.ON_PLAYER_CHOOSE, -0.02f, ClockTick.Lose },
        // Out of time while tiles fall: the end of the turn decides.
        { true, LevelState.ON_ANIMATION, -0.02f, ClockTick.Hold },
        { true, LevelState.ON_LOSE, 0f, ClockTick.Hold },
    };

    [Theory]
    [MemberData(nameof(Clocks))]
    public void The_clock_runs_after_the_first_move_on_the_players_turn_and_while_tiles_fall(bool moved, LevelState state, float left, ClockTick expected)
        => Assert.Equal(expected, LevelLimit.Clock(moved, state, left));

    [Theory]
    [InlineData(3f, true, true)]
    [InlineData(3f, false, false)]
    [InlineData(0f, true, false)]
    public void A_move_counts_only_when_it_uses_the_turn_and_moves_are_left(float left, bool useTurn, bool counts)
        => Assert.Equal(counts, LevelLimit.MoveCounts(left, useTurn));

    /// <summary>
    /// Below zero must count as well as zero itself, because a clock that runs in frames can step
    /// past it.
    /// </summary>
    [Theory]
    [InlineData(0.1f, false)]
    [InlineData(0f, true)]
    [InlineData(-0.3f, true)]
    public void The_limit_is_used_up_at_zero_or_below(float left, bool lost) => Assert.Equal(lost, LevelLimit.Lost(left));

    /// <summary>
    /// A fraction of a move buys nothing: 4.9 gives 4.
    /// </summary>
    [Theory]
    [InlineData(4f, 4)]
    [InlineData(4.9f, 4)]
    [InlineData(0f, 0)]
    public void Each_move_left_is_worth_one_bonus_explosive(float left, int bonus) => Assert.Equal(bonus, LevelLimit.MoveExplosiveBonus(left));

    /// <summary>
    /// The seconds are divided by 5 and rounded down: 7.5 gives 1, 4.99 gives 0.
    /// </summary>
    [Theory]
    [InlineData(7.5f, 1)]
    [InlineData(10f, 2)]
    [InlineData(4.99f, 0)]
    public void Each_whole_five_seconds_left_is_worth_one_bonus_explosive(float left, int bonus) => Assert.Equal(bonus, LevelLimit.TimeExplosiveBonus(left));

    /// <summary>
    /// A remainder smaller than one more cost drops to 0. For time, 12 - 5 = 7 can still pay, while
    /// 9 - 5 = 4 cannot and becomes 0; for moves, 1.5 - 1 = 0.5 becomes 0. Paying again and again
    /// therefore ends at exactly zero.
    /// </summary>
    [Theory]
    [InlineData(10f, LevelLimit.MoveExplosiveCost, 9f)]
    [InlineData(1.5f, LevelLimit.MoveExplosiveCost, 0f)]
    [InlineData(12f, LevelLimit.TimeExplosiveCost, 7f)]
    [InlineData(9f, LevelLimit.TimeExplosiveCost, 0f)]
    public void Paying_a_bonus_explosive_leaves_nothing_once_less_than_a_cost_is_left(float left, float cost, float after)
        => Assert.Equal(after, LevelLimit.AfterBonusExplosive(left, cost));
}

public class LevelCostTests
{
    [Fact]
    public void A_level_won_without_a_move_neither_takes_nor_gives_back_and_counts_the_event_streak_once()
    {
        var cost = new LevelCost();
        // The three flags are the life, the streak and the event streak. No first move was made,
        // so neither life nor streak is due, and the second call finds the event streak already
        // counted.
        Assert.Equal(new WinPayBack(false, false, true), cost.Win());
        Assert.Equal(new WinPayBack(false, false, false), cost.Win());
    }

    [Fact]
    public void The_first_move_charges_once_and_a_win_gives_back_once_however_often_it_is_asked()
    {
        var cost = new LevelCost();
        // FirstMove returns true only for the call that charges, so a caller can take the life on
        // that answer without counting moves itself.
        Assert.True(cost.FirstMove(unlimitedLives: false));
        Assert.False(cost.FirstMove(unlimitedLives: false));

        Assert.Equal(new WinPayBack(true, true, true), cost.Win());
        Assert.Equal(new WinPayBack(false, false, false), cost.Win());
        Assert.True(cost.PaidBack);
    }

    [Fact]
    public void With_unlimited_lives_the_win_raises_the_streak_but_gives_no_life_back()
    {
        var cost = new LevelCost();
        cost.FirstMove(unlimitedLives: true);
        Assert.True(cost.Waived);
        // The waiver is remembered from the first move until the win: no life was taken, so none
        // comes back, while the streak is still restored.
        Assert.Equal(new WinPayBack(false, true, true), cost.Win());
    }

    /// <summary>
    /// The origin is the streak at the level's start. From 2, the streak becomes 3 either way, but
    /// the event streak stays at 2 when no event runs.
    /// </summary>
    [Theory]
    [InlineData(2, true, 3, 3)]
    [InlineData(2, false, 3, 2)]
    public void The_streaks_after_a_win_grow_from_the_levels_start(int origin, bool eventRunning, int streak, int eventStreak)
    {
        Assert.Equal(streak, LevelCost.StreakAfterWin(origin));
        Assert.Equal(eventStreak, LevelCost.EventStreakAfterWin(origin, eventRunning));
    }
}

public class LevelEndTests
{
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    [InlineData(false, false, false)]
    public void Only_a_challenge_level_without_sugar_rush_wins_at_once(bool special, bool sugarRush, bool atOnce)
        => Assert.Equal(atOnce, LevelEnd.WinsAtOnce(special, sugarRush));

    /// <summary>
    /// Goes through all values of LevelState, so a state added later must count a loss too, or this
    /// test fails.
    /// </summary>
    [Fact]
    public void A_loss_counts_except_in_a_lost_level() =>
        Assert.Equal([LevelState.ON_LOSE], Enum.GetValues<LevelState>().Where(s => !LevelEnd.LossCounts(s)));

    /// <summary>
    /// Facts for the ad offer that log each read. The defaults meet all the conditions, so a case
    /// needs to spoil just one of them, and the last name in Asked shows where the check stopped.
    /// </summary>
    public sealed class Offer : IAdPlayOnFacts
    {
        public readonly List<string> Asked = new();
        public bool Enabled = true, Ready = true, Main = true;
        public int Loses = 1, Left = 80;
        public double Since = 3600;

        /// <summary>
        /// The properties go through here, so the log follows the order in which
        /// LevelEnd.OffersAdPlayOn reads them.
        /// </summary>
        private T Ask<T>(string what, T value)
        {
            Asked.Add(what);
            return value;
        }

        public bool AdsEnabled => Ask("enabled", Enabled);
        public int LoseCount => Ask("loses", Loses);
        public bool AdReady => Ask("ready", Ready);
        public bool MainProgression => Ask("main", Main);
        public int GoalLeftPercentage => Ask("left", Left);
        /// <summary>
        /// The requirement is a fraction while the share left is a percentage, so 0.5 stands
        /// against 50: 49 is refused and 50 is enough.
        /// </summary>
        public float GoalRequirement => Ask("requirement", 0.5f);
        public double SecondsSinceLastAdPlayOn => Ask("since", Since);
        public double OfferIntervalSeconds => Ask("interval", 600.0);
    }

    /// <summary>
    /// Each case names the last fact read. Both sides of a comparison are read before it fails, so
    /// too few goals end at "requirement", not "left". A wait of exactly the interval, 600 seconds,
    /// is still too soon.
    /// </summary>
    public static TheoryData<string, Action<Offer>, bool, string> Offers() => new()
    {
        { "every condition holds", _ => { }, true, "interval" },
        { "disabled", o => o.Enabled = false, false, "enabled" },
        { "second loss", o => o.Loses = 2, false, "loses" },
        { "no ad ready", o => o.Ready = false, false, "ready" },
        { "a challenge level", o => o.Main = false, false, "main" },
        { "too few goals left", o => o.Left = 49, false, "requirement" },
        { "exactly the required share left", o => o.Left = 50, true, "interval" },
        { "too soon after the last", o => o.Since = 600, false, "interval" },
    };

    [Theory]
    [MemberData(nameof(Offers))]
    public void The_ad_play_on_is_offered_only_when_every_condition_holds_asked_in_order(string what, Action<Offer> set, bool offered, string lastAsked)
    {
        var offer = new Offer();
        set(offer);
        Assert.True(offered == LevelEnd.OffersAdPlayOn(offer), what);
        Assert.Equal(lastAsked, offer.Asked[^1]);
    }

    /// <summary>
    /// Lives, or unlimited lives, come first: with one life left the answer is Retry even though
    /// the lose window is available. Only at zero lives does that window decide between LoseWindow
    /// and Leave.
    /// </summary>
    [Theory]
    [InlineData(2, false, false, LossRoad.Retry)]
    [InlineData(1, false, true, LossRoad.Retry)]
    [InlineData(0, true, false, LossRoad.Retry)]
    [InlineData(0, false, true, LossRoad.LoseWindow)]
    [InlineData(0, false, false, LossRoad.Leave)]
    public void A_final_loss_offers_a_retry_while_lives_are_left(int lives, bool unlimited, bool loseWindow, LossRoad road)
        => Assert.Equal(road, LevelEnd.AfterFinalLoss(lives, unlimited, loseWindow));

    /// <summary>
    /// The Ignore rows come with and without a first move, so a level already decided or being left
    /// outranks that question. Otherwise the first move alone chooses between Leave and Confirm.
    /// </summary>
    [Theory]
    [InlineData(false, LevelState.ON_PLAYER_CHOOSE, false, false, QuitRoad.Leave)]
    [InlineData(false, LevelState.ON_PLAYER_CHOOSE, false, true, QuitRoad.Confirm)]
    [InlineData(true, LevelState.ON_FINISHING, false, true, QuitRoad.Ignore)]
    [InlineData(false, LevelState.ON_LOSE, false, true, QuitRoad.Ignore)]
    [InlineData(false, LevelState.ON_ANIMATION, true, false, QuitRoad.Ignore)]
    public void The_quit_button_is_free_before_the_first_move_asks_after_it_and_is_ignored_once_decided(bool won, LevelState state, bool leaving, bool moved, QuitRoad road)
        => Assert.Equal(road, LevelEnd.Quit(won, state, leaving, moved));

    /// <summary>
    /// The count of the stronger kind is a whole number: of 3 explosives, 30 % is 0.9, so none is
    /// stronger and the pay is 3 x 10 = 30. Without bonus explosives only the base and the specials
    /// count, 50 + 25 = 75.
    /// </summary>
    [Theory]
    // 10 moves left, 30 % of the stronger kind: 50 + 3 x 20 + 7 x 10.
    [InlineData(50, 0, 10, 0.3f, 20, 10, 180)]
    [InlineData(50, 25, 0, 0.3f, 20, 10, 75)]
    [InlineData(0, 0, 3, 0.3f, 20, 10, 30)]
    public void The_bonus_phase_pays_its_base_the_specials_left_and_the_bonus_explosives(int baseCoins, int specials, int bonus, float share, int two, int one, int coins)
        => Assert.Equal(coins, LevelEnd.BonusPhaseCoins(baseCoins, specials, bonus, share, two, one));
}
