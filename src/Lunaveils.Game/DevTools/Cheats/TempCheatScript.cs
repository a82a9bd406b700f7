using System.Runtime.CompilerServices;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.Story;

namespace Orvani.Lunaveils.DevTools;

/// <summary>
/// Four cheat actions for the developer's object inspector (set the level and save it, win the running level, unlock
/// a quest, send a quest into the estate's finishing road). The first one to wake is kept; a later one removes itself.
/// </summary>
public sealed class TempCheatScript : Component
{
    public const string NULL_QUEST_MESSAGE = "Null Quest dude";

    private static readonly ConditionalWeakTable<World, TempCheatScript> Instances = new();

    [Inject] public PlayerStateDataMutator playerStateDataMutator { get; set; } = null!;
    [Inject] public PlayerDataManager playerDataManager { get; set; } = null!;
    [Inject] public SignalBus signalBus { get; set; } = null!;
    [Inject] public BookKeepingQuestData bookKeepingQuestData { get; set; } = null!;
    [Inject] public QuestSystem questSystem { get; set; } = null!;

    // Set Level
    public int level { get; set; } = 1;

    // Add Quest
    public string addedQuestId { get; set; } = "Axx-Dxx-xx";

    // Finish Quest
    public string toFinishQuestId { get; set; } = "A01-D01-01";

    /// <summary>The live cheat script of the world, or none.</summary>
    public static TempCheatScript? Instance(World world)
        => Instances.TryGetValue(world, out var script) && !script.IsDestroyed ? script : null;

    protected override void Awake()
    {
        if (Instance(World) is { } first && first != this)
        {
            World.Destroy(GameObject);
            return;
        }
        Instances.AddOrUpdate(World, this);
    }

    /// <summary>Sets the main-progression level and saves every key of the player state at once.</summary>
    public void SetLevel()
    {
        playerStateDataMutator.SetLevel(level);
        playerDataManager.SavePlayerStateData();
    }

    public void WinMatch()
        => SRDebuggerCheatMediator.FindSceneContext(World)?.TryResolve<GameController>()?.ChangeGameState(GameState.ON_WIN);

    public void AddQuest() => SRDebuggerCheatMediator.FinishPrerequisites(questSystem, addedQuestId);

    /// <summary>Sends the quest into the estate's finishing road without the quest window.</summary>
    public void FinishQuest()
    {
        var quest = questSystem.GetQuest(toFinishQuestId) ?? throw new InvalidOperationException(NULL_QUEST_MESSAGE);
        bookKeepingQuestData.finishedQuest = new FinishedQuest(quest);
        signalBus.Fire(new GlobalSignal.QuestFinishedPendingSignal());
    }
}
