/*
 * Exercises watching a teammate in a HUD battle, from the tap on a bar button through the spectate
 * manager to the grids, the shop view, the unit cards and the tutorial. Tests mostly record where
 * the grids stand, tap or call the manager, and compare positions and HUD flags afterwards. A
 * grid's home must be read before the first tap, because watching moves the grids themselves. The
 * last class covers a related way out of the shop view: pressing the ground beside the own grid.
 */
using Fivefold.Engine.UI;

namespace Fivefold.Game.Tests.Match.Hud;

/// <summary>Watching a teammate's grid in the window's battle: the bar, the grids, the watched player's unit cards.</summary>
public class SpectateTests
{
    /// <summary>
    /// World position of the pivot under a faction's placed units. Watching moves this pivot, so
    /// the result depends on who is being watched at the time of the call.
    /// </summary>
    private static Vector3 GridAt(HudBattle b, int faction) => b.Battle.GetFaction(faction)!.VxFactionData!.purchasedSpawnUnitPivot!.position;

    [Theory]
    [InlineData("7FFE0CE0881F42AB")]
    [InlineData("WWWWWWWWWWWWWW")]
    [InlineData("ada")]
    public void A_teammates_whole_name_as_the_battle_shortens_it_fits_in_its_button(string signedInName)
    {
        using var b = new HudBattle();
        // The name goes through the same helper and length limit as in battle, so what is measured
        // is the shortened text. The row of W's is the hard case, since W is among the widest
        // letters in a proportional font.
        string shown = OstraHelper.LimitStr(signedInName, VxFactionData.PlayerNameLength);
        foreach (var item in b.Ui.SpectateItems)
        {
            var label = item.playerNameTxt!;
            label.text = shown;
            var laid = label.Layout();
            var box = label.rectTransform.rect;
            Assert.True(laid.Width <= box.width + 0.5f && laid.Height <= box.height + 0.5f, $"'{shown}' takes {laid.Width}x{laid.Height} of {box.width}x{box.height}");
        }
    }

    [Theory]
    [InlineData("3v3", 3)]
    [InlineData("5v5", 5)]
    public void The_bar_has_a_button_per_teammate_the_own_one_first_and_on(string mode, int shown)
    {
        using var b = new HudBattle(waves: 100f, mode: mode);
        var items = b.Ui.SpectateItems;
        Assert.Equal(shown, items.Count(i => i.gameObject.activeSelf));
        // Hidden buttons are filtered out first; the rest must carry faction ids in list order, so
        // 0, 1, 2 in 3v3 and 0 to 4 in 5v5.
        Assert.Equal(Enumerable.Range(0, shown), items.Where(i => i.gameObject.activeSelf).Select(i => i.playerFactionId));
        var mine = b.Director.spectateManager!.mySpectateItem!;
        Assert.Equal(GameManager.PlayerFactionID, mine.playerFactionId);
        // Being first is checked on the transform's sibling index, which sets the drawing order in
        // the bar, and not on the position in the list.
        Assert.Equal(0, mine.transform.GetSiblingIndex());
        Assert.True(mine.MyToggle!.isOn);
        Assert.False(b.Director.spectateManager.IsSpectating);
    }

    [Fact]
    public void A_tutorial_waiting_for_a_watch_goes_on_when_the_player_watches_that_teammate()
    {
        using var b = new HudBattle(waves: 100f, mode: "3v3");
        var tutorial = TutorialScript.Create();
        // This field is static and outlives the battle, so the finally block clears it even when
        // an assertion fails. Otherwise a later test would still find this tutorial.
        GameplayOfflineHelper.tutorialManager = tutorial;
        try
        {
            tutorial.WaitSpectateSelected(2);
            b.Tap(b.Ui.SpectateItems[1]);
            // Watching teammate 1 leaves the wait for 2 in place; the matching tap below resets
            // the id to -1, which means nothing is awaited.
            Assert.Equal(2, tutorial.spectateId);
            b.Tap(b.Ui.SpectateItems[2]);
            Assert.Equal(-1, tutorial.spectateId);
            Assert.True(tutorial.IsNextShown);
        }
        finally
        {
            GameplayOfflineHelper.tutorialManager = null;
        }
    }

