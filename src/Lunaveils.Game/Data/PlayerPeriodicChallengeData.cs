using Newtonsoft.Json;

namespace Orvani.Lunaveils.Data;

/// <summary>The player's saved progress in one periodic challenge.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class PlayerPeriodicChallengeData : ISavedItem<PlayerPeriodicChallengeData>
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

    PlayerPeriodicChallengeData ISavedItem<PlayerPeriodicChallengeData>.Copy()
    {
        var copy = new PlayerPeriodicChallengeData(challengeID.Value ?? "");
        copy.challengeID.Value = challengeID.Value;
        copy.level.Value = level.Value;
        copy.life.Value = life.Value;
        copy.lifeLastChanged.Value = lifeLastChanged.Value;
        copy.claimRewardList = new ObscuredStringReactiveCollection(claimRewardList);
        return copy;
    }

    bool ISavedItem<PlayerPeriodicChallengeData>.SameAs(PlayerPeriodicChallengeData other)
    {
        if (challengeID.Value != other.challengeID.Value || level.Value != other.level.Value || life.Value != other.life.Value
            || !lifeLastChanged.Value.Equals(other.lifeLastChanged.Value) || claimRewardList.Count != other.claimRewardList.Count) return false;
        for (var i = 0; i < claimRewardList.Count; i++)
            if (claimRewardList[i] != other.claimRewardList[i]) return false;
        return true;
    }
}

/// <summary>An item of a saved list that the list's change check copies and compares by content.</summary>
internal interface ISavedItem<T>
{
    T Copy();

    bool SameAs(T other);
}
