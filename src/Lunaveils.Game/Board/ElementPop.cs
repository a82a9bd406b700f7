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
        if (target is Tile tile)
        {
            tile.PlayPop(rest);
            return;
        }
        target.StartSequence(Pop(target.Transform, rest));
    }

    /// <summary>One pop of a tile, kept by the tile for its next: chocolate pops on every tile it takes.</summary>
    internal sealed class PopRoutine(Tile tile) : Routine
    {
        private Vector3 _rest;
        private float _t;

        public PopRoutine Begin(Vector3 rest)
        {
            _rest = rest;
            _t = 0f;
            Begin();
            return this;
        }

        protected override bool Advance(out object? wait)
        {
            wait = null;
            if (Step != 0) return false;
            var transform = tile.Transform;
            if (_t < 1f)
            {
                _t = MathF.Min(1f, _t + transform.GameObject.World.Time.DeltaTime / Seconds);
                transform.LocalScale = Scaled(_rest, _t);
                return true;
            }
            transform.LocalScale = _rest;
            return false;
        }
    }

    // Rises past full size and settles back: 0.35 -> 1.15 -> 1.
    private static Vector3 Scaled(Vector3 rest, float t)
    {
        var s = t < 0.7f ? 0.35f + 0.8f * (t / 0.7f) : 1.15f - 0.15f * ((t - 0.7f) / 0.3f);
        return new Vector3(rest.X * s, rest.Y * s, 1f);
    }

    private static IEnumerator Pop(Transform transform, Vector3 rest)
    {
        var t = 0f;
        while (t < 1f)
        {
            t = MathF.Min(1f, t + transform.GameObject.World.Time.DeltaTime / Seconds);
            transform.LocalScale = Scaled(rest, t);
            yield return null;
        }
        transform.LocalScale = rest;
    }
}
