/*
 * Checks buying in the shop, the hero showcase, the skill tree and the special offers, and how
 * owned items then appear in the lists and the inventory. The host's store and the client's cached
 * profile are two separate records: tests read both, and change the host's side alone to force a
 * refusal that the client cannot foresee. A typical test opens a screen, presses pay, runs frames
 * until the answer has come, then compares balances, purchase count, inventory and the state of
 * pop-up, cover and buttons. An accepted purchase must change both records alike; a refused one
 * must charge nothing and leave the screen usable.
 */
using System.Globalization;
using Fivefold.Engine.UI;
using Fivefold.Services.Client.Backend;

namespace Fivefold.Game.Tests.Menu;

/// <summary>One press buys once, an owned item is never sold again, and a refusal gives the controls back.</summary>
public sealed partial class MainMenuTests
{
    /// <summary>
    /// Read from the host's store, not from the profile, so a charge that only the client believes
    /// in is noticed.
    /// </summary>
    private int HostGold => backendHost.Store.Read(() => backendHost.Balance(PlayerId, "GO"));

    /// <summary>
    /// Counts the purchases the host accepted, which shows a double purchase even where the
    /// balances would happen to match.
    /// </summary>
    private int HostPurchases => backendHost.Store.Read(() => backendHost.PurchaseCount(PlayerId));

    /// <summary>
    /// The host adds differences, so the wanted amount is turned into one: from 3000 to 1000 it
    /// adds -2000. The client is not told and goes on showing the old gold.
    /// </summary>
    private void SetHostGold(int gold) =>
        backendHost.Store.Write(() => backendHost.AddCurrency(PlayerId, "GO", gold - backendHost.Balance(PlayerId, "GO")));

