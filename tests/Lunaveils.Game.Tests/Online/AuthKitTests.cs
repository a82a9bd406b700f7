/*
 * Tests the social log-in, the friend listing and the auth components against doubles that answer
 * from memory. The FacebookService tests script the network's log-in outcome or graph replies
 * before the call, let OnlineWorld.Until run the world until a task or callback has finished, and
 * then read what the network recorded. The auth tests register a component under
 * OVAuth.PrimaryAuthTemplate while the world is being built, and the front then holds it as
 * _primaryAuth. Errors that a scenario provokes are named to the world's log with ExpectError.
 */
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Online;

namespace Orvani.Lunaveils.Tests.Online;

/// <summary>A social network whose log-in and graph answers the test sets; it counts the log-in windows shown.</summary>
internal sealed class ScriptedSocialNetwork : ISocialNetworkSdk
{
    public SocialLoginOutcome NextLogin { get; set; } = SocialLoginOutcome.Cancelled;
    /// <summary>
    /// Keyed by the exact request text; a post is looked up with "POST " in front, so reading and
    /// posting to one address can have different answers.
    /// </summary>
    public Dictionary<string, SocialGraphReply> Graph { get; } = new(StringComparer.Ordinal);
    /// <summary>
    /// Kept in call order and filled before the lookup, so a request without a scripted reply is
    /// recorded too.
    /// </summary>
    public List<string> Requests { get; } = new();
    public int LoginWindows { get; private set; }

    public bool IsInitialized { get; private set; }
    /// <summary>
    /// Follows from the token alone: a test that sets CurrentAccessToken is logged in without a
    /// log-in window.
    /// </summary>
    public bool IsLoggedIn => CurrentAccessToken is not null;
    public SocialAccessToken? CurrentAccessToken { get; set; }

    public Task InitAsync()
    {
        IsInitialized = true;
        return Task.CompletedTask;
    }

    public Task<SocialLoginOutcome> LogInWithReadPermissionsAsync(IReadOnlyList<string> permissions)
    {
        LoginWindows++;
        // Only an outcome with a token changes the state; a cancelled or refused log-in leaves an
        // earlier token in place.
        if (NextLogin.Token is { } token) CurrentAccessToken = token;
        return Task.FromResult(NextLogin);
    }

    public Task<SocialGraphReply> GetAsync(string request)
    {
        Requests.Add(request);
        // A request nobody scripted gets an error reply instead of an exception, so it reaches the
        // service the way a failed network call does.
        return Task.FromResult(Graph.TryGetValue(request, out var reply) ? reply : new SocialGraphReply(null, "unknown request"));
    }

    public Task<SocialGraphReply> PostAsync(string request, string jsonBody)
    {
        Requests.Add("POST " + request);
        return Task.FromResult(Graph.TryGetValue("POST " + request, out var reply) ? reply : new SocialGraphReply(null, "unknown request"));
    }

    public void LogOut() => CurrentAccessToken = null;
}

public sealed class FacebookServiceTests
{
    /// <summary>
    /// Builds the JSON of one graph page with consecutive ids: Page(25, 25, ...) holds friends 25
    /// to 49. A count of 0 gives an empty list that can still name a next page, and a null next
    /// gives an empty paging object.
    /// </summary>
    private static string Page(int from, int count, string? next)
    {
        var friends = string.Join(",", Enumerable.Range(from, count).Select(i =>
            "{\"id\":\"" + i + "\",\"first_name\":\"F" + i + "\",\"last_name\":\"L" + i + "\",\"name\":\"Friend " + i
            + "\",\"picture\":{\"data\":{\"url\":\"https://pics.example/" + i + ".png\"}}}"));
        var paging = next is null ? "{}" : $$"""{"next":"{{next}}"}""";
        return $$"""{"data":[{{friends}}],"paging":{{paging}}}""";
    }

    /// <summary>
    /// The network holds a token from the start, so the friend tests reach the listing without a
    /// log-in step. The caller owns the returned world and must dispose it.
    /// </summary>
    private static (OnlineWorld World, ScriptedSocialNetwork Sdk, FacebookService Service) Start()
    {
        var sdk = new ScriptedSocialNetwork { CurrentAccessToken = new SocialAccessToken("42", "token") };
        var world = new OnlineWorld(null, social: sdk);
        return (world, sdk, world.T.World.ProjectContext.Resolve<FacebookService>());
    }

