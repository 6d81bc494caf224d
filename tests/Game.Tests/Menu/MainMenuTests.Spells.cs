/*
 * Exercises the shop's spell, avatar, guild-logo and loading-frame tabs against the test backend.
 * Each test signs in, opens the shop, switches a tab and then reads the rows found in the scene.
 * Purchases take two steps: a row's Buy opens the pop-up and the shop's BuyCoin confirms it. Since
 * lists fill over several frames, every switch or purchase is followed by a wait before rows are
 * looked up.
 */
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
        // Rows are sorted by id before the comparison, so the test doesn't depend on the order in
        // which the scene returns them. The name must come from the skill table's entry 0.
        Assert.Equal(GoogleBackend.Ins!.skillTreeScriptableObject.First(s => s.skillID == 0).skillName, rows.OrderBy(r => r.data.id).First().data.displayName);
        var row = rows.First(r => r.data.getId == "Spell_3");
        row.Buy();
        Assert.True(shop.popUpObj!.activeSelf);
        shop.BuyCoin();
        Frames(60);
        // The player starts with 3000 gold, so exactly one price must have been taken.
        Assert.Equal(3000 - Item("Spell_3").goPrice, DataManager.Ins!.profile.gold);
        Assert.Contains(PlayFabBackend.Ins!.inventoryPlayer, i => i.getId == "Spell_3" && i.type == ItemClass.Spell && i.id == 3);
        // The row is looked up afresh, so the check holds even if the purchase rebuilt the list
        // and left the earlier reference stale.
        var after = Component.FindObjectsOfType<SpellShopList>().First(r => r.data.getId == "Spell_3");
        Assert.True(after.availableObj!.activeSelf);
        Assert.False(after.buttonBuyObj!.activeSelf);
    }
}

/// <summary>The shop's avatar and guild-logo tab.</summary>
public sealed partial class MainMenuTests
{
    [Fact]
    public void The_avatar_tab_lists_avatars_or_guild_logos_and_a_logo_is_owned_only_when_in_the_inventory()
    {
        SignIn();
        var catalogue = backendHost.Store.Read(() => backendHost.Catalog("Shop Catalog")).ToDictionary(i => i.ItemId);
        // The logo is granted straight in the backend's store, behind the client's back. The
        // client learns of it only through the uncached inventory read below, which must come
        // before the tab is opened.
        backendHost.Store.Write(() => backendHost.GrantItem(PlayerId, catalogue["Guild_4"], null, 0));
        Click("MainMenuCanvas/MainPanel/Shop");
        Frames(30);
        var shop = ShopMenuItem.Ins!;
        // The inventory read sees the granted logo.
        PlayFabBackend.Ins!.GetInventoryPlayer(_ => { }, allowCache: false);
        Frames(10);
        shop.toggleListTgl[ShopMenuItem.AvatarTab]!.isOn = true;
        Frames(80);
        // Avatar 0 is every player's from the start: not for sale.
        Assert.Equal(30, Component.FindObjectsOfType<AvatarShopList>().Length);
        Assert.DoesNotContain(Component.FindObjectsOfType<AvatarShopList>(), r => r.data.id == 0);
        shop.avatarTgl[1].isOn = true;
        Frames(80);
        var logos = Component.FindObjectsOfType<GuildShopList>();
        Assert.Equal(30, logos.Length);
        // Both kinds share one tab, so switching to logos must also take the avatar rows away.
        Assert.Empty(Component.FindObjectsOfType<AvatarShopList>());
        // Together these two checks make the states exclusive: Guild_4 shows as available without
        // a buy button, and the other 29 logos the other way round.
        Assert.All(logos, l => Assert.Equal(l.data.getId == "Guild_4", l.availableObj!.activeSelf));
        Assert.All(logos, l => Assert.Equal(l.data.getId != "Guild_4", l.buttonBuyObj!.activeSelf));
    }
}

/// <summary>The shop's loading-frame tab.</summary>
public sealed partial class MainMenuTests
{
    [Fact]
    public void A_bought_loading_frame_can_be_equipped_and_the_choice_is_stored()
    {
        SignIn();
        Click("MainMenuCanvas/MainPanel/Shop");
        Frames(30);
        var shop = ShopMenuItem.Ins!;
        shop.toggleListTgl[ShopMenuItem.FrameTab]!.isOn = true;
        Frames(40);
        var all = Component.FindObjectsOfType<FrameShopList>();
        Assert.Equal(6, all.Length);
        // Frames above 0 show their own border in the picture's place; frame 0 the default picture.
        Assert.All(all, r =>
        {
            Assert.Equal(r.data.id == 0, r.defaultImg!.gameObject.activeSelf);
            // The child count stands for the border: one child under frameParent for frames above
            // 0, none for frame 0.
            Assert.Equal(r.data.id == 0 ? 0 : 1, r.frameParent!.childCount);
        });
        shop.frameTgl[2].isOn = true;
        Frames(40);
        var royal = Component.FindObjectsOfType<FrameShopList>();
        Assert.Equal(3, royal.Length);
        // The toggle's index is not the group's number: toggle 2 lists the frames whose extraID is
        // 1.
        Assert.All(royal, r => Assert.Equal(1, r.data.extraID));

        var row = royal.First(r => r.data.id == 3);
        // Equipping is offered only after the purchase, so the button must be hidden first for the
        // later check to mean anything.
        Assert.False(row.equipObj!.activeSelf);
        row.Buy();
        shop.BuyCoin();
        Frames(60);
        row = Component.FindObjectsOfType<FrameShopList>().First(r => r.data.id == 3);
        Assert.True(row.equipObj!.activeSelf);
        // Its Equip button, as the player presses it: the choice is stored and the equip sound plays.
        var heard = new MenuAfterBattleTests.HeardClips("equip-sound-test:");
        // The audio backend is static, so it is set just before the press and cleared in the
        // finally block, even when a check fails.
        Fivefold.Engine.Audio.AudioListener.Backend = heard;
        var audio = AudioManager.Create();
        audio.audioAsset.uiEquipClip = Fivefold.Engine.Audio.AudioClip.CreateSilent("equip-sound-test:equip", 0.2f);
        try
        {
            row.equipObj.GetComponent<Fivefold.Engine.UI.Button>()!.onClick.Invoke();
            Frames(30);
            Assert.Equal(["equip-sound-test:equip"], heard.Names);
        }
        finally
        {
            Fivefold.Engine.Audio.AudioListener.Backend = null;
            GameObject.DestroyImmediate(audio.gameObject);
        }
        // The choice has to arrive in three places: the client's profile as the number 3, the
        // backend's user data as the text "3", and the row's equipped mark.
        Assert.Equal(3, DataManager.Ins!.profile.loadFrame);
        Assert.Equal("3", backendHost.Store.Read(() => backendHost.ReadUserData(PlayerId, "loadFrame")));
        Assert.True(Component.FindObjectsOfType<FrameShopList>().First(r => r.data.id == 3).equippedObj!.activeSelf);
    }
}
