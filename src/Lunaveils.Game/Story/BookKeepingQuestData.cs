using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Data;
using R3;

namespace Orvani.Lunaveils.Story;

/// <summary>
/// What the quest window has still to show: the quest finished last and the quests activated since, until the
/// window animates them (both saved, so a restart still shows them); the summary of the quest being finished; the
/// quest that a pre-quest dialogue has just introduced.
/// </summary>
public sealed class BookKeepingQuestData(QuestSystem questSystem, PlayerQuestData playerQuestData, BookKeepingAnalyticsData analytics, TimeProvider clock)
    : IInitializable, IDisposable
{
    private bool _listening;

    /// <summary>The quest being finished; an empty summary when none is.</summary>
    public FinishedQuest finishedQuest { get; set; } = new();

    /// <summary>The stars of the quest the player last tried to finish without enough of them; the not-enough-stars window names them.</summary>
    public ReactiveProperty<int> starsAskedFor { get; } = new(0);

    /// <summary>The quest a pre-quest dialogue has just introduced as a new task.</summary>
    public ReactiveProperty<Quest?> questNewTask { get; } = new();

    /// <summary>The quests activated since the window last showed them (the saved list).</summary>
    public Data.ObscuredStringReactiveCollection lastAddedQuestId => playerQuestData.unseenNewQuest;

    /// <summary>The quest finished last whose finish the window has not shown yet (saved); empty when none.</summary>
    public string lastFinishedQuestId
    {
        get => playerQuestData.unseenFinishQuest.Value ?? "";
        set => playerQuestData.unseenFinishQuest.Value = value;
    }

    public bool HavePendingAnimatedQuest => lastAddedQuestId.Count > 0 || lastFinishedQuestId.Length > 0;

    public void Initialize()
    {
        if (_listening) return;
        questSystem.onQuestAdded += OnQuestAdded;
        questSystem.onQuestRemoved += OnQuestRemoved;
        _listening = true;
    }

    public void Dispose()
    {
        if (!_listening) return;
        questSystem.onQuestAdded -= OnQuestAdded;
        questSystem.onQuestRemoved -= OnQuestRemoved;
        _listening = false;
    }

    /// <summary>True on a day (counted from the first play) on which the quest window has not yet opened by itself.</summary>
    public bool ShouldShowQuestWindow()
        => playerQuestData.lastDayQuestShown.Value != analytics.GetDayCount(clock.GetUtcNow().UtcDateTime);

    // Quests activated while loading, and a new player's first quests, are not new to the player.
    private void OnQuestAdded(string questId, Quest quest)
    {
        if (questSystem.GetFinishedQuestIds().Count > 0 && questSystem.IsLoaded) lastAddedQuestId.Add(questId);
    }

    private void OnQuestRemoved(string questId)
    {
        lastAddedQuestId.Remove(questId);
        lastFinishedQuestId = questId;
    }
}
