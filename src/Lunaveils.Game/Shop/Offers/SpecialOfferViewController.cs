using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.UI;
using R3;

namespace Orvani.Lunaveils.Shop;

/// <summary>
/// The special-offer window's parts: the loading look, the offer's picture, the countdown, the price, and the buy,
/// close and full-screen blocker buttons (the last two both close).
/// </summary>
public sealed class SpecialOfferView : PrefabBasedMono
{
    private bool _hooked;

    public GameObject? loadingImage { get; set; }

    /// <summary>Filled as the online picture downloads (0 to 1).</summary>
    public Image? loadingFillImage { get; set; }
    public Image? offerImage { get; set; }
    public Text? timerText { get; set; }
    public Text? currentPriceText { get; set; }
    public Button? buyButton { get; set; }
    public Button? closeButton { get; set; }
    public Button? blockerButton { get; set; }

    /// <summary>Where the offer's rewards are listed, one element each.</summary>
    public GameObject? rewardParent { get; set; }
    public string? rewardElementPrefab { get; set; }

    /// <summary>The offer's own discount label, on a seal; hidden when the offer carries none.</summary>
    public GameObject? discountSeal { get; set; }
    public Text? discountText { get; set; }

    public event Action? OnBuyButtonClicked;
    public event Action? OnCloseButtonClicked;

    public override void Reset() { }

    protected override void OnEnable()
    {
        if (_hooked) return;
        buyButton?.OnClick.AddListener(RaiseBuy);
        closeButton?.OnClick.AddListener(RaiseClose);
        blockerButton?.OnClick.AddListener(RaiseClose);
        _hooked = true;
    }

    protected override void OnDisable()
    {
        if (!_hooked) return;
        buyButton?.OnClick.RemoveListener(RaiseBuy);
        closeButton?.OnClick.RemoveListener(RaiseClose);
        blockerButton?.OnClick.RemoveListener(RaiseClose);
        _hooked = false;
    }

    private void RaiseBuy() => OnBuyButtonClicked?.Invoke();

    private void RaiseClose() => OnCloseButtonClicked?.Invoke();

    /// <summary>With a picture the offer image shows; without one the loading look does.</summary>
    public void SetTexture(Sprite? picture)
    {
        if (offerImage is not null)
        {
            offerImage.Sprite = picture;
            offerImage.GameObject.SetActive(picture is not null);
        }
        loadingImage?.SetActive(picture is null);
        loadingFillImage?.GameObject.SetActive(picture is null);
    }

    public void SetProgress(float progress)
    {
        if (loadingFillImage is not null) loadingFillImage.FillAmount = Math.Clamp(progress, 0f, 1f);
    }
}

/// <summary>
/// The special-offer window (UI state IAP_SpecialOffer): the current offer's banner, its store price, the time left
/// and its rewards. It follows the load record's current offer while open. The countdown is taken every frame from
/// the offer's end date; when no time is left the buy button stops working and the countdown ends. Buying goes
/// through the shop service, which credits the offer's own rewards and, in the same step, records the purchase
/// against the offer, so an answer that comes after the wait has ended is recorded too.
/// </summary>
public sealed class SpecialOfferViewController : PrefabBasedMono
{
    public const string ErrorLog = "Error IAP Transaction";
    public const string ImageErrorLog = "Special Offer Error : ";
    public const string SuccessModalId = "notif-IAP-success";
    public const string SuccessTitle = "UI-new/modal/notif-IAP-success";
    public const float ImageTimeOutSeconds = 30f;

    [Inject] private LevelUIRequests _uiEvent = null!;
    [Inject] private IAPService _iapService = null!;
    [Inject] private PlayerIAPDataMutator _playerIAPDataMutator = null!;
    [Inject] private BookKeepingLoadData _bookKeepingLoadData = null!;
    [Inject] private BookKeepingRewardData _bookKeepingRewardData = null!;
    [Inject] private RewardSpriteData _rewardSpriteData = null!;
    [Inject] private AssetLoader _assetLoader = null!;
    [Inject] private ContentAddresses _contentAddresses = null!;
    [Inject] private PlayerDataManager _playerDataManager = null!;
    [Inject] private SignalBus _signals = null!;
    [Inject] private TimeProvider _clock = null!;

    private UIWindowBehaviour? _window;
    private SpecialOfferView? _view;
    private IDisposable? _offerSubscription;
    private IDisposable? _download;
    private IDisposable? _purchase;
    private DateTime _endDate;
    private long _shownSeconds = -1;
    private bool _priceMissing;

