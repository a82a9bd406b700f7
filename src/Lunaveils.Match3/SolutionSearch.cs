namespace Lunaveils.Match3;

/// <summary>How a special answers for its own swaps: the size of its best one (1 or less for none) and the partner cell.</summary>
public interface ISpecialSwaps
{
    int BestSwapOf(int cell, out int partnerCell);
}

/// <summary>What a move or a cascade step resolves as.</summary>
public enum MoveResolution
{
    /// <summary>The board's matches are removed.</summary>
    Matches = 0,

    /// <summary>The one moved special fires with its partner, and the matches it leaves are owed for later.</summary>
    FireSpecial = 1,

    /// <summary>The two moved specials fire together; the board's matches wait for the next scan.</summary>
    FireCombo = 2,
}

/// <summary>
/// The questions asked of a board snapshot beyond the plain scan: whether and which move exists (a special counts its
/// own swaps), and how a move resolves. Reads the scanner's cells; nothing is allocated once the lists fit the board.
/// </summary>
public sealed class SolutionSearch
{
    private readonly List<int> _specialCells = new();
    private readonly List<bool> _specialDecorated = new();

    public MatchScanner Scanner { get; } = new();

    /// <summary>Sizes the snapshot; every cell starts empty and no special is known.</summary>
    public void Reset(int columns, int rows)
    {
        Scanner.Reset(columns, rows);
        _specialCells.Clear();
        _specialDecorated.Clear();
        // Any cell may hold a special: sized for all of them, the lists never grow in play.
        if (_specialCells.Capacity < columns * rows)
        {
            _specialCells.Capacity = columns * rows;
            _specialDecorated.Capacity = columns * rows;
        }
    }

    /// <summary>A cell holding a special; added in cell order.</summary>
    public void AddSpecial(int cell, bool decorated)
    {
        _specialCells.Add(cell);
        _specialDecorated.Add(decorated);
    }

    public int SpecialCount => _specialCells.Count;

    /// <summary>
    /// The best swap (or with <paramref name="firstOnly"/> the first found): the plain search first, then each
    /// undecorated special in cell order with its own answer, which wins when the plain search found nothing or when
    /// it is strictly larger; with <paramref name="firstOnly"/> the first special that wins ends the search.
    /// Answers the size (1 or less for no move) with the two cells.
    /// </summary>
    public int FindSwap<TSpecials>(bool firstOnly, TSpecials specials, out int from, out int to) where TSpecials : ISpecialSwaps
    {
        var size = Scanner.FindBestSwap(firstOnly, out from, out to);
        for (var k = 0; k < _specialCells.Count; k++)
        {
            if (_specialDecorated[k]) continue;
            var cell = _specialCells[k];
            var own = specials.BestSwapOf(cell, out var partner);
            if (own <= 1 || partner < 0) continue;
            if (size <= 1 || own > size)
            {
                size = own;
                from = cell;
                to = partner;
                if (firstOnly) break;
            }
        }
        return size;
    }

    /// <summary>
    /// How a move resolves: two moved specials fire together; one that needs no colour fires when its partner can
    /// match; anything else (a coloured special, or no partner) resolves only the board's matches.
    /// </summary>
    public static MoveResolution Resolve(int movedSpecials, bool needsColour, bool partnerMatchable)
        => movedSpecials switch
        {
            2 => MoveResolution.FireCombo,
            1 when !needsColour && partnerMatchable => MoveResolution.FireSpecial,
            _ => MoveResolution.Matches,
        };

    /// <summary>Whether the step counts as a move: a special fired, or the scan found a match.</summary>
    public static bool Resolved(MoveResolution resolution, int groups) => resolution != MoveResolution.Matches || groups > 0;
}
