using Orvani.Lunaveils.Data;

namespace Orvani.Lunaveils.Story;

/// <summary>A quest as the estate sees it while the quest is active.</summary>
public sealed class Quest
{
    /// <summary>What finishing the quest does in the estate.</summary>
    public enum GoalType
    {
        None = 0,
        Decorate = 1,
        Fix = 2,
        EndDay = 3,
        Dialogue = 4,
    }

    /// <summary>Keys of the characters shown in the estate while the quest is active.</summary>
    public IReadOnlyList<string> ActiveNpcs { get; init; } = [];
}

/// <summary>
/// The active and finished quests, for the estate: whether they have loaded, which are active (in active order), an
/// event for every quest that becomes active, and the finished quest ids in finishing order. Activation by
/// prerequisites and finishing come with the quest work.
/// </summary>
public sealed class QuestSystem
{
    private readonly List<Quest> _active = new();
    private readonly ObscuredStringReactiveCollection _finished;

    public QuestSystem() => _finished = new ObscuredStringReactiveCollection();

    /// <summary>The finished quests are the player's saved ones.</summary>
    public QuestSystem(PlayerQuestData playerQuestData)
    {
        _finished = playerQuestData.finishedQuest;
        _record = playerQuestData;
    }

    private readonly PlayerQuestData? _record;

    public delegate void QuestAdded(string questId, Quest quest);

    /// <summary>True once the quest data and the active quests have loaded.</summary>
    public bool IsLoaded { get; private set; }

    public event QuestAdded? onQuestAdded;

    public List<Quest> GetAllActiveQuests() => new(_active);

    /// <summary>The ids of the finished quests, in the order in which they were finished.</summary>
    public ObscuredStringReactiveCollection GetFinishedQuestIds() => _finished;

    public void MarkLoaded() => IsLoaded = true;

    /// <summary>Makes a quest active and raises <see cref="onQuestAdded"/> for it.</summary>
    public void Activate(string questId, Quest quest)
    {
        _active.Add(quest);
        onQuestAdded?.Invoke(questId, quest);
    }

    /// <summary>
    /// Activates the quests whose prerequisites are all finished. Until the quest data is read, that is the quest
    /// named, the first of the story, when it is neither active nor finished.
    /// </summary>
    public void AddQuest(string questId)
    {
        if (_record is null || _record.activeQuest.Contains(questId) || _finished.Contains(questId)) return;
        _record.activeQuest.Add(questId);
        Activate(questId, new Quest());
    }
}
