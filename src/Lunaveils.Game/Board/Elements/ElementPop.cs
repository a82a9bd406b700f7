using System.Numerics;
using Lunaveils.Engine.Core;

namespace Orvani.Lunaveils.Board;

/// <summary>The little grow-in with an overshoot that shows a piece has just appeared or changed.</summary>
public static class ElementPop
{
    public const float Seconds = 0.28f;

    public static void Play(Tile target)
    {
        var rest = new Vector3(target.entityBehaviourData.width, target.entityBehaviourData.height, 1f);
        // The tile's own pop and handle are reused (a second one is made only while the first still runs).
        if (target._pop is not { Running: false }) target._pop = new PopRoutine();
        target._popHandle = target.RestartSequence(target._popHandle, target._pop.Begin(target.Transform, rest));
    }

    /// <summary>Rises past full size and settles back over <see cref="Seconds"/>: 0.35 -> 1.15 -> 1.</summary>
    internal sealed class PopRoutine : Routine
    {
        private Transform _transform = null!;
        private Vector3 _rest;
        private float _t;

        public Routine Begin(Transform transform, Vector3 rest)
        {
            (_transform, _rest, _t) = (transform, rest, 0f);
            return Begin();
        }

        protected override bool Advance(out object? wait)
        {
            wait = null;
            var transform = _transform;
            if (_t < 1f)
            {
                _t = MathF.Min(1f, _t + transform.GameObject.World.Time.DeltaTime / Seconds);
                var t = _t;
                var s = t < 0.7f ? 0.35f + 0.8f * (t / 0.7f) : 1.15f - 0.15f * ((t - 0.7f) / 0.3f);
                transform.LocalScale = new Vector3(_rest.X * s, _rest.Y * s, 1f);
                return true;
            }
            transform.LocalScale = _rest;
            return false;
        }

        protected override void OnEnd() => _transform = null!;
    }
}
