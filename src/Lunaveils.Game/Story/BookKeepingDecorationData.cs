namespace Orvani.Lunaveils.Story;

/// <summary>One change of the estate's decorations: the quest whose goal it played and what was picked.</summary>
public sealed record ChangeDecorationData
{
    public string questId { get; init; } = "";
    public Quest.GoalType goal { get; init; }

    /// <summary>The variant's name or file name.</summary>
    public string environmentId { get; init; } = "";

    /// <summary>1 for the first variant; 0 for a fix.</summary>
    public int pickedDecorationIndex { get; init; }

    public int coinUsed { get; init; }
}

/// <summary>
/// The last change of the estate's decorations, for the listeners of the decoration-change signal (whoever fires
/// it sets this first). Kept for the whole run, never saved.
/// </summary>
public sealed class BookKeepingDecorationData
{
    public ChangeDecorationData changeDecorationData { get; set; } = new();
}
