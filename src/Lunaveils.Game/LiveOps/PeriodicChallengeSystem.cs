using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.LiveOps;

/// <summary>
/// The periodic challenges loaded for this run. Challenges come with the announcements, which are not built yet,
/// so none is loaded.
/// </summary>
public sealed class PeriodicChallengeSystem : IPeriodicChallengeCatalog
{
    public IReadOnlyDictionary<string, PeriodicChallengeActionData> periodicChallengeData { get; }
        = new Dictionary<string, PeriodicChallengeActionData>(StringComparer.Ordinal);
}

/// <summary>Binds the periodic challenges in the project container.</summary>
public sealed class PeriodicChallengeGlobalInstaller : Installer
{
    public override void InstallBindings(Binder binder) => binder.BindInterfacesAndSelfTo<PeriodicChallengeSystem>();
}
