/*
 * Create ties each modal id to its kind, text keys and lifetime, and each kind to the template
 * path that UITemplates registers a builder under. Choice, Confirmation and Note each fill in just
 * the fields their kind needs. The texts are keys from UITerms, not wording to show.
 */
using Orvani.Lunaveils.Contracts;
using static Orvani.Lunaveils.UI.EnumModalType;

namespace Orvani.Lunaveils.UI;

/// <summary>The authored modal settings: a dialog template per kind and the view data of every modal id the game opens.</summary>
public static class UIModalData
{
    /// <summary>
    /// These paths serve both as registration keys and as the values in modalTypeDict, so both
    /// sides should go on using the constants.
    /// </summary>
    public const string DialogChoiceTemplate = "UI/Modal/DialogChoice";
    public const string DialogConfirmationTemplate = "UI/Modal/DialogConfirmation";
    public const string NotificationTemplate = "UI/Modal/Notification";

    /// <summary>Notifications close themselves after this many seconds of game time.</summary>
    public const float NotificationLifetime = 3f;

    /// <summary>
    /// Builds a new settings object on each call. A new id also needs a message in UITerms under
    /// "UI-new/modal/" plus the id, with the same upper and lower case.
    /// </summary>
    public static UIModalSettings Create() => new()
    {
        modalTypeDict = new ModalTypeDict
        {
            [DialogChoice] = DialogChoiceTemplate,
            [DialogConfirmation] = DialogConfirmationTemplate,
            [Notification] = NotificationTemplate,
        },
        modalWindowDict = new ModalWindowDict
        {
            ["choice-mainmenu-quit"] = Choice(UITerms.ModalTitleQuit, UITerms.ButtonKeepPlaying, UITerms.ButtonQuit),
            ["choice-general"] = Choice(UITerms.ModalTitleConfirm, UITerms.ButtonYes, UITerms.ButtonNo),
            ["confirm-logout"] = Choice(UITerms.ModalTitleConfirm, UITerms.ButtonLogOut, UITerms.ButtonCancel),
            ["cloud-save-service-error"] = Confirmation(UITerms.ModalTitleOops, UITerms.ButtonOk),
            ["cloudSave-confirm-failed"] = Confirmation(UITerms.ModalTitleOops, UITerms.ButtonOk),
            ["notif-IAP-success"] = Note(ActorExpression.Hyped),
            ["notif-IAP-failed"] = Note(ActorExpression.Concerned),
            ["notif-ads-failed"] = Note(ActorExpression.Sad),
            ["notif-ads-life-full"] = Note(ActorExpression.Happy),
            ["notif-empty-inbox"] = Note(ActorExpression.Thinking),
            ["notif-no-connection"] = Note(ActorExpression.Shocked),
            ["notif-login-cancelled"] = Note(ActorExpression.Thinking),
            ["notif-periodic-challenge-expired"] = Note(ActorExpression.Sad),
        },
    };

    /// <summary>
    /// The yes button is not the risky action in each dialog: for quitting it means stay and no
    /// means quit, while for logging out yes goes ahead. Check the entry before acting on an
    /// answer.
    /// </summary>
    private static ModalWindowStruct Choice(string title, string yes, string no)
        => new(DialogChoice, title: title, yesButtonString: yes, noButtonString: no);

    /// <summary>
    /// Sets no text for a no button, matching the template, which builds none.
    /// </summary>
    private static ModalWindowStruct Confirmation(string title, string yes)
        => new(DialogConfirmation, title: title, yesButtonString: yes);

    /// <summary>The character who brings the notifications.</summary>
    public const string NotificationActor = "Moon";

    /// <summary>
    /// Passes neither title nor button texts, since the notification card has no place for them.
    /// </summary>
    private static ModalWindowStruct Note(ActorExpression expression)
        => new(Notification, lifetime: NotificationLifetime, imageActorName: NotificationActor, imageActorExpression: expression);
}
