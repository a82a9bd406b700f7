using System.Collections;
using System.Numerics;
using Lunaveils.Engine.Animation;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Localisation;
using Orvani.Lunaveils.Online;
using Orvani.Lunaveils.UI;
using R3;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Orvani.Lunaveils.App;

/// <summary>
/// The splash menu's class-wide log-in event, one for the splash scene of each world: the menu's Facebook button
/// raises it and the splash controller turns it into the log-in signal.
/// </summary>
public sealed class SplashMenuEvents
{
    public event Action? LoginButtonClicked;

    public void RaiseLoginButtonClicked() => LoginButtonClicked?.Invoke();
}

/// <summary>
/// The splash menu: the loading bar with its caption and the current stage's message while the start-up runs,
/// then, once the splash state is MAIN and the enter animation is over, Play and the version line. Play goes to
/// the estate through the loading scene, or at the first level to the intro story.
/// </summary>
public sealed class SplashMainMenuViewController : PrefabBasedMono
{
    public const string animationIdleName = "MainMenu-Idle";
    public const string animationEnterName = "MainMenu-Enter";
    public const string animationExitName = "MainMenu-Exit";

    public const string IdLoadingBar = "MainMenu/Slider/Loading";
    public const string IdLoadingText = "MainMenu/Text/Loading";
    public const string IdInfoText = "MainMenu/Text/Info";
    public const string IdClientVersion = "MainMenu/Text/ClientVersion";
    public const string IdConfigVersion = "MainMenu/Text/ConfigVersion";
    public const string IdAppEnv = "MainMenu/Text/AppENVText";
    public const string IdPlayButton = "MainMenu/Button/Play";
    public const string IdFacebookButton = "MainMenu/Button/Facebook";
    public const string IdAnimator = "MainMenu/Animator/Window";
    public const string IdBackground = "MainMenu/Transform/Background";

    private readonly CompositeDisposable disposables = new();
    private OVAuth? _auth;

    // The enter animation is over and Play not yet pressed: the menu is the player's to use.
    private bool _entered;

    [Inject] private UIEvent uiEvent = null!;
    [Inject] private AppEnvironmentData appEnvironmentData = null!;
    [Inject] private PlayerLevelProgressSystem playerLevelProgressSystem = null!;
    [Inject] private BookKeepingSplashData bookKeepingSplashData = null!;
    [Inject] private SignalBus _signals = null!;
    [Inject] private SplashMenuEvents _menuEvents = null!;
    [Inject] private ICloudSaveService _cloudSaveService = null!;
    [Inject] private PlayerDataManager playerDataManager = null!;
    [Inject] private ILoginStatus _login = null!;
    [Inject] private IApplicationVersion _application = null!;
    [Inject] private CloudLoginFollowUp _loginFollowUp = null!;
    [Inject] private LinkedAccountSignIn _signInAgain = null!;
    [Inject] private SocialSignInWindowPrompt _signIn = null!;
    [Inject] private UIModel _uiModel = null!;

    public Slider? loadingBar { get; private set; }
    public Text? textLoading { get; private set; }
    public Text? textInfo { get; private set; }
    public Text? textClientVersionNumber { get; private set; }
    public Text? textConfigVersionNumber { get; private set; }
    public Text? textAppENV { get; private set; }
    public Button? playButton { get; private set; }
    public Button? facebookButton { get; private set; }
    public Animator? animatorMainMenu { get; private set; }
    public Transform? transformBackground { get; private set; }

    public override void Reset()
    {
        loadingBar = GetComponentByObjectID<Slider>(IdLoadingBar);
        textLoading = GetComponentByObjectID<Text>(IdLoadingText);
        textInfo = GetComponentByObjectID<Text>(IdInfoText);
        textClientVersionNumber = GetComponentByObjectID<Text>(IdClientVersion);
        textConfigVersionNumber = GetComponentByObjectID<Text>(IdConfigVersion);
        textAppENV = GetComponentByObjectID<Text>(IdAppEnv);
        playButton = GetComponentByObjectID<Button>(IdPlayButton);
        SetPlayButtonInteractable(false);
        facebookButton = GetComponentByObjectID<Button>(IdFacebookButton);
        animatorMainMenu = GetComponentByObjectID<Animator>(IdAnimator);
        transformBackground = GetGameObjectByID(IdBackground)?.Transform;
    }

