using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Logging;
using R3;

namespace Orvani.Lunaveils.Foundation;

/// <summary>
/// Writes one start-up stage's start, success, error and end signals to the log while its container lives, in a
/// development build only: a release build listens and stays silent. Progress says nothing.
/// </summary>
public abstract class StartupStageDebugger(SignalBus signals, ILogger log, World world, StageSignalFamily family, string tag) : IInitializable, IDisposable
{
    private IDisposable? _subscriptions;

    public void Initialize()
    {
        _subscriptions?.Dispose();
        _subscriptions = Disposable.Combine(
            family.SubscribeStart(signals, OnConfigStart),
            family.SubscribeSuccess(signals, OnConfigSuccess),
            family.SubscribeError(signals, OnConfigError),
            family.SubscribeEnd(signals, OnConfigEnd),
            family.SubscribeProgress(signals, OnConfigProgress));
    }

    public void Dispose()
    {
        _subscriptions?.Dispose();
        _subscriptions = null;
    }

    private void OnConfigStart()
    {
        if (world.IsDevelopmentBuild) log.Info(tag + "@START ");
    }

    private void OnConfigSuccess()
    {
        if (world.IsDevelopmentBuild) log.Info(tag + "@Success");
    }

    private void OnConfigError(InitialLoadError error)
    {
        if (world.IsDevelopmentBuild) log.Error(tag + "@Error\n" + error.Message);
    }

    private void OnConfigEnd()
    {
        if (world.IsDevelopmentBuild) log.Info(tag + "@END");
    }

    private static void OnConfigProgress(ProgressNotifier progress) { }
}
