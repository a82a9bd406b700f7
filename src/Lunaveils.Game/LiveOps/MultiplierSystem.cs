using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.LiveOps;

/// <summary>
/// The reward multipliers. It keeps the multiplier rows of the applied configuration; nothing reads them until
/// the rewards are built.
/// </summary>
public sealed class MultiplierSystem : IMultiplierDataSink
{
    public IReadOnlyList<MultiplierData> multiplierData { get; private set; } = [];

    public void SetMultiplierData(AppConfigUnified document)
    {
        ArgumentNullException.ThrowIfNull(document);
        multiplierData = document.multiplier?.ToArray() ?? [];
    }
}

/// <summary>Binds the reward multipliers in the project container.</summary>
public sealed class MultiplierSystemInstaller : Installer
{
    public override void InstallBindings(Binder binder) => binder.BindInterfacesAndSelfTo<MultiplierSystem>();
}
