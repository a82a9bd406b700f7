using Lunaveils.Engine.Content;

namespace Orvani.Lunaveils.Foundation;

/// <summary>An authored look-up of items by id, generic over the item type and the item's payload type.</summary>
public interface IBaseDatabase<T, in U> where T : class
{
    T? AddData(string id, U payload);

    T? GetItemById(string id);

    void RemoveData(string id);
}

/// <summary>
/// Items loaded by id from one folder of the built-in resources ("{folder}/{id}") and kept for the life of the
/// database, in the order their ids were first asked for. A missing item is remembered as missing.
/// </summary>
public abstract class ResourcesDatabase<T, U> : IBaseDatabase<T, U> where T : class
{
    private readonly ResourceStore _resources;

    protected ResourcesDatabase(ResourceStore resources)
    {
        _resources = resources;
    }

    public AssetPathHolder ResourceFolder { get; set; } = new();

    internal System.Collections.Generic.OrderedDictionary<string, T?>? cache;

    public T? GetItemById(string id)
    {
        cache ??= new System.Collections.Generic.OrderedDictionary<string, T?>(StringComparer.Ordinal);
        if (cache.TryGetValue(id, out var known)) return known;
        var item = LoadItem($"{ResourceFolder.FolderName}/{id}");
        cache.Add(id, item);
        return item;
    }

    /// <summary>Items are authored in the running game's resources only; adding does nothing.</summary>
    public T? AddData(string id, U payload) => null;

    public void RemoveData(string id) { }

    /// <summary>Reads one item; JSON of <typeparamref name="T"/> unless a database says otherwise.</summary>
    protected virtual T? LoadItem(string path) => _resources.LoadJson<T>(path);
}
