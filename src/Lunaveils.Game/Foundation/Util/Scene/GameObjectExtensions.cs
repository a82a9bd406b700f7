using System.Numerics;
using Lunaveils.Engine.Core;

namespace Quenlo.Extension;

/// <summary>
/// Component queries and child helpers on scene objects. "Engine order" is the object first, then each child's
/// subtree in child order.
/// </summary>
public static partial class GameObjectExtensions
{
    public static bool HasComponent<T>(this GameObject go) where T : class => go.GetComponent<T>() is not null;

    public static bool HasComponent<T>(this Transform transform) where T : class => transform.GameObject.HasComponent<T>();

    /// <summary>
    /// Removes the first <typeparamref name="T"/> at the end of the frame. <paramref name="isImmediate"/> only ever
    /// applied inside an editor, so it changes nothing here.
    /// </summary>
    public static void RemoveComponent<T>(this GameObject go, bool isImmediate = false) where T : Component
    {
        if (go.GetComponent<T>() is not { } component) return;
        EndOfFrame.Run(go.World, () => go.World.Destroy(component));
    }

    public static void RemoveComponent<T>(this Transform transform, bool isImmediate = false) where T : Component
        => transform.GameObject.RemoveComponent<T>(isImmediate);

    /// <summary>
    /// Adds a new <typeparamref name="T"/> with the members of <paramref name="toAdd"/> copied in (see
    /// <see cref="ComponentExtensions.GetCopyOf{T}"/>). Call it as <c>GameObjectExtensions.AddComponent(go, toAdd)</c>:
    /// <c>go.AddComponent(toAdd)</c> is the engine's own call, which attaches <paramref name="toAdd"/> itself.
    /// </summary>
    public static T AddComponent<T>(GameObject go, T toAdd) where T : Component, new()
    {
        var added = go.AddComponent<T>();
        added.GetCopyOf(toAdd);
        return added;
    }

    /// <summary>The first <typeparamref name="T"/> among the descendants in engine order, never one on the object itself.</summary>
    public static T? GetComponentInChildrenOnly<T>(this GameObject go, bool includeInactive = false) where T : class
    {
        foreach (var child in go.Children)
            if (child.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    public static T? GetComponentInChildrenOnly<T>(this Transform transform, bool includeInactive = false) where T : class
        => transform.GameObject.GetComponentInChildrenOnly<T>(includeInactive);

    public static T[] GetComponentsInChildrenOnly<T>(this GameObject go, bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var child in go.Children) list.AddRange(child.GetComponentsInChildren<T>(includeInactive));
        return list.ToArray();
    }

    public static T[] GetComponentsInChildrenOnly<T>(this Transform transform, bool includeInactive = false) where T : class
        => transform.GameObject.GetComponentsInChildrenOnly<T>(includeInactive);

    /// <summary>The first component implementing the interface <typeparamref name="T"/>; for a non-interface an error and null.</summary>
    public static T? GetInterface<T>(this GameObject go) where T : class
        => CheckInterface<T>(go) ? go.GetComponent<T>() : null;

    public static IEnumerable<T> GetInterfaces<T>(this GameObject go) where T : class
        => CheckInterface<T>(go) ? go.GetComponents<T>() : [];

    public static IEnumerable<T> GetInterfacesInChildren<T>(this GameObject go, bool includeInactive = false) where T : class
        => CheckInterface<T>(go) ? go.GetComponentsInChildren<T>(includeInactive) : [];

    /// <summary>A copy of the template under the parent at the world origin, with the given name.</summary>
    public static GameObject AddChild(this GameObject parent, string templateId, string name)
    {
        var copy = parent.World.Templates.Instantiate(templateId, parent);
        copy.Transform.Position = Vector3.Zero;
        copy.Name = name;
        return copy;
    }

    /// <summary>A new empty object of that name under the parent.</summary>
    public static GameObject AddChild(this GameObject parent, string name) => parent.CreateChild(name);

    /// <summary>Destroys every child at the end of the frame (<paramref name="isImmediate"/> only ever applied inside an editor).</summary>
    public static void RemoveChildren(this GameObject parent, bool isImmediate = false)
    {
        foreach (var child in parent.Children.ToArray()) parent.World.Destroy(child);
    }

    /// <summary>
    /// The direct child of that name (or "/"-separated child path) when there is one; otherwise the same search in each
    /// child in turn, depth first.
    /// </summary>
    public static Transform? FindDeepChild(this Transform parent, string name)
    {
        if (parent.Find(name) is { } direct) return direct;
        foreach (var child in parent.GameObject.Children)
        {
            if (child.IsDestroyed) continue;
            if (child.Transform.FindDeepChild(name) is { } found) return found;
        }
        return null;
    }

    private static bool CheckInterface<T>(GameObject go)
    {
        if (typeof(T).IsInterface) return true;
        go.World.Log.Error((typeof(T).FullName ?? typeof(T).Name) + ": is not an actual interface!");
        return false;
    }
}
