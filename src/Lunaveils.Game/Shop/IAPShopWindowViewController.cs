using System.Collections;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.UI;
using R3;

namespace Orvani.Lunaveils.Shop;

/// <summary>
/// The coin shop (UI state IAP_Shop): the products the configuration lists, in a normal view and a "more" view,
/// the player's coins and the coin-bonus badge. A tap on a cell buys its product behind the blocking state, then
/// shows the reward window or a notice ("notif-IAP-failed", or "notif-no-connection" when the store did not answer
/// in time). The shop service credits every purchase; the window only shows the outcome, so a purchase answered
/// after its time-out, or after the window has closed, is credited all the same (a late one the window shows
/// in the reward window, open or not). Each opening builds the cells afresh; a catalogue that arrives while the shop is open
/// fills it then.
/// </summary>
public sealed class IAPShopWindowViewController : PrefabBasedMono
{
    public const string PurchaseSuccessTitle = "UI-new/modal/notif-IAP-success";
    public const string PurchaseFailedModalId = "notif-IAP-failed";
    public const string NoConnectionModalId = "notif-no-connection";
    public const string ErrorLog = "Error IAP Transaction";

    [Inject] private PlayerStateData _playerStateData = null!;
    [Inject] private IAPPrizeClaimer _iapPrizeClaimer = null!;
    [Inject] private IAPService _iapService = null!;
    [Inject] private RewardSpriteData _rewardSpriteData = null!;
    [Inject] private BookKeepingRewardData _bookKeepingRewardData = null!;
    [Inject] private BookKeepingUiData _bookKeepingUiData = null!;
    [Inject] private LevelUIRequests _uiEvent = null!;
    [Inject] private MultiplierSystem _multiplierSystem = null!;
    [Inject] private GameConfigGetter _gameConfigGetter = null!;

    private readonly List<CoinShopViewController> _coinShopItemsNormal = new();
    private readonly List<CoinShopViewController> _coinShopItemsMore = new();
    private readonly CompositeDisposable _subscriptions = new();
    private UIWindowBehaviour? _window;
    private SequenceHandle? _normalAnimation;
    private SequenceHandle? _moreAnimation;
    private IDisposable? _purchase;
    private IAPPrize[]? _selectedIAPPrizes;
    private bool _open;

    public Text? textCoin { get; set; }
    public Button? buttonShowMore { get; set; }
    public Button? buttonClose { get; set; }
    public string coinShopItemPrefab { get; set; } = ShopWindowViews.CoinCell;
    public string coinShopItemLongPrefab { get; set; } = ShopWindowViews.BundleCell;
    public GameObject? normalContainer { get; set; }
    public GameObject? coinShopItemParentNormal { get; set; }
    public GameObject? coinShopItemLongParentNormal { get; set; }
    public GameObject? moreLayoutElement { get; set; }
    public global::Lunaveils.Engine.Animation.Animator? animatorMoreButton { get; set; }
    public ScrollList? scrollRectNormal { get; set; }
    public GameObject? moreContainer { get; set; }
    public GameObject? coinShopItemParentMore { get; set; }
    public GameObject? coinShopItemLongParentMore { get; set; }
    public ScrollList? scrollRectMore { get; set; }
    public GameObject? specialBanner { get; set; }
    public GameObject? panelImageNormal { get; set; }
    public GameObject? panelImageSpecial { get; set; }
    public Text? textBonusPercentage { get; set; }

    /// <summary>Seconds between two cells entering, and between two leaving.</summary>
    public float showAnimationDelay { get; set; } = 0.05f;
    public float hideAnimationDelay { get; set; } = 0.01f;

    public IReadOnlyList<CoinShopViewController> coinShopItemsNormal => _coinShopItemsNormal;
    public IReadOnlyList<CoinShopViewController> coinShopItemsMore => _coinShopItemsMore;
    public bool isMoreShown { get; private set; }

    /// <summary>A purchase waits for the store.</summary>
    public bool isPurchasing => _purchase is not null;

    public IAPPrize[]? selectedIAPPrizes => _selectedIAPPrizes;

