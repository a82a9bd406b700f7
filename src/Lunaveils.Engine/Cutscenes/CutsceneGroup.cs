using Lunaveils.Engine.Core;

namespace Lunaveils.Engine.Cutscenes;

/// <summary>
/// Tracks that act on one object. The director group acts on the director's own object; an actor group on an
/// object bound by <see cref="CutsceneDirector.SetGroupActor"/> or, failing that, found by the tag or name the
/// file gives when the cutscene starts.
/// </summary>
public sealed class CutsceneGroup
{
    private GameObject? _boundActor;
    private GameObject? _foundActor;
    private bool _bound;

    internal CutsceneGroup(CutsceneDirector director, string name, bool isDirectorGroup, string? actorTag, string? actorName, CutsceneTrack[] tracks)
    {
        Director = director;
        Name = name;
        IsDirectorGroup = isDirectorGroup;
        ActorTag = actorTag;
        ActorName = actorName;
        TrackArray = tracks;
    }

    internal readonly CutsceneTrack[] TrackArray;

    public CutsceneDirector Director { get; }
    public string Name { get; }
    public bool IsDirectorGroup { get; }

    /// <summary>The tag of the object to act on, when the file names one.</summary>
    public string? ActorTag { get; }

    /// <summary>The name (or child path below the director) of the object to act on, when the file names one.</summary>
    public string? ActorName { get; }

    public IReadOnlyList<CutsceneTrack> Tracks => TrackArray;

    /// <summary>The object the group's tracks act on; null when nothing is bound or found.</summary>
    public GameObject? Actor
    {
        get
        {
            if (IsDirectorGroup) return Director.GameObject;
            var actor = _bound ? _boundActor : _foundActor;
            return actor is { IsDestroyed: false } ? actor : null;
        }
    }

    internal void Bind(GameObject? actor)
    {
        _bound = true;
        _boundActor = actor;
    }

    /// <summary>Looks the actor up by the file's tag or name, unless one was bound in code.</summary>
    internal void Resolve()
    {
        if (IsDirectorGroup || _bound) return;
        _foundActor = null;
        var world = Director.World;
        if (ActorTag is not null) _foundActor = world.FindWithTag(ActorTag);
        else if (ActorName is not null)
        {
            var own = Director.GameObject;
            _foundActor = ActorName.Contains('/') ? own.FindByPath(ActorName) : own.FindDescendant(ActorName);
            _foundActor ??= world.FindObject(ActorName);
        }
    }

    public override string ToString() => $"group '{Name}'";
}
