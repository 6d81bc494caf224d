/*
 * Gives the host a small catalogue, signs one player in and checks how catalogue entries and held
 * instances turn into the game's items, prices and characters. Grant puts items straight into the
 * host's store and Held reads them back, so a test can compare what a callback reported with what
 * the host really keeps. The balance read also writes to the shared DataManager record, which is
 * loaded before the backend is built and loaded again on disposal.
 */
using Fivefold.Services.Client.Backend;
using Fivefold.Services.Client.Transport;
using Fivefold.Services.Host.Backend;

namespace Fivefold.Game.Tests.Backend;

/// <summary>The two inventory reads, the free bundle and the purchases, against the host.</summary>
public sealed class InventoryTests : IDisposable
{
    private readonly BackendHost host = new(new BackendSettings { TitleId = "F5F5", PasswordIterations = 1_000 });
    private readonly DataManager data = DataManager.Load();
    private readonly PlayFabBackend backend;
    private string id = "";

    /// <summary>
    /// GO and GM are in the price table even at 0, while PO is added only when positive, so most
    /// items have no skill-point price at all. A non-null uses sets both the flag and the number of
    /// uses.
    /// </summary>
    private static CatalogItem Item(string itemId, string itemClass, int go = 0, int gm = 0, int po = 0, int? uses = null)
    {
        var prices = new Dictionary<string, int> { ["GO"] = go, ["GM"] = gm };
        if (po > 0)
        {
            prices["PO"] = po;
        }
        return new CatalogItem(itemId, itemClass, itemId + " name", null, [], uses is not null, prices, null, uses);
    }

    /// <summary>
    /// Bundle_2 is the only bundle with a price, Skill_4 the only item with uses and a PO price,
    /// and Relic_1 has an id the screen read does not know.
    /// </summary>
    private readonly CatalogItem[] catalogue =
    [
        Item("Bundle_1", "Bundles"), Item("Bundle_2", "Bundles", gm: 10), Item("Bundle_3", "Bundles"), Item("Point_1", "Point", go: 50),
        Item("Skill_4", "Skill", po: 5, uses: 3), Item("Hero_5_2", "Hero", go: 100), Item("Relic_1", "Relic"),
    ];

    public InventoryTests()
    {
        // The catalogue is stored under the version from the host's own settings, before any test
        // grants or buys from it.
        host.SetCatalog(host.Settings.CatalogVersion, catalogue);
        var client = new BackendClient(new ImmediateTransport(host), new InlineDispatcher(), new BackendClientSettings("F5F5"));
        client.LoginWithCustomId(Guid.NewGuid().ToString(), true, r => id = r.PlayerId, e => Assert.Fail(e.ToString()));
        backend = new PlayFabBackend(client, id, "Tester");
    }

    public void Dispose()
    {
        host.Dispose();
        DataManager.Load();
    }

    /// <summary>
    /// Grants the items in one store write. An id that is not in the catalogue exactly once makes
    /// Single throw, and the 0 is there only because the write returns a value.
    /// </summary>
    private void Grant(params string[] itemIds) => host.Store.Write(() =>
    {
        foreach (string itemId in itemIds)
        {
            host.GrantItem(id, catalogue.Single(c => c.ItemId == itemId), null, 0);
        }
        return 0;
    });

    /// <summary>
    /// Sorted by item id, so expected lists do not depend on the order of granting.
    /// </summary>
    private List<string> Held() => host.Store.Read(() => host.Store.Query(
        "SELECT item_id FROM inventory WHERE player_id = $p0 ORDER BY item_id", r => r.GetString(0), id));

