using Lunaveils.Engine.Scenes;

namespace Lunaveils.Engine.Core;

/// <summary>A node of a scene: a name, an active flag, a transform, ordered children and components.</summary>
public sealed class GameObject
{
    private readonly List<GameObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;
    private bool _isDestroyed;

    internal GameObject(World world, Scene scene, string name)
    {
        World = world;
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
    }

    public World World { get; }
    public Scene Scene { get; internal set; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public GameObject? Parent { get; private set; }
    public ReadOnlyListView<GameObject> Children => new(_children);
    public ReadOnlyListView<Component> Components => new(_components);
    internal List<GameObject> ChildList => _children;

    /// <summary>Makes room for <paramref name="count"/> children, so an object that takes many pooled children in play grows no list.</summary>
    public void EnsureChildCapacity(int count) => _children.EnsureCapacity(count);
    internal List<Component> ComponentList => _components;
    public bool IsDestroyed
    {
        get => _isDestroyed;
        internal set
        {
            _isDestroyed = value;
            RefreshActive();
        }
    }
    internal bool DestroyQueued;

    /// <summary>The subtree's components in the world's order lists, kept while the subtree is in the order.</summary>
    internal OrderCounts OrderCounts;

    public bool ActiveSelf => _activeSelf;

    /// <summary>On, not destroyed, and under parents that are (kept as the tree changes: the loop asks it of every staged component each frame).</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public int SiblingIndex => Parent is null ? Scene.RootIndexOf(this) : Parent._children.IndexOf(this);

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        var was = ActiveInHierarchy;
        _activeSelf = value;
        RefreshActive();
        var now = ActiveInHierarchy;
        if (was != now) World.OnActiveChanged(this, now);
    }

    /// <summary>Creates a child object.</summary>
    public GameObject CreateChild(string name)
    {
        var child = World.NewObject(Scene, name);
        child.AttachTo(this);
        return child;
    }

    public T AddComponent<T>() where T : Component, new() => (T)World.AttachComponent(this, new T());

    /// <summary>Adds a component made elsewhere (for components that take constructor arguments).</summary>
    public T AddComponent<T>(T component) where T : Component => (T)World.AttachComponent(this, component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (!c.Destroyed && c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (!c.Destroyed && c is T t) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        if (GetComponent<T>() is { } own) return own;
        foreach (var child in _children)
            if (child.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>As above, added to <paramref name="results"/> (not cleared first), so a caller that checks often allocates nothing.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        CollectInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var go = this; go is not null; go = go.Parent)
            if (go.GetComponent<T>() is { } found) return found;
        return null;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (!c.Destroyed && c is T t) list.Add(t);
        foreach (var child in _children) child.CollectInChildren(list, includeInactive);
    }

    /// <summary>A direct child by name, or null.</summary>
    public GameObject? FindChild(string name)
    {
        foreach (var child in _children)
            if (!child.IsDestroyed && child.Name == name) return child;
        return null;
    }

    /// <summary>The first descendant with this name, depth first, or null.</summary>
    public GameObject? FindDescendant(string name)
    {
        foreach (var child in _children)
        {
            if (child.IsDestroyed) continue;
            if (child.Name == name) return child;
            if (child.FindDescendant(name) is { } found) return found;
        }
        return null;
    }

    /// <summary>A descendant by a child path such as "Panel/Buttons/Play", or null.</summary>
    public GameObject? FindByPath(string path)
    {
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            node = node.FindChild(part);
            if (node is null) return null;
        }
        return node;
    }

    public void SetParent(GameObject? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        if (parent is not null)
        {
            for (var p = parent; p is not null; p = p.Parent)
                if (p == this) throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{parent.Name}'.");
            if (parent.World != World) throw new InvalidOperationException("Objects of two worlds cannot be parented.");
        }
        var worldPos = Transform.Position;
        var worldRot = Transform.Rotation;
        var wasActive = ActiveInHierarchy;
        World.OrderTakeSubtree(this);
        Detach();
        if (parent is null)
        {
            Scene.AddRoot(this);
        }
        else
        {
            if (parent.Scene != Scene) MoveToScene(parent.Scene);
            parent._children.Add(this);
            Parent = parent;
        }
        RefreshActive();
        World.OrderPutSubtree(this);
        if (worldPositionStays)
        {
            Transform.Position = worldPos;
            Transform.Rotation = worldRot;
        }
        var nowActive = ActiveInHierarchy;
        if (wasActive != nowActive) World.OnActiveChanged(this, nowActive);
    }

    internal void AttachTo(GameObject parent)
    {
        // A new object has no components yet, so the world's order does not change.
        parent._children.Add(this);
        Parent = parent;
        RefreshActive();
    }

    internal void SetSiblingIndex(int index)
    {
        var list = Parent?._children ?? Scene.Roots;
        World.OrderTakeSubtree(this);
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        World.OrderPutSubtree(this);
    }

    internal void Detach()
    {
        var siblings = Parent?._children ?? Scene.Roots;
        // From the end: a pool hands out and takes back its newest children.
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(siblings);
        for (var i = span.Length - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(span[i], this)) continue;
            siblings.RemoveAt(i);
            break;
        }
        Parent = null;
    }

    /// <summary>Brings the kept active flag of this subtree up to date after a change here; a subtree whose flag stays is right already.</summary>
    private void RefreshActive()
    {
        var now = _activeSelf && !_isDestroyed && (Parent?._activeInHierarchy ?? true);
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        World.ActiveFlagChanged(this);
        var children = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_children);
        for (var i = 0; i < children.Length; i++) children[i].RefreshActive();
    }

    internal void MoveToScene(Scene scene)
    {
        Scene = scene;
        foreach (var child in _children) child.MoveToScene(scene);
    }

    internal void AddComponentInternal(Component c) => _components.Add(c);
    internal void RemoveComponentInternal(Component c) => _components.Remove(c);

    public override string ToString() => Name;
}
