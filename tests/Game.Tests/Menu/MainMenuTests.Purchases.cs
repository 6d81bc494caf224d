using System.Globalization;
using Fivefold.Engine.UI;
using Fivefold.Services.Client.Backend;

namespace Fivefold.Game.Tests.Menu;

/// <summary>One press buys once, an owned item is never sold again, and a refusal gives the controls back.</summary>
public sealed partial class MainMenuTests
{
    private int HostGold => backendHost.Store.Read(() => backendHost.Balance(PlayerId, "GO"));

    private int HostPurchases => backendHost.Store.Read(() => backendHost.PurchaseCount(PlayerId));

    private void SetHostGold(int gold) =>
        backendHost.Store.Write(() => backendHost.AddCurrency(PlayerId, "GO", gold - backendHost.Balance(PlayerId, "GO")));

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Two_presses_of_the_shops_pay_button_charge_once(int framesBetween)
    {
        SignIn();
        Click("MainMenuCanvas/MainPanel/Shop");
        Frames(30);
        var shop = ShopMenuItem.Ins!;
        shop.ShowPopUp(true, false, Item("Hero_49_0"));
        Click("MainMenuCanvas/ShopPopUp/Box/BuyGold");
        Frames(framesBetween);
        shop.BuyCoin();
        Frames(60);
        Assert.Equal(3000 - 1500, HostGold);
        Assert.Equal(1, HostPurchases);
        Assert.Equal(1500, DataManager.Ins!.profile.gold);
        Assert.Single(PlayFabBackend.Ins!.inventoryPlayer, i => i.getId == "Hero_49_0");
        Assert.False(shop.Buying);
        Assert.False(shop.popUpObj!.activeSelf);
        Assert.False(shop.loadPageObj!.activeSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Two_presses_of_the_showcases_pay_button_charge_once(int framesBetween)
    {
        var show = OpenShowcase();
        show.characterPreviewSkinItems[1].Buy();
        show.BuyProcess(0);
        Assert.True(show.Buying);
        Assert.False(show.gemsBtn!.GetComponent<Button>()!.interactable);
        Frames(framesBetween);
        show.BuyProcess(0);
        Frames(60);
        Assert.Equal(150 - 60, backendHost.Store.Read(() => backendHost.Balance(PlayerId, "GM")));
        Assert.Equal(1, HostPurchases);
        Assert.Equal(150 - 60, DataManager.Ins!.profile.gems);
        Assert.False(show.Buying);
        Assert.True(show.gemsBtn.GetComponent<Button>()!.interactable);
    }

    [Fact]
    public void A_hero_bought_from_its_showcase_shows_owned_in_the_list_and_cannot_be_bought_again_there()
    {
        var show = OpenShowcase();
        show.characterPreviewSkinItems[0].Buy();
        show.BuyProcess(1);
        Frames(30);
        Assert.Equal(1500, HostGold);
        Back();
        Frames(5);
        Assert.True(Shown("MainMenuCanvas/PanelShop"));
        var row = Component.FindObjectsOfType<ArmyShopList>().First(r => r.data.getId == "Hero_49_0");
        Assert.False(row.buttonBuyObj!.activeSelf);
        Assert.True(row.equippedObj!.activeSelf);

        // Even a pop-up opened for it past the row: the host refuses and charges nothing.
        var shop = ShopMenuItem.Ins!;
        shop.ShowPopUp(true, false, Item("Hero_49_0"));
        shop.BuyCoin();
        Frames(30);
        Assert.Equal(nameof(BackendErrorCode.ItemAlreadyOwned), Toast);
        Assert.Equal(1500, HostGold);
        Assert.Equal(1500, DataManager.Ins!.profile.gold);
        Assert.Equal(1, HostPurchases);
        Assert.Single(PlayFabBackend.Ins!.inventoryPlayer, i => i.getId == "Hero_49_0");
        Assert.False(shop.popUpObj!.activeSelf);
        Assert.False(shop.loadPageObj!.activeSelf);
    }

    [Theory]
    [InlineData("GO", 3000 - 300, 150)]
    [InlineData("GM", 3000, 150 - 10)]
    public void A_booster_charges_the_currency_pressed_and_moves_its_end_date_on(string currency, int gold, int gems)
    {
        SignIn();
        Click("MainMenuCanvas/MainPanel/Shop");
        Frames(30);
        var shop = ShopMenuItem.Ins!;
        var profile = DataManager.Ins!.profile;
        var started = DateTime.UtcNow;
        for (int bought = 1; bought <= 2; bought++)
        {
            shop.ShowPopUp(false, true, Item("Exp_0"));
            if (currency == "GO")
                shop.BuyCoin();
            else
                shop.BuyGems();
            Frames(30);
            Assert.False(shop.popUpObj!.activeSelf);
            Assert.False(shop.loadPageObj!.activeSelf);
            var end = DateTime.Parse(profile.dateExp, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
            // Each day bought is added to the end still to come, not to now.
            Assert.InRange(end, started.AddDays(bought).AddMinutes(-1), DateTime.UtcNow.AddDays(bought).AddMinutes(1));
        }
        Assert.Equal(3000 - (3000 - gold) * 2, HostGold);
        Assert.Equal(150 - (150 - gems) * 2, backendHost.Store.Read(() => backendHost.Balance(PlayerId, "GM")));
        Assert.Equal((3000 - (3000 - gold) * 2, 150 - (150 - gems) * 2), (profile.gold, profile.gems));
        Assert.Equal(profile.dateExp, backendHost.Store.Read(() => backendHost.ReadUserData(PlayerId, "dateExp")));
        Assert.Equal(2, PlayFabBackend.Ins!.inventoryPlayer.Count(i => i.getId == "Exp_0"));
    }

    [Fact]
    public void A_refused_booster_purchase_hides_its_pop_up_and_cover_and_the_shop_stays_usable()
    {
        SignIn();
        Click("MainMenuCanvas/MainPanel/Shop");
        Frames(30);
        var shop = ShopMenuItem.Ins!;
        var profile = DataManager.Ins!.profile;
        string before = profile.dateExp;
        SetHostGold(100);
        shop.ShowPopUp(false, true, Item("Exp_0"));
        shop.BuyCoin();
        Assert.True(shop.loadPageObj!.activeSelf);
        Frames(30);
        Assert.Equal(nameof(BackendErrorCode.InsufficientFunds), Toast);
        Assert.False(shop.popUpObj!.activeSelf);
        Assert.False(shop.loadPageObj.activeSelf);
        Assert.False(shop.Buying);
        Assert.Equal(before, profile.dateExp);
        Assert.Equal(100, HostGold);
        Assert.DoesNotContain(PlayFabBackend.Ins!.inventoryPlayer, i => i.getId == "Exp_0");

        // The same pop-up buys once the money is there.
        SetHostGold(300);
        shop.ShowPopUp(false, true, Item("Exp_0"));
        shop.BuyCoin();
        Frames(30);
        Assert.Equal(0, HostGold);
        Assert.False(shop.popUpObj.activeSelf);
    }

    [Fact]
    public void An_avatar_bought_from_its_row_shows_owned_in_the_list_at_once()
    {
        SignIn();
        Click("MainMenuCanvas/MainPanel/Shop");
        Frames(30);
        var shop = ShopMenuItem.Ins!;
        shop.toggleListTgl[ShopMenuItem.AvatarTab]!.isOn = true;
        Frames(80);
        AvatarShopList Row() => Component.FindObjectsOfType<AvatarShopList>().Single(r => r.data.getId == "Avatar_3");
        Assert.True(Row().buttonBuyObj!.activeSelf);
        Row().Buy();
        Click("MainMenuCanvas/ShopPopUp/Box/BuyGold");
        Frames(80);
        Assert.Equal(1, HostPurchases);
        Assert.False(Row().buttonBuyObj!.activeSelf);
        Assert.True(Row().availableObj!.activeSelf);
    }

    [Fact]
    public void An_inventory_item_spawned_again_after_its_removal_has_one_row_and_one_entry()
    {
        SignIn();
        Click("MainMenuCanvas/MainPanel/Inventory");
        Frames(10);
        var inventory = InventoryManager.Ins!;
        var item = new ItemData { id = 3, type = ItemClass.Avatar, getId = "Avatar_3", displayName = "Avatar 3", playfabInstanceId = "INSTANCE3" };
        inventory.SpawnNewItem(item);
        inventory.SpawnNewItem(item);
        inventory.RemoveFromInventory(item);
        Frames(1);
        inventory.SpawnNewItem(item);
        Frames(1);
        Assert.Single(inventory.MyInventory, i => i.playfabInstanceId == "INSTANCE3");
        Assert.Single(Component.FindObjectsOfType<InventoryItem>(), r => r.itemData?.playfabInstanceId == "INSTANCE3");
    }
}
