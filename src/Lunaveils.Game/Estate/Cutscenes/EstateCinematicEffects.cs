using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Audio;
using Orvani.Lunaveils.Cutscenes;

namespace Orvani.Lunaveils.Estate;

/// <summary>Plays the sounds the estate's cinematics ask for, from the cinematic sound items, as estate effects.</summary>
public sealed class EnvironmentSFXPlayer(EnvironmentCinematicAudioDatabase audioDatabase, World world) : IInitializable, IDisposable
{
    public static void PlayAudio(World world, string audioId) => CinematicEffects.Of(world).PlayAudio(audioId);

    public void Initialize() => CinematicEffects.Of(world).PlayAudioE += PlayClip;

    public void Dispose() => CinematicEffects.Of(world).PlayAudioE -= PlayClip;

    /// <summary>An id without a sound item plays nothing.</summary>
    public void PlayClip(string audioId)
    {
        if (audioDatabase.GetItemById(audioId) is not { audio.Length: > 0 } item) return;
        AudioControlManager.Existing(world)?.sfxManager.PlayEnvironmentEffect(AudioClip.FromResource(item.audio), 1f, false);
    }
}

/// <summary>Hands the cinematics' particles to the estate's effect pool.</summary>
public sealed class EnvironmentCinematicParticles(World world, ParticleEvent particles) : IInitializable, IDisposable
{
    public void Initialize() => CinematicEffects.Of(world).PlayParticleE += Play;

    public void Dispose() => CinematicEffects.Of(world).PlayParticleE -= Play;

    private void Play(string particleId, Vector3 position) => particles.PlayDefaultParticle(particleId, position);
}
