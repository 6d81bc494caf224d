namespace Fivefold;

/// <summary>Refreshes the player's inventory from the backend and rebuilds the record's list of owned item ids.</summary>
public sealed class InventoryMenuItem : SingletonBehaviour<InventoryMenuItem>
{
    public List<ItemData> dataInventory = [];

    public void GetInventory() => PlayFabBackend.Ins?.GetInventory(Refresh);

    /// <summary>
    /// Keeps the answer and writes each item's full backend id to the owned ids, the same form
    /// the backend client's own reads write, so the shop's "Hero_5_0" checks keep working.
    /// </summary>
    public void Refresh(List<ItemData> items)
    {
        var owned = DataManager.Ins?.profile.idInventory;
        owned?.Clear();
        dataInventory = items;
        Log.Info("Inventory: " + string.Join(", ", items.Select(i => i.getId)));
        foreach (var item in items)
        {
            owned?.Add(item.getId ?? FullId(item));
        }
    }

    /// <summary>The class name, the id and the extra id: the backend's item id.</summary>
    public static string FullId(ItemData item) =>
        item.type + "_" + MenuWidgets.Number(item.id) + "_" + MenuWidgets.Number(item.extraID);
}
