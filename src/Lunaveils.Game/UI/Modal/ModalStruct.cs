namespace Orvani.Lunaveils.UI;

/// <summary>
/// A modal request: the id that names the dialog's view data (and the suffix of its message term
/// "UI-new/modal/" + id) and the actions of its yes, no and close buttons, each of which may be absent.
/// </summary>
public readonly struct ModalStruct
{
    public ModalStruct(string modalId, Action? onYesButtonClicked, Action? onNoButtonClicked, Action? onCloseButtonClicked)
    {
        this.modalId = modalId;
        this.onYesButtonClicked = onYesButtonClicked;
        this.onNoButtonClicked = onNoButtonClicked;
        this.onCloseButtonClicked = onCloseButtonClicked;
    }

    public string? modalId { get; }
    public Action? onYesButtonClicked { get; }
    public Action? onNoButtonClicked { get; }
    public Action? onCloseButtonClicked { get; }

    public override string ToString() => modalId ?? "";
}
