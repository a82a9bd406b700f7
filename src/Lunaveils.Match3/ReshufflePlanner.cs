namespace Lunaveils.Match3;

/// <summary>The random source a plan draws from, so that the same seed plans the same board.</summary>
public interface IPlanRandom
{
    /// <summary>0 &lt;= result &lt; <paramref name="maxExclusive"/>.</summary>
    int Next(int maxExclusive);

    /// <summary><paramref name="minInclusive"/> &lt;= result &lt;= <paramref name="maxInclusive"/>.</summary>
    int NextInclusive(int minInclusive, int maxInclusive);
}

/// <summary>What the reshuffle needs to know of a tile.</summary>
[Flags]
public enum ReshuffleTile
{
    None = 0,

    /// <summary>No decoration and matchable as an entity: it may be moved by a shuffle.</summary>
    Free = 1,

    /// <summary>Matchable as an entity (its top decoration allows it).</summary>
    EntityMatchable = 2,

    /// <summary>Its kind matches and no decoration hides it.</summary>
    Matchable = 4,

    /// <summary>It can be swapped with.</summary>
    Interactable = 8,

    /// <summary>It carries a decoration.</summary>
    Decorated = 16,
}

/// <summary>The level's draw of a tile kind for the last resort, which the plan cannot make itself.</summary>
public interface IReshuffleKinds
{
    /// <summary>
    /// A kind other than tile <paramref name="tile"/>'s own, drawn as the level draws its tiles; -1 when there is none.
    /// Gives what a plain tile of that kind is (<paramref name="facts"/>) and the kind it matches as (-1 for none).
    /// </summary>
    int DrawKindOtherThan(int tile, out ReshuffleTile facts, out int matchKind);
}

public enum PlanStepKind
{
    /// <summary>Tiles <see cref="PlanStep.A"/> and <see cref="PlanStep.B"/> swap places at once.</summary>
    Swap = 0,

    /// <summary>Tile <see cref="PlanStep.A"/> takes kind <see cref="PlanStep.B"/>.</summary>
    Recolour = 1,

    /// <summary>The count of landed tiles changes by <see cref="PlanStep.A"/>.</summary>
    Landed = 2,

    Info = 3,
    Error = 4,

    /// <summary>Tiles <see cref="PlanStep.A"/> and <see cref="PlanStep.B"/> swap places, moving there in animation.</summary>
    Move = 5,
}

/// <summary>One step of a plan, in the order it is carried out.</summary>
public readonly record struct PlanStep(PlanStepKind Kind, int A, int B, string? Text);

/// <summary>
/// The SWAP reshuffle as a plan over the board's data: every free tile is shuffled, up to three ready-made moves are
/// planted, and the matches the shuffle made are broken up; when no kind has three tiles to plant, the tiles of one
/// pattern take another kind instead. Tiles are numbered as they are added; cells are numbered column by column.
/// The plan moves its own copy of the board as it goes and lists the steps for the scene to carry out in order.
/// Nothing is allocated once the lists have grown to the board.
/// </summary>
public sealed partial class ReshufflePlanner
{
    /// <summary>Passes of match removal before the rest is left to the cascade.</summary>
    public const int MaxRevalidatePasses = 11;

    /// <summary>The most moves a reshuffle plants.</summary>
    public const int MaxPlanted = 3;

    private const int NoKind = -1;

    private int _columns;
    private int _rows;
    private int _scanColumns;
    private int _scanRows;
    private int[] _cellTile = [];
    private bool[] _noneCell = [];

    private int _tileCount;
    private int[] _column = [];
    private int[] _row = [];
    private int[] _kind = [];
    private int[] _matchKind = [];
    private ReshuffleTile[] _facts = [];
    private int[] _flipKind = [];
    private bool[] _matched = [];

    private readonly MatchScanner _scanner = new();
    private readonly List<PlanStep> _steps = new();

    // The kinds met, in the order first met, each with its tiles; the lists are kept for the next plan.
    private readonly List<int> _kinds = new();
    private readonly List<List<int>> _kindTiles = new();
    private readonly List<List<int>> _chosenKinds = new();
    private readonly Stack<List<int>> _spareLists = new();

