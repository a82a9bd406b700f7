/*
 * Turns the first touch and the wheel of an InputState into gestures, remembering one press
 * between frames. Update empties the event list, adds a pinch if the wheel moved, then lets the
 * touch phase start, advance or end the press. The input must already be polled for the frame, and
 * the times passed in must be seconds on one clock.
 */
using System.Numerics;

namespace Lunaveils.Engine.Input;

public enum GestureKind
{
    Tap,
    LongPress,
    DragBegan,
    Dragging,
    DragEnded,
    Pinch,
}

/// <summary>
/// Delta is the last frame's movement for Dragging, but the whole offset from Start for DragBegan
/// and DragEnded. Pinch is a zoom factor, 1 for touch gestures.
/// </summary>
public readonly record struct Gesture(GestureKind Kind, Vector2 Position, Vector2 Start, Vector2 Delta, float Pinch);

/// <summary>
/// Turns the frame's touch into taps, long presses, drags and (from the wheel) pinch zoom. Feed it
/// once per frame; it reports what happened in that frame.
/// </summary>
public sealed class GestureDetector
{
    private readonly List<Gesture> _events = new();
    private Vector2 _start;
    private double _startTime;
    private bool _pressed;
    private bool _dragging;
    private bool _longFired;

    /// <summary>Movement in design units after which a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 24f;

    public float LongPressSeconds { get; set; } = 0.5f;

    /// <summary>A press released within this time (and without dragging) is a tap.</summary>
    public float TapSeconds { get; set; } = 0.35f;

    /// <summary>Zoom factor per wheel notch.</summary>
    public float PinchPerWheelNotch { get; set; } = 0.1f;

    /// <summary>
    /// A live view of one reused list: the next Update clears it, so copy what must outlast the
    /// frame.
    /// </summary>
    public IReadOnlyList<Gesture> Events => _events;

    public void Update(InputState input, double now)
    {
        _events.Clear();
        // Runs before the touch check so the wheel zooms with no touch down. At 0.1 per notch, 2
        // gives 1.2 and -1 gives 0.9.
        if (input.Wheel != 0)
            _events.Add(new Gesture(GestureKind.Pinch, input.PointerPosition, input.PointerPosition, Vector2.Zero, 1f + input.Wheel * PinchPerWheelNotch));
        if (input.TouchCount == 0) return;
        var touch = input.GetTouch(0);
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                _pressed = true;
                _dragging = false;
                _longFired = false;
                _start = touch.Position;
                _startTime = now;
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                if (!_pressed) break;
                // Measured from the press point, so slow movement adds up: at 10 units a frame,
                // the third frame (30 >= 24) begins the drag.
                if (!_dragging && Vector2.Distance(touch.Position, _start) >= DragThreshold)
                {
                    _dragging = true;
                    _events.Add(new Gesture(GestureKind.DragBegan, touch.Position, _start, touch.Position - _start, 1));
                }
                else if (_dragging && touch.DeltaPosition != Vector2.Zero)
                {
                    _events.Add(new Gesture(GestureKind.Dragging, touch.Position, _start, touch.DeltaPosition, 1));
                }
                // Fires once per press, while still held; a drag may still follow.
                if (!_dragging && !_longFired && now - _startTime >= LongPressSeconds)
                {
                    _longFired = true;
                    _events.Add(new Gesture(GestureKind.LongPress, touch.Position, _start, Vector2.Zero, 1));
                }
                break;
            case TouchPhase.Ended:
                if (!_pressed) break;
                if (_dragging) _events.Add(new Gesture(GestureKind.DragEnded, touch.Position, _start, touch.Position - _start, 1));
                else if (!_longFired && now - _startTime <= TapSeconds) _events.Add(new Gesture(GestureKind.Tap, touch.Position, _start, Vector2.Zero, 1));
                _pressed = false;
                _dragging = false;
                break;
            case TouchPhase.Canceled:
                // A cancelled drag still reports its end; a cancelled press never becomes a tap.
                if (_dragging) _events.Add(new Gesture(GestureKind.DragEnded, touch.Position, _start, touch.Position - _start, 1));
                _pressed = false;
                _dragging = false;
                break;
        }
    }
}
