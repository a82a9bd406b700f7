/*
 * Checks the daily reward and daily deal services with a scripted server in place of the back-end.
 * A test sets _server.Answer, calls a service and then looks at the callback, the bookkeeping
 * record, the player's coins and the signals collected. The server replies before the call
 * returns, so no test has to wait. Both services are built by hand but use the records, signal bus
 * and clock of the game's world, so effects reach the same player state the game uses.
 */
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.Tests.Startup;
using R3;

namespace Orvani.Lunaveils.Tests.Daily;

/// <summary>Server calls that answer at once with what the test scripted, and count the calls.</summary>
internal sealed class ScriptedDailyServer : IDailyRewardServer, IDailyDealServer
{
    /// <summary>A success text, or an error text after "error:".</summary>
    public string Answer { get; set; } = "";

    /// <summary>
    /// Each entry is the call's name plus its argument, if it has one, in the order made, so a test
    /// can compare the whole exchange or show that nothing was asked.
    /// </summary>
    public List<string> Calls { get; } = new();

    /// <summary>
    /// The call is noted before either callback runs. "error:RESULT IS NULL" reaches the error
    /// callback as "RESULT IS NULL"; anything else goes to the success callback unchanged, even
    /// text that is no valid reply. A null callback is skipped.
    /// </summary>
    private void Reply(string call, Action<string>? ok, Action<string>? failed)
    {
        Calls.Add(call);
        if (Answer.StartsWith("error:", StringComparison.Ordinal)) failed?.Invoke(Answer["error:".Length..]);
        else ok?.Invoke(Answer);
    }

    public void ClaimDailyReward(Action<string>? OnSuccess, Action<string>? OnError) => Reply("claim", OnSuccess, OnError);
    public void CustomClaimDailyReward(DateTime claimDate, Action<string>? OnSuccess, Action<string>? OnError) => Reply("custom claim", OnSuccess, OnError);
    public void SaveDailyRewardData(string? jsonContent, Action<string>? OnSuccess, Action<string>? OnError) => Reply("save " + jsonContent, OnSuccess, OnError);
    public void GetDailyDeal(Action<string>? OnSuccess, Action<string>? OnError) => Reply("deal", OnSuccess, OnError);
    public void GetCustomDailyDeal(Action<string>? OnSuccess, Action<string>? OnError) => Reply("custom deal", OnSuccess, OnError);
    public void PurchaseDailyDeal(string dealId, Action<string>? OnSuccess, Action<string>? OnError) => Reply("buy " + dealId, OnSuccess, OnError);
}

/// <summary>Server replies as the back-end writes them, small enough to read in a test.</summary>
internal static class DailyReplies
{
    /// <summary>A calendar of <paramref name="days"/> days with <paramref name="coins"/> times the day number in coins each.</summary>
    public static string Calendar(int days, int target, int coins = 100)
        => "{\"claimTarget\":" + target + ",\"created\":\"2026-03-02T12:00:00Z\",\"dayRewardList\":[" + string.Join(",", Enumerable.Range(1, days).Select(d =>
            "{\"claimDate\":\"2026-03-0" + d + "\",\"isClaimed\":" + (d - 1 <= target ? "true" : "false") + ",\"rewards\":[{\"rewardType\":\"COIN\",\"amount\":" + coins * d + "},{\"rewardType\":\"BOOSTER_SHOVEL\",\"amount\":1}]}")) + "]}";