    private bool ShowLoginButton => !_login.IsFacebookLoggedIn && _login.CanLoginWithFacebook;

    protected override void OnEnable()
    {
        playButton?.OnClick.AddListener(HandleOnPlayButtonClicked);
        facebookButton?.OnClick.AddListener(HandleLoginButtonClicked);
        disposables.Add(_signals.Subscribe<GlobalSignal.InitialLoadingFinishSignal>(_ => HandleInitialLoadingFinish()));
        disposables.Add(_signals.Subscribe<GlobalSignal.InitialReloadSingal>(_ => HandleInitialReload()));
        disposables.Add(bookKeepingSplashData.splashLoadingText.Subscribe(text => SetLoadingText(text ?? "")));
        disposables.Add(bookKeepingSplashData.splashInfoText.Subscribe(text => SetTextInfoText(text ?? "")));
        disposables.Add(bookKeepingSplashData.splashLoadingValue.Subscribe(SetLoadingBarValue));
        disposables.Add(bookKeepingSplashData.splashState.Subscribe(HandleSplashStateChanged));
        _loginFollowUp.LateLogInServed += HandleLateLogIn;
        // A link or unlink made from here changes what the button offers at once, not at the next start.
        _auth = OVAuth.Instance(World);
        if (_auth is not null)
        {
            _auth.OnLoginE += RefreshLoginButton;
            _auth.OnLogoutE += RefreshLoginButton;
        }
    }

    protected override void Start()
    {
        SetTextInfoText("");
        SetTextConfigVersionNumberEnabled(false);
        SetTextAppENVEnabled(false);
        SetTextClientVersionNumberEnabled(false);
        SetPlayButtonInteractable(false);
        SetActiveLoginButton(ShowLoginButton);
    }

    protected override void OnDisable()
    {
        playButton?.OnClick.RemoveListener(HandleOnPlayButtonClicked);
        facebookButton?.OnClick.RemoveListener(HandleLoginButtonClicked);
        _loginFollowUp.LateLogInServed -= HandleLateLogIn;
        disposables.Clear();
        if (_auth is null) return;
        _auth.OnLoginE -= RefreshLoginButton;
        _auth.OnLogoutE -= RefreshLoginButton;
        _auth = null;
    }

    /// <summary>A linked account that waits for the player's sign-in asks it once the menu rests: entered, Play not yet pressed, nothing over it.</summary>
    protected override void Update()
    {
        if (!_signInAgain.IsWaiting || !_entered || _uiModel.activeState.Name != EnumState.Splash_MainMenu) return;
        var armed = _signIn.Arm(infoTerm: SocialAccountViews.SignInAgainInfoTerm);
        if (!_signInAgain.Ask(armed.Dispose)) armed.Dispose();
    }

    private void RefreshLoginButton()
    {
        // Play hides the button for good as the menu leaves.
        if (playButton is { GameObject.ActiveSelf: false }) return;
        SetActiveLoginButton(ShowLoginButton);
    }

    public void SetTextInfoText(string text) => SetText(textInfo, text);
    public void SetTextClientVersionNumber(string text) => SetText(textClientVersionNumber, text);
    public void SetTextConfigVersionNumber(string text) => SetText(textConfigVersionNumber, text);
    public void SetTextAppENV(string text) => SetText(textAppENV, text);
    public void SetLoadingText(string text) => SetText(textLoading, text);

    public void SetLoadingBarValue(float value)
    {
        if (loadingBar is not null) loadingBar.Value = value;
    }

    public float GetLoadingBarValue() => loadingBar?.Value ?? 0f;

