using Newtonsoft.Json;

namespace Orvani.Lunaveils.Data;

/// <summary>The player's records of every periodic challenge met so far, in creation order.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class PlayerPeriodicChallengeDataContainer
{
    [JsonProperty(Order = 1)] public List<PlayerPeriodicChallengeData> playerPeriodicChallengeDataList { get; internal set; } = new();
}
