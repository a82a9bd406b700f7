using System.Collections;
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Story;

/// <summary>One set of the estate's story characters, as the quests place them.</summary>
public interface INpcRoster
{
    /// <summary>Shows or hides every character of the set.</summary>
    void ActivateNpcs(bool show);

    /// <summary>Shows or hides the character and stands it at its placement.</summary>
    void SetupNpc(NpcsQuestManager.NpcData data, bool show);

    /// <summary>The iso position of the character, when the set has made it.</summary>
    bool TryGetIsoPosition(GameConstants.NpcId id, out Vector3 isoPosition);
}

/// <summary>What the estate gives the quests' characters to stand on: its two character sets, the areas, the player and the fairy.</summary>
public interface IEstateQuestStage
{
    /// <summary>The characters that stand around the estate ("Game").</summary>
    INpcRoster GameNpcs { get; }

    /// <summary>The characters of the quests' cinematics ("Cinematics").</summary>
    INpcRoster CinematicNpcs { get; }

    /// <summary>The last unlocked area's placement of a character, or none.</summary>
    NpcsQuestManager.NpcData? PlacementInLastUnlockedArea(GameConstants.NpcId id);

    /// <summary>Moves the player's character to an iso position.</summary>
    void TeleportPlayerTo(Vector3 isoPosition);

    /// <summary>Shows or hides the player's character and the fairy together.</summary>
    void ShowPlayerAndFairy(bool show);

    /// <summary>Hears the start and the end of the decorate state (with its quest id) until disposed.</summary>
    IDisposable ListenDecorateState(Action<string> begin, Action<string> finish);
}

/// <summary>
/// Places on the estate the characters the active quests call for: each once, at the last unlocked area's place for
/// it, for the first active quest that names it; hides them while a decoration is chosen and places them again after.
/// </summary>
public sealed class NpcsQuestManager(QuestSystem questSystem, IQuestDataProvider questDatabase, IEstateQuestStage stage, AsyncProcessor host)
    : IInitializable, IDisposable
{
    /// <summary>Where a character stands for a quest and which way it faces.</summary>
    public sealed record NpcData(GameConstants.NpcId Id, Vector3 InitPosition, Direction Direction);

    private readonly Dictionary<GameConstants.NpcId, NpcData> _collected = new();
    private SequenceHandle? _waiting;
    private IDisposable? _decorating;
    private bool _listening;

    public void Initialize()
    {
        _waiting = host.StartSequence(ScanWhenLoaded());
        questSystem.onQuestAdded += OnQuestAdded;
        questSystem.onQuestRemoved += OnQuestRemoved;
        _listening = true;
        _decorating = stage.ListenDecorateState(OnStateDecorateBegin, OnStateDecorateFinish);
    }

    public void Dispose()
    {
        _waiting?.Stop();
        if (_listening)
        {
            questSystem.onQuestAdded -= OnQuestAdded;
            questSystem.onQuestRemoved -= OnQuestRemoved;
            _listening = false;
        }
        _decorating?.Dispose();
        _decorating = null;
    }

    // Checked from the next frame on, once the scene that binds the manager is built.
    private IEnumerator ScanWhenLoaded()
    {
        do yield return null;
        while (!questSystem.IsLoaded);
        ScanActiveQuests();
    }

    // The characters follow the quests when a decoration is chosen, not at each activation.
    private static void OnQuestAdded(string questId, Quest quest) { }

    private static void OnQuestRemoved(string questId) { }

    /// <summary>Hides the standing characters, then stands each character the active quests name at its place.</summary>
    public void ScanActiveQuests()
    {
        host.World.Log.Info("Scan Active Quests");
        stage.GameNpcs.ActivateNpcs(false);
        _collected.Clear();
        foreach (var questId in questSystem.GetActiveQuests())
        {
            if (questDatabase.GetItemById(questId) is not { } model) continue;
            foreach (var name in model.ActiveNpcs)
            {
                if (!Enum.TryParse<GameConstants.NpcId>(name, ignoreCase: false, out var id) || !Enum.IsDefined(id) || _collected.ContainsKey(id)) continue;
                if (stage.PlacementInLastUnlockedArea(id) is { } placement) _collected[id] = placement;
            }
        }
        foreach (var placement in _collected.Values) stage.GameNpcs.SetupNpc(placement, show: true);
    }

    public void OnStateDecorateBegin(string questId)
    {
        stage.GameNpcs.ActivateNpcs(false);
        host.World.Log.Info("OnStateDecorateBegin: " + questId);
    }

    public void OnStateDecorateFinish(string questId)
    {
        DeactivateCinematicNpcs();
        ScanActiveQuests();
        RepositionGamePlayer();
    }

    public void DeactivateCinematicNpcs() => stage.CinematicNpcs.ActivateNpcs(false);

    /// <summary>Puts the player where the cinematics' Amelia stands, when she was made.</summary>
    public void RepositionGamePlayer()
    {
        if (stage.CinematicNpcs.TryGetIsoPosition(GameConstants.NpcId.Amelia, out var iso)) stage.TeleportPlayerTo(iso);
    }

    public void ActivateGamePlayer(bool show) => stage.ShowPlayerAndFairy(show);

    /// <summary>Stands the characters of the quest's cinematic in the cinematics' set.</summary>
    public void ActivateCinematicsNpcs(string questId)
    {
        if (questDatabase.GetItemById(questId) is not { } model) return;
        foreach (var placement in model.CinematicNpcDatas) stage.CinematicNpcs.SetupNpc(placement, show: true);
    }
}

/// <summary>Raises its event whenever a quest is finished, whichever, from the scene's start until it is destroyed.</summary>
[Kept]
public sealed class TriggerOnQuestFinished : Component
{
    [Inject] private QuestSystem _quests = null!;

    private bool _listening;

    /// <summary>The authored scene event.</summary>
    public UIAction OnQuestFinished { get; } = new();

    protected override void Start()
    {
        _quests.onQuestRemoved += Raise;
        _listening = true;
    }

    protected override void OnDestroy()
    {
        if (_listening) _quests.onQuestRemoved -= Raise;
    }

    private void Raise(string questId) => OnQuestFinished.Invoke();
}

/// <summary>
/// An older estate switch meant to show or hide its object by its quest. It has no behaviour: its start, its end and
/// <see cref="CheckQuestAndActivate"/> do nothing; the decoration objects show their quests' looks themselves.
/// </summary>
public abstract class QuestObjectSwitch : Component
{
    [Inject] public Data.PlayerQuestDataMutator playerQuestDataMutator { get; set; } = null!;

    /// <summary>The bus <see cref="Contracts.GlobalSignal.QuestFinishedSignal"/> is fired on.</summary>
    [Inject] public SignalBus questFinishedSignal { get; set; } = null!;

    public bool InitialStateIsActive { get; set; }

    public QuestModel? model { get; set; }

    protected override void Start() { }

    protected override void OnDestroy() { }

    public void CheckQuestAndActivate() { }
}

/// <summary>The older switch that was to hide its object once its quest is finished; it does nothing.</summary>
[Kept]
public sealed class DisableGameObjectAfterQuest : QuestObjectSwitch;

/// <summary>The older switch that was to show its object once its quest is finished; it does nothing.</summary>
[Kept]
public sealed class EnableGameObjectAfterQuest : QuestObjectSwitch;
