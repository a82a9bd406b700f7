using System.Globalization;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Input;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Reactive;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Localisation;
using Orvani.Lunaveils.UI;
using R3;

namespace Orvani.Lunaveils.Online;

/// <summary>Binds the scene's sign-in window to the social network: where a link control links, the player signs in.</summary>
public sealed class SocialAccountInstaller : Installer
{
    public override void InstallBindings(Binder binder) => binder.Bind<SocialSignInWindowPrompt>();
}

/// <summary>
/// The social network's sign-in as the scene's sign-in window asks it. Whoever starts a log-in (the link control,
/// the friends window) arms it for that log-in only; the network then asks, the window opens, and the player signs
/// in, makes an identity or cancels. A refused attempt keeps the window open with the reason, as a sign-in page does.
/// </summary>
public sealed class SocialSignInWindowPrompt(UIEvent ui, UIModel model, SocialSignInHost host, MainThreadDispatcher dispatcher, ILogger log)
    : ISocialSignInPrompt
{
    private TaskCompletionSource<SocialAccessToken?>? _pending;
    private ISocialAccountNetwork? _network;
    private Action? _afterSignIn;

    /// <summary>The player cancelled the sign-in of the armed log-in.</summary>
    public bool WasCancelled { get; private set; }

    /// <summary>The last refused attempt of the sign-in now shown; none when there was none.</summary>
    public ReactiveProperty<SocialSignInResult?> Refusal { get; } = new();

    /// <summary>An attempt is on its way to the network.</summary>
    public ReactiveProperty<bool> Busy { get; } = new();

    /// <summary>What the window says the sign-in is for, as the armed log-in asks it.</summary>
    public string InfoTerm { get; private set; } = SocialAccountViews.SignInInfoTerm;

    public bool IsAsking => _pending is not null;

    /// <summary>
    /// Makes the window the network's sign-in until the handle is disposed; <paramref name="afterSignIn"/> runs as
    /// the window closes on a sign-in (the log-in goes on behind it). <paramref name="infoTerm"/> says why the
    /// player is asked; the link's own text when none.
    /// </summary>
    public IDisposable Arm(Action? afterSignIn = null, string? infoTerm = null)
    {
        WasCancelled = false;
        _afterSignIn = afterSignIn;
        InfoTerm = infoTerm ?? SocialAccountViews.SignInInfoTerm;
        host.Prompt = this;
        return Disposable.Create(() =>
        {
            if (ReferenceEquals(host.Prompt, this)) host.Prompt = null;
            _afterSignIn = null;
            InfoTerm = SocialAccountViews.SignInInfoTerm;
        });
    }

    public Task<SocialAccessToken?> AskAsync(ISocialAccountNetwork network)
    {
        ArgumentNullException.ThrowIfNull(network);
        if (_pending is not null || !model.stateList.Exists(s => s.Name == EnumState.Social_SignIn))
        {
            WasCancelled = true;
            return Task.FromResult<SocialAccessToken?>(null);
        }
        _network = network;
        _pending = new TaskCompletionSource<SocialAccessToken?>(TaskCreationOptions.RunContinuationsAsynchronously);
        Refusal.Value = null;
        Busy.Value = false;
        ui.TriggerChangeActiveState(EnumButtonBehavior.GoToState, EnumState.Social_SignIn);
        return _pending.Task;
    }

    /// <summary>Signs in with the name and password (or makes the identity); the name is taken in lower case.</summary>
    public void Submit(string name, string password, bool create)
    {
        if (_network is not { } network || Busy.Value) return;
        var cleaned = name.Trim().ToLowerInvariant();
        if (cleaned.Length == 0)
        {
            Refusal.Value = SocialSignInResult.Refused(SocialSignInRefusal.InvalidName);
            return;
        }
        if (password.Length < (create ? SocialSignInWindowViewController.MinPasswordLength : 1))
        {
            Refusal.Value = SocialSignInResult.Refused(create ? SocialSignInRefusal.WeakPassword : SocialSignInRefusal.WrongNameOrPassword);
            return;
        }
        Busy.Value = true;
        MainThreadCalls.Stream(dispatcher, () => network.SignInAsync(cleaned, password, create)).SubscribeOnce(result =>
        {
            Busy.Value = false;
            if (!ReferenceEquals(_network, network)) return;
            if (result.Token is { } token)
            {
                log.Info("[Social] Signed in" + (create ? " with a new identity" : ""));
                Finish(token);
                return;
            }
            log.Info("[Social] Sign-in refused: " + result.Refusal);
            Refusal.Value = result;
        }, e =>
        {
            Busy.Value = false;
            log.Warning("[Social] Sign-in failed: " + e.GetType().Name);
            Refusal.Value = SocialSignInResult.Refused(SocialSignInRefusal.NoConnection);
        });
    }

    /// <summary>The player gave up: the log-in ends as cancelled. Nothing when no sign-in is shown.</summary>
    public void Cancel()
    {
        if (_pending is null) return;
        WasCancelled = true;
        Finish(null);
    }

    private void Finish(SocialAccessToken? token)
    {
        var pending = _pending!;
        _pending = null;
        _network = null;
        Busy.Value = false;
        if (model.activeState.Name == EnumState.Social_SignIn) ui.TriggerChangeActiveState(EnumButtonBehavior.PopState, EnumState.None);
        if (token is not null) _afterSignIn?.Invoke();
        pending.TrySetResult(token);
    }
}