    /// <summary>
    /// The task needs the world to run, so awaiting it alone could wait for ever. Until runs the
    /// world to completion first; the caller's await then just unwraps the list or rethrows the
    /// failure.
    /// </summary>
    private static Task<List<SocialNetworkFriend>> Fetch(OnlineWorld world, FacebookService service, Dictionary<string, string> pictures)
    {
        var task = service.FetchFacebookFriendsWithPagination(pictures);
        world.Until(() => task.IsCompleted);
        return task;
    }

    [Fact]
    public async Task Friends_come_page_by_page_until_an_empty_page_even_when_it_names_a_next_one()
    {
        var (world, sdk, service) = Start();
        using var _ = world;
        sdk.Graph[FacebookService.FriendsRequest] = new SocialGraphReply(Page(0, 25, "https://graph/p2"), null);
        sdk.Graph["https://graph/p2"] = new SocialGraphReply(Page(25, 25, "https://graph/p3"), null);
        // Empty, yet it names p4. Following the link would add a fourth entry to the recorded
        // requests, which the exact comparison below would catch.
        sdk.Graph["https://graph/p3"] = new SocialGraphReply(Page(0, 0, "https://graph/p4"), null);
        var pictures = new Dictionary<string, string>();

        var friends = await Fetch(world, service, pictures);

        Assert.Equal(50, friends.Count);
        // Two pages of 25 start at id 0, so the last friend is number 49; this also checks that
        // the pages are joined in order.
        Assert.Equal(new SocialNetworkFriend("49", "F49", "L49", "Friend 49"), friends[^1]);
        Assert.Equal("https://pics.example/7.png", pictures["7"]);
        Assert.Equal([FacebookService.FriendsRequest, "https://graph/p2", "https://graph/p3"], sdk.Requests);
        Assert.Equal(0, sdk.LoginWindows);
    }

    [Fact]
    public async Task An_empty_first_page_ends_the_listing_with_no_friends()
    {
        var (world, sdk, service) = Start();
        using var _ = world;
        sdk.Graph[FacebookService.FriendsRequest] = new SocialGraphReply(Page(0, 0, "https://graph/p2"), null);

        Assert.Empty(await Fetch(world, service, new Dictionary<string, string>()));
        Assert.Single(sdk.Requests);
    }

    /// <summary>
    /// The cases fail at different stages: no text at all with an error beside it, valid JSON whose
    /// data is a number and not a list, and text that is no JSON. The reason is compared as a
    /// prefix, since what follows it depends on the failure.
    /// </summary>
    [Theory]
    [InlineData(null, "Facebook/ Network #1")]
    [InlineData("{\"data\": 5}", "Decoding facebook data: ")]
    [InlineData("not json", "Decoding facebook data: ")]
    public async Task A_failed_or_unreadable_page_rejects_the_listing_with_a_social_network_error(string? raw, string reason)
    {
        var (world, sdk, service) = Start();
        using var _ = world;
        sdk.Graph[FacebookService.FriendsRequest] = new SocialGraphReply(raw, raw is null ? "HTTP 500" : null);
        // The error log is expected for a page that arrived but could not be decoded; a reply
        // without text goes straight to the rejection.
        if (raw is not null) world.T.Log.ExpectError("Error decoding FB data: ");

        var error = await Assert.ThrowsAsync<CloudException>(() => Fetch(world, service, new Dictionary<string, string>()));

        Assert.Equal(CloudException.SocialNetworkError, error.ErrorCode);
        Assert.StartsWith(reason, error.Message);
    }

    /// <summary>
    /// The last value is the user id and token joined by a bar: "7|t7" for a token, and a lone "|"
    /// when both texts are empty.
    /// </summary>
    public static TheoryData<string, SocialLoginOutcome, string?> Logins => new()
    {
        { "a token", new SocialLoginOutcome(new SocialAccessToken("7", "t7"), null), "7|t7" },
        { "cancelled", SocialLoginOutcome.Cancelled, "|" },
        { "refused", new SocialLoginOutcome(null, "denied"), "|" },
    };

