/*
 * Drives the gold mine and hero upgrade screens of a running battle and checks what is shown
 * against what is paid. Each test builds its own HudBattle, mostly sets the gold to a known sum,
 * opens a bubble or card, and then reads labels, levels and gold back. The HUD is reached through
 * b.Hud and b.Ui, while faction records and the mines placed in the world come from
 * InGameUtility.Ins, which is read only once a HudBattle exists. One test leaves the screens aside
 * and compares building footprints on each map.
 */
using Fivefold.Engine.Physics;
using Fivefold.Engine.Rendering;

namespace Fivefold.Game.Tests.Match.Hud;

public class UpgradePanelTests
{
    /// <summary>A gold mine of three stat levels paying 15, 20 and 25 gold, raised for 360 and 480.</summary>
    private static ArmyBase GoldMine(int level)
    {
        // Index 0 belongs to level 1: a level 1 mine is offered its upgrade for 360, the first
        // upgradePrice entry, and shows 15, the first buff amount.
        var definition = new CharacterItemData { characterName = "Gold Mine", upgradePrice = [360, 480, 600], price = [300, 300, 375] };
        var buff = new BuffInfo
        {
            buffData = new[] { 15, 20, 25 }.Select(amount => new BuffData
            {
                duration = -1,
                effect = [new GeneralEffect { effectedTo = EffectedTo.PlayerGold, damageData = new DamageData { amount = amount } }],
            }).ToArray(),
        };
        definition.armyInfoData.stats = new Stats[3];
        definition.armyInfoData.skillInfo = [new SkillInfo { skillName = "Gold Mining", buffInfo = buff }];
        var mine = new GameObject("GoldMine").AddComponent<ArmyBase>();
        // The definition hangs on the mine twice, as itemData and through its armyInfoData as
        // armyData, so both views describe the same levels.
        mine.itemData = definition;
        mine.armyData = definition.armyInfoData;
        mine.level = level;
        return mine;
    }

    /// <summary>
    /// UpdateResource takes a change and not a total, so the difference is passed: going from 300
    /// to 1000 adds 700, and going down passes a negative amount.
    /// </summary>
    private static void SetGold(HudBattle b, int gold) => b.Battle.ResourceMgr!.UpdateResource(0, "Gold", gold - b.Gold);

    [Fact]
    public void A_gold_mine_offers_its_next_level_and_after_the_purchase_says_it_is_at_the_top()
    {
        using var b = new HudBattle(waves: 100f);
        SetGold(b, 1000);
        var mine = GoldMine(1);
        var bubble = b.Ui.Bubble;

        b.Hud.UpgradeGoldMine(mine);
        Assert.True(bubble.isShown);
        Assert.Same(mine, b.Hud.lastUpgradeGoldMineSelected);
        Assert.Equal("Upgrade", bubble.info);
        // The green number is the second buff entry as it stands, 20, not its difference of 5 from
        // the first.
        Assert.Equal("Upgrade gold mine to lvl: 2\n\nGold rate: 15<color=green>(+20)</color>", bubble.desc);
        Assert.Equal("360", bubble.confirmationLabel);
        Assert.True(bubble.coinShown);

        b.Run(1);
        b.Tap(bubble.confirmBtn!);
        // 1000 less the 360 on the button leaves 640.
        Assert.Equal(640, b.Gold);
        Assert.Equal(2, mine.level);
        // The purchase does not close the bubble. The same object now carries the notice, with its
        // title, button label and coin replaced.
        Assert.True(bubble.isShown);
        Assert.Equal(GameplayUIManager.MaxLevelReachedText, bubble.info);
        Assert.Equal("OK", bubble.confirmationLabel);
        Assert.False(bubble.coinShown);

        // The notice's OK closes the screen bubble; nothing more is bought.
        b.Run(1);
        b.Tap(bubble.confirmBtn!);
        Assert.False(bubble.isShown);
        Assert.Equal(640, b.Gold);
    }