    /// <summary>Through the button's group when it has one, so Play keeps its colours while it waits.</summary>
    public void SetPlayButtonInteractable(bool interactable)
    {
        if (playButton is null) return;
        if (playButton.GetComponent<CanvasGroup>() is { } group) group.Interactable = interactable;
        else playButton.Interactable = interactable;
    }

    public bool IsPlayButtonInteractable => playButton is { IsInteractable: true };

    public void SetActiveLoginButton(bool active) => facebookButton?.GameObject.SetActive(active);
    public void SetTextClientVersionNumberEnabled(bool enabled) => textClientVersionNumber?.GameObject.SetActive(enabled);
    public void SetTextConfigVersionNumberEnabled(bool enabled) => textConfigVersionNumber?.GameObject.SetActive(enabled);
    public void SetTextAppENVEnabled(bool enabled) => textAppENV?.GameObject.SetActive(enabled);
    public void SetActive(bool active) => GameObject.SetActive(active);

    private static void SetText(Text? target, string text)
    {
        if (target is not null) target.Value = text;
    }

    /// <summary>The client-version line: configuration version, application version and the run environment's letter.</summary>
    public void PrintVersion()
    {
        SetTextClientVersionNumberEnabled(true);
        SetTextClientVersionNumber(VersionLine(appEnvironmentData.configVersion, _application.AppVersion, appEnvironmentData.ENV));
    }

    public static string VersionLine(string configVersion, string appVersion, AppENV env)
        => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}-{1}-{2}", configVersion, appVersion, env switch
        {
            AppENV.STAGING => "S",
            AppENV.SANDBOX => "T",
            _ => "P",
        });

    public void PlayWindowAnimation(bool enter) => animatorMainMenu?.Play(enter ? animationEnterName : animationExitName, 0);

    /// <summary>Calls back once the animation has completed: checked now and then every frame; at once without an animator.</summary>
    public IEnumerator WaitAnimationCompleted(string animationName, Action? callback)
    {
        if (animatorMainMenu is null)
        {
            callback?.Invoke();
            yield break;
        }
        while (!AnimatorStateExtension.CheckAnimatorStateIsCompleted(animatorMainMenu, animationName)) yield return null;
        callback?.Invoke();
    }

    public void HandleSplashStateChanged(SplashState state)
    {
        SetActiveLoginButton(ShowLoginButton);
        _entered = false;
        if (state != SplashState.MAIN) return;
        PlayWindowAnimation(true);
        StartSequence(WaitAnimationCompleted(animationEnterName, () =>
        {
            SetPlayButtonInteractable(true);
            _entered = playButton is not { GameObject.ActiveSelf: false };
            CheckCloudSave();
        }));
    }

    private void CheckCloudSave()
    {
        // A player who is not linked is checked too when the cloud save asks for it (a value reset from damage, a
        // conflict that waits for the player), so the copy further on is chosen, never overwritten.
        if (!_login.IsFacebookLoggedIn && !_cloudSaveService.IsConflictCheckDue) return;
        _cloudSaveService.CheckDataConflict(result =>
            CloudSaveDataHelper.ResolveDataConflict(result, _cloudSaveService, uiEvent, uiEvent.CloseModal, playerDataManager));
    }

    /// <summary>
    /// A log-in that came after the menu had entered: the link is offered, and the cloud save checked as on entering
    /// (also while a window over the menu, such as the sign-in that brought the log-in, is still closing).
    /// </summary>
    private void HandleLateLogIn()
    {
        SetActiveLoginButton(ShowLoginButton);
        if (_entered) CheckCloudSave();
    }

    public void HandleOnPlayButtonClicked()
    {
        _entered = false;
        transformBackground?.SetAsLastSibling();
        PlayWindowAnimation(false);
        playButton?.GameObject.SetActive(false);
        facebookButton?.GameObject.SetActive(false);
        StartSequence(WaitAnimationCompleted(animationExitName, () =>
        {
            if (playerLevelProgressSystem.GetLevelValue() != 1) SceneLoaderWrapper.For(World).LoadLoadingScreenToScene(Productions.ENVIRONMENT);
            else uiEvent.TriggerChangeActiveState(EnumButtonBehavior.GoToState, EnumState.Splash_IntroCutscene);
        }));
        _signals.Fire(new GlobalSignal.SplashPlayButtonClickedSignal());
    }

    public void HandleLoginButtonClicked() => _menuEvents.RaiseLoginButtonClicked();

    public void HandleInitialLoadingFinish() => PrintVersion();

    public void HandleInitialReload()
    {
        if (animatorMainMenu is not null) animatorMainMenu.Play(animationIdleName, 0);
    }
}