    // Candidate patterns: three tiles each (tile1), and the tile planted on each (tile2, -1 before).
    private readonly List<int> _candidateTiles = new();
    private readonly List<int> _candidatePatterns = new();
    private readonly List<int> _chosenPatterns = new();
    private readonly List<int> _remaining = new();
    private int[] _patternTile = [];
    private int[] _plantedTile = [];
    private int _patternCount;

    private readonly List<int> _pool = new();
    private readonly List<int> _members = new();
    private readonly List<int> _otherKinds = new();
    private readonly List<List<int>> _otherTiles = new();
    private readonly List<(int Replacement, int Member)> _pairs = new();

    /// <summary>The steps of the last plan, in order.</summary>
    public IReadOnlyList<PlanStep> Steps => _steps;

    /// <summary>The moves the last plan planted.</summary>
    public int PlantedCount { get; private set; }

    public int Columns => _columns;
    public int Rows => _rows;
    public int TileCount => _tileCount;

    /// <summary>
    /// Sizes the board; every cell starts empty and no tile is known. Candidates are looked for only inside
    /// <paramref name="scanColumns"/> x <paramref name="scanRows"/> (the level's size).
    /// </summary>
    public void Reset(int columns, int rows, int scanColumns, int scanRows)
    {
        _columns = columns;
        _rows = rows;
        _scanColumns = Math.Min(columns, scanColumns);
        _scanRows = Math.Min(rows, scanRows);
        var n = columns * rows;
        if (_cellTile.Length < n)
        {
            _cellTile = new int[n];
            _noneCell = new bool[n];
            Grow(n);
        }
        Array.Fill(_cellTile, -1, 0, n);
        Array.Clear(_noneCell, 0, n);
        _tileCount = 0;
        _steps.Clear();
    }

    /// <summary>
    /// Makes what a plan on a board of this size with this many kinds holds, so that the first plan in play
    /// allocates nothing either.
    /// </summary>
    public void Reserve(int columns, int rows, int kinds)
    {
        Reset(columns, rows, columns, rows);
        _scanner.Reset(columns, rows);
        Grow(columns * rows);
        // A list for each kind met, and breaking up matches a second for each other kind.
        for (var i = _spareLists.Count; i < 2 * kinds + 2; i++) _spareLists.Push(new List<int>(columns * rows));
        _kinds.Capacity = Math.Max(_kinds.Capacity, kinds + 1);
        _kindTiles.Capacity = _chosenKinds.Capacity = _otherTiles.Capacity = Math.Max(_kindTiles.Capacity, kinds + 1);
        _metKinds.Capacity = _metFlips.Capacity = _flipChosen.Capacity = _flipChosenCopy.Capacity = Math.Max(_metKinds.Capacity, kinds + 1);
        _flipPairs.Capacity = Math.Max(_flipPairs.Capacity, columns * rows);
    }

    private void Grow(int tiles)
    {
        if (_column.Length >= tiles) return;
        Array.Resize(ref _column, tiles);
        Array.Resize(ref _row, tiles);
        Array.Resize(ref _kind, tiles);
        Array.Resize(ref _matchKind, tiles);
        Array.Resize(ref _facts, tiles);
        Array.Resize(ref _flipKind, tiles);
        Array.Resize(ref _matched, tiles);
        Array.Resize(ref _patternTile, 3 * tiles);
        Array.Resize(ref _plantedTile, 3 * tiles);
        // A shuffle moves half the tiles, planting nine more, and each pass of match removal at most one a tile.
        _steps.Capacity = Math.Max(_steps.Capacity, 2 * tiles + MaxRevalidatePasses * (tiles + 2) + 16);
        foreach (var list in new[] { _candidateTiles, _candidatePatterns, _chosenPatterns, _remaining, _pool, _members, _otherKinds })
            list.Capacity = Math.Max(list.Capacity, tiles);
        _pairs.Capacity = Math.Max(_pairs.Capacity, tiles);
    }

    /// <summary>A tile standing with its top-left cell at (column, row); its number.</summary>
    public int AddTile(int column, int row, int kind, int matchKind, ReshuffleTile facts, int flipKind = NoKind)
    {
        var t = _tileCount++;
        Grow(_tileCount);
        _flipKind[t] = flipKind;
        _column[t] = column;
        _row[t] = row;
        _kind[t] = kind;
        _matchKind[t] = matchKind;
        _facts[t] = facts;
        return t;
    }

