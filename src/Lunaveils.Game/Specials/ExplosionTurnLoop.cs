using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Specials;

/// <summary>What explosions need of the turn loop: to hold it in ON_EXPLODE and to hand the board back when the last one ends.</summary>
public interface IExplosionTurnLoop
{
    GameState currentGameState { get; }

    void ChangeGameState(GameState state);

    /// <summary>The turn loop resumes: ON_FINISHING after a win, ON_ANIMATION otherwise.</summary>
    void AnimateTime();
}

/// <summary>The level's state machine and turn loop as the explosions reach them; it counts the hand-backs.</summary>
public sealed class LevelExplosionTurnLoop(IGameController gameController, Lazy<ITurnLoop> matchThreeRunningSystem) : IExplosionTurnLoop
{
    /// <summary>How often the explosions have handed the board back this level.</summary>
    public int handBackCount { get; private set; }

    public GameState currentGameState => gameController.currentGameState;

    public void ChangeGameState(GameState state) => gameController.ChangeGameState(state);

    public void AnimateTime()
    {
        handBackCount++;
        matchThreeRunningSystem.Value.AnimateTime();
    }
}
