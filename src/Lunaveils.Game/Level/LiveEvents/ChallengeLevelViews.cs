/*
 * Builds the three windows specific to a challenge level from code, along with the milestone bar
 * that two of them carry. Register hands the builders to the template registry under fixed ids,
 * and LevelWindows refers to windows by the same ids. Each builder lays out the pieces, adds the
 * component that drives the window and stores the pieces in its properties. LevelStates and
 * LevelWindows cover the lose window and the confirmation only; the result window is registered as
 * a template but is in neither list.
 */
using System.Numerics;
using Lunaveils.Engine.Animation;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Foundation.Style;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.Localisation;
using Orvani.Lunaveils.UI;
using static Orvani.Lunaveils.UI.EnumWindowBehavior;

namespace Orvani.Lunaveils.Level;

/// <summary>
/// The looks of a challenge level's own windows (result, lose, give-up confirmation) and of the challenge's
/// progress bar, built in code in the game's style.
/// </summary>
public static class ChallengeLevelViews
{
    public const string ResultWindow = "LiveEvents/Window/ChallengeResult";
    public const string LoseWindow = "LiveEvents/Window/ChallengeLose";
    public const string ConfirmPlayOnWindow = "LiveEvents/Window/ChallengeConfirmPlayOn";

    public const string ResultTitleTerm = "UI-new/periodic_challenge/result/title";
    public const string ResultInfoTerm = "UI-new/periodic_challenge/result/info";
    public const string NoRewardTerm = "UI-new/periodic_challenge/result/no_reward";
    public const string ContinueTerm = "UI-new/periodic_challenge/button/continue";
    public const string LoseTitleTerm = "UI-new/periodic_challenge/lose/title";
    public const string LoseInfoTerm = "UI-new/periodic_challenge/lose/info";
    public const string ConfirmTitleTerm = "UI-new/periodic_challenge/confirm/title";
    public const string ConfirmInfoTerm = "UI-new/periodic_challenge/confirm/info";

    /// <summary>
    /// Holds the eight terms declared above, built once. A term added above must be added here by
    /// hand. The confirmation's two button texts come from LiveEventViews and are not in this list.
    /// </summary>
    public static IReadOnlyList<string> Terms { get; } =
        [ResultTitleTerm, ResultInfoTerm, NoRewardTerm, ContinueTerm, LoseTitleTerm, LoseInfoTerm, ConfirmTitleTerm, ConfirmInfoTerm];

    /// <summary>The states a challenge level adds: its lose window and the give-up confirmation.</summary>
    public static UIState[] LevelStates() =>
    [
        UIModelSettings.State(EnumState.MatchThree_Lose, Overlay, EnumWindowName.MatchThree_Lose),
        UIModelSettings.State(EnumState.MatchThree_Confirm_PlayOn, Overlay, EnumWindowName.MatchThree_Confirm_PlayOn),
    ];

    /// <summary>
    /// Each entry has its partner in LevelStates. The EnumWindowName used there is the one the
    /// builder passes on when it makes the window; keep the two equal, or the state names a window
    /// that was not built.
    /// </summary>
    public static WindowStruct[] LevelWindows() =>
    [
        new WindowStruct { windowPrefab = LoseWindow, orderInLayer = 69 },
        new WindowStruct { windowPrefab = ConfirmPlayOnWindow, orderInLayer = 63 },
    ];

    public static void Register(TemplateRegistry templates)
    {
        Add(templates, ResultWindow, BuildResult);
        Add(templates, LoseWindow, BuildLose);
        Add(templates, ConfirmPlayOnWindow, BuildConfirm);
    }

    /// <summary>
    /// Skips an id that is already registered, so Register can run again on the same registry and
    /// the first builder stays in force.
    /// </summary>
    private static void Add(TemplateRegistry templates, string id, Action<GameObject> build)
    {
        if (!templates.IsRegistered(id)) templates.Register(id, build);
    }

