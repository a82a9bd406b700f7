using System.Numerics;

namespace Lunaveils.Engine.Input;

public enum TouchPhase
{
    Began = 0,
    Moved = 1,
    Stationary = 2,
    Ended = 3,
    Canceled = 4,
}

public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, double StartTime);

/// <summary>
/// The input of the current frame: the pointer as the first touch with its phases, the back key,
/// the wheel and typed text. Filled once per frame, before anything else runs.
/// </summary>
public sealed class InputState
{
    private RawInputFrame _raw;
    private bool _wasDown;
    private bool _cancelPending;
    private Vector2 _lastPosition;
    private double _startTime;
    private Touch _touch;

    public int TouchCount { get; private set; }

    public Touch GetTouch(int index)
    {
        if (index != 0 || TouchCount == 0) throw new ArgumentOutOfRangeException(nameof(index), $"No touch {index} this frame.");
        return _touch;
    }

    public Vector2 PointerPosition => _raw.PointerPosition;
    public bool PointerHeld => _raw.PointerDown && !_cancelPending;
    public bool PointerPressedThisFrame => TouchCount > 0 && _touch.Phase == TouchPhase.Began;
    public bool PointerReleasedThisFrame => TouchCount > 0 && _touch.Phase == TouchPhase.Ended;
    public float Wheel => _raw.Wheel;
    public bool BackKeyReleased => _raw.BackReleased;
    public string TypedText => _raw.TypedText ?? "";
    public bool BackspacePressed => _raw.BackspacePressed;
    public bool EnterPressed => _raw.EnterPressed;

    /// <summary>Whether any of <paramref name="keys"/> went down (or repeated) this frame.</summary>
    public bool KeyPressed(Keys keys) => (_raw.KeysPressed & keys) != 0;

    /// <summary>Whether any of <paramref name="keys"/> is held down this frame.</summary>
    public bool KeyHeld(Keys keys) => (_raw.KeysHeld & keys) != 0;

    /// <summary>Set by a UI layer when the pointer is over an interactable element, for world input to ignore it.</summary>
    public bool PointerOverUI { get; set; }

    /// <summary>Cancels a held touch (focus lost): it reports Canceled once and ends.</summary>
    public void CancelTouch()
    {
        if (_wasDown) _cancelPending = true;
    }

    internal void Poll(IInputSource? source, double now)
    {
        _raw = default;
        source?.Poll(ref _raw);
        var down = _raw.PointerDown;
        var pos = _raw.PointerPosition;
        if (_cancelPending)
        {
            _cancelPending = down; // stays cancelled until the button is let go
            if (_wasDown)
            {
                _touch = new Touch(0, _lastPosition, Vector2.Zero, TouchPhase.Canceled, _startTime);
                TouchCount = 1;
                _wasDown = false;
                return;
            }
            TouchCount = 0;
            return;
        }
        if (down && !_wasDown)
        {
            _startTime = now;
            _touch = new Touch(0, pos, Vector2.Zero, TouchPhase.Began, now);
            TouchCount = 1;
        }
        else if (down)
        {
            var delta = pos - _lastPosition;
            _touch = new Touch(0, pos, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, _startTime);
            TouchCount = 1;
        }
        else if (_wasDown)
        {
            _touch = new Touch(0, pos, pos - _lastPosition, TouchPhase.Ended, _startTime);
            TouchCount = 1;
        }
        else
        {
            TouchCount = 0;
        }
        _wasDown = down;
        _lastPosition = pos;
    }
}
