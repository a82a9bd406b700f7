using System.Text.Json.Nodes;

namespace Lunaveils.Server.Cloud;

/// <summary>
/// "MigrateUserData": moves the progress of the account a player used before into the account the player is
/// logged in to now. Gamer ids are public (friends and support mails show them), so a source is accepted only
/// when this server has seen the caller's device hold that account's secret: a social-network log-in that
/// carried the credentials of the account it replaced records the old account as a source of the new one.
/// Progress is moved at most once per source, and never over a save the caller already has.
/// </summary>
internal static class MigrationBatch
{
    public const string Name = "MigrateUserData";
    public const string SourceParameter = "sourceUserId";
    public const string SourceNotOwned = "SourceNotOwned";

    /// <summary>The key the progress is kept under, and the placeholder text of a new account.</summary>
    public const string CloudSaveKey = "CloudSave";
    public const string PlaceholderText = "Empty value";

    // The server's own records live in a domain that the key-value calls never reach.
    private const string ServerDomain = "server";
    private const string SourcePrefix = "migration-source.";
    private const string DonePrefix = "migration-done.";

    /// <summary>Records that the device logged in to <paramref name="gamerId"/> held the account <paramref name="previousGamerId"/>.</summary>
    public static async Task RecordSourceAsync(IBackendStore store, string gamerId, string previousGamerId, long now, CancellationToken ct)
    {
        if (gamerId == previousGamerId) return;
        await store.SetValueAsync(gamerId, ServerDomain, SourcePrefix + previousGamerId, new JsonObject { ["recordedAt"] = now }.ToJsonString(), ct)
            .ConfigureAwait(false);
    }

    /// <summary>
    /// Answers {"migrated": bool}: true when the source's save was copied. The caller's own id, a source already
    /// migrated and a source without a save answer false; a source the caller never held is refused.
    /// </summary>
    public static async Task<JsonNode?> RunAsync(BatchContext context, CancellationToken ct)
    {
        var source = HttpJson.RequiredText(context.Parameters, SourceParameter, BackendProtocol.MaxIdLength);
        if (!BackendProtocol.IsValidName(source)) throw new RequestRefusedException(StatusCodes.Status400BadRequest, "Invalid_" + SourceParameter);
        if (source == context.GamerId) return Answer(false);
        var store = context.Store;
        if (await store.GetValueAsync(context.GamerId, ServerDomain, SourcePrefix + source, ct).ConfigureAwait(false) is null)
            throw new RequestRefusedException(StatusCodes.Status403Forbidden, SourceNotOwned);
        if (await store.GetValueAsync(context.GamerId, ServerDomain, DonePrefix + source, ct).ConfigureAwait(false) is not null) return Answer(false);

        var moved = false;
        var save = await store.GetValueAsync(source, BackendProtocol.PrivateDomain, CloudSaveKey, ct).ConfigureAwait(false);
        if (save is not null && !IsPlaceholder(save.Json))
        {
            var target = await store.GetValueAsync(context.GamerId, BackendProtocol.PrivateDomain, CloudSaveKey, ct).ConfigureAwait(false);
            // Only a save that is still missing or the placeholder is filled; a write of the player meanwhile wins.
            if (target is null) moved = await store.SetValueIfMissingAsync(context.GamerId, BackendProtocol.PrivateDomain, CloudSaveKey, save.Json, ct).ConfigureAwait(false);
            else if (IsPlaceholder(target.Json))
                moved = await store.ReplaceValueAtRevisionAsync(context.GamerId, BackendProtocol.PrivateDomain, CloudSaveKey, target.Revision, save.Json, ct)
                    .ConfigureAwait(false);
        }
        await store.SetValueIfMissingAsync(context.GamerId, ServerDomain, DonePrefix + source,
            new JsonObject { ["moved"] = moved }.ToJsonString(), ct).ConfigureAwait(false);
        return Answer(moved);
    }

    private static JsonObject Answer(bool migrated) => new() { ["migrated"] = migrated };

    private static bool IsPlaceholder(string json) => json == JsonValue.Create(PlaceholderText).ToJsonString();
}
