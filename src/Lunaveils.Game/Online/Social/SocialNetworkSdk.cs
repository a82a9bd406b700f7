using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Lunaveils.Engine.Logging;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Orvani.Lunaveils.Online;

/// <summary>A social-network access token: the network's user id and the token text. Its text form leaves the token out.</summary>
public sealed record SocialAccessToken(string UserId, string TokenString)
{
    public override string ToString() => $"{nameof(SocialAccessToken)} {{ UserId = {UserId} }}";
}

/// <summary>The outcome of a log-in window: a token, an error text, or neither (the player cancelled).</summary>
public sealed record SocialLoginOutcome(SocialAccessToken? Token, string? Error)
{
    public static SocialLoginOutcome Cancelled { get; } = new(null, null);
}

/// <summary>One answer of the social network's graph interface: its raw text, or an error text with the HTTP status (0 when none came).</summary>
public sealed record SocialGraphReply(string? RawResult, string? Error, int Status = 0);

/// <summary>What the game uses of a social-network SDK.</summary>
public interface ISocialNetworkSdk
{
    bool IsInitialized { get; }

    /// <summary>Completes when the SDK has set itself up.</summary>
    Task InitAsync();

    bool IsLoggedIn { get; }

    SocialAccessToken? CurrentAccessToken { get; }

    /// <summary>Shows the log-in and answers with its outcome.</summary>
    Task<SocialLoginOutcome> LogInWithReadPermissionsAsync(IReadOnlyList<string> permissions);

    /// <summary>A GET of the graph interface: a path relative to it ("/me/friends?...") or a complete "next" request it gave.</summary>
    Task<SocialGraphReply> GetAsync(string request);

    /// <summary>A POST of a JSON body to a path of the graph interface.</summary>
    Task<SocialGraphReply> PostAsync(string request, string jsonBody);

    void LogOut();
}

/// <summary>Why the social network refused a sign-in or a new identity.</summary>
public enum SocialSignInRefusal
{
    None,
    WrongNameOrPassword,
    NameTaken,
    InvalidName,
    WeakPassword,
    TooManyAttempts,
    NoConnection,
}

/// <summary>The outcome of a sign-in: the session's token, or the refusal (with the wait before trying again, when there is one).</summary>
public sealed record SocialSignInResult(SocialAccessToken? Token, SocialSignInRefusal Refusal, TimeSpan RetryAfter = default)
{
    public static SocialSignInResult Refused(SocialSignInRefusal why, TimeSpan retryAfter = default) => new(null, why, retryAfter);
}

/// <summary>A social network whose identities are a name and a password the player chose.</summary>
public interface ISocialAccountNetwork
{
    /// <summary>The name of the identity signed in to; none without a session.</summary>
    string? SignedInName { get; }

    /// <summary>Signs in (or, with <paramref name="create"/>, makes a new identity and signs in); the session is kept on success.</summary>
    Task<SocialSignInResult> SignInAsync(string name, string password, bool create);
}

/// <summary>What shows the social network's sign-in to the player.</summary>
public interface ISocialSignInPrompt
{
    /// <summary>Asks on the main thread; the session's token once the player has signed in, none when the player cancelled.</summary>
    Task<SocialAccessToken?> AskAsync(ISocialAccountNetwork network);
}

/// <summary>
/// The prompt the social network asks now: the link control puts its window here while it links, so a sign-in
/// is only ever shown because the player asked for one. With none, a log-in counts as cancelled.
/// </summary>
public sealed class SocialSignInHost
{
    public ISocialSignInPrompt? Prompt { get; set; }
}

/// <summary>
/// The desktop's social network: the identity provider inside the game's back-end, whose identities are a name and
/// a password. The log-in asks the player through <see cref="SocialSignInHost"/>; the session it gives is kept in
/// the protected store, so the next start is signed in without asking. The password is sent once and kept nowhere.
/// </summary>
public sealed class BackendSocialNetworkSdk : ISocialNetworkSdk, ISocialAccountNetwork, IDisposable
{
    public const string GraphPath = "idp/v1";

