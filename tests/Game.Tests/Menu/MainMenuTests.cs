/*
 * Plays through the main menu as a player would and compares what the screen shows with the local
 * profile and the test's own backend. The constructor fills the backend, SignIn brings up the
 * menu, Click opens a panel, and Frames lets requests and animations run before anything is read.
 * The expected sums start from 3000 gold, 150 gems and 100 skill points. Panels are reached
 * through their static Ins, which has to be read after SignIn. The rank, booster and countdown
 * tests are plain calculations and need no menu.
 */
using Fivefold.Engine.Hosting;
using Fivefold.Engine.Storage;
using Fivefold.Engine.UI;
using Fivefold.Game.Tests.Backend;
using Fivefold.Services.Host.Backend;

namespace Fivefold.Game.Tests.Menu;

/// <summary>The main menu in a signed-in game: panels and back, the shop's purchases through the backend, settings kept across runs.</summary>
public sealed partial class MainMenuTests : AccountsTest
{
    /// <summary>
    /// Counts calls to the quit action that SignIn installs. xUnit makes a new instance for each
    /// test case, so it starts at zero.
    /// </summary>
    private int quits;

    /// <summary>
    /// The catalogue and balances must be in the backend before SignIn creates the player, or the
    /// shop would have nothing to sell and the player nothing to spend.
    /// </summary>
    public MainMenuTests()
    {
        backendHost.SeedCatalog(Path.Combine(Application.dataPath, "backend", "ShopCatalog.json"));
        backendHost.StartingBalances = BackendHost.GameStartingBalances;
    }

    /// <summary>The shop loads the hero definitions; later tests start without them.</summary>
    public override void Dispose()
    {
        // The definitions are static and would outlive this instance, so they are unloaded before
        // the base class takes the game down.
        BattleGameData.Unload();
        base.Dispose();
    }

    /// <summary>
    /// Looked up on each use, because a test that signs in twice gets a second menu.
    /// </summary>
    private MainMenuUIManager Menu => MainMenuUIManager.Ins!;

    /// <summary>
    /// The id the login stored on the device; the backend's store is asked for balances and user
    /// data with it.
    /// </summary>
    private string PlayerId => PlayerPrefs.GetString("PlayfabId");

    /// <summary>
    /// Signs in as a guest and waits for the main menu, then lets a few frames pass so that its
    /// panels have settled. The quit action can be replaced only once the menu exists, and without
    /// that a Back on the main screen would run the menu's own.
    /// </summary>
    private void SignIn()
    {
        StartGame().OnBtnConnectAsAGuestClick();
        UntilMainMenu();
        Frames(3);
        Menu.QuitAction = () => quits++;
    }

    /// <summary>
    /// A path that finds nothing counts as not shown, and so does an object whose parent is
    /// inactive.
    /// </summary>
    private static bool Shown(string path) => GameObject.Find(path) is { activeInHierarchy: true };

    /// <summary>
    /// Runs the topmost back step as the back key would, then gives the panels two frames to change
    /// over.
    /// </summary>
    private void Back()
    {
        BackEventManager.Ins!.ExecuteBackFunction();
        Frames(2);
    }

    [Theory]
    [InlineData("Shop", "MainMenuCanvas/PanelShop")]
    [InlineData("Inventory", "MainMenuCanvas/PanelInventory")]
    [InlineData("Profile", "MainMenuCanvas/PanelProfile")]
    [InlineData("Settings", "MainMenuCanvas/PanelSetting")]
    [InlineData("SkillTree", "MainMenuCanvas/PanelSkillTree")]
    [InlineData("Achievements", "MainMenuCanvas/PanelAchievement")]
    public void Each_panel_opens_from_the_main_screen_and_back_returns_to_it_then_quits(string button, string panel)
    {
        SignIn();
        // The main screen's own step, quitting, lies at the bottom of the stack.
        Assert.Single(BackEventManager.Ins!.BackFunction);
        Click("MainMenuCanvas/MainPanel/" + button);
        Frames(30);
        Assert.True(Shown(panel));
        Back();
        Assert.False(Shown(panel));
        Assert.True(Shown("MainMenuCanvas/MainPanel"));
        // Opening a panel added one step and going back removed it. A step left behind would make
        // the next Back close nothing instead of quitting.
        Assert.Single(BackEventManager.Ins.BackFunction);
        Assert.Equal(0, quits);
        Back();
        Assert.Equal(1, quits);
    }

