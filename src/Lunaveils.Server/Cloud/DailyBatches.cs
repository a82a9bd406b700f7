using System.Globalization;
using System.Text.Json.Nodes;

namespace Lunaveils.Server.Cloud;

/// <summary>One reward of the daily calendar or of a deal, as the game reads it: a reward type's name and an amount.</summary>
public sealed record DailyRewardItem(string RewardType, int Amount);

/// <summary>One bundle of the deal catalogue: its key (unique within the catalogue), price in coins, look and rewards.</summary>
public sealed record DealOffer(string Key, int CoinCost, bool IsHot, IReadOnlyList<DailyRewardItem> Rewards);

/// <summary>
/// The daily reward and the daily deal. Both go by the server's day, which starts at midnight of UTC-5; the
/// client's clock and its claims about dates are never read. The gamer is the one of the call's credentials.
/// <para>
/// Daily reward: a calendar of seven days. A claim on the server day after the gamer's last claim takes the next
/// calendar day; the first claim, a claim after a missed day and the claim after day seven start again at day one.
/// A second claim on the same server day claims nothing (<c>claimTarget</c> -1) and answers the calendar as it stands.
/// </para>
/// <para>
/// Daily deal: three deals a day (a free one, a paid one and a hot one), chosen from the catalogue by the server
/// day, each with the id "yyyyMMdd-key" of its day. They end with the server day (<c>remainingTime</c> in seconds).
/// A deal is bought once; buying one of another day, an unknown one or one bought before answers an object
/// with "error" true and a "message" ("DealExpired", "UnknownDeal", "AlreadyPurchased"), which the game shows as a
/// failed purchase. Coins are the game's: the server records the purchase and answers the updated list.
/// </para>
/// <para>
/// A back-end in development mode also serves the developer menu's batches: a claim for a date the client names, the
/// day's deals offered again as if none were bought, and the calendar set from a claim's answer. They let a client
/// choose its own dates, so a back-end for players never has them.
/// </para>
/// </summary>
public sealed class DailyBatches(TimeProvider clock)
{
    public const string ClaimDailyReward = "ClaimDailyReward";
    public const string GetDailyDeal = "GetDailyDeal";
    public const string PurchaseDailyDeal = "PurchaseDailyDeal";
    public const string CustomClaimDailyReward = "CustomClaimDailyReward";
    public const string GetCustomDailyDeal = "GetCustomDailyDeal";
    public const string SaveDailyReward = "SaveDailyReward";

    /// <summary>How the developer menu names a claim's date: the long date pattern of the invariant culture.</summary>
    public const string ClaimDateFormat = "D";

    public const string DealExpired = "DealExpired";
    public const string UnknownDeal = "UnknownDeal";
    public const string AlreadyPurchased = "AlreadyPurchased";

    /// <summary>The server day's offset from UTC.</summary>
    public static readonly TimeSpan DayOffset = TimeSpan.FromHours(-5);

    private const string DayFormat = "yyyy-MM-dd";
    private const string DealDayFormat = "yyyyMMdd";

    /// <summary>The calendar's days, first first; the last is the large one.</summary>
    public static readonly IReadOnlyList<IReadOnlyList<DailyRewardItem>> Calendar =
    [
        [new("COIN", 50)],
        [new("COIN", 75), new("BOOSTER_SHOVEL", 1)],
        [new("COIN", 100)],
        [new("BOOSTER_STRIPE_AREA", 1), new("BOOSTER_DOUBLE_FLYING", 1)],
        [new("COIN", 150), new("LIFE", 1)],
        [new("COIN", 200), new("BOOSTER_RAINBOW", 1)],
        [new("COIN", 500), new("UNLIMITED_LIVES", 3600), new("BOOSTER_SHOVEL_AREA", 1)],
    ];

