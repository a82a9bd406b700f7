/*
 * Builds a prototype HUD over a level and ties it to the level's goals and game states.
 * PrototypeHud.Build creates the objects and hands the components their references; the goal bar
 * and the introduction then make one panel per goal in their Start methods, so the goals must be
 * known by then, which PrototypeHudPlacer waits for. Play moves the game to ON_ANIMATION, and goal
 * reports make the bar's panels read their goals again. When ON_SUCCESS is signalled,
 * SuccessMessage starts the banner's clip, and the event in that clip moves the game on to
 * ON_FINISHING.
 */
using System.Globalization;
using System.Numerics;
using Lunaveils.Engine.Animation;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Board.View;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation.Style;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.DevTools;

/// <summary>Marks the canvas of the prototype level HUD.</summary>
public sealed class CanvasGame : Component;

/// <summary>The prototype HUD's goal introduction: a panel per goal of the level and Play, which sets the level going.</summary>
public sealed class CanvasGoalIntroduction : Component
{
    [Inject] private BookKeepingMatchThreeData _bookKeepingMatchThreeData = null!;
    [Inject] private GameController _gameController = null!;

    private readonly List<PanelGoalIntro> _panels = new();

    /// <summary>
    /// Name of a registered template, not an object; Start passes it to World.Templates.
    /// </summary>
    public string? panelGoalIntroductionPrefab { get; set; }
    public GameObject? panelGoalIntroductionContainer { get; set; }
    /// <summary>
    /// Kept inactive by the builder until ClickPlayButton finds an entity tutorial the player has
    /// not seen.
    /// </summary>
    public GameObject? canvasTutorial { get; set; }

    public IReadOnlyList<PanelGoalIntro> panels => _panels;

    /// <summary>
    /// Reads the goal list once, so a goal added later gets no panel. Without a template name or a
    /// container it makes none, and Play still works.
    /// </summary>
    protected override void Start()
    {
        if (panelGoalIntroductionPrefab is null || panelGoalIntroductionContainer is null) return;
        foreach (var goal in _bookKeepingMatchThreeData.goalProgresses)
        {
            var created = World.Templates.Instantiate(panelGoalIntroductionPrefab, panelGoalIntroductionContainer, GameObject.Scene.Context);
            // A template without a PanelGoalIntro leaves its object in the container but out of
            // the panels list.
            if (created.GetComponent<PanelGoalIntro>() is not { } panel) continue;
            panel.SetGoal(goal);
            _panels.Add(panel);
        }
    }

    /// <summary>
    /// Changes the game state and may show the tutorial, but does not hide the introduction; a
    /// second listener, added in PrototypeHud.Build, does that.
    /// </summary>
    public void ClickPlayButton()
    {
        _gameController.ChangeGameState(GameState.ON_ANIMATION);
        if (_bookKeepingMatchThreeData.hasUnseenEntityTutorial) canvasTutorial?.SetActive(true);
    }
}

/// <summary>One goal of the introduction: its icon and what it asks for ("X 12").</summary>
public sealed class PanelGoalIntro : Component
{
    [Inject] private BoardSprites _sprites = null!;

    public GoalProgress? _goal { get; private set; }
    public Image? iconGoal { get; set; }
    public Text? textGoal { get; set; }

    /// <summary>
    /// Takes the goal's description once, with no later refresh. If the goal has no icon, or no
    /// sprite is found for it, the image keeps what it had, while the text is still replaced.
    /// </summary>
    public void SetGoal(GoalProgress goal)
    {
        _goal = goal;
        if (goal.GoalIcon is { } icon && iconGoal is not null && _sprites.Get(icon) is { } sprite) iconGoal.Sprite = sprite;
        if (textGoal is not null) textGoal.Value = goal.GetGoalDescription();
    }
}

/// <summary>One goal on the prototype HUD: progress against target ("3/10"), or a check mark once it is met.</summary>
public sealed class PanelGoal : Component
{
    [Inject] private BoardSprites _sprites = null!;

    public GoalProgress? goalProgress { get; set; }
    public Image? imageGoal { get; set; }
    public Text? textProgress { get; set; }
    public GameObject? imageCheck { get; set; }

    /// <summary>
    /// Fills whatever was not assigned by looking up child names. These must match the names given
    /// in PrototypeHud.GoalPanel; a child that is not found stays null and is skipped in RefreshUI.
    /// </summary>
    protected override void Awake()
    {
        imageGoal ??= GameObject.FindByPath("Goal Icon")?.GetComponent<Image>();
        textProgress ??= GameObject.FindByPath("Text Progress")?.GetComponent<Text>();
        imageCheck ??= GameObject.FindByPath("Check Icon");
    }

