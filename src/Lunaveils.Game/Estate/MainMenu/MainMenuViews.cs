/*
 * Registers one builder per template id: Register stores them in a TemplateRegistry, and each
 * builder receives a root object on which it hangs child objects, pictures and components. The
 * builders only lay things out and hand references to the views and controllers they add. Buttons
 * wired through Pop or GoTo carry their state change themselves, while others are passed to a
 * view. Group lists the windows by the same ids, and States pairs overlay states with the window
 * names given to the window roots, so ids and names must agree across all three. SettingsPanelFit
 * then works frame by frame, resizing the settings panel to the rows still shown.
 */
using System.Numerics;
using Lunaveils.Engine.Core;
using Quenlo.Extension;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Foundation.Style;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.Localisation;
using Orvani.Lunaveils.UI;
using static Orvani.Lunaveils.UI.EnumWindowBehavior;

namespace Orvani.Lunaveils.Estate;

/// <summary>
/// The estate main menu's looks, built in code in the game's style: the header and footer bars, the widget
/// columns and their widgets, and the settings, rate-us, coming-soon and credits windows; with the UI states and
/// windows the estate adds for them.
/// </summary>
public static class MainMenuViews
{
    /// <summary>
    /// These ids are the only link between a builder and its users: Register stores a builder under
    /// the id, Group names the windows by it, and BuildWidgets hands the widget ids to the widget
    /// view. An id that is used but not registered has no builder behind it, so add both ends
    /// together.
    /// </summary>
    public const string WindowGroup = "Estate/MainMenu/Group";
    public const string HeaderWindow = "Estate/MainMenu/Window/Header";
    public const string FooterWindow = "Estate/MainMenu/Window/Footer";
    public const string WidgetWindow = "Estate/MainMenu/Window/Widgets";
    public const string SettingsWindow = "Estate/MainMenu/Window/Settings";
    public const string RateUsWindow = "Estate/MainMenu/Window/RateUs";
    public const string ComingSoonWindow = "Estate/MainMenu/Window/ComingSoon";
    public const string CreditsWindow = "Estate/MainMenu/Window/Credits";
    public const string WidgetElement = "Estate/MainMenu/Widget/Element";
    public const string WidgetPeriodicChallenge = "Estate/MainMenu/Widget/PeriodicChallenge";
    public const string WidgetWinStreak = "Estate/MainMenu/Widget/WinStreak";

    /// <summary>
    /// Localisation keys, not visible text. The builders pass them to Localize or TermLabels, which
    /// is why ribbons and labels are created with an empty string and receive their term
    /// separately.
    /// </summary>
    public const string SettingsTitleTerm = "UI-new/settings/window/title";
    public const string MusicTerm = "UI-new/settings/music";
    public const string SoundTerm = "UI-new/settings/sound";
    public const string LanguageTerm = "UI-new/settings/language";
    public const string ChangeTerm = "UI-new/settings/button/change";
    public const string RateUsButtonTerm = "UI-new/settings/button/rate_us";
    public const string SupportTerm = "UI-new/settings/button/support";
    public const string CreditsButtonTerm = "UI-new/settings/button/credits";
    public const string SocialTerm = "UI-new/settings/social";
    public const string SocialConnectedTerm = "UI-new/settings/social_connected";
    public const string SocialConnectTerm = "UI-new/settings/social_connect";
    public const string UserIdTerm = "UI-new/settings/user_id";
    public const string FriendsTerm = "UI-new/settings/friends";
    public const string FriendsButtonTerm = "UI-new/settings/button/friends";
    public const string GameServiceTerm = "UI-new/settings/game_service";
    public const string SignInTerm = "UI-new/settings/button/sign_in";
    public const string SignOutTerm = "UI-new/settings/button/sign_out";
    public const string RateUsTitleTerm = "UI-new/rate_us/window/title";
    public const string RateUsInfoTerm = "UI-new/rate_us/window/info";
    public const string RateTerm = "UI-new/rate_us/button/rate";
    public const string LaterTerm = "UI-new/rate_us/button/later";
    public const string ComingSoonTitleTerm = "UI-new/coming_soon/window/title";
    public const string ComingSoonLevelTerm = "UI-new/coming_soon/window/info_level";
    public const string ComingSoonQuestTerm = "UI-new/coming_soon/window/info_quest";
    public const string FollowTerm = "UI-new/coming_soon/button/follow";
    public const string CreditsTitleTerm = "UI-new/credits/window/title";
    public const string OkTerm = "UI-new/general/button/ok";
    public const string LinkBrowserTerm = "UI-new/link/browser";
    public const string LinkMailTerm = "UI-new/link/mail";
    public const string LinkCopyTerm = "UI-new/link/copy";
    public const string LinkCopiedTerm = "UI-new/link/copied";

    /// <summary>The credits, heading and names in turn.</summary>
    public static IReadOnlyList<string> CreditTerms { get; } =
    [
        "UI-new/credits/role/game", "UI-new/credits/name/studio",
        "UI-new/credits/role/art", "UI-new/credits/name/art",
        "UI-new/credits/role/thanks", "UI-new/credits/name/thanks",
    ];

    /// <summary>Every term the main menu shows.</summary>
    public static IReadOnlyList<string> Terms { get; } =
    [
        SettingsTitleTerm, MusicTerm, SoundTerm, LanguageTerm, ChangeTerm, RateUsButtonTerm, SupportTerm, CreditsButtonTerm,
        SocialTerm, SocialConnectedTerm, SocialConnectTerm, FriendsTerm, FriendsButtonTerm, UserIdTerm, GameServiceTerm, SignInTerm, SignOutTerm, RateUsTitleTerm, RateUsInfoTerm, RateTerm, LaterTerm,
        ComingSoonTitleTerm, ComingSoonLevelTerm, ComingSoonQuestTerm, FollowTerm, CreditsTitleTerm, OkTerm,
        LinkBrowserTerm, LinkMailTerm, LinkCopyTerm, LinkCopiedTerm,
        .. CreditTerms,
    ];

    /// <summary>The windows of the main menu's own state.</summary>
    public static EnumWindowName[] MainWindows { get; } = [EnumWindowName.HeaderUI, EnumWindowName.FooterUI, EnumWindowName.Widget];

    /// <summary>
    /// Each state shows its one window as an overlay. The window name here must be the one its
    /// builder gives to the window root, for example ComingSoon in BuildComingSoon. The
    /// ChangeLanguage window is not built here: its template comes from LanguageWindowTemplates,
    /// which Register brings in.
    /// </summary>
    public static UIState[] States() =>
    [
        UIModelSettings.State(EnumState.Settings, Overlay, EnumWindowName.Settings),
        UIModelSettings.State(EnumState.MainMenu_RateUs, Overlay, EnumWindowName.MainMenu_RateUs),
        UIModelSettings.State(EnumState.MainMenu_ComingSoon, Overlay, EnumWindowName.ComingSoon),
        UIModelSettings.State(EnumState.MainMenu_Credits, Overlay, EnumWindowName.MainMenu_Credits),
        UIModelSettings.State(EnumState.ChangeLanguage, Overlay, EnumWindowName.ChangeLanguage),
    ];

