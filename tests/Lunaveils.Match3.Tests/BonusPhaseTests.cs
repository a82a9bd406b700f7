/*
 * Checks which step BonusPhase.Next picks for a settled frame. Phase answers the questions of
 * IBonusPhase with fixed values and logs the two searches, so the test sees both the choice and
 * whether the search for specials ran. The cases follow the order of precedence: a match, a
 * running pass, specials on the board, then the spawn steps and the win.
 */
namespace Lunaveils.Match3.Tests;

public class BonusPhaseTests
{
    public sealed record Phase(bool Match, bool Detonating, bool Special, bool StepClosed, bool SpawnStarted, int Owed) : IBonusPhase
    {
        public List<string> Asked { get; } = new();

        public bool ResolveMatches()
        {
            Asked.Add("scan");
            return Match;
        }

        public bool HasSpecialToSetOff()
        {
            Asked.Add("specials");
            return Special;
        }
    }

    /// <summary>
    /// The early rows set later facts as well, so "a match" passes only if the match outranks all
    /// the others. Once a spawn step has started, StepClosed means wait; after that, Owed decides
    /// between another step (2) and the win (0).
    /// </summary>
    public static TheoryData<string, Phase, BonusStep> Steps() => new()
    {
        { "a match", new(true, true, true, true, true, 3), BonusStep.CountCascade },
        { "a pass runs", new(false, true, true, false, false, 3), BonusStep.Wait },
        { "specials left on the board", new(false, false, true, true, true, 0), BonusStep.SetOffSpecials },
        { "the first step of the phase", new(false, false, false, false, false, 0), BonusStep.SpawnStep },
        { "the first step closed before it began", new(false, false, false, true, false, 0), BonusStep.SpawnStep },
        { "a spawn step in hand", new(false, false, false, true, true, 2), BonusStep.Wait },
        { "a handed-back step with explosives owed", new(false, false, false, false, true, 2), BonusStep.SpawnStep },
        { "a handed-back step with nothing owed", new(false, false, false, false, true, 0), BonusStep.Win },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void A_settled_frame_takes_the_first_step_that_applies(string what, Phase phase, BonusStep expected)
    {
        Assert.True(expected == BonusPhase.Next(phase), what);
        // The board is searched for specials only once nothing matches and no pass runs.
        Assert.Equal(phase.Match || phase.Detonating ? 0 : 1, phase.Asked.Count(a => a == "specials"));
    }
}
