using System.Globalization;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Analytics;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.UI;
using R3;

namespace Orvani.Lunaveils.LiveOps;

/// <summary>
/// The lives window (UI state Lives): the player's lives, the time to the next one, and a refill of every missing
/// life for coins, or the coin shop when the coins do not reach. What it watches and binds while open is
/// released when it closes; the price is read again at each opening.
/// </summary>
public sealed class LivesViewController : PrefabBasedMono
{
    [Inject] private LifeSystem _lifeSystem = null!;
    [Inject] private IPlayerDataConfig _config = null!;
    [Inject] private RewardSpriteData _rewardSpriteData = null!;
    [Inject] private UIEvent _uiEvent = null!;
    [Inject] private SignalBus _signals = null!;
    [Inject] private PlayerStateData _playerStateData = null!;
    [Inject] private PlayerStateDataMutator _playerStateDataMutator = null!;
    [Inject] private BookKeepingPlayerData _bookKeepingPlayerData = null!;
    [Inject] private BookKeepingRewardData _bookKeepingRewardData = null!;

    private readonly CompositeDisposable _opening = new();
    private UIWindowBehaviour? _window;
    private bool _open;

    /// <summary>What holds the time to the next life.</summary>
    public GameObject? timeToNextLife { get; set; }
    public Button? buyButton { get; set; }
    public Text? buyPriceText { get; set; }
    public Text? lifeCountdownLabel { get; set; }
    public Text? lifeAmountLabel { get; set; }
    public GameObject? textInfoAskSendLives { get; set; }
    public GameObject? textInfoFullLives { get; set; }
    public GameObject? textInfoUnlimitedLives { get; set; }
    public GameObject? imageUnlimitedIcon { get; set; }

    /// <summary>The heart that carries the count; the unlimited heart takes its place while unlimited lives run.</summary>
    public GameObject? lifeHeart { get; set; }

    /// <summary>Closes the window in the place of the refill when there is nothing to refill.</summary>
    public GameObject? doneButton { get; set; }
    public LifeBarViewController? lifeBar { get; set; }

    /// <summary>The refill price read at this opening.</summary>
    public int buyPrice { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        _window = GetComponent<UIWindowBehaviour>();
        if (_window is null) return;
        _window.OnWindowActive_Evt += Open;
        _window.OnWindowInactive_Evt += Close;
    }

    protected override void OnDestroy()
    {
        Close();
        if (_window is null) return;
        _window.OnWindowActive_Evt -= Open;
        _window.OnWindowInactive_Evt -= Close;
    }

    public void Open()
    {
        Close();
        _open = true;
        _opening.Add(_lifeSystem.TimeUntilRegenString().Subscribe(t =>
        {
            if (lifeCountdownLabel is not null) lifeCountdownLabel.Value = t;
        }));
        buyPrice = _config.GameConfig_Misc_GetCoinForReplenishLife();
        if (buyPriceText is not null) buyPriceText.Value = buyPrice.ToString("N0", CultureInfo.InvariantCulture);
        lifeBar?.SetMaxLife(_lifeSystem.LifeAmountMax());
        _opening.Add(_playerStateData.life.Subscribe(_ => RefreshUI()));
        _opening.Add(_playerStateData.unlimitedLifeRemainingTime.Subscribe(_ => RefreshUI()));
        buyButton?.OnClick.AddListener(HandleOnBuyButtonClicked);
    }

    public void RefreshUI()
    {
        var full = _bookKeepingPlayerData.IsPlayerLifeMaximum;
        var unlimited = _bookKeepingPlayerData.IsPlayerLifeUnlimited;
        var life = _playerStateData.life.Value;
        timeToNextLife?.SetActive(!full && !unlimited);
        buyButton?.GameObject.SetActive(!full && !unlimited);
        if (lifeAmountLabel is not null) lifeAmountLabel.Value = life.ToString(CultureInfo.InvariantCulture);
        textInfoAskSendLives?.SetActive(false);
        textInfoFullLives?.SetActive(full && !unlimited);
        textInfoUnlimitedLives?.SetActive(unlimited);
        imageUnlimitedIcon?.SetActive(unlimited);
        lifeHeart?.SetActive(!unlimited);
        doneButton?.SetActive(full || unlimited);
        lifeBar?.SetLife(life);
    }

    /// <summary>Refills every missing life for the price and shows them as a reward; without the coins, opens the coin shop.</summary>
    public void HandleOnBuyButtonClicked()
    {
        if (_playerStateDataMutator.IsCoinEnough(buyPrice))
        {
            _playerStateDataMutator.UseCoin(buyPrice, AnalyticsConst.CoinUsageGoal.REPLENISH_LIFE);
            var missing = _lifeSystem.LifeAmountMax() - _playerStateData.life.Value;
            _bookKeepingRewardData.SetRewardTitle(ZORConstants.RewardTitle.ThankYouForYourPurchase);
            _bookKeepingRewardData.SetRewardViewData(_rewardSpriteData.GetRewardViewData(IAPPrizeType.LIFE, missing));
            _lifeSystem.IncreaseLife(missing);
            _uiEvent.TriggerChangeActiveState(EnumButtonBehavior.GoToState, EnumState.MainMenu_Reward);
            return;
        }
        _signals.Fire(new GlobalSignal.IAPWindowOpenedSignal(AnalyticsConst.IAPSource.REPLENISH_LIFE));
        _uiEvent.TriggerChangeActiveState(EnumButtonBehavior.GoToState, EnumState.IAP_Shop);
    }