    /// <summary>The main menu's window group, whose pop-up queue greets the player.</summary>
    public static WindowGroupStruct Group() => new()
    {
        name = "MainMenu-Window-Group",
        windowGroupPrefab = WindowGroup,
        windowList =
        [
            new WindowStruct { windowPrefab = WidgetWindow, isCanvasEnabledOnInit = true, orderInLayer = 10 },
            new WindowStruct { windowPrefab = FooterWindow, isCanvasEnabledOnInit = true, orderInLayer = 12 },
            new WindowStruct { windowPrefab = HeaderWindow, isCanvasEnabledOnInit = true, orderInLayer = 14 },
            new WindowStruct { windowPrefab = SettingsWindow, orderInLayer = 64 },
            new WindowStruct { windowPrefab = LanguageWindowTemplates.SettingsWindow, orderInLayer = 66 },
            new WindowStruct { windowPrefab = CreditsWindow, orderInLayer = 66 },
            new WindowStruct { windowPrefab = RateUsWindow, orderInLayer = 68 },
            new WindowStruct { windowPrefab = ComingSoonWindow, orderInLayer = 68 },
        ],
    };

    /// <summary>
    /// Call this before anything instantiates a main menu template, since the builders themselves
    /// draw on templates of other areas: the header takes its life widget from LiveOpsWindowViews,
    /// and the widget columns refer to an id of FriendsLivesViews.
    /// </summary>
    public static void Register(TemplateRegistry templates)
    {
        // The language templates may already have been registered by another caller. Their
        // settings window id stands for the whole set, so if that one id is present none of them
        // are registered again.
        if (!templates.IsRegistered(LanguageWindowTemplates.SettingsWindow)) LanguageWindowTemplates.Register(templates);
        LiveOpsWindowViews.Register(templates);
        Online.FriendsLivesViews.Register(templates);
        Online.SocialAccountViews.Register(templates);
        Add(templates, WindowGroup, static root => root.AddComponent<MainMenuWindowGroupViewController>());
        Add(templates, HeaderWindow, BuildHeader);
        Add(templates, FooterWindow, BuildFooter);
        Add(templates, WidgetWindow, BuildWidgets);
        Add(templates, SettingsWindow, BuildSettings);
        Add(templates, RateUsWindow, BuildRateUs);
        Add(templates, ComingSoonWindow, BuildComingSoon);
        Add(templates, CreditsWindow, BuildCredits);
        Add(templates, WidgetElement, root => BuildWidget(root, WidgetKind.Data));
        Add(templates, WidgetPeriodicChallenge, root => BuildWidget(root, WidgetKind.PeriodicChallenge));
        Add(templates, WidgetWinStreak, root => BuildWidget(root, WidgetKind.WinStreak));
        Add(templates, DailyDealWidgetView.Template, DailyDealWidgetView.Build);
    }

    /// <summary>
    /// The first registration of an id wins: a later call with the same id leaves the earlier
    /// builder in place and reports nothing. This lets Register's own ids be added again without a
    /// clash, but it also means a second builder under an existing id has no effect.
    /// </summary>
    private static void Add(TemplateRegistry templates, string id, Action<GameObject> build)
    {
        if (!templates.IsRegistered(id)) templates.Register(id, build);
    }

    // ---- pieces ---------------------------------------------------------------------------------

    private static Text Term(GameObject parent, string name, string term, TextStyle style, bool title = true)
        => TermLabels.Label(parent, name, term, style, title);

    /// <summary>
    /// The size is that of the lettering, not of the button. The button's own size and position
    /// come from the Place call that follows at the caller, or from UIKit.Row.
    /// </summary>
    private static Button TermButton(GameObject parent, string name, ButtonStyle style, string term, float size = 60f)
        => TermLabels.Button(parent, name, style, term, size);

    /// <summary>
    /// The common frame of the settings, rate-us, coming-soon and credits windows. The three
    /// results go back together because the caller needs the window and the dim again for
    /// UIKit.PopAnimations, after filling the panel. Offsets count downwards, so the default y of
    /// 20 sets the panel a little below the middle.
    /// </summary>
    private static (UIWindowBehaviour Window, GameObject Dim, GameObject Panel) Window(GameObject root, EnumWindowName name, Vector2 size, PanelStyle style, float y = 20f)
    {
        // The dim is created before the panel, so it comes first among the root's children and the
        // panel lies over it.
        var window = UIKit.WindowRoot(root, name);
        var dim = UIKit.Dim(root);
        var panel = UIKit.Child(root, "Panel").Place(new Vector2(0.5f, 0.5f), size, new Vector2(0, y)).GameObject;
        panel.AddComponent<Image>().Panel = style;
        return (window, dim, panel);
    }

