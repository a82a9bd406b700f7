/*
 * Keeps the back-end's state in SQL tables: gamers with their secrets and linked identities,
 * key-value saves, analytics events, daily claims, scores, friend events and the stub identity
 * provider. The public data methods hand a delegate to ReadAsync, which gives it a bare
 * connection, or to WriteAsync, which gives it a connection and a transaction and commits when the
 * delegate returns. A delegate that must answer normally yet store nothing calls Rollback, which
 * marks the transaction so that WriteAsync skips the commit. SQL runs through Execute, Scalar and
 * Query, which share Command for binding parameters. A subclass supplies the connection, the
 * transaction and the locks. MigrateAsync has to finish before the data methods are used, because
 * it creates their tables.
 */
using System.Data;
using System.Data.Common;

namespace Lunaveils.Server.Cloud;

/// <summary>
/// The store over any ADO.NET database that speaks the common SQL both SQLite and PostgreSQL accept
/// (INSERT ... ON CONFLICT, BIGINT, TEXT). Every statement takes its values as parameters.
/// </summary>
public abstract class SqlBackendStore : IBackendStore
{
    /// <summary>The schema, one step per version; a step runs once, in one transaction with its version mark.</summary>
    public static readonly IReadOnlyList<string[]> Migrations =
    [
        // 1: accounts, credentials, identities, the key-value store and the stub identity provider.
        [
            "CREATE TABLE gamers (id TEXT NOT NULL PRIMARY KEY, network TEXT NOT NULL, created_at BIGINT NOT NULL)",
            "CREATE TABLE gamer_secrets (gamer_id TEXT NOT NULL REFERENCES gamers (id), salt TEXT NOT NULL, hash TEXT NOT NULL, created_at BIGINT NOT NULL, PRIMARY KEY (gamer_id, hash))",
            "CREATE TABLE network_identities (network TEXT NOT NULL, network_id TEXT NOT NULL, gamer_id TEXT NOT NULL REFERENCES gamers (id), email TEXT NOT NULL, display_name TEXT NOT NULL, PRIMARY KEY (network, network_id), UNIQUE (gamer_id, network))",
            "CREATE TABLE kv_values (gamer_id TEXT NOT NULL REFERENCES gamers (id), kv_domain TEXT NOT NULL, kv_key TEXT NOT NULL, kv_value TEXT NOT NULL, revision BIGINT NOT NULL, updated_at BIGINT NOT NULL, PRIMARY KEY (gamer_id, kv_domain, kv_key))",
            "CREATE TABLE stub_identities (id TEXT NOT NULL PRIMARY KEY, name TEXT NOT NULL UNIQUE, email TEXT NOT NULL)",
            "CREATE TABLE stub_tokens (token_hash TEXT NOT NULL PRIMARY KEY, identity_id TEXT NOT NULL REFERENCES stub_identities (id), expires_at BIGINT NOT NULL)",
            "CREATE TABLE stub_friendships (identity_id TEXT NOT NULL REFERENCES stub_identities (id), friend_id TEXT NOT NULL REFERENCES stub_identities (id), PRIMARY KEY (identity_id, friend_id))",
        ],
        // 2: the players' analytics events, each under the gamer who sent it.
        [
            "CREATE TABLE player_events (id TEXT NOT NULL PRIMARY KEY, gamer_id TEXT NOT NULL REFERENCES gamers (id), event_name TEXT NOT NULL, body TEXT NOT NULL, created_at BIGINT NOT NULL)",
        ],
        // 3: the daily reward's claims (one per gamer and server day) and the bought daily deals.
        [
            "CREATE TABLE daily_reward_claims (gamer_id TEXT NOT NULL REFERENCES gamers (id), claim_day TEXT NOT NULL, calendar_day BIGINT NOT NULL, claimed_at BIGINT NOT NULL, PRIMARY KEY (gamer_id, claim_day))",
            "CREATE TABLE daily_deal_purchases (gamer_id TEXT NOT NULL REFERENCES gamers (id), deal_day TEXT NOT NULL, deal_id TEXT NOT NULL, purchased_at BIGINT NOT NULL, PRIMARY KEY (gamer_id, deal_id))",
        ],
        // 4: score boards, and friend events with their per-recipient numbering and the once-a-day marks.
        [
            "CREATE TABLE board_scores (gamer_id TEXT NOT NULL REFERENCES gamers (id), board TEXT NOT NULL, score BIGINT NOT NULL, updated_at BIGINT NOT NULL, PRIMARY KEY (gamer_id, board))",
            "CREATE TABLE friend_event_counters (recipient_id TEXT NOT NULL PRIMARY KEY REFERENCES gamers (id), last_id BIGINT NOT NULL)",
            "CREATE TABLE friend_events (recipient_id TEXT NOT NULL REFERENCES gamers (id), event_id BIGINT NOT NULL, sender_id TEXT NOT NULL REFERENCES gamers (id), message TEXT NOT NULL, created_at BIGINT NOT NULL, PRIMARY KEY (recipient_id, event_id))",
            "CREATE TABLE friend_event_days (sender_id TEXT NOT NULL REFERENCES gamers (id), recipient_id TEXT NOT NULL REFERENCES gamers (id), event_type TEXT NOT NULL, event_day TEXT NOT NULL, PRIMARY KEY (sender_id, recipient_id, event_type, event_day))",
        ],
        // 5: identities signed in to with a password (identities made before have none and cannot sign in), the
        // sign-in attempts per scope, and friend requests that wait for the other side.
        [
            "ALTER TABLE stub_identities ADD COLUMN password_hash TEXT",
            "CREATE TABLE sign_in_attempts (scope TEXT NOT NULL PRIMARY KEY, attempts BIGINT NOT NULL, last_attempt_at BIGINT NOT NULL, blocked_until BIGINT NOT NULL)",
            "CREATE TABLE stub_friend_requests (from_id TEXT NOT NULL REFERENCES stub_identities (id), to_id TEXT NOT NULL REFERENCES stub_identities (id), status TEXT NOT NULL, created_at BIGINT NOT NULL, PRIMARY KEY (from_id, to_id))",
        ],
    ];

    /// <summary>
    /// Kept out of Migrations because the version has to be readable before a step can be chosen;
    /// IF NOT EXISTS lets it run on every start.
    /// </summary>
    private const string VersionTable = "CREATE TABLE IF NOT EXISTS schema_migrations (version BIGINT NOT NULL PRIMARY KEY, applied_at BIGINT NOT NULL)";

    /// <summary>
    /// The caller owns the connection and disposes it after one piece of work, so an implementation
    /// must not hand out one that it goes on using itself.
    /// </summary>
    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>Serialises writers where the database itself would make them wait and retry (one SQLite file).</summary>
    protected virtual ValueTask<IDisposable?> EnterWriteAsync(CancellationToken ct) => ValueTask.FromResult<IDisposable?>(null);