    [Fact]
    public void Watching_one_teammate_then_another_swaps_their_grids_into_view_and_returning_restores_the_own()
    {
        using var b = new HudBattle(waves: 100f, mode: "3v3");
        var manager = b.Director.spectateManager!;
        // Homes are read before any tap. Once a teammate is watched, its pivot stands where the
        // own grid was, and these values could no longer be obtained.
        var home = GridAt(b, 0);
        var homeOf1 = GridAt(b, 1);
        var homeOf2 = GridAt(b, 2);

        b.Tap(b.Ui.SpectateItems[1]);
        Assert.Equal(1, manager.curSpectatedFactionId);
        Assert.Equal(home, GridAt(b, 1));
        // The own grid is not hidden but moved backwards by StepBack against the faction's forward
        // direction. The Z values are compared to three decimals because they come from float
        // arithmetic.
        Assert.Equal(home.Z - InGameUtility.Ins!.VxFactionData!.transform.forward.Z * SpectateManager.StepBack, GridAt(b, 0).Z, 3);
        Assert.False(b.Hud.isShopOn);
        Assert.True(b.Hud.isSpectateViewShown);

        // An answer for the first teammate that comes after the switch is dropped.
        b.Tap(b.Ui.SpectateItems[2]);
        manager.OnSpectateDataReceived([7], [3], 1);
        Assert.DoesNotContain(manager.spawnedUnitCardItemSimple, c => c.gameObject.activeSelf);
        // Switching straight from 1 to 2 must first send grid 1 home; if it did not, two grids
        // would stand on the same spot.
        Assert.Equal(homeOf1, GridAt(b, 1));
        Assert.Equal(home, GridAt(b, 2));

        // The same teammate again changes nothing.
        manager.Spectate(2);
        Assert.Equal(home, GridAt(b, 2));

        // The same data as the dropped answer, now addressed to the watched teammate 2, does
        // produce a card. This shows that the faction id decided the earlier drop and not the
        // content.
        manager.OnSpectateDataReceived([7], [3], 2);
        Assert.Single(manager.spawnedUnitCardItemSimple, c => c.gameObject.activeSelf);

        b.Tap(b.Ui.SpectateItems[0]);
        Assert.False(manager.IsSpectating);
        Assert.Equal(home, GridAt(b, 0));
        Assert.Equal(homeOf2, GridAt(b, 2));
        Assert.True(b.Hud.isShopOn);
        Assert.False(b.Hud.isSpectateViewShown);
        Assert.DoesNotContain(manager.spawnedUnitCardItemSimple, c => c.gameObject.activeSelf);
    }

    [Fact]
    public void While_watching_a_mine_tap_selects_nothing_and_a_double_tap_on_the_shop_area_comes_home()
    {
        using var b = new HudBattle(waves: 100f, mode: "3v3");
        var manager = b.Director.spectateManager!;
        // A turret of the base stands in for a gold mine.
        var mine = Component.FindObjectsOfType<Building>().First(m => !m.FactionCapital && m.GetComponent<ArmyBase>() is not null);
        mine.GetComponent<ArmyBase>()!.choosedHeroId = InGameUtility.GoldMineHeroId;
        b.Battle.SelectionMgr!.selected.Add(mine, SelectionTypes.single);
        // This first selection is the control: outside watching, the mine does open its bubble.
        // The bubble is then closed and the selection emptied, so that the checks made while
        // watching start from nothing.
        Assert.True(b.Ui.Bubble.isShown);
        b.Hud.CloseGoldMineBubble();
        b.Battle.SelectionMgr.selected.RemoveAll();

        b.Tap(b.Ui.SpectateItems[1]);
        Assert.True(manager.IsSpectating);
        b.Battle.SelectionMgr!.selected.Add(mine, SelectionTypes.single);
        Assert.Equal(0, b.Battle.SelectionMgr.selected.Count);
        Assert.False(b.Ui.Bubble.isShown);

        b.Director.OnShopColDoubleClicked();
        b.Run(1);
        Assert.False(manager.IsSpectating);
        Assert.True(b.Ui.SpectateItems[0].MyToggle!.isOn);
    }

    [Fact]
    public void A_watched_teammates_new_grid_unit_stands_on_the_carried_grid_and_goes_home_with_it()
    {
        using var b = new HudBattle(waves: 100f, mode: "3v3");
        var mate = b.Battle.GetFaction(1)!;
        var data = mate.VxFactionData!;
        var homeOf1 = GridAt(b, 1);
        b.Tap(b.Ui.SpectateItems[1]);
        // The shift that watching gave the teammate's grid. The length check below keeps the test
        // meaningful, because with no shift the area checks before and after returning would be
        // the same.
        var carried = GridAt(b, 1) - homeOf1;
        Assert.True(carried.Length() > 1f);

        int before = data.purchasedUnit.Count;
        var core = mate.GetCapitalBuilding()!;
        // The unit is ordered through the teammate's own capital, using its first task, so it
        // arrives by the task queue and not by being placed directly.
        var request = new TaskUIAttributes { ID = 0, type = TaskTypes.createUnit, taskLauncher = core.TaskLauncherComp, source = core };
        Assert.Equal(ErrorMessage.none, b.Battle.TaskMgr!.AddTask(request, false));
        // Steps one frame at a time, for at most 300 frames, and stops as soon as the purchase
        // appears. The bound keeps a failed order from looping forever.
        for (int i = 0; i < 60 * 5 && data.purchasedUnit.Count == before; i++)
        {
            b.Run(1);
        }
        var unit = data.purchasedUnit[^1];
        data.GetSpawnPlaceLimit(out var min, out var max);
        // The limits describe the area at the grid's home, so the current shift is subtracted
        // before comparing. While watching, that shift is the carried distance; after returning it
        // is zero, and the same unit must pass again, which proves it travelled back with the
        // grid.
        void OnArea(Vector3 shift)
        {
            var at = unit.transform.position - shift;
            Assert.InRange(at.X, min.X, max.X);
            Assert.InRange(at.Z, min.Z, max.Z);
        }
        OnArea(carried);

        b.Tap(b.Ui.SpectateItems[0]);
        Assert.Equal(homeOf1, GridAt(b, 1));
        OnArea(Vector3.Zero);
    }

