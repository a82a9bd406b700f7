using Lunaveils.Engine.Content;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Scenes;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.Shop;
using Orvani.Lunaveils.UI;
using static Orvani.Lunaveils.UI.EnumWindowBehavior;

namespace Orvani.Lunaveils.Level;

/// <summary>The optional windows a level scene holds (authored per scene); every one unless said otherwise.</summary>
[Flags]
public enum LevelWindowSet
{
    None = 0,
    Loadout = 1,
    PlayOn = 2,
    Result = 4,
    Quit = 8,
    Advice = 16,
    MoreHammer = 32,
    /// <summary>The coin shop; only where the project container has the shop.</summary>
    Shop = 64,
    /// <summary>The pre-level bonus's watch-ads window (with the pre-level window); only where the project container has the ads.</summary>
    Ads = 128,
    All = Loadout | PlayOn | Result | Quit | Advice | MoreHammer | Shop | Ads,
}

/// <summary>Which optional windows the level scene holds, when the project says.</summary>
public sealed record LevelWindowOptions(LevelWindowSet windows);

/// <summary>
/// The windows of a level scene: the scene's UI (states and window hierarchy), the level UI record, the window
/// components that others reach through the container, the advice offer, the retry road and the move bonus.
/// </summary>
/// <param name="liveEvents">The game's live events run (the project has them): the gown's bar joins the result window.</param>
/// <param name="challenge">A periodic challenge's level: its own pre-level, result, lose and give-up windows.</param>
public sealed class LevelWindowsInstaller(string sceneName = ZORConstants.Scenes.Productions.GAMEPLAY, LevelWindowSet windows = LevelWindowSet.All, bool liveEvents = false,
    bool challenge = false) : Installer
{
    public const string WindowGroupName = "Level-Window-Group";

    private static readonly (LevelWindowSet Part, EnumState State, EnumWindowName Window, string Template, int Order)[] Optional =
    [
        (LevelWindowSet.Loadout, EnumState.Generic_Loadout, EnumWindowName.Loadout, LevelWindowViews.LoadoutWindow, 60),
        (LevelWindowSet.Loadout | LevelWindowSet.Ads, EnumState.WatchAds_Booster, EnumWindowName.WatchAds_Booster, WatchAdsWindowViews.BoosterTemplateId, 61),
        (LevelWindowSet.PlayOn, EnumState.MatchThree_OutOfMoves, EnumWindowName.MatchThree_OutOfMoves, LevelWindowViews.PlayOnWindow, 62),
        (LevelWindowSet.Quit, EnumState.MatchThree_Quit, EnumWindowName.MatchThree_Quit, LevelWindowViews.QuitWindow, 64),
        (LevelWindowSet.Advice, EnumState.MatchThree_Advice, EnumWindowName.MatchThree_Advice, LevelWindowViews.AdviceWindow, 66),
        (LevelWindowSet.Result, EnumState.MatchThree_Result, EnumWindowName.MatchThree_Result, LevelWindowViews.ResultWindow, 68),
        (LevelWindowSet.MoreHammer, EnumState.MoreHammer, EnumWindowName.MoreHammer, LevelWindowViews.MoreHammerWindow, 70),
    ];

    /// <summary>The overlays every scene with level windows holds beside its own: how-to-play, the shop (when asked), rewards, dialogs, the ad blocker.</summary>
    internal static UIState[] SharedStates(bool shop) =>
    [
        UIModelSettings.State(EnumState.MatchThree_HowToPlay, Overlay, EnumWindowName.MatchThree_HowToPlay),
        .. shop ? [ShopWindowViews.State(), OfferWindowViews.StarterPackState()] : Array.Empty<UIState>(),
        UIModelSettings.State(EnumState.MainMenu_Reward, Overlay, EnumWindowName.MainMenu_Reward),
        UIModelSettings.State(EnumState.Modal, Overlay, EnumWindowName.Modal),
        UIModelSettings.State(EnumState.Transition_BlockerModal, Overlay, EnumWindowName.Transition_BlockerModal),
    ];

    /// <summary>The windows every such scene's group holds above its own: the shop, rewards, dialogs and the ad blocker.</summary>
    internal static WindowStruct[] SharedWindows(bool shop) =>
    [
        .. shop ? [ShopWindowViews.Window(80), OfferWindowViews.StarterPackWindow(81)] : Array.Empty<WindowStruct>(),
        new WindowStruct { windowPrefab = RewardWindowView.TemplateId, orderInLayer = 82 },
        new WindowStruct { windowPrefab = UITemplates.ModalWindow, orderInLayer = 90 },
        new WindowStruct { windowPrefab = LevelWindowViews.BlockerWindow, orderInLayer = 95 },
    ];

    public UIModelSettings States() => new(
    [
        UIModelSettings.State(EnumState.MatchThree_InGame, Replace),
        .. Optional.Where(o => windows.HasFlag(o.Part)).Select(o => UIModelSettings.State(o.State, Overlay, o.Window)),
        .. challenge ? ChallengeLevelViews.LevelStates() : LiveEventViews.LevelStates(),
        .. (liveEvents ? LiveEventViews.ProgressStates() : []),
        .. SharedStates(windows.HasFlag(LevelWindowSet.Shop)),
    ]);

    public UISettings Windows() => new()
    {
        sceneWindowGroupStruct =
        [
            new SceneWindowGroupStruct
            {
                sceneName = sceneName,
                windowGroupList =
                [
                    new WindowGroupStruct
                    {
                        name = WindowGroupName,
                        windowList =
                        [
                            .. Optional.Where(o => windows.HasFlag(o.Part)).Select(o => new WindowStruct { windowPrefab = Template(o.Template), orderInLayer = o.Order }),
                            .. challenge ? ChallengeLevelViews.LevelWindows() : [],
                            new WindowStruct { windowPrefab = LevelTutorialTemplates.HOW_TO_PLAY_WINDOW, orderInLayer = LevelTutorialTemplates.HOW_TO_PLAY_SORT_ORDER },
                            .. (liveEvents ? LiveEventViews.ProgressWindows() : []),
                            .. SharedWindows(windows.HasFlag(LevelWindowSet.Shop)),
                        ],
                    },
                ],
            },
        ],
    };

    public override void InstallBindings(Binder binder)
    {
        binder.Install(new UISettingsInstaller(Windows(), UIModalData.Create()));
        // The additional group holds what the level adds to its UI while it plays (the win-streak lose confirmation).
        binder.Install(new UIFrameworkInstaller(new UIFrameworkSetup
        {
            ModelSettings = States(), InitStateMatchThree = EnumState.MatchThree_InGame, BackKeyRoutes = LevelBackKeys.Routes,
            AdditionalWindowGroupMatchThreeTemplate = UITemplates.AdditionalWindowGroup,
        }));
        binder.Install(new WinLevelUIInstaller());
        binder.Install(new GameplayUIInstaller());
        binder.BindInterfacesAndSelfTo<LevelUIRequests>();
        // Others find a window through the container only when the scene holds it.
        if (windows.HasFlag(LevelWindowSet.Loadout)) binder.BindInstance<CanvasGUILoadoutBooster>(challenge ? new CanvasGUILoadoutEvent() : new CanvasGUILoadoutBooster());
        if (windows.HasFlag(LevelWindowSet.PlayOn)) binder.BindInstance(new GUIPanelPlayOn());
        if (windows.HasFlag(LevelWindowSet.Result) && !challenge) binder.BindInstance(new CanvasGUIResult());
        if (challenge) BindChallengeWindows(binder, windows);
        if (windows.HasFlag(LevelWindowSet.Quit)) binder.BindInstance(new CanvasGUIQuitMatchThree());
        if (windows.HasFlag(LevelWindowSet.MoreHammer)) binder.BindInstance(new GUIPanelNotEnoughBooster());
        if (windows.HasFlag(LevelWindowSet.Advice)) binder.BindInstance(new CanvasGUIAdviceWindow());
        binder.BindInterfacesAndSelfTo<AdviceSystem>();
        binder.Bind<IRetryOffer, LevelRetryOffer>();
        binder.BindInterfacesAndSelfTo<LevelWinWithoutResultWindow>();
        binder.BindInterfacesAndSelfTo<LevelBoosterSetup>();
        binder.BindInterfacesAndSelfTo<LoadoutBonusRewardSystem>();
        binder.BindInstance(LiveEventViews.AssetSetting());
        BindProjectServices(binder);
    }

    /// <summary>A challenge level shows its result in the challenge's own result window.</summary>
    private string Template(string template) => challenge && template == LevelWindowViews.ResultWindow ? ChallengeLevelViews.ResultWindow : template;

    private static void BindChallengeWindows(Binder binder, LevelWindowSet windows)
    {
        if (windows.HasFlag(LevelWindowSet.Result)) binder.BindInstance(new CanvasGUIResultEvent());
        binder.BindInstanceAndInterfaces(new CanvasGUILoseEventViewController());
        binder.BindInstanceAndInterfaces(new CanvasGUIConfirmPlayOnEventViewController());
        binder.Bind<ILevelChallenge, LevelChallenge>();
    }

    /// <summary>
    /// What the windows need of the project container: the project's own when it has them, otherwise ones of the
    /// scene (a scene opened without the whole game's project).
    /// </summary>
    public static void BindProjectServices(Binder binder)
    {
        FromProject(binder, _ => new BookKeepingUiData());
        FromProject(binder, _ => new LocalizationWrapper());
        FromProject(binder, c => new AdsService(new OnScreenAdNetwork(c.Resolve<World>(), c.Resolve<LocalizationWrapper>()), c.Resolve<World>()));
        FromProject(binder, c => new RewardSpriteData(c.Resolve<LocalizationWrapper>()));
        FromProject(binder, c => new BookKeepingRewardData(c.Resolve<LocalizationWrapper>(), c.Resolve<SignalBus>()));
    }

    private static void FromProject<T>(Binder binder, Func<Resolver, T> make) where T : class
        => binder.BindFactory(c => c.Resolve<World>() is { HasProjectContext: true } world && world.ProjectContext.TryResolve<T>() is { } shared ? shared : make(c));

    /// <summary>Places the scene's UI root (before the views that look for their windows in it) and the success banner.</summary>
    public static void Build(SceneBuildContext ctx)
    {
        LevelWindowViews.Register(ctx.World.Templates);
        if (!ctx.World.Templates.IsRegistered(LevelTutorialTemplates.HOW_TO_PLAY_WINDOW)) LevelTutorialTemplates.Register(ctx.World.Templates);
        UIFrameworkInstaller.BuildUI(ctx);
        var banner = ctx.CreateObject("Success Message");
        SuccessBannerView.Build(banner);
        ctx.Context.Inject(banner.GetComponent<GUISuccessMessage>()!);
    }
}

