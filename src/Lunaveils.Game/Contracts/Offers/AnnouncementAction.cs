namespace Orvani.Lunaveils.Contracts;

/// <summary>What an announcement does: its type text and, for the six known types, its payload.</summary>
public class AnnouncementAction
{
    public const string REDIRECT_URL = "REDIRECT_URL";
    public const string OPEN_IAP = "OPEN_IAP";
    public const string GET_REWARD = "GET_REWARD";
    public const string PERIODIC_CHALLENGE = "PERIODIC_CHALLENGE";
    public const string WIN_STREAK_REWARD = "WIN_STREAK_REWARD";
    public const string WIN_LEVEL_REWARD = "WIN_LEVEL_REWARD";

    public AnnouncementAction() { }

    public AnnouncementAction(string type, ActionData? actionData)
    {
        this.type = type;
        this.actionData = actionData;
    }

    public string type { get; set; } = "";

    public ActionData? actionData { get; set; }

    /// <summary>The payload record of a type text; none for any other text.</summary>
    public static Type? PayloadType(string? type) => type switch
    {
        REDIRECT_URL => typeof(RedirectActionData),
        OPEN_IAP => typeof(OpenIAPActionData),
        GET_REWARD => typeof(GetRewardActionData),
        PERIODIC_CHALLENGE => typeof(PeriodicChallengeActionData),
        WIN_STREAK_REWARD => typeof(WinStreakRewardActionData),
        WIN_LEVEL_REWARD => typeof(WinLevelRewardActionData),
        _ => null,
    };

    public override string ToString() => "\n|- type: " + type + "\n|- actionData: " + actionData;
}

/// <summary>The payload of a redirect: the address the banner opens.</summary>
public class RedirectActionData : ActionData
{
    public string url { get; set; } = "";

    public override string ToString() => "url: " + url;
}

/// <summary>The payload of an online offer: the product sold, for how long, how often, and what it gives.</summary>
public class OpenIAPActionData : ActionData
{
    public string iapBundleName { get; set; } = "";

    /// <summary>Seconds the offer lasts from the moment it is first met.</summary>
    public float encounterTime { get; set; }

    public int widgetID { get; set; }

    /// <summary>Purchases allowed; negative for no limit.</summary>
    public int maximumTransactionCount { get; set; }

    public DateTime expiryDate { get; set; }

    public List<GenericReward> rewards { get; set; } = new();
}
