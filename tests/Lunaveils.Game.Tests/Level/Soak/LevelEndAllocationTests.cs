using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.Specials;
using Orvani.Lunaveils.Tests.Board;
using Orvani.Lunaveils.Tests.Specials;

namespace Orvani.Lunaveils.Tests.Level.Soak;

/// <summary>
/// What a level pays once is paid at its load, not in the middle of play: the first reshuffle of either mechanic, the
/// last resort when no shuffle finds a move, and a reshuffle that meets kinds the earlier ones did not. The moment is
/// first played on a board of its own, so what the process pays once (code, types, shared waits) is not counted;
/// then a fresh level plays it and its frames are counted on the test's own thread.
/// </summary>
[Collection(AllocationCollection.Name)]
public class LevelEndAllocationTests : AllocationCountTest
{
    public enum Moment
    {
        FirstReshuffle,
        ReshuffleMeetingSpecials,
        LastResortRecolouring,
        FirstFlipReshuffle,
        FlipLastResort,
    }

    [Theory]
    [InlineData(Moment.FirstReshuffle)]
    [InlineData(Moment.ReshuffleMeetingSpecials)]
    [InlineData(Moment.LastResortRecolouring)]
    [InlineData(Moment.FirstFlipReshuffle)]
    [InlineData(Moment.FlipLastResort)]
    public void A_moment_a_level_pays_once_is_paid_at_its_load(Moment moment)
    {
        Play(moment, count: false);
        AssertNothingAllocated(Play(moment, count: true));
    }

    /// <summary>
    /// The win with moves left, up to the first bonus special sent: the particles and the phase's system were made with
    /// the level, and the phase's steps are kept routines. What is left is small and known: the success message is an
    /// iterator made per run, the turn loop looks the phase up once, and the first step readies the pools it sends from.
    /// </summary>
    [Fact]
    public void The_bonus_phase_begins_with_what_the_level_made_at_its_load()
    {
        BonusPhaseBegins(count: false);
        AssertAllocatedAtMost(3584, BonusPhaseBegins(count: true));
    }

    private long Play(Moment moment, bool count) => moment switch
    {
        Moment.FirstReshuffle => FirstReshuffle(count),
        Moment.ReshuffleMeetingSpecials => ReshuffleMeetingSpecials(count),
        Moment.LastResortRecolouring => LastResort(count),
        // Blue stands beside no red and yellow beside no green: no flip lines up three, but partners can be planted.
        Moment.FirstFlipReshuffle => Flip(count, ["RGYGR", "YRGRY", "GYBYG", "YBGBY", "RGYGR"]),
        // Red and green only: no partner to plant, so two tiles take one.
        _ => Flip(count, ["RGRGR", "GRGRG", "RGRGR", "GRGRG", "RGRGR"]),
    };

    /// <summary>Bytes a reshuffle allocates, from its start until it has ended and the tiles stand still.</summary>
    private long Reshuffle(BoardFixture board)
    {
        var reshuffle = board.Context.Resolve<ReshuffleSystem>();
        var pool = board.Pool;
        var started = reshuffle.reshuffleCount;
        var meter = Count(board.Host.World);
        reshuffle.Reshuffle();
        var allocated = meter.Stop();
        Assert.Equal(started + 1, reshuffle.reshuffleCount);
        allocated += CountFrames(board.Host, () => !reshuffle.isShuffling && pool.IsSettled, 3000, "the reshuffle");
        return allocated;
    }

