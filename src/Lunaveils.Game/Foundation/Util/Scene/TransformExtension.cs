using Lunaveils.Engine.Core;
using Orvani.Lunaveils.Foundation;

namespace Quenlo;

[Kept]
public static class TransformExtension
{
    /// <summary>Destroys the children at the end of the frame, last first, then the object itself when asked.</summary>
    public static void DestroyChildren(this Transform transform, bool includeSelf)
    {
        var go = transform.GameObject;
        for (var i = go.Children.Count - 1; i >= 0; i--) go.World.Destroy(go.Children[i]);
        if (includeSelf) go.World.Destroy(go);
    }

    /// <summary>Removes every component now, last first.</summary>
    public static void RemoveAllComponents(this GameObject go)
    {
        for (var i = go.Components.Count - 1; i >= 0; i--) go.World.Destroy(go.Components[i]);
    }

    /// <summary>
    /// The object's name with its ancestors' names in front, "/" between, up to (not including) the container, or up to
    /// the scene root when the walk never meets the container. Empty for no object.
    /// </summary>
    public static string GetObjectScenePath(this GameObject? go, GameObject? container)
    {
        if (go is null) return "";
        var path = go.Name;
        for (var ancestor = go.Parent; ancestor is not null && ancestor != container; ancestor = ancestor.Parent)
            path = ancestor.Name + "/" + path;
        return path;
    }

    /// <summary>
    /// The first of the transform and its descendants (inactive ones included, in engine order) whose scene path relative
    /// to <paramref name="parent"/> (the transform's own object when absent) is exactly <paramref name="objectPath"/>.
    /// </summary>
    public static GameObject? FindObject(this Transform transform, string objectPath, GameObject? parent = null)
    {
        var container = parent ?? transform.GameObject;
        return Find(transform.GameObject, objectPath, container);
    }

    private static GameObject? Find(GameObject go, string objectPath, GameObject container)
    {
        if (go.IsDestroyed) return null;
        if (go.GetObjectScenePath(container) == objectPath) return go;
        foreach (var child in go.Children)
            if (Find(child, objectPath, container) is { } found) return found;
        return null;
    }
}
