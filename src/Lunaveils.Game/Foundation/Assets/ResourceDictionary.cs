using System.Runtime.CompilerServices;
using Lunaveils.Engine.Content;
using Lunaveils.Engine.Json;
using Lunaveils.Engine.Logging;

namespace Orvani.Lunaveils.Foundation;

/// <summary>
/// A cache of built-in resources by path, kept for the whole run: each path is read once, a missing resource is
/// remembered as missing. One cache per resource store, so worlds that run side by side (tests) keep their own.
/// </summary>
public static class ResourceDictionary
{
    private static readonly ConditionalWeakTable<ResourceStore, Dictionary<string, object?>> Caches = new();

    /// <summary>The cached resource of the path as <typeparamref name="T"/>; none when there is none.</summary>
    /// <exception cref="InvalidCastException">The path was first read as another type.</exception>
    public static T? Load<T>(ResourceStore resources, string path) where T : class
    {
        var cache = Caches.GetValue(resources, static _ => new Dictionary<string, object?>(StringComparer.Ordinal));
        lock (cache)
        {
            if (!cache.TryGetValue(path, out var entry))
            {
                entry = Read<T>(resources, path);
                cache.Add(path, entry);
            }
            return entry is null ? null : (T)entry;
        }
    }

    /// <summary>One read of a built-in resource: text, bytes, or a JSON document of <typeparamref name="T"/>; none when there is none.</summary>
    /// <exception cref="JsonDocumentException">The resource exists but is not a valid document of <typeparamref name="T"/>.</exception>
    public static T? Read<T>(ResourceStore resources, string path) where T : class
    {
        if (typeof(T) == typeof(string)) return resources.LoadText(path) as T;
        if (typeof(T) == typeof(byte[])) return resources.LoadBytes(path) as T;
        return resources.LoadJson<T>(path);
    }
}

/// <summary>
/// The authoring-time form of a database: in the running game it holds nothing and every operation does nothing; an
/// authoring database derives from it and works on the files its tool writes.
/// </summary>
public class AssetDbDatabase<T, U> : IBaseDatabase<T, U> where T : class
{
    public AssetPathHolder ResourceFolder { get; set; } = new();

    public virtual T? GetItemById(string id) => null;

    public virtual T? AddData(string id, U payload) => null;

    public virtual T? AddDataBatchMode(string id, U payload) => null;

    public virtual void EndAddDataBatch()
    {
    }

    public virtual void RemoveData(string id)
    {
    }
}

/// <summary>A reference asset for authoring tools, read from the built-in resources; the running game does not use it.</summary>
[Kept]
public sealed class DatabaseReference
{
    public const string RESOURCE_PATH = "DatabaseReference";
    public const string NotFoundMessage = "Database reference not found. please create it and place it under Editor/Resources Folder";

    private static readonly ConditionalWeakTable<ResourceStore, DatabaseReference> Instances = new();

    /// <summary>The reference of these resources, read on first use; until one is found each call reads again and logs the miss.</summary>
    public static DatabaseReference? Instance(ResourceStore resources, ILogger log)
    {
        if (Instances.TryGetValue(resources, out var known)) return known;
        var loaded = resources.LoadJson<DatabaseReference>(RESOURCE_PATH);
        if (loaded is null)
        {
            log.Error(NotFoundMessage);
            return null;
        }
        return Instances.GetValue(resources, _ => loaded);
    }
}
