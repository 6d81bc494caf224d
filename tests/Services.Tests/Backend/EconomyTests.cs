/*
 * Exercises the catalogue, purchases, currency changes, grants and characters through real client
 * objects against an in-memory style test bed that each test gets fresh. A test usually creates a
 * guest, funds it through the bed, acts through a player or server client, then compares the reply
 * with the inventory, the balance or the stored rows. The two concurrency tests send requests
 * without waiting and drain the shared dispatcher themselves until the answers are in. The rule
 * behind most checks is that a refused operation leaves money and items as they were.
 */
using Fivefold.Services.Client.Backend;
using Fivefold.Services.Host.Backend;

namespace Fivefold.Services.Tests.Backend;

public sealed class EconomyTests : IDisposable
{
    private readonly BackendTestBed bed = new();

    public void Dispose() => bed.Dispose();

    [Fact]
    public void CatalogueListsItemsWithPrices()
    {
        var (client, _) = bed.Guest();
        var items = bed.Ok<List<CatalogItem>>((ok, err) => client.GetCatalogItems(null, ok, err));
        Assert.Equal(["sword", "potion", "hero_human_knight"], items.Select(i => i.ItemId));
        Assert.Equal(5, items[0].VirtualCurrencyPrices["GM"]);
        // A catalogue name that does not exist gives an empty list, not an error.
        Assert.Empty(bed.Ok<List<CatalogItem>>((ok, err) => client.GetCatalogItems("Other", ok, err)));
    }

    /// <summary>
    /// Follows the money down from 125: the sword costs 100 and two potions 10 each, leaving 5. The
    /// two potions share one inventory entry, so three purchases make two entries.
    /// </summary>
    [Fact]
    public void PurchasePaysAndGrantsAndStacksUses()
    {
        var (client, id) = bed.Guest();
        bed.Fund(id, "GO", 125);
        var bought = bed.Ok<List<ItemInstance>>((ok, err) => client.PurchaseItem("sword", "GO", 100, ok, err));
        Assert.Equal("sword", Assert.Single(bought).ItemId);
        bed.Ok<List<ItemInstance>>((ok, err) => client.PurchaseItem("potion", "GO", 10, ok, err));
        var second = bed.Ok<List<ItemInstance>>((ok, err) => client.PurchaseItem("potion", "GO", 10, ok, err));
        // Each potion brings three uses, and the second purchase adds to the first instance: 3 + 3
        // = 6.
        Assert.Equal(6, second[0].RemainingUses);

        var inventory = bed.Ok<InventoryResult>((ok, err) => client.GetUserInventory(ok, err));
        Assert.Equal(5, inventory.VirtualCurrency["GO"]);
        Assert.Equal(0, inventory.VirtualCurrency["GM"]);
        Assert.Equal(2, inventory.Inventory.Count);

        // What the store kept, beyond what the replies said.
        var stored = bed.Host.Store.Read(() => bed.Host.Store.Query(
            "SELECT item_id, remaining_uses FROM inventory WHERE player_id = $p0 ORDER BY item_id",
            r => (r.GetString(0), r.IsDBNull(1) ? (long?)null : r.GetInt64(1)), id));
        Assert.Equal(["potion", "sword"], stored.Select(s => s.Item1));
        Assert.Equal(6, stored[0].Item2);
        Assert.Equal(5, bed.Balance(id, "GO"));
    }

