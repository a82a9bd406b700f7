using System.Collections;
using Lunaveils.Engine.Core;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Estate;

/// <summary>
/// Loads decoration variants by name from the decoration bundle, at most one load per name at a time, and keeps what
/// it loaded for the scene. Requests that arrive while a name is loading wait for that load; every waiting request is
/// answered when it ends, with none when the bundle has no such variant, and the name is then no longer pending.
/// </summary>
public sealed class DecorationGateway(DecorationModelStore store) : Component, IDecorationGateway
{
    private readonly DecorationModelStore _store = store;

    /// <summary>Callbacks waiting for a load in progress, by name.</summary>
    internal Dictionary<string, List<Action<DecorationModel?>?>> ModelRequesterDictionary { get; } = new(StringComparer.Ordinal);

    /// <summary>The loaded variants by name (a name the bundle lacks is kept as none).</summary>
    internal Dictionary<string, DecorationModel?> decorationDictionary { get; } = new(StringComparer.Ordinal);

    /// <summary>How many bundle loads were started (one per name).</summary>
    public int BundleLoads { get; private set; }

    public DecorationModel? GetDecorationByFileName(string fileName) => null;

    public void GetDecorationByFileNameAsync(string fileName, Action<DecorationModel?>? callback)
    {
        if (decorationDictionary.TryGetValue(fileName, out var cached))
        {
            callback?.Invoke(cached);
            return;
        }
        if (ModelRequesterDictionary.TryGetValue(fileName, out var waiting))
        {
            waiting.Add(callback);
            return;
        }
        ModelRequesterDictionary[fileName] = new List<Action<DecorationModel?>?> { callback };
        StartSequence(Load(fileName));
    }

    private IEnumerator Load(string name)
    {
        BundleLoads++;
        var read = _store.ReadTextAsync(name);
        while (!read.IsCompleted) yield return null;
        DecorationModel? model = null;
        try
        {
            model = _store.FromText(name, read.IsCompletedSuccessfully ? read.Result : null);
        }
        catch (Exception e)
        {
            Logger.LogTempError($"Decoration '{name}' could not be read: {e.Message}");
        }
        decorationDictionary[name] = model;
        var callbacks = ModelRequesterDictionary[name];
        ModelRequesterDictionary.Remove(name);
        foreach (var callback in callbacks) callback?.Invoke(model);
    }

    protected override void OnDestroy() => ModelRequesterDictionary.Clear();
}
