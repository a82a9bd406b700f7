using System.Globalization;
using System.Net;

namespace Lunaveils.Server.Cloud;

public enum BackendStorage
{
    Sqlite,
    Postgres,
}

/// <summary>
/// The back-end's settings. The defaults are safe for one player on one machine: loopback only, one SQLite file.
/// Each has an environment variable of the same meaning (see <see cref="FromEnvironment"/>).
/// </summary>
public sealed record BackendOptions
{
    public const string Prefix = "LUNAVEILS_BACKEND_";

    /// <summary>The address to listen on; only loopback unless set otherwise.</summary>
    public IPAddress BindAddress { get; init; } = IPAddress.Loopback;

    /// <summary>0 takes a free port.</summary>
    public int Port { get; init; }

    public BackendStorage Storage { get; init; } = BackendStorage.Sqlite;

    /// <summary>The SQLite file, made when missing.</summary>
    public string SqlitePath { get; init; } = "lunaveils-backend.db";

    /// <summary>An Npgsql connection string; it may hold a password, so it is never logged.</summary>
    public string? PostgresConnection { get; init; }

    /// <summary>Bodies larger than this are refused with 413.</summary>
    public long MaxRequestBytes { get; init; } = 1024 * 1024;

    /// <summary>The largest JSON value one key can hold.</summary>
    public int MaxValueBytes { get; init; } = 512 * 1024;

    /// <summary>
    /// Calls per minute and address that no verified gamer makes for itself: log-ins that can make an account, the
    /// identity provider, and calls without credentials or with wrong ones.
    /// </summary>
    public int PublicRequestsPerMinute { get; init; } = 120;

    /// <summary>Calls per minute and gamer, counted once the gamer's secret is verified.</summary>
    public int GamerRequestsPerMinute { get; init; } = 600;

    /// <summary>The most budgets the limits keep of each kind (addresses, gamers); the least recently used make room.</summary>
    public int MaxRateBuckets { get; init; } = 50_000;

    /// <summary>
    /// The stand-in social network: identities with a name and a password, and their friends. A token is only ever
    /// given for the right password, so it is safe on any address.
    /// </summary>
    public bool StubIdentityProvider { get; init; } = true;

    /// <summary>How long a signed-in session of the identity provider lives unused; a session in use is renewed.</summary>
    public TimeSpan StubTokenLifetime { get; init; } = TimeSpan.FromDays(60);

    /// <summary>
    /// The defaults, replaced by LUNAVEILS_BACKEND_BIND, _PORT, _STORAGE ("sqlite" or "postgres"), _SQLITE (file),
    /// _POSTGRES (connection string), _STUB_IDP ("true" or "false"), _PUBLIC_RATE and _GAMER_RATE (per minute).
    /// </summary>
    /// <exception cref="ArgumentException">A variable holds a value of the wrong form.</exception>
    public static BackendOptions FromEnvironment(Func<string, string?> variable, BackendOptions? defaults = null)
    {
        var o = defaults ?? new BackendOptions();
        string? Get(string name) => variable(Prefix + name) is { Length: > 0 } v ? v.Trim() : null;
        if (Get("BIND") is { } bind)
            o = o with { BindAddress = IPAddress.TryParse(bind, out var ip) ? ip : throw new ArgumentException($"{Prefix}BIND is not an IP address.") };
        if (Get("PORT") is { } port) o = o with { Port = ParsePort(port, Prefix + "PORT") };
        if (Get("STORAGE") is { } storage)
            o = o with
            {
                Storage = storage.ToLowerInvariant() switch
                {
                    "sqlite" => BackendStorage.Sqlite,
                    "postgres" or "postgresql" => BackendStorage.Postgres,
                    _ => throw new ArgumentException($"{Prefix}STORAGE must be sqlite or postgres."),
                },
            };
        if (Get("SQLITE") is { } file) o = o with { SqlitePath = file };
        if (Get("POSTGRES") is { } connection) o = o with { PostgresConnection = connection };
        if (Get("STUB_IDP") is { } stub)
            o = o with { StubIdentityProvider = bool.TryParse(stub, out var on) ? on : throw new ArgumentException($"{Prefix}STUB_IDP must be true or false.") };
        if (Get("PUBLIC_RATE") is { } publicRate) o = o with { PublicRequestsPerMinute = ParsePositive(publicRate, Prefix + "PUBLIC_RATE") };
        if (Get("GAMER_RATE") is { } gamerRate) o = o with { GamerRequestsPerMinute = ParsePositive(gamerRate, Prefix + "GAMER_RATE") };
        return o;
    }

    public static int ParsePort(string text, string name)
        => int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p <= IPEndPoint.MaxPort
            ? p
            : throw new ArgumentException($"{name} must be a port number from 0 to {IPEndPoint.MaxPort}.");

    private static int ParsePositive(string text, string name)
        => int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new ArgumentException($"{name} must be a positive whole number.");

    /// <summary>The store these settings name.</summary>
    public IBackendStore CreateStore() => Storage switch
    {
        BackendStorage.Postgres => new PostgresBackendStore(PostgresConnection
            ?? throw new ArgumentException($"PostgreSQL storage needs a connection string ({Prefix}POSTGRES).")),
        _ => new SqliteBackendStore(SqlitePath),
    };
}
