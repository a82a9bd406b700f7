namespace Orvani.Lunaveils.Contracts;

/// <summary>The periodic challenges loaded for this run, by challenge id; the periodic-challenge service keeps it.</summary>
public interface IPeriodicChallengeCatalog
{
    IReadOnlyDictionary<string, PeriodicChallengeActionData> periodicChallengeData { get; }

    /// <summary>The loaded challenge of that id; an id that is not loaded is an <see cref="UnknownPeriodicChallengeException"/>.</summary>
    PeriodicChallengeActionData GetPeriodicChallenge(string challengeId)
        => periodicChallengeData.TryGetValue(challengeId, out var challenge) && challenge is not null
            ? challenge
            : throw new UnknownPeriodicChallengeException(challengeId);
}