/// <summary>
/// The splash's error window: the error's message (with its code, and the player's id when logged in) and one
/// button per entry of the error, in order; any button closes the window after its own action.
/// </summary>
public sealed class SplashModalWindowViewController : PrefabBasedMono
{
    public const string MessageId = "Modal/Text/Message";
    public const string ButtonContainerId = "Modal/Transform/Buttons";

    private readonly CompositeDisposable disposables = new();

    [Inject] private BookKeepingSplashData bookKeepingSplashData = null!;
    [Inject] private ILoginStatus _login = null!;

    public Canvas? canvas { get; private set; }
    public Text? textMessage { get; set; }
    public GameObject? buttonContainer { get; set; }

    /// <summary>Template ids of the two kinds of button.</summary>
    public string yesButtonTemplate { get; set; } = SplashTemplates.ModalYesButton;
    public string noButtonTemplate { get; set; } = SplashTemplates.ModalNoButton;

    public override void Reset()
    {
        canvas = GetComponent<Canvas>();
        textMessage ??= GetComponentByObjectID<Text>(MessageId);
        buttonContainer ??= GetGameObjectByID(ButtonContainerId);
    }

    protected override void OnEnable() => disposables.Add(bookKeepingSplashData.modalErrorData.Subscribe(ShowMessage));

    protected override void OnDisable() => disposables.Clear();

    /// <summary>The buttons of the error in hand, after those of an earlier error.</summary>
    public IReadOnlyList<SplashModalButtonViewController> Buttons
        => buttonContainer?.Children.Skip(1).Select(c => c.GetComponent<SplashModalButtonViewController>()).OfType<SplashModalButtonViewController>().ToArray()
           ?? [];

    public void ShowMessage(InitialLoadError? error)
    {
        if (error is null) return;
        if (canvas is not null) canvas.Enabled = true;
        var text = error.Message;
        if (error.ErrorCode.Length > 0) text += " (" + error.ErrorCode + ")";
        if (!string.IsNullOrEmpty(_login.PrimaryUserId)) text += "\nPlayerID : " + _login.PrimaryUserId;
        if (textMessage is not null) textMessage.Value = text;
        ClearButtons();
        foreach (var button in error.initialLoadErrorButtonList) AddButton(button);
    }

    /// <summary>Removes the buttons of an earlier error: every child of the container but its first, from the last down.</summary>
    public void ClearButtons()
    {
        if (buttonContainer is null) return;
        for (var i = buttonContainer.Children.Count - 1; i >= 1; i--) World.DestroyImmediate(buttonContainer.Children[i]);
    }

    public void AddButton(InitialLoadErrorButtonData data)
    {
        if (buttonContainer is null) return;
        var template = data.buttonType == InitialLoadErrorButtonData.ButtonType.NO ? noButtonTemplate : yesButtonTemplate;
        var created = World.Templates.Instantiate(template, buttonContainer, GameObject.Scene.Context);
        var button = created.GetComponent<SplashModalButtonViewController>()!;
        button.SetButtonData(data);
        button.AddOneTimeAction(CloseWindow);
        Arrange();
    }

    public void CloseWindow()
    {
        if (canvas is not null) canvas.Enabled = false;
    }

