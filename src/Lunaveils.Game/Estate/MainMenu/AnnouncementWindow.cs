/*
 * Carries the current announcement from the load record to a pop-up and turns its button presses
 * into saved data, an opened link or a closed window. While enabled, the controller listens to the
 * record, makes a view model of each announcement, puts the view back to its loading look and then
 * fills it, straight from the resource store for a built-in picture or after a download for a
 * remote one. The view only switches images and passes clicks on as events, so the model, the
 * banner's action and the running download are kept in the controller. A static builder makes the
 * window's objects in code and puts view and controller on the same root, where the controller
 * finds the view in Awake.
 */
using System.Numerics;
using Lunaveils.Engine.Content;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Foundation.Style;
using Orvani.Lunaveils.Localisation;
using Orvani.Lunaveils.Online;
using Orvani.Lunaveils.UI;
using Lunaveils.Engine.Rendering;
using R3;
using static Orvani.Lunaveils.UI.EnumWindowBehavior;

namespace Orvani.Lunaveils.Estate;

/// <summary>What the announcement window shows of one announcement: its id, payload and picture, and whether it is built in.</summary>
public sealed class AnnouncementViewModelData
{
    public AnnouncementViewModelData(Announcement announcement)
    {
        ArgumentNullException.ThrowIfNull(announcement);
        ID = announcement.GetId();
        actionData = announcement.GetAction().actionData;
        // The type test sets both the picture's source and isLocal, so the two must be read
        // together: for a LocalAnnouncement the string is a name inside the built-in texture
        // folder, otherwise it is an address. A missing picture becomes an empty string, which
        // LoadLocalPicture answers with no picture.
        if (announcement is LocalAnnouncement local)
        {
            spriteAnnouncementURL = local.GetLocalizedImageLocalPath() ?? "";
            isLocal = true;
        }
        else spriteAnnouncementURL = announcement.GetLocalizedImageURL() ?? "";
    }

    public string ID { get; }
    /// <summary>
    /// May be null; SetAnnouncementBannerAction then leaves the banner without an action.
    /// </summary>
    public ActionData? actionData { get; }
    public string spriteAnnouncementURL { get; }
    public bool isLocal { get; }
}

/// <summary>The announcement window's parts: the banner picture with its loading look, and three buttons.</summary>
public sealed class AnnouncementView : Component
{
    public Button? buttonClose { get; set; }
    public Button? buttonBanner { get; set; }
    public Button? buttonDontShow { get; set; }
    public Image? imageAnnouncementLoadingDark { get; set; }
    public Image? imageAnnouncementLoading { get; set; }
    public Image? imageAnnouncement { get; set; }

    public event Action? OnCloseButtonClicked;
    public event Action? OnBannerButtonClicked;
    public event Action? OnDontShowButtonClicked;

    /// <summary>
    /// A button that is still null here is skipped, and one assigned later is not hooked until the
    /// next enable. OnDisable removes the same handlers, so enabling the view again does not make
    /// one click raise its event twice.
    /// </summary>
    protected override void OnEnable()
    {
        buttonClose?.OnClick.AddListener(RaiseClose);
        buttonBanner?.OnClick.AddListener(RaiseBanner);
        buttonDontShow?.OnClick.AddListener(RaiseDontShow);
    }

    protected override void OnDisable()
    {
        buttonClose?.OnClick.RemoveListener(RaiseClose);
        buttonBanner?.OnClick.RemoveListener(RaiseBanner);
        buttonDontShow?.OnClick.RemoveListener(RaiseDontShow);
    }

    private void RaiseClose() => OnCloseButtonClicked?.Invoke();
    private void RaiseBanner() => OnBannerButtonClicked?.Invoke();
    private void RaiseDontShow() => OnDontShowButtonClicked?.Invoke();

    /// <summary>The picture, or none for the loading look.</summary>
    public void SetAnnouncementTexture(Sprite? picture)
    {
        // In the built window the progress bar and the loading text are children of the dark
        // picture, so switching it off hides them too.
        imageAnnouncementLoadingDark?.GameObject.SetActive(picture is null);
        imageAnnouncementLoading?.GameObject.SetActive(picture is null);
        if (imageAnnouncement is null) return;
        // The sprite is replaced before the object is shown, so the former picture does not appear
        // for a moment. With null the old sprite is let go as well.
        imageAnnouncement.Sprite = picture;
        imageAnnouncement.GameObject.SetActive(picture is not null);
    }

