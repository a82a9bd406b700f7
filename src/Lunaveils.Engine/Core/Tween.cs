namespace Lunaveils.Engine.Core;

public enum LoopType
{
    Restart,
    Yoyo,
}

/// <summary>
/// A running animation of values over time. Made by <see cref="TweenRunner"/>; configure it with the
/// fluent setters right after creating it (they apply before the first advance).
/// </summary>
public abstract class Tween
{
    private Action? _onComplete;
    private int _loopsDone;

    public float Duration { get; protected set; }
    public float Delay { get; private set; }
    public Ease EaseKind { get; private set; } = Ease.OutQuad;
    public int Loops { get; private set; } = 1;
    public LoopType LoopKind { get; private set; }
    public bool Unscaled { get; private set; }

    /// <summary>Advanced on the world's fixed steps (by their scaled interval) instead of once per frame.</summary>
    public bool FixedStep { get; private set; }
    public object? Target { get; private set; }
    public bool IsPlaying { get; private set; } = true;
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }
    public bool IsActive => !IsComplete && !IsKilled;

    /// <summary>Seconds played inside the current loop, delay excluded.</summary>
    public float Elapsed { get; private set; }

    internal bool Nested { get; set; }
    internal TweenRunner? Runner { get; set; }
    private float _delayLeft;

    public Tween SetEase(Ease ease) { EaseKind = ease; return this; }
    public Tween SetDelay(float seconds) { Delay = seconds; _delayLeft = seconds; return this; }

    /// <summary>Loops a number of times; -1 loops for ever.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart) { Loops = loops; LoopKind = type; return this; }

    /// <summary>Runs on real time, through a time scale of 0.</summary>
    public Tween SetUnscaled(bool unscaled = true) { Unscaled = unscaled; return this; }

    /// <summary>Runs on the fixed steps, so it moves in step with what the fixed update moves.</summary>
    public Tween SetFixedStep(bool fixedStep = true) { FixedStep = fixedStep; return this; }

    public Tween SetTarget(object target) { Target = target; return this; }
    public Tween OnComplete(Action action) { _onComplete += action; return this; }
    public Tween OnUpdate(Action action) { UpdateAction += action; return this; }

    internal Action? UpdateAction;

    public void Pause() => IsPlaying = false;
    public void Play() => IsPlaying = true;

    /// <summary>Stops the tween; with <paramref name="complete"/> it jumps to its end and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete)
        {
            Apply(LoopKind == LoopType.Yoyo && Loops > 0 && Loops % 2 == 0 ? 0f : 1f);
            Finish();
            return;
        }
        IsKilled = true;
    }

    /// <summary>Advances by seconds; returns the seconds not used (past the end).</summary>
    internal float Advance(float dt)
    {
        if (!IsActive || !IsPlaying) return 0;
        if (_delayLeft > 0)
        {
            var use = Math.Min(_delayLeft, dt);
            _delayLeft -= use;
            dt -= use;
            if (_delayLeft > 0) return 0;
        }
        while (IsActive)
        {
            var room = Duration - Elapsed;
            if (dt < room || (Duration <= 0 && dt <= 0 && Elapsed > 0))
            {
                Elapsed += dt;
                ApplyLoop();
                UpdateAction?.Invoke();
                return 0;
            }
            dt -= Math.Max(0, room);
            Elapsed = Duration;
            ApplyLoop();
            UpdateAction?.Invoke();
            _loopsDone++;
            if (Loops >= 0 && _loopsDone >= Math.Max(1, Loops))
            {
                Finish();
                return dt;
            }
            Elapsed = 0;
            OnLoopRestart();
            if (Duration <= 0) { Finish(); return dt; }
        }
        return dt;
    }

    private void ApplyLoop()
    {
        var p = Duration <= 0 ? 1f : Elapsed / Duration;
        if (LoopKind == LoopType.Yoyo && _loopsDone % 2 == 1) p = 1 - p;
        Apply(p);
    }

    private void Finish()
    {
        IsComplete = true;
        var c = _onComplete;
        _onComplete = null;
        c?.Invoke();
    }

    protected virtual void OnLoopRestart() { }

    private bool _touched;

    /// <summary>Length including its delay and every loop (a tween that loops for ever counts one loop).</summary>
    public float TotalDuration => Delay + Duration * Math.Max(1, Loops);

    /// <summary>Puts a tween that sits inside a sequence at a local time of that sequence.</summary>
    internal void GotoInSequence(float local)
    {
        if (IsKilled) return;
        if (local < 0 && !_touched) return;
        _touched = true;
        var t = Math.Max(0, local - Delay);
        var loops = Math.Max(1, Loops);
        float p;
        int loopIndex;
        if (Duration <= 0)
        {
            p = local >= Delay ? 1 : 0;
            loopIndex = 0;
        }
        else
        {
            loopIndex = Math.Min((int)(t / Duration), loops - 1);
            p = Math.Clamp((t - loopIndex * Duration) / Duration, 0, 1);
        }
        if (LoopKind == LoopType.Yoyo && loopIndex % 2 == 1) p = 1 - p;
        Apply(p);
        UpdateAction?.Invoke();
        if (!IsComplete && local >= TotalDuration) Finish();
        else if (IsComplete && local < TotalDuration) IsComplete = false;
    }

    internal void ResetTouch()
    {
        _touched = false;
        IsComplete = false;
    }

    /// <summary>Applies linear progress 0..1 of one loop.</summary>
    protected abstract void Apply(float progress);

    protected float Eased(float progress) => Easing.Evaluate(EaseKind, progress);
}

/// <summary>Tweens one value through a getter and setter.</summary>
public sealed class ValueTween<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private readonly T _to;
    private T _from = default!;
    private bool _captured;
    private bool _hasFrom;

    internal ValueTween(Func<T> getter, Action<T> setter, T to, float duration, Func<T, T, float, T> lerp)
    {
        _getter = getter;
        _setter = setter;
        _to = to;
        _lerp = lerp;
        Duration = duration;
    }

    /// <summary>Starts from this value instead of the current one.</summary>
    public ValueTween<T> From(T from)
    {
        _from = from;
        _hasFrom = true;
        _captured = true;
        _setter(from);
        return this;
    }

    protected override void Apply(float progress)
    {
        if (!_captured)
        {
            _from = _hasFrom ? _from : _getter();
            _captured = true;
        }
        _setter(_lerp(_from, _to, Eased(progress)));
    }
}

/// <summary>Runs a callback once when reached (inside a sequence) or after its delay.</summary>
internal sealed class CallbackTween : Tween
{
    private readonly Action _action;
    private bool _done;

    public CallbackTween(Action action) => _action = action;

    protected override void Apply(float progress)
    {
        if (_done || progress < 1) return;
        _done = true;
        _action();
    }
}

/// <summary>An empty stretch of time (inside a sequence).</summary>
internal sealed class IntervalTween : Tween
{
    public IntervalTween(float duration) => Duration = duration;
    protected override void Apply(float progress) { }
}
