namespace Varrow;

/// <summary>A type of the framework's computer player: its name and its manager template per faction type.</summary>
public sealed class NPCTypeInfo
{
    public string code = "new_npc_type";
    public string _name = "New NPC Type";
    public NPCManagerSingle npcManagers = new();

    public string GetCode() => code;

    public string GetName() => _name;

    public NPCManager? GetNPCManagerPrefab(FactionTypeInfo? factionType) => npcManagers.Filter(factionType);
}