    protected override void Awake()
    {
        base.Awake();
        // Heard while the scene lives, open or not: a late purchase shows what it brought wherever the player is.
        _iapService.OnPurchaseCredited += OnPurchaseCredited;
        _window = GetComponent<UIWindowBehaviour>();
        if (_window is null) return;
        _window.OnWindowActive_Evt += Opened;
        _window.OnWindowBeforeInactive_Evt += Closing;
    }

    protected override void OnDestroy()
    {
        _iapService.OnPurchaseCredited -= OnPurchaseCredited;
        if (_window is not null)
        {
            _window.OnWindowActive_Evt -= Opened;
            _window.OnWindowBeforeInactive_Evt -= Closing;
        }
        if (_open) Closed();
        // The purchase goes on in the store and is credited by the service; only the wait shown here ends.
        if (_purchase is null) return;
        _purchase.Dispose();
        EndPurchase();
    }

    protected override void Update()
    {
        if (!_open) return;
        if (_window is { IsCanvasEnabled: false })
        {
            Closed();
            return;
        }
        // The store's catalogue came after the shop opened: the cells come now.
        if (_coinShopItemsNormal.Count == 0 && _coinShopItemsMore.Count == 0 && _iapService.HasCatalog)
        {
            FillViews();
            PlayCells(isMoreShown ? _coinShopItemsMore : _coinShopItemsNormal, true, null);
        }
    }

    // The window shows: everything is built for this opening, then the normal view plays in.
    private void Opened()
    {
        if (_open) Closed();
        _open = true;
        _iapService.RetryStoreIfFailed();
        if (textCoin is not null) _subscriptions.Add(_playerStateData.coin.Subscribe(c => textCoin.Value = c.ToString("N0", System.Globalization.CultureInfo.InvariantCulture).Replace(",", " ")));
        buttonShowMore?.OnClick.AddListener(ShowMore);
        buttonClose?.OnClick.AddListener(Close);
        ClearPlaceholders();
        FillViews();
        SetupBonusBadge();

        scrollRectNormal?.ScrollTo(0);
        scrollRectMore?.ScrollTo(0);
        normalContainer?.SetActive(true);
        moreContainer?.SetActive(false);
        isMoreShown = false;
        PlayCells(_coinShopItemsNormal, true, null);
    }

    private void Closing() => PlayCells(isMoreShown ? _coinShopItemsMore : _coinShopItemsNormal, false, null);

    // The window has closed: the cells and every listener of this opening go.
    private void Closed()
    {
        _open = false;
        _subscriptions.Clear();
        buttonShowMore?.OnClick.RemoveListener(ShowMore);
        buttonClose?.OnClick.RemoveListener(Close);
        StopSequence(_normalAnimation);
        StopSequence(_moreAnimation);
        _normalAnimation = _moreAnimation = null;
        DestroyCells(_coinShopItemsNormal);
        DestroyCells(_coinShopItemsMore);
    }

    private void DestroyCells(List<CoinShopViewController> cells)
    {
        foreach (var cell in cells)
        {
            cell.OnClickedEvent -= OnCellClicked;
            if (!cell.IsDestroyed) World.DestroyImmediate(cell.GameObject);
        }
        cells.Clear();
    }

    private void ClearPlaceholders()
    {
        Clear(coinShopItemLongParentNormal, keep: null);
        Clear(coinShopItemParentNormal, keep: moreLayoutElement);
        Clear(coinShopItemLongParentMore, keep: null);
        Clear(coinShopItemParentMore, keep: null);
    }

    private void Clear(GameObject? parent, GameObject? keep)
    {
        if (parent is null) return;
        var children = parent.Children;
        for (var i = children.Count - 1; i >= 0; i--)
            if (!ReferenceEquals(children[i], keep)) World.DestroyImmediate(children[i]);
    }

