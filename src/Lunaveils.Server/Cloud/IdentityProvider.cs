using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Identity;

namespace Lunaveils.Server.Cloud;

/// <summary>
/// The stand-in social network. An identity is a name and a password the player chose; a token comes only for
/// the right password (made at registration or given at sign-in), and the back-end verifies it at a network
/// log-in or convert. Friends are made by a request that the other side accepts; they are listed page by page in
/// the social network's reply shape. Passwords are kept as salted PBKDF2 hashes, tokens as hashes, both in the
/// back-end's database, so every server process can verify them; neither is ever logged.
/// </summary>
/// <remarks>
/// Guessing is slowed per name and address and per address: a few attempts are free, then each one waits longer
/// (doubling up to a cap). A name's attempts from one address never hold up its owner at another, so nobody can
/// lock a player out; a sign-in clears the name's count for that address.
/// </remarks>
internal sealed class IdentityProvider(IBackendStore store, BackendOptions options, TimeProvider clock)
{
    public const int FriendsPageSize = 25;
    public const int MinNameLength = 3;
    public const int MaxNameLength = 32;
    public const int MinPasswordLength = 8;
    public const int MaxPasswordLength = 128;

    /// <summary>Requests one identity may have waiting at once.</summary>
    public const int MaxPendingRequests = 100;

    /// <summary>Attempts of one name from one address before the waits start, and the first wait.</summary>
    public const int FreeAttemptsPerName = 5;

    /// <summary>Attempts from one address at any names before its waits start: enough for a household, few for a guesser.</summary>
    public const int FreeAttemptsPerAddress = 30;

    public static readonly TimeSpan FirstWait = TimeSpan.FromSeconds(30);
    public static readonly TimeSpan LongestWait = TimeSpan.FromMinutes(15);

    /// <summary>A scope whose last attempt is older than this starts counting again.</summary>
    public static readonly TimeSpan AttemptMemory = TimeSpan.FromDays(1);

    private static readonly PasswordHasher<StubIdentity> Hasher = new();
    private static readonly StubIdentity Nobody = new("", "", "");

    // Compared against when the name is unknown, so the answer takes as long as for a wrong password.
    private static readonly string DecoyHash = Hasher.HashPassword(Nobody, Secrets.NewSecret());

    public void Map(IEndpointRouteBuilder app)
    {
        if (!options.StubIdentityProvider) return;
        app.MapPost("/idp/v1/register", Register);
        app.MapPost("/idp/v1/token", SignIn);
        app.MapGet("/idp/v1/me", Me);
        app.MapGet("/idp/v1/me/friends", ListFriends);
        app.MapPost("/idp/v1/me/friends", RequestFriend);
        app.MapGet("/idp/v1/me/friend-requests", ListRequests);
        app.MapPost("/idp/v1/me/friend-requests/accept", (HttpContext context) => AnswerRequest(context, accept: true));
        app.MapPost("/idp/v1/me/friend-requests/decline", (HttpContext context) => AnswerRequest(context, accept: false));
    }

    /// <summary>The identity a token stands for, while it is valid; none when the provider is switched off.</summary>
    public async Task<StubIdentity?> VerifyAsync(string token, CancellationToken ct)
    {
        if (!options.StubIdentityProvider) return null;
        var hash = Secrets.TokenHash(token);
        var now = clock.GetUtcNow();
        var identity = await store.FindStubIdentityByTokenAsync(hash, now.ToUnixTimeMilliseconds(), ct).ConfigureAwait(false);
        // A session in use lives on: past half its life it is given a whole life again.
        if (identity is not null)
            await store.RenewStubTokenAsync(hash, (now + options.StubTokenLifetime / 2).ToUnixTimeMilliseconds(),
                (now + options.StubTokenLifetime).ToUnixTimeMilliseconds(), ct).ConfigureAwait(false);
        return identity;
    }

    /// <summary>Identity names: 3 to 32 lower-case letters, digits, "_" or "-" (what a player types is lower-cased first).</summary>
    public static bool IsValidIdentityName(string name)
    {
        if (name.Length is < MinNameLength or > MaxNameLength) return false;
        foreach (var c in name)
            if (!(char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c is '_' or '-')) return false;
        return true;
    }

    /// <summary>{"name", "password"}: a new identity, signed in. 409 "NameTaken" when the name has an owner.</summary>
    private async Task Register(HttpContext context)
    {
        var ct = context.RequestAborted;
        var body = await HttpJson.ReadObjectAsync(context, 4096).ConfigureAwait(false);
        var name = IdentityName(body);
        var password = Password(body);
        if (password.Length < MinPasswordLength) throw new RequestRefusedException(StatusCodes.Status400BadRequest, "WeakPassword");
        var identity = new StubIdentity(NewNumericId(), name, name + "@stub.invalid");
        if (!await store.CreateStubIdentityAsync(identity, Hasher.HashPassword(identity, password), ct).ConfigureAwait(false))
            throw new RequestRefusedException(StatusCodes.Status409Conflict, "NameTaken");
        await WriteSession(context, identity).ConfigureAwait(false);
    }