/// <summary>The sign-in window's widgets.</summary>
public sealed class SocialSignInWindowView : PrefabBasedMono
{
    public InputField? nameField { get; set; }
    public InputField? passwordField { get; set; }
    public Localize? textInfo { get; set; }
    public Text? textMessage { get; set; }
    public Button? buttonSignIn { get; set; }
    public Button? buttonCreate { get; set; }
    public Button? buttonClose { get; set; }

    public override void Reset() { }
}

/// <summary>
/// The sign-in window: a name and a password, signed in with or made into a new identity. Enter in the name goes to
/// the password, Enter in the password signs in, Tab moves between the two; closing the window (its button, the back
/// key or any state change) cancels. The password is cleared whenever the window shows and after a wrong one.
/// </summary>
public sealed class SocialSignInWindowViewController : Component
{
    public const int MinPasswordLength = 8;
    public const string BusyTerm = "UI-new/social/sign_in/busy";

    /// <summary>What the window says for each refusal; the wait's seconds go into "{0}".</summary>
    public static IReadOnlyDictionary<SocialSignInRefusal, string> MessageTerms { get; } = new Dictionary<SocialSignInRefusal, string>
    {
        [SocialSignInRefusal.WrongNameOrPassword] = "UI-new/social/sign_in/error/wrong",
        [SocialSignInRefusal.NameTaken] = "UI-new/social/sign_in/error/taken",
        [SocialSignInRefusal.InvalidName] = "UI-new/social/sign_in/error/invalid_name",
        [SocialSignInRefusal.WeakPassword] = "UI-new/social/sign_in/error/weak_password",
        [SocialSignInRefusal.TooManyAttempts] = "UI-new/social/sign_in/error/too_many",
        [SocialSignInRefusal.NoConnection] = "UI-new/social/sign_in/error/no_connection",
    };

    [Inject] private SocialSignInWindowPrompt _prompt = null!;
    [Inject] private LocalizationWrapper _texts = null!;

    private readonly CompositeDisposable _subscriptions = new();
    private SocialSignInWindowView? _view;
    private UIWindowBehaviour? _window;
    private LocalizationManager? _package;

    protected override void Awake()
    {
        _view = GetComponent<SocialSignInWindowView>();
        _window = GetComponent<UIWindowBehaviour>();
        if (_window is null) return;
        _window.OnWindowActive_Evt += HandleShown;
        _window.OnWindowInactive_Evt += HandleHidden;
    }

    protected override void OnDestroy()
    {
        if (_window is null) return;
        _window.OnWindowActive_Evt -= HandleShown;
        _window.OnWindowInactive_Evt -= HandleHidden;
    }

