using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.UI;
using R3;

namespace Orvani.Lunaveils.LiveOps;

/// <summary>Makes the template's elements in a container, destroying what it held first.</summary>
internal static class DailyElements
{
    public static void Clear(GameObject container)
    {
        var children = container.Children;
        for (var i = children.Count - 1; i >= 0; i--) container.World.DestroyImmediate(children[i]);
    }

    /// <summary>One reward element per reward, in a centred row.</summary>
    public static void Rewards(GameObject container, string template, IReadOnlyList<IRewardViewData> items, float width, float height)
    {
        Clear(container);
        var made = new List<GameObject>(items.Count);
        foreach (var item in items)
        {
            var element = container.World.Templates.Instantiate(template, container);
            element.GetComponent<DayCompleteRewardViewController>()?.SetReward(item);
            made.Add(element);
        }
        var room = container.GetComponent<RectTransform>()?.SizeDelta.X ?? width * items.Count;
        UIKit.Row(made, width, height, room, gap: 6f);
    }
}

/// <summary>The calendar window's parts: the small-day templates (used in turn), the large-day template and their slots.</summary>
public sealed class DailyRewardWindowView : PrefabBasedMono
{
    public string[] smallDayTemplates { get; set; } = [];
    public string? largeDayTemplate { get; set; }
    public GameObject? smallDaySlot { get; set; }
    public GameObject? largeDaySlot { get; set; }
    public Button? claimButton { get; set; }
    public Button? blockerButton { get; set; }

    /// <summary>Width and height of a small day's cell, for the grid.</summary>
    public float smallDayWidth { get; set; } = 250f;
    public float smallDayHeight { get; set; } = 300f;
    public int smallDayColumns { get; set; } = 3;

    /// <summary>
    /// Lays out a calendar: the days before the last in the small-day slot, each from small-day template i modulo
    /// their number, the last day from the large template in its slot; a day without a template or slot is skipped.
    /// </summary>
    public void SetData(DailyRewardResultData result)
    {
        if (smallDaySlot is not null) DailyElements.Clear(smallDaySlot);
        if (largeDaySlot is not null) DailyElements.Clear(largeDaySlot);
        var days = result.dayRewardList ?? [];
        var smalls = new List<GameObject>(days.Count);
        for (var i = 0; i < days.Count; i++)
        {
            var last = i == days.Count - 1;
            var template = last ? largeDayTemplate : smallDayTemplates.Length > 0 ? smallDayTemplates[i % smallDayTemplates.Length] : null;
            var slot = last ? largeDaySlot : smallDaySlot;
            if (template is null || slot is null) continue;
            var element = World.Templates.Instantiate(template, slot);
            if (!last) smalls.Add(element);
            if (element.GetComponent<DailyRewardLayoutElementViewController>() is not { } day) continue;
            day.SetDay(i + 1);
            day.SetData(days[i]);
            day.SetAsClaimTarget(i == result.claimTarget);
        }
        Grid(smalls);
    }

    private void Grid(List<GameObject> cells)
    {
        var columns = Math.Max(1, smallDayColumns);
        var rows = (cells.Count + columns - 1) / columns;
        for (var i = 0; i < cells.Count; i++)
        {
            var row = i / columns;
            var inRow = Math.Min(columns, cells.Count - row * columns);
            var col = i % columns;
            var x = (col - (inRow - 1) / 2f) * (smallDayWidth + 18f);
            var y = (row - (rows - 1) / 2f) * (smallDayHeight + 18f);
            cells[i].GetComponent<RectTransform>()?.Place(new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(smallDayWidth, smallDayHeight), new System.Numerics.Vector2(x, y));
        }
    }
}

/// <summary>Softly pulses what it holds while it is switched on: the calendar's day that was just claimed.</summary>
public sealed class DailyRewardTargetPulse : Component
{
    public CanvasGroup? glow { get; set; }

    public bool isOn { get; private set; }

    public void Switch(bool on)
    {
        isOn = on;
        if (glow is not null) glow.GameObject.SetActive(on);
    }

    protected override void Update()
    {
        if (!isOn || glow is null) return;
        glow.Alpha = 0.55f + 0.45f * MathF.Sin((float)World.Time.UnscaledTime * 3.2f);
    }
}

/// <summary>One day of the calendar: its number, its rewards, and the opened or closed look.</summary>
public sealed class DailyRewardLayoutElementViewController : Component
{
    [Inject] private RewardSpriteData _rewardSpriteData = null!;