    /// <summary>The offer on show; none when the window is closed.</summary>
    public OfferBundle? offer { get; private set; }

    /// <summary>The countdown runs: the offer still had time left at the last frame.</summary>
    public bool isCounting { get; private set; }

    /// <summary>The time left at the last frame.</summary>
    public TimeSpan remaining { get; private set; }

    public SpecialOfferView? view => _view;

    protected override void Awake()
    {
        base.Awake();
        _view = GetComponent<SpecialOfferView>();
        _window = GetComponent<UIWindowBehaviour>();
        if (_window is null) return;
        _window.OnWindowActive_Evt += Opened;
        _window.OnWindowBeforeInactive_Evt += Closing;
    }

    protected override void OnDestroy()
    {
        if (_window is not null)
        {
            _window.OnWindowActive_Evt -= Opened;
            _window.OnWindowBeforeInactive_Evt -= Closing;
        }
        Closing();
        // The purchase goes on in the store and is credited by the service; only the wait shown here ends.
        _purchase?.Dispose();
        _purchase = null;
    }

    private void Opened()
    {
        Closing();
        if (_view is not null)
        {
            _view.OnBuyButtonClicked += Buy;
            _view.OnCloseButtonClicked += Close;
        }
        _offerSubscription = _bookKeepingLoadData.currentIAPOffer.Subscribe(Handle);
    }

    private void Closing()
    {
        if (_view is not null)
        {
            _view.OnBuyButtonClicked -= Buy;
            _view.OnCloseButtonClicked -= Close;
        }
        _offerSubscription?.Dispose();
        _offerSubscription = null;
        StopDownload();
        isCounting = false;
    }

    private void Handle(OfferBundle? next)
    {
        if (next is null) return;
        StopDownload();
        isCounting = false;
        offer = next;
        // The offer's timer starts now if it has not started before.
        _playerIAPDataMutator.IapOfferBundle_OnIapShownToPlayer(next, false);
        _endDate = _playerIAPDataMutator.IapOffer_GetEndDate(next);
        if (_view is not null)
        {
            ShowPrice(next);
            if (_view.discountText is not null) _view.discountText.Value = next.displayedDiscountValue;
            _view.discountSeal?.SetActive(next.displayedDiscountValue.Length > 0);
            ShowRewards(next);
            if (next.offerBundleType == OfferBundleTypes.LOCAL) _view.SetTexture(next.LoadLocalOfferBundleBannerSpriteFromResources());
            else LoadOnlineImage(next);
        }
        _signals.Fire(new GlobalSignal.IAPWindowOpenedSignal(AnalyticsConst.IAPSource.OFFER));
        _shownSeconds = -1;
        isCounting = true;
        Tick();
    }

    private void ShowPrice(OfferBundle shown)
    {
        var price = _iapService.GetLocalizedPriceFromIAPCatalog(shown.iapID) ?? "";
        if (_view?.currentPriceText is { } text) text.Value = price;
        // Opened before the store's catalogue arrived: the price comes with it.
        _priceMissing = price.Length == 0 && !_iapService.HasCatalog;
    }

    private void ShowRewards(OfferBundle shown)
    {
        if (_view?.rewardParent is not { } parent || _view.rewardElementPrefab is not { } template) return;
        var children = parent.Children;
        for (var i = children.Count - 1; i >= 0; i--) World.DestroyImmediate(children[i]);
        var items = _rewardSpriteData.ConvertRewardsToRewardViewDatas(shown.rewards);
        var made = new List<GameObject>(items.Count);
        foreach (var item in items)
        {
            var element = World.Templates.Instantiate(template, parent);
            element.GetComponent<DayCompleteRewardViewController>()?.SetReward(item);
            made.Add(element);
        }
        ShopLayout.Row(made, parent);
    }

    private void LoadOnlineImage(OfferBundle online)
    {
        _view?.SetTexture(null);
        _view?.SetProgress(0f);
        // An address relative to the content root is fetched from it; one that cannot be resolved fails as refused.
        var address = _contentAddresses.Resolve(online.imagePath) ?? online.imagePath;
        _download = _assetLoader.LoadResourceWWW(address, ImageTimeOutSeconds, p => _view?.SetProgress(p), response =>
        {
            var picture = OfferBanners.Downloaded(response.Bytes, online.imagePath);
            if (picture is null)
            {
                World.Log.Error(ImageErrorLog + "the picture at " + online.imagePath + " cannot be read");
                return;
            }
            World.Log.Info("Special Offer Sprite Loaded");
            _view?.SetTexture(picture);
        }, error => World.Log.Error(ImageErrorLog + error.message));
    }

