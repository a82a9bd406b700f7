/*
 * Builds two popup windows from code and supplies the ids, states and layer orders that let the UI
 * show them. Register stores a builder for each window under its id, and the WindowStruct entries
 * refer to the same ids, so the builders must be registered before a window is made from its id.
 * Each builder takes its shell from Dialog, adds a view and a view controller to the root, then
 * stores in the view the controls that the controller side has to reach. Fixed text gets its term
 * through a Localize component, while text that depends on the situation starts empty and is left
 * to be filled at run time.
 */
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Foundation.Style;
using Orvani.Lunaveils.Localisation;
using Orvani.Lunaveils.UI;
using static Orvani.Lunaveils.UI.EnumWindowBehavior;

namespace Orvani.Lunaveils.Online;

/// <summary>
/// The looks of the social network's windows, built in code in the game's style: the sign-in (a name and a
/// password, signing in or making a new identity) that the link control opens on the splash and in the estate,
/// and the estate's friends window (adding a friend by name, answering requests); with the states that show them.
/// </summary>
public static class SocialAccountViews
{
    /// <summary>
    /// Serves both as the template key in Register and as windowPrefab in the window entries; the
    /// two uses have to match, so refer to the constant and don't retype the path.
    /// </summary>
    public const string SignInWindow = "Online/Window/SocialSignIn";
    public const string FriendsWindow = "Online/Window/SocialFriends";

    /// <summary>
    /// A term added to this group also has to be added to Terms, which lists them by hand.
    /// </summary>
    public const string SignInTitleTerm = "UI-new/social/sign_in/title";
    public const string SignInInfoTerm = "UI-new/social/sign_in/info";
    public const string SignInAgainInfoTerm = "UI-new/social/sign_in/info_again";
    public const string NameTerm = "UI-new/social/sign_in/name";
    public const string PasswordTerm = "UI-new/social/sign_in/password";
    /// <summary>
    /// Used by both windows: on the button that submits the sign-in and on the friends window's own
    /// sign-in button, so a new wording changes both.
    /// </summary>
    public const string SignInButtonTerm = "UI-new/social/sign_in/button/sign_in";
    public const string CreateButtonTerm = "UI-new/social/sign_in/button/create";
    public const string FriendsTitleTerm = "UI-new/social/friends/title";
    public const string AddCaptionTerm = "UI-new/social/friends/add_caption";
    public const string AddButtonTerm = "UI-new/social/friends/button/add";
    public const string RequestsTerm = "UI-new/social/friends/requests";
    public const string AcceptTerm = "UI-new/social/friends/button/accept";
    public const string DeclineTerm = "UI-new/social/friends/button/decline";
    public const string OkTerm = "UI-new/general/button/ok";

    /// <summary>Request rows the friends window shows at once; the next one moves up as one is answered.</summary>
    public const int RequestRows = 4;

    /// <summary>Every term the windows show.</summary>
    public static IReadOnlyList<string> Terms { get; } =
    [
        SignInTitleTerm, SignInInfoTerm, SignInAgainInfoTerm, NameTerm, PasswordTerm, SignInButtonTerm, CreateButtonTerm,
        FriendsTitleTerm, AddCaptionTerm, AddButtonTerm, RequestsTerm, AcceptTerm, DeclineTerm, OkTerm,
        .. SocialSignInWindowViewController.MessageTerms.Values, SocialSignInWindowViewController.BusyTerm,
        .. SocialFriendsWindowViewController.StatusTerms.Values, SocialFriendsWindowViewController.SignedInTerm, SocialFriendsWindowViewController.FailedTerm,
        SocialFriendsWindowViewController.SignedOutTerm, SocialFriendsWindowViewController.NoRequestsTerm,
        SocialFriendsWindowViewController.MoreRequestsTerm, LoginFacebookViewController.CancelledTerm,
    ];

