using Lunaveils.Engine.Core;

namespace Lunaveils.Engine.Animation;

/// <summary>A named clip: its length, whether it loops, what it does to the object, and its timed events.</summary>
public sealed class AnimationClipState
{
    public AnimationClipState(string name, float length, bool loop = false)
    {
        Name = name;
        Length = Math.Max(0, length);
        Loop = loop;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }

    /// <summary>Applies the clip at a normalised time 0..1 (code-drawn animation).</summary>
    public Action<GameObject, float>? Sample { get; init; }

    /// <summary>Events fired when the clip's normalised time passes their point.</summary>
    public List<(float NormalizedTime, string Name)> Events { get; } = new();

    /// <summary>A state to move to by itself when a non-looping clip ends.</summary>
    public string? Next { get; init; }
}

/// <summary>A way from one state (or any, with null) to another, taken on a trigger, a bool or the clip's end.</summary>
public sealed class AnimatorTransition
{
    public string? From { get; init; }
    public required string To { get; init; }
    public string? Trigger { get; init; }
    public string? Bool { get; init; }
    public bool BoolValue { get; init; } = true;
    public float Duration { get; init; }
}

/// <summary>The authored set of states and transitions that an animator runs.</summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, AnimationClipState> _states = new(StringComparer.Ordinal);

    public AnimatorController(string defaultState, params AnimationClipState[] states)
    {
        foreach (var s in states) _states[s.Name] = s;
        if (!_states.ContainsKey(defaultState)) throw new ArgumentException($"Default state '{defaultState}' is not one of the states.");
        DefaultState = defaultState;
    }

    public string DefaultState { get; }
    public List<AnimatorTransition> Transitions { get; } = new();
    public IReadOnlyDictionary<string, AnimationClipState> States => _states;

    public AnimatorController AddTransition(AnimatorTransition t)
    {
        Transitions.Add(t);
        return this;
    }
}

public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, bool Loop)
{
    public bool IsName(string name) => Name == name;
}

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on layer 0: play by name, triggers and bools,
/// speed, normalised time (which passes 1 on a clip that does not loop) and an in-transition flag.
/// Advances after LateUpdate-time components, on scaled time unless told otherwise.
/// </summary>
public sealed class Animator : Component
{
    // Sized when made: a pooled tile's first trigger or flag then costs nothing in the middle of play.
    private readonly HashSet<string> _triggers = new(4, StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _bools = new(4, StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private AnimationClipState? _current;
    private float _time;
    private float _transitionLeft;
    private bool _endRaised;
    private AnimatorController? _controller;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _current = null;
            if (value is not null) Enter(value.DefaultState, 0);
        }
    }

    public float Speed { get; set; } = 1f;
    public bool UseUnscaledTime { get; set; }

    /// <summary>A clip that does not loop has reached its end (once per entry).</summary>
    public event Action<string>? ClipEnded;

    /// <summary>A timed event of the current clip was passed.</summary>
    public event Action<string>? EventFired;

    public bool HasState(string name) => _controller?.States.ContainsKey(name) == true;

    public void Play(string state, int layer = 0, float normalizedTime = 0)
    {
        if (_controller is null) return;
        if (!_controller.States.ContainsKey(state))
        {
            World.Log.Warning($"Animator on '{GameObject.Name}' has no state '{state}'.");
            return;
        }
        Enter(state, normalizedTime);
        _transitionLeft = 0;
    }

    public void SetTrigger(string name)
    {
        _triggers.Add(name);
        TryTransitions();
    }

    public void ResetTrigger(string name) => _triggers.Remove(name);

    public void SetBool(string name, bool value)
    {
        _bools[name] = value;
        TryTransitions();
    }

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;
    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer = 0)
    {
        if (_current is null) return new AnimatorStateInfo("", 0, 0, false);
        var n = _current.Length <= 0 ? 1f : _time / _current.Length;
        return new AnimatorStateInfo(_current.Name, n, _current.Length, _current.Loop);
    }

    public bool IsInTransition(int layer = 0) => _transitionLeft > 0;

    protected internal override void LateUpdate() => Advance(UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);

    /// <summary>Moves the animation on by seconds (the loop calls this every frame).</summary>
    public void Advance(float seconds)
    {
        if (_current is null) return;
        var dt = seconds * Speed;
        if (_transitionLeft > 0) _transitionLeft = Math.Max(0, _transitionLeft - seconds);
        var before = _time;
        _time += dt;
        var clip = _current;
        var length = clip.Length;
        var nBefore = length <= 0 ? 1 : before / length;
        var nNow = length <= 0 ? 1 : _time / length;
        foreach (var (at, name) in clip.Events)
        {
            if (clip.Loop && length > 0)
            {
                // Passing the same point on every cycle.
                var cycles = (int)MathF.Floor(nNow - at) - (int)MathF.Floor(nBefore - at);
                for (var i = 0; i < cycles; i++) EventFired?.Invoke(name);
            }
            else if (nBefore < at && nNow >= at || (before == 0 && at == 0 && dt > 0))
            {
                EventFired?.Invoke(name);
            }
        }
        Apply();
        if (_current != clip) return; // an event changed the state
        if (!clip.Loop && !_endRaised && nNow >= 1)
        {
            _endRaised = true;
            ClipEnded?.Invoke(clip.Name);
            if (_current == clip && clip.Next is not null) Enter(clip.Next, 0);
        }
    }

    private void Enter(string state, float normalizedTime)
    {
        _current = _controller!.States[state];
        _time = normalizedTime * _current.Length;
        _endRaised = false;
        Apply();
    }

    private void Apply()
    {
        if (_current?.Sample is not { } sample || GameObject is null) return;
        var n = _current.Length <= 0 ? 1f : _time / _current.Length;
        sample(GameObject, _current.Loop ? n - MathF.Floor(n) : Math.Min(1f, n));
    }

    private void TryTransitions()
    {
        if (_controller is null || _current is null) return;
        foreach (var t in _controller.Transitions)
        {
            if (t.From is not null && t.From != _current.Name) continue;
            if (t.To == _current.Name && t.From is null) continue;
            var fires = t.Trigger is not null ? _triggers.Contains(t.Trigger)
                : t.Bool is not null && GetBool(t.Bool) == t.BoolValue;
            if (!fires) continue;
            if (t.Trigger is not null) _triggers.Remove(t.Trigger);
            Enter(t.To, 0);
            _transitionLeft = t.Duration;
            return;
        }
    }
}
