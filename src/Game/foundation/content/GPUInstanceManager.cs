namespace Fivefold;

/// <summary>The registry for instanced drawing; it is in place, nothing draws through it yet.</summary>
public sealed class GPUInstanceManager : SingletonBehaviour<GPUInstanceManager>
{
    public readonly Dictionary<object, MeshData> meshData = new();

}
