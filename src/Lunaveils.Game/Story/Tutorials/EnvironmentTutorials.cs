namespace Orvani.Lunaveils.Story;

// The estate tutorials' services as the estate scene binds them. The tutorial steps, masks and pointers come with
// the estate tutorials work; until then no estate tutorial starts.

/// <summary>The estate tutorials' signals, declared in the estate scene.</summary>
public static class EnvironmentTutorialSignals
{
    /// <summary>A tutorial sequence is asked to start.</summary>
    public sealed record SignalOnTriggerSequence;

    /// <summary>A tutorial step is asked to start.</summary>
    public sealed record SignalOnTriggerStep;

    /// <summary>Lets a running estate tutorial advance when it waits for this step.</summary>
    public sealed record SignalTriggerTutorialStep(string StepId);
}

/// <summary>Runs the estate tutorial of the player's level.</summary>
public sealed class EnvironmentTutorialController
{
    public sealed class SceneSettings;

    public sealed class DataSettings;

    /// <summary>No estate tutorial exists yet: nothing to listen for.</summary>
    public void Activate() { }

    /// <summary>Whether the level has an estate tutorial not yet done; none has one yet.</summary>
    public bool HasUndoneTutorial(int level) => false;
}

/// <summary>Starts the booster tutorials of the estate.</summary>
public sealed class EnvironmentBoosterTutorialListener
{
    public sealed class SceneSettings;
}
