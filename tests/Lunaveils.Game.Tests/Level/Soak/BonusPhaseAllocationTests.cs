using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.Specials;
using Orvani.Lunaveils.Tests.Specials;

namespace Orvani.Lunaveils.Tests.Level.Soak;

/// <summary>
/// A level won with moves left plays its bonus phase with what the level made at its load: the phase's steps run again
/// on every pass rather than being made per run. The phase is first played on a board of its own, so what the process
/// pays once is not counted; then a fresh level is won and its frames are counted on the test's own thread.
/// </summary>
[Collection(AllocationCollection.Name)]
public class BonusPhaseAllocationTests : AllocationCountTest
{
    /// <summary>
    /// Sixteen specials sent and set off, each paying its coin: the coins and the phase's steps come from the level's
    /// load. Made per special still: about 90 bytes of each going off and the turn loop's and tile input's shares.
    /// </summary>
    [Fact]
    public void The_bonus_phase_runs_to_its_final_win_on_what_the_level_made()
    {
        BonusPhase(count: false);
        AssertAllocatedAtMost(20 * 1024, BonusPhase(count: true));
    }

    /// <summary>A 9 x 9 level won with sixteen moves left, from the win until the phase asks for the final win.</summary>
    private long BonusPhase(bool count)
    {
        const int moves = 16;
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine, spawners: true);
        // Past the first hint and blink of the idle board.
        f.Host.Step(900);
        var bonus = f.Context.Resolve<BonusBombSystem>();
        f.Context.Resolve<GameRule>().currentProgress = moves;
        var meter = Count(f.Host.World, () => f.Controller.currentGameState);
        f.Context.Resolve<WinSystem>().OnSuccess();
        var allocated = meter.Stop();
        allocated += CountFrames(f.Host, () => bonus.winPending, 20000, "the bonus phase");
        Assert.Equal(0, f.Context.Resolve<GameRule>().GetExplosiveBonus());
        return count ? allocated : 0;
    }
}
