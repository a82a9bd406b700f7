using Lunaveils.Engine.Content;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Localisation;

namespace Orvani.Lunaveils.Story;

/// <summary>
/// The estate's story: every quest of the quest file in story order, the player's active and finished quests
/// (the player record's own lists), activation by prerequisites, the story days (runs of quests with the same day
/// prefix) and the current day's progress by quest weights, and finishing a quest for its star cost. One service for
/// the application, loaded once by the splash after the dialogue data.
/// </summary>
public sealed class QuestSystem : IQuestDataLoader, IQuestTotals, IPlayerQuestEvents, IDisposable
{
    public const string QuestDataPath = "Quest/Quests/Quest";
    public const string QuestLocalizationPath = "Quest/Quests/Localization/Quest";

    public const string IconDecorate = "icon_quest_decorate";
    public const string IconFix = "icon_quest_fix";
    public const string IconNewDay = "icon_quest_newday";
    public const string IconDialogue = "Quest_Amelia";
    public const string IconWatchAds = "icon_quest_watchads";

    private readonly PlayerQuestData _record;
    private readonly PlayerQuestDataMutator _questMutator;
    private readonly PlayerStateDataMutator _stateMutator;
    private readonly SignalBus _signals;
    private readonly ResourceStore _resources;
    private readonly DialogueSettings _dialogueSettings;
    private readonly IQuestIconSource _icons;
    private readonly World _world;
    private readonly ILogger _log;

    // The pending pool in file order, with a look-up by id.
    private readonly List<Quest> _pending = new();
    private readonly Dictionary<string, Quest> _questDict = new(StringComparer.Ordinal);
    private readonly List<OrderedDictionary<string, Quest>> _days = new();
    private readonly Dictionary<string, int> _dayOfQuest = new(StringComparer.Ordinal);
    private readonly HashSet<string> _finishedSet = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> _iconsByName = new(StringComparer.Ordinal);
    private ObscuredStringReactiveCollection _activeQuest = new();
    private ObscuredStringReactiveCollection? _finishedQuest;
    private bool _listening;
    private int _totalQuests;

    public QuestSystem(PlayerQuestData record, PlayerQuestDataMutator questMutator, PlayerStateDataMutator stateMutator, SignalBus signals,
        ResourceStore resources, DialogueSettings dialogueSettings, IQuestIconSource icons, World world, ILogger log)
    {
        _record = record;
        _questMutator = questMutator;
        _stateMutator = stateMutator;
        _signals = signals;
        _resources = resources;
        _dialogueSettings = dialogueSettings;
        _icons = icons;
        _world = world;
        _log = log;
    }

    public delegate void QuestAdded(string questId, Quest quest);

    public delegate void QuestRemoved(string questId);

    /// <summary>A quest became active.</summary>
    public event QuestAdded? onQuestAdded;

    /// <summary>A quest was finished.</summary>
    public event QuestRemoved? onQuestRemoved;

    private event Action<string>? _savedQuestAdded;
    private event Action<string>? _savedQuestRemoved;

    event Action<string>? IPlayerQuestEvents.onQuestAdded
    {
        add => _savedQuestAdded += value;
        remove => _savedQuestAdded -= value;
    }

    event Action<string>? IPlayerQuestEvents.onQuestRemoved
    {
        add => _savedQuestRemoved += value;
        remove => _savedQuestRemoved -= value;
    }

    public bool IsLoaded { get; private set; }

    /// <summary>The current story day's index; -1 before loading, the number of days once every quest is finished.</summary>
    public int CurrentDayIndex { get; private set; } = -1;

    public string CurrentDayPrefix { get; private set; } = "";

    /// <summary>The weights of the quests finished during the current day.</summary>
    public float TotalFinishedQuestsCurrentDayWeight { get; private set; }

    /// <summary>The active quest ids in order: the player record's own list.</summary>
    public ObscuredStringReactiveCollection ActiveQuest => _activeQuest;

    /// <summary>The story days (index = day index): per day, all its quests by id in file order, finished or not; never changed after loading.</summary>
    public IReadOnlyList<OrderedDictionary<string, Quest>> allQuests => _days;

    /// <summary>The quest icons by sprite name.</summary>
    public IReadOnlyDictionary<string, Sprite> questIconDict => _iconsByName;

    /// <summary>The quest texts of the quest text table.</summary>
    public QuestLocalization questLocalization { get; private set; } = new();

    public int FinishedQuestCount => GetFinishedQuestIds().Count;

    public int TotalQuestCount => _totalQuests;

