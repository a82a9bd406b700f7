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

    [Saved(1, PLAYER_SESSION_COUNT_KEY, Watch = WatchRule.Value)] public ObscuredIntReactiveProperty sessionCount { get; private set; } = new();
    [Saved(2, PLAYER_LAST_LEVEL_PLAYED_KEY)] public ObscuredStringReactiveProperty lastLevelPlayedName { get; private set; } = new();
    [Saved(3, PLAYER_QUEST_FINISH_COUNT_KEY)] public ObscuredIntReactiveProperty questFinishCount { get; private set; } = new();
    /// <summary>Level plays started: the number of the current play.</summary>
    [Saved(4, PLAYER_PLAY_ID_KEY)] public ObscuredIntReactiveProperty playId { get; private set; } = new();
    [Saved(5, PLAYER_IAP_COUNT_KEY)] public ObscuredIntReactiveProperty iapCount { get; private set; } = new();
    /// <summary>Date-time text of the first play; the origin of every day number.</summary>
    [Saved(6, PLAYER_FIRST_PLAY_DATE_KEY)] public ObscuredStringReactiveProperty firstPlayDate { get; private set; } = new();
    /// <summary>Id of the current run of won main-progression levels.</summary>
    [Saved(7, PLAYER_LAST_WIN_STREAK_ID, Watch = WatchRule.Value)] public ObscuredStringReactiveProperty lastWinStreakId { get; private set; } = new();
}
