/*
 * Exercises the in-battle shop from the player's side: buying units with cards, placing and
 * dragging them, viewing details, upgrading, selling, undoing, and opening or closing the shop.
 * Most tests build a HudBattle, act through taps or direct HUD calls, advance time with Run or
 * RunSeconds, then compare gold, grid units and labels. The purchase tests rely on the director's
 * pending lists (spawn positions, models, footprints), which fill when a purchase is accepted and
 * must be empty once the unit arrives or the purchase falls through. Singletons and static fields
 * such as InGameUtility.Ins and VxTaskUI.lastPurchaseTime are shared state, so the battle is
 * created first and disposed when the test ends. A few tests check price and drag arithmetic with
 * no battle at all.
 */
namespace Fivefold.Game.Tests.Match.Hud;

/// <summary>
/// Covers a unit's life in the shop, from card to grid to sale. The figures build on each other:
/// the player starts with 600 gold and the first card costs 100, so one purchase leaves 500 and a
/// sale at level one brings back 50.
/// </summary>
public class ShopTests
{
    [Fact]
    public void Tapping_the_card_buys_units_onto_the_grid_and_counts_them()
    {
        using var b = new HudBattle();
        Assert.True(b.Hud.isShopOn);
        var card = b.Hud.unitShopsItem[0];
        // The gold expected below depends on this price: three purchases at 100 take the starting
        // 600 down to 300.
        Assert.Equal(100, card.price);
        // The card opens the upgrade card as the shop's, and the tutorial points at its icon.
        Assert.True(((IUpgradeLvl)card).IsShop());
        Assert.Equal(card.image!.transform.position, card.IconPos());

        for (int i = 0; i < 3; i++)
        {
            b.Tap(b.Ui.Cards[0]);
            // The wait does two jobs: it gets past the minimum interval between purchases, which
            // still blocks at 0.2 seconds, and it gives the bought unit time to reach the grid.
            b.RunSeconds(0.4f);
        }

        Assert.Equal(300, b.OwnGold);
        Assert.Equal(3, b.Hud.LocalGridUnits().Count);
        Assert.Equal("3 / 30", b.Hud.unitOnGridLabel);
        Assert.Equal("3 / 30", b.Hud.unitOnGridTxt1!.text);
        // A spot is reserved here while a purchase is pending, so an empty collection shows that
        // each reservation was released when its unit arrived.
        Assert.Empty(InGameUtility.Ins!.purchasedUnitSpawnPos);
        // Each unit stands on its own cell of the player's grid.
        var cells = b.Hud.LocalGridUnits().Select(u => (MathF.Round(u.transform.position.X), MathF.Round(u.transform.position.Z))).Distinct();
        Assert.Equal(3, cells.Count());
    }

    /// <summary>
    /// Covers a card that runs out of models. The factory is replaced after the card already holds
    /// one, so the first tap still succeeds and only the replacement fails. The card must then log
    /// an error, stop being interactable and leave the unit count alone.
    /// </summary>
    [Fact]
    public void A_card_whose_model_cannot_be_made_says_so_and_buys_no_more()
    {
        using var b = new HudBattle();
        var card = b.Hud.unitShopsItem[0];
        card.placeholderFactory = () => null!;
        // The model in hand buys once; the next one cannot be made.
        b.Tap(b.Ui.Cards[0]);
        b.RunSeconds(0.4f);
        int bought = b.Hud.LocalGridUnits().Count;
        b.Tap(b.Ui.Cards[0]);
        b.RunSeconds(0.4f);

        Assert.Contains(b.Lines, l => l.Level == Fivefold.Engine.Diagnostics.LogLevel.Error && l.Text.StartsWith("[Addresssable check] ", StringComparison.Ordinal));
        Assert.False(card.IsInteractable());
        Assert.Equal(bought, b.Hud.LocalGridUnits().Count);
    }

