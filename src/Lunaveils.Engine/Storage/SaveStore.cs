using System.Diagnostics.CodeAnalysis;

namespace Lunaveils.Engine.Storage;

/// <summary>Typed values under string keys, kept in an SQLite file.</summary>
public interface ISaveStore : IDisposable
{
    /// <summary>True for the legacy copy: reads work, every write is refused with <see cref="SaveStoreFailure.ReadOnly"/>.</summary>
    bool IsReadOnly { get; }

    /// <summary>The kinds this store can keep; register game records here before the first load.</summary>
    RecordCodecs Records { get; }

    bool Exists(string key);

    /// <summary>The value under <paramref name="key"/>; <see cref="KeyNotFoundException"/> when there is none.</summary>
    T Load<T>(string key);

    /// <summary>The value under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none (nothing is written).</summary>
    T Load<T>(string key, T defaultValue);

    bool TryLoad<T>(string key, [MaybeNullWhen(false)] out T value);

    void Save<T>(string key, T value);

    /// <summary>Removes the key; false when it was not stored.</summary>
    bool Delete(string key);

    void DeleteAll();

    /// <summary>Collects saves and deletes that <see cref="SaveBatch.Commit"/> writes in one transaction.</summary>
    SaveBatch BeginBatch();
}

/// <summary>
/// The save store. Each key holds one value of one kind (int, bool, float, double, string, DateTime, lists and sets
/// of strings and ints, dictionaries from string to bool/int/double/string, registered records and lists of them);
/// a value is read back only as the kind it was saved as.
/// <para>Failures: <see cref="SaveStoreException"/> when the database cannot be used (nothing half-written, may work
/// when tried again), <see cref="CorruptValueException"/> when one key's stored value cannot be decoded (other keys
/// stay readable), <see cref="ValueKindMismatchException"/> when read as the wrong kind, <see cref="NotSupportedException"/>
/// for a type the store cannot keep.</para>
/// <para>Meant for the main thread: calls are serialised by a lock, and each call blocks until SQLite is done
/// (at most about a second while another process holds the file locked).</para>
/// </summary>
public sealed class SaveStore : ISaveStore
{
    internal const string Table = "save_values";

    private const string Schema =
        "CREATE TABLE IF NOT EXISTS save_values (key TEXT NOT NULL PRIMARY KEY, kind TEXT NOT NULL, value BLOB NOT NULL) WITHOUT ROWID;";
    private const string SelectSql = "SELECT kind, value FROM save_values WHERE key = $key;";
    private const string ExistsSql = "SELECT 1 FROM save_values WHERE key = $key;";
    private const string UpsertSql =
        "INSERT INTO save_values (key, kind, value) VALUES ($key, $kind, $value) " +
        "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value;";
    private const string DeleteSql = "DELETE FROM save_values WHERE key = $key;";
    private const string DeleteAllSql = "DELETE FROM save_values;";

    private readonly SqliteFile _file;
    private readonly ValueWriter _writer = new();

    private SaveStore(string path, bool readOnly, RecordCodecs? records)
    {
        _file = new SqliteFile(path, readOnly, Table, Schema);
        Records = records ?? new RecordCodecs();
    }

    /// <summary>The current save file, for reading and writing. The file is opened on first use.</summary>
    /// <summary>Readies the database driver, so that the first real open does not pay for it; no file is touched.</summary>
    public static void WarmUp() => SqliteFile.WarmUp();

    public static SaveStore Open(StoragePaths paths, RecordCodecs? records = null) => new(paths.SaveFile, false, records);

    /// <summary>
    /// Opens the file on a pool thread now rather than at the first read or write, which waits for it; a failure to
    /// open is met again, and reported, by that first use. Nothing for the legacy copy.
    /// </summary>
    public void OpenAhead() => _file.OpenAhead();

    /// <summary>The legacy copy, read-only. A missing file reads as an empty store.</summary>
    public static SaveStore OpenLegacy(StoragePaths paths, RecordCodecs? records = null) => new(paths.LegacySaveFile, true, records);

    public bool IsReadOnly => _file.IsReadOnly;

    public RecordCodecs Records { get; }

    public bool Exists(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        return _file.Read(false, () => _file.KeyCommand(ExistsSql, key).ExecuteScalar() is not null);
    }

    public T Load<T>(string key)
        => TryLoad<T>(key, out var value) ? value : throw new KeyNotFoundException($"No value is stored under '{key}'.");

    public T Load<T>(string key, T defaultValue) => TryLoad<T>(key, out var value) ? value : defaultValue;

