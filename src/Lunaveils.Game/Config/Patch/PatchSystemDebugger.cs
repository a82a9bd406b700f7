using Lunaveils.Engine.DI;
using Lunaveils.Engine.Logging;
using R3;

namespace Orvani.Lunaveils.Config;

/// <summary>Writes the configuration stage's start, success, error and end to the log while its container lives.</summary>
public sealed class PatchSystemDebugger(ConfigStageReportHub stage, ILogger log) : IInitializable, IDisposable
{
    public const string Tag = "[Patch Config Setup] ";

    private IDisposable? _subscriptions;

    public void Initialize()
    {
        _subscriptions?.Dispose();
        _subscriptions = Disposable.Combine(
            stage.Started.Subscribe(_ => log.Info(Tag + "@START ")),
            stage.Succeeded.Subscribe(_ => log.Info(Tag + "@Success")),
            stage.Failed.Subscribe(error => log.Info(Tag + "@Error\n" + error.Message)),
            stage.Ended.Subscribe(_ => log.Info(Tag + "@END")));
    }

    public void Dispose()
    {
        _subscriptions?.Dispose();
        _subscriptions = null;
    }
}