    [Fact]
    public void The_detail_panel_shows_the_units_description_kind_picture_and_its_stats_at_the_owned_level()
    {
        using var b = new HudBattle();
        b.Tap(b.Ui.Cards[0]);
        b.RunSeconds(0.4f);
        var unit = Assert.Single(b.Hud.LocalGridUnits());
        // The tap is aimed half a unit above the unit's position, so it goes for the body and not
        // the ground point under it.
        b.TapWorld(unit.transform.position + new Vector3(0, 0.5f, 0));
        Assert.True(b.Hud.isUnitDetailOpen);
        var definition = GameplayUIManager.HeroDefinition(unit.ArmyBase!.choosedHeroId)!;
        Assert.NotEqual("", definition.description);
        Assert.Equal(definition.description, b.Hud.unitShopDescTxt!.text);
        InGameDataCenter.GetHeroTypeID(definition, out string? kind);
        Assert.Equal(kind, b.Hud.unitShopTypeTxt!.text);
        // Stats are indexed from zero while levels start at one, so level 1 reads GetStats(0) and
        // level 2, further down, reads GetStats(1).
        var stats = definition.armyInfoData.GetStats(0);
        // The slider names differ from the stat names: str feeds attack, vit feeds defence, agi
        // feeds agility and luk feeds the range bar. A change to either side has to keep this
        // pairing.
        Assert.Equal((stats.str, stats.vit, stats.agi, stats.luk),
            (b.Hud.unitShopAtkSlider!.value, b.Hud.unitShopDefSlider!.value, b.Hud.unitShopAgiSlider!.value, b.Hud.unitShopRangeSlider!.value));
        // The picture comes with the definition's thumbnail, once the content has it.
        Assert.Equal(definition.thumbSpr is not null, b.Hud.unitShopThumbImg!.gameObject.activeSelf);

        // At the owned level two the bars show the second level's stats.
        InGameUtility.Ins!.VxFactionData!.ownedUnitData[unit.ArmyBase.choosedHeroId].level = 2;
        // The owned level is read when an item is selected, so the item is selected again here to
        // make the bars pick up the new level.
        b.Hud.OnUnitShopItemSelected(unit.ArmyBase.choosedHeroId);
        Assert.Equal(definition.armyInfoData.GetStats(1).str, b.Hud.unitShopAtkSlider.value);
    }

    [Fact]
    public void A_placed_units_detail_pops_out_to_its_place_with_the_kinds_icon_and_a_second_unit_refills_it_once_it_has_shrunk()
    {
        using var b = new HudBattle();
        b.Tap(b.Ui.Cards[0]);
        b.RunSeconds(0.4f);
        b.Tap(b.Ui.Cards[0]);
        b.RunSeconds(0.4f);
        var units = b.Hud.LocalGridUnits();
        Assert.Equal(2, units.Count);
        var panel = b.Hud.unitDetailObj!.transform;
        b.TapWorld(units[0].transform.position + new Vector3(0, 0.5f, 0));
        Assert.True(b.Hud.isUnitDetailOpen);
        // Checked straight after the tap, before time runs on: the panel counts as open at once,
        // while its scale is still growing towards 1.
        Assert.InRange(panel.localScale.X, 0f, 0.9f);
        b.RunSeconds(VxItweenShowHide.animDuration + 0.05f);
        Assert.Equal(1f, panel.localScale.X, 3);
        Assert.True(b.Hud.unitDetailTween!.isShowed);

        var definition = GameplayUIManager.HeroDefinition(units[0].ArmyBase!.choosedHeroId)!;
        // The kind number returned here is also the index into unitTypeSpr, so the order of that
        // sprite array must match the kind ids.
        int kind = InGameDataCenter.GetHeroTypeID(definition, out _);
        var icon = b.Hud.unitShopTypeImg!;
        Assert.True(icon.gameObject.activeSelf);
        Assert.Same(b.Hud.unitTypeSpr[kind], icon.sprite);

        // Tapping the other unit while the panel is open shrinks it first, then shows the other one's detail.
        b.TapWorld(units[1].transform.position + new Vector3(0, 0.5f, 0));
        Assert.Same(units[1], b.Hud.selectedGridUnit);
        // Allows for two animations back to back, the shrink of the old detail and the pop-out of
        // the new one, plus a small margin.
        b.RunSeconds(2 * VxItweenShowHide.animDuration + 0.1f);
        Assert.True(b.Hud.unitDetailTween.isShowed);
        Assert.True(b.Hud.undoShown);
        // Unlike the switch between units, this hide takes effect at once: the object is inactive
        // and its scale is zero with no time run in between.
        b.Hud.HideUnitDetail();
        Assert.False(b.Hud.unitDetailObj.activeSelf);
        Assert.Equal(0f, panel.localScale.X);
    }

    /// <summary>
    /// Follows the gold through a whole cycle: 600 less 100 for the unit and 100 for the upgrade
    /// leaves 400, and the sale then adds the amount on the sell label. The upgrade button shows
    /// the price of the next level, so it moves from 100 to 125 once level 2 is reached.
    /// </summary>
    [Fact]
    public void Tapping_a_placed_unit_opens_its_detail_and_upgrade_and_sell_use_the_prices_shown()
    {
        using var b = new HudBattle();
        b.Tap(b.Ui.Cards[0]);
        b.RunSeconds(0.4f);
        var unit = Assert.Single(b.Hud.LocalGridUnits());
        b.TapWorld(unit.transform.position + new Vector3(0, 0.5f, 0));
        Assert.True(b.Hud.isUnitDetailOpen);
        Assert.Same(unit, b.Hud.selectedGridUnit);
        Assert.Equal(GameplayUIManager.UpgradeLabel, b.Hud.upgradeLabel);
        Assert.Equal("100", b.Hud.upgradePriceLabel);
        Assert.Equal("50", b.Hud.sellPriceLabel);
        Assert.True(b.Hud.undoShown);

        // The detail pops out of its place in a quarter of a second before its buttons can be pressed.
        b.RunSeconds(VxItweenShowHide.animDuration + 0.05f);
        b.Tap(b.Ui.UpgradeButton);
        Assert.Equal(2, unit.ArmyBase!.level);
        Assert.Equal(400, b.OwnGold);
        // The table's price of the next level.
        Assert.Equal("125", b.Hud.upgradePriceLabel);

        // The refund is read from the label before the sale, so the test ties the gold paid out to
        // what the player saw and not to a fixed number.
        int shown = int.Parse(b.Hud.sellPriceLabel);
        b.Tap(b.Ui.SellButton);
        b.Run(2);
        // The refund is the sell price the detail showed for the unit's level.
        Assert.Equal(400 + shown, b.OwnGold);
        Assert.Empty(b.Hud.LocalGridUnits());
        Assert.Equal("0 / 30", b.Hud.unitOnGridLabel);
    }