    [Fact]
    public void The_shop_lists_the_factions_heroes_of_the_chosen_rarity_one_row_after_another()
    {
        SignIn();
        Click("MainMenuCanvas/MainPanel/Shop");
        Frames(2);
        // A delegate, so that each use searches the scene again while rows are still being added.
        var rows = () => Component.FindObjectsOfType<ArmyShopList>();
        // Demon has five normal heroes, so fewer than five after two frames means the list is
        // still filling.
        Assert.True(rows().Length < 5, "rows appear one at a time");
        Frames(60);
        // Demon is the first faction; its normal heroes, by id.
        Assert.Equal(["Hellhound", "Pit Fiend", "Hookfiend", "Warlock", "Shade"], rows().Select(r => r.data.displayName).ToArray());
        var shop = ShopMenuItem.Ins!;
        shop.armyCategoryTgl[4].isOn = true;
        shop.armyTypeTgl[4].isOn = true;
        Frames(60);
        // The faction is held in the item's customData, which is what the category toggle filters
        // by.
        Assert.All(rows(), r => Assert.Equal("Human", r.data.customData));
        Assert.Contains(rows(), r => r.data.displayName == "Warlord");
    }

    /// <summary>
    /// Single throws when the id is missing or listed twice, so a changed catalogue fails here and
    /// not in a later assertion.
    /// </summary>
    private static ShopItemData Item(string id) => PlayFabBackend.Ins!.ShopItems!.Single(i => i.getId == id);

    [Fact]
    public void A_hero_bought_with_gold_is_charged_owned_equipped_and_listed_in_the_inventory()
    {
        SignIn();
        Click("MainMenuCanvas/MainPanel/Shop");
        Frames(60);
        var shop = ShopMenuItem.Ins!;
        // Spectre, a rare Demon with two skins.
        shop.armyTypeTgl[3].isOn = true;
        Frames(60);
        // Rows are found by item id, since their place in the list depends on the filters.
        var row = Component.FindObjectsOfType<ArmyShopList>().First(r => r.data.getId == "Hero_49_0");
        row.Buy();
        Assert.True(shop.popUpObj!.activeSelf);
        Click("MainMenuCanvas/ShopPopUp/Box/BuyGold");
        Frames(60);
        var profile = DataManager.Ins!.profile;
        // The local profile and the backend's ledger are checked separately, as the menu could
        // show the right sum without having been charged.
        Assert.Equal(3000 - 1500, profile.gold);
        Assert.Equal(1500, backendHost.Store.Read(() => backendHost.Balance(PlayerId, "GO")));
        Assert.Contains("Hero_49_0", profile.idInventory);
        // The index is the hero's id and the value the skin in use. Hero_49_0 is hero 49 with skin
        // 0, which buying the hero equips at once.
        Assert.Equal(0, DataManager.Ins.gameplayData.usedUnitSkin[49]);
        Assert.NotNull(backendHost.Store.Read(() => backendHost.ReadUserData(PlayerId, "skin")));
        Assert.False(shop.popUpObj.activeSelf);
        Assert.Equal("1500 gold", GameObject.Find("MainMenuCanvas/TopBar/Gold")!.GetComponent<Text>()!.text);
        // The row is looked up again, so the check also holds if the purchase made the list build
        // new rows.
        var bought = Component.FindObjectsOfType<ArmyShopList>().First(r => r.data.getId == "Hero_49_0");
        Assert.False(bought.buttonBuyObj!.activeSelf);
        Assert.True(bought.equippedObj!.activeSelf);

        // The skin with gems: charged, owned, not equipped until the player equips it.
        shop.toggleListTgl[ShopMenuItem.SkinTab]!.isOn = true;
        shop.armyTypeTgl[1].isOn = true;
        Frames(60);
        var skin = Component.FindObjectsOfType<ArmyShopList>().First(r => r.data.getId == "Hero_49_1");
        skin.Buy();
        Click("MainMenuCanvas/ShopPopUp/Box/BuyGems");
        Frames(60);
        Assert.Equal(150 - 60, profile.gems);
        // Still 0: owning skin 1 does not put it on.
        Assert.Equal(0, DataManager.Ins.gameplayData.usedUnitSkin[49]);
        skin = Component.FindObjectsOfType<ArmyShopList>().First(r => r.data.getId == "Hero_49_1");
        skin.Equip();
        Frames(30);
        Assert.Equal(1, DataManager.Ins.gameplayData.usedUnitSkin[49]);
        // The choice has to reach the backend too, or it would be lost with the local data.
        Assert.Contains("1", backendHost.Store.Read(() => backendHost.ReadUserData(PlayerId, "skin"))!);

        Back();
        Back();
        Click("MainMenuCanvas/MainPanel/Inventory");
        Frames(10);
        var names = Component.FindObjectsOfType<InventoryItem>().Where(r => r.gameObject.activeInHierarchy).Select(r => r.itemData!.getId).ToList();
        // The ids are sorted before comparing, so this checks what is listed and not in which
        // order.
        Assert.Equal(["Hero_49_0", "Hero_49_1"], names.Select(n => n!).Order().ToArray());
        Assert.False(Shown("MainMenuCanvas/PanelInventory/Empty"));
    }

