/*
 * Answers the HTTP calls for accounts, stored values, batches and analytics events, turning
 * requests into calls on the store and the batch runner. Map ties routes to handlers. A typical
 * handler for a signed-in gamer runs Authenticate, checks its route values or body, calls the
 * store with the gamer's id and writes a JSON reply; a refusal is thrown as
 * RequestRefusedException with a status and a code. Authenticate and TryAuthenticate both go
 * through VerifiedCaller, which keeps its result on the request so that secrets are looked up
 * once. Log-ins may also name a batch, which is checked before anything is stored and run once the
 * gamer exists.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Lunaveils.Protocol;

namespace Lunaveils.Server.Cloud;

/// <summary>
/// The cloud back-end's calls. Log-ins and the ping are open (and rate-limited, see <see cref="RequestBudgets"/>);
/// every other call carries the gamer's id and secret, and touches only that gamer's data.
/// </summary>
internal sealed partial class CloudEndpoints(IBackendStore store, BackendOptions options, ServerBatches batches, IdentityProvider identities, TimeProvider clock)
{
    /// <summary>
    /// The placeholders in braces bind to handler parameters by name, so domain, key and name must
    /// be renamed in the route and the method together.
    /// </summary>
    public void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/v1/ping", Ping);
        app.MapPost("/v1/login/anonymous", LoginAnonymous);
        app.MapPost("/v1/login/resume", Resume);
        app.MapPost("/v1/login/network", LoginNetwork);
        app.MapPost("/v1/gamer/logout", Logout);
        app.MapPost("/v1/gamer/convert", Convert);
        app.MapPost("/v1/gamer/unlink", Unlink);
        app.MapGet("/v1/gamer/profile/outline", Outline);
        app.MapGet("/v1/gamer/profile", Profile);
        app.MapGet("/v1/gamer/kv/{domain}/{key}", GetValue);
        app.MapPut("/v1/gamer/kv/{domain}/{key}", SetValue);
        app.MapPost("/v1/gamer/batch/{domain}/{name}", RunBatch);
        app.MapPost("/v1/gamer/events", AddEvents);
        MapSocial(app);
    }

    /// <summary>
    /// Takes the time from the injected clock and formats it with the invariant culture, so the
    /// reply is the same under any server locale; the quoted T and Z are literals, and the Z holds
    /// because UtcDateTime is used.
    /// </summary>
    private Task Ping(HttpContext context)
        => HttpJson.WriteMessageAsync(context,
            new PingReply { Utc = clock.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture) });

    /// <summary>
    /// Creates a new gamer on each call and hands out its secret in the reply. The store gets just
    /// the hash, so this reply is the one chance the client has to learn the secret.
    /// </summary>
    private async Task LoginAnonymous(HttpContext context)
    {
        var body = await HttpJson.ReadMessageAsync<AnonymousLogin<JsonNode>>(context, options.MaxRequestBytes).ConfigureAwait(false);
        // Read before the gamer is created, so a malformed or unknown batch is refused without
        // leaving an account behind.
        var loginOptions = LoginOptions(body.Options);
        var secret = Secrets.NewSecret();
        var gamer = new GamerRecord(Secrets.NewId(), BackendProtocol.AnonymousNetwork, clock.GetUtcNow().ToUnixTimeMilliseconds());
        await store.CreateGamerAsync(gamer, Secrets.Hash(secret), null, context.RequestAborted).ConfigureAwait(false);
        try
        {
            // A failure here undoes the account. The deletion passes CancellationToken.None
            // because an aborted request may be the very reason the batch failed, and its token
            // would then cancel the clean-up too.
            await RunThenBatch(gamer.Id, loginOptions, context.RequestAborted).ConfigureAwait(false);
        }
        catch
        {
            // The caller never gets this gamer's secret, so the account would be nobody's.
            await store.DeleteGamerAsync(gamer.Id, CancellationToken.None).ConfigureAwait(false);
            // Rethrown so that the caller sees the batch's own failure, not a successful log-in.
            throw;
        }
        await HttpJson.WriteMessageAsync(context, GamerJson(gamer, secret)).ConfigureAwait(false);
    }

    /// <summary>
    /// Needs valid credentials, unlike the other two log-ins, and issues no new secret: the reply
    /// passes null for it and the client goes on with the one it sent.
    /// </summary>
    private async Task Resume(HttpContext context)
    {
        var (gamer, _) = await Authenticate(context).ConfigureAwait(false);
        await HttpJson.WriteMessageAsync(context, GamerJson(gamer, null)).ConfigureAwait(false);
    }

    /// <summary>
    /// Logs in with an identity the provider confirms, registering a gamer on first sight unless
    /// the client forbids it. Options and identity are both checked before the store is touched.
    /// </summary>
    private async Task LoginNetwork(HttpContext context)
    {
        var body = await ReadRequiredMessage<NetworkLogin<JsonNode>>(context).ConfigureAwait(false);
        var loginOptions = LoginOptions(body.Options);
        var preventRegistration = body.PreventRegistration ?? false;
        var identity = await VerifyIdentity(body.Network, body.NetworkId, body.NetworkSecret, context.RequestAborted).ConfigureAwait(false);
        var ct = context.RequestAborted;

        // A known identity logs in to its gamer with a new credential for this device; the others stay valid.
        var secret = Secrets.NewSecret();
        // Stays null until a pass finds or creates the gamer, which also ends the loop. Two passes
        // are enough for a lost race: if A and B both find no identity and A creates first, B's
        // create returns false and B's second pass finds A's gamer and adds B's secret to it.
        GamerRecord? gamer = null;
        for (var attempt = 0; attempt < 2 && gamer is null; attempt++)
        {
            if (await store.FindIdentityAsync(identity.Network, identity.NetworkId, ct).ConfigureAwait(false) is { } known)
            {
                // An identity whose gamer record cannot be found leaves this null. The loop then
                // looks once more rather than registering, and two such passes end in
                // IdentityBusy.
                gamer = await store.FindGamerAsync(known.GamerId, ct).ConfigureAwait(false);
                if (gamer is not null) await store.AddSecretAsync(gamer.Id, Secrets.Hash(secret), ct).ConfigureAwait(false);
                continue;
            }
            // Comes after the look-up, so a client that prevents registration can still log in
            // with a known identity; an unknown one gets 404 before anything is created.
            if (preventRegistration) throw new RequestRefusedException(StatusCodes.Status404NotFound, "UnknownIdentity");
            var created = new GamerRecord(Secrets.NewId(), identity.Network, clock.GetUtcNow().ToUnixTimeMilliseconds());
            // Two first log-ins with one identity at once: the loser finds the winner's gamer on its second pass.
            if (await store.CreateGamerAsync(created, Secrets.Hash(secret), identity with { GamerId = created.Id }, ct).ConfigureAwait(false)) gamer = created;
        }
        // Reached when neither pass produced a gamer; nothing below may run without one.
        if (gamer is null) throw new RequestRefusedException(StatusCodes.Status409Conflict, "IdentityBusy");
        // A device that still held another account: that account becomes a source this gamer may migrate from.
        if (await TryAuthenticate(context).ConfigureAwait(false) is { } previous)
            await MigrationBatch.RecordSourceAsync(store, gamer.Id, previous.Id, clock.GetUtcNow().ToUnixTimeMilliseconds(), ct).ConfigureAwait(false);
        // Runs after the migration source is recorded, so a batch that reads the sources already
        // sees the account this device held before.
        await RunThenBatch(gamer.Id, loginOptions, ct).ConfigureAwait(false);
        await HttpJson.WriteMessageAsync(context, GamerJson(gamer, secret)).ConfigureAwait(false);
    }

    private async Task Logout(HttpContext context)
    {
        var (gamer, credential) = await Authenticate(context).ConfigureAwait(false);
        // Passes the credential that matched this request, not just the gamer, so that this
        // device's secret is the one removed and other devices stay logged in.
        await store.RemoveSecretAsync(gamer.Id, credential, context.RequestAborted).ConfigureAwait(false);
        context.Response.StatusCode = StatusCodes.Status204NoContent;
    }

    /// <summary>
    /// Links a provider identity to the gamer already signed in. The gamer keeps its id, and no new
    /// secret is issued.
    /// </summary>
    private async Task Convert(HttpContext context)
    {
        var (gamer, _) = await Authenticate(context).ConfigureAwait(false);
        var body = await ReadRequiredMessage<IdentityLink>(context).ConfigureAwait(false);
        var identity = await VerifyIdentity(body.Network, body.NetworkId, body.NetworkSecret, context.RequestAborted).ConfigureAwait(false);
        // VerifyIdentity knows nothing of the gamer, so the id is filled in here from the
        // credentials. The store decides conflicts and reports them as an outcome: an identity
        // held by another gamer and a gamer that already has another identity are both 409, told
        // apart by their codes.
        var outcome = await store.LinkIdentityAsync(identity with { GamerId = gamer.Id }, context.RequestAborted).ConfigureAwait(false);
        switch (outcome)
        {
            case LinkOutcome.TakenByOther:
                throw new RequestRefusedException(StatusCodes.Status409Conflict, BackendProtocol.UserExists);
            case LinkOutcome.GamerHasOther:
                throw new RequestRefusedException(StatusCodes.Status409Conflict, "AlreadyLinked");
            default:
                await HttpJson.WriteMessageAsync(context, DoneReply.Yes).ConfigureAwait(false);
                break;
        }
    }

    /// <summary>
    /// Removes the gamer's link to the named network; a false answer from the store becomes 404, so
    /// repeating an unlink that succeeded is refused as NotLinked.
    /// </summary>
    private async Task Unlink(HttpContext context)
    {
        var (gamer, _) = await Authenticate(context).ConfigureAwait(false);
        var body = await ReadRequiredMessage<NetworkUnlink>(context).ConfigureAwait(false);
        var network = HttpJson.RequiredText(body.Network, WireName.Network, BackendProtocol.MaxIdLength);
        if (!await store.UnlinkIdentityAsync(gamer.Id, network, context.RequestAborted).ConfigureAwait(false))
            throw new RequestRefusedException(StatusCodes.Status404NotFound, "NotLinked");
        await HttpJson.WriteMessageAsync(context, DoneReply.Yes).ConfigureAwait(false);
    }

    private async Task Outline(HttpContext context)
    {
        var (gamer, _) = await Authenticate(context).ConfigureAwait(false);
        // Null for a gamer without a linked social identity, such as an anonymous one; the profile
        // then has an empty display name and a null e-mail, and the call still succeeds.
        var identity = await store.FindIdentityOfGamerAsync(gamer.Id, BackendProtocol.SocialNetwork, context.RequestAborted).ConfigureAwait(false);
        var profile = new OutlineProfile { DisplayName = identity?.DisplayName ?? "", Email = identity?.Email };
        await HttpJson.WriteMessageAsync(context, new OutlineReply { GamerId = gamer.Id, Network = gamer.Network, Profile = profile }).ConfigureAwait(false);
    }

    /// <summary>The gamer's profile with its picture's address: empty, as the stand-in social network keeps no pictures.</summary>
    private async Task Profile(HttpContext context)
    {
        var (gamer, _) = await Authenticate(context).ConfigureAwait(false);
        await HttpJson.WriteMessageAsync(context, new ProfileReply { GamerId = gamer.Id, Avatar = "" }).ConfigureAwait(false);
    }

    /// <summary>
    /// Reads one value of the gamer. The reply's revision is what a client sends back as its
    /// condition when it writes the key again.
    /// </summary>
    private async Task GetValue(HttpContext context, string domain, string key)
    {
        var (gamer, _) = await Authenticate(context).ConfigureAwait(false);
        CheckDomainAndName(domain, key);
        var stored = await store.GetValueAsync(gamer.Id, domain, key, context.RequestAborted).ConfigureAwait(false);
        // A missing key is an answer without the key, not a failure: the client must tell "none" from "failed".
        var result = new Dictionary<string, StoredJson>(StringComparer.Ordinal);
        if (stored is not null) result[key] = new StoredJson(stored.Json);
        // Revision 0 stands for a missing key and matches the 0 that WriteCondition returns for
        // "If-None-Match: *"; stored values start at 1.
        await HttpJson.WriteMessageAsync(context, new ValueReply<Dictionary<string, StoredJson>> { Result = result, Revision = stored?.Revision ?? 0 })
            .ConfigureAwait(false);
    }

    /// <summary>
    /// Writes one value, unconditionally or against the revision the client last saw. The stored
    /// text is the parsed body written out again, so spacing in the request is not kept.
    /// </summary>
    private async Task SetValue(HttpContext context, string domain, string key)
    {
        var (gamer, _) = await Authenticate(context).ConfigureAwait(false);
        CheckDomainAndName(domain, key);
        var value = await HttpJson.ReadAsync(context, options.MaxRequestBytes, HttpJson.MaxStoredDepth).ConfigureAwait(false)
                    ?? throw new RequestRefusedException(StatusCodes.Status400BadRequest, "MissingValue");
        var json = value.ToJsonString(HttpJson.TextOptions);
        // Measures the text that will be stored, in UTF-8 bytes rather than characters.
        // MaxRequestBytes has limited the body as received, which may differ in size.
        if (Encoding.UTF8.GetByteCount(json) > options.MaxValueBytes) throw new RequestRefusedException(StatusCodes.Status413PayloadTooLarge, "ValueTooLarge");
        long revision;
        // Null, zero and positive are the three possible conditions. The comparison with the
        // stored revision is left to a single store call instead of a read followed by a write
        // here, and a false result becomes 412 so the client can read again and retry.
        switch (WriteCondition(context))
        {
            case null:
                revision = await store.SetValueAsync(gamer.Id, domain, key, json, context.RequestAborted).ConfigureAwait(false);
                break;
            case 0:
                if (!await store.SetValueIfMissingAsync(gamer.Id, domain, key, json, context.RequestAborted).ConfigureAwait(false))
                    throw new RequestRefusedException(StatusCodes.Status412PreconditionFailed, BackendProtocol.RevisionMismatch);
                // A first write gives the key revision 1, so a following conditional write sends
                // If-Match with "1".
                revision = 1;
                break;
            // Must stay below case 0, since this pattern matches any non-null number.
            case { } expected:
                if (!await store.ReplaceValueAtRevisionAsync(gamer.Id, domain, key, expected, json, context.RequestAborted).ConfigureAwait(false))
                    throw new RequestRefusedException(StatusCodes.Status412PreconditionFailed, BackendProtocol.RevisionMismatch);
                // The write succeeded against exactly the expected revision, so the new one needs
                // no second read: If-Match with "7" is answered with 8.
                revision = expected + 1;
                break;
        }
        await HttpJson.WriteMessageAsync(context, new RevisionReply { Revision = revision }).ConfigureAwait(false);
    }

    /// <summary>
    /// The revision a write replaces: "If-Match" with the revision read (as an entity tag), "If-None-Match: *" for a
    /// key that held nothing (0); none for a write whatever the key holds, as older clients make.
    /// </summary>
    private static long? WriteCondition(HttpContext context)
    {
        var headers = context.Request.Headers;
        // Looked at first, so it wins when a request carries both headers. A specific tag is
        // refused because "*" is the one form supported here.
        if (headers.IfNoneMatch.Count > 0)
        {
            if (headers.IfNoneMatch.ToString().Trim() != "*") throw new RequestRefusedException(StatusCodes.Status400BadRequest, "InvalidCondition");
            return 0;
        }
        if (headers.IfMatch.Count == 0) return null;
        var tag = headers.IfMatch.ToString().Trim();
        // The tag "7" with its quotes has length 3, and the slice of length 1 between them parses
        // to 7. NumberStyles.None refuses signs and spaces, and an overflowing number fails to
        // parse. A weak tag such as W/"7" fails the first-quote test, and "0" is refused because
        // an absent key is expressed through If-None-Match.
        if (tag.Length > 2 && tag[0] == '"' && tag[^1] == '"'
            && long.TryParse(tag.AsSpan(1, tag.Length - 2), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var revision)
            && revision > 0) return revision;
        throw new RequestRefusedException(StatusCodes.Status400BadRequest, "InvalidCondition");
    }

    /// <summary>
    /// Runs a named batch for the signed-in gamer. The gamer id in the context comes from the
    /// credentials, so a batch need not take it from the parameters.
    /// </summary>
    private async Task RunBatch(HttpContext context, string domain, string name)
    {
        var (gamer, _) = await Authenticate(context).ConfigureAwait(false);
        CheckDomainAndName(domain, name);
        // An absent body counts as no parameters, so batches can rely on an object; arrays and
        // plain values are refused.
        var parameters = await HttpJson.ReadAsync(context, options.MaxRequestBytes).ConfigureAwait(false) switch
        {
            null => new JsonObject(),
            JsonObject o => o,
            _ => throw new RequestRefusedException(StatusCodes.Status400BadRequest, "ExpectedJsonObject"),
        };
        var result = await batches.RunAsync(name, new BatchContext(store, gamer.Id, domain, parameters, options), context.RequestAborted).ConfigureAwait(false);
        await HttpJson.WriteMessageAsync(context, new BatchReply<JsonNode> { Result = result }).ConfigureAwait(false);
    }

    /// <summary>
    /// A batch of the player's analytics events, each a name and a body. They are stored under the
    /// gamer the credentials name; a sender or player the body claims is not trusted.
    /// </summary>
    private async Task AddEvents(HttpContext context)
    {
        var (gamer, _) = await Authenticate(context).ConfigureAwait(false);
        // The callback picks the refusal code for a member of the wrong shape: one code for the
        // event list, another for an event's body, and null for members without a code of their
        // own.
        var body = await ReadRequiredMessage<AnalyticsEvents<JsonObject>>(context,
            member => member == WireName.Events ? "ExpectedEvents" : member == WireName.Body ? "ExpectedJsonObject" : null).ConfigureAwait(false);
        if (body.Events is not { Count: > 0 and <= BackendProtocol.MaxEventsPerBatch } list)
            throw new RequestRefusedException(StatusCodes.Status400BadRequest, "ExpectedEvents");
        // Filled completely before the store is called, so one bad event refuses the whole batch
        // and none of it is stored.
        var events = new List<PlayerEvent>(list.Count);
        foreach (var e in list)
        {
            if (e?.Body is not { } eventBody) throw new RequestRefusedException(StatusCodes.Status400BadRequest, "ExpectedJsonObject");
            var name = HttpJson.RequiredText(e.Name, WireName.Name, BackendProtocol.MaxKeyLength);
            if (!BackendProtocol.IsValidName(name)) throw new RequestRefusedException(StatusCodes.Status400BadRequest, "InvalidName");
            // Removed before the body is turned into text, so the stored event lacks these
            // members. Removing a member that is absent does nothing.
            eventBody.Remove("player");
            eventBody.Remove(WireName.GamerId);
            events.Add(new PlayerEvent(name, eventBody.ToJsonString(HttpJson.TextOptions)));
        }
        await store.AddPlayerEventsAsync(gamer.Id, events, context.RequestAborted).ConfigureAwait(false);
        await HttpJson.WriteMessageAsync(context, new StoredReply { Stored = events.Count }).ConfigureAwait(false);
    }

    /// <summary>
    /// The shared check for values and batches, both from routes and from log-in options. One
    /// domain is accepted, and the same name rule covers keys and batch names.
    /// </summary>
    private static void CheckDomainAndName(string domain, string name)
    {
        if (domain != BackendProtocol.PrivateDomain) throw new RequestRefusedException(StatusCodes.Status400BadRequest, "UnknownDomain");
        if (!BackendProtocol.IsValidName(name)) throw new RequestRefusedException(StatusCodes.Status400BadRequest, "InvalidName");
    }

    /// <summary>The batch named in log-in options, checked before anything is stored; options of another shape ask for none.</summary>
    private (string Name, JsonObject Parameters)? LoginOptions(JsonNode? loginOptions)
    {
        // Missing options or a "then" entry that is not an object mean no batch. Once there is
        // such an object it is held to the full rules: domain and name are required, and the batch
        // must exist.
        if (loginOptions is not JsonObject given || given[WireName.ThenBatch] is not JsonObject then) return null;
        var call = HttpJson.Message<BatchCall<JsonNode>>(then);
        var domain = HttpJson.RequiredText(call.Domain, WireName.Domain, BackendProtocol.MaxKeyLength);
        var name = HttpJson.RequiredText(call.Name, WireName.Name, BackendProtocol.MaxKeyLength);
        CheckDomainAndName(domain, name);
        if (!batches.Has(name)) throw new RequestRefusedException(StatusCodes.Status404NotFound, "UnknownBatch");
        // Parameters that are absent or not an object become an empty object here, whereas
        // RunBatch refuses a body of the wrong kind.
        return (name, call.Params as JsonObject ?? new JsonObject());
    }

    /// <summary>
    /// Runs the batch that LoginOptions accepted, or nothing for null. Its result is dropped, so it
    /// affects the log-in reply only by failing. The domain is the constant because LoginOptions
    /// lets no other through.
    /// </summary>
    private async Task RunThenBatch(string gamerId, (string Name, JsonObject Parameters)? then, CancellationToken ct)
    {
        if (then is not { } batch) return;
        await batches.RunAsync(batch.Name, new BatchContext(store, gamerId, BackendProtocol.PrivateDomain, batch.Parameters, options), ct).ConfigureAwait(false);
    }

    /// <summary>A request's body that must be there: an empty one is refused as no object.</summary>
    private async Task<T> ReadRequiredMessage<T>(HttpContext context, Func<string, string?>? refusal = null) where T : new()
        => HttpJson.Message<T>(await HttpJson.ReadObjectAsync(context, options.MaxRequestBytes).ConfigureAwait(false), refusal);

    /// <summary>
    /// Checks the three texts and the network name before calling the provider, so malformed
    /// requests cost no outside call. The returned identity has no gamer yet; callers set it using
    /// "with".
    /// </summary>
    private async Task<NetworkIdentity> VerifyIdentity(string? givenNetwork, string? givenId, string? givenToken, CancellationToken ct)
    {
        var network = HttpJson.RequiredText(givenNetwork, WireName.Network, BackendProtocol.MaxIdLength);
        var networkId = HttpJson.RequiredText(givenId, WireName.NetworkId, BackendProtocol.MaxIdLength);
        var token = HttpJson.RequiredText(givenToken, WireName.NetworkSecret, 512);
        if (network != BackendProtocol.SocialNetwork) throw new RequestRefusedException(StatusCodes.Status400BadRequest, "UnknownNetwork");
        // The identity is the one the provider vouches for, never the id the client names.
        var verified = await identities.VerifyAsync(token, ct).ConfigureAwait(false);
        // A token the provider rejects and a valid token for a different id get the same answer.
        // Later look-ups use the provider's id.
        if (verified is null || verified.Id != networkId) throw new RequestRefusedException(StatusCodes.Status401Unauthorized, "InvalidNetworkCredentials");
        return new NetworkIdentity(network, verified.Id, "", verified.Email, verified.Name);
    }

    /// <summary>The gamer whose id and secret the request carries (HTTP Basic), and the credential it matched.</summary>
    private async Task<(GamerRecord Gamer, SecretHash Credential)> Authenticate(HttpContext context)
    {
        // Parsed here just to tell missing or unreadable credentials from wrong ones; both are
        // 401, but with different codes. VerifiedCaller parses the header again when it has no
        // kept result.
        if (!TryReadCredentials(context.Request, out _, out _))
            throw new RequestRefusedException(StatusCodes.Status401Unauthorized, "MissingCredentials");
        return await VerifiedCaller(context).ConfigureAwait(false) ?? throw new RequestRefusedException(StatusCodes.Status401Unauthorized, "BadCredentials");
    }

    /// <summary>The gamer of the request's credentials on a call that does not need any; none when absent or wrong.</summary>
    private async Task<GamerRecord?> TryAuthenticate(HttpContext context) => (await VerifiedCaller(context).ConfigureAwait(false))?.Gamer;

    /// <summary>
    /// The gamer whose credentials the request carries, when the secret matches; none when absent or wrong.
    /// Checked once per request, before the request is charged to anyone's budget.
    /// </summary>
    public async Task<(GamerRecord Gamer, SecretHash Credential)?> VerifiedCaller(HttpContext context)
    {
        // A kept result is returned even when it holds no caller, so wrong credentials are not
        // looked up a second time either.
        if (context.Features.Get<CallerCheck>() is { } done) return done.Caller;
        (GamerRecord, SecretHash)? caller = null;
        // A gamer may have several secrets, one per log-in. Match returns the stored hash that
        // fits, which Logout later needs, and the gamer record is fetched only after a match. A
        // matching secret whose gamer is gone yields no caller.
        if (TryReadCredentials(context.Request, out var id, out var secret))
        {
            var ct = context.RequestAborted;
            var credential = Secrets.Match(await store.FindSecretsAsync(id, ct).ConfigureAwait(false), secret);
            var gamer = credential is null ? null : await store.FindGamerAsync(id, ct).ConfigureAwait(false);
            if (gamer is not null && credential is not null) caller = (gamer, credential);
        }
        // Set for success and failure alike. An exception from the store skips this line, so a
        // later call on the same request tries again.
        context.Features.Set(new CallerCheck(caller));
        return caller;
    }

    /// <summary>
    /// Wraps the nullable result so that two states stay apart: no CallerCheck on the request means
    /// not checked yet, while one with a null Caller means checked and refused.
    /// </summary>
    private sealed record CallerCheck((GamerRecord Gamer, SecretHash Credential)? Caller);

    /// <summary>
    /// Splits a Basic authorization header into id and secret without consulting the store. Returns
    /// false, with both texts empty, for anything it cannot read, and does not throw on bad Base64.
    /// </summary>
    private static bool TryReadCredentials(HttpRequest request, out string id, out string secret)
    {
        id = secret = "";
        var header = request.Headers.Authorization.ToString();
        // The length limit comes first, so an oversized header is neither parsed nor decoded. The
        // scheme is compared without regard to case, as HTTP defines it.
        if (header.Length is 0 or > 1024 || !AuthenticationHeaderValue.TryParse(header, out var value)
            || !string.Equals(value.Scheme, "Basic", StringComparison.OrdinalIgnoreCase) || value.Parameter is null)
            return false;
        string decoded;
        try
        {
            // Written as System.Convert because plain Convert would mean this class's own handler.
            // Bytes that are not valid UTF-8 become replacement characters instead of raising an
            // exception.
            decoded = Encoding.UTF8.GetString(System.Convert.FromBase64String(value.Parameter));
        }
        catch (FormatException)
        {
            return false;
        }
        var colon = decoded.IndexOf(':');
        // The first colon divides the text, so a secret may contain colons but an id may not. For
        // "abc:xyz" the index is 3, which is also the id's length and is checked against
        // MaxIdLength. A missing colon (-1), an empty id (":xyz") and an empty secret ("abc:",
        // where 3 is the last index) are refused.
        if (colon <= 0 || colon > BackendProtocol.MaxIdLength || colon == decoded.Length - 1) return false;
        id = decoded[..colon];
        secret = decoded[(colon + 1)..];
        return true;
    }

    /// <summary>
    /// The shared reply of the three log-ins; secret is the plain text of a newly issued
    /// credential, or null when none was issued.
    /// </summary>
    private static GamerReply GamerJson(GamerRecord gamer, string? secret) => new() { GamerId = gamer.Id, Network = gamer.Network, GamerSecret = secret };
}
