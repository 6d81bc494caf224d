/*
 * Runs the game's economy: catalogue, inventories, currency balances, purchases and characters,
 * all held in the store. Purchase refuses items already owned, then Buy checks the listed price,
 * takes the money through AddCurrency, adds the item through GrantItem and records the sale.
 * Server operations use the same AddCurrency and GrantItem without a sale. Several methods read a
 * row and then write a result based on it, so they rely on running inside the operation's write. A
 * character can be created only from an item the player holds.
 */
using System.Data;
using System.Text.Json;
using System.Text.Json.Nodes;
using Fivefold.Services.Client.Backend;

namespace Fivefold.Services.Host.Backend;

public sealed partial class BackendHost
{
    /// <summary>
    /// Limits one server-made change in either direction; it bounds neither the balance nor a
    /// purchase price.
    /// </summary>
    private const int MaxCurrencyChange = 1_000_000;

    private void RegisterEconomyOperations()
    {
        RegisterRead(BackendOperations.GetCatalogItems, CallerRole.Player,
            (_, r) => BackendJson.ToNode(Catalog(r.OptionalText("catalogVersion") ?? Settings.CatalogVersion)));
        Register(BackendOperations.AdminSetCatalogItems, CallerRole.Admin, (_, r) =>
        {
            SetCatalog(r.Text("catalogVersion"), r.Object<List<CatalogItem>>("catalog"));
            return null;
        });
        RegisterRead(BackendOperations.GetUserInventory, CallerRole.Player, (c, _) => BackendJson.ToNode(Inventory(c.PlayerId!)));
        RegisterRead(BackendOperations.ServerGetUserInventory, CallerRole.Server,
            (_, r) => BackendJson.ToNode(Inventory(RequireAccount(r.Text("playFabId")).Id)));
        Register(BackendOperations.PurchaseItem, CallerRole.Player, Purchase);
        Register(BackendOperations.GrantCharacter, CallerRole.Player, GrantCharacter);
        RegisterRead(BackendOperations.GetCharacters, CallerRole.Player, (c, _) => BackendJson.ToNode(Characters(c.PlayerId!)));
        RegisterRead(BackendOperations.ServerGetAllUsersCharacters, CallerRole.Server,
            (_, r) => BackendJson.ToNode(Characters(RequireAccount(r.Text("playFabId")).Id)));
        Register(BackendOperations.ServerAddUserVirtualCurrency, CallerRole.Server, (_, r) => ChangeCurrency(r, +1));
        Register(BackendOperations.ServerSubtractUserVirtualCurrency, CallerRole.Server, (_, r) => ChangeCurrency(r, -1));
        Register(BackendOperations.ServerGrantItemsToUser, CallerRole.Server, (_, r) =>
        {
            string player = RequireAccount(r.Text("playFabId")).Id;
            var itemIds = r.TextList("itemIds", 100) ?? throw BackendFault.Invalid("itemIds", "is required");
            // Grants always draw on the configured catalogue version. ToDictionary throws if that
            // version lists an item id twice.
            var catalog = Catalog(Settings.CatalogVersion).ToDictionary(item => item.ItemId);
            // ToList makes the grants happen here, as Select alone would run nothing yet. Null and
            // 0 mark an item given without payment. An id listed twice is granted twice, and an
            // unknown id throws and fails the whole call.
            var granted = itemIds.Select(id => GrantItem(player,
                catalog.GetValueOrDefault(id) ?? throw new BackendFault(BackendErrorCode.ItemNotFound, "Unknown item " + id + "."), null, 0)).ToList();
            return BackendJson.ToNode(granted);
        });
        Register(BackendOperations.ServerRevokeInventoryItems, CallerRole.Server, (_, r) =>
        {
            foreach (var item in r.Object<List<JsonObject>>("items"))
            {
                string? player = item["playFabId"]?.GetValue<string>();
                string? instance = item["itemInstanceId"]?.GetValue<string>();
                // The row must match both the instance and the player, so an instance cannot be
                // revoked under the wrong owner. Zero deleted rows is an error, which also means
                // that revoking the same instance again answers 404.
                if (Store.Execute("DELETE FROM inventory WHERE instance_id = $p0 AND player_id = $p1", instance, player) == 0)
                {
                    throw new BackendFault(BackendErrorCode.ItemNotFound, "No such item instance for that player.", 404);
                }
            }
            return null;
        });
    }

