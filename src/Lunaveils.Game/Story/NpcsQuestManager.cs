using System.Numerics;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Story;

/// <summary>Places the characters of the active quests in the estate (the placing comes with the quest work).</summary>
public sealed class NpcsQuestManager
{
    /// <summary>Where a character stands for a quest and which way it faces.</summary>
    public sealed record NpcData(GameConstants.NpcId Id, Vector3 InitPosition, Direction Direction);
}