    /// <summary>The challenge's bar: a slider with a gift at every milestone, numbered with its level.</summary>
    public static GUIProgressBarWithCheckPoints ProgressBar(GameObject parent, string name, Vector2 anchor, Vector2 offset, float width)
    {
        // The top-centre pivot makes the offset the distance to the bar's top edge. Y grows
        // downwards, so an offset of 690 puts the holder at 690 to 820.
        var holder = UIKit.Child(parent, name).Place(anchor, new Vector2(width, 130), offset, new Vector2(0.5f, 0)).GameObject;
        UIKit.Picture(holder, "Track", new Vector2(0.5f, 0.5f), new Vector2(width, 64), Vector2.Zero, static (b, r, _) =>
        {
            b.FillRoundedRect(r, r.Height / 2f, Palette.Outline);
            // Insetting the 64 high track by 6 leaves 52, and the radius drops from 32 to 26, half
            // of that, so the ends stay round and the outline keeps an even width.
            b.FillRoundedRect(r.Inset(6f), r.Height / 2f - 6f, Palette.PanelInset.Darken(0.2f));
        });
        var bar = UIKit.Child(holder, "Progress").Place(new Vector2(0.5f, 0.5f), new Vector2(width - 60, 34)).GameObject;
        var slider = bar.AddComponent<Slider>();
        slider.Interactable = false;
        slider.FillColor = Palette.GoldLight;
        // Stretched over the slider, not the wider holder, so check points are laid out along the
        // same length as the fill.
        var points = UIKit.Child(bar, "Check Points").Stretch().GameObject;
        var view = holder.AddComponent<GUIProgressBarWithCheckPoints>();
        view.sliderFill = slider;
        view.checkPointPrefab = LiveEventViews.CheckPoint;
        view.checkPointsContainer = points;
        view.toggleGroupReward = holder.AddComponent<ToggleGroup>();
        return view;
    }

