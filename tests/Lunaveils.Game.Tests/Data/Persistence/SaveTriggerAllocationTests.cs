using Orvani.Lunaveils.Tests.Level.Soak;

namespace Lunaveils.Game.Tests.Data.Persistence;

/// <summary>The save triggers' once-per-frame work (the change check of every saved value, the upload watches) allocates nothing while nothing changes.</summary>
[Collection(AllocationCollection.Name)]
public sealed class SaveTriggerAllocationTests : AllocationCountTest, IDisposable
{
    private static readonly string CloudFixture =
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Data", "Persistence", "Fixtures", "player-cloud.json"));

    private readonly TempDataFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Steady_frames_of_a_started_game_with_every_collection_filled_allocate_nothing()
    {
        using var game = new PersistenceHarness(_folder.Paths);
        // Every dictionary, list and challenge record holds entries, so each check walks them.
        game.Manager.SavePlayerDataFromObject(game.Manager.LoadPlayerDataFromJSON(CloudFixture));
        game.Step(5);

        var allocated = 0L;
        for (var frame = 0; frame < 120; frame++)
        {
            var meter = Count(game.World);
            game.Step();
            allocated += meter.Stop();
        }

        AssertNothingAllocated(allocated);
    }
}
