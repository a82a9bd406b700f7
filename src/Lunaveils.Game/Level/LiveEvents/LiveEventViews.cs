/*
 * Builds the win-streak and gown windows and their smaller elements as templates, each made by a
 * builder method rather than loaded from an asset. Register stores the builders under string ids,
 * and a template is then reached by its id: from a WindowStruct, from a prefab field on a view, or
 * by Instantiate. A builder makes the pieces, adds view and controller components to the root, and
 * hands the pieces to their fields. The state and window lists connect the windows to the UI
 * states through EnumWindowName, which must match the name each builder gives its root. The small
 * components at the end read active flags or toggles in LateUpdate and adjust positions or
 * visibility.
 */
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Foundation.Style;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.Localisation;
using Orvani.Lunaveils.UI;
using static Orvani.Lunaveils.UI.EnumWindowBehavior;

namespace Orvani.Lunaveils.Level;

/// <summary>
/// The looks of the win-streak and win-level windows, built in code in the game's style, with the UI states and
/// windows a menu scene and a level add for them.
/// </summary>
public static class LiveEventViews
{
    /// <summary>
    /// Template ids, not paths read here. The same string has to serve in Register, in the
    /// WindowStruct lists and in the prefab fields of the views, so use the constant in each place
    /// instead of repeating the text.
    /// </summary>
    public const string WinStreakWindow = "LiveEvents/Window/WinStreak";
    public const string WinStreakFlower = "LiveEvents/Element/Flower";
    public const string WinStreakBonus = "LiveEvents/Element/Bonus";
    public const string WinStreakBuff = "LiveEvents/Element/WinStreakBuff";
    public const string WinStreakEffect = "LiveEvents/Effect/WinStreak";
    public const string WinStreakLoseConfirmWindow = "LiveEvents/Window/WinStreakLoseConfirm";
    public const string WinLevelWindow = "LiveEvents/Window/WinLevel";
    public const string WinLevelInfoWindow = "LiveEvents/Window/WinLevelInfo";
    public const string CheckPoint = "LiveEvents/Element/CheckPoint";
    public const string SmallMark = "LiveEvents/Element/SmallMark";
    public const string CheckPointReward = "LiveEvents/Element/CheckPointReward";

    /// <summary>
    /// Localisation keys, not text to display. Terms lists them separately by hand, so a key added
    /// here must also be added there.
    /// </summary>
    public const string WinStreakTitleTerm = "UI-new/win_streak/window/title";
    public const string WinStreakInfoTerm = "UI-new/win_streak/window/info";
    public const string PlayTerm = "UI-new/win_streak/button/play";
    public const string ConfirmTitleTerm = "UI-new/win_streak/confirm/title";
    public const string ConfirmInfoTerm = "UI-new/win_streak/confirm/info";
    public const string GiveUpTerm = "UI-new/win_streak/confirm/give_up";
    public const string KeepPlayingTerm = "UI-new/win_streak/confirm/keep";
    public const string GownTitleTerm = "UI-new/win_level/window/title";
    public const string GownStartTerm = "UI-new/win_level/info/start";
    public const string GownEndTerm = "UI-new/win_level/info/end";
    public const string GownExpiredTerm = "UI-new/win_level/info/expired";
    public const string LetsGoTerm = "UI-new/win_level/button/lets_go";

    /// <summary>Every term the windows show.</summary>
    public static IReadOnlyList<string> Terms { get; } =
    [
        WinStreakTitleTerm, WinStreakInfoTerm, PlayTerm, ConfirmTitleTerm, ConfirmInfoTerm, GiveUpTerm, KeepPlayingTerm,
        GownTitleTerm, GownStartTerm, GownEndTerm, GownExpiredTerm, LetsGoTerm, MatchThreeWinLevelRewardSystem.RewardTitleTerm,
    ];

    /// <summary>The bonus pictures of the streak, for the scene's container.</summary>
    public static WinStreakAssetSetting AssetSetting() => new() { rewardSprites = LiveEventArt.BonusSprites };

    /// <summary>The gown's progress over the pre-level window (and over the result window in a level).</summary>
    public static UIState[] ProgressStates() => [UIModelSettings.State(EnumState.WinLevel_Progress_Bar, Overlay, EnumWindowName.WinLevel_Progress_Bar)];

    /// <summary>
    /// Goes with ProgressStates: the state opens a window by EnumWindowName.WinLevel_Progress_Bar,
    /// and BuildWinLevelWindow gives that name to the root of this prefab. Adding one list without
    /// the other leaves the state and the window unconnected.
    /// </summary>
    public static WindowStruct[] ProgressWindows() => [new WindowStruct { windowPrefab = WinLevelWindow, orderInLayer = 61 }];

    /// <summary>The information windows a menu scene opens from its widget and its pop-up queue.</summary>
    public static UIState[] MenuStates() =>
    [
        UIModelSettings.State(EnumState.WinStreak_Info, Overlay, EnumWindowName.WinStreak_Info),
        UIModelSettings.State(EnumState.WinLevel_Info, Overlay, EnumWindowName.WinLevel_Info),
    ];