    /// <summary>A free deal (coins 50 and 25 and a shovel), a paid one of 300 coins and a hot one of 900.</summary>
    public static string Deals(float remaining = 600, bool freeBought = false, bool paidBought = false, bool hotBought = false)
        => "{\"created\":\"2026-03-02T12:00:00Z\",\"remainingTime\":" + remaining.ToString(System.Globalization.CultureInfo.InvariantCulture) + ",\"dailyDealData\":["
           + Deal("d-free", freeBought, 0, false, "{\"rewardType\":\"COIN\",\"amount\":50},{\"rewardType\":\"COIN\",\"amount\":25},{\"rewardType\":\"BOOSTER_SHOVEL\",\"amount\":1}") + ","
           + Deal("d-paid", paidBought, 300, false, "{\"rewardType\":\"BOOSTER_RAINBOW\",\"amount\":2},{\"rewardType\":\"LIFE\",\"amount\":1}") + ","
           + Deal("d-hot", hotBought, 900, true, "{\"rewardType\":\"UNLIMITED_LIVES\",\"amount\":3600}") + "]}";

    /// <summary>
    /// The rewards text is pasted between the brackets as it is, so it must be JSON objects already
    /// joined by commas.
    /// </summary>
    private static string Deal(string id, bool bought, int cost, bool hot, string rewards)
        => "{\"id\":\"" + id + "\",\"isPurchased\":" + (bought ? "true" : "false") + ",\"purchaseDate\":\"\",\"dealData\":{\"coinCost\":" + cost
           + ",\"isHot\":" + (hot ? "true" : "false") + ",\"dailyDealRewardList\":[" + rewards + "]}}";
}

/// <summary>The daily reward's claim and the daily deal's list, countdown and purchase, over the game's project with scripted server calls.</summary>
public sealed class DailyServicesTests : IDisposable
{
    private readonly RoadWorld _road = new();
    private readonly ScriptedDailyServer _server = new();
    private readonly DailyRewardService _reward;
    private readonly DailyDealService _deal;
    /// <summary>
    /// Claim and purchase signals share this list, so an expected count also rules out a stray
    /// signal of the other kind.
    /// </summary>
    private readonly List<object> _signals = new();
    private readonly CompositeDisposable _listening = new();

    public DailyServicesTests()
    {
        var signals = _road.Resolve<SignalBus>();
        var log = _road.Resolve<ILogger>();
        // Only the server is replaced here. The records come from the container, so the project's
        // own services see what these two store.
        _reward = new DailyRewardService(_road.Resolve<BookKeepingDailyRewardData>(), _road.Resolve<RewardClaimerSystem>(), signals, _server, log);
        _deal = new DailyDealService(_road.Resolve<BookKeepingDailyDealData>(), signals, _server, _road.World.Time, log);
        _listening.Add(signals.Subscribe<GlobalSignal.ClaimDailyRewardSignal>(_signals.Add));
        _listening.Add(signals.Subscribe<GlobalSignal.PurchaseDailyDealSignal>(_signals.Add));
        // Level 20 is above the claim's gate at 10, and 1000 coins is the balance from which the
        // tests count their credits.
        Mutator.SetLevel(20);
        Mutator.SetCoin(1000);
    }

    /// <summary>
    /// The subscriptions end before the world that owns their signal bus is disposed.
    /// </summary>
    public void Dispose()
    {
        _listening.Dispose();
        _road.Dispose();
    }

    private PlayerStateDataMutator Mutator => _road.Resolve<PlayerStateDataMutator>();
    private int Coins => _road.Resolve<PlayerStateData>().coin.Value;
    private int Shovels => _road.Resolve<PlayerBoosterDataMutator>().GetBoosterAmount(BoosterType.SHOVEL, PlayerBoosterSource.PLAYER);
    private BookKeepingDailyRewardData RewardRecord => _reward.BookKeeping;
    private BookKeepingDailyDealData DealRecord => _deal.BookKeeping;

    /// <summary>
    /// Runs one claim and returns what its callbacks delivered. This works without waiting because
    /// the scripted server answers inside the call; a pair of nulls would mean that neither
    /// callback ran.
    /// </summary>
    private (string? Success, string? Error) Claim()
    {
        (string?, string?) outcome = (null, null);
        _reward.ClaimDailyReward(s => outcome = (s, null), e => outcome = (null, e));
        return outcome;
    }

