/*
 * Checks how a grid unit stays out of the fight until it is activated, how its war copy is made,
 * and how a purchase takes over the model and footprint queued for it. Tests build their own
 * DirectorBattle, put units on the grid through BuyLocal or CreateUnitLocal, then either call the
 * unit directly or let the director march the line-up. WarUnits tells copies from grid units, so a
 * march is judged by the difference in its count before and after.
 */
using Fivefold.Game.Tests.Match.Director;

namespace Fivefold.Game.Tests.Match.Army;

/// <summary>Grid units: out of the fight on the grid, their war copies, and the model their card put down.</summary>
public sealed class GridArmyTests
{
    /// <summary>
    /// Destroyed objects are filtered out before ArmyBase is read, and grid units are left out
    /// although the same faction manager can list them. ToList takes a snapshot, so a count read
    /// earlier stays comparable after the battle has run.
    /// </summary>
    private static List<Unit> WarUnits(DirectorBattle b, int faction) =>
        b.Battle.GetFaction(faction)!.FactionMgr!.GetUnits().Where(u => EngineObject.IsAlive(u) && u.ArmyBase is ArmyUnit a && !a.IsGridUnit()).ToList();

    [Theory]
    // own level, the owner's level for the hero (0: none held), the copy's level
    [InlineData(1, 0, 1)]
    [InlineData(2, 1, 2)]
    [InlineData(1, 3, 3)]
    public void A_war_copy_is_the_same_hero_made_by_the_capital_counted_in_population_at_the_higher_level(int own, int heroLevel, int expected)
    {
        using var b = new DirectorBattle();
        var grid = b.BuyLocal();
        // The purchase has already set the unit up at some level, so Setup runs again only when
        // the case asks for another one.
        if (own != grid.level)
        {
            grid.Setup(own);
        }
        // Dropping any record the purchase left makes the 0 case truly one without an owned hero.
        // The copy takes the larger level: own 2 with owned 1 gives 2, own 1 with owned 3 gives 3.
        b.Local.ownedUnitData.Remove(grid.choosedHeroId);
        if (heroLevel > 0)
        {
            b.Local.ownedUnitData[grid.choosedHeroId] = new OwnedUnitData { level = heroLevel };
        }
        var slot = GameManager.PlayerFaction!;
        // Read before the spawn, so the later sum shows the copy's own slots and nothing the grid
        // unit already took.
        int population = slot.GetCurrentPopulation();
        var at = new Vector3(3f, 0f, 0f);

        var war = grid.Spawn(at, Quaternion.Identity, true)!;

        var army = Assert.IsType<ArmyUnit>(war.ArmyBase);
        Assert.Equal(grid.choosedHeroId, army.choosedHeroId);
        Assert.Equal(expected, army.level);
        Assert.Equal(slot.ID, war.FactionID);
        Assert.Same(slot.GetCapitalBuilding(), war.Creator);
        Assert.Equal(population + war.GetPopulationSlots(), slot.GetCurrentPopulation());
        Assert.False(army.IsGridUnit());
        Assert.True(army.isActivated);
        Assert.Equal(at, war.transform.position);
    }

    [Fact]
    public void An_inactive_unit_cannot_be_picked_or_attacked_and_an_activation_brings_it_back()
    {
        using var b = new DirectorBattle();
        // The last argument of CreateUnitLocal repeats this X and Z but takes GridUnitMarkerY as
        // its height.
        var at = new Vector3(0f, 0f, 30f);
        // An opponent's unit standing on its grid.
        var unit = b.Battle.UnitMgr!.CreateUnitLocal(b.Director!.WarCopyTemplate, 1, null, false, false, 0, 1, at, Quaternion.Identity,
            new Vector3(at.X, Unit.GridUnitMarkerY, at.Z))!;
        var army = Assert.IsType<ArmyUnit>(unit.ArmyBase);
        var selection = unit.GetSelection()!;

        Assert.False(army.isActivated);
        Assert.False(army.enabled);
        Assert.False(unit.EntityHealthComp.CanBeAttacked);
        Assert.False(selection.CanSelect());
        Assert.Equal(SelectionEntity.UnselectableLayer, selection.gameObject.layer);
        Assert.False(unit.AttackComp!.enabled);
        // A hero may have no skill unit; the fallback counts that as disabled, so the check holds
        // either way.
        Assert.False(army.skillUnit?.enabled ?? false);

        army.Activate(true);
        Assert.True(army.isActivated && army.enabled);
        Assert.True(unit.EntityHealthComp.CanBeAttacked);
        Assert.True(selection.CanSelect());
        Assert.Equal(SelectionEntity.SelectableLayer, selection.gameObject.layer);
        Assert.True(unit.AttackComp.enabled);
    }

