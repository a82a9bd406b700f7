using Microsoft.Data.Sqlite;

namespace Lunaveils.Engine.Storage;

/// <summary>What a file that keeps itself does when it turns out to be damaged.</summary>
/// <param name="Clock">The time the kept copy is named after.</param>
/// <param name="SetAside">Told the copy's file name once the damaged file has been moved aside.</param>
internal sealed record DamageRecovery(TimeProvider Clock, Action<string> SetAside);

/// <summary>
/// One SQLite file behind a lock: opened on first use (and again after a failed open), checked, with its schema made,
/// prepared commands kept, and every database failure turned into a <see cref="SaveStoreException"/>. With a
/// <see cref="DamageRecovery"/>, a damaged file is moved aside and the call runs again on a fresh one.
/// </summary>
internal sealed class SqliteFile : IDisposable
{
    // SQLite's own companions of a database file; they go with it when it is set aside.
    private static readonly string[] Companions = ["-wal", "-shm", "-journal"];

    // Microsoft.Data.Sqlite retries a locked database for this many seconds (its smallest step) before failing;
    // callers retry on their own schedule, so a frame never waits longer than this.
    private const int LockTimeoutSeconds = 1;

    private readonly object _gate = new();
    private readonly string _path;
    private readonly string _table;
    private readonly string _schema;
    private readonly Dictionary<string, SqliteCommand> _commands = new(StringComparer.Ordinal);
    private SqliteConnection? _connection;
    private SqliteTransaction? _transaction;
    private bool _disposed;
    private Task? _openingAhead;

    private readonly DamageRecovery? _recovery;

    public SqliteFile(string path, bool readOnly, string table, string schema, DamageRecovery? recovery = null)
    {
        _path = path;
        IsReadOnly = readOnly;
        _table = table;
        _schema = schema;
        _recovery = recovery;
    }

    public bool IsReadOnly { get; }

    public string Name => Path.GetFileName(_path);

