using System.Numerics;
using Lunaveils.Engine.Content;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Hosting;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Randomness;
using Lunaveils.Engine.Scenes;
using Orvani.Lunaveils.App;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.Shop;
using Orvani.Lunaveils.Tests.Board;
using Orvani.Lunaveils.UI;
using EngineLogger = Lunaveils.Engine.Logging.Logger;
using EndPlaySource = Orvani.Lunaveils.Board.MatchThreeSignal.EndPlaySignal.EndPlaySource;

namespace Orvani.Lunaveils.Tests.Level.Windows;

/// <summary>How the level scene was opened.</summary>
public enum LevelStart
{
    /// <summary>From the pre-level window's Play: the load record holds the request.</summary>
    Request,

    /// <summary>On its own with a level asked for at launch.</summary>
    Launched,

    /// <summary>On its own without one: the player's next level.</summary>
    PlayersNext,
}

/// <summary>
/// A headless game with the project's player data and signals, the level scene, the loading scene and a menu scene
/// "04-Environment" with the pre-level window; the level's windows are driven through their buttons. The play-on
/// offers, coins and booster stocks are set per test.
/// </summary>
internal sealed class LevelWindowsFixture : IDisposable
{
    public const string Menu = ZORConstants.Scenes.Productions.ENVIRONMENT;

    // Swapping (2, 2) up with (2, 1) lines up four reds on row 2.
    public static readonly string[] Board5 = ["BGYRB", "GYRBG", "RRGRY", "YBYGB", "BGBYG"];

