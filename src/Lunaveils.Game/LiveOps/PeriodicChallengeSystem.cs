using Lunaveils.Engine.DI;
using R3;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.LiveOps;

/// <summary>
/// The periodic challenges loaded for this run, as the announcements hand them over; none is current yet.
/// </summary>
public sealed class PeriodicChallengeSystem : IPeriodicChallengeCatalog
{
    private readonly Dictionary<string, PeriodicChallengeActionData> _challenges = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, PeriodicChallengeActionData> periodicChallengeData => _challenges;

    /// <summary>Adds a challenge of an announcement; a second one with a known id is ignored, the first stays.</summary>
    public void AddPeriodicChallengeData(PeriodicChallengeActionData challenge)
    {
        ArgumentNullException.ThrowIfNull(challenge);
        _challenges.TryAdd(challenge.periodicChallengeData.configData.periodicChallengeId, challenge);
    }

    /// <summary>The challenge being played; none at start.</summary>
    public ReactiveProperty<PeriodicChallengeData?> currentPeriodicChallengeData { get; } = new(null);

    /// <summary>The current challenge's id, which is also its tries pool's id; empty without a current challenge.</summary>
    public string CurrentChallengeID => currentPeriodicChallengeData.Value?.configData.periodicChallengeId ?? "";

    /// <summary>Registers the tries pool of every known challenge; none is known, so nothing.</summary>
    public void RegisterCurrentLifeModel()
    {
    }

    /// <summary>Removes the tries pool of every known challenge; none is known, so nothing.</summary>
    public void UnregisterCurrentLifeModel()
    {
    }
}

/// <summary>Binds the periodic challenges in the project container.</summary>
public sealed class PeriodicChallengeGlobalInstaller : Installer
{
    public override void InstallBindings(Binder binder) => binder.BindInterfacesAndSelfTo<PeriodicChallengeSystem>();
}
