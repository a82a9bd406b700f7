namespace Lunaveils.Match3;

/// <summary>How a closed turn ends.</summary>
public enum TurnOutcome
{
    /// <summary>Every goal is met: the win road starts.</summary>
    Win,

    /// <summary>No moves or no time left.</summary>
    Lose,

    /// <summary>The board has no possible move.</summary>
    Reshuffle,

    /// <summary>Before play, the board still has no move after the reshuffles it may take: it cannot be played.</summary>
    Refuse,

    /// <summary>The first settled board: play starts.</summary>
    StartPlay,

    /// <summary>The turn is over; the next one begins unless a loss was forced meanwhile.</summary>
    NextTurn,
}

/// <summary>What the end-of-turn decision reads; the possible-move search, the dearest, only when it gets to it.</summary>
public interface ITurnEnd
{
    bool GoalsMet { get; }

    /// <summary>The level is won already.</summary>
    bool Won { get; }

    /// <summary>The rule's counter is used up.</summary>
    bool RuleLost { get; }

    bool GameStarted { get; }

    /// <summary>Reshuffles taken so far in this level.</summary>
    int Reshuffles { get; }

    bool HasPossibleMove();
}

public static class TurnEnd
{
    /// <summary>Reshuffles a board may take before the first turn; a board that still has no move then cannot be played.</summary>
    public const int MaxReshufflesBeforePlay = 3;

    /// <summary>The first of win, loss, reshuffle, the first start of play and the next turn that applies; a win met with the moves running out is a win.</summary>
    public static TurnOutcome Decide<TFacts>(TFacts facts) where TFacts : ITurnEnd
    {
        if (facts.GoalsMet && !facts.Won) return TurnOutcome.Win;
        if (facts.RuleLost) return TurnOutcome.Lose;
        if (!facts.HasPossibleMove())
            return !facts.GameStarted && facts.Reshuffles >= MaxReshufflesBeforePlay ? TurnOutcome.Refuse : TurnOutcome.Reshuffle;
        return facts.GameStarted ? TurnOutcome.NextTurn : TurnOutcome.StartPlay;
    }
}
