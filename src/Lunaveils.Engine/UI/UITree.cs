using Lunaveils.Engine.Core;
using Lunaveils.Engine.Rendering;

namespace Lunaveils.Engine.UI;

/// <summary>One visited node of a canvas tree, with everything inherited from above.</summary>
internal readonly record struct UINode(GameObject Object, Rect Rect, float Alpha, Rect? Clip, bool BlocksRaycasts, float Scale);

/// <summary>Walks a canvas tree in draw order, resolving layout, alpha, clipping and pointer blocking once per node.</summary>
internal static class UITree
{
    public static void Walk(Canvas canvas, List<UINode> output)
    {
        var go = canvas.GameObject;
        if (!go.ActiveInHierarchy) return;
        if (go.Parent?.GetComponentInParent<Canvas>() is null)
        {
            Visit(go, canvas.CanvasRect, UISpace.Identity, 1f, null, true, output, isRoot: true);
            return;
        }
        // A canvas sorting on its own inside another: placed, faded, clipped and blocked by what lies above it.
        var (_, local, space) = UIGeometry.Resolve(go);
        var alpha = 1f;
        var blocks = true;
        Rect? clip = null;
        for (var up = go.Parent; up is not null; up = up.Parent)
        {
            // An outer canvas switched off hides what it holds.
            if (up.GetComponent<Canvas>() is { Enabled: false }) return;
            if (up.GetComponent<CanvasGroup>() is { } group)
            {
                alpha *= group.Alpha;
                blocks &= group.BlocksRaycasts;
            }
            if (up.GetComponent<RectMask>() is not null)
            {
                var masked = UIGeometry.Resolve(up).Rect;
                clip = clip is { } c ? c.Intersect(masked) : masked;
            }
        }
        Visit(go, local, space, alpha, clip, blocks, output, isRoot: true);
    }

    private static void Visit(GameObject go, Rect parentLocal, UISpace parentSpace, float alpha, Rect? clip,
        bool blocks, List<UINode> output, bool isRoot)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var (local, space) = isRoot ? (parentLocal, parentSpace) : UIGeometry.Place(go, parentLocal, parentSpace);
        var screen = space.Apply(local);
        if (go.GetComponent<CanvasGroup>() is { } group)
        {
            alpha *= group.Alpha;
            blocks &= group.BlocksRaycasts;
        }
        output.Add(new UINode(go, screen, alpha, clip, blocks, space.Scale));
        if (go.GetComponent<RectMask>() is not null) clip = clip is { } c ? c.Intersect(screen) : screen;
        foreach (var child in go.Children)
        {
            // It draws in its own turn.
            if (child.GetComponent<Canvas>() is { OverrideSorting: true }) continue;
            Visit(child, local, space, alpha, clip, blocks, output, isRoot: false);
        }
    }
}
