/*
 * Runs the daily reward and daily deal batches over HTTP against a back-end whose clock is set by
 * the test. The tests of batches start with Start, which hands over the back-end, its clock and a
 * client, then log in anonymous gamers and send batches through Run, which gives back the JSON
 * answer. Time moves when a test assigns the clock's Now, so the assignment has to come before the
 * batch it should affect. The second class uses the same pattern with a chosen development mode
 * and bind address, and adds the batches that name a date, reset deals or save a calendar.
 */
using Lunaveils.Server.Cloud;
using Newtonsoft.Json.Linq;
using Orvani.Lunaveils.Online;

namespace Orvani.Lunaveils.Tests.Online;

/// <summary>A server clock the test sets.</summary>
internal sealed class ServerClock(DateTimeOffset now) : TimeProvider
{
    /// <summary>
    /// The back-end is started with this very instance, so an assignment between two requests
    /// changes the day the next one sees. Nothing advances it by itself.
    /// </summary>
    public DateTimeOffset Now { get; set; } = now;

    public override DateTimeOffset GetUtcNow() => Now;

    // Intervals (the request budgets' refill) follow the same set time.
    public override long GetTimestamp() => Now.UtcTicks;

    /// <summary>
    /// Must be in the unit of GetTimestamp, which counts ticks. Elapsed time is the timestamp
    /// difference divided by this frequency, so moving Now by one hour also reads as exactly one
    /// hour for intervals.
    /// </summary>
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
}

