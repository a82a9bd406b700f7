/*
 * Checks that a batch collects saves and deletes and writes them in one transaction at Commit, in
 * the order they were added. Each test opens a store on its own temporary folder, fills a batch,
 * then reads the outcome back through the store. A failed Commit leaves the batch open for another
 * try, while a successful one closes it.
 */
using Lunaveils.Engine.Storage;

namespace Lunaveils.Engine.Tests.Storage;

public sealed class SaveBatchTests : IDisposable
{
    private readonly TempDataFolder _folder = new();

    [Fact]
    public void BatchThatFailsHalfwayWritesNothing()
    {
        using var store = SaveStore.Open(_folder.Paths);
        store.Save("coin", 100);
        store.Save("star", 5);
        // Makes the third write of the batch fail inside the transaction.
        RawSql.Execute(_folder.Paths.SaveFile,
            "CREATE TRIGGER refuse BEFORE INSERT ON save_values WHEN NEW.key = 'boom' BEGIN SELECT RAISE(ABORT, 'refused'); END;");

        using var batch = store.BeginBatch();
        batch.Save("coin", 200);
        batch.Delete("star");
        batch.Save("boom", 1);
        batch.Save("level", 9);
        // The changes to coin and star come before the refused insert, so their old values below
        // show a rollback and not merely an early stop.
        Assert.Throws<SaveStoreException>(batch.Commit);

        Assert.Equal(100, store.Load<int>("coin"));
        Assert.Equal(5, store.Load<int>("star"));
        Assert.False(store.Exists("boom"));
        Assert.False(store.Exists("level"));

        RawSql.Execute(_folder.Paths.SaveFile, "DROP TRIGGER refuse;");
        // The batch kept its four writes through the failure, so nothing has to be added again.
        batch.Commit();
        Assert.Equal(200, store.Load<int>("coin"));
        Assert.False(store.Exists("star"));
        Assert.Equal(9, store.Load<int>("level"));
    }

    [Fact]
    public void WritesApplyInOrderWithTheValuesAsTheyWereWhenAdded()
    {
        using var store = SaveStore.Open(_folder.Paths);
        store.Save("gone", 1);
        var offers = new List<string> { "a" };

        using var batch = store.BeginBatch();
        batch.Save("offers", offers);
        // The batch took the list's content at Save, so this later element must not reach the
        // file.
        offers.Add("added after");
        batch.Delete("gone");
        batch.Save("gone-then-back", 1);
        batch.Delete("gone-then-back");
        batch.Save("gone-then-back", 2);
        batch.Save("saved-then-deleted", 3);
        batch.Delete("saved-then-deleted");
        // Count is the number of writes, not of keys: seven writes here touch four keys.
        Assert.Equal(7, batch.Count);
        batch.Commit();

        Assert.Equal(["a"], store.Load<List<string>>("offers"));
        Assert.False(store.Exists("gone"));
        Assert.Equal(2, store.Load<int>("gone-then-back"));
        Assert.False(store.Exists("saved-then-deleted"));
    }

    [Fact]
    public void BatchDisposedWithoutCommitWritesNothingAndAFinishedBatchIsClosed()
    {
        using var store = SaveStore.Open(_folder.Paths);
        using (var dropped = store.BeginBatch()) dropped.Save("k", 1);
        Assert.False(store.Exists("k"));

        var batch = store.BeginBatch();
        batch.Save("k", 2);
        batch.Commit();
        // After a successful Commit, both another Commit and another Save throw, and the stored 2
        // stays.
        Assert.Throws<InvalidOperationException>(batch.Commit);
        Assert.Throws<InvalidOperationException>(() => batch.Save("k", 3));
        Assert.Equal(2, store.Load<int>("k"));
    }

    public void Dispose() => _folder.Dispose();
}
