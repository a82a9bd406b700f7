using System.Net.Http.Headers;
using System.Text;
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

/// <summary>One answer of the social network's graph interface: its raw text, or an error text.</summary>
public sealed record SocialGraphReply(string? RawResult, string? Error);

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

    void LogOut();
}

/// <summary>
/// The desktop's social network: the stub identity provider inside the game's back-end. The identity signed in
/// as is a setting (<see cref="IdentityVariable"/>); with none, a log-in counts as cancelled by the player.
/// </summary>
public sealed class StubSocialNetworkSdk : ISocialNetworkSdk, IDisposable
{
    public const string IdentityVariable = "LUNAVEILS_SOCIAL_IDENTITY";
    public const string GraphPath = "idp/v1";

    private readonly CloudAddressResolver _address;
    private readonly HttpClient _http;
    private readonly CloudClientSettings _settings;
    private Uri? _base;

    public StubSocialNetworkSdk(CloudAddressResolver address, string? identity)
    {
        _address = address;
        _settings = address.Settings;
        Identity = identity;
        _http = new HttpClient(new SocketsHttpHandler { UseProxy = false, UseCookies = false, AllowAutoRedirect = false })
        {
            Timeout = _settings.RequestTimeOut,
            MaxResponseContentBufferSize = _settings.MaxResponseBytes,
        };
    }

    /// <summary>The test identity a log-in signs in as; none: the log-in is cancelled.</summary>
    public string? Identity { get; set; }

    public bool IsInitialized { get; private set; }

    public bool IsLoggedIn => CurrentAccessToken is not null;

    public SocialAccessToken? CurrentAccessToken { get; private set; }

    public async Task InitAsync()
    {
        _base = new Uri(await _address.ResolveAsync().ConfigureAwait(false), GraphPath + "/");
        IsInitialized = true;
    }

    public async Task<SocialLoginOutcome> LogInWithReadPermissionsAsync(IReadOnlyList<string> permissions)
    {
        if (Identity is not { Length: > 0 } identity) return SocialLoginOutcome.Cancelled;
        try
        {
            var graph = _base ?? throw new InvalidOperationException("The social network is not initialised.");
            using var content = new StringContent(new JObject { ["identity"] = identity }.ToString(Formatting.None), Encoding.UTF8, "application/json");
            using var response = await _http.PostAsync(new Uri(graph, "token"), content).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return new SocialLoginOutcome(null, "log-in refused (" + (int)response.StatusCode + ")");
            var reply = JObject.Parse(text);
            var userId = reply.Value<string?>("user_id");
            var token = reply.Value<string?>("access_token");
            if (string.IsNullOrEmpty(userId) || string.IsNullOrEmpty(token)) return new SocialLoginOutcome(null, "malformed log-in reply");
            CurrentAccessToken = new SocialAccessToken(userId, token);
            return new SocialLoginOutcome(CurrentAccessToken, null);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or InvalidOperationException)
        {
            return new SocialLoginOutcome(null, e.GetType().Name);
        }
    }

    public async Task<SocialGraphReply> GetAsync(string request)
    {
        var graph = _base;
        var token = CurrentAccessToken;
        if (graph is null || token is null) return new SocialGraphReply(null, "not logged in");
        // A "next" request names its own address: only the provider's own is followed. A path ("/me/friends") is
        // relative, though on Unix it would also parse as an absolute file address.
        var uri = Uri.TryCreate(request, UriKind.Absolute, out var absolute) && absolute.Scheme is "http" or "https"
            ? absolute
            : new Uri(graph, request.TrimStart('/'));
        if (!uri.AbsoluteUri.StartsWith(graph.AbsoluteUri, StringComparison.Ordinal)) return new SocialGraphReply(null, "request outside the graph interface");
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, uri);
            message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token.TokenString);
            using var response = await _http.SendAsync(message).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            return response.IsSuccessStatusCode ? new SocialGraphReply(text, null) : new SocialGraphReply(null, "HTTP " + (int)response.StatusCode);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return new SocialGraphReply(null, e.GetType().Name);
        }
    }

    public void LogOut() => CurrentAccessToken = null;

    public void Dispose() => _http.Dispose();
}