    /// <summary>
    /// A refusal by the task launcher comes after the card has prepared its spot, model and
    /// footprint, so all three must be rolled back. The test forces the refusal through the health
    /// requirement, then lifts it to prove that the same card can buy again.
    /// </summary>
    [Fact]
    public void A_purchase_the_task_manager_refuses_takes_its_spot_back_and_the_card_works_again()
    {
        using var b = new HudBattle();
        var launcher = b.Battle.GetFaction(0)!.GetCapitalBuilding()!.TaskLauncherComp!;
        // No building can have more health than this, so the launcher answers with
        // sourceLowHealth.
        launcher.minHealth = int.MaxValue;
        var card = b.Hud.unitShopsItem[0];

        var model = card.CachePlaceholder();
        Assert.Equal(ErrorMessage.sourceLowHealth, card.Purchase());
        var director = InGameUtility.Ins!;
        Assert.Empty(director.purchasedUnitSpawnPos);
        Assert.Empty(director.purchasedUnitPlaceholder);
        Assert.Empty(director.purchasedUnitPlaceGrid);
        // The model is the card's again, hidden, and its footprint goes.
        Assert.Same(model, card.Placeholder);
        Assert.False(model!.activeSelf);
        b.Run(1);
        // Looks for a footprint left under the model and also for one with no parent, since a
        // footprint detached from the model would otherwise escape the check. One step is run
        // first so that the removal can take effect.
        Assert.DoesNotContain(PlaceGrid.Live, g => g.transform.IsChildOf(model.transform) || g.transform.parent is null);
        Assert.Equal(600, b.OwnGold);
        Assert.Equal("The source has low health!", b.Battle.UIMgr!.playerMessage);

        launcher.minHealth = 0;
        Assert.Equal(ErrorMessage.none, card.Purchase());
        b.RunSeconds(0.4f);
        Assert.Single(b.Hud.LocalGridUnits());
    }

    /// <summary>
    /// Traces who owns the preview model. It starts in the card, moves to the director's pending
    /// list on purchase, and ends as a child of the unit, which also takes over the same footprint
    /// object. The card must then build a new model and not hand out the one the unit wears.
    /// </summary>
    [Fact]
    public void The_bought_unit_wears_the_card_model_and_footprint_and_the_card_makes_a_fresh_model()
    {
        using var b = new HudBattle();
        var card = b.Hud.unitShopsItem[0];
        var model = card.CachePlaceholder()!;

        Assert.Equal(ErrorMessage.none, card.Purchase());
        var director = InGameUtility.Ins!;
        var helper = Assert.Single(director.purchasedUnitPlaceholder);
        Assert.Same(model, helper.gameObject);
        var footprint = Assert.Single(director.purchasedUnitPlaceGrid);
        // While the model waits for its unit, another tap buys nothing, however late it comes.
        VxTaskUI.lastPurchaseTime = float.NegativeInfinity;
        Assert.Equal(ErrorMessage.blocked, card.Purchase());
        Assert.Single(director.purchasedUnitPlaceGrid);
        b.RunSeconds(0.4f);

        var unit = Assert.Single(b.Hud.LocalGridUnits());
        var army = (ArmyUnit)unit.ArmyBase!;
        Assert.Empty(director.purchasedUnitPlaceholder);
        Assert.Empty(director.purchasedUnitPlaceGrid);
        Assert.Same(helper, army.setupHeroHelper);
        Assert.Same(unit.transform, model.transform.parent);
        Assert.Same(footprint, army.myPlaceGrid);
        Assert.NotSame(model, card.CachePlaceholder());
    }

