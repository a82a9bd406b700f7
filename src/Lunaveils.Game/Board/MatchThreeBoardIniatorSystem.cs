/*
 * Builds the playable board from a level's data in the fixed sequence run by ExecuteSystem. Cells
 * come first, since decorations, borders and tiles attach to them or read them, and pools are set
 * up before the tiles are spawned. GenerateSolvableInit then redraws or swaps random tiles, and
 * the end-of-turn registry is filled from the result. The steps share the level's cell table, the
 * live grid and the board pool's counts and lists. A template or tile kind that cannot be used
 * raises BoardBuildException and ends the build before BoardBuilt, while an unsolvable start is
 * only logged.
 */
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Randomness;
using Lunaveils.Engine.Scenes;
using Lunaveils.Match3;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Board;

/// <summary>A level whose board cannot be built, with the level and the cell named.</summary>
public sealed class BoardBuildException(string levelName, string where, string problem)
    : Exception($"Level '{levelName}': {where}: {problem}")
{
    public string LevelName { get; } = levelName;
    public string Where { get; } = where;
}

/// <summary>
/// Turns the level's data into the live board once, when the level starts: cells with their decorations and
/// borders, the tile pools, tiles drawn so that the start holds no match, the special entities, a start position
/// with at least one move, and the registry of end-of-turn actors.
/// </summary>
public sealed class MatchThreeBoardIniatorSystem : BaseSystem
{
    private const int SolvablePasses = 10;
    /// <summary>
    /// Swaps attempted in each pass that finds no move, so at most 10 x 3 = 30 in one build.
    /// </summary>
    private const int MagicSwapTries = 3;

    private readonly World _world;
    private readonly Scene _scene;
    private readonly LevelData _newLevelData;
    private readonly MatchThreeAssets _matchThreeAsset;
    private readonly MatchThreeSetting _matchThreeSetting;
    private readonly MatchThreeBoard _grids;
    private readonly BoardPool _boardPool;
    private readonly BoardBlockers _blockers;
    private readonly BoardSharedState _sharedState;
    private readonly MatchThreeBoardBorderIniatorSystem _borderIniator;
    private readonly IMatchFinder _solutionChecker;
    private readonly IMagicSwap _reshuffleSystem;
    private readonly TileSpawnerSystem _tileSpawnerSystem;
    private readonly IRandom _random;
    private readonly ILogger _log;
    /// <summary>
    /// Scratch list: CollectExclusions refills it for each random cell, and the draw in InitTile
    /// reads it straight afterwards.
    /// </summary>
    private readonly List<TileData?> _excluded = new();
    /// <summary>
    /// Runs parallel to _candidatePatterns: the same index in both belongs to the same tile, so
    /// entries are added and removed in pairs.
    /// </summary>
    private readonly List<Tile> _candidateTiles = new();
    private readonly List<SwapTilePairList> _candidatePatterns = new();

    public MatchThreeBoardIniatorSystem(World world, Scene scene, LevelData levelData, MatchThreeAssets assets, MatchThreeSetting setting,
        MatchThreeBoard grids, BoardPool boardPool, BoardBlockers blockers, BoardSharedState sharedState,
        MatchThreeBoardBorderIniatorSystem borderIniator, IMatchFinder solutionChecker, IMagicSwap reshuffleSystem,
        TileSpawnerSystem tileSpawnerSystem, IRandom random, ILogger log)
    {
        _world = world;
        _scene = scene;
        _newLevelData = levelData;
        _matchThreeAsset = assets;
        _matchThreeSetting = setting;
        _grids = grids;
        _boardPool = boardPool;
        _blockers = blockers;
        _sharedState = sharedState;
        _borderIniator = borderIniator;
        _solutionChecker = solutionChecker;
        _reshuffleSystem = reshuffleSystem;
        _tileSpawnerSystem = tileSpawnerSystem;
        _random = random;
        _log = log;
    }

    /// <summary>
    /// Null until ExecuteSystem finds or creates the container. InitGrids parents every cell under
    /// it, so that method depends on this being set first.
    /// </summary>
    public GameObject? gridContainer { get; private set; }
    public GameObject? specialContainer { get; private set; }

    /// <summary>Runs when the board is built, after every step of building.</summary>
    public event Action? BoardBuilt;