    public void SetProgress(float progress)
    {
        // Values outside the range are cut to it: 1.2 fills the bar and -0.1 empties it.
        if (imageAnnouncementLoading is not null) imageAnnouncementLoading.FillAmount = Math.Clamp(progress, 0f, 1f);
    }
}

/// <summary>
/// The estate's announcement pop-up: shows the current announcement of the load record, downloads a remote picture
/// each time it shows one (no cache: a banner changed under the same address shows changed), and acts on its
/// buttons. The banner acts only once the picture has arrived.
/// </summary>
public sealed class AnnouncementViewController : Component
{
    public const string LoadedLog = "Announcement Sprite Loaded";
    public const string ErrorLog = "Announcement Error : ";
    public const string CompleteLog = "Announcement Load Complete";
    public const float PictureTimeOutSeconds = 30f;
    public const string PurchaseSucceededModalId = "notif-IAP-success";
    public const string PurchaseFailedModalId = "notif-IAP-failed";
    public const string PurchaseFailedLog = "Error IAP Transaction Special Offer";
    public const string PurchaseErrorLog = "Error IAP Transaction";

    [Inject] private UIEvent _uiEvent = null!;
    [Inject] private PlayerDataManager _playerDataManager = null!;
    [Inject] private BookKeepingLoadData _bookKeepingLoadData = null!;
    [Inject] private BookKeepingAnalyticsData _bookKeepingAnalyticsData = null!;
    [Inject] private AssetLoader _assetLoader = null!;
    [Inject] private ContentAddresses _contentAddresses = null!;
    [Inject] private ResourceStore _resources = null!;
    [Inject] private IUrlOpener _urlOpener = null!;
    [Inject] private SignalBus _signals = null!;

    private AnnouncementView? _view;
    /// <summary>
    /// The subscription to the current announcement, held from OnEnable to OnDisable.
    /// </summary>
    private IDisposable? _current;
    /// <summary>
    /// The running download, or null when there is none; Completed and StopDownload both clear it.
    /// </summary>
    private IDisposable? _download;

    /// <summary>
    /// Null while no announcement is current. The close and don't-show buttons read it to know
    /// which id to save.
    /// </summary>
    public AnnouncementViewModelData? ViewModel { get; private set; }

    /// <summary>What the banner does now; none until a remote picture has arrived, and never for a built-in announcement.</summary>
    public Action? BannerAction { get; private set; }

    protected override void Awake() => _view = GetComponent<AnnouncementView>();

    /// <summary>
    /// The buttons are hooked before the subscription starts, so an announcement delivered during
    /// Subscribe already finds them working.
    /// </summary>
    protected override void OnEnable()
    {
        if (_view is not null)
        {
            _view.OnCloseButtonClicked += OnCloseButtonClicked;
            _view.OnBannerButtonClicked += OnBannerButtonClicked;
            _view.OnDontShowButtonClicked += OnDontShowButtonClicked;
        }
        // A null announcement is passed on as a null model, which empties the window and does not
        // close it.
        _current = _bookKeepingLoadData.currentAnnouncement.Subscribe(
            a => SetAnnouncementData(a is null ? null : new AnnouncementViewModelData(a)));
    }

    protected override void OnDisable()
    {
        if (_view is not null)
        {
            _view.OnCloseButtonClicked -= OnCloseButtonClicked;
            _view.OnBannerButtonClicked -= OnBannerButtonClicked;
            _view.OnDontShowButtonClicked -= OnDontShowButtonClicked;
        }
        // The subscription ends before the download is stopped; in the other order a new
        // announcement could start another download in between.
        _current?.Dispose();
        _current = null;
        StopDownload();
    }

