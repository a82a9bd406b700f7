/*
 * Checks how LevelData picks random tile kinds: which entries become candidates, how limits
 * change, and what a draw returns. Each test starts from a new Level(), because some add entries
 * or change limits, while the static TileData objects are shared and stay unmodified. Names turns
 * entries into names in list order, so the candidate comparisons check order as well as content.
 */
using Lunaveils.Engine.Randomness;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Tests.Config;

public class LevelRandomTilesTests
{
    private static readonly TileData Red = new() { dataName = "Red" };
    private static readonly TileData Blue = new() { dataName = "Blue" };
    private static readonly TileData Gold = new() { dataName = "Gold" };
    private static readonly TileData Stone = new() { dataName = "Stone", matchable = false };
    private static readonly TileData Star = new() { dataName = "Star" };

    /// <summary>
    /// Gives each filter something to act on: Gold has a limit, Stone is not matchable and Star is
    /// bonus-only. Red, Blue and Stone set no limit.
    /// </summary>
    private static LevelData Level()
    {
        var level = new LevelData();
        level.RandomTilesList.AddRange(
        [
            new RandomTileData { TileData = Red },
            new RandomTileData { TileData = Blue },
            new RandomTileData { TileData = Gold, Limit = 2 },
            new RandomTileData { TileData = Stone },
            new RandomTileData { TileData = Star, SugarRushOnly = true },
        ]);
        return level;
    }

    private static string[] Names(IEnumerable<RandomTileData> entries) => entries.Select(e => e.TileData!.dataName).ToArray();

    /// <summary>
    /// The first fill drops Gold for its limit of 2, Star appears only in the row with isWin true,
    /// and the last row loses Stone because unmatchable kinds are left out.
    /// </summary>
    [Theory]
    [InlineData(true, false, true, new[] { "Red", "Blue", "Stone" })]
    [InlineData(false, false, true, new[] { "Red", "Blue", "Gold", "Stone" })]
    [InlineData(false, true, true, new[] { "Red", "Blue", "Gold", "Stone", "Star" })]
    [InlineData(false, false, false, new[] { "Red", "Blue", "Gold" })]
    public void Candidates_leave_out_limited_kinds_in_the_first_fill_and_bonus_only_kinds_before_a_win(bool init, bool isWin, bool includeNotMatchable, string[] expected)
    {
        Assert.Equal(expected, Names(Level().GetRandomTileDataList(init, null, isWin, includeNotMatchable)));
    }

    [Fact]
    public void Each_excluded_kind_takes_one_entry_of_its_name_out()
    {
        var level = Level();
        level.RandomTilesList.Add(new RandomTileData { TileData = new TileData { dataName = "Red" } });

        // The excluded Red is a new object, so the match goes by name. It removes the first Red
        // and leaves the one added at the end; naming Red twice removes both.
        Assert.Equal(["Blue", "Gold", "Stone", "Red"], Names(level.GetRandomTileDataList(false, [new TileData { dataName = "Red" }], false, true)));
        Assert.Equal(["Blue", "Gold", "Stone"], Names(level.GetRandomTileDataList(false, [Red, Red], false, true)));
    }

    [Fact]
    public void Limits_grow_and_shrink_by_their_rules()
    {
        var level = Level();

        // A limit of -1 stays -1 when 3 is added. Gold goes from 2 to 0, stays at 0 instead of
        // reaching -1, and is then no candidate even outside the first fill.
        level.AddTileDataLimit(Red, 3);
        Assert.Equal(-1, level.GetTileDataLimit(Red));
        level.AddTileDataLimit(Gold, -2);
        Assert.Equal(0, level.GetTileDataLimit(Gold));
        level.AddTileDataLimit(Gold, -1);
        Assert.Equal(0, level.GetTileDataLimit(Gold));
        Assert.DoesNotContain("Gold", Names(level.GetRandomTileDataList(false, null, false, true)));
        level.AddTileDataLimit(Gold, 1);
        Assert.Equal(1, level.GetTileDataLimit(Gold));
        level.SetTileDataLimit(Blue, 4);
        Assert.Equal(4, level.GetTileDataLimit(new TileData { dataName = "Blue" }));
        // An unlisted kind also reads as -1, so only RandomContainTileData tells it from a listed
        // kind without a limit; setting its limit throws.
        Assert.Equal(-1, level.GetTileDataLimit(new TileData { dataName = "Pink" }));
        Assert.False(level.RandomContainTileData(new TileData { dataName = "Pink" }));
        Assert.Throws<InvalidOperationException>(() => level.SetTileDataLimit(new TileData { dataName = "Pink" }, 1));
    }

    [Fact]
    public void Draws_come_from_the_candidates_and_give_none_when_every_kind_is_excluded()
    {
        var level = Level();
        var random = new SeededRandom(3);

        // Stone passes the candidate filter here, yet the matchable draw must skip it, leaving Red
        // for all 100 draws.
        var drawn = Enumerable.Range(0, 100).Select(_ => level.GetRandomMatchableTileData(random, true, [Blue], false, true)!.dataName).ToHashSet();

        Assert.Equal(["Red"], drawn);
        // Excluding every candidate gives null, whereas a level with no random entries at all
        // throws.
        Assert.Null(level.GetRandomTileData(random, true, [Red, Blue, Stone], false, true));
        Assert.Throws<InvalidOperationException>(() => new LevelData().GetRandomTileData(random, true, null, false, true));
    }
}
