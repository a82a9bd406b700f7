/*
 * Tests two pools: MemoryPool for plain objects and GameObjectPool for objects in a world. The
 * first is checked for how it grows, when it refuses, and how it treats an item returned twice.
 * The second is checked for where parked objects live, their active state, and the calls made on
 * IPoolable components.
 */
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Pools;
using Lunaveils.Engine.Tests.Core;

namespace Lunaveils.Engine.Tests.Pools;

public class PoolTests
{
    /// <summary>
    /// Nothing is returned, so the pool grows whenever a spawn finds no free item. Doubling from 2
    /// gives 4 at the third spawn and 8 at the fifth; from 0, where doubling yields nothing, the
    /// first step goes to 1.
    /// </summary>
    [Theory]
    [InlineData(PoolExpandMethod.OneAtATime, 2, new[] { 2, 2, 3, 4, 5 })]
    [InlineData(PoolExpandMethod.Double, 2, new[] { 2, 2, 4, 4, 8 })]
    [InlineData(PoolExpandMethod.Double, 0, new[] { 1, 2, 4, 4, 8 })]
    public void Pools_grow_by_their_rule(PoolExpandMethod method, int initial, int[] totalsAfterEachSpawn)
    {
        var pool = new MemoryPool<object>(() => new object(), initial, method);
        var totals = new List<int>();
        for (var i = 0; i < totalsAfterEachSpawn.Length; i++)
        {
            pool.Spawn();
            totals.Add(pool.NumTotal);
        }
        Assert.Equal(totalsAfterEachSpawn, totals);
    }

    [Fact]
    public void A_fixed_pool_refuses_to_grow_and_a_double_return_is_an_error()
    {
        var pool = new MemoryPool<object>(() => new object(), 1, PoolExpandMethod.Fixed, "bullets");
        var item = pool.Spawn();
        Assert.Contains("bullets", Assert.Throws<PoolException>(() => pool.Spawn()).Message);
        pool.Despawn(item);
        Assert.Throws<PoolException>(() => pool.Despawn(item));
        // The rejected second return must leave the pool intact, with the item still available.
        Assert.Same(item, pool.Spawn());
    }

    private sealed class Poolable : Component, IPoolable
    {
        public int Spawned, Despawned;
        public void OnSpawned() => Spawned++;
        public void OnDespawned() => Despawned++;
    }

    [Fact]
    public void Object_pools_park_inactive_objects_and_tell_their_poolable_parts()
    {
        using var host = TestWorld.Create();
        var world = host.World;
        // The component sits on a child, so the pool has to search below the root to notify it.
        world.Templates.Register("tile", go => go.CreateChild("view").AddComponent<Poolable>());
        var holder = world.CreateObject("pool");
        var pool = new GameObjectPool(world, "tile", holder, initialSize: 2);
        Assert.Equal(2, holder.Children.Count);
        Assert.All(holder.Children, c => Assert.False(c.ActiveSelf));

        var board = world.CreateObject("board");
        var tile = pool.Spawn(board, new System.Numerics.Vector3(3, 4, 0));
        Assert.True(tile.ActiveInHierarchy);
        Assert.Same(board, tile.Parent);
        Assert.Equal(3f, tile.Transform.Position.X);
        var part = tile.GetComponentInChildren<Poolable>()!;
        // A count of exactly 1 also shows that filling the pool in advance raised no OnSpawned;
        // the Despawned check below does the same for parking.
        Assert.Equal(1, part.Spawned);

        pool.Despawn(tile);
        Assert.False(tile.ActiveSelf);
        Assert.Same(holder, tile.Parent);
        Assert.Equal(1, part.Despawned);
        Assert.Throws<PoolException>(() => pool.Despawn(tile));
    }
}
