/*
 * Tests the rules that PlayerIAPDataMutator applies to a player's purchase record: offer timers,
 * purchase caps, money spent and claimed rewards. Time passes by building a new mutator with a
 * later clock over the same PlayerIAPData, so what one writes the next one reads. Signals run
 * through a root context, where a subscription made in the constructor counts the announcements of
 * shown offers.
 */
using Lunaveils.Engine.DI;
using Lunaveils.Game.Tests.Foundation;
using Orvani.Lunaveils.App;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;

namespace Lunaveils.Game.Tests.Shop;

public sealed class PlayerIAPDataMutatorTests : IDisposable
{
    private static readonly DateTime Now = new(2024, 5, 1, 8, 0, 0, DateTimeKind.Utc);
    private readonly PlayerIAPData _data = new();
    private readonly Context _project = Context.CreateRoot("project", [new GlobalSignalsInstaller()]);
    private int _encounters;

    public PlayerIAPDataMutatorTests() => _project.Signals.Subscribe<GlobalSignal.EncounterIAPSignal>(() => _encounters++);

    /// <summary>
    /// All mutators of a test share _data, so At(Now) followed by At(Now.AddMinutes(30)) acts like
    /// one player coming back half an hour later.
    /// </summary>
    private PlayerIAPDataMutator At(DateTime utc) => new(_data, new FakeClock(utc, 3), _project.Signals);

    public void Dispose() => _project.Dispose();

    [Fact]
    public void A_new_record_is_empty_with_no_active_offer()
    {
        Assert.Empty(_data.iapScheduleEndDate);
        Assert.Empty(_data.iapLastLevelMet);
        Assert.Empty(_data.claimRewardList);
        Assert.Equal("", _data.playerIAPType.Value);
        Assert.Empty(_data.showedOffers);
        Assert.Empty(_data.rejectedOffers);
        Assert.Empty(_data.boughtOffers);
        Assert.Equal(0, _data.lastTimeShowOffer.Ticks);
        Assert.Equal((0f, 0), (_data.sumIapTransaction, _data.totalIapTransactionCount));
        // The active id starts as null, unlike the segment, which starts as an empty string.
        Assert.Null(_data.activeOfferBundleId);
        Assert.Empty(_data.buyIAPCountList);
    }

    /// <summary>
    /// Keeping the same instance means that later changes by the caller reach the record. The claim
    /// list is the exception: "r3" is added after the hand-over and must not show up.
    /// </summary>
    [Fact]
    public void Load_setters_keep_the_given_collections_and_copy_the_claim_list()
    {
        var mutator = At(Now);
        var counts = new Dictionary<string, int> { ["o1"] = 2 };
        var levels = new Dictionary<string, int>();
        var ends = new Dictionary<string, string>();
        var showed = new List<string> { "o1" };
        var claims = new List<string> { "r1", "r2" };

        mutator.SetPlayerBuyIAPCountList(counts);
        mutator.SetPlayerBuyIAPLevelMetList(levels);
        mutator.SetPlayerBuyIAPEndDateList(ends);
        mutator.SetShowedOffers(showed);
        // Null is taken as "none" and leaves an empty list, so readers need no null check.
        mutator.SetRejectedOffers(null);
        mutator.SetPlayerRewardClaim(claims);
        claims.Add("r3");
        mutator.SetPlayerIAPType("whale");
        mutator.SetLastTimeShowOffer(Now);
        mutator.SetSumIapTransaction(4.99f);
        mutator.SetTotalIapTransactionCount(3);
        mutator.SetActiveOfferBundleId("o1");

        Assert.Same(counts, _data.buyIAPCountList);
        Assert.Same(levels, _data.iapLastLevelMet);
        Assert.Same(ends, _data.iapScheduleEndDate);
        Assert.Same(showed, _data.showedOffers);
        Assert.Empty(_data.rejectedOffers);
        Assert.Equal(["r1", "r2"], _data.claimRewardList);
        Assert.Equal(("whale", Now, 4.99f, 3, "o1"), (_data.playerIAPType.Value, _data.lastTimeShowOffer, _data.sumIapTransaction,
            _data.totalIapTransactionCount, _data.activeOfferBundleId));
    }

    /// <summary>
    /// The first question stores 8:00 plus 3600 seconds, 9:00. Asked again at 8:30, a recalculated
    /// end would be 9:30, so equal answers prove that the stored text is used.
    /// </summary>
    [Fact]
    public void Asking_an_offer_end_date_starts_its_timer_once()
    {
        var offer = new OfferBundle { ID = "o1", duration = 3600 };

        var first = At(Now).IapOffer_GetEndDate(offer);
        var later = At(Now.AddMinutes(30)).IapOffer_GetEndDate(offer);

        Assert.Equal(Now.AddHours(1), first);
        Assert.Equal(first, later);
        Assert.Equal(DateTimeUtility.ToDateTimeText(Now.AddHours(1)), _data.iapScheduleEndDate["o1"]);
    }

