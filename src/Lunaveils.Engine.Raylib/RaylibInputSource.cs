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

    internal RaylibInputSource(Func<Letterbox> letterbox)
    {
        _letterbox = letterbox;
    }

    /// <summary>Seconds since the window started (raylib's clock) when the player last moved, pressed or typed anything.</summary>
    public double LastActivity { get; private set; }

    public void Poll(ref RawInputFrame frame)
    {
        if (Rl.GetMouseDelta() != System.Numerics.Vector2.Zero || Rl.IsMouseButtonDown(MouseButton.Left) || Rl.GetMouseWheelMove() != 0f || Rl.GetKeyPressed() != 0
            || Rl.IsKeyReleased(KeyboardKey.Escape))
            LastActivity = Rl.GetTime();
        frame.PointerPosition = _letterbox().WindowToDesign(Rl.GetMousePosition());
        frame.PointerDown = Rl.IsMouseButtonDown(MouseButton.Left);
        frame.Wheel = Rl.GetMouseWheelMove();
        frame.BackReleased = Rl.IsKeyReleased(KeyboardKey.Escape);
        _typed.Clear();
        for (var c = Rl.GetCharPressed(); c != 0; c = Rl.GetCharPressed())
        {
            if (c >= 32 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) _typed.Append(char.ConvertFromUtf32(c));
        }
        frame.TypedText = _typed.Length > 0 ? _typed.ToString() : null;
        frame.BackspacePressed = Rl.IsKeyPressed(KeyboardKey.Backspace) || Rl.IsKeyPressedRepeat(KeyboardKey.Backspace);
        frame.EnterPressed = Rl.IsKeyPressed(KeyboardKey.Enter) || Rl.IsKeyPressed(KeyboardKey.KpEnter);
        frame.KeysPressed = Pressed(KeyboardKey.F1, Keys.F1) | Pressed(KeyboardKey.Up, Keys.Up) | Pressed(KeyboardKey.Down, Keys.Down)
            | Pressed(KeyboardKey.Left, Keys.Left) | Pressed(KeyboardKey.Right, Keys.Right)
            | Pressed(KeyboardKey.PageUp, Keys.PageUp) | Pressed(KeyboardKey.PageDown, Keys.PageDown) | Pressed(KeyboardKey.Tab, Keys.Tab);
    }

    private static Keys Pressed(KeyboardKey key, Keys flag) => Rl.IsKeyPressed(key) || Rl.IsKeyPressedRepeat(key) ? flag : Keys.None;
}
