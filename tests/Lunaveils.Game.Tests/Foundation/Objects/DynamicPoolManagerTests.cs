/*
 * Checks DynamicPoolManager, which makes copies of registered templates and keeps them in one pool
 * for each template name. The constructor registers four templates and puts a manager in an empty
 * scene; the tests then spawn and return copies and read the counts of the pool behind them. A
 * copy needs a DynamicPoolObject marker, whose id leads it back to its pool. A
 * DynamicPoolObjectDespawner can return its copy by itself, and those tests step the host frame by
 * frame.
 */
using System.Numerics;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Pools;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Tests.Foundation.Objects;

public sealed class DynamicPoolManagerTests : IDisposable
{
    private readonly TestWorld _t = new();
    private readonly DynamicPoolManager _manager;

    public DynamicPoolManagerTests()
    {
        var templates = _t.World.Templates;
        templates.Register("Tile", go => go.AddComponent<DynamicPoolObject>());
        // Has no pool marker, to provoke the refusal to pool it.
        templates.Register("Bare", _ => { });
        templates.Register("Spark", go =>
        {
            go.AddComponent<DynamicPoolObject>();
            go.AddComponent<DynamicPoolObjectDespawner>().destroyDelay = 1f;
        });
        templates.Register("Flash", go =>
        {
            go.AddComponent<DynamicPoolObject>();
            go.AddComponent<DynamicPoolObjectDespawner>().destroyDelay = 0f;
        });
        var scene = _t.LoadEmptyScene("Level");
        var holder = scene.CreateObject("Pools");
        // The manager stands away from the origin so that world and local positions differ: a copy
        // placed by local position at (3, 4, 5) would end up at x = 103.
        holder.Transform.Position = new Vector3(100, 0, 0);
        _manager = holder.AddComponent<DynamicPoolManager>();
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Fails with the missing id in the message, where a null pool would only give a null reference
    /// error.
    /// </summary>
    private MemoryPool<DynamicPoolObject> Pool(string id) => _manager.GetPool(id) ?? throw new Xunit.Sdk.XunitException($"no pool '{id}'");

    /// <summary>
    /// Clone marks are removed however many there are, so a copy of a copy still finds the pool of
    /// its template.
    /// </summary>
    [Theory]
    [InlineData("Tile", "Tile")]
    [InlineData("Tile(Clone)", "Tile")]
    [InlineData("Tile(Clone)(Clone)", "Tile")]
    public void Pool_key_is_the_object_name_without_clone_marks(string name, string key)
    {
        var marker = _t.World.CreateObject(name).AddComponent<DynamicPoolObject>();

        Assert.Equal(key, marker.poolObjectId);
    }

    /// <summary>
    /// The total is the larger of the initial size and the number of spawns. With size 3 and 4
    /// spawns, three copies are made at first and the fourth spawn adds just one.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(1, 3, 3)]
    [InlineData(3, 1, 3)]
    [InlineData(3, 4, 4)]
    public void First_spawn_makes_the_configured_pool_which_grows_one_at_a_time(int initialSize, int spawns, int total)
    {
        _manager.poolInitialSize = initialSize;

        for (var i = 0; i < spawns; i++) Assert.NotNull(_manager.SpawnObject("Tile", Vector3.Zero));

        Assert.Equal(total, Pool("Tile").NumTotal);
        Assert.Equal(spawns, Pool("Tile").NumActive);
    }

    [Fact]
    public void A_pool_made_ahead_holds_its_size_and_doubles_when_exhausted()
    {
        _manager.AddNewPool("Tile", 15, PoolExpandMethod.Double);

        Assert.Equal(15, Pool("Tile").NumInactive);
        // Copies made ahead are already children of the manager, but inactive.
        Assert.Equal(15, _manager.GameObject.Children.Count(c => !c.ActiveSelf));

        for (var i = 0; i < 15; i++) _manager.SpawnObject("Tile", Vector3.Zero);
        Assert.Equal(15, Pool("Tile").NumTotal);

        // The sixteenth spawn finds the pool of 15 exhausted, and doubling takes it to 30.
        _manager.SpawnObject("Tile", Vector3.Zero);
        Assert.Equal(30, Pool("Tile").NumTotal);
    }

    [Fact]
    public void Making_an_existing_pool_again_changes_nothing()
    {
        _manager.SpawnObject("Tile", Vector3.Zero);
        var pool = Pool("Tile");

        _manager.AddNewPool("Tile", 50, PoolExpandMethod.Fixed);
        // The argument itself spawns the second copy, which is why the total below is 2. The pool
        // is recognised by that copy's id, so neither call replaces it or changes its way of
        // growing.
        _manager.AddNewPool(pool.Spawn());

        Assert.Same(pool, Pool("Tile"));
        Assert.Equal(PoolExpandMethod.OneAtATime, pool.Expand);
        Assert.Equal(2, pool.NumTotal);
    }

    [Fact]
    public void A_spawned_copy_is_active_under_the_manager_at_the_world_position()
    {
        var copy = _manager.SpawnObject("Tile", new Vector3(3, 4, 5));

        Assert.NotNull(copy);
        Assert.True(copy.ActiveSelf);
        Assert.Same(_manager.GameObject, copy.Parent);
        Assert.Equal(new Vector3(3, 4, 5), copy.Transform.Position);
        Assert.Equal("Tile", copy.GetComponent<DynamicPoolObject>()!.poolObjectId);
    }

    /// <summary>
    /// A copy can go back through the manager or through its own marker, with the same result. The
    /// copy returned last comes out first, so second is reused before first.
    /// </summary>
    [Fact]
    public void A_returned_copy_is_hidden_under_the_manager_and_reused_first()
    {
        var first = _manager.SpawnObject("Tile", Vector3.Zero)!;
        var second = _manager.SpawnObject("Tile", Vector3.Zero)!;

        _manager.DespawnObject(first.GetComponent<DynamicPoolObject>()!);
        second.GetComponent<DynamicPoolObject>()!.DespawnPoolObject();

        Assert.False(first.ActiveSelf);
        Assert.False(second.ActiveSelf);
        Assert.Same(_manager.GameObject, second.Parent);
        Assert.Same(second, _manager.SpawnObject("Tile", Vector3.One));
        Assert.Same(first, _manager.SpawnObject("Tile", Vector3.One));
        Assert.Equal(2, Pool("Tile").NumTotal);
    }

    /// <summary>
    /// Both sizes must be refused: with 1 the pool would be filled ahead, with 0 it would start
    /// empty.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void A_template_without_the_pool_marker_spawns_nothing(int initialSize)
    {
        _manager.poolInitialSize = initialSize;
        _t.Log.ExpectError("DynamicPoolManager: Spawned object must have \"DynamicPoolObject\" component");

        Assert.Null(_manager.SpawnObject("Bare", Vector3.Zero));
        _manager.AddNewPool("Bare", 3, PoolExpandMethod.OneAtATime);

        Assert.Null(_manager.GetPool("Bare"));
        // No copy of the refused template may stay behind under the manager.
        Assert.Empty(_manager.GameObject.Children);
        // SpawnObject and AddNewPool each report the refusal, hence two lines.
        Assert.Equal(2, _t.Lines(LogLevel.Error).Count(l => l == "DynamicPoolManager: Spawned object must have \"DynamicPoolObject\" component"));
    }

    /// <summary>
    /// A marker with an unknown id is left active and noted at info level; nothing is thrown.
    /// </summary>
    [Fact]
    public void Returning_a_copy_this_manager_has_no_pool_for_is_only_logged()
    {
        var stranger = _t.World.CreateObject("Stray").AddComponent<DynamicPoolObject>();

        _manager.DespawnObject(stranger);

        Assert.True(stranger.GameObject.ActiveSelf);
        Assert.Contains("Pool Object Id \"Stray\" Not Found", _t.Lines(LogLevel.Info));
    }

    [Fact]
    public void A_fixed_pool_refuses_to_grow_and_a_double_return_is_refused()
    {
        _manager.AddNewPool("Tile", 1, PoolExpandMethod.Fixed);
        var copy = _manager.SpawnObject("Tile", Vector3.Zero)!.GetComponent<DynamicPoolObject>()!;

        Assert.Throws<PoolException>(() => _manager.SpawnObject("Tile", Vector3.Zero));

        _manager.DespawnObject(copy);
        // The copy is already back in its pool. Accepting it again could hand one object to two
        // users.
        Assert.Throws<PoolException>(() => _manager.DespawnObject(copy));
    }

    /// <summary>
    /// Even a zero delay leaves the copy active when SpawnObject returns, so the caller can still
    /// use it until the next step.
    /// </summary>
    [Fact]
    public void A_despawner_with_no_delay_returns_its_copy_at_its_first_update()
    {
        var copy = _manager.SpawnObject("Flash", Vector3.Zero)!;

        _t.Host.Step();

        Assert.False(copy.ActiveSelf);
        Assert.Equal(0, Pool("Flash").NumActive);
    }

    [Fact]
    public void A_despawner_counts_scaled_time_from_each_spawn()
    {
        _t.Host.FrameSeconds = 0.25f;
        var copy = _manager.SpawnObject("Spark", Vector3.Zero)!;

        // Four frames of 0.25 make up the whole delay of 1, yet the copy goes back only on the
        // fifth.
        _t.Host.Step(4);
        Assert.True(copy.ActiveSelf);
        _t.Host.Step();
        Assert.False(copy.ActiveSelf);

        Assert.Same(copy, _manager.SpawnObject("Spark", Vector3.Zero));
        // The reused copy must start from zero, or time left over from its last use would return
        // it early.
        Assert.Equal(0f, copy.GetComponent<DynamicPoolObjectDespawner>()!.timer);
        _t.World.Time.TimeScale = 0;
        // Twenty frames at time scale 0 add nothing, so the copy needs the same five frames again
        // once the clock runs.
        _t.Host.Step(20);
        Assert.True(copy.ActiveSelf);

        _t.World.Time.TimeScale = 1;
        _t.Host.Step(4);
        Assert.True(copy.ActiveSelf);
        _t.Host.Step();
        Assert.False(copy.ActiveSelf);
    }
}
