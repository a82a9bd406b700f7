using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Reactive;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using R3;

namespace Orvani.Lunaveils.Online;

/// <summary>A social-network friend as handed to the back-end: the network's id and the names.</summary>
public sealed record SocialNetworkFriend(string Id, string FirstName, string LastName, string Name);

/// <summary>A player who asked to be a friend: the social network's id and the name.</summary>
public sealed record SocialFriendRequest(string Id, string Name);

/// <summary>What became of a friend request.</summary>
public enum FriendRequestResult
{
    /// <summary>Sent; the other player answers it.</summary>
    Requested,
    /// <summary>Friends now (already, or because the other player had asked too).</summary>
    Friends,
    UnknownName,
    Self,
    InvalidName,
    TooManyWaiting,
}

/// <summary>
/// The game's connection to the social network: initialises the SDK, logs the player in with read permissions,
/// announces every log-in result, and lists the player's friends with their pictures, page by page. One per
/// world; every outcome arrives on the main thread.
/// </summary>
public sealed class FacebookService(ISocialNetworkSdk sdk, MainThreadDispatcher dispatcher, ILogger log)
{
    public const string FriendsRequest = "/me/friends?fields=picture.width(80).height(80),name,id";
    public const string LoginCanceled = "Login canceled";

    public delegate void OnFacebookLoggedInHandler(string userId, string accessToken);

    public static readonly IReadOnlyList<string> permissions = ["public_profile", "email", "user_friends"];

    /// <summary>Raised after every log-in made through <see cref="LoginFacebook"/>: both texts on success, both empty on failure.</summary>
    public event OnFacebookLoggedInHandler? OnLoggedInE;

    public bool IsLoggedIn => sdk.IsLoggedIn;

    public void Logout() => sdk.LogOut();

    /// <summary>True once the SDK is set up; at once when it already is.</summary>
    public Observable<bool> InitStream()
        => sdk.IsInitialized
            ? Observable.Return(true)
            : MainThreadCalls.Stream(dispatcher, async () =>
            {
                await sdk.InitAsync().ConfigureAwait(false);
                return true;
            });

    /// <summary>The current token when a user is logged in; otherwise the log-in's token, or its error.</summary>
    public Observable<SocialAccessToken> LoginFacebookStream(IReadOnlyList<string> readPermissions)
    {
        if (sdk.IsLoggedIn && sdk.CurrentAccessToken is { } current) return Observable.Return(current);
        // The log-in window is answered by the player, in frames of the main thread.
        return MainThreadCalls.StreamOfMainThreadWork(dispatcher, () => sdk.LogInWithReadPermissionsAsync(readPermissions)).Then(outcome =>
        {
            if (outcome.Error is { } error)
            {
                log.Error("FB Error: " + error);
                throw new InvalidOperationException("Facebook/" + error);
            }
            if (outcome.Token is { } token) return token;
            log.Error(LoginCanceled);
            throw new OperationCanceledException(LoginCanceled);
        });
    }

    /// <summary>Initialises and logs in; the event, then the callback, get the token, or nothing on failure.</summary>
    public void LoginFacebook(Action<SocialAccessToken?> onLoggedIn)
    {
        InitStream().Bind(_ => LoginFacebookStream(permissions)).SubscribeOnce(
            token =>
            {
                OnLoggedInE?.Invoke(token.UserId, token.TokenString);
                onLoggedIn(token);
            },
            error =>
            {
                log.Exception(error);
                OnLoggedInE?.Invoke("", "");
                onLoggedIn(null);
            });
    }

    /// <summary>
    /// Every friend of the logged-in player, page by page; each friend's picture address goes into
    /// <paramref name="pictures"/> (a later entry of the same id replaces it). Fails with a social-network error.
    /// </summary>
    public Task<List<SocialNetworkFriend>> FetchFacebookFriendsWithPagination(IDictionary<string, string> pictures)
    {
        var pending = new TaskCompletionSource<List<SocialNetworkFriend>>(TaskCreationOptions.RunContinuationsAsynchronously);
        InitStream().Bind(_ => LoginFacebookStream(permissions)).SubscribeOnce(
            _ => FetchPage(FriendsRequest, new List<SocialNetworkFriend>(), pictures, pending),
            error =>
            {
                log.Exception(error);
                pending.TrySetException(new CloudException(CloudException.SocialNetworkError, error.Message));
            });
        return pending.Task;
    }

