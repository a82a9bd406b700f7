using Newtonsoft.Json;

namespace Orvani.Lunaveils.Data;

/// <summary>The counters that analytics reports in the header of its events.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class PlayerAnalyticsData
{
    public const string PLAYER_SESSION_COUNT_KEY = "sessionCount";
    public const string PLAYER_LAST_LEVEL_PLAYED_KEY = "lastLevelNamePlayed";
    public const string PLAYER_QUEST_FINISH_COUNT_KEY = "questFinishCount";
    public const string PLAYER_PLAY_ID_KEY = "playID";
    public const string PLAYER_IAP_COUNT_KEY = "IAPCount";
    public const string PLAYER_FIRST_PLAY_DATE_KEY = "FirstPlayDate";
    public const string PLAYER_LAST_WIN_STREAK_ID = "LastWinStreakID";

    [JsonProperty(Order = 1)] public ObscuredIntReactiveProperty sessionCount { get; private set; } = new();
    [JsonProperty(Order = 2)] public ObscuredStringReactiveProperty lastLevelPlayedName { get; private set; } = new();
    [JsonProperty(Order = 3)] public ObscuredIntReactiveProperty questFinishCount { get; private set; } = new();
    /// <summary>Level plays started: the number of the current play.</summary>
    [JsonProperty(Order = 4)] public ObscuredIntReactiveProperty playId { get; private set; } = new();
    [JsonProperty(Order = 5)] public ObscuredIntReactiveProperty iapCount { get; private set; } = new();
    /// <summary>Date-time text of the first play; the origin of every day number.</summary>
    [JsonProperty(Order = 6)] public ObscuredStringReactiveProperty firstPlayDate { get; private set; } = new();
    /// <summary>Id of the current run of won main-progression levels.</summary>
    [JsonProperty(Order = 7)] public ObscuredStringReactiveProperty lastWinStreakId { get; private set; } = new();
}