    /// <summary>The card that shows a link's address over the whole window, hidden until a link cannot be opened.</summary>
    private static LinkCardView LinkCard(GameObject root)
    {
        // The view sits on the window's root and not on the card, so it stays active while the
        // card is hidden and can still switch the card on.
        var view = root.AddComponent<LinkCardView>();
        var card = UIKit.Child(root, "Link Card").Stretch().GameObject;
        UIKit.Dim(card);
        var panel = UIKit.Child(card, "Panel").Place(new Vector2(0.5f, 0.5f), new Vector2(820, 720), new Vector2(0, 20)).GameObject;
        panel.AddComponent<Image>().Panel = PanelStyle.Paper;
        UIKit.Picture(panel, "Link Icon", new Vector2(0.5f, 0), new Vector2(150, 150), new Vector2(0, 40), static (b, r, _) => MainMenuArt.Globe(b, r.Center, r.Width, Palette.GoldLight, Palette.Outline), new Vector2(0.5f, 0));
        var info = Term(panel, "Info", LinkBrowserTerm, TextStyle.Body with { Size = 44f, Color = Palette.TextDark }, title: false);
        info.Wrap = true;
        info.BestFit = true;
        info.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(720, 150), new Vector2(0, 200), new Vector2(0.5f, 0));
        var well = UIKit.Child(panel, "Address Well").Place(new Vector2(0.5f, 0), new Vector2(740, 130), new Vector2(0, 360), new Vector2(0.5f, 0)).GameObject;
        well.AddComponent<Image>().Panel = PanelStyle.Inset;
        var address = UIKit.Label(well, "Address", "", TextStyle.Body with { Size = 40f, Color = Palette.TextCream });
        address.Wrap = true;
        address.BestFit = true;
        address.RectTransform.Stretch(24, 10, 24, 10);
        // Copy and OK share the bottom row. Their centres are 185 to either side of the middle and
        // each is 330 wide, so they span -350 to -20 and 20 to 350: a gap of 40 between them and
        // 60 to each edge of the 820 panel.
        var copy = TermButton(panel, "Copy", ButtonStyle.Secondary, LinkCopyTerm, 48f);
        copy.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(330, 130), new Vector2(-185, -50), new Vector2(0.5f, 1));
        // The mark fits the narrow band between the address and the buttons. The well ends at 360
        // + 130 = 490 and the buttons start at 720 - 50 - 130 = 540, while the mark covers 496 to
        // 540. Making the well or the buttons taller needs this offset changed too.
        var copied = Term(panel, "Copied", LinkCopiedTerm, TextStyle.Body with { Size = 36f, Color = Palette.Success }, title: false);
        copied.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(740, 44), new Vector2(0, 496), new Vector2(0.5f, 0));
        var ok = TermButton(panel, "Link OK", ButtonStyle.Primary, OkTerm, 56f);
        ok.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(330, 130), new Vector2(185, -50), new Vector2(0.5f, 1));
        view.card = card;
        view.textInfo = info;
        view.textAddress = address;
        view.copyButton = copy;
        view.copiedMark = copied.GameObject;
        view.okButton = ok;
        // Hidden only after every reference has been handed over, so the window opens without the
        // card and the view already holds all it needs to show it.
        card.SetActive(false);
        return view;
    }

    /// <summary>
    /// Makes the button close the current state without any click handler: the behaviour component
    /// holds the transition. Use it only where nothing else must happen on the click; the rate-us,
    /// coming-soon and credits windows pass their close buttons to their views instead.
    /// </summary>
    private static void Pop(Button button) => button.GameObject.AddComponent<UIButtonBehaviour>().stateTransitionBehavior = EnumButtonBehavior.PopState;

    /// <summary>
    /// The counterpart of Pop for opening a state. The target is fixed when the button is built, so
    /// a button whose target depends on the player's progress, such as the quest book, needs a
    /// controller instead.
    /// </summary>
    private static void GoTo(Button button, EnumState state)
    {
        var behaviour = button.GameObject.AddComponent<UIButtonBehaviour>();
        behaviour.stateTransitionBehavior = EnumButtonBehavior.GoToState;
        behaviour.targetState = state;
    }

    /// <summary>A counter pill of the header with its value text.</summary>
    private static Text Counter(GameObject parent, string name, Vector2 anchor, Vector2 offset, float width, IconKind icon)
    {
        // The pill is built first and its number text is then looked up by name, first the pill
        // under the parent and then "Value" inside it. Names must therefore be unique below the
        // parent, and a pill without a "Value" child holding a Text fails here with a null
        // reference. The text starts empty and is filled by the header's UpdateView.
        UIKit.Counter(parent, name, anchor, offset, width, icon, Palette.Gold, "");
        var value = parent.Transform.FindDeepChild(name)!.GameObject.Transform.FindDeepChild("Value")!.GameObject.GetComponent<Text>()!;
        // Lets a long number shrink to the pill's fixed width instead of running out of it.
        value.BestFit = true;
        return value;
    }

    // ---- header, footer ---------------------------------------------------------------------------

    private static void BuildHeader(GameObject root)
    {
        var window = UIKit.WindowRoot(root, EnumWindowName.HeaderUI);
        var bar = UIKit.Child(root, "Bar").Place(new Vector2(0.5f, 0), new Vector2(1080, 180), Vector2.Zero, new Vector2(0.5f, 0)).GameObject;
        // The group is on the bar, so the Interactable flag that HeaderUIViewController switches
        // covers the life widget and both counters, which are all children of the bar.
        var group = bar.AddComponent<CanvasGroup>();
        // The life widget is fetched from the registry by id, so LiveOpsWindowViews.Register must
        // have run before a header is built.
        root.World.Templates.Instantiate(LiveOpsWindowViews.HeaderLifeWidget, bar);
        var header = root.AddComponent<HeaderUIViewController>();
        header.canvasGroup = group;
        header.labelCoin = Counter(bar, "Coins", new Vector2(0, 0), new Vector2(600, 42), 290, IconKind.Coin);
        // The value text's parent is used as the button, so the tappable area is the object around
        // the number and not just the digits. The source constant tells the shop's analytics that
        // it was opened from the top bar.
        Shop.ShopWindowViews.OpenShopButton(header.labelCoin.GameObject.Transform.Parent!.GameObject, Contracts.AnalyticsConst.IAPSource.TOP_BAR);
        header.labelStar = Counter(bar, "Stars", new Vector2(0, 0), new Vector2(905, 42), 240, IconKind.Star);
        // The distance is the bar's height of 180 plus 40, negative because upwards is negative
        // here; the footer uses its 520 plus 40 downwards. If a bar grows, its distance must grow
        // too or part of it stays in view at the end of the slide.
        UIKit.SlideAnimations(window, bar, distance: -220f);
    }

    /// <summary>
    /// Lays out the bar at the bottom of the screen: level badge and Play in the middle, quest book
    /// with Decorate above it on the left, settings with the starter pack above it on the right.
    /// Offsets are negative because everything is measured upwards from the bottom edge.
    /// </summary>
    private static void BuildFooter(GameObject root)
    {
        var window = UIKit.WindowRoot(root, EnumWindowName.FooterUI);
        var bar = UIKit.Child(root, "Bar").Place(new Vector2(0.5f, 1), new Vector2(1080, 520), Vector2.Zero, new Vector2(0.5f, 1)).GameObject;

        var (level, play) = LevelButton(bar);
        // The badge text and Play button are handed to EnvironmentViewController, which is why
        // Play gets no GoTo here. The same Play button is passed to LevelLooks further down for
        // its normal and hard looks.
        var levelButton = bar.AddComponent<EnvironmentViewController>();
        levelButton.levelText = level;
        levelButton.playButton = play;

        // No transition is set on this button on purpose: FooterUIViewController listens to it and
        // decides at the click between the quest window and coming-soon.
        var quests = UIKit.Button(bar, "Quest Book", ButtonStyle.Secondary);
        // The id comes from the story's templates and marks this object for lookup from there, so
        // it must move along if the button is rebuilt or replaced.
        quests.GameObject.AddComponent<Foundation.GameObjectIdentifier>().Id = Story.StoryTemplates.QuestButtonId;
        quests.RectTransform.Place(new Vector2(0, 1), new Vector2(200, 200), new Vector2(34, -104), new Vector2(0, 1));
        UIKit.Picture(quests.GameObject, "Book", new Vector2(0.5f, 0.5f), new Vector2(150, 150), new Vector2(0, -8), MainMenuArt.QuestBook);
        var indicator = UIKit.Picture(quests.GameObject, "Quest Indicator", new Vector2(1, 0), new Vector2(76, 76), new Vector2(-6, 6), MainMenuArt.Exclamation).GameObject;
        var footer = bar.AddComponent<FooterUIViewController>();
        footer.buttonEncyclopedia = quests;
        footer.questIndicator = indicator;
        (footer.playButtonNormalLevelObject, footer.playButtonHardLevelObject) = LevelLooks(play);

        // The way into the decoration edit mode, above the quest book.
        var decorate = UIKit.Button(bar, "Decorate", ButtonStyle.Secondary);
        decorate.GameObject.AddComponent<Foundation.GameObjectIdentifier>().Id = EstateTutorialTemplates.DecorateButtonId;
        // Stands clear above the quest book: the book reaches from 104 to 304 above the bottom
        // edge, and this button from 326 to 496, which still fits the bar's height of 520. The
        // starter pack slot uses the same numbers mirrored on the right.
        decorate.RectTransform.Place(new Vector2(0, 1), new Vector2(200, 170), new Vector2(34, -326), new Vector2(0, 1));
        UIKit.Picture(decorate.GameObject, "Brush", new Vector2(0.5f, 0), new Vector2(96, 96), new Vector2(0, 12), static (b, r, _) => DecorateViews.Brush(b, r), new Vector2(0.5f, 0));
        var decorateLabel = UIKit.FaceLabel(decorate, 40f);
        // The label is raised by the style's Depth plus 6, so it stays on the button's face and
        // off its lower rim even if the style's depth changes.
        decorateLabel.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(190, 50), new Vector2(0, -ButtonStyle.Secondary.Depth - 6), new Vector2(0.5f, 1));
        decorateLabel.GameObject.AddComponent<Localize>().Term = DecorateViews.EditButtonTerm;
        GoTo(decorate, EnumState.DecorateEdit);

        // The starter pack, above the settings, while it is on offer.
        var starterSlot = UIKit.Child(bar, "Starter Pack Slot").Place(new Vector2(1, 1), new Vector2(200, 170), new Vector2(-34, -326), new Vector2(1, 1)).GameObject;
        var starter = UIKit.Button(starterSlot, "Starter Pack", ButtonStyle.Primary);
        starter.RectTransform.Stretch();
        UIKit.Picture(starter.GameObject, "Coins", new Vector2(0.5f, 0), new Vector2(110, 96), new Vector2(0, 12), static (b, r, _) =>
        {
            // Painted back to front: the darker coin, then the lighter one partly over it, then
            // the star at the top right corner. The coin positions are shares of the rectangle and
            // scale with it, while the star keeps a fixed inset.
            Icons.Coin(b, new Vector2(r.X + r.Width * 0.35f, r.Y + r.Height * 0.6f), r.Height * 0.7f, Palette.Gold, Palette.Outline);
            Icons.Coin(b, new Vector2(r.X + r.Width * 0.65f, r.Y + r.Height * 0.45f), r.Height * 0.75f, Palette.GoldLight, Palette.Outline);
            Icons.Star(b, new Vector2(r.Right - 8f, r.Y + 10f), r.Height * 0.4f, Palette.GoldLight, Palette.Outline);
        }, new Vector2(0.5f, 0));
        var starterLabel = UIKit.FaceLabel(starter, 34f);
        starterLabel.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(190, 50), new Vector2(0, -ButtonStyle.Primary.Depth - 6), new Vector2(0.5f, 1));
        starterLabel.GameObject.AddComponent<Localize>().Term = Shop.OfferWindowViews.StarterTitleTerm;
        GoTo(starter, EnumState.IAP_StarterPack);
        // The component sits on the slot and is given the button as a separate object, so
        // switching the button off leaves the component itself active and able to bring it back.
        starterSlot.AddComponent<Shop.StarterPackButton>().button = starter.GameObject;

        var settings = UIKit.Button(bar, "Settings", ButtonStyle.Secondary, null, IconKind.Gear);
        settings.RectTransform.Place(new Vector2(1, 1), new Vector2(200, 200), new Vector2(-34, -104), new Vector2(1, 1));
        GoTo(settings, EnumState.Settings);
        UIKit.SlideAnimations(window, bar, distance: 560f);
    }

    /// <summary>The footer's level badge and Play button, over the bottom of <paramref name="bar"/>.</summary>
    internal static (Text Level, Button Play) LevelButton(GameObject bar)
    {
        // The badge covers 330 to 480 above the bar's bottom edge and Play 110 to 300, leaving 30
        // between them. The bar passed in must therefore be at least 480 high for the badge to
        // stay inside it.
        var badge = UIKit.Child(bar, "Level Badge").Place(new Vector2(0.5f, 1), new Vector2(520, 150), new Vector2(0, -330), new Vector2(0.5f, 1)).GameObject;
        var badgeImage = badge.AddComponent<Image>();
        // The badge is decoration and must not catch the pointer.
        badgeImage.RaycastTarget = false;
        badgeImage.Painter = EstateArt.LevelBadge;
        var level = badge.UIChild("Level").Stretch(128, 14, 36, 22).GameObject.AddComponent<Text>();
        level.Title = true;
        level.Styled(TextStyle.Title with { Size = 76f, Color = Palette.GoldLight, OutlineWidth = 6f });
        level.BestFit = true;

        var play = UIKit.Button(bar, "Play", ButtonStyle.Primary, null, IconKind.Play, 76f);
        play.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(560, 190), new Vector2(0, -110), new Vector2(0.5f, 1));
        play.IconShare = 0.5f;
        play.GameObject.AddComponent<Localize>().Term = EnvironmentScene.PlayTerm;
        return (level, play);
    }

    public const string HardLevelTerm = "UI-new/loadout/window/hard";

    /// <summary>
    /// The Play button's looks: the normal one is the button as it is; the hard one turns it red and hangs a
    /// "Hard level!" ribbon over its top edge.
    /// </summary>
    internal static (GameObject Normal, GameObject Hard) LevelLooks(Button play)
    {
        // An empty child that draws nothing: it only gives the controller an object to switch on
        // opposite the hard one, since the normal look is the button's own.
        var normal = UIKit.Child(play.GameObject, "Normal Level").Stretch().GameObject;
        var hard = UIKit.Child(play.GameObject, "Hard Level").Stretch().GameObject;
        // The style is tied to this object's active state, so switching the one object brings both
        // the red button and the ribbon; no caller has to set the style itself.
        hard.AddComponent<ButtonStyleWhileActive>().Set(play, ButtonStyle.Hard);
        var ribbon = UIKit.Picture(hard, "Ribbon", new Vector2(0.5f, 0), new Vector2(330, 70), new Vector2(0, -44), static (b, r, _) =>
        {
            // Layers from back to front: shadow, outline, gold rim, red face. Each corner radius
            // shrinks by the side inset, so the curves stay parallel: at a height of 70 the radii
            // are 35, 30 and 23.
            b.FillShadow(r.Offset(0, 6f), r.Height / 2f, 10f, Palette.Shadow.Fade(0.7f));
            b.FillRoundedRect(r, r.Height / 2f, Palette.Outline);
            b.FillRoundedRectGradient(r.Inset(5f), r.Height / 2f - 5f, Color.FromHex("#FFD36E"), Palette.GoldDark);
            b.FillRoundedRectGradient(r.Inset(12f, 9f, 12f, 9f), r.Height / 2f - 12f, Color.FromHex("#FF6B5E"), Color.FromHex("#B81F36"));
            Icons.Star(b, new Vector2(r.X + 30f, r.Center.Y), r.Height * 0.62f, Palette.GoldLight, Palette.Outline);
            Icons.Star(b, new Vector2(r.Right - 30f, r.Center.Y), r.Height * 0.62f, Palette.GoldLight, Palette.Outline);
        }, new Vector2(0.5f, 0));
        ribbon.RaycastTarget = false;
        var label = UIKit.Label(ribbon.GameObject, "Text", "", TextStyle.Heading with { Size = 38f, Outline = Color.FromHex("#5E0F1E") }, title: true);
        // The margins of 58 keep the text between the two stars, whose centres are 30 in from
        // either end. BestFit shrinks longer translations to that space.
        label.RectTransform.Stretch(58, 6, 58, 10);
        label.BestFit = true;
        label.GameObject.AddComponent<Localize>().Term = HardLevelTerm;
        // The normal look is the starting one. FooterUIViewController.UpdateView switches both
        // objects only when it gets a level, so if the next level cannot be read at first, the
        // button simply stays normal.
        hard.SetActive(false);
        return (normal, hard);
    }

    // ---- widgets --------------------------------------------------------------------------------

    private enum WidgetKind
    {
        Data,
        PeriodicChallenge,
        WinStreak,
    }

    /// <summary>
    /// Builds only the two empty columns and gives the view the template ids of the widgets. The
    /// widgets themselves are separate templates and are not created here.
    /// </summary>
    private static void BuildWidgets(GameObject root)
    {
        var window = UIKit.WindowRoot(root, EnumWindowName.Widget);
        var content = UIKit.Child(root, "Columns").Stretch().GameObject;
        GameObject Column(string name, Vector2 anchor, Vector2 offset)
        {
            // The anchor serves as the pivot too, so each column hangs from its own top corner:
            // the left one starts 30 from the left edge, the right one ends 30 from the right. A
            // widget is 196 high with 18 between, so five take 5 * 196 + 4 * 18 = 1052 of the
            // 1100; a sixth would reach 1266.
            var column = UIKit.Child(content, name).Place(anchor, new Vector2(170, 1100), offset, anchor).GameObject;
            column.AddComponent<VerticalLayout>().Spacing = 18f;
            return column;
        }
        var view = root.AddComponent<WidgetWindowView>();
        // The left column is index 0 and the right one index 1; whatever picks a column by index
        // depends on this order.
        view.widgetLayoutElementContainer = [Column("Left", new Vector2(0, 0), new Vector2(30, 200)), Column("Right", new Vector2(1, 0), new Vector2(-30, 200))];
        view.widgetLayoutElementPrefab = WidgetElement;
        view.widgetLayoutElementPeriodicChallengePrefab = WidgetPeriodicChallenge;
        view.widgetLayoutElementWinStreakPrefab = WidgetWinStreak;
        view.widgetLayoutElementDailyDealPrefab = DailyDealWidgetView.Template;
        view.widgetLayoutElementSocialInboxPrefab = Online.FriendsLivesViews.LivesWidget;
        root.AddComponent<WidgetWindowViewController>();
        // The fade uses a group of its own on the columns, because the root's group belongs to the
        // UI framework, which sets it after transitions. The clips receive their progress n from 0
        // to 1: entering uses n as the alpha, leaving uses 1 - n, so a quarter of the way out the
        // alpha is 0.75.
        var group = content.AddComponent<CanvasGroup>();
        window.UseAnimations(root,
            new WindowClip("Widgets@Enter", 0.3f, (_, n) => group.Alpha = n),
            new WindowClip("Widgets@Exit", 0.2f, (_, n) => group.Alpha = 1f - n));
    }

    /// <summary>
    /// Builds all three widget templates, which differ only in picture and view type. The button,
    /// timer and controller are shared, so a change to them reaches every kind.
    /// </summary>
    private static void BuildWidget(GameObject root, WidgetKind kind)
    {
        // The 196 of height holds the 160 face at the top and the 58 timer at the bottom, so the
        // timer starts at 138 and overlaps the face by 22. The column layout stacks widgets by
        // this root, so keep its height in step with the two parts.
        root.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0), new Vector2(170, 196));
        var button = root.AddComponent<Button>();
        // Without a style the button has no look of its own; the pictures under "Face" are what
        // the player sees.
        button.Style = null;
        var face = UIKit.Child(root, "Face").Place(new Vector2(0.5f, 0), new Vector2(160, 160), Vector2.Zero, new Vector2(0.5f, 0)).GameObject;
        WidgetLayoutElementView view;
        if (kind == WidgetKind.Data)
        {
            var data = root.AddComponent<WidgetLayoutElementView>();
            // The reward and the three offer pictures lie on the same spot and are all built
            // active. Choosing which one is visible is left to the view, so it must hide the
            // others.
            data.widgetReward = UIKit.Picture(face, "Reward", new Vector2(0.5f, 0.5f), new Vector2(160, 160), Vector2.Zero, MainMenuArt.Gift(Palette.TileRed, Palette.GoldLight)).GameObject;
            data.widgetSpecialOffer =
            [
                UIKit.Picture(face, "Offer 0", new Vector2(0.5f, 0.5f), new Vector2(160, 160), Vector2.Zero, MainMenuArt.Gift(Palette.TilePurple, Palette.GoldLight)).GameObject,
                UIKit.Picture(face, "Offer 1", new Vector2(0.5f, 0.5f), new Vector2(160, 160), Vector2.Zero, MainMenuArt.Gift(Palette.TileBlue, Palette.TextCream)).GameObject,
                UIKit.Picture(face, "Offer 2", new Vector2(0.5f, 0.5f), new Vector2(160, 160), Vector2.Zero, MainMenuArt.Gift(Palette.Gold, Palette.Heart)).GameObject,
            ];
            view = data;
        }
        else
        {
            // This view is assigned to the same variable as the plain one, so the button and timer
            // wiring below works for both. There are no reward or offer pictures in this branch,
            // and those fields stay unset.
            view = root.AddComponent<WidgetEventLayoutElementView>();
            // Only PeriodicChallenge is tested, so any kind added to the enum later would get the
            // flame until it has its own case here.
            UIKit.Picture(face, kind == WidgetKind.PeriodicChallenge ? "Trophy" : "Flame", new Vector2(0.5f, 0.5f), new Vector2(160, 160), Vector2.Zero,
                kind == WidgetKind.PeriodicChallenge ? MainMenuArt.Trophy : MainMenuArt.Flame);
        }
        view.buttonWidget = button;
        var timer = UIKit.Picture(root, "Timer", new Vector2(0.5f, 1), new Vector2(170, 58), Vector2.Zero, static (b, r, _) =>
        {
            b.FillShadow(r.Offset(0, 6f), r.Height / 2f, 10f, Palette.Shadow.Fade(0.6f));
            b.FillRoundedRect(r, r.Height / 2f, Palette.Outline);
            b.FillRoundedRectGradient(r.Inset(4f), r.Height / 2f - 4f, Palette.PanelInset.Lighten(0.12f), Palette.PanelInset);
        }, new Vector2(0.5f, 1)).GameObject;
        var text = UIKit.Label(timer, "Time", "", TextStyle.Counter with { Size = 36f }, title: true);
        text.RectTransform.Stretch(10, 2, 10, 4);
        text.BestFit = true;
        view.timerObject = timer;
        view.textTimer = text;
        root.AddComponent<WidgetLayoutElementViewController>();
    }

    // ---- settings --------------------------------------------------------------------------------

    private static GameObject Row(GameObject rows, string name, float height = 132f)
    {
        // The position is only a start, since the vertical layout of the rows sets it. The height
        // matters more: SettingsPanelFit adds it up to size the panel.
        var row = UIKit.Child(rows, name).Place(new Vector2(0.5f, 0), new Vector2(760, height), Vector2.Zero, new Vector2(0.5f, 0)).GameObject;
        row.AddComponent<Image>().Panel = PanelStyle.Inset;
        return row;
    }

    /// <summary>
    /// The label's margins leave room at both ends: the icon ends at 30 + 84 = 114 and the text
    /// starts at 136, while the right margin of 280 clears a 240 wide button set 24 from the edge.
    /// A wider control needs a wider margin here.
    /// </summary>
    private static void RowLabel(GameObject row, string term, IconPainter icon)
    {
        UIKit.Picture(row, "Icon", new Vector2(0, 0.5f), new Vector2(84, 84), new Vector2(30, 0), (b, r, _) => icon(b, r.Center, r.Width, Palette.GoldLight, Palette.Outline), new Vector2(0, 0.5f));
        var label = Term(row, "Label", term, TextStyle.Body with { Size = 50f });
        label.Alignment = TextAlign.Left;
        label.RectTransform.Stretch(136, 0, 280, 0);
    }

    /// <summary>
    /// Fills the window from top to bottom: title, rows, then version and OK. Optional rows are
    /// always built and their objects given to the view, which can hide them; the panel then
    /// shrinks by itself.
    /// </summary>
    private static void BuildSettings(GameObject root)
    {
        var (window, dim, panel) = Window(root, EnumWindowName.Settings, new Vector2(880, 1380), PanelStyle.Night);
        var view = root.AddComponent<SettingsViewController>();
        // The social-network button fires the link signal; this hears it while the estate lives.
        root.AddComponent<Online.LoginFacebookViewController>();
        var title = UIKit.Ribbon(panel, "", width: 600f);
        title.GameObject.AddComponent<Localize>().Term = SettingsTitleTerm;
        Pop(UIKit.CloseButton(panel, new Vector2(1, 0), inset: new Vector2(-28, 28)));
        // The rows close up over the ones not shown (the social row where the network cannot be linked, the id offline).
        var rows = UIKit.Child(panel, "Rows").Place(new Vector2(0.5f, 0), new Vector2(760, 940), new Vector2(0, 130), new Vector2(0.5f, 0)).GameObject;
        var layout = rows.AddComponent<VerticalLayout>();
        layout.Spacing = 24f;
        // The component must be on the panel, since it resizes the RectTransform of its own
        // object. The panel height of 1380 given above is thus only a starting value.
        var fit = panel.AddComponent<SettingsPanelFit>();
        fit.rows = layout;

        (string Term, string Toggle, IconPainter Icon)[] switches =
        [
            (MusicTerm, Audio.AudioAuthoring.MUSIC_SWITCH, MainMenuArt.Note),
            (SoundTerm, Audio.AudioAuthoring.SFX_SWITCH, MainMenuArt.Speaker),
        ];
        foreach (var (term, name, icon) in switches)
        {
            var row = Row(rows, "Row " + name);
            RowLabel(row, term, icon);
            // The toggle is not handed to the settings view. What ties it to its switch is the
            // object's name, taken from the AudioAuthoring constant, so the name must not be
            // changed on its own.
            var toggle = UIKit.Child(row, name).Place(new Vector2(1, 0.5f), new Vector2(170, 86), new Vector2(-36, 0), new Vector2(1, 0.5f)).GameObject.AddComponent<Toggle>();
            toggle.IsOn = true;
        }

        var language = Row(rows, "Row Language");
        RowLabel(language, LanguageTerm, MainMenuArt.Globe);
        var change = TermButton(language, "Change Language", ButtonStyle.Secondary, ChangeTerm, 44f);
        change.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(240, 100), new Vector2(-24, -2), new Vector2(1, 0.5f));
        view.changeLanguageButton = change;

        var social = Row(rows, "Row Social");
        RowLabel(social, SocialTerm, MainMenuArt.Friends);
        // The connect button and the connected text take the same place at the right of the row,
        // and both are built active. The view receives each as a panel so that it can show one or
        // the other, and the whole row so that it can hide it.
        var connect = TermButton(social, "Connect", ButtonStyle.Primary, SocialConnectTerm, 44f);
        connect.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(240, 100), new Vector2(-24, -2), new Vector2(1, 0.5f));
        var connected = Term(social, "Connected", SocialConnectedTerm, TextStyle.Body with { Size = 44f, Color = Palette.Success });
        connected.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(240, 100), new Vector2(-24, 0), new Vector2(1, 0.5f));
        view.facebookRow = social;
        view.facebookButton = connect;
        view.facebookPanelDisconnected = connect.GameObject;
        view.facebookPanelConnected = connected.GameObject;

        // Adding friends and answering their requests, while linked.
        var friends = Row(rows, "Row Friends");
        RowLabel(friends, FriendsTerm, MainMenuArt.Friends);
        var open = TermButton(friends, "Friends", ButtonStyle.Primary, FriendsButtonTerm, 44f);
        open.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(240, 100), new Vector2(-24, -2), new Vector2(1, 0.5f));
        // The button opens the friends state by itself; it is given to the view as well, along
        // with its row.
        GoTo(open, EnumState.Social_Friends);
        view.friendsRow = friends;
        view.friendsButton = open;

        var service = Row(rows, "Row Game Service");
        RowLabel(service, GameServiceTerm, MainMenuArt.Cup);
        var sign = TermButton(service, "Sign In Out", ButtonStyle.Secondary, SignInTerm, 44f);
        sign.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(240, 100), new Vector2(-24, -2), new Vector2(1, 0.5f));
        // The sign-in text must be looked up before the second label is made, while the button has
        // just the one that TermButton created. The search goes by the name "Label", and a
        // different name would fail here.
        var signInFace = sign.GameObject.Transform.Find("Label")!.GameObject;
        var signOutFace = UIKit.FaceLabel(sign, 44f);
        // Renamed so that the two faces, which lie on top of each other, can be told apart by
        // name.
        signOutFace.GameObject.Name = "Label Sign Out";
        signOutFace.GameObject.AddComponent<Localize>().Term = SignOutTerm;
        var look = sign.GameObject.AddComponent<ActivateObjectOnToggle>();
        // On shows the sign-out text and off the sign-in text, so the toggle stands for being
        // signed in. GpgsButtonViewController gets both the button and this toggle.
        look.activeGameObject = signOutFace.GameObject;
        look.inActiveGameObject = signInFace;
        var gpgs = service.AddComponent<Online.GpgsButtonViewController>();
        gpgs.button = sign;
        gpgs.gpgsToggle = look;

        // The three buttons sit in one container, so the vertical layout and SettingsPanelFit
        // count them as a single row of 170.
        var buttons = UIKit.Child(rows, "Buttons").Place(new Vector2(0.5f, 0), new Vector2(760, 170), Vector2.Zero, new Vector2(0.5f, 0)).GameObject;
        var rate = TermButton(buttons, "Rate Us", ButtonStyle.Gold, RateUsButtonTerm, 46f);
        var help = TermButton(buttons, "Help", ButtonStyle.Secondary, SupportTerm, 46f);
        var credits = TermButton(buttons, "Credits", ButtonStyle.Secondary, CreditsButtonTerm, 46f);
        UIKit.Row([rate.GameObject, help.GameObject, credits.GameObject], 256f, 140f, 770f, gap: 20f);
        view.rateUsButton = rate;
        view.helpSupportButton = help;
        view.creditsButton = credits;

        var id = UIKit.Child(rows, "User Id").Place(new Vector2(0.5f, 0), new Vector2(760, 110), Vector2.Zero, new Vector2(0.5f, 0)).GameObject;
        var idCaption = Term(id, "Caption", UserIdTerm, TextStyle.Body with { Size = 36f, Color = Palette.TextMuted });
        idCaption.Alignment = TextAlign.Left;
        // The caption keeps to the top 50 of the 110 high row and the id starts at 46 below it.
        // Both leave 140 free on the right for the copy button, which takes 110 plus its inset of
        // 10.
        idCaption.RectTransform.Stretch(20, 0, 140, 60);
        var idText = UIKit.Label(id, "Id", "", TextStyle.Body with { Size = 40f, Color = Palette.TextCream });
        idText.Alignment = TextAlign.Left;
        idText.BestFit = true;
        idText.RectTransform.Stretch(20, 46, 140, 0);
        var copy = UIKit.Button(id, "Copy", ButtonStyle.Secondary);
        copy.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(110, 100), new Vector2(-10, 0), new Vector2(1, 0.5f));
        UIKit.Picture(copy.GameObject, "Copy Icon", new Vector2(0.5f, 0.5f), new Vector2(60, 60), new Vector2(0, -4), MainMenuArt.CopyIcon);
        view.textUserId = idText;
        view.copyUserIDButton = copy;
        view.userIdPanel = id;

        // The version and OK belong to the panel and not to the rows. Both hang from its bottom
        // edge, so they move with it whenever SettingsPanelFit changes the height.
        var version = UIKit.Label(panel, "Version", "", TextStyle.Body with { Size = 36f, Color = Palette.TextMuted });
        version.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(600, 60), new Vector2(0, -210), new Vector2(0.5f, 1));
        view.textVersion = version;

        var ok = TermButton(panel, "Done", ButtonStyle.Primary, OkTerm, 66f);
        ok.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(480, 150), new Vector2(0, -52), new Vector2(0.5f, 1));
        Pop(ok);
        // The card is created after the panel, so it comes later among the root's children and
        // covers the settings when shown.
        view.linkCard = LinkCard(root);
        UIKit.PopAnimations(window, dim, panel);
    }

    // ---- rate us, coming soon, credits -------------------------------------------------------------

    private static void BuildRateUs(GameObject root)
    {
        var (window, dim, panel) = Window(root, EnumWindowName.MainMenu_RateUs, new Vector2(880, 1060), PanelStyle.Night);
        var view = root.AddComponent<RateUsView>();
        root.AddComponent<RateUsViewController>();
        UIKit.Ribbon(panel, "", width: 680f).GameObject.AddComponent<Localize>().Term = RateUsTitleTerm;
        // None of the three buttons here has a transition of its own; they go to the view, so
        // closing, rating and postponing are all decided outside this builder.
        view.buttonClose = UIKit.CloseButton(panel, new Vector2(1, 0), inset: new Vector2(-28, 28));
        UIKit.Picture(panel, "Stars", new Vector2(0.5f, 0), new Vector2(700, 300), new Vector2(0, 110), MainMenuArt.FiveStars, new Vector2(0.5f, 0));
        var info = Term(panel, "Info", RateUsInfoTerm, TextStyle.Body with { Size = 46f, Color = Palette.TextCream }, title: false);
        info.Wrap = true;
        info.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(740, 200), new Vector2(0, 430), new Vector2(0.5f, 0));
        var rate = TermButton(panel, "Rate", ButtonStyle.Gold, RateTerm, 66f);
        rate.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(520, 160), new Vector2(0, -196), new Vector2(0.5f, 1));
        // Later covers 52 to 172 above the bottom edge and Rate 196 to 356, so moving or enlarging
        // one means checking the other.
        var later = TermButton(panel, "Later", ButtonStyle.Secondary, LaterTerm, 52f);
        later.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(360, 120), new Vector2(0, -52), new Vector2(0.5f, 1));
        view.buttonRateUs = rate;
        view.buttonLater = later;
        view.linkCard = LinkCard(root);
        UIKit.PopAnimations(window, dim, panel);
    }

    private static void BuildComingSoon(GameObject root)
    {
        var (window, dim, panel) = Window(root, EnumWindowName.ComingSoon, new Vector2(880, 1100), PanelStyle.Night);
        var view = root.AddComponent<ComingSoonView>();
        root.AddComponent<ComingSoonViewController>();
        UIKit.Ribbon(panel, "", width: 640f).GameObject.AddComponent<Localize>().Term = ComingSoonTitleTerm;
        view.buttonClose = UIKit.CloseButton(panel, new Vector2(1, 0), inset: new Vector2(-28, 28));
        // One window serves both ends of progress: a level and a quest version of banner and text
        // are built on the same spot and given to the view separately. FooterUIViewController sets
        // progressMaxReason to QUEST before it opens this state, so the reason is known by the
        // time the window appears.
        view.bannerLevel = UIKit.Picture(panel, "Banner Level", new Vector2(0.5f, 0), new Vector2(640, 380), new Vector2(0, 100), MainMenuArt.LevelBanner, new Vector2(0.5f, 0)).GameObject;
        view.bannerQuest = UIKit.Picture(panel, "Banner Quest", new Vector2(0.5f, 0), new Vector2(640, 380), new Vector2(0, 100), MainMenuArt.QuestBanner, new Vector2(0.5f, 0)).GameObject;
        var style = TextStyle.Body with { Size = 46f, Color = Palette.TextCream };
        var level = Term(panel, "Info Level", ComingSoonLevelTerm, style, title: false);
        var quest = Term(panel, "Info Quest", ComingSoonQuestTerm, style, title: false);
        // Both texts get the same place in one loop, so changing between them does not shift the
        // layout. They start at 500, which is 20 below the banners' end at 100 + 380.
        foreach (var text in new[] { level, quest })
        {
            text.Wrap = true;
            text.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(740, 220), new Vector2(0, 500), new Vector2(0.5f, 0));
        }
        view.textInfoLevel = level.GameObject;
        view.textInfoQuest = quest.GameObject;
        var follow = TermButton(panel, "Follow", ButtonStyle.Primary, FollowTerm, 62f);
        follow.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(500, 156), new Vector2(0, -60), new Vector2(0.5f, 1));
        view.buttonCheckFacebook = follow;
        UIKit.PopAnimations(window, dim, panel);
    }

    private static void BuildCredits(GameObject root)
    {
        var (window, dim, panel) = Window(root, EnumWindowName.MainMenu_Credits, new Vector2(880, 1200), PanelStyle.Paper);
        var view = root.AddComponent<CreditWindowView>();
        root.AddComponent<CreditWindowViewController>();
        UIKit.Ribbon(panel, "", width: 560f).GameObject.AddComponent<Localize>().Term = CreditsTitleTerm;
        view.buttonCloseTopRight = UIKit.CloseButton(panel, new Vector2(1, 0), inset: new Vector2(-28, 28));
        UIKit.Picture(panel, "Moon", new Vector2(0.5f, 0), new Vector2(200, 200), new Vector2(0, 100), MainMenuArt.Crescent, new Vector2(0.5f, 0));
        // Relies on CreditTerms holding pairs, a heading at each even index and its names right
        // after; a single missing entry would swap the styles of all lines behind it.
        for (var i = 0; i < CreditTerms.Count; i++)
        {
            var heading = i % 2 == 0;
            var line = Term(panel, "Credit " + i, CreditTerms[i], heading
                ? TextStyle.Heading with { Size = 44f, Color = Palette.TextBrown }
                : TextStyle.Body with { Size = 48f, Color = Palette.TextDark }, title: heading);
            // Whole-number division gives both lines of a pair the same base, 170 further down per
            // pair, and names sit 62 below their heading. For i = 2 the offset is 330 + 170 = 500,
            // for i = 3 it is 562. A fourth pair would end at 972, still above the button's top at
            // 994; a fifth would run into it.
            line.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(740, heading ? 60 : 70), new Vector2(0, 330 + i / 2 * 170 + (heading ? 0 : 62)), new Vector2(0.5f, 0));
        }
        var ok = TermButton(panel, "Close Credits", ButtonStyle.Primary, OkTerm, 66f);
        ok.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(480, 150), new Vector2(0, -56), new Vector2(0.5f, 1));
        view.buttonClose = ok;
        UIKit.PopAnimations(window, dim, panel);
    }
}

