using System.Collections;
using System.Diagnostics;
using Lunaveils.Engine.Content;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Reactive;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Orvani.Lunaveils.Foundation;
using Component = Lunaveils.Engine.Core.Component;

namespace Orvani.Lunaveils.Online;

/// <summary>A received or opened push message.</summary>
public sealed class PushMessage(string title, string message, IReadOnlyDictionary<string, object?>? data)
{
    public string Title { get; } = title;
    public string Message { get; } = message;
    public IReadOnlyDictionary<string, object?>? Data { get; } = data;
}

/// <summary>A push back-end's registration object.</summary>
public interface IPushService;

/// <summary>A push back-end the push front creates from its template and initialises.</summary>
public abstract class PushBase : Component
{
    public bool IsInitialized { get; protected set; }

    /// <summary>Called with every message; empty unless someone adds to it.</summary>
    public Action<PushMessage>? onMessageReceived { get; set; }

    public IPushService? _pushNotifServiceService { get; protected set; }

    public virtual void Init() { }

    public virtual void OnReceiveRemoteNotification(string message) { }
}

/// <summary>
/// The front of the push messaging kit. When it starts it makes the back-end of its template, keeps it across scene
/// changes, initialises it and hands it its own message listeners. No scene of the game holds it and no template is
/// set, so push messages play no part in the game.
/// </summary>
[Kept]
public sealed class OVPushNotification : Singleton<OVPushNotification>
{
    public Action<PushMessage>? onMessageReceived { get; set; }

    /// <summary>The template that carries the back-end; none: nothing is made.</summary>
    public string? pushNotifPrefabs { get; set; }

    public PushBase? _pushNotifServices { get; private set; }

    protected override void Start()
    {
        if (pushNotifPrefabs is null) return;
        var copy = World.Templates.Instantiate(pushNotifPrefabs, World.Scenes.PersistentScene, World.ProjectContext);
        World.DontDestroyOnLoad(copy);
        DebugLog("OVPushNotification: Instantiating push notification..");
        _pushNotifServices = copy.GetComponent<PushBase>() ?? throw new InvalidOperationException($"The template '{pushNotifPrefabs}' carries no push back-end.");
        _pushNotifServices.Init();
        _pushNotifServices.onMessageReceived += onMessageReceived;
    }

    [Conditional("DEBUG")]
    private void DebugLog(string line) => World.Log.Info(line);
}

/// <summary>The settings of the hosted push service: its application id; the rest is authored and not read.</summary>
public sealed class OrvaniOnesignalSettings
{
    public const string ResourcePath = "OnesignalSettings";

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ResourceStore, OrvaniOnesignalSettings> Loaded = new();

    public string _onesignalAppId { get; set; } = "";
    public string _googleDevelopersProjectNumber { get; set; } = "";
    public string? Icon36x36 { get; set; }
    public string? Icon24x24 { get; set; }
    public string? Icon48x48 { get; set; }
    public string? Icon72x72 { get; set; }
    public string? BigIcon { get; set; }
    public string notificationBackgroundColor { get; set; } = "#FFFFFF";

    [JsonIgnore] public string OnesignalAppId => _onesignalAppId;
    [JsonIgnore] public string GoogleDevelopersProjectNumber => _googleDevelopersProjectNumber;

    /// <summary>The settings of the built-in resource, read once; empty settings when there is none.</summary>
    public static OrvaniOnesignalSettings Instance(ResourceStore resources)
        => Loaded.GetValue(resources, static r => ResourceDictionary.Read<OrvaniOnesignalSettings>(r, ResourcePath) ?? new OrvaniOnesignalSettings());
}

/// <summary>A notification the player opened, as the hosted push service reports it.</summary>
public sealed record OpenedNotification(string Title, string Subtitle, IReadOnlyDictionary<string, object?>? AdditionalData);

/// <summary>The hosted push service's SDK.</summary>
public interface IHostedPushSdk
{
    void StartInit(string appId, Action<OpenedNotification> onOpened);
    void EndInit();
    void IdsAvailable(Action<string, string?> onIds);
    void SetInFocusDisplayNotification();
}

/// <summary>The desktop has no hosted push service: it starts nothing and never hands out ids.</summary>
public sealed class UnconfiguredHostedPushSdk : IHostedPushSdk
{
    public void StartInit(string appId, Action<OpenedNotification> onOpened) { }
    public void EndInit() { }
    public void IdsAvailable(Action<string, string?> onIds) { }
    public void SetInFocusDisplayNotification() { }
}

/// <summary>The push back-end over the hosted push service: an opened notification becomes a message.</summary>
[Kept]
public sealed class OneSignalPushNotificationService : PushBase
{
    [Inject] private IHostedPushSdk _sdk = null!;
    [Inject] private ResourceStore _resources = null!;

    public override void Init()
    {
        _sdk.StartInit(OrvaniOnesignalSettings.Instance(_resources).OnesignalAppId, OnNotificationOpened);
        _sdk.EndInit();
        _sdk.IdsAvailable((_, _) => IsInitialized = true);
        _sdk.SetInFocusDisplayNotification();
    }

    public void OnNotificationOpened(OpenedNotification opened)
    {
        if (onMessageReceived is not { } listeners) return;
        listeners(new PushMessage(opened.Title, opened.Subtitle, opened.AdditionalData));
    }

