/*
 * Checks the read-only opening of an older save file kept under a second name beside the current
 * one. Tests that need such a file call WriteLegacyCopy, which fills a normal store, closes it and
 * renames its file; OpenLegacy then reads the result. Reads should match the normal store, writes
 * should throw SaveStoreException, and a missing or malformed file has its own outcome.
 */
using Lunaveils.Engine.Storage;

namespace Lunaveils.Engine.Tests.Storage;

public sealed class LegacySaveStoreTests : IDisposable
{
    private readonly TempDataFolder _folder = new();

    /// <summary>A legacy copy is an older save file under the legacy name.</summary>
    private void WriteLegacyCopy(Action<SaveStore> fill)
    {
        // The store is disposed before the move, so its data is complete and the file is no longer
        // held open. The move also leaves no current save file behind.
        using (var store = SaveStore.Open(_folder.Paths, ChallengeRecord.Register(new RecordCodecs()))) fill(store);
        File.Move(_folder.Paths.SaveFile, _folder.Paths.LegacySaveFile);
    }

    [Fact]
    public void LegacyCopyReadsLikeTheStoreAndRefusesEveryWrite()
    {
        WriteLegacyCopy(s =>
        {
            s.Save("GameLevel", 14);
            s.Save("PeriodicChallengeData", new List<ChallengeRecord> { new() { Id = "c", Claims = ["r"] } });
        });
        var before = File.ReadAllBytes(_folder.Paths.LegacySaveFile);
        using var legacy = SaveStore.OpenLegacy(_folder.Paths, ChallengeRecord.Register(new RecordCodecs()));

        Assert.True(legacy.IsReadOnly);
        Assert.True(legacy.Exists("GameLevel"));
        Assert.Equal(14, legacy.Load<int>("GameLevel"));
        Assert.Equal(["r"], Assert.Single(legacy.Load<List<ChallengeRecord>>("PeriodicChallengeData")).Claims);

        Assert.Equal(SaveStoreFailure.ReadOnly, Assert.Throws<SaveStoreException>(() => legacy.Save("GameLevel", 1)).Failure);
        Assert.Equal(SaveStoreFailure.ReadOnly, Assert.Throws<SaveStoreException>(() => legacy.Delete("GameLevel")).Failure);
        Assert.Equal(SaveStoreFailure.ReadOnly, Assert.Throws<SaveStoreException>(legacy.DeleteAll).Failure);
        Assert.Equal(SaveStoreFailure.ReadOnly, Assert.Throws<SaveStoreException>(() => legacy.BeginBatch()).Failure);

        Assert.Equal(14, legacy.Load<int>("GameLevel"));
        // Closed before the bytes are compared, so a write made on closing would show as well. The
        // using statement disposes it a second time at the end, which must do no harm.
        legacy.Dispose();
        Assert.Equal(before, File.ReadAllBytes(_folder.Paths.LegacySaveFile));
    }

    [Fact]
    public void LegacyCopyAndCurrentStoreAreSeparate()
    {
        WriteLegacyCopy(s => s.Save("GameLevel", 14));
        using var current = SaveStore.Open(_folder.Paths);
        using var legacy = SaveStore.OpenLegacy(_folder.Paths);

        // The value went away with the renamed file, and the current store does not fall back to
        // the legacy copy.
        Assert.False(current.Exists("GameLevel"));
        current.Save("GameLevel", 20);
        Assert.Equal(14, legacy.Load<int>("GameLevel"));
        Assert.Equal(20, current.Load<int>("GameLevel"));
    }

    [Fact]
    public void MissingLegacyCopyReadsAsEmptyAndCreatesNoFile()
    {
        using var legacy = SaveStore.OpenLegacy(_folder.Paths);
        Assert.False(legacy.Exists("GameLevel"));
        // The second argument is returned because the key is absent.
        Assert.Equal(1, legacy.Load("GameLevel", 1));
        Assert.False(Directory.Exists(_folder.Paths.DataDirectory));
    }

    [Fact]
    public void LegacyFileThatIsNotADatabaseFailsWithTheStoreError()
    {
        // Made by hand, since no store has been opened here to create the folder.
        Directory.CreateDirectory(_folder.Paths.DataDirectory);
        File.WriteAllText(_folder.Paths.LegacySaveFile, "not a database at all, just some words in a file");
        using var legacy = SaveStore.OpenLegacy(_folder.Paths);
        // Opening succeeds even on a malformed file; the failure comes with the first read, so
        // callers have to expect it there.
        Assert.Equal(SaveStoreFailure.NotADatabase, Assert.Throws<SaveStoreException>(() => legacy.Exists("GameLevel")).Failure);
    }

    public void Dispose() => _folder.Dispose();
}
