using Lunaveils.Engine.Content;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Randomness;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Localisation;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Story;

/// <summary>
/// The characters' dialogues: read at start-up from the per-day metadata files (who says each line, with which
/// expression) and text files (the lines in every language), one dialogue per dialogue id, chained in the order of
/// their day file; looked up by id, or picked at random, by the dialogue presenter. One service for the application.
/// </summary>
public sealed class DialogueSystem : IDialogueDataLoader, IInitializable, IDisposable
{
    public const string MetadataFolder = "Dialogue/Dialogues/Metadata";
    public const string LocalizationFolder = "Dialogue/Dialogues/Localization";

    /// <summary>The quest part of the prologue's dialogue ids.</summary>
    public const string ID_INITIAL = "A00-D00-00";

    private readonly ResourceStore _resources;
    private readonly LocalizationWrapper _texts;
    private readonly SignalBus _signals;
    private readonly PlayerStateDataMutator _stateMutator;
    private readonly IRandom _random;
    private readonly ILogger _log;
    private IDisposable? _localizing;

    public DialogueSystem(DialogueSettings settings, ResourceStore resources, LocalizationWrapper texts, SignalBus signals, PlayerStateDataMutator stateMutator,
        IRandom random, ILogger log)
    {
        this.settings = settings;
        _resources = resources;
        _texts = texts;
        _signals = signals;
        _stateMutator = stateMutator;
        _random = random;
        _log = log;
        settings.UseLog(log);
    }

    public DialogueSettings settings { get; }

    /// <summary>Every dialogue by id, in the order they were read.</summary>
    public OrderedDictionary<string, Dialogue> dialogueDict { get; private set; } = new(StringComparer.Ordinal);

    public string currentLang { get; private set; } = LocalizationManager.DefaultLanguage;

    public void Initialize()
    {
        dialogueDict = new OrderedDictionary<string, Dialogue>(StringComparer.Ordinal);
        _localizing ??= _signals.Subscribe<OnLocalizeSignal>(_ => OnLocalizeHandler());
    }

    public void Dispose()
    {
        _localizing?.Dispose();
        _localizing = null;
    }

    /// <summary>Reads the settings, then the metadata files, then the text files, and reports; a failure stops the load and reports its message.</summary>
    public void Init(string languageCode, GenericCallback callback)
    {
        currentLang = languageCode;
        dialogueDict = new OrderedDictionary<string, Dialogue>(StringComparer.Ordinal);
        try
        {
            settings.Load(_resources, _log);
            LoadMetadata();
            LoadTexts();
        }
        catch (Exception e) when (e is StoryDataException or IOException or UnauthorizedAccessException)
        {
            _log.Error(e.Message);
            callback(false, e.Message);
            return;
        }
        callback(true, null);
    }

    private void LoadMetadata()
    {
        foreach (var file in _resources.LoadAllTexts(MetadataFolder))
        {
            var prefix = FileName(file.Path);
            var groups = new OrderedDictionary<string, List<(DialogueData Data, JObject Record)>>(StringComparer.Ordinal);
            var records = StoryJson.Records(file.Text, file.Path);
            for (var i = 0; i < records.Count; i++)
            {
                var record = records[i];
                var lineId = StoryJson.Text(record, "lineID", StoryJson.Where(file.Path, i, null), required: true);
                var where = StoryJson.Where(file.Path, i, lineId);
                var data = new DialogueData(lineId, StoryJson.Text(record, "actor", where, required: true), StoryJson.Text(record, "expression", where, required: true));
                var underscore = lineId.IndexOf('_');
                var dialogueId = underscore < 0 ? lineId : lineId[..underscore];
                if (!groups.TryGetValue(dialogueId, out var group)) groups.Add(dialogueId, group = new());
                group.Add((data, record));
            }
            for (var i = 0; i < groups.Count; i++)
            {
                var (dialogueId, group) = groups.GetAt(i);
                // The first file to define a dialogue id keeps it.
                if (dialogueDict.ContainsKey(dialogueId)) continue;
                var next = i + 1 < groups.Count ? groups.GetAt(i + 1).Key : "";
                var raw = new JArray(group.Select(g => g.Record)).ToString(Formatting.None);
                dialogueDict.Add(dialogueId, new Dialogue(prefix, dialogueId, raw, group.Select(g => g.Data).ToList(), next, settings, currentLang, _texts));
            }
        }
    }