/// <summary>The daily-reward calendar and the deal catalogue as the back-end runs them, by its own clock, over HTTP.</summary>
[LongRunning]
public sealed class DailyBatchesTests
{
    // 12:00 UTC is 07:00 of the same server day (UTC-5).
    private static readonly DateTimeOffset Noon = new(2026, 3, 2, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The back-end has to run first, because the client needs its address. The caller owns both
    /// and must dispose them; declaring the back-end's using before the client's closes the client
    /// first, since usings unwind in reverse.
    /// </summary>
    private static async Task<(TestBackend Backend, ServerClock Clock, CloudClient Client)> Start(TestStorage storage)
    {
        var clock = new ServerClock(Noon);
        var backend = await TestBackend.StartAsync(storage, clock: clock);
        return (backend, clock, new CloudClient(backend.Address, TestCloud.For(backend.Address)));
    }

    /// <summary>
    /// An answer that is not a JSON object fails at the cast. A batch the server rejects with an
    /// error status surfaces as a CloudException from RunBatchAsync, while a refused deal is an
    /// ordinary answer that the caller must inspect.
    /// </summary>
    private static async Task<JObject> Run(Gamer gamer, string batch, JObject? parameters = null)
        => (JObject)(await gamer.RunBatchAsync("private", batch, parameters))!;

    /// <summary>
    /// Reads the catalogue directly, without a back-end. A free deal that gained a reward of
    /// another type, such as a booster, would fail here.
    /// </summary>
    [Fact]
    public void Every_free_deal_gives_only_the_coins_its_card_shows()
        => Assert.All(DailyBatches.FreeDeals, deal => Assert.All(deal.Rewards, r => Assert.Equal("COIN", r.RewardType)));

    /// <summary>Claims at the given hours after the first noon; each row gives the claimed day index (-1: nothing).</summary>
    public static TheoryData<string, double[], int[]> Claims => new()
    {
        { "every day for eight days: the calendar runs to its end, then starts again", [0, 24, 48, 72, 96, 120, 144, 168], [0, 1, 2, 3, 4, 5, 6, 0] },
        { "twice a day: the second claims nothing", [0, 5, 24, 30], [0, -1, 1, -1] },
        { "a missed day starts the calendar again", [0, 24, 72, 96], [0, 1, 0, 1] },
        // 16:59 and 17:00 after noon are 04:59 and 05:00 UTC: the server day turns at midnight of UTC-5, not of UTC.
        { "the day turns at 05:00 UTC", [0, 12, 16.98, 17], [0, -1, -1, 1] },
    };

    /// <summary>
    /// Each row starts with a new gamer and an empty calendar. In the row with a gap, hours 0, 24,
    /// 72 and 96 are 2, 3, 5 and 6 March; 4 March is missed, so the claim of 5 March answers index
    /// 0 instead of 2, and 6 March goes on with 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Claims))]
    public async Task The_calendar_takes_one_day_per_server_day_and_starts_again_after_a_gap_or_its_last_day(string _, double[] hours, int[] targets)
    {
        var (backend, clock, client) = await Start(TestStorage.Sqlite);
        await using var __ = backend;
        using var ___ = client;
        var gamer = await client.LoginAnonymousAsync(null);

        var claimed = new List<int>();
        foreach (var h in hours)
        {
            // Hours count from the first noon, not from the preceding claim. 16.98 hours lead to
            // about 04:58:48 UTC on 3 March, still 2 March in UTC-5, so nothing is claimed; 17
            // hours lead to 05:00, the first moment of 3 March there.
            clock.Now = Noon.AddHours(h);
            claimed.Add((int)(await Run(gamer, DailyBatches.ClaimDailyReward))["claimTarget"]!);
        }

        Assert.Equal(targets, claimed);
    }

    /// <summary>
    /// Two gamers share one back-end: the first claims on 2 and 3 March, the second on 3 March
    /// alone. The same request at the same moment must therefore answer index 1 to one and 0 to the
    /// other.
    /// </summary>
    [Theory]
    [InlineData(TestStorage.Sqlite)]
    [OnPostgres]
    public async Task A_claim_answers_the_whole_calendar_with_its_dates_and_claims_and_is_the_callers_own(TestStorage storage)
    {
        var (backend, clock, client) = await Start(storage);
        await using var _ = backend;
        using var __ = client;
        var first = await client.LoginAnonymousAsync(null);
        var second = await client.LoginAnonymousAsync(null);
        // This claim has to be made before the clock moves. Without it the claim of 3 March would
        // be the gamer's first and would answer index 0.
        await Run(first, DailyBatches.ClaimDailyReward);
        clock.Now = Noon.AddDays(1);

        var reply = await Run(first, DailyBatches.ClaimDailyReward);
        var other = await Run(second, DailyBatches.ClaimDailyReward);

        Assert.Equal(1, (int)reply["claimTarget"]!);
        var days = (JArray)reply["dayRewardList"]!;
        Assert.Equal(DailyBatches.Calendar.Count, days.Count);
        // Dates run on past the claimed days: the third entry already bears 4 March although two
        // days are claimed.
        Assert.Equal(["2026-03-02", "2026-03-03", "2026-03-04"], days.Take(3).Select(d => (string)d["claimDate"]!));
        // Seven flags fix the calendar's length. A calendar of another length needs this list
        // changed, and also the row above that expects index 6 to be followed by 0.
        Assert.Equal([true, true, false, false, false, false, false], days.Select(d => (bool)d["isClaimed"]!));
        // Index 1 is the second day, worth 75 coins. DailyRoadTests adds the same amount to a
        // player's coins, so the two have to change together.
        Assert.Equal(new JObject { ["rewardType"] = "COIN", ["amount"] = 75 }, days[1]["rewards"]![0]);
        // Compared as text, which checks the format as well as the moment. The value is the server
        // clock's time of the second claim, not of the first.
        Assert.Equal("2026-03-03T12:00:00Z", (string)reply["created"]!);
        // The second gamer's calendar is its own: its first claim is day 1.
        Assert.Equal(0, (int)other["claimTarget"]!);
    }

    /// <summary>
    /// One gamer sends eight equal claims that overlap on the server. One of them may take day
    /// index 0, and the other seven must find the day taken and answer -1.
    /// </summary>
    [Fact]
    public async Task Claims_sent_at_once_credit_the_day_once()
    {
        var (backend, _, client) = await Start(TestStorage.Sqlite);
        await using var __ = backend;
        using var ___ = client;
        var gamer = await client.LoginAnonymousAsync(null);

        // The Select is lazy. WhenAll enumerates it fully before anything is awaited, so all eight
        // requests are started together; awaiting each in a loop would test plain repetition
        // instead.
        var replies = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Run(gamer, DailyBatches.ClaimDailyReward)));

