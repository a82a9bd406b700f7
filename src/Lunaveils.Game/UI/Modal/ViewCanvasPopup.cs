/*
 * Fills one pop-up's labels from a PopupData, shows the button container of its kind and connects
 * the buttons to the data's handlers. UpdatePopupData is the entry point; it stores the handlers
 * and then calls AssignButtonHandler, which reads them back by index. Each connection is held by
 * its own ClickUntilDisabled component on the button's object, which ends it when that object is
 * switched off.
 */
using Lunaveils.Engine.Core;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.UI;

/// <summary>The UI of a generic pop-up, filled from a <see cref="PopupData"/>.</summary>
[Kept]
public sealed class ViewCanvasPopup
{
    public Button? closeButton { get; set; }
    public Text? titleText { get; set; }
    public Text? descText { get; set; }
    public GameObject? containerButtonChoice { get; set; }
    public GameObject? containerButtonNotification { get; set; }
    public Button? buttonChoiceLeft { get; set; }
    public Button? buttonChoiceRight { get; set; }
    public Button? buttonNotification { get; set; }
    public Text? textChoiceLeft { get; set; }
    public Text? textChoiceRight { get; set; }
    public Text? textNotification { get; set; }
    public Button? blockerArea { get; set; }
    public PopupType type { get; private set; }
    public ButtonDelegate[] buttonHandler { get; private set; } = [];

    public void UpdatePopupData(PopupData data)
    {
        type = data.type;
        SetText(titleText, data.title);
        SetText(descText, data.desc);
        // Must be set before AssignButtonHandler runs, since the wiring reads this array and not
        // the data.
        buttonHandler = data.buttonHandler;
        var notification = type == PopupType.POPUP_NOTIFICATION;
        containerButtonChoice?.SetActive(!notification);
        containerButtonNotification?.SetActive(notification);
        if (notification)
        {
            // Captions of the kind not shown are blanked, so text from an earlier fill does not
            // stay in them.
            SetText(textChoiceLeft, "");
            SetText(textChoiceRight, "");
            SetText(textNotification, At(data.buttonText, 0));
        }
        else
        {
            SetText(textNotification, "");
            SetText(textChoiceLeft, At(data.buttonText, 0));
            SetText(textChoiceRight, At(data.buttonText, 1));
        }
        AssignButtonHandler(type);
    }

    /// <summary>Wires the buttons of the kind to the handlers; each wiring lasts until its button is switched off.</summary>
    public void AssignButtonHandler(PopupType popupType)
    {
        if (popupType == PopupType.POPUP_NOTIFICATION)
        {
            UntilDisabled(buttonNotification, 0);
            return;
        }
        // Any kind other than a notification is wired as a choice: handler 0 goes left, handler 1
        // right.
        UntilDisabled(buttonChoiceLeft, 0);
        UntilDisabled(buttonChoiceRight, 1);
    }

    private void UntilDisabled(Button? button, int index)
    {
        // With a single handler, a choice wires index 0 and skips index 1, leaving the right
        // button without a listener from here.
        if (button is null || index >= buttonHandler.Length) return;
        // Captured now, so replacing buttonHandler later does not change what this link calls.
        var handler = buttonHandler[index];
        var link = button.GameObject.AddComponent<ClickUntilDisabled>();
        link.Wire(button, () => handler());
    }

    /// <summary>
    /// A missing caption becomes blank: one text gives the left button texts[0] and the right "".
    /// </summary>
    private static string At(string[] texts, int index) => index < texts.Length ? texts[index] : "";

    private static void SetText(Text? label, string value)
    {
        if (label is not null) label.Value = value;
    }
}

/// <summary>Holds one click listener on a button and removes it (and itself) when the button's object is switched off.</summary>
internal sealed class ClickUntilDisabled : Component
{
    private Button? _button;
    /// <summary>
    /// Kept because removal needs the same delegate that was added.
    /// </summary>
    private Action? _listener;

    public void Wire(Button button, Action listener)
    {
        _button = button;
        _listener = listener;
        button.OnClick.AddListener(listener);
    }

    protected override void OnDisable()
    {
        if (_button is not null && _listener is not null) _button.OnClick.RemoveListener(_listener);
        // Cleared so that a repeated call removes nothing twice.
        _listener = null;
        World.Destroy(this);
    }
}
