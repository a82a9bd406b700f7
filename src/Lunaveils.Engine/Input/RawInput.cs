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
    /// <summary>Keys that went down (or repeated while held) this frame.</summary>
    public Keys KeysPressed;
    /// <summary>Keys held down this frame.</summary>
    public Keys KeysHeld;
}

/// <summary>The keys besides typing that the engine reports: tools and keyboard navigation.</summary>
[Flags]
public enum Keys
{
    None = 0,
    F1 = 1 << 0,
    Up = 1 << 1,
    Down = 1 << 2,
    Left = 1 << 3,
    Right = 1 << 4,
    PageUp = 1 << 5,
    PageDown = 1 << 6,
    /// <summary>Moves between the fields of a form.</summary>
    Tab = 1 << 7,
}

/// <summary>A device that fills one <see cref="RawInputFrame"/> per frame: the window, or a test script.</summary>
public interface IInputSource
{
    void Poll(ref RawInputFrame frame);
}
