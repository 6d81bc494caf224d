namespace Fivefold;

/// <summary>
/// The inventory list: one row per owned item instance, matched by instance id, shown by
/// category. It loads through the backend client's inventory read.
/// </summary>
public sealed class InventoryManager : SingletonBehaviour<InventoryManager>
{
    public ItemClass[] useAble = [];
    public ItemClass[] statisticAble = [];
    public Transform? inventoryItemContainer;
    /// <summary>A second container; nothing places rows there.</summary>
    public Transform? accItemContainer;
    public Func<Transform, InventoryItem>? inventoryItem;
    public List<InventoryItem> spawnedInventory = [];
    public List<InventoryItem> spawnedInventoryInOtherContent = [];
    public List<ItemData> MyInventory = [];
    public ItemClass? LastSelectedCategory;
    /// <summary>The category shown again after a reload; none shows every item.</summary>
    public ItemClass? lastCategory;
    public ItemData? selectedItemInInventory;
    /// <summary>Shown while the category holds no item.</summary>
    public Fivefold.Engine.UI.Text? emptyTxt;

    protected override void Awake()
    {
        if (!TakeInsIfFree())
        {
            GameObject.Destroy(gameObject);
            return;
        }
    }

    public static string CategoryName(ItemClass type) => type switch
    {
        ItemClass.Exp => "Experience booster",
        ItemClass.Point => "Point booster",
        ItemClass.Platform => "Platform skin",
        ItemClass.Frame => "Loading frame",
        _ => type.ToString(),
    };

    /// <summary>Reads the inventory again and shows a row per instance, then the last category.</summary>
    public void ShowInventory(Action? onDone = null)
    {
        LoadInventory(items =>
        {
            InventoryMenuItem.Ins?.Refresh(items.ToList());
            foreach (var item in items)
            {
                if (spawnedInventory.FirstOrDefault(r => r.itemData?.playfabInstanceId == item.playfabInstanceId) is { } row)
                {
                    row.Setup(item, IsItemUseAble(item.type));
                }
                else
                {
                    SpawnNewItem(item);
                }
            }
            // Rows of items that left the inventory go with them.
            foreach (var row in spawnedInventory.Where(r => items.All(i => i.playfabInstanceId != r.itemData?.playfabInstanceId)).ToList())
            {
                RemoveFromInventory(row.itemData!);
            }
            if (onDone is not null)
            {
                onDone();
            }
            else if (gameObject.activeInHierarchy)
            {
                ShowInventoryByType(lastCategory);
            }
        });
    }

    private static void LoadInventory(Action<IReadOnlyList<ItemData>> onSuccess) =>
        PlayFabBackend.Ins?.GetInventoryPlayer(items => onSuccess(items.ToList()), allowCache: false);

    public void ShowInventoryByType(ItemClass? type)
    {
        lastCategory = type;
        LastSelectedCategory = type;
        foreach (var row in spawnedInventory)
        {
            row.gameObject.SetActive(type is null || row.IsItemClass(type.Value));
        }
        emptyTxt?.gameObject.SetActive(!spawnedInventory.Any(r => r.gameObject.activeSelf));
    }

    public bool Has(ItemClass type, int id) => GetInventoryItem(type, id) is not null;

    public InventoryItem? GetInventoryItem(ItemClass type, int id) =>
        spawnedInventory.FirstOrDefault(r => r.itemData is { } item && item.type == type && item.id == id);

    public void SpawnNewItem(ItemData item)
    {
        if (spawnedInventory.Any(r => r.itemData?.playfabInstanceId == item.playfabInstanceId))
        {
            return;
        }
        if (inventoryItemContainer is null || inventoryItem is null)
        {
            return;
        }
        var row = inventoryItem(inventoryItemContainer);
        row.Setup(item, IsItemUseAble(item.type));
        spawnedInventory.Add(row);
        // A removed item is kept in the list, so one that comes back takes its row, not a second entry.
        if (!MyInventory.Any(i => i.playfabInstanceId == item.playfabInstanceId))
        {
            MyInventory.Add(item);
        }
    }

    public void RemoveFromInventory(ItemData item)
    {
        if (spawnedInventory.FirstOrDefault(r => r.itemData?.playfabInstanceId == item.playfabInstanceId) is { } row)
        {
            GameObject.Destroy(row.gameObject);
            spawnedInventory.Remove(row);
        }
        if (spawnedInventoryInOtherContent.FirstOrDefault(r => !FoundationObjects.IsLive(r)) is { } empty)
        {
            spawnedInventoryInOtherContent.Remove(empty);
        }
        while (spawnedInventoryInOtherContent.FirstOrDefault(r => r.itemData?.playfabInstanceId == item.playfabInstanceId) is { } other)
        {
            GameObject.Destroy(other.gameObject);
            spawnedInventoryInOtherContent.Remove(other);
        }
    }

    public void SelectItemInInventory(ItemData item) => selectedItemInInventory = item;

    /// <summary>Lights the row of the selected item and no other.</summary>
    public void LightSelected()
    {
        foreach (var row in spawnedInventory)
        {
            row.Light(selectedItemInInventory is { } chosen && row.itemData?.playfabInstanceId == chosen.playfabInstanceId);
        }
    }

    /// <summary>Loads the whole inventory into the list, as <see cref="ShowInventory"/> does.</summary>
    public void SetupAllItemInventory() => ShowInventory();

    /// <summary>Items are not used from the list in this game: nothing happens.</summary>
    public void UseItem(ItemData item)
    {
    }

    /// <summary>Items are not used from the list in this game: nothing happens.</summary>
    public void UseSelectedItem()
    {
    }

    /// <summary>A routine that waits one frame and ends; the character data needs no refresh here.</summary>
    public void UpdateCharacterData() => StartCoroutine(OneFrame());

    private static System.Collections.IEnumerator OneFrame()
    {
        yield return null;
    }

    public bool IsItemUseAble(ItemClass type) => useAble.Contains(type);

    public bool IsItemStatisticAble(ItemClass type) => statisticAble.Contains(type);
}
