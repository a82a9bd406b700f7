using System.Numerics;

namespace Orvani.Lunaveils.Estate;

/// <summary>
/// Decouples the cinematics, which ask for effects by id, from the scene component that plays them. One per scene
/// container, so a cinematic plays only into its own scene's pool.
/// </summary>
public sealed class ParticleEvent
{
    public delegate void PlayDecorationParticleHandler(string particleId, Vector3 position);

    public event PlayDecorationParticleHandler? PlayDefaultParticleEvent;

    /// <summary>Asks the listening particle manager to play the effect at a world position; nothing without a listener.</summary>
    public void PlayDefaultParticle(string particleId, Vector3 position) => PlayDefaultParticleEvent?.Invoke(particleId, position);
}
