namespace Lunaveils.Server.Cloud;

/// <summary>A player's account. <see cref="Network"/> is "anonymous" until a social identity is linked.</summary>
public sealed record GamerRecord(string Id, string Network, long CreatedAt);

/// <summary>A social identity bound to one gamer, with the profile details the identity provider gave.</summary>
public sealed record NetworkIdentity(string Network, string NetworkId, string GamerId, string Email, string DisplayName);

/// <summary>One stored credential: a salted hash, never the secret itself.</summary>
public sealed record SecretHash(string Salt, string Hash);

/// <summary>A stored JSON value with its revision, which rises by one with every write.</summary>
public sealed record StoredValue(string Json, long Revision);

/// <summary>An identity of the stand-in social network: a name the player chose, signed in to with a password.</summary>
public sealed record StubIdentity(string Id, string Name, string Email);

/// <summary>An identity with its stored password hash; none for an identity made before identities had passwords.</summary>
public sealed record StubCredential(StubIdentity Identity, string? PasswordHash);

/// <summary>
/// How many sign-in attempts a scope (a name from one address, or one address) has free, and the wait after each
/// attempt beyond them: <see cref="FirstDelayMs"/>, doubling up to <see cref="MaxDelayMs"/>.
/// </summary>
public sealed record AttemptLimit(string Scope, int FreeAttempts, long FirstDelayMs, long MaxDelayMs)
{
    /// <summary>The wait after the attempt with this number (1 is the first).</summary>
    public long DelayAfter(long attempt)
    {
        var over = attempt - FreeAttempts;
        if (over <= 0) return 0;
        // Doubling past the cap would overflow long before the count could.
        return over >= 40 ? MaxDelayMs : Math.Min(MaxDelayMs, FirstDelayMs << (int)(over - 1));
    }
}

public enum FriendRequestOutcome
{
    /// <summary>The request waits for the other side.</summary>
    Requested,
    /// <summary>The other side had asked too: the two are friends now.</summary>
    BecameFriends,
    AlreadyFriends,
    /// <summary>The sender has as many requests waiting as allowed.</summary>
    TooManyPending,
}

public enum LinkOutcome
{
    Linked,
    /// <summary>The identity already belongs to this gamer.</summary>
    AlreadyLinked,
    /// <summary>The identity belongs to another gamer.</summary>
    TakenByOther,
    /// <summary>The gamer already carries another identity of the same network.</summary>
    GamerHasOther,
}

/// <summary>
/// Everything the back-end keeps. Every call is one round trip or one transaction, and nothing is cached in the
/// process, so several server processes on one database serve the same players.
/// </summary>
public interface IBackendStore : IAsyncDisposable
{
    /// <summary>Brings the schema up to date; safe when several processes start at once.</summary>
    Task MigrateAsync(CancellationToken ct);

    /// <summary>The schema version the database is at.</summary>
    Task<int> SchemaVersionAsync(CancellationToken ct);

    /// <summary>A new gamer with its first credential, and its identity when it registers through a network.</summary>
    /// <returns>False when the identity was taken meanwhile; nothing is stored then.</returns>
    Task<bool> CreateGamerAsync(GamerRecord gamer, SecretHash secret, NetworkIdentity? identity, CancellationToken ct);

    Task<GamerRecord?> FindGamerAsync(string gamerId, CancellationToken ct);

    /// <summary>
    /// Removes a gamer and everything stored under it, in one transaction. Only for a gamer whose making failed
    /// before anyone got its credentials; a player's account is never removed.
    /// </summary>
    Task DeleteGamerAsync(string gamerId, CancellationToken ct);

    Task<IReadOnlyList<SecretHash>> FindSecretsAsync(string gamerId, CancellationToken ct);

    Task AddSecretAsync(string gamerId, SecretHash secret, CancellationToken ct);

    Task<bool> RemoveSecretAsync(string gamerId, SecretHash secret, CancellationToken ct);

