/*
 * Builds and drives a paged window that shows one tutorial entry at a time. Build assembles the
 * panel and hands its controls to the component; RefreshPage then copies the entry at currPage
 * into the labels and pictures. Opening comes from the UI state signal or from Open, and both end
 * in Entered, which picks the page and pauses the game. Closing splits the same way: with a UI
 * event source Close only asks for a state pop and the signal handler unpauses, otherwise Close
 * hides the canvas and unpauses itself.
 */
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Foundation.Style;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Level;

/// <summary>
/// The how-to-play window: pages through the how-to-play pages of the level's element kinds, opens at the page of an
/// unseen one, and keeps the game paused while it is open. The UI state MatchThree_HowToPlay opens it; in a scene
/// without a UI root it is opened and closed directly.
/// </summary>
public sealed class CanvasGUITutorial : PrefabBasedMono, IHowToPlayWindow
{
    public const string TITLE_TERM = "Tutorial/how-to-play/title";
    public const string OK_TERM = "Tutorial/how-to-play/ok";
    /// <summary>
    /// Joined with an entry's dataName to form the translation key of its name; HOW_TO_PLAY_PREFIX
    /// does the same for the description, so both texts hang on that one name.
    /// </summary>
    public const string PIECES_PREFIX = "Pieces/";
    public const string HOW_TO_PLAY_PREFIX = "How to Play/";

    [Inject] private GameController _gameController = null!;
    [Inject] private GameplayTutorialManager _gameplayTutorialManager = null!;
    [Inject] private UIEvent _uiEvent = null!;
    [Inject] private UIModel _uiModel = null!;
    [Inject] private SignalBus _signals = null!;
    [Inject] private BookKeepingMatchThreeData _bookKeeping = null!;
    [Inject] private LocalizationWrapper _texts = null!;

    /// <summary>
    /// Held only between OnEnable and OnDisable; stays null when the signal bus is missing or does
    /// not declare the state signal.
    /// </summary>
    private IDisposable? _subscription;
    private Text? _title;
    private Text? _okLabel;

    public Canvas canvas { get; private set; } = null!;
    public UIWindowBehaviour? window { get; private set; }
    /// <summary>
    /// Zero-based index into Pages, kept when the window closes, so a later opening without an
    /// unseen entry resumes at the page last shown.
    /// </summary>
    public int currPage { get; private set; }
    public Text tutorialNameText { get; private set; } = null!;
    public Text tutorialDescriptionText { get; private set; } = null!;
    public Image tutorialEntityImage { get; private set; } = null!;
    public Image tutorialImage { get; private set; } = null!;
    public Button buttonOK { get; private set; } = null!;
    public Button buttonClose { get; private set; } = null!;
    public Button buttonPrev { get; private set; } = null!;
    public Button buttonNext { get; private set; } = null!;

    /// <summary>
    /// Reads the canvas flag, not the game object's active state, so it stays true until the hide
    /// callback in Close has switched the canvas off.
    /// </summary>
    public bool IsOpen => canvas.Enabled;

    /// <summary>
    /// Looked up again on each access, so a changed list is picked up without a copy here; a
    /// missing manager counts as no pages.
    /// </summary>
    private IReadOnlyList<EntitySpecificTutorialData> Pages => _gameplayTutorialManager?.entitySpecficTutorialDataList ?? [];

    private LocalizationWrapper Texts => _texts;

    /// <summary>The window's template: a paper panel with the kind's name, its icon, its picture and what it does.</summary>
    public static void Build(GameObject root)
    {
        // The window root must come with a canvas: it is used on the next line and becomes the
        // view's own, the one IsOpen reads.
        var window = UIKit.WindowRoot(root, EnumWindowName.MatchThree_HowToPlay);
        window.canvas!.SortOrder = LevelTutorialTemplates.HOW_TO_PLAY_SORT_ORDER;
        var dim = UIKit.Dim(root);
        var panel = UIKit.Child(root, "Panel").Place(new Vector2(0.5f, 0.5f), new Vector2(960, 1340), new Vector2(0, 30)).GameObject;
        panel.AddComponent<Image>().Panel = PanelStyle.Paper;
        var view = root.AddComponent<CanvasGUITutorial>();
        view.window = window;
        view.canvas = window.canvas!;
        view._title = UIKit.Ribbon(panel, "", width: 600f);
        view.buttonClose = UIKit.CloseButton(panel, new Vector2(1, 0), inset: new Vector2(-30, 30));

        view.tutorialNameText = UIKit.Label(panel, "Tutorial Name", "", TextStyle.Heading with { Size = 72f, Color = Palette.TextBrown, Outline = default, OutlineWidth = 0f, Shadow = default }, title: true);
        view.tutorialNameText.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(580, 100), new Vector2(100, 122), new Vector2(0.5f, 0));
        view.tutorialNameText.Alignment = TextAlign.Left;
        view.tutorialNameText.BestFit = true;
        view.tutorialNameText.Shadow = null;

