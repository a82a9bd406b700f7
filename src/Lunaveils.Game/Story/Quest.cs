using System.Globalization;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Story;

/// <summary>
/// One quest of the quest file. Its id has three parts joined by "-": "A" and the area, "D" and the day, and the
/// quest's number (for example "A01-D02-03").
/// </summary>
public sealed class Quest
{
    /// <summary>What finishing the quest plays on the estate; the file holds each member's text.</summary>
    public enum GoalType
    {
        [StringValue("")] None = 0,
        [StringValue("Decorate")] Decorate = 1,
        [StringValue("Fix")] Fix = 2,
        [StringValue("End Day")] EndDay = 3,
        [StringValue("Dialogue")] Dialogue = 4,
    }

    public string questId { get; init; } = "";

    /// <summary>Empty, or "current/total" when the quest is one step of a task of several.</summary>
    public string groupId { get; init; } = "";

    /// <summary>The quests that must all be finished before this one becomes active.</summary>
    public IReadOnlyList<string> Prerequisite { get; init; } = [];

    public int Area { get; init; }
    public int Day { get; init; }

    /// <summary>Stars paid when the quest is finished.</summary>
    public int Cost { get; init; }

    /// <summary>Minutes shown on the quest's row; never waited for.</summary>
    public int WaitingTime { get; init; }

    public GoalType goal { get; init; }

    /// <summary>Finishing this quest completes its area's restoration.</summary>
    public bool IsAreaRestored { get; init; }

    public string DecorateEditIcon { get; init; } = "";
    public string QuestIcon { get; init; } = "";

    /// <summary>The estate object the quest acts on.</summary>
    public string EnvironmentId { get; init; } = "";

    public string LandmarkId { get; init; } = "";
    public IReadOnlyList<string> EnvironmentValues { get; init; } = [];
    public string Details { get; init; } = "";

    /// <summary>Names of the characters the quest calls for.</summary>
    public IReadOnlyList<string> ActiveNpcs { get; init; } = [];

    /// <summary>The quest's share of its day's progress.</summary>
    public float Weight { get; init; }

    public string DialogueId => questId;

    public bool HasGroup => groupId.Length > 0;

    /// <summary>The number before the first "/" of the group id; 0 without a group or when it is not a number.</summary>
    public int CurrentProgress => GroupPart(groupId, 0);

    /// <summary>The number after the first "/" of the group id; 0 without a group or when it is not a number.</summary>
    public int TotalProgress => GroupPart(groupId, 1);

    public bool IsFinalProgress => CurrentProgress == TotalProgress;

    internal static int GroupPart(string groupId, int part)
    {
        if (groupId.Length == 0) return 0;
        var slash = groupId.IndexOf('/');
        var text = part == 0 ? (slash < 0 ? groupId : groupId[..slash]) : (slash < 0 ? "" : groupId[(slash + 1)..]);
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;
    }

    public override string ToString() => questId;
}

/// <summary>The values read off a quest id's text: its day prefix, day, area and number.</summary>
public static class QuestIds
{
    /// <summary>The length of every quest id; a dialogue id is a quest id, "-" and a section digit.</summary>
    public const int Length = 10;

    /// <summary>The first part followed directly by the second: "A01-D02-03" gives "A01D02".</summary>
    public static string DayPrefix(string questId)
    {
        var parts = questId.Split('-');
        return parts.Length >= 2 ? parts[0] + parts[1] : parts[0];
    }

    /// <summary>The second part without its "D", as a number: "A01-D02-03" gives 2; 0 when it is not one.</summary>
    public static int DayNumber(string questId) => Part(questId, 1, 'D');

    public static int AreaNumber(string questId) => Part(questId, 0, 'A');

    public static int QuestNumber(string questId) => Part(questId, 2, null);

    private static int Part(string questId, int index, char? letter)
    {
        var parts = questId.Split('-');
        if (parts.Length <= index) return 0;
        var text = parts[index];
        if (letter is { } l && text.StartsWith(l)) text = text[1..];
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;
    }
}

/// <summary>The summary of the quest being finished, made when the player confirms the finish.</summary>
public sealed class FinishedQuest
{
    /// <summary>An empty summary: no quest is being finished.</summary>
    public FinishedQuest() { }

    public FinishedQuest(Quest quest)
    {
        Quest = quest;
        Id = quest.questId;
        Area = QuestIds.AreaNumber(quest.questId);
        Day = QuestIds.DayNumber(quest.questId);
        QuestNumber = QuestIds.QuestNumber(quest.questId);
        Goal = StringEnum.GetStringValue(quest.goal) ?? "";
        EnvironmentId = quest.EnvironmentId;
        StarDust = quest.Cost;
        WaitingTime = quest.WaitingTime;
        Step = Quest.GroupPart(quest.groupId, 0);
    }

    public string Id { get; } = "";
    public int Area { get; }
    public int Day { get; }
    public int QuestNumber { get; }

    /// <summary>The goal's text in the quest file ("Decorate", "End Day", ...).</summary>
    public string Goal { get; } = "";

    /// <summary>The decoration variant chosen; 0 until set.</summary>
    public int Decoration { get; set; }

    public string EnvironmentId { get; } = "";
    public int StarDust { get; }
    public int WaitingTime { get; }
    public int Step { get; }
    public int CoinUsed { get; }
    public Quest? Quest { get; }
    public bool IsGoalDecoration => Goal == "Decorate";
    public bool IsWaitingTime => WaitingTime > 0;
    public string QuestName => Id;
}