        Assert.Single(replies, r => (int)r["claimTarget"]! == 0);
        Assert.Equal(7, replies.Count(r => (int)r["claimTarget"]! == -1));
    }

    [Theory]
    [InlineData(TestStorage.Sqlite)]
    [OnPostgres]
    public async Task The_days_deals_end_with_the_server_day_and_each_is_bought_once(TestStorage storage)
    {
        var (backend, clock, client) = await Start(storage);
        await using var _ = backend;
        using var __ = client;
        var gamer = await client.LoginAnonymousAsync(null);

        var list = await Run(gamer, DailyBatches.GetDailyDeal);
        // Noon UTC to 05:00 UTC the next day.
        Assert.Equal(17 * 3600.0, (double)list["remainingTime"]!, 3);
        // These ids are used again further down, after the clock has moved to the next day, to ask
        // for a deal that has expired.
        var deals = (JArray)list["dailyDealData"]!;
        Assert.Equal(3, deals.Count);
        // The first deal costs nothing and is not hot, while the third is hot. The one bought
        // below is the second.
        Assert.Equal([0, false], new object[] { (int)deals[0]["dealData"]!["coinCost"]!, (bool)deals[0]["dealData"]!["isHot"]! });
        Assert.True((bool)deals[2]["dealData"]!["isHot"]!);
        // An id begins with the server day as year, month and day, so the ids offered on one day
        // differ from those of the next.
        Assert.All(deals, d => Assert.StartsWith("20260302-", (string)d["id"]!));
        var paid = (string)deals[1]["id"]!;

        // Half an hour passes so that the answer's times can be told from the first list's: 17
        // hours less 0.5 leaves 16.5, and the purchase date reads 12:30.
        clock.Now = Noon.AddMinutes(30);
        var bought = await Run(gamer, DailyBatches.PurchaseDailyDeal, new JObject { ["dealId"] = paid });
        // A purchase that succeeds has no error key at all, and a missing key reads as null. The
        // answer carries the whole new list, not just the deal bought.
        Assert.Null(bought["error"]);
        Assert.Equal([false, true, false], ((JArray)bought["dailyDealData"]!).Select(d => (bool)d["isPurchased"]!));
        Assert.Equal("2026-03-02T12:30:00Z", (string)bought["dailyDealData"]![1]!["purchaseDate"]!);
        Assert.Equal(16.5 * 3600, (double)bought["remainingTime"]!, 3);
        // Asks again with a separate request, which shows that the purchase was stored and not
        // merely written into the purchase's own answer.
        Assert.True((bool)(await Run(gamer, DailyBatches.GetDailyDeal))["dailyDealData"]![1]!["isPurchased"]!);

        // Refusals are answers with an error and a message, which the game shows as a failed purchase.
        Assert.Equal(DailyBatches.AlreadyPurchased, (string)(await Run(gamer, DailyBatches.PurchaseDailyDeal, new JObject { ["dealId"] = paid }))["message"]!);
        // The id carries the current day's prefix, so it is refused as unknown and not as expired.
        Assert.Equal(DailyBatches.UnknownDeal, (string)(await Run(gamer, DailyBatches.PurchaseDailyDeal, new JObject { ["dealId"] = "20260302-nothing" }))["message"]!);
        clock.Now = Noon.AddDays(1);
        // The first deal was not bought on 2 March, so the refusal can only come from its day
        // being over, not from an earlier purchase.
        var expired = await Run(gamer, DailyBatches.PurchaseDailyDeal, new JObject { ["dealId"] = (string)deals[0]["id"]! });
        Assert.Equal([true, DailyBatches.DealExpired], new object[] { (bool)expired["error"]!, (string)expired["message"]! });
        // A new day brings new ids, none of them bought.
        var next = (JArray)(await Run(gamer, DailyBatches.GetDailyDeal))["dailyDealData"]!;
        Assert.All(next, d => Assert.False((bool)d["isPurchased"]!));
        Assert.All(next, d => Assert.StartsWith("20260303-", (string)d["id"]!));
    }

    /// <summary>
    /// Purchases are kept per gamer, so the same id can be bought once by each.
    /// </summary>
    [Fact]
    public async Task A_purchase_without_a_deal_id_is_refused_and_a_deal_bought_by_one_gamer_stays_on_sale_for_another()
    {
        var (backend, _, client) = await Start(TestStorage.Sqlite);
        await using var __ = backend;
        using var ___ = client;
        var first = await client.LoginAnonymousAsync(null);
        var second = await client.LoginAnonymousAsync(null);
        var id = (string)(await Run(first, DailyBatches.GetDailyDeal))["dailyDealData"]![0]!["id"]!;

        // The id is a number instead of a string. Such a malformed parameter is rejected as a
        // failed request and throws, unlike an unknown, expired or already bought deal, which is
        // answered normally with an error and a message.
        var refused = await Assert.ThrowsAsync<CloudException>(() => Run(first, DailyBatches.PurchaseDailyDeal, new JObject { ["dealId"] = 7 }));
        await Run(first, DailyBatches.PurchaseDailyDeal, new JObject { ["dealId"] = id });
        var theirs = await Run(second, DailyBatches.PurchaseDailyDeal, new JObject { ["dealId"] = id });

        Assert.Contains("Invalid_dealId", refused.Message);
        Assert.Null(theirs["error"]);
    }
}

