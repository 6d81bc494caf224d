/*
 * Tests the shop and the profile as a player sees them: pop-ups, tabs, skins, platforms, boosters,
 * empty lists, names and avatars. Most tests sign in, open a panel with Click, switch toggles by
 * setting isOn, and let Frames run until rows, pictures and fades have caught up. Expected values
 * come from the catalogue, the picture table or the backend's store, so the screen is compared
 * with the data behind it. Toggle positions and faction numbers are two different orders, and
 * several checks depend on the conversion between them.
 */
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold.Game.Tests.Menu;

/// <summary>The shop's pictures and pop-up closing as a player sees them.</summary>
public sealed partial class MainMenuTests
{
    [Fact]
    public void A_buy_pop_up_with_one_price_shows_its_lone_button_in_the_middle_and_two_prices_side_by_side()
    {
        SignIn();
        Click("MainMenuCanvas/MainPanel/Shop");
        Frames(60);
        var shop = ShopMenuItem.Ins!;
        var items = PlayFabBackend.Ins!.ShopItems!;
        // The two comparisons differ only when exactly one price is above zero; an item with both
        // prices or with none is passed over.
        var one = items.First(i => (i.goPrice > 0) != (i.gmPrice > 0));
        shop.ShowPopUp(false, true, one);
        Frames(3);
        var box = RectTransform.Of(GameObject.Find("MainMenuCanvas/ShopPopUp/Box")!).GetScreenRect();
        // Single also fails when two buttons show, so this line checks the count as well as
        // fetching the button.
        var lone = shop.buyBtnObj.Single(b => b!.activeSelf)!;
        Assert.Equal(box.center.X, RectTransform.Of(lone).GetScreenRect().center.X, 1f);
        shop.ClosePopUp();
        // Closing is a fade, so the frames let the first pop-up finish before the next opens.
        Frames(20);
        if (items.FirstOrDefault(i => i.goPrice > 0 && i.gmPrice > 0) is { } both)
        {
            shop.ShowPopUp(false, true, both);
            Frames(3);
            var (gold, gems) = (RectTransform.Of(shop.buyBtnObj[0]!).GetScreenRect(), RectTransform.Of(shop.buyBtnObj[1]!).GetScreenRect());
            Assert.True(gold.xMax <= gems.xMin, "the two price buttons overlap");
            // The pair is centred as a whole: buttons centred at 300 and 500 would need a box
            // centred at 400, give or take 1.
            Assert.Equal(box.center.X, (gold.center.X + gems.center.X) / 2f, 1f);
        }
    }

    [Fact]
    public void The_offers_panel_opens_with_no_tab_lit_and_a_press_on_the_last_tab_goes_back_to_it()
    {
        SignIn();
        Click("MainMenuCanvas/MainPanel/Shop");
        Frames(30);
        var shop = ShopMenuItem.Ins!;
        var tabs = shop.toggleListTgl.Where(t => t is not null).Select(t => t!).ToArray();
        // A tab can look chosen in two ways, by its state or by the highlight colour left on its
        // image, and either counts as lit.
        bool Lit(Toggle t) => t.isOn || t.targetGraphic is Image { color: var c } && c == UiFactory.ButtonColor;
        Assert.Single(tabs, Lit);
        var last = tabs.Single(Lit);
        Click("MainMenuCanvas/PanelShop/Offers");
        Frames(3);
        Assert.True(shop.panelSpecialOfferObj!.activeSelf);
        Assert.DoesNotContain(tabs, Lit);
        Assert.DoesNotContain(shop.effectObj, e => e is { activeSelf: true });
        // The checks above showed this tab to be off, so setting it is a real change, and that
        // change is what has to close the offers.
        last.isOn = true;
        Frames(3);
        Assert.False(shop.panelSpecialOfferObj.activeSelf);
        Assert.Equal([last], tabs.Where(Lit));
    }

