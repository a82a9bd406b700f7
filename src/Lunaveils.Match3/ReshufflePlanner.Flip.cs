namespace Lunaveils.Match3;

// The FLIP reshuffle: tiles of a kind's flip partner are moved next to tiles of the kind, so that flipping the tile
// between them lines up three; without any such kind two tiles beside one take its partner's kind instead.
public sealed partial class ReshufflePlanner
{
    // The kinds met with the kind each flips to (-1 for none), kept while pools empty.
    private readonly List<int> _metKinds = new();
    private readonly List<int> _metFlips = new();
    private readonly List<int> _flipChosen = new();
    private readonly List<int> _flipChosenCopy = new();
    private readonly List<(int From, int To)> _flipPairs = new();
    private readonly List<int> _rowPositions = new(3);
    private readonly List<int> _columnPositions = new(3);

    /// <summary>
    /// The chain reshuffle on the board as it stands: every tile that may take a planted kind is a candidate and joins its
    /// kind's pool; kinds whose partner has two tiles or more get up to three planted moves, else the last resort.
    /// </summary>
    public void PlanFlip<TRandom>(TRandom random) where TRandom : IPlanRandom
    {
        _steps.Clear();
        ClearKinds();
        _candidateTiles.Clear();
        _metKinds.Clear();
        _metFlips.Clear();
        var n = _columns * _rows;
        for (var i = 0; i < n; i++)
        {
            var t = _cellTile[i];
            if (t < 0 || !IsValidForReshuffle(t) || _kind[t] == NoKind) continue;
            _candidateTiles.Add(t);
            AddToKind(_kind[t], t);
            if (!_metKinds.Contains(_kind[t]))
            {
                _metKinds.Add(_kind[t]);
                _metFlips.Add(_flipKind[t]);
            }
        }
        var chosen = _flipChosen;
        chosen.Clear();
        var chosenCount = 0;
        for (var i = 0; i < _kinds.Count; i++)
        {
            var partner = FlipOf(_kinds[i]);
            var partnerIndex = partner == NoKind ? -1 : _kinds.IndexOf(partner);
            if (partnerIndex < 0 || _kindTiles[partnerIndex].Count < 2 || _kindTiles[i].Count == 0) continue;
            chosen.Add(_kinds[i]);
            chosenCount += _kindTiles[i].Count;
        }
        PlantedCount = 0;
        if (chosen.Count == 0) MagicFlip(random);
        else PlantFlips(random, Math.Min(MaxPlanted, (chosenCount - 1) / 6 + 1));
        chosen.Clear();
        _candidateTiles.Clear();
        ClearKinds();
    }

    private int FlipOf(int kind)
    {
        var i = _metKinds.IndexOf(kind);
        return i < 0 ? NoKind : _metFlips[i];
    }

    private List<int>? Pool(int kind)
    {
        var index = kind == NoKind ? -1 : _kinds.IndexOf(kind);
        return index < 0 ? null : _kindTiles[index];
    }

    /// <summary>Moves flip partners beside tiles of the chosen kinds, at most <paramref name="moves"/> times; the moves swap in animation.</summary>
    private void PlantFlips<TRandom>(TRandom random, int moves) where TRandom : IPlanRandom
    {
        Info(FlipMoves[moves]);
        var chosen = _flipChosen;
        var pairs = _flipPairs;
        pairs.Clear();
        var step = 0;
        while (step < moves && chosen.Count > 0)
        {
            var kind = chosen[random.Next(chosen.Count)];
            var own = Pool(kind)!;
            var target = own[random.Next(own.Count)];
            Take(kind, target);
            var partner = FlipOf(kind);
            var positions = FlipPositions(target);
            for (var i = positions.Count - 1; i >= 0; i--)
            {
                var position = positions[i];
                var positionKind = _kind[position];
                if (positionKind != NoKind && _kinds.IndexOf(positionKind) >= 0) Take(positionKind, position);
                if (positionKind == partner) positions.RemoveAt(i);
            }
            var counts = true;
            if (positions.Count == 2 && (Decorated(positions[0]) || Decorated(positions[1])))
            {
                Info(DecorationTexts[(Decorated(positions[0]) ? 2 : 0) + (Decorated(positions[1]) ? 1 : 0)]);
            }
            else if (Pool(kind) is null || Pool(partner) is null)
            {
                Info("Why u no swap?");
            }
            else if (Pool(partner)!.Count > 0)
            {
                foreach (var position in positions)
                {
                    if (Pool(partner) is not { Count: > 0 } partners) break;
                    var from = partners[random.Next(partners.Count)];
                    Take(partner, from);
                    if (from != position) pairs.Add((from, position));
                }
                Info("Swapping");
            }
            else if (pairs.Count == 0)
            {
                Info("Finding Solution");
                counts = false;
            }
            else
            {
                Info("Fail Swap");
            }
            if (counts) step++;
            if (!CanPlantMore())
            {
                Info(OnlyFlipMoves[step]);
                break;
            }
        }
        PlantedCount = step;
        foreach (var (from, to) in pairs) Move(from, to);
        Landed(-2 * pairs.Count);
        pairs.Clear();
    }

    private bool Decorated(int tile) => (_facts[tile] & ReshuffleTile.Decorated) != 0;

