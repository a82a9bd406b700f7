using Lunaveils.Engine.DI;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Storage;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Data;

/// <summary>
/// The persistence facade of the player data: loads every saved value into the records at start (and again,
/// key by key with recovery, through <see cref="LoadLocalPlayerDataStream"/>), saves single values, whole
/// records and the whole player data through the save queue, keeps the few helper keys, and turns the player
/// data into the cloud-save document and back. Every saved value is one member of a record marked
/// <see cref="SavedAttribute"/>; the save table (PlayerDataManager.Table.cs) holds a row for each, which all of
/// these, the cloud document and the save triggers read. Main thread only.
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

    // The live records as one aggregate, read and written by the rows of the save table.
    private readonly PlayerData live;

    // The three rules the rows load through: the lives bound, the booster signal, the metadata stamp.
    private readonly PlayerStateDataMutator playerStateDataMutator;
    private readonly PlayerBoosterDataMutator playerBoosterDataMutator;
    private readonly PlayerSaveMetaDataMutator playerSaveMetaDataMutator;

    private readonly BookKeepingLoadData bookKeepingLoadData;
    private readonly SignalBus signals;
    private readonly IApplicationVersion application;
    private readonly TimeProvider clock;
    private readonly ILogger log;
    private readonly DamagedFileNotices damagedFiles;

    // What each row last saved or loaded of the live records, for the change check.
    private readonly object?[] lastSaved = NewLastSaved();

    /// <param name="records">The live records, as the container binds them together.</param>
    public PlayerDataManager(
        PlayerDataStorage storage,
        PlayerTutorialFlagStore tutorialFlags,
        IPlayerDataConfig gameConfigGetter,
        PlayerData records,
        PlayerStateDataMutator playerStateDataMutator,
        PlayerBoosterDataMutator playerBoosterDataMutator,
        PlayerSaveMetaDataMutator playerSaveMetaDataMutator,
        BookKeepingLoadData bookKeepingLoadData,
        SignalBus signals,
        IApplicationVersion application,
        TimeProvider clock,
        ILogger log,
        DamagedFileNotices damagedFiles)
    {
        this.storage = storage;
        this.tutorialFlags = tutorialFlags;
        this.gameConfigGetter = gameConfigGetter;
        live = records;
        this.playerStateDataMutator = playerStateDataMutator;
        this.playerBoosterDataMutator = playerBoosterDataMutator;
        this.playerSaveMetaDataMutator = playerSaveMetaDataMutator;
        this.bookKeepingLoadData = bookKeepingLoadData;
        this.signals = signals;
        this.application = application;
        this.clock = clock;
        this.log = log;
        this.damagedFiles = damagedFiles;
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

    private static object?[] NewLastSaved()
    {
        var kept = new object?[CloudOrder.Length];
        Array.Fill(kept, NothingKept);
        return kept;
    }
}