    /// <summary>Runs <paramref name="work"/>, or gives <paramref name="whenEmpty"/> when a read-only file or its table does not exist.</summary>
    public T Read<T>(T whenEmpty, Func<T> work)
    {
        AwaitOpeningAhead();
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            try
            {
                return ReadOnce(whenEmpty, work);
            }
            catch (SaveStoreException e) when (SetAsideIfDamaged(e))
            {
                return ReadOnce(whenEmpty, work);
            }
        }
    }

    private T ReadOnce<T>(T whenEmpty, Func<T> work)
    {
        try
        {
            return Open() ? work() : whenEmpty;
        }
        catch (Exception e) when (IsStorageFailure(e))
        {
            throw Map(e);
        }
    }

    /// <summary>Runs <paramref name="work"/> in one transaction: all of it is stored, or none.</summary>
    public T Write<T>(Func<T> work)
    {
        AwaitOpeningAhead();
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (IsReadOnly) throw new SaveStoreException(SaveStoreFailure.ReadOnly, $"{Name} is open for reading only.");
            try
            {
                return WriteOnce(work);
            }
            catch (SaveStoreException e) when (SetAsideIfDamaged(e))
            {
                return WriteOnce(work);
            }
        }
    }

    private T WriteOnce<T>(Func<T> work)
    {
        try
        {
            Open();
            using var transaction = _connection!.BeginTransaction(deferred: false);
            _transaction = transaction;
            try
            {
                var result = work();
                transaction.Commit();
                return result;
            }
            finally
            {
                _transaction = null;
            }
        }
        catch (Exception e) when (IsStorageFailure(e))
        {
            throw Map(e);
        }
    }

    /// <summary>
    /// With a recovery, a damaged file is closed and moved aside (its companions with it) so that the next open makes a
    /// fresh one; false, and the failure stands, without a recovery, for any other failure, or when it cannot be moved.
    /// </summary>
    private bool SetAsideIfDamaged(SaveStoreException failure)
    {
        if (_recovery is null || !failure.IsDamagedFile || IsReadOnly) return false;
        Close();
        string? copy;
        try
        {
            copy = DamagedFile.SetAside(_path, _recovery.Clock.GetUtcNow().UtcDateTime, Companions);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        if (copy is null) return false;
        _recovery.SetAside(copy);
        return true;
    }

    /// <summary>
    /// Opens the file on a pool thread (made, checked and its schema written on a first start), so that its first use
    /// does not wait for it. A file that fails to open is left closed: the first use opens it again and meets the same
    /// failure on its own thread, with the usual recovery. Any other fault is thrown again by that first use.
    /// </summary>
    public void OpenAhead()
    {
        if (IsReadOnly) return;
        lock (_gate)
        {
            if (_disposed || _openingAhead is not null || _connection is not null) return;
            _openingAhead = Task.Run(() =>
            {
                lock (_gate)
                {
                    if (_disposed) return;
                    try
                    {
                        Open();
                    }
                    catch (Exception e) when (IsStorageFailure(e) || e is SaveStoreException)
                    {
                        // Left closed on purpose; see above.
                    }
                }
            });
        }
    }

    // Outside the gate: the opening takes it.
    private void AwaitOpeningAhead()
    {
        var opening = _openingAhead;
        if (opening is null) return;
        opening.GetAwaiter().GetResult();
        _openingAhead = null;
    }

    /// <summary>A prepared command of the open connection; only valid inside <see cref="Read"/> or <see cref="Write"/>.</summary>
    public SqliteCommand Command(string sql, params ReadOnlySpan<string> parameters)
    {
        if (!_commands.TryGetValue(sql, out var command))
        {
            command = _connection!.CreateCommand();
            command.CommandText = sql;
            foreach (var name in parameters) command.Parameters.Add(new SqliteParameter { ParameterName = name });
            _commands.Add(sql, command);
        }
        command.Transaction = _transaction;
        return command;
    }

    /// <summary>A prepared command whose one parameter, <c>$key</c>, is set to <paramref name="key"/>.</summary>
    public SqliteCommand KeyCommand(string sql, string key)
    {
        var command = Command(sql, "$key");
        command.Parameters[0].Value = key;
        return command;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            Close();
        }
    }

    /// <summary>Opens and closes a database in memory: the first open in a process loads the native library and readies the driver.</summary>
    public static void WarmUp()
    {
        using var connection = new SqliteConnection("Data Source=:memory:;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT 1;";
        command.ExecuteScalar();
    }

    private bool Open()
    {
        if (_connection is not null) return true;
        if (IsReadOnly && !File.Exists(_path)) return false;
        if (!IsReadOnly) Directory.CreateDirectory(Path.GetDirectoryName(_path)!);

        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = _path,
            Mode = IsReadOnly ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWriteCreate,
            // Without pooling, disposing really closes the file (a restart, a copied save file).
            Pooling = false,
            DefaultTimeout = LockTimeoutSeconds,
        }.ToString());
        try
        {
            connection.Open();
            if (IsReadOnly)
            {
                CheckPages(connection);
                if (!HasTable(connection))
                {
                    connection.Dispose();
                    return false;
                }
            }
            else
            {
                // WAL: a commit is one append to the log, and readers (the read-only copy, tools) never block it.
                // synchronous=FULL syncs the log at every commit, so a committed save survives a crash or a
                // power cut; NORMAL could lose the last commits on power loss. One sync per batch is cheap enough.
                Execute(connection, "PRAGMA journal_mode=WAL;");
                Execute(connection, "PRAGMA synchronous=FULL;");
                CheckPages(connection);
                Execute(connection, _schema);
            }
        }
        catch
        {
            connection.Dispose();
            throw;
        }
        _connection = connection;
        return true;
    }

    // A file cut short or overwritten in its middle may still open: its damage shows only when a page it lost is
    // read, perhaps in the middle of a run. The files are small, so every page is checked once, when it opens.
    private void CheckPages(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA quick_check;";
        var verdict = command.ExecuteScalar() as string;
        if (verdict != "ok") throw new SaveStoreException(SaveStoreFailure.Damaged, $"{Name}: the check of its pages failed: {verdict}", Name, isDamagedFile: true);
    }

    private bool HasTable(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = $name;";
        command.Parameters.AddWithValue("$name", _table);
        return Convert.ToInt64(command.ExecuteScalar()) > 0;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private void Close()
    {
        foreach (var command in _commands.Values) command.Dispose();
        _commands.Clear();
        _connection?.Dispose();
        _connection = null;
    }

    private static bool IsStorageFailure(Exception e) => e is SqliteException or UnauthorizedAccessException or IOException;

    // Runs after the failed work has unwound (its transaction rolled back), so closing here is safe.
    private SaveStoreException Map(Exception e)
    {
        switch (e)
        {
            case SqliteException sqlite:
                var failure = (sqlite.SqliteErrorCode & 0xFF) switch
                {
                    5 or 6 => SaveStoreFailure.Locked, // BUSY, LOCKED
                    8 => SaveStoreFailure.ReadOnly,
                    10 => SaveStoreFailure.Io,
                    11 => SaveStoreFailure.Damaged,
                    13 => SaveStoreFailure.DiskFull,
                    14 => SaveStoreFailure.CannotOpen,
                    26 => SaveStoreFailure.NotADatabase,
                    _ => SaveStoreFailure.Other,
                };
                // A file that failed to open (or turned out not to be a database) is opened afresh next time.
                if (failure is SaveStoreFailure.NotADatabase or SaveStoreFailure.Damaged or SaveStoreFailure.CannotOpen) Close();
                var damaged = failure is SaveStoreFailure.NotADatabase or SaveStoreFailure.Damaged
                              || (failure is SaveStoreFailure.CannotOpen && CannotBeOpened(_path));
                return new SaveStoreException(failure, $"{Name}: {sqlite.Message}", Name, damaged, sqlite);
            default:
                return new SaveStoreException(SaveStoreFailure.Io, $"{Name}: {e.Message}", Name, isDamagedFile: false, e);
        }
    }

    // The file itself is at fault, not its folder: a folder stands in its place, or the file cannot be opened to be read.
    private static bool CannotBeOpened(string path)
    {
        if (Directory.Exists(path)) return true;
        if (!File.Exists(path)) return false;
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return false;
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            return true;
        }
    }
}
