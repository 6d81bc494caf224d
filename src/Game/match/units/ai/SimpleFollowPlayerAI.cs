namespace Varrow;

/// <summary>The computer opponent used when no plan is loaded.</summary>
public class SimpleFollowPlayerAI : Behaviour
{
    public FactionSlot? factionSlot;
    public VxFactionData? factionData;

    public void Init(FactionSlot fs, VxFactionData? data)
    {
        factionSlot = fs;
        factionData = data;
    }
}