    // ---- catalogue ----

    /// <summary>Replaces one catalogue version (startup data or the admin operation).</summary>
    public void SetCatalog(string version, IReadOnlyList<CatalogItem> items)
    {
        // Checks the full list before anything is deleted, so a bad item leaves the present
        // catalogue as it was. A price of 0 is allowed.
        foreach (var item in items)
        {
            if (string.IsNullOrEmpty(item.ItemId) || item.VirtualCurrencyPrices.Values.Any(price => price < 0))
            {
                throw BackendFault.Invalid("catalog", "every item needs an id and prices of 0 or more");
            }
        }
        // Delete and inserts share one write, so the version is never left half replaced.
        Store.Write(() =>
        {
            Store.Execute("DELETE FROM catalog WHERE version = $p0", version);
            for (int i = 0; i < items.Count; i++)
            {
                // The list index is stored as the position, which is how Catalog returns the items
                // in the order given.
                Store.Execute("INSERT INTO catalog(version, item_id, item, position) VALUES($p0, $p1, $p2, $p3)",
                    version, items[i].ItemId, BackendJson.Serialize(items[i]), i);
            }

            return 0;
        });
    }

    /// <summary>
    /// An unknown version gives an empty list, not an error.
    /// </summary>
    public List<CatalogItem> Catalog(string version) => Store.Query(
        "SELECT item FROM catalog WHERE version = $p0 ORDER BY position",
        r => JsonSerializer.Deserialize<CatalogItem>(r.GetString(0), BackendJson.Options)!, version);

    // ---- inventory and currencies ----

    private InventoryResult Inventory(string playerId)
    {
        // The instance id breaks ties between items bought at the same moment, which keeps the
        // order stable between calls.
        var items = Store.Query(
            "SELECT item_id, instance_id, item_class, display_name, remaining_uses, custom_data, purchased, unit_currency, unit_price " +
            "FROM inventory WHERE player_id = $p0 ORDER BY purchased, instance_id", ReadInstance, playerId);
        // Each known currency starts at 0, so a player without a row for it still sees a balance.
        // A stored code outside Rules.Currencies is added too.
        var balances = Rules.Currencies.ToDictionary(code => code, _ => 0);
        foreach (var (code, balance) in Store.Query("SELECT code, balance FROM currencies WHERE player_id = $p0",
            r => (r.GetString(0), (int)r.GetInt64(1)), playerId))
        {
            balances[code] = balance;
        }

        return new InventoryResult(items, balances);
    }

    /// <summary>
    /// Reads columns by index, so the SELECT lists in Inventory and GrantItem must both keep this
    /// order. Null remaining uses stays null and is not the same as 0 uses.
    /// </summary>
    private static ItemInstance ReadInstance(IDataRecord r) => new(r.GetString(0), r.GetString(1), Opt(r, 2), Opt(r, 3),
        r.IsDBNull(4) ? null : (int)r.GetInt64(4),
        Opt(r, 5) is { } data ? JsonSerializer.Deserialize<Dictionary<string, string>>(data) : null,
        DateTime.Parse(r.GetString(6)).ToUniversalTime(), Opt(r, 7), (int)r.GetInt64(8));

    /// <summary>
    /// No row counts as a balance of 0.
    /// </summary>
    public int Balance(string playerId, string code) =>
        Store.Scalar("SELECT balance FROM currencies WHERE player_id = $p0 AND code = $p1", playerId, code) is long value ? (int)value : 0;

    /// <summary>Adds (or with a negative change, takes) currency; never below zero, never past the 32-bit range.</summary>
    public int AddCurrency(string playerId, string code, int change)
    {
        // Summed as long so that it cannot wrap: 2,000,000,000 + 1,000,000,000 reaches the range
        // check below as 3,000,000,000. Both checks come before the write, so a refused change
        // leaves the balance alone.
        long next = (long)Balance(playerId, code) + change;
        if (next < 0)
        {
            throw new BackendFault(BackendErrorCode.InsufficientFunds, "Not enough " + code + ".");
        }

        if (next > int.MaxValue)
        {
            throw BackendFault.Invalid("amount", "would overflow the balance");
        }

        // Stores the new total, not the difference. The read above and this write must therefore
        // share one transaction, or a parallel change would be lost.
        Store.Execute("INSERT INTO currencies(player_id, code, balance) VALUES($p0, $p1, $p2) " +
            "ON CONFLICT(player_id, code) DO UPDATE SET balance = excluded.balance", playerId, code, next);
        return (int)next;
    }

