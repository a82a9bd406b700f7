using System.Collections;
using System.Numerics;
using Lunaveils.Engine.Animation;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Scenes;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Foundation.Style;
using Orvani.Lunaveils.Localisation;
using Orvani.Lunaveils.UI;
using R3;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Orvani.Lunaveils.App;

/// <summary>
/// "03-Loading": added on top of the scene being left, it fades in a night-sky cover with a random tip,
/// then loads the target. Its canvas outlives the change, fades out over the new scene and goes.
/// </summary>
public sealed class LoadingScene : SceneDefinition
{
    public const string TipsPath = "Tips";
    public const string LoadingTextTerm = "UI-new/loading/window/loading";
    public const string TitleTerm = "UI-new/loading/title";
    public const int CanvasSortOrder = 1000;

    public override string Name => Productions.LOADING;

    public override IEnumerable<Installer> GetInstallers() => [new LoadingSceneInstaller(new TipsSystem.Settings { TipsPath = TipsPath })];

    public override void Build(SceneBuildContext ctx)
    {
        var world = ctx.World;
        var canvas = ctx.CreateObject("Loading Canvas").AddComponent<Canvas>();
        canvas.SortOrder = CanvasSortOrder;
        var root = canvas.GameObject;
        var rootGroup = root.AddComponent<CanvasGroup>();

        var background = root.UIChild("Black Background").Stretch().GameObject;
        background.AddComponent<Image>().Painter = LoadingScreenArt.NightSky(world);

        var content = root.UIChild("Content").Stretch().GameObject;
        var contentGroup = content.AddComponent<CanvasGroup>();

        var logo = content.UIChild("Title").Place(new Vector2(0.5f, 0.27f), new Vector2(980, 200)).GameObject;
        var logoText = logo.AddComponent<Text>();
        logoText.Title = true;
        logoText.Styled(TextStyle.Title);
        logoText.FontSize = 150;
        logoText.BestFit = true;
        logoText.Color = Palette.GoldLight;
        logoText.OutlineWidth = 7;
        logo.AddComponent<Localize>().Term = TitleTerm;

        var tipsSlot = content.UIChild("Tips Slot").Place(new Vector2(0.5f, 0.56f), new Vector2(940, 470)).GameObject;

        var spinner = content.UIChild("Spinner").Place(new Vector2(0.5f, 0.8f), new Vector2(170, 170)).GameObject;
        spinner.AddComponent<Image>().Painter = LoadingScreenArt.Spinner(world);

        var loadingLabel = content.UIChild("Loading Text").Place(new Vector2(0.5f, 0.8f), new Vector2(900, 90), new Vector2(0, 140)).GameObject;
        var label = loadingLabel.AddComponent<Text>();
        label.Styled(TextStyle.Heading);
        label.FontSize = 54;
        label.Color = Palette.TextCream;
        loadingLabel.AddComponent<Localize>().Term = LoadingTextTerm;

        var animator = root.AddComponent<Animator>();
        animator.UseUnscaledTime = true;
        animator.Controller = LoadingAnimations.Create(rootGroup, contentGroup, logo, tipsSlot);

        var view = root.AddComponent<LoadingViewController>();
        view.canvas = canvas;
        view.blackBackground = background;
        view.tipsSlot = tipsSlot;
        view.animator = animator;

        var loader = ctx.CreateObject("Async Scene Loader").AddComponent<AsyncSceneLoader>();
        loader.loadingViewController = view;
    }
}

/// <summary>Binds the loading scene's tip settings and tip picker.</summary>
public sealed class LoadingSceneInstaller(TipsSystem.Settings tipsSettings) : Installer
{
    public TipsSystem.Settings tipsSettings { get; } = tipsSettings;

    public override void InstallBindings(Binder binder)
    {
        binder.BindInstance(tipsSettings);
        binder.Bind<TipsSystem>();
        // No target when the scene is opened on its own; the switcher's binding, made after this one, names it.
        binder.BindInstance(new LoadingScreenData(""));
    }
}

/// <summary>The enter and exit animations of the loading canvas, as animator states.</summary>
internal static class LoadingAnimations
{
    public const string Hidden = "Loading-Hidden";
    public const float EnterSeconds = 0.7f;
    public const float ExitSeconds = 0.5f;