    [Fact]
    public void The_buy_pop_up_fades_out_taking_no_clicks_before_it_hides_and_opens_whole_again()
    {
        SignIn();
        Click("MainMenuCanvas/MainPanel/Shop");
        Frames(60);
        var shop = ShopMenuItem.Ins!;
        var popUp = shop.popUpObj!;
        var group = popUp.GetComponent<CanvasGroup>()!;
        // Kept to show at the end of the first closing that the pop-up cost the player nothing.
        int gold = DataManager.Ins!.profile.gold;
        shop.ShowPopUp(true, false, Item("Hero_45_0"));
        Click("MainMenuCanvas/ShopPopUp/Box/Close");
        // Four frames land inside the fade, and the ten after it are past its end. A change to the
        // fade's length has to keep both true.
        Frames(4);
        Assert.True(popUp.activeSelf);
        Assert.InRange(group.alpha, 0.01f, 0.99f);
        Assert.False(group.interactable);
        Frames(10);
        Assert.False(popUp.activeSelf);
        // The back button went with it: the shop's own back returns to the main screen.
        Assert.Equal(2, BackEventManager.Ins!.BackFunction.Count);
        Assert.Equal(gold, DataManager.Ins.profile.gold);

        shop.ShowPopUp(true, false, Item("Hero_45_0"));
        Frames(2);
        Assert.True(popUp.activeSelf);
        Assert.Equal(1f, group.alpha);
        Assert.True(group.interactable);

        // Opened again while fading out, it stays open and whole.
        Click("MainMenuCanvas/ShopPopUp/Box/Close");
        Frames(3);
        shop.ShowPopUp(true, false, Item("Hero_45_0"));
        // Long enough for the interrupted fade to have ended, so a hide left over from it would
        // show up here.
        Frames(20);
        Assert.True(popUp.activeSelf);
        Assert.Equal(1f, group.alpha);
    }

    [Fact]
    public void A_skin_whose_hero_has_no_preview_picture_of_it_is_neither_sold_in_the_skin_list_nor_shown_in_the_carousel()
    {
        var show = OpenShowcase();
        var hero = ShopMenuItem.HeroDefinition(49)!;
        var catalogue = PlayFabBackend.Ins!.ShopItems!;
        string faction = Item("Hero_49_1").customData;
        // Checks the starting point first: with its picture in place the skin is both listed and
        // shown, so its absence later can only come from the shortened array.
        Assert.Contains(ShopMenuItem.ArmyItems(catalogue, faction, 1, skins: true), r => r.Item.getId == "Hero_49_1");
        Assert.True(show.characterPreviewSkinItems[1].gameObject.activeSelf);

        var kept = hero.charPreviewSprRefs;
        // Only the picture of skin 0 is left, so skin 1 has none. The hero definition is shared,
        // which is why the finally block puts the old array back.
        hero.charPreviewSprRefs = [kept[0]];
        try
        {
            Assert.DoesNotContain(ShopMenuItem.ArmyItems(catalogue, faction, 1, skins: true), r => r.Item.getId == "Hero_49_1");
            show.SetupShow(hero, 0);
            Frames(10);
            Assert.True(show.characterPreviewSkinItems[0].gameObject.activeSelf);
            Assert.False(show.characterPreviewSkinItems[1].gameObject.activeSelf);
        }
        finally
        {
            hero.charPreviewSprRefs = kept;
        }
    }

