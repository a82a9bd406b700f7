using System.Globalization;

namespace Orvani.Lunaveils.Data;

public sealed class PlayerAnalyticsDataMutator(PlayerAnalyticsData playerAnalyticsData, TimeProvider clock)
{
    /// <summary>The hour is on the 12-hour clock (hh), as the analytics peers expect the ids.</summary>
    public const string LAST_WIN_STREAK_ID_FORMAT = "yyyyMMddhhmmss";

    public void SetSessionCount(int value) => playerAnalyticsData.sessionCount.Value = value;

    public void AddSessionCount(int value) => playerAnalyticsData.sessionCount.Value += value;

    public void SetQuestFinishCount(int value) => playerAnalyticsData.questFinishCount.Value = value;

    public void AddQuestFinishCount(int value) => playerAnalyticsData.questFinishCount.Value += value;

    public void SetPlayId(int value) => playerAnalyticsData.playId.Value = value;

    public void AddPlayId(int value) => playerAnalyticsData.playId.Value += value;

    public void SetIAPCount(int value) => playerAnalyticsData.iapCount.Value = value;

    public void AddIAPCount(int value) => playerAnalyticsData.iapCount.Value += value;

    public void SetLastLevelPlayedName(string? value) => playerAnalyticsData.lastLevelPlayedName.Value = value;

    public void SetFirstPlayDate(string? value) => playerAnalyticsData.firstPlayDate.Value = value;

    public void SetLastWinStreakId(string? value) => playerAnalyticsData.lastWinStreakId.Value = value;

    /// <summary>Keeps the streak id of the won level; without one, starts a new id from the current UTC time.</summary>
    public void SetLastWinStreakIdFromPreviousWinStreakId(string? prevWinStreakId)
        => SetLastWinStreakId(string.IsNullOrEmpty(prevWinStreakId)
            ? clock.GetUtcNow().UtcDateTime.ToString(LAST_WIN_STREAK_ID_FORMAT, CultureInfo.InvariantCulture)
            : prevWinStreakId);
}
