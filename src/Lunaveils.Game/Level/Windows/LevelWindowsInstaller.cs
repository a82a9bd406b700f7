using Autofac;
using Lunaveils.Engine.Content;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Scenes;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.Localisation;
using Orvani.Lunaveils.Shop;
using Orvani.Lunaveils.UI;
using static Orvani.Lunaveils.UI.EnumWindowBehavior;

namespace Orvani.Lunaveils.Level;

/// <summary>
/// The windows of a level scene: the scene's UI (states and window hierarchy), the level UI record, the window
/// components that others reach through the container, the advice offer, the retry road and the move bonus.
/// </summary>
public sealed class LevelWindowsInstaller(World world, string sceneName = MatchThreeScene.SceneName) : Installer
{
    public const string WindowGroupName = "Level-Window-Group";

    public static UIModelSettings States() => new(
    [
        UIModelSettings.State(EnumState.MatchThree_InGame, Replace),
        UIModelSettings.State(EnumState.Generic_Loadout, Overlay, EnumWindowName.Loadout),
        UIModelSettings.State(EnumState.MatchThree_OutOfMoves, Overlay, EnumWindowName.MatchThree_OutOfMoves),
        UIModelSettings.State(EnumState.MatchThree_Result, Overlay, EnumWindowName.MatchThree_Result),
        UIModelSettings.State(EnumState.MatchThree_Quit, Overlay, EnumWindowName.MatchThree_Quit),
        UIModelSettings.State(EnumState.MatchThree_Advice, Overlay, EnumWindowName.MatchThree_Advice),
        UIModelSettings.State(EnumState.MoreHammer, Overlay, EnumWindowName.MoreHammer),
        UIModelSettings.State(EnumState.IAP_Shop, Overlay, EnumWindowName.Shop),
        UIModelSettings.State(EnumState.MainMenu_Reward, Overlay, EnumWindowName.MainMenu_Reward),
        UIModelSettings.State(EnumState.Modal, Overlay, EnumWindowName.Modal),
        UIModelSettings.State(EnumState.Transition_BlockerModal, Overlay, EnumWindowName.Transition_BlockerModal),
    ]);

    public static UISettings Windows(string sceneName) => new()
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
                            new WindowStruct { windowPrefab = LevelWindowViews.PlayOnWindow, orderInLayer = 62 },
                            new WindowStruct { windowPrefab = LevelWindowViews.QuitWindow, orderInLayer = 64 },
                            new WindowStruct { windowPrefab = LevelWindowViews.AdviceWindow, orderInLayer = 66 },
                            new WindowStruct { windowPrefab = LevelWindowViews.ResultWindow, orderInLayer = 68 },
                            new WindowStruct { windowPrefab = LevelWindowViews.MoreHammerWindow, orderInLayer = 70 },
                            new WindowStruct { windowPrefab = ShopWindow.TemplateId, orderInLayer = 80 },
                            new WindowStruct { windowPrefab = RewardWindow.TemplateId, orderInLayer = 82 },
                            new WindowStruct { windowPrefab = UITemplates.ModalWindow, orderInLayer = 90 },
                            new WindowStruct { windowPrefab = LevelWindowViews.BlockerWindow, orderInLayer = 95 },
                        ],
                    },
                ],
            },
        ],
    };

    public override void InstallBindings(Binder binder)
    {
        LevelWindowViews.Register(world.Templates);
        binder.Install(new UISettingsInstaller(Windows(sceneName), UIModalData.Create()));
        binder.Install(new UIFrameworkInstaller(new UIFrameworkSetup { ModelSettings = States(), InitStateMatchThree = EnumState.MatchThree_InGame }));
        binder.Install(new GameplayUIInstaller());
        binder.BindInterfacesAndSelfTo<LevelUIRequests>();
        binder.BindInstance(new CanvasGUILoadoutBooster());
        binder.BindInstance(new GUIPanelPlayOn());
        binder.BindInstance(new CanvasGUIResult());
        binder.BindInstance(new CanvasGUIQuitMatchThree());
        binder.BindInstance(new GUIPanelNotEnoughBooster());
        binder.BindInstance(new CanvasGUIAdviceWindow());
        binder.BindInterfacesAndSelfTo<AdviceSystem>();
        binder.Raw.RegisterType<LevelRetryOffer>().As<IRetryOffer>().SingleInstance();
        binder.BindInterfacesAndSelfTo<LevelWinWithoutResultWindow>();
        binder.BindInterfacesAndSelfTo<LevelBoosterSetup>();
        binder.BindInterfacesAndSelfTo<LoadoutBonusRewardSystem>();
        binder.BindInterfacesAndSelfTo<LoadoutRewardedAdsFlow>();
        BindMissingProjectServices(world, binder);
    }

    /// <summary>What the windows need of the project container, for a scene opened without the whole game's.</summary>
    public static void BindMissingProjectServices(World world, Binder binder)
    {
        if (!ProjectHas<BookKeepingUiData>(world)) binder.Bind<BookKeepingUiData>();
        if (!ProjectHas<LocalizationWrapper>(world)) binder.BindInstance(new LocalizationWrapper());
        if (!ProjectHas<AdsService>(world)) binder.Bind<AdsService>();
        if (!ProjectHas<RewardSpriteData>(world)) binder.Bind<RewardSpriteData>();
        if (!ProjectHas<BookKeepingRewardData>(world)) binder.Bind<BookKeepingRewardData>();
    }

    private static bool ProjectHas<T>(World world) where T : notnull => world.HasProjectContext && world.ProjectContext.IsBound<T>();

    /// <summary>Places the scene's UI root and the level's own overlays: the success banner and the flying bonus coins.</summary>
    public static void Build(SceneBuildContext ctx)
    {
        UIFrameworkInstaller.BuildUI(ctx);
        var banner = ctx.CreateObject("Success Message");
        SuccessBannerView.Build(banner);
        ctx.Context.Inject(banner.GetComponent<GUISuccessMessage>()!);
        var coins = ctx.CreateObject("Bonus Coins");
        FlyingCoinSpawner.Create(coins);
        ctx.Context.Inject(coins.AddComponent<BonusCoinTextUpdater>());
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
