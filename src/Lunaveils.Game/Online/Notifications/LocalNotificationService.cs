using System.Diagnostics;
using System.Numerics;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Logging;
using Newtonsoft.Json;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.LiveOps;
using Color = Lunaveils.Engine.Rendering.Color;

namespace Orvani.Lunaveils.Online;

/// <summary>One row of the notifications' style table: the notification's key and its background colour.</summary>
public sealed class LocalNotificationData
{
    [JsonProperty("ID")] public string ID { get; set; } = "";

    /// <summary>The colour as authored, in HTML notation.</summary>
    [JsonProperty("bgColor")] public string bgColorText { get; set; } = "";

    /// <summary>The colour, four channels from 0 to 1; the default colour when the text is not one.</summary>
    [JsonIgnore] public Vector4 bgColor { get; set; }
}

/// <summary>The daily-reward calendar as the reminder reads it: whether each day of the current result is claimed.</summary>
public interface IDailyRewardDays
{
    /// <summary>The days in order; none while there is no result or the result has no days.</summary>
    IReadOnlyList<bool>? DayClaims { get; }
}

/// <summary>The days of the daily-reward result the last claim stored.</summary>
public sealed class BookKeepingDailyRewardDays(BookKeepingDailyRewardData record) : IDailyRewardDays
{
    public IReadOnlyList<bool>? DayClaims => record.dailyRewardResultData.Value?.dayRewardList?.ConvertAll(static d => d.isClaimed);
}

/// <summary>
/// Reminds the player through the device's local notifications while the game is away: when the lives are full
/// again, one, three and seven days after leaving, shortly before unlimited lives end (all scheduled when the
/// application is paused and cancelled when it resumes), and at 20:00 UTC-5 of the day after a daily reward was
/// claimed (kept until it fires or is replaced).
/// </summary>
public sealed class LocalNotificationService : IInitializable, IDisposable
{
    public const string LOCAL_NOTIFICATION_DATA_RESOURCES_PATH = "Global Settings/LocalNotification";
    public const int LOCAL_NOTIFICATION_ID_START = 10000;
    public const string LocKey = "LocalNotification";

    public const int NOTIF_ID_FULL_LIVES = 10;
    public const int NOTIF_ID_KEY_LEFT_1_DAY = 1;
    public const int NOTIF_ID_KEY_LEFT_3_DAY = 3;
    public const int NOTIF_ID_KEY_LEFT_7_DAY = 7;
    public const int NOTIF_ID_KEY_INFINITE_LIVE_EXPIRE = 99;
    public const int NOTIF_ID_KEY_DAILY_LOGIN = 419;

    public const string KEY_FULL_LIVES = "FULL_LIVES";
    public const string KEY_LEFT_1_DAY = "LEFT_1_DAY";
    public const string KEY_LEFT_3_DAY = "LEFT_3_DAY";
    public const string KEY_LEFT_7_DAY = "LEFT_7_DAY";
    public const string KEY_IAP_OFFER_EXPIRING = "IAP_OFFER_EXPIRING";
    public const string KEY_INFINITE_LIVE_EXPIRE = "INFINITE_LIVE_EXPIRE";
    public const string KEY_DAILY_LOGIN = "DAILY_LOGIN";

    public const double THRESHOLD_LOCAL_NOTIFICATION_UNLIMITED_LIVES = 900.0;
    public const double TIME_LOCAL_NOTIFICATION_DAILY_REWARD = 72000.0;

    /// <summary>The daily-reward day of the reminder is that of this offset from UTC.</summary>
    public static readonly TimeSpan DailyRewardZone = TimeSpan.FromHours(-5);

    /// <summary>The colour of a notification whose key has no row in the style table.</summary>
    public static readonly Color DefaultColour = Color.FromHex("#6E4DD1");

    public static readonly IReadOnlyList<string> Keys =
        [KEY_FULL_LIVES, KEY_LEFT_1_DAY, KEY_LEFT_3_DAY, KEY_LEFT_7_DAY, KEY_INFINITE_LIVE_EXPIRE, KEY_DAILY_LOGIN, KEY_IAP_OFFER_EXPIRING];

