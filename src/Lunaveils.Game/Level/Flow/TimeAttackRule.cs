using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Match3;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Config;
using Quenlo.Utilities;

namespace Orvani.Lunaveils.Level;

/// <summary>
/// A level limited by time: the clock starts with the first move and runs only on the player's turn and while tiles
/// fall. Running out while the player chooses loses at once; during a cascade the end of the turn decides.
/// </summary>
public sealed class TimeAttackRule : GameRule, ITickable
{
    private readonly IGameController _gameController;
    private readonly Lazy<LoseSystem> _loseSystem;
    private readonly BookKeepingMatchThreeData _bookKeeping;
    private readonly EngineTime _time;

    public TimeAttackRule(LevelData levelData, SignalBus signals, IGameController gameController, Lazy<LoseSystem> loseSystem,
        BookKeepingMatchThreeData bookKeeping, EngineTime time) : base(levelData, signals)
    {
        _gameController = gameController;
        _loseSystem = loseSystem;
        _bookKeeping = bookKeeping;
        _time = time;
    }

    public override float bonusExplosiveCost => LevelLimit.TimeExplosiveCost;

    public override int GetExplosiveBonus() => LevelLimit.TimeExplosiveBonus(currentProgress);

    /// <summary>Whole minutes and whole seconds: 125.7 reads 2:05.</summary>
    public override string GetCurrentProgressString(float progress) => StringUtils.ClockText((int)MathF.Max(0f, progress));

    public override void Initialize()
    {
        base.Initialize();
        // The clock shows every second from the start down to 0.
        StringUtils.PrepareClockTexts((int)currentProgress);
    }

    public void Tick() => Advance(_time.DeltaTime);

    /// <summary>One frame of the clock.</summary>
    public void Advance(float frameSeconds)
    {
        switch (LevelLimit.Clock(_bookKeeping.playerAlreadyMove, (LevelState)_gameController.currentGameState, currentProgress))
        {
            case ClockTick.Run:
                currentProgress -= frameSeconds;
                limitUsed += frameSeconds;
                break;
            case ClockTick.Lose:
                _loseSystem.Value.Execute();
                break;
        }
    }
}
