namespace Fivefold;

/// <summary>The registry for instanced drawing; it is in place, nothing draws through it yet.</summary>
public sealed class GPUInstanceManager : Behaviour
{
    public static GPUInstanceManager? Ins { get; private set; }

    public readonly Dictionary<object, MeshData> meshData = new();

    protected override void Awake() => Ins = this;
}
