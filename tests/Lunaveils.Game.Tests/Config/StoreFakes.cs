using System.Diagnostics.CodeAnalysis;
using Lunaveils.Engine.Storage;
using Orvani.Lunaveils.Data;

namespace Orvani.Lunaveils.Tests.Config;

/// <summary>The save queue's rule that matters here: unforced saves are dropped until the player data has loaded.</summary>
internal sealed class FakeSaveQueue : ISaveActionQueue
{
    public bool PlayerDataLoaded { get; set; } = true;
    public Exception? FailWith { get; set; }
    public List<string> Queued { get; } = new();
    private readonly List<Action> _pending = new();

    public bool CallSaveAction(string key, Action saveAction, bool force)
    {
        if (FailWith is not null) throw FailWith;
        if (!force && !PlayerDataLoaded) return false;
        Queued.Add(key);
        _pending.Add(saveAction);
        return true;
    }

    /// <summary>Runs the queued saves, as the queue does later on the main thread.</summary>
    public void RunPending()
    {
        foreach (var action in _pending) action();
        _pending.Clear();
    }
}

/// <summary>A save store in memory, with a key that can be made to read as corrupt.</summary>
internal sealed class MemorySaveStore : ISaveStore
{
    private readonly Dictionary<string, object?> _values = new();

    public string? CorruptKey { get; set; }
    public bool IsReadOnly => false;
    public RecordCodecs Records { get; } = new();
    public IReadOnlyDictionary<string, object?> Values => _values;

    public bool Exists(string key) => _values.ContainsKey(key);
    public T Load<T>(string key) => TryLoad<T>(key, out var value) ? value : throw new KeyNotFoundException(key);
    public T Load<T>(string key, T defaultValue) => TryLoad<T>(key, out var value) ? value : defaultValue;

    public bool TryLoad<T>(string key, [MaybeNullWhen(false)] out T value)
    {
        if (key == CorruptKey) throw new CorruptValueException(key, CorruptValueReason.InvalidData, "test");
        if (_values.TryGetValue(key, out var stored))
        {
            value = (T)stored!;
            return true;
        }
        value = default;
        return false;
    }

    public void Save<T>(string key, T value) => _values[key] = value;
    public bool Delete(string key) => _values.Remove(key);
    public void DeleteAll() => _values.Clear();
    public SaveBatch BeginBatch() => throw new NotSupportedException();
    public void Dispose()
    {
    }
}

/// <summary>A folder of its own per test, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("lunaveils-config-").FullName;

    public string Write(string relative, string text)
    {
        var file = System.IO.Path.Combine(Path, relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        return file;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