    /// <summary>
    /// Covers a purchase that was accepted and then cancelled before the unit arrived. The price
    /// was already taken, so the cancel must return the gold as well as empty the three pending
    /// lists and hide the model.
    /// </summary>
    [Fact]
    public void A_purchase_cancelled_from_the_queue_takes_its_model_back_and_the_card_buys_again()
    {
        using var b = new HudBattle();
        var card = b.Hud.unitShopsItem[0];
        var model = card.CachePlaceholder()!;
        int gold = b.OwnGold;
        Assert.Equal(ErrorMessage.none, card.Purchase());
        var director = InGameUtility.Ins!;
        Assert.Single(director.purchasedUnitPlaceholder);

        // Index 0 is the purchase just queued. No time is run before this call, because after 0.4
        // seconds the unit would already be on the grid.
        card.attributes.taskLauncher!.CancelInProgressTask(0);
        Assert.Empty(director.purchasedUnitPlaceholder);
        Assert.Empty(director.purchasedUnitPlaceGrid);
        Assert.Empty(director.purchasedUnitSpawnPos);
        Assert.False(model.activeSelf);
        Assert.Equal(gold, b.OwnGold);

        // The shop is not blocked by the cancelled purchase.
        Assert.Equal(ErrorMessage.none, card.Purchase());
        b.RunSeconds(0.4f);
        Assert.Single(b.Hud.LocalGridUnits());
    }

    [Fact]
    public void Purchases_closer_than_the_interval_buy_once_and_a_card_without_gold_refuses()
    {
        using var b = new HudBattle();
        var card = b.Hud.unitShopsItem[0];
        Assert.Equal(ErrorMessage.none, card.Purchase());
        // At 0.2 seconds after the first purchase the card still refuses; another 0.2 seconds
        // brings the total to 0.4, which is enough.
        b.RunSeconds(0.2f);
        Assert.Equal(ErrorMessage.blocked, card.Purchase());
        b.RunSeconds(0.2f);
        Assert.Equal(ErrorMessage.none, card.Purchase());
        b.RunSeconds(0.4f);
        Assert.Equal(2, b.Hud.LocalGridUnits().Count);

        // UpdateResource takes a change, not a new total: with 400 gold left the change is -350,
        // which leaves 50, half of what the card costs.
        b.Battle.ResourceMgr!.UpdateResource(0, "Gold", -b.Gold + 50);
        b.Hud.RefreshVxTaskUIPurchaseable();
        Assert.False(card.purchaseable);
        // The grey of a card that can't be bought is multiplied into the card's own colour and
        // does not replace it, so the expected red channel is the product of both.
        Assert.Equal(VxTaskUI.Grey.r * BattleHud.CardColor.r, card.image!.color.r, 3);
        Assert.Equal(ErrorMessage.blocked, card.Purchase());
        Assert.Equal("Not enough resources", b.Battle.UIMgr!.playerMessage);
        Assert.Equal(2, b.Hud.LocalGridUnits().Count);
    }

    /// <summary>
    /// The discount is written back into the task's own resource list, which a later reload reads
    /// again. A 25 percent cut takes 100 to 75; applied a second time it would give 56.25, so the
    /// two reloads must leave 75 in both the card and the task.
    /// </summary>
    [Fact]
    public void Reloading_a_card_lowers_its_price_by_the_army_cost_reduction_once()
    {
        using var b = new HudBattle();
        var card = b.Hud.unitShopsItem[0];
        var fresh = new GameObject("Card").AddComponent<VxTaskUI>();
        b.Director.reduceArmyCostPerc = 0.25f;
        var task = card.attributes.taskLauncher!.GetTask(0)!;
        task.requiredResources[0] = new ResourceInput("Gold", 100);
        fresh.Init(b.Battle);
        fresh.Reload(card.attributes, TaskUITypes.idleTask);
        fresh.Reload(card.attributes, TaskUITypes.idleTask);
        Assert.Equal(75, fresh.price);
        Assert.Equal(75, task.requiredResources[0].Amount);
    }

    /// <summary>
    /// Pins the rounding of the half refund: 75 gives 37.5 and so 38, and 1 gives 0.5 and so 1. The
    /// last case rules out rounding halves to the even number, which would turn 0.5 into 0. An undo
    /// refunds the full price.
    /// </summary>
    [Theory]
    [InlineData(75, 38)]
    [InlineData(100, 50)]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    public void The_sell_refund_is_half_the_price_rounded_as_shown(int price, int refund)
    {
        Assert.Equal(refund, ShopPrices.SellRefund(price));
        Assert.Equal(price.ToString(), ShopPrices.Label(ShopPrices.UndoRefund(price)));
    }

    [Fact]
    public void Price_tables_give_the_unit_upgrade_and_sell_prices_per_level()
    {
        // The table holds the price of level n at index n - 1. At level 2 the unit's price is 150
        // and its upgrade costs the next entry, 230. Level 3 has no next entry, so its upgrade
        // price is 0. The 999 is a fallback, used when there is no definition.
        var definition = new CharacterItemData { price = [100, 150, 230] };
        Assert.Equal(150, ShopPrices.UnitPrice(definition, 999, 2));
        Assert.Equal(230, ShopPrices.UpgradePrice(definition, 999, 2));
        Assert.Equal(0, ShopPrices.UpgradePrice(definition, 999, 3));
        Assert.Equal(999, ShopPrices.UnitPrice(null, 999, 2));
        // Half of the level 3 price: 230 / 2 = 115.
        Assert.Equal(115, ShopPrices.SellRefund(ShopPrices.UnitPrice(definition, 999, 3)));
    }

