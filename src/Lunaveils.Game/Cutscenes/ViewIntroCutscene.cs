using Lunaveils.Engine.Core;

namespace Orvani.Lunaveils.Cutscenes;

/// <summary>The intro story screens before the first visit to the estate.</summary>
public sealed class ViewIntroCutscene : Component
{
    public bool IsFinished { get; private set; }
    public bool WasSkipped { get; private set; }

    /// <summary>Raised once, with whether the intro was skipped; the estate is entered from there.</summary>
    public event Action<bool>? Finished;

    public void FinishIntro(bool skip)
    {
        if (IsFinished) return;
        IsFinished = true;
        WasSkipped = skip;
        Finished?.Invoke(skip);
    }
}
