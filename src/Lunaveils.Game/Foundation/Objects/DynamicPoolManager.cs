using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Pools;

namespace Orvani.Lunaveils.Foundation;

/// <summary>
/// Pools of reusable copies of templates, one per template id, created on first spawn with the manager's initial
/// size and growth. Copies live under the manager's object and are shown and hidden instead of created and destroyed.
/// </summary>
public sealed class DynamicPoolManager : Component
{
    private readonly Dictionary<string, DynamicPoolObject.Pool> memoryPools = new(StringComparer.Ordinal);

    /// <summary>Copies made at once for a pool created on first spawn.</summary>
    public int poolInitialSize { get; set; } = 1;

    public PoolExpandMethod poolExpandMethod { get; set; } = PoolExpandMethod.OneAtATime;

    /// <summary>The pool of a template id, or null when none was made yet.</summary>
    internal MemoryPool<DynamicPoolObject>? GetPool(string templateId)
        => memoryPools.TryGetValue(templateId, out var pool) ? pool : null;

    /// <summary>Makes the pool of a copy's id with the manager's settings, unless that pool exists.</summary>
    public void AddNewPool(DynamicPoolObject poolObject)
    {
        var id = poolObject.poolObjectId;
        if (memoryPools.ContainsKey(id)) return;
        TryCreatePool(id, poolInitialSize, poolExpandMethod);
    }

    /// <summary>Makes a pool before first use with its own size and growth; an existing pool stays as it is.</summary>
    public void AddNewPool(string? templateId, int initSize, PoolExpandMethod poolExpandMethods)
    {
        if (string.IsNullOrEmpty(templateId) || memoryPools.ContainsKey(templateId)) return;
        TryCreatePool(templateId, initSize, poolExpandMethods);
    }

    /// <summary>
    /// Makes sure the template's pool holds at least <paramref name="count"/> copies (creating the pool with the
    /// manager's growth when it has none yet), so play that needs that many at once creates none.
    /// </summary>
    public void Prewarm(string? templateId, int count)
    {
        if (string.IsNullOrEmpty(templateId)) return;
        if (!memoryPools.TryGetValue(templateId, out var pool))
        {
            TryCreatePool(templateId, count, poolExpandMethod);
            return;
        }
        try { pool.Resize(count); }
        catch (MissingPoolObjectException)
        {
            memoryPools.Remove(templateId);
            LogMissingMarker();
        }
    }

    /// <summary>Hands each copy of the template parked in its pool to <paramref name="prepare"/>; none without a pool.</summary>
    public void ForEachParked(string templateId, Action<GameObject> prepare)
    {
        if (memoryPools.TryGetValue(templateId, out var pool)) pool.ForEachInactive(copy => prepare(copy.GameObject));
    }

    /// <summary>
    /// Makes sure at least <paramref name="idle"/> copies of the template wait unused besides those in use, for a
    /// burst known beforehand (see <see cref="Prewarm"/>).
    /// </summary>
    public void PrewarmIdle(string? templateId, int idle)
    {
        if (string.IsNullOrEmpty(templateId) || idle <= 0) return;
        Prewarm(templateId, memoryPools.TryGetValue(templateId, out var pool) ? pool.NumActive + idle : idle);
    }

    /// <summary>
    /// A copy of the template, active, at <paramref name="spawnPosition"/> under the manager; null (with an error) when
    /// the template has no <see cref="DynamicPoolObject"/>.
    /// </summary>
    /// <exception cref="PoolException">The template's pool is fixed and has no free copy.</exception>
    public GameObject? SpawnObject(string templateId, Vector3 spawnPosition)
    {
        if (!memoryPools.TryGetValue(templateId, out var pool))
        {
            pool = TryCreatePool(templateId, poolInitialSize, poolExpandMethod);
            if (pool is null) return null;
        }

        DynamicPoolObject copy;
        try
        {
            copy = pool.Spawn();
        }
        catch (MissingPoolObjectException)
        {
            // A pool created with no copies finds out only when it grows.
            memoryPools.Remove(templateId);
            LogMissingMarker();
            return null;
        }

        copy.Transform.Position = spawnPosition;
        copy.GameObject.SetParent(GameObject, worldPositionStays: true);
        copy.poolObjectId = templateId;
        return copy.GameObject;
    }

