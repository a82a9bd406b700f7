using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Rendering;

namespace Lunaveils.Engine.UI;

/// <summary>What a UI element gets when drawn: its screen rectangle, the inherited alpha and the context.</summary>
public readonly struct UIDrawContext
{
    public UIDrawContext(IRenderBackend backend, UIContext ui, Rect rect, float alpha, float scale)
    {
        Backend = backend;
        UI = ui;
        Rect = rect;
        Alpha = alpha;
        Scale = scale;
    }

    public IRenderBackend Backend { get; }
    public UIContext UI { get; }
    public Rect Rect { get; }
    public float Alpha { get; }

    /// <summary>Accumulated scale of the element (for sizes given in layout units: radii, text).</summary>
    public float Scale { get; }

    public Color Fade(Color c) => Alpha >= 1f ? c : c.Fade(Alpha);
}

/// <summary>A drawable, optionally pointer-sensitive, element of a canvas.</summary>
public abstract class UIElement : Component
{
    /// <summary>Whether the pointer can hit this element (and so block what lies under it).</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    public Rect ScreenRect => UIGeometry.Resolve(GameObject).Rect;

    public abstract void Draw(in UIDrawContext context);
}

/// <summary>Receives the pointer when it is the handler of the topmost element under it.</summary>
public interface IPointerHandler
{
    /// <summary>Reacts now (after CanvasGroup and its own interactable flag are taken into account).</summary>
    bool IsInteractable { get; }
    void OnPointerDown(Vector2 position);
    void OnPointerUp(Vector2 position, bool inside);
    void OnPointerClick(Vector2 position);
}

/// <summary>A pointer handler that follows a held pointer (sliders, scroll lists).</summary>
public interface IDragHandler
{
    void OnDrag(Vector2 position, Vector2 delta);
}

/// <summary>A small list of callbacks, in the way UI code usually wires button clicks.</summary>
public sealed class UIAction
{
    private readonly List<Action> _listeners = new();

    public int Count => _listeners.Count;
    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls the listeners as they stand now, over a kept copy (a listener may add or remove listeners).</summary>
    public void Invoke()
    {
        var listeners = CopyBuffers<Action>.Copy(_listeners, out var count);
        try
        {
            for (var i = 0; i < count; i++) listeners[i]();
        }
        finally { CopyBuffers<Action>.Return(listeners, count); }
    }
}

public sealed class UIAction<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int Count => _listeners.Count;
    public void AddListener(Action<T> listener) => _listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls the listeners as they stand now, over a kept copy (a listener may add or remove listeners).</summary>
    public void Invoke(T value)
    {
        var listeners = CopyBuffers<Action<T>>.Copy(_listeners, out var count);
        try
        {
            for (var i = 0; i < count; i++) listeners[i](value);
        }
        finally { CopyBuffers<Action<T>>.Return(listeners, count); }
    }
}

internal static class UIGroups
{
    /// <summary>Whether every canvas group above (and on) this object lets it react.</summary>
    public static bool GroupsInteractable(GameObject go)
    {
        for (var g = go; g is not null; g = g.Parent)
            if (g.GetComponent<CanvasGroup>() is { Interactable: false }) return false;
        return true;
    }
}
