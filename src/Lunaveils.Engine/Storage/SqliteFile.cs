using Microsoft.Data.Sqlite;

namespace Lunaveils.Engine.Storage;

/// <summary>
/// One SQLite file behind a lock: opened on first use (and again after a failed open), with its schema made,
/// prepared commands kept, and every database failure turned into a <see cref="SaveStoreException"/>.
/// </summary>
internal sealed class SqliteFile : IDisposable
{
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

    public SqliteFile(string path, bool readOnly, string table, string schema)
    {
        _path = path;
        IsReadOnly = readOnly;
        _table = table;
        _schema = schema;
    }

    public bool IsReadOnly { get; }

    public string Name => Path.GetFileName(_path);

    /// <summary>Runs <paramref name="work"/>, or gives <paramref name="whenEmpty"/> when a read-only file or its table does not exist.</summary>
    public T Read<T>(T whenEmpty, Func<T> work)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            try
            {
                return Open() ? work() : whenEmpty;
            }
            catch (Exception e) when (IsStorageFailure(e))
            {
                throw Map(e);
            }
        }
    }

    /// <summary>Runs <paramref name="work"/> in one transaction: all of it is stored, or none.</summary>
    public T Write<T>(Func<T> work)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (IsReadOnly) throw new SaveStoreException(SaveStoreFailure.ReadOnly, $"{Name} is open for reading only.");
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
                return new SaveStoreException(failure, $"{Name}: {sqlite.Message}", sqlite);
            default:
                return new SaveStoreException(SaveStoreFailure.Io, $"{Name}: {e.Message}", e);
        }
    }
}
