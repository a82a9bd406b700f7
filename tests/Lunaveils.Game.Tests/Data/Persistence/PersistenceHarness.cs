using System.Diagnostics.CodeAnalysis;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Hosting;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Storage;
using Orvani.Lunaveils.App;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using R3;

namespace Lunaveils.Game.Tests.Data.Persistence;

/// <summary>A folder of its own per test, removed afterwards.</summary>
internal sealed class TempDataFolder : IDisposable
{
    public TempDataFolder()
    {
        Paths = new StoragePaths(Directory.CreateTempSubdirectory("lunaveils-persist-").FullName);
    }

    public StoragePaths Paths { get; }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Paths.DataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// A store in front of a real one whose loads, saves and batches fail on demand, and which counts how writes
/// reach the real store.
/// </summary>
internal sealed class ScriptedStore(ISaveStore inner) : ISaveStore
{
    /// <summary>Key to the number of loads that still fail with an ordinary store error (int.MaxValue: always).</summary>
    public Dictionary<string, int> FailingLoads { get; } = new();

    /// <summary>Every direct save and every batch fails while set.</summary>
    public bool FailWrites { get; set; }

    /// <summary>The next this many batches fail when committed (nothing of them is stored).</summary>
    public int FailingCommits { get; set; }

    public int Loads { get; private set; }
    public int DirectSaves { get; private set; }
    public int Batches { get; private set; }

    public bool IsReadOnly => inner.IsReadOnly;
    public RecordCodecs Records => inner.Records;

    public bool Exists(string key) => inner.Exists(key);

    public T Load<T>(string key) => TryLoad<T>(key, out var value) ? value : throw new KeyNotFoundException(key);

    public T Load<T>(string key, T defaultValue) => TryLoad<T>(key, out var value) ? value : defaultValue;

    public bool TryLoad<T>(string key, [MaybeNullWhen(false)] out T value)
    {
        Loads++;
        if (FailingLoads.TryGetValue(key, out var left) && left > 0)
        {
            if (left != int.MaxValue) FailingLoads[key] = left - 1;
            throw new SaveStoreException(SaveStoreFailure.Io, "scripted read failure of " + key);
        }
        return inner.TryLoad(key, out value);
    }

    public void Save<T>(string key, T value)
    {
        if (FailWrites) throw new SaveStoreException(SaveStoreFailure.DiskFull, "scripted full disk");
        DirectSaves++;
        inner.Save(key, value);
    }

    public bool Delete(string key) => inner.Delete(key);

    public void DeleteAll() => inner.DeleteAll();

    public SaveBatch BeginBatch()
    {
        if (FailWrites) throw new SaveStoreException(SaveStoreFailure.ReadOnly, "scripted read-only disk");
        Batches++;
        if (FailingCommits > 0)
        {
            FailingCommits--;
            // A batch of a store that is already closed: it gathers writes, and its commit fails.
            var closed = SaveStore.Open(new StoragePaths(Path.Combine(Path.GetTempPath(), "lunaveils-closed-" + Guid.NewGuid().ToString("N"))), Records);
            closed.Dispose();
            return closed.BeginBatch();
        }
        return inner.BeginBatch();
    }

    public void Dispose() => inner.Dispose();
}

internal sealed class FixedVersion(string version) : IApplicationVersion
{
    public string AppVersion { get; } = version;
}

internal sealed class GameServices : IQuestTotals, ILevelAvailability, IPlayerLifeStatus
{
    public int FinishedQuestCount => 0;
    public int TotalQuestCount => 1;
    public bool HasLevel(int levelNumber) => true;
    public bool IsPlayerLifeMaximum(string poolId) => false;
    public bool IsPlayerLifeUnlimited(string poolId) => false;
}

/// <summary>A cloud save that records every upload and answers as told.</summary>
internal sealed class RecordingCloudSave : ICloudSaveService
{
    public List<(string Key, string Value)> Uploads { get; } = new();
    public bool IsUploading { get; set; }

    /// <summary>When set, an upload is refused with this error; otherwise it succeeds.</summary>
    public string? RefuseWith { get; set; }

    public void SaveToCloud(string key, string value, Action<CloudSaveResult> callback)
    {
        Uploads.Add((key, value));
        callback(RefuseWith is null ? CloudSaveResult.Success : CloudSaveResult.Failure(RefuseWith));
    }

    public void CheckDataConflict(Action<CloudSaveErrorType> callback) => callback(CloudSaveErrorType.None);
}

internal sealed class RecordingSocial : ISocialService
{
    public List<int> Scores { get; } = new();

    public Observable<Unit> SaveScore(int score)
    {
        Scores.Add(score);
        return Observable.Return(Unit.Default);
    }

