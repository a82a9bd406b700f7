/*
 * Plays one real move on built-in levels through the whole fixture, from starting the level to the
 * board coming to rest. The board's own checker picks the move, the fixture performs it as a drag
 * or a tap, and SettleTurn then waits for the turn to finish before anything is asserted.
 */
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.Tests.Board;

namespace Orvani.Lunaveils.Tests.Level;

public class BuiltInLevelPlayTests
{
    public static TheoryData<int> Levels() => new(Enumerable.Range(1, 20));

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_built_in_level_starts_and_takes_its_best_move(int number)
    {
        using var f = new PlayFixture(FixtureLevels.BuiltIn(number));
        // Read before the move, because the assertion below compares it with the value afterwards.
        var counter = f.Rule.currentProgress;
        var pair = f.Board.Checker.GetBestSwapTile(false);
        Assert.NotNull(pair);

        f.Drag((pair.tile1.column, pair.tile1.row), (pair.tile2!.column, pair.tile2.row));
        Assert.True(f.SettleTurn());

        Assert.Equal([true], f.Moves);
        // A move lowers the rule's counter by one, except under the time-attack rule, which is
        // exempt from this check.
        Assert.True(f.Rule is TimeAttackRule || f.Rule.currentProgress == counter - 1);
        Assert.False(f.Board.Checker.HasMatch());
    }

    /// <summary>A level played with the chain mechanic flips its pairs when the player taps a tile of them.</summary>
    [Theory]
    [InlineData(34, MechanicType.FLIP, 2)]
    [InlineData(33, MechanicType.SWAP, 0)]
    public void A_level_is_played_with_its_own_mechanic(int number, MechanicType mechanic, int pairs)
    {
        using var f = new PlayFixture(FixtureLevels.BuiltIn(number), level: number);
        var setting = f.Context.Resolve<MatchThreeSetting>();

        Assert.Equal(mechanic, setting.mechanicType);
        Assert.Equal(pairs, setting.flipPairs.Count);
        // For the swap level the test ends with its settings; only the chain mechanic goes on to a
        // tap.
        if (mechanic != MechanicType.FLIP) return;
        var tile = f.Board.Checker.GetBestTile()!;
        f.Tap((tile.column, tile.row));
        Assert.True(f.SettleTurn());
        Assert.Equal([true], f.Moves);
        Assert.False(f.Board.Checker.HasMatch());
    }
}
