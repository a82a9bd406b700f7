namespace Lunaveils.Engine.Core;

/// <summary>The clock of one world, advanced once per frame by its host.</summary>
public sealed class EngineTime
{
    private float _timeScale = 1f;

    /// <summary>Scaled seconds of this frame (0 while the time scale is 0).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds of this frame, whatever the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the world started.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since the world started, counted at frame starts.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Real seconds since the world started.</summary>
    public double RealtimeSinceStartup => UnscaledTime;

    public long FrameCount { get; private set; }

    /// <summary>Scaled seconds between fixed steps.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Scaled time at the current fixed step.</summary>
    public double FixedTime { get; private set; }

    /// <summary>A long frame is cut to this, so a stall does not run hundreds of fixed steps.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public bool InFixedStep { get; internal set; }

    /// <summary>True while a frame runs; between frames <see cref="FrameCount"/> is already the next frame's number.</summary>
    public bool InFrame { get; private set; }

    /// <summary>The number of the frame that "next frame" means right now.</summary>
    internal long NextFrame => InFrame ? FrameCount + 1 : FrameCount;

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be 0 or more.");
            _timeScale = value;
        }
    }

    internal float FixedAccumulator;

    internal void BeginFrame(float realDelta)
    {
        if (realDelta < 0 || float.IsNaN(realDelta)) realDelta = 0;
        InFrame = true;
        UnscaledDeltaTime = realDelta;
        UnscaledTime += realDelta;
        DeltaTime = Math.Min(realDelta, MaximumDeltaTime) * _timeScale;
        Time += DeltaTime;
        FixedAccumulator += DeltaTime;
    }

    internal bool TryTakeFixedStep()
    {
        // A small tolerance keeps 0.02-second frames from skipping a step through rounding.
        if (FixedAccumulator + 1e-6f < FixedDeltaTime || FixedDeltaTime <= 0) return false;
        FixedAccumulator -= FixedDeltaTime;
        FixedTime += FixedDeltaTime;
        return true;
    }

    internal void EndFrame()
    {
        FrameCount++;
        InFrame = false;
    }
}