    /// <exception cref="BoardBuildException">A random cell has no kind left to draw.</exception>
    protected override void ExecuteSystem()
    {
        gridContainer = _scene.Find(BoardIds.GRID_CONTAINER) ?? _scene.CreateObject(BoardIds.GRID_CONTAINER);
        _sharedState.Reset();
        _blockers.Reset(_newLevelData.Column, _newLevelData.Row);
        InitGrids();
        InitGridDecorators();
        _borderIniator.Execute();
        InitPoolTile();
        InitTiles();
        InitSpecials();
        GenerateSolvableInit();
        // Runs after InitSpecials, whose list it reads, and after the solvable pass, so that it
        // registers the tiles the start position ends up with.
        InitSpecialEndTurn();
        BoardBuilt?.Invoke();
    }

    /// <summary>
    /// Indexed column first, like the grid. The null warning is suppressed, so the level's table
    /// must be present before any build step runs.
    /// </summary>
    private TileProperties[][] Cells => _newLevelData.TilePropertiesArray!;

    private Context Scope => _scene.Context!;

    public void InitGrids()
    {
        _grids.Clear();
        for (var c = 0; c < _newLevelData.Column; c++)
        {
            var column = new List<GridTile>(_newLevelData.Row);
            // The column joins the board while still empty and is filled through this same list
            // below, so AddColumn has to keep the reference rather than copy it.
            _grids.AddColumn(column);
            for (var r = 0; r < _newLevelData.Row; r++)
            {
                var record = Cells[c][r].GridEntityData!;
                var kind = record.GridData!;
                // A kind without its own prefab falls back to the shared cell template.
                var go = _world.Templates.Instantiate(kind.dataPrefab ?? BoardTemplates.CELL, gridContainer!, Scope);
                var cell = go.GetComponent<GridTile>() ?? throw new BoardBuildException(_newLevelData.LevelName, Where(c, r), $"the template of '{kind.dataName}' is not a cell");
                if (Cells[c][r].IsSpawner) _boardPool.SetSpawnerOnGrid<TileSpawner>(cell);
                cell.SetEntityData(record);
                cell.SetCoordinate(c, r);
                cell.SetGridData(kind);
                column.Add(cell);
            }
        }
        _grids.SelfChecks = _world.SelfChecks;
        _grids.Clock = _world.Time;
        _grids.SizeWorkingLists();
    }

    public void InitGridDecorators()
    {
        for (var c = 0; c < _grids.Column; c++)
        {
            for (var r = 0; r < _grids.Row; r++)
            {
                var cell = _grids[c][r];
                foreach (var record in Cells[c][r].GridDecorationDatas)
                {
                    var go = _world.Templates.Instantiate(record.entityData?.dataPrefab ?? BoardTemplates.GRID_DECORATION, cell.GameObject, Scope);
                    var decoration = go.GetComponent<GridDecoration>()
                                     ?? throw new BoardBuildException(_newLevelData.LevelName, Where(c, r), $"the template of '{record.EntityDataName}' is not a grid decoration");
                    decoration.SetGrid(cell);
                    decoration.SetGridDecorationEntityData(record);
                    cell.AddGridDecoration(decoration);
                }
            }
        }
    }

    /// <summary>A pool for every random kind's template, then for every special's, each with the pool manager's settings.</summary>
    public void InitPoolTile()
    {
        // Only random kinds and explosives are given pools here; a kind that appears just as a
        // fixed tile gets none from this method. InitTile stops the build if the pool hands back
        // nothing.
        var pools = _tileSpawnerSystem.TilePool;
        foreach (var entry in _newLevelData.RandomTilesList)
        {
            if (entry.TileData is { } kind) pools.AddNewPool(_tileSpawnerSystem.TemplateOf(kind), pools.poolInitialSize, pools.poolExpandMethod);
        }
        foreach (var special in _matchThreeAsset.explosives) pools.AddNewPool(_tileSpawnerSystem.TemplateOf(special), pools.poolInitialSize, pools.poolExpandMethod);
    }

    /// <summary>The first fill: fixed tiles as the level places them, random ones drawn so that no line or square forms.</summary>
    public void InitTiles()
    {
        // The fill only ever adds to this count, so without the reset a second build would start
        // from the first one's total.
        _boardPool.expectedTileCount = 0;
        _boardPool.ResetTileCount();
        // Columns run left to right and rows from 0 downwards. CollectExclusions relies on this
        // order: tiles to the left and above are already placed, while the cells to the right and
        // below are judged from the level data.
        for (var c = 0; c < _newLevelData.Column; c++)
        {
            for (var r = 0; r < _newLevelData.Row; r++) InitTile(c, r);
        }
        // Waits for the complete fill because it counts from the tiles lying in the cells.
        CountLimitTile();
    }

