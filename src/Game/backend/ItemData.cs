namespace Fivefold;

/// <summary>One item instance of the player's inventory.</summary>
[Serializable]
public sealed class ItemData
{
    public int id;
    public int count;
    public int extraID;
    public string playfabInstanceId = "";
    public string displayName = "";
    public string? getId;
    public ItemClass type;
    public string? customData;
}
