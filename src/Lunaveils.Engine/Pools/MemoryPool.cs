using Lunaveils.Engine.Core;

namespace Lunaveils.Engine.Pools;

public enum PoolExpandMethod
{
    OneAtATime = 0,
    Double = 1,
    /// <summary>Never grows: spawning from an empty pool is an error.</summary>
    Fixed = 2,
}

/// <summary>Told when it leaves or returns to its pool.</summary>
public interface IPoolable
{
    void OnSpawned();
    void OnDespawned();
}

public sealed class PoolException(string message) : Exception(message);

/// <summary>A pool of reusable items made by a factory, with an initial size and a growth rule.</summary>
public class MemoryPool<T> where T : class
{
    private readonly Func<T> _factory;
    private readonly Stack<T> _free = new();
    private readonly HashSet<T> _inactive = new(ReferenceEqualityComparer.Instance);

    public MemoryPool(Func<T> factory, int initialSize = 0, PoolExpandMethod expand = PoolExpandMethod.OneAtATime, string? name = null)
    {
        _factory = factory;
        Expand = expand;
        Name = name ?? typeof(T).Name;
        Grow(initialSize);
    }

    public string Name { get; }
    public PoolExpandMethod Expand { get; }
    public int NumTotal { get; private set; }
    public int NumInactive => _free.Count;
    public int NumActive => NumTotal - _free.Count;

    public Action<T>? OnCreated { get; set; }
    public Action<T>? OnSpawned { get; set; }
    public Action<T>? OnDespawned { get; set; }

    /// <summary>Whether the item is parked in the pool (not spawned).</summary>
    public bool IsInPool(T item) => _inactive.Contains(item);

    public T Spawn()
    {
        if (_free.Count == 0)
        {
            switch (Expand)
            {
                case PoolExpandMethod.Fixed:
                    throw new PoolException($"Pool '{Name}' is fixed at {NumTotal} items and has none free.");
                case PoolExpandMethod.Double:
                    Grow(Math.Max(1, NumTotal));
                    break;
                default:
                    Grow(1);
                    break;
            }
        }
        var item = _free.Pop();
        _inactive.Remove(item);
        OnSpawned?.Invoke(item);
        (item as IPoolable)?.OnSpawned();
        return item;
    }

    public void Despawn(T item)
    {
        if (_inactive.Contains(item))
            throw new PoolException($"Item returned twice to pool '{Name}'.");
        (item as IPoolable)?.OnDespawned();
        OnDespawned?.Invoke(item);
        _free.Push(item);
        _inactive.Add(item);
    }

    /// <summary>Hands each item parked in the pool to <paramref name="action"/>, to prepare them before use.</summary>
    public void ForEachInactive(Action<T> action)
    {
        foreach (var item in _free) action(item);
    }

    /// <summary>Makes sure at least this many items exist.</summary>
    public void Resize(int total)
    {
        if (total > NumTotal) Grow(total - NumTotal);
    }

    private void Grow(int count)
    {
        for (var i = 0; i < count; i++)
        {
            var item = _factory();
            NumTotal++;
            OnCreated?.Invoke(item);
            _free.Push(item);
            _inactive.Add(item);
        }
        // Every item may come back at once: the parked collections make room for all of them now, while the pool
        // grows anyway, so a return never grows them in the middle of play.
        if (_free.EnsureCapacity(0) < NumTotal) _free.EnsureCapacity(NumTotal * 2);
        if (_inactive.EnsureCapacity(0) < NumTotal) _inactive.EnsureCapacity(NumTotal * 2);
    }
}

/// <summary>
/// A pool of scene objects made from one template: a despawned object is deactivated and parked under
/// the pool's holder; its <see cref="IPoolable"/> components hear every spawn and despawn.
/// </summary>
public sealed class GameObjectPool : MemoryPool<GameObject>
{
    public GameObjectPool(World world, string templateId, GameObject holder, int initialSize = 0,
        PoolExpandMethod expand = PoolExpandMethod.OneAtATime)
        : base(() => Create(world, templateId, holder), initialSize, expand, templateId)
    {
        Holder = holder;
        TemplateId = templateId;
    }

    public GameObject Holder { get; }
    public string TemplateId { get; }

    private static GameObject Create(World world, string templateId, GameObject holder)
    {
        var go = world.Templates.Instantiate(templateId, holder);
        go.SetActive(false);
        return go;
    }

    /// <summary>Spawns under a parent at a position.</summary>
    public GameObject Spawn(GameObject? parent, System.Numerics.Vector3 position)
    {
        var go = Spawn();
        if (parent is not null) go.SetParent(parent, worldPositionStays: false);
        go.Transform.Position = position;
        go.SetActive(true);
        foreach (var p in go.GetComponentsInChildren<IPoolable>(includeInactive: true)) p.OnSpawned();
        return go;
    }

    public new void Despawn(GameObject go)
    {
        if (IsInPool(go)) throw new PoolException($"Item returned twice to pool '{Name}'.");
        foreach (var p in go.GetComponentsInChildren<IPoolable>(includeInactive: true)) p.OnDespawned();
        go.SetActive(false);
        go.SetParent(Holder, worldPositionStays: false);
        base.Despawn(go);
    }
}
