using System.Runtime.InteropServices;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Storage;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Online;

/// <summary>The device's own id: made once per install and kept in the preferences.</summary>
public sealed class DeviceInfo(IPreferences preferences)
{
    public const string DeviceIdKey = "LunaveilsDeviceId";
    public const string AdvertisingIdKey = "LunaveilsAdvertisingId";

    private string? _unkeptId;

    /// <summary>The kept id; when the preferences cannot be used at all, one id for this run, so nothing that asks stops.</summary>
    public string GetDeviceID()
    {
        if (_unkeptId is not null) return _unkeptId;
        try
        {
            var id = preferences.GetString(DeviceIdKey, "");
            if (id.Length > 0) return id;
            id = Guid.NewGuid().ToString("N");
            preferences.SetString(DeviceIdKey, id);
            return id;
        }
        catch (StorageException)
        {
            return _unkeptId = Guid.NewGuid().ToString("N");
        }
    }

    /// <summary>The advertising id: a random id of this install, apart from the device id so the two cannot be joined.</summary>
    public string GetAdvertisingID()
    {
        try
        {
            var id = preferences.GetString(AdvertisingIdKey, "");
            if (id.Length > 0) return id;
            id = Guid.NewGuid().ToString("D");
            preferences.SetString(AdvertisingIdKey, id);
            return id;
        }
        catch (Exception e) when (e is not DeviceInfoException)
        {
            throw new DeviceInfoException("The advertising id cannot be read: " + e.Message, e);
        }
    }

    public static string DeviceModel => Environment.MachineName;

    public static string OperatingSystem => RuntimeInformation.OSDescription;
}

public sealed class DeviceInfoException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>The device's id as the player's id, without any server. No template of the game carries it.</summary>
[Kept]
public sealed class DeviceAuth : AuthBase
{
    [Inject] private DeviceInfo _device = null!;

    private string cachedDeviceID = "";

    public override void Init()
    {
        if (IsInitialized) return;
        if (cachedDeviceID.Length == 0) cachedDeviceID = GenerateDeviceID();
        IsInitialized = true;
        UserId = cachedDeviceID;
        IsLoggedIn = true;
    }

    public string GenerateDeviceID() => _device.GetDeviceID();

    public override void Login()
    {
        if (IsLoggedIn) World.Log.Warning("DeviceAuth: Player has already logged in with Device ID: " + UserId);
        else World.Log.Warning("DeviceAuth: Please initialize Device Authentication first.");
    }

    public override void LoginWithFacebook() => throw new NotImplementedException();

    public override void LogoutFromFacebook() => throw new NotImplementedException();
}

/// <summary>The outcome of a log-in on the second back-end.</summary>
public sealed class PFAuthResult : IAuthResult
{
    public PFAuthResult(string userId, bool isSuccess, Exception? error)
    {
        UserId = userId;
        IsSuccess = isSuccess;
        Error = error;
    }

    public PFAuthResult(Exception? error) : this("", false, error)
    {
    }

    public string UserId { get; }
    public bool IsSuccess { get; }
    public Exception? Error { get; }

    public override string ToString() => $"{nameof(PFAuthResult)} UserId: {UserId}, IsSuccess: {IsSuccess}, Error: {Error?.Message}";
}

/// <summary>The second game back-end's log-in by device id.</summary>
public interface ISecondBackEnd
{
    /// <summary>The back-end's player id of the device, the account made when missing and <paramref name="createAccount"/>.</summary>
    Task<string> LoginWithDeviceIdAsync(string deviceId, string deviceModel, string operatingSystem, bool createAccount);

    Task UnlinkDeviceIdAsync(string deviceId);

    /// <summary>The title's news, in the back-end's order.</summary>
    Task<IReadOnlyList<SecondBackEndNews>> GetTitleNewsAsync()
        => Task.FromException<IReadOnlyList<SecondBackEndNews>>(new InvalidOperationException("No second back-end is configured."));
}

/// <summary>One title-news item as the second back-end gives it.</summary>
public sealed record SecondBackEndNews(string NewsId, string Title, string Body, DateTime Timestamp);

