/*
 * Defines the vocabulary of the analytics events and the tables that turn sequence names and UI
 * states into it. Each enumeration has its own numbering, so the same word can carry different
 * numbers: CLOWN is 1 in CoinUsageGoal, 3 in IAPSource and 0 in BoosterValueType. Conversions from
 * game values therefore go through the switches in BoosterAnalytics and AnalyticsUtility, not
 * through casts. For page logging, AnalyticsUtility.ConvertClickLogData looks up the page of the
 * entered state first, then the source from the state that was left. The tutorial constants supply
 * both the sequence table below and the list in AnalyticsTutorialIdListAttribute.
 */
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Contracts;

/// <summary>The analytics enumerations; their member names are what the events send.</summary>
public static partial class AnalyticsConst
{
    public enum CoinSource
    {
        IAP = 0,
        COMPLETE_LEVEL = 1,
        COMPLETE_DAY = 2,
        COMPLETE_SPECIAL_CHAPTER = 3,
        COMPLETE_SPECIAL_TASK = 4,
        INCENTIVE_VIDEO = 5,
        COMPLETE_MILESTONE = 6,
        MORE_INCENTIVE_VIDEO = 7,
    }

    /// <summary>
    /// The booster goals do not follow BoosterType's order: RAINBOW is 0 there, while 0 here is
    /// MUSICIAN_WIZARD. BoosterAnalytics.Booster_GetCoinUsageBooster maps kind by kind for that
    /// reason, and a cast would report the wrong goal.
    /// </summary>
    public enum CoinUsageGoal
    {
        MUSICIAN_WIZARD = 0,
        CLOWN = 1,
        DOUBLE_ARCHER = 2,
        SHOVEL = 3,
        REPLENISH_LIFE = 4,
        CHANGE_DECORATION = 5,
        SKIP_QUEST_TIME = 6,
        ADD_MOVE = 7,
        REPLENISH_PERIODIC_LIFE = 8,
        SHOVEL_STRIPE = 9,
        SHOVEL_AREA = 10,
        COIN_DEAL = 11,
    }

    /// <summary>
    /// A field left at its default reads NONE, which stays distinct from the answer NO.
    /// </summary>
    public enum TutorialResult
    {
        NONE = 0,
        YES = 1,
        NO = 2,
        QUIT = 3,
    }

    /// <summary>
    /// Booster entries sit among other shop entrances, so their numbers are offset from
    /// BoosterType: SHOVEL is 3 there, but 3 here is CLOWN.
    /// BoosterAnalytics.IAP_GetIAPSourceForBooster does the mapping.
    /// </summary>
    public enum IAPSource
    {
        TOP_BAR = 0,
        MAIN_MENU = 1,
        MUSICIAN_WIZARD = 2,
        CLOWN = 3,
        DOUBLE_ARCHER = 4,
        SHOVEL = 5,
        REPLENISH_LIFE = 6,
        CHANGE_DECORATION = 7,
        SKIP_QUEST_TIME = 8,
        ADD_MOVE = 9,
        OFFER = 10,
        SHOVEL_STRIPE = 11,
        SHOVEL_AREA = 12,
        IAP_OFFER = 13,
    }

    /// <summary>Where boosters gained now come from, as the booster-gain event reports it.</summary>
    public enum BoosterFrom
    {
        COIN = 0,
        IAP = 1,
        PERIODIC_MILESTONE = 2,
        DAILY_LOGIN = 3,
        COMPLETE_DAY = 4,
    }

    public enum BoosterRvRewardType
    {
        ADD_MOVES = 0,
    }

    public enum SocialEventType
    {
        ASK_LIFE = 0,
        SEND_LIFE = 1,
    }

    /// <summary>Whether a key was being saved or loaded; the member name is shown by the save indicator.</summary>
    public enum SaveLoadType
    {
        SAVE = 0,
        LOAD = 1,
    }
}

public static partial class AnalyticsConst
{
    public enum EndResult
    {
        END_WIN = 0,
        END_LOSE = 1,
        END_LOSE_RETRY = 2,
        END_QUIT = 3,
        END_QUIT_NO_MOVE = 4,
    }

