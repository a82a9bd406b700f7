using Lunaveils.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Lunaveils.Engine.Tests.Storage;

/// <summary>A fresh data folder per test, removed afterwards.</summary>
internal sealed class TempDataFolder : IDisposable
{
    public TempDataFolder()
    {
        Paths = new StoragePaths(Path.Combine(Path.GetTempPath(), "lunaveils-storage-" + Guid.NewGuid().ToString("N")));
    }

    public StoragePaths Paths { get; }

    public void Dispose()
    {
        if (Directory.Exists(Paths.DataDirectory)) Directory.Delete(Paths.DataDirectory, recursive: true);
    }
}

/// <summary>A second, independent connection to a file, as another process or a damaged write would use it.</summary>
internal static class RawSql
{
    public static SqliteConnection Connect(string path)
    {
        var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        return connection;
    }

    public static void Execute(string path, string sql, params (string Name, object Value)[] parameters)
    {
        using var connection = Connect(path);
        Execute(connection, sql, parameters);
    }

    public static void Execute(SqliteConnection connection, string sql, params (string Name, object Value)[] parameters)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value);
        command.ExecuteNonQuery();
    }
}

/// <summary>A game-like record of five fields, stored through a registered codec.</summary>
internal sealed class ChallengeRecord
{
    public string Id { get; set; } = "";
    public int Level { get; set; }
    public int Life { get; set; }
    public double LifeLastChanged { get; set; }
    public List<string> Claims { get; set; } = [];

    public static RecordCodecs Register(RecordCodecs codecs)
    {
        codecs.Register<ChallengeRecord>("Challenge",
            (w, r) =>
            {
                w.Write(r.Id);
                w.Write(r.Level);
                w.Write(r.Life);
                w.Write(r.LifeLastChanged);
                w.Write(r.Claims);
            },
            r => new ChallengeRecord
            {
                Id = r.Read<string>(),
                Level = r.Read<int>(),
                Life = r.Read<int>(),
                LifeLastChanged = r.Read<double>(),
                Claims = r.Read<List<string>>(),
            });
        return codecs;
    }

    public static void AssertSame(ChallengeRecord expected, ChallengeRecord actual)
    {
        Assert.Equal(expected.Id, actual.Id);
        Assert.Equal(expected.Level, actual.Level);
        Assert.Equal(expected.Life, actual.Life);
        Assert.Equal(expected.LifeLastChanged, actual.LifeLastChanged);
        Assert.Equal(expected.Claims, actual.Claims);
    }
}

/// <summary>The ways a kept file is found damaged on disk.</summary>
public enum FileDamage
{
    /// <summary>Bytes that were never a database.</summary>
    NotADatabase,
    /// <summary>The file's first bytes overwritten.</summary>
    GarbageHeader,
    /// <summary>Cut short, as by a full disk or a copy that stopped.</summary>
    Truncated,
    /// <summary>Its pages past the first overwritten.</summary>
    PagesOverwritten,
    /// <summary>A folder where the file should be.</summary>
    Folder,
}

internal static class FileDamages
{
    /// <summary>Damages the file at <paramref name="path"/>; the bytes it holds afterwards (none for a folder).</summary>
    public static byte[]? Apply(string path, FileDamage damage)
    {
        var bytes = File.Exists(path) ? File.ReadAllBytes(path) : [];
        switch (damage)
        {
            case FileDamage.NotADatabase:
                bytes = Enumerable.Range(0, 4096).Select(i => (byte)(i * 7 + 3)).ToArray();
                break;
            case FileDamage.GarbageHeader:
                for (var i = 0; i < Math.Min(32, bytes.Length); i++) bytes[i] = (byte)(0xA5 ^ i);
                break;
            case FileDamage.Truncated:
                bytes = bytes[..(bytes.Length / 2)];
                break;
            case FileDamage.PagesOverwritten:
                for (var i = 4096; i < bytes.Length; i++) bytes[i] = (byte)(i * 13);
                break;
            case FileDamage.Folder:
                File.Delete(path);
                Directory.CreateDirectory(path);
                return null;
        }
        File.WriteAllBytes(path, bytes);
        return bytes;
    }
}