    /// <summary>
    /// The request always carries a non-negative amount and sign is +1 or -1. Subtracting 50 calls
    /// AddCurrency with -50, and the answer reports the change as -50. An amount of 0 is accepted.
    /// </summary>
    private JsonNode? ChangeCurrency(RequestReader request, int sign)
    {
        string player = RequireAccount(request.Text("playFabId")).Id;
        string code = CurrencyCode(request);
        int amount = request.Int("amount");
        if (amount < 0 || amount > MaxCurrencyChange)
        {
            throw BackendFault.Invalid("amount", "must be 0 to " + MaxCurrencyChange);
        }

        int balance = AddCurrency(player, code, sign * amount);
        return BackendJson.ToNode(new CurrencyBalance(player, code, balance, sign * amount));
    }

    private static string CurrencyCode(RequestReader request) => CheckCurrencyCode(request.Text("virtualCurrency", 2));

    private static string CheckCurrencyCode(string code)
    {
        // Checks only the form, not whether the game has such a currency: "GD" passes, "gd" and
        // "G1" do not.
        if (code.Length != 2 || !code.All(char.IsAsciiLetterUpper))
        {
            throw BackendFault.Invalid("virtualCurrency", "must be two capital letters");
        }

        return code;
    }

    private JsonNode? Purchase(CallContext context, RequestReader request)
    {
        string player = context.PlayerId!;
        string itemId = request.Text("itemId", 128);
        string code = CurrencyCode(request);
        string version = request.OptionalText("catalogVersion") ?? Settings.CatalogVersion;
        // The default avatar counts as owned without looking at the inventory, so it is refused
        // before the other checks.
        if (itemId == Rules.DefaultAvatarItemId)
        {
            throw new BackendFault(BackendErrorCode.ItemAlreadyOwned, "Every player holds the default avatar.", 409);
        }
        // A second press, a retried call or a second window must not sell a hero or a skin twice:
        // the check runs in the purchase's own write, so parallel calls see each other's grant.
        if (Catalog(version).FirstOrDefault(i => i.ItemId == itemId) is { IsStackable: false }
            && Store.Scalar("SELECT 1 FROM inventory WHERE player_id = $p0 AND item_id = $p1 LIMIT 1", player, itemId) != null)
        {
            throw new BackendFault(BackendErrorCode.ItemAlreadyOwned, "The player already owns this item.", 409);
        }

        // Stackable items may be bought again, and an item missing from the catalogue also gets
        // this far, where Buy answers with ItemNotFound. The result is a list of one instance.
        return BackendJson.ToNode(new List<ItemInstance> { Buy(player, itemId, code, request.Int("price"), version).Instance });
    }

    /// <summary>
    /// Pays and grants one catalogue item and writes the ledger row, all in the operation's
    /// transaction, so a purchase is recorded whole or not at all. The caller's price must
    /// be the listed one: a stale price is refused, never charged.
    /// </summary>
    private (ItemInstance Instance, CatalogItem Item) Buy(string player, string itemId, string code, int price, string version)
    {
        var item = Catalog(version).FirstOrDefault(i => i.ItemId == itemId)
            ?? throw new BackendFault(BackendErrorCode.ItemNotFound, "The item is not in the catalogue.", 404);
        if (!item.VirtualCurrencyPrices.TryGetValue(code, out int listed))
        {
            throw BackendFault.Invalid("virtualCurrency", "the item is not sold for " + code);
        }

        // With a listed price of 120, a caller who sends 100 or 150 is refused; the message
        // carries the current price.
        if (listed != price)
        {
            throw BackendFault.Invalid("price", "the price has changed to " + listed);
        }

        // Payment comes first: if the balance is too low, AddCurrency throws before an item or a
        // ledger row is written.
        AddCurrency(player, code, -listed);
        var instance = GrantItem(player, item, code, listed);
        // For a stackable item the instance may be one already held, so several ledger rows can
        // carry the same instance id.
        Store.Execute("INSERT INTO purchases(player_id, item_id, currency, price, instance_id, at) VALUES($p0, $p1, $p2, $p3, $p4, $p5)",
            player, itemId, code, listed, instance.ItemInstanceId, Stamp(Now));
        return (instance, item);
    }

