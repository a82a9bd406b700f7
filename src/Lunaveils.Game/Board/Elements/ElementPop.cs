using System.Collections;
using System.Numerics;
using Lunaveils.Engine.Core;

namespace Orvani.Lunaveils.Board;

/// <summary>The little grow-in with an overshoot that shows a piece has just appeared or changed.</summary>
public static class ElementPop
{
    public const float Seconds = 0.28f;

    public static void Play(Component target)
    {
        var rest = target is EntityBehaviour e ? new Vector3(e.entityBehaviourData.width, e.entityBehaviourData.height, 1f) : Vector3.One;
        target.StartSequence(Pop(target.Transform, rest));
    }

    private static IEnumerator Pop(Transform transform, Vector3 rest)
    {
        var t = 0f;
        while (t < 1f)
        {
            t = MathF.Min(1f, t + transform.GameObject.World.Time.DeltaTime / Seconds);
            // Rises past full size and settles back: 0.35 -> 1.15 -> 1.
            var s = t < 0.7f ? 0.35f + 0.8f * (t / 0.7f) : 1.15f - 0.15f * ((t - 0.7f) / 0.3f);
            transform.LocalScale = new Vector3(rest.X * s, rest.Y * s, 1f);
            yield return null;
        }
        transform.LocalScale = rest;
    }
}
