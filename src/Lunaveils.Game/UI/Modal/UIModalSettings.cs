namespace Orvani.Lunaveils.UI;

/// <summary>Dialog template id per dialog kind.</summary>
public sealed class ModalTypeDict : Dictionary<EnumModalType, string>;

/// <summary>View data per modal id.</summary>
public sealed class ModalWindowDict : Dictionary<string, ModalWindowStruct>
{
    public ModalWindowDict() : base(StringComparer.Ordinal) { }
}

/// <summary>The authored modal settings: a template per dialog kind and the view data of every modal id.</summary>
public sealed class UIModalSettings
{
    public ModalTypeDict modalTypeDict { get; init; } = new();
    public ModalWindowDict modalWindowDict { get; init; } = new();

    /// <summary>Why a request for this id shows no dialog, or null when it would show one.</summary>
    public string? WhyNoDialog(string modalId)
    {
        if (!modalWindowDict.TryGetValue(modalId, out var view))
            return $"modal id \"{modalId}\" has no view data";
        if (!modalTypeDict.ContainsKey(view.modalType))
            return $"modal id \"{modalId}\" is of type {view.modalType}, which has no dialog template";
        return null;
    }
}
