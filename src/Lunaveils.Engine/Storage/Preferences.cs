namespace Lunaveils.Engine.Storage;

/// <summary>Small engine settings: ints, floats and strings under string keys.</summary>
public interface IPreferences : IDisposable
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool DeleteKey(string key);
    void DeleteAll();
}

/// <summary>
/// Preferences in their own SQLite file. A value keeps SQLite's own type (integer, real, text), which is also its kind:
/// a getter of another kind fails with <see cref="ValueKindMismatchException"/>, an absent key gives the default.
/// Every setter is written at once. Main thread only, serialised by a lock, like <see cref="SaveStore"/>.
/// A file that turns out to be damaged (see <see cref="SaveStoreException.IsDamagedFile"/>) is moved aside under
/// <see cref="DamagedFile.CopyName"/> and the preferences start empty in a fresh one, so they never stop the game.
/// </summary>
public sealed class Preferences : IPreferences
{
    // The value column has no declared type, so SQLite stores each value as given and never converts it.
    private const string Schema = "CREATE TABLE IF NOT EXISTS preferences (key TEXT NOT NULL PRIMARY KEY, value NOT NULL) WITHOUT ROWID;";
    private const string SelectSql = "SELECT value FROM preferences WHERE key = $key;";
    private const string UpsertSql =
        "INSERT INTO preferences (key, value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET value = excluded.value;";
    private const string DeleteSql = "DELETE FROM preferences WHERE key = $key;";
    private const string DeleteAllSql = "DELETE FROM preferences;";

    private readonly SqliteFile _file;

    private Preferences(string path, DamageRecovery recovery)
    {
        _file = new SqliteFile(path, false, "preferences", Schema, recovery);
    }

    /// <param name="setAside">Told the copy's file name when a damaged file was moved aside and the preferences started afresh.</param>
    /// <param name="clock">The time the copy is named after; the system's when unset.</param>
    public static Preferences Open(StoragePaths paths, Action<string>? setAside = null, TimeProvider? clock = null)
        => new(paths.PreferencesFile, new DamageRecovery(clock ?? TimeProvider.System, setAside ?? (_ => { })));

    /// <summary>
    /// Opens the file on a pool thread now rather than at the first read or write, which waits for it; a failure to
    /// open is met again, with the usual recovery, by that first use.
    /// </summary>
    public void OpenAhead() => _file.OpenAhead();

    public bool HasKey(string key) => Find(key) is not null;

    public int GetInt(string key, int defaultValue = 0) => Find(key) switch
    {
        null => defaultValue,
        long n when n is >= int.MinValue and <= int.MaxValue => (int)n,
        long n => throw new CorruptValueException(key, CorruptValueReason.InvalidData, $"{n} is out of the int range"),
        var other => throw Unexpected(key, other, "int"),
    };

    public float GetFloat(string key, float defaultValue = 0f) => Find(key) switch
    {
        null => defaultValue,
        double d => (float)d,
        var other => throw Unexpected(key, other, "float"),
    };

    public string GetString(string key, string defaultValue = "") => Find(key) switch
    {
        null => defaultValue,
        string s => s,
        var other => throw Unexpected(key, other, "string"),
    };

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value) => Set(key, (double)value);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, value);
    }

    public bool DeleteKey(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        return _file.Write(() => _file.KeyCommand(DeleteSql, key).ExecuteNonQuery() > 0);
    }

    public void DeleteAll() => _file.Write(() => _file.Command(DeleteAllSql).ExecuteNonQuery());

    public void Dispose() => _file.Dispose();

    private object? Find(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        return _file.Read<object?>(null, () => _file.KeyCommand(SelectSql, key).ExecuteScalar());
    }

    private void Set(string key, object value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        _file.Write(() =>
        {
            var command = _file.Command(UpsertSql, "$key", "$value");
            command.Parameters[0].Value = key;
            command.Parameters[1].Value = value;
            return command.ExecuteNonQuery();
        });
    }

    private static StorageException Unexpected(string key, object stored, string requested) => stored switch
    {
        long => new ValueKindMismatchException(key, "int", requested),
        double => new ValueKindMismatchException(key, "float", requested),
        string => new ValueKindMismatchException(key, "string", requested),
        _ => new CorruptValueException(key, CorruptValueReason.InvalidData, $"a {stored.GetType().Name} is no preference value"),
    };
}