    private readonly BookKeepingPlayerData bookKeepingPlayerData;
    private readonly LifeSystem lifeSystem;
    private readonly AssetLoader assetLoader;
    private readonly SignalBus signals;
    private readonly PlayerDataManager playerDataManager;
    private readonly IDailyRewardDays bookKeepingDailyRewardData;
    private readonly ILocalNotificationPlugin plugin;
    private readonly TimeProvider clock;
    private readonly LocalizationWrapper texts;
    private readonly ILogger log;

    private Dictionary<string, LocalNotificationData> localNotificationData = new();
    private readonly Dictionary<string, int> localNotificationKeyPairs = new();
    private List<int> pushedNotificationIds = new();
    // The service's own: a static counter would be reset by every other world's start.
    private int notificationId = 1;
    private bool notifPushed;
    private IDisposable? _claimSubscription;
    private IDisposable? _pauseSubscription;

    public LocalNotificationService(BookKeepingPlayerData bookKeepingPlayerData, LifeSystem lifeSystem, AssetLoader assetLoader, SignalBus signals,
        PlayerDataManager playerDataManager, IDailyRewardDays bookKeepingDailyRewardData, ILocalNotificationPlugin plugin, TimeProvider clock,
        LocalizationWrapper texts, ILogger log)
    {
        this.bookKeepingPlayerData = bookKeepingPlayerData;
        this.lifeSystem = lifeSystem;
        this.assetLoader = assetLoader;
        this.signals = signals;
        this.playerDataManager = playerDataManager;
        this.bookKeepingDailyRewardData = bookKeepingDailyRewardData;
        this.plugin = plugin;
        this.clock = clock;
        this.texts = texts;
        this.log = log;
    }

    /// <summary>The running id of notifications scheduled without one.</summary>
    public int NotificationId => Volatile.Read(ref notificationId);

    /// <summary>Ids scheduled by this service since the last cancel.</summary>
    public IReadOnlyList<int> PushedNotificationIds => pushedNotificationIds;

    public bool NotifPushed => notifPushed;

    public IReadOnlyDictionary<string, LocalNotificationData> Styles => localNotificationData;

    public void Initialize()
    {
        pushedNotificationIds = new List<int>();
        Volatile.Write(ref notificationId, LOCAL_NOTIFICATION_ID_START);
        InitStaticIdLocalNotification();
        LoadLocalNotificationData();
        // A reminder left pending from the last run goes when the game starts.
        LocalNotification_CancelAllNotifications();
        _claimSubscription = signals.Subscribe<GlobalSignal.ClaimDailyRewardSignal>(LocalNotification_Push_DailyLogin);
        _pauseSubscription = signals.Subscribe<GlobalSignal.OnApplicationPauseSignal>(s => HandleOnApplicationPause(s.Paused));
    }

    public void Dispose()
    {
        LocalNotification_PushOnDisposeNotifications();
        _claimSubscription?.Dispose();
        _pauseSubscription?.Dispose();
        _claimSubscription = _pauseSubscription = null;
    }

    public void HandleOnApplicationPause(bool paused)
    {
        if (paused) LocalNotification_PushOnDisposeNotifications();
        else LocalNotification_CancelAllNotifications();
    }

    /// <summary>Schedules the reminders of leaving, once until the next cancel.</summary>
    public void LocalNotification_PushOnDisposeNotifications()
    {
        if (notifPushed) return;
        LocalNotification_CancelAllNotifications();
        LocalNotification_Push_FullLives();
        LocalNotification_Push_NotPlayInOneDay();
        LocalNotification_Push_NotPlayInThreeDay();
        LocalNotification_Push_NotPlayInSevenDay();
        LocalNotification_Push_InfiniteLiveExpire();
        LocalNotification_SavePushedLocalNotificationData();
        notifPushed = true;
        DebugLog("Push All Local Notification");
    }

    /// <summary>Cancels the reminders of leaving and every stored id; the daily-reward reminder stays.</summary>
    public void LocalNotification_CancelAllNotifications()
    {
        notifPushed = false;
        foreach (var id in localNotificationKeyPairs.Values) plugin.Cancel(id);
        pushedNotificationIds = StoredIds();
        foreach (var id in pushedNotificationIds) plugin.Cancel(id);
        pushedNotificationIds.Clear();
        LocalNotification_SavePushedLocalNotificationData();
        DebugLog("Clear All Local Notification");
    }

