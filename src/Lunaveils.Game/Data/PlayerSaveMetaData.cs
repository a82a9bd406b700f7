using Newtonsoft.Json;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Data;

/// <summary>Metadata of the save itself: when it was last refreshed and by which application version.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class PlayerSaveMetaData
{
    public const string PLAYER_META_DATA_LAST_UPDATE_TIME_KEY = "DataLastUpdateTime";
    public const string PLAYER_META_DATA_APP_VERSION_KEY = "AppVersion";
    public const string PLAYER_META_DATA_EVER_RATE_US_KEY = "EverRateUs";

    /// <summary>Ids of the scheduled local notifications are stored under this key.</summary>
    public const string LOCAL_NOTIFICATION_KEY = "LocalNotification";

    /// <summary>24-hour clock, the letters GMT, then the signed offset (+00:00 for UTC).</summary>
    public const string LAST_UPDATE_TIME_FORMAT = "yyyy-MM-dd HH:mm:ss \"GMT\"zzz";

    public const string InitialAppVersion = "0.0";

    public PlayerSaveMetaData() : this(TimeProvider.System) { }

    public PlayerSaveMetaData(TimeProvider clock)
    {
        lastUpdateTime = new ObscuredStringReactiveProperty(FormatUpdateTime(clock));
    }

    [Saved(1, PLAYER_META_DATA_LAST_UPDATE_TIME_KEY, Made = MadeDefault.UpdateTime, Saving = SaveRule.Never)] public ObscuredStringReactiveProperty lastUpdateTime { get; private set; }
    [Saved(2, PLAYER_META_DATA_APP_VERSION_KEY, Made = MadeDefault.AppVersion)] public ObscuredStringReactiveProperty appVersion { get; private set; } = new(InitialAppVersion);
    /// <summary>The player has pressed the rate button of the rate-us window.</summary>
    [Saved(3, PLAYER_META_DATA_EVER_RATE_US_KEY, Watch = WatchRule.Value, Saving = SaveRule.OnRestore)] public ObscuredBoolReactiveProperty everRateus { get; private set; } = new();

    /// <summary>The current UTC time in <see cref="LAST_UPDATE_TIME_FORMAT"/>.</summary>
    public static string FormatUpdateTime(TimeProvider clock)
        => DateTimeUtility.ToZonedText(clock.GetUtcNow().UtcDateTime, LAST_UPDATE_TIME_FORMAT);
}
