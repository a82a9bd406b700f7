using Lunaveils.Match3;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Specials;

namespace Orvani.Lunaveils.Level;

/// <summary>
/// Finds the board's matches, merging touching ones into groups, resolves them (matched tiles are removed and large
/// matches make specials; a move with specials fires them) and answers whether a move exists.
/// </summary>
public sealed class SolutionCheckerSystem : BaseSystem, IMatchFinder, IPendingSpecials, ISpecialSwaps
{
    private readonly MatchThreeBoard _grids;
    private readonly Lazy<MatchThreeRunningSystem> _runningSystem;
    private readonly Lazy<SmartBombController> _smartBombController;
    private readonly BoardSharedState _sharedState;
    private readonly Lazy<MatchPoolAudioControlSystem> _matchPoolAudio;
    private readonly SolutionSearch _search = new();
    private readonly FlipSearch _flipSearch = new();
    private MatchScanner _scanner => _search.Scanner;
    private int _noneKind = -1;
    private Tile?[] _tiles = [];

    public SolutionCheckerSystem(MatchThreeBoard grids, Lazy<MatchPoolAudioControlSystem> matchPoolAudio, Lazy<MatchThreeRunningSystem> runningSystem,
        Lazy<SmartBombController> smartBombController, BoardSharedState sharedState)
    {
        _grids = grids;
        _matchPoolAudio = matchPoolAudio;
        _runningSystem = runningSystem;
        _smartBombController = smartBombController;
        _sharedState = sharedState;
        grids.onExplosiveDespawned = () => solutionHasExplosion = true;
    }

    /// <summary>The current resolution involved a special.</summary>
    public bool solutionHasExplosion { get; set; }

    /// <summary>Specials owed by matches found while a special fired by a plain swap; made by <see cref="RecreatePendingSmartBomb"/>.</summary>
    public List<SmartBomb> pendingSmartBombList { get; } = new();

    public MatchScanner Scanner => _scanner;

    protected override void ExecuteSystem()
    {
    }

    /// <summary>Copies the landed tiles into the scanner; nothing is allocated once the buffers fit the board.</summary>
    public void TakeSnapshot()
    {
        var columns = _grids.Column;
        var rows = _grids.Row;
        _search.Reset(columns, rows);
        if (_tiles.Length < columns * rows)
        {
            _tiles = new Tile?[columns * rows];
            ReserveGroups(columns, rows);
            _smartBombController.Value.Reserve(columns, rows);
        }
        for (var c = 0; c < columns; c++)
        {
            var column = _grids[c];
            for (var r = 0; r < rows; r++)
            {
                var cell = column[r];
                var tile = cell.tile;
                _tiles[c * rows + r] = tile;
                if (tile is null) continue;
                // The kind is read once; a tile's own properties would read it again for every question.
                var kind = tile.tileData;
                var special = tile is ExplosiveTile || kind is ExplosiveData;
                var decorated = tile.HasDecoration;
                if (special) _search.AddSpecial(c * rows + r, decorated);
                if (cell.IsNone) continue;
                if (special && kind is { immortal: false }) tile.immortal = false;
                var own = kind?.ScanKind ?? -1;
                if (_noneKind < 0) _noneKind = tile.tileInjectContainer._asset.noneTileData.ScanKind;
                var matchable = kind is { matchable: true } && own != _noneKind && !(decorated && tile.IsTileHidden);
                var interactable = decorated ? tile.IsInteractable : kind is { interactable: true };
                _scanner.SetCell(c, r, matchable ? own : -1, own, interactable, !decorated);
            }
        }
    }

    /// <summary>The tile the last snapshot saw on a cell index.</summary>
    public Tile? TileAt(int index) => _tiles[index];

    /// <summary>Every match on the board, touching and crossing matches in one group, in column order.</summary>
    public SolutionList GetAllMatch()
    {
        solutionHasExplosion = false;
        TakeSnapshot();
        var count = _scanner.Scan();
        // The turn loop scans every settled frame: it hands its list back, so those scans allocate nothing.
        var list = _spareLists.Count > 0 ? _spareLists.Pop() : new SolutionList();
        for (var g = 0; g < count; g++)
        {
            var group = _scanner.Group(g);
            var solution = _spareSolutions.Count > 0 ? _spareSolutions.Pop() : new Solution();
            for (var k = 0; k < group.Count; k++) solution.Add(_tiles[group[k]]!);
            list.Add(solution);
        }
        return list;
    }

    // A stack, not one slot: a swap of two specials resolves a scan while the scan of its own move is still held.
    private readonly Stack<SolutionList> _spareLists = new();
    private readonly Stack<Solution> _spareSolutions = new();