    [Fact]
    public void The_local_players_grid_unit_is_out_of_the_fight_but_only_its_owner_can_still_pick_it()
    {
        using var b = new DirectorBattle();
        var unit = b.BuyLocal();
        var selection = unit.Unit!.GetSelection()!;
        Assert.False(unit.isActivated);
        Assert.False(unit.Unit.EntityHealthComp.CanBeAttacked);
        Assert.True(selection.CanSelect());
        // Unlike the opponent's unit in the test above, this one stays selectable while inactive,
        // and the owner-only flag is what keeps other players from picking it.
        Assert.True(selection.selectOwnerOnly);
    }

    [Fact]
    public void A_unit_gone_from_the_grid_is_dropped_and_the_rest_still_march()
    {
        using var b = new DirectorBattle();
        var gone = b.BuyLocal();
        var kept = b.BuyLocal();
        // Destroyed at once, so the purchase list still holds a dead entry when the march starts;
        // the march itself has to drop it.
        GameObject.DestroyImmediate(gone.gameObject);
        int before = WarUnits(b, GameManager.PlayerFactionID).Count;

        b.Director!.StartSpawnAllUnitsOnGrid(-1);
        b.Run(3);

        Assert.Equal([kept], b.Local.purchasedUnit);
        var war = WarUnits(b, GameManager.PlayerFactionID);
        // Two units were bought and one destroyed, so exactly one copy may be added.
        Assert.Equal(before + 1, war.Count);
        Assert.Contains(war, u => u.ArmyBase!.choosedHeroId == kept.choosedHeroId);
        // A march that stopped at the dead entry would leave this flag set.
        Assert.False(b.Director.waveManager.isSpawning);
    }

    [Fact]
    public void The_local_grid_unit_wears_the_waiting_placeholder_and_footprint_and_sets_up_once()
    {
        using var b = new DirectorBattle();
        var director = b.Director!;
        var model = new GameObject("Placeholder").AddComponent<SetupHeroHelper>();
        // Hidden before it is queued, so finding it active later proves that the unit taking it
        // switched it on.
        model.gameObject.SetActive(false);
        var cell = new GameObject("Footprint").AddComponent<PlaceGrid>();
        director.QueuePurchase(model, cell, null);
        // An opponent's grid unit leaves the local purchase's model alone.
        var at = new Vector3(0f, 0f, 30f);
        b.Battle.UnitMgr!.CreateUnitLocal(director.WarCopyTemplate, 1, null, false, false, 0, 1, at, Quaternion.Identity, new Vector3(at.X, Unit.GridUnitMarkerY, at.Z));
        Assert.Single(director.purchasedUnitPlaceholder);

        var unit = b.BuyLocal();

        // Both queues are emptied together; a leftover would be worn by the next purchase.
        Assert.Empty(director.purchasedUnitPlaceholder);
        Assert.Empty(director.purchasedUnitPlaceGrid);
        Assert.Same(model, unit.setupHeroHelper);
        Assert.Same(unit.transform, model.transform.parent);
        Assert.True(model.gameObject.activeSelf);
        Assert.Same(cell, unit.myPlaceGrid);
        Assert.Same(unit.transform, cell.transform.parent);
        Assert.True(unit.isAllSetupDone);
        // Single fails on none as well as on two, so a second set-up that recorded the unit again
        // would show here.
        Assert.Single(ArmyReconnectRecords.receiverReconnectData, r => r.multiplayerKey == unit.EntityKey);
    }
}