    /// <summary>
    /// Clears everything that belongs to the former announcement before it looks at the new one, so
    /// a null model leaves the loading look, an empty bar and a banner that does nothing.
    /// </summary>
    public void SetAnnouncementData(AnnouncementViewModelData? model)
    {
        _view?.SetAnnouncementTexture(null);
        _view?.SetProgress(0f);
        ViewModel = model;
        // Without this, a press while the new picture loads would run the former announcement's
        // action.
        BannerAction = null;
        // Must come before the new download is stored in the same field, or the old one could no
        // longer be disposed and its picture could land on the new announcement.
        StopDownload();
        if (model is null) return;
        // Fired for built-in and remote announcements alike, before it is known whether the
        // picture can be shown.
        _signals.Fire(new GlobalSignal.AnnouncementStartSignal());
        if (model.isLocal)
        {
            // A built-in picture is read at once, so there is no download and no progress. If it
            // cannot be had, null keeps the loading look.
            _view?.SetAnnouncementTexture(LoadLocalPicture(model.spriteAnnouncementURL));
            return;
        }
        // An address relative to the content root is fetched from it; one that cannot be resolved fails as refused.
        var url = _contentAddresses.Resolve(model.spriteAnnouncementURL) ?? model.spriteAnnouncementURL;
        // The callbacks are, in order, progress, response, error and completion. The error
        // callback calls Completed itself, so the download field is cleared and the completion
        // logged on that path too.
        _download = _assetLoader.LoadResourceWWW(url, PictureTimeOutSeconds, p => _view?.SetProgress(p), response =>
        {
            // Bytes that do not decode leave the loading look and no banner action, although the
            // download itself succeeded.
            if (DownloadedTexture.TryCreate(response.Bytes) is not { } picture)
            {
                World.Log.Error(ErrorLog + "the picture at " + url + " is not a PNG or JPEG picture");
                return;
            }
            World.Log.Info(LoadedLog);
            _view?.SetAnnouncementTexture(picture.ToSprite());
            SetAnnouncementBannerAction(model.actionData);
        }, error =>
        {
            // After a failure the window stays open in its loading look; closing and don't-show
            // still work, since they need only the view model.
            World.Log.Error(ErrorLog + error.ex.Message);
            Completed();
        }, Completed);
    }

    private void Completed()
    {
        _download = null;
        World.Log.Info(CompleteLog);
    }

    /// <summary>A built-in picture by name; none (the loading look) when there is none or the name leaves its folder.</summary>
    private Sprite? LoadLocalPicture(string name)
    {
        // Accepts only a plain name: "banner.png" passes, while "../banner.png", "a/banner.png"
        // and even "a..b" give no picture. The empty name is what the view model holds when the
        // announcement has no local picture.
        if (name.Length == 0 || name.Contains('/') || name.Contains('\\') || name.Contains("..", StringComparison.Ordinal)) return null;
        var path = LocalAnnouncement.TextureFolder + name;
        // The path is checked before it is read, and bytes that do not decode count as no picture,
        // so each of these cases ends in the same null.
        return _resources.Exists(path) && DownloadedTexture.TryCreate(_resources.LoadBytes(path)) is { } picture ? picture.ToSprite() : null;
    }

    /// <summary>
    /// The payload's type picks the action. Null or a type not listed gives null, and pressing the
    /// banner then has no effect.
    /// </summary>
    public void SetAnnouncementBannerAction(ActionData? payload) => BannerAction = payload switch
    {
        RedirectActionData redirect => () => OpenURLAction(redirect),
        OpenIAPActionData => OpenIAPAction,
        GetRewardActionData => GetRewardAction,
        _ => null,
    };

    private void OpenURLAction(RedirectActionData redirect)
    {
        // An empty link ends here without a log entry; one that is set but refused below, which
        // includes a relative link, leaves a warning.
        if (string.IsNullOrEmpty(redirect.url)) return;
        // Only web addresses: a file or custom-scheme link from outside could start a program.
        if (!Uri.TryCreate(redirect.url, UriKind.Absolute, out var url) || (url.Scheme != Uri.UriSchemeHttps && url.Scheme != Uri.UriSchemeHttp))
        {
            World.Log.Warning(ErrorLog + "the banner's link is not a web address; it is not opened.");
            return;
        }
        // Fired only once the link has passed the checks, so a refused link does not count as a
        // click.
        _signals.Fire(new GlobalSignal.AnnouncementClickedSignal());
        _urlOpener.OpenUrl(url);
    }

    private static void OpenIAPAction()
    {
    }

    private void GetRewardAction()
    {
        // Cleared before the close is requested, so a second press while the window is still up
        // finds no action.
        BannerAction = null;
        CloseWindow();
    }

