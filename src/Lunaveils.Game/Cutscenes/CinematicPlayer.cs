using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Foundation;
using R3;

namespace Orvani.Lunaveils.Cutscenes;

/// <summary>One piece of a replayed cinematic: updated with the current and the previous time (seconds from the start), finished once.</summary>
public interface IUpdatable
{
    void Update(float currentTime, float previousTime);

    void Finish();
}

/// <summary>A decoration object a cinematic plays over: its id and its scene object (none when it is gone).</summary>
public readonly record struct CinematicObject(string Id, GameObject? SceneObject);

/// <summary>Where the stored cinematics send their sounds and their particles, per world.</summary>
public sealed class CinematicEffects
{
    private static readonly ConditionalWeakTable<World, CinematicEffects> PerWorld = new();

    private CinematicEffects() { }

    public static CinematicEffects Of(World world) => PerWorld.GetValue(world, static _ => new CinematicEffects());

    public event Action<string>? PlayAudioE;

    public event Action<string, Vector3>? PlayParticleE;

    public void PlayAudio(string audioId) => PlayAudioE?.Invoke(audioId);

    public void PlayParticle(string particleId, Vector3 position) => PlayParticleE?.Invoke(particleId, position);
}

/// <summary>
/// Plays a decoration object's curves on a pivot put between the object and its sprite, so the object scales and
/// moves about its own base; finishing puts the sprite back and removes the pivot.
/// </summary>
public sealed class GameObjectUpdatable : IUpdatable
{
    public const string PivotName = "Pivot";
    public const string SpriteContainerName = "SpriteContainer";

    private readonly CinematicAnimationData animation;
    private readonly float groupStartTime;
    private readonly Transform parent;
    private readonly Transform pivot;
    private readonly Transform sprite;
    private readonly SpriteRenderer? renderer;
    private readonly float alphaSnapshot;
    private bool finished;

    public GameObjectUpdatable(CinematicAnimationData animation, GameObject decorationObject, float groupStartTime)
    {
        this.animation = animation;
        this.groupStartTime = groupStartTime;
        parent = decorationObject.Transform;
        var container = decorationObject.FindByPath(SpriteContainerName);
        if (container is null)
        {
            container = decorationObject.CreateChild(SpriteContainerName);
            container.AddComponent<SpriteRenderer>();
            container.Transform.Position = Vector3.Zero;
        }
        sprite = container.Transform;
        renderer = container.GetComponent<SpriteRenderer>();
        alphaSnapshot = renderer is null ? 1f : renderer.Color.A / 255f;
        var pivotObject = decorationObject.CreateChild(PivotName);
        pivot = pivotObject.Transform;
        pivot.LocalPosition = Vector3.Zero;
        var local = sprite.LocalPosition;
        sprite.SetParent(pivot, worldPositionStays: false);
        sprite.LocalPosition = local;
    }

    public Transform Pivot => pivot;

    public void Update(float currentTime, float previousTime)
    {
        if (finished) return;
        var t = currentTime - groupStartTime;
        var position = pivot.LocalPosition;
        var scale = pivot.LocalScale;
        var parameters = animation.Parameters;
        for (var i = 0; i < parameters.Count; i++)
        {
            var p = parameters[i];
            var value = p.Evaluate(t);
            switch (p.Name)
            {
                case "Scale": scale = new Vector3(value, value, scale.Z); break;
                case "ScaleX": scale.X = value; break;
                case "ScaleY": scale.Y = value; break;
                case "PositionX": position.X = value; break;
                case "PositionY": position.Y = value; break;
                case "Rotation": pivot.LocalRotation = value; break;
                case "Alpha" when renderer is not null: renderer.Color = renderer.Color.WithAlpha(Math.Clamp(value, 0f, 1f)); break;
            }
        }
        pivot.LocalPosition = position;
        pivot.LocalScale = scale;
    }

    public void Finish()
    {
        if (finished) return;
        finished = true;
        pivot.LocalPosition = Vector3.Zero;
        pivot.LocalScale = Vector3.One;
        pivot.LocalRotation = 0f;
        if (renderer is not null) renderer.Color = renderer.Color.WithAlpha(alphaSnapshot);
        if (pivot.ChildCount > 0)
        {
            var child = pivot.GetChild(0);
            var local = child.LocalPosition;
            child.SetParent(parent, worldPositionStays: false);
            child.LocalPosition = local;
        }
        pivot.GameObject.World.DestroyImmediate(pivot.GameObject);
    }
}