    [Fact]
    public void A_hero_row_shows_the_heros_avatar_picture_of_its_skin_once_it_is_there_and_a_row_naming_no_hero_shows_none()
    {
        SignIn();
        Click("MainMenuCanvas/MainPanel/Shop");
        Frames(60);
        var row = Component.FindObjectsOfType<ArmyShopList>().First(r => r.data.getId == "Hero_45_0");
        var hero = row.dataChar!;
        // A sprite without a texture is enough, because the test compares which object is shown
        // and not what it draws.
        var picture = Sprite.Create(null, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
        // An empty place in the array stands for an avatar still loading; the row then hides its
        // image through a zero alpha.
        hero.thumbsSprAvatar = [null];
        row.Setup(Item("Hero_45_0"), true, false);
        Frames(2);
        Assert.Equal(0f, row.heroImg!.color.a);
        // The array is filled in place with no second Setup, so the row has to notice the picture
        // by itself within the next frames.
        hero.thumbsSprAvatar[0] = picture;
        Frames(2);
        Assert.Same(picture, row.heroImg.sprite);
        Assert.Equal(Color.white, row.heroImg.color);

        // No hero carries the number 999. The row still holds the picture from before, so it must
        // clear the sprite and not merely keep it.
        row.Setup(new ShopItemData { id = 999, type = ItemClass.Hero, displayName = "Nobody", getId = "Hero_999_0" }, true, false);
        Frames(2);
        Assert.Null(row.heroImg.sprite);
        Assert.Equal(new Color(0f, 0f, 0f, 0f), row.heroImg.color);
    }

    [Fact]
    public void The_shop_and_the_profile_show_the_chosen_platform_of_every_kind_and_the_profile_lights_only_the_chosen_factions_emblem()
    {
        SignIn();
        Click("MainMenuCanvas/MainPanel/Shop");
        Frames(30);
        var shop = ShopMenuItem.Ins!;
        shop.toggleListTgl[ShopMenuItem.PlatformTab]!.isOn = true;
        Frames(10);
        // Robot (toggle 3, faction 1), Epic (kind 3): an item the catalogue sells.
        shop.platformTgl[3].isOn = true;
        shop.platformTypeTgl[3].isOn = true;
        Frames(10);
        var row = shop.platformSkinShopList!;
        // The item name is built from the converted faction and the kind: toggle 3 becomes faction
        // 1, and kind 3 stays 3. The same pair picks the picture below.
        Assert.Equal("Platform_1_3", row.data.getId);
        Assert.Equal("Robot Platform Epic", row.data.displayName);
        Assert.True(row.platformImg!.enabled);
        Assert.Same(Menu.dataprofil.PlatformPicture(1, 3), row.platformImg.sprite);
        Assert.True(row.buttonBuyObj!.activeSelf);

        Back();
        Click("MainMenuCanvas/MainPanel/Profile");
        Frames(10);
        var profile = ProfilMenuItem.Ins!;
        profile.leftTgl[1].isOn = true;
        Frames(2);
        profile.factionTgl[2].isOn = true;
        profile.typeTgl[4].isOn = true;
        // The profile keeps the toggle's own position, 2, while the picture table wants the
        // faction number, which for that position is 4.
        Assert.Equal((2, 4), (profile.faction, profile.type));
        Assert.Same(Menu.dataprofil.PlatformPicture(4, 4), profile.platformImg!.sprite);
        Assert.Equal("Locked", profile.platformEquipTxt!.text);
        Assert.Equal(Enumerable.Range(0, 5).Select(i => i == 2), profile.effectFactionPlatformAnim.Select(a => a!.enabled));
        // Emblems follow the same conversion: the one in position 0 shows picture 3, not picture
        // 0.
        Assert.Same(Menu.dataprofil.allFactionAnimSpr[3], profile.effectFactionPlatformImg[0]!.sprite);
    }

    [Fact]
    public void A_skins_buy_pop_up_names_the_hero_and_the_kind_once_and_each_platform_is_named_with_the_kind_its_row_shows()
    {
        SignIn();
        Click("MainMenuCanvas/MainPanel/Shop");
        Frames(30);
        var shop = ShopMenuItem.Ins!;
        shop.toggleListTgl[ShopMenuItem.SkinTab]!.isOn = true;
        Frames(5);
        shop.armyTypeTgl[1].isOn = true;
        // Rows appear over several frames, so the test waits for the first one of this kind before
        // it lets the rest settle.
        StepUntil(() => Component.FindObjectsOfType<ArmyShopList>().Any(r => r.category == 1));
        Frames(60);
        var rows = Component.FindObjectsOfType<ArmyShopList>().Where(r => r.category == 1).ToList();
        Assert.NotEmpty(rows);
        foreach (var row in rows)
        {
            string hero = row.dataChar!.characterName;
            Assert.Equal(hero, row.nameTxt!.text);
            shop.ShowPopUp(false, true, row.data);
            Frames(1);
            // The whole title is compared, so a hero name or kind word that appears twice fails.
            Assert.Equal(hero + " Uncommon Skin", shop.titleTxt!.text);
            shop.ClosePopUp();
        }

        // The row composes its name; the item the player then owns carries the same kind word.
        shop.toggleListTgl[ShopMenuItem.PlatformTab]!.isOn = true;
        Frames(5);
        // The backend's own record: the row renames its copy of the item in the menu's cache.
        var catalogue = backendHost.Store.Read(() => backendHost.Catalog("Shop Catalog"));
        // Starts at 1 because the catalogue does not sell the common kind, 0, and Single below
        // would find no item for it.
        for (int kind = 1; kind < shop.platformTypeTgl.Length; kind++)
        {
            shop.platformTypeTgl[kind].isOn = true;
            Frames(3);
            var platform = shop.platformSkinShopList!;
            string word = PlatformSkinShopList.KindWords[kind].Trim();
            Assert.EndsWith(word, platform.nameTxt!.text, StringComparison.OrdinalIgnoreCase);
            string sold = catalogue.Single(i => i.ItemId == platform.data.getId).DisplayName;
            // The added blanks make the word match only as a whole, even at either end of the
            // name; a bare search would find Common inside Uncommon.
            Assert.Contains(" " + word + " ", " " + sold + " ", StringComparison.OrdinalIgnoreCase);
        }
    }

    [Fact]
    public void The_booster_rows_show_the_coin_before_the_gold_price_and_the_gem_after_the_gem_price()
    {
        SignIn();
        Click("MainMenuCanvas/MainPanel/Shop");
        Frames(30);
        var shop = ShopMenuItem.Ins!;
        shop.toggleListTgl[ShopMenuItem.BoosterTab]!.isOn = true;
        Frames(30);
        // Naming the element type joins both lists as one sequence, and the filter leaves out rows
        // that are not on screen.
        var rows = shop.gameExperienceShopList.Concat<GameExperienceShopList>(shop.pointShopList).Where(r => r.gameObject.activeInHierarchy).ToList();
        Assert.Equal(6, rows.Count);
        foreach (var row in rows)
        {
            var coin = row.koinTxt!.GetComponentsInChildren<Image>().Single();
            var gem = row.diamondTxt!.GetComponentsInChildren<Image>().Single();
            Assert.Same(MenuPictures.Coin, coin.sprite);
            Assert.Same(MenuPictures.Gem, gem.sprite);
            Assert.True(coin.gameObject.activeInHierarchy && gem.gameObject.activeInHierarchy);
            // The coin must end before the gold price's box begins, and the gem must begin after
            // the gem price's box ends.
            Assert.True(coin.rectTransform.GetScreenRect().xMax <= row.koinTxt.rectTransform.GetScreenRect().xMin);
            Assert.True(gem.rectTransform.GetScreenRect().xMin >= row.diamondTxt.rectTransform.GetScreenRect().xMax);
        }
    }

    [Fact]
    public void A_skin_kind_the_catalogue_sells_nothing_of_says_so_and_the_line_goes_once_a_kind_has_rows()
    {
        SignIn();
        Click("MainMenuCanvas/MainPanel/Shop");
        Frames(30);
        var shop = ShopMenuItem.Ins!;
        // The line is found through the list it watches, since other lists may have an empty line
        // of their own.
        var line = Component.FindObjectsOfType<ShowWhenEmpty>().Single(e => e.list == shop.subMenuTransform[ShopMenuItem.SkinTab]).GetComponent<Text>()!;
        shop.toggleListTgl[ShopMenuItem.SkinTab]!.isOn = true;
        Frames(5);
        // No hero of the game has a third skin: the rare kind has nothing to sell.
        shop.armyTypeTgl[2].isOn = true;
        Frames(60);
        // Shows first that the list really is empty, so the visible line is right and not merely
        // left on.
        Assert.False(ShowWhenEmpty.HasRows(shop.subMenuTransform[ShopMenuItem.SkinTab]!));
        Assert.True(line.enabled && line.gameObject.activeInHierarchy);
        Assert.Equal(MainMenuPanels.SkinsEmpty, line.text);

        shop.armyTypeTgl[1].isOn = true;
        Frames(60);
        Assert.True(ShowWhenEmpty.HasRows(shop.subMenuTransform[ShopMenuItem.SkinTab]!));
        // The line goes by disabling its text; its object can stay active and go on watching the
        // list.
        Assert.False(line.enabled);
    }

    [Fact]
    public void A_platform_outside_the_table_has_no_picture()
    {
        SignIn();
        // Five factions with five kinds each.
        Assert.Equal(25, Menu.dataprofil.platformAllSkin.Length);
        // In a flat table indexed by one number times five plus the other, one of the pairs (5, 0)
        // and (0, 5) gives 25, past the end, but the other gives 5, a real picture of something
        // else. Each number therefore needs its own range check.
        Assert.Null(Menu.dataprofil.PlatformPicture(5, 0));
        Assert.Null(Menu.dataprofil.PlatformPicture(0, 5));
        Assert.Null(Menu.dataprofil.PlatformPicture(-1, 2));
        Assert.NotNull(Menu.dataprofil.PlatformPicture(4, 4));
    }

    [Fact]
    public void A_new_name_reaches_the_profile_the_top_bar_and_the_relay_and_an_empty_one_is_refused()
    {
        SignIn();
        Click("MainMenuCanvas/MainPanel/Profile");
        Frames(10);
        var profile = ProfilMenuItem.Ins!;
        // The refusal is checked before the valid name, while the field is empty; its message
        // differs from the success message, so one toast cannot pass for the other.
        profile.inputName!.text = "";
        profile.EditPlayerName();
        Frames(5);
        Assert.Equal("Type a new name first", Toast);

        profile.inputName.text = "Rowan";
        profile.EditPlayerName();
        // Leaves time for the backend's answer; the places checked below each hold the name
        // separately, so one of them could be missed.
        Frames(30);
        Assert.Equal("Edit Player Name Success", Toast);
        Assert.Equal("Rowan", profile.profilNameTxt!.text);
        Assert.Equal("Rowan", DataManager.Ins!.profile.displayName);
        Assert.Equal("Rowan", GameObject.Find("MainMenuCanvas/TopBar/DisplayName")!.GetComponent<Text>()!.text);
        Assert.Equal("Rowan", AccountServices.Current!.Relay.NickName);
        // The guest goes by the new name where the sign-in's name is asked for (the clan service).
        Assert.Equal("Rowan", Fivefold.Engine.Storage.PlayerPrefs.GetString("Username"));
    }

    /// <summary>
    /// The first number is the toggle's position, not the faction number; the picture check
    /// converts it with ConvertFaction, while the name shows which faction that position means.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "Demon Platform Common")]
    [InlineData(4, 0, "Human Platform Common")]
    [InlineData(2, 0, "Orc Platform Common")]
    public void The_common_platform_the_catalogue_does_not_sell_names_and_shows_the_chosen_faction_and_is_owned(int toggle, int kind, string name)
    {
        SignIn();
        Click("MainMenuCanvas/MainPanel/Shop");
        Frames(30);
        var shop = ShopMenuItem.Ins!;
        shop.toggleListTgl[ShopMenuItem.PlatformTab]!.isOn = true;
        Frames(5);
        shop.platformTgl[toggle].isOn = true;
        shop.platformTypeTgl[kind].isOn = true;
        Frames(5);
        var row = shop.platformSkinShopList!;
        Assert.Equal(name, row.nameTxt!.text);
        // With no catalogue item there is nothing to buy, so the row shows the platform as
        // available and takes the buy button away.
        Assert.True(row.availableObj!.activeSelf);
        Assert.False(row.buttonBuyObj!.activeSelf);
        Assert.Same(Menu.dataprofil.PlatformPicture(ShopMenuItem.ConvertFaction(toggle), kind), row.platformImg!.sprite);
    }

    [Fact]
    public void Back_on_the_profiles_platform_tab_returns_to_its_summary_and_back_again_to_the_main_screen_not_out_of_the_game()
    {
        SignIn();
        Click("MainMenuCanvas/MainPanel/Profile");
        Frames(10);
        var profile = ProfilMenuItem.Ins!;
        // Leaving the summary for this tab gives Back one more step to undo before it may close
        // the profile.
        profile.leftTgl[1].isOn = true;
        Frames(2);
        Back();
        Assert.True(Shown("MainMenuCanvas/PanelProfile"));
        Assert.True(profile.leftTgl[0].isOn);
        // Two entries are left once the tab's own step is used up, so the next Back closes the
        // profile and does not reach the one that quits.
        Assert.Equal(2, BackEventManager.Ins!.BackFunction.Count);
        Back();
        Assert.True(Shown("MainMenuCanvas/MainPanel"));
        Assert.Equal(0, quits);
    }

    [Fact]
    public void The_profile_draws_the_starting_avatar_rather_than_an_empty_frame()
    {
        SignIn();
        Assert.Equal(0, DataManager.Ins!.profile.idAvatar);
        Click("MainMenuCanvas/MainPanel/Profile");
        Frames(10);
        // The argument includes inactive objects, so a picture that exists but is hidden is found
        // and fails on the activeSelf check instead of as missing.
        var picture = ProfilMenuItem.Ins!.profilPictureImg!.GetComponentInChildren<SocialPicture>(true);
        Assert.NotNull(picture);
        Assert.True(picture.gameObject.activeSelf);
        ProfilMenuItem.ShowPlainAvatar(ProfilMenuItem.Ins.profilPictureImg, 5);
        Assert.False(picture.gameObject.activeSelf);
    }

    [Fact]
    public void A_profile_without_boosters_shows_no_days_and_holds_todays_start_in_memory_only()
    {
        SignIn();
        var profile = DataManager.Ins!.profile;
        (profile.datePoint, profile.dateExp) = ("", "");
        // The dates are blanked before the panel opens, because opening it is what reads them and
        // fills in the start.
        Click("MainMenuCanvas/MainPanel/Profile");
        Frames(10);
        var panel = ProfilMenuItem.Ins!;
        Assert.Equal("Double point: 0 Day", panel.point!.text);
        Assert.Equal("Double exp: 0 Day", panel.exp!.text);
        Assert.True(TimeText.TryRead(profile.datePoint, out var start));
        // The start is the player's local midnight expressed in UTC: at two hours ahead of UTC it
        // reads 22:00 of the day before.
        Assert.Equal(DateTime.Today.ToUniversalTime(), start);
        // The date now in the profile must not have been written to the account, so the store
        // still has nothing under this key.
        Assert.True(string.IsNullOrEmpty(backendHost.Store.Read(() => backendHost.ReadUserData(PlayerId, "datePoint"))));
    }
}