    private void LoadTexts()
    {
        foreach (var file in _resources.LoadAllTexts(LocalizationFolder))
        {
            var prefix = FileName(file.Path);
            var cut = prefix.Length + 5;
            var groups = new OrderedDictionary<string, List<JObject>>(StringComparer.Ordinal);
            var records = StoryJson.Records(file.Text, file.Path);
            for (var i = 0; i < records.Count; i++)
            {
                var lineId = StoryJson.Text(records[i], "lineID", StoryJson.Where(file.Path, i, null), required: true);
                if (lineId.Length < cut)
                    throw new StoryDataException($"{StoryJson.Where(file.Path, i, lineId)}: the line id is shorter than the {cut} characters of a dialogue id of this file.");
                var dialogueId = lineId[..cut];
                if (!groups.TryGetValue(dialogueId, out var group)) groups.Add(dialogueId, group = new());
                group.Add(records[i]);
            }
            foreach (var (dialogueId, group) in groups)
            {
                if (dialogueDict.TryGetValue(dialogueId, out var dialogue)) dialogue.AddLocalizedLine(group, file.Path);
                else _log.Error(string.Format("Dialogue instance not found for dialogueId {0}", dialogueId));
            }
        }
    }

    private static string FileName(string path) => path[(path.LastIndexOf('/') + 1)..];

    /// <summary>The dialogue of that id, or none.</summary>
    public Dialogue? GetDialogue(string dialogueId)
    {
        _log.Info("DialogueSystem get dialogue with id " + dialogueId);
        return dialogueDict.GetValueOrDefault(dialogueId);
    }

    public bool IsDialogueExist(string dialogueId) => dialogueDict.ContainsKey(dialogueId);

    /// <summary>The id of the dialogue after the quest's section of that number, in its day file; empty at a file's end or for no such dialogue.</summary>
    public string GetNextDialogueId(string questId, int section)
    {
        _log.Info($"GetNextDialogueId {questId} {section}");
        return dialogueDict.TryGetValue(questId + "-" + section, out var dialogue) ? dialogue.nextDialogueId : "";
    }

    /// <summary>A dialogue id, each equally likely.</summary>
    /// <exception cref="InvalidOperationException">No dialogue is loaded.</exception>
    public string GetRandomDialogueId()
    {
        if (dialogueDict.Count == 0) throw new InvalidOperationException("No dialogue is loaded.");
        return dialogueDict.GetAt(_random.Next(dialogueDict.Count)).Key;
    }

    /// <summary>Every dialogue fetches its texts again at its next request.</summary>
    public void SetLanguage(string languageCode)
    {
        currentLang = languageCode;
        foreach (var dialogue in dialogueDict.Values) dialogue.SetLocalization(languageCode);
    }

    private void OnLocalizeHandler() => SetLanguage(_stateMutator.GetSafeCurrentLanguage());
}

/// <summary>
/// The story's services for the whole application: the quest and dialogue services, the dialogue settings they
/// read and the quest icons.
/// </summary>
public sealed class QuestDialogInstaller : Installer
{
    public override void InstallBindings(Binder binder)
    {
        binder.BindInstance(new DialogueSettings());
        binder.BindInterfacesAndSelfTo<QuestIconArt>();
        binder.BindInterfacesAndSelfTo<DialogueSystem>();
        binder.BindInterfacesAndSelfTo<QuestSystem>();
    }
}

/// <summary>A dialogue ended (by its id), and whether it was skipped.</summary>
public sealed record DialogueFinishedSignal(string DialogueId, bool Skipped);

/// <summary>The player closed a dialogue line.</summary>
public sealed record CloseDialogueSignal(string DialogueId, bool Skipped);

/// <summary>The player finished a line that was still typing.</summary>
public sealed record FinishDialogueSignal(string DialogueId, bool Skipped);

/// <summary>A dialogue shows a new line.</summary>
public sealed record ChangeDialogueTextSignal(string Text);

/// <summary>The dialogue signals of a scene. Nothing of the dialogue services fires them; analytics, the tutorials and the intro story hear them.</summary>
public sealed class DialogueSignalInstaller : Installer
{
    public override void InstallBindings(Binder binder)
    {
        binder.DeclareSignal<DialogueFinishedSignal>();
        binder.DeclareSignal<CloseDialogueSignal>();
        binder.DeclareSignal<FinishDialogueSignal>();
        binder.DeclareSignal<ChangeDialogueTextSignal>();
    }
}