    protected override void OnEnable()
    {
        _subscriptions.Add(_prompt.Refusal.Subscribe(refused =>
        {
            // A wrong password is typed again from scratch.
            if (refused?.Refusal == SocialSignInRefusal.WrongNameOrPassword && _view?.passwordField is { } password) password.Text = "";
            ShowMessage();
        }));
        _subscriptions.Add(_prompt.Busy.Subscribe(busy =>
        {
            ShowMessage();
            if (_view?.buttonSignIn is { } signIn) signIn.Interactable = !busy;
            if (_view?.buttonCreate is { } create) create.Interactable = !busy;
        }));
        _package = _texts.Package;
        if (_package is not null) _package.LocalizeEvent += ShowMessage;
        if (_view is not { } view) return;
        view.buttonSignIn?.OnClick.AddListener(SignIn);
        view.buttonCreate?.OnClick.AddListener(Create);
        view.buttonClose?.OnClick.AddListener(_prompt.Cancel);
        view.nameField?.OnSubmit.AddListener(NameEntered);
        view.passwordField?.OnSubmit.AddListener(PasswordEntered);
    }

    protected override void OnDisable()
    {
        _subscriptions.Clear();
        if (_package is not null) _package.LocalizeEvent -= ShowMessage;
        _package = null;
        if (_view is not { } view) return;
        view.buttonSignIn?.OnClick.RemoveListener(SignIn);
        view.buttonCreate?.OnClick.RemoveListener(Create);
        view.buttonClose?.OnClick.RemoveListener(_prompt.Cancel);
        view.nameField?.OnSubmit.RemoveListener(NameEntered);
        view.passwordField?.OnSubmit.RemoveListener(PasswordEntered);
    }

    protected override void Update()
    {
        if (_view is not { nameField: { } name, passwordField: { } password } || !World.Input.KeyPressed(Keys.Tab)) return;
        Focus(name.IsFocused ? password : name);
    }

    // The window stays enabled while hidden, so each showing starts afresh: empty fields, the name has the keys.
    private void HandleShown()
    {
        if (_view is not { } view) return;
        if (view.textInfo is { } info) info.Term = _prompt.InfoTerm;
        if (view.passwordField is { } password) password.Text = "";
        if (view.nameField is { } name)
        {
            name.Text = "";
            Focus(name);
        }
        ShowMessage();
    }

    private void HandleHidden()
    {
        if (_view?.passwordField is { } password) password.Text = "";
        _prompt.Cancel();
    }

    private void SignIn() => Submit(create: false);

    private void Create() => Submit(create: true);

    private void NameEntered(string _)
    {
        if (_view?.passwordField is { } password) Focus(password);
    }

    private void PasswordEntered(string _) => SignIn();

    private void Submit(bool create)
    {
        if (_view is not { nameField: { } name, passwordField: { } password }) return;
        _prompt.Submit(name.Text, password.Text, create);
    }

