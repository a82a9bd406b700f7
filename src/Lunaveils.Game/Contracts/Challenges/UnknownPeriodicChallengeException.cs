namespace Orvani.Lunaveils.Contracts;

/// <summary>A periodic-challenge id that names no challenge loaded in this run.</summary>
public sealed class UnknownPeriodicChallengeException(string challengeId)
    : KeyNotFoundException($"No periodic challenge with the id '{challengeId}' is loaded.")
{
    public string ChallengeId { get; } = challengeId;
}
