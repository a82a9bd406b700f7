using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Config;

/// <summary>Writes the configuration stage's start, success, error and end signals to the log (in a development build) while its container lives.</summary>
public sealed class PatchSystemDebugger(SignalBus signals, ILogger log, World world)
    : StartupStageDebugger(signals, log, world, InitialLoadSignal.PatchSystemSignal.Family, Tag)
{
    public const string Tag = "[Patch Config Setup] ";
}
