namespace Fivefold;

/// <summary>Tells the instancing registry a model's renderers changed; the registry draws nothing yet.</summary>
public sealed class GPUInstanceHelper : Behaviour
{
    public void OnRendererUpdated(object[] renderers)
    {
    }
}
