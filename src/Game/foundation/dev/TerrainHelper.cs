using Fivefold.Engine.Rendering;

namespace Fivefold;

/// <summary>Holds a terrain's post-processing volume.</summary>
public sealed class TerrainHelper : Behaviour
{
    public Volume? volume;
}
