using System.Collections;
using System.Numerics;
using Lunaveils.Engine.Content;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.Scenes;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Foundation.Style;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.Specials;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.App;

/// <summary>
/// The level scene "05-Match-Three": reads the level the load record asks for (or, opened on its own, the launch
/// level), binds its data and systems, and builds and shows its board. A level that cannot be played is refused
/// with a message, and the player goes back to the scene the level came from.
/// </summary>
public sealed class MatchThreeScene : SceneDefinition
{
    public const string SceneName = ZORConstants.Scenes.Productions.GAMEPLAY;
    public const string BUILT_IN_LEVEL_PATH = "Data/LevelData/Level ";

    public const string RefusalTitleTerm = "UI-new/ingame/refusal/title";
    public const string RefusalMessageTerm = "UI-new/ingame/refusal/message";
    public const string RefusalBackTerm = "UI-new/ingame/refusal/back";

    /// <summary>Seconds the refusal message stays before the way back comes by itself, for a player who does not tap Back.</summary>
    public const float RefusalSeconds = 10f;

    /// <summary>Above every window of the level, so a board that fails while it is built cannot hide the message.</summary>
    public const int RefusalSortOrder = 1000;

    private const string LogArea = "[ZOR:Level] ";

    private readonly World _world;
    private readonly string _sceneName;
    private readonly int? _chosenLevel;
    private readonly Lazy<ResourceStore> _resources;
    private readonly Lazy<(TileDataCenter Registry, MatchThreeAssets Assets)> _content;
    private LevelData? _level;
    private string? _refusal;
    private LevelContentData? _launchedRequest;

    /// <param name="chosenLevel">A level asked for at launch; it is played instead of the player's own next level.</param>
    /// <param name="sceneName">"07-Match-Three-Event" for the periodic challenges' levels, with their own windows.</param>
    public MatchThreeScene(World world, ResourceStore? resources = null, TileDataCenter? registry = null, int? chosenLevel = null,
        string sceneName = SceneName)
    {
        _world = world;
        // A level scene may run in a world of its own (tools, tests): its board's layers sort as in the game.
        world.SortingLayers = GameSortingLayers.Order;
        _sceneName = sceneName;
        _chosenLevel = chosenLevel;
        _resources = new Lazy<ResourceStore>(() => resources ?? new ResourceStore(world.Log));
        _content = new Lazy<(TileDataCenter, MatchThreeAssets)>(() =>
        {
            var loaded = registry ?? TileDataCenterLoader.Load(_resources.Value);
            LevelTemplates.Register(world.Templates, loaded);
            BoosterViewTemplates.Register(world.Templates);
            return (loaded, MatchThreeAssets.FromRegistry(loaded));
        });
    }

    public override string Name => _sceneName;

    private bool IsChallengeLevel => _sceneName == ZORConstants.Scenes.Productions.GAMEPLAY_EVENT;

    /// <summary>The level being played, once the scene has read it.</summary>
    public LevelData? Level => _level;

    /// <summary>Why the last load refused its level; none when it was accepted.</summary>
    public string? Refusal => _refusal;