    /// <summary>
    /// The partners of MenuStates: WinStreakWindow is built with the name WinStreak_Info and
    /// WinLevelInfoWindow with WinLevel_Info. Both have the same layer order, 58, so neither is
    /// ranked over the other by that number.
    /// </summary>
    public static WindowStruct[] MenuWindows() =>
    [
        new WindowStruct { windowPrefab = WinStreakWindow, orderInLayer = 58 },
        new WindowStruct { windowPrefab = WinLevelInfoWindow, orderInLayer = 58 },
    ];

    /// <summary>The level's lose confirmation, whose window the level adds while it plays.</summary>
    public static UIState[] LevelStates() => [UIModelSettings.State(EnumState.MatchThree_Confirm_PlayOn, Overlay, EnumWindowName.MatchThree_Confirm_PlayOn)];

    /// <summary>
    /// Must run before one of these templates is instantiated. The order of the lines is free,
    /// because a builder that needs another template, as the lose confirmation needs the flower,
    /// looks it up only when it runs itself.
    /// </summary>
    public static void Register(TemplateRegistry templates)
    {
        Add(templates, WinStreakWindow, BuildWinStreakWindow);
        Add(templates, WinStreakFlower, BuildFlower);
        Add(templates, WinStreakBonus, BuildBonus);
        Add(templates, WinStreakBuff, BuildBuff);
        Add(templates, WinStreakEffect, BuildEffect);
        Add(templates, WinStreakLoseConfirmWindow, BuildLoseConfirm);
        Add(templates, WinLevelWindow, BuildWinLevelWindow);
        Add(templates, WinLevelInfoWindow, BuildWinLevelInfo);
        Add(templates, CheckPoint, BuildCheckPoint);
        Add(templates, SmallMark, BuildSmallMark);
        Add(templates, CheckPointReward, BuildCheckPointReward);
    }

    /// <summary>
    /// The first registration of an id wins. Register can therefore be called again on the same
    /// registry without registering twice, and a template put there earlier under the same id is
    /// kept.
    /// </summary>
    private static void Add(TemplateRegistry templates, string id, Action<GameObject> build)
    {
        if (!templates.IsRegistered(id)) templates.Register(id, build);
    }

    // ---- pieces ---------------------------------------------------------------------------------

    private static Text Term(GameObject parent, string name, string term, TextStyle style, bool title = true)
        => TermLabels.Label(parent, name, term, style, title);

    private static Button TermButton(GameObject parent, string name, ButtonStyle style, string term, float size = 64f)
        => TermLabels.Button(parent, name, style, term, size);

    /// <summary>
    /// Shared base of the dimmed pop-up windows. Anchor y 0 is the top edge and offsets grow
    /// downward, so the default y of 20 sets the panel slightly below the centre. The dim is added
    /// before the panel to lie behind it, and all three parts are returned because the callers pass
    /// them on to UIKit.PopAnimations.
    /// </summary>
    internal static (UIWindowBehaviour Window, GameObject Dim, GameObject Panel) Window(GameObject root, EnumWindowName name, Vector2 size, float y = 20f)
    {
        var window = UIKit.WindowRoot(root, name);
        var dim = UIKit.Dim(root);
        var panel = UIKit.Child(root, "Panel").Place(new Vector2(0.5f, 0.5f), size, new Vector2(0, y)).GameObject;
        panel.AddComponent<Image>().Panel = PanelStyle.Night;
        return (window, dim, panel);
    }

    /// <summary>
    /// The ribbon is created with empty text and gets its words from the Localize component, so the
    /// title follows the term and is not a fixed string.
    /// </summary>
    internal static Text Ribbon(GameObject panel, string term, float width)
    {
        var title = UIKit.Ribbon(panel, "", width);
        title.GameObject.AddComponent<Localize>().Term = term;
        return title;
    }