    /// <summary>
    /// The free deals; one a day, in turn. A free deal's card shows only its coins, so it gives only coins. The keys
    /// stay as they were: they name the day's purchases the store keeps.
    /// </summary>
    public static readonly IReadOnlyList<DealOffer> FreeDeals =
    [
        new("free-coins", 0, false, [new("COIN", 75)]),
        new("free-life", 0, false, [new("COIN", 60)]),
        new("free-rainbow", 0, false, [new("COIN", 90)]),
    ];

    /// <summary>The paid deals; one a day, in turn.</summary>
    public static readonly IReadOnlyList<DealOffer> PaidDeals =
    [
        new("boosters", 300, false, [new("BOOSTER_STRIPE_AREA", 2), new("BOOSTER_SHOVEL", 2)]),
        new("fliers", 450, false, [new("BOOSTER_DOUBLE_FLYING", 2), new("BOOSTER_SHOVEL_STRIPE", 2)]),
        new("rainbows", 600, false, [new("BOOSTER_RAINBOW", 2), new("BOOSTER_SHOVEL_AREA", 1)]),
    ];

    /// <summary>The hot deals; one a day, in turn.</summary>
    public static readonly IReadOnlyList<DealOffer> HotDeals =
    [
        new("hot-lives", 900, true, [new("UNLIMITED_LIVES", 7200), new("BOOSTER_RAINBOW", 2), new("BOOSTER_SHOVEL_AREA", 2)]),
        new("hot-chest", 1200, true, [new("BOOSTER_RAINBOW", 3), new("BOOSTER_STRIPE_AREA", 3), new("BOOSTER_DOUBLE_FLYING", 3)]),
    ];

    public void AddTo(IDictionary<string, Func<BatchContext, CancellationToken, Task<JsonNode?>>> batches)
    {
        batches[ClaimDailyReward] = RunClaimDailyReward;
        batches[GetDailyDeal] = RunGetDailyDeal;
        batches[PurchaseDailyDeal] = RunPurchaseDailyDeal;
    }

    /// <summary>The developer menu's batches; only a back-end in development mode on loopback adds them.</summary>
    public void AddDevelopmentTo(IDictionary<string, Func<BatchContext, CancellationToken, Task<JsonNode?>>> batches)
    {
        batches[CustomClaimDailyReward] = RunCustomClaimDailyReward;
        batches[GetCustomDailyDeal] = RunGetCustomDailyDeal;
        batches[SaveDailyReward] = RunSaveDailyReward;
    }

    /// <summary>The server day of an instant.</summary>
    public static DateOnly ServerDay(DateTimeOffset utc) => DateOnly.FromDateTime(utc.ToOffset(DayOffset).DateTime);

    /// <summary>When a server day ends, in UTC.</summary>
    public static DateTimeOffset DayEnd(DateOnly day) => new DateTimeOffset(day.AddDays(1).ToDateTime(TimeOnly.MinValue), DayOffset).ToUniversalTime();

    private static string Text(DateOnly day) => day.ToString(DayFormat, CultureInfo.InvariantCulture);

    private static string Stamp(DateTimeOffset utc) => utc.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    // ---- the daily reward ------------------------------------------------------------------------

    private Task<JsonNode?> RunClaimDailyReward(BatchContext context, CancellationToken ct)
    {
        var now = clock.GetUtcNow();
        return Claim(context, ServerDay(now), now, ct);
    }

    /// <summary>The claim of the day the client names ("claimDate"), as if that were the server's day.</summary>
    private Task<JsonNode?> RunCustomClaimDailyReward(BatchContext context, CancellationToken ct)
    {
        var text = HttpJson.RequiredText(context.Parameters, "claimDate", BackendProtocol.MaxKeyLength);
        if (!DateTime.TryParseExact(text, ClaimDateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var date))
            throw new RequestRefusedException(StatusCodes.Status400BadRequest, "InvalidClaimDate");
        return Claim(context, DateOnly.FromDateTime(date), clock.GetUtcNow(), ct);
    }