    public enum PlayMode
    {
        LIMITED_MOVE = 0,
        LIMITED_TIME = 1,
    }

    public enum IncentAdsSource
    {
        COIN_WIDGET = 0,
        LIFE_WIDGET = 1,
        MORE_COIN = 2,
    }

    public enum IAPDataSource
    {
        REMOTE = 0,
        LOCAL = 1,
    }

    public enum AdviceOfferType
    {
        OFFER_VIEW = 0,
        OFFER_TAKEN_BUY = 1,
        OFFER_TAKEN_DIRECT = 2,
        OFFER_IGNORED = 3,
    }

    public enum IAPOfferType
    {
        OFFER_VIEW = 0,
        OFFER_TAKEN = 1,
        OFFER_IGNORED = 2,
        OFFER_REJECTED = 3,
    }

    /// <summary>The analytics name of a booster; numbered as the first six booster kinds.</summary>
    public enum BoosterValueType
    {
        CLOWN = 0,
        MUSICIAN_WIZARD = 1,
        DOUBLE_ARCHER = 2,
        SHOVEL = 3,
        SHOVEL_STRIPE = 4,
        SHOVEL_AREA = 5,
    }

    /// <summary>
    /// Only the first four pages have a UI state in ClickLogPageIdMap; ConvertClickLogData does not
    /// return the PERIODIC_CHALLANGE pages.
    /// </summary>
    public enum ClickLogPageId
    {
        QUEST_MENU = 0,
        LEVEL_SELECT = 1,
        COIN_SHOP = 2,
        MORE_LIVES = 3,
        WIDGET_PERIODIC_CHALLANGE = 4,
        GO_PERIODIC_CHALLANGE = 5,
        HELP_PERIODIC_CHALLANGE = 6,
        CLOSE_PERIODIC_CHALLANGE = 7,
    }

    public enum ClickLogSource
    {
        TOP_BAR = 0,
        NOT_ENOUGH_DUST = 1,
        /// <summary>
        /// No state maps to this source. ConvertClickLogData falls back to it when the coin shop is
        /// entered from a state that ClickLogSourceMap does not list.
        /// </summary>
        NOT_ENOUGH_COIN = 2,
    }

    /// <summary>
    /// NO_UPDATE is 0 here but 1 in PeriodicLevelCheckResult and ConfigCheckResult, so a result of
    /// one check must not be cast to the type of another.
    /// </summary>
    public enum LevelUpdateCheck
    {
        NO_UPDATE = 0,
        UPDATE_AVAILABLE = 1,
        ERROR = 2,
    }

    public enum LevelUpdateResult
    {
        NO_UPDATE = 0,
        SUCCESS = 1,
        FAIL = 2,
    }

    /// <summary>Whether the player's level allowed the level download.</summary>
    public enum LevelUpdateCondition
    {
        SUCCESS = 0,
        FAIL = 1,
    }

    public enum PeriodicLevelCheckSource
    {
        LOADING = 0,
        PCBANNER = 1,
    }

    public enum PeriodicLevelCheckResult
    {
        SUCCESS = 0,
        NO_UPDATE = 1,
        ERROR = 2,
    }

    public enum PeriodicLevelUpdateCondition
    {
        SUCCESS = 0,
        FAIL = 1,
    }

    /// <summary>Outcome of the configuration check.</summary>
    public enum ConfigCheckResult
    {
        SUCCESS = 0,
        NO_UPDATE = 1,
        ERROR = 2,
    }

