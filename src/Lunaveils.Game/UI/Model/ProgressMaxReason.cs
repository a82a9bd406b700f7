namespace Orvani.Lunaveils.UI;

/// <summary>Why the player cannot progress further (shown by the coming-soon window).</summary>
public enum ProgressMaxReason
{
    NONE = 0,
    QUEST = 1,
    LEVEL = 2,
}