    /// <summary>A dark pill with the event's countdown.</summary>
    internal static UITimer Timer(GameObject parent, Vector2 anchor, Vector2 offset, float width = 300f)
    {
        // The pivot is the pill's middle, so a caller's offset places the centre, not an edge. An
        // offset of 136 from the top with a height of 76 covers 98 to 174.
        var pill = UIKit.Picture(parent, "Timer", anchor, new Vector2(width, 76), offset, static (b, r, _) =>
        {
            b.FillShadow(r.Offset(0, 6f), r.Height / 2f, 10f, Palette.Shadow.Fade(0.6f));
            b.FillRoundedRect(r, r.Height / 2f, Palette.Outline);
            b.FillRoundedRectGradient(r.Inset(5f), r.Height / 2f - 5f, Palette.PanelInset.Lighten(0.12f), Palette.PanelInset);
            // The small clock takes its sizes from the pill's height: at 76 its centre lies 42
            // from the left edge and its radius is 22.8, with a rim of 4 around it.
            var c = new Vector2(r.X + r.Height / 2f + 4f, r.Center.Y);
            var radius = r.Height * 0.3f;
            b.FillCircle(c, radius + 4f, Palette.Outline);
            b.FillCircle(c, radius, Palette.GoldLight);
            b.DrawLine(c, c + new Vector2(0, -radius * 0.7f), 5f, Palette.Outline);
            b.DrawLine(c, c + new Vector2(radius * 0.55f, 0), 5f, Palette.Outline);
        }, new Vector2(0.5f, 0.5f)).GameObject;
        var text = UIKit.Label(pill, "Time", "", TextStyle.Counter with { Size = 44f }, title: true);
        // The clock ends at 42 + 22.8 + 4 = 68.8 from the left, so an inset of 70 starts the text
        // just past it. If the pill's height changes, this number has to change with it.
        text.RectTransform.Stretch(70, 4, 18, 6);
        text.BestFit = true;
        // The label stays empty until the timer writes to it. The caller has to store the returned
        // timer in its view, since nothing here gives it an end time.
        var timer = pill.AddComponent<UITimer>();
        timer.textTimer = text;
        return timer;
    }

    // ---- win streak -------------------------------------------------------------------------------

