using System.Globalization;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.UI;
using R3;

namespace Orvani.Lunaveils.LiveOps;

/// <summary>
/// What the lives window needs of friends, which the online services provide: whether the player is linked to the
/// social network, news of every link or unlink attempt, and the social steps before the ask and send window.
/// </summary>
public interface IFriendsLives
{
    bool IsFacebookLoggedIn { get; }

    /// <summary>Raised after every social-network log-in or log-out attempt.</summary>
    event Action? LoginChanged;

    /// <summary>
    /// Chooses the tab of the ask and send window (sending or asking), then fetches what it lists: one value when
    /// the last step has delivered, or a failure.
    /// </summary>
    Observable<Unit> PrepareAskSendLives(bool sendLife);
}

/// <summary>
/// What both lives windows share: they work only while open (what they watch, bind and connect at opening is released
/// at closing, and the next opening starts afresh), and they sell a refill of every missing life for coins, or open the
/// coin shop when the coins do not reach.
/// </summary>
public abstract class LivesWindowController : PrefabBasedMono
{
    [Inject] private RewardSpriteData _rewardSpriteData = null!;
    [Inject] private UIEvent _uiEvent = null!;
    [Inject] private SignalBus _signals = null!;
    [Inject] private PlayerStateDataMutator _playerStateDataMutator = null!;
    [Inject] private BookKeepingRewardData _bookKeepingRewardData = null!;

    private UIWindowBehaviour? _window;
    private bool _open;

    /// <summary>What one opening watches and binds.</summary>
    protected CompositeDisposable Opening { get; } = new();

    public Button? buyButton { get; set; }
    public Text? buyPriceText { get; set; }
    public Text? lifeCountdownLabel { get; set; }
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
        if (!OnOpen()) return;
        _open = true;
        buyButton?.OnClick.AddListener(HandleOnBuyButtonClicked);
    }

    public void Close()
    {
        if (!_open) return;
        _open = false;
        Opening.Clear();
        buyButton?.OnClick.RemoveListener(HandleOnBuyButtonClicked);
    }

    /// <summary>Binds and watches what the window shows; false when there is nothing to show.</summary>
    protected abstract bool OnOpen();

    public abstract void HandleOnBuyButtonClicked();

    protected void ShowPrice(int price)
    {
        buyPrice = price;
        if (buyPriceText is not null) buyPriceText.Value = price.ToString("N0", CultureInfo.InvariantCulture);
    }

    protected void FollowCountdown(ReadOnlyReactiveProperty<string> text) => Opening.Add(text.Subscribe(t =>
    {
        if (lifeCountdownLabel is not null) lifeCountdownLabel.Value = t;
    }));

    /// <summary>
    /// With enough coins: takes the price, shows the missing lives as <paramref name="shownAs"/> in the reward window
    /// and credits them; otherwise opens the coin shop and takes nothing.
    /// </summary>
    protected void Buy(AnalyticsConst.CoinUsageGoal goal, IAPPrizeType shownAs, int missing, Action<int> credit)
    {
        if (_playerStateDataMutator.IsCoinEnough(buyPrice))
        {
            _playerStateDataMutator.UseCoin(buyPrice, goal);
            _bookKeepingRewardData.SetRewardTitle(ZORConstants.RewardTitle.ThankYouForYourPurchase);
            _bookKeepingRewardData.SetRewardViewData(_rewardSpriteData.GetRewardViewData(shownAs, missing));
            credit(missing);
            _uiEvent.TriggerChangeActiveState(EnumButtonBehavior.GoToState, EnumState.MainMenu_Reward);
            return;
        }
        _signals.Fire(new GlobalSignal.IAPWindowOpenedSignal(AnalyticsConst.IAPSource.REPLENISH_LIFE));
        _uiEvent.TriggerChangeActiveState(EnumButtonBehavior.GoToState, EnumState.IAP_Shop);
    }
}

/// <summary>The lives window (UI state Lives): the player's lives, the time to the next one, and the refill; the price is configured.</summary>
public sealed class LivesViewController : LivesWindowController
{
    [Inject] private LifeSystem _lifeSystem = null!;
    [Inject] private IPlayerDataConfig _config = null!;
    [Inject] private PlayerStateData _playerStateData = null!;
    [Inject] private BookKeepingPlayerData _bookKeepingPlayerData = null!;
    [Inject] private IFriendsLives _friends = null!;
    [Inject] private UIEvent _ui = null!;

    public const string NoConnectionModalId = "notif-no-connection";

    private IDisposable? _socialSteps;

    /// <summary>What holds the time to the next life.</summary>
    public GameObject? timeToNextLife { get; set; }
    public Text? lifeAmountLabel { get; set; }
    public GameObject? textInfoAskSendLives { get; set; }
    public GameObject? textInfoFullLives { get; set; }
    public GameObject? textInfoUnlimitedLives { get; set; }
    public GameObject? imageUnlimitedIcon { get; set; }

    /// <summary>The heart that carries the count; the unlimited heart takes its place while unlimited lives run.</summary>
    public GameObject? lifeHeart { get; set; }

    /// <summary>Closes the window in the place of the refill when there is nothing to refill.</summary>
    public GameObject? doneButton { get; set; }

