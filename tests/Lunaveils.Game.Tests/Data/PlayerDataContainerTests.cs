/*
 * Builds the player records, their mutators and the book-keeping services in one container and
 * checks that they work on shared state. The container gets a fake clock, fake configuration and
 * catalog, and one object that answers five small interfaces. Four calls then go through mutators
 * and the level progress system, and the assertions resolve the records separately to see what was
 * written. This passes only if a record resolved on its own is the same instance that its mutator
 * received.
 */
using Lunaveils.Engine.DI;
using Lunaveils.Game.Tests.Foundation;
using Orvani.Lunaveils.App;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;

namespace Lunaveils.Game.Tests.Data;

/// <summary>The records, mutators and book-keeping are built by constructor injection from one container.</summary>
public sealed class PlayerDataContainerTests
{
    /// <summary>
    /// One object implements five interfaces with fixed answers, so constructors that ask for any
    /// of them can be satisfied. It must be bound once under each interface, as the container setup
    /// does below.
    /// </summary>
    private sealed class Services : IQuestTotals, ILevelAvailability, IPlayerLifeStatus, IMatchThreeTutorialStore, IApplicationVersion
    {
        public int FinishedQuestCount => 0;
        public int TotalQuestCount => 1;
        public bool HasLevel(int levelNumber) => true;
        public bool IsPlayerLifeMaximum(string poolId) => false;
        public bool IsPlayerLifeUnlimited(string poolId) => false;
        public bool IsTutorialClear(string tutorialId) => false;
        public void SaveMatchThreeTutorialData(Dictionary<string, bool> data) { }
        public string AppVersion => "2.0";
    }

    [Fact]
    public void Every_service_resolves_and_mutators_write_the_bound_records()
    {
        var now = new DateTime(2024, 2, 2, 10, 0, 0, DateTimeKind.Utc);
        var services = new Services();
        using var project = Context.CreateRoot("project", [new GlobalSignalsInstaller()], b =>
        {
            // The clock is bound as TimeProvider and fixed at now, so stamps written during
            // construction or by a mutator can be compared exactly.
            b.BindInstance<TimeProvider>(new FakeClock(now, 0));
            b.BindInstance<IPlayerDataConfig>(new FakePlayerDataConfig());
            // PC-001 must be known to the catalog, because the level progress system throws for a
            // challenge id that the catalog lacks.
            b.BindInstance<IPeriodicChallengeCatalog>(new FakePeriodicChallengeCatalog().With("PC-001", 3));
            b.BindInstance<IQuestTotals>(services);
            b.BindInstance<ILevelAvailability>(services);
            b.BindInstance<IPlayerLifeStatus>(services);
            b.BindInstance<IMatchThreeTutorialStore>(services);
            b.BindInstance<IApplicationVersion>(services);
            b.Bind<PlayerStateData>().Bind<PlayerStateDataMutator>()
                .Bind<PlayerBoosterData>().Bind<PlayerBoosterDataMutator>()
                .Bind<PlayerQuestData>().Bind<PlayerQuestDataMutator>()
                .Bind<PlayerDecorationData>().Bind<PlayerDecorationDataMutator>()
                .Bind<PlayerTutorialData>().Bind<PlayerTutorialDataMutator>()
                .Bind<PlayerAudioSettingData>().Bind<PlayerAudioSettingDataMutator>()
                .Bind<PlayerAnalyticsData>().Bind<PlayerAnalyticsDataMutator>()
                .Bind<PlayerIAPData>().Bind<PlayerIAPDataMutator>()
                .Bind<PlayerSaveMetaData>().Bind<PlayerSaveMetaDataMutator>()
                .Bind<PlayerPeriodicChallengeDataContainer>().Bind<PlayerPeriodicChallengeDataMutator>()
                .Bind<PlayerLevelProgressSystem>().Bind<BookKeepingAnalyticsData>()
                .Bind<BookKeepingPlayerData>().Bind<BookKeepingLoadData>();
        });

        // Each call resolves its service afresh and the assertions resolve again, so a binding
        // that built a new object per request would show untouched records here.
        project.Resolve<PlayerStateDataMutator>().AddCoin(5);
        project.Resolve<PlayerLevelProgressSystem>().AddLevel("PC-001", 1);
        project.Resolve<PlayerQuestDataMutator>().SetLastDayQuestShownToCurrentDay();
        project.Resolve<PlayerSaveMetaDataMutator>().RefreshAppVersion();

        Assert.Equal(5, project.Resolve<PlayerStateData>().coin.Value);
        // The challenge had no record before AddLevel, so one was created at level 1 and then
        // raised by 1, giving 2.
        Assert.Equal(2, project.Resolve<PlayerPeriodicChallengeDataContainer>().playerPeriodicChallengeDataList[0].level.Value);
        // No line sets this date directly. Asking for the current quest day stamps the first play
        // date when it is still empty, here with the fixed clock's time.
        Assert.Equal(DateTimeUtility.ToDateTimeText(now), project.Resolve<PlayerAnalyticsData>().firstPlayDate.Value);
        Assert.Equal(DateTimeUtility.ToDateTimeText(now), project.Resolve<PlayerStateData>().unlimitedLifeLastUpdate.Value);
        Assert.Equal("2.0", project.Resolve<PlayerSaveMetaData>().appVersion.Value);
        Assert.True(project.Resolve<BookKeepingLoadData>().widgetList is { Count: 0 });
    }
}
