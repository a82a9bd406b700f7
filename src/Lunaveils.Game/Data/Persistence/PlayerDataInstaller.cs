using Lunaveils.Engine.DI;
using Lunaveils.Engine.Storage;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Data;

/// <summary>
/// Binds the player data and its persistence: the save stores, the save queue, the ten records, the
/// persistence facade, the ten mutators, the save triggers and the save on quit.
/// <para>Expects bound elsewhere in the container: the world (as the project container binds it), the global
/// signals, <see cref="BookKeepingLoadData"/> (with what it needs), the analytics book-keeping, the
/// <see cref="Foundation.DamagedFileNotices"/>,
/// <see cref="IPlayerDataConfig"/>, <see cref="IApplicationVersion"/>, <see cref="IPeriodicChallengeCatalog"/>,
/// the cloud-save and social services; optionally <see cref="IPlayerQuestEvents"/>.</para>
/// <para><see cref="PlayerDataEventListener"/> has no container hook: the game's start hook calls its
/// Initialize and Dispose.</para>
/// </summary>
public sealed class PlayerDataInstaller : Installer
{
    private readonly StoragePaths? paths;
    private readonly PlayerSaveStores? stores;

    /// <summary>The save files in <paramref name="paths"/>, or in the user's data folder.</summary>
    public PlayerDataInstaller(StoragePaths? paths = null)
    {
        this.paths = paths;
    }

    /// <summary>Stores made by the caller; the container disposes them.</summary>
    public PlayerDataInstaller(PlayerSaveStores stores)
    {
        this.stores = stores;
    }

    public override void InstallBindings(Binder binder)
    {
        binder.BindInterfacesAndSelfTo<PlayerDataSaveQueueManager>()
            .Bind<PlayerDataStorage>()
            .BindInterfacesAndSelfTo<PlayerTutorialFlagStore>()
            .Bind<PlayerStateData>()
            .Bind<PlayerBoosterData>()
            .Bind<PlayerQuestData>()
            .Bind<PlayerDecorationData>()
            .Bind<PlayerTutorialData>()
            .Bind<PlayerAudioSettingData>()
            .Bind<PlayerAnalyticsData>()
            .Bind<PlayerIAPData>()
            .Bind<PlayerSaveMetaData>()
            .Bind<PlayerPeriodicChallengeDataContainer>()
            // The live records together (through the constructor that takes them), as the persistence facade reads them.
            .Bind<PlayerData>()
            .BindInterfacesAndSelfTo<PlayerDataManager>()
            .Bind<PlayerStateDataMutator>()
            .Bind<PlayerBoosterDataMutator>()
            .Bind<PlayerQuestDataMutator>()
            .Bind<PlayerDecorationDataMutator>()
            .Bind<PlayerTutorialDataMutator>()
            .Bind<PlayerAudioSettingDataMutator>()
            .Bind<PlayerAnalyticsDataMutator>()
            .Bind<PlayerIAPDataMutator>()
            .Bind<PlayerSaveMetaDataMutator>()
            .Bind<PlayerPeriodicChallengeDataMutator>()
            .Bind<PlayerDataEventListener>()
            .BindInterfacesAndSelfTo<PlayerDataQuitSaver>()
            // Last, so that its dispose hook closes the files after every other hook has run.
            .BindInstanceAndInterfaces(stores ?? PlayerSaveStores.Open(paths ?? GameStorage.FromEnvironment()));
    }
}
