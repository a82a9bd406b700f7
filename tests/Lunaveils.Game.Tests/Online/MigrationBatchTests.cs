/*
 * Runs the MigrateUserData batch against a real test back-end and reads the stored saves back, so
 * both the answer and its effect are checked. Accounts come from BackendCaller as pairs of id and
 * secret, and saves are planted straight into the back-end's store under the "private" domain and
 * "CloudSave" key. A network log-in that passes a device's id and secret is what makes that device
 * a permitted source for the account. Migrate then sends the batch as the account, and the answers
 * fall into three kinds: moved, nothing moved, or refused with SourceNotOwned.
 */
using System.Net;
using Newtonsoft.Json;

namespace Orvani.Lunaveils.Tests.Online;

/// <summary>The server's "MigrateUserData": only from an account the caller's device held, once, and never over a save.</summary>
public sealed class MigrationBatchTests
{
    private const string Placeholder = "\"Empty value\"";

    /// <summary>
    /// Serialised twice because the stored value is a JSON string that itself holds JSON: Save(7)
    /// first gives {"level":7}, then "{\"level\":7}" with its outer quotes. The placeholder is a
    /// quoted JSON string too, so saves and placeholder compare as raw text.
    /// </summary>
    private static string Save(int level) => JsonConvert.SerializeObject(JsonConvert.SerializeObject(new { level }));

    private static async Task<(HttpStatusCode Status, string? Answer)> Migrate(BackendCaller call, (string Id, string Secret) caller, string source)
    {
        var (status, reply) = await call.Send(HttpMethod.Post, "v1/gamer/batch/private/MigrateUserData",
            JsonConvert.SerializeObject(new { sourceUserId = source }), caller.Id, caller.Secret);
        // A success gives the result as compact JSON, so it can be compared with a literal such as
        // {"migrated":true}; any other status gives the reply's message, or null when there was no
        // reply body.
        return (status, status == HttpStatusCode.OK ? reply!["result"]!.ToString(Formatting.None) : reply?.Value<string>("message"));
    }

    [Theory]
    [InlineData(TestStorage.Sqlite)]
    [OnPostgres]
    public async Task A_source_the_device_held_is_migrated_once_into_an_empty_save_and_any_other_source_is_refused(TestStorage storage)
    {
        await using var backend = await TestBackend.StartAsync(storage);
        using var call = new BackendCaller(backend.Address);
        var store = backend.Store;
        var device = await call.Anonymous();
        await store.SetValueAsync(device.Id, "private", "CloudSave", Save(7), CancellationToken.None);
        var stranger = await call.Anonymous();
        await store.SetValueAsync(stranger.Id, "private", "CloudSave", Save(40), CancellationToken.None);

        // A new identity's account starts with the placeholder; the device's old account is its source.
        var linked = await call.NetworkLogin("carol", device);
        Assert.Equal(Placeholder, (await store.GetValueAsync(linked.Id, "private", "CloudSave", CancellationToken.None))!.Json);
        // Asked while the account still holds the placeholder, so only the ownership of the source
        // can be the ground for the refusal.
        Assert.Equal((HttpStatusCode.Forbidden, "SourceNotOwned"), await Migrate(call, linked, stranger.Id));
        Assert.Equal((HttpStatusCode.OK, """{"migrated":true}"""), await Migrate(call, linked, device.Id));
        Assert.Equal(Save(7), (await store.GetValueAsync(linked.Id, "private", "CloudSave", CancellationToken.None))!.Json);

        // Once only: the account's own later progress is not taken back to the old save.
        await store.SetValueAsync(device.Id, "private", "CloudSave", Save(9), CancellationToken.None);
        // The device's save is now level 9 while the account holds the migrated level 7, so a
        // second copy would show. The repeat is answered with OK and false, not with an error.
        Assert.Equal((HttpStatusCode.OK, """{"migrated":false}"""), await Migrate(call, linked, device.Id));
        Assert.Equal(Save(7), (await store.GetValueAsync(linked.Id, "private", "CloudSave", CancellationToken.None))!.Json);
        // Naming the account itself as the source passes the ownership check and moves nothing.
        Assert.Equal((HttpStatusCode.OK, """{"migrated":false}"""), await Migrate(call, linked, linked.Id));
        // The stranger's save was never touched, nor could the stranger migrate from the new account.
        Assert.Equal(Save(40), (await store.GetValueAsync(stranger.Id, "private", "CloudSave", CancellationToken.None))!.Json);
        // Holding works in one direction: the stranger's credentials are valid, but no log-in ever
        // tied the new account to it.
        Assert.Equal((HttpStatusCode.Forbidden, "SourceNotOwned"), await Migrate(call, stranger, linked.Id));
    }

    [Theory]
    [InlineData("a save of its own", false)]
    [InlineData("wrong credentials at log-in", true)]
    public async Task Nothing_moves_into_an_account_with_a_save_or_from_an_account_the_log_in_could_not_prove(string name, bool wrongSecret)
    {
        await using var backend = await TestBackend.StartAsync(TestStorage.Sqlite);
        using var call = new BackendCaller(backend.Address);
        var store = backend.Store;
        var owner = await call.NetworkLogin("dave", null);
        await store.SetValueAsync(owner.Id, "private", "CloudSave", Save(30), CancellationToken.None);
        var device = await call.Anonymous();
        await store.SetValueAsync(device.Id, "private", "CloudSave", Save(2), CancellationToken.None);

        // The log-in succeeds in both rows and returns dave's existing account; a wrong device
        // secret costs only the claim on the device's save.
        var again = await call.NetworkLogin("dave", wrongSecret ? (device.Id, "not-the-secret") : device);
        Assert.Equal(owner.Id, again.Id);
        // With the right secret the source is accepted, but the account's level 30 save blocks the
        // move, hence false. With the wrong one the request is refused before the save matters.
        var expected = wrongSecret ? (HttpStatusCode.Forbidden, "SourceNotOwned") : (HttpStatusCode.OK, """{"migrated":false}""");
        // The tuples are compared with == inside Assert.True so that a failure prints the row's
        // name.
        Assert.True(expected == await Migrate(call, again, device.Id), name);
        Assert.Equal(Save(30), (await store.GetValueAsync(owner.Id, "private", "CloudSave", CancellationToken.None))!.Json);
    }
}
