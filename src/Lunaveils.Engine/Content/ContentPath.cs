namespace Lunaveils.Engine.Content;

/// <summary>
/// Turns the game's own content paths ("Global Settings/appConfig") into files under a root folder.
/// Paths are checked so that outside input (an image name from a downloaded document) cannot leave the root.
/// </summary>
internal static class ContentPath
{
    /// <summary>Tried in this order after the exact name.</summary>
    internal static readonly string[] Extensions = [".json", ".txt", ".bytes", ".wav"];

    private static readonly char[] Forbidden = BuildForbidden();

    private static char[] BuildForbidden()
    {
        // The Windows set as well, so a path that works here works on every desktop.
        var set = new HashSet<char>(Path.GetInvalidFileNameChars()) { '\\', ':', '*', '?', '"', '<', '>', '|', '\u007f' };
        for (var c = '\0'; c < ' '; c++) set.Add(c);
        set.Remove('/');
        return [.. set];
    }

    /// <summary>
    /// The path with "/" separators and no trailing separator, or null when it is refused:
    /// empty (unless <paramref name="allowEmpty"/>), rooted, containing "..", empty segments or characters not valid in file names.
    /// </summary>
    public static string? Normalise(string? path, bool allowEmpty)
    {
        if (path is null) return null;
        if (path.Length == 0) return allowEmpty ? path : null;
        if (path.StartsWith('/') || Path.IsPathRooted(path)) return null;
        if (path.Contains("..", StringComparison.Ordinal)) return null;
        if (path.EndsWith('/')) path = path[..^1];
        if (path.IndexOfAny(Forbidden) >= 0) return null;
        foreach (var segment in path.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment.Trim().Length == 0) return null;
        }
        return path;
    }

    /// <summary>Full path of a normalised relative path under <paramref name="rootFull"/>, or null if it would end up outside.</summary>
    public static string? Combine(string rootFull, string relative)
    {
        if (relative.Length == 0) return rootFull;
        var full = Path.GetFullPath(Path.Combine(rootFull, relative.Replace('/', Path.DirectorySeparatorChar)));
        return full.StartsWith(rootFull + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>The exact file, else the first of the known extensions that exists.</summary>
    public static string? FindFile(string fullWithoutExtension)
    {
        if (File.Exists(fullWithoutExtension)) return fullWithoutExtension;
        foreach (var extension in Extensions)
        {
            var candidate = fullWithoutExtension + extension;
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Normalise, combine and find in one go; null for a refused path or no file.</summary>
    public static string? Resolve(string rootFull, string? path)
    {
        var relative = Normalise(path, allowEmpty: false);
        if (relative is null) return null;
        var full = Combine(rootFull, relative);
        return full is null ? null : FindFile(full);
    }

    /// <summary>The name a file is asked for by: a known extension is dropped, any other kept.</summary>
    public static string ItemName(string fileName)
    {
        var extension = Path.GetExtension(fileName);
        return Array.IndexOf(Extensions, extension) >= 0 ? fileName[..^extension.Length] : fileName;
    }

    public static string RootFull(string root)
        => Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
}
