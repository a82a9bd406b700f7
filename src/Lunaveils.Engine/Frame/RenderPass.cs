using Lunaveils.Engine.Core;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.UI;

namespace Lunaveils.Engine.Frame;

/// <summary>
/// Draws one frame of a world: the world drawables through the main camera (sorting layer, order,
/// hierarchy), then every root canvas by sort order. Hosts call <see cref="Render"/> after the frame.
/// </summary>
public sealed class RenderPass
{
    private readonly World _world;
    private readonly UIContext _ui;
    private readonly List<(WorldDrawable Drawable, int Index)> _drawables = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<UINode> _nodes = new();
    private readonly Camera2D _fallbackCamera = new() { OrthographicSize = 9.6f };

    public RenderPass(World world, IRenderBackend backend)
    {
        _world = world;
        Backend = backend;
        _ui = UIContext.For(world);
        _ui.Metrics = backend;
    }

    public IRenderBackend Backend { get; }

    /// <summary>What each frame is cleared to; the UI theme's when none is set.</summary>
    public Color? ClearColor { get; set; }

    /// <summary>Drawn before the world: backgrounds that fill the screen whatever the camera.</summary>
    public Action<IRenderBackend>? Background { get; set; }

    public int LastDrawableCount { get; private set; }
    public int LastUIElementCount { get; private set; }

    public void Render()
    {
        var b = Backend;
        LookCache.For(b).BeginFrame();
        b.BeginFrame(ClearColor ?? _ui.Theme.ClearColor);
        Background?.Invoke(b);
        var cameraView = Gather();
        DrawWorld(b, cameraView);
        DrawUI(b);
        b.EndFrame();
    }

    /// <summary>
    /// One walk over the world's whole order, parked pooled objects included, finds the main camera (the first
    /// active one), the drawables and the root canvases, instead of a walk for each.
    /// </summary>
    private CameraView? Gather()
    {
        CameraView? cameraView = null;
        _drawables.Clear();
        _canvases.Clear();
        var order = _world.EnsureOrder();
        // Room for every component there is: a frame with more drawables than any before allocates nothing.
        _drawables.EnsureCapacity(order.Count);
        var i = 0;
        foreach (var component in order)
        {
            i++;
            if (component is WorldDrawable d)
            {
                if (d.IsActiveAndEnabled) _drawables.Add((d, i));
            }
            else if (component is CameraView view)
            {
                if (cameraView is null && view.IsActiveAndEnabled) cameraView = view;
            }
            else EventSystem.AddIfRootCanvas(component, _canvases);
        }
        return cameraView;
    }

    private void DrawWorld(IRenderBackend b, CameraView? cameraView)
    {
        var camera = cameraView?.Sync() ?? _fallbackCamera;
        if (cameraView?.Background is { } bg) b.FillRect(camera.Viewport, bg);
        _drawables.Sort(static (x, y) =>
        {
            var c = x.Drawable.SortingLayer.CompareTo(y.Drawable.SortingLayer);
            if (c != 0) return c;
            c = x.Drawable.SortingOrder.CompareTo(y.Drawable.SortingOrder);
            return c != 0 ? c : x.Index.CompareTo(y.Index);
        });
        var ctx = new WorldDrawContext(b, camera);
        foreach (var (d, _) in _drawables)
        {
            try { d.Draw(ctx); }
            catch (Exception e) { _world.ReportError(e, $"Drawing {d}"); }
        }
        LastDrawableCount = _drawables.Count;
    }

    private void DrawUI(IRenderBackend b)
    {
        var count = 0;
        foreach (var canvas in _canvases)
        {
            _nodes.Clear();
            UITree.Walk(canvas, _nodes);
            Rect? activeClip = null;
            var pushed = false;
            foreach (var node in _nodes)
            {
                if (node.Alpha <= 0.001f) continue;
                if (node.Clip != activeClip)
                {
                    if (pushed) b.PopClip();
                    pushed = false;
                    activeClip = node.Clip;
                    if (activeClip is { } clip)
                    {
                        b.PushClip(clip);
                        pushed = true;
                    }
                }
                var ctx = new UIDrawContext(b, _ui, node.Rect, node.Alpha, node.Scale);
                foreach (var c in node.Object.Components)
                {
                    if (c is not UIElement e || !e.IsActiveAndEnabled) continue;
                    try { e.Draw(ctx); }
                    catch (Exception ex) { _world.ReportError(ex, $"Drawing {e}"); }
                    count++;
                }
            }
            if (pushed) b.PopClip();
        }
        LastUIElementCount = count;
    }
}
