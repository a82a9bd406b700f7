using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.UI;

namespace Orvani.Lunaveils.UI;

/// <summary>A button that changes the UI state without code of its own: a go-to (or push) of its target, or a pop.</summary>
public sealed class UIButtonBehaviour : Component
{
    [Inject] private UIEvent _UIEvent = null!;
    [Inject] private BookKeepingUiData bookKeepingUiData = null!;

    public Button? button { get; set; }
    public EnumButtonBehavior stateTransitionBehavior { get; set; }
    public EnumState targetState { get; set; }
    public bool isRefNull { get; private set; }

    protected override void Awake()
    {
        button ??= GetComponent<Button>();
        isRefNull = button is null;
    }

    protected override void OnEnable() => button?.OnClick.AddListener(OnClick);

    protected override void OnDisable() => button?.OnClick.RemoveListener(OnClick);

    /// <summary>A push is sent as a go-to; a Modal target has no request here and is refused by the event entry point.</summary>
    public void OnClick()
    {
        if (bookKeepingUiData is not { IsInteractable: true } || _UIEvent is null) return;
        switch (stateTransitionBehavior)
        {
            case EnumButtonBehavior.PushState:
            case EnumButtonBehavior.GoToState:
                _UIEvent.TriggerChangeActiveState(EnumButtonBehavior.GoToState, targetState);
                break;
            case EnumButtonBehavior.PopState:
                _UIEvent.TriggerChangeActiveState(EnumButtonBehavior.PopState, EnumState.None);
                break;
        }
    }
}