    /// <summary>
    /// Needs Awake to have run, because the icon is set right here through imageGoal and is not
    /// tried again by RefreshUI.
    /// </summary>
    public void SetGoalProgress(GoalProgress goal)
    {
        goalProgress = goal;
        if (goal.GoalIcon is { } icon && imageGoal is not null && _sprites.Get(icon) is { } sprite) imageGoal.Sprite = sprite;
        RefreshUI();
    }

    /// <summary>
    /// Shows either the text or the check mark, never both, and does nothing before a goal is set.
    /// The number is rewritten only while the goal is open, so a met goal keeps its last text,
    /// hidden. The invariant culture keeps the digits the same on any system language.
    /// </summary>
    public void RefreshUI()
    {
        if (goalProgress is not { } goal) return;
        var done = goal.IsCompleted;
        textProgress?.GameObject.SetActive(!done);
        imageCheck?.SetActive(done);
        if (!done && textProgress is not null) textProgress.Value = string.Format(CultureInfo.InvariantCulture, "{0:0}/{1:0}", goal.progress, goal.Target);
    }

    /// <summary>
    /// Takes no data from the report: the panel reads the goal it already holds again.
    /// </summary>
    public void Receive() => RefreshUI();
}

/// <summary>The prototype HUD's success message: shown when the level's goals are met, and its end finishes the level.</summary>
public sealed class SuccessMessage : Component
{
    /// <summary>
    /// The bool that SuccessMessage sets and that the transition from Idle to Complete tests; both
    /// sides use this constant, so they cannot drift apart.
    /// </summary>
    public const string CompleteParameter = "Complete";
    public const string ShowParameter = "Show";
    /// <summary>
    /// Equals the text "OnFinished", which the builder puts into the clip as its event name and
    /// OnAnimationEvent compares with.
    /// </summary>
    public const string FinishedEvent = nameof(OnFinished);

    [Inject] private GameController _gameController = null!;
    [Inject] private SignalBus _signals = null!;

    private IDisposable? _subscription;

    public CanvasReshuffle? canvasReshuffle { get; set; }
    public Animator? animator { get; set; }
    public GameObject? successMessageEffect { get; set; }

    /// <summary>
    /// The animator must be assigned before this runs. Otherwise the clip's event reaches nobody,
    /// and the level does not move on to ON_FINISHING from here.
    /// </summary>
    protected override void Awake()
    {
        if (animator is not null) animator.EventFired += OnAnimationEvent;
    }

    protected override void Start() => _subscription = _signals.Subscribe<GameStateSignal>(OnGameState);

    /// <summary>
    /// Undoes Start and Awake, so that neither the signal bus nor the animator calls into a
    /// destroyed component. The animator must still be the one Awake saw, or the handler stays on
    /// the old one.
    /// </summary>
    protected override void OnDestroy()
    {
        _subscription?.Dispose();
        _subscription = null;
        if (animator is not null) animator.EventFired -= OnAnimationEvent;
    }

    /// <summary>
    /// Reacts to ON_SUCCESS alone. It leaves the game state as it is; the state changes later, when
    /// the clip raises its event.
    /// </summary>
    private void OnGameState(GameStateSignal signal)
    {
        if (signal.state != GameState.ON_SUCCESS) return;
        successMessageEffect?.SetActive(true);
        animator?.SetBool(CompleteParameter, true);
    }

    private void OnAnimationEvent(string name)
    {
        if (name == FinishedEvent) OnFinished();
    }

    /// <summary>
    /// Clears a reshuffle message first, so that it is no longer up when the state change lets the
    /// level finish. A level without a reshuffle canvas skips that step.
    /// </summary>
    public void OnFinished()
    {
        if (canvasReshuffle is not null)
        {
            canvasReshuffle.GetComponent<Animator>()?.SetBool(ShowParameter, false);
            canvasReshuffle.SetCanvasActive(false);
        }
        _gameController.ChangeGameState(GameState.ON_FINISHING);
        successMessageEffect?.SetActive(false);
    }
}

/// <summary>
/// The prototype level HUD, built into a level scene: the goal bar along the top, the goal introduction with Play, and
/// the success message. Its goal panels follow the level's goal reports.
/// </summary>
public static class PrototypeHud
{
    public const string GoalIntroTemplate = "DevTools/Prototype HUD/Panel Goal Intro";
    public const float GoalBarWidth = 680f;

