using System.Reflection;
using System.Runtime.ExceptionServices;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Storage;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Data;

/// <summary>
/// Typed loads and queued saves of single player values. A load takes the current store's value, else the
/// legacy copy's (queued for the current store), else the default (queued too); saves go through the save
/// queue. A load of a key whose save is still queued answers the queued value, so a read never goes back to
/// an older value. Main thread only.
/// </summary>
public sealed class PlayerDataStorage
{
    private static readonly MethodInfo SaveScalarMethod =
        typeof(PlayerDataStorage).GetMethod(nameof(SaveScalar), BindingFlags.NonPublic | BindingFlags.Instance)!;

    private readonly PlayerSaveStores stores;
    private readonly PlayerDataSaveQueueManager queue;
    private readonly ILogger log;

    // Values handed to the queue and not yet stored, by key; each entry is its own token.
    private readonly Dictionary<string, Queued> queued = new(StringComparer.Ordinal);

    public PlayerDataStorage(PlayerSaveStores stores, PlayerDataSaveQueueManager queue, ILogger log)
    {
        this.stores = stores;
        this.queue = queue;
        this.log = log;
    }

    /// <summary>The current store: every write goes here.</summary>
    public ISaveStore NewSettings => stores.Current;

    /// <summary>The legacy copy: only read, to migrate its values.</summary>
    public ISaveStore LegacySettings => stores.Legacy;

    public PlayerSaveStores Stores => stores;

    /// <summary>The value stored under <paramref name="key"/> in <paramref name="settings"/>; the key must exist there.</summary>
    public T LoadGameData<T>(string key, ISaveStore settings) => settings.Load<T>(key);

    public T LoadGameData<T>(string key, T defaultValue)
    {
        if (TryQueued(key, out T pending)) return pending;
        return LoadWithFallBack(key, defaultValue, static (s, k, v, f) => s.SaveGameData(k, v, f));
    }

    public List<T> LoadListGameData<T>(string key, List<T>? defaultVal = null)
    {
        if (TryQueued(key, out List<T> pending)) return [.. pending];
        return LoadWithFallBack(key, defaultVal ?? [], static (s, k, v, f) => s.SaveListGameData(k, v, f));
    }

    public HashSet<T> LoadHashSetGameData<T>(string key, HashSet<T>? defaultVal = null)
    {
        if (TryQueued(key, out HashSet<T> pending)) return [.. pending];
        return LoadWithFallBack(key, defaultVal ?? [], static (s, k, v, f) => s.SaveHashSetGameData(k, v, f));
    }

    public Dictionary<string, TValue> LoadDictionaryGameData<TValue>(string key, Dictionary<string, TValue>? defaultVal = null)
    {
        if (TryQueued(key, out Dictionary<string, TValue> pending)) return new Dictionary<string, TValue>(pending);
        return LoadWithFallBack(key, defaultVal ?? [], static (s, k, v, f) => s.SaveDictionaryGameData(k, v, f));
    }

    /// <summary>Queues a write of a plain value as it is now. A null text is stored as the empty text.</summary>
    public void SaveGameData<T>(string key, T obj, bool force)
    {
        if (obj is null && typeof(T) == typeof(string)) obj = (T)(object)"";
        Enqueue(key, obj, force);
    }

    /// <summary>Queues a write of a list; its content is taken when the write runs. None is stored as empty.</summary>
    public void SaveListGameData<T>(string key, List<T>? obj, bool force) => Enqueue(key, obj ?? [], force);

    public void SaveHashSetGameData<T>(string key, HashSet<T>? obj, bool force) => Enqueue(key, obj ?? [], force);

    public void SaveDictionaryGameData<TValue>(string key, Dictionary<string, TValue>? obj, bool force)
        => Enqueue(key, obj ?? [], force);

    /// <summary>
    /// Queues a write whose kind is chosen when it runs: a list, set or dictionary is handed on to its own save
    /// (a second request of the key), any other generic type is not saved, anything else is written as it is.
    /// </summary>
    public void SaveGenericGameData(string key, object obj, bool force)
    {
        ArgumentNullException.ThrowIfNull(obj);
        // A collection is remembered by the save it is handed on to; a plain value by this request.
        var token = obj.GetType().IsGenericType ? null : new Queued(obj);
        if (!queue.CallSaveAction(key, () => RunGenericSave(key, obj, force, token), force)) return;
        if (token is not null) queued[key] = token;
    }

    /// <summary>Removes the key from the current store at once; the legacy copy is never touched.</summary>
    public void DeleteGameData(string key)
    {
        if (NewSettings.Exists(key)) NewSettings.Delete(key);
    }

    private T LoadWithFallBack<T>(string key, T defaultValue, Action<PlayerDataStorage, string, T, bool> save)
    {
        if (NewSettings.TryLoad<T>(key, out var current)) return current;
        if (LegacySettings.TryLoad<T>(key, out var legacy))
        {
            save(this, key, legacy, false);
            return legacy;
        }
        save(this, key, defaultValue, false);
        return defaultValue;
    }

    private void Enqueue<T>(string key, T value, bool force)
    {
        var token = new Queued(value);
        if (!queue.CallSaveAction(key, () => Write(key, value, token), force)) return;
        queued[key] = token;
    }

    private void Write<T>(string key, T value, Queued token)
    {
        NewSettings.Save(key, value);
        stores.Current.WhenStored(() => Forget(key, token));
    }

    private void RunGenericSave(string key, object obj, bool force, Queued? token)
    {
        var type = obj.GetType();
        if (!type.IsGenericType)
        {
            Invoke(SaveScalarMethod.MakeGenericMethod(type), [key, obj, token ?? new Queued(obj)]);
            return;
        }
        var definition = type.GetGenericTypeDefinition();
        string name;
        Type argument;
        if (definition == typeof(List<>)) (name, argument) = (PlayerDataManager.METHOD_NAME_SAVE_LIST, type.GetGenericArguments()[0]);
        else if (definition == typeof(HashSet<>)) (name, argument) = (PlayerDataManager.METHOD_NAME_SAVE_HASHSET, type.GetGenericArguments()[0]);
        else if (definition == typeof(Dictionary<,>)) (name, argument) = (PlayerDataManager.METHOD_NAME_SAVE_DICTIONARY, type.GetGenericArguments()[1]);
        else return;

        var method = typeof(PlayerDataStorage).GetMethod(name, BindingFlags.Public | BindingFlags.Instance);
        if (method is null)
        {
            log.Error(LogPrefix.Zor(nameof(PlayerDataManager)) + "- METHOD " + name + " NOT FOUND");
            return;
        }
        Invoke(method.MakeGenericMethod(argument), [key, obj, force]);
    }

    private void Invoke(MethodInfo method, object?[] arguments)
    {
        try
        {
            method.Invoke(this, arguments);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }

    private void SaveScalar<T>(string key, T value, Queued token) => Write(key, value, token);

    private void Forget(string key, Queued token)
    {
        if (queued.TryGetValue(key, out var current) && ReferenceEquals(current, token)) queued.Remove(key);
    }

    private bool TryQueued<T>(string key, out T value)
    {
        if (queued.TryGetValue(key, out var pending) && pending.Value is T typed)
        {
            value = typed;
            return true;
        }
        value = default!;
        return false;
    }

    private sealed class Queued(object? value)
    {
        public object? Value { get; } = value;
    }
}