    public bool TryLoad<T>(string key, [MaybeNullWhen(false)] out T value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        var codec = Records.Resolve<T>();
        var row = _file.Read<(object Kind, object Value)?>(null, () =>
        {
            using var reader = _file.KeyCommand(SelectSql, key).ExecuteReader();
            return reader.Read() ? (reader.GetValue(0), reader.GetValue(1)) : null;
        });
        if (row is null)
        {
            value = default;
            return false;
        }
        value = Decode(key, codec, row.Value.Kind, row.Value.Value);
        return true;
    }

    public void Save<T>(string key, T value) => Apply([Encode(key, value)]);

    public bool Delete(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        return _file.Write(() => RunDelete(key) > 0);
    }

    public void DeleteAll() => _file.Write(() => _file.Command(DeleteAllSql).ExecuteNonQuery());

    public SaveBatch BeginBatch()
    {
        if (IsReadOnly) throw new SaveStoreException(SaveStoreFailure.ReadOnly, $"{_file.Name} is open for reading only.");
        return new SaveBatch(this);
    }

    public void Dispose() => _file.Dispose();

    /// <summary>Encodes at once, so a later change to the caller's collection does not change what is written.</summary>
    internal PendingWrite Encode<T>(string key, T value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        var codec = Records.Resolve<T>();
        lock (_writer)
        {
            _writer.Reset();
            try
            {
                codec.Write(_writer, value);
            }
            catch (ArgumentNullException e)
            {
                throw new ArgumentException($"Cannot save '{key}': {e.ParamName} is null.", nameof(value), e);
            }
            return new PendingWrite(key, codec.Kind, _writer.ToArray());
        }
    }

    internal void Apply(IReadOnlyList<PendingWrite> writes) => _file.Write(() =>
    {
        foreach (var write in writes)
        {
            if (write.Kind is null)
            {
                RunDelete(write.Key);
                continue;
            }
            var command = _file.Command(UpsertSql, "$key", "$kind", "$value");
            command.Parameters[0].Value = write.Key;
            command.Parameters[1].Value = write.Kind;
            command.Parameters[2].Value = write.Value;
            command.ExecuteNonQuery();
        }
        return writes.Count;
    });

    private int RunDelete(string key) => _file.KeyCommand(DeleteSql, key).ExecuteNonQuery();

    private static T Decode<T>(string key, ValueCodec<T> codec, object kind, object stored)
    {
        if (kind is not string storedKind || !RecordCodecs.IsWellFormedKind(storedKind))
            throw new CorruptValueException(key, CorruptValueReason.InvalidData, $"unknown kind '{kind}'");
        if (storedKind != codec.Kind) throw new ValueKindMismatchException(key, storedKind, codec.Kind);
        if (stored is not byte[] bytes)
            throw new CorruptValueException(key, CorruptValueReason.InvalidData, $"value is a {stored.GetType().Name}, not bytes");
        try
        {
            var reader = new ValueReader(bytes);
            var value = codec.Read(reader);
            reader.ExpectEnd();
            return value;
        }
        catch (ValueFormatException e)
        {
            throw new CorruptValueException(key, e.Reason, e.Message);
        }
    }
}

/// <summary>A save or (when <see cref="Kind"/> is null) a delete, already encoded.</summary>
internal readonly record struct PendingWrite(string Key, string? Kind, byte[]? Value);

/// <summary>
/// Saves and deletes gathered in order and written in one transaction by <see cref="Commit"/>: all of them or none.
/// A failed commit can be tried again; disposing without a commit drops them. Main thread only.
/// </summary>
public sealed class SaveBatch : IDisposable
{
    private readonly SaveStore _store;
    private readonly List<PendingWrite> _writes = new();
    private bool _done;

    internal SaveBatch(SaveStore store)
    {
        _store = store;
    }

    public int Count => _writes.Count;

    public void Save<T>(string key, T value)
    {
        ThrowIfDone();
        _writes.Add(_store.Encode(key, value));
    }

    public void Delete(string key)
    {
        ThrowIfDone();
        ArgumentException.ThrowIfNullOrEmpty(key);
        _writes.Add(new PendingWrite(key, null, null));
    }

    public void Commit()
    {
        ThrowIfDone();
        _store.Apply(_writes);
        _done = true;
    }

    public void Dispose() => _done = true;

    private void ThrowIfDone()
    {
        if (_done) throw new InvalidOperationException("This batch was committed or disposed; begin a new one.");
    }
}
