using Lunaveils.Engine.DI;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Storage;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Data;

/// <summary>
/// The persistence facade of the player data: loads every saved value into the records at start (and again,
/// key by key with recovery, through <see cref="LoadLocalPlayerDataStream"/>), saves single values, whole
/// records and the whole player data through the save queue, keeps the few helper keys, and turns the player
/// data into the cloud-save document and back. Every saved value is one row of the save table
/// (PlayerDataManager.Table.cs), which all of these and the save triggers read. Main thread only.
/// </summary>
public sealed partial class PlayerDataManager : IInitializable
{
    public const int MAX_RETRY_SAVE_LOAD_COUNT = 5;
    public const int RETRY_DELAY_IN_MILLISECOND = 20;

    public const string METHOD_NAME_SAVE_LIST = nameof(PlayerDataStorage.SaveListGameData);
    public const string METHOD_NAME_SAVE_HASHSET = nameof(PlayerDataStorage.SaveHashSetGameData);
    public const string METHOD_NAME_SAVE_DICTIONARY = nameof(PlayerDataStorage.SaveDictionaryGameData);

    public const string PREFIX_PLAYER_ANNOUNCEMENT_ENCOUNTER_DAY_COUNT = "AN_DAY_COUNT-";
    public const string PLAYER_LOCAL_ANNOUNCEMENT_ENCOUNTER_LIST = "AN_LOCAL_LIST";

    private readonly PlayerDataStorage storage;
    private readonly PlayerTutorialFlagStore tutorialFlags;
    private readonly IPlayerDataConfig gameConfigGetter;
    private readonly PlayerDataSaveQueueManager playerDataSaveQueueManager;

    private readonly PlayerStateData playerStateData;
    private readonly PlayerBoosterData playerBoosterData;
    private readonly PlayerQuestData playerQuestData;
    private readonly PlayerDecorationData playerDecorationData;
    private readonly PlayerTutorialData playerTutorialData;
    private readonly PlayerAudioSettingData playerAudioSettingData;
    private readonly PlayerAnalyticsData playerAnalyticsData;
    private readonly PlayerIAPData playerIAPData;
    private readonly PlayerSaveMetaData playerSaveMetaData;
    private readonly PlayerPeriodicChallengeDataContainer playerPeriodicChallengeDataContainer;

    private readonly PlayerStateDataMutator playerStateDataMutator;
    private readonly PlayerBoosterDataMutator playerBoosterDataMutator;
    private readonly PlayerQuestDataMutator playerQuestDataMutator;
    private readonly PlayerDecorationDataMutator playerDecorationDataMutator;
    private readonly PlayerTutorialDataMutator playerTutorialDataMutator;
    private readonly PlayerAudioSettingDataMutator playerAudioSettingDataMutator;
    private readonly PlayerAnalyticsDataMutator playerAnalyticsDataMutator;
    private readonly PlayerIAPDataMutator playerIAPDataMutator;
    private readonly PlayerSaveMetaDataMutator playerSaveMetaDataMutator;
    private readonly PlayerPeriodicChallengeDataMutator playerPeriodicChallengeDataMutator;

    private readonly BookKeepingLoadData bookKeepingLoadData;
    private readonly SignalBus signals;
    private readonly IApplicationVersion application;
    private readonly TimeProvider clock;
    private readonly ILogger log;
    private readonly DamagedFileNotices damagedFiles;

    // The live records as one aggregate, read by the rows of the save table.
    private readonly PlayerData live;