    /// <summary>The analytics ids of the tutorials; some differ from their constant's name.</summary>
    public static class TutorialID
    {
        public const string _01_BASIC_GAMEPLAY = "BASIC";
        public const string _02_FIRST_QUEST = "FIRST_QUEST";
        public const string _03_WIZARD = "WIZARD";
        public const string _04_MUSICIAN = "MUSICIAN";
        public const string _05_EDIT_DECORATION = "EDIT_DECORATION";
        public const string _06_MARBLE_TILE = "MARBLE_TILE";
        /// <summary>
        /// The id text is RAINBOW, not the constant's own word; the clown booster's tutorial has a
        /// separate id, BOOSTER_CLOWN, under _16_CLOWN.
        /// </summary>
        public const string _07_CLOWN = "RAINBOW";
        public const string _08_ARCHER = "ARCHER";
        public const string _09_BOMB_COMBO = "BOMB_COMBO";
        public const string _10_FREE_MOVE = "FREE_CONTINUE";
        public const string _11_BLOCKERS = "BLOCKERS_DIRT";
        public const string _12_SHOVEL = "SHOVEL";
        public const string _13_COMPLETE_DAY = "COMPLETE_DAY";
        public const string _14_WIZARD_MUSICIAN = "BOOSTER_WIZARD_MUSICIAN";
        public const string _15_PANCAKE = "FLOWER";
        public const string _16_CLOWN = "BOOSTER_CLOWN";
        public const string _17_SKIP_QUEST_TIME = "FREE_QUEST_SKIP";
        public const string _18_DOUBLE_ARCHER = "BOOSTER_DOUBLE_ARCHER";
        /// <summary>
        /// EnvironmentTutorialDictionary gives this id to ENVIRONMENT_DECORATE_2. The attribute's
        /// list is written by hand, so a constant added here is not offered for authored texts
        /// until it is added there too.
        /// </summary>
        public const string _19_SECOND_QUEST = "SECOND_QUEST";
    }

    /// <summary>
    /// Estate tutorial sequences to their analytics ids, and the UI states logged as pages when a scene's UI enters
    /// them, with where they were opened from. Filled once, never changed.
    /// </summary>
    public static class TranslateString
    {
        /// <summary>
        /// Keys are compared exactly, including case. They follow no single pattern
        /// (ENV_BOOSTER_W_FLYING lacks the longer prefix), so look a name up whole rather than
        /// building it from parts.
        /// </summary>
        public static readonly IReadOnlyDictionary<string, string> EnvironmentTutorialDictionary = new Dictionary<string, string>
        {
            ["ENVIRONMENT_BOOSTER_STRIPE_AREA"] = TutorialID._14_WIZARD_MUSICIAN,
            ["ENVIRONMENT_BOOSTER_RAINBOW"] = TutorialID._16_CLOWN,
            ["ENV_BOOSTER_W_FLYING"] = TutorialID._18_DOUBLE_ARCHER,
            ["ENVIRONMENT_DECORATE_1"] = TutorialID._02_FIRST_QUEST,
            ["ENVIRONMENT_DECORATE_2"] = TutorialID._19_SECOND_QUEST,
            ["ENVIRONMENT_REDECORATE_1"] = TutorialID._05_EDIT_DECORATION,
        };

        /// <summary>
        /// Decides whether entering a state is logged at all: ConvertClickLogData returns null for
        /// a target missing here. A new logged page needs an entry here as well as a ClickLogPageId
        /// member.
        /// </summary>
        public static readonly IReadOnlyDictionary<EnumState, ClickLogPageId> ClickLogPageIdMap = new Dictionary<EnumState, ClickLogPageId>
        {
            [EnumState.Encyclopedia_Quest] = ClickLogPageId.QUEST_MENU,
            [EnumState.Generic_Loadout] = ClickLogPageId.LEVEL_SELECT,
            [EnumState.IAP_Shop] = ClickLogPageId.COIN_SHOP,
            [EnumState.Lives] = ClickLogPageId.MORE_LIVES,
        };

        /// <summary>
        /// Keyed by the state being left, not the one entered. The MainMenu entry matters although
        /// TOP_BAR is also a fallback: IAP_Shop entered from MainMenu gives COIN_SHOP with TOP_BAR,
        /// but without the entry it would give NOT_ENOUGH_COIN. Pages other than the coin shop fall
        /// back to TOP_BAR.
        /// </summary>
        public static readonly IReadOnlyDictionary<EnumState, ClickLogSource> ClickLogSourceMap = new Dictionary<EnumState, ClickLogSource>
        {
            [EnumState.MainMenu] = ClickLogSource.TOP_BAR,
            [EnumState.Encyclopedia_NotEnoughDust] = ClickLogSource.NOT_ENOUGH_DUST,
        };
    }
}
