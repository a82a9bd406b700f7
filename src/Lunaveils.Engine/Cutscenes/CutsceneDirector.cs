using Lunaveils.Engine.Core;

namespace Lunaveils.Engine.Cutscenes;

/// <summary>What a cutscene leaves behind when it stops.</summary>
public enum CutsceneStopMode
{
    /// <summary>Jump to the end: every clip not yet done enters, updates at its end and exits.</summary>
    Skip = 0,

    /// <summary>Go back to the start: every clip that ran is reversed, undoing what it did.</summary>
    Rewind = 1,
}

/// <summary>
/// Plays a cutscene: groups of tracks of timed clips, advanced on scaled time once per frame (after the
/// components' Update). Play samples time 0 at once; each later frame moves the play head by the frame's
/// delta, entering, updating and exiting clips as it passes them; setting the time back runs their reverse hooks.
/// </summary>
public sealed class CutsceneDirector : Component
{
    // A hook that moves the time every time it is sampled would otherwise loop for ever within one frame.
    private const int MaxJumpsPerSample = 16;

    private readonly object? _properties;
    private CutsceneGroup _directorGroup = null!;
    private CutsceneGroup[] _groups = [];
    private CutsceneTrack[] _tracks = [];
    private float _length;
    private double _time;
    private bool _active;
    private bool _paused;
    private long _startFrame;
    private Action? _onStopped;
    private bool _sampling;
    private bool _stopping;
    private bool _hasPendingTime;
    private double _pendingTime;
    private bool _hasPendingStop;
    private CutsceneStopMode _pendingStopMode;

    internal CutsceneDirector(CutsceneAsset asset, object? properties)
    {
        Asset = asset;
        _properties = properties;
    }

    internal void SetContent(CutsceneGroup directorGroup, CutsceneGroup[] groups, float? fileLength)
    {
        _directorGroup = directorGroup;
        _groups = groups;
        var tracks = new List<CutsceneTrack>(directorGroup.TrackArray);
        foreach (var g in groups) tracks.AddRange(g.TrackArray);
        _tracks = tracks.ToArray();
        if (fileLength is { } given)
        {
            // The file's length is where the cutscene ends; a clip that runs on is cut there.
            _length = Math.Max(0f, given);
            return;
        }
        var length = 0f;
        foreach (var track in _tracks)
        {
            length = Math.Max(length, track.ContentLength);
            foreach (var clip in track.ClipArray)
                length = Math.Max(length, clip.OwnEndTime);
        }
        _length = length;
    }

    /// <summary>The document this director was made from.</summary>
    public CutsceneAsset Asset { get; }

    /// <summary>The group that acts on the director's own object.</summary>
    public CutsceneGroup DirectorGroup => _directorGroup;

    /// <summary>The actor groups, in file order.</summary>
    public IReadOnlyList<CutsceneGroup> Groups => _groups;

    /// <summary>Seconds from start to end: the file's length, or without one the latest end of the content.</summary>
    public float Length => _length;

    public CutsceneStopMode StopMode { get; set; } = CutsceneStopMode.Skip;

    /// <summary>Playing or paused.</summary>
    public bool IsActive => _active;

    public bool IsPaused => _active && _paused;

    /// <summary>
    /// Where the play head stands. Setting it (while active) samples the new time at once, forwards or
    /// backwards; from inside a hook the jump happens when that hook returns. Ignored during a stop.
    /// </summary>
    public float CurrentTime
    {
        get => (float)_time;
        set => JumpTo(value);
    }

    /// <summary>The values the game added to this cutscene in the file's "properties".</summary>
    public T GetProperties<T>() where T : class
        => _properties as T ?? throw new InvalidOperationException($"Cutscene '{Asset.SourceName}' has no properties of type {typeof(T).Name}.");

    public CutsceneGroup? GetGroup(string name)
    {
        foreach (var g in _groups)
            if (g.Name == name) return g;
        return null;
    }

    /// <summary>Binds the actor group of this name to an object (null binds nothing); false when there is no such group.</summary>
    public bool SetGroupActor(string name, GameObject? actor)
    {
        var group = GetGroup(name);
        group?.Bind(actor);
        return group is not null;
    }