    /// <summary>The landed tile of a cell (-1 for none); <paramref name="none"/> for a cell where nothing matches.</summary>
    public void SetCell(int column, int row, int tile, bool none)
    {
        var i = column * _rows + row;
        _cellTile[i] = tile;
        _noneCell[i] = none;
    }

    /// <summary>The tile the plan has standing on a cell now.</summary>
    public int TileAt(int column, int row) => _cellTile[column * _rows + row];

    public int KindOf(int tile) => _kind[tile];

    // ---- the whole SWAP reshuffle ------------------------------------------------------------------

    /// <summary>
    /// Shuffles every free tile, looks for the places where three tiles of one kind would leave a move, plants up to
    /// three of them with the kinds that have three tiles to spare (or, with none, gives one pattern's tiles another
    /// kind), and breaks up the matches left standing.
    /// </summary>
    public void PlanSwap<TRandom, TKinds>(TRandom random, TKinds kinds) where TRandom : IPlanRandom where TKinds : IReshuffleKinds
    {
        _steps.Clear();
        ShuffleAll(random);
        FindCandidates();
        var chosenKinds = _chosenKinds;
        chosenKinds.Clear();
        foreach (var tiles in _kindTiles)
            if (tiles.Count >= 3) chosenKinds.Add(tiles);
        _chosenPatterns.Clear();
        PlantedCount = 0;
        var validPairs = 0;
        if (_candidatePatterns.Count == 0)
        {
            Info("Cannot Reshuffle For Swap. No shufflable tile");
        }
        else
        {
            // Three tiles to a pattern: as many moves as patterns, at most three.
            var toPlant = Math.Clamp(3 * _candidatePatterns.Count / 3, 0, MaxPlanted);
            if (chosenKinds.Count == 0)
            {
                MagicSwap(random, kinds);
                toPlant = 0;
            }
            if (toPlant >= 1) validPairs = Plant(random, toPlant);
        }
        Landed(-2 * validPairs);
        foreach (var pattern in _chosenPatterns)
        {
            for (var k = 0; k < 3; k++)
                if (_plantedTile[3 * pattern + k] >= 0) Swap(_patternTile[3 * pattern + k], _plantedTile[3 * pattern + k]);
        }
        BreakUpMatches(random, _chosenPatterns);
        chosenKinds.Clear();
        ClearKinds();
    }

    /// <summary>Every free tile swaps places with another at random, in cell order; with an odd count one stays.</summary>
    public void ShuffleAll<TRandom>(TRandom random) where TRandom : IPlanRandom
    {
        var pool = _pool;
        pool.Clear();
        var n = _columns * _rows;
        for (var i = 0; i < n; i++)
        {
            var t = _cellTile[i];
            if (t >= 0 && Free(t)) pool.Add(t);
        }
        if (pool.Count <= 2)
        {
            pool.Clear();
            return;
        }
        if (pool.Count % 2 == 1) pool.RemoveAt(random.Next(pool.Count));
        var moved = pool.Count;
        while (pool.Count > 0)
        {
            var a = TakeAt(pool, random.Next(pool.Count));
            var b = TakeAt(pool, random.Next(pool.Count));
            Swap(a, b);
        }
        Landed(-moved);
    }

    /// <summary>The candidate scan: tiles that may take a planted kind join their kind's pool; tiles that offer a pattern are candidates.</summary>
    private void FindCandidates()
    {
        ClearKinds();
        _candidateTiles.Clear();
        _candidatePatterns.Clear();
        _patternCount = 0;
        for (var c = 0; c < _scanColumns; c++)
        {
            for (var r = 0; r < _scanRows; r++)
            {
                var t = _cellTile[c * _rows + r];
                if (t < 0) continue;
                if (IsValidForReshuffle(t) && _kind[t] != NoKind) AddToKind(_kind[t], t);
                if (TryPattern(t, out var first, out var second, out var third))
                {
                    _candidateTiles.Add(t);
                    _candidatePatterns.Add(NewPattern(first, second, third));
                }
            }
        }
    }

