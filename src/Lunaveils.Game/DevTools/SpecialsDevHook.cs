using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.Specials;

namespace Orvani.Lunaveils.DevTools;

/// <summary>
/// A developer's look at the specials, switched on by the environment variable LUNAVEILS_DEV_SPECIALS (its value: the
/// frames between making the specials and setting them off, 40 when it is not a number). Once the player may move,
/// it paints a line of four and an L of five on the board and resolves them, which makes a stripe and an area
/// special; it adds an upright stripe in the first stripe's column, and then sets the first stripe and the area
/// special off.
/// </summary>
public sealed class SpecialsDevHook : Component
{
    public const string VARIABLE = "LUNAVEILS_DEV_SPECIALS";

    [Inject] public GameController gameController = null!;
    [Inject] public SolutionCheckerSystem solutionChecker = null!;
    [Inject] public MatchThreeBoard board = null!;
    [Inject] public MatchThreeAssets assets = null!;
    [Inject] public LevelData levelData = null!;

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
            _made = 0;
            return;
        }
        if (++_made < delayFrames) return;
        _fired = true;
        var specials = new List<ExplosiveTile>();
        board.ExecuteActionOnAllTile(tile =>
        {
            if (tile is ExplosiveTile special && !(tile is StripeExplosiveTile { stripeDirection: StripeDirection.VERTICAL } && tile.row > 3)) specials.Add(special);
        });
        foreach (var special in specials)
        {
            special.immortal = false;
            special.Despawn(special.tileEntityData, selfOnly: false, force: false, disappear: true, NeighbourDirection.SELF, null);
        }
    }

    private void Make()
    {
        var kinds = levelData.RandomTilesList.Select(e => e.TileData).OfType<TileData>().Where(k => k.matchable).ToList();
        if (kinds.Count < 2) return;
        var line = kinds[0];
        var corner = kinds[1];
        for (var c = 1; c <= 4; c++) Paint(c, 1, line);
        for (var c = 1; c <= 3; c++) Paint(c, board.Row - 2, corner);
        Paint(1, board.Row - 3, corner);
        Paint(1, board.Row - 4, corner);
        // Break any other line the paint may have made with its neighbours.
        foreach (var (c, r) in new[] { (0, 1), (5, 1), (1, 0), (2, 0), (3, 0), (4, 0), (1, 2), (2, 2), (3, 2), (4, 2), (4, board.Row - 2), (0, board.Row - 2),
                     (2, board.Row - 3), (2, board.Row - 4), (1, board.Row - 5), (0, board.Row - 3), (0, board.Row - 4), (1, board.Row - 1), (2, board.Row - 1), (3, board.Row - 1) })
            Paint(c, r, kinds[(2 + c + r) % kinds.Count] is var k && (TileData.Equals(k, line) || TileData.Equals(k, corner)) ? kinds[^1] : kinds[(2 + c + r) % kinds.Count]);
        solutionChecker.CheckSolution(null, null, checkOnly: false);
        StripeExplosiveTile? stripe = null;
        board.ExecuteActionOnAllTile(tile => stripe ??= tile as StripeExplosiveTile);
        if (stripe is null || assets.GetExplosiveData(ExplosiveType.STRIPE) is not { } stripeAsset) return;
        if (board.GetTileOn(stripe.column, 5) is { IsExplosive: false } target && target.TurnToNewExplosive(stripeAsset, false) is StripeExplosiveTile upright)
            upright.SetDirection(StripeDirection.VERTICAL);
    }

    private void Paint(int column, int row, TileData kind)
    {
        if (board.GetTileOn(column, row) is { IsExplosive: false, HasDecoration: false } tile && tile.IsMatchable) tile.SetTileData(kind, false);
    }
}
