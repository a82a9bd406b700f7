using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Specials;
using Orvani.Lunaveils.Tests.Specials;

namespace Orvani.Lunaveils.Tests.Level.Soak;

/// <summary>The small steps of ordinary play allocate nothing once the level has done them once.</summary>
[Collection(AllocationCollection.Name)]
public class OrdinaryPlayAllocationTests : AllocationCountTest
{
    /// <summary>
    /// A level's pools and what grows them past their load size in play: the tile pool (a cascade taking more tiles
    /// at once than the board holds) and a pool made small (the combo texts, two at load, growing one at a time).
    /// </summary>
    public static TheoryData<string, int> GrownPools => new()
    {
        { "tiles", 2 },
        { "combo text", 40 },
    };

    /// <summary>
    /// Copies taken from a pool until it has grown well past its load size all come back at once: handing them back
    /// allocates nothing, as the pool made room for them while it grew.
    /// </summary>
    [Theory]
    [MemberData(nameof(GrownPools))]
    public void Copies_coming_back_to_a_grown_pool_allocate_nothing(string pool, int factor)
    {
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine, spawners: true);
        var (manager, template) = pool switch
        {
            "tiles" => (f.Context.Resolve<TileSpawnerSystem>().TilePool, f.Assets.tilePrefab),
            _ => (f.Pools, f.Context.Resolve<MatchThreeSpecialAsset>().matchThreeComboTextEffectDataList[0].comboTextEffectPrefab!),
        };
        var atLoad = manager.GetPool(template) ?? throw new InvalidOperationException($"no pool of {template}");
        var (loaded, onBoard) = (atLoad.NumTotal, atLoad.NumActive);
        var taken = new List<DynamicPoolObject>();
        for (var i = 0; i < loaded * factor; i++)
            taken.Add(manager.SpawnObject(template, TileSpawnerSystem.PoolPosition)!.GetComponent<DynamicPoolObject>()!);

        var meter = Count(f.Host.World);
        for (var i = 0; i < taken.Count; i++) taken[i].DespawnPoolObject();
        var allocated = meter.Stop();

        var grown = manager.GetPool(template)!;
        Assert.True(grown.NumTotal >= loaded * factor, $"{grown.NumTotal} copies after taking {taken.Count} of {loaded}");
        Assert.Equal(onBoard, grown.NumActive);
        AssertNothingAllocated(allocated);
    }
}
