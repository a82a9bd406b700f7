using System.Numerics;
using Lunaveils.Engine.Content;
using Lunaveils.Engine.Json;
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Story;

/// <summary>One group of a quest's decoration variants: its key, whether it is the quest's main group, and the variants.</summary>
public sealed class StringDecorationModelsPair
{
    public string Key { get; init; } = "";
    public bool IsMain { get; init; }
    public IReadOnlyList<DecorationModel> Value { get; init; } = [];
}

/// <summary>The values a quest model shares with its quest record, in their authoring order.</summary>
public sealed record QuestModelStructure(string QuestId, int Area, int Cost, int Day, Quest.GoalType Goal, string GroupId, bool IsAreaRestored,
    IReadOnlyList<string> Prerequisite, int WaitingTime, IReadOnlyList<string> ActiveNpcs, float Weight);

/// <summary>
/// The authored model of one quest: what the estate needs beyond the quest record (the variant groups of the
/// decorations it changes, its characters, the edit button and the camera), with the record's own values.
/// </summary>
public sealed class QuestModel
{
    public string QuestId { get; private set; } = "";
    public Quest.GoalType Goal { get; private set; }
    public string GroupId { get; private set; } = "";
    public IReadOnlyList<string> Prerequisite { get; private set; } = [];

    /// <summary>The characters that stand on the estate while the quest is active (names of <see cref="Foundation.GameConstants.NpcId"/>).</summary>
    public IReadOnlyList<string> ActiveNpcs { get; private set; } = [];

    public int Area { get; private set; }
    public int Day { get; private set; }
    public int Cost { get; private set; }
    public int WaitingTime { get; private set; }
    public bool IsAreaRestored { get; private set; }
    public float Weight { get; private set; }

    /// <summary>Names of the pictures of the decoration variants, for the decorate window.</summary>
    public IReadOnlyList<string> DecorationIcons { get; init; } = [];

    /// <summary>Name of the icon of the decoration edit button.</summary>
    public string DecorateEditIcon { get; init; } = "";

    public IReadOnlyList<StringDecorationModelsPair> DecorationModelsGroup { get; init; } = [];
    public Vector3 DecorateEditPosition { get; init; }
    public bool IsOverrideCameraTarget { get; init; }
    public Vector3 CameraTargetPosition { get; init; }

    /// <summary>The characters placed for the quest's cinematic.</summary>
    public IReadOnlyList<NpcsQuestManager.NpcData> CinematicNpcDatas { get; init; } = [];

    public string DialogueId => QuestId;

    /// <summary>Copies the values the model shares with its quest record.</summary>
    public void SetData(string id, QuestModelStructure data)
    {
        QuestId = id;
        Area = data.Area;
        Cost = data.Cost;
        Day = data.Day;
        Goal = data.Goal;
        GroupId = data.GroupId;
        IsAreaRestored = data.IsAreaRestored;
        Prerequisite = data.Prerequisite;
        WaitingTime = data.WaitingTime;
        ActiveNpcs = data.ActiveNpcs;
        Weight = data.Weight;
    }

    /// <summary>The variant at <paramref name="index"/> of the group keyed <paramref name="group"/>.</summary>
    /// <exception cref="InvalidOperationException">No group has that key.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The index lies outside the group.</exception>
    public DecorationModel GetDecorationModel(string group, int index)
    {
        foreach (var pair in DecorationModelsGroup)
        {
            if (pair.Key != group) continue;
            if ((uint)index >= (uint)pair.Value.Count)
                throw new ArgumentOutOfRangeException(nameof(index), index, $"Quest {QuestId} has {pair.Value.Count} variants in group {group}.");
            return pair.Value[index];
        }
        throw new InvalidOperationException("Invalid when searching for DecorationModel with group " + group + " in " + QuestId);
    }

    /// <summary>The number of variants in the group keyed <paramref name="group"/>; -1 when there is no such group.</summary>
    public int GroupCount(string group)
    {
        foreach (var pair in DecorationModelsGroup)
            if (pair.Key == group) return pair.Value.Count;
        return -1;
    }

    /// <summary>The first group marked main.</summary>
    /// <exception cref="InvalidOperationException">No group is main.</exception>
    public StringDecorationModelsPair GetMainGroup()
    {
        foreach (var pair in DecorationModelsGroup)
            if (pair.IsMain) return pair;
        throw new InvalidOperationException(QuestId + "has no Main Group");
    }
}

/// <summary>The quest models by quest id.</summary>
public interface IQuestDataProvider
{
    /// <summary>The model of the quest, or none (logged) when no quest has that id.</summary>
    QuestModel? GetItemById(string questId);

    void AddData(QuestModelStructure data);

    void RemoveData(string questId);
}

