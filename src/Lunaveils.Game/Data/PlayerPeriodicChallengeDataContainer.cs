using Newtonsoft.Json;

namespace Orvani.Lunaveils.Data;

/// <summary>The player's records of every periodic challenge met so far, in creation order.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class PlayerPeriodicChallengeDataContainer
{
    [Saved(1, PlayerPeriodicChallengeData.PERIODIC_CHALLENGE_KEY)] public List<PlayerPeriodicChallengeData> playerPeriodicChallengeDataList { get; internal set; } = new();
}
