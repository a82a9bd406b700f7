using Lunaveils.Engine.Content;
using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using R3;

namespace Orvani.Lunaveils.Shop;

/// <summary>What offer selection and offer conditions ask about the player.</summary>
public interface ISegmentedOfferDataAdapter
{
    bool HasActiveOffer();
    bool HasOnlineOffer();
    IReadOnlyList<string> RejectedOffers();
    IReadOnlyList<string> ShowedOffers();
    bool CanShowLocalOffer();
    int PlayerLives();
    int PlayerCoins();
    int PlayerLevel();
    int PlayerArea();
    bool HasInfiniteLives();
    int TotalIapCount();
    float TotalIapTransaction();
    bool IsMagicWandBoosterUnlocked();
    int MagicWandBoosterAmount();
    bool IsRainbowBoosterUnlocked();
    int RainbowBoosterAmount();
    bool IsUrnScepterBoosterUnlocked();
    int UrnScepterBoosterAmount();
    bool IsDoubleArcherBoosterUnlocked();
    int DoubleArcherBoosterAmount();
}

/// <summary>The offers held this run: the local table, the online offer, the active offer and the player's history.</summary>
public sealed class SegmentedOfferStore(PlayerIAPData playerIapData)
{
    /// <summary>Minutes after an offer was shown before a local offer may be chosen again.</summary>
    public const double cooldownShowOtherLocalOfferInMinute = 1380.0;

    private OfferBundle? _activeOfferBundle;
    private readonly Subject<Unit> _reset = new();

    public PlayerIAPData playerIapData { get; } = playerIapData;
    public OfferBundle? onlineOfferBundle { get; set; }
    public List<OfferBundle> localOfferBundlesDB { get; set; } = new();
    public OfferBundle? shownOfferBundleInThisSession { get; set; }

    /// <summary>Raised when the active offer is cleared; the offer widgets remove themselves.</summary>
    public Observable<Unit> OnSegmentedOfferStoreReset_Evt => _reset;

    /// <summary>The active offer; setting it also saves its id (empty for none).</summary>
    public OfferBundle? activeOfferBundle
    {
        get => _activeOfferBundle;
        set
        {
            _activeOfferBundle = value;
            playerIapData.activeOfferBundleId = value?.ID ?? "";
        }
    }

    public List<string> showedOffers => playerIapData.showedOffers;
    public List<string> rejectedOffers => playerIapData.rejectedOffers;
    public List<string> boughtOffers => playerIapData.boughtOffers;

    public DateTime lastTimeShowOffer
    {
        get => playerIapData.lastTimeShowOffer;
        set => playerIapData.lastTimeShowOffer = value;
    }

    /// <summary>No active offer, none shown this run, and every offer timer starts again when next asked.</summary>
    public void ResetActiveOffer()
    {
        activeOfferBundle = null;
        shownOfferBundleInThisSession = null;
        playerIapData.iapScheduleEndDate.Clear();
        _reset.OnNext(Unit.Default);
    }

    /// <summary>The active offer, else the online offer, else the first local offer with that id.</summary>
    public OfferBundle? FindOffer(string? id)
    {
        if (string.IsNullOrEmpty(id)) return null;
        if (activeOfferBundle?.ID == id) return activeOfferBundle;
        if (onlineOfferBundle?.ID == id) return onlineOfferBundle;
        foreach (var offer in localOfferBundlesDB)
            if (offer.ID == id) return offer;
        return null;
    }
}

/// <summary>The player's answers to the offer rules, from the saved records.</summary>
public sealed class ZORSegmentedOfferDataAdapter(
    SegmentedOfferStore store, PlayerIAPDataMutator iapMutator, PlayerStateData playerState,
    PlayerBoosterDataMutator boosters, BookKeepingPlayerData bookKeeping, SignalBus signals, TimeProvider clock) : ISegmentedOfferDataAdapter
{
    /// <summary>Bought as many times as the offer allows; an offer without a cap never is.</summary>
    public bool IsTransactionCapReached(OfferBundle offer)
    {
        if (offer.maxTransaction < 0) return false;
        var bought = 0;
        foreach (var id in store.boughtOffers)
            if (id == offer.ID) bought++;
        return bought > 0 && bought >= offer.maxTransaction;
    }

    /// <summary>Asking starts the offer's timer the first time.</summary>
    public bool IsDateValid(OfferBundle offer) => clock.GetUtcNow().UtcDateTime < iapMutator.IapOffer_GetEndDate(offer);

    public bool IsOfferValid(OfferBundle offer) => !IsTransactionCapReached(offer) && IsDateValid(offer);

    public bool HasActiveOffer()
    {
        var active = store.activeOfferBundle;
        if (active is null || IsTransactionCapReached(active)) return false;
        if (IsDateValid(active)) return true;
        // Run out: recorded as rejected, then cleared.
        signals.Fire(new GlobalSignal.IAPOfferSignal(new IAPOfferData(AnalyticsConst.IAPOfferType.OFFER_REJECTED, active.ID, "")));
        store.ResetActiveOffer();
        return false;
    }

    public bool HasOnlineOffer()
        => bookKeeping.ShouldShowRemoteIAP && store.onlineOfferBundle is { } online && IsOfferValid(online);

    public IReadOnlyList<string> RejectedOffers() => store.rejectedOffers;

    public IReadOnlyList<string> ShowedOffers() => store.showedOffers;

    public bool CanShowLocalOffer()
    {
        var last = store.lastTimeShowOffer;
        if (last.Kind == DateTimeKind.Local) last = last.ToUniversalTime();
        return (clock.GetUtcNow().UtcDateTime - DateTime.SpecifyKind(last, DateTimeKind.Utc)).TotalMinutes
               > SegmentedOfferStore.cooldownShowOtherLocalOfferInMinute;
    }

    public int PlayerLives() => playerState.life.Value;
    public int PlayerCoins() => playerState.coin.Value;
    public int PlayerLevel() => playerState.level.Value;
    public int PlayerArea() => playerState.currentAreaProgress.Value;
    public bool HasInfiniteLives() => playerState.unlimitedLifeRemainingTime.Value > 0;
    public int TotalIapCount() => store.playerIapData.totalIapTransactionCount;
    public float TotalIapTransaction() => store.playerIapData.sumIapTransaction;
    public bool IsMagicWandBoosterUnlocked() => boosters.IsBoosterUnlock(BoosterType.SHOVEL);
    public int MagicWandBoosterAmount() => boosters.GetBoosterAmount(BoosterType.SHOVEL);
    public bool IsRainbowBoosterUnlocked() => boosters.IsBoosterUnlock(BoosterType.RAINBOW);
    public int RainbowBoosterAmount() => boosters.GetBoosterAmount(BoosterType.RAINBOW);
    public bool IsUrnScepterBoosterUnlocked() => boosters.IsBoosterUnlock(BoosterType.STRIPE_AREA);
    public int UrnScepterBoosterAmount() => boosters.GetBoosterAmount(BoosterType.STRIPE_AREA);
    public bool IsDoubleArcherBoosterUnlocked() => boosters.IsBoosterUnlock(BoosterType.DOUBLE_FLYING);
    public int DoubleArcherBoosterAmount() => boosters.GetBoosterAmount(BoosterType.DOUBLE_FLYING);
}

