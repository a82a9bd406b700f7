using System.Collections;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;

namespace Orvani.Lunaveils.UI;

/// <summary>
/// The one entry point through which code changes what a scene's UI shows: requests become UI signals, and
/// the device back key becomes <see cref="PlayerBackButtonSignal"/>, at most once per throttle interval.
/// </summary>
public sealed class UIEvent : Component
{
    public const string ModalStructRequiredError = "UI Event: parameter \"modalStruct\" is required to go to Modal State";

    [Inject] private SignalBus _signals = null!;
    [Inject] private UIModalSettings _modalSettings = null!;

    public bool isBackButtonReady { get; private set; } = true;

    public float backButtonThrottleSeconds { get; set; } = 0.2f;

    /// <summary>Changes the active state; a Modal target needs a request naming a dialog that can be shown.</summary>
    public void TriggerChangeActiveState(EnumButtonBehavior behavior, EnumState state, ModalStruct modalStruct = default)
    {
        if (state != EnumState.Modal)
        {
            _signals.Fire(new ChangeStateSignal(behavior, state));
            return;
        }
        if (string.IsNullOrEmpty(modalStruct.modalId))
        {
            World.Log.Error(ModalStructRequiredError);
            return;
        }
        // A request that would show no dialog must not leave the UI sitting in an empty Modal state.
        var reason = _modalSettings.WhyNoDialog(modalStruct.modalId);
        if (reason is not null)
        {
            World.Log.Error("UI Event: cannot go to Modal State: " + reason);
            return;
        }
        _signals.Fire(new ChangeStateSignal(behavior, EnumState.Modal));
        _signals.Fire(new SetModalSignal(modalStruct));
    }

    public void ShowModal(EnumState state) => _signals.Fire(new ShowModalSignal(state));

    public void CloseModal() => _signals.Fire(new CloseModalSignal());

    /// <summary>Shows one state's windows without a state change.</summary>
    public void ShowUIOnly(EnumState state) => _signals.Fire(new ShowUISignal(state));

    public void HideUIOnly(EnumState state) => _signals.Fire(new HideUISignal(state));

    public void TriggerChangeActiveWindow(bool shouldAffectInteractable) => _signals.Fire(new ChangeWindowSignal(shouldAffectInteractable));

    public void TriggerChangeActiveTab(UITabBehaviour tab) => _signals.Fire(new ChangeTabSignal(tab));

    public void TriggerSetMainCanvasVsibility(bool isVisible) => _signals.Fire(new SetMainCanvasVisibilitySignal(isVisible));

    protected override void Update()
    {
        if (Input.BackKeyReleased && isBackButtonReady) StartSequence(BackButton());
    }

    private IEnumerator BackButton()
    {
        isBackButtonReady = false;
        // A failing listener must not leave the key dead: the wait below still runs.
        try { _signals.Fire(new PlayerBackButtonSignal()); }
        catch (Exception e) { World.Log.Exception(e, "Back key"); }
        yield return Wait.RealSeconds(backButtonThrottleSeconds);
        isBackButtonReady = true;
    }

    protected override void OnDisable() => isBackButtonReady = true;
}
