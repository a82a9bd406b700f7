using Lunaveils.Engine.DI;
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;

namespace Orvani.Lunaveils.Analytics;

/// <summary>
/// What analytics hears of the game, as far as the shop needs it: every credited purchase counts as one purchase of
/// the player (the count keeps interstitial ads away from paying players), with its coins logged as income from the
/// shop. The game has no analytics back-end yet, so the events themselves go nowhere.
/// </summary>
public sealed class AnalyticsEventListener(SignalBus signals, PlayerAnalyticsDataMutator playerAnalyticsDataMutator, ILogger log) : IInitializable, IDisposable
{
    public const string PurchaseEvent = "inAppPurchase";

    private IDisposable? _subscription;

    public void Initialize() => _subscription ??= signals.Subscribe<IAPSuccessSignal>(s => OnIAPSuccess(s.Prize));

    public void OnIAPSuccess(IAPPrizeData prize)
    {
        foreach (var p in prize.iapPrizes)
            if (p.RewardType == IAPPrizeType.COIN) log.Info("[ZOR:Analytics] Coin income " + p.Amount + " from IAP");
        playerAnalyticsDataMutator.AddIAPCount(1);
        log.Info("[ZOR:Analytics] " + PurchaseEvent + " " + prize.productId);
    }

    public void Dispose()
    {
        _subscription?.Dispose();
        _subscription = null;
    }
}