    public override void OnReceiveRemoteNotification(string message) => World.Log.Info("See OnNotificationOpened");
}

/// <summary>A message of the cloud-messaging SDK.</summary>
public sealed record CloudMessage(string Title, string Body, IReadOnlyDictionary<string, string>? Data);

/// <summary>The cloud-messaging SDK: received messages and the device's token.</summary>
public interface ICloudMessagingSdk
{
    event Action<CloudMessage>? MessageReceived;
    event Action<string>? TokenReceived;
}

/// <summary>The second game back-end as the push back-end needs it: its log-in and the token registration.</summary>
public interface ISecondBackEndPush
{
    bool IsLoggedIn { get; }

    Task RegisterAndroidDeviceTokenAsync(string deviceToken);
}

/// <summary>The desktop has neither a cloud-messaging SDK nor a second back-end: nothing arrives and nobody logs in.</summary>
public sealed class UnconfiguredPushPlatform : ICloudMessagingSdk, ISecondBackEndPush
{
    public event Action<CloudMessage>? MessageReceived { add { } remove { } }
    public event Action<string>? TokenReceived { add { } remove { } }

    public bool IsLoggedIn => false;

    public Task RegisterAndroidDeviceTokenAsync(string deviceToken) => Task.FromException(new InvalidOperationException("No second back-end is configured."));
}

/// <summary>Registers a device token with the second back-end when it is made; the outcome only reaches the log.</summary>
public sealed class PFPushService : IPushService
{
    public PFPushService(string deviceToken, ISecondBackEndPush backEnd, MainThreadDispatcher dispatcher, global::Lunaveils.Engine.Logging.ILogger log)
    {
        Task request;
        try
        {
            request = backEnd.RegisterAndroidDeviceTokenAsync(deviceToken);
        }
        catch (Exception e)
        {
            log.Error("PFPushService: " + e.Message);
            return;
        }
        request.ContinueWith(done => dispatcher.Post(() =>
        {
            if (done.IsCompletedSuccessfully) log.Info("PFPushService: push registration completed");
            else log.Error("PFPushService: " + (done.Exception?.InnerException?.Message ?? "the registration failed"));
        }), TaskScheduler.Default);
    }
}

/// <summary>
/// The push back-end over the cloud-messaging SDK, whose device token is registered with the second back-end once a
/// player is logged in there (the wait has no end). The token itself is never written to the log.
/// </summary>
[Kept]
public sealed class PFPush : PushBase
{
    [Inject] private ICloudMessagingSdk _messaging = null!;
    [Inject] private ISecondBackEndPush _backEnd = null!;

    private bool _isInitializing;
    private bool _listening;

    public bool IsInitializing => _isInitializing;

    public override void Init()
    {
        if (IsInitialized || _isInitializing) return;
        _isInitializing = true;
        _messaging.MessageReceived += OnMessageReceived;
        _listening = true;
        StartSequence(WaitForLogIn());
    }

    private IEnumerator WaitForLogIn()
    {
        while (!_backEnd.IsLoggedIn) yield return null;
        _messaging.TokenReceived += OnToken;
    }

    private void OnToken(string token)
    {
        _messaging.TokenReceived -= OnToken;
        if (string.IsNullOrEmpty(token))
        {
            World.Log.Warning("PFPush: Token is empty");
            return;
        }
        World.Log.Info("PFPush: a device token arrived");
        _pushNotifServiceService = new PFPushService(token, _backEnd, World.Dispatcher, World.Log);
        IsInitialized = true;
        _isInitializing = false;
    }

    private void OnMessageReceived(CloudMessage message)
    {
        World.Log.Info("PFPush: Android Notification received " + message.Title);
        if (onMessageReceived is not { } listeners) return;
        var data = new Dictionary<string, object?>();
        if (message.Data is { } pairs)
            foreach (var (key, value) in pairs) data[key] = value;
        listeners(new PushMessage(message.Title, message.Body, data));
    }

    /// <summary>The raw message of the other platform's push path: "alert" and "customData" inside "aps".</summary>
    public override void OnReceiveRemoteNotification(string message)
    {
        World.Log.Info("PFPush: iOS Notification received " + message);
        JObject root;
        try
        {
            root = JObject.Parse(message);
        }
        catch (JsonException e)
        {
            World.Log.Warning("PFPush: the notification is not JSON: " + e.Message);
            return;
        }
        var aps = root["aps"] as JObject;
        var text = aps?["alert"]?.Type == JTokenType.String ? (string)aps["alert"]! : "";
        IReadOnlyDictionary<string, object?>? data = new Dictionary<string, object?>();
        if (aps?["customData"] is { } custom)
        {
            data = null;
            try
            {
                if (JToken.Parse(custom.Type == JTokenType.String ? (string)custom! : custom.ToString()) is JObject fields)
                    data = fields.Properties().ToDictionary(p => p.Name, p => p.Value is JValue v ? v.Value : (object?)p.Value.ToString());
            }
            catch (JsonException)
            {
            }
        }
        onMessageReceived?.Invoke(new PushMessage("", text, data));
    }

    protected override void OnDestroy()
    {
        if (!_listening) return;
        _messaging.MessageReceived -= OnMessageReceived;
        _messaging.TokenReceived -= OnToken;
    }
}
