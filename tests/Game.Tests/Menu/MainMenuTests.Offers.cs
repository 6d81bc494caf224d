/*
 * Tests the shop's three offer tiers, from drawing a bundle to paying for it and revealing it.
 * OpenOffers signs in, opens the offers tab and sets the same balances and owned items in the
 * backend store and in the local profile, since a purchase is checked against both. It then puts a
 * fixed Legendary bundle in place, so that prices and gold back can be worked out by hand. The
 * purchase tests call the shop's buy methods directly, while the last test checks a real draw by
 * its ranges and pictures.
 */
using Fivefold.Engine.UI;

namespace Fivefold.Game.Tests.Menu;

/// <summary>The shop's special offers: drawing a tier's bundle and buying it whole.</summary>
public sealed partial class MainMenuTests
{
    /// <summary>
    /// Fixed ids, so a test can choose which of the five items the player already owns.
    /// </summary>
    private static readonly SpecialOfferLegendary Legendary = new()
    {
        guild = "Guild_7", hero = "Hero_3_0", spell = "Spell_6", avatar = "Avatar_2", platform = "Platform_1_3",
    };

    private ShopMenuItem OpenOffers(int gold, int gems, params string[] owned)
    {
        SignIn();
        Click("MainMenuCanvas/MainPanel/Shop");
        Frames(30);
        // Read before the write below, which looks up the owned items by id; an id outside the
        // catalogue would throw there.
        var catalogue = backendHost.Store.Read(() => backendHost.Catalog("Shop Catalog")).ToDictionary(i => i.ItemId);
        var profile = DataManager.Ins!.profile;
        backendHost.Store.Write(() =>
        {
            // AddCurrency takes a difference, so the present balance is subtracted: with 500 held
            // and 3000 wanted, it adds 2500.
            backendHost.AddCurrency(PlayerId, "GO", gold - backendHost.Balance(PlayerId, "GO"));
            backendHost.AddCurrency(PlayerId, "GM", gems - backendHost.Balance(PlayerId, "GM"));
            foreach (var id in owned)
            {
                backendHost.GrantItem(PlayerId, catalogue[id], null, 0);
            }
            // Write takes a function with a result; the value is not used.
            return 0;
        });
        (profile.gold, profile.gems) = (gold, gems);
        // The local inventory has to list the same items as the backend, or the two would disagree
        // on what is owned.
        profile.idInventory.AddRange(owned);
        var shop = ShopMenuItem.Ins!;
        Click("MainMenuCanvas/PanelShop/Offers");
        Frames(2);
        Assert.True(shop.panelSpecialOfferObj!.activeInHierarchy);
        shop.dataLegend = Legendary;
        shop.typeSpecial = ShopMenuItem.LegendaryTier;
        return shop;
    }

    /// <summary>
    /// Compares the whole message, so the expected text must match the displayed one letter for
    /// letter.
    /// </summary>
    private bool Toasted(string text) => LoadingRenderer.Ins!.Toasts.Any(t => t.Message == text);

    /// <summary>
    /// Each owned item pays back 2000 gold. With gold: 600,000 - 564,000 + 2 * 2000 = 40,000. With
    /// gems: the price of 12,000 comes off the gems, and the gold rises from 3000 to 7000.
    /// </summary>
    [Theory]
    [InlineData(true, 600_000, 0, 40_000, 0)]
    // A balance equal to the price pays for the bundle; the gold back goes to gold.
    [InlineData(false, 3000, 12_000, 7000, 0)]
    [InlineData(false, 3000, 12_001, 7000, 1)]
    public void A_bundle_of_which_two_items_are_owned_grants_the_three_others_and_pays_gold_back(bool withGold, int gold, int gems, int goldAfter, int gemsAfter)
    {
        var shop = OpenOffers(gold, gems, "Hero_3_0", "Spell_6");
        if (withGold)
        {
            shop.BuySpecialOfferGold();
        }
        else
        {
            shop.BuySpecialOfferGems();
        }
        Frames(30);
        var profile = DataManager.Ins!.profile;
        Assert.Equal((goldAfter, gemsAfter), (profile.gold, profile.gems));
        // The backend must hold the same figures, so a change made only in the local profile would
        // fail.
        Assert.Equal((goldAfter, gemsAfter), backendHost.Store.Read(() => (backendHost.Balance(PlayerId, "GO"), backendHost.Balance(PlayerId, "GM"))));
        Assert.All(["Guild_7", "Avatar_2", "Platform_1_3"], id => Assert.Contains(PlayFabBackend.Ins!.inventoryPlayer, i => i.getId == id));
        Assert.True(Toasted("Buy Succsess"));
        Assert.True(shop.legendaryObj!.activeSelf);
        Assert.False(shop.popUpSpecialObj!.activeSelf);
    }