    /// <summary>
    /// Starts from time 0; <paramref name="onStopped"/> runs once when this run stops, at its end or when stopped
    /// or skipped. On a paused cutscene (with no callback) it resumes.
    /// </summary>
    public void Play(Action? onStopped = null)
    {
        if (GameObject is null || IsDestroyed) throw new InvalidOperationException("A cutscene director plays only on a live object.");
        if (_active)
        {
            if (onStopped is not null) throw new InvalidOperationException($"Cutscene '{Name}' is already playing.");
            if (!_stopping) _paused = false;
            return;
        }
        _active = true;
        _paused = false;
        _time = 0;
        _onStopped = onStopped;
        _hasPendingTime = false;
        _hasPendingStop = false;
        // Play called within a frame waits for the next one; between frames the next frame already counts.
        _startFrame = World.Time.InFrame ? World.Time.FrameCount : World.Time.FrameCount - 1;
        InitializeRun();
        CutsceneEvents.Of(World).RaiseStarted(this);
        if (!_active) return; // a listener stopped it
        SampleTo(0, forward: true);
        AfterSample();
    }

    /// <summary>Holds the play head where it is until <see cref="Play"/> is called again.</summary>
    public void Pause()
    {
        if (_active && !_stopping) _paused = true;
    }

    /// <summary>Stops as <see cref="StopMode"/> says.</summary>
    public void Stop() => StopWith(StopMode);

    /// <summary>Jumps to the end and stops, whatever the stop mode and whether paused.</summary>
    public void SkipAll() => StopWith(CutsceneStopMode.Skip);

    protected internal override void LateUpdate()
    {
        if (!_active || _paused || _stopping) return;
        if (World.Time.FrameCount <= _startFrame) return;
        var delta = World.Time.DeltaTime;
        if (delta > 0)
        {
            var target = Math.Min(_time + delta, _length);
            SampleTo(target, forward: true);
            AfterSample();
        }
        if (_active && !_paused && _time >= _length) StopWith(StopMode);
    }

    protected internal override void OnDestroy()
    {
        if (!_active) return;
        // Nothing more plays, but whatever is inside its span is let go, and the stop is reported.
        _stopping = true;
        for (var i = _tracks.Length - 1; i >= 0; i--)
        {
            var track = _tracks[i];
            for (var j = track.ClipArray.Length - 1; j >= 0; j--) ExitIfInside(track.ClipArray[j]);
            ExitIfInside(track);
        }
        Finish();
    }

    private void ExitIfInside(CutsceneElement e)
    {
        if (e.Phase != ElementPhase.Inside) return;
        e.Phase = ElementPhase.After;
        Call(e, Hook.Exit);
    }

    private void JumpTo(float value)
    {
        if (float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "The time must be a number.");
        if (!_active) throw new InvalidOperationException($"Cutscene '{Name}' is not playing; its time moves only while it plays or is paused.");
        if (_stopping) return;
        var target = Math.Clamp(value, 0f, _length);
        if (_sampling)
        {
            _pendingTime = target;
            _hasPendingTime = true;
            return;
        }
        SampleTo(target, forward: target >= _time);
        AfterSample();
    }

    private void StopWith(CutsceneStopMode mode)
    {
        if (!_active || _stopping) return;
        if (_sampling)
        {
            // The first request wins; it is carried out once the sample in progress is done.
            if (!_hasPendingStop) _pendingStopMode = mode;
            _hasPendingStop = true;
            return;
        }
        _stopping = true;
        _hasPendingTime = false;
        _sampling = true;
        try
        {
            if (mode == CutsceneStopMode.Skip)
            {
                _time = _length;
                RunPass(_length, forward: true);
            }
            else
            {
                _time = 0;
                RunPass(-1, forward: false);
            }
        }
        finally
        {
            _sampling = false;
        }
        Finish();
    }

    private void Finish()
    {
        _active = false;
        _paused = false;
        _stopping = false;
        _hasPendingStop = false;
        _hasPendingTime = false;
        var callback = _onStopped;
        _onStopped = null;
        if (callback is not null)
        {
            try { callback(); }
            catch (Exception e) { World.Log.Exception(e, $"Cutscene '{Name}' stop callback"); }
        }
        CutsceneEvents.Of(World).RaiseStopped(this);
    }

    private void AfterSample()
    {
        if (!_hasPendingStop) return;
        _hasPendingStop = false;
        StopWith(_pendingStopMode);
    }

    private void InitializeRun()
    {
        _directorGroup.Resolve();
        foreach (var g in _groups)
        {
            g.Resolve();
            if (g.Actor is null && g.TrackArray.Length > 0)
                World.Log.Warning($"Cutscene '{Name}': {g} has no actor; its tracks are left out.");
        }
        foreach (var track in _tracks)
        {
            Reset(track);
            track.Disabled = track.Actor is null || !SafeInitialize(track);
            foreach (var clip in track.ClipArray)
            {
                Reset(clip);
                clip.Disabled = track.Disabled || !SafeInitialize(clip);
            }
        }
    }

    private static void Reset(CutsceneElement e)
    {
        e.Phase = ElementPhase.Before;
        e.LastLocalTime = 0;
    }

