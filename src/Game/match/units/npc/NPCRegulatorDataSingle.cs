namespace Varrow;

/// <summary>
/// Regulator settings chosen by faction type and computer-player type: the first entry that
/// matches both wins, else the settings for every type.
/// </summary>
[Serializable]
public class NPCRegulatorDataSingle<TData> : TypeFilteredValue<TData> where TData : NPCRegulatorData
{
    public List<Element> typeSpecific = new();

    public TData? Filter(FactionTypeInfo? factionType, string npcManagerCode)
    {
        filtered = allTypes;
        foreach (var element in typeSpecific)
        {
            bool typeMatches = element.ignoreFactionType || (factionType is not null && element.type?.GetCode() == factionType.GetCode());
            bool npcMatches = element.ignoreNPCType || element.npcType?.GetCode() == npcManagerCode;
            if (typeMatches && npcMatches)
            {
                filtered = element.value;
                break;
            }
        }
        return filtered;
    }

    [Serializable]
    public sealed class Element
    {
        public bool ignoreFactionType;
        public FactionTypeInfo? type;
        public bool ignoreNPCType;
        public NPCTypeInfo? npcType;
        public TData? value;
    }
}
