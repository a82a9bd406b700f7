using System.Diagnostics;
using System.Globalization;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Reactive;
using Lunaveils.Engine.Storage;
using Lunaveils.Protocol;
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
    LinkedAccountSignIn SignInAgain,
    Foundation.ImageDownloader Images,
    MainThreadDispatcher Dispatcher,
    ILogger Log);

/// <summary>
/// The player's log-in on the cloud back-end: anonymous the first time, resumed from the stored credentials
/// afterwards, linked with (or switched to the account of) the social network, logged out; and the server time.
/// A log-in that fails because the back-end is away is tried again, later and later, while the game runs. A stored
/// account that cannot be resumed (its secret lost or damaged, or refused by the back-end) is recovered: a linked
/// player signs in again through the social network (silently with its kept session; otherwise the player is asked,
/// where the player can answer, through <see cref="LinkedAccountSignIn"/>), anyone else (or a linked player who does
/// not sign in) gets a new anonymous account; the stored credentials change only once the new log-in has succeeded.
/// Every outcome arrives on the main thread. The gamer secret is never written to a log.
/// </summary>
public sealed class CotcService : IAuthService, IFacebookAuthService, IDisposable
{
    public const string GAMER_ID_SAVE_KEY = "COTCGamerId";
    public const string DEFAULT_GAMER_ID = "GamerId";
    public const string DEFAULT_GAMER_SECRET = "GamerSecret";
    public const string CLIENT_OBJECT_NAME = "Cloud Client";

    /// <summary>The preference that tells how the stored account logs in (the client library's network name); not secret.</summary>
    public const string GAMER_NETWORK_SAVE_KEY = "COTCGamerNetwork";

    /// <summary>The wait before the first new try of a failed log-in; each further failure doubles it, up to <see cref="LongestRetryDelay"/>.</summary>
    public static readonly TimeSpan FirstRetryDelay = TimeSpan.FromSeconds(5);

    public static readonly TimeSpan LongestRetryDelay = TimeSpan.FromMinutes(5);

    private readonly CotcServiceContext _context;
    private CloudClientComponent? cotc;
    private bool _loggingIn;

    // The log-in now running comes after a failed one was reported (a new try, an asked sign-in): the services that
    // wait on the log-in get their turn once it succeeds.
    private bool _retrying;
    private int _failedLogIns;
    private ITimer? _retry;

    // This run found the stored account beyond resuming; the next log-in goes straight to its recovery.
    private bool _storedAccountLost;

    // The social network did not sign the linked player in again: the recovery takes a new anonymous account.
    private bool _socialRecoveryDeclined;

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

    /// <summary>
    /// The stored gamer id; "GamerId" when no account is stored. The credential's own comes first: its secret opens
    /// that account only, and it outlives preferences that were damaged or cleared. An older install's credential
    /// names none, and the preferences' id is the account.
    /// </summary>
    public string GamerID
    {
        get => StoredCredential()?.GamerId ?? PreferencesGamerId;
        set => _context.Preferences.SetString(GAMER_ID_SAVE_KEY, value);
    }

