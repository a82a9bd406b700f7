using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Input;

namespace Lunaveils.Engine.UI;

/// <summary>
/// Routes the pointer to the UI every frame before updates: finds the topmost element under it,
/// presses, drags and clicks its handler, and tells <see cref="InputState.PointerOverUI"/>.
/// </summary>
public sealed class EventSystem
{
    private readonly World _world;
    private readonly UIContext _ui;
    private readonly List<UINode> _nodes = new();
    private readonly List<Canvas> _canvases = new();
    private IPointerHandler? _pressed;
    private Vector2 _pressStart;
    private Vector2 _last;
    private bool _dragging;
    private InputField? _focused;
    private Vector2 _hoverTested = new(float.NaN);

    internal EventSystem(World world, UIContext ui)
    {
        _world = world;
        _ui = ui;
        world.AddEarlyUpdater(_ => Process(world.Input));
    }

    /// <summary>Movement after which a press on a click-only element inside a scroll list scrolls instead.</summary>
    public float DragThreshold { get; set; } = 24f;

    public InputField? Focused => _focused;

    /// <summary>The topmost pointer-sensitive element under a screen point, or null.</summary>
    public UIElement? HitTest(Vector2 point)
    {
        var hit = HitNode(point);
        return hit?.Element;
    }

    /// <summary>The component that reacts to a press at a point: the hit element's own or nearest ancestor's handler that is interactable.</summary>
    public IPointerHandler? HandlerAt(Vector2 point)
    {
        var hit = HitNode(point);
        return hit is null ? null : FindHandler(hit.Value.Node.Object);
    }

    public bool IsPointerOverUI(Vector2 point) => HitNode(point) is not null;

    public void Focus(InputField? field)
    {
        if (_focused == field) return;
        _focused?.SetFocused(false);
        _focused = field;
        field?.SetFocused(true);
    }

    private (UIElement Element, UINode Node)? HitNode(Vector2 point)
    {
        CollectRootCanvases(_world, _canvases);
        for (var ci = _canvases.Count - 1; ci >= 0; ci--)
        {
            var canvas = _canvases[ci];
            _nodes.Clear();
            UITree.Walk(canvas, _nodes);
            for (var i = _nodes.Count - 1; i >= 0; i--)
            {
                var node = _nodes[i];
                if (!node.BlocksRaycasts) continue;
                if (!node.Rect.Contains(point)) continue;
                if (node.Clip is { } clip && !clip.Contains(point)) continue;
                foreach (var c in node.Object.Components)
                    if (c is UIElement { RaycastTarget: true } e && e.IsActiveAndEnabled) return (e, node);
            }
        }
        return null;
    }

    /// <summary>Active root canvases in draw order: ascending sort order, hierarchy order among equals.</summary>
    internal static void CollectRootCanvases(World world, List<Canvas> into)
    {
        into.Clear();
        foreach (var component in world.EnsureKeptOrder()) AddIfRootCanvas(component, into);
    }

    /// <summary>Adds the component to the canvases met so far in order when it is an active root canvas (or one sorting on its own).</summary>
    internal static void AddIfRootCanvas(Component component, List<Canvas> into)
    {
        if (component is not Canvas c || !c.IsActiveAndEnabled) return;
        if (!c.OverrideSorting && c.GameObject.Parent?.GetComponentInParent<Canvas>() is not null) return;
        // Insertion keeps equal sort orders in hierarchy order without a sort allocating every frame.
        var at = into.Count;
        while (at > 0 && into[at - 1].SortOrder > c.SortOrder) at--;
        into.Insert(at, c);
    }

    private static IPointerHandler? FindHandler(GameObject? go)
    {
        for (; go is not null; go = go.Parent)
        {
            foreach (var c in go.Components)
                if (c is IPointerHandler h && c.IsActiveAndEnabled) return h.IsInteractable ? h : null;
            if (go.GetComponent<Canvas>() is not null) return null;
        }
        return null;
    }

    private void Process(InputState input)
    {
        if (_focused is { } field)
        {
            if (!field.IsActiveAndEnabled) Focus(null);
            else if (input.TypedText.Length > 0 || input.BackspacePressed || input.EnterPressed)
                field.Feed(input.TypedText, input.BackspacePressed, input.EnterPressed);
        }
        var pos = input.PointerPosition;
        if (input.TouchCount == 0)
        {
            // Hovering: the hit test walks the whole UI, so it runs when the pointer moves; a press tests again.
            if (pos == _hoverTested) return;
            _hoverTested = pos;
            input.PointerOverUI = HitNode(pos) is not null;
            return;
        }
        _hoverTested = new Vector2(float.NaN);
        var touch = input.GetTouch(0);
        switch (touch.Phase)
        {
            case TouchPhase.Began:
            {
                var hit = HitNode(touch.Position);
                input.PointerOverUI = hit is not null;
                _pressed = hit is null ? null : FindHandler(hit.Value.Node.Object);
                _pressStart = touch.Position;
                _last = touch.Position;
                _dragging = false;
                if (_pressed is not InputField && _focused is not null && _pressed != _focused) Focus(null);
                _pressed?.OnPointerDown(touch.Position);
                break;
            }
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
            {
                input.PointerOverUI = _pressed is not null || HitNode(touch.Position) is not null;
                if (_pressed is null) break;
                var delta = touch.Position - _last;
                _last = touch.Position;
                if (_pressed is IDragHandler drag)
                {
                    if (delta != Vector2.Zero) drag.OnDrag(touch.Position, delta);
                }
                else if (!_dragging && Vector2.Distance(touch.Position, _pressStart) >= DragThreshold
                         && FindScrollAbove(_pressed) is { } scroll)
                {
                    // The press turns into a scroll of the list it sits in.
                    _pressed.OnPointerUp(touch.Position, inside: false);
                    _pressed = scroll;
                    _dragging = true;
                    scroll.OnDrag(touch.Position, touch.Position - _pressStart);
                }
                break;
            }
            case TouchPhase.Ended:
            {
                var pressed = _pressed;
                _pressed = null;
                if (pressed is null)
                {
                    input.PointerOverUI = HitNode(touch.Position) is not null;
                    break;
                }
                input.PointerOverUI = true;
                var inside = !_dragging && HandlerAt(touch.Position) == pressed;
                pressed.OnPointerUp(touch.Position, inside);
                if (inside && pressed.IsInteractable) pressed.OnPointerClick(touch.Position);
                break;
            }
            case TouchPhase.Canceled:
                _pressed?.OnPointerUp(touch.Position, inside: false);
                _pressed = null;
                break;
        }
    }

    private static ScrollList? FindScrollAbove(IPointerHandler handler)
    {
        if (handler is not Component c) return null;
        for (var go = c.GameObject.Parent; go is not null; go = go.Parent)
            if (go.GetComponent<ScrollList>() is { } s) return s;
        return null;
    }
}
