using System.Diagnostics;
using Orvani.Lunaveils.Foundation;
using R3;

namespace Orvani.Lunaveils.Online;

/// <summary>
/// The front of the authentication kit: the only way to the player's log-in, the social-network link and
/// log-out, the player's ids and the server time. On start it makes its primary auth from its template, keeps
/// it across scene changes and initialises it; then it forwards each request and turns the callbacks into
/// streams. A failed log-in is passed on as a success without a user id, so the game plays offline.
/// One per world; its two events are raised only after social-network log-in and log-out attempts.
/// </summary>
public sealed class OVAuth : Singleton<OVAuth>
{
    /// <summary>The template of the primary auth the game ships.</summary>
    public const string PrimaryAuthTemplate = "Services/OVAuth/PrimaryAuth";

    public delegate void OnLogoutHandler();

    public delegate void OnLoginHandler();

    private readonly object _eventGate = new();
    private OnLoginHandler? _onLogin;
    private OnLogoutHandler? _onLogout;

    /// <summary>The template carrying the primary auth; none: the front runs without one.</summary>
    public string? primaryAuthPrefab { get; set; } = PrimaryAuthTemplate;

    public AuthBase? _primaryAuth { get; private set; }

    public event OnLoginHandler OnLoginE
    {
        add { lock (_eventGate) _onLogin += value; }
        remove { lock (_eventGate) _onLogin -= value; }
    }

    public event OnLogoutHandler OnLogoutE
    {
        add { lock (_eventGate) _onLogout += value; }
        remove { lock (_eventGate) _onLogout -= value; }
    }

    public string? PrimaryUserId => _primaryAuth?.UserId;

    public bool IsPrimaryLoggedIn => _primaryAuth?.IsLoggedIn ?? false;

    public bool IsFacebookLoggedIn => _primaryAuth?.IsFacebookLoggedIn ?? false;

    public string? FacebookId => _primaryAuth?.FacebookId;

    public string? XtralifeId => _primaryAuth is CotcAuth cotc ? cotc.UserId : null;

    protected override void Awake()
    {
        if (primaryAuthPrefab is null || !World.Templates.IsRegistered(primaryAuthPrefab)) return;
        var copy = World.Templates.Instantiate(primaryAuthPrefab, World.Scenes.PersistentScene, World.ProjectContext);
        World.DontDestroyOnLoad(copy);
        DebugLog("OVAuth: Default login process initiated");
        _primaryAuth = copy.GetComponent<AuthBase>() ?? throw new InvalidOperationException($"The template '{primaryAuthPrefab}' carries no auth component.");
        _primaryAuth.Init();
    }

    public void SetAppEnvData(AppEnvironmentData envData)
    {
        if (_primaryAuth is not null) _primaryAuth.Env = envData.ENV;
    }

    /// <summary>One log-in result, always a success: a failed log-in comes as a success without a user id.</summary>
    public Observable<IAuthResult> LoginStream() => new StageObservable<IAuthResult>(observer =>
    {
        var auth = _primaryAuth;
        if (auth?.UserId is not null || auth?.OnLogin is not { } callbacks)
        {
            // Already logged in, or logged in and refused once: no new log-in this run.
            observer.OnNext(Offline());
            observer.OnCompleted();
            return Disposable.Empty;
        }
        Action<IAuthResult>? handler = null;
        handler = result =>
        {
            callbacks.Remove(handler!);
            observer.OnNext(result.IsSuccess ? result : Offline());
            observer.OnCompleted();
        };
        callbacks.Add(handler);
        auth.Login();
        return Disposable.Create(() => callbacks.Remove(handler));
    });

    public void Login() => LoginStream().Subscribe(static _ => { });

