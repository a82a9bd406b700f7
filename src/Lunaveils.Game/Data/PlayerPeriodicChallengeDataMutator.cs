using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Data;

/// <summary>Writer of the player's periodic-challenge records.</summary>
public sealed class PlayerPeriodicChallengeDataMutator(PlayerPeriodicChallengeDataContainer container, IPeriodicChallengeCatalog catalog)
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
}
