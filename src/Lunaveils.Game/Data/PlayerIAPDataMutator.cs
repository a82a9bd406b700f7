using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Data;

/// <summary>
/// Writer of <see cref="PlayerIAPData"/>: the load-time setters, the offer timers, the purchase caps, the purchase
/// totals and the claimed rewards. The setters keep the collection they are given (no copy); none of them fires a
/// signal or saves.
/// </summary>
public sealed class PlayerIAPDataMutator(PlayerIAPData playerIAPData, TimeProvider clock, SignalBus signals)
{
    public void SetPlayerBuyIAPCountList(Dictionary<string, int>? value) => playerIAPData.buyIAPCountList = value ?? new();

    public void SetPlayerBuyIAPLevelMetList(Dictionary<string, int>? value) => playerIAPData.iapLastLevelMet = value ?? new();

    public void SetPlayerBuyIAPEndDateList(Dictionary<string, string>? value) => playerIAPData.iapScheduleEndDate = value ?? new();

    public void SetShowedOffers(List<string>? value) => playerIAPData.showedOffers = value ?? new();

    public void SetRejectedOffers(List<string>? value) => playerIAPData.rejectedOffers = value ?? new();

    public void SetBoughtOffers(List<string>? value) => playerIAPData.boughtOffers = value ?? new();

    /// <summary>A new claimed-reward collection filled from the list, in list order.</summary>
    public void SetPlayerRewardClaim(List<string>? value)
        => playerIAPData.claimRewardList = value is null ? new() : new ObscuredStringReactiveCollection(value);

    public bool IsRewardClaimed(string rewardId) => playerIAPData.claimRewardList.Contains(rewardId);

    /// <summary>Records a reward as claimed, once.</summary>
    public void ClaimReward(string rewardId)
    {
        if (!IsRewardClaimed(rewardId)) playerIAPData.claimRewardList.Add(rewardId);
    }

    public void SetPlayerIAPType(string? value) => playerIAPData.playerIAPType.Value = value;

    public void SetLastTimeShowOffer(DateTime value) => playerIAPData.lastTimeShowOffer = value;

    public void SetSumIapTransaction(float value) => playerIAPData.sumIapTransaction = value;

    public void SetTotalIapTransactionCount(int value) => playerIAPData.totalIapTransactionCount = value;

    public void SetActiveOfferBundleId(string? value) => playerIAPData.activeOfferBundleId = value;

    /// <summary>
    /// The offer's end for this player (UTC). Asking starts the offer's timer: the first time, now plus the offer's
    /// duration is recorded. A fixed expiry earlier than that end wins.
    /// </summary>
    public DateTime IapOffer_GetEndDate(OfferBundle offer)
    {
        var candidate = UtcNow().AddSeconds(offer.duration);
        IapOfferBundle_SaveShownIapEndDate(offer.ID, candidate, false);
        if (!DateTimeUtility.TryParseDateTimeText(playerIAPData.iapScheduleEndDate[offer.ID], out var end))
        {
            // An unreadable stored end would fail every later look-up of the offer; start its timer afresh.
            IapOfferBundle_SaveShownIapEndDate(offer.ID, candidate, true);
            end = candidate;
        }
        end = AsUtc(end);
        if (offer.expiryDate is { } expiry && AsUtc(expiry) < end) end = AsUtc(expiry);
        return end;
    }

    /// <summary>Records an offer's end date; without <paramref name="overrideSave"/> an end already recorded stays.</summary>
    public void IapOfferBundle_SaveShownIapEndDate(string offerId, DateTime endDate, bool overrideSave)
    {
        if (!overrideSave && playerIAPData.iapScheduleEndDate.ContainsKey(offerId)) return;
        playerIAPData.iapScheduleEndDate[offerId] = DateTimeUtility.ToDateTimeText(AsUtc(endDate));
    }

    /// <summary>Now (UTC) is strictly before the offer's end.</summary>
    public bool IapOfferBundle_CheckIsIapDateStillValid(OfferBundle offer) => UtcNow() < IapOffer_GetEndDate(offer);

    /// <summary>The time left of the offer; negative once its end has passed.</summary>
    public TimeSpan IapOfferBundle_GetRemainingTimeSpan(OfferBundle offer) => IapOffer_GetEndDate(offer) - UtcNow();

    /// <summary>
    /// The offer's window was shown: its timer starts now (restarts with <paramref name="overrideSave"/>), and the
    /// encounter is announced even when an earlier end was kept.
    /// </summary>
    public void IapOfferBundle_OnIapShownToPlayer(OfferBundle offer, bool overrideSave)
    {
        IapOfferBundle_SaveShownIapEndDate(offer.ID, UtcNow().AddSeconds(offer.duration), overrideSave);
        signals.Fire(new GlobalSignal.EncounterIAPSignal());
    }

    /// <summary>The offer's timer has started.</summary>
    public bool IapOfferBundle_EverEncounterIAP(OfferBundle offer) => IapOfferBundle_EverEncounterIAP(offer.ID);

    public bool IapOfferBundle_EverEncounterIAP(string offerId) => playerIAPData.iapScheduleEndDate.ContainsKey(offerId);

    /// <summary>The times the offer was bought; an offer never bought is recorded with 0.</summary>
    public int GetPlayerBuyIAPCount(OfferBundle offer)
    {
        if (!playerIAPData.buyIAPCountList.TryGetValue(offer.ID, out var count))
        {
            count = 0;
            playerIAPData.buyIAPCountList[offer.ID] = count;
        }
        return count;
    }

    /// <summary>The offer has no cap (negative), or was bought fewer times than its cap.</summary>
    public bool IsBuyIAPCountValid(OfferBundle offer) => offer.maxTransaction < 0 || GetPlayerBuyIAPCount(offer) < offer.maxTransaction;

    /// <summary>Counts one more purchase of the offer.</summary>
    public void RecordIapOfferTransaction(OfferBundle offer)
        => playerIAPData.buyIAPCountList[offer.ID] = playerIAPData.buyIAPCountList.GetValueOrDefault(offer.ID) + 1;

    /// <summary>The offer may still be bought and its time has not run out (the time is asked only within the cap).</summary>
    public bool IsIAPScheduleValid(OfferBundle offer) => IsBuyIAPCountValid(offer) && IapOfferBundle_CheckIsIapDateStillValid(offer);

    /// <summary>Adds a purchase's price, turned into US dollars, to the player's total spent.</summary>
    /// <returns>False when the currency has no rate: the price is then not added (it is no number of dollars).</returns>
    public bool AddPlayerIapTransactionSum(string? currencyCode, float localPrice)
    {
        if (!IAPHelper.TryConvertLocalizedPriceToDolarPrice(currencyCode, localPrice, out var dollars)) return false;
        playerIAPData.sumIapTransaction += dollars;
        return true;
    }

    public void AddPlayerTotalIapTransactionCount() => playerIAPData.totalIapTransactionCount++;

    /// <summary>The player has a purchase segment.</summary>
    public bool IsPlayerIAPTypeDefined() => !string.IsNullOrEmpty(playerIAPData.playerIAPType.Value);

    private DateTime UtcNow() => clock.GetUtcNow().UtcDateTime;

    private static DateTime AsUtc(DateTime time) => time.Kind switch
    {
        DateTimeKind.Utc => time,
        DateTimeKind.Local => time.ToUniversalTime(),
        _ => DateTime.SpecifyKind(time, DateTimeKind.Utc),
    };
}