    private void FillViews()
    {
        var models = _iapService.IapShopItemViewModels;
        if (models.Count == 0) return;
        AddCells(models, _gameConfigGetter.GameConfig_IAP_GetNormalViewBundleIds(), coinShopItemLongParentNormal, coinShopItemLongPrefab, _coinShopItemsNormal);
        AddCells(models, _gameConfigGetter.GameConfig_IAP_GetMoreViewBundleIds(), coinShopItemLongParentMore, coinShopItemLongPrefab, _coinShopItemsMore);
        AddCells(models, _gameConfigGetter.GameConfig_IAP_GetNormalViewStandardIds(), coinShopItemParentNormal, coinShopItemPrefab, _coinShopItemsNormal);
        AddCells(models, _gameConfigGetter.GameConfig_IAP_GetMoreViewStandardIds(), coinShopItemParentMore, coinShopItemPrefab, _coinShopItemsMore);
        moreLayoutElement?.Transform.SetAsLastSibling();
        ShopLayout.Arrange(scrollRectNormal, coinShopItemLongParentNormal, coinShopItemParentNormal);
        ShopLayout.Arrange(scrollRectMore, coinShopItemLongParentMore, coinShopItemParentMore);
    }

    private void AddCells(List<IAPShopItemViewModel> models, IReadOnlyList<string> ids, GameObject? parent, string template, List<CoinShopViewController> cells)
    {
        if (parent is null) return;
        foreach (var definition in _iapService.GetIAPPrizeDataFromNames(ids, true))
        {
            var model = models.Find(m => m.IapID == definition.productId);
            if (model is null) continue;
            // Made through the scene's container, so the cell gets its injections.
            var cell = World.Templates.Instantiate(template, parent).GetComponent<CoinShopViewController>()
                       ?? throw new InvalidOperationException($"The template '{template}' carries no shop cell.");
            cell.Setup(model);
            cell.OnClickedEvent += OnCellClicked;
            cells.Add(cell);
        }
    }

    private void SetupBonusBadge()
    {
        var percent = (int)(_multiplierSystem.GetMultiplier(MultiplierTargetKey.IAP_COIN, true) * 100f);
        if (textBonusPercentage is not null) textBonusPercentage.Value = percent.ToString(System.Globalization.CultureInfo.InvariantCulture);
        specialBanner?.SetActive(percent > 0);
        panelImageSpecial?.SetActive(percent > 0);
        panelImageNormal?.SetActive(percent < 1);
    }

    public void ShowMore()
    {
        if (isMoreShown) return;
        isMoreShown = true;
        PlayCells(_coinShopItemsNormal, false, () =>
        {
            normalContainer?.SetActive(false);
            moreContainer?.SetActive(true);
            PlayCells(_coinShopItemsMore, true, null);
        });
    }

    public void Close() => _uiEvent.PopState();

    private void PlayCells(List<CoinShopViewController> cells, bool show, Action? then)
    {
        StopSequence(_normalAnimation);
        StopSequence(_moreAnimation);
        _normalAnimation = _moreAnimation = null;
        var handle = StartSequence(AnimateCells(cells, show, then));
        if (ReferenceEquals(cells, _coinShopItemsMore)) _moreAnimation = handle;
        else _normalAnimation = handle;
    }

    private IEnumerator AnimateCells(List<CoinShopViewController> cells, bool show, Action? then)
    {
        foreach (var cell in cells) cell.PrepareForAnimate(show);
        animatorMoreButton?.GameObject.SetActive(!show);
        if (!show)
        {
            animatorMoreButton?.SetTrigger(CoinShopViewController.ANIMATE_KEY_TRIGGER_EXIT);
            for (var i = cells.Count - 1; i >= 0; i--)
            {
                cells[i].AnimateShow(false);
                if (hideAnimationDelay > 0) yield return Wait.RealSeconds(hideAnimationDelay);
            }
        }
        else
        {
            foreach (var cell in cells)
            {
                cell.AnimateShow(true);
                yield return Wait.RealSeconds(showAnimationDelay);
            }
            if (animatorMoreButton is not null)
            {
                animatorMoreButton.GameObject.SetActive(true);
                animatorMoreButton.SetTrigger(CoinShopViewController.ANIMATE_KEY_TRIGGER_ENTER);
            }
        }
        if (ReferenceEquals(cells, _coinShopItemsMore)) _moreAnimation = null;
        else _normalAnimation = null;
        then?.Invoke();
    }

    // Buying.