    private int NewPattern(int first, int second, int third)
    {
        var p = _patternCount++;
        if (_patternTile.Length < 3 * _patternCount)
        {
            Array.Resize(ref _patternTile, 6 * _patternCount);
            Array.Resize(ref _plantedTile, 6 * _patternCount);
        }
        _patternTile[3 * p] = first;
        _patternTile[3 * p + 1] = second;
        _patternTile[3 * p + 2] = third;
        _plantedTile[3 * p] = _plantedTile[3 * p + 1] = _plantedTile[3 * p + 2] = -1;
        return p;
    }

    /// <summary>
    /// Plants kinds on patterns drawn at random, until <paramref name="toPlant"/> are planted, no pattern is left, or a
    /// chosen kind has fewer than three tiles left; the number of pairs that move a tile.
    /// </summary>
    private int Plant<TRandom>(TRandom random, int toPlant) where TRandom : IPlanRandom
    {
        var remaining = _remaining;
        remaining.Clear();
        remaining.AddRange(_candidatePatterns);
        var valid = 0;
        while (remaining.Count > 0)
        {
            var pattern = remaining[random.Next(remaining.Count)];
            var kind = _chosenKinds[random.Next(_chosenKinds.Count)];
            for (var k = 0; k < 3; k++)
            {
                var index = random.Next(kind.Count);
                _plantedTile[3 * pattern + k] = kind[index];
                kind.RemoveAt(index);
                if (_patternTile[3 * pattern + k] != _plantedTile[3 * pattern + k]) valid++;
            }
            _chosenPatterns.Add(pattern);
            RemoveOverlapping(remaining, pattern);
            PlantedCount++;
            if (AnyBelowThree())
            {
                Info(OnlyPlanted[Math.Min(PlantedCount, MaxPlanted)]);
                break;
            }
            if (PlantedCount >= toPlant) break;
        }
        remaining.Clear();
        return valid;
    }

    private bool AnyBelowThree()
    {
        foreach (var kind in _chosenKinds)
            if (kind.Count < 3) return true;
        return false;
    }

    /// <summary>Drops the pattern and every pattern sharing a tile with it (as placed or as planted), keeping the order of the rest.</summary>
    private void RemoveOverlapping(List<int> patterns, int taken)
    {
        var kept = 0;
        for (var i = 0; i < patterns.Count; i++)
        {
            var p = patterns[i];
            if (p == taken || Intersect(p, taken)) continue;
            patterns[kept++] = p;
        }
        patterns.RemoveRange(kept, patterns.Count - kept);
    }

    private bool Intersect(int p, int q)
    {
        for (var i = 3 * p; i < 3 * p + 3; i++)
        {
            var placed = _patternTile[i];
            var planted = _plantedTile[i];
            for (var j = 3 * q; j < 3 * q + 3; j++)
            {
                if (placed == _patternTile[j] || placed == _plantedTile[j]) return true;
                if (planted >= 0 && (planted == _patternTile[j] || planted == _plantedTile[j])) return true;
            }
        }
        return false;
    }

    // ---- the last resort ----------------------------------------------------------------------------

    /// <summary>A candidate: a tile and the three tiles of its pattern, for a last resort asked on its own.</summary>
    public void AddCandidate(int tile) => _candidateTiles.Add(tile);

    /// <summary>A pattern of three tiles (with the tiles planted on them, -1 for none yet); its number.</summary>
    public int AddPattern(int first, int second, int third, int planted1 = -1, int planted2 = -1, int planted3 = -1)
    {
        var p = NewPattern(first, second, third);
        _plantedTile[3 * p] = planted1;
        _plantedTile[3 * p + 1] = planted2;
        _plantedTile[3 * p + 2] = planted3;
        _candidatePatterns.Add(p);
        return p;
    }

    /// <summary>Forgets the candidates, before a last resort asked on its own.</summary>
    public void ClearCandidates()
    {
        _steps.Clear();
        _candidateTiles.Clear();
        _candidatePatterns.Clear();
        _patternCount = 0;
    }