    /// <summary>
    /// Fills one cell according to its record: a none kind gives a bare tile or no tile, a random
    /// cell draws its kind, and any other cell takes the recorded kind. The none test comes first,
    /// so a none cell that is also marked random is not drawn.
    /// </summary>
    private void InitTile(int c, int r)
    {
        var p = Cells[c][r];
        var rec = p.TileEntityData!;
        var kind = rec.TileData;
        var decorations = p.TileDecorationDatas;
        var cell = _grids[c][r];
        if (TileData.Equals(kind, _matchThreeAsset.noneTileData))
        {
            // Decorations need a tile to sit on, so a none cell that has them receives a tile of
            // the none kind, which also counts towards the expected total.
            if (decorations.Count > 0)
            {
                var none = _tileSpawnerSystem.TilePool.SpawnObject(_matchThreeAsset.tilePrefab, cell.Transform.Position)?.GetComponent<Tile>()
                           ?? throw new BoardBuildException(_newLevelData.LevelName, Where(c, r), "the plain tile template cannot be pooled");
                none.InitBool();
                none.SetTileEntityData(rec, false);
                none.SetTileData(_matchThreeAsset.noneTileData, false);
                _boardPool.expectedTileCount++;
                none.SetCoordinate(c, r, warp: true, assignGrid: true);
                cell.SetTile(none);
                cell.AssignTile(none);
                AddDecorations(none, decorations);
            }
            else if (!cell.HasTile())
            {
                // Skipped when a larger tile from an earlier cell already covers this one. A 2 by
                // 2 tile at column 3, row 4 also fills (3, 5), (4, 4) and (4, 5), which are all
                // visited later.
                cell.SetNumb(true, init: true);
            }
            return;
        }
        if (p.IsRandom)
        {
            CollectExclusions(c, r);
            kind = _newLevelData.GetRandomTileData(_random, init: true, _excluded, isWin: false, includeNotMatchable: true)
                   ?? throw new BoardBuildException(_newLevelData.LevelName, Where(c, r),
                       "no random tile kind is left for this random cell (every kind is excluded by its neighbours or has a limit)");
        }
        if (kind is null) throw new BoardBuildException(_newLevelData.LevelName, Where(c, r), "the cell's tile names no tile kind");

        var recordType = LevelRecordTypes.Find(kind.desiredEntityClass);
        // A drawn kind may need another record class than the one stored for the cell. The stored
        // record is kept only if its type matches exactly; otherwise a new one is made, and its
        // width and height then set the area covered below.
        var record = rec.GetType() == recordType ? rec : LevelRecordTypes.CreateForTileKind(kind);
        var tile = _tileSpawnerSystem.TilePool.SpawnObject(_tileSpawnerSystem.TemplateOf(kind), cell.Transform.Position)?.GetComponent<Tile>()
                   ?? throw new BoardBuildException(_newLevelData.LevelName, Where(c, r), $"the template of '{kind.dataName}' is not a poolable tile");
        tile.InitBool();
        tile.SetTileEntityData(record, false);
        tile.SetTileData(kind, false);
        tile.SetCoordinate(c, r, warp: true, assignGrid: true);
        // The tile's own cell is the top left of its area. Every covered cell refers to the same
        // tile and adds one to the expected count, so a 2 by 2 tile adds 4, and positions without
        // a cell are skipped. The other covered cells must be recorded as none without
        // decorations, or their own turn puts another tile there.
        for (var x = c; x < c + record.width; x++)
        {
            for (var y = r; y < r + record.height; y++)
            {
                if (_grids.GetGrid(x, y) is not { } covered) continue;
                covered.SetTile(tile);
                covered.AssignTile(tile);
                _boardPool.expectedTileCount++;
            }
        }
        AddDecorations(tile, decorations);
    }

    private void AddDecorations(Tile tile, List<TileDecorationEntityData> decorations)
    {
        foreach (var record in decorations)
        {
            var go = _world.Templates.Instantiate(record.entityData?.dataPrefab ?? BoardTemplates.TILE_DECORATION, tile.GameObject, Scope);
            var decoration = go.GetComponent<TileDecoration>()
                             ?? throw new BoardBuildException(_newLevelData.LevelName, Where(tile.column, tile.row), $"the template of '{record.EntityDataName}' is not a tile decoration");
            tile.AddDecoration(decoration, record);
        }
    }

