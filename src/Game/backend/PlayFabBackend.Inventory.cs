/*
 * Reads the shop catalogue and the player's items from the backend and turns them into the game's
 * own records. GetShopItem and GetInventoryPlayer keep their results in ShopItems and
 * inventoryPlayer, while GetInventory goes to the host on each call and leaves both caches alone.
 * GetFreeItem joins the two sides: it compares a list of owned items with the catalogue and buys a
 * bundle priced at zero. Results arrive through callbacks, and a failed backend call goes to an
 * error handler instead of the caller's callback.
 */
using Fivefold.Services.Client.Backend;

namespace Fivefold;

public sealed partial class PlayFabBackend
{
    /// <summary>The catalogue, read from the backend once per run and then from the cache.</summary>
    public void GetShopItem(Action<List<ShopItemData>> action)
    {
        // An empty catalogue does not count as cached, so the next call asks the backend again.
        // Callers receive the cached list itself, so a change they make to it shows in later
        // answers.
        if (ShopItems is { Count: > 0 })
        {
            Log.Info("Shop Cache");
            action(ShopItems);
            return;
        }
        if (Require() is not { } backend)
        {
            return;
        }
        backend.GetCatalogItems(null, items =>
        {
            Log.Info("Shop Not Cache");
            ShopItems = items.Select(ToShopItem).ToList();
            action(ShopItems);
        }, OnPlayFabError);
    }

    /// <summary>
    /// Builds the shop record from one catalogue entry; an item class that ItemId does not
    /// recognise becomes Bundles.
    /// </summary>
    public static ShopItemData ToShopItem(CatalogItem item)
    {
        // A currency the item has no price in reads as 0, so an item priced only in GM gets
        // goPrice 0. Code looking for free items must therefore test more than one price, as
        // GetFreeItem does.
        int Price(string code) => item.VirtualCurrencyPrices.TryGetValue(code, out int price) ? price : 0;
        var type = ItemId.ClassNamed(item.ItemClass) ?? ItemClass.Bundles;
        var shop = new ShopItemData
        {
            goPrice = Price(nameof(CurrencyType.GO)),
            gmPrice = Price(nameof(CurrencyType.GM)),
            poPrice = Price(nameof(CurrencyType.PO)),
            type = type,
            getId = item.ItemId,
            displayName = item.DisplayName ?? "",
            isStackAble = item.IsStackable,
        };
        if (type == ItemClass.Skill)
        {
            shop.customData = item.Description;
        }
        var parts = ItemId.Split(item.ItemId);
        // Ids that split into any other number of parts leave id and extraID at their defaults and
        // take no tag.
        if (parts.Length is 2 or 3)
        {
            for (int i = 0; i < parts.Length; i++)
            {
                Log.Info("id index" + i + ":" + parts[i]);
            }
            (shop.id, shop.extraID) = ItemId.Parts(item.ItemId);
            // This runs after the Skill case on purpose of order: the first tag replaces the
            // description in customData, which stays only for a skill without tags or with another
            // id shape.
            if (item.Tags.Count > 0)
            {
                shop.customData = item.Tags[0];
            }
        }
        return shop;
    }

    /// <summary>
    /// The inventory with the balances. With the cache allowed and filled it answers at once;
    /// otherwise it reads the backend and refills the cache, the balances and the owned ids.
    /// </summary>
    public void GetInventoryPlayer(Action<List<ItemData>> onFinish, bool allowCache)
    {
        if (allowCache && inventoryPlayer.Count > 0)
        {
            Log.Info("Inventory Player Cache");
            onFinish(inventoryPlayer);
            return;
        }
        if (Require() is not { } backend)
        {
            return;
        }
        backend.GetUserInventory(result =>
        {
            // Clearing waits for a successful answer, so a failed read keeps the previous cache.
            // The list object is reused, so anyone holding an earlier result sees it refilled.
            inventoryPlayer.Clear();
            Log.Info("Inventory Player Playfab");
            var profile = DataManager.Ins?.profile;
            if (profile is not null)
            {
                foreach (var (code, balance) in result.VirtualCurrency)
                {
                    // Currencies missing from the answer keep their earlier balance in the
                    // profile, and other codes are ignored.
                    switch (code)
                    {
                        case nameof(CurrencyType.GO): profile.gold = balance; break;
                        case nameof(CurrencyType.GM): profile.gems = balance; break;
                        case nameof(CurrencyType.PO): profile.skillPoint = balance; break;
                    }
                }
            }
            // Called once the balances above are stored, so the menu works from the new values.
            MainMenuUIManager.Ins?.ShowVirtualCurrency();
            profile?.idInventory.Clear();
            foreach (var instance in result.Inventory)
            {
                profile?.idInventory.Add(instance.ItemId);
                var type = InventoryClass(instance.ItemClass);
                var (id, extra) = ItemId.Parts(instance.ItemId);
                // Only skills carry their remaining uses as the count: a skill with 5 uses left
                // counts 5, one without a use count counts 1, and any other item counts 1 whatever
                // its uses.
                inventoryPlayer.Add(new ItemData
                {
                    id = id,
                    extraID = extra,
                    displayName = instance.DisplayName ?? "",
                    getId = instance.ItemId,
                    playfabInstanceId = instance.ItemInstanceId,
                    type = type,
                    count = type == ItemClass.Skill && instance.RemainingUses is { } uses ? uses : 1,
                });
            }
            onFinish(inventoryPlayer);
        }, error => Log.Error("Error Get Data Inventory: " + error.ErrorMessage));
    }