    Task<NetworkIdentity?> FindIdentityAsync(string network, string networkId, CancellationToken ct);

    Task<NetworkIdentity?> FindIdentityOfGamerAsync(string gamerId, string network, CancellationToken ct);

    /// <summary>Binds the identity to the gamer and makes the network the gamer's log-in network.</summary>
    Task<LinkOutcome> LinkIdentityAsync(NetworkIdentity identity, CancellationToken ct);

    /// <summary>Removes the gamer's identity of that network; the gamer becomes anonymous again.</summary>
    Task<bool> UnlinkIdentityAsync(string gamerId, string network, CancellationToken ct);

    Task<StoredValue?> GetValueAsync(string gamerId, string domain, string key, CancellationToken ct);

    /// <returns>The new revision.</returns>
    Task<long> SetValueAsync(string gamerId, string domain, string key, string json, CancellationToken ct);

    /// <summary>Stores analytics events under the gamer who sent them, all or none.</summary>
    Task AddPlayerEventsAsync(string gamerId, IReadOnlyList<PlayerEvent> events, CancellationToken ct);

    /// <summary>The gamer's stored events, oldest first.</summary>
    Task<IReadOnlyList<PlayerEvent>> ListPlayerEventsAsync(string gamerId, CancellationToken ct);

    /// <returns>False when the key already held a value (which is kept).</returns>
    Task<bool> SetValueIfMissingAsync(string gamerId, string domain, string key, string json, CancellationToken ct);

    /// <summary>Replaces the value only while it is still at <paramref name="revision"/>.</summary>
    /// <returns>False when the value was written meanwhile or is missing (nothing is changed).</returns>
    Task<bool> ReplaceValueAtRevisionAsync(string gamerId, string domain, string key, long revision, string json, CancellationToken ct);

    /// <summary>A new identity with its password hash.</summary>
    /// <returns>False when the name is taken (nothing is stored).</returns>
    Task<bool> CreateStubIdentityAsync(StubIdentity identity, string passwordHash, CancellationToken ct);

    Task<StubCredential?> FindStubCredentialAsync(string name, CancellationToken ct);

    Task ReplaceStubPasswordHashAsync(string identityId, string passwordHash, CancellationToken ct);

    /// <summary>
    /// Counts one sign-in attempt against every scope, all or none: none when a scope is still waiting after an
    /// earlier attempt. A scope's count starts again once its last attempt is older than <paramref name="staleBefore"/>.
    /// </summary>
    /// <returns>None when the attempt was counted; otherwise until when (Unix ms) the scope that refused waits.</returns>
    Task<long?> CountSignInAttemptAsync(IReadOnlyList<AttemptLimit> limits, long now, long staleBefore, CancellationToken ct);

    /// <summary>A signed-in attempt: the scope's count goes back by one, and its wait ends when it is within its free attempts again.</summary>
    Task RefundSignInAttemptAsync(AttemptLimit limit, CancellationToken ct);

    /// <summary>Forgets the scope's attempts.</summary>
    Task ClearSignInAttemptsAsync(string scope, CancellationToken ct);

    Task AddStubTokenAsync(string tokenHash, string identityId, long expiresAt, CancellationToken ct);

    Task<StubIdentity?> FindStubIdentityByTokenAsync(string tokenHash, long now, CancellationToken ct);

    /// <summary>Moves a live token's expiry to <paramref name="expiresAt"/> when it would end before <paramref name="renewBefore"/>.</summary>
    Task RenewStubTokenAsync(string tokenHash, long renewBefore, long expiresAt, CancellationToken ct);

    Task<StubIdentity?> FindStubIdentityByNameAsync(string name, CancellationToken ct);

    /// <summary>Makes the two identities friends of each other.</summary>
    Task AddStubFriendshipAsync(string identityA, string identityB, CancellationToken ct);

