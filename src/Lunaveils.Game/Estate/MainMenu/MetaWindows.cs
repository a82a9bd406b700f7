using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Input;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Localisation;
using Orvani.Lunaveils.Online;
using Orvani.Lunaveils.UI;
using R3;

namespace Orvani.Lunaveils.Estate;

/// <summary>
/// The settings window: the player's cloud id (which can be copied) and the game's version, the music and sound
/// switches (the audio's own toggles, by their names), the language, rate us, support mail and credits, and the
/// social-network panel where the network can be linked.
/// </summary>
public sealed class SettingsViewController : PrefabBasedMono
{
    [Inject] private LevelUIRequests _requests = null!;
    [Inject] private SignalBus _signals = null!;
    [Inject] private ILoginStatus _login = null!;
    [Inject] private IApplicationVersion _version = null!;
    [Inject] private IClipboard _clipboard = null!;
    [Inject] private EmailHelpSupport _support = null!;

    private OVAuth? _auth;

    public Text? textUserId { get; set; }
    public Text? textVersion { get; set; }
    public Button? copyUserIDButton { get; set; }
    public Button? rateUsButton { get; set; }
    public Button? helpSupportButton { get; set; }
    public Button? changeLanguageButton { get; set; }
    public Button? creditsButton { get; set; }
    public Button? facebookButton { get; set; }
    public GameObject? facebookPanelConnected { get; set; }
    public GameObject? facebookPanelDisconnected { get; set; }

    /// <summary>The id with its caption and copy button; shown while there is an id.</summary>
    public GameObject? userIdPanel { get; set; }

    /// <summary>The row holding the social-network panels; shown only where the network can be linked.</summary>
    public GameObject? facebookRow { get; set; }

    /// <summary>The row that opens the friends window; shown while linked.</summary>
    public GameObject? friendsRow { get; set; }

    public Button? friendsButton { get; set; }

    /// <summary>Shows the support address when no mail program opens the message.</summary>
    public LinkCardView? linkCard { get; set; }

    public override void Reset() { }

    protected override void OnEnable()
    {
        RefreshText();
        _auth = OVAuth.Instance(World);
        if (_auth is not null)
        {
            _auth.OnLoginE += HandleOnFacebookLoggedIn;
            _auth.OnLogoutE += HandleOnFacebookLoggedOut;
        }
        if (_login.IsFacebookLoggedIn) HandleOnFacebookLoggedIn();
        else HandleOnFacebookLoggedOut();
        facebookButton?.OnClick.AddListener(OnFacebook);
        copyUserIDButton?.OnClick.AddListener(OnCopyUserId);
        rateUsButton?.OnClick.AddListener(OnRateUs);
        helpSupportButton?.OnClick.AddListener(OnHelpSupport);
        changeLanguageButton?.OnClick.AddListener(OnChangeLanguage);
        creditsButton?.OnClick.AddListener(OnCredits);
    }

    protected override void OnDisable()
    {
        if (_auth is not null)
        {
            _auth.OnLoginE -= HandleOnFacebookLoggedIn;
            _auth.OnLogoutE -= HandleOnFacebookLoggedOut;
            _auth = null;
        }
        facebookButton?.OnClick.RemoveListener(OnFacebook);
        copyUserIDButton?.OnClick.RemoveListener(OnCopyUserId);
        rateUsButton?.OnClick.RemoveListener(OnRateUs);
        helpSupportButton?.OnClick.RemoveListener(OnHelpSupport);
        changeLanguageButton?.OnClick.RemoveListener(OnChangeLanguage);
        creditsButton?.OnClick.RemoveListener(OnCredits);
    }

    public void RefreshText()
    {
        if (textUserId is not null) textUserId.Value = _login.PrimaryUserId ?? "";
        if (textVersion is not null) textVersion.Value = "v" + _version.AppVersion;
        userIdPanel?.SetActive(!string.IsNullOrEmpty(_login.PrimaryUserId));
    }

    public void HandleOnFacebookLoggedIn()
    {
        var linked = _login.IsFacebookLoggedIn;
        facebookPanelConnected?.SetActive(linked);
        facebookPanelDisconnected?.SetActive(!linked);
        facebookRow?.SetActive(linked || _login.CanLoginWithFacebook);
        friendsRow?.SetActive(linked);
        RefreshText();
    }

    public void HandleOnFacebookLoggedOut()
    {
        facebookPanelConnected?.SetActive(false);
        facebookPanelDisconnected?.SetActive(true);
        facebookRow?.SetActive(_login.CanLoginWithFacebook);
        friendsRow?.SetActive(false);
        RefreshText();
    }

    private void OnFacebook() => _signals.Fire(new Contracts.GlobalSignal.LoginFacebookSignal());

    /// <summary>Copies the id as shown: the public user id, never a secret or token.</summary>
    private void OnCopyUserId()
    {
        if (textUserId is { Value.Length: > 0 } id) _clipboard.SetText(id.Value);
    }

    private void OnRateUs() => _requests.GoToState(EnumState.MainMenu_RateUs);

