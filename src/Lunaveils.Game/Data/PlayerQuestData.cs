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
    [Saved(1, PLAYER_ACTIVE_QUEST_KEY)] public ObscuredStringReactiveCollection activeQuest { get; internal set; } = new();
    [Saved(2, PLAYER_FINISHED_QUEST_KEY, AsSet = true)] public ObscuredStringReactiveCollection finishedQuest { get; internal set; } = new();
    /// <summary>Id of the quest finished last.</summary>
    [Saved(3, PLAYER_PREVIOUS_QUEST_ID_KEY)] public ObscuredStringReactiveProperty previousQuestId { get; private set; } = new();
    /// <summary>Day number on which the quest window last opened by itself; -1 = never.</summary>
    [Saved(4, PLAYER_LAST_DAY_QUEST_SHOWN_KEY, Default = -1)] public ObscuredIntReactiveProperty lastDayQuestShown { get; private set; } = new(-1);
    /// <summary>The last finished quest whose completion the quest window has not shown yet.</summary>
    [Saved(5, PLAYER_UNSEEN_FINISH_QUEST_KEY, Watch = WatchRule.RecordThenValue)] public ObscuredStringReactiveProperty unseenFinishQuest { get; private set; } = new();
    /// <summary>Quests added since the quest window last showed them.</summary>
    [Saved(6, PLAYER_UNSEEN_NEW_QUEST_KEY, Watch = WatchRule.CountRecordThenValue)] public ObscuredStringReactiveCollection unseenNewQuest { get; internal set; } = new();
}
