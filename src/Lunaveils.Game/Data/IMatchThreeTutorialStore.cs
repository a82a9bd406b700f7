namespace Orvani.Lunaveils.Data;

/// <summary>What the tutorial mutator needs of the save store; the player-data manager provides it.</summary>
public interface IMatchThreeTutorialStore
{
    /// <summary>The older per-tutorial done flag stored under "TutorClear" + the tutorial id; false when absent.</summary>
    bool IsTutorialClear(string tutorialId);

    /// <summary>Saves the whole match-three tutorial dictionary at once.</summary>
    void SaveMatchThreeTutorialData(Dictionary<string, bool> data);
}
