using System.Numerics;
using Lunaveils.Engine.Content;
using Lunaveils.Engine.Json;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Story;

/// <summary>One group of a quest's decoration variants: its key, whether it is the quest's main group, and the variants.</summary>
public sealed class StringDecorationModelsPair
{
    public string Key { get; init; } = "";
    public bool IsMain { get; init; }
    public IReadOnlyList<DecorationModel> Value { get; init; } = [];
}

/// <summary>The authored model of one quest: its goal and the variant groups of the decorations it changes.</summary>
public sealed class QuestModel
{
    public string QuestId { get; init; } = "";
    public Quest.GoalType Goal { get; init; }
    public bool IsAreaRestored { get; init; }
    public IReadOnlyList<StringDecorationModelsPair> DecorationModelsGroup { get; init; } = [];
    public Vector3 DecorateEditPosition { get; init; }
    public bool IsOverrideCameraTarget { get; init; }
    public Vector3 CameraTargetPosition { get; init; }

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
}

/// <summary>
/// The estate's quest database: each quest model read from the bundle "questdata" on first request and kept by id,
/// its variants read by name from the decoration bundle. A quest id is a key, never a path.
/// </summary>
public sealed class QuestGateway(AssetBundleStore bundles, IDecorationModelSource decorations) : IQuestDataProvider
{
    public const string BundleName = "questdata";

    private readonly Dictionary<string, QuestModel?> _models = new(StringComparer.Ordinal);

#pragma warning disable CS0649 // filled by the JSON reader
    private sealed class Document
    {
        public string QuestId = "";
        public Quest.GoalType Goal;
        public bool IsAreaRestored;
        public List<GroupDocument>? DecorationModelsGroup;
        public Vector3Document DecorateEditPosition;
        public bool IsOverrideCameraTarget;
        public Vector3Document CameraTargetPosition;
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

    public QuestModel? GetItemById(string questId)
    {
        if (_models.TryGetValue(questId, out var cached)) return cached;
        var model = Read(questId);
        _models[questId] = model;
        if (model is null) Logger.LogTempError("There is no quest with id = " + questId);
        return model;
    }

    private QuestModel? Read(string questId)
    {
        if (!AssetNames.IsValid(questId)) return null;
        var text = bundles.LoadTextAsync(BundleName, questId).GetAwaiter().GetResult();
        if (text is null) return null;
        var source = BundleName + "/" + questId;
        var document = Json.Parse<Document>(text, source, JsonSettings.Create()) ?? throw new FormatException($"'{source}' holds no quest model.");
        var groups = new List<StringDecorationModelsPair>();
        foreach (var group in document.DecorationModelsGroup ?? [])
        {
            var variants = new List<DecorationModel>();
            foreach (var name in group.Value ?? [])
                variants.Add(decorations.Load(name) ?? throw new FormatException($"'{source}': group {group.Key} names the variant '{name}', which does not exist."));
            groups.Add(new StringDecorationModelsPair { Key = group.Key, IsMain = group.IsMain, Value = variants });
        }
        return new QuestModel
        {
            QuestId = document.QuestId.Length > 0 ? document.QuestId : questId,
            Goal = document.Goal,
            IsAreaRestored = document.IsAreaRestored,
            DecorationModelsGroup = groups,
            DecorateEditPosition = document.DecorateEditPosition.ToVector3(),
            IsOverrideCameraTarget = document.IsOverrideCameraTarget,
            CameraTargetPosition = document.CameraTargetPosition.ToVector3(),
        };
    }
}