    public override IEnumerable<Installer> GetInstallers()
    {
        _level = null;
        _refusal = null;
        var project = _world.ProjectContext;
        try
        {
            var (registry, assets) = _content.Value;
            var loadData = project.Resolve<BookKeepingMatchThreeLoadData>();
            var request = loadData.levelContentData;
            // A challenge level is always asked for; without a request there is nothing to play.
            if (request is null && !IsChallengeLevel)
            {
                // Opened on its own: the level asked for at launch, else the player's next level. The request is kept
                // as if Play had made it, so a retry after a loss plays it again.
                request = BuiltInLevel(_chosenLevel ?? project.Resolve<Data.PlayerLevelProgressSystem>().GetLevelValue(""));
                loadData.levelContentData = request;
                if (_chosenLevel is not null) _launchedRequest = request;
            }
            if (request is null || request.levelContent.Length == 0)
            {
                _world.Log.Error("No Level Data Loaded");
                _refusal = "No level data was loaded.";
                return [];
            }
            var container = new LevelDataContainer(registry);
            // The request's name replaces the file's, so a refusal names the level the player asked for.
            var level = (request.levelName.Length > 0 ? container.GetLevelData(request.levelName, request.levelContent) : container.GetLevelData(request.levelContent))
                        ?? throw new LevelDataException(request.levelName, "document", "the level text is empty");
            LevelBoardValidator.Validate(level);
            _level = level;
            // Only the launch level and its retries are played in place of the player's level; a level the player
            // chose from the estate is the player's own.
            Installer launched = new ActionInstaller(b =>
            {
                b.BindInstance(new LaunchedLevel(ReferenceEquals(request, _launchedRequest) ? _chosenLevel : null));
                // The live events join a level of the whole game; a level opened on its own has none.
                if (project.IsBound<LiveOps.GlobalWinStreakRewardSystem>()) b.BindInterfacesAndSelfTo<MatchThreeWinStreakRewardSystem>();
                if (project.IsBound<LiveOps.GlobalWinLevelRewardSystem>()) b.BindInterfacesAndSelfTo<MatchThreeWinLevelRewardSystem>();
                // The device services join a level of the whole game: its achievements and its reminders.
                if (project.IsBound<Online.IGameServicePlatform>())
                {
                    b.Install(new Online.AppStoreServicesInstaller());
                    b.BindInterfacesAndSelfTo<Online.MatchThreeSceneAchievementSystem>();
                }
                if (project.IsBound<Online.ILocalNotificationPlugin>()) Online.LocalNotificationInstaller.Install(b);
            });
            // A level opened without the game's project reports nothing; the level's own systems start first, so the
            // start of play sees the level's goals.
            Installer[] analytics = project.IsBound<Analytics.AnalyticsKitSettings>()
                ? [new Analytics.AnalyticsInstaller(), new Analytics.AnalyticsGameplayInstaller()]
                : [];
            return [launched, new MatchThreeAssetsInstaller(registry, assets), new MatchThreeSettingInstaller(level, SettingFor(registry, project)), new MatchThreeInstaller(), new MatchThreeFlowInstaller(level),
                new Specials.SpecialInstaller { specialSetting = SpecialSetting(), specialAsset = SpecialAsset() }, new DevTools.SpecialsDevHookInstaller(), new DevTools.PrototypeHudInstaller(), new LevelTutorialInstaller(_resources.Value, project),
                new LevelWindowsInstaller(sceneName: _sceneName, challenge: IsChallengeLevel, windows: (project.TryResolve<LevelWindowOptions>()?.windows ?? LevelWindowSet.All)
                    & (project.IsBound<Shop.IAPService>() ? LevelWindowSet.All : ~LevelWindowSet.Shop)
                    & (project.IsBound<Shop.AdsMainMenuSystem>() ? LevelWindowSet.All : ~LevelWindowSet.Ads), liveEvents: project.IsBound<LiveOps.GlobalWinLevelRewardSystem>()), .. analytics];
        }
        catch (Exception e)
        {
            // Whatever a level file provokes is that level's refusal: the player gets the message and the way back.
            _refusal = RefusalOf(e);
            _world.Log.Error(LogArea + "Level refused: " + _refusal);
            return [];
        }
    }

    /// <summary>The text a refusal shows and logs: the level's own errors name the level and the place already.</summary>
    public static string RefusalOf(Exception error, string? levelName = null) => error switch
    {
        LevelDataException or BoardBuildException or AssetRegistryException => error.Message,
        _ => (levelName is null ? "" : "Level '" + levelName + "': ") + "the level cannot be played: " + error.Message,
    };

    public override void Build(SceneBuildContext ctx)
    {
        var camera = ctx.CreateObject("Main Camera").AddComponent<CameraView>();
        BuildBackdrop(ctx);
        if (_level is null)
        {
            camera.OrthographicSize = 8f;
            ShowRefusal(ctx.Scene, ctx.Context.TryResolve<LocalizationWrapper>() ?? new LocalizationWrapper(),
                ctx.Context.Resolve<BookKeepingMatchThreeLoadData>().originScene);
            return;
        }
        camera.OrthographicSize = FitCamera(_level.Column, _level.Row, camera.Camera.Aspect);
        ctx.CreateObject(BoardIds.GRID_CONTAINER);
        ctx.CreateObject("Board Panel").AddComponent<BoardPanelView>();
        BoardClip.Build(ctx);
        ctx.CreateObject("Tile Controller").AddComponent<TileController>();
        MatchThreeLevelViews.Build(ctx);
        LevelWindowsInstaller.Build(ctx);
        LevelTutorialInstaller.Build(ctx);
    }

