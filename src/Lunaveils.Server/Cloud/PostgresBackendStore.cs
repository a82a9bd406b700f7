using System.Data.Common;
using Npgsql;

namespace Lunaveils.Server.Cloud;

/// <summary>The store in a PostgreSQL database, shared by any number of server processes.</summary>
public sealed class PostgresBackendStore : SqlBackendStore
{
    // Any fixed number: every process of this back-end takes the same lock while it migrates.
    private const long MigrationLockKey = 0x4C554E41_56454C53;

    private readonly NpgsqlDataSource _source;

    public PostgresBackendStore(string connectionString)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(connectionString);
        _source = NpgsqlDataSource.Create(connectionString);
    }

    protected override string? MigrationLockSql => "SELECT pg_advisory_xact_lock(" + MigrationLockKey.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")";

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct) => await _source.OpenConnectionAsync(ct).ConfigureAwait(false);

    protected override DbTransaction BeginWrite(DbConnection connection) => ((NpgsqlConnection)connection).BeginTransaction();

    public override ValueTask DisposeAsync() => _source.DisposeAsync();
}
