namespace Orvani.Lunaveils.Online;

/// <summary>The outcome of a cloud back-end log-in.</summary>
public sealed class CotcAuthResult : IAuthResult
{
    public CotcAuthResult(string userId, string? email, bool isSuccess, Exception? error)
    {
        UserId = userId;
        Email = email;
        IsSuccess = isSuccess;
        Error = error;
    }

    public CotcAuthResult(Exception? error) : this("", "", false, error)
    {
    }

    public string UserId { get; set; }
    public bool IsSuccess { get; set; }
    public Exception? Error { get; set; }
    public string? Email { get; set; }

    public override string ToString() => $"{nameof(CotcAuthResult)} UserId: {UserId}, IsSuccess: {IsSuccess}, Error: {Error?.Message}, Email: {Email}";
}

/// <summary>The outcome of a social-network log-in or link. Its text form leaves the access token out.</summary>
public sealed class CotcFacebookAuthResult : IFacebookAuthResult
{
    public CotcFacebookAuthResult(string accessToken, string userId, bool isFirstLogin, bool isSuccess, Exception? error)
    {
        AccessToken = accessToken;
        UserId = userId;
        IsFirstLogin = isFirstLogin;
        IsSuccess = isSuccess;
        Error = error;
    }

    public CotcFacebookAuthResult(Exception? error) : this("", "", false, false, error)
    {
    }

    public string AccessToken { get; set; }
    public string UserId { get; set; }
    public bool IsFirstLogin { get; set; }
    public bool IsSuccess { get; set; }
    public Exception? Error { get; set; }

    public override string ToString()
        => $"{nameof(CotcFacebookAuthResult)} UserId: {UserId}, IsFirstLogin: {IsFirstLogin}, IsSuccess: {IsSuccess}, Error: {Error?.Message}";
}

public sealed class CotcFacebookLogoutResult(bool isSuccess, Exception? error) : IFacebookLogoutResult
{
    public bool IsSuccess { get; set; } = isSuccess;
    public Exception? Error { get; set; } = error;

    public override string ToString() => $"{nameof(CotcFacebookLogoutResult)} IsSuccess: {IsSuccess}, Error: {Error?.Message}";
}

public sealed class CotcGetTimeResult : IGetTimeResult
{
    public CotcGetTimeResult(DateTime time, bool isSuccess, Exception? error)
    {
        Time = time;
        IsSuccess = isSuccess;
        Error = error;
    }

    public CotcGetTimeResult(bool isSuccess, Exception? error) : this(default, isSuccess, error)
    {
    }

    public DateTime Time { get; set; }
    public Exception? Error { get; set; }
    public bool IsSuccess { get; set; }

    public override string ToString() => $"{nameof(CotcGetTimeResult)} Time: {Time:O}, Error: {Error?.Message}, IsSuccess: {IsSuccess}";
}

/// <summary>A gamer after a social-network log-in, and whether the player's own account gained the identity.</summary>
public readonly record struct FacebookLoginResult(Gamer gamer, bool IsFirstLogin);

/// <summary>
/// The logged-in and logged-out events of the cloud back-end log-in, one hub per world: the cloud-save,
/// daily-reward, social, daily-deal and migration services hear each log-in here, in the order they subscribed.
/// </summary>
public sealed class CotcLoginEvents
{
    public delegate void OnLoggedInHandler(Gamer gamer, bool isResumeSession);

    public delegate void OnLoggedOutHandler();

    /// <param name="relinked">The player came back through the social network to the linked account; otherwise a new anonymous account.</param>
    public delegate void OnAccountReplacedHandler(Gamer gamer, bool relinked);

    public delegate void OnLoggedInAfterRetryHandler(Gamer gamer);

    private readonly object _gate = new();
    private OnLoggedInHandler? _loggedIn;
    private OnLoggedOutHandler? _loggedOut;
    private OnAccountReplacedHandler? _accountReplaced;
    private OnLoggedInAfterRetryHandler? _loggedInAfterRetry;

    public event OnLoggedInHandler OnLoggedIn
    {
        add { lock (_gate) _loggedIn += value; }
        remove { lock (_gate) _loggedIn -= value; }
    }

    public event OnLoggedOutHandler OnLoggedOut
    {
        add { lock (_gate) _loggedOut += value; }
        remove { lock (_gate) _loggedOut -= value; }
    }

    /// <summary>
    /// The stored account could not be resumed (its credential was lost, damaged or refused by the back-end) and
    /// this log-in took its place; raised after the log-in's result has gone out.
    /// </summary>
    public event OnAccountReplacedHandler OnAccountReplaced
    {
        add { lock (_gate) _accountReplaced += value; }
        remove { lock (_gate) _accountReplaced -= value; }
    }

    /// <summary>
    /// A log-in that came after a failed one (tried again once the back-end was back, or brought by the sign-in a
    /// linked player was asked for) has succeeded; raised after its result.
    /// </summary>
    public event OnLoggedInAfterRetryHandler OnLoggedInAfterRetry
    {
        add { lock (_gate) _loggedInAfterRetry += value; }
        remove { lock (_gate) _loggedInAfterRetry -= value; }
    }

    internal void RaiseLoggedIn(Gamer gamer, bool isResumeSession) => _loggedIn?.Invoke(gamer, isResumeSession);

    internal void RaiseLoggedOut() => _loggedOut?.Invoke();

    internal void RaiseAccountReplaced(Gamer gamer, bool relinked) => _accountReplaced?.Invoke(gamer, relinked);

    internal void RaiseLoggedInAfterRetry(Gamer gamer) => _loggedInAfterRetry?.Invoke(gamer);
}