    /// <summary>
    /// The last resort: a candidate drawn at random, and its pattern's tiles take a kind other than the candidate's
    /// own; the index of that candidate, or -1 when there is none.
    /// </summary>
    public int MagicSwap<TRandom, TKinds>(TRandom random, TKinds kinds) where TRandom : IPlanRandom where TKinds : IReshuffleKinds
    {
        Info("Reshuffle Magic For Swap!!");
        if (_candidateTiles.Count == 0 || _candidatePatterns.Count == 0)
        {
            Error("Cannot reshuffle magic swap. Give Up!");
            return -1;
        }
        var index = random.Next(_candidateTiles.Count);
        var kind = kinds.DrawKindOtherThan(_candidateTiles[index], out var facts, out var matchKind);
        if (kind != NoKind && index < _candidatePatterns.Count)
        {
            var pattern = _candidatePatterns[index];
            for (var k = 0; k < 3; k++)
            {
                var t = _patternTile[3 * pattern + k];
                _kind[t] = kind;
                _facts[t] = facts;
                _matchKind[t] = matchKind;
                _steps.Add(new PlanStep(PlanStepKind.Recolour, t, kind, null));
            }
        }
        return index;
    }

    // ---- breaking up matches ------------------------------------------------------------------------

    /// <summary>
    /// Breaks up the matches standing, pass by pass: each group's tiles swap with free tiles of other kinds (kept out
    /// of the patterns given and of every match) that would line up nothing there; gives up after eleven passes.
    /// </summary>
    public void BreakUpMatches<TRandom>(TRandom random, IReadOnlyList<int> protectedPatterns) where TRandom : IPlanRandom
    {
        var pairs = _pairs;
        var members = _members;
        var groups = Scan();
        var passes = 0;
        while (groups > 0 && passes < MaxRevalidatePasses)
        {
            passes++;
            ClearKinds();
            var n = _columns * _rows;
            for (var i = 0; i < n; i++)
            {
                var t = _cellTile[i];
                if (t < 0 || !Free(t) || _kind[t] == NoKind || _matched[t] || InPatterns(protectedPatterns, t)) continue;
                AddToKind(_kind[t], t);
            }
            for (var g = 0; g < groups; g++)
            {
                var group = _scanner.Group(g);
                var size = group.Count;
                members.Clear();
                for (var k = 0; k < group.Count; k++)
                {
                    var t = _cellTile[group[k]];
                    if (t >= 0 && Free(t)) members.Add(t);
                }
                for (var attempt = 0; attempt < Math.Max(1, size - 2) && members.Count > 0; attempt++)
                {
                    var kind = _kind[members[0]];
                    // The other kinds, each with its tiles that would not line up with the member's kind.
                    _otherKinds.Clear();
                    ReturnLists(_otherTiles);
                    for (var p = 0; p < _kinds.Count; p++)
                    {
                        if (_kinds[p] == kind) continue;
                        var fitting = RentList();
                        foreach (var t in _kindTiles[p])
                            if (!WouldLineUpWith(t, kind)) fitting.Add(t);
                        if (fitting.Count == 0)
                        {
                            _spareLists.Push(fitting);
                            continue;
                        }
                        _otherKinds.Add(p);
                        _otherTiles.Add(fitting);
                    }
                    if (_otherKinds.Count == 0) continue;
                    var chosen = random.Next(_otherKinds.Count);
                    var chosenTiles = _otherTiles[chosen];
                    var replacement = chosenTiles[random.Next(chosenTiles.Count)];
                    var member = members[random.Next(members.Count)];
                    pairs.Add((replacement, member));
                    var pool = _otherKinds[chosen];
                    _kindTiles[pool].Remove(replacement);
                    if (_kindTiles[pool].Count == 0)
                    {
                        _kinds.RemoveAt(pool);
                        _spareLists.Push(_kindTiles[pool]);
                        _kindTiles.RemoveAt(pool);
                    }
                    members.Remove(member);
                }
            }
            foreach (var (replacement, member) in pairs) Swap(replacement, member);
            Landed(-2 * pairs.Count);
            pairs.Clear();
            groups = Scan();
        }
        members.Clear();
        _otherKinds.Clear();
        ReturnLists(_otherTiles);
        ClearKinds();
        Info(TrialCounts[passes]);
    }