    private static void BuildWinStreakWindow(GameObject root)
    {
        // The panel is filled from the top down: timer 98 to 174, info text 190 to 340, meadow 360
        // to 880, and the play button 960 to 1120 of 1180. Making one piece taller means moving
        // those below it.
        var (window, dim, panel) = Window(root, EnumWindowName.WinStreak_Info, new Vector2(960, 1180));
        var view = root.AddComponent<WinStreakWindowView>();
        root.AddComponent<WinStreakWindowViewController>();
        Ribbon(panel, WinStreakTitleTerm, 640f);
        view.buttonClose = UIKit.CloseButton(panel, new Vector2(1, 0), inset: new Vector2(-28, 28));
        view.timer = Timer(panel, new Vector2(0.5f, 0), new Vector2(0, 136));
        var info = Term(panel, "Info", WinStreakInfoTerm, TextStyle.Body with { Size = 44f, Color = Palette.TextCream }, title: false);
        info.Wrap = true;
        info.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(820, 150), new Vector2(0, 190), new Vector2(0.5f, 0));
        var meadow = UIKit.Picture(panel, "Meadow", new Vector2(0.5f, 0), new Vector2(880, 520), new Vector2(0, 360), static (b, r, _) =>
        {
            b.FillShadow(r.Offset(0, 8f), 40f, 16f, Palette.Shadow.Fade(0.6f));
            b.FillRoundedRect(r, 40f, Palette.Outline);
            b.FillRoundedRectGradient(r.Inset(6f), 34f, Palette.NightBottom.Lighten(0.12f), Palette.PanelInset);
            var ground = new Rect(r.X + 6f, r.Y + r.Height * 0.3f, r.Width - 12f, r.Height * 0.2f);
            b.FillEllipse(new Vector2(ground.Center.X, ground.Y + ground.Height * 0.6f), new Vector2(ground.Width * 0.52f, ground.Height * 0.5f), Palette.TileGreen.Darken(0.55f));
            // Scatters dots by formula, so the picture is the same each time it is painted.
            // Fourteen dots span thirteen gaps, from 40 to 840 at a width of 880, and i * 37 % 5
            // runs 0, 2, 4, 1, 3, giving heights of 40, 68, 96, 54 and 82 in turn.
            for (var i = 0; i < 14; i++)
            {
                var x = r.X + 40f + i * (r.Width - 80f) / 13f;
                b.FillCircle(new Vector2(x, r.Y + 40f + (i * 37 % 5) * 14f), 2.5f + i % 3, Palette.GoldLight.WithAlpha(0.5f));
            }
        }, new Vector2(0.5f, 0)).GameObject;
        var row = UIKit.Child(meadow, "Flowers").Stretch(20, 20, 20, 20).GameObject;
        // The meadow is 880 wide and the row is inset by 20 on both sides, which leaves 840,
        // exactly five slots of 168. A sixth active flower would push the row past its edges.
        row.AddComponent<CenteredRow>().slotWidth = 168f;
        view.layoutElementContainer = row;
        // The row is left empty here: the view receives the container and the flower's template
        // id, not finished flowers.
        view.flowerPrefab = WinStreakFlower;
        var play = TermButton(panel, "Play", ButtonStyle.Primary, PlayTerm, 70f);
        play.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(520, 160), new Vector2(0, -60), new Vector2(0.5f, 1));
        view.buttonPlay = play;
        view.openLoadout = root.AddComponent<UIOpenLoadout>();
        UIKit.PopAnimations(window, dim, panel);
    }

    private static void BuildFlower(GameObject root)
    {
        // The root is 160 wide to fit the 168 slot of the row with 8 to spare. Pieces added later
        // lie over earlier ones, so the order is plates, bud, bloom, then the done mark.
        root.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0), new Vector2(160, 520));
        var flower = root.AddComponent<WinStreakLayoutElementViewController>();
        var plateOff = UIKit.Picture(root, "Plate", new Vector2(0.5f, 0), new Vector2(154, 154), new Vector2(0, 40), LiveEventArt.Plate(false), new Vector2(0.5f, 0)).GameObject;
        // The controller gets no reference to this gold plate. Its visibility comes only from the
        // ActiveMark at the end of the builder, so controller code should not switch it too.
        var plateOn = UIKit.Picture(root, "Plate Active", new Vector2(0.5f, 0), new Vector2(162, 162), new Vector2(0, 36), LiveEventArt.Plate(true), new Vector2(0.5f, 0)).GameObject;
        var bud = UIKit.Child(root, "Bud").Place(new Vector2(0.5f, 0), new Vector2(150, 200), new Vector2(0, 16), new Vector2(0.5f, 0)).GameObject;
        var budImage = bud.AddComponent<Image>();
        // A picture that takes raycasts would catch the pointer before whatever lies beneath it,
        // and this one is only decoration.
        budImage.RaycastTarget = false;
        budImage.PreserveAspect = true;
        var budVariant = bud.AddComponent<ImageVariantSetter>();
        budVariant.image = budImage;
        budVariant.spritesVariant = LiveEventArt.Buds;
        var bloom = UIKit.Child(root, "Bloom").Place(new Vector2(0.5f, 0), new Vector2(170, 212), new Vector2(0, 4), new Vector2(0.5f, 0)).GameObject;
        var bloomImage = bloom.AddComponent<Image>();
        bloomImage.RaycastTarget = false;
        bloomImage.PreserveAspect = true;
        var bloomVariant = bloom.AddComponent<ImageVariantSetter>();
        bloomVariant.image = bloomImage;
        bloomVariant.spritesVariant = LiveEventArt.Blooms;
        var done = UIKit.Picture(root, "Done", new Vector2(0.5f, 0), new Vector2(64, 64), new Vector2(50, 150), LiveEventArt.Done, new Vector2(0.5f, 0)).GameObject;
        var bonuses = UIKit.Child(root, "Bonuses").Place(new Vector2(0.5f, 0), new Vector2(150, 250), new Vector2(0, 250), new Vector2(0.5f, 0)).GameObject;
        // Each bonus is 112 high, so two of them with the gap of 6 take 230 and fit the 250 of
        // this box. A third would run to 348 and hang out below.
        bonuses.AddComponent<VerticalLayout>().Spacing = 6f;
        // The field names do not follow the piece names: the normal object is the bud, the
        // disabled object is the plain plate, and the flower object is the open bloom. Keep this
        // mapping when a piece is replaced.
        flower.winStreakFlowerObject = bloom;
        flower.winStreakCompleteObject = done;
        flower.winStreakNormalObject = bud;
        flower.winStreakDisabledObject = plateOff;
        flower.imageVariantFlowerInactive = budVariant;
        flower.imageVariantFlowerActive = bloomVariant;
        flower.bonusPrefab = WinStreakBonus;
        flower.layoutElementContainer = bonuses;
        // Sits on the root because a component on the plate itself would stop updating once the
        // plate was hidden and could not show it again.
        root.AddComponent<ActiveMark>().Watch(bloom, done, plateOn);
    }

    private static void BuildBonus(GameObject root)
    {
        // The icon is moved 18 to the left of centre to make room for the amount, which sits in
        // the lower right corner and overlaps the icon's edge.
        root.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0), new Vector2(150, 112));
        var cell = root.AddComponent<WinStreakBonusLayoutElementViewController>();
        var icon = UIKit.Child(root, "Icon").Place(new Vector2(0.5f, 0.5f), new Vector2(100, 100), new Vector2(-18, 0)).GameObject.AddComponent<Image>();
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        var amount = UIKit.Label(root, "Amount", "", TextStyle.Title with { Size = 46f, Outline = Palette.Outline }, title: true);
        amount.RectTransform.Place(new Vector2(1, 1), new Vector2(80, 56), new Vector2(0, -4), new Vector2(1, 1));
        // The amount's length is not known here, so the text is fitted into its 80 by 56 box
        // rather than kept at a fixed size of 46.
        amount.BestFit = true;
        cell.imageReward = icon;
        cell.textRewardAmount = amount;
    }

    private static void BuildBuff(GameObject root)
    {
        root.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(120, 140));
        var icon = root.AddComponent<WinStreakBuffIcon>();
        // The picture lives on a child, so hiding the holder does not deactivate the root, where
        // the WinStreakBuffIcon component has to stay running.
        var holder = UIKit.Child(root, "Holder").Stretch().GameObject;
        var image = holder.AddComponent<Image>();
        image.RaycastTarget = false;
        image.PreserveAspect = true;
        var variant = holder.AddComponent<ImageVariantSetter>();
        variant.image = image;
        variant.spritesVariant = LiveEventArt.Blooms;
        // Set only on this setter; the bud and bloom setters of the flower keep the default mode,
        // even though the blooms use the same sprites.
        variant.overlapMode = VariantOverlapMode.CLAMP_MAX;
        icon.objectContainer = holder;
        icon.imageVariants = [variant];
    }

    private static void BuildEffect(GameObject root)
    {
        // A template with no picture of its own: the view borrows the booster spawn effect by id.
        // Register in this class does not add that id, so it has to be in the registry by other
        // means.
        var view = root.AddComponent<MatchThreeWinStreakView>();
        view.effectPrefab = Specials.SpecialTemplates.INIT_BOOSTER_SPAWN;
    }

    private static void BuildLoseConfirm(GameObject root)
    {
        // The name must stay MatchThree_Confirm_PlayOn, the one used by LevelStates. In the panel
        // of 1000 the flower takes 110 to 440, the text 460 to 640, the keep button 650 to 800 and
        // the give-up button 824 to 944.
        var (window, dim, panel) = Window(root, EnumWindowName.MatchThree_Confirm_PlayOn, new Vector2(900, 1000));
        var view = root.AddComponent<WinStreakLoseConfirmationWindowView>();
        root.AddComponent<WinStreakLoseConfirmationWindowViewController>();
        var binding = root.AddComponent<ContextBinding>();
        binding.BindInterfaces = true;
        // The controller must already be on the root at this point: the null-forgiving mark only
        // silences the compiler, and adding it later would put a null in the list.
        binding.Components.Add(root.GetComponent<WinStreakLoseConfirmationWindowViewController>()!);
        Ribbon(panel, ConfirmTitleTerm, 680f);
        var flowerHolder = UIKit.Child(panel, "Flower").Place(new Vector2(0.5f, 0), new Vector2(160, 330), new Vector2(0, 110), new Vector2(0.5f, 0)).GameObject;
        // The only element instantiated while a window is being built. WinStreakFlower must be
        // registered by then, and the copy belongs to this window, so the view can take its
        // controller directly.
        var flower = flowerHolder.World.Templates.Instantiate(WinStreakFlower, flowerHolder);
        view.flowerElement = flower.GetComponent<WinStreakLayoutElementViewController>();
        var info = Term(panel, "Info", ConfirmInfoTerm, TextStyle.Body with { Size = 46f, Color = Palette.TextCream }, title: false);
        info.Wrap = true;
        info.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(780, 180), new Vector2(0, 460), new Vector2(0.5f, 0));
        var keep = TermButton(panel, "Keep Playing", ButtonStyle.Primary, KeepPlayingTerm, 62f);
        keep.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(540, 150), new Vector2(0, -200), new Vector2(0.5f, 1));
        var give = TermButton(panel, "Give Up", ButtonStyle.Close, GiveUpTerm, 52f);
        give.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(380, 120), new Vector2(0, -56), new Vector2(0.5f, 1));
        view.buttonKeepPlaying = keep;
        // Giving up is this window's close action, which is why there is no separate close button
        // in the corner.
        view.buttonClose = give;
        UIKit.PopAnimations(window, dim, panel);
    }

    // ---- win level --------------------------------------------------------------------------------

    private static void BuildWinLevelWindow(GameObject root)
    {
        // Skips the Window helper on purpose: this bar accompanies another window, so it needs
        // neither a dim nor a centred panel and brings its own fade instead of the pop animation.
        var window = UIKit.WindowRoot(root, EnumWindowName.WinLevel_Progress_Bar);
        // Below the pre-level and result windows, clear of their buttons.
        var panel = UIKit.Child(root, "Panel").Place(new Vector2(0.5f, 1), new Vector2(1000, 222), new Vector2(0, -4), new Vector2(0.5f, 1)).GameObject;
        panel.AddComponent<Image>().Panel = PanelStyle.Night;
        var view = root.AddComponent<WinLevelGownWindowView>();
        root.AddComponent<WinLevelGownWindowViewController>();
        var gown = UIKit.Child(panel, "Gown").Place(new Vector2(0, 0.5f), new Vector2(150, 196), new Vector2(30, 0), new Vector2(0, 0.5f)).GameObject;
        // Stand, ghost and pieces share one size and one centre. Each picture is painted for the
        // whole gown's box, so they line up only while these numbers are equal.
        UIKit.Picture(gown, "Stand", new Vector2(0.5f, 0.5f), new Vector2(150, 196), Vector2.Zero, LiveEventArt.Stand);
        UIKit.Picture(gown, "Ghost", new Vector2(0.5f, 0.5f), new Vector2(150, 196), Vector2.Zero, LiveEventArt.GownGhost);
        // The array is as long as the art has pieces, and index i holds piece i, so the view can
        // address a piece by its number.
        var pieces = new AnimatorOnOff[LiveEventArt.GownPieces];
        for (var i = 0; i < pieces.Length; i++)
            pieces[i] = UIKit.Picture(gown, "Piece " + i, new Vector2(0.5f, 0.5f), new Vector2(150, 196), Vector2.Zero, LiveEventArt.GownPiece(i)).GameObject.AddComponent<AnimatorOnOff>();
        view.gownLevelObjects = pieces;
        var title = Term(panel, "Title", GownTitleTerm, TextStyle.Heading with { Size = 54f, Color = Palette.GoldLight });
        title.Alignment = TextAlign.Left;
        title.RectTransform.Place(new Vector2(0, 0), new Vector2(400, 56), new Vector2(230, 12), new Vector2(0, 0));
        // The offset is to the pill's centre: at 270 wide it covers 699 to 969 of the 1000, clear
        // of the title, which ends at 630.
        view.timer = Timer(panel, new Vector2(1, 0), new Vector2(-166, 44), width: 270f);
        var bar = UIKit.Child(panel, "Bar").Place(new Vector2(0, 0), new Vector2(620, 36), new Vector2(270, 122), new Vector2(0, 0.5f)).GameObject;
        var slider = bar.AddComponent<Slider>();
        // The slider only displays progress; the player must not be able to drag it.
        slider.Interactable = false;
        view.progressSlider = slider;
        // The container covers the bar exactly, so a fraction of its width is the same fraction of
        // the bar, and marks placed in it line up with the fill.
        var cells = UIKit.Child(bar, "Check Points").Stretch().GameObject;
        view.checkPointContainer = cells;
        view.checkPointPrefab = CheckPoint;
        view.smallMarkPrefab = SmallMark;
        // Check-points are made later from their template, so the group is handed to the view here
        // to be joined to their toggles. A toggle group keeps at most one of its toggles on, and
        // so one information panel open.
        view.toggleGroupGift = panel.AddComponent<ToggleGroup>();
        var group = panel.AddComponent<CanvasGroup>();
        // Both clips drive the same CanvasGroup, so the whole panel fades as one. At n = 0.25 the
        // entering panel has alpha 0.25 and the leaving one 0.75.
        window.UseAnimations(root,
            new WindowClip("Gown@Enter", 0.3f, (_, n) => group.Alpha = n),
            new WindowClip("Gown@Exit", 0.2f, (_, n) => group.Alpha = 1f - n));
    }

    private static void BuildCheckPoint(GameObject root)
    {
        root.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(88, 88));
        var cell = root.AddComponent<GUIRewardedCheckPointProgress>();
        // The toggle lies under the gift, which covers it.
        var toggle = UIKit.Child(root, "Open Info").Place(new Vector2(0.5f, 0.5f), new Vector2(70, 70)).GameObject.AddComponent<Toggle>();
        // The gift and the done picture cover the same spot and differ in colour and tick, so they
        // are meant to be switched, never shown together. The cell gets them as its incomplete and
        // completed objects.
        var gift = UIKit.Picture(root, "Gift", new Vector2(0.5f, 0.5f), new Vector2(88, 88), Vector2.Zero, GiftPainter(Palette.TilePurple)).GameObject;
        var done = UIKit.Picture(root, "Done", new Vector2(0.5f, 0.5f), new Vector2(88, 88), Vector2.Zero, GiftPainter(Palette.Success)).GameObject;
        UIKit.Picture(done, "Check", new Vector2(1, 0), new Vector2(44, 44), new Vector2(4, -2), LiveEventArt.Done, new Vector2(1, 0));
        var count = UIKit.Label(root, "Count", "", TextStyle.Counter with { Size = 36f }, title: true);
        count.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(110, 44), new Vector2(0, 46), new Vector2(0.5f, 1));
        // With its top 196 above the cell and a height of 190, the panel ends 6 above the cell's
        // upper edge.
        var info = UIKit.Child(root, "Info").Place(new Vector2(0.5f, 0), new Vector2(300, 190), new Vector2(0, -196), new Vector2(0.5f, 0)).GameObject;
        info.AddComponent<Image>().Panel = PanelStyle.Paper;
        var rewards = UIKit.Child(info, "Rewards").Stretch(14, 14, 14, 14).GameObject;
        // The inset of 14 leaves 272 of the 300, room for two slots of 128; three rewards would
        // need 384.
        rewards.AddComponent<CenteredRow>().slotWidth = 128f;
        // Starts closed, so a new check-point does not flash its panel before the toggle is used.
        info.SetActive(false);
        var animator = info.AddComponent<AnimatorOnOff>();
        cell.completedObject = done;
        cell.incompleteObject = gift;
        cell.textProgress = count;
        cell.toggleOpenInfo = toggle;
        cell.infoPanel = info;
        cell.infoPanelAnimator = animator;
        cell.rewardPrefab = CheckPointReward;
        cell.rewardContainer = rewards;
        // Only closes the panel; opening it is up to the cell, which holds the toggle, the panel
        // and its animator.
        root.AddComponent<InfoPanelFollower>().Watch(toggle, info);
    }

    /// <summary>
    /// Returns a painter that keeps the box colour, so one drawing serves both the open and the
    /// completed gift.
    /// </summary>
    private static SpritePainter GiftPainter(Color box) => (b, r, _) =>
    {
        var c = r.Center;
        var radius = MathF.Min(r.Width, r.Height) / 2f;
        // Discs are painted from large to small, and each leaves a rim of the one before: 5 of
        // outline, then 5 of gold. Changing the order would cover the smaller ones.
        b.FillCircle(c + new Vector2(0, 5f), radius, Palette.Shadow);
        b.FillCircle(c, radius - 2f, Palette.Outline);
        b.FillCircle(c, radius - 7f, Palette.GoldDark);
        b.FillCircle(c, radius - 12f, Palette.PanelInset.Lighten(0.15f));
        // The box is scaled from the radius: in an 88 square the radius is 44 and w is 39.6. The
        // lid starts 0.24 w above the body and is 0.26 w high, so it overlaps by about 0.8 and
        // leaves no gap.
        var w = radius * 0.9f;
        var body = new Rect(c.X - w / 2f, c.Y - w * 0.18f, w, w * 0.62f);
        // A negative inset grows the rectangle by 4 on each side, which makes the outline once the
        // body is painted over it.
        b.FillRoundedRect(body.Inset(-4f), 6f, Palette.Outline);
        b.FillRoundedRectGradient(body, 5f, box.Lighten(0.2f), box);
        var lid = new Rect(body.X - 6f, body.Y - w * 0.24f, w + 12f, w * 0.26f);
        b.FillRoundedRect(lid.Inset(-4f), 6f, Palette.Outline);
        b.FillRoundedRectGradient(lid, 5f, box.Lighten(0.35f), box.Lighten(0.1f));
        // Painted last and from the lid's top to the body's bottom, so the ribbon crosses both.
        b.FillRect(new Rect(c.X - 5f, lid.Y, 10f, body.Bottom - lid.Y), Palette.GoldLight);
    };

    private static void BuildSmallMark(GameObject root)
    {
        // A mark for a step without a reward: it has the plain progress component and no gift,
        // toggle or panel. Its 18 across gives an outline disc of radius 9 with a gold one of
        // radius 5 on it.
        root.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(18, 18));
        root.AddComponent<GUICheckPointProgress>();
        UIKit.Picture(root, "Dot", new Vector2(0.5f, 0.5f), new Vector2(18, 18), Vector2.Zero, static (b, r, _) =>
        {
            b.FillCircle(r.Center, r.Width / 2f, Palette.Outline);
            b.FillCircle(r.Center, r.Width / 2f - 4f, Palette.GoldLight);
        });
    }

    private static void BuildCheckPointReward(GameObject root)
    {
        // The icon's 100 and the amount's 50 fill the height of 150 exactly, and the width of 120
        // fits the 128 slot of the check-point's reward row.
        root.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(120, 150));
        var icon = UIKit.Child(root, "Icon").Place(new Vector2(0.5f, 0), new Vector2(100, 100), Vector2.Zero, new Vector2(0.5f, 0)).GameObject.AddComponent<Image>();
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        var amount = UIKit.Label(root, "Amount", "", TextStyle.Title with { Size = 40f, Color = Palette.TextLight, Outline = Palette.GoldDeep }, title: true);
        amount.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(120, 50), Vector2.Zero, new Vector2(0.5f, 1));
        amount.BestFit = true;
        var view = root.AddComponent<DayCompleteRewardView>();
        view.rewardImage = icon;
        view.rewardAmountText = amount;
        // The controller is given its view directly here, unlike the window controllers, which are
        // only added to the root beside theirs.
        root.AddComponent<DayCompleteRewardViewController>().view = view;
    }

    private static void BuildWinLevelInfo(GameObject root)
    {
        // From the top: timer 98 to 174, gown 200 to 720, text 740 to 920, button 1024 to 1180 of
        // the panel's 1240.
        var (window, dim, panel) = Window(root, EnumWindowName.WinLevel_Info, new Vector2(900, 1240));
        var view = root.AddComponent<WinLevelGownInfoWindowView>();
        root.AddComponent<WinLevelGownInfoWindowViewController>();
        Ribbon(panel, GownTitleTerm, 680f);
        var close = UIKit.CloseButton(panel, new Vector2(1, 0), inset: new Vector2(-28, 28));
        // Closing needs no code in the view: the button itself pops the UI state. In the
        // win-streak window the close button is given to the view instead.
        close.GameObject.AddComponent<UIButtonBehaviour>().stateTransitionBehavior = EnumButtonBehavior.PopState;
        view.timer = Timer(panel, new Vector2(0.5f, 0), new Vector2(0, 136));
        var gown = UIKit.Child(panel, "Gown").Place(new Vector2(0.5f, 0), new Vector2(420, 520), new Vector2(0, 200), new Vector2(0.5f, 0)).GameObject;
        UIKit.Picture(gown, "Stand", new Vector2(0.5f, 0.5f), new Vector2(420, 520), Vector2.Zero, LiveEventArt.Stand);
        UIKit.Picture(gown, "Ghost", new Vector2(0.5f, 0.5f), new Vector2(420, 520), Vector2.Zero, LiveEventArt.GownGhost);
        var full = UIKit.Child(gown, "Finished").Stretch().GameObject;
        for (var i = 0; i < LiveEventArt.GownPieces; i++) UIKit.Picture(full, "Piece " + i, new Vector2(0.5f, 0.5f), new Vector2(420, 520), Vector2.Zero, LiveEventArt.GownPiece(i));
        var style = TextStyle.Body with { Size = 46f, Color = Palette.TextCream };
        // Puts each text in the same box, so the start, end and expired texts lie over one another
        // unless just one is active. The view gets all three objects for that choice.
        GameObject Form(string name, string term)
        {
            var text = Term(panel, name, term, style, title: false);
            text.Wrap = true;
            text.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(780, 180), new Vector2(0, 740), new Vector2(0.5f, 0));
            return text.GameObject;
        }
        view.gownObjectStart = Form("Start", GownStartTerm);
        view.gownObjectEnd = Form("End", GownEndTerm);
        view.gownObjectExpired = Form("Expired", GownExpiredTerm);
        root.AddComponent<ActiveMark>().Watch(view.gownObjectEnd, full, null);
        var go = TermButton(panel, "Lets Go", ButtonStyle.Primary, LetsGoTerm, 66f);
        go.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(520, 156), new Vector2(0, -60), new Vector2(0.5f, 1));
        view.buttonLetsGo = go;
        view.openLoadout = root.AddComponent<UIOpenLoadout>();
        UIKit.PopAnimations(window, dim, panel);
    }
}

