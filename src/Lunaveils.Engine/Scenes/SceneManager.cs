using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;

namespace Lunaveils.Engine.Scenes;

/// <summary>
/// The registry of scene builders and the open scenes. Loads replace every open scene (single) or add
/// one (additive); asynchronous loads and unloads complete at the end of a frame.
/// </summary>
public sealed class SceneManager
{
    public const string PersistentSceneName = "DontDestroyOnLoad";

    private readonly World _world;
    private readonly Dictionary<string, Func<SceneDefinition>> _registry = new(StringComparer.Ordinal);
    private readonly List<Scene> _loaded = new();
    private readonly List<SceneOperation> _pending = new();
    private readonly List<(Scene Scene, LoadSceneMode Mode)> _loadedNotices = new();
    private int _loadCounter;

    internal SceneManager(World world)
    {
        _world = world;
        PersistentScene = new Scene(world, PersistentSceneName, int.MaxValue, persistent: true) { IsLoaded = true };
    }

    /// <summary>Holds the objects kept across scene changes.</summary>
    public Scene PersistentScene { get; }

    public Scene? ActiveScene { get; private set; }

    /// <summary>Loaded scenes in load order (the persistent holder not included).</summary>
    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    /// <summary>Raised after a scene has loaded, for any number of listeners.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    public event Action<Scene>? SceneUnloaded;

    public event Action<Scene?, Scene?>? ActiveSceneChanged;

    public void Register(SceneDefinition definition) => _registry[definition.Name] = () => definition;

    public void Register(string name, Func<SceneDefinition> factory) => _registry[name] = factory;

    public bool IsRegistered(string name) => _registry.ContainsKey(name);

    public IEnumerable<string> RegisteredNames => _registry.Keys;

    public Scene? GetScene(string name) => _loaded.FirstOrDefault(s => s.Name == name && !s.IsUnloading);

    public bool IsLoaded(string name) => GetScene(name) is not null;

