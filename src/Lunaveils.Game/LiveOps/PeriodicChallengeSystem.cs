using Lunaveils.Engine.DI;
using R3;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.LiveOps;

/// <summary>
/// The periodic challenges loaded for this run. Challenges come with the announcements, which are not built yet,
/// so none is loaded and none is current.
/// </summary>
public sealed class PeriodicChallengeSystem : IPeriodicChallengeCatalog
{
    public IReadOnlyDictionary<string, PeriodicChallengeActionData> periodicChallengeData { get; }
        = new Dictionary<string, PeriodicChallengeActionData>(StringComparer.Ordinal);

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
