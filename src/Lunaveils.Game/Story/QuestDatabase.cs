using System.Text;
using Lunaveils.Engine.Logging;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Story;

/// <summary>
/// The authoring-time source of the quest models: the quest file's records and the icon set the decorate-edit icons
/// are named in, over the folder the bundle "questdata" is built from. Adding a quest writes its model's record
/// values (and its decorate-edit icon, when the icon set has it) and keeps everything else the model's author wrote.
/// The game reads the models through <see cref="QuestGateway"/> and never binds this.
/// </summary>
public sealed class QuestDatabase : AssetDbDatabase<QuestModel, QuestModelStructure>, IQuestDataProvider
{
    private readonly string _folder;
    private readonly IDecorationModelSource _decorations;
    private readonly ILogger _log;
    private readonly List<Quest> _quests;
    private readonly HashSet<string> _iconNames = new(StringComparer.Ordinal);

    /// <param name="questData">The quest file's text, whose records name each quest's decorate-edit icon.</param>
    /// <param name="decorateEditIcons">The icons a decorate-edit icon may name.</param>
    /// <param name="modelsFolder">The folder of the model documents, one "{quest id}.json" each.</param>
    /// <exception cref="StoryDataException">The quest file cannot be used.</exception>
    public QuestDatabase(string questData, IQuestIconSource decorateEditIcons, string modelsFolder, IDecorationModelSource decorations, ILogger log)
    {
        this.questData = questData;
        this.decorateEditIcons = decorateEditIcons;
        _folder = modelsFolder;
        _decorations = decorations;
        _log = log;
        ResourceFolder = new AssetPathHolder { AssetPath = modelsFolder.Replace('\\', '/') };
        _quests = QuestFiles.ReadQuests(questData, QuestSystem.QuestDataPath).ToList();
        foreach (var (name, _) in decorateEditIcons.LoadIcons()) _iconNames.Add(name);
    }

    public string questData { get; }

    public IQuestIconSource decorateEditIcons { get; }

    /// <summary>The record values a quest's model shares with it.</summary>
    public static QuestModelStructure Structure(Quest quest)
        => new(quest.questId, quest.Area, quest.Cost, quest.Day, quest.goal, quest.groupId, quest.IsAreaRestored, quest.Prerequisite,
            quest.WaitingTime, quest.ActiveNpcs, quest.Weight);

    /// <summary>The model in the folder, or none when it has no document (or the id is not a quest id).</summary>
    public override QuestModel? GetItemById(string id)
    {
        if (Path(id) is not { } path || !File.Exists(path)) return null;
        return QuestModelDocuments.Read(File.ReadAllText(path), path, id, _decorations);
    }

    /// <summary>Writes the structure's values into the model of <paramref name="id"/>, made when there is none; the model as written.</summary>
    public override QuestModel? AddData(string id, QuestModelStructure payload)
    {
        Write(id, payload);
        return GetItemById(id);
    }

    void IQuestDataProvider.AddData(QuestModelStructure data) => AddData(data.QuestId, data);

    /// <summary>Deletes the model's document.</summary>
    public override void RemoveData(string id)
    {
        if (Path(id) is { } path && File.Exists(path)) File.Delete(path);
    }

    /// <summary>Brings the model of every quest of the quest file up to date, in file order; the ids whose documents changed.</summary>
    public List<string> AddAll()
    {
        var changed = new List<string>();
        foreach (var quest in _quests)
            if (Write(quest.questId, Structure(quest))) changed.Add(quest.questId);
        return changed;
    }

    /// <summary>The quests of the file that have no model document.</summary>
    public List<string> Missing() => _quests.Where(q => Path(q.questId) is not { } path || !File.Exists(path)).Select(q => q.questId).ToList();

    // An id is a name, never a path.
    private string? Path(string id) => AssetNames.IsValid(id) ? System.IO.Path.Combine(_folder, id + ".json") : null;

    /// <returns>Whether the document changed.</returns>
    private bool Write(string id, QuestModelStructure data)
    {
        var path = Path(id) ?? throw new ArgumentException($"'{id}' is not a quest id.", nameof(id));
        var document = File.Exists(path) ? JObject.Parse(File.ReadAllText(path)) : new JObject();
        var before = document.DeepClone();
        Set(document, nameof(QuestModel.QuestId), id);
        Set(document, nameof(QuestModel.Goal), (int)data.Goal);
        Set(document, nameof(QuestModel.GroupId), data.GroupId);
        Set(document, nameof(QuestModel.Prerequisite), new JArray(data.Prerequisite));
        Set(document, nameof(QuestModel.ActiveNpcs), new JArray(data.ActiveNpcs));
        Set(document, nameof(QuestModel.Area), data.Area);
        Set(document, nameof(QuestModel.Day), data.Day);
        Set(document, nameof(QuestModel.Cost), data.Cost);
        Set(document, nameof(QuestModel.WaitingTime), data.WaitingTime);
        Set(document, nameof(QuestModel.IsAreaRestored), data.IsAreaRestored);
        Set(document, nameof(QuestModel.Weight), data.Weight);
        var icon = _quests.FirstOrDefault(q => q.questId == id)?.DecorateEditIcon ?? "";
        if (icon.Length > 0 && _iconNames.Contains(icon)) Set(document, nameof(QuestModel.DecorateEditIcon), icon);
        else if (icon.Length > 0) _log.Warning($"Quest {id}: the decorate-edit icon '{icon}' is not in the icon set; the model keeps its own.");
        if (JToken.DeepEquals(before, document)) return false;
        Directory.CreateDirectory(_folder);
        File.WriteAllText(path, Format(document), new UTF8Encoding(false));
        return true;
    }

    // A number keeps its form when its value is the same (2 stays 2, not 2.0), so an unchanged model stays byte for byte.
    private static void Set(JObject document, string key, JToken value)
    {
        if (document[key] is JValue { Type: JTokenType.Integer or JTokenType.Float } old && value is JValue { Type: JTokenType.Integer or JTokenType.Float } number
            && Convert.ToDouble(old.Value, System.Globalization.CultureInfo.InvariantCulture) == Convert.ToDouble(number.Value, System.Globalization.CultureInfo.InvariantCulture))
            return;
        document[key] = value;
    }

    private static string Format(JObject document)
    {
        var text = new StringWriter { NewLine = "\n" };
        using (var writer = new JsonTextWriter(text) { Formatting = Formatting.Indented, Indentation = 1, IndentChar = ' ' }) document.WriteTo(writer);
        return text + "\n";
    }
}
