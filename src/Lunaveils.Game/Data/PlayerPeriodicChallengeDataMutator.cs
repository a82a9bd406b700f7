using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Data;

/// <summary>Writer of the player's periodic-challenge records.</summary>
public sealed class PlayerPeriodicChallengeDataMutator(PlayerPeriodicChallengeDataContainer container, IPeriodicChallengeCatalog catalog,
    IPlayerDataConfig config)
{
    /// <summary>Holds the given list itself (after a load or a restore); none gives an empty list.</summary>
    public void SetFromData(List<PlayerPeriodicChallengeData>? list) => container.playerPeriodicChallengeDataList = list ?? new();

    /// <summary>
    /// The player's record of a loaded challenge; the first call for a challenge creates it at level 1 with the
    /// challenge's full tries. An id that is not loaded is an <see cref="UnknownPeriodicChallengeException"/>.
    /// </summary>
    public PlayerPeriodicChallengeData GetPeriodicChallengeData(string id)
    {
        var definition = catalog.GetPeriodicChallenge(id);
        foreach (var record in container.playerPeriodicChallengeDataList)
            if (record.challengeID.Value == id) return record;

        var created = new PlayerPeriodicChallengeData(id);
        created.level.Value = 1;
        created.life.Value = definition.periodicChallengeData.configData.maxTryCountAmount;
        container.playerPeriodicChallengeDataList.Add(created);
        return created;
    }

    public void SetLevel(string id, int value) => GetPeriodicChallengeData(id).level.Value = value;

    public void AddLevel(string id, int value) => GetPeriodicChallengeData(id).level.Value += value;

    /// <summary>Sets the tries, kept between 0 and the challenge's maximum.</summary>
    public void SetLife(string id, int value) => GetPeriodicChallengeData(id).life.Value = Math.Clamp(value, 0, MaxLife(id));

    /// <summary>Adds to the tries (a negative amount takes them), kept between 0 and the challenge's maximum.</summary>
    public void AddLife(string id, int value)
    {
        var record = GetPeriodicChallengeData(id);
        record.life.Value = Math.Clamp(record.life.Value + value, 0, MaxLife(id));
    }

    /// <summary>The challenge's maximum tries; for the empty id or an id not loaded, the player's own life maximum.</summary>
    public int MaxLife(string? id)
        => !string.IsNullOrEmpty(id) && catalog.periodicChallengeData.TryGetValue(id, out var challenge)
            ? challenge.periodicChallengeData.configData.maxTryCountAmount
            : config.GameConfig_Misc_GetLifeMaximum();

    public void SetLifeLastChanged(string id, double unixSeconds) => GetPeriodicChallengeData(id).lifeLastChanged.Value = unixSeconds;

    /// <summary>Records a claimed level once.</summary>
    public void ClaimReward(string id, string levelId)
    {
        var claimed = GetPeriodicChallengeData(id).claimRewardList;
        if (!claimed.Contains(levelId)) claimed.Add(levelId);
    }

    public bool IsRewardClaimed(string id, string levelId) => GetPeriodicChallengeData(id).claimRewardList.Contains(levelId);

    /// <summary>Sends the level back to the checkpoint of the level that is next; a level outside the challenge stays.</summary>
    public void ResetProgress(string id)
    {
        var record = GetPeriodicChallengeData(id);
        var rows = catalog.GetPeriodicChallenge(id).periodicChallengeData.levelRewardData;
        var level = record.level.Value;
        if (level < 1 || level > rows.Count) return;
        record.level.Value = rows[level - 1].checkpointLevel;
    }

    /// <summary>Replaces the claimed list; none empties it.</summary>
    public void SetClaimRewardData(string id, IEnumerable<string>? claimed)
    {
        var list = GetPeriodicChallengeData(id).claimRewardList;
        // A copy first: the argument may be the record's own list.
        var items = claimed?.ToList() ?? [];
        list.Clear();
        foreach (var levelId in items) if (!list.Contains(levelId)) list.Add(levelId);
    }
}