    /// <summary>
    /// Sets the gamer's calendar from a claim's answer ("dailyRewardData", its JSON text): its last claimed day on that
    /// day's date, or no claim when none is claimed. The next claim goes on from there.
    /// </summary>
    private async Task<JsonNode?> RunSaveDailyReward(BatchContext context, CancellationToken ct)
    {
        var text = HttpJson.RequiredText(context.Parameters, "dailyRewardData", context.Options.MaxValueBytes);
        DailyRewardClaim? claim = null;
        var claimed = 0;
        try
        {
            if (JsonNode.Parse(text) is not JsonObject { } data || data["dayRewardList"] is not JsonArray { } days || days.Count != Calendar.Count)
                throw new RequestRefusedException(StatusCodes.Status400BadRequest, "InvalidDailyRewardData");
            // The claimed days come first: the calendar is claimed from its first day on.
            while (claimed < days.Count && days[claimed]?["isClaimed"]?.GetValue<bool>() == true) claimed++;
            for (var i = claimed; i < days.Count; i++)
                if (days[i]?["isClaimed"]?.GetValue<bool>() != false) throw new RequestRefusedException(StatusCodes.Status400BadRequest, "InvalidDailyRewardData");
            if (claimed > 0)
            {
                var date = days[claimed - 1]?["claimDate"]?.GetValue<string>();
                if (!DateOnly.TryParseExact(date, DayFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var day))
                    throw new RequestRefusedException(StatusCodes.Status400BadRequest, "InvalidDailyRewardData");
                claim = new DailyRewardClaim(Text(day), claimed, clock.GetUtcNow().ToUnixTimeMilliseconds());
            }
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or FormatException)
        {
            throw new RequestRefusedException(StatusCodes.Status400BadRequest, "InvalidDailyRewardData");
        }
        await context.Store.ReplaceDailyClaimsAsync(context.GamerId, claim, ct).ConfigureAwait(false);
        return new JsonObject { ["saved"] = true, ["claimedDays"] = claimed };
    }

    private static async Task<JsonNode?> Claim(BatchContext context, DateOnly today, DateTimeOffset now, CancellationToken ct)
    {
        var last = await context.Store.FindLastDailyClaimAsync(context.GamerId, ct).ConfigureAwait(false);
        if (last is not null && last.Day == Text(today)) return CalendarReply(today, last.CalendarDay, claimed: false, now);
        var next = last is not null && last.Day == Text(today.AddDays(-1)) && last.CalendarDay < Calendar.Count ? last.CalendarDay + 1 : 1;
        if (await context.Store.AddDailyClaimAsync(context.GamerId, new DailyRewardClaim(Text(today), next, now.ToUnixTimeMilliseconds()), ct).ConfigureAwait(false))
            return CalendarReply(today, next, claimed: true, now);
        // Another call of the same gamer claimed today first: this one claims nothing.
        var winner = await context.Store.FindLastDailyClaimAsync(context.GamerId, ct).ConfigureAwait(false);
        return CalendarReply(today, winner?.CalendarDay ?? next, claimed: false, now);
    }

    /// <summary>The calendar whose day <paramref name="calendarDay"/> fell on <paramref name="today"/>.</summary>
    private static JsonObject CalendarReply(DateOnly today, int calendarDay, bool claimed, DateTimeOffset now)
    {
        var first = today.AddDays(1 - calendarDay);
        var days = new JsonArray();
        for (var i = 0; i < Calendar.Count; i++)
            days.Add(new JsonObject
            {
                ["claimDate"] = Text(first.AddDays(i)),
                ["isClaimed"] = i < calendarDay,
                ["rewards"] = Rewards(Calendar[i]),
            });
        return new JsonObject
        {
            ["claimTarget"] = claimed ? calendarDay - 1 : -1,
            ["created"] = Stamp(now),
            ["dayRewardList"] = days,
        };
    }

