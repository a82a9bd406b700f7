using Lunaveils.Engine.DI;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.UI;
using R3;

namespace Orvani.Lunaveils.Online;

/// <summary>
/// The settings' button that signs in to, or out of, the platform game service. Its two looks go with its two
/// actions: signed in (toggle on, a press signs out) and signed out (toggle off, a press signs in). The look follows
/// the service each time the settings are asked for, when the view is enabled, after every sign-in answer, and at
/// once after a sign-out, which also sets the player's signed-out mark.
/// </summary>
public sealed class GpgsButtonViewController : PrefabBasedMono
{
    [Inject] private AppStoreServices appStoreServices = null!;
    [Inject] private SignalBus changeStateSignal = null!;
    [Inject] private PlayerStateDataMutator playerStateDataMutator = null!;

    private IDisposable? _stateSubscription;
    private Action? onClickDelegate;

    public Button? button { get; set; }

    /// <summary>The two-state look: on = signed in.</summary>
    public ActivateObjectOnToggle? gpgsToggle { get; set; }

    /// <summary>Whether the look shows the player signed in.</summary>
    public bool ShowsSignedIn { get; private set; }

    public override void Reset() { }

    protected override void OnEnable()
    {
        _stateSubscription = changeStateSignal.Subscribe<ChangeStateSignal>(OnChangeState);
        button?.OnClick.AddListener(OnPress);
        // Before the first request of the settings the button already does what its look says.
        Refresh();
    }

    protected override void OnDisable()
    {
        _stateSubscription?.Dispose();
        _stateSubscription = null;
        button?.OnClick.RemoveListener(OnPress);
    }

    private void OnChangeState(ChangeStateSignal signal)
    {
        if (signal.State == EnumState.Settings) Refresh();
    }

    private void Refresh()
    {
        if (appStoreServices.IsSignedIn) SetToLoggedIn();
        else SetToLoggedOut();
    }

    public void SetToLoggedIn()
    {
        ShowsSignedIn = true;
        gpgsToggle?.SetToggle(true);
        onClickDelegate = SignOut;
    }

    public void SetToLoggedOut()
    {
        ShowsSignedIn = false;
        gpgsToggle?.SetToggle(false);
        onClickDelegate = SignIn;
    }

    private void OnPress() => onClickDelegate?.Invoke();

    private void SignIn() => appStoreServices.SignIn().Subscribe(_ =>
    {
        if (!IsDestroyed) Refresh();
    });

    private void SignOut()
    {
        appStoreServices.SignOut();
        playerStateDataMutator.SetSignOutGoogleServiceValue(true);
        SetToLoggedOut();
    }
}