    public static AnimatorController Create(CanvasGroup root, CanvasGroup content, GameObject logo, GameObject tips)
    {
        var logoRect = logo.GetComponent<RectTransform>()!;
        var logoHome = logoRect.AnchoredPosition;
        var tipsRect = tips.GetComponent<RectTransform>()!;
        var tipsHome = tipsRect.AnchoredPosition;
        return new AnimatorController(Hidden,
            new AnimationClipState(Hidden, 0f, loop: true) { Sample = (_, _) => root.Alpha = 0f },
            new AnimationClipState(LoadingViewController.LOADING_ENTER_ANIM_KEY, EnterSeconds)
            {
                Sample = (_, n) =>
                {
                    // The cover comes first; its words and pictures only once it hides the screen being left.
                    root.Alpha = Easing.Evaluate(Ease.OutQuad, n / 0.45f);
                    content.Alpha = Easing.Evaluate(Ease.OutQuad, (n - 0.45f) / 0.4f);
                    var pop = Easing.Evaluate(Ease.OutBack, (n - 0.15f) / 0.85f);
                    tips.Transform.LocalScale = Vector3.One * (0.8f + 0.2f * pop);
                    tipsRect.AnchoredPosition = tipsHome + new Vector2(0, 70f * (1f - pop));
                    logoRect.AnchoredPosition = logoHome + new Vector2(0, -50f * (1f - Easing.Evaluate(Ease.OutCubic, n)));
                },
            },
            new AnimationClipState(LoadingViewController.LOADING_EXIT_ANIM_KEY, ExitSeconds)
            {
                Sample = (_, n) =>
                {
                    content.Alpha = 1f - Easing.Evaluate(Ease.InQuad, n);
                    tips.Transform.LocalScale = Vector3.One * (1f + 0.08f * Easing.Evaluate(Ease.OutQuad, n));
                    logoRect.AnchoredPosition = logoHome + new Vector2(0, -40f * Easing.Evaluate(Ease.InQuad, n));
                },
            });
    }
}

/// <summary>
/// The loading scene's controller: when it starts, it shows a random tip, plays the enter animation and
/// then loads the target. A target it does not load gives the switch up, so the game is not left behind the cover.
/// </summary>
public sealed class AsyncSceneLoader : Component
{
    private IDisposable? _chain;

    [Inject]
    public LoadingScreenData _loadingData { get; set; } = null!;

    [Inject]
    public TipsSystem tipsSystem { get; set; } = null!;

    public LoadingViewController? loadingViewController { get; set; }

    private SceneLoaderWrapper Switcher => SceneLoaderWrapper.For(World);

    protected override void Start()
    {
        // Concat, as each step answers once and ends: the next one starts when it has.
        _chain = Observable.Concat(InitComponents(), PlayEnterAnimation(), LoadScene())
            .Subscribe(_ => { }, e => World.Log.Exception(e, "Loading scene"), r =>
            {
                if (r.IsFailure) World.Log.Exception(r.Exception, "Loading scene");
            });
    }

    protected override void OnDisable()
    {
        _loadingData.sceneName = "";
    }

    protected override void OnDestroy() => _chain?.Dispose();

    public Observable<Unit> InitComponents()
        => Observable.Defer(() =>
        {
            loadingViewController?.ChangeTips(tipsSystem.GetRandomTipsGO());
            return Observable.Return(Unit.Default);
        });

    public Observable<Unit> PlayEnterAnimation()
        => Observable.Create<Unit, AsyncSceneLoader>(this, static (observer, self) =>
        {
            if (self.loadingViewController is not { } view)
            {
                observer.OnNext(Unit.Default);
                observer.OnCompleted();
                return Disposable.Empty;
            }
            view.PlayEnterAnimation(() =>
            {
                observer.OnNext(Unit.Default);
                observer.OnCompleted();
            });
            return Disposable.Empty;
        });

    public Observable<Unit> LoadScene()
        => Observable.Defer(() =>
        {
            var target = _loadingData.sceneName;
            if (target.Length > 0 && !StartTargetLoad(target)) GiveUp(target);
            return Observable.Return(Unit.Default);
        });

    private bool StartTargetLoad(string target) => target switch
    {
        Productions.ENVIRONMENT => Switcher.LoadScene(Productions.ENVIRONMENT, null),
        Productions.MAIN_MENU_EVENT or Productions.GAMEPLAY or Productions.GAMEPLAY_EVENT => Switcher.LoadScene(target, null),
        // The developer level chooser, which only the developer build registers; elsewhere the switch is given up.
        ZORConstants.Scenes.Developments.CHOOSE_LEVEL => World.Scenes.IsRegistered(target) && Switcher.LoadScene(target, null),
        _ => false,
    };