    public Observable<Unit> FetchFriendData() => Observable.Return(Unit.Default);
    public Observable<Unit> FetchPlayerSocialData() => Observable.Return(Unit.Default);
    public Observable<Unit> FetchFriendScores() => Observable.Return(Unit.Default);
    public Observable<Unit> FetchNewRequests() => Observable.Return(Unit.Default);
    public Observable<Unit> SendEvents(IReadOnlyList<string> recipientIds, string eventType) => Observable.Return(Unit.Default);
    public Observable<Unit> RefreshSendEventListsIfDayChanged() => Observable.Return(Unit.Default);
    public Observable<Unit> SavePlayerSocialData() => Observable.Return(Unit.Default);
}

internal sealed class QuestEvents : IPlayerQuestEvents
{
    public event Action<string>? onQuestAdded;
    public event Action<string>? onQuestRemoved;

    public void Add(string id) => onQuestAdded?.Invoke(id);
    public void Remove(string id) => onQuestRemoved?.Invoke(id);
}

/// <summary>A save or load signal as fired.</summary>
internal sealed record SaveSignal(string Kind, string Key, AnalyticsConst.SaveLoadType Type);

internal sealed class HarnessOptions
{
    public Func<ISaveStore, ISaveStore>? WrapCurrent { get; set; }
    public ISaveStore? Legacy { get; set; }
    public bool StartListener { get; set; } = true;
    public int InitialCoin { get; set; } = 500;
    public int LifeMaximum { get; set; } = 5;
}

/// <summary>
/// The project container of the player data in a headless world over a data folder, as the game starts it:
/// the container's hooks load the player data, then (like the game's start hook) the save triggers start.
/// </summary>
internal sealed class PersistenceHarness : IDisposable
{
    public static readonly DateTimeOffset Start = new(2026, 3, 1, 9, 30, 0, TimeSpan.Zero);

    public PersistenceHarness(StoragePaths paths, Action<HarnessOptions>? configure = null)
    {
        var options = new HarnessOptions();
        configure?.Invoke(options);
        Paths = paths;
        Log = new MemoryLogSink();
        Host = new HeadlessHost(new World(new WorldOptions
        {
            Logger = new global::Lunaveils.Engine.Logging.Logger(Log),
            StartTime = Start,
        })) { CheckedLog = Log };
        Config = new FakePlayerDataConfig { InitialCoin = options.InitialCoin, LifeMaximum = options.LifeMaximum };

        var records = new RecordCodecs();
        PlayerPeriodicChallengeDataStoreType.Register(records);
        ISaveStore current = SaveStore.Open(paths, records);
        if (options.WrapCurrent is not null) current = options.WrapCurrent(current);
        var stores = new PlayerSaveStores(current, options.Legacy ?? SaveStore.OpenLegacy(paths, records), paths);

        // The recorder is bound first, so it hears the signals of the load that the container's hooks run.
        var recorder = new ActionInstaller(b => b.BindInterfacesAndSelfTo<SignalRecorder>());
        Project = World.CreateProjectContext([new GlobalSignalsInstaller(), recorder, new PlayerDataInstaller(stores)], b =>
        {
            b.BindInstance<IPlayerDataConfig>(Config);
            b.BindInstance<IApplicationVersion>(new FixedVersion("1.4.0"));
            b.BindInstance<IPeriodicChallengeCatalog>(new FakePeriodicChallengeCatalog().With("PC-001", 3));
            var services = new GameServices();
            b.BindInstance<IQuestTotals>(services);
            b.BindInstance<ILevelAvailability>(services);
            b.BindInstance<IPlayerLifeStatus>(services);
            b.BindInstance<ICloudSaveService>(Cloud);
            b.BindInstance<ISocialService>(Social);
            b.BindInstance<IPlayerQuestEvents>(Quests);
            b.Bind<BookKeepingAnalyticsData>().Bind<BookKeepingPlayerData>().Bind<BookKeepingLoadData>().Bind<Orvani.Lunaveils.Foundation.DamagedFileNotices>();
        });
        if (options.StartListener) Listener.Initialize();
    }

    public StoragePaths Paths { get; }
    public HeadlessHost Host { get; }
    public World World => Host.World;
    public Context Project { get; }
    public MemoryLogSink Log { get; }
    public FakePlayerDataConfig Config { get; }
    public RecordingCloudSave Cloud { get; } = new();
    public RecordingSocial Social { get; } = new();
    public QuestEvents Quests { get; } = new();
    public List<SaveSignal> Signals => Project.Resolve<SignalRecorder>().Signals;
    public List<GlobalSignal.BoosterGetSignal> BoosterSignals => Project.Resolve<SignalRecorder>().BoosterSignals;