        var badge = UIKit.Child(panel, "Tutorial Entity").Place(new Vector2(0.5f, 0), new Vector2(190, 190), new Vector2(-330, 76), new Vector2(0.5f, 0)).GameObject;
        var badgeArt = badge.AddComponent<Image>();
        badgeArt.RaycastTarget = false;
        // Painted back to front, since later fills cover earlier ones: shadow, border disc, inset
        // disc, glow. At a width of 190 the border radius is 95 and the inset 87, which leaves an
        // 8 unit rim.
        badgeArt.Painter = static (b, r, _) =>
        {
            b.FillShadow(r.Offset(0f, 8f), r.Width / 2f, 16f, Palette.Shadow);
            b.FillCircle(r.Center, r.Width / 2f, Palette.PaperBorder);
            b.FillCircle(r.Center, r.Width / 2f - 8f, Palette.PanelInset);
            b.FillRadialGradient(r.Center - new Vector2(0, r.Height * 0.1f), r.Width * 0.45f, Palette.Glow.WithAlpha(0.55f), Palette.Glow.WithAlpha(0f));
        };
        view.tutorialEntityImage = UIKit.Child(badge, "Tutorial Entity Image").Stretch(30, 30, 30, 30).GameObject.AddComponent<Image>();
        view.tutorialEntityImage.RaycastTarget = false;
        view.tutorialEntityImage.PreserveAspect = true;

        var frame = UIKit.Child(panel, "Tutorial Picture").Place(new Vector2(0.5f, 0), new Vector2(700, 420), new Vector2(0, 300), new Vector2(0.5f, 0)).GameObject;
        var frameArt = frame.AddComponent<Image>();
        frameArt.RaycastTarget = false;
        frameArt.Panel = PanelStyle.Inset;
        view.tutorialImage = UIKit.Child(frame, "Tutorial Image").Stretch(24, 24, 24, 24).GameObject.AddComponent<Image>();
        view.tutorialImage.RaycastTarget = false;
        view.tutorialImage.PreserveAspect = true;

        // One inset serves both arrows, with its sign turned for the right edge, so they stay
        // mirrored when it changes.
        const float winEdge = 66f;
        view.buttonPrev = ArrowButton(panel, "Button Prev", 180f, new Vector2(0, 0), new Vector2(winEdge, 510));
        view.buttonNext = ArrowButton(panel, "Button Next", 0f, new Vector2(1, 0), new Vector2(-winEdge, 510));