    /// <summary>
    /// The first case is short by one coin. The others carry 500, more than any price asked, so the
    /// refusal must come from the wrong price, a currency the sword is not sold for, an unknown
    /// item or an unknown currency code.
    /// </summary>
    [Theory]
    [InlineData("sword", "GO", 100, 99, BackendErrorCode.InsufficientFunds)]
    [InlineData("sword", "GO", 90, 500, BackendErrorCode.InvalidParams)]
    [InlineData("sword", "PO", 100, 500, BackendErrorCode.InvalidParams)]
    [InlineData("shield", "GO", 100, 500, BackendErrorCode.ItemNotFound)]
    [InlineData("sword", "gold", 100, 500, BackendErrorCode.InvalidParams)]
    public void RefusedPurchasesChangeNothing(string item, string code, int price, int funds, BackendErrorCode expected)
    {
        var (client, id) = bed.Guest();
        bed.Fund(id, "GO", funds);
        var error = bed.Fails<List<ItemInstance>>((ok, err) => client.PurchaseItem(item, code, price, ok, err));
        Assert.Equal((int)expected, error.Code);
        if (expected == BackendErrorCode.InsufficientFunds)
        {
            Assert.Equal("Not enough GO.", error.ErrorMessage);
        }

        var inventory = bed.Ok<InventoryResult>((ok, err) => client.GetUserInventory(ok, err));
        // The full amount is still there and nothing was granted, so the refusal came without a
        // partial effect.
        Assert.Equal(funds, inventory.VirtualCurrency["GO"]);
        Assert.Empty(inventory.Inventory);
    }

    /// <summary>
    /// Two sessions of one account send a purchase each before either answer is handled, with money
    /// for a single sword.
    /// </summary>
    [Fact]
    public void TwoClientsBuyingAtOnceWithMoneyForOneBuyOnce()
    {
        var (first, id) = bed.Guest("shared");
        var second = bed.NewClient();
        bed.Ok<LoginResult>((ok, err) => second.LoginWithCustomId("shared", false, ok, err));
        bed.Fund(id, "GO", 100);

        var outcomes = new List<bool>();
        int answers = 0;
        foreach (var client in new[] { first, second })
        {
            client.PurchaseItem("sword", "GO", 100, _ => { outcomes.Add(true); answers++; }, _ => { outcomes.Add(false); answers++; });
        }

        // Callbacks wait in the dispatcher until it is drained. The bound on passes turns a lost
        // answer into a failed assertion instead of an endless loop.
        for (int spins = 0; answers < 2 && spins < 10_000; spins++)
        {
            if (bed.Dispatcher.Drain() == 0)
            {
                Thread.Sleep(1);
            }
        }
        // Sorted because either client may win; false sorts before true.
        Assert.Equal([false, true], outcomes.Order());
        Assert.Equal(0, bed.Host.Store.Read(() => bed.Host.Balance(id, "GO")));
        Assert.Equal(1, bed.Host.PurchaseCount(id));
    }

    /// <summary>
    /// After the first sword 2,400 is left, enough for 24 more, so a refusal cannot be due to lack
    /// of funds. What has to stop the twenty requests is ownership.
    /// </summary>
    [Fact]
    public void TwentyParallelPurchasesOfAnOwnedItemChargeNothing()
    {
        var (owner, id) = bed.Guest("owner");
        bed.Fund(id, "GO", 2_500);
        bed.Ok<List<ItemInstance>>((ok, err) => owner.PurchaseItem("sword", "GO", 100, ok, err));
        // ToList completes the logins one after another here, so that just the purchases run in
        // parallel.
        var clients = Enumerable.Range(0, 20).Select(_ =>
        {
            var client = bed.NewClient();
            bed.Ok<LoginResult>((ok, err) => client.LoginWithCustomId("owner", false, ok, err));
            return client;
        }).ToList();

        // The requests leave from several threads, hence the concurrent bag and the interlocked
        // counter. A success is noted as 0, which would break the comparison with twenty refusals
        // below.
        var codes = new System.Collections.Concurrent.ConcurrentBag<int>();
        int answers = 0;
        Parallel.ForEach(clients, client => client.PurchaseItem("sword", "GO", 100,
            _ => { codes.Add(0); Interlocked.Increment(ref answers); },
            error => { codes.Add(error.Code); Interlocked.Increment(ref answers); }));
        for (int spins = 0; Volatile.Read(ref answers) < 20 && spins < 10_000; spins++)
        {
            if (bed.Dispatcher.Drain() == 0)
            {
                Thread.Sleep(1);
            }
        }
        Assert.Equal(Enumerable.Repeat((int)BackendErrorCode.ItemAlreadyOwned, 20), codes);
        Assert.Equal(2_400, bed.Balance(id, "GO"));
        Assert.Equal(1, bed.Host.PurchaseCount(id));
        var inventory = bed.Ok<InventoryResult>((ok, err) => owner.GetUserInventory(ok, err));
        Assert.Single(inventory.Inventory, i => i.ItemId == "sword");
    }