    /// <summary>{"name", "password"}: a token for the identity. 401 for any wrong name or password; 429 while the caller waits.</summary>
    private async Task SignIn(HttpContext context)
    {
        var ct = context.RequestAborted;
        var body = await HttpJson.ReadObjectAsync(context, 4096).ConfigureAwait(false);
        var name = IdentityName(body);
        var password = Password(body);
        var address = AddressScope(context.Connection.RemoteIpAddress);
        var perName = new AttemptLimit("name:" + name + "|" + address, FreeAttemptsPerName, (long)FirstWait.TotalMilliseconds, (long)LongestWait.TotalMilliseconds);
        var perAddress = new AttemptLimit(address, FreeAttemptsPerAddress, (long)FirstWait.TotalMilliseconds, (long)LongestWait.TotalMilliseconds);
        var now = clock.GetUtcNow();
        // Counted before the password is checked, so attempts sent at once cannot all get in before the first fails.
        if (await store.CountSignInAttemptAsync([perName, perAddress], now.ToUnixTimeMilliseconds(), (now - AttemptMemory).ToUnixTimeMilliseconds(), ct)
                .ConfigureAwait(false) is { } waitUntil)
        {
            var seconds = Math.Max(1L, (long)Math.Ceiling((waitUntil - now.ToUnixTimeMilliseconds()) / 1000.0));
            context.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
            await HttpJson.WriteAsync(context, new JsonObject { ["message"] = "TooManyAttempts", ["retry_after"] = seconds }, StatusCodes.Status429TooManyRequests)
                .ConfigureAwait(false);
            return;
        }
        var credential = await store.FindStubCredentialAsync(name, ct).ConfigureAwait(false);
        var verdict = Hasher.VerifyHashedPassword(credential?.Identity ?? Nobody, credential?.PasswordHash ?? DecoyHash, password);
        if (credential?.PasswordHash is null || verdict == PasswordVerificationResult.Failed)
            throw new RequestRefusedException(StatusCodes.Status401Unauthorized, "WrongNameOrPassword");
        var identity = credential.Identity;
        if (verdict == PasswordVerificationResult.SuccessRehashNeeded)
            await store.ReplaceStubPasswordHashAsync(identity.Id, Hasher.HashPassword(identity, password), ct).ConfigureAwait(false);
        await store.ClearSignInAttemptsAsync(perName.Scope, ct).ConfigureAwait(false);
        await store.RefundSignInAttemptAsync(perAddress, ct).ConfigureAwait(false);
        await WriteSession(context, identity).ConfigureAwait(false);
    }

    private async Task WriteSession(HttpContext context, StubIdentity identity)
    {
        var token = Secrets.NewSecret();
        var expires = clock.GetUtcNow() + options.StubTokenLifetime;
        await store.AddStubTokenAsync(Secrets.TokenHash(token), identity.Id, expires.ToUnixTimeMilliseconds(), context.RequestAborted).ConfigureAwait(false);
        await HttpJson.WriteAsync(context, new JsonObject
        {
            ["user_id"] = identity.Id,
            ["name"] = identity.Name,
            ["access_token"] = token,
            ["expires_in"] = (long)options.StubTokenLifetime.TotalSeconds,
        }).ConfigureAwait(false);
    }

    private async Task Me(HttpContext context)
    {
        var identity = await Bearer(context).ConfigureAwait(false);
        await HttpJson.WriteAsync(context, new JsonObject { ["id"] = identity.Id, ["name"] = identity.Name, ["email"] = identity.Email }).ConfigureAwait(false);
    }

    private async Task ListFriends(HttpContext context)
    {
        var identity = await Bearer(context).ConfigureAwait(false);
        var offset = 0;
        if (context.Request.Query["after"] is { Count: > 0 } after
            && (!int.TryParse(after.ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out offset) || offset < 0))
            throw new RequestRefusedException(StatusCodes.Status400BadRequest, "Invalid_after");
        var friends = await store.ListStubFriendsAsync(identity.Id, offset, FriendsPageSize + 1, context.RequestAborted).ConfigureAwait(false);
        var data = new JsonArray();
        foreach (var friend in friends.Take(FriendsPageSize))
            data.Add(new JsonObject
            {
                ["id"] = friend.Id,
                ["name"] = friend.Name,
                ["picture"] = new JsonObject { ["data"] = new JsonObject { ["url"] = "" } },
            });
        var paging = new JsonObject();
        if (friends.Count > FriendsPageSize)
        {
            var request = context.Request;
            paging["next"] = $"{request.Scheme}://{request.Host}{request.PathBase}{request.Path}?fields={Uri.EscapeDataString(request.Query["fields"].ToString())}&after={offset + FriendsPageSize}";
        }
        await HttpJson.WriteAsync(context, new JsonObject { ["data"] = data, ["paging"] = paging }).ConfigureAwait(false);
    }

