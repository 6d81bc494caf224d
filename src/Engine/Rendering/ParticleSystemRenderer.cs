namespace Fivefold.Engine.Rendering;

/// <summary>How a particle system is drawn; game code tells particle renderers from meshes by type.</summary>
public sealed class ParticleSystemRenderer : Renderer
{
    public float minParticleSize;
    public float maxParticleSize = 0.5f;
}
