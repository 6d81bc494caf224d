/*
 * Pairs a particle system with two sounds and the count ParticleSoundUtil last saw.
 */
using Fivefold.Engine.Audio;
using Fivefold.Engine.Rendering;

namespace Fivefold;

[Serializable]
public sealed class ParticleSound
{
    public ParticleSystem? ps;
    public AudioSource? emitSound;
    public AudioSource? deadSound;
    public int lastPsParticleCount;
}