    private static void BuildResult(GameObject root)
    {
        var window = UIKit.WindowRoot(root, EnumWindowName.MatchThree_Result);
        // Awake of this component passes buttonBackToEnvironment to Listen and hides
        // resultWindowContainer, so both have to be filled in by the time it runs.
        var view = LevelWindowViews.Bound<CanvasGUIResultEvent>(root);
        var dim = UIKit.Dim(root);
        // The content gets its own child because Awake switches it off until the win. The root
        // stays out of that, so the component on it can still react to game state signals.
        var container = UIKit.Child(root, "Result").Stretch().GameObject;
        view.resultWindowContainer = container;
        var panel = UIKit.Child(container, "Panel").Place(new Vector2(0.5f, 0.5f), new Vector2(920, 1120), new Vector2(0, 40)).GameObject;
        panel.AddComponent<Image>().Panel = PanelStyle.Night;
        view.resultWindowAnimator = panel.AddComponent<Animator>();
        LiveEventViews.Ribbon(panel, ResultTitleTerm, 640f);
        // Pieces stack from the top: gift 110 to 330, text 340 to 450, rewards 460 to 630, bar 690
        // to 820. The button hangs from the bottom and takes 904 to 1060 of 1120, so growing one
        // piece means checking its neighbours.
        var gift = UIKit.Child(panel, "Gift Box").Place(new Vector2(0.5f, 0), new Vector2(220, 220), new Vector2(0, 110), new Vector2(0.5f, 0)).GameObject;
        var giftImage = gift.AddComponent<Image>();
        giftImage.RaycastTarget = false;
        giftImage.PreserveAspect = true;
        var variants = gift.AddComponent<ImageVariantSetter>();
        variants.image = giftImage;
        variants.spritesVariant = ChallengeBannerArt.GiftBoxes;
        view.giftBoxImageSetter = variants;
        var info = TermLabels.Label(panel, "Info", ResultInfoTerm, TextStyle.Body with { Size = 44f, Color = Palette.TextCream }, title: false);
        info.Wrap = true;
        info.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(800, 110), new Vector2(0, 340), new Vector2(0.5f, 0));
        var rewards = UIKit.Child(panel, "Rewards").Place(new Vector2(0.5f, 0), new Vector2(800, 170), new Vector2(0, 460), new Vector2(0.5f, 0)).GameObject;
        rewards.AddComponent<Image>().Panel = PanelStyle.Inset;
        var row = UIKit.Child(rewards, "Row").Stretch(10, 10, 10, 10).GameObject;
        row.AddComponent<CenteredRow>().slotWidth = 150f;
        view.rewardContainer = row;
        view.rewardLayoutElementPrefab = LiveEventViews.CheckPointReward;
        // Sits beside the row, not in it, because SetRewardList destroys the row's children before
        // adding rewards, while this label is only switched on or off.
        var none = TermLabels.Label(rewards, "No Reward", NoRewardTerm, TextStyle.Body with { Size = 40f, Color = Palette.TextMuted }, title: false);
        none.RectTransform.Stretch(20, 10, 20, 10);
        none.Wrap = true;
        view.noRewardObject = none.GameObject;
        view.progressBarWCheckPoints = ProgressBar(panel, "Progress Bar", new Vector2(0.5f, 0), new Vector2(0, 690), 820f);
        var go = TermLabels.Button(panel, "Continue", ButtonStyle.Primary, ContinueTerm, 66f);
        go.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(520, 156), new Vector2(0, -60), new Vector2(0.5f, 1));
        view.buttonBackToEnvironment = go;
        UIKit.PopAnimations(window, dim, panel);
    }

    /// <summary>
    /// The view holds the pieces and the controller runs them. Both must sit on the root, because
    /// the controller's Awake looks for its view with GetComponent on its own object; that is also
    /// why the controller returned by Bound can be dropped here.
    /// </summary>
    private static void BuildLose(GameObject root)
    {
        var (window, dim, panel) = LiveEventViews.Window(root, EnumWindowName.MatchThree_Lose, new Vector2(900, 900));
        var view = root.AddComponent<CanvasGUILoseEventView>();
        _ = LevelWindowViews.Bound<CanvasGUILoseEventViewController>(root);
        view.loseWindowAnimator = panel.AddComponent<Animator>();
        LiveEventViews.Ribbon(panel, LoseTitleTerm, 640f);
        var character = MoonCharacter.Create(panel, new Vector2(0.5f, 0), new Vector2(220, 220), new Vector2(0, 100));
        character.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0);
        character.Play(MoonCharacter.SadAnimation, loop: false);
        var info = TermLabels.Label(panel, "Info", LoseInfoTerm, TextStyle.Body with { Size = 44f, Color = Palette.TextCream }, title: false);
        info.Wrap = true;
        info.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(780, 150), new Vector2(0, 330), new Vector2(0.5f, 0));
        view.progressBarWCheckPoints = ProgressBar(panel, "Progress Bar", new Vector2(0.5f, 0), new Vector2(0, 500), 800f);
        var go = TermLabels.Button(panel, "Continue", ButtonStyle.Primary, ContinueTerm, 66f);
        go.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(520, 156), new Vector2(0, -50), new Vector2(0.5f, 1));
        view.buttonBackToEnvironment = go;
        UIKit.PopAnimations(window, dim, panel);
    }

    private static void BuildConfirm(GameObject root)
    {
        var (window, dim, panel) = LiveEventViews.Window(root, EnumWindowName.MatchThree_Confirm_PlayOn, new Vector2(900, 880));
        var view = root.AddComponent<CanvasGUIConfirmPlayOnEventView>();
        _ = LevelWindowViews.Bound<CanvasGUIConfirmPlayOnEventViewController>(root);
        LiveEventViews.Ribbon(panel, ConfirmTitleTerm, 680f);
        var flags = UIKit.Child(panel, "Flags").Place(new Vector2(0.5f, 0), new Vector2(780, 120), new Vector2(0, 130), new Vector2(0.5f, 0)).GameObject;
        // SetLife empties this object before adding flags, so nothing else may be placed in it.
        // Seven slots of 110 take 770 of the 780 width.
        flags.AddComponent<CenteredRow>().slotWidth = 110f;
        view.layoutElementContainer = flags;
        view.flagLayoutElementPrefab = LiveOpsWindowViews.TryBarElement;
        var info = TermLabels.Label(panel, "Info", ConfirmInfoTerm, TextStyle.Body with { Size = 46f, Color = Palette.TextCream }, title: false);
        info.Wrap = true;
        info.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(780, 200), new Vector2(0, 290), new Vector2(0.5f, 0));
        var keep = TermLabels.Button(panel, "Keep Playing", ButtonStyle.Primary, LiveEventViews.KeepPlayingTerm, 62f);
        // Both buttons hang from the bottom edge: Keep Playing takes 540 to 690 of the 880 high
        // panel and Give Up 710 to 830.
        keep.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(540, 150), new Vector2(0, -190), new Vector2(0.5f, 1));
        var give = TermLabels.Button(panel, "Give Up", ButtonStyle.Close, LiveEventViews.GiveUpTerm, 52f);
        give.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(380, 120), new Vector2(0, -50), new Vector2(0.5f, 1));
        view.buttonKeepPlaying = keep;
        // Give Up is wired as buttonClose, which the controller answers by surrendering the level,
        // not merely by closing the window.
        view.buttonClose = give;
        UIKit.PopAnimations(window, dim, panel);
    }
}