/// <summary>The desktop has no second back-end: every call fails.</summary>
public sealed class UnconfiguredSecondBackEnd : ISecondBackEnd
{
    public Task<string> LoginWithDeviceIdAsync(string deviceId, string deviceModel, string operatingSystem, bool createAccount)
        => Task.FromException<string>(new InvalidOperationException("No second back-end is configured."));

    public Task UnlinkDeviceIdAsync(string deviceId) => Task.FromException(new InvalidOperationException("No second back-end is configured."));
}

/// <summary>The log-in service of the second back-end, by device id. Outcomes arrive on the main thread.</summary>
public sealed class PFAuthService(string deviceId, string deviceModel, string deviceOs, ISecondBackEnd backEnd,
    global::Lunaveils.Engine.Reactive.MainThreadDispatcher dispatcher, global::Lunaveils.Engine.Logging.ILogger log) : IAuthService
{
    public CallbackList<IAuthResult> OnLogin { get; set; } = new();

    public CallbackList<bool> OnLogout
    {
        get => throw new NotImplementedException();
        set => throw new NotImplementedException();
    }

    public bool IsLoggedIn => throw new NotImplementedException();

    public void Login()
    {
        log.Info("PFAuthService: Logging in to the second back-end");
        Task<string> request;
        try
        {
            request = backEnd.LoginWithDeviceIdAsync(deviceId, deviceModel, deviceOs, createAccount: true);
        }
        catch (Exception e)
        {
            log.Error(e.Message);
            OnLogin.Invoke(new PFAuthResult(e));
            return;
        }
        request.ContinueWith(done => dispatcher.Post(() =>
        {
            var result = done.IsCompletedSuccessfully ? new PFAuthResult(done.Result, true, null) : new PFAuthResult("", false, null);
            if (done.IsCompletedSuccessfully) log.Info("PFAuthService: player " + done.Result + " for device " + deviceId);
            try
            {
                OnLogin.Invoke(result);
            }
            catch (Exception e)
            {
                log.Error(e.Message);
                OnLogin.Invoke(new PFAuthResult(e));
            }
        }), TaskScheduler.Default);
    }

    public void Logout()
    {
        try
        {
            _ = backEnd.UnlinkDeviceIdAsync(deviceId).ContinueWith(static _ => { }, TaskScheduler.Default);
        }
        catch (Exception e)
        {
            log.Error(e.Message);
            OnLogin.Invoke(new PFAuthResult(e));
        }
        log.Info("PFAuthService: Logged out!");
    }

    public void GetServerTime(Action<IGetTimeResult> callback) => throw new NotImplementedException();

    public void LoginWithFacebook(string userId, string token) => throw new NotImplementedException();
}

/// <summary>The log-in on the second back-end by device id. No template of the game carries it.</summary>
public sealed class PFAuth : AuthBase
{
    [Inject] private DeviceInfo _device = null!;
    [Inject] private ISecondBackEnd _backEnd = null!;
    [Inject] private global::Lunaveils.Engine.Reactive.MainThreadDispatcher _dispatcher = null!;

    private bool _isLoggingIn;
    private string cachedDeviceID = "";

    public override void Init()
    {
        if (IsInitialized) return;
        if (cachedDeviceID.Length == 0) cachedDeviceID = _device.GetDeviceID();
        var service = new PFAuthService(cachedDeviceID, DeviceInfo.DeviceModel, DeviceInfo.OperatingSystem, _backEnd, _dispatcher, World.Log);
        _authService = service;
        IsInitialized = true;
        service.OnLogin.Add(_ =>
        {
            _isLoggingIn = false;
            UserId = cachedDeviceID;
        });
    }

    public override void Login()
    {
        if (IsLoggedIn)
        {
            World.Log.Warning("PFAuth: Player has already logged in with: " + UserId);
            return;
        }
        if (_isLoggingIn)
        {
            World.Log.Warning("PFAuth: Another log-in is already running");
            return;
        }
        if (!IsInitialized)
        {
            World.Log.Warning("PFAuth: Please initialize the authentication first.");
            return;
        }
        _isLoggingIn = true;
        _authService!.Login();
    }

    public override void LoginWithFacebook() => throw new NotImplementedException();

    public override void LogoutFromFacebook() => throw new NotImplementedException();
}
