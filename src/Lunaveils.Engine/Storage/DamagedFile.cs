using System.Globalization;

namespace Lunaveils.Engine.Storage;

/// <summary>
/// A file of the data folder that cannot be used as it stands: moved aside under a name with the time, next to where
/// it was, so a fresh one can take its place and the damaged one can still be looked at (or sent to support) later.
/// </summary>
public static class DamagedFile
{
    /// <summary>The names of kept copies hold this between the file's own name and the time.</summary>
    public const string Marker = "-corrupt-";

    /// <summary>"save.db" at 2026-03-02 10:00:00 UTC becomes "save-corrupt-20260302T100000Z.db".</summary>
    public static string CopyName(string fileName, DateTime utcNow)
    {
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        var stamp = utcNow.ToUniversalTime().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        return Path.GetFileNameWithoutExtension(fileName) + Marker + stamp + Path.GetExtension(fileName);
    }

    /// <summary>
    /// Moves <paramref name="path"/> (a file, or a folder standing in its place) aside, with each companion file
    /// (<paramref name="path"/> followed by one of <paramref name="companionSuffixes"/>, as SQLite's "-wal") beside
    /// its copy. A copy of the same second already there gets a number, so nothing kept before is overwritten.
    /// </summary>
    /// <returns>The copy's file name; none when nothing was at <paramref name="path"/>.</returns>
    /// <exception cref="IOException">The file could not be moved.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder does not let it be moved.</exception>
    public static string? SetAside(string path, DateTime utcNow, params ReadOnlySpan<string> companionSuffixes)
    {
        var full = Path.GetFullPath(path);
        var isFolder = Directory.Exists(full);
        if (!isFolder && !File.Exists(full)) return null;
        var folder = Path.GetDirectoryName(full)!;
        var name = CopyName(Path.GetFileName(full), utcNow);
        for (var n = 2; Exists(Path.Combine(folder, name)); n++)
            name = Path.GetFileNameWithoutExtension(CopyName(Path.GetFileName(full), utcNow)) + "-" + n.ToString(CultureInfo.InvariantCulture) + Path.GetExtension(full);
        var copy = Path.Combine(folder, name);
        if (isFolder) Directory.Move(full, copy);
        else File.Move(full, copy);
        foreach (var suffix in companionSuffixes)
        {
            if (File.Exists(full + suffix)) File.Move(full + suffix, copy + suffix, overwrite: true);
        }
        return name;
    }

    private static bool Exists(string path) => File.Exists(path) || Directory.Exists(path);
}
