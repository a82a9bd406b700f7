using Newtonsoft.Json;

namespace Orvani.Lunaveils.Data;

/// <summary>The player's saved progress in one periodic challenge.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class PlayerPeriodicChallengeData
{
    /// <summary>Store key of the whole list of challenge records.</summary>
    public const string PERIODIC_CHALLENGE_KEY = "PeriodicChallengeData";

    public PlayerPeriodicChallengeData() { }

    public PlayerPeriodicChallengeData(string challengeId)
    {
        challengeID.Value = challengeId;
    }

    [JsonProperty(Order = 1)] public ObscuredStringReactiveProperty challengeID { get; private set; } = new();
    /// <summary>The next level of the challenge to play, counted from 1.</summary>
    [JsonProperty(Order = 2)] public ObscuredIntReactiveProperty level { get; private set; } = new();
    /// <summary>Tries left.</summary>
    [JsonProperty(Order = 3)] public ObscuredIntReactiveProperty life { get; private set; } = new();
    /// <summary>Unix seconds of the last change of the tries.</summary>
    [JsonProperty(Order = 4)] public ObscuredDoubleReactiveProperty lifeLastChanged { get; private set; } = new();
    /// <summary>Level ids whose reward was already claimed.</summary>
    [JsonProperty(Order = 5)] public ObscuredStringReactiveCollection claimRewardList { get; internal set; } = new();
}
