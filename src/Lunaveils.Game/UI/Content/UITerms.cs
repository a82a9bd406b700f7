/*
 * Holds the text keys for modal titles and buttons and the English wording for each, together with
 * the modal messages and the test scene's texts. UIModalData puts the constants into its dialog
 * settings, and English maps them to words. Message keys are written out in full and end in the
 * modal id from UIModalData, so the two must be changed together.
 */
namespace Orvani.Lunaveils.UI;

/// <summary>The English texts of the UI framework's own terms (the modal dialogs and the UI test scene).</summary>
public static class UITerms
{
    /// <summary>
    /// The constants are lookup keys, not wording. To change what players read, edit the value in
    /// English and leave the key alone.
    /// </summary>
    public const string ModalTitleQuit = "UI-new/modal/title/quit";
    public const string ModalTitleConfirm = "UI-new/modal/title/confirm";
    public const string ModalTitleOops = "UI-new/modal/title/oops";
    /// <summary>
    /// Key and wording can differ: this one reads "Stay" on the button.
    /// </summary>
    public const string ButtonKeepPlaying = "UI-new/modal/button/keep-playing";
    public const string ButtonQuit = "UI-new/modal/button/quit";
    public const string ButtonYes = "UI-new/modal/button/yes";
    public const string ButtonNo = "UI-new/modal/button/no";
    public const string ButtonOk = "UI-new/modal/button/ok";
    public const string ButtonRetry = "UI-new/modal/button/retry";
    public const string ButtonLogOut = "UI-new/modal/button/logout";
    public const string ButtonCancel = "UI-new/modal/button/cancel";

    /// <summary>
    /// Built once, and matched by exact case because of the Ordinal comparer: "notif-IAP-success"
    /// is found, "notif-iap-success" is not. The indexer form of the initialiser lets a repeated
    /// key silently replace the earlier text instead of throwing, so check that a new key is not
    /// already taken.
    /// </summary>
    public static IReadOnlyDictionary<string, string> English { get; } = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        [ModalTitleQuit] = "Leaving already?",
        [ModalTitleConfirm] = "Are you sure?",
        [ModalTitleOops] = "Oops!",
        [ButtonKeepPlaying] = "Stay",
        [ButtonQuit] = "Quit",
        [ButtonYes] = "Yes",
        [ButtonNo] = "No",
        [ButtonOk] = "OK",
        [ButtonRetry] = "Retry",
        [ButtonLogOut] = "Log out",
        [ButtonCancel] = "Cancel",
        ["UI-new/modal/choice-mainmenu-quit"] = "The estate will miss you! Stay a little longer?",
        ["UI-new/modal/choice-general"] = "Do you want to go ahead?",
        ["UI-new/modal/confirm-logout"] = "Log out of your account? Your progress stays saved in the cloud.",
        ["UI-new/modal/cloud-save-service-error"] = "The cloud save is resting right now. Please try again later.",
        ["UI-new/modal/cloudSave-confirm-failed"] = "We could not load your cloud save. Your progress on this device is kept.",
        ["UI-new/modal/notif-IAP-success"] = "Thank you! Your purchase has arrived.",
        ["UI-new/modal/notif-IAP-failed"] = "The purchase did not go through. You were not charged.",
        ["UI-new/modal/notif-ads-failed"] = "No video is ready yet. Try again in a moment!",
        ["UI-new/modal/notif-ads-life-full"] = "Your lives are already full!",
        ["UI-new/modal/notif-empty-inbox"] = "Your inbox is empty. Check back soon!",
        ["UI-new/modal/notif-no-connection"] = "No connection. Check your internet and try again.",
        ["UI-new/modal/notif-login-cancelled"] = "Connecting was cancelled. You can connect any time from the settings.",
        ["UI-new/modal/notif-periodic-challenge-expired"] = "This challenge has ended. A new one starts soon!",
        ["UI-new/test/title"] = "Lunaveils",
        ["UI-new/test/subtitle"] = "Moonlit Estate",
        ["UI-new/test/settings"] = "Settings",
        ["UI-new/test/inbox"] = "Inbox",
        ["UI-new/test/music"] = "Music",
        ["UI-new/test/sound"] = "Sound",
        ["UI-new/test/notifications"] = "Notifications",
        ["UI-new/test/done"] = "Done",
        ["UI-new/test/hint"] = "Esc goes back",
    };
}
