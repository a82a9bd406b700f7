using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Scenes;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.Specials;

namespace Orvani.Lunaveils.DevTools;

/// <summary>
/// A developer's look at the specials, switched on by the environment variable LUNAVEILS_DEV_SPECIALS (its value: the
/// frames between making the specials and setting them off, 40 when it is not a number). Once the player may move,
/// it paints the board without matches, paints a line of four and an L of five in two colours of their own and
/// resolves them, which makes a stripe and an area special; it adds a stripe in the first stripe's column, and then
/// sets the first stripe and the area special off.
/// </summary>
public sealed class SpecialsDevHook : Component
{
    public const string VARIABLE = "LUNAVEILS_DEV_SPECIALS";

    [Inject] public GameController gameController = null!;
    [Inject] public SolutionCheckerSystem solutionChecker = null!;
    [Inject] public MatchThreeBoard board = null!;
    [Inject] public MatchThreeAssets assets = null!;
    [Inject] public LevelData levelData = null!;
    [Inject] public TileDataCenter registry = null!;
    [Inject] public BoardPool boardPool = null!;

    private int _made = -1;
    private bool _fired;

    public int delayFrames { get; set; } = 40;

    /// <summary>The frames to wait when the variable is set; none when it is not.</summary>
    public static int? FromEnvironment()
    {
        var value = Environment.GetEnvironmentVariable(VARIABLE);
        if (string.IsNullOrEmpty(value)) return null;
        return int.TryParse(value, out var frames) && frames >= 0 ? frames : 40;
    }

    protected override void Update()
    {
        if (_fired) return;
        if (_made < 0)
        {
            if (gameController.currentGameState != GameState.ON_PLAYER_CHOOSE || board.Column < 6 || board.Row < 6) return;
            Make();
            World.Log.Info($"[ZOR:Dev] Specials made at frame {Time.FrameCount}");
            _made = 0;
            return;
        }
        // The specials go off on a settled board, as after a player's move.
        if (++_made < delayFrames || !boardPool.IsSettled || gameController.currentGameState != GameState.ON_PLAYER_CHOOSE) return;
        _fired = true;
        World.Log.Info($"[ZOR:Dev] Specials set off at frame {Time.FrameCount}");
        var specials = new List<ExplosiveTile>();
        // The upright stripe lower down waits for the first stripe's line to turn it.
        board.ExecuteActionOnAllTile(tile =>
        {
            if (tile is ExplosiveTile special && !(tile is StripeExplosiveTile && tile.row > 2)) specials.Add(special);
        });
        foreach (var special in specials)
        {
            special.immortal = false;
            special.Despawn(special.tileEntityData, selfOnly: false, force: false, disappear: true, NeighbourDirection.SELF, null);
        }
    }

    [Inject] public SignalBus signals = null!;

    private IDisposable? _endTurn;

    protected override void Start() => _endTurn = signals.Subscribe<EndTurnSignal>(() => World.Log.Info($"[ZOR:Dev] Turn ended at frame {Time.FrameCount}"));

    protected override void OnDestroy() => _endTurn?.Dispose();

    private void Make()
    {
        var kinds = levelData.RandomTilesList.Select(e => e.TileData).OfType<TileData>().Where(k => k.matchable).Distinct().ToList();
        if (kinds.Count < 3 || registry.GetData<TileData>("TilePurple") is not { } line || registry.GetData<TileData>("TileOrange") is not { } corner) return;
        // A pattern without matches, then the two shapes in colours the pattern does not use.
        board.ExecuteActionOnAllTile(tile => Paint(tile.column, tile.row, kinds[(tile.column + 2 * tile.row) % kinds.Count]));
        for (var c = 1; c <= 4; c++) Paint(c, 1, line);
        Paint(board.Column - 2, board.Row - 4, corner);
        Paint(board.Column - 2, board.Row - 3, corner);
        for (var c = board.Column - 4; c <= board.Column - 2; c++) Paint(c, board.Row - 2, corner);
        solutionChecker.CheckSolution(null, null, checkOnly: false);
        StripeExplosiveTile? stripe = null;
        board.ExecuteActionOnAllTile(tile => stripe ??= tile as StripeExplosiveTile);
        if (stripe is null || assets.GetExplosiveData(ExplosiveType.STRIPE) is not { } stripeAsset) return;
        if (board.GetTileOn(stripe.column, board.Row - 3) is not { IsExplosive: false } target) return;
        target.DespawnTileOnly();
        if (target.TurnToNewExplosive(stripeAsset, false) is StripeExplosiveTile upright) upright.SetDirection(StripeDirection.VERTICAL);
    }

    private void Paint(int column, int row, TileData kind)
    {
        if (board.GetTileOn(column, row) is { IsExplosive: false, HasDecoration: false } tile && tile.IsMatchable) tile.SetTileData(kind, false);
    }
}

/// <summary>Puts the developer's look at the specials into a level scene when <see cref="SpecialsDevHook.VARIABLE"/> asks for it.</summary>
public sealed class SpecialsDevHookInstaller : Installer
{
    public override void InstallBindings(Binder binder) => binder.BindInterfacesTo<Starter>();

    private sealed class Starter(Scene scene, Resolver scope) : IInitializable
    {
        public void Initialize()
        {
            if (SpecialsDevHook.FromEnvironment() is not { } frames) return;
            var hook = scene.CreateObject("Specials Dev Hook").AddComponent<SpecialsDevHook>();
            hook.delayFrames = frames;
            Injector.Inject(hook, scope);
        }
    }
}