    // Kept, so a clown that makes owed specials in play makes no list for them.
    private readonly List<ExplosiveTile> _madeOwed = new();

    /// <summary>
    /// Groups for as many matches as the board can hold at once (each takes three cells), each with room for a row and
    /// a column: a cascade with more matches than any before it makes none in play.
    /// </summary>
    private void ReserveGroups(int columns, int rows)
    {
        var groups = columns * rows / 3;
        while (_spareLists.Count < 2) _spareLists.Push(new SolutionList());
        foreach (var list in _spareLists) list.EnsureCapacity(groups);
        for (var i = _spareSolutions.Count; i < groups; i++) _spareSolutions.Push(new Solution(columns + rows));
        // An owed special took a match of at least four cells.
        _madeOwed.EnsureCapacity(columns * rows / 4);
    }

    /// <summary>Takes back a list of <see cref="GetAllMatch"/> that nothing holds any more.</summary>
    private void GiveBack(SolutionList list)
    {
        foreach (var solution in list)
        {
            solution.Clear();
            _spareSolutions.Push(solution);
        }
        list.Clear();
        _spareLists.Push(list);
    }

    /// <summary>Scans the board into the scanner's groups without building lists; the number of groups.</summary>
    public int ScanBoard()
    {
        TakeSnapshot();
        return _scanner.Scan();
    }

    /// <summary>Whether a match stands on the board (a scan that builds no groups).</summary>
    public bool HasMatch()
    {
        TakeSnapshot();
        return _scanner.HasMatch();
    }

    /// <summary>
    /// Resolves a move or a cascade step: one moved special fires with its partner when it needs no colour; two moved
    /// specials fire together; otherwise every match found is removed. True when something resolved.
    /// </summary>
    public bool CheckSolution(IReadOnlyList<Tile>? explosiveTiles, IReadOnlyList<Tile>? pickedTiles, bool checkOnly)
    {
        var solutions = GetAllMatch();
        var moved = explosiveTiles?.Count ?? 0;
        var first = moved > 0 ? explosiveTiles![0] : null;
        // Only a special of a kind that needs no colour fires by itself.
        var needsColour = first?.tileData is not ExplosiveData { requireColor: false };
        var partnerMatchable = pickedTiles is { Count: > 0 } && pickedTiles[0].IsMatchable;
        var resolution = SolutionSearch.Resolve(moved, needsColour, partnerMatchable);
        if (resolution == MoveResolution.FireCombo)
        {
            if (!checkOnly) ExecuteExplosiveCombo(explosiveTiles![0], explosiveTiles[1]);
            GiveBack(solutions);
            return true;
        }
        if (resolution == MoveResolution.FireSpecial)
        {
            if (!checkOnly)
                first!.Despawn(first.tileEntityData, selfOnly: false, force: false, disappear: true, NeighbourDirection.SELF, pickedTiles![0]);
            solutionHasExplosion = true;
        }
        var validExplosive = resolution == MoveResolution.FireSpecial;
        EvaluateSolutionList(solutions, validExplosive, pickedTiles, checkOnly);
        var found = SolutionSearch.Resolved(resolution, solutions.Count);
        GiveBack(solutions);
        return found;
    }

    /// <summary>
    /// Removes the groups' tiles and makes the specials they earn; without an explosion the board is handed back to
    /// the turn loop at once (an explosion hands it back when the last one ends). The step sounds once: a special made
    /// outranks a plain match, and an explosion leaves the sound to the explosion.
    /// </summary>
    public void EvaluateSolutionList(SolutionList solList, bool validExplosive, IReadOnlyList<Tile>? pickedTiles, bool checkOnly)
    {
        if (checkOnly) return;
        var specials = _smartBombController.Value;
        foreach (var group in solList)
        {
            var records = specials.GetBestExplosiveForSolution(group, pickedTiles);
            foreach (var tile in group)
            {
                if (tile.IsExplosive && !tile.HasDecoration && !records.ContainChosenTile(tile)) solutionHasExplosion = true;
            }
            if (validExplosive)
            {
                foreach (var record in records)
                {
                    if (!pendingSmartBombList.Contains(record)) pendingSmartBombList.Add(record);
                }
                continue;
            }
            foreach (var record in records)
            {
                if (record.chosenTile is { IsExplosive: true, HasDecoration: false }) solutionHasExplosion = true;
            }
            var made = specials.MakeSpecials(group, records);
            for (var i = 0; i < made.Count; i++) _matchPoolAudio.Value.ReserveMatchAudio(AudioMatchType.MAKE_EXPLOSIVE);
            foreach (var record in records) specials.Recycle(record);
        }
        if (solList.Count == 0) return;
        var audio = _matchPoolAudio.Value;
        audio.ReserveMatchAudio(AudioMatchType.NORMAL_MATCH);
        if (solutionHasExplosion) audio.ReserveMatchAudio(AudioMatchType.NONE);
        else _runningSystem.Value.AnimateTime();
        audio.PlayReservedMatchType();
    }

