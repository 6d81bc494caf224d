namespace Varrow;

/// <summary>A type of the framework's computer player: its name and how its manager is made.</summary>
public sealed class NPCTypeInfo
{
    public string code = "npc_type";
    public string _name = "NPC";

    public string GetCode() => code;

    public string GetName() => _name;

    /// <summary>Makes the computer player of one seat; the framework's own player is set here by its module.</summary>
    public Func<GameManager, FactionSlot, object?>? managerFactory;

    public object? CreateManager(GameManager gameMgr, FactionSlot slot) => managerFactory?.Invoke(gameMgr, slot);
}