    /// <summary>
    /// The claim target counts from 0: target 2 is day 3, which pays 3 times 100 coins. Levels 9
    /// and 10 sit on either side of the gate. Target -1 means no claim today, and 7 points past the
    /// five days.
    /// </summary>
    public static TheoryData<string, int, string, int, int, bool> Claims => new()
    {
        // name, level, reply, coins credited, signals, window awaits
        { "below the level gate: no call, empty success", 9, DailyReplies.Calendar(5, 2), 0, 0, false },
        { "day 3 of 5: its rewards at once", 10, DailyReplies.Calendar(5, 2), 300, 1, true },
        { "nothing claimed today", 10, DailyReplies.Calendar(5, -1), 0, 0, false },
        { "a target past the calendar: nothing credited, the calendar still shows", 10, DailyReplies.Calendar(5, 7), 0, 0, true },
    };

    [Theory]
    [MemberData(nameof(Claims))]
    public void A_claim_credits_the_claimed_days_rewards_once_and_keeps_the_calendar_for_the_window(string _, int level, string reply, int credited, int signals, bool unseen)
    {
        Mutator.SetLevel(level);
        _server.Answer = reply;

        var (success, error) = Claim();

        Assert.Null(error);
        // Below the gate the claim still succeeds, but with an empty text, no server call and
        // nothing stored.
        var asked = level >= 10;
        Assert.Equal(asked ? reply : "", success);
        Assert.Equal(asked ? ["claim"] : Array.Empty<string>(), _server.Calls);
        Assert.Equal(1000 + credited, Coins);
        // Each day also holds one shovel, so a credited claim must bring every reward of the day
        // and not just its coins.
        Assert.Equal(credited > 0 ? 1 : 0, Shovels);
        Assert.Equal(signals, _signals.Count);
        // The unseen result is what the window waits for. It is kept when the target is past the
        // calendar but not when nothing was claimed today.
        Assert.Equal(unseen, RewardRecord.unseenDailyRewardResultData is not null);
        // Every reply in the table has five days, so the calendar is stored whenever the server
        // was asked, with or without a credit.
        Assert.Equal(asked ? 5 : null, RewardRecord.dailyRewardResultData.Value?.dayRewardList?.Count);
        Assert.Equal(asked ? reply : "", RewardRecord.currentJsonResult);
    }

    /// <summary>
    /// The first two answers are server errors, passed on word for word. The other three arrive as
    /// successes but cannot be read: no JSON, text where a number belongs, and an unknown reward
    /// type. All three become the same malformed reply error.
    /// </summary>
    [Theory]
    [InlineData("error:Player Not Logged In", "Player Not Logged In")]
    [InlineData("error:RESULT IS NULL", "RESULT IS NULL")]
    [InlineData("<html>busy</html>", DailyRewardService.MalformedReplyError)]
    [InlineData("{\"claimTarget\":\"first\",\"dayRewardList\":[]}", DailyRewardService.MalformedReplyError)]
    [InlineData("{\"claimTarget\":0,\"dayRewardList\":[{\"rewards\":[{\"rewardType\":\"GOLD_BARS\",\"amount\":5}]}]}", DailyRewardService.MalformedReplyError)]
    public void A_failed_or_unreadable_claim_reaches_the_error_callback_credits_nothing_and_keeps_the_last_calendar(string answer, string expected)
    {
        // A good claim comes first: day 1 pays 100 coins and sends one signal. The failed claim
        // must then leave the 1100 coins, the single signal and the very same calendar object.
        _server.Answer = DailyReplies.Calendar(5, 0);
        Claim();
        var before = RewardRecord.dailyRewardResultData.Value;
        _server.Answer = answer;

        Assert.Equal((null, expected), Claim());
        Assert.Equal(1100, Coins);
        Assert.Single(_signals);
        Assert.Same(before, RewardRecord.dailyRewardResultData.Value);
    }