    /// <summary>Adds an item; a stackable item with uses adds its uses to the instance already held.</summary>
    public ItemInstance GrantItem(string playerId, CatalogItem item, string? currency, int price)
    {
        // Only a stackable item with a usage count can merge. Anything else gets a new instance,
        // even if the player holds one already; refusing duplicates is up to Purchase.
        if (item.IsStackable && item.UsageCount is int uses)
        {
            var held = Store.QuerySingle(
                "SELECT item_id, instance_id, item_class, display_name, remaining_uses, custom_data, purchased, unit_currency, unit_price " +
                "FROM inventory WHERE player_id = $p0 AND item_id = $p1 LIMIT 1", ReadInstance, playerId, item.ItemId);
            if (held != null)
            {
                // Null uses count as 0: 3 held plus 5 granted gives 8. The row keeps its first
                // purchase date and price, and the returned copy repeats the same sum without
                // reading the row again.
                Store.Execute("UPDATE inventory SET remaining_uses = COALESCE(remaining_uses, 0) + $p0 WHERE instance_id = $p1",
                    uses, held.ItemInstanceId);
                return held with { RemainingUses = (held.RemainingUses ?? 0) + uses };
            }
        }
        // The id is the first 16 of the GUID's 32 hex digits, in capitals.
        var instance = new ItemInstance(item.ItemId, Guid.NewGuid().ToString("N").ToUpperInvariant()[..16], item.ItemClass,
            item.DisplayName, item.UsageCount, null, Now, currency, price);
        Store.Execute("INSERT INTO inventory(instance_id, player_id, item_id, item_class, display_name, remaining_uses, custom_data, " +
            "purchased, unit_currency, unit_price) VALUES($p0, $p1, $p2, $p3, $p4, $p5, NULL, $p6, $p7, $p8)",
            instance.ItemInstanceId, playerId, item.ItemId, item.ItemClass, item.DisplayName, item.UsageCount,
            Stamp(instance.PurchaseDate), currency, price);
        return instance;
    }

    /// <summary>How many purchases the ledger holds for a player (the durability check reads it).</summary>
    public int PurchaseCount(string playerId) =>
        (int)(long)Store.Read(() => Store.Scalar("SELECT COUNT(*) FROM purchases WHERE player_id = $p0", playerId))!;

    // ---- characters ----

    private JsonNode? GrantCharacter(CallContext context, RequestReader request)
    {
        string player = context.PlayerId!;
        string itemId = request.Text("itemId", 128);
        string name = request.Text("characterName", 64);
        // Holding the item is enough: it is not used up, so one item can back characters with
        // different names.
        if (Store.Scalar("SELECT 1 FROM inventory WHERE player_id = $p0 AND item_id = $p1", player, itemId) == null)
        {
            throw new BackendFault(BackendErrorCode.ItemNotFound, "The player does not own this character item.", 404);
        }
        // Granting the same character twice answers the first one: a retried call creates no copy.
        if (Store.Scalar("SELECT character_id FROM characters WHERE player_id = $p0 AND name = $p1", player, name) is string existing)
        {
            // The match is on player and name alone, so asking for the same name with another
            // owned item also returns the first character, with its type unchanged.
            return existing;
        }

        string id = Guid.NewGuid().ToString("N").ToUpperInvariant()[..16];
        // The item id is stored as the character's type, which Characters hands back.
        Store.Execute("INSERT INTO characters(character_id, player_id, name, type) VALUES($p0, $p1, $p2, $p3)", id, player, name, itemId);
        return id;
    }

    /// <summary>
    /// Sorting by rowid lists the characters in the order they were added; a player without any
    /// gets an empty list.
    /// </summary>
    private List<CharacterInfo> Characters(string playerId) => Store.Query(
        "SELECT character_id, name, type FROM characters WHERE player_id = $p0 ORDER BY rowid",
        r => new CharacterInfo(r.GetString(0), r.GetString(1), r.GetString(2)), playerId);
}