    private void OnHelpSupport() => _support.SendSupportEmail(() => linkCard?.Show(MainMenuViews.LinkMailTerm, _support.SupportAddress));

    private void OnChangeLanguage() => _requests.GoToState(EnumState.ChangeLanguage);

    private void OnCredits() => _requests.GoToState(EnumState.MainMenu_Credits);
}

/// <summary>The rate-us window's buttons.</summary>
public sealed class RateUsView : PrefabBasedMono
{
    public event Action? OnCloseButtonClicked;
    public event Action? OnLaterButtonClicked;
    public event Action? OnRateUsButtonClicked;

    public Button? buttonClose { get; set; }
    public Button? buttonLater { get; set; }
    public Button? buttonRateUs { get; set; }

    /// <summary>Shows the store page's address when no browser opens it.</summary>
    public LinkCardView? linkCard { get; set; }

    public override void Reset() { }

    protected override void OnEnable()
    {
        buttonClose?.OnClick.AddListener(Close);
        buttonLater?.OnClick.AddListener(Later);
        buttonRateUs?.OnClick.AddListener(RateUs);
    }

    protected override void OnDisable()
    {
        buttonClose?.OnClick.RemoveListener(Close);
        buttonLater?.OnClick.RemoveListener(Later);
        buttonRateUs?.OnClick.RemoveListener(RateUs);
    }

    private void Close() => OnCloseButtonClicked?.Invoke();
    private void Later() => OnLaterButtonClicked?.Invoke();
    private void RateUs() => OnRateUsButtonClicked?.Invoke();
}

/// <summary>
/// Rate us: close and later go back; rate us remembers that the player rated (so the main menu never asks again)
/// and opens the store page, leaving the window open.
/// </summary>
public sealed class RateUsViewController : Component
{
    [Inject] private LevelUIRequests _requests = null!;
    [Inject] private PlayerSaveMetaDataMutator _meta = null!;
    [Inject] private OpenStoreUtility _store = null!;

    private RateUsView? _view;

    protected override void Awake() => _view = GetComponent<RateUsView>();

    protected override void OnEnable()
    {
        if (_view is null) return;
        _view.OnCloseButtonClicked += Pop;
        _view.OnLaterButtonClicked += Pop;
        _view.OnRateUsButtonClicked += RateUs;
    }

    protected override void OnDisable()
    {
        if (_view is null) return;
        _view.OnCloseButtonClicked -= Pop;
        _view.OnLaterButtonClicked -= Pop;
        _view.OnRateUsButtonClicked -= RateUs;
    }

    private void Pop() => _requests.PopState();

    private void RateUs()
    {
        _meta.SetEverRateUs(true);
        _store.OpenStoreLink(() => _view?.linkCard?.Show(MainMenuViews.LinkBrowserTerm, OpenStoreUtility.StorePageUrl));
    }
}

/// <summary>The coming-soon window: a text and a banner for the last level, another pair for the last quest.</summary>
public sealed class ComingSoonView : PrefabBasedMono
{
    public event Action? OnCloseButtonClicked;
    public event Action? OnCheckFacebookButtonClicked;

    public GameObject? textInfoLevel { get; set; }
    public GameObject? textInfoQuest { get; set; }
    public GameObject? bannerLevel { get; set; }
    public GameObject? bannerQuest { get; set; }
    public Button? buttonClose { get; set; }
    public Button? buttonCheckFacebook { get; set; }

    public override void Reset() { }

    protected override void OnEnable()
    {
        buttonClose?.OnClick.AddListener(Close);
        buttonCheckFacebook?.OnClick.AddListener(CheckFacebook);
    }

    protected override void OnDisable()
    {
        buttonClose?.OnClick.RemoveListener(Close);
        buttonCheckFacebook?.OnClick.RemoveListener(CheckFacebook);
    }

    public void SetActiveInfo(ProgressMaxReason reason)
    {
        textInfoLevel?.SetActive(reason == ProgressMaxReason.LEVEL);
        bannerLevel?.SetActive(reason == ProgressMaxReason.LEVEL);
        textInfoQuest?.SetActive(reason == ProgressMaxReason.QUEST);
        bannerQuest?.SetActive(reason == ProgressMaxReason.QUEST);
    }

    private void Close() => OnCloseButtonClicked?.Invoke();
    private void CheckFacebook() => OnCheckFacebookButtonClicked?.Invoke();
}

/// <summary>Coming soon follows why the player got here (last level or last quest); its page button opens the game's social page.</summary>
public sealed class ComingSoonViewController : Component
{
    /// <summary>The game's page on the social network; a setting, here with its shipped value.</summary>
    public const string DefaultFacebookUrl = "https://www.facebook.com/lunaveils";

    [Inject] private LevelUIRequests _requests = null!;
    [Inject] private BookKeepingUiData _bookKeepingUiData = null!;
    [Inject] private IUrlOpener _links = null!;

    private readonly CompositeDisposable _disposables = new();
    private ComingSoonView? _view;

    public string facebookURL { get; set; } = DefaultFacebookUrl;

