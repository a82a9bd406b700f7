using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;
using static Orvani.Lunaveils.Contracts.AnalyticsConst;

namespace Orvani.Lunaveils.Data;

/// <summary>
/// Run-time book-keeping of analytics: the day count, the version of the applied configuration and the start-up
/// checks, the booster gain being reported, the scene-loading measure and the live-ops names of the level. Never saved.
/// </summary>
public sealed class BookKeepingAnalyticsData : IConfigCheckAnalytics
{
    public const string MATCH_THREE_WIN_STREAK_LIVE_OPS_SEPARATOR = "#";

    private readonly PlayerAnalyticsData playerAnalyticsData;
    private readonly PlayerAnalyticsDataMutator playerAnalyticsDataMutator;
    // Taken when first asked for: the load data's own making leads back to this record (through the quests' mutator).
    private readonly Lazy<BookKeepingLoadData> bookKeepingLoadData;

    public BookKeepingAnalyticsData(PlayerAnalyticsData playerAnalyticsData, PlayerAnalyticsDataMutator playerAnalyticsDataMutator,
        Lazy<BookKeepingLoadData> bookKeepingLoadData)
    {
        this.playerAnalyticsData = playerAnalyticsData;
        this.playerAnalyticsDataMutator = playerAnalyticsDataMutator;
        this.bookKeepingLoadData = bookKeepingLoadData;
        sceneOriginName = "";
        sceneTargetName = "";
        Init();
    }

    /// <summary>"0.0.0" and "default" until a configuration document has been applied, then that document's record.</summary>
    public ConfigVersionContainer version { get; set; } = new();

    public LevelUpdateCheck levelUpdateCheck { get; private set; }

    public LevelUpdateResult levelUpdateResult { get; private set; }

    public BoosterValueType boosterID { get; set; } = BoosterValueType.CLOWN;

    /// <summary>Set by whoever grants boosters, just before the gain.</summary>
    public BoosterFrom boosterFrom { get; set; } = BoosterFrom.COIN;

    public int boosterAmount { get; set; }

    public LevelUpdateCondition levelUpdateCondition { get; set; }

    public PeriodicLevelCheckSource periodicLevelCheckSource { get; set; } = PeriodicLevelCheckSource.LOADING;

    public PeriodicLevelCheckResult periodicLevelCheckResult { get; set; } = PeriodicLevelCheckResult.NO_UPDATE;

    public PeriodicLevelUpdateCondition periodicLevelUpdateCondition { get; set; } = PeriodicLevelUpdateCondition.SUCCESS;

    public ConfigCheckResult configCheckResult { get; set; }

    public bool isLoadingScene { get; set; }

    public string sceneOriginName { get; set; } = "";

    public string sceneTargetName { get; set; } = "";

    public DateTime sceneStartTimeLoad { get; set; } = DateTime.MinValue;

    /// <summary>Seconds the last switch through the loading scene took.</summary>
    public float sceneLoadTime { get; set; }

    /// <summary>The start-up checks back to where they begin: no version applied, nothing checked yet.</summary>
    public void Init()
    {
        version = new ConfigVersionContainer();
        levelUpdateCheck = LevelUpdateCheck.NO_UPDATE;
        levelUpdateResult = LevelUpdateResult.NO_UPDATE;
        levelUpdateCondition = LevelUpdateCondition.SUCCESS;
        periodicLevelCheckSource = PeriodicLevelCheckSource.LOADING;
        periodicLevelCheckResult = PeriodicLevelCheckResult.NO_UPDATE;
        periodicLevelUpdateCondition = PeriodicLevelUpdateCondition.SUCCESS;
        configCheckResult = ConfigCheckResult.NO_UPDATE;
    }

    public void SetLevelUpdateAvailable(bool available, bool error)
    {
        if (error) levelUpdateCheck = LevelUpdateCheck.ERROR;
        else if (available) levelUpdateCheck = LevelUpdateCheck.UPDATE_AVAILABLE;
        else
        {
            // Dashboards count a check without files as a failed update; kept as reported so far.
            levelUpdateCheck = LevelUpdateCheck.NO_UPDATE;
            levelUpdateResult = LevelUpdateResult.FAIL;
        }
    }

    public void SetLevelUpdateResult(bool success) => levelUpdateResult = success ? LevelUpdateResult.SUCCESS : LevelUpdateResult.FAIL;

    /// <summary>
    /// Whole days (fraction dropped) from the first play to <paramref name="now"/>. The first call of a new player
    /// records <paramref name="now"/> as the first play and answers 0; so does a stored date that cannot be read
    /// (written under another culture), which is stamped again rather than failing every event.
    /// </summary>
    public int GetDayCount(DateTime now)
    {
        var text = playerAnalyticsData.firstPlayDate.Value;
        if (!DateTimeUtility.TryParseDateTimeText(text, out var first))
        {
            playerAnalyticsDataMutator.SetFirstPlayDate(DateTimeUtility.ToDateTimeText(now));
            return 0;
        }
        if (first.Kind == DateTimeKind.Local && now.Kind != DateTimeKind.Local) first = first.ToUniversalTime();
        return (int)(now - first).TotalDays;
    }

    /// <summary>The ids of the live win-streak and win-level events, joined with "#"; empty when neither runs.</summary>
    public string GetCurrentMatchThreeLiveOpsName()
    {
        var bookKeepingLoadData = this.bookKeepingLoadData.Value;
        var streak = bookKeepingLoadData.bloomTheFlowerWinStreakData is not null ? bookKeepingLoadData.currentBloomTheFlowerWinStreakId : null;
        var gown = bookKeepingLoadData.gownEventData is not null ? bookKeepingLoadData.currentGownEventId : null;
        if (streak is null) return gown ?? "";
        return gown is null ? streak : streak + MATCH_THREE_WIN_STREAK_LIVE_OPS_SEPARATOR + gown;
    }

    /// <summary>The win-streak id for a won level; empty for every other end.</summary>
    public string GetWinStreakKey(EndResult endResult)
        => endResult == EndResult.END_WIN ? playerAnalyticsData.lastWinStreakId.Value ?? "" : "";
}