    /// <summary>Returns a copy to its pool, which hides it; a copy whose id has no pool here is only logged.</summary>
    /// <exception cref="PoolException">The copy is already in its pool.</exception>
    public void DespawnObject(DynamicPoolObject poolObject)
    {
        var id = poolObject.poolObjectId;
        if (!memoryPools.TryGetValue(id, out var pool))
        {
            World.Log.Info("Pool Object Id \"" + id + "\" Not Found");
            return;
        }
        pool.Despawn(poolObject);
    }

    private DynamicPoolObject.Pool? TryCreatePool(string templateId, int initialSize, PoolExpandMethod expand)
    {
        try
        {
            var pool = new DynamicPoolObject.Pool(() => CreateCopy(templateId), initialSize, expand, templateId);
            memoryPools[templateId] = pool;
            return pool;
        }
        catch (MissingPoolObjectException)
        {
            LogMissingMarker();
            return null;
        }
    }

    private DynamicPoolObject CreateCopy(string templateId)
    {
        var go = World.Templates.Instantiate(templateId, GameObject);
        if (go.GetComponent<DynamicPoolObject>() is not { } marker)
        {
            World.DestroyImmediate(go);
            throw new MissingPoolObjectException();
        }
        marker.poolObjectId = templateId;
        marker._dynamicPoolManager = this;
        // Returned copies wait under the manager (see DynamicPoolObject.DespawnAndPark): room for all of them at once.
        GameObject.EnsureChildCapacity(++_copies);
        return marker;
    }

    private int _copies;

    private void LogMissingMarker() => World.Log.Error("DynamicPoolManager: Spawned object must have \"DynamicPoolObject\" component");

    private sealed class MissingPoolObjectException : Exception;
}

/// <summary>Marks a template as poolable and travels with every copy: the pool key and the manager that made it.</summary>
public sealed class DynamicPoolObject : Component
{
    private string objectId = "";

    internal DynamicPoolManager? _dynamicPoolManager;

    /// <summary>The pool key: when unset, the object's name without any "(Clone)".</summary>
    public string poolObjectId
    {
        get
        {
            if (objectId.Length == 0) objectId = Name.Replace("(Clone)", "", StringComparison.Ordinal);
            return objectId;
        }
        set => objectId = value ?? "";
    }

    /// <summary>Returns this copy to the pool it came from.</summary>
    public void DespawnPoolObject() => _dynamicPoolManager?.DespawnObject(this);

    /// <summary>
    /// Returns this copy to its pool and parks it under the pool's manager, where a spawn puts it anyway. For copies
    /// used under other objects (tiles under their cells): those objects would otherwise collect the copies returned
    /// from them, and their child lists would grow in play.
    /// </summary>
    public void DespawnAndPark()
    {
        if (_dynamicPoolManager is not { } manager) return;
        manager.DespawnObject(this);
        if (!GameObject.ActiveSelf && !manager.GameObject.IsDestroyed) GameObject.SetParent(manager.GameObject, worldPositionStays: true);
    }

    /// <summary>A pool of copies: made hidden, shown (with their despawner reset) on spawn, hidden again on return.</summary>
    internal sealed class Pool : MemoryPool<DynamicPoolObject>
    {
        public Pool(Func<DynamicPoolObject> factory, int initialSize, PoolExpandMethod expand, string name)
            : base(factory, 0, expand, name)
        {
            OnCreated = static copy => copy.GameObject.SetActive(false);
            OnSpawned = static copy =>
            {
                copy.GameObject.SetActive(true);
                copy.GetComponent<DynamicPoolObjectDespawner>()?.Init();
            };
            OnDespawned = static copy => copy.GameObject.SetActive(false);
            Resize(initialSize);
        }
    }
}

/// <summary>Returns its copy to the pool <see cref="destroyDelay"/> seconds of game time after each spawn.</summary>
public sealed class DynamicPoolObjectDespawner : Component
{
    private DynamicPoolObject? _dynamicPoolObject;

    public float destroyDelay { get; set; } = 1f;

    public float timer { get; private set; }

    public bool destroyed { get; private set; }

    protected override void Awake() => _dynamicPoolObject = GetComponent<DynamicPoolObject>();

    public void Init()
    {
        destroyed = false;
        timer = 0;
    }

    protected override void Update()
    {
        if (destroyed) return;
        if (timer < destroyDelay)
        {
            timer += Time.DeltaTime;
            return;
        }
        destroyed = true;
        timer = 0;
        _dynamicPoolObject?.DespawnPoolObject();
    }
}
