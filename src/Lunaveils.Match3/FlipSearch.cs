namespace Lunaveils.Match3;

/// <summary>
/// The chain mechanic's move search over a snapshot: per cell the tile standing on it (named by its top-left cell, so
/// a tile covering several cells is one tile), its kind, the kind it flips to, and whether it can match. A tile's
/// count is the number of tiles of its flip kind lined up with it, in runs of two or more; the best tile has the
/// largest count above one, else the special with the widest range.
/// </summary>
public sealed class FlipSearch
{
    private int _columns;
    private int _rows;
    private int[] _tile = [];
    private int[] _kind = [];
    private int[] _flipKind = [];
    private bool[] _matchable = [];
    private bool[] _decorated = [];
    private int[] _range = [];

    /// <summary>Marks a tile that is no special.</summary>
    public const int NoSpecial = int.MinValue;

    public void Reset(int columns, int rows)
    {
        _columns = columns;
        _rows = rows;
        var n = columns * rows;
        if (_tile.Length < n)
        {
            _tile = new int[n];
            _kind = new int[n];
            _flipKind = new int[n];
            _matchable = new bool[n];
            _decorated = new bool[n];
            _range = new int[n];
        }
        Array.Fill(_tile, -1, 0, n);
    }

    /// <summary>
    /// One cell: <paramref name="tile"/> the top-left cell of the tile on it (-1 for none); <paramref name="kind"/> its
    /// kind; <paramref name="flipKind"/> the kind it flips to (a value no kind has when it flips to none);
    /// <paramref name="range"/> a special's range, or <see cref="NoSpecial"/>.
    /// </summary>
    public void SetCell(int column, int row, int tile, int kind, int flipKind, bool matchable, bool decorated, int range)
    {
        var i = column * _rows + row;
        _tile[i] = tile;
        _kind[i] = kind;
        _flipKind[i] = flipKind;
        _matchable[i] = matchable;
        _decorated[i] = decorated;
        _range[i] = range;
    }

    /// <summary>
    /// The cell of the best tile, in column order: an undecorated plain tile whose count is above one and strictly
    /// above the best so far; when there is none, the first special with the strictly widest range; -1 for neither.
    /// </summary>
    public int BestCell()
    {
        var n = _columns * _rows;
        var bestTile = -1;
        var bestCount = 0;
        var bestSpecial = -1;
        for (var i = 0; i < n; i++)
        {
            if (_tile[i] < 0 || _decorated[i]) continue;
            if (_range[i] != NoSpecial)
            {
                if (bestSpecial < 0 || _range[i] > _range[bestSpecial]) bestSpecial = i;
                continue;
            }
            var count = FlipCount(_tile[i]);
            if (count > 1 && (bestTile < 0 || count > bestCount))
            {
                bestTile = i;
                bestCount = count;
            }
        }
        return bestTile >= 0 ? bestTile : bestSpecial;
    }

    /// <summary>The tiles of the tile's flip kind lined up with it, counting each line only when it holds two or more.</summary>
    public int FlipCount(int tile)
    {
        var c = tile / _rows;
        var r = tile % _rows;
        var vertical = Run(tile, c, r, 0, -1) + Run(tile, c, r, 0, 1);
        var horizontal = Run(tile, c, r, -1, 0) + Run(tile, c, r, 1, 0);
        return (vertical > 1 ? vertical : 0) + (horizontal > 1 ? horizontal : 0);
    }

    // The unbroken run of tiles of the flip kind outward from the tile, skipping the cells the tile covers itself.
    private int Run(int tile, int c, int r, int dc, int dr)
    {
        var count = 0;
        var self = _matchable[tile];
        var wanted = _flipKind[tile];
        while (true)
        {
            c += dc;
            r += dr;
            if (c < 0 || c >= _columns || r < 0 || r >= _rows) return count;
            var i = c * _rows + r;
            var found = _tile[i];
            if (found == tile) continue;
            if (found < 0 || !self || !_matchable[found] || _kind[found] != wanted) return count;
            count++;
        }
    }
}
