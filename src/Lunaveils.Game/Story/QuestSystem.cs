namespace Orvani.Lunaveils.Story;

/// <summary>A quest as the estate sees it while the quest is active.</summary>
public sealed class Quest
{
    /// <summary>Keys of the characters shown in the estate while the quest is active.</summary>
    public IReadOnlyList<string> ActiveNpcs { get; init; } = [];
}

/// <summary>
/// The active quests, for the estate: whether they have loaded, which are active (in active order), and an event for
/// every quest that becomes active. Activation by prerequisites and finishing come with the quest work.
/// </summary>
public sealed class QuestSystem
{
    private readonly List<Quest> _active = new();

    public delegate void QuestAdded(string questId, Quest quest);

    /// <summary>True once the quest data and the active quests have loaded.</summary>
    public bool IsLoaded { get; private set; }

    public event QuestAdded? onQuestAdded;

    public List<Quest> GetAllActiveQuests() => new(_active);

    public void MarkLoaded() => IsLoaded = true;

    /// <summary>Makes a quest active and raises <see cref="onQuestAdded"/> for it.</summary>
    public void Activate(string questId, Quest quest)
    {
        _active.Add(quest);
        onQuestAdded?.Invoke(questId, quest);
    }
}