    /// <summary>
    /// Loads the finished list, the quest texts, the quests (repairing the active list), the active list, the day
    /// values and the icons, in that order, then reports; a step that fails stops the load and reports its message.
    /// </summary>
    public void Init(GenericCallback callback)
    {
        IsLoaded = false;
        _pending.Clear();
        _questDict.Clear();
        _days.Clear();
        _dayOfQuest.Clear();
        _finishedSet.Clear();
        _iconsByName.Clear();
        _activeQuest = new ObscuredStringReactiveCollection();
        _finishedQuest = new ObscuredStringReactiveCollection();
        questLocalization = new QuestLocalization();
        _totalQuests = 0;
        CurrentDayIndex = -1;
        CurrentDayPrefix = "";
        TotalFinishedQuestsCurrentDayWeight = 0f;
        if (!_listening)
        {
            SlateCutsceneEvent.Of(_world).OnNewTaskWindowEnter += GetQuest_ForCutscene;
            _listening = true;
        }
        try
        {
            AdoptFinishedList();
            LoadQuestTexts();
            LoadQuests();
            DropUnknownFinished();
            AdoptActiveList();
            SetDayProgress();
            LoadIcons();
        }
        catch (Exception e) when (e is StoryDataException or IOException or UnauthorizedAccessException)
        {
            _log.Error(e.Message);
            callback(false, e.Message);
            return;
        }
        IsLoaded = true;
        callback(true, null);
    }

    public void Dispose()
    {
        if (!_listening) return;
        SlateCutsceneEvent.Of(_world).OnNewTaskWindowEnter -= GetQuest_ForCutscene;
        _listening = false;
    }

    private void AdoptFinishedList()
    {
        _finishedQuest = _record.finishedQuest;
        foreach (var id in _finishedQuest) _finishedSet.Add(id);
    }

    public const string UnknownFinishedLog = "[Quest] A finished quest the quest file does not know is dropped: ";

    // A save (or its cloud copy) written against other content may name a quest this quest file no longer holds: it is
    // dropped, each on its own, so the counts, the day and the edit mode work from the quests the game knows.
    private void DropUnknownFinished()
    {
        var finished = _finishedQuest!;
        var dropped = false;
        for (var i = finished.Count - 1; i >= 0; i--)
        {
            var id = finished[i];
            if (_dayOfQuest.ContainsKey(id)) continue;
            _log.Warning(UnknownFinishedLog + id);
            finished.RemoveAt(i);
            _finishedSet.Remove(id);
            dropped = true;
        }
        if (dropped) _questMutator.SetFinishedQuest(finished);
    }

    private void LoadQuestTexts()
    {
        var text = _resources.LoadText(QuestLocalizationPath) ?? throw new StoryDataException($"'{QuestLocalizationPath}' is missing.");
        questLocalization = new QuestLocalization { localizationDict = QuestFiles.ReadTextTable(text, QuestLocalizationPath, _dialogueSettings.languages) };
    }

    private void LoadQuests()
    {
        var text = _resources.LoadText(QuestDataPath) ?? throw new StoryDataException($"'{QuestDataPath}' is missing.");
        string? previousPrefix = null;
        foreach (var quest in QuestFiles.ReadQuests(text, QuestDataPath))
        {
            if (!_finishedSet.Contains(quest.questId))
            {
                _pending.Add(quest);
                _questDict[quest.questId] = quest;
            }
            var prefix = QuestIds.DayPrefix(quest.questId);
            if (prefix != previousPrefix) _days.Add(new OrderedDictionary<string, Quest>(StringComparer.Ordinal));
            previousPrefix = prefix;
            _days[^1][quest.questId] = quest;
            _dayOfQuest[quest.questId] = _days.Count - 1;
            _totalQuests++;
        }
        if (_pending.Count == 0) return;
        // The active list is rebuilt from the finished list and the prerequisites, so a saved list that the quest
        // file has outgrown is replaced.
        foreach (var quest in _pending)
        {
            if (!_activeQuest.Contains(quest.questId) && IsPrereqFulfilled(quest.Prerequisite))
            {
                _activeQuest.Add(quest.questId);
                RaiseAdded(quest.questId, quest);
            }
            _questMutator.SetActiveQuest(_activeQuest);
        }
    }

    private void AdoptActiveList()
    {
        _activeQuest = _record.activeQuest;
        foreach (var id in _activeQuest)
            if (_questDict.TryGetValue(id, out var quest)) RaiseAdded(id, quest);
    }

