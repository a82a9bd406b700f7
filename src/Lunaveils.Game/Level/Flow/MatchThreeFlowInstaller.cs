using Lunaveils.Engine.DI;
using Lunaveils.Engine.Scenes;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Specials;

namespace Orvani.Lunaveils.Level;

/// <summary>
/// The level's play: its rule, input, state machine, turn loop, end of play, hooks, boosters, hints and goals, bound
/// after the board in the order their hooks run.
/// </summary>
public sealed class MatchThreeFlowInstaller(LevelData levelData) : Installer
{
    public override void InstallBindings(Binder binder)
    {
        BindRule(binder, levelData);
        binder.BindInterfacesAndSelfTo<PlayerInputController>();
        binder.BindInterfacesAndSelfTo<MatchThreePostStartManager>();
        binder.BindInterfacesAndSelfTo<MatchThreePostWinManager>();
        binder.BindInterfacesAndSelfTo<GameController>();
        binder.BindInterfacesAndSelfTo<BonusBombSystem>();
        binder.BindInterfacesAndSelfTo<MatchThreeRunningSystem>();
        binder.BindInterfacesAndSelfTo<BoosterSystem>();
        binder.BindInterfacesAndSelfTo<BoosterViewSystem>();
        binder.BindInterfacesAndSelfTo<WinSystem>();
        binder.BindInterfacesAndSelfTo<LoseSystem>();
        binder.BindInterfacesAndSelfTo<QuitSystem>();
        binder.BindInterfacesAndSelfTo<MatchThreeCostController>();
        binder.BindInterfacesAndSelfTo<HammerSuggestionSystem>();
        binder.BindInterfacesAndSelfTo<SkipSugarRushSystem>();
        binder.BindInterfacesAndSelfTo<InGameBoosterController>();
        binder.BindFactory(c =>
        {
            var tracker = c.Resolve<Scene>().CreateObject("Solution Tracker").AddComponent<SolutionTracker>();
            Injector.Inject(tracker, c);
            return tracker;
        });
        binder.BindInterfacesAndSelfTo<MatchThreeGoalController>();
        binder.BindInterfacesAndSelfTo<GameMechanicController>();
        MatchThreeLevelViews.Bind(binder);
    }

    /// <summary>Binds the rule the level's rule type names, as itself, its hooks and <see cref="GameRule"/>.</summary>
    /// <exception cref="LevelDataException">The level names no known rule.</exception>
    private static void BindRule(Binder binder, LevelData level)
    {
        switch (level.Rule)
        {
            case RuleType.LIMITED_MOVE:
                binder.BindInterfacesAndSelfTo<MoveLimitRule>();
                binder.BindFactory<GameRule>(c => c.Resolve<MoveLimitRule>());
                break;
            case RuleType.TIME:
                binder.BindInterfacesAndSelfTo<TimeAttackRule>();
                binder.BindFactory<GameRule>(c => c.Resolve<TimeAttackRule>());
                break;
            default:
                throw new LevelDataException(level.LevelName, "RuleType", $"{(int)level.Rule} is neither moves nor time");
        }
    }
}