    public void Close()
    {
        if (!_open) return;
        _open = false;
        _opening.Clear();
        buyButton?.OnClick.RemoveListener(HandleOnBuyButtonClicked);
    }
}

/// <summary>
/// The lives window of the challenge scenes (UI state Lives): the tries of the current periodic challenge, the
/// time to the next one while they regenerate, and a refill for coins. The pool is the current challenge's,
/// read at each use; without a current challenge that is the player's own lives.
/// </summary>
public sealed class LivesEventViewController : PrefabBasedMono
{
    [Inject] private LifeSystem _lifeSystem = null!;
    [Inject] private RewardSpriteData _rewardSpriteData = null!;
    [Inject] private UIEvent _uiEvent = null!;
    [Inject] private PeriodicChallengeSystem _periodicChallengeSystem = null!;
    [Inject] private SignalBus _signals = null!;
    [Inject] private PlayerStateDataMutator _playerStateDataMutator = null!;
    [Inject] private BookKeepingRewardData _bookKeepingRewardData = null!;

    private readonly CompositeDisposable _opening = new();
    private UIWindowBehaviour? _window;
    private bool _open;

    public GameObject? timeToNextLife { get; set; }
    public Button? buyButton { get; set; }
    public Text? buyPriceText { get; set; }
    public Text? lifeCountdownLabel { get; set; }
    public GameObject? textInfo { get; set; }
    public LifeBarViewController? lifeBar { get; set; }

    public int buyPrice { get; private set; }

    private string PoolId => _periodicChallengeSystem.CurrentChallengeID;

    protected override void Awake()
    {
        base.Awake();
        _window = GetComponent<UIWindowBehaviour>();
        if (_window is null) return;
        _window.OnWindowActive_Evt += Open;
        _window.OnWindowInactive_Evt += Close;
    }

    protected override void OnDestroy()
    {
        Close();
        if (_window is null) return;
        _window.OnWindowActive_Evt -= Open;
        _window.OnWindowInactive_Evt -= Close;
    }

    public void Open()
    {
        Close();
        var id = PoolId;
        if (_lifeSystem.CurrentLife(id) is not { } value)
        {
            // The challenge ended and took its pool with it: nothing to show or sell.
            World.Log.Warning(LogPrefix.LifeSystem + "The tries window opened without a pool for '" + id + "'");
            timeToNextLife?.SetActive(false);
            buyButton?.GameObject.SetActive(false);
            textInfo?.SetActive(false);
            return;
        }
        _open = true;
        _opening.Add(_lifeSystem.TimeUntilRegenString(id).Subscribe(t =>
        {
            if (lifeCountdownLabel is not null) lifeCountdownLabel.Value = t;
        }));
        buyButton?.GameObject.SetActive(value.Value < _lifeSystem.LifeAmountMax(id));
        buyPrice = _lifeSystem.ReplenishCost(id);
        if (buyPriceText is not null) buyPriceText.Value = buyPrice.ToString("N0", CultureInfo.InvariantCulture);
        lifeBar?.SetMaxLife(_lifeSystem.LifeAmountMax(id));
        _opening.Add(value.Subscribe(_ => OnLifeChanged()));
        buyButton?.OnClick.AddListener(HandleOnBuyButtonClicked);
    }

    public void OnLifeChanged()
    {
        var id = PoolId;
        if (_lifeSystem.CurrentLife(id) is not { } value) return;
        var regenerating = _lifeSystem.IsValidToRegen(id);
        timeToNextLife?.SetActive(regenerating);
        buyButton?.GameObject.SetActive(regenerating);
        textInfo?.SetActive(regenerating);
        lifeBar?.SetLife(value.Value);
    }

    public void HandleOnBuyButtonClicked()
    {
        var id = PoolId;
        if (_lifeSystem.CurrentLife(id) is not { } value) return;
        if (_playerStateDataMutator.IsCoinEnough(buyPrice))
        {
            _playerStateDataMutator.UseCoin(buyPrice, AnalyticsConst.CoinUsageGoal.REPLENISH_PERIODIC_LIFE);
            var missing = _lifeSystem.LifeAmountMax(id) - value.Value;
            _bookKeepingRewardData.SetRewardTitle(ZORConstants.RewardTitle.ThankYouForYourPurchase);
            _bookKeepingRewardData.SetRewardViewData(_rewardSpriteData.GetRewardViewData(IAPPrizeType.SPECIAL_LIFE, missing));
            _lifeSystem.IncreaseLife(id, missing);
            _uiEvent.TriggerChangeActiveState(EnumButtonBehavior.GoToState, EnumState.MainMenu_Reward);
            return;
        }
        _signals.Fire(new GlobalSignal.IAPWindowOpenedSignal(AnalyticsConst.IAPSource.REPLENISH_LIFE));
        _uiEvent.TriggerChangeActiveState(EnumButtonBehavior.GoToState, EnumState.IAP_Shop);
    }

    public void Close()
    {
        if (!_open) return;
        _open = false;
        _opening.Clear();
        buyButton?.OnClick.RemoveListener(HandleOnBuyButtonClicked);
    }
}
