using Lunaveils.Engine.Core;
using Lunaveils.Engine.Logging;

namespace Lunaveils.Engine.Cutscenes;

/// <summary>Where the play head stands relative to an element's span.</summary>
internal enum ElementPhase
{
    Before,
    Inside,
    After,
}

/// <summary>
/// What tracks and clips share: a span on the cutscene's time line and the hooks the director calls as the
/// play head enters, moves inside and leaves it, forwards and backwards.
/// </summary>
public abstract class CutsceneElement
{
    public CutsceneDirector Director { get; internal set; } = null!;

    public CutsceneGroup Group { get; internal set; } = null!;

    /// <summary>The object the element's group acts on: the group's actor, or the director's own object for the director group.</summary>
    public GameObject? Actor => Group.Actor;

    /// <summary>Start on the cutscene's time line, in seconds.</summary>
    public abstract float StartTime { get; }

    /// <summary>End on the cutscene's time line, in seconds.</summary>
    public abstract float EndTime { get; }

    /// <summary>True while the play head is inside the span (entered and not yet exited or reversed).</summary>
    public bool IsActive => Phase == ElementPhase.Inside;

    protected ILogger Log => Director.World.Log;

    internal ElementPhase Phase;
    internal bool Disabled;
    internal float LastLocalTime;

    /// <summary>Called when the cutscene starts playing; false leaves the element (and a track's clips) out of this run.</summary>
    protected virtual bool OnInitialize() => true;

    /// <summary>The play head reached the start going forwards.</summary>
    protected virtual void OnEnter() { }

    /// <summary>Every sample while inside, with times local to the span's start (0 to its length).</summary>
    protected virtual void OnUpdate(float time, float previousTime) { }

    /// <summary>The play head reached the end going forwards.</summary>
    protected virtual void OnExit() { }

    /// <summary>The play head came back into the span from after its end.</summary>
    protected virtual void OnReverseEnter() { }

    /// <summary>The play head went back before the start: undo what entering did.</summary>
    protected virtual void OnReverse() { }

    internal bool CallInitialize() => OnInitialize();
    internal void CallEnter() => OnEnter();
    internal void CallUpdate(float time, float previousTime) => OnUpdate(time, previousTime);
    internal void CallExit() => OnExit();
    internal void CallReverseEnter() => OnReverseEnter();
    internal void CallReverse() => OnReverse();

    internal float ToLocal(double time)
    {
        var local = time - StartTime;
        var length = EndTime - StartTime;
        return local <= 0 ? 0f : local >= length ? length : (float)local;
    }
}

/// <summary>
/// A row of clips on one group. It spans the whole cutscene: it enters when the cutscene starts and exits at its
/// end. The plain kind only holds clips; kinds of their own override the hooks.
/// </summary>
public class CutsceneTrack : CutsceneElement
{
    internal CutsceneClip[] ClipArray = [];

    public string Name { get; internal set; } = "";

    /// <summary>The track's clips in order of start time.</summary>
    public IReadOnlyList<CutsceneClip> Clips => ClipArray;

    public override float StartTime => 0f;

    public override float EndTime => Director.Length;

    /// <summary>How long the track's own content runs, besides its clips; the cutscene lasts at least this long.</summary>
    public virtual float ContentLength => 0f;

    public override string ToString() => $"track '{Name}' ({GetType().Name})";
}

/// <summary>A timed action on a track: a start time and a length on the cutscene's time line.</summary>
public abstract class CutsceneClip : CutsceneElement
{
    private float _length;

    public CutsceneTrack Track { get; internal set; } = null!;

    /// <summary>Set by the file; a kind with a default length of its own overrides <see cref="Length"/>.</summary>
    public float Start { get; internal set; }

    public virtual float Length
    {
        get => _length;
        set => _length = value;
    }

    public override float StartTime => Start;

    /// <summary>Where the clip ends: its own end, or the cutscene's end when it would run on past it.</summary>
    public override float EndTime => Math.Min(OwnEndTime, Director.Length);

    /// <summary>Where the clip's own length takes it, whatever the cutscene's length.</summary>
    public float OwnEndTime => Start + Math.Max(0f, Length);

    public override string ToString() => $"clip {GetType().Name} at {Start:0.###}s";
}
