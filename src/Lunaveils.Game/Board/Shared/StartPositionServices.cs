namespace Orvani.Lunaveils.Board;

/// <summary>The level's match finder, as building the board and the specials ask it about the board.</summary>
public interface IMatchFinder
{
    /// <summary>Every match on the board now.</summary>
    SolutionList GetAllMatch();

    /// <summary>The best swap that makes a match; none when there is no move.</summary>
    SwapTilePair? GetBestSwapTile(bool checkOnly);

    /// <summary>The best tile to flip; none when there is no move.</summary>
    Tile? GetBestTile();

    /// <summary>Finds the matches of the turn and, unless only checking, resolves them; true when any was found.</summary>
    bool CheckSolution(IReadOnlyList<Tile>? explosiveTiles, IReadOnlyList<Tile>? pickedTiles, bool checkOnly);
}

/// <summary>The level's reshuffle, as building the board asks it to plant a move.</summary>
public interface IMagicSwap
{
    /// <summary>Plants one of the candidate swaps; the index of the candidate used, or -1.</summary>
    int ReshuffleMagicSwap(IReadOnlyList<Tile> candidateTiles, IReadOnlyList<SwapTilePairList> candidatePatterns);
}
