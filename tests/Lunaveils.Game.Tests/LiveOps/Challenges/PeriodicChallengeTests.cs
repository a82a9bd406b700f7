/*
 * Exercises the challenge service together with the tries pools, the saved records and the widget
 * list, all resolved from one headless game world. Most tests build a challenge with Challenge,
 * hand it to System.AddPeriodicChallengeData, which sets up a record and a tries pool under the
 * challenge id, and then act through Lives, Records or a signal. What one service changes is often
 * read back through another, which shows that they share the same record. Expiry and regeneration
 * follow the world's clock, which the tests move through the host. Levels are matched by name: the
 * challenge id, a dash and a number counted from 1.
 */
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.Tests.Startup;

namespace Orvani.Lunaveils.Tests.Challenges;

/// <summary>The challenge service in the whole game's project container, on the headless world's clock.</summary>
public sealed class PeriodicChallengeTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and each theory row, so every case
    /// starts with its own world and may reuse the id "PC-A".
    /// </summary>
    private readonly RoadWorld _road = new();

    /// <summary>
    /// These properties resolve again at each use, so the tests depend on the container returning
    /// the same instance: a challenge added through one call must be there for the next.
    /// </summary>
    private PeriodicChallengeSystem System => _road.Resolve<PeriodicChallengeSystem>();
    private LifeSystem Lives => _road.Resolve<LifeSystem>();
    private PlayerPeriodicChallengeDataMutator Records => _road.Resolve<PlayerPeriodicChallengeDataMutator>();
    private PlayerStateData Player => _road.Resolve<PlayerStateData>();

    public void Dispose() => _road.Dispose();

    /// <summary>A challenge of <paramref name="checkpoints"/>.Length levels "id-1".., tries 3 regenerating one per 600 s up to 2.</summary>
    private PeriodicChallengeActionData Challenge(string id, double hours = 24, int[]? checkpoints = null, Dictionary<int, GenericReward[]>? rewards = null)
    {
        // The expiry is taken from the world's clock, not the machine's, so stepping the host can
        // carry a challenge past it.
        var challenge = new PeriodicChallengeActionData
        {
            expiryDate = _road.World.TimeProvider.GetUtcNow().UtcDateTime.AddHours(hours),
            periodicChallengeData = new PeriodicChallengeData
            {
                configData = new PeriodicChallengeConfigData
                {
                    periodicChallengeId = id, maxTryCountAmount = 3, tryCountRegenAmount = 1, tryCountRegenThreshold = 2, tryCountRegenTime = 600, tryCountCost = 100,
                },
            },
        };
        // By default levels 1 and 2 fall back to level 1, and levels 3 and 4 to level 3.
        checkpoints ??= [1, 1, 3, 3];
        // Rewards are keyed by level number, not by row index: key 2 fills row 1, "id-2". A level
        // without a key gets null rewards, which makes it an ordinary level.
        for (var i = 0; i < checkpoints.Length; i++)
            challenge.periodicChallengeData.levelRewardData.Add(new LevelRewardData
            {
                levelID = id + "-" + (i + 1), checkpointLevel = checkpoints[i], rewards = rewards?.GetValueOrDefault(i + 1),
            });
        return challenge;
    }

    private static LevelData Level(string name) => new() { LevelName = name };

    /// <summary>
    /// The pool starts full at 3, is emptied, refills one try per 600 s and then stops. Each bound
    /// is tested by asking for more than the pool can give or hold.
    /// </summary>
    [Fact]
    public void A_challenge_gets_a_tries_pool_that_never_goes_below_zero_or_above_its_maximum_and_regenerates_on_the_clock()
    {
        System.AddPeriodicChallengeData(Challenge("PC-A"));

        Assert.Equal((3, 3, 100), (Lives.CurrentLife("PC-A")!.Value, Lives.LifeAmountMax("PC-A"), Lives.ReplenishCost("PC-A")));
        // Taking 5 from 3 stops at 0 instead of giving -2. The result is read from the record to
        // show that the pool writes through to it.
        Lives.DecreaseLife("PC-A", 5, notifyCooldown: true);
        Assert.Equal(0, Records.GetPeriodicChallengeData("PC-A").life.Value);
        Assert.True(Lives.IsPlayerLifeEmpty("PC-A"));

        // The first wait has one second to spare, so the checks fall at 601, 1201 and 1801 s, just
        // past each refill. The threshold of 2 still lets a pool holding 2 gain its third try.
        _road.Host.FrameSeconds = 0.5f;
        _road.Host.Advance(601);
        Assert.Equal(1, Lives.CurrentLife("PC-A")!.Value);
        _road.Host.Advance(600);
        Assert.Equal(2, Lives.CurrentLife("PC-A")!.Value);
        _road.Host.Advance(600);
        Assert.Equal(3, Lives.CurrentLife("PC-A")!.Value);
        // Full: no more tries grow, however long it waits.
        _road.Host.Advance(1800);
        Assert.Equal(3, Lives.CurrentLife("PC-A")!.Value);

        // Tries can be added through the pool or straight on the record, and both ways must stop
        // at 3.
        Lives.IncreaseLife("PC-A", 10);
        Records.AddLife("PC-A", 4);
        Assert.Equal(3, Records.GetPeriodicChallengeData("PC-A").life.Value);
        Assert.Equal(Player.life.Value, Lives.CurrentLife("")!.Value);
        // An id without a record answers with the life maximum from the game config instead of
        // throwing.
        Assert.Equal(_road.Resolve<GameConfigGetter>().GameConfig_Misc_GetLifeMaximum().Value, Records.MaxLife("no-such-challenge"));
    }

    [Fact]
    public void A_second_challenge_with_a_known_id_is_ignored_and_the_first_keeps_its_pool_and_record()
    {
        var first = Challenge("PC-A");
        System.AddPeriodicChallengeData(first);
        // One try is spent first, so a pool rebuilt by the second add would show up as 3 or 9
        // instead of 2.
        Lives.DecreaseLife("PC-A", 1, notifyCooldown: true);
        var second = Challenge("PC-A", checkpoints: [1, 1]);
        second.periodicChallengeData.configData.maxTryCountAmount = 9;

        System.AddPeriodicChallengeData(second);

        Assert.Same(first, System.GetPeriodicChallengeData("PC-A"));
        Assert.Single(System.periodicChallengeData);
        Assert.Equal((2, 3), (Lives.CurrentLife("PC-A")!.Value, Lives.LifeAmountMax("PC-A")));
        Assert.Contains(_road.Lines(LogLevel.Warning), l => l.Contains("PC-A", StringComparison.Ordinal));
    }

    [Fact]
    public void A_milestone_is_credited_once_reports_only_the_first_coin_amount_and_other_levels_give_nothing()
    {
        // Level 2 pays 100 and 40 coins in two entries. The balance rises by 140, but a single
        // coin signal goes out and carries only the first amount, 100.
        System.AddPeriodicChallengeData(Challenge("PC-A", rewards: new() { [2] = [new(IAPPrizeType.COIN, 100), new(IAPPrizeType.COIN, 40), new(IAPPrizeType.BOOSTER_RAINBOW, 2)] }));
        var coins = Player.coin.Value;
        var rainbow = _road.Resolve<PlayerBoosterData>().boosterRainbow.Value;
        var reported = new List<int>();
        using var watch = _road.World.ProjectContext.Signals.Subscribe<GlobalSignal.CoinGetSignal>(s => reported.Add(s.Amount));

        // Level 1 has no rewards, so its claim returns false. The second claim of level 2 also
        // returns false, because its id is by then in claimRewardList.
        Assert.False(System.ClaimRewardLevel("PC-A", Level("PC-A-1")));
        Assert.True(System.IsLevelHasReward("PC-A", Level("PC-A-2")));
        Assert.True(System.ClaimRewardLevel("PC-A", Level("PC-A-2")));
        Assert.False(System.ClaimRewardLevel("PC-A", Level("PC-A-2")));

        Assert.Equal(coins + 140, Player.coin.Value);
        Assert.Equal(rainbow + 2, _road.Resolve<PlayerBoosterData>().boosterRainbow.Value);
        Assert.Equal([100], reported);
        Assert.Equal(["PC-A-2"], Records.GetPeriodicChallengeData("PC-A").claimRewardList);
        // Null here means "nothing left to claim", even though the row still lists its rewards.
        // IsRewardLevelAlreadyClaimed tells a claimed level from one that had no reward.
        Assert.Null(System.GetRewardDataFromLevel("PC-A", Level("PC-A-2")));
        Assert.True(System.IsRewardLevelAlreadyClaimed("PC-A", Level("PC-A-2")));
    }

    [Fact]
    public void Two_rows_with_the_same_level_id_answer_with_the_first()
    {
        // Rows 2 and 3 both end up as "PC-A-2", but only the first has rewards. A lookup that took
        // the last match would find none instead of the 70 coins.
        var challenge = Challenge("PC-A", rewards: new() { [2] = [new(IAPPrizeType.COIN, 70)] });
        challenge.periodicChallengeData.levelRewardData[2].levelID = "PC-A-2";
        System.AddPeriodicChallengeData(challenge);

        Assert.Equal(70, Assert.Single(System.GetRewardDataFromLevel("PC-A", Level("PC-A-2"))!).amount);
    }

    /// <summary>
    /// Check points change at levels 4, 7 and 10. Level 5 is past one change and gives 1, level 8
    /// is past two and gives 2. Level 10 stays at 2 because its change lies in the last row, and so
    /// does 11, which is past the end.
    /// </summary>
    [Theory]
    [InlineData(3, 0)]
    [InlineData(5, 1)]
    [InlineData(8, 2)]
    [InlineData(10, 2)]
    [InlineData(11, 2)]
    public void The_milestone_index_counts_the_check_point_changes_reached_without_looking_at_the_last_row(int level, int index)
    {
        System.AddPeriodicChallengeData(Challenge("PC-A", checkpoints: [1, 1, 1, 4, 4, 4, 7, 7, 7, 10]));
        // Until a challenge is made current the index is 0, even though one has been added.
        Assert.Equal(0, System.CurrentMilestoneIndex);
        System.SetCurrentPeriodicChallengeData("PC-A");
        Records.SetLevel("PC-A", level);

        Assert.Equal(index, System.CurrentMilestoneIndex);
    }

    /// <summary>
    /// The check points are 1, 1, 3, 3, so level 4 returns to 3 and level 2 to 1. Level 5 is past
    /// the last row and stays 5, so a finished challenge keeps its progress.
    /// </summary>
    [Theory]
    [InlineData(4, 3)]
    [InlineData(2, 1)]
    [InlineData(5, 5)]
    public void Losing_the_last_try_falls_back_to_the_check_point_of_the_level_that_is_next(int level, int after)
    {
        System.AddPeriodicChallengeData(Challenge("PC-A"));
        Records.SetLevel("PC-A", level);

        Records.ResetProgress("PC-A");

        Assert.Equal(after, Records.GetPeriodicChallengeData("PC-A").level.Value);
    }

    /// <summary>
    /// An empty level list must be answered without reading a first or last row: the challenge
    /// counts as complete, with 0 as its highest level and milestone.
    /// </summary>
    [Fact]
    public void A_challenge_without_levels_is_finished_at_once()
    {
        System.AddPeriodicChallengeData(Challenge("PC-A", checkpoints: []));
        System.SetCurrentPeriodicChallengeData("PC-A");

        Assert.True(_road.Resolve<PlayerLevelProgressSystem>().IsLeveMax("PC-A"));
        Assert.Equal((0, 0), (System.CurrentMaxLevel, System.CurrentMilestoneIndex));
    }

    [Fact]
    public void The_expiry_check_removes_every_expired_widget_reports_each_challenge_once_and_keeps_the_last_added()
    {
        var load = _road.Resolve<BookKeepingLoadData>();
        // PC-A and PC-B both run out within the two hours stepped below, so a single check has to
        // handle two expiries while PC-C stays.
        foreach (var (id, hours) in new[] { ("PC-A", 1.0), ("PC-B", 1.5), ("PC-C", 48.0) })
        {
            var challenge = Challenge(id, hours);
            System.AddPeriodicChallengeData(challenge);
            load.AddPeriodicChallengeWidget(new Announcement(id, new AnnouncementAction("PERIODIC_CHALLENGE", challenge)));
        }
        System.CheckPeriodicChallengeWidget();
        Assert.Null(System.expiryPeriodicChallengeData.Value);

        _road.Host.StepSeconds(2 * 3600f);
        System.CheckPeriodicChallengeWidget();

        Assert.Same(System.GetPeriodicChallengeData("PC-B"), System.expiryPeriodicChallengeData.Value);
        Assert.Equal(["PC-C"], load.widgetPeriodicChallengeList.Select(w => w.ID));
        Assert.Equal(2, System.viewedExpiryPeriodicChallengeData.Count);
        // Clearing the value stands for the player having seen the notice. The next check leaves
        // it null because both expired challenges are already in the viewed list.
        System.expiryPeriodicChallengeData.Value = null;
        System.CheckPeriodicChallengeWidget();
        Assert.Null(System.expiryPeriodicChallengeData.Value);
        // Expired challenges stay known, with their pools.
        Assert.NotNull(Lives.CurrentLife("PC-A"));
    }

    [Fact]
    public void A_finished_challenge_loses_its_widget_and_the_pools_can_be_rebuilt_over_replaced_records()
    {
        var load = _road.Resolve<BookKeepingLoadData>();
        var challenge = Challenge("PC-A");
        System.AddPeriodicChallengeData(challenge);
        load.AddPeriodicChallengeWidget(new Announcement("PC-A", new AnnouncementAction("PERIODIC_CHALLENGE", challenge)));

        _road.World.ProjectContext.Signals.Fire(new PeriodicChallengeSignal.PeriodicChallengeFinishedSignal("PC-A"));
        Assert.Empty(load.widgetPeriodicChallengeList);

        // The order matters: the old pools go first, then the records are replaced, then pools are
        // made again so that they attach to the new record objects.
        System.UnregisterCurrentLifeModel();
        Assert.Null(Lives.CurrentLife("PC-A"));
        var restored = new PlayerPeriodicChallengeData("PC-A");
        restored.level.Value = 3;
        restored.life.Value = 1;
        // Stamping the last change with the current time leaves no elapsed time to turn into
        // tries, so the pool must show exactly the 1 that was restored.
        restored.lifeLastChanged.Value = _road.World.TimeProvider.GetUtcNow().ToUnixTimeSeconds();
        Records.SetFromData([restored]);
        System.RegisterCurrentLifeModel();
        Assert.Equal(1, Lives.CurrentLife("PC-A")!.Value);
        // The added try has to appear in the restored object itself, which shows that the new pool
        // works on that record and not on a copy.
        Lives.IncreaseLife("PC-A", 1);
        Assert.Equal(2, restored.life.Value);
    }

    [Fact]
    public void A_challenge_date_without_a_zone_counts_as_utc()
    {
        var challenge = Challenge("PC-A");
        var utc = _road.World.TimeProvider.GetUtcNow().UtcDateTime.AddMinutes(30);
        challenge.expiryDate = DateTime.SpecifyKind(utc, DateTimeKind.Unspecified);
        // A fixed zone of +7 hours keeps the check independent of the machine: on one running in
        // UTC, a date wrongly read as local time would look right.
        var zone = TimeZoneInfo.CreateCustomTimeZone("UTC+7", TimeSpan.FromHours(7), "UTC+7", "UTC+7");

        Assert.Equal(utc.AddHours(7), challenge.ExpiryDateIn(zone));
        Assert.InRange(challenge.GetRemaningTime(_road.World.TimeProvider).TotalMinutes, 29.9, 30.1);
    }
}
