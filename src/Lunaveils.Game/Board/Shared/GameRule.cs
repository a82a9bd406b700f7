using Lunaveils.Match3;
using Quenlo.Utilities;
using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Config;

namespace Orvani.Lunaveils.Board;

/// <summary>
/// The level's limit: moves or seconds left. Every write of the counter announces the change, also when the value
/// stays the same; what is left at a win pays the bonus phase.
/// </summary>
public abstract class GameRule : IInitializable
{
    private float _currentProgress;

    protected GameRule(LevelData levelData, SignalBus signals)
    {
        LevelData = levelData;
        Signals = signals;
    }

    protected LevelData LevelData { get; }
    protected SignalBus Signals { get; }

    /// <summary>The counter when the bonus phase started.</summary>
    public float lastProgress { get; set; }

    public virtual float currentProgress
    {
        get => _currentProgress;
        set
        {
            var old = _currentProgress;
            _currentProgress = value;
            Signals.Fire(new RuleLimitChanged(value, old));
        }
    }

    public string currentProgressString => GetCurrentProgressString(currentProgress);

    /// <summary>Moves used or seconds elapsed.</summary>
    public virtual float limitUsed { get; set; }

    public virtual bool CheckLose() => LevelLimit.Lost(currentProgress);

    /// <summary>What one bonus explosive costs of the counter.</summary>
    public abstract float bonusExplosiveCost { get; }

    /// <summary>The bonus explosives the counter left is worth.</summary>
    public abstract int GetExplosiveBonus();

    public abstract string GetCurrentProgressString(float progress);

    public virtual void Initialize() => currentProgress = LevelData.RuleLimit;

    /// <summary>One bonus explosive is paid; a rest below its cost counts as nothing.</summary>
    public void DecreaseProgressForBonusExplosive()
    {
        currentProgress -= bonusExplosiveCost;
        if (LevelLimit.RestCountsAsNothing(currentProgress, bonusExplosiveCost)) currentProgress = 0f;
    }
}

/// <summary>A level limited by moves: one move per turn-using move, never below 0.</summary>
public sealed class MoveLimitRule : GameRule, IDisposable
{
    private IDisposable? _subscription;

    public MoveLimitRule(LevelData levelData, SignalBus signals) : base(levelData, signals)
    {
    }

    public override float bonusExplosiveCost => LevelLimit.MoveExplosiveCost;

    public override int GetExplosiveBonus() => LevelLimit.MoveExplosiveBonus(currentProgress);

    public override string GetCurrentProgressString(float progress) => StringUtils.CountText((int)progress);

    public override void Initialize()
    {
        base.Initialize();
        // The counter shows every value from the start down to 0.
        StringUtils.PrepareCountTexts((int)currentProgress);
        _subscription = Signals.Subscribe<PlayerMoveSignal>(OnPlayerMove);
    }

    public void Dispose() => _subscription?.Dispose();

    private void OnPlayerMove(PlayerMoveSignal move)
    {
        if (!LevelLimit.MoveCounts(currentProgress, move.useTurn)) return;
        currentProgress -= 1;
        limitUsed += 1;
    }
}