    [Fact]
    public void A_purchase_the_player_cannot_pay_is_refused_and_changes_nothing()
    {
        SignIn();
        Click("MainMenuCanvas/MainPanel/Shop");
        Frames(30);
        var shop = ShopMenuItem.Ins!;
        var profile = DataManager.Ins!.profile;
        // Past the row's own check: the backend is the one that refuses.
        profile.gold = 1_000_000;
        shop.ShowPopUp(true, false, Item("Hero_53_0"));
        shop.BuyCoin();
        Frames(30);
        shop.ShowPopUp(true, false, Item("Hero_54_0"));
        shop.BuyCoin();
        Frames(30);
        // 3000 gold pays for one legendary hero, not a second.
        Assert.Equal(0, backendHost.Store.Read(() => backendHost.Balance(PlayerId, "GO")));
        // A third try with the balance at 0, to show that refusals neither take the balance below
        // zero nor hand out the item.
        shop.ShowPopUp(true, false, Item("Hero_57_0"));
        shop.BuyCoin();
        Frames(30);
        Assert.Equal(0, backendHost.Store.Read(() => backendHost.Balance(PlayerId, "GO")));
        // Both the profile's id list and the backend client's inventory are checked, since a
        // purchase adds to each.
        Assert.DoesNotContain("Hero_57_0", profile.idInventory);
        Assert.DoesNotContain(PlayFabBackend.Ins!.inventoryPlayer, i => i.getId == "Hero_57_0");
        // A refusal must also close the question and the loading page, or the player would be
        // stuck behind them.
        Assert.False(shop.popUpObj!.activeSelf);
        Assert.False(shop.loadPageObj!.activeSelf);
        Assert.Equal(nameof(Fivefold.Services.Client.Backend.BackendErrorCode.InsufficientFunds), Toast);
    }

    /// <summary>
    /// One balance is enough: 50 gems cover 40 although 100 gold do not cover 200. At a gem price
    /// of 60 neither does. In the last case both balances equal their prices, so nothing has to be
    /// left over.
    /// </summary>
    [Theory]
    [InlineData(100, 50, 200, 40, true)]
    [InlineData(100, 50, 200, 60, false)]
    [InlineData(200, 0, 200, 0, true)]
    public void A_row_opens_the_pop_up_only_when_one_balance_covers_its_price(int gold, int gems, int goPrice, int gmPrice, bool opens)
    {
        SignIn();
        DataManager.Ins!.profile.gold = gold;
        DataManager.Ins.profile.gems = gems;
        Assert.Equal(opens, ArmyShopList.CanAfford(new ShopItemData { goPrice = goPrice, gmPrice = gmPrice }));
    }

