using System.Numerics;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Iso;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Story;

namespace Orvani.Lunaveils.Estate;

/// <summary>
/// The estate as the quests' characters see it: its two character sets, its areas, the player and the fairy. The
/// areas and the player are made on first use: the scene's container builds the stage before the scene exists, and
/// they make scene objects.
/// </summary>
public sealed class EstateQuestStage(NpcsController gameNpcs, NpcsController cinematicNpcs, Lazy<AreasManager> areas, Lazy<PlayerMovementController> player, SignalBus signals)
    : IEstateQuestStage
{
    public INpcRoster GameNpcs => gameNpcs;

    public INpcRoster CinematicNpcs => cinematicNpcs;

    /// <summary>The area's placement, whose position the maps keep in iso space, at its point of the scene.</summary>
    public NpcsQuestManager.NpcData? PlacementInLastUnlockedArea(GameConstants.NpcId id)
        => areas.Value.GetLastUnlockedArea()?.GetNpcData(id) is { } placement
            ? placement with { InitPosition = new Vector3(IsoProjection.Default.IsoToWorld(placement.InitPosition), 0) }
            : null;

    public void TeleportPlayerTo(Vector3 isoPosition) => player.Value.TeleportTo(isoPosition);

    public void ShowPlayerAndFairy(bool show)
    {
        player.Value.GameObject.SetActive(show);
        player.Value.World.FindFirst<FairyMovement>()?.SetActiveObj(show);
    }

    public IDisposable ListenDecorateState(Action<string> begin, Action<string> finish)
    {
        if (!signals.IsDeclared<EnvironmentSignal.DecorateStateBeginSignal>()) return R3.Disposable.Empty;
        return R3.Disposable.Combine(
            signals.Subscribe<EnvironmentSignal.DecorateStateBeginSignal>(s => begin(s.QuestId)),
            signals.Subscribe<EnvironmentSignal.DecorateStateFinishSignal>(s => finish(s.QuestId)));
    }
}
