/*
 * Offers one rewarded video before a level and, once it is watched to its end, marks a bonus of
 * extra moves as pending. The view only turns button clicks into events and fills the bonus cell;
 * the controller on the same object subscribes to those events while enabled and decides what
 * happens. OK asks the ad system for a video, and OnResult takes the answer, where success, skip
 * and failure each lead somewhere else. Between the two, isWatching blocks every button of the
 * window.
 */
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Shop;

/// <summary>The booster watch-ads window's parts: its three buttons and the place of the bonus it offers.</summary>
public sealed class WatchAdsBoosterWindowView : Component
{
    public Button? buttonOK { get; set; }
    public Button? buttonCancel { get; set; }
    public Button? buttonClose { get; set; }
    public GameObject? offeredBonus { get; set; }
    /// <summary>The template of the bonus cell shown in <see cref="offeredBonus"/>.</summary>
    public string? boosterRvBonusPrefab { get; set; }

    public event Action? onButtonOkClicked;
    public event Action? onButtonCancelClicked;
    public event Action? onButtonCloseClicked;

    protected override void OnEnable()
    {
        // Named methods rather than lambdas, because RemoveListener in OnDisable must be given an
        // equal delegate to take the listener off again.
        buttonOK?.OnClick.AddListener(RaiseOk);
        buttonCancel?.OnClick.AddListener(RaiseCancel);
        buttonClose?.OnClick.AddListener(RaiseClose);
    }

    protected override void OnDisable()
    {
        buttonOK?.OnClick.RemoveListener(RaiseOk);
        buttonCancel?.OnClick.RemoveListener(RaiseCancel);
        buttonClose?.OnClick.RemoveListener(RaiseClose);
    }

    /// <summary>Shows one bonus cell of that kind and amount, in place of any shown before.</summary>
    public void SetRewardType(WinStreakRewardType type, int amount)
    {
        // Without a place or a template nothing is changed, so a cell already shown stays.
        if (offeredBonus is null || boosterRvBonusPrefab is null) return;
        var children = offeredBonus.Children;
        // Walks from the last child to the first, so that removing one does not shift the indexes
        // still to be visited.
        for (var i = children.Count - 1; i >= 0; i--) World.DestroyImmediate(children[i]);
        // The cell is found by its interface; a template without one is still shown but receives
        // no kind or amount.
        World.Templates.Instantiate(boosterRvBonusPrefab, offeredBonus, GameObject.Scene.Context).GetComponent<IWinStreakBonusCell>()?.SetData(type, amount);
    }

    private void RaiseOk() => onButtonOkClicked?.Invoke();

    private void RaiseCancel() => onButtonCancelClicked?.Invoke();

    private void RaiseClose() => onButtonCloseClicked?.Invoke();
}

/// <summary>
/// The booster watch-ads window (UI state WatchAds_Booster), opened from the pre-level window: one rewarded video
/// for extra moves in the next level. A video watched to its end makes the bonus pending; the level pays it out.
/// </summary>
public sealed class WatchAdsBoosterWindowViewController : Component
{
    /// <summary>
    /// Shares the id of the other watch-ads window, so both show the same failure modal.
    /// </summary>
    public const string AdsFailedModalId = WatchAdsWindowViewController.AdsFailedModalId;
    public const string WatchedLog = "Booster RV watch successful";

    [Inject] private AdsMainMenuSystem _adsMainMenuSystem = null!;
    [Inject] private GameConfigGetter _config = null!;
    [Inject] private PlayerStateDataMutator _playerStateDataMutator = null!;
    [Inject] private BookKeepingPlayerData _bookKeepingPlayerData = null!;
    [Inject] private LevelUIRequests _requests = null!;
    [Inject] private SignalBus _signals = null!;
    [Inject] private TimeProvider _clock = null!;

    private WatchAdsBoosterWindowView? _view;
    private IDisposable? _ad;

    /// <summary>A video was asked for and has not answered yet.</summary>
    public bool isWatching { get; private set; }

    protected override void Awake() => _view = GetComponent<WatchAdsBoosterWindowView>();

    protected override void OnEnable()
    {
        if (_view is null) return;
        _view.onButtonOkClicked += OnOk;
        // Cancel and close share one handler, so both obey the same block during a video.
        _view.onButtonCancelClicked += OnClose;
        _view.onButtonCloseClicked += OnClose;
        // The amount is read from the config on each enable, and SetRewardType clears the old cell
        // first, so reopening the window does not pile up cells.
        _view.SetRewardType(WinStreakRewardType.ADD_MOVE, _config.GameConfig_LoadoutRewardedAds_GetMoveAddedAmount().Value);
    }

    protected override void OnDisable()
    {
        if (_view is null) return;
        _view.onButtonOkClicked -= OnOk;
        _view.onButtonCancelClicked -= OnClose;
        _view.onButtonCloseClicked -= OnClose;
    }

    /// <summary>
    /// Drops a request that is still running when the window is destroyed; disabling alone leaves
    /// it in place.
    /// </summary>
    protected override void OnDestroy() => _ad?.Dispose();

    private void OnClose()
    {
        if (isWatching) return;
        _requests.PopState();
    }

    private void OnOk()
    {
        if (isWatching) return;
        // Set before the video is asked for, so a second click returns early and cannot start
        // another request.
        isWatching = true;
        _requests.ShowModal(EnumState.Transition_BlockerModal);
        _ad = _adsMainMenuSystem.ShowRewardedAds(OnResult);
    }

    private void OnResult(bool success, bool skipped)
    {
        _ad = null;
        isWatching = false;
        // The blocker goes first, before a failure opens its own modal below; in the other order
        // this call could close the failure modal.
        _requests.CloseModal();
        if (success)
        {
            World.Log.Info(WatchedLog);
            // Stored as whole seconds since the Unix epoch, in UTC, from the injected clock.
            _playerStateDataMutator.SetLastLoadoutAdsTime(_clock.GetUtcNow().ToUnixTimeSeconds());
            _bookKeepingPlayerData.SetIsUsingLoadoutAdsBonus(true);
            // Fired after the time and the pending bonus are stored, so a listener that reads the
            // player data finds them already changed.
            _signals.Fire(new GlobalSignal.BoosterRewardedAdsWatchSuccessfulSignal(AnalyticsConst.BoosterRvRewardType.ADD_MOVES));
            _requests.PopState();
        }
        else if (skipped)
        {
            // A skipped video closes the window without a bonus or a message.
            _requests.PopState();
        }
        else
        {
            // Neither success nor skip means the video failed: the window is not popped, and the
            // modal tells the player.
            _requests.GoToState(EnumState.Modal, new ModalStruct(AdsFailedModalId, null, null, null));
        }
    }
}