    // The buttons share the row's width, centred, in the order they were added.
    private void Arrange()
    {
        var buttons = buttonContainer!.Children.Skip(1).Select(c => c.GetComponent<RectTransform>()).OfType<RectTransform>().ToArray();
        const float width = 360f;
        const float gap = 40f;
        var total = buttons.Length * width + (buttons.Length - 1) * gap;
        for (var i = 0; i < buttons.Length; i++)
            buttons[i].Place(new Vector2(0.5f, 0.5f), new Vector2(width, 156), new Vector2(-total / 2f + width / 2f + i * (width + gap), 0));
    }
}

/// <summary>One button of the error window: its label is the entry's term, its click the entry's action.</summary>
public sealed class SplashModalButtonViewController : Component
{
    [Inject] private LocalizationWrapper _texts = null!;

    public Button? button { get; private set; }
    public Text? textButton { get; set; }
    public Action? dataAction { get; private set; }

    protected override void Awake() => button = GetComponent<Button>();

    protected override void OnEnable() => button?.OnClick.AddListener(HandleOnButtonClicked);

    protected override void OnDisable() => button?.OnClick.RemoveListener(HandleOnButtonClicked);

    public void SetButtonData(InitialLoadErrorButtonData data)
    {
        if (textButton is not null) textButton.Value = _texts.GetTranslation(data.buttonMessage);
        dataAction = data.buttonAction;
    }

    public void HandleOnButtonClicked() => dataAction?.Invoke();

    /// <summary>A second click listener that runs once and then removes itself.</summary>
    public void AddOneTimeAction(Action? action)
    {
        if (button is null) return;
        void Once()
        {
            action?.Invoke();
            button.OnClick.RemoveListener(Once);
        }
        button.OnClick.AddListener(Once);
    }
}

/// <summary>The quit question of the splash and the disclaimer: OK quits, close and cancel go back.</summary>
public sealed class SplashQuitConfirmationViewController : Component
{
    /// <summary>The confirmation's message: it closes the game, which costs the player nothing.</summary>
    public const string MessageTerm = "UI-new/quit/window/info_app";

    // The disclaimer scene has no UI framework.
    [Inject(Optional = true)] private UIEvent? uiEvent = null;

    public Canvas? canvas { get; set; }
    public Button? buttonClose { get; set; }
    public Button? buttonOk { get; set; }
    public Button? buttonCancel { get; set; }

    protected override void OnEnable()
    {
        buttonClose?.OnClick.AddListener(HandleCloseClicked);
        buttonOk?.OnClick.AddListener(HandleOkClicked);
        buttonCancel?.OnClick.AddListener(HandleCancelClicked);
    }

    protected override void OnDisable()
    {
        buttonClose?.OnClick.RemoveListener(HandleCloseClicked);
        buttonOk?.OnClick.RemoveListener(HandleOkClicked);
        buttonCancel?.OnClick.RemoveListener(HandleCancelClicked);
    }

    /// <summary>Shows the window; the action is not kept.</summary>
    public void ShowWindow(Action? action = null)
    {
        if (canvas is not null) canvas.Enabled = true;
    }

    /// <summary>Back to the previous UI state where the scene has a UI; otherwise the canvas goes off.</summary>
    public void HideWindow()
    {
        if (uiEvent is not null)
        {
            uiEvent.TriggerChangeActiveState(EnumButtonBehavior.PopState, EnumState.None);
            return;
        }
        if (canvas is not null) canvas.Enabled = false;
    }

    public void HandleCloseClicked() => HideWindow();

    public void HandleCancelClicked() => HideWindow();

    public void HandleOkClicked() => World.Quit();
}

/// <summary>The update window's widgets: OK always, Cancel only for an optional update.</summary>
public sealed class UpdateRequiredView : PrefabBasedMono, IUpdateRequiredView
{
    public Canvas? _canvas { get; private set; }
    public Button? buttonOK { get; set; }
    public Button? buttonCancel { get; set; }

