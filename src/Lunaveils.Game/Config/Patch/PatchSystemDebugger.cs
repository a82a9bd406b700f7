using Lunaveils.Engine.DI;
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Foundation;
using R3;

namespace Orvani.Lunaveils.Config;

/// <summary>Writes the configuration stage's start, success, error and end signals to the log while its container lives.</summary>
public sealed class PatchSystemDebugger(SignalBus signals, ILogger log) : IInitializable, IDisposable
{
    public const string Tag = "[Patch Config Setup] ";

    private IDisposable? _subscriptions;

    public void Initialize()
    {
        _subscriptions?.Dispose();
        var family = InitialLoadSignal.PatchSystemSignal.Family;
        _subscriptions = Disposable.Combine(
            family.SubscribeStart(signals, () => log.Info(Tag + "@START ")),
            family.SubscribeSuccess(signals, () => log.Info(Tag + "@Success")),
            family.SubscribeError(signals, error => log.Info(Tag + "@Error\n" + error.Message)),
            family.SubscribeEnd(signals, () => log.Info(Tag + "@END")));
    }

    public void Dispose()
    {
        _subscriptions?.Dispose();
        _subscriptions = null;
    }
}
