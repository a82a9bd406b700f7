/*
 * Lets the player settle a conflict between the local save and a cloud copy, through two windows,
 * each a view paired with a controller. The views only turn button clicks into events and show or
 * read text; the controllers subscribe to them and do the work. Both controllers share the cloud
 * copy in BookKeepingLoadData, and each sets it to null once its side has been chosen. Keeping the
 * local data uploads it and starts the migration. Loading the cloud copy opens the confirm window,
 * whose OK overwrites the local data, saves the login version, claims the daily reward and then
 * fires the reload signal.
 */
using System.Globalization;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Online;

/// <summary>The synchronisation window's widgets: the level and coins of each copy, a load button under each, and close.</summary>
public sealed class SynchronizationWindowView : Component, IResetAble
{
    public event Action? OnCloseButtonClicked;
    public event Action? OnLoadCloudButtonClicked;
    public event Action? OnLoadLocalButtonClicked;

    /// <summary>
    /// Widgets may be unset: the listeners and Show skip a null one, so a missing button or text
    /// leaves the rest of the window working.
    /// </summary>
    public Button? buttonClose { get; set; }
    public Text? textCloudLevel { get; set; }
    public Text? textCloudCoin { get; set; }
    public Button? buttonCloudLoad { get; set; }
    public Text? textLocalLevel { get; set; }
    public Text? textLocalCoin { get; set; }
    public Button? buttonLocalLoad { get; set; }

    public void Reset() { }

    protected override void OnEnable()
    {
        // Named methods rather than lambdas, so that OnDisable can hand the same ones to
        // RemoveListener; a button added here needs its counterpart there, or a click would be
        // reported once more after each re-enable.
        buttonClose?.OnClick.AddListener(CloseClicked);
        buttonCloudLoad?.OnClick.AddListener(CloudClicked);
        buttonLocalLoad?.OnClick.AddListener(LocalClicked);
    }

    protected override void OnDisable()
    {
        buttonClose?.OnClick.RemoveListener(CloseClicked);
        buttonCloudLoad?.OnClick.RemoveListener(CloudClicked);
        buttonLocalLoad?.OnClick.RemoveListener(LocalClicked);
    }

    private void CloseClicked() => OnCloseButtonClicked?.Invoke();
    private void CloudClicked() => OnLoadCloudButtonClicked?.Invoke();
    private void LocalClicked() => OnLoadLocalButtonClicked?.Invoke();

    public void SetCloudPlayerData(PlayerData playerData) => Show(playerData, textCloudLevel, textCloudCoin);

    public void SetLocalPlayerData(PlayerData playerData) => Show(playerData, textLocalLevel, textLocalCoin);

