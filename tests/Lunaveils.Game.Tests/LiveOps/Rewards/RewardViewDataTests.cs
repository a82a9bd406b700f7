/*
 * Checks the data that reward windows show and the tables it comes from. RewardSpriteData turns a
 * reward type and amount into a picture and a text, and BookKeepingRewardData publishes a
 * translated title that follows the language. EndDayRewardDataContainer picks the rewards for an
 * area and day from a loaded table, and RewardDayData reduces such rewards to two analytics
 * figures. The loading tests use both the shipped table and broken ones written to a temporary
 * folder.
 */
using Lunaveils.Engine.Content;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.Localisation;
using R3;
using EngineLogger = Lunaveils.Engine.Logging.Logger;

namespace Lunaveils.Game.Tests.LiveOps.Rewards;

public sealed class RewardViewDataTests
{
    /// <summary>
    /// Holds the one term that the amount texts look up; numbers and durations need no table entry.
    /// </summary>
    private static readonly LocalizationWrapper Texts = new(new Dictionary<string, string> { [RewardViewData.FullLifeTerm] = "Full" });

    /// <summary>
    /// Leftover seconds are dropped once there is a full minute, so 90 gives 01m, and zero minutes
    /// are left out after whole hours. 90060 seconds are 25 × 3600 + 60, hence 25h 01m. The refill
    /// types show the translated term and ignore their amount.
    /// </summary>
    [Theory]
    // Unlimited lives are a duration: seconds alone, else minutes and hours; a day or more in whole hours.
    [InlineData(IAPPrizeType.UNLIMITED_LIVES, 45, "45s")]
    [InlineData(IAPPrizeType.UNLIMITED_LIVES, 0, "0s")]
    [InlineData(IAPPrizeType.UNLIMITED_LIVES, 60, "01m")]
    [InlineData(IAPPrizeType.UNLIMITED_LIVES, 90, "01m")]
    [InlineData(IAPPrizeType.UNLIMITED_LIVES, 1800, "30m")]
    [InlineData(IAPPrizeType.UNLIMITED_LIVES, 3600, "1h")]
    [InlineData(IAPPrizeType.UNLIMITED_LIVES, 3660, "1h 01m")]
    [InlineData(IAPPrizeType.UNLIMITED_LIVES, 7200, "2h")]
    [InlineData(IAPPrizeType.UNLIMITED_LIVES, 86400, "24h")]
    [InlineData(IAPPrizeType.UNLIMITED_LIVES, 90000, "25h")]
    [InlineData(IAPPrizeType.UNLIMITED_LIVES, 90060, "25h 01m")]
    [InlineData(IAPPrizeType.COIN, 0, "0")]
    [InlineData(IAPPrizeType.COIN, 1500, "1500")]
    [InlineData(IAPPrizeType.LIFE, 5, "5")]
    [InlineData(IAPPrizeType.BOOSTER_SHOVEL_AREA, 3, "3")]
    [InlineData(IAPPrizeType.REPLENISH_LIFE, 0, "Full")]
    [InlineData(IAPPrizeType.SPECIAL_LIFE, 4, "Full")]
    public void The_amount_text_of_each_reward_type(IAPPrizeType type, int amount, string text)
        => Assert.Equal(text, new RewardSpriteData(Texts).GetRewardViewData(type, amount).Single().RewardAmount);

    /// <summary>
    /// A kind without a reward type of its own, NONE or an undefined number, falls back to COIN
    /// instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(BoosterType.RAINBOW, IAPPrizeType.BOOSTER_RAINBOW)]
    [InlineData(BoosterType.STRIPE_AREA, IAPPrizeType.BOOSTER_STRIPE_AREA)]
    [InlineData(BoosterType.SHOVEL_AREA, IAPPrizeType.BOOSTER_SHOVEL_AREA)]
    [InlineData(BoosterType.NONE, IAPPrizeType.COIN)]
    [InlineData((BoosterType)(-1), IAPPrizeType.COIN)]
    public void A_booster_kind_becomes_its_reward_type(BoosterType booster, IAPPrizeType prize)
        => Assert.Equal(prize, RewardSpriteData.ConvertBoosterType(booster));

