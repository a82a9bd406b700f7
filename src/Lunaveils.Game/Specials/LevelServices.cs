using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Specials;

// The level's services as the specials use them; the level's systems implement them.

/// <summary>The level's turn loop: whether the turn has ended, and handing the board back after explosions.</summary>
public interface ITurnLoop
{
    bool turnEnd { get; set; }

    void AnimateTime();
}

/// <summary>The level's win, which the bonus phase completes.</summary>
public interface ILevelWin
{
    void OnWin();
}

/// <summary>The boosters the player chose before the level.</summary>
public interface IInitBoosters
{
    bool InitBoosterContain(BoosterType type);
}

/// <summary>The specials the match finder still owes from matches found while a special of a plain swap went off.</summary>
public interface IPendingSpecials
{
    List<SmartBomb> pendingSmartBombList { get; }

    /// <summary>Makes the owed specials, each once, and gives them in the order they were owed (a list kept until the next call).</summary>
    List<ExplosiveTile> RecreatePendingSmartBomb();
}