    [Fact]
    public void A_bundle_the_player_cannot_pay_is_refused_and_nothing_is_sent()
    {
        var shop = OpenOffers(3000, 11_999);
        // Opening the pop-up draws a bundle of its own, so the fixed one is assigned again after
        // it.
        shop.SetupPopUpSpecialGems(ShopMenuItem.LegendaryTier);
        Frames(5);
        shop.dataLegend = Legendary;
        shop.BuySpecialOfferGems();
        Frames(30);
        Assert.True(Toasted("Not Enough Money"));
        // One gem short of the price; the untouched backend balance shows that no purchase went
        // through.
        Assert.Equal(11_999, backendHost.Store.Read(() => backendHost.Balance(PlayerId, "GM")));
        Assert.DoesNotContain(PlayFabBackend.Ins!.inventoryPlayer, i => i.getId == "Guild_7");
        Assert.True(shop.popUpSpecialObj!.activeSelf);
        Assert.False(shop.legendaryObj!.activeSelf);
    }

    [Fact]
    public void A_bundle_all_owned_takes_its_price_pays_back_for_every_item_and_still_reveals_with_the_buttons_held()
    {
        var shop = OpenOffers(600_000, 0, "Guild_7", "Hero_3_0", "Spell_6", "Avatar_2", "Platform_1_3");
        shop.BuySpecialOfferGold();
        Frames(30);
        // 600,000 - 564,000 + 10,000 leaves 46,000: the full price is taken even though nothing
        // new is granted.
        Assert.Equal(600_000 - 564_000 + 5 * 2000, DataManager.Ins!.profile.gold);
        Assert.False(Toasted("Buy Succsess"));
        Assert.True(shop.legendaryObj!.activeSelf);
        Assert.All(shop.allActionSpecialBtn, b => Assert.False(b.interactable));
        // Turns 7.6 seconds into frames; the two extra cover the truncation. The buttons must be
        // usable again and the reveal gone by then.
        Frames((int)(7.6f / Step) + 2);
        Assert.All(shop.allActionSpecialBtn, b => Assert.True(b.interactable));
        Assert.False(shop.legendaryObj.activeSelf);
    }

    [Theory]
    [InlineData(ShopMenuItem.RareTier, "Rare Offers", 3)]
    [InlineData(ShopMenuItem.EpicTier, "Epic Offers", 4)]
    [InlineData(ShopMenuItem.LegendaryTier, "Legenedary Offers", 5)]
    public void Opening_a_tier_draws_a_bundle_within_its_ranges_and_shows_its_price_and_items(int tier, string title, int items)
    {
        var shop = OpenOffers(3000, 150);
        // The balance is far below the Legendary price of 564,000, so opening and drawing must not
        // depend on being able to pay.
        shop.SetupPopUpSpecialGold(tier);
        Frames(20);
        Assert.True(shop.popUpSpecialObj!.activeSelf);
        Assert.True(shop.goldSpecialBtn!.gameObject.activeSelf);
        Assert.False(shop.gemsSpecialBtn!.gameObject.activeSelf);
        Assert.Equal(title, shop.titleSpecialTxt!.text);
        Assert.Equal(MenuWidgets.Number(ShopMenuItem.OfferGoldPrices[tier]), shop.goldSpecialTxt!.text);
        var bundle = shop.OfferItems(tier);
        Assert.Equal(items, bundle.Count);
        Assert.All(bundle, id => Assert.NotEqual("", id));
        // Index 2 is the spell in all three tiers. An id such as Spell_6 splits at the underscore
        // and gives 6; both ends of the range are allowed.
        int spell = int.Parse(bundle[2].Split('_')[1], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(spell, 5, 14);
        // Each picture of the tier's row names its item.
        var spellPicture = tier switch { ShopMenuItem.RareTier => shop.spellRareImg, ShopMenuItem.EpicTier => shop.spellEpicImg, _ => shop.spellLegendImg };
        Assert.Equal(Item(bundle[2]).displayName, spellPicture!.transform.Find("ItemName")!.GetComponent<Fivefold.Engine.UI.Text>()!.text);
        // The guild logo is drawn as the guild panels draw it; a Legendary bundle's platform is the platform table's picture.
        var guildPicture = tier switch { ShopMenuItem.RareTier => shop.guildRareImg, ShopMenuItem.EpicTier => shop.guildEpicImg, _ => shop.guildLegendImg };
        Assert.True(guildPicture!.GetComponentInChildren<SocialPicture>(true)!.gameObject.activeSelf);
        if (tier == ShopMenuItem.LegendaryTier)
        {
            // Only the Legendary bundle has a fifth entry, the platform.
            var platform = Item(bundle[4]);
            Assert.NotNull(shop.platformLegendImg!.sprite);
            Assert.Same(Menu.dataprofil.PlatformPicture(platform.id, platform.extraID), shop.platformLegendImg.sprite);
        }
        // The pop-up's back entry closes it.
        BackEventManager.Ins!.ExecuteBackFunction();
        // Gives the pop-up time to close before it is checked.
        Frames(40);
        Assert.False(shop.popUpSpecialObj.activeSelf);
    }
}
