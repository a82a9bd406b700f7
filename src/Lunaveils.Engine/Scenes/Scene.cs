using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;

namespace Lunaveils.Engine.Scenes;

public enum LoadSceneMode
{
    /// <summary>Replaces every open scene; objects kept across scene changes survive.</summary>
    Single = 0,
    Additive = 1,
}

/// <summary>One loaded scene: its root objects and its container.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> Roots = new();

    internal Scene(World world, string name, int loadOrder, bool persistent)
    {
        World = world;
        Name = name;
        LoadOrder = loadOrder;
        IsPersistent = persistent;
    }

    public World World { get; }
    public string Name { get; }
    public int LoadOrder { get; }

    /// <summary>The holder of objects kept across scene changes.</summary>
    public bool IsPersistent { get; }

    public bool IsLoaded { get; internal set; }
    public bool IsUnloading { get; internal set; }
    public Context? Context { get; internal set; }
    public SceneDefinition? Definition { get; internal set; }

    public Core.ReadOnlyListView<GameObject> RootObjects => new(Roots);

    /// <summary>Creates a root object in this scene.</summary>
    public GameObject CreateObject(string name)
    {
        var go = World.NewObject(this, name);
        // A new object has no components yet, so the world's order does not change.
        AddRoot(go);
        return go;
    }

    /// <summary>The first root (or descendant, by path "Root/Child") with this name.</summary>
    public GameObject? Find(string path)
    {
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var root in Roots)
        {
            if (root.IsDestroyed || root.Name != rootName) continue;
            if (slash < 0) return root;
            if (root.FindByPath(path[(slash + 1)..]) is { } found) return found;
        }
        return null;
    }

    internal int RootIndexOf(GameObject go) => Roots.IndexOf(go);

    internal void AddRoot(GameObject go)
    {
        if (go.Scene != this) go.MoveToScene(this);
        Roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => Roots.Remove(go);

    public override string ToString() => Name;
}

/// <summary>What a scene builder gets while its scene is being built.</summary>
public sealed class SceneBuildContext
{
    internal SceneBuildContext(World world, Scene scene, Context context)
    {
        World = world;
        Scene = scene;
        Context = context;
    }

    public World World { get; }
    public Scene Scene { get; }
    public Context Context { get; }

    public GameObject CreateObject(string name) => Scene.CreateObject(name);

    /// <summary>Instantiates a registered template as a root of this scene.</summary>
    public GameObject Instantiate(string templateId) => World.Templates.Instantiate(templateId, Scene, Context);
}

/// <summary>
/// A scene written as code: the installers of its container and the objects it builds. Registered
/// under its name with the world's scene manager.
/// </summary>
public abstract class SceneDefinition
{
    public abstract string Name { get; }

    /// <summary>The installers of the scene's container, in order.</summary>
    public virtual IEnumerable<Installer> GetInstallers() => [];

    /// <summary>Builds the scene's objects. Runs after the container exists and before its initialise hooks.</summary>
    public abstract void Build(SceneBuildContext context);
}

/// <summary>A scene defined by two lambdas.</summary>
public sealed class DelegateSceneDefinition(string name, Action<SceneBuildContext> build, Func<IEnumerable<Installer>>? installers = null) : SceneDefinition
{
    public override string Name => name;
    public override IEnumerable<Installer> GetInstallers() => installers?.Invoke() ?? [];
    public override void Build(SceneBuildContext context) => build(context);
}

public sealed class SceneNotFoundException(string name)
    : Exception($"No scene is registered under the name '{name}'.")
{
    public string SceneName { get; } = name;
}

/// <summary>An asynchronous scene load or unload; done at the end of the frame that completes it.</summary>
public sealed class SceneOperation
{
    private Action<SceneOperation>? _completed;

    internal SceneOperation(string sceneName, bool isLoad, LoadSceneMode mode, Action<Binder>? extraBindings)
    {
        SceneName = sceneName;
        IsLoad = isLoad;
        Mode = mode;
        ExtraBindings = extraBindings;
    }

    public string SceneName { get; }
    public bool IsLoad { get; }
    public LoadSceneMode Mode { get; }
    internal Action<Binder>? ExtraBindings { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; private set; }
    public Exception? Error { get; private set; }
    public Scene? Scene { get; internal set; }

    /// <summary>Called once when done; at once if already done.</summary>
    public event Action<SceneOperation> Completed
    {
        add
        {
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    internal void Finish(Exception? error)
    {
        if (IsDone) return;
        Error = error;
        Progress = 1f;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }
}
