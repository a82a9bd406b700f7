using Lunaveils.Engine.Animation;

namespace Orvani.Lunaveils.UI;

public static class AnimatorStateExtension
{
    /// <summary>The animator is in the named state on layer 0, past its end (normalised time above 1) and not in a transition.</summary>
    public static bool CheckAnimatorStateIsCompleted(Animator animator, string stateName)
    {
        var info = animator.GetCurrentAnimatorStateInfo(0);
        return info.IsName(stateName) && info.NormalizedTime > 1.0f && !animator.IsInTransition(0);
    }
}