    /// <summary>
    /// Watching a computer teammate shows its own grid at the base, with the plan it placed there,
    /// and at its own slot its own army marches: its button and its cards count the units it sent.
    /// </summary>
    [Fact]
    public void A_watched_teammates_own_army_marches_at_its_slot_and_its_cards_count_it()
    {
        using var b = new HudBattle(waves: 10f, mode: "3v3");
        var clock = b.Director.waveManager;
        // The teammate sends its army one wave duration after the current time-out. The loop below
        // runs 2 past that moment on the wave clock, so the units are already out when they are
        // counted.
        float teammateSlot = clock.waveTimeOut + InGameDataCenter.waveDuration;
        var mate = b.Battle.GetFaction(1)!.VxFactionData!;
        var homeOf1 = GridAt(b, 1);
        b.Tap(b.Ui.SpectateItems[1]);
        var carried = GridAt(b, 1) - homeOf1;
        while (WaveManager.GetTime() < teammateSlot + 2f)
        {
            b.Run(1);
        }
        mate.GetSpawnPlaceLimit(out var min, out var max);
        var grid = mate.purchasedUnit.Where(EngineObject.IsAlive).ToList();
        // Needed because Assert.All passes on an empty list, so a teammate that placed nothing
        // would go unnoticed.
        Assert.NotEmpty(grid);
        // Its grid stays its own, carried to the base while it is watched.
        Assert.All(grid, unit =>
        {
            var at = unit.transform.position - carried;
            Assert.InRange(at.X, min.X, max.X);
            Assert.InRange(at.Z, min.Z, max.Z);
        });
        // Counted from the unit manager, independently of the HUD, leaving out champions and units
        // still on the grid. The button's text and the sum over the visible cards must both agree
        // with this number.
        int atWar = b.Battle.UnitMgr!.GetAllUnits().Count(u => u.FactionID == 1 && u.ArmyBase is ArmyUnit { isChampion: false } a && !a.IsGridUnit());
        Assert.True(atWar > 0, "the teammate sent nothing at its slot");
        Assert.Equal(atWar.ToString(System.Globalization.CultureInfo.InvariantCulture), b.Ui.SpectateItems[1].totalUnitTxt!.text);
        Assert.Equal(atWar, b.Director.spectateManager!.spawnedUnitCardItemSimple.Where(c => c.gameObject.activeSelf).Sum(c => c.unitCount));
    }

    [Fact]
    public void Watching_a_teammate_ends_a_tutorial_wait_for_that_teammate_or_anyone_and_no_other()
    {
        using var b = new HudBattle(waves: 100f, mode: "3v3");
        var tutorial = new GameObject("Tutorial").AddComponent<TutorialManager>();
        var manager = b.Director.spectateManager!;
        tutorial.WaitSpectateSelected(2);
        manager.Spectate(1);
        Assert.Equal(2, tutorial.spectateId);
        manager.Spectate(2);
        Assert.Equal(-1, tutorial.spectateId);

        // With this value in place of a faction id, watching anyone ends the wait. Teammate 1 is
        // chosen because 2 is already watched, and watching the same one again changes nothing.
        tutorial.WaitSpectateSelected(TutorialManager.IDBEBAS);
        manager.Spectate(1);
        Assert.Equal(-1, tutorial.spectateId);
    }

