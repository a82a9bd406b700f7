/*
 * Shows the products of the coin shop as cells, filled from a view model by Setup. While enabled a
 * cell listens for taps and language changes; the tap goes out as an event with the cell, and a
 * language change rewrites the banner text. For an entrance, PrepareForAnimate hides the cell's
 * animated object and AnimateShow brings it back. The bundle cell builds on the same Setup and
 * adds a title and a row of its other prizes.
 */
using System.Globalization;
using Lunaveils.Engine.Animation;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.Localisation;

namespace Orvani.Lunaveils.Shop;

/// <summary>
/// One product cell of the coin shop: its price, its coin amount (plain, or with the coin bonus beside the plain
/// one struck through), its banner and picture. A tap raises <see cref="OnClickedEvent"/> with the cell.
/// </summary>
public class CoinShopViewController : PrefabBasedMono
{
    public const string ANIMATE_KEY_TRIGGER_ENTER = "Trigger-Enter";
    public const string ANIMATE_KEY_TRIGGER_EXIT = "Trigger-Exit";

    private static readonly NumberFormatInfo nfi = NumberFormat();

    [Inject] private IAPPrizeGetter _iapPrizeGetter = null!;
    [Inject] private MultiplierSystem _multiplierSystem = null!;
    [Inject] private SignalBus _signals = null!;
    [Inject] protected LocalizationWrapper _localization = null!;

    /// <summary>
    /// Null while disabled, and also when the scene does not declare the language signal.
    /// </summary>
    private IDisposable? _languageWatch;

    public Button? button { get; set; }
    public Text iapPriceText { get; set; } = null!;
    public GameObject? banner { get; set; }
    public Text? bannerText { get; set; }
    public Image? image { get; set; }
    public Image? bannerPanel { get; set; }
    public Animator animator { get; set; } = null!;
    public GameObject? normalPanel { get; set; }
    public GameObject? specialPanel { get; set; }
    public Text? iapNormalRewardText { get; set; }
    public Text? iapOriginRewardText { get; set; }
    public Text? iapBonusRewardText { get; set; }

    public IAPShopItemViewModel model { get; private set; } = new();

    public string IapID => model.IapID;
    public IAPPrize[] IapPrizes => model.IapPrizes;

    /// <summary>Raised with the cell when the player taps it.</summary>
    public event Action<CoinShopViewController>? OnClickedEvent;

    /// <summary>
    /// Adds what OnDisable removes, so a cell that is hidden and shown again still raises one event
    /// for each tap.
    /// </summary>
    protected override void OnEnable()
    {
        button?.OnClick.AddListener(Clicked);
        if (_signals.IsDeclared<OnLocalizeSignal>()) _languageWatch = _signals.Subscribe<OnLocalizeSignal>(_ => RefreshBanner());
    }

    protected override void OnDisable()
    {
        button?.OnClick.RemoveListener(Clicked);
        _languageWatch?.Dispose();
        _languageWatch = null;
    }

    public virtual void Setup(IAPShopItemViewModel model)
    {
        this.model = model;
        iapPriceText.Value = model.LocalPrice ?? "";

        var bonus = _multiplierSystem.IsMultiplierExists(MultiplierTargetKey.IAP_COIN);
        normalPanel?.SetActive(!bonus);
        specialPanel?.SetActive(bonus);
        // The first prize alone decides the amount texts. With no prizes, or another kind in first
        // place, all three show "0".
        var prize = model.IapPrizes.Length > 0 ? model.IapPrizes[0] : null;
        var coins = prize is { RewardType: IAPPrizeType.COIN };
        SetText(iapOriginRewardText, coins ? FormatRewardPrice(prize!, false) : "0");
        SetText(iapNormalRewardText, coins ? FormatRewardPrice(prize!, false) : "0");
        SetText(iapBonusRewardText, coins ? FormatRewardPrice(prize!, true) : "0");

        banner?.SetActive(model.HasBanner);
        RefreshBanner();
        // A model without a picture leaves the sprite that is already there, here and on the next
        // line.
        if (model.HasBannerPanelImage && bannerPanel is not null) bannerPanel.Sprite = ShopArt.SpriteOf(model.BannerPanelImage);
        if (model.Image is not null && image is not null) image.Sprite = ShopArt.SpriteOf(model.Image);
    }

