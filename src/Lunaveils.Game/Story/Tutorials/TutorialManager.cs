using Lunaveils.Engine.Core;

namespace Orvani.Lunaveils.Story;

/// <summary>
/// The older form of a scene's tutorial manager: one tutorial at a time, known by its key, with its steps completed
/// by id. The estate's own tutorials run on <see cref="EnvironmentTutorialController"/>.
/// </summary>
public abstract class TutorialManager : Component
{
    public bool IsAnyTutorialPlaying { get; protected set; }

    /// <summary>Queues the tutorial of that key; <paramref name="immediate"/> shows its first step at once.</summary>
    public abstract void AssignSequence(string key, bool immediate);

    public abstract void FinishSequence(string key);

    /// <summary>Completes the current step when <paramref name="id"/> names it.</summary>
    public abstract void TriggerStep(string id, Action? onSuccess, Action? onFail);

    public abstract bool IsTutorialDone(string key);
}