    private static JsonArray Rewards(IReadOnlyList<DailyRewardItem> rewards)
    {
        var list = new JsonArray();
        foreach (var r in rewards) list.Add(new JsonObject { ["rewardType"] = r.RewardType, ["amount"] = r.Amount });
        return list;
    }

    // ---- the daily deal ----------------------------------------------------------------------------

    /// <summary>The deals of a server day, in display order: free, paid, hot.</summary>
    public static IReadOnlyList<DealOffer> DealsOf(DateOnly day)
    {
        var n = day.DayNumber;
        return [FreeDeals[n % FreeDeals.Count], PaidDeals[n % PaidDeals.Count], HotDeals[n % HotDeals.Count]];
    }

    public static string DealId(DateOnly day, DealOffer offer) => day.ToString(DealDayFormat, CultureInfo.InvariantCulture) + "-" + offer.Key;

    private async Task<JsonNode?> RunGetDailyDeal(BatchContext context, CancellationToken ct)
    {
        var now = clock.GetUtcNow();
        return await DealList(context, ServerDay(now), now, ct).ConfigureAwait(false);
    }

    /// <summary>The day's deals offered again: the gamer's purchases of them are forgotten.</summary>
    private async Task<JsonNode?> RunGetCustomDailyDeal(BatchContext context, CancellationToken ct)
    {
        var now = clock.GetUtcNow();
        var today = ServerDay(now);
        await context.Store.RemoveDealPurchasesAsync(context.GamerId, Text(today), ct).ConfigureAwait(false);
        return await DealList(context, today, now, ct).ConfigureAwait(false);
    }

    private async Task<JsonNode?> RunPurchaseDailyDeal(BatchContext context, CancellationToken ct)
    {
        var dealId = HttpJson.RequiredText(context.Parameters, "dealId", BackendProtocol.MaxKeyLength);
        var now = clock.GetUtcNow();
        var today = ServerDay(now);
        var dayText = Text(today);
        DealOffer? offer = null;
        foreach (var o in DealsOf(today))
            if (DealId(today, o) == dealId) offer = o;
        if (offer is null)
        {
            var ofToday = dealId.StartsWith(today.ToString(DealDayFormat, CultureInfo.InvariantCulture) + "-", StringComparison.Ordinal);
            return Refusal(ofToday ? UnknownDeal : DealExpired);
        }
        var bought = await context.Store.AddDealPurchaseAsync(context.GamerId, dayText, new DealPurchase(dealId, now.ToUnixTimeMilliseconds()), ct).ConfigureAwait(false);
        if (!bought) return Refusal(AlreadyPurchased);
        return await DealList(context, today, now, ct).ConfigureAwait(false);
    }

    private static JsonObject Refusal(string message) => new() { ["error"] = true, ["message"] = message };

    private static async Task<JsonObject> DealList(BatchContext context, DateOnly day, DateTimeOffset now, CancellationToken ct)
    {
        var purchases = await context.Store.ListDealPurchasesAsync(context.GamerId, Text(day), ct).ConfigureAwait(false);
        var deals = new JsonArray();
        foreach (var offer in DealsOf(day))
        {
            var id = DealId(day, offer);
            DealPurchase? purchase = null;
            foreach (var p in purchases)
                if (p.DealId == id) purchase = p;
            deals.Add(new JsonObject
            {
                ["id"] = id,
                ["isPurchased"] = purchase is not null,
                ["purchaseDate"] = purchase is null ? "" : Stamp(DateTimeOffset.FromUnixTimeMilliseconds(purchase.PurchasedAt)),
                ["dealData"] = new JsonObject
                {
                    ["coinCost"] = offer.CoinCost,
                    ["isHot"] = offer.IsHot,
                    ["dailyDealRewardList"] = Rewards(offer.Rewards),
                },
            });
        }
        return new JsonObject
        {
            ["created"] = Stamp(now),
            ["dailyDealData"] = deals,
            ["remainingTime"] = Math.Max(0, (DayEnd(day) - now).TotalSeconds),
        };
    }
}