    /// <summary>
    /// May be called again on the same registry, since Add skips an id that is already there.
    /// </summary>
    public static void Register(TemplateRegistry templates)
    {
        Add(templates, SignInWindow, BuildSignIn);
        Add(templates, FriendsWindow, BuildFriends);
    }

    /// <summary>The sign-in, wherever a link control is.</summary>
    public static UIState SignInState() => UIModelSettings.State(EnumState.Social_SignIn, Overlay, EnumWindowName.Social_SignIn);

    /// <summary>
    /// The order is the caller's choice because each scene stacks its own windows; the estate
    /// passes 86.
    /// </summary>
    public static WindowStruct SignInWindowEntry(int orderInLayer) => new() { windowPrefab = SignInWindow, orderInLayer = orderInLayer };

    /// <summary>The estate's: the sign-in and the friends window (opened from the settings).</summary>
    public static UIState[] EstateStates() => [SignInState(), UIModelSettings.State(EnumState.Social_Friends, Overlay, EnumWindowName.Social_Friends)];

    /// <summary>
    /// The sign-in's order, 86, is above the friends window's 70 because the friends window has a
    /// sign-in button of its own, and the window for it has to come out on top.
    /// </summary>
    public static WindowStruct[] EstateWindows() =>
    [
        new WindowStruct { windowPrefab = FriendsWindow, orderInLayer = 70 },
        SignInWindowEntry(86),
    ];

    /// <summary>
    /// The first builder registered for an id stays: a later one for the same id is dropped without
    /// an error, so a replacement look has to be registered earlier.
    /// </summary>
    private static void Add(TemplateRegistry templates, string id, Action<GameObject> build)
    {
        if (!templates.IsRegistered(id)) templates.Register(id, build);
    }

    // ---- the sign-in -----------------------------------------------------------------------------

