using System.Globalization;
using Lunaveils.Engine.Storage;

namespace Orvani.Lunaveils.Data;

/// <summary>
/// The two stores of the player values: the current save file, which every write goes to (gathered into one
/// transaction per frame by the save queue), and the legacy copy, only read to migrate values. Both know the
/// periodic-challenge record. No password or key is involved: the files are plain SQLite.
/// </summary>
public sealed class PlayerSaveStores : IDisposable
{
    private readonly ISaveStore _current;
    private readonly StoragePaths? _paths;

    /// <summary>Stores made elsewhere (tests, tools). Without <paramref name="paths"/> no corrupt copy can be kept.</summary>
    public PlayerSaveStores(ISaveStore current, ISaveStore legacy, StoragePaths? paths = null)
    {
        ArgumentNullException.ThrowIfNull(current);
        ArgumentNullException.ThrowIfNull(legacy);
        _current = current;
        _paths = paths;
        Current = new BatchingSaveStore(current);
        Legacy = legacy;
    }

    /// <summary>
    /// The save files in <paramref name="paths"/>. The current one starts opening on a pool thread while the game is
    /// set up (its first read waits for that); the legacy copy is opened at its first read.
    /// </summary>
    public static PlayerSaveStores Open(StoragePaths paths)
    {
        var records = new RecordCodecs();
        PlayerPeriodicChallengeDataStoreType.Register(records);
        var current = SaveStore.Open(paths, records);
        current.OpenAhead();
        return new PlayerSaveStores(current, SaveStore.OpenLegacy(paths, records), paths);
    }

    /// <summary>Where all writes go; inside the save queue's frame batch they are committed together.</summary>
    public BatchingSaveStore Current { get; }

    /// <summary>The legacy copy: read-only.</summary>
    public ISaveStore Legacy { get; }

    /// <summary>
    /// Copies the current save file (and its write-ahead log) aside before a corrupt value is replaced by its
    /// default, so the damaged value can still be looked at later. False when there is no file to copy.
    /// </summary>
    public bool KeepCorruptCopy(DateTime utcNow)
    {
        if (_paths is null || !File.Exists(_paths.SaveFile)) return false;
        var stamp = utcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var copy = Path.Combine(_paths.DataDirectory, CorruptCopyPrefix + stamp + ".db");
        File.Copy(_paths.SaveFile, copy, overwrite: true);
        var log = _paths.SaveFile + "-wal";
        if (File.Exists(log)) File.Copy(log, copy + "-wal", overwrite: true);
        return true;
    }

    /// <summary>File names of the copies kept by <see cref="KeepCorruptCopy"/> start with this.</summary>
    public const string CorruptCopyPrefix = "save-corrupt-";

    /// <summary>
    /// Moves the save file that <paramref name="failure"/> names as damaged (the current file or the legacy copy) aside,
    /// with its companions, so that its next use opens a fresh one: the current file starts empty, the legacy copy reads
    /// as absent. The copy's file name; none when the failure names no damaged file of these stores.
    /// </summary>
    /// <exception cref="IOException">The file could not be moved.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder does not let it be moved.</exception>
    public string? SetDamagedFileAside(SaveStoreException failure, DateTime utcNow)
    {
        if (_paths is null || !failure.IsDamagedFile) return null;
        var path = failure.FileName switch
        {
            StoragePaths.SaveFileName => _paths.SaveFile,
            StoragePaths.LegacySaveFileName => _paths.LegacySaveFile,
            _ => null,
        };
        // The store closed its connection when the failure came, so nothing of this process holds the file.
        return path is null ? null : DamagedFile.SetAside(path, utcNow, "-wal", "-shm", "-journal");
    }

    public void Dispose()
    {
        _current.Dispose();
        Legacy.Dispose();
    }
}

/// <summary>
/// The current store with an optional open batch: while one is open, saves and deletes are gathered and
/// written in one transaction by <see cref="CommitBatch"/>; reads see the gathered writes. Outside a batch
/// every write is its own transaction. Main thread only.
/// </summary>
public sealed class BatchingSaveStore : ISaveStore
{
    private static readonly object Deleted = new();

    private readonly ISaveStore _inner;
    private readonly Dictionary<string, object?> _gathered = new(StringComparer.Ordinal);
    private readonly List<Action> _afterCommit = new();
    private SaveBatch? _batch;

    public BatchingSaveStore(ISaveStore inner)
    {
        _inner = inner;
    }

    public bool IsBatchOpen { get; private set; }

    public bool IsReadOnly => _inner.IsReadOnly;

    public RecordCodecs Records => _inner.Records;

    public void OpenBatch()
    {
        if (IsBatchOpen) throw new InvalidOperationException("A batch is already open.");
        IsBatchOpen = true;
    }

    /// <summary>Writes what was gathered; on failure nothing of it is stored and the failure is thrown.</summary>
    public void CommitBatch()
    {
        if (!IsBatchOpen) throw new InvalidOperationException("No batch is open.");
        var batch = _batch;
        var afterCommit = _afterCommit.ToArray();
        Close();
        if (batch is null) return;
        using (batch) batch.Commit();
        foreach (var action in afterCommit) action();
    }

    /// <summary>Drops what was gathered.</summary>
    public void AbandonBatch()
    {
        if (!IsBatchOpen) return;
        _batch?.Dispose();
        Close();
    }

    /// <summary>Runs <paramref name="action"/> once what was written so far is stored: at once outside a batch, after a successful commit inside one.</summary>
    public void WhenStored(Action action)
    {
        if (IsBatchOpen) _afterCommit.Add(action);
        else action();
    }

    public bool Exists(string key)
        => IsBatchOpen && _gathered.TryGetValue(key, out var value) ? !ReferenceEquals(value, Deleted) : _inner.Exists(key);

    public T Load<T>(string key)
        => TryLoad<T>(key, out var value) ? value : throw new KeyNotFoundException($"No value is stored under '{key}'.");

    public T Load<T>(string key, T defaultValue) => TryLoad<T>(key, out var value) ? value : defaultValue;

    public bool TryLoad<T>(string key, out T value)
    {
        if (IsBatchOpen && _gathered.TryGetValue(key, out var gathered))
        {
            if (ReferenceEquals(gathered, Deleted))
            {
                value = default!;
                return false;
            }
            if (gathered is T typed)
            {
                value = typed;
                return true;
            }
        }
        return _inner.TryLoad(key, out value!);
    }

    public void Save<T>(string key, T value)
    {
        if (!IsBatchOpen)
        {
            _inner.Save(key, value);
            return;
        }
        (_batch ??= _inner.BeginBatch()).Save(key, value);
        _gathered[key] = value;
    }

    public bool Delete(string key)
    {
        if (!IsBatchOpen) return _inner.Delete(key);
        var existed = Exists(key);
        (_batch ??= _inner.BeginBatch()).Delete(key);
        _gathered[key] = Deleted;
        return existed;
    }

    public void DeleteAll()
    {
        if (IsBatchOpen) throw new InvalidOperationException("Cannot delete everything inside a batch.");
        _inner.DeleteAll();
    }

    public SaveBatch BeginBatch() => _inner.BeginBatch();

    public void Dispose()
    {
        AbandonBatch();
        _inner.Dispose();
    }

    private void Close()
    {
        IsBatchOpen = false;
        _batch = null;
        _gathered.Clear();
        _afterCommit.Clear();
    }
}
