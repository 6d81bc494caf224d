/*
 * Checks how catalogue entries turn into shop items and how class names are matched. The first
 * test builds a CatalogItem, converts it with PlayFabBackend.ToShopItem and compares the id parts,
 * class, custom data and prices; the second calls ItemId.ClassNamed directly. Neither needs a host
 * or the engine loop.
 */
using Fivefold.Services.Client.Backend;

namespace Fivefold.Game.Tests.Backend;

public sealed class CatalogueTests
{
    /// <summary>
    /// The numbers come from the item id: Hero_5_2 gives 5 and 2, Relic_7 gives 7 and 0, and Odd
    /// gives 0 and 0. Custom data is the tag for Hero and Exp, the description for Skill, and null
    /// for Gems even though a tag is present.
    /// </summary>
    [Theory]
    [InlineData("Hero_5_2", "Hero", "skin tag", null, 5, 2, "skin tag", ItemClass.Hero)]
    [InlineData("Exp_1", "Exp", "3", null, 1, 0, "3", ItemClass.Exp)]
    [InlineData("Platform_3_1", "Platform", null, null, 3, 1, null, ItemClass.Platform)]
    [InlineData("Skill_4_1", "Skill", null, "Faster arrows", 4, 1, "Faster arrows", ItemClass.Skill)]
    [InlineData("Relic_7", "Relic", null, null, 7, 0, null, ItemClass.Bundles)]
    [InlineData("Odd", "Gems", "x", null, 0, 0, null, ItemClass.Gems)]
    public void A_catalogue_item_reads_its_id_parts_class_and_custom_data(string itemId, string itemClass, string? tag,
        string? description, int id, int extra, string? customData, ItemClass type)
    {
        // No GM price is listed, so the conversion must give 0 for it.
        var item = new CatalogItem(itemId, itemClass, "Name", description, tag is null ? [] : [tag], false,
            new() { ["GO"] = 100, ["PO"] = 2 });
        var shop = PlayFabBackend.ToShopItem(item);
        Assert.Equal((id, extra, customData, type), (shop.id, shop.extraID, shop.customData, shop.type));
        Assert.Equal((100, 0, 2), (shop.goPrice, shop.gmPrice, shop.poPrice));
        Assert.Equal(itemId, shop.getId);
    }

    /// <summary>
    /// Wrong case gives null, and so does "3", which a plain Enum.TryParse would accept as a
    /// number.
    /// </summary>
    [Theory]
    [InlineData("Hero", ItemClass.Hero)]
    [InlineData("hero", null)]
    [InlineData("3", null)]
    [InlineData("", null)]
    public void Item_classes_are_named_exactly(string text, ItemClass? expected) =>
        Assert.Equal(expected, ItemId.ClassNamed(text));
}