/// <summary>Keeps the settings panel as tall as the rows it shows, with room for the version and OK below them.</summary>
internal sealed class SettingsPanelFit : Component
{
    /// <summary>
    /// Equal to the offset at which BuildSettings places the rows in the panel; change both
    /// together.
    /// </summary>
    public const float Top = 130f;
    /// <summary>
    /// Room for what hangs from the bottom edge: OK covers 52 to 202 and the version 210 to 270,
    /// which leaves 30 up to the last row.
    /// </summary>
    public const float Bottom = 300f;

    /// <summary>
    /// Set by BuildSettings right after the component is added; while it is null the panel keeps
    /// its height.
    /// </summary>
    public VerticalLayout? rows { get; set; }

    /// <summary>
    /// Measures afresh each time instead of waiting for a notice, so the view can show or hide a
    /// row without telling this component.
    /// </summary>
    protected override void LateUpdate()
    {
        if (rows is null || GetComponent<RectTransform>() is not { } panel) return;
        var children = rows.GameObject.Children;
        var content = 0f;
        var shown = 0;
        for (var i = 0; i < children.Count; i++)
        {
            // Only direct children count, and hidden ones are skipped, so they add neither height
            // nor a gap.
            if (!children[i].ActiveSelf || children[i].GetComponent<RectTransform>() is not { } rect) continue;
            // SizeDelta.Y is the real height only because the rows are placed with a fixed size; a
            // row stretched to its parent would be measured wrongly.
            content += rect.SizeDelta.Y;
            shown++;
        }
        // There is one gap fewer than rows, and the Max keeps an empty list from subtracting a
        // gap. With all eight rows: 130 + 1072 + 7 * 24 + 300 = 1670. With the social, friends and
        // id rows hidden: 130 + 698 + 4 * 24 + 300 = 1224.
        var height = Top + content + Math.Max(0, shown - 1) * rows.Spacing + Bottom;
        // The size is written only when it differs, and the width is kept. An exact comparison is
        // enough, because the same rows add up to the same number each time.
        if (panel.SizeDelta.Y != height) panel.SizeDelta = new Vector2(panel.SizeDelta.X, height);
    }
}