/// <summary>Lays its active children side by side, centred, one fixed-width slot each.</summary>
internal sealed class CenteredRow : Component
{
    /// <summary>
    /// The distance between the centres of neighbours, not a size given to them: children keep
    /// their own width and overlap when they are wider than the slot.
    /// </summary>
    public float slotWidth { get; set; } = 160f;

    /// <summary>
    /// Runs each frame after the updates, so a child added or hidden during Update is placed in the
    /// same frame and no caller has to ask for a new layout.
    /// </summary>
    protected override void LateUpdate()
    {
        var children = GameObject.Children;
        // The number of shown children must be known before the first can be placed, hence two
        // passes. Each active child is counted, so the row is centred only if all of them have a
        // RectTransform.
        var shown = 0;
        for (var i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf) shown++;
        var index = 0;
        for (var i = 0; i < children.Count; i++)
        {
            // A hidden child is left where it was and does not advance the index, so the others
            // close the gap.
            if (!children[i].ActiveSelf || children[i].GetComponent<RectTransform>() is not { } rect) continue;
            rect.AnchorMin = new Vector2(0.5f, 0);
            rect.AnchorMax = new Vector2(0.5f, 0);
            rect.Pivot = new Vector2(0.5f, 0);
            // With slots of 168, three children go to -168, 0 and 168, two go to -84 and 84, and a
            // single one to 0. The pivot at the top middle keeps their upper edges level.
            rect.AnchoredPosition = new Vector2((index - (shown - 1) / 2f) * slotWidth, 0);
            index++;
        }
    }
}