    /// <summary>The message, which says whether the update can wait.</summary>
    public Localize? message { get; set; }

    public const string MandatoryMessageTerm = "UI-new/update/window/info-mandatory";
    public const string OptionalMessageTerm = "UI-new/update/window/info-optional";

    public event Action? OnOkButtonClicked;
    public event Action? OnCancelButtonClicked;

    public override void Reset() => _canvas = GetComponent<Canvas>();

    protected override void OnEnable()
    {
        buttonOK?.OnClick.AddListener(OkClicked);
        buttonCancel?.OnClick.AddListener(CancelClicked);
    }

    protected override void OnDisable()
    {
        buttonOK?.OnClick.RemoveListener(OkClicked);
        buttonCancel?.OnClick.RemoveListener(CancelClicked);
    }

    private void OkClicked() => OnOkButtonClicked?.Invoke();

    private void CancelClicked() => OnCancelButtonClicked?.Invoke();

    public void Show()
    {
        if (_canvas is not null) _canvas.Enabled = true;
    }

    public void Hide()
    {
        if (_canvas is not null) _canvas.Enabled = false;
    }

    public void SetCancelButton(bool visible)
    {
        buttonCancel?.GameObject.SetActive(visible);
        if (message is not null) message.Term = visible ? OptionalMessageTerm : MandatoryMessageTerm;
        // With one button it takes the middle.
        buttonOK?.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(visible ? 370 : 480, 156),
            new Vector2(visible && buttonCancel is not null ? 200 : 0, -62), new Vector2(0.5f, 1));
    }
}

/// <summary>
/// The update window in the splash: no cancel for a mandatory update, OK opens the store page and keeps the
/// window, Cancel goes back, and once the window has been hidden the menu may enter.
/// </summary>
public sealed class UpdateRequiredViewController : Component
{
    [Inject] private BookKeepingPlayerData bookKeepingPlayerData = null!;
    [Inject] private BookKeepingLoadData bookKeepingLoadData = null!;
    [Inject] private BookKeepingSplashData bookKeepingSplashData = null!;
    [Inject] private UIEvent uiEvent = null!;
    [Inject] private OpenStoreUtility _store = null!;

    private UpdateRequiredWindowLogic? _logic;

    public UpdateRequiredView? _updateRequiredView { get; private set; }
    public UIWindowBehaviour? uiWindowBehaviour { get; private set; }

    public UpdateRequiredWindowLogic Logic => _logic ??= new UpdateRequiredWindowLogic(_updateRequiredView!,
        () => bookKeepingPlayerData.isAppVersionMandatoryUpdate.Value,
        () => bookKeepingLoadData.playerDataLoadedProperly,
        () => bookKeepingSplashData.splashState.Value = SplashState.MAIN,
        () => uiEvent.TriggerChangeActiveState(EnumButtonBehavior.PopState, EnumState.None),
        () => _store.OpenStoreLink());

    protected override void Awake()
    {
        _updateRequiredView = GetComponent<UpdateRequiredView>();
        uiWindowBehaviour = GetComponent<UIWindowBehaviour>();
    }

    protected override void OnEnable()
    {
        if (uiWindowBehaviour is not null)
        {
            uiWindowBehaviour.OnWindowActive_Evt += OnOpen;
            uiWindowBehaviour.OnWindowInactive_Evt += OnClose;
        }
        if (_updateRequiredView is not null) Logic.Listen();
    }

    protected override void OnDisable()
    {
        if (uiWindowBehaviour is not null)
        {
            uiWindowBehaviour.OnWindowActive_Evt -= OnOpen;
            uiWindowBehaviour.OnWindowInactive_Evt -= OnClose;
        }
        _logic?.StopListening();
    }

    public void OnOpen() => Logic.OnOpen();

    public void OnClose() => Logic.OnClose();

    public void OpenWindow(Action? action) => Logic.OpenWindow(action);

    public void QuitApps() => Logic.QuitApps();
}
