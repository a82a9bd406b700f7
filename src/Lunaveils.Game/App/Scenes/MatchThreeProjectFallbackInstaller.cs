using Lunaveils.Engine.DI;
using Lunaveils.Engine.Randomness;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.LiveOps;

namespace Orvani.Lunaveils.App;

/// <summary>
/// What a level needs of the project container beyond the start-up's services: the configuration getter, the
/// player records and their writers, level progress, the level records and the lives system. The program binds it
/// until the project installers bind the whole game.
/// </summary>
public sealed class MatchThreeProjectFallbackInstaller(int startLevel = 1, bool bindRandom = true, bool bindRecords = true, bool declareSignals = false) : Installer
{
    public override void InstallBindings(Binder binder)
    {
        if (declareSignals) GlobalSignalsInstaller.DeclareSignals(binder);
        if (bindRandom) binder.BindFactory<IRandom>(_ => new SeededRandom());
        binder.Bind<GameEconomyConfig>();
        binder.Bind<GameAnalyticsConfig>();
        binder.BindInterfacesAndSelfTo<GameConfigGetter>();
        binder.BindFactory(c =>
        {
            var state = new PlayerStateData(c.Resolve<TimeProvider>());
            state.level.Value = Math.Max(1, startLevel);
            state.life.Value = c.Resolve<GameConfigGetter>().GameConfig_Misc_GetLifeMaximum().Value;
            return state;
        });
        binder.Bind<PlayerBoosterData>();
        binder.Bind<PlayerAnalyticsData>();
        binder.Bind<PlayerPeriodicChallengeDataContainer>();
        binder.BindInstance<IPeriodicChallengeCatalog>(new NoPeriodicChallenges());
        binder.Bind<PlayerStateDataMutator>();
        binder.Bind<PlayerBoosterDataMutator>();
        binder.Bind<PlayerAnalyticsDataMutator>();
        binder.Bind<PlayerPeriodicChallengeDataMutator>();
        binder.Bind<PlayerLevelProgressSystem>();
        if (bindRecords) binder.Install(new MatchThreeBookKeepingInstaller());
        binder.Bind<BookKeepingMatchThreeAnalyticsData>();
        binder.Install(new LifeSystemInstaller());
        binder.Bind<ILevelLives, LifeSystemLevelLives>();
        binder.BindInstance<IQuestTotals>(new NoQuests());
        binder.BindInstance<ILevelAvailability>(new EveryLevel());
        binder.Bind<BookKeepingPlayerData>();
    }

    private sealed class NoPeriodicChallenges : IPeriodicChallengeCatalog
    {
        public IReadOnlyDictionary<string, PeriodicChallengeActionData> periodicChallengeData { get; } = new Dictionary<string, PeriodicChallengeActionData>();
    }

    /// <summary>A level played on its own has no quests.</summary>
    private sealed class NoQuests : IQuestTotals
    {
        public int FinishedQuestCount => 0;
        public int TotalQuestCount => 0;
    }

    /// <summary>A level played on its own has a next level to retry or go on to.</summary>
    private sealed class EveryLevel : ILevelAvailability
    {
        public bool HasLevel(int levelNumber) => true;
    }
}
