namespace Orvani.Lunaveils.UI;

/// <summary>The kind of an entry of the estate main menu's pop-up queue.</summary>
public enum UIQueueType
{
    UI = 0,
    ENVIRONMENT = 1,
    OTHER = 2,
}
