using Lunaveils.Engine.DI;
using Lunaveils.Engine.Logging;
using R3;

namespace Orvani.Lunaveils.Foundation;

/// <summary>Writes one start-up stage's start, success, error and end signals to the log while its container lives; progress says nothing.</summary>
public abstract class StartupStageDebugger(SignalBus signals, ILogger log, StageSignalFamily family, string tag) : IInitializable, IDisposable
{
    private IDisposable? _subscriptions;

    public void Initialize()
    {
        _subscriptions?.Dispose();
        _subscriptions = Disposable.Combine(
            family.SubscribeStart(signals, () => log.Info(tag + "@START ")),
            family.SubscribeSuccess(signals, () => log.Info(tag + "@Success")),
            family.SubscribeError(signals, error => log.Info(tag + "@Error\n" + error.Message)),
            family.SubscribeEnd(signals, () => log.Info(tag + "@END")));
    }

    public void Dispose()
    {
        _subscriptions?.Dispose();
        _subscriptions = null;
    }
}