    /// <summary>Kinds a random cell must not take: two equal placed tiles to its left or above, two equal fixed cells to its right or below, or three of a square.</summary>
    private void CollectExclusions(int c, int r)
    {
        _excluded.Clear();
        var columns = _newLevelData.Column;
        var rows = _newLevelData.Row;
        // For the cell at column 4, equal tiles in columns 2 and 3 of its row exclude their kind,
        // since a third would complete a line. The bound keeps c - 2 from going below 0.
        if (c >= 2 && SameTiles(_grids[c - 2][r].tile, _grids[c - 1][r].tile)) _excluded.Add(_grids[c - 1][r].tile!.tileData);
        if (r >= 2 && SameTiles(_grids[c][r - 2].tile, _grids[c][r - 1].tile)) _excluded.Add(_grids[c][r - 1].tile!.tileData);
        // On this side only fixed cells count, because a random one has not been drawn yet.
        // Matches that these tests do not foresee are left for GenerateSolvableInit to redraw.
        if (c < columns - 2 && SameFixed(Cells[c + 2][r], Cells[c + 1][r])) _excluded.Add(Cells[c + 1][r].TileData);
        if (r < rows - 2 && SameFixed(Cells[c][r + 2], Cells[c][r + 1])) _excluded.Add(Cells[c][r + 1].TileData);
        if (c >= 2 && r >= 2)
        {
            var left = _grids[c - 1][r].tile;
            var up = _grids[c][r - 1].tile;
            var corner = _grids[c - 1][r - 1].tile;
            // With left, upper and diagonal neighbours equal, a fourth tile of that kind here
            // would close a square.
            if (SameTiles(left, up) && SameTiles(left, corner)) _excluded.Add(left!.tileData);
        }
        if (c < columns - 2 && r < rows - 2)
        {
            var right = Cells[c + 1][r];
            var down = Cells[c][r + 1];
            var corner = Cells[c + 1][r + 1];
            if (SameFixed(right, down) && SameFixed(right, corner)) _excluded.Add(right.TileData);
        }
    }

    /// <summary>
    /// Two missing tiles do not count as the same; the null-forgiving reads in CollectExclusions
    /// depend on that.
    /// </summary>
    private static bool SameTiles(Tile? a, Tile? b) => a is not null && b is not null && TileData.Equals(a.tileData, b.tileData);

    private static bool SameFixed(TileProperties a, TileProperties b) => !a.IsRandom && !b.IsRandom && TileData.Equals(a.TileData, b.TileData);

    /// <summary>Counts every landed tile of a limited kind, once per cell it covers.</summary>
    public void CountLimitTile()
    {
        _grids.ExecuteActionOnAllGrid(cell =>
        {
            if (cell.tile is { } tile) _boardPool.AddTileOnBoardCount(tile.tileEntityData?.TileData, 1);
        });
    }

    public void InitSpecials()
    {
        var specials = new List<EntityBehaviour>();
        // The pool receives the list before it is filled, and InitSpecialEndTurn later reads the
        // entities back through the pool, so this must stay the same list object. A level without
        // special entities leaves it empty.
        _boardPool.SetSpecialTiles(specials);
        specialContainer = _scene.CreateObject(BoardIds.SPECIAL_CONTAINER);
        foreach (var record in _newLevelData.specialEntities ?? [])
        {
            var go = _world.Templates.Instantiate(record.entityData?.dataPrefab ?? BoardTemplates.SPECIAL_ENTITY, specialContainer, Scope);
            var entity = go.GetComponent<EntityBehaviour>()
                         ?? throw new BoardBuildException(_newLevelData.LevelName, $"special entity '{record.EntityDataName}' at (column {record.col}, row {record.row})", "its template is not a board entity");
            entity.SetEntityData(record);
            specials.Add(entity);
        }
    }

    /// <summary>Whether the start position offers a move for the level's mechanic.</summary>
    public bool HasMove()
        => _matchThreeSetting.mechanicType == MechanicType.FLIP ? _solutionChecker.GetBestTile() is not null : _solutionChecker.GetBestSwapTile(false) is not null;

