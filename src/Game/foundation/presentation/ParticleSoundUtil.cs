/*
 * Compares each system's particle count with the one stored in its entry on the previous frame,
 * and plays the entry's emit or dead sound on a change.
 */
namespace Fivefold;

/// <summary>Plays a sound when a particle system gains particles and another when it loses them.</summary>
public sealed class ParticleSoundUtil : Behaviour
{
    public ParticleSound[] particleSounds = Array.Empty<ParticleSound>();

    protected override void Update()
    {
        foreach (var entry in particleSounds)
        {
            if (entry.ps is null)
            {
                continue;
            }
            int count = entry.ps.particleCount;
            // Only the net change counts: 5 to 8 plays one sound, and two births with two deaths
            // in a frame play none.
            if (count > entry.lastPsParticleCount)
            {
                entry.lastPsParticleCount = count;
                entry.emitSound?.Play();
            }
            else if (count < entry.lastPsParticleCount)
            {
                entry.lastPsParticleCount = count;
                entry.deadSound?.Play();
            }
        }
    }
}
