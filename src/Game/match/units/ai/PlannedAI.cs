namespace Varrow;

/// <summary>The computer opponent that follows a plan from the game data.</summary>
public class PlannedAI : Behaviour
{
    public FactionSlot? factionSlot;
    public VxFactionData? factionData;

    public void Init(FactionSlot fs, VxFactionData? data)
    {
        factionSlot = fs;
        factionData = data;
    }
}
