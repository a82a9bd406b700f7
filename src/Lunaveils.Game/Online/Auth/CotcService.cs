using System.Diagnostics;
using System.Globalization;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Reactive;
using Lunaveils.Engine.Storage;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using R3;

namespace Orvani.Lunaveils.Online;

/// <summary>What the cloud back-end log-in works with; one per world, bound in the project container.</summary>
public sealed record CotcServiceContext(
    World World,
    CloudAddressResolver Address,
    IPreferences Preferences,
    IGamerSecretStore Secrets,
    FacebookService Facebook,
    CotcLoginEvents Events,
    MainThreadDispatcher Dispatcher,
    ILogger Log);

/// <summary>
/// The player's log-in on the cloud back-end: anonymous the first time, resumed from the stored credentials
/// afterwards, linked with (or switched to the account of) the social network, logged out; and the server time.
/// Every outcome arrives on the main thread. The gamer secret is never written to a log.
/// </summary>
public sealed class CotcService : IAuthService, IFacebookAuthService
{
    public const string GAMER_ID_SAVE_KEY = "COTCGamerId";
    public const string DEFAULT_GAMER_ID = "GamerId";
    public const string DEFAULT_GAMER_SECRET = "GamerSecret";
    public const string CLIENT_OBJECT_NAME = "Cloud Client";

    private readonly CotcServiceContext _context;
    private CloudClientComponent? cotc;

    public CotcService(CotcServiceContext context)
    {
        _context = context;
    }

    public bool IsLoggedIn { get; private set; }

    public bool IsFacebookLoggedIn { get; private set; }

    public CallbackList<IAuthResult> OnLogin { get; set; } = new();

    public CallbackList<bool> OnLogout { get; set; } = new();

    public CallbackList<IFacebookAuthResult> OnFacebookLogin { get; set; } = new();

    public CallbackList<IFacebookLogoutResult> OnFacebookLogout { get; set; } = new();

    /// <summary>The client library's entry object, kept once it has been set up.</summary>
    public CloudClient? Cloud { get; private set; }

    /// <summary>The last logged-in gamer; kept after a log-out.</summary>
    public Gamer? currentGamer { get; private set; }

    private ILogger Log => _context.Log;

    /// <summary>The stored gamer id; "GamerId" when no account is stored.</summary>
    public string GamerID
    {
        get
        {
            try
            {
                return _context.Preferences.GetString(GAMER_ID_SAVE_KEY, DEFAULT_GAMER_ID);
            }
            catch (StorageException)
            {
                return DEFAULT_GAMER_ID;
            }
        }
        set => _context.Preferences.SetString(GAMER_ID_SAVE_KEY, value);
    }

    /// <summary>
    /// The stored gamer secret; "GamerSecret" when none is stored. It is kept protected; a plain value found under
    /// the preference key of older installs is read once and moved into the protected store.
    /// </summary>
    public string GamerSecret
    {
        get
        {
            if (_context.Secrets.Read() is { Length: > 0 } secret) return secret;
            if (!_context.Preferences.HasKey(DEFAULT_GAMER_SECRET)) return DEFAULT_GAMER_SECRET;
            string plain;
            try
            {
                plain = _context.Preferences.GetString(DEFAULT_GAMER_SECRET, DEFAULT_GAMER_SECRET);
            }
            catch (StorageException)
            {
                return DEFAULT_GAMER_SECRET;
            }
            if (plain != DEFAULT_GAMER_SECRET && plain.Length > 0) _context.Secrets.Write(plain);
            _context.Preferences.DeleteKey(DEFAULT_GAMER_SECRET);
            return plain.Length > 0 ? plain : DEFAULT_GAMER_SECRET;
        }
        set
        {
            if (value == DEFAULT_GAMER_SECRET) _context.Secrets.Clear();
            else _context.Secrets.Write(value);
            if (_context.Preferences.HasKey(DEFAULT_GAMER_SECRET)) _context.Preferences.DeleteKey(DEFAULT_GAMER_SECRET);
        }
    }

    /// <summary>
    /// Deletes every preference except the stored gamer id (and a plain secret older installs kept there), so the
    /// next start resumes the same cloud account instead of creating a new one.
    /// </summary>
    public static void DeleteAllPreferencesKeepingAccount(IPreferences preferences)
    {
        var kept = new List<(string Key, string Value)>(2);
        foreach (var key in (string[])[GAMER_ID_SAVE_KEY, DEFAULT_GAMER_SECRET])
        {
            if (!preferences.HasKey(key)) continue;
            try
            {
                kept.Add((key, preferences.GetString(key)));
            }
            catch (StorageException)
            {
                // A value of another kind is no account; it goes with the rest.
            }
        }
        preferences.DeleteAll();
        foreach (var (key, value) in kept) preferences.SetString(key, value);
    }

    /// <summary>The options of every anonymous and social-network log-in: a new gamer's cloud save starts as the placeholder.</summary>
    public static JObject CreateLoginOptions() => new()
    {
        ["thenBatch"] = new JObject
        {
            ["domain"] = "private",
            ["name"] = "CreateCloudSaveKey",
            ["params"] = new JObject { ["CloudSaveKey"] = "CloudSave", ["CloudSaveValue"] = "Empty value" },
        },
        ["noBusinessManager"] = true,
    };