    /// <summary>A statement that holds off other processes' migrations until the transaction ends; none when the transaction does.</summary>
    protected abstract string? MigrationLockSql { get; }

    /// <summary>
    /// Called with the write gate already held and the connection open. The transaction is
    /// committed by WriteAsync or MigrateAsync; one disposed without a commit is rolled back.
    /// </summary>
    protected abstract DbTransaction BeginWrite(DbConnection connection);

    /// <summary>
    /// Brings the schema up to Migrations.Count. The pending steps share a single transaction, so
    /// if step 5 fails, a step 4 applied in the same run is undone with it and the next start
    /// begins again from the old version.
    /// </summary>
    public async Task MigrateAsync(CancellationToken ct)
    {
        using var gate = await EnterWriteAsync(ct).ConfigureAwait(false);
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        await using var transaction = BeginWrite(connection);
        // The lock has to come before the version is read. A second process waits here until the
        // first has committed, then reads the new version and finds nothing left to do; reading
        // first would let both run the same CREATE TABLE.
        if (MigrationLockSql is { } lockSql) await Execute(connection, transaction, lockSql, ct).ConfigureAwait(false);
        await Execute(connection, transaction, VersionTable, ct).ConfigureAwait(false);
        var current = await CurrentVersion(connection, transaction, ct).ConfigureAwait(false);
        // Versions count from 1 and the list from 0: at version 3 with five steps, this runs
        // Migrations[3] and Migrations[4] and records 4 and 5. A database that is level with the
        // list, or ahead of it, is left alone. Steps are found by position, so new ones belong at
        // the end.
        for (var version = current + 1; version <= Migrations.Count; version++)
        {
            foreach (var statement in Migrations[version - 1]) await Execute(connection, transaction, statement, ct).ConfigureAwait(false);
            // The cast matters: Command binds anything that is not a long as text.
            await Execute(connection, transaction, "INSERT INTO schema_migrations (version, applied_at) VALUES (@v, @t)", ct,
                ("v", (long)version), ("t", Now())).ConfigureAwait(false);
        }
        await transaction.CommitAsync(ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Also answers for a database that was never migrated, with 0, because it reads outside a
    /// transaction (see CurrentVersion).
    /// </summary>
    public async Task<int> SchemaVersionAsync(CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        return await CurrentVersion(connection, null, ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Used in two ways: MigrateAsync passes its transaction, having just made sure the table
    /// exists, while SchemaVersionAsync passes null and may meet a database without the table.
    /// </summary>
    private static async Task<int> CurrentVersion(DbConnection connection, DbTransaction? transaction, CancellationToken ct)
    {
        try
        {
            var value = await Scalar(connection, transaction, "SELECT MAX(version) FROM schema_migrations", ct).ConfigureAwait(false);
            // MAX over an empty table yields one row holding NULL, which arrives as DBNull and
            // means that no step has run.
            return value is null or DBNull ? 0 : Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (DbException) when (transaction is null)
        {
            // Without a transaction a database error counts as version 0, which covers a missing
            // schema_migrations table. Inside MigrateAsync the error must surface instead:
            // PostgreSQL refuses further statements in a transaction once one has failed.
            return 0;
        }
    }

    /// <summary>
    /// Stores the gamer, its first secret and, if given, its identity together or not at all. False
    /// means that the identity already belongs to a gamer. The identity row is stored under
    /// gamer.Id; identity.GamerId is not read here.
    /// </summary>
    public Task<bool> CreateGamerAsync(GamerRecord gamer, SecretHash secret, NetworkIdentity? identity, CancellationToken ct)
        => WriteAsync(async (c, t) =>
        {
            // This is only a look-up that settles the usual case early. The identity row itself is
            // inserted last, because its gamer_id refers to the gamers row.
            if (identity is not null)
            {
                // The identity goes in first so that a lost race stores nothing.
                var taken = await Scalar(c, t, "SELECT gamer_id FROM network_identities WHERE network = @n AND network_id = @i", ct,
                    ("n", identity.Network), ("i", identity.NetworkId)).ConfigureAwait(false);
                // Nothing has been written yet, so a plain return is enough and WriteAsync commits
                // an empty transaction.
                if (taken is string) return false;
            }
            // The gamers row goes before the secret and the identity, which both reference it.
            await Execute(c, t, "INSERT INTO gamers (id, network, created_at) VALUES (@id, @n, @t)", ct,
                ("id", gamer.Id), ("n", gamer.Network), ("t", gamer.CreatedAt)).ConfigureAwait(false);
            await InsertSecret(c, t, gamer.Id, secret, ct).ConfigureAwait(false);
            if (identity is not null)
            {
                // Another transaction may have taken the identity since the look-up. ON CONFLICT
                // turns that into a count of 0 instead of an exception.
                var rows = await Execute(c, t,
                    "INSERT INTO network_identities (network, network_id, gamer_id, email, display_name) VALUES (@n, @i, @g, @e, @d) ON CONFLICT DO NOTHING", ct,
                    ("n", identity.Network), ("i", identity.NetworkId), ("g", gamer.Id), ("e", identity.Email), ("d", identity.DisplayName)).ConfigureAwait(false);
                if (rows == 0)
                {
                    // The gamer and its secret are already in the transaction, and returning false
                    // alone would commit them as an account nobody can reach through the identity.
                    await Rollback(t, ct).ConfigureAwait(false);
                    return false;
                }
            }
            return true;
        }, ct);

    /// <summary>
    /// The id is the primary key, so the list holds one row or none, and none becomes null.
    /// </summary>
    public Task<GamerRecord?> FindGamerAsync(string gamerId, CancellationToken ct)
        => ReadAsync(async c => (await Query(c, null, "SELECT id, network, created_at FROM gamers WHERE id = @id", ct,
            r => new GamerRecord(r.GetString(0), r.GetString(1), r.GetInt64(2)), ("id", gamerId)).ConfigureAwait(false)).FirstOrDefault(), ct);

    /// <summary>Every table that holds a gamer's rows, children before the gamers table itself.</summary>
    private static readonly string[] GamerRows =
    [
        "DELETE FROM friend_events WHERE recipient_id = @g OR sender_id = @g",
        "DELETE FROM friend_event_days WHERE recipient_id = @g OR sender_id = @g",
        "DELETE FROM friend_event_counters WHERE recipient_id = @g",
        "DELETE FROM board_scores WHERE gamer_id = @g",
        "DELETE FROM daily_deal_purchases WHERE gamer_id = @g",
        "DELETE FROM daily_reward_claims WHERE gamer_id = @g",
        "DELETE FROM player_events WHERE gamer_id = @g",
        "DELETE FROM kv_values WHERE gamer_id = @g",
        "DELETE FROM network_identities WHERE gamer_id = @g",
        "DELETE FROM gamer_secrets WHERE gamer_id = @g",
        "DELETE FROM gamers WHERE id = @g",
    ];

    /// <summary>
    /// Runs the GamerRows deletes in their order, so rows that reference the gamer go before the
    /// gamer. A migration that adds a table referencing gamers needs a line there too, or the last
    /// delete breaks the foreign key. One transaction covers them, so a failure leaves the whole
    /// gamer in place; an unknown id deletes nothing and still succeeds.
    /// </summary>
    public Task DeleteGamerAsync(string gamerId, CancellationToken ct)
        => WriteAsync(async (c, t) =>
        {
            foreach (var statement in GamerRows) await Execute(c, t, statement, ct, ("g", gamerId)).ConfigureAwait(false);
            // The value is dropped by the Task return type; WriteAsync just needs some result.
            return true;
        }, ct);

    /// <summary>
    /// A gamer can hold several secrets, since the key is gamer and hash together. They come in no
    /// set order, and an unknown gamer gives an empty list, just like one without secrets.
    /// </summary>
    public Task<IReadOnlyList<SecretHash>> FindSecretsAsync(string gamerId, CancellationToken ct)
        => ReadAsync<IReadOnlyList<SecretHash>>(async c => await Query(c, null, "SELECT salt, hash FROM gamer_secrets WHERE gamer_id = @g", ct,
            r => new SecretHash(r.GetString(0), r.GetString(1)), ("g", gamerId)).ConfigureAwait(false), ct);

    /// <summary>
    /// Adds to the gamer's secrets without replacing any. There is no ON CONFLICT here, so storing
    /// the same hash twice for one gamer throws.
    /// </summary>
    public Task AddSecretAsync(string gamerId, SecretHash secret, CancellationToken ct)
        => WriteAsync(async (c, t) => await InsertSecret(c, t, gamerId, secret, ct).ConfigureAwait(false), ct);

    /// <summary>
    /// Takes the caller's transaction so that CreateGamerAsync can store the first secret together
    /// with its gamer.
    /// </summary>
    private static Task<int> InsertSecret(DbConnection c, DbTransaction t, string gamerId, SecretHash secret, CancellationToken ct)
        => Execute(c, t, "INSERT INTO gamer_secrets (gamer_id, salt, hash, created_at) VALUES (@g, @s, @h, @t)", ct,
            ("g", gamerId), ("s", secret.Salt), ("h", secret.Hash), ("t", Now()));

    /// <summary>
    /// Gamer and hash form the primary key, so the salt is not needed to find the row and at most
    /// one goes. False means that it was not there.
    /// </summary>
    public Task<bool> RemoveSecretAsync(string gamerId, SecretHash secret, CancellationToken ct)
        => WriteAsync(async (c, t) => await Execute(c, t, "DELETE FROM gamer_secrets WHERE gamer_id = @g AND hash = @h", ct,
            ("g", gamerId), ("h", secret.Hash)).ConfigureAwait(false) > 0, ct);

    /// <summary>
    /// Network and network id are the table's primary key, so at most one identity matches.
    /// </summary>
    public Task<NetworkIdentity?> FindIdentityAsync(string network, string networkId, CancellationToken ct)
        => FindIdentity("network = @n AND network_id = @i", ct, ("n", network), ("i", networkId));

    /// <summary>
    /// UNIQUE (gamer_id, network) allows a gamer one identity per network, so here too at most one
    /// row matches.
    /// </summary>
    public Task<NetworkIdentity?> FindIdentityOfGamerAsync(string gamerId, string network, CancellationToken ct)
        => FindIdentity("gamer_id = @g AND network = @n", ct, ("g", gamerId), ("n", network));

    /// <summary>
    /// The condition is joined into the SQL as it stands, so it must be fixed text from this class;
    /// values belong in the parameters. The row is read by position, so the SELECT list and the
    /// constructor arguments have to stay in step.
    /// </summary>
    private Task<NetworkIdentity?> FindIdentity(string where, CancellationToken ct, params (string, object)[] parameters)
        => ReadAsync(async c => (await Query(c, null, "SELECT network, network_id, gamer_id, email, display_name FROM network_identities WHERE " + where, ct,
            r => new NetworkIdentity(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4)), parameters).ConfigureAwait(false)).FirstOrDefault(), ct);

    /// <summary>
    /// Links an identity to an existing gamer. The two look-ups exist to name the reason for a
    /// refusal; the table's unique constraints are what hold when two calls run at once.
    /// </summary>
    public Task<LinkOutcome> LinkIdentityAsync(NetworkIdentity identity, CancellationToken ct)
        => WriteAsync(async (c, t) =>
        {
            var owner = await Scalar(c, t, "SELECT gamer_id FROM network_identities WHERE network = @n AND network_id = @i", ct,
                ("n", identity.Network), ("i", identity.NetworkId)).ConfigureAwait(false);
            // A repeated link by the same gamer changes nothing: the stored e-mail, display name
            // and gamers.network stay as they were.
            if (owner is string id) return id == identity.GamerId ? LinkOutcome.AlreadyLinked : LinkOutcome.TakenByOther;
            var other = await Scalar(c, t, "SELECT network_id FROM network_identities WHERE gamer_id = @g AND network = @n", ct,
                ("g", identity.GamerId), ("n", identity.Network)).ConfigureAwait(false);
            // The gamer already has a different identity on this network, which has to be unlinked
            // before another can take its place.
            if (other is string) return LinkOutcome.GamerHasOther;
            var rows = await Execute(c, t,
                "INSERT INTO network_identities (network, network_id, gamer_id, email, display_name) VALUES (@n, @i, @g, @e, @d) ON CONFLICT DO NOTHING", ct,
                ("n", identity.Network), ("i", identity.NetworkId), ("g", identity.GamerId), ("e", identity.Email), ("d", identity.DisplayName)).ConfigureAwait(false);
            // Both look-ups found nothing but the insert still hit a constraint, so a concurrent
            // link got in between. Nothing was written, so no Rollback is needed.
            if (rows == 0) return LinkOutcome.TakenByOther;
            // gamers.network follows the identity linked last, in the same transaction as the link
            // itself.
            await Execute(c, t, "UPDATE gamers SET network = @n WHERE id = @g", ct, ("n", identity.Network), ("g", identity.GamerId)).ConfigureAwait(false);
            return LinkOutcome.Linked;
        }, ct);

    /// <summary>
    /// Returns false, and leaves the gamer's row alone, when there was no such link.
    /// </summary>
    public Task<bool> UnlinkIdentityAsync(string gamerId, string network, CancellationToken ct)
        => WriteAsync(async (c, t) =>
        {
            var rows = await Execute(c, t, "DELETE FROM network_identities WHERE gamer_id = @g AND network = @n", ct, ("g", gamerId), ("n", network)).ConfigureAwait(false);
            // The gamer turns anonymous only if its row still names the removed network. After
            // linking A and then B the row says B, so unlinking A leaves it, while unlinking B
            // resets it.
            if (rows > 0)
                await Execute(c, t, "UPDATE gamers SET network = @a WHERE id = @g AND network = @n", ct,
                    ("a", BackendProtocol.AnonymousNetwork), ("g", gamerId), ("n", network)).ConfigureAwait(false);
            return rows > 0;
        }, ct);

    /// <summary>
    /// The revision comes along so that a caller can pass it to ReplaceValueAtRevisionAsync later.
    /// Null means that the key holds nothing.
    /// </summary>
    public Task<StoredValue?> GetValueAsync(string gamerId, string domain, string key, CancellationToken ct)
        => ReadAsync(async c => (await Query(c, null, "SELECT kv_value, revision FROM kv_values WHERE gamer_id = @g AND kv_domain = @d AND kv_key = @k", ct,
            r => new StoredValue(r.GetString(0), r.GetInt64(1)), ("g", gamerId), ("d", domain), ("k", key)).ConfigureAwait(false)).FirstOrDefault(), ct);

    /// <summary>
    /// Writes whatever is there now, with no check of the revision, and returns the new revision.
    /// </summary>
    public Task<long> SetValueAsync(string gamerId, string domain, string key, string json, CancellationToken ct)
        => WriteAsync(async (c, t) =>
        {
            // Insert, overwrite and count happen in one statement, so concurrent writers cannot
            // lose an increment: the first write of a key returns 1, the next 2. In the update,
            // "excluded" is the row that was to be inserted and kv_values the one already stored.
            var revision = await Scalar(c, t,
                "INSERT INTO kv_values (gamer_id, kv_domain, kv_key, kv_value, revision, updated_at) VALUES (@g, @d, @k, @v, 1, @t) " +
                "ON CONFLICT (gamer_id, kv_domain, kv_key) DO UPDATE SET kv_value = excluded.kv_value, revision = kv_values.revision + 1, updated_at = excluded.updated_at " +
                "RETURNING revision", ct,
                ("g", gamerId), ("d", domain), ("k", key), ("v", json), ("t", Now())).ConfigureAwait(false);
            return Convert.ToInt64(revision, System.Globalization.CultureInfo.InvariantCulture);
        }, ct);

    /// <summary>
    /// Stores the batch whole or not at all. Ids are made here, so sending the same event twice
    /// stores two rows; an empty list writes nothing.
    /// </summary>
    public Task AddPlayerEventsAsync(string gamerId, IReadOnlyList<PlayerEvent> events, CancellationToken ct)
        => WriteAsync(async (c, t) =>
        {
            foreach (var e in events)
                await Execute(c, t, "INSERT INTO player_events (id, gamer_id, event_name, body, created_at) VALUES (@i, @g, @n, @b, @t)", ct,
                    ("i", Secrets.NewId()), ("g", gamerId), ("n", e.Name), ("b", e.Json), ("t", Now())).ConfigureAwait(false);
            return true;
        }, ct);

    /// <summary>
    /// Events stamped in the same millisecond are ordered by id, which makes the order repeatable
    /// but does not record their place in the batch.
    /// </summary>
    public Task<IReadOnlyList<PlayerEvent>> ListPlayerEventsAsync(string gamerId, CancellationToken ct)
        => ReadAsync(async c => (IReadOnlyList<PlayerEvent>)await Query(c, null,
            "SELECT event_name, body FROM player_events WHERE gamer_id = @g ORDER BY created_at, id", ct,
            r => new PlayerEvent(r.GetString(0), r.GetString(1)), ("g", gamerId)).ConfigureAwait(false), ct);

    /// <summary>
    /// The database decides whether the key is free, so of two calls at once only one gets true. An
    /// existing value keeps its text and its revision.
    /// </summary>
    public Task<bool> SetValueIfMissingAsync(string gamerId, string domain, string key, string json, CancellationToken ct)
        => WriteAsync(async (c, t) => await Execute(c, t,
            "INSERT INTO kv_values (gamer_id, kv_domain, kv_key, kv_value, revision, updated_at) VALUES (@g, @d, @k, @v, 1, @t) ON CONFLICT DO NOTHING", ct,
            ("g", gamerId), ("d", domain), ("k", key), ("v", json), ("t", Now())).ConfigureAwait(false) > 0, ct);

    /// <summary>
    /// Replaces a value only if nobody wrote it since the caller read it. If it was read at
    /// revision 3 and another write made it 4, no row matches and the answer is false; a key that
    /// does not exist answers false as well.
    /// </summary>
    public Task<bool> ReplaceValueAtRevisionAsync(string gamerId, string domain, string key, long revision, string json, CancellationToken ct)
        => WriteAsync(async (c, t) => await Execute(c, t,
            "UPDATE kv_values SET kv_value = @v, revision = revision + 1, updated_at = @t WHERE gamer_id = @g AND kv_domain = @d AND kv_key = @k AND revision = @r", ct,
            ("g", gamerId), ("d", domain), ("k", key), ("r", revision), ("v", json), ("t", Now())).ConfigureAwait(false) > 0, ct);

    /// <summary>
    /// The conflict clause names no column, so a taken id and a taken name both answer false.
    /// </summary>
    public Task<bool> CreateStubIdentityAsync(StubIdentity identity, string passwordHash, CancellationToken ct)
        => WriteAsync(async (c, t) => await Execute(c, t,
            "INSERT INTO stub_identities (id, name, email, password_hash) VALUES (@i, @n, @e, @p) ON CONFLICT DO NOTHING", ct,
            ("i", identity.Id), ("n", identity.Name), ("e", identity.Email), ("p", passwordHash)).ConfigureAwait(false) > 0, ct);

    /// <summary>
    /// Two kinds of null to keep apart: no credential at all means an unknown name, while a
    /// credential with a null hash is an identity from before step 5, which has no password.
    /// </summary>
    public Task<StubCredential?> FindStubCredentialAsync(string name, CancellationToken ct)
        => ReadAsync(async c => (await Query(c, null, "SELECT id, name, email, password_hash FROM stub_identities WHERE name = @n", ct,
            r => new StubCredential(new StubIdentity(r.GetString(0), r.GetString(1), r.GetString(2)), r.IsDBNull(3) ? null : r.GetString(3)),
            ("n", name)).ConfigureAwait(false)).FirstOrDefault(), ct);

    /// <summary>
    /// Overwrites without comparing the old hash; an unknown id changes nothing and raises no
    /// error.
    /// </summary>
    public Task ReplaceStubPasswordHashAsync(string identityId, string passwordHash, CancellationToken ct)
        => WriteAsync(async (c, t) => await Execute(c, t, "UPDATE stub_identities SET password_hash = @p WHERE id = @i", ct,
            ("p", passwordHash), ("i", identityId)).ConfigureAwait(false), ct);

    /// <summary>
    /// Counts one attempt against every scope given, or against none. Null lets the attempt go on;
    /// otherwise the result is the time until which it has to wait. Say an attempt at 1000 earns a
    /// delay of 500, so blocked_until becomes 1500: one at 1200 gets 1500 back and is not counted,
    /// and one at 1500 goes ahead, because the test is strictly greater.
    /// </summary>
    public Task<long?> CountSignInAttemptAsync(IReadOnlyList<AttemptLimit> limits, long now, long staleBefore, CancellationToken ct)
        => WriteAsync<long?>(async (c, t) =>
        {
            // Rows nobody waits on go as new attempts come, so the table stays small without a sweeper process.
            await Execute(c, t, "DELETE FROM sign_in_attempts WHERE last_attempt_at < @stale AND blocked_until <= @now", ct,
                ("stale", staleBefore), ("now", now)).ConfigureAwait(false);
            // Scopes are taken in list order and their rows stay locked until the transaction
            // ends, so callers that share scopes should list them in the same order, or two calls
            // could each wait for the other.
            foreach (var limit in limits)
            {
                // The upsert locks the row until the end of the transaction, so attempts made at once count one by one.
                // It leaves blocked_until alone: what it returns is the wait an earlier attempt set.
                var (attempts, blockedUntil) = (await Query(c, t,
                    "INSERT INTO sign_in_attempts (scope, attempts, last_attempt_at, blocked_until) VALUES (@s, 1, @now, 0) " +
                    "ON CONFLICT (scope) DO UPDATE SET attempts = CASE WHEN sign_in_attempts.last_attempt_at < @stale THEN 1 ELSE sign_in_attempts.attempts + 1 END, " +
                    "last_attempt_at = @now RETURNING attempts, blocked_until", ct,
                    r => (r.GetInt64(0), r.GetInt64(1)), ("s", limit.Scope), ("now", now), ("stale", staleBefore)).ConfigureAwait(false))[0];
                if (blockedUntil > now)
                {
                    // Undoes this scope's increment and those of the scopes before it, so trying
                    // again during a wait does not lengthen it. The clean-up above is undone as
                    // well and is simply repeated by a later call.
                    await Rollback(t, ct).ConfigureAwait(false);
                    return blockedUntil;
                }
                // The count includes the present attempt, but the delay it earns applies to the
                // next one; this one has already passed the check.
                var delay = limit.DelayAfter(attempts);
                await Execute(c, t, "UPDATE sign_in_attempts SET blocked_until = @b WHERE scope = @s", ct,
                    ("b", delay > 0 ? now + delay : 0L), ("s", limit.Scope)).ConfigureAwait(false);
            }
            return null;
        }, ct);

    /// <summary>
    /// Takes back one counted attempt. Both SET expressions see the old count, so with 5 free
    /// attempts a count of 6 becomes 5 and the wait is lifted, while 8 becomes 7 and the wait
    /// stays. The WHERE keeps the count from going below zero, and a missing row is left missing.
    /// </summary>
    public Task RefundSignInAttemptAsync(AttemptLimit limit, CancellationToken ct)
        => WriteAsync(async (c, t) => await Execute(c, t,
            "UPDATE sign_in_attempts SET attempts = attempts - 1, blocked_until = CASE WHEN attempts - 1 <= @free THEN 0 ELSE blocked_until END " +
            "WHERE scope = @s AND attempts > 0", ct, ("free", (long)limit.FreeAttempts), ("s", limit.Scope)).ConfigureAwait(false), ct);

    /// <summary>
    /// Drops the count and any running wait together; the scope's next attempt starts again at 1.
    /// </summary>
    public Task ClearSignInAttemptsAsync(string scope, CancellationToken ct)
        => WriteAsync(async (c, t) => await Execute(c, t, "DELETE FROM sign_in_attempts WHERE scope = @s", ct, ("s", scope)).ConfigureAwait(false), ct);

    /// <summary>
    /// The table keeps only the token's hash, so look-ups and renewals must pass the same hash.
    /// </summary>
    public Task AddStubTokenAsync(string tokenHash, string identityId, long expiresAt, CancellationToken ct)
        => WriteAsync(async (c, t) =>
        {
            // Expired tokens go as new ones come, so the table stays small without a sweeper process.
            await Execute(c, t, "DELETE FROM stub_tokens WHERE expires_at < @now", ct, ("now", Now())).ConfigureAwait(false);
            // Several tokens may be live for one identity; earlier ones are not replaced.
            return await Execute(c, t, "INSERT INTO stub_tokens (token_hash, identity_id, expires_at) VALUES (@h, @i, @e)", ct,
                ("h", tokenHash), ("i", identityId), ("e", expiresAt)).ConfigureAwait(false);
        }, ct);

    /// <summary>
    /// A token is still good in the very millisecond it expires, which matches the clean-up in
    /// AddStubTokenAsync, where only earlier times are deleted. Without a matching token the
    /// subquery is NULL, equals no id, and the result is null.
    /// </summary>
    public Task<StubIdentity?> FindStubIdentityByTokenAsync(string tokenHash, long now, CancellationToken ct)
        => ReadAsync(c => FindStub(c, null,
            "id = (SELECT identity_id FROM stub_tokens WHERE token_hash = @h AND expires_at >= @now)", ct, ("h", tokenHash), ("now", now)), ct);

    /// <summary>
    /// Two conditions guard the update. The first skips tokens that still have long to run, which
    /// saves a write on most uses; the second never moves an expiry backwards. With renewBefore 150
    /// and expiresAt 400, a token expiring at 100 moves to 400 and one expiring at 200 is left
    /// alone.
    /// </summary>
    public Task RenewStubTokenAsync(string tokenHash, long renewBefore, long expiresAt, CancellationToken ct)
        => WriteAsync(async (c, t) => await Execute(c, t,
            "UPDATE stub_tokens SET expires_at = @e WHERE token_hash = @h AND expires_at < @r AND expires_at < @e", ct,
            ("e", expiresAt), ("h", tokenHash), ("r", renewBefore)).ConfigureAwait(false), ct);

    /// <summary>
    /// Names are unique, so one row at most; the password hash is left out, unlike in
    /// FindStubCredentialAsync.
    /// </summary>
    public Task<StubIdentity?> FindStubIdentityByNameAsync(string name, CancellationToken ct)
        => ReadAsync(c => FindStub(c, null, "name = @n", ct, ("n", name)), ct);

    /// <summary>
    /// Makes two identities friends without a request. Pending requests between them are not
    /// touched, which is where this differs from Befriend.
    /// </summary>
    public Task AddStubFriendshipAsync(string identityA, string identityB, CancellationToken ct)
        => WriteAsync(async (c, t) =>
        {
            const string sql = "INSERT INTO stub_friendships (identity_id, friend_id) VALUES (@a, @b) ON CONFLICT DO NOTHING";
            // A friendship is two rows, one from each side, because the list queries look only at
            // identity_id. Pairs that exist already are skipped.
            await Execute(c, t, sql, ct, ("a", identityA), ("b", identityB)).ConfigureAwait(false);
            return await Execute(c, t, sql, ct, ("a", identityB), ("b", identityA)).ConfigureAwait(false);
        }, ct);

    /// <summary>
    /// The checks go from the strongest existing relation to the weakest, and the limit comes last,
    /// so it holds back only a request that would add a row.
    /// </summary>
    public Task<FriendRequestOutcome> AddStubFriendRequestAsync(string fromId, string toId, int maxPending, long now, CancellationToken ct)
        => WriteAsync(async (c, t) =>
        {
            if (await Scalar(c, t, "SELECT friend_id FROM stub_friendships WHERE identity_id = @a AND friend_id = @b", ct, ("a", fromId), ("b", toId))
                    .ConfigureAwait(false) is string)
                return FriendRequestOutcome.AlreadyFriends;
            // The other side has asked before, so both want it and no answer is needed. The status
            // is not compared: a request that fromId once declined counts too.
            if (await Scalar(c, t, "SELECT status FROM stub_friend_requests WHERE from_id = @b AND to_id = @a", ct, ("a", fromId), ("b", toId))
                    .ConfigureAwait(false) is string)
            {
                await Befriend(c, t, fromId, toId, ct).ConfigureAwait(false);
                return FriendRequestOutcome.BecameFriends;
            }
            // A request sent earlier answers as if it were new, even when it was declined, so the
            // sender does not learn of the refusal. It also avoids inserting the same primary key
            // again.
            if (await Scalar(c, t, "SELECT status FROM stub_friend_requests WHERE from_id = @a AND to_id = @b", ct, ("a", fromId), ("b", toId))
                    .ConfigureAwait(false) is string)
                return FriendRequestOutcome.Requested;
            // Only waiting requests count; a declined one keeps its row but frees its place.
            var pending = Convert.ToInt64(await Scalar(c, t, "SELECT COUNT(*) FROM stub_friend_requests WHERE from_id = @a AND status = 'pending'", ct,
                ("a", fromId)).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
            // With a limit of 20, the twentieth request is accepted and the twenty-first refused.
            if (pending >= maxPending) return FriendRequestOutcome.TooManyPending;
            await Execute(c, t, "INSERT INTO stub_friend_requests (from_id, to_id, status, created_at) VALUES (@a, @b, 'pending', @t)", ct,
                ("a", fromId), ("b", toId), ("t", now)).ConfigureAwait(false);
            return FriendRequestOutcome.Requested;
        }, ct);

    /// <summary>
    /// Requests waiting for toId, oldest first, with the sender's name deciding between equal
    /// times. Declined ones stay in the table but are filtered out here.
    /// </summary>
    public Task<IReadOnlyList<StubIdentity>> ListStubFriendRequestsAsync(string toId, int limit, CancellationToken ct)
        => ReadAsync<IReadOnlyList<StubIdentity>>(async c => await Query(c, null,
            "SELECT s.id, s.name, s.email FROM stub_friend_requests q JOIN stub_identities s ON s.id = q.from_id " +
            "WHERE q.to_id = @i AND q.status = 'pending' ORDER BY q.created_at, s.name LIMIT @l", ct,
            r => new StubIdentity(r.GetString(0), r.GetString(1), r.GetString(2)), ("i", toId), ("l", (long)limit)).ConfigureAwait(false), ct);

    /// <summary>
    /// False means that no request was waiting, either because none was sent or because it was
    /// declined earlier.
    /// </summary>
    public Task<bool> AnswerStubFriendRequestAsync(string toId, string fromId, bool accept, CancellationToken ct)
        => WriteAsync(async (c, t) =>
        {
            // Declining keeps the row with a new status. That row is what stops the same sender
            // from appearing in the list again, since AddStubFriendRequestAsync finds it and adds
            // nothing.
            if (!accept)
                return await Execute(c, t, "UPDATE stub_friend_requests SET status = 'declined' WHERE from_id = @f AND to_id = @t AND status = 'pending'", ct,
                    ("f", fromId), ("t", toId)).ConfigureAwait(false) > 0;
            if (await Scalar(c, t, "SELECT status FROM stub_friend_requests WHERE from_id = @f AND to_id = @t AND status = 'pending'", ct,
                    ("f", fromId), ("t", toId)).ConfigureAwait(false) is not string)
                return false;
            // Befriend also deletes the request, so accepting leaves no row behind, unlike
            // declining.
            await Befriend(c, t, fromId, toId, ct).ConfigureAwait(false);
            return true;
        }, ct);

    /// <summary>Friends both ways; the requests between the two, either way, are answered by it.</summary>
    private static async Task Befriend(DbConnection c, DbTransaction t, string a, string b, CancellationToken ct)
    {
        // Runs inside the caller's transaction, so the friendship and the removal of the requests
        // become visible together.
        const string befriend = "INSERT INTO stub_friendships (identity_id, friend_id) VALUES (@a, @b) ON CONFLICT DO NOTHING";
        await Execute(c, t, befriend, ct, ("a", a), ("b", b)).ConfigureAwait(false);
        await Execute(c, t, befriend, ct, ("a", b), ("b", a)).ConfigureAwait(false);
        // Clears both directions: a row left over would still be listed as waiting although the
        // two are friends.
        await Execute(c, t, "DELETE FROM stub_friend_requests WHERE (from_id = @a AND to_id = @b) OR (from_id = @b AND to_id = @a)", ct,
            ("a", a), ("b", b)).ConfigureAwait(false);
    }

    /// <summary>
    /// Names are unique, so the order is total and pages do not overlap while the list stays the
    /// same; a friend added between two calls can shift them.
    /// </summary>
    public Task<IReadOnlyList<StubIdentity>> ListStubFriendsAsync(string identityId, int offset, int limit, CancellationToken ct)
        => ReadAsync<IReadOnlyList<StubIdentity>>(async c => await Query(c, null,
            "SELECT s.id, s.name, s.email FROM stub_friendships f JOIN stub_identities s ON s.id = f.friend_id " +
            "WHERE f.identity_id = @i ORDER BY s.name LIMIT @l OFFSET @o", ct,
            r => new StubIdentity(r.GetString(0), r.GetString(1), r.GetString(2)), ("i", identityId), ("l", (long)limit), ("o", (long)offset)).ConfigureAwait(false), ct);

    /// <summary>
    /// The latest claim is found by comparing the day as text, so days must be written in a form
    /// that sorts by date, such as year-month-day with leading zeros.
    /// </summary>
    public Task<DailyRewardClaim?> FindLastDailyClaimAsync(string gamerId, CancellationToken ct)
        => ReadAsync(async c => (await Query(c, null,
            "SELECT claim_day, calendar_day, claimed_at FROM daily_reward_claims WHERE gamer_id = @g ORDER BY claim_day DESC LIMIT 1", ct,
            r => new DailyRewardClaim(r.GetString(0), (int)r.GetInt64(1), r.GetInt64(2)), ("g", gamerId)).ConfigureAwait(false)).FirstOrDefault(), ct);

    /// <summary>
    /// The primary key allows one claim per gamer and day. Of two simultaneous claims one gets true
    /// and the other false, so the result tells the caller whether this call made the claim.
    /// </summary>
    public Task<bool> AddDailyClaimAsync(string gamerId, DailyRewardClaim claim, CancellationToken ct)
        => WriteAsync(async (c, t) => await Execute(c, t,
            "INSERT INTO daily_reward_claims (gamer_id, claim_day, calendar_day, claimed_at) VALUES (@g, @d, @n, @t) ON CONFLICT DO NOTHING", ct,
            ("g", gamerId), ("d", claim.Day), ("n", (long)claim.CalendarDay), ("t", claim.ClaimedAt)).ConfigureAwait(false) > 0, ct);

    public Task<IReadOnlyList<DealPurchase>> ListDealPurchasesAsync(string gamerId, string dealDay, CancellationToken ct)
        => ReadAsync<IReadOnlyList<DealPurchase>>(async c => await Query(c, null,
            "SELECT deal_id, purchased_at FROM daily_deal_purchases WHERE gamer_id = @g AND deal_day = @d ORDER BY purchased_at, deal_id", ct,
            r => new DealPurchase(r.GetString(0), r.GetInt64(1)), ("g", gamerId), ("d", dealDay)).ConfigureAwait(false), ct);

    /// <summary>
    /// The key is gamer and deal id, without the day: a deal id already bought answers false on
    /// later days too. A deal that should be on sale again needs a new id.
    /// </summary>
    public Task<bool> AddDealPurchaseAsync(string gamerId, string dealDay, DealPurchase purchase, CancellationToken ct)
        => WriteAsync(async (c, t) => await Execute(c, t,
            "INSERT INTO daily_deal_purchases (gamer_id, deal_day, deal_id, purchased_at) VALUES (@g, @d, @i, @t) ON CONFLICT DO NOTHING", ct,
            ("g", gamerId), ("d", dealDay), ("i", purchase.DealId), ("t", purchase.PurchasedAt)).ConfigureAwait(false) > 0, ct);

    /// <summary>
    /// Goes from the gamer's identity on the network to that identity's friendships, and from there
    /// to the gamers linked to those friends on the same network. Friends who have no linked gamer
    /// drop out, and a gamer without an identity there gets an empty list.
    /// </summary>
    public Task<IReadOnlyList<NetworkIdentity>> ListFriendGamersAsync(string gamerId, string network, CancellationToken ct)
        => ReadAsync<IReadOnlyList<NetworkIdentity>>(async c => await Query(c, null,
            "SELECT f.network, f.network_id, f.gamer_id, f.email, f.display_name FROM network_identities me " +
            "JOIN stub_friendships s ON s.identity_id = me.network_id " +
            "JOIN network_identities f ON f.network = me.network AND f.network_id = s.friend_id " +
            "WHERE me.gamer_id = @g AND me.network = @n ORDER BY f.display_name, f.gamer_id", ct,
            r => new NetworkIdentity(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4)), ("g", gamerId), ("n", network)).ConfigureAwait(false), ct);

    /// <summary>
    /// Stores the score as given, even when it is lower than the old one; keeping a best score is
    /// up to the caller.
    /// </summary>
    public Task SetScoreAsync(string gamerId, string board, long score, CancellationToken ct)
        => WriteAsync(async (c, t) => await Execute(c, t,
            "INSERT INTO board_scores (gamer_id, board, score, updated_at) VALUES (@g, @b, @s, @t) " +
            "ON CONFLICT (gamer_id, board) DO UPDATE SET score = excluded.score, updated_at = excluded.updated_at", ct,
            ("g", gamerId), ("b", board), ("s", score), ("t", Now())).ConfigureAwait(false), ct);

    /// <summary>
    /// The gamer's own score is matched outside the subquery, so it appears even without a linked
    /// identity. Friends with no score on this board are missing rather than shown as 0, and ties
    /// are ordered by gamer id.
    /// </summary>
    public Task<IReadOnlyList<BoardScore>> ListFriendScoresAsync(string gamerId, string network, string board, CancellationToken ct)
        => ReadAsync<IReadOnlyList<BoardScore>>(async c => await Query(c, null,
            "SELECT b.gamer_id, b.score FROM board_scores b WHERE b.board = @b AND (b.gamer_id = @g OR b.gamer_id IN (" +
            "SELECT f.gamer_id FROM network_identities me JOIN stub_friendships s ON s.identity_id = me.network_id " +
            "JOIN network_identities f ON f.network = me.network AND f.network_id = s.friend_id WHERE me.gamer_id = @g AND me.network = @n)) " +
            "ORDER BY b.score DESC, b.gamer_id", ct,
            r => new BoardScore(r.GetString(0), r.GetInt64(1)), ("b", board), ("g", gamerId), ("n", network)).ConfigureAwait(false), ct);

    /// <summary>
    /// Returns the new event's id, or null when this sender already sent this recipient an event of
    /// this type on this day.
    /// </summary>
    public Task<long?> AddFriendEventAsync(string senderId, string recipientId, string eventType, string day, string message, CancellationToken ct)
        => WriteAsync<long?>(async (c, t) =>
        {
            // The mark goes in first because its primary key is what decides between two sends at
            // once. It shares the transaction with the event, so a failure further down also takes
            // the mark back and the day is not used up.
            var marked = await Execute(c, t,
                "INSERT INTO friend_event_days (sender_id, recipient_id, event_type, event_day) VALUES (@s, @r, @e, @d) ON CONFLICT DO NOTHING", ct,
                ("s", senderId), ("r", recipientId), ("e", eventType), ("d", day)).ConfigureAwait(false);
            if (marked == 0) return null;
            // A counter row rather than MAX(event_id): acknowledged events are deleted, and their ids must never come back.
            var id = Convert.ToInt64(await Scalar(c, t,
                "INSERT INTO friend_event_counters (recipient_id, last_id) VALUES (@r, 1) " +
                "ON CONFLICT (recipient_id) DO UPDATE SET last_id = friend_event_counters.last_id + 1 RETURNING last_id", ct,
                ("r", recipientId)).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
            // The counter's row stays locked until the commit, so events for one recipient appear
            // in the order of their ids, and a reader that continues after the last id it saw does
            // not miss a late one.
            await Execute(c, t, "INSERT INTO friend_events (recipient_id, event_id, sender_id, message, created_at) VALUES (@r, @i, @s, @m, @t)", ct,
                ("r", recipientId), ("i", id), ("s", senderId), ("m", message), ("t", Now())).ConfigureAwait(false);
            return id;
        }, ct);

    /// <summary>
    /// The lower bound is exclusive. Ids start at 1, so 0 reads from the beginning, and passing the
    /// last id received fetches the next page.
    /// </summary>
    public Task<IReadOnlyList<FriendEvent>> ListFriendEventsAsync(string recipientId, long afterId, int limit, CancellationToken ct)
        => ReadAsync<IReadOnlyList<FriendEvent>>(async c => await Query(c, null,
            "SELECT event_id, sender_id, message FROM friend_events WHERE recipient_id = @r AND event_id > @a ORDER BY event_id LIMIT @l", ct,
            r => new FriendEvent(r.GetInt64(0), r.GetString(1), r.GetString(2)), ("r", recipientId), ("a", afterId), ("l", (long)limit)).ConfigureAwait(false), ct);

    /// <summary>
    /// The recipient is part of the condition, so ids of another gamer's events remove nothing.
    /// Unknown and repeated ids add 0 to the result. The once-a-day marks stay, so acknowledging an
    /// event does not let it be sent again that day.
    /// </summary>
    public Task<int> RemoveFriendEventsAsync(string recipientId, IReadOnlyList<long> eventIds, CancellationToken ct)
        => WriteAsync(async (c, t) =>
        {
            var removed = 0;
            foreach (var id in eventIds)
                removed += await Execute(c, t, "DELETE FROM friend_events WHERE recipient_id = @r AND event_id = @i", ct, ("r", recipientId), ("i", id)).ConfigureAwait(false);
            return removed;
        }, ct);

    /// <summary>
    /// As in FindIdentity, the condition is joined into the SQL and must be fixed text. Both
    /// callers match on a unique column, so taking the first row loses nothing.
    /// </summary>
    private static async Task<StubIdentity?> FindStub(DbConnection c, DbTransaction? t, string where, CancellationToken ct, params (string, object)[] parameters)
        => (await Query(c, t, "SELECT id, name, email FROM stub_identities WHERE " + where, ct,
            r => new StubIdentity(r.GetString(0), r.GetString(1), r.GetString(2)), parameters).ConfigureAwait(false)).FirstOrDefault();

    /// <summary>
    /// No connection is kept between calls here, so a subclass has only its own resources to
    /// release.
    /// </summary>
    public abstract ValueTask DisposeAsync();

    /// <summary>
    /// Milliseconds since the Unix epoch, from the system clock. Methods that take a time as a
    /// parameter compare or store it beside such values, so callers must use the same unit.
    /// </summary>
    protected static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>
    /// Runs without a transaction and without the write gate, so reads do not queue behind writers.
    /// The work has to finish reading before it returns, because the connection is closed right
    /// after.
    /// </summary>
    private async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        return await work(connection).ConfigureAwait(false);
    }

    /// <summary>
    /// Gives the work one transaction and commits when it returns. Returning false or null does not
    /// undo anything; that takes a call to Rollback or an exception.
    /// </summary>
    private async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        // Disposal runs in reverse order: transaction, connection, gate. The next writer is let in
        // only after this transaction has ended.
        using var gate = await EnterWriteAsync(ct).ConfigureAwait(false);
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        await using var transaction = BeginWrite(connection);
        T result;
        try
        {
            result = await work(connection, transaction).ConfigureAwait(false);
        }
        catch
        {
            // If the work fails after calling Rollback, the mark must still go, or a later write
            // given the same transaction object would skip its commit. The rollback itself follows
            // from disposing the transaction uncommitted.
            RolledBack.Remove(transaction);
            throw;
        }
        // Taken off at once: Npgsql hands the same transaction object to the next write on the connection.
        if (!RolledBack.Remove(transaction)) await transaction.CommitAsync(ct).ConfigureAwait(false);
        // Reached only once the commit has succeeded, so a caller that gets a result from work
        // that was not rolled back can rely on its being stored.
        return result;
    }

    // Not the transaction's connection: Npgsql keeps it after a rollback and then refuses the commit.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<DbTransaction, object> RolledBack = new();

    /// <summary>Ends a write's transaction keeping nothing; the write still answers with its work's value.</summary>
    private static async Task Rollback(DbTransaction t, CancellationToken ct)
    {
        // The work should return straight after this call, since the transaction can take no
        // further statements.
        await t.RollbackAsync(ct).ConfigureAwait(false);
        // Only the key counts. The weak table needs some object as the value, and the table itself
        // serves; entries are matched by reference and do not keep a transaction alive.
        RolledBack.AddOrUpdate(t, RolledBack);
    }

    /// <summary>
    /// Names are passed without the @, which is added here. The caller disposes the command.
    /// </summary>
    private static DbCommand Command(DbConnection c, DbTransaction? t, string sql, (string Name, object Value)[] parameters)
    {
        var command = c.CreateCommand();
        command.CommandText = sql;
        // Needed for providers that refuse a command while its connection has an open transaction
        // it was not given; null is right for plain reads.
        command.Transaction = t;
        foreach (var (name, value) in parameters)
        {
            var p = command.CreateParameter();
            p.ParameterName = "@" + name;
            p.Value = value;
            // Two types are known: long, and everything else as text. An int has to be cast by the
            // caller, as (long)limit is, or it would be sent as a string where the database
            // expects a number.
            p.DbType = value is long ? DbType.Int64 : DbType.String;
            command.Parameters.Add(p);
        }
        return command;
    }

    /// <summary>
    /// Returns the number of rows changed. The methods that answer with a bool build on it: an
    /// insert skipped by ON CONFLICT DO NOTHING, or an update whose condition matches nothing,
    /// gives 0.
    /// </summary>
    private static async Task<int> Execute(DbConnection c, DbTransaction t, string sql, CancellationToken ct, params (string, object)[] parameters)
    {
        await using var command = Command(c, t, sql, parameters);
        return await command.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Gives the first column of the first row: null when there is no row, DBNull when the column
    /// is NULL. Testing the result with "is string" rules out both.
    /// </summary>
    private static async Task<object?> Scalar(DbConnection c, DbTransaction? t, string sql, CancellationToken ct, params (string, object)[] parameters)
    {
        await using var command = Command(c, t, sql, parameters);
        return await command.ExecuteScalarAsync(ct).ConfigureAwait(false);
    }

    /// <summary>
    /// The row function is called once per row, reads columns by their position in the SELECT, and
    /// must not advance or keep the reader.
    /// </summary>
    private static async Task<List<T>> Query<T>(DbConnection c, DbTransaction? t, string sql, CancellationToken ct, Func<DbDataReader, T> row,
        params (string, object)[] parameters)
    {
        await using var command = Command(c, t, sql, parameters);
        await using var reader = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
        // The rows are copied into a list so that the result outlives the reader and the
        // connection; queries over tables that grow should therefore carry a LIMIT.
        var list = new List<T>();
        while (await reader.ReadAsync(ct).ConfigureAwait(false)) list.Add(row(reader));
        return list;
    }
}