    /// <summary>Scans the plan's board for matches; the number of groups, their tiles marked as matched.</summary>
    private int Scan()
    {
        var scanner = _scanner;
        scanner.Reset(_columns, _rows);
        var n = _columns * _rows;
        for (var i = 0; i < n; i++)
        {
            var t = _cellTile[i];
            if (t < 0 || _noneCell[i]) continue;
            scanner.SetCell(i / _rows, i % _rows, _matchKind[t], _kind[t], interactable: false, movable: false);
        }
        var groups = scanner.Scan();
        Array.Clear(_matched, 0, _tileCount);
        for (var g = 0; g < groups; g++)
        {
            var group = scanner.Group(g);
            for (var k = 0; k < group.Count; k++)
                if (_cellTile[group[k]] is var t and >= 0) _matched[t] = true;
        }
        return groups;
    }

    private bool InPatterns(IReadOnlyList<int> patterns, int tile)
    {
        for (var i = 0; i < patterns.Count; i++)
        {
            var p = patterns[i];
            for (var k = 3 * p; k < 3 * p + 3; k++)
                if (_patternTile[k] == tile || _plantedTile[k] == tile) return true;
        }
        return false;
    }

    // ---- the board's questions ------------------------------------------------------------------------

    private bool Free(int tile) => tile >= 0 && (_facts[tile] & ReshuffleTile.Free) != 0;

    // TOP, BOTTOM, LEFT, RIGHT as the board names them: TOP is the row above.
    private const int Top = 0;
    private const int Bottom = 1;
    private const int Left = 2;
    private const int Right = 3;
    private static ReadOnlySpan<int> StepColumn => [0, 0, -1, 1];
    private static ReadOnlySpan<int> StepRow => [-1, 1, 0, 0];

    /// <summary>The first tile from the tile outward in a direction, past the cells it covers itself; -1 at an empty cell or the edge.</summary>
    public int Neighbour(int tile, int direction)
    {
        if (tile < 0) return -1;
        int c = _column[tile], r = _row[tile];
        int dc = StepColumn[direction], dr = StepRow[direction];
        while (true)
        {
            c += dc;
            r += dr;
            if (c < 0 || c >= _columns || r < 0 || r >= _rows) return -1;
            var found = _cellTile[c * _rows + r];
            if (found != tile) return found;
        }
    }

    /// <summary>The tile is free and two free tiles lie next to it in a line.</summary>
    public bool IsValidForReshuffle(int tile)
    {
        if (!Free(tile)) return false;
        var left = Neighbour(tile, Left);
        var right = Neighbour(tile, Right);
        var top = Neighbour(tile, Top);
        var bottom = Neighbour(tile, Bottom);
        return (Free(left) && Free(right))
               || (Free(left) && Free(Neighbour(left, Left)))
               || (Free(right) && Free(Neighbour(right, Right)))
               || (Free(top) && Free(bottom))
               || (Free(top) && Free(Neighbour(top, Top)))
               || (Free(bottom) && Free(Neighbour(bottom, Bottom)));
    }

    /// <summary>Three free tiles around this one that, given one kind, make a line through its place one swap away.</summary>
    public bool TryPattern(int tile, out int first, out int second, out int third)
    {
        (first, second, third) = (-1, -1, -1);
        if ((_facts[tile] & ReshuffleTile.EntityMatchable) == 0) return false;
        var l = Neighbour(tile, Left);
        var r = Neighbour(tile, Right);
        var t = Neighbour(tile, Top);
        var b = Neighbour(tile, Bottom);
        int found;
        if (Free(l) && Free(r))
        {
            if ((found = FirstFree(t, b, Neighbour(l, Left), Neighbour(r, Right))) >= 0) return Found(l, r, found, out first, out second, out third);
        }
        else if (Free(l) && Free(Neighbour(l, Left)))
        {
            if ((found = FirstFree(t, b, r, -1)) >= 0) return Found(l, Neighbour(l, Left), found, out first, out second, out third);
        }
        else if (!Free(l) && Free(r) && Free(Neighbour(r, Right)))
        {
            if ((found = FirstFree(t, b, l, -1)) >= 0) return Found(Neighbour(r, Right), r, found, out first, out second, out third);
        }

        if (Free(t) && Free(b))
        {
            return (found = FirstFree(l, r, Neighbour(t, Top), Neighbour(b, Bottom))) >= 0 && Found(t, b, found, out first, out second, out third);
        }
        if (Free(t) && Free(Neighbour(t, Top)))
        {
            if ((found = FirstFree(l, r, b, -1)) >= 0) return Found(t, Neighbour(t, Top), found, out first, out second, out third);
        }
        else if (!Free(t) && Free(b) && Free(Neighbour(b, Bottom)))
        {
            if ((found = FirstFree(l, r, t, -1)) >= 0) return Found(Neighbour(b, Bottom), b, found, out first, out second, out third);
        }
        return false;
    }