        view.tutorialDescriptionText = UIKit.Label(panel, "Tutorial Description", "", TextStyle.Body with { Size = 52f, Color = Palette.TextDark, Shadow = default });
        view.tutorialDescriptionText.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(820, 270), new Vector2(0, 760), new Vector2(0.5f, 0));
        view.tutorialDescriptionText.Wrap = true;
        view.tutorialDescriptionText.BestFit = true;
        view.tutorialDescriptionText.MinFontSize = 30f;
        view.tutorialDescriptionText.Shadow = null;

        var dots = UIKit.Child(panel, "Page Dots").Place(new Vector2(0.5f, 0), new Vector2(600, 40), new Vector2(0, 1055), new Vector2(0.5f, 0)).GameObject.AddComponent<Image>();
        dots.RaycastTarget = false;
        // An instance method, so the dots read currPage and the page count at paint time and
        // RefreshPage has nothing to pass them.
        dots.Painter = view.PaintDots;

        view.buttonOK = UIKit.Button(panel, "Button OK", ButtonStyle.Primary);
        view.buttonOK.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(460, 160), new Vector2(0, -56), new Vector2(0.5f, 1));
        view._okLabel = UIKit.FaceLabel(view.buttonOK, 64f);
        UIKit.PopAnimations(window, dim, panel);
    }

    /// <summary>A round gold button with an arrow; it dips while pressed.</summary>
    private static Button ArrowButton(GameObject panel, string name, float angle, Vector2 anchor, Vector2 offset)
    {
        var button = UIKit.Child(panel, name).Place(anchor, new Vector2(106, 106), offset, new Vector2(0.5f, 0.5f)).GameObject.AddComponent<Button>();
        var face = UIKit.Child(button.GameObject, "Face").Stretch().GameObject.AddComponent<Image>();
        face.RaycastTarget = false;
        // The closure keeps the button and reads IsPressed at each paint. Only the discs and the
        // arrow follow the press; the shadow stays 7 below the centre, so a pressed face, moved
        // down 4, sits 3 from it and looks pushed in.
        face.Painter = (b, r, t) =>
        {
            // Turns the tint's alpha of 0 to 255 into a factor of 0 to 1, which each colour is
            // multiplied by so that the whole button fades together.
            var fade = t.A / 255f;
            var c = r.Center + new Vector2(0f, button.IsPressed ? 4f : 0f);
            var radius = r.Width / 2f;
            b.FillCircle(r.Center + new Vector2(0f, 7f), radius, Palette.Shadow.Fade(fade));
            b.FillCircle(c, radius, Palette.GoldDeep.Fade(fade));
            b.FillCircle(c, radius - 5f, Palette.Gold.Fade(fade));
            b.FillRadialGradient(c - new Vector2(0f, radius * 0.3f), radius * 0.75f, Palette.GoldLight.Fade(fade), Palette.GoldLight.WithAlpha(0f));
            Icons.Arrow(b, c, radius * 1.05f, angle, Palette.TextLight.Fade(fade), Palette.GoldDeep.Fade(fade));
        };
        return button;
    }

    protected override void Awake()
    {
        base.Awake();
        // Fills in only what is not yet assigned, so references set by Build win over a component
        // look-up.
        canvas ??= GetComponent<Canvas>() ?? GameObject.AddComponent<Canvas>();
        window ??= GetComponent<UIWindowBehaviour>();
    }

    /// <summary>
    /// The four buttons are used without a null check, so they must be assigned before the
    /// component is enabled. Each listener added here is removed in OnDisable; a missed pair would
    /// make one click act twice after the window is enabled again.
    /// </summary>
    protected override void OnEnable()
    {
        buttonOK.OnClick.AddListener(Close);
        buttonClose.OnClick.AddListener(Close);
        buttonPrev.OnClick.AddListener(PrevPage);
        buttonNext.OnClick.AddListener(NextPage);
        // A null bus makes the left side null, which is not equal to true, so the subscription is
        // skipped as it is for an undeclared signal.
        if (_signals?.IsDeclared<UIModelStateChangedSignal>() == true) _subscription = _signals.Subscribe<UIModelStateChangedSignal>(HandleUIStateChangedSignal);
    }

    protected override void OnDisable()
    {
        buttonOK.OnClick.RemoveListener(Close);
        buttonClose.OnClick.RemoveListener(Close);
        buttonPrev.OnClick.RemoveListener(PrevPage);
        buttonNext.OnClick.RemoveListener(NextPage);
        _subscription?.Dispose();
        _subscription = null;
    }

    protected override void Start()
    {
        if (_title is not null) _title.Value = Texts.GetTranslation(TITLE_TERM, parse: true);
        if (_okLabel is not null) _okLabel.Value = Texts.GetTranslation(OK_TERM, parse: true);
        // Set before RefreshPage, which returns early when there are no pages; without these two
        // lines both arrows would then keep the state they were built with.
        SetShown(buttonPrev, false);
        if (Pages.Count <= 1) SetShown(buttonNext, false);
        RefreshPage();
    }

    public void RefreshPage()
    {
        var pages = Pages;
        // With no page at this index the texts, pictures and arrows are left as they are.
        if (currPage >= pages.Count) return;
        var page = pages[currPage];
        var name = page.expectedEntityData.dataName;
        tutorialNameText.Value = Texts.GetTranslation(PIECES_PREFIX + name, parse: true);
        tutorialDescriptionText.Value = Texts.GetTranslation(HOW_TO_PLAY_PREFIX + name, parse: true);
        tutorialEntityImage.Sprite = page.tutorialIcon;
        tutorialImage.Sprite = page.tutorialSprite;
        SetShown(buttonPrev, currPage > 0);
        // Next shows only while a page follows: with three pages it is there at index 0 and 1 and
        // gone at 2.
        buttonNext.Interactable = pages.Count >= 2 && currPage < pages.Count - 1;
        buttonNext.GameObject.SetActive(pages.Count >= 2 && currPage < pages.Count - 1);
    }

    public void PrevPage()
    {
        if (currPage > 0) currPage--;
        RefreshPage();
    }

    public void NextPage()
    {
        // On an empty list the limit is -1, so the index stays at 0.
        if (currPage < Pages.Count - 1) currPage++;
        RefreshPage();
    }

    /// <summary>Leaves the window: through the UI state when the scene has a UI root, directly otherwise.</summary>
    public void Close()
    {
        if (_uiEvent is not null)
        {
            // Neither the canvas nor the pause is touched on this path; the game resumes when the
            // pop comes back as a signal with this window as the previous state.
            _uiEvent.TriggerChangeActiveState(EnumButtonBehavior.PopState, EnumState.None);
            return;
        }
        // Keeps a call on a closed window from unpausing a game that something else may have
        // paused.
        if (!IsOpen) return;
        // The canvas goes off in the callback, so it can still be drawn while the window hides;
        // the unpause below does not wait for that.
        if (window is not null) window.OnWindowHidden(() => canvas.Enabled = false);
        else canvas.Enabled = false;
        _gameController?.UnPauseGame();
    }

    public void HandleUIStateChangedSignal(UIModelStateChangedSignal signal)
    {
        if (_uiModel is null) return;
        // Entering is told by the active state and leaving by the previous one, because after a
        // pop the active state is already the one returned to. Changes between other states match
        // neither branch.
        if (signal.ButtonBehavior == EnumButtonBehavior.GoToState && _uiModel.activeState.Name == EnumState.MatchThree_HowToPlay) Entered();
        else if (signal.ButtonBehavior == EnumButtonBehavior.PopState && _uiModel.prevState.Name == EnumState.MatchThree_HowToPlay) _gameController?.UnPauseGame();
    }

    /// <summary>Opens the window in a scene without a UI root.</summary>
    public void Open()
    {
        // A second call while open must not move the page or pause again.
        if (IsOpen) return;
        canvas.Enabled = true;
        window?.OnWindowShown(null);
        Entered();
    }

    /// <summary>The window came up: at the unseen page when there is one, and the game stops.</summary>
    private void Entered()
    {
        if (_bookKeeping is { } bk)
        {
            // An index of -1 means nothing is unseen. With four pages an index of 2 opens the
            // third, while 5 is ignored and currPage stays.
            if (bk.unseenTutorialIndex != -1 && bk.unseenTutorialIndex < Pages.Count) currPage = bk.unseenTutorialIndex;
            RefreshPage();
            // Cleared even when it was out of range, so the jump happens once and the next opening
            // keeps the reader's page.
            bk.unseenTutorialIndex = -1;
        }
        else
        {
            RefreshPage();
        }
        _gameController?.PauseGame();
    }

    private static void SetShown(Button button, bool shown)
    {
        button.Interactable = shown;
        button.GameObject.SetActive(shown);
    }

    private void PaintDots(IRenderBackend b, Rect r, Color tint)
    {
        var count = Pages.Count;
        // A single page needs no dots, and the return also keeps the division by count - 1 below
        // from dividing by zero.
        if (count < 2) return;
        // Dots stand 44 apart until the row would outgrow the rectangle, then gap and size shrink
        // together. At a width of 600, five pages keep 44 and full size; 21 pages get 600 / 20 =
        // 30 and a size of about 0.68.
        var gap = MathF.Min(44f, r.Width / (count - 1));
        var size = MathF.Min(1f, gap / 44f);
        // Half the row's length left of the centre: five dots 44 apart span 176, so the first lies
        // 88 to the left.
        var start = r.Center.X - gap * (count - 1) / 2f;
        var fade = tint.A / 255f;
        for (var i = 0; i < count; i++)
        {
            var c = new Vector2(start + i * gap, r.Center.Y);
            var current = i == currPage;
            // The larger disc goes first and the smaller one covers its middle, leaving a rim of 4
            // times size around current and other dots alike.
            b.FillCircle(c, (current ? 15f : 11f) * size, Palette.PaperBorder.Fade(fade));
            b.FillCircle(c, (current ? 11f : 7f) * size, (current ? Palette.Gold : Palette.PaperTop).Fade(fade));
        }
    }
}