    /// <summary>The inventory read with balances does not know "Point": such items count as bundles there.</summary>
    private static ItemClass InventoryClass(string? text) =>
        ItemId.ClassNamed(text) is { } type && type != ItemClass.Point ? type : ItemClass.Bundles;

    /// <summary>
    /// The inventory screen's read. Items whose id names no item class are not the game's:
    /// they are removed from the account (through the host, which removes only own items).
    /// </summary>
    public void GetInventory(Action<List<ItemData>> onFinish)
    {
        if (Require() is not { } backend)
        {
            return;
        }
        backend.GetUserInventory(result =>
        {
            // The function's result is not used, but the items are built only after it succeeds;
            // if it fails, the error is logged and onFinish is not called.
            backend.ExecuteFunction("GetAllCharacterData", null, _ =>
            {
                var items = new List<ItemData>();
                var unknown = new List<string>();
                foreach (var instance in result.Inventory)
                {
                    var parts = ItemId.Split(instance.ItemId);
                    if (ItemId.ClassNamed(parts[0]) is { } type)
                    {
                        // Unlike GetInventoryPlayer, this keeps the Point class as it is, and a
                        // missing use count becomes 0 rather than 1.
                        items.Add(new ItemData
                        {
                            id = parts.Length > 1 ? ItemId.Number(parts[1]) : 0,
                            count = instance.RemainingUses ?? 0,
                            playfabInstanceId = instance.ItemInstanceId,
                            displayName = instance.DisplayName ?? "",
                            type = type,
                            customData = instance.CustomData is { } data && data.TryGetValue("use", out var use) ? use : null,
                        });
                    }
                    else
                    {
                        // The instance id is collected, not the item id, because the removal names
                        // single held instances.
                        unknown.Add(instance.ItemInstanceId);
                        Log.Error("Ada error tot");
                    }
                }
                if (unknown.Count > 0)
                {
                    var argument = new System.Text.Json.Nodes.JsonObject
                    {
                        ["instanceIds"] = new System.Text.Json.Nodes.JsonArray(unknown.Select(i => (System.Text.Json.Nodes.JsonNode?)i).ToArray()),
                    };
                    backend.ExecuteFunction("RevokeOwnItems", argument, _ => Log.Info("revoke success"),
                        error => Log.Error("Revoke inventory failed!\n" + error.ErrorMessage));
                }
                // Does not wait for the removal: the unknown items are already left out of the
                // list, and a failed removal is only logged.
                onFinish(items);
            }, error => Log.Error(error.GenerateErrorReport()));
        }, error => Log.Error(error.GenerateErrorReport()));
    }

    /// <summary>Grants one free bundle the player does not own yet; answers whether one was granted.</summary>
    public void GetFreeItem(List<ItemData> result2, Action<bool> onFinish)
    {
        Log.Info("my inventory:" + result2.Count);
        // A list holding no bundle is answered with false at once, with no catalogue read or
        // purchase.
        if (!result2.Any(i => i.type == ItemClass.Bundles))
        {
            onFinish(false);
            return;
        }
        GetShopItem(shop =>
        {
            // Takes the first match in catalogue order. Ownership is compared by getId, the full
            // item id, so the owned list must have it filled in, as GetInventoryPlayer does.
            var free = shop.FirstOrDefault(s => s.type == ItemClass.Bundles && s.goPrice == 0 && s.gmPrice == 0
                && result2.All(owned => owned.getId != s.getId));
            if (free is null || Require() is not { } backend)
            {
                onFinish(false);
                return;
            }
            Log.Info("Free Item:" + free.getId + "True");
            // The price of 0 GO agrees with the goPrice test above. The purchase does not add the
            // bundle to inventoryPlayer; a GetInventoryPlayer call with allowCache false reads it
            // in.
            backend.PurchaseItem(free.getId, nameof(CurrencyType.GO), 0, _ =>
            {
                Log.Info("Add:" + free.getId);
                onFinish(true);
            }, OnPlayFabError);
        });
    }
}
