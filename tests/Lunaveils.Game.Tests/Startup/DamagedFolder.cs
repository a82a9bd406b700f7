namespace Orvani.Lunaveils.Tests.Startup;

/// <summary>The ways a file of the player's data folder is found damaged on disk.</summary>
public enum Damage
{
    /// <summary>Bytes that were never the file's kind.</summary>
    Garbage,
    /// <summary>The file's first bytes overwritten.</summary>
    GarbageHeader,
    /// <summary>Cut to half its length, as by a full disk or a copy that stopped.</summary>
    Truncated,
    /// <summary>A folder where the file should be.</summary>
    Folder,
    /// <summary>No bytes at all.</summary>
    Empty,
    /// <summary>Nobody may read it (the test program then runs as a user who is not the super-user).</summary>
    Unreadable,
}

/// <summary>Damages files of a data folder the way a crash, a full disk or a careless hand does.</summary>
internal static class DamagedFolder
{
    /// <summary>Damages the file at <paramref name="path"/> (made empty first when missing); what it holds afterwards (none for a folder).</summary>
    public static byte[]? Apply(string path, Damage damage)
    {
        var bytes = File.Exists(path) ? File.ReadAllBytes(path) : [];
        switch (damage)
        {
            case Damage.Garbage:
                bytes = Enumerable.Range(0, 4096).Select(i => (byte)(i * 7 + 3)).ToArray();
                break;
            case Damage.GarbageHeader:
                for (var i = 0; i < Math.Min(32, bytes.Length); i++) bytes[i] = (byte)(0xA5 ^ i);
                break;
            case Damage.Truncated:
                bytes = bytes[..(bytes.Length / 2)];
                break;
            case Damage.Folder:
                if (File.Exists(path)) File.Delete(path);
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "left-here"), "a folder in the file's place");
                return null;
            case Damage.Empty:
                bytes = [];
                break;
            case Damage.Unreadable:
                File.WriteAllBytes(path, bytes);
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.None);
                return bytes;
        }
        File.WriteAllBytes(path, bytes);
        return bytes;
    }

    /// <summary>The copies kept of <paramref name="fileName"/> in <paramref name="folder"/>: files or folders named "stem-corrupt-time.ext".</summary>
    public static string[] CopiesOf(string folder, string fileName)
        => Directory.GetFileSystemEntries(folder, Path.GetFileNameWithoutExtension(fileName) + "-corrupt-*" + Path.GetExtension(fileName))
            .Where(p => !p.EndsWith("-wal", StringComparison.Ordinal) && !p.EndsWith("-shm", StringComparison.Ordinal)).ToArray();
}