    /// <summary>
    /// With 0 the second press falls into the same frame as the first, with 1 into the next; the
    /// purchase must be guarded in both.
    /// </summary>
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
        // Calls the handler directly, so that a button already covered or shut cannot hide a
        // missing guard in the purchase itself.
        shop.BuyCoin();
        Frames(60);
        // One price of 1500 off the starting 3000. A second charge would have left 0, since the
        // balance covers two.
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
        // Argument 0 pays in gems and 1 in gold, as the balances checked in these tests show.
        show.BuyProcess(0);
        Assert.True(show.Buying);
        // Checked before any frame runs: the button must shut within the press itself, not when
        // the host answers.
        Assert.False(show.gemsBtn!.GetComponent<Button>()!.interactable);
        Frames(framesBetween);
        show.BuyProcess(0);
        Frames(60);
        // 150 gems would pay the price of 60 twice, so 90 left means that the second press was
        // stopped and not merely too dear.
        Assert.Equal(150 - 60, backendHost.Store.Read(() => backendHost.Balance(PlayerId, "GM")));
        Assert.Equal(1, HostPurchases);
        Assert.Equal(150 - 60, DataManager.Ins!.profile.gems);
        Assert.False(show.Buying);
        Assert.True(show.gemsBtn.GetComponent<Button>()!.interactable);
    }

    [Fact]
    public void A_refused_showcase_purchase_charges_nothing_and_leaves_the_pop_up_open_with_its_buttons()
    {
        var show = OpenShowcase();
        show.characterPreviewSkinItems[0].Buy();
        // The host's balance went below the price elsewhere; the cached one still pays for it.
        SetHostGold(1000);
        // The price of 1500 lies between the host's 1000 and the cached 3000, so the client lets
        // the purchase through and the refusal comes from the host.
        show.BuyProcess(1);
        Frames(30);
        Assert.Equal(1000, HostGold);
        Assert.Equal(0, HostPurchases);
        Assert.Equal(3000, DataManager.Ins!.profile.gold);
        Assert.DoesNotContain(PlayFabBackend.Ins!.inventoryPlayer, i => i.getId == "Hero_49_0");
        Assert.False(show.Buying);
        // The showcase keeps its pop-up open after a refusal, unlike the shop's, which closes.
        Assert.True(show.popUpBuyObj!.activeSelf);
        Assert.True(show.goldBtn!.GetComponent<Button>()!.interactable);

        // Its buttons still work: the host pays once the balance is there, and the pop-up closes.
        SetHostGold(3000);
        show.BuyProcess(1);
        Frames(30);
        Assert.Equal(1500, HostGold);
        // Still one purchase: the refused attempt was not counted.
        Assert.Equal(1, HostPurchases);
        Assert.False(show.popUpBuyObj.activeSelf);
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
        // The row is looked up after coming back, so it shows what the list makes of the new
        // purchase.
        var row = Component.FindObjectsOfType<ArmyShopList>().First(r => r.data.getId == "Hero_49_0");
        Assert.False(row.buttonBuyObj!.activeSelf);
        Assert.True(row.equippedObj!.activeSelf);

        // Even a pop-up opened for it past the row: the host refuses and charges nothing.
        var shop = ShopMenuItem.Ins!;
        shop.ShowPopUp(true, false, Item("Hero_49_0"));
        shop.BuyCoin();
        Frames(30);
        // The toast shows the name of the backend's error code, which is why it is compared with
        // nameof.
        Assert.Equal(nameof(BackendErrorCode.ItemAlreadyOwned), Toast);
        Assert.Equal(1500, HostGold);
        Assert.Equal(1500, DataManager.Ins!.profile.gold);
        Assert.Equal(1, HostPurchases);
        Assert.Single(PlayFabBackend.Ins!.inventoryPlayer, i => i.getId == "Hero_49_0");
        Assert.False(shop.popUpObj!.activeSelf);
        Assert.False(shop.loadPageObj!.activeSelf);
    }

    [Fact]
    public void A_hero_bought_in_another_window_is_refused_here_and_the_open_list_then_shows_it_owned_and_the_hosts_gold()
    {
        SignIn();
        Click("MainMenuCanvas/MainPanel/Shop");
        Frames(30);
        var shop = ShopMenuItem.Ins!;
        // Takes whichever row is still for sale, so the test is not tied to one hero.
        var row = Component.FindObjectsOfType<ArmyShopList>().First(r => r.buttonBuyObj!.activeSelf);
        string id = row.data.getId;
        row.buttonBuyObj!.GetComponent<Button>()!.onClick.Invoke();
        Assert.True(shop.popUpObj!.activeSelf);

        // The other window of the same account buys it while this one's pop-up stands open.
        var second = new BackendClient(new Backend.ImmediateTransport(backendHost), new MainThreadDispatcher(loop.MainThread), new BackendClientSettings("F5F5", RelayApp));
        bool bought = false;
        // Logs in with the guest id that this window stored, which makes both clients the same
        // account. The purchase waits inside the login's success callback, and an error in either
        // call fails the test at once.
        second.LoginWithCustomId(services.Credentials.Get(PlayFabLogin.GuestIdKey)!, false,
            _ => second.PurchaseItem(id, "GO", row.data.goPrice, _ => bought = true, e => Assert.Fail(e.CodeName)), e => Assert.Fail(e.CodeName));
        StepUntil(() => bought);
        // Taken after the other window has paid, so it is the amount that must survive the refused
        // purchase here.
        int hostGold = HostGold;

        shop.BuyCoin();
        Frames(30);
        Assert.Equal(nameof(BackendErrorCode.ItemAlreadyOwned), Toast);
        Assert.Equal(hostGold, HostGold);
        Assert.Equal(1, HostPurchases);
        Assert.False(shop.popUpObj.activeSelf);
        // The refusal says the account owns it: the list stops offering it and the counters show what the host holds.
        Assert.False(row.buttonBuyObj.activeSelf);
        // The cached gold was out of date until now; the refusal has to bring it to the host's
        // amount.
        Assert.Equal(hostGold, DataManager.Ins!.profile.gold);
        Assert.Contains(id, DataManager.Ins.profile.idInventory);
    }

    /// <summary>
    /// The two numbers are the balances left after one purchase: a booster costs 300 gold or 10
    /// gems, and the other currency must not move.
    /// </summary>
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
        // Taken before the first purchase, so it gives a lower bound for both rounds however long
        // they take.
        var started = DateTime.UtcNow;
        for (int bought = 1; bought <= 2; bought++)
        {
            // The pop-up closes after each purchase and therefore has to be opened anew in each
            // round.
            shop.ShowPopUp(false, true, Item("Exp_0"));
            if (currency == "GO")
            {
                shop.BuyCoin();
            }
            else
            {
                shop.BuyGems();
            }

            Frames(30);
            Assert.False(shop.popUpObj!.activeSelf);
            Assert.False(shop.loadPageObj!.activeSelf);
            // Read as UTC even when the text names no zone, because it is compared with UtcNow.
            var end = DateTime.Parse(profile.dateExp, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
            // Each day bought is added to the end still to come, not to now.
            Assert.InRange(end, started.AddDays(bought).AddMinutes(-1), DateTime.UtcNow.AddDays(bought).AddMinutes(1));
        }
        // Works out the price from the single-purchase balance and takes it off twice: for gold
        // 3000 - 300 * 2 = 2400, for gems 150 - 10 * 2 = 130, while the currency not pressed loses
        // 0 * 2.
        Assert.Equal(3000 - (3000 - gold) * 2, HostGold);
        Assert.Equal(150 - (150 - gems) * 2, backendHost.Store.Read(() => backendHost.Balance(PlayerId, "GM")));
        Assert.Equal((3000 - (3000 - gold) * 2, 150 - (150 - gems) * 2), (profile.gold, profile.gems));
        Assert.Equal(profile.dateExp, backendHost.Store.Read(() => backendHost.ReadUserData(PlayerId, "dateExp")));
        // Boosters may be bought repeatedly and leave one inventory entry each, unlike heroes,
        // which the host refuses a second time.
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
        // Below the price of 300 on the host only; the cached gold still covers it, so the request
        // is sent.
        SetHostGold(100);
        shop.ShowPopUp(false, true, Item("Exp_0"));
        shop.BuyCoin();
        // The cover must be up before the host has answered; it is checked without running a
        // frame.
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
        // 300 - 300 = 0: a balance equal to the price is enough.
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
        // Searches again at each call, so the checks after the purchase do not rest on a row that
        // the list may have replaced. Single also fails if the avatar has two rows.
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
        // A repeated spawn of the same instance id must add nothing, even before any removal.
        inventory.SpawnNewItem(item);
        inventory.RemoveFromInventory(item);
        // Gives the removed row a frame to go away, so that the search at the end cannot count it
        // next to the new one.
        Frames(1);
        inventory.SpawnNewItem(item);
        Frames(1);
        Assert.Single(inventory.MyInventory, i => i.playfabInstanceId == "INSTANCE3");
        Assert.Single(Component.FindObjectsOfType<InventoryItem>(), r => r.itemData?.playfabInstanceId == "INSTANCE3");
    }

    private int HostBalance(string code) => backendHost.Store.Read(() => backendHost.Balance(PlayerId, code));

    /// <summary>
    /// The same difference rule as for gold, for any currency code: from 100 points to 5 it adds
    /// -95, and the client's profile is left as it was.
    /// </summary>
    private void SetHostBalance(string code, int value) =>
        backendHost.Store.Write(() => backendHost.AddCurrency(PlayerId, code, value - backendHost.Balance(PlayerId, code)));

    [Fact]
    public void A_toast_over_the_skill_tree_leaves_its_upgrade_buy_and_reset_buttons_clear()
    {
        var tree = OpenSkillTree();
        // A skill has to be chosen first, so that the price line and the buttons are measured as
        // the player sees them.
        tree.OnClickSkill(0);
        LoadingRenderer.Ins!.ShowNotificationWindow("Not enough skill points");
        Frames(3);
        var toast = GameObject.Find("Toast");
        Assert.NotNull(toast);
        var over = RectTransform.Of(toast!).GetScreenRect();
        var price = tree.priceTxt!.rectTransform.GetScreenRect();
        foreach (var button in new[] { tree.upgradeBtn!, tree.buyBtn!, tree.resetBtn! })
        {
            // The y axis points upwards here: the price line is clear of a button when its lower
            // edge is at or above the button's upper edge.
            var r = RectTransform.Of(button.gameObject).GetScreenRect();
            // Nor does the price line above them run into them.
            Assert.True(price.yMin >= r.yMax, $"the price line {price} runs into {button.name} {r}");
            // Two boxes overlap only if they cross on both axes. Touching is no overlap: a toast
            // from x 0 to 100 and a button from 100 to 200 fail the test 100 < 100.
            Assert.False(over.xMin < r.xMax && r.xMin < over.xMax && over.yMin < r.yMax && r.yMin < over.yMax, $"the toast {over} covers {button.name} {r}");
        }
    }

    [Fact]
    public void A_skill_tree_button_sounds_its_own_clip_once_a_press()
    {
        var heard = new MenuAfterBattleTests.HeardClips("skill-tree-sound-test:");
        Fivefold.Engine.Audio.AudioListener.Backend = heard;
        var audio = AudioManager.Create();
        // Keeps the audio manager alive through a scene load during the sign-in that follows.
        GameObject.DontDestroyOnLoad(audio.gameObject);
        audio.audioAsset.skillTreeBtnClip = Fivefold.Engine.Audio.AudioClip.CreateSilent("skill-tree-sound-test:skill", 0.2f);
        try
        {
            OpenSkillTree();
            Click("MainMenuCanvas/PanelSkillTree/Skill2/Face");
            Frames(2);
            // Comparing the whole list catches a wrong clip as well as the right one sounding
            // twice.
            Assert.Equal(["skill-tree-sound-test:skill"], heard.Names);
        }
        finally
        {
            // The listener's backend is static, so it is cleared even after a failure, or later
            // tests would go on sending their sounds to this recorder.
            Fivefold.Engine.Audio.AudioListener.Backend = null;
            GameObject.DestroyImmediate(audio.gameObject);
        }
    }

    /// <summary>
    /// Common start for the skill tree tests. The panel is opened and given five frames before its
    /// instance is handed out.
    /// </summary>
    private SkillTreeMenuItem OpenSkillTree()
    {
        SignIn();
        Click("MainMenuCanvas/MainPanel/SkillTree");
        Frames(5);
        return SkillTreeMenuItem.Ins!;
    }

    /// <summary>Two clicks of one frame both reach the handler; in the next frame the button is shut or gone.</summary>
    private void PressTwiceThenLookAgain(Button pay, Func<bool> inFlight)
    {
        pay.onClick.Invoke();
        // Invoking onClick runs the listeners even on a button that is shut, so only the handler's
        // own in-flight check can stop this second press.
        pay.onClick.Invoke();
        Assert.True(inFlight());
        Assert.False(pay.interactable);
        Frames(1);
        // Either way of closing the button passes: hidden with its pop-up, or visible but not
        // interactable.
        Assert.False(pay.gameObject.activeInHierarchy && pay.IsInteractable());
    }

    [Fact]
    public void Two_confirms_of_a_skill_level_pay_one_level()
    {
        var tree = OpenSkillTree();
        tree.OnClickSkill(0);
        Frames(2);
        tree.PopUpBuy(true);
        PressTwiceThenLookAgain(tree.buttonUpgradeObj!, () => tree.Buying);
        Frames(30);
        // The level costs 10 of the 100 points. Two levels would leave 80 and a count of 2.
        Assert.Equal(100 - 10, HostBalance("PO"));
        Assert.Equal(1, HostPurchases);
        Assert.Equal(100 - 10, DataManager.Ins!.profile.skillPoint);
        Assert.Equal(1, PlayFabBackend.Ins!.inventoryPlayer.Single(i => i.getId == "Skill_0").count);
        Assert.Equal("1 / 25", tree.countTxt!.text);
        Assert.False(tree.Buying);
        Assert.False(tree.popUpObj!.activeSelf);
        Assert.True(tree.buttonUpgradeObj!.interactable);
        Assert.True(tree.upgradeBtn!.interactable);
    }

    [Fact]
    public void A_refused_skill_level_closes_the_question_and_two_confirms_of_the_reset_charge_it_once()
    {
        var tree = OpenSkillTree();
        var profile = DataManager.Ins!.profile;
        // The host holds fewer points than the panel shows: it refuses, and the panel is usable again.
        tree.OnClickSkill(0);
        Frames(2);
        tree.PopUpBuy(true);
        // Lowered after the question was opened with 100 points in the panel; 5 is less than the
        // price of 10, so the host has to refuse.
        SetHostBalance("PO", 5);
        tree.BuyUpgrade();
        Assert.True(tree.loadPage!.activeSelf);
        Frames(30);
        Assert.Equal(nameof(BackendErrorCode.InsufficientFunds), Toast);
        Assert.False(tree.popUpObj!.activeSelf);
        Assert.False(tree.loadPage.activeSelf);
        Assert.False(tree.Buying);
        Assert.True(tree.upgradeBtn!.interactable);
        Assert.True(tree.buttonUpgradeObj!.interactable);
        // The cached points stay at 100, as the client must take nothing off before the host
        // agrees.
        Assert.Equal(100, profile.skillPoint);
        Assert.DoesNotContain(PlayFabBackend.Ins!.inventoryPlayer, i => i.getId == "Skill_0");

        // Restored so that one level can really be bought, which gives the reset below something
        // to pay back.
        SetHostBalance("PO", 100);
        tree.PopUpBuy(true);
        tree.BuyUpgrade();
        Frames(30);
        Assert.Equal(90, HostBalance("PO"));
        tree.PopUpReset();
        PressTwiceThenLookAgain(tree.buttonReset!, () => tree.Buying);
        Frames(30);
        // The reset returns the 10 points spent, 90 + 10 = 100, and takes 30 gems once; a second
        // charge would leave 90 gems.
        Assert.Equal((100, 150 - 30), (HostBalance("PO"), HostBalance("GM")));
        Assert.Equal((100, 150 - 30), (profile.skillPoint, profile.gems));
        Assert.False(tree.Buying);
        Assert.False(tree.popUpObj.activeSelf);
        Assert.False(tree.loadPage.activeSelf);
    }

    [Fact]
    public void Two_presses_of_an_offers_pay_button_buy_the_bundle_once()
    {
        // The gold would cover the price of 564,000 twice (1,128,000), so a second payment would
        // not fail for want of money.
        var shop = OpenOffers(1_200_000, 0, "Hero_3_0", "Spell_6");
        shop.SetupPopUpSpecialGold(ShopMenuItem.LegendaryTier);
        Frames(5);
        // Set after the pop-up has been prepared, so that the bundle paid for is the one whose
        // price and content the test knows.
        shop.dataLegend = Legendary;
        PressTwiceThenLookAgain(shop.goldSpecialBtn!, () => shop.BuyingOffer);
        Frames(30);
        // 1,200,000 - 564,000 + 4,000 = 640,000. The 2 * 2000 coming back goes with the two item
        // ids passed to OpenOffers.
        int after = 1_200_000 - 564_000 + 2 * 2000;
        Assert.Equal(after, HostGold);
        Assert.Equal(after, DataManager.Ins!.profile.gold);
        Assert.Single(PlayFabBackend.Ins!.inventoryPlayer, i => i.getId == "Guild_7");
        Assert.False(shop.BuyingOffer);
        Assert.True(shop.legendaryObj!.activeSelf);
        Assert.False(shop.popUpSpecialObj!.activeSelf);
    }

    [Fact]
    public void A_refused_offer_gives_its_pay_button_back_and_plays_no_reveal()
    {
        // Enough cached gold for one bundle at 564,000, so the client's side does not stop the
        // purchase.
        var shop = OpenOffers(600_000, 0);
        shop.SetupPopUpSpecialGold(ShopMenuItem.LegendaryTier);
        Frames(5);
        shop.dataLegend = Legendary;
        // The host holds less gold than the menu shows.
        SetHostGold(1000);
        shop.BuySpecialOfferGold();
        Frames(30);
        Assert.Equal(nameof(BackendErrorCode.InsufficientFunds), Toast);
        Assert.False(shop.BuyingOffer);
        Assert.True(shop.goldSpecialBtn!.interactable);
        // The reveal belongs to a purchase that succeeded and must stay hidden after a refusal.
        Assert.False(shop.legendaryObj!.activeSelf);
        Assert.Equal(600_000, DataManager.Ins!.profile.gold);
        Assert.Equal(1000, HostGold);
        Assert.DoesNotContain(PlayFabBackend.Ins!.inventoryPlayer, i => i.getId == "Guild_7");
        // The offer stays open to pay again or to close.
        Assert.True(shop.popUpSpecialObj!.activeSelf);
        // Goes through the back handling, to prove that the refused purchase did not block the way
        // out; the 40 frames leave time for closing.
        BackEventManager.Ins!.ExecuteBackFunction();
        Frames(40);
        Assert.False(shop.popUpSpecialObj.activeSelf);
    }

    [Fact]
    public void The_default_avatar_is_never_sold_even_when_asked_for_past_the_list()
    {
        SignIn();
        Click("MainMenuCanvas/MainPanel/Shop");
        Frames(30);
        var shop = ShopMenuItem.Ins!;
        shop.ShowPopUp(false, true, Item("Avatar_0"));
        shop.BuyCoin();
        Frames(30);
        // The host answers as for an owned item, although the inventory holds no entry for the
        // default avatar, as checked below.
        Assert.Equal(nameof(BackendErrorCode.ItemAlreadyOwned), Toast);
        Assert.Equal(3000, HostGold);
        Assert.Equal(3000, DataManager.Ins!.profile.gold);
        Assert.Equal(0, HostPurchases);
        Assert.DoesNotContain(PlayFabBackend.Ins!.inventoryPlayer, i => i.getId == "Avatar_0");
        Assert.False(shop.popUpObj!.activeSelf);
        Assert.False(shop.loadPageObj!.activeSelf);
    }

    [Fact]
    public void An_avatar_the_inventory_read_brings_shows_owned_in_the_open_list()
    {
        SignIn();
        Click("MainMenuCanvas/MainPanel/Shop");
        Frames(30);
        var shop = ShopMenuItem.Ins!;
        shop.toggleListTgl[ShopMenuItem.AvatarTab]!.isOn = true;
        Frames(80);
        AvatarShopList Row() => Component.FindObjectsOfType<AvatarShopList>().Single(r => r.data.getId == "Avatar_3");
        Assert.True(Row().buttonBuyObj!.activeSelf);
        // Bought in another window of the same account: the next inventory read brings it.
        var catalogue = backendHost.Store.Read(() => backendHost.Catalog("Shop Catalog")).ToDictionary(i => i.ItemId);
        backendHost.Store.Write(() => backendHost.GrantItem(PlayerId, catalogue["Avatar_3"], "GO", 500));
        // A cached answer would not contain the avatar just granted, so the read is made to go to
        // the host.
        PlayFabBackend.Ins!.GetInventoryPlayer(_ => { }, allowCache: false);
        Frames(10);
        Assert.False(Row().buttonBuyObj!.activeSelf);
        Assert.False(Row().goldTxt!.gameObject.activeSelf);
        Assert.True(Row().availableObj!.activeSelf);
    }
}

