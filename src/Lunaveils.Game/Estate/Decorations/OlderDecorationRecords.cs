using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Estate;

/// <summary>An authored link of a quest's variant group to a decoration; nothing in the running game reads it.</summary>
[Kept]
public sealed class QuestDecorationPair
{
    public QuestDecorationPair() { }

    public QuestDecorationPair(string questId, string groupId, string decorationId)
    {
        QuestId = questId;
        GroupId = groupId;
        DecorationId = decorationId;
    }

    public string QuestId { get; set; } = "";
    public string GroupId { get; set; } = "";
    public int GroupSortingIndex { get; set; }
    public int GroupIdIndex { get; set; }
    public string DecorationId { get; set; } = "";
}

/// <summary>A decoration of the older records: its variations by id, each with its display name.</summary>
public class OldDecorationModel
{
    public string ID { get; set; } = "";
    public List<string> DecorationNames { get; set; } = new();
    public List<string> VariationIds { get; set; } = new();
}

/// <summary>The same record under its other older name.</summary>
[Kept]
public sealed class DecorationModelOld : OldDecorationModel;

/// <summary>The older table of decorations and their variations' names; nothing in the running game reads it.</summary>
[Kept]
public sealed class DecorationModelsSettings
{
    public List<OldDecorationModel> DecorationModels { get; set; } = new();

    /// <summary>The text the table was read from, when it came from one.</summary>
    public string? textAsset { get; set; }

    public OldDecorationModel? GetModelById(string id) => DecorationModels.FirstOrDefault(m => m.ID == id);

    public OldDecorationModel? GetModelByVariationId(string id) => DecorationModels.FirstOrDefault(m => m.VariationIds.Contains(id));

    /// <summary>The display name of a variation; the id itself, with a warning, when no record has it.</summary>
    public string GetVariationDecorationName(string id)
    {
        if (GetModelByVariationId(id) is not { } model)
        {
            Logger.LogTempWarning("Cant find model with variation id: " + id);
            return id;
        }
        var at = model.VariationIds.IndexOf(id);
        return at < model.DecorationNames.Count ? model.DecorationNames[at] : id;
    }
}