    /// <summary>
    /// Adds components before setting their references, so it should run inside
    /// World.BeginConstruction, as PrototypeHudPlacer does. SuccessMessage.Awake, for one, reads
    /// the animator that is assigned near the end of this method.
    /// </summary>
    public static CanvasGame Build(GameObject parent)
    {
        var world = parent.World;
        // The check lets the HUD be built more than once in the same world without registering the
        // template twice.
        if (!world.Templates.IsRegistered(GoalIntroTemplate)) world.Templates.Register(GoalIntroTemplate, BuildGoalIntroPanel);
        var root = UIKit.Child(parent, "Canvas Game").Stretch().GameObject;
        root.AddComponent<Canvas>().SortOrder = 40;
        var game = root.AddComponent<CanvasGame>();

        // At the top right, where a level's goals are shown, clear of the moves at the top left.
        var bar = UIKit.Child(root, "Goal Bar").Place(new Vector2(1, 0), new Vector2(GoalBarWidth, 300), new Vector2(-24, 36), new Vector2(1, 0)).GameObject;
        bar.AddComponent<Image>().Panel = PanelStyle.Night;
        bar.AddComponent<PrototypeGoalBar>();

        var intro = UIKit.Child(root, "Canvas Goal Introduction").Stretch().GameObject;
        UIKit.Dim(intro);
        var panel = UIKit.Child(intro, "Panel").Place(new Vector2(0.5f, 0.5f), new Vector2(900, 720), Vector2.Zero).GameObject;
        panel.AddComponent<Image>().Panel = PanelStyle.Night;
        UIKit.Ribbon(panel, "Goals", 560f);
        var container = UIKit.Child(panel, "Panel Goal Introduction Container").Place(new Vector2(0.5f, 0), new Vector2(820, 260), new Vector2(0, 150), new Vector2(0.5f, 0)).GameObject;
        container.AddComponent<GoalRow>();
        // A sibling of the introduction rather than its child, so the tutorial stays visible when
        // Play hides the introduction.
        var tutorial = UIKit.Child(root, "Canvas Tutorial").Stretch().GameObject;
        tutorial.SetActive(false);
        var introduction = intro.AddComponent<CanvasGoalIntroduction>();
        introduction.panelGoalIntroductionPrefab = GoalIntroTemplate;
        introduction.panelGoalIntroductionContainer = container;
        introduction.canvasTutorial = tutorial;
        var play = UIKit.Button(panel, "Button Play", ButtonStyle.Primary, "Play", labelSize: 70f);
        play.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(480, 160), new Vector2(0, -70), new Vector2(0.5f, 1));
        // The first listener starts the level and may open the tutorial; the next one hides the
        // whole introduction, this button included.
        play.OnClick.AddListener(introduction.ClickPlayButton);
        play.OnClick.AddListener(() => intro.SetActive(false));

