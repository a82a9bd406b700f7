/*
 * Plays child tweens by turning its own progress into a time and sending each child to that time
 * less its start. Append, Join and Insert all go through Add, which detaches the child from its
 * runner so that only the sequence drives it. A child's TotalDuration is read as it is added, so
 * set its length first.
 */
namespace Lunaveils.Engine.Core;

/// <summary>Tweens placed on one time line: appended one after another, joined in parallel, or inserted at a time.</summary>
public sealed class TweenSequence : Tween
{
    private readonly List<(float Start, Tween Tween)> _items = new();
    private float _cursor;
    private float _lastStart;

    internal TweenSequence()
    {
        // Linear keeps progress in step with elapsed time; another ease would warp the whole time
        // line.
        SetEase(Ease.Linear);
    }

    public TweenSequence Append(Tween tween)
    {
        Add(_cursor, tween);
        _lastStart = _cursor;
        _cursor += tween.TotalDuration;
        return this;
    }

    /// <summary>Runs alongside the last appended tween.</summary>
    public TweenSequence Join(Tween tween)
    {
        Add(_lastStart, tween);
        // After appending 2 s and joining 3 s, _cursor is 3, while a further Join still starts at
        // 0.
        _cursor = Math.Max(_cursor, _lastStart + tween.TotalDuration);
        return this;
    }

    /// <summary>
    /// Leaves _lastStart alone, so a later Join still pairs with the last appended tween.
    /// </summary>
    public TweenSequence Insert(float at, Tween tween)
    {
        Add(at, tween);
        _cursor = Math.Max(_cursor, at + tween.TotalDuration);
        return this;
    }

    public TweenSequence AppendInterval(float seconds) => Append(new IntervalTween(seconds));

    public TweenSequence AppendCallback(Action action) => Append(new CallbackTween(action));

    public TweenSequence InsertCallback(float at, Action action) => Insert(at, new CallbackTween(action));

    private void Add(float start, Tween tween)
    {
        if (tween.Nested) throw new InvalidOperationException("A tween can sit in one sequence only.");
        tween.Nested = true;
        tween.Runner?.Detach(tween);
        _items.Add((start, tween));
        Duration = Math.Max(Duration, start + tween.TotalDuration);
    }

    protected override void Apply(float progress)
    {
        var time = progress * Duration;
        // The time may be negative or past the child's end: with Duration 4 and progress 0.25, a
        // child starting at 2 gets -1.
        foreach (var (start, tween) in _items) tween.GotoInSequence(time - start);
    }

    protected override void OnLoopRestart()
    {
        foreach (var (_, tween) in _items) tween.ResetTouch();
    }
}