/// <summary>Shows a third object exactly while the first is shown and the second is not (the flower reached now gets its gold plate).</summary>
internal sealed class ActiveMark : Component
{
    /// <summary>
    /// Null until Watch is called, and until then the component does nothing. The objects are only
    /// referred to, not created or destroyed here.
    /// </summary>
    private GameObject? _on;
    private GameObject? _off;
    private GameObject? _mark;

    public void Watch(GameObject? on, GameObject? off, GameObject? mark)
    {
        _on = on;
        _off = off;
        _mark = mark;
    }

    /// <summary>
    /// Reads the flags each frame instead of being told of changes, so the code that switches the
    /// objects need not know about the mark. ActiveSelf is an object's own flag and ignores a
    /// hidden parent.
    /// </summary>
    protected override void LateUpdate()
    {
        if (_on is null) return;
        // A null second object counts as hidden. For the flower: bloom on and done off gives true;
        // bloom on and done on gives false; bloom off gives false.
        var shown = _on.ActiveSelf && (_off is null || !_off.ActiveSelf);
        // Calls SetActive only on a change, and skips it when there is no mark.
        if (_mark is not null && _mark.ActiveSelf != shown) _mark.SetActive(shown);
    }
}

/// <summary>Hides a check-point's information panel again once its toggle is off.</summary>
internal sealed class InfoPanelFollower : Component
{
    private Toggle? _toggle;
    private GameObject? _panel;

    public void Watch(Toggle toggle, GameObject panel)
    {
        _toggle = toggle;
        _panel = panel;
    }

    /// <summary>
    /// Works in one direction: a panel whose toggle is on is left alone, open or not. The component
    /// belongs on an object that stays active, not on the panel.
    /// </summary>
    protected override void LateUpdate()
    {
        if (_toggle is null || _panel is null) return;
        if (!_toggle.IsOn && _panel.ActiveSelf) _panel.SetActive(false);
    }
}