/// <summary>The developer menu's daily batches: served only by a back-end in development mode on loopback, and what they do there.</summary>
public sealed class DevelopmentDailyBatchesTests
{
    private static readonly DateTimeOffset Noon = new(2026, 3, 2, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The defaults are the combination in which the developer batches are served. The callers here
    /// leave the clock alone, so the server stays at noon of 2 March throughout.
    /// </summary>
    private static async Task<(TestBackend Backend, ServerClock Clock, CloudClient Client)> Start(bool development = true, string bind = "127.0.0.1")
    {
        var clock = new ServerClock(Noon);
        var backend = await TestBackend.StartAsync(TestStorage.Sqlite,
            o => o with { DevelopmentMode = development, BindAddress = System.Net.IPAddress.Parse(bind) }, clock);
        // Whatever it listens on, this machine reaches it on loopback.
        var address = new Uri("http://127.0.0.1:" + backend.Address.Port + "/");
        return (backend, clock, new CloudClient(address, TestCloud.For(address)));
    }

    private static async Task<JObject> Run(Gamer gamer, string batch, JObject? parameters = null)
        => (JObject)(await gamer.RunBatchAsync("private", batch, parameters))!;

    /// <summary>
    /// The long date pattern of the invariant culture gives, for 10 May 2026, "Sunday, 10 May
    /// 2026". The custom claim expects its date in this form; the invariant culture keeps the text
    /// independent of the machine's language.
    /// </summary>
    private static JObject ClaimOn(DateOnly day) => new() { ["claimDate"] = day.ToDateTime(TimeOnly.MinValue).ToString("D", System.Globalization.CultureInfo.InvariantCulture) };

    /// <summary>A claim's answer as the game keeps it, for the save batch.</summary>
    private static JObject SavedCalendar(JObject reply) => new() { ["dailyRewardData"] = reply.ToString(Newtonsoft.Json.Formatting.None) };

    /// <summary>
    /// The lookup answers null, meaning unset, for every name but this one. Case and surrounding
    /// spaces do not matter, as the last row shows.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("false", false)]
    [InlineData("true", true)]
    [InlineData(" TRUE ", true)]
    public void The_development_mode_is_off_unless_its_variable_says_true(string? value, bool on)
        => Assert.Equal(on, BackendOptions.FromEnvironment(name => name == BackendOptions.Prefix + "DEVELOPMENT" ? value : null).DevelopmentMode);

    /// <summary>
    /// A word such as "yes" throws instead of counting as off, so a mistyped setting is noticed
    /// when the options are read.
    /// </summary>
    [Fact]
    public void A_development_variable_that_is_no_truth_value_is_refused()
        => Assert.Throws<ArgumentException>(() => BackendOptions.FromEnvironment(name => name == BackendOptions.Prefix + "DEVELOPMENT" ? "yes" : null));

    /// <summary>
    /// Both conditions are needed: the last row has development mode on but listens on every
    /// interface, and the batches are withheld.
    /// </summary>
    [Theory]
    [InlineData(false, "127.0.0.1", false)]
    [InlineData(true, "127.0.0.1", true)]
    [InlineData(true, "0.0.0.0", false)]
    public async Task The_developer_batches_are_served_only_in_development_mode_and_never_beyond_loopback(bool development, string bind, bool served)
    {
        var (backend, _, client) = await Start(development, bind);
        await using var _ = backend;
        using var __ = client;
        var gamer = await client.LoginAnonymousAsync(null);
        // The ordinary claim is served in all three rows, and its answer gives the save batch a
        // valid calendar to send.
        var calendar = await Run(gamer, DailyBatches.ClaimDailyReward);

        // The parameters are all valid, so a refusal can only come from the mode or the bind
        // address, not from bad input.
        foreach (var (batch, parameters) in new[]
                 {
                     (DailyBatches.CustomClaimDailyReward, ClaimOn(new DateOnly(2026, 3, 3))),
                     (DailyBatches.GetCustomDailyDeal, null),
                     (DailyBatches.SaveDailyReward, SavedCalendar(calendar)),
                 })
        {
            if (served)
            {
                Assert.NotNull(await gamer.RunBatchAsync("private", batch, parameters));
                continue;
            }
            // A withheld batch answers just as a name the server does not know: status 404 with
            // UnknownBatch.
            var refused = await Assert.ThrowsAsync<CloudException>(() => gamer.RunBatchAsync("private", batch, parameters));
            Assert.Equal((404, "UnknownBatch"), (refused.HttpStatus, (string?)refused.ServerData?["message"]));
        }
    }

    /// <summary>
    /// The date in the request decides, not the server clock, which stays in March. Offsets 0, 1,
    /// 1, 2 and 4 are 10, 11, 11, 12 and 14 May; 13 May is skipped, so the last claim falls back to
    /// index 0.
    /// </summary>
    [Fact]
    public async Task Claims_for_named_dates_walk_the_calendar_as_the_server_days_would_and_a_date_that_is_no_date_is_refused()
    {
        var (backend, _, client) = await Start();
        await using var _ = backend;
        using var __ = client;
        var gamer = await client.LoginAnonymousAsync(null);
        var day = new DateOnly(2026, 5, 10);

        var targets = new List<int>();
        foreach (var offset in new[] { 0, 1, 1, 2, 4 }) targets.Add((int)(await Run(gamer, DailyBatches.CustomClaimDailyReward, ClaimOn(day.AddDays(offset))))["claimTarget"]!);
        // A date in year-month-day form counts as no date for this batch and is refused with
        // status 400.
        var refused = await Assert.ThrowsAsync<CloudException>(() => Run(gamer, DailyBatches.CustomClaimDailyReward, new JObject { ["claimDate"] = "2026-05-10" }));

        // The same date twice claims nothing; a missed day starts the calendar again.
        Assert.Equal([0, 1, -1, 2, 0], targets);
        Assert.Equal((400, "InvalidClaimDate"), (refused.HttpStatus, (string?)refused.ServerData?["message"]));
    }

    [Fact]
    public async Task The_custom_deals_are_the_days_deals_offered_again_as_if_none_were_bought()
    {
        var (backend, _, client) = await Start();
        await using var _ = backend;
        using var __ = client;
        var gamer = await client.LoginAnonymousAsync(null);
        var paid = (string)(await Run(gamer, DailyBatches.GetDailyDeal))["dailyDealData"]![1]!["id"]!;
        await Run(gamer, DailyBatches.PurchaseDailyDeal, new JObject { ["dealId"] = paid });

        // This request also clears the purchase on the server: the same id can then be bought
        // again, where a repeat without it would answer AlreadyPurchased.
        var again = await Run(gamer, DailyBatches.GetCustomDailyDeal);
        var bought = await Run(gamer, DailyBatches.PurchaseDailyDeal, new JObject { ["dealId"] = paid });

        Assert.All((JArray)again["dailyDealData"]!, d => Assert.False((bool)d["isPurchased"]!));
        Assert.Equal(paid, (string)again["dailyDealData"]![1]!["id"]!);
        Assert.Null(bought["error"]);
    }

    [Fact]
    public async Task A_saved_calendar_is_where_the_next_claim_goes_on_from_and_one_that_is_no_calendar_is_refused()
    {
        var (backend, _, client) = await Start();
        await using var _ = backend;
        using var __ = client;
        var gamer = await client.LoginAnonymousAsync(null);
        // Three days claimed up to the day before the server's, as the claim of the third day answered them.
        foreach (var day in new[] { 27, 28 }) await Run(gamer, DailyBatches.CustomClaimDailyReward, ClaimOn(new DateOnly(2026, 2, day)));
        // 27 and 28 February and 1 March follow one another, as 2026 is no leap year. This third
        // claim thus answers a calendar with indexes 0 to 2 claimed, and 2 March is next.
        var threeDays = await Run(gamer, DailyBatches.CustomClaimDailyReward, ClaimOn(new DateOnly(2026, 3, 1)));
        // Copied through text, so that clearing the flags below leaves threeDays as it was for the
        // second save.
        var noneClaimed = JObject.Parse(threeDays.ToString());
        foreach (var d in (JArray)noneClaimed["dayRewardList"]!) d["isClaimed"] = false;

        await Run(gamer, DailyBatches.SaveDailyReward, SavedCalendar(noneClaimed));
        var afterNone = (int)(await Run(gamer, DailyBatches.ClaimDailyReward))["claimTarget"]!;
        // Saving replaces the stored calendar, including the claim just made for 2 March.
        // Otherwise the next claim on the same server day would answer -1 instead of 3.
        await Run(gamer, DailyBatches.SaveDailyReward, SavedCalendar(threeDays));
        var afterThree = (int)(await Run(gamer, DailyBatches.ClaimDailyReward))["claimTarget"]!;
        // The text is valid JSON but its day list is empty, which is refused as no calendar.
        var refused = await Assert.ThrowsAsync<CloudException>(() => Run(gamer, DailyBatches.SaveDailyReward, new JObject { ["dailyRewardData"] = """{"dayRewardList":[]}""" }));

        Assert.Equal((0, 3), (afterNone, afterThree));
        Assert.Equal((400, "InvalidDailyRewardData"), (refused.HttpStatus, (string?)refused.ServerData?["message"]));
    }
}
