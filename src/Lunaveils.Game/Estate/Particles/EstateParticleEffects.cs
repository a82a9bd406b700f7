using System.Collections;
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Graphics;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Estate;

/// <summary>One estate effect: its id and the template it is made from.</summary>
public sealed class ParticleData(string id, string particle)
{
    public string Id { get; private set; } = id;

    /// <summary>The template id of the effect.</summary>
    public string particle { get; private set; } = particle;

    public void SetData(string newId, string template)
    {
        Id = newId;
        particle = template;
    }
}

/// <summary>
/// The estate's effects by id, looked up on first request and kept (an unknown id is kept as none). Ids are keys of
/// the estate's effect catalogue, never paths.
/// </summary>
public sealed class ParticleDatabase(World world)
{
    private readonly Dictionary<string, ParticleData?> _items = new(StringComparer.Ordinal);

    public ParticleData? GetItemById(string id)
    {
        if (_items.TryGetValue(id, out var item)) return item;
        item = null;
        if (!AssetNames.IsValid(id)) Logger.LogTempError("Particle id refused (not a plain name): '" + id + "'");
        else if (EstateParticles.Register(world, id) is { } template) item = new ParticleData(id, template);
        else Logger.LogTempError("There is no particle with id = " + id);
        _items[id] = item;
        return item;
    }
}

/// <summary>Plays estate effects by id from a pool while it is enabled.</summary>
public sealed class ParticleManager : Component
{
    [Inject] private ParticleDatabase particleDatabase = null!;
    [Inject] private ParticleEvent particleEvent = null!;

    private ParticlePool? particlePool;
    private bool initialized;

    public ParticlePool? Pool => particlePool;

    protected override void OnEnable() => particleEvent.PlayDefaultParticleEvent += Play;

    protected override void OnDisable() => particleEvent.PlayDefaultParticleEvent -= Play;

    public void Init()
    {
        if (initialized) return;
        initialized = true;
        particlePool = new ParticlePool(particleDatabase, GameObject);
    }

    /// <summary>Takes an effect of the id from the pool (made when none waits), puts it at the position and plays it.</summary>
    public void Play(string particleId, Vector3 position)
    {
        Init();
        var effect = particlePool!.GetParticleObject(particleId);
        if (effect is null) return;
        effect.Transform.Position = position;
        effect.GetComponent<ParticlesContainer>()!.Play();
    }
}

/// <summary>Effects waiting for reuse, by id; an effect made here comes back when it has played.</summary>
public sealed class ParticlePool(ParticleDatabase database, GameObject parent)
{
    internal readonly List<ParticlesContainer> pooledParticle = new();

    public int WaitingCount => pooledParticle.Count;

    /// <summary>A waiting effect of the id, else a new one from its template; none for an id without one.</summary>
    public GameObject? GetParticleObject(string id)
    {
        for (var i = 0; i < pooledParticle.Count; i++)
        {
            if (pooledParticle[i].Id != id) continue;
            var reused = pooledParticle[i];
            pooledParticle.RemoveAt(i);
            return reused.GameObject;
        }
        if (database.GetItemById(id) is not { } data) return null;
        var go = parent.World.Templates.Instantiate(data.particle, parent);
        var container = go.GetComponent<ParticlesContainer>() ?? throw new InvalidOperationException($"The effect template '{data.particle}' has no particles container.");
        container.Id = id;
        container.OnDeactivate = () => pooledParticle.Add(container);
        return go;
    }
}

/// <summary>The root of one effect: plays all its particle systems, then switches itself off after its active time.</summary>
public sealed class ParticlesContainer : Component
{
    private ParticleEmitter[]? particleSystems;

    /// <summary>Seconds the effect stays on after it was played.</summary>
    public float activeTime { get; set; } = 2f;

    public string Id { get; set; } = "";

    public Action? OnDeactivate { get; set; }

    /// <summary>Every particle system under the effect, inactive ones included, found once.</summary>
    public ParticleEmitter[] ParticleSystems => particleSystems ??= GameObject.GetComponentsInChildren<ParticleEmitter>(includeInactive: true).ToArray();

    protected override void Awake()
    {
        foreach (var system in ParticleSystems) system.GameObject.SetActive(false);
    }

    public void Play()
    {
        GameObject.SetActive(true);
        foreach (var system in ParticleSystems)
        {
            system.GameObject.SetActive(true);
            system.Clear();
            system.Play();
        }
        World.Sequences.Start(Deactivate(activeTime), GameObject.Scene);
    }

    private IEnumerator Deactivate(float seconds)
    {
        yield return Wait.Seconds(seconds);
        if (GameObject.IsDestroyed) yield break;
        GameObject.SetActive(false);
        OnDeactivate?.Invoke();
    }
}

/// <summary>The estate's effects placed in the scene, played by id.</summary>
public sealed class ParticlesController(ParticlesController.SceneSettings sceneSettings)
{
    public sealed class SceneSettings
    {
        public Dictionary<string, ParticlesContainer> ParticlesContainers { get; } = new(StringComparer.Ordinal);
    }

    public void PlaySceneParticles(string id)
    {
        if (sceneSettings.ParticlesContainers.TryGetValue(id, out var container)) container.Play();
    }

    /// <summary>Plays nothing: no estate flow asks for preset particles.</summary>
    public void PlayPresetParticles(IDecorationObject[] decorationObjects) { }
}

/// <summary>An authored tie of an effect to a quest's decoration, for the map tools.</summary>
public sealed record ParticleQuestDecorationPair(string ParticleId, string DecorationObjectID, string QuestId, Vector3 Position, int SortingIndex);

/// <summary>Authored effect positions of quests' decorations, indexed by quest.</summary>
[Kept]
public sealed class ParticlePositionDatabase
{
    private readonly Dictionary<string, List<ParticleQuestDecorationPair>> particlePosLookup = new(StringComparer.Ordinal);

    public List<ParticleQuestDecorationPair>? ParticlePosList { get; set; }

    public void InitLookup()
    {
        particlePosLookup.Clear();
        if (ParticlePosList is not { Count: > 0 } list) return;
        foreach (var record in list)
        {
            if (!particlePosLookup.TryGetValue(record.QuestId, out var entries)) particlePosLookup[record.QuestId] = entries = new();
            entries.Add(record);
        }
    }

    public ParticleQuestDecorationPair? GetDataOnRuntime(string questId, string decorationObjectId)
    {
        if (!particlePosLookup.TryGetValue(questId, out var entries)) return null;
        foreach (var e in entries)
            if (e.DecorationObjectID == decorationObjectId) return e;
        return null;
    }

    public ParticleQuestDecorationPair? GetData(string questId, string decorationObjectId)
        => ParticlePosList?.FirstOrDefault(r => r.QuestId == questId && r.DecorationObjectID == decorationObjectId);

    public ParticleQuestDecorationPair[] GetDataArray(string questId, string decorationObjectId)
        => ParticlePosList?.Where(r => r.QuestId == questId && r.DecorationObjectID == decorationObjectId).ToArray() ?? [];

    public void AddParticlePositionData(ParticleQuestDecorationPair record) => (ParticlePosList ??= new()).Add(record);

    public void RemoveData(ParticleQuestDecorationPair record) => ParticlePosList?.Remove(record);
}