    /// <param name="project">Bindings added to the project container after the fixture's own.</param>
    /// <param name="beforeLoad">Runs once the scenes are registered, before the level loads.</param>
    /// <param name="start">Opened on its own, the level is the built-in level <see cref="OwnLevel"/> (the fixture's board).</param>
    public LevelWindowsFixture(string? levelJson = null, int ruleLimit = 1, string goals = "{\"TileRed\":30}", string rule = "1",
        LevelWindowSet windows = LevelWindowSet.All, bool loadLevel = true, int seed = 7, Action<Binder>? project = null, Action<World>? beforeLoad = null,
        LevelStart start = LevelStart.Request)
    {
        Log = new MemoryLogSink();
        Host = new HeadlessHost(new World(new WorldOptions { Logger = new EngineLogger(Log), StartTime = new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero) })) { CheckedLog = Log };
        Registry = FixtureLevels.SharedRegistry;
        var resources = new ResourceStore(World.Log);
        World.CreateProjectContext(
            [new LevelProjectInstaller(bindRandom: false), new SilentAudioInstaller(resources)],
            b =>
            {
                b.BindInstance<IRandom>(new SeededRandom(seed));
                b.BindInstance(resources);
                b.BindInstance(new LevelWindowOptions(windows));
                b.BindInstance(new global::Orvani.Lunaveils.Foundation.LocalizationWrapper());
                // No level list: the next level is a built-in file, as on a first start.
                b.BindInstance(new LevelGoalModelLoader(new NoLevelList(), new LevelConfigManager(new Config.MemorySaveStore(), World.Log),
                    new LevelDataContainer(Registry, resources)));
                b.Install(new Tests.Shop.ShopFallbackInstaller(new global::Lunaveils.Engine.Storage.StoragePaths(_dataFolder)));
                project?.Invoke(b);
            });
        LevelJson = levelJson ?? FixtureLevels.Build(Board5, goals: goals)
            .Replace("\"LevelName\":\"Fixture\"", $"\"LevelName\":\"Fixture\",\"RuleLimit\":{ruleLimit},\"RuleType\":{rule}");
        var levelResources = new ResourceStore(World.Log);
        if (start != LevelStart.Request)
        {
            // Built-in resources holding only the board as that level's file.
            _resourcesFolder = Directory.CreateTempSubdirectory("lunaveils-levels-").FullName;
            var levels = Directory.CreateDirectory(Path.Combine(_resourcesFolder, "Data", "LevelData")).FullName;
            File.WriteAllText(Path.Combine(levels, $"Level {OwnLevel}.json"), LevelJson);
            // The level's sounds come from the same root.
            Directory.CreateSymbolicLink(Path.Combine(_resourcesFolder, "Audio"), Path.Combine(ResourceStore.DefaultRootFolder, "Audio"));
            levelResources = new ResourceStore(World.Log, _resourcesFolder);
            if (start == LevelStart.PlayersNext) Player.level.Value = OwnLevel;
        }
        World.Scenes.Register(new MatchThreeScene(World, levelResources, Registry, chosenLevel: start == LevelStart.Launched ? OwnLevel : null));
        World.Scenes.Register(new LoadingScene());
        World.Scenes.Register(new DelegateSceneDefinition(Menu, ctx => LoadoutWindowsInstaller.Build(ctx), () => [new LoadoutWindowsInstaller(Menu)]));
        Project.Signals.Subscribe<MatchThreeSignal.EndPlaySignal>(s => EndPlays.Add(s.Source));
        Player.coin.Value = 0;
        beforeLoad?.Invoke(World);
        if (!loadLevel) return;
        if (start == LevelStart.Request)
        {
            LoadData.levelContentData = new LevelContentData { levelName = "Fixture", levelContent = LevelJson };
            LoadData.SetOriginSceneName(Menu);
        }
        World.Scenes.LoadScene(MatchThreeScene.SceneName);
        Assert.True(Host.StepUntil(() => State == GameState.ON_PLAYER_CHOOSE, 3000), "play never started");
        SettleUI();
    }

    /// <summary>The number of the built-in level a level opened on its own plays.</summary>
    public const int OwnLevel = 45;

    private readonly string? _resourcesFolder;

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public MemoryLogSink Log { get; }
    public TileDataCenter Registry { get; }
    public string LevelJson { get; }
    public List<EndPlaySource> EndPlays { get; } = new();

    public Context Project => World.ProjectContext;
    public Context Context => World.Scenes.ActiveScene!.Context!;
    public SignalBus Signals => Context.Signals;
    public T Get<T>() where T : notnull => Context.Resolve<T>();

    public PlayerStateData Player => Project.Resolve<PlayerStateData>();
    public PlayerBoosterDataMutator Boosters => Project.Resolve<PlayerBoosterDataMutator>();
    public BookKeepingMatchThreeLoadData LoadData => Project.Resolve<BookKeepingMatchThreeLoadData>();
    public GameEconomyConfig Economy => Project.Resolve<GameEconomyConfig>();
    public GameConfigGetter Config => Project.Resolve<GameConfigGetter>();
    public BookKeepingMatchThreeData BookKeeping => Project.Resolve<BookKeepingMatchThreeData>();
    public GameController Game => Get<GameController>();
    public GameRule Rule => Get<GameRule>();
    public GameState State => Context.TryResolve<GameController>()?.currentGameState ?? GameState.ON_BEFORE_START;

    /// <summary>The level scene is the active scene.</summary>
    public bool InLevel => World.Scenes.ActiveScene?.Name == MatchThreeScene.SceneName;
    public UIModel UI => Get<UIModel>();
    public EnumState UIState => UI.activeState.Name;
    public AdsService Ads => Get<AdsService>();
    public OnScreenAdNetwork AdScreen => (OnScreenAdNetwork)Ads.network;

    /// <summary>The coin play-on offers, by lose count.</summary>
    public void OfferPlayOns(params (int Moves, int Cost, Orvani.Lunaveils.Contracts.ExplosiveAmountData[] Specials)[] offers)
        => Economy.playOnConfigData = new PlayOnConfigData
        {
            playOnRewardDataList = offers.Select(o => new PlayOnRewardData { moveRuleExtend = o.Moves, timeRuleExtend = o.Moves * 4, playOnCost = o.Cost, explosives = o.Specials.ToList() }).ToList(),
        };

    /// <summary>The rewarded-ad play-on: enabled with these moves, offered whatever is left of the goals.</summary>
    public void OfferAdPlayOn(int moves) => Economy.RewardAdsPlayOnConstant = new RewardedAdsPlayOnRow
    {
        isPlayOnAdsEnabled = true, goalRequirementForPlayOnAds = 0f, offerIntervalInSeconds = 60,
        adsPlayOnRewardData = new PlayOnRewardData { moveRuleExtend = moves, timeRuleExtend = moves },
    };

    public void NoAdPlayOn() => Economy.RewardAdsPlayOnConstant = new RewardedAdsPlayOnRow { isPlayOnAdsEnabled = false };

    /// <summary>Runs frames until no window transition runs and no UI request waits.</summary>
    public void SettleUI()
    {
        Host.Step();
        Assert.True(Host.StepUntil(() => !Busy, 2000), "the UI never settled");
    }

    private bool Busy
    {
        get
        {
            var scene = World.Scenes.ActiveScene?.Context;
            if (scene is null) return false;
            var handler = scene.TryResolve<UIEventHandler>();
            var requests = scene.TryResolve<LevelUIRequests>();
            return (handler is { IsDestroyed: false } && handler.RunningTransitions.Count > 0) || requests is { waitingCount: > 0 };
        }
    }

    public Vector2 Screen(int column, int row) => HeadlessPlay.OnScreen(World, Get<MatchThreeBoard>()[column][row]);

    /// <summary>The move that lines up four reds; the turn settles.</summary>
    public void MatchFour()
    {
        Host.Drag(Screen(2, 2), Screen(2, 1));
        Assert.True(HeadlessPlay.SettleTurn(Host, () => State, 3000, orWhen: () => !InLevel));
    }

    /// <summary>Spends the last move and waits for the play-on window (the loss waits two seconds before offering it).</summary>
    public GUIPanelPlayOn LoseLastMove()
    {
        MatchFour();
        Assert.Equal(GameState.ON_LOSE, State);
        Host.Advance(Get<MatchThreeSetting>().delayShowLoseUI + 0.1);
        SettleUI();
        var window = Get<GUIPanelPlayOn>();
        Assert.True(window.IsOpen, "no play-on was offered");
        return window;
    }

    /// <summary>Clicks a button as a tap would; it must be there and react.</summary>
    public void Click(global::Lunaveils.Engine.UI.Button? button)
    {
        Assert.NotNull(button);
        Assert.True(button!.IsInteractable, $"'{button.GameObject.Name}' does not react");
        button.Click();
        SettleUI();
    }

    public bool LogHas(LogLevel level, string text) => Log.Lines.Any(l => l.Level == level && l.Message.Contains(text));

    /// <summary>The titles of the level's windows, with the level's number in them.</summary>
    public static void LevelTitles(Binder b) => b.BindInstance(new Orvani.Lunaveils.Foundation.LocalizationWrapper(new Dictionary<string, string>
    {
        [LoadoutData.NORMAL_LEVEL_KEY] = "Level " + CanvasGUILoadoutBooster.LevelCountToken,
        ["UI-new/result/window/level"] = "Level " + CanvasGUILoadoutBooster.LevelCountToken + " complete",
        [CanvasGUIGame.LevelTerm] = "Level " + CanvasGUILoadoutBooster.LevelCountToken,
    }));

    public void Dispose()
    {
        Host.Dispose();
        if (_resourcesFolder is not null) Directory.Delete(_resourcesFolder, recursive: true);
        try
        {
            Directory.Delete(_dataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private readonly string _dataFolder = Directory.CreateTempSubdirectory("lunaveils-level-windows-").FullName;

    private sealed class NoLevelList : ILevelManifestSource
    {
        public List<LevelDataManifestModel>? levelDataManifestContainer => null;
    }
}
