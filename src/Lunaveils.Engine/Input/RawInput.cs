using System.Numerics;

namespace Lunaveils.Engine.Input;

/// <summary>
/// What a host reads from its device once per frame. Positions are in design-resolution units
/// (the host undoes its letter-boxing), so game code never sees window pixels.
/// </summary>
public struct RawInputFrame
{
    public Vector2 PointerPosition;
    public bool PointerDown;
    /// <summary>Wheel movement this frame; positive is away from the player (zoom in).</summary>
    public float Wheel;
    /// <summary>The device back key (Escape) went up this frame.</summary>
    public bool BackReleased;
    /// <summary>Characters typed this frame, for text fields.</summary>
    public string? TypedText;
    public bool BackspacePressed;
    public bool EnterPressed;
}

/// <summary>A device that fills one <see cref="RawInputFrame"/> per frame: the window, or a test script.</summary>
public interface IInputSource
{
    void Poll(ref RawInputFrame frame);
}