    /// <summary>
    /// Changes settings on two pages, starts a second run on the same device and expects the same
    /// values back. The values chosen differ from what a fresh start gives, or the test would prove
    /// nothing.
    /// </summary>
    [Fact]
    public void Every_setting_is_kept_after_a_restart()
    {
        SignIn();
        Click("MainMenuCanvas/MainPanel/Settings");
        Frames(2);
        var settings = SettingMenuItem.Ins!;
        settings.soundTgl!.isOn = false;
        settings.bgmSld!.value = 0.2f;
        settings.sfxSld!.value = 0.9f;
        // Switches from the sound page to the graphics page.
        settings.allTgl[1].isOn = true;
        Frames(2);
        Assert.True(Shown("MainMenuCanvas/PanelSetting/GraphicsPage"));
        settings.textureTgl[1].isOn = true;
        settings.vfxTgl[0].isOn = true;
        settings.shaddowTgl!.isOn = false;
        settings.vigenetteTgl!.isOn = false;
        settings.zoomSld!.value = 1.5f;
        Assert.Equal(0, Fivefold.Engine.Rendering.QualitySettings.GetQualityLevel());
        Back();

        // A new run: nothing in memory, the same device signs in again.
        string player = PlayerId;
        PlayFabLogin.DisconnectAll();
        PlayFabLogin.lastDisconnectAll = -60f;
        GameSetting.Current = new GameSetting();
        DataManager.Load();
        // Sound was switched off above, so reading true here proves that memory is back at the
        // defaults. The values checked below must therefore come in after this point.
        Assert.True(DataManager.Ins!.gameSetting.data.soundOn);
        SignIn();
        Assert.Equal(player, PlayerId);
        Click("MainMenuCanvas/MainPanel/Settings");
        Frames(2);
        // Read again so that the checks run on the second run's panel and not on the one from
        // before.
        settings = SettingMenuItem.Ins!;
        Assert.False(settings.soundTgl!.isOn);
        Assert.True(Shown("MainMenuCanvas/PanelSetting/SoundPage/SoundOff"));
        Assert.Equal(0.2f, settings.bgmSld!.value, 3);
        Assert.Equal(0.9f, settings.sfxSld!.value, 3);
        // In a group of three only the chosen toggle may be on, so the whole row is compared and
        // not just the one that was set.
        Assert.Equal([false, true, false], settings.textureTgl.Select(t => t.isOn).ToArray());
        Assert.Equal([true, false, false], settings.vfxTgl.Select(t => t.isOn).ToArray());
        Assert.False(settings.shaddowTgl!.isOn);
        Assert.False(settings.vigenetteTgl!.isOn);
        Assert.Equal(1.5f, settings.zoomSld!.value, 3);
        // An off switch does not also read "On": its "off" marker stands alone.
        foreach (var (toggle, offMark) in new[] { (settings.soundTgl, settings.offSoundObj), (settings.shaddowTgl, settings.offShadowObj), (settings.vigenetteTgl, settings.offVigenetteObj) })
        {
            Assert.False(toggle.transform.Find("Label")!.gameObject.activeSelf, toggle.name);
            Assert.True(offMark!.activeSelf, toggle.name);
        }
        // Switching back on must swap the two marks the other way, with no frame needed.
        settings.soundTgl.isOn = true;
        Assert.True(settings.soundTgl.transform.Find("Label")!.gameObject.activeSelf);
        Assert.False(Shown("MainMenuCanvas/PanelSetting/SoundPage/SoundOff"));
        // Opening changed nothing by itself.
        Assert.True(Shown("MainMenuCanvas/PanelSetting/SoundPage"));
    }

    [Fact]
    public void The_back_key_closes_the_skill_question_before_the_skill_tree()
    {
        SignIn();
        Click("MainMenuCanvas/MainPanel/SkillTree");
        Frames(5);
        var tree = SkillTreeMenuItem.Ins!;
        var panel = MainMenuUIManager.Ins!.panelSkillTreeObj!;
        // A skill must be picked first; without one PopUpBuy only shows a message.
        tree.OnClickSkill(0);
        Frames(2);
        tree.PopUpBuy(true);
        Assert.True(tree.popUpObj!.activeSelf);
        // The upgrade button is locked while the question is open, so a second question cannot be
        // opened over the first.
        Assert.False(tree.upgradeBtn!.interactable);
        // Called directly and not through Back, so the question has to close at once.
        BackEventManager.Ins!.ExecuteBackFunction();
        Assert.False(tree.popUpObj.activeSelf);
        Assert.True(tree.upgradeBtn.interactable);
        Assert.True(panel.activeSelf);
        // A bought level closes the question itself and leaves no back step behind it.
        tree.PopUpBuy(true);
        tree.BuyUpgrade();
        Frames(5);
        Assert.False(tree.popUpObj.activeSelf);
        // One level of this skill costs 10 of the 100 points.
        Assert.Equal(90, DataManager.Ins!.profile.skillPoint);
        // A single step now closes the whole panel. Had the purchase left the question's step on
        // the stack, this would have used it up and the panel would still be open.
        BackEventManager.Ins.ExecuteBackFunction();
        Assert.False(panel.activeSelf);
    }

