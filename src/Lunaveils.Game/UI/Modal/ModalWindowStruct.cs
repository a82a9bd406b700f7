using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.UI;

/// <summary>
/// The authored view data of one dialog. Its message is not shown: the dialog's message comes from the
/// term "UI-new/modal/" + modal id.
/// </summary>
public readonly record struct ModalWindowStruct(
    EnumModalType modalType,
    float lifetime = 0,
    string? title = null,
    string? message = null,
    string? imageActorName = null,
    ActorExpression imageActorExpression = ActorExpression.None,
    string? yesButtonString = null,
    string? noButtonString = null)
{
    public bool IsTypeDialog => modalType is EnumModalType.DialogChoice or EnumModalType.DialogConfirmation;
    public bool IsTypeDialogChoice => modalType == EnumModalType.DialogChoice;
    public bool IsTypeNotification => modalType == EnumModalType.Notification;
}