    [Fact]
    public void A_watched_players_new_kind_at_war_gets_a_card_of_one_and_its_death_hides_it()
    {
        using var b = new HudBattle(waves: 100f, mode: "3v3");
        var manager = b.Director.spectateManager!;
        manager.Spectate(1);
        var go = new GameObject("War");
        var unit = go.AddComponent<Unit>();
        unit.FactionID = 1;
        var army = go.AddComponent<ArmyBase>();
        army.Bind(unit);
        army.choosedHeroId = 12;
        // The flag tells a death (true) from an arrival (false). Calling the handler directly
        // avoids having to wait for a wave to send the unit.
        manager.OnExistanceUpdated(army, false);
        var card = Assert.Single(manager.spawnedUnitCardItemSimple, c => c.gameObject.activeSelf);
        Assert.Equal((12, 1), (card.heroID, card.unitCount));
        // A second arrival of hero 12 raises the same card to 2, so two deaths are needed before
        // it reaches zero and hides.
        manager.OnExistanceUpdated(army, false);
        Assert.Equal(2, card.unitCount);
        manager.OnExistanceUpdated(army, true);
        manager.OnExistanceUpdated(army, true);
        Assert.False(card.gameObject.activeSelf);

        // Another player's unit, or a death without a card, changes nothing.
        unit.FactionID = 2;
        manager.OnExistanceUpdated(army, false);
        unit.FactionID = 1;
        army.choosedHeroId = 13;
        manager.OnExistanceUpdated(army, true);
        Assert.DoesNotContain(manager.spawnedUnitCardItemSimple, c => c.gameObject.activeSelf);
    }

    [Fact]
    public void A_teammates_button_counts_the_units_it_has_at_war()
    {
        using var b = new HudBattle(waves: 100f, mode: "3v3");
        var record = b.Battle.GetFaction(2)!.VxFactionData!;
        // The argument is a change and not a total: 3 and then -1 leave 2 on the button.
        record.UpdateTotalWarUnit(3);
        record.UpdateTotalWarUnit(-1);
        Assert.Equal("2", b.Ui.SpectateItems[2].totalUnitTxt!.text);
        // The other team's players have no button of the local bar.
        b.Battle.GetFaction(3)!.VxFactionData!.UpdateTotalWarUnit(5);
        Assert.Equal("2", b.Ui.SpectateItems[2].totalUnitTxt!.text);
        Assert.Equal("0", b.Ui.SpectateItems[0].totalUnitTxt!.text);
    }

    [Fact]
    public void The_shop_button_while_watching_only_turns_the_watched_teammates_button_off()
    {
        using var b = new HudBattle(waves: 100f, mode: "3v3");
        var manager = b.Director.spectateManager!;
        var watched = b.Ui.SpectateItems[1];
        b.Tap(watched);
        Assert.True(manager.IsSpectating);
        Assert.Same(watched, b.Hud.curSpectateItem);

        b.Tap(b.Ui.ShopButton);
        Assert.Null(b.Hud.curSpectateItem);
        Assert.False(watched.MyToggle!.isOn);
        b.Run(1);
        // Checked after one more frame, when the button must be back to its resting colour.
        Assert.Equal(BattleHudPanels.CardBack, watched.GetComponent<Image>()!.color);
        Assert.False(b.Hud.isShopOn);
        // The shop button does not take the player home: the teammate's grid stays in view.
        Assert.Equal(1, manager.curSpectatedFactionId);
        Assert.False(b.Ui.SpectateItems[0].MyToggle!.isOn);
        // A second tap, with no button selected any more, still neither opens the shop nor ends
        // the watching.
        b.Tap(b.Ui.ShopButton);
        Assert.False(b.Hud.isShopOn);
        Assert.Equal(1, manager.curSpectatedFactionId);
    }
}

/// <summary>
/// Presses are given to the director as world points, computed from the own grid's limits, so the
/// result does not depend on the camera or the screen size.
/// </summary>
public class ShopGroundPressTests
{
    [Fact]
    public void A_press_beside_the_own_grid_with_the_shop_open_leaves_the_shops_view_and_one_on_the_grid_does_not()
    {
        using var b = new HudBattle(waves: 100f, mode: "3v3");
        b.Hud.ShowShop(true);
        b.Run(2);
        var own = b.Director.VxFactionData!;
        own.GetSpawnPlaceLimit(out var min, out var max);
        var mine = b.Director.spectateManager!.mySpectateItem!;
        Assert.Same(mine, b.Hud.curSpectateItem);

        b.Director.OnShopGroundPressed(new Vector3((min.X + max.X) / 2f, 0f, (min.Z + max.Z) / 2f));
        Assert.Same(mine, b.Hud.curSpectateItem);
        Assert.True(b.Hud.isShopShown);

        // Three units past the right edge at the same depth as the press before, so X alone makes
        // the difference. Leaving the shop's view clears the selected bar button, turns its toggle
        // off and hides the shop.
        b.Director.OnShopGroundPressed(new Vector3(max.X + 3f, 0f, (min.Z + max.Z) / 2f));
        Assert.Null(b.Hud.curSpectateItem);
        Assert.False(mine.MyToggle!.isOn);
        Assert.False(b.Hud.isShopShown);
    }
}