    private void OnCellClicked(CoinShopViewController cell)
    {
        if (_purchase is not null) return;
        World.Log.Info("[ZOR:IAP] Purchase " + cell.IapID);
        _bookKeepingUiData.IsBackButtonEnabled = false;
        _uiEvent.ShowModal(EnumState.Transition_BlockerModal);
        _selectedIAPPrizes = cell.IapPrizes;
        var purchase = new SingleAssignmentDisposable();
        _purchase = purchase;
        purchase.Disposable = _iapService.Purchase(cell.IapID).Subscribe(OnPurchaseResult, OnPurchaseEnded);
    }

    private void OnPurchaseResult(IAPPurchaseResult result)
    {
        if (result.IsSuccess)
        {
            // Credited and counted by the service already: the window shows what arrived, bonus included.
            ShowReward(_selectedIAPPrizes ?? []);
        }
        else
        {
            World.Log.Error("[ZOR:IAP] " + ErrorLog + ": " + (result.Error?.Message ?? "cancelled"));
            ShowNotice(PurchaseFailedModalId);
        }
        EndPurchase();
    }

    private void OnPurchaseEnded(Result result)
    {
        if (_purchase is null || result.IsSuccess) return;
        var timedOut = result.Exception is TimeoutException;
        World.Log.Error("[ZOR:IAP] " + ErrorLog + ": " + (timedOut ? "the store did not answer in time" : result.Exception.Message));
        ShowNotice(timedOut ? NoConnectionModalId : PurchaseFailedModalId);
        EndPurchase();
    }

    private void EndPurchase()
    {
        _purchase = null;
        _selectedIAPPrizes = null;
        _bookKeepingUiData.IsBackButtonEnabled = true;
    }

    // A purchase nobody was waiting for any more (it answered after its time-out) shows what it brought.
    private void OnPurchaseCredited(IAPCreditedPurchase credited)
    {
        if (credited.Awaited || _purchase is not null) return;
        _uiEvent.Run(e => ShowRewardNow(e, credited.Rewards));
    }

    private void ShowReward(IAPPrize[] prizes)
    {
        _uiEvent.CloseModal();
        _uiEvent.Run(e => ShowRewardNow(e, _iapPrizeClaimer.Credited(prizes)));
    }

    private void ShowRewardNow(UIEvent e, IReadOnlyList<GenericReward> credited)
    {
        _bookKeepingRewardData.SetRewardTitle(PurchaseSuccessTitle);
        _bookKeepingRewardData.SetRewardViewData(_rewardSpriteData.ConvertRewardsToRewardViewDatas(credited));
        e.TriggerChangeActiveState(EnumButtonBehavior.GoToState, EnumState.MainMenu_Reward);
    }

    private void ShowNotice(string modalId)
    {
        _uiEvent.CloseModal();
        _uiEvent.GoToState(EnumState.Modal, new ModalStruct(modalId, null, null, null));
    }
}

/// <summary>
/// Tells analytics where the shop was opened from: a tap on its button fires <see cref="GlobalSignal.IAPWindowOpenedSignal"/>.
/// The button's own UI action opens the window.
/// </summary>
public sealed class TriggerOpenIAPWindowOnClick : Component
{
    [Inject] private SignalBus _signals = null!;

    public Button? button { get; set; }
    public AnalyticsConst.IAPSource iapSource { get; set; }
    public bool addEventOnStart { get; set; } = true;

    protected override void Start()
    {
        button ??= GetComponent<Button>();
        if (addEventOnStart && button is not null) button.OnClick.AddListener(TriggerIAPWindowOpen);
    }

    protected override void OnDestroy()
    {
        if (addEventOnStart && button is not null) button.OnClick.RemoveListener(TriggerIAPWindowOpen);
    }

    public void TriggerIAPWindowOpen() => _signals.Fire(new GlobalSignal.IAPWindowOpenedSignal(iapSource));
}

/// <summary>An authoring holder of the shop window: two lists of product definitions. Nothing reads them.</summary>
public sealed class IAPShopWindowDataShowHolder : Component
{
    public List<IAPPrizeData> standardPackageNormal { get; set; } = new();
    public List<IAPPrizeData> bundlePackageNormal { get; set; } = new();
}