    /// <summary>Two swapped specials fire together, as their kinds decide.</summary>
    public void ExecuteExplosiveCombo(Tile first, Tile second)
    {
        solutionHasExplosion = true;
        if (first is ExplosiveTile a && second is ExplosiveTile b)
        {
            _smartBombController.Value.ExecuteExplosiveCombo(a, b);
        }
        else
        {
            first.Despawn(first.tileEntityData, selfOnly: false, force: false, disappear: true, NeighbourDirection.SELF, second);
            second.Despawn(second.tileEntityData, selfOnly: false, force: false, disappear: true, NeighbourDirection.SELF, first);
        }
        // Explosions hand the board back when the last ends; a pair that set nothing off hands it back now.
        if (_sharedState.activeExplosionRadii.Count == 0) _runningSystem.Value.AnimateTime();
    }

    /// <summary>
    /// Makes the specials owed by matches found while a colourless special fired, each once, in the order they were
    /// found; the special that owes them calls it when it has chosen its targets. The list is kept for the next call.
    /// </summary>
    public List<ExplosiveTile> RecreatePendingSmartBomb()
    {
        var made = _madeOwed;
        made.Clear();
        while (pendingSmartBombList.Count > 0)
        {
            var record = pendingSmartBombList[0];
            pendingSmartBombList.RemoveAt(0);
            var specials = _smartBombController.Value;
            if (specials.MakeOwedSpecial(record) is { } special) made.Add(special);
            specials.Recycle(record);
        }
        return made;
    }

    /// <summary>The swap that makes the largest match (the earliest on ties), or with <paramref name="checkOnly"/> the first found; none without a move.</summary>
    public SwapTilePair? GetBestSwapTile(bool checkOnly)
        => TryGetBestSwap(checkOnly, out var first, out var second) ? new SwapTilePair(first, second) : null;

    /// <summary>As <see cref="GetBestSwapTile"/>, without making the pair: false without a move.</summary>
    public bool TryGetBestSwap(bool checkOnly, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Tile? first, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Tile? second)
    {
        TakeSnapshot();
        var size = FindSwap(checkOnly, out var from, out var to);
        first = size > 1 ? _tiles[from] : null;
        second = size > 1 ? _tiles[to] : null;
        return first is not null && second is not null;
    }

    /// <summary>Whether any swap makes a match; allocates nothing.</summary>
    public bool HasPossibleMove()
    {
        TakeSnapshot();
        return FindSwap(true, out _, out _) > 1;
    }

    private int FindSwap(bool firstOnly, out int from, out int to) => _search.FindSwap(firstOnly, this, out from, out to);

    // A special counts its own swaps; the scanner knows only kinds.
    int ISpecialSwaps.BestSwapOf(int cell, out int partnerCell)
    {
        partnerCell = -1;
        if (_tiles[cell] is not { } special) return 0;
        var own = special.GetSwapSolutionAvailable(out var partner);
        if (partner is not null) partnerCell = partner.column * _grids.Row + partner.row;
        return own;
    }

    /// <summary>The flip mechanic's move: the tile with the most flip-matching neighbours, else the widest special, else none.</summary>
    public Tile? GetBestTile()
    {
        var columns = _grids.Column;
        var rows = _grids.Row;
        var search = _flipSearch;
        search.Reset(columns, rows);
        if (_flipTiles.Length < columns * rows) _flipTiles = new Tile?[columns * rows];
        for (var c = 0; c < columns; c++)
        {
            var column = _grids[c];
            for (var r = 0; r < rows; r++)
            {
                var tile = column[r].tile;
                _flipTiles[c * rows + r] = tile;
                if (tile is null) continue;
                var kind = tile.tileData;
                var flip = tile.tileInjectContainer._matchThreeSetting.GetFlipPair(kind);
                search.SetCell(c, r, tile.column * rows + tile.row, kind?.ScanKind ?? -1, flip?.ScanKind ?? NoFlipKind, tile.IsMatchable,
                    tile.HasDecoration, kind is ExplosiveData special ? special.range : FlipSearch.NoSpecial);
            }
        }
        var best = search.BestCell();
        return best < 0 ? null : _flipTiles[best];
    }

    // No kind has this number: a tile without a flip partner lines up with nothing.
    private const int NoFlipKind = -2;

    private Tile?[] _flipTiles = [];
}
