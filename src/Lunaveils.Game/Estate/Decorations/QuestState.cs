using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Story;

namespace Orvani.Lunaveils.Estate;

/// <summary>One binding of a decoration object to one quest: which variant group of the quest's model it shows.</summary>
public sealed class QuestState
{
    private QuestModel? questModel;

    public QuestState() { }

    public QuestState(string group, string questId, int sortingOrder)
    {
        Group = group;
        this.questId = questId;
        GroupSortingOrder = sortingOrder;
    }

    /// <summary>Where the quest model is looked up; set when the object is restored from a stored map.</summary>
    public IQuestDataProvider? database { get; set; }

    public string Group { get; set; } = "";

    public string questId { get; private set; } = "";

    /// <summary>Authored order; stored and restored, read by nothing.</summary>
    public int GroupSortingOrder { get; set; }

    /// <summary>The cached model, else the database's model of the quest id (then cached); none when neither has one.</summary>
    public QuestModel? QuestModel => questModel ??= questId.Length > 0 ? database?.GetItemById(questId) : null;

    /// <summary>The stored quest id, else the model's (then stored); empty, with an error logged, when there is neither.</summary>
    public string QuestId
    {
        get
        {
            if (questId.Length > 0) return questId;
            if (questModel is not null) return questId = questModel.QuestId;
            Logger.LogTempError($"Quest state of group '{Group}' has no quest id and no quest model.");
            return "";
        }
    }

    /// <summary>The variant at <paramref name="index"/> of this state's group in the quest's model.</summary>
    /// <exception cref="InvalidOperationException">The quest has no model, or the model no group of this key.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The index lies outside the group.</exception>
    public DecorationModel GetDecorationModel(int index)
    {
        var model = QuestModel ?? throw new InvalidOperationException($"No quest model for '{questId}' (group {Group}).");
        return model.GetDecorationModel(Group, index);
    }

    /// <summary>The number of variants this state's group has; -1 when the quest or the group is unknown.</summary>
    public int VariantCount => QuestModel?.GroupCount(Group) ?? -1;

    public override string ToString() => $"{questId}/{Group}";
}