    [Fact]
    public void Skill_points_buy_levels_and_once_only_skills_and_the_reset_gives_them_back_for_gems()
    {
        SignIn();
        Click("MainMenuCanvas/MainPanel/SkillTree");
        Frames(5);
        var tree = SkillTreeMenuItem.Ins!;
        var profile = DataManager.Ins!.profile;
        // Nothing is picked yet, so the question stays shut and a message asks for a choice.
        tree.PopUpBuy(true);
        Assert.Equal("Pick 1 skill", Toast);
        // Skill 0 has levels and is bought twice; skill 7 can be bought once. The flag given to
        // PopUpBuy tells the two kinds apart: true for a levelled skill, false for a once-only
        // one.
        foreach (int skill in new[] { 0, 0, 7 })
        {
            tree.OnClickSkill(skill);
            Frames(2);
            tree.PopUpBuy(skill != 7);
            Assert.True(tree.popUpObj!.activeSelf);
            tree.BuyUpgrade();
            Frames(5);
        }
        // Two levels at 10 and the single skill at 40 leave 40 of the 100 points.
        Assert.Equal(100 - 10 - 10 - 40, profile.skillPoint);
        Assert.Equal(profile.skillPoint, backendHost.Store.Read(() => backendHost.Balance(PlayerId, "PO")));
        // Skill 7 was picked last, so the counter reads its one level out of one.
        Assert.Equal("1 / 1", tree.countTxt!.text);
        tree.OnClickSkill(0);
        Frames(2);
        Assert.Equal("2 / 25", tree.countTxt.text);
        // Levels pile up as the count of one inventory item, so buying twice gives one Skill_0
        // with count 2, not two items.
        Assert.Equal(2, PlayFabBackend.Ins!.inventoryPlayer.Single(i => i.getId == "Skill_0").count);
        tree.OnClickSkill(7);
        Frames(2);
        tree.PopUpBuy(false);
        Assert.Equal("Not available, Already equip", Toast);
        Assert.Equal(SkillTreeMenuItem.Owned, tree.skillTreeBtn[7]!.targetGraphic!.color);

        tree.PopUpReset();
        Assert.True(tree.infoResetObj!.activeSelf);
        tree.ResetSkill();
        Frames(5);
        // The 60 points spent come back to the 40 left, giving 100, and the reset itself costs 30
        // of the 150 gems.
        Assert.Equal(100, profile.skillPoint);
        Assert.Equal(150 - 30, profile.gems);
        Assert.Equal((100, 120), backendHost.Store.Read(() => (backendHost.Balance(PlayerId, "PO"), backendHost.Balance(PlayerId, "GM"))));
        Assert.DoesNotContain(PlayFabBackend.Ins.inventoryPlayer, i => i.type == ItemClass.Skill);
        // Ownership has to go from the profile's id list as well, or skill 7 could not be bought
        // again.
        Assert.DoesNotContain("Skill_7", profile.idInventory);
        Assert.Equal(SkillTreeMenuItem.NotOwned, tree.skillTreeBtn[7]!.targetGraphic!.color);
        tree.PopUpReset();
        Assert.Equal("Nothing to Reset", Toast);
        // One way back however often the panel was set up.
        Assert.Equal(2, BackEventManager.Ins!.BackFunction.Count);
    }

