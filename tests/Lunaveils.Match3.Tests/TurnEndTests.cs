/*
 * Checks the decision at the end of a turn and the bookkeeping of level states. TurnEnd.Decide
 * reads its answers from a Facts record, which also counts how often the move search is asked for.
 * LevelStates is driven by hand through Accepts, Enter and Pausing, where Pausing has to come
 * before the change to the pause state so that ResumeTo knows the way back.
 */
namespace Lunaveils.Match3.Tests;

public class TurnEndTests
{
    public sealed record Facts(bool GoalsMet, bool Won, bool RuleLost, bool Move, bool GameStarted, int Reshuffles = 0) : ITurnEnd
    {
        /// <summary>
        /// Grows with each search and is never reset, so a Facts object serves for one decision
        /// only.
        /// </summary>
        public int Searches { get; private set; }

        public bool HasPossibleMove()
        {
            Searches++;
            return Move;
        }
    }

    /// <summary>
    /// The rows overlap on purpose to fix the order of the questions. Met goals beat having no
    /// moves left, unless the level was won already, and then the loss counts. A board without a
    /// move is reshuffled without limit in play, but before play it is refused once the count
    /// reaches the maximum.
    /// </summary>
    public static TheoryData<string, Facts, TurnOutcome> Turns() => new()
    {
        { "goals met", new(true, false, false, true, true), TurnOutcome.Win },
        { "goals met as the moves run out", new(true, false, true, true, true), TurnOutcome.Win },
        { "goals met on a board without a move", new(true, false, false, false, true), TurnOutcome.Win },
        { "goals met before play", new(true, false, false, true, false), TurnOutcome.Win },
        { "out of moves", new(false, false, true, true, true), TurnOutcome.Lose },
        { "won already and out of moves", new(true, true, true, true, true), TurnOutcome.Lose },
        { "no move in play", new(false, false, false, false, true), TurnOutcome.Reshuffle },
        { "no move in play after many reshuffles", new(false, false, false, false, true, 9), TurnOutcome.Reshuffle },
        { "no move before play", new(false, false, false, false, false, 2), TurnOutcome.Reshuffle },
        { "still no move before play after the last reshuffle", new(false, false, false, false, false, TurnEnd.MaxReshufflesBeforePlay), TurnOutcome.Refuse },
        { "the first settled board", new(false, false, false, true, false), TurnOutcome.StartPlay },
        { "a turn in play", new(false, false, false, true, true), TurnOutcome.NextTurn },
        { "won already, a turn of the bonus phase", new(true, true, false, true, true), TurnOutcome.NextTurn },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void A_closed_turn_takes_the_first_of_win_loss_reshuffle_start_and_next_turn(string what, Facts facts, TurnOutcome expected)
    {
        Assert.True(expected == TurnEnd.Decide(facts), what);
        // The move search is the dearest question: asked only once neither win nor loss applies.
        Assert.Equal(expected is TurnOutcome.Win or TurnOutcome.Lose ? 0 : 1, facts.Searches);
    }
}

public class LevelStatesTests
{
    [Fact]
    public void A_change_to_the_same_state_or_out_of_a_win_is_refused_and_a_change_keeps_the_previous_state()
    {
        var states = new LevelStates();
        // Before any change the current and previous states are the same, so there is no null to
        // handle.
        Assert.Equal((LevelState.ON_BEFORE_START, LevelState.ON_BEFORE_START), (states.Current, states.Previous));
        Assert.False(states.Accepts(LevelState.ON_BEFORE_START));

        Assert.True(states.Accepts(LevelState.ON_START));
        states.Enter(LevelState.ON_START);
        Assert.Equal((LevelState.ON_START, LevelState.ON_BEFORE_START), (states.Current, states.Previous));

        states.Enter(LevelState.ON_WIN);
        // Goes through the whole enum, so a state added later is covered too, and ON_WIN itself is
        // among those refused.
        foreach (var next in Enum.GetValues<LevelState>()) Assert.False(states.Accepts(next), next.ToString());
    }

    [Fact]
    public void A_resume_returns_to_the_state_before_the_first_pause_and_only_while_paused()
    {
        var states = new LevelStates();
        states.Enter(LevelState.ON_PLAYER_CHOOSE);
        Assert.Null(states.ResumeTo);

        // Called while the state is still ON_PLAYER_CHOOSE, which is what gets remembered as the
        // state to return to.
        states.Pausing();
        states.Enter(LevelState.ON_PAUSE);
        // A second pause while paused keeps the way back.
        states.Pausing();
        Assert.Equal(LevelState.ON_PLAYER_CHOOSE, states.ResumeTo);

        // Another road left the pause: a resume has nowhere to go.
        states.Enter(LevelState.ON_ANIMATION);
        // The remembered state must not outlast the pause, or a late resume would pull the level
        // out of ON_ANIMATION.
        Assert.Null(states.ResumeTo);
    }
}