    private void SetDayProgress()
    {
        if (_activeQuest.Count > 0)
        {
            var first = _activeQuest[0];
            CurrentDayIndex = GetQuestDayIndex(first);
            CurrentDayPrefix = QuestIds.DayPrefix(first);
            TotalFinishedQuestsCurrentDayWeight = 0f;
            foreach (var id in _finishedQuest!)
                if (_dayOfQuest.TryGetValue(id, out var day) && day == CurrentDayIndex) TotalFinishedQuestsCurrentDayWeight += GetQuest(id)!.Weight;
            return;
        }
        if (_finishedQuest!.Count > 0)
        {
            if (_finishedQuest.Count < _totalQuests)
            {
                _log.Info("[Quest] Possible new quests exist");
                return;
            }
            TotalFinishedQuestsCurrentDayWeight = 0f;
            CurrentDayIndex = _days.Count;
            return;
        }
        TotalFinishedQuestsCurrentDayWeight = 0f;
        CurrentDayIndex = 0;
        CurrentDayPrefix = _days.Count > 0 ? QuestIds.DayPrefix(_days[0].GetAt(0).Key) : "";
    }

    private void LoadIcons()
    {
        foreach (var (name, sprite) in _icons.LoadIcons())
            if (!_iconsByName.TryAdd(name, sprite)) throw new StoryDataException($"Two quest icons are named \"{name}\".");
    }

    /// <summary>
    /// Activates every pending quest whose prerequisites are all finished, then moves to the next story day when the
    /// oldest active quest belongs to a new one. The id (the quest just finished) is not needed.
    /// </summary>
    public void AddQuest(string? questId = null)
    {
        foreach (var quest in _pending)
        {
            if (_activeQuest.Contains(quest.questId) || !IsPrereqFulfilled(quest.Prerequisite)) continue;
            _activeQuest.Add(quest.questId);
            _questMutator.SetActiveQuest(_activeQuest);
            RaiseAdded(quest.questId, quest);
        }
        if (_activeQuest.Count == 0) return;
        var prefix = QuestIds.DayPrefix(_activeQuest[0]);
        if (prefix == CurrentDayPrefix) return;
        CurrentDayPrefix = prefix;
        CurrentDayIndex++;
        TotalFinishedQuestsCurrentDayWeight = 0f;
    }

    /// <summary>Finishes a quest: pays its stars, records it, counts its weight, raises the quest events.</summary>
    public void RemoveQuest(Quest quest)
    {
        // A cost below 1 shows as "0" on the quest's row and is what the player is asked to pay.
        _stateMutator.AddStar(-Math.Max(0, quest.Cost));
        var finished = GetFinishedQuestIds();
        finished.Add(quest.questId);
        _finishedSet.Add(quest.questId);
        TotalFinishedQuestsCurrentDayWeight = quest.goal == Quest.GoalType.EndDay ? 0f : TotalFinishedQuestsCurrentDayWeight + quest.Weight;
        if (finished.Count >= _totalQuests) CurrentDayIndex++;
        _signals.Fire(new GlobalSignal.QuestFinishedSignal());
        _questMutator.SetFinishedQuest(finished);
        _questMutator.SetPreviousQuestId(quest.questId);
        if (_questDict.Remove(quest.questId)) _pending.Remove(quest);
        _activeQuest.Remove(quest.questId);
        _questMutator.SetActiveQuest(_activeQuest);
        onQuestRemoved?.Invoke(quest.questId);
        _savedQuestRemoved?.Invoke(quest.questId);
    }

    /// <summary>Finishes the quest of that id; an id no day holds is warned about and nothing happens.</summary>
    public void RemoveQuest(string questId)
    {
        if (GetQuest(questId) is { } quest) RemoveQuest(quest);
    }

    /// <summary>The quest of that id, finished or not; none (with a warning) for an id no day holds.</summary>
    public Quest? GetQuest(string questId)
    {
        if (_dayOfQuest.TryGetValue(questId, out var day)) return _days[day][questId];
        _log.Warning("Missing questId in allQuest: " + questId);
        return null;
    }

    /// <summary>The ids of the pending quests that finishing <paramref name="questId"/> unlocks, in file order.</summary>
    public List<string> GetNextQuests(string questId)
    {
        var next = new List<string>();
        foreach (var quest in _pending)
        {
            if (!quest.Prerequisite.Contains(questId) || next.Contains(quest.questId)) continue;
            var ready = true;
            foreach (var other in quest.Prerequisite)
                if (other != questId && !_finishedSet.Contains(other)) ready = false;
            if (ready) next.Add(quest.questId);
        }
        return next;
    }

    /// <summary>True when every id is finished (and for none).</summary>
    public bool IsPrereqFulfilled(IReadOnlyList<string> questIds)
    {
        for (var i = 0; i < questIds.Count; i++)
            if (!_finishedSet.Contains(questIds[i])) return false;
        return true;
    }

    /// <summary>The story days: per day, its quests by id in file order.</summary>
    public IReadOnlyList<OrderedDictionary<string, Quest>> GetAllQuests() => allQuests;

    public ObscuredStringReactiveCollection GetActiveQuests() => _activeQuest;