    /// <summary>The level's authored tuning: unit cells, row 0 on top, the board centred on the origin.</summary>
    /// <summary>The specials' effect assets, with the win-streak flourish and lose confirmation.</summary>
    private static Specials.MatchThreeSpecialAsset SpecialAsset() => new()
    {
        matchThreeComboTextEffectDataList = Specials.SpecialTemplates.ComboTextRows(),
        spawnInitBoosterEffect = Specials.SpecialTemplates.INIT_BOOSTER_SPAWN,
        winStreakEffectPrefab = LiveEventViews.WinStreakEffect,
        confirmWinStreakLoseConfirmWindow = LiveEventViews.WinStreakLoseConfirmWindow,
    };

    /// <summary>The element kinds' tuning, with the level tutorials on.</summary>
    private static Board.MatchThreeSpecialSetting SpecialSetting()
    {
        var setting = MatchThreeSpecialEntityInstaller.CreateSetting();
        setting.enableTutorial = true;
        return setting;
    }

    /// <summary>The level's tuning with the move mechanic of the main-progression level being played.</summary>
    private MatchThreeSetting SettingFor(TileDataCenter registry, Context project)
    {
        var setting = CreateSetting();
        var main = project.Resolve<BookKeepingMatchThreeLoadData>().IsCurrentStateNormalLevel;
        var number = _chosenLevel ?? (main ? project.Resolve<Data.PlayerLevelProgressSystem>().GetLevelValue("") : (int?)null);
        LevelMechanics.Load(_resources.Value, registry, _world.Log).Apply(setting, number);
        return setting;
    }

    public static MatchThreeSetting CreateSetting() => new()
    {
        centerPosition = new Vector2(0f, -0.4f),
        tileGap = new Vector2(1f, -1f),
        mechanicType = MechanicType.SWAP,
        tileSpeed = 6f,
        tileAcceleration = 9f,
        maxSpeed = 0.5f,
    };

    /// <summary>Half the visible height that fits the board and its frame, with room above for the level's panels.</summary>
    public static float FitCamera(int columns, int rows, float aspect)
    {
        var byWidth = (columns + 1.1f) / (2f * aspect);
        var byHeight = (rows + 1.1f) / (2f * 0.72f);
        return MathF.Max(byWidth, MathF.Max(byHeight, 4f));
    }

    /// <summary>The built-in level of that number, or none when there is no such file.</summary>
    public LevelContentData? BuiltInLevel(int number)
    {
        var name = "Level " + number;
        var text = _resources.Value.LoadText(BUILT_IN_LEVEL_PATH + number);
        return text is null ? null : new LevelContentData { levelName = name, levelContent = text };
    }

    private static void BuildBackdrop(SceneBuildContext ctx)
    {
        var sky = ctx.CreateObject("Backdrop").AddComponent<CustomDrawable>();
        sky.SortingLayerName = "Background";
        // It never changes: painted once and kept.
        sky.Painter = static (c, self) => LookCache.For(c.Backend).Draw(self, c.Camera.Viewport, 1f, 0f, 1f, 0, static (b, view, _) =>
        {
            b.FillRectGradientV(view, Palette.NightTop, Palette.NightBottom);
            b.FillRadialGradient(new Vector2(view.Center.X, view.Y + view.Height * 0.55f), view.Width * 0.75f,
                Palette.Glow.WithAlpha(0.28f), Palette.Glow.WithAlpha(0f));
        });
    }

