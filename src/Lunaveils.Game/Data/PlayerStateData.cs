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
    [JsonProperty(Order = 1)] public ObscuredIntReactiveProperty level { get; private set; } = new(1);
    [JsonProperty(Order = 2)] public ObscuredIntReactiveProperty coin { get; private set; } = new();
    /// <summary>Lives of the main pool; the mutator keeps it between 0 and the configured maximum.</summary>
    [JsonProperty(Order = 3)] public ObscuredIntReactiveProperty life { get; private set; } = new();
    /// <summary>Unix seconds of the last change of the lives pool (start of the regeneration period).</summary>
    [JsonProperty(Order = 4)] public ObscuredDoubleReactiveProperty lifeLastChanged { get; private set; } = new();
    [JsonProperty(Order = 5)] public ObscuredIntReactiveProperty star { get; private set; } = new();
    /// <summary>Index of the last unlocked estate area.</summary>
    [JsonProperty(Order = 6)] public ObscuredIntReactiveProperty currentAreaProgress { get; private set; } = new();
    [JsonProperty(Order = 7)] public ObscuredBoolReactiveProperty playerEverPlayOn { get; private set; } = new();
    /// <summary>Language code chosen by the player; empty until one is chosen.</summary>
    [JsonProperty(Order = 8)] public ObscuredStringReactiveProperty currentLanguage { get; private set; } = new();
    /// <summary>Per rewarded-ad placement: the date-time text (UTC) from which it may be offered again.</summary>
    [JsonProperty(Order = 9)] public Dictionary<string, string> validWatchAds { get; internal set; } = new();
    /// <summary>Seconds of unlimited lives left.</summary>
    [JsonProperty(Order = 10)] public ObscuredDoubleReactiveProperty unlimitedLifeRemainingTime { get; private set; } = new();
    /// <summary>Date-time text of the last update of the unlimited-lives countdown.</summary>
    [JsonProperty(Order = 11)] public ObscuredStringReactiveProperty unlimitedLifeLastUpdate { get; private set; }
    [JsonProperty(Order = 12)] public ObscuredBoolReactiveProperty isEverSignOutGoogleServices { get; private set; } = new();
    [JsonProperty(Order = 13)] public ObscuredBoolReactiveProperty isFirstTime { get; private set; } = new();
    /// <summary>Unix seconds of the last play-on granted for a rewarded ad.</summary>
    [JsonProperty(Order = 14)] public ObscuredDoubleReactiveProperty lastPlayOnAds { get; private set; } = new();
    /// <summary>Unix seconds of the last pre-level booster bonus granted for a rewarded ad.</summary>
    [JsonProperty(Order = 15)] public ObscuredDoubleReactiveProperty lastLoadoutAds { get; private set; } = new();
    [JsonProperty(Order = 16)] public ObscuredIntReactiveProperty playerLoseStreakCount { get; private set; } = new();
    /// <summary>Per rewarded-ad placement: watches left in the current period; an absent id counts as the maximum.</summary>
    [JsonProperty(Order = 17)] public Dictionary<string, int> watchRewardAdsTryCount { get; internal set; } = new();
    /// <summary>Per rewarded-ad placement: Unix seconds of the last change of its watch count; absent counts as 0.</summary>
    [JsonProperty(Order = 18)] public Dictionary<string, double> watchRewardAdsLastChanged { get; internal set; } = new();
    [JsonProperty(Order = 19)] public ObscuredIntReactiveProperty playerWinStreakCount { get; private set; } = new();
    [JsonProperty(Order = 20)] public ObscuredIntReactiveProperty playerWinStreakResetableCount { get; private set; } = new();
    [JsonProperty(Order = 21)] public ObscuredStringReactiveProperty playerWinStreakLastEventId { get; private set; } = new();
    [JsonProperty(Order = 22)] public ObscuredIntReactiveProperty playerGownWinLevelCount { get; private set; } = new();
    [JsonProperty(Order = 23)] public ObscuredStringReactiveProperty playerGownWinLevelLastEventId { get; private set; } = new();
    [JsonProperty(Order = 24)] public ObscuredStringReactiveProperty playerGownWinLevelLastClearedEventId { get; private set; } = new();
}
