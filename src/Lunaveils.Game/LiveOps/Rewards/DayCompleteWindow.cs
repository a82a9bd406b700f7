using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.UI;
using R3;

namespace Orvani.Lunaveils.LiveOps;

/// <summary>The day-complete window's parts: its tap-to-continue button and the container and template of its rewards.</summary>
public sealed class DayCompleteView : PrefabBasedMono
{
    public const string TemplateId = "LiveOps/Window/DayComplete";

    public Button? buttonTapToContinue { get; set; }
    public string elementTemplate { get; set; } = LiveOpsWindowViews.RewardElement;
    public GameObject? elementContainer { get; set; }

    public event Action? OnButtonTapToContinueClicked;

    public int elementCount => elementContainer?.Children.Count ?? 0;

    protected override void OnEnable() => buttonTapToContinue?.OnClick.AddListener(Raise);

    protected override void OnDisable() => buttonTapToContinue?.OnClick.RemoveListener(Raise);

    private void Raise() => OnButtonTapToContinueClicked?.Invoke();
}

/// <summary>
/// The day-complete window (UI state MainMenu_DayComplete): the rewards of the finished day from
/// <see cref="BookKeepingRewardData"/>; continuing goes to MainMenu_NewDay, where the estate moves on to the next day.
/// </summary>
public sealed class DayCompleteViewController : Component
{
    [Inject] private BookKeepingRewardData _rewards = null!;
    [Inject] private UIEvent _uiEvent = null!;

    private IDisposable? _subscription;

    public DayCompleteView? view { get; set; }

    protected override void OnEnable()
    {
        view ??= GetComponent<DayCompleteView>();
        if (view is null) return;
        var shown = view;
        _subscription = _rewards.dayCompleteRewardViewData.ObserveCountChanged(notifyCurrentCount: true).Subscribe(_ =>
        {
            if (shown.elementContainer is { } container) RewardElements.Rebuild(container, _rewards.dayCompleteRewardViewData, shown.elementTemplate);
        });
        shown.OnButtonTapToContinueClicked += Continue;
    }

    protected override void OnDisable()
    {
        _subscription?.Dispose();
        _subscription = null;
        if (view is not null) view.OnButtonTapToContinueClicked -= Continue;
    }

    private void Continue() => _uiEvent.TriggerChangeActiveState(EnumButtonBehavior.GoToState, EnumState.MainMenu_NewDay);
}