    private static bool Found(int a, int b, int c, out int first, out int second, out int third)
    {
        (first, second, third) = (a, b, c);
        return true;
    }

    private int FirstFree(int a, int b, int c, int d) => Free(a) ? a : Free(b) ? b : Free(c) ? c : Free(d) ? d : -1;

    /// <summary>Whether the tile's place holding <paramref name="kind"/> would line up two or more of its neighbours.</summary>
    public bool WouldLineUpWith(int tile, int kind)
    {
        if ((_facts[tile] & ReshuffleTile.Interactable) == 0) return false;
        var vertical = Run(tile, Top, kind) + Run(tile, Bottom, kind);
        var horizontal = Run(tile, Left, kind) + Run(tile, Right, kind);
        return vertical > 1 || horizontal > 1;
    }

    private int Run(int tile, int direction, int kind)
    {
        int c = _column[tile], r = _row[tile];
        int dc = StepColumn[direction], dr = StepRow[direction];
        var count = 0;
        while (true)
        {
            c += dc;
            r += dr;
            if (c < 0 || c >= _columns || r < 0 || r >= _rows) return count;
            var found = _cellTile[c * _rows + r];
            if (found == tile) continue;
            if (found < 0 || (_facts[found] & ReshuffleTile.Matchable) == 0 || _kind[found] != kind) return count;
            count++;
        }
    }

    // ---- the plan's own board -----------------------------------------------------------------------

    /// <summary>The two tiles exchange places, each landing at once on the other's top-left cell.</summary>
    private void Swap(int a, int b)
    {
        if (a == b) return;
        int c1 = _column[a], r1 = _row[a];
        Place(a, _column[b], _row[b]);
        Place(b, c1, r1);
        _steps.Add(new PlanStep(PlanStepKind.Swap, a, b, null));
    }

    private void Place(int tile, int column, int row)
    {
        _column[tile] = column;
        _row[tile] = row;
        if (column >= 0 && column < _columns && row >= 0 && row < _rows) _cellTile[column * _rows + row] = tile;
    }

    private void Landed(int change) => _steps.Add(new PlanStep(PlanStepKind.Landed, change, 0, null));

    private void Info(string text) => _steps.Add(new PlanStep(PlanStepKind.Info, 0, 0, text));

    private void Error(string text) => _steps.Add(new PlanStep(PlanStepKind.Error, 0, 0, text));

    private static int TakeAt(List<int> list, int index)
    {
        var tile = list[index];
        list.RemoveAt(index);
        return tile;
    }

    private List<int> RentList() => _spareLists.Count > 0 ? _spareLists.Pop() : new List<int>(Math.Max(16, _tileCount));

    private void ReturnLists(List<List<int>> lists)
    {
        foreach (var list in lists)
        {
            list.Clear();
            _spareLists.Push(list);
        }
        lists.Clear();
    }

    /// <summary>Adds the tile to its kind's list; kinds keep the order they were first met in.</summary>
    private void AddToKind(int kind, int tile)
    {
        var index = _kinds.IndexOf(kind);
        if (index < 0)
        {
            _kinds.Add(kind);
            var list = RentList();
            list.Add(tile);
            _kindTiles.Add(list);
        }
        else _kindTiles[index].Add(tile);
    }

    private void ClearKinds()
    {
        _kinds.Clear();
        ReturnLists(_kindTiles);
    }

    private static readonly string[] OnlyPlanted = CountTexts("No more swap solution bro. Only ", " solution (s)", MaxPlanted);
    private static readonly string[] TrialCounts = CountTexts("REVALIDATE TRIAL COUNT : ", "", MaxRevalidatePasses);

    private static string[] CountTexts(string before, string after, int most)
    {
        var texts = new string[most + 1];
        for (var i = 0; i < texts.Length; i++) texts[i] = before + i + after;
        return texts;
    }
}
