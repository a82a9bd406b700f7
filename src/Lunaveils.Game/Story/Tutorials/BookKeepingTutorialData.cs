using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Story;

/// <summary>Run-time tutorial data of the application, for the tutorial analytics; never saved.</summary>
public sealed class BookKeepingTutorialData
{
    public string tutorial_currentTutorialID { get; private set; } = "";
    public string tutorial_finishedTutorialID { get; private set; } = "";
    public AnalyticsConst.TutorialResult tutorial_result { get; private set; } = AnalyticsConst.TutorialResult.NONE;

    /// <summary>The decoration item the player is looking at.</summary>
    public string currentItemContextName { get; private set; } = "";

    public bool isInTutorial { get; set; }

    public void Tutorial_SetCurrentTutorialId(string id) => tutorial_currentTutorialID = id ?? "";

    public void Tutorial_SetFinishedTutorialId(string id) => tutorial_finishedTutorialID = id ?? "";

    public void Tutorial_SetTutorialResult(AnalyticsConst.TutorialResult result) => tutorial_result = result;

    public void Tutorial_SetCurrentItemContext(string itemName) => currentItemContextName = itemName ?? "";
}
