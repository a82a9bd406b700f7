using Lunaveils.Engine.DI;
using Lunaveils.Engine.Scenes;

namespace Lunaveils.Engine.Core;

public sealed class TemplateNotFoundException(string id)
    : Exception($"No template is registered under '{id}'.");

/// <summary>
/// Templates (prefabs) as code: a builder registered under an id or a resource path fills a fresh root
/// object. Instantiating builds the tree, injects it from the given container, then wakes it.
/// </summary>
public sealed class TemplateRegistry
{
    private readonly World _world;
    private readonly Dictionary<string, Action<GameObject>> _builders = new(StringComparer.Ordinal);

    internal TemplateRegistry(World world)
    {
        _world = world;
    }

    public void Register(string id, Action<GameObject> build) => _builders[id] = build;

    /// <summary>
    /// Raised with the template id and the root after every instantiation, once the tree is built and injected: what
    /// the whole game adds to objects (sounds on buttons, say) can be added there without each template knowing it.
    /// </summary>
    public event Action<string, GameObject>? Instantiated;

    public bool IsRegistered(string id) => _builders.ContainsKey(id);

    /// <summary>Instantiates under a parent (in the parent's scene).</summary>
    public GameObject Instantiate(string id, GameObject parent, Context? scope = null)
    {
        var build = Lookup(id);
        return Build(id, build, scope ?? parent.Scene.Context, () => parent.CreateChild(id));
    }

    /// <summary>Instantiates as a root object of a scene.</summary>
    public GameObject Instantiate(string id, Scene scene, Context? scope = null)
    {
        var build = Lookup(id);
        return Build(id, build, scope ?? scene.Context, () => scene.CreateObject(id));
    }

    private Action<GameObject> Lookup(string id)
        => _builders.TryGetValue(id, out var b) ? b : throw new TemplateNotFoundException(id);

    private GameObject Build(string id, Action<GameObject> build, Context? scope, Func<GameObject> create)
    {
        var construction = _world.BeginConstruction(scope);
        GameObject? root = null;
        try
        {
            root = create();
            build(root);
        }
        catch
        {
            construction.Abandon();
            if (root is not null) _world.DestroyImmediate(root);
            throw;
        }
        construction.Dispose();
        Instantiated?.Invoke(id, root);
        return root;
    }
}
