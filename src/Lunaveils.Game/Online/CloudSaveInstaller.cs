using Lunaveils.Engine.Core;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Online;

/// <summary>
/// Declares the five cloud-save start-up signals (nothing fires them) with their debugger, and binds the cloud
/// save, which answers "Not logged in" until the first cloud log-in.
/// </summary>
public sealed class CloudSaveInstaller : Installer
{
    public override void InstallBindings(Binder binder)
    {
        InitialLoadSignal.CloudSaveSystemSignal.Family.Declare(binder);
        binder.BindInterfacesAndSelfTo<CloudSaveSystemDebugger>();
        binder.BindInterfacesAndSelfTo<CloudSaveService>();
    }
}

/// <summary>Writes the cloud-save stage's start, success, error and end signals to the log (in a development build) while the project lives.</summary>
public sealed class CloudSaveSystemDebugger(SignalBus signals, ILogger log, World world)
    : StartupStageDebugger(signals, log, world, InitialLoadSignal.CloudSaveSystemSignal.Family, Tag)
{
    public const string Tag = "[Cloud Save Setup] ";
}
