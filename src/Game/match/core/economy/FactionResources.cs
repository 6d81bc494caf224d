namespace Varrow;

/// <summary>One faction's stock of every resource type, in the order of the match's types.</summary>
public sealed class FactionResources
{
    public List<MapResource> Resources = new();
    public float resourceNeedRatio = 1f;

    public void UpdateResourceNeedRatio(float ratio) => resourceNeedRatio = Math.Clamp(ratio, 0f, 1f);

    public void UpdateUI()
    {
        foreach (var resource in Resources)
        {
            resource.UpdateUI();
        }
    }
}