    /// <summary>
    /// A friend request from one identity to another. A request the other side had made (even one this side
    /// declined) makes them friends at once; a request made again, or one the other side declined, stays as it is.
    /// </summary>
    Task<FriendRequestOutcome> AddStubFriendRequestAsync(string fromId, string toId, int maxPending, long now, CancellationToken ct);

    /// <summary>The identities whose requests to this one wait for an answer, oldest first.</summary>
    Task<IReadOnlyList<StubIdentity>> ListStubFriendRequestsAsync(string toId, int limit, CancellationToken ct);

    /// <summary>Accepts (the two become friends) or declines a waiting request.</summary>
    /// <returns>False when no request of <paramref name="fromId"/> waits.</returns>
    Task<bool> AnswerStubFriendRequestAsync(string toId, string fromId, bool accept, CancellationToken ct);

    /// <summary>The identity's friends in name order, from <paramref name="offset"/>, at most <paramref name="limit"/>.</summary>
    Task<IReadOnlyList<StubIdentity>> ListStubFriendsAsync(string identityId, int offset, int limit, CancellationToken ct);

    /// <summary>The gamer's latest daily-reward claim; none before the first.</summary>
    Task<DailyRewardClaim?> FindLastDailyClaimAsync(string gamerId, CancellationToken ct);

    /// <returns>False when the gamer already has a claim on that day (which is kept).</returns>
    Task<bool> AddDailyClaimAsync(string gamerId, DailyRewardClaim claim, CancellationToken ct);

    /// <summary>The ids of the deals of one day that the gamer has bought.</summary>
    Task<IReadOnlyList<DealPurchase>> ListDealPurchasesAsync(string gamerId, string dealDay, CancellationToken ct);

    /// <returns>False when the gamer had already bought that deal.</returns>
    Task<bool> AddDealPurchaseAsync(string gamerId, string dealDay, DealPurchase purchase, CancellationToken ct);

    /// <summary>The gamers whose identity of that network is a friend of the gamer's own, as the identity provider knows them.</summary>
    Task<IReadOnlyList<NetworkIdentity>> ListFriendGamersAsync(string gamerId, string network, CancellationToken ct);

    /// <summary>Puts the gamer's score on the board, replacing the earlier one whatever it was.</summary>
    Task SetScoreAsync(string gamerId, string board, long score, CancellationToken ct);

    /// <summary>The scores on the board of the gamer and of its friends, highest first.</summary>
    Task<IReadOnlyList<BoardScore>> ListFriendScoresAsync(string gamerId, string network, string board, CancellationToken ct);

    /// <summary>Stores a friend event for the recipient under the next of the recipient's event ids.</summary>
    /// <returns>The event's id; none when the sender already sent this type to the recipient on that day (nothing is stored).</returns>
    Task<long?> AddFriendEventAsync(string senderId, string recipientId, string eventType, string day, string message, CancellationToken ct);

    /// <summary>The recipient's pending events after an id, in id order.</summary>
    Task<IReadOnlyList<FriendEvent>> ListFriendEventsAsync(string recipientId, long afterId, int limit, CancellationToken ct);

    /// <returns>How many of the recipient's events were removed; ids of others or already removed count nothing.</returns>
    Task<int> RemoveFriendEventsAsync(string recipientId, IReadOnlyList<long> eventIds, CancellationToken ct);
}

/// <summary>One gamer's score on a board.</summary>
public sealed record BoardScore(string GamerId, long Score);

/// <summary>A pending friend event: its id among the recipient's, the sender, and the message as the recipient gets it (JSON).</summary>
public sealed record FriendEvent(long Id, string SenderId, string Message);

/// <summary>One daily-reward claim: the server day it was made on (yyyy-MM-dd) and the calendar day it took (1 first).</summary>
public sealed record DailyRewardClaim(string Day, int CalendarDay, long ClaimedAt);

/// <summary>One bought daily deal.</summary>
public sealed record DealPurchase(string DealId, long PurchasedAt);

/// <summary>One analytics event of a player: its name and its body as JSON text.</summary>
public sealed record PlayerEvent(string Name, string Json);
