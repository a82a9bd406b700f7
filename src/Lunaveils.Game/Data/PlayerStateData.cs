using Newtonsoft.Json;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Data;

/// <summary>
/// The player's core values: level, coins, lives, stars, area progress, language, rewarded-ad state, unlimited
/// lives, streaks and event ids. Only <see cref="PlayerStateDataMutator"/> writes it (the lives system also
/// stamps <see cref="unlimitedLifeLastUpdate"/>). The reactive members are never replaced after creation, so
/// subscriptions stay valid for the run; the three dictionaries are plain and replaced as a whole by the loads.
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class PlayerStateData
{
    public const string PLAYER_LEVEL_KEY = "GameLevel";
    public const string PLAYER_COIN_KEY = "PlayerGameCoin";
    public const string PLAYER_LIFE_KEY = "PlayerGameLife2";
    public const string PLAYER_LIFE_LAST_ADDED_KEY = "PlayerGameLifeLastAdded2";
    public const string PLAYER_STAR_KEY = "PlayerGameStar";
    public const string PLAYER_AREA_PROGRESS_KEY = "AreaProgressIndex";
    public const string PLAYER_EVER_PLAY_ON_KEY = "PlayerGameEverPlayOn";
    public const string PLAYER_CURRENT_LANGUAGE_KEY = "PlayerCurrentLanguage";
    public const string PLAYER_REWARD_ADS_VALID_TIME = "PlayerRewardAdsTime";
    public const string PLAYER_UNLIMITED_LIFE_REMAINING_TIME_KEY = "PlayerUnlimitedLifeRemainingTime";
    public const string PLAYER_UNLIMITED_LIFE_LAST_UPDATE_KEY = "PlayerUnlimitedLifeLastUpdate";
    public const string PLAYER_IS_EVER_SIGN_OUT_GOOGLE_SERVICES_KEY = "PlayerIsEverSignOutGoogleServicesKey";
    public const string PLAYER_IS_FIRST_TIME = "PlayerIsFirstTime";
    public const string PLAYER_LAST_PLAYON_ADS = "PlayerLastPlayOnAds";
    public const string PLAYER_LAST_LOADOUT_ADS = "PlayerLastLoadoutAds";
    public const string PLAYER_LOSE_STREAK_COUNT = "PlayerLoseStreakCount";
    public const string PLAYER_ADS_WATCH_TRY_COUNT = "PlayerAdsWatchTryCount";
    public const string PLAYER_ADS_WATCH_LAST_CHANGED = "PlayerAdsWatchLastChanged";
    public const string PLAYER_WIN_STREAK_COUNT = "PlayerWinStreakCount";
    public const string PLAYER_WIN_STREAK_RESETABLE_COUNT = "PlayerWinStreakCountResetable";
    public const string PLAYER_WIN_STREAK_LAST_EVENT_ID = "PlayerWinStreakLastEventID";
    public const string PLAYER_GOWN_WIN_LEVEL_COUNT = "PlayerGownWinLevelCount";
    public const string PLAYER_GOWN_WIN_LEVEL_LAST_EVENT_ID = "PlayerGownWinStreakLastEventID";
    public const string PLAYER_GOWN_WIN_LEVEL_LAST_CLEARED_EVENT_ID = "PlayerGownWinStreakLastClearedEventID";

    public PlayerStateData() : this(TimeProvider.System) { }

    public PlayerStateData(TimeProvider clock)
    {
        // Stamped in UTC and the invariant form, as the lives system stamps it later.
        unlimitedLifeLastUpdate = new ObscuredStringReactiveProperty(DateTimeUtility.ToDateTimeText(clock.GetUtcNow().UtcDateTime));
    }

    /// <summary>The next level to play in the main progression; level 1 is the first.</summary>
    [Saved(1, PLAYER_LEVEL_KEY, Default = 1, Watch = WatchRule.Value)] public ObscuredIntReactiveProperty level { get; private set; } = new(1);
    [Saved(2, PLAYER_COIN_KEY, Made = MadeDefault.InitialCoin, Watch = WatchRule.Value, UploadsOnChange = true)] public ObscuredIntReactiveProperty coin { get; private set; } = new();
    /// <summary>Lives of the main pool; the mutator keeps it between 0 and the configured maximum.</summary>
    [Saved(3, PLAYER_LIFE_KEY, Made = MadeDefault.LifeMaximum, Watch = WatchRule.Value, WithinLifeMaximum = true)] public ObscuredIntReactiveProperty life { get; private set; } = new();
    /// <summary>Unix seconds of the last change of the lives pool (start of the regeneration period).</summary>
    [Saved(4, PLAYER_LIFE_LAST_ADDED_KEY, Made = MadeDefault.UnixNow, Watch = WatchRule.Value)] public ObscuredDoubleReactiveProperty lifeLastChanged { get; private set; } = new();
    [Saved(5, PLAYER_STAR_KEY, Watch = WatchRule.Value)] public ObscuredIntReactiveProperty star { get; private set; } = new();
    /// <summary>Index of the last unlocked estate area.</summary>
    [Saved(6, PLAYER_AREA_PROGRESS_KEY, Watch = WatchRule.Value)] public ObscuredIntReactiveProperty currentAreaProgress { get; private set; } = new();
    [Saved(7, PLAYER_EVER_PLAY_ON_KEY, Watch = WatchRule.Value)] public ObscuredBoolReactiveProperty playerEverPlayOn { get; private set; } = new();
    /// <summary>Language code chosen by the player; empty until one is chosen.</summary>
    [Saved(8, PLAYER_CURRENT_LANGUAGE_KEY, Watch = WatchRule.Value)] public ObscuredStringReactiveProperty currentLanguage { get; private set; } = new();
    /// <summary>Per rewarded-ad placement: the date-time text (UTC) from which it may be offered again.</summary>
    [Saved(9, PLAYER_REWARD_ADS_VALID_TIME)] public Dictionary<string, string> validWatchAds { get; internal set; } = new();
    /// <summary>Seconds of unlimited lives left.</summary>
    [Saved(10, PLAYER_UNLIMITED_LIFE_REMAINING_TIME_KEY, Watch = WatchRule.Value, Saving = SaveRule.Alone)] public ObscuredDoubleReactiveProperty unlimitedLifeRemainingTime { get; private set; } = new();
    /// <summary>Date-time text of the last update of the unlimited-lives countdown.</summary>
    [Saved(11, PLAYER_UNLIMITED_LIFE_LAST_UPDATE_KEY, Made = MadeDefault.UtcNowText, Watch = WatchRule.Value, Saving = SaveRule.Alone)] public ObscuredStringReactiveProperty unlimitedLifeLastUpdate { get; private set; }
    [Saved(12, PLAYER_IS_EVER_SIGN_OUT_GOOGLE_SERVICES_KEY, Watch = WatchRule.ValueWhenTrue)] public ObscuredBoolReactiveProperty isEverSignOutGoogleServices { get; private set; } = new();
    [Saved(13, PLAYER_IS_FIRST_TIME, Default = true, Watch = WatchRule.ValueWhenTrue)] public ObscuredBoolReactiveProperty isFirstTime { get; private set; } = new();
    /// <summary>Unix seconds of the last play-on granted for a rewarded ad.</summary>
    [Saved(14, PLAYER_LAST_PLAYON_ADS, Watch = WatchRule.Value)] public ObscuredDoubleReactiveProperty lastPlayOnAds { get; private set; } = new();
    /// <summary>Unix seconds of the last pre-level booster bonus granted for a rewarded ad.</summary>
    [Saved(15, PLAYER_LAST_LOADOUT_ADS, Watch = WatchRule.Value, KeptOnRestore = true)] public ObscuredDoubleReactiveProperty lastLoadoutAds { get; private set; } = new();
    [Saved(16, PLAYER_LOSE_STREAK_COUNT, Watch = WatchRule.Value, KeptOnRestore = true)] public ObscuredIntReactiveProperty playerLoseStreakCount { get; private set; } = new();
    /// <summary>Per rewarded-ad placement: watches left in the current period; an absent id counts as the maximum.</summary>
    [Saved(17, PLAYER_ADS_WATCH_TRY_COUNT)] public Dictionary<string, int> watchRewardAdsTryCount { get; internal set; } = new();
    /// <summary>Per rewarded-ad placement: Unix seconds of the last change of its watch count; absent counts as 0.</summary>
    [Saved(18, PLAYER_ADS_WATCH_LAST_CHANGED)] public Dictionary<string, double> watchRewardAdsLastChanged { get; internal set; } = new();
    [Saved(19, PLAYER_WIN_STREAK_COUNT, Watch = WatchRule.Value)] public ObscuredIntReactiveProperty playerWinStreakCount { get; private set; } = new();
    [Saved(20, PLAYER_WIN_STREAK_RESETABLE_COUNT, Watch = WatchRule.Value)] public ObscuredIntReactiveProperty playerWinStreakResetableCount { get; private set; } = new();
    [Saved(21, PLAYER_WIN_STREAK_LAST_EVENT_ID, Watch = WatchRule.Value)] public ObscuredStringReactiveProperty playerWinStreakLastEventId { get; private set; } = new();
    [Saved(22, PLAYER_GOWN_WIN_LEVEL_COUNT, Watch = WatchRule.Value)] public ObscuredIntReactiveProperty playerGownWinLevelCount { get; private set; } = new();
    [Saved(23, PLAYER_GOWN_WIN_LEVEL_LAST_EVENT_ID, Watch = WatchRule.Value)] public ObscuredStringReactiveProperty playerGownWinLevelLastEventId { get; private set; } = new();
    [Saved(24, PLAYER_GOWN_WIN_LEVEL_LAST_CLEARED_EVENT_ID, Watch = WatchRule.Value)] public ObscuredStringReactiveProperty playerGownWinLevelLastClearedEventId { get; private set; } = new();
}
