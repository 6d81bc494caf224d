namespace Varrow;

/// <summary>The resources in one building centre's border: those the computer player collects and those it keeps for later.</summary>
public sealed class BuildingCenterResources
{
    public List<Resource> idleResources = new();
    public List<Resource> exploitedResources = new();

    public Resource? GetIdleResourceOfType(ResourceTypeInfo? resourceType) =>
        idleResources.FirstOrDefault(r => r.GetResourceType()?.GetName() == resourceType?.GetName());
}