    /// <summary>The prize's amount (with the coin bonus when asked), digit groups split by blanks: "1 200", "950".</summary>
    public string FormatRewardPrice(IAPPrize prize, bool useBonus)
    {
        var amount = useBonus ? _iapPrizeGetter.GetAmount(prize) : prize.Amount;
        // With no decimals and en-US commas 1234567 becomes "1,234,567", and the replacement makes
        // it "1 234 567".
        return amount.ToString("N", nfi).Replace(",", " ");
    }

    /// <summary>Before the cells play: a cell about to enter is hidden until its turn.</summary>
    public void PrepareForAnimate(bool show)
    {
        // Does nothing for an exit, since a cell about to leave has to stay visible until its
        // animation plays.
        if (show) animator.GameObject.SetActive(false);
    }

    public void AnimateShow(bool show)
    {
        if (!show)
        {
            animator.SetTrigger(ANIMATE_KEY_TRIGGER_EXIT);
            return;
        }
        OnShow();
        // Activated before the trigger is set, because PrepareForAnimate may have switched the
        // object off.
        animator.GameObject.SetActive(true);
        animator.SetTrigger(ANIMATE_KEY_TRIGGER_ENTER);
    }

    public void OnShow() => RefreshBanner();

    /// <summary>
    /// Runs on setup, on show and on a language change, so the text follows the current language.
    /// Without a banner the old text is left alone.
    /// </summary>
    private void RefreshBanner()
    {
        if (bannerText is not null && model.HasBanner) bannerText.Value = _localization.GetTranslation(model.BannerText, parse: true);
    }

    private void Clicked() => OnClickedEvent?.Invoke(this);

    private static void SetText(Text? text, string value)
    {
        if (text is not null) text.Value = value;
    }

    private static NumberFormatInfo NumberFormat()
    {
        // The culture's own format is read-only and setting its digits would throw; the clone can
        // be changed.
        var format = (NumberFormatInfo)CultureInfo.GetCultureInfo("en-US").NumberFormat.Clone();
        format.NumberDecimalDigits = 0;
        return format;
    }
}

/// <summary>The long cell of a bundle: its title and a row of its prizes other than coins, which show in the amount texts.</summary>
public sealed class BundleShopViewController : CoinShopViewController
{
    [Inject] private RewardSpriteData _rewardSpriteData = null!;

    public Text? textTitle { get; set; }
    public string? rewardLayoutElementPrefab { get; set; }
    public GameObject? rewardParent { get; set; }

    public override void Setup(IAPShopItemViewModel model)
    {
        // The base goes first, as it stores the model and fills the price, amounts and banner.
        base.Setup(model);
        if (textTitle is not null) textTitle.Value = _localization.GetIAPTitleTranslation(model.IapID);
        if (rewardLayoutElementPrefab is null || rewardParent is null || model.IapPrizes.Length == 0) return;
        var children = rewardParent.Children;
        // Goes backwards, so removing a child does not shift the indexes still to be visited. This
        // clears the row of an earlier Setup.
        for (var i = children.Count - 1; i >= 0; i--) World.DestroyImmediate(children[i]);
        // Converted with the coins included, so items and prizes share one index. For a coin prize
        // followed by two others, the elements made take items 1 and 2.
        var items = _rewardSpriteData.ConvertRewardsToRewardViewDatas(model.IapPrizes);
        var made = new List<GameObject>();
        for (var i = 0; i < model.IapPrizes.Length; i++)
        {
            if (model.IapPrizes[i].RewardType == IAPPrizeType.COIN) continue;
            // Made through the scene's container, so the element gets its injections.
            var element = World.Templates.Instantiate(rewardLayoutElementPrefab, rewardParent);
            element.GetComponent<DayCompleteRewardViewController>()?.SetReward(items[i]);
            made.Add(element);
        }
        // Laid out after the loop, when the number of elements is known.
        ShopLayout.Row(made, rewardParent);
    }
}