    public void OnBannerButtonClicked() => BannerAction?.Invoke();

    public void OnCloseButtonClicked()
    {
        // Closing marks only a built-in announcement as encountered; for a remote one nothing is
        // saved here, which is how this button differs from don't-show.
        if (ViewModel is { isLocal: true } local) _playerDataManager.SaveLocalAnnouncementEncountered(local.ID);
        CloseWindow();
    }

    public void OnDontShowButtonClicked()
    {
        if (ViewModel is { } model)
        {
            // A built-in announcement gets the same mark as on closing. A remote one is saved with
            // the day count of the present moment, taken as UTC from the world's clock rather than
            // from the device's local time.
            if (model.isLocal) _playerDataManager.SaveLocalAnnouncementEncountered(model.ID);
            else _playerDataManager.Announcement_SaveDontShowDay(model.ID, _bookKeepingAnalyticsData.GetDayCount(World.TimeProvider.GetUtcNow().UtcDateTime));
        }
        CloseWindow();
    }

    /// <summary>
    /// Asks the UI to pop the current state; None goes along because a pop names no target.
    /// </summary>
    public void CloseWindow() => _uiEvent.TriggerChangeActiveState(EnumButtonBehavior.PopState, EnumState.None);

    /// <summary>
    /// The outcome of a purchase made from the window (nothing buys from it today): the success or failure notice.
    /// The shop service has credited a successful store purchase when the store delivered it; this only tells.
    /// </summary>
    public void OnPurchaseComplete(Shop.IAPPurchaseResult result)
    {
        if (result.IsSuccess)
        {
            ShowModal(PurchaseSucceededModalId);
            return;
        }
        ShowModal(PurchaseFailedModalId);
        // A failed result without an error is logged as cancelled, though the player sees the same
        // failure notice in both cases.
        World.Log.Error(PurchaseFailedLog + ": " + (result.Error?.Message ?? "cancelled"));
    }

    /// <summary>A purchase stream of the window that failed: the failure notice.</summary>
    public void OnPurchaseError(Exception error)
    {
        ShowModal(PurchaseFailedModalId);
        World.Log.Error(PurchaseErrorLog + ": " + error.Message);
    }

    private void ShowModal(string modalId)
    {
        // A purchase result can arrive after the UI is gone; the pattern covers null and destroyed
        // alike, and the notice is then dropped.
        if (_uiEvent is { IsDestroyed: false } ui) ui.TriggerChangeActiveState(EnumButtonBehavior.GoToState, EnumState.Modal, new ModalStruct(modalId, null, null, null));
    }

    private void StopDownload()
    {
        // Does nothing when no download is running, so callers need not check first.
        _download?.Dispose();
        _download = null;
    }
}

/// <summary>The announcement window's look, state and place in the estate's UI.</summary>
public static class AnnouncementViews
{
    /// <summary>
    /// Serves both as the key the template is registered under and as the prefab name in Windows(),
    /// so the two must stay the same.
    /// </summary>
    public const string Window = "MainMenu/Window/Announcement";
    public const string DontShowTerm = "UI-new/announcement/button/dont_show";
    public const string LoadingTerm = "UI-new/announcement/loading";

    public static IReadOnlyList<string> Terms { get; } = [DontShowTerm, LoadingTerm];

    /// <summary>The picture's size in design units; the banners are drawn at 720 x 900 pixels.</summary>
    public static readonly Vector2 PictureSize = new(840, 1050);

    public static UIState[] States() => [UIModelSettings.State(EnumState.MainMenu_Announcement, Overlay, EnumWindowName.MainMenu_Announcement)];

    public static WindowStruct[] Windows() => [new WindowStruct { windowPrefab = Window, orderInLayer = 70 }];

    public static void Register(TemplateRegistry templates)
    {
        // The check lets Register be called again on the same registry without registering the
        // window twice.
        if (!templates.IsRegistered(Window)) templates.Register(Window, Build);
    }

