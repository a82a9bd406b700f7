using System.Globalization;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Level;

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

    public virtual bool CheckLose() => currentProgress <= 0;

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
        if (currentProgress < bonusExplosiveCost) currentProgress = 0f;
    }

    /// <summary>Binds the rule the level's rule type names, as itself, its hooks and <see cref="GameRule"/>.</summary>
    /// <exception cref="LevelDataException">The level names no known rule.</exception>
    public static void Bind(Binder binder, LevelData level)
    {
        switch (level.Rule)
        {
            case RuleType.LIMITED_MOVE:
                binder.BindInterfacesAndSelfTo<MoveLimitRule>();
                binder.BindFactory<GameRule>(c => Autofac.ResolutionExtensions.Resolve<MoveLimitRule>(c));
                break;
            case RuleType.TIME:
                binder.BindInterfacesAndSelfTo<TimeAttackRule>();
                binder.BindFactory<GameRule>(c => Autofac.ResolutionExtensions.Resolve<TimeAttackRule>(c));
                break;
            default:
                throw new LevelDataException(level.LevelName, "RuleType", $"{(int)level.Rule} is neither moves nor time");
        }
    }
}

/// <summary>A level limited by moves: one move per turn-using move, never below 0.</summary>
public sealed class MoveLimitRule : GameRule, IDisposable
{
    private IDisposable? _subscription;

    public MoveLimitRule(LevelData levelData, SignalBus signals) : base(levelData, signals)
    {
    }

    public override float bonusExplosiveCost => 1f;

    public override int GetExplosiveBonus() => (int)currentProgress / 1;

    public override string GetCurrentProgressString(float progress) => ((int)progress).ToString(CultureInfo.InvariantCulture);

    public override void Initialize()
    {
        base.Initialize();
        _subscription = Signals.Subscribe<PlayerMoveSignal>(OnPlayerMove);
    }

    public void Dispose() => _subscription?.Dispose();

    private void OnPlayerMove(PlayerMoveSignal move)
    {
        if (currentProgress <= 0 || !move.useTurn) return;
        currentProgress -= 1;
        limitUsed += 1;
    }
}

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

    public override float bonusExplosiveCost => 5f;

    public override int GetExplosiveBonus() => (int)MathF.Floor(currentProgress / 5f);

    /// <summary>Whole minutes and whole seconds: 125.7 reads 2:05.</summary>
    public override string GetCurrentProgressString(float progress)
    {
        var whole = (int)MathF.Max(0f, progress);
        return string.Format(CultureInfo.InvariantCulture, "{0:0}:{1:00}", whole / 60, whole % 60);
    }

    public void Tick() => Advance(_time.DeltaTime);

    /// <summary>One frame of the clock.</summary>
    public void Advance(float frameSeconds)
    {
        if (!_bookKeeping.playerAlreadyMove) return;
        var state = _gameController.currentGameState;
        if (state != GameState.ON_PLAYER_CHOOSE && state != GameState.ON_ANIMATION) return;
        if (currentProgress > 0)
        {
            currentProgress -= frameSeconds;
            limitUsed += frameSeconds;
            return;
        }
        if (state == GameState.ON_PLAYER_CHOOSE) _loseSystem.Value.Execute();
    }
}