    private void FetchPage(string request, List<SocialNetworkFriend> friends, IDictionary<string, string> pictures,
        TaskCompletionSource<List<SocialNetworkFriend>> pending)
    {
        MainThreadCalls.Stream(dispatcher, () => sdk.GetAsync(request)).SubscribeOnce(
            reply =>
            {
                if (reply.Error is not null || reply.RawResult is null)
                {
                    log.Warning("Error in facebook request: " + reply.Error);
                    pending.TrySetException(new CloudException(CloudException.SocialNetworkError, "Facebook/ Network #1"));
                    return;
                }
                string? next;
                var before = friends.Count;
                try
                {
                    next = ReadPage(reply.RawResult, friends, pictures);
                }
                catch (Exception e) when (e is JsonException or InvalidCastException or FormatException or InvalidOperationException)
                {
                    log.Error("Error decoding FB data: " + e);
                    pending.TrySetException(new CloudException(CloudException.SocialNetworkError, "Decoding facebook data: " + e.Message));
                    return;
                }
                // How many, not who: friends' names stay out of the log.
                log.Info("FB response: " + (friends.Count - before).ToString(System.Globalization.CultureInfo.InvariantCulture) + " friends");
                if (next is not null) FetchPage(next, friends, pictures, pending);
                else pending.TrySetResult(friends);
            },
            _ => pending.TrySetException(new CloudException(CloudException.SocialNetworkError, "Facebook/ Network #1")));
    }

    /// <summary>Asks the named player to be a friend; they become friends at once when that player had asked too.</summary>
    public Observable<FriendRequestResult> SendFriendRequest(string name)
        => Graph(() => sdk.PostAsync(FriendsPath, NameBody(name))).Then(reply => reply switch
        {
            { RawResult: { } raw } => Parse(raw)?.Value<string?>("status") == "friends" ? FriendRequestResult.Friends : FriendRequestResult.Requested,
            { Status: 404 } => FriendRequestResult.UnknownName,
            { Status: 400, Error: "SelfFriendship" } => FriendRequestResult.Self,
            { Status: 400 } => FriendRequestResult.InvalidName,
            { Status: 409 } => FriendRequestResult.TooManyWaiting,
            _ => throw new CloudException(CloudException.SocialNetworkError, "Facebook/ Network #1"),
        });

    /// <summary>The players who asked to be friends and wait for an answer, oldest first.</summary>
    public Observable<IReadOnlyList<SocialFriendRequest>> FetchFriendRequests()
        => Graph(() => sdk.GetAsync(RequestsPath)).Then(reply =>
        {
            if (reply.RawResult is null || Parse(reply.RawResult)?["requests"] is not JArray list)
                throw new CloudException(CloudException.SocialNetworkError, "Facebook/ Network #1");
            var requests = new List<SocialFriendRequest>(list.Count);
            foreach (var item in list)
                if (item is JObject { } entry && entry.Value<string?>("id") is { Length: > 0 } id && entry.Value<string?>("name") is { Length: > 0 } from)
                    requests.Add(new SocialFriendRequest(id, from));
            log.Info("Friend requests waiting: " + requests.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return (IReadOnlyList<SocialFriendRequest>)requests;
        });

    /// <summary>Accepts or declines a waiting request; false when it no longer waits (answered elsewhere).</summary>
    public Observable<bool> AnswerFriendRequest(string name, bool accept)
        => Graph(() => sdk.PostAsync(RequestsPath + (accept ? "/accept" : "/decline"), NameBody(name))).Then(reply => reply switch
        {
            { RawResult: not null } => true,
            { Status: 404 } => false,
            _ => throw new CloudException(CloudException.SocialNetworkError, "Facebook/ Network #1"),
        });

    public const string FriendsPath = "/me/friends";
    public const string RequestsPath = "/me/friend-requests";

    /// <summary>A graph call once the player is logged in; a call that got no answer at all fails.</summary>
    private Observable<SocialGraphReply> Graph(Func<Task<SocialGraphReply>> call)
        => InitStream().Bind(_ => LoginFacebookStream(permissions)).Bind(_ => MainThreadCalls.Stream(dispatcher, call)).Then(reply =>
            reply.RawResult is null && reply.Status == 0 ? throw new CloudException(CloudException.SocialNetworkError, "Facebook/ Network #1") : reply);

    private static string NameBody(string name) => new JObject { ["name"] = name }.ToString(Formatting.None);

    private static JObject? Parse(string raw)
    {
        try
        {
            using var reader = new JsonTextReader(new StringReader(raw)) { DateParseHandling = DateParseHandling.None, MaxDepth = 32 };
            return JToken.ReadFrom(reader) as JObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Adds one page's friends; the next request, or none when this was the last page or an empty one.</summary>
    private static string? ReadPage(string raw, List<SocialNetworkFriend> friends, IDictionary<string, string> pictures)
    {
        using var reader = new JsonTextReader(new StringReader(raw)) { DateParseHandling = DateParseHandling.None, MaxDepth = 32 };
        var page = JObject.Load(reader);
        var data = page["data"] as JArray ?? throw new FormatException("the page has no \"data\" list");
        foreach (var item in data)
        {
            var id = item.Value<string?>("id") ?? throw new FormatException("a friend has no id");
            friends.Add(new SocialNetworkFriend(id, item.Value<string?>("first_name") ?? "", item.Value<string?>("last_name") ?? "", item.Value<string?>("name") ?? ""));
            pictures[id] = item["picture"]?["data"]?.Value<string?>("url") ?? "";
        }
        return data.Count > 0 ? page["paging"]?.Value<string?>("next") : null;
    }
}
