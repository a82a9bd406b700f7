using Lunaveils.Engine.Core;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Online;

/// <summary>
/// A list of handlers that a service calls with each outcome. Users add and remove their own handler and never
/// replace the list. Adding and removing is safe from any thread; a handler added during a call waits for the next.
/// </summary>
public sealed class CallbackList<T>
{
    private readonly object _gate = new();
    private Action<T>[] _handlers = [];

    public int Count => _handlers.Length;

    public void Add(Action<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        lock (_gate) _handlers = [.. _handlers, handler];
    }

    public void Remove(Action<T> handler)
    {
        lock (_gate)
        {
            var index = Array.IndexOf(_handlers, handler);
            if (index < 0) return;
            _handlers = [.. _handlers[..index], .. _handlers[(index + 1)..]];
        }
    }

    /// <summary>Calls every handler in the order they were added.</summary>
    public void Invoke(T value)
    {
        foreach (var handler in _handlers) handler(value);
    }
}

public interface IAuthResult
{
    string UserId { get; }
    bool IsSuccess { get; }
    Exception? Error { get; }
}

public interface IFacebookAuthResult
{
    string AccessToken { get; }

    /// <summary>The social network's user id.</summary>
    string UserId { get; }

    bool IsFirstLogin { get; }
    bool IsSuccess { get; }
    Exception? Error { get; }
}

public interface IFacebookLogoutResult
{
    bool IsSuccess { get; }
    Exception? Error { get; }
}

[Kept]
public interface IAuthLogoutResult
{
    bool IsSuccess { get; }
    Exception? Error { get; }
}

public interface IGetTimeResult
{
    DateTime Time { get; }
    Exception? Error { get; }
    bool IsSuccess { get; }
}

/// <summary>A log-in back-end of the authentication kit.</summary>
public interface IAuthService
{
    CallbackList<IAuthResult> OnLogin { get; set; }

    /// <summary>Called with true when the log-out succeeded.</summary>
    CallbackList<bool> OnLogout { get; set; }

    bool IsLoggedIn { get; }
    void Login();
    void Logout();
    void GetServerTime(Action<IGetTimeResult> callback);
}

/// <summary>A social-network log-in back-end of the authentication kit.</summary>
public interface IFacebookAuthService
{
    CallbackList<IFacebookAuthResult> OnFacebookLogin { get; set; }
    CallbackList<IFacebookLogoutResult> OnFacebookLogout { get; set; }
    bool IsFacebookLoggedIn { get; }
    void Login();
    void Logout();
}

/// <summary>
/// The back-end component of the authentication kit that the front drives: the log-in state the front reads,
/// and the requests it forwards to the component's services.
/// </summary>
public abstract class AuthBase : Component
{
    private bool _isInitialized;
    private bool _isLoggedIn;
    private bool _isFacebookLoggedIn;
    private string? _userId;
    private string? _facebookId;
    private AppENV _env;
    protected IAuthService? _authService;
    protected IFacebookAuthService? _facebookService;

    public virtual bool IsInitialized { get => _isInitialized; set => _isInitialized = value; }
    public virtual bool IsLoggedIn { get => _isLoggedIn; set => _isLoggedIn = value; }
    public virtual bool IsFacebookLoggedIn { get => _isFacebookLoggedIn; set => _isFacebookLoggedIn = value; }
    public virtual string? UserId { get => _userId; set => _userId = value; }
    public virtual string? FacebookId { get => _facebookId; set => _facebookId = value; }
    public virtual AppENV Env { get => _env; set => _env = value; }

    /// <summary>Creates the services and hooks their callbacks.</summary>
    public abstract void Init();

    public virtual void Login()
    {
        if (IsInitialized) _authService?.Login();
    }

    public abstract void LoginWithFacebook();

    public abstract void LogoutFromFacebook();

    /// <summary>Answers nothing; a component that can read the server time overrides it.</summary>
    public virtual void GetServerTime(Action<IGetTimeResult> callback)
    {
    }

    public virtual void Logout()
    {
        if (!IsInitialized) return;
        _authService?.Logout();
        IsLoggedIn = false;
        UserId = null;
    }

    public CallbackList<IAuthResult>? OnLogin
    {
        get => _authService?.OnLogin;
        set { if (_authService is not null && value is not null) _authService.OnLogin = value; }
    }

    public CallbackList<bool>? OnLogout
    {
        get => _authService?.OnLogout;
        set { if (_authService is not null && value is not null) _authService.OnLogout = value; }
    }

    public CallbackList<IFacebookAuthResult>? OnFacebookLogin
    {
        get => _facebookService?.OnFacebookLogin;
        set { if (_facebookService is not null && value is not null) _facebookService.OnFacebookLogin = value; }
    }

    public CallbackList<IFacebookLogoutResult>? OnFacebookLogout
    {
        get => _facebookService?.OnFacebookLogout;
        set { if (_facebookService is not null && value is not null) _facebookService.OnFacebookLogout = value; }
    }
}

/// <summary>A plain outcome record of the kit; no path of the kit makes one.</summary>
[Kept]
public sealed class AuthResult(bool isSuccess, Exception? error)
{
    public bool IsSuccess { get; } = isSuccess;
    public Exception? Error { get; } = error;
}