    [Fact]
    public void Every_reward_type_has_its_picture_and_a_type_without_one_shows_none()
    {
        var shipped = new RewardSpriteData(Texts);
        // Runs over the enum itself, so a newly added reward type without a picture fails here.
        Assert.All(Enum.GetValues<IAPPrizeType>(), t => Assert.NotNull(shipped.SpriteOf(t)));
        var items = shipped.ConvertRewardsToRewardViewDatas([new GenericReward(IAPPrizeType.LIFE, 3), new GenericReward(IAPPrizeType.COIN, 20)]);
        // The views keep the order of the rewards, with picture and text at the same index.
        Assert.Equal([shipped.SpriteOf(IAPPrizeType.LIFE), shipped.SpriteOf(IAPPrizeType.COIN)], items.Select(i => i.RewardSprite));
        Assert.Equal(["3", "20"], items.Select(i => i.RewardAmount));

        var sparse = new RewardSpriteData(Texts, new Dictionary<IAPPrizeType, global::Lunaveils.Engine.Graphics.Sprite>());
        // A missing picture still yields one entry, with a null sprite, so a view must be ready to
        // draw the amount alone.
        Assert.Null(sparse.GetRewardViewData(IAPPrizeType.COIN, 5).Single().RewardSprite);
    }

    [Fact]
    public void The_title_follows_its_key_and_the_language()
    {
        // The record listens for the language signal on this context, so the signal is declared
        // here before Initialize is called.
        var project = Context.CreateRoot("project", [new ActionInstaller(b => b.DeclareSignal<OnLocalizeSignal>())]);
        var table = new Dictionary<string, string> { ["UI-new/reward/window/title"] = "Hooray!" };
        var texts = new LocalizationWrapper(table);
        using var record = new BookKeepingRewardData(texts, project.Signals);
        record.Initialize();
        var titles = new List<string>();
        using var watch = record.rewardTitle.Subscribe(t => titles.Add(t));

        record.SetRewardTitle("UI-new/reward/window/title");
        record.SetRewardTitle("UI-new/reward/window/title");
        // Subscribing delivers the current empty title at once. Setting the same key again
        // publishes nothing, as the text has not changed.
        Assert.Equal(["", "Hooray!"], titles);

        texts.SetTable(new Dictionary<string, string> { ["UI-new/reward/window/title"] = "Hore!" });
        // The record remembers the key and not just the text, so the signal is enough to translate
        // the title again from the new table.
        project.Signals.Fire(new OnLocalizeSignal("id"));
        Assert.Equal("Hore!", record.rewardTitle.Value);
        project.Dispose();
    }

    /// <summary>
    /// The row for area 0, day 1 appears twice, with 100 and 999 coins, to show which one is taken.
    /// </summary>
    private static EndDayRewardDataContainer Table() => new()
    {
        defaultRewards = [new GenericReward(IAPPrizeType.COIN, 10)],
        endDayRewardDataList =
        [
            new EndDayRewardData { areaIndex = 0, dayIndex = 1, Rewards = [new GenericReward(IAPPrizeType.COIN, 100)] },
            new EndDayRewardData { areaIndex = 1, dayIndex = 0, Rewards = [new GenericReward(IAPPrizeType.LIFE, 1)] },
            new EndDayRewardData { areaIndex = 0, dayIndex = 1, Rewards = [new GenericReward(IAPPrizeType.COIN, 999)] },
        ],
    };

    /// <summary>
    /// Area and day must match in the same row: area 1, day 1 occurs only split over two rows and
    /// therefore gets the default 10 coins.
    /// </summary>
    [Theory]
    [InlineData(0, 1, IAPPrizeType.COIN, 100)]
    [InlineData(1, 0, IAPPrizeType.LIFE, 1)]
    [InlineData(1, 1, IAPPrizeType.COIN, 10)]
    [InlineData(0, 0, IAPPrizeType.COIN, 10)]
    public void A_day_s_rewards_are_its_first_row_s_or_the_default_ones(int area, int day, IAPPrizeType type, int amount)
    {
        var reward = Assert.Single(Table().GetEndDayReward(area, day));
        Assert.Equal((type, amount), (reward.rewardType, reward.amount));
    }