    /// <summary>The entry object: the client component is made on first use, then given a frame to start.</summary>
    public Observable<CloudClient> Init() => SingleValueStreams.Deferred(() =>
    {
        if (cotc is null || cotc.IsDestroyed)
        {
            var host = _context.World.Scenes.PersistentScene.CreateObject(CLIENT_OBJECT_NAME);
            cotc = host.AddComponent<CloudClientComponent>();
            cotc.Configure(_context.Address);
        }
        var component = cotc;
        return NextFrame().Bind(_ => Cloud is { } cloud
            ? Observable.Return(cloud)
            : Call(component.GetCloudAsync).Then(entry => Cloud = entry));
    });

    public Observable<Gamer> ResumeSession()
        => SingleValueStreams.Deferred(() =>
        {
            var cloud = Cloud!;
            var id = GamerID;
            var secret = GamerSecret;
            return Call(() => cloud.ResumeSessionAsync(id, secret));
        });

    public Observable<Gamer> LoginAnonymous() => SingleValueStreams.Deferred(() =>
    {
        var cloud = Cloud!;
        return Call(() => cloud.LoginAnonymousAsync(CreateLoginOptions()));
    });

    /// <summary>Anonymous on first start, resumed afterwards; the outcome goes to <see cref="OnLogin"/>.</summary>
    void IAuthService.Login()
    {
        var isResumeSession = GamerID != DEFAULT_GAMER_ID;
        Init().Bind(_ => isResumeSession ? ResumeSession() : LoginAnonymous()).SubscribeOnce(gamer =>
        {
            currentGamer = gamer;
            GamerID = gamer.GamerId;
            GamerSecret = gamer.GamerSecret;
            IsFacebookLoggedIn = gamer.Network == LoginNetwork.Facebook;
            IsLoggedIn = true;
            WithEmail(gamer, email =>
            {
                _context.Events.RaiseLoggedIn(gamer, isResumeSession);
                OnLogin.Invoke(new CotcAuthResult(gamer.GamerId, email.Length == 0 ? null : email, true, null));
            });
        }, error =>
        {
            // Credentials and state stay as they were: the next start tries the same account again.
            Log.Warning("[Cloud] Log-in failed, playing offline: " + Describe(error));
            OnLogin.Invoke(new CotcAuthResult("", "", false, null));
        });
    }

    /// <summary>The e-mail of the gamer's profile; none when the profile has none.</summary>
    public Observable<string?> FetchOutlineEmail(Gamer gamer)
        => Call(() => gamer.OutlineAsync()).Then(outline => outline["profile"]?["email"]?.Type == JTokenType.String
            ? outline["profile"]!["email"]!.Value<string>()
            : null);

    private void WithEmail(Gamer gamer, Action<string> then)
        => FetchOutlineEmail(gamer).SubscribeOnce(email => then(email ?? ""), error =>
        {
            Log.Error("Failed to fetch outline email!");
            Log.Exception(error);
            then("");
        });

    /// <summary>Links the current gamer to the social identity, or logs in to the gamer that already has it.</summary>
    public Observable<FacebookLoginResult> LoginWithFacebookCredential(string userId, string token)
    {
        if (currentGamer is not { } gamer) return LoginWithFacebook(userId, token);
        return Call(() => gamer.ConvertAsync(CloudClient.SocialNetworkName, userId, token))
            .Select(_ => new FacebookLoginResult(gamer, true))
            .Rescue<FacebookLoginResult, CloudException>(rejection =>
            {
                if (rejection.ServerData?["message"] is { } message && message.ToString(Formatting.None) == "\"UserExists\"")
                {
                    Debug("user already registered");
                    return LoginWithFacebook(userId, token);
                }
                return Observable.Throw<FacebookLoginResult>(rejection);
            });
    }

    public Observable<FacebookLoginResult> LoginWithFacebook(string userId, string token) => SingleValueStreams.Deferred(() =>
    {
        var cloud = Cloud!;
        var previous = currentGamer;
        return Call(() => cloud.LoginNetworkAsync(CloudClient.SocialNetworkName, userId, token, false, CreateLoginOptions(), previous))
            .Select(gamer => new FacebookLoginResult(gamer, false));
    });

    /// <summary>The social-network log-in, then the link or switch; outcomes go to the log-in events and callbacks.</summary>
    void IFacebookAuthService.Login()
    {
        _context.Facebook.LoginFacebook(token =>
        {
            if (token is null)
            {
                OnFacebookLogin.Invoke(new CotcFacebookAuthResult(new Exception("Login error")));
                Log.Error("FB token is null");
                return;
            }
            try
            {
                Init().Bind(_ => LoginWithFacebookCredential(token.UserId, token.TokenString)).SubscribeOnce(
                    result => FinishFacebookLogin(result, token),
                    error =>
                    {
                        Log.Warning("[Cloud] Social-network log-in failed: " + Describe(error));
                        OnFacebookLogin.Invoke(new CotcFacebookAuthResult(new Exception("Login error")));
                    });
            }
            catch (Exception e)
            {
                Log.Error("Cloud save Exception at Login(): " + e.GetType());
                Log.Error("Exception stack trace: " + e.StackTrace);
                OnFacebookLogin.Invoke(new CotcFacebookAuthResult(new Exception("Login error")));
            }
        });
    }

