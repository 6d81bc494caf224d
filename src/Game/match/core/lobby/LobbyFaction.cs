namespace Varrow;

/// <summary>One entry of the single-player lobby.</summary>
public class LobbyFaction
{
    public string factionName = "faction_name";
    public FactionTypeInfo? factionType;
    public NPCTypeInfo? npcType;

    public bool PlayerControlled { get; set; }

    public FactionTypeInfo? GetFactionType() => factionType;

    public NPCTypeInfo? GetNPCType() => npcType;
}
