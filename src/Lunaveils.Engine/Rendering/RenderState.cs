using System.Numerics;

namespace Lunaveils.Engine.Rendering;

/// <summary>
/// The nesting rules every backend enforces the same way: frames, render-texture targets, clip and camera stacks.
/// Each target keeps stacks of its own, so a render texture drawn mid-frame neither sees nor disturbs the screen's.
/// </summary>
internal sealed class RenderState
{
    private readonly List<Layer> _layers = new();
    // Layers that ended, kept with their stacks for the next frame or target, so drawing allocates nothing.
    private readonly Stack<Layer> _spare = new();

    private sealed class Layer
    {
        public int Target;
        public readonly List<Rect> Clips = new();
        public readonly List<Matrix3x2> Cameras = new();
    }

    public bool InFrame { get; private set; }

    public bool IsDrawing => _layers.Count > 0;

    /// <summary>0 for the design screen, else the render texture's id.</summary>
    public int Target => _layers.Count > 0 ? _layers[^1].Target : 0;

    public Rect? Clip => _layers.Count > 0 && _layers[^1].Clips.Count > 0 ? _layers[^1].Clips[^1] : null;

    public Matrix3x2 Transform => _layers.Count > 0 && _layers[^1].Cameras.Count > 0 ? _layers[^1].Cameras[^1] : Matrix3x2.Identity;

    public IReadOnlyList<Matrix3x2> Cameras => _layers.Count > 0 ? _layers[^1].Cameras : Array.Empty<Matrix3x2>();

    public void BeginFrame()
    {
        if (InFrame) throw new InvalidOperationException("BeginFrame called twice without EndFrame.");
        if (_layers.Count > 0) throw new InvalidOperationException("BeginFrame called while a render texture is still begun.");
        InFrame = true;
        _layers.Add(TakeLayer(0));
    }

    public void EndFrame()
    {
        if (!InFrame) throw new InvalidOperationException("EndFrame called without BeginFrame.");
        if (_layers.Count > 1) throw new InvalidOperationException("EndFrame called while a render texture is still begun.");
        CheckBalanced(_layers[0], "frame");
        _spare.Push(_layers[0]);
        _layers.Clear();
        InFrame = false;
    }

    public void BeginTarget(int id) => _layers.Add(TakeLayer(id));

    public void EndTarget()
    {
        if (_layers.Count == 0 || _layers[^1].Target == 0) throw new InvalidOperationException("EndRenderTexture called without BeginRenderTexture.");
        CheckBalanced(_layers[^1], "render texture");
        _spare.Push(_layers[^1]);
        _layers.RemoveAt(_layers.Count - 1);
    }

    private Layer TakeLayer(int target)
    {
        var layer = _spare.Count > 0 ? _spare.Pop() : new Layer();
        layer.Target = target;
        layer.Clips.Clear();
        layer.Cameras.Clear();
        return layer;
    }

    public void EnsureDrawing()
    {
        if (_layers.Count == 0) throw new InvalidOperationException("Draw call outside BeginFrame/EndFrame and outside a render texture.");
    }

    /// <summary>Pushes and returns the effective clip: the new one intersected with the enclosing one.</summary>
    public Rect PushClip(Rect rect)
    {
        EnsureDrawing();
        var clips = _layers[^1].Clips;
        var effective = clips.Count > 0 ? clips[^1].Intersect(rect) : rect;
        clips.Add(effective);
        return effective;
    }

    /// <summary>Pops and returns the clip now in force, if any.</summary>
    public Rect? PopClip()
    {
        EnsureDrawing();
        var clips = _layers[^1].Clips;
        if (clips.Count == 0) throw new InvalidOperationException("PopClip without PushClip.");
        clips.RemoveAt(clips.Count - 1);
        return clips.Count > 0 ? clips[^1] : null;
    }

    /// <summary>Pushes and returns the composed transform (the new camera applied first, then the enclosing ones).</summary>
    public Matrix3x2 PushCamera(in CameraTransform camera)
    {
        EnsureDrawing();
        var cameras = _layers[^1].Cameras;
        var composed = cameras.Count > 0 ? camera.ToMatrix() * cameras[^1] : camera.ToMatrix();
        cameras.Add(composed);
        return composed;
    }

    public void PopCamera()
    {
        EnsureDrawing();
        var cameras = _layers[^1].Cameras;
        if (cameras.Count == 0) throw new InvalidOperationException("PopCamera without PushCamera.");
        cameras.RemoveAt(cameras.Count - 1);
    }

    private static void CheckBalanced(Layer layer, string what)
    {
        if (layer.Clips.Count > 0) throw new InvalidOperationException($"The {what} ended with {layer.Clips.Count} clip(s) still pushed.");
        if (layer.Cameras.Count > 0) throw new InvalidOperationException($"The {what} ended with {layer.Cameras.Count} camera(s) still pushed.");
    }
}
