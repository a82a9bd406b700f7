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

    public PlayerData() { }

    /// <summary>An aggregate of the given records themselves: the container builds the live one so.</summary>
    public PlayerData(
        PlayerStateData playerStateData, PlayerBoosterData playerBoosterData, PlayerQuestData playerQuestData, PlayerDecorationData playerDecorationData,
        PlayerTutorialData playerTutorialData, PlayerAudioSettingData playerAudioSettingData, PlayerAnalyticsData playerAnalyticsData,
        PlayerIAPData playerIAPData, PlayerSaveMetaData playerSaveMetaData, PlayerPeriodicChallengeDataContainer playerPeriodicChallengeDataContainer)
    {
        this.playerStateData = playerStateData;
        this.playerBoosterData = playerBoosterData;
        this.playerQuestData = playerQuestData;
        this.playerDecorationData = playerDecorationData;
        this.playerTutorialData = playerTutorialData;
        this.playerAudioSettingData = playerAudioSettingData;
        this.playerAnalyticsData = playerAnalyticsData;
        this.playerIAPData = playerIAPData;
        this.playerSaveMetaData = playerSaveMetaData;
        this.playerPeriodicChallengeDataContainer = playerPeriodicChallengeDataContainer;
    }

    /// <summary>A new aggregate holding this one's records themselves.</summary>
    internal PlayerData WithSameRecords() => new(playerStateData, playerBoosterData, playerQuestData, playerDecorationData, playerTutorialData,
        playerAudioSettingData, playerAnalyticsData, playerIAPData, playerSaveMetaData, playerPeriodicChallengeDataContainer);

    /// <summary>Records the document this aggregate was read from did not hold (absent, null or no object).</summary>
    [JsonIgnore] internal IReadOnlyList<string> MissingRecords { get; set; } = [];
}
