namespace Varrow;

/// <summary>The framework's computer-player type.</summary>
public sealed class NPCTypeInfo
{
    public string code = "npc_type";
}