    public List<Quest> GetAllActiveQuests()
    {
        var quests = new List<Quest>(_activeQuest.Count);
        foreach (var id in _activeQuest)
            if (GetQuest(id) is { } quest) quests.Add(quest);
        return quests;
    }

    public List<Quest> GetFinishedQuests()
    {
        var finished = GetFinishedQuestIds();
        var quests = new List<Quest>(finished.Count);
        foreach (var id in finished)
            if (GetQuest(id) is { } quest) quests.Add(quest);
        return quests;
    }

    /// <summary>The finished ids in finishing order: the player record's own list (its current one before loading).</summary>
    public ObscuredStringReactiveCollection GetFinishedQuestIds() => IsLoaded && _finishedQuest is { } list ? list : _record.finishedQuest;

    /// <summary>The quest's icon, else its goal's; none for no quest.</summary>
    public Sprite? GetQuestIcon(Quest? quest) => quest is null ? null : GetQuestIcon(quest.QuestIcon, quest.goal);

    /// <summary>The icon of that name, else the icon of the goal; none when that is missing too.</summary>
    public Sprite? GetQuestIcon(string? iconName, Quest.GoalType goal)
    {
        if (!string.IsNullOrEmpty(iconName) && _iconsByName.TryGetValue(iconName, out var icon)) return icon;
        var fallback = goal switch
        {
            Quest.GoalType.Fix => IconFix,
            Quest.GoalType.EndDay => IconNewDay,
            Quest.GoalType.Dialogue => IconDialogue,
            _ => IconDecorate,
        };
        return _iconsByName.GetValueOrDefault(fallback);
    }

    /// <summary>The named icon of the icon set, or none.</summary>
    public Sprite? GetIcon(string name) => _iconsByName.GetValueOrDefault(name);

    /// <summary>
    /// The current day's progress in [0, 1] with <paramref name="addition"/> added to the finished weight; 0 without a
    /// current day, and for a day whose quests (its end-of-day quest aside) weigh nothing.
    /// </summary>
    public float GetQuestProgress(float addition)
    {
        if (CurrentDayIndex < 0 || CurrentDayIndex >= _days.Count) return 0f;
        var total = 0f;
        foreach (var quest in _days[CurrentDayIndex].Values)
            if (quest.goal != Quest.GoalType.EndDay) total += quest.Weight;
        if (total <= 0f) return 0f;
        return Math.Clamp((TotalFinishedQuestsCurrentDayWeight + addition) / total, 0f, 1f);
    }

    public float QuestProgressCurrentDay() => GetQuestProgress(0f);

    /// <summary>The day's progress as it was before the quest of that id counted; 0 for an unknown quest.</summary>
    public float QuestProgressBeforeCurrentDay(string questId)
    {
        if (string.IsNullOrEmpty(questId) || !_dayOfQuest.ContainsKey(questId)) return 0f;
        return GetQuestProgress(-GetQuest(questId)!.Weight);
    }

    /// <summary>The index of the day holding the quest; -1 (with a warning) when none does.</summary>
    public int GetQuestDayIndex(string questId)
    {
        if (_dayOfQuest.TryGetValue(questId, out var day)) return day;
        _log.Warning("Missing questId in allQuest: " + questId);
        return -1;
    }

    public OrderedDictionary<string, Quest> GetQuestDictByDayIndex(int dayIndex) => _days[dayIndex];

    public static int GetDayFromQuestID(string questId) => QuestIds.DayNumber(questId);

    public static string GetDayPrefixFromQuestID(string questId) => QuestIds.DayPrefix(questId);

    /// <summary>Always true: nothing holds a quest back for want of stars before the quest window is opened.</summary>
    public bool IsDustEnough() => true;

    /// <summary>Fills the new-task pop-up's data with the quest of that id and its icon.</summary>
    private void GetQuest_ForCutscene(string questId)
    {
        var data = DataForCutscene.Of(_world);
        data.quest = GetQuest(questId);
        data.taskIcon = GetQuestIcon(data.quest);
    }

    private void RaiseAdded(string questId, Quest quest)
    {
        onQuestAdded?.Invoke(questId, quest);
        _savedQuestAdded?.Invoke(questId);
    }
}

/// <summary>The quest icons by sprite name.</summary>
public interface IQuestIconSource
{
    IEnumerable<(string Name, Sprite Sprite)> LoadIcons();
}

/// <summary>What the new-task pop-up is about to show: the quest and its icon. One per world.</summary>
public sealed class DataForCutscene
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, DataForCutscene> PerWorld = new();

    public static DataForCutscene Of(World world) => PerWorld.GetValue(world, static _ => new DataForCutscene());

    public Quest? quest { get; set; }
    public Sprite? taskIcon { get; set; }
}