/// <summary>Switches a decoration object to its new variant once its time has come; a time before the part's start fires at once.</summary>
public sealed class DecorationSignalUpdatable(World world, string id, float playTime, float groupStartTime) : IUpdatable
{
    /// <summary>The decoration object's id.</summary>
    public string id { get; } = id;
    public float playTime { get; } = playTime;
    public float groupStartTime { get; } = groupStartTime;
    public bool isPlayed { get; private set; }

    public void Update(float currentTime, float previousTime)
    {
        if (isPlayed || playTime > currentTime - groupStartTime) return;
        isPlayed = true;
        CinematicDecorationChange.Of(world).ChangeDecoration(id);
    }

    public void Finish() { }
}

/// <summary>Plays an effect in the update whose window holds its time; a time before the part's start never plays.</summary>
public sealed class ParticleUpdatable(World world, string id, Vector3 position, float playTime, float groupStartTime) : IUpdatable
{
    /// <summary>The effect's id.</summary>
    public string id { get; } = id;
    public Vector3 position { get; } = position;
    public float playTime { get; } = playTime;
    public float groupStartTime { get; } = groupStartTime;
    public bool isPlayed { get; private set; }

    public void Update(float currentTime, float previousTime)
    {
        if (isPlayed || !CinematicWindow.Holds(playTime, previousTime - groupStartTime, currentTime - groupStartTime)) return;
        isPlayed = true;
        CinematicEffects.Of(world).PlayParticle(id, position);
    }

    public void Finish() { }
}

/// <summary>Plays a sound in the update whose window holds its time; a time before the part's start never plays.</summary>
public sealed class SFXUpdatable(World world, string audioID, float playTime, float groupStartTime) : IUpdatable
{
    /// <summary>The cinematic sound item's id.</summary>
    public string audioID { get; } = audioID;
    public float playTime { get; } = playTime;
    public float groupStartTime { get; } = groupStartTime;
    public bool isPlayed { get; private set; }

    public void Update(float currentTime, float previousTime)
    {
        if (isPlayed || !CinematicWindow.Holds(playTime, previousTime - groupStartTime, currentTime - groupStartTime)) return;
        isPlayed = true;
        CinematicEffects.Of(world).PlayAudio(audioID);
    }

    public void Finish() { }
}

internal static class CinematicWindow
{
    public static bool Holds(float time, float from, float to) => from <= time && time <= to;
}

/// <summary>Advances a cinematic's pieces by the frame's time until its length has passed, then finishes them all.</summary>
public sealed class EnvironmentCinematicPlayer(List<IUpdatable> updatables, float length)
{
    private readonly List<IUpdatable> _updatables = updatables;
    private Action? onFinished;

    public IReadOnlyList<IUpdatable> updatables => _updatables;
    public float length { get; } = length;
    public float currentTime { get; private set; }
    public float previousTime { get; private set; }
    public bool isPlaying { get; private set; }

    /// <summary>Starts from the beginning (also when played before) and updates every piece once at time 0.</summary>
    public void Play(Action? finished)
    {
        onFinished = finished;
        currentTime = 0f;
        previousTime = 0f;
        isPlaying = true;
        UpdateCutscene(0f, 0f);
    }

    /// <summary>One frame: time moves on by <paramref name="deltaTime"/>, every piece updates in order, and past the length the player finishes.</summary>
    public void Tick(float deltaTime)
    {
        if (!isPlaying) return;
        currentTime += deltaTime;
        UpdateCutscene(currentTime, previousTime);
        previousTime = currentTime;
        if (currentTime > length) Finish();
    }

    public void UpdateCutscene(float currentTime, float previousTime)
    {
        for (var i = 0; i < _updatables.Count; i++) _updatables[i].Update(currentTime, previousTime);
    }

    public void Finish()
    {
        if (!isPlaying) return;
        for (var i = 0; i < _updatables.Count; i++) _updatables[i].Finish();
        isPlaying = false;
        var callback = onFinished;
        onFinished = null;
        callback?.Invoke();
    }
}

public static class CinematicDeserializer
{
    /// <summary>
    /// The pieces of a stored cinematic over the given objects: per group its objects' curves and variant switches and
    /// its particles, then the global particles, then the sounds.
    /// </summary>
    public static List<IUpdatable> DeserializeToUpdatables(World world, SlateDirectorCutscene cinematic, IReadOnlyList<CinematicObject> objects, ILogger log)
    {
        var list = new List<IUpdatable>();
        foreach (var part in cinematic.SubCutscenesData)
        {
            foreach (var entry in part.GroupData)
            {
                var sceneObject = Find(objects, entry.DecorationObjectId);
                if (sceneObject is null) log.Error("null error of object with id : " + entry.DecorationObjectId);
                else if (entry.AnimationData is { } animation) list.Add(new GameObjectUpdatable(animation, sceneObject, part.StartTime));
                list.Add(new DecorationSignalUpdatable(world, entry.DecorationObjectId, entry.DecorationChangeTime, part.StartTime));
            }
            foreach (var particle in part.ParticleData)
                list.Add(new ParticleUpdatable(world, particle.ParticleId, particle.Position, particle.StartTime, part.StartTime));
        }
        if (cinematic.GlobalParticle is { ParticleData: { } globals } global)
            foreach (var particle in globals)
                list.Add(new ParticleUpdatable(world, particle.ParticleId, particle.Position, particle.StartTime, global.StartTime));
        if (cinematic.AudioData is { Audios: { } audios } audio)
            foreach (var sound in audios)
                list.Add(new SFXUpdatable(world, sound.AudioId, sound.PlayTime, audio.StartTime));
        return list;
    }