    public void LocalNotification_Push_FullLives()
    {
        if (bookKeepingPlayerData.IsPlayerLifeUnlimited || bookKeepingPlayerData.IsPlayerLifeMaximum) return;
        var delay = (long)lifeSystem.TimeUntilLifeFull();
        if (delay <= 0) return;
        LocalNotification_PushLocalNotification(NOTIF_ID_FULL_LIVES, (ulong)delay, Text(KEY_FULL_LIVES), Colour(KEY_FULL_LIVES));
    }

    public void LocalNotification_Push_NotPlayInOneDay() => PushNotPlayInDay(KEY_LEFT_1_DAY, 1);

    public void LocalNotification_Push_NotPlayInThreeDay() => PushNotPlayInDay(KEY_LEFT_3_DAY, 3);

    public void LocalNotification_Push_NotPlayInSevenDay() => PushNotPlayInDay(KEY_LEFT_7_DAY, 7);

    private void PushNotPlayInDay(string key, int days)
    {
        if (!localNotificationKeyPairs.TryGetValue(key, out var id) || !localNotificationData.TryGetValue(key, out var style)) return;
        LocalNotification_PushLocalNotification(id, (ulong)days * 86400UL, Text(key), ToColour(style.bgColor));
    }

    public void LocalNotification_Push_InfiniteLiveExpire()
    {
        var delay = (long)(lifeSystem.UnlimitedLifeRemaining - THRESHOLD_LOCAL_NOTIFICATION_UNLIMITED_LIVES);
        if (delay <= 0) return;
        LocalNotification_PushLocalNotification(NOTIF_ID_KEY_INFINITE_LIVE_EXPIRE, (ulong)delay, Text(KEY_INFINITE_LIVE_EXPIRE), Colour(KEY_INFINITE_LIVE_EXPIRE));
    }

    /// <summary>
    /// After a claim: the reminder of the next day's reward, at 20:00 UTC-5 of the day after the claim's UTC-5 day,
    /// when the day before the last of the calendar is claimed and the last is not.
    /// </summary>
    public void LocalNotification_Push_DailyLogin()
    {
        plugin.Cancel(NOTIF_ID_KEY_DAILY_LOGIN);
        if (bookKeepingDailyRewardData.DayClaims is not { Count: >= 2 } days) return;
        if (!days[^2] || days[^1]) return;
        var s = clock.GetUtcNow().UtcDateTime + DailyRewardZone;
        var due = s.Date.AddDays(1).AddSeconds(TIME_LOCAL_NOTIFICATION_DAILY_REWARD);
        var delay = (long)(due - s).TotalSeconds;
        if (delay <= 0) return;
        LocalNotification_PushLocalNotification(NOTIF_ID_KEY_DAILY_LOGIN, (ulong)delay, Text(KEY_DAILY_LOGIN), Colour(KEY_DAILY_LOGIN));
    }

    /// <summary>The reminder of an offer that ends after this many seconds, under the running id. Nothing calls it.</summary>
    public void LocalNotification_Push_IAPOfferExpiring(long secondsLeft)
    {
        if (secondsLeft <= 0) return;
        LocalNotification_PushLocalNotification((ulong)secondsLeft, Text(KEY_IAP_OFFER_EXPIRING), Colour(KEY_IAP_OFFER_EXPIRING));
    }

    public void LocalNotification_Push_AllIAPOfferExpiring() { }

    /// <summary>The one scheduling call: the plug-in gets the delay in milliseconds and the product name as title.</summary>
    public void LocalNotification_PushLocalNotification(int id, ulong delaySeconds, string text, Color colour)
    {
        var milliseconds = delaySeconds > long.MaxValue / 1000UL ? long.MaxValue : (long)delaySeconds * 1000L;
        plugin.Schedule(new LocalNotificationRequest(id, milliseconds, ZORConstants.PRODUCT_NAME, text, colour));
        pushedNotificationIds.Add(id);
    }

    public void LocalNotification_PushLocalNotification(ulong delaySeconds, string text, Color colour)
        => LocalNotification_PushLocalNotification(Interlocked.Increment(ref notificationId) - 1, delaySeconds, text, colour);

