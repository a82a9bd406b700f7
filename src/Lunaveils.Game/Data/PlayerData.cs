using Newtonsoft.Json;

namespace Orvani.Lunaveils.Data;

/// <summary>
/// The ten player records together: the shape of the cloud-save document. A new aggregate holds new records
/// at their initial values; one built from the live records holds those records themselves.
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class PlayerData
{
    [JsonProperty(Order = 1)] public PlayerStateData playerStateData = new();
    [JsonProperty(Order = 2)] public PlayerBoosterData playerBoosterData = new();
    [JsonProperty(Order = 3)] public PlayerQuestData playerQuestData = new();
    [JsonProperty(Order = 4)] public PlayerDecorationData playerDecorationData = new();
    [JsonProperty(Order = 5)] public PlayerTutorialData playerTutorialData = new();
    [JsonProperty(Order = 6)] public PlayerAudioSettingData playerAudioSettingData = new();
    [JsonProperty(Order = 7)] public PlayerAnalyticsData playerAnalyticsData = new();
    [JsonProperty(Order = 8)] public PlayerIAPData playerIAPData = new();
    [JsonProperty(Order = 9)] public PlayerSaveMetaData playerSaveMetaData = new();
    [JsonProperty(Order = 10)] public PlayerPeriodicChallengeDataContainer playerPeriodicChallengeDataContainer = new();

    /// <summary>Records the document this aggregate was read from did not hold (absent, null or no object).</summary>
    [JsonIgnore] internal IReadOnlyList<string> MissingRecords { get; set; } = [];
}