    private static void Build(GameObject root)
    {
        var window = UIKit.WindowRoot(root, EnumWindowName.MainMenu_Announcement);
        var dim = UIKit.Dim(root);
        // The panel is 840 x 1140: the picture's 1050 plus 90 below it. The don't-show button, 132
        // high and set on the panel's lower edge, runs from 1008 to 1140, so it covers the
        // picture's last 42 units and hangs 90 below it.
        var panel = UIKit.Child(root, "Panel").Place(new Vector2(0.5f, 0.5f), PictureSize + new Vector2(0, 90), new Vector2(0, -40)).GameObject;
        var view = root.AddComponent<AnnouncementView>();
        root.AddComponent<AnnouncementViewController>();

        // At 864 x 1074 the frame is 24 larger than the picture each way, a border of 12 on every
        // side. The offset of -12 takes back the upper border, so the picture's top meets the
        // panel's top.
        var frame = UIKit.Picture(panel, "Frame", new Vector2(0.5f, 0), PictureSize + new Vector2(24, 24), new Vector2(0, -12), static (b, r, _) =>
        {
            b.FillShadow(r.Offset(0, 14f), 60f, 26f, Palette.Shadow);
            b.FillRoundedRect(r, 60f, Palette.Outline);
        }, new Vector2(0.5f, 0)).GameObject;
        var dark = UIKit.Picture(frame, "Loading Dark", new Vector2(0.5f, 0.5f), PictureSize, Vector2.Zero, static (b, r, _) =>
        {
            b.FillRoundedRectGradient(r, 50f, Palette.PanelInset.Lighten(0.1f), Palette.NightDeep);
            var c = new Vector2(r.Center.X, r.Y + r.Height * 0.42f);
            b.FillCircle(c, 120f, Palette.GoldLight.WithAlpha(0.12f));
            b.FillCircle(c, 80f, Palette.PaperTop.WithAlpha(0.85f));
            // Drawn last and off centre in nearly the background's colour, this circle covers part
            // of the bright disc and leaves a crescent.
            b.FillCircle(c + new Vector2(36, -28), 74f, Palette.PanelInset.Lighten(0.05f));
        });
        view.imageAnnouncementLoadingDark = dark;
        var track = UIKit.Picture(dark.GameObject, "Loading Track", new Vector2(0.5f, 0), new Vector2(480, 36), new Vector2(0, 640), static (b, r, _) =>
        {
            b.FillRoundedRect(r, r.Height / 2f, Palette.Outline);
        }, new Vector2(0.5f, 0)).GameObject;
        // The inset of 6 leaves a fill of 468 x 24 inside the 480 x 36 track, so the corner radius
        // of 12 is half its height and rounds the ends fully.
        var fill = UIKit.Child(track, "Loading").Stretch(6, 6, 6, 6).GameObject.AddComponent<Image>();
        fill.Color = Palette.Gold;
        fill.GradientBottom = Palette.GoldDark;
        fill.CornerRadius = 12f;
        // SetProgress changes only FillAmount, so the horizontal method set here is what makes the
        // bar grow sideways.
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        view.imageAnnouncementLoading = fill;
        var loading = TermLabels.Label(dark.GameObject, "Loading Text", LoadingTerm, TextStyle.Body with { Size = 40f, Color = Palette.TextMuted }, title: false);
        loading.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(600, 60), new Vector2(0, 696), new Vector2(0.5f, 0));

        var picture = UIKit.Child(frame, "Announcement").Place(new Vector2(0.5f, 0.5f), PictureSize).GameObject.AddComponent<Image>();
        picture.PreserveAspect = true;
        // The picture takes no touches; the banner button of the same size does.
        picture.RaycastTarget = false;
        // Starts hidden so the window opens in its loading look; SetAnnouncementTexture shows it
        // once there is a sprite.
        picture.GameObject.SetActive(false);
        view.imageAnnouncement = picture;
        var banner = UIKit.Child(frame, "Banner").Place(new Vector2(0.5f, 0.5f), PictureSize).GameObject.AddComponent<Button>();
        view.buttonBanner = banner;

        view.buttonClose = UIKit.CloseButton(frame, new Vector2(1, 0), inset: new Vector2(-30, 30));
        var dontShow = TermLabels.Button(panel, "Dont Show", ButtonStyle.Secondary, DontShowTerm, 50f);
        // Astride the banner's lower edge, so it reads as the window's own button and not the footer's.
        dontShow.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(560, 132), Vector2.Zero, new Vector2(0.5f, 1));
        view.buttonDontShow = dontShow;
        UIKit.PopAnimations(window, dim, panel);
    }
}
