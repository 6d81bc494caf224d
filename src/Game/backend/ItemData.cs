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

    /// <summary>The inventory entry of a catalogue item just bought, as the purchase answer names its instance.</summary>
    public static ItemData Bought(ShopItemData item, string? instanceId, int count) => new()
    {
        id = item.id,
        extraID = item.extraID,
        displayName = item.displayName,
        getId = item.getId,
        type = item.type,
        customData = item.customData,
        count = count,
        playfabInstanceId = instanceId ?? "",
    };
}