    /// <summary>
    /// The earlier of the two ends wins: 8:10 against a timer ending at 9:00 gives 8:10, while an
    /// expiry on the next day leaves the timer's 9:00.
    /// </summary>
    [Fact]
    public void A_fixed_expiry_earlier_than_the_timer_ends_the_offer()
    {
        var offer = new OfferBundle { ID = "o1", duration = 3600, expiryDate = Now.AddMinutes(10) };

        Assert.Equal(Now.AddMinutes(10), At(Now).IapOffer_GetEndDate(offer));
        offer.expiryDate = Now.AddDays(1);
        Assert.Equal(Now.AddHours(1), At(Now).IapOffer_GetEndDate(offer));
    }

    [Fact]
    public void An_unreadable_stored_end_date_restarts_the_offer_timer()
    {
        // Text that cannot be read is treated as no entry: the timer starts from now and 8:01
        // replaces the bad text.
        _data.iapScheduleEndDate["o1"] = "not a date";
        var offer = new OfferBundle { ID = "o1", duration = 60 };

        Assert.Equal(Now.AddMinutes(1), At(Now).IapOffer_GetEndDate(offer));
        Assert.Equal(DateTimeUtility.ToDateTimeText(Now.AddMinutes(1)), _data.iapScheduleEndDate["o1"]);
    }

    /// <summary>
    /// The timer runs from 8:00:00 to 8:01:00. At 60 seconds the clock equals the end, and that
    /// already counts as over.
    /// </summary>
    [Theory]
    [InlineData(59, true)]
    [InlineData(60, false)]
    [InlineData(61, false)]
    public void An_offer_is_valid_strictly_before_its_end(int secondsLater, bool valid)
    {
        var offer = new OfferBundle { ID = "o1", duration = 60 };
        At(Now).IapOffer_GetEndDate(offer);

        Assert.Equal(valid, At(Now.AddSeconds(secondsLater)).IapOfferBundle_CheckIsIapDateStillValid(offer));
    }

    /// <summary>
    /// A cap of -1 means no limit, while 0 allows no purchase at all. For other caps the count must
    /// be below the cap, so 2 of 3 passes and 3 of 3 does not.
    /// </summary>
    [Theory]
    [InlineData(-1, 100, true)]
    [InlineData(0, 0, false)]
    [InlineData(3, 2, true)]
    [InlineData(3, 3, false)]
    public void The_purchase_cap_allows_fewer_purchases_than_the_cap(int maxTransaction, int bought, bool valid)
    {
        var offer = new OfferBundle { ID = "o1", maxTransaction = maxTransaction };
        // With zero bought the key stays absent, so that row also covers an offer missing from the
        // count list.
        if (bought > 0) _data.buyIAPCountList["o1"] = bought;

        Assert.Equal(valid, At(Now).IsBuyIAPCountValid(offer));
    }

    /// <summary>
    /// Reading the count has a side effect: it adds an entry of 0 for an offer not yet listed.
    /// </summary>
    [Fact]
    public void An_offer_never_bought_is_recorded_with_zero_purchases()
    {
        Assert.Equal(0, At(Now).GetPlayerBuyIAPCount(new OfferBundle { ID = "o2" }));
        Assert.Equal(0, _data.buyIAPCountList["o2"]);
    }

    [Fact]
    public void An_offer_never_seen_starts_its_hour_when_asked_and_is_over_two_hours_later()
    {
        var offer = new OfferBundle { ID = "o1", duration = 3600 };

        // Must come first, because the validity check on the next line starts the timer, and from
        // then on the offer counts as met.
        Assert.False(At(Now).IapOfferBundle_EverEncounterIAP(offer));
        Assert.True(At(Now).IapOfferBundle_CheckIsIapDateStillValid(offer));
        Assert.True(At(Now).IapOfferBundle_EverEncounterIAP("o1"));
        Assert.Equal(TimeSpan.FromMinutes(40), At(Now.AddMinutes(20)).IapOfferBundle_GetRemainingTimeSpan(offer));
        Assert.False(At(Now.AddHours(2)).IapOfferBundle_CheckIsIapDateStillValid(offer));
        // The end is 9:00 and the clock says 10:00, so the remaining time is minus one hour; it is
        // not held at zero, and callers must expect negative spans.
        Assert.Equal(TimeSpan.FromHours(-1), At(Now.AddHours(2)).IapOfferBundle_GetRemainingTimeSpan(offer));
        Assert.Equal(DateTimeUtility.ToDateTimeText(Now.AddHours(1)), _data.iapScheduleEndDate["o1"]);
    }