    [Fact]
    public void The_start_up_stages_succeed_with_one_value_or_fail_with_the_error_text_offline_as_a_warning_only()
    {
        _server.Answer = DailyReplies.Calendar(5, 0);
        var values = 0;
        Result? ended = null;
        // Subscribing makes the call. A success gives one value and then a successful end; a
        // failure gives no value and ends with the error text as the exception's message, so the
        // count stays at 1 below.
        _reward.ClaimDailyRewardStream().Subscribe(_ => values++, r => ended = r);
        Assert.Equal((1, true), (values, ended!.Value.IsSuccess));

        _server.Answer = "error:Player Not Logged In";
        _reward.ClaimDailyRewardStream().Subscribe(_ => values++, r => ended = r);
        _deal.GetDailyDealStream().Subscribe(_ => values++, r => ended = r);
        Assert.Equal((1, "Player Not Logged In"), (values, ended!.Value.Exception!.Message));
        Assert.Contains("Daily Deal Error\nPlayer Not Logged In", _road.Lines(LogLevel.Warning));

        _server.Answer = "error:[down:GetDailyDeal] -  Error";
        // Being offline is logged as a warning, but any other failure of the deal call is logged
        // as an error, so the log is told to expect it before the call is made.
        _road.Log.ExpectError("Daily Deal Error\n[down:GetDailyDeal]");
        _deal.GetDailyDealStream().Subscribe(_ => values++, r => ended = r);
        Assert.Equal("[down:GetDailyDeal] -  Error", ended!.Value.Exception!.Message);
    }

    /// <summary>
    /// Saving sends the text kept from the last claim. Without one the service answers with its own
    /// error and never reaches the server.
    /// </summary>
    [Fact]
    public void Saving_the_reward_data_before_any_claim_is_an_error_and_asks_nothing()
    {
        string? error = null;
        _reward.SaveDailyRewardData(_ => { }, e => error = e);

        Assert.Equal("JSON Content is empty", error);
        Assert.Empty(_server.Calls);
    }

    [Fact]
    public void The_deals_count_down_in_real_time_even_while_the_game_is_paused_and_end_at_zero()
    {
        // The display drops the fraction, so 90.5 s reads 01:30.
        _server.Answer = DailyReplies.Deals(remaining: 90.5f);
        _deal.GetDailyDeal(null, null);
        Assert.True(DealRecord.IsDailyDealValid);
        Assert.Equal("01:30", DealRecord.dealRemainingTimeString.Value);
        // With the time scale at 0, a countdown on scaled time would stand still.
        _road.World.Time.TimeScale = 0f;

        // The project's deal service ticks the record every frame.
        for (var i = 0; i < 361; i++) _road.Host.StepSeconds(0.25f);
        // 361 steps of 0.25 s make 90.25 s, which leaves 0.25 s: the text already reads 00:00
        // while the deals are still valid. The next step uses up the rest and ends them.
        Assert.True(DealRecord.IsDailyDealValid);
        Assert.Equal("00:00", DealRecord.dealRemainingTimeString.Value);
        _road.Host.StepSeconds(0.25f);

        Assert.True(DealRecord.IsDailyDealExpired);
        Assert.Equal(0f, DealRecord.dealRemainingTime.Value);
        // Ended, the list is still held.
        Assert.True(DealRecord.IsDailyDealExist);

        // A list that arrives with no time left is expired at once, without waiting for a tick.
        _server.Answer = DailyReplies.Deals(remaining: 0);
        _deal.GetDailyDeal(null, null);
        Assert.True(DealRecord.IsDailyDealExpired);
    }