    public PlayerDataManager Manager => Project.Resolve<PlayerDataManager>();
    public PlayerDataSaveQueueManager Queue => Project.Resolve<PlayerDataSaveQueueManager>();
    public PlayerDataEventListener Listener => Project.Resolve<PlayerDataEventListener>();
    public BookKeepingLoadData LoadData => Project.Resolve<BookKeepingLoadData>();
    public PlayerStateData State => Project.Resolve<PlayerStateData>();
    public PlayerStateDataMutator StateMutator => Project.Resolve<PlayerStateDataMutator>();
    public bool LoadedProperly => LoadData.playerDataLoadedProperly;

    public T Resolve<T>() where T : notnull => Project.Resolve<T>();

    public void Step(int frames = 1) => Host.Step(frames);

    public IEnumerable<string> Lines(LogLevel level) => Log.Lines.Where(l => l.Level == level).Select(l => l.Message);

    public IEnumerable<string> Keys(string kind, AnalyticsConst.SaveLoadType type = AnalyticsConst.SaveLoadType.SAVE)
        => Signals.Where(s => s.Kind == kind && s.Type == type).Select(s => s.Key);

    /// <summary>What the save file holds now, read by a store of its own (as the next start would).</summary>
    public static bool TryReadStored<T>(StoragePaths paths, string key, out T value)
    {
        var records = new RecordCodecs();
        PlayerPeriodicChallengeDataStoreType.Register(records);
        using var store = SaveStore.Open(paths, records);
        return store.TryLoad(key, out value!);
    }

    public bool TryReadStored<T>(string key, out T value) => TryReadStored(Paths, key, out value);

    public T ReadStored<T>(string key) => TryReadStored<T>(key, out var value) ? value : throw new KeyNotFoundException(key);

    /// <summary>Ends the world the way closing the window does: quit, then dispose.</summary>
    public void Dispose() => Host.Dispose();
}

internal sealed class SignalRecorder(SignalBus bus) : IInitializable
{
    public List<SaveSignal> Signals { get; } = new();
    public List<GlobalSignal.BoosterGetSignal> BoosterSignals { get; } = new();

    public void Initialize()
    {
        bus.Subscribe<GlobalSignal.SaveLoadProgressSignal>(s => Signals.Add(new("progress", s.Key, s.Type)));
        bus.Subscribe<GlobalSignal.SaveLoadFinishSignal>(s => Signals.Add(new("finish", s.Key, s.Type)));
        bus.Subscribe<GlobalSignal.SaveLoadFailSignal>(s => Signals.Add(new("fail", s.Key, s.Type)));
        bus.Subscribe<GlobalSignal.SaveDataCorruptSignal>(s => Signals.Add(new("corrupt", s.Key, s.Type)));
        bus.Subscribe<GlobalSignal.BoosterGetSignal>(BoosterSignals.Add);
    }
}

/// <summary>The save file seen with plain SQL, as a damaged write or another program would touch it.</summary>
internal static class SaveFileSql
{
    public static void SetRawValue(StoragePaths paths, string key, byte[] value)
    {
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={paths.SaveFile};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE save_values SET value = $value WHERE key = $key;";
        command.Parameters.AddWithValue("$key", key);
        command.Parameters.AddWithValue("$value", value);
        if (command.ExecuteNonQuery() != 1) throw new InvalidOperationException("No row for " + key);
    }

    public static List<string> Keys(StoragePaths paths)
    {
        if (!File.Exists(paths.SaveFile)) return [];
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={paths.SaveFile};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT count(*) FROM sqlite_master WHERE name = 'save_values';";
        if (Convert.ToInt64(command.ExecuteScalar()) == 0) return [];
        command.CommandText = "SELECT key FROM save_values ORDER BY key;";
        using var reader = command.ExecuteReader();
        var keys = new List<string>();
        while (reader.Read()) keys.Add(reader.GetString(0));
        return keys;
    }

    /// <summary>Every stored row as it is on disk: key to its kind and encoded value.</summary>
    public static Dictionary<string, (string Kind, string Value)> Rows(StoragePaths paths)
    {
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={paths.SaveFile};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, kind, value FROM save_values;";
        using var reader = command.ExecuteReader();
        var rows = new Dictionary<string, (string, string)>(StringComparer.Ordinal);
        while (reader.Read()) rows[reader.GetString(0)] = (reader.GetString(1), Convert.ToHexString((byte[])reader.GetValue(2)));
        return rows;
    }

    /// <summary>Writes values with a store of its own and closes it, as an earlier run of the game would have.</summary>
    public static void Seed(StoragePaths paths, Action<SaveStore> write)
    {
        using var store = Open(paths);
        write(store);
    }

    /// <summary>A writable store over the save file of <paramref name="paths"/> that knows the game's records.</summary>
    public static SaveStore Open(StoragePaths paths)
    {
        var records = new RecordCodecs();
        PlayerPeriodicChallengeDataStoreType.Register(records);
        return SaveStore.Open(paths, records);
    }
}