    /// <summary>
    /// The grid holds 30 units, so 31 rounds are one more than the limit. If a sale or an undo left
    /// its unit in the purchased list, the list would be full by the last round and the purchase
    /// would be refused.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Selling_or_undoing_takes_the_unit_off_the_grid_list_so_thirty_one_rounds_still_buy(bool undo)
    {
        using var b = new HudBattle();
        var local = InGameUtility.Ins!.VxFactionData!;
        for (int round = 0; round < 31; round++)
        {
            // A sale refunds half: the lost half comes back so every round can buy.
            int missing = 600 - b.Gold;
            b.Battle.ResourceMgr!.UpdateResource(0, "Gold", missing);
            b.Tap(b.Ui.Cards[0]);
            b.RunSeconds(0.4f);
            var unit = Assert.Single(b.Hud.LocalGridUnits());
            b.TapWorld(unit.transform.position + new Vector3(0, 0.5f, 0));
            // The detail pops out of its place in a quarter of a second before its buttons can be pressed.
            b.RunSeconds(VxItweenShowHide.animDuration + 0.05f);
            b.Tap(undo ? b.Ui.UndoButton : b.Ui.SellButton);
            b.Run(2);
            Assert.Empty(b.Hud.LocalGridUnits());
            Assert.Empty(local.purchasedUnit);
            Assert.Equal("0 / 30", b.Hud.unitOnGridLabel);
        }
        Assert.False(b.Hud.IsPurchasedUnitFull());
        b.Tap(b.Ui.Cards[0]);
        b.RunSeconds(0.4f);
        Assert.Single(b.Hud.LocalGridUnits());
        Assert.Single(local.purchasedUnit);
        Assert.Equal("1 / 30", b.Hud.unitOnGridLabel);
    }

    /// <summary>
    /// Drives the sounds through real button presses and counts one-shots on the 2D source: a
    /// refused upgrade makes one and a sale makes the second. The sliders must change the audio
    /// sources at once, and the values must be in the settings after a short wait.
    /// </summary>
    [Fact]
    public void A_failed_upgrade_and_a_sale_play_their_sounds_and_the_volume_sliders_apply_and_save()
    {
        using var b = new HudBattle();
        var settings = new GameSetting { data = GameSetting.Data.Defaults() };
        var audio = AudioManager.Create(settings);
        try
        {
            var failed = Fivefold.Engine.Audio.AudioClip.CreateSilent("failed", 5f);
            var sold = Fivefold.Engine.Audio.AudioClip.CreateSilent("sold", 5f);
            audio.audioAsset.upgradeFailedSFX = failed;
            audio.audioAsset.sellUnitSFX = sold;
            var source = audio.sfx2DAudioSource!;
            b.Tap(b.Ui.Cards[0]);
            b.RunSeconds(0.4f);
            var unit = Assert.Single(b.Hud.LocalGridUnits());
            b.TapWorld(unit.transform.position + new Vector3(0, 0.5f, 0));
            // The detail pops out of its place in a quarter of a second before its buttons can be pressed.
            b.RunSeconds(VxItweenShowHide.animDuration + 0.05f);
            // Takes all the gold so the upgrade fails. The level staying at 1 below confirms that
            // it was refused.
            b.Battle.ResourceMgr!.UpdateResource(0, "Gold", -b.Gold);

            b.Tap(b.Ui.UpgradeButton);
            Assert.Equal(1, unit.ArmyBase!.level);
            Assert.Equal(1, source.oneShotCount);
            b.Tap(b.Ui.SellButton);
            Assert.Equal(2, source.oneShotCount);

            b.Hud.SetSFXVolume(0.3f);
            b.Hud.SetBGMVolume(0.6f);
            Assert.Equal(0.3f, source.volume, 3);
            Assert.Equal(0.6f, audio.bgmAudioSource!.volume, 3);
            // The saved settings are checked only after this wait, whereas the source volumes
            // above are checked without any.
            b.RunSeconds(1.5f);
            Assert.Equal(0.3f, settings.data.sfxVolume, 3);
            Assert.Equal(0.6f, settings.data.bgmVolume, 3);
        }
        finally
        {
            // The manager lives across scenes: it goes now, or the next battles would play through it.
            GameObject.DestroyImmediate(audio.gameObject);
        }
    }

