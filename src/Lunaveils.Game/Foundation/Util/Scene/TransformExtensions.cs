using Lunaveils.Engine.Core;
using Orvani.Lunaveils.Foundation;

namespace Quenlo.Extensions;

[Kept]
public static class TransformExtensions
{
    /// <summary>Destroys each child's object at the end of the frame.</summary>
    public static void DestroyChildren(this Transform transform)
    {
        var world = transform.GameObject.World;
        foreach (var child in transform.GameObject.Children.ToArray()) world.Destroy(child);
    }

    /// <summary>Destroys the children now, first child first.</summary>
    public static void DestroyChildrenImmediate(this Transform transform)
    {
        var go = transform.GameObject;
        while (go.Children.Count > 0) go.World.DestroyImmediate(go.Children[0]);
    }
}