    protected override void Awake() => _view = GetComponent<ComingSoonView>();

    protected override void OnEnable()
    {
        if (_view is null) return;
        var view = _view;
        _disposables.Add(_bookKeepingUiData.progressMaxReason.Subscribe(view.SetActiveInfo));
        view.OnCloseButtonClicked += Close;
        view.OnCheckFacebookButtonClicked += CheckFacebook;
    }

    protected override void OnDisable()
    {
        _disposables.Clear();
        if (_view is null) return;
        _view.OnCloseButtonClicked -= Close;
        _view.OnCheckFacebookButtonClicked -= CheckFacebook;
    }

    private void Close() => _requests.PopState();

    private void CheckFacebook()
    {
        if (Uri.TryCreate(facebookURL, UriKind.Absolute, out var url)) _links.OpenUrl(url);
    }
}

/// <summary>The credits window: two close buttons.</summary>
public sealed class CreditWindowView : PrefabBasedMono
{
    public event Action? OnCloseButtonClicked;

    public Button? buttonCloseTopRight { get; set; }
    public Button? buttonClose { get; set; }

    public override void Reset() { }

    protected override void OnEnable()
    {
        buttonCloseTopRight?.OnClick.AddListener(Close);
        buttonClose?.OnClick.AddListener(Close);
    }

    protected override void OnDisable()
    {
        buttonCloseTopRight?.OnClick.RemoveListener(Close);
        buttonClose?.OnClick.RemoveListener(Close);
    }

    private void Close() => OnCloseButtonClicked?.Invoke();
}

public sealed class CreditWindowViewController : Component
{
    [Inject] private LevelUIRequests _requests = null!;
    private CreditWindowView? _view;

    protected override void Awake() => _view = GetComponent<CreditWindowView>();

    protected override void OnEnable()
    {
        if (_view is not null) _view.OnCloseButtonClicked += Close;
    }

    protected override void OnDisable()
    {
        if (_view is not null) _view.OnCloseButtonClicked -= Close;
    }

    private void Close() => _requests.PopState();
}

/// <summary>A rate-us button on its own: it opens the store page, without noting that the player rated.</summary>
public sealed class ButtonRateUs : Component
{
    [Inject] private OpenStoreUtility _store = null!;

    public Button? _button { get; private set; }

    protected override void Awake() => _button = GetComponent<Button>();

    protected override void OnEnable() => _button?.OnClick.AddListener(OnClick);

    protected override void OnDisable() => _button?.OnClick.RemoveListener(OnClick);

    private void OnClick() => _store.OpenStoreLink();
}

/// <summary>A contact-us button on its own: hooked while it lives, and pressing it does nothing.</summary>
public sealed class ButtonContactUs : Component
{
    public Button? _button { get; private set; }

    protected override void Awake() => _button = GetComponent<Button>();

    protected override void Start() => _button?.OnClick.AddListener(OnClick);

    protected override void OnDestroy() => _button?.OnClick.RemoveListener(OnClick);

    private static void OnClick() { }
}

/// <summary>
/// Shown over its window when no program on the device opened a link: the address, which the player can copy
/// and open themselves. Hidden again by its OK, and whenever its window opens anew.
/// </summary>
public sealed class LinkCardView : Component
{
    [Inject] private IClipboard _clipboard = null!;

    private UIWindowBehaviour? _window;

    public GameObject? card { get; set; }
    public Text? textInfo { get; set; }
    public Text? textAddress { get; set; }
    public Button? copyButton { get; set; }
    public GameObject? copiedMark { get; set; }
    public Button? okButton { get; set; }

    public bool IsShown => card is { ActiveSelf: true };

    /// <summary>The address shown, as it is copied.</summary>
    public string Address { get; private set; } = "";

    protected override void OnEnable()
    {
        copyButton?.OnClick.AddListener(Copy);
        okButton?.OnClick.AddListener(Hide);
        _window = GetComponent<UIWindowBehaviour>();
        if (_window is not null) _window.OnWindowActive_Evt += Hide;
    }

    protected override void OnDisable()
    {
        copyButton?.OnClick.RemoveListener(Copy);
        okButton?.OnClick.RemoveListener(Hide);
        if (_window is not null) _window.OnWindowActive_Evt -= Hide;
        _window = null;
        Hide();
    }

    /// <summary>Shows the address under the info of <paramref name="infoTerm"/>.</summary>
    public void Show(string infoTerm, string address)
    {
        if (textInfo?.GetComponent<Localize>() is { } info) info.Term = infoTerm;
        Address = address;
        // A long web address breaks before its query, so it stays large enough to read.
        if (textAddress is not null) textAddress.Value = address.Length > 40 ? address.Replace("?", "\n?", StringComparison.Ordinal) : address;
        copiedMark?.SetActive(false);
        card?.SetActive(true);
    }

    public void Hide() => card?.SetActive(false);

    private void Copy()
    {
        if (Address.Length == 0) return;
        _clipboard.SetText(Address);
        copiedMark?.SetActive(true);
    }
}
