namespace Fivefold.Game.Tests.Menu;

/// <summary>The shop's spell tab.</summary>
public sealed partial class MainMenuTests
{
    [Fact]
    public void The_spell_tab_lists_the_catalogues_spells_and_a_bought_spell_shows_as_owned()
    {
        SignIn();
        Click("MainMenuCanvas/MainPanel/Shop");
        Frames(30);
        var shop = ShopMenuItem.Ins!;
        shop.toggleListTgl[ShopMenuItem.SpellTab]!.isOn = true;
        Frames(60);
        var rows = Component.FindObjectsOfType<SpellShopList>();
        Assert.Equal(15, rows.Length);
        Assert.Equal(GoogleBackend.Ins!.skillTreeScriptableObject.First(s => s.skillID == 0).skillName, rows.OrderBy(r => r.data.id).First().data.displayName);
        var row = rows.First(r => r.data.getId == "Spell_3");
        row.Buy();
        Assert.True(shop.popUpObj!.activeSelf);
        shop.BuyCoin();
        Frames(60);
        Assert.Equal(3000 - Item("Spell_3").goPrice, DataManager.Ins!.profile.gold);
        Assert.Contains(PlayFabBackend.Ins!.inventoryPlayer, i => i.getId == "Spell_3" && i.type == ItemClass.Spell && i.id == 3);
        var after = Component.FindObjectsOfType<SpellShopList>().First(r => r.data.getId == "Spell_3");
        Assert.True(after.availableObj!.activeSelf);
        Assert.False(after.buttonBuyObj!.activeSelf);
    }
}