        var success = UIKit.Child(root, "Success Message").Stretch().GameObject;
        var effect = UIKit.Child(success, "Effect").Stretch().GameObject;
        var sparkles = effect.AddComponent<WinSparkles>();
        var glow = effect.AddComponent<Image>();
        // The image is stretched over the screen, so it must not catch clicks meant for what lies
        // beneath.
        glow.RaycastTarget = false;
        glow.Painter = (b, r, _) => sparkles.Draw(b, r);
        effect.SetActive(false);
        var banner = UIKit.Label(success, "Banner", "Level Complete!", TextStyle.Title with { Size = 110f, Color = Palette.GoldLight }, title: true);
        banner.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(1000, 180), Vector2.Zero);
        banner.BestFit = true;
        var animator = success.AddComponent<Animator>();
        // Idle, the banner is off: a clear fill alone would still show its outline.
        var show = new AnimationClipState("Complete", 1.6f)
        {
            Next = "Idle",
            Sample = (_, n) =>
            {
                banner.GameObject.SetActive(true);
                banner.Color = Palette.GoldLight.WithAlpha(MathF.Min(1f, n * 3f));
            },
        };
        show.Events.Add((1f, SuccessMessage.FinishedEvent));
        var controller = new AnimatorController("Idle",
            new AnimationClipState("Idle", 1f, loop: true) { Sample = (_, _) => banner.GameObject.SetActive(false) }, show);
        controller.AddTransition(new AnimatorTransition { From = "Idle", To = "Complete", Bool = SuccessMessage.CompleteParameter, BoolValue = true });
        animator.Controller = controller;
        var message = success.AddComponent<SuccessMessage>();
        message.animator = animator;
        message.successMessageEffect = effect;
        // Looked up once, so a reshuffle canvas created after the HUD is not found; null is
        // allowed.
        message.canvasReshuffle = world.FindFirst<CanvasReshuffle>();
        return game;
    }

    /// <summary>
    /// Fills the bare root it is given, hence the RectTransform added here. It assigns the panel's
    /// references directly, so the child names carry no meaning for PanelGoalIntro, unlike those in
    /// GoalPanel.
    /// </summary>
    private static void BuildGoalIntroPanel(GameObject root)
    {
        root.AddComponent<RectTransform>().SizeDelta = new Vector2(220, 250);
        root.AddComponent<Image>().Panel = PanelStyle.Inset;
        var icon = UIKit.Child(root, "Icon").Place(new Vector2(0.5f, 0), new Vector2(150, 150), new Vector2(0, 14), new Vector2(0.5f, 0)).GameObject.AddComponent<Image>();
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        var text = UIKit.Label(root, "Text Goal", "", TextStyle.Counter with { Size = 56f }, title: true);
        text.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(200, 70), new Vector2(0, -8), new Vector2(0.5f, 1));
        var panel = root.AddComponent<PanelGoalIntro>();
        panel.iconGoal = icon;
        panel.textGoal = text;
    }

    /// <summary>A goal panel of the bar: icon, progress text and check.</summary>
    internal static PanelGoal GoalPanel(GameObject bar, int index)
    {
        var root = UIKit.Child(bar, "Panel Goal " + (index + 1)).Place(new Vector2(0.5f, 0.5f), new Vector2(200, 190)).GameObject;
        var icon = UIKit.Child(root, "Goal Icon").Place(new Vector2(0.5f, 0), new Vector2(110, 110), new Vector2(0, 10), new Vector2(0.5f, 0)).GameObject.AddComponent<Image>();
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        var text = UIKit.Label(root, "Text Progress", "", TextStyle.Counter with { Size = 50f }, title: true);
        text.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(190, 60), new Vector2(0, -6), new Vector2(0.5f, 1));
        // Renamed because PanelGoal.Awake looks for the tick under this name.
        GUIPanelGoal.SuccessTick(root, 64, -6).Name = "Check Icon";
        var panel = root.AddComponent<PanelGoal>();
        return panel;
    }
}

/// <summary>The goal bar's bindings: a goal panel per goal of the level, refreshed on every goal report.</summary>
public sealed class PrototypeGoalBar : Component
{
    [Inject] private BookKeepingMatchThreeData _bookKeeping = null!;
    [Inject] private SignalBus _signals = null!;

    /// <summary>
    /// Runs parallel to the goal list: the panel at index i shows goal i.
    /// </summary>
    private readonly List<PanelGoal> _panels = new();
    private IDisposable? _subscription;

    public IReadOnlyList<PanelGoal> panels => _panels;

    protected override void Start()
    {
        var goals = _bookKeeping.goalProgresses;
        // The panels are completed when this block ends, so their Awake has found the icon and
        // text before SetGoalProgress uses them below.
        using (World.BeginConstruction(GameObject.Scene.Context!))
        {
            for (var i = 0; i < goals.Count; i++) _panels.Add(PrototypeHud.GoalPanel(GameObject, i));
        }
        for (var i = 0; i < goals.Count; i++) _panels[i].SetGoalProgress(goals[i]);
        // Keeps the row within 660, the bar's 680 less a margin of 20.
        UIKit.Row(_panels.ConvertAll(p => p.GameObject), 200f, 190f, PrototypeHud.GoalBarWidth - 20f);
        // Subscribed last, so a report cannot arrive while the panels are still being made.
        _subscription = _signals.Subscribe<MatchThreeSignal.GoalRefreshSignal>(OnGoalRefresh);
    }

    private void OnGoalRefresh(MatchThreeSignal.GoalRefreshSignal _)
    {
        foreach (var panel in _panels) panel.Receive();
    }

    /// <summary>
    /// The subscription is null if the bar is destroyed before Start has run.
    /// </summary>
    protected override void OnDestroy() => _subscription?.Dispose();
}

/// <summary>Lays its children out in one centred row.</summary>
public sealed class GoalRow : Component
{
    /// <summary>
    /// No child count equals -1, so the first LateUpdate always lays out, even an empty row.
    /// </summary>
    private int _laidOut = -1;

    /// <summary>
    /// Runs after the introduction's Start has added its panels, and repeats the layout only when
    /// the number of children changes. The cell size of 220 by 250 matches the root size set in
    /// BuildGoalIntroPanel.
    /// </summary>
    protected override void LateUpdate()
    {
        if (GameObject.Children.Count == _laidOut) return;
        _laidOut = GameObject.Children.Count;
        UIKit.Row(GameObject.Children.ToList(), 220f, 250f, 800f, 20f);
    }
}
