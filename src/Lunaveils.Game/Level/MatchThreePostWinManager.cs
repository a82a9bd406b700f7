namespace Orvani.Lunaveils.Level;

/// <summary>The steps registered to run after a won level, one per call, before the level is left.</summary>
public sealed class MatchThreePostWinManager
{
    private readonly Queue<Action> _steps = new();

    /// <summary>Raised when no step is left: the level is quit towards the scene it came from.</summary>
    public event Action? LeaveLevel;

    public void RegisterPostWinStep(Action step) => _steps.Enqueue(step);

    /// <summary>Runs the next step (false), or leaves the level when none is left (true).</summary>
    public bool BackToEnvironmentAfterWin()
    {
        if (_steps.TryDequeue(out var step))
        {
            step();
            return false;
        }
        LeaveLevel?.Invoke();
        return true;
    }
}
