/*
 * Shows the daily deals and carries a purchase through to its reward. While enabled, the window
 * controller subscribes to the coins, the countdown text and the deal list, and pushes values into
 * the view. A new list makes the view destroy its old elements and build one per deal, handing the
 * deal to the element's controller before asking it to draw. A click then runs through a coin
 * check, a confirmation dialog and the server call, whose callbacks either settle the purchase or
 * put the button back in use. Coins and the reward screen's content live in injected objects
 * shared with the rest of the game.
 */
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

/// <summary>The deal window's parts: the coin and timer texts, the deal container and template, and one icon set per deal.</summary>
public sealed class DailyDealWindowView : PrefabBasedMono
{
    public Text? coinText { get; set; }
    public Text? timerText { get; set; }
    public GameObject? dealContainer { get; set; }
    public string? dealTemplate { get; set; }
    public DailyDealSpriteData[] dealIconData { get; set; } = [];
    /// <summary>
    /// Both the height given to a deal element and the base of the vertical step between elements.
    /// </summary>
    public float dealHeight { get; set; } = 300f;

    /// <summary>One element per deal, in order; the i-th deal takes the i-th icon set where there is one.</summary>
    public void SetDealData(DailyDealFetchResultData result)
    {
        // Without a container or template the list is dropped and existing elements stay as they
        // are.
        if (dealContainer is null || dealTemplate is null) return;
        // Old elements go first, so a later list replaces the earlier one instead of being added
        // to it.
        DailyElements.Clear(dealContainer);
        var deals = result.dailyDealData;
        for (var i = 0; i < deals.Length; i++)
        {
            var element = World.Templates.Instantiate(dealTemplate, dealContainer);
            // Elements sit dealHeight plus a gap of 20 apart: with 300 the offsets are 0, 320 and
            // 640. The width is the container's own, or 840 when it has no RectTransform.
            element.GetComponent<RectTransform>()?.Place(new System.Numerics.Vector2(0.5f, 0f), new System.Numerics.Vector2(dealContainer.GetComponent<RectTransform>()?.SizeDelta.X ?? 840f, dealHeight),
                new System.Numerics.Vector2(0, i * (dealHeight + 20f)), new System.Numerics.Vector2(0.5f, 0f));
            // An element lacking the controller stays in place unfilled, and the loop goes on to
            // the next deal.
            if (element.GetComponent<DailyDealLayoutElementController>() is not { } controller) continue;
            // Must come before the two calls below: they read the stored deal and do nothing while
            // it is null.
            controller.SetDeal(deals[i]);
            controller.SetEnabledObject();
            controller.SetRewardData();
            if (i < dealIconData.Length) controller.SetSpriteIcon(deals[i], dealIconData[i]);
        }
    }
}

/// <summary>
/// The daily-deal window (UI state DailyDeal): the player's coins, the countdown, and the deals of every list the
/// record receives from the one held when it opens on.
/// </summary>
public sealed class DailyDealWindowController : Component
{
    [Inject] private BookKeepingDailyDealData _record = null!;
    [Inject] private PlayerStateData _playerStateData = null!;

    /// <summary>
    /// Emptied with Clear rather than Dispose, so the same instance accepts new subscriptions when
    /// the window is enabled again.
    /// </summary>
    private readonly CompositeDisposable _subscriptions = new();

    public DailyDealWindowView? view { get; set; }

    protected override void OnEnable()
    {
        // A view assigned beforehand is kept; otherwise it is looked up on this object, and with
        // neither nothing is subscribed.
        view ??= GetComponent<DailyDealWindowView>();
        if (view is null) return;
        _subscriptions.Add(_playerStateData.coin.Subscribe(view, static (coins, v) =>
        {
            if (v.coinText is { } text) text.Value = coins.ToString(CultureInfo.InvariantCulture);
        }));
        _subscriptions.Add(_record.dealRemainingTimeString.Subscribe(view, static (time, v) =>
        {
            if (v.timerText is { } text) text.Value = time;
        }));
        _subscriptions.Add(_record.dailyDealResultData.Subscribe(view, static (result, v) =>
        {
            // Null means no list is held, and the elements already shown are left alone.
            if (result is not null) v.SetDealData(result);
        }));
    }

