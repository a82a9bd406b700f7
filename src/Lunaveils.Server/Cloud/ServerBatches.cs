using System.Text.Json.Nodes;

namespace Lunaveils.Server.Cloud;

/// <summary>What a server batch runs with: the caller's gamer and the call's parameters.</summary>
public sealed record BatchContext(IBackendStore Store, string GamerId, string Domain, JsonObject Parameters, BackendOptions Options);

/// <summary>The server scripts a logged-in gamer may run, by name.</summary>
public sealed class ServerBatches
{
    public const string CreateCloudSaveKey = "CreateCloudSaveKey";

    private readonly Dictionary<string, Func<BatchContext, CancellationToken, Task<JsonNode?>>> _batches = new(StringComparer.Ordinal)
    {
        [CreateCloudSaveKey] = RunCreateCloudSaveKey,
        [MigrationBatch.Name] = MigrationBatch.RunAsync,
    };

    /// <param name="clock">The server's clock, which the daily batches go by.</param>
    /// <param name="development">Also the developer menu's daily batches (see <see cref="BackendOptions.ServesDevelopmentBatches"/>).</param>
    public ServerBatches(TimeProvider? clock = null, bool development = false)
    {
        var daily = new DailyBatches(clock ?? TimeProvider.System);
        daily.AddTo(_batches);
        if (development) daily.AddDevelopmentTo(_batches);
    }

    public bool Has(string name) => _batches.ContainsKey(name);

    /// <exception cref="RequestRefusedException">No such batch, or its parameters are not what it takes.</exception>
    public Task<JsonNode?> RunAsync(string name, BatchContext context, CancellationToken ct)
        => _batches.TryGetValue(name, out var batch)
            ? batch(context, ct)
            : throw new RequestRefusedException(StatusCodes.Status404NotFound, "UnknownBatch");

    /// <summary>
    /// Puts the placeholder of the cloud save under its key for a new gamer. A key that already holds a value
    /// keeps it, so running the batch again never wipes a save.
    /// </summary>
    private static async Task<JsonNode?> RunCreateCloudSaveKey(BatchContext context, CancellationToken ct)
    {
        var key = HttpJson.RequiredText(context.Parameters, "CloudSaveKey", BackendProtocol.MaxKeyLength);
        if (!BackendProtocol.IsValidName(key)) throw new RequestRefusedException(StatusCodes.Status400BadRequest, "Invalid_CloudSaveKey");
        var value = HttpJson.RequiredText(context.Parameters, "CloudSaveValue", context.Options.MaxValueBytes);
        var json = JsonValue.Create(value).ToJsonString(HttpJson.TextOptions);
        var created = await context.Store.SetValueIfMissingAsync(context.GamerId, context.Domain, key, json, ct).ConfigureAwait(false);
        return new JsonObject { ["created"] = created };
    }
}
