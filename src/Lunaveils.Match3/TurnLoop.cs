namespace Lunaveils.Match3;

/// <summary>What the turn loop reads of the level, asked only when the loop gets to it (a reshuffle is asked about only once the board holds no match).</summary>
public interface ITurnBoard
{
    /// <summary>Every expected tile has landed and no cell still pulls.</summary>
    bool Settled { get; }

    LevelState State { get; }

    /// <summary>Scans the board and removes what matches; true when something matched.</summary>
    bool ResolveMatches();

    /// <summary>A reshuffle is running.</summary>
    bool Shuffling { get; }

    /// <summary>The board has end-of-turn actors.</summary>
    bool HasEndTurnActors { get; }

    /// <summary>The move of this turn used a booster.</summary>
    bool BoosterMove { get; }

    /// <summary>The end-of-turn actors already started in this turn.</summary>
    bool EndTurnTriggered { get; }

    /// <summary>Play has started (the first settled board found neither win nor loss).</summary>
    bool GameStarted { get; }
}

/// <summary>What the loop decided on one frame.</summary>
public enum TurnDecision
{
    /// <summary>Nothing this frame: the board moves, or the state is not one the loop plays in.</summary>
    Idle,

    /// <summary>A match was resolved: one more cascade; the board is scanned again once it settles.</summary>
    CountCascade,

    /// <summary>The turn is already closed, or a reshuffle runs.</summary>
    Wait,

    /// <summary>The turn is closed and the end-of-turn actors start (state ON_SPECIAL_EFFECT, the turn's trigger set).</summary>
    StartEndTurnGroups,

    /// <summary>The turn is closed: the end-of-turn decision runs, then the cascade count goes back to 0.</summary>
    CheckGoals,

    /// <summary>The level is won and the board settled: one step of the bonus phase.</summary>
    BonusPhase,
}

/// <summary>
/// The turn loop, one frame at a time: on a settled board it resolves cascades, closes each turn once, lets the
/// end-of-turn actors act once per turn (not after a booster move, not before play) and then hands the turn to the
/// end-of-turn decision. After a win it runs the bonus phase instead.
/// </summary>
public sealed class TurnLoop
{
    /// <summary>The current turn has been closed; cleared when the board is handed back.</summary>
    public bool TurnEnd { get; set; }

    /// <summary>The end-of-turn actors have acted for this turn; the next closing consumes it.</summary>
    public bool WaitSpecialEndTurnBegin { get; private set; }

    public TurnDecision Step<TBoard>(TBoard board) where TBoard : ITurnBoard
    {
        if (!board.Settled) return TurnDecision.Idle;
        switch (board.State)
        {
            case LevelState.ON_ANIMATION:
                return Animate(board);
            case LevelState.ON_FINISHING:
                return TurnDecision.BonusPhase;
            default:
                return TurnDecision.Idle;
        }
    }

    private TurnDecision Animate<TBoard>(TBoard board) where TBoard : ITurnBoard
    {
        if (board.ResolveMatches()) return TurnDecision.CountCascade;
        if (TurnEnd || board.Shuffling) return TurnDecision.Wait;
        TurnEnd = true;
        if (board.HasEndTurnActors && !board.BoosterMove)
        {
            if (!WaitSpecialEndTurnBegin && !board.EndTurnTriggered && board.GameStarted)
            {
                WaitSpecialEndTurnBegin = true;
                return TurnDecision.StartEndTurnGroups;
            }
            WaitSpecialEndTurnBegin = false;
        }
        return TurnDecision.CheckGoals;
    }

    /// <summary>Tiles were set moving: the turn opens again, and the loop plays on in the state this answers.</summary>
    public LevelState HandBack(bool won)
    {
        TurnEnd = false;
        return won ? LevelState.ON_FINISHING : LevelState.ON_ANIMATION;
    }
}

/// <summary>The end-of-turn actors in their order groups, as they stood when the groups started.</summary>
public interface IEndTurnGroups
{
    int GroupCount { get; }
    int ActorCount(int group);
    void Act(int group, int actor);
    bool Finished(int group, int actor);
}

/// <summary>
/// The end-of-turn actors act group by group: each group's actors start together (its size taken once, before they
/// act), and the next group starts only after a frame in which every actor of it was found finished, so each group
/// takes at least one frame. After the last group the board is handed back.
/// </summary>
public struct EndTurnSequence
{
    private int _group;
    private bool _acting;
    private bool _waiting;

    public void Begin()
    {
        _group = 0;
        _acting = false;
        _waiting = false;
    }

    /// <summary>One frame of the sequence: true to wait for the next frame, false once every group has finished.</summary>
    public bool Advance<TGroups>(TGroups groups) where TGroups : IEndTurnGroups
    {
        while (true)
        {
            if (!_acting)
            {
                if (_group >= groups.GroupCount) return false;
                var count = groups.ActorCount(_group);
                for (var i = 0; i < count && i < groups.ActorCount(_group); i++) groups.Act(_group, i);
                _acting = true;
                _waiting = Unfinished(groups, _group);
                return true;
            }
            if (_waiting)
            {
                _waiting = Unfinished(groups, _group);
                return true;
            }
            _acting = false;
            _group++;
        }
    }

    private static bool Unfinished<TGroups>(TGroups groups, int group) where TGroups : IEndTurnGroups
    {
        for (var i = 0; i < groups.ActorCount(group); i++)
        {
            if (!groups.Finished(group, i)) return true;
        }
        return false;
    }
}
