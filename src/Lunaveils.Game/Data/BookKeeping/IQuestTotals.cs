namespace Orvani.Lunaveils.Data;

/// <summary>What the book-keeping reads of the quest service.</summary>
public interface IQuestTotals
{
    /// <summary>The number of finished quest ids.</summary>
    int FinishedQuestCount { get; }

    /// <summary>The number of quests of every quest group.</summary>
    int TotalQuestCount { get; }
}
