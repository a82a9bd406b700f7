namespace Orvani.Lunaveils.Board;

/// <summary>A board broke one of the rules that keep it from locking up; the message names the cell.</summary>
public sealed class BoardInvariantException(string message) : Exception(message);

/// <summary>
/// The rules a board keeps, checked where the world asks for self-checks (debug builds, tests): every hold on a cell's pull has an owner that
/// still runs and no cell waits for a tile that can no longer arrive (every frame), and when a turn closes on a settled
/// board every live tile lies in the cells it covers and nowhere else, every empty cell is numb and the counts of the
/// settled test agree with the cells. A broken rule throws <see cref="BoardInvariantException"/>.
/// </summary>
public sealed class BoardInvariants
{
    private readonly MatchThreeBoard board;
    private readonly BoardPool pool;
    private readonly BoardSharedState sharedState;
    private readonly global::Lunaveils.Engine.Scenes.Scene scene;
    private readonly List<Tile> _tiles = new();

    public BoardInvariants(MatchThreeBoard board, BoardPool pool, BoardSharedState sharedState, global::Lunaveils.Engine.Scenes.Scene scene,
        global::Lunaveils.Engine.DI.SignalBus signals)
    {
        this.board = board;
        this.pool = pool;
        this.sharedState = sharedState;
        this.scene = scene;
        // Every goal counted must have come with the board's event: the bus lives as long as the scene.
        if (scene.World.SelfChecks) board.StartGoalCheck(signals);
    }

    /// <summary>Whether the turn loop checks the rules: as the world's self-checks are set.</summary>
    public bool Enabled => scene.World.SelfChecks;

    /// <summary>The rules that hold in every frame.</summary>
    public void CheckHolds()
    {
        for (var c = 0; c < board.Column; c++)
        {
            var column = board[c];
            for (var r = 0; r < column.Count; r++)
            {
                var cell = column[r];
                if (cell.pullStack > 0 && cell.FindStaleHolder() is { } owner)
                    Fail(cell, $"is held by {owner}, which no longer runs");
                if (cell.targetTile is { } incoming && !ReferenceEquals(incoming, cell.tile) && (incoming.IsDestroyed || !incoming.GameObject.ActiveInHierarchy))
                    Fail(cell, $"waits for {incoming}, which has left the board");
            }
        }
        board.VerifyState();
        board.VerifyEvents();
    }

    /// <summary>The rules of a turn that closes on a settled board.</summary>
    public void CheckSettled()
    {
        var landed = 0;
        for (var c = 0; c < board.Column; c++)
        {
            var column = board[c];
            for (var r = 0; r < column.Count; r++)
            {
                var cell = column[r];
                if (cell.pullStack > 0) Fail(cell, $"is still held by {cell.DescribeHolders()}");
                if (cell.tile is not { } tile)
                {
                    if (!cell.isNumb && !cell.IsNone) Fail(cell, "is empty and waits for a pull that cannot come");
                    continue;
                }
                landed++;
                if (!ReferenceEquals(cell.targetTile, tile)) Fail(cell, $"holds {tile} but expects {cell.targetTile?.ToString() ?? "nothing"}");
                if (tile.IsDestroyed || !tile.GameObject.ActiveInHierarchy || !tile.IsAlive) Fail(cell, $"holds {tile}, which is no longer on the board");
                if (!Covers(tile, c, r)) Fail(cell, $"holds {tile}, which stands on ({tile.column}, {tile.row})");
            }
        }
        if (landed != pool.OnTiledTile)
            throw new BoardInvariantException($"Board rule broken: {landed} cells hold a landed tile but the board counts {pool.OnTiledTile}.");
        if (sharedState.activeExplosionRadii.Count > 0)
            throw new BoardInvariantException($"Board rule broken: {sharedState.activeExplosionRadii[0]} still runs on a settled board.");
        CheckEveryTileInItsCells();
    }

    /// <summary>Each live tile of the level lies in exactly the cells it covers.</summary>
    private void CheckEveryTileInItsCells()
    {
        _tiles.Clear();
        foreach (var root in scene.RootObjects) root.GetComponentsInChildren(_tiles);
        foreach (var tile in _tiles)
        {
            if (!tile.IsAlive || tile.IsDestroyed) continue;
            var width = Math.Max(1, tile.entityBehaviourData.width);
            var height = Math.Max(1, tile.entityBehaviourData.height);
            for (var x = tile.column; x < tile.column + width; x++)
            {
                for (var y = tile.row; y < tile.row + height; y++)
                {
                    if (board.GetGrid(x, y) is not { } cell || !ReferenceEquals(cell.tile, tile))
                        throw new BoardInvariantException($"Board rule broken: the live {tile} lies in no cell at ({x}, {y}).");
                }
            }
        }
        _tiles.Clear();
    }

    private static bool Covers(Tile tile, int c, int r)
        => c >= tile.column && c < tile.column + Math.Max(1, tile.entityBehaviourData.width)
           && r >= tile.row && r < tile.row + Math.Max(1, tile.entityBehaviourData.height);

    private static void Fail(GridTile cell, string what) => throw new BoardInvariantException($"Board rule broken: {cell} {what}.");
}
