using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.App;

/// <summary>
/// Turns the application's focus, pause and quit into the global signals, each fired at once with the engine's
/// value. A scene object of the project set-up, kept for the whole run.
/// </summary>
public sealed class AppLifecycleEmitter : Component
{
    [Inject] private SignalBus _signals = null!;

    protected override void OnApplicationFocus(bool hasFocus) => _signals.Fire(new GlobalSignal.OnApplicationFocusSignal(hasFocus));

    protected override void OnApplicationPause(bool pauseStatus) => _signals.Fire(new GlobalSignal.OnApplicationPauseSignal(pauseStatus));

    protected override void OnApplicationQuit() => _signals.Fire(new GlobalSignal.OnApplicationQuitSignal());
}
