namespace Orvani.Lunaveils.Data;

/// <summary>
/// The per-tutorial flags under "TutorClear" + id (one flag means both "completed" and "finish reported") and
/// the save of the match-three tutorial dictionary. Kept apart from <see cref="PlayerDataManager"/> because the
/// tutorial mutator, which the manager itself needs, saves through it.
/// </summary>
public sealed class PlayerTutorialFlagStore(PlayerDataStorage storage) : IMatchThreeTutorialStore
{
    public bool IsTutorialClear(string tutorialSequenceName) => storage.LoadGameData(Key(tutorialSequenceName), false);

    /// <summary>Marks the tutorial completed; it erases nothing.</summary>
    public void ClearTutorial(string tutorialSequenceName) => SaveTutorialClear(tutorialSequenceName, true);

    public void SaveTutorialClear(string tutorialSequenceName, bool done) => storage.SaveGameData(Key(tutorialSequenceName), done, false);

    public bool Tutorial_IsTutorialFinishTriggered(string tutorialId) => IsTutorialClear(tutorialId);

    public void Tutorial_SetTutorialFinishTriggered(string tutorialId, bool value) => SaveTutorialClear(tutorialId, value);

    public void SaveMatchThreeTutorialData(Dictionary<string, bool> data)
        => storage.SaveDictionaryGameData(PlayerTutorialData.PLAYER_MATCH_THREE_TUTORIAL_CLEAR_KEY, data, false);

    private static string Key(string id) => PlayerTutorialData.PREFIX_PLAYER_MATCH_THREE_TUTORIAL_CLEAR_KEY + id;
}
