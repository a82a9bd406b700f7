using System.Collections;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Story;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Estate;

/// <summary>Shows exactly the scene characters that the active quests list, once the quests have loaded and whenever one is added.</summary>
[Kept]
public sealed class CharactersManager : Component
{
    [Inject] private QuestSystem questSystem = null!;

    /// <summary>The scene's characters by key.</summary>
    public Dictionary<string, GameObject> CharactersDictionary { get; } = new(StringComparer.Ordinal);

    protected override void OnEnable() => questSystem.onQuestAdded += OnQuestAdded;

    protected override void OnDisable() => questSystem.onQuestAdded -= OnQuestAdded;

    protected override void Start() => StartSequence(ScanWhenLoaded());

    /// <summary>Hides every character, then shows those of each active quest; keys without a character are ignored.</summary>
    public void ScanActiveQuests()
    {
        foreach (var character in CharactersDictionary.Values) character.SetActive(false);
        foreach (var quest in questSystem.GetAllActiveQuests())
            foreach (var key in quest.ActiveNpcs) ActivateNpc(key);
    }

    private void ActivateNpc(string key)
    {
        if (CharactersDictionary.TryGetValue(key, out var character)) character.SetActive(true);
    }

    private void OnQuestAdded(string questId, Quest quest) => ScanActiveQuests();

    private IEnumerator ScanWhenLoaded()
    {
        while (!questSystem.IsLoaded) yield return null;
        ScanActiveQuests();
    }
}
