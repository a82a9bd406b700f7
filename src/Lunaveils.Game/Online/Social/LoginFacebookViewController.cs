using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Online;

/// <summary>
/// What the social-network buttons of the splash menu and the settings window do: link the account (the first
/// link of an account is rewarded once; any other link checks the cloud save for a conflict), or, once the player
/// confirms, unlink it and carry on with the account alone. The social network signs the player in through the
/// scene's sign-in window while this links; a sign-in the player cancels is told as cancelled, not as a lost connection.
/// </summary>
public sealed class LoginFacebookViewController : Component
{
    public const string NoConnectionModalId = "notif-no-connection";
    public const string ConfirmLogoutModalId = "confirm-logout";
    public const string CancelledModalId = "notif-login-cancelled";
    public const string CancelledTerm = "UI-new/modal/" + CancelledModalId;

    [Inject] private SignalBus _signals = null!;
    [Inject] private UIEvent _uiEvent = null!;
    [Inject] private ICloudSaveService _cloudSaveService = null!;
    [Inject] private RewardClaimerSystem _rewardClaimerSystem = null!;
    [Inject] private RewardSpriteData rewardSpriteData = null!;
    [Inject] private GameConfigGetter _gameConfigGetter = null!;
    [Inject] private BookKeepingRewardData bookKeepingRewardData = null!;
    [Inject] private PlayerDataManager playerDataManager = null!;
    [Inject] private SocialSignInWindowPrompt _signIn = null!;

    private IDisposable? _listening;

    private OVAuth? Auth => OVAuth.Instance(World);

    protected override void OnEnable() => _listening = _signals.Subscribe<GlobalSignal.LoginFacebookSignal>(_ => OnFacebookButtonClick());

    protected override void OnDisable()
    {
        _listening?.Dispose();
        _listening = null;
    }

    public void OnFacebookButtonClick()
    {
        if (Auth is { IsFacebookLoggedIn: true }) LogoutFacebook();
        else LoginFacebook();
    }

    public void LoginFacebook()
    {
        _uiEvent.ShowModal(EnumState.Transition_BlockerModal);
        if (Auth is not { } auth)
        {
            Failed("Login failed");
            return;
        }
        // The sign-in window hides the blocker while the player types; the blocker comes back as the link goes on.
        var armed = _signIn.Arm(() => _uiEvent.ShowModal(EnumState.Transition_BlockerModal));
        auth.LoginWithFacebook(result =>
        {
            armed.Dispose();
            if (result is null) World.Log.Error("FB Login result is null");
            if (result is not { IsSuccess: true })
            {
                if (_signIn.WasCancelled) Cancelled();
                else Failed("Login failed");
                return;
            }
            if (result.IsFirstLogin)
            {
                _uiEvent.CloseModal();
                ClaimFirstFacebookLinkReward();
                return;
            }
            _cloudSaveService.CheckDataConflict(conflict =>
                CloudSaveDataHelper.ResolveDataConflict(conflict, _cloudSaveService, _uiEvent, _uiEvent.CloseModal, playerDataManager));
        });
    }

    /// <summary>Credits the configured link reward and shows it; the back-end marks only an account's first link, so it comes once.</summary>
    public void ClaimFirstFacebookLinkReward()
    {
        var rewards = _gameConfigGetter.GameConfig_Rewards_GetFirstFacebookLinkRewards();
        _rewardClaimerSystem.ClaimRewardList(rewards);
        bookKeepingRewardData.SetRewardTitle(ZORConstants.RewardTitle.ConnectionSuccessful);
        bookKeepingRewardData.SetRewardViewData(rewardSpriteData.ConvertRewardsToRewardViewDatas(rewards));
        _uiEvent.TriggerChangeActiveState(EnumButtonBehavior.GoToState, EnumState.MainMenu_Reward);
        _signals.Fire(new GlobalSignal.GetRewardSignal());
    }

    public void LogoutFacebook()
        => _uiEvent.TriggerChangeActiveState(EnumButtonBehavior.GoToState, EnumState.Modal, new ModalStruct(ConfirmLogoutModalId, ConfirmedLogout, null, null));

    private void ConfirmedLogout()
    {
        _uiEvent.ShowModal(EnumState.Transition_BlockerModal);
        if (Auth is not { } auth)
        {
            Failed("Logout failed");
            return;
        }
        auth.LogoutFacebook(result =>
        {
            if (result is not { IsSuccess: true })
            {
                Failed("Logout failed");
                return;
            }
            World.Log.Info("Player logged out of facebook");
            _uiEvent.CloseModal();
            auth.Login();
        });
    }

    private void Cancelled()
    {
        _uiEvent.CloseModal();
        _uiEvent.TriggerChangeActiveState(EnumButtonBehavior.GoToState, EnumState.Modal, new ModalStruct(CancelledModalId, null, null, null));
        World.Log.Info("Login cancelled");
    }

    private void Failed(string line)
    {
        _uiEvent.CloseModal();
        _uiEvent.TriggerChangeActiveState(EnumButtonBehavior.GoToState, EnumState.Modal, new ModalStruct(NoConnectionModalId, null, null, null));
        World.Log.Warning(line);
    }
}