    /// <summary>
    /// Invariant culture keeps the numbers written alike on every machine, so the two copies can be
    /// compared at a glance.
    /// </summary>
    private static void Show(PlayerData playerData, Text? level, Text? coin)
    {
        if (level is not null) level.Value = playerData.playerStateData.level.Value.ToString(CultureInfo.InvariantCulture);
        if (coin is not null) coin.Value = playerData.playerStateData.coin.Value.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// The synchronisation window: shows the cloud copy that the conflict check kept beside the local data. Keeping
/// the local data (its button or closing the window) uploads it and asks the server to migrate; loading the
/// cloud copy asks for the confirmation word first.
/// </summary>
public sealed class SynchronizationWindowViewController : Component
{
    [Inject] private UIEvent _UIEvent = null!;
    [Inject] private BookKeepingLoadData bookKeepingLoadData = null!;
    [Inject] private ICloudSaveService cloudSaveService = null!;
    [Inject] private PlayerDataManager playerDataManager = null!;
    [Inject] private CloudDataMigrationService cloudDataMigrationService = null!;
    [Inject] private ILogger log = null!;

    private SynchronizationWindowView? synchronizationWindowView;
    private UIWindowBehaviour? uiWindow;

    /// <summary>
    /// Both copies stay null until the first fill and afterwards hold what was last handed to the
    /// view.
    /// </summary>
    public PlayerData? cloudPlayerData { get; private set; }
    public PlayerData? localPlayerData { get; private set; }

    protected override void Awake()
    {
        synchronizationWindowView = GetComponent<SynchronizationWindowView>();
        uiWindow = GetComponent<UIWindowBehaviour>();
        // Subscribed from Awake to OnDestroy, longer than the button events, so the window's
        // activation refreshes the data whether or not this component is enabled at that moment.
        if (uiWindow is not null) uiWindow.OnWindowActive_Evt += Handle_OnWindowActive_Evt;
    }

    protected override void OnDestroy()
    {
        if (uiWindow is not null) uiWindow.OnWindowActive_Evt -= Handle_OnWindowActive_Evt;
    }

    protected override void OnEnable()
    {
        // Relies on Awake having fetched the view; without one no button is wired here.
        if (synchronizationWindowView is not { } view) return;
        view.OnCloseButtonClicked += HandleKeepLocal;
        view.OnLoadLocalButtonClicked += HandleKeepLocal;
        view.OnLoadCloudButtonClicked += HandleLoadCloud;
    }

    protected override void OnDisable()
    {
        if (synchronizationWindowView is not { } view) return;
        view.OnCloseButtonClicked -= HandleKeepLocal;
        view.OnLoadLocalButtonClicked -= HandleKeepLocal;
        view.OnLoadCloudButtonClicked -= HandleLoadCloud;
    }

    /// <summary>
    /// Fills the window once without waiting for an activation event; a later activation simply
    /// repeats the fill.
    /// </summary>
    protected override void Start() => Handle_OnWindowActive_Evt();

    private void Handle_OnWindowActive_Evt()
    {
        // With no kept cloud copy there is nothing to compare, so both sides keep what they showed
        // before. Otherwise the local data is loaded anew at each activation, so progress saved
        // since the last showing is included.
        if (bookKeepingLoadData.cloudPlayerData is not { } cloud) return;
        SetLocalPlayerData(playerDataManager.LoadLocalPlayerDataObject());
        SetCloudPlayerData(cloud);
    }

    public void SetLocalPlayerData(PlayerData playerData)
    {
        localPlayerData = playerData;
        synchronizationWindowView?.SetLocalPlayerData(playerData);
    }

    public void SetCloudPlayerData(PlayerData playerData)
    {
        cloudPlayerData = playerData;
        synchronizationWindowView?.SetCloudPlayerData(playerData);
    }

    /// <summary>The local data stays: the cloud copy is dropped and overwritten, and the window leaves.</summary>
    public void HandleKeepLocal()
    {
        LoadLocal();
        _UIEvent.TriggerChangeActiveState(EnumButtonBehavior.PopState, EnumState.None);
    }

    /// <summary>
    /// Changes no data: the confirm window opens on top, and the choice remains open until its OK
    /// succeeds.
    /// </summary>
    private void HandleLoadCloud() => _UIEvent.ShowModal(EnumState.Cloud_Save_Confirm_Load);

    /// <summary>
    /// The back key while the window shows: it closes the topmost of the two windows, as their close buttons do;
    /// during a restore, nothing.
    /// </summary>
    public static void HandleBackKey(Context scene)
    {
        var modals = scene.Resolve<UIModel>().modalStack;
        if (modals.Count > 0)
        {
            // Another modal on top, such as the Transition_BlockerModal that HandleOk shows,
            // swallows the key. The return below matters as much: without it the key would fall
            // through to HandleKeepLocal and upload the local data under an open modal.
            if (modals[^1].Name == EnumState.Cloud_Save_Confirm_Load) scene.Resolve<UIEvent>().CloseModal();
            return;
        }
        scene.Resolve<World>().FindFirst<SynchronizationWindowViewController>()?.HandleKeepLocal();
    }

    public void LoadLocal()
    {
        // The copy and its conflict flag are cleared together and before the upload starts, so
        // from here on a refill of this window or an OK in the confirm window finds no cloud copy
        // to use.
        bookKeepingLoadData.cloudPlayerData = null;
        bookKeepingLoadData.cloudPlayerDataConflict = false;
        SaveToCloud();
        cloudDataMigrationService.MigrateUserData(null, null);
    }

    /// <summary>Uploads the local data over the cloud copy: the player has chosen it.</summary>
    public void SaveToCloud()
        => cloudSaveService.KeepLocalCopy(playerDataManager.LoadLocalPlayerDataJSON(), result =>
        {
            // Runs when the upload has answered, so the login version is saved after the upload
            // and not beside it.
            log.Info(result.IsSuccess ? "Save To Cloud Done" : "Save To Cloud Error : " + result.ErrorMessage);
            cloudSaveService.SaveLoginVersionData().SubscribeOnce(
                _ => log.Info("Save to cloud on load local data successful."),
                e => log.Exception(e, "Save login version on load local data"));
        });
}

/// <summary>The confirm-load window's widgets: the confirmation field, OK, cancel and close.</summary>
public sealed class ConfirmLoadView : PrefabBasedMono
{
    public event Action? OnButtonCloseClicked;
    public event Action? OnButtonOkClicked;
    public event Action? OnButtonCancelClicked;

    public Button? buttonClose { get; set; }
    public InputField? inputField { get; set; }
    public Button? buttonOK { get; set; }
    public Button? buttonCancel { get; set; }

    protected override void OnEnable()
    {
        buttonClose?.OnClick.AddListener(CloseClicked);
        buttonOK?.OnClick.AddListener(OkClicked);
        buttonCancel?.OnClick.AddListener(CancelClicked);
        inputField?.OnValueChanged.AddListener(HandleInputFieldValueChanged);
    }

    protected override void OnDisable()
    {
        buttonClose?.OnClick.RemoveListener(CloseClicked);
        buttonOK?.OnClick.RemoveListener(OkClicked);
        buttonCancel?.OnClick.RemoveListener(CancelClicked);
        inputField?.OnValueChanged.RemoveListener(HandleInputFieldValueChanged);
    }

    private void CloseClicked() => OnButtonCloseClicked?.Invoke();
    private void OkClicked() => OnButtonOkClicked?.Invoke();
    private void CancelClicked() => OnButtonCancelClicked?.Invoke();

    /// <summary>Whatever the player types shows in capitals.</summary>
    public void HandleInputFieldValueChanged(string text)
    {
        // Typing "zor" turns the field into "ZOR", which lets the exact comparison in HandleOk
        // accept lower-case input.
        if (inputField is not null) inputField.Text = text.ToUpper(CultureInfo.CurrentCulture);
    }

    public string InputText => inputField?.Text ?? "";

    /// <summary>Empties the field and gives it the keyboard.</summary>
    public void Clear()
    {
        if (inputField is null) return;
        inputField.Text = "";
        UIContext.For(World).Events.Focus(inputField);
    }
}

/// <summary>
/// The confirm-load window over the synchronisation window: only the confirmation word replaces the local data by
/// the cloud copy, after which the splash runs its start-up again. One OK is taken per showing of the window.
/// </summary>
public sealed class ConfirmLoadViewController : Component
{
    /// <summary>
    /// Compared exactly with the field's text, which the view turns into capitals; a word
    /// containing a lower-case letter could never be matched by typing.
    /// </summary>
    public const string CONFIRM_INPUT = "ZOR";
    public const string ConfirmFailedModalId = "cloudSave-confirm-failed";

    [Inject] private UIEvent _UIEvent = null!;
    [Inject] private PlayerDataManager playerDataManager = null!;
    [Inject] private BookKeepingLoadData bookKeepingLoadData = null!;
    [Inject] private ICloudSaveService cloudSaveService = null!;
    [Inject] private PeriodicChallengeSystem periodicChallengeSystem = null!;
    [Inject] private DailyRewardService dailyRewardService = null!;
    [Inject] private SignalBus initialReloadSignal = null!;
    [Inject] private ILogger log = null!;

    private ConfirmLoadView? confirmLoadView;
    private UIWindowBehaviour? uiWindow;
    /// <summary>
    /// True from a showing until its first OK, whatever that OK leads to; a wrong word uses it up
    /// as well, and the next showing sets it again.
    /// </summary>
    private bool inputEnabled;

    /// <summary>The state the restore ends in: the scene's main menu.</summary>
    public EnumState mainMenuState { get; set; } = EnumState.MainMenu;

    protected override void Awake()
    {
        confirmLoadView = GetComponent<ConfirmLoadView>();
        uiWindow = GetComponent<UIWindowBehaviour>();
        if (uiWindow is not null) uiWindow.OnWindowActive_Evt += HandleShown;
    }

    protected override void OnDestroy()
    {
        if (uiWindow is not null) uiWindow.OnWindowActive_Evt -= HandleShown;
    }

    // The window stays enabled while hidden, so each showing starts afresh here: an empty field that has the keys.
    private void HandleShown()
    {
        inputEnabled = true;
        confirmLoadView?.Clear();
    }

    protected override void OnEnable()
    {
        // Makes OK usable on enabling too, before any activation event has called HandleShown.
        inputEnabled = true;
        if (confirmLoadView is not { } view) return;
        view.OnButtonCloseClicked += Close;
        view.OnButtonCancelClicked += Close;
        view.OnButtonOkClicked += HandleOk;
    }

    protected override void OnDisable()
    {
        if (confirmLoadView is not { } view) return;
        view.OnButtonCloseClicked -= Close;
        view.OnButtonCancelClicked -= Close;
        view.OnButtonOkClicked -= HandleOk;
    }

    /// <summary>
    /// Leaves the cloud copy in place, so the synchronisation window underneath can still offer
    /// both choices.
    /// </summary>
    public void Close() => _UIEvent.CloseModal();

    private void HandleOk()
    {
        if (!inputEnabled) return;
        // Cleared before any other work, so a second click during the restore cannot start another
        // one.
        inputEnabled = false;
        // A wrong word and a missing cloud copy end the same way, before any data is touched: "ZOR
        // " with a trailing space fails just as "ABC" does.
        if (confirmLoadView?.InputText != CONFIRM_INPUT || bookKeepingLoadData.cloudPlayerData is not { } cloud)
        {
            ShowFailure();
            return;
        }
        try
        {
            // Shown before the data is replaced, so the blocker is already the topmost modal and
            // HandleBackKey does nothing while the restore runs.
            _UIEvent.ShowModal(EnumState.Transition_BlockerModal);
            CloudSaveDataHelper.LoadPlayerDataFromCloud(cloud, playerDataManager, periodicChallengeSystem);
            // Reached only when the load did not throw; after an exception the copy is still kept,
            // so a later showing can try again.
            bookKeepingLoadData.cloudPlayerData = null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.Exception(e, "Load cloud save");
            ShowFailure();
            return;
        }
        cloudSaveService.SaveLoginVersionData().SubscribeOnce(_ =>
        {
            log.Info("Save login version on load cloud successful");
            // Both callbacks lead to Reload, so a reward that cannot be claimed does not hold back
            // the restart with the loaded data.
            dailyRewardService.ClaimDailyReward(_ => Reload(), _ => Reload());
        }, e => log.Exception(e, "Save login version on load cloud"));
    }

    private void Reload()
    {
        // The main menu state is requested first and the signal fired after it, so listeners of
        // the signal run once the state change has been triggered.
        _UIEvent.TriggerChangeActiveState(EnumButtonBehavior.GoToState, mainMenuState);
        initialReloadSignal.Fire(new GlobalSignal.InitialReloadSingal());
    }

    /// <summary>
    /// Shared by the refused word and the failed load, so the player sees the same message for
    /// either; the log entry written in the catch tells them apart.
    /// </summary>
    private void ShowFailure()
        => _UIEvent.TriggerChangeActiveState(EnumButtonBehavior.GoToState, EnumState.Modal, new ModalStruct(ConfirmFailedModalId, null, null, null));
}