    /// <summary>
    /// A later coin reward replaces an earlier one, so 100 and 50 give 50 and not 150. The clown
    /// figure is taken from BOOSTER_RAINBOW, and a figure without a matching reward is 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { IAPPrizeType.COIN, IAPPrizeType.BOOSTER_RAINBOW, IAPPrizeType.COIN }, new[] { 100, 1, 50 }, 50, 1)]
    [InlineData(new[] { IAPPrizeType.BOOSTER_STRIPE_AREA, IAPPrizeType.UNLIMITED_LIVES }, new[] { 2, 600 }, 0, 0)]
    [InlineData(new IAPPrizeType[0], new int[0], 0, 0)]
    public void The_day_s_analytics_take_the_last_coin_and_clown_amounts(IAPPrizeType[] types, int[] amounts, int coin, int clown)
        => Assert.Equal(new RewardDayData(coin, clown), RewardDayData.From(types.Zip(amounts, (t, a) => new GenericReward(t, a))));

    [Fact]
    public void The_shipped_end_of_day_table_loads_whole()
    {
        var log = new MemoryLogSink();
        // The store and the loader write to the same log, so a complaint from either makes the
        // empty-log check fail.
        var table = EndDayRewardDataContainer.Load(new ResourceStore(new EngineLogger(log)), new EngineLogger(log));

        Assert.Empty(log.Lines);
        Assert.NotEmpty(table.defaultRewards);
        Assert.NotEmpty(table.endDayRewardDataList);
        // The types are compared by number, so a row with a type outside this span fails even
        // though it loaded.
        Assert.All(table.endDayRewardDataList.SelectMany(r => r.Rewards), r => Assert.InRange((int)r.rewardType, (int)IAPPrizeType.COIN, (int)IAPPrizeType.REPLENISH_LIFE));
    }

    /// <summary>
    /// The rows cover a negative amount, an undefined type number, a null reward, a null reward
    /// list and text that is not JSON at all.
    /// </summary>
    [Theory]
    [InlineData("{ \"defaultRewards\": [ { \"rewardType\": \"COIN\", \"amount\": -5 } ] }")]
    [InlineData("{ \"defaultRewards\": [ { \"rewardType\": 42, \"amount\": 5 } ] }")]
    [InlineData("{ \"endDayRewardDataList\": [ { \"areaIndex\": 0, \"dayIndex\": 0, \"Rewards\": [ null ] } ] }")]
    [InlineData("{ \"endDayRewardDataList\": [ { \"areaIndex\": 0, \"dayIndex\": 0, \"Rewards\": null } ] }")]
    [InlineData("not a table")]
    public void A_broken_table_gives_no_rewards_and_says_why(string text)
    {
        var folder = Directory.CreateTempSubdirectory("lunaveils-endday-").FullName;
        try
        {
            var path = Path.Combine(folder, EndDayRewardDataContainer.ResourcePath + ".json");
            // The resource path may contain folders, so the file's own directory is created before
            // writing.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
            var log = new MemoryLogSink();

            // The store is pointed at the temporary folder, so the broken text is read in place of
            // the shipped table.
            var table = EndDayRewardDataContainer.Load(new ResourceStore(new EngineLogger(log), folder), new EngineLogger(log));

            // Loading does not throw on bad data: the caller gets a table that can still be asked
            // and answers with no rewards, while the error goes to the log.
            Assert.Empty(table.GetEndDayReward(0, 0));
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("end-of-day reward table", StringComparison.Ordinal));
        }
        finally
        {
            // Runs even when an assertion fails, so no folders pile up in the temporary directory.
            Directory.Delete(folder, recursive: true);
        }
    }
}