    [Fact]
    public void The_balance_read_types_point_items_as_bundles_counts_skill_uses_and_the_screen_read_removes_unknown_items()
    {
        Grant("Point_1", "Skill_4", "Hero_5_2", "Relic_1");
        host.Store.Write(() => host.AddCurrency(id, "GM", 7));

        List<ItemData>? items = null;
        backend.GetInventoryPlayer(i => items = i, allowCache: true);
        // The two numbers come from the id: Hero_5_2 gives 5 and 2, while Point_1 gives 1 and 0.
        // The skill counts its 3 uses and the others count 1. Sorting by ordinal id keeps the
        // check free of the reply's order.
        Assert.Equal(
            [("Hero_5_2", ItemClass.Hero, 1, 5, 2), ("Point_1", ItemClass.Bundles, 1, 1, 0), ("Relic_1", ItemClass.Bundles, 1, 1, 0), ("Skill_4", ItemClass.Skill, 3, 4, 0)],
            items!.Select(i => (i.getId!, i.type, i.count, i.id, i.extraID)).OrderBy(i => i.Item1, StringComparer.Ordinal));
        Assert.Equal(7, data.profile.gems);
        Assert.Equal(4, data.profile.idInventory.Count);

        List<ItemData>? screen = null;
        backend.GetInventory(i => screen = i);
        // The screen reads the class from the item id, so a point booster is a point booster there,
        // and counts only the uses an instance holds.
        Assert.Equal([("Hero", ItemClass.Hero, 0), ("Point", ItemClass.Point, 0), ("Skill", ItemClass.Skill, 3)],
            screen!.Select(i => (i.type.ToString(), i.type, i.count)).OrderBy(i => i.Item1));
        // The screen read changes the host as well: the unknown item is gone from the store, not
        // merely left out of the list.
        Assert.DoesNotContain("Relic_1", Held());
    }

    [Fact]
    public void The_free_bundle_is_the_first_unowned_one_with_no_price_and_none_is_looked_for_without_a_bundle()
    {
        bool? granted = null;
        // With no bundle among the items passed in, the answer is false at once and the shop list
        // stays unloaded, as the null ShopItems shows.
        backend.GetFreeItem([new ItemData { type = ItemClass.Hero, getId = "Hero_5_2" }], g => granted = g);
        Assert.False(granted);
        Assert.Null(backend.ShopItems);

        Grant("Bundle_1");
        // Cleared so that the second answer must come from the second call.
        granted = null;
        backend.GetFreeItem([new ItemData { type = ItemClass.Bundles, getId = "Bundle_1" }], g => granted = g);
        // Bundle_1 is owned and Bundle_2 costs gems: Bundle_3 is the free one.
        Assert.True(granted);
        Assert.Equal(["Bundle_1", "Bundle_3"], Held());
    }

    [Fact]
    public void Only_the_character_purchase_pays_in_skill_points_and_it_hears_of_a_failure_with_no_result()
    {
        // Exactly the price of one Skill_4, so the first character purchase empties the balance
        // and the second must fail.
        host.Store.Write(() => host.AddCurrency(id, "PO", 5));
        var skill = PlayFabBackend.ToShopItem(catalogue.Single(c => c.ItemId == "Skill_4"));

        // The plain purchase names no skill-point price, so the host refuses the price 0.
        bool bought = false;
        backend.BuyItem(skill, "PO", () => bought = true);
        Assert.False(bought);

        var results = new List<List<ItemInstance>?>();
        // The callback runs on failure too, with null, so a caller that waits for the result is
        // not left hanging.
        backend.BuyItemChar(skill, "PO", results.Add);
        backend.BuyItemChar(skill, "PO", results.Add);
        Assert.Equal(2, results.Count);
        Assert.Equal("Skill_4", Assert.Single(results[0]!).ItemId);
        Assert.Null(results[1]);
        Assert.Equal(0, host.Store.Read(() => host.Balance(id, "PO")));
    }

    /// <summary>
    /// The text before the underscore is the faction and the rest the hero; Hero_7_1 gives item 7
    /// and skin 1. A missing part becomes an empty string, as with "Orc" and "Hero_7".
    /// </summary>
    [Theory]
    [InlineData("Human_Knight", "Hero_7_1", "Human", "Knight", "7", "1")]
    [InlineData("Orc", "Hero_7", "Orc", "", "7", "")]
    public void A_backend_character_reads_faction_and_hero_from_its_name_and_item_and_skin_from_its_type(
        string name, string type, string faction, string hero, string item, string skin)
    {
        var character = PlayFabBackend.ToCharacterData(new CharacterInfo("c1", name, type));
        // idSkin stays 0 even where the skin text is "1", so the two must not be taken for the
        // same value.
        Assert.Equal((faction, hero, item, skin, 0), (character.fraksi, character.name, character.id, character.skin, character.idSkin));
    }
}