/// <summary>
/// Gives the level its booster kinds: the booster assets with their specials from the level's own board assets,
/// and the chosen pre-level boosters matched to them, so the specials placed are the board's own.
/// </summary>
public sealed class LevelBoosterSetup : IInitializable
{
    private readonly ResourceStore? _resources;
    private readonly TileDataCenter _registry;
    private readonly BookKeepingMatchThreeData _bookKeeping;
    private readonly BookKeepingMatchThreeLoadData _loadData;
    private readonly ILogger _log;

    public LevelBoosterSetup(TileDataCenter registry, BookKeepingMatchThreeData bookKeeping, BookKeepingMatchThreeLoadData loadData, ILogger log, ResourceStore? resources = null)
    {
        _registry = registry;
        _bookKeeping = bookKeeping;
        _loadData = loadData;
        _log = log;
        _resources = resources;
    }

    public void Initialize()
    {
        var resources = _resources ?? new ResourceStore(_log);
        _bookKeeping.SetBoosterData(BoosterDataLoader.Load(resources, _registry, _log));
        if (_loadData.initBoosters is not { Count: > 0 } chosen) return;
        _loadData.initBoosters = chosen.Select(b => BoosterDataLoader.Find(_bookKeeping.boosterData, b.boosterType) ?? b).ToList();
    }
}