    [Fact]
    public void A_day_long_countdown_keeps_to_the_second()
    {
        // 17 hours less one gives 16:00:00. Near 61200 a float moves in steps of 1/256 s, so
        // taking 0.3 from it each frame would really take about 0.3008 and end some 9 s off after
        // 12000 frames. The remaining time therefore cannot be kept by repeated float subtraction.
        _server.Answer = DailyReplies.Deals(remaining: 61200);
        _deal.GetDailyDeal(null, null);

        // An hour in frames of 0.3 s.
        for (var i = 0; i < 12000; i++) _road.Host.StepSeconds(0.3f);

        Assert.Equal("16:00:00", DealRecord.dealRemainingTimeString.Value);
    }

    [Fact]
    public void A_purchase_answered_with_the_new_list_replaces_it_and_signals_the_deal_bought()
    {
        _server.Answer = DailyReplies.Deals();
        _deal.GetDailyDeal(null, null);
        // The held list has nothing bought and the reply has everything bought, so
        // IsAllDealPurchased turns true only if the reply replaced the list.
        _server.Answer = DailyReplies.Deals(freeBought: true, paidBought: true, hotBought: true);
        string? success = null;

        _deal.PurchaseDailyDeal("d-paid", s => success = s, e => Assert.Fail(e));

        Assert.Equal(["deal", "buy d-paid"], _server.Calls);
        Assert.Equal(_server.Answer, success);
        Assert.True(DealRecord.IsAllDealPurchased);
        var signal = Assert.IsType<GlobalSignal.PurchaseDailyDealSignal>(Assert.Single(_signals));
        // The cost of 300 identifies the deal in the signal as "d-paid", the one asked for, and
        // not the free or the hot one.
        Assert.Equal(300, signal.Deal.dealData.coinCost);
        // The service spends nothing itself: the buyer does on success.
        Assert.Equal(1000, Coins);
    }

    /// <summary>
    /// A refusal arrives as a success text with an "error" field, which may be true or an object,
    /// and its "message" becomes the error. A failed call passes its text on unchanged, and a reply
    /// that is no JSON gives the malformed reply error.
    /// </summary>
    [Theory]
    [InlineData("{\"error\":true,\"message\":\"AlreadyPurchased\"}", "AlreadyPurchased")]
    [InlineData("{\"error\":{\"code\":7},\"message\":\"DealExpired\"}", "DealExpired")]
    [InlineData("error:[down:PurchaseDailyDeal] -  Error", "[down:PurchaseDailyDeal] -  Error")]
    [InlineData("sold out", DailyDealService.MalformedReplyError)]
    public void A_refused_or_failed_purchase_reaches_the_error_callback_and_keeps_the_list(string answer, string expected)
    {
        _server.Answer = DailyReplies.Deals();
        _deal.GetDailyDeal(null, null);
        // The same object must still be held afterwards: a refusal may not replace the list, not
        // even with an equal one.
        var before = DealRecord.dailyDealResultData.Value;
        _server.Answer = answer;
        string? error = null;

        _deal.PurchaseDailyDeal("d-free", _ => Assert.Fail("no success"), e => error = e);

        Assert.Equal(expected, error);
        Assert.Same(before, DealRecord.dailyDealResultData.Value);
        Assert.Empty(_signals);
        Assert.False(DealRecord.IsAllDealPurchased);
    }

    [Fact]
    public void An_empty_list_text_keeps_the_list_held_and_a_missing_one_counts_as_all_bought()
    {
        // Before any list is loaded this is already true, so it does not by itself show that deals
        // exist; IsDailyDealExist answers that.
        Assert.True(DealRecord.IsAllDealPurchased);
        DealRecord.SetDailyDealDataFromJson(DailyReplies.Deals());
        var held = DealRecord.dailyDealResultData.Value;

        DealRecord.SetDailyDealDataFromJson("");

        Assert.Same(held, DealRecord.dailyDealResultData.Value);
        Assert.Equal(300, DealRecord.GetDealData("d-paid")!.dealData.coinCost);
        // An unknown deal id gives null, so callers have to check before reading the deal's data.
        Assert.Null(DealRecord.GetDealData("d-none"));
    }
}
