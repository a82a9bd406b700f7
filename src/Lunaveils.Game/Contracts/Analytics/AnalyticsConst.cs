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

    public enum TutorialResult
    {
        NONE = 0,
        YES = 1,
        NO = 2,
        QUIT = 3,
    }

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