    [Theory]
    [MemberData(nameof(Logins))]
    public void Every_log_in_is_announced_with_the_token_or_two_empty_texts(string why, SocialLoginOutcome outcome, string? announced)
    {
        var sdk = new ScriptedSocialNetwork { NextLogin = outcome };
        using var world = new OnlineWorld(null, social: sdk);
        var service = world.T.World.ProjectContext.Resolve<FacebookService>();
        var events = new List<string>();
        service.OnLoggedInE += (user, token) => events.Add(user + "|" + token);
        SocialAccessToken? got = null;
        var called = false;

        // The flag is needed because a null token is a valid result: the token alone could not
        // tell "not answered yet" from "answered without one".
        service.LoginFacebook(t =>
        {
            got = t;
            called = true;
        });
        world.Until(() => called);

        // Comparing the whole sequence checks the count too: one log-in must raise one
        // announcement.
        Assert.True(events.SequenceEqual([announced!]), why + ": " + string.Join(", ", events));
        Assert.Equal(outcome.Token, got);
        // A refusal leaves two log entries, the network's message and the exception made from it,
        // while a cancelled log-in leaves the single one named below.
        if (outcome.Error is not null)
        {
            world.T.Log.ExpectError("FB Error: denied");
            world.T.Log.ExpectError("System.InvalidOperationException: Facebook/denied");
        }
        if (outcome.Token is null && outcome.Error is null) world.T.Log.ExpectError(FacebookService.LoginCanceled);
    }

    [Fact]
    public void With_a_player_logged_in_the_token_comes_at_once_without_a_log_in_window()
    {
        var sdk = new ScriptedSocialNetwork { CurrentAccessToken = new SocialAccessToken("9", "t9") };
        using var world = new OnlineWorld(null, social: sdk);
        SocialAccessToken? got = null;

        world.T.World.ProjectContext.Resolve<FacebookService>().LoginFacebook(t => got = t);
        world.Until(() => got is not null);

        Assert.Equal(0, sdk.LoginWindows);
        Assert.Equal("9", got!.UserId);
    }
}

/// <summary>A component of the kit over a scripted service, to check the base's own behaviour.</summary>
internal sealed class ScriptedAuth : AuthBase
{
    /// <summary>
    /// Records which calls the base passes on. It reports no log-in and invokes no callbacks, so a
    /// state change seen on the component comes from the base itself or from the test.
    /// </summary>
    public sealed class Service : IAuthService
    {
        public List<string> Calls { get; } = new();
        public CallbackList<IAuthResult> OnLogin { get; set; } = new();
        public CallbackList<bool> OnLogout { get; set; } = new();
        public bool IsLoggedIn => false;
        public void Login() => Calls.Add("login");
        public void Logout() => Calls.Add("logout");
        public void GetServerTime(Action<IGetTimeResult> callback) => Calls.Add("time");
    }

    public Service Scripted { get; } = new();

    /// <summary>
    /// Connects the component to its scripted service. Until this has run the base has no service
    /// to call, which the test of an unstarted component relies on.
    /// </summary>
    public override void Init()
    {
        _authService = Scripted;
        IsInitialized = true;
    }

    public override void LoginWithFacebook() { }

    public override void LogoutFromFacebook() { }
}

public sealed class AuthFrontTests
{
    /// <summary>
    /// Builds a world without a back-end address whose primary auth is T. The shipped templates are
    /// left out so that T is the one registered under the primary name.
    /// </summary>
    private static OnlineWorld WithPrimary<T>() where T : AuthBase, new()
        => new(null, shippedTemplates: false, templates: w => w.Templates.Register(OVAuth.PrimaryAuthTemplate, root => root.AddComponent<T>()));

    [Fact]
    public void Without_a_primary_auth_the_front_has_no_ids_and_its_log_in_succeeds_without_one()
    {
        using var world = new OnlineWorld(null, shippedTemplates: false);
        var front = world.Front;

        Assert.Null(front._primaryAuth);
        Assert.Null(front.PrimaryUserId);
        Assert.Null(front.FacebookId);
        Assert.Null(front.XtralifeId);
        Assert.False(front.IsPrimaryLoggedIn);
        Assert.False(front.IsFacebookLoggedIn);
        // With nothing to log in to, the front reports success with an empty id, while the id
        // properties above are null; callers have to tell the two apart.
        var result = world.Login();
        Assert.True(result.IsSuccess);
        Assert.Equal("", result.UserId);
    }