    /// <summary>A 9 x 9 level's first reshuffle, after its first hint and blink.</summary>
    private long FirstReshuffle(bool count)
    {
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine, spawners: true);
        f.Host.Step(900);
        var allocated = Reshuffle(f.Board);
        Assert.True(f.Context.Resolve<ReshuffleSystem>().plantedCount > 0, "nothing was planted");
        return count ? allocated : 0;
    }

    /// <summary>
    /// A reshuffle of plain tiles, then one with a special of every kind on the board: the specials are kinds of their
    /// own to the shuffle, which the first reshuffle never met.
    /// </summary>
    private long ReshuffleMeetingSpecials(bool count)
    {
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine, spawners: true);
        Reshuffle(f.Board);
        Assert.True(f.Host.StepUntil(() => f.Controller.currentGameState == GameState.ON_PLAYER_CHOOSE, 2000), "the turn never came back");
        ExplosiveType[] kinds = [ExplosiveType.STRIPE, ExplosiveType.FLYING, ExplosiveType.AREA, ExplosiveType.RAINBOW];
        for (var i = 0; i < kinds.Length; i++) f.Place(2 * i, 8, kinds[i]);
        var allocated = Reshuffle(f.Board);
        var specials = 0;
        for (var c = 0; c < 9; c++)
        for (var r = 0; r < 9; r++)
            if (f.TileAt(c, r) is Orvani.Lunaveils.Specials.ExplosiveTile) specials++;
        Assert.Equal(kinds.Length, specials);
        return count ? allocated : 0;
    }

    /// <summary>
    /// The last resort of a shuffle that finds no kind to plant: the tiles of a pattern take a kind other than the
    /// candidate's. It comes again and again on a board short of kinds; the second time is counted.
    /// </summary>
    private long LastResort(bool count)
    {
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine, spawners: true);
        var reshuffle = f.Context.Resolve<ReshuffleSystem>();
        var candidate = f.TileAt(4, 4)!;
        List<Tile> candidates = [candidate];
        List<SwapTilePairList> patterns = [candidate.HasReshuffleSwap() ?? throw new InvalidOperationException("no pattern around the candidate")];
        reshuffle.ReshuffleMagicSwap(candidates, patterns);
        var meter = Count(f.Host.World);
        var index = reshuffle.ReshuffleMagicSwap(candidates, patterns);
        var allocated = meter.Stop();
        Assert.Equal(0, index);
        Assert.All(patterns[0], pair => Assert.False(TileData.Equals(pair.tile1.tileData, candidate.tileData)));
        return count ? allocated : 0;
    }

    /// <summary>
    /// The first reshuffle of a level played with the chain mechanic (red flips to blue, green to yellow), counted until
    /// it hands the board back to the turn.
    /// </summary>
    private long Flip(bool count, string[] rows)
    {
        using var f = new PlayFixture(FixtureLevels.Build(rows, "RGBY", spawners: (_, _) => false, goals: "{\"TileRed\":99}"), level: FlipLevel);
        Assert.Equal(MechanicType.FLIP, f.Context.Resolve<MatchThreeSetting>().mechanicType);
        var reshuffle = f.Context.Resolve<ReshuffleSystem>();
        // The fixture's own record of game states, not the game's: room made so its growing is not counted.
        f.States.EnsureCapacity(f.States.Count + 16);
        var meter = Count(f.Host.World, () => f.State);
        reshuffle.Reshuffle();
        var allocated = meter.Stop();
        allocated += CountFrames(f.Host, () => !reshuffle.isShuffling, 600, "the reshuffle");
        Assert.True(f.Board.Settle(), "the board did not settle after the reshuffle");
        Assert.NotNull(f.Context.Resolve<SolutionCheckerSystem>().GetBestTile());
        return count ? allocated : 0;
    }

    /// <summary>The shipped level whose mechanic is the chain of flips.</summary>
    private const int FlipLevel = 34;

    /// <summary>A 9 x 9 level won with sixteen moves left, from the win until its first bonus special is sent.</summary>
    private long BonusPhaseBegins(bool count)
    {
        const int moves = 16;
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine, spawners: true);
        // Past the first hint and blink of the idle board.
        f.Host.Step(900);
        var spawner = f.Context.Resolve<BonusBombSpawner>();
        f.Context.Resolve<GameRule>().currentProgress = moves;
        var meter = Count(f.Host.World, () => f.Controller.currentGameState);
        f.Context.Resolve<WinSystem>().OnSuccess();
        var allocated = meter.Stop();
        allocated += CountFrames(f.Host, () => spawner.sentIndexes.Count > 0, 3000, "the bonus phase");
        Assert.Equal(GameState.ON_EXTRA_BOMB, f.Controller.currentGameState);
        return count ? allocated : 0;
    }
}
