using System.Numerics;
using Lunaveils.Engine.Core;

namespace Lunaveils.Engine.UI;

/// <summary>Shortcuts for building UI trees in code.</summary>
public static class UIBuild
{
    /// <summary>A child object with a rect transform.</summary>
    public static GameObject UIChild(this GameObject parent, string name, out RectTransform rect)
    {
        var go = parent.CreateChild(name);
        rect = go.AddComponent<RectTransform>();
        return go;
    }

    public static RectTransform UIChild(this GameObject parent, string name)
    {
        parent.UIChild(name, out var rect);
        return rect;
    }

    /// <summary>A root canvas object.</summary>
    public static Canvas CreateCanvas(this World world, string name, int sortOrder = 0)
    {
        var go = world.CreateObject(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    public static Vector2 V(float x, float y) => new(x, y);
}