    private void FinishFacebookLogin(FacebookLoginResult result, SocialAccessToken token)
    {
        var gamer = result.gamer;
        GamerID = gamer.GamerId;
        GamerSecret = gamer.GamerSecret;
        currentGamer = gamer;
        IsFacebookLoggedIn = true;
        IsLoggedIn = true;
        WithEmail(gamer, email =>
        {
            _context.Events.RaiseLoggedIn(gamer, false);
            OnLogin.Invoke(new CotcAuthResult(gamer.GamerId, email.Length == 0 ? null : email, true, null));
            OnFacebookLogin.Invoke(new CotcFacebookAuthResult(token.TokenString, token.UserId, result.IsFirstLogin, true, null));
        });
    }

    /// <summary>Logs the current gamer out; the stored credentials go back to their defaults.</summary>
    public Observable<Unit> LogoutStream() => SingleValueStreams.Deferred(() =>
    {
        var component = cotc;
        var gamer = currentGamer;
        if (component is null || gamer is null) return Observable.Throw<Unit>(new InvalidOperationException("No gamer to log out."));
        return Call(component.GetCloudAsync)
            .Bind(cloud => Call(() => cloud.LogoutAsync(gamer)))
            .Then(_ =>
            {
                GamerID = DEFAULT_GAMER_ID;
                GamerSecret = DEFAULT_GAMER_SECRET;
                // Its secret is void now: the next social-network log-in is a fresh one, not a link of this gamer.
                if (currentGamer == gamer) currentGamer = null;
                return Unit.Default;
            });
    });

    void IFacebookAuthService.Logout()
        => LogoutStream().SubscribeOnce(_ =>
        {
            IsFacebookLoggedIn = false;
            _context.Events.RaiseLoggedOut();
            OnLogout.Invoke(true);
            OnFacebookLogout.Invoke(new CotcFacebookLogoutResult(true, null));
        }, error =>
        {
            Log.Warning("[Cloud] Log-out failed: " + Describe(error));
            OnLogout.Invoke(false);
            OnFacebookLogout.Invoke(new CotcFacebookLogoutResult(false, null));
        });

    void IAuthService.Logout()
        => LogoutStream().SubscribeOnce(_ =>
        {
            _context.Events.RaiseLoggedOut();
            OnLogout.Invoke(true);
        }, _ => OnLogout.Invoke(false));

    /// <summary>Calls back once with the server's current time in UTC, or with the failure.</summary>
    public void GetServerTime(Action<IGetTimeResult> callback)
        => Init().Bind(cloud => Call(() => cloud.PingAsync(currentGamer))).SubscribeOnce(reply =>
        {
            Debug("Success: " + reply.ToString(Formatting.None));
            var text = reply["utc"]?.Type == JTokenType.String ? reply.Value<string>("utc") : null;
            // A text without an offset is the device's local time.
            if (text is null || !DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal | DateTimeStyles.AdjustToUniversal, out var time))
            {
                var error = new CloudException(CloudException.MalformedReply, CloudException.MalformedReplyMessage);
                Log.Error("Error: " + error);
                callback(new CotcGetTimeResult(false, error));
                return;
            }
            callback(new CotcGetTimeResult(time, true, null));
            Debug("serverTime: " + text);
            Debug("serverDateTime: " + time.ToString("O", CultureInfo.InvariantCulture));
        }, error =>
        {
            callback(new CotcGetTimeResult(false, error));
            Log.Error("Error: " + error);
        });

    /// <summary>Removes the social identity from the current gamer's account.</summary>
    public Observable<Unit> UnlinkFacebook() => SingleValueStreams.Deferred(() =>
    {
        var gamer = currentGamer;
        if (gamer is null) return Observable.Throw<Unit>(new InvalidOperationException("No gamer to unlink."));
        return Call(() => gamer.UnlinkAsync(CloudClient.SocialNetworkName)).Do(_ => Log.Info("unlinked"));
    });

    private Observable<T> Call<T>(Func<Task<T>> work) => MainThreadCalls.Stream(_context.Dispatcher, work);

    private Observable<Unit> Call(Func<Task> work) => MainThreadCalls.Stream(_context.Dispatcher, work);

    private Observable<Unit> NextFrame() => new Foundation.StageObservable<Unit>(observer =>
    {
        _context.Dispatcher.Post(() =>
        {
            observer.OnNext(Unit.Default);
            observer.OnCompleted();
        });
        return Disposable.Empty;
    });

    // Rejections carry codes and texts of our own making: no header, body or credential.
    private static string Describe(Exception error) => error is CloudException cloud ? cloud.ToString() : error.GetType().Name + ": " + error.Message;

    [Conditional("DEBUG")]
    private void Debug(string line) => Log.Info(line);
}