    [Fact]
    public void A_press_on_the_grid_with_the_shop_open_moves_the_placement_marker_there_and_the_closed_shops_trigger_takes_a_double_tap()
    {
        using var b = new HudBattle();
        b.Hud.ShowShop(true);
        b.Run(1);
        // The grid corners are two-dimensional, with Y standing for world Z. The target lies 1.5
        // units inside the lower corner on both axes.
        var (min, max) = FieldEntityLooks.GridOf(0);
        var target = new Vector3(min.X + 1.5f, 0f, min.Y + 1.5f);
        b.TapWorld(target);
        var marker = b.Director.ShopMarkerPosition!.Value;
        Assert.True(Vector2.Distance(new Vector2(marker.X, marker.Z), new Vector2(target.X, target.Z)) < 1.5f, $"marker at {marker}");

        b.Hud.ShowShop(false);
        b.Run(1);
        var trigger = new GameObject("ShopTrigger") { tag = SelectionManager.ShopTriggerTag };
        trigger.transform.position = new Vector3(0f, 1f, 0f);
        // The box is two units high and centred at height 1, so it stands on the ground and a tap
        // at its centre can hit it.
        trigger.AddComponent<Fivefold.Engine.Physics.BoxCollider>().size = new Vector3(4f, 2f, 4f);
        int doubles = 0;
        trigger.AddComponent<ClickHelper>().onDoubleClick += () => doubles++;
        b.TapWorld(trigger.transform.position);
        Assert.Equal(0, doubles);
        // No time is run between the two taps, so they count as a pair; the first alone must not
        // raise the event.
        b.TapWorld(trigger.transform.position);
        Assert.Equal(1, doubles);
    }

    /// <summary>
    /// Checks that a drag and a still press on the same unit are told apart. The drag covers about
    /// 4.5 units, and the unit must end less than 2 from the target and more than 3 from its start,
    /// which allows for snapping to a free cell. Its footprint and the position sent out must agree
    /// with where it ends up.
    /// </summary>
    [Fact]
    public void Dragging_a_placed_unit_moves_it_to_a_free_spot_sends_the_drop_and_a_still_press_opens_its_detail()
    {
        using var b = new HudBattle();
        var director = InGameUtility.Ins!;
        var sent = new List<(ArmyUnit Unit, float[] At)>();
        director.ChangePositionSent = (unit, at) => sent.Add((unit, at));
        b.Tap(b.Ui.Cards[0]);
        b.RunSeconds(0.4f);
        var unit = Assert.Single(b.Hud.LocalGridUnits());
        var start = unit.transform.position;
        var target = start + new Vector3(4f, 0f, 2f);

        b.Drag(b.ScreenOf(start + new Vector3(0, 0.5f, 0)), b.ScreenOf(target));

        var moved = unit.transform.position;
        // The free spot nearest the drop point: on the grid's cells, so within a cell or so of it.
        Assert.True(Vector3.Distance(new Vector3(moved.X, 0, moved.Z), new Vector3(target.X, 0, target.Z)) < 2f, moved + " for " + target);
        Assert.True(Vector3.Distance(moved, start) > 3f, moved + " from " + start);
        var footprint = PlaceGrid.Of(unit.ArmyBase)!;
        Assert.Equal(moved.X, footprint.transform.position.X, 3);
        Assert.Equal(moved.Z, footprint.transform.position.Z, 3);
        Assert.True(footprint.usedLook);
        var drop = Assert.Single(sent);
        Assert.Same(unit.ArmyBase, drop.Unit);
        // The position goes out as an array in x, y, z order, so index 0 is X and index 2 is Z.
        Assert.Equal(moved.X, drop.At[0], 3);
        Assert.Equal(moved.Z, drop.At[2], 3);
        // A drag is not a tap: the detail stays shut, and the sell zone is gone again.
        Assert.False(b.Hud.isUnitDetailOpen);
        Assert.False(b.Hud.sellDropShown);

        b.Tap(b.ScreenOf(moved + new Vector3(0, 0.5f, 0)));
        Assert.True(b.Hud.isUnitDetailOpen);
        Assert.Equal(0, director.selectedGridUnitId);
        // The still press sends a position too, so the count goes from one to two even though the
        // unit was not dragged.
        Assert.Equal(2, sent.Count);
    }

    /// <summary>
    /// Covers buying by dragging a card. A drop on the grid buys for 100 gold and places the unit
    /// within one cell of the drop point, while a drop elsewhere costs nothing and leaves the unit
    /// count at one.
    /// </summary>
    [Fact]
    public void A_card_dragged_onto_the_grid_buys_its_unit_at_the_drop_and_off_the_grid_buys_nothing()
    {
        using var b = new HudBattle();
        var min = b.Hud.gridAreaMin;
        var max = b.Hud.gridAreaMax;
        // Three units in from the right edge and halfway along the depth, so the drop point lies
        // well inside the grid and clear of its borders.
        var drop = new Vector3(max.X - 3f, 0f, (min.Y + max.Y) / 2f);
        b.Drag(HudWidgets.Centre(b.Ui.Cards[0]), b.ScreenOf(drop), steps: 12);
        b.RunSeconds(0.5f);

        var unit = Assert.Single(b.Hud.LocalGridUnits());
        var p = unit.transform.position;
        Assert.True(Vector3.Distance(new Vector3(p.X, 0f, p.Z), drop) < GameplayUIManager.GridCellSize, p + " for " + drop);
        Assert.Equal(500, b.OwnGold);
        // A card without a model counts as hidden here, so the check fails only if a model exists
        // and is still visible.
        Assert.False(b.Hud.unitShopsItem[0].Placeholder?.activeSelf ?? false);

        // Let go over the enemy's half of the field: nothing is bought and the model goes back into the card.
        b.Drag(HudWidgets.Centre(b.Ui.Cards[0]), b.ScreenOf(new Vector3(0f, 0f, 10f)), steps: 12);
        b.RunSeconds(0.5f);
        Assert.Single(b.Hud.LocalGridUnits());
        Assert.Equal(500, b.OwnGold);
        Assert.False(b.Hud.unitShopsItem[0].Placeholder?.activeSelf ?? false);
    }