    private static void BuildSignIn(GameObject root)
    {
        // Offsets run downwards from the panel's top when the anchor's y is 0, and are negative
        // upwards from its bottom when it is 1. In the 1330 high panel the badge takes 96 to 266,
        // the info 280 to 450, the two fields 470 to 880, the message 905 to 1025 and the buttons
        // 1118 to 1268, so a taller piece means moving those below it.
        var (window, dim, panel) = Dialog(root, EnumWindowName.Social_SignIn, SignInTitleTerm, new Vector2(940, 1330), PanelStyle.Paper);
        var view = root.AddComponent<SocialSignInWindowView>();
        // The view's fields are still unassigned at this point, so whatever the controller does
        // while it is being added can't rely on them.
        root.AddComponent<SocialSignInWindowViewController>();
        view.buttonClose = UIKit.CloseButton(panel, new Vector2(1, 0), inset: new Vector2(-28, 28));
        UIKit.Picture(panel, "Badge", new Vector2(0.5f, 0), new Vector2(170, 170), new Vector2(0, 96), static (b, r, _) => Badge(b, r), new Vector2(0.5f, 0));
        var info = Label(panel, "Info", SignInInfoTerm, TextStyle.Body with { Size = 44f, Color = Palette.TextDark, Shadow = default });
        info.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(820, 170), new Vector2(0, 280), new Vector2(0.5f, 0));
        info.Wrap = true;
        // The view gets the Localize and not the Text, so the info line can be switched to another
        // term; this works because Label puts a Localize on the same object.
        view.textInfo = info.GetComponent<Localize>();
        view.nameField = Field(panel, "Name", NameTerm, 470, 32, masked: false);
        view.passwordField = Field(panel, "Password", PasswordTerm, 690, 128, masked: true);
        // Made with UIKit.Label because there is no fixed term: the view holds the Text itself and
        // the line stays blank until something is written to it.
        var message = UIKit.Label(panel, "Message", "", TextStyle.Body with { Size = 40f, Color = Palette.Danger, Shadow = default });
        message.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(820, 120), new Vector2(0, 905), new Vector2(0.5f, 0));
        message.Wrap = true;
        message.BestFit = true;
        view.textMessage = message;
        var create = TermLabels.Button(panel, "Create", ButtonStyle.Secondary, CreateButtonTerm, 50f);
        // Centres 215 either side of the middle with a width of 400 leave a gap of 30 between the
        // two buttons.
        create.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(400, 150), new Vector2(-215, -62), new Vector2(0.5f, 1));
        var signIn = TermLabels.Button(panel, "Sign In", ButtonStyle.Gold, SignInButtonTerm, 56f);
        signIn.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(400, 150), new Vector2(215, -62), new Vector2(0.5f, 1));
        view.buttonCreate = create;
        view.buttonSignIn = signIn;
        UIKit.PopAnimations(window, dim, panel);
    }

    /// <summary>A caption over a text field; the field's top <paramref name="top"/> below the panel's.</summary>
    private static InputField Field(GameObject panel, string name, string captionTerm, float top, int limit, bool masked)
    {
        // The caption is 64 high and the field starts 70 below top, which leaves 6 between them.
        // The whole block is 190 high: for the name, top 470 gives a caption from 470 to 534 and a
        // field from 540 to 660, clear of the password block at 690.
        var caption = Label(panel, name + " Caption", captionTerm, TextStyle.Body with { Size = 42f, Color = Palette.TextBrown, Shadow = default });
        caption.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(700, 64), new Vector2(0, top), new Vector2(0.5f, 0));
        caption.Alignment = TextAlign.Left;
        var field = UIKit.Child(panel, name + " Field").Place(new Vector2(0.5f, 0), new Vector2(700, 120), new Vector2(0, top + 70), new Vector2(0.5f, 0))
            .GameObject.AddComponent<InputField>();
        field.CharacterLimit = limit;
        field.Masked = masked;
        return field;
    }

    // ---- friends ---------------------------------------------------------------------------------

    private static void BuildFriends(GameObject root)
    {
        // Down the 1560 high panel: the signed-in line at 120 to 190, the add box at 210 to 540,
        // the requests at 570 to 1360 and the closing button at 1372 to 1512.
        var (window, dim, panel) = Dialog(root, EnumWindowName.Social_Friends, FriendsTitleTerm, new Vector2(920, 1560), PanelStyle.Night);
        var view = root.AddComponent<SocialFriendsWindowView>();
        root.AddComponent<SocialFriendsWindowViewController>();
        view.buttonClose = UIKit.CloseButton(panel, new Vector2(1, 0), inset: new Vector2(-28, 28));
        var signedIn = UIKit.Label(panel, "Signed In", "", TextStyle.Body with { Size = 42f, Color = Palette.TextMuted });
        signedIn.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(800, 70), new Vector2(0, 120), new Vector2(0.5f, 0));
        signedIn.BestFit = true;
        view.textSignedIn = signedIn;

        // Inside the box the field spans 30 to 550 across and the button 570 to 790, both from 96
        // to 216 down; the status line below ends at 318 of the 330 available.
        var add = UIKit.Child(panel, "Add").Place(new Vector2(0.5f, 0), new Vector2(820, 330), new Vector2(0, 210), new Vector2(0.5f, 0)).GameObject;
        add.AddComponent<Image>().Panel = PanelStyle.Inset;
        var caption = Label(add, "Caption", AddCaptionTerm, TextStyle.Body with { Size = 44f });
        caption.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(760, 64), new Vector2(0, 20), new Vector2(0.5f, 0));
        caption.Alignment = TextAlign.Left;
        var field = UIKit.Child(add, "Name Field").Place(new Vector2(0, 0), new Vector2(520, 120), new Vector2(30, 96), Vector2.Zero).GameObject.AddComponent<InputField>();
        // The same limit as the name field of the sign-in, so a name of full length that can be
        // typed there can be typed here too; change both together.
        field.CharacterLimit = 32;
        view.nameField = field;
        var addButton = TermLabels.Button(add, "Add Friend", ButtonStyle.Primary, AddButtonTerm, 50f);
        addButton.RectTransform.Place(new Vector2(1, 0), new Vector2(220, 120), new Vector2(-30, 96), new Vector2(1, 0));
        view.buttonAdd = addButton;
        var status = UIKit.Label(add, "Status", "", TextStyle.Body with { Size = 38f, Color = Palette.GoldLight });
        status.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(760, 90), new Vector2(0, 228), new Vector2(0.5f, 0));
        status.Wrap = true;
        status.BestFit = true;
        view.textStatus = status;
        view.addPanel = add;
        // Lies at 300 to 450, within the area of the add box (210 to 540), so the two would
        // overlap if shown together. The view holds both, which lets one be hidden while the other
        // shows.
        var signInButton = TermLabels.Button(panel, "Sign In", ButtonStyle.Gold, SignInButtonTerm, 56f);
        signInButton.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(460, 150), new Vector2(0, 300), new Vector2(0.5f, 0));
        view.buttonSignIn = signInButton;

        // Heading, list and the "More" line share this parent, so hiding requestsPanel hides them
        // all at once.
        var requests = UIKit.Child(panel, "Requests").Place(new Vector2(0.5f, 0), new Vector2(820, 790), new Vector2(0, 570), new Vector2(0.5f, 0)).GameObject;
        view.requestsPanel = requests;
        var heading = Label(requests, "Heading", RequestsTerm, TextStyle.Heading with { Size = 50f });
        heading.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(800, 70), Vector2.Zero, new Vector2(0.5f, 0));
        var list = UIKit.Child(requests, "Request List").Place(new Vector2(0.5f, 0), new Vector2(820, 640), new Vector2(0, 80), new Vector2(0.5f, 0)).GameObject;
        list.AddComponent<Image>().Panel = PanelStyle.Inset;
        var rows = new List<SocialFriendRequestRow>(RequestRows);
        // All rows are created up front and in order from the top, so an index in requestRows is
        // also the position on screen; answering a request needs no new objects, only new
        // contents.
        for (var i = 0; i < RequestRows; i++) rows.Add(RequestRow(list, i));
        view.requestRows = rows;
        // Covers the list's area, inset by 30, and so lies over the same place as the rows; its
        // text is meant for when there are none to show.
        var empty = UIKit.Label(list, "Empty", "", TextStyle.Body with { Size = 42f, Color = Palette.TextMuted });
        empty.RectTransform.Stretch(30, 30, 30, 30);
        empty.Wrap = true;
        view.textEmpty = empty;
        var more = UIKit.Label(requests, "More", "", TextStyle.Body with { Size = 36f, Color = Palette.TextMuted });
        more.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(800, 56), new Vector2(0, 726), new Vector2(0.5f, 0));
        view.textMore = more;

        var ok = TermLabels.Button(panel, "Done", ButtonStyle.Primary, OkTerm, 62f);
        ok.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(440, 140), new Vector2(0, -48), new Vector2(0.5f, 1));
        view.buttonDone = ok;
        UIKit.PopAnimations(window, dim, panel);
    }

    /// <summary>
    /// Rows are 140 high and 154 apart, starting at 16: index 0 covers 16 to 156 and index 3 covers
    /// 478 to 618 of the 640 high list. A fifth would start at 632 and run out of it, so a larger
    /// RequestRows needs a taller list too.
    /// </summary>
    private static SocialFriendRequestRow RequestRow(GameObject list, int index)
    {
        var row = UIKit.Child(list, "Request " + index).Place(new Vector2(0.5f, 0), new Vector2(780, 140), new Vector2(0, 16 + index * 154), new Vector2(0.5f, 0)).GameObject;
        row.AddComponent<Image>().Panel = PanelStyle.Inset;
        UIKit.Picture(row, "Photo", new Vector2(0, 0.5f), new Vector2(96, 96), new Vector2(22, 0), static (b, r, _) => FriendsLivesViews.Silhouette(b, r), new Vector2(0, 0.5f));
        var name = UIKit.Label(row, "Name", "", TextStyle.Body with { Size = 44f, Color = Palette.TextLight });
        // The name gets what the photo and the buttons leave of the 780 width: from 136, past the
        // photo's end at 118, to 340, just before the accept button at 352. BestFit is there
        // because a long name has only these 204 units.
        name.RectTransform.Stretch(136, 0, 440, 0);
        name.Alignment = TextAlign.Left;
        name.BestFit = true;
        var accept = TermLabels.Button(row, "Accept", ButtonStyle.Primary, AcceptTerm, 40f);
        accept.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(200, 104), new Vector2(-228, 0), new Vector2(1, 0.5f));
        var decline = TermLabels.Button(row, "Decline", ButtonStyle.Close, DeclineTerm, 40f);
        decline.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(200, 104), new Vector2(-16, 0), new Vector2(1, 0.5f));
        return new SocialFriendRequestRow(row, name, accept, decline);
    }

    // ---- pieces ---------------------------------------------------------------------------------

    private static (UIWindowBehaviour Window, GameObject Dim, GameObject Panel) Dialog(GameObject root, EnumWindowName name, string titleTerm, Vector2 size,
        PanelStyle style)
    {
        // The returned window, dim and panel are what each builder passes to UIKit.PopAnimations
        // once its content is in place.
        var window = UIKit.WindowRoot(root, name);
        var dim = UIKit.Dim(root);
        var panel = UIKit.Child(root, "Panel").Place(new Vector2(0.5f, 0.5f), size, new Vector2(0, 20)).GameObject;
        panel.AddComponent<Image>().Panel = style;
        // The ribbon keeps at least 120 free on each side and is never wider than 660. Both
        // present panels reach the cap (940 gives 700, 920 gives 680); only one narrower than 900
        // would get a shorter ribbon.
        UIKit.Ribbon(panel, "", width: Math.Min(660f, size.X - 240f)).GameObject.AddComponent<Localize>().Term = titleTerm;
        return (window, dim, panel);
    }

    /// <summary>
    /// For text with a fixed term: the Text starts empty and the Localize carries the term. Use
    /// UIKit.Label directly for text set at run time, such as names and messages.
    /// </summary>
    private static Text Label(GameObject parent, string name, string term, TextStyle style)
    {
        var text = UIKit.Label(parent, name, "", style);
        text.BestFit = true;
        text.GameObject.AddComponent<Localize>().Term = term;
        return text;
    }

    /// <summary>Two friends side by side in a gold ring: the sign-in's badge.</summary>
    private static void Badge(IRenderBackend b, Rect r)
    {
        // Everything is a fraction of the width, so the badge scales but expects a square area.
        // Later shapes cover earlier ones: shadow, outline, gold, the two figures, then the heart.
        b.FillCircle(r.Center + new Vector2(0, r.Width * 0.04f), r.Width * 0.47f, Palette.Shadow);
        b.FillCircle(r.Center, r.Width * 0.47f, Palette.Outline);
        b.FillRadialGradient(r.Center - new Vector2(0, r.Width * 0.08f), r.Width * 0.43f, Palette.GoldLight, Palette.GoldDark);
        var size = r.Width * 0.44f;
        // At the 170 wide size used here each figure is about 75 wide and sits about 24 off the
        // centre, so they overlap by some 27 and the right one, drawn second, is in front.
        FriendsLivesViews.Silhouette(b, Rect.FromCenter(r.Center + new Vector2(-r.Width * 0.14f, r.Width * 0.02f), new Vector2(size, size)));
        FriendsLivesViews.Silhouette(b, Rect.FromCenter(r.Center + new Vector2(r.Width * 0.14f, r.Width * 0.02f), new Vector2(size, size)));
        Icons.Heart(b, r.Center + new Vector2(0, -r.Width * 0.2f), r.Width * 0.2f, Palette.Heart, Palette.Outline);
    }
}
