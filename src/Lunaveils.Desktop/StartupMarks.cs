using System.Diagnostics;
using Lunaveils.Engine.Core;
using Orvani.Lunaveils.App;

namespace Lunaveils.Desktop;

/// <summary>
/// Prints how long after the process start the first frame was done and the splash's Play could be pressed, one line
/// each on standard output, for the start-up benchmark and for timing by hand.
/// </summary>
internal sealed class StartupMarks(World world)
{
    private readonly DateTime _processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();
    private bool _firstFrame;
    private bool _play;

    public void AfterFrame()
    {
        if (_play) return;
        if (!_firstFrame)
        {
            _firstFrame = true;
            Mark("first-frame");
        }
        if (world.FindFirst<SplashMainMenuViewController>() is { IsPlayButtonInteractable: true })
        {
            _play = true;
            Mark("play");
        }
    }

    private void Mark(string name)
    {
        Console.Out.WriteLine($"timing {name} {(DateTime.UtcNow - _processStart).TotalMilliseconds:F0} ms");
        Console.Out.Flush();
    }
}