    [Fact]
    public void The_device_id_component_is_logged_in_from_the_start_and_never_sends_anything()
    {
        string id;
        // Shared by both worlds and declared outside the first one's block, so what the first
        // world saved is there when the second starts.
        var preferences = new Orvani.Lunaveils.Tests.Localisation.MemoryPreferences();
        using (var world = new OnlineWorld(null, preferences, shippedTemplates: false,
                   templates: w => w.Templates.Register(OVAuth.PrimaryAuthTemplate, root => root.AddComponent<DeviceAuth>())))
        {
            var auth = (DeviceAuth)world.Front._primaryAuth!;
            id = auth.UserId!;
            Assert.True(auth.IsLoggedIn);
            Assert.Null(world.Front.XtralifeId);
            // Starting and logging in again on a component that already has its id must keep that
            // id; the repeated log-in is answered with the warning checked below.
            auth.Init();
            auth.Login();
            Assert.Equal(id, auth.UserId);
            Assert.Contains("DeviceAuth: Player has already logged in with Device ID: " + id, world.Lines(LogLevel.Warning));
            // Its id is set, so the front's log-in answers at once, without an id.
            Assert.Equal("", world.Login().UserId);
        }
        using var again = new OnlineWorld(null, preferences, shippedTemplates: false,
            templates: w => w.Templates.Register(OVAuth.PrimaryAuthTemplate, root => root.AddComponent<DeviceAuth>()));
        // A new world on the same preferences must give the same id, as after a restart of the
        // game.
        Assert.Equal(id, again.Front.PrimaryUserId);
    }

    [Fact]
    public void The_second_back_end_component_takes_the_device_id_whatever_the_log_in_says_and_runs_one_log_in_at_a_time()
    {
        using var world = WithPrimary<PFAuth>();
        var auth = (PFAuth)world.Front._primaryAuth!;
        var results = new List<IAuthResult>();
        auth.OnLogin!.Add(results.Add);

        auth.Login();
        // Called before the world has run again, so the first log-in is still under way and this
        // one is turned away with a warning.
        auth.Login();
        world.Until(() => results.Count == 1);

        Assert.Contains("PFAuth: Another log-in is already running", world.Lines(LogLevel.Warning));
        // The world has no back-end address and the log-in fails, yet the device id is set; UserId
        // is therefore no proof of a log-in, and IsLoggedIn has to be read for that.
        Assert.False(results[0].IsSuccess);
        Assert.Equal(world.T.World.ProjectContext.Resolve<DeviceInfo>().GetDeviceID(), auth.UserId);
        Assert.False(auth.IsLoggedIn);
    }

    [Fact]
    public void The_base_component_does_nothing_before_its_start_and_a_log_out_clears_its_state_whatever_the_service_says()
    {
        using var world = WithPrimary<ScriptedAuth>();
        var auth = world.Front._primaryAuth!;
        // Added by hand and never started, unlike the front's own component, so its Init has not
        // run when the calls below are made.
        var fresh = world.T.World.Scenes.PersistentScene.CreateObject("other").AddComponent<ScriptedAuth>();

        fresh.Login();
        fresh.Logout();
        Assert.Empty(fresh.Scripted.Calls);

        // Set by hand because the scripted service never completes a log-in; the log-out then has
        // state to clear.
        auth.IsLoggedIn = true;
        auth.UserId = "someone";
        var answered = false;
        auth.GetServerTime(_ => answered = true);
        auth.Logout();

        Assert.False(answered);
        // The record holds no "time", so the request for the server time ended in the base and did
        // not reach the service.
        Assert.Equal(["logout"], ((ScriptedAuth)auth).Scripted.Calls);
        Assert.False(auth.IsLoggedIn);
        Assert.Null(auth.UserId);
    }

    [Fact]
    public void A_social_log_in_without_a_callback_still_raises_the_front_event()
    {
        using var world = new OnlineWorld(null);
        // Without a back-end and without a social token both log-ins fail, and say so.
        world.T.Log.ExpectError("No back-end address for the Development environment.");
        world.T.Log.ExpectError("FB token is null");
        world.T.Log.ExpectError("Login FB stream error");
        var raised = 0;
        world.Front.OnLoginE += () => raised++;

        world.Front.LoginWithFacebook();
        // The front event is the sole sign of completion here, since no callback was given; it has
        // to come even though both log-ins fail.
        world.Until(() => raised == 1);
    }
}
