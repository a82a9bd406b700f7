namespace Orvani.Lunaveils.UI;

/// <summary>The kind of a modal dialog.</summary>
public enum EnumModalType
{
    None = 0,
    DialogChoice = 1,
    DialogConfirmation = 2,
    Notification = 3,
}