    private void StopDownload()
    {
        _download?.Dispose();
        _download = null;
    }

    protected override void Update()
    {
        if (_priceMissing && offer is { } shown && _iapService.HasCatalog) ShowPrice(shown);
        if (isCounting) Tick();
    }

    // Once per frame while time is left: the text changes (and its string is made) once a second.
    private void Tick()
    {
        if (offer is null || _bookKeepingLoadData.currentIAPOffer.Value is null)
        {
            isCounting = false;
            return;
        }
        remaining = _endDate - _clock.GetUtcNow().UtcDateTime;
        var left = remaining > TimeSpan.Zero;
        if (_view?.buyButton is { } buy) buy.Interactable = left;
        var seconds = left ? (long)remaining.TotalSeconds : 0;
        if (seconds != _shownSeconds && _view?.timerText is { } timer)
        {
            _shownSeconds = seconds;
            timer.Value = DateTimeUtility.ToTimeString(left ? remaining : TimeSpan.Zero);
        }
        if (!left) isCounting = false;
    }

    // ---- buying ---------------------------------------------------------------------------------

    private void Buy()
    {
        if (offer is not { } current || _purchase is not null) return;
        if (!_playerIAPDataMutator.IapOfferBundle_CheckIsIapDateStillValid(current) || !_playerIAPDataMutator.IsBuyIAPCountValid(current))
        {
            ShowNotice(IAPShopWindowViewController.PurchaseFailedModalId);
            return;
        }
        _uiEvent.ShowModal(EnumState.Transition_BlockerModal);
        // The shop service records the offer's purchase as it credits it, before the rewards and the save.
        var claim = new IAPPurchaseClaim(current);
        var purchase = new SingleAssignmentDisposable();
        _purchase = purchase;
        purchase.Disposable = _iapService.Purchase(current.iapID, claim).Subscribe(result => OnPurchaseResult(current, result), OnPurchaseEnded);
    }

    private void OnPurchaseResult(OfferBundle bought, IAPPurchaseResult result)
    {
        _purchase = null;
        if (!result.IsSuccess)
        {
            World.Log.Error("[ZOR:IAP] " + ErrorLog + ": " + (result.Error?.Message ?? "cancelled"));
            ShowNotice(IAPShopWindowViewController.PurchaseFailedModalId);
            return;
        }
        _uiEvent.CloseModal();
        CloseWindow();
        _bookKeepingRewardData.SetRewardTitle(SuccessTitle);
        _bookKeepingRewardData.SetRewardViewData(_rewardSpriteData.ConvertRewardsToRewardViewDatas(bought.rewards));
        _uiEvent.GoToState(EnumState.MainMenu_Reward);
        _uiEvent.GoToState(EnumState.Modal, new ModalStruct(SuccessModalId, null, null, null));
    }

    private void OnPurchaseEnded(Result ended)
    {
        if (_purchase is null || ended.IsSuccess) return;
        _purchase = null;
        var timedOut = ended.Exception is TimeoutException;
        World.Log.Info("Exception ex " + ended.Exception.GetType().Name);
        World.Log.Error("[ZOR:IAP] " + ErrorLog + ": " + (timedOut ? "the store did not answer in time" : ended.Exception.Message));
        ShowNotice(timedOut ? IAPShopWindowViewController.NoConnectionModalId : IAPShopWindowViewController.PurchaseFailedModalId);
    }

    private void ShowNotice(string modalId)
    {
        _uiEvent.CloseModal();
        _uiEvent.GoToState(EnumState.Modal, new ModalStruct(modalId, null, null, null));
    }

    // ---- closing --------------------------------------------------------------------------------

    /// <summary>Closed without buying: the offer stays active, and its widget can open it again.</summary>
    public void Close()
    {
        if (offer is { } shown)
        {
            _playerDataManager.SavePlayerIAPData();
            _signals.Fire(new GlobalSignal.IAPOfferSignal(new IAPOfferData(AnalyticsConst.IAPOfferType.OFFER_IGNORED, shown.iapID, shown.ID)));
        }
        CloseWindow();
    }

    private void CloseWindow()
    {
        offer = null;
        _priceMissing = false;
        isCounting = false;
        _bookKeepingLoadData.SetCurrentIapOffer(null);
        _uiEvent.PopStateIfActive(EnumState.IAP_SpecialOffer);
    }
}