public sealed partial class MainMenuTests
{
    [Fact]
    public void An_inventory_row_under_the_pointer_selects_its_item_a_skin_opens_its_showcase_and_back_returns_to_the_inventory()
    {
        SignIn();
        var catalogue = backendHost.Store.Read(() => backendHost.Catalog("Shop Catalog")).ToDictionary(i => i.ItemId);
        // Both items are granted in one write before the inventory is opened, so its first read
        // finds them. The returned 0 only satisfies the delegate, which must return a value.
        backendHost.Store.Write(() =>
        {
            backendHost.GrantItem(PlayerId, catalogue["Hero_49_1"], null, 0);
            backendHost.GrantItem(PlayerId, catalogue["Platform_3_2"], null, 0);
            return 0;
        });
        Click("MainMenuCanvas/MainPanel/Inventory");
        // Waits for both rows, because the Row helper expects exactly one row of each class.
        StepUntil(() => Component.FindObjectsOfType<InventoryItem>().Length == 2);
        Frames(2);
        InventoryItem Row(ItemClass type) => Component.FindObjectsOfType<InventoryItem>().Single(r => r.IsItemClass(type));

        // The platform's row answers the pointer: it is lit, selected, and says whether it is in use.
        PointerClick(Row(ItemClass.Platform));
        Assert.Equal("Platform_3_2", InventoryManager.Ins!.selectedItemInInventory?.getId);
        Assert.Equal(MenuWidgets.SelectedRow, Row(ItemClass.Platform).GetComponent<Image>()!.color);
        Assert.Equal(MenuWidgets.RowColor, Row(ItemClass.Hero).GetComponent<Image>()!.color);
        // The text after the colon depends on whether the platform is in use, so only the
        // beginning is compared.
        Assert.StartsWith(Row(ItemClass.Platform).itemData!.displayName + ": ", Toast);

        // The skin's row opens the showcase on that hero and skin, and back comes to the inventory again.
        PointerClick(Row(ItemClass.Hero));
        Frames(30);
        Assert.True(Shown("MainMenuCanvas/PanelCharacterPreview"));
        Assert.False(Shown("MainMenuCanvas/PanelInventory"));
        // Hero_49_1 is taken apart into hero 49 and skin 1, and the showcase must stand on both.
        Assert.Equal((49, 1), (CharacterPreviewShow.Ins!.indeksGoogleBackend, CharacterPreviewShow.Ins.skinToShowID));
        Back();
        Assert.True(Shown("MainMenuCanvas/PanelInventory"));
        Assert.False(Shown("MainMenuCanvas/PanelCharacterPreview"));
        Back();
        Assert.True(Shown("MainMenuCanvas/MainPanel"));
    }

    /// <summary>A press and release over the middle of the widget, as the event system gets it from the pointer.</summary>
    private void PointerClick(Component widget)
    {
        var at = RectTransform.Of(widget.gameObject).GetScreenRect().center;
        var hits = new List<RaycastResult>();
        // Casts at the widget's centre and uses the first hit, so something lying on top of the
        // widget takes the click, as it would for a player.
        EventSystem.current!.RaycastAll(new PointerEventData(EventSystem.current) { position = at }, hits);
        Assert.NotEmpty(hits);
        // The hit may be a label or picture inside the row, so the search climbs from there to the
        // button around it.
        var button = hits[0].gameObject.GetComponentInParent<Button>();
        Assert.NotNull(button);
        // Runs the click listeners directly; no pointer-down or pointer-up event is sent.
        button!.onClick.Invoke();
        Frames(3);
    }
}