    [Fact]
    public void The_achievement_list_greys_the_locked_ones_and_the_profile_shows_the_five_newest()
    {
        SignIn();
        // The last id has no definition. It must neither add a row to the list nor take one of the
        // five places in the profile strip.
        string[] unlocked = ["acv_1", "acv_2", "acv_3", "acv_4", "acv_5", "acv_6", "unknown"];
        backendHost.Store.Write(() =>
        {
            backendHost.WriteUserData(PlayerId, "Achievement", BackendHost.ItemsText(unlocked), isPublic: true);
            return 0;
        });
        Click("MainMenuCanvas/MainPanel/Achievements");
        Frames(2);
        Assert.False(Shown("MainMenuCanvas/MainPanel"));
        // A long wait, because the rows come in one after another and there is one for each
        // definition, locked or not.
        Frames(400);
        var rows = Component.FindObjectsOfType<AchievementList>();
        Assert.Equal(AchievementManager.Definitions.Count, rows.Length);
        Assert.All(rows, r => Assert.Equal(unlocked.Contains(r.data!.id), r.unlocked));
        // Every row has its icon: one picture a deed and feat, the locked ones tinted grey, the others in full colour.
        Assert.All(rows, r => Assert.NotNull(r.achievementImg!.sprite));
        Assert.All(rows, r => Assert.Equal(r.unlocked ? Fivefold.Engine.Rendering.Color.white : AchievementList.Locked, r.achievementImg!.color));
        // Achievements with the same badge and tier share a picture. The checks go both ways: one
        // sprite within a group, and no sprite used by two groups.
        var pictures = rows.GroupBy(r => (r.data!.badge, r.data.tier)).ToList();
        Assert.All(pictures, g => Assert.Single(g.Select(r => r.achievementImg!.sprite).Distinct()));
        Assert.Equal(pictures.Count, pictures.Select(g => g.First().achievementImg!.sprite).Distinct().Count());
        Assert.True(pictures.Count >= 8, pictures.Count + " pictures");
        Back();
        Click("MainMenuCanvas/MainPanel/Profile");
        Frames(2);
        var strip = GameObject.Find("MainMenuCanvas/PanelProfile/Summary/AchievementStrip")!.transform.Cast<Transform>()
            .Where(c => c.gameObject.activeSelf).Select(c => c.GetComponent<Text>()!.text).ToArray();
        // Newest first: of six known ids the strip keeps the last five in reverse, so acv_1 drops
        // out.
        Assert.Equal(new[] { "acv_6", "acv_5", "acv_4", "acv_3", "acv_2" }.Select(id => AchievementManager.Find(id)!.achievementName), strip);
    }

    [Fact]
    public void The_showcase_lists_the_heros_skins_sells_them_and_turns_the_model()
    {
        SignIn();
        Click("MainMenuCanvas/MainPanel/Shop");
        Frames(60);
        // Spectre, a rare Demon with a preview picture for each of its two skins.
        ShopMenuItem.Ins!.armyTypeTgl[3].isOn = true;
        Frames(60);
        Component.FindObjectsOfType<ArmyShopList>().First(r => r.data.getId == "Hero_49_0").SetupToPreview();
        Frames(2);
        var show = CharacterPreviewShow.Ins!;
        Assert.True(Shown("MainMenuCanvas/PanelCharacterPreview"));
        Assert.False(Shown("MainMenuCanvas/PanelShop"));
        Assert.True(show.previewCamera!.enabled);
        Assert.Equal("Spectre", show.Name!.text);
        // There are three skin entries and this hero has two skins, so the third is hidden.
        Assert.Equal([true, true, false], show.characterPreviewSkinItems.Select(e => e.gameObject.activeSelf).ToArray());
        Assert.Equal(5, show.characterTransform!.childCount);

        var skin = show.characterPreviewSkinItems[1];
        // Buy picks the entry, and BuyProcess then pays for it: 0 takes gems and 1 takes gold, as
        // the two balances checked below show.
        skin.Buy();
        show.BuyProcess(0);
        Frames(5);
        Assert.Equal(150 - 60, DataManager.Ins!.profile.gems);
        Assert.Contains("Hero_49_1", DataManager.Ins.profile.idInventory);
        // The skin is owned by now, but the hero's common version is not, so equipping it is
        // refused with a message.
        show.OnClickEquip(show.characterPreviewSkinItems[1]);
        Frames(3);
        Assert.Equal("Buy common first", Toast);
        show.characterPreviewSkinItems[0].Buy();
        show.BuyProcess(1);
        Frames(5);
        Assert.Equal(1500, backendHost.Store.Read(() => backendHost.Balance(PlayerId, "GO")));
        // Buying the common version equips it, which is why the skin has to be equipped by hand
        // next.
        Assert.True(show.characterPreviewSkinItems[0].equippedBtn!.activeSelf);
        show.OnClickEquip(show.characterPreviewSkinItems[1]);
        Frames(5);
        Assert.Equal(1, DataManager.Ins.gameplayData.usedUnitSkin[49]);
        Assert.True(show.characterPreviewSkinItems[1].equippedBtn!.activeSelf);

        var before = show.characterTransform.rotation;
        show.spin!.Turn(90);
        Assert.NotEqual(before, show.characterTransform.rotation);
        Back();
        Assert.True(Shown("MainMenuCanvas/PanelShop"));
        // The preview camera must stop with its panel, or it would go on rendering a stage that is
        // not seen.
        Assert.False(show.previewCamera.enabled);
        Back();
        Assert.True(Shown("MainMenuCanvas/MainPanel"));
    }

