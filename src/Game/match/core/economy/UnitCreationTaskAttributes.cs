namespace Varrow;

/// <summary>The unit templates a unit-creation task picks from.</summary>
[Serializable]
public sealed class UnitCreationTaskAttributes
{
    public List<Unit> prefabs = new();
}