    [Fact]
    public void The_window_places_two_authored_gold_mines_and_a_tap_on_one_opens_its_bubble()
    {
        using var b = new HudBattle(waves: 100f);
        var mines = InGameUtility.Ins!.VxFactionData!.goldMineUpgrade;
        Assert.Equal(2, mines.Length);
        Assert.Equal(360, mines[0].itemData!.upgradePrice[0]);
        // The mines wear the battle's own definition; its loader is neither replaced nor read twice.
        Assert.Same(BattleGameData.Loaded, GoogleBackend.Ins);
        Assert.Contains(mines[0].itemData!, GoogleBackend.Ins!.buildingScriptableObject);

        // The second mine is tapped so that the button's later choice of the first one shows as a
        // change of selection.
        b.TapWorld(mines[1].transform.position);
        Assert.True(b.Ui.Bubble.isShown);
        Assert.Same(mines[1], b.Hud.lastUpgradeGoldMineSelected);
        Assert.Equal("360", b.Ui.Bubble.confirmationLabel);
        Assert.Contains("Gold rate: 15", b.Ui.Bubble.desc);

        // The open bubble is dismissed before the button is tapped, so the last step starts from a
        // HUD without a preview.
        b.Hud.DefaultCancelPreview();
        b.Tap(b.Ui.GoldMineButton);
        Assert.Same(mines[0], b.Hud.lastUpgradeGoldMineSelected);
    }

    /// <summary>A footprint on the ground, as x and z corners.</summary>
    private static (Vector2 Min, Vector2 Max) Around(Vector3 centre, float halfX, float halfZ) =>
        (new Vector2(centre.X - halfX, centre.Z - halfZ), new Vector2(centre.X + halfX, centre.Z + halfZ));

    /// <summary>
    /// The comparisons are strict, so footprints that only share an edge do not overlap: spans 0 to
    /// 2 and 2 to 4 fail on 2 &lt; 2.
    /// </summary>
    private static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    [Theory]
    [InlineData("1v1", 0)]
    [InlineData("3v3", 1)]
    [InlineData("5v5", 2)]
    public void The_gold_mines_and_coin_buildings_stand_clear_of_the_battlefields_buildings_platforms_grids_and_each_other(string mode, int map)
    {
        using var b = new HudBattle(waves: 100f, mode: mode, map: map);
        var director = InGameUtility.Ins!;
        // Income buildings come from two places, the mines listed per key in playerGoldMines and
        // the coin buildings. OfType also skips null entries, which the count below would then
        // reveal.
        var income = director.playerGoldMines.Values.SelectMany(m => m).Select(m => m.GetComponent<Building>()!)
            .Concat(director.coinBuildings.OfType<Building>()).ToList();
        // Two mines for each faction that has a capital building, plus two coin buildings: two
        // such factions give 2 * 2 + 2 = 6.
        Assert.Equal(2 * b.Battle.GetFactions().Count(s => s.GetCapitalBuilding() is not null) + 2, income.Count);
        var taken = new List<(string What, (Vector2 Min, Vector2 Max) Where)>();
        // Cores, turrets and the champion buildings.
        foreach (var building in Component.FindObjectsOfType<Building>().Except(income))
        {
            // The radius is used as half the side of a square, which covers the whole circle and a
            // little more at the corners, so the check errs on the strict side.
            taken.Add((building.name, Around(building.transform.position, building.GetRadius(), building.GetRadius())));
        }
        // These checks show that the searches found something. With an empty list the overlap test
        // would pass without comparing anything.
        Assert.Contains(taken, t => t.What.StartsWith("ChampionBuilding"));
        Assert.Contains(taken, t => t.What.StartsWith("Turret"));
        foreach (var platform in director.factionPlatform.OfType<Transform>())
        {
            taken.Add((platform.name, Around(platform.position, InGameUtility.PlatformSize.X / 2f, InGameUtility.PlatformSize.Z / 2f)));
        }
        Assert.Equal(2, taken.Count(t => t.What.StartsWith("FactionPlatform")));
        for (int i = 0; i < b.Battle.GetFactionCount(); i++)
        {
            taken.Add(("grid " + i, FieldEntityLooks.GridOf(i)));
        }

        Assert.Equal(2, director.VxFactionData!.goldMineUpgrade.Length);
        foreach (var building in income)
        {
            // Income buildings are measured by their box collider, halved because Around expects
            // half extents, and not by the radius used for the others.
            var size = building.GetComponent<BoxCollider>()!.size;
            var footprint = Around(building.transform.position, size.X / 2f, size.Z / 2f);
            Assert.False(taken.Any(t => Overlap(t.Where, footprint)), $"{building.name} at {footprint} stands on {string.Join(", ", taken.Where(t => Overlap(t.Where, footprint)))}");
            // Added only after its own check, so a building is never compared with itself but
            // later income buildings are compared with it.
            taken.Add((building.name, footprint));
        }
    }