    /// <summary>Some chosen kind still has tiles and its flip partner is a chosen kind with more than one; an emptied partner is dropped.</summary>
    private bool CanPlantMore()
    {
        var chosen = _flipChosen;
        // Walked over a copy: dropping a partner changes the chosen kinds.
        var copy = _flipChosenCopy;
        copy.Clear();
        copy.AddRange(chosen);
        try
        {
            foreach (var kind in copy)
            {
                if (Pool(kind) is not { Count: > 0 }) continue;
                var partner = FlipOf(kind);
                if (partner == NoKind || !chosen.Contains(partner)) continue;
                if (Pool(partner) is not { Count: > 0 } partners)
                {
                    RemovePool(partner);
                    RemoveChosen(partner);
                    continue;
                }
                if (partners.Count > 1) return true;
            }
            return false;
        }
        finally { copy.Clear(); }
    }

    /// <summary>Takes a tile out of its kind's pool; an emptied pool leaves both the pools and the chosen kinds.</summary>
    private void Take(int kind, int tile)
    {
        if (Pool(kind) is not { } list) return;
        list.Remove(tile);
        if (list.Count > 0) return;
        RemovePool(kind);
        RemoveChosen(kind);
    }

    private void RemoveChosen(int kind)
    {
        var chosen = _flipChosen;
        var kept = 0;
        for (var i = 0; i < chosen.Count; i++)
            if (chosen[i] != kind) chosen[kept++] = chosen[i];
        chosen.RemoveRange(kept, chosen.Count - kept);
    }

    private void RemovePool(int kind)
    {
        var index = _kinds.IndexOf(kind);
        if (index < 0) return;
        _kinds.RemoveAt(index);
        _kindTiles[index].Clear();
        _spareLists.Push(_kindTiles[index]);
        _kindTiles.RemoveAt(index);
    }

    /// <summary>
    /// Two free tiles beside <paramref name="tile"/> that a flip partner can take: in its row (left with right, or left
    /// with the left's left, or right with the right's right), else in its column the same way; fewer when none.
    /// </summary>
    private List<int> FlipPositions(int tile)
    {
        var row = LinePositions(tile, Left, Right, _rowPositions);
        return row.Count >= 2 ? row : LinePositions(tile, Top, Bottom, _columnPositions);
    }

    private List<int> LinePositions(int tile, int before, int after, List<int> found)
    {
        found.Clear();
        var first = Neighbour(tile, before);
        var second = Neighbour(tile, after);
        if (Free(first))
        {
            found.Add(first);
            if (second >= 0)
            {
                if (Free(second)) found.Add(second);
            }
            else if (Neighbour(first, before) is var beyond && Free(beyond))
            {
                found.Add(beyond);
            }
            return found;
        }
        if (Free(second))
        {
            found.Add(second);
            if (Neighbour(second, after) is var beyond && Free(beyond)) found.Add(beyond);
        }
        return found;
    }

    /// <summary>
    /// The chain mechanic's last resort: two free tiles in a line beside a random candidate take the candidate's flip
    /// partner, so that flipping the candidate lines up three (its row first, on an even chance, then its column).
    /// </summary>
    public void MagicFlip<TRandom>(TRandom random) where TRandom : IPlanRandom
    {
        Info("Reshuffle Magic!!");
        if (_candidateTiles.Count == 0)
        {
            Error("Cannot reshuffle. Give Up!");
            return;
        }
        var tile = _candidateTiles[random.Next(_candidateTiles.Count)];
        var partner = _flipKind[tile];
        var chance = random.NextInclusive(1, 100);
        var row = LinePositions(tile, Left, Right, _rowPositions);
        if (row.Count == 2 && chance > 50)
        {
            Recolour(row, partner);
            if (random.NextInclusive(1, 100) < 51) return;
        }
        var column = LinePositions(tile, Top, Bottom, _columnPositions);
        if (column.Count == 2) Recolour(column, partner);
    }

    private void Recolour(List<int> tiles, int kind)
    {
        if (kind == NoKind) return;
        foreach (var t in tiles)
        {
            _kind[t] = kind;
            _steps.Add(new PlanStep(PlanStepKind.Recolour, t, kind, null));
        }
    }

    /// <summary>The two tiles exchange places in animation: their places change now, their cells when they land.</summary>
    private void Move(int a, int b)
    {
        if (a == b) return;
        (_column[a], _column[b]) = (_column[b], _column[a]);
        (_row[a], _row[b]) = (_row[b], _row[a]);
        _steps.Add(new PlanStep(PlanStepKind.Move, a, b, null));
    }

    private static readonly string[] FlipMoves = CountTexts("Reshuffle Move : ", "", MaxPlanted);
    private static readonly string[] OnlyFlipMoves = CountTexts("Sorry Mate! Only ", " Move Solution!", MaxPlanted);

    // Whether the first and the second place carry a decoration, for the two bits of the index.
    private static readonly string[] DecorationTexts =
    [
        "How come u have decor 1:" + false + " || 2:" + false,
        "How come u have decor 1:" + false + " || 2:" + true,
        "How come u have decor 1:" + true + " || 2:" + false,
        "How come u have decor 1:" + true + " || 2:" + true,
    ];
}