/// <summary>
/// Chooses the one active offer: the saved active offer while it lasts, else the online offer, else (once per
/// cool-down) the first local offer by priority whose conditions all hold. Offer events feed the player's history.
/// </summary>
public sealed class SegmentedOfferSystem(
    SegmentedOfferStore store, ZORSegmentedOfferDataAdapter adapter, ConditionEvaluator evaluator,
    ResourceStore resources, SignalBus signals) : IInitializable, IDisposable
{
    private IDisposable? _events;

    public bool isInitialized { get; private set; }

    public void Initialize() => _events = signals.Subscribe<GlobalSignal.IAPOfferSignal>(OnOfferEvent);

    public void Dispose()
    {
        _events?.Dispose();
        _events = null;
    }

    /// <summary>Loads the local offer table; a malformed table is the stream's error.</summary>
    public Observable<Unit> InitSystem()
    {
        try
        {
            var text = resources.LoadText(OfferTable.RESOURCE_PATH)
                       ?? throw new FormatException($"The offer table \"{OfferTable.RESOURCE_PATH}\" is missing.");
            store.localOfferBundlesDB = OfferTable.Parse(text);
        }
        catch (FormatException e)
        {
            store.localOfferBundlesDB = new();
            return Observable.Throw<Unit>(e);
        }
        return Observable.Return(Unit.Default);
    }

    /// <summary>The online offer, replacing any earlier one.</summary>
    public void AddOnlineOffers(OfferBundle online)
    {
        online.offerBundleType = OfferBundleTypes.ONLINE;
        store.onlineOfferBundle = online;
    }

    public OfferBundle? GetActiveOffer()
    {
        if (!isInitialized)
        {
            var saved = store.playerIapData.activeOfferBundleId;
            if (!string.IsNullOrEmpty(saved)) store.activeOfferBundle = store.FindOffer(saved);
            isInitialized = true;
        }
        if (adapter.HasActiveOffer()) return store.activeOfferBundle;
        if (adapter.HasOnlineOffer())
        {
            store.activeOfferBundle = store.onlineOfferBundle;
            return store.activeOfferBundle;
        }
        if (!adapter.CanShowLocalOffer()) return null;
        foreach (var offer in store.localOfferBundlesDB)
        {
            // A local offer bought up to its cap would only be refused at the buy button.
            if (adapter.IsTransactionCapReached(offer)) continue;
            if (!AllHold(offer)) continue;
            store.activeOfferBundle = offer;
            return offer;
        }
        return null;
    }

    private bool AllHold(OfferBundle offer)
    {
        var all = true;
        foreach (var condition in offer.conditions) all &= evaluator.Evaluate(condition, offer);
        return all;
    }

    private void OnOfferEvent(GlobalSignal.IAPOfferSignal signal)
    {
        var active = store.activeOfferBundle;
        if (active is null) return;
        switch (signal.Offer.iapOfferType)
        {
            case AnalyticsConst.IAPOfferType.OFFER_VIEW:
                store.showedOffers.Add(active.ID);
                break;
            case AnalyticsConst.IAPOfferType.OFFER_TAKEN:
                store.boughtOffers.Add(active.ID);
                if (store.FindOffer(active.ID) is { } bought)
                    foreach (var forgiven in bought.resetRejectedOffers)
                        store.rejectedOffers.RemoveAll(id => id == forgiven);
                store.ResetActiveOffer();
                break;
            case AnalyticsConst.IAPOfferType.OFFER_REJECTED:
                store.rejectedOffers.Add(active.ID);
                break;
        }
    }
}

/// <summary>The offer service and its parts, one each for the whole run.</summary>
public sealed class SegmentedOfferInstaller : Installer
{
    public override void InstallBindings(Binder binder)
    {
        binder.BindInterfacesAndSelfTo<SegmentedOfferStore>();
        binder.BindInterfacesAndSelfTo<ZORSegmentedOfferDataAdapter>();
        binder.BindInterfacesAndSelfTo<ConditionEvaluator>();
        binder.BindInterfacesAndSelfTo<SegmentedOfferSystem>();
    }
}