    /// <summary>
    /// The offset between the unit and the first touch is taken off the pointer before scaling.
    /// With the pointer 10 units past the first touch, the travel is 10 and the unit moves 10 ×
    /// 0.65 = 6.5. At the first touch the travel is 0, so the unit does not jump.
    /// </summary>
    [Fact]
    public void An_air_unit_follows_the_pointer_at_sixty_five_percent_of_its_travel()
    {
        var start = new Vector3(1f, 0f, 1f);
        var first = start + new Vector3(0.5f, 0f, 0f);
        var offset = first - start;
        var asked = InGameUtility.AirDragPoint(start, offset, first + new Vector3(10f, 0f, 0f));
        Assert.Equal(6.5f, Vector3.Distance(start, asked), 3);
        Assert.Equal(start, InGameUtility.AirDragPoint(start, offset, first));
    }

    [Fact]
    public void At_the_last_wave_the_last_placed_unit_cannot_be_sold()
    {
        using var b = new HudBattle();
        b.Tap(b.Ui.Cards[0]);
        b.RunSeconds(0.4f);
        var unit = Assert.Single(b.Hud.LocalGridUnits());
        b.Hud.SelectGridUnit(unit);
        // The wave state is supplied through a delegate, so the last wave can be simulated without
        // playing up to it. The sale is then refused with a toast and the unit stays.
        b.Hud.isAtMaxWave = () => true;
        b.Hud.OnUnitShopSellBtnClicked();
        Assert.Equal(GameplayUIManager.LastUnitToast, b.Hud.toast);
        Assert.Single(b.Hud.LocalGridUnits());
    }

    /// <summary>
    /// Checks both sides of the undo window. Inside it the whole 100 comes back, giving 600 again,
    /// where a sale would return only 50. After it, calling the handler directly must do nothing,
    /// so hiding the button is not the only guard.
    /// </summary>
    [Fact]
    public void The_undo_goes_away_after_its_window_and_refunds_in_full_before()
    {
        using var b = new HudBattle();
        b.Tap(b.Ui.Cards[0]);
        b.RunSeconds(0.4f);
        var unit = Assert.Single(b.Hud.LocalGridUnits());
        b.Hud.SelectGridUnit(unit);
        Assert.True(b.Hud.undoShown);
        b.Hud.OnUnitShopUndoBtnClicked();
        b.Run(1);
        Assert.Equal(600, b.OwnGold);
        Assert.Empty(b.Hud.LocalGridUnits());

        b.Tap(b.Ui.Cards[0]);
        b.RunSeconds(0.4f);
        var later = Assert.Single(b.Hud.LocalGridUnits());
        b.Hud.SelectGridUnit(later);
        b.RunSeconds(GameplayUIManager.UndoWindow + 0.2f);
        Assert.False(b.Hud.undoShown);
        b.Hud.OnUnitShopUndoBtnClicked();
        Assert.Single(b.Hud.LocalGridUnits());
    }

    /// <summary>
    /// The field drawing and the spawn limits come from two separate calls, so this keeps them in
    /// step. The limits use X and Z while the drawn grid stores the same depth in Y.
    /// </summary>
    [Fact]
    public void The_drawn_grid_is_the_directors_spawn_place_and_bought_units_stand_on_it()
    {
        using var b = new HudBattle();
        b.Tap(b.Ui.Cards[0]);
        b.RunSeconds(0.4f);
        var unit = Assert.Single(b.Hud.LocalGridUnits());
        var data = b.Battle.GetFaction(0)!.VxFactionData!;
        data.GetSpawnPlaceLimit(out var min, out var max);
        var (gridMin, gridMax) = FieldEntityLooks.GridOf(0);
        Assert.Equal((min.X, min.Z, max.X, max.Z), (gridMin.X, gridMin.Y, gridMax.X, gridMax.Y));
        var at = unit.transform.position;
        Assert.InRange(at.X, gridMin.X, gridMax.X);
        Assert.InRange(at.Z, gridMin.Y, gridMax.Y);
    }
}