    public Button? askLifeButton { get; set; }
    public Button? sendLifeButton { get; set; }

    protected override bool OnOpen()
    {
        FollowCountdown(_lifeSystem.TimeUntilRegenString());
        _friends.LoginChanged += OnFacebookLoginLogout;
        askLifeButton?.OnClick.AddListener(HandleOnAskLife);
        sendLifeButton?.OnClick.AddListener(HandleOnSendLife);
        Opening.Add(Disposable.Create(this, static self =>
        {
            self._friends.LoginChanged -= self.OnFacebookLoginLogout;
            self.askLifeButton?.OnClick.RemoveListener(self.HandleOnAskLife);
            self.sendLifeButton?.OnClick.RemoveListener(self.HandleOnSendLife);
        }));
        OnFacebookLoginLogout();
        ShowPrice(_config.GameConfig_Misc_GetCoinForReplenishLife());
        lifeBar?.SetMaxLife(_lifeSystem.LifeAmountMax());
        Opening.Add(_playerStateData.life.Subscribe(_ => RefreshUI()));
        Opening.Add(_playerStateData.unlimitedLifeRemainingTime.Subscribe(_ => RefreshUI()));
        return true;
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

    public override void HandleOnBuyButtonClicked()
        => Buy(AnalyticsConst.CoinUsageGoal.REPLENISH_LIFE, IAPPrizeType.LIFE, _lifeSystem.LifeAmountMax() - _playerStateData.life.Value, _lifeSystem.IncreaseLife);

    /// <summary>Asking and sending need friends, so both buttons show only while the player is linked.</summary>
    public void OnFacebookLoginLogout()
    {
        var linked = _friends.IsFacebookLoggedIn;
        askLifeButton?.GameObject.SetActive(linked);
        sendLifeButton?.GameObject.SetActive(linked);
    }

    public void HandleOnAskLife() => GoToAskSendLivesWindow(sendLife: false);

    public void HandleOnSendLife() => GoToAskSendLivesWindow(sendLife: true);

    /// <summary>Blocks the screen while the social steps run, then opens the ask and send window, or says the connection is lost.</summary>
    public void GoToAskSendLivesWindow(bool sendLife)
    {
        _socialSteps?.Dispose();
        _ui.ShowModal(EnumState.Transition_BlockerModal);
        var ended = false;
        _socialSteps = _friends.PrepareAskSendLives(sendLife).Subscribe(
            _ =>
            {
                if (ended) return;
                ended = true;
                _ui.TriggerChangeActiveState(EnumButtonBehavior.GoToState, EnumState.Lives_AskSendLives);
            },
            _ => Fail(),
            result =>
            {
                if (!result.IsFailure) return;
                Fail();
            });

        void Fail()
        {
            if (ended) return;
            ended = true;
            _ui.CloseModal();
            _ui.TriggerChangeActiveState(EnumButtonBehavior.GoToState, EnumState.Modal, new ModalStruct(NoConnectionModalId, null, null, null));
        }
    }

    protected override void OnDestroy()
    {
        _socialSteps?.Dispose();
        base.OnDestroy();
    }
}

/// <summary>
/// The lives window of the challenge scenes (UI state Lives): the tries of the current periodic challenge, the time to
/// the next one while they regenerate, and the refill at the pool's price. The pool is the current challenge's, read
/// at each use; without a current challenge that is the player's own lives.
/// </summary>
public sealed class LivesEventViewController : LivesWindowController
{
    [Inject] private LifeSystem _lifeSystem = null!;
    [Inject] private PeriodicChallengeSystem _periodicChallengeSystem = null!;

    public GameObject? timeToNextLife { get; set; }
    public GameObject? textInfo { get; set; }

    private string PoolId => _periodicChallengeSystem.CurrentChallengeID;

    protected override bool OnOpen()
    {
        var id = PoolId;
        if (_lifeSystem.CurrentLife(id) is not { } value)
        {
            // The challenge ended and took its pool with it: nothing to show or sell.
            World.Log.Warning(LogPrefix.LifeSystem + "The tries window opened without a pool for '" + id + "'");
            timeToNextLife?.SetActive(false);
            buyButton?.GameObject.SetActive(false);
            textInfo?.SetActive(false);
            return false;
        }
        FollowCountdown(_lifeSystem.TimeUntilRegenString(id));
        buyButton?.GameObject.SetActive(value.Value < _lifeSystem.LifeAmountMax(id));
        ShowPrice(_lifeSystem.ReplenishCost(id));
        lifeBar?.SetMaxLife(_lifeSystem.LifeAmountMax(id));
        Opening.Add(value.Subscribe(_ => OnLifeChanged()));
        return true;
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

    public override void HandleOnBuyButtonClicked()
    {
        var id = PoolId;
        if (_lifeSystem.CurrentLife(id) is not { } value) return;
        Buy(AnalyticsConst.CoinUsageGoal.REPLENISH_PERIODIC_LIFE, IAPPrizeType.SPECIAL_LIFE, _lifeSystem.LifeAmountMax(id) - value.Value,
            missing => _lifeSystem.IncreaseLife(id, missing));
    }
}
