/*
 * Writes the player's quest record in two ways: collections are swapped whole or edited in place
 * through the Add and Remove methods, while single values are assigned inside property objects
 * that stay the same, so their subscriptions survive. After a swap, code still holding the earlier
 * collection no longer sees later edits made through the record. Nothing here saves.
 */
namespace Orvani.Lunaveils.Data;

public sealed class PlayerQuestDataMutator(PlayerQuestData playerQuestData, BookKeepingAnalyticsData bookKeepingAnalyticsData, TimeProvider clock)
{
    /// <summary>Holds the given collection itself, so the quest service and the record share it.</summary>
    public void SetActiveQuest(ObscuredStringReactiveCollection value) => playerQuestData.activeQuest = value;

    /// <summary>
    /// Wraps the list in a new collection, so a holder of the earlier one stops sharing with the
    /// record until it hands its own in again.
    /// </summary>
    public void SetActiveQuest(List<string> value) => playerQuestData.activeQuest = new ObscuredStringReactiveCollection(value);

    public void AddActiveQuest(string value) => playerQuestData.activeQuest.Add(value);

    public void RemoveActiveQuest(string value) => playerQuestData.activeQuest.Remove(value);

    public void SetFinishedQuest(ObscuredStringReactiveCollection value) => playerQuestData.finishedQuest = value;

    public void SetFinishedQuest(HashSet<string> value) => playerQuestData.finishedQuest = new ObscuredStringReactiveCollection(value);

    /// <summary>
    /// Makes no check here for an id already present; IsQuestFinished answers that beforehand.
    /// </summary>
    public void AddFinishedQuest(string value) => playerQuestData.finishedQuest.Add(value);

    public void RemoveFinishedQuest(string value) => playerQuestData.finishedQuest.Remove(value);

    public void SetPreviousQuestId(string? value) => playerQuestData.previousQuestId.Value = value;

    public void SetLastDayQuestShown(int value) => playerQuestData.lastDayQuestShown.Value = value;

    /// <summary>Today's day number (days since the first play, UTC); the quest window opens by itself once per day number.</summary>
    public void SetLastDayQuestShownToCurrentDay()
        => SetLastDayQuestShown(bookKeepingAnalyticsData.GetDayCount(clock.GetUtcNow().UtcDateTime));

    public bool IsQuestFinished(string value) => playerQuestData.finishedQuest.Contains(value);

    public void SetUnseenFinishQuestId(string? value) => playerQuestData.unseenFinishQuest.Value = value;

    /// <summary>
    /// Replaces the whole collection, so ids still unseen must be in the argument; an empty list
    /// clears it.
    /// </summary>
    public void SetUnseenNewQuestId(List<string> value) => playerQuestData.unseenNewQuest = new ObscuredStringReactiveCollection(value);
}
