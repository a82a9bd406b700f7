/*
 * Runs a small HTTP sign-in service in which a caller names a test identity and gets a bearer
 * token for it, with no password asked. Issuing a token writes its hash and expiry through the
 * store; the profile and friends handlers turn the Authorization header back into an identity
 * through the same hash before they do anything else. No state is held here between requests, as
 * identities, tokens and friendships all go through the store. Handlers signal a refusal by
 * throwing RequestRefusedException with a status and a short code, and write a JSON reply only at
 * the end.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Lunaveils.Server.Cloud;

/// <summary>
/// A stand-in for the social network, for development and tests: anyone may sign in as a test identity by name
/// and gets a short-lived access token, which the back-end verifies at a network log-in or convert. Identities
/// can befriend each other; their friends are listed page by page in the social network's reply shape.
/// Tokens are stored hashed in the back-end's database, so every server process can verify them.
/// </summary>
internal sealed class StubIdentityProvider(IBackendStore store, BackendOptions options, TimeProvider clock)
{
    /// <summary>
    /// The friends handler asks the store for one row more than this, so the size and the "next"
    /// link must change together through this constant.
    /// </summary>
    public const int FriendsPageSize = 25;

    /// <summary>
    /// With the option off no route is added, and VerifyAsync answers null as well, so tokens
    /// issued earlier stop working too.
    /// </summary>
    public void Map(IEndpointRouteBuilder app)
    {
        if (!options.StubIdentityProvider) return;
        app.MapPost("/idp/v1/token", IssueToken);
        app.MapGet("/idp/v1/me", Me);
        app.MapGet("/idp/v1/me/friends", ListFriends);
        app.MapPost("/idp/v1/me/friends", AddFriend);
    }

    /// <summary>The identity a token stands for, while it is valid; none when the stub is switched off.</summary>
    public async Task<StubIdentity?> VerifyAsync(string token, CancellationToken ct)
        => options.StubIdentityProvider
            ? await store.FindStubIdentityByTokenAsync(Secrets.TokenHash(token), clock.GetUtcNow().ToUnixTimeMilliseconds(), ct).ConfigureAwait(false)
            : null;

    /// <summary>Test identity names: 1 to 32 lower-case letters, digits, "_" or "-".</summary>
    public static bool IsValidIdentityName(string name)
    {
        // The length is checked first because the loop below would accept an empty name.
        if (name.Length is 0 or > 32) return false;
        foreach (var c in name)
            if (!(char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c is '_' or '-')) return false;
        return true;
    }

    private async Task IssueToken(HttpContext context)
    {
        var body = await HttpJson.ReadObjectAsync(context, 4096).ConfigureAwait(false);
        var name = IdentityName(body);
        // The fresh id is only a proposal: the token and the reply use the id of the identity the
        // store hands back.
        var identity = await store.EnsureStubIdentityAsync(name, NewNumericId(), context.RequestAborted).ConfigureAwait(false);
        var token = Secrets.NewSecret();
        var expires = clock.GetUtcNow() + options.StubTokenLifetime;
        // Only the hash goes to the store, so the reply below is the one place the plain token
        // appears. The hash must come from the same function VerifyAsync uses, or no token would
        // be found again.
        await store.AddStubTokenAsync(Secrets.TokenHash(token), identity.Id, expires.ToUnixTimeMilliseconds(), context.RequestAborted).ConfigureAwait(false);
        await HttpJson.WriteAsync(context, new JsonObject
        {
            ["user_id"] = identity.Id,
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
        // Without "after" the offset stays 0. NumberStyles.None takes digits alone, so "-1", "+5",
        // " 5", an empty value, a number too large for an int and a repeated parameter (joined as
        // "25,50") all end in 400.
        if (context.Request.Query["after"] is { Count: > 0 } after
            && (!int.TryParse(after.ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out offset) || offset < 0))
            throw new RequestRefusedException(StatusCodes.Status400BadRequest, "Invalid_after");
        // The extra row only tells whether another page exists, which saves a separate count. With
        // 26 friends and offset 0, 26 rows come back, 25 are listed and "next" carries after=25;
        // that request gets one row and no "next".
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
            // The link keeps the caller's "fields" value, escaped, but not the token, so the
            // Authorization header must be sent again for each page.
            paging["next"] = $"{request.Scheme}://{request.Host}{request.PathBase}{request.Path}?fields={Uri.EscapeDataString(request.Query["fields"].ToString())}&after={offset + FriendsPageSize}";
        }
        await HttpJson.WriteAsync(context, new JsonObject { ["data"] = data, ["paging"] = paging }).ConfigureAwait(false);
    }

    private async Task AddFriend(HttpContext context)
    {
        var identity = await Bearer(context).ConfigureAwait(false);
        var body = await HttpJson.ReadObjectAsync(context, 4096).ConfigureAwait(false);
        var friend = await store.FindStubIdentityByNameAsync(IdentityName(body), context.RequestAborted).ConfigureAwait(false)
                     ?? throw new RequestRefusedException(StatusCodes.Status404NotFound, "UnknownIdentity");
        // Ids are compared after the lookup, so an unknown name gives 404 before this check can
        // give 400.
        if (friend.Id == identity.Id) throw new RequestRefusedException(StatusCodes.Status400BadRequest, "SelfFriendship");
        await store.AddStubFriendshipAsync(identity.Id, friend.Id, context.RequestAborted).ConfigureAwait(false);
        await HttpJson.WriteAsync(context, new JsonObject { ["done"] = true }).ConfigureAwait(false);
    }

    private static string IdentityName(JsonObject body)
    {
        var name = HttpJson.RequiredText(body, "identity", 32);
        return IsValidIdentityName(name) ? name : throw new RequestRefusedException(StatusCodes.Status400BadRequest, "Invalid_identity");
    }

    private async Task<StubIdentity> Bearer(HttpContext context)
    {
        // A missing header reads as an empty string and fails the length test. The conditions run
        // left to right, so the store is asked only once the header has parsed as a Bearer value
        // with a non-empty token. Each failed condition ends in the same 401, which does not tell
        // a malformed header from an unknown or expired token.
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
