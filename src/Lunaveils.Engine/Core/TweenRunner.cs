/*
 * Builds tweens and steps the ones that are not inside a sequence. To, Sequence and DelayedCall
 * all pass through Add, which sets the tween's Runner and puts it in _added; the next Advance or
 * AdvanceFixed moves it to _tweens and steps it there. FixedStep decides which of the two steps a
 * tween, so none is stepped by both. The TransformTweens extensions reach the runner through the
 * transform's world and set the transform as target, which is what Kill and the dead-target check
 * look at.
 */
using System.Numerics;

namespace Lunaveils.Engine.Core;

/// <summary>Advances the world's tweens after LateUpdate, on scaled or real time each.</summary>
public sealed class TweenRunner
{
    private readonly List<Tween> _tweens = new();
    private readonly List<Tween> _added = new();

    public int ActiveCount => _tweens.Count(t => t.IsActive) + _added.Count;

    /// <summary>
    /// The lerp does not clamp: from 10 to 20, t = 0.25 gives 12.5 and t = 1.1 gives 21, so an ease
    /// that overshoots carries through to the setter.
    /// </summary>
    public ValueTween<float> To(Func<float> getter, Action<float> setter, float to, float duration)
        => Add(new ValueTween<float>(getter, setter, to, duration, static (a, b, t) => a + (b - a) * t));

    public ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration)
        => Add(new ValueTween<Vector2>(getter, setter, to, duration, Vector2.Lerp));

    public ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration)
        => Add(new ValueTween<Vector3>(getter, setter, to, duration, Vector3.Lerp));

    public ValueTween<T> To<T>(Func<T> getter, Action<T> setter, T to, float duration, Func<T, T, float, T> lerp)
        => Add(new ValueTween<T>(getter, setter, to, duration, lerp));

    public TweenSequence Sequence() => Add(new TweenSequence());

    /// <summary>Calls an action after a delay in scaled seconds (real seconds with SetUnscaled).</summary>
    public Tween DelayedCall(float seconds, Action action)
    {
        var t = Add(new CallbackTween(action));
        t.SetDelay(seconds);
        return t;
    }

    /// <summary>Kills every tween set on this target.</summary>
    public int Kill(object target, bool complete = false)
    {
        var n = 0;
        // Walks a copy, so the lists may change while a tween is being killed.
        foreach (var t in _tweens.Concat(_added).ToArray())
            if (t.IsActive && ReferenceEquals(t.Target, target)) { t.Kill(complete); n++; }
        return n;
    }

    public void KillAll()
    {
        foreach (var t in _tweens.Concat(_added).ToArray()) t.Kill();
    }

    /// <summary>
    /// Hands the tween over to a sequence. It may be in either list, and Remove does nothing where
    /// it is absent.
    /// </summary>
    internal void Detach(Tween tween)
    {
        _tweens.Remove(tween);
        _added.Remove(tween);
        tween.Runner = null;
    }

    private T Add<T>(T tween) where T : Tween
    {
        tween.Runner = this;
        _added.Add(tween);
        return tween;
    }

    internal void Advance(EngineTime time)
    {
        // Taken once, before the loop: a tween created by a setter or callback during the loop
        // waits for a later call.
        TakeAdded();
        for (var i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || t.FixedStep) continue;
            // Checked before the step, so the setter is not run on a destroyed object.
            if (IsDeadTarget(t.Target)) { t.Kill(); continue; }
            t.Advance(t.Unscaled ? time.UnscaledDeltaTime : time.DeltaTime);
        }
        // Tweens that ended in AdvanceFixed are dropped here too; until then they stay listed and
        // are skipped as inactive.
        _tweens.RemoveAll(static t => !t.IsActive);
    }

    /// <summary>One fixed step of the tweens that run on them.</summary>
    internal void AdvanceFixed(float fixedDeltaTime)
    {
        TakeAdded();
        for (var i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || !t.FixedStep) continue;
            if (IsDeadTarget(t.Target)) { t.Kill(); continue; }
            t.Advance(fixedDeltaTime);
        }
    }

    private void TakeAdded()
    {
        if (_added.Count == 0) return;
        _tweens.AddRange(_added);
        _added.Clear();
    }

    /// <summary>
    /// A null target, or one of another type, never counts as dead, so such a tween runs until it
    /// ends or is killed.
    /// </summary>
    private static bool IsDeadTarget(object? target) => target switch
    {
        GameObject go => go.IsDestroyed,
        Transform tr => tr.GameObject.IsDestroyed,
        Component c => c.IsDestroyed,
        _ => false,
    };
}

/// <summary>Tweens of a transform; the transform is their target, and they die with its object.</summary>
public static class TransformTweens
{
    public static ValueTween<Vector3> TweenPosition(this Transform t, Vector3 to, float duration)
        => Tag(t.GameObject.World.Tweens.To(() => t.Position, v => t.Position = v, to, duration), t);

    public static ValueTween<Vector3> TweenLocalPosition(this Transform t, Vector3 to, float duration)
        => Tag(t.GameObject.World.Tweens.To(() => t.LocalPosition, v => t.LocalPosition = v, to, duration), t);

    public static ValueTween<Vector3> TweenScale(this Transform t, Vector3 to, float duration)
        => Tag(t.GameObject.World.Tweens.To(() => t.LocalScale, v => t.LocalScale = v, to, duration), t);

    /// <summary>
    /// Scales x and y alike and takes z to 1: a value of 2 ends at (2, 2, 1).
    /// </summary>
    public static ValueTween<Vector3> TweenScale(this Transform t, float to, float duration)
        => t.TweenScale(new Vector3(to, to, 1), duration);

    /// <summary>
    /// Plain number interpolation, not the shortest turn: from 350 to 10 it passes through 180.
    /// </summary>
    public static ValueTween<float> TweenRotation(this Transform t, float toDegrees, float duration)
        => Tag(t.GameObject.World.Tweens.To(() => t.LocalRotation, v => t.LocalRotation = v, toDegrees, duration), t);

    public static int KillTweens(this Transform t, bool complete = false) => t.GameObject.World.Tweens.Kill(t, complete);

    private static ValueTween<T> Tag<T>(ValueTween<T> tween, Transform t)
    {
        tween.SetTarget(t);
        return tween;
    }
}