    /// <summary>
    /// Subtracting 4 from 3 is refused, and the following subtraction of 3 ends at 0, which proves
    /// the refused call took nothing. A negative amount to add is rejected as a parameter, so
    /// adding cannot serve as a hidden subtraction.
    /// </summary>
    [Fact]
    public void ServerCurrencyChangesNeverGoBelowZero()
    {
        var (_, id) = bed.Guest();
        var server = bed.NewServer();
        bed.Fund(id, "PO", 3);
        var refused = bed.Fails<CurrencyBalance>((ok, err) => server.SubtractUserVirtualCurrency(id, "PO", 4, ok, err));
        Assert.Equal((int)BackendErrorCode.InsufficientFunds, refused.Code);
        Assert.Equal(0, bed.Ok<CurrencyBalance>((ok, err) => server.SubtractUserVirtualCurrency(id, "PO", 3, ok, err)).Balance);
        var negative = bed.Fails<CurrencyBalance>((ok, err) => server.AddUserVirtualCurrency(id, "PO", -5, ok, err));
        Assert.Equal((int)BackendErrorCode.InvalidParams, negative.Code);
    }

    /// <summary>
    /// Grants come back in the order asked for: index 0 is the hero, index 1 the sword. A character
    /// needs its item in the inventory, so the dragon fails with ItemNotFound.
    /// </summary>
    [Fact]
    public void GrantRevokeAndCharacters()
    {
        var (client, id) = bed.Guest();
        var server = bed.NewServer();
        var granted = bed.Ok<List<ItemInstance>>((ok, err) => server.GrantItemsToUser(id, ["hero_human_knight", "sword"], ok, err));
        var missing = bed.Fails<string>((ok, err) => client.GrantCharacter("dragon", "Human_Dragon", ok, err));
        Assert.Equal((int)BackendErrorCode.ItemNotFound, missing.Code);
        string character = bed.Ok<string>((ok, err) => client.GrantCharacter("hero_human_knight", "Human_Knight", ok, err));
        // Asking again for the same character returns the id of the first one instead of creating
        // a second.
        Assert.Equal(character, bed.Ok<string>((ok, err) => client.GrantCharacter("hero_human_knight", "Human_Knight", ok, err)));
        var listed = bed.Ok<List<CharacterInfo>>((ok, err) => server.GetAllUsersCharacters(id, ok, err));
        Assert.Equal(("Human_Knight", "hero_human_knight"), (listed[0].CharacterName, listed[0].CharacterType));

        // Removes the sword. The next two attempts aim at the hero, once by another player through
        // a function and once by the server naming the wrong owner; both must fail, so the hero is
        // what remains.
        bed.Ok((ok, err) => server.RevokeInventoryItems([(id, granted[1].ItemInstanceId)], ok, err));
        var (other, _) = bed.Guest();
        var notTheirs = new System.Text.Json.Nodes.JsonObject { ["instanceIds"] = new System.Text.Json.Nodes.JsonArray(granted[0].ItemInstanceId) };
        Assert.Equal(BackendErrorCode.ItemNotFound, bed.FunctionRefused(other, "RevokeOwnItems", notTheirs));
        var wrongOwner = bed.Fails((ok, err) => server.RevokeInventoryItems([("0000000000000000", granted[0].ItemInstanceId)], ok, err));
        Assert.Equal((int)BackendErrorCode.ItemNotFound, wrongOwner.Code);
        var inventory = bed.Ok<InventoryResult>((ok, err) => client.GetUserInventory(ok, err));
        Assert.Equal(["hero_human_knight"], inventory.Inventory.Select(i => i.ItemId));
    }
}