    /// <summary>
    /// The message, in the player's language, that the level cannot be played, over a shade that keeps the board out
    /// of reach, and its Back button to <paramref name="origin"/>. The reason names the level and the place in its
    /// file: it goes to the log, not to the player.
    /// </summary>
    public static void ShowRefusal(Scene scene, LocalizationWrapper texts, string origin)
    {
        var canvas = scene.CreateObject("Refusal Canvas").AddComponent<Canvas>();
        canvas.SortOrder = RefusalSortOrder;
        UIKit.Dim(canvas.GameObject);
        var panel = canvas.GameObject.UIChild("Panel").Place(new Vector2(0.5f, 0.5f), new Vector2(900, 680));
        panel.GameObject.AddComponent<Image>().Panel = PanelStyle.Paper;
        var heading = panel.GameObject.UIChild("Heading").Place(new Vector2(0.5f, 0f), new Vector2(800, 110), new Vector2(0, 40), new Vector2(0.5f, 0f)).GameObject.AddComponent<Text>();
        heading.Styled(TextStyle.Heading);
        heading.Title = true;
        heading.Value = texts.GetTranslation(RefusalTitleTerm);
        var body = panel.GameObject.UIChild("Message").Stretch(60, 170, 60, 230).GameObject.AddComponent<Text>();
        body.Styled(TextStyle.Body);
        body.Color = Palette.TextBrown;
        body.Shadow = null;
        body.Wrap = true;
        body.BestFit = true;
        body.Value = texts.GetTranslation(RefusalMessageTerm);
        var button = UIKit.Button(panel.GameObject, "Back", ButtonStyle.Primary);
        button.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(420, 150), new Vector2(0, -50), new Vector2(0.5f, 1));
        var label = UIKit.FaceLabel(button);
        label.Value = texts.GetTranslation(RefusalBackTerm);
        var back = canvas.GameObject.AddComponent<LevelRefusalReturn>();
        back.origin = origin;
        back.button = button;
    }
}

/// <summary>The refusal's way back: its Back button, or by itself after a while, loads the scene the level came from, when this build has it.</summary>
public sealed class LevelRefusalReturn : Component
{
    private bool _left;

    public string origin { get; set; } = ZORConstants.Scenes.Productions.ENVIRONMENT;
    public Button? button { get; set; }

    protected override void Start()
    {
        button?.OnClick.AddListener(Back);
        StartSequence(Return());
    }

    protected override void OnDestroy() => button?.OnClick.RemoveListener(Back);

    private IEnumerator Return()
    {
        yield return Wait.RealSeconds(MatchThreeScene.RefusalSeconds);
        Back();
    }

    public void Back()
    {
        if (_left) return;
        _left = true;
        if (origin != MatchThreeScene.SceneName && World.Scenes.IsRegistered(origin)) World.Scenes.LoadSceneAsync(origin);
        else World.Log.Warning("[ZOR:Level] The scene '" + origin + "' the level came from is not part of this build; staying on the message.");
    }
}

/// <summary>The level's frame driver: builds the board when its object starts.</summary>
public sealed class TileController : Component
{
    [Inject] public MatchThreeBoardIniatorSystem matchThreeBoardIniatorSystem = null!;

    [Inject] public BookKeepingMatchThreeLoadData loadData = null!;
    [Inject] public LocalizationWrapper texts = null!;
    [Inject] public MatchThreeRunningSystem matchThreeRunningSystem = null!;

    public bool BoardBuilt { get; private set; }

    /// <summary>Why the board could not be built; none once it is.</summary>
    public string? Refusal { get; private set; }

    protected override void Start()
    {
        try
        {
            matchThreeBoardIniatorSystem.Execute();
            BoardBuilt = true;
        }
        catch (Exception e)
        {
            // A half-built board is never played.
            Refuse(e);
        }
    }

    /// <summary>The turn loop runs every frame once the board stands.</summary>
    protected override void Update()
    {
        if (!BoardBuilt) return;
        try
        {
            matchThreeRunningSystem?.Execute();
        }
        catch (BoardBuildException e)
        {
            // A board that cannot be brought to a first move.
            BoardBuilt = false;
            Refuse(e);
        }
    }

    /// <summary>The level's refusal: logged, shown to the player, and the way back.</summary>
    private void Refuse(Exception e)
    {
        Refusal = MatchThreeScene.RefusalOf(e, loadData?.levelContentData?.levelName);
        World.Log.Error("[ZOR:Level] Level refused: " + Refusal);
        MatchThreeScene.ShowRefusal(GameObject.Scene, texts, loadData?.originScene ?? ZORConstants.Scenes.Productions.ENVIRONMENT);
    }
}

