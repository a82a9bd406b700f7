/*
 * Checks what the save store does when its file cannot be used: not a database, damaged, or locked
 * by another connection. Opening the store does not throw; the failure comes from the first
 * operation as a SaveStoreException that tells damage from a lock. The store leaves a damaged file
 * as it is, and both a store and a batch can be used again once the obstacle is gone.
 */
using Lunaveils.Engine.Storage;

namespace Lunaveils.Engine.Tests.Storage;

public sealed class SaveStoreFailureTests : IDisposable
{
    private readonly TempDataFolder _folder = new();

    [Fact]
    public void FileThatIsNotADatabaseFailsEveryOperationAndIsLeftAlone()
    {
        // WriteAllBytes does not create folders, so the data folder has to come first.
        Directory.CreateDirectory(_folder.Paths.DataDirectory);
        var garbage = "these bytes were never an SQLite database, not even close"u8.ToArray();
        File.WriteAllBytes(_folder.Paths.SaveFile, garbage);
        // Open succeeds on the garbage file; each operation below meets the problem for itself.
        using var store = SaveStore.Open(_folder.Paths);

        Assert.Equal(SaveStoreFailure.NotADatabase, Assert.Throws<SaveStoreException>(() => store.Exists("k")).Failure);
        Assert.Equal(SaveStoreFailure.NotADatabase, Assert.Throws<SaveStoreException>(() => store.Load<int>("k")).Failure);
        Assert.Equal(SaveStoreFailure.NotADatabase, Assert.Throws<SaveStoreException>(() => store.Save("k", 1)).Failure);
        Assert.Equal(SaveStoreFailure.NotADatabase, Assert.Throws<SaveStoreException>(() => store.Delete("k")).Failure);
        // Even the failed Save and Delete must leave the bytes unchanged.
        Assert.Equal(garbage, File.ReadAllBytes(_folder.Paths.SaveFile));

        // Once the file is dealt with, the same store instance works again.
        File.Delete(_folder.Paths.SaveFile);
        // The earlier failures do not stick to the instance: with the file gone, this save creates
        // a new one.
        store.Save("k", 1);
        Assert.Equal(1, store.Load<int>("k"));
    }

    [Theory]
    [InlineData(FileDamage.NotADatabase, false)]
    [InlineData(FileDamage.GarbageHeader, false)]
    [InlineData(FileDamage.Truncated, false)]
    [InlineData(FileDamage.PagesOverwritten, false)]
    [InlineData(FileDamage.Folder, false)]
    // Opened ahead on a pool thread, the failure is met again by the first use, on the caller's thread.
    [InlineData(FileDamage.NotADatabase, true)]
    [InlineData(FileDamage.PagesOverwritten, true)]
    [InlineData(FileDamage.Folder, true)]
    public void A_damaged_file_is_named_as_damaged_at_its_first_use_and_left_as_it_is(FileDamage damage, bool openAhead)
    {
        using (var before = SaveStore.Open(_folder.Paths))
        {
            // 200 values of 40 characters are 8000 bytes of text, so the file grows past 4096
            // bytes, where PagesOverwritten starts to write.
            for (var i = 0; i < 200; i++) before.Save("key" + i, new string('v', 40));
        }
        var damaged = FileDamages.Apply(_folder.Paths.SaveFile, damage);
        using var store = SaveStore.Open(_folder.Paths);
        if (openAhead) store.OpenAhead();

        var error = Assert.Throws<SaveStoreException>(() => store.Exists("key1"));

        // Asking for IsDamagedFile, and not for one Failure value, lets the same check serve each
        // kind of damage; the message is shown if it fails.
        Assert.True(error.IsDamagedFile, error.Message);
        Assert.Equal(StoragePaths.SaveFileName, error.FileName);
        // Unlike the preferences, the save file is not moved aside: the folder or the damaged
        // bytes must still be at the original path.
        if (damaged is null) Assert.True(Directory.Exists(_folder.Paths.SaveFile));
        else Assert.Equal(damaged, File.ReadAllBytes(_folder.Paths.SaveFile));
    }

    [Fact]
    public void LockedDatabaseFailsTheSaveKeepsTheOldValueAndTheSameSaveWorksLater()
    {
        using var store = SaveStore.Open(_folder.Paths);
        store.Save("quests", new List<string> { "old" });
        var quests = new List<string> { "q1", "q2" };

        using (var other = RawSql.Connect(_folder.Paths.SaveFile))
        {
            RawSql.Execute(other, "BEGIN EXCLUSIVE;");
            var error = Assert.Throws<SaveStoreException>(() => store.Save("quests", quests));
            Assert.Equal(SaveStoreFailure.Locked, error.Failure);
            // A lock must not be taken for damage, or a caller could give up a good file.
            Assert.False(error.IsDamagedFile);
            RawSql.Execute(other, "ROLLBACK;");
        }

        // The failed save left the caller's list as it was, so the same list can be saved again
        // below.
        Assert.Equal(["q1", "q2"], quests);
        Assert.Equal(["old"], store.Load<List<string>>("quests"));
        store.Save("quests", quests);
        Assert.Equal(["q1", "q2"], store.Load<List<string>>("quests"));
    }

    [Fact]
    public void BatchThatFailsOnALockCanBeCommittedAgain()
    {
        using var store = SaveStore.Open(_folder.Paths);
        store.Save("coin", 1);
        using var batch = store.BeginBatch();
        batch.Save("coin", 2);
        batch.Save("level", 3);

        using (var other = RawSql.Connect(_folder.Paths.SaveFile))
        {
            RawSql.Execute(other, "BEGIN EXCLUSIVE;");
            // A Commit that fails on the lock does not close the batch, which is what makes the
            // second Commit possible.
            Assert.Equal(SaveStoreFailure.Locked, Assert.Throws<SaveStoreException>(batch.Commit).Failure);
            RawSql.Execute(other, "ROLLBACK;");
        }
        // Read after the rollback and before the retry, so these values show that the failed
        // Commit wrote nothing.
        Assert.Equal(1, store.Load<int>("coin"));
        Assert.False(store.Exists("level"));

        batch.Commit();
        Assert.Equal(2, store.Load<int>("coin"));
        Assert.Equal(3, store.Load<int>("level"));
    }

    public void Dispose() => _folder.Dispose();
}
