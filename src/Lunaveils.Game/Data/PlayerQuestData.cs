using Newtonsoft.Json;

namespace Orvani.Lunaveils.Data;

/// <summary>
/// The player's quests. The three collections are replaced as a whole by the mutator (the quest service hands
/// in its own collections after every change); the quest book-keeping writes the unseen members directly.
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class PlayerQuestData
{
    public const string PLAYER_ACTIVE_QUEST_KEY = "PlayerGameQuestActive";
    public const string PLAYER_FINISHED_QUEST_KEY = "PlayerGameQuestFinished";
    public const string PLAYER_PREVIOUS_QUEST_ID_KEY = "PlayerGameQuestPreviousQuest";
    public const string PLAYER_LAST_DAY_QUEST_SHOWN_KEY = "PlayerGameQuestLastDayQuestShown";
    public const string PLAYER_UNSEEN_FINISH_QUEST_KEY = "PlayerUnseenLastFinishQuest";
    public const string PLAYER_UNSEEN_NEW_QUEST_KEY = "PlayerUnseenNewQuest";

    /// <summary>Ids of the active quests (form "A01-D01-01").</summary>
    [JsonProperty(Order = 1)] public ObscuredStringReactiveCollection activeQuest { get; internal set; } = new();
    [JsonProperty(Order = 2)] public ObscuredStringReactiveCollection finishedQuest { get; internal set; } = new();
    /// <summary>Id of the quest finished last.</summary>
    [JsonProperty(Order = 3)] public ObscuredStringReactiveProperty previousQuestId { get; private set; } = new();
    /// <summary>Day number on which the quest window last opened by itself; -1 = never.</summary>
    [JsonProperty(Order = 4)] public ObscuredIntReactiveProperty lastDayQuestShown { get; private set; } = new(-1);
    /// <summary>The last finished quest whose completion the quest window has not shown yet.</summary>
    [JsonProperty(Order = 5)] public ObscuredStringReactiveProperty unseenFinishQuest { get; private set; } = new();
    /// <summary>Quests added since the quest window last showed them.</summary>
    [JsonProperty(Order = 6)] public ObscuredStringReactiveCollection unseenNewQuest { get; internal set; } = new();
}
