/*
 * Supplies a scene with the templates, UI states and window entries for passing lives between
 * friends. Register files one build method per template id. Each build method receives a bare root
 * object, adds components and child objects to it, and stores the parts that change at run time in
 * the fields of the view controller it attaches. What happens on a click, and which of two
 * alternative texts shows, is left to those controllers. A scene needs the three public pieces
 * together: States names the windows by enum, Windows names their templates by id, and the
 * builders put the same enum names on the window roots. Nothing here keeps changing state, and
 * pictures are drawn by static functions that work only from the rectangle they are given.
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
/// The looks of the friends' lives windows (ask and send, the lives inbox), their rows, the senders' photos and the
/// main menu's lives widget, built in code in the game's style, and the UI states a scene adds to show them.
/// </summary>
public static class FriendsLivesViews
{
    /// <summary>
    /// These ids tie the pieces together by text: Register files the builders under them, Windows
    /// refers to the two windows by them, and the window and entry builders pass the row, entry and
    /// photo ids to their controllers as prefab names. Use the constant in each place, or a lookup
    /// will ask for a template that was not registered.
    /// </summary>
    public const string AskSendLivesWindow = "Online/Window/AskSendLives";
    public const string LivesInboxWindow = "Online/Window/LivesInbox";
    public const string FriendRow = "Online/Element/FriendRow";
    public const string InboxEntry = "Online/Element/LivesInboxEntry";
    public const string PlayerPhoto = "Online/Element/PlayerPhoto";
    public const string LivesWidget = "Online/Widget/LivesInbox";

    /// <summary>
    /// A term added here for a window also belongs in Terms, which gathers these with the terms the
    /// view controllers declare.
    /// </summary>
    public const string RequestTitleTerm = "UI-new/ask_send_lives/window/title_request";
    public const string SendTitleTerm = "UI-new/ask_send_lives/window/title_send";
    public const string RequestButtonTerm = "UI-new/ask_send_lives/button/request";
    public const string SendButtonTerm = "UI-new/ask_send_lives/button/send";
    public const string SelectAllTerm = "UI-new/ask_send_lives/button/select_all";
    public const string InboxTitleTerm = "UI-new/lives_inbox/window/title";
    public const string InboxSendTerm = "UI-new/lives_inbox/button/send";
    public const string InboxAcceptTerm = "UI-new/lives_inbox/button/accept";
    public const string WidgetTerm = "UI-new/lives_inbox/widget";
    public const string OkTerm = "UI-new/general/button/ok";

    /// <summary>
    /// Heights of one friend row and one inbox entry in layout units. The offsets inside
    /// BuildFriendRow and BuildInboxEntry are worked out against these totals, so a new height
    /// means checking those offsets too.
    /// </summary>
    public const float RowHeight = 156f;
    public const float EntryHeight = 290f;
    /// <summary>
    /// Sets the photo template's size, the step between photos and the width of the strip that
    /// holds them. At 88 the step is 96 and the strip is 480 wide; a larger photo widens the strip
    /// towards the entry's button.
    /// </summary>
    public const float PhotoSize = 88f;

    /// <summary>Every term the windows show.</summary>
    public static IReadOnlyList<string> Terms { get; } =
    [
        RequestTitleTerm, SendTitleTerm, RequestButtonTerm, SendButtonTerm, SelectAllTerm, InboxTitleTerm, InboxSendTerm, InboxAcceptTerm, WidgetTerm, OkTerm,
        AskSendLivesViewController.AskNoFriendTerm, AskSendLivesViewController.AskFinishedTerm, AskSendLivesViewController.SendNoFriendTerm,
        AskSendLivesViewController.SendFinishedTerm, LivesInboxLayoutElementViewController.SendManyTerm, LivesInboxLayoutElementViewController.SendOneTerm,
        LivesInboxLayoutElementViewController.AcceptManyTerm, LivesInboxLayoutElementViewController.AcceptOneTerm, FriendSelectLayoutElementViewController.LevelTerm,
    ];

    /// <summary>
    /// Hands over build methods only; no window is built by this call. Register before anything
    /// asks for one of these ids, since the windows name their row, entry and photo templates by
    /// id.
    /// </summary>
    public static void Register(TemplateRegistry templates)
    {
        Add(templates, AskSendLivesWindow, BuildAskSendLives);
        Add(templates, LivesInboxWindow, BuildInbox);
        Add(templates, FriendRow, BuildFriendRow);
        Add(templates, InboxEntry, BuildInboxEntry);
        Add(templates, PlayerPhoto, BuildPhoto);
        Add(templates, LivesWidget, BuildWidget);
    }

    /// <summary>
    /// Both are overlay states, each showing one window. The window names must match those that
    /// BuildAskSendLives and BuildInbox pass to Window. Each call returns a new array.
    /// </summary>
    public static UIState[] States() =>
    [
        UIModelSettings.State(EnumState.Lives_AskSendLives, Overlay, EnumWindowName.Lives_AskSendLives),
        UIModelSettings.State(EnumState.Lives_Inbox, Overlay, EnumWindowName.Lives_Inbox),
    ];

    /// <summary>
    /// Links each window's template id to its place in the layer order. The inbox has the higher
    /// order, 75 against 73. The ids have to be registered through Register.
    /// </summary>
    public static WindowStruct[] Windows() =>
    [
        new WindowStruct { windowPrefab = AskSendLivesWindow, orderInLayer = 73 },
        new WindowStruct { windowPrefab = LivesInboxWindow, orderInLayer = 75 },
    ];

    /// <summary>
    /// An id that is already registered keeps its builder, so calling Register again changes
    /// nothing, and a template put in earlier under the same id wins over the one here.
    /// </summary>
    private static void Add(TemplateRegistry templates, string id, Action<GameObject> build)
    {
        if (!templates.IsRegistered(id)) templates.Register(id, build);
    }

    // ---- pieces ---------------------------------------------------------------------------------

    private static (UIWindowBehaviour Window, GameObject Dim, GameObject Panel) Window(GameObject root, EnumWindowName name, Vector2 size, float y = 30f)
    {
        // The shared frame of both windows. The dim is created before the panel so that the panel
        // lies over it. Offsets grow downwards, so the default y of 30 sets the panel a little
        // below the centre. The caller fills the panel and then passes all three parts to
        // UIKit.PopAnimations.
        var window = UIKit.WindowRoot(root, name);
        var dim = UIKit.Dim(root);
        var panel = UIKit.Child(root, "Panel").Place(new Vector2(0.5f, 0.5f), size, new Vector2(0, y)).GameObject;
        panel.AddComponent<Image>().Panel = PanelStyle.Night;
        return (window, dim, panel);
    }

    /// <summary>A scrolling list in a recessed well; the returned object holds the rows, top to bottom.</summary>
    private static (GameObject Box, GameObject Rows) List(GameObject panel, string name, Vector2 size, float y, float spacing)
    {
        // Anchor and pivot are both the top centre, so y is the distance from the panel's top edge
        // to the box. Callers must leave room below: 240 plus a height of 980 ends at 1220 in the
        // 1500-high ask and send panel, above the button that starts at 1270.
        var box = UIKit.Child(panel, name).Place(new Vector2(0.5f, 0), size, new Vector2(0, y), new Vector2(0.5f, 0)).GameObject;
        var image = box.AddComponent<Image>();
        image.Panel = PanelStyle.Inset;
        // The well is only a backdrop, so it takes no pointer hits.
        image.RaycastTarget = false;
        // The 10 units kept free above and below hold the scrolling area inside the well's edge. A
        // 980-high box therefore shows 960: five friend rows with spacing 14 and top padding 14
        // need 850 and fit, while six need 1020 and scroll.
        var scroll = UIKit.Child(box, "Scroll").Stretch(0, 10, 0, 10).GameObject.AddComponent<ScrollList>();
        var rows = UIKit.Child(scroll.GameObject, "Rows").GameObject;
        var layout = rows.AddComponent<VerticalLayout>();
        layout.Spacing = spacing;
        layout.PaddingTop = 14f;
        layout.PaddingSide = 16f;
        // The box comes back as well as the rows so that a caller can hide the whole list, as the
        // ask and send view is given it to do; new rows belong under the second object, where the
        // layout stacks them.
        return (box, rows);
    }

    private static Text Localized(Text text, string term)
    {
        // The labels are created with empty text and take their wording from the term on this
        // component. Returning the same text lets a caller localise a label and store it in one
        // statement.
        text.GameObject.AddComponent<Localize>().Term = term;
        return text;
    }

    /// <summary>A friend's stand-in picture: a soft circle with a head and shoulders.</summary>
    public static void Silhouette(IRenderBackend b, Rect r)
    {
        var c = r.Center;
        // The shorter side decides the radius, so the picture stays a circle in a rectangle that
        // is not square. A 118 by 118 avatar gives 59, with an outline 5 wide around a disc of 54.
        var radius = MathF.Min(r.Width, r.Height) / 2f;
        b.FillCircle(c, radius, Palette.Outline);
        b.FillCircle(c, radius - 5f, Palette.TextMuted);
        b.FillRadialGradient(c + new Vector2(0, -radius * 0.2f), radius * 0.9f, Palette.TextCream.WithAlpha(0.55f), Palette.TextCream.WithAlpha(0f));
        // Y grows downwards, so the negative offset puts the head above the centre and the
        // positive one below puts the shoulders in the lower half. All sizes are shares of the
        // radius, which lets the same drawing serve the 118 avatar and the 88 photo.
        var head = c + new Vector2(0, -radius * 0.18f);
        b.FillCircle(head, radius * 0.3f, Palette.PanelTop);
        b.FillEllipse(c + new Vector2(0, radius * 0.62f), new Vector2(radius * 0.58f, radius * 0.4f), Palette.PanelTop);
    }

    /// <summary>The ring that frames a picture, drawn over it.</summary>
    private static void Ring(IRenderBackend b, Rect r)
    {
        var radius = MathF.Min(r.Width, r.Height) / 2f;
        // A stroke is centred on its radius, so drawing 3 inside the edge with a width of 6 keeps
        // the outer rim on the circle's own edge. At radius 59 the dark band covers 53 to 59, and
        // the gold line lies just inside it, from 49.5 to 52.5.
        b.StrokeCircle(r.Center, radius - 3f, 6f, Palette.Outline);
        b.StrokeCircle(r.Center, radius - 8f, 3f, Palette.GoldLight.WithAlpha(0.8f));
    }

    /// <summary>A round-cornered box with a check that shows when marked.</summary>
    private static GameObject CheckBox(GameObject parent, string name, Vector2 anchor, float size, Vector2 offset, Vector2 pivot)
    {
        var box = UIKit.Picture(parent, name, anchor, new Vector2(size, size), offset, static (b, r, _) =>
        {
            b.FillRoundedRect(r, r.Width * 0.24f, Palette.Outline);
            // The inner corner radius is smaller by the same 5 as the inset, which keeps the
            // border even around the corners. For a box of 84 the radii are 20.16 and 15.16.
            b.FillRoundedRectGradient(r.Inset(5f), r.Width * 0.24f - 5f, Palette.TextCream, Palette.PaperBottom);
        }, pivot).GameObject;
        // Returns the check and not the box, so a controller that switches the returned object
        // leaves the empty box in view. The check is a tenth larger than the box and shifted up
        // and to the right, so it overhangs the corner. It is not switched off here; the
        // controller sets its first state.
        return UIKit.Picture(box, "Check", new Vector2(0.5f, 0.5f), new Vector2(size * 1.1f, size * 1.1f), new Vector2(size * 0.08f, -size * 0.1f),
            static (b, r, _) => Icons.Check(b, r.Center, r.Width, Palette.Success, Palette.Outline)).GameObject;
    }

    /// <summary>Two hearts passed between friends, above a window's message.</summary>
    private static void SharedHearts(IRenderBackend b, Rect r)
    {
        b.FillRadialGradient(r.Center, r.Width * 0.5f, Palette.Heart.WithAlpha(0.35f), Palette.Heart.WithAlpha(0f));
        // Heart sizes follow the shorter side. In a 420 by 340 rectangle each heart is 170 wide
        // with centres 136 apart, so they overlap by 34. The left one is darker and drawn first,
        // which puts the right one in front, and only that one gets the highlight.
        var size = MathF.Min(r.Width, r.Height);
        Icons.Heart(b, r.Center + new Vector2(-size * 0.2f, size * 0.06f), size * 0.5f, Palette.Heart.Darken(0.1f), Palette.Outline);
        Icons.Heart(b, r.Center + new Vector2(size * 0.2f, -size * 0.06f), size * 0.5f, Palette.Heart, Palette.Outline);
        b.FillEllipse(r.Center + new Vector2(size * 0.12f, -size * 0.16f), new Vector2(size * 0.06f, size * 0.035f), Palette.Highlight);
    }

    // ---- the ask and send window ------------------------------------------------------------------

    private static void BuildAskSendLives(GameObject root)
    {
        // One window serves both asking and sending. Title, button label and message each exist
        // twice in the same place, one per mode, and the controller holds both references, so it
        // must show one of each pair at a time.
        var (window, dim, panel) = Window(root, EnumWindowName.Lives_AskSendLives, new Vector2(940, 1500));
        var view = root.AddComponent<AskSendLivesViewController>();
        view.friendSelectButtonPrefab = FriendRow;

        var requestTitle = UIKit.Ribbon(panel, "", 640f);
        view.requestLivesTitleText = Localized(requestTitle, RequestTitleTerm);
        // Added to the parent of the request title, the ribbon itself, so both titles share one
        // ribbon. This relies on UIKit.Ribbon returning a text that has a parent.
        var sendTitle = UIKit.Label(requestTitle.GameObject.Parent!, "Send Title", "", TextStyle.Title with { Size = 70f, Outline = Palette.GoldDeep, Shadow = Palette.GoldDeep.WithAlpha(0.6f) }, title: true);
        sendTitle.RectTransform.Stretch(40, 6, 40, 10);
        sendTitle.BestFit = true;
        view.sendLivesTitleText = Localized(sendTitle, SendTitleTerm);

        var close = UIKit.CloseButton(panel, new Vector2(1, 0), inset: new Vector2(-28, 28));
        view.closeButton = close;

        var selectAll = UIKit.Button(panel, "Select All", ButtonStyle.Secondary);
        // Placed from the panel's top right corner: it covers 104 to 220 from the top and so ends
        // 20 above the friends' list. Moving the list up means moving this button too.
        selectAll.RectTransform.Place(new Vector2(1, 0), new Vector2(400, 116), new Vector2(-40, 104), new Vector2(1, 0));
        // The button's depth is the thick edge under its face. Raising the box by half of it
        // centres the box on the face and not on the whole button. The box spans 24 to 94 from the
        // left, and the label starts at 104 to clear it.
        view.selectAllFriendsCheckIcon = CheckBox(selectAll.GameObject, "Box", new Vector2(0, 0.5f), 70f, new Vector2(24, -ButtonStyle.Secondary.Depth / 2f), new Vector2(0, 0.5f));
        var selectLabel = UIKit.FaceLabel(selectAll, 46f);
        selectLabel.RectTransform.Stretch(104, 0, 20, ButtonStyle.Secondary.Depth + 4);
        Localized(selectLabel, SelectAllTerm);
        view.selectAllFriendsButton = selectAll;

        var (box, rows) = List(panel, "Friends", new Vector2(860, 980), 240, 14f);
        view.friendListPanel = box;
        view.friendListLayoutGroup = rows;

        // Both messages lie within the area of the friends' list, so the list box has to be hidden
        // while one of them shows.
        view.requestLivesSlotText = SlotText(panel, "Request Slot");
        view.sendLivesSlotText = SlotText(panel, "Send Slot");

        var send = UIKit.Button(panel, "Ask Or Send", ButtonStyle.Primary);
        send.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(560, 170), new Vector2(0, -60), new Vector2(0.5f, 1));
        view.requestLivesButtonText = Localized(UIKit.FaceLabel(send, 68f), RequestButtonTerm);
        // The second label sits on the same button face as the first. It is renamed because both
        // come from the same helper, and the name tells them apart in the object tree.
        var sendLabel = UIKit.FaceLabel(send, 68f);
        sendLabel.GameObject.Name = "Send Label";
        view.sendLivesButtonText = Localized(sendLabel, SendButtonTerm);
        view.askSendLifeButton = send;

        var ok = UIKit.Button(panel, "Ok", ButtonStyle.Primary);
        // Shares the bottom centre and the offset of -60 with the ask or send button. The two
        // overlap, so the controller must show only one of them.
        ok.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(500, 166), new Vector2(0, -60), new Vector2(0.5f, 1));
        Localized(UIKit.FaceLabel(ok, 68f), OkTerm);
        view.okButton = ok;
        UIKit.PopAnimations(window, dim, panel);
    }

    /// <summary>The message that stands in the list's place, with its picture above it.</summary>
    private static Text SlotText(GameObject panel, string name)
    {
        var text = UIKit.Label(panel, name, "", TextStyle.Heading with { Size = 52f, Color = Palette.TextCream }, title: true);
        // The text covers 720 to 1040 from the panel's top. Its picture hangs from the text's own
        // top edge, with -380 lifting a 340-high picture so that it ends 40 above the text. As a
        // child of the text, it is shown and hidden along with it.
        text.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(780, 320), new Vector2(0, 720), new Vector2(0.5f, 0));
        text.Wrap = true;
        text.BestFit = true;
        UIKit.Picture(text.GameObject, "Hearts", new Vector2(0.5f, 0), new Vector2(420, 340), new Vector2(0, -380), static (b, r, _) => SharedHearts(b, r), new Vector2(0.5f, 0));
        return text;
    }

    private static void BuildFriendRow(GameObject root)
    {
        // Only the height is set here. Texts and card stretch with the row, while the avatar holds
        // to the left edge and the mark to the right, so the row works at any width its list gives
        // it.
        root.AddComponent<RectTransform>().SizeDelta = new Vector2(0, RowHeight);
        var button = root.AddComponent<Button>();
        // Without a style the button draws nothing itself; the paper card gives the row its look,
        // and the card takes no pointer hits, so the row's button receives them.
        button.Style = null;
        var row = root.AddComponent<FriendSelectLayoutElementViewController>();
        row.selectButton = button;
        var card = UIKit.Child(root, "Card").Stretch().GameObject.AddComponent<Image>();
        card.Panel = PanelStyle.Paper;
        card.RaycastTarget = false;

        var avatar = UIKit.Child(root, "Avatar").Place(new Vector2(0, 0.5f), new Vector2(118, 118), new Vector2(22, 0), new Vector2(0, 0.5f)).GameObject;
        row.placeholderImage = UIKit.Picture(avatar, "Placeholder", new Vector2(0.5f, 0.5f), new Vector2(118, 118), Vector2.Zero, static (b, r, _) => Silhouette(b, r)).GameObject;
        var picture = UIKit.Child(avatar, "Picture").Stretch(6, 6, 6, 6).GameObject.AddComponent<Image>();
        picture.RaycastTarget = false;
        picture.PreserveAspect = true;
        // The picture starts switched off, so the silhouette shows until the controller has an
        // image to put in its place. The ring is created after both and therefore frames whichever
        // is visible.
        picture.GameObject.SetActive(false);
        row.avatarImage = picture;
        UIKit.Picture(avatar, "Ring", new Vector2(0.5f, 0.5f), new Vector2(118, 118), Vector2.Zero, static (b, r, _) => Ring(b, r));

        var name = UIKit.Label(root, "Name", "", TextStyle.Heading with { Size = 50f, Color = Palette.TextDark, Outline = default, OutlineWidth = 0f, Shadow = default }, title: true);
        // The insets are left, top, right and bottom. The left 164 clears the avatar, which ends
        // at 140, and the right 140 clears the mark, which takes up 114. In a height of 156 the
        // name covers 22 to 82 and the level 84 to 134, so the lines do not touch.
        name.RectTransform.Stretch(164, 22, 140, 74);
        name.Alignment = TextAlign.Left;
        name.BestFit = true;
        row.nameText = name;
        var level = UIKit.Label(root, "Level", "", TextStyle.Body with { Size = 40f, Color = Palette.TextBrown, Shadow = default });
        level.RectTransform.Stretch(164, 84, 140, 22);
        level.Alignment = TextAlign.Left;
        level.BestFit = true;
        row.levelText = level;
        row.checkIcon = CheckBox(root, "Mark", new Vector2(1, 0.5f), 84f, new Vector2(-30, 0), new Vector2(1, 0.5f));
    }

    // ---- the lives inbox ---------------------------------------------------------------------------

    private static void BuildInbox(GameObject root)
    {
        // The parts stack from the panel's top: hearts from 80 to 280, then the list from 290 to
        // 1390, which leaves 50 of the 1440 free at the bottom.
        var (window, dim, panel) = Window(root, EnumWindowName.Lives_Inbox, new Vector2(940, 1440));
        var view = root.AddComponent<LivesInboxViewController>();
        Localized(UIKit.Ribbon(panel, "", 640f), InboxTitleTerm);
        view.closeButton = UIKit.CloseButton(panel, new Vector2(1, 0), inset: new Vector2(-28, 28));
        UIKit.Picture(panel, "Hearts", new Vector2(0.5f, 0), new Vector2(300, 200), new Vector2(0, 80), static (b, r, _) => SharedHearts(b, r), new Vector2(0.5f, 0));
        var (_, rows) = List(panel, "Entries", new Vector2(860, 1100), 290, 18f);
        view.inboxListParent = rows;
        view.livesInboxLayoutElementPrefab = InboxEntry;
        UIKit.PopAnimations(window, dim, panel);
    }

    private static void BuildInboxEntry(GameObject root)
    {
        root.AddComponent<RectTransform>().SizeDelta = new Vector2(0, EntryHeight);
        var entry = root.AddComponent<LivesInboxLayoutElementViewController>();
        entry.playerPhotoPrefab = PlayerPhoto;
        // The distance from one photo's left edge to the next, a photo plus a gap of 8. The
        // strip's width below repeats this sum, so change both together.
        entry.photoStep = PhotoSize + 8f;
        var card = UIKit.Child(root, "Card").Stretch().GameObject.AddComponent<Image>();
        card.Panel = PanelStyle.Paper;
        card.RaycastTarget = false;

        var message = UIKit.Label(root, "Message", "", TextStyle.Heading with { Size = 44f, Color = Palette.TextDark, Outline = default, OutlineWidth = 0f, Shadow = default }, title: true);
        // The bottom inset of 170 keeps the message in the top part of the entry, from 20 to 120
        // of 290. The buttons begin at 134 and the photos at 162, so a long text must shrink or
        // wrap within its 100 units.
        message.RectTransform.Stretch(30, 20, 30, 170);
        message.Wrap = true;
        message.BestFit = true;
        entry.messageText = message;

        // Wide enough for five photos: they start at 0, 96, 192, 288 and 384, and the last ends at
        // 472 of 480. A sixth would reach past the strip towards the button.
        var photos = UIKit.Child(root, "Photos").Place(new Vector2(0, 1), new Vector2(5 * (PhotoSize + 8f), PhotoSize), new Vector2(28, -40), new Vector2(0, 1)).GameObject;
        entry.playerListLayoutGroup = photos;

        (entry.sendLivesParent, entry.sendLifeButton, entry.sendLifeCountText) = LivesButton(root, "Send", ButtonStyle.Primary, InboxSendTerm);
        (entry.receiveLivesParent, entry.receiveLifeButton, entry.receiveLifeCountText) = LivesButton(root, "Accept", ButtonStyle.Gold, InboxAcceptTerm);
    }

    /// <summary>An entry's button with its heart badge counting the lives it sends or takes.</summary>
    private static (GameObject Parent, Button Button, Text Count) LivesButton(GameObject root, string name, ButtonStyle style, string term)
    {
        // Button and badge hang under one parent, so hiding the returned parent removes both. The
        // send and accept variants use the same corner of the entry, so an entry can show only one
        // of them.
        var parent = UIKit.Child(root, name).Place(new Vector2(1, 1), new Vector2(250, 130), new Vector2(-24, -26), new Vector2(1, 1)).GameObject;
        var button = UIKit.Button(parent, "Button", style);
        button.RectTransform.Stretch();
        var label = UIKit.FaceLabel(button, 54f);
        label.RectTransform.Stretch(22, 0, 22, style.Depth + 4);
        Localized(label, term);
        var badge = UIKit.Picture(parent, "Badge", new Vector2(0, 0), new Vector2(84, 84), new Vector2(-26, -30), static (b, r, _) =>
        {
            Icons.Heart(b, r.Center, r.Width, Palette.Heart, Palette.Outline);
            b.FillEllipse(r.Center + new Vector2(-r.Width * 0.17f, -r.Height * 0.16f), new Vector2(r.Width * 0.1f, r.Height * 0.06f), Palette.Highlight);
        }).GameObject;
        var count = UIKit.Label(badge, "Count", "", TextStyle.Title with { Size = 40f, OutlineWidth = 4f }, title: true);
        // The larger bottom inset lifts the number by 5 from the badge's middle, into the wider
        // upper part of the heart, away from its point.
        count.RectTransform.Stretch(12, 10, 12, 20);
        count.BestFit = true;
        return (parent, button, count);
    }

    private static void BuildPhoto(GameObject root)
    {
        // Anchored and pivoted at the left middle, so a photo's place in the strip depends on its
        // x offset alone, which can be a multiple of the entry's photoStep.
        root.AddComponent<RectTransform>().Place(new Vector2(0, 0.5f), new Vector2(PhotoSize, PhotoSize), Vector2.Zero, new Vector2(0, 0.5f));
        var photo = root.AddComponent<PlayerPhotoLayoutElementViewController>();
        photo.placeholderImage = UIKit.Picture(root, "Placeholder", new Vector2(0.5f, 0.5f), new Vector2(PhotoSize, PhotoSize), Vector2.Zero, static (b, r, _) => Silhouette(b, r)).GameObject;
        var picture = UIKit.Child(root, "Picture").Stretch(5, 5, 5, 5).GameObject.AddComponent<Image>();
        picture.RaycastTarget = false;
        picture.PreserveAspect = true;
        picture.GameObject.SetActive(false);
        photo.avatarImage = picture;
        UIKit.Picture(root, "Ring", new Vector2(0.5f, 0.5f), new Vector2(PhotoSize, PhotoSize), Vector2.Zero, static (b, r, _) => Ring(b, r));
    }

    // ---- the lives widget --------------------------------------------------------------------------

    private static void BuildWidget(GameObject root)
    {
        // The letter covers 4 to 154 and the caption the last 58 of the 196, from 138 on, so the
        // caption overlaps the letter's foot by 16. It is created later so that it lies on top.
        root.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0), new Vector2(170, 196));
        var button = root.AddComponent<Button>();
        button.Style = null;
        UIKit.Picture(root, "Letter", new Vector2(0.5f, 0), new Vector2(160, 150), new Vector2(0, 4), static (b, r, _) => Letter(b, r), new Vector2(0.5f, 0));
        var pill = UIKit.Picture(root, "Caption", new Vector2(0.5f, 1), new Vector2(170, 58), Vector2.Zero, static (b, r, _) =>
        {
            b.FillShadow(r.Offset(0, 6f), r.Height / 2f, 10f, Palette.Shadow.Fade(0.6f));
            // A corner radius of half the height makes the ends full half circles. The inner shape
            // gives up 4 in both inset and radius, so the outline stays even.
            b.FillRoundedRect(r, r.Height / 2f, Palette.Outline);
            b.FillRoundedRectGradient(r.Inset(4f), r.Height / 2f - 4f, Palette.PanelInset.Lighten(0.12f), Palette.PanelInset);
        }, new Vector2(0.5f, 1)).GameObject;
        var caption = UIKit.Label(pill, "Text", "", TextStyle.Counter with { Size = 36f }, title: true);
        caption.RectTransform.Stretch(10, 2, 10, 4);
        caption.BestFit = true;
        Localized(caption, WidgetTerm);
        var indicator = UIKit.Picture(root, "Indicator", new Vector2(1, 0), new Vector2(64, 64), new Vector2(-4, 0), static (b, r, _) =>
        {
            b.FillCircle(r.Center, r.Width / 2f, Palette.Outline);
            b.FillCircle(r.Center, r.Width / 2f - 5f, Palette.Danger);
            // The bar and the dot below form an exclamation mark. In the 64-high indicator the bar
            // runs from about 13 to 37 and the dot from about 41 to 53.
            b.FillRoundedRect(new Rect(r.Center.X - 5f, r.Y + r.Height * 0.2f, 10f, r.Height * 0.38f), 5f, Palette.TextLight);
            b.FillCircle(new Vector2(r.Center.X, r.Y + r.Height * 0.74f), 6f, Palette.TextLight);
        }, new Vector2(1, 0)).GameObject;
        // Hidden from the start; the widget's controller gets the reference and decides when it
        // shows.
        indicator.SetActive(false);
        var widget = root.AddComponent<WidgetLivesLayoutElementViewController>();
        widget.buttonWidgetLives = button;
        widget.indicator = indicator;
    }

    /// <summary>A letter sealed with a heart.</summary>
    private static void Letter(IRenderBackend b, Rect r)
    {
        // The envelope starts a fifth of the way down, leaving room above it. In 160 by 150 it
        // runs from 8 to 152 across and from 30 to 138 down.
        var body = new Rect(r.X + 8f, r.Y + r.Height * 0.2f, r.Width - 16f, r.Height * 0.72f);
        b.FillShadow(body.Offset(0, 8f), 18f, 14f, Palette.Shadow.Fade(0.6f));
        b.FillRoundedRect(body, 18f, Palette.Outline);
        b.FillRoundedRectGradient(body.Inset(5f), 14f, Palette.PaperTop, Palette.PaperBottom);
        var top = body.Inset(5f);
        // The flap is a triangle from the two upper corners to a tip 58 percent of the way down.
        // The two lines and the heart reuse that same point, so a change to 0.58 must be made in
        // all four places, or the seal leaves the tip.
        b.FillTriangle(new Vector2(top.X, top.Y), new Vector2(top.Right, top.Y), new Vector2(top.Center.X, top.Y + top.Height * 0.58f), Palette.PaperBorder.Lighten(0.35f));
        b.DrawLine(new Vector2(top.X + 4f, top.Y + 2f), new Vector2(top.Center.X, top.Y + top.Height * 0.58f), 5f, Palette.PaperBorder);
        b.DrawLine(new Vector2(top.Right - 4f, top.Y + 2f), new Vector2(top.Center.X, top.Y + top.Height * 0.58f), 5f, Palette.PaperBorder);
        var seal = new Vector2(top.Center.X, top.Y + top.Height * 0.58f);
        Icons.Heart(b, seal, r.Width * 0.42f, Palette.Heart, Palette.Outline);
        b.FillEllipse(seal + new Vector2(-r.Width * 0.07f, -r.Width * 0.07f), new Vector2(r.Width * 0.045f, r.Width * 0.028f), Palette.Highlight);
    }
}
