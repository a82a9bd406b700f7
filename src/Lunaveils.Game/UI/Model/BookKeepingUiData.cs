using Orvani.Lunaveils.Contracts;
using R3;

namespace Orvani.Lunaveils.UI;

/// <summary>Run-time UI flags of the project container; never saved.</summary>
public sealed class BookKeepingUiData
{
    public bool isBackButtonEnabled = true;

    /// <summary>Written only by the UI event handler, while windows change and when the main canvas is hidden.</summary>
    public bool isInteractable = true;

    /// <summary>The language chosen in the language window, before it is applied.</summary>
    public string currentChosenLanguageCode = "";

    public ReactiveProperty<ProgressMaxReason> progressMaxReason { get; } = new(ProgressMaxReason.NONE);

    public ReactiveProperty<WinStreakRewardActionData?> currentWinStreakActionData { get; } = new(null);

    /// <summary>Reads as the back flag and the interactable flag together; writes the back flag alone.</summary>
    public bool IsBackButtonEnabled
    {
        get => isBackButtonEnabled && isInteractable;
        set => isBackButtonEnabled = value;
    }

    public bool IsInteractable
    {
        get => isInteractable;
        set => isInteractable = value;
    }
}
