using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Randomness;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Config;

namespace Orvani.Lunaveils.Level;

/// <summary>The reshuffle's last resorts; the full reshuffle belongs to the turn loop's handling.</summary>
public sealed class ReshuffleSystem(LevelData levelData, IRandom random, ILogger log) : BaseSystem
{
    protected override void ExecuteSystem()
    {
    }

    /// <summary>
    /// Gives the first tiles of one candidate pattern a kind other than the candidate tile's own, so that a swap makes a
    /// match; the index of the pattern, or -1 when there is none.
    /// </summary>
    public int ReshuffleMagicSwap(IReadOnlyList<Tile> candidateTiles, IReadOnlyList<SwapTilePairList> candidatePatterns)
    {
        log.Info("Reshuffle Magic For Swap!!");
        if (candidateTiles.Count == 0 || candidatePatterns.Count == 0)
        {
            log.Error("Cannot reshuffle magic swap. Give Up!");
            return -1;
        }
        var index = random.Next(candidateTiles.Count);
        var kind = levelData.GetRandomTileData(random, init: true, [candidateTiles[index].tileData], isWin: false, includeNotMatchable: false);
        if (kind is not null && index < candidatePatterns.Count)
        {
            foreach (var pair in candidatePatterns[index]) pair.tile1.SetTileData(kind, false);
        }
        return index;
    }
}
