namespace Orvani.Lunaveils.Data;

/// <summary>
/// Writer of <see cref="PlayerTutorialData"/>. Unlike the other mutators it saves by itself: every change of the
/// match-three dictionary is saved at once.
/// </summary>
public sealed class PlayerTutorialDataMutator(PlayerTutorialData playerTutorialData, IMatchThreeTutorialStore store)
{
    public void SetTutorialEnvironmentData(ObscuredStringReactiveCollection value) => playerTutorialData.tutorialDoneKeys = value;

    public void SetTutorialEnvironmentData(List<string> value) => playerTutorialData.tutorialDoneKeys = new ObscuredStringReactiveCollection(value);

    /// <summary>Marks an estate tutorial sequence finished; a name already present is not added again.</summary>
    public void ClearTutorialEnvironment(string value)
    {
        if (!playerTutorialData.tutorialDoneKeys.Contains(value)) playerTutorialData.tutorialDoneKeys.Add(value);
    }

    public bool IsTutorialDone(string key) => playerTutorialData.tutorialDoneKeys.Contains(key);

    public void SetTutorialMatchThreeData(Dictionary<string, bool>? value) => playerTutorialData.tutorialMatchThreeDoneKeys = value ?? new();

    /// <summary>
    /// The dictionary's answer; a name it does not know yet is looked up once in the older per-tutorial flag,
    /// recorded (and saved) and from then on answered by the dictionary.
    /// </summary>
    public bool IsMatchThreeTutorialDone(string key)
    {
        playerTutorialData.tutorialMatchThreeDoneKeys ??= new();
        if (playerTutorialData.tutorialMatchThreeDoneKeys.TryGetValue(key, out var done)) return done;
        var flag = store.IsTutorialClear(key);
        SetMatchThreeTutorialDone(key, flag);
        return flag;
    }

    public void SetMatchThreeTutorialDone(string key, bool done)
    {
        playerTutorialData.tutorialMatchThreeDoneKeys ??= new();
        playerTutorialData.tutorialMatchThreeDoneKeys[key] = done;
        store.SaveMatchThreeTutorialData(playerTutorialData.tutorialMatchThreeDoneKeys);
    }

    /// <summary>Marks a match-three tutorial finished.</summary>
    public void ClearMatchThreeTutorial(string key) => SetMatchThreeTutorialDone(key, true);
}