    private void GiveUp(string target)
    {
        World.Log.Error($"{LogPrefix.Zor("Scene")}The loading scene does not load {target}; the switch is given up");
        Switcher.CancelPendingSwitch();
        if (World.Scenes.IsLoaded(Productions.LOADING)) World.Scenes.UnloadSceneAsync(Productions.LOADING);
    }
}

/// <summary>
/// The loading canvas: it stays across the change of scene, holds the tip, and runs the enter animation
/// and, once the target has loaded, the exit: 1 second, the cover off and the exit animation, 2 seconds, gone.
/// </summary>
public sealed class LoadingViewController : Component
{
    public const string LOADING_ENTER_ANIM_KEY = "Loading-Enter";
    public const string LOADING_EXIT_ANIM_KEY = "Loading-Exit";
    public const double ExitDelaySeconds = 1.0;
    public const double ExitDurationSeconds = 2.0;

    private SceneLoaderWrapper? _switcher;

    public Canvas? canvas { get; set; }
    public GameObject? blackBackground { get; set; }
    public GameObject? tipsSlot { get; set; }
    public Animator? animator { get; set; }

    /// <summary>The tip on show, if any.</summary>
    public GameObject? CurrentTip { get; private set; }

    protected override void Awake()
    {
        _switcher = SceneLoaderWrapper.For(World);
        World.Scenes.SceneLoaded += OnSceneLoaded;
        _switcher.eventOnLoadingCancelled += OnLoadingCancelled;
        if (canvas is null)
        {
            Logger.LogTempWarning("LoadingViewController canvas is not assigned");
            return;
        }
        World.DontDestroyOnLoad(canvas.GameObject);
    }

    protected override void OnDestroy()
    {
        World.Scenes.SceneLoaded -= OnSceneLoaded;
        if (_switcher is not null) _switcher.eventOnLoadingCancelled -= OnLoadingCancelled;
    }

    /// <summary>Places the tip in its slot and shows it (without an image).</summary>
    public void ChangeTips(GameObject? tip)
    {
        if (tip is null || tipsSlot is null) return;
        tip.SetParent(tipsSlot, worldPositionStays: false);
        tip.Transform.LocalPosition = Vector3.Zero;
        tip.Transform.LocalScale = Vector3.One;
        tip.SetActive(true);
        tip.GetComponent<BasicTips>()?.SetTipsImage(null);
        CurrentTip = tip;
    }

    public void PlayEnterAnimation(Action? onComplete)
    {
        StartSequence(PlayAnimation(LOADING_ENTER_ANIM_KEY, onComplete));
        Logger.LogTempWarning("Remove GC");
        GC.Collect();
    }

    public void PlayExitAnimation(Action? onComplete)
    {
        if (blackBackground is not null) World.Destroy(blackBackground);
        StartSequence(PlayAnimation(LOADING_EXIT_ANIM_KEY, onComplete));
    }

    /// <summary>Plays a state on layer 0 and calls back once its normalised time is past 1 and no transition runs.</summary>
    public IEnumerator PlayAnimation(string stateName, Action? onComplete)
    {
        if (animator is null)
        {
            onComplete?.Invoke();
            yield break;
        }
        animator.Play(stateName, 0);
        while (true)
        {
            var info = animator.GetCurrentAnimatorStateInfo(0);
            if (info.NormalizedTime > 1f && !animator.IsInTransition(0))
            {
                onComplete?.Invoke();
                yield break;
            }
            yield return null;
        }
    }

    public void DestroyContainer()
    {
        if (canvas is not null) World.Destroy(canvas.GameObject);
        else World.Destroy(GameObject);
    }

    public IEnumerator CoTransitionExit()
    {
        yield return Wait.RealSeconds(ExitDelaySeconds);
        blackBackground?.SetActive(false);
        StartSequence(PlayAnimation(LOADING_EXIT_ANIM_KEY, null));
        yield return Wait.RealSeconds(ExitDurationSeconds);
        DestroyContainer();
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (_switcher is null || scene.Name != _switcher.ToLoadSceneName || SceneLoaderWrapper.IsLoadingScene(scene.Name)) return;
        StartSequence(CoTransitionExit());
    }

    // The target will not come: fade the cover away over the scene that stays.
    private void OnLoadingCancelled() => PlayExitAnimation(DestroyContainer);
}