/// <summary>
/// Covers what becomes visible or tappable when the shop opens and closes.
/// </summary>
public class ShopViewTests
{
    /// <summary>
    /// The shop's trigger area works opposite to everything else: ping grid and footprints are
    /// active while the shop is open, and the collider is enabled only while it is closed. The test
    /// supplies its own ping grid and trigger, then goes through open, closed and open again to
    /// show that the footprint comes back.
    /// </summary>
    [Fact]
    public void The_ping_grid_and_the_footprints_show_with_the_shop_and_the_shop_area_takes_taps_only_while_it_is_hidden()
    {
        using var b = new HudBattle(waves: 100f);
        var pingGrid = new GameObject("BasePingGrid");
        pingGrid.transform.SetParent(new GameObject("BasePingGridParent").transform, false);
        b.Hud.basePingGridObj = pingGrid;
        var trigger = new GameObject("ShopTrigger").AddComponent<Fivefold.Engine.Physics.BoxCollider>();
        b.Director.shopTriggerCol = trigger;
        b.Hud.ShowShop(true);
        b.Tap(b.Ui.Cards[0]);
        b.RunSeconds(0.4f);
        var placed = (ArmyUnit)Assert.Single(b.Hud.LocalGridUnits()).ArmyBase!;
        var footprint = placed.myPlaceGrid!;
        Assert.True(pingGrid.activeSelf);
        Assert.False(trigger.enabled);

        b.Hud.ShowShop(false);
        Assert.False(pingGrid.activeSelf);
        Assert.False(footprint.gameObject.activeSelf);
        Assert.True(trigger.enabled);

        b.Hud.ShowShop(true);
        Assert.True(pingGrid.activeSelf);
        Assert.True(footprint.gameObject.activeSelf);
        Assert.False(trigger.enabled);
    }
}

/// <summary>
/// Covers opening the closed shop by tapping the player's own grid, using the trigger the battle
/// sets up itself.
/// </summary>
public class ShopTriggerTests
{
    [Fact]
    public void A_double_tap_on_the_own_grid_opens_the_hidden_shop_and_a_single_tap_or_a_slow_pair_does_not()
    {
        using var b = new HudBattle(waves: 100f);
        b.Hud.ShowShop(false);
        var trigger = b.Director.shopTriggerCol!;
        Assert.True(trigger.enabled);
        var (min, max) = FieldEntityLooks.GridOf(GameManager.PlayerFactionID);
        var centre = (min + max) / 2f;
        var own = new Vector3(centre.X, 0f, centre.Y);
        // Brings the middle of the own grid into view first, since the taps below are aimed at
        // that point in the world.
        b.Battle.CamMgr!.LookAt(own, false, 0f);
        b.Run(1);

        b.TapWorld(own);
        Assert.False(b.Hud.isShopOn);
        // 0.6 seconds is too long for a pair. The late tap therefore does not open the shop but
        // counts as the first of a new pair, which the third tap completes.
        b.RunSeconds(0.6f);
        b.TapWorld(own);
        Assert.False(b.Hud.isShopOn);

        b.TapWorld(own);
        Assert.True(b.Hud.isShopOn);
        Assert.False(trigger.enabled);
    }
}

/// <summary>
/// Covers the ping grid the battle builds for itself, and how closing the shop works with the stack
/// of back actions.
/// </summary>
public class BasePingGridTests
{
    [Fact]
    public void The_window_battle_has_a_ping_grid_over_the_own_grid_that_shows_with_the_shop()
    {
        using var b = new HudBattle(waves: 100f);
        var grid = b.Hud.basePingGridObj!;
        var pivot = b.Director.VxFactionData!.purchasedSpawnUnitPivot!.position;
        Assert.Equal(pivot.X, grid.transform.position.X, 3);
        Assert.Equal(pivot.Z, grid.transform.position.Z, 3);
        // The grid sits at the spawn pivot's position but must not be its child, so the two can
        // only agree through the position checks above.
        Assert.NotSame(b.Director.VxFactionData.purchasedSpawnUnitPivot, grid.transform.parent);
        b.Hud.ShowShop(true);
        Assert.True(grid.activeSelf);
        b.Hud.ShowShop(false);
        Assert.False(grid.activeSelf);
    }

    /// <summary>
    /// Closing the shop may run only the back actions added since it was opened. An older action
    /// must stay unrun, both when nothing was opened over the shop and when the gold mine's bubble
    /// was. In the second case the bubble must close, and in neither may the leave prompt appear.
    /// </summary>
    [Fact]
    public void Closing_the_shop_undoes_only_what_was_opened_over_it()
    {
        using var b = new HudBattle(waves: 100f);
        var back = BackEventManager.Ins!;
        int leftover = 0;
        b.Hud.ShowShop(false);
        // An action older than the shop (a screen that is gone) must never run from a shop close.
        back.AddBackFunction(() => leftover++);
        b.Hud.ShowShop(true);
        b.Run(1);
        b.Hud.ShowShop(false);
        b.Run(1);
        Assert.Equal(0, leftover);
        Assert.False(b.Hud.isLeaveShown);

        b.Hud.ShowShop(true);
        // Opens the bubble on top of the shop, which gives the next close something of its own to
        // undo.
        b.Hud.UpgradeGoldMine(0);
        b.Run(1);
        Assert.True(b.Ui.Bubble.isShown);
        b.Hud.ShowShop(false);
        b.Run(1);
        Assert.False(b.Ui.Bubble.isShown);
        Assert.Equal(0, leftover);
        Assert.False(b.Hud.isLeaveShown);
    }
}
