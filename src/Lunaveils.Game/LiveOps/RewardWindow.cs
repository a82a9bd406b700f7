using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.UI;
using R3;

namespace Orvani.Lunaveils.LiveOps;

/// <summary>One reward in a reward window: its picture and its amount.</summary>
public sealed class DayCompleteRewardView : PrefabBasedMono
{
    public Image? rewardImage { get; set; }
    public Text? rewardAmountText { get; set; }

    public override void Reset()
    {
        rewardImage ??= GetComponentByChildName<Image>("Icon");
        rewardAmountText ??= GetComponentByChildName<Text>("Amount");
    }
}

/// <summary>Puts one reward into its element.</summary>
public sealed class DayCompleteRewardViewController : Component
{
    public DayCompleteRewardView? view { get; set; }

    public IRewardViewData? reward { get; private set; }

    public void SetReward(IRewardViewData data)
    {
        reward = data;
        view ??= GetComponent<DayCompleteRewardView>();
        if (view?.rewardImage is { } image) image.Sprite = data.RewardSprite;
        if (view?.rewardAmountText is { } text) text.Value = data.RewardAmount;
    }
}

/// <summary>The rows of reward elements the reward windows show, rebuilt from their list.</summary>
public static class RewardElements
{
    public const float ElementWidth = 240f;
    public const float ElementHeight = 300f;

    /// <summary>Destroys the container's elements, last to first, then makes one per item, in order.</summary>
    public static void Rebuild(GameObject container, IReadOnlyList<IRewardViewData> items, string template)
    {
        var children = container.Children;
        for (var i = children.Count - 1; i >= 0; i--) container.World.DestroyImmediate(children[i]);
        var made = new List<GameObject>(items.Count);
        for (var i = 0; i < items.Count; i++)
        {
            var element = container.World.Templates.Instantiate(template, container);
            element.GetComponent<DayCompleteRewardViewController>()?.SetReward(items[i]);
            made.Add(element);
        }
        var width = container.GetComponent<RectTransform>()?.SizeDelta.X ?? ElementWidth * 3;
        UIKit.Row(made, ElementWidth + 12f, ElementHeight, width);
    }
}

/// <summary>The reward window's parts: the title, the element container and template, and the tap-to-continue button.</summary>
public sealed class RewardWindowView : PrefabBasedMono
{
    public const string TemplateId = "LiveOps/Window/Reward";
    public const string ClaimTerm = "UI-new/reward/button/claim";

    public Text? title { get; set; }
    public GameObject? elementContainer { get; set; }
    public string elementTemplate { get; set; } = LiveOpsWindowViews.RewardElement;
    public Button? buttonTapToContinue { get; set; }

    public event Action? OnTapToContinueClicked;

    /// <summary>The reward elements now shown.</summary>
    public int elementCount => elementContainer?.Children.Count ?? 0;

    protected override void OnEnable() => buttonTapToContinue?.OnClick.AddListener(Raise);

    protected override void OnDisable() => buttonTapToContinue?.OnClick.RemoveListener(Raise);

    private void Raise() => OnTapToContinueClicked?.Invoke();
}

/// <summary>
/// The reward window (UI state MainMenu_Reward): the title and the rewards of <see cref="BookKeepingRewardData"/>,
/// rebuilt whenever the number of rewards changes; its tap-to-continue button, shown while the record allows it,
/// returns to the state before.
/// </summary>
public sealed class RewardWindowViewController : Component
{
    [Inject] private BookKeepingRewardData _rewards = null!;
    [Inject] private UIEvent _uiEvent = null!;

    private readonly CompositeDisposable _subscriptions = new();

    public RewardWindowView? view { get; set; }

    protected override void OnEnable()
    {
        view ??= GetComponent<RewardWindowView>();
        if (view is null) return;
        var shown = view;
        _subscriptions.Add(_rewards.rewardTitle.Subscribe(t =>
        {
            if (shown.title is { } text) text.Value = t;
        }));
        _subscriptions.Add(_rewards.rewardViewData.ObserveCountChanged(notifyCurrentCount: true).Subscribe(_ =>
        {
            _rewards.rewardBlockerEnabled.Value = true;
            if (shown.elementContainer is { } container) RewardElements.Rebuild(container, _rewards.rewardViewData, shown.elementTemplate);
        }));
        _subscriptions.Add(_rewards.rewardBlockerEnabled.Subscribe(on => shown.buttonTapToContinue?.GameObject.SetActive(on)));
        shown.OnTapToContinueClicked += Continue;
    }

    protected override void OnDisable()
    {
        _subscriptions.Clear();
        if (view is not null) view.OnTapToContinueClicked -= Continue;
    }

    private void Continue() => _uiEvent.TriggerChangeActiveState(EnumButtonBehavior.PopState, EnumState.None);
}