    private bool SafeInitialize(CutsceneElement e)
    {
        try { return e.CallInitialize(); }
        catch (Exception ex)
        {
            World.Log.Exception(ex, $"Cutscene '{Name}': initialising {e}");
            return false;
        }
    }

    // ---- sampling -----------------------------------------------------------------------------

    private void SampleTo(double target, bool forward)
    {
        _sampling = true;
        try
        {
            _time = target;
            RunPass(target, forward);
            var jumps = 0;
            while (_hasPendingTime)
            {
                _hasPendingTime = false;
                if (++jumps > MaxJumpsPerSample)
                {
                    World.Log.Warning($"Cutscene '{Name}': the time was moved more than {MaxJumpsPerSample} times in one frame; the rest waits.");
                    break;
                }
                var next = _pendingTime;
                var nextForward = next >= _time;
                _time = next;
                RunPass(next, nextForward);
            }
        }
        finally
        {
            _sampling = false;
        }
    }

    // A pass ends early when a hook moved the time (the next pass goes on from each element's own state) or
    // destroyed the cutscene.
    private bool Aborted => _hasPendingTime || !_active;

    private void RunPass(double t, bool forward)
    {
        var tracks = _tracks;
        if (forward)
        {
            for (var i = 0; i < tracks.Length; i++)
            {
                var track = tracks[i];
                if (track.Disabled) continue;
                if (!EnterAndUpdate(track, t)) return;
                var clips = track.ClipArray;
                for (var j = 0; j < clips.Length; j++)
                {
                    var clip = clips[j];
                    if (clip.Disabled) continue;
                    if (!EnterAndUpdate(clip, t) || !ExitIfPast(clip, t)) return;
                }
                if (!ExitIfPast(track, t)) return;
            }
        }
        else
        {
            for (var i = tracks.Length - 1; i >= 0; i--)
            {
                var track = tracks[i];
                if (track.Disabled) continue;
                if (!ReverseEnterAndUpdate(track, t)) return;
                var clips = track.ClipArray;
                for (var j = clips.Length - 1; j >= 0; j--)
                {
                    var clip = clips[j];
                    if (clip.Disabled) continue;
                    if (!ReverseEnterAndUpdate(clip, t) || !ReverseIfBefore(clip, t)) return;
                }
                if (!ReverseIfBefore(track, t)) return;
            }
        }
    }

    private bool EnterAndUpdate(CutsceneElement e, double t)
    {
        if (e.Phase == ElementPhase.Before)
        {
            if (t < e.StartTime) return true;
            e.Phase = ElementPhase.Inside;
            Call(e, Hook.Enter);
            if (Aborted) return false;
        }
        return e.Phase != ElementPhase.Inside || UpdateAt(e, t);
    }

    private bool ExitIfPast(CutsceneElement e, double t)
    {
        if (e.Phase != ElementPhase.Inside || t < e.EndTime) return true;
        e.Phase = ElementPhase.After;
        Call(e, Hook.Exit);
        return !Aborted;
    }

    private bool ReverseEnterAndUpdate(CutsceneElement e, double t)
    {
        if (e.Phase == ElementPhase.After)
        {
            if (t >= e.EndTime) return true;
            e.Phase = ElementPhase.Inside;
            Call(e, Hook.ReverseEnter);
            if (Aborted) return false;
        }
        return e.Phase != ElementPhase.Inside || UpdateAt(e, t);
    }

    private bool ReverseIfBefore(CutsceneElement e, double t)
    {
        if (e.Phase != ElementPhase.Inside || t >= e.StartTime) return true;
        e.Phase = ElementPhase.Before;
        Call(e, Hook.Reverse);
        return !Aborted;
    }

    private bool UpdateAt(CutsceneElement e, double t)
    {
        var local = e.ToLocal(t);
        var previous = e.LastLocalTime;
        e.LastLocalTime = local;
        try { e.CallUpdate(local, previous); }
        catch (Exception ex) { Report(ex, e, Hook.Update); }
        return !Aborted;
    }

    private enum Hook
    {
        Enter,
        Update,
        Exit,
        ReverseEnter,
        Reverse,
    }

    private void Call(CutsceneElement e, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Enter: e.CallEnter(); break;
                case Hook.Exit: e.CallExit(); break;
                case Hook.ReverseEnter: e.CallReverseEnter(); break;
                case Hook.Reverse: e.CallReverse(); break;
            }
        }
        catch (Exception ex) { Report(ex, e, hook); }
    }

    private void Report(Exception ex, CutsceneElement e, Hook hook)
        => World.Log.Exception(ex, $"Cutscene '{Name}': {hook} of {e}");

    public override string ToString() => $"{Name} (cutscene)";
}
