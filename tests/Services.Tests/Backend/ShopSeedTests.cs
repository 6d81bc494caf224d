/*
 * Checks how the shop catalogue and the purses of new players are seeded. The catalogue test finds
 * the real ShopCatalog.json on disk, seeds it into an emptied shop, then seeds again over a
 * catalogue of one item. The purse test signs up one guest before and one after StartingBalances
 * is set on the host.
 */
using Fivefold.Services.Client.Backend;
using Fivefold.Services.Host.Backend;

namespace Fivefold.Services.Tests.Backend;

public sealed class ShopSeedTests
{
    /// <summary>
    /// Walks up from the folder of the test binaries until data/backend/ShopCatalog.json turns up,
    /// so it does not depend on the working directory or build depth. Throws when it reaches the
    /// root without a match.
    /// </summary>
    private static string ShippedCatalogue()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "data", "backend", "ShopCatalog.json");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        throw new FileNotFoundException("data/backend/ShopCatalog.json not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_shipped_catalogue_fills_an_empty_shop_and_leaves_an_operators_catalogue_alone()
    {
        using var bed = new BackendTestBed();
        // SeedCatalog leaves a filled catalogue alone, so the shop is emptied first.
        bed.Host.SetCatalog(bed.Settings.CatalogVersion, []);
        bed.Host.SeedCatalog(ShippedCatalogue());
        var shipped = bed.Host.Store.Read(() => bed.Host.Catalog(bed.Settings.CatalogVersion));
        Assert.Contains(shipped, i => i.ItemId == "Hero_0_0" && i.VirtualCurrencyPrices["GO"] > 0);
        Assert.Contains(shipped, i => i.ItemId == "Skill_9" && i.VirtualCurrencyPrices.ContainsKey("GM"));
        // Equal counts mean no item id appears twice.
        Assert.Equal(shipped.Count, shipped.Select(i => i.ItemId).Distinct().Count());

        bed.Host.SetCatalog(bed.Settings.CatalogVersion, [new CatalogItem("Hero_1_0", "Hero", "One", null, [], false, new() { ["GO"] = 1 })]);
        bed.Host.SeedCatalog(ShippedCatalogue());
        // A single remaining item shows that seeding neither replaced the catalogue nor added to
        // it.
        Assert.Single(bed.Host.Store.Read(() => bed.Host.Catalog(bed.Settings.CatalogVersion)));
    }

    [Fact]
    public void New_players_start_with_the_purse_the_host_is_given_and_nothing_otherwise()
    {
        using var bed = new BackendTestBed();
        var (_, first) = bed.Guest("first");
        Assert.Equal(0, bed.Balance(first, "GO"));
        bed.Host.StartingBalances = BackendHost.GameStartingBalances;
        var (_, second) = bed.Guest("second");
        Assert.Equal((3000, 150, 100), (bed.Balance(second, "GO"), bed.Balance(second, "GM"), bed.Balance(second, "PO")));
    }
}