    public PlayerDataManager(
        PlayerDataStorage storage,
        PlayerTutorialFlagStore tutorialFlags,
        IPlayerDataConfig gameConfigGetter,
        PlayerDataSaveQueueManager playerDataSaveQueueManager,
        PlayerStateData playerStateData,
        PlayerBoosterData playerBoosterData,
        PlayerQuestData playerQuestData,
        PlayerDecorationData playerDecorationData,
        PlayerTutorialData playerTutorialData,
        PlayerAudioSettingData playerAudioSettingData,
        PlayerAnalyticsData playerAnalyticsData,
        PlayerIAPData playerIAPData,
        PlayerSaveMetaData playerSaveMetaData,
        PlayerPeriodicChallengeDataContainer playerPeriodicChallengeDataContainer,
        PlayerStateDataMutator playerStateDataMutator,
        PlayerBoosterDataMutator playerBoosterDataMutator,
        PlayerQuestDataMutator playerQuestDataMutator,
        PlayerDecorationDataMutator playerDecorationDataMutator,
        PlayerTutorialDataMutator playerTutorialDataMutator,
        PlayerAudioSettingDataMutator playerAudioSettingDataMutator,
        PlayerAnalyticsDataMutator playerAnalyticsDataMutator,
        PlayerIAPDataMutator playerIAPDataMutator,
        PlayerSaveMetaDataMutator playerSaveMetaDataMutator,
        PlayerPeriodicChallengeDataMutator playerPeriodicChallengeDataMutator,
        BookKeepingLoadData bookKeepingLoadData,
        SignalBus signals,
        IApplicationVersion application,
        TimeProvider clock,
        ILogger log,
        DamagedFileNotices damagedFiles)
    {
        this.damagedFiles = damagedFiles;
        this.storage = storage;
        this.tutorialFlags = tutorialFlags;
        this.gameConfigGetter = gameConfigGetter;
        this.playerDataSaveQueueManager = playerDataSaveQueueManager;
        this.playerStateData = playerStateData;
        this.playerBoosterData = playerBoosterData;
        this.playerQuestData = playerQuestData;
        this.playerDecorationData = playerDecorationData;
        this.playerTutorialData = playerTutorialData;
        this.playerAudioSettingData = playerAudioSettingData;
        this.playerAnalyticsData = playerAnalyticsData;
        this.playerIAPData = playerIAPData;
        this.playerSaveMetaData = playerSaveMetaData;
        this.playerPeriodicChallengeDataContainer = playerPeriodicChallengeDataContainer;
        this.playerStateDataMutator = playerStateDataMutator;
        this.playerBoosterDataMutator = playerBoosterDataMutator;
        this.playerQuestDataMutator = playerQuestDataMutator;
        this.playerDecorationDataMutator = playerDecorationDataMutator;
        this.playerTutorialDataMutator = playerTutorialDataMutator;
        this.playerAudioSettingDataMutator = playerAudioSettingDataMutator;
        this.playerAnalyticsDataMutator = playerAnalyticsDataMutator;
        this.playerIAPDataMutator = playerIAPDataMutator;
        this.playerSaveMetaDataMutator = playerSaveMetaDataMutator;
        this.playerPeriodicChallengeDataMutator = playerPeriodicChallengeDataMutator;
        this.bookKeepingLoadData = bookKeepingLoadData;
        this.signals = signals;
        this.application = application;
        this.clock = clock;
        this.log = log;
        live = LoadLocalPlayerDataObject();
    }

    /// <summary>The current store: every write goes here.</summary>
    public ISaveStore NewSettings => storage.NewSettings;

    /// <summary>The legacy copy, only read to migrate its values.</summary>
    public ISaveStore LegacySettings => storage.LegacySettings;

    /// <summary>Loads every saved value; the result lets ordinary saves through the queue.</summary>
    public void Initialize() => bookKeepingLoadData.playerDataLoadedProperly = LoadLocalPlayerData();

    // Single values of the store (the fall-back loads and the queued saves).

    public T LoadGameData<T>(string key, ISaveStore settings) => storage.LoadGameData<T>(key, settings);

    public T LoadGameData<T>(string key, T defaultValue) => storage.LoadGameData(key, defaultValue);

    public List<T> LoadListGameData<T>(string key, List<T>? defaultVal = null) => storage.LoadListGameData(key, defaultVal);

    public HashSet<T> LoadHashSetGameData<T>(string key, HashSet<T>? defaultVal = null) => storage.LoadHashSetGameData(key, defaultVal);

    public Dictionary<string, TValue> LoadDictionaryGameData<TValue>(string key, Dictionary<string, TValue>? defaultVal = null)
        => storage.LoadDictionaryGameData(key, defaultVal);

    public void SaveGameData<T>(string key, T obj, bool force = false) => storage.SaveGameData(key, obj, force);

    public void SaveListGameData<T>(string key, List<T>? obj, bool force = false) => storage.SaveListGameData(key, obj, force);

    public void SaveHashSetGameData<T>(string key, HashSet<T>? obj, bool force = false) => storage.SaveHashSetGameData(key, obj, force);

    public void SaveDictionaryGameData<TValue>(string key, Dictionary<string, TValue>? obj, bool force = false)
        => storage.SaveDictionaryGameData(key, obj, force);

    public void SaveGenericGameData(string key, object obj, bool force) => storage.SaveGenericGameData(key, obj, force);

    public void DeleteGameData(string key) => storage.DeleteGameData(key);
}
