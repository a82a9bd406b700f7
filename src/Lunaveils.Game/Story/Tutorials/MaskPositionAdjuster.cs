using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.UI;

namespace Orvani.Lunaveils.Story;

/// <summary>
/// A see-through tutorial mask that keeps its rectangle over a point of the world: the position is projected through
/// the main camera after every frame's updates, and the size is given in world units. The rectangle is anchored at
/// its parent's top-left corner, so its anchored position is the screen point.
/// </summary>
public class MaskPositionAdjuster : Component
{
    private RectTransform? _rect;
    private CameraView? _camera;

    public Vector2 worldPos { get; private set; }

    /// <summary>Size in world units; one cell by default.</summary>
    public Vector2 worldScale { get; private set; } = Vector2.One;

    public RectTransform Rect => _rect ??= GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    protected override void Awake()
    {
        var rect = Rect;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = new Vector2(0.5f, 0.5f);
    }

    protected override void Start()
    {
        _camera = MainCamera();
        UpdatePosition();
        UpdateScale();
    }

    protected override void LateUpdate()
    {
        UpdatePosition();
        UpdateScale();
    }

    public void SetWorldPos(float x, float y) => SetWorldPos(new Vector2(x, y));

    public void SetWorldPos(int x, int y) => SetWorldPos(new Vector2(x, y));

    public void SetWorldPos(Vector2 position)
    {
        worldPos = position;
        UpdatePosition();
    }

    public void SetWorldScale(float x, float y)
    {
        worldScale = new Vector2(x, y);
        UpdateScale();
    }

    /// <summary>Without a main camera the mask stays where it is.</summary>
    public void UpdatePosition()
    {
        if ((_camera ??= MainCamera()) is not { } camera) return;
        Rect.AnchoredPosition = camera.WorldToScreen(worldPos);
    }

    /// <summary>World units become design units of the screen height.</summary>
    public void UpdateScale()
    {
        if ((_camera ??= MainCamera()) is not { } camera) return;
        var ppu = camera.Camera.PixelsPerUnit;
        Rect.SizeDelta = new Vector2(MathF.Abs(worldScale.X) * ppu, MathF.Abs(worldScale.Y) * ppu);
    }

    private CameraView? MainCamera()
    {
        if (_camera is { IsDestroyed: false }) return _camera;
        foreach (var camera in World.FindAll<CameraView>())
        {
            if (camera.IsMain) return camera;
        }
        return null;
    }
}