    /// <summary>
    /// Five ranks make a tier: for rank 7, 7 / 5 = 1 is Silver and 7 % 5 = 2 is its third step.
    /// Ranks 25 and 26 have no number. An index outside the table reads as Grandmaster with a
    /// number behind it.
    /// </summary>
    [Theory]
    [InlineData(0, "Bronze 1")]
    [InlineData(7, "Silver 3")]
    [InlineData(24, "Diamond 5")]
    [InlineData(25, "Master")]
    [InlineData(26, "Grandmaster")]
    [InlineData(-3, "Grandmaster 3")]
    [InlineData(99, "Grandmaster 80")]
    public void Rank_names_come_from_the_tier_table_whatever_the_stored_index(int rank, string expected) =>
        Assert.Equal(expected, ProfilMenuItem.RankName(rank) + ProfilMenuItem.IndexRank(rank));

    /// <summary>
    /// Text that is empty or not a time gives 0, as does an end already past. The third end is
    /// exactly 15 days after the fixed clock. An hour less is 14 days and 23 hours, rounded up to
    /// 15, and an hour more gives 16.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("garbage", 0)]
    [InlineData("2026-01-01T00:00:00.0000000Z", 0)]
    [InlineData("2026-03-01T12:00:00.0000000Z", 15)]
    [InlineData("2026-03-01T11:00:00.0000000Z", 15)]
    [InlineData("2026-03-01T13:00:00.0000000Z", 16)]
    public void Booster_days_left_round_up_and_never_go_below_zero(string end, int days) =>
        Assert.Equal(days, ProfilMenuItem.DaysLeft(end, new DateTime(2026, 2, 14, 12, 0, 0, DateTimeKind.Utc)));

    /// <summary>
    /// The seconds say how long ago the claim was made. At 65 seconds short of a day the countdown
    /// reads 00:01:05, at 55 short it reads 00:00:55, and at a full day the text is empty.
    /// </summary>
    [Theory]
    [InlineData(-1, "")]
    [InlineData(-24 * 3600 + 65, "Claim In 00:01:05")]
    [InlineData(-(23 * 3600 + 59 * 60 + 5), "Claim In 00:00:55")]
    [InlineData(-24 * 3600, "")]
    public void The_daily_reward_countdown_runs_for_one_day_after_the_claim(int secondsFromNow, string expected)
    {
        var now = new DateTime(2026, 2, 14, 12, 0, 0, DateTimeKind.Utc);
        // The value -1 is not a time here but marks the case of a player who has never claimed.
        string? claim = secondsFromNow == -1 ? null : TimeText.Write(now.AddSeconds(secondsFromNow));
        Assert.Equal(expected, MainMenuUIManager.ClaimCountdown(claim, now));
    }

    [Fact]
    public void The_inventory_refresh_writes_the_backends_full_item_ids()
    {
        SignIn();
        // The component sits alone on a bare object, so Refresh has to work without the panel's
        // widgets.
        var refresh = new GameObject("Inventory").AddComponent<InventoryMenuItem>();
        // The second item has no getId, so its id is built from type, id and extraID: Platform, 3
        // and 2 give Platform_3_2.
        refresh.Refresh([new ItemData { type = ItemClass.Hero, id = 5, extraID = 0, getId = "Hero_5_0" }, new ItemData { type = ItemClass.Platform, id = 3, extraID = 2 }]);
        Assert.Equal(["Hero_5_0", "Platform_3_2"], DataManager.Ins!.profile.idInventory.ToArray());
    }
}
