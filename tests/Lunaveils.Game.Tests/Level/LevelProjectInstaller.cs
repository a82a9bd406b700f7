using Lunaveils.Engine.Audio;
using Lunaveils.Engine.Content;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Randomness;
using Lunaveils.Engine.Storage;
using Orvani.Lunaveils.App;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.Story;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Tests.Level;

/// <summary>
/// The project container of a level played without the whole game: what a level reads of the
/// project beyond the start-up's services, bound as the game's own project installers bind it — the global signals,
/// the configuration getter, the player records and their writers, level progress, the level records and the lives
/// system, the UI and tutorial records. The level scene itself binds only its own.
/// </summary>
/// <param name="tutorialRecord">
/// The player's tutorial record, over the preferences when the project has them (flags kept, tutorials run), else over
/// a store that keeps nothing (no tutorials); off where the test binds a record of its own.
/// </param>
internal sealed class LevelProjectInstaller(int startLevel = 1, bool bindRandom = true, bool tutorialRecord = true) : Installer
{
    public override void InstallBindings(Binder binder)
    {
        GlobalSignalsInstaller.DeclareSignals(binder);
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
        binder.Install(new MatchThreeBookKeepingInstaller());
        binder.Bind<BookKeepingMatchThreeAnalyticsData>();
        // A facade without terms, as a level opened without the game's texts shows them; a later binding of the
        // game's texts (the fixture's GameTexts) replaces it.
        binder.BindFactory(_ => new LocalizationWrapper());
        binder.Install(new LifeSystemInstaller());
        binder.Bind<ILevelLives, LifeSystemLevelLives>();
        binder.BindInstance<IQuestTotals>(new NoQuests());
        binder.BindInstance<ILevelAvailability>(new EveryLevel());
        binder.Bind<BookKeepingPlayerData>();
        binder.Install(new UIProjectInstaller());
        binder.Bind<BookKeepingTutorialData>();
        if (!tutorialRecord) return;
        binder.BindFactory<IMatchThreeTutorialStore>(c => c.ResolveOptional<IPreferences>() is { } preferences ? new PreferencesTutorialStore(preferences) : new MemoryTutorialStore());
        binder.Bind<PlayerTutorialData>();
        binder.Bind<PlayerTutorialDataMutator>();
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

/// <summary>Sounds played into a silent device, for a project container without the game's audio, so what a level plays can still be followed.</summary>
internal sealed class SilentAudioInstaller(ResourceStore resources) : Installer
{
    public override void InstallBindings(Binder binder)
    {
        binder.BindFactory(c => AudioController.FromResources(new AudioMixer(new NullAudioBackend()), resources, c.Resolve<global::Lunaveils.Engine.Logging.ILogger>()));
        binder.BindInterfacesTo<AudioControllerClock>();
    }
}