    /// <summary>
    /// Refusal has two stages: confirming closes the bubble at once without touching level or gold,
    /// and the same bubble comes back later with the message.
    /// </summary>
    [Fact]
    public void Too_little_gold_for_a_mine_closes_the_bubble_and_says_so_half_a_second_later()
    {
        using var b = new HudBattle(waves: 100f);
        SetGold(b, 100);
        var mine = GoldMine(1);
        var bubble = b.Ui.Bubble;
        b.Hud.UpgradeGoldMine(mine);

        bubble.Confirm();
        b.Run(2);
        Assert.False(bubble.isShown);
        Assert.Equal(1, mine.level);
        Assert.Equal(100, b.Gold);

        // The half second comes on top of the two steps already run, which carries the clock just
        // past the delay.
        b.RunSeconds(0.5f);
        Assert.True(bubble.isShown);
        Assert.Equal(GameplayUIManager.NoMoneyText, bubble.info);
        // The message is anchored to the mine that could not be paid for.
        Assert.Same(mine.transform, b.Hud.temp_cloudMessagePosT);
    }

    /// <summary>
    /// Walks one bubble through successive uses. The order matters, because each step relies on the
    /// action or flag left by the one before.
    /// </summary>
    [Fact]
    public void The_bubble_keeps_one_action_shows_the_message_twice_when_description_only_and_a_world_bubble_survives_safe_hide()
    {
        using var b = new HudBattle(waves: 100f);
        var bubble = b.Ui.Bubble;
        bubble.isDescOnly = true;
        int first = 0, second = 0;
        // The description is empty on purpose, to make the bubble fall back on its message.
        bubble.ShowPurchaseConfirmation("Unlock", "", "250", b.Hud.transform, () => first++);
        // A description-only bubble repeats the message when given no description.
        Assert.Equal("Unlock", bubble.desc);
        Assert.True(bubble.coinShown);
        bubble.ShowConfirmation("Done", b.Hud.transform, () => second++, Vector3.Zero);
        bubble.Confirm();
        // The second call replaced the first action instead of adding to it, so a single Confirm
        // raises only the second counter.
        Assert.Equal((0, 1), (first, second));

        bubble.Hide();
        Assert.False(bubble.hasConfirmAction);
        // With this flag set, SafeHide leaves the bubble open, whereas the plain Hide above closed
        // a bubble without it.
        bubble.isWorldCanvas = true;
        bubble.ShowConfirmation("Far", b.Hud.transform, null, new Vector3(0, 3, 0));
        bubble.SafeHide();
        Assert.True(bubble.isShown);
        // The vector given is an offset from the target transform, not a world position.
        Assert.Equal(new Vector3(0, 3, 0) + b.Hud.transform.position, bubble.transform.position);
    }

    /// <summary>
    /// The shop's first unit, hero 0 of the shipped tables: 60 to reach level 2 and 90 to reach
    /// level 3, while its price table at those levels says 100 and 125.
    /// </summary>
    private static HeroUpgradeItem FirstHeroItem(HudBattle b)
    {
        var item = b.Hud.spawnedHeroUpgradeItems[0];
        Assert.Equal(0, item.heroCode);
        var definition = GameplayUIManager.HeroDefinition(0)!;
        Assert.Equal("Swordsman", definition.characterName);
        Assert.Equal([60, 90], definition.upgradePrice);
        // The price table differs from the upgrade table at the same step, 100 against 60, so a
        // card reading the wrong one is noticed.
        Assert.Equal(100, definition.price[1]);
        return item;
    }