    /// <summary>
    /// Shown at 8:00 and again at 8:30. With the override the hour restarts and ends at 9:30, 90
    /// minutes after Now; without it the first end, 9:00, stays. The signal count is 2 either way.
    /// </summary>
    [Theory]
    [InlineData(true, 90)]
    [InlineData(false, 60)]
    public void Showing_an_offer_again_restarts_its_timer_only_when_told_and_always_announces_it(bool overrideSave, int endMinutes)
    {
        var offer = new OfferBundle { ID = "o1", duration = 3600 };
        At(Now).IapOfferBundle_OnIapShownToPlayer(offer, false);

        At(Now.AddMinutes(30)).IapOfferBundle_OnIapShownToPlayer(offer, overrideSave);

        Assert.Equal(Now.AddMinutes(endMinutes), At(Now).IapOffer_GetEndDate(offer));
        Assert.Equal(2, _encounters);
    }

    [Fact]
    public void A_cap_of_two_allows_purchases_at_zero_and_one_and_refuses_at_two()
    {
        var offer = new OfferBundle { ID = "o1", duration = 3600, maxTransaction = 2 };
        var mutator = At(Now);

        var allowed = new List<bool>();
        for (var i = 0; i < 3; i++)
        {
            allowed.Add(mutator.IsIAPScheduleValid(offer));
            // Recording does not check the cap: the third round is refused but still raises the
            // count to 3, so callers must ask IsIAPScheduleValid first.
            mutator.RecordIapOfferTransaction(offer);
        }

        Assert.Equal([true, true, false], allowed);
        Assert.Equal(3, _data.buyIAPCountList["o1"]);
        // Within the cap the offer's time counts too.
        Assert.False(At(Now.AddHours(2)).IsIAPScheduleValid(new OfferBundle { ID = "o1", duration = 3600, maxTransaction = -1 }));
    }

    /// <summary>
    /// A null in the dollars column means that the currency has no rate. "eur" is such a case
    /// although "EUR" is known, so codes are matched with their case.
    /// </summary>
    [Theory]
    [InlineData("EUR", 10f, 11.286681f)]
    [InlineData("IDR", 15000f, 1.014f)]
    [InlineData("JPY", 120f, 1.05438f)]
    [InlineData("USD", 4.99f, 4.99f)]
    [InlineData("INR", 499f, 6.88466f)]
    [InlineData("GIP", 10f, 12.967019f)]
    [InlineData("ZMW", 119.2f, 10f)]
    [InlineData("XYZ", 10f, null)]
    [InlineData("eur", 10f, null)]
    [InlineData(null, 2f, null)]
    public void A_purchase_adds_its_price_in_dollars_and_one_to_the_count_and_a_price_in_an_unknown_currency_adds_no_dollars(string? currency, float price, float? dollars)
    {
        var mutator = At(Now);
        // Starting at 1 tells adding from overwriting: 10 EUR must give 1 + 11.286681 = 12.286681.
        mutator.SetSumIapTransaction(1f);

        var counted = mutator.AddPlayerIapTransactionSum(currency, price);
        // The count has its own call and rises even when the currency was unknown, so the two
        // totals can cover different purchases.
        mutator.AddPlayerTotalIapTransactionCount();

        Assert.Equal(dollars is not null, counted);
        Assert.Equal(1f + (dollars ?? 0f), _data.sumIapTransaction, 0.0001f);
        Assert.Equal(1, _data.totalIapTransactionCount);
    }

    [Fact]
    public void The_dollar_table_holds_every_currency_of_the_store_once()
    {
        Assert.Equal(167, IAPHelper.CurrencyConverterTable.Count);
        // A rate of zero would report a purchase as counted yet add nothing, and an infinite one
        // would ruin the running sum.
        Assert.All(IAPHelper.CurrencyConverterTable, rate => Assert.True(rate.Value > 0f && float.IsFinite(rate.Value), rate.Key));
        Assert.All(IAPHelper.CurrencyConverterTable.Keys, code => Assert.Matches("^[A-Z]{3}$", code));
    }

    [Fact]
    public void A_reward_is_claimed_once_and_the_segment_is_defined_once_set()
    {
        var mutator = At(Now);

        mutator.ClaimReward("r1");
        mutator.ClaimReward("r2");
        // Claiming "r1" again changes nothing: the list has no duplicate and keeps the order of
        // the first claims.
        mutator.ClaimReward("r1");

        Assert.Equal(["r1", "r2"], _data.claimRewardList);
        Assert.True(mutator.IsRewardClaimed("r2"));
        Assert.False(mutator.IsRewardClaimed("r3"));
        Assert.False(mutator.IsPlayerIAPTypeDefined());
        mutator.SetPlayerIAPType("whale");
        Assert.True(mutator.IsPlayerIAPTypeDefined());
    }
}