    public Text? dayText { get; set; }
    public GameObject? openedObject { get; set; }
    public GameObject? closedObject { get; set; }
    public GameObject? rewardContainer { get; set; }
    public string? rewardTemplate { get; set; }
    public DailyRewardTargetPulse? animator { get; set; }
    public float rewardWidth { get; set; } = 110f;
    public float rewardHeight { get; set; } = 130f;

    public int day { get; private set; }
    public bool isClaimTarget { get; private set; }

    public void SetDay(int number)
    {
        day = number;
        if (dayText is not null) dayText.Value = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void SetData(DailyRewardDayResultData? data)
    {
        if (data is null) return;
        SetIsClaimed(data.isClaimed);
        if (rewardTemplate is null || rewardContainer is null) return;
        DailyElements.Rewards(rewardContainer, rewardTemplate, _rewardSpriteData.ConvertRewardsToRewardViewDatas(data.rewards), rewardWidth, rewardHeight);
    }

    public void SetIsClaimed(bool claimed)
    {
        openedObject?.SetActive(claimed);
        closedObject?.SetActive(!claimed);
    }

    /// <summary>The day just claimed first shows closed, and its pulse runs.</summary>
    public void SetAsClaimTarget(bool target)
    {
        isClaimTarget = target;
        if (target) SetIsClaimed(false);
        animator?.Switch(target);
    }
}

/// <summary>
/// The daily-reward calendar (UI state DailyReward): it follows the last claim's calendar and lays it out again
/// each time its window becomes active. The claim button and the shade around the panel close it, and so does the
/// back key; however it closes, a calendar with a claimed day then shows that day's rewards (already credited) in
/// the reward window.
/// </summary>
public sealed class DailyRewardWindowViewController : Component
{
    [Inject] private BookKeepingDailyRewardData _record = null!;
    [Inject] private BookKeepingRewardData _rewards = null!;
    [Inject] private RewardSpriteData _rewardSpriteData = null!;
    [Inject] private UIEvent _uiEvent = null!;
    [Inject] private UIModel _uiModel = null!;
    [Inject] private SignalBus _signals = null!;

    private readonly CompositeDisposable _subscriptions = new();
    private UIWindowBehaviour? _window;

    public DailyRewardWindowView? view { get; set; }

    public DailyRewardResultData? current { get; private set; }

    protected override void OnEnable()
    {
        view ??= GetComponent<DailyRewardWindowView>();
        _window = GetComponent<UIWindowBehaviour>();
        if (_window is not null) _window.OnWindowActive_Evt += LayOut;
        _subscriptions.Add(_record.dailyRewardResultData.Subscribe(this, static (result, self) =>
        {
            self.current = result;
            self.LayOut();
        }));
        _subscriptions.Add(_signals.Subscribe<UIModelStateChangedSignal>(OnStateChanged));
        if (view?.claimButton is { } claim) claim.OnClick.AddListener(Close);
        if (view?.blockerButton is { } blocker) blocker.OnClick.AddListener(Close);
    }

    protected override void OnDisable()
    {
        _subscriptions.Clear();
        if (_window is not null) _window.OnWindowActive_Evt -= LayOut;
        if (view?.claimButton is { } claim) claim.OnClick.RemoveListener(Close);
        if (view?.blockerButton is { } blocker) blocker.OnClick.RemoveListener(Close);
    }

    private void LayOut()
    {
        if (current is { } result) view?.SetData(result);
    }

    public void Close() => _uiEvent.TriggerChangeActiveState(EnumButtonBehavior.PopState, EnumState.None);

    private void OnStateChanged(UIModelStateChangedSignal change)
    {
        if (change.ButtonBehavior != EnumButtonBehavior.PopState || _uiModel.prevState.Name != EnumState.DailyReward) return;
        if (current?.GetCurrentDayReward is { } day)
        {
            _rewards.SetRewardTitle(ZORConstants.RewardTitle.DailyReward);
            _rewards.SetRewardViewData(_rewardSpriteData.ConvertRewardsToRewardViewDatas(day.rewards));
            _uiEvent.TriggerChangeActiveState(EnumButtonBehavior.GoToState, EnumState.MainMenu_Reward);
        }
        _record.unseenDailyRewardResultData = null;
    }
}