    [Fact]
    public void The_hero_upgrade_card_charges_the_price_it_shows_and_reaches_max_level_with_two_marks()
    {
        using var b = new HudBattle(waves: 100f);
        SetGold(b, 1000);
        b.Tap(b.Ui.UpgradesButton);
        Assert.True(b.Hud.isUpgradeHeroShown);
        Assert.True(b.Ui.HeroUpgradePanel.activeSelf);
        // One item for each unit the shop sells.
        var items = b.Hud.spawnedHeroUpgradeItems.ToList();
        // The comparison is ordered, so items must follow the task list of the capital building
        // one for one.
        Assert.Equal(GameManager.PlayerFaction!.GetCapitalBuilding()!.TaskLauncherComp!.tasksList.Select(t => t.GetHeroCode()), items.Select(i => i.heroCode));
        var item = FirstHeroItem(b);
        Assert.Equal(0, item.marksShown);

        b.Tap(item);
        b.RunSeconds(0.3f);
        var card = b.Hud.upgradeLvlCard!;
        Assert.True(card.gameObject.activeSelf);
        Assert.True(card.isShowed);
        // No record yet: one is made at level 1 and the card offers level 2.
        Assert.Equal(1, InGameUtility.Ins!.VxFactionData!.ownedUnitData[0].level);
        Assert.Equal("60", card.priceLabel);
        // The card already shows a mark for the level it offers, while the item still had none at
        // level 1.
        Assert.Equal(1, card.marksShown);

        b.Tap(card.upgradeBtn!);
        Assert.Equal(940, b.Gold);
        Assert.Equal(1, item.marksShown);
        Assert.Equal("90", card.priceLabel);

        b.Tap(card.upgradeBtn!);
        // 1000 - 60 - 90 = 850, the sum of the two labels shown before each tap.
        Assert.Equal(850, b.Gold);
        Assert.Equal(3, InGameUtility.Ins.VxFactionData.ownedUnitData[0].level);
        // Two upgrade prices mean three levels, so at level 3 the card has nothing left to sell
        // and its button is disabled.
        Assert.Equal(("MAX LEVEL", "MAX LEVEL", false), (card.priceLabel, card.upgradeLabel, card.upgradeInteractable));
        Assert.Equal(2, item.marksShown);
        Assert.True(card.gameObject.activeSelf);

        b.Hud.ShowUpgradeHero(false);
        Assert.False(card.gameObject.activeSelf);
        Assert.False(b.Ui.HeroUpgradePanel.activeSelf);
        // Opened again, the same items refresh instead of new ones being made.
        b.Hud.ShowUpgradeHero(true);
        Assert.Equal(items, b.Hud.spawnedHeroUpgradeItems);
    }

    [Fact]
    public void A_unit_type_without_an_upgrade_table_costs_its_task_price_per_level_not_nothing()
    {
        using var b = new HudBattle(waves: 100f);
        SetGold(b, 1000);
        b.Hud.ShowUpgradeHero(true);
        var item = b.Hud.spawnedHeroUpgradeItems[0];
        // Emptied before the click that opens the card, so the price must come from the fallback:
        // task price times current level. A task price of 100 would give 100 at level 1 and 200 at
        // level 2.
        GameplayUIManager.HeroDefinition(item.heroCode)!.upgradePrice = [];
        int taskPrice = GameplayUIManager.TaskPriceOfHero(item.heroCode);
        Assert.True(taskPrice > 0);
        item.OnClick();
        b.RunSeconds(0.3f);
        var card = b.Hud.upgradeLvlCard!;
        Assert.Equal(ShopPrices.Label(taskPrice), card.priceLabel);
        card.Purchase();
        Assert.Equal(1000 - taskPrice, b.Gold);
        Assert.Equal(ShopPrices.Label(2 * taskPrice), card.priceLabel);
    }

    [Fact]
    public void Too_little_gold_leaves_the_hero_level_and_the_gold_as_they_are()
    {
        using var b = new HudBattle(waves: 100f);
        SetGold(b, 50);
        b.Hud.ShowUpgradeHero(true);
        var item = FirstHeroItem(b);
        item.OnClick();
        b.RunSeconds(0.3f);
        // 50 is below the 60 asked, so the purchase is refused and the card keeps offering level
        // 2. The level 1 record exists all the same, since opening the card makes it.
        b.Hud.upgradeLvlCard!.Purchase();
        Assert.Equal(50, b.Gold);
        Assert.Equal(1, InGameUtility.Ins!.VxFactionData!.ownedUnitData[0].level);
        Assert.Equal("60", b.Hud.upgradeLvlCard.priceLabel);
    }
}
