using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Board;

/// <summary>The level's state as others read and change it.</summary>
public interface IGameController
{
    GameState prevGameState { get; }
    GameState currentGameState { get; }
    void ChangeGameState(GameState newState);
}
