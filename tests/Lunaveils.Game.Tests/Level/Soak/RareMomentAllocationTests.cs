using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.Specials;
using Orvani.Lunaveils.Tests.Board;
using Orvani.Lunaveils.Tests.Specials;
using static Orvani.Lunaveils.Tests.Board.Elements.ElementLevels;

namespace Orvani.Lunaveils.Tests.Level.Soak;

/// <summary>
/// The moments that come seldom in a level allocate nothing once they have come before: a reshuffle, tiles passing
/// through a teleporter, and the moves left flying onto tiles as bonus specials. Only the frames are counted, on the
/// test's own thread; the first occurrence warms the level's pools and kept lists.
/// </summary>
[Collection(AllocationCollection.Name)]
public class RareMomentAllocationTests : AllocationCountTest
{
    public enum Moment
    {
        Reshuffle,
        TeleporterTransfer,
        BonusPhase,
    }

    [ReleaseTheory]
    [InlineData(Moment.Reshuffle)]
    [InlineData(Moment.TeleporterTransfer)]
    [InlineData(Moment.BonusPhase)]
    public void A_rare_moment_allocates_nothing_once_it_has_come_once(Moment moment)
    {
        var allocated = moment switch
        {
            Moment.Reshuffle => Reshuffles(),
            Moment.TeleporterTransfer => TeleporterTransfers(),
            _ => BonusPhase(),
        };
        AssertNothingAllocated(allocated);
    }

    /// <summary>A 9 x 9 board reshuffled twice while the player may move, as the turn loop does when no move is left.</summary>
    private long Reshuffles()
    {
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine, spawners: true);
        var reshuffle = f.Context.Resolve<ReshuffleSystem>();
        var controller = f.Controller;
        var turnBack = () => !reshuffle.isShuffling && controller.currentGameState == GameState.ON_PLAYER_CHOOSE;
        long Once()
        {
            var meter = Count(f.Host.World, () => controller.currentGameState);
            reshuffle.Reshuffle();
            var bytes = meter.Stop();
            Assert.True(reshuffle.isShuffling);
            bytes += CountFrames(f.Host, turnBack, 3000, "the reshuffle");
            Assert.True(reshuffle.plantedCount > 0, "nothing was planted");
            return bytes;
        }
        Once();
        var count = reshuffle.reshuffleCount;
        ForgetPieces();
        var allocated = Once();
        Assert.Equal(count + 1, reshuffle.reshuffleCount);
        Assert.True(f.Board.Checker.HasPossibleMove());
        return allocated;
    }

    /// <summary>A column feeding another through a teleporter: tiles cleared under the exit are replaced through it.</summary>
    private long TeleporterTransfers()
    {
        // Column 0 holds the entrance (0, 1) under its spawner; column 1 starts below it with the exit (1, 2). The
        // columns to the right keep a move (the red at (4, 3) up), so the board is never reshuffled.
        string[] rows = ["R.BGY", "B.GYB", ".GRRY", ".YBGR", ".RGYB", ".BYBG"];
        using var f = new BoardFixture(Build(rows, specials: List(Teleporter(0, 1, 1, 2)), goals: "{\"TileRed\":99}", spawners: (c, r) => c == 0 && r == 0));
        var pool = f.Pool;
        var sent = 0;
        var receiver = f.World.FindFirst<TeleportReceiver>() ?? throw new InvalidOperationException("no teleporter");
        receiver.Sent += () => sent++;
        long Clear(int row)
        {
            f.Remove(1, row);
            return CountFrames(f.Host, () => pool.IsSettled && !receiver.isReceiving, 2000, "the transfer");
        }
        // Past the goal's introduction.
        f.Host.Step(200);
        // Forty clears: every tile of the pool has been on the board once (a tile's first life makes its record), so
        // what is counted is the transfers and refills alone.
        for (var i = 0; i < 40; i++) Clear(5);
        var before = sent;
        ForgetPieces();
        var allocated = Clear(5) + Clear(3);
        Assert.True(sent - before >= 2, $"{sent - before} tiles went through");
        return allocated;
    }

    /// <summary>
    /// The goals met with moves left: the moves become bonus specials that fly onto tiles. Specials of both kinds the
    /// phase makes have been on the board before, as in a level played up to its win (a pooled copy's first life makes
    /// its record); once the first have landed, the rest of the flights are counted, up to the last landing.
    /// </summary>
    private long BonusPhase()
    {
        const int moves = 16;
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine, spawners: true);
        var controller = f.Controller;
        foreach (var index in new[] { 0, 2 })
        {
            var kind = f.Assets.GetExplosiveDataIndex(index) ?? throw new InvalidOperationException($"no special {index}");
            for (var cell = 0; cell < moves; cell++) f.PlaceKind(cell % 9, cell / 9, kind);
            for (var cell = 0; cell < moves; cell++) f.TileAt(cell % 9, cell / 9)!.DespawnTileOnly();
            Assert.True(f.Board.Settle(), "the board never filled again");
        }
        // Past the first hint and blink of the idle board.
        f.Host.Step(900);
        var rule = f.Context.Resolve<GameRule>();
        var spawner = f.Context.Resolve<BonusBombSpawner>();
        rule.currentProgress = moves;
        f.Context.Resolve<WinSystem>().OnSuccess();
        Assert.True(f.Host.StepUntil(() => controller.currentGameState == GameState.ON_EXTRA_BOMB, 1200), "the bonus phase never began");
        Assert.True(f.Host.StepUntil(() => spawner.sentIndexes.Count >= moves / 2, 3000), "the moves were never sent");
        var allocated = CountFrames(f.Host, () => controller.currentGameState != GameState.ON_EXTRA_BOMB, 3000, "the flights");
        Assert.Equal(moves, spawner.sentIndexes.Count);
        Assert.Empty(spawner.bonusBombParticles);
        return allocated;
    }
}