    private string PreferencesGamerId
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
    }

    private string? PreferencesNetwork
    {
        get
        {
            try
            {
                return _context.Preferences.GetString(GAMER_NETWORK_SAVE_KEY, "") is { Length: > 0 } network ? network : null;
            }
            catch (StorageException)
            {
                return null;
            }
        }
    }

    /// <summary>
    /// The stored gamer secret; "GamerSecret" when none is stored. It is kept protected, with the gamer id and how
    /// the account logs in as the preferences hold them when it is written; a plain value found under the
    /// preference key of older installs is read once and moved into the protected store.
    /// </summary>
    public string GamerSecret
    {
        get => StoredCredential()?.Secret ?? DEFAULT_GAMER_SECRET;
        set
        {
            if (value == DEFAULT_GAMER_SECRET) _context.Secrets.Clear();
            else WriteCredential(value);
            if (_context.Preferences.HasKey(DEFAULT_GAMER_SECRET)) _context.Preferences.DeleteKey(DEFAULT_GAMER_SECRET);
        }
    }

    private void WriteCredential(string secret)
    {
        var id = PreferencesGamerId;
        _context.Secrets.Write(new GamerCredential(secret, id == DEFAULT_GAMER_ID ? null : id, PreferencesNetwork).ToText());
    }

    /// <summary>The stored credential; none when nothing readable is stored (a damaged store is a missing credential).</summary>
    private GamerCredential? StoredCredential()
    {
        var id = PreferencesGamerId;
        var account = id == DEFAULT_GAMER_ID ? null : id;
        if (GamerCredential.FromText(_context.Secrets.Read()) is { } stored)
        {
            if (stored.GamerId is not null || account is null) return stored;
            // An older install's credential holds the secret alone: from now on it keeps the account's id too.
            var named = stored with { GamerId = account, Network = PreferencesNetwork };
            _context.Secrets.Write(named.ToText());
            return named;
        }
        if (!_context.Preferences.HasKey(DEFAULT_GAMER_SECRET)) return null;
        string plain;
        try
        {
            plain = _context.Preferences.GetString(DEFAULT_GAMER_SECRET, DEFAULT_GAMER_SECRET);
        }
        catch (StorageException)
        {
            return null;
        }
        if (plain == DEFAULT_GAMER_SECRET || plain.Length == 0)
        {
            _context.Preferences.DeleteKey(DEFAULT_GAMER_SECRET);
            return null;
        }
        var credential = new GamerCredential(plain, account, PreferencesNetwork);
        _context.Secrets.Write(credential.ToText());
        _context.Preferences.DeleteKey(DEFAULT_GAMER_SECRET);
        return credential;
    }

    /// <summary>The stored account was linked with the social network when it last logged in.</summary>
    private bool StoredAccountIsLinked => (StoredCredential() is { Network: { } network } ? network : PreferencesNetwork) == CloudClient.SocialNetworkName;

    private void StoreCredentials(Gamer gamer, bool linked)
    {
        GamerID = gamer.GamerId;
        _context.Preferences.SetString(GAMER_NETWORK_SAVE_KEY, linked ? CloudClient.SocialNetworkName : CloudClient.AnonymousNetworkName);
        GamerSecret = gamer.GamerSecret;
    }

    /// <summary>
    /// Deletes every preference except the stored gamer id and how it logs in (and a plain secret older installs kept
    /// there), so the next start resumes the same cloud account instead of creating a new one.
    /// </summary>
    public static void DeleteAllPreferencesKeepingAccount(IPreferences preferences)
    {
        var kept = new List<(string Key, string Value)>(3);
        foreach (var key in (string[])[GAMER_ID_SAVE_KEY, GAMER_NETWORK_SAVE_KEY, DEFAULT_GAMER_SECRET])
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
    public static JObject CreateLoginOptions() => (JObject)CloudWire.ToJson(new LoginOptions<JObject>
    {
        ThenBatch = new BatchCall<JObject>
        {
            Domain = "private",
            Name = "CreateCloudSaveKey",
            Params = new JObject { ["CloudSaveKey"] = "CloudSave", ["CloudSaveValue"] = "Empty value" },
        },
        NoBusinessManager = true,
    });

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

    /// <summary>
    /// Anonymous on first start, resumed afterwards, recovered when the stored account cannot be resumed; the outcome
    /// goes to <see cref="OnLogin"/>. One log-in runs at a time: a call meanwhile hears the running one's outcome.
    /// </summary>
    void IAuthService.Login()
    {
        if (_loggingIn) return;
        _loggingIn = true;
        StopRetry();
        var credential = StoredCredential();
        if ((credential?.GamerId ?? PreferencesGamerId) == DEFAULT_GAMER_ID)
        {
            LogInAnonymously(replacing: false);
            return;
        }
        if (credential is not null && PreferencesGamerId == DEFAULT_GAMER_ID)
            Log.Info("[Cloud] The preferences hold no account (started afresh); the credential's account is resumed");
        if (_storedAccountLost || credential is null)
        {
            if (!_storedAccountLost) Log.Warning("[Cloud] The stored account has no readable credential; it is recovered");
            _storedAccountLost = true;
            Recover();
            return;
        }
        Init().Bind(_ => ResumeSession()).SubscribeOnce(gamer => Adopt(gamer, isResumeSession: true, replaced: null), error =>
        {
            if (!IsRefusal(error))
            {
                Failed(error);
                return;
            }
            // A new database, a secret made void elsewhere: the account is beyond resuming from here.
            Log.Warning("[Cloud] The back-end refused the stored account; it is recovered: " + Describe(error));
            _storedAccountLost = true;
            Recover();
        });
    }

    private void LogInAnonymously(bool replacing)
        => Init().Bind(_ => LoginAnonymous()).SubscribeOnce(gamer => Adopt(gamer, isResumeSession: false, replaced: replacing ? false : null), Failed);

    /// <summary>
    /// A new log-in in the place of the stored account: through the social network when it was linked (its kept
    /// session at once; without a usable one, the player's sign-in where the player can answer), else anonymous.
    /// </summary>
    private void Recover()
    {
        if (!StoredAccountIsLinked || _socialRecoveryDeclined)
        {
            LogInAnonymously(replacing: true);
            return;
        }
        var social = _context.Facebook;
        social.InitStream().SubscribeOnce(_ =>
        {
            // Signed in already, the social network gives its token without asking anything.
            if (social.IsLoggedIn) social.LoginFacebook(token => Relink(token, keptSession: true));
            else WaitForSignIn();
        }, Failed);
    }

    private void Relink(SocialAccessToken? token, bool keptSession)
    {
        if (token is null)
        {
            if (keptSession) WaitForSignIn();
            else DeclineSocialRecovery();
            return;
        }
        Init().Bind(_ => LoginWithFacebook(token.UserId, token.TokenString)).SubscribeOnce(
            result => Adopt(result.gamer, isResumeSession: false, replaced: true),
            error =>
            {
                if (!IsRefusal(error)) Failed(error);
                else if (!keptSession) DeclineSocialRecovery();
                else
                {
                    // The back-end no longer takes the session kept on this device: it is void here too.
                    Log.Warning("[Cloud] The back-end refused the kept social session; the player is asked to sign in again");
                    _context.Facebook.Logout();
                    WaitForSignIn();
                }
            });
    }

    /// <summary>
    /// Only the player can bring the linked account back now. The log-in ends offline and no timed retry follows:
    /// the sign-in waits for a scene that can ask it, and its outcome comes as a late log-in.
    /// </summary>
    private void WaitForSignIn()
    {
        _loggingIn = false;
        _retrying = false;
        Log.Info("[Cloud] The linked account waits for the player to sign in to the social network again");
        OnLogin.Invoke(new CotcAuthResult("", "", false, null));
        _context.SignInAgain.Wait(AskSignIn);
    }

    private void AskSignIn(Action? answered)
    {
        if (_loggingIn || !_storedAccountLost)
        {
            // Another log-in came first (a link, a new start of the log-in): it decides.
            answered?.Invoke();
            return;
        }
        _loggingIn = true;
        _retrying = true;
        StopRetry();
        _context.Facebook.LoginFacebook(token =>
        {
            answered?.Invoke();
            Relink(token, keptSession: false);
        });
    }

    private void DeclineSocialRecovery()
    {
        // Nothing local is lost: the local save goes to the new account, and linking again later finds the old one.
        Log.Warning("[Cloud] The social network did not sign the player in again; a new account takes the stored one's place");
        _socialRecoveryDeclined = true;
        LogInAnonymously(replacing: true);
    }

    /// <param name="replaced">Set when the log-in took the place of a stored account that could not be resumed: whether it came back through the social network.</param>
    private void Adopt(Gamer gamer, bool isResumeSession, bool? replaced)
    {
        currentGamer = gamer;
        StoreCredentials(gamer, linked: gamer.Network == LoginNetwork.Facebook);
        _storedAccountLost = false;
        _context.SignInAgain.Withdraw();
        _socialRecoveryDeclined = false;
        _failedLogIns = 0;
        IsFacebookLoggedIn = gamer.Network == LoginNetwork.Facebook;
        IsLoggedIn = true;
        var retried = _retrying;
        _retrying = false;
        WithEmail(gamer, email =>
        {
            _loggingIn = false;
            _context.Events.RaiseLoggedIn(gamer, isResumeSession);
            OnLogin.Invoke(new CotcAuthResult(gamer.GamerId, email.Length == 0 ? null : email, true, null));
            // The services' turn first: its version record goes out before the upload to a replacing account.
            if (retried) _context.Events.RaiseLoggedInAfterRetry(gamer);
            if (replaced is { } relinked) _context.Events.RaiseAccountReplaced(gamer, relinked);
        });
    }

    private void Failed(Exception error)
    {
        // Credentials and state stay as they were; the log-in is tried again later in this run.
        _loggingIn = false;
        _retrying = false;
        Log.Warning("[Cloud] Log-in failed, playing offline: " + Describe(error));
        OnLogin.Invoke(new CotcAuthResult("", "", false, null));
        ScheduleRetry(error);
    }

    // Only an answer of the back-end itself that the credentials are wrong; no answer, a busy or broken back-end is none.
    private static bool IsRefusal(Exception error)
        => error is CloudException { ErrorCode: CloudException.ServerRefused, HttpStatus: 401 or 403 };

    private void ScheduleRetry(Exception error)
    {
        // A game set up without any back-end has nothing to try again.
        if (error is CloudException { ErrorCode: CloudException.NotConfigured }) return;
        var delay = TimeSpan.FromTicks(Math.Min(LongestRetryDelay.Ticks, FirstRetryDelay.Ticks << Math.Min(_failedLogIns, 16)));
        _failedLogIns++;
        StopRetry();
        _retry = _context.World.TimeProvider.CreateTimer(static state => ((CotcService)state!).Retry(), this, delay, Timeout.InfiniteTimeSpan);
        Log.Info("[Cloud] The log-in is tried again in " + delay.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s");
    }

    private void Retry()
    {
        StopRetry();
        if (_loggingIn) return;
        _retrying = true;
        ((IAuthService)this).Login();
    }

    private void StopRetry()
    {
        _retry?.Dispose();
        _retry = null;
    }

    /// <summary>A new try of a failed log-in is waiting for its time.</summary>
    public bool IsRetryPending => _retry is not null;

    /// <summary>Ends the wait for a new try of the log-in.</summary>
    public void Dispose() => StopRetry();

    /// <summary>The e-mail of the gamer's profile; none when the profile has none.</summary>
    public Observable<string?> FetchOutlineEmail(Gamer gamer)
        => Call(() => gamer.OutlineAsync()).Then(outline => CloudWire.TryRead<OutlineReply>(outline)?.Profile?.Email);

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
        // A converted account keeps its gamer, whose network still reads as it logged in.
        StoreCredentials(gamer, linked: true);
        StopRetry();
        _failedLogIns = 0;
        _storedAccountLost = false;
        _socialRecoveryDeclined = false;
        _context.SignInAgain.Withdraw();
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
                _context.Preferences.DeleteKey(GAMER_NETWORK_SAVE_KEY);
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
            var text = CloudWire.TryRead<PingReply>(reply)?.Utc;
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

    /// <summary>The current gamer's profile picture; fails when there is no gamer, no picture or no download.</summary>
    public Observable<Foundation.DownloadedTexture> FetchProfilePictureFromCotcServer() => SingleValueStreams.Deferred(() => currentGamer is { } gamer
        ? GamerProfilePicture.Fetch(gamer, _context.Images, _context.Dispatcher, Log)
        : Observable.Throw<Foundation.DownloadedTexture>(new InvalidOperationException("No gamer to read the profile of.")));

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