    /// <summary>One successful social-network log-in result, or an error.</summary>
    public Observable<IFacebookAuthResult> LoginFacebookStream() => new StageObservable<IFacebookAuthResult>(observer =>
    {
        var auth = _primaryAuth;
        if (auth?.OnFacebookLogin is not { } callbacks)
        {
            observer.OnCompleted(Result.Failure(new InvalidOperationException("Login FB stream error")));
            return Disposable.Empty;
        }
        Action<IFacebookAuthResult>? handler = null;
        handler = result =>
        {
            callbacks.Remove(handler!);
            if (result.IsSuccess)
            {
                observer.OnNext(result);
                observer.OnCompleted();
                return;
            }
            World.Log.Error("Login FB stream error");
            observer.OnCompleted(Result.Failure(new InvalidOperationException("Login FB stream error")));
        };
        callbacks.Add(handler);
        auth.LoginWithFacebook();
        return Disposable.Create(() => callbacks.Remove(handler));
    });

    public void LoginWithFacebook(Action<IFacebookAuthResult?>? onLoggedIn = null)
        => LoginFacebookStream().SubscribeOnce(result =>
        {
            onLoggedIn?.Invoke(result);
            _onLogin?.Invoke();
        }, _ =>
        {
            onLoggedIn?.Invoke(null);
            _onLogin?.Invoke();
        });

    /// <summary>The social-network log-out's result, successful or not; an error when not logged in.</summary>
    public Observable<IFacebookLogoutResult> LogoutStream() => new StageObservable<IFacebookLogoutResult>(observer =>
    {
        var auth = _primaryAuth;
        if (auth is not { IsLoggedIn: true } || auth.OnFacebookLogout is not { } callbacks)
        {
            observer.OnCompleted(Result.Failure(new InvalidOperationException("Trying to logout when already logged out")));
            return Disposable.Empty;
        }
        Action<IFacebookLogoutResult>? handler = null;
        handler = result =>
        {
            callbacks.Remove(handler!);
            observer.OnNext(result);
            observer.OnCompleted();
        };
        callbacks.Add(handler);
        auth.Logout();
        return Disposable.Create(() => callbacks.Remove(handler));
    });

    public void LogoutFacebook(Action<IFacebookLogoutResult?>? onLoggedOut = null)
        => LogoutStream().SubscribeOnce(result =>
        {
            onLoggedOut?.Invoke(result);
            _onLogout?.Invoke();
        }, _ =>
        {
            onLoggedOut?.Invoke(null);
            _onLogout?.Invoke();
        });

    public void GetServerTime(Action<IGetTimeResult> callback)
    {
        if (_primaryAuth is null) callback(new CotcGetTimeResult(false, new InvalidOperationException("No log-in service.")));
        else _primaryAuth.GetServerTime(callback);
    }

    private static CotcAuthResult Offline() => new("", null, true, null);

    [Conditional("DEBUG")]
    private void DebugLog(string line) => World.Log.Info(line);
}

/// <summary>What the start-up screens read of the log-in, from the front.</summary>
public sealed class OVAuthLoginStatus(global::Lunaveils.Engine.Core.World world) : ILoginStatus
{
    private OVAuth? Front => OVAuth.Instance(world);

    public bool IsFacebookLoggedIn => Front?.IsFacebookLoggedIn ?? false;

    /// <summary>A link converts the cloud account, so it is offered once the account is logged in.</summary>
    public bool CanLoginWithFacebook => Front?.IsPrimaryLoggedIn ?? false;

    public string? PrimaryUserId => Front?.PrimaryUserId;
}

/// <summary>The server time through the log-in front; without a front it fails.</summary>
public sealed class OVAuthServerTime(global::Lunaveils.Engine.Core.World world) : Contracts.IServerTime
{
    public void GetServerTime(Action<Contracts.ServerTimeResult> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (OVAuth.Instance(world) is not { } front)
        {
            callback(new Contracts.ServerTimeResult(false, default, new InvalidOperationException("No log-in front.")));
            return;
        }
        front.GetServerTime(result => callback(new Contracts.ServerTimeResult(result.IsSuccess, result.Time, result.Error)));
    }
}
