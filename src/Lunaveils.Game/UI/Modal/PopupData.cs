using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.UI;

public delegate void ButtonDelegate();

public enum PopupType
{
    POPUP_CHOICE = 0,
    POPUP_NOTIFICATION = 1,
}

/// <summary>A generic pop-up: its kind, title, description, and the texts and handlers of its buttons.</summary>
public class PopupData
{
    public PopupData(PopupType type, string title, string desc, string[] buttonText, ButtonDelegate[] buttonHandler)
    {
        this.type = type;
        this.title = title;
        this.desc = desc;
        this.buttonText = (string[])buttonText.Clone();
        this.buttonHandler = (ButtonDelegate[])buttonHandler.Clone();
    }

    public PopupData(PopupData other) : this(other.type, other.title, other.desc, other.buttonText, other.buttonHandler)
    {
    }

    public PopupType type { get; }
    public string title { get; }
    public string desc { get; }
    public string[] buttonText { get; }
    public ButtonDelegate[] buttonHandler { get; }
}

/// <summary>A pop-up with a left and a right answer.</summary>
[Kept]
public sealed class ChoicePopupData(string title, string desc, string leftText, string rightText, ButtonDelegate leftHandler, ButtonDelegate rightHandler)
    : PopupData(PopupType.POPUP_CHOICE, title, desc, [leftText, rightText], [leftHandler, rightHandler]);

/// <summary>A pop-up with one button.</summary>
[Kept]
public sealed class NotificationPopupData(string title, string desc, string buttonText, ButtonDelegate handler)
    : PopupData(PopupType.POPUP_NOTIFICATION, title, desc, [buttonText], [handler]);