    protected override void OnDisable() => _subscriptions.Clear();
}

/// <summary>
/// One deal: free, paid or hot look, its rewards and price, and the purchase. A free deal or one the player can
/// afford asks for confirmation and then the server; one the player cannot afford opens the coin shop. On success
/// the price is spent and the rewards credited and shown; a refusal shows "notif-IAP-failed" and spends nothing.
/// </summary>
public sealed class DailyDealLayoutElementController : Component
{
    public const string ConfirmModalId = "choice-general";
    public const string FailedModalId = "notif-IAP-failed";

    [Inject] private DailyDealService _service = null!;
    [Inject] private PlayerStateDataMutator _playerStateDataMutator = null!;
    [Inject] private RewardClaimerSystem _claimer = null!;
    [Inject] private BookKeepingRewardData _rewards = null!;
    [Inject] private RewardSpriteData _rewardSpriteData = null!;
    [Inject] private UIEvent _uiEvent = null!;

    public Button? purchaseButton { get; set; }
    public GameObject? purchaseButtonContainer { get; set; }
    public Image? freeIcon { get; set; }
    public Image? paidIcon { get; set; }
    public Text? freeCoinText { get; set; }
    public Text? priceText { get; set; }
    public GameObject? freePanel { get; set; }
    public GameObject? paidPanel { get; set; }
    public GameObject? hotPanel { get; set; }
    public GameObject? freeContainer { get; set; }
    public GameObject? paidContainer { get; set; }
    public GameObject? hotBanner { get; set; }
    public GameObject? checkMark { get; set; }
    public GameObject? rewardContainer { get; set; }
    public string? rewardTemplate { get; set; }
    public float rewardWidth { get; set; } = 130f;
    public float rewardHeight { get; set; } = 160f;

    public DailyDealData? deal { get; private set; }

    protected override void OnEnable() => purchaseButton?.OnClick.AddListener(OnPurchaseClicked);

    protected override void OnDisable() => purchaseButton?.OnClick.RemoveListener(OnPurchaseClicked);

    public void SetDeal(DailyDealData data) => deal = data;

    public void SetEnabledObject()
    {
        if (deal is null) return;
        var free = deal.dealData.IsFree;
        var hot = deal.dealData.isHot;
        // Hot outranks free and paid for the panel, so one of the three is chosen; the containers
        // and texts still follow free or paid. A free hot deal shows hotPanel and hotBanner
        // together with freeContainer and freeCoinText.
        freePanel?.SetActive(free && !hot);
        freeContainer?.SetActive(free);
        freeCoinText?.GameObject.SetActive(free);
        paidPanel?.SetActive(!free && !hot);
        paidContainer?.SetActive(!free);
        priceText?.GameObject.SetActive(!free);
        hotPanel?.SetActive(hot);
        hotBanner?.SetActive(hot);
        if (purchaseButton is not null) purchaseButton.Interactable = !deal.isPurchased;
        purchaseButtonContainer?.SetActive(!deal.isPurchased);
        checkMark?.SetActive(deal.isPurchased);
    }

    public void SetRewardData()
    {
        if (deal is null) return;
        var detail = deal.dealData;
        if (detail.IsFree)
        {
            // The free look shows one number, the sum of the COIN rewards: COIN 50, COIN 20 and a
            // reward of another type give "70". The pattern also passes over null entries.
            var coins = 0;
            foreach (var reward in detail.dailyDealRewardList)
                if (reward is { rewardType: IAPPrizeType.COIN }) coins += reward.amount;
            if (freeCoinText is not null) freeCoinText.Value = coins.ToString(CultureInfo.InvariantCulture);
            return;
        }
        if (priceText is not null) priceText.Value = detail.coinCost.ToString(CultureInfo.InvariantCulture);
        if (rewardContainer is null || rewardTemplate is null) return;
        DailyElements.Rewards(rewardContainer, rewardTemplate, _rewardSpriteData.ConvertRewardsToRewardViewDatas(detail.dailyDealRewardList), rewardWidth, rewardHeight);
    }

