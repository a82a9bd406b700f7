using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Tests.UI;

internal static class UIModals
{
    /// <summary>The game's modal settings plus ids for the edge cases: an id whose kind has no template.</summary>
    public static UIModalSettings Settings()
    {
        var settings = UIModalData.Create();
        settings.modalWindowDict["test-no-template"] = new ModalWindowStruct(EnumModalType.None);
        settings.modalWindowDict["test-lasting"] = new ModalWindowStruct(EnumModalType.Notification, lifetime: 0);
        return settings;
    }
}
