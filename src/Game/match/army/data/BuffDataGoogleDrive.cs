namespace Fivefold;

/// <summary>A parsed row of the "Buffs" table; times still in milliseconds until the buff set-up converts them.</summary>
public sealed class BuffDataGoogleDrive
{
    public string BuffName = "";
    public int Buff_ID;
    public string Description = "";
    public bool isStackable;
    public bool aoeOnly;
    public bool affectBuilding;
    public EffectUnit effectUnit;
    public BuffData[] BuffData = new BuffData[GoogleBackend.MAX_LEVEL];
}
