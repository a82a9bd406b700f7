/*
 * Runs the storage contract directly against IBackendStore, without HTTP calls, so that both
 * databases are held to the same results. Each test is a theory with one row for SQLite and one
 * for PostgreSQL, and starts its own TestBackend to get a store. Most steps check the returned
 * outcome first and then read the data back, because a refused write must also leave what was
 * there untouched.
 */
using Lunaveils.Server.Cloud;

namespace Orvani.Lunaveils.Tests.Online;

/// <summary>The back-end's storage, the same cases on SQLite and on PostgreSQL.</summary>
public sealed class BackendStoreTests
{
    private static readonly CancellationToken None = CancellationToken.None;

    /// <summary>
    /// Creates a gamer with one hashed secret and returns its new id. A given identity supplies the
    /// network name and is tied to that id, whatever gamer it named before; without one the gamer
    /// is anonymous. The assertion makes a failed setup show here and not in a later check.
    /// </summary>
    private static async Task<string> NewGamer(IBackendStore store, NetworkIdentity? identity = null)
    {
        var id = Secrets.NewId();
        Assert.True(await store.CreateGamerAsync(new GamerRecord(id, identity?.Network ?? "anonymous", 1), Secrets.Hash("s-" + id),
            identity is null ? null : identity with { GamerId = id }, None));
        return id;
    }

    [Theory]
    [InlineData(TestStorage.Sqlite)]
    [OnPostgres]
    public async Task Migrations_run_once_even_when_two_processes_start_together(TestStorage storage)
    {
        await using var backend = await TestBackend.StartAsync(storage);
        // A second and a third store on the same database, migrating at the same moment, find nothing left to do.
        await using var second = backend.Options.CreateStore();
        await using var third = backend.Options.CreateStore();
        await Task.WhenAll(second.MigrateAsync(None), third.MigrateAsync(None));
        // The version must equal the number of known migrations, even though three stores have
        // migrated this database.
        Assert.Equal(SqlBackendStore.Migrations.Count, await second.SchemaVersionAsync(None));
        // Written through the second store and read through the first, which shows that both work
        // on the same database.
        var gamer = await NewGamer(second);
        Assert.NotNull(await backend.Store.FindGamerAsync(gamer, None));
    }

    [Theory]
    [InlineData(TestStorage.Sqlite)]
    [OnPostgres]
    public async Task Values_keep_a_revision_per_key_and_a_present_value_survives_a_create_if_missing(TestStorage storage)
    {
        await using var backend = await TestBackend.StartAsync(storage);
        var store = backend.Store;
        var a = await NewGamer(store);
        var b = await NewGamer(store);

        // The create writes revision 1, so the plain set that follows returns 2.
        Assert.True(await store.SetValueIfMissingAsync(a, "private", "CloudSave", "\"Empty value\"", None));
        Assert.Equal(2, await store.SetValueAsync(a, "private", "CloudSave", "\"{\\\"level\\\":3}\"", None));
        // A refused create changes neither text nor revision: the next read still gives level 3 at
        // revision 2.
        Assert.False(await store.SetValueIfMissingAsync(a, "private", "CloudSave", "\"Empty value\"", None));
        Assert.Equal(new StoredValue("\"{\\\"level\\\":3}\"", 2), await store.GetValueAsync(a, "private", "CloudSave", None));
        // The same key of another gamer is that gamer's own.
        Assert.Null(await store.GetValueAsync(b, "private", "CloudSave", None));
        // Text that looks like SQL is only ever a value.
        const string hostile = "\"'); DROP TABLE kv_values; --\"";
        // The key carries a quote and a comment mark as well, so both key and value are tried as
        // parameters.
        await store.SetValueAsync(b, "private", "x'; --", hostile, None);
        Assert.Equal(hostile, (await store.GetValueAsync(b, "private", "x'; --", None))!.Json);
        // The first gamer's row is still there at revision 2, so the write above touched neither
        // the table nor another gamer's value.
        Assert.Equal(2, (await store.GetValueAsync(a, "private", "CloudSave", None))!.Revision);
    }

