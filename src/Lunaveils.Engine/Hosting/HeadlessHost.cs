using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Input;
using Lunaveils.Engine.Logging;

namespace Lunaveils.Engine.Hosting;

/// <summary>
/// Runs a world without a window on a manual clock, with scripted pointer input and back key, so
/// tests drive whole scenes frame by frame.
/// </summary>
public sealed class HeadlessHost : IInputSource, IDisposable
{
    private Vector2 _pointer;
    private bool _down;
    private bool _backPending;
    private string? _typed;
    private bool _backspace;
    private bool _enter;
    private float _wheel;
    private Keys _keys;
    private Keys _held;

    /// <summary>Without a world, the host makes a fail-fast one whose log it keeps in memory and checks.</summary>
    public HeadlessHost(World? world = null, float frameSeconds = 1f / 60f)
    {
        if (world is null)
        {
            CheckedLog = new MemoryLogSink();
            world = new World(new WorldOptions { Logger = new Logger(CheckedLog) });
        }
        World = world;
        FrameSeconds = frameSeconds;
    }

    public World World { get; }

    /// <summary>The test's log: once the world is disposed, an error line in it that the test did not declare fails <see cref="Dispose"/>.</summary>
    public MemoryLogSink? CheckedLog { get; init; }

    /// <summary>Seconds each <see cref="Step"/> advances.</summary>
    public float FrameSeconds { get; set; }

    /// <summary>Runs frames of <see cref="FrameSeconds"/> each.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.RunFrame(FrameSeconds, this);
    }

    /// <summary>Runs one frame of the given length.</summary>
    public void StepSeconds(float seconds) => World.RunFrame(seconds, this);

    /// <summary>Runs whole frames until at least this many real seconds have passed.</summary>
    public void Advance(double seconds)
    {
        var target = World.Time.UnscaledTime + seconds - 1e-9;
        while (World.Time.UnscaledTime < target) World.RunFrame(FrameSeconds, this);
    }

    /// <summary>
    /// Moves the loop's clock this many seconds at once, firing its timers in due order, then runs one frame: a long
    /// stretch in which only the clock matters (a cooldown, a day), which frame by frame would take minutes. Frame
    /// time (<see cref="EngineTime.UnscaledTime"/>) moves by that one frame only.
    /// </summary>
    public void Jump(double seconds)
    {
        World.TimeProvider.Advance(TimeSpan.FromSeconds(seconds), World.OnError);
        Step();
    }

    /// <summary>Runs frames until the condition holds; false if it did not within the limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            World.RunFrame(FrameSeconds, this);
        }
        return condition();
    }

    public void PointerDown(Vector2 position)
    {
        _pointer = position;
        _down = true;
    }

    public void PointerMove(Vector2 position) => _pointer = position;

    public void PointerUp() => _down = false;

    /// <summary>Press and release at a point over two frames.</summary>
    public void Tap(Vector2 position)
    {
        PointerDown(position);
        Step();
        PointerUp();
        Step();
    }

    /// <summary>Press at one point, move in steps to another, release.</summary>
    public void Drag(Vector2 from, Vector2 to, int moveFrames = 4)
    {
        PointerDown(from);
        Step();
        for (var i = 1; i <= moveFrames; i++)
        {
            PointerMove(Vector2.Lerp(from, to, i / (float)moveFrames));
            Step();
        }
        PointerUp();
        Step();
    }

    /// <summary>The wheel turns by this many notches in the next frame (positive zooms in).</summary>
    public void Scroll(float notches) => _wheel += notches;

    /// <summary>The back key goes up in the next frame.</summary>
    public void PressBack() => _backPending = true;

    public void Type(string text) => _typed = (_typed ?? "") + text;
    public void PressBackspace() => _backspace = true;
    public void PressEnter() => _enter = true;

    /// <summary>The keys go down in the next frame.</summary>
    public void PressKey(Keys keys) => _keys |= keys;

    /// <summary>The keys are held from the next frame until <see cref="ReleaseKey"/>.</summary>
    public void HoldKey(Keys keys) => _held |= keys;

    public void ReleaseKey(Keys keys) => _held &= ~keys;

    void IInputSource.Poll(ref RawInputFrame frame)
    {
        frame.PointerPosition = _pointer;
        frame.PointerDown = _down;
        frame.BackReleased = _backPending;
        frame.TypedText = _typed;
        frame.BackspacePressed = _backspace;
        frame.EnterPressed = _enter;
        frame.Wheel = _wheel;
        frame.KeysPressed = _keys;
        frame.KeysHeld = _held;
        _keys = Keys.None;
        _wheel = 0f;
        _backPending = false;
        _typed = null;
        _backspace = false;
        _enter = false;
    }

    public void Dispose()
    {
        World.Dispose();
        CheckedLog?.CheckErrors();
    }
}