    /// <summary>{"name"} → {"status": "requested" | "friends"}: a request the named identity answers, or a friendship when it had asked too.</summary>
    private async Task RequestFriend(HttpContext context)
    {
        var identity = await Bearer(context).ConfigureAwait(false);
        var ct = context.RequestAborted;
        var friend = await Named(context).ConfigureAwait(false) ?? throw new RequestRefusedException(StatusCodes.Status404NotFound, "UnknownIdentity");
        if (friend.Id == identity.Id) throw new RequestRefusedException(StatusCodes.Status400BadRequest, "SelfFriendship");
        var outcome = await store.AddStubFriendRequestAsync(identity.Id, friend.Id, MaxPendingRequests, clock.GetUtcNow().ToUnixTimeMilliseconds(), ct)
            .ConfigureAwait(false);
        if (outcome == FriendRequestOutcome.TooManyPending) throw new RequestRefusedException(StatusCodes.Status409Conflict, "TooManyPendingRequests");
        await HttpJson.WriteAsync(context, new JsonObject { ["status"] = outcome == FriendRequestOutcome.Requested ? "requested" : "friends" })
            .ConfigureAwait(false);
    }

    /// <summary>{"requests": [{"id", "name"}]}: who asked to be this identity's friend and waits for an answer, oldest first.</summary>
    private async Task ListRequests(HttpContext context)
    {
        var identity = await Bearer(context).ConfigureAwait(false);
        var list = new JsonArray();
        foreach (var from in await store.ListStubFriendRequestsAsync(identity.Id, MaxPendingRequests, context.RequestAborted).ConfigureAwait(false))
            list.Add(new JsonObject { ["id"] = from.Id, ["name"] = from.Name });
        await HttpJson.WriteAsync(context, new JsonObject { ["requests"] = list }).ConfigureAwait(false);
    }

    /// <summary>{"name"}: accepts or declines the waiting request of that identity; 404 "NoSuchRequest" when none waits.</summary>
    private async Task AnswerRequest(HttpContext context, bool accept)
    {
        var identity = await Bearer(context).ConfigureAwait(false);
        var from = await Named(context).ConfigureAwait(false);
        if (from is null || !await store.AnswerStubFriendRequestAsync(identity.Id, from.Id, accept, context.RequestAborted).ConfigureAwait(false))
            throw new RequestRefusedException(StatusCodes.Status404NotFound, "NoSuchRequest");
        await HttpJson.WriteAsync(context, new JsonObject { ["status"] = accept ? "friends" : "declined" }).ConfigureAwait(false);
    }

    private async Task<StubIdentity?> Named(HttpContext context)
    {
        var body = await HttpJson.ReadObjectAsync(context, 4096).ConfigureAwait(false);
        return await store.FindStubIdentityByNameAsync(IdentityName(body), context.RequestAborted).ConfigureAwait(false);
    }

    private static string IdentityName(JsonObject body)
    {
        var name = HttpJson.RequiredText(body, "name", MaxNameLength).ToLowerInvariant();
        return IsValidIdentityName(name) ? name : throw new RequestRefusedException(StatusCodes.Status400BadRequest, "Invalid_name");
    }

    private static string Password(JsonObject body) => HttpJson.RequiredText(body, "password", MaxPasswordLength);

    /// <summary>The caller's address as a scope: the same key its request budget has.</summary>
    private static string AddressScope(IPAddress? address) => "addr:" + RequestBudgets.AddressKey(address);

    private async Task<StubIdentity> Bearer(HttpContext context)
    {
        var header = context.Request.Headers.Authorization.ToString();
        if (header.Length is > 0 and <= 1024 && AuthenticationHeaderValue.TryParse(header, out var value)
            && string.Equals(value.Scheme, "Bearer", StringComparison.OrdinalIgnoreCase) && value.Parameter is { Length: > 0 } token
            && await VerifyAsync(token, context.RequestAborted).ConfigureAwait(false) is { } identity)
            return identity;
        throw new RequestRefusedException(StatusCodes.Status401Unauthorized, "InvalidAccessToken");
    }

    // Social-network user ids are long decimal numbers.
    private static string NewNumericId()
        => (1_000_000_000_000L + (long)(System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MaxValue) * 1000L
            + System.Security.Cryptography.RandomNumberGenerator.GetInt32(1000))).ToString(CultureInfo.InvariantCulture);
}