/// <summary>
/// Keeps the tiles inside the board: the tiles' layer is drawn clipped to the board's cells, so tiles that fall in
/// from above (refills, the bonus phase) come out from under its top edge instead of over the frame.
/// </summary>
public sealed class BoardClip : WorldDrawable
{
    [Inject] public MatchThreeBoard board = null!;

    private bool _begin;

    public static void Build(SceneBuildContext ctx)
    {
        var go = ctx.CreateObject("Board Clip");
        var opening = go.AddComponent<BoardClip>();
        opening._begin = true;
        opening.SortingLayerName = BoardTemplates.TILE_LAYER;
        opening.SortingOrder = int.MinValue;
        var closing = go.AddComponent<BoardClip>();
        closing._opening = opening;
        closing.SortingLayerName = BoardTemplates.TILE_LAYER;
        closing.SortingOrder = int.MaxValue;
    }

    // The closing half pops only what its opening half pushed: before the board is built, or once it is cleared at
    // the level's end, there is nothing to clip to.
    private BoardClip? _opening;
    private bool _pushed;

    /// <summary>The board's cells on the screen: from the first cell's corner to the last one's.</summary>
    public Rect ScreenArea(in WorldDrawContext c)
    {
        var first = board[0][0].Transform.Position;
        var last = board[board.Column - 1][board.Row - 1].Transform.Position;
        var a = c.ToScreen(new Vector2(first.X - 0.5f, first.Y + 0.5f));
        var b = c.ToScreen(new Vector2(last.X + 0.5f, last.Y - 0.5f));
        return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    public override void Draw(in WorldDrawContext c)
    {
        if (_begin)
        {
            _pushed = board.Column > 0 && board.Row > 0;
            if (_pushed) c.Backend.PushClip(ScreenArea(c));
        }
        else if (_opening is { _pushed: true })
        {
            _opening._pushed = false;
            c.Backend.PopClip();
        }
    }
}

/// <summary>The soft shadow and glow under the board's cells.</summary>
public sealed class BoardPanelView : WorldDrawable
{
    [Inject] public MatchThreeBoard board = null!;

    protected override void Awake()
    {
        SortingLayerName = "Background";
        SortingOrder = 5;
    }

    public override void Draw(in WorldDrawContext c)
    {
        if (board.Column == 0 || board.Row == 0) return;
        // The board's shape does not change while it is played: its shadow is painted once and kept.
        var scale = c.Scale;
        var first = board[0][0].Transform.Position;
        var topLeft = c.ToScreen(new Vector2(first.X - 0.5f, first.Y + 0.5f));
        var area = new Rect(topLeft.X, topLeft.Y, board.Column * scale, board.Row * scale);
        var margin = scale * 0.8f;
        LookCache.For(c.Backend).Draw(this, area, 1f, margin, 1f, (View: this, Scale: scale), static (b, r, s) => s.View.DrawShadows(b, r.Min, s.Scale));
    }

    /// <summary>One soft shadow under each run of cells of a row; <paramref name="corner"/> is where the board's top-left corner goes.</summary>
    private void DrawShadows(IRenderBackend b, Vector2 corner, float scale)
    {
        var origin = board[0][0].Transform.Position;
        for (var row = 0; row < board.Row; row++)
        {
            var col = 0;
            while (col < board.Column)
            {
                if (board[col][row].IsNone)
                {
                    col++;
                    continue;
                }
                var start = col;
                while (col < board.Column && !board[col][row].IsNone) col++;
                var first = board[start][row].Transform.Position;
                var last = board[col - 1][row].Transform.Position;
                // From the first cell's corner, in screen units, moved to where the picture is painted.
                var topLeft = corner + new Vector2(first.X - origin.X, origin.Y - first.Y) * scale;
                var rect = new Rect(topLeft.X, topLeft.Y, (last.X - first.X + 1f) * scale, scale);
                b.FillShadow(rect.Offset(0f, scale * 0.25f), scale * 0.3f, scale * 0.9f, new Color(6, 2, 24, 60));
            }
        }
    }
}