    /// <summary>Saves the scheduled ids; a save store that refuses is logged and play goes on.</summary>
    public void LocalNotification_SavePushedLocalNotificationData()
    {
        try
        {
            playerDataManager.SaveLocalNotificationData(new List<int>(pushedNotificationIds));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.Error("[Notifications] The scheduled notifications cannot be saved: " + e.Message);
        }
    }

    // A save that cannot be read (a damaged file, which the player-data load reports itself) holds no ids.
    private List<int> StoredIds()
    {
        try
        {
            return new List<int>(playerDataManager.LoadLocalNotificationData());
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.Warning("[Notifications] The scheduled notifications cannot be read: " + e.Message);
            return new List<int>();
        }
    }

    public void InitStaticIdLocalNotification()
    {
        localNotificationKeyPairs.Clear();
        localNotificationKeyPairs[KEY_FULL_LIVES] = NOTIF_ID_FULL_LIVES;
        localNotificationKeyPairs[KEY_LEFT_1_DAY] = NOTIF_ID_KEY_LEFT_1_DAY;
        localNotificationKeyPairs[KEY_LEFT_3_DAY] = NOTIF_ID_KEY_LEFT_3_DAY;
        localNotificationKeyPairs[KEY_LEFT_7_DAY] = NOTIF_ID_KEY_LEFT_7_DAY;
        localNotificationKeyPairs[KEY_INFINITE_LIVE_EXPIRE] = NOTIF_ID_KEY_INFINITE_LIVE_EXPIRE;
    }

    /// <summary>Reads the style table once; a broken table is logged and read as empty.</summary>
    public void LoadLocalNotificationData()
    {
        List<LocalNotificationData>? rows;
        try
        {
            rows = assetLoader.LoadResources<List<LocalNotificationData>>(LOCAL_NOTIFICATION_DATA_RESOURCES_PATH);
        }
        catch (Exception e) when (e is global::Lunaveils.Engine.Json.JsonDocumentException or InvalidCastException)
        {
            log.Error("[Notifications] The style table cannot be read: " + e.Message);
            rows = null;
        }
        localNotificationData = ReadStyles(rows, log);
    }

    /// <summary>The style table by key: a doubled key keeps its first row, a colour that is not one becomes the default.</summary>
    public static Dictionary<string, LocalNotificationData> ReadStyles(IEnumerable<LocalNotificationData?>? rows, ILogger log)
    {
        var table = new Dictionary<string, LocalNotificationData>(StringComparer.Ordinal);
        foreach (var row in rows ?? [])
        {
            if (row is null) continue;
            if (!table.TryAdd(row.ID, row))
            {
                log.Error("[Notifications] The style table holds \"" + row.ID + "\" twice; the first row is used.");
                continue;
            }
            if (HtmlColour.TryParse(row.bgColorText, out var colour)) row.bgColor = HtmlColour.ToFloats(colour);
            else
            {
                log.Warning("[Notifications] \"" + row.bgColorText + "\" of \"" + row.ID + "\" is not a colour; the default is used.");
                row.bgColor = HtmlColour.ToFloats(DefaultColour);
            }
        }
        return table;
    }

    /// <summary>The colour of a key's row; the default colour for a key without one.</summary>
    public static Color ColourOf(IReadOnlyDictionary<string, LocalNotificationData> table, string key)
        => table.TryGetValue(key, out var style) ? ToColour(style.bgColor) : DefaultColour;

    private string Text(string key) => texts.GetTranslation(LocKey + "/" + key, parse: true);

    private Color Colour(string key) => ColourOf(localNotificationData, key);

    private static Color ToColour(Vector4 c) => Color.FromFloats(c.X, c.Y, c.Z, c.W);

    [Conditional("DEBUG")]
    private void DebugLog(string line) => log.Info(line);
}

/// <summary>Binds the local notifications' service in a scene's container.</summary>
public sealed class LocalNotificationInstaller : Installer
{
    public override void InstallBindings(Binder binder) => Install(binder);

    public static void Install(Binder binder) => binder.BindInterfacesAndSelfTo<LocalNotificationService>();
}