    private readonly CloudAddressResolver _address;
    private readonly SocialSignInHost _host;
    private readonly IGamerSecretStore _session;
    private readonly ILogger _log;
    private readonly HttpClient _http;
    private Uri? _base;
    private Session? _current;

    /// <param name="session">Where the signed-in session is kept between runs (the same protection as the gamer secret).</param>
    public BackendSocialNetworkSdk(CloudAddressResolver address, SocialSignInHost host, IGamerSecretStore session, ILogger log)
    {
        _address = address;
        _host = host;
        _session = session;
        _log = log;
        var settings = address.Settings;
        _http = new HttpClient(new SocketsHttpHandler { UseProxy = false, UseCookies = false, AllowAutoRedirect = false })
        {
            Timeout = settings.RequestTimeOut,
            MaxResponseContentBufferSize = settings.MaxResponseBytes,
        };
    }

    public bool IsInitialized { get; private set; }

    public bool IsLoggedIn => _current is not null;

    public SocialAccessToken? CurrentAccessToken => _current?.Token;

    public string? SignedInName => _current?.Name;

    public async Task InitAsync()
    {
        _base = new Uri(await _address.ResolveAsync().ConfigureAwait(false), GraphPath + "/");
        _current ??= ReadSession();
        IsInitialized = true;
    }

    public async Task<SocialLoginOutcome> LogInWithReadPermissionsAsync(IReadOnlyList<string> permissions)
    {
        if (_host.Prompt is not { } prompt) return SocialLoginOutcome.Cancelled;
        var token = await prompt.AskAsync(this).ConfigureAwait(false);
        return token is null ? SocialLoginOutcome.Cancelled : new SocialLoginOutcome(token, null);
    }

