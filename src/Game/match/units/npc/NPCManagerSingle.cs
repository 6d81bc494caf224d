namespace Varrow;

/// <summary>The computer player's manager template per faction type: the first entry listing the type, else the one for every type.</summary>
[Serializable]
public sealed class NPCManagerSingle : TypeFilteredValue<NPCManager>
{
    public List<Element> typeSpecific = new();

    public NPCManager? Filter(FactionTypeInfo? searchType)
    {
        filtered = typeSpecific.FirstOrDefault(e => searchType is not null && e.factionTypes.Any(t => t.GetCode() == searchType.GetCode()))?.prefab ?? allTypes;
        return filtered;
    }

    [Serializable]
    public sealed class Element
    {
        public List<FactionTypeInfo> factionTypes = new();
        public NPCManager? prefab;
    }
}