    /// <summary>Re-draws matched random tiles and plants moves until the start holds no match and at least one move, at most 10 passes.</summary>
    public void GenerateSolvableInit()
    {
        var matches = _solutionChecker.GetAllMatch();
        var hasMove = HasMove();
        if (matches.Count == 0 && hasMove) return;
        // Gathered before the loop because a start with no matches skips the redraw below, yet
        // still needs candidates for the swaps.
        CollectReshuffleCandidates();
        // Each pass redraws matched tiles, plants swaps if no move exists, and then measures both
        // conditions again, since either change can create a match or remove a move. The result of
        // the last pass is judged only after the loop.
        for (var pass = 0; pass < SolvablePasses; pass++)
        {
            if (hasMove && matches.Count == 0) return;
            if (matches.Count > 0)
            {
                _log.Info("ReInit Tiles Has Match");
                foreach (var match in matches)
                {
                    // Leaves two tiles of the match unchanged: a match of 3 allows 1 redraw, a
                    // match of 5 allows 3.
                    var budget = match.Count - 2;
                    foreach (var tile in match)
                    {
                        if (budget <= 0) break;
                        // A fixed tile is passed over without spending budget, so a later random
                        // tile in the match can be used instead. A match made only of fixed tiles
                        // stays as it is.
                        if (!IsRandomCell(tile)) continue;
                        // Excluding the present kind keeps the draw from returning it. The new
                        // kind can still line up with other neighbours, which the check at the end
                        // of the pass picks up.
                        tile.ReRandomTileData(init: true, [tile.tileData], isWin: false, includeNotMatchable: false);
                        budget--;
                    }
                }
                // The redraw changed kinds, so patterns gathered earlier may no longer fit the
                // board.
                CollectReshuffleCandidates();
            }
            hasMove = HasMove();
            if (!hasMove)
            {
                _log.Info("ReInit Tiles No Solution");
                // The tries do not stop at the first success, so one pass can plant up to three
                // swaps. A result of -1 leaves both lists untouched for the next try.
                for (var i = 0; i < MagicSwapTries; i++)
                {
                    var index = _reshuffleSystem.ReshuffleMagicSwap(_candidateTiles, _candidatePatterns);
                    if (index == -1) continue;
                    // Both lists are cut at the same index to stay parallel, and the used
                    // candidate is not offered again.
                    _candidateTiles.RemoveAt(index);
                    _candidatePatterns.RemoveAt(index);
                }
            }
            hasMove = HasMove();
            matches = _solutionChecker.GetAllMatch();
        }
        // A last pass that succeeded also arrives here and logs nothing. On failure the board
        // keeps its current tiles and the build goes on.
        if (matches.Count > 0 || !hasMove) _log.Error("ZOR ERROR : Reinit Failed. Level Not Valid. No Solution");
    }

    /// <summary>
    /// The Contains test must come first, because it keeps coordinates outside the board from
    /// indexing the level's table. For a tile that spans several cells, the tile's own coordinate
    /// decides.
    /// </summary>
    private bool IsRandomCell(Tile tile) => _grids.Contains(tile.column, tile.row) && Cells[tile.column][tile.row].IsRandom;

    private void CollectReshuffleCandidates()
    {
        _candidateTiles.Clear();
        _candidatePatterns.Clear();
        _grids.ExecuteActionOnAllGrid(cell =>
        {
            // Returning leaves only the callback for this cell; the walk continues with the next
            // one.
            if (!Cells[cell.column][cell.row].IsRandom || cell.tile is not { } tile) return;
            var pattern = tile.HasReshuffleSwap();
            if (pattern is null) return;
            foreach (var pair in pattern)
            {
                // A single pair whose tile1 is not on a random cell rejects the whole pattern,
                // however many other pairs pass.
                if (!IsRandomCell(pair.tile1)) return;
            }
            _candidateTiles.Add(tile);
            _candidatePatterns.Add(pattern);
        });
    }

    /// <summary>Registers every cell, tile, decoration and special entity that acts at the end of a turn, each once.</summary>
    public void InitSpecialEndTurn()
    {
        _boardPool.ResetSpecialEndTurns();
        // A tile spanning several cells is met once per covered cell, so registering each actor
        // once depends on AddSpecialEndTurn ignoring repeats.
        _grids.ExecuteActionOnAllGrid(cell =>
        {
            if (cell is ISpecialEndTurn cellActor) _boardPool.AddSpecialEndTurn(cellActor);
            if (cell.tile is { } tile)
            {
                if (tile is ISpecialEndTurn tileActor) _boardPool.AddSpecialEndTurn(tileActor);
                foreach (var decoration in tile.tileDecorations)
                {
                    if (decoration is ISpecialEndTurn decorationActor) _boardPool.AddSpecialEndTurn(decorationActor);
                }
            }
            foreach (var decoration in cell.gridDecorationList)
            {
                if (decoration is ISpecialEndTurn decorationActor) _boardPool.AddSpecialEndTurn(decorationActor);
            }
        });
        // Special entities are not reached through the cells, so they are taken from the list that
        // InitSpecials filled.
        foreach (var special in _boardPool.specialTiles)
        {
            if (special is ISpecialEndTurn actor) _boardPool.AddSpecialEndTurn(actor);
        }
    }

    /// <summary>
    /// Names the cell in exception messages with zero-based indices: Where(3, 0) gives "cell
    /// (column 3, row 0)".
    /// </summary>
    private static string Where(int c, int r) => $"cell (column {c}, row {r})";
}