    public void SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || scene.IsPersistent) throw new InvalidOperationException($"Scene '{scene.Name}' cannot be made active.");
        if (ActiveScene == scene) return;
        var old = ActiveScene;
        ActiveScene = scene;
        ActiveSceneChanged?.Invoke(old, scene);
    }

    /// <summary>Loads a scene now and returns it; <c>SceneLoaded</c> is raised before this returns.</summary>
    public Scene LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single, Action<Binder>? extraBindings = null)
    {
        var factory = Lookup(name);
        var scene = DoLoad(factory(), name, mode, extraBindings);
        SceneLoaded?.Invoke(scene, mode);
        return scene;
    }

    /// <summary>
    /// Loads a scene at the end of the frame. <paramref name="extraBindings"/> runs while the new scene's
    /// container is built, after its own installers. An unknown name throws at once and loads nothing.
    /// </summary>
    public SceneOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single, Action<Binder>? extraBindings = null)
    {
        Lookup(name);
        var op = new SceneOperation(name, isLoad: true, mode, extraBindings);
        _pending.Add(op);
        return op;
    }

    public SceneOperation UnloadSceneAsync(string name)
    {
        var op = new SceneOperation(name, isLoad: false, LoadSceneMode.Additive, null);
        _pending.Add(op);
        return op;
    }

    /// <summary>Unloads a scene now; false when no scene of that name is loaded.</summary>
    public bool UnloadScene(string name)
    {
        var scene = GetScene(name);
        if (scene is null) return false;
        DoUnload(scene);
        return true;
    }

    internal IEnumerable<Scene> AllScenes()
    {
        foreach (var s in _loaded) yield return s;
        yield return PersistentScene;
    }

    internal List<Scene> LoadedScenesInOrder() => _loaded;

    internal void ProcessPending()
    {
        if (_pending.Count > 0)
        {
            var batch = _pending.ToArray();
            _pending.Clear();
            foreach (var op in batch)
            {
                if (op.IsLoad) RunLoad(op);
                else RunUnload(op);
            }
        }
        if (_loadedNotices.Count > 0)
        {
            var notices = _loadedNotices.ToArray();
            _loadedNotices.Clear();
            foreach (var (scene, mode) in notices)
            {
                if (!scene.IsLoaded) continue;
                try { SceneLoaded?.Invoke(scene, mode); }
                catch (Exception e) { _world.ReportError(e, $"sceneLoaded listener for '{scene.Name}'"); }
            }
        }
    }

    private void RunLoad(SceneOperation op)
    {
        try
        {
            var scene = DoLoad(Lookup(op.SceneName)(), op.SceneName, op.Mode, op.ExtraBindings);
            op.Scene = scene;
            _loadedNotices.Add((scene, op.Mode));
            op.Finish(null);
        }
        catch (Exception e)
        {
            _world.Log.Exception(e, $"Loading scene '{op.SceneName}' failed");
            op.Finish(e);
        }
    }

    private void RunUnload(SceneOperation op)
    {
        var scene = GetScene(op.SceneName);
        if (scene is null)
        {
            op.Finish(new InvalidOperationException($"Scene '{op.SceneName}' is not loaded."));
            return;
        }
        op.Scene = scene;
        DoUnload(scene);
        op.Finish(null);
    }

    private Func<SceneDefinition> Lookup(string name)
        => _registry.TryGetValue(name, out var f) ? f : throw new SceneNotFoundException(name);

    private Scene DoLoad(SceneDefinition definition, string name, LoadSceneMode mode, Action<Binder>? extraBindings)
    {
        if (mode == LoadSceneMode.Single)
            foreach (var s in _loaded.ToArray()) DoUnload(s);

        var scene = new Scene(_world, name, _loadCounter++, persistent: false) { Definition = definition };
        Context? context = null;
        var construction = default(ConstructionScope);
        try
        {
            context = _world.ProjectContext.CreateChild(name, definition.GetInstallers(), b =>
            {
                b.BindInstance(scene);
                extraBindings?.Invoke(b);
            });
            scene.Context = context;
            _loaded.Add(scene);
            scene.IsLoaded = true;
            _world.MarkOrderDirty();
            construction = _world.BeginConstruction(context);
            definition.Build(new SceneBuildContext(_world, scene, context));
            construction.Dispose();
            construction = null;
            context.Initialize();
        }
        catch
        {
            // Nothing half loaded: drop what was built.
            construction?.Abandon();
            scene.IsUnloading = true;
            _world.MarkOrderDirty();
            foreach (var root in scene.Roots.ToArray())
            {
                // The build's own fault is the one to report; a fault while dropping its objects is logged.
                try { _world.DestroyImmediate(root); }
                catch (Exception e) { _world.Log.Exception(e, $"Dropping '{root.Name}' of the failed scene '{name}'"); }
            }
            _loaded.Remove(scene);
            scene.IsLoaded = false;
            _world.MarkOrderDirty();
            try { context?.Dispose(); }
            catch (Exception e) { _world.Log.Exception(e, $"Disposing the failed scene '{name}'"); }
            throw;
        }
        if (ActiveScene is null || mode == LoadSceneMode.Single)
        {
            var old = ActiveScene;
            ActiveScene = scene;
            ActiveSceneChanged?.Invoke(old, scene);
        }
        return scene;
    }

    /// <summary>Unloads the scene to the end whatever its objects throw (with fail-fast on, the first fault is rethrown afterwards).</summary>
    private void DoUnload(Scene scene)
    {
        if (scene.IsUnloading || scene.IsPersistent) return;
        scene.IsUnloading = true;
        // The whole scene goes: one rebuild of the order afterwards costs less than taking each root out of it.
        _world.MarkOrderDirty();
        _world.BeginTeardown();
        try
        {
            foreach (var root in scene.Roots.ToArray())
            {
                try { _world.DestroyImmediate(root); }
                catch (Exception e) { _world.ReportError(e, $"Destroying '{root.Name}' of scene '{scene.Name}'"); }
            }
            try { scene.Context?.Dispose(); }
            catch (Exception e) { _world.ReportError(e, $"Disposing the container of scene '{scene.Name}'"); }
            _loaded.Remove(scene);
            scene.IsLoaded = false;
            _world.MarkOrderDirty();
            if (ActiveScene == scene)
            {
                ActiveScene = _loaded.LastOrDefault();
                ActiveSceneChanged?.Invoke(scene, ActiveScene);
            }
            try { SceneUnloaded?.Invoke(scene); }
            catch (Exception e) { _world.ReportError(e, $"sceneUnloaded listener for '{scene.Name}'"); }
        }
        finally { _world.EndTeardown(); }
    }

    internal void UnloadAllForShutdown()
    {
        _pending.Clear();
        _world.BeginTeardown();
        _world.MarkOrderDirty();
        try
        {
            foreach (var s in _loaded.ToArray().Reverse()) DoUnload(s);
            foreach (var root in PersistentScene.Roots.ToArray()) _world.DestroyImmediate(root);
        }
        finally { _world.EndTeardown(); }
    }
}
