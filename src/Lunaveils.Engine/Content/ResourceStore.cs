using System.Collections.Concurrent;
using Lunaveils.Engine.Logging;
using Newtonsoft.Json;

namespace Lunaveils.Engine.Content;

/// <summary>One item of a folder: its resource path (usable with <see cref="ResourceStore.LoadText"/>) and its text.</summary>
public readonly record struct ResourceText(string Path, string Text);

/// <summary>
/// The built-in resources, read by the game's own path from a folder of files
/// ("Global Settings/appConfig" is "Global Settings/appConfig.json" under the root).
/// A path that has no file is remembered and reported once; it stays a miss for the life of the store.
/// </summary>
public sealed class ResourceStore
{
    private readonly ILogger _logger;
    private readonly string _rootFull;
    private readonly ConcurrentDictionary<string, string?> _files = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, byte> _reportedMisses = new(StringComparer.Ordinal);

    public ResourceStore(ILogger logger, string? rootFolder = null)
    {
        _logger = logger;
        _rootFull = ContentPath.RootFull(rootFolder ?? DefaultRootFolder);
    }

    public static string DefaultRootFolder => Path.Combine(AppContext.BaseDirectory, "content", "Resources");

    public string RootFolder => _rootFull;

    public bool Exists(string path) => Find(path) is not null;

    /// <summary>The file's text (UTF-8 unless it has another byte-order mark), or null when there is none.</summary>
    public string? LoadText(string path)
    {
        var file = FindOrReport(path);
        return file is null ? null : Read(path, file, File.ReadAllText);
    }

    public byte[]? LoadBytes(string path)
    {
        var file = FindOrReport(path);
        return file is null ? null : Read(path, file, File.ReadAllBytes);
    }

    /// <summary>The resource read as JSON with the shared settings, or default when there is none.</summary>
    /// <exception cref="Json.JsonDocumentException">The file is not a valid document; the exception names the path.</exception>
    public T? LoadJson<T>(string path, JsonSerializerSettings? settings = null)
    {
        var text = LoadText(path);
        return text is null ? default : Json.Json.Parse<T>(text, path, settings);
    }

    /// <summary>
    /// Every file directly in <paramref name="folder"/> (hidden files aside), in ordinal order of file name;
    /// empty when the folder does not exist. "" is the root itself.
    /// </summary>
    public IReadOnlyList<ResourceText> LoadAllTexts(string folder)
    {
        var relative = ContentPath.Normalise(folder, allowEmpty: true);
        var directory = relative is null ? null : ContentPath.Combine(_rootFull, relative);
        if (directory is null)
        {
            ReportOnce(folder, $"Resource folder refused: '{folder}'");
            return [];
        }
        if (!Directory.Exists(directory)) return [];

        var names = Directory.EnumerateFiles(directory)
            .Select(System.IO.Path.GetFileName)
            .OfType<string>()
            .Where(name => !name.StartsWith('.'))
            .Order(StringComparer.Ordinal)
            .ToArray();
        var items = new List<ResourceText>(names.Length);
        foreach (var name in names)
        {
            var itemPath = relative!.Length == 0 ? ContentPath.ItemName(name) : relative + "/" + ContentPath.ItemName(name);
            items.Add(new ResourceText(itemPath, File.ReadAllText(System.IO.Path.Combine(directory, name))));
        }
        return items;
    }

    private string? Find(string path)
        => _files.GetOrAdd(path ?? "", static (p, root) => ContentPath.Resolve(root, p), _rootFull);

    private string? FindOrReport(string path)
    {
        var file = Find(path);
        if (file is null)
        {
            var refused = ContentPath.Normalise(path, allowEmpty: false) is null;
            ReportOnce(path, refused ? $"Resource path refused: '{path}'" : $"Resource not found: '{path}'");
        }
        return file;
    }

    private T? Read<T>(string path, string file, Func<string, T> read) where T : class
    {
        try
        {
            return read(file);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            // Removed after it was found: from now on it is a miss like any other.
            _files[path] = null;
            ReportOnce(path, $"Resource not found: '{path}'");
            return null;
        }
    }

    private void ReportOnce(string? path, string message)
    {
        if (_reportedMisses.TryAdd(path ?? "", 0)) _logger.Warning(message);
    }
}