/// <summary>
/// The estate's quest database: each quest model read from the bundle "questdata" on first request and kept by id,
/// its variants read by name from the decoration bundle. A quest id is a key, never a path.
/// </summary>
public sealed class QuestGateway(AssetBundleStore bundles, IDecorationModelSource decorations, ILogger log) : IQuestDataProvider
{
    public const string BundleName = "questdata";

    private readonly Dictionary<string, QuestModel?> _models = new(StringComparer.Ordinal);

    public QuestModel? GetItemById(string questId)
    {
        if (_models.TryGetValue(questId, out var cached)) return cached;
        var model = Read(questId);
        _models[questId] = model;
        if (model is null) log.Error("There is no quest with id = " + questId);
        return model;
    }

    private QuestModel? Read(string questId)
    {
        if (!AssetNames.IsValid(questId)) return null;
        var text = bundles.LoadTextAsync(BundleName, questId).GetAwaiter().GetResult();
        return text is null ? null : QuestModelDocuments.Read(text, BundleName + "/" + questId, questId, decorations);
    }

    /// <summary>The game's models come from their bundle only.</summary>
    public void AddData(QuestModelStructure data) => throw new NotSupportedException("The quest models are read from the bundle \"questdata\"; none is added at run time.");

    public void RemoveData(string questId) => throw new NotSupportedException("The quest models are read from the bundle \"questdata\"; none is removed at run time.");
}

/// <summary>The stored form of a quest model: one JSON document per quest, its variants named by their decoration models.</summary>
internal static class QuestModelDocuments
{
#pragma warning disable CS0649 // filled by the JSON reader
    private sealed class Document
    {
        public string QuestId = "";
        public Quest.GoalType Goal;
        public string? GroupId;
        public List<string>? Prerequisite;
        public List<string>? ActiveNpcs;
        public int Area, Day, Cost, WaitingTime;
        public bool IsAreaRestored;
        public float Weight;
        public List<string>? DecorationIcons;
        public string? DecorateEditIcon;
        public List<GroupDocument>? DecorationModelsGroup;
        public Vector3Document DecorateEditPosition;
        public bool IsOverrideCameraTarget;
        public Vector3Document CameraTargetPosition;
        public List<NpcDocument>? CinematicNpcDatas;
    }

    private sealed class NpcDocument
    {
        public Foundation.GameConstants.NpcId Id;
        public Vector3Document InitPosition;
        public Foundation.Direction Direction;
    }

    private sealed class GroupDocument
    {
        public string Key = "";
        public bool IsMain;
        public List<string>? Value;
    }

    private struct Vector3Document
    {
        public float x, y, z;
        public readonly Vector3 ToVector3() => new(x, y, z);
    }

#pragma warning restore CS0649

    /// <summary>The model of a document; <paramref name="questId"/> stands in for a document without an id of its own.</summary>
    /// <exception cref="FormatException">The document holds no model, or names a variant that does not exist.</exception>
    public static QuestModel Read(string text, string source, string questId, IDecorationModelSource decorations)
    {
        var document = Json.Parse<Document>(text, source, JsonSettings.Create()) ?? throw new FormatException($"'{source}' holds no quest model.");
        var groups = new List<StringDecorationModelsPair>();
        foreach (var group in document.DecorationModelsGroup ?? [])
        {
            var variants = new List<DecorationModel>();
            foreach (var name in group.Value ?? [])
                variants.Add(decorations.Load(name) ?? throw new FormatException($"'{source}': group {group.Key} names the variant '{name}', which does not exist."));
            groups.Add(new StringDecorationModelsPair { Key = group.Key, IsMain = group.IsMain, Value = variants });
        }
        var npcs = new List<NpcsQuestManager.NpcData>();
        foreach (var npc in document.CinematicNpcDatas ?? []) npcs.Add(new NpcsQuestManager.NpcData(npc.Id, npc.InitPosition.ToVector3(), npc.Direction));
        var model = new QuestModel
        {
            DecorationIcons = document.DecorationIcons ?? [],
            DecorateEditIcon = document.DecorateEditIcon ?? "",
            DecorationModelsGroup = groups,
            DecorateEditPosition = document.DecorateEditPosition.ToVector3(),
            IsOverrideCameraTarget = document.IsOverrideCameraTarget,
            CameraTargetPosition = document.CameraTargetPosition.ToVector3(),
            CinematicNpcDatas = npcs,
        };
        var id = document.QuestId.Length > 0 ? document.QuestId : questId;
        model.SetData(id, new QuestModelStructure(id, document.Area, document.Cost, document.Day, document.Goal, document.GroupId ?? "", document.IsAreaRestored,
            document.Prerequisite ?? [], document.WaitingTime, document.ActiveNpcs ?? [], document.Weight));
        return model;
    }
}
