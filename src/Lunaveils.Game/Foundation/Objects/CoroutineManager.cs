using System.Collections;
using Lunaveils.Engine.Core;
using Quenlo;

namespace Orvani.Lunaveils.Foundation;

/// <summary>Runs an action after a delay in game (scaled) time; the wait stops while the time scale is 0.</summary>
public sealed class CoroutineManager : Component
{
    /// <summary>After <paramref name="delay"/> scaled seconds; at once, before returning, when the delay is 0 or less.</summary>
    public void StartDelayCoroutine(Action? action, float delay)
    {
        if (delay > 0) StartSequence(Delayed(action, delay));
        else action.SafeInvokeCallback();
    }

    private static IEnumerator Delayed(Action? action, float delay)
    {
        yield return Wait.Seconds(delay);
        action.SafeInvokeCallback();
    }
}