/// <summary>
/// The pre-level window in a menu scene (the estate): the scene's UI with its main state, the pre-level window, the
/// not-enough-booster panel, the shop and reward screens and the modal dialogs, and the button logic that opens it.
/// The scene may add states and windows of its own (the lives window its level button opens, say), and what the back
/// key does on them.
/// </summary>
/// <param name="liveEvents">The game's live events run (the project has them): the gown's bar joins the pre-level window.</param>
public sealed class LoadoutWindowsInstaller(string sceneName, EnumState mainState = EnumState.MainMenu,
    IReadOnlyList<UIState>? extraStates = null, IReadOnlyList<WindowStruct>? extraWindows = null,
    IReadOnlyDictionary<EnumState, Action<Context>>? extraBackKeys = null,
    EnumWindowName[]? mainWindows = null, IReadOnlyList<WindowGroupStruct>? extraGroups = null, bool liveEvents = false) : Installer
{
    public const string WindowGroupName = "Loadout-Window-Group";

    public UIModelSettings States() => new(
    [
        UIModelSettings.State(mainState, Replace, mainWindows ?? []),
        UIModelSettings.State(EnumState.Generic_Loadout, Overlay, EnumWindowName.Loadout),
        UIModelSettings.State(EnumState.MoreHammer, Overlay, EnumWindowName.MoreHammer),
        WatchAdsWindowViews.State(),
        WatchAdsWindowViews.BoosterState(),
        .. (liveEvents ? LiveEventViews.ProgressStates() : []),
        .. LevelWindowsInstaller.SharedStates(shop: true),
        .. extraStates ?? [],
    ]);

    public UISettings Windows() => new()
    {
        sceneWindowGroupStruct =
        [
            new SceneWindowGroupStruct
            {
                sceneName = sceneName,
                windowGroupList =
                [
                    new WindowGroupStruct
                    {
                        name = WindowGroupName,
                        windowList =
                        [
                            new WindowStruct { windowPrefab = LevelWindowViews.LoadoutWindow, orderInLayer = 60 },
                            new WindowStruct { windowPrefab = LevelWindowViews.MoreHammerWindow, orderInLayer = 70 },
                            WatchAdsWindowViews.Window(76),
                            WatchAdsWindowViews.BoosterWindow(77),
                            .. (liveEvents ? LiveEventViews.ProgressWindows() : []),
                            .. extraWindows ?? [],
                            .. LevelWindowsInstaller.SharedWindows(shop: true),
                        ],
                    },
                    .. extraGroups ?? [],
                ],
            },
        ],
    };

    public override void InstallBindings(Binder binder)
    {
        binder.Install(new UISettingsInstaller(Windows(), UIModalData.Create()));
        binder.Install(new UIFrameworkInstaller(new UIFrameworkSetup
        {
            ModelSettings = States(),
            InitStateEnvironment = mainState,
            InitStatePeriodicChallenge = mainState,
            InitStateSplash = mainState,
            BackKeyRoutes = extraBackKeys is null ? LevelBackKeys.Routes : JoinRoutes(LevelBackKeys.Routes, extraBackKeys),
        }));
        binder.Install(new WinLevelUIInstaller());
        binder.BindInterfacesAndSelfTo<LevelUIRequests>();
        binder.BindInstance(new CanvasGUILoadoutBooster());
        binder.BindInstance(new GUIPanelNotEnoughBooster());
        binder.BindInstance(new UIOpenLoadout());
        binder.BindFactory<ILoadoutOpener>(c => c.Resolve<UIOpenLoadout>());
        binder.BindInterfacesAndSelfTo<MenuBoosterSetup>();
        // The goals' pictures come from the board's assets, outside a level too.
        binder.BindFactory(c => c.Resolve<World>() is { HasProjectContext: true } world && world.ProjectContext.TryResolve<TileDataCenter>() is { } shared
            ? shared
            : TileDataCenterLoader.Load(c.ResolveOptional<ResourceStore>() ?? new ResourceStore(c.Resolve<ILogger>())));
        binder.Bind<Board.View.BoardSprites>();
        binder.BindInstance(LiveEventViews.AssetSetting());
        LevelWindowsInstaller.BindProjectServices(binder);
    }

    /// <summary>Places the scene's UI root with its windows and the pre-level opener.</summary>
    /// <summary>The routes of both; a state in both takes the scene's own.</summary>
    private static IReadOnlyDictionary<EnumState, Action<Context>> JoinRoutes(IReadOnlyDictionary<EnumState, Action<Context>> shared,
        IReadOnlyDictionary<EnumState, Action<Context>> own)
    {
        var joined = new Dictionary<EnumState, Action<Context>>(shared);
        foreach (var (state, route) in own) joined[state] = route;
        return joined;
    }

    public static GameObject Build(SceneBuildContext ctx)
    {
        LevelWindowViews.Register(ctx.World.Templates);
        var root = UIFrameworkInstaller.BuildUI(ctx);
        root.AddComponent(ctx.Context.Resolve<UIOpenLoadout>());
        return root;
    }
}

/// <summary>Gives a menu scene the booster kinds the pre-level window shows, when the level has not yet read them.</summary>
public sealed class MenuBoosterSetup(BookKeepingMatchThreeData bookKeeping, ILogger log, ResourceStore? resources = null) : IInitializable
{
    public void Initialize()
    {
        if (bookKeeping.boosterData.Length > 0) return;
        bookKeeping.SetBoosterData(BoosterDataLoader.Load(resources ?? new ResourceStore(log), null, log));
    }
}