    private void ShowMessage()
    {
        if (_view?.textMessage is not { } message) return;
        if (_prompt.Busy.Value)
        {
            message.Value = _texts.GetTranslation(BusyTerm);
            return;
        }
        if (_prompt.Refusal.Value is not { } refused || !MessageTerms.TryGetValue(refused.Refusal, out var term))
        {
            message.Value = "";
            return;
        }
        var seconds = Math.Max(1, (int)Math.Ceiling(refused.RetryAfter.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
        message.Value = _texts.GetTranslation(term).Replace("{0}", seconds, StringComparison.Ordinal);
    }

    private void Focus(InputField field) => UIContext.For(World).Events.Focus(field);
}

/// <summary>One row of the friends window's waiting requests.</summary>
public sealed record SocialFriendRequestRow(GameObject Root, Text Name, Button Accept, Button Decline);

/// <summary>The friends window's widgets.</summary>
public sealed class SocialFriendsWindowView : PrefabBasedMono
{
    public Text? textSignedIn { get; set; }
    public GameObject? addPanel { get; set; }
    public InputField? nameField { get; set; }
    public Button? buttonAdd { get; set; }
    public Text? textStatus { get; set; }
    public Button? buttonSignIn { get; set; }
    /// <summary>The requests' heading and list; shown while signed in.</summary>
    public GameObject? requestsPanel { get; set; }

    public IReadOnlyList<SocialFriendRequestRow> requestRows { get; set; } = [];
    public Text? textEmpty { get; set; }
    public Text? textMore { get; set; }
    public Button? buttonClose { get; set; }
    public Button? buttonDone { get; set; }

    public override void Reset() { }
}

/// <summary>
/// The friends window of the settings: the identity signed in to, a friend added by name (a request the other
/// player accepts, or a friendship at once when that player had asked too), and the requests waiting for this
/// player's answer. An answered request fetches the friend list again, so the lives windows know the new friend.
/// Without a session it offers the sign-in instead.
/// </summary>
public sealed class SocialFriendsWindowViewController : Component
{
    public const string SignedInTerm = "UI-new/social/friends/signed_in";
    public const string SignedOutTerm = "UI-new/social/friends/signed_out";
    public const string NoRequestsTerm = "UI-new/social/friends/no_requests";
    public const string MoreRequestsTerm = "UI-new/social/friends/more_requests";
    public const string FailedTerm = "UI-new/social/friends/status/failed";

    /// <summary>What the window says after adding a friend; the name goes into "{0}".</summary>
    public static IReadOnlyDictionary<FriendRequestResult, string> StatusTerms { get; } = new Dictionary<FriendRequestResult, string>
    {
        [FriendRequestResult.Requested] = "UI-new/social/friends/status/requested",
        [FriendRequestResult.Friends] = "UI-new/social/friends/status/friends",
        [FriendRequestResult.UnknownName] = "UI-new/social/friends/status/unknown",
        [FriendRequestResult.Self] = "UI-new/social/friends/status/self",
        [FriendRequestResult.InvalidName] = "UI-new/social/sign_in/error/invalid_name",
        [FriendRequestResult.TooManyWaiting] = "UI-new/social/friends/status/too_many",
    };

    [Inject] private FacebookService _network = null!;
    [Inject] private ISocialNetworkSdk _sdk = null!;
    [Inject] private ISocialService _social = null!;
    [Inject] private SocialSignInWindowPrompt _signIn = null!;
    [Inject] private LocalizationWrapper _texts = null!;
    [Inject] private UIEvent _ui = null!;

    private readonly SerialDisposable _work = new();
    private readonly List<SocialFriendRequest> _requests = [];
    private SocialFriendsWindowView? _view;
    private UIWindowBehaviour? _window;
    private LocalizationManager? _package;
    private (string Term, string Name)? _status;
    private bool _loaded;

    /// <summary>The requests waiting, as last fetched.</summary>
    public IReadOnlyList<SocialFriendRequest> Requests => _requests;

    /// <summary>An answer of the network is awaited.</summary>
    public bool IsBusy { get; private set; }

    protected override void Awake()
    {
        _view = GetComponent<SocialFriendsWindowView>();
        _window = GetComponent<UIWindowBehaviour>();
        if (_window is not null) _window.OnWindowActive_Evt += Refresh;
    }

    protected override void OnDestroy()
    {
        if (_window is not null) _window.OnWindowActive_Evt -= Refresh;
        _work.Dispose();
    }

    protected override void OnEnable()
    {
        _package = _texts.Package;
        if (_package is not null) _package.LocalizeEvent += Show;
        if (_view is not { } view) return;
        view.buttonAdd?.OnClick.AddListener(Add);
        view.nameField?.OnSubmit.AddListener(NameEntered);
        view.buttonSignIn?.OnClick.AddListener(SignIn);
        view.buttonClose?.OnClick.AddListener(Close);
        view.buttonDone?.OnClick.AddListener(Close);
        for (var i = 0; i < view.requestRows.Count; i++)
        {
            var index = i;
            view.requestRows[i].Accept.OnClick.AddListener(() => Answer(index, accept: true));
            view.requestRows[i].Decline.OnClick.AddListener(() => Answer(index, accept: false));
        }
        Show();
    }

    protected override void OnDisable()
    {
        if (_package is not null) _package.LocalizeEvent -= Show;
        _package = null;
        if (_view is not { } view) return;
        view.buttonAdd?.OnClick.RemoveListener(Add);
        view.nameField?.OnSubmit.RemoveListener(NameEntered);
        view.buttonSignIn?.OnClick.RemoveListener(SignIn);
        view.buttonClose?.OnClick.RemoveListener(Close);
        view.buttonDone?.OnClick.RemoveListener(Close);
        foreach (var row in view.requestRows)
        {
            row.Accept.OnClick.RemoveAllListeners();
            row.Decline.OnClick.RemoveAllListeners();
        }
    }

    /// <summary>Each showing: the session, then the waiting requests.</summary>
    public void Refresh()
    {
        _status = null;
        _requests.Clear();
        _loaded = false;
        if (_view?.nameField is { } field) field.Text = "";
        Show();
        Run(_network.InitStream(), _ =>
        {
            Show();
            if (_sdk.IsLoggedIn) FetchRequests();
        });
    }

    private void FetchRequests()
        => Run(_network.FetchFriendRequests(), requests =>
        {
            _requests.Clear();
            _requests.AddRange(requests);
            _loaded = true;
            Show();
        });

    private void NameEntered(string _) => Add();

    private void Add()
    {
        if (IsBusy || _view?.nameField is not { } field) return;
        var name = field.Text.Trim().ToLowerInvariant();
        if (name.Length == 0) return;
        Run(_network.SendFriendRequest(name), result =>
        {
            _status = (StatusTerms[result], name);
            if (result is FriendRequestResult.Requested or FriendRequestResult.Friends) field.Text = "";
            Show();
            if (result == FriendRequestResult.Friends) RefreshFriends();
        });
    }

    private void Answer(int row, bool accept)
    {
        if (IsBusy || row >= _requests.Count) return;
        var request = _requests[row];
        Run(_network.AnswerFriendRequest(request.Name, accept), _ =>
        {
            _requests.Remove(request);
            Show();
            if (accept) RefreshFriends();
            FetchRequests();
        });
    }

    /// <summary>The social network's sign-in, without touching the account's link.</summary>
    private void SignIn()
    {
        if (IsBusy) return;
        IsBusy = true;
        var armed = _signIn.Arm();
        _network.LoginFacebook(token =>
        {
            armed.Dispose();
            IsBusy = false;
            if (token is not null) Refresh();
        });
    }

    private void RefreshFriends() => _social.FetchFriendData().SubscribeOnce(_ => { }, e => World.Log.Warning("[Social] The friend list was not fetched again: " + e.Message));

    private void Close() => _ui.TriggerChangeActiveState(EnumButtonBehavior.PopState, EnumState.None);

    private void Run<T>(Observable<T> work, Action<T> done)
    {
        IsBusy = true;
        Show();
        // In place before the work starts: an answer that comes at once may start the next work from its callback.
        var slot = new SingleAssignmentDisposable();
        _work.Disposable = slot;
        slot.Disposable = work.SubscribeOnce(value =>
        {
            IsBusy = false;
            done(value);
        }, e =>
        {
            IsBusy = false;
            World.Log.Warning("[Social] The friends window's call failed: " + e.Message);
            _status = (FailedTerm, "");
            Show();
        });
    }

    private void Show()
    {
        if (_view is not { } view) return;
        var account = _sdk as ISocialAccountNetwork;
        var signedIn = _sdk.IsLoggedIn;
        if (view.textSignedIn is { } who)
            who.Value = signedIn ? Format(SignedInTerm, account?.SignedInName ?? "") : _texts.GetTranslation(SignedOutTerm);
        view.addPanel?.SetActive(signedIn);
        view.requestsPanel?.SetActive(signedIn);
        view.buttonSignIn?.GameObject.SetActive(!signedIn);
        if (view.buttonAdd is { } add) add.Interactable = !IsBusy;
        if (view.textStatus is { } status) status.Value = _status is { } s ? Format(s.Term, s.Name) : "";
        for (var i = 0; i < view.requestRows.Count; i++)
        {
            var row = view.requestRows[i];
            var shown = i < _requests.Count;
            row.Root.SetActive(shown);
            if (!shown) continue;
            row.Name.Value = _requests[i].Name;
            row.Accept.Interactable = !IsBusy;
            row.Decline.Interactable = !IsBusy;
        }
        if (view.textEmpty is { } empty) empty.Value = _loaded && _requests.Count == 0 ? _texts.GetTranslation(NoRequestsTerm) : "";
        if (view.textMore is { } more)
            more.Value = _requests.Count > view.requestRows.Count
                ? Format(MoreRequestsTerm, (_requests.Count - view.requestRows.Count).ToString(CultureInfo.InvariantCulture))
                : "";
    }

    private string Format(string term, string value) => _texts.GetTranslation(term).Replace("{0}", value, StringComparison.Ordinal);
}