    [Theory]
    [InlineData(TestStorage.Sqlite)]
    [OnPostgres]
    public async Task A_social_identity_belongs_to_one_gamer_and_a_gamer_has_one_per_network(TestStorage storage)
    {
        await using var backend = await TestBackend.StartAsync(storage);
        var store = backend.Store;
        // A template: the calls below copy it with another GamerId or NetworkId to reach each
        // outcome.
        var alice = new NetworkIdentity("facebook", "1001", "", "alice@stub.invalid", "alice");
        var owner = await NewGamer(store, alice);
        var other = await NewGamer(store);

        // An identity that is already owned makes the whole creation return false instead of
        // throwing.
        Assert.False(await store.CreateGamerAsync(new GamerRecord(Secrets.NewId(), "facebook", 1), Secrets.Hash("x"), alice, None));
        // Four cases in turn: the owner links 1001 again, another gamer tries 1001, the owner
        // tries a second facebook id, and the other gamer, who has none yet, takes 1002. Only the
        // last one changes anything.
        Assert.Equal(LinkOutcome.AlreadyLinked, await store.LinkIdentityAsync(alice with { GamerId = owner }, None));
        Assert.Equal(LinkOutcome.TakenByOther, await store.LinkIdentityAsync(alice with { GamerId = other }, None));
        Assert.Equal(LinkOutcome.GamerHasOther, await store.LinkIdentityAsync(alice with { NetworkId = "1002", GamerId = owner }, None));
        Assert.Equal(LinkOutcome.Linked, await store.LinkIdentityAsync(alice with { NetworkId = "1002", GamerId = other }, None));
        // Linking also changes the gamer's own network from anonymous to facebook; the unlinking
        // below must turn it back.
        Assert.Equal("facebook", (await store.FindGamerAsync(other, None))!.Network);

        Assert.True(await store.UnlinkIdentityAsync(other, "facebook", None));
        Assert.Equal("anonymous", (await store.FindGamerAsync(other, None))!.Network);
        Assert.Null(await store.FindIdentityAsync("facebook", "1002", None));
        // The owner's link on the same network survives, so unlinking goes by gamer as well as by
        // network.
        Assert.Equal(owner, (await store.FindIdentityAsync("facebook", "1001", None))!.GamerId);
    }

    [Theory]
    [InlineData(TestStorage.Sqlite)]
    [OnPostgres]
    public async Task Secrets_are_stored_as_salted_hashes_and_each_can_be_revoked(TestStorage storage)
    {
        await using var backend = await TestBackend.StartAsync(storage);
        var store = backend.Store;
        // Created here and not through NewGamer, because the test has to know the plain secret.
        var gamer = Secrets.NewId();
        await store.CreateGamerAsync(new GamerRecord(gamer, "anonymous", 1), Secrets.Hash("first"), null, None);
        await store.AddSecretAsync(gamer, Secrets.Hash("second"), None);

        var stored = await store.FindSecretsAsync(gamer, None);
        Assert.DoesNotContain(stored, s => s.Hash.Contains("first") || s.Salt.Contains("first"));
        // Match returns the stored entry that fits the plain text, or null. It is case-sensitive,
        // and its result is what RemoveSecretAsync needs to revoke that one secret.
        Assert.NotNull(Secrets.Match(stored, "first"));
        Assert.Null(Secrets.Match(stored, "First"));
        Assert.True(await store.RemoveSecretAsync(gamer, Secrets.Match(stored, "first")!, None));
        var left = await store.FindSecretsAsync(gamer, None);
        Assert.Null(Secrets.Match(left, "first"));
        // Revoking one secret leaves the gamer's others working.
        Assert.NotNull(Secrets.Match(left, "second"));
    }

    [Theory]
    [InlineData(TestStorage.Sqlite)]
    [OnPostgres]
    public async Task Stub_tokens_expire_and_friends_list_in_pages(TestStorage storage)
    {
        await using var backend = await TestBackend.StartAsync(storage);
        var store = backend.Store;
        var alice = new StubIdentity("1", "alice", "alice@stub.invalid");
        Assert.True(await store.CreateStubIdentityAsync(alice, "hash-1", None));
        // A new id is not enough when the name and mail are already in use; the credential read
        // next still holds the first id and hash-1.
        Assert.False(await store.CreateStubIdentityAsync(alice with { Id = "2" }, "hash-2", None));
        Assert.Equal(new StubCredential(alice, "hash-1"), await store.FindStubCredentialAsync("alice", None));
        // Expiry is in Unix milliseconds and the lookup is told the current time, so the test
        // needs no waiting. The old token ended 1 ms ago; the live one has 60,000 ms left and is
        // gone when asked for at 60,001.
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        await store.AddStubTokenAsync("old", alice.Id, now - 1, None);
        await store.AddStubTokenAsync("live", alice.Id, now + 60_000, None);
        Assert.Equal(alice, await store.FindStubIdentityByTokenAsync("live", now, None));
        Assert.Null(await store.FindStubIdentityByTokenAsync("old", now, None));
        Assert.Null(await store.FindStubIdentityByTokenAsync("live", now + 60_001, None));

        for (var i = 0; i < 3; i++)
        {
            var friend = new StubIdentity("f" + i, "friend" + i, "");
            await store.CreateStubIdentityAsync(friend, "hash", None);
            await store.AddStubFriendshipAsync(alice.Id, friend.Id, None);
        }
        // The numbers are offset and page size: 0 and 2 give the first two of three friends, 2 and
        // 2 the one that remains.
        Assert.Equal(["friend0", "friend1"], (await store.ListStubFriendsAsync(alice.Id, 0, 2, None)).Select(f => f.Name));
        Assert.Equal(["friend2"], (await store.ListStubFriendsAsync(alice.Id, 2, 2, None)).Select(f => f.Name));
        // The friendship was added once, from alice's side, yet the friend lists her too: it holds
        // in both directions.
        Assert.Equal(["alice"], (await store.ListStubFriendsAsync("f1", 0, 10, None)).Select(f => f.Name));
    }
}
