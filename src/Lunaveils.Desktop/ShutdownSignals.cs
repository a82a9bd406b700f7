using System.Runtime.InteropServices;

namespace Lunaveils.Desktop;

/// <summary>
/// SIGTERM and SIGINT ask the game to stop: the main loop ends at its next turn, and the program saves, closes the
/// back-end and exits as when the window is closed.
/// </summary>
internal sealed class ShutdownSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private volatile bool _requested;

    public ShutdownSignals()
    {
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
        ];
    }

    /// <summary>A signal came: the loop should end.</summary>
    public bool Requested => _requested;

    // Cancelled: the process ends by returning from its main loop, not in the middle of a frame or a save.
    private void OnSignal(PosixSignalContext context)
    {
        _requested = true;
        context.Cancel = true;
    }

    public void Dispose()
    {
        foreach (var registration in _registrations) registration.Dispose();
    }
}