    public async Task<SocialSignInResult> SignInAsync(string name, string password, bool create)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(password);
        if (_base is not { } graph) return SocialSignInResult.Refused(SocialSignInRefusal.NoConnection);
        try
        {
            var body = new JObject { ["name"] = name, ["password"] = password }.ToString(Formatting.None);
            using var content = new StringContent(body, Encoding.UTF8, "application/json");
            using var response = await _http.PostAsync(new Uri(graph, create ? "register" : "token"), content).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return Refusal(response, Message(text));
            var reply = Parse(text);
            var userId = reply?.Value<string?>("user_id");
            var token = reply?.Value<string?>("access_token");
            var signedIn = reply?.Value<string?>("name");
            if (string.IsNullOrEmpty(userId) || string.IsNullOrEmpty(token) || string.IsNullOrEmpty(signedIn))
                return SocialSignInResult.Refused(SocialSignInRefusal.NoConnection);
            var session = new Session(new SocialAccessToken(userId, token), signedIn);
            _current = session;
            KeepSession(session);
            return new SocialSignInResult(session.Token, SocialSignInRefusal.None);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return SocialSignInResult.Refused(SocialSignInRefusal.NoConnection);
        }
    }

    private static SocialSignInResult Refusal(HttpResponseMessage response, string? message) => (response.StatusCode, message) switch
    {
        (HttpStatusCode.Unauthorized, _) => SocialSignInResult.Refused(SocialSignInRefusal.WrongNameOrPassword),
        (HttpStatusCode.Conflict, _) => SocialSignInResult.Refused(SocialSignInRefusal.NameTaken),
        (HttpStatusCode.TooManyRequests, _) => SocialSignInResult.Refused(SocialSignInRefusal.TooManyAttempts,
            response.Headers.RetryAfter?.Delta ?? TimeSpan.FromMinutes(1)),
        (HttpStatusCode.BadRequest, "WeakPassword") => SocialSignInResult.Refused(SocialSignInRefusal.WeakPassword),
        (HttpStatusCode.BadRequest, "Invalid_password") => SocialSignInResult.Refused(SocialSignInRefusal.WeakPassword),
        (HttpStatusCode.BadRequest, _) => SocialSignInResult.Refused(SocialSignInRefusal.InvalidName),
        _ => SocialSignInResult.Refused(SocialSignInRefusal.NoConnection),
    };

    public Task<SocialGraphReply> GetAsync(string request) => SendAsync(HttpMethod.Get, request, null);

    public Task<SocialGraphReply> PostAsync(string request, string jsonBody) => SendAsync(HttpMethod.Post, request, jsonBody);

    private async Task<SocialGraphReply> SendAsync(HttpMethod method, string request, string? jsonBody)
    {
        var graph = _base;
        var session = _current;
        if (graph is null || session is null) return new SocialGraphReply(null, "not logged in");
        // A "next" request names its own address: only the provider's own is followed. A path ("/me/friends") is
        // relative, though on Unix it would also parse as an absolute file address.
        var uri = Uri.TryCreate(request, UriKind.Absolute, out var absolute) && absolute.Scheme is "http" or "https"
            ? absolute
            : new Uri(graph, request.TrimStart('/'));
        if (!uri.AbsoluteUri.StartsWith(graph.AbsoluteUri, StringComparison.Ordinal)) return new SocialGraphReply(null, "request outside the graph interface");
        try
        {
            using var message = new HttpRequestMessage(method, uri);
            message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session.Token.TokenString);
            if (jsonBody is not null) message.Content = new StringContent(jsonBody, Encoding.UTF8, "application/json");
            using var response = await _http.SendAsync(message).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            if (response.IsSuccessStatusCode) return new SocialGraphReply(text, null, (int)response.StatusCode);
            if (response.StatusCode == HttpStatusCode.Unauthorized) Forget(session, "the social network no longer knows the session");
            return new SocialGraphReply(null, Message(text) ?? "HTTP " + ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture), (int)response.StatusCode);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return new SocialGraphReply(null, e.GetType().Name);
        }
    }

    /// <summary>Ends the session here; the next log-in asks the player again.</summary>
    public void LogOut()
    {
        if (_current is { } session) Forget(session, null);
    }

    private void Forget(Session session, string? why)
    {
        if (Interlocked.CompareExchange(ref _current, null, session) != session) return;
        if (why is not null) _log.Warning("[Social] Signed out: " + why + ".");
        try
        {
            _session.Clear();
        }
        catch (IOException e)
        {
            _log.Warning("[Social] The kept session could not be removed: " + e.GetType().Name);
        }
    }

    private void KeepSession(Session session)
    {
        var text = new JObject { ["user_id"] = session.Token.UserId, ["token"] = session.Token.TokenString, ["name"] = session.Name }.ToString(Formatting.None);
        try
        {
            _session.Write(text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Signed in for this run all the same; the next start asks again.
            _log.Warning("[Social] The session could not be kept: " + e.GetType().Name);
        }
    }

    private Session? ReadSession()
    {
        var kept = Parse(_session.Read());
        var userId = kept?.Value<string?>("user_id");
        var token = kept?.Value<string?>("token");
        var name = kept?.Value<string?>("name");
        return string.IsNullOrEmpty(userId) || string.IsNullOrEmpty(token) || string.IsNullOrEmpty(name) ? null : new Session(new SocialAccessToken(userId, token), name);
    }

    private static JObject? Parse(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            using var reader = new JsonTextReader(new StringReader(text)) { DateParseHandling = DateParseHandling.None, MaxDepth = 8 };
            return JToken.ReadFrom(reader) as JObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string? Message(string text) => Parse(text)?["message"] is JValue { Type: JTokenType.String } m ? (string)m! : null;

    public void Dispose() => _http.Dispose();

    /// <summary>A signed-in session: its token, and the identity's name to show.</summary>
    private sealed record Session(SocialAccessToken Token, string Name);
}
