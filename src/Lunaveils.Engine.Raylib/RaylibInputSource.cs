using System.Text;
using Lunaveils.Engine.Input;
using Lunaveils.Engine.Rendering;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Lunaveils.Engine.Raylib;

/// <summary>Mouse and keyboard of the raylib window as the engine's raw input, pointer in design units.</summary>
public sealed class RaylibInputSource : IInputSource
{
    private readonly Func<Letterbox> _letterbox;
    private readonly StringBuilder _typed = new();

    // The keys that went down since the last poll, as raylib queued them (it keeps at most 16 a frame).
    private readonly int[] _queued = new int[16];
    private int _queuedCount;

    internal RaylibInputSource(Func<Letterbox> letterbox)
    {
        _letterbox = letterbox;
    }

    /// <summary>Seconds since the window started (raylib's clock) when the player last moved, pressed or typed anything.</summary>
    public double LastActivity { get; private set; }

    public void Poll(ref RawInputFrame frame)
    {
        _queuedCount = 0;
        for (var key = Rl.GetKeyPressed(); key != 0; key = Rl.GetKeyPressed())
        {
            if (_queuedCount < _queued.Length) _queued[_queuedCount++] = key;
        }
        if (Rl.GetMouseDelta() != System.Numerics.Vector2.Zero || Rl.IsMouseButtonDown(MouseButton.Left) || Rl.GetMouseWheelMove() != 0f || _queuedCount > 0
            || Rl.IsKeyReleased(KeyboardKey.Escape))
            LastActivity = Rl.GetTime();
        frame.PointerPosition = _letterbox().WindowToDesign(Rl.GetMousePosition());
        frame.PointerDown = Rl.IsMouseButtonDown(MouseButton.Left);
        frame.Wheel = Rl.GetMouseWheelMove();
        // A tap quicker than a frame goes down and up between two polls: raylib then sees neither the press nor the
        // release, only the queued press, and the key is up again.
        frame.BackReleased = Rl.IsKeyReleased(KeyboardKey.Escape) || (Queued(KeyboardKey.Escape) && Rl.IsKeyUp(KeyboardKey.Escape));
        _typed.Clear();
        for (var c = Rl.GetCharPressed(); c != 0; c = Rl.GetCharPressed())
        {
            if (c >= 32 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) _typed.Append(char.ConvertFromUtf32(c));
        }
        frame.TypedText = _typed.Length > 0 ? _typed.ToString() : null;
        frame.BackspacePressed = IsPressed(KeyboardKey.Backspace);
        frame.EnterPressed = IsPressed(KeyboardKey.Enter) || IsPressed(KeyboardKey.KpEnter);
        frame.KeysPressed = Pressed(KeyboardKey.F1, Keys.F1) | Pressed(KeyboardKey.Up, Keys.Up) | Pressed(KeyboardKey.Down, Keys.Down)
            | Pressed(KeyboardKey.Left, Keys.Left) | Pressed(KeyboardKey.Right, Keys.Right)
            | Pressed(KeyboardKey.PageUp, Keys.PageUp) | Pressed(KeyboardKey.PageDown, Keys.PageDown) | Pressed(KeyboardKey.Tab, Keys.Tab);
        frame.KeysHeld = Held(KeyboardKey.Up, Keys.Up) | Held(KeyboardKey.Down, Keys.Down) | Held(KeyboardKey.Left, Keys.Left) | Held(KeyboardKey.Right, Keys.Right);
    }

    private static Keys Held(KeyboardKey key, Keys flag) => Rl.IsKeyDown(key) ? flag : Keys.None;

    private Keys Pressed(KeyboardKey key, Keys flag) => IsPressed(key) ? flag : Keys.None;

    /// <summary>The key went down (or repeated) since the last poll, however short the press was.</summary>
    private bool IsPressed(KeyboardKey key) => Rl.IsKeyPressed(key) || Rl.IsKeyPressedRepeat(key) || Queued(key);

    private bool Queued(KeyboardKey key)
    {
        for (var i = 0; i < _queuedCount; i++)
        {
            if (_queued[i] == (int)key) return true;
        }
        return false;
    }
}