    private static GameObject? Find(IReadOnlyList<CinematicObject> objects, string id)
    {
        for (var i = 0; i < objects.Count; i++)
        {
            if (!string.Equals(objects[i].Id, id, StringComparison.Ordinal)) continue;
            var sceneObject = objects[i].SceneObject;
            return sceneObject is { IsDestroyed: false } ? sceneObject : null;
        }
        return null;
    }
}

/// <summary>
/// Prepares a quest's stored cinematic over its decoration objects and plays it on the frame loop. A quest without
/// a stored cinematic plays nothing and completes at once, so the estate never waits on it.
/// </summary>
public sealed class EnvironmentCinematicController(EnvironmentCinematicDatabase database, AsyncProcessor host, ILogger log)
{
    private EnvironmentCinematicPlayer? player;
    private string cachedQuestId = "";
    private string[] cachedIds = [];

    public EnvironmentCinematicPlayer? Player => player;

    /// <summary>The quest whose cinematic is prepared; empty when none is.</summary>
    public string CachedQuestId => cachedQuestId;

    /// <summary>Raised with a decoration's id at the moment a cinematic switches its look.</summary>
    public event Action<string>? ChangeDecorationE
    {
        add => CinematicDecorationChange.Of(host.World).OnChangeDecoration += value;
        remove => CinematicDecorationChange.Of(host.World).OnChangeDecoration -= value;
    }

    /// <summary>Builds the quest's player at once (see <see cref="CacheCinematic(string, IReadOnlyList{CinematicObject})"/>).</summary>
    public void Cache(string questId, IReadOnlyList<CinematicObject> objects) => CacheCinematic(questId, objects).Subscribe();

    /// <summary>Plays the cached cinematic; <paramref name="onEnd"/> runs once when it has ended.</summary>
    public IDisposable PlayCachedCinematic(Action onEnd) => PlayCachedCinematic().Subscribe(_ => onEnd());

    /// <summary>When subscribed: builds the quest's player (replacing any earlier one), then emits once and completes.</summary>
    public Observable<Unit> CacheCinematic(string questId, IReadOnlyList<CinematicObject> objects) => new StageObservable<Unit>(observer =>
    {
        cachedQuestId = questId;
        cachedIds = new string[objects.Count];
        for (var i = 0; i < objects.Count; i++) cachedIds[i] = objects[i].Id;
        var data = database.GetItemById(questId);
        player = data is null
            ? null
            : new EnvironmentCinematicPlayer(CinematicDeserializer.DeserializeToUpdatables(host.World, data.cinematic, objects, log), data.cinematic.Length);
        observer.OnNext(Unit.Default);
        observer.OnCompleted();
        return Disposable.Empty;
    });

    /// <summary>When subscribed: plays the cached player and emits once when it has finished.</summary>
    public Observable<Unit> PlayCachedCinematic() => new StageObservable<Unit>(observer =>
    {
        if (player is not { } current)
        {
            // Without its cinematic the quest still ends in its new look, so nothing waits on it.
            log.Warning($"No stored cinematic for quest '{cachedQuestId}'; its decorations show at once.");
            var changes = CinematicDecorationChange.Of(host.World);
            foreach (var id in cachedIds) changes.ChangeDecoration(id);
            cachedQuestId = "";
            cachedIds = [];
            observer.OnNext(Unit.Default);
            observer.OnCompleted();
            return Disposable.Empty;
        }
        var done = false;
        current.Play(() =>
        {
            done = true;
            observer.OnNext(Unit.Default);
            observer.OnCompleted();
        });
        if (done) return Disposable.Empty;
        var run = host.StartSequence(Advance(current));
        return Disposable.Create(() => run.Stop());
    });

    private IEnumerator Advance(EnvironmentCinematicPlayer current)
    {
        while (current.isPlaying)
        {
            yield return null;
            current.Tick(host.World.Time.DeltaTime);
        }
    }
}
