namespace Fivefold;

/// <summary>One player's match data: its view takes id 16 + faction id.</summary>
public class VxFactionData : Behaviour
{
    public const int ViewIdBase = 16;
    public const int SpellBookViewIdBase = 26;

    public bool isLocal;
    public int factionID = -1;
    public int viewID;
    public Dictionary<int, OwnedUnitData> ownedUnitData = new();
    public FactionSlot? slot;

    /// <summary>The computer opponent playing this faction, when one does.</summary>
    public Behaviour? AIGeneral;

    public void Setup(bool local, int m_factionID)
    {
        isLocal = local;
        factionID = m_factionID;
        viewID = ViewIdBase + m_factionID;
    }

    public void SetupDefaultEntity(FactionSlot fs) => slot = fs;
}