    public void SetSpriteIcon(DailyDealData data, DailyDealSpriteData? icons)
    {
        if (icons is null) return;
        // Two independent choices: free or paid picks the image to fill, hot or normal picks the
        // sprite put in it.
        var icon = data.dealData.IsFree ? freeIcon : paidIcon;
        if (icon is not null) icon.Sprite = data.dealData.isHot ? icons.spriteHot : icons.spriteNormal;
    }

    private void OnPurchaseClicked()
    {
        // Stops on no deal or a purchased one. The local keeps the clicked deal for the callbacks,
        // whatever the field holds by then.
        if (deal is not { isPurchased: false } wanted) return;
        if (!wanted.dealData.IsFree && !_playerStateDataMutator.IsCoinEnough(wanted.dealData.coinCost))
        {
            _uiEvent.TriggerChangeActiveState(EnumButtonBehavior.GoToState, EnumState.IAP_Shop);
            return;
        }
        // Disabled before the dialog opens so a second click cannot start another purchase;
        // KeepOnOffer and Refused enable it again.
        SetButtonUsable(false);
        _uiEvent.TriggerChangeActiveState(EnumButtonBehavior.GoToState, EnumState.Modal, new ModalStruct(ConfirmModalId, () => Purchase(wanted), KeepOnOffer, KeepOnOffer));
    }

    // The dialog goes by itself; the state it opened is the caller's to leave.
    private void PopDialog() => _uiEvent.TriggerChangeActiveState(EnumButtonBehavior.PopState, EnumState.None);

    private void KeepOnOffer()
    {
        PopDialog();
        SetButtonUsable(true);
    }

    private void Purchase(DailyDealData wanted)
    {
        PopDialog();
        _uiEvent.ShowModal(EnumState.Transition_BlockerModal);
        // Nothing is spent or credited until the success callback runs.
        _service.PurchaseDailyDeal(wanted.id, _ => Bought(wanted), _ => Refused());
    }

    private void Bought(DailyDealData wanted)
    {
        _uiEvent.CloseModal();
        var detail = wanted.dealData;
        // A free deal spends 0 whatever its coinCost says.
        _playerStateDataMutator.UseCoin(detail.IsFree ? 0 : detail.coinCost, AnalyticsConst.CoinUsageGoal.COIN_DEAL);
        _claimer.ClaimRewardList(detail.dailyDealRewardList);
        // Title and reward views are stored before the state change below, so they are in place
        // when the reward state is entered.
        _rewards.SetRewardTitle(RewardTitleTerm);
        _rewards.SetRewardViewData(_rewardSpriteData.ConvertRewardsToRewardViewDatas(detail.dailyDealRewardList));
        _uiEvent.TriggerChangeActiveState(EnumButtonBehavior.GoToState, EnumState.MainMenu_Reward);
    }

    private void Refused()
    {
        _uiEvent.CloseModal();
        _uiEvent.TriggerChangeActiveState(EnumButtonBehavior.GoToState, EnumState.Modal, new ModalStruct(FailedModalId, null, null, null));
        if (!IsDestroyed) SetButtonUsable(true);
    }

    private void SetButtonUsable(bool usable)
    {
        // A server answer can arrive after a new list has destroyed this element, so its button is
        // then left untouched.
        if (purchaseButton is not null && !IsDestroyed) purchaseButton.Interactable = usable;
    }

    public const string RewardTitleTerm = ZORConstants.RewardTitle.Reward;
}
