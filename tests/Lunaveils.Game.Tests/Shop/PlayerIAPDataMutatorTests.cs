using Lunaveils.Game.Tests.Foundation;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;

namespace Lunaveils.Game.Tests.Shop;

public sealed class PlayerIAPDataMutatorTests
{
    private static readonly DateTime Now = new(2024, 5, 1, 8, 0, 0, DateTimeKind.Utc);
    private readonly PlayerIAPData _data = new();

    private PlayerIAPDataMutator At(DateTime utc) => new(_data, new FakeClock(utc, 3));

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
        Assert.Null(_data.activeOfferBundleId);
        Assert.Empty(_data.buyIAPCountList);
    }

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
        _data.iapScheduleEndDate["o1"] = "not a date";
        var offer = new OfferBundle { ID = "o1", duration = 60 };

        Assert.Equal(Now.AddMinutes(1), At(Now).IapOffer_GetEndDate(offer));
        Assert.Equal(DateTimeUtility.ToDateTimeText(Now.AddMinutes(1)), _data.iapScheduleEndDate["o1"]);
    }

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

    [Theory]
    [InlineData(-1, 100, true)]
    [InlineData(0, 0, false)]
    [InlineData(3, 2, true)]
    [InlineData(3, 3, false)]
    public void The_purchase_cap_allows_fewer_purchases_than_the_cap(int maxTransaction, int bought, bool valid)
    {
        var offer = new OfferBundle { ID = "o1", maxTransaction = maxTransaction };
        if (bought > 0) _data.buyIAPCountList["o1"] = bought;

        Assert.Equal(valid, At(Now).IsBuyIAPCountValid(offer));
    }

    [Fact]
    public void An_offer_never_bought_is_recorded_with_zero_purchases()
    {
        Assert.Equal(0, At(Now).GetPlayerBuyIAPCount(new OfferBundle { ID = "o2" }));
        Assert.Equal(0, _data.buyIAPCountList["o2"]);
    }
}
